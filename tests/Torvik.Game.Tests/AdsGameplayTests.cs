/*
 * Plays the game's own scenes in a simulation over a scripted ad SDK, and checks which ad calls
 * they make and what an earned reward changes. AdsGameRig sets up the engine, the ad layer and the
 * scenes; a test then opens a scene, taps or clicks, runs frames and reads the recorded SDK calls
 * together with the scene singletons. Rewards arrive only when a test raises them, so the state
 * between request and reward can be checked as well. Singletons and caches are static, so a rig
 * must be built before a test touches them. The two tests that start from a stored level index use
 * GameplayRig instead.
 */
using System.Numerics;
using Torvik.Platform;
using Torvik.Platform.Testing;

namespace Torvik.Game.Tests;

/// <summary>
/// The real gameplay scene (level files from the content folder, real physics) over the scripted SDK:
/// the ad layer as the game's scenes build it, with taps at world points.
/// </summary>
internal sealed class AdsGameRig
{
    /// <summary>
    /// Compared as a whole string with the recorded arguments of a banner load, so a change in the
    /// order or spelling of the options fails the banner tests.
    /// </summary>
    public const string BannerLoadArgs = "banner_ad_size=300x50, adaptive_width=300, adaptive_orientation=1";

    public Simulation Sim { get; }
    public ScriptedAdSdk Sdk { get; }
    public AdSettings Settings { get; }
    public Engine Engine => Sim.Engine;

    /// <param name="level1">The text of a level file that stands in for level 1, or none for the shipped one.</param>
    /// <param name="cardsSeen">Whether the installation has seen every teaching card (none shows), as these tests assume.</param>
    public AdsGameRig(string? level1 = null, bool cardsSeen = true)
    {
        Sim = new Simulation(Resources.FindContentRoot(), layers: GameLayers.Table);
        // Both resets clear static state that an earlier test may have left, so they run before
        // the ad layer is installed and before a scene is opened.
        DataManager.ResetCache();
        AdsWorld.ResetStatics();
        Settings = AdsWorld.ShippedSettings();
        Sdk = new ScriptedAdSdk(Engine);
        AdSetup.Install(Engine, Settings, Sdk);
        GameScenes.RegisterAll(Engine);
        // The given text is parsed and registered under the path of level 1, so it must be in
        // place before Open loads the gameplay scene.
        if (level1 != null) Engine.Resources.Register(LevelTemplateLoader.PathPrefix + "1", LevelTemplateLoader.Read("Level 1", level1));
        // The stored index counts from zero while levels count from one: index 0 plays level 1,
        // and index 2 in the tests below plays level 3.
        Engine.Prefs.SetInt("keyIndexLevel_TR", 0);
        if (cardsSeen) DeviceCards.MarkAllSeen(Engine.Prefs);
    }

    /// <summary>Loads a scene by name at once and runs its first frame.</summary>
    public void Open(string scene)
    {
        Sim.LoadScene(scene);
        Sim.Step();
        // The camera is looked up only after the scene's first frame, and again on each Open,
        // because taps at world points are projected through the camera of the current scene.
        // Without a camera the earlier projection stays.
        var cam = Camera.main;
        if (cam) Sim.WorldToScreen = w => { var s = cam!.WorldToScreenPoint(new Vector3(w, 0)); return new Vector2(s.X, s.Y); };
    }

    /// <summary>
    /// Looked up anew on each use, so after a level change this gives the new level's board and not
    /// the one a test started with.
    /// </summary>
    public ScrewBoard Board => TR_LevelController.instance!.CurrentLevel!.GetComponent<ScrewBoard>()!;
    /// <summary>
    /// Single makes a missing or doubled id fail here instead of letting a test tap the wrong hole.
    /// </summary>
    public BoardScrewHole Hole(string id) => Board.boardScrewHoles.Single(h => h.name == "Hole " + id);
    public void Tap(string id) => Sim.TapWorld(new Vector2(Hole(id).transform.position.X, Hole(id).transform.position.Y));
    public GameplayInterfaceParts Ui => SceneObject.FindObjectOfType<GameplayControls>()!.parts!;
    public int LevelInPlay => TR_LevelController.instance!.lvlfortimer;

    /// <summary>
    /// Filtered anew on each enumeration, so clearing Sdk.calls empties this too.
    /// </summary>
    public IEnumerable<SdkCall> BannerCalls => Sdk.calls.Where(c => c.placement == Settings.bannerPlacementId);

    /// <summary>The SDK says the player watched the video to its end; the next frame runs the routing.</summary>
    public void Reward()
    {
        var pid = Settings.rewardedVideoPlacementId;
        Sdk.RewardedVideo.Raise(AdEvent.RewardEarned, new AdEventArgs(pid, AdsWorld.Info(pid)));
        Sim.Step();
    }

    public IEnumerable<string> Errors => Engine.Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text);
}

public class AdsGameplayTests
{
    // Level 1 with an ad-locked hole below the plate.
    internal const string AdHoleLevel = """
        {
          "format": 1, "countdown": 0,
          "board": { "width": 5.4, "height": 8.0, "x": 0.0, "y": 0.6 },
          "holes": [
            { "id": "h1", "x": -1.5, "y": 1.0 }, { "id": "h2", "x": 1.5, "y": 1.0 },
            { "id": "h3", "x": -1.5, "y": 3.2 }, { "id": "h4", "x": 1.5, "y": 3.2 },
            { "id": "ad", "x": 0.0, "y": -2.0, "adsLocked": true }
          ],
          "plates": [
            { "id": "p1", "layer": 1, "x": 0.0, "y": 1.0, "rotation": 0.0, "color": "#F2A33A",
              "shape": { "type": "capsule", "width": 4.0, "height": 0.9 },
              "holes": [ { "id": "a", "x": -1.5, "y": 0.0 }, { "id": "b", "x": 1.5, "y": 0.0 } ] }
          ],
          "screws": [ { "hole": "h1", "through": ["p1.a"] }, { "hole": "h2", "through": ["p1.b"] } ]
        }
        """;

    /// <summary>
    /// Entering directly and entering from the menu must give the same four banner calls in one
    /// frame: Load, then Destroy, Load and Show.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Gameplay_start_drops_reloads_and_shows_the_banner_at_the_bottom_in_its_first_frame(bool fromMenu)
    {
        var rig = new AdsGameRig();
        if (fromMenu)
        {
            rig.Open(MainMenuScene.Name);
            rig.Sim.Run(3f);
            // The menu asked for its banner two seconds after opening.
            Assert.Single(rig.BannerCalls, c => c.op == "Banner.Show");
            rig.Sdk.calls.Clear();
        }
        // Dropping the earlier calls makes calls[0] the first call of the gameplay scene, and its
        // frame stands for the scene's first frame below.
        rig.Sdk.calls.Clear();
        rig.Open(TorvikScene.Name);
        long first = rig.Sdk.calls[0].frame;
        var inFirst = rig.BannerCalls.Where(c => c.frame == first).Select(c => (c.op, c.args)).ToArray();
        Assert.Equal(new[] { ("Banner.Destroy", ""), ("Banner.Load", AdsGameRig.BannerLoadArgs), ("Banner.Show", AdBannerPosition.Bottom) }, inFirst.TakeLast(3));
        // Before them only the start-up load of a banner component (the new one, or the copy that steps aside).
        Assert.Equal(new[] { ("Banner.Load", AdsGameRig.BannerLoadArgs) }, inFirst.SkipLast(3));
        Assert.All(rig.BannerCalls, c => Assert.Equal(first, c.frame));
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void Winning_level_one_refreshes_the_banner_with_the_popup_and_asks_for_an_interstitial_a_second_later()
    {
        var rig = new AdsGameRig();
        rig.Open(TorvikScene.Name);
        rig.Sim.Run(0.5f);
        // The win comes from two pairs of taps, h1 then h3 and h2 then h4, with 1.5 s of physics
        // after the first pair. The rig plays the shipped level 1 here, so a change to that
        // level's holes can break this test.
        rig.Tap("h1"); rig.Tap("h3");
        rig.Sim.Run(1.5f);
        rig.Tap("h2"); rig.Tap("h4");
        // Cleared before the win, so the banner calls of the scene's start do not mix with those
        // of the popup.
        rig.Sdk.calls.Clear();
        Assert.True(rig.Sim.RunUntil(() => TorvikManager.Instance.gameState == TypeManager.GameState.Win, 600), "level 1 won");
        long won = rig.Engine.Time.frameCount;
        var popup = rig.Ui.victory.gameObject;
        Assert.True(rig.Sim.RunUntil(() => popup.activeSelf, 400));
        long shown = rig.Engine.Time.frameCount;
        Assert.InRange(shown - won, 179, 181);   // 3 s of 1/60 s frames
        Assert.Equal(new[] { ("Banner.Destroy", shown), ("Banner.Load", shown), ("Banner.Show", shown) },
            rig.BannerCalls.Select(c => (c.op, c.frame)));
        // The interstitial must not come with the popup. The run of 1.1 s that follows is about 66
        // frames, enough to pass the expected delay of 60, and the range below allows one frame
        // either way.
        Assert.Empty(rig.Sdk.Ops("Interstitial.Show"));

        rig.Sim.Run(1.1f);
        var show = Assert.Single(rig.Sdk.Ops("Interstitial.Show"));
        Assert.Equal(rig.Settings.interstitialPlacementId, show.placement);
        Assert.Equal("Scenario=", show.args);
        Assert.InRange(show.frame - shown, 59, 61);
        Assert.True(GoogleAdMobController.Instance!.isShowingInt);
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void Continue_after_time_up_asks_for_a_video_and_its_reward_gives_thirty_seconds_and_hides_the_panel()
    {
        var rig = new GameplayRig(storedIndex: 2);
        // With this timing a run of 1.5 s is enough to bring up the fail panel, which the continue
        // button needs.
        rig.TimeEveryLevel(1);
        rig.Sim.Run(1.5f);
        var panel = rig.Timer.failtimerpanel!;
        Assert.True(panel.activeSelf);
        // The skip and hole flags are set by hand so that the click has something to clear; the
        // tuple below then shows that only the timer flag is left.
        rig.Menu.skipbool = true;
        ScrewPlayerInput.instance!.holebool = true;

        rig.Click(rig.Ui.continueReward);
        Assert.Equal(1, rig.Videos);
        Assert.True(GoogleAdMobController.Instance!.isShowingInt);
        Assert.Equal((true, false, false), (rig.Timer.timer, rig.Menu.skipbool, ScrewPlayerInput.instance.holebool));
        // The request alone changes nothing: the panel stays until the reward.
        rig.Sim.Run(1f);
        Assert.True(panel.activeSelf);
        Assert.False(rig.Timer.isRunning);

        rig.Reward();
        Assert.False(rig.Timer.timer);
        Assert.False(panel.activeSelf);
        Assert.True(rig.Timer.isRunning);
        // The countdown may already have lost a frame when it is read: 30 - 1/60 is about 29.98,
        // inside the range.
        Assert.InRange(rig.Timer.countdownTime, 29.9f, 30f);
        Assert.Equal(3, rig.LevelInPlay);
    }

    [Fact]
    public void Skip_loads_the_next_level_only_when_its_reward_arrives_and_only_once()
    {
        var rig = new GameplayRig(storedIndex: 2);
        rig.Click(rig.Ui.skip);
        Assert.Equal(1, rig.Videos);
        Assert.True(rig.Menu.skipbool);
        // Two seconds without a reward must leave level 3 in play, which shows that the click
        // alone does not skip.
        rig.Sim.Run(2f);
        Assert.Equal(3, rig.LevelInPlay);

        rig.Reward();
        Assert.False(rig.Menu.skipbool);
        Assert.Equal(4, rig.LevelInPlay);
        Assert.Equal(3, DataManager.indexLevel_TR);
        // The first reward used up the request, so this one finds nothing to grant and level 4
        // stays.
        rig.Reward();
        Assert.Equal(4, rig.LevelInPlay);
    }

    [Fact]
    public void Tapping_an_ad_locked_hole_asks_for_a_video_and_its_reward_opens_that_hole()
    {
        var rig = new AdsGameRig(AdHoleLevel);
        rig.Open(TorvikScene.Name);
        rig.Sim.Run(0.5f);
        var input = ScrewPlayerInput.instance!;
        var hole = rig.Hole("ad");
        // Both other flags start out true, so the tuple after the tap proves that the hole's
        // request cleared them.
        CountdownTimer.instance!.timer = true;
        TR_GameplayMenu.instance!.skipbool = true;

        rig.Tap("ad");
        Assert.Same(hole, input.hole);
        Assert.Equal((false, false, true), (CountdownTimer.instance.timer, TR_GameplayMenu.instance.skipbool, input.holebool));
        Assert.Single(rig.Sdk.Ops("Rewarded.Show"));
        // The tap on a locked hole only requests a video; it must not leave a screw in hand.
        Assert.Null(input.CurrentScrew);
        rig.Sim.Run(1f);
        Assert.True(hole.adsLocked);

        rig.Reward();
        Assert.False(input.holebool);
        Assert.False(hole.adsLocked);
        Assert.Equal(1, rig.LevelInPlay);
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void Skip_after_a_hole_and_a_continue_request_clears_both_so_the_reward_only_skips()
    {
        var rig = new AdsGameRig(AdHoleLevel);
        rig.Open(TorvikScene.Name);
        rig.Sim.Run(0.5f);
        var input = ScrewPlayerInput.instance!;
        var hole = rig.Hole("ad");
        var timer = CountdownTimer.instance!;
        rig.Tap("ad");
        timer.timer = true;   // as if the continue had asked too

        rig.Ui.skip.onClick.Invoke();
        Assert.Equal((false, true, false), (timer.timer, TR_GameplayMenu.instance!.skipbool, input.holebool));
        // One show comes from the tap on the hole and one from the skip click. Setting the timer
        // flag directly asks for no video.
        Assert.Equal(2, rig.Sdk.Count("Rewarded.Show"));

        rig.Reward();
        Assert.Equal(2, rig.LevelInPlay);
        // The reference taken in level 1 is read here, since rig.Hole would now search the board
        // of level 2. A hole request that had survived the skip would have unlocked it.
        Assert.True(hole.adsLocked);
        Assert.False(TR_GameplayMenu.instance.skipbool);
    }

    [Fact]
    public void A_second_scene_keeps_one_working_ad_layer_whose_events_run_once()
    {
        var rig = new AdsGameRig();
        rig.Open(MainMenuScene.Name);
        // The menu's instances are kept so that the checks after the scene change can tell a
        // survivor from a replacement.
        var controller = GoogleAdMobController.Instance!;
        var video = vidoeScenes.Instance!;
        rig.Sim.Run(1f);

        rig.Ui_PlayFromMenu();
        rig.Sim.Step(3);
        Assert.Equal(TorvikScene.Name, rig.Engine.Scenes.activeScene!.name);
        // Single proves that no second controller is left, and Same proves that the one left is
        // the menu's.
        Assert.Same(controller, Assert.Single(SceneObject.FindObjectsOfType<GoogleAdMobController>()));
        Assert.Same(video, Assert.Single(SceneObject.FindObjectsOfType<vidoeScenes>()));
        Assert.Single(SceneObject.FindObjectsOfType<bannerScenes>());
        Assert.Single(SceneObject.FindObjectsOfType<RectbannerScenes>());
        Assert.Single(SceneObject.FindObjectsOfType<interstitialScenes>());
        Assert.Same(video, vidoeScenes.Instance);

        // A reward now reaches one handler: one log line, one next load, one grant.
        rig.Ui.skip.onClick.Invoke();
        // Taken just before the reward, so that only the increase counts and not the loads made by
        // the two scenes so far.
        int loads = rig.Sdk.Count("Rewarded.Load");
        rig.Reward();
        Assert.Equal(1, rig.Engine.Log.Lines.Count(l => l.Text.StartsWith("Developer onReward------->")));
        Assert.Equal(loads + 1, rig.Sdk.Count("Rewarded.Load"));
        Assert.Equal(2, rig.LevelInPlay);
        Assert.Empty(rig.Errors);
    }
}

/// <summary>
/// Needs the main menu to be the open scene, because the button is reached through that scene's
/// controls.
/// </summary>
internal static class AdsGameRigMenu
{
    /// <summary>The main menu's Play button.</summary>
    public static void Ui_PlayFromMenu(this AdsGameRig rig)
        => SceneObject.FindObjectOfType<MainMenuControls>()!.parts!.play.onClick.Invoke();
}
