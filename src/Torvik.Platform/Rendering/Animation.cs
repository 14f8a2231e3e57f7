using System.Numerics;

namespace Torvik.Platform;

/// <summary>What a keyframe track drives on its target object.</summary>
public enum AnimatedProperty
{
    PositionX, PositionY, PositionZ, RotationZ, Scale, ScaleX, ScaleY,
    /// <summary>Alpha of the object's sprite renderer or interface graphic.</summary>
    Alpha,
}

public enum WrapMode { Once, Loop, PingPong, ClampForever }

public readonly record struct Keyframe(float time, float value);

/// <summary>One property of one object (a child path below the animated object, "" for itself) over time.</summary>
public sealed class AnimationTrack
{
    public string path = "";
    public AnimatedProperty property;
    public Keyframe[] keys = Array.Empty<Keyframe>();

    public float Evaluate(float t)
    {
        var k = keys;
        if (k.Length == 0) return 0;
        if (t <= k[0].time) return k[0].value;
        for (int i = 1; i < k.Length; i++)
        {
            if (t <= k[i].time)
            {
                float span = k[i].time - k[i - 1].time;
                float u = span > 0 ? (t - k[i - 1].time) / span : 1;
                return k[i - 1].value + (k[i].value - k[i - 1].value) * u;
            }
        }
        return k[^1].value;
    }
}

/// <summary>A named animation clip: keyframe tracks (linear) and an optional custom sampler.</summary>
public sealed class AnimationClip
{
    public string name;
    public float length;
    public WrapMode wrapMode;
    public readonly List<AnimationTrack> tracks = new();
    /// <summary>Called with the animated object and the clip time after the tracks are applied.</summary>
    public Action<SceneObject, float>? sampler;

    public AnimationClip(string name, float length, WrapMode wrapMode = WrapMode.Once)
    {
        this.name = name;
        this.length = Math.Max(0, length);
        this.wrapMode = wrapMode;
    }

    public AnimationClip AddTrack(AnimatedProperty property, params Keyframe[] keys) => AddTrack("", property, keys);

    public AnimationClip AddTrack(string path, AnimatedProperty property, params Keyframe[] keys)
    {
        tracks.Add(new AnimationTrack { path = path, property = property, keys = keys.OrderBy(k => k.time).ToArray() });
        return this;
    }

    public bool loops => wrapMode is WrapMode.Loop or WrapMode.PingPong;

    /// <summary>Clip time for a play time, after wrapping.</summary>
    public float WrapTime(float t)
    {
        if (length <= 0) return 0;
        return wrapMode switch
        {
            WrapMode.Loop => t % length,
            WrapMode.PingPong => (t % (2 * length)) is var m && m > length ? 2 * length - m : t % (2 * length),
            _ => Math.Min(t, length),
        };
    }

    /// <summary>Applies the clip at clip time <paramref name="t"/> to <paramref name="root"/> and its children.</summary>
    public void Sample(SceneObject root, float t)
    {
        foreach (var tr in tracks)
        {
            var target = string.IsNullOrEmpty(tr.path) ? root.transform : root.transform.Find(tr.path);
            if (target == null) continue;
            float v = tr.Evaluate(t);
            var tf = target;
            switch (tr.property)
            {
                case AnimatedProperty.PositionX: { var p = tf.localPosition; p.X = v; tf.localPosition = p; break; }
                case AnimatedProperty.PositionY: { var p = tf.localPosition; p.Y = v; tf.localPosition = p; break; }
                case AnimatedProperty.PositionZ: { var p = tf.localPosition; p.Z = v; tf.localPosition = p; break; }
                case AnimatedProperty.RotationZ: { var e = tf.localEulerAngles; e.Z = v; tf.localEulerAngles = e; break; }
                case AnimatedProperty.Scale: tf.localScale = new Vector3(v, v, v); break;
                case AnimatedProperty.ScaleX: { var s = tf.localScale; s.X = v; tf.localScale = s; break; }
                case AnimatedProperty.ScaleY: { var s = tf.localScale; s.Y = v; tf.localScale = s; break; }
                case AnimatedProperty.Alpha:
                    if (tf.gameObject.GetComponent<SpriteRenderer>() is { } sr) sr.color = sr.color.WithAlpha(v);
                    else if (tf.gameObject.GetComponent<UIGraphic>() is { } g) g.color = g.color.WithAlpha(v);
                    break;
            }
        }
        sampler?.Invoke(root, t);
    }
}

/// <summary>Plays one clip at a time on game time; shared by <see cref="Animation"/> and <see cref="Animator"/>.</summary>
internal sealed class ClipPlayer
{
    public AnimationClip? current;
    public float time;
    public bool playing;

    public void Play(AnimationClip clip)
    {
        current = clip;
        time = 0;
        playing = true;
    }

    public void Advance(SceneObject owner, float dt)
    {
        if (!playing || current == null) return;
        time += dt;
        current.Sample(owner, current.WrapTime(time));
        if (!current.loops && current.wrapMode != WrapMode.ClampForever && time >= current.length) playing = false;
    }
}

/// <summary>Clips by name, played one at a time; playing a clip stops the others.</summary>
public sealed class Animation : Behaviour
{
    private readonly Dictionary<string, AnimationClip> clips = new();
    private readonly ClipPlayer player = new();

    /// <summary>The default clip (played by <see cref="Play()"/> and, with <see cref="playAutomatically"/>, when enabled).</summary>
    public AnimationClip? clip;
    public bool playAutomatically;
    public float speed = 1f;

    public void AddClip(AnimationClip c, string? name = null)
    {
        clips[name ?? c.name] = c;
        clip ??= c;
    }

    public AnimationClip? GetClip(string name) => clips.TryGetValue(name, out var c) ? c : null;
    public int GetClipCount() => clips.Count;

    public bool Play() => clip != null && Play(clip.name);

    /// <summary>Plays the named clip from its start, stopping any other; false when there is no such clip.</summary>
    public bool Play(string clipName)
    {
        var c = GetClip(clipName) ?? (clip != null && clip.name == clipName ? clip : null);
        if (c == null) return false;
        player.Play(c);
        if (IsAlive && gameObject.activeInHierarchy) c.Sample(gameObject, 0);
        return true;
    }

    public void Stop() => player.playing = false;

    public void Stop(string clipName)
    {
        if (player.current?.name == clipName) player.playing = false;
    }

    public bool isPlaying => player.playing;
    public bool IsPlaying(string clipName) => player.playing && player.current?.name == clipName;
    public string? currentClipName => player.current?.name;

    protected internal override void OnEnable()
    {
        if (playAutomatically && clip != null) Play(clip.name);
    }

    protected internal override void Update() => player.Advance(gameObject, engine.Time.deltaTime * speed);
}

/// <summary>
/// A state player: named states (clips), the first added is the entry state, played when the
/// component is enabled. Disabling the animator freezes the object where it is.
/// </summary>
public sealed class Animator : Behaviour
{
    private readonly Dictionary<string, AnimationClip> states = new();
    private readonly ClipPlayer player = new();
    private string? entry;

    public float speed = 1f;

    public void AddState(AnimationClip clip, string? stateName = null)
    {
        var n = stateName ?? clip.name;
        states[n] = clip;
        entry ??= n;
    }

    public bool HasState(string stateName) => states.ContainsKey(stateName);

    public void Play(string stateName)
    {
        if (states.TryGetValue(stateName, out var c)) player.Play(c);
    }

    public string? currentState => player.current?.name;
    public bool isPlaying => player.playing;

    protected internal override void OnEnable()
    {
        if (player.current == null && entry != null) Play(entry);
    }

    protected internal override void Update() => player.Advance(gameObject, engine.Time.deltaTime * speed);
}
