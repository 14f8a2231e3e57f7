using System.Numerics;
using Torvik.Platform;

namespace Torvik;

/// <summary>
/// Small builders for the scenes' interface, in reference units of the canvas (origin at the lower
/// left, y up): 1920 units tall, and 1080 wide on a portrait screen or as wide as a landscape
/// screen's shape makes it. Positions are offsets of a rectangle's centre from an anchor point of its
/// parent; "stretch" rectangles fill their parent less the given margins. A rectangle placed for
/// portrait may be given a second placement for landscape (<see cref="Landscape"/>).
/// </summary>
internal static class InterfaceKit
{
    public static readonly Vector2 ReferenceResolution = new(1080f, 1920f);

    // The game's palette.
    public static readonly Color Ink = Color.FromHex("#1F2A44");
    public static readonly Color White = Color.FromHex("#FFFFFF");
    public static readonly Color Green = Color.FromHex("#34C46A");
    public static readonly Color GreenShade = Color.FromHex("#208A48");
    public static readonly Color Amber = Color.FromHex("#FFB020");
    public static readonly Color AmberShade = Color.FromHex("#C27F07");
    public static readonly Color Blue = Color.FromHex("#3D7BEA");
    public static readonly Color BlueShade = Color.FromHex("#2655B0");
    public static readonly Color Red = Color.FromHex("#EF5A5A");
    public static readonly Color RedShade = Color.FromHex("#B23A3A");
    public static readonly Color Violet = Color.FromHex("#8B5CF6");
    public static readonly Color VioletShade = Color.FromHex("#6236C9");
    public static readonly Color Teal = Color.FromHex("#26B3A2");
    public static readonly Color TealShade = Color.FromHex("#1A8276");
    public static readonly Color Grey = Color.FromHex("#A9B3C6");
    public static readonly Color GreyShade = Color.FromHex("#75819A");
    public static readonly Color Dim = new(0.04f, 0.07f, 0.14f, 0.62f);
    public static readonly Color Bar = new(0.06f, 0.11f, 0.22f, 0.55f);

    public static readonly Vector2 TopLeft = new(0f, 1f), Top = new(0.5f, 1f), TopRight = new(1f, 1f);
    public static readonly Vector2 Center = new(0.5f, 0.5f), Bottom = new(0.5f, 0f);

    public static Canvas Canvas(string name)
    {
        var o = new SceneObject(name) { layer = UiLayer };
        var canvas = o.AddComponent<Canvas>();
        canvas.referenceResolution = ReferenceResolution;
        Stretch(o);
        return canvas;
    }

    public const int UiLayer = 5;

    /// <summary>The width of a line shown over the board (a tip, what a booster does): inside the board's frame, clear of its rim.</summary>
    public const float BoardPillWidth = 640f;

    public static SceneObject Node(Transform parent, string name) => SceneObject.Create(name, parent);

    /// <summary>A rectangle of a fixed size whose centre sits at <paramref name="position"/> from an anchor point.</summary>
    public static UIRect Place(SceneObject o, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var r = o.GetComponent<UIRect>() ?? o.AddComponent<UIRect>();
        r.anchorMin = anchor;
        r.anchorMax = anchor;
        r.pivot = new Vector2(0.5f, 0.5f);
        r.sizeDelta = size;
        r.anchoredPosition = position;
        return r;
    }

    /// <summary>
    /// Where the rectangle of <paramref name="element"/> sits on a landscape screen: its centre at
    /// <paramref name="position"/> from an anchor point of its parent, at <paramref name="size"/> (its
    /// portrait size when none is given). It keeps its present placement for portrait screens.
    /// </summary>
    public static void Landscape(Component element, Vector2 anchor, Vector2 position, Vector2? size = null)
    {
        var r = element.GetComponent<UIRect>() ?? element.gameObject.AddComponent<UIRect>();
        r.Landscape(UIPlacement.At(anchor, position, size ?? r.sizeDelta));
    }

    /// <summary>A rectangle filling its parent, less margins (left, bottom, right, top).</summary>
    public static UIRect Stretch(SceneObject o, float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        var r = o.GetComponent<UIRect>() ?? o.AddComponent<UIRect>();
        r.anchorMin = Vector2.Zero;
        r.anchorMax = Vector2.One;
        r.pivot = new Vector2(0.5f, 0.5f);
        r.offsetMin = new Vector2(left, bottom);
        r.offsetMax = new Vector2(-right, -top);
        return r;
    }

    public static Image Fill(Transform parent, string name, Color color)
    {
        var o = Node(parent, name);
        Stretch(o);
        var img = o.AddComponent<Image>();
        img.color = color;
        return img;
    }

    public static Image Box(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color color, float radius)
    {
        var o = Node(parent, name);
        Place(o, anchor, position, size);
        var img = o.AddComponent<Image>();
        img.cornerRadius = radius;
        img.color = color;
        return img;
    }

    public static Text Label(Transform parent, string name, string text, float fontSize, Color color,
        Vector2 anchor, Vector2 position, Vector2 size, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var o = Node(parent, name);
        Place(o, anchor, position, size);
        return AddText(o, text, fontSize, color, alignment);
    }

    public static Text FillLabel(Transform parent, string name, string text, float fontSize, Color color)
    {
        var o = Node(parent, name);
        Stretch(o);
        return AddText(o, text, fontSize, color, TextAnchor.MiddleCenter);
    }

    private static Text AddText(SceneObject o, string text, float fontSize, Color color, TextAnchor alignment)
    {
        var t = o.AddComponent<Text>();
        t.text = text;
        t.fontSize = fontSize;
        t.color = color;
        t.alignment = alignment;
        return t;
    }

    /// <summary>
    /// A raised button: a darker base a little below the face, the face and its caption. The handlers
    /// are wired as the scene's own bindings.
    /// </summary>
    public static Button Button(Transform parent, string name, string caption, Vector2 anchor, Vector2 position,
        Vector2 size, Color face, Color shade, float fontSize, params Action[] onClick)
    {
        var o = Node(parent, name);
        Place(o, anchor, position, size);
        float radius = MathF.Min(size.Y * 0.5f, 44f);
        Box(o.transform, "shade", Center, new Vector2(0f, -10f), size, shade, radius);
        var img = Box(o.transform, "face", Center, new Vector2(0f, 0f), size, face, radius);
        var button = o.AddComponent<Button>();
        if (caption.Length > 0) FillLabel(img.gameObject.transform, "caption", caption, fontSize, White);
        foreach (var a in onClick) button.onClick.AddListener(a);
        return button;
    }

    /// <summary>
    /// Lets a raised button be pressed or not; one that cannot be pressed is drawn dimmed, its face,
    /// shade and caption alike, and lit again once it can.
    /// </summary>
    public static void SetUsable(Button button, bool usable)
    {
        button.interactable = usable;
        var look = button.GetComponent<ButtonDim>() ?? button.gameObject.AddComponent<ButtonDim>();
        look.Show(usable);
    }

    /// <summary>A modal panel: a dimmed screen that takes every tap, and a white card in the middle.</summary>
    public static (SceneObject panel, Transform card) Modal(Transform parent, string name, Vector2 cardSize, string title, Color titleColor)
    {
        var panel = Node(parent, name);
        Stretch(panel);
        // The dim layer takes every tap, so nothing behind the panel reacts.
        Fill(panel.transform, "dim", Dim);
        var card = Box(panel.transform, "card", Center, new Vector2(0f, 60f), cardSize, White, 48f).transform;
        Label(card, "title", title, 84f, titleColor, Top, new Vector2(0f, -110f), new Vector2(cardSize.X - 80f, 120f));
        return (panel, card);
    }
}

/// <summary>A button's own colours, kept while it is drawn dimmed.</summary>
internal sealed class ButtonDim : Component
{
    private UIGraphic[] parts = Array.Empty<UIGraphic>();
    private Color[] own = Array.Empty<Color>();
    private bool dimmed;

    public void Show(bool usable)
    {
        if (usable != dimmed) return;
        if (!usable)
        {
            parts = gameObject.GetComponentsInChildren<UIGraphic>(true);
            own = parts.Select(p => p.color).ToArray();
            foreach (var p in parts) p.color = new Color(p.color.r * 0.7f, p.color.g * 0.7f, p.color.b * 0.7f, p.color.a * 0.75f);
        }
        else
        {
            for (int i = 0; i < parts.Length; i++)
                if (parts[i]) parts[i].color = own[i];
        }
        dimmed = !usable;
    }
}
