using System.Numerics;

namespace Torvik;

/// <summary>A move: the screw in hole <see cref="from"/> goes to hole <see cref="to"/> (indices into a <see cref="BoardView"/>).</summary>
public readonly record struct PlannedMove(int from, int to);

/// <summary>
/// Looks ahead over moves with a simple model of the board: each plate hangs on the screws sitting
/// in its aligned holes and falls when none is left; a hole accepts a screw when every plate
/// still covering it has a hole right there. A best-first search (fewest plates left first, then
/// fewest moves) finds a sequence that frees every plate, or the best start it can within its budget.
/// A plate left on one screw swings down out of the way: from then on the model takes it to cover
/// only that screw's spot and to hang on it alone. A plate that a saw holds stays, screws or not,
/// until no plate at or above the blade's layer lies over the blade; other plates that a device
/// holds stay as the board shows them. The player re-reads the board after every move, so the model only has to be right about
/// the next step.
/// </summary>
public sealed class MovePlanner
{
    /// <summary>How many board states the search may open per plan.</summary>
    public int nodeBudget = 40000;
    /// <summary>Weight of a plate left on the board against one move.</summary>
    public float plateWeight = 3f;

    private readonly record struct Node(ulong occ, ulong plates, ulong swung, ulong pivots, int parent, PlannedMove move, int depth);

    /// <summary>The result of a search: the moves, and whether they free every plate that screws hold.</summary>
    public sealed record Plan(List<PlannedMove> moves, bool complete, int platesLeft, int explored);

    /// <summary>
    /// Plans from what <paramref name="view"/> shows. <paramref name="penalty"/> may add a cost to a
    /// state (occupied holes, plates left), for example to avoid going round in circles;
    /// <paramref name="banned"/> rejects first moves that failed on the real board.
    /// </summary>
    public Plan Search(BoardView view, Func<ulong, ulong, float>? penalty = null, Func<PlannedMove, bool>? banned = null)
    {
        int holeCount = view.holes.Count;
        ulong sawHeld = view.SawHeld;
        var sawCover = new ulong[view.plates.Count];
        foreach (var s in view.saws) if (s.target >= 0) sawCover[s.target] |= s.coveredBy;
        // Plates that only a saw lets go of are not stuck for good.
        ulong stuck = view.stuck & ~sawHeld;
        ulong startPlates = view.Standing;
        var nodes = new List<Node> { new(view.occupied, startPlates, 0, 0, -1, default, 0) };
        var seen = new HashSet<(ulong, ulong, ulong)> { (view.occupied, startPlates, 0) };
        var open = new PriorityQueue<int, float>();
        open.Enqueue(0, Cost(nodes[0]));
        int best = 0;
        float bestScore = Score(nodes[0]);

        while (open.Count > 0 && nodes.Count < nodeBudget)
        {
            int ni = open.Dequeue();
            var n = nodes[ni];
            if ((n.plates & ~stuck) == 0) { best = ni; break; }
            ulong free = ~n.occ & Mask(holeCount) & ~view.targetBlocked;
            ulong targets = 0;
            for (int b = 0; b < holeCount; b++)
                if ((free >> b & 1) != 0 && Accepts(view, b, n)) targets |= 1UL << b;
            if (targets == 0) continue;
            ulong pickable = n.occ & ~view.pickBlocked;
            for (int a = 0; a < holeCount; a++)
            {
                if ((pickable >> a & 1) == 0) continue;
                for (int b = 0; b < holeCount; b++)
                {
                    if ((targets >> b & 1) == 0) continue;
                    var move = new PlannedMove(a, b);
                    if (n.depth == 0 && banned != null && banned(move)) continue;
                    ulong occ = (n.occ & ~(1UL << a)) | (1UL << b);
                    ulong plates = n.plates, swung = n.swung, pivots = n.pivots;
                    ulong loose = 0;
                    for (int p = 0; p < view.plates.Count; p++)
                    {
                        if ((plates >> p & 1) == 0 || (stuck >> p & 1) != 0) continue;
                        ulong holders = Holes(view, n, p) & occ;
                        if (holders == 0) loose |= 1UL << p;
                        else if (BitOperations.PopCount(holders) == 1 && (swung >> p & 1) == 0 && BitOperations.PopCount(view.aligned[p] & n.occ) > 1)
                        {
                            swung |= 1UL << p;
                            pivots |= holders;
                        }
                    }
                    plates = Release(plates, loose, sawHeld, sawCover);
                    if (!seen.Add((occ, plates, swung))) continue;
                    var child = new Node(occ, plates, swung, pivots, ni, move, n.depth + 1);
                    nodes.Add(child);
                    int ci = nodes.Count - 1;
                    float extra = penalty?.Invoke(occ, plates) ?? 0f;
                    open.Enqueue(ci, Cost(child) + extra);
                    float s = Score(child) + extra;
                    if (s < bestScore) { bestScore = s; best = ci; }
                }
            }
        }

        var moves = new List<PlannedMove>();
        for (int i = best; i > 0; i = nodes[i].parent) moves.Add(nodes[i].move);
        moves.Reverse();
        ulong left = nodes[best].plates & ~stuck;
        return new Plan(moves, left == 0, BitOperations.PopCount(left), nodes.Count);
    }

    /// <summary>
    /// Takes the loose plates off the board, except those a saw still holds: a saw lets go once
    /// none of the plates over its blade is left (which may follow from other plates leaving).
    /// </summary>
    private static ulong Release(ulong plates, ulong loose, ulong sawHeld, ulong[] sawCover)
    {
        plates &= ~(loose & ~sawHeld);
        ulong waiting = loose & sawHeld;
        bool changed = true;
        while (waiting != 0 && changed)
        {
            changed = false;
            for (int p = 0; p < sawCover.Length; p++)
            {
                if ((waiting >> p & 1) == 0 || (plates & sawCover[p]) != 0) continue;
                plates &= ~(1UL << p);
                waiting &= ~(1UL << p);
                changed = true;
            }
        }
        return plates;
    }

    private float Cost(Node n) => n.depth + plateWeight * BitOperations.PopCount(n.plates);
    // The best partial plan: fewest plates left, then fewest moves to get there.
    private static float Score(Node n) => BitOperations.PopCount(n.plates) * 1000f + n.depth;

    private static bool Accepts(BoardView v, int b, in Node n)
    {
        ulong bit = 1UL << b;
        for (int p = 0; p < v.plates.Count; p++)
        {
            if ((n.plates >> p & 1) == 0) continue;
            ulong cover = (n.swung >> p & 1) != 0 ? v.aligned[p] & n.pivots : v.cover[p];
            if ((cover & bit) != 0 && (Holes(v, n, p) & bit) == 0) return false;
        }
        return true;
    }

    /// <summary>The holes plate p hangs on: its aligned holes, or only its pivot once it swings.</summary>
    private static ulong Holes(BoardView v, in Node n, int p) => (n.swung >> p & 1) != 0 ? v.aligned[p] & n.pivots : v.aligned[p];

    private static ulong Mask(int n) => n >= 64 ? ulong.MaxValue : (1UL << n) - 1;
}
