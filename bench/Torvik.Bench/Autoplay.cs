using System.Diagnostics;

namespace Torvik.Bench;

/// <summary>Autoplay throughput: the autoplayer plays the default levels headless; game seconds per wall second.</summary>
public static class AutoplayBench
{
    public static AutoplayRun Run(string contentRoot, List<LevelSize> levels, TimeSpan budget, TextWriter log)
    {
        double game = 0;
        int played = 0, won = 0;
        var wall = Stopwatch.StartNew();
        foreach (var level in levels)
        {
            if (wall.Elapsed > budget) break;
            var result = AutoplaySession.Play(level.number, contentRoot);
            game += result.seconds;
            played++;
            if (result.won) won++;
            else log.WriteLine($"  level {level.number}: {result.reason}");
        }
        wall.Stop();
        string note = played == levels.Count ? $"autoplayer, all {levels.Count} default levels" : $"autoplayer, levels 1-{played} within {budget.TotalSeconds:0} s";
        return new AutoplayRun(played, won, game, wall.Elapsed.TotalSeconds, note);
    }
}

/// <summary>Where autoplay's wall time goes: starting a session, planning, and frames.</summary>
public static class AutoplayProfile
{
    public static void Run(string contentRoot, int levels, TextWriter log)
    {
        double start = 0, play = 0, frames = 0, game = 0;
        for (int n = 1; n <= levels; n++)
        {
            long t0 = Stopwatch.GetTimestamp();
            var sim = AutoplaySession.Start(n, contentRoot);
            long t1 = Stopwatch.GetTimestamp();
            var r = new Autoplayer(sim).Play();
            long t2 = Stopwatch.GetTimestamp();
            // The same number of frames again, without the autoplayer's thinking.
            int count = (int)(r.seconds / sim.FrameTime);
            long t3 = Stopwatch.GetTimestamp();
            sim.Step(count);
            long t4 = Stopwatch.GetTimestamp();
            start += Stats.ToMicros(t1 - t0); play += Stats.ToMicros(t2 - t1); frames += Stats.ToMicros(t4 - t3); game += r.seconds;
        }
        log.WriteLine($"{levels} levels, {game:0} s of game: start {start / 1000:0} ms, play {play / 1000:0} ms (bare frames of the same length {frames / 1000:0} ms)");
    }
}

/// <summary>Where a level load's time goes: reading and checking the template, building the level, creating the bodies.</summary>
public static class LoadProfile
{
    public static void Run(int level, string contentRoot, int count, TextWriter log)
    {
        var rig = GameRig.Open(level, contentRoot);
        var e = rig.Engine;
        var parent = TR_LevelController.instance!.transform;
        double read = 0, build = 0, bodies = 0;
        for (int i = 0; i < count; i++)
        {
            e.Resources.ClearCache();
            long t0 = Stopwatch.GetTimestamp();
            var template = e.Resources.Load<LevelTemplate>(LevelTemplateLoader.PathPrefix + level)!;
            long t1 = Stopwatch.GetTimestamp();
            var root = template.Instantiate(parent);
            long t2 = Stopwatch.GetTimestamp();
            e.Physics.SyncTransforms();
            long t3 = Stopwatch.GetTimestamp();
            read += Stats.ToMicros(t1 - t0); build += Stats.ToMicros(t2 - t1); bodies += Stats.ToMicros(t3 - t2);
            Torvik.Platform.SceneObject.Destroy(root);
            rig.Sim.Step();
        }
        log.WriteLine($"level {level}, {count} loads, mean: read and check {read / count / 1000:0.00} ms, build {build / count / 1000:0.00} ms, bodies {bodies / count / 1000:0.00} ms");
    }
}
