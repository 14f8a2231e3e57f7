/*
 * Turns one outline into convex pieces appended to a caller's list, which is never cleared here.
 * Split first normalises the corners through Clean and the winding through SignedArea, because the
 * later turn tests read a positive cross product as a left turn. A convex outline goes straight to
 * SplitConvex; otherwise Triangulate yields triangles and Merge joins them in place. Between those
 * two steps parts are lists of indices into the cleaned corners, so shared edges are found by
 * comparing integers rather than coordinates.
 */
using System.Numerics;

namespace Torvik.Platform;

/// <summary>
/// Splits a simple outline (convex or concave, either winding) into convex counter-clockwise parts of
/// at most a given number of corners: ear clipping into triangles, then merging neighbours while the
/// result stays convex and small enough.
/// </summary>
internal static class PolygonSplitter
{
    public const int MaxVertices = 8;
    private const float Eps = 1e-6f;

    /// <summary>
    /// Adds nothing when fewer than three usable corners remain. maxVertices must be at least 3, or
    /// the fan in SplitConvex would stop advancing.
    /// </summary>
    public static void Split(IReadOnlyList<Vector2> outline, int maxVertices, List<Vector2[]> into)
    {
        var pts = Clean(outline);
        if (pts.Count < 3) return;
        // Reverses the copy made by Clean, so the caller's outline keeps its order.
        if (SignedArea(pts) < 0) pts.Reverse();
        if (IsConvex(pts))
        {
            SplitConvex(pts, maxVertices, into);
            return;
        }
        var polys = Triangulate(pts);
        Merge(polys, pts, maxVertices);
        foreach (var poly in polys)
        {
            var part = new List<Vector2>(poly.Count);
            foreach (int i in poly) part.Add(pts[i]);
            // Merging can leave a corner in the middle of a straight side, because IsConvex
            // accepts zero turns, so each part is cleaned again and slivers are then dropped by
            // area.
            var cleaned = Clean(part);
            if (cleaned.Count >= 3 && SignedArea(cleaned) > Eps) into.Add(cleaned.ToArray());
        }
    }

    /// <summary>Drops repeated corners and corners on a straight line.</summary>
    private static List<Vector2> Clean(IReadOnlyList<Vector2> input)
    {
        var pts = new List<Vector2>(input.Count);
        foreach (var p in input)
        {
            // A NaN or infinite corner is skipped, which joins its neighbours directly.
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y)) continue;
            if (pts.Count > 0 && Vector2.DistanceSquared(pts[^1], p) < Eps * Eps) continue;
            pts.Add(p);
        }
        while (pts.Count > 1 && Vector2.DistanceSquared(pts[0], pts[^1]) < Eps * Eps) pts.RemoveAt(pts.Count - 1);
        bool removed = true;
        while (removed && pts.Count >= 3)
        {
            removed = false;
            for (int i = 0; i < pts.Count && pts.Count >= 3; i++)
            {
                var a = pts[(i + pts.Count - 1) % pts.Count];
                var b = pts[i];
                var c = pts[(i + 1) % pts.Count];
                float cross = Cross(b - a, c - b);
                float scale = (b - a).Length() * (c - b).Length();
                // The tolerance scales with the edge lengths, so it limits the turn angle rather
                // than a distance. The dot product must be positive: (0,0), (1,0), (2,0) loses its
                // middle corner, while (0,0), (1,0), (0.5,0) folds back and keeps it.
                if (MathF.Abs(cross) <= 1e-6f * Math.Max(scale, Eps) && Vector2.Dot(b - a, c - b) > 0)
                {
                    pts.RemoveAt(i);
                    removed = true;
                    // Stepping back tests the corner that slid into this index; the outer loop
                    // repeats because a removal also changes the neighbours of corners already
                    // passed.
                    i--;
                }
            }
        }
        return pts;
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    /// <summary>
    /// Shoelace sum, positive for counter-clockwise order: the unit square from (0,0) through (1,0)
    /// sums to 2 and gives 1.
    /// </summary>
    private static float SignedArea(IReadOnlyList<Vector2> pts)
    {
        float area = 0;
        for (int i = 0; i < pts.Count; i++)
        {
            var p = pts[i];
            var q = pts[(i + 1) % pts.Count];
            area += p.X * q.Y - q.X * p.Y;
        }
        return area * 0.5f;
    }

    private static bool IsConvex(IReadOnlyList<Vector2> ccw)
    {
        for (int i = 0; i < ccw.Count; i++)
        {
            var a = ccw[i];
            var b = ccw[(i + 1) % ccw.Count];
            var c = ccw[(i + 2) % ccw.Count];
            if (Cross(b - a, c - b) < -Eps) return false;
        }
        return true;
    }

    /// <summary>Cuts a convex outline with too many corners into fans that share the first corner.</summary>
    private static void SplitConvex(List<Vector2> ccw, int maxVertices, List<Vector2[]> into)
    {
        if (ccw.Count <= maxVertices)
        {
            into.Add(ccw.ToArray());
            return;
        }
        int start = 1;
        while (start < ccw.Count - 1)
        {
            // With 10 corners and a limit of 8, the first part takes corner 0 and 1 to 7, the
            // second corner 0 and 7 to 9. Corner 7 is in both, so no gap opens between them.
            int end = Math.Min(start + maxVertices - 2, ccw.Count - 1);
            var part = new Vector2[end - start + 2];
            part[0] = ccw[0];
            for (int i = start; i <= end; i++) part[i - start + 1] = ccw[i];
            into.Add(part);
            start = end;
        }
    }

    /// <summary>Ear clipping; a broken (self-crossing) outline still ends, with some triangles.</summary>
    private static List<List<int>> Triangulate(List<Vector2> pts)
    {
        var result = new List<List<int>>();
        var idx = new List<int>(pts.Count);
        for (int i = 0; i < pts.Count; i++) idx.Add(i);
        int guard = pts.Count * pts.Count + 10;
        while (idx.Count > 3 && guard-- > 0)
        {
            int ear = -1;
            for (int i = 0; i < idx.Count; i++)
            {
                if (IsEar(pts, idx, i)) { ear = i; break; }
            }
            // With no true ear left, the sharpest left turn by cross product is cut instead, so
            // clipping goes on.
            if (ear < 0) ear = MostConvex(pts, idx);
            int n = idx.Count;
            int prev = idx[(ear + n - 1) % n], cur = idx[ear], next = idx[(ear + 1) % n];
            if (Cross(pts[cur] - pts[prev], pts[next] - pts[cur]) > Eps)
                result.Add(new List<int> { prev, cur, next });
            // The corner goes even when its triangle was too thin to add, so every pass shrinks
            // the ring by one.
            idx.RemoveAt(ear);
        }
        if (idx.Count == 3 && Cross(pts[idx[1]] - pts[idx[0]], pts[idx[2]] - pts[idx[1]]) > Eps)
            result.Add(new List<int>(idx));
        return result;
    }

    private static bool IsEar(List<Vector2> pts, List<int> idx, int i)
    {
        int n = idx.Count;
        var a = pts[idx[(i + n - 1) % n]];
        var b = pts[idx[i]];
        var c = pts[idx[(i + 1) % n]];
        // Rejects reflex and flat corners, and so guarantees the counter-clockwise triangle that
        // InTriangle relies on.
        if (Cross(b - a, c - b) <= Eps) return false;
        for (int j = 0; j < n; j++)
        {
            if (j == i || j == (i + n - 1) % n || j == (i + 1) % n) continue;
            var p = pts[idx[j]];
            // Clean drops only adjacent repeats, so an outline touching itself can hold one
            // position under two indices; without this skip that twin would block the ear.
            if (p == a || p == b || p == c) continue;
            if (InTriangle(p, a, b, c)) return false;
        }
        return true;
    }

    private static int MostConvex(List<Vector2> pts, List<int> idx)
    {
        int best = 0;
        float bestCross = float.MinValue;
        int n = idx.Count;
        for (int i = 0; i < n; i++)
        {
            var a = pts[idx[(i + n - 1) % n]];
            var b = pts[idx[i]];
            var c = pts[idx[(i + 1) % n]];
            float cr = Cross(b - a, c - b);
            if (cr > bestCross) { bestCross = cr; best = i; }
        }
        return best;
    }

    /// <summary>
    /// Points on the border, or within the tolerance outside it, count as inside.
    /// </summary>
    private static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
        => Cross(b - a, p - a) >= -Eps && Cross(c - b, p - b) >= -Eps && Cross(a - c, p - c) >= -Eps;

    /// <summary>Joins neighbouring parts across a shared edge while the union stays convex and small.</summary>
    private static void Merge(List<List<int>> polys, List<Vector2> pts, int maxVertices)
    {
        // Each merge restarts the scan from the first pair, since the grown part may now fit
        // others. It ends because every merge removes one part.
        bool merged = true;
        while (merged)
        {
            merged = false;
            for (int i = 0; i < polys.Count && !merged; i++)
            {
                for (int j = i + 1; j < polys.Count && !merged; j++)
                {
                    var union = TryUnion(polys[i], polys[j], pts, maxVertices);
                    if (union == null) continue;
                    polys[i] = union;
                    polys.RemoveAt(j);
                    merged = true;
                }
            }
        }
    }

    private static List<int>? TryUnion(List<int> p, List<int> q, List<Vector2> pts, int maxVertices)
    {
        // The two shared corners are counted once: two triangles give 3 + 3 - 2 = 4.
        if (p.Count + q.Count - 2 > maxVertices) return null;
        for (int i = 0; i < p.Count; i++)
        {
            int a = p[i], b = p[(i + 1) % p.Count];
            int j = q.IndexOf(b);
            if (j < 0 || q[(j + 1) % q.Count] != a) continue;
            // p runs a->b, q runs b->a: walk p from b round to a, then q's corners strictly between a and b.
            var union = new List<int>(p.Count + q.Count - 2);
            for (int k = 0; k < p.Count; k++) union.Add(p[(i + 1 + k) % p.Count]);
            int ja = (j + 1) % q.Count;
            for (int k = 1; k < q.Count - 1; k++) union.Add(q[(ja + k) % q.Count]);
            var poly = new List<Vector2>(union.Count);
            foreach (int u in union) poly.Add(pts[u]);
            // Only the first shared edge found is tried. For p = 0,1,2 and q = 0,2,3 that is 2 to
            // 0, giving 0,1,2,3.
            return IsConvex(poly) ? union : null;
        }
        return null;
    }
}
