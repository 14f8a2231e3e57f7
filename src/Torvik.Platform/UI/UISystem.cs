using System.Numerics;

namespace Torvik.Platform;

/// <summary>One laid-out interface rectangle, in drawing order.</summary>
public struct UINode
{
    public UIRect rect;
    /// <summary>Local frame (origin at the pivot, reference units) to engine screen pixels.</summary>
    public Matrix3x2 toScreen;
    public Vector2 size;
    public Vector2 pivot;
    public Canvas canvas;
    public Image? image;
    public Text? text;
    public Button? button;

    /// <summary>The rectangle's lower-left corner and size in its own frame.</summary>
    public Vector2 localMin => -pivot * size;

    public bool ContainsScreenPoint(Vector2 screen)
    {
        if (!Matrix3x2.Invert(toScreen, out var inv)) return false;
        var p = Vector2.Transform(screen, inv);
        var lo = localMin;
        return p.X >= lo.X && p.Y >= lo.Y && p.X <= lo.X + size.X && p.Y <= lo.Y + size.Y;
    }
}

/// <summary>
/// The interface of one engine: its canvases, the layout pass (once per frame, top-down, into a
/// reused list the host draws from) and the pointer hit test. The hit test runs once per frame,
/// from the first canvas that updates: the top-most (last drawn) button or blocking graphic under
/// the press takes it. The press is still offered to the game's own input.
/// </summary>
public sealed class UISystem
{
    private readonly Engine engine;
    private readonly List<Canvas> canvases = new();
    private readonly List<UINode> nodes = new();
    private long nextSequence;
    private long tickedFrame = -1;
    // Rectangles with a placement for each shape of screen, and the shape they were last set for.
    private readonly List<UIRect> arranged = new();
    private bool arrangedLandscape;

    private UISystem(Engine engine) => this.engine = engine;

    public static UISystem Of(Engine engine) => engine.Handles.State(static e => new UISystem(e));

    public IReadOnlyList<Canvas> Canvases => canvases;

    /// <summary>Whether this frame's press landed on an interface element.</summary>
    public bool pressOverUI { get; private set; }
    /// <summary>The button the last press clicked, if any (tests and diagnostics).</summary>
    public Button? lastClicked { get; private set; }

    internal void Add(Canvas c)
    {
        if (canvases.Contains(c)) return;
        c.sequence = nextSequence++;
        canvases.Add(c);
    }

    internal void Remove(Canvas c) => canvases.Remove(c);

    /// <summary>A rectangle with two placements: it takes the one for the screen's shape now, and follows it from then on.</summary>
    internal void Arrange(UIRect r)
    {
        FollowScreen();
        if (!arranged.Contains(r)) arranged.Add(r);
        r.Follow(arrangedLandscape);
    }

    /// <summary>Sets every arranged rectangle's placement for the screen's shape when that has changed since.</summary>
    internal void FollowScreen()
    {
        bool landscape = engine.Screen.landscape;
        if (landscape == arrangedLandscape) return;
        arrangedLandscape = landscape;
        arranged.RemoveAll(static r => !r.Live());
        foreach (var r in arranged) r.Follow(landscape);
    }

    /// <summary>Lays out every enabled canvas and returns the rectangles in drawing order (back to front).</summary>
    public IReadOnlyList<UINode> Layout()
    {
        FollowScreen();
        nodes.Clear();
        // Stable order: sorting order, then the order canvases were enabled in.
        for (int i = 1; i < canvases.Count; i++)
        {
            var c = canvases[i];
            int j = i - 1;
            while (j >= 0 && (canvases[j].sortingOrder > c.sortingOrder || (canvases[j].sortingOrder == c.sortingOrder && canvases[j].sequence > c.sequence)))
            {
                canvases[j + 1] = canvases[j];
                j--;
            }
            canvases[j + 1] = c;
        }
        foreach (var canvas in canvases)
        {
            var size = canvas.size;
            var toScreen = Matrix3x2.CreateTranslation(size / 2) * Matrix3x2.CreateScale(canvas.scaleFactor);
            var kids = canvas.transform.childList;
            for (int i = 0; i < kids.Count; i++) Walk(kids[i], canvas, toScreen, size, new Vector2(0.5f, 0.5f));
        }
        return nodes;
    }

    private void Walk(Transform t, Canvas canvas, Matrix3x2 parentToScreen, Vector2 parentSize, Vector2 parentPivot)
    {
        var go = t.gameObject;
        if (!go.activeSelf || go.destroyed) return;
        if (go.GetComponent<Canvas>() != null) return; // a nested canvas lays out on its own
        var r = go.GetComponent<UIRect>();
        var m = parentToScreen;
        var size = parentSize;
        var pivot = parentPivot;
        if (r != null)
        {
            r.LayoutIn(parentSize, parentPivot, out size, out var pp);
            m = r.LocalMatrix(pp) * parentToScreen;
            pivot = r.pivot;
            var img = go.GetComponent<Image>();
            var txt = go.GetComponent<Text>();
            var btn = go.GetComponent<Button>();
            nodes.Add(new UINode
            {
                rect = r, toScreen = m, size = size, pivot = pivot, canvas = canvas,
                image = img != null && img.isActiveAndEnabled ? img : null,
                text = txt != null && txt.isActiveAndEnabled ? txt : null,
                button = btn != null && btn.isActiveAndEnabled ? btn : null,
            });
        }
        var kids = t.childList;
        for (int i = 0; i < kids.Count; i++) Walk(kids[i], canvas, m, size, pivot);
    }

    /// <summary>The top-most element under a screen point that takes presses, and the button it belongs to.</summary>
    public bool HitTest(Vector2 screen, out UIRect? hit, out Button? button)
    {
        var list = Layout();
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var n = list[i];
            bool target = n.button != null || (n.image != null && n.image.catchesPresses) || (n.text != null && n.text.catchesPresses);
            if (!target || !n.ContainsScreenPoint(screen)) continue;
            hit = n.rect;
            button = n.button ?? n.rect.gameObject.GetComponentInParent<Button>();
            if (button != null && !button.isActiveAndEnabled) button = null;
            return true;
        }
        hit = null;
        button = null;
        return false;
    }

    /// <summary>Once per frame: the rectangles follow the screen's shape, and a pointer press clicks the top-most interactable button under it.</summary>
    internal void Tick()
    {
        long frame = engine.Time.frameCount;
        if (frame == tickedFrame) return;
        tickedFrame = frame;
        FollowScreen();
        pressOverUI = false;
        if (!engine.Input.PointerPressedThisFrame) return;
        if (!HitTest(engine.Input.PointerPosition, out _, out var button)) return;
        pressOverUI = true;
        if (button != null && button.interactable)
        {
            lastClicked = button;
            button.Press();
        }
    }
}

/// <summary>Helpers for reaching interface elements from tests and tools.</summary>
public static class UI
{
    /// <summary>Clicks a button as a press would (if it is active, enabled and interactable).</summary>
    public static bool Click(Button? button)
    {
        if (!button.Live() || !button.IsInteractable()) return false;
        button.Press();
        return true;
    }

    /// <summary>The centre of an interface element in engine screen pixels.</summary>
    public static Vector2 ScreenCenter(Component element)
    {
        var r = element.GetComponent<UIRect>();
        if (r == null) return Vector2.Zero;
        var rect = r.GetScreenRect();
        return new Vector2(rect.x + rect.width / 2, rect.y + rect.height / 2);
    }

    /// <summary>The button a press at this screen point would click, or none.</summary>
    public static Button? ButtonAt(Vector2 screen)
        => UISystem.Of(Engine.Current).HitTest(screen, out _, out var b) && b != null && b.interactable ? b : null;
}
