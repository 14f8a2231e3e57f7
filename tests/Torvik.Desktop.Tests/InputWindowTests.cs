using System.Text.Json;
using Torvik.Platform;
using static Torvik.Desktop.Tests.AdWindowTests;

namespace Torvik.Desktop.Tests;

/// <summary>The real window's pointer and its way to and from the background.</summary>
public class InputWindowTests
{
    // The green of the game's buttons (the interface kit's).
    private static readonly Color ResumeGreen = Color.FromHex("#34C46A");

    /// <summary>The share of the button colour in the left end of a green button (beside its label), in a screenshot.</summary>
    private static double GreenBesideText(string shot, System.Numerics.Vector2 centre)
    {
        var pic = new Picture(shot);
        double sx = pic.Width / (double)GameScreen.PortraitWidth, sy = pic.Height / (double)GameScreen.Height;
        int x0 = (int)((centre.X - 250) * sx), x1 = (int)((centre.X - 170) * sx);
        int y0 = (int)((GameScreen.Height - centre.Y - 30) * sy), y1 = (int)((GameScreen.Height - centre.Y + 30) * sy);
        int green = pic.Count(c => Picture.Distance(c, ResumeGreen) < 30, x0, y0, x1, y1);
        return green / (double)Math.Max(1, (x1 - x0) * (y1 - y0));
    }

    [WindowFact]
    public void Instant_clicks_each_count_on_the_ads_the_buttons_and_the_board()
    {
        var p = PlayPoints.Measure();
        var dir = Directory.CreateTempSubdirectory("torvik-clicks").FullName;
        try
        {
            var data = Path.Combine(dir, "data");
            string paused = Path.Combine(dir, "paused.png"), resumed = Path.Combine(dir, "resumed.png");
            var script = Path.Combine(dir, "clicks.txt");
            // Every click's press and release reach the window between the same two frames.
            File.WriteAllLines(script, new[]
            {
                "0 wait consent 10",
                "0.3 " + Tap(Engine(AdScreen.Portrait.ConsentAllow), "click"),
                "2.5 " + Tap(p.play, "click"),
                "0 wait scene TorvikScene 10",
                "1.0 " + Tap(p.pause, "click"),
                "0.5 shot " + paused,
                "0 " + Tap(p.resume, "click"),
                "0.5 shot " + resumed,
                // Level 1: both screws up to the top row; the second move's two clicks come in one tick.
                "0.5 " + Tap(p.holes["h1"], "click"),
                "0.3 " + Tap(p.holes["h3"], "click"),
                "1.2 " + Tap(p.holes["h2"], "click"),
                "0 " + Tap(p.holes["h4"], "click"),
                "3 quit",
            });
            var r = GameProcess.Run(new[] { "--mute", "--data-dir", data, "--script", script });
            Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.All}");

            Assert.Contains("Ad tap: consent personalised", r.Stdout);
            Assert.Contains("Script finished", r.Stdout);
            // The pause panel's resume button shows where the board was, and goes with the resume.
            Assert.True(GreenBesideText(paused, p.resume) > 0.9, $"paused: {GreenBesideText(paused, p.resume):P0} of the resume button's left end is green");
            Assert.True(GreenBesideText(resumed, p.resume) < 0.1, $"resumed: {GreenBesideText(resumed, p.resume):P0} green where the resume button was");
            // Four clicks on the board made two moves: level 1 is won and stored.
            var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "prefs.json"))).RootElement;
            Assert.Equal(1, prefs.GetProperty("keyIndexLevel_TR").GetInt32());
        }
        finally { Directory.Delete(dir, true); }
    }

    [WindowManagerFact]
    public void Focus_changes_show_no_app_open_ad_and_returns_from_minimised_follow_its_rules()
    {
        var dir = Directory.CreateTempSubdirectory("torvik-background").FullName;
        try
        {
            var content = ContentWithFullFill(dir);
            var script = Path.Combine(dir, "background.txt");
            var steps = new List<string>
            {
                "0 wait consent 10",
                "0.3 " + Tap(Engine(AdScreen.Portrait.ConsentAllow), "click"),
            };
            // Five trips to another window and back, each long after the guard of the one before came
            // down: were they returns from the background, the first would load the app-open ad and
            // the second show it.
            for (int i = 0; i < 5; i++) steps.AddRange(new[] { "3.5 unfocus", "0.5 focus" });
            steps.AddRange(new[]
            {
                // First return from minimised: nothing was loaded, so the cover shows and a load starts.
                "3.5 minimise",
                "4 restore",
                "0 wait nocard 1",
                "4 wait nocard 1",
                // Four seconds in the background let the pause lower the guard: the loaded ad shows.
                "0 minimise",
                "4 restore",
                "0 wait card appopen 10",
                "2.5 " + Tap(Engine(AdScreen.Portrait.CardClose), "click"),
                "0 wait nocard 5",
                "1 quit",
            });
            File.WriteAllLines(script, steps);

            var r = GameProcess.RunWithWindowManager(new[] { "--mute", "--data-dir", Path.Combine(dir, "data"), "--script", script },
                new Dictionary<string, string> { ["TORVIK_CONTENT"] = content }, TimeSpan.FromSeconds(180));
            Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.All}");

            var lines = r.Stdout.Split('\n').Select(l => l.Trim()).ToList();
            int Count(string text) => lines.Count(l => l.Contains(text));
            int First(string text) => lines.FindIndex(l => l.Contains(text));
            const string paused = "Window minimised or hidden: the application pauses", resumed = "Window back from minimised or hidden: the application resumes";
            const string appOpenLoad = "AdSdk: load Splash";
            Assert.Equal((2, 2), (Count(paused), Count(resumed)));
            // Nothing of the app-open ad happened before the first minimise; its first load followed the first return.
            int firstLoad = First(appOpenLoad);
            Assert.True(firstLoad > lines.FindIndex(l => l.Contains(resumed)), string.Join('\n', lines.Where(l => l.Contains("Window") || l.Contains("Splash"))));
            // The closed ad is followed by the next load.
            Assert.Equal(new[] { "close" }, lines.Where(l => l.StartsWith("Ad tap: ") && !l.Contains("consent")).Select(l => l["Ad tap: ".Length..]));
            Assert.Equal(2, Count(appOpenLoad));
            Assert.True(lines.FindLastIndex(l => l.Contains(appOpenLoad)) > First("Ad tap: close"));
        }
        finally { Directory.Delete(dir, true); }
    }
}
