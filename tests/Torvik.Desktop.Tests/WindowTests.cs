/*
 * Starts the game as a separate process and judges it from outside, by its screenshots, output and
 * exit code, and calls the option parser, the window-to-game mapping and the mouse event reader
 * directly. Most picture checks share one demo run, which DemoShot starts when a test first asks
 * for it. Tests that need another window size or frame count start their own process and write
 * their pictures into DemoShot's folder, which is deleted after the last of them. Pixel checks
 * compare colours within a tolerance or count the pixels of a colour in an area.
 */
using System.Text.RegularExpressions;
using Torvik.Platform;
using Xunit.Abstractions;

namespace Torvik.Desktop.Tests;

/// <summary>One run of the demo scene in a real window, screenshot after 120 frames, shared by the checks.</summary>
public sealed class DemoShot : IDisposable
{
    public string Dir { get; } = Directory.CreateTempSubdirectory("torvik-shot").FullName;
    private RunResult? result;
    private Picture? picture;

    /// <summary>
    /// The first read runs the game and waits for its result; later reads get the stored one. The
    /// exit code is not looked at here, so a test that needs the picture goes through Picture,
    /// which checks it.
    /// </summary>
    public RunResult Result => result ??= GameProcess.Run(new[] { "--scene", "demo", "--screenshot", Path.Combine(Dir, "demo.png"), "--frames", "120", "--mute" });

    public Picture Picture
    {
        get
        {
            // The picture is kept only once the exit code has proved to be 0. After a failed run
            // each test that asks for it fails with the run's own output instead of a missing
            // file.
            if (picture != null) return picture;
            var r = Result;
            Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.All}");
            return picture = new Picture(Path.Combine(Dir, "demo.png"));
        }
    }

    public void Dispose()
    {
        // A file that is still held open must not turn a passed run into a failure, so an
        // IOException leaves the folder behind.
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}

/// <summary>
/// As a class fixture, one DemoShot is created for all tests of this class and disposed after the
/// last one.
/// </summary>
public class WindowTests(DemoShot shot, ITestOutputHelper output) : IClassFixture<DemoShot>
{
    private static bool Near((int r, int g, int b) p, Color c, int tolerance) => Picture.Distance(p, c) <= tolerance;

    [WindowFact]
    public void Demo_screenshot_is_written_at_the_window_size_and_reports_its_timings()
    {
        var pic = shot.Picture;
        Assert.Equal((540, 960), (pic.Width, pic.Height));
        // Both timings are only reported, with no limit on them. What can fail is their absence,
        // or a line worded differently from these patterns.
        var first = Regex.Match(shot.Result.Stdout, @"First frame drawn (\d+) ms");
        var fps = Regex.Match(shot.Result.Stdout, @"120 frames in [\d.]+ s \(([\d.]+) frames per second\)");
        Assert.True(first.Success && fps.Success, shot.Result.All);
        output.WriteLine($"cold start to first frame: {first.Groups[1].Value} ms; unthrottled screenshot run: {fps.Groups[1].Value} frames per second");
    }

    [WindowFact]
    public void World_is_drawn_through_the_camera_in_sorting_order()
    {
        var pic = shot.Picture;
        var sky = pic.AtWorld(DemoScene.SkyPoint);
        // The sky is tested for being clearly blue, not for one exact colour.
        Assert.True(sky.b > 200 && sky.b > sky.r + 20, $"sky {sky}");
        Assert.True(Near(pic.AtWorld(DemoScene.BoardPoint), DemoScene.BoardColor, 6), $"board {pic.AtWorld(DemoScene.BoardPoint)}");
        // The yellow sprite was made first but sits on a higher sorting layer: it covers the purple one.
        Assert.True(Near(pic.AtWorld(DemoScene.OverlapPoint), DemoScene.TopColor, 6), $"overlap {pic.AtWorld(DemoScene.OverlapPoint)}");
        Assert.True(Near(pic.AtWorld(DemoScene.UnderOnlyPoint), DemoScene.UnderColor, 6), $"under {pic.AtWorld(DemoScene.UnderOnlyPoint)}");
        // The tolerance is 30 where the filled areas get 6, so a line pixel blended with its
        // surroundings still counts.
        Assert.True(Near(pic.AtWorld(new System.Numerics.Vector2(0.5f, DemoScene.LineY)), DemoScene.LineColor, 30), "cut line");
        // The swinging plate is somewhere on the board (its colour over the board, slightly translucent).
        int plate = pic.Count(p => Near(p, Color.Lerp(DemoScene.BoardColor, DemoScene.PlateColor, 0.9f), 12));
        // The plate's place at frame 120 depends on its swing, so its pixels are counted over the
        // whole picture instead of sampled at a point.
        Assert.True(plate > 1500, $"plate pixels {plate}");
    }

    [WindowFact]
    public void Shape_edges_are_antialiased()
    {
        var pic = shot.Picture;
        // Walk right from the yellow disc's centre across its rim into the purple square: between the pure
        // colours there must be blended pixels, not a hard step.
        int cx = (int)MathF.Round(pic.Width / 2f + DemoScene.OverlapPoint.X * 96), cy = (int)MathF.Round(pic.Height / 2f - DemoScene.OverlapPoint.Y * 96);
        var distinct = new HashSet<(int, int, int)>();
        // The walk covers 18 pixels, from 28 to 45 right of the disc's centre. A hard step between
        // the two shapes would leave 2 colours in the set, so 5 or more need blended pixels in
        // between.
        for (int x = cx + 28; x < cx + 46; x++) distinct.Add(pic.At(x, cy));
        Assert.True(distinct.Count >= 5, $"only {distinct.Count} colours across the edge");
    }

    [WindowFact]
    public void Interface_draws_text_and_the_button()
    {
        var pic = shot.Picture;
        var t = DemoScene.TitleRect;
        // The interface is laid out in 1080 x 1920 units with y going up, the picture is 540 x 960
        // with y going down. Coordinates are therefore halved and y is taken from 1920; the
        // rectangle's top edge, Y + W, gives the smaller row y0.
        int x0 = (int)(t.X / 2), x1 = (int)((t.X + t.Z) / 2), y0 = (int)((1920 - t.Y - t.W) / 2), y1 = (int)((1920 - t.Y) / 2);
        int white = pic.Count(p => p.r > 240 && p.g > 240 && p.b > 240, x0, y0, x1, y1);
        int outline = pic.Count(p => Near(p, Color.FromHex("#2B6CB0"), 40), x0, y0, x1, y1);
        Assert.True(white > 2000 && outline > 500, $"title: {white} white, {outline} outline pixels");

        var c = DemoScene.ButtonCentre;
        // The sample lies 40 units, or 20 pixels, inside the button's left edge at half its
        // height, to hit the body and not the label.
        Assert.True(Near(pic.AtReference(c.X - DemoScene.ButtonSize.X / 2 + 40, c.Y), DemoScene.ButtonColor, 8), "button body");
        // The label is counted in a box of 120 x 40 pixels around the button's centre.
        int label = pic.Count(p => p.r > 235 && p.g > 235 && p.b > 235, (int)(c.X / 2 - 60), (int)((1920 - c.Y) / 2 - 20), (int)(c.X / 2 + 60), (int)((1920 - c.Y) / 2 + 20));
        Assert.True(label > 300, $"button label pixels {label}");
    }

    [WindowFact]
    public void Plate_swings_down_on_its_hinge()
    {
        // The plate is drawn slightly translucent, so the colour to look for is nine tenths plate
        // and one tenth board.
        var plateColour = Color.Lerp(DemoScene.BoardColor, DemoScene.PlateColor, 0.9f);
        (double x, double y) Centroid(int frames)
        {
            // The frame count is part of the name, so the two runs keep separate pictures in the
            // shared folder.
            var file = Path.Combine(shot.Dir, $"swing{frames}.png");
            var r = GameProcess.Run(new[] { "--scene", "demo", "--screenshot", file, "--frames", frames.ToString(), "--mute" });
            Assert.True(r.ExitCode == 0, r.All);
            var pic = new Picture(file);
            double sx = 0, sy = 0; int n = 0;
            for (int y = 0; y < pic.Height; y++)
                for (int x = 0; x < pic.Width; x++)
                    if (Near(pic.At(x, y), plateColour, 12)) { sx += x; sy += y; n++; }
            // With too few matching pixels the mean would say nothing about the plate, and with
            // none it would be a division by zero.
            Assert.True(n > 1500, $"plate pixels at frame {frames}: {n}");
            return (sx / n, sy / n);
        }
        // Two runs stopped at different frames stand in for watching one: frame 2 is close to the
        // starting pose, frame 30 is in the middle of the fall. Picture rows count down, so
        // falling means a larger y.
        var level = Centroid(2);
        var later = Centroid(30);
        // Level at first, right of the hinge; half a second later it has fallen well below it.
        Assert.True(level.x > 270 + 60 && Math.Abs(level.y - (480 - 2.0 * 96)) < 25, $"start {level}");
        Assert.True(later.y > level.y + 40, $"start {level}, later {later}");
    }

    /// <summary>
    /// The screenshot holds the drawn part only, without the bars. 800 x 600 is used whole; 1600 x
    /// 400 is too wide and keeps 400 * 2.4 = 960 columns; 720 x 1600 keeps 720 * 16 / 9 = 1280
    /// rows; the square counts as portrait and keeps 64 * 9 / 16 = 36 columns.
    /// </summary>
    [WindowTheory]
    [InlineData(800, 600, 800, 600)]
    [InlineData(1600, 400, 960, 400)]
    [InlineData(720, 1600, 720, 1280)]
    [InlineData(64, 64, 36, 64)]
    public void Any_window_size_is_filled_in_landscape_or_letterboxed_to_its_shape(int w, int h, int gw, int gh)
    {
        var file = Path.Combine(shot.Dir, $"win{w}x{h}.png");
        var r = GameProcess.Run(new[] { "--scene", "demo", "--window", $"{w}x{h}", "--screenshot", file, "--frames", "10", "--mute" });
        Assert.True(r.ExitCode == 0, r.All);
        var pic = new Picture(file);
        Assert.Equal((gw, gh), (pic.Width, pic.Height));
        // Only the 800 x 600 and 720 x 1280 pictures are tall enough for the colour check; the two
        // small ones are checked for size alone.
        if (gh >= 600) Assert.True(Near(pic.AtWorld(DemoScene.BoardPoint), DemoScene.BoardColor, 8), $"board at {w}x{h}: {pic.AtWorld(DemoScene.BoardPoint)}");
    }
}

/// <summary>
/// Covers the options through the started program, where exit code and printed text count, and
/// through CommandLine.Parse, then the mapping between window and game and the reading of mouse
/// events.
/// </summary>
public class CommandLineTests
{
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--window", "12")]
    [InlineData("--window", "100xabc")]
    [InlineData("--level", "0")]
    [InlineData("--level")]
    [InlineData("--frames", "-3")]
    [InlineData("--safe-area-bottom", "lots")]
    [InlineData("--screenshot", "x.png")]   // without --frames
    [InlineData("--scene", "nowhere")]
    [InlineData("--script")]
    [InlineData("--script", "/nonexistent/session.txt")]
    [InlineData("--code")]
    [InlineData("--code", "TV1-AAAAAAAA")]
    [InlineData("--code", "TV1-AAAAAAAA", "--level", "3")]
    public void Bad_options_end_with_one_line_and_exit_code_2(params string[] args)
    {
        var r = GameProcess.RunNoWindow(args);
        Assert.Equal(2, r.ExitCode);
        // Empty entries are dropped so that the line end after the message doesn't count as a
        // second line.
        var lines = r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.StartsWith("Torvik: ", lines[0]);
    }

    [Fact]
    public void Help_lists_a_players_options_first_and_the_aids_under_their_own_heading()
    {
        var r = GameProcess.RunNoWindow("--help");
        Assert.Equal(0, r.ExitCode);
        // The line breaks on both sides make sure the heading is found as a line of its own, not
        // as words inside a description.
        int aids = r.Stdout.IndexOf("\n" + HelpPage.AidsHeading + "\n", StringComparison.Ordinal);
        Assert.True(aids > 0, r.Stdout);
        // HelpRow gives -1 for a missing option. The lower bound of 0 catches that here, and below
        // the comparison with the heading's position does.
        foreach (var o in new[] { "--level", "--code", "--data-dir", "--mute", "--window", "--verbose", "--help", "--version" })
            Assert.InRange(HelpRow(r.Stdout, o), 0, aids);
        foreach (var o in new[] { "--scene", "--screenshot", "--frames", "--safe-area-bottom", "--autowin", "--script", "--stay", "--draw-all-frames", "F8" })
            Assert.True(HelpRow(r.Stdout, o) > aids, $"{o} is not among the aids:\n{r.Stdout}");
        // Into a pipe the page is wrapped to a width that reads well.
        Assert.All(r.Stdout.Split('\n'), line => Assert.True(line.Length <= HelpPage.PlainWidth, line));
    }

    /// <summary>Where the help's row for a name starts (its first column, after any aliases); -1 when it has none.</summary>
    private static int HelpRow(string help, string name)
    {
        // A row starts with two spaces and may have aliases, each followed by a comma, before the
        // name. The name must end at a space, a comma or the line's end, so a longer option that
        // begins with it isn't taken for it.
        var row = Regex.Match(help, @"(?m)^  (?:\S+, )*" + Regex.Escape(name) + "(?=[ ,]|$)");
        return row.Success ? row.Index : -1;
    }

    [Fact]
    public void The_aids_still_complete_in_a_shell()
    {
        // The directive asks the command line library for completions with the cursor at position
        // 5, the length of "--scr". "--scene" is left out because it differs at the fifth
        // character.
        var r = GameProcess.RunNoWindow("[suggest:5]", "--scr");
        Assert.Equal(0, r.ExitCode);
        Assert.Equal(new[] { "--screenshot", "--script" }, r.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
    }

    [Fact]
    public void Good_options_are_read()
    {
        // Both ways of giving a value are mixed on purpose: "--window=720x1280" in one argument,
        // the others in two.
        var o = CommandLine.Parse(new[] { "--level", "7", "--window=720x1280", "--safe-area-bottom", "102.5", "--mute", "--data-dir", "/tmp/t", "--screenshot", "a.png", "--frames", "3" }, out var err);
        Assert.Null(err);
        Assert.NotNull(o);
        Assert.Equal((7, 720, 1280, 102.5f, true, "/tmp/t", "a.png", 3), (o!.level, o.windowWidth, o.windowHeight, o.safeAreaBottom, o.mute, o.dataDir, o.screenshot, o.frames));
        Assert.False(o.stay);
        Assert.True(CommandLine.Parse(new[] { "--script", "s.txt", "--stay" }, out _)!.stay);
    }

    [Fact]
    public void An_option_given_again_counts_with_its_last_value_and_each_time_needs_one()
    {
        var o = CommandLine.Parse(new[] { "--data-dir", "/tmp/a", "--level", "3", "--data-dir=/tmp/b", "--verbose" }, out var err);
        Assert.Null(err);
        Assert.Equal(("/tmp/b", 3, true, false), (o!.dataDir, o.level, o.verbose, o.windowChosen));
        // The second --level has no value, and the 3 given before doesn't stand in for it: the
        // whole parse gives null and the error names the option.
        Assert.Null(CommandLine.Parse(new[] { "--level", "3", "--level" }, out err));
        Assert.Equal("--level needs a level number of 1 or more", err);
        Assert.True(CommandLine.Parse(new[] { "--window", "100x200" }, out _)!.windowChosen);
    }

    /// <summary>
    /// In landscape the game screen is 1920 high and its width follows the drawn shape: 1920 * 1920
    /// / 1080 = 3413 for 16:9. Bars split the rest evenly: at 3000 x 600 the game gets 600 * 2.4 =
    /// 1440 columns and starts at (3000 - 1440) / 2 = 780. In portrait, 900 rows allow 900 * 9 / 16
    /// = 506 columns, starting at 47.
    /// </summary>
    public static TheoryData<string, int, int, int, int, int, int, int, int> Shapes => new()
    {
        // what, the window, the game screen it shows, the part of the window the game is drawn in (x, y, w, h)
        { "portrait, letterboxed to 9:16", 600, 900, 1080, 1920, 47, 0, 506, 900 },
        { "square counts as portrait", 800, 800, 1080, 1920, 175, 0, 450, 800 },
        { "16:9 fills the window", 1920, 1080, 3413, 1920, 0, 0, 1920, 1080 },
        { "an odd landscape shape fills it too", 1000, 700, 2743, 1920, 0, 0, 1000, 700 },
        { "wider than 2.4:1 is letterboxed to it", 3000, 600, 4608, 1920, 780, 0, 1440, 600 },
        { "narrower than 5:4 is letterboxed to it", 1100, 1000, 2400, 1920, 0, 60, 1100, 880 },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void A_window_shows_the_game_screen_of_its_shape_and_its_points_map_to_it(string what, int w, int h, int sw, int sh, int vx, int vy, int vw, int vh)
    {
        var (screen, vp) = GameScreen.For(w, h);
        Assert.True((screen, vp) == ((sw, sh), new Microsoft.Xna.Framework.Rectangle(vx, vy, vw, vh)), $"{what}: {screen} in {vp}");
        // The drawn area's corners are the screen's (window y down, game y up), its middle the screen's middle.
        Assert.Equal(new System.Numerics.Vector2(0, sh), TorvikGame.ToEngineScreen(new(vx, vy), vp, screen));
        Assert.Equal(new System.Numerics.Vector2(sw, 0), TorvikGame.ToEngineScreen(new(vx + vw, vy + vh), vp, screen));
        Assert.Equal(new System.Numerics.Vector2(sw / 2f, sh / 2f), TorvikGame.ToEngineScreen(new(vx + vw / 2f, vy + vh / 2f), vp, screen));
        // A script's click goes the other way, to the window pixel that maps back to its point.
        var at = new System.Numerics.Vector2(sw * 0.25f, sh * 0.75f);
        // The point lies off the centre on both axes, so a swapped or unflipped axis in either
        // direction would show. The small distance allows for float rounding.
        var back = TorvikGame.ToEngineScreen(TorvikGame.ToWindow(at, vp, screen), vp, screen);
        Assert.True(System.Numerics.Vector2.Distance(at, back) < 0.01f, $"{what}: {at} came back as {back}");
    }

    /// <summary>An SDL mouse button event as SDL 2 lays it out: kind, time, window, mouse, button, state, clicks, x, y.</summary>
    private static IntPtr ButtonEvent(uint type, uint window, byte button, byte clicks, int x, int y)
    {
        // This is unmanaged memory the garbage collector never frees, so the caller must release
        // it. 56 bytes hold SDL 2's largest event.
        var e = System.Runtime.InteropServices.Marshal.AllocHGlobal(56);
        // The allocated memory holds arbitrary bytes, so all 14 integers are cleared first. Time,
        // mouse and the padding byte at 19 then stay zero.
        for (int i = 0; i < 56; i += 4) System.Runtime.InteropServices.Marshal.WriteInt32(e, i, 0);
        System.Runtime.InteropServices.Marshal.WriteInt32(e, 0, (int)type);
        System.Runtime.InteropServices.Marshal.WriteInt32(e, 8, (int)window);
        System.Runtime.InteropServices.Marshal.WriteByte(e, 16, button);
        System.Runtime.InteropServices.Marshal.WriteByte(e, 17, type == 0x401 ? (byte)1 : (byte)0);
        System.Runtime.InteropServices.Marshal.WriteByte(e, 18, clicks);
        System.Runtime.InteropServices.Marshal.WriteInt32(e, 20, x);
        System.Runtime.InteropServices.Marshal.WriteInt32(e, 24, y);
        return e;
    }

    [Theory]
    [InlineData(0x401u, 7u, 1, 2, true)]    // the second press of a double click in the window
    [InlineData(0x402u, 7u, 1, 2, true)]    // its release
    [InlineData(0x401u, 8u, 1, 1, false)]   // another window's
    [InlineData(0x401u, 7u, 3, 1, false)]   // the right button
    [InlineData(0x400u, 7u, 1, 1, false)]   // a motion
    public void The_window_reads_the_left_buttons_presses_from_SDLs_events(uint type, uint window, byte button, byte clicks, bool read)
    {
        var e = ButtonEvent(type, window, button, clicks, 123, 456);
        try
        {
            // The 7 is the id of the game's own window: an event with window 8 must give null.
            var press = PointerEvents.Read(e, 7);
            Assert.Equal(read ? new PointerEvents.Press(123, 456, type == 0x401, clicks) : null, press);
        }
        finally { System.Runtime.InteropServices.Marshal.FreeHGlobal(e); }
    }
}
