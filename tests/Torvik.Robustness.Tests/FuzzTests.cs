using System.Diagnostics;
using System.Numerics;
using Torvik.Platform;
using Xunit.Abstractions;

namespace Torvik.Robustness.Tests;

/// <summary>
/// Random play on every default level: seeded taps on screws, holes, plates and empty spots, holds of
/// random length, booster selections, waits, resets, and the victory popup's buttons when a level is
/// won. After every action the board's invariants hold, no error was logged, and the game state only
/// ever moved Ready -> Playing -> Win -> Playing (a load), or back to Ready while a teaching card that
/// came with a load is up (the random taps close it).
///
/// TORVIK_FUZZ_SEED picks another base seed, TORVIK_FUZZ_ACTIONS another number of actions per level;
/// a failure prints the level, the seed and the last actions, and the same seed replays it exactly.
/// </summary>
public class FuzzTests
{
    private const int DefaultSeed = 1_736_021;
    private const int DefaultActionsPerLevel = 3000;
    private readonly ITestOutputHelper output;

    public FuzzTests(ITestOutputHelper output) => this.output = output;

    [Fact]
    public void Random_play_on_every_default_level_keeps_the_board_sound()
    {
        int baseSeed = EnvInt("TORVIK_FUZZ_SEED", DefaultSeed);
        int actions = EnvInt("TORVIK_FUZZ_ACTIONS", DefaultActionsPerLevel);
        var levels = GameRig.DefaultLevels();
        Assert.NotEmpty(levels);

        // Each slot is written by the one thread that drew its index and read only after the
        // joins, so the array needs no lock.
        var results = new LevelFuzzer.Result[levels.Length];
        // Starts at -1 because Interlocked.Increment returns the new value: the first thread to
        // ask gets index 0.
        int next = -1;
        var clock = Stopwatch.StartNew();
        // A fuzzer is built and run on the same thread, since its engine belongs to the calling
        // thread. The last Thread argument gives each one a 16 MB stack.
        var threads = Enumerable.Range(0, Math.Min(levels.Length, Environment.ProcessorCount)).Select(_ => new Thread(() =>
        {
            int i;
            while ((i = Interlocked.Increment(ref next)) < levels.Length)
                results[i] = new LevelFuzzer(levels[i], LevelSeed(baseSeed, levels[i])).Run(actions);
        }, 16 * 1024 * 1024)).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());

        long totalActions = results.Sum(r => r.actions), totalFrames = results.Sum(r => r.frames);
        output.WriteLine($"fuzzed {levels.Length} levels, {totalActions} actions, {totalFrames} frames, " +
                         $"{results.Sum(r => r.wins)} wins, {results.Sum(r => r.moves)} re-seats, {results.Sum(r => r.boosters)} boosters used, " +
                         $"in {clock.Elapsed.TotalSeconds:0.0} s (base seed {baseSeed})");
        // Failures are reported before the action counts are compared, because a faulted level
        // stops early and would otherwise show up only as a wrong count.
        var failed = results.Where(r => r.failure != null).Select(r => r.failure!).ToList();
        Assert.True(failed.Count == 0, string.Join("\n\n", failed));
        // Each level really was played (and not stopped early by a dead scene).
        Assert.All(results, r => Assert.Equal(actions, r.actions));
    }

    /// <summary>
    /// The product leaves the int range with the default seed, so it wraps on purpose: 1736021 *
    /// 7919 becomes 862648411, and level 1 adds 104729 to give 862753140. Changing the formula
    /// makes the seeds of old runs play differently.
    /// </summary>
    private static int LevelSeed(int baseSeed, int level) => unchecked(baseSeed * 7919 + level * 104_729);

    /// <summary>
    /// An unset variable reads as null, which TryParse refuses like any other non-number, so both
    /// give the fallback.
    /// </summary>
    private static int EnvInt(string name, int fallback)
        => int.TryParse(Environment.GetEnvironmentVariable(name), out var v) ? v : fallback;
}

/// <summary>One level's random play on its own engine; call <see cref="Run"/> on the thread that owns it.</summary>
internal sealed class LevelFuzzer
{
    public sealed record Result(int level, int seed, long actions, long frames, int wins, int moves, int boosters, string? failure);

    private readonly int level, seed;
    private readonly Random rng;
    private GameRig rig = null!;
    private readonly Queue<string> recent = new();
    /// <summary>
    /// Set only through ??=, so the earliest cause is reported and not what followed from it.
    /// </summary>
    private string? fault;
    private int wins, moves, boosters;
    /// <summary>
    /// The level root at the moment of the win; leaving Win with the same root means that nothing
    /// was loaded.
    /// </summary>
    private SceneObject? rootAtWin;

    public LevelFuzzer(int level, int seed)
    {
        this.level = level;
        this.seed = seed;
        rng = new Random(seed);
    }

    public Result Run(int actions)
    {
        long done = 0;
        try
        {
            rig = new GameRig(level).Start();
            // Hooked once Start has run the first frame, so only later state changes are judged.
            rig.OnStateChange = CheckTransition;
            Check("start");
            // An action that ends in a fault still counts, but one that throws skips the
            // increment: trouble in the fifth action reports 5 or 4.
            for (; done < actions && fault == null; done++)
            {
                string what = Act();
                Check(what);
            }
        }
        catch (Exception e)
        {
            // An exception does not replace a fault noted earlier in the same action.
            fault ??= $"exception: {e}";
        }
        // The rig is still null here when its constructor or Start threw, hence the
        // null-conditional reads.
        string? failure = fault == null ? null :
            $"level {level}, seed {seed}, after {done} actions ({rig?.Frames} frames): {fault}\n  last actions: {string.Join(" | ", recent)}";
        var result = new Result(level, seed, done, rig?.Frames ?? 0, wins, moves, boosters, failure);
        rig?.Dispose();
        return result;
    }

    private void CheckTransition(TypeManager.GameState from, TypeManager.GameState to)
    {
        bool allowed = (from, to) is (TypeManager.GameState.Ready, TypeManager.GameState.Playing)
            or (TypeManager.GameState.Playing, TypeManager.GameState.Win)
            or (TypeManager.GameState.Win, TypeManager.GameState.Playing)
            || (to == TypeManager.GameState.Ready && CardUp());
        if (!allowed) { fault ??= $"state went {from} -> {to}"; return; }
        if (to == TypeManager.GameState.Win)
        {
            wins++;
            rootAtWin = rig.LevelRoot;
            var standing = rig.LevelRoot is { } r
                ? r.GetComponentsInChildren<Plate>(true).Where(p => p && p.transform.position.Y >= BoardMetrics.DropY).Select(p => p.name).ToList()
                : new List<string>();
            if (standing.Count > 0) fault ??= $"won with plates still on the board: {string.Join(", ", standing)}";
        }
        if (from == TypeManager.GameState.Win && rig.LevelRoot == rootAtWin)
            fault ??= "left Win without a level load";
    }

    private static bool CardUp() => TeachingCard.instance is { IsShown: true };

    private void Check(string what)
    {
        // Remembered before the checks, so the action that caused a fault is the last one in the
        // report.
        Remember(what);
        if (rig.Errors.Count > 0) { fault ??= "error logged: " + string.Join(" / ", rig.Errors); return; }
        var faults = BoardChecks.Faults(rig.LevelRoot);
        if (faults.Count > 0) fault ??= string.Join("; ", faults);
    }

    private void Remember(string what)
    {
        recent.Enqueue(what);
        while (recent.Count > 14) recent.Dequeue();
    }

    // ---- actions ----

    private string Act()
    {
        if (rig.State == TypeManager.GameState.Win) return LeaveVictory();
        var board = rig.Board;
        if (board == null) { rig.Frame(30); return "no board: wait 30"; }
        KeepBoosters();

        // The roll splits into bands: 32% screws, 30% holes, 6% plates, 6% anywhere, 10% holds, 7%
        // boosters, 8% waits and 1% resets. A roll of 70 taps anywhere. Replays depend on the
        // order and number of draws, so one extra draw shifts everything after it.
        int roll = rng.Next(100);
        if (roll < 32) return TapAt(ScrewPoint(board), "screw");
        if (roll < 62) return TapAt(HolePoint(board), "hole");
        if (roll < 68) return TapAt(PlatePoint(board), "plate");
        if (roll < 74) return TapAt(AnyPoint(), "anywhere");
        if (roll < 84) return Hold();
        if (roll < 91) return SelectBooster();
        if (roll < 99) { int n = rng.Next(1, 90); rig.Frame(n); return $"wait {n}"; }
        rig.TapButton(rig.Ui.reset);
        return "reset";
    }

    private string TapAt(Vector2? world, string kind)
    {
        if (world is not { } w) { rig.Frame(30); return $"no {kind}: wait 30"; }
        // Compared after the tap, so one tap adds at most one to moves, however many screws
        // changed their hole.
        int before = Seated();
        // Sometimes the release comes late, and sometimes the next tap follows at once.
        rig.Press(rig.ToScreen(w), rng.Next(4) == 0 ? rng.Next(2, 8) : 1);
        if (rng.Next(3) == 0) rig.Frame(rng.Next(1, 30));
        if (Seated() != before) moves++;
        return $"tap {kind} ({w.X:0.00}, {w.Y:0.00})";
    }

    private string Hold()
    {
        var board = rig.Board!;
        // An empty board side falls through to a free point, just as the third case does, so a
        // hold always has somewhere to press.
        Vector2 at = rng.Next(3) switch { 0 => ScrewPoint(board), 1 => PlatePoint(board), _ => null } ?? AnyPoint();
        int frames = rng.Next(2, 45);
        rig.Press(rig.ToScreen(at), frames);
        return $"hold {frames} ({at.X:0.00}, {at.Y:0.00})";
    }

    private string SelectBooster()
    {
        var bar = SceneObject.FindObjectOfType<BoosterBar>();
        if (bar == null || bar.slots.Length == 0) { rig.Frame(); return "no booster bar"; }
        var slot = bar.slots[rng.Next(bar.slots.Length)];
        var manager = ItemManager.Instance;
        // Taken before the selection, so that a lower count afterwards shows that the booster was
        // spent.
        int before = manager?.ItemCount(slot.item.itemType) ?? 0;
        rig.TapButton(slot.button);
        // The booster acts on the next held point: a screw or a plate.
        var target = rng.Next(2) == 0 ? ScrewPoint(rig.Board!) : PlatePoint(rig.Board!);
        // One time in four nothing is pressed, which leaves the selection pending for whatever
        // action comes next.
        if (target is { } t && rng.Next(4) != 0) rig.Press(rig.ToScreen(t), rng.Next(1, 4));
        if (manager != null && manager.ItemCount(slot.item.itemType) < before) boosters++;
        return $"booster {slot.item.itemType}" + (target is { } u ? $" at ({u.X:0.00}, {u.Y:0.00})" : "");
    }

    private string LeaveVictory()
    {
        var ui = rig.Ui;
        if (!rig.RunUntil(() => ui.victory.gameObject.activeInHierarchy, (int)((TorvikManager.WinDelay + 1f) * 60)))
        {
            fault ??= "the victory popup did not show after a win";
            return "victory: no popup";
        }
        // The last level's first win puts its one-time panel over the popup: the player closes it first.
        if (ui.allLevels.activeInHierarchy) rig.TapButton(ui.allLevelsContinue);
        // Next plays the level after the one won; only levels with a template in the content folder are played.
        bool next = rng.Next(2) == 0 && File.Exists(Path.Combine(GameRig.ContentRoot, "levels1", $"Level {DataManager.indexLevel_TR + 1}.json"));
        rig.TapButton(next ? ui.victoryNext : ui.victoryReplay);
        if (rig.State != TypeManager.GameState.Playing && !(rig.State == TypeManager.GameState.Ready && CardUp()))
            fault ??= $"the victory popup's {(next ? "next" : "replay")} left the state at {rig.State}";
        return next ? "victory: next" : "victory: replay";
    }

    /// <summary>Keeps a booster or two on hand, so that selections keep finding something to spend.</summary>
    private static void KeepBoosters()
    {
        // Stock is topped up to 2 only when it has run out, so a booster spent during an action
        // still shows as a drop in the count.
        var m = ItemManager.Instance;
        if (m == null) return;
        foreach (Item.ItemType t in Enum.GetValues<Item.ItemType>())
            if (m.ItemCount(t) <= 0) m.SetItemAmount(t, 2);
    }

    /// <summary>
    /// Folds the occupied holes into one number in screw order, so two screws trading places shows:
    /// hashes 5 and 7 give 5 * 31 + 7 = 162, the other way round 222. Screws without a hole are
    /// left out, and no level gives 0.
    /// </summary>
    private int Seated()
    {
        var root = rig.LevelRoot;
        if (!root) return 0;
        int h = 0;
        foreach (var s in root!.GetComponentsInChildren<Screw>(true))
            if (s && s.BoardScrewHole) h = h * 31 + s.BoardScrewHole!.GetHashCode();
        return h;
    }

    // ---- where ----

    private Vector2 Jitter(Vector2 p) => rng.Next(3) == 0 ? p + new Vector2(Range(-0.35f, 0.35f), Range(-0.35f, 0.35f)) : p;

    /// <summary>
    /// Scales a draw from 0 up to 1 onto a to b: for -5 and 5, a draw of 0.25 gives -2.5.
    /// </summary>
    private float Range(float a, float b) => a + (float)rng.NextDouble() * (b - a);

    /// <summary>
    /// Null when no live screw is left, which callers turn into a wait, a free point or no press.
    /// </summary>
    private Vector2? ScrewPoint(ScrewBoard board)
    {
        var live = board.screws.Where(s => s && s.gameObject.activeInHierarchy).ToList();
        return live.Count == 0 ? null : Jitter(GameRig.Flat(live[rng.Next(live.Count)].transform.position));
    }

    /// <summary>
    /// Ad holes are drawn from the same list as ordinary ones, so each active hole is equally
    /// likely.
    /// </summary>
    private Vector2? HolePoint(ScrewBoard board)
    {
        var holes = board.boardScrewHoles.Concat(board.adScrewHoles).Where(h => h && h.gameObject.activeInHierarchy).ToList();
        return holes.Count == 0 ? null : Jitter(GameRig.Flat(holes[rng.Next(holes.Count)].transform.position));
    }

    /// <summary>
    /// Plates that have fallen to DropY or below are no longer targets, though they may still be in
    /// the board's list.
    /// </summary>
    private Vector2? PlatePoint(ScrewBoard board)
    {
        var plates = board.plates.Where(p => p && p.transform.position.Y > BoardMetrics.DropY).ToList();
        return plates.Count == 0 ? null : Jitter(GameRig.Flat(plates[rng.Next(plates.Count)].transform.position));
    }

    /// <summary>
    /// Covers 6.4 by 10 world units around the origin, with no regard to what lies there.
    /// </summary>
    private Vector2 AnyPoint() => new(Range(-3.2f, 3.2f), Range(-5f, 5f));
}
