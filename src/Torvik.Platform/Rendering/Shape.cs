using System.Numerics;

namespace Torvik.Platform;

public enum ShapeKind { RoundedRect, Circle, Ring, Capsule, Polygon }

/// <summary>A circular hole cut out of a shape, in the shape's local units.</summary>
public readonly record struct ShapeHole(Vector2 center, float radius);

/// <summary>
/// A filled outline described as geometry, in world units at scale 1, centred on the local origin
/// (polygons keep their own coordinates). Optional rim (drawn inside the edge, also around holes)
/// and circular holes. Shapes are immutable: the With* methods return new shapes, so a renderer can
/// cache a rasterised picture per shape.
/// </summary>
public sealed class Shape
{
    private static int nextId;
    private readonly ShapeHole[] holes;
    private readonly Vector2[] points;
    private readonly Vector2[] outline; // the polygon with its corners rounded

    public int id { get; }
    public ShapeKind kind { get; }
    public float width { get; }
    public float height { get; }
    /// <summary>Corner radius (rounded rectangle, polygon) or radius (circle, outer radius of a ring).</summary>
    public float radius { get; }
    public float thickness { get; }
    public Color outlineColor { get; }
    public float outlineWidth { get; }
    /// <summary>Width of a blurred edge (world units), centred on the outline; 0 is a crisp edge. Soft shapes draw no rim.</summary>
    public float softness { get; }
    public IReadOnlyList<ShapeHole> Holes => holes;
    public IReadOnlyList<Vector2> Points => points;
    public Vector2 min { get; }
    public Vector2 max { get; }
    public Vector2 size => max - min;

    private Shape(ShapeKind kind, float width, float height, float radius, float thickness, Vector2[] points,
        Color outlineColor, float outlineWidth, ShapeHole[] holes, float softness = 0f)
    {
        id = Interlocked.Increment(ref nextId);
        this.kind = kind;
        this.width = width;
        this.height = height;
        this.radius = radius;
        this.thickness = thickness;
        this.points = points;
        this.outlineColor = outlineColor;
        this.outlineWidth = Math.Max(0, outlineWidth);
        this.holes = holes;
        this.softness = Math.Max(0, softness);
        outline = kind == ShapeKind.Polygon ? RoundCorners(points, radius) : Array.Empty<Vector2>();
        (min, max) = ComputeBounds();
        // The blur reaches half its width beyond the outline.
        min -= new Vector2(this.softness / 2);
        max += new Vector2(this.softness / 2);
    }

    public static Shape RoundedRect(float width, float height, float radius = 0f)
    {
        width = Math.Max(0, width); height = Math.Max(0, height);
        radius = Math.Clamp(radius, 0, Math.Min(width, height) / 2);
        return new Shape(ShapeKind.RoundedRect, width, height, radius, 0, Array.Empty<Vector2>(), Color.clear, 0, Array.Empty<ShapeHole>());
    }

    public static Shape Circle(float radius)
    {
        radius = Math.Max(0, radius);
        return new Shape(ShapeKind.Circle, radius * 2, radius * 2, radius, 0, Array.Empty<Vector2>(), Color.clear, 0, Array.Empty<ShapeHole>());
    }

    /// <summary>A ring of outer radius <paramref name="radius"/> and the given band thickness.</summary>
    public static Shape Ring(float radius, float thickness)
    {
        radius = Math.Max(0, radius);
        thickness = Math.Clamp(thickness, 0, radius);
        return new Shape(ShapeKind.Ring, radius * 2, radius * 2, radius, thickness, Array.Empty<Vector2>(), Color.clear, 0, Array.Empty<ShapeHole>());
    }

    /// <summary>A stadium: a rectangle whose shorter sides are half circles.</summary>
    public static Shape Capsule(float width, float height)
    {
        width = Math.Max(0, width); height = Math.Max(0, height);
        return new Shape(ShapeKind.Capsule, width, height, Math.Min(width, height) / 2, 0, Array.Empty<Vector2>(), Color.clear, 0, Array.Empty<ShapeHole>());
    }

    /// <summary>A star's outline for <see cref="Polygon"/>: <paramref name="tips"/> points, the first straight up.</summary>
    public static Vector2[] StarPoints(int tips, float outer, float inner)
    {
        var pts = new Vector2[tips * 2];
        for (int i = 0; i < pts.Length; i++)
        {
            float r = i % 2 == 0 ? outer : inner;
            float a = MathF.PI / 2 + i * MathF.PI / tips;
            pts[i] = new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
        }
        return pts;
    }

    /// <summary>A polygon (convex or concave, either winding) with optionally rounded corners.</summary>
    public static Shape Polygon(Vector2[] points, float cornerRadius = 0f)
    {
        var pts = points is { Length: >= 3 } ? (Vector2[])points.Clone() : new[] { Vector2.Zero, Vector2.Zero, Vector2.Zero };
        return new Shape(ShapeKind.Polygon, 0, 0, Math.Max(0, cornerRadius), 0, pts, Color.clear, 0, Array.Empty<ShapeHole>());
    }

    public Shape WithOutline(Color color, float width)
        => new(kind, this.width, height, radius, thickness, points, color, width, holes, softness);

    public Shape WithHoles(params ShapeHole[] cut)
        => new(kind, width, height, radius, thickness, points, outlineColor, outlineWidth, holes.Concat(cut ?? Array.Empty<ShapeHole>()).ToArray(), softness);

    /// <summary>The same outline with a blurred edge of this width (world units) and no rim: shadows and glows.</summary>
    public Shape WithSoftEdge(float width)
        => new(kind, this.width, height, radius, thickness, points, Color.clear, 0, holes, width);

    public Shape WithHole(Vector2 center, float holeRadius) => WithHoles(new ShapeHole(center, holeRadius));

    /// <summary>Signed distance from a local point to the edge: negative inside, positive outside, holes count as outside.</summary>
    public float Distance(Vector2 p)
    {
        float d = kind switch
        {
            ShapeKind.Circle => p.Length() - radius,
            ShapeKind.Ring => MathF.Abs(p.Length() - (radius - thickness / 2)) - thickness / 2,
            ShapeKind.RoundedRect or ShapeKind.Capsule => RoundedBox(p, new Vector2(width / 2, height / 2), radius),
            _ => PolygonDistance(p, outline),
        };
        for (int i = 0; i < holes.Length; i++)
            d = MathF.Max(d, holes[i].radius - Vector2.Distance(p, holes[i].center));
        return d;
    }

    public bool Contains(Vector2 p) => Distance(p) <= 0;

    private static float RoundedBox(Vector2 p, Vector2 half, float r)
    {
        var q = Vector2.Abs(p) - half + new Vector2(r, r);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - r;
    }

    private static float PolygonDistance(Vector2 p, Vector2[] v)
    {
        int n = v.Length;
        if (n < 3) return float.MaxValue;
        float d = Vector2.DistanceSquared(p, v[0]);
        float s = 1;
        for (int i = 0, j = n - 1; i < n; j = i, i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            float ee = Vector2.Dot(e, e);
            var b = w - e * (ee > 0 ? Math.Clamp(Vector2.Dot(w, e) / ee, 0, 1) : 0);
            d = MathF.Min(d, Vector2.Dot(b, b));
            bool c1 = p.Y >= v[i].Y, c2 = p.Y < v[j].Y, c3 = e.X * w.Y > e.Y * w.X;
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) s = -s;
        }
        return s * MathF.Sqrt(d);
    }

    /// <summary>Replaces every corner by an arc tangent to both edges (convex and concave corners alike).</summary>
    private static Vector2[] RoundCorners(Vector2[] pts, float r)
    {
        if (r <= 0) return pts;
        var result = new List<Vector2>(pts.Length * 9);
        int n = pts.Length;
        for (int i = 0; i < n; i++)
        {
            var v = pts[i];
            var prev = pts[(i + n - 1) % n];
            var next = pts[(i + 1) % n];
            var d1 = prev - v; var d2 = next - v;
            float l1 = d1.Length(), l2 = d2.Length();
            if (l1 < 1e-6f || l2 < 1e-6f) { result.Add(v); continue; }
            d1 /= l1; d2 /= l2;
            float cos = Math.Clamp(Vector2.Dot(d1, d2), -1, 1);
            float theta = MathF.Acos(cos);
            if (theta < 1e-3f || theta > MathF.PI - 1e-3f) { result.Add(v); continue; }
            float tanHalf = MathF.Tan(theta / 2);
            float t = Math.Min(r / tanHalf, Math.Min(l1, l2) * 0.5f);
            float rr = t * tanHalf;
            var bis = Vector2.Normalize(d1 + d2);
            var center = v + bis * (rr / MathF.Sin(theta / 2));
            var a = v + d1 * t;
            var b = v + d2 * t;
            float angA = MathF.Atan2(a.Y - center.Y, a.X - center.X);
            float angB = MathF.Atan2(b.Y - center.Y, b.X - center.X);
            float sweep = angB - angA;
            while (sweep > MathF.PI) sweep -= 2 * MathF.PI;
            while (sweep < -MathF.PI) sweep += 2 * MathF.PI;
            const int steps = 8;
            for (int k = 0; k <= steps; k++)
            {
                float ang = angA + sweep * k / steps;
                result.Add(center + new Vector2(MathF.Cos(ang), MathF.Sin(ang)) * rr);
            }
        }
        return result.ToArray();
    }

    private (Vector2, Vector2) ComputeBounds()
    {
        if (kind != ShapeKind.Polygon) return (new Vector2(-width / 2, -height / 2), new Vector2(width / 2, height / 2));
        var lo = new Vector2(float.MaxValue); var hi = new Vector2(float.MinValue);
        foreach (var p in points) { lo = Vector2.Min(lo, p); hi = Vector2.Max(hi, p); }
        return (lo, hi);
    }
}

/// <summary>A shape turned into pixels: premultiplied RGBA, rows from the top.</summary>
public sealed class RasterImage
{
    public int width;
    public int height;
    public byte[] rgba = Array.Empty<byte>();
    /// <summary>Where the shape's local origin lies, in pixels from the image's top-left corner.</summary>
    public Vector2 originPixels;
    public float pixelsPerUnit;
}

/// <summary>
/// Rasterises shapes with analytic coverage antialiasing from the signed distance: the fill is white
/// (tinted when drawn), the rim takes its own colour. Pure code, so it is tested headless.
/// </summary>
public static class ShapeRasterizer
{
    public const int MaxTextureSize = 4096;

    public static RasterImage Rasterize(Shape shape, float pixelsPerUnit, int padding = 2)
    {
        var size = shape.size;
        float maxSide = Math.Max(size.X, size.Y);
        if (maxSide * pixelsPerUnit + 2 * padding > MaxTextureSize) pixelsPerUnit = (MaxTextureSize - 2 * padding) / Math.Max(maxSide, 1e-3f);
        pixelsPerUnit = Math.Max(pixelsPerUnit, 1e-3f);
        int w = Math.Max(1, (int)MathF.Ceiling(size.X * pixelsPerUnit) + 2 * padding);
        int h = Math.Max(1, (int)MathF.Ceiling(size.Y * pixelsPerUnit) + 2 * padding);
        var img = new RasterImage
        {
            width = w, height = h, rgba = new byte[w * h * 4], pixelsPerUnit = pixelsPerUnit,
            // Centre the shape's bounds in the image.
            originPixels = new Vector2(w / 2f - (shape.min.X + shape.max.X) / 2 * pixelsPerUnit, h / 2f + (shape.min.Y + shape.max.Y) / 2 * pixelsPerUnit),
        };
        // Rows are independent: a large picture is shared out among the cores (the pixels come out the same).
        if (w * h >= ParallelPixels) Parallel.For(0, h, y => Row(shape, img, y));
        else for (int y = 0; y < h; y++) Row(shape, img, y);
        return img;
    }

    /// <summary>Pictures of at least this many pixels are rasterised on several threads.</summary>
    private const int ParallelPixels = 16384;

    private static void Row(Shape shape, RasterImage img, int y)
    {
        int w = img.width;
        float pixelsPerUnit = img.pixelsPerUnit;
        float inv = 1f / pixelsPerUnit;
        var oc = shape.outlineColor;
        float ow = shape.outlineWidth;
        // A soft edge spreads the step from outside to inside over its width (at least one pixel).
        float blur = Math.Max(1f, shape.softness * pixelsPerUnit);
        var data = img.rgba;
        float ly = (img.originPixels.Y - (y + 0.5f)) * inv;
        for (int x = 0; x < w; x++)
        {
            float lx = (x + 0.5f - img.originPixels.X) * inv;
            float d = shape.Distance(new Vector2(lx, ly)) * pixelsPerUnit;
            float cover = Math.Clamp(0.5f - d / blur, 0, 1);
            if (cover <= 0) continue;
            if (blur > 1) cover = cover * cover * (3 - 2 * cover);
            float fill = ow > 0 ? Math.Clamp(0.5f - (d + ow * pixelsPerUnit), 0, 1) : cover;
            float rim = cover - fill;
            float ra = rim * oc.a;
            float a = fill + ra;
            float r = fill + ra * oc.r, g = fill + ra * oc.g, b = fill + ra * oc.b;
            int i = (y * w + x) * 4;
            data[i] = ToByte(r); data[i + 1] = ToByte(g); data[i + 2] = ToByte(b); data[i + 3] = ToByte(a);
        }
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);
}
