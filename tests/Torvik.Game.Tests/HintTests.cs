using System.Collections.Concurrent;
using System.Diagnostics;
using System.Numerics;
using Torvik.Platform;
using Torvik.Platform.Testing;

namespace Torvik.Game.Tests;

/// <summary>Asks the scene's hint and plays what it shows, through the player's taps, as a careful player would.</summary>
internal static class HintPlayer
{
    public static readonly string Content = ShippedLevelRun.Content;

    public static bool Won => TorvikManager.Instance.gameState == TypeManager.GameState.Win;

    /// <summary>
    /// Asks for a hint and lets the game run until it is answered (real time passes: the answer is
    /// worked out on another thread). The game runs at its own pace meanwhile, a frame each 1/60 s of
    /// real time, as in the window: stepping faster would let a level's countdown run out while a busy
    /// machine works out the answer, which no player meets.
    /// </summary>
    public static HintAnswer? Ask(Simulation sim)
    {
        var hints = HintService.instance!;
        var before = hints.lastAnswer;
        hints.Request();
        var clock = Stopwatch.StartNew();
        var frame = TimeSpan.FromSeconds(1.0 / 60.0);
        var nextFrame = TimeSpan.Zero;
        while (hints.Busy)
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(90)) throw new TimeoutException("no hint within 90 s");
            if (clock.Elapsed >= nextFrame)
            {
                sim.Step();
                nextFrame += frame;
            }
            else Thread.Sleep(1);
        }
        // The marks and the message line show from the frame after the answer.
        sim.Step();
        return ReferenceEquals(hints.lastAnswer, before) ? null : hints.lastAnswer;
    }

    public static void Tap(Simulation sim, Vector3 world)
    {
        var p = Camera.main!.WorldToScreenPoint(world);
        sim.TapScreen(new Vector2(p.X, p.Y));
    }

    /// <summary>Plays the shown hint: the screw, then its hole once the pin rule takes it there. False when the move did not happen.</summary>
    public static bool PlayShown(Simulation sim)
    {
        var shown = HintService.instance!.Shown;
        if (shown == null) return false;
        var (screw, hole) = shown.Value;
        var from = screw.BoardScrewHole!;
        Tap(sim, screw.transform.position);
        sim.RunUntil(() => BoardView.PinRuleAcceptsNow(hole), 120);
        Tap(sim, hole.transform.position);
        if (screw.BoardScrewHole == hole) return true;
        // Put it back, as a player does with a screw that will not go in.
        if (ScrewPlayerInput.instance!.CurrentScrew == screw) Tap(sim, from.transform.position);
        return false;
    }

    /// <summary>Lets the board settle after a move: no plate swinging hard any more.</summary>
    public static void Settle(Simulation sim)
    {
        sim.Step(8);
        sim.RunUntil(() => Won || Calm(), 72);
    }

    private static bool Calm()
    {
        var board = Autoplayer.CurrentBoard();
        if (board == null) return true;
        foreach (var p in board.plates)
        {
            if (!p || p.transform.position.Y < BoardMetrics.DropY || p.PlateBody == null) continue;
            if (MathF.Abs(p.PlateBody.angularVelocity) > 25f && p.PlateBody.velocity.Length() < 3f) return false;
        }
        return true;
    }

    /// <summary>
    /// Follows hints until the level is won; the reason why not otherwise. With <paramref name="shown"/>
    /// the hint on show is played first.
    /// </summary>
    public static string? FollowToWin(Simulation sim, HintAnswer? shown = null, int maxHints = 120)
    {
        int refused = 0, dropped = 0;
        for (int i = 0; i < maxHints; i++)
        {
            if (Won) return null;
            var answer = i == 0 && shown != null ? shown : Ask(sim);
            if (Won) return null;
            if (answer == null)
            {
                // The board changed on its own while the answer was worked out (a device went off): ask again.
                if (++dropped > 5) return $"hint {i + 1}: no answer, {dropped} times";
                continue;
            }
            if (!answer.found) return $"hint {i + 1}: no way out ({answer.reason})";
            if (answer.winsAsItIs)
            {
                if (!sim.RunUntil(() => Won, 600)) return $"hint {i + 1}: said the board wins as it is, but it did not";
                continue;
            }
            if (!PlayShown(sim))
            {
                // A plate passing over the hole, a blast: the player asks again.
                if (++refused > 5) return $"hint {i + 1}: its moves were refused {refused} times";
                continue;
            }
            Settle(sim);
        }
        return Won ? null : $"not won after {maxHints} hints";
    }

    /// <summary>A random move that the pin rule takes right now; false when there is none.</summary>
    public static bool RandomMove(Simulation sim, Random rng)
    {
        var view = BoardView.Read(Autoplayer.CurrentBoard())!;
        var moves = new List<(int from, int to)>();
        for (int a = 0; a < view.holes.Count; a++)
        {
            if ((view.occupied >> a & 1) == 0 || (view.pickBlocked >> a & 1) != 0) continue;
            for (int b = 0; b < view.holes.Count; b++)
                if (BoardView.PinRuleAcceptsNow(view.holes[b])) moves.Add((a, b));
        }
        if (moves.Count == 0) return false;
        var (f, t) = moves[rng.Next(moves.Count)];
        var input = ScrewPlayerInput.instance!;
        input.TapAt(BoardView.Flat(view.screwIn[f]!.transform.position));
        input.TapAt(BoardView.Flat(view.holes[t].transform.position));
        sim.Step(40);
        return true;
    }
}

/// <summary>Hints followed on every default level from its start, and from 200 random positions, all on the machine's cores.</summary>
public sealed class HintRun
{
    public const int Positions = 200;
    /// <summary>Base seed of the random positions (TORVIK_HINT_SEED; TORVIK_HINT_ONLY=N plays position N alone).</summary>
    public static int Seed => int.TryParse(Environment.GetEnvironmentVariable("TORVIK_HINT_SEED"), out int s) ? s : 1;

    public readonly IReadOnlyDictionary<int, string?> fromStart;
    public readonly IReadOnlyList<string> positions;
    public readonly int answeredNoWay;

    public HintRun()
    {
        var starts = new ConcurrentDictionary<int, string?>();
        var found = new ConcurrentBag<string>();
        int noWay = 0;
        var options = new ParallelOptions { MaxDegreeOfParallelism = Math.Max(2, Environment.ProcessorCount) };
        string? only = Environment.GetEnvironmentVariable("TORVIK_HINT_ONLY");
        Parallel.For(1, ShippedLevelRun.Count + 1, options, n =>
        {
            if (only != null) return;
            using var sim = AutoplaySession.Start(n, HintPlayer.Content);
            starts[n] = HintPlayer.FollowToWin(sim);
        });
        Parallel.For(0, Positions, options, i =>
        {
            if (only != null && only != i.ToString()) return;
            var rng = new Random(Seed * 1000 + i);
            int n = 1 + rng.Next(ShippedLevelRun.Count), k = 1 + rng.Next(12);
            using var sim = AutoplaySession.Start(n, HintPlayer.Content);
            for (int m = 0; m < k && !HintPlayer.Won; m++)
                if (!HintPlayer.RandomMove(sim, rng)) break;
            if (HintPlayer.Won) return;
            string where = $"position {i} (seed {Seed}): level {n} after {k} random moves";
            var copy = BoardCopy.Take(Autoplayer.CurrentBoard(), n)!;
            var first = HintPlayer.Ask(sim) ?? HintPlayer.Ask(sim) ?? HintPlayer.Ask(sim);
            if (first == null)
            {
                // Plates still falling from the random moves may win the level while the hint is
                // worked out: then there is nothing left to hint at.
                if (!HintPlayer.Won) found.Add($"{where}: no answer");
                return;
            }
            if (!first.found)
            {
                Interlocked.Increment(ref noWay);
                // The plain answer must stand against a search with twice the budget.
                HintAnswer twice;
                using (var solver = new HintSolver(HintPlayer.Content)) twice = solver.Solve(copy, 2 * HintSolver.DefaultBudget);
                if (twice.found) found.Add($"{where}: said no way out, but twice the budget wins");
                return;
            }
            var why = HintPlayer.FollowToWin(sim, first);
            if (why != null) found.Add($"{where}: {why}");
        });
        fromStart = starts;
        positions = found.ToList();
        answeredNoWay = noWay;
    }
}

public class HintFollowTests : IClassFixture<HintRun>
{
    private readonly HintRun run;
    public HintFollowTests(HintRun run) => this.run = run;

    [Fact]
    public void Following_only_the_hints_wins_every_default_level_from_its_start()
    {
        var lost = run.fromStart.Where(kv => kv.Value != null).OrderBy(kv => kv.Key).Select(kv => $"level {kv.Key}: {kv.Value}").ToList();
        Assert.Equal(ShippedLevelRun.Count, run.fromStart.Count);
        Assert.True(lost.Count == 0, string.Join("\n", lost));
    }

    [Fact]
    public void From_random_positions_every_hint_leads_to_a_win_or_is_a_no_way_out_that_twice_the_budget_confirms()
    {
        Assert.True(run.positions.Count == 0, string.Join("\n", run.positions));
        // Random play seldom leaves a board beyond saving.
        Assert.InRange(run.answeredNoWay, 0, HintRun.Positions / 10);
    }
}

public class HintServiceTests
{
    [Fact]
    public void The_frame_goes_on_while_a_hint_is_worked_out_the_spinner_shows_after_a_fifth_of_a_second_and_the_answer_pulses()
    {
        using var sim = AutoplaySession.Start(95, HintPlayer.Content);
        var hints = HintService.instance!;
        var bar = SceneObject.FindObjectOfType<HelperBar>()!;
        hints.Request();
        Assert.True(hints.Busy);
        Assert.False(hints.SpinnerShown);
        long frames = 0;
        var clock = Stopwatch.StartNew();
        while (hints.Busy && clock.Elapsed < TimeSpan.FromSeconds(60))
        {
            sim.Step();
            frames++;
            // 13 frames are more than 0.2 s of the game's own clock.
            if (frames == 13 && hints.Busy) Assert.True(hints.SpinnerShown && bar.spinner!.activeSelf, "the spinner shows");
        }
        Assert.False(hints.Busy);
        Assert.True(frames > 1, "frames ran while the hint was worked out");
        sim.Step();
        Assert.False(bar.spinner!.activeSelf);

        var answer = hints.lastAnswer!;
        Assert.True(answer.found, answer.reason);
        var (screw, hole) = hints.Shown!.Value;
        var holes = BoardCopy.Holes(Autoplayer.CurrentBoard()!);
        Assert.Same(holes[answer.fromHole], screw.BoardScrewHole);
        Assert.Same(holes[answer.toHole], hole);
        Assert.True(hints.screwMark!.gameObject.activeSelf && hints.holeMark!.gameObject.activeSelf);

        // Following it ends the pulse at once; a second request on the line answers without a search.
        Assert.True(HintPlayer.PlayShown(sim));
        sim.Step();
        Assert.Null(hints.Shown);
        Assert.False(hints.screwMark.gameObject.activeSelf);
        HintPlayer.Settle(sim);
        hints.Request();
        Assert.False(hints.Busy);
        Assert.NotNull(hints.Shown);
        Assert.Equal("on the line", hints.lastAnswer!.reason);

        // Left alone, the pulse ends after three seconds.
        sim.Run(HintService.PulseSeconds + 0.1f);
        Assert.Null(hints.Shown);
    }

    [Fact]
    public void The_hint_thread_ends_when_the_engine_is_disposed_with_its_scene_still_up()
    {
        var sim = AutoplaySession.Start(1, HintPlayer.Content);
        Assert.True(HintPlayer.Ask(sim)!.found);
        var worker = HintService.instance!.Worker!;
        Assert.True(worker.IsRunning, "the thread waits for the next question");
        sim.Dispose();
        var clock = Stopwatch.StartNew();
        while (worker.IsRunning && clock.Elapsed < TimeSpan.FromSeconds(20)) Thread.Sleep(20);
        Assert.False(worker.IsRunning, "the hint thread still holds the disposed engine");
    }

    [Fact]
    public void A_board_without_a_way_out_is_told_so_plainly_for_three_seconds()
    {
        var level = LevelFormat.Parse(AutoplayTests.Boxed, "boxed.json", out var error)!;
        Assert.True(level != null, error);
        using var sim = AutoplaySession.Start(1, HintPlayer.Content, level);
        var answer = HintPlayer.Ask(sim)!;
        Assert.False(answer.found);
        var hints = HintService.instance!;
        Assert.True(hints.MessageShown, answer.reason);
        Assert.Null(hints.Shown);
        var line = hints.message!;
        Assert.True(line.activeSelf);
        Assert.Equal("No way out from here — undo or restart", line.GetComponentInChildren<Text>()!.text);
        sim.Run(HintService.MessageSeconds + 0.1f);
        Assert.False(line.activeSelf);
    }

    [Fact]
    public void An_answer_for_a_board_that_moved_on_meanwhile_is_not_shown_and_the_board_as_it_is_gets_asked_again()
    {
        using var sim = AutoplaySession.Start(95, HintPlayer.Content);
        var hints = HintService.instance!;
        hints.Request();
        // A move before the answer comes.
        var view = BoardView.Read(Autoplayer.CurrentBoard())!;
        var plan = new MovePlanner().Search(view);
        var moved = view.screwIn[plan.moves[0].from]!;
        var input = ScrewPlayerInput.instance!;
        input.TapAt(BoardView.Flat(moved.transform.position));
        input.TapAt(BoardView.Flat(view.holes[plan.moves[0].to].transform.position));
        var clock = Stopwatch.StartNew();
        while (hints.Busy && clock.Elapsed < TimeSpan.FromSeconds(90)) { sim.Step(); Thread.Sleep(1); }
        sim.Step();
        Assert.False(hints.Busy);
        // What shows is an answer about the board after the move: its screw sits where the answer says.
        var answer = hints.lastAnswer!;
        Assert.True(answer.found, answer.reason);
        var (screw, _) = hints.Shown!.Value;
        Assert.Same(BoardCopy.Holes(Autoplayer.CurrentBoard()!)[answer.fromHole], screw.BoardScrewHole);
    }
}
