using System.Numerics;
using Torvik.Platform;
using static Torvik.InterfaceKit;

namespace Torvik;

/// <summary>
/// The two helpers beside the booster bar (below it, on a landscape screen): Undo on the left (also
/// Ctrl+Z and Backspace), Hint on the right (also H). Undo is drawn dimmed while there is nothing to
/// take back; Hint shows a little spinner while its answer is being worked out, and the "no way out"
/// line shows inside the board's frame near its top when there is none.
/// </summary>
public class HelperBar : Behaviour
{
    internal Button? undo;
    internal Button? hint;
    /// <summary>The spinner's dots, lit one after another round the ring.</summary>
    internal Image[] spinnerDots = Array.Empty<Image>();
    internal SceneObject? spinner;

    private static readonly Color DotLit = Color.FromHex("#1F2A44");
    private static readonly Color DotDim = new(0.12f, 0.16f, 0.27f, 0.22f);

    protected override void Update()
    {
        var history = MoveHistory.instance;
        var hints = HintService.instance;
        bool canUndo = history != null && history.CanUndo;
        if (undo.Live()) SetUsable(undo, canUndo);
        if (hint.Live()) SetUsable(hint, hints != null && (hints.CanAsk || hints.Busy));

        if (Input.GetKeyDownWithControl(Key.Z) || (Input.GetKeyDown(Key.Backspace) && !Input.GetKeyDownWithControl(Key.Backspace))) Undo();
        else if (Input.GetKeyDown(Key.H) && !Input.GetKeyDownWithControl(Key.H)) Hint();

        bool spin = hints != null && hints.SpinnerShown;
        if (spinner.Live() && spinner.activeSelf != spin) spinner.SetActive(spin);
        if (spin)
        {
            int lit = (int)(engine.Time.unscaledTime * 12) % Math.Max(1, spinnerDots.Length);
            for (int i = 0; i < spinnerDots.Length; i++)
            {
                int behind = (lit - i + spinnerDots.Length) % spinnerDots.Length;
                spinnerDots[i].color = behind == 0 ? DotLit : behind < 3 ? Color.Lerp(DotLit, DotDim, behind / 3f) : DotDim;
            }
        }
    }

    /// <summary>The undo button and its keys.</summary>
    public void Undo()
    {
        var history = MoveHistory.instance;
        if (history != null) history.Undo();
    }

    /// <summary>The hint button and its key.</summary>
    public void Hint()
    {
        var hints = HintService.instance;
        if (hints != null) hints.Request();
    }

    // ---- building ----

    public static readonly Vector2 UndoAt = new(-400f, BoosterBar.RowY), HintAt = new(400f, BoosterBar.RowY);
    public static readonly Vector2 ButtonSize = new(160f, 160f);
    /// <summary>On a landscape screen both sit below the boosters, in the column right of the board.</summary>
    private static readonly Vector2 LandscapeUndoAt = new(LandscapeLayout.ColumnX - 140f, -130f), LandscapeHintAt = new(LandscapeLayout.ColumnX + 140f, -130f);

    /// <summary>Builds both buttons in the booster bar's row and the message line near the top of the board.</summary>
    public static HelperBar Build(Transform content)
    {
        var o = Node(content, "helperBar");
        Stretch(o);
        var bar = o.AddComponent<HelperBar>();
        bar.enabled = false;

        bar.undo = RoundButton(content, "Undo", UndoAt, White, Grey, bar.Undo);
        Landscape(bar.undo, Center, LandscapeUndoAt);
        var undoFace = bar.undo.transform.Find("face")!;
        UndoArrow(undoFace);

        bar.hint = RoundButton(content, "Hint", HintAt, White, Grey, bar.Hint);
        Landscape(bar.hint, Center, LandscapeHintAt);
        var hintFace = bar.hint.transform.Find("face")!;
        Bulb(hintFace);
        var spinner = Box(bar.hint.transform, "spinner", TopRight, new Vector2(-12f, -12f), new Vector2(64f, 64f), White, 32f).gameObject;
        bar.spinnerDots = new Image[8];
        for (int i = 0; i < 8; i++)
        {
            float a = MathF.PI / 2 - i * MathF.PI / 4;
            bar.spinnerDots[i] = Box(spinner.transform, "dot" + i, Center, new Vector2(MathF.Cos(a), MathF.Sin(a)) * 19f, new Vector2(11f, 11f), DotDim, 5.5f);
        }
        spinner.SetActive(false);
        bar.spinner = spinner;

        // Inside the board's frame near its top, in two lines.
        var line = Box(content, "noWayOut", Top, new Vector2(0f, -550f), new Vector2(BoardPillWidth, 120f), Dim, 48f).gameObject;
        Landscape(line.transform, Top, new Vector2(0f, -210f));
        FillLabel(line.transform, "text", HintService.NoWayOut, 42f, White);
        line.SetActive(false);
        HintService.Build(line);

        bar.enabled = true;
        return bar;
    }

    /// <summary>A round raised button with no caption: a darker disc a little below the face.</summary>
    private static Button RoundButton(Transform parent, string name, Vector2 at, Color face, Color shade, Action onClick)
    {
        var o = Node(parent, name);
        Place(o, Bottom, at, ButtonSize);
        float r = ButtonSize.X / 2;
        Box(o.transform, "shade", Center, new Vector2(0f, -10f), ButtonSize, shade, r);
        Box(o.transform, "face", Center, Vector2.Zero, ButtonSize, face, r);
        var button = o.AddComponent<Button>();
        button.onClick.AddListener(onClick);
        return button;
    }

    /// <summary>An arrow that turns back on itself, to the left.</summary>
    private static void UndoArrow(Transform face)
    {
        var ink = Ink;
        Label(face, "arrow", "↶", 112f, ink, Center, new Vector2(0f, 6f), new Vector2(150f, 150f));
    }

    /// <summary>A light bulb: the glass, a shine, and the screw cap below it.</summary>
    private static void Bulb(Transform face)
    {
        Box(face, "glass", Center, new Vector2(0f, 14f), new Vector2(74f, 74f), Color.FromHex("#FFD54A"), 37f);
        Box(face, "neck", Center, new Vector2(0f, -22f), new Vector2(40f, 22f), Color.FromHex("#FFD54A"), 8f);
        Box(face, "shine", Center, new Vector2(-14f, 28f), new Vector2(18f, 18f), new Color(1f, 1f, 1f, 0.7f), 9f);
        Box(face, "cap", Center, new Vector2(0f, -40f), new Vector2(40f, 12f), Color.FromHex("#75819A"), 5f);
        Box(face, "cap2", Center, new Vector2(0f, -54f), new Vector2(32f, 10f), Color.FromHex("#75819A"), 5f);
    }
}
