using Torvik.Platform;
using Torvik.Platform.Testing;

namespace Torvik.Game.Tests;

/// <summary>A level from a code in the gameplay scene: played in place of the stored level, its win keeping nothing, and left for the main menu.</summary>
public class CodedLevelTests
{
    private static LevelFile Shipped(int n)
        => LevelFormat.Parse(File.ReadAllText(ShippedLevelRun.LevelPath(n)), $"Level {n}.json", out _)!;

    /// <summary>Level 2's board, timed: the stored level 5 of the rig is an empty, untimed template.</summary>
    private static GameplayRig Rig(int countdown = 42)
    {
        var level = Shipped(2);
        level.countdown = countdown;
        var rig = new GameplayRig(storedIndex: 4, adLayer: false, coded: level);
        DataManager.levelUnlock_TR = 6;
        return rig;
    }

    private static int PlatesInPlay => TR_LevelController.instance!.CurrentLevel!.GetComponentsInChildren<Plate>().Length;

    private static string Scene(GameplayRig rig) => rig.Engine.Scenes.activeScene!.name;

    [Fact]
    public void A_code_plays_its_level_through_the_template_key_code_with_its_own_countdown_and_a_title_that_says_so()
    {
        var rig = Rig();
        var controller = TR_LevelController.instance!;
        Assert.Equal(CodedLevel.Key, controller.dataLevel.keyPrefabLevel);
        Assert.Equal("Level code", controller.CurrentLevel!.name);
        Assert.Equal(2, PlatesInPlay);
        Assert.Equal("LEVEL : CODE", rig.Title);
        Assert.InRange(rig.Timer.countdownTime, 41.9f, 42f);
        Assert.True(rig.Timer.isRunning);
        // The reset plays it again, clock and all.
        rig.Sim.Run(5f);
        rig.Click(rig.Ui.reset);
        Assert.Equal("Level code", controller.CurrentLevel!.name);
        Assert.Equal(42f, rig.Timer.countdownTime);
    }

    [Fact]
    public void Its_win_keeps_no_progress_replay_plays_it_again_and_next_leads_to_the_main_menu_whose_play_plays_the_stored_level()
    {
        var rig = Rig();
        var m = rig.Manager;
        m.SetGameState(TypeManager.GameState.Win);
        Assert.Equal((4, 6, 0), (DataManager.indexLevel_TR, DataManager.levelUnlock_TR, m.wonLevel));
        rig.Sim.Run(TorvikManager.WinDelay + 0.1f);
        Assert.True(rig.Ui.victory.gameObject.activeSelf);

        rig.Click(rig.Ui.victoryReplay);
        Assert.Equal("Level code", TR_LevelController.instance!.CurrentLevel!.name);
        Assert.Equal((4, 6), (DataManager.indexLevel_TR, DataManager.levelUnlock_TR));
        Assert.Equal(TypeManager.GameState.Playing, m.gameState);

        m.SetGameState(TypeManager.GameState.Win);
        rig.Sim.Run(TorvikManager.WinDelay + 0.1f);
        rig.Click(rig.Ui.victoryNext);
        rig.Sim.Step();
        Assert.Equal(MainMenuScene.Name, Scene(rig));

        // The code was this run's one level: the next gameplay scene plays the list.
        rig.Sim.LoadScene(TorvikScene.Name);
        rig.Sim.Step();
        Assert.Equal("Level 5", TR_LevelController.instance!.CurrentLevel!.name);
        Assert.Equal("LEVEL : 5", SceneObject.FindObjectOfType<GameplayControls>()!.parts!.menu.levelText!.text);
    }

    [Fact]
    public void A_skip_leaves_it_for_the_main_menu_and_a_level_picked_from_the_select_plays_the_list_from_there()
    {
        var skipped = Rig();
        skipped.Menu.skipreward();
        skipped.Sim.Step();
        Assert.Equal(MainMenuScene.Name, Scene(skipped));
        Assert.Equal(4, DataManager.indexLevel_TR);

        var picked = Rig();
        picked.Menu.PlayChosen(3);
        Assert.Equal("Level 3", TR_LevelController.instance!.CurrentLevel!.name);
        picked.Manager.ReloadLevel();
        picked.Sim.Step();
        Assert.Equal("Level 3", TR_LevelController.instance!.CurrentLevel!.name);
        Assert.Equal("LEVEL : 3", picked.Title);
    }

    [Fact]
    public void Hints_on_a_level_from_a_code_are_worked_out_on_that_level_and_win_it()
    {
        // Level 4's board while the stored level is level 1: hints worked out on the stored level would not fit.
        using var sim = new Simulation(HintPlayer.Content, layers: GameLayers.Table);
        DataManager.ResetCache();
        GameScenes.RegisterAll(sim.Engine);
        AdSetup.Install(sim.Engine, null, null);
        CodedLevel.Set(sim.Engine, Shipped(4));
        sim.LoadScene(TorvikScene.Name);
        sim.Step();
        Assert.Equal("Level code", TR_LevelController.instance!.CurrentLevel!.name);
        var why = HintPlayer.FollowToWin(sim);
        Assert.True(why == null, why);
    }
}
