namespace Torvik.Desktop.Rendering;

/// <summary>
/// The order a layer's draws are played in. Each draw is of a kind: a colour rectangle, or a quad of
/// one texture. Draws of one kind that follow each other go to the GPU together, and switching kinds
/// costs a draw call (and, between colour and texture, a change of shader), so the draws are gathered
/// into runs of one kind: a draw joins the first run of its kind that comes after every run holding
/// an earlier draw it overlaps (after, or the same run when that one is of its kind). Two draws that
/// overlap are therefore played in the order they were recorded; only draws that do not overlap change
/// places, so the picture is the same.
/// </summary>
internal sealed class DrawOrder
{
    public readonly record struct Box(float x0, float y0, float x1, float y1)
    {
        public bool Overlaps(in Box o) => x0 < o.x1 && o.x0 < x1 && y0 < o.y1 && o.y0 < y1;
    }

    private int[] runOf = Array.Empty<int>();
    private int[] counts = Array.Empty<int>();
    private readonly List<int> runKinds = new();

    /// <summary>The runs of the last plan, in play order: their kinds.</summary>
    public IReadOnlyList<int> RunKinds => runKinds;

    /// <summary>
    /// Fills <paramref name="order"/> (at least as long as <paramref name="kinds"/>) with the draws'
    /// indices in play order; returns the number of runs.
    /// </summary>
    public int Plan(ReadOnlySpan<int> kinds, ReadOnlySpan<Box> boxes, Span<int> order)
    {
        int n = kinds.Length;
        if (runOf.Length < n) runOf = new int[Math.Max(n, runOf.Length * 2)];
        runKinds.Clear();
        for (int i = 0; i < n; i++)
        {
            int kind = kinds[i];
            ref readonly var box = ref boxes[i];
            int least = 0;
            for (int j = 0; j < i; j++)
            {
                if (!box.Overlaps(boxes[j])) continue;
                int after = kinds[j] == kind ? runOf[j] : runOf[j] + 1;
                if (after > least) least = after;
            }
            int r = least;
            while (r < runKinds.Count && runKinds[r] != kind) r++;
            if (r == runKinds.Count) runKinds.Add(kind);
            runOf[i] = r;
        }
        // Stable sort by run.
        int runs = runKinds.Count;
        if (counts.Length < runs + 1) counts = new int[Math.Max(runs + 1, counts.Length * 2)];
        Array.Clear(counts, 0, runs + 1);
        for (int i = 0; i < n; i++) counts[runOf[i] + 1]++;
        for (int r = 0; r < runs; r++) counts[r + 1] += counts[r];
        for (int i = 0; i < n; i++) order[counts[runOf[i]]++] = i;
        return runs;
    }
}
