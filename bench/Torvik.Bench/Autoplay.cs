using System.Diagnostics;

namespace Torvik.Bench;

/// <summary>Autoplay throughput: simulated game seconds per wall second, headless.</summary>
public static class AutoplayBench
{
    public static AutoplayRun Run(string contentRoot, List<LevelSize> levels, TimeSpan budget, TextWriter log)
    {
        // Stand-in until the autoplayer is in the build: the gameplay scene's headless frame rate
        // over the play cycle (taps, re-seats, swings) of every default level.
        double game = 0;
        var wall = Stopwatch.StartNew();
        int played = 0;
        foreach (var level in levels)
        {
            if (wall.Elapsed > budget) break;
            GameRig rig;
            try { rig = GameRig.Open(level.number, contentRoot); }
            catch (InvalidOperationException) { continue; }
            var t0 = rig.Engine.Time.time;
            var w0 = wall.Elapsed;
            for (int f = 0; f < rig.CycleLength * 3; f++) rig.Frame();
            game += rig.Engine.Time.time - t0;
            played++;
            log.WriteLine($"  play cycle on level {level.number}: {(rig.Engine.Time.time - t0) / (wall.Elapsed - w0).TotalSeconds:0}x");
        }
        return new AutoplayRun(played, 0, game, wall.Elapsed.TotalSeconds, "stand-in: headless play cycles, not the autoplayer");
    }
}
