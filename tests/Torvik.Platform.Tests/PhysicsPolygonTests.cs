/*
 * Checks that PolygonSplitter.Split cuts an outline into convex, counter-clockwise parts within
 * the vertex limit, and gives none for outlines without area. Outlines feeds the theory, which
 * tests every corner of every part with Cross and then compares the summed Area of the parts with
 * that of the outline.
 */
using System.Numerics;
using Torvik.Platform;

namespace Torvik.Platform.Tests;

public class PhysicsPolygonTests
{
    public static IEnumerable<object[]> Outlines()
    {
        yield return new object[] { "L", new[] { V(0, 0), V(2, 0), V(2, 1), V(1, 1), V(1, 2), V(0, 2) } };
        // The same L walked backwards. Its signed area is -3 instead of 3, which is why the area
        // comparison takes the absolute value.
        yield return new object[] { "L clockwise", new[] { V(0, 2), V(1, 2), V(1, 1), V(2, 1), V(2, 0), V(0, 0) } };
        // Convex already, so only the vertex limit can call for a cut.
        yield return new object[] { "12-gon", Regular(12, 1, 0) };
        yield return new object[] { "star", Star(7) };
        yield return new object[] { "comb", new[] { V(0, 0), V(5, 0), V(5, 2), V(4, 2), V(4, 1), V(3, 1), V(3, 2), V(2, 2), V(2, 1), V(1, 1), V(1, 2), V(0, 2) } };
        // (1, 0) twice in a row makes an edge of zero length, while (1, 0) and (0, 1) lie on
        // straight sides.
        yield return new object[] { "repeats and straight runs", new[] { V(0, 0), V(1, 0), V(1, 0), V(2, 0), V(2, 2), V(0, 2), V(0, 1) } };
    }

    [Theory]
    [MemberData(nameof(Outlines))]
    public void SplitsIntoConvexPartsThatCoverTheOutline(string name, Vector2[] outline)
    {
        var parts = new List<Vector2[]>();
        PolygonSplitter.Split(outline, PolygonSplitter.MaxVertices, parts);
        Assert.NotEmpty(parts);
        float total = 0;
        foreach (var part in parts)
        {
            Assert.InRange(part.Length, 3, PolygonSplitter.MaxVertices);
            for (int i = 0; i < part.Length; i++)
            {
                var a = part[i];
                var b = part[(i + 1) % part.Length];
                var c = part[(i + 2) % part.Length];
                // A left turn gives a positive cross product. The small negative tolerance admits
                // straight corners and rounding.
                Assert.True(Cross(b - a, c - b) > -1e-5f, $"{name}: part is convex and counter-clockwise");
            }
            total += Area(part);
        }
        // A missing piece lowers the sum and an overlap raises it. The comb, for example, must
        // total 8: a 5 by 1 base and three unit teeth.
        Assert.InRange(total, MathF.Abs(Area(outline)) - 1e-4f, MathF.Abs(Area(outline)) + 1e-4f);
    }

    [Fact]
    public void DegenerateOutlinesGiveNothing()
    {
        var parts = new List<Vector2[]>();
        PolygonSplitter.Split(new[] { V(0, 0), V(1, 1), V(2, 2) }, 8, parts);
        PolygonSplitter.Split(new[] { V(0, 0), V(1, 0) }, 8, parts);
        PolygonSplitter.Split(Array.Empty<Vector2>(), 8, parts);
        Assert.Empty(parts);
    }

    private static Vector2 V(float x, float y) => new(x, y);
    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    /// <summary>
    /// Signed shoelace area: positive for counter-clockwise, negative for clockwise. The remainder
    /// joins the last corner to the first.
    /// </summary>
    private static float Area(Vector2[] p)
    {
        float s = 0;
        for (int i = 0; i < p.Length; i++) s += Cross(p[i], p[(i + 1) % p.Length]);
        return s / 2;
    }

    private static Vector2[] Regular(int n, float r, float phase)
        => Enumerable.Range(0, n).Select(i => new Vector2(r * MathF.Cos(phase + i * 2 * MathF.PI / n), r * MathF.Sin(phase + i * 2 * MathF.PI / n))).ToArray();

    private static Vector2[] Star(int points)
        => Enumerable.Range(0, points * 2).Select(i =>
        {
            // Inner corners at 0.8 lie well inside the line between neighbouring tips (about 1.8
            // from the centre for 7 points), so they all turn inward.
            float r = i % 2 == 0 ? 2f : 0.8f;
            float a = i * MathF.PI / points;
            return new Vector2(r * MathF.Cos(a), r * MathF.Sin(a));
        }).ToArray();
}
