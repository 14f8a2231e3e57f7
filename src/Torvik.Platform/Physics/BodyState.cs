using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Torvik.Platform;

/// <summary>
/// The physics' bookkeeping of one rigid body, kept apart from the body's own settings: its body in
/// the simulation, the transform version and pose it last wrote or read, whether its mass needs
/// setting again, and the frame stamp its hosted shapes compare against.
/// </summary>
internal sealed class BodyState
{
    internal Body? body;
    /// <summary>The transform version last read or written; another version means game code moved the object.</summary>
    internal int seenVersion;
    internal bool massDirty;
    /// <summary>
    /// What the body's world matrix does beyond moving and turning its frame (scale, tilt), as last measured;
    /// the frame stamp changes whenever that does, so hosted shapes only re-check their pose then.
    /// </summary>
    internal float frameM11, frameM12, frameM21, frameM22, frameM31, frameM32;
    internal long frameStamp = -1;
    internal int frameSeenVersion;
    /// <summary>The pose last written back to the object, so an unmoved body writes nothing.</summary>
    internal AVec writtenPosition;
    internal float writtenAngle;
}
