using Torvik.Platform;

namespace Torvik;

public partial class Screw
{
    /// <summary>
    /// Removes the screw from the puzzle for good (the screwdriver): its holes are free at once, its
    /// joints go, and the screw is destroyed. The board's list of screws is left as it is.
    /// </summary>
    public void ClearScrew()
    {
        var board = BoardScrewHole;
        if (board.Live()) board.hasCrew = false;
        foreach (var hole in PlateScrewHoles)
        {
            if (!hole) continue;
            hole.currentScrew = null;
            hole.hasCrew = false;
            if (hole.Plate.Live()) hole.Plate.HoldChanged();
        }
        BoardScrewHole = null;
        PlateScrewHoles.Clear();
        // The list keeps its joints, destroyed (no pin comes after this one).
        foreach (var joint in hingeJoints)
            if (joint) SceneObject.Destroy(joint);
        SceneObject.Destroy(gameObject);
    }
}
