using System.Numerics;
using Torvik.Platform;

namespace Torvik;

/// <summary>How plate bombs, keys, saws and their cut lines are drawn.</summary>
public static class DeviceLook
{
    private static readonly Color BombBody = Color.FromHex("#2B2F3A");
    private static readonly Color BombRim = Color.FromHex("#11131A");
    private static readonly Color BombSpark = Color.FromHex("#FF5A3C");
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

    public static void PlateBomb(SceneObject bomb, Plate plate)
    {
        var (layer, order) = Above(plate, 2);
        var body = bomb.AddComponent<SpriteRenderer>();
        body.sprite = Sprite.FromShape(Shape.Circle(0.24f).WithOutline(BombRim, 0.04f), "plateBomb");
        body.color = BombBody;
        body.sortingLayerName = layer;
        body.sortingOrder = order;

        var fuse = SceneObject.Create("Fuse", bomb.transform, bomb.layer);
        fuse.transform.localPosition = new Vector3(0.13f, 0.2f, 0);
        fuse.transform.localEulerAngles = new Vector3(0, 0, -35f);
        var fr = fuse.AddComponent<SpriteRenderer>();
        fr.sprite = Sprite.FromShape(Shape.Capsule(0.08f, 0.2f), "fuse");
        fr.color = Color.FromHex("#8A6A45");
        fr.sortingLayerName = layer;
        fr.sortingOrder = order;

        var spark = SceneObject.Create("Spark", bomb.transform, bomb.layer);
        spark.transform.localPosition = new Vector3(0.2f, 0.3f, 0);
        var sr = spark.AddComponent<SpriteRenderer>();
        sr.sprite = Sprite.FromShape(Shape.Circle(0.07f), "spark");
        sr.color = BombSpark;
        sr.sortingLayerName = layer;
        sr.sortingOrder = order + 1;

        var shine = SceneObject.Create("Shine", bomb.transform, bomb.layer);
        shine.transform.localPosition = new Vector3(-0.08f, 0.08f, 0);
        var hr = shine.AddComponent<SpriteRenderer>();
        hr.sprite = Sprite.FromShape(Shape.Circle(0.06f), "shine");
        hr.color = new Color(1, 1, 1, 0.45f);
        hr.sortingLayerName = layer;
        hr.sortingOrder = order + 1;
    }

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
