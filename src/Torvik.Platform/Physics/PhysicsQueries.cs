/*
 * Answers a query in two passes: the world's box search gathers candidate fixtures, then an exact
 * test against each shape drops those whose bounds overlap but whose outline is out of reach. A
 * point is a circle of radius 0, so all the queries end in the same method, which filters by
 * layer, keeps one entry per collider and sorts. The candidate list, the first-hit list and the
 * stamp are shared by all queries of an instance, so one query must end before the next begins.
 * The static geometry helpers read a fixture's body transform as it stands and do not bring the
 * simulation in step themselves.
 */
using System.Numerics;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using AWorld = nkast.Aether.Physics2D.Dynamics.World;
using ATransform = nkast.Aether.Physics2D.Common.Transform;

namespace Torvik.Platform;

/// <summary>
/// The overlap queries of the physics: every collider touching a point or a circle, on the layers of a
/// mask, in a stable order (higher layer first, then older collider first), triggers included. The
/// simulation is brought in step with the scene first.
/// </summary>
internal sealed class PhysicsQueries
{
    private readonly PhysicsWorld physics;
    private readonly AWorld world;
    private readonly List<Fixture> found = new();
    /// <summary>
    /// Made once in the constructor, so a query creates no delegate; returning true keeps the
    /// search going.
    /// </summary>
    private readonly QueryReportFixtureDelegate collect;
    private readonly List<Collider2D> firstHit = new();
    private int queryStamp;

    internal PhysicsQueries(PhysicsWorld physics, AWorld world)
    {
        this.physics = physics;
        this.world = world;
        collect = f => { found.Add(f); return true; };
    }

    internal Collider2D? OverlapPoint(Vector2 point, int layerMask) => OverlapCircleFirst(point, 0f, layerMask);

    internal Collider2D? OverlapCircleFirst(Vector2 center, float radius, int layerMask)
    {
        // Runs the whole query, since the box search's order says nothing of which collider sorts
        // first.
        OverlapCircle(center, radius, layerMask, firstHit);
        var first = firstHit.Count > 0 ? firstHit[0] : null;
        firstHit.Clear();
        return first;
    }

    /// <summary>Every collider touching the circle (a point when the radius is 0), in the stable order.</summary>
    internal int OverlapCircle(Vector2 center, float radius, int layerMask, List<Collider2D> results)
    {
        results.Clear();
        physics.Prepare();
        // Only the exact default value is swapped; AllLayers differs from it and so still sees the
        // layers hidden from queries.
        if (layerMask == Physics2D.DefaultQueryLayers) layerMask = physics.Layers.DefaultQueryMask;
        // Written as a negation so that NaN, which fails every comparison, becomes 0 as a negative
        // radius does.
        if (!(radius >= 0f)) radius = 0f;
        // The margin gives a point query a box with some area (0.0002 wide at radius 0); the exact
        // test below uses the radius without it.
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
            // The unsigned cast also turns away negative layers, before a shift that would wrap
            // round to some other bit.
            if ((uint)layer >= PhysicsLayers.Count || (layerMask & (1 << layer)) == 0) continue;
            if (!FixtureWithin(f, center, radius, c.roundRadius)) continue;
            // Stamped only on a hit, so a collider of several fixtures is listed once, yet a
            // fixture that misses does not rule out the others.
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
        // Insertion sort in place: (layer 2, id 4), (5, 9), (2, 1) becomes (5, 9), (2, 1), (2, 4).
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
        // Turns the offset back by the body's angle into its local frame: at 90 degrees (cos 0,
        // sin 1) the world offset (0, 1) becomes (1, 0).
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
        // The largest edge separation never exceeds the true distance, so it is enough to reject.
        // For a square reaching 1 each way and the point (4, 5) it is 4: a limit of 3.5 returns 4,
        // a limit of 4.5 goes on to find 5.
        if (maxSep > limit) return maxSep;
        float best = float.MaxValue;
        for (int i = 0; i < n; i++)
        {
            var a = verts[i];
            var b = verts[(i + 1) % n];
            float ex = b.X - a.X, ey = b.Y - a.Y;
            float len2 = ex * ex + ey * ey;
            // Clamping keeps the nearest point on the edge between its corners; an edge of no
            // length counts as its first corner, avoiding a division by zero.
            float t = len2 > 0 ? Math.Clamp(((x - a.X) * ex + (y - a.Y) * ey) / len2, 0f, 1f) : 0f;
            float qx = a.X + t * ex - x, qy = a.Y + t * ey - y;
            float d2 = qx * qx + qy * qy;
            if (d2 < best) best = d2;
        }
        return MathF.Sqrt(best);
    }

    /// <summary>
    /// Only ever widens min and max, so the caller must give them starting values. Circles use
    /// their own radius and ignore rounding; shapes other than circles and polygons leave the
    /// bounds as they were.
    /// </summary>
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
}
