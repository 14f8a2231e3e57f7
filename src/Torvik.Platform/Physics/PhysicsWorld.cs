using System.Numerics;
using System.Runtime.InteropServices;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using AShape = nkast.Aether.Physics2D.Collision.Shapes.Shape;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using AWorld = nkast.Aether.Physics2D.Dynamics.World;
using ATransform = nkast.Aether.Physics2D.Common.Transform;

namespace Torvik.Platform;

/// <summary>
/// The engine's 2D physics. Scene components (bodies, colliders, joints) describe the world; this
/// keeps the simulation in step with them. Changes are gathered and applied just before the next
/// step or query, never while the simulation runs. Before each step and query, bodies whose objects
/// were moved are teleported; after each step, moving bodies write their pose back to their objects.
/// Contacts that begin during a step are reported after it. A body, collider or joint whose
/// destruction is asked for (its own, its object's or an ancestor's) leaves the simulation at the
/// next step or query, although the component itself lasts to the end of the frame: a level
/// replaced in the middle of a frame never shares a step with the one that follows it.
/// </summary>
public sealed class PhysicsWorld
{
    internal const float Deg2Rad = MathF.PI / 180f;
    internal const float Rad2Deg = 180f / MathF.PI;
    private const float DefaultFriction = 0.4f;

    private readonly Engine engine;
    private readonly AWorld world;

    private readonly List<Rigidbody2D> rigidbodies = new();
    private readonly List<Collider2D> colliders = new();
    private readonly List<Joint2D> joints = new();
    private bool structureDirty;
    private bool triggerListenersAdded;
    private bool preparing;
    private int nextColliderId;
    private int filterVersion;
    private Body? ground;

    private struct PendingContact
    {
        public Collider2D A, B;
        public AVec VelocityA, VelocityB;
        public bool Trigger;
    }

    private readonly List<PendingContact> pending = new();
    /// <summary>Touching fixture contacts per collider pair: a pair reports only when its first one begins.</summary>
    private readonly Dictionary<long, int> touching = new();
    private readonly List<long> staleKeys = new();

    private readonly List<Fixture> found = new();
    private readonly QueryReportFixtureDelegate collect;
    private readonly List<AShape> shapeBuffer = new();
    private readonly List<Collider2D> firstHit = new();
    private int queryStamp;

    /// <summary>Layer names and which layers meet.</summary>
    public PhysicsLayers Layers { get; }

    /// <summary>World gravity before each body's gravity scale.</summary>
    public Vector2 gravity { get; set; } = new(0f, -9.81f);

    internal PhysicsWorld(Engine engine, LayerTable layers)
    {
        this.engine = engine;
        Layers = new PhysicsLayers(layers);
        // Gravity is applied per body (times its gravity scale), so the simulation itself has none.
        world = new AWorld(new AVec(0f, 0f));
        var cm = world.ContactManager;
        // Single-threaded solving keeps identical scenes bit-identical.
        cm.VelocityConstraintsMultithreadThreshold = int.MaxValue;
        cm.PositionConstraintsMultithreadThreshold = int.MaxValue;
        cm.CollideMultithreadThreshold = int.MaxValue;
        cm.BeginContact = OnBeginContact;
        cm.EndContact = OnEndContact;
        cm.ContactFilter = WantsContact;
        cm.PreSolve = KeepTriggersFromPushing;
        collect = f => { found.Add(f); return true; };
        filterVersion = Layers.version;
    }

    /// <summary>Bodies in the simulation (including the static bodies of colliders without one).</summary>
    public int bodyCount => world.BodyList.Count;

    /// <summary>Moves bodies to where their objects' transforms now are and applies pending changes.</summary>
    public void SyncTransforms() => Prepare();

    // ---- registration ----

    internal void Register(Rigidbody2D rb) => rigidbodies.Add(rb);

    internal void Register(Collider2D c)
    {
        c.id = nextColliderId++;
        colliders.Add(c);
    }

    internal void Register(Joint2D j) => joints.Add(j);

    internal void MarkStructureDirty() => structureDirty = true;

    /// <summary>A behaviour that handles trigger entries went live: pairs passed over for want of one are looked at again.</summary>
    internal void TriggerListenerAdded() => triggerListenersAdded = true;

    /// <summary>
    /// Whether the simulation should track a pair of shapes. Solid pairs always; a pair with a trigger
    /// only when a behaviour on either side (the collider's object or its body's object) handles trigger
    /// entries: nothing else can see such a contact, and tracking one costs an overlap test every step.
    /// </summary>
    internal static bool WantsContact(Fixture a, Fixture b)
    {
        if (!IsTrigger(a) && !IsTrigger(b)) return true;
        return ListensForTriggers(a.Tag as Collider2D) || ListensForTriggers(b.Tag as Collider2D);
    }

    /// <summary>
    /// Trigger shapes are solid shapes to the simulation whose contacts never reach the solver (see
    /// <see cref="KeepTriggersFromPushing"/>): the simulation's own overlap test for sensor pairs makes a
    /// list of vertices for each shape it looks at, every step, whereas the contact of two solid shapes
    /// is worked out without any.
    /// </summary>
    internal static bool IsTrigger(Fixture f) => f.Tag is Collider2D c && c.builtTrigger;

    /// <summary>Before each solve: a contact with a trigger on either side touches, and pushes nothing.</summary>
    private static void KeepTriggersFromPushing(Contact contact, ref Manifold oldManifold)
    {
        if (IsTrigger(contact.FixtureA) || IsTrigger(contact.FixtureB)) contact.Enabled = false;
    }

    private static bool ListensForTriggers(Collider2D? c)
    {
        if (c is null) return true;
        var obj = c.gameObject;
        if (HasTriggerBehaviour(obj)) return true;
        var host = c.hostRigidbody;
        return host != null && host.gameObject != obj && HasTriggerBehaviour(host.gameObject);
    }

    private static bool HasTriggerBehaviour(SceneObject obj)
    {
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour b && b.traits.HasTrigger && !b.destroyed) return true;
        return false;
    }

    /// <summary>Puts every trigger shape back before the pair finder, so pairs it passed over are judged again.</summary>
    private void RetouchTriggers()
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

    internal void RebuildJoint(Joint2D j)
    {
        j.rebuild = true;
        structureDirty = true;
    }

    // ---- keeping the simulation in step with the scene ----

    internal void Prepare()
    {
        if (preparing || world.IsLocked) return;
        preparing = true;
        try
        {
            if (Layers.version != filterVersion)
            {
                filterVersion = Layers.version;
                RefilterAll();
            }
            bool changed = structureDirty;
            if (structureDirty)
            {
                structureDirty = false;
                UpdateBodies();
                UpdateColliders();
            }
            SyncPoses();
            if (structureDirty)
            {
                // Shapes that moved relative to their body (scale, tilt, a child moved by game code).
                structureDirty = false;
                UpdateColliders();
                changed = true;
            }
            if (changed)
            {
                UpdateJoints();
                UpdateMasses();
            }
            if (triggerListenersAdded)
            {
                triggerListenersAdded = false;
                RetouchTriggers();
            }
        }
        finally
        {
            preparing = false;
        }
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

    private void UpdateBodies()
    {
        for (int i = 0; i < rigidbodies.Count; i++)
        {
            var rb = rigidbodies[i];
            bool want = rb.WantsBody;
            if (want && rb.body == null) CreateBody(rb);
            else if (!want && rb.body != null) DestroyBody(rb);
        }
        rigidbodies.RemoveAll(static rb => rb.destroyed && rb.body == null);
    }

    private void CreateBody(Rigidbody2D rb)
    {
        var t = rb.transform;
        var p = t.position;
        var b = world.CreateBody(new AVec(p.X, p.Y), t.rotationZ * Deg2Rad, ToAether(rb.bodyType));
        b.Tag = rb;
        rb.ApplySettings(b);
        rb.body = b;
        rb.seenVersion = t.version;
        rb.writtenPosition = b.Position;
        rb.writtenAngle = b.Rotation;
        rb.massDirty = true;
    }

    private void DestroyBody(Rigidbody2D rb)
    {
        var b = rb.body!;
        rb.Forget(b);
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c.hostBody != b) continue;
            ForgetTouching(c);
            c.fixtures.Clear();
            c.hostBody = null;
            c.hostRigidbody = null;
            c.shapeDirty = true;
        }
        RemoveBody(b);
        rb.body = null;
    }

    /// <summary>Takes a body out; what rested on it or hung from it wakes up so it does not float.</summary>
    private void RemoveBody(Body b)
    {
        for (var ce = b.ContactList; ce != null; ce = ce.Next)
            if (ce.Contact != null && ce.Contact.IsTouching) Wake(ce.Other);
        for (var je = b.JointList; je != null; je = je.Next) Wake(je.Other);
        world.Remove(b);
    }

    private static void Wake(Body? b)
    {
        if (b != null && b.World != null && b.BodyType != BodyType.Static) b.Awake = true;
    }

    private void UpdateColliders()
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
        if (c.fixtures.Count > 0) ForgetTouching(c);
        c.fixtures.Clear();
        if (c.hostRigidbody != null) c.hostRigidbody.massDirty = true;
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
                c.ownBody = world.CreateBody(new AVec(p.X, p.Y), t.rotationZ * Deg2Rad, BodyType.Static);
                c.ownBody.Tag = c;
            }
            body = c.ownBody;
            hostTransform = t;
        }
        else
        {
            body = host!.body!;
            hostTransform = host.transform;
            host.massDirty = true;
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
            var f = body.CreateFixture(shapeBuffer[i]);
            f.Tag = c;
            f.Friction = DefaultFriction;
            f.Restitution = 0f;
            Filter(f, layer);
            c.fixtures.Add(f);
        }
        shapeBuffer.Clear();
        c.builtLayer = layer;
        c.builtTrigger = c.isTrigger;
    }

    /// <summary>The map from a collider's local space to its host body's frame (the host's world x, y and z angle).</summary>
    private static Affine2 RelativePose(Transform host, Transform collider)
    {
        var m = collider.localToWorldMatrix;
        var hp = host.position;
        float ang = host.rotationZ * Deg2Rad;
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

    private void Filter(Fixture f, int layer)
    {
        int bit = (uint)layer < PhysicsLayers.Count ? 1 << layer : 0;
        f.CollisionCategories = (Category)bit;
        f.CollidesWith = bit == 0 ? Category.None : (Category)Layers.GetCollisionMask(layer);
    }

    private void RefilterAll()
    {
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            for (int k = 0; k < c.fixtures.Count; k++) Filter(c.fixtures[k], c.builtLayer);
        }
    }

    private void SyncPoses()
    {
        for (int i = 0; i < rigidbodies.Count; i++)
        {
            var rb = rigidbodies[i];
            var b = rb.body;
            if (b == null) continue;
            var t = rb.transform;
            if (t.version == rb.seenVersion) continue;
            Teleport(b, t);
            rb.seenVersion = t.version;
            rb.writtenPosition = b.Position;
            rb.writtenAngle = b.Rotation;
            if (b.BodyType != BodyType.Static) b.Awake = true;
        }
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c.hostBody == null) continue;
            var t = c.transform;
            int layer = c.gameObject.layer;
            if (layer != c.builtLayer)
            {
                c.builtLayer = layer;
                for (int k = 0; k < c.fixtures.Count; k++) Filter(c.fixtures[k], layer);
            }
            if (t.version == c.seenVersion) continue;
            c.seenVersion = t.version;
            Transform hostTransform;
            if (c.ownBody != null)
            {
                Teleport(c.ownBody, t);
                hostTransform = t;
            }
            else
            {
                // A shape that only rode along with its body (nothing between them changed and the body
                // only moved and turned) keeps its pose in the body's frame: no need to measure it.
                var host = c.hostRigidbody!;
                hostTransform = host.transform;
                long chain = ChainStamp(t, hostTransform);
                long frame = FrameStamp(host);
                if (chain >= 0 && chain == c.seenChainStamp && frame == c.seenFrameStamp) continue;
                c.seenChainStamp = chain;
                c.seenFrameStamp = chain >= 0 ? frame : -1;
            }
            var pose = RelativePose(hostTransform, t);
            if (!pose.Near(c.builtPose))
            {
                c.shapeDirty = true;
                structureDirty = true;
            }
        }
    }

    /// <summary>The largest local stamp from a collider's transform up to (not including) its host's; -1 when the host is not above it.</summary>
    private static long ChainStamp(Transform from, Transform host)
    {
        long m = 0;
        for (var x = from; x != host; x = x.parent)
        {
            if (x == null) return -1;
            if (x.localStamp > m) m = x.localStamp;
        }
        return m;
    }

    /// <summary>
    /// The host's frame stamp, renewed when its world matrix, seen from its own frame (world x, y and z
    /// angle), no longer matches the one last measured: a new scale or tilt of the body or anything above it.
    /// </summary>
    private static long FrameStamp(Rigidbody2D rb)
    {
        var t = rb.transform;
        if (rb.frameStamp >= 0 && t.version == rb.frameSeenVersion) return rb.frameStamp;
        rb.frameSeenVersion = t.version;
        var m = t.localToWorldMatrix;
        float ang = t.rotationZ * Deg2Rad;
        float cos = MathF.Cos(ang), sin = MathF.Sin(ang);
        float r11 = cos * m.M11 + sin * m.M12, r12 = -sin * m.M11 + cos * m.M12;
        float r21 = cos * m.M21 + sin * m.M22, r22 = -sin * m.M21 + cos * m.M22;
        float r31 = cos * m.M31 + sin * m.M32, r32 = -sin * m.M31 + cos * m.M32;
        if (rb.frameStamp >= 0
            && Close(r11, rb.frameM11) && Close(r12, rb.frameM12) && Close(r21, rb.frameM21)
            && Close(r22, rb.frameM22) && Close(r31, rb.frameM31) && Close(r32, rb.frameM32))
            return rb.frameStamp;
        rb.frameM11 = r11; rb.frameM12 = r12; rb.frameM21 = r21;
        rb.frameM22 = r22; rb.frameM31 = r31; rb.frameM32 = r32;
        rb.frameStamp = t.NextStamp();
        return rb.frameStamp;
    }

    private static bool Close(float a, float reference) => MathF.Abs(a - reference) <= 1e-6f * (1f + MathF.Abs(reference));

    private static void Teleport(Body b, Transform t)
    {
        var p = t.position;
        var ap = new AVec(p.X, p.Y);
        b.SetTransform(ref ap, t.rotationZ * Deg2Rad);
    }

    private void UpdateJoints()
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
        joints.RemoveAll(static j => j.destroyed && j.joint == null);
    }

    private Body Ground()
    {
        if (ground == null || ground.World == null)
            ground = world.CreateBody(new AVec(0f, 0f), 0f, BodyType.Static);
        return ground;
    }

    private void UpdateMasses()
    {
        for (int i = 0; i < rigidbodies.Count; i++)
        {
            var rb = rigidbodies[i];
            if (rb.massDirty && rb.body != null) ApplyMass(rb);
        }
    }

    /// <summary>
    /// Gives the body its set mass: the colliders' areas (triggers count for nothing unless the body
    /// has nothing else) only decide the centre of mass and how the mass spreads for turning.
    /// </summary>
    private static void ApplyMass(Rigidbody2D rb)
    {
        rb.massDirty = false;
        var b = rb.body!;
        if (b.BodyType != BodyType.Dynamic) return;
        var list = b.FixtureList;
        bool anySolid = false;
        for (int i = 0; i < list.Count; i++)
            if (!IsTrigger(list[i])) { anySolid = true; break; }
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

    // ---- stepping ----

    internal void Step(float dt)
    {
        Prepare();
        var g = gravity;
        for (int i = 0; i < rigidbodies.Count; i++)
        {
            var rb = rigidbodies[i];
            var b = rb.body;
            if (b == null || b.BodyType != BodyType.Dynamic || !b.Awake) continue;
            float s = rb.gravityScale;
            if (s == 0f) continue;
            float m = b.Mass * s;
            var f = new AVec(g.X * m, g.Y * m);
            b.ApplyForce(ref f);
        }
        world.Step(dt);
        WriteBack();
    }

    private void WriteBack()
    {
        for (int i = 0; i < rigidbodies.Count; i++)
        {
            var rb = rigidbodies[i];
            var b = rb.body;
            if (b == null || b.BodyType == BodyType.Static) continue;
            var p = b.Position;
            float a = b.Rotation;
            if (p.X == rb.writtenPosition.X && p.Y == rb.writtenPosition.Y && a == rb.writtenAngle) continue;
            rb.writtenPosition = p;
            rb.writtenAngle = a;
            var t = rb.transform;
            float z = t.position.Z;
            t.position = new Vector3(p.X, p.Y, z);
            t.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, a);
            rb.seenVersion = t.version;
        }
    }

    // ---- contacts ----

    private static long PairKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    private bool OnBeginContact(Contact contact)
    {
        var fa = contact.FixtureA;
        var fb = contact.FixtureB;
        if (fa.Tag is not Collider2D a || fb.Tag is not Collider2D b || a == b) return true;
        ref int count = ref CollectionsMarshal.GetValueRefOrAddDefault(touching, PairKey(a.id, b.id), out _);
        count++;
        if (count == 1)
        {
            pending.Add(new PendingContact
            {
                A = a,
                B = b,
                VelocityA = fa.Body.LinearVelocity,
                VelocityB = fb.Body.LinearVelocity,
                Trigger = a.builtTrigger || b.builtTrigger,
            });
        }
        return true;
    }

    private void OnEndContact(Contact contact)
    {
        if (contact.FixtureA?.Tag is not Collider2D a || contact.FixtureB?.Tag is not Collider2D b) return;
        long key = PairKey(a.id, b.id);
        if (!touching.TryGetValue(key, out int n)) return;
        if (n <= 1) touching.Remove(key);
        else touching[key] = n - 1;
    }

    /// <summary>A collider whose shapes are rebuilt starts its contacts afresh.</summary>
    private void ForgetTouching(Collider2D c)
    {
        if (touching.Count == 0) return;
        staleKeys.Clear();
        foreach (var key in touching.Keys)
            if ((int)(key >> 32) == c.id || (int)(key & 0xffffffff) == c.id) staleKeys.Add(key);
        for (int i = 0; i < staleKeys.Count; i++) touching.Remove(staleKeys[i]);
        staleKeys.Clear();
    }

    /// <summary>Reports the contacts that began in the last step to the behaviours of both sides.</summary>
    internal void DispatchContacts()
    {
        if (pending.Count == 0) return;
        for (int i = 0; i < pending.Count; i++)
        {
            var p = pending[i];
            if (p.Trigger)
            {
                if (Live(p.A) && Live(p.B)) SendTrigger(p.A, p.B);
                if (Live(p.A) && Live(p.B)) SendTrigger(p.B, p.A);
            }
            else
            {
                var va = ToNumerics(p.VelocityA);
                var vb = ToNumerics(p.VelocityB);
                if (Live(p.A) && Live(p.B)) SendCollision(p.A, new Collision2D(p.B, p.A, p.B.attachedRigidbody, vb - va));
                if (Live(p.A) && Live(p.B)) SendCollision(p.B, new Collision2D(p.A, p.B, p.A.attachedRigidbody, va - vb));
            }
        }
        pending.Clear();
    }

    private static bool Live(Collider2D c) => c.isActiveAndEnabled && !c.destroyed && !c.leaving;

    private void SendTrigger(Collider2D own, Collider2D other)
    {
        var obj = own.gameObject;
        SendTrigger(obj, other);
        var rb = own.attachedRigidbody;
        if (rb != null && rb.gameObject != obj) SendTrigger(rb.gameObject, other);
    }

    private void SendTrigger(SceneObject obj, Collider2D other)
    {
        var comps = obj.Components;
        int n = comps.Count;
        for (int i = 0; i < n && i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || !b.isActiveAndEnabled) continue;
            if (engine.RethrowExceptions) { b.OnTriggerEnter2D(other); continue; }
            try { b.OnTriggerEnter2D(other); }
            catch (Exception e) { engine.ReportException(b, e); }
        }
    }

    private void SendCollision(Collider2D own, Collision2D collision)
    {
        var obj = own.gameObject;
        SendCollision(obj, collision);
        var rb = own.attachedRigidbody;
        if (rb != null && rb.gameObject != obj) SendCollision(rb.gameObject, collision);
    }

    private void SendCollision(SceneObject obj, Collision2D collision)
    {
        var comps = obj.Components;
        int n = comps.Count;
        for (int i = 0; i < n && i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || !b.isActiveAndEnabled) continue;
            if (engine.RethrowExceptions) { b.OnCollisionEnter2D(collision); continue; }
            try { b.OnCollisionEnter2D(collision); }
            catch (Exception e) { engine.ReportException(b, e); }
        }
    }

    // ---- queries ----

    internal Collider2D? OverlapPoint(Vector2 point, int layerMask)
    {
        OverlapCircle(point, 0f, layerMask, firstHit);
        var first = firstHit.Count > 0 ? firstHit[0] : null;
        firstHit.Clear();
        return first;
    }

    internal Collider2D? OverlapCircleFirst(Vector2 center, float radius, int layerMask)
    {
        OverlapCircle(center, radius, layerMask, firstHit);
        var first = firstHit.Count > 0 ? firstHit[0] : null;
        firstHit.Clear();
        return first;
    }

    /// <summary>Every collider touching the circle (a point when the radius is 0), in the stable order.</summary>
    internal int OverlapCircle(Vector2 center, float radius, int layerMask, List<Collider2D> results)
    {
        results.Clear();
        Prepare();
        if (layerMask == Physics2D.DefaultQueryLayers) layerMask = Layers.DefaultQueryMask;
        if (!(radius >= 0f)) radius = 0f;
        float e = radius + 1e-4f;
        var box = new AABB(new AVec(center.X - e, center.Y - e), new AVec(center.X + e, center.Y + e));
        found.Clear();
        world.QueryAABB(collect, ref box);
        int stamp = ++queryStamp;
        for (int i = 0; i < found.Count; i++)
        {
            var f = found[i];
            if (f.Tag is not Collider2D c || c.queryStamp == stamp) continue;
            int layer = c.builtLayer;
            if ((uint)layer >= PhysicsLayers.Count || (layerMask & (1 << layer)) == 0) continue;
            if (!FixtureWithin(f, center, radius, c.roundRadius)) continue;
            c.queryStamp = stamp;
            results.Add(c);
        }
        found.Clear();
        SortStable(results);
        return results.Count;
    }

    /// <summary>Higher layer first, then older collider first.</summary>
    private static void SortStable(List<Collider2D> list)
    {
        for (int i = 1; i < list.Count; i++)
        {
            var x = list[i];
            int j = i - 1;
            while (j >= 0 && Before(x, list[j]))
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = x;
        }
    }

    private static bool Before(Collider2D x, Collider2D y)
        => x.builtLayer != y.builtLayer ? x.builtLayer > y.builtLayer : x.id < y.id;

    /// <summary>Whether the fixture comes within <paramref name="radius"/> of the world point (touching counts).</summary>
    internal static bool FixtureWithin(Fixture f, Vector2 point, float radius, float rounding)
    {
        f.Body.GetTransform(out ATransform xf);
        float dx = point.X - xf.p.X, dy = point.Y - xf.p.Y;
        float cos = xf.q.R, sin = xf.q.i;
        float lx = cos * dx + sin * dy;
        float ly = -sin * dx + cos * dy;
        switch (f.Shape)
        {
            case CircleShape cs:
            {
                var cp = cs.Position;
                float rr = cs.Radius + radius;
                float ex = lx - cp.X, ey = ly - cp.Y;
                return ex * ex + ey * ey <= rr * rr;
            }
            case PolygonShape ps:
                return DistanceToConvex(ps.Vertices, ps.Normals, lx, ly, radius + rounding) <= radius + rounding;
            default:
                return false;
        }
    }

    /// <summary>Distance from a point to a convex polygon (0 inside); gives up early once beyond <paramref name="limit"/>.</summary>
    private static float DistanceToConvex(List<AVec> verts, List<AVec> normals, float x, float y, float limit)
    {
        int n = verts.Count;
        float maxSep = float.MinValue;
        for (int i = 0; i < n; i++)
        {
            var v = verts[i];
            var nn = normals[i];
            float s = nn.X * (x - v.X) + nn.Y * (y - v.Y);
            if (s > maxSep) maxSep = s;
        }
        if (maxSep <= 0f) return 0f;
        if (maxSep > limit) return maxSep;
        float best = float.MaxValue;
        for (int i = 0; i < n; i++)
        {
            var a = verts[i];
            var b = verts[(i + 1) % n];
            float ex = b.X - a.X, ey = b.Y - a.Y;
            float len2 = ex * ex + ey * ey;
            float t = len2 > 0 ? Math.Clamp(((x - a.X) * ex + (y - a.Y) * ey) / len2, 0f, 1f) : 0f;
            float qx = a.X + t * ex - x, qy = a.Y + t * ey - y;
            float d2 = qx * qx + qy * qy;
            if (d2 < best) best = d2;
        }
        return MathF.Sqrt(best);
    }

    internal static void ExtendBounds(Fixture f, float rounding, ref Vector2 min, ref Vector2 max)
    {
        f.Body.GetTransform(out ATransform xf);
        float cos = xf.q.R, sin = xf.q.i;
        switch (f.Shape)
        {
            case CircleShape cs:
            {
                var c = cs.Position;
                var w = new Vector2(cos * c.X - sin * c.Y + xf.p.X, sin * c.X + cos * c.Y + xf.p.Y);
                var r = new Vector2(cs.Radius);
                min = Vector2.Min(min, w - r);
                max = Vector2.Max(max, w + r);
                break;
            }
            case PolygonShape ps:
            {
                var verts = ps.Vertices;
                var r = new Vector2(rounding);
                for (int i = 0; i < verts.Count; i++)
                {
                    var v = verts[i];
                    var w = new Vector2(cos * v.X - sin * v.Y + xf.p.X, sin * v.X + cos * v.Y + xf.p.Y);
                    min = Vector2.Min(min, w - r);
                    max = Vector2.Max(max, w + r);
                }
                break;
            }
        }
    }

    // ---- conversions ----

    internal static AVec ToAether(Vector2 v) => new(v.X, v.Y);
    internal static Vector2 ToNumerics(AVec v) => new(v.X, v.Y);

    internal static BodyType ToAether(RigidbodyType2D t) => t switch
    {
        RigidbodyType2D.Kinematic => BodyType.Kinematic,
        RigidbodyType2D.Static => BodyType.Static,
        _ => BodyType.Dynamic,
    };

    // ---- for the bench and tools ----

    /// <summary>The underlying simulation, for benchmarks that compare against it.</summary>
    internal AWorld Simulation => world;
}
