using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Torvik.Platform;

/// <summary>
/// Pose sync between the scene and the simulation. Before a step or query, bodies whose objects were
/// moved by game code are teleported there, and colliders whose pose on their body changed (scale,
/// tilt, a child moved) are marked for rebuilding; after a step, moving bodies write their pose back
/// to their objects.
/// </summary>
internal sealed class PoseSync
{
    private readonly PhysicsStructure structure;

    internal PoseSync(PhysicsStructure structure) => this.structure = structure;

    /// <summary>Set when an object with a body or collider changed layer: every shape's filter is checked once.</summary>
    internal bool layersChanged;

    // The bodies and colliders on the transforms that changed, in registration order.
    private readonly List<Rigidbody2D> bodies = new();
    private readonly List<Collider2D> shapes = new();

    /// <summary>
    /// Teleports moved bodies and checks shapes; true when a shape moved on its body and must be rebuilt.
    /// Only the objects whose transforms changed since the last time are looked at (a change of a
    /// transform tells the physics of itself and of everything below it), so a board at rest costs nothing.
    /// </summary>
    internal bool SyncPoses()
    {
        if (layersChanged)
        {
            layersChanged = false;
            var all = structure.colliders;
            for (int i = 0; i < all.Count; i++)
            {
                var c = all[i];
                int layer = c.gameObject.layer;
                if (c.hostBody == null || layer == c.builtLayer) continue;
                c.builtLayer = layer;
                for (int k = 0; k < c.fixtures.Count; k++) structure.Filter(c.fixtures[k], layer);
            }
        }
        var moved = structure.moved;
        if (moved.Count == 0) return false;
        bodies.Clear();
        shapes.Clear();
        for (int i = 0; i < moved.Count; i++)
        {
            var t = moved[i];
            t.physicsQueued = false;
            var comps = t.gameObject.Components;
            for (int k = 0; k < comps.Count; k++)
            {
                if (comps[k] is Rigidbody2D rb) bodies.Add(rb);
                else if (comps[k] is Collider2D c) shapes.Add(c);
            }
        }
        moved.Clear();
        // The order of a walk over every body and collider, so the simulation sees the same calls.
        if (bodies.Count > 1) bodies.Sort(static (a, b) => a.order.CompareTo(b.order));
        if (shapes.Count > 1) shapes.Sort(static (a, b) => a.id.CompareTo(b.id));

        bool shapesMoved = false;
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var b = rb.sim.body;
            if (b == null) continue;
            var t = rb.transform;
            if (t.version == rb.sim.seenVersion) continue;
            Teleport(b, t);
            rb.sim.seenVersion = t.version;
            rb.sim.writtenPosition = b.Position;
            rb.sim.writtenAngle = b.Rotation;
            if (b.BodyType != BodyType.Static) b.Awake = true;
        }
        for (int i = 0; i < shapes.Count; i++)
        {
            var c = shapes[i];
            if (c.hostBody == null) continue;
            var t = c.transform;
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
            var pose = PhysicsStructure.RelativePose(hostTransform, t);
            if (!pose.Near(c.builtPose))
            {
                c.shapeDirty = true;
                shapesMoved = true;
            }
        }
        return shapesMoved;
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
        if (rb.sim.frameStamp >= 0 && t.version == rb.sim.frameSeenVersion) return rb.sim.frameStamp;
        rb.sim.frameSeenVersion = t.version;
        var m = t.localToWorldMatrix;
        float ang = t.rotationZ * PhysicsWorld.Deg2Rad;
        float cos = MathF.Cos(ang), sin = MathF.Sin(ang);
        float r11 = cos * m.M11 + sin * m.M12, r12 = -sin * m.M11 + cos * m.M12;
        float r21 = cos * m.M21 + sin * m.M22, r22 = -sin * m.M21 + cos * m.M22;
        float r31 = cos * m.M31 + sin * m.M32, r32 = -sin * m.M31 + cos * m.M32;
        if (rb.sim.frameStamp >= 0
            && Close(r11, rb.sim.frameM11) && Close(r12, rb.sim.frameM12) && Close(r21, rb.sim.frameM21)
            && Close(r22, rb.sim.frameM22) && Close(r31, rb.sim.frameM31) && Close(r32, rb.sim.frameM32))
            return rb.sim.frameStamp;
        rb.sim.frameM11 = r11; rb.sim.frameM12 = r12; rb.sim.frameM21 = r21;
        rb.sim.frameM22 = r22; rb.sim.frameM31 = r31; rb.sim.frameM32 = r32;
        rb.sim.frameStamp = t.NextStamp();
        return rb.sim.frameStamp;
    }

    private static bool Close(float a, float reference) => MathF.Abs(a - reference) <= 1e-6f * (1f + MathF.Abs(reference));

    internal static void Teleport(Body b, Transform t)
    {
        var p = t.position;
        var ap = new AVec(p.X, p.Y);
        b.SetTransform(ref ap, t.rotationZ * PhysicsWorld.Deg2Rad);
    }

    /// <summary>Writes the pose of every body the step moved back to its object (only bodies that are not static are looked at).</summary>
    internal void WriteBack()
    {
        var movers = structure.movers;
        for (int i = 0; i < movers.Count; i++)
        {
            var rb = movers[i];
            var b = rb.sim.body;
            if (b == null || b.BodyType == BodyType.Static) continue;
            var p = b.Position;
            float a = b.Rotation;
            if (p.X == rb.sim.writtenPosition.X && p.Y == rb.sim.writtenPosition.Y && a == rb.sim.writtenAngle) continue;
            rb.sim.writtenPosition = p;
            rb.sim.writtenAngle = a;
            var t = rb.transform;
            float z = t.position.Z;
            t.position = new Vector3(p.X, p.Y, z);
            t.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, a);
            rb.sim.seenVersion = t.version;
        }
    }
}
