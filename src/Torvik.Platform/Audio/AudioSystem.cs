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
    private readonly List<(IAudioVoice voice, double end)> oneShots = new();

    internal AudioSystem(Engine engine) => this.engine = engine;
    public Engine Owner => engine;

    public IAudioBackend Backend
    {
        get => backend;
        set
        {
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
        var v = CreateVoice(clip);
        if (v == null) return null;
        v.Volume = Math.Clamp(volume, 0, 1);
        v.Loop = false;
        v.Play();
        var shot = (v, Now + clip.length);
        oneShots.Add(shot);
        oneShotCount++;
        return shot;
    }

    /// <summary>How many one-shots were started (tests read it).</summary>
    public int oneShotCount { get; private set; }

    /// <summary>Releases finished one-shots; the host calls it every frame.</summary>
    public void Reap()
    {
        double now = Now;
        for (int i = oneShots.Count - 1; i >= 0; i--)
        {
            var (v, end) = oneShots[i];
            if (!listenerPaused && now >= end && !v.IsPlaying)
            {
                v.Dispose();
                oneShots.RemoveAt(i);
            }
        }
    }

    public int activeOneShots => oneShots.Count;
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
