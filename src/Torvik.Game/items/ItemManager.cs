using Torvik.Platform;

namespace Torvik;

/// <summary>
/// The gameplay scene's list of boosters, the counts the player owns (preference entries
/// "item_bomb" and "item_screwdrivers") and whether a booster is selected.
/// </summary>
public class ItemManager : Behaviour
{
    /// <summary>The scene's manager (the engine's handle); none once it was destroyed.</summary>
    public static ItemManager? Instance
    {
        get => Handles.Current<ItemManager>();
        set => Handles.SetCurrent(value);
    }

    private const string ItemKey = "item_";

    /// <summary>What a fresh installation owns of each booster.</summary>
    public const int StartingCount = 2;

    /// <summary>The scene's boosters, one per type.</summary>
    internal Item[] listItem = Array.Empty<Item>();

    /// <summary>Set by any selection; cleared by any cancel or use.</summary>
    public bool isActiveItem;

    protected override void Awake()
    {
        engine.Handles.Set(this);
        GrantStartingCounts();
    }

    /// <summary>A fresh installation (no stored entry yet) starts with a few of each booster.</summary>
    private void GrantStartingCounts()
    {
        foreach (Item.ItemType type in Enum.GetValues<Item.ItemType>())
        {
            if (!Prefs.HasKey(Key(type))) SetItemAmount(type, StartingCount);
        }
    }

    // The counts are read every frame by the booster bar: the keys are made once per type.
    private static readonly string[] keys = Enum.GetValues<Item.ItemType>().Select(t => ItemKey + t.ToString().ToLowerInvariant()).ToArray();

    public static string Key(Item.ItemType type)
        => (uint)type < (uint)keys.Length ? keys[(int)type] : ItemKey + type.ToString().ToLowerInvariant();

    public int ItemCount(Item.ItemType itemType) => Prefs.GetInt(Key(itemType), 0);

    public void SetItemAmount(Item.ItemType itemType, int val) => Prefs.SetInt(Key(itemType), val);

    public void AddItem(Item.ItemType itemType, int val) => SetItemAmount(itemType, ItemCount(itemType) + val);

    /// <summary>The one booster of this type; none (with an error line) when there is none or several.</summary>
    public Item? GetItem(Item.ItemType itemType)
    {
        Item? found = null;
        int matches = 0;
        foreach (var item in listItem)
        {
            if (item == null || item.itemType != itemType) continue;
            found = item;
            matches++;
        }
        if (matches == 1) return found;
        Log.Error($"ItemManager: {matches} items of type {itemType}, expected exactly one");
        return null;
    }

    public void SelectItem(Item.ItemType itemType) => GetItem(itemType)?.SelectItem();

    public void UnSelectAllItem()
    {
        foreach (var item in listItem)
        {
            if (item) item.UnSelectItem();
        }
    }

    /// <summary>Sets the scene's boosters (the scene builder's wiring).</summary>
    public void SetItems(params Item[] items) => listItem = items;

    public IReadOnlyList<Item> Items => listItem;
}
