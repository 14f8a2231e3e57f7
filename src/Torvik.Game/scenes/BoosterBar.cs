using System.Numerics;
using Torvik.Platform;
using static Torvik.InterfaceKit;

namespace Torvik;

/// <summary>One booster's button on the bar.</summary>
public sealed class BoosterSlot
{
    public required Item item;
    public required Button button;
    public required Image face;
    public required Color faceColor;
    public required Text count;
    public required SceneObject highlight;
    /// <summary>The count last written to the badge and its text, so an unchanged count makes no new string.</summary>
    internal int shownCount = -1;
    internal string shownText = "";
}

/// <summary>
/// The booster buttons of the gameplay screen, one per booster with its icon and count. A tap selects
/// the booster (a second tap cancels it); the selected one is ringed by a breathing glow and one line
/// above the bar says what to tap; one with nothing left is greyed
/// and cannot be selected; between a win and its victory popup every booster is greyed and does
/// nothing. Every level load cancels any selection. Each won level whose number is a
/// multiple of <see cref="RewardEvery"/> gives one more of each booster, announced on the victory popup.
/// </summary>
public class BoosterBar : Behaviour
{
    public const int RewardEvery = 5;
    private static readonly Color HighlightColor = Color.FromHex("#FFE14D");
    public const string RewardText = "+1 BOMB   +1 SCREWDRIVER";

    internal BoosterSlot[] slots = Array.Empty<BoosterSlot>();
    /// <summary>The one line above the bar that says what a selected booster does; hidden while none is.</summary>
    internal SceneObject? instruction;
    internal Text? instructionText;

    public const string BombInstruction = "Tap a plate to blast it";
    public const string DriverInstruction = "Tap a screw to take it out";

    /// <summary>The instruction shown for a selected booster of this type.</summary>
    public static string InstructionFor(Item.ItemType type) => type == Item.ItemType.Bomb ? BombInstruction : DriverInstruction;
    /// <summary>The victory popup's line announcing the booster reward; hidden on other wins.</summary>
    internal Text? rewardLabel;
    internal SceneObject? victoryPopup;

    private TorvikManager? subscribed;

    /// <summary>The level number whose win last gave boosters (0 before any).</summary>
    public int lastRewardedLevel { get; private set; }

    protected override void OnEnable()
    {
        subscribed = TorvikManager.Instance;
        if (subscribed.Live()) subscribed.actionLoadLevel.Add(OnLevelLoaded);
        Refresh();
    }

    protected override void OnDisable()
    {
        if (subscribed != null) subscribed.actionLoadLevel.Remove(OnLevelLoaded);
        subscribed = null;
    }

    protected override void Update() => Refresh();

    private void OnLevelLoaded()
    {
        var manager = ItemManager.Instance;
        if (manager != null) manager.UnSelectAllItem();
    }

    /// <summary>The tap on a booster's button.</summary>
    public void Tap(Item.ItemType type)
    {
        if (TR_GameplayMenu.Celebrating()) return;
        var manager = ItemManager.Instance;
        if (manager == null) return;
        var item = manager.GetItem(type);
        if (item == null) return;
        if (item.active) item.UnSelectItem();
        else if (item.HasItem())
        {
            manager.UnSelectAllItem();
            item.SelectItem();
            if (AudioManager.Exists()) AudioManager.Instance.PlaySound(Audio.GetItem);
        }
        Refresh();
    }

    private void Refresh()
    {
        var manager = ItemManager.Instance;
        if (manager == null) return;
        bool held = TR_GameplayMenu.Celebrating();
        BoosterSlot? selected = null;
        foreach (var s in slots)
        {
            if (!s.item) continue;
            int n = manager.ItemCount(s.item.itemType);
            bool available = n > 0 && !held;
            if (n != s.shownCount)
            {
                s.shownCount = n;
                s.shownText = n.ToString(System.Globalization.CultureInfo.InvariantCulture);
            }
            if (s.count) s.count.text = s.shownText;
            if (s.button) s.button.interactable = available || (s.item.active && !held);
            if (s.face) s.face.color = available ? s.faceColor : Grey;
            if (s.highlight && s.highlight.activeSelf != s.item.active) s.highlight.SetActive(s.item.active);
            if (s.item.active && !held) selected = s;
        }
        ShowSelection(selected);
    }

    // The selected booster's ring breathes until it is used or cancelled, and its instruction shows.
    private void ShowSelection(BoosterSlot? selected)
    {
        if (selected != null && selected.highlight && selected.highlight.GetComponent<Image>() is { } ring)
        {
            float beat = 0.5f + 0.5f * MathF.Sin((float)engine.Time.unscaledTime * 5f);
            ring.color = HighlightColor.WithAlpha(0.65f + 0.35f * beat);
            float k = 1f + 0.05f * beat;
            ring.transform.localScale = new Vector3(k, k, 1);
        }
        if (!instruction.Live()) return;
        bool show = selected != null;
        if (instruction.activeSelf != show) instruction.SetActive(show);
        if (show && instructionText != null)
        {
            var line = InstructionFor(selected!.item.itemType);
            if (!ReferenceEquals(instructionText.text, line)) instructionText.text = line;
        }
    }

    /// <summary>The game manager's win: gives the reward of a won level, if it earns one, and sets the victory popup's line.</summary>
    public void OnLevelWon(int levelNumber)
    {
        bool earns = levelNumber > 0 && levelNumber % RewardEvery == 0 && levelNumber != lastRewardedLevel;
        var manager = ItemManager.Instance;
        // A booster still selected at the win has nothing left to act on.
        if (manager != null) manager.UnSelectAllItem();
        if (earns && manager != null)
        {
            manager.AddItem(Item.ItemType.Bomb, 1);
            manager.AddItem(Item.ItemType.Screwdrivers, 1);
            lastRewardedLevel = levelNumber;
        }
        var label = RewardLabel();
        if (label.Live()) label.gameObject.SetActive(earns);
    }

    // The line sits on the victory popup's card, made the first time a win needs it.
    private Text? RewardLabel()
    {
        if (rewardLabel || !victoryPopup.Live()) return rewardLabel;
        var card = victoryPopup.transform.Find("card") ?? victoryPopup.transform;
        rewardLabel = Label(card, "boosterReward", RewardText, 40f, AmberShade, Center, new Vector2(0f, -40f), new Vector2(760f, 60f));
        return rewardLabel;
    }

    // ---- building ----

    /// <summary>
    /// Builds the boosters (manager, bomb, screwdrivers, explosion pool) and their buttons along the
    /// bottom of the gameplay interface, above the banner band (beside the board on a landscape screen).
    /// </summary>
    public static BoosterBar Build(TorvikSceneParts parts, Transform content)
    {
        var managerObject = new SceneObject("ItemManager");
        var manager = managerObject.AddComponent<ItemManager>();
        var bombObject = SceneObject.Create("ItemBomb", managerObject.transform);
        bombObject.transform.position = Vector3.Zero;     // where the booster's blast shows
        var bomb = bombObject.AddComponent<ItemBomb>();
        bomb.desc = "Blast a plate off the board";
        var driverObject = SceneObject.Create("ItemScrewdrivers", managerObject.transform);
        var drivers = driverObject.AddComponent<ItemScrewdrivers>();
        drivers.desc = "Take out any screw, even a locked one";
        manager.SetItems(bomb, drivers);

        var poolObject = new SceneObject("BombStorage");
        var pool = poolObject.AddComponent<BombStorage>();
        pool.bombPref = BlastEffect;

        // Clear of the banner below it (the selected booster's ring too); on a landscape screen in the
        // column right of the board.
        var barObject = Node(content, "boosterBar");
        Place(barObject, Bottom, new Vector2(0f, RowY), new Vector2(560f, 220f));
        Landscape(barObject.transform, Center, new Vector2(LandscapeLayout.ColumnX, 140f));
        var bar = barObject.AddComponent<BoosterBar>();
        bar.enabled = false;
        bar.slots = new[]
        {
            Slot(bar, barObject.transform, bomb, new Vector2(-140f, 0f)),
            Slot(bar, barObject.transform, drivers, new Vector2(140f, 0f)),
        };

        // One line of instruction while a booster is selected, inside the board's frame near its bottom.
        var instruction = Box(content, "boosterInstruction", Bottom, new Vector2(0f, 580f), new Vector2(BoardPillWidth, 80f), Dim, 40f);
        Landscape(instruction, Bottom, new Vector2(0f, 400f));
        instruction.catchesPresses = false;
        bar.instructionText = FillLabel(instruction.transform, "text", BombInstruction, 44f, White);
        bar.instruction = instruction.gameObject;
        instruction.gameObject.SetActive(false);

        bar.victoryPopup = parts.popupVictory;
        parts.manager.boosterBar = bar;
        bar.enabled = true;
        return bar;
    }

    /// <summary>A booster's button colours and the icon drawn on its face.</summary>
    private static (Color face, Color shade, Action<Transform> icon) Look(Item.ItemType type)
        => type == Item.ItemType.Bomb ? (Red, RedShade, BombIcon) : (Blue, BlueShade, DriverIcon);

    private static readonly Vector2 ButtonSize = new(200f, 200f);
    /// <summary>The height of the row of boosters (and of undo and hint beside them) over the bottom edge, on a portrait screen.</summary>
    public const float RowY = 280f;

    /// <summary>The booster's button as the bar draws it (shade, face and icon, without the count), centred in <paramref name="area"/> and fitted to <paramref name="size"/>.</summary>
    public static void Picture(Transform area, Vector2 size, Item.ItemType type)
    {
        var (face, shade, icon) = Look(type);
        var fit = Node(area, type + "Picture");
        Place(fit, Center, Vector2.Zero, ButtonSize);
        float k = MathF.Min(size.X, size.Y) / (ButtonSize.Y + 10f);
        fit.transform.localScale = new Vector3(k, k, 1);
        Box(fit.transform, "shade", Center, new Vector2(0f, -10f), ButtonSize, shade, 44f);
        icon(Box(fit.transform, "face", Center, Vector2.Zero, ButtonSize, face, 44f).transform);
    }

    private static BoosterSlot Slot(BoosterBar bar, Transform parent, Item item, Vector2 at)
    {
        var (face, shade, icon) = Look(item.itemType);
        var size = ButtonSize;
        var highlight = Box(parent, item.itemType + "Selected", Center, at, size + new Vector2(36f, 36f), HighlightColor, 60f).gameObject;
        highlight.SetActive(false);
        var type = item.itemType;
        var button = Button(parent, item.itemType.ToString(), "", Center, at, size, face, shade, 40f, () => bar.Tap(type));
        var faceImage = button.transform.Find("face")!.gameObject.GetComponent<Image>()!;
        icon(faceImage.transform);
        var badge = Box(button.transform, "countBadge", TopRight, new Vector2(-18f, -18f), new Vector2(76f, 76f), White, 38f).transform;
        var count = FillLabel(badge, "count", "0", 44f, Ink);
        return new BoosterSlot { item = item, button = button, face = faceImage, faceColor = face, count = count, highlight = highlight };
    }

    private static void BombIcon(Transform face)
    {
        Box(face, "bombBody", Center, new Vector2(-6f, -10f), new Vector2(104f, 104f), Color.FromHex("#2B2F3A"), 52f);
        Box(face, "bombFuse", Center, new Vector2(38f, 52f), new Vector2(22f, 44f), Color.FromHex("#8A6A45"), 10f);
        Box(face, "bombSpark", Center, new Vector2(46f, 78f), new Vector2(30f, 30f), Color.FromHex("#FFD54A"), 15f);
        Box(face, "bombShine", Center, new Vector2(-28f, 14f), new Vector2(26f, 26f), new Color(1, 1, 1, 0.5f), 13f);
    }

    private static void DriverIcon(Transform face)
    {
        Box(face, "driverShaft", Center, new Vector2(0f, 34f), new Vector2(18f, 84f), Color.FromHex("#D8DEE8"), 6f);
        Box(face, "driverTip", Center, new Vector2(0f, 80f), new Vector2(30f, 12f), Color.FromHex("#AEB7C4"), 4f);
        Box(face, "driverHandle", Center, new Vector2(0f, -36f), new Vector2(56f, 86f), Color.FromHex("#FFB020"), 24f);
        Box(face, "driverGrip", Center, new Vector2(0f, -36f), new Vector2(10f, 66f), Color.FromHex("#C27F07"), 5f);
    }

    /// <summary>One pooled blast: a burst of fire and smoke that plays on demand.</summary>
    private static SceneObject BlastEffect(Transform parent)
    {
        var o = SceneObject.Create("BombBlast", parent);
        var ps = o.AddComponent<ParticleSystem>();
        ps.playOnAwake = false;
        ps.loop = false;
        ps.duration = 1f;
        ps.burst.count = 48;
        ps.burst.colors = new[] { Color.FromHex("#FFD54A"), Color.FromHex("#FF7A2F"), Color.FromHex("#E0412B"), Color.FromHex("#5B5F6B") };
        ps.burst.speedMin = 3f;
        ps.burst.speedMax = 8f;
        ps.burst.lifetimeMin = 0.4f;
        ps.burst.lifetimeMax = 0.9f;
        ps.burst.gravity = 2f;
        ps.burst.startSize = 0.45f;
        ps.burst.endSize = 0.08f;
        ps.sortingLayerName = "Effect";
        return o;
    }
}
