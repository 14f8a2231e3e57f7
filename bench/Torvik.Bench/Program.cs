/*
 * Picks one measuring job from the command line and runs it. It scans the levels, chooses a
 * heaviest and an average one, then tests the mode switches in a fixed order: the first one
 * present runs its job and returns, so later ones are ignored. With no mode switch the whole suite
 * runs, quick or full, followed by the hint and autoplay measurements, the printed table and, with
 * --out, the report. Numbers and ValueOf at the end parse the option values for all of this.
 */
using System.Diagnostics;
using Torvik.Bench;

// Usage: Torvik.Bench [--quick] [--out FILE] [--levels HEAVY,AVERAGE] [--no-autoplay] [--level-bounds] [--idle-profile LEVEL] [--frames-only LEVEL]
//                    [--sessions N [--undisposed]] [--move-bytes LEVELS] [--many-plates N] [--autoplay-cores [N]]
//                    [--cold-loads [PROGRAM]] [--planner LEVELS] [--memory-scaling [THREADS]]
//   --quick     plain Stopwatch loops, well under a minute
//   (default)   BenchmarkDotNet for the frames, plain physics, loads and list parse
var argList = args.ToList();
bool quick = argList.Contains("--quick");
bool autoplay = !argList.Contains("--no-autoplay");
string? outFile = ValueOf("--out");
string? levelsArg = ValueOf("--levels");

var content = Levels.ContentRoot();
var all = Levels.Scan(content);
var (heaviest, average) = Levels.Pick(all);
// Two level numbers are needed, the one to treat as heaviest first, as in "95,30". First throws
// when a number is not among the scanned levels.
if (levelsArg != null)
{
    var parts = levelsArg.Split(',').Select(int.Parse).ToArray();
    heaviest = all.First(l => l.number == parts[0]);
    average = all.First(l => l.number == parts[1]);
}
Console.WriteLine($"{all.Count} default levels; heaviest {heaviest}, average {average}");

if (argList.Contains("--probe-types"))
{
    // The value has three parts split by commas: a level number, the name of a PlayState and an
    // integer. All three are required, as there are no defaults.
    var spec = (ValueOf("--probe-types") ?? "").Split(',');
    AllocationSampler.Run(int.Parse(spec[0]), content, Enum.Parse<PlayState>(spec[1]), int.Parse(spec[2]), Console.Out);
    return;
}
if (argList.Contains("--autoplay-profile"))
{
    AutoplayProfile.Run(content, int.Parse(ValueOf("--autoplay-profile") ?? "20"), Console.Out);
    return;
}
if (argList.Contains("--sessions"))
{
    var report = SessionSoak.Run(content, all, int.Parse(ValueOf("--sessions") ?? "1000"), 5, !argList.Contains("--undisposed"), Console.Out);
    Console.WriteLine(report.Line());
    return;
}
if (argList.Contains("--cold-load-child"))
{
    // The R format and the invariant culture print the number so that it can be parsed back
    // exactly, whatever the machine's locale.
    Console.WriteLine(FormattableString.Invariant($"COLDLOAD {ColdLoads.Child(content, int.Parse(ValueOf("--cold-load-child")!), argList.Contains("--after-menu")):R}"));
    return;
}
if (argList.Contains("--cold-loads"))
{
    // --cold-loads [PROGRAM]: this bench's own build by default, or another build of it (a ReadyToRun publish).
    var program = ValueOf("--cold-loads") is { } other && !other.StartsWith("--") ? other : Environment.GetCommandLineArgs()[0];
    foreach (bool afterMenu in new[] { false, true })
        Console.WriteLine(ColdLoads.Run(program, all.Select(l => l.number), afterMenu).Line(program + (afterMenu ? ", after a second of the menu with the level warmed up" : ", the level first thing")));
    return;
}
if (argList.Contains("--autoplay-run"))
{
    Console.WriteLine(AutoplayCores.Line(AutoplayCores.Play(content, all, int.Parse(ValueOf("--autoplay-run") ?? "1"))));
    return;
}
if (argList.Contains("--autoplay-cores"))
{
    int threads = ValueOf("--autoplay-cores") is { } t && !t.StartsWith("--") ? int.Parse(t) : Environment.ProcessorCount;
    // The last ratio divides CPU seconds per game second of the two runs. With 10 CPU s for 1000
    // game s on one thread and 24 for 2000 on several, it is 0.012 / 0.010 = 1.20x; 1.00x means
    // the extra threads cost nothing.
    var (one, cores, load) = AutoplayCores.Compare(2, threads, Console.Out);
    Console.WriteLine($"one thread {one.game / one.wall:0}x real time; {cores.threads} threads {cores.game / cores.wall:0}x; CPU per game second, {cores.threads} threads ÷ one thread: {cores.cpu / cores.game / (one.cpu / one.game):0.00}x; load average {load}");
    return;
}
if (argList.Contains("--memory-scaling"))
{
    MemoryScaling.Run(ValueOf("--memory-scaling") is { } m && !m.StartsWith("--") ? int.Parse(m) : 8, Console.Out);
    return;
}
if (argList.Contains("--planner"))
{
    PlannerBench.Run(content, Numbers(ValueOf("--planner") ?? "95,70,30"), 20, Console.Out);
    return;
}
if (argList.Contains("--many-plates-profile"))
{
    ManyPlatesProfile.Run(content, int.Parse(ValueOf("--many-plates-profile") ?? "200"), 1200, Console.Out);
    return;
}
if (argList.Contains("--many-plates"))
{
    Console.WriteLine(ManyPlates.Run(content, int.Parse(ValueOf("--many-plates") ?? "200"), 1200).Line());
    return;
}
if (argList.Contains("--move-bytes"))
{
    // A bare switch, or one followed by another switch, measures the two picked levels.
    var which = ValueOf("--move-bytes") is { } list && !list.StartsWith("--") ? Numbers(list) : new[] { heaviest.number, average.number };
    MoveBytes.Run(content, which, Console.Out);
    return;
}
if (argList.Contains("--load-profile"))
{
    LoadProfile.Run(int.Parse(ValueOf("--load-profile") ?? heaviest.number.ToString()), content, 30, Console.Out);
    return;
}
if (argList.Contains("--level-bounds"))
{
    LevelBoundsBench.Run(content, Console.Out);
    return;
}
if (argList.Contains("--frames-only"))
{
    FullRunner.FramesOnly(int.Parse(ValueOf("--frames-only") ?? heaviest.number.ToString()), content);
    return;
}
if (argList.Contains("--idle-profile"))
{
    IdleProfile.Run(int.Parse(ValueOf("--idle-profile") ?? heaviest.number.ToString()), content, Console.Out);
    return;
}
if (argList.Contains("--probe"))
{
    AllocationProbe.Run(int.Parse(ValueOf("--probe") ?? heaviest.number.ToString()), content, Console.Out);
    return;
}

// Only reached when no mode switch matched. This clock also covers the hint and autoplay runs
// below, as the elapsed time is printed after them.
var wall = Stopwatch.StartNew();
Results results;
if (quick)
{
    results = QuickRunner.Run(heaviest, average, content, cycles: 6, loads: 30, Console.Out);
    results.Method = "quick mode: Stopwatch around each frame, 6 cycles of play per level after one to warm up; 30 loads and list parses";
}
else
{
    results = FullRunner.Run(heaviest, average, content, all.Count);
}
results.Hint = HintBench.Run(heaviest.number, content, quick ? 5 : 20, Console.Out);
if (autoplay) results.Autoplay = AutoplayBench.Run(content, all, quick ? TimeSpan.FromSeconds(15) : TimeSpan.FromSeconds(120), Console.Out);

var table = results.Table();
Console.WriteLine();
Console.WriteLine(results.Method);
foreach (var (level, move) in results.Moves) Console.WriteLine($"Level {level} re-seat: {move}");
Console.WriteLine(table);
Console.WriteLine($"({wall.Elapsed.TotalSeconds:0.0} s)");
if (outFile != null) Report.Write(outFile, results, table);

// "95,30" or "1-100"
static int[] Numbers(string list) => list.Split(',').SelectMany(part =>
{
    // "95" gives a = b = 95 and so one number; "1-100" gives Range(1, 100). Duplicates and the
    // given order are kept, and a reversed range such as "30-10" asks for -19 numbers, on which
    // Range throws.
    var ends = part.Split('-');
    int a = int.Parse(ends[0]), b = ends.Length > 1 ? int.Parse(ends[1]) : a;
    return Enumerable.Range(a, b - a + 1);
}).ToArray();

// Returns the argument after the first occurrence of the name, or null when the name is absent or
// last. It does not check whether that argument is itself a switch: callers whose value is
// optional in mid-line test for leading dashes themselves.
string? ValueOf(string name)
{
    int i = argList.IndexOf(name);
    return i >= 0 && i + 1 < argList.Count ? argList[i + 1] : null;
}
