using System.Numerics;
using Torvik.Platform;
using static Torvik.InterfaceKit;

namespace Torvik;

/// <summary>
/// Draws a piece of board into an interface rectangle exactly as the board draws it: the level
/// builder builds a small level, dormant (under an inactive holder: nothing in it wakes, moves or
/// is drawn), and each of its drawn parts becomes an image of the same shape, colour, place, turn
/// and drawing order, scaled to fit; the level is then thrown away (at the end of the frame).
/// </summary>
public static class DevicePicture
{
    /// <summary>Draws the level in <paramref name="levelJson"/> centred in <paramref name="area"/>, fitted to <paramref name="size"/> (reference units).</summary>
    public static void Board(Transform area, Vector2 size, string levelJson)
    {
        var level = LevelFormat.Parse(levelJson, "picture.json", out var error)
                    ?? throw new InvalidOperationException("a card's picture does not read: " + error);
        var holder = new SceneObject("DevicePicture");
        holder.SetActive(false);
        try
        {
            var root = LevelBuilder.Build(level, holder.transform, "picture");
            var parts = Drawn(root, holder);
            if (parts.Count == 0) return;
            var (min, max) = Bounds(parts);
            float ppu = MathF.Min(size.X / (max.X - min.X), size.Y / (max.Y - min.Y));
            var centre = (min + max) / 2;
            foreach (var r in parts) Copy(area, r, centre, ppu);
        }
        finally
        {
            SceneObject.Destroy(holder);
        }
    }

    /// <summary>The renderers that show (their objects up to the holder active, enabled, not clear), in drawing order.</summary>
    private static List<SpriteRenderer> Drawn(SceneObject root, SceneObject holder)
    {
        bool Shown(SpriteRenderer r)
        {
            if (!r.enabled || r.color.a <= 0 || r.sprite?.shape == null) return false;
            for (var t = r.transform; t != null && t != holder.transform; t = t.parent)
                if (!t.gameObject.activeSelf) return false;
            return true;
        }
        return root.GetComponentsInChildren<SpriteRenderer>(true).Where(Shown)
            .Select((r, i) => (r, i)).OrderBy(x => x.r.sortingLayerValue).ThenBy(x => x.r.sortingOrder).ThenBy(x => x.i)
            .Select(x => x.r).ToList();
    }

    private static (Vector2 min, Vector2 max) Bounds(List<SpriteRenderer> parts)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var r in parts)
        {
            var b = r.bounds;
            min = Vector2.Min(min, b.min);
            max = Vector2.Max(max, b.max);
        }
        return (min, max);
    }

    /// <summary>One drawn part as an image: the shape's box placed and turned as the part is in the world.</summary>
    private static void Copy(Transform area, SpriteRenderer r, Vector2 centre, float ppu)
    {
        var shape = r.sprite!.shape!;
        var m = r.transform.localToWorldMatrix;
        var ax = new Vector2(m.M11, m.M12);
        var ay = new Vector2(m.M21, m.M22);
        float angle = MathF.Atan2(ax.Y, ax.X);
        var k = r.size / r.sprite.size * new Vector2(ax.Length(), ay.Length());
        // The image centres the shape's box; the renderer places the shape's own origin.
        var boxCentre = (shape.min + shape.max) / 2 * k;
        float c = MathF.Cos(angle), s = MathF.Sin(angle);
        var at = new Vector2(m.M41, m.M42) + new Vector2(boxCentre.X * c - boxCentre.Y * s, boxCentre.X * s + boxCentre.Y * c);
        var o = Node(area, r.gameObject.name);
        Place(o, Center, (at - centre) * ppu, shape.size * k * ppu);
        o.transform.localEulerAngles = new Vector3(0, 0, angle * 180f / MathF.PI);
        var image = o.AddComponent<Image>();
        image.sprite = r.sprite;
        image.color = r.color;
    }
}
