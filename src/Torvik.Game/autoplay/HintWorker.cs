using Torvik.Platform;

namespace Torvik;

/// <summary>
/// Solves hints on a thread of its own, one at a time, so the game's frame never waits for one: a
/// job hands over a copy of the board, and the answer comes back as work posted to the game's engine
/// (it runs on the game thread with the frame's other posted work). A newer job replaces one not yet
/// begun; stopping cancels the job in hand. The thread starts with the first job and ends when stopped.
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
                while (next == null && !stopping) Monitor.Wait(gate);
                if (stopping) return;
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
                if (stopping) return;
            }
            var deliver = job.deliver;
            engine.Post(() => deliver(answer));
        }
    }
}
