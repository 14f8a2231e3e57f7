namespace Torvik.Platform;

/// <summary>
/// The engine's sound: the backend, the global listener (volume, pause), a host mute, and the
/// fire-and-forget one-shots. Sources keep their own playback clock on real (unscaled) time.
/// </summary>
public sealed class AudioSystem
{
    private readonly Engine engine;
    private IAudioBackend backend = new SilentAudioBackend();
    private float listenerVolume = 1f;
    private bool listenerPaused;
    private bool muted;
    internal readonly List<AudioSource> playing = new();
    private readonly List<(IAudioVoice voice, double end, AudioClip clip)> oneShots = new();
    /// <summary>Voices of finished one-shots, by clip, played again by the next one-shots of their clip.</summary>
    private readonly Dictionary<AudioClip, Stack<IAudioVoice>> spareVoices = new();
    private const int SpareVoicesPerClip = 4;

    internal AudioSystem(Engine engine) => this.engine = engine;
    public Engine Owner => engine;

    public IAudioBackend Backend
    {
        get => backend;
        set
        {
            DisposeSpareVoices();
            backend = value ?? new SilentAudioBackend();
            backend.SetMasterVolume(effectiveVolume);
            backend.SetPaused(listenerPaused);
        }
    }

    /// <summary>The listener volume 0..1 (game setting).</summary>
    public float volume
    {
        get => listenerVolume;
        set { listenerVolume = Math.Clamp(value, 0, 1); backend.SetMasterVolume(effectiveVolume); }
    }

    /// <summary>Pauses every sound; sources keep their position and continue on resume.</summary>
    public bool pause
    {
        get => listenerPaused;
        set
        {
            if (value == listenerPaused) return;
            foreach (var s in playing) s.Checkpoint();
            listenerPaused = value;
            foreach (var s in playing) s.Checkpoint();
            backend.SetPaused(value);
        }
    }

    /// <summary>Silences the output without touching the game's listener volume (the host's --mute).</summary>
    public bool Muted
    {
        get => muted;
        set { muted = value; backend.SetMasterVolume(effectiveVolume); }
    }

    public float effectiveVolume => muted ? 0f : listenerVolume;

    internal double Now => engine.Time.unscaledTime;

    internal IAudioVoice? CreateVoice(AudioClip clip)
    {
        try { return backend.CreateVoice(clip); }
        catch (Exception e)
        {
            engine.Log.Error($"Sound \"{clip.name}\" could not be played: {e.Message}");
            return null;
        }
    }

    /// <summary>Starts a one-shot; returns its voice and the time it ends (none when it could not be played).</summary>
    internal (IAudioVoice voice, double end)? PlayOneShot(AudioClip clip, float volume)
    {
        Reap();
        // A finished one-shot's voice of the same clip plays again: a sound effect costs no allocation.
        var v = spareVoices.TryGetValue(clip, out var spares) && spares.TryPop(out var spare) ? spare : CreateVoice(clip);
        if (v == null) return null;
        v.Volume = Math.Clamp(volume, 0, 1);
        v.Loop = false;
        v.Play();
        double end = Now + clip.length;
        oneShots.Add((v, end, clip));
        oneShotCount++;
        return (v, end);
    }

    /// <summary>How many one-shots were started (tests read it).</summary>
    public int oneShotCount { get; private set; }

    /// <summary>Releases finished one-shots; the host calls it every frame.</summary>
    public void Reap()
    {
        double now = Now;
        for (int i = oneShots.Count - 1; i >= 0; i--)
        {
            var (v, end, clip) = oneShots[i];
            if (!listenerPaused && now >= end && !v.IsPlaying)
            {
                oneShots.RemoveAt(i);
                if (!spareVoices.TryGetValue(clip, out var spares)) spareVoices[clip] = spares = new Stack<IAudioVoice>(SpareVoicesPerClip);
                if (spares.Count < SpareVoicesPerClip) spares.Push(v);
                else v.Dispose();
            }
        }
    }

    public int activeOneShots => oneShots.Count;

    /// <summary>Makes a voice of <paramref name="clip"/> ready, so that its first one-shot allocates nothing.</summary>
    public void Prepare(AudioClip? clip)
    {
        if (clip == null) return;
        if (!spareVoices.TryGetValue(clip, out var spares)) spareVoices[clip] = spares = new Stack<IAudioVoice>(SpareVoicesPerClip);
        if (spares.Count > 0) return;
        var v = CreateVoice(clip);
        if (v != null) spares.Push(v);
    }

    private void DisposeSpareVoices()
    {
        foreach (var spares in spareVoices.Values)
            while (spares.TryPop(out var v)) v.Dispose();
        spareVoices.Clear();
    }
}

/// <summary>Static door to the current engine's listener.</summary>
public static class AudioListener
{
    public static float volume
    {
        get => Engine.Current.Audio.volume;
        set => Engine.Current.Audio.volume = value;
    }

    public static bool pause
    {
        get => Engine.Current.Audio.pause;
        set => Engine.Current.Audio.pause = value;
    }
}
