using System.Diagnostics;
using Torvik.Platform;

namespace Torvik.Bench;

/// <summary>
/// A synthetic level far past the default ones ("--many-plates N"): N plates in a grid on the eight
/// layers, each on two screws, in the gameplay scene as in play. Once every body sleeps, a frame with
/// nobody touching the board is timed against the bare simulation stepped over the same bodies for the
/// same game time: what a frame costs beyond the physics should not grow with what stands still.
/// </summary>
public static class ManyPlates
{
    public sealed record Report(int plates, int bodies, int awake, double frameMean, double frameMedian, double bareMean, double bareMedian)
    {
        /// <summary>A frame against the bare steps of the same game time (5 steps per 6 frames at 60 Hz).</summary>
        public double Ratio => frameMean / (bareMean * Steps);
        public const double Steps = 50.0 / 60.0;
        public string Line()
            => $"{plates} plates ({bodies} bodies, {awake} awake): idle frame {frameMean:0.0} µs mean ({frameMedian:0.0} median), bare step {bareMean:0.0} µs mean ({bareMedian:0.0} median), " +
               $"frame ÷ bare steps of the same game time {Ratio:0.00}x";
    }

    public static LevelFile Level(int plates)
    {
        var level = new LevelFile { fileName = "Level many.json" };
        int columns = 20;
        level.board = new LevelBoard { width = columns * 1.3f + 1, height = (plates / columns + 1) * 0.8f + 1 };
        for (int i = 0; i < plates; i++)
        {
            int row = i / columns, col = i % columns;
            float x = (col - columns / 2f) * 1.3f, y = (row - plates / columns / 2f) * 0.8f;
            string id = "p" + i;
            level.holes.Add(new LevelHole { id = $"h{i}a", x = x - 0.3f, y = y });
            level.holes.Add(new LevelHole { id = $"h{i}b", x = x + 0.3f, y = y });
            level.plates.Add(new LevelPlate
            {
                id = id, layer = row % 8 + 1, x = x, y = y,
                shape = new LevelShape { type = "capsule", width = 1f, height = 0.4f },
                holes = { new LevelPlateHole { id = "a", x = -0.3f }, new LevelPlateHole { id = "b", x = 0.3f } },
            });
            level.screws.Add(new LevelScrew { hole = $"h{i}a", through = { id + ".a" } });
            level.screws.Add(new LevelScrew { hole = $"h{i}b", through = { id + ".b" } });
        }
        return level;
    }

    public static Report Run(string contentRoot, int plates, int frames)
    {
        using var sim = AutoplaySession.Start(1, contentRoot, Level(plates));
        var engine = sim.Engine;
        // At rest, and the code warm: settle until nothing is awake, then play a while unmeasured.
        sim.RunUntil(() => IdleProfile.Awake(engine) == 0, 60 * 60);
        for (int i = 0; i < 3; i++) { (AdSetup.Sdk as SimulatedAdSdk)?.WaitIdle(); sim.Step(60); }
        var warm = Stopwatch.StartNew();
        while (warm.Elapsed.TotalSeconds < 2) sim.Step(60);

        var times = new List<double>();
        for (int i = 0; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            engine.Frame(sim.FrameTime);
            times.Add(Stats.ToMicros(Stopwatch.GetTimestamp() - t0));
        }
        var bare = BareWorld.CopyOf(engine);
        for (int i = 0; i < 500; i++) bare.Step();
        var steps = new List<double>();
        for (int i = 0; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            bare.Step();
            steps.Add(Stats.ToMicros(Stopwatch.GetTimestamp() - t0));
        }
        return new Report(plates, engine.Physics.bodyCount, IdleProfile.Awake(engine), times.Average(), Stats.Median(times), steps.Average(), Stats.Median(steps));
    }
}

/// <summary>Where an idle frame of the synthetic level goes: each behaviour type's updates and the physics' parts ("--many-plates-profile N").</summary>
public static class ManyPlatesProfile
{
    public static void Run(string contentRoot, int plates, int frames, TextWriter log)
    {
        using var sim = AutoplaySession.Start(1, contentRoot, ManyPlates.Level(plates));
        var e = sim.Engine;
        sim.RunUntil(() => IdleProfile.Awake(e) == 0, 60 * 60);
        sim.Step(600);
        var updaters = (List<Behaviour>)typeof(SceneManager).GetField("updaters", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(e.Scenes)!;
        var times = new Dictionary<string, double>();
        void Time(string what, Action a)
        {
            long t0 = Stopwatch.GetTimestamp();
            a();
            times[what] = times.GetValueOrDefault(what) + Stats.ToMicros(Stopwatch.GetTimestamp() - t0);
        }
        for (int f = 0; f < frames; f++)
        {
            var clock = e.Time;
            clock.deltaTime = sim.FrameTime;
            clock.unscaledDeltaTime = sim.FrameTime;
            // One step in most frames, as at 60 Hz (5 in 6).
            if (f % 6 != 5)
            {
                clock.inFixedStep = true;
                Time("fixed updates", () => e.Scenes.RunFixedUpdates());
                clock.inFixedStep = false;
                Time("physics: prepare (pose sync)", () => e.Physics.Prepare());
                Time("physics: gravity", () => e.Physics.ApplyGravity());
                Time("physics: the simulation's step", () => e.Physics.Simulation.Step(GameClock.FixedStep));
                Time("physics: write-back", () => e.Physics.Poses.WriteBack());
                Time("physics: contacts", () => e.Physics.DispatchContacts());
            }
            clock.time += clock.deltaTime;
            // Each behaviour type's updates in one stretch (a clock per call would cost more than the calls).
            var byType = updaters.Where(b => b != null && b.started && b.live).GroupBy(b => b.GetType().Name);
            foreach (var g in byType) Time("update " + g.Key + " x" + g.Count(), () => { foreach (var b in g) b.Update(); });
            Time("routines, delayed calls, tweens", () => { e.Routines.RunFrame(); e.Invokes.Run(); e.Tweens.Advance(clock.deltaTime, sim.FrameTime); });
        }
        foreach (var (what, us) in times.OrderByDescending(k => k.Value))
            log.WriteLine($"{us / frames,8:0.00} µs a frame  {what}");
    }
}
