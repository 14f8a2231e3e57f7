namespace Torvik.Platform;

/// <summary>
/// Plays a clip (from its start) with a volume, optionally looping; one-shots overlap on top.
/// <see cref="isPlaying"/> follows the source's own clock on real time: it turns false when a
/// non-looping clip has run its length, whatever the backend.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private AudioClip? clipField;
    private float volumeField = 1f;
    private bool loopField;
    private bool muteField;
    private IAudioVoice? voice;
    private bool playStarted;       // Play called and not stopped
    private bool paused;        // source's own pause
    private double accumulated; // seconds played before the current run
    private double runSince = -1;

    public bool playOnAwake;

    public AudioClip? clip
    {
        get => clipField;
        set
        {
            if (value == clipField) return;
            Stop();
            ReleaseVoice();
            clipField = value;
        }
    }

    public float volume
    {
        get => volumeField;
        set { volumeField = Math.Clamp(value, 0, 1); if (voice != null) voice.Volume = outVolume; }
    }

    public bool loop
    {
        get => loopField;
        set { loopField = value; if (voice != null) voice.Loop = value; }
    }

    public bool mute
    {
        get => muteField;
        set { muteField = value; if (voice != null) voice.Volume = outVolume; }
    }

    private float outVolume => muteField ? 0 : volumeField;

    private AudioSystem system => engine.Audio;

    /// <summary>Playback position in seconds.</summary>
    public float time
    {
        get
        {
            double t = accumulated + (runSince >= 0 ? system.Now - runSince : 0);
            var c = clipField;
            if (c == null || c.length <= 0) return 0;
            return (float)(loopField ? t % c.length : Math.Min(t, c.length));
        }
    }

    public bool isPlaying
    {
        get
        {
            if (!playStarted || paused || clipField == null) return false;
            if (loopField) return true;
            double t = accumulated + (runSince >= 0 ? system.Now - runSince : 0);
            if (t < clipField.length) return true;
            Finish();
            return false;
        }
    }

    /// <summary>Plays the clip from its start (restarting it if it was playing).</summary>
    public void Play()
    {
        if (!IsAlive) return;
        StopVoice();
        if (clipField == null) return;
        // The voice of the clip is kept from one play to the next (restarted, not made again).
        voice ??= system.CreateVoice(clipField);
        playStarted = true;
        paused = false;
        accumulated = 0;
        runSince = -1;
        if (!system.playing.Contains(this)) system.playing.Add(this);
        Checkpoint();
        if (voice != null)
        {
            voice.Volume = outVolume;
            voice.Loop = loopField;
            voice.Play();
        }
    }

    /// <summary>Stops the clip and every one-shot this source started that is still sounding.</summary>
    public void Stop()
    {
        StopShots();
        StopVoice();
        playStarted = false;
        paused = false;
        accumulated = 0;
        runSince = -1;
        system.playing.Remove(this);
    }

    public void Pause()
    {
        if (!playStarted || paused) return;
        Checkpoint();
        paused = true;
        Checkpoint();
        voice?.Pause();
    }

    public void UnPause()
    {
        if (!playStarted || !paused) return;
        paused = false;
        Checkpoint();
        voice?.Resume();
    }

    /// <summary>
    /// Plays a clip once on top of whatever plays; it does not change <see cref="isPlaying"/>, and
    /// <see cref="Stop"/> cuts it off.
    /// </summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot == null || !IsAlive) return;
        double now = system.Now;
        for (int i = shots.Count - 1; i >= 0; i--)
            if (shots[i].end <= now) shots.RemoveAt(i);
        if (system.PlayOneShot(oneShot, outVolume * volumeScale) is { } shot) shots.Add(shot);
    }

    // This source's one-shots that may still sound (the system releases a voice only after its end).
    private readonly List<(IAudioVoice voice, double end)> shots = new();

    private void StopShots()
    {
        double now = system.Now;
        foreach (var (voice, end) in shots)
            if (end > now) voice.Stop();
        shots.Clear();
    }

    /// <summary>Folds the running time into the position and restarts the run if it should run.</summary>
    internal void Checkpoint()
    {
        double now = system.Now;
        if (runSince >= 0) accumulated += now - runSince;
        bool shouldRun = playStarted && !paused && !system.pause;
        runSince = shouldRun ? now : -1;
    }

    private void Finish()
    {
        StopVoice();
        playStarted = false;
        runSince = -1;
        system.playing.Remove(this);
    }

    private void StopVoice() => voice?.Stop();

    /// <summary>Lets the backend's voice go (a new clip, or the source switched off).</summary>
    private void ReleaseVoice()
    {
        if (voice == null) return;
        voice.Stop();
        voice.Dispose();
        voice = null;
    }

    protected internal override void OnEnable()
    {
        if (playOnAwake) Play();
    }

    protected internal override void OnDisable()
    {
        Stop();
        ReleaseVoice();
    }
}
