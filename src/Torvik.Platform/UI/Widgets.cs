using System.Numerics;

namespace Torvik.Platform;

/// <summary>
/// The root of an interface: everything below it is laid out in reference units
/// (<see cref="referenceResolution"/>, 1080 x 1920 portrait) and scaled to the screen, matching the
/// width (<see cref="matchWidthOrHeight"/> 0), the height (1) or in between.
/// </summary>
public sealed class Canvas : Behaviour
{
    internal long sequence;
    public Vector2 referenceResolution = new(1080, 1920);
    public float matchWidthOrHeight = 1f;
    /// <summary>Canvases draw in this order, higher on top.</summary>
    public int sortingOrder;

    public float scaleFactor
    {
        get
        {
            var s = engine.Screen;
            if (s.width <= 0 || s.height <= 0 || referenceResolution.X <= 0 || referenceResolution.Y <= 0) return 1f;
            float lw = MathF.Log(s.width / referenceResolution.X);
            float lh = MathF.Log(s.height / referenceResolution.Y);
            return MathF.Exp(lw + (lh - lw) * Math.Clamp(matchWidthOrHeight, 0, 1));
        }
    }

    /// <summary>The canvas size in reference units (the screen divided by the scale factor).</summary>
    public Vector2 size
    {
        get
        {
            float k = scaleFactor;
            return new Vector2(engine.Screen.width / k, engine.Screen.height / k);
        }
    }

    protected internal override void OnEnable() => UISystem.Of(engine).Add(this);
    protected internal override void OnDisable() => UISystem.Of(engine).Remove(this);
    protected internal override void Update() => UISystem.Of(engine).Tick();
}

/// <summary>Something drawn in an interface rectangle.</summary>
public abstract class UIGraphic : Behaviour
{
    public Color color = Color.white;
    /// <summary>Whether a press on it stops at it (and reaches the button it belongs to).</summary>
    public bool catchesPresses = true;

    public UIRect rectTransform => GetComponent<UIRect>() ?? gameObject.AddComponent<UIRect>();

    protected internal override void Awake()
    {
        if (GetComponent<UIRect>() == null) gameObject.AddComponent<UIRect>();
    }
}

public enum ImageType { Simple, Filled }

/// <summary>A picture or a plain (optionally rounded, rimmed) panel filling its rectangle.</summary>
public sealed class Image : UIGraphic
{
    public Sprite? sprite;
    /// <summary>Corner radius of a plain panel, in reference units.</summary>
    public float cornerRadius;
    public Color outlineColor = Color.clear;
    public float outlineWidth;
    /// <summary>A soft shadow below the panel (buttons look pressable).</summary>
    public bool shadow;
    public bool preserveAspect;
    public ImageType type;
    /// <summary>For filled images: the visible fraction from the left.</summary>
    public float fillAmount = 1f;
}

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

public enum FontStyle { Normal, Bold }

/// <summary>A text label; by default it lets presses through to what lies below.</summary>
public sealed class Text : UIGraphic
{
    public string text = "";
    /// <summary>Font size in reference units (line height about 1.17 times this).</summary>
    public float fontSize = 40f;
    public TextAnchor alignment = TextAnchor.MiddleCenter;
    public FontStyle fontStyle = FontStyle.Bold;
    /// <summary>Wraps at word boundaries to the rectangle's width.</summary>
    public bool wordWrap = true;
    public float lineSpacing = 1f;
    public Color outlineColor = Color.clear;
    public float outlineWidth;

    public Text() => catchesPresses = false;
}

/// <summary>The listeners a button calls when it is clicked, in the order they were added.</summary>
public sealed class ClickEvent
{
    private readonly List<Action> listeners = new();
    internal Behaviour? owner;

    public void AddListener(Action call)
    {
        if (call != null) listeners.Add(call);
    }

    public void RemoveListener(Action call) => listeners.Remove(call);
    public void RemoveAllListeners() => listeners.Clear();
    public int listenerCount => listeners.Count;

    /// <summary>Calls every listener in the order added; listeners changed during the call apply next time.</summary>
    public void Invoke()
    {
        if (listeners.Count == 0) return;
        var snapshot = listeners.ToArray();
        foreach (var l in snapshot)
        {
            if (owner != null) owner.engine.SafeCall(owner, l);
            else l();
        }
    }
}

/// <summary>A pressable rectangle: the canvas hit-tests the pointer press every frame and calls <see cref="onClick"/>.</summary>
public sealed class Button : Behaviour
{
    public readonly ClickEvent onClick = new();
    public bool interactable = true;
    /// <summary>Frame of the last press that reached it (for the pressed look).</summary>
    public long lastPressFrame { get; internal set; } = -100;

    public Button() => onClick.owner = this;

    public UIRect rectTransform => GetComponent<UIRect>() ?? gameObject.AddComponent<UIRect>();

    public bool IsInteractable() => interactable && isActiveAndEnabled;

    protected internal override void Awake()
    {
        if (GetComponent<UIRect>() == null) gameObject.AddComponent<UIRect>();
    }

    internal void Press()
    {
        lastPressFrame = engine.Time.frameCount;
        onClick.Invoke();
    }
}
