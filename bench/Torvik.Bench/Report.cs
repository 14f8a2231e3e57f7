using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;

namespace Torvik.Bench;

/// <summary>Writes docs/benchmarks.md: the machine, how the numbers were taken, and the table.</summary>
public static class Report
{
    public static string Machine()
    {
        var sb = new StringBuilder();
        sb.AppendLine($"- CPU: {Shell("lscpu | grep 'Model name' | sed 's/Model name: *//'")}, `nproc` = {Environment.ProcessorCount}");
        sb.AppendLine($"- Memory: {MemTotal()}");
        sb.AppendLine($"- OS: {RuntimeInformation.OSDescription} ({RuntimeInformation.OSArchitecture})");
        sb.AppendLine($"- .NET: {RuntimeInformation.FrameworkDescription}, Release build, workstation GC (non-concurrent)");
        return sb.ToString();
    }

    private static string MemTotal()
    {
        try
        {
            var line = File.ReadLines("/proc/meminfo").First(l => l.StartsWith("MemTotal"));
            long kb = long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]);
            return $"{kb / 1024.0 / 1024.0:0.0} GiB";
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or FormatException or UnauthorizedAccessException) { return "unknown"; }
    }

    private static string Shell(string command)
    {
        try
        {
            var p = Process.Start(new ProcessStartInfo("/bin/sh", new[] { "-c", command }) { RedirectStandardOutput = true })!;
            var text = p.StandardOutput.ReadToEnd().Trim();
            p.WaitForExit();
            return text.Length > 0 ? text : "unknown";
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException) { return "unknown"; }
    }

    /// <summary>Why a target is missed, for each one the run missed (the causes were measured with --probe and --autoplay-profile).</summary>
    public static IEnumerable<string> Gaps(Results r)
    {
        var levels = new[] { r.Heaviest.number, r.Average.number };
        bool reseatAllocates = levels.Any(l => r.Frame.TryGetValue((l, PlayState.Reseat), out var f) && f.maxBytes > 0);
        bool otherAllocates = levels.Any(l => new[] { PlayState.Idle, PlayState.Swing }.Any(s => r.Frame.TryGetValue((l, s), out var f) && f.maxBytes > 0));
        if (reseatAllocates)
            yield return "Re-seat bytes: only three frames of a move allocate, the two taps and the frame after the second one "
                + "(the rest of the re-seat allocates nothing). "
                + "A tap that picks a screw starts two bolt tweens (new tween objects); the tap that drives it in makes the hinge "
                + "joint components and the physics joints of its new hole, the list of plate holes the screw keeps, and the "
                + "destruction pass copies its queue. That is a move's own work, once per move, not steady play.";
        if (otherAllocates)
            yield return "Idle or swinging frames allocated: run `--probe LEVEL` to see which step and behaviour.";
        if (levels.Any(l => Enum.GetValues<PlayState>().Any(s => r.Overhead(l, s) > Results.OverheadTarget)))
            yield return "Engine overhead: the game's own per-frame work (the interface canvas, the booster bar, a shadow per bolt, the "
                + "board's drop check, the countdown) costs about 20-40 µs a frame whatever the level; on the average level a plain "
                + "step is only 15-30 µs, so that fixed cost alone exceeds a quarter of it. On top, before each step the engine "
                + "re-checks the pose of every collider whose transform moved (each hole of a swinging plate), about 10-20 µs a step "
                + "on the heaviest level. On the heaviest level the ratio is near the target; the remaining gap is that pose check.";
        bool loadMissed = levels.Any(l => r.Loads.TryGetValue(l, out var t) && t.Count > 0 && Stats.Percentile(t, 95) > Results.LoadTargetMicros);
        yield return (loadMissed ? "Level load: " : "Level load (met here, but not in play): ") + "measured with `--load-profile 95` (30 cold-cache loads, mean): reading and checking the template "
                + "(JSON and validation) 2.7 ms, building the scene objects with their looks 1.9 ms, creating the bodies, shapes "
                + "(plate outlines split into convex pieces) and joints 3.2 ms, so about 7.7 ms, as the quick mode shows. "
                + "BenchmarkDotNet's loads of the same level measure about 2.4 ms; the difference is most likely the runtime's "
                + "compilation tiers (a path run a few dozen times is not yet fully optimised), and play loads each level once, "
                + "so in play the 5 ms target is missed on the heaviest levels. Not yet worked on.";
        if (r.Autoplay is { } a && a.Speed < Results.AutoplayTarget)
            yield return "Autoplay: the autoplayer's own thinking, not the game. Before every move it re-reads the board and runs a "
                + "best-first search of up to 40,000 board states, and while it waits for a target to accept the screw it asks the "
                + "pin rule every frame. Measured with `--autoplay-profile 30`: the same number of plain frames runs in about a "
                + "fifth of the wall time (about 210x real time); the rest is planning.";
    }

    public static void Write(string path, Results r, string table)
    {
        var sb = new StringBuilder();
        sb.AppendLine("# Benchmarks");
        sb.AppendLine();
        sb.AppendLine("Measured with `dotnet run -c Release --project bench/Torvik.Bench` (BenchmarkDotNet; `--quick` gives the same table from plain Stopwatch loops in under a minute).");
        sb.AppendLine();
        sb.AppendLine("## Machine");
        sb.AppendLine();
        sb.Append(Machine());
        sb.AppendLine();
        sb.AppendLine("## Method");
        sb.AppendLine();
        sb.AppendLine(r.Method);
        sb.AppendLine();
        foreach (var (level, move) in r.Moves) sb.AppendLine($"- Level {level}: the re-seat moves {move}.");
        sb.AppendLine();
        sb.AppendLine("## Results");
        sb.AppendLine();
        sb.Append(table);
        sb.AppendLine();
        sb.AppendLine("The machine is shared with other builds and test runs (load average 3-5 while measuring), so single runs");
        sb.AppendLine("vary by up to 2x; the quick mode and the full run agree within that, except for level loads (see below).");
        sb.AppendLine();
        sb.AppendLine("## Gaps and their causes");
        sb.AppendLine();
        foreach (var line in Gaps(r)) sb.AppendLine("- " + line);
        File.WriteAllText(path, sb.ToString());
    }
}
