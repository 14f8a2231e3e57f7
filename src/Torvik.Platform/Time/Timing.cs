using System.Collections;
using System.Reflection;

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
/// Delayed calls of a named, parameterless method after seconds of game time. Never cancelled by the
/// game; several may be pending for the same method. A call whose object was destroyed or is inactive
/// when its time comes does not run.
/// </summary>
public sealed class InvokeScheduler
{
    private readonly record struct Key(Type Type, string Name);
    private static readonly Dictionary<Key, Action<Behaviour>?> methodCache = new();

    private struct Pending
    {
        public Behaviour Target;
        public string Name;
        public Action<Behaviour> Call;
        public double Due;
        public long Seq;
    }

    private readonly Engine engine;
    private readonly List<Pending> pending = new();
    private readonly List<Pending> due = new();
    private long seq;

    internal InvokeScheduler(Engine engine) => this.engine = engine;

    public int Count => pending.Count;

    internal void Schedule(Behaviour target, string methodName, float seconds)
    {
        var call = Resolve(target.GetType(), methodName);
        if (call == null)
        {
            engine.Log.Error($"No delayed call of {target.GetType().Name}.{methodName}: the type has no parameterless method of that name that returns nothing");
            return;
        }
        pending.Add(new Pending
        {
            Target = target,
            Name = methodName,
            Call = call,
            Due = engine.Time.time + Math.Max(0, seconds),
            Seq = seq++,
        });
        // Room to run them all at once: running delayed calls grows nothing.
        if (due.Capacity < pending.Count) due.EnsureCapacity(pending.Capacity);
    }

    internal bool IsPending(Behaviour target, string methodName)
    {
        foreach (var p in pending)
            if (p.Target == target && p.Name == methodName) return true;
        return false;
    }

    internal void Cancel(Behaviour target, string methodName)
        => pending.RemoveAll(p => p.Target == target && p.Name == methodName);

    private static Action<Behaviour>? Resolve(Type type, string name)
    {
        var key = new Key(type, name);
        lock (methodCache)
        {
            if (methodCache.TryGetValue(key, out var cached)) return cached;
            MethodInfo? m = null;
            for (var t = type; t != null && m == null; t = t.BaseType)
                m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            Action<Behaviour>? call = null;
            if (m != null && m.ReturnType == typeof(void))
                call = (Action<Behaviour>)typeof(InvokeScheduler).GetMethod(nameof(Bind), BindingFlags.NonPublic | BindingFlags.Static)!
                    .MakeGenericMethod(m.DeclaringType!).Invoke(null, new object[] { m })!;
            methodCache[key] = call;
            return call;
        }
    }

    private static Action<Behaviour> Bind<T>(MethodInfo m) where T : class
    {
        var d = m.CreateDelegate<Action<T>>();
        return b => d((b as T)!);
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
        if (due.Count > 1) due.Sort((a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Seq.CompareTo(b.Seq));
        foreach (var p in due)
        {
            var t = p.Target;
            if (!t.IsAlive || !t.gameObject.activeInHierarchy) continue;
            // Called directly rather than through a closure: a delayed call costs no allocation.
            if (engine.RethrowExceptions) { p.Call(t); continue; }
            try { p.Call(t); }
            catch (Exception e) { engine.ReportException(t, e); }
        }
        due.Clear();
    }

    internal void Forget(SceneObject o) => pending.RemoveAll(p => p.Target.destroyed || p.Target.gameObject == o);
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
