using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using AShape = nkast.Aether.Physics2D.Collision.Shapes.Shape;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Torvik.Platform;

/// <summary>An axis-aligned box in world units.</summary>
public readonly struct Bounds2D
{
    public readonly Vector2 min, max;
    public Bounds2D(Vector2 min, Vector2 max) { this.min = min; this.max = max; }
    public Vector2 center => (min + max) * 0.5f;
    public Vector2 size => max - min;
    public Vector2 extents => (max - min) * 0.5f;
    public bool Contains(Vector2 p) => p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y;
    public bool Intersects(Bounds2D o) => min.X <= o.max.X && max.X >= o.min.X && min.Y <= o.max.Y && max.Y >= o.min.Y;
    public override string ToString() => $"({min.X}, {min.Y})-({max.X}, {max.Y})";
}

/// <summary>
/// The 2D affine map from a collider's local space (before scale) to its host body's frame.
/// </summary>
internal struct Affine2
{
    public float a, b, c, d, tx, ty;

    public readonly Vector2 Apply(Vector2 p) => new(a * p.X + c * p.Y + tx, b * p.X + d * p.Y + ty);
    public readonly float Determinant => a * d - b * c;
    /// <summary>How much lengths grow, taking the larger axis (circles stay round).</summary>
    public readonly float Scale => MathF.Max(MathF.Sqrt(a * a + b * b), MathF.Sqrt(c * c + d * d));

    public readonly bool Near(in Affine2 o)
    {
        const float e = 1e-5f;
        return MathF.Abs(a - o.a) <= e && MathF.Abs(b - o.b) <= e && MathF.Abs(c - o.c) <= e
            && MathF.Abs(d - o.d) <= e && MathF.Abs(tx - o.tx) <= e && MathF.Abs(ty - o.ty) <= e;
    }
}

/// <summary>
/// A collision shape on a scene object. Its layer is the object's layer. Colliders belong to the
/// nearest enabled <see cref="Rigidbody2D"/> on their object or above it; a collider with none gets a
/// static body of its own. Trigger colliders report overlaps and never push.
/// </summary>
public abstract class Collider2D : PhysicsComponent
{
    private bool trigger;
    private Vector2 offsetValue;

    /// <summary>Creation order: older colliders come first in query results of the same layer.</summary>
    internal int id;
    internal readonly List<Fixture> fixtures = new();
    internal Body? hostBody;
    internal Rigidbody2D? hostRigidbody;
    internal Body? ownBody;
    internal Affine2 builtPose;
    internal int seenVersion;
    /// <summary>Largest local stamp between this collider and its host body when its pose was last checked.</summary>
    internal long seenChainStamp;
    /// <summary>The host body's frame stamp when this collider's pose was last checked (-1: check again).</summary>
    internal long seenFrameStamp = -1;
    internal int builtLayer;
    /// <summary>Whether the shapes now in the simulation were built as a trigger.</summary>
    internal bool builtTrigger;
    internal int builtFilter;
    internal bool shapeDirty = true;
    internal int queryStamp;
    internal float roundRadius;

    /// <summary>Call after any change to the shape's values.</summary>
    protected void ShapeChanged()
    {
        shapeDirty = true;
        world?.MarkStructureDirty();
    }

    public bool isTrigger
    {
        get => trigger;
        set
        {
            if (trigger == value) return;
            trigger = value;
            ShapeChanged();
        }
    }

    /// <summary>Shift of the shape in the object's local space.</summary>
    public Vector2 offset
    {
        get => offsetValue;
        set
        {
            if (offsetValue == value) return;
            offsetValue = value;
            ShapeChanged();
        }
    }

    /// <summary>The body this collider belongs to: its own object's or the nearest ancestor's enabled one.</summary>
    public Rigidbody2D? attachedRigidbody
    {
        get
        {
            if (!IsAlive) return null;
            return PhysicsStructure.NearestBody(transform);
        }
    }

    public int layer => gameObject.layer;

    /// <summary>Whether the world point lies inside this collider (enabled colliders on active objects only).</summary>
    public bool OverlapPoint(Vector2 point)
    {
        if (!IsAlive) return false;
        world.Prepare();
        for (int i = 0; i < fixtures.Count; i++)
            if (PhysicsQueries.FixtureWithin(fixtures[i], point, 0f, roundRadius)) return true;
        return false;
    }

    /// <summary>World bounds of the shape as it stands; a collider that is not in the world has empty bounds at its position.</summary>
    public Bounds2D bounds
    {
        get
        {
            if (!IsAlive) return default;
            world.Prepare();
            if (fixtures.Count == 0)
            {
                var p = transform.position;
                return new Bounds2D(new Vector2(p.X, p.Y), new Vector2(p.X, p.Y));
            }
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            for (int i = 0; i < fixtures.Count; i++) PhysicsQueries.ExtendBounds(fixtures[i], roundRadius, ref min, ref max);
            return new Bounds2D(min, max);
        }
    }

    /// <summary>Adds the shapes of this collider, mapped by <paramref name="m"/> into the host body's frame.</summary>
    internal abstract void BuildShapes(in Affine2 m, float density, List<AShape> into);

    // ---- shape helpers ----

    internal static void AddPolygon(ReadOnlySpan<Vector2> localPoints, in Affine2 m, float density, float radius, List<AShape> into)
    {
        int n = localPoints.Length;
        if (n < 3) return;
        var verts = new nkast.Aether.Physics2D.Common.Vertices(n);
        bool flip = m.Determinant < 0;
        for (int i = 0; i < n; i++)
        {
            var p = m.Apply(localPoints[flip ? n - 1 - i : i]);
            verts.Add(new AVec(p.X, p.Y));
        }
        float area = 0;
        for (int i = 0; i < n; i++)
        {
            var p = verts[i];
            var q = verts[(i + 1) % n];
            area += p.X * q.Y - q.X * p.Y;
        }
        if (area * 0.5f < 1e-7f) return;
        var shape = new PolygonShape(verts, density);
        if (radius > shape.Radius) shape.Radius = radius;
        into.Add(shape);
    }

    internal static void AddCircle(Vector2 localCenter, float radius, in Affine2 m, float density, List<AShape> into)
    {
        float r = radius * m.Scale;
        if (!(r > 1e-6f)) return;
        var c = m.Apply(localCenter);
        var shape = new CircleShape(r, density) { Position = new AVec(c.X, c.Y) };
        into.Add(shape);
    }
}

/// <summary>A box, optionally with rounded edges (the rounding grows the box).</summary>
public sealed class BoxCollider2D : Collider2D
{
    private Vector2 sizeValue = Vector2.One;
    private float edge;

    public Vector2 size
    {
        get => sizeValue;
        set { if (sizeValue != value) { sizeValue = value; ShapeChanged(); } }
    }

    public float edgeRadius
    {
        get => edge;
        set { value = Math.Max(0, value); if (edge != value) { edge = value; ShapeChanged(); } }
    }

    internal override void BuildShapes(in Affine2 m, float density, List<AShape> into)
    {
        var h = new Vector2(MathF.Abs(sizeValue.X), MathF.Abs(sizeValue.Y)) * 0.5f;
        var o = offset;
        Span<Vector2> pts = stackalloc Vector2[4];
        pts[0] = o + new Vector2(-h.X, -h.Y);
        pts[1] = o + new Vector2(h.X, -h.Y);
        pts[2] = o + new Vector2(h.X, h.Y);
        pts[3] = o + new Vector2(-h.X, h.Y);
        roundRadius = edge * m.Scale;
        AddPolygon(pts, m, density, roundRadius, into);
    }
}

public sealed class CircleCollider2D : Collider2D
{
    private float radiusValue = 0.5f;

    public float radius
    {
        get => radiusValue;
        set { value = Math.Max(0, value); if (radiusValue != value) { radiusValue = value; ShapeChanged(); } }
    }

    internal override void BuildShapes(in Affine2 m, float density, List<AShape> into)
    {
        roundRadius = 0;
        AddCircle(offset, radiusValue, m, density, into);
    }
}

public enum CapsuleDirection2D { Vertical, Horizontal }

/// <summary>A capsule: a box with two half-circle caps, given by its full size.</summary>
public sealed class CapsuleCollider2D : Collider2D
{
    private Vector2 sizeValue = new(0.5f, 1f);
    private CapsuleDirection2D dir = CapsuleDirection2D.Vertical;

    public Vector2 size
    {
        get => sizeValue;
        set { if (sizeValue != value) { sizeValue = value; ShapeChanged(); } }
    }

    public CapsuleDirection2D direction
    {
        get => dir;
        set { if (dir != value) { dir = value; ShapeChanged(); } }
    }

    internal override void BuildShapes(in Affine2 m, float density, List<AShape> into)
    {
        roundRadius = 0;
        float w = MathF.Abs(sizeValue.X), h = MathF.Abs(sizeValue.Y);
        bool vertical = dir == CapsuleDirection2D.Vertical;
        float r = (vertical ? w : h) * 0.5f;
        float halfCore = MathF.Max(0, (vertical ? h : w) * 0.5f - r);
        var o = offset;
        if (halfCore <= 1e-6f)
        {
            AddCircle(o, r, m, density, into);
            return;
        }
        var axis = vertical ? new Vector2(0, halfCore) : new Vector2(halfCore, 0);
        var side = vertical ? new Vector2(r, 0) : new Vector2(0, r);
        Span<Vector2> pts = stackalloc Vector2[4];
        pts[0] = o - axis - side;
        pts[1] = o - axis + side;
        pts[2] = o + axis + side;
        pts[3] = o + axis - side;
        EnsureCounterClockwise(pts);
        AddPolygon(pts, m, density, 0, into);
        AddCircle(o - axis, r, m, density, into);
        AddCircle(o + axis, r, m, density, into);
    }

    private static void EnsureCounterClockwise(Span<Vector2> pts)
    {
        float area = 0;
        for (int i = 0; i < pts.Length; i++)
        {
            var p = pts[i];
            var q = pts[(i + 1) % pts.Length];
            area += p.X * q.Y - q.X * p.Y;
        }
        if (area < 0) pts.Reverse();
    }
}

/// <summary>
/// One or more outlines (convex or concave, either winding). Each outline is split into convex
/// parts of at most eight corners for the physics.
/// </summary>
public sealed class PolygonCollider2D : Collider2D
{
    private readonly List<Vector2[]> paths = new() { DefaultPath() };
    private readonly List<Vector2[]> parts = new();
    private bool partsDirty = true;

    private static Vector2[] DefaultPath() => new[] { new Vector2(-0.5f, -0.5f), new Vector2(0.5f, -0.5f), new Vector2(0.5f, 0.5f), new Vector2(-0.5f, 0.5f) };

    public int pathCount
    {
        get => paths.Count;
        set
        {
            value = Math.Max(0, value);
            while (paths.Count > value) paths.RemoveAt(paths.Count - 1);
            while (paths.Count < value) paths.Add(Array.Empty<Vector2>());
            partsDirty = true;
            ShapeChanged();
        }
    }

    /// <summary>The first outline (setting it leaves a single outline).</summary>
    public Vector2[] points
    {
        get => paths.Count > 0 ? (Vector2[])paths[0].Clone() : Array.Empty<Vector2>();
        set
        {
            paths.Clear();
            paths.Add(value == null ? Array.Empty<Vector2>() : (Vector2[])value.Clone());
            partsDirty = true;
            ShapeChanged();
        }
    }

    public Vector2[] GetPath(int index) => index >= 0 && index < paths.Count ? (Vector2[])paths[index].Clone() : Array.Empty<Vector2>();

    public void SetPath(int index, Vector2[] pathPoints)
    {
        if (index < 0) return;
        while (paths.Count <= index) paths.Add(Array.Empty<Vector2>());
        paths[index] = pathPoints == null ? Array.Empty<Vector2>() : (Vector2[])pathPoints.Clone();
        partsDirty = true;
        ShapeChanged();
    }

    /// <summary>The convex parts the outlines were split into (local space, before the offset).</summary>
    internal IReadOnlyList<Vector2[]> ConvexParts
    {
        get
        {
            if (partsDirty)
            {
                parts.Clear();
                foreach (var p in paths) PolygonSplitter.Split(p, PolygonSplitter.MaxVertices, parts);
                partsDirty = false;
            }
            return parts;
        }
    }

    internal override void BuildShapes(in Affine2 m, float density, List<AShape> into)
    {
        roundRadius = 0;
        var o = offset;
        Span<Vector2> buf = stackalloc Vector2[PolygonSplitter.MaxVertices];
        foreach (var part in ConvexParts)
        {
            for (int i = 0; i < part.Length; i++) buf[i] = part[i] + o;
            AddPolygon(buf[..part.Length], m, density, 0, into);
        }
    }
}
