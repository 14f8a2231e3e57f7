using System.Numerics;
using Torvik.Platform;

namespace Torvik.Game.Tests;

public class PlateColourTests
{
    /// <summary>
    /// The least CIEDE2000 difference two palette hues (or a hue and the board) may show, to normal
    /// vision and to each simulated dichromacy. About 1 is the smallest step seen side by side; 12 keeps
    /// large neighbouring patches plainly apart.
    /// </summary>
    public const double MinimumDifference = 12.0;

    private static Vector3 Rgb(string hex)
    {
        Assert.True(LevelColors.TryParse(hex, out var c), hex);
        return new Vector3(c.r, c.g, c.b);
    }

    [Fact]
    public void No_two_neighbouring_plates_of_a_default_level_share_a_hue_and_each_takes_a_palette_hue()
    {
        var faults = new List<string>();
        for (int n = 1; n <= ShippedLevelRun.Count; n++)
        {
            var level = LevelFormat.Parse(File.ReadAllText(ShippedLevelRun.LevelPath(n)), $"Level {n}.json", out _)!;
            foreach (var (a, b) in LevelColors.Clashes(level))
                faults.Add($"level {n}: {level.plates[a].id} and {level.plates[b].id} share {level.plates[a].color}");
            foreach (var p in level.plates.Where(p => !LevelColors.Palette.Contains(p.color)))
                faults.Add($"level {n}: {p.id} has {p.color}, not a palette hue");
            // The file means what it says: what is drawn is the file's own colour.
            var drawn = LevelColors.Drawn(level);
            for (int i = 0; i < drawn.Length; i++)
                if (drawn[i] != level.plates[i].color) faults.Add($"level {n}: {level.plates[i].id} drawn {drawn[i]}, file says {level.plates[i].color}");
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Fact]
    public void The_palette_stays_distinguishable_under_every_simulated_colour_vision_and_from_the_board()
    {
        var colours = LevelColors.Palette.Append(LevelLook.BoardColor.ToHex()).ToArray();
        double least = double.MaxValue;
        string where = "";
        for (int i = 0; i < colours.Length; i++)
        for (int j = i + 1; j < colours.Length; j++)
        foreach (var vision in ColourVision.All)
        {
            double d = ColourVision.Difference(Rgb(colours[i]), Rgb(colours[j]), vision);
            if (d < least) { least = d; where = $"{colours[i]} and {colours[j]} under {vision}"; }
        }
        Assert.True(least >= MinimumDifference, $"least difference {least:0.0} ({where})");
    }

    [Fact]
    public void The_measure_sees_the_confusions_it_is_meant_to_catch()
    {
        // Red and green that differ plainly to normal vision collapse for a deuteranope; blue and
        // green collapse for a tritanope; white and black stay apart for everyone.
        var red = Rgb("#D0463A"); var green = Rgb("#7A9A2E");
        Assert.True(ColourVision.Difference(red, green, Vision.Normal) > 30);
        Assert.True(ColourVision.Difference(red, green, Vision.Deuteranopia) < MinimumDifference);
        Assert.True(ColourVision.Difference(Rgb("#3A8FD0"), Rgb("#3AA89A"), Vision.Tritanopia) < MinimumDifference);
        foreach (var v in ColourVision.All)
            Assert.InRange(ColourVision.Difference(Vector3.One, Vector3.Zero, v), 99, 101);
        // The CIEDE2000 reference pair of Sharma, Wu and Dalal (2005), pair 1.
        Assert.Equal(2.0425, ColourVision.DeltaE2000(new Vector3(50, 2.6772f, -79.7751f), new Vector3(50, 0, -82.7485f)), 3);
    }

    [Fact]
    public void A_file_whose_neighbours_clash_draws_the_later_one_in_a_free_hue_and_keeps_every_other_colour()
    {
        var level = new LevelFile();
        LevelPlate Bar(string id, float y, string colour) => new()
        {
            id = id, layer = 1, y = y, color = colour, shape = new LevelShape { type = "capsule", width = 4, height = 1 },
        };
        // a and b overlap (same colour), c lies far away in the same colour, d touches b in another.
        level.plates.Add(Bar("a", 0f, "#112233"));
        level.plates.Add(Bar("b", 0.6f, "#112233"));
        level.plates.Add(Bar("c", 6f, "#112233"));
        level.plates.Add(Bar("d", 1.65f, LevelColors.Palette[0]));
        var drawn = LevelColors.Drawn(level);
        Assert.Equal("#112233", drawn[0]);
        Assert.NotEqual("#112233", drawn[1]);
        Assert.NotEqual(LevelColors.Palette[0], drawn[1]);   // nor the hue of its other neighbour
        Assert.Equal(new[] { "#112233", LevelColors.Palette[0] }, new[] { drawn[2], drawn[3] });
        Assert.Equal(new[] { (0, 1) }, LevelColors.Clashes(level));

        Assert.True(LevelColors.Assign(level));
        Assert.Empty(LevelColors.Clashes(level));
    }

    [Fact]
    public void Every_plate_of_a_default_level_has_room_for_the_glyph_of_its_hue()
    {
        var bare = new List<string>();
        for (int n = 1; n <= ShippedLevelRun.Count; n++)
        {
            var level = LevelFormat.Parse(File.ReadAllText(ShippedLevelRun.LevelPath(n)), $"Level {n}.json", out _)!;
            foreach (var p in level.plates)
                if (PlatePatterns.Spots(p).Count == 0 && PlatePatterns.SmallSpot(p) == null) bare.Add($"level {n}: {p.id}");
        }
        Assert.True(bare.Count == 0, string.Join("\n", bare));
        // The glyphs of the eight hues are eight different outlines.
        var glyphs = Enumerable.Range(0, LevelColors.Palette.Length).Select(PlatePatterns.Glyph).ToList();
        Assert.Equal(glyphs.Count, glyphs.Select(g => (g.kind, g.Points.Count, g.thickness)).Distinct().Count());
    }
}
