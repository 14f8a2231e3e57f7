using System.Diagnostics;
using nkast.Aether.Physics2D.Dynamics;

namespace Torvik.Bench;

/// <summary>
/// How the cost of a frame with nobody touching the board changes while the level comes to rest:
/// after a (re)load, frames are timed in stretches, each beside the number of bodies still awake.
/// A plate left hanging on one screw swings for a long time before the physics lets it sleep, and
/// until then an "idle" frame steps it (and whatever it touches).
/// </summary>
public static class IdleProfile
{
    public static void Run(int level, string contentRoot, TextWriter log)
    {
        // Twice: the first pass also pays for compiling the code (the runtime starts with quick,
        // unoptimised code and replaces the hot methods after a while); the second runs warm.
        Pass(level, contentRoot, log, "first load in this process");
        Pass(level, contentRoot, log, "second load, code warm");
    }

    private static void Pass(int level, string contentRoot, TextWriter log, string what)
    {
        var sim = GameRig.StartScene(level, contentRoot);
        var engine = sim.Engine;
        log.WriteLine();
        log.WriteLine($"Level {level}, {what}: frames with nobody touching the board");
        log.WriteLine("| frames since load | game seconds | dynamic bodies awake | frame mean | frame median |");
        log.WriteLine("|---|---|---|---|---|");
        int frame = 0;
        foreach (int from in new[] { 0, 120, 480, 1680, 3480, 5280, 7080, 8880 })
        {
            sim.Step(from - frame);
            frame = from;
            var times = new List<double>();
            for (int i = 0; i < 120; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                engine.Frame(sim.FrameTime);
                times.Add(Stats.ToMicros(Stopwatch.GetTimestamp() - t0));
                frame++;
            }
            log.WriteLine($"| {frame - 120}-{frame} | {frame / 60.0:0} | {Awake(engine)} | {times.Average():0.0} µs | {Stats.Median(times):0.0} µs |");
        }
    }

    public static int Awake(Torvik.Platform.Engine engine)
    {
        int n = 0;
        foreach (var b in engine.Physics.Simulation.BodyList)
            if (b.BodyType == BodyType.Dynamic && b.Awake) n++;
        return n;
    }
}
