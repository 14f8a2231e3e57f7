/*
 * Holds what one benchmark run measured and turns it into a Markdown table with a verdict for each
 * target. The runners fill the dictionaries, keyed by level number and mostly also by PlayState,
 * and set the properties. Overhead and Table only read them, so Table must be called after the
 * filling is done. The target constants are shared with Report, which explains the misses.
 */
using System.Globalization;
using System.Text;

namespace Torvik.Bench;

public sealed record FrameResult(double meanMicros, double p99Micros, double meanBytes, long maxBytes, int allocatingFrames, int frames)
{
    /// <summary>
    /// An empty Samples gives zeros, not NaN, so only a missing dictionary key shows as n/a in the
    /// table.
    /// </summary>
    public static FrameResult From(Samples s) => new(s.Mean, s.Percentile(99), s.MeanBytes, s.MaxBytes, s.AllocatingFrames, s.micros.Count);
}

public sealed record AutoplayRun(int levels, int won, double gameSeconds, double wallSeconds, string note)
{
    /// <summary>
    /// Game seconds per wall second: 3000 s of play in 12 s is 250. A run without wall time gives 0
    /// instead of dividing by zero, and so misses the target.
    /// </summary>
    public double Speed => wallSeconds > 0 ? gameSeconds / wallSeconds : 0;
}

/// <summary>Everything one run measured, and the Markdown table made of it.</summary>
public sealed class Results
{
    /// <summary>
    /// The limits decide the verdicts, but the Target column in Table is written out as text, so a
    /// changed constant needs its row changed as well.
    /// </summary>
    public const double FrameP99TargetMicros = 1000;
    public const double OverheadTarget = 1.25;
    public const double LoadTargetMicros = 5000;
    public const double AutoplayTarget = 200;

    public LevelSize Heaviest { get; }
    public LevelSize Average { get; }
    public string Method { get; set; } = "";
    public readonly Dictionary<(int level, PlayState state), FrameResult> Frame = new();
    /// <summary>Mean microseconds of one plain-physics step of 0.02 s.</summary>
    public readonly Dictionary<(int level, PlayState state), double> Bare = new();
    /// <summary>
    /// Microseconds of each single load, by level number; Table divides by 1000 to show
    /// milliseconds.
    /// </summary>
    public readonly Dictionary<int, List<double>> Loads = new();
    public readonly Dictionary<int, string> Moves = new();
    public List<double> ListParse { get; set; } = new();
    public AutoplayRun? Autoplay { get; set; }
    public HintRun? Hint { get; set; }

    public Results(LevelSize heaviest, LevelSize average)
    {
        Heaviest = heaviest;
        Average = average;
    }

    /// <summary>Engine frame over the same game time in plain physics (a frame is 5/6 of a step).</summary>
    public double Overhead(int level, PlayState s)
    {
        // NaN stands for "not measured": F prints it as n/a, and any comparison with it is false,
        // so it can neither meet nor exceed a target.
        if (!Frame.TryGetValue((level, s), out var f) || !Bare.TryGetValue((level, s), out var b) || b <= 0) return double.NaN;
        // With a mean frame of 30 µs and a plain step of 30 µs, the frame's share of a step is 30
        // × 5/6 = 25 µs and the ratio is 1.20.
        return f.meanMicros / (b * (1.0 / 60.0) / 0.02);
    }

    private static string F(double v, string fmt = "0.0") => double.IsNaN(v) ? "n/a" : v.ToString(fmt, CultureInfo.InvariantCulture);
    private static string Ok(bool met) => met ? "yes" : "**no**";

    public string Table()
    {
        var sb = new StringBuilder();
        var levels = new[] { Heaviest, Average };
        sb.AppendLine($"| Measure | {Heaviest} — heaviest | {Average} — average | Target | Met |");
        sb.AppendLine("|---|---|---|---|---|");
        foreach (var s in Enum.GetValues<PlayState>())
        {
            var cells = levels.Select(l => Frame.TryGetValue((l.number, s), out var f) ? $"{F(f.meanMicros)} µs mean, {F(f.p99Micros)} µs p99" : "n/a").ToList();
            // Only the heaviest level decides this verdict; the average level's cell is for
            // information.
            bool met = Frame.TryGetValue((Heaviest.number, s), out var fh) && fh.p99Micros <= FrameP99TargetMicros;
            sb.AppendLine($"| Frame, {Name(s)} | {cells[0]} | {cells[1]} | ≤ 1 ms p99 (heaviest) | {Ok(met)} |");
        }
        foreach (var s in Enum.GetValues<PlayState>())
        {
            var cells = levels.Select(l => Frame.TryGetValue((l.number, s), out var f)
                ? $"{F(f.meanBytes, "0")} B mean, {f.maxBytes} B max ({f.allocatingFrames} of {f.frames} frames allocate)" : "n/a").ToList();
            // Both levels must have results, and a single byte in a single frame fails the row.
            bool met = levels.All(l => Frame.TryGetValue((l.number, s), out var f) && f.maxBytes == 0);
            sb.AppendLine($"| Managed bytes per frame, {Name(s)} | {cells[0]} | {cells[1]} | 0 | {Ok(met)} |");
        }
        foreach (var s in Enum.GetValues<PlayState>())
        {
            var cells = levels.Select(l => Bare.TryGetValue((l.number, s), out var b)
                ? $"{F(Overhead(l.number, s), "0.00")}× (plain step {F(b)} µs)" : "n/a").ToList();
            bool met = levels.All(l => Overhead(l.number, s) <= OverheadTarget);
            sb.AppendLine($"| Engine frame ÷ plain Aether over the same game time, {Name(s)} | {cells[0]} | {cells[1]} | ≤ 1.25× | {Ok(met)} |");
        }
        {
            // The Count test also guards t.Max(), which throws on an empty list.
            var cells = levels.Select(l => Loads.TryGetValue(l.number, out var t) && t.Count > 0
                ? $"{F(Stats.Median(t) / 1000, "0.00")} ms median, {F(Stats.Percentile(t, 95) / 1000, "0.00")} ms p95, {F(t.Max() / 1000, "0.00")} ms max" : "n/a").ToList();
            bool met = levels.All(l => Loads.TryGetValue(l.number, out var t) && t.Count > 0 && Stats.Percentile(t, 95) <= LoadTargetMicros);
            sb.AppendLine($"| Level load (template read and checked, level built, bodies created) | {cells[0]} | {cells[1]} | ≤ 5 ms (p95) | {Ok(met)} |");
        }
        // This row has no limit to check, so its "yes" is fixed text. The rows from here on are
        // left out when their measurement was not taken, instead of showing n/a.
        if (ListParse.Count > 0)
            sb.AppendLine($"| Level list, first parse on a fresh engine | {F(Stats.Median(ListParse) / 1000, "0.00")} ms median, {F(ListParse.Max() / 1000, "0.00")} ms max | (same list) | once per run | yes |");
        if (Hint is { } h)
            sb.AppendLine($"| Frame, while a hint is worked out on its own thread (the answer: {F(h.meanAnswerMs, "0")} ms mean, {F(h.maxAnswerMs, "0")} ms max, {h.answers} answers) | {F(h.frames.meanMicros)} µs mean, {F(h.frames.p99Micros)} µs p99 ({h.frames.frames} frames) | | ≤ 1 ms p99 (heaviest) | {Ok(h.frames.p99Micros <= FrameP99TargetMicros)} |");
        if (Autoplay is { } a)
            sb.AppendLine($"| Autoplay throughput ({a.note}) | {F(a.Speed, "0")}× real time ({a.won} of {a.levels} levels won, {F(a.gameSeconds, "0")} s game in {F(a.wallSeconds, "0.0")} s wall) | | ≥ 200× | {Ok(a.Speed >= AutoplayTarget)} |");
        return sb.ToString();
    }

    /// <summary>
    /// The last arm takes every state not named above, so a new PlayState would be labelled as
    /// swinging until it gets its own arm.
    /// </summary>
    private static string Name(PlayState s) => s switch
    {
        PlayState.Idle => "idle",
        PlayState.Reseat => "during a re-seat",
        _ => "while a plate swings",
    };
}
