using System.Numerics;
using Torvik.Platform;
using Torvik.Platform.Testing;

namespace Torvik.Platform.Tests;

/// <summary>Small scene pieces for the physics tests.</summary>
internal static class PhysicsFixtures
{
    public const int Default = 0, Hidden = 2, Hole = 6, Plate1 = 7, Plate2 = 8, Tap = 15;

    /// <summary>
    /// A board-like table for the tests: holes and taps meet nothing, a plate layer meets itself and
    /// layer 0, layer 0 meets itself and the plate layers, and layer 2 is hidden from queries.
    /// Sorting layers Background, Default, Board, Plate, Screw, Item, Effect, UI, by default Default.
    /// </summary>
    public static readonly LayerTable Layers = new(
        new Dictionary<int, string>
        {
            [Default] = "Open", [Hidden] = "Hidden", [Hole] = "Hole", [Tap] = "Tap",
            [7] = "Plate1", [8] = "Plate2", [9] = "Plate3", [10] = "Plate4", [11] = "Plate5", [12] = "Plate6", [13] = "Plate7", [14] = "Plate8",
        },
        (a, b) =>
        {
            if (a is Hole or Tap || b is Hole or Tap) return false;
            bool pa = IsPlate(a), pb = IsPlate(b);
            if (pa || pb) return pa && pb ? a == b : (pa ? b : a) == Default;
            if (a == Default || b == Default) return a == b;
            return true;
        },
        new[] { "Background", "Default", "Board", "Plate", "Screw", "Item", "Effect", "UI" },
        "Default",
        hiddenFromQueries: 1 << Hidden);

    public static bool IsPlate(int layer) => layer >= 7 && layer <= 14;

    public static SceneObject Obj(string name, float x, float y, int layer = Default, float angle = 0f, Transform? parent = null)
    {
        var o = SceneObject.Create(name, parent, layer);
        o.transform.localPosition = new Vector3(x, y, 0);
        if (angle != 0) o.transform.localEulerAngles = new Vector3(0, 0, angle);
        return o;
    }

    public static Rigidbody2D Body(SceneObject o, RigidbodyType2D type = RigidbodyType2D.Dynamic, float mass = 1f)
    {
        var rb = o.AddComponent<Rigidbody2D>();
        rb.bodyType = type;
        rb.mass = mass;
        return rb;
    }

    public static BoxCollider2D Box(SceneObject o, float w, float h, bool trigger = false)
    {
        var c = o.AddComponent<BoxCollider2D>();
        c.size = new Vector2(w, h);
        c.isTrigger = trigger;
        return c;
    }

    public static CircleCollider2D Circle(SceneObject o, float r, bool trigger = false)
    {
        var c = o.AddComponent<CircleCollider2D>();
        c.radius = r;
        c.isTrigger = trigger;
        return c;
    }

    public static Vector2 Pos(SceneObject o) => new(o.transform.position.X, o.transform.position.Y);

    /// <summary>A plate hanging from a static screw by a hinge at the screw's origin.</summary>
    public static (Rigidbody2D plate, HingeJoint2D hinge) HingedPlate(float screwX, float screwY, float plateX, float plateY, int layer = Plate1)
    {
        var screw = Obj("screw", screwX, screwY, Tap);
        Body(screw, RigidbodyType2D.Static);
        var plateObj = Obj("plate", plateX, plateY, layer);
        var plate = Body(plateObj);
        Box(plateObj, 3f, 0.5f);
        var hinge = screw.AddComponent<HingeJoint2D>();
        hinge.connectedBody = plate;
        return (plate, hinge);
    }
}

/// <summary>Records the contact moments it is told about.</summary>
internal sealed class ContactRecorder : Behaviour
{
    public readonly List<Collider2D> Triggers = new();
    public readonly List<Collision2D> Collisions = new();
    protected internal override void OnTriggerEnter2D(Collider2D other) => Triggers.Add(other);
    protected internal override void OnCollisionEnter2D(Collision2D collision) => Collisions.Add(collision);
}
