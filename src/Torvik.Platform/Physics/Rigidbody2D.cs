using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Torvik.Platform;

public enum RigidbodyType2D { Dynamic, Kinematic, Static }

public enum ForceMode2D { Force, Impulse }

/// <summary>
/// A rigid body. It follows its scene object's world pose (x, y and the z angle): moving the
/// transform teleports the body before the next step or query, and after each step a moving body
/// writes its pose back to the object. Colliders on the object and on children without a body of
/// their own become part of it. Mass is set explicitly; colliders only shape how it is spread.
/// </summary>
public sealed class Rigidbody2D : PhysicsComponent
{
    private RigidbodyType2D type = RigidbodyType2D.Dynamic;
    private float gravity = 1f;
    private float linearDrag;
    private float angularDragValue = 0.05f;
    private float massValue = 1f;
    private bool simulatedFlag = true;
    private bool fixedRotation;
    private Vector2 pendingVelocity;
    private float pendingAngularVelocity;

    /// <summary>Registration order: moved bodies are looked at in it, as a walk of every body would.</summary>
    internal int order;

    /// <summary>The physics' bookkeeping of this body.</summary>
    internal readonly BodyState sim = new();

    /// <summary>The body in the simulation, while it has one.</summary>
    internal Body? body => sim.body;

    /// <summary>Whether the body should exist in the world now.</summary>
    internal bool WantsBody => isActiveAndEnabled && !destroyed && !leaving && simulatedFlag;

    public RigidbodyType2D bodyType
    {
        get => type;
        set
        {
            if (type == value) return;
            type = value;
            if (body != null)
            {
                body.BodyType = PhysicsWorld.ToAether(value);
                sim.massDirty = true;
                world.MarkStructureDirty();
                if (value != RigidbodyType2D.Static) body.Awake = true;
            }
        }
    }

    public bool isKinematic
    {
        get => type == RigidbodyType2D.Kinematic;
        set => bodyType = value ? RigidbodyType2D.Kinematic : RigidbodyType2D.Dynamic;
    }

    /// <summary>Multiplies the world gravity for this body (0 = floats).</summary>
    public float gravityScale
    {
        get => gravity;
        set
        {
            gravity = value;
            if (body != null && type == RigidbodyType2D.Dynamic) body.Awake = true;
        }
    }

    public float drag
    {
        get => linearDrag;
        set { linearDrag = Math.Max(0, value); if (body != null) body.LinearDamping = linearDrag; }
    }

    public float angularDrag
    {
        get => angularDragValue;
        set { angularDragValue = Math.Max(0, value); if (body != null) body.AngularDamping = angularDragValue; }
    }

    /// <summary>Mass in kilograms, whatever the size of the colliders (at least 0.0001).</summary>
    public float mass
    {
        get => massValue;
        set
        {
            massValue = Math.Max(0.0001f, value);
            if (body != null) { sim.massDirty = true; world.MarkStructureDirty(); }
        }
    }

    public bool freezeRotation
    {
        get => fixedRotation;
        set
        {
            fixedRotation = value;
            if (body != null) { body.FixedRotation = value; sim.massDirty = true; world.MarkStructureDirty(); }
        }
    }

    /// <summary>A body that is not simulated takes no part in physics: no contacts, joints or queries.</summary>
    public bool simulated
    {
        get => simulatedFlag;
        set
        {
            if (simulatedFlag == value) return;
            simulatedFlag = value;
            world.MarkStructureDirty();
        }
    }

    public Vector2 velocity
    {
        get => body != null ? PhysicsWorld.ToNumerics(body.LinearVelocity) : pendingVelocity;
        set
        {
            pendingVelocity = value;
            if (body != null)
            {
                body.LinearVelocity = PhysicsWorld.ToAether(value);
                if (value != Vector2.Zero) body.Awake = true;
            }
        }
    }

    /// <summary>Angular velocity in degrees per second (counter-clockwise positive).</summary>
    public float angularVelocity
    {
        get => body != null ? body.AngularVelocity * PhysicsWorld.Rad2Deg : pendingAngularVelocity;
        set
        {
            pendingAngularVelocity = value;
            if (body != null)
            {
                body.AngularVelocity = value * PhysicsWorld.Deg2Rad;
                if (value != 0) body.Awake = true;
            }
        }
    }

    /// <summary>World position of the body (of its object's origin).</summary>
    public Vector2 position
    {
        get
        {
            if (body != null && body.World != null)
            {
                world.Prepare();
                if (body != null) return PhysicsWorld.ToNumerics(body.Position);
            }
            var p = transform.position;
            return new Vector2(p.X, p.Y);
        }
        set
        {
            var p = transform.position;
            transform.position = new Vector3(value.X, value.Y, p.Z);
            world.Prepare();
        }
    }

    /// <summary>World z angle in degrees.</summary>
    public float rotation
    {
        get
        {
            if (body != null && body.World != null)
            {
                world.Prepare();
                if (body != null) return body.Rotation * PhysicsWorld.Rad2Deg;
            }
            return transform.rotationZ;
        }
        set
        {
            transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, value * PhysicsWorld.Deg2Rad);
            world.Prepare();
        }
    }

    /// <summary>The body, made now if it is waiting to be created (so forces right after creation count).</summary>
    private Body? Live()
    {
        if (body == null && WantsBody) world.Prepare();
        return body;
    }

    public void WakeUp()
    {
        var b = Live();
        if (b != null) b.Awake = true;
    }

    public void Sleep()
    {
        if (body != null) body.Awake = false;
    }

    public bool IsSleeping()
    {
        var b = Live();
        return b == null || !b.Awake;
    }

    public bool IsAwake() => !IsSleeping();

    public void AddForce(Vector2 force, ForceMode2D mode = ForceMode2D.Force)
    {
        var body = Live();
        if (body == null || type != RigidbodyType2D.Dynamic) return;
        var f = PhysicsWorld.ToAether(force);
        if (mode == ForceMode2D.Impulse) body.ApplyLinearImpulse(ref f);
        else body.ApplyForce(ref f);
    }

    public void AddForceAtPosition(Vector2 force, Vector2 worldPoint, ForceMode2D mode = ForceMode2D.Force)
    {
        var body = Live();
        if (body == null || type != RigidbodyType2D.Dynamic) return;
        var f = PhysicsWorld.ToAether(force);
        var p = PhysicsWorld.ToAether(worldPoint);
        if (mode == ForceMode2D.Impulse) body.ApplyLinearImpulse(ref f, ref p);
        else body.ApplyForce(ref f, ref p);
    }

    public void AddTorque(float torque, ForceMode2D mode = ForceMode2D.Force)
    {
        var body = Live();
        if (body == null || type != RigidbodyType2D.Dynamic) return;
        if (mode == ForceMode2D.Impulse) body.ApplyAngularImpulse(torque);
        else body.ApplyTorque(torque);
    }

    /// <summary>World position of the centre of mass.</summary>
    public Vector2 worldCenterOfMass => body != null ? PhysicsWorld.ToNumerics(body.WorldCenter) : position;

    internal void ApplySettings(Body b)
    {
        b.LinearDamping = linearDrag;
        b.AngularDamping = angularDragValue;
        b.FixedRotation = fixedRotation;
        b.LinearVelocity = PhysicsWorld.ToAether(pendingVelocity);
        b.AngularVelocity = pendingAngularVelocity * PhysicsWorld.Deg2Rad;
    }

    /// <summary>Remembers the last velocity so that a body made again starts where it left off.</summary>
    internal void Forget(Body b)
    {
        pendingVelocity = PhysicsWorld.ToNumerics(b.LinearVelocity);
        pendingAngularVelocity = b.AngularVelocity * PhysicsWorld.Rad2Deg;
    }
}
