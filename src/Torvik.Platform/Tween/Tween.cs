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

    internal TweenRunner? runner;
    private TweenKind kind;
    private Transform? transform;
    private RotateMode rotateMode;
    private int axes;
    private Vector3 endValue;
    private object? target;
    /// <summary>Nobody keeps this tween once made: when it is over the runner may use the object again.</summary>
    internal bool recyclable;

    // settings
    private float timeOrSpeed;
    private bool speedBased;
    private Ease ease = Ease.Unset;
    private int loops = 1;
    private LoopType loopType = LoopType.Restart;
    private float delay;
    private bool ignoreTimeScale;
    private Action? onComplete;
    private Action? onUpdate;

    // play state
    private bool started, killed, paused, backward;
    private Ease curve;
    private float duration;
    private double loopElapsed;
    private float delayLeft;
    private int loopsDone;
    private Vector3 from, to;
    private Quaternion baseRotation = Quaternion.Identity;

    internal Tween(TweenKind kind, Transform? transform, Vector3 endValue, float duration, RotateMode rotateMode = RotateMode.Fast, int axes = AllAxes)
        => Reset(kind, transform, endValue, duration, rotateMode, axes);

    /// <summary>Makes a finished, recyclable tween a new one, exactly as the constructor does.</summary>
    internal void Reset(TweenKind kind, Transform? transform, Vector3 endValue, float duration, RotateMode rotateMode = RotateMode.Fast, int axes = AllAxes)
    {
        this.kind = kind;
        this.transform = transform;
        target = transform;
        this.endValue = endValue;
        timeOrSpeed = duration;
        this.rotateMode = rotateMode;
        this.axes = axes;
        recyclable = false;
        speedBased = false;
        ease = Ease.Unset;
        loops = 1;
        loopType = LoopType.Restart;
        delay = 0f;
        ignoreTimeScale = false;
        onComplete = null;
        onUpdate = null;
        started = killed = paused = backward = false;
        curve = default;
        this.duration = 0f;
        loopElapsed = 0;
        delayLeft = 0f;
        loopsDone = 0;
        from = to = default;
        baseRotation = Quaternion.Identity;
    }

    /// <summary>A tween that was never started (made for a missing target); it does nothing.</summary>
    internal static Tween Inert(TweenKind kind)
    {
        var t = new Tween(kind, null, default, 0) { killed = true };
        return t;
    }

    // ---- settings ----

    public Tween SetEase(Ease value) { ease = value; return this; }

    /// <summary>The duration given to the tween is read as a speed: units (or degrees) per second.</summary>
    public Tween SetSpeedBased(bool value = true) { speedBased = value; return this; }

    /// <summary>Plays <paramref name="count"/> loops in all (-1: forever). Counts below 1 other than -1 mean one.</summary>
    public Tween SetLoops(int count, LoopType type = LoopType.Restart)
    {
        loops = count < 0 ? -1 : Math.Max(1, count);
        loopType = type;
        return this;
    }

    /// <summary>Waits this many seconds before beginning (once, not per loop).</summary>
    public Tween SetDelay(float seconds)
    {
        if (!started) { delay = MathF.Max(0f, seconds); delayLeft = delay; }
        return this;
    }

    /// <summary>true: runs on real time, whatever the time scale; false: on game time.</summary>
    public Tween SetUpdate(bool ignoreTimeScale) { this.ignoreTimeScale = ignoreTimeScale; return this; }

    /// <summary>Ties the tween to an object other than its transform (for <see cref="Tweens.Kill"/>).</summary>
    public Tween SetTarget(object? value) { target = value; return this; }

    public Tween OnComplete(Action? callback) { onComplete = callback; return this; }

    /// <summary>
    /// Tells the runner that nobody keeps this tween (the caller drops it and stops it only through
    /// its target), so once it is over the object may serve a later tween. A handle kept after this
    /// may then speak for another tween.
    /// </summary>
    public Tween SetRecyclable() { recyclable = true; return this; }

    /// <summary>Called after every update that changed the value.</summary>
    public Tween OnUpdate(Action? callback) { onUpdate = callback; return this; }

    // ---- control and state ----

    /// <summary>Stops the tween. With <paramref name="complete"/> it first jumps to its end and calls its completion.</summary>
    public void Kill(bool complete = false)
    {
        if (killed) return;
        if (complete) { CompleteNow(); return; }
        killed = true;
    }

    /// <summary>Jumps to the end (all loops; the current loop of an endless one) and calls the completion.</summary>
    public void Complete() => Kill(true);

    public void Pause() => paused = true;
    public void Play() => paused = false;

    public bool IsActive() => runner != null && !killed;
    public bool IsPlaying() => IsActive() && !paused;

    /// <summary>Seconds of one loop; for a speed-based tween known once it has begun (0 before).</summary>
    public float Duration => started || speedBased ? duration : timeOrSpeed;

    /// <summary>Seconds played since the tween began, over all loops (the delay not counted).</summary>
    public float Elapsed => (float)(loopsDone * (double)duration + loopElapsed);

    public int CompletedLoops => loopsDone;
    public object? Target => target;
    public bool IgnoresTimeScale => ignoreTimeScale;

    // ---- the runner's side ----

    internal bool IsTargetGone => target switch
    {
        Component c => !c.IsAlive,
        SceneObject o => !o.IsAlive,
        _ => false,
    };

    internal void Update(float scaledDt, float realDt)
    {
        if (killed) return;
        if (IsTargetGone) { killed = true; return; }
        if (paused) return;
        float d = ignoreTimeScale ? realDt : scaledDt;
        if (!(d > 0f)) d = 0f;
        if (delayLeft > 0f)
        {
            delayLeft -= d;
            if (delayLeft > 0f) return;
            d = -delayLeft;
            delayLeft = 0f;
        }
        if (!started) Begin();
        if (!(duration > 0f)) { FinishLoops(); return; }

        loopElapsed += d;
        int guard = 0;
        while (loopElapsed >= duration)
        {
            loopElapsed -= duration;
            Apply(1f);
            loopsDone++;
            if (loops >= 0 && loopsDone >= loops) { Finish(); return; }
            NextLoop();
            if (++guard > 1000) { loopElapsed %= duration; }
        }
        Apply((float)(loopElapsed / duration));
        if (onUpdate != null) runner!.Call(onUpdate);
    }

    private void CompleteNow()
    {
        if (IsTargetGone) { killed = true; return; }
        if (!started) { delayLeft = 0f; Begin(); }
        FinishLoops();
    }

    /// <summary>Plays every remaining loop to its end at once (an endless tween just the current one).</summary>
    private void FinishLoops()
    {
        while (true)
        {
            Apply(1f);
            loopsDone++;
            if (loops < 0 || loopsDone >= loops) break;
            NextLoop();
        }
        loopElapsed = 0;
        Finish();
    }

    private void Finish()
    {
        killed = true;
        // A short-way rotation ends on the Euler angles asked for, not their unwrapped twin.
        if (IsAbsoluteRotation && rotateMode == RotateMode.Fast && loopType != LoopType.Incremental && !backward)
            WriteEuler(endValue);
        if (onComplete != null) runner?.Call(onComplete);
    }

    private bool IsAbsoluteRotation =>
        (kind == TweenKind.LocalRotate || kind == TweenKind.Rotate)
        && (rotateMode == RotateMode.Fast || rotateMode == RotateMode.FastBeyond360);

    private bool IsRelativeRotation =>
        (kind == TweenKind.LocalRotate || kind == TweenKind.Rotate) && !IsAbsoluteRotation;

    private void Begin()
    {
        started = true;
        curve = ease == Ease.Unset ? (runner?.DefaultEase ?? Ease.OutQuad) : ease;
        float size = 0f;
        switch (kind)
        {
            case TweenKind.Call:
                duration = MathF.Max(0f, timeOrSpeed);
                return;
            case TweenKind.Move:
            case TweenKind.LocalMove:
            case TweenKind.Scale:
                from = Read();
                to = Masked(from, endValue);
                size = Vector3.Distance(from, to);
                break;
            case TweenKind.LocalRotate:
            case TweenKind.Rotate:
                if (IsRelativeRotation)
                {
                    baseRotation = ReadRotation();
                    from = Vector3.Zero;
                    to = endValue;
                }
                else
                {
                    from = ReadEuler();
                    to = rotateMode == RotateMode.Fast ? from + ShortWay(endValue - from) : endValue;
                }
                size = MaxAbs(to - from);
                break;
        }
        if (!speedBased) duration = MathF.Max(0f, timeOrSpeed);
        else duration = timeOrSpeed > 0f && size > 0f ? size / timeOrSpeed : 0f;
        if (float.IsNaN(duration) || float.IsInfinity(duration)) duration = 0f;
    }

    private void NextLoop()
    {
        switch (loopType)
        {
            case LoopType.Restart:
                if (IsRelativeRotation) baseRotation = ReadRotation();
                break;
            case LoopType.Yoyo:
                backward = !backward;
                if (IsRelativeRotation && !backward) baseRotation = ReadRotation();
                break;
            case LoopType.Incremental:
                if (IsRelativeRotation) baseRotation = ReadRotation();
                else
                {
                    var change = to - from;
                    from = to;
                    to += change;
                }
                break;
        }
    }

    /// <summary>Writes the value at progress <paramref name="t"/> (0..1) of the current loop.</summary>
    private void Apply(float t)
    {
        if (kind == TweenKind.Call || transform == null) return;
        float e = EaseCurves.Evaluate(curve, backward ? 1f - t : t);
        // from*(1-e) + to*e lands exactly on both ends.
        var v = from * (1f - e) + to * e;
        switch (kind)
        {
            case TweenKind.Move:
                transform.position = axes == AllAxes ? v : Masked(transform.position, v);
                break;
            case TweenKind.LocalMove:
                transform.localPosition = axes == AllAxes ? v : Masked(transform.localPosition, v);
                break;
            case TweenKind.Scale:
                transform.localScale = v;
                break;
            case TweenKind.LocalRotate:
            case TweenKind.Rotate:
                if (!IsRelativeRotation) { WriteEuler(v); break; }
                var delta = Transform.FromEuler(v);
                if (rotateMode == RotateMode.WorldAxisAdd)
                {
                    var q = Quaternion.Normalize(delta * baseRotation);
                    if (kind == TweenKind.Rotate) transform.rotation = q;
                    else transform.localRotation = q;
                }
                else
                {
                    var q = Quaternion.Normalize(baseRotation * delta);
                    if (kind == TweenKind.Rotate) transform.rotation = q;
                    else transform.localRotation = q;
                }
                break;
        }
    }

    private Vector3 Read() => kind switch
    {
        TweenKind.Move => transform!.position,
        TweenKind.LocalMove => transform!.localPosition,
        _ => transform!.localScale,
    };

    private Vector3 ReadEuler() => kind == TweenKind.Rotate ? transform!.eulerAngles : transform!.localEulerAngles;

    // World-axis additions compose in world space; for a local rotate they still apply to the local rotation.
    private Quaternion ReadRotation() => kind == TweenKind.Rotate ? transform!.rotation : transform!.localRotation;

    private void WriteEuler(Vector3 v)
    {
        if (transform == null) return;
        if (kind == TweenKind.Rotate) transform.eulerAngles = v;
        else transform.localEulerAngles = v;
    }

    /// <summary>Takes the tweened axes from <paramref name="source"/> and the rest from <paramref name="current"/>.</summary>
    private Vector3 Masked(Vector3 current, Vector3 source)
    {
        if (axes == AllAxes) return source;
        return new Vector3(
            (axes & 1) != 0 ? source.X : current.X,
            (axes & 2) != 0 ? source.Y : current.Y,
            (axes & 4) != 0 ? source.Z : current.Z);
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
