using Microsoft.Xna.Framework.Audio;
using Torvik.Platform;

namespace Torvik.Desktop;

/// <summary>
/// Sound through MonoGame (OpenAL): each clip becomes one SoundEffect (made once, kept on the
/// clip), each voice one SoundEffectInstance. Looping uses the device's own buffer looping, so music
/// loops without a gap.
/// </summary>
internal sealed class SoundBackend : IAudioBackend
{
    private readonly List<Voice> voices = new();
    private bool paused;

    public string Name => "openal";

    private SoundBackend() { }

    /// <summary>
    /// The device backend, or null when no sound device can be opened: then one information line says
    /// that sound is off and why (the first of the sound library's own reports, which stay off the console).
    /// </summary>
    public static SoundBackend? TryCreate(Logger log)
    {
        using var alsa = SoundLibraryOutput.GatherAlsa();
        try
        {
            // Making a first (silent) sound opens the device; this is where a missing one shows.
            using var probe = new SoundEffect(new byte[64], 22050, AudioChannels.Mono);
            SoundEffect.MasterVolume = 1f;
            if (alsa.Lines.Count > 0) log.Info($"The sound device was opened after ALSA reported {Reports(alsa.Lines)}");
            return new SoundBackend();
        }
        catch (Exception e) when (e is NoAudioHardwareException or TypeInitializationException or DllNotFoundException or InvalidOperationException)
        {
            var why = alsa.Lines.Count > 0 ? $"ALSA reported {Reports(alsa.Lines)}" : $"{e.GetType().Name}: {LogText.Cut(e.Message)}";
            log.Info($"Sound is off: no sound device could be opened ({why}); the game runs silent");
            return null;
        }
    }

    /// <summary>The first report, and how many followed it.</summary>
    private static string Reports(List<string> lines)
        => $"\"{LogText.Cut(lines[0])}\"" + (lines.Count > 1 ? $" and {lines.Count - 1} more" : "");

    public IAudioVoice CreateVoice(AudioClip clip)
    {
        if (clip.backendData is not SoundEffect effect || effect.IsDisposed)
        {
            effect = Make(clip);
            clip.backendData = effect;
        }
        voices.RemoveAll(v => v.disposed);
        var voice = new Voice(this, effect.CreateInstance());
        voices.Add(voice);
        return voice;
    }

    private static SoundEffect Make(AudioClip clip)
    {
        var src = clip;
        if (clip.channels > 2)
        {
            // Keep the first two channels.
            var d = new float[clip.samples * 2];
            for (int i = 0; i < clip.samples; i++) { d[i * 2] = clip.data[i * clip.channels]; d[i * 2 + 1] = clip.data[i * clip.channels + 1]; }
            src = new AudioClip(clip.name, d, 2, clip.frequency);
        }
        var pcm = src.ToPcm16();
        if (pcm.Length < 4) pcm = new byte[4 * src.channels];
        return new SoundEffect(pcm, src.frequency, src.channels == 2 ? AudioChannels.Stereo : AudioChannels.Mono);
    }

    public void SetMasterVolume(float volume) => SoundEffect.MasterVolume = Math.Clamp(volume, 0, 1);

    public void SetPaused(bool value)
    {
        paused = value;
        foreach (var v in voices)
        {
            if (v.disposed || !v.wantsToPlay) continue;
            if (value) v.instance.Pause();
            else v.instance.Resume();
        }
    }

    private sealed class Voice(SoundBackend owner, SoundEffectInstance instance) : IAudioVoice
    {
        public readonly SoundEffectInstance instance = instance;
        public bool disposed;
        public bool wantsToPlay;   // played and not stopped or paused by its source

        public void Play()
        {
            wantsToPlay = true;
            instance.Play();
            if (owner.paused) instance.Pause();
        }

        public void Stop() { wantsToPlay = false; instance.Stop(); }
        public void Pause() { wantsToPlay = false; instance.Pause(); }
        public void Resume() { wantsToPlay = true; if (!owner.paused) instance.Resume(); }

        public float Volume
        {
            get => instance.Volume;
            set => instance.Volume = Math.Clamp(value, 0, 1);
        }

        public bool Loop
        {
            get => instance.IsLooped;
            set { if (instance.State == SoundState.Stopped) instance.IsLooped = value; }
        }

        public bool IsPlaying => !disposed && instance.State != SoundState.Stopped;

        public void Dispose()
        {
            if (disposed) return;
            disposed = true;
            instance.Dispose();
        }
    }
}
