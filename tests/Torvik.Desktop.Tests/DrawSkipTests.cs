using System.Text.RegularExpressions;
using Torvik.Desktop.Rendering;
using Torvik.Platform;
using XColor = Microsoft.Xna.Framework.Color;

namespace Torvik.Desktop.Tests;

/// <summary>The window draws a tick only when its picture would change (or the refresh is due).</summary>
public class DrawSkipTests
{
    private static readonly Regex Drawn = new(@"(\d+) of them drawn");

    private static string DataDirWithConsent()
    {
        var dir = Directory.CreateTempSubdirectory("torvik-drawskip").FullName;
        File.WriteAllText(Path.Combine(dir, "prefs.json"), $"{{ \"{SimulatedAdSdk.ConsentKey}\": {AdConsentLevel.Personalized} }}");
        return dir;
    }

    [WindowTheory]
    // Level 1 comes to rest at once: only its first frames, the banner's arrival and the refresh are drawn.
    [InlineData("at rest", new[] { "--level", "1" }, 8, 60)]
    // The demo's plate swings on its hinge the whole time: nearly every tick shows something new.
    [InlineData("moving", new[] { "--scene", "demo" }, 200, 240)]
    // Asked to, the window draws every tick (but the very first: the loop starts with an update of its own).
    [InlineData("every frame", new[] { "--level", "1", "--draw-all-frames" }, 239, 240)]
    public void Ticks_are_drawn_only_when_the_picture_changes(string what, string[] args, int least, int most)
    {
        var dir = DataDirWithConsent();
        try
        {
            var shot = Path.Combine(dir, "shot.png");
            var r = GameProcess.Run(args.Concat(new[] { "--data-dir", dir, "--mute", "--screenshot", shot, "--frames", "240" }).ToArray());
            Assert.True(r.ExitCode == 0, $"{what}: exit {r.ExitCode}: {r.All}");
            var m = Drawn.Match(r.Stdout);
            Assert.True(m.Success, r.All);
            int drawn = int.Parse(m.Groups[1].Value);
            Assert.InRange(drawn, least, most);
            // Skipped ticks do not reach the screenshot: it is the picture of the last tick, drawn or not.
            var pic = new Picture(shot);
            Assert.Equal((540, 960), (pic.Width, pic.Height));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Theory]
    [InlineData(960)]
    [InlineData(7)]
    [InlineData(1)]
    public void The_backdrop_bands_cover_the_picture_from_the_light_top_to_the_camera_colour(int height)
    {
        var bg = Platform.Color.FromHex("#8ED1F2");
        var bands = new List<(int y, int height, XColor color)>();
        SceneRenderer.Backdrop(bg, height, bands);
        int y = 0;
        foreach (var b in bands)
        {
            Assert.Equal(y, b.y);
            Assert.True(b.height > 0);
            y += b.height;
        }
        Assert.Equal(height, y);
        for (int i = 1; i < bands.Count; i++) Assert.NotEqual(bands[i - 1].color, bands[i].color);
        Assert.Equal(SceneRenderer.X(Platform.Color.Lerp(bg, Platform.Color.white, 0.35f)), bands[0].color);
        if (height > 1) Assert.Equal(SceneRenderer.X(bg), bands[^1].color);
    }
}
