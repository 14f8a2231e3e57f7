using System.Collections.Concurrent;
using System.Numerics;
using Torvik.Platform;

namespace Torvik.Game.Tests;

/// <summary>The shipped levels left alone at the start, and the lessons played by hand at a player's pace.</summary>
public class ContentRestTests
{
    private const int PlateBombLesson = 12, AdHoleLesson = 22;

    [Fact]
    public void Every_default_level_stands_still_for_its_first_seconds_without_input()
    {
        // Filled from several threads and without a fixed order, hence the sort before the message
        // is joined.
        var moving = new ConcurrentBag<string>();
        Parallel.For(1, ShippedLevelRun.Count + 1, n =>
        {
            var r = RestCheck.Measure(n, ShippedLevelRun.Content);
            if (!r.AtRest) moving.Add($"level {n}: {r}");
        });
        Assert.True(moving.IsEmpty, string.Join("\n", moving.OrderBy(m => m)));
    }

    private static Vector2 At(BoardScrewHole h) => new(h.transform.position.X, h.transform.position.Y);

    /// <summary>
    /// The bomb lesson's bar let go of on either side, at once or after a wait: it swings down on its
    /// other screw and its bomb brushes the wide plate and blasts it.
    /// </summary>
    [Theory]
    [InlineData(true, 0.25f)]
    [InlineData(true, 0.6f)]
    [InlineData(true, 1.5f)]
    [InlineData(false, 0.25f)]
    [InlineData(false, 0.6f)]
    [InlineData(false, 1.5f)]
    public void The_bomb_lessons_bar_blasts_the_wide_plate_whichever_side_is_let_go_of_and_however_soon(bool leftFirst, float pause)
    {
        using var sim = AutoplaySession.Start(PlateBombLesson, ShippedLevelRun.Content);
        var board = Autoplayer.CurrentBoard()!;
        var bar = board.plates.Single(p => p.GetComponentInChildren<Bomb>() != null);
        var wide = board.plates.Single(p => p != bar);
        var barScrews = board.screws.Where(s => s.PlateScrewHoles.Any(h => h.Plate == bar))
            .OrderBy(s => s.transform.position.X).ToList();
        var free = board.boardScrewHoles.Single(h => !h.hasCrew && !h.isLocked && !h.adsLocked);
        Assert.Equal(2, barScrews.Count);
        var first = leftFirst ? barScrews[0] : barScrews[1];

        var input = ScrewPlayerInput.instance!;
        input.TapAt(At(first.BoardScrewHole!));
        sim.Run(pause);
        input.TapAt(At(free));
        Assert.Same(free, first.BoardScrewHole);
        Assert.True(sim.RunUntil(() => wide.Collider!.isTrigger, 300), "the wide plate was blasted");
    }

    [Fact]
    public void The_ad_hole_lessons_locked_hole_is_offered_from_the_start()
    {
        using var sim = AutoplaySession.Start(AdHoleLesson, ShippedLevelRun.Content);
        var board = Autoplayer.CurrentBoard()!;
        var locked = board.boardScrewHoles.Single(h => h.adsLocked);
        Assert.True(locked.adIcon && locked.adIcon!.activeInHierarchy);
        var input = ScrewPlayerInput.instance!;
        input.TapAt(At(locked));
        Assert.True(input.holebool, "a tap on the ad-locked hole asks for its video");
    }
}
