using System.Numerics;
using Torvik.Platform;
using static Torvik.InterfaceKit;

namespace Torvik;

/// <summary>The level picked on the main menu for the gameplay scene to start on (kept by the engine between the two scenes).</summary>
public static class LevelChoice
{
    private sealed class Slot { public int level; }

    public static void Set(Engine engine, int level) => engine.Handles.State<Slot>().level = level;

    /// <summary>The level picked, once: 0 when none was.</summary>
    public static int Take(Engine engine)
    {
        var slot = engine.Handles.State<Slot>();
        int level = slot.level;
        slot.level = 0;
        return level;
    }
}

/// <summary>
/// The level select: the levels of the list in pages of 25. Levels up to the stored unlock mark (and
/// the current one) are open and show their number; the current level is marked; the rest show a
/// padlock and cannot be picked. Picking an open level closes the screen and hands its number to
/// whoever opened it. Left and Right turn the pages, Escape closes.
/// </summary>
public class LevelSelect : Behaviour
{
    public const int Columns = 5, Rows = 5, PerPage = Columns * Rows;

    internal SceneObject? panel;
    internal Button[] cells = Array.Empty<Button>();
    internal Image[] faces = Array.Empty<Image>();
    internal Text[] numbers = Array.Empty<Text>();
    internal SceneObject[] locks = Array.Empty<SceneObject>();
    internal SceneObject[] marks = Array.Empty<SceneObject>();
    internal Text? pageLabel;
    internal Button? previous, next;

    /// <summary>What picking an open level does.</summary>
    public Action<int>? onPick;
    /// <summary>What closing the select does besides (picking closes it too).</summary>
    public Action? onClose;
    /// <summary>Whether Escape closes the select by itself (a scene whose menu answers Escape closes it there).</summary>
    public bool escapeCloses = true;

    public int page { get; private set; }

    /// <summary>Levels on the select: the list's, 1 to its length.</summary>
    public static int LevelCount => DataManager.levelConfigs.dataLevels.Count;

    /// <summary>The level the player is at (the stored index's level).</summary>
    public static int CurrentLevel => DataManager.indexLevel_TR + 1;

    /// <summary>Whether level <paramref name="number"/> may be played: reached before (up to the unlock mark) or the current one.</summary>
    public static bool IsOpen(int number)
        => number >= 1 && number <= LevelCount && (number <= DataManager.levelUnlock_TR + 1 || number <= CurrentLevel);

    public int PageCount => Math.Max(1, (LevelCount + PerPage - 1) / PerPage);

    public bool IsShown => panel.Live() && panel.activeSelf;

    /// <summary>Shows the select on the page of the current level.</summary>
    public void Open()
    {
        page = Math.Clamp((Math.Min(CurrentLevel, LevelCount) - 1) / PerPage, 0, PageCount - 1);
        if (panel.Live()) panel.SetActive(true);
        Refresh();
    }

    public void Close()
    {
        bool was = IsShown;
        if (panel.Live()) panel.SetActive(false);
        if (was) onClose?.Invoke();
    }

    public void NextPage() => Turn(+1);

    public void PreviousPage() => Turn(-1);

    private void Turn(int by)
    {
        page = Math.Clamp(page + by, 0, PageCount - 1);
        Refresh();
    }

    /// <summary>The level shown in cell <paramref name="cell"/> of the page on show.</summary>
    public int LevelIn(int cell) => page * PerPage + cell + 1;

    /// <summary>The tap on a cell: an open level is played, a locked one does nothing.</summary>
    public void Pick(int cell)
    {
        int n = LevelIn(cell);
        if (!IsOpen(n)) return;
        Close();
        onPick?.Invoke(n);
    }

    protected override void Update()
    {
        if (!IsShown) return;
        if (Input.GetKeyDown(Key.Right)) NextPage();
        else if (Input.GetKeyDown(Key.Left)) PreviousPage();
        else if (escapeCloses && Input.GetKeyDown(Key.Escape)) Close();
    }

    private static readonly Color Open_ = Color.FromHex("#3D7BEA");
    private static readonly Color Current_ = Color.FromHex("#FFB020");
    private static readonly Color Locked_ = Color.FromHex("#C9D1DE");

    internal void Refresh()
    {
        int current = CurrentLevel;
        for (int i = 0; i < cells.Length; i++)
        {
            int n = LevelIn(i);
            bool exists = n <= LevelCount;
            if (cells[i].gameObject.activeSelf != exists) cells[i].gameObject.SetActive(exists);
            if (!exists) continue;
            bool open = IsOpen(n);
            bool isCurrent = n == current;
            faces[i].color = isCurrent ? Current_ : open ? Open_ : Locked_;
            numbers[i].text = n.ToString(System.Globalization.CultureInfo.InvariantCulture);
            numbers[i].gameObject.SetActive(open);
            locks[i].SetActive(!open);
            marks[i].SetActive(isCurrent);
            cells[i].interactable = open;
        }
        if (pageLabel.Live()) pageLabel.text = $"{page + 1} / {PageCount}";
        if (previous.Live()) SetUsable(previous, page > 0);
        if (next.Live()) SetUsable(next, page < PageCount - 1);
    }

    // ---- building ----

    /// <summary>Builds the select, hidden, on <paramref name="parent"/> (a stretched interface node).</summary>
    public static LevelSelect Build(Transform parent)
    {
        var (panel, card) = Modal(parent, "levelSelect", new Vector2(980f, 1440f), "LEVELS", Ink);
        var select = panel.AddComponent<LevelSelect>();
        select.panel = panel;

        const float size = 150f, gap = 32f;
        float pitch = size + gap;
        var grid = Node(card, "grid");
        Place(grid, Center, new Vector2(0f, 85f), new Vector2(Columns * pitch, Rows * pitch));
        var cells = new Button[PerPage];
        var faces = new Image[PerPage];
        var numbers = new Text[PerPage];
        var locks = new SceneObject[PerPage];
        var marks = new SceneObject[PerPage];
        for (int i = 0; i < PerPage; i++)
        {
            int row = i / Columns, col = i % Columns;
            var at = new Vector2((col - (Columns - 1) / 2f) * pitch, ((Rows - 1) / 2f - row) * pitch);
            int cell = i;
            // The current level's ring, behind its button.
            marks[i] = Box(grid.transform, "current" + i, Center, at, new Vector2(size + 22f, size + 22f), Color.FromHex("#1F2A44"), 42f).gameObject;
            var b = Button(grid.transform, "Level" + (i + 1), "", Center, at, new Vector2(size, size), Open_, Darker(Open_), 60f, () => select.Pick(cell));
            var face = b.transform.Find("face")!;
            cells[i] = b;
            faces[i] = face.gameObject.GetComponent<Image>()!;
            numbers[i] = FillLabel(face, "number", "", 60f, White);
            locks[i] = Padlock(face);
        }
        select.cells = cells;
        select.faces = faces;
        select.numbers = numbers;
        select.locks = locks;
        select.marks = marks;

        select.previous = Button(card, "Previous", "◀", Bottom, new Vector2(-300f, 250f), new Vector2(150f, 110f), Blue, BlueShade, 54f, select.PreviousPage);
        select.pageLabel = Label(card, "page", "1 / 1", 54f, Ink, Bottom, new Vector2(0f, 250f), new Vector2(360f, 100f));
        select.next = Button(card, "Next", "▶", Bottom, new Vector2(300f, 250f), new Vector2(150f, 110f), Blue, BlueShade, 54f, select.NextPage);
        Button(card, "Close", "CLOSE", Bottom, new Vector2(0f, 110f), new Vector2(460f, 120f), Grey, GreyShade, 56f, select.Close);
        panel.SetActive(false);
        return select;
    }

    private static Color Darker(Color c) => new(c.r * 0.7f, c.g * 0.7f, c.b * 0.7f, c.a);

    /// <summary>A padlock: the shackle (a ring, drawn as a dark rounded box with the face's colour inside) over the body.</summary>
    private static SceneObject Padlock(Transform face)
    {
        var o = Node(face, "lock");
        Stretch(o);
        var ink = Color.FromHex("#75819A");
        Box(o.transform, "shackle", Center, new Vector2(0f, 22f), new Vector2(56f, 64f), ink, 28f);
        Box(o.transform, "shackleHole", Center, new Vector2(0f, 24f), new Vector2(30f, 44f), Locked_, 15f);
        Box(o.transform, "body", Center, new Vector2(0f, -16f), new Vector2(78f, 58f), ink, 12f);
        Box(o.transform, "keyhole", Center, new Vector2(0f, -12f), new Vector2(14f, 22f), Locked_, 7f);
        return o;
    }
}
