/*
 * Gives the physics code direct reach into private members of the Aether library, in two ways.
 * Most fields come through accessor methods that return a reference, so one call serves to read
 * and to write, and a write runs none of the library's setter logic. Where an array's element type
 * cannot be named, reflection hands it over as a plain Array. ReservePairs joins both ways, and
 * BroadPhaseAccess supplies the counters that describe those arrays. Fields that belong together
 * must therefore be kept in step by the caller.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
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

/// <summary>
/// The simulation's own state that its public surface does not reach: what a body carries between
/// steps (its transform and sweep, velocities, forces, sleep clock), the joints' accumulated impulses
/// and anchors, a contact's flags and time-of-impact counters, the broad phase's tree and move buffer,
/// and the contact manager's add and destroy. Snapshots read and write these so that a world put back
/// steps exactly as it did; a new shape's filter is written before the shape joins its body. The
/// names are those of the pinned Aether.Physics2D release; a name that goes missing fails loudly the
/// first time it is used.
/// </summary>
internal static class AetherAccess
{
    // ---- bodies ----
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_xf")] internal static extern ref ATransform Xf(Body b);
    /// <summary>
    /// Separate from the transform: the sweep holds the body's centre and angle at both ends of its
    /// motion, so putting a body back takes both fields.
    /// </summary>
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_sweep")] internal static extern ref Sweep SweepOf(Body b);
    /// <summary>
    /// The public property wakes the body when it is given a non-zero velocity; a write here does
    /// not, so a sleeping body stays asleep.
    /// </summary>
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_linearVelocity")] internal static extern ref AVec LinearVelocity(Body b);
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_angularVelocity")] internal static extern ref float AngularVelocity(Body b);
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_force")] internal static extern ref AVec Force(Body b);
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_torque")] internal static extern ref float Torque(Body b);
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_sleepTime")] internal static extern ref float SleepTime(Body b);
    /// <summary>
    /// The public setter also resets the sleep clock, and putting a body to sleep clears its
    /// velocities and forces. Writing the field leaves all of those as they are.
    /// </summary>
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_awake")] internal static extern ref bool Awake(Body b);

    // ---- shapes ----
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_collisionCategories")] internal static extern ref Category CollisionCategories(Fixture f);
    /// <summary>
    /// The public setter refilters the shape's existing contacts; this stores the mask and nothing
    /// else.
    /// </summary>
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_collidesWith")] internal static extern ref Category CollidesWith(Fixture f);

    // ---- joints ----
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_impulse")] internal static extern ref AVec3 Impulse(RevoluteJoint j);
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_motorImpulse")] internal static extern ref float MotorImpulse(RevoluteJoint j);
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_referenceAngle")] internal static extern ref float ReferenceAngle(RevoluteJoint j);
    /// <summary>
    /// C# gives this name to the hidden field behind an auto-property, so the accessor depends on
    /// LocalAnchorA staying an auto-property in the library.
    /// </summary>
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "<LocalAnchorA>k__BackingField")] internal static extern ref AVec AnchorA(RevoluteJoint j);
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "<LocalAnchorB>k__BackingField")] internal static extern ref AVec AnchorB(RevoluteJoint j);
    /// <summary>
    /// Each joint class declares its own field, hence one overload per joint type. The solver
    /// starts a step from the last step's impulses, so a world put back without them would step
    /// differently.
    /// </summary>
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_impulse")] internal static extern ref AVec3 Impulse(WeldJoint j);
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "<ReferenceAngle>k__BackingField")] internal static extern ref float ReferenceAngle(WeldJoint j);
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "<LocalAnchorA>k__BackingField")] internal static extern ref AVec AnchorA(WeldJoint j);
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "<LocalAnchorB>k__BackingField")] internal static extern ref AVec AnchorB(WeldJoint j);

    // ---- contacts ----
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "<Friction>k__BackingField")] internal static extern ref float Friction(Contact c);
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "<Restitution>k__BackingField")] internal static extern ref float Restitution(Contact c);
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "<TangentSpeed>k__BackingField")] internal static extern ref float TangentSpeed(Contact c);
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "<Enabled>k__BackingField")] internal static extern ref bool Enabled(Contact c);
    /// <summary>
    /// The library compares this with the new result to tell a contact's beginning or end, so a
    /// wrong value would repeat or lose such an event.
    /// </summary>
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "<IsTouching>k__BackingField")] internal static extern ref bool IsTouching(Contact c);
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "<IslandFlag>k__BackingField")] internal static extern ref bool IslandFlag(Contact c);
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "<TOIFlag>k__BackingField")] internal static extern ref bool ToiFlag(Contact c);
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "<FilterFlag>k__BackingField")] internal static extern ref bool FilterFlag(Contact c);
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_toiCount")] internal static extern ref int ToiCount(Contact c);
    /// <summary>
    /// A cached time of impact, which the library trusts while ToiFlag is set; the two have to be
    /// restored together.
    /// </summary>
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_toi")] internal static extern ref float Toi(Contact c);
    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "Destroy")] internal static extern void Destroy(ContactManager manager, Contact contact);
    /// <summary>
    /// Takes broad-phase proxy ids, not body or fixture indices. The library may add no contact,
    /// for instance when the pair already has one or its filters refuse it.
    /// </summary>
    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "AddPair")] internal static extern void AddPair(ContactManager manager, int proxyIdA, int proxyIdB);

    /// <summary>
    /// The return type and parameters pick the constructor, so no name is given. Each call
    /// allocates a contact and takes none from ContactPool.
    /// </summary>
    [UnsafeAccessor(UnsafeAccessorKind.Constructor)] internal static extern Contact NewContact(Fixture? fixtureA, int indexA, Fixture? fixtureB, int indexB);
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "<Next>k__BackingField")] internal static extern ref Contact? NextOf(Contact c);
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_contactPoolList")] internal static extern ref ContactListHead ContactPool(ContactManager manager);
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_contactSolver")] internal static extern ref ContactSolver Solver(Island island);
    /// <summary>
    /// Null is possible here, so check before reading a length. Unlike the tree's nodes, the
    /// element type can be named, and no reflection is needed.
    /// </summary>
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_velocityConstraints")] internal static extern ref ContactVelocityConstraint[]? VelocityConstraints(ContactSolver solver);
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_positionConstraints")] internal static extern ref ContactPositionConstraint[]? PositionConstraints(ContactSolver solver);

    // ---- world ----
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_invDt0")] internal static extern ref float InvDt0(AWorld w);
    /// <summary>
    /// While set, the next step looks for new pairs before it solves.
    /// </summary>
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_worldHasNewFixture")] internal static extern ref bool HasNewFixture(AWorld w);

    /// <summary>The tree's node array, whose element type the library keeps to itself.</summary>
    private static readonly FieldInfo nodesField = typeof(DynamicTree<FixtureProxy>).GetField("_nodes", BindingFlags.Instance | BindingFlags.NonPublic)
        ?? throw new MissingFieldException("DynamicTree<FixtureProxy>._nodes");

    /// <summary>How many shapes the pair finder holds for the world's bodies (a fixture has a proxy per child).</summary>
    internal static int ProxyTotal(AWorld world)
    {
        int total = 0;
        for (int i = 0; i < world.BodyList.Count; i++)
        {
            var fixtures = world.BodyList[i].FixtureList;
            // A circle counts 1 and a chain of four edges counts 4, so a world with one of each
            // totals 5.
            for (int f = 0; f < fixtures.Count; f++) total += fixtures[f].ProxyCount;
        }
        return total;
    }

    /// <summary>
    /// This is the tree's live array, not a copy: a snapshot has to copy it, or later steps will
    /// change what it holds.
    /// </summary>
    internal static Array Nodes(DynamicTree<FixtureProxy> t) => (Array)nodesField.GetValue(t)!;

    /// <summary>
    /// Replaces the array alone; NodeCapacity, NodeCount, Root and FreeList must be set to match
    /// it.
    /// </summary>
    internal static void SetNodes(DynamicTree<FixtureProxy> t, Array nodes) => nodesField.SetValue(t, nodes);

    /// <summary>The broad phase's buffer of candidate pairs, whose element type the library keeps to itself.</summary>
    private static readonly FieldInfo pairBufferField = typeof(DynamicTreeBroadPhase<FixtureProxy>).GetField("_pairBuffer", BindingFlags.Instance | BindingFlags.NonPublic)
        ?? throw new MissingFieldException("DynamicTreeBroadPhase<FixtureProxy>._pairBuffer");

    /// <summary>Gives the broad phase room for <paramref name="pairs"/> candidate pairs (it keeps those it has).</summary>
    internal static void ReservePairs(DynamicTreeBroadPhase<FixtureProxy> bp, int pairs)
    {
        // A reference to the library's own field, so the assignment at the end updates the broad
        // phase itself.
        ref int capacity = ref BroadPhaseAccess<FixtureProxy>.PairCapacity(bp);
        // Room never shrinks: asking for 16 when there is room for 64 changes nothing.
        if (capacity >= pairs) return;
        var old = (Array)pairBufferField.GetValue(bp)!;
        // The old array supplies the element type, which cannot be written here.
        var grown = Array.CreateInstance(old.GetType().GetElementType()!, pairs);
        // Copies the pairs in use, not the whole buffer: with 5 pairs in a buffer of 16 grown to
        // 64, 5 are copied and 59 entries stay default.
        Array.Copy(old, grown, BroadPhaseAccess<FixtureProxy>.PairCount(bp));
        pairBufferField.SetValue(bp, grown);
        // Written last, so that if the allocation throws, the capacity still describes the old
        // buffer.
        capacity = pairs;
    }
}

/// <summary>The broad phase's tree and move buffer (generic in the library, so reached through a generic holder).</summary>
internal static class BroadPhaseAccess<T> where T : struct
{
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_tree")] internal static extern ref DynamicTree<T> Tree(DynamicTreeBroadPhase<T> b);
    /// <summary>
    /// Entries from MoveCount onwards are leftovers. A replaced buffer needs MoveCapacity set to
    /// its length.
    /// </summary>
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_moveBuffer")] internal static extern ref int[] MoveBuffer(DynamicTreeBroadPhase<T> b);
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_moveCapacity")] internal static extern ref int MoveCapacity(DynamicTreeBroadPhase<T> b);
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_moveCount")] internal static extern ref int MoveCount(DynamicTreeBroadPhase<T> b);
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_proxyCount")] internal static extern ref int ProxyCount(DynamicTreeBroadPhase<T> b);
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_pairCapacity")] internal static extern ref int PairCapacity(DynamicTreeBroadPhase<T> b);
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_pairCount")] internal static extern ref int PairCount(DynamicTreeBroadPhase<T> b);
    /// <summary>
    /// Index of the first unused node; the unused ones are chained through the node array itself,
    /// so this index means nothing with another array.
    /// </summary>
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_freeList")] internal static extern ref int FreeList(DynamicTree<T> t);
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_nodeCapacity")] internal static extern ref int NodeCapacity(DynamicTree<T> t);
    /// <summary>
    /// Counts inner nodes as well as leaves: four shapes' proxies make 4 leaves and 3 inner nodes,
    /// 7 in all.
    /// </summary>
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_nodeCount")] internal static extern ref int NodeCount(DynamicTree<T> t);
    /// <summary>
    /// An index into the node array, -1 when the tree is empty.
    /// </summary>
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_root")] internal static extern ref int Root(DynamicTree<T> t);
}
