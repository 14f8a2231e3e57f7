using System.Collections;

namespace Torvik.Platform;

/// <summary>Game time (scaled) and real time (unscaled) of the current engine.</summary>
public sealed class GameClock
{
    /// <summary>The physics step in seconds of game time.</summary>
    public const float FixedStep = 0.02f;

    public float timeScale = 1f;
    public float deltaTime { get; internal set; }
    public float unscaledDeltaTime { get; internal set; }
    public double time { get; internal set; }
    public double unscaledTime { get; internal set; }
    public long frameCount { get; internal set; }
    public float fixedDeltaTime => FixedStep;
    internal bool inFixedStep;
}

/// <summary>Static door to the current engine's clock.</summary>
public static class Time
{
    public static float timeScale
    {
        get => Engine.Current.Time.timeScale;
        set => Engine.Current.Time.timeScale = value < 0 ? 0 : value;
    }
    public static float deltaTime => Engine.Current.Time.inFixedStep ? GameClock.FixedStep * Engine.Current.Time.timeScale : Engine.Current.Time.deltaTime;
    public static float unscaledDeltaTime => Engine.Current.Time.unscaledDeltaTime;
    public static float time => (float)Engine.Current.Time.time;
    public static float unscaledTime => (float)Engine.Current.Time.unscaledTime;
    public static float fixedDeltaTime => GameClock.FixedStep;
    public static long frameCount => Engine.Current.Time.frameCount;
}

/// <summary>
/// A delayed call as <see cref="Behaviour.Invoke(Action, float)"/> or the by-name form gave it: it can
/// be called off until it runs. The default value stands for no call.
/// </summary>
public readonly struct DelayedCall
{
    private readonly InvokeScheduler? scheduler;
    private readonly long id;

    internal DelayedCall(InvokeScheduler scheduler, long id)
    {
        this.scheduler = scheduler;
        this.id = id;
    }

    /// <summary>Whether the call is still to come: false once it ran, was cancelled or dropped with its behaviour.</summary>
    public bool IsPending => scheduler != null && scheduler.IsPending(id);

    /// <summary>Calls it off. Harmless once it ran or was dropped, and for the default value.</summary>
    public void Cancel() => scheduler?.Cancel(id);
}

/// <summary>
/// The delayed calls a behaviour type offers by name to <see cref="Behaviour.Invoke(string, float)"/>: a
/// table of name → call that the type writes down itself, so no method is looked up by its name at run
/// time (a trimmed build keeps every one of them). A type hands its table to the engine by overriding
/// <see cref="Behaviour.namedCalls"/>; a type that does not inherits its base type's.
/// </summary>
public sealed class NamedCalls
{
    private readonly Dictionary<string, Action<Behaviour>> calls = new(StringComparer.Ordinal);

    /// <summary>The table of <typeparamref name="T"/>: each entry a name (write it with nameof) and the call it makes.</summary>
    public static NamedCalls Of<T>(params (string name, Action<T> call)[] entries) where T : Behaviour
    {
        var table = new NamedCalls();
        foreach (var (name, call) in entries) table.calls.Add(name, b => call((T)b));
        return table;
    }

    internal Action<Behaviour>? Find(string name) => calls.GetValueOrDefault(name);
}

/// <summary>
/// Delayed calls after seconds of game time: of a delegate (<see cref="Behaviour.Invoke(Action, float)"/>)
/// or of a call its behaviour's type names in its <see cref="NamedCalls"/>. Several may be pending for
/// the same call. A call whose behaviour was destroyed or whose object is inactive when its time comes
/// does not run; the calls of a destroyed object are dropped.
/// </summary>
public sealed class InvokeScheduler
{
    private struct Pending
    {
        public Behaviour Target;
        /// <summary>The name it was asked for by; none for a delegate.</summary>
        public string? Name;
        public Action<Behaviour>? Named;
        public Action? Call;
        public double Due;
        public long Id;
        public bool Cancelled;
    }

    private readonly Engine engine;
    private readonly List<Pending> pending = new();
    // The calls whose time has come this frame, in due order; those after `running` are still to run.
    private readonly List<Pending> due = new();
    private int running = -1;
    private long nextId = 1;

    internal InvokeScheduler(Engine engine) => this.engine = engine;

    public int Count => pending.Count;

    internal DelayedCall Schedule(Behaviour target, Action call, float seconds) => Add(target, null, null, call, seconds);

    internal DelayedCall Schedule(Behaviour target, string name, float seconds)
    {
        var call = target.NamedCallTable?.Find(name);
        if (call == null)
        {
            engine.Log.Error($"No delayed call of {target.GetType().Name}.{name}: the type names no call of that name");
            return default;
        }
        return Add(target, name, call, null, seconds);
    }

    private DelayedCall Add(Behaviour target, string? name, Action<Behaviour>? named, Action? call, float seconds)
    {
        long id = nextId++;
        pending.Add(new Pending
        {
            Target = target,
            Name = name,
            Named = named,
            Call = call,
            Due = engine.Time.time + Math.Max(0, seconds),
            Id = id,
        });
        // Room to run them all at once: running delayed calls grows nothing.
        if (due.Capacity < pending.Count) due.EnsureCapacity(pending.Capacity);
        return new DelayedCall(this, id);
    }

    internal bool IsPending(long id)
    {
        foreach (var p in pending)
            if (p.Id == id) return true;
        for (int i = running + 1; i < due.Count; i++)
            if (due[i].Id == id && !due[i].Cancelled) return true;
        return false;
    }

    internal bool IsPending(Behaviour target, string name)
    {
        foreach (var p in pending)
            if (p.Target == target && p.Name == name) return true;
        for (int i = running + 1; i < due.Count; i++)
            if (due[i].Target == target && due[i].Name == name && !due[i].Cancelled) return true;
        return false;
    }

    internal void Cancel(long id)
    {
        for (int i = pending.Count - 1; i >= 0; i--)
            if (pending[i].Id == id) pending.RemoveAt(i);
        for (int i = running + 1; i < due.Count; i++)
            if (due[i].Id == id) CancelDue(i);
    }

    internal void Cancel(Behaviour target, string name)
    {
        for (int i = pending.Count - 1; i >= 0; i--)
            if (pending[i].Target == target && pending[i].Name == name) pending.RemoveAt(i);
        for (int i = running + 1; i < due.Count; i++)
            if (due[i].Target == target && due[i].Name == name) CancelDue(i);
    }

    // A call of this frame not run yet: a call that ran before it in the same frame called it off.
    private void CancelDue(int i)
    {
        var p = due[i];
        p.Cancelled = true;
        due[i] = p;
    }

    /// <summary>Frame step 5 (docs/engine.md, "The frame"): runs every call whose game time has come, in due order.</summary>
    internal void Run()
    {
        if (pending.Count == 0) return;
        double now = engine.Time.time;
        for (int i = pending.Count - 1; i >= 0; i--)
        {
            if (pending[i].Due <= now)
            {
                due.Add(pending[i]);
                pending.RemoveAt(i);
            }
        }
        if (due.Count == 0) return;
        if (due.Count > 1) due.Sort((a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Id.CompareTo(b.Id));
        try
        {
            for (running = 0; running < due.Count; running++)
            {
                var p = due[running];
                var t = p.Target;
                if (p.Cancelled || !t.IsAlive || !t.gameObject.activeInHierarchy) continue;
                if (engine.RethrowExceptions) { Call(p); continue; }
                try { Call(p); }
                catch (Exception e) { engine.ReportException(t, e); }
            }
        }
        finally
        {
            running = -1;
            due.Clear();
        }
    }

    private static void Call(in Pending p)
    {
        if (p.Named != null) p.Named(p.Target);
        else p.Call!();
    }

    internal void Forget(SceneObject o)
    {
        for (int i = pending.Count - 1; i >= 0; i--)
        {
            var t = pending[i].Target;
            if (t.destroyed || t.gameObject == o) pending.RemoveAt(i);
        }
    }
}

/// <summary>Waits a number of seconds of game time (held back while the time scale is 0).</summary>
public sealed class WaitForSeconds
{
    public readonly float seconds;
    public WaitForSeconds(float seconds) => this.seconds = seconds;
}

/// <summary>Waits a number of seconds of real time, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime
{
    public readonly float seconds;
    public WaitForSecondsRealtime(float seconds) => this.seconds = seconds;
}

/// <summary>Waits for the end of the current frame (after drawing, before destructions).</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>A running resumable routine. Stopping it (or an ended one) is harmless.</summary>
public sealed class Routine
{
    internal readonly Behaviour owner;
    internal readonly Stack<IEnumerator> stack = new();
    internal RoutineWait wait;
    internal double resumeAt;
    internal Routine? waitingFor;
    public bool IsRunning { get; internal set; } = true;

    internal Routine(Behaviour owner, IEnumerator body)
    {
        this.owner = owner;
        stack.Push(body);
    }
}

internal enum RoutineWait { NextFrame, GameSeconds, RealSeconds, EndOfFrame, Other }

/// <summary>
/// Runs routines: an iterator yields <c>null</c> (next frame), <see cref="WaitForSeconds"/>,
/// <see cref="WaitForSecondsRealtime"/>, <see cref="WaitForEndOfFrame"/>, another iterator (run nested)
/// or a <see cref="Routine"/> (wait for it to end).
/// </summary>
public sealed class RoutineRunner
{
    private readonly Engine engine;
    private readonly List<Routine> running = new();
    private readonly List<Routine> pass = new();

    internal RoutineRunner(Engine engine) => this.engine = engine;

    public int Count => running.Count;

    internal Routine Start(Behaviour owner, IEnumerator body)
    {
        var r = new Routine(owner, body);
        if (!owner.IsAlive || !owner.gameObject.activeInHierarchy)
        {
            engine.Log.Error(owner.IsAlive
                ? $"No routine started on \"{owner.name}\": its object is inactive"
                : "No routine started: its behaviour has been destroyed");
            r.IsRunning = false;
            return r;
        }
        running.Add(r);
        Advance(r);
        return r;
    }

    internal void Stop(Routine? r)
    {
        if (r == null || !r.IsRunning) return;
        r.IsRunning = false;
        running.Remove(r);
    }

    internal void StopAll(Behaviour owner)
    {
        for (int i = running.Count - 1; i >= 0; i--)
        {
            if (running[i].owner == owner)
            {
                running[i].IsRunning = false;
                running.RemoveAt(i);
            }
        }
    }

    /// <summary>Frame step 5 (docs/engine.md, "The frame"): routines waiting for the next frame or for time that has come.</summary>
    internal void RunFrame() => RunPass(endOfFrame: false);

    /// <summary>Frame step 8 (docs/engine.md, "The frame"): routines waiting for the end of the frame.</summary>
    internal void RunEndOfFrame() => RunPass(endOfFrame: true);

    private void RunPass(bool endOfFrame)
    {
        if (running.Count == 0) return;
        pass.Clear();
        pass.AddRange(running);
        double now = engine.Time.time, real = engine.Time.unscaledTime;
        foreach (var r in pass)
        {
            if (!r.IsRunning) continue;
            bool ready = r.wait switch
            {
                RoutineWait.EndOfFrame => endOfFrame,
                RoutineWait.NextFrame => !endOfFrame,
                RoutineWait.GameSeconds => !endOfFrame && now >= r.resumeAt,
                RoutineWait.RealSeconds => !endOfFrame && real >= r.resumeAt,
                RoutineWait.Other => !endOfFrame && (r.waitingFor == null || !r.waitingFor.IsRunning),
                _ => false,
            };
            if (ready) Advance(r);
        }
        pass.Clear();
    }

    private void Advance(Routine r)
    {
        while (r.IsRunning)
        {
            var top = r.stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e)
            {
                engine.ReportException(r.owner, e);
                Stop(r);
                return;
            }
            if (!more)
            {
                r.stack.Pop();
                if (r.stack.Count == 0) { Stop(r); return; }
                continue;
            }
            switch (top.Current)
            {
                case null:
                    r.wait = RoutineWait.NextFrame;
                    return;
                case WaitForSeconds w:
                    r.wait = RoutineWait.GameSeconds;
                    r.resumeAt = engine.Time.time + w.seconds;
                    return;
                case WaitForSecondsRealtime w:
                    r.wait = RoutineWait.RealSeconds;
                    r.resumeAt = engine.Time.unscaledTime + w.seconds;
                    return;
                case WaitForEndOfFrame:
                    r.wait = RoutineWait.EndOfFrame;
                    return;
                case IEnumerator nested:
                    r.stack.Push(nested);
                    continue;
                case Routine other:
                    r.wait = RoutineWait.Other;
                    r.waitingFor = other;
                    return;
                default:
                    r.wait = RoutineWait.NextFrame;
                    return;
            }
        }
    }
}
