/*
 * Runs the real game on default levels and a device fixture, saves screenshots, and checks their
 * pixels against positions worked out from the same level data. A typical test makes a data
 * folder, starts the game through Run or GameProcess, loads the picture and looks up points
 * through Px, which maps level coordinates to picture pixels. OpenPoints supplies the places where
 * a plate's own colour must be visible, and AssertEveryPlateDrawn compares them with the picture.
 * Level25Plan instead plays the level headless first, so that the windowed run has known holes to
 * tap and compare. Data folders are deleted in finally blocks, while pictures meant to be kept go
 * to the Docs folder.
 */
using System.Globalization;
using System.Numerics;
using Torvik.Platform;
using Xunit.Abstractions;

namespace Torvik.Desktop.Tests;

/// <summary>
/// Default levels as the real window draws them, their pictures kept in docs/ (TORVIK_UPDATE_DOCS=1):
/// plates opaque in their own colours, the legal holes of a raised screw lit, a refused tap marked, the
/// patterns option, the countdown's last seconds.
/// </summary>
public class LevelPictureWindowTests(ITestOutputHelper output)
{
    private static readonly string Docs = ShotFolder.Get();
    private static readonly string Content = Resources.FindContentRoot();

    /// <summary>
    /// The parser's out value is discarded and a null result is not checked here, so n must name a
    /// level file that exists and parses.
    /// </summary>
    private static LevelFile Level(int n)
        => LevelFormat.Parse(File.ReadAllText(Path.Combine(Content, "levels1", $"Level {n}.json")), $"Level {n}.json", out _)!;

    /// <summary>
    /// Level coordinates to a pixel of the 540 x 960 picture. The screen point is halved because
    /// the picture has half the game screen's resolution, and Y is flipped because screen Y grows
    /// upwards while picture rows count down from the top. Use it only with pictures of that size.
    /// </summary>
    private static (int x, int y) Px(Vector2 level)
    {
        var s = BoardLookWindowTests.Screen(level.X, level.Y);
        return ((int)MathF.Round(s.X / 2f), (int)MathF.Round((GameScreen.Height - s.Y) / 2f));
    }

    /// <summary>
    /// A script command in screen units, neither halved nor flipped as in Px. The invariant culture
    /// keeps the numbers in the form the script expects, whatever the machine's locale.
    /// </summary>
    private static string Tap(Vector2 level)
    {
        var s = BoardLookWindowTests.Screen(level.X, level.Y);
        return string.Create(CultureInfo.InvariantCulture, $"tap {s.X:0} {s.Y:0}");
    }

    /// <summary>
    /// Adds the data folder and mute to the caller's arguments and fails the test on a non-zero
    /// exit, so a crashed run is reported with its output before any picture is read.
    /// </summary>
    private static RunResult Run(string dir, params string[] args)
    {
        var r = GameProcess.Run(args.Concat(new[] { "--data-dir", dir, "--mute" }).ToArray(), quiet: true);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.All}");
        return r;
    }

    /// <summary>
    /// Points of each plate that nothing else is drawn over at rest: well inside it, clear of its holes,
    /// of every screw, of every plate (and shadow) above it, of the devices and of a saw's cut line.
    /// Loose plates (they fall) are left out.
    /// </summary>
    private static List<(LevelPlate plate, Vector2 at)> OpenPoints(LevelFile level)
    {
        // Board positions of the holes that hold screws at the start; a screw whose hole id is not
        // found is dropped.
        var screws = level.screws.Select(s => level.FindHole(s.hole)).Where(h => h != null).Select(h => new Vector2(h!.x, h.y)).ToList();
        // Keys, padlocks, a saw's gear and its waiting blade; a bomb reaches further, its spark above it.
        var devices = LevelDevices.ReadKeys(level).Select(k => (at: new Vector2(k.x, k.y), reach: 0.7f)).ToList();
        // Every entry pairs a centre with a clearance radius in level units. Locked holes count as
        // devices because a padlock is drawn there.
        devices.AddRange(level.holes.Where(h => h.isLocked).Select(h => (new Vector2(h.x, h.y), 0.7f)));
        // A bomb's x and y are relative to its plate, so they go through the owner's placement to
        // reach board space; a bomb whose plate is missing is skipped.
        foreach (var b in LevelDevices.ReadPlateBombs(level))
            if (level.plates.FirstOrDefault(p => p.id == b.plate) is { } owner) devices.Add((LevelGeometry.ToBoard(owner, new Vector2(b.x, b.y)), 1.0f));
        var saws = LevelDevices.ReadSaws(level);
        foreach (var s in saws) devices.AddRange(new[] { (new Vector2(s.x, s.y), 0.7f), (s.From, 0.7f) });
        // A saw's cut line, its strap and rivets, is drawn over its plate.
        var lines = saws.Where(s => s.from is { Length: 2 } && s.to is { Length: 2 })
            .Select(s => (new Vector2(s.from![0], s.from[1]), new Vector2(s.to![0], s.to[1]))).ToList();
        // The list holds several points per plate, in plate order. A plate that is wholly covered
        // adds none, which is why the caller counts the distinct plates.
        var found = new List<(LevelPlate, Vector2)>();
        foreach (var p in level.plates)
        {
            if (p.loose) continue;
            float reach = LevelGeometry.Reach(p.shape);
            // Samples a square grid in the plate's own coordinates, 0.3 units apart and wide
            // enough for its furthest point; ToBoard then applies the plate's placement.
            for (float y = -reach; y <= reach; y += 0.3f)
            for (float x = -reach; x <= reach; x += 0.3f)
            {
                var at = LevelGeometry.ToBoard(p, new Vector2(x, y));
                // The distance is negative inside the plate, so a point must be more than 0.15
                // inside: -0.10 is skipped and -0.20 goes on. At about 67 pixels to a unit that is
                // a margin of 10 pixels, clear of the blended edge.
                if (LevelGeometry.SignedDistanceOnBoard(p, at) > -0.15f) continue;
                if (p.holes.Any(h => Vector2.Distance(LevelGeometry.ToBoard(p, new Vector2(h.x, h.y)), at) < 0.45f)) continue;
                if (screws.Any(s => Vector2.Distance(s, at) < 0.5f) || devices.Any(d => Vector2.Distance(d.at, at) < d.reach)) continue;
                if (lines.Any(l => LevelGeometry.DistanceToSegment(at, l.Item1, l.Item2) < 0.2f)) continue;
                // For plates higher up the margin lies outside their outline: a point 0.4 beyond
                // the edge is still rejected, since the shadow may fall there.
                if (level.plates.Any(q => q.layer > p.layer && LevelGeometry.SignedDistanceOnBoard(q, at) < 0.5f)) continue;
                found.Add((p, at));
            }
        }
        return found;
    }

    [WindowTheory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(12)]
    [InlineData(17)]
    [InlineData(22)]
    [InlineData(25)]
    [InlineData(50)]
    [InlineData(100)]
    public void Every_plate_of_a_default_level_is_drawn_opaque_in_its_own_colour(int n)
    {
        var dir = BoardLookWindowTests.DataDir();
        try
        {
            var shot = Path.Combine(Docs, $"level-{n}.png");
            // The 180 frames are three seconds at 60 a second, which gives the opening time to
            // finish before the picture is taken.
            Run(dir, "--level", n.ToString(CultureInfo.InvariantCulture), "--screenshot", shot, "--frames", "180");
            AssertEveryPlateDrawn(new Picture(shot), Level(n), $"level {n}");
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>A code's level played from a fresh data folder (whose own level is level 1) is drawn as that level.</summary>
    [WindowFact]
    public void A_level_code_is_played_and_drawn_as_its_level()
    {
        var dir = BoardLookWindowTests.DataDir();
        try
        {
            var shot = Path.Combine(dir, "code.png");
            // Level 12 is used because it differs from the folder's own level 1: if the code were
            // ignored, the plates of level 1 would be drawn and the comparison would fail.
            Run(dir, "--code", LevelCode.Encode(Level(12)), "--screenshot", shot, "--frames", "60");
            AssertEveryPlateDrawn(new Picture(shot), Level(12), "the code of level 12");
        }
        finally { Directory.Delete(dir, true); }
    }

    private void AssertEveryPlateDrawn(Picture pic, LevelFile level, string what)
    {
        // The expected fill depends on the plate's layer relative to the topmost one, so the raw
        // colour from the file cannot be compared directly. Max throws on a level without plates.
        int top = level.plates.Max(p => p.layer);
        var points = OpenPoints(level);
        var wrong = new List<string>();
        foreach (var (p, at) in points)
        {
            var want = LevelLook.PlateFill(Color.FromHex(p.color), p.layer, top);
            var (x, y) = Px(at);
            var got = pic.At(x, y);
            if (Picture.Distance(got, want) > 10) wrong.Add($"{p.id} at ({at.X:0.00}, {at.Y:0.00}): {got}, want {want.ToHex()}");
        }
        int plates = points.Select(pt => pt.plate).Distinct().Count();
        output.WriteLine($"{what}: {points.Count} points on {plates} of {level.plates.Count} plates");
        // Without this check a level with no open points would pass, as nothing could be wrong.
        // Half is rounded down but is at least one: 7 plates need 3, a single plate needs 1.
        Assert.True(plates >= Math.Max(1, level.plates.Count / 2), $"only {plates} of {level.plates.Count} plates had open points");
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }

    /// <summary>Level 25 headless: a screw to raise, the holes the pin rule lets it go to, and one it refuses.</summary>
    private static (Vector2 screw, List<Vector2> legal, List<Vector2> illegal, Vector2 refused) Level25Plan()
    {
        // The session lasts only for this method; everything returned is plain coordinates, which
        // stay valid after it is disposed.
        using var sim = AutoplaySession.Start(25, Content);
        sim.Run(0.5f);
        var board = Autoplayer.CurrentBoard()!;
        var input = ScrewPlayerInput.instance!;
        // Takes the level's vertical offset off the world position, giving the coordinates that Px
        // and Tap expect.
        static Vector2 LevelSpace(Component c) => new(c.transform.position.X, c.transform.position.Y - TR_LevelController.LevelOffset.Y);
        foreach (var s in board.screws.Where(s => s && !s.BoardScrewHole!.isLocked))
        {
            // Legal targets and verdicts are read while the screw is raised. The list is copied at
            // once because the second tap puts the screw back, so each candidate is tried from the
            // same board.
            input.TapAt(new Vector2(s.transform.position.X, s.transform.position.Y));
            var legal = input.LegalTargets.ToList();
            var free = board.boardScrewHoles.Where(h => h.gameObject.activeInHierarchy && !h.hasCrew).ToList();
            var refused = free.FirstOrDefault(h => input.Judge(h, s, new List<PlateScrewHole>(), out _) == ScrewPlayerInput.PinVerdict.Refused);
            input.TapAt(new Vector2(s.transform.position.X, s.transform.position.Y));   // back in
            // The illegal list is every free hole that is not a legal target, so it includes the
            // refused one and holes ruled out by other verdicts.
            if (legal.Count >= 3 && refused != null)
                return (LevelSpace(s), legal.Select(LevelSpace).ToList(), free.Except(legal).Select(LevelSpace).ToList(), LevelSpace(refused));
        }
        // Throwing makes a change to level 25 visible, where empty lists would let the loops over
        // the holes pass without checking anything.
        throw new InvalidOperationException("level 25 has no screw with three legal holes and a refused one");
    }

    /// <summary>
    /// Mean brightness from 0 (black) to 1 (white) over a disc of radius 8 pixels. The offset (8,
    /// 0) is counted, as 64 is not above 64, but (6, 6) gives 72 and is left out. Averaging keeps
    /// single pixels from deciding the result.
    /// </summary>
    private static double Luminance(Picture p, Vector2 at)
    {
        var (cx, cy) = Px(at);
        double sum = 0; int n = 0;
        for (int dy = -8; dy <= 8; dy++)
        for (int dx = -8; dx <= 8; dx++)
        {
            if (dx * dx + dy * dy > 64) continue;
            var c = p.At(cx + dx, cy + dy);
            sum += (0.2126 * c.r + 0.7152 * c.g + 0.0722 * c.b) / 255.0;
            n++;
        }
        return sum / n;
    }

    [WindowFact]
    public void On_level_25_a_raised_screw_lights_exactly_its_legal_holes_and_a_refused_tap_is_marked()
    {
        var plan = Level25Plan();
        var dir = BoardLookWindowTests.DataDir();
        try
        {
            string rest = Path.Combine(dir, "rest.png"), raised = Path.Combine(Docs, "board-raised.png"), refused = Path.Combine(Docs, "board-refused.png");
            var script = Path.Combine(dir, "script.txt");
            // The first number on each line is a wait in seconds. The raised picture waits 0.7 s
            // for the holes to light; the refused one follows its tap by only 0.05 s, to catch the
            // mark while it shows.
            File.WriteAllText(script, $"""
                0.8 shot {rest}
                0.1 {Tap(plan.screw)}
                0.7 shot {raised}
                0 {Tap(plan.refused)}
                0.05 shot {refused}
                """);
            Run(dir, "--level", "25", "--script", script);
            var before = new Picture(rest);
            var up = new Picture(raised);
            // Each hole is compared with itself at rest, so differing backgrounds do not matter. A
            // rise above 0.2 counts as lit and a change below 0.08 as unlit; anything between
            // fails either check.
            foreach (var h in plan.legal)
                Assert.True(Luminance(up, h) > Luminance(before, h) + 0.2, $"legal hole at {h}: {Luminance(before, h):0.00} -> {Luminance(up, h):0.00}");
            foreach (var h in plan.illegal)
                Assert.True(Math.Abs(Luminance(up, h) - Luminance(before, h)) < 0.08, $"illegal hole at {h}: {Luminance(before, h):0.00} -> {Luminance(up, h):0.00}");
            var (mx, my) = Px(plan.refused);
            int red = new Picture(refused).Count(q => Picture.Distance(q, BoardFeedback.MarkColor) <= 40, mx - 14, my - 14, mx + 14, my + 14);
            Assert.True(red > 20, $"mark pixels at the refused tap: {red}");
        }
        finally { Directory.Delete(dir, true); }
    }

    [WindowFact]
    public void The_patterns_option_strews_glyphs_over_the_plates()
    {
        var plain = BoardLookWindowTests.DataDir();
        var patterned = BoardLookWindowTests.DataDir($"\"{GameSettings.PlatePatternsKey}\": 1");
        try
        {
            string a = Path.Combine(plain, "plain.png"), b = Path.Combine(Docs, "board-patterns.png");
            // Both runs use the same level and frame count, so the patterns setting in the data
            // folder is the only intended difference between the pictures.
            Run(plain, "--level", "50", "--screenshot", a, "--frames", "90");
            Run(patterned, "--level", "50", "--screenshot", b, "--frames", "90");
            var without = new Picture(a);
            var with = new Picture(b);
            // Every plate carries glyphs: the pictures differ on most plates, and nowhere off the board.
            var level = Level(50);
            int marked = 0;
            foreach (var p in level.plates)
            {
                int changed = 0;
                foreach (var at in PlatePatterns.Spots(p))
                {
                    var (x, y) = Px(LevelGeometry.ToBoard(p, at));
                    // The plain pixel is turned from bytes into a Color with parts from 0 to 1,
                    // the form Distance takes as its second argument. One changed spot is enough
                    // to mark the plate.
                    if (Picture.Distance(with.At(x, y), new Color(without.At(x, y).r / 255f, without.At(x, y).g / 255f, without.At(x, y).b / 255f)) > 20) changed++;
                }
                if (changed > 0) marked++;
            }
            // At least two thirds of the plates, in whole numbers: of 10 plates, 7 pass (21 >= 20)
            // and 6 do not (18).
            Assert.True(marked * 3 >= level.plates.Count * 2, $"glyphs seen on {marked} of {level.plates.Count} plates");
            // A point 0.6 units above the board's top edge, where the two pictures must agree
            // exactly.
            var (bx, by) = Px(new Vector2(0, level.board.y + level.board.height / 2 + 0.6f));
            Assert.Equal(without.At(bx, by), with.At(bx, by));
        }
        finally
        {
            Directory.Delete(plain, true);
            Directory.Delete(patterned, true);
        }
    }

    [WindowFact]
    public void The_countdown_is_red_in_its_last_ten_seconds()
    {
        // Level 8 is timed (70 s): 64 s in, 6 s are left.
        var dir = BoardLookWindowTests.DataDir();
        try
        {
            var shot = Path.Combine(Docs, "countdown-red.png");
            // The limit comes from the game's own table, so the frame count follows a changed
            // limit: 70 s gives (70 - 6) * 60 = 3840 frames.
            int seconds = CountdownTable.Parse(File.ReadAllText(Path.Combine(Content, "timers.json")), out _)![8];
            Run(dir, "--level", "8", "--screenshot", shot, "--frames", ((seconds - 6) * 60).ToString(CultureInfo.InvariantCulture));
            var pic = new Picture(shot);
            // The clock's pill sits under the title in the top bar.
            int red = pic.Count(q => Picture.Distance(q, CountdownTimer.HurryColor) <= 45, 190, 60, 350, 125);
            Assert.True(red > 60, $"red pixels in the clock: {red}");
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// The devices read at a glance, each at least a screw head across: a plate bomb's dark round body
    /// in a red glow with a spark above it; a gold key; a padlock; a saw's toothed blade waiting at the
    /// start of its cut line, the line a dashed guide (red and steel by turns), a gear on the saw's spot.
    /// </summary>
    [WindowFact]
    public void The_devices_read_at_a_glance()
    {
        var dir = BoardLookWindowTests.DataDir();
        try
        {
            var fixture = Path.Combine(dir, "devices.json");
            File.Copy(FixturePath("devices-lesson.json"), fixture);
            var level = LevelFormat.Parse(File.ReadAllText(fixture), "devices.json", out _)!;
            var shot = Path.Combine(Docs, "devices.png");
            // Started directly and not through Run, because the fixture level needs the test aid
            // program instead of the game's.
            var r = GameProcess.Run(new[] { "fixture-level", fixture, "--level", "1", "--data-dir", dir, "--mute", "--screenshot", shot, "--frames", "150" },
                quiet: true, program: GameProcess.TestAidPath);
            Assert.True(r.ExitCode == 0, r.All);
            var pic = new Picture(shot);
            // A screw head's diameter in pixels: 960 rows show twice CameraSize in units, so with
            // 14.4 units in height one unit is about 66.7 pixels.
            int head = (int)(2 * BoardMetrics.ScrewHeadRadius * 960 / (2 * BoardScene.CameraSize));

            // Widest run of pixels of a kind on the rows through a box around a point.
            int Across(Vector2 at, int half, Func<(int r, int g, int b), bool> kind)
            {
                var (cx, cy) = Px(at);
                int widest = 0;
                for (int y = cy - half; y <= cy + half; y++)
                {
                    // Measures from the first to the last matching pixel of the row, gaps
                    // included: matches at 100, 104 and 110 give 11. That lets a keyhole or
                    // highlight interrupt a shape. Empty rows are skipped because Max would throw.
                    var xs = Enumerable.Range(cx - half, 2 * half + 1).Where(x => kind(pic.At(x, y))).ToList();
                    if (xs.Count > 0) widest = Math.Max(widest, xs.Max() - xs.Min() + 1);
                }
                return widest;
            }
            // Count leaves out its right and bottom edges, so the added 1 keeps the box centred: a
            // half of 24 covers 49 x 49 pixels.
            int Near((int x, int y) c, int half, Func<(int r, int g, int b), bool> kind) => pic.Count(kind, c.x - half, c.y - half, c.x + half + 1, c.y + half + 1);

            var bomb = LevelDevices.ReadPlateBombs(level)[0];
            var bombAt = LevelGeometry.ToBoard(level.plates.First(p => p.id == bomb.plate), new Vector2(bomb.x, bomb.y));
            var (bx, by) = Px(bombAt);
            int body = Across(bombAt, 30, q => q.r < 70 && q.g < 70 && q.b < 80);
            int glow = Near((bx, by), 32, q => q.r > 150 && q.g < 110 && q.b < 130);
            // Rows count downwards, so the smaller y values put this box above the bomb's centre,
            // and it reaches only to the right.
            int spark = pic.Count(q => q.r > 230 && q.g > 170 && q.b < 140, bx, by - 60, bx + 40, by - 20);
            Assert.True(body >= head && glow > 40 && spark > 8, $"bomb body {body} px across (a screw head {head}), glow {glow}, spark {spark}");

            var key = LevelDevices.ReadKeys(level)[0];
            int keyAcross = Across(new Vector2(key.x, key.y), 45, q => Picture.Distance(q, DeviceLook.KeyGold) <= 40);
            // Single demands exactly one locked hole in the fixture; a second would throw here.
            var padlock = level.holes.Single(h => h.isLocked);
            int lockAcross = Across(new Vector2(padlock.x, padlock.y), 30, q => Picture.Distance(q, Color.FromHex("#F4C542")) <= 40 || Picture.Distance(q, Color.FromHex("#8A6A1E")) <= 30);
            Assert.True(keyAcross >= head && lockAcross >= head, $"key {keyAcross} px, padlock {lockAcross} px across (a screw head {head})");

            var saw = LevelDevices.ReadSaws(level)[0];
            int blade = Near(Px(saw.From), 24, q => Picture.Distance(q, DeviceLook.BladeSteel) <= 30);
            int gear = Near(Px(new Vector2(saw.x, saw.y)), 14, q => Picture.Distance(q, DeviceLook.StrapSteel) <= 30);
            // Along the line past the blade: red dashes with steel between them.
            var (x0, y0) = Px(saw.From + new Vector2(0.5f, 0));
            // Stops 0.2 units short of the line's end. Only x varies in the scan below, so the
            // fixture's cut line must be horizontal and run from left to right.
            var (x1, _) = Px(saw.To - new Vector2(0.2f, 0));
            var red = Enumerable.Range(x0, x1 - x0).Select(x => Picture.Distance(pic.At(x, y0), DeviceLook.CutRed) <= 60).ToList();
            // Counts the steps from not red to red, plus one if the scan starts on red: red, red,
            // steel, red, steel, red has two steps and makes three dashes.
            int dashes = red.Zip(red.Skip(1), (a, b) => !a && b).Count(started => started) + (red[0] ? 1 : 0);
            Assert.True(blade > 300 && gear > 30 && dashes >= 4, $"blade {blade} px at the line's start, gear {gear} px, {dashes} dashes");
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// Walks up from the test binaries until a parent folder contains the fixture, so it works at
    /// any build output depth within the repository; past the root it throws.
    /// </summary>
    private static string FixturePath(string name)
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var f = Path.Combine(d.FullName, "tests", "Torvik.Game.Tests", "Fixtures", name);
            if (File.Exists(f)) return f;
        }
        throw new FileNotFoundException(name);
    }
}
