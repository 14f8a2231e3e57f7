using System.Globalization;
using System.Numerics;

namespace Torvik;

/// <summary>
/// Plate colours. Level files give each plate a colour ("#RRGGBB" or "#RRGGBBAA"); the default levels
/// take theirs from <see cref="Palette"/>, chosen so that plates which overlap or touch never share a
/// hue (<see cref="Assign"/>, run by the level generator). A file whose plates do clash is still drawn
/// in its own colours except where two neighbouring plates share a hue: the later one is then drawn
/// in the first palette hue none of its neighbours has (<see cref="Drawn"/>).
/// </summary>
public static class LevelColors
{
    /// <summary>
    /// The plate hues, in the order the colouring tries them. Each keeps apart from the others, and from
    /// the board, under normal vision and under simulated protanopia, deuteranopia and tritanopia
    /// (see docs/plate-colours.md for the measure).
    /// </summary>
    public static readonly string[] Palette =
    {
        "#EF7215", // orange
        "#5AD4FF", // sky blue
        "#30A87A", // green
        "#C8344A", // crimson
        "#8A6ADE", // violet
        "#FDD55C", // yellow
        "#E08ABF", // pink
        "#2F44B8", // indigo
    };

    /// <summary>Plates whose outlines come this close (board units) count as neighbours for colouring.</summary>
    public const float NeighbourGap = 0.1f;

    /// <summary>Two colours closer than this (CIE76 distance in Lab) read as the same hue.</summary>
    public const float SameHueDistance = 12f;

    public static bool TryParse(string? hex, out (float r, float g, float b, float a) rgba)
    {
        rgba = default;
        if (string.IsNullOrEmpty(hex) || hex[0] != '#' || (hex.Length != 7 && hex.Length != 9)) return false;
        if (!uint.TryParse(hex.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v)) return false;
        if (hex.Length == 7) v = (v << 8) | 0xFF;
        rgba = (((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
        return true;
    }

    /// <summary>The colour a plate without one of its own takes: a palette hue by its layer.</summary>
    public static string ForLayer(int layer) => Palette[((layer - 1) % Palette.Length + Palette.Length) % Palette.Length];

    /// <summary>The plate's own colour, or its layer's when it has none (or an unreadable one).</summary>
    public static string Of(LevelPlate p) => TryParse(p.color, out _) ? p.color! : ForLayer(p.layer);

    /// <summary>Which palette hue a colour is (the nearest one); the patterns option draws that hue's glyph.</summary>
    public static int PaletteIndex(string hex)
    {
        var lab = Lab(hex);
        int best = 0;
        float bestD = float.MaxValue;
        for (int i = 0; i < Palette.Length; i++)
        {
            float d = Vector3.Distance(lab, Lab(Palette[i]));
            if (d < bestD) { bestD = d; best = i; }
        }
        return best;
    }

    public static bool SameHue(string a, string b) => Vector3.Distance(Lab(a), Lab(b)) < SameHueDistance;

    /// <summary>Whether two plates overlap or come within <see cref="NeighbourGap"/> of each other where they lie at the start.</summary>
    public static bool Neighbours(LevelPlate a, LevelPlate b) => Neighbours(a, LevelGeometry.BoardOutline(a), b, LevelGeometry.BoardOutline(b));

    private static bool Neighbours(LevelPlate a, Vector2[] outlineA, LevelPlate b, Vector2[] outlineB)
    {
        if (LevelGeometry.PolygonsOverlap(outlineA, outlineB)) return true;
        foreach (var v in outlineA)
            if (LevelGeometry.SignedDistanceOnBoard(b, v) < NeighbourGap) return true;
        foreach (var v in outlineB)
            if (LevelGeometry.SignedDistanceOnBoard(a, v) < NeighbourGap) return true;
        return false;
    }

    /// <summary>For each plate of the level (file order), the indices of its neighbours.</summary>
    public static List<int>[] NeighbourGraph(LevelFile level)
    {
        int n = level.plates.Count;
        var outlines = level.plates.Select(LevelGeometry.BoardOutline).ToArray();
        var graph = new List<int>[n];
        for (int i = 0; i < n; i++) graph[i] = new List<int>();
        for (int i = 0; i < n; i++)
        for (int j = i + 1; j < n; j++)
        {
            if (!Neighbours(level.plates[i], outlines[i], level.plates[j], outlines[j])) continue;
            graph[i].Add(j);
            graph[j].Add(i);
        }
        return graph;
    }

    /// <summary>Pairs of neighbouring plates (file indices) whose colours are the same hue.</summary>
    public static List<(int a, int b)> Clashes(LevelFile level)
    {
        var graph = NeighbourGraph(level);
        var found = new List<(int, int)>();
        for (int i = 0; i < graph.Length; i++)
            foreach (int j in graph[i])
                if (j > i && SameHue(Of(level.plates[i]), Of(level.plates[j]))) found.Add((i, j));
        return found;
    }

    /// <summary>
    /// Gives every plate a palette hue that none of its neighbours has: the plate with the most
    /// differently coloured neighbours first (ties: the most neighbours, then file order), each taking
    /// the allowed hue used least so far in the level (ties: palette order from hue <paramref name="first"/>
    /// on, so that levels given different starting hues look different), so a board shows many hues.
    /// Returns false, changing nothing, when the palette is too small for the level.
    /// </summary>
    public static bool Assign(LevelFile level, int first = 0)
    {
        var graph = NeighbourGraph(level);
        int n = graph.Length;
        var hue = Enumerable.Repeat(-1, n).ToArray();
        var used = new int[Palette.Length];
        for (int step = 0; step < n; step++)
        {
            int pick = -1, pickSat = -1, pickDeg = -1;
            for (int i = 0; i < n; i++)
            {
                if (hue[i] >= 0) continue;
                int sat = graph[i].Where(j => hue[j] >= 0).Select(j => hue[j]).Distinct().Count();
                if (sat > pickSat || (sat == pickSat && graph[i].Count > pickDeg))
                {
                    pick = i; pickSat = sat; pickDeg = graph[i].Count;
                }
            }
            int best = -1;
            for (int m = 0; m < Palette.Length; m++)
            {
                int k = ((first + m) % Palette.Length + Palette.Length) % Palette.Length;
                if (graph[pick].Any(j => hue[j] == k)) continue;
                if (best < 0 || used[k] < used[best]) best = k;
            }
            if (best < 0) return false;
            hue[pick] = best;
            used[best]++;
        }
        for (int i = 0; i < n; i++) level.plates[i].color = Palette[hue[i]];
        return true;
    }

    /// <summary>
    /// The colour each plate is drawn in (file order): its own, unless an earlier neighbour already
    /// shows the same hue; then the first palette hue that no neighbour shows (its own when all are
    /// taken). Only plates of one hue are tested for contact, so a level without clashes costs a
    /// comparison of colours.
    /// </summary>
    public static string[] Drawn(LevelFile level)
    {
        int n = level.plates.Count;
        var own = new string[n];
        var drawn = new string[n];
        var lab = new Vector3[n];
        var outlines = new Vector2[n][];
        for (int i = 0; i < n; i++)
        {
            own[i] = drawn[i] = Of(level.plates[i]);
            lab[i] = Lab(own[i]);
        }
        Vector2[] OutlineOf(int i) => outlines[i] ??= LevelGeometry.BoardOutline(level.plates[i]);
        bool Touch(int i, int j) => Neighbours(level.plates[i], OutlineOf(i), level.plates[j], OutlineOf(j));
        for (int i = 0; i < n; i++)
        {
            bool clash = false;
            for (int j = 0; j < i && !clash; j++)
                clash = Vector3.Distance(Lab(drawn[j]), lab[i]) < SameHueDistance && Touch(i, j);
            if (!clash) continue;
            var near = Enumerable.Range(0, n).Where(j => j != i && Touch(i, j)).ToList();
            foreach (var candidate in Palette)
            {
                if (near.Any(j => SameHue(j < i ? drawn[j] : own[j], candidate))) continue;
                drawn[i] = candidate;
                break;
            }
        }
        return drawn;
    }

    /// <summary>A colour in CIE Lab (D65), for telling hues apart.</summary>
    public static Vector3 Lab(string hex)
    {
        TryParse(hex, out var c);
        return ColourVision.Lab(new Vector3(c.r, c.g, c.b));
    }
}
