using System.Diagnostics;
using System.Numerics;
using Torvik.Platform;
using Torvik.Platform.Testing;
using Xunit.Abstractions;

namespace Torvik.Robustness.Tests;

/// <summary>
/// One engine plays every default level again and again with the autoplayer, going on through the
/// victory popup's next button, for TORVIK_SOAK_SECONDS of wall time (60 by default, the quick mode
/// that CI runs; 600 or more is the long mode, run by hand). After each level load it measures:
/// - the managed heap after a full collection and the process working set; after a warm-up (the first
///   round of levels, and at least a quarter of the run), the last quarter's average may be at most
///   5 % above the first quarter's;
/// - the engine's objects outside the level in play, which must stay what they were after the first
///   round of levels, and the objects and physics bodies of each level, the same every time that
///   level loads from the second round on.
/// </summary>
public class SoakTests
{
    private const double AllowedGrowth = 0.05;
    private readonly ITestOutputHelper output;

    public SoakTests(ITestOutputHelper output) => this.output = output;

    private sealed record Sample(double at, long heap, long workingSet);

    [Fact]
    public void Autoplay_cycling_all_levels_keeps_memory_flat_and_leaks_no_objects()
    {
        double seconds = double.TryParse(Environment.GetEnvironmentVariable("TORVIK_SOAK_SECONDS"), out var s) && s > 0 ? s : 60;
        var levels = GameRig.DefaultLevels();
        var available = levels.ToHashSet();
        var rig = new GameRig(levels[0]).Start();
        var sim = rig.Sim;
        var engine = rig.Engine;
        var me = Process.GetCurrentProcess();

        var samples = new List<Sample>();
        var levelShape = new Dictionary<string, (int objects, int bodies)>();
        int? outsideBaseline = null;
        var faults = new List<string>();
        int played = 0, autoplayed = 0, forced = 0;
        long frames0 = engine.Time.frameCount;
        double gameSeconds0 = engine.Time.time;
        var clock = Stopwatch.StartNew();

        while (clock.Elapsed.TotalSeconds < seconds && faults.Count == 0)
        {
            // Measure the level just loaded, once the old one is gone and the new one's bodies are built.
            sim.Step(3);
            var root = rig.LevelRoot;
            if (root == null) { faults.Add("no level in play"); break; }
            int inLevel = Subtree(root);
            int outside = engine.Scenes.Objects.Count(o => o) - inLevel;
            int bodies = engine.Physics.bodyCount;
            // Things made once on first use (the booster reward's line on the victory popup, pooled
            // effects) are there after the first round of levels; from then on nothing may pile up.
            if (played == levels.Length) outsideBaseline = outside;
            if (outsideBaseline is int baseline && outside != baseline)
                faults.Add($"after {played} levels: {outside} objects outside the level, {baseline} after the first round: " +
                           string.Join(", ", engine.Scenes.Objects.Where(o => o && !IsUnder(o, root)).Select(o => o.name).GroupBy(n => n).Where(g => g.Count() > 1).Select(g => $"{g.Key} x{g.Count()}")));
            // The same from the second round on (the first also makes the world's shared anchor body
            // when a device first needs one).
            bool warm = played >= levels.Length;
            if (warm && levelShape.TryGetValue(root.name, out var shape))
            {
                if (shape != (inLevel, bodies)) faults.Add($"{root.name} loaded with {inLevel} objects and {bodies} bodies, in the second round {shape.objects} and {shape.bodies}");
            }
            else if (warm) levelShape[root.name] = (inLevel, bodies);

            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            me.Refresh();
            if (warm) samples.Add(new Sample(clock.Elapsed.TotalSeconds, GC.GetTotalMemory(forceFullCollection: true), me.WorkingSet64));

            // Play it.
            var result = new Autoplayer(sim, new AutoplayOptions { useBoosters = true, maxSeconds = 240f }).Play();
            if (result.won) autoplayed++;
            else
            {
                // A level the autoplayer cannot finish is blasted off the board, so the cycle goes on.
                forced++;
                foreach (var p in rig.LevelRoot!.GetComponentsInChildren<Plate>()) p.GetBomb();
                foreach (var j in rig.LevelRoot!.GetComponentsInChildren<Joint2D>()) j.enabled = false;
            }
            if (!sim.RunUntil(() => TorvikManager.Instance.gameState == TypeManager.GameState.Win, 600)) { faults.Add($"{root.name} was not won"); break; }
            var popup = rig.Ui.victory.gameObject;
            if (!sim.RunUntil(() => popup.activeInHierarchy, 400)) { faults.Add("no victory popup"); break; }
            sim.Step(70);   // the interstitial moment
            // After the last level with a template, the cycle starts again from the first.
            if (!available.Contains(DataManager.indexLevel_TR + 1)) DataManager.indexLevel_TR = levels[0] - 1;
            sim.TapButton(rig.Ui.victoryNext);
            sim.Step();
            played++;
        }

        double wall = clock.Elapsed.TotalSeconds;
        double game = engine.Time.time - gameSeconds0;
        var after = samples.Where(x => x.at >= wall / 4).ToList();
        int q = Math.Max(1, after.Count / 4);
        double Avg(IEnumerable<Sample> xs, Func<Sample, long> f) => xs.Average(x => (double)f(x));
        double heapFirst = Avg(after.Take(q), x => x.heap), heapLast = Avg(after.TakeLast(q), x => x.heap);
        double wsFirst = Avg(after.Take(q), x => x.workingSet), wsLast = Avg(after.TakeLast(q), x => x.workingSet);
        output.WriteLine($"soak {wall:0} s: {played} levels ({autoplayed} by the autoplayer, {forced} blasted), {engine.Time.frameCount - frames0} frames, " +
                         $"{game:0} s of game time ({game / wall:0} x real time), {samples.Count} samples");
        output.WriteLine($"managed heap {heapFirst / 1e6:0.00} MB -> {heapLast / 1e6:0.00} MB ({(heapLast / heapFirst - 1) * 100:+0.0;-0.0} %), " +
                         $"working set {wsFirst / 1e6:0.0} MB -> {wsLast / 1e6:0.0} MB ({(wsLast / wsFirst - 1) * 100:+0.0;-0.0} %), " +
                         $"objects outside the level {outsideBaseline}, levels seen {levelShape.Count}");

        Assert.True(faults.Count == 0, string.Join("\n", faults));
        Assert.True(played >= levels.Length, $"only {played} levels were played in {wall:0} s");
        Assert.True(after.Count >= 8, $"only {after.Count} samples after the warm-up");
        Assert.True(heapLast <= heapFirst * (1 + AllowedGrowth), $"managed heap grew from {heapFirst:0} to {heapLast:0} bytes");
        Assert.True(wsLast <= wsFirst * (1 + AllowedGrowth), $"working set grew from {wsFirst:0} to {wsLast:0} bytes");
    }

    private static bool IsUnder(SceneObject o, SceneObject root)
    {
        for (var t = o.transform; t != null; t = t.parent) if (t.gameObject == root) return true;
        return false;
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
