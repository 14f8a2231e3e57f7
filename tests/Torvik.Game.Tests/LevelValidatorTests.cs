/*
 * Proves the level validator by spoiling one good level in known ways. TwoLayers is parsed anew by
 * each call to Fixture, so a test may change its level freely. A mutation from Faults is applied
 * to that copy, LevelValidator.Validate runs, and the findings are matched on file, element and
 * message. Tests about raw text, such as broken JSON or a number inside a device, go through
 * ValidateText, which parses first. The last test sends the level files of levels1 the same way.
 */
using Torvik.Platform;

namespace Torvik.Game.Tests;

public class LevelValidatorTests
{
    // One plate on two screws, a lower plate under one of them, and a spare hole.
    internal const string TwoLayers = """
    {
      "format": 1,
      "holes": [
        { "id": "h1", "x": -1.5, "y": 0 },
        { "id": "h2", "x": 1.5, "y": 0 },
        { "id": "h3", "x": 0, "y": 3 }
      ],
      "plates": [
        { "id": "p1", "layer": 2, "x": 0, "y": 0, "shape": { "type": "capsule", "width": 4, "height": 0.9 },
          "holes": [ { "id": "a", "x": -1.5, "y": 0 }, { "id": "b", "x": 1.5, "y": 0 } ] },
        { "id": "p2", "layer": 1, "x": 1.5, "y": -1, "shape": { "type": "capsule", "width": 0.9, "height": 3 },
          "holes": [ { "id": "a", "x": 0, "y": 1 } ] }
      ],
      "screws": [
        { "hole": "h1", "through": ["p1.a"] },
        { "hole": "h2", "through": ["p1.b", "p2.a"] }
      ],
      "plateBombs": [ { "plate": "p1", "x": 0.5, "y": 0 } ],
      "someFutureMember": 3
    }
    """;

    private static LevelFile Fixture()
    {
        var level = LevelFormat.Parse(TwoLayers, "Level T.json", out var error);
        Assert.Null(error);
        return level!;
    }

    [Fact]
    public void Fixture_is_clean_and_keeps_unknown_members_for_devices()
    {
        // Members that LevelFile has no field for land in devices under their JSON name, so a
        // known device and an invented member are both kept and neither counts as a fault.
        var level = Fixture();
        Assert.Empty(LevelValidator.Validate(level));
        Assert.NotNull(level.devices);
        Assert.True(level.devices!.ContainsKey("plateBombs"));
        Assert.True(level.devices.ContainsKey("someFutureMember"));
        Assert.Equal(2, level.screws[1].through.Count);
    }

    /// <summary>
    /// Each case holds a label for the failure text, the edit, the exact element expected and a
    /// fragment of the message. Plate hole positions are relative to their plate: p2 stands at
    /// (1.5, -1), so its hole a at (0, 1) lies on board hole h2 at (1.5, 0).
    /// </summary>
    public static IEnumerable<object[]> Faults()
    {
        object[] Case(string name, Action<LevelFile> mutate, string element, string message) => new object[] { name, mutate, element, message };
        yield return Case("plate hole 0.06 from its board hole", l => l.plates[0].holes[1].x = 1.56f,
            "screws[1] (in h2)", "plate hole p1.b is 0.06 from board hole h2 (more than 0.05)");
        yield return Case("plate covers a screw's spot without a hole", l => l.screws[1].through.Remove("p2.a"),
            "screws[1] (in h2)", "plate p2 covers the spot of board hole h2 without a hole there");
        // p1 spans x -2 to 2 and y -0.45 to 0.45, while p2 spans x 1.05 to 1.95 and y -2.5 to 0.5.
        // They cross, which is allowed only while their layers differ.
        yield return Case("same-layer plates overlap", l => l.plates[1].layer = 2,
            "plates[p1]", "plates p1 and p2 on layer 2 overlap");
        yield return Case("missing board hole", l => l.screws[0].hole = "h9",
            "screws[0] (in h9)", "board hole \"h9\" does not exist");
        // A through entry reads plate.hole, so it can fail on either half: p7.a names no plate,
        // while p1.z finds its plate but no such hole.
        yield return Case("missing plate", l => l.screws[0].through[0] = "p7.a",
            "screws[0] (in h1)", "plate of \"p7.a\" does not exist");
        yield return Case("missing plate hole", l => l.screws[0].through[0] = "p1.z",
            "screws[0] (in h1)", "plate p1 has no hole \"z\"");
        yield return Case("layer 0", l => l.plates[1].layer = 0, "plates[p2]", "layer 0 is outside 1..8");
        yield return Case("layer 9", l => l.plates[1].layer = 9, "plates[p2]", "layer 9 is outside 1..8");
        // The added screw gets index 2, after the fixture's two. The finding is filed under the
        // later screw and names the earlier one as the holder.
        yield return Case("two screws in one hole", l => l.screws.Add(new LevelScrew { hole = "h1" }),
            "screws[2] (in h1)", "board hole h1 already holds screws[0] (in h1)");
        // h3 moves to (1.5, 0.3), straight above h2 at (1.5, 0). The pair is reported once under
        // h2, the first of the two in the list.
        yield return Case("board holes too close", l => { l.holes[2].x = 1.5f; l.holes[2].y = 0.3f; },
            "holes[h2]", "board holes h2 and h3 are 0.3 apart");
        // p2 is 0.9 wide, so its outline ends 0.45 from its centre line and a hole at x = 2 misses
        // it.
        yield return Case("plate hole outside its plate", l => l.plates[1].holes.Add(new LevelPlateHole { id = "q", x = 2, y = 0 }),
            "plates[p2].holes[q]", "lies outside its plate");
        // On the board the hole is at (1.5 - 3, -1 + 1) = (-1.5, 0), exactly on h1. Screw 0 passes
        // only through p1.a there, so the finding belongs to that screw and not just to the stray
        // hole.
        yield return Case("stray plate hole far from its plate, at another screw's spot",
            l => l.plates[1].holes.Add(new LevelPlateHole { id = "q", x = -3, y = 1 }),
            "screws[0] (in h1)", "plate hole p2.q lies at board hole h1 but the screw does not pass through it");
        yield return Case("unknown shape", l => l.plates[1].shape.type = "star", "plates[p2].shape", "shape type \"star\"");
        yield return Case("screw in an extra hole", l => l.holes[0].extra = true, "screws[0] (in h1)", "extra ad hole");

        // The format's bounds.
        yield return Case("plate far off (1e39 reads as infinity)", l => l.plates[0].x = float.Parse("1e39", System.Globalization.CultureInfo.InvariantCulture),
            "plates[p1]", "x is infinity, not a finite number");
        yield return Case("plate past the coordinate range", l => l.plates[0].y = 50.5f, "plates[p1]", "y 50.5 is outside -50 .. 50");
        // A float reaches about 3.4e38, so 3e38 is still finite and fails the range, while 6e38
        // becomes infinity and fails the finiteness check. The infinite value is parsed at run
        // time because the compiler rejects such a float literal.
        yield return Case("outline 3e38 wide", l => l.plates[1].shape.width = 3e38f, "plates[p2].shape", "width 3E+38 is outside");
        yield return Case("outline 6e38 wide (reads as infinity)", l => l.plates[1].shape.width = float.Parse("6e38", System.Globalization.CultureInfo.InvariantCulture), "plates[p2].shape", "width is infinity, not a finite number");
        yield return Case("NaN rotation", l => l.plates[1].rotation = float.NaN, "plates[p2]", "rotation is NaN, not a finite number");
        yield return Case("countdown of a day", l => l.countdown = 86400, "countdown", "countdown 86400 is outside 0 .. 3600");
        yield return Case("board hole scale 1000", l => l.holes[2].scale = 1000, "holes[h3]", "scale 1000 is outside");
        yield return Case("outline of 65 points", l => l.plates[1].shape = Polygon(65), "plates[p2].shape.points", "the outline has 65 points, more than the 64");
        // The added counts build on what the fixture has and end one past the limit: 2 + 63 = 65
        // plates, 2 + 127 = 129 screws, 3 + 126 = 129 board holes, 1 + 32 = 33 plate holes and 1 +
        // 8 = 9 passages. Changing the fixture's counts means changing these too.
        yield return Case("65 plates", l => l.plates.AddRange(Enumerable.Range(0, 63).Select(i => new LevelPlate { id = $"x{i}" })), "plates", "65 plates, more than the 64");
        yield return Case("129 screws", l => l.screws.AddRange(Enumerable.Range(0, 127).Select(_ => new LevelScrew())), "screws", "129 screws, more than the 128");
        yield return Case("129 board holes", l => l.holes.AddRange(Enumerable.Range(0, 126).Select(i => new LevelHole { id = $"x{i}" })), "holes", "129 board holes");
        yield return Case("33 holes in a plate", l => l.plates[1].holes.AddRange(Enumerable.Range(0, 32).Select(i => new LevelPlateHole { id = $"x{i}" })),
            "plates[p2].holes", "33 plate holes, more than the 32");
        yield return Case("screw through 9 plate holes", l => l.screws[0].through.AddRange(Enumerable.Range(0, 8).Select(i => $"p{i}.a")),
            "screws[0]", "passes through 9 plate holes, more than the 8");
        // The element is given by index here, so the oversized id is not repeated in the finding.
        yield return Case("id of 100 KB", l => l.plates[1].id = new string('p', 100_000), "plates[1]", "id is 100000 characters long, more than 64");

        // How the level stands at the start.
        yield return Case("no plates", l => { l.plates.Clear(); l.screws.Clear(); }, "plates", "the level has no plates: it would be won before any input");
        // Lowering both plates by 6 puts p1 at y = -6 and p2 at -7, under the drop line at -5.5.
        // The next case lowers p2 alone, and then only that plate is named.
        yield return Case("only plates below the drop line", l => { foreach (var p in l.plates) p.y -= 6; },
            "plates", "every plate starts below the drop line: the level would be won before any input");
        yield return Case("a plate below the drop line", l => l.plates[1].y = -5.6f, "plates[p2]", "below the drop line at y = -5.5");
        // The same edit as in an earlier case: it yields one finding under screws[1] and another
        // under plates[p2], and each case looks only for its own.
        yield return Case("a plate no screw holds", l => l.screws[1].through.Remove("p2.a"), "plates[p2]", "no screw holds plate p2 at the start");
        yield return Case("no screws at all", l => l.screws.Clear(), "plates", "no screw or saw holds any plate at the start");
    }

    /// <summary>
    /// Spaces the points evenly on a circle of radius 0.4, so that the number of points is the only
    /// bound the outline can break.
    /// </summary>
    private static LevelShape Polygon(int points) => new()
    {
        type = "polygon",
        points = Enumerable.Range(0, points).Select(i => new[] { 0.4f * MathF.Cos(MathF.Tau * i / points), 0.4f * MathF.Sin(MathF.Tau * i / points) }).ToArray(),
    };

    [Fact]
    public void Past_a_bound_no_other_check_runs()
    {
        // Two faults are planted, but only the outline's size may be reported: a broken bound ends
        // the check before references such as "nope" are looked up.
        var level = Fixture();
        level.plates[1].shape = Polygon(100_000);
        level.screws[0].hole = "nope";
        var findings = LevelValidator.Validate(level);
        Assert.Equal("plates[p2].shape.points: the outline has 100000 points, more than the 64 an outline may have", Assert.Single(findings).Element + ": " + findings[0].Message);
    }

    [Fact]
    public void Numbers_of_devices_are_bounded_too()
    {
        // The replaced text must match TwoLayers to the letter. If the fixture's spacing changes,
        // nothing is replaced, no finding appears and Assert.Single fails.
        var text = TwoLayers.Replace("\"plateBombs\": [ { \"plate\": \"p1\", \"x\": 0.5, \"y\": 0 } ]", "\"plateBombs\": [ { \"plate\": \"p1\", \"x\": 1e39, \"y\": 0 } ]");
        var finding = Assert.Single(LevelValidator.ValidateText(text, "Level T.json", out _));
        Assert.Equal("plateBombs[0].x", finding.Element);
        Assert.Contains("the number 1e39 is not within -50 .. 50", finding.Message);
    }

    [Fact]
    public void A_loose_plate_or_a_saws_target_may_start_without_a_screw()
    {
        var level = Fixture();
        level.screws[1].through.Remove("p2.a");
        // Moving p2 to x = -3 takes it clear of the board holes and of p1. Otherwise it would
        // still cover the screw in h2, and the level could not become free of findings below.
        level.plates[1].x = -3;
        Assert.Contains(LevelValidator.Validate(level), f => f.Message.Contains("no screw holds plate p2"));
        level.plates[1].loose = true;
        Assert.Empty(LevelValidator.Validate(level));

        // With loose off again, only the saw can excuse the missing screw. Its path from (-3, 0.5)
        // to (-3, -0.5) runs over the plate, which it names by the new id.
        level.plates[1].loose = false;
        level.plates[1].id = "target";
        level.devices!["saws"] = System.Text.Json.JsonDocument.Parse("""[ { "plate": "target", "x": 3, "y": 3, "from": [-3, 0.5], "to": [-3, -0.5] } ]""").RootElement;
        Assert.Empty(LevelValidator.Validate(level));
    }

    [Theory]
    [MemberData(nameof(Faults))]
    public void Each_fault_names_file_element_and_reason(string name, Action<LevelFile> mutate, string element, string message)
    {
        var level = Fixture();
        mutate(level);
        var findings = LevelValidator.Validate(level);
        // Exists is used because one edit may cause several findings. File and element must match
        // exactly, the message only in part.
        Assert.True(findings.Exists(f => f.File == "Level T.json" && f.Element == element && f.Message.Contains(message)),
            $"{name}: expected '{element}: {message}', got:\n{string.Join("\n", findings)}");
    }

    [Fact]
    public void Exactly_005_off_passes_and_all_faults_are_reported_together()
    {
        var level = Fixture();
        // An offset of 0.05 is still accepted, whereas the 0.06 in Faults is not.
        level.plates[0].holes[1].x = 1.55f;
        Assert.Empty(LevelValidator.Validate(level));

        // Unlike a size bound, a layer outside 1..8 does not stop the check, so the missing hole
        // and the 0.2 offset (1.7 against 1.5) must be reported beside it.
        level.plates[1].layer = 12;
        level.screws[0].hole = "nope";
        level.plates[0].holes[1].x = 1.7f;
        var findings = LevelValidator.Validate(level);
        Assert.Contains(findings, f => f.Message.Contains("layer 12"));
        Assert.Contains(findings, f => f.Message.Contains("\"nope\" does not exist"));
        Assert.Contains(findings, f => f.Message.Contains("0.2 from board hole h2"));
        Assert.StartsWith("Level T.json: ", findings[0].ToString());
    }

    [Fact]
    public void Broken_json_is_one_finding_with_its_line()
    {
        var findings = LevelValidator.ValidateText("{\n  \"holes\": [ { \"id\": \"h1\", \"x\": oops } ]\n}", "Level X.json", out var level);
        Assert.Null(level);
        var f = Assert.Single(findings);
        Assert.Equal("Level X.json", f.File);
        Assert.Contains("line 2", f.Message);
    }

    [Fact]
    public void Every_shipped_level_validates()
    {
        var dir = Path.Combine(Resources.FindContentRoot(), "levels1");
        var files = Directory.GetFiles(dir, "Level *.json");
        // Without this, an empty folder would pass the test with nothing checked.
        Assert.NotEmpty(files);
        var all = new List<string>();
        foreach (var file in files)
            all.AddRange(LevelValidator.ValidateText(File.ReadAllText(file), Path.GetFileName(file), out _).Select(f => f.ToString()));
        // Findings are gathered over the files before failing, so one run shows every bad level.
        Assert.True(all.Count == 0, string.Join("\n", all));
    }
}
