using System.Numerics;

namespace Torvik.LevelTool;

/// <summary>
/// The square lattice that every generated level's holes sit on, and the plate shapes laid over it.
/// Lattice point (i, j) is at (X0 + i * Step, Y0 + j * Step) in the level's own space; a portrait
/// board of 6 columns and 9 rows.
/// </summary>
public static class Lattice
{
    public const float Step = 0.9f;
    public const int Columns = 6;
    public const int Rows = 9;
    public const float X0 = -2.25f;
    public const float Y0 = -2.9f;
    public const float BoardX = 0f, BoardY = 0.7f, BoardWidth = 5.4f, BoardHeight = 8.2f;
    /// <summary>Plates stay inside the board panel.</summary>
    public const float MinX = -2.68f, MaxX = 2.68f, MinY = BoardY - BoardHeight / 2 + 0.1f, MaxY = BoardY + BoardHeight / 2 - 0.1f;
    /// <summary>Half the thickness of bars and arms: a plate hole on the centre line keeps this much plate around it.</summary>
    public const float Half = 0.42f;

    public static Vector2 Point(int i, int j) => new(X0 + i * Step, Y0 + j * Step);
    public static bool Inside(int i, int j) => i >= 0 && i < Columns && j >= 0 && j < Rows;
    public static int Index(int i, int j) => j * Columns + i;
    public static (int i, int j) Cell(int index) => (index % Columns, index / Columns);
    public const int Count = Columns * Rows;
}

/// <summary>A plate laid on the lattice: its outline in plate space, its pose, and the lattice points it could hold a screw at.</summary>
public sealed class PlatePiece
{
    public required string kind;
    public required LevelShape shape;
    public Vector2 position;
    public float rotation;
    /// <summary>Lattice points (indices) along the plate's bones: where its holes may go.</summary>
    public List<int> candidates = new();

    public LevelPlate ToPlate(string id, int layer, string color) => new()
    {
        id = id, layer = layer, x = position.X, y = position.Y, rotation = rotation, color = color, shape = shape,
    };
}

/// <summary>Bars, rounded rectangles, L and T shapes, discs and triangles, each fitted to lattice points.</summary>
public static class PlateShapes
{
    public static readonly string[] Kinds = { "bar", "diagonal", "rect", "L", "T", "disc", "triangle", "cap" };

    /// <summary>A random piece of the given kind anchored at a random lattice point; none when it does not fit the board.</summary>
    public static PlatePiece? Make(string kind, Random rng)
    {
        int i = rng.Next(Lattice.Columns), j = rng.Next(Lattice.Rows);
        int rot = rng.Next(4) * 90;
        PlatePiece? piece = kind switch
        {
            "bar" => Bar(i, j, rng.Next(2) == 0 ? (1, 0) : (0, 1), 1 + rng.Next(rng.Next(3) == 0 ? 4 : 3)),
            "diagonal" => Bar(i, j, rng.Next(2) == 0 ? (1, 1) : (1, -1), 1 + rng.Next(2)),
            "rect" => Rect(i, j, 1 + rng.Next(2), 1 + rng.Next(2)),
            "L" => Arms(i, j, rot, 1 + rng.Next(2), 1 + rng.Next(2), tee: false),
            "T" => Arms(i, j, rot, 1, 1 + rng.Next(2), tee: true),
            "disc" => Disc(i, j),
            "triangle" => Triangle(i, j, rot, 1 + rng.Next(2)),
            "cap" => Cap(i, j),
            _ => null,
        };
        return piece != null && Fits(piece) ? piece : null;
    }

    private static bool Fits(PlatePiece p)
    {
        if (p.candidates.Count == 0) return false;
        var plate = p.ToPlate("x", 1, "#000000");
        foreach (var v in LevelGeometry.BoardOutline(plate))
            if (v.X < Lattice.MinX || v.X > Lattice.MaxX || v.Y < Lattice.MinY || v.Y > Lattice.MaxY) return false;
        return true;
    }

    private static List<int>? Line(int i, int j, int di, int dj, int steps)
    {
        var list = new List<int>();
        for (int t = 0; t <= steps; t++)
        {
            int a = i + di * t, b = j + dj * t;
            if (!Lattice.Inside(a, b)) return null;
            list.Add(Lattice.Index(a, b));
        }
        return list;
    }

    public static PlatePiece? Bar(int i, int j, (int di, int dj) d, int steps)
    {
        var pts = Line(i, j, d.di, d.dj, steps);
        if (pts == null) return null;
        var a = Lattice.Point(i, j);
        var b = Lattice.Point(i + d.di * steps, j + d.dj * steps);
        float len = Vector2.Distance(a, b);
        return new PlatePiece
        {
            kind = d.di != 0 && d.dj != 0 ? "diagonal" : "bar",
            shape = new LevelShape { type = "capsule", width = Round(len + 2 * Lattice.Half), height = 2 * Lattice.Half },
            position = (a + b) / 2,
            rotation = MathF.Atan2(b.Y - a.Y, b.X - a.X) * 180f / MathF.PI,
            candidates = pts,
        };
    }

    public static PlatePiece? Rect(int i, int j, int w, int h)
    {
        var pts = new List<int>();
        for (int a = 0; a <= w; a++)
        for (int b = 0; b <= h; b++)
        {
            if (!Lattice.Inside(i + a, j + b)) return null;
            pts.Add(Lattice.Index(i + a, j + b));
        }
        var lo = Lattice.Point(i, j);
        var hi = Lattice.Point(i + w, j + h);
        return new PlatePiece
        {
            kind = "rect",
            shape = new LevelShape
            {
                type = "roundedRect", width = Round(w * Lattice.Step + 2 * Lattice.Half), height = Round(h * Lattice.Step + 2 * Lattice.Half), radius = 0.34f,
            },
            position = (lo + hi) / 2,
            candidates = pts,
        };
    }

    /// <summary>An L (two arms from a corner) or a T (a bar of 2 x <paramref name="a"/> steps with a stem of <paramref name="b"/>), turned by a quarter turn multiple.</summary>
    public static PlatePiece? Arms(int i, int j, int rot, int a, int b, bool tee)
    {
        float s = Lattice.Step, t = Lattice.Half;
        Vector2[] outline;
        var bones = new List<(int, int)>();
        if (!tee)
        {
            outline = new[]
            {
                new Vector2(-t, -t), new Vector2(a * s + t, -t), new Vector2(a * s + t, t), new Vector2(t, t),
                new Vector2(t, b * s + t), new Vector2(-t, b * s + t),
            };
            for (int k = 0; k <= a; k++) bones.Add((k, 0));
            for (int k = 1; k <= b; k++) bones.Add((0, k));
        }
        else
        {
            outline = new[]
            {
                new Vector2(-a * s - t, t), new Vector2(-a * s - t, -t), new Vector2(-t, -t), new Vector2(-t, -b * s - t),
                new Vector2(t, -b * s - t), new Vector2(t, -t), new Vector2(a * s + t, -t), new Vector2(a * s + t, t),
            };
            for (int k = -a; k <= a; k++) bones.Add((k, 0));
            for (int k = 1; k <= b; k++) bones.Add((0, -k));
        }
        var pts = new List<int>();
        foreach (var (di, dj) in bones)
        {
            var (ri, rj) = Turn(di, dj, rot);
            if (!Lattice.Inside(i + ri, j + rj)) return null;
            pts.Add(Lattice.Index(i + ri, j + rj));
        }
        return new PlatePiece
        {
            kind = tee ? "T" : "L",
            shape = new LevelShape { type = "polygon", points = outline.Select(v => new[] { Round(v.X), Round(v.Y) }).ToArray(), cornerRadius = 0.3f },
            position = Lattice.Point(i, j),
            rotation = rot,
            candidates = pts,
        };
    }

    /// <summary>A disc over the four lattice points around a cell's centre.</summary>
    public static PlatePiece? Disc(int i, int j)
    {
        var pts = new List<int>();
        foreach (var (a, b) in new[] { (0, 0), (1, 0), (0, 1), (1, 1) })
        {
            if (!Lattice.Inside(i + a, j + b)) return null;
            pts.Add(Lattice.Index(i + a, j + b));
        }
        return new PlatePiece
        {
            kind = "disc",
            shape = new LevelShape { type = "circle", radius = Round(Lattice.Step / MathF.Sqrt(2) + Lattice.Half) },
            position = (Lattice.Point(i, j) + Lattice.Point(i + 1, j + 1)) / 2,
            candidates = pts,
        };
    }

    /// <summary>A small round cap over one lattice point.</summary>
    public static PlatePiece? Cap(int i, int j) => new()
    {
        kind = "cap",
        shape = new LevelShape { type = "circle", radius = 0.56f },
        position = Lattice.Point(i, j),
        candidates = new List<int> { Lattice.Index(i, j) },
    };

    /// <summary>A right triangle with legs of <paramref name="k"/> steps, its edges kept clear of the corner points.</summary>
    public static PlatePiece? Triangle(int i, int j, int rot, int k)
    {
        float s = Lattice.Step, t = Lattice.Half, d = t * MathF.Sqrt(2);
        var outline = new[]
        {
            new Vector2(-t, -t), new Vector2(k * s + t + d, -t), new Vector2(-t, k * s + t + d),
        };
        var pts = new List<int>();
        for (int a = 0; a <= k; a++)
        for (int b = 0; a + b <= k; b++)
        {
            var (ri, rj) = Turn(a, b, rot);
            if (!Lattice.Inside(i + ri, j + rj)) return null;
            pts.Add(Lattice.Index(i + ri, j + rj));
        }
        return new PlatePiece
        {
            kind = "triangle",
            shape = new LevelShape { type = "polygon", points = outline.Select(v => new[] { Round(v.X), Round(v.Y) }).ToArray(), cornerRadius = 0.3f },
            position = Lattice.Point(i, j),
            rotation = rot,
            candidates = pts,
        };
    }

    private static (int, int) Turn(int di, int dj, int rot) => rot switch
    {
        90 => (-dj, di),
        180 => (-di, -dj),
        270 => (dj, -di),
        _ => (di, dj),
    };

    public static float Round(float v) => MathF.Round(v, 3);
}
