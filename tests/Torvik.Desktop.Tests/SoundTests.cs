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
            Assert.DoesNotContain("No audio device", r.Stdout);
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
}
