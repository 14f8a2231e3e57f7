/*
 * Builds a whole scene in code, with no assets behind it. Register stores a callback under a name,
 * and the scene's objects come into being only when the engine runs that callback and so calls
 * Build. Build sets up the camera, the flat pictures, one physics body on a hinge, the effects and
 * sound, and last the interface, with Sprite and Screw as helpers for the pictures. The static
 * fields are fixed colours and places that Build draws from and that outside checks can read, so
 * the layout and those values must change together. After Build returns, the button's listener is
 * what links the parts: it keeps hold of the particle system, the sound source and the engine.
 */
using System.Numerics;
using Torvik.Platform;

namespace Torvik.Desktop;

/// <summary>
/// A small scene that exercises the host: a plate swinging on its screw, sprites on several
/// sorting layers, a cut line, confetti, a title and a button that bursts and chimes. The window
/// tests know where things are through the constants below.
/// </summary>
public static class DemoScene
{
    /// <summary>
    /// The key the scene is registered under, and so the text that --scene must be given to start
    /// it.
    /// </summary>
    public const string Name = "demo";

    public static readonly Color Background = Color.FromHex("#8ED1F2");
    public static readonly Color BoardColor = Color.FromHex("#FFF4E0");
    /// <summary>
    /// Build draws this colour and GreenPlateColor at alpha 0.9, so what lies behind shows through
    /// and the pixel on screen is a blend, not exactly this value.
    /// </summary>
    public static readonly Color PlateColor = Color.FromHex("#FF8A3D");
    public static readonly Color GreenPlateColor = Color.FromHex("#4CC38A");
    public static readonly Color TopColor = Color.FromHex("#FFD23F");     // on the Item layer, made first
    public static readonly Color UnderColor = Color.FromHex("#9B5DE5");   // on the Plate layer, made later
    public static readonly Color LineColor = Color.FromHex("#FF4D6D");
    public static readonly Color ButtonColor = Color.FromHex("#34C759");

    /// <summary>Where the two sorting-layer sprites overlap (world units).</summary>
    public static readonly Vector2 OverlapPoint = new(-1.45f, -2.05f);
    /// <summary>Inside the lower sprite only.</summary>
    public static readonly Vector2 UnderOnlyPoint = new(-0.92f, -2.05f);
    /// <summary>
    /// The board is 6.3 high and centred at y -0.25, so its lower edge is at -3.4 and the line runs
    /// 0.1 above it.
    /// </summary>
    public const float LineY = -3.3f;
    /// <summary>A point on the board away from every plate (world units).</summary>
    public static readonly Vector2 BoardPoint = new(1.9f, 2.55f);
    /// <summary>A point of open sky (world units).</summary>
    public static readonly Vector2 SkyPoint = new(0f, 3.3f);
    /// <summary>The title's rectangle and the button's centre in reference units (origin bottom-left).</summary>
    public static readonly Vector4 TitleRect = new(140, 1660, 800, 180);
    /// <summary>
    /// Build reads only Y from here: it anchors the button to the middle of the bottom edge with an
    /// x offset of 0. X is 540 because that is half of the 1080 reference width, so changing X
    /// alone does not move the button.
    /// </summary>
    public static readonly Vector2 ButtonCentre = new(540, 190);
    public static readonly Vector2 ButtonSize = new(500, 140);

    /// <summary>
    /// The callback ignores its own argument and uses the engine captured here. Register has to run
    /// before the scene is asked for by name.
    /// </summary>
    public static void Register(Engine engine) => engine.Scenes.Register(Name, _ => Build(engine));

    /// <summary>A short two-note chime, made in code.</summary>
    public static AudioClip Chime(float seconds = 0.5f)
    {
        const int rate = 44100;
        // The default 0.5 s gives 22050 samples. Zero seconds gives an empty array, and a negative
        // length makes the allocation throw.
        int n = (int)(seconds * rate);
        var d = new float[n];
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)rate;
            // The pitch steps up after 40% of the length: with 0.5 s, 880 Hz until 0.2 s (sample
            // 8820), then 1318.5 Hz.
            float f = t < seconds * 0.4f ? 880f : 1318.5f;
            // The volume rises from 0 to full in 1/200 s, so the sound does not start with a
            // click, while the exponential makes it die away: at 0.5 s the factor is exp(-2),
            // about 0.14.
            float env = MathF.Min(1, t * 200) * MathF.Exp(-4f * t);
            d[i] = 0.6f * env * MathF.Sin(2 * MathF.PI * f * t);
        }
        return new AudioClip("chime", d, 1, rate);
    }

    /// <summary>
    /// Without a parent, the point is a world position; with one, it is an offset from the parent.
    /// All pictures lie at z 0, so layer and order decide what covers what.
    /// </summary>
    private static SpriteRenderer Sprite(string name, Shape shape, Color color, string layer, int order, Vector2 at, Transform? parent = null)
    {
        var o = SceneObject.Create(name, parent);
        if (parent == null) o.transform.position = new Vector3(at, 0);
        else o.transform.localPosition = new Vector3(at, 0);
        var r = o.AddComponent<SpriteRenderer>();
        // Platform.Sprite is spelled out because this method's own name hides the type here.
        r.sprite = Platform.Sprite.FromShape(shape, name);
        r.color = color;
        r.sortingLayerName = layer;
        r.sortingOrder = order;
        return r;
    }

    /// <summary>
    /// Draws a screw only: it has no body or collider and holds nothing. The shine and slots are
    /// children of the head, so their offsets are relative to it, and orders 0, 1 and 2 stack them
    /// upwards.
    /// </summary>
    private static void Screw(Vector2 at, string name)
    {
        var head = Sprite(name, Shape.Circle(0.21f).WithOutline(Color.FromHex("#7C8794"), 0.035f), Color.FromHex("#DDE3EA"), "Screw", 0, at);
        var shine = Sprite(name + " shine", Shape.Circle(0.08f), new Color(1, 1, 1, 0.7f), "Screw", 1, new Vector2(-0.065f, 0.07f), head.transform);
        var slot = Shape.RoundedRect(0.25f, 0.055f, 0.027f);
        var a = Sprite(name + " slot", slot, Color.FromHex("#5E6875"), "Screw", 2, Vector2.Zero, head.transform);
        // Two equal bars turned 45 degrees either way make the cross. They share one order and one
        // colour, so it does not matter which is drawn first.
        a.transform.localEulerAngles = new Vector3(0, 0, 45);
        var b = Sprite(name + " slot2", slot, Color.FromHex("#5E6875"), "Screw", 2, Vector2.Zero, head.transform);
        b.transform.localEulerAngles = new Vector3(0, 0, -45);
        _ = shine;
    }

    private static void Build(Engine engine)
    {
        var camObj = new SceneObject("Main Camera");
        camObj.transform.position = new Vector3(0, 0, -10);
        var cam = camObj.AddComponent<Camera>();
        // As in Unity, this is half the visible height: 10 units over 1920 pixels is 192 pixels a
        // unit. SkyPoint at y 3.3 therefore lands at 960 + 633.6, about 1594, just under the
        // subtitle that starts at 1600.
        cam.orthographicSize = 5;
        cam.backgroundColor = Background;

        // Made first on a high layer: it must still be drawn over the later one below it.
        Sprite("Top", Shape.Circle(0.38f).WithOutline(Color.FromHex("#E0A800"), 0.045f), TopColor, "Item", 0, OverlapPoint);

        Sprite("Cloud A", Shape.Circle(1.3f), new Color(1, 1, 1, 0.3f), "Background", 0, new Vector2(-2.2f, 4.1f));
        Sprite("Cloud B", Shape.Circle(1.6f), new Color(1, 1, 1, 0.25f), "Background", 0, new Vector2(2.4f, -4.6f));

        var boardShape = Shape.RoundedRect(5.0f, 6.3f, 0.45f).WithOutline(Color.FromHex("#E6CFA8"), 0.1f);
        Sprite("Board", boardShape, BoardColor, "Board", 0, new Vector2(0, -0.25f));
        foreach (var h in new[] { new Vector2(-1.75f, 2.0f), new Vector2(0f, 2.0f), new Vector2(1.75f, 2.0f), new Vector2(-1.75f, -0.3f), new Vector2(1.75f, -0.3f), new Vector2(0f, -2.6f) })
            Sprite("Hole", Shape.Circle(0.18f).WithOutline(Color.FromHex("#3B2F25"), 0.035f), Color.FromHex("#6B5746"), "Board", 1, h);

        // Order 5 against Top's 0 makes the case strict, as the layer must outweigh the order too.
        // The shift of 0.38 is half the width, so the square spans x -1.45 to -0.69; Top's circle
        // ends at about -1.07, which leaves UnderOnlyPoint at -0.92 clear of it.
        Sprite("Under", Shape.RoundedRect(0.76f, 0.76f, 0.13f), UnderColor, "Plate", 5, OverlapPoint + new Vector2(0.38f, 0));

        // The swinging plate: a dynamic body on a hinge at its left hole, held by a static screw body.
        // It starts level and swings down under gravity.
        var hinge = new Vector2(0f, 2.0f);
        var plate = SceneObject.Create("Plate", null, LayerMask.NameToLayer("ScrewLayer1"));
        // The plate's left hole is 1.05 left of its centre, so moving the centre 1.05 right of the
        // hinge puts that hole exactly on the pin.
        plate.transform.position = new Vector3(hinge + new Vector2(1.05f, 0), 0);
        var plateShape = Shape.Capsule(2.8f, 0.7f).WithOutline(Color.FromHex("#B4541C"), 0.05f)
            .WithHole(new Vector2(-1.05f, 0), 0.14f).WithHole(new Vector2(1.05f, 0), 0.14f);
        var picture = plate.AddComponent<SpriteRenderer>();
        picture.sprite = Platform.Sprite.FromShape(plateShape, "Plate");
        picture.color = PlateColor.WithAlpha(0.9f);
        picture.sortingLayerName = "Plate";
        picture.sortingOrder = 1;
        var body = plate.AddComponent<Rigidbody2D>();
        body.mass = 1f;
        body.angularDrag = 0.3f;
        var col = plate.AddComponent<CapsuleCollider2D>();
        // Same size as the drawn capsule, to be changed along with it. The holes are in the
        // picture only; the collider is a full capsule.
        col.size = new Vector2(2.8f, 0.7f);
        col.direction = CapsuleDirection2D.Horizontal;
        var pin = SceneObject.Create("Hinge", null, LayerMask.NameToLayer("InputPlayer"));
        pin.transform.position = new Vector3(hinge, 0);
        pin.AddComponent<Rigidbody2D>().bodyType = RigidbodyType2D.Static;
        // No anchor is set, so the pivot comes from where the pin stands. The joint, not the screw
        // picture drawn there, carries the plate.
        var joint = pin.AddComponent<HingeJoint2D>();
        joint.connectedBody = body;
        Screw(hinge, "Hinge screw");

        var green = Shape.RoundedRect(2.3f, 0.95f, 0.25f).WithOutline(Color.FromHex("#2E8B5E"), 0.05f)
            .WithHole(new Vector2(-0.8f, 0), 0.14f).WithHole(new Vector2(0.8f, 0), 0.14f);
        // Picture only, with no body, so it stays put. Its holes at -0.8 and 0.8 from x 0.95 fall
        // at 0.15 and 1.75, where the two screws are drawn.
        Sprite("Green plate", green, GreenPlateColor.WithAlpha(0.9f), "Plate", 0, new Vector2(0.95f, -1.35f));
        Screw(new Vector2(0.15f, -1.35f), "Screw A");
        Screw(new Vector2(1.75f, -1.35f), "Screw B");

        var lineObj = SceneObject.Create("Cut line");
        var line = lineObj.AddComponent<LineRenderer>();
        line.SetPositions(new[] { new Vector3(-2.1f, LineY, 0), new Vector3(2.1f, LineY, 0) });
        line.startWidth = line.endWidth = 0.06f;
        line.color = LineColor;
        line.sortingLayerName = "Effect";

        var confetti = SceneObject.Create("Confetti");
        // Kept inactive while the particle system is added and set up, so that it first comes
        // alive with all its settings in place.
        confetti.SetActive(false);
        confetti.transform.position = new Vector3(0.6f, 1.2f, 0);
        var fx = confetti.AddComponent<Platform.ParticleSystem>();
        fx.sortingLayerName = "Effect";
        fx.loop = true;
        fx.duration = 1.2f;
        fx.burst.count = 26;
        fx.burst.shape = ParticleShape.Star;
        fx.burst.speedMin = 1.8f; fx.burst.speedMax = 3.6f;
        fx.burst.startSize = 0.22f; fx.burst.endSize = 0.08f;
        fx.burst.gravity = 4f;
        // The longest life, 1.4 s, exceeds the 1.2 s loop, so the last stars of one burst are
        // still up when the next begins.
        fx.burst.lifetimeMin = 0.9f; fx.burst.lifetimeMax = 1.4f;
        confetti.SetActive(true);

        var sound = SceneObject.Create("Sound").AddComponent<AudioSource>();
        var chime = Chime();
        sound.clip = chime;
        // Sounds once as the scene is built; the button later plays the same clip through the same
        // source.
        sound.Play();

        // Interface.
        var canvasObj = SceneObject.Create("Canvas", null, 5);
        canvasObj.AddComponent<Canvas>();
        var title = SceneObject.Create("Title", canvasObj.transform).AddComponent<Text>();
        // Anchor and pivot are both zero, so X and Y place the lower left corner: 140 plus half of
        // 800 centres the title on 540.
        title.rectTransform.Place(Vector2.Zero, new Vector2(TitleRect.X, TitleRect.Y), new Vector2(TitleRect.Z, TitleRect.W), Vector2.Zero);
        title.text = "TORVIK";
        title.fontSize = 130;
        title.color = Color.white;
        title.outlineColor = Color.FromHex("#2B6CB0");
        title.outlineWidth = 6;
        var sub = SceneObject.Create("Subtitle", canvasObj.transform).AddComponent<Text>();
        sub.rectTransform.Place(Vector2.Zero, new Vector2(140, 1600), new Vector2(800, 64), Vector2.Zero);
        sub.text = "demo scene";
        sub.fontSize = 46;
        sub.fontStyle = FontStyle.Normal;
        sub.color = Color.FromHex("#1F4E79");

        var btnObj = SceneObject.Create("Play button", canvasObj.transform);
        var img = btnObj.AddComponent<Image>();
        img.color = ButtonColor;
        img.cornerRadius = 60;
        img.outlineColor = Color.FromHex("#1E9E45");
        img.outlineWidth = 6;
        img.shadow = true;
        img.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, ButtonCentre.Y), ButtonSize, new Vector2(0.5f, 0.5f));
        var btn = btnObj.AddComponent<Button>();
        var label = SceneObject.Create("Label", btnObj.transform).AddComponent<Text>();
        label.rectTransform.Stretch();
        label.text = "PLAY";
        label.fontSize = 72;
        label.color = Color.white;
        btn.onClick.AddListener(() =>
        {
            // These 40 come on top of the looping bursts, whose timing does not depend on the
            // button.
            fx.Emit(40);
            sound.PlayOneShot(chime);
            engine.Log.Info("Play pressed");
        });
        _ = cam;
    }
}
