using System.Numerics;
using Torvik.Platform;

namespace Torvik;

/// <summary>
/// How a built level looks: a board panel with a drop shadow; holes as dark recesses with a light rim;
/// opaque plates, each with a soft shadow that falls further the higher its layer, a darker rim, a
/// shade that darkens the lower layers a little, and its holes cut through (what lies below shows
/// through them, ringed by the opening's inner edge); metallic screw heads with a slot, drawn above
/// every plate; lock and ad icons on locked holes.
///
/// Sorting: board on "Board"; plates on "Plate" at order 10 x layer (shadow -1, hole rims and
/// pattern glyphs +1, devices +2 and up); screws on "Screw" (the glow of a legal hole and the
/// pointer's highlight at 0, below the screws' shadows); icons on "Item".
/// </summary>
public static class LevelLook
{
    public static readonly Color BoardColor = Color.FromHex("#F2EEE6");
    private static readonly Color BoardRim = Color.FromHex("#C9BDA8");
    private static readonly Color Recess = Color.FromHex("#3A3F4B");
    private static readonly Color RecessRim = Color.FromHex("#A9AFB9");
    private static readonly Color Steel = Color.FromHex("#DCE1E8");
    private static readonly Color SteelRim = Color.FromHex("#6F7782");
    private static readonly Color Slot = Color.FromHex("#444A54");
    private static readonly Color ShadowTint = new(0.09f, 0.1f, 0.18f, 0.34f);
    public static readonly Color GlowColor = Color.FromHex("#FFB81C");
    public static readonly Color GlowCore = Color.FromHex("#FFF6C2");

    /// <summary>A plate's rim, as a share of its fill.</summary>
    public const float RimShade = 0.68f;
    /// <summary>How much darker each layer below the level's top one is drawn.</summary>
    public const float LayerShadeStep = 0.035f;
    public const float LayerShadeMin = 0.8f;
    /// <summary>Blur of a plate's shadow (world units).</summary>
    public const float ShadowSoftness = 0.22f;

    /// <summary>Gives <paramref name="o"/> a renderer of <paramref name="shape"/> in that colour, sorting layer and order.</summary>
    internal static SpriteRenderer Draw(SceneObject o, Shape shape, Color color, string layer, int order, string name)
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

    /// <summary>The fill of a plate of colour <paramref name="c"/> on <paramref name="layer"/> when the level's highest layer is <paramref name="topLayer"/>.</summary>
    public static Color PlateFill(Color c, int layer, int topLayer)
    {
        float k = MathF.Max(LayerShadeMin, 1f - LayerShadeStep * Math.Max(0, topLayer - layer));
        return new Color(c.r * k, c.g * k, c.b * k, c.a);
    }

    /// <summary>Where a plate's shadow falls, in world units from the plate: further for higher layers.</summary>
    public static Vector2 ShadowOffset(int layer) => new(0.045f + 0.022f * layer, -(0.07f + 0.03f * layer));

    public static SpriteRenderer Board(SceneObject panel, LevelBoard board)
    {
        var colour = string.IsNullOrEmpty(board.color) ? BoardColor : Color.FromHex(board.color);
        var shadow = Child(panel.transform, "BoardShadow", new Vector2(0.1f, -0.16f));
        Draw(shadow, Shape.RoundedRect(board.width, board.height, 0.4f).WithSoftEdge(0.3f), new Color(0.1f, 0.15f, 0.25f, 0.3f), "Board", 0, "board shadow");
        return Draw(panel, Shape.RoundedRect(board.width, board.height, 0.4f).WithOutline(BoardRim, 0.08f), colour, "Board", 1, "board");
    }

    public static void BoardHole(BoardScrewHole hole)
    {
        // A light rim around the dark recess (two pictures: a tint darkens a rim drawn in one).
        Draw(hole.gameObject, Shape.Circle(BoardMetrics.BoardHoleRadius - 0.04f), RecessRim, "Board", 2, "hole rim");
        var recess = Child(hole.transform, "Recess", Vector2.Zero);
        Draw(recess, Shape.Circle(BoardMetrics.BoardHoleRadius - 0.09f), Recess, "Board", 2, "hole");
        var inner = Child(hole.transform, "Depth", new Vector2(0.025f, -0.03f));
        Draw(inner, Shape.Circle(BoardMetrics.BoardHoleRadius - 0.12f), new Color(0.1f, 0.11f, 0.14f, 0.8f), "Board", 3, "hole depth");
        // The glow of a legal target: the recess lights up and a soft halo rings it (shown by the board's feedback).
        // Both stay active, unseen (clear) until lit: lighting a hole is then a change of colour only.
        var glow = Child(hole.transform, "Glow", Vector2.Zero);
        hole.glow = Draw(glow, Shape.Ring(0.47f, 0.16f).WithSoftEdge(0.12f), Color.clear, "Screw", 0, "legal hole glow");
        var core = Child(glow.transform, "Core", Vector2.Zero);
        hole.glowCore = Draw(core, Shape.Circle(0.25f).WithSoftEdge(0.1f), Color.clear, "Screw", 0, "legal hole light");
        if (hole.isLocked)
        {
            hole.lockObj = Padlock(hole.transform, "Lock", open: false);
            var opening = Padlock(hole.transform, "LockOpening", open: true);
            opening.AddComponent<UnlockEffect>();
            opening.SetActive(false);
            hole.unlockEffect = opening;
        }
        if (hole.adsLocked) hole.adIcon = AdIcon(hole.transform);
    }

    /// <summary>A padlock over a hole, wider than a screw head so it reads at a glance: gold body, shackle, keyhole.</summary>
    private static SceneObject Padlock(Transform parent, string name, bool open)
    {
        var o = Child(parent, name, Vector2.Zero);
        var shackle = Child(o.transform, "Shackle", new Vector2(open ? 0.07f : 0, open ? 0.34f : 0.23f));
        if (open) shackle.transform.localEulerAngles = new Vector3(0, 0, 18f);
        Draw(shackle, Shape.Ring(0.17f, 0.07f), Color.FromHex("#8A6A1E"), "Item", 1, "lock shackle");
        Draw(o, Shape.RoundedRect(PadlockWidth, 0.44f, 0.09f).WithOutline(Color.FromHex("#8A6A1E"), 0.04f), Color.FromHex("#F4C542"), "Item", 2, "lock");
        var keyhole = Child(o.transform, "Keyhole", new Vector2(0, -0.01f));
        Draw(keyhole, Shape.Circle(0.065f), Color.FromHex("#5A4410"), "Item", 3, "keyhole");
        var slot = Child(keyhole.transform, "Slot", new Vector2(0, -0.07f));
        Draw(slot, Shape.RoundedRect(0.05f, 0.12f, 0.02f), Color.FromHex("#5A4410"), "Item", 3, "keyhole slot");
        if (!open) o.AddComponent<Shaker>();
        return o;
    }

    /// <summary>A padlock's width: more than a screw head's.</summary>
    public const float PadlockWidth = 0.56f;

    private static SceneObject AdIcon(Transform parent)
    {
        var o = Child(parent, "AdIcon", Vector2.Zero);
        Draw(o, Shape.RoundedRect(0.46f, 0.32f, 0.08f).WithOutline(Color.white, 0.03f), Color.FromHex("#FF7A2F"), "Item", 1, "ad");
        var play = Child(o.transform, "Play", new Vector2(0.02f, 0));
        Draw(play, Shape.Polygon(new[] { new Vector2(-0.07f, -0.09f), new Vector2(0.1f, 0), new Vector2(-0.07f, 0.09f) }), Color.white, "Item", 2, "ad play");
        o.AddComponent<Shaker>();
        return o;
    }

    /// <summary>
    /// The plate in colour <paramref name="hex"/> (its drawn colour, see <see cref="LevelColors.Drawn"/>):
    /// fill with the holes cut out, rim, shadow and the glyphs of the patterns option.
    /// </summary>
    public static void Plate(Plate plate, LevelPlate p, string hex, int topLayer)
    {
        var c = Color.FromHex(hex);
        var holes = p.holes.Select(h => new ShapeHole(new Vector2(h.x, h.y), BoardMetrics.PlateHoleDrawRadius)).ToArray();
        var outline = PlateShape(p.shape);
        int order = 10 * p.layer;
        var fill = PlateFill(c, p.layer, topLayer);
        // The rim is a grey that the fill's tint darkens: the plate's own colour, a shade deeper.
        Draw(plate.gameObject, outline.WithOutline(new Color(RimShade, RimShade, RimShade), 0.065f).WithHoles(holes), fill, "Plate", order, "plate " + p.id);

        var look = plate.gameObject.AddComponent<PlateLook>();
        var shadow = Child(plate.transform, "Shadow", Vector2.Zero);
        Draw(shadow, outline.WithHoles(holes).WithSoftEdge(ShadowSoftness), ShadowTint, "Plate", order - 1, "plate shadow");
        look.shadow = shadow.transform;
        look.shadowOffset = ShadowOffset(p.layer);
        // The glyphs are made the first time the option is on while the plate is in play.
        int hue = LevelColors.PaletteIndex(hex);
        look.makePattern = () => PlatePatterns.Build(plate.transform, p, fill, hue, order + 1);
    }

    private static Shape PlateShape(LevelShape s) => LevelGeometry.NormalType(s.type) switch
    {
        "circle" => Shape.Circle(s.radius),
        "capsule" => Shape.Capsule(s.width, s.height),
        "roundedRect" => Shape.RoundedRect(s.width, s.height, LevelGeometry.RectCornerRadius(s)),
        _ => Shape.Polygon(LevelGeometry.Outline(s), s.cornerRadius),
    };

    /// <summary>The opening's inner edge: a ring in the plate's darker shade just inside the cut.</summary>
    public static void PlateHole(PlateScrewHole hole, LevelPlate p, string hex, int topLayer)
    {
        var fill = PlateFill(Color.FromHex(hex), p.layer, topLayer);
        Draw(hole.gameObject, Shape.Ring(BoardMetrics.PlateHoleDrawRadius + 0.02f, 0.07f), Darker(fill, 0.55f), "Plate", 10 * p.layer + 1, "plate hole");
    }

    /// <summary>
    /// The screw: a shadow on the screw's object and the bolt's head (face, shine, slot) on a child of
    /// the bolt, so the lift can scale it and a refusal can shake it while the bolt's own tweens run.
    /// </summary>
    public static void Screw(Screw screw, BoltsController bolts)
    {
        var bolt = bolts.trans_Bolts!;
        var shadow = SceneObject.Create("Shadow", screw.transform, 0);
        Draw(shadow, Shape.Circle(BoardMetrics.ScrewHeadRadius).WithSoftEdge(0.08f), new Color(0, 0, 0, 0.34f), "Screw", 1, "screw shadow");

        var headObject = SceneObject.Create("Head", bolt.transform, 0);
        var head = Draw(headObject, Shape.Circle(BoardMetrics.ScrewHeadRadius).WithOutline(SteelRim, 0.045f), Steel, "Screw", 2, "screw head");
        var shine = Child(headObject.transform, "Shine", new Vector2(-0.07f, 0.08f));
        Draw(shine, Shape.Circle(0.09f), new Color(1, 1, 1, 0.6f), "Screw", 3, "screw shine");
        var slot = Child(headObject.transform, "Slot", Vector2.Zero);
        var slotRender = Draw(slot, Shape.RoundedRect(0.34f, 0.075f, 0.035f), Slot, "Screw", 4, "screw slot");
        var cross = Child(headObject.transform, "Cross", Vector2.Zero);
        cross.transform.localEulerAngles = new Vector3(0, 0, 90);
        Draw(cross, Shape.RoundedRect(0.34f, 0.075f, 0.035f), Slot, "Screw", 4, "screw slot");

        var look = screw.gameObject.AddComponent<BoltLook>();
        look.bolt = bolt.transform;
        look.head = headObject.transform;
        look.shadow = shadow.transform;
        screw.screwRender = head;
        bolts.boltRender = head;
        bolts.slotRender = slotRender;
        bolts.look = look;
    }
}

/// <summary>
/// A plate's own look that moves with it: its shadow falls the same way on screen however the plate
/// turns; the patterns option shows its glyphs. A plate that has stood still for a few frames lets its
/// look sleep until the plate moves again (or a display setting changes), so plates at rest cost nothing.
/// </summary>
public sealed class PlateLook : Behaviour
{
    /// <summary>Frames without a change before the look sleeps (a moving plate misses a physics step now and then).</summary>
    public const int QuietFrames = 3;

    public Transform? shadow;
    public Vector2 shadowOffset;
    public SceneObject? pattern;
    /// <summary>Makes <see cref="pattern"/> when the option first asks for it.</summary>
    public Func<SceneObject>? makePattern;
    private float lastAngle = float.NaN;
    private int seenSettings = -1;
    private object? settings;
    private int seenVersion = -1;
    private int quiet;

    private sealed class All { public readonly List<PlateLook> looks = new(); }

    protected override void Awake() => engine.Handles.State<All>().looks.Add(this);

    protected override void OnDestroy() => engine.Handles.FindState<All>()?.looks.Remove(this);

    /// <summary>Wakes the looks of every plate of <paramref name="engine"/> (a display setting changed).</summary>
    public static void WakeAll(Engine engine)
    {
        var all = engine.Handles.FindState<All>();
        if (all == null) return;
        foreach (var look in all.looks)
            if (look.IsAlive) look.enabled = true;
    }

    protected override void Update()
    {
        int v = GameSettings.VersionFor(engine, ref settings);
        int version = transform.version;
        if (version == seenVersion && v == seenSettings)
        {
            if (++quiet >= QuietFrames)
            {
                quiet = 0;
                SleepUntilMoved();
            }
            return;
        }
        quiet = 0;
        // A plate at rest: its transform has not changed, so neither has its angle.
        if (shadow != null && version != seenVersion)
        {
            // The offset is fixed on screen: turned back by the plate's own angle into its local space.
            float angle = transform.eulerAngles.Z;
            if (angle != lastAngle)
            {
                lastAngle = angle;
                float a = -angle * MathF.PI / 180f, c = MathF.Cos(a), s = MathF.Sin(a);
                shadow.localPosition = new Vector3(shadowOffset.X * c - shadowOffset.Y * s, shadowOffset.X * s + shadowOffset.Y * c, 0);
            }
        }
        seenVersion = version;
        if (v == seenSettings) return;
        seenSettings = v;
        bool on = GameSettings.PlatePatterns;
        if (on && pattern == null && makePattern != null) pattern = makePattern();
        if (pattern.Live() && pattern.activeSelf != on) pattern.SetActive(on);
    }
}

/// <summary>
/// The bolt's look: the shadow slides out and grows, and the head grows, as the bolt lifts, so a
/// raised bolt reads at a glance; a refused move shakes the head for a moment. It works only while
/// there is something to show: a frame after the bolt and the head come to rest it switches itself
/// off, and the bolt's controller (or a shake) switches it on again, so a board at rest costs nothing.
/// </summary>
public sealed class BoltLook : Behaviour
{
    public const float ShakeSeconds = 0.36f;
    /// <summary>How much bigger the head is drawn at full lift.</summary>
    public const float LiftGrowth = 0.28f;

    public Transform? bolt;
    public Transform? head;
    public Transform? shadow;
    private float shownLift = -1;
    private float shake;   // seconds of shaking left

    public bool Shaking => shake > 0;

    /// <summary>Shakes the head from side to side for <see cref="ShakeSeconds"/>.</summary>
    public void Shake()
    {
        shake = ShakeSeconds;
        enabled = true;
    }

    protected override void Update()
    {
        if (bolt == null || !bolt.IsAlive) return;
        float lift = Math.Clamp(bolt.localPosition.Y / 0.1f, 0f, 1.5f);
        bool still = lift == shownLift;
        if (!still)
        {
            shownLift = lift;
            if (shadow != null)
            {
                shadow.localPosition = new Vector3(0.03f + 0.13f * lift, -0.05f - 0.16f * lift, 0);
                float s = 1f + 0.3f * lift;
                shadow.localScale = new Vector3(s, s, 1);
            }
            if (head != null)
            {
                float g = 1f + LiftGrowth * lift;
                head.localScale = new Vector3(g, g, 1);
            }
        }
        if (head == null)
        {
            if (still) enabled = false;
            return;
        }
        if (shake > 0)
        {
            shake = MathF.Max(0, shake - Time.unscaledDeltaTime);
            float t = ShakeSeconds - shake;
            float amplitude = 0.09f * (shake / ShakeSeconds);
            head.localPosition = new Vector3(amplitude * MathF.Sin(t * 55f), 0, 0);
        }
        else if (head.localPosition != Vector3.Zero) head.localPosition = Vector3.Zero;
        else if (still) enabled = false;   // nothing moved this frame: rest until woken
    }
}

/// <summary>A short side-to-side shake of an object's local position (a padlock or an ad icon that refused a tap).</summary>
public sealed class Shaker : Behaviour
{
    private float left;
    private Vector3 home;

    public void Shake()
    {
        if (left <= 0) home = transform.localPosition;
        left = BoltLook.ShakeSeconds;
    }

    protected override void Update()
    {
        if (left <= 0) return;
        left = MathF.Max(0, left - Time.unscaledDeltaTime);
        float t = BoltLook.ShakeSeconds - left;
        float amplitude = 0.08f * (left / BoltLook.ShakeSeconds);
        transform.localPosition = home + new Vector3(amplitude * MathF.Sin(t * 55f), 0, 0);
    }
}

/// <summary>A padlock springing open: the shackle lifts, the lock swells and fades, then the object hides itself.</summary>
public sealed class UnlockEffect : Behaviour
{
    public const float Seconds = 0.5f;
    private float age;
    private SpriteRenderer[] parts = Array.Empty<SpriteRenderer>();
    private Color[] colours = Array.Empty<Color>();

    protected override void OnEnable()
    {
        age = 0;
        if (parts.Length == 0)
        {
            parts = GetComponentsInChildren<SpriteRenderer>(true);
            colours = parts.Select(p => p.color).ToArray();
        }
        Apply(0);
    }

    protected override void Update()
    {
        age += Time.unscaledDeltaTime;
        if (age >= Seconds)
        {
            gameObject.SetActive(false);
            return;
        }
        Apply(age / Seconds);
    }

    private void Apply(float t)
    {
        float s = 1f + 0.45f * t;
        transform.localScale = new Vector3(s, s, 1);
        transform.localPosition = new Vector3(0, 0.12f * t, 0);
        float fade = t < 0.4f ? 1f : 1f - (t - 0.4f) / 0.6f;
        for (int i = 0; i < parts.Length; i++)
            if (parts[i]) parts[i].color = colours[i].WithAlpha(colours[i].a * fade);
    }
}
