using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Torvik.Platform;
using Torvik.Platform.Testing;
using Xunit.Abstractions;

namespace Torvik.Desktop.Tests;

/// <summary>
/// Where the controls of the menu and of level 1 are on the game screen (engine coordinates), found
/// by building the real scenes headless, so the script taps what the window shows.
/// </summary>
internal sealed record PlayPoints(Vector2 play, Vector2 skip, Vector2 pause, Vector2 resume, Vector2 victoryNext, Dictionary<string, Vector2> holes)
{
    /// <summary>The game headless on the screen of a window (the tests' portrait one when none is given), ads off, the stored index at <paramref name="index"/>.</summary>
    public static Simulation Headless(int index, (int width, int height)? screen = null)
    {
        var sim = new Simulation(Resources.FindContentRoot(), layers: GameLayers.Table);
        var engine = sim.Engine;
        (engine.Screen.width, engine.Screen.height) = screen ?? (GameScreen.PortraitWidth, GameScreen.Height);
        AdSetup.Install(engine, null, null);
        GameScenes.RegisterAll(engine);
        DataManager.ResetCache();
        engine.Prefs.SetInt("keyIndexLevel_TR", index);
        return sim;
    }

    public static PlayPoints Measure((int width, int height)? screen = null)
    {
        using var sim = Headless(0, screen);

        sim.LoadScene(MainMenuScene.Name);
        sim.Step();
        var play = UI.ScreenCenter(SceneObject.FindObjectOfType<MainMenuControls>()!.parts!.play);

        sim.LoadScene(TorvikScene.Name);
        sim.Step();
        var ui = SceneObject.FindObjectOfType<GameplayControls>()!.parts!;
        var cam = Camera.main!;
        var board = TR_LevelController.instance!.CurrentLevel!.GetComponent<ScrewBoard>()!;
        var holes = board.boardScrewHoles.ToDictionary(h => h.name.Replace("Hole ", ""), h =>
        {
            var s = cam.WorldToScreenPoint(h.transform.position);
            return new Vector2(s.X, s.Y);
        });
        var skip = UI.ScreenCenter(ui.skip);
        var pause = UI.ScreenCenter(ui.pause);
        sim.TapButton(ui.pause);
        var resume = UI.ScreenCenter(ui.resume);
        sim.TapButton(ui.resume);
        ui.victory.gameObject.SetActive(true);
        sim.Step();
        var next = UI.ScreenCenter(ui.victoryNext);
        return new PlayPoints(play, skip, pause, resume, next, holes);
    }
}

public class AdWindowTests(ITestOutputHelper output)
{

    internal static string Tap(Vector2 p, string step = "tap") => string.Create(CultureInfo.InvariantCulture, $"{step} {p.X:0} {p.Y:0}");

    // Game-screen points of the ads' own controls (AdScreen works top-left, the engine bottom-left).
    internal static Vector2 Engine(ScreenBox b) => new(b.Centre.X, AdScreen.Portrait.H - b.Centre.Y);

    /// <summary>
    /// The shipped content with every ad load filled, so the run does not hang on the simulated
    /// network's luck: the fill rate is one of the simulated SDK's settings.
    /// </summary>
    internal static string ContentWithFullFill(string dir)
    {
        var shipped = Resources.FindContentRoot();
        var content = Path.Combine(dir, "content");
        Directory.CreateDirectory(content);
        foreach (var entry in Directory.EnumerateFileSystemEntries(shipped))
        {
            var name = Path.GetFileName(entry);
            if (name == "settings.json") continue;
            var to = Path.Combine(content, name);
            if (Directory.Exists(entry)) Directory.CreateSymbolicLink(to, entry);
            else File.Copy(entry, to);
        }
        var settings = JsonNode.Parse(File.ReadAllText(Path.Combine(shipped, "settings.json")))!;
        settings["ads"]!["simulated"]!["fillRate"] = 1.0;
        File.WriteAllText(Path.Combine(content, "settings.json"), settings.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
        return content;
    }

    [WindowFact]
    public void Winning_level_one_shows_the_interstitial_and_a_watched_video_pays_the_skip()
    {
        var docs = ShotFolder.Get();
        string bannerShot = Path.Combine(docs, "ad-banner.png");
        string interstitialShot = Path.Combine(docs, "ad-interstitial.png");
        string videoShot = Path.Combine(docs, "ad-rewarded-video.png");
        foreach (var f in new[] { bannerShot, interstitialShot, videoShot }) File.Delete(f);

        var p = PlayPoints.Measure();
        var dir = Directory.CreateTempSubdirectory("torvik-ads").FullName;
        var content = ContentWithFullFill(dir);
        var data = Path.Combine(dir, "data");
        var script = Path.Combine(dir, "session.txt");
        File.WriteAllLines(script, new[]
        {
            "# The consent dialog comes first (the simulated player is in the EU and has not chosen yet).",
            "0 wait consent 10",
            "0.3 " + Tap(Engine(AdScreen.Portrait.ConsentAllow)),
            "2.5 " + Tap(p.play),
            "0 wait scene TorvikScene 10",
            "# Level 1: both screws up to the top row; the plate falls and the level is won.",
            "1.0 " + Tap(p.holes["h1"]),
            "0.3 " + Tap(p.holes["h3"]),
            "1.2 " + Tap(p.holes["h2"]),
            "0.3 " + Tap(p.holes["h4"]),
            "0.4 shot " + bannerShot,
            "# Victory popup 3 s after the win, the interstitial 1 s after it.",
            "0 wait card interstitial 20",
            "0.3 " + Tap(Engine(AdScreen.Portrait.CardClose)),
            "2.2 shot " + interstitialShot,
            "0 " + Tap(Engine(AdScreen.Portrait.CardClose)),
            "0 wait nocard 5",
            "0.5 " + Tap(p.victoryNext),
            "# Level 2: skip it with a rewarded video watched to its end.",
            "1.5 " + Tap(p.skip),
            "0 wait card rewarded 10",
            "2.5 shot " + videoShot,
            "3.5 " + Tap(Engine(AdScreen.Portrait.CardClose)),
            "0 wait nocard 5",
            "1.0 quit",
        });

        var r = GameProcess.Run(new[] { "--mute", "--data-dir", data, "--script", script },
            new Dictionary<string, string> { ["TORVIK_CONTENT"] = content }, TimeSpan.FromSeconds(180));
        output.WriteLine(string.Join('\n', r.Stdout.Split('\n').Where(l => l.StartsWith("Ad tap") || l.StartsWith("Script") || l.StartsWith("error"))));
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        Assert.Contains("Script finished", r.Stdout);

        // Every tap on an ad went to the ad: the consent, an early close that did nothing, the close, the video's close.
        var adTaps = r.Stdout.Split('\n').Where(l => l.StartsWith("Ad tap: ")).Select(l => l["Ad tap: ".Length..].Trim()).ToArray();
        Assert.Equal(new[] { "consent personalised", "close (not yet)", "close", "close" }, adTaps);
        var settings = JsonDocument.Parse(File.ReadAllText(Path.Combine(content, "settings.json"))).RootElement.GetProperty("ads").GetProperty("placements");
        var interstitial = settings.GetProperty("interstitial").GetString();
        Assert.Contains("Developer callback onShow :" + interstitial, r.Stdout);
        Assert.Contains("Developer callback onAdClose :" + interstitial, r.Stdout);
        Assert.Single(r.Stdout.Split('\n'), l => l.StartsWith("Developer onReward------->"));

        // Level 1 won (index 1), then level 2 skipped by the reward (index 2), kept in the data folder.
        var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "prefs.json"))).RootElement;
        Assert.Equal(2, prefs.GetProperty("keyIndexLevel_TR").GetInt32());

        var banner = new Picture(bannerShot);
        var card = new Picture(interstitialShot);
        var video = new Picture(videoShot);
        // The banner strip along the bottom: mostly white, with the yellow "Ad" mark.
        int stripWhite = banner.Count(c => c.r > 245 && c.g > 245 && c.b > 245, 40, banner.Height - 70, banner.Width - 40, banner.Height - 5);
        int stripBadge = banner.Count(c => Picture.Distance(c, Color.FromHex("#FFC531")) < 30, 40, banner.Height - 70, banner.Width - 40, banner.Height - 5);
        Assert.True(stripWhite > 8000 && stripBadge > 150, $"banner: {stripWhite} white, {stripBadge} badge pixels");
        // The interstitial covers the game: its white creative in the middle, the "Ad" mark top-left.
        int creative = card.Count(c => c.r > 245 && c.g > 245 && c.b > 245, 60, 460, 480, 660);
        Assert.True(creative > 40000, $"interstitial creative: {creative} white pixels");
        Assert.True(card.Count(c => Picture.Distance(c, Color.FromHex("#FFC531")) < 30, 20, 20, 80, 60) > 300, "interstitial Ad mark");
        // The rewarded video mid-way: its progress bar partly yellow, partly not yet.
        int barY = (int)((AdScreen.Portrait.VideoProgress.y + AdScreen.Portrait.VideoProgress.h / 2) / 2);
        int filled = video.Count(c => Picture.Distance(c, Color.FromHex("#FFC531")) < 40, 40, barY - 2, 500, barY + 2);
        Assert.True(filled > 300 && filled < 1800, $"progress bar pixels {filled}");
    }
}
