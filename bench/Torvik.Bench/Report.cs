/*
 * Turns one finished set of Results into a Markdown report. Write assembles it from top to bottom:
 * the machine, the method, the table it is handed, then the paragraphs of Gaps, which compares the
 * results with the targets held in Results. The section starting at WindowHeading is carried over
 * from the file already at the path. Facts about the machine come from the runtime, /proc and a
 * shell command, and where one of the last two cannot be had the report says "unknown" instead of
 * failing.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;

namespace Torvik.Bench;

/// <summary>Writes docs/benchmarks.md: the machine, how the numbers were taken, and the table.</summary>
public static class Report
{
    /// <summary>
    /// Each line ends with a newline, so Write adds the block with Append. The words about the
    /// Release build and the GC are fixed text, not read from the process, and have to be edited by
    /// hand if those settings change.
    /// </summary>
    public static string Machine()
    {
        var sb = new StringBuilder();
        sb.AppendLine($"- CPU: {Shell("lscpu | grep 'Model name' | sed 's/Model name: *//'")}, `nproc` = {Environment.ProcessorCount}");
        sb.AppendLine($"- Memory: {MemTotal()}");
        sb.AppendLine($"- OS: {RuntimeInformation.OSDescription} ({RuntimeInformation.OSArchitecture})");
        sb.AppendLine($"- .NET: {RuntimeInformation.FrameworkDescription}, Release build, workstation GC (non-concurrent)");
        return sb.ToString();
    }

    /// <summary>
    /// The line reads like "MemTotal: 16777216 kB"; dropping empty entries puts the number at index
    /// 1 however many spaces there are, and dividing twice by 1024 gives 16.0 GiB. A file without
    /// such a line makes First throw InvalidOperationException, which ends as "unknown" too.
    /// </summary>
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

    /// <summary>
    /// Takes the first three fields, the averages over 1, 5 and 15 minutes. It is read while the
    /// report is being written, after the measuring, so it describes the end of the run.
    /// </summary>
    private static string LoadAverage()
    {
        try { return string.Join(", ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return "unknown"; }
    }

    /// <summary>
    /// Runs the command through /bin/sh, so pipes and quotes work, and gives back its trimmed
    /// output. The exit code is not looked at: a missing tool shows up as empty output and so as
    /// "unknown".
    /// </summary>
    private static string Shell(string command)
    {
        try
        {
            var p = Process.Start(new ProcessStartInfo("/bin/sh", new[] { "-c", command }) { RedirectStandardOutput = true })!;
            // Reading to the end comes before waiting: a child that fills the pipe blocks until
            // someone reads it, and waiting first could then hang.
            var text = p.StandardOutput.ReadToEnd().Trim();
            p.WaitForExit();
            return text.Length > 0 ? text : "unknown";
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException) { return "unknown"; }
    }

    /// <summary>Why a target is missed, for each one the run missed (the causes were measured with --probe and --autoplay-profile).</summary>
    public static IEnumerable<string> Gaps(Results r)
    {
        // As an iterator, none of this runs until the caller enumerates it. Only the conditions
        // depend on this run; the figures inside the paragraphs are literals and do not follow the
        // results.
        var levels = new[] { r.Heaviest.number, r.Average.number };
        // One allocating frame on either level is enough, because maxBytes is the largest of all
        // frames. A level without results counts as no miss here.
        bool reseatAllocates = levels.Any(l => r.Frame.TryGetValue((l, PlayState.Reseat), out var f) && f.maxBytes > 0);
        bool otherAllocates = levels.Any(l => new[] { PlayState.Idle, PlayState.Swing }.Any(s => r.Frame.TryGetValue((l, s), out var f) && f.maxBytes > 0));
        if (reseatAllocates)
            yield return "Re-seat bytes: a destroyed hinge joint and its simulation joint are handed out again by the next "
                + "pin (a level load keeps as many ready as the level has joints, and tweens for the bolts), the log is a ring "
                + "with room reserved per level, moments are called without delegates and a sound source keeps its voice; what "
                + "is left in the frames of a move is the simulation's own lists growing when plates first meet, and a list of "
                + "an object growing the first time a screw holds more plates than before: tens of bytes a tap (`--move-bytes`). "
                + "The rig here reloads the level before every cycle, so each of its re-seats is the level's first move.";
        if (otherAllocates)
            yield return "Idle or swinging frames allocated: run `--probe LEVEL` to see which step and behaviour.";
        // Overhead gives NaN when a measurement is missing, and NaN > 1.25 is false, so a gap in
        // the data is not reported as a miss.
        if (levels.Any(l => Enum.GetValues<PlayState>().Any(s => r.Overhead(l, s) > Results.OverheadTarget)))
            yield return "Engine overhead: the game's own per-frame work (the interface canvas, the booster bar, a shadow per "
                + "bolt, the board's drop check, the countdown) costs about 20-40 µs a frame whatever the level; on the average "
                + "level a plain step is only 10-30 µs, so that fixed cost alone exceeds a quarter of it, and the ratio compares "
                + "a whole game frame with a bare physics step. The engine's own part before each step, the pose check of "
                + "colliders, now skips the holes that only rode along with their plate (a second, local stamp on transforms): "
                + "on level 95 it went from about 20 to 11 µs a step, on level 30 from 9 to 6 µs. The physics step alone "
                + "(50 hinged plates) runs at about 1.25x bare Aether; single runs here vary by up to 2x.";
        // The limit is in microseconds and applies to the 95th percentile, so a few slow loads do
        // not trip it. Unlike the other paragraphs, the one on loads is always yielded; the flag
        // only changes its opening words.
        bool loadMissed = levels.Any(l => r.Loads.TryGetValue(l, out var t) && t.Count > 0 && Stats.Percentile(t, 95) > Results.LoadTargetMicros);
        yield return (loadMissed ? "Level load: " : "Level load (met here, but not cold, as in play): ") + "measured with `--load-profile 95` "
                + "(30 cold-cache loads, mean) on a quiet machine: reading and checking the template (JSON and validation) 1.6 ms, "
                + "building the scene objects with their looks 1.3 ms, creating the bodies, shapes (plate outlines split into convex "
                + "pieces) and joints 2.3 ms, so about 5.3 ms (7.7 ms on the busy machine of the first round); the level check then "
                + "got cheaper (bounds tests before outline tests, plates far from a screw skipped): reading and checking 1.8 -> 1.3 ms. "
                + "BenchmarkDotNet's loads of the same level are warm (the runtime has optimised the path); play loads each level "
                + "once, so in play the heaviest levels are at about the 5 ms target.";
        // With autoplay switched off r.Autoplay is null, the pattern fails and nothing is said
        // about it.
        if (r.Autoplay is { } a && a.Speed < Results.AutoplayTarget)
            yield return "Autoplay: mostly the autoplayer's own planning. Before every move it runs a best-first search of up to "
                + "40,000 board states; over the 100 levels that is 1491 plans, 473 of them using the whole budget (5.4 of the "
                + "8 s of planning), 2.1 million states opened, 29 million kept and 220 million successor states looked up. "
                + "The states reached are kept as their hashes only (a quarter of the memory) and the outcome of a pick is "
                + "worked out once for every target it leaves alone; the plans stay the same move for move on all 100 levels "
                + "(taps, moves and game seconds compared with the build before). `--autoplay-profile 100`: of about 10 s, the "
                + "plain frames of the same game time are 1.5 s and starting the 100 sessions 0.9 s, so even a free planner "
                + "would reach only about 400x. Cheaper plans that change the play were tried and dropped: a budget of 10,000 "
                + "states loses 27 levels (3,000: 55), and following the last complete plan while the board still matches it "
                + "loses levels 47 and 74.";
    }

    /// <summary>
    /// The table comes in ready made, so the report holds the same text the console showed. The
    /// file at path is replaced as a whole.
    /// </summary>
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
        sb.AppendLine($"The machine is shared with other builds and test runs (load average {LoadAverage()} at the end of this run), so");
        sb.AppendLine("single runs vary by up to 2x; the quick mode and the full run agree within that, except for level loads (see below).");
        sb.AppendLine();
        sb.AppendLine("## Gaps and their causes");
        sb.AppendLine();
        foreach (var line in Gaps(r)) sb.AppendLine("- " + line);
        // The window's measurements (bench/Torvik.WindowBench) come from another run: they are kept as they are.
        if (File.Exists(path))
        {
            // The old text has to be read before WriteAllText overwrites it. Everything from the
            // heading to the end of the file is kept, so this run's own sections must all come
            // before it; without the heading, nothing of the old file survives. The copy starts
            // exactly at the heading, so repeated runs do not pile up blank lines.
            var old = File.ReadAllText(path);
            int at = old.IndexOf(WindowHeading, StringComparison.Ordinal);
            if (at >= 0) sb.AppendLine().Append(old[at..]);
        }
        File.WriteAllText(path, sb.ToString());
    }

    /// <summary>Where the window's section of the report starts.</summary>
    public const string WindowHeading = "## The window";
}
