using System.Diagnostics;

namespace Torvik.Platform;

/// <summary>
/// The simulated SDK's own background thread: runs jobs after a delay in real time, as a network
/// answer would arrive. Nothing it runs touches the game directly; it hands events to the engine's queue.
/// </summary>
internal sealed class AdWorker : IDisposable
{
    private readonly object gate = new();
    private readonly List<(long due, long seq, Action job)> jobs = new();
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly Thread thread;
    private long seq;
    private int running;
    private bool stopped;
    private readonly Action<Exception> onError;

    public AdWorker(Action<Exception> onError)
    {
        this.onError = onError;
        thread = new Thread(Loop) { IsBackground = true, Name = "ad-sdk-worker" };
        thread.Start();
    }

    public int ManagedThreadId => thread.ManagedThreadId;

    /// <summary>Whether the thread still runs (it ends on <see cref="Dispose"/>).</summary>
    public bool IsRunning => thread.IsAlive;

    public void Schedule(int delayMs, Action job)
    {
        lock (gate)
        {
            if (stopped) return;
            jobs.Add((clock.ElapsedMilliseconds + Math.Max(0, delayMs), seq++, job));
            Monitor.PulseAll(gate);
        }
    }

    /// <summary>Blocks until no job is waiting or running (or the timeout passes); true when idle.</summary>
    public bool WaitIdle(int timeoutMs)
    {
        var until = clock.ElapsedMilliseconds + timeoutMs;
        lock (gate)
        {
            while (jobs.Count > 0 || running > 0)
            {
                long left = until - clock.ElapsedMilliseconds;
                if (left <= 0) return false;
                Monitor.Wait(gate, (int)Math.Min(left, 50));
            }
            return true;
        }
    }

    private void Loop()
    {
        while (true)
        {
            Action? job = null;
            lock (gate)
            {
                while (!stopped && job == null)
                {
                    if (jobs.Count == 0) { Monitor.Wait(gate); continue; }
                    int best = 0;
                    for (int i = 1; i < jobs.Count; i++)
                        if (jobs[i].due < jobs[best].due || (jobs[i].due == jobs[best].due && jobs[i].seq < jobs[best].seq)) best = i;
                    long wait = jobs[best].due - clock.ElapsedMilliseconds;
                    if (wait > 0) { Monitor.Wait(gate, (int)Math.Min(wait, 1000)); continue; }
                    job = jobs[best].job;
                    jobs.RemoveAt(best);
                    running++;
                }
                if (stopped) return;
            }
            try { job!(); }
            catch (Exception e) { onError(e); }
            finally
            {
                lock (gate) { running--; Monitor.PulseAll(gate); }
            }
        }
    }

    /// <summary>Drops the waiting jobs and ends the thread (waiting up to a second for a job that is running).</summary>
    public void Dispose()
    {
        lock (gate)
        {
            if (stopped) return;
            stopped = true;
            jobs.Clear();
            Monitor.PulseAll(gate);
        }
        if (Thread.CurrentThread != thread) thread.Join(1000);
    }
}
