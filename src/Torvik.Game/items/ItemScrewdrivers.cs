using System.Collections;
using System.Numerics;
using Torvik.Platform;

namespace Torvik;

/// <summary>
/// The screwdrivers booster: while selected, the screw held under the pointer is taken out of the
/// puzzle for good, locked or not. One screwdriver is consumed per screw, before the removal.
/// </summary>
public class ItemScrewdrivers : Item
{
    public ItemScrewdrivers() => itemType = ItemType.Screwdrivers;

    public override IEnumerator LoopCheck() => CheckEachFrame(ClearScrewAt);

    // The same single-result query over the screws' tap colliders as the player's pick.
    private bool ClearScrewAt(Vector2 point)
    {
        var tap = Physics2D.OverlapPoint(point, Config.Screw.InputPlayerMask);
        if (!tap.Live()) return false;
        var parent = tap.transform.parent;
        var screw = parent != null ? parent.gameObject.GetComponent<Screw>() : null;
        if (!screw.Live()) return false;
        Used();
        screw.ClearScrew();
        return true;
    }
}
