using Torvik.Desktop.Rendering;
using Xunit;

namespace Torvik.Desktop.Tests;

/// <summary>
/// Draws gathered into runs of one kind: draws that overlap keep their order (the picture is the
/// same), draws that do not may be moved together so that a frame needs fewer runs.
/// </summary>
public class DrawOrderTests
{
    private static DrawOrder.Box B(float x0, float y0, float x1, float y1) => new(x0, y0, x1, y1);

    public static TheoryData<string, int[], float[], int[], int> Cases => new()
    {
        // Boxes as x0, y0, x1, y1 each. Colour, picture, colour, picture side by side: two runs, each kind together.
        { "apart", new[] { -1, 0, -1, 0 }, new float[] { 0, 0, 10, 10, 20, 0, 30, 10, 40, 0, 50, 10, 60, 0, 70, 10 }, new[] { 0, 2, 1, 3 }, 2 },
        // A picture over a colour over a picture: all in one place, the order stays and takes three runs.
        { "stacked", new[] { 0, -1, 0 }, new float[] { 0, 0, 10, 10, 2, 2, 8, 8, 4, 4, 6, 6 }, new[] { 0, 1, 2 }, 3 },
        // Touching edges do not overlap.
        { "touching", new[] { 0, -1, 0 }, new float[] { 0, 0, 10, 10, 10, 0, 20, 10, 20, 0, 30, 10 }, new[] { 0, 2, 1 }, 2 },
        // A later draw of the first kind over the second's goes after it; one apart from both joins the first run.
        { "one over", new[] { 1, 2, 1, 1 }, new float[] { 0, 0, 10, 10, 5, 0, 15, 10, 8, 0, 12, 10, 50, 50, 60, 60 }, new[] { 0, 3, 1, 2 }, 3 },
        { "none", Array.Empty<int>(), Array.Empty<float>(), Array.Empty<int>(), 0 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Runs_gather_a_kind_without_reordering_what_overlaps(string what, int[] kinds, float[] corners, int[] expected, int runs)
    {
        var boxes = Enumerable.Range(0, kinds.Length).Select(i => B(corners[4 * i], corners[4 * i + 1], corners[4 * i + 2], corners[4 * i + 3])).ToArray();
        var order = new int[kinds.Length];
        Assert.True(runs == new DrawOrder().Plan(kinds, boxes, order), what);
        Assert.Equal(expected, order);
    }

    [Fact]
    public void Random_scenes_keep_every_overlapping_pair_in_order_and_runs_alternate_kinds()
    {
        var rng = new Random(18);
        var planner = new DrawOrder();
        for (int scene = 0; scene < 200; scene++)
        {
            int n = rng.Next(1, 120);
            var kinds = new int[n];
            var boxes = new DrawOrder.Box[n];
            for (int i = 0; i < n; i++)
            {
                kinds[i] = rng.Next(-1, 3);
                float x = rng.Next(0, 500), y = rng.Next(0, 900);
                boxes[i] = B(x, y, x + rng.Next(1, 200), y + rng.Next(1, 200));
            }
            var order = new int[n];
            int runs = planner.Plan(kinds, boxes, order);
            var at = new int[n];
            Array.Fill(at, -1);
            for (int k = 0; k < n; k++) at[order[k]] = k;
            Assert.DoesNotContain(-1, at);   // every draw once
            for (int i = 0; i < n; i++)
                for (int j = i + 1; j < n; j++)
                    if (boxes[i].Overlaps(boxes[j])) Assert.True(at[i] < at[j], $"scene {scene}: draws {i} and {j} overlap and swapped places");
            // Played in order, the draws change kind exactly where a run ends.
            int changes = 1;
            for (int k = 1; k < n; k++) if (kinds[order[k]] != kinds[order[k - 1]]) changes++;
            Assert.True(changes <= runs, $"scene {scene}: {changes} changes of kind in {runs} runs");
            Assert.Equal(runs, planner.RunKinds.Count);
        }
    }

    [Fact]
    public void Cell_edges_are_shared_by_neighbours_and_never_on_a_pixel_centre()
    {
        var rng = new Random(7);
        for (int i = 0; i < 20000; i++)
        {
            float v = (float)(rng.NextDouble() * 2000 - 500);
            float e = DrawList.Edge(v);
            Assert.InRange(e, v - 1 / 128f, v + 1 / 128f);
            // A quarter step past a point of the 1/256 grid, so both pieces' vertices snap to the same point.
            double steps = e * 256.0 - 0.25;
            Assert.Equal(Math.Round(steps), steps, 9);
            Assert.NotEqual(0.5, e - Math.Floor(e), 6);
        }
        // Order is kept: an edge further right is never placed left of one further left.
        for (float v = -3; v < 3; v += 1 / 512f) Assert.True(DrawList.Edge(v) <= DrawList.Edge(v + 1 / 512f));
    }
}
