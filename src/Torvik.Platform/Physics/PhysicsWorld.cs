using System.Numerics;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using AWorld = nkast.Aether.Physics2D.Dynamics.World;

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
///
/// The world itself steps the simulation and keeps the order of the work; its jobs live apart:
/// <see cref="PhysicsStructure"/> (registration: bodies, shapes, joints, masses), <see cref="PoseSync"/>
/// (poses in and out), <see cref="ContactReports"/> (contacts and their reports) and
/// <see cref="PhysicsQueries"/> (overlap queries). docs/engine.md tells the whole story.
/// </summary>
public sealed class PhysicsWorld
{
    internal const float Deg2Rad = MathF.PI / 180f;
    internal const float Rad2Deg = 180f / MathF.PI;

    private readonly AWorld world;
    private readonly Engine engine;
    private readonly PhysicsStructure structure;
    private readonly PoseSync poses;
    private readonly ContactReports contacts;
    private readonly PhysicsQueries queries;
    private bool structureDirty;
    private bool triggerListenersAdded;
    private bool preparing;
    private int filterVersion;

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
        contacts = new ContactReports(engine);
        structure = new PhysicsStructure(world, Layers, contacts);
        poses = new PoseSync(structure);
        queries = new PhysicsQueries(this, world);
        var cm = world.ContactManager;
        // Single-threaded solving keeps identical scenes bit-identical.
        cm.VelocityConstraintsMultithreadThreshold = int.MaxValue;
        cm.PositionConstraintsMultithreadThreshold = int.MaxValue;
        cm.CollideMultithreadThreshold = int.MaxValue;
        cm.BeginContact = contacts.OnBeginContact;
        cm.EndContact = contacts.OnEndContact;
        cm.ContactFilter = ContactReports.WantsContact;
        cm.PreSolve = ContactReports.KeepTriggersFromPushing;
        filterVersion = Layers.version;
    }

    /// <summary>Bodies in the simulation (including the static bodies of colliders without one).</summary>
    public int bodyCount => world.BodyList.Count;

    /// <summary>Joints in the simulation.</summary>
    public int jointCount => world.JointList.Count;

    /// <summary>Moves bodies to where their objects' transforms now are and applies pending changes.</summary>
    public void SyncTransforms() => Prepare();

    // ---- registration: what the components tell the world ----

    internal void Register(PhysicsComponent c) => structure.Add(c);

    /// <summary>A spare hinge joint for <see cref="SceneObject.AddComponent{T}"/>, or none.</summary>
    internal HingeJoint2D? TakeSpareHinge() => structure.TakeSpareHinge();

    /// <summary>
    /// Keeps <paramref name="count"/> hinge joints ready for <c>AddComponent&lt;HingeJoint2D&gt;()</c> (a level
    /// load asks for as many as it has, so re-seating its screws allocates none).
    /// </summary>
    public void ReserveHinges(int count) => structure.ReserveHinges(count);

    /// <summary>
    /// Lets go of <paramref name="hinge"/>, a hinge joint whose destruction has been asked for: once it
    /// has left the simulation, a later <c>AddComponent&lt;HingeJoint2D&gt;()</c> may hand it out again as
    /// a new joint, so the caller keeps no reference to it from here on. A destroyed hinge never let go
    /// of stays destroyed for whoever still holds it; a live one is not let go of.
    /// </summary>
    public void Recycle(HingeJoint2D hinge) => structure.Recycle(hinge);

    internal void MarkStructureDirty() => structureDirty = true;

    /// <summary>A transform with a body or collider on its object changed: its poses are checked at the next step or query.</summary>
    internal void TransformMoved(Transform t) => structure.moved.Add(t);

    /// <summary>An object with a body or collider changed layer: shapes are filtered again at the next step or query.</summary>
    internal void LayerChanged() => poses.layersChanged = true;

    /// <summary>A behaviour that handles trigger entries went live: pairs passed over for want of one are looked at again.</summary>
    internal void TriggerListenerAdded() => triggerListenersAdded = true;

    internal void RebuildJoint(Joint2D j)
    {
        j.rebuild = true;
        structureDirty = true;
    }

    // ---- keeping the simulation in step with the scene ----

    private int contactRoomForBodies, contactRoom;

    /// <summary>
    /// Makes room, when bodies were added, for what their shapes may need in play: contacts kept ready
    /// in the simulation's pool, its island and solver arrays, the touch counts and reports, and the
    /// pair finder's buffers of moved shapes and candidate pairs, so that plates swinging and meeting
    /// for the first time allocate nothing. On the default levels the most contacts at once are about
    /// a tenth of the shapes; room is made for a quarter, and for 32 at least (the simulation's own
    /// smallest arrays). The room stays when bodies go.
    /// </summary>
    private void ReserveContactRoom()
    {
        contactRoomForBodies = world.BodyList.Count;
        int shapes = AetherAccess.ProxyTotal(world);
        int room = Math.Max(32, shapes / 4);
        if (room <= contactRoom) return;
        var cm = world.ContactManager;
        // Every shape may move in one step (twice, when it is moved and then stepped), and each that
        // moved may overlap a few others' boxes.
        var bp = (DynamicTreeBroadPhase<FixtureProxy>)cm.BroadPhase;
        ref var moved = ref BroadPhaseAccess<FixtureProxy>.MoveBuffer(bp);
        if (moved.Length < 2 * shapes)
        {
            var grown = new int[2 * shapes];
            Array.Copy(moved, grown, BroadPhaseAccess<FixtureProxy>.MoveCount(bp));
            moved = grown;
            BroadPhaseAccess<FixtureProxy>.MoveCapacity(bp) = grown.Length;
        }
        AetherAccess.ReservePairs(bp, 8 * shapes);
        // The pool is a chain from its head; contacts taken out of the world go back to it.
        var pool = AetherAccess.ContactPool(cm);
        int pooled = 0;
        for (var c = pool.Next; c != pool && c != null; c = c.Next) pooled++;
        for (int i = cm.ContactCount + pooled; i < room; i++)
        {
            var c = AetherAccess.NewContact(null, 0, null, 0);
            AetherAccess.NextOf(c) = pool.Next;
            AetherAccess.NextOf(pool) = c;
        }
        world.Island.Reset(world.BodyList.Count, room, world.JointList.Count, cm);
        var solver = AetherAccess.Solver(world.Island);
        ref var velocity = ref AetherAccess.VelocityConstraints(solver);
        ref var position = ref AetherAccess.PositionConstraints(solver);
        int had = velocity?.Length ?? 0;
        if (had < room)
        {
            Array.Resize(ref velocity, room);
            Array.Resize(ref position, room);
            for (int i = had; i < room; i++)
            {
                velocity[i] = new ContactVelocityConstraint();
                position![i] = new ContactPositionConstraint();
            }
        }
        contacts.Reserve(room);
        contactRoom = room;
    }

    internal void Prepare()
    {
        if (preparing || world.IsLocked) return;
        preparing = true;
        try
        {
            if (Layers.version != filterVersion)
            {
                filterVersion = Layers.version;
                structure.RefilterAll();
            }
            bool changed = structureDirty;
            if (structureDirty)
            {
                structureDirty = false;
                structure.UpdateBodies();
                structure.UpdateColliders();
            }
            if (poses.SyncPoses() || structureDirty)
            {
                // Shapes that moved relative to their body (scale, tilt, a child moved by game code).
                structureDirty = false;
                structure.UpdateColliders();
                changed = true;
            }
            if (changed)
            {
                structure.UpdateJoints();
                structure.UpdateMasses();
                if (world.BodyList.Count > contactRoomForBodies) ReserveContactRoom();
            }
            if (triggerListenersAdded)
            {
                triggerListenersAdded = false;
                structure.RetouchTriggers();
            }
        }
        finally
        {
            preparing = false;
        }
    }

    // ---- stepping ----

    internal void Step(float dt)
    {
        Prepare();
        ApplyGravity();
        world.Step(dt);
        poses.WriteBack();
    }

    /// <summary>World gravity times each awake dynamic body's gravity scale (static bodies are not looked at).</summary>
    internal void ApplyGravity()
    {
        var g = gravity;
        var movers = structure.movers;
        for (int i = 0; i < movers.Count; i++)
        {
            var rb = movers[i];
            var b = rb.sim.body;
            if (b == null || b.BodyType != BodyType.Dynamic || !b.Awake) continue;
            float s = rb.gravityScale;
            if (s == 0f) continue;
            float m = b.Mass * s;
            var f = new AVec(g.X * m, g.Y * m);
            b.ApplyForce(ref f);
        }
    }

    /// <summary>Reports the contacts that began in the last step to the behaviours of both sides.</summary>
    internal void DispatchContacts() => contacts.Dispatch();

    // ---- snapshots ----

    /// <summary>
    /// Takes everything the simulation carries between steps into <paramref name="into"/> (pending
    /// scene changes are applied first), the tweens that move bodies (a blasted plate's spin), and where
    /// the frame stands between two steps, so that after a restore the steps fall on the same frames
    /// again (the game clock itself goes on). Call it between steps, never from a contact callback.
    /// </summary>
    public void Capture(PhysicsSnapshot into)
    {
        Prepare();
        into.Capture(world, structure, contacts);
        engine.Tweens.CaptureBodyTweens(into.tweens);
        into.scalars.phase = engine.PhysicsPhase;
    }

    /// <summary>
    /// Puts the world back as <paramref name="from"/> took it, after applying pending scene changes:
    /// the same bodies and shapes must be there, and joints joining the same pairs of bodies (they
    /// may be new ones). The tweens that move bodies are put back too: those begun since end, the
    /// snapshot's go on from where they stood. Refused, with nothing changed, when the world's make-up differs.
    /// </summary>
    public PhysicsRestore Restore(PhysicsSnapshot from)
    {
        Prepare();
        var result = from.Restore(world, contacts);
        if (result == PhysicsRestore.Refused) return result;
        engine.PhysicsPhase = from.scalars.phase;
        engine.Tweens.RestoreBodyTweens(from.tweens);
        return result;
    }

    /// <summary>Sizes <paramref name="snapshot"/>'s buffers for the world as it stands, with room for <paramref name="maxJoints"/> joints.</summary>
    public void Reserve(PhysicsSnapshot snapshot, int maxJoints)
    {
        Prepare();
        snapshot.Reserve(world, structure, maxJoints);
    }

    /// <summary>Whether the world is still made of <paramref name="snapshot"/>'s bodies and shapes (joints aside), after pending scene changes.</summary>
    public bool SameMakeUp(PhysicsSnapshot snapshot)
    {
        Prepare();
        return snapshot.SameMakeUp(world);
    }

    // ---- queries ----

    internal Collider2D? OverlapPoint(Vector2 point, int layerMask) => queries.OverlapPoint(point, layerMask);

    internal Collider2D? OverlapCircleFirst(Vector2 center, float radius, int layerMask) => queries.OverlapCircleFirst(center, radius, layerMask);

    /// <summary>Every collider touching the circle (a point when the radius is 0), in the stable order.</summary>
    internal int OverlapCircle(Vector2 center, float radius, int layerMask, List<Collider2D> results) => queries.OverlapCircle(center, radius, layerMask, results);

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

    /// <summary>The bodies, colliders and joints of the engine, for the bench's probes.</summary>
    internal PhysicsStructure Structure => structure;

    /// <summary>Pose sync, for the bench's probes.</summary>
    internal PoseSync Poses => poses;
}
