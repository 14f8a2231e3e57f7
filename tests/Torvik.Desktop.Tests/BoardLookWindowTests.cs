using System.Globalization;
using System.Numerics;
using Torvik.Platform;

namespace Torvik.Desktop.Tests;

/// <summary>
/// The board as the real window draws it, on a small fixture level played through the test aid
/// (level 1 is the fixture, and the aid logs every change of the board).
/// </summary>
public class BoardLookWindowTests
{
    // Plate A (layer 1, orange) lies over the board holes HA and HB (its screws), H (no hole of A
    // there: hidden) and V (A's hole d sits 0.1 off: visible, illegal); its hole c has no board hole
    // under it. Plate B (layer 2, sky blue) overlaps A's top edge. The free screw S sits alone; L1 and
    // L2 are bare free holes (legal); K is bare and key-locked.
    public const string Fixture = """
    {
      "format": 1,
      "board": { "width": 5.4, "height": 8.4, "x": 0.0, "y": 0.2 },
      "holes": [
        { "id": "HS", "x": 0.0, "y": 3.4 },
        { "id": "L1", "x": -1.8, "y": 2.5 }, { "id": "L2", "x": 1.8, "y": 2.5 },
        { "id": "HC", "x": -1.35, "y": 1.2 }, { "id": "HD", "x": 1.35, "y": 1.2 },
        { "id": "V", "x": -0.45, "y": 0.45 }, { "id": "H", "x": 0.9, "y": 0.45 },
        { "id": "HA", "x": -1.35, "y": -0.45 }, { "id": "HB", "x": 1.35, "y": -0.45 },
        { "id": "K", "x": 0.0, "y": -2.7, "isLocked": true }
      ],
      "plates": [
        { "id": "A", "layer": 1, "x": 0.0, "y": 0.0, "color": "#EF7215",
          "shape": { "type": "roundedRect", "width": 4.2, "height": 1.8, "radius": 0.3 },
          "holes": [ { "id": "a", "x": -1.35, "y": -0.45 }, { "id": "b", "x": 1.35, "y": -0.45 },
                     { "id": "c", "x": 0.0, "y": -0.45 }, { "id": "d", "x": -0.35, "y": 0.45 } ] },
        { "id": "B", "layer": 2, "x": 0.0, "y": 1.2, "color": "#5AD4FF",
          "shape": { "type": "capsule", "width": 3.6, "height": 0.84 },
          "holes": [ { "id": "a", "x": -1.35, "y": 0.0 }, { "id": "b", "x": 1.35, "y": 0.0 } ] }
      ],
      "screws": [
        { "hole": "HS", "through": [] },
        { "hole": "HC", "through": ["B.a"] }, { "hole": "HD", "through": ["B.b"] },
        { "hole": "HA", "through": ["A.a"] }, { "hole": "HB", "through": ["A.b"] }
      ]
    }
    """;

    /// <summary>Engine screen pixels (1080 x 1920, y up) of a point in the level's own space.</summary>
    public static Vector2 Screen(float x, float y)
    {
        float ppu = GameScreen.Height / (2f * BoardScene.CameraSize);
        return new Vector2(GameScreen.PortraitWidth / 2f + x * ppu, GameScreen.Height / 2f + (y + TR_LevelController.LevelOffset.Y) * ppu);
    }

    /// <summary>The pixel of a 540 x 960 screenshot at a point in the level's space.</summary>
    private static (int x, int y) Px(float x, float y)
    {
        var s = Screen(x, y);
        return ((int)MathF.Round(s.X / 2f), (int)MathF.Round((GameScreen.Height - s.Y) / 2f));
    }

    private static (int r, int g, int b) At(Picture p, float x, float y) { var (px, py) = Px(x, y); return p.At(px, py); }

    private static string Tap(float x, float y) { var s = Screen(x, y); return string.Create(CultureInfo.InvariantCulture, $"tap {s.X:0} {s.Y:0}"); }

    /// <summary>Mean luminance (0..1) of the pixels within <paramref name="radius"/> (level units) of a point.</summary>
    private static double Luminance(Picture p, float x, float y, float radius)
    {
        var (cx, cy) = Px(x, y);
        int r = (int)(radius * 960 / (2 * BoardScene.CameraSize));
        double sum = 0; int n = 0;
        for (int dy = -r; dy <= r; dy++)
        for (int dx = -r; dx <= r; dx++)
        {
            if (dx * dx + dy * dy > r * r) continue;
            var c = p.At(cx + dx, cy + dy);
            sum += (0.2126 * c.r + 0.7152 * c.g + 0.0722 * c.b) / 255.0;
            n++;
        }
        return sum / n;
    }

    /// <summary>Pixels within <paramref name="radius"/> of a point that differ by more than 24 in some channel between two pictures.</summary>
    private static int Changed(Picture a, Picture b, float x, float y, float radius)
    {
        var (cx, cy) = Px(x, y);
        int r = (int)(radius * 960 / (2 * BoardScene.CameraSize)), n = 0;
        for (int dy = -r; dy <= r; dy++)
        for (int dx = -r; dx <= r; dx++)
        {
            var p = a.At(cx + dx, cy + dy); var q = b.At(cx + dx, cy + dy);
            if (Math.Max(Math.Abs(p.r - q.r), Math.Max(Math.Abs(p.g - q.g), Math.Abs(p.b - q.b))) > 24) n++;
        }
        return n;
    }

    private static float Hue((int r, int g, int b) c)
    {
        float r = c.r / 255f, g = c.g / 255f, b = c.b / 255f, max = MathF.Max(r, MathF.Max(g, b)), min = MathF.Min(r, MathF.Min(g, b)), d = max - min;
        if (d <= 0) return 0;
        float h = max == r ? (g - b) / d % 6 : max == g ? (b - r) / d + 2 : (r - g) / d + 4;
        return (h * 60 + 360) % 360;
    }

    /// <summary>
    /// A data folder of a player who has answered the ads' consent and seen every teaching card
    /// (so no card covers the board), with <paramref name="prefsJson"/>'s members besides.
    /// </summary>
    internal static string DataDir(string prefsJson = "")
    {
        var dir = Directory.CreateTempSubdirectory("torvik-board-look").FullName;
        var extra = prefsJson.Length > 0 ? ", " + prefsJson : "";
        File.WriteAllText(Path.Combine(dir, "prefs.json"), $"{{ \"{SimulatedAdSdk.ConsentKey}\": {AdConsentLevel.Personalized}, {CardsSeen}{extra} }}");
        return dir;
    }

    /// <summary>The preference members of an installation that has seen every teaching card.</summary>
    internal static string CardsSeen => string.Join(", ", DeviceCards.All.Select(c => $"\"{c.prefKey}\": 1"));

    /// <summary>Runs the fixture with a script; returns the board lines the aid logged.</summary>
    internal static List<string> RunFixture(string dir, string script, bool mute = true, IDictionary<string, string>? env = null)
    {
        var level = Path.Combine(dir, "fixture.json");
        File.WriteAllText(level, Fixture);
        var scriptFile = Path.Combine(dir, "script.txt");
        File.WriteAllText(scriptFile, script);
        var args = new List<string> { "fixture-level", level, "--level", "1", "--data-dir", dir, "--script", scriptFile };
        if (mute) args.Add("--mute");
        var r = GameProcess.Run(args.ToArray(), env, quiet: true, program: GameProcess.TestAidPath);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.All}");
        return LogTests.Read(Path.Combine(dir, LogOutput.FileName)).Where(l => l.text.StartsWith("board: ")).Select(l => l.text).ToList();
    }

    [WindowFact]
    public void Plates_hide_what_lies_under_them_show_the_board_through_their_holes_and_light_the_legal_holes_of_a_raised_screw()
    {
        var dir = DataDir();
        try
        {
            string Shot(string name) => Path.Combine(dir, name + ".png");
            var board = RunFixture(dir, $"""
                0.8 shot {Shot("rest")}
                0.1 {Tap(0, 3.4f)}
                0.7 shot {Shot("raised")}
                """);
            var rest = new Picture(Shot("rest"));
            var raised = new Picture(Shot("raised"));

            // The board hole under plate A, where A has no hole: only A's colour shows.
            var orange = LevelLook.PlateFill(Color.FromHex("#EF7215"), 1, 2);
            Assert.True(Picture.Distance(At(rest, 0.9f, 0.45f), orange) <= 10, $"hidden hole shows {At(rest, 0.9f, 0.45f)}, plate is {orange}");
            // The board through A's hole c, which has nothing under it.
            Assert.True(Picture.Distance(At(rest, 0f, -0.45f), LevelLook.BoardColor) <= 10, $"through the hole: {At(rest, 0f, -0.45f)}");
            // The overlapping plates in two hues.
            var a = At(rest, 0.3f, 0.1f); var b = At(rest, 0f, 1.2f);
            float dh = MathF.Abs(Hue(a) - Hue(b)); dh = MathF.Min(dh, 360 - dh);
            Assert.True(dh > 60, $"A {a} hue {Hue(a):0}, B {b} hue {Hue(b):0}");

            // With S raised, the legal holes L1 and L2 light up; V (plate hole off the spot) and K (locked) do not.
            double l1 = Luminance(raised, -1.8f, 2.5f, 0.18f), l2 = Luminance(raised, 1.8f, 2.5f, 0.18f);
            double v = Luminance(raised, -0.45f, 0.45f, 0.18f), k = Luminance(raised, 0f, -2.7f, 0.18f);
            Assert.True(Math.Min(l1, l2) > Math.Max(v, k) + 0.15, $"legal {l1:0.00} {l2:0.00}, illegal {v:0.00} {k:0.00}");
            Assert.True(l1 > Luminance(rest, -1.8f, 2.5f, 0.18f) + 0.3, "the legal hole was dark before the screw was raised");
            Assert.True(Math.Abs(v - Luminance(rest, -0.45f, 0.45f, 0.18f)) < 0.05, "the illegal hole looks as before");
            Assert.Equal(2, board.Count);
            Assert.EndsWith("raised=Screw HS", board[1]);
        }
        finally { Directory.Delete(dir, true); }
    }

    [WindowFact]
    public void A_refused_tap_moves_the_pixels_near_the_raised_bolt_for_a_moment_marks_the_tap_and_leaves_the_board_as_it_was()
    {
        var dir = DataDir();
        try
        {
            string Shot(string name) => Path.Combine(dir, name + ".png");
            var board = RunFixture(dir, $"""
                0.8 {Tap(0, 3.4f)}
                0.7 {Tap(0.9f, 0.45f)}
                0 shot {Shot("soon")}
                0.08 shot {Shot("later")}
                1.0 shot {Shot("settled")}
                0.3 shot {Shot("still")}
                """);
            var soon = new Picture(Shot("soon"));
            var later = new Picture(Shot("later"));
            var settled = new Picture(Shot("settled"));
            var still = new Picture(Shot("still"));

            // The bolt shakes for a moment and comes to rest where it was.
            int a = Changed(soon, settled, 0, 3.4f, 0.45f), b = Changed(later, settled, 0, 3.4f, 0.45f), c = Changed(settled, still, 0, 3.4f, 0.45f);
            Assert.True(a > 40 && b > 40 && c == 0, $"changed near the bolt: {a}, {b}, then {c}");
            // The mark at the tap, gone once it has faded.
            int red(Picture p) { var (x, y) = Px(0.9f, 0.45f); return p.Count(q => Picture.Distance(q, BoardFeedback.MarkColor) <= 40, x - 14, y - 14, x + 14, y + 14); }
            Assert.True(red(soon) > 20 && red(settled) == 0, $"mark pixels {red(soon)}, then {red(settled)}");
            // The board: as at the start, with S raised; the refused tap logged no change.
            Assert.Equal(2, board.Count);
            Assert.EndsWith("raised=Screw HS", board[1]);
        }
        finally { Directory.Delete(dir, true); }
    }
}
