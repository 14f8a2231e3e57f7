using System.Numerics;
using Torvik.Platform;

namespace Torvik;

/// <summary>
/// How plate bombs, keys and saws are drawn, each at least the size of a screw head so it reads at a
/// glance: a bomb is a round black bomb with a fuse and a spark; a key is a gold key; a saw's blade
/// waits at the start of its cut line, the line is a dashed guide along a steel strap riveted to the
/// board at both ends (what holds the plate), and a small gear marks the spot that plates must clear
/// before the saw starts.
/// </summary>
public static class DeviceLook
{
    private static readonly Color BombBody = Color.FromHex("#2B2F3A");
    private static readonly Color BombRim = Color.FromHex("#11131A");
    private static readonly Color BombSpark = Color.FromHex("#FFD23F");
    public static readonly Color BombWarning = Color.FromHex("#E5323B");
    private static readonly Color FuseColour = Color.FromHex("#A07A4E");
    public static readonly Color KeyGold = Color.FromHex("#FFC531");
    private static readonly Color KeyRim = Color.FromHex("#A87400");
    public static readonly Color BladeSteel = Color.FromHex("#C9D1DC");
    private static readonly Color BladeRim = Color.FromHex("#5E6878");
    public static readonly Color StrapSteel = Color.FromHex("#8E99A8");
    private static readonly Color StrapRim = Color.FromHex("#4F5966");
    public static readonly Color CutRed = Color.FromHex("#E0332E");

    /// <summary>Radius of a plate bomb's body.</summary>
    public const float BombRadius = 0.32f;
    /// <summary>The blade's outer radius (tooth tips).</summary>
    public const float BladeRadius = 0.36f;
    /// <summary>A dash of the cut line and the gap after it, along the line.</summary>
    public const float DashLength = 0.2f, DashGap = 0.13f;

    // Drawn just above the plate and its holes.
    private static (string layer, int order) Above(Plate plate, int extra)
    {
        var r = plate.GetComponent<SpriteRenderer>();
        return r != null ? (r.sortingLayerName, r.sortingOrder + extra) : ("Item", extra);
    }

    /// <summary>A drawn part: on <paramref name="o"/> itself, or on a child of it at a place and turn.</summary>
    private static SpriteRenderer Part(SceneObject o, string name, Vector2 at, float turn, Shape shape, Color colour, string layer, int order)
    {
        var target = name == "" ? o : SceneObject.Create(name, o.transform, o.layer);
        if (name != "")
        {
            target.transform.localPosition = new Vector3(at, 0);
            target.transform.localEulerAngles = new Vector3(0, 0, turn);
        }
        return LevelLook.Draw(target, shape, colour, layer, order, o.name + " " + name);
    }

    /// <summary>
    /// A plate bomb: a round black bomb with a shine, a steel cap, a curved fuse and a twinkling spark
    /// at its end, over a soft red glow, so it reads as a bomb and never as a hole.
    /// </summary>
    public static void PlateBomb(SceneObject bomb, Plate plate)
    {
        var (layer, order) = Above(plate, 2);
        Part(bomb, "", Vector2.Zero, 0, Shape.Circle(BombRadius + 0.1f).WithSoftEdge(0.16f), BombWarning.WithAlpha(0.55f), layer, order);
        Part(bomb, "Body", Vector2.Zero, 0, Shape.Circle(BombRadius).WithOutline(BombRim, 0.035f), BombBody, layer, order);
        Part(bomb, "Shine", new Vector2(-0.12f, 0.12f), -40f, Shape.Capsule(0.17f, 0.09f), new Color(1, 1, 1, 0.55f), layer, order + 1);
        Part(bomb, "Cap", new Vector2(0.2f, 0.2f), -45f, Shape.RoundedRect(0.2f, 0.13f, 0.03f).WithOutline(BombRim, 0.025f), Color.FromHex("#8C96A5"), layer, order + 1);
        // The fuse: three links curling up and to the right from the cap.
        Part(bomb, "Fuse1", new Vector2(0.27f, 0.31f), -30f, Shape.Capsule(0.08f, 0.15f), FuseColour, layer, order);
        Part(bomb, "Fuse2", new Vector2(0.32f, 0.42f), -5f, Shape.Capsule(0.08f, 0.14f), FuseColour, layer, order);
        Part(bomb, "Fuse3", new Vector2(0.31f, 0.52f), 25f, Shape.Capsule(0.08f, 0.13f), FuseColour, layer, order);
        var glow = Part(bomb, "SparkGlow", new Vector2(0.29f, 0.59f), 0, Shape.Circle(0.18f).WithSoftEdge(0.12f), new Color(1f, 0.75f, 0.2f, 0.6f), layer, order + 1);
        var spark = Part(bomb, "Spark", new Vector2(0.29f, 0.59f), 0, Shape.Polygon(Shape.StarPoints(6, 0.15f, 0.065f), 0.012f), BombSpark, layer, order + 2);
        var flicker = bomb.AddComponent<SparkFlicker>();
        flicker.spark = spark;
        flicker.glow = glow;
    }

    /// <summary>A gold key centred on its spot: a ring bow on the left, the shaft and two teeth to the right.</summary>
    public static void Key(SceneObject key)
    {
        const string layer = "Item";
        Part(key, "Bow", new Vector2(-0.24f, 0), 0, Shape.Ring(0.235f, 0.11f).WithOutline(KeyRim, 0.03f), KeyGold, layer, 1);
        Part(key, "Shaft", new Vector2(0.22f, 0), 0, Shape.RoundedRect(0.5f, 0.11f, 0.04f).WithOutline(KeyRim, 0.025f), KeyGold, layer, 1);
        for (int i = 0; i < 2; i++)
            Part(key, "Tooth", new Vector2(0.3f + 0.13f * i, -0.1f), 0, Shape.RoundedRect(0.08f, 0.15f, 0.02f).WithOutline(KeyRim, 0.02f), KeyGold, layer, 1);
    }

    /// <summary>
    /// A saw: the blade waits drawn at the start of its cut line, above the plate it cuts (where it will
    /// run); the line is a red dashed guide over a steel strap with a rivet at each end; a small gear
    /// marks the saw's spot, over whatever lies on it. The strap, the guide and the gear belong to the
    /// line's object and go with it when the cut is done.
    /// </summary>
    public static void Saw(SawController saw, SceneObject bladeSprite, Animation anim, Plate target)
    {
        var (layer, order) = Above(target, 0);
        var blade = LevelLook.Draw(bladeSprite, BladeShape(BladeRadius), BladeSteel, layer, order + SawController.BladeAbovePlate, "sawBlade");

        // The disc spins on its own; the blade object above it is turned along the line while cutting.
        var spin = new AnimationClip(SawController.SawingClip, 0.35f, WrapMode.Loop)
            .AddTrack(bladeSprite.name, AnimatedProperty.RotationZ, new Keyframe(0, 0), new Keyframe(0.35f, -360f));
        anim.AddClip(spin);

        var line = saw.cutLine;
        if (line == null || saw.points is not [{ } start, { } end]) return;
        // The line's ends as its own object holds them; the sprites below draw the line instead.
        line.enabled = false;
        var from = Flat(start.transform.localPosition);
        var to = Flat(end.transform.localPosition);
        blade.transform.position = start.transform.position;
        var guide = line.gameObject;
        var along = to - from;
        float length = along.Length();
        float angle = MathF.Atan2(along.Y, along.X) * 180f / MathF.PI;
        if (length > 0.01f)
        {
            Part(guide, "Strap", (from + to) / 2, angle, Shape.RoundedRect(length, 0.17f, 0.085f).WithOutline(StrapRim, 0.025f), StrapSteel, layer, order + 2);
            var dir = along / length;
            int dashes = Math.Max(1, (int)((length + DashGap) / (DashLength + DashGap)));
            float used = dashes * DashLength + (dashes - 1) * DashGap;
            for (int i = 0; i < dashes; i++)
            {
                var at = from + dir * ((length - used) / 2 + i * (DashLength + DashGap) + DashLength / 2);
                Part(guide, "Dash", at, angle, Shape.Capsule(DashLength, 0.07f), CutRed, layer, order + 3);
            }
        }
        foreach (var rivet in new[] { from, to })
            Part(guide, "Rivet", rivet, 0, Shape.Circle(0.09f).WithOutline(StrapRim, 0.03f), BladeSteel, layer, order + 3);
        var spot = guide.transform.InverseTransformPoint(saw.transform.position);
        Part(guide, "Gear", Flat(spot), 0, BladeShape(0.2f), StrapSteel, "Item", 0);
        Part(guide, "GearHub", Flat(spot), 0, Shape.Circle(0.065f), CutRed, "Item", 0);
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    /// <summary>A toothed disc of this outer radius with a hole in the middle.</summary>
    private static Shape BladeShape(float radius)
    {
        const int teeth = 14;
        var pts = new Vector2[teeth * 2];
        for (int i = 0; i < pts.Length; i++)
        {
            float a = MathF.PI * 2 * i / pts.Length;
            float rad = i % 2 == 0 ? radius : radius * 0.79f;
            pts[i] = new Vector2(MathF.Cos(a), MathF.Sin(a)) * rad;
        }
        return Shape.Polygon(pts).WithOutline(BladeRim, radius * 0.09f).WithHole(Vector2.Zero, radius * 0.2f);
    }
}

/// <summary>
/// A fuse's spark: it rests, and every <see cref="Period"/> seconds it twinkles (bigger and orange, then
/// small and pale, a few frames each). A board at rest is drawn again only at those moments.
/// </summary>
public sealed class SparkFlicker : Behaviour
{
    public const float Period = 1.6f;
    public const float StepSeconds = 0.12f;
    private static readonly Color[] Colours = { Color.FromHex("#FFD23F"), Color.FromHex("#FF8A1F"), Color.FromHex("#FFF1A8") };
    private static readonly float[] Sizes = { 1f, 1.25f, 0.8f };
    public SpriteRenderer? spark;
    public SpriteRenderer? glow;
    private int shown = -1;

    protected override void Update()
    {
        if (!spark.Live()) return;
        float t = (float)(engine.Time.time % Period);
        int step = t < StepSeconds ? 1 : t < 2 * StepSeconds ? 2 : 0;
        if (step == shown) return;
        shown = step;
        spark.color = Colours[step];
        float s = Sizes[step];
        spark.transform.localScale = new Vector3(s, s, 1);
        spark.transform.localEulerAngles = new Vector3(0, 0, 30f * step);
        if (glow.Live()) glow.transform.localScale = new Vector3(0.8f + 0.3f * s, 0.8f + 0.3f * s, 1);
    }
}
