using System.Runtime.InteropServices;
using Torvik.Platform;
using Xunit.Abstractions;

namespace Torvik.Desktop.Tests;

public class SoundTests(ITestOutputHelper output)
{
    /// <summary>Power of one frequency in a stretch of samples (Goertzel).</summary>
    private static double Power(float[] x, int start, int count, double freq, int rate)
    {
        double w = 2 * Math.PI * freq / rate, c = 2 * Math.Cos(w), s1 = 0, s2 = 0;
        for (int i = start; i < start + count && i < x.Length; i++)
        {
            double s0 = x[i] + c * s1 - s2;
            s2 = s1; s1 = s0;
        }
        return s1 * s1 + s2 * s2 - c * s1 * s2;
    }

    [WindowFact]
    public void The_demo_chime_reaches_the_sound_device()
    {
        var dir = Directory.CreateTempSubdirectory("torvik-sound").FullName;
        try
        {
            var wav = Path.Combine(dir, "heard.wav");
            var conf = Path.Combine(dir, "alsoft.conf");
            File.WriteAllText(conf, $"[general]\ndrivers=wave\nsample-type=int16\nchannels=stereo\nfrequency=44100\n\n[wave]\nfile={wav}\n");
            var env = new Dictionary<string, string> { ["ALSOFT_CONF"] = conf, ["ALSOFT_DRIVERS"] = "wave" };
            // Not a screenshot run: frames are held at 60 Hz, so the device plays in real time for 1.5 s.
            var r = GameProcess.Run(new[] { "--scene", "demo", "--frames", "90" }, env);
            Assert.True(r.ExitCode == 0, r.All);
            Assert.DoesNotContain("Sound is off", r.Stdout);
            Assert.True(File.Exists(wav), "the wave driver wrote no file: " + r.All);

            var clip = WavFile.Read(File.ReadAllBytes(wav), "heard");
            int rate = clip.frequency, ch = clip.channels;
            var mono = new float[clip.samples];
            for (int i = 0; i < mono.Length; i++) { float s = 0; for (int k = 0; k < ch; k++) s += clip.data[i * ch + k]; mono[i] = s / ch; }

            int win = rate / 50;   // 20 ms windows
            var rms = Enumerable.Range(0, mono.Length / win).Select(w =>
                Math.Sqrt(mono.Skip(w * win).Take(win).Sum(v => (double)v * v) / win)).ToArray();
            int loudest = Array.IndexOf(rms, rms.Max());
            var loud = Enumerable.Range(0, rms.Length).Where(i => rms[i] > 0.02).ToArray();
            Assert.True(loud.Length > 0, $"silence: peak rms {rms.Max():0.0000} over {clip.length:0.00} s");
            double span = (loud[^1] - loud[0] + 1) * 0.02;
            output.WriteLine($"file {clip.length:0.00} s, peak rms {rms[loudest]:0.000} at {loudest * 0.02:0.00} s, loud for {span:0.00} s");

            // The chime is half a second long: its energy sits in one stretch of about that length...
            Assert.InRange(span, 0.2, 0.75);
            Assert.True(rms[^1] < 0.005, "the file should end in silence after the chime");
            // ...and it is the chime: its first note (880 Hz) dominates a neighbouring frequency.
            int at = loud[0] * win;
            double p880 = Power(mono, at, rate / 10, 880, rate), p600 = Power(mono, at, rate / 10, 600, rate);
            Assert.True(p880 > 20 * p600, $"880 Hz {p880:0.0} vs 600 Hz {p600:0.0}");
        }
        finally { Directory.Delete(dir, true); }
    }

    [WindowFact]
    public void Without_a_sound_device_the_console_keeps_to_the_start_line_and_the_log_says_why_sound_is_off()
    {
        var dir = Directory.CreateTempSubdirectory("torvik-no-sound").FullName;
        try
        {
            // OpenAL on ALSA alone, and ALSA with a configuration that is not there: no device opens,
            // wherever the tests run, and ALSA reports each step of that.
            var conf = Path.Combine(dir, "alsoft.conf");
            File.WriteAllText(conf, "[general]\ndrivers=alsa\n");
            var env = new Dictionary<string, string> { ["ALSOFT_CONF"] = conf, ["ALSOFT_DRIVERS"] = "alsa", ["ALSA_CONFIG_PATH"] = Path.Combine(dir, "no-such.conf") };
            var data = Path.Combine(dir, "data");
            var r = GameProcess.Run(new[] { "--scene", "demo", "--frames", "5", "--data-dir", data }, env, quiet: true);
            Assert.True(r.ExitCode == 0, r.All);
            Assert.Equal("", r.Stderr);
            Assert.Equal(new[] { $"Torvik: the log is written to {Path.Combine(data, "torvik.log")} (--verbose shows it here too)" }, r.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            var said = File.ReadAllLines(Path.Combine(data, "torvik.log")).Where(l => l.Contains("Sound is off")).ToList();
            Assert.Single(said);
            if (NativeLibrary.TryLoad("libasound.so.2", out _)) Assert.Contains("(ALSA reported \"", said[0]);
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>The 20 ms windows of a wave file's mono mix, as RMS levels.</summary>
    private static double[] Loudness(string wav, out int rate, out float[] mono)
    {
        var clip = WavFile.Read(File.ReadAllBytes(wav), "heard");
        rate = clip.frequency;
        int ch = clip.channels;
        var m = new float[clip.samples];
        for (int i = 0; i < m.Length; i++) { float s = 0; for (int k = 0; k < ch; k++) s += clip.data[i * ch + k]; m[i] = s / ch; }
        mono = m;
        int win = rate / 50;
        return Enumerable.Range(0, m.Length / win).Select(w => Math.Sqrt(m.Skip(w * win).Take(win).Sum(v => (double)v * v) / win)).ToArray();
    }

    [WindowFact]
    public void With_sound_effects_on_a_refused_move_is_heard_and_with_them_off_only_the_bolt_is()
    {
        (double[] rms, int rate, float[] mono) Heard(bool effects)
        {
            var dir = BoardLookWindowTests.DataDir(effects ? $"\"{GameSettings.SoundEffectsKey}\": 1" : "");
            try
            {
                var wav = Path.Combine(dir, "heard.wav");
                var conf = Path.Combine(dir, "alsoft.conf");
                File.WriteAllText(conf, $"[general]\ndrivers=wave\nsample-type=int16\nchannels=stereo\nfrequency=44100\n\n[wave]\nfile={wav}\n");
                var env = new Dictionary<string, string> { ["ALSOFT_CONF"] = conf, ["ALSOFT_DRIVERS"] = "wave" };
                // Raise the lone screw (its bolt's unpin sound), then, well after, tap the hidden hole: refused.
                var s = BoardLookWindowTests.Screen(0, 3.4f); var h = BoardLookWindowTests.Screen(0.9f, 0.45f);
                BoardLookWindowTests.RunFixture(dir, $"0.8 tap {s.X:0} {s.Y:0}\n1.6 tap {h.X:0} {h.Y:0}\n1.0 shot {Path.Combine(dir, "end.png")}\n", mute: false, env: env);
                Assert.True(File.Exists(wav), "the wave driver wrote no file");
                var rms = Loudness(wav, out int rate, out var mono);
                return (rms, rate, mono);
            }
            finally { Directory.Delete(dir, true); }
        }
        // Stretches of sound: runs of loud 20 ms windows, with the window each starts at.
        static List<int> Bursts(double[] rms)
        {
            var starts = new List<int>();
            for (int i = 0; i < rms.Length; i++)
                if (rms[i] > 0.01 && (i == 0 || rms[i - 1] <= 0.01) && (starts.Count == 0 || i - starts[^1] > 25)) starts.Add(i);
            return starts;
        }

        var on = Heard(effects: true);
        var off = Heard(effects: false);
        var onBursts = Bursts(on.rms);
        var offBursts = Bursts(off.rms);
        output.WriteLine($"effects on: bursts at {string.Join(", ", onBursts.Select(b => $"{b * 0.02:0.00} s"))}; off: {string.Join(", ", offBursts.Select(b => $"{b * 0.02:0.00} s"))}");
        // Off: the bolt's unpin sound alone. On: that, and 1.6 s later the refusal's knock.
        Assert.Single(offBursts);
        Assert.Equal(2, onBursts.Count);
        double gap = (onBursts[1] - onBursts[0]) * 0.02;
        Assert.InRange(gap, 1.3, 2.2);
        // The knock is low (250 Hz), unlike the bolt's ratchet clicks.
        int at = onBursts[1] * (on.rate / 50);
        double p250 = Power(on.mono, at, on.rate / 10, 250, on.rate), p2000 = Power(on.mono, at, on.rate / 10, 2000, on.rate);
        Assert.True(p250 > 5 * p2000, $"250 Hz {p250:0.0} vs 2000 Hz {p2000:0.0}");
    }
}
