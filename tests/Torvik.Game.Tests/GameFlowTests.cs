/*
 * Runs the game scene in a simulation and checks the path from start through a win to the next
 * level, then reloads, calls made by name, load subscribers and the stored volume. Tests that need
 * saved values write them to the store before StartGame, because the start reads them. They then
 * change the state or reload through the manager, advance the game clock with Sim.Step or Sim.Run,
 * and read the outcome from the manager, the controller and the static DataManager. The saved
 * level index counts from 0 while level names count from 1, so index 4 plays "Level 5".
 */
using System.Numerics;
using Torvik.Platform;

namespace Torvik.Game.Tests;

public class GameFlowTests
{
    /// <summary>
    /// xUnit constructs the test class anew for each test case, so every theory row also gets its
    /// own fixture.
    /// </summary>
    private readonly FlowFixture f = new();

    [Fact]
    public void A_fresh_start_plays_level_one_from_the_first_entry()
    {
        var m = f.StartGame();
        Assert.Equal(TypeManager.GameState.Playing, m.gameState);
        Assert.Equal(new[] { "Level 1" }, f.LevelsInPlay);
        var level = f.Controller.CurrentLevel!;
        Assert.Equal(new Vector3(0, -0.5f, 0), level.transform.localPosition);
        // The timer's level and the prefab key count from 1, unlike the index checked below, which
        // is 0 for the same level.
        Assert.Equal(1, f.Controller.lvlfortimer);
        Assert.Equal("1", f.Controller.dataLevel.keyPrefabLevel);
        Assert.Equal(0, DataManager.indexLevel_TR);
        Assert.False(f.Store.HasKey("cf_level"));
        Assert.False(m.popupVictory!.activeSelf);
        Assert.False(m.winprticle!.activeSelf);
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void The_saved_index_chooses_the_level_at_start()
    {
        f.Store.SetInt("keyIndexLevel_TR", 6);
        f.StartGame();
        Assert.Equal(new[] { "Level 7" }, f.LevelsInPlay);
        Assert.Equal(TypeManager.LevelType.NORMAL, f.Controller.dataLevel.levelType);
    }

    [Fact]
    public void Winning_level_n_keeps_the_win_at_once_and_only_the_popup_loads_the_next()
    {
        f.Store.SetInt("keyIndexLevel_TR", 4);          // level 5
        var m = f.StartGame();
        m.SetGameState(TypeManager.GameState.Win);
        Assert.True(m.winprticle!.activeSelf);
        // Checked before any frame is stepped: the win itself must move the index from 4 to 5 and
        // raise the unlock mark, without waiting for the popup.
        Assert.Equal((5, 5), (DataManager.indexLevel_TR, DataManager.levelUnlock_TR));
        Assert.True(m.celebrating);
        Assert.Equal(5, m.wonLevel);
        f.Sim.Step();
        Assert.True(m.winprticle.GetComponent<ParticleSystem>()!.isPlaying);

        // The popup is due about 3 s after the win. This stops just short of it, and the 0.2 s run
        // below carries the clock past it.
        f.Sim.Run(2.9f);
        Assert.False(m.popupVictory!.activeSelf);
        Assert.Equal(new[] { "Level 5" }, f.LevelsInPlay);

        f.Sim.Run(0.2f);
        Assert.Equal((5, 5), (DataManager.indexLevel_TR, DataManager.levelUnlock_TR));
        Assert.True(m.popupVictory.activeSelf);
        Assert.False(m.winprticle.activeSelf);
        Assert.False(m.celebrating);
        Assert.Equal(TypeManager.GameState.Win, m.gameState);

        f.Sim.Run(5f);
        Assert.Equal(new[] { "Level 5" }, f.LevelsInPlay);  // still the won level

        m.ReloadLevel();                                     // the popup's next
        // The replaced level is only removed at the end of the frame, so without this step both
        // levels would be listed.
        f.Sim.Step();
        Assert.Equal(new[] { "Level 6" }, f.LevelsInPlay);
        Assert.Equal(TypeManager.GameState.Playing, m.gameState);
        Assert.Equal(5, DataManager.indexLevel_TR);
    }

    [Fact]
    public void A_second_win_of_the_same_board_moves_nothing_on()
    {
        var m = f.StartGame();
        m.SetGameState(TypeManager.GameState.Win);
        f.Sim.Run(1f);
        // This lands while the first win's sequence is still pending. Were it counted, the index
        // would end at 2 instead of 1.
        m.SetGameState(TypeManager.GameState.Win);
        f.Sim.Run(5f);
        Assert.Equal((1, 1), (DataManager.indexLevel_TR, DataManager.levelUnlock_TR));
    }

    [Fact]
    public void Winning_again_below_the_unlock_mark_leaves_it()
    {
        f.Store.SetInt("keyIndexLevel_TR", 2);
        // The win moves the index from 2 to 3, which is below 9, so the unlock mark must not be
        // pulled down to 3.
        f.Store.SetInt("keyLevelUnlock_TR", 9);
        var m = f.StartGame();
        m.SetGameState(TypeManager.GameState.Win);
        f.Sim.Run(3.1f);
        Assert.Equal((3, 9), (DataManager.indexLevel_TR, DataManager.levelUnlock_TR));
    }

    [Fact]
    public void The_next_button_twice_during_the_win_starts_one_sequence()
    {
        var m = f.StartGame();
        m.ChangeGameState(TypeManager.GameState.Win);
        f.Sim.Run(1f);
        m.ChangeGameState(TypeManager.GameState.Win);
        f.Sim.Run(5f);
        Assert.Equal(1, DataManager.indexLevel_TR);
    }

    [Fact]
    public void A_pause_holds_the_popup_back_but_not_the_win()
    {
        var m = f.StartGame();
        m.SetGameState(TypeManager.GameState.Win);
        f.Sim.Run(1f);
        // With the time scale at 0 the popup's delay stands still: 1 s is used up, the next 10 s
        // add nothing, then 1.9 s bring it to 2.9 s and 0.2 s more pass the 3 s mark.
        f.Engine.Time.timeScale = 0f;
        f.Sim.Run(10f);
        Assert.Equal(1, DataManager.indexLevel_TR);
        Assert.False(m.popupVictory!.activeSelf);

        f.Engine.Time.timeScale = 1f;
        f.Sim.Run(1.9f);
        Assert.False(m.popupVictory.activeSelf);
        f.Sim.Run(0.2f);
        Assert.True(m.popupVictory.activeSelf);
        Assert.Equal(1, DataManager.indexLevel_TR);
    }

    [Fact]
    public void A_reload_during_the_celebration_keeps_the_win_and_drops_the_popup()
    {
        var m = f.StartGame();
        m.SetGameState(TypeManager.GameState.Win);
        f.Sim.Run(1f);
        m.ReloadLevel();
        // This runs to about 5 s after the win, well past the popup's moment, so a hidden popup
        // means the reload cancelled it rather than that it is still to come.
        f.Sim.Run(4f);
        Assert.Equal(1, DataManager.indexLevel_TR);
        Assert.Equal(new[] { "Level 2" }, f.LevelsInPlay);
        Assert.False(m.popupVictory!.activeSelf);
        Assert.False(m.winprticle!.activeSelf);
        Assert.False(m.celebrating);
        Assert.Equal(TypeManager.GameState.Playing, m.gameState);
    }

    [Fact]
    public void The_win_sequence_steps_are_pending_by_name_one_after_the_other()
    {
        var m = f.StartGame();
        m.SetGameState(TypeManager.GameState.Win);
        Assert.True(m.IsInvoking(nameof(TorvikManager.nxtlvl)));
        Assert.False(m.IsInvoking(nameof(TorvikManager.initftn)));
        // Just past 3 s the first call has run and the second is waiting; one more second is
        // enough for the second to run too.
        f.Sim.Run(3.05f);
        Assert.True(m.popupVictory!.activeSelf);
        Assert.False(m.IsInvoking(nameof(TorvikManager.nxtlvl)));
        Assert.True(m.IsInvoking(nameof(TorvikManager.initftn)));
        f.Sim.Run(1f);
        Assert.False(m.IsInvoking(nameof(TorvikManager.initftn)));
        Assert.Empty(f.Errors);
    }

    /// <summary>
    /// nameof proves only that a method exists, not that its type can find it by string at run
    /// time. A newly added call by name needs a row here to be covered.
    /// </summary>
    public static TheoryData<string, string> NamedCalls => new()
    {
        { nameof(TorvikManager), nameof(TorvikManager.nxtlvl) },
        { nameof(TorvikManager), nameof(TorvikManager.initftn) },
        { nameof(GoogleAdMobController), nameof(GoogleAdMobController.Intbool) },
        { nameof(GoogleAdMobController), nameof(GoogleAdMobController.Adshow) },
        { nameof(GoogleAdMobController), nameof(GoogleAdMobController.openloadngscrenfalse) },
        { nameof(MainMenuManager), nameof(MainMenuManager.bannerftn) },
        { nameof(Turnoff), nameof(Turnoff.Deactivateit) },
    };

    [Theory]
    [MemberData(nameof(NamedCalls))]
    public void Every_call_the_game_asks_for_by_name_is_in_its_types_table(string type, string call)
    {
        var o = new SceneObject(type);
        // The last arm takes any other name as Turnoff, so a row for a new type needs its own arm
        // or its call is looked up on the wrong component.
        Behaviour b = type switch
        {
            nameof(TorvikManager) => o.AddComponent<TorvikManager>(),
            nameof(GoogleAdMobController) => o.AddComponent<GoogleAdMobController>(),
            nameof(MainMenuManager) => o.AddComponent<MainMenuManager>(),
            _ => o.AddComponent<Turnoff>(),
        };
        // Nothing is pending yet; cancelling must still accept the name without logging an error.
        b.CancelInvoke(call);
        // No frame is stepped afterwards, so the call stays pending and its body does not run.
        var handle = b.Invoke(call, 60f);
        Assert.True(handle.IsPending);
        Assert.True(b.IsInvoking(call));
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void A_reload_leaves_exactly_one_template_after_the_frame()
    {
        var m = f.StartGame();
        var first = f.Controller.CurrentLevel!;
        m.ReloadLevel();
        Assert.Equal(2, f.LevelsInPlay.Length);        // the old one goes at the end of the frame
        f.Sim.Step();
        Assert.Equal(new[] { "Level 1" }, f.LevelsInPlay);
        // The reference itself is not null; it converts to false because the object has been
        // destroyed.
        Assert.False(first);
        Assert.NotSame(first, f.Controller.CurrentLevel);
    }

    [Fact]
    public void ReloadLevel1_loads_the_entry_before_the_saved_one()
    {
        f.Store.SetInt("keyIndexLevel_TR", 3);
        var m = f.StartGame();
        // Index 3 would normally play "Level 4"; this loads index 2 instead.
        m.ReloadLevel1();
        f.Sim.Step();
        Assert.Equal(new[] { "Level 3" }, f.LevelsInPlay);
    }

    [Fact]
    public void Subscribers_hear_every_load_and_can_leave()
    {
        int heard = 0;
        void Count() => heard++;
        // The scene is loaded directly so that the handler can be added before the first step
        // performs the start's load.
        f.Sim.LoadScene(TorvikScene.Name);
        var m = TorvikManager.Instance;
        m.actionLoadLevel.Add(Count);
        f.Sim.Step();                  // the start's load
        Assert.Equal(1, heard);
        m.ReloadLevel();
        // No step is needed in between: subscribers are called during ReloadLevel itself.
        Assert.Equal(2, heard);
        m.actionLoadLevel.Remove(Count);
        m.ReloadLevel();
        Assert.Equal(2, heard);
    }

    [Theory]
    [InlineData(1, 0f)]      // sound off: silent
    [InlineData(2, 1f)]      // sound on
    [InlineData(0, 0.5f)]    // anything else leaves the listener alone
    [InlineData(3, 0.5f)]
    [InlineData(null, 0.5f)] // absent
    public void Stored_volume_is_applied_at_start(int? stored, float expected)
    {
        // A null row leaves the key unset, which is a different case from a stored 0.
        if (stored is int v) f.Store.SetInt("volume", v);
        // 0.5 is neither the silent nor the full value, so a listener left alone can be told from
        // one that was set. It must be assigned before the start applies the stored value.
        AudioListener.volume = 0.5f;
        f.StartGame();
        Assert.Equal(expected, AudioListener.volume);
    }
}
