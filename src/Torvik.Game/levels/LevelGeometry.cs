using System.Numerics;

namespace Torvik;

/// <summary>
/// Plate outlines as geometry: exact signed distance from a point (negative inside), outlines as
/// polygons, plate space to board space, and polygon overlap. The same rules build the physics
/// shapes, so what the checks see is what the pin rule's circle query meets.
/// </summary>
public static class LevelGeometry
{
    public static string NormalType(string? type) => (type ?? "").Trim().ToLowerInvariant() switch
    {
        "capsule" => "capsule",
        "roundedrect" or "rounded_rect" or "rect" or "box" => "roundedRect",
        "circle" => "circle",
        "polygon" => "polygon",
        var other => other,
    };

    /// <summary>Corner radius of a rounded rectangle: the given one, 0.25 when absent, never more than half the short side.</summary>
    public static float RectCornerRadius(LevelShape s)
    {
        float r = s.radius > 0 ? s.radius : 0.25f;
        return MathF.Min(r, 0.5f * MathF.Min(s.width, s.height));
    }

    public static Vector2[] PolygonPoints(LevelShape s)
    {
        if (s.points == null) return Array.Empty<Vector2>();
        var list = new List<Vector2>(s.points.Length);
        foreach (var p in s.points)
            if (p != null && p.Length >= 2) list.Add(new Vector2(p[0], p[1]));
        return list.ToArray();
    }

    /// <summary>Signed distance from a plate-space point to the outline: negative inside, positive outside.</summary>
    public static float SignedDistance(LevelShape s, Vector2 p)
    {
        switch (NormalType(s.type))
        {
            case "circle":
                return p.Length() - s.radius;
            case "capsule":
            {
                bool horizontal = s.width >= s.height;
                float r = 0.5f * MathF.Min(s.width, s.height);
                float half = 0.5f * MathF.Abs(s.width - s.height);
                var a = horizontal ? new Vector2(-half, 0) : new Vector2(0, -half);
                var b = -a;
                return DistanceToSegment(p, a, b) - r;
            }
            case "roundedRect":
            {
                float r = RectCornerRadius(s);
                var inner = new Vector2(0.5f * s.width - r, 0.5f * s.height - r);
                var q = Vector2.Abs(p) - inner;
                float outside = Vector2.Max(q, Vector2.Zero).Length();
                float inside = MathF.Min(MathF.Max(q.X, q.Y), 0);
                return outside + inside - r;
            }
            case "polygon":
            {
                var pts = PolygonPoints(s);
                if (pts.Length < 3) return float.PositiveInfinity;
                float d = float.PositiveInfinity;
                for (int i = 0; i < pts.Length; i++)
                    d = MathF.Min(d, DistanceToSegment(p, pts[i], pts[(i + 1) % pts.Length]));
                return PointInPolygon(p, pts) ? -d : d;
            }
            default:
                return float.PositiveInfinity;
        }
    }

    /// <summary>
    /// How far the shape reaches from the plate's centre: every point of it lies within this distance, so a
    /// point further out is at least the difference away from the outline.
    /// </summary>
    public static float Reach(LevelShape s)
    {
        switch (NormalType(s.type))
        {
            case "circle": return MathF.Abs(s.radius);
            case "capsule": return 0.5f * MathF.Max(MathF.Abs(s.width), MathF.Abs(s.height));
            case "roundedRect": return 0.5f * new Vector2(s.width, s.height).Length();
            case "polygon":
            {
                float r = 0;
                foreach (var p in PolygonPoints(s)) r = MathF.Max(r, p.Length());
                return r;
            }
            default: return float.PositiveInfinity;
        }
    }

    /// <summary>The outline as a polygon in plate space (curves sampled), counter-clockwise.</summary>
    public static Vector2[] Outline(LevelShape s, int arcSegments = 12)
    {
        var pts = new List<Vector2>();
        switch (NormalType(s.type))
        {
            case "circle":
                for (int i = 0; i < arcSegments * 4; i++)
                {
                    float a = MathF.Tau * i / (arcSegments * 4);
                    pts.Add(new Vector2(MathF.Cos(a), MathF.Sin(a)) * s.radius);
                }
                break;
            case "capsule":
            {
                bool horizontal = s.width >= s.height;
                float r = 0.5f * MathF.Min(s.width, s.height);
                float half = 0.5f * MathF.Abs(s.width - s.height);
                var c1 = horizontal ? new Vector2(half, 0) : new Vector2(0, half);
                float start = horizontal ? -MathF.PI / 2 : 0;
                Arc(pts, c1, r, start, start + MathF.PI, arcSegments * 2);
                Arc(pts, -c1, r, start + MathF.PI, start + MathF.Tau, arcSegments * 2);
                break;
            }
            case "roundedRect":
            {
                float r = RectCornerRadius(s);
                float hx = 0.5f * s.width - r, hy = 0.5f * s.height - r;
                Arc(pts, new Vector2(hx, -hy), r, -MathF.PI / 2, 0, arcSegments);
                Arc(pts, new Vector2(hx, hy), r, 0, MathF.PI / 2, arcSegments);
                Arc(pts, new Vector2(-hx, hy), r, MathF.PI / 2, MathF.PI, arcSegments);
                Arc(pts, new Vector2(-hx, -hy), r, MathF.PI, 1.5f * MathF.PI, arcSegments);
                break;
            }
            case "polygon":
            {
                var p = PolygonPoints(s);
                if (SignedArea(p) < 0) Array.Reverse(p);
                pts.AddRange(p);
                break;
            }
        }
        return pts.ToArray();
    }

    private static void Arc(List<Vector2> into, Vector2 centre, float r, float from, float to, int segments)
    {
        for (int i = 0; i <= segments; i++)
        {
            float a = from + (to - from) * i / segments;
            var p = centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
            if (into.Count == 0 || Vector2.DistanceSquared(into[^1], p) > 1e-10f) into.Add(p);
        }
    }

    /// <summary>Plate space to board space: rotate by the plate's rotation, then move to its position.</summary>
    public static Vector2 ToBoard(LevelPlate plate, Vector2 local)
    {
        float a = plate.rotation * MathF.PI / 180f;
        float c = MathF.Cos(a), s = MathF.Sin(a);
        return new Vector2(plate.x + c * local.X - s * local.Y, plate.y + s * local.X + c * local.Y);
    }

    public static Vector2 ToPlate(LevelPlate plate, Vector2 board)
    {
        float a = -plate.rotation * MathF.PI / 180f;
        float c = MathF.Cos(a), s = MathF.Sin(a);
        var d = board - new Vector2(plate.x, plate.y);
        return new Vector2(c * d.X - s * d.Y, s * d.X + c * d.Y);
    }

    /// <summary>Signed distance from a board-space point to a plate's outline.</summary>
    public static float SignedDistanceOnBoard(LevelPlate plate, Vector2 board) => SignedDistance(plate.shape, ToPlate(plate, board));

    public static Vector2[] BoardOutline(LevelPlate plate) => Outline(plate.shape).Select(p => ToBoard(plate, p)).ToArray();

    public static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        float t = len2 <= 0 ? 0 : Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0, 1);
        return Vector2.Distance(p, a + ab * t);
    }

    public static bool PointInPolygon(Vector2 p, IReadOnlyList<Vector2> poly)
    {
        bool inside = false;
        for (int i = 0, j = poly.Count - 1; i < poly.Count; j = i++)
        {
            var a = poly[i];
            var b = poly[j];
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X)
                inside = !inside;
        }
        return inside;
    }

    public static float SignedArea(IReadOnlyList<Vector2> poly)
    {
        float area = 0;
        for (int i = 0, j = poly.Count - 1; i < poly.Count; j = i++)
            area += poly[j].X * poly[i].Y - poly[i].X * poly[j].Y;
        return 0.5f * area;
    }

    /// <summary>True when two simple polygons share interior area (edges crossing, or one inside the other). Touching edges do not count.</summary>
    public static bool PolygonsOverlap(IReadOnlyList<Vector2> a, IReadOnlyList<Vector2> b)
    {
        if (a.Count < 3 || b.Count < 3) return false;
        // Outlines whose bounds lie clearly apart can neither cross nor hold one another.
        if (Apart(a, b)) return false;
        for (int i = 0; i < a.Count; i++)
        {
            var a1 = a[i];
            var a2 = a[(i + 1) % a.Count];
            for (int j = 0; j < b.Count; j++)
                if (SegmentsCross(a1, a2, b[j], b[(j + 1) % b.Count])) return true;
        }
        // No crossing edges: the outlines are apart, touching, or one lies inside the other.
        foreach (var v in a) if (StrictlyInside(v, b)) return true;
        foreach (var v in b) if (StrictlyInside(v, a)) return true;
        return false;
    }

    private static bool Apart(IReadOnlyList<Vector2> a, IReadOnlyList<Vector2> b)
    {
        const float gap = 1e-3f;
        Bounds(a, out var amin, out var amax);
        Bounds(b, out var bmin, out var bmax);
        return amax.X < bmin.X - gap || bmax.X < amin.X - gap || amax.Y < bmin.Y - gap || bmax.Y < amin.Y - gap;
    }

    private static void Bounds(IReadOnlyList<Vector2> poly, out Vector2 min, out Vector2 max)
    {
        min = max = poly[0];
        for (int i = 1; i < poly.Count; i++)
        {
            min = Vector2.Min(min, poly[i]);
            max = Vector2.Max(max, poly[i]);
        }
    }

    private static bool StrictlyInside(Vector2 p, IReadOnlyList<Vector2> poly)
    {
        if (!PointInPolygon(p, poly)) return false;
        for (int i = 0; i < poly.Count; i++)
            if (DistanceToSegment(p, poly[i], poly[(i + 1) % poly.Count]) < 1e-4f) return false;
        return true;
    }

    /// <summary>Proper crossing: each segment's ends lie strictly on both sides of the other.</summary>
    private static bool SegmentsCross(Vector2 p1, Vector2 p2, Vector2 q1, Vector2 q2)
    {
        const float eps = 1e-6f;
        float d1 = Cross(q2 - q1, p1 - q1), d2 = Cross(q2 - q1, p2 - q1);
        float d3 = Cross(p2 - p1, q1 - p1), d4 = Cross(p2 - p1, q2 - p1);
        return (d1 > eps && d2 < -eps || d1 < -eps && d2 > eps) && (d3 > eps && d4 < -eps || d3 < -eps && d4 > eps);
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;
}
