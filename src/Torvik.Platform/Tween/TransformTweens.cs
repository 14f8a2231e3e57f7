using System.Numerics;

namespace Torvik.Platform;

/// <summary>
/// Tweens of a transform's values. The number after the target is a duration in seconds, or a speed
/// once <see cref="Tween.SetSpeedBased"/> is set (units per second for moves and scales, degrees per
/// second for rotations, measured on the largest angle). A missing or destroyed transform gets a tween
/// that does nothing.
/// </summary>
public static class TransformTweens
{
    public static Tween DOMove(this Transform t, Vector3 to, float duration) => Make(t, TweenKind.Move, to, duration);
    public static Tween DOMoveX(this Transform t, float x, float duration) => Make(t, TweenKind.Move, new Vector3(x, 0, 0), duration, axes: 1);
    public static Tween DOMoveY(this Transform t, float y, float duration) => Make(t, TweenKind.Move, new Vector3(0, y, 0), duration, axes: 2);

    public static Tween DOLocalMove(this Transform t, Vector3 to, float duration) => Make(t, TweenKind.LocalMove, to, duration);
    public static Tween DOLocalMoveX(this Transform t, float x, float duration) => Make(t, TweenKind.LocalMove, new Vector3(x, 0, 0), duration, axes: 1);
    public static Tween DOLocalMoveY(this Transform t, float y, float duration) => Make(t, TweenKind.LocalMove, new Vector3(0, y, 0), duration, axes: 2);
    public static Tween DOLocalMoveZ(this Transform t, float z, float duration) => Make(t, TweenKind.LocalMove, new Vector3(0, 0, z), duration, axes: 4);

    /// <summary>
    /// Local rotation. <see cref="RotateMode.FastBeyond360"/> tweens the remembered local Euler angles
    /// to <paramref name="euler"/> as plain numbers, so (0,0,360) from (0,0,0) is one full turn.
    /// </summary>
    public static Tween DOLocalRotate(this Transform t, Vector3 euler, float duration, RotateMode mode = RotateMode.Fast)
        => Make(t, TweenKind.LocalRotate, euler, duration, mode);

    /// <summary>
    /// World rotation. <see cref="RotateMode.WorldAxisAdd"/> adds <paramref name="euler"/> about the world
    /// axes to the rotation the object has when the tween (and each restarted loop) begins.
    /// </summary>
    public static Tween DORotate(this Transform t, Vector3 euler, float duration, RotateMode mode = RotateMode.Fast)
        => Make(t, TweenKind.Rotate, euler, duration, mode);

    /// <summary>Local scale.</summary>
    public static Tween DOScale(this Transform t, Vector3 to, float duration) => Make(t, TweenKind.Scale, to, duration);
    public static Tween DOScale(this Transform t, float to, float duration) => Make(t, TweenKind.Scale, new Vector3(to), duration);

    /// <summary>Kills the tweens of this transform (and of its scene object); returns how many.</summary>
    public static int DOKill(this Transform t, bool complete = false)
        => t is not null && t.IsAlive ? t.gameObject.engine.Tweens.Kill(t, complete) : 0;

    private static Tween Make(Transform? t, TweenKind kind, Vector3 end, float duration, RotateMode mode = RotateMode.Fast, int axes = 7)
    {
        if (t is null || !t.IsAlive) return Tween.Inert(kind);
        return t.gameObject.engine.Tweens.Make(kind, t, end, duration, mode, axes);
    }
}

/// <summary>Static door to the current engine's tweens.</summary>
public static class Tweens
{
    /// <summary>The ease of tweens left at <see cref="Ease.Unset"/>.</summary>
    public static Ease DefaultEase
    {
        get => Engine.Current.Tweens.DefaultEase;
        set => Engine.Current.Tweens.DefaultEase = value;
    }

    /// <summary>Kills the tweens of a target (a transform or its scene object name the same tweens); returns how many.</summary>
    public static int Kill(object? target, bool complete = false)
    {
        var runner = RunnerOf(target);
        return runner?.Kill(target, complete) ?? 0;
    }

    public static int KillAll(bool complete = false) => Engine.HasCurrent ? Engine.Current.Tweens.KillAll(complete) : 0;

    public static bool IsTweening(object? target) => RunnerOf(target)?.IsTweening(target) ?? false;

    /// <summary>Calls <paramref name="callback"/> after <paramref name="seconds"/>; by default on real time, whatever the time scale.</summary>
    public static Tween DelayedCall(float seconds, Action? callback, bool ignoreTimeScale = true)
        => Engine.Current.Tweens.DelayedCall(seconds, callback, ignoreTimeScale);

    private static TweenRunner? RunnerOf(object? target)
    {
        if (target is null) return null;
        if (target is Component c && c.IsAlive) return c.gameObject.engine.Tweens;
        if (target is SceneObject o) return o.engine.Tweens;
        return Engine.HasCurrent ? Engine.Current.Tweens : null;
    }
}
