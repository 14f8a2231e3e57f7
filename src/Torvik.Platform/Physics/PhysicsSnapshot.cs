using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using nkast.Aether.Physics2D.Dynamics.Joints;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using AVec3 = nkast.Aether.Physics2D.Common.Vector3;
using ATransform = nkast.Aether.Physics2D.Common.Transform;
using AWorld = nkast.Aether.Physics2D.Dynamics.World;

namespace Torvik.Platform;

/// <summary>How a world took a snapshot back.</summary>
public enum PhysicsRestore
{
    /// <summary>The world's make-up differs from the snapshot's (a body, shape or joint came or went): nothing was changed.</summary>
    Refused,
    /// <summary>Every body, joint, contact and the pair finder are as they were: the steps that follow repeat those that followed the snapshot.</summary>
    Exact,
    /// <summary>Bodies and joints are as they were, but a contact could not be made again as it was.</summary>
    Inexact,
}

/// <summary>
/// Everything the simulation carries from one step to the next, taken between steps: each body's
/// transform, sweep, velocities, forces and sleep clock (and its object's pose), each joint's anchors
/// and accumulated impulses in the world's order, each contact with its manifold and flags in the
/// world's order, the pair finder's tree and move buffer, the touch counts behind the contact
/// reports, and the tweens that move bodies. Taken back into the same world, whose bodies and shapes
/// must be those of the snapshot, the steps after it repeat bit for bit the steps that followed the
/// snapshot. Joints may have been made anew in between: they are matched by the two bodies they join.
/// A snapshot keeps its buffers from one capture to the next.
/// </summary>
public sealed class PhysicsSnapshot
{
    internal struct BodyRecord
    {
        public Rigidbody2D rb;
        public Body body;
        public ATransform xf;
        public Sweep sweep;
        public AVec linear, force, written;
        public float angular, torque, sleepTime, writtenAngle;
        public bool awake;
        public TransformPose pose;
    }

    internal struct ProxyRecord
    {
        public Fixture fixture;
        public int child, proxyId;
    }

    internal struct JointRecord
    {
        public Body a, b;
        public Type type;
        public AVec anchorA, anchorB;
        public float referenceAngle, motorImpulse;
        public AVec3 impulse;
    }

    internal struct ContactRecord
    {
        public Fixture fixtureA, fixtureB;
        public int childA, childB, toiCount;
        public Manifold manifold;
        public float friction, restitution, tangentSpeed, toi;
        public bool enabled, touching, island, toiFlag, filter;
    }

    internal readonly List<Body> worldBodies = new();
    internal readonly List<BodyRecord> bodies = new();
    internal readonly List<ProxyRecord> proxies = new();
    internal readonly List<JointRecord> joints = new();
    internal readonly List<ContactRecord> contacts = new();
    internal readonly List<KeyValuePair<long, int>> touching = new();
    /// <summary>The tweens that move bodies, as they stood (a tween carries a body's pose on as surely as a step does).</summary>
    internal readonly List<TweenRunner.SavedTween> tweens = new();
    internal Array? nodes;
    internal int[] moveBuffer = new int[16];
    internal Scalars scalars;

    /// <summary>The snapshot's single values, together so that a history keeps and gives them back as one.</summary>
    internal struct Scalars
    {
        // The pair finder: its tree and the shapes that moved since it last looked.
        public int nodeCapacity, nodeCount, freeList, root, moveCount, moveCapacity, proxyCount;
        // The world's last inverse time step and whether shapes were added since its last search.
        public float invDt0;
        public bool hasNewFixture;
        /// <summary>The frame's time gathered towards the next step when the snapshot was taken.</summary>
        public double phase;
    }
    private bool taken;

    /// <summary>Whether the snapshot holds a capture.</summary>
    public bool IsTaken => taken;

    /// <summary>Bodies of rigid bodies in the snapshot.</summary>
    public int BodyCount => bodies.Count;

    /// <summary>Joints in the snapshot.</summary>
    public int JointCount => joints.Count;

    /// <summary>Forgets the capture (the buffers stay for the next one).</summary>
    public void Clear()
    {
        taken = false;
        worldBodies.Clear();
        bodies.Clear();
        proxies.Clear();
        joints.Clear();
        contacts.Clear();
        touching.Clear();
        tweens.Clear();
    }

    /// <summary>Sizes the buffers so that capturing the world as it stands (with up to <paramref name="maxJoints"/> joints) grows none of them.</summary>
    internal void Reserve(AWorld world, PhysicsStructure structure, int maxJoints)
    {
        int proxyTotal = AetherAccess.ProxyTotal(world);
        worldBodies.EnsureCapacity(world.BodyList.Count);
        bodies.EnsureCapacity(structure.rigidbodies.Count);
        proxies.EnsureCapacity(proxyTotal);
        joints.EnsureCapacity(Math.Max(maxJoints, world.JointList.Count));
        contacts.EnsureCapacity(Math.Max(64, 2 * world.ContactManager.ContactCount));
        touching.EnsureCapacity(64);
        tweens.EnsureCapacity(8);
        var bp = BroadPhase(world);
        var tree = BroadPhaseAccess<FixtureProxy>.Tree(bp);
        var liveNodes = AetherAccess.Nodes(tree);
        EnsureNodes(liveNodes, BroadPhaseAccess<FixtureProxy>.NodeCapacity(tree));
        int moveRoom = Math.Max(BroadPhaseAccess<FixtureProxy>.MoveCapacity(bp), 2 * proxyTotal);
        if (moveBuffer.Length < moveRoom) moveBuffer = new int[moveRoom];
    }

    // Room for the pair finder's tree nodes: an array of the library's node type, at least as long as its tree's.
    private void EnsureNodes(Array liveNodes, int capacity)
    {
        if (nodes == null || nodes.Length < capacity || nodes.GetType() != liveNodes.GetType())
            nodes = Array.CreateInstance(liveNodes.GetType().GetElementType()!, Math.Max(capacity, 16));
    }

    private static DynamicTreeBroadPhase<FixtureProxy> BroadPhase(AWorld world) => (DynamicTreeBroadPhase<FixtureProxy>)world.ContactManager.BroadPhase;

    internal void Capture(AWorld world, PhysicsStructure structure, ContactReports reports)
    {
        Clear();
        for (int i = 0; i < world.BodyList.Count; i++) worldBodies.Add(world.BodyList[i]);
        ListProxies(world, proxies);

        var rigidbodies = structure.rigidbodies;
        for (int i = 0; i < rigidbodies.Count; i++)
        {
            var rb = rigidbodies[i];
            var b = rb.sim.body;
            if (b == null) continue;
            bodies.Add(new BodyRecord
            {
                rb = rb,
                body = b,
                xf = AetherAccess.Xf(b),
                sweep = AetherAccess.SweepOf(b),
                linear = AetherAccess.LinearVelocity(b),
                angular = AetherAccess.AngularVelocity(b),
                force = AetherAccess.Force(b),
                torque = AetherAccess.Torque(b),
                sleepTime = AetherAccess.SleepTime(b),
                awake = AetherAccess.Awake(b),
                pose = rb.transform.Pose,
                written = rb.sim.writtenPosition,
                writtenAngle = rb.sim.writtenAngle,
            });
        }

        for (int i = 0; i < world.JointList.Count; i++) joints.Add(Record(world.JointList[i]));

        var head = world.ContactManager.ContactList;
        for (var c = head.Next; c != head; c = c.Next)
        {
            contacts.Add(new ContactRecord
            {
                fixtureA = c.FixtureA,
                fixtureB = c.FixtureB,
                childA = c.ChildIndexA,
                childB = c.ChildIndexB,
                manifold = c.Manifold,
                friction = AetherAccess.Friction(c),
                restitution = AetherAccess.Restitution(c),
                tangentSpeed = AetherAccess.TangentSpeed(c),
                enabled = AetherAccess.Enabled(c),
                touching = AetherAccess.IsTouching(c),
                island = AetherAccess.IslandFlag(c),
                toiFlag = AetherAccess.ToiFlag(c),
                filter = AetherAccess.FilterFlag(c),
                toiCount = AetherAccess.ToiCount(c),
                toi = AetherAccess.Toi(c),
            });
        }

        var bp = BroadPhase(world);
        var tree = BroadPhaseAccess<FixtureProxy>.Tree(bp);
        var liveNodes = AetherAccess.Nodes(tree);
        scalars.nodeCapacity = BroadPhaseAccess<FixtureProxy>.NodeCapacity(tree);
        scalars.nodeCount = BroadPhaseAccess<FixtureProxy>.NodeCount(tree);
        scalars.freeList = BroadPhaseAccess<FixtureProxy>.FreeList(tree);
        scalars.root = BroadPhaseAccess<FixtureProxy>.Root(tree);
        EnsureNodes(liveNodes, scalars.nodeCapacity);
        Array.Copy(liveNodes, nodes!, scalars.nodeCapacity);

        scalars.moveCount = BroadPhaseAccess<FixtureProxy>.MoveCount(bp);
        scalars.moveCapacity = BroadPhaseAccess<FixtureProxy>.MoveCapacity(bp);
        if (moveBuffer.Length < scalars.moveCount) moveBuffer = new int[Math.Max(scalars.moveCount, moveBuffer.Length * 2)];
        Array.Copy(BroadPhaseAccess<FixtureProxy>.MoveBuffer(bp), moveBuffer, scalars.moveCount);
        scalars.proxyCount = BroadPhaseAccess<FixtureProxy>.ProxyCount(bp);

        scalars.invDt0 = AetherAccess.InvDt0(world);
        scalars.hasNewFixture = AetherAccess.HasNewFixture(world);
        reports.CopyTouching(touching);
        taken = true;
    }

    private static void ListProxies(AWorld world, List<ProxyRecord> into)
    {
        for (int i = 0; i < world.BodyList.Count; i++)
        {
            var fixtures = world.BodyList[i].FixtureList;
            for (int f = 0; f < fixtures.Count; f++)
            {
                var fixture = fixtures[f];
                var list = fixture.Proxies;
                for (int p = 0; p < fixture.ProxyCount; p++)
                    into.Add(new ProxyRecord { fixture = fixture, child = list[p].ChildIndex, proxyId = list[p].ProxyId });
            }
        }
    }

    private static JointRecord Record(Joint j)
    {
        var r = new JointRecord { a = j.BodyA, b = j.BodyB, type = j.GetType() };
        switch (j)
        {
            case RevoluteJoint rj:
                r.anchorA = AetherAccess.AnchorA(rj);
                r.anchorB = AetherAccess.AnchorB(rj);
                r.referenceAngle = AetherAccess.ReferenceAngle(rj);
                r.impulse = AetherAccess.Impulse(rj);
                r.motorImpulse = AetherAccess.MotorImpulse(rj);
                break;
            case WeldJoint wj:
                r.anchorA = AetherAccess.AnchorA(wj);
                r.anchorB = AetherAccess.AnchorB(wj);
                r.referenceAngle = AetherAccess.ReferenceAngle(wj);
                r.impulse = AetherAccess.Impulse(wj);
                break;
        }
        return r;
    }

    private static void Put(Joint j, in JointRecord r)
    {
        switch (j)
        {
            case RevoluteJoint rj:
                AetherAccess.AnchorA(rj) = r.anchorA;
                AetherAccess.AnchorB(rj) = r.anchorB;
                AetherAccess.ReferenceAngle(rj) = r.referenceAngle;
                AetherAccess.Impulse(rj) = r.impulse;
                AetherAccess.MotorImpulse(rj) = r.motorImpulse;
                break;
            case WeldJoint wj:
                AetherAccess.AnchorA(wj) = r.anchorA;
                AetherAccess.AnchorB(wj) = r.anchorB;
                AetherAccess.ReferenceAngle(wj) = r.referenceAngle;
                AetherAccess.Impulse(wj) = r.impulse;
                break;
        }
    }

    // Scratch of a restore: the world's joints and which record each one takes.
    private readonly List<Joint> liveJoints = new();
    private readonly List<Joint?> matched = new();
    private readonly List<ProxyRecord> proxyCheck = new();

    /// <summary>Whether the world holds the snapshot's bodies (in the same order) and their shapes with the same places in the pair finder.</summary>
    internal bool SameMakeUp(AWorld world)
    {
        if (!taken || world.BodyList.Count != worldBodies.Count) return false;
        for (int i = 0; i < worldBodies.Count; i++)
            if (!ReferenceEquals(world.BodyList[i], worldBodies[i])) return false;
        foreach (var r in bodies)
            if (!ReferenceEquals(r.rb.sim.body, r.body) || r.rb.destroyed) return false;
        proxyCheck.Clear();
        ListProxies(world, proxyCheck);
        bool same = proxyCheck.Count == proxies.Count;
        for (int i = 0; same && i < proxies.Count; i++)
        {
            var a = proxies[i];
            var b = proxyCheck[i];
            same = ReferenceEquals(a.fixture, b.fixture) && a.child == b.child && a.proxyId == b.proxyId;
        }
        proxyCheck.Clear();
        return same;
    }

    internal PhysicsRestore Restore(AWorld world, ContactReports reports)
    {
        if (!taken || world.IsLocked) return PhysicsRestore.Refused;

        // The world must be made of the snapshot's bodies and shapes, and its joints join the same pairs.
        if (!SameMakeUp(world)) return PhysicsRestore.Refused;
        if (world.JointList.Count != joints.Count) return PhysicsRestore.Refused;
        liveJoints.Clear();
        for (int i = 0; i < world.JointList.Count; i++) liveJoints.Add(world.JointList[i]);
        matched.Clear();
        foreach (var r in joints)
        {
            Joint? m = null;
            for (int i = 0; i < liveJoints.Count; i++)
            {
                var j = liveJoints[i];
                if (j != null && ReferenceEquals(j.BodyA, r.a) && ReferenceEquals(j.BodyB, r.b) && j.GetType() == r.type)
                {
                    m = j;
                    liveJoints[i] = null!;
                    break;
                }
            }
            if (m == null || !(m is RevoluteJoint or WeldJoint)) { liveJoints.Clear(); matched.Clear(); return PhysicsRestore.Refused; }
            matched.Add(m);
        }
        liveJoints.Clear();

        // Joints: out of the world, back in the snapshot's order with its anchors and impulses.
        for (int i = 0; i < matched.Count; i++) world.Remove(matched[i]!);
        for (int i = 0; i < matched.Count; i++)
        {
            var j = matched[i]!;
            Put(j, joints[i]);
            world.Add(j);
        }
        matched.Clear();

        // Contacts: all gone, then made again oldest first, so the world's list and each body's list
        // come out in the snapshot's order, each with its manifold and flags.
        bool exact = true;
        var cm = world.ContactManager;
        var head = cm.ContactList;
        while (head.Next != head) AetherAccess.Destroy(cm, head.Next);
        for (int i = contacts.Count - 1; i >= 0; i--)
        {
            var r = contacts[i];
            int idA = r.fixtureA.Proxies[r.childA].ProxyId, idB = r.fixtureB.Proxies[r.childB].ProxyId;
            int count = cm.ContactCount;
            AetherAccess.AddPair(cm, Math.Min(idA, idB), Math.Max(idA, idB));
            var c = head.Next;
            if (cm.ContactCount != count + 1 || !ReferenceEquals(c.FixtureA, r.fixtureA) || !ReferenceEquals(c.FixtureB, r.fixtureB)
                || c.ChildIndexA != r.childA || c.ChildIndexB != r.childB)
            {
                exact = false;
                continue;
            }
            c.Manifold = r.manifold;
            AetherAccess.Friction(c) = r.friction;
            AetherAccess.Restitution(c) = r.restitution;
            AetherAccess.TangentSpeed(c) = r.tangentSpeed;
            AetherAccess.Enabled(c) = r.enabled;
            AetherAccess.IsTouching(c) = r.touching;
            AetherAccess.IslandFlag(c) = r.island;
            AetherAccess.ToiFlag(c) = r.toiFlag;
            AetherAccess.FilterFlag(c) = r.filter;
            AetherAccess.ToiCount(c) = r.toiCount;
            AetherAccess.Toi(c) = r.toi;
        }

        // The pair finder: its tree of boxes and the shapes that moved since it last looked.
        var bp = BroadPhase(world);
        var tree = BroadPhaseAccess<FixtureProxy>.Tree(bp);
        var liveNodes = AetherAccess.Nodes(tree);
        if (liveNodes.Length < scalars.nodeCapacity || liveNodes.GetType() != nodes!.GetType())
        {
            liveNodes = Array.CreateInstance(nodes!.GetType().GetElementType()!, scalars.nodeCapacity);
            AetherAccess.SetNodes(tree, liveNodes);
        }
        Array.Copy(nodes!, liveNodes, scalars.nodeCapacity);
        BroadPhaseAccess<FixtureProxy>.NodeCapacity(tree) = scalars.nodeCapacity;
        BroadPhaseAccess<FixtureProxy>.NodeCount(tree) = scalars.nodeCount;
        BroadPhaseAccess<FixtureProxy>.FreeList(tree) = scalars.freeList;
        BroadPhaseAccess<FixtureProxy>.Root(tree) = scalars.root;
        ref var liveMoves = ref BroadPhaseAccess<FixtureProxy>.MoveBuffer(bp);
        if (liveMoves.Length < scalars.moveCapacity) liveMoves = new int[scalars.moveCapacity];
        Array.Copy(moveBuffer, liveMoves, scalars.moveCount);
        BroadPhaseAccess<FixtureProxy>.MoveCount(bp) = scalars.moveCount;
        BroadPhaseAccess<FixtureProxy>.MoveCapacity(bp) = scalars.moveCapacity;
        BroadPhaseAccess<FixtureProxy>.ProxyCount(bp) = scalars.proxyCount;

        // Bodies last: the joint and contact work above wakes bodies up.
        foreach (var r in bodies)
        {
            var b = r.body;
            AetherAccess.Xf(b) = r.xf;
            AetherAccess.SweepOf(b) = r.sweep;
            AetherAccess.LinearVelocity(b) = r.linear;
            AetherAccess.AngularVelocity(b) = r.angular;
            AetherAccess.Force(b) = r.force;
            AetherAccess.Torque(b) = r.torque;
            AetherAccess.SleepTime(b) = r.sleepTime;
            AetherAccess.Awake(b) = r.awake;
            var t = r.rb.transform;
            t.Pose = r.pose;
            r.rb.sim.seenVersion = t.version;
            r.rb.sim.writtenPosition = r.written;
            r.rb.sim.writtenAngle = r.writtenAngle;
        }

        AetherAccess.InvDt0(world) = scalars.invDt0;
        AetherAccess.HasNewFixture(world) = scalars.hasNewFixture;
        reports.RestoreTouching(touching);
        return exact ? PhysicsRestore.Exact : PhysicsRestore.Inexact;
    }
}
