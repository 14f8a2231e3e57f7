using System.Text.Json;
using Torvik.Platform;
using Xunit.Abstractions;
using static Torvik.Desktop.Tests.AdWindowTests;
using N = System.Numerics;

namespace Torvik.Desktop.Tests;

/// <summary>
/// Level 1 played to its victory popup by mouse, through the window's own clicks, in a 16:9
/// landscape window, a portrait one and an odd landscape shape, at points measured from the scenes
/// laid out for that window's screen. The 16:9 run's pictures are kept in docs/ (TORVIK_UPDATE_DOCS=1)
/// as landscape-menu.png, landscape-board.png and landscape-victory.png.
/// </summary>
public class LandscapeWindowTests(ITestOutputHelper output)
{
    private static readonly string Docs = ShotFolder.Get();

    /// <summary>The face of the board in a picture: its extent along a row and a column clear of level 1's plate, from a point on it.</summary>
    private static (int width, int height) BoardFace(Picture pic, int x, int y)
    {
        var face = pic.At(x, y);
        bool On(int px, int py) => px >= 0 && py >= 0 && px < pic.Width && py < pic.Height && Picture.Distance(pic.At(px, py), Color.FromHex("#F2EEE6")) <= 6;
        Assert.True(On(x, y), $"no board at {x},{y}: {face}");
        int left = x, right = x;
        while (On(left - 1, y)) left--;
        while (On(right + 1, y)) right++;
        // Level 1's plate lies across the middle; the face's left margin is clear of it from top to bottom
        // (and 4 % of the width in from the edge, clear of the rounded corners but a pixel or two).
        int column = left + (right - left) / 25, top = y, bottom = y;
        while (On(column, top - 1)) top--;
        while (On(column, bottom + 1)) bottom++;
        return (right - left + 1, bottom - top + 1);
    }

    [WindowTheory]
    [InlineData(1920, 1080, true)]
    [InlineData(1080, 1920, false)]
    [InlineData(1000, 700, false)]
    public void Level_one_is_played_to_the_victory_popup_by_mouse_in_a_window_of_any_shape(int width, int height, bool keep)
    {
        var (screen, viewport) = GameScreen.For(width, height);
        var ads = AdScreen.For(screen.width, screen.height);
        N.Vector2 Ad(ScreenBox b) => new(b.Centre.X, ads.H - b.Centre.Y);
        var p = PlayPoints.Measure(screen);
        var dir = Directory.CreateTempSubdirectory("torvik-shapes").FullName;
        string Shot(string name) => keep ? Path.Combine(Docs, $"landscape-{name}.png") : Path.Combine(dir, name + ".png");
        try
        {
            var content = ContentWithFullFill(dir);
            var data = Path.Combine(dir, "data");
            var script = Path.Combine(dir, "play.txt");
            File.WriteAllLines(script, new[]
            {
                "0 wait consent 10",
                "0.3 " + Tap(Ad(ads.ConsentAllow), "click"),
                "2.5 shot " + Shot("menu"),
                "0 " + Tap(p.play, "click"),
                "0 wait scene TorvikScene 10",
                "2.5 shot " + Shot("board"),
                // Level 1: both screws up to the top row; the plate falls and the level is won.
                "0 " + Tap(p.holes["h1"], "click"),
                "0.3 " + Tap(p.holes["h3"], "click"),
                "1.2 " + Tap(p.holes["h2"], "click"),
                "0.3 " + Tap(p.holes["h4"], "click"),
                // The victory popup 3 s after the win, the interstitial a second later: closed, the popup is there again.
                "0 wait card interstitial 20",
                "0.2 key f8",
                "0.2 " + Tap(Ad(ads.CardClose), "click"),
                "0 wait nocard 5",
                "0.5 shot " + Shot("victory"),
                "0.2 quit",
            });
            var r = GameProcess.Run(new[] { "--mute", "--data-dir", data, "--window", $"{width}x{height}", "--script", script },
                new Dictionary<string, string> { ["TORVIK_CONTENT"] = content }, TimeSpan.FromSeconds(180));
            Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.All}");
            Assert.Contains("Ad tap: consent personalised", r.Stdout);
            Assert.Contains("Ad tap: close", r.Stdout);

            // The pictures are the game screen's part of the window: all of a landscape one.
            var board = new Picture(Shot("board"));
            Assert.Equal((viewport.Width, viewport.Height), (board.Width, board.Height));
            // The clicks on the board made the two moves: level 1 is won and stored, and its popup is up.
            var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "prefs.json"))).RootElement;
            Assert.Equal(1, prefs.GetProperty("keyIndexLevel_TR").GetInt32());
            var victory = new Picture(Shot("victory"));
            float k = victory.Height / (float)screen.height;
            // Beside its caption, the NEXT button's green.
            var next = victory.At((int)((p.victoryNext.X - 200) * k), (int)((screen.height - p.victoryNext.Y) * k));
            Assert.True(Picture.Distance(next, Color.FromHex("#34C46A")) < 30, $"the victory popup's NEXT at {p.victoryNext}: {next}");

            // The board's face, measured in the picture, below level 1's plate.
            var (fw, fh) = BoardFace(board, board.Width / 2, (int)(board.Height * 0.62));
            output.WriteLine($"{width}x{height}: the game screen {screen.width}x{screen.height} drawn at {viewport.Width}x{viewport.Height}; the board's face {fw}x{fh} = {fw * fh} pixels");
            if (screen.width > screen.height)
            {
                // The same window shows level 1's 5.4 x 8 face at 1/14.4 of its height per unit in portrait.
                float portraitUnit = height / (2 * BoardScene.CameraSize);
                float portrait = 5.4f * portraitUnit * 8.0f * portraitUnit;
                Assert.True(fw * fh >= 2 * portrait, $"the board's face {fw}x{fh} is not twice its portrait area {portrait:0} in this window");
            }
        }
        finally { Directory.Delete(dir, true); }
    }

    [WindowFact]
    public void A_window_turned_landscape_in_play_lays_the_level_out_anew_and_takes_its_clicks_there()
    {
        var portrait = PlayPoints.Measure();
        var (screen, _) = GameScreen.For(1920, 1080);
        var landscape = PlayPoints.Measure(screen);
        var dir = Directory.CreateTempSubdirectory("torvik-turned").FullName;
        try
        {
            var data = Path.Combine(dir, "data");
            string before = Path.Combine(dir, "before.png"), after = Path.Combine(dir, "after.png");
            var script = Path.Combine(dir, "turn.txt");
            File.WriteAllLines(script, new[]
            {
                "2.5 " + Tap(portrait.play, "click"),
                "0 wait scene TorvikScene 10",
                // The first move in the portrait layout, the second after the turn, at the landscape points.
                "2.5 " + Tap(portrait.holes["h1"], "click"),
                "0.3 " + Tap(portrait.holes["h3"], "click"),
                "0.5 shot " + before,
                "0 resize 1920 1080",
                "1.0 shot " + after,
                "0 " + Tap(landscape.holes["h2"], "click"),
                "0.3 " + Tap(landscape.holes["h4"], "click"),
                "5 quit",
            });
            // A player who has answered the ads' consent dialog before.
            Directory.CreateDirectory(data);
            File.WriteAllText(Path.Combine(data, "prefs.json"), "{ \"ads.consentLevel\": 0 }");
            var r = GameProcess.Run(new[] { "--mute", "--data-dir", data, "--script", script });
            Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.All}");
            Assert.Equal((540, 960), (new Picture(before).Width, new Picture(before).Height));
            var turned = new Picture(after);
            Assert.Equal((1920, 1080), (turned.Width, turned.Height));
            // The pause button in the column left of the board.
            float k = turned.Height / (float)screen.height;
            var pause = turned.At((int)((landscape.pause.X - 50) * k), (int)((screen.height - landscape.pause.Y) * k));
            Assert.True(Picture.Distance(pause, Color.FromHex("#FFB020")) < 30, $"the pause button at {landscape.pause}: {pause}");
            var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "prefs.json"))).RootElement;
            Assert.Equal(1, prefs.GetProperty("keyIndexLevel_TR").GetInt32());
        }
        finally { Directory.Delete(dir, true); }
    }
}
