/*
 * Checks when the board drops fallen plates from its list and when that wins the level. Levels
 * here hold only plates, without holes or screws, so a plate's height alone decides. Most tests
 * freeze the plates and move them by hand across the line at y = -6, then run long enough for the
 * board's periodic check; one lets a plate fall under gravity.
 */
using System.Numerics;
using Torvik.Platform;
using static Torvik.Game.Tests.Fixture;

namespace Torvik.Game.Tests;

public class BoardDropTests
{
    /// <summary>
    /// Puts the plates on layers 1, 2, 3 and so on in the order given, all at x = 0.
    /// </summary>
    private static string Plates(params (string id, float y)[] plates) => Level(
        Array.Empty<string>(),
        plates.Select((p, i) => Capsule(p.id, 1 + i, 0, p.y, 2, 0.8f)),
        Array.Empty<string>());

    [Fact]
    public void Two_plates_below_the_line_leave_in_one_walk_and_the_win_follows_in_that_check()
    {
        var rig = new BoardRig(Plates(("a", -7), ("b", -8), ("c", -6)), frozen: true);
        // The rig's first frame ran the first check: a and b left together, c at exactly -6 stays.
        var board = rig.Level.board;
        Assert.Equal(new[] { rig.Level.plates["c"] }, board.plates);
        Assert.Equal(TypeManager.GameState.Playing, rig.Manager.gameState);

        // The comparison is strict: -6 stayed on the board, -6.01 must leave.
        rig.Level.plates["c"].transform.position = new Vector3(0, -6.01f, 0);
        rig.Sim.Run(0.25f);
        Assert.Empty(board.plates);
        Assert.Equal(TypeManager.GameState.Win, rig.Manager.gameState);
    }

    [Fact]
    public void Adjacent_dropped_plates_are_all_removed_in_one_check()
    {
        // Plates a and b are neighbours and d stands apart, with c between them as the one to
        // keep.
        var rig = new BoardRig(Plates(("a", 0), ("b", 0.5f), ("c", 1), ("d", 1.5f)), frozen: true);
        var board = rig.Level.board;
        rig.Sim.Step(20);
        foreach (var id in new[] { "a", "b", "d" }) rig.Level.plates[id].transform.position = new Vector3(0, -9, 0);
        // Within one interval the next check sees all three; a walk that skipped after a removal would keep b.
        rig.Sim.Run(0.22f);
        Assert.Equal(new[] { rig.Level.plates["c"] }, board.plates);
    }

    [Fact]
    public void A_board_with_no_plates_is_won_on_its_first_frame()
    {
        var rig = new BoardRig(Plates());
        Assert.Empty(rig.Level.board.plates);
        // The rig sets Playing after its first frame, so the win can only be read from the state
        // saved before that.
        Assert.Equal(TypeManager.GameState.Win, rig.StateAfterFirstFrame);
    }

    [Fact]
    public void The_win_comes_at_most_a_check_interval_and_a_frame_after_the_last_plate_passes_the_line()
    {
        // Not frozen and held by no screw, so the plate falls by itself from y = -4.
        var rig = new BoardRig(Plates(("a", -4)));
        var plate = rig.Level.plates["a"];
        // -1 means not seen yet. The 600-frame limit makes a win that never comes fail the test
        // instead of hanging it.
        int passed = -1, won = -1;
        for (int frame = 0; frame < 600 && won < 0; frame++)
        {
            rig.Sim.Step();
            if (passed < 0 && plate.transform.position.Y < -6) passed = frame;
            if (rig.Manager.gameState == TypeManager.GameState.Win) won = frame;
        }
        Assert.True(passed >= 0 && won >= passed, $"passed {passed}, won {won}");
        // A plate may cross just after a check and then wait a whole interval, plus one frame for
        // stepping; 1e-4 absorbs float rounding.
        Assert.True((won - passed) * rig.Sim.FrameTime <= ScrewBoard.CheckInterval + rig.Sim.FrameTime + 1e-4f, $"{won - passed} frames");
    }

    [Fact]
    public void No_check_runs_while_paused()
    {
        var rig = new BoardRig(Plates(("a", 0)), frozen: true);
        // Time is stopped before the plate moves, so no check can slip in between.
        rig.Sim.Engine.Time.timeScale = 0;
        rig.Level.plates["a"].transform.position = new Vector3(0, -9, 0);
        rig.Sim.Run(1f);
        Assert.Single(rig.Level.board.plates);
        rig.Sim.Engine.Time.timeScale = 1;
        rig.Sim.Run(0.25f);
        Assert.Equal(TypeManager.GameState.Win, rig.Manager.gameState);
    }
}
