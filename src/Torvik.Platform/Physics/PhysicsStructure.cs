using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using AShape = nkast.Aether.Physics2D.Collision.Shapes.Shape;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using AWorld = nkast.Aether.Physics2D.Dynamics.World;

namespace Torvik.Platform;

/// <summary>
/// The registration side of the physics: every body, collider and joint of the engine, and the work of
/// making the simulation's bodies, shapes and joints match them (created, rebuilt, taken out) and of
/// giving bodies their set mass. The world calls it before each step and query when the scene changed.
/// </summary>
internal sealed class PhysicsStructure
{
    private const float DefaultFriction = 0.4f;

    private readonly AWorld world;
    private readonly PhysicsLayers layers;
    private readonly ContactReports contacts;
    private readonly List<AShape> shapeBuffer = new();
    private int nextColliderId;
    private Body? ground;

    internal readonly List<Rigidbody2D> rigidbodies = new();
    /// <summary>The rigid bodies whose body is not static (the ones a step can move), in registration order.</summary>
    internal readonly List<Rigidbody2D> movers = new();
    /// <summary>Transforms of objects with a body or collider that changed since the last pose sync.</summary>
    internal readonly List<Transform> moved = new();
    private int nextBodyId;
    internal readonly List<Collider2D> colliders = new();
    internal readonly List<Joint2D> joints = new();

    internal PhysicsStructure(AWorld world, PhysicsLayers layers, ContactReports contacts)
    {
        this.world = world;
        this.layers = layers;
        this.contacts = contacts;
    }

    private PhysicsLayers Layers => layers;

    internal void Add(PhysicsComponent c)
    {
        switch (c)
        {
            case Rigidbody2D rb:
                rb.order = nextBodyId++;
                rigidbodies.Add(rb);
                Watch(rb.transform);
                break;
            case Collider2D col:
                col.id = nextColliderId++;
                colliders.Add(col);
                Watch(col.transform);
                break;
            case Joint2D j: joints.Add(j); break;
        }
    }

    private void Watch(Transform t)
    {
        t.physicsWatched = true;
        if (t.physicsQueued) return;
        t.physicsQueued = true;
        moved.Add(t);
    }

    internal static Rigidbody2D? NearestBody(Transform from)
    {
        for (var t = from; t != null; t = t.parent)
        {
            var rb = t.gameObject.GetComponent<Rigidbody2D>();
            if (rb != null && rb.isActiveAndEnabled && !rb.leaving) return rb;
        }
        return null;
    }

    internal void UpdateBodies()
    {
        for (int i = 0; i < rigidbodies.Count; i++)
        {
            var rb = rigidbodies[i];
            bool want = rb.WantsBody;
            if (want && rb.sim.body == null) CreateBody(rb);
            else if (!want && rb.body != null) DestroyBody(rb);
        }
        rigidbodies.RemoveAll(static rb => rb.destroyed && rb.sim.body == null);
        movers.Clear();
        for (int i = 0; i < rigidbodies.Count; i++)
        {
            var rb = rigidbodies[i];
            if (rb.sim.body != null && rb.sim.body.BodyType != BodyType.Static) movers.Add(rb);
        }
    }

    private void CreateBody(Rigidbody2D rb)
    {
        var t = rb.transform;
        var p = t.position;
        var b = world.CreateBody(new AVec(p.X, p.Y), t.rotationZ * PhysicsWorld.Deg2Rad, PhysicsWorld.ToAether(rb.bodyType));
        b.Tag = rb;
        rb.ApplySettings(b);
        rb.sim.body = b;
        rb.sim.seenVersion = t.version;
        rb.sim.writtenPosition = b.Position;
        rb.sim.writtenAngle = b.Rotation;
        rb.sim.massDirty = true;
    }

    private void DestroyBody(Rigidbody2D rb)
    {
        var b = rb.body!;
        rb.Forget(b);
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c.hostBody != b) continue;
            contacts.ForgetTouching(c);
            c.fixtures.Clear();
            c.hostBody = null;
            c.hostRigidbody = null;
            c.shapeDirty = true;
        }
        RemoveBody(b);
        rb.sim.body = null;
    }

    /// <summary>Takes a body out; what rested on it or hung from it wakes up so it does not float.</summary>
    private void RemoveBody(Body b)
    {
        for (var ce = b.ContactList; ce != null; ce = ce.Next)
            if (ce.Contact != null && ce.Contact.IsTouching) Wake(ce.Other);
        for (var je = b.JointList; je != null; je = je.Next) Wake(je.Other);
        world.Remove(b);
    }

    internal static void Wake(Body? b)
    {
        if (b != null && b.World != null && b.BodyType != BodyType.Static) b.Awake = true;
    }

    internal void UpdateColliders()
    {
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            bool own = false;
            Rigidbody2D? host = null;
            if (c.isActiveAndEnabled && !c.destroyed && !c.leaving)
            {
                host = NearestBody(c.transform);
                if (host == null) own = true;
                else if (host.body == null) host = null; // on a body that takes no part in physics
            }
            bool same = own
                ? c.ownBody != null && c.hostBody == c.ownBody
                : c.ownBody == null && c.hostBody == host?.body;
            if (!same || c.shapeDirty) RebuildCollider(c, own, host);
        }
        colliders.RemoveAll(static c => c.destroyed && c.hostBody == null && c.ownBody == null);
    }

    private void RebuildCollider(Collider2D c, bool own, Rigidbody2D? host)
    {
        // Take the old shapes down.
        if (c.fixtures.Count > 0 && c.hostBody != null && c.hostBody.World != null)
        {
            for (int i = 0; i < c.fixtures.Count; i++) c.hostBody.Remove(c.fixtures[i]);
        }
        if (c.fixtures.Count > 0) contacts.ForgetTouching(c);
        c.fixtures.Clear();
        if (c.hostRigidbody != null) c.hostRigidbody.sim.massDirty = true;
        if (c.ownBody != null && !own)
        {
            RemoveBody(c.ownBody);
            c.ownBody = null;
        }
        c.hostBody = null;
        c.hostRigidbody = null;
        c.shapeDirty = false;
        if (!own && host == null) return;

        var t = c.transform;
        Body body;
        Transform hostTransform;
        if (own)
        {
            if (c.ownBody == null)
            {
                var p = t.position;
                c.ownBody = world.CreateBody(new AVec(p.X, p.Y), t.rotationZ * PhysicsWorld.Deg2Rad, BodyType.Static);
                c.ownBody.Tag = c;
            }
            body = c.ownBody;
            hostTransform = t;
        }
        else
        {
            body = host!.body!;
            hostTransform = host.transform;
            host.sim.massDirty = true;
            c.hostRigidbody = host;
        }
        c.hostBody = body;
        c.builtPose = RelativePose(hostTransform, t);
        c.seenVersion = t.version;
        c.seenFrameStamp = -1;
        shapeBuffer.Clear();
        c.BuildShapes(c.builtPose, c.isTrigger ? 0f : 1f, shapeBuffer);
        int layer = c.gameObject.layer;
        for (int i = 0; i < shapeBuffer.Count; i++)
        {
            // The shape takes its filter before it joins the body: set afterwards, each half of the
            // filter puts the shape's proxy in the pair finder's list of moved shapes once more, and
            // the next search for touching pairs looks at every new shape three times.
            var f = new Fixture(shapeBuffer[i]) { Tag = c, Friction = DefaultFriction, Restitution = 0f };
            FilterUnattached(f, layer);
            body.Add(f);
            c.fixtures.Add(f);
        }
        shapeBuffer.Clear();
        c.builtLayer = layer;
        c.builtTrigger = c.isTrigger;
    }

    /// <summary>The map from a collider's local space to its host body's frame (the host's world x, y and z angle).</summary>
    internal static Affine2 RelativePose(Transform host, Transform collider)
    {
        var m = collider.localToWorldMatrix;
        var hp = host.position;
        float ang = host.rotationZ * PhysicsWorld.Deg2Rad;
        float cos = MathF.Cos(ang), sin = MathF.Sin(ang);
        float dx = m.M41 - hp.X, dy = m.M42 - hp.Y;
        return new Affine2
        {
            a = cos * m.M11 + sin * m.M12,
            b = -sin * m.M11 + cos * m.M12,
            c = cos * m.M21 + sin * m.M22,
            d = -sin * m.M21 + cos * m.M22,
            tx = cos * dx + sin * dy,
            ty = -sin * dx + cos * dy,
        };
    }

    internal void Filter(Fixture f, int layer)
    {
        var (categories, collidesWith) = FilterOf(layer);
        f.CollisionCategories = categories;
        f.CollidesWith = collidesWith;
    }

    /// <summary>The filter of a shape not yet on a body (whose setters would look for the body's contacts).</summary>
    private void FilterUnattached(Fixture f, int layer)
    {
        var (categories, collidesWith) = FilterOf(layer);
        AetherAccess.CollisionCategories(f) = categories;
        AetherAccess.CollidesWith(f) = collidesWith;
    }

    private (Category categories, Category collidesWith) FilterOf(int layer)
    {
        int bit = (uint)layer < PhysicsLayers.Count ? 1 << layer : 0;
        return ((Category)bit, bit == 0 ? Category.None : (Category)Layers.GetCollisionMask(layer));
    }

    internal void RefilterAll()
    {
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            for (int k = 0; k < c.fixtures.Count; k++) Filter(c.fixtures[k], c.builtLayer);
        }
    }

    internal void UpdateJoints()
    {
        for (int i = 0; i < joints.Count; i++)
        {
            var j = joints[i];
            Body? a = null, b = null;
            Transform? connectedTransform = null;
            bool want = j.isActiveAndEnabled && !j.destroyed && !j.leaving;
            if (want)
            {
                a = j.gameObject.GetComponent<Rigidbody2D>()?.body;
                var cb = j.connectedBody;
                if (cb is null) b = Ground();
                else if (cb.IsAlive && !cb.leaving && cb.body != null)
                {
                    b = cb.body;
                    connectedTransform = cb.transform;
                }
                want = a != null && b != null && a != b;
            }
            if (j.joint != null && (!want || j.rebuild || a != j.builtA || b != j.builtB))
            {
                if (j.joint.World != null) world.Remove(j.joint);
                Wake(j.builtA);
                Wake(j.builtB);
                j.spent = j.joint;
                j.joint = null;
                j.builtA = j.builtB = null;
            }
            j.rebuild = false;
            if (want && j.joint == null)
            {
                var joint = j.Create(a!, b!, connectedTransform);
                joint.CollideConnected = j.enableCollision;
                world.Add(joint);
                j.joint = joint;
                j.builtA = a;
                j.builtB = b;
                Wake(a);
                Wake(b);
            }
        }
        // Joints that are gone leave the list; destroyed hinges their owner let go of become spares for the next AddComponent.
        int kept = 0;
        for (int i = 0; i < joints.Count; i++)
        {
            var j = joints[i];
            if (!(j.destroyed && j.joint == null)) { joints[kept++] = j; continue; }
            if (j is not HingeJoint2D h) continue;
            h.gone = true;
            if (h.letGo) Spare(h);
        }
        joints.RemoveRange(kept, joints.Count - kept);
    }

    /// <summary>The owner of a destroyed hinge keeps it no more: it becomes a spare once it has left the world.</summary>
    internal void Recycle(HingeJoint2D h)
    {
        if (h.letGo || !(h.leaving || h.destroyed)) return;
        h.letGo = true;
        if (h.gone) Spare(h);
    }

    private void Spare(HingeJoint2D h)
    {
        if (ReuseHinges && spareHinges.Count < MaxSpareHinges) spareHinges.Enqueue(h);
    }

    private const int MaxSpareHinges = 256;
    /// <summary>Off: every hinge is made anew (tests compare the two).</summary>
    internal bool ReuseHinges = true;
    private readonly Queue<HingeJoint2D> spareHinges = new(MaxSpareHinges);

    /// <summary>Makes spare hinges (with their simulation joints) until there are <paramref name="count"/>, so the moves that follow allocate none.</summary>
    internal void ReserveHinges(int count)
    {
        count = Math.Min(count, MaxSpareHinges);
        while (ReuseHinges && spareHinges.Count < count)
            spareHinges.Enqueue(new HingeJoint2D { spent = JointReuse.BlankRevolute() });
    }

    /// <summary>A destroyed hinge joint made new again, oldest first; none when there is no spare.</summary>
    internal HingeJoint2D? TakeSpareHinge()
    {
        if (!spareHinges.TryDequeue(out var h)) return null;
        h.Renew();
        return h;
    }

    private Body Ground()
    {
        if (ground == null || ground.World == null)
            ground = world.CreateBody(new AVec(0f, 0f), 0f, BodyType.Static);
        return ground;
    }

    internal void UpdateMasses()
    {
        for (int i = 0; i < rigidbodies.Count; i++)
        {
            var rb = rigidbodies[i];
            if (rb.sim.massDirty && rb.body != null) ApplyMass(rb);
        }
    }

    /// <summary>
    /// Gives the body its set mass: the colliders' areas (triggers count for nothing unless the body
    /// has nothing else) only decide the centre of mass and how the mass spreads for turning.
    /// </summary>
    private static void ApplyMass(Rigidbody2D rb)
    {
        rb.sim.massDirty = false;
        var b = rb.body!;
        if (b.BodyType != BodyType.Dynamic) return;
        var list = b.FixtureList;
        bool anySolid = false;
        for (int i = 0; i < list.Count; i++)
            if (!ContactReports.IsTrigger(list[i])) { anySolid = true; break; }
        if (!anySolid)
            for (int i = 0; i < list.Count; i++) list[i].Shape.Density = 1f;
        b.ResetMassData();
        float area = b.Mass;
        float inertia = b.Inertia;
        if (!anySolid)
            for (int i = 0; i < list.Count; i++) list[i].Shape.Density = 0f;
        b.Mass = rb.mass;
        if (inertia > 0 && area > 0 && !rb.freezeRotation) b.Inertia = inertia * rb.mass / area;
    }

    /// <summary>Puts every trigger shape back before the pair finder, so pairs it passed over are judged again.</summary>
    internal void RetouchTriggers()
    {
        var broadPhase = world.ContactManager.BroadPhase;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!c.isTrigger) continue;
            for (int k = 0; k < c.fixtures.Count; k++)
            {
                var f = c.fixtures[k];
                for (int p = 0; p < f.ProxyCount; p++) broadPhase.TouchProxy(f.Proxies[p].ProxyId);
            }
        }
    }
}
