using System.Numerics;

namespace Torvik;

/// <summary>
/// Sizes that the level checks, the level builder and the pin rule share (world units at scale 1).
/// </summary>
public static class BoardMetrics
{
    /// <summary>The pin rule's circle query: 0.125 x the tapped hole's x scale.</summary>
    public const float ProbeRadius = 0.125f;
    /// <summary>How far a plate hole may lie from the target's centre for a pin to be legal (exactly this passes).</summary>
    public const float PinTolerance = 0.05f;
    /// <summary>
    /// Room for rounding on top of <see cref="PinTolerance"/>: positions reach the rule through
    /// transforms, so a hole placed right at the tolerance can read a hair beyond it.
    /// </summary>
    public const float PinSlack = 1e-5f;
    /// <summary>Radius of a board hole's tap collider (and of its drawn recess rim).</summary>
    public const float BoardHoleRadius = 0.32f;
    /// <summary>Radius of the small trigger that makes a plate hole visible to the circle query.</summary>
    public const float PlateHoleColliderRadius = 0.08f;
    /// <summary>Radius of the hole drawn in a plate.</summary>
    public const float PlateHoleDrawRadius = 0.3f;
    /// <summary>Radius of a screw's tap collider (layer "InputPlayer").</summary>
    public const float ScrewTapRadius = 0.36f;
    /// <summary>Radius of the drawn screw head.</summary>
    public const float ScrewHeadRadius = 0.26f;
    /// <summary>Plates whose origin is below this y (world) have dropped out of play.</summary>
    public const float DropY = -6f;

    /// <summary>
    /// The pin rule's distance test, shared by the player's input, the level check and the
    /// autoplayer's model of the board: whether a plate hole at <paramref name="plateHole"/> lies on
    /// the spot <paramref name="spot"/>, measured in x and y. Exactly the tolerance passes.
    /// </summary>
    public static bool WithinPin(Vector2 plateHole, Vector2 spot) => Vector2.Distance(plateHole, spot) <= PinTolerance + PinSlack;
}
