// Makes the game's sound clips: short synthesised WAV files (mono, 16-bit, 22050 Hz) written to
// content/Audio/ under the resource paths the audio manager loads. Every clip comes from a fixed
// seed, so running the tool again reproduces the same files byte for byte.
//
//   dotnet run --project tools/SoundGen [-- <content folder>]

using System.Text;

namespace Torvik.SoundGen;

/// <summary>
/// Renders a table of clips to disk in three stages. Clips pairs each path with a delegate, Main
/// runs the delegates one at a time, and the instrument methods fill float buffers that Wav scales
/// and packs into bytes. Instruments add their layers without limiting the sum, because Wav brings
/// down a clip that is too loud. Each noisy instrument creates its own seeded Random, so adding or
/// reordering clips leaves the others unchanged.
/// </summary>
public static class Program
{
    /// <summary>
    /// Instruments turn seconds into sample counts with this value and Wav writes it into the
    /// header, so pitch and duration stay right only while both use the same constant.
    /// </summary>
    public const int Rate = 22050;

    public static int Main(string[] args)
    {
        // The argument names the content folder itself; "Audio" is appended below it.
        string content = args.Length > 0 ? args[0] : FindContent();
        foreach (var (path, make) in Clips())
        {
            var file = Path.Combine(content, "Audio", path + ".wav");
            // Clip paths contain a subfolder such as "Screw/", which must exist before the write;
            // an existing folder is left as it is.
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            var samples = make();
            File.WriteAllBytes(file, Wav(samples));
            Console.WriteLine($"{path}.wav  {samples.Length / (float)Rate:0.00} s");
        }
        return 0;
    }

    /// <summary>
    /// Climbs from the working directory to the nearest folder holding the solution file, so the
    /// tool can be started from any depth inside the repository.
    /// </summary>
    private static string FindContent()
    {
        for (var d = new DirectoryInfo(Environment.CurrentDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Torvik.sln"))) return Path.Combine(d.FullName, "content");
        // With no solution file up to the root, falls back to a content folder under the working
        // directory, which Main creates if needed.
        return Path.Combine(Environment.CurrentDirectory, "content");
    }

    /// <summary>Resource path (without ".wav") and the synthesis of each clip.</summary>
    public static IEnumerable<(string path, Func<float[]> make)> Clips()
    {
        // Only the delegate is yielded here; the samples are computed when Main calls it, so
        // listing the clips costs no synthesis.
        yield return ("Musics/Music", Music);
        yield return ("Screw/PopupShow", () => Chime(new[] { 660f, 880f, 1320f }, 0.07f, 0.35f));
        yield return ("Screw/Button", () => Blip(900, 1200, 0.06f));
        yield return ("Screw/bomb", Bomb);
        yield return ("Screw/hit1", () => Knock(310, 3));
        yield return ("Screw/hit2", () => Knock(390, 5));
        yield return ("Screw/hit3", () => Knock(250, 7));
        yield return ("Screw/OnWin", () => Chime(new[] { 523.25f, 659.25f, 783.99f, 1046.5f }, 0.11f, 0.7f));
        yield return ("Screw/Pin", () => Ratchet(up: false));
        yield return ("Screw/UnPin", () => Ratchet(up: true));
        yield return ("Screw/Unlock", () => Concat(Click(2400, 11, 0.03f), Silence(0.05f), Click(1600, 12, 0.05f)));
        yield return ("Screw/Sawing", Sawing);
        yield return ("Screw/GetReward", () => Chime(new[] { 784f, 988f, 1175f, 1568f, 1976f }, 0.06f, 0.5f));
        yield return ("Screw/GetItem", () => Blip(600, 1400, 0.18f));
        yield return ("Screw/Progress", () => Blip(1000, 1100, 0.05f));
        yield return ("Screw/04_Collect", () => Chime(new[] { 1318.5f, 1975.5f }, 0.06f, 0.3f));
        yield return ("Screw/tap", () => Click(3000, 13, 0.025f));
        yield return ("Screw/AddCoin", () => Chime(new[] { 1567.98f, 2093f }, 0.05f, 0.25f));
        yield return ("Screw/UpdateCoin", () => Blip(1800, 1800, 0.04f));
    }

    // ---- instruments ----

    private static float[] Silence(float seconds) => new float[(int)(seconds * Rate)];

    private static float[] Concat(params float[][] parts) => parts.SelectMany(p => p).ToArray();

    /// <summary>A bright click: a short noise tick through a resonance.</summary>
    private static float[] Click(float freq, int seed, float seconds)
    {
        var rnd = new Random(seed);
        int n = (int)(seconds * Rate);
        var s = new float[n];
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float env = MathF.Exp(-t * 120f);
            // The noise fades five times faster than the tone: after 5 ms it is down to about 5%
            // while the tone still has 55%, so only the onset sounds noisy.
            float noise = (float)(rnd.NextDouble() * 2 - 1) * MathF.Exp(-t * 600f);
            s[i] = 0.6f * env * MathF.Sin(MathF.Tau * freq * t) + 0.4f * noise;
        }
        return s;
    }

    /// <summary>A sine sweeping from one pitch to another with a soft end.</summary>
    private static float[] Blip(float from, float to, float seconds)
    {
        int n = (int)(seconds * Rate);
        var s = new float[n];
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float k = i / (float)n;
            float f = from + (to - from) * k;
            // Phase is summed in cycles, sample by sample, so the pitch heard is exactly f. Using
            // f * t instead would sweep twice as far: 600 to 1400 Hz would end near 2200.
            phase += f / Rate;
            // A 4 ms rise (about 88 samples) avoids a click at the start, and the squared fall
            // reaches almost zero at the last sample.
            float env = MathF.Min(1, i / (0.004f * Rate)) * (1 - k) * (1 - k);
            s[i] = 0.5f * env * (float)Math.Sin(Math.Tau * phase);
        }
        return s;
    }

    /// <summary>Notes struck one after another, each ringing out (bell-like partials).</summary>
    private static float[] Chime(float[] notes, float spacing, float ring)
    {
        // The last note starts one spacing before the ring begins, so it sounds for spacing +
        // ring. Three notes at 0.07 s with a 0.35 s ring give 0.56 s, the last one lasting 0.42 s.
        int n = (int)((spacing * notes.Length + ring) * Rate);
        var s = new float[n];
        for (int k = 0; k < notes.Length; k++)
        {
            int start = (int)(k * spacing * Rate);
            // Each note runs to the end of the buffer and is added to those before it, so the
            // notes overlap.
            for (int i = start; i < n; i++)
            {
                float t = (i - start) / (float)Rate;
                float env = MathF.Min(1, t / 0.003f) * MathF.Exp(-t * 6f);
                float f = notes[k];
                // The upper partials sit slightly off 2 and 4 times the pitch, which keeps the
                // tone from being a plain harmonic one.
                s[i] += 0.28f * env * (MathF.Sin(MathF.Tau * f * t) + 0.3f * MathF.Sin(MathF.Tau * 2.01f * f * t) + 0.1f * MathF.Sin(MathF.Tau * 3.98f * f * t));
            }
        }
        return s;
    }

    /// <summary>A plastic plate knocking on something: a low resonant body with a noisy attack.</summary>
    private static float[] Knock(float freq, int seed)
    {
        var rnd = new Random(seed);
        int n = (int)(0.16f * Rate);
        var s = new float[n];
        float lp = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float body = MathF.Exp(-t * 38f) * (MathF.Sin(MathF.Tau * freq * t) + 0.45f * MathF.Sin(MathF.Tau * freq * 2.7f * t));
            // A one-pole low-pass: lp moves 35% of the way to a new random value each sample,
            // which takes the hiss off the noise.
            lp += 0.35f * ((float)(rnd.NextDouble() * 2 - 1) - lp);
            float attack = lp * MathF.Exp(-t * 250f);
            s[i] = 0.55f * body + 0.6f * attack;
        }
        return s;
    }

    /// <summary>A screw turning: a run of ratchet clicks (rising when it comes out), then a pop or a seated thunk.</summary>
    private static float[] Ratchet(bool up)
    {
        var rnd = new Random(up ? 21 : 22);
        int clicks = 5;
        float gap = 0.028f;
        // Five clicks take 0.14 s and the closing sound another 0.14 s, 0.28 s in all.
        int n = (int)((clicks * gap + 0.14f) * Rate);
        var s = new float[n];
        for (int c = 0; c < clicks; c++)
        {
            int start = (int)(c * gap * Rate);
            // Coming out, the clicks climb from 1700 to 2420 Hz; going in, they fall from 2400 to
            // 1680 Hz.
            float f = up ? 1700 + 180 * c : 2400 - 180 * c;
            // Each click lasts 20 ms of its 28 ms slot, leaving a short gap that keeps the clicks
            // distinct.
            for (int i = start; i < Math.Min(n, start + (int)(0.02f * Rate)); i++)
            {
                float t = (i - start) / (float)Rate;
                float env = MathF.Exp(-t * 260f);
                s[i] += 0.35f * env * (MathF.Sin(MathF.Tau * f * t) + 0.5f * (float)(rnd.NextDouble() * 2 - 1));
            }
        }
        int end = (int)(clicks * gap * Rate);
        for (int i = end; i < n; i++)
        {
            float t = (i - end) / (float)Rate;
            if (up)
            {
                // a light pop as the thread lets go
                float f = 500 + 900 * MathF.Min(1, t / 0.05f);
                s[i] += 0.45f * MathF.Exp(-t * 40f) * MathF.Sin(MathF.Tau * f * t);
            }
            else
            {
                // the head seating against the plate
                s[i] += 0.6f * MathF.Exp(-t * 45f) * (MathF.Sin(MathF.Tau * 180 * t) + 0.4f * MathF.Sin(MathF.Tau * 470 * t));
            }
        }
        return s;
    }

    /// <summary>
    /// Low-passed noise over a sinking rumble, 0.9 s long.
    /// </summary>
    private static float[] Bomb()
    {
        var rnd = new Random(31);
        int n = (int)(0.9f * Rate);
        var s = new float[n];
        float lp = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            // The filter coefficient shrinks from 0.27 to about 0.04 over the clip, so the blast
            // grows duller as it dies away.
            float cutoff = 0.25f * MathF.Exp(-t * 3f) + 0.02f;
            lp += cutoff * ((float)(rnd.NextDouble() * 2 - 1) - lp);
            // The phase is (70 - 30t) * t, so the pitch heard falls as 70 - 60t, from 70 Hz to
            // about 16 Hz at the end.
            float rumble = MathF.Sin(MathF.Tau * (70 - 30 * t) * t) * MathF.Exp(-t * 5f);
            s[i] = (2.2f * lp + 0.7f * rumble) * MathF.Exp(-t * 3.5f) * MathF.Min(1, t / 0.002f);
        }
        return s;
    }

    /// <summary>A saw biting: a buzzing sawtooth whose pitch wobbles with each stroke; loops cleanly (whole strokes).</summary>
    private static float[] Sawing()
    {
        var rnd = new Random(41);
        float stroke = 0.25f;
        // Four whole strokes make one second. The wobble averages out over each stroke, leaving
        // 140 full sawtooth cycles, so the buzz ends where it began; a fractional stroke count
        // would break that.
        int n = (int)(stroke * 4 * Rate);
        var s = new float[n];
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float w = MathF.Sin(MathF.Tau * t / stroke);
            float f = 140 + 40 * w;
            phase += f / Rate;
            // The fractional part of the phase, 0 to 1, is stretched to a ramp from -1 to 1.
            float saw = (float)(2 * (phase - Math.Floor(phase)) - 1);
            float grit = (float)(rnd.NextDouble() * 2 - 1) * 0.35f;
            s[i] = 0.3f * (saw + grit) * (0.6f + 0.4f * MathF.Abs(w));
        }
        return s;
    }

    /// <summary>A calm eight-second loop: a soft pad under a simple pentatonic tune.</summary>
    private static float[] Music()
    {
        float beat = 0.5f;
        // Semitones above root, one per half-second beat; the number of entries sets the length of
        // the clip.
        int[] tune = { 0, 2, 4, 7, 9, 7, 4, 2, 0, 4, 7, 12, 9, 7, 4, 2 };
        // Semitones for the pad, one per four-beat bar. Four bars cover the sixteen beats of the
        // tune, so the two lengths should change together.
        float[] chords = { 0, 5, 7, 5 };
        int n = (int)(beat * tune.Length * Rate);
        var s = new float[n];
        const float root = 261.63f;
        for (int k = 0; k < tune.Length; k++)
        {
            int start = (int)(k * beat * Rate);
            float f = root * MathF.Pow(2, tune[k] / 12f);
            // A note rings for 1.6 beats (0.8 s) and so overlaps the next by 0.3 s; the minimum
            // stops the last one, begun at 7.5 s, at the end of the buffer.
            for (int i = start; i < Math.Min(n, start + (int)(beat * 1.6f * Rate)); i++)
            {
                float t = (i - start) / (float)Rate;
                float env = MathF.Min(1, t / 0.01f) * MathF.Exp(-t * 3.2f);
                s[i] += 0.22f * env * (MathF.Sin(MathF.Tau * f * t) + 0.2f * MathF.Sin(MathF.Tau * 2 * f * t));
            }
        }
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            int bar = (int)(t / (beat * 4)) % chords.Length;
            float f = root / 2 * MathF.Pow(2, chords[bar] / 12f);
            float x = t % (beat * 4);
            // The pad fades in and out over 0.3 s in each bar, so the chord changes while it is
            // silent and no jump is heard.
            float env = MathF.Min(1, x / 0.3f) * MathF.Min(1, (beat * 4 - x) / 0.3f);
            s[i] += 0.09f * env * (MathF.Sin(MathF.Tau * f * t) + MathF.Sin(MathF.Tau * f * 1.5f * t) * 0.6f);
        }
        return s;
    }

    // ---- the WAV container ----

    public static byte[] Wav(float[] samples)
    {
        // Max throws on an empty sequence, so an empty clip gets a peak of 1 and yields a header
        // with no data.
        float peak = samples.Length == 0 ? 1 : samples.Max(MathF.Abs);
        // Only loud clips are scaled: a peak of 1.9 gives a gain of 0.5, while quieter clips keep
        // their level relative to one another.
        float gain = peak > 0.95f ? 0.95f / peak : 1f;
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms, Encoding.ASCII);
        int dataBytes = samples.Length * 2;
        w.Write("RIFF"u8.ToArray());
        // The RIFF size leaves out its own 8 leading bytes: 4 for "WAVE", 24 for the format chunk
        // and 8 for the data header make 36. One second of sound gives 36 + 44100.
        w.Write(36 + dataBytes);
        w.Write("WAVE"u8.ToArray());
        w.Write("fmt "u8.ToArray());
        w.Write(16);
        w.Write((short)1);      // PCM
        w.Write((short)1);      // mono
        w.Write(Rate);
        w.Write(Rate * 2);      // bytes per second
        w.Write((short)2);      // block align
        w.Write((short)16);     // bits per sample
        w.Write("data"u8.ToArray());
        w.Write(dataBytes);
        foreach (var v in samples)
            w.Write((short)Math.Clamp((int)MathF.Round(v * gain * 32767f), short.MinValue, short.MaxValue));
        w.Flush();
        return ms.ToArray();
    }
}
