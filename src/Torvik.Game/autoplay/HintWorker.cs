using Torvik.Platform;

namespace Torvik;

/// <summary>
/// Solves hints on a thread of its own, one at a time, so the game's frame never waits for one: a
/// job hands over a copy of the board, and the answer comes back as work posted to the game's engine
/// (it runs on the game thread with the frame's other posted work). A newer job replaces one not yet
/// begun; stopping cancels the job in hand. The thread starts with the first job and ends when stopped
/// or, at the latest a second after, when the game's engine is disposed (an engine dropped with its
/// scene still up, as a tool or a test may, is not kept alive by an idle hint thread).
/// </summary>
internal sealed class HintWorker
{
    private readonly Engine engine;
    private readonly string contentRoot;
    private readonly int plannerBudget;
    private readonly object gate = new();
    private Thread? thread;
    private (BoardCopy copy, Action<HintAnswer> deliver)? next;
    private CancellationTokenSource? running;
    private bool stopping;
    private const int EngineCheckMs = 1000;

    public HintWorker(Engine engine, string contentRoot, int plannerBudget)
    {
        this.engine = engine;
        this.contentRoot = contentRoot;
        this.plannerBudget = plannerBudget;
    }

    /// <summary>Queues a copy to solve; <paramref name="deliver"/> runs on the game thread with the answer.</summary>
    public void Solve(BoardCopy copy, Action<HintAnswer> deliver)
    {
        lock (gate)
        {
            if (stopping) return;
            next = (copy, deliver);
            if (thread == null)
            {
                thread = new Thread(Run) { IsBackground = true, Name = "hint", Priority = ThreadPriority.BelowNormal };
                thread.Start();
            }
            Monitor.Pulse(gate);
        }
    }

    /// <summary>Whether the worker's thread is running (it starts with the first job).</summary>
    internal bool IsRunning => thread is { IsAlive: true };

    /// <summary>Cancels the job in hand and ends the thread; answers not yet handed over are dropped.</summary>
    public void Stop()
    {
        lock (gate)
        {
            stopping = true;
            next = null;
            running?.Cancel();
            Monitor.Pulse(gate);
        }
    }

    private void Run()
    {
        using var solver = new HintSolver(contentRoot);
        while (true)
        {
            (BoardCopy copy, Action<HintAnswer> deliver) job;
            CancellationTokenSource cts;
            lock (gate)
            {
                while (next == null && !stopping && !engine.IsDisposed) Monitor.Wait(gate, EngineCheckMs);
                if (stopping || engine.IsDisposed) return;
                job = next!.Value;
                next = null;
                running = cts = new CancellationTokenSource();
            }
            HintAnswer answer;
            try
            {
                answer = solver.Solve(job.copy, plannerBudget, cts.Token);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                answer = HintAnswer.None("the solver failed: " + e.Message);
            }
            lock (gate)
            {
                running = null;
                cts.Dispose();
                if (stopping || engine.IsDisposed) return;
            }
            var deliver = job.deliver;
            engine.Post(() => deliver(answer));
        }
    }
}
