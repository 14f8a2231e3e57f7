/*
 * Checks how wave files decode into clips, how clips load by resource path, and how AudioSource
 * and AudioListener drive an audio backend. RecordingBackend takes the place of a sound device: it
 * keeps the voices it creates, and the tests read their state after each action. Time passes only
 * through the steps of a Simulation, 60 to the second, so lengths and positions can be worked out
 * exactly. A recorded voice does not finish by itself, so a test that needs a finished one-shot
 * clears its playing flag by hand.
 */
using System.Buffers.Binary;
using Torvik.Platform;
using Torvik.Platform.Testing;

namespace Torvik.Platform.Tests;

/// <summary>A backend that records what it was asked to do.</summary>
public sealed class RecordingBackend : IAudioBackend
{
    /// <summary>
    /// In order of creation, and disposed voices stay in the list, so its count is the number of
    /// voices ever asked for.
    /// </summary>
    public readonly List<Voice> voices = new();
    /// <summary>
    /// Starts outside the range of volumes, so reading 1 later proves that the engine sent its
    /// volume to the backend.
    /// </summary>
    public float master = -1;
    public bool paused;
    public string Name => "recording";
    public IAudioVoice CreateVoice(AudioClip clip) { var v = new Voice(clip); voices.Add(v); return v; }
    public void SetMasterVolume(float volume) => master = volume;
    public void SetPaused(bool p) => paused = p;

    public sealed class Voice(AudioClip clip) : IAudioVoice
    {
        public AudioClip clip = clip;
        public bool playing, disposed;
        public void Play() => playing = true;
        public void Stop() => playing = false;
        public void Pause() => playing = false;
        public void Resume() => playing = true;
        public float Volume { get; set; }
        public bool Loop { get; set; }
        /// <summary>
        /// Disposing leaves the playing field as it was, so the tests look at the disposed flag
        /// separately.
        /// </summary>
        public bool IsPlaying => playing && !disposed;
        public void Dispose() => disposed = true;
    }
}

public class AudioClipTests
{
    /// <summary>
    /// Builds the plain 44-byte header followed by the samples. Bytes 28 to 33, the byte rate and
    /// block align, stay zero, so decoding has to manage with the format, channels, rate and bits.
    /// </summary>
    private static byte[] Wav(int format, int bits, int channels, int rate, byte[] data)
    {
        var o = new byte[44 + data.Length];
        "RIFF"u8.CopyTo(o);
        // The RIFF size leaves out the first 8 bytes of the file: 44 - 8 = 36, plus the data.
        // Three data bytes give 39.
        BinaryPrimitives.WriteInt32LittleEndian(o.AsSpan(4), 36 + data.Length);
        "WAVEfmt "u8.CopyTo(o.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(o.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(o.AsSpan(20), (short)format);
        BinaryPrimitives.WriteInt16LittleEndian(o.AsSpan(22), (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(o.AsSpan(24), rate);
        BinaryPrimitives.WriteInt16LittleEndian(o.AsSpan(34), (short)bits);
        "data"u8.CopyTo(o.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(o.AsSpan(40), data.Length);
        data.CopyTo(o, 44);
        return o;
    }

    public static TheoryData<string, byte[], float[]> Formats()
    {
        var f32 = new byte[8];
        BinaryPrimitives.WriteSingleLittleEndian(f32, 0.25f);
        BinaryPrimitives.WriteSingleLittleEndian(f32.AsSpan(4), -1f);
        // Format 1 is integer PCM and 3 is float. 8-bit samples are unsigned around 128, so 255
        // gives 127/128 and 0 gives -1. The wider ones are signed and little-endian: 00 40 is
        // 16384, and over 32768 that is 0.5; 00 80 is -32768, or -1; 00 00 40 is 4194304 over
        // 8388608, again 0.5.
        return new()
        {
            { "pcm8", Wav(1, 8, 1, 8000, new byte[] { 128, 255, 0 }), new[] { 0f, 127f / 128, -1f } },
            { "pcm16", Wav(1, 16, 1, 8000, new byte[] { 0x00, 0x40, 0x00, 0x80 }), new[] { 0.5f, -1f } },
            { "pcm24", Wav(1, 24, 1, 8000, new byte[] { 0, 0, 0x40 }), new[] { 0.5f } },
            { "float32", Wav(3, 32, 1, 8000, f32), new[] { 0.25f, -1f } },
        };
    }

    [Theory]
    [MemberData(nameof(Formats))]
    public void Wave_files_decode_in_every_common_format(string what, byte[] file, float[] expected)
    {
        var clip = WavFile.Read(file, what);
        // Exact equality works because all the expected values are fractions over powers of two,
        // which a float holds without rounding.
        Assert.Equal(expected, clip.data);
    }

    [Fact]
    public void Clips_load_by_resource_path_and_bad_files_are_reported()
    {
        var dir = Directory.CreateTempSubdirectory("torvik-audio");
        try
        {
            Directory.CreateDirectory(Path.Combine(dir.FullName, "Audio"));
            // 44100 values over 2 channels at 22050 a second last 1 s, the length expected below.
            var tone = new AudioClip("tone", Enumerable.Range(0, 44100).Select(i => MathF.Sin(i * 0.06f) * 0.5f).ToArray(), 2, 22050);
            File.WriteAllBytes(Path.Combine(dir.FullName, "Audio", "pin.wav"), WavFile.Write(tone));
            File.WriteAllText(Path.Combine(dir.FullName, "Audio", "bad.wav"), "not a wave");
            // Declared inside the try, so the simulation is disposed before the finally block
            // deletes its content folder.
            using var sim = new Simulation(dir.FullName);

            var clip = sim.Engine.Resources.Load<AudioClip>("Audio/pin");
            Assert.NotNull(clip);
            Assert.Equal("pin", clip!.name);
            Assert.Equal(2, clip.channels);
            Assert.Equal(1f, clip.length, 3);
            Assert.Equal(tone.data[1234], clip.data[1234], 3);

            // A file that cannot be read and one that does not exist both give null and an error
            // naming the path, rather than an exception.
            Assert.Null(sim.Engine.Resources.Load<AudioClip>("Audio/bad"));
            Assert.Null(sim.Engine.Resources.Load<AudioClip>("Audio/missing"));
            Assert.Contains(sim.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("Audio/bad"));
            Assert.Contains(sim.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("Audio/missing"));
        }
        finally { dir.Delete(true); }
    }
}

public class AudioSourceTests
{
    /// <summary>
    /// Silent mono at 1000 samples a second, so 0.5 s is 500 samples.
    /// </summary>
    private static AudioClip Clip(float seconds) => new("c", new float[(int)(seconds * 1000)], 1, 1000);

    [Fact]
    public void Source_plays_for_its_clip_length_and_pauses_hold_its_place()
    {
        using var sim = new Simulation();
        var backend = new RecordingBackend();
        sim.Engine.Audio.Backend = backend;
        var src = new SceneObject("s").AddComponent<AudioSource>();
        src.clip = Clip(0.5f);
        src.Play();
        Assert.True(src.isPlaying);
        Assert.True(backend.voices[0].playing);
        sim.Step(15);                               // 0.25 s
        src.Pause();
        // One second is twice the clip's length, so a pause that let the position run on would be
        // seen.
        sim.Step(60);
        Assert.False(src.isPlaying);
        Assert.Equal(0.25f, src.time, 2);
        src.UnPause();
        AudioListener.pause = true;                 // the listener pause holds every source too
        sim.Step(60);
        Assert.True(backend.paused);
        Assert.Equal(0.25f, src.time, 2);
        AudioListener.pause = false;
        // 15 + 14 steps make 0.483 s, just short of the 0.5 s clip; the 2 steps after them make
        // 0.517 s, just past it.
        sim.Step(14);
        Assert.True(src.isPlaying);
        sim.Step(2);
        Assert.False(src.isPlaying);
        Assert.False(backend.voices[0].playing);    // stopped, and kept for the next play
        src.Play();
        Assert.Single(backend.voices);
        Assert.True(backend.voices[0].playing);
    }

    [Fact]
    public void Play_restarts_loops_keep_playing_and_disabling_stops()
    {
        using var sim = new Simulation();
        var backend = new RecordingBackend();
        sim.Engine.Audio.Backend = backend;
        var src = new SceneObject("music").AddComponent<AudioSource>();
        src.clip = Clip(0.2f);
        src.loop = true;
        src.volume = 0.4f;
        src.Play();
        // One second is five times the clip's length, so only looping can keep it playing.
        sim.Step(60);
        Assert.True(src.isPlaying);
        Assert.True(backend.voices[0].Loop);
        Assert.Equal(0.4f, backend.voices[0].Volume);
        src.Play();                                  // from the start, on the same voice (no new one per play)
        Assert.Single(backend.voices);
        Assert.True(backend.voices[0].playing);
        Assert.Equal(0f, src.time, 3);
        src.gameObject.SetActive(false);
        Assert.False(src.isPlaying);
        Assert.True(backend.voices[0].disposed);     // switched off: the voice is let go of
        src.gameObject.SetActive(true);
        src.clip = Clip(0.3f);
        src.Play();
        Assert.Equal(2, backend.voices.Count);       // another clip, another voice
        Assert.Same(src.clip, backend.voices[1].clip);
    }

    [Fact]
    public void Listener_volume_and_mute_reach_the_backend_and_one_shots_are_reaped()
    {
        using var sim = new Simulation();
        var backend = new RecordingBackend();
        sim.Engine.Audio.Backend = backend;
        // Nothing has set a volume yet: assigning the backend is what passed the current one on.
        Assert.Equal(1f, backend.master);
        AudioListener.volume = 0.3f;
        Assert.Equal(0.3f, backend.master);
        sim.Engine.Audio.Muted = true;
        // Mute sends 0 to the backend but leaves the listener's own volume alone.
        Assert.Equal(0f, backend.master);
        Assert.Equal(0.3f, AudioListener.volume);
        AudioListener.volume = 7f;
        // Values above 1 are cut to 1.
        Assert.Equal(1f, AudioListener.volume);

        var src = new SceneObject("sfx").AddComponent<AudioSource>();
        src.volume = 0.5f;
        var clip = Clip(0.1f);
        src.PlayOneShot(clip, 0.5f);
        src.PlayOneShot(null);
        // A one-shot sounds on a voice of its own and does not make the source count as playing.
        // The null clip before it made no voice.
        Assert.False(src.isPlaying);
        Assert.Single(backend.voices);
        // The source volume times the scale of the shot: 0.5 * 0.5 = 0.25. The later shot at scale
        // 1 gives 0.5.
        Assert.Equal(0.25f, backend.voices[0].Volume);
        backend.voices[0].playing = false;          // the device finished it
        sim.Step(10);
        // Reaping takes finished one-shots off the active count but keeps their voices undisposed
        // for reuse.
        sim.Engine.Audio.Reap();
        Assert.Equal(0, sim.Engine.Audio.activeOneShots);

        // A finished one-shot's voice plays the clip's next one-shot; a new backend lets the old ones go.
        Assert.False(backend.voices[0].disposed);
        src.PlayOneShot(clip, 1f);
        Assert.Single(backend.voices);
        Assert.True(backend.voices[0].playing);
        Assert.Equal(0.5f, backend.voices[0].Volume);
        src.PlayOneShot(clip, 1f);                   // the first still sounds: a second voice
        Assert.Equal(2, backend.voices.Count);
        // Both voices are finished and reaped first, so the disposal checked below is that of idle
        // voices kept for reuse.
        backend.voices[0].playing = backend.voices[1].playing = false;
        sim.Step(10);
        sim.Engine.Audio.Reap();
        sim.Engine.Audio.Backend = new RecordingBackend();
        Assert.True(backend.voices.TrueForAll(v => v.disposed));
    }

    [Fact]
    public void Play_on_awake_and_no_clip()
    {
        using var sim = new Simulation();
        var o = new SceneObject("s");
        // Kept inactive while it is set up: the flag and the clip must be in place before the
        // object wakes, or there would be nothing to play then.
        o.SetActive(false);
        var src = o.AddComponent<AudioSource>();
        src.playOnAwake = true;
        src.clip = Clip(1);
        o.SetActive(true);
        Assert.True(src.isPlaying);
        src.clip = null;                              // changing the clip stops the old one
        Assert.False(src.isPlaying);
        // Without a clip, Play does nothing and does not throw.
        src.Play();
        Assert.False(src.isPlaying);
        _ = sim;
    }
}
