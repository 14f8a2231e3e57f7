using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Torvik.WindowBench;

// Usage: Torvik.WindowBench [cpu] [fps] [startup] [options]   (no measure named: all three)
//   --rounds N        rounds of every case, the cases alternating within a round (default: cpu 3, fps 3, startup 9)
//   --seconds S       cpu: seconds measured per run (default 10, that is 600 frames at 60 Hz)
//   --frames N        fps: frames per unthrottled run (default 2400)
//   --cases A,B       only the cases whose names contain one of these words
//   --published DIR   startup: also time a published game (DIR/Torvik.Desktop) against a published bare window (DIR-bare/BareWindow, if there)
//   --dotnet-run      startup: also time `dotnet run` of both projects (the README's command and its bare twin)
//   --before DLL      also run every game case with this other build of Torvik.Desktop.dll (e.g. one of main), named "before: ..."
//   --no-build        use the Release builds as they are
//   --out FILE        also write the tables (markdown) to FILE
// Needs Linux (/proc) and Xvfb; starts one virtual display of its own for the whole run.
var opts = Options.Parse(args);
if (opts == null) return 2;
var repo = Repo.Root();
var game = Path.Combine(repo, "src/Torvik.Desktop/bin/Release/net10.0/Torvik.Desktop.dll");
var bare = Path.Combine(repo, "bench/BareWindow/bin/Release/net10.0/BareWindow.dll");
if (!opts.noBuild)
{
    foreach (var project in new[] { "src/Torvik.Desktop", "bench/BareWindow" })
        if (Run.Quiet("dotnet", new[] { "build", "-c", "Release", "-v", "q", "-nologo", Path.Combine(repo, project) }, repo) != 0)
        {
            Console.Error.WriteLine($"WindowBench: building {project} failed");
            return 1;
        }
}
foreach (var dll in new[] { game, bare })
    if (!File.Exists(dll)) { Console.Error.WriteLine($"WindowBench: {dll} is missing (build Release first)"); return 1; }

using var display = VirtualDisplay.Start();
if (display == null) return 1;
var data = Directory.CreateTempSubdirectory("torvik-windowbench").FullName;
// A player who has answered the ads' consent dialog: the measured screens are the menu and the board.
File.WriteAllText(Path.Combine(data, "prefs.json"), "{ \"ads.consentLevel\": 0 }");

// The game writes its information lines (the first frame, the frame count) to the console only with
// --verbose, where it has that option; the twins on another build get it if that build knows it.
// Every measure is of the 540x960 portrait window (a first start would open in the screen's shape);
// a case that names another size gives its own --window after it, and the last one counts.
string[] Game(params string[] extra) => new[] { "dotnet", game, "--data-dir", data, "--mute", "--window", "540x960" }.Concat(Run.Knows(game, "--verbose") ? new[] { "--verbose" } : Array.Empty<string>()).Concat(extra).ToArray();
string[] Bare(params string[] extra) => new[] { "dotnet", bare }.Concat(extra).ToArray();
var shot = Path.Combine(data, "shot.png");

var report = new StringBuilder();
void Say(string line) { Console.WriteLine(line); report.AppendLine(line); }
Say($"Window measurements, {DateTime.UtcNow:yyyy-MM-dd HH:mm} UTC, {Environment.ProcessorCount} cores, virtual display {display.Name} (1280x1024x24)");
Say($"load average at the start: {Machine.LoadAverage()}");
Say("");

if (opts.Wants("cpu"))
{
    // The game window at 60 Hz against the bare window at 60 Hz: process CPU over a steady stretch.
    var cases = new List<BenchCase>
    {
        new("bare window", Bare(), 3),
        // The menu's play button pulses for as long as the menu is up: every frame shows something new.
        new("menu", Game(), 3),
        new("menu, every frame drawn", Game("--draw-all-frames"), 3),
        new("level 95, at rest", Game("--level", "95"), 5),
        new("level 95, every frame drawn", Game("--level", "95", "--draw-all-frames"), 5),
        new("level 30, at rest", Game("--level", "30"), 5),
    };
    var results = Measure.Rounds(opts.Filter(cases, game), opts.rounds ?? 3, c => Measure.Cpu(c, display, opts.seconds));
    Report.Table(Say, "CPU of the process at 60 Hz (% of one core; the X server's share beside it)", results, "bare window",
        r => r.cpu, r => $"{r.cpu:0} % (X {r.server:0} %)");
}

if (opts.Wants("fps"))
{
    int n = opts.frames;
    var cases = new List<BenchCase>
    {
        new("bare window, unthrottled", Bare("--unthrottled", "--frames", n.ToString(CultureInfo.InvariantCulture)), 0),
        new("level 95, unthrottled, every frame drawn", Game("--level", "95", "--screenshot", shot, "--frames", n.ToString(CultureInfo.InvariantCulture), "--draw-all-frames"), 0),
        new("level 95, unthrottled", Game("--level", "95", "--screenshot", shot, "--frames", n.ToString(CultureInfo.InvariantCulture)), 0),
        new("level 30, unthrottled", Game("--level", "30", "--screenshot", shot, "--frames", n.ToString(CultureInfo.InvariantCulture)), 0),
        // The landscape layout in a 16:9 window: the board and the columns beside it over 3.2 times the pixels.
        new("level 95, 1920x1080 landscape, unthrottled, every frame drawn", Game("--window", "1920x1080", "--level", "95", "--screenshot", shot, "--frames", n.ToString(CultureInfo.InvariantCulture), "--draw-all-frames"), 0),
        new("level 95, 1920x1080 landscape, unthrottled", Game("--window", "1920x1080", "--level", "95", "--screenshot", shot, "--frames", n.ToString(CultureInfo.InvariantCulture)), 0),
    };
    var results = Measure.Rounds(opts.Filter(cases, game), opts.rounds ?? 3, c => Measure.Fps(c, display, n));
    Report.Table(Say, $"Unthrottled frames per second at 540x960 unless named ({n} frames, counted from the first frame shown)", results, "bare window, unthrottled",
        r => r.fps, r => $"{r.fps:0} fps");
}

if (opts.Wants("startup"))
{
    // Start to the first frame shown, each run a fresh process; the runs of the cases alternate.
    var cases = new List<BenchCase>
    {
        new("bare window", Bare(), 0),
        new("menu", Game(), 0),
    };
    if (opts.dotnetRun)
    {
        cases.Add(new("bare window, dotnet run", new[] { "dotnet", "run", "-c", "Release", "--no-launch-profile", "--project", Path.Combine(repo, "bench/BareWindow") }, 0));
        cases.Add(new("menu, dotnet run", new[] { "dotnet", "run", "-c", "Release", "--no-launch-profile", "--project", Path.Combine(repo, "src/Torvik.Desktop"), "--", "--data-dir", data, "--mute", "--window", "540x960" }.Concat(Run.Knows(game, "--verbose") ? new[] { "--verbose" } : Array.Empty<string>()).ToArray(), 0));
    }
    if (opts.published is { } pub)
    {
        var exe = Path.Combine(pub, "Torvik.Desktop");
        if (File.Exists(exe)) cases.Add(new("menu, published", new[] { exe, "--data-dir", data, "--mute", "--window", "540x960" }.Concat(Run.Knows(game, "--verbose") ? new[] { "--verbose" } : Array.Empty<string>()).ToArray(), 0));
        else Say($"(no published game at {exe})");
        var bareExe = Path.Combine(pub + "-bare", "BareWindow");
        if (File.Exists(bareExe)) cases.Add(new("bare window, published", new[] { bareExe }, 0));
    }
    var results = Measure.Rounds(opts.Filter(cases, game), opts.rounds ?? 9, c => Measure.Startup(c, display));
    Report.Table(Say, "Process start to the first frame shown (ms; user+system CPU of the process by then)", results, "bare window",
        r => r.ms, r => $"{r.ms:0} ms (CPU {r.cpuMs:0} ms)");
}

Say($"load average at the end: {Machine.LoadAverage()}");
if (opts.outFile != null) File.WriteAllText(opts.outFile, report.ToString());
try { Directory.Delete(data, true); } catch (IOException) { }
return 0;

namespace Torvik.WindowBench
{
    internal sealed record BenchCase(string name, string[] command, double warmupSeconds);

    /// <summary>What one run of a case gave; the fields a measure does not fill stay NaN.</summary>
    internal sealed record Sample(double cpu = double.NaN, double server = double.NaN, double fps = double.NaN, double ms = double.NaN, double cpuMs = double.NaN);

    internal sealed class Options
    {
        public readonly HashSet<string> measures = new();
        public int? rounds;
        public double seconds = 10;
        public int frames = 2400;
        public string[]? cases;
        public string? published;
        public bool dotnetRun;
        public bool noBuild;
        public string? outFile;
        public string? before;

        public bool Wants(string measure) => measures.Count == 0 || measures.Contains(measure);

        /// <summary>The cases asked for (the bare window's always), each game case followed by its twin on the other build.</summary>
        public List<BenchCase> Filter(List<BenchCase> all, string gameDll)
        {
            var picked = cases == null ? all : all.Where(c => c.name.StartsWith("bare", StringComparison.Ordinal) || cases.Any(w => c.name.Contains(w, StringComparison.OrdinalIgnoreCase))).ToList();
            if (before == null) return picked;
            var withBefore = new List<BenchCase>();
            foreach (var c in picked)
            {
                withBefore.Add(c);
                // The other build draws every frame anyway: one twin serves a case and its every-frame-drawn sibling.
                if (!c.command.Contains(gameDll) || c.command.Contains("--draw-all-frames")) continue;
                var command = c.command.Select(a => a == gameDll ? before : a).Where(a => a != "--verbose" || Run.Knows(before, "--verbose")).ToArray();
                withBefore.Add(c with { name = BeforeName(c.name), command = command });
            }
            return withBefore;
        }

        public const string EveryFrame = ", every frame drawn";
        public static string BeforeName(string name) => "before: " + name.Replace(EveryFrame, "");

        public static Options? Parse(string[] args)
        {
            var o = new Options();
            for (int i = 0; i < args.Length; i++)
            {
                string a = args[i];
                string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{a} needs a value");
                try
                {
                    switch (a)
                    {
                        case "cpu" or "fps" or "startup": o.measures.Add(a); break;
                        case "--rounds": o.rounds = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                        case "--seconds": o.seconds = double.Parse(Next(), CultureInfo.InvariantCulture); break;
                        case "--frames": o.frames = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                        case "--cases": o.cases = Next().Split(','); break;
                        case "--published": o.published = Path.GetFullPath(Next()); break;
                        case "--dotnet-run": o.dotnetRun = true; break;
                        case "--no-build": o.noBuild = true; break;
                        case "--out": o.outFile = Next(); break;
                        case "--before": o.before = Path.GetFullPath(Next()); break;
                        default: throw new ArgumentException($"unknown argument {a}");
                    }
                }
                catch (Exception e) when (e is ArgumentException or FormatException or OverflowException)
                {
                    Console.Error.WriteLine($"WindowBench: {e.Message}");
                    return null;
                }
            }
            return o;
        }
    }

    internal static class Repo
    {
        public static string Root()
        {
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "Torvik.sln"))) return d.FullName;
            return Directory.GetCurrentDirectory();
        }
    }

    internal static class Machine
    {
        public static string LoadAverage()
        {
            try { return string.Join(", ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
            catch (IOException) { return "unknown"; }
        }

        /// <summary>User plus system CPU time of a process and all its threads, in seconds (/proc/PID/stat).</summary>
        public static double CpuSeconds(int pid)
        {
            var stat = File.ReadAllText($"/proc/{pid}/stat");
            // The command name in parentheses may hold spaces: the fields count from the closing one.
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            long ticks = long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
            return ticks / 100.0;   // USER_HZ is 100 on Linux
        }
    }

    /// <summary>An Xvfb of our own, on the first free display number from 91.</summary>
    internal sealed class VirtualDisplay : IDisposable
    {
        private readonly Process server;
        public string Name { get; }
        public int Pid => server.Id;

        private VirtualDisplay(Process server, string name) { this.server = server; Name = name; }

        public static VirtualDisplay? Start()
        {
            for (int n = 91; n < 200; n++)
            {
                if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
                var psi = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
                foreach (var a in new[] { $":{n}", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
                Process p;
                try { p = Process.Start(psi)!; }
                catch (System.ComponentModel.Win32Exception e)
                {
                    Console.Error.WriteLine($"WindowBench: Xvfb cannot be started ({e.Message}); .ci/window-deps.sh installs it");
                    return null;
                }
                p.ErrorDataReceived += (_, _) => { };
                p.OutputDataReceived += (_, _) => { };
                p.BeginErrorReadLine();
                p.BeginOutputReadLine();
                var until = DateTime.UtcNow.AddSeconds(10);
                while (DateTime.UtcNow < until && !p.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}")) Thread.Sleep(20);
                if (!p.HasExited && File.Exists($"/tmp/.X11-unix/X{n}")) return new VirtualDisplay(p, $":{n}");
                if (!p.HasExited) p.Kill();
                p.Dispose();
            }
            Console.Error.WriteLine("WindowBench: no virtual display could be started");
            return null;
        }

        public void Dispose()
        {
            try { if (!server.HasExited) { server.Kill(); server.WaitForExit(5000); } } catch (InvalidOperationException) { }
            server.Dispose();
        }
    }

    /// <summary>One started program whose output lines are watched as they come, with the time they came.</summary>
    internal sealed class Running : IDisposable
    {
        private readonly Process p;
        private readonly Stopwatch clock;
        private readonly List<(double ms, string line)> lines = new();
        public int Pid => p.Id;

        public Running(string[] command, VirtualDisplay display)
        {
            var psi = new ProcessStartInfo(command[0]) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in command.Skip(1)) psi.ArgumentList.Add(a);
            psi.Environment["DISPLAY"] = display.Name;
            psi.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
            psi.Environment["DOTNET_NOLOGO"] = "1";
            clock = Stopwatch.StartNew();
            p = Process.Start(psi)!;
            p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (lines) lines.Add((clock.Elapsed.TotalMilliseconds, e.Data)); };
            p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (lines) lines.Add((clock.Elapsed.TotalMilliseconds, e.Data)); };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
        }

        public double NowMs => clock.Elapsed.TotalMilliseconds;

        /// <summary>The time (ms from start) and match of the first line matching <paramref name="pattern"/>, waiting for it.</summary>
        public (double ms, Match match) WaitFor(Regex pattern, TimeSpan timeout)
        {
            var until = DateTime.UtcNow + timeout;
            int seen = 0;
            bool exited = false;
            while (true)
            {
                lock (lines)
                {
                    for (; seen < lines.Count; seen++)
                    {
                        var m = pattern.Match(lines[seen].line);
                        if (m.Success) return (lines[seen].ms, m);
                    }
                }
                if (exited || DateTime.UtcNow > until)
                    throw new InvalidOperationException($"no line matching /{pattern}/ ({(p.HasExited ? $"exit {p.ExitCode}" : "timed out")}): {Tail()}");
                if (p.HasExited)
                {
                    p.WaitForExit();   // the last lines are in once the output has ended: look once more
                    exited = true;
                    continue;
                }
                Thread.Sleep(2);
            }
        }

        private string Tail() { lock (lines) return string.Join(" | ", lines.TakeLast(5).Select(l => l.line)); }

        public void WaitForExit(TimeSpan timeout) { if (!p.WaitForExit(timeout)) throw new InvalidOperationException("did not exit: " + Tail()); p.WaitForExit(); }

        public void Dispose()
        {
            try { if (!p.HasExited) p.Kill(entireProcessTree: true); p.WaitForExit(10000); } catch (InvalidOperationException) { }
            p.Dispose();
        }
    }

    internal static class Measure
    {
        private static readonly Regex FirstFrame = new(@"First frame drawn (\d+) ms");
        private static readonly Regex FramesLine = new(@"^(\d+) frames in ([\d.]+) s");

        public static Dictionary<string, List<Sample>> Rounds(List<BenchCase> cases, int rounds, Func<BenchCase, Sample> one)
        {
            var results = cases.ToDictionary(c => c.name, _ => new List<Sample>());
            for (int r = 0; r < rounds; r++)
                foreach (var c in cases)
                {
                    try
                    {
                        var s = one(c);
                        results[c.name].Add(s);
                        Console.Error.WriteLine($"  round {r + 1}/{rounds} {c.name}: {s}");
                    }
                    catch (InvalidOperationException e) { Console.Error.WriteLine($"  round {r + 1}/{rounds} {c.name}: failed: {e.Message}"); }
                }
            return results;
        }

        public static Sample Cpu(BenchCase c, VirtualDisplay display, double seconds)
        {
            using var run = new Running(c.command, display);
            run.WaitFor(FirstFrame, TimeSpan.FromSeconds(60));
            Thread.Sleep(TimeSpan.FromSeconds(c.warmupSeconds));
            double t0 = run.NowMs, p0 = Machine.CpuSeconds(run.Pid), x0 = Machine.CpuSeconds(display.Pid);
            Thread.Sleep(TimeSpan.FromSeconds(seconds));
            double t1 = run.NowMs, p1 = Machine.CpuSeconds(run.Pid), x1 = Machine.CpuSeconds(display.Pid);
            double wall = (t1 - t0) / 1000;
            return new Sample(cpu: (p1 - p0) / wall * 100, server: (x1 - x0) / wall * 100);
        }

        public static Sample Fps(BenchCase c, VirtualDisplay display, int frames)
        {
            using var run = new Running(c.command, display);
            var (first, _) = run.WaitFor(FirstFrame, TimeSpan.FromSeconds(60));
            var (last, m) = run.WaitFor(FramesLine, TimeSpan.FromSeconds(600));
            int n = int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
            run.WaitForExit(TimeSpan.FromSeconds(60));
            return new Sample(fps: (n - 1) / ((last - first) / 1000));
        }

        public static Sample Startup(BenchCase c, VirtualDisplay display)
        {
            using var run = new Running(c.command, display);
            var (ms, _) = run.WaitFor(FirstFrame, TimeSpan.FromSeconds(120));
            double cpu = double.NaN;
            try { cpu = Machine.CpuSeconds(run.Pid) * 1000; } catch (IOException) { }
            return new Sample(ms: ms, cpuMs: cpu);
        }
    }

    internal static class Report
    {
        public static double Median(IEnumerable<double> values)
        {
            var v = values.Where(x => !double.IsNaN(x)).OrderBy(x => x).ToArray();
            if (v.Length == 0) return double.NaN;
            return v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2;
        }

        /// <summary>
        /// A markdown table: each case's median (and range), its median over the baseline case's, and
        /// for a case run on the other build too (--before), its median over that one's.
        /// </summary>
        public static void Table(Action<string> say, string title, Dictionary<string, List<Sample>> results, string baseline,
            Func<Sample, double> value, Func<Sample, string> show)
        {
            bool before = results.Keys.Any(k => k.StartsWith("before: ", StringComparison.Ordinal));
            say($"### {title}");
            say("");
            say($"| case | median | range | runs | ÷ {baseline} |{(before ? " ÷ before |" : "")}");
            say($"|---|---|---|---|---|{(before ? "---|" : "")}");
            double b = results.TryGetValue(baseline, out var bs) ? Median(bs.Select(value)) : double.NaN;
            foreach (var (name, samples) in results)
            {
                if (samples.Count == 0) { say($"| {name} | failed | | 0 | |{(before ? " |" : "")}"); continue; }
                var vals = samples.Select(value).ToArray();
                double med = Median(vals);
                var medianSample = samples.OrderBy(s => Math.Abs(value(s) - med)).First();
                string ratio = name == baseline ? "" : Ratio(med, b);
                string vsBefore = !name.StartsWith("before: ", StringComparison.Ordinal) && results.TryGetValue(Options.BeforeName(name), out var old) ? Ratio(med, Median(old.Select(value))) : "";
                say($"| {name} | {show(medianSample)} | {vals.Min():0}-{vals.Max():0} | {samples.Count} | {ratio} |{(before ? $" {vsBefore} |" : "")}");
            }
            say("");
        }

        private static string Ratio(double a, double b) => double.IsNaN(a) || double.IsNaN(b) || b == 0 ? "" : $"{a / b:0.00}x";
    }

    internal static class Run
    {
        private static readonly Dictionary<string, bool> known = new();

        /// <summary>Whether the program <paramref name="dll"/> lists <paramref name="option"/> in its --help (it needs no window for that).</summary>
        public static bool Knows(string dll, string option)
        {
            var key = dll + " " + option;
            if (known.TryGetValue(key, out bool k)) return k;
            var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            psi.ArgumentList.Add(dll);
            psi.ArgumentList.Add("--help");
            using var p = Process.Start(psi)!;
            var err = p.StandardError.ReadToEndAsync();
            var text = p.StandardOutput.ReadToEnd() + err.Result;
            p.WaitForExit();
            return known[key] = text.Contains(option, StringComparison.Ordinal);
        }

        public static int Quiet(string file, string[] args, string dir)
        {
            var psi = new ProcessStartInfo(file) { UseShellExecute = false, WorkingDirectory = dir, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            var err = p.StandardError.ReadToEndAsync();
            var output = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            if (p.ExitCode != 0) Console.Error.WriteLine(output + err.Result);
            return p.ExitCode;
        }
    }
}
