using System.Globalization;
using System.Text.Json;
using Torvik.Platform;

namespace Torvik.Desktop.Tests;

/// <summary>
/// The teaching cards in the real window: each card over the level that brings it in, its picture
/// drawn in the device's own colours (kept in docs/ as card-&lt;key&gt;.png with TORVIK_UPDATE_DOCS=1),
/// and a card closed by a click is kept as seen in prefs.json, so the next start plays at once.
/// </summary>
public class TeachingCardWindowTests
{
    private static readonly string Docs = ShotFolder.Get();
    private static readonly Color FrameColour = Color.FromHex("#D6ECF8");

    /// <summary>A data folder whose player has answered the ads' consent and seen every card but <paramref name="unseen"/>.</summary>
    private static string DataDir(DeviceCard unseen, string more = "")
    {
        var dir = Directory.CreateTempSubdirectory("torvik-cards").FullName;
        var seen = DeviceCards.All.Where(c => c != unseen).Select(c => $", \"{c.prefKey}\": 1");
        File.WriteAllText(Path.Combine(dir, "prefs.json"), $"{{ \"{SimulatedAdSdk.ConsentKey}\": {AdConsentLevel.Personalized}{string.Concat(seen)}{more} }}");
        return dir;
    }

    /// <summary>The card's picture frame on a 540 x 960 screenshot (left, top, right, bottom), measured from the scene headless.</summary>
    private static (int x0, int y0, int x1, int y1) Frame()
    {
        using var sim = PlayPoints.Headless(6);
        sim.LoadScene(TorvikScene.Name);
        sim.Step();
        var r = SceneObject.FindObjectOfType<GameplayControls>()!.parts!.teaching.pictureFrame.rectTransform.GetScreenRect();
        return ((int)(r.x / 2), (int)((GameScreen.Height - r.y - r.height) / 2), (int)((r.x + r.width) / 2), (int)((GameScreen.Height - r.y) / 2));
    }

    private static int InFrame(Picture p, (int x0, int y0, int x1, int y1) f, Func<(int r, int g, int b), bool> kind) => p.Count(kind, f.x0, f.y0, f.x1, f.y1);

    [WindowTheory]
    [InlineData("key", 7, "#FFC531", 200)]
    [InlineData("plate_bomb", 12, "#2B2F3A", 500)]
    [InlineData("saw", 17, "#C9D1DC", 150)]
    [InlineData("ad_hole", 22, "#FF7A2F", 100)]
    [InlineData("countdown", 8, "#E5323B", 30)]
    [InlineData("bomb", 5, "#EF5A5A", 1000)]
    [InlineData("screwdriver", 6, "#3D7BEA", 1000)]
    public void A_card_comes_before_the_level_that_has_its_device_and_draws_the_device_in_its_own_colours(string key, int level, string colour, int pixels)
    {
        var card = DeviceCards.All.Single(c => c.key == key);
        var dir = DataDir(card);
        try
        {
            var shot = Path.Combine(Docs, $"card-{key}.png");
            var r = GameProcess.Run(new[] { "--level", level.ToString(CultureInfo.InvariantCulture), "--data-dir", dir, "--mute", "--screenshot", shot, "--frames", "40" }, quiet: true);
            Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.All}");
            var pic = new Picture(shot);
            var frame = Frame();
            int pale = InFrame(pic, frame, q => Picture.Distance(q, FrameColour) <= 6);
            int device = InFrame(pic, frame, q => Picture.Distance(q, Color.FromHex(colour)) <= 30);
            Assert.True(pale > 5000 && device >= pixels, $"card {key} on level {level}: {pale} px of the picture's frame, {device} px of {colour}");
        }
        finally { Directory.Delete(dir, true); }
    }

    [WindowFact]
    public void A_click_closes_the_card_which_is_kept_as_seen_so_the_next_start_plays_at_once()
    {
        // A player at level 7 (a run with --level would keep nothing).
        var dir = DataDir(DeviceCards.Key, ", \"keyIndexLevel_TR\": 6, \"keyLevelUnlock_TR\": 6");
        try
        {
            string up = Path.Combine(dir, "up.png"), down = Path.Combine(dir, "down.png"), again = Path.Combine(dir, "again.png");
            var script = Path.Combine(dir, "script.txt");
            File.WriteAllText(script, $"""
                0.6 shot {up}
                0 click 540 1020
                0.6 shot {down}
                """);
            var args = new[] { "--scene", TorvikScene.Name, "--data-dir", dir, "--mute", "--script", script };
            var r = GameProcess.Run(args, quiet: true);
            Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.All}");
            var frame = Frame();
            int Pale(string file) => InFrame(new Picture(file), frame, q => Picture.Distance(q, FrameColour) <= 6);
            Assert.True(Pale(up) > 5000 && Pale(down) < 50, $"the card's frame: {Pale(up)} px before the click, {Pale(down)} after");
            var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "prefs.json"))).RootElement;
            Assert.Equal(1, prefs.GetProperty(DeviceCards.Key.prefKey).GetInt32());

            File.WriteAllText(script, $"0.6 shot {again}\n");
            r = GameProcess.Run(args, quiet: true);
            Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.All}");
            Assert.True(Pale(again) < 50, $"the card's frame on the next start: {Pale(again)} px");
        }
        finally { Directory.Delete(dir, true); }
    }
}
