/*
 * Plays the shipped level 1 to a win in a simulated scene, then checks what taps do to the saved
 * progress before and after the victory popup. The constructor of WonLevelRig does the whole run
 * and returns with the celebration still going, so a test starts at that moment. The tests tap
 * through the rig's simulation and compare three things: the level on screen, the values held by
 * DataManager, and what OnDisk reads back from the preference file. Disposing the rig deletes the
 * folder that holds this file.
 */
using Torvik.Platform;
using Torvik.Platform.Testing;

namespace Torvik.Game.Tests;

/// <summary>
/// The shipped level 1 won by the autoplayer in the real gameplay scene, with its interface, the ad
/// layer over a scripted SDK and the progress kept in a preference file.
/// </summary>
internal sealed class WonLevelRig : IDisposable
{
    public Simulation Sim { get; }
    public GameplayInterfaceParts Ui { get; }
    public ScriptedAdSdk Sdk { get; }
    public string Folder { get; }
    public string PrefsPath => Path.Combine(Folder, "prefs.json");
    /// <summary>The level template instance that was won.</summary>
    public SceneObject WonBoard { get; }

    /// <summary>
    /// The order matters: preferences, the cleared DataManager cache, the registered scenes and the
    /// ad layer are all set up before the scene loads, so the scene starts on an empty preference
    /// file and a scripted SDK.
    /// </summary>
    public WonLevelRig()
    {
        Folder = Directory.CreateTempSubdirectory("torvik-win-").FullName;
        Sim = new Simulation(ShippedLevelRun.Content, layers: GameLayers.Table);
        Sim.Engine.Prefs = new FilePreferenceStore(PrefsPath, Sim.Engine);
        DataManager.ResetCache();
        GameScenes.RegisterAll(Sim.Engine);
        AdsWorld.ResetStatics();
        Sdk = new ScriptedAdSdk(Sim.Engine);
        AdSetup.Install(Sim.Engine, AdsWorld.ShippedSettings(), Sdk);
        Sim.LoadScene(TorvikScene.Name);
        Ui = SceneObject.FindObjectOfType<GameplayControls>()!.parts!;
        Sim.Step();
        var items = ItemManager.Instance!;
        items.SetItemAmount(Item.ItemType.Bomb, 3);
        items.SetItemAmount(Item.ItemType.Screwdrivers, 3);

        var result = new Autoplayer(Sim).Play();
        Assert.True(result.won, result.reason);
        // The tests tap between the win and the popup. Had the run returned later than that, their
        // taps would come too late to show anything.
        Assert.True(Manager.celebrating, "the autoplayer hands over within the celebration");
        WonBoard = TR_LevelController.instance!.CurrentLevel!;
        // The camera is looked up at each call, so the mapping follows whichever one is main at
        // the time of the tap. World points are taken at depth 0.
        Sim.WorldToScreen = w =>
        {
            var s = Camera.main!.WorldToScreenPoint(new System.Numerics.Vector3(w, 0));
            return new System.Numerics.Vector2(s.X, s.Y);
        };
        Sim.Step();
    }

    public TorvikManager Manager => TorvikManager.Instance;

    /// <summary>What a fresh start would read from the file now (as after a kill or a closed window).</summary>
    public (int index, int unlock) OnDisk()
    {
        // A second engine and store parse the file again, so progress that the running game holds
        // only in memory does not count. A missing key reads as -1, which no test expects.
        using var reader = new Engine();
        var store = new FilePreferenceStore(PrefsPath, reader);
        return (store.GetInt("keyIndexLevel_TR", -1), store.GetInt("keyLevelUnlock_TR", -1));
    }

    public bool PopupShown => Manager.popupVictory!.activeInHierarchy;
    /// <summary>
    /// Compared by reference with WonBoard: a reset, a retry or a skip that went through would show
    /// as another instance.
    /// </summary>
    public SceneObject? BoardInPlay => TR_LevelController.instance?.CurrentLevel;

    public void Dispose()
    {
        // A file that is still held open must not fail a test that has passed, so only IOException
        // is swallowed.
        try { Directory.Delete(Folder, true); } catch (IOException) { }
    }
}

public class WinCelebrationTests
{
    /// <summary>
    /// Each name picks a case of the switch below. "nothing" has no case and is the plain run, and
    /// a misspelt name would pass as that too.
    /// </summary>
    public static TheoryData<string> Taps => new() { "skip", "reset", "pause retry", "booster", "board", "nothing" };

    [Theory]
    [MemberData(nameof(Taps))]
    public void A_win_moves_the_progress_on_by_exactly_one_level_whatever_is_tapped_before_the_popup(string tap)
    {
        using var rig = new WonLevelRig();
        // The win is on disk before the popup shows. The index counts from 0, so 1 stands for
        // level 2.
        Assert.Equal((1, 1), rig.OnDisk());

        var sim = rig.Sim;
        var ui = rig.Ui;
        int bombs = ItemManager.Instance!.ItemCount(Item.ItemType.Bomb);
        var resetFace = ui.reset.transform.Find("face")!.gameObject.GetComponent<Image>()!;
        var dimmed = resetFace.color;
        switch (tap)
        {
            case "skip":
                Assert.False(ui.skip.interactable);
                sim.TapButton(ui.skip);
                Assert.Equal(0, rig.Sdk.Count("Rewarded.Show"));
                // A reward that still arrives (a video asked for before the win) skips nothing either.
                rig.Ui.menu.skipbool = true;
                // The held button never showed a video, so the flag and the reward event are set
                // off by hand here, as if an earlier request had been answered late.
                var pid = AdSettings.Current.rewardedVideoPlacementId;
                rig.Sdk.RewardedVideo.Raise(AdEvent.RewardEarned, new AdEventArgs(pid, AdsWorld.Info(pid)));
                sim.Step();
                break;
            case "reset":
                Assert.False(ui.reset.interactable);
                sim.TapButton(ui.reset);
                break;
            case "pause retry":
                sim.TapButton(ui.pause);
                Assert.True(ui.menu.pausepanel!.activeSelf);
                Assert.False(ui.retryPause.interactable);
                sim.TapButton(ui.retryPause);
                Assert.True(ui.menu.pausepanel.activeSelf, "the retry did nothing, the panel stays");
                // The panel is closed again so that the rest of the test runs on an unpaused game.
                sim.TapButton(ui.resume);
                break;
            case "booster":
                var bar = SceneObject.FindObjectOfType<BoosterBar>()!;
                var slot = bar.slots.First(s => s.item.itemType == Item.ItemType.Bomb);
                sim.Step();
                Assert.False(slot.button.interactable);
                sim.TapButton(slot.button);
                Assert.False(slot.item.active);
                // Had the slot been armed, this tap would be the one to use the bomb; the count is
                // compared with its earlier value further down.
                sim.TapWorld(new System.Numerics.Vector2(0f, 0f));
                break;
            case "board":
                var screw = rig.WonBoard.GetComponentInChildren<Screw>();
                sim.TapWorld(new System.Numerics.Vector2(0f, 0f));
                // A won board may have no screw left, in which case the second tap is left out.
                if (screw) sim.TapWorld(new System.Numerics.Vector2(screw!.transform.position.X, screw.transform.position.Y));
                Assert.Null(ScrewPlayerInput.instance!.CurrentScrew);
                break;
        }

        Assert.Same(rig.WonBoard, rig.BoardInPlay);
        Assert.True(sim.RunUntil(() => rig.PopupShown, 240), "the victory popup comes over the won board");
        Assert.Same(rig.WonBoard, rig.BoardInPlay);
        Assert.Equal(bombs, ItemManager.Instance!.ItemCount(Item.ItemType.Bomb));
        // Level 1 has index 0, so a tap that moved the progress on a second time would show as 2
        // here.
        Assert.Equal(1, DataManager.indexLevel_TR);
        Assert.Equal((1, 1), rig.OnDisk());

        // Once the popup shows its buttons act as before: next plays level 2, nothing skipped.
        sim.Step();
        Assert.True(ui.reset.interactable && ui.skip.interactable);
        // The reset button was drawn dimmed until then.
        var lit = resetFace.color;
        Assert.True(lit.g > dimmed.g + 0.1f && lit.a > dimmed.a, $"lit {lit}, while held {dimmed}");
        sim.TapButton(ui.victoryNext);
        // The index already moved at the win, so the next button only loads level 2 and leaves it
        // at 1.
        Assert.Equal(2, TR_LevelController.instance!.lvlfortimer);
        Assert.Equal(1, DataManager.indexLevel_TR);
    }

    [Fact]
    public void Home_during_the_celebration_leaves_with_the_win_and_no_popup_follows()
    {
        using var rig = new WonLevelRig();
        var sim = rig.Sim;
        sim.TapButton(rig.Ui.pause);
        sim.TapButton(rig.Ui.homePause);
        Assert.Equal(TR_GameplayMenu.MainMenuScene, sim.Engine.Scenes.activeScene!.name);
        // Five seconds give a popup or an interstitial left over from the celebration time to
        // appear after the scene is gone.
        sim.Run(5f);
        Assert.Equal(0, rig.Sdk.Count("Interstitial.Show"));
        Assert.Equal((1, 1), rig.OnDisk());

        // PLAY from the menu goes on with the level after the won one.
        sim.LoadScene(TorvikScene.Name);
        sim.Step();
        Assert.Equal(2, TR_LevelController.instance!.lvlfortimer);
        Assert.False(TorvikManager.Instance.popupVictory!.activeSelf);
    }

    [Fact]
    public void The_popups_replay_still_steps_back_to_the_won_level()
    {
        using var rig = new WonLevelRig();
        Assert.True(rig.Sim.RunUntil(() => rig.PopupShown, 240));
        rig.Sim.TapButton(rig.Ui.victoryReplay);
        Assert.Equal(1, TR_LevelController.instance!.lvlfortimer);
        // Replay takes the index from 1 back to 0, while the unlocked level stays at 1, so level 2
        // remains open.
        Assert.Equal(0, DataManager.indexLevel_TR);
        Assert.Equal(1, DataManager.levelUnlock_TR);
    }
}
