/*
 * Checks when delayed calls, coroutines and posted work run in a simulated game, and what cancels
 * them. Setup loads a scene with one Timed component and runs a frame; each test then schedules
 * work on it and advances the simulation by frames or seconds. Results are read from the
 * component's counter and step list, or from the handles the scheduling calls return. Time passes
 * only through the simulation, at 60 frames to the second, so the short margins around due times
 * do not depend on the machine's speed.
 */
using System.Collections;
using Torvik.Platform;
using Torvik.Platform.Testing;

namespace Torvik.Platform.Tests;

/// <summary>
/// Test probe: delayed calls raise pings, while the coroutines append to steps so that their order
/// can be compared.
/// </summary>
public class Timed : Behaviour
{
    public int pings;
    public List<string> steps = new();
    public void Ping() => pings++;
    /// <summary>
    /// Invoke by name finds its method through this table. The table is static and shared by all
    /// instances, which is why the entry takes the target as an argument.
    /// </summary>
    protected override NamedCalls namedCalls => calls;
    private static readonly NamedCalls calls = NamedCalls.Of<Timed>((nameof(Ping), t => t.Ping()));
    public IEnumerator WaitThenMark(float seconds)
    {
        steps.Add("begin");
        yield return new WaitForSeconds(seconds);
        steps.Add("after wait");
        yield return null;
        steps.Add("next frame");
        yield return WaitForEndOfFrame.Instance;
        steps.Add("end of frame");
    }
    /// <summary>
    /// Never ends by itself, so if steps stops growing, something outside has stopped the routine.
    /// </summary>
    public IEnumerator Forever()
    {
        while (true) { steps.Add("tick"); yield return null; }
    }
}

public class TimingTests
{
    private static (Simulation, Timed) Setup()
    {
        var sim = new Simulation();
        Timed? t = null;
        // The component is created inside the load callback, so the variable is set only once that
        // has run; Setup relies on this when it returns it as non-null.
        sim.Load(_ => { t = new SceneObject("t").AddComponent<Timed>(); });
        sim.Step();
        return (sim, t!);
    }

    [Fact]
    public void Delayed_call_is_held_back_at_time_scale_zero_and_released_at_one()
    {
        var (sim, t) = Setup();
        t.Invoke(nameof(Timed.Ping), 0.5f);
        t.Invoke(nameof(Timed.Ping), 0.5f); // several may be pending
        sim.Engine.Time.timeScale = 0;
        // Two seconds pass at scale zero, four times the delay, yet no game time is used up.
        // Afterwards 0.45 s is still short of 0.5, and 0.1 s more reaches 0.55, so both calls run.
        sim.Run(2f);
        Assert.Equal(0, t.pings);
        sim.Engine.Time.timeScale = 1;
        sim.Run(0.45f);
        Assert.Equal(0, t.pings);
        sim.Run(0.1f);
        Assert.Equal(2, t.pings);
    }

    [Fact]
    public void Delayed_calls_on_destroyed_or_inactive_objects_do_not_run()
    {
        var (sim, t) = Setup();
        t.Invoke(nameof(Timed.Ping), 0.1f);
        t.gameObject.SetActive(false);
        // The call falls due while the object is inactive, so it must not run.
        sim.Run(0.2f);
        Assert.Equal(0, t.pings);

        t.gameObject.SetActive(true);
        t.Invoke(nameof(Timed.Ping), 0.1f);
        SceneObject.Destroy(t.gameObject);
        sim.Run(0.2f);
        Assert.Equal(0, t.pings);
    }

    [Fact]
    public void Cancelling_drops_every_pending_call_of_that_method_only()
    {
        var (sim, t) = Setup();
        // A second component with the same pending method shows that cancelling reaches only the
        // object it is called on.
        var other = new SceneObject("other").AddComponent<Timed>();
        t.Invoke(nameof(Timed.Ping), 0.1f);
        t.Invoke(nameof(Timed.Ping), 0.3f);
        other.Invoke(nameof(Timed.Ping), 0.1f);
        t.CancelInvoke(nameof(Timed.Ping));
        Assert.False(t.IsInvoking(nameof(Timed.Ping)));
        sim.Run(0.5f);
        Assert.Equal((0, 1), (t.pings, other.pings));
    }

    [Fact]
    public void Unknown_method_name_logs_an_error()
    {
        var (sim, t) = Setup();
        sim.Engine.RethrowExceptions = false;
        // The name is not in the component's table. The error must come from Invoke itself, as no
        // frame runs before the log is checked.
        t.Invoke("NoSuchMethod", 0.1f);
        Assert.Contains(sim.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("NoSuchMethod"));
    }

    [Fact]
    public void A_delayed_call_by_delegate_runs_once_unless_its_handle_cancels_it_first()
    {
        var (sim, t) = Setup();
        var kept = t.Invoke(t.Ping, 0.1f);
        var cancelled = t.Invoke(t.Ping, 0.1f);
        Assert.True(cancelled.IsPending);
        cancelled.Cancel();
        Assert.False(cancelled.IsPending);
        Assert.True(kept.IsPending);
        sim.Run(0.2f);
        Assert.Equal(1, t.pings);
        Assert.False(kept.IsPending);

        // Cancelling after the run, twice, or a handle of no call at all changes nothing to come.
        var later = t.Invoke(t.Ping, 0.1f);
        // This call has already run, so its handle is stale and must not disturb the newer one
        // that is pending.
        kept.Cancel();
        kept.Cancel();
        default(DelayedCall).Cancel();
        Assert.False(default(DelayedCall).IsPending);
        sim.Run(0.2f);
        Assert.Equal(2, t.pings);
        Assert.False(later.IsPending);
    }

    [Fact]
    public void A_call_may_cancel_itself_harmlessly_and_a_later_call_due_in_the_same_frame()
    {
        var (sim, t) = Setup();
        var order = new List<string>();
        // Both are declared first because the delegate below captures them. It reads them when it
        // runs, by which time the real handles have been assigned.
        DelayedCall first = default, second = default;
        first = t.Invoke(() =>
        {
            order.Add("first");
            Assert.False(first.IsPending);   // it is running, not pending
            Assert.True(second.IsPending);   // due this frame, still to come
            first.Cancel();
            second.Cancel();
            // A zero delay asked for during a running call waits for the next frame, so "third" is
            // missing from the first check and appears after one more step.
            t.Invoke(() => order.Add("third"), 0f);
        }, 0.1f);
        second = t.Invoke(() => order.Add("second"), 0.1f);
        // At 60 frames a second 0.1 s is about 6 frames, so 12 leaves room without hiding a call
        // that never comes.
        Assert.True(sim.RunUntil(() => order.Count > 0, maxFrames: 12));
        Assert.Equal(new[] { "first" }, order);
        Assert.False(second.IsPending);
        sim.Step();
        Assert.Equal(new[] { "first", "third" }, order);
    }

    [Fact]
    public void A_delayed_call_by_delegate_holds_at_time_scale_zero_and_goes_with_its_destroyed_owner()
    {
        var (sim, t) = Setup();
        var held = t.Invoke(t.Ping, 0.5f);
        sim.Engine.Time.timeScale = 0;
        sim.Run(2f);
        Assert.Equal(0, t.pings);
        Assert.True(held.IsPending);
        sim.Engine.Time.timeScale = 1;
        sim.Run(0.55f);
        Assert.Equal(1, t.pings);

        var other = new SceneObject("other").AddComponent<Timed>();
        var gone = other.Invoke(other.Ping, 0.1f);
        var byName = other.Invoke(nameof(Timed.Ping), 0.1f);
        SceneObject.Destroy(other.gameObject);
        // One frame is far less than the 0.1 s delay, so the calls are gone because their owner
        // was destroyed, not because they ran.
        sim.Step();
        Assert.False(gone.IsPending);
        Assert.False(byName.IsPending);
        Assert.False(other.IsInvoking(nameof(Timed.Ping)));
        sim.Run(0.2f);
        Assert.Equal(0, other.pings);
    }

    [Fact]
    public void A_call_by_name_can_be_cancelled_by_its_handle_or_its_name_but_not_by_a_delegates_handle()
    {
        var (sim, t) = Setup();
        var byName = t.Invoke(nameof(Timed.Ping), 0.1f);
        var byDelegate = t.Invoke(t.Ping, 0.1f);
        Assert.True(t.IsInvoking(nameof(Timed.Ping)));
        byName.Cancel();
        Assert.False(t.IsInvoking(nameof(Timed.Ping)));   // a delegate's call has no name
        Assert.True(byDelegate.IsPending);
        // Queues a named call again, so that CancelInvoke has something to drop while the
        // delegate's call stays.
        t.Invoke(nameof(Timed.Ping), 0.1f);
        t.CancelInvoke(nameof(Timed.Ping));
        Assert.True(byDelegate.IsPending);
        sim.Run(0.2f);
        Assert.Equal(1, t.pings);
    }

    [Fact]
    public void Routine_waits_game_time_next_frame_and_end_of_frame()
    {
        var (sim, t) = Setup();
        sim.Engine.Time.timeScale = 0;
        t.StartCoroutine(t.WaitThenMark(0.25f));
        Assert.Equal(new[] { "begin" }, t.steps); // runs at once up to its first wait
        sim.Run(1f);
        Assert.Equal(new[] { "begin" }, t.steps);
        sim.Engine.Time.timeScale = 1;
        // 0.2 s is below the 0.25 s wait; the remaining 0.05 s is about 3 frames, within the limit
        // of 6 below.
        sim.Run(0.2f);
        Assert.Single(t.steps);
        Assert.True(sim.RunUntil(() => t.steps.Count > 1, maxFrames: 6));
        Assert.Equal("after wait", t.steps[^1]);
        sim.Step();
        // One step adds both last entries: the null wait resumes in that frame, and the
        // end-of-frame wait finishes in the same one.
        Assert.Equal(new[] { "begin", "after wait", "next frame", "end of frame" }, t.steps);
    }

    [Fact]
    public void Routines_stop_by_handle_all_at_once_or_with_their_object()
    {
        var (sim, t) = Setup();
        var r = t.StartCoroutine(t.Forever());
        sim.Step(2);
        t.StopCoroutine(r);
        t.StopCoroutine(r); // stopping an ended routine is harmless
        int n = t.steps.Count;
        sim.Step(3);
        Assert.Equal(n, t.steps.Count);
        Assert.False(r.IsRunning);

        t.StartCoroutine(t.Forever());
        t.StartCoroutine(t.Forever());
        // Two routines are running, so stopping just one would still let steps grow.
        t.StopAllCoroutines();
        n = t.steps.Count;
        sim.Step(2);
        Assert.Equal(n, t.steps.Count);

        t.StartCoroutine(t.Forever());
        // Off and on again with no frame between: deactivation must end the routine at once, and
        // reactivation must not revive it.
        t.gameObject.SetActive(false);
        t.gameObject.SetActive(true);
        n = t.steps.Count;
        sim.Step(2);
        Assert.Equal(n, t.steps.Count); // deactivating the object ended it
    }

    [Fact]
    public void Posted_work_from_another_thread_runs_on_the_frame()
    {
        var (sim, _) = Setup();
        int gameThread = Environment.CurrentManagedThreadId;
        int ranOn = -1;
        var worker = new Thread(() => sim.Engine.Post(() => ranOn = Environment.CurrentManagedThreadId));
        worker.Start();
        // Join guarantees the work has been posted before the check. The value is still -1, so
        // Post only queued it and did not run it on the worker.
        worker.Join();
        Assert.Equal(-1, ranOn);
        sim.Step();
        Assert.Equal(gameThread, ranOn);
    }

    [Fact]
    public void Game_time_follows_the_time_scale_and_real_time_does_not()
    {
        var (sim, _) = Setup();
        // Setup has already run a frame, so both clocks are measured from their current values.
        double g0 = sim.Engine.Time.time, r0 = sim.Engine.Time.unscaledTime;
        sim.Engine.Time.timeScale = 0.5f;
        sim.Step(60);
        // 60 frames make 1 s of real time, and half of that, 0.5 s, is game time at scale 0.5. The
        // 3 is the number of decimals compared.
        Assert.Equal(0.5, sim.Engine.Time.time - g0, 3);
        Assert.Equal(1.0, sim.Engine.Time.unscaledTime - r0, 3);
    }
}
