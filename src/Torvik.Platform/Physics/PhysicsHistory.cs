using System.Runtime.InteropServices;
using nkast.Aether.Physics2D.Dynamics;

namespace Torvik.Platform;

/// <summary>
/// Snapshots of one world taken one after another, to be taken back newest first. The newest is kept
/// whole (<see cref="Newest"/>, ready to restore); each older one as what it differs by from the one
/// after it, so that a move that left most bodies where they were costs the few that moved. Every
/// buffer is kept from one level to the next and <see cref="Reserve"/> sizes them for a level's
/// world, so that taking and dropping snapshots allocates nothing while the history fits.
/// </summary>
public sealed class PhysicsHistory : RecordHistory<PhysicsSnapshot, PhysicsWorld>
{
    private readonly ListHistory<Body> worldBodies = new();
    private readonly ListHistory<PhysicsSnapshot.BodyRecord> bodies = new();
    private readonly ListHistory<PhysicsSnapshot.ProxyRecord> proxies = new();
    private readonly ListHistory<PhysicsSnapshot.JointRecord> joints = new();
    private readonly ListHistory<PhysicsSnapshot.ContactRecord> contacts = new();
    private readonly ListHistory<KeyValuePair<long, int>> touching = new();
    private readonly ListHistory<int> moves = new();
    private readonly ListHistory<TweenRunner.SavedTween> tweens = new();
    private readonly List<PhysicsSnapshot.Scalars> scalars = new();
    private NodeTrail? nodes;

    protected override void Capture(PhysicsWorld world, PhysicsSnapshot into) => world.Capture(into);

    protected override void Forget(PhysicsSnapshot snapshot) => snapshot.Clear();

    protected override void PopOlder(PhysicsSnapshot n)
    {
        worldBodies.Pop(n.worldBodies);
        bodies.Pop(n.bodies);
        proxies.Pop(n.proxies);
        joints.Pop(n.joints);
        contacts.Pop(n.contacts);
        touching.Pop(n.touching);
        tweens.Pop(n.tweens);
        int moveCount = moves.TopLength;
        if (n.moveBuffer.Length < moveCount) Array.Resize(ref n.moveBuffer, moveCount);
        moves.Pop(n.moveBuffer.AsSpan(0, moveCount));
        nodes!.Pop(n);
        n.scalars = scalars[^1];
        scalars.RemoveAt(scalars.Count - 1);
    }

    protected override void DropOldestOlder()
    {
        worldBodies.DropOldest();
        bodies.DropOldest();
        proxies.DropOldest();
        joints.DropOldest();
        contacts.DropOldest();
        touching.DropOldest();
        tweens.DropOldest();
        moves.DropOldest();
        nodes!.DropOldest();
        scalars.RemoveAt(0);
    }

    protected override void ClearOlder()
    {
        worldBodies.Clear();
        bodies.Clear();
        proxies.Clear();
        joints.Clear();
        contacts.Clear();
        touching.Clear();
        tweens.Clear();
        moves.Clear();
        nodes?.Clear();
        scalars.Clear();
    }

    /// <summary>
    /// Sizes the buffers for <paramref name="snapshots"/> snapshots of the world as it stands: the two
    /// whole ones at the world's size (with room for <paramref name="maxJoints"/> joints), and the older
    /// ones for what a move in play changes: while plates swing and fall, most of the moving bodies,
    /// about half of the pair finder's tree and half of the joints (their impulses) between two moves.
    /// </summary>
    public void Reserve(PhysicsWorld world, int snapshots, int maxJoints)
    {
        var (newest, scratch) = Whole;
        world.Reserve(newest, maxJoints);
        world.Reserve(scratch, maxJoints);
        int bodyCount = newest.bodies.Capacity, nodeCount = newest.nodes?.Length ?? 0;
        nodes ??= newest.nodes != null ? NodeTrail.For(newest.nodes.GetType().GetElementType()!) : null;
        worldBodies.Reserve(snapshots, 0);
        proxies.Reserve(snapshots, 0);
        bodies.Reserve(snapshots, snapshots * (bodyCount * 3 / 4 + 1));
        joints.Reserve(snapshots, snapshots * (world.jointCount / 2 + 1));
        contacts.Reserve(snapshots, snapshots * 8);
        touching.Reserve(snapshots, snapshots * 4);
        tweens.Reserve(snapshots, snapshots * 2);
        moves.Reserve(snapshots, snapshots * 4);
        nodes?.Reserve(snapshots, snapshots * (nodeCount / 2 + 1));
        scalars.EnsureCapacity(snapshots);
    }

    // The older snapshot becomes what it differs by from the newer one.
    protected override void KeepOlder(PhysicsSnapshot older, PhysicsSnapshot newer)
    {
        worldBodies.Push(older.worldBodies, newer.worldBodies);
        bodies.Push(older.bodies, newer.bodies);
        proxies.Push(older.proxies, newer.proxies);
        joints.Push(older.joints, newer.joints);
        contacts.Push(older.contacts, newer.contacts);
        touching.Push(older.touching, newer.touching);
        tweens.Push(older.tweens, newer.tweens);
        moves.Push(older.moveBuffer.AsSpan(0, older.scalars.moveCount), newer.moveBuffer.AsSpan(0, newer.scalars.moveCount));
        nodes ??= NodeTrail.For(older.nodes!.GetType().GetElementType()!);
        nodes.Push(older.nodes!, older.scalars.nodeCapacity, newer.nodes!, newer.scalars.nodeCapacity);
        scalars.Add(older.scalars);
    }

    /// <summary>The pair finder's tree nodes, whose element type the library keeps to itself.</summary>
    private abstract class NodeTrail
    {
        public abstract int Items { get; }
        public abstract void Push(Array older, int olderLength, Array newer, int newerLength);
        public abstract void Pop(PhysicsSnapshot into);
        public abstract void DropOldest();
        public abstract void Clear();
        public abstract void Reserve(int versions, int elements);

        public static NodeTrail For(Type element) => (NodeTrail)Activator.CreateInstance(typeof(NodeTrail<>).MakeGenericType(element))!;
    }

    private sealed class NodeTrail<TNode> : NodeTrail
    {
        private readonly ListHistory<TNode> history = new();

        public override int Items => history.Items;

        public override void Push(Array older, int olderLength, Array newer, int newerLength) =>
            history.Push(((TNode[])older).AsSpan(0, olderLength), ((TNode[])newer).AsSpan(0, newerLength));

        public override void Pop(PhysicsSnapshot into)
        {
            int length = history.TopLength;
            if (into.nodes is not TNode[] array || array.Length < length)
            {
                // Only when the tree had grown since the older snapshot: the whole of it is kept then.
                into.nodes = array = new TNode[Math.Max(length, 16)];
            }
            history.Pop(array.AsSpan(0, length));
        }

        public override void DropOldest() => history.DropOldest();
        public override void Clear() => history.Clear();
        public override void Reserve(int versions, int elements) => history.Reserve(versions, elements);
    }
}
