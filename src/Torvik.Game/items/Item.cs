using System.Collections;
using System.Numerics;
using Torvik.Platform;

namespace Torvik;

/// <summary>
/// A booster the player spends on the board. The interface selects it; while selected, its
/// <see cref="LoopCheck"/> routine looks at the end of every frame for the pointer held over a
/// target, applies the booster's effect there, consumes one unit and ends.
/// </summary>
public abstract class Item : Behaviour
{
    public enum ItemType { Bomb = 0, Screwdrivers = 1 }

    /// <summary>Picture of the booster for the interface.</summary>
    public Sprite? icon;
    /// <summary>Description of the booster for the interface.</summary>
    public string desc = "";
    /// <summary>The level from which the interface offers the booster.</summary>
    public int levelUnlock;
    /// <summary>Which booster this is; selects its stored count.</summary>
    public ItemType itemType;
    /// <summary>True while the booster is selected.</summary>
    public bool active;

    // The routine of the last selection; kept afterwards (stopping an ended routine is harmless).
    private Routine? loopCheck;

    public Camera? mainCamera => Camera.main;

    public bool HasItem() => ItemManager.Instance != null && ItemManager.Instance.ItemCount(itemType) > 0;

    public void SelectItem()
    {
        active = true;
        var manager = ItemManager.Instance;
        if (manager != null) manager.isActiveItem = true;
        if (loopCheck != null) StopCoroutine(loopCheck);
        loopCheck = StartCoroutine(LoopCheck());
    }

    public void UnSelectItem()
    {
        active = false;
        if (loopCheck != null) StopCoroutine(loopCheck);
        var manager = ItemManager.Instance;
        if (manager != null) manager.isActiveItem = false;
    }

    /// <summary>Consumes one unit. The count is not checked and may go below zero.</summary>
    public virtual void Used()
    {
        active = false;
        // A booster's work is not a move: nothing before it can be taken back any more.
        MoveHistory.Forget();
        var manager = ItemManager.Instance;
        if (manager == null) return;
        manager.SetItemAmount(itemType, manager.ItemCount(itemType) - 1);
        manager.isActiveItem = false;
    }

    /// <summary>The booster's target routine; each booster returns a new one of its own.</summary>
    public abstract IEnumerator LoopCheck();

    /// <summary>
    /// The common shape of the target routines: each end of frame while selected, when the pointer is
    /// held, <paramref name="tryApply"/> gets the pointer's world point and returns whether it found a
    /// target there (and applied the effect). The routine ignores the time scale, and the game state but
    /// for the celebration of a win, when it applies nothing.
    /// </summary>
    protected IEnumerator CheckEachFrame(Func<Vector2, bool> tryApply)
    {
        if (!active) yield break;
        yield return WaitForEndOfFrame.Instance;
        while (true)
        {
            // A won board takes no booster while its celebration runs.
            if (Input.GetMouseButton(0) && !TR_GameplayMenu.Celebrating() && PointerWorld(out var world) && tryApply(world)) yield break;
            if (!active) yield break;
            yield return WaitForEndOfFrame.Instance;
        }
    }

    // Without a main camera there is no world point to test; the booster simply waits.
    private bool PointerWorld(out Vector2 world)
    {
        world = default;
        var cam = mainCamera;
        if (cam == null) return false;
        var p = cam.ScreenToWorldPoint(Input.mousePosition);
        world = new Vector2(p.X, p.Y);
        return true;
    }
}
