using System.Diagnostics;

namespace Torvik.Bench;

/// <summary>
/// How this machine's cores share work ("--memory-scaling"): the same fixed work on one thread and on
/// eight, each thread timed by its own CPU clock. A loop in registers shows what the cores themselves
/// give; random reads over a table of 1 MB or 8 MB a thread show what the shared cache and memory give
/// once the tables of all threads no longer fit in it (as the planner's searches do, side by side).
/// </summary>
public static class MemoryScaling
{
    private static ulong Registers(long n)
    {
        ulong h = 1;
        for (long i = 0; i < n; i++) { h ^= h << 13; h ^= h >> 7; h ^= h << 17; }
        return h;
    }

    private static ulong Table(long n, int megabytes)
    {
        var a = new ulong[megabytes << 17];
        int mask = a.Length - 1;
        ulong h = 1, s = 0;
        for (long i = 0; i < n; i++) { h ^= h << 13; h ^= h >> 7; h ^= h << 17; s += a[(int)h & mask]++; }
        return s;
    }

    public static void Run(int threads, TextWriter log)
    {
        foreach (var (what, work) in new (string, Func<ulong>)[]
        {
            ("in registers", () => Registers(1_500_000_000)),
            ("random reads, 1 MB a thread", () => Table(60_000_000, 1)),
            ("random reads, 8 MB a thread", () => Table(60_000_000, 8)),
        })
        {
            var line = new List<string>();
            foreach (int n in new[] { 1, threads })
            {
                double cpu = 0;
                ulong sink = 0;
                var gate = new object();
                var wall = Stopwatch.StartNew();
                var workers = Enumerable.Range(0, n).Select(_ => new Thread(() =>
                {
                    ulong r = work();
                    double own = AutoplayCores.ThreadCpu();
                    lock (gate) { cpu += own; sink ^= r; }
                })).ToList();
                workers.ForEach(w => w.Start());
                workers.ForEach(w => w.Join());
                line.Add($"{n} thread(s) {cpu / n:0.00} s of CPU a thread ({wall.Elapsed.TotalSeconds:0.00} s wall)");
                if (sink == 42) log.Write("");
            }
            log.WriteLine($"{what}: {string.Join("; ", line)}");
        }
    }
}
