using System.Text.RegularExpressions;

namespace Torvik.Desktop.Tests;

/// <summary>The window resized, full screen, and opened again as it was left.</summary>
public class WindowLifeTests
{
    private static readonly Regex Opened = new(@"Window opened: (\d+)x(\d+) at (-?\d+),(-?\d+)(, full screen)?");
    private static readonly Regex Full = new(@"Window full screen: (\d+)x(\d+)");

    /// <summary>
    /// How many pixels an edge of the title's letters takes, on average, along the row through the
    /// middle of the title: pixels between the letters' darkness and the card's brightness. Text drawn
    /// for the picture's own size keeps this at a pixel or so; a picture scaled up smears it.
    /// </summary>
    internal static double EdgeWidth(Picture pic)
    {
        double s = pic.Height / 1920.0;
        int y = (int)(430 * s), x0 = (int)(380 * s), x1 = (int)(920 * s);
        var lum = Enumerable.Range(x0, x1 - x0).Select(x => { var (r, g, b) = pic.At(x, y); return 0.3 * r + 0.59 * g + 0.11 * b; }).ToArray();
        double lo = lum.Min(), hi = lum.Max(), dark = lo + (hi - lo) * 0.2, bright = hi - (hi - lo) * 0.2;
        var edges = new List<int>();
        int run = 0;
        int? from = null;   // -1 dark, +1 bright
        foreach (var l in lum)
        {
            int side = l <= dark ? -1 : l >= bright ? 1 : 0;
            if (side == 0) { run++; continue; }
            if (from != null && side != from) edges.Add(run);
            from = side;
            run = 0;
        }
        Assert.True(edges.Count >= 8, $"only {edges.Count} letter edges found in the title row at {pic.Width}x{pic.Height}");
        return edges.Average();
    }

    [WindowFact]
    public void The_window_resizes_goes_full_screen_and_opens_again_as_it_was_left()
    {
        var dir = Directory.CreateTempSubdirectory("torvik-window").FullName;
        try
        {
            var data = Path.Combine(dir, "data");
            string Shot(string name) => Path.Combine(dir, name + ".png");
            var script = Path.Combine(dir, "script.txt");
            File.WriteAllText(script, string.Join('\n',
                "0 resize 800 600", $"0.3 shot {Shot("wide")}",
                "0 resize 1080 1920", $"0.3 shot {Shot("large")}",
                "0 resize 360 640", $"0.3 shot {Shot("small")}",
                // The display server takes its time over a window's new size: full screen waits for it.
                "1 key f11", $"1 shot {Shot("full")}",
                "0 key alt+enter", $"1 shot {Shot("back")}") + "\n");
            var r = GameProcess.Run(new[] { "--mute", "--data-dir", data, "--script", script });
            Assert.True(r.ExitCode == 0, r.All);

            // A landscape window is filled; a portrait one letterboxes the 9:16 picture: the largest that
            // fits, at the window's own pixels.
            Assert.Equal((800, 600), Size(Shot("wide")));
            Assert.Equal((1080, 1920), Size(Shot("large")));
            Assert.Equal((360, 640), Size(Shot("small")));
            var screen = Full.Match(r.Stdout);
            Assert.True(screen.Success, r.Stdout);
            int sw = int.Parse(screen.Groups[1].Value), sh = int.Parse(screen.Groups[2].Value);
            var drawn = GameScreen.For(sw, sh).viewport;
            Assert.Equal((drawn.Width, drawn.Height), Size(Shot("full")));
            Assert.Equal((360, 640), Size(Shot("back")));

            // Letters are drawn for each size: their edges are as sharp at three times the size (the small
            // picture scaled up three times would have edges of about 7 pixels).
            double small = EdgeWidth(new Picture(Shot("small"))), large = EdgeWidth(new Picture(Shot("large")));
            Assert.True(small <= 2.5 && large <= 2.5 && large <= small + 1, $"letter edges {small:0.00} px at 360x640, {large:0.00} px at 1080x1920");

            // A second start opens at the size the window was left at; --window wins over it.
            var again = GameProcess.Run(new[] { "--mute", "--data-dir", data, "--frames", "3" }, ownWindow: true);
            Assert.True(again.ExitCode == 0, again.All);
            var o = Opened.Match(again.Stdout);
            Assert.True(o.Success, again.Stdout);
            Assert.Equal(("360", "640", ""), (o.Groups[1].Value, o.Groups[2].Value, o.Groups[5].Value));
            var chosen = GameProcess.Run(new[] { "--mute", "--data-dir", data, "--frames", "3", "--window", "300x600" });
            Assert.Matches(@"Window opened: 300x600 ", chosen.Stdout);

            // A place off every screen opens centred; full screen is remembered too.
            File.WriteAllText(Path.Combine(data, WindowPlace.FileName), "{ \"width\": 450, \"height\": 800, \"x\": -40000, \"y\": 90000, \"fullScreen\": false }");
            var lost = GameProcess.Run(new[] { "--mute", "--data-dir", data, "--frames", "3" }, ownWindow: true);
            o = Opened.Match(lost.Stdout);
            Assert.True(o.Success, lost.Stdout);
            Assert.Equal(((sw - 450) / 2, (sh - 800) / 2), (int.Parse(o.Groups[3].Value), int.Parse(o.Groups[4].Value)));
            File.WriteAllText(Path.Combine(data, WindowPlace.FileName), "{ \"width\": 450, \"height\": 800, \"x\": 10, \"y\": 20, \"fullScreen\": true }");
            var full = GameProcess.Run(new[] { "--mute", "--data-dir", data, "--frames", "3" }, ownWindow: true);
            Assert.Matches(@"Window opened: \d+x\d+ at 0,0, full screen", full.Stdout);
            Assert.Contains("\"fullScreen\": true", File.ReadAllText(Path.Combine(data, WindowPlace.FileName)));
        }
        finally { Directory.Delete(dir, true); }
    }

    private static Sdl.Rect Screen(int x, int y, int w, int h) => new() { x = x, y = y, w = w, h = h };

    public static TheoryData<string, WindowPlace, WindowPlace> Fits => new()
    {
        { "a window that fits stays as it was", new(540, 960, 100, 50, false), new(540, 960, 100, 50, false) },
        { "the largest window shrinks to the screen's height, square", new(16384, 16384, 0, 0, false), new(1024, 1024, 0, 0, false) },
        { "a wide window shrinks to the width and moves wholly onto the screen", new(3000, 1500, 600, 700, false), new(1280, 640, 0, 384, false) },
        { "a window off every screen shrinks to the first and keeps its place, to open centred", new(2000, 4000, -50000, 0, true), new(512, 1024, -50000, 0, true) },
        { "a window on the second screen fits that one", new(4000, 4000, 1500, 100, false), new(1080, 1080, 1500, 0, false) },
    };

    [Theory]
    [MemberData(nameof(Fits))]
    public void A_kept_place_is_fitted_to_the_screen_it_opens_on(string what, WindowPlace kept, WindowPlace opened)
    {
        var log = new Torvik.Platform.Logger();
        var fitted = kept.FitTo(new[] { Screen(0, 0, 1280, 1024), Screen(1280, 0, 1920, 1080) }, log);
        Assert.True(opened == fitted, $"{what}: {fitted}");
        Assert.Equal(kept == opened ? 0 : 1, log.Lines.Count);
    }

    public static TheoryData<string, int, int, int, int> FirstSizes => new()
    {
        // the first screen (usable area), the window's size at the first start
        { "a 16:9 screen: 16:9 at 80 % of its height", 1920, 1040, 1479, 832 },
        { "a 5:4 screen: 16:9 at 90 % of its width, which is less", 1280, 1024, 1152, 648 },
        { "a portrait screen: 540 x 960", 1080, 1920, 540, 960 },
        { "a square screen counts as portrait", 1200, 1200, 540, 960 },
    };

    [Theory]
    [MemberData(nameof(FirstSizes))]
    public void The_first_start_opens_the_window_in_the_screens_shape(string what, int sw, int sh, int w, int h)
    {
        Assert.True((w, h) == WindowPlace.FirstSize(new[] { Screen(0, 0, sw, sh), Screen(sw, 0, 800, 2000) }), what);
        Assert.Equal((540, 960), WindowPlace.FirstSize(Array.Empty<Sdl.Rect>()));
    }

    private static (int w, int h) Size(string png)
    {
        var p = new Picture(png);
        return (p.Width, p.Height);
    }
}
