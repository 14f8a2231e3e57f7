using System.Numerics;
using Torvik.Platform;

namespace Torvik;

/// <summary>How plate bombs, keys, saws and their cut lines are drawn.</summary>
public static class DeviceLook
{
    private static readonly Color BombBody = Color.FromHex("#2B2F3A");
    private static readonly Color BombRim = Color.FromHex("#11131A");
    private static readonly Color BombSpark = Color.FromHex("#FFD23F");
    private static readonly Color KeyGold = Color.FromHex("#FFC531");
    private static readonly Color KeyRim = Color.FromHex("#A87400");
    private static readonly Color BladeSteel = Color.FromHex("#C9D1DC");
    private static readonly Color BladeRim = Color.FromHex("#5E6878");
    private static readonly Color CutRed = new(0.88f, 0.2f, 0.18f, 0.9f);

    /// <summary>Where a saw waits before it starts: on the board, under every plate.</summary>
    public const string WaitingBladeLayer = "Board";
    public const int WaitingBladeOrder = 50;

    // Drawn just above the plate and its holes.
    private static (string layer, int order) Above(Plate plate, int extra)
    {
        var r = plate.GetComponent<SpriteRenderer>();
        return r != null ? (r.sortingLayerName, r.sortingOrder + extra) : ("Item", extra);
    }

    /// <summary>
    /// A plate bomb: a round black bomb in a red warning ring with a shine, a steel cap, a curved fuse
    /// and a twinkling spark at its end, so it reads as a bomb and never as a hole.
    /// </summary>
    public static void PlateBomb(SceneObject bomb, Plate plate)
    {
        var (layer, order) = Above(plate, 2);
        SpriteRenderer Part(string name, Vector2 at, float turn, Shape shape, Color colour, int extra)
        {
            var o = name == "" ? bomb : SceneObject.Create(name, bomb.transform, bomb.layer);
            if (name != "")
            {
                o.transform.localPosition = new Vector3(at, 0);
                o.transform.localEulerAngles = new Vector3(0, 0, turn);
            }
            var r = o.AddComponent<SpriteRenderer>();
            r.sprite = Sprite.FromShape(shape, "plateBomb " + name);
            r.color = colour;
            r.sortingLayerName = layer;
            r.sortingOrder = order + extra;
            return r;
        }
        Part("", Vector2.Zero, 0, Shape.Circle(0.26f), BombWarning, 0);
        Part("Body", Vector2.Zero, 0, Shape.Circle(0.21f), BombBody, 0);
        Part("Shine", new Vector2(-0.08f, 0.08f), -40f, Shape.Capsule(0.13f, 0.07f), new Color(1, 1, 1, 0.55f), 1);
        Part("Cap", new Vector2(0.15f, 0.15f), -45f, Shape.RoundedRect(0.16f, 0.1f, 0.025f).WithOutline(BombRim, 0.02f), Color.FromHex("#8C96A5"), 1);
        // The fuse: three short links curling up and to the right.
        Part("Fuse1", new Vector2(0.22f, 0.25f), -30f, Shape.Capsule(0.05f, 0.11f), FuseColour, 0);
        Part("Fuse2", new Vector2(0.26f, 0.33f), -5f, Shape.Capsule(0.05f, 0.1f), FuseColour, 0);
        Part("Fuse3", new Vector2(0.25f, 0.41f), 25f, Shape.Capsule(0.05f, 0.09f), FuseColour, 0);
        var glow = Part("SparkGlow", new Vector2(0.23f, 0.47f), 0, Shape.Circle(0.12f).WithSoftEdge(0.1f), new Color(1f, 0.75f, 0.2f, 0.55f), 1);
        var spark = Part("Spark", new Vector2(0.23f, 0.47f), 0, Shape.Polygon(Shape.StarPoints(6, 0.1f, 0.045f), 0.01f), BombSpark, 2);
        var flicker = bomb.AddComponent<SparkFlicker>();
        flicker.spark = spark;
        flicker.glow = glow;
    }

    private static readonly Color BombWarning = Color.FromHex("#E5323B");
    private static readonly Color FuseColour = Color.FromHex("#A07A4E");

    public static void Key(SceneObject key)
    {
        var bow = key.AddComponent<SpriteRenderer>();
        bow.sprite = Sprite.FromShape(Shape.Ring(0.14f, 0.07f).WithOutline(KeyRim, 0.025f), "keyBow");
        bow.color = KeyGold;
        bow.sortingLayerName = "Item";
        bow.sortingOrder = 1;

        var shaft = SceneObject.Create("Shaft", key.transform, key.layer);
        shaft.transform.localPosition = new Vector3(0.29f, 0, 0);
        var sr = shaft.AddComponent<SpriteRenderer>();
        sr.sprite = Sprite.FromShape(Shape.RoundedRect(0.34f, 0.07f, 0.03f), "keyShaft");
        sr.color = KeyGold;
        sr.sortingLayerName = "Item";
        sr.sortingOrder = 1;

        for (int i = 0; i < 2; i++)
        {
            var tooth = SceneObject.Create("Tooth", key.transform, key.layer);
            tooth.transform.localPosition = new Vector3(0.34f + 0.1f * i, -0.06f, 0);
            var tr = tooth.AddComponent<SpriteRenderer>();
            tr.sprite = Sprite.FromShape(Shape.RoundedRect(0.06f, 0.1f, 0.015f), "keyTooth");
            tr.color = KeyGold;
            tr.sortingLayerName = "Item";
            tr.sortingOrder = 1;
        }
    }

    public static void Saw(SawController saw, SceneObject bladeSprite, Animation anim, Plate target)
    {
        var r = bladeSprite.AddComponent<SpriteRenderer>();
        r.sprite = Sprite.FromShape(BladeShape(), "sawBlade");
        r.color = BladeSteel;
        r.sortingLayerName = WaitingBladeLayer;
        r.sortingOrder = WaitingBladeOrder;

        // The disc spins on its own; the blade object above it is turned along the line while cutting.
        var spin = new AnimationClip(SawController.SawingClip, 0.35f, WrapMode.Loop)
            .AddTrack(bladeSprite.name, AnimatedProperty.RotationZ, new Keyframe(0, 0), new Keyframe(0.35f, -360f));
        anim.AddClip(spin);

        if (saw.cutLine != null)
        {
            var (layer, order) = Above(target, 3);
            var line = saw.cutLine;
            line.startWidth = line.endWidth = 0.06f;
            line.color = CutRed;
            line.useWorldSpace = true;
            line.sortingLayerName = layer;
            line.sortingOrder = order;
        }
    }

    private static Shape BladeShape()
    {
        const int teeth = 14;
        var pts = new Vector2[teeth * 2];
        for (int i = 0; i < pts.Length; i++)
        {
            float a = MathF.PI * 2 * i / pts.Length;
            float rad = i % 2 == 0 ? 0.34f : 0.27f;
            pts[i] = new Vector2(MathF.Cos(a), MathF.Sin(a)) * rad;
        }
        return Shape.Polygon(pts).WithOutline(BladeRim, 0.03f).WithHole(Vector2.Zero, 0.07f);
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
