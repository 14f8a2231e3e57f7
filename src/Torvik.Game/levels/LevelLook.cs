using System.Numerics;
using Torvik.Platform;

namespace Torvik;

/// <summary>
/// How a built level looks: a board panel with a drop shadow, holes as dark recesses with a light
/// rim, translucent plates with a darker rim and their holes cut out (drawn by layer, higher above),
/// metallic screw heads with a slot drawn above every plate, and lock and ad icons on locked holes.
/// Sorting: board on "Board", plates on "Plate" (order 10 x layer; a plate's hole rims +1), screws on
/// "Screw", icons on "Item".
/// </summary>
public static class LevelLook
{
    private static readonly Color BoardColor = Color.FromHex("#F3E6D0");
    private static readonly Color BoardRim = Color.FromHex("#C9B48F");
    private static readonly Color Recess = Color.FromHex("#3A3F4B");
    private static readonly Color RecessRim = Color.FromHex("#A9AFB9");
    private static readonly Color Steel = Color.FromHex("#CDD3DB");
    private static readonly Color SteelRim = Color.FromHex("#6F7782");
    private static readonly Color Slot = Color.FromHex("#444A54");

    private static SpriteRenderer Draw(SceneObject o, Shape shape, Color color, string layer, int order, string name)
    {
        var sr = o.AddComponent<SpriteRenderer>();
        sr.sprite = Sprite.FromShape(shape, name);
        sr.color = color;
        sr.sortingLayerName = layer;
        sr.sortingOrder = order;
        return sr;
    }

    private static SceneObject Child(Transform parent, string name, Vector2 at)
    {
        var o = SceneObject.Create(name, parent, 0);
        o.transform.localPosition = new Vector3(at, 0);
        return o;
    }

    private static Color Darker(Color c, float k) => new(c.r * k, c.g * k, c.b * k, 1f);

    public static SpriteRenderer Board(SceneObject panel, LevelBoard board)
    {
        var colour = string.IsNullOrEmpty(board.color) ? BoardColor : Color.FromHex(board.color);
        var shadow = Child(panel.transform, "BoardShadow", new Vector2(0.08f, -0.14f));
        Draw(shadow, Shape.RoundedRect(board.width, board.height, 0.4f), new Color(0.1f, 0.15f, 0.25f, 0.28f), "Board", 0, "board shadow");
        return Draw(panel, Shape.RoundedRect(board.width, board.height, 0.4f).WithOutline(BoardRim, 0.08f), colour, "Board", 1, "board");
    }

    public static void BoardHole(BoardScrewHole hole)
    {
        Draw(hole.gameObject, Shape.Circle(BoardMetrics.BoardHoleRadius - 0.04f).WithOutline(RecessRim, 0.05f), Recess, "Board", 2, "hole");
        var inner = Child(hole.transform, "Depth", new Vector2(0.025f, -0.03f));
        Draw(inner, Shape.Circle(BoardMetrics.BoardHoleRadius - 0.12f), new Color(0.1f, 0.11f, 0.14f, 0.8f), "Board", 3, "hole depth");
        if (hole.isLocked) hole.lockObj = Padlock(hole.transform);
        if (hole.adsLocked) hole.adIcon = AdIcon(hole.transform);
    }

    private static SceneObject Padlock(Transform parent)
    {
        var o = Child(parent, "Lock", new Vector2(0, 0));
        var shackle = Child(o.transform, "Shackle", new Vector2(0, 0.1f));
        Draw(shackle, Shape.Ring(0.11f, 0.045f), Color.FromHex("#8A6A1E"), "Item", 1, "lock shackle");
        Draw(o, Shape.RoundedRect(0.36f, 0.28f, 0.06f).WithOutline(Color.FromHex("#8A6A1E"), 0.03f), Color.FromHex("#F4C542"), "Item", 2, "lock");
        var keyhole = Child(o.transform, "Keyhole", new Vector2(0, -0.01f));
        Draw(keyhole, Shape.Circle(0.04f), Color.FromHex("#5A4410"), "Item", 3, "keyhole");
        return o;
    }

    private static SceneObject AdIcon(Transform parent)
    {
        var o = Child(parent, "AdIcon", Vector2.Zero);
        Draw(o, Shape.RoundedRect(0.46f, 0.32f, 0.08f).WithOutline(Color.white, 0.03f), Color.FromHex("#FF7A2F"), "Item", 1, "ad");
        var play = Child(o.transform, "Play", new Vector2(0.02f, 0));
        Draw(play, Shape.Polygon(new[] { new Vector2(-0.07f, -0.09f), new Vector2(0.1f, 0), new Vector2(-0.07f, 0.09f) }), Color.white, "Item", 2, "ad play");
        return o;
    }

    public static void Plate(Plate plate, LevelPlate p)
    {
        var hex = string.IsNullOrEmpty(p.color) ? LevelColors.ForLayer(p.layer) : p.color;
        var c = Color.FromHex(hex);
        var fill = new Color(c.r, c.g, c.b, MathF.Min(c.a, 0.82f));
        var shape = PlateShape(p.shape).WithOutline(Darker(c, 0.62f), 0.07f)
            .WithHoles(p.holes.Select(h => new ShapeHole(new Vector2(h.x, h.y), BoardMetrics.PlateHoleDrawRadius)).ToArray());
        Draw(plate.gameObject, shape, fill, "Plate", 10 * p.layer, "plate " + p.id);
    }

    private static Shape PlateShape(LevelShape s) => LevelGeometry.NormalType(s.type) switch
    {
        "circle" => Shape.Circle(s.radius),
        "capsule" => Shape.Capsule(s.width, s.height),
        "roundedRect" => Shape.RoundedRect(s.width, s.height, LevelGeometry.RectCornerRadius(s)),
        _ => Shape.Polygon(LevelGeometry.Outline(s), s.cornerRadius),
    };

    public static void PlateHole(PlateScrewHole hole, LevelPlate p)
    {
        var c = Color.FromHex(string.IsNullOrEmpty(p.color) ? LevelColors.ForLayer(p.layer) : p.color);
        Draw(hole.gameObject, Shape.Ring(BoardMetrics.PlateHoleDrawRadius + 0.02f, 0.07f), Darker(c, 0.55f), "Plate", 10 * p.layer + 1, "plate hole");
    }

    public static void Screw(Screw screw, BoltsController bolts)
    {
        var bolt = bolts.trans_Bolts!;
        var shadow = SceneObject.Create("Shadow", screw.transform, 0);
        Draw(shadow, Shape.Circle(BoardMetrics.ScrewHeadRadius), new Color(0, 0, 0, 0.3f), "Screw", 1, "screw shadow");
        shadow.AddComponent<BoltShadow>().bolt = bolt.transform;

        var head = Draw(bolt, Shape.Circle(BoardMetrics.ScrewHeadRadius).WithOutline(SteelRim, 0.045f), Steel, "Screw", 2, "screw head");
        var shine = Child(bolt.transform, "Shine", new Vector2(-0.07f, 0.08f));
        Draw(shine, Shape.Circle(0.09f), new Color(1, 1, 1, 0.55f), "Screw", 3, "screw shine");
        var slot = Child(bolt.transform, "Slot", Vector2.Zero);
        var slotRender = Draw(slot, Shape.RoundedRect(0.34f, 0.075f, 0.035f), Slot, "Screw", 4, "screw slot");
        var cross = Child(bolt.transform, "Cross", Vector2.Zero);
        cross.transform.localEulerAngles = new Vector3(0, 0, 90);
        Draw(cross, Shape.RoundedRect(0.34f, 0.075f, 0.035f), Slot, "Screw", 4, "screw slot");
        screw.screwRender = head;
        bolts.boltRender = head;
        bolts.slotRender = slotRender;
    }
}

/// <summary>The shadow under a bolt: it slides out and grows as the bolt lifts, so a raised bolt reads as raised.</summary>
public sealed class BoltShadow : Behaviour
{
    public Transform? bolt;

    protected override void Update()
    {
        if (bolt == null || !bolt.IsAlive) return;
        float lift = Math.Clamp(bolt.localPosition.Y / 0.1f, 0f, 1.5f);
        transform.localPosition = new Vector3(0.03f + 0.09f * lift, -0.05f - 0.12f * lift, 0);
        float s = 1f + 0.25f * lift;
        transform.localScale = new Vector3(s, s, 1);
    }
}
