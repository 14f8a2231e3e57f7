namespace Torvik.Platform;

/// <summary>One playing (or paused) sound of a backend.</summary>
public interface IAudioVoice : IDisposable
{
    void Play();
    void Stop();
    void Pause();
    void Resume();
    /// <summary>Own volume 0..1 (the backend applies the master volume on top).</summary>
    float Volume { get; set; }
    bool Loop { get; set; }
    /// <summary>Whether the backend is still sounding it (for reaping finished one-shots).</summary>
    bool IsPlaying { get; }
}

/// <summary>
/// Where sound goes. The engine keeps its own playback clock (so game logic behaves the same with
/// or without sound); the backend only makes it audible.
/// </summary>
public interface IAudioBackend
{
    string Name { get; }
    IAudioVoice CreateVoice(AudioClip clip);
    /// <summary>Listener volume times mute, 0..1.</summary>
    void SetMasterVolume(float volume);
    void SetPaused(bool paused);
}

/// <summary>The default backend: plays nothing, keeps no state.</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    public string Name => "silent";
    public IAudioVoice CreateVoice(AudioClip clip) => new Voice();
    public void SetMasterVolume(float volume) { }
    public void SetPaused(bool paused) { }

    private sealed class Voice : IAudioVoice
    {
        public void Play() { }
        public void Stop() { }
        public void Pause() { }
        public void Resume() { }
        public float Volume { get; set; }
        public bool Loop { get; set; }
        public bool IsPlaying => false;
        public void Dispose() { }
    }
}
