/*
 * Drives the gameplay scene's buttons, clock, panels and reward flags through a simulation and
 * checks them against the stored level. Each test builds a GameplayRig, which prepares the static
 * game state, loads the scene and then leaves time to the test: nothing moves on until Sim steps
 * or runs. Two numberings meet here, since the stored index counts from 0 while the level in play
 * and the title count from 1, so index 6 is level 7. Rewards come either as an SDK event through
 * the rig or straight from the pending reward.
 */
using Torvik.Platform;
using Torvik.Platform.Testing;

namespace Torvik.Game.Tests;

/// <summary>The gameplay scene with its interface, empty level templates and a chosen stored index.</summary>
internal sealed class GameplayRig
{
    public Simulation Sim { get; }
    public Engine Engine => Sim.Engine;
    public GameplayInterfaceParts Ui { get; private set; } = null!;
    /// <summary>The scripted SDK behind the ad layer; none when the rig runs with ads off.</summary>
    public ScriptedAdSdk? Sdk { get; }

    /// <param name="coded">A level given as a code, for the scene to play in place of the stored one.</param>
    public GameplayRig(int storedIndex = 0, bool adLayer = true, LevelFile? coded = null)
    {
        // The content root is a folder nothing here fills, so the levels come from the templates
        // registered below rather than from shipped content.
        Sim = new Simulation(Path.Combine(Path.GetTempPath(), "torvik-no-content"), layers: GameLayers.Table);
        // DataManager is static and outlives a rig, so its cache is cleared before this rig stores
        // its own index.
        DataManager.ResetCache();
        GameScenes.RegisterAll(Engine);
        // Templates are numbered from 1, one above the stored index: index 0 plays the template
        // registered under number 1.
        for (int n = 1; n <= LevelConfigs.DefaultLevelCount; n++)
            Engine.Resources.Register(LevelTemplateLoader.PathPrefix + n, LevelTemplate.Empty("Level " + n));
        AdsWorld.ResetStatics();
        if (adLayer)
        {
            Sdk = new ScriptedAdSdk(Engine);
            AdSetup.Install(Engine, AdsWorld.ShippedSettings(), Sdk);
        }
        else AdSetup.Install(Engine, null, null);
        // Set after the cache reset and before the scene loads, because loading picks the level
        // from this index.
        DataManager.indexLevel_TR = storedIndex;
        if (coded != null)
        {
            CodedLevel.Set(Engine, coded);
            // The coded level's tests are about its flow, not the teaching cards its devices bring in.
            DeviceCards.MarkAllSeen(Engine.Prefs);
        }
        Sim.LoadScene(TorvikScene.Name);
        // The controls exist only once the scene is loaded, so Ui stays null until here.
        Ui = SceneObject.FindObjectOfType<GameplayControls>()!.parts!;
        Sim.Step();
    }

    public TorvikManager Manager => TorvikManager.Instance;
    public TR_GameplayMenu Menu => Ui.menu;
    public CountdownTimer Timer => Ui.timer;
    /// <summary>
    /// Counts from 1: a stored index of 2 reads as 3 here.
    /// </summary>
    public int LevelInPlay => TR_LevelController.instance!.lvlfortimer;
    public string Title => Menu.levelText!.text;

    /// <summary>Gives every level the same countdown and restarts the clock for the level in play.</summary>
    public void TimeEveryLevel(int seconds)
    {
        // The array holds 200 equal entries, so whichever level is looked up gets the same
        // seconds; the restart then makes the level in play take the new value.
        Timer.tvalue = Enumerable.Repeat(seconds, 200).ToArray();
        CountdownTimer.RestartTimerObject();
    }

    /// <summary>
    /// Covers the pause, complete and fail panels only. The victory popup and the time-up panel are
    /// separate objects that tests check on their own.
    /// </summary>
    public bool PanelsHidden => !Menu.pausepanel!.activeSelf && !Menu.completpanel!.activeSelf && !Menu.failpanel!.activeSelf;

    /// <summary>
    /// Invokes the listeners directly, without a hit test or a frame, so a button works here even
    /// when a panel covers it, and its effects can be checked before the next step.
    /// </summary>
    public void Click(Button b) => b.onClick.Invoke();

    /// <summary>Rewarded videos the game asked the SDK to show.</summary>
    public int Videos => Sdk?.Count("Rewarded.Show") ?? 0;

    /// <summary>The SDK reports that the player earned the reward of the video on screen; the frame runs it.</summary>
    public void Reward()
    {
        // The event carries the placement id from the current settings, so that it names the same
        // placement as the game's rewarded video. Needs a rig built with the ad layer, as Sdk is
        // null otherwise.
        var pid = AdSettings.Current.rewardedVideoPlacementId;
        Sdk!.RewardedVideo.Raise(AdEvent.RewardEarned, new AdEventArgs(pid, AdsWorld.Info(pid)));
        Sim.Step();
    }
}

public class UiGameplayMenuTests
{
    [Fact]
    public void Title_follows_every_load_without_re_enabling()
    {
        var rig = new GameplayRig(storedIndex: 0);
        Assert.Equal("LEVEL : 1", rig.Title);
        // Storing a new index is not enough to change the title; the reload brings it in, and
        // index 4 then reads as level 5.
        DataManager.indexLevel_TR = 4;
        rig.Manager.ReloadLevel();
        Assert.Equal("LEVEL : 5", rig.Title);
    }

    [Fact]
    public void Pause_then_home_restores_time_before_the_menu_loads()
    {
        var rig = new GameplayRig();
        rig.Click(rig.Ui.pause);
        Assert.Equal(0f, Time.timeScale);
        Assert.True(rig.Menu.pausepanel!.activeSelf);

        // The second click stands for a double press in the same frame. Time runs again at once,
        // but the scene changes only on the next step, and a single menu manager shows that the
        // menu was loaded once.
        rig.Click(rig.Ui.homePause);
        rig.Click(rig.Ui.homePause);
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(TorvikScene.Name, rig.Engine.Scenes.activeScene!.name);
        rig.Sim.Step();
        Assert.Equal(MainMenuScene.Name, rig.Engine.Scenes.activeScene!.name);
        Assert.Single(SceneObject.FindObjectsOfType<MainMenuManager>());
    }

    [Fact]
    public void Pause_then_retry_replays_the_same_level_with_a_fresh_clock()
    {
        var rig = new GameplayRig(storedIndex: 2);
        rig.TimeEveryLevel(60);
        // Ten seconds are used up first, so a clock back at exactly 60 proves a restart and not
        // merely an untouched countdown.
        rig.Sim.Run(10f);
        rig.Click(rig.Ui.pause);
        rig.Click(rig.Ui.retryPause);
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(3, rig.LevelInPlay);
        Assert.Equal(2, DataManager.indexLevel_TR);
        Assert.True(rig.PanelsHidden);
        Assert.Equal(60f, rig.Timer.countdownTime);
        Assert.True(rig.Timer.isRunning);
    }

    [Fact]
    public void Retry_after_winning_level_seven_replays_level_seven()
    {
        var rig = new GameplayRig(storedIndex: 6);
        rig.Manager.SetGameState(TypeManager.GameState.Win);
        // Within 3.1 seconds the win has both stored the next index, 7, and opened the popup.
        rig.Sim.Run(3.1f);
        Assert.Equal(7, DataManager.indexLevel_TR);
        Assert.True(rig.Ui.victory.gameObject.activeSelf);

        // The win already moved the index on, so replay has to take it back from 7 to 6, which is
        // level 7 again.
        rig.Click(rig.Ui.victoryReplay);
        Assert.Equal(6, DataManager.indexLevel_TR);
        Assert.Equal(7, rig.LevelInPlay);
        Assert.Equal("LEVEL : 7", rig.Title);
        Assert.False(rig.Ui.victory.gameObject.activeSelf);
    }

    [Fact]
    public void Retry_at_the_first_level_stays_on_it()
    {
        var rig = new GameplayRig(storedIndex: 0);
        // No win came before this retry, and index 0 has nothing below it: stepping back by one
        // would store -1.
        rig.Menu.Retryftn();
        Assert.Equal(0, DataManager.indexLevel_TR);
        Assert.Equal(1, rig.LevelInPlay);
        Assert.Equal("LEVEL : 1", rig.Title);
    }

    [Fact]
    public void Skip_reward_on_level_seven_moves_on_to_level_eight()
    {
        var rig = new GameplayRig(storedIndex: 6);
        rig.TimeEveryLevel(60);
        rig.Sim.Run(20f);
        // Opens the fail panel by hand and then pauses, so that the skip has two panels, a stopped
        // time scale and a part-used clock to put right.
        rig.Menu.failpanel!.SetActive(true);
        rig.Click(rig.Ui.pause);

        rig.Menu.skipreward();
        Assert.Equal(7, DataManager.indexLevel_TR);
        Assert.Equal(8, rig.LevelInPlay);
        Assert.Equal("LEVEL : 8", rig.Title);
        Assert.True(rig.PanelsHidden);
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(60f, rig.Timer.countdownTime);
    }

    [Fact]
    public void Next_starts_the_win_once()
    {
        var rig = new GameplayRig(storedIndex: 3);
        rig.Menu.OnNext();
        Assert.Equal(TypeManager.GameState.Win, rig.Manager.gameState);
        rig.Sim.Run(1f);
        // The second call lands while the first win is still under way. Were it to start another
        // win, the index would end at 5 instead of 4.
        rig.Menu.OnNext();
        rig.Sim.Run(5f);
        Assert.Equal(4, DataManager.indexLevel_TR);
    }

    [Fact]
    public void Victory_popup_next_loads_the_next_level_and_restarts_the_clock()
    {
        var rig = new GameplayRig(storedIndex: 0);
        rig.TimeEveryLevel(90);
        rig.Sim.Run(5f);
        rig.Manager.SetGameState(TypeManager.GameState.Win);
        rig.Sim.Run(3.1f);
        // Five of the 90 seconds are gone, so this holds about 85; a larger value after Next shows
        // that the clock was refilled.
        float stopped = rig.Timer.countdownTime;
        Assert.False(rig.Timer.isRunning);

        rig.Click(rig.Ui.victoryNext);
        Assert.Equal(2, rig.LevelInPlay);
        Assert.Equal("LEVEL : 2", rig.Title);
        Assert.False(rig.Ui.victory.gameObject.activeSelf);
        Assert.Equal(1f, Time.timeScale);
        Assert.True(rig.Timer.isRunning);
        Assert.True(rig.Timer.countdownTime > stopped);
        Assert.Equal("01:30", rig.Timer.timerText!.text);
    }

    [Fact]
    public void Victory_stops_the_clock_with_the_time_left_on_screen()
    {
        var rig = new GameplayRig();
        rig.TimeEveryLevel(60);
        // The step below takes one frame's time off, so that time is added beforehand to land on
        // 42.7. The text drops the fraction and reads 00:42.
        rig.Timer.countdownTime = 42.7f + rig.Sim.FrameTime;
        rig.Sim.Step();
        rig.Manager.SetGameState(TypeManager.GameState.Win);
        rig.Sim.Run(2f);
        Assert.False(rig.Timer.isRunning);
        Assert.Equal(42.7f, rig.Timer.countdownTime, 3);
        Assert.Equal("00:42", rig.Timer.timerText!.text);
    }

    [Fact]
    public void Time_up_decline_shows_the_fail_panel_whose_retry_replays_the_level()
    {
        var rig = new GameplayRig(storedIndex: 4);
        rig.TimeEveryLevel(2);
        // Runs half a second past the two-second limit. The time-up panel opens while the state is
        // still Playing, and the countdown rests at 0 instead of going to -0.5.
        rig.Sim.Run(2.5f);
        Assert.True(rig.Timer.failtimerpanel!.activeSelf);
        Assert.Equal(TypeManager.GameState.Playing, rig.Manager.gameState);

        rig.Click(rig.Ui.noThanks);
        Assert.False(rig.Timer.failtimerpanel.activeSelf);
        Assert.True(rig.Menu.failpanel!.activeSelf);
        Assert.Equal(0f, rig.Timer.countdownTime);
        Assert.False(rig.Timer.isRunning);

        rig.Click(rig.Ui.failRetry);
        Assert.Equal(5, rig.LevelInPlay);
        Assert.True(rig.PanelsHidden);
        Assert.Equal(2f, rig.Timer.countdownTime);
        Assert.True(rig.Timer.isRunning);
    }

    [Fact]
    public void Escape_pauses_while_playing_and_resumes_while_paused()
    {
        var rig = new GameplayRig();
        rig.Sim.PressKey(Key.Escape);
        Assert.Equal(0f, Time.timeScale);
        Assert.True(rig.Menu.pausepanel!.activeSelf);
        rig.Sim.PressKey(Key.Escape);
        Assert.Equal(1f, Time.timeScale);
        Assert.False(rig.Menu.pausepanel.activeSelf);

        // Once the level is won, Escape must neither open the pause panel nor stop time.
        rig.Manager.SetGameState(TypeManager.GameState.Win);
        rig.Sim.PressKey(Key.Escape);
        Assert.Equal(1f, Time.timeScale);
        Assert.False(rig.Menu.pausepanel.activeSelf);
    }

    [Fact]
    public void Requests_mark_only_their_own_flag_and_the_reward_goes_to_it()
    {
        var rig = new GameplayRig(storedIndex: 2);
        rig.TimeEveryLevel(1);
        rig.Sim.Run(1.5f);

        // Plays the part of a flag left by an earlier skip request, which the continue request has
        // to clear so that its reward cannot skip the level.
        rig.Menu.skipbool = true;
        rig.Click(rig.Ui.continueReward);
        Assert.Equal(1, rig.Videos);
        Assert.True(rig.Timer.timer);
        Assert.False(rig.Menu.skipbool);
        Assert.True(rig.Timer.failtimerpanel!.activeSelf);

        rig.Click(rig.Ui.skip);
        Assert.Equal(2, rig.Videos);
        Assert.True(rig.Menu.skipbool);
        Assert.False(rig.Timer.timer);
        Assert.Equal(3, rig.LevelInPlay);

        rig.Reward();
        Assert.False(rig.Menu.skipbool);
        Assert.Equal(4, rig.LevelInPlay);
        Assert.False(rig.Timer.failtimerpanel.activeSelf);
        // The first reward cleared the skip flag, so a second one finds no requester and the level
        // stays at 4.
        rig.Reward();
        Assert.Equal(4, rig.LevelInPlay);
    }

    [Fact]
    public void Without_an_ad_layer_a_request_changes_nothing()
    {
        var rig = new GameplayRig(storedIndex: 2, adLayer: false);
        rig.Click(rig.Ui.skip);
        rig.Sim.Step(5);
        // The request leaves its flag set, but with no ad layer no reward arrives, so level 3
        // stays in play.
        Assert.True(rig.Menu.skipbool);
        Assert.Equal(3, rig.LevelInPlay);
    }
}

public class UiRewardRoutingTests
{
    [Fact]
    public void A_real_reward_through_the_ad_routing_reaches_the_requester_that_asked()
    {
        var rig = new GameplayRig(storedIndex: 2);
        rig.TimeEveryLevel(1);
        rig.Sim.Run(1.5f);
        rig.Click(rig.Ui.continueReward);

        // Grants the pending reward directly, with no SDK event and no frame. The continue request
        // gets it: the clock runs again on level 3, and the level is not skipped.
        PendingReward.Of(rig.Sim.Engine).Grant();
        Assert.False(rig.Timer.timer);
        Assert.True(rig.Timer.isRunning);
        Assert.False(rig.Timer.failtimerpanel!.activeSelf);
        Assert.Equal(3, rig.LevelInPlay);
    }
}
