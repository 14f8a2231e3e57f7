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

/// <summary>
/// Autoplay sessions one after another in this process ("--sessions N"): each a fresh engine on the
/// next default level, played to its end by the autoplayer and disposed. After every few sessions a
/// full collection, then the live managed heap and the process's thread count are sampled; a session
/// that left something behind (a thread, a rooted engine) shows as growth against the first 50.
/// </summary>
public static class SessionSoak
{
    public sealed record Sample(int session, long heap, int threads);

    public sealed record Report(int sessions, int won, double wallSeconds, double gameSeconds, List<Sample> samples)
    {
        public const int FirstSessions = 50;
        private IEnumerable<Sample> First => samples.Where(s => s.session <= FirstSessions);
        private IEnumerable<Sample> Last => samples.Where(s => s.session > sessions - FirstSessions);
        public double HeapFirst => First.Average(s => (double)s.heap);
        public double HeapLast => Last.Average(s => (double)s.heap);
        public double ThreadsFirst => First.Average(s => (double)s.threads);
        public double ThreadsLast => Last.Average(s => (double)s.threads);
        public int ThreadsMax => samples.Max(s => s.threads);

        public string Line()
            => $"{sessions} sessions ({won} won, {gameSeconds:0} s of game in {wallSeconds:0.0} s): live heap {HeapFirst / 1e6:0.00} MB over the first {FirstSessions} -> {HeapLast / 1e6:0.00} MB over the last {FirstSessions} ({(HeapLast / HeapFirst - 1) * 100:+0.0;-0.0} %), " +
               $"threads {ThreadsFirst:0.0} -> {ThreadsLast:0.0} ({(ThreadsLast / ThreadsFirst - 1) * 100:+0.0;-0.0} %, at most {ThreadsMax})";
    }

    /// <param name="dispose">false plays each session and drops it undisposed, as sessions were before they could be disposed.</param>
    public static Report Run(string contentRoot, List<LevelSize> levels, int sessions, int every, bool dispose, TextWriter log)
    {
        var samples = new List<Sample>();
        int won = 0;
        double game = 0;
        var wall = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 1; i <= sessions; i++)
        {
            int number = levels[(i - 1) % levels.Count].number;
            var result = dispose ? AutoplaySession.Play(number, contentRoot) : new Autoplayer(AutoplaySession.Start(number, contentRoot)).Play();
            if (result.won) won++;
            game += result.seconds;
            if (i % every != 0 && i != 1) continue;
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            long heap = GC.GetTotalMemory(forceFullCollection: true);
            int threads = System.Diagnostics.Process.GetCurrentProcess().Threads.Count;
            samples.Add(new Sample(i, heap, threads));
            if (i % (every * 20) == 0) log.WriteLine($"  session {i}: live heap {heap / 1e6:0.00} MB, {threads} threads");
        }
        return new Report(sessions, won, wall.Elapsed.TotalSeconds, game, samples);
    }
}

/// <summary>The planner alone ("--planner LEVEL,..."): searches from each level's first board, again and again, with no penalty.</summary>
public static class PlannerBench
{
    public static void Run(string contentRoot, IEnumerable<int> levels, int repeats, TextWriter log)
    {
        foreach (var n in levels)
        {
            using var sim = AutoplaySession.Start(n, contentRoot);
            sim.Step(30);
            var view = BoardView.Read(Autoplayer.CurrentBoard())!;
            var planner = new MovePlanner();
            var first = planner.Search(view);
            var times = new List<double>();
            for (int i = 0; i < repeats; i++)
            {
                long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
                var plan = planner.Search(view);
                times.Add(Stats.ToMicros(System.Diagnostics.Stopwatch.GetTimestamp() - t0) / 1000);
                if (plan.explored != first.explored || !plan.moves.SequenceEqual(first.moves)) throw new InvalidOperationException("the planner is not deterministic");
            }
            log.WriteLine($"level {n}: {first.explored} states kept, complete {first.complete}, {first.moves.Count} moves ({string.Join(" ", first.moves.Select(m => $"{m.from}>{m.to}"))}); {Stats.Median(times):0.00} ms median over {repeats}");
        }
    }
}

/// <summary>
/// Autoplay on one thread and on all cores ("--autoplay-cores"), each in a fresh process of this bench
/// (so both pay the same start), alternating, two rounds: all 100 default levels, each a fresh session
/// on one of the threads. Reported: game seconds per wall second, and the process's CPU time per game
/// second, all cores against one thread. Both processes use the server collector, as the level tool does.
/// </summary>
public static class AutoplayCores
{
    /// <param name="playCpu">CPU seconds of the playing threads themselves (the rest of <paramref name="cpu"/> is the runtime's own threads: the collector, the compiler).</param>
    public sealed record Run1(int threads, double wall, double cpu, double game, int won, double playCpu = double.NaN);

    /// <summary>CPU seconds the calling thread has used (Linux; NaN elsewhere).</summary>
    internal static double ThreadCpu()
    {
        try
        {
            var stat = File.ReadAllText("/proc/thread-self/stat");
            var f = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            // utime and stime, the 14th and 15th fields, in clock ticks of 1/100 s.
            return (long.Parse(f[11]) + long.Parse(f[12])) / 100.0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException) { return double.NaN; }
    }

    /// <summary>The child's work: every level once, on <paramref name="threads"/> threads.</summary>
    public static Run1 Play(string contentRoot, List<LevelSize> levels, int threads)
    {
        var me = System.Diagnostics.Process.GetCurrentProcess();
        var cpu0 = me.TotalProcessorTime;
        var wall = System.Diagnostics.Stopwatch.StartNew();
        int next = -1, won = 0;
        double game = 0, playCpu = 0;
        var gate = new object();
        var workers = Enumerable.Range(0, threads).Select(_ => new Thread(() =>
        {
            int i;
            while ((i = Interlocked.Increment(ref next)) < levels.Count)
            {
                var r = AutoplaySession.Play(levels[i].number, contentRoot);
                lock (gate) { game += r.seconds; if (r.won) won++; }
            }
            double own = ThreadCpu();
            lock (gate) playCpu += own;
        }, 16 << 20)).ToList();
        foreach (var w in workers) w.Start();
        foreach (var w in workers) w.Join();
        wall.Stop();
        me.Refresh();
        return new Run1(threads, wall.Elapsed.TotalSeconds, (me.TotalProcessorTime - cpu0).TotalSeconds, game, won, playCpu);
    }

    public static string Line(Run1 r) => FormattableString.Invariant($"AUTOPLAY {r.threads} {r.wall:R} {r.cpu:R} {r.game:R} {r.won} {r.playCpu:R}");

    public static (Run1 one, Run1 all, string load) Compare(int rounds, int cores, TextWriter log)
    {
        string load0 = File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Trim() : "?";
        var ones = new List<Run1>();
        var alls = new List<Run1>();
        for (int round = 0; round < rounds; round++)
            foreach (int threads in new[] { 1, cores })
            {
                var r = Child(threads);
                log.WriteLine($"  {threads} thread(s): {r.game:0} s of game in {r.wall:0.00} s wall ({r.game / r.wall:0}x real time), CPU {r.cpu:0.00} s ({r.cpu / r.game * 1000:0.0} ms a game second; the playing threads {r.playCpu / r.game * 1000:0.0} ms, the runtime's own {(r.cpu - r.playCpu) / r.game * 1000:0.0} ms), {r.won} won");
                (threads == 1 ? ones : alls).Add(r);
            }
        string load1 = File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Trim() : "?";
        Run1 Best(List<Run1> rs) => rs.OrderBy(r => r.cpu / r.game).First();
        return (ones.OrderBy(r => r.wall).First(), Best(alls), $"{load0} at the start, {load1} at the end");
    }

    private static Run1 Child(int threads)
    {
        var psi = new System.Diagnostics.ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in Environment.GetCommandLineArgs().Take(1).Where(a => a.EndsWith(".dll"))) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add("--autoplay-run");
        psi.ArgumentList.Add(threads.ToString());
        psi.Environment["DOTNET_gcServer"] = Environment.GetEnvironmentVariable("BENCH_GCSERVER") ?? "1";
        using var p = System.Diagnostics.Process.Start(psi)!;
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        var line = output.Split('\n').FirstOrDefault(l => l.StartsWith("AUTOPLAY ")) ?? throw new InvalidOperationException("the autoplay run said nothing: " + output);
        var f = line.Split(' ');
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        return new Run1(int.Parse(f[1]), double.Parse(f[2], inv), double.Parse(f[3], inv), double.Parse(f[4], inv), int.Parse(f[5]), f.Length > 6 ? double.Parse(f[6], inv) : double.NaN);
    }
}

/// <summary>What a frame costs while a hint is worked out on its own thread, and how long the answers take.</summary>
public sealed record HintRun(FrameResult frames, int answers, double meanAnswerMs, double maxAnswerMs);

/// <summary>
/// Frames of the heaviest level's settled board while the hint's search runs beside them: the hint is
/// asked for again as soon as it answers, and every frame until then is timed on the game thread.
/// </summary>
public static class HintBench
{
    public static HintRun Run(int level, string contentRoot, int answers, TextWriter log)
    {
        log.WriteLine($"hint: level {level}");
        var sim = GameRig.StartScene(level, contentRoot);
        sim.Step(90);
        var hints = HintService.instance ?? throw new InvalidOperationException("the gameplay scene has no hint");
        var frames = new Samples();
        var times = new List<double>();
        for (int i = 0; i < answers + 1; i++)
        {
            hints.Request();
            long started = Stopwatch.GetTimestamp();
            while (hints.Busy)
            {
                long b0 = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                sim.Step();
                long t1 = Stopwatch.GetTimestamp();
                // The first answer warms the solver up (JIT); it is not counted.
                if (i == 0) continue;
                frames.micros.Add(Stats.ToMicros(t1 - t0));
                frames.bytes.Add(GC.GetAllocatedBytesForCurrentThread() - b0);
                // A frame every 1/60 s, as in play, rather than as fast as the thread can go.
                while (Stats.ToMicros(Stopwatch.GetTimestamp() - t0) < 1e6 / 60 && hints.Busy) Thread.SpinWait(50);
            }
            if (i > 0) times.Add(Stats.ToMicros(Stopwatch.GetTimestamp() - started) / 1000);
            if (hints.lastAnswer is { found: false } a) log.WriteLine($"  no hint: {a.reason}");
        }
        return new HintRun(FrameResult.From(frames), times.Count, times.Count > 0 ? times.Average() : 0, times.Count > 0 ? times.Max() : 0);
    }
}
