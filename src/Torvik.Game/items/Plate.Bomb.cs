using System.Numerics;
using Torvik.Platform;

namespace Torvik;

public partial class Plate
{
    /// <summary>Turns a blasted plate makes while it falls: one full turn per second.</summary>
    public const int BlastTurns = 10;

    /// <summary>
    /// Blasts the plate: every screw through it is given back, it spins ten turns about world Z and
    /// its shape becomes a trigger so it falls through everything.
    /// </summary>
    public void GetBomb()
    {
        MoveHistory.Forget();
        foreach (var hole in listScrewHole.ToArray())
            if (hole) hole.GetBackScrew();
        transform.DORotate(new Vector3(0, 0, 360), 1f, RotateMode.WorldAxisAdd).SetLoops(BlastTurns, LoopType.Restart);
        var shape = Collider;
        if (shape.Live()) shape.isTrigger = true;
    }
}
