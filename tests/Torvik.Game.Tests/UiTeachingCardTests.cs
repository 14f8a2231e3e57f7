/*
 * Checks that the cards teaching a level's devices hold the level in Ready until they are closed,
 * are marked as seen in the preference store, and can be read again from the pause panel. CardRig
 * fills the store with the level index and the seen marks, then loads the scene, which decides
 * from them which cards to show. The store belongs to the test and outlives the rig, so two rigs
 * on one store act as two starts of the same installation. Tests usually read Cards.Shown, press a
 * key to close that card and look at what follows.
 */
using System.Numerics;
using Torvik.Platform;
using Torvik.Platform.Testing;

namespace Torvik.Game.Tests;

/// <summary>The gameplay scene on a shipped level with a store of the test's own (the installation), ads off.</summary>
internal sealed class CardRig : IDisposable
{
    public Simulation Sim { get; }
    public Engine Engine => Sim.Engine;

    public CardRig(int level, IPreferenceStore store, params DeviceCard[] seen) : this(level, null, store, seen) { }

    /// <param name="levelText">A level file that stands in for the shipped level <paramref name="level"/>, or none.</param>
    public CardRig(int level, string? levelText, IPreferenceStore store, params DeviceCard[] seen)
    {
        Sim = new Simulation(Resources.FindContentRoot(), layers: GameLayers.Table);
        // The store goes in before the cache is reset, so that values read from then on come from
        // this store and not from an earlier one.
        Engine.Prefs = store;
        DataManager.ResetCache();
        GameScenes.RegisterAll(Engine);
        AdSetup.Install(Engine, null, null);
        // Registered under the shipped level's own path, and before the scene loads, so the scene
        // finds this text when it asks for that level.
        if (levelText != null) Engine.Resources.Register(LevelTemplateLoader.PathPrefix + level, LevelTemplateLoader.Read("Level " + level, levelText));
        // The stored index counts from 0: level 8 is saved as 7.
        store.SetInt("keyIndexLevel_TR", level - 1);
        foreach (var c in seen) store.SetInt(c.prefKey, 1);
        Sim.LoadScene(TorvikScene.Name);
        Sim.Step();
        var cam = Camera.main!;
        // Lets the simulation turn world taps into screen points. It is set after loading because
        // the main camera comes with the scene; board points are taken at depth 0.
        Sim.WorldToScreen = w => { var s = cam.WorldToScreenPoint(new Vector3(w, 0)); return new Vector2(s.X, s.Y); };
    }

    /// <summary>A store where every card but these has been seen.</summary>
    public static MemoryPreferenceStore SeenAllBut(params DeviceCard[] unseen)
    {
        // Marks the cards that are not named, so a test can list just those it expects to appear.
        var store = new MemoryPreferenceStore();
        foreach (var c in DeviceCards.All.Except(unseen)) store.SetInt(c.prefKey, 1);
        return store;
    }

    public TeachingCard Cards => TeachingCard.instance!;
    public GameplayInterfaceParts Ui => SceneObject.FindObjectOfType<GameplayControls>()!.parts!;
    public TypeManager.GameState State => TorvikManager.Instance.gameState;
    public ScrewBoard Board => Autoplayer.CurrentBoard()!;
    /// <summary>
    /// The pattern also passes over a screw without a hole. First throws if no screw is free, so
    /// the level must have at least one.
    /// </summary>
    public Screw FreeScrew => Board.screws.First(s => s.BoardScrewHole is { isLocked: false });

    public void Dispose() => Sim.Dispose();
}

public class UiTeachingCardTests
{
    [Fact]
    public void A_fresh_installation_is_taught_each_new_device_once_before_play_and_the_next_start_is_not()
    {
        // Level 8 is the first timed level, after the levels that bring in the two boosters.
        var store = new MemoryPreferenceStore();
        using (var rig = new CardRig(8, store))
        {
            var timer = CountdownTimer.instance!;
            // Taken before any card is closed, as the reference for both the waiting clock and the
            // running one.
            float full = timer.countdownTime;
            Assert.True(full > 0);
            var screw = rig.FreeScrew;
            var shown = new List<DeviceCard>();
            // Closing a card brings up the next one, so the loop collects them in order and ends
            // when none is shown.
            while (rig.Cards.Shown is { } card)
            {
                shown.Add(card);
                // The level waits: no countdown, no move.
                Assert.Equal(TypeManager.GameState.Ready, rig.State);
                rig.Sim.Run(2f);
                Assert.Equal(full, timer.countdownTime);
                // The tap goes straight to the player input, not through the interface, so it is
                // the waiting level that refuses the screw and not the card lying over it.
                ScrewPlayerInput.instance!.TapAt(BoardView.Flat(screw.transform.position));
                Assert.Null(ScrewPlayerInput.instance.CurrentScrew);
                // Being shown does not count as seen; the mark is written when the card closes.
                Assert.False(card.SeenIn(store));
                rig.Sim.PressKey(Key.Enter);
            }
            Assert.Equal(new[] { DeviceCards.Countdown, DeviceCards.BombBooster, DeviceCards.Screwdriver }, shown);
            Assert.All(shown, c => Assert.True(c.SeenIn(store)));
            // Level 8 shows no key card, and a card that was not shown must stay unseen for the
            // level that needs it.
            Assert.False(DeviceCards.Key.SeenIn(store));
            Assert.Equal(TypeManager.GameState.Playing, rig.State);
            rig.Sim.Run(1f);
            // One second of play may differ by 0.05 either way: from a full 60, the clock must
            // read between 58.95 and 59.05.
            Assert.InRange(timer.countdownTime, full - 1.05f, full - 0.95f);
        }

        // A new scene on the same store: the marks written above are all that keeps the cards
        // away.
        using (var again = new CardRig(8, store))
        {
            Assert.False(again.Cards.IsShown);
            Assert.Equal(TypeManager.GameState.Playing, again.State);
        }
    }

    [Fact]
    public void A_level_loaded_behind_a_card_is_held_by_the_card_again()
    {
        using var rig = new CardRig(7, CardRig.SeenAllBut(DeviceCards.Key));
        TorvikManager.Instance.ReloadLevel();   // a reload from elsewhere (a skip's reward, say) puts the level into play
        Assert.Same(DeviceCards.Key, rig.Cards.Shown);
        // The reload alone would leave the level Playing behind the card, with its clock and board
        // live, so the card has to put it back to Ready.
        Assert.Equal(TypeManager.GameState.Ready, rig.State);
        rig.Sim.PressKey(Key.Enter);
        rig.Sim.Step();
        Assert.Equal(TypeManager.GameState.Playing, rig.State);
    }

    [Fact]
    public void A_saw_that_nothing_covers_waits_for_its_card_to_close()
    {
        // The level text takes the place of level 1. With no cover on the saw, only the card can
        // be what holds it back.
        using var rig = new CardRig(1, ItemSawTests.Level(withCover: false), CardRig.SeenAllBut(DeviceCards.Saw));
        Assert.Same(DeviceCards.Saw, rig.Cards.Shown);
        var saw = rig.Board.GetComponentsInChildren<SawController>().Single(s => s.name == "Saw s");
        rig.Sim.Run(2f);
        // CanCheck stays true until the saw starts, so it serves as the sign of waiting here and
        // of starting below.
        Assert.True(saw.CanCheck, "the saw started under its card");
        rig.Sim.PressKey(Key.Enter);
        Assert.True(rig.Sim.RunUntil(() => !saw.CanCheck, 40), "the saw did not start once the level was in play");
    }

    /// <summary>
    /// The cards a level brings in, in the order they come, for an installation that has seen the
    /// boosters' cards (or, for the first levels after the basics, none).
    /// </summary>
    [Theory]
    [InlineData(5, false, "bomb")]
    [InlineData(6, false, "bomb screwdriver")]
    [InlineData(7, true, "key")]
    [InlineData(8, true, "countdown")]
    [InlineData(9, true, "")]
    [InlineData(12, true, "plate_bomb")]
    [InlineData(17, true, "saw")]
    [InlineData(22, true, "ad_hole")]
    [InlineData(27, true, "saw key")]
    public void A_level_brings_in_the_cards_of_what_it_has(int level, bool boostersSeen, string expected)
    {
        // Each case has a fresh store, which is why level 6 lists the bomb again after level 5.
        // From level 7 on, both booster cards are marked beforehand, leaving only what the level
        // itself brings in.
        var store = new MemoryPreferenceStore();
        using var rig = boostersSeen ? new CardRig(level, store, DeviceCards.BombBooster, DeviceCards.Screwdriver) : new CardRig(level, store);
        var shown = new List<string>();
        while (rig.Cards.Shown is { } card)
        {
            shown.Add(card.key);
            rig.Sim.PressKey(Key.Space);
        }
        // An empty expected text means that no card came up, as on level 9; for level 27 the order
        // matters too, the saw before the key.
        Assert.Equal(expected, string.Join(" ", shown));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void The_first_levels_teach_the_basics_alone(int level)
    {
        // The store is empty, so it is the level and not an earlier mark that keeps the cards
        // away.
        using var rig = new CardRig(level, new MemoryPreferenceStore());
        Assert.False(rig.Cards.IsShown);
        Assert.Equal(TypeManager.GameState.Playing, rig.State);
    }

    [Theory]
    [InlineData("enter")]
    [InlineData("space")]
    [InlineData("escape")]
    [InlineData("click")]
    public void Enter_space_escape_or_a_click_closes_the_card_and_the_same_press_does_not_reach_the_board(string how)
    {
        using var rig = new CardRig(7, CardRig.SeenAllBut(DeviceCards.Key));
        Assert.Same(DeviceCards.Key, rig.Cards.Shown);
        // Picked while the card is up, so that the click case can aim at a screw which would react
        // if the press got through.
        var screw = rig.FreeScrew;
        switch (how)
        {
            case "enter": rig.Sim.PressKey(Key.Enter); break;
            case "space": rig.Sim.PressKey(Key.Space); break;
            case "escape": rig.Sim.PressKey(Key.Escape); break;
            // A click right on a screw under the card.
            default: rig.Sim.TapWorld(BoardView.Flat(screw.transform.position)); break;
        }
        Assert.False(rig.Cards.IsShown);
        // Two more frames give a leaked press time to show: Escape would open the pause panel, and
        // the click would select the screw.
        rig.Sim.Step(2);
        Assert.Equal(TypeManager.GameState.Playing, rig.State);
        Assert.Null(ScrewPlayerInput.instance!.CurrentScrew);
        Assert.False(rig.Ui.menu.pausepanel!.activeSelf);
        // Play goes on: the screw can be picked now.
        rig.Sim.TapWorld(BoardView.Flat(screw.transform.position));
        Assert.Same(screw, ScrewPlayerInput.instance.CurrentScrew);
    }

    [Fact]
    public void The_pause_panels_devices_list_holds_the_cards_seen_and_shows_each_again_while_paused()
    {
        var store = CardRig.SeenAllBut(DeviceCards.Key, DeviceCards.Saw, DeviceCards.AdHole);
        using var rig = new CardRig(7, store);
        // Closing this card marks it, so of the three left out above only the saw and the ad hole
        // are still missing from the list.
        rig.Sim.PressKey(Key.Enter);                 // the key's card, seen now
        rig.Sim.Step();
        rig.Sim.TapButton(rig.Ui.pause);
        rig.Sim.TapButton(rig.Ui.devicesPause);
        Assert.True(rig.Cards.ListShown);
        var rows = rig.Ui.teaching.rows;
        // Rows and cards share one order, so row i belongs to card i, and an inactive row means a
        // card not yet seen.
        var listed = DeviceCards.All.Where((c, i) => rows[i].gameObject.activeSelf).ToList();
        Assert.Equal(DeviceCards.All.Where(c => c != DeviceCards.Saw && c != DeviceCards.AdHole), listed);
        // Stacked from the top without gaps: the key's row comes right after the plate bomb's.
        var tops = rows.Where(r => r.gameObject.activeSelf).Select(r => UI.ScreenCenter(r).Y).ToList();
        // Each step is the drop from one visible row to the next. Centres at 900, 800 and 700
        // would give 100 and 100; a gap left by a hidden row would give 200 and fail the
        // half-pixel tolerance.
        var steps = tops.Zip(tops.Skip(1), (a, b) => a - b).ToList();
        Assert.All(steps, d => Assert.InRange(d, steps[0] - 0.5f, steps[0] + 0.5f));
        Assert.True(steps[0] > 0);

        // Counted before the review and compared at the end, since reading a card again must not
        // change what is marked as seen.
        int keys = Count(store);
        rig.Sim.TapButton(rows[DeviceCards.All.ToList().IndexOf(DeviceCards.Key)]);
        Assert.Same(DeviceCards.Key, rig.Cards.Shown);
        Assert.True(rig.Cards.Reviewing);
        // During a review it is the pause that stops time. The state stays Playing, unlike a card
        // that comes with a level and holds it in Ready.
        Assert.Equal(0f, rig.Engine.Time.timeScale);
        Assert.Equal(TypeManager.GameState.Playing, rig.State);

        // Escape goes back one step at a time: the card, the list, the pause.
        rig.Sim.PressKey(Key.Escape);
        Assert.False(rig.Cards.IsShown);
        Assert.True(rig.Cards.ListShown);
        rig.Sim.PressKey(Key.Escape);
        Assert.False(rig.Cards.ListShown);
        Assert.True(rig.Ui.menu.pausepanel!.activeSelf);
        rig.Sim.PressKey(Key.Escape);
        Assert.False(rig.Ui.menu.pausepanel!.activeSelf);
        Assert.Equal(1f, rig.Engine.Time.timeScale);
        Assert.Equal(keys, Count(store));
    }

    [Fact]
    public void Before_any_card_the_list_says_so()
    {
        using var rig = new CardRig(1, new MemoryPreferenceStore());
        rig.Sim.TapButton(rig.Ui.pause);
        rig.Sim.TapButton(rig.Ui.devicesPause);
        // Level 1 shows no card and the store is empty, so each row is hidden and the empty-list
        // text takes their place.
        Assert.All(rig.Ui.teaching.rows, r => Assert.False(r.gameObject.activeSelf));
        Assert.True(rig.Cards.listEmpty!.gameObject.activeSelf);
    }

    /// <summary>
    /// A card that comes with the level after a victory popup leaves the ad moments alone: the
    /// interstitial is still asked for a second after the popup, while the card is up.
    /// </summary>
    [Fact]
    public void A_card_after_the_victory_popup_leaves_the_interstitial_on_time()
    {
        var rig = new AdsGameRig(cardsSeen: false);
        // The test runs from its build output folder, so the path climbs three folders to reach
        // the fixtures.
        var devices = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "Fixtures", "devices-lesson.json"));
        // Put in as level 2, so that its card comes up as soon as level 1 is won and Next is
        // pressed.
        rig.Engine.Resources.Register(LevelTemplateLoader.PathPrefix + "2", LevelTemplateLoader.Read("Level 2", devices));
        rig.Open(TorvikScene.Name);
        rig.Sim.Run(0.5f);
        rig.Tap("h1"); rig.Tap("h3");
        rig.Sim.Run(1.5f);
        rig.Tap("h2"); rig.Tap("h4");
        var popup = rig.Ui.victory.gameObject;
        Assert.True(rig.Sim.RunUntil(() => popup.activeSelf, 600), "level 1 won");
        // The interstitial's wait is measured from this frame, where the popup opened, and not
        // from the press on Next. Earlier SDK calls are cleared so that only later ones count.
        long shown = rig.Engine.Time.frameCount;
        rig.Sdk.calls.Clear();
        rig.Sim.TapButton(rig.Ui.victoryNext);
        Assert.Same(DeviceCards.PlateBomb, TeachingCard.instance!.Shown);

        rig.Sim.Run(1.1f);
        var show = Assert.Single(rig.Sdk.Ops("Interstitial.Show"));
        // One second is 60 frames, give or take one: a popup at frame 300 means a show between
        // frames 359 and 361.
        Assert.InRange(show.frame - shown, 59, 61);
        Assert.True(TeachingCard.instance.IsShown);
    }

    private static int Count(MemoryPreferenceStore store) => DeviceCards.All.Count(c => c.SeenIn(store));
}
