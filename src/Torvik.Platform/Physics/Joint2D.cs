using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Joints;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Torvik.Platform;

/// <summary>
/// A constraint between the body on this object and a connected body (none = fixed to the world).
/// It is live while it is enabled on an active object and both bodies exist; switching it off
/// releases the bodies and wakes them, switching it on again joins them where they stand.
/// </summary>
public abstract class Joint2D : PhysicsComponent
{
    private Rigidbody2D? connected;
    private bool collideConnected;

    internal Joint? joint;
    /// <summary>The simulation's joint last taken out of the world, kept to be set up again rather than made anew.</summary>
    internal Joint? spent;
    internal Body? builtA, builtB;
    internal bool rebuild;

    public Rigidbody2D? connectedBody
    {
        get => connected;
        set
        {
            if (ReferenceEquals(connected, value)) return;
            connected = value;
            world.MarkStructureDirty();
            world.RebuildJoint(this);
        }
    }

    /// <summary>Whether the two joined bodies still collide with each other.</summary>
    public bool enableCollision
    {
        get => collideConnected;
        set
        {
            collideConnected = value;
            if (joint != null) joint.CollideConnected = value;
        }
    }

    /// <summary>The body on this joint's own object.</summary>
    public Rigidbody2D? attachedRigidbody => IsAlive ? gameObject.GetComponent<Rigidbody2D>() : null;

    /// <summary>Whether the constraint is in the world right now.</summary>
    public bool isLive
    {
        get
        {
            if (!IsAlive) return false;
            world.Prepare();
            return joint != null;
        }
    }

    internal abstract Joint Create(Body a, Body b, Transform? connectedTransform);

    internal override void Renew()
    {
        base.Renew();
        connected = null;
        collideConnected = false;
        joint = null;
        builtA = builtB = null;
        rebuild = false;
    }
}

/// <summary>A joint with an anchor on each body.</summary>
public abstract class AnchoredJoint2D : Joint2D
{
    private Vector2 anchorValue;
    private Vector2 connectedAnchorValue;
    private bool autoConfigure = true;

    /// <summary>Anchor in this object's local space.</summary>
    public Vector2 anchor
    {
        get => anchorValue;
        set { anchorValue = value; world.RebuildJoint(this); }
    }

    /// <summary>Anchor in the connected object's local space (world space when there is no connected body).</summary>
    public Vector2 connectedAnchor
    {
        get => connectedAnchorValue;
        set { connectedAnchorValue = value; world.RebuildJoint(this); }
    }

    /// <summary>When set, the connected anchor is worked out from where the bodies stand as the joint goes live.</summary>
    public bool autoConfigureConnectedAnchor
    {
        get => autoConfigure;
        set { autoConfigure = value; world.RebuildJoint(this); }
    }

    /// <summary>Both anchors in world space (from the bodies' current poses).</summary>
    protected void WorldAnchors(Transform? connectedTransform, out Vector2 worldA, out Vector2 worldB)
    {
        var pa = transform.TransformPoint(new Vector3(anchorValue, 0));
        worldA = new Vector2(pa.X, pa.Y);
        if (autoConfigure)
        {
            worldB = worldA;
            if (connectedTransform != null)
            {
                var local = connectedTransform.InverseTransformPoint(new Vector3(worldA, 0));
                connectedAnchorValue = new Vector2(local.X, local.Y);
            }
            else connectedAnchorValue = worldA;
            return;
        }
        if (connectedTransform != null)
        {
            var pb = connectedTransform.TransformPoint(new Vector3(connectedAnchorValue, 0));
            worldB = new Vector2(pb.X, pb.Y);
        }
        else worldB = connectedAnchorValue;
    }

    internal override void Renew()
    {
        base.Renew();
        anchorValue = connectedAnchorValue = Vector2.Zero;
        autoConfigure = true;
    }

    internal static AVec Local(Body body, Vector2 world)
    {
        var p = new AVec(world.X, world.Y);
        return body.GetLocalPoint(ref p);
    }
}

/// <summary>
/// A pin: the bodies turn freely about a shared point. A hinge joint destroyed in play and let go of
/// by its owner (<see cref="PhysicsWorld.Recycle"/>) is kept by its engine, once it has left the
/// simulation, and handed out again by a later <c>AddComponent&lt;HingeJoint2D&gt;()</c> as new:
/// re-seating screws makes no garbage. One nobody let go of stays destroyed for whoever holds it.
/// </summary>
public sealed class HingeJoint2D : AnchoredJoint2D
{
    /// <summary>Its owner let go of it, and it has left the structure's list: together, it is a spare.</summary>
    internal bool letGo, gone;

    internal override void Renew()
    {
        base.Renew();
        letGo = gone = false;
    }

    /// <summary>Current angle of the connected body relative to this one, in degrees.</summary>
    public float jointAngle
    {
        get
        {
            world.Prepare();
            return joint is RevoluteJoint r ? r.JointAngle * PhysicsWorld.Rad2Deg : 0f;
        }
    }

    internal override Joint Create(Body a, Body b, Transform? connectedTransform)
    {
        WorldAnchors(connectedTransform, out var wa, out var wb);
        var localA = Local(a, wa);
        var localB = autoConfigureConnectedAnchor ? Local(b, wa) : Local(b, wb);
        if (spent is RevoluteJoint old)
        {
            spent = null;
            return JointReuse.Revolute(old, a, b, localA, localB);
        }
        return new RevoluteJoint(a, b, localA, localB, useWorldCoordinates: false);
    }
}

/// <summary>Holds the connected body rigidly where it stood relative to this one when the joint went live.</summary>
public sealed class FixedJoint2D : AnchoredJoint2D
{
    internal override Joint Create(Body a, Body b, Transform? connectedTransform)
    {
        WorldAnchors(connectedTransform, out var wa, out var wb);
        return new WeldJoint(a, b, Local(a, wa), Local(b, wb), useWorldCoordinates: false);
    }
}
