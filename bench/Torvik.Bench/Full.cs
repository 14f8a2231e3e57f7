/*
 * Runs the full measurement of frame, bare physics step, level load and list parse through
 * BenchmarkDotNet and gathers the figures into one Results. FullRunner first fills the static
 * BenchTarget, which the benchmark classes read for their content root and level parameters, and
 * then converts the classes to benchmark cases. Each iteration times a single call, and the
 * iteration setups do the unmeasured work of bringing the game to the right point. Afterwards the
 * reports are sorted into Results by benchmark method name, and a separate QuickRunner pass
 * replaces the byte counts of the frames.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Diagnosers;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Torvik.Platform;

namespace Torvik.Bench;

/// <summary>What the full run measures on: set before BenchmarkDotNet starts (it runs in this process).</summary>
public static class BenchTarget
{
    public static string ContentRoot = "";
    /// <summary>
    /// Read through LevelValues when a class is converted to benchmark cases, so it must be filled
    /// before TypeToBenchmarks is called.
    /// </summary>
    public static int[] Levels = Array.Empty<int>();
}

/// <summary>One engine frame of the gameplay scene in a given state of play; each iteration times one frame.</summary>
public class FrameBenchmarks
{
    [ParamsSource(nameof(LevelValues))] public int Level;
    /// <summary>
    /// Combines with Level: two levels and three states make six cases, each with its own Setup.
    /// </summary>
    [ParamsAllValues] public PlayState State;
    public static IEnumerable<int> LevelValues() => BenchTarget.Levels;

    private GameRig rig = null!;

    [GlobalSetup] public void Setup() => rig = GameRig.Open(Level, BenchTarget.ContentRoot);
    /// <summary>
    /// Frames of other states are played here, untimed. SkipTo also does the reload at the cycle's
    /// end, so the PrepareNext inside the timed Frame finds nothing left to do.
    /// </summary>
    [IterationSetup] public void NextFrame() => rig.SkipTo(State);
    [Benchmark] public void Frame() => rig.Frame();
}

/// <summary>One step of plain Aether holding a copy of the same bodies and joints, taken at the start of the state.</summary>
public class BareAetherBenchmarks
{
    [ParamsSource(nameof(LevelValues))] public int Level;
    [ParamsAllValues] public PlayState State;
    public static IEnumerable<int> LevelValues() => BenchTarget.Levels;

    private GameRig rig = null!;
    private BareWorld world = null!;
    /// <summary>
    /// Steps taken on the current copy, and the number after which a new copy is due.
    /// </summary>
    private int steps, stateSteps;

    [GlobalSetup]
    public void Setup()
    {
        rig = GameRig.Open(Level, BenchTarget.ContentRoot);
        // Turns the state's frames into physics steps, five for every six frames: 60 idle frames
        // give 50 steps, 50 re-seat frames give 41 (rounded down) and 120 swing frames give 100.
        // Multiplying before dividing matters, as 5 / 6 alone is 0 in integers.
        stateSteps = State switch
        {
            PlayState.Idle => GameRig.IdleFrames,
            PlayState.Reseat => GameRig.LiftFrames + GameRig.SeatFrames,
            _ => GameRig.SwingFrames,
        } * 5 / 6;
        Copy();
    }

    private void Copy()
    {
        rig.SkipTo(State);
        // The loop runs LiftFrames + 1 = 21 frames, cycle frames 60 to 80; the tap on the new hole
        // is given in frame 80, so the copy is taken just after it.
        if (State == PlayState.Reseat)
            for (int i = 0; i <= GameRig.LiftFrames; i++) rig.Frame();   // past the tap that moves the screw
        world = BareWorld.CopyOf(rig.Engine);
        steps = 0;
        // Moves the rig out of the measured state. SkipTo returns at once when the next frame is
        // already in the wanted state, so without this the next Copy would start partway through
        // the state instead of at its beginning.
        rig.SkipTo(PlayState.Idle == State ? PlayState.Reseat : PlayState.Idle);
    }

    [IterationSetup]
    public void NextStep()
    {
        // Copying happens in the setup, outside the timing. For the swing, one copy serves 100
        // steps and the next iteration starts from a new one, so the bodies don't go on coming to
        // rest over the whole run.
        if (steps >= stateSteps) Copy();
        steps++;
    }

    [Benchmark] public void Step() => world.Step();
}

/// <summary>A level load: template read and checked, level built, bodies and joints created.</summary>
public class LoadBenchmarks
{
    [ParamsSource(nameof(LevelValues))] public int Level;
    public static IEnumerable<int> LevelValues() => BenchTarget.Levels;

    private GameRig rig = null!;

    [GlobalSetup] public void Setup() => rig = GameRig.Open(Level, BenchTarget.ContentRoot);

    [IterationSetup]
    public void Fresh()
    {
        // Runs a frame on the level left by the previous load before the cache is cleared, so
        // neither is part of the timed load.
        rig.Sim.Step();
        rig.Engine.Resources.ClearCache();
    }

    [Benchmark] public void Load() => QuickRunner.LoadLevelOnce(rig.Engine, TR_LevelController.instance!, Level);
}

/// <summary>The level list's first read on a fresh engine.</summary>
public class ListParseBenchmarks
{
    private Torvik.Platform.Engine engine = null!;

    [IterationSetup]
    public void Fresh()
    {
        engine = new Torvik.Platform.Engine(BenchTarget.ContentRoot);
        // The level list is held statically by DataManager, so a new engine alone would not force
        // another parse.
        DataManager.ResetCache();
    }

    /// <summary>
    /// Returning the count hands BenchmarkDotNet a result to consume, which keeps the read from
    /// being optimised away.
    /// </summary>
    [Benchmark] public int FirstParse() => DataManager.levelConfigs.dataLevels.Count;
}

public static class FullRunner
{
    /// <summary>The frame benchmarks alone, on one level (for looking into one figure of the full run).</summary>
    public static void FramesOnly(int level, string contentRoot)
    {
        BenchTarget.ContentRoot = contentRoot;
        BenchTarget.Levels = new[] { level };
        var config = ManualConfig.CreateMinimumViable().AddJob(FrameJob()).WithOptions(ConfigOptions.DisableOptimizationsValidator);
        BenchmarkRunner.Run(BenchmarkConverter.TypeToBenchmarks(typeof(FrameBenchmarks), config));
    }

    /// <summary>
    /// In-process is required because the benchmarks read BenchTarget's static fields, which would
    /// be at their defaults in another process. One invocation per iteration is required because
    /// the setup runs once per iteration: a batch of frames could run out of the chosen state.
    /// </summary>
    private static Job FrameJob() => Job.Default
            .WithToolchain(InProcessEmitToolchain.Instance)
            .WithStrategy(RunStrategy.Monitoring)
            .WithInvocationCount(1).WithUnrollFactor(1)
            .WithGcForce(false)
            .WithWarmupCount(30).WithIterationCount(400).WithLaunchCount(1);

    public static Results Run(LevelSize heaviest, LevelSize average, string contentRoot, int levelCount)
    {
        BenchTarget.ContentRoot = contentRoot;
        BenchTarget.Levels = new[] { heaviest.number, average.number };
        var job = Job.Default
            .WithToolchain(InProcessEmitToolchain.Instance)
            .WithStrategy(RunStrategy.Monitoring)
            .WithInvocationCount(1).WithUnrollFactor(1)
            // No forced collection between iterations: play has none, and one flushes the caches before every frame.
            .WithGcForce(false)
            .WithWarmupCount(30).WithIterationCount(400).WithLaunchCount(1);
        // A function rather than one config, since loads get a job of their own with 60 iterations
        // after 5 warm-ups.
        IConfig Config(Job j) => ManualConfig.CreateMinimumViable().AddJob(j).AddDiagnoser(MemoryDiagnoser.Default)
            .WithOptions(ConfigOptions.DisableOptimizationsValidator);
        var config = Config(job);
        var summaries = BenchmarkRunner.Run(new[]
        {
            BenchmarkConverter.TypeToBenchmarks(typeof(FrameBenchmarks), config),
            BenchmarkConverter.TypeToBenchmarks(typeof(BareAetherBenchmarks), config),
            BenchmarkConverter.TypeToBenchmarks(typeof(LoadBenchmarks), Config(job.WithIterationCount(60).WithWarmupCount(5))),
            BenchmarkConverter.TypeToBenchmarks(typeof(ListParseBenchmarks), config),
        });

        var results = new Results(heaviest, average)
        {
            Method = "BenchmarkDotNet 0.15.8 (in-process, monitoring strategy: one frame, one plain step, one load or one parse per iteration, "
                   + "400 iterations after 30 warm-up; bytes below). Frame p99 is over those single-frame iterations.",
        };
        foreach (var summary in summaries)
        {
            foreach (var report in summary.Reports)
            {
                var stats = report.ResultStatistics;
                // A case that produced no measurements is left out, so its key is missing from the
                // results.
                if (stats == null) continue;
                var c = report.BenchmarkCase;
                string method = c.Descriptor.WorkloadMethod.Name;
                // Parameters are looked up by name. A class without them falls back to level 0 or
                // Idle, values its branch below doesn't use.
                int level = c.Parameters.Items.FirstOrDefault(p => p.Name == "Level")?.Value is int l ? l : 0;
                var state = c.Parameters.Items.FirstOrDefault(p => p.Name == "State")?.Value is PlayState s ? s : PlayState.Idle;
                double meanUs = stats.Mean / 1000.0;
                long bytes = report.GcStats.GetBytesAllocatedPerOperation(c) ?? 0;
                // AllMeasurements also holds warm-up iterations; only the actual workload ones are
                // kept, converted from nanoseconds to microseconds per operation: 250,000 ns for
                // one operation becomes 250.
                var values = report.AllMeasurements
                    .Where(m => m.IterationMode == IterationMode.Workload && m.IterationStage == IterationStage.Actual)
                    .Select(m => m.Nanoseconds / m.Operations / 1000.0).ToList();
                // Only the method name tells the classes apart here, so the names of the benchmark
                // methods must stay distinct.
                switch (method)
                {
                    case nameof(FrameBenchmarks.Frame):
                        // The diagnoser gives one average per case, so it stands for both mean and
                        // maximum, and either all frames or none count as allocating, until the
                        // loop further down replaces these figures.
                        results.Frame[(level, state)] = new FrameResult(meanUs, Stats.Percentile(values, 99), bytes, bytes, bytes > 0 ? values.Count : 0, values.Count);
                        break;
                    case nameof(BareAetherBenchmarks.Step):
                        results.Bare[(level, state)] = meanUs;
                        break;
                    case nameof(LoadBenchmarks.Load):
                        results.Loads[level] = values;
                        break;
                    case nameof(ListParseBenchmarks.FirstParse):
                        results.ListParse = values;
                        break;
                }
            }
        }
        // Bytes per frame come from the thread's allocation counter around every frame of the same
        // play cycles (the memory diagnoser cannot keep the per-iteration setup out of its count).
        var perFrame = QuickRunner.Run(heaviest, average, contentRoot, cycles: 6, loads: 0, TextWriter.Null);
        // Only the byte figures and the frame count are replaced; the times stay those of
        // BenchmarkDotNet. A level and state absent from the second pass keeps its diagnoser
        // figures. ToList takes a snapshot, so entries can be written during the loop.
        foreach (var (key, f) in results.Frame.ToList())
            if (perFrame.Frame.TryGetValue(key, out var q))
                results.Frame[key] = f with { meanBytes = q.meanBytes, maxBytes = q.maxBytes, allocatingFrames = q.allocatingFrames, frames = q.frames };
        foreach (var (n, move) in perFrame.Moves) results.Moves[n] = move;
        results.Method += " Bytes per frame: the game thread's allocation counter around each frame of 6 play cycles per level.";
        return results;
    }
}
