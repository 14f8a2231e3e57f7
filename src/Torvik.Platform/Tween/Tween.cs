using System.Numerics;

namespace Torvik.Platform;

internal enum TweenKind { Call, Move, LocalMove, Scale, LocalRotate, Rotate }

/// <summary>
/// One running change of a transform value (or a delayed call). Settings are fluent and take effect
/// when the tween begins: at the first tween update after it was made (and after its delay), the
/// tween reads its start value from the target and, when speed-based, works out its duration.
/// The last update of a tween writes the exact end value. A tween whose target has been destroyed
/// is dropped quietly, with no callbacks.
/// </summary>
public sealed class Tween
{
    private const int AllAxes = 7;

    /// <summary>
    /// Everything a tween is and where it stands, as one value: what it changes, its settings and its
    /// play state. A copy taken and put back later makes the tween go on exactly as it did from then.
    /// </summary>
    internal struct State
    {
        public TweenKind kind;
        public Transform? transform;
        public RotateMode rotateMode;
        public int axes;
        public Vector3 endValue;
        public object? target;
        /// <summary>Nobody keeps this tween once made: when it is over the runner may use the object again.</summary>
        public bool recyclable;

        // settings
        public float timeOrSpeed;
        public bool speedBased;
        public Ease ease;
        public int loops;
        public LoopType loopType;
        public float delay;
        public bool ignoreTimeScale;
        public Action? onComplete;
        public Action? onUpdate;

        // play state
        public bool started, killed, paused, backward;
        public Ease curve;
        public float duration;
        public double loopElapsed;
        public float delayLeft;
        public int loopsDone;
        public Vector3 from, to;
        public Quaternion baseRotation;

        public State(TweenKind kind, Transform? transform, Vector3 endValue, float duration, RotateMode rotateMode, int axes)
        {
            this.kind = kind;
            this.transform = transform;
            target = transform;
            this.endValue = endValue;
            timeOrSpeed = duration;
            this.rotateMode = rotateMode;
            this.axes = axes;
            ease = Ease.Unset;
            loops = 1;
            loopType = LoopType.Restart;
            baseRotation = Quaternion.Identity;
        }
    }

    internal TweenRunner? runner;
    private State s;
    /// <summary>Counts the tweens this object has served: a new one each time the runner recycles it.</summary>
    internal int generation;

    internal Tween(TweenKind kind, Transform? transform, Vector3 endValue, float duration, RotateMode rotateMode = RotateMode.Fast, int axes = AllAxes)
        => Reset(kind, transform, endValue, duration, rotateMode, axes);

    /// <summary>Makes a finished, recyclable tween a new one, exactly as the constructor does.</summary>
    internal void Reset(TweenKind kind, Transform? transform, Vector3 endValue, float duration, RotateMode rotateMode = RotateMode.Fast, int axes = AllAxes)
        => s = new State(kind, transform, endValue, duration, rotateMode, axes);

    /// <summary>The tween as it stands, and the tween put back as a copy of it stood.</summary>
    internal State Saved
    {
        get => s;
        set => s = value;
    }

    internal bool recyclable
    {
        get => s.recyclable;
        set => s.recyclable = value;
    }

    /// <summary>The transform whose value the tween changes (none for a delayed call).</summary>
    internal Transform? Changes => s.transform;

    /// <summary>A tween that was never started (made for a missing target); it does nothing.</summary>
    internal static Tween Inert(TweenKind kind)
    {
        var t = new Tween(kind, null, default, 0);
        t.s.killed = true;
        return t;
    }

    // ---- settings ----

    public Tween SetEase(Ease value) { s.ease = value; return this; }

    /// <summary>The duration given to the tween is read as a speed: units (or degrees) per second.</summary>
    public Tween SetSpeedBased(bool value = true) { s.speedBased = value; return this; }

    /// <summary>Plays <paramref name="count"/> loops in all (-1: forever). Counts below 1 other than -1 mean one.</summary>
    public Tween SetLoops(int count, LoopType type = LoopType.Restart)
    {
        s.loops = count < 0 ? -1 : Math.Max(1, count);
        s.loopType = type;
        return this;
    }

    /// <summary>Waits this many seconds before beginning (once, not per loop).</summary>
    public Tween SetDelay(float seconds)
    {
        if (!s.started) { s.delay = MathF.Max(0f, seconds); s.delayLeft = s.delay; }
        return this;
    }

    /// <summary>true: runs on real time, whatever the time scale; false: on game time.</summary>
    public Tween SetUpdate(bool ignoreTimeScale) { s.ignoreTimeScale = ignoreTimeScale; return this; }

    /// <summary>Ties the tween to an object other than its transform (for <see cref="Tweens.Kill"/>).</summary>
    public Tween SetTarget(object? value) { s.target = value; return this; }

    public Tween OnComplete(Action? callback) { s.onComplete = callback; return this; }

    /// <summary>
    /// Tells the runner that nobody keeps this tween (the caller drops it and stops it only through
    /// its target), so once it is over the object may serve a later tween. A handle kept after this
    /// may then speak for another tween.
    /// </summary>
    public Tween SetRecyclable() { s.recyclable = true; return this; }

    /// <summary>Called after every update that changed the value.</summary>
    public Tween OnUpdate(Action? callback) { s.onUpdate = callback; return this; }

    // ---- control and state ----

    /// <summary>Stops the tween. With <paramref name="complete"/> it first jumps to its end and calls its completion.</summary>
    public void Kill(bool complete = false)
    {
        if (s.killed) return;
        if (complete) { CompleteNow(); return; }
        s.killed = true;
    }

    /// <summary>Jumps to the end (all loops; the current loop of an endless one) and calls the completion.</summary>
    public void Complete() => Kill(true);

    public void Pause() => s.paused = true;
    public void Play() => s.paused = false;

    public bool IsActive() => runner != null && !s.killed;
    public bool IsPlaying() => IsActive() && !s.paused;

    /// <summary>Seconds of one loop; for a speed-based tween known once it has begun (0 before).</summary>
    public float Duration => s.started || s.speedBased ? s.duration : s.timeOrSpeed;

    /// <summary>Seconds played since the tween began, over all loops (the delay not counted).</summary>
    public float Elapsed => (float)(s.loopsDone * (double)s.duration + s.loopElapsed);

    public int CompletedLoops => s.loopsDone;
    public object? Target => s.target;
    public bool IgnoresTimeScale => s.ignoreTimeScale;

    // ---- the runner's side ----

    internal bool IsTargetGone => s.target switch
    {
        Component c => !c.IsAlive,
        SceneObject o => !o.IsAlive,
        _ => false,
    };

    internal void Update(float scaledDt, float realDt)
    {
        if (s.killed) return;
        if (IsTargetGone) { s.killed = true; return; }
        if (s.paused) return;
        float d = s.ignoreTimeScale ? realDt : scaledDt;
        if (!(d > 0f)) d = 0f;
        if (s.delayLeft > 0f)
        {
            s.delayLeft -= d;
            if (s.delayLeft > 0f) return;
            d = -s.delayLeft;
            s.delayLeft = 0f;
        }
        if (!s.started) Begin();
        if (!(s.duration > 0f)) { FinishLoops(); return; }

        s.loopElapsed += d;
        int guard = 0;
        while (s.loopElapsed >= s.duration)
        {
            s.loopElapsed -= s.duration;
            Apply(1f);
            s.loopsDone++;
            if (s.loops >= 0 && s.loopsDone >= s.loops) { Finish(); return; }
            NextLoop();
            if (++guard > 1000) { s.loopElapsed %= s.duration; }
        }
        Apply((float)(s.loopElapsed / s.duration));
        if (s.onUpdate != null) runner!.Call(s.onUpdate);
    }

    private void CompleteNow()
    {
        if (IsTargetGone) { s.killed = true; return; }
        if (!s.started) { s.delayLeft = 0f; Begin(); }
        FinishLoops();
    }

    /// <summary>Plays every remaining loop to its end at once (an endless tween just the current one).</summary>
    private void FinishLoops()
    {
        while (true)
        {
            Apply(1f);
            s.loopsDone++;
            if (s.loops < 0 || s.loopsDone >= s.loops) break;
            NextLoop();
        }
        s.loopElapsed = 0;
        Finish();
    }

    private void Finish()
    {
        s.killed = true;
        // A short-way rotation ends on the Euler angles asked for, not their unwrapped twin.
        if (IsAbsoluteRotation && s.rotateMode == RotateMode.Fast && s.loopType != LoopType.Incremental && !s.backward)
            WriteEuler(s.endValue);
        if (s.onComplete != null) runner?.Call(s.onComplete);
    }

    private bool IsAbsoluteRotation =>
        (s.kind == TweenKind.LocalRotate || s.kind == TweenKind.Rotate)
        && (s.rotateMode == RotateMode.Fast || s.rotateMode == RotateMode.FastBeyond360);

    private bool IsRelativeRotation =>
        (s.kind == TweenKind.LocalRotate || s.kind == TweenKind.Rotate) && !IsAbsoluteRotation;

    private void Begin()
    {
        s.started = true;
        s.curve = s.ease == Ease.Unset ? (runner?.DefaultEase ?? Ease.OutQuad) : s.ease;
        float size = 0f;
        switch (s.kind)
        {
            case TweenKind.Call:
                s.duration = MathF.Max(0f, s.timeOrSpeed);
                return;
            case TweenKind.Move:
            case TweenKind.LocalMove:
            case TweenKind.Scale:
                s.from = Read();
                s.to = Masked(s.from, s.endValue);
                size = Vector3.Distance(s.from, s.to);
                break;
            case TweenKind.LocalRotate:
            case TweenKind.Rotate:
                if (IsRelativeRotation)
                {
                    s.baseRotation = ReadRotation();
                    s.from = Vector3.Zero;
                    s.to = s.endValue;
                }
                else
                {
                    s.from = ReadEuler();
                    s.to = s.rotateMode == RotateMode.Fast ? s.from + ShortWay(s.endValue - s.from) : s.endValue;
                }
                size = MaxAbs(s.to - s.from);
                break;
        }
        if (!s.speedBased) s.duration = MathF.Max(0f, s.timeOrSpeed);
        else s.duration = s.timeOrSpeed > 0f && size > 0f ? size / s.timeOrSpeed : 0f;
        if (float.IsNaN(s.duration) || float.IsInfinity(s.duration)) s.duration = 0f;
    }

    private void NextLoop()
    {
        switch (s.loopType)
        {
            case LoopType.Restart:
                if (IsRelativeRotation) s.baseRotation = ReadRotation();
                break;
            case LoopType.Yoyo:
                s.backward = !s.backward;
                if (IsRelativeRotation && !s.backward) s.baseRotation = ReadRotation();
                break;
            case LoopType.Incremental:
                if (IsRelativeRotation) s.baseRotation = ReadRotation();
                else
                {
                    var change = s.to - s.from;
                    s.from = s.to;
                    s.to += change;
                }
                break;
        }
    }

    /// <summary>Writes the value at progress <paramref name="t"/> (0..1) of the current loop.</summary>
    private void Apply(float t)
    {
        if (s.kind == TweenKind.Call || s.transform == null) return;
        float e = EaseCurves.Evaluate(s.curve, s.backward ? 1f - t : t);
        // from*(1-e) + to*e lands exactly on both ends.
        var v = s.from * (1f - e) + s.to * e;
        switch (s.kind)
        {
            case TweenKind.Move:
                s.transform.position = s.axes == AllAxes ? v : Masked(s.transform.position, v);
                break;
            case TweenKind.LocalMove:
                s.transform.localPosition = s.axes == AllAxes ? v : Masked(s.transform.localPosition, v);
                break;
            case TweenKind.Scale:
                s.transform.localScale = v;
                break;
            case TweenKind.LocalRotate:
            case TweenKind.Rotate:
                if (!IsRelativeRotation) { WriteEuler(v); break; }
                var delta = Transform.FromEuler(v);
                if (s.rotateMode == RotateMode.WorldAxisAdd)
                {
                    var q = Quaternion.Normalize(delta * s.baseRotation);
                    if (s.kind == TweenKind.Rotate) s.transform.rotation = q;
                    else s.transform.localRotation = q;
                }
                else
                {
                    var q = Quaternion.Normalize(s.baseRotation * delta);
                    if (s.kind == TweenKind.Rotate) s.transform.rotation = q;
                    else s.transform.localRotation = q;
                }
                break;
        }
    }

    private Vector3 Read() => s.kind switch
    {
        TweenKind.Move => s.transform!.position,
        TweenKind.LocalMove => s.transform!.localPosition,
        _ => s.transform!.localScale,
    };

    private Vector3 ReadEuler() => s.kind == TweenKind.Rotate ? s.transform!.eulerAngles : s.transform!.localEulerAngles;

    // World-axis additions compose in world space; for a local rotate they still apply to the local rotation.
    private Quaternion ReadRotation() => s.kind == TweenKind.Rotate ? s.transform!.rotation : s.transform!.localRotation;

    private void WriteEuler(Vector3 v)
    {
        if (s.transform == null) return;
        if (s.kind == TweenKind.Rotate) s.transform.eulerAngles = v;
        else s.transform.localEulerAngles = v;
    }

    /// <summary>Takes the tweened axes from <paramref name="source"/> and the rest from <paramref name="current"/>.</summary>
    private Vector3 Masked(Vector3 current, Vector3 source)
    {
        if (s.axes == AllAxes) return source;
        return new Vector3(
            (s.axes & 1) != 0 ? source.X : current.X,
            (s.axes & 2) != 0 ? source.Y : current.Y,
            (s.axes & 4) != 0 ? source.Z : current.Z);
    }

    private static Vector3 ShortWay(Vector3 d) => new(Wrap180(d.X), Wrap180(d.Y), Wrap180(d.Z));

    private static float Wrap180(float a)
    {
        a %= 360f;
        if (a > 180f) a -= 360f;
        else if (a < -180f) a += 360f;
        return a;
    }

    private static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));
}
