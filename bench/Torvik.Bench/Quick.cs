using System.Diagnostics;
using Torvik.Platform;

namespace Torvik.Bench;

/// <summary>Per-frame samples: wall time and managed bytes allocated on the game thread.</summary>
public sealed class Samples
{
    public readonly List<double> micros = new();
    public readonly List<long> bytes = new();

    public double Mean => micros.Count == 0 ? 0 : micros.Average();
    public double Percentile(double p) => Stats.Percentile(micros, p);
    public double MeanBytes => bytes.Count == 0 ? 0 : bytes.Average();
    public long MaxBytes => bytes.Count == 0 ? 0 : bytes.Max();
    public int AllocatingFrames => bytes.Count(b => b > 0);
}

public static class Stats
{
    public static double Percentile(List<double> values, double p)
    {
        if (values.Count == 0) return 0;
        var s = values.OrderBy(x => x).ToList();
        double rank = p / 100.0 * (s.Count - 1);
        int lo = (int)Math.Floor(rank), hi = (int)Math.Ceiling(rank);
        return s[lo] + (s[hi] - s[lo]) * (rank - lo);
    }

    public static double Median(List<double> values) => Percentile(values, 50);

    public static double ToMicros(long ticks) => ticks * 1e6 / Stopwatch.Frequency;
}

/// <summary>
/// The quick mode: the same measurements as the full run, taken by plain Stopwatch loops around
/// the same rigs, in well under a minute.
/// </summary>
public static class QuickRunner
{
    public static Results Run(LevelSize heaviest, LevelSize average, string contentRoot, int cycles, int loads, TextWriter log)
    {
        var results = new Results(heaviest, average);
        foreach (var level in new[] { heaviest, average })
        {
            log.WriteLine($"frames: {level}");
            var rig = GameRig.Open(level.number, contentRoot);
            results.Moves[level.number] = rig.MoveDescription;
            var frames = new Dictionary<PlayState, Samples>();
            var bare = new Dictionary<PlayState, Samples>();
            foreach (var s in Enum.GetValues<PlayState>()) { frames[s] = new Samples(); bare[s] = new Samples(); }

            // The rig has warmed up (optimised code, pools, caches): the measured cycles.
            for (int c = 0; c < cycles; c++) MeasureCycle(rig, frames, bare);

            foreach (var s in Enum.GetValues<PlayState>())
            {
                results.Frame[(level.number, s)] = FrameResult.From(frames[s]);
                results.Bare[(level.number, s)] = bare[s].Mean;
            }
            if (loads > 0) results.Loads[level.number] = MeasureLoads(rig, loads);
        }
        if (loads > 0) results.ListParse = MeasureListParse(contentRoot, loads);
        return results;
    }

    private static void MeasureCycle(GameRig rig, Dictionary<PlayState, Samples> frames, Dictionary<PlayState, Samples> bare)
    {
        var copyAt = new Dictionary<PlayState, BareWorld>();
        var frameCount = new Dictionary<PlayState, int>();
        PlayState? last = null;
        int reseatFrames = 0;
        rig.PrepareNext();
        for (int f = 0; f < rig.CycleLength; f++)
        {
            var state = rig.NextState;
            // The plain world copies the engine's at the start of each state (for the re-seat,
            // just after the tap that moves the screw, so it has the new joints).
            if (state != last && state != PlayState.Reseat) copyAt[state] = BareWorld.CopyOf(rig.Engine);
            if (state == PlayState.Reseat && reseatFrames == GameRig.LiftFrames + 1) copyAt[state] = BareWorld.CopyOf(rig.Engine);
            if (state == PlayState.Reseat) reseatFrames++;
            last = state;

            long b0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            rig.Frame();
            long t1 = Stopwatch.GetTimestamp();
            long b1 = GC.GetAllocatedBytesForCurrentThread();
            frames[state].micros.Add(Stats.ToMicros(t1 - t0));
            frames[state].bytes.Add(b1 - b0);
            frameCount[state] = frameCount.GetValueOrDefault(state) + 1;
        }
        // The same stretch of game time in the plain world: 5 steps of 0.02 s for 6 frames of 1/60 s.
        foreach (var (state, world) in copyAt)
        {
            int steps = (int)Math.Round(frameCount.GetValueOrDefault(state) * (1.0 / 60.0) / GameClock.FixedStep);
            for (int i = 0; i < steps; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                world.Step();
                bare[state].micros.Add(Stats.ToMicros(Stopwatch.GetTimestamp() - t0));
            }
        }
    }

    /// <summary>Level loads: template read and checked, level built, bodies and joints created.</summary>
    public static List<double> MeasureLoads(GameRig rig, int count)
    {
        var times = new List<double>();
        var engine = rig.Engine;
        var controller = TR_LevelController.instance!;
        for (int i = 0; i < count + 1; i++)
        {
            engine.Resources.ClearCache();
            long t0 = Stopwatch.GetTimestamp();
            LoadLevelOnce(engine, controller, rig.Level);
            long t1 = Stopwatch.GetTimestamp();
            if (i > 0) times.Add(Stats.ToMicros(t1 - t0));
            rig.Sim.Step();
        }
        rig.Reset();
        return times;
    }

    public static void LoadLevelOnce(Engine engine, TR_LevelController controller, int level)
    {
        controller.LoadLevel(level);
        engine.Physics.SyncTransforms();
    }

    /// <summary>The level list's first read on a fresh engine (the default list of every level).</summary>
    public static List<double> MeasureListParse(string contentRoot, int count)
    {
        var times = new List<double>();
        for (int i = 0; i < count + 1; i++)
        {
            using var engine = new Engine(contentRoot, GameLayers.Table);
            using var entered = engine.Enter();
            DataManager.ResetCache();
            long t0 = Stopwatch.GetTimestamp();
            var list = DataManager.levelConfigs;
            long t1 = Stopwatch.GetTimestamp();
            if (list.dataLevels.Count == 0) throw new InvalidOperationException("empty level list");
            if (i > 0) times.Add(Stats.ToMicros(t1 - t0));
        }
        return times;
    }
}
