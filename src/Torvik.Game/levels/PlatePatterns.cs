using System.Numerics;
using Torvik.Platform;

namespace Torvik;

/// <summary>
/// The patterns option: every palette hue has a glyph of its own (dot, triangle, square, diamond,
/// plus, star, ring, double bar), strewn over the plates of that hue clear of their edges and holes,
/// so plates can be told apart without relying on colour. The glyphs are built with
/// the plate and shown only while the option is on.
/// </summary>
public static class PlatePatterns
{
    public const float Spacing = 0.85f;
    public const float GlyphRadius = 0.16f;
    /// <summary>A glyph keeps this far inside the plate's outline and this far from the centre of a hole.</summary>
    public const float EdgeClearance = 0.2f;
    public const float HoleClearance = 0.43f;

    private static readonly Shape?[] glyphs = new Shape?[8];

    /// <summary>The glyph of palette hue <paramref name="index"/>.</summary>
    public static Shape Glyph(int index)
    {
        index = ((index % glyphs.Length) + glyphs.Length) % glyphs.Length;
        return glyphs[index] ??= Make(index);
    }

    private static Shape Make(int index)
    {
        float r = GlyphRadius;
        return index switch
        {
            0 => Shape.Circle(r * 0.8f),
            1 => Shape.Polygon(Regular(3, r * 1.1f, 90f), 0.02f),
            2 => Shape.RoundedRect(r * 1.5f, r * 1.5f, 0.03f),
            3 => Shape.Polygon(Regular(4, r * 1.05f, 90f), 0.02f),
            4 => Shape.Polygon(Plus(r * 1.05f, r * 0.36f), 0.01f),
            5 => Shape.Polygon(Shape.StarPoints(5, r * 1.15f, r * 0.5f), 0.01f),
            6 => Shape.Ring(r * 0.95f, r * 0.38f),
            _ => Shape.Polygon(Bars(r * 1.1f, r * 0.3f, r * 0.42f), 0.01f),
        };
    }

    private static Vector2[] Regular(int n, float r, float startDeg)
    {
        var pts = new Vector2[n];
        for (int i = 0; i < n; i++)
        {
            float a = (startDeg + 360f * i / n) * MathF.PI / 180f;
            pts[i] = new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        return pts;
    }

    private static Vector2[] Plus(float half, float arm) => new[]
    {
        new Vector2(-arm, half), new Vector2(arm, half), new Vector2(arm, arm), new Vector2(half, arm),
        new Vector2(half, -arm), new Vector2(arm, -arm), new Vector2(arm, -half), new Vector2(-arm, -half),
        new Vector2(-arm, -arm), new Vector2(-half, -arm), new Vector2(-half, arm), new Vector2(-arm, arm),
    };

    // Two horizontal bars ("="), as one outline joined by a hairline at the left end.
    private static Vector2[] Bars(float half, float thick, float gap) => new[]
    {
        new Vector2(-half, gap / 2 + thick), new Vector2(half, gap / 2 + thick), new Vector2(half, gap / 2),
        new Vector2(-half + 0.01f, gap / 2), new Vector2(-half + 0.01f, -gap / 2), new Vector2(half, -gap / 2),
        new Vector2(half, -gap / 2 - thick), new Vector2(-half, -gap / 2 - thick),
    };

    /// <summary>
    /// Where the glyphs of a plate go, in plate space: the points of a fine grid that keep clear of the
    /// plate's edge and holes, taken in reading order, each at least <see cref="Spacing"/> from those
    /// taken before (between two holes of a bar, say, or over the open parts of a broad plate).
    /// </summary>
    public static List<Vector2> Spots(LevelPlate p)
    {
        var spots = new List<Vector2>();
        float reach = LevelGeometry.Reach(p.shape);
        if (!float.IsFinite(reach)) return spots;
        const float step = 0.1f;
        int n = (int)MathF.Ceiling(reach / step);
        for (int j = n; j >= -n; j--)
        for (int i = -n; i <= n; i++)
        {
            var at = new Vector2(i * step, j * step);
            if (!Clear(p, at)) continue;
            bool apart = true;
            foreach (var s in spots)
                if (Vector2.DistanceSquared(s, at) < Spacing * Spacing) { apart = false; break; }
            if (apart) spots.Add(at);
        }
        return spots;
    }

    /// <summary>
    /// For a plate too small for a glyph of full size (a cap around its one hole): the point that keeps
    /// furthest from both its edge and its holes, with the room a glyph has there (its radius), or none.
    /// </summary>
    public static (Vector2 at, float room)? SmallSpot(LevelPlate p)
    {
        float reach = LevelGeometry.Reach(p.shape);
        if (!float.IsFinite(reach)) return null;
        (Vector2, float)? best = null;
        for (float y = -reach; y <= reach; y += 0.05f)
        for (float x = -reach; x <= reach; x += 0.05f)
        {
            var at = new Vector2(x, y);
            float room = -LevelGeometry.SignedDistance(p.shape, at);
            foreach (var h in p.holes) room = MathF.Min(room, Vector2.Distance(at, new Vector2(h.x, h.y)) - BoardMetrics.PlateHoleDrawRadius - 0.03f);
            if (room > 0.06f && (best == null || room > best.Value.Item2)) best = (at, room);
        }
        return best;
    }

    private static bool Clear(LevelPlate p, Vector2 at)
        => LevelGeometry.SignedDistance(p.shape, at) <= -EdgeClearance
           && p.holes.All(h => Vector2.Distance(at, new Vector2(h.x, h.y)) >= HoleClearance);

    /// <summary>The plate's glyphs under one inactive object (shown by the option).</summary>
    public static SceneObject Build(Transform plate, LevelPlate p, Color fill, int hue, int order)
    {
        var root = SceneObject.Create("Pattern", plate, 0);
        // Light glyphs on dark plates, dark ones on light plates.
        float luminance = 0.2126f * fill.r + 0.7152f * fill.g + 0.0722f * fill.b;
        var ink = luminance > 0.55f ? new Color(0.1f, 0.12f, 0.2f, 0.42f) : new Color(1f, 1f, 1f, 0.55f);
        var sprite = Sprite.FromShape(Glyph(hue), "pattern glyph");
        var spots = Spots(p).Select(at => (at, scale: 1f)).ToList();
        if (spots.Count == 0 && SmallSpot(p) is var (small, room))
            spots.Add((small, MathF.Min(1f, room / (GlyphRadius * 1.15f))));
        foreach (var (at, scale) in spots)
        {
            var g = SceneObject.Create("Glyph", root.transform, 0);
            g.transform.localPosition = new Vector3(at, 0);
            g.transform.localScale = new Vector3(scale, scale, 1);
            var sr = g.AddComponent<SpriteRenderer>();
            sr.sprite = sprite;
            sr.color = ink;
            sr.sortingLayerName = "Plate";
            sr.sortingOrder = order;
        }
        root.SetActive(false);
        return root;
    }
}
