/*
 * Checks which levels may be chosen, and that replaying an old level leaves the stored progress
 * alone. StartAt stores an index and an unlock mark and starts the game; the tests then choose
 * levels through the manager or the level select and win them with Win. The stored index counts
 * from 0, while level numbers count from 1, so index 20 means level 21 is current. Progress moves
 * only when the current level itself is won.
 */
using Torvik.Platform;

namespace Torvik.Game.Tests;

public class LevelSelectTests
{
    /// <summary>
    /// Both values are stored before the game starts, because the start chooses its level from
    /// them.
    /// </summary>
    private static (FlowFixture game, TorvikManager manager) StartAt(int index, int unlock)
    {
        var game = new FlowFixture();
        game.Engine.Prefs.SetInt("keyIndexLevel_TR", index);
        game.Engine.Prefs.SetInt("keyLevelUnlock_TR", unlock);
        return (game, game.StartGame());
    }

    private static GameplayInterfaceParts Controls() => SceneObject.FindObjectOfType<GameplayControls>()!.parts!;

    /// <summary>Wins the level in play and lets the victory popup come.</summary>
    private static void Win(FlowFixture game, TorvikManager manager)
    {
        // Sets the won state directly, without clearing the board. The popup comes only after the
        // win delay, so time has to run before it is checked.
        manager.ChangeGameState(TypeManager.GameState.Win);
        game.Sim.Run(TorvikManager.WinDelay + 0.1f);
        Assert.True(manager.popupVictory!.activeSelf);
    }

    private static int InPlay => TR_LevelController.instance!.lvlfortimer;

    /// <summary>
    /// Levels 1 to unlock + 1 are open, but none above 100. Unlock 30 opens 31 and not 32, even at
    /// index 5; unlock 120 would give 121, and the list ends at 100.
    /// </summary>
    [Theory]
    [InlineData(20, 20, 3, true)]
    [InlineData(20, 20, 21, true)]     // the current level
    [InlineData(20, 20, 22, false)]
    [InlineData(5, 30, 31, true)]      // reached before, ahead of a stepped-back index
    [InlineData(5, 30, 32, false)]
    [InlineData(20, 20, 0, false)]
    [InlineData(120, 120, 100, true)]  // past the list every level of it is open
    [InlineData(120, 120, 101, false)] // the select has the list's levels only
    public void Levels_are_open_up_to_the_unlock_mark_and_a_locked_one_cannot_be_started(int index, int unlock, int level, bool open)
    {
        var (_, manager) = StartAt(index, unlock);
        // Kept so that a refused level can be shown to leave the level in play unchanged.
        int before = InPlay;
        Assert.Equal(open, LevelSelect.IsOpen(level));
        Assert.Equal(open, manager.PlayLevel(level));
        Assert.Equal(open ? level : before, InPlay);

        // The select's cell does the same: a locked cell is drawn locked and picks nothing.
        var select = Controls().levelSelect;
        // Level numbers start at 1, so 0 can stand for no pick.
        int picked = 0;
        select.onPick = n => picked = n;
        select.Open();
        while (select.page < select.PageCount - 1 && select.LevelIn(LevelSelect.PerPage - 1) < level) select.NextPage();
        // Levels 0 and 101 have no cell in the select, so the cell number worked out below would
        // be meaningless for them.
        if (level < 1 || level > LevelSelect.LevelCount) return;
        // Cells count from the first level on the page: with 25 to a page, level 31 is on the page
        // that starts at 26, in cell 5.
        int cell = level - select.LevelIn(0);
        Assert.Equal(!open, select.locks[cell].activeSelf);
        select.Pick(cell);
        Assert.Equal(open ? level : 0, picked);
        // A successful pick closes the select, while a locked cell leaves it open.
        Assert.Equal(!open, select.IsShown);
    }

    [Fact]
    public void Replaying_level_3_at_index_20_leaves_the_index_at_20_and_goes_on_from_level_4()
    {
        var (game, manager) = StartAt(20, 20);
        Assert.Equal(21, InPlay);
        Assert.True(manager.PlayLevel(3));
        game.Sim.Step();
        Assert.Equal(3, InPlay);
        Assert.Equal("LEVEL : 3", Controls().title.text);

        Win(game, manager);
        // Winning a replayed level changes neither the index nor the unlock mark. Which level was
        // won is kept apart, in wonLevel.
        Assert.Equal(20, DataManager.indexLevel_TR);
        Assert.Equal(20, DataManager.levelUnlock_TR);
        Assert.Equal(3, manager.wonLevel);

        // The popup's replay plays level 3 again, the index stays.
        UI.Click(Controls().victoryReplay);
        game.Sim.Step();
        Assert.Equal(3, InPlay);
        Assert.Equal(20, DataManager.indexLevel_TR);
        Win(game, manager);

        // Next goes on to level 4, still behind the current level.
        Controls().victory.Next();
        game.Sim.Step();
        Assert.Equal(4, InPlay);
        Assert.Equal("LEVEL : 4", Controls().title.text);
        Assert.Equal(20, DataManager.indexLevel_TR);

        // The one before the current level leads back to it, and its win moves the index on as ever.
        Assert.True(manager.PlayLevel(20));
        Win(game, manager);
        Controls().victory.Next();
        game.Sim.Step();
        Assert.Equal(21, InPlay);
        // Zero means that no chosen level is in force. Next from level 20 has reached the current
        // level, so this win counts as progress again.
        Assert.Equal(0, manager.chosenLevel);
        Win(game, manager);
        Assert.Equal(21, DataManager.indexLevel_TR);
        Assert.Equal(21, DataManager.levelUnlock_TR);
    }

    [Fact]
    public void The_pause_panels_levels_button_opens_the_select_and_a_pick_plays_at_once()
    {
        // An unlock mark of 24 makes level 25 the last open one, so the page break falls exactly
        // between an open and a locked level.
        var (game, _) = StartAt(20, 24);
        var c = Controls();
        Assert.True(UI.Click(c.pause));
        game.Sim.Step();
        Assert.True(c.menu.pausepanel!.activeSelf);
        Assert.True(UI.Click(c.levelsPause));
        game.Sim.Step();
        Assert.True(c.levelSelect.IsShown);
        Assert.Equal(0, c.levelSelect.page);
        c.levelSelect.NextPage();
        c.levelSelect.Pick(0);          // level 26 is locked
        Assert.True(c.levelSelect.IsShown);
        c.levelSelect.PreviousPage();
        c.levelSelect.Pick(24);         // level 25
        game.Sim.Step();
        Assert.False(c.levelSelect.IsShown);
        Assert.False(c.menu.pausepanel!.activeSelf);
        // The pick has to undo the pause as well as close the panels, or the chosen level would
        // start with time standing still.
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(25, InPlay);
        Assert.Equal(20, DataManager.indexLevel_TR);
    }

    [Fact]
    public void The_main_menus_play_names_the_stored_level_and_a_level_picked_there_starts_the_game_on_it()
    {
        var game = new FlowFixture();
        game.Engine.Prefs.SetInt("keyIndexLevel_TR", 22);
        game.Engine.Prefs.SetInt("keyLevelUnlock_TR", 30);
        game.Sim.LoadScene(MainMenuScene.Name);
        game.Sim.Step();
        var menu = SceneObject.FindObjectOfType<MainMenuControls>()!.parts!;
        // Finds the text by the names of the button's children and reads it afresh on each call,
        // so renaming "face" or "caption" breaks this test.
        string Caption() => menu.play.transform.Find("face")!.Find("caption")!.gameObject.GetComponent<Text>()!.text;
        Assert.Equal("PLAY — LEVEL 23", Caption());
        // The index changes while the menu is already open, and the caption has to follow it:
        // index 41 reads as level 42.
        DataManager.indexLevel_TR = 41;
        game.Sim.Step();
        Assert.Equal("PLAY — LEVEL 42", Caption());
        DataManager.indexLevel_TR = 22;
        game.Sim.Step();

        UI.Click(menu.levels);
        game.Sim.Step();
        Assert.True(menu.levelSelect.IsShown);
        Assert.False(menu.manager.mainpanel!.activeSelf);
        menu.levelSelect.NextPage();
        // The second page starts at 26, so cell 10 is level 36, above the last open level, 31.
        menu.levelSelect.Pick(10);      // level 36: locked, nothing starts
        game.Sim.Step();
        Assert.Equal(MainMenuScene.Name, game.Engine.Scenes.activeScene?.name);
        menu.levelSelect.PreviousPage();
        menu.levelSelect.Pick(6);       // level 7
        game.Sim.Step();
        game.Sim.Step();
        Assert.Equal(TorvikScene.Name, game.Engine.Scenes.activeScene?.name);
        Assert.Equal(7, InPlay);
        // Starting from a picked level does not overwrite the stored index.
        Assert.Equal(22, DataManager.indexLevel_TR);
    }

    [Fact]
    public void Winning_the_last_level_the_first_time_shows_the_all_levels_panel_once_before_level_101()
    {
        // Index 99 is level 100, the last in the list, being won for the first time.
        var (game, manager) = StartAt(99, 99);
        Assert.Equal(100, InPlay);
        var c = Controls();
        Assert.False(c.allLevels.activeSelf);
        Win(game, manager);
        Assert.True(c.allLevels.activeSelf);
        Assert.Equal("All 100 levels complete", c.allLevels.transform.Find("card")!.Find("title")!.gameObject.GetComponent<Text>()!.text);
        UI.Click(c.allLevelsContinue);
        game.Sim.Step();
        Assert.False(c.allLevels.activeSelf);
        // Continue closes only the all-levels panel; the victory popup is still there to lead on
        // to the next level.
        Assert.True(manager.popupVictory!.activeSelf);
        c.victory.Next();
        game.Sim.Step();
        Assert.Equal(101, InPlay);

        // Level 100 won again, chosen from the select: the panel stays away.
        Assert.True(manager.PlayLevel(100));
        // The index is already past the list, so this win is a replay and must not bring the panel
        // back.
        Win(game, manager);
        Assert.False(c.allLevels.activeSelf);
    }
}
