using System.Diagnostics;
using System.Numerics;
using Torvik.Platform;
using Torvik.Platform.Testing;
using Xunit.Abstractions;

namespace Torvik.Robustness.Tests;

/// <summary>
/// One engine plays every default level again and again with the autoplayer, going on through the
/// victory popup's next button, for TORVIK_SOAK_SECONDS of wall time (60 by default, the quick mode
/// that CI runs; 600 or more is the long mode, run by hand) and three rounds of levels at least.
/// After the first round of levels:
/// - between two levels (the won one closed, the next not yet built) the engine's objects and physics
///   bodies are exactly what they were the first time, and each level loads with the same objects
///   and bodies every time it comes round;
/// - the managed heap after a full collection and the process working set, taken between levels,
///   grow by at most 5 % from the first half of the run after the warm-up to the second, each level
///   set beside itself: what the engine still holds after closing a level depends on which level it
///   was (between levels 1 and 31 it differs by some megabytes), so a plain average of the first and
///   last samples would measure where in the cycle of levels they fell rather than any growth.
/// </summary>
public class SoakTests
{
    private const double AllowedGrowth = 0.05;
    private readonly ITestOutputHelper output;

    public SoakTests(ITestOutputHelper output) => this.output = output;

    private sealed record Sample(double at, string level, long heap, long workingSet);

    [Fact]
    public void Autoplay_cycling_all_levels_keeps_memory_flat_and_leaks_no_objects()
    {
        double seconds = double.TryParse(Environment.GetEnvironmentVariable("TORVIK_SOAK_SECONDS"), out var s) && s > 0 ? s : 60;
        var levels = GameRig.DefaultLevels();
        var available = levels.ToHashSet();
        using var rig = new GameRig(levels[0]).Start();
        var sim = rig.Sim;
        var engine = rig.Engine;
        var me = Process.GetCurrentProcess();

        var samples = new List<Sample>();
        var levelShape = new Dictionary<string, (int objects, int bodies)>();
        (int objects, int bodies)? scene = null;
        var faults = new List<string>();
        int played = 0, autoplayed = 0, forced = 0;
        long frames0 = engine.Time.frameCount;
        double gameSeconds0 = engine.Time.time;
        var clock = Stopwatch.StartNew();

        // At least three rounds of levels, so that every level is sampled in both halves after the
        // first round; a slow machine gets up to four times the wall time for them.
        bool More() => clock.Elapsed.TotalSeconds < seconds
                       || (played < 3 * levels.Length && clock.Elapsed.TotalSeconds < 4 * seconds);
        while (More() && faults.Count == 0)
        {
            // The level just loaded, once its bodies are built: the same every time it comes round.
            sim.Step(3);
            engine.Physics.SyncTransforms();
            var root = rig.LevelRoot;
            if (root == null) { faults.Add("no level in play"); break; }
            bool warm = played >= levels.Length;
            var shape = (Subtree(root), engine.Physics.bodyCount);
            if (!warm) { }
            else if (!levelShape.TryGetValue(root.name, out var first)) levelShape[root.name] = shape;
            else if (first != shape) faults.Add($"{root.name} loaded with {shape.Item1} objects and {shape.Item2} bodies, in the second round {first.objects} and {first.bodies}");

            // Play it.
            var result = new Autoplayer(sim, new AutoplayOptions { useBoosters = true, maxSeconds = 240f }).Play();
            if (result.won) autoplayed++;
            else
            {
                // A level the autoplayer cannot finish is blasted off the board, so the cycle goes on.
                forced++;
                foreach (var p in root.GetComponentsInChildren<Plate>()) p.GetBomb();
                foreach (var j in root.GetComponentsInChildren<Joint2D>()) j.enabled = false;
            }
            if (!sim.RunUntil(() => TorvikManager.Instance.gameState == TypeManager.GameState.Win, 600)) { faults.Add($"{root.name} was not won"); break; }
            var popup = rig.Ui.victory.gameObject;
            if (!sim.RunUntil(() => popup.activeInHierarchy, 400)) { faults.Add("no victory popup"); break; }
            sim.Step(70);   // the interstitial moment

            // Between two levels, with the one won closed and the next not built yet, the engine
            // holds only the scene: its objects, bodies and memory must not grow from level to level.
            // Things made once on first use (the booster reward's line, pooled effects, the world's
            // shared anchor body) are there after the first round.
            rig.Controller.CloseLevel();
            sim.Step(2);
            engine.Physics.SyncTransforms();   // the world lets go of destroyed bodies when it next prepares
            int objects = engine.Scenes.Objects.Count(o => o), bodies = engine.Physics.bodyCount;
            if (warm)
            {
                scene ??= (objects, bodies);
                if ((objects, bodies) != scene.Value)
                    faults.Add($"after {played} levels: {objects} objects and {bodies} bodies between levels, {scene.Value.objects} and {scene.Value.bodies} after the first round: " +
                               string.Join(", ", engine.Scenes.Objects.Where(o => o).GroupBy(o => o.name).Where(g => g.Count() > 1).Select(g => $"{g.Key} x{g.Count()}")));
                // An aggressive collection also hands freed heap memory back, so the working set
                // shows what is held rather than what the collector kept in reserve.
                GC.Collect();
                GC.WaitForPendingFinalizers();
                GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
                me.Refresh();
                samples.Add(new Sample(clock.Elapsed.TotalSeconds, root.name, GC.GetTotalMemory(forceFullCollection: true), me.WorkingSet64));
            }

            // After the last level with a template, the cycle starts again from the first.
            if (!available.Contains(DataManager.indexLevel_TR + 1)) DataManager.indexLevel_TR = levels[0] - 1;
            // The last level's first win puts its one-time panel over the popup: closed first, as a player does.
            if (rig.Ui.allLevels.activeInHierarchy) sim.TapButton(rig.Ui.allLevelsContinue);
            sim.TapButton(rig.Ui.victoryNext);
            played++;
        }

        double wall = clock.Elapsed.TotalSeconds;
        double game = engine.Time.time - gameSeconds0;
        var after = samples.Where(x => x.at >= wall / 4).ToList();   // the first round, and at least a quarter of the run, is the warm-up
        double middle = after.Count > 0 ? (after[0].at + after[^1].at) / 2 : 0;
        // Levels seen in both halves, each half's samples of a level averaged, summed over those levels.
        var matched = after.GroupBy(x => x.level)
            .Select(g => (early: g.Where(x => x.at < middle).ToList(), late: g.Where(x => x.at >= middle).ToList()))
            .Where(g => g.early.Count > 0 && g.late.Count > 0).ToList();
        double Sum(Func<(List<Sample> early, List<Sample> late), List<Sample>> half, Func<Sample, long> f) =>
            matched.Sum(g => half(g).Average(x => (double)f(x)));
        double heapFirst = Sum(g => g.early, x => x.heap), heapLast = Sum(g => g.late, x => x.heap);
        double wsFirst = Sum(g => g.early, x => x.workingSet), wsLast = Sum(g => g.late, x => x.workingSet);
        int levelsMatched = matched.Count;
        heapFirst /= Math.Max(1, levelsMatched); heapLast /= Math.Max(1, levelsMatched);
        wsFirst /= Math.Max(1, levelsMatched); wsLast /= Math.Max(1, levelsMatched);
        output.WriteLine($"soak {wall:0} s: {played} levels ({autoplayed} by the autoplayer, {forced} blasted), {engine.Time.frameCount - frames0} frames, " +
                         $"{game:0} s of game time ({game / wall:0} x real time), {samples.Count} samples");
        output.WriteLine($"managed heap {heapFirst / 1e6:0.00} MB -> {heapLast / 1e6:0.00} MB ({(heapLast / heapFirst - 1) * 100:+0.0;-0.0} %), " +
                         $"working set {wsFirst / 1e6:0.0} MB -> {wsLast / 1e6:0.0} MB ({(wsLast / wsFirst - 1) * 100:+0.0;-0.0} %), " +
                         $"between levels {scene?.objects} objects and {scene?.bodies} bodies, levels seen again {levelShape.Count}, {levelsMatched} levels in both halves");

        Assert.True(faults.Count == 0, string.Join("\n", faults));
        Assert.True(played >= levels.Length, $"only {played} levels were played in {wall:0} s");
        Assert.True(after.Count >= 8, $"only {after.Count} samples after the warm-up");
        Assert.True(levelsMatched >= 8, $"only {levelsMatched} levels were sampled in both halves of the run after the warm-up");
        Assert.True(heapLast <= heapFirst * (1 + AllowedGrowth), $"managed heap grew from {heapFirst:0} to {heapLast:0} bytes");
        Assert.True(wsLast <= wsFirst * (1 + AllowedGrowth), $"working set grew from {wsFirst:0} to {wsLast:0} bytes");
    }

    private static int Subtree(SceneObject root)
    {
        int n = 0;
        var stack = new Stack<Transform>();
        stack.Push(root.transform);
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            if (t.gameObject) n++;
            foreach (var c in t.children) stack.Push(c);
        }
        return n;
    }
}
