using System.Runtime.CompilerServices;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Joints;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using AVec3 = nkast.Aether.Physics2D.Common.Vector3;

namespace Torvik.Platform;

/// <summary>
/// Sets up a simulation joint that has left the world as a new one between other bodies, so that a
/// hinge going live again makes no garbage. The result is the joint a constructor would make: the
/// same bodies, anchors and reference angle, no impulse carried over (the solver's other working
/// values are worked out afresh each step).
/// </summary>
internal static class JointReuse
{
    [UnsafeAccessor(UnsafeAccessorKind.Constructor)]
    private static extern RevoluteJoint NewRevolute();

    /// <summary>A joint of no bodies yet, for <see cref="Revolute"/> to set up when it is needed.</summary>
    internal static RevoluteJoint BlankRevolute() => NewRevolute();

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "set_BodyA")]
    private static extern void SetBodyA(Joint joint, Body body);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "set_BodyB")]
    private static extern void SetBodyB(Joint joint, Body body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_impulse")]
    private static extern ref AVec3 Impulse(RevoluteJoint joint);

    internal static RevoluteJoint Revolute(RevoluteJoint j, Body a, Body b, AVec localA, AVec localB)
    {
        SetBodyA(j, a);
        SetBodyB(j, b);
        j.LocalAnchorA = localA;
        j.LocalAnchorB = localB;
        j.ReferenceAngle = b.Rotation - a.Rotation;
        Impulse(j) = default;
        j.MotorImpulse = 0f;
        j.Enabled = true;
        j.Breakpoint = float.MaxValue;
        return j;
    }
}
