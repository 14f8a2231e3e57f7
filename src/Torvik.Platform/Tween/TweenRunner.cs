using System.Numerics;

namespace Torvik.Platform;

/// <summary>
/// Runs the engine's tweens at frame step 6 (docs/engine.md, "The frame"): game-time tweens on the scaled frame time, those set to
/// ignore the time scale on real time. A tween made while the runner is updating begins on the next
/// frame's update. Updating allocates nothing: the list is walked by index and compacted in place.
/// </summary>
public sealed class TweenRunner
{
    private readonly Engine engine;
    private readonly List<Tween> tweens = new();
    /// <summary>Finished tweens that nobody keeps, ready for the next ones made.</summary>
    private readonly Stack<Tween> spare = new();
    private const int MaxSpare = 64;
    private int busy;
    private Ease defaultEase = Ease.OutQuad;

    internal TweenRunner(Engine engine) => this.engine = engine;

    /// <summary>The ease of tweens left at <see cref="Ease.Unset"/> (OutQuad unless changed).</summary>
    public Ease DefaultEase
    {
        get => defaultEase;
        set => defaultEase = value == Ease.Unset ? Ease.OutQuad : value;
    }

    /// <summary>Tweens still running (or waiting to begin).</summary>
    public int Count
    {
        get
        {
            int n = 0;
            for (int i = 0; i < tweens.Count; i++) if (tweens[i].IsActive()) n++;
            return n;
        }
    }

    /// <summary>A new transform tween, on a recycled object when one is spare.</summary>
    /// <summary>Keeps <paramref name="count"/> finished tweens ready (up to the spares kept), and room to run that many at once, so the tweens made next allocate nothing.</summary>
    public void Reserve(int count)
    {
        count = Math.Min(count, MaxSpare);
        tweens.EnsureCapacity(count);
        while (spare.Count < count) spare.Push(new Tween(TweenKind.Call, null, Vector3.Zero, 0f) { recyclable = true });
    }

    internal Tween Make(TweenKind kind, Transform t, Vector3 end, float duration, RotateMode mode, int axes)
    {
        if (!spare.TryPop(out var tween)) return Add(new Tween(kind, t, end, duration, mode, axes));
        tween.Reset(kind, t, end, duration, mode, axes);
        return Add(tween);
    }

    internal Tween Add(Tween t)
    {
        t.runner = this;
        tweens.Add(t);
        return t;
    }

    internal void Advance(float dt, float unscaledDt)
    {
        int n = tweens.Count;
        if (n == 0) return;
        busy++;
        try
        {
            for (int i = 0; i < n; i++) tweens[i].Update(dt, unscaledDt);
        }
        finally
        {
            busy--;
            if (busy == 0) Compact();
        }
    }

    /// <summary>Calls back into game code; a throwing callback is reported and play goes on.</summary>
    internal void Call(Action callback) => engine.SafeCall(null, callback);

    /// <summary>
    /// Kills every tween of <paramref name="target"/>: a transform and its scene object name the same
    /// tweens. Without <paramref name="complete"/> values stay where they are. Returns how many were killed.
    /// </summary>
    public int Kill(object? target, bool complete = false)
    {
        if (target is null) return 0;
        return KillWhere(target, complete);
    }

    /// <summary>Kills every tween (delayed calls included).</summary>
    public int KillAll(bool complete = false) => KillWhere(null, complete);

    private int KillWhere(object? target, bool complete)
    {
        int killed = 0;
        int n = tweens.Count; // tweens that completions start now are not part of this kill
        busy++;
        try
        {
            for (int i = 0; i < n; i++)
            {
                var t = tweens[i];
                if (!t.IsActive()) continue;
                if (target != null && !Matches(t.Target, target)) continue;
                killed++;
                t.Kill(complete);
            }
        }
        finally
        {
            busy--;
            if (busy == 0) Compact();
        }
        return killed;
    }

    /// <summary>Whether any running tween belongs to <paramref name="target"/>.</summary>
    public bool IsTweening(object? target)
    {
        if (target is null) return false;
        for (int i = 0; i < tweens.Count; i++)
        {
            var t = tweens[i];
            if (t.IsActive() && !t.IsTargetGone && Matches(t.Target, target)) return true;
        }
        return false;
    }

    /// <summary>Calls <paramref name="callback"/> after <paramref name="seconds"/> (real time unless told otherwise).</summary>
    public Tween DelayedCall(float seconds, Action? callback, bool ignoreTimeScale = true)
    {
        var t = new Tween(TweenKind.Call, null, Vector3.Zero, MathF.Max(0f, seconds));
        t.SetEase(Ease.Linear).SetUpdate(ignoreTimeScale).OnComplete(callback);
        return Add(t);
    }

    private static bool Matches(object? tweenTarget, object target)
    {
        if (tweenTarget is null) return false;
        if (ReferenceEquals(tweenTarget, target)) return true;
        if (target is SceneObject o) return tweenTarget is Transform tt && ReferenceEquals(tt.gameObject, o);
        if (target is Transform tr) return tweenTarget is SceneObject to && ReferenceEquals(tr.gameObject, to);
        return false;
    }

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < tweens.Count; r++)
        {
            var t = tweens[r];
            if (!t.IsActive())
            {
                t.runner = null;
                if (t.recyclable && spare.Count < MaxSpare) spare.Push(t);
                continue;
            }
            tweens[w++] = t;
        }
        if (w < tweens.Count) tweens.RemoveRange(w, tweens.Count - w);
    }
}
