using System.Diagnostics;
using System.Globalization;
using Torvik.Platform;

namespace Torvik.Bench;

/// <summary>
/// Level loads as in play ("--cold-loads"): the first load of each default level in a fresh process.
/// Each level gets a process of its own (this program again, "--cold-load-child N"), which starts the
/// gameplay scene on a blank level, as a player's first level comes after the menu, and then times the
/// level controller loading level N: its template read and checked, the level built, its bodies made.
/// Run from a ReadyToRun build (as the published game is) and from the plain build (compiled as it runs).
/// </summary>
public static class ColdLoads
{
    /// <param name="afterMenu">As in play: the main menu first, for a second of frames, with the game's
    /// warm-up of the level started at its first frame (see <see cref="LevelWarmup"/>).</param>
    public static double Child(string contentRoot, int level, bool afterMenu)
    {
        if (afterMenu)
        {
            var menu = new Torvik.Platform.Testing.Simulation(contentRoot, rethrow: false, layers: GameLayers.Table);
            GameScenes.RegisterAll(menu.Engine);
            menu.LoadScene(MainMenuScene.Name);
            menu.Step();
            var warm = LevelWarmup.Start(contentRoot, level);
            var shown = Stopwatch.StartNew();
            while (shown.Elapsed.TotalSeconds < 1) { menu.Step(); Thread.Sleep(15); }
            warm.Join();
            menu.Dispose();
        }
        int start = level == 1 ? 2 : 1;
        var sim = new Torvik.Platform.Testing.Simulation(contentRoot, rethrow: false, layers: GameLayers.Table);
        GameScenes.RegisterAll(sim.Engine);
        sim.Engine.Resources.Register(LevelTemplateLoader.PathPrefix + start, new LevelTemplate("blank", parent => SceneObject.Create("blank", parent)));
        sim.Engine.Prefs.SetInt("keyIndexLevel_TR", start - 1);
        DeviceCards.MarkAllSeen(sim.Engine.Prefs);   // the board's own costs, without a first-time card
        sim.LoadScene(TorvikScene.Name);
        sim.Step(3);
        var controller = TR_LevelController.instance!;
        long t0 = Stopwatch.GetTimestamp();
        QuickRunner.LoadLevelOnce(sim.Engine, controller, level);
        double ms = Stats.ToMicros(Stopwatch.GetTimestamp() - t0) / 1000;
        if (GameRig.CurrentBoard() is not { } board || board.plates.Count == 0) throw new InvalidOperationException($"level {level} did not load");
        return ms;
    }

    public sealed record Report(List<(int level, double ms)> loads, string load)
    {
        private List<double> Ms => loads.Select(l => l.ms).ToList();
        public double Median => Stats.Median(Ms);
        public double P95 => Stats.Percentile(Ms, 95);
        public double Max => Ms.Max();
        public string Worst => string.Join(", ", loads.OrderByDescending(l => l.ms).Take(5).Select(l => $"{l.level}: {l.ms:0.00} ms"));
        public string Line(string what) => $"{what}: first load of each of {loads.Count} levels in a fresh process: {Median:0.00} ms median, {P95:0.00} ms p95, {Max:0.00} ms max (slowest {Worst}); load average {load}";
    }

    /// <summary>Runs one child per level with <paramref name="program"/> (a bench build: its dll, or a published executable).</summary>
    public static Report Run(string program, IEnumerable<int> levels, bool afterMenu)
    {
        string load0 = File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Trim() : "?";
        var loads = new List<(int, double)>();
        foreach (var n in levels)
        {
            var psi = program.EndsWith(".dll") ? new ProcessStartInfo("dotnet") : new ProcessStartInfo(program);
            if (program.EndsWith(".dll")) psi.ArgumentList.Add(program);
            psi.ArgumentList.Add("--cold-load-child");
            psi.ArgumentList.Add(n.ToString(CultureInfo.InvariantCulture));
            if (afterMenu) psi.ArgumentList.Add("--after-menu");
            psi.RedirectStandardOutput = true;
            psi.UseShellExecute = false;
            using var p = Process.Start(psi)!;
            var output = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            var line = output.Split('\n').FirstOrDefault(l => l.StartsWith("COLDLOAD ")) ?? throw new InvalidOperationException($"level {n}: {output}");
            loads.Add((n, double.Parse(line.Split(' ')[1], CultureInfo.InvariantCulture)));
        }
        string load1 = File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Trim() : "?";
        return new Report(loads, $"{load0} at the start, {load1} at the end");
    }
}
