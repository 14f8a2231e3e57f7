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

    /// <summary>Keeps <paramref name="count"/> finished tweens ready (up to the spares kept), and room to run that many at once, so the tweens made next allocate nothing.</summary>
    public void Reserve(int count)
    {
        count = Math.Min(count, MaxSpare);
        tweens.EnsureCapacity(count);
        while (spare.Count < count) spare.Push(new Tween(TweenKind.Call, null, Vector3.Zero, 0f) { recyclable = true });
    }

    /// <summary>A new transform tween, on a recycled object when one is spare.</summary>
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

    // ---- the tweens that move bodies, for the physics' snapshots ----

    /// <summary>A tween as it stood when a snapshot was taken: the object, the tween it served then, and its whole state.</summary>
    internal struct SavedTween
    {
        public Tween tween;
        public int generation;
        public Tween.State state;
    }

    /// <summary>Whether a tween moves something the physics follows: a transform with a body or a collider on its object.</summary>
    private static bool DrivesBody(Tween t) => t.IsActive() && t.Changes is { physicsWatched: true };

    /// <summary>Adds every running tween that moves a body (or a collider) to <paramref name="into"/>, in the runner's order.</summary>
    internal void CaptureBodyTweens(List<SavedTween> into)
    {
        for (int i = 0; i < tweens.Count; i++)
        {
            var t = tweens[i];
            if (DrivesBody(t)) into.Add(new SavedTween { tween = t, generation = t.generation, state = t.Saved });
        }
    }

    /// <summary>
    /// Puts the tweens that move bodies back as <paramref name="saved"/> holds them: those begun since
    /// end (without their completions), each saved one goes on from where it stood, running again if it
    /// had finished; one whose object has served another tween since comes back on a fresh object.
    /// </summary>
    internal void RestoreBodyTweens(List<SavedTween> saved)
    {
        for (int i = 0; i < tweens.Count; i++)
        {
            var t = tweens[i];
            if (DrivesBody(t) && !IsSaved(t, saved)) t.Kill();
        }
        foreach (var s in saved)
        {
            var t = s.tween;
            if (t.generation != s.generation)
                t = spare.TryPop(out var again) ? again : new Tween(TweenKind.Call, null, Vector3.Zero, 0f);
            t.Saved = s.state;
            if (t.runner == null) Add(t);
        }
    }

    private static bool IsSaved(Tween t, List<SavedTween> saved)
    {
        foreach (var s in saved)
            if (ReferenceEquals(s.tween, t) && s.generation == t.generation) return true;
        return false;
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
                if (t.recyclable && spare.Count < MaxSpare)
                {
                    t.generation++;
                    spare.Push(t);
                }
                continue;
            }
            tweens[w++] = t;
        }
        if (w < tweens.Count) tweens.RemoveRange(w, tweens.Count - w);
    }
}
