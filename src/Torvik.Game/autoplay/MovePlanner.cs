using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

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
    /// <summary>
    /// Weight of each screw still holding a plate (a plate on two screws counts two), against one
    /// move; 0 leaves it out. With it the search also values taking screws off plates that it cannot
    /// free yet, and its best partial plan is the one that leaves the fewest such screws.
    /// </summary>
    public float holdWeight;

    private const int MaxPlates = BoardView.MaxPlates;
    private const int MaxHoles = BoardView.MaxHoles;

    private readonly record struct Node(ulong occ, ulong plates, ulong swung, ulong pivots, int parent, PlannedMove move, int depth);

    private readonly List<Node> nodes = new();
    private readonly StateSet seen = new();
    private readonly PriorityQueue<int, float> open = new();
    private Step[] batch = new Step[256];

    /// <summary>A state one move on, with its place in the set of reached states.</summary>
    private readonly record struct Step(Node node, ulong hash);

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
        int plateCount = view.plates.Count;
        ulong[] aligned = view.aligned, cover = view.cover;
        ulong sawHeld = view.SawHeld;
        var sawCover = new ulong[plateCount];
        foreach (var s in view.saws) if (s.target >= 0) sawCover[s.target] |= s.coveredBy;
        // Plates that only a saw lets go of are not stuck for good.
        ulong stuck = view.stuck & ~sawHeld;
        ulong startPlates = view.Standing;
        ulong holeMask = Mask(holeCount);

        // The buffers are kept from one plan to the next: a plan opens tens of thousands of states.
        nodes.Clear();
        seen.Clear();
        open.Clear();
        nodes.Add(new(view.occupied, startPlates, 0, 0, -1, default, 0));
        seen.Add(StateSet.Hash(view.occupied, startPlates, 0), view.occupied, startPlates, 0);
        hold = aligned;
        holdStuck = stuck;
        open.Enqueue(0, Cost(nodes[0]));
        int best = 0;
        float bestScore = Score(nodes[0]);

        // Per opened state: the screws each plate hangs on, and for each hole the plates that can hang there.
        Span<ulong> hangs = stackalloc ulong[MaxPlates];
        Span<ulong> onHole = stackalloc ulong[MaxHoles];

        while (open.Count > 0 && nodes.Count < nodeBudget)
        {
            int ni = open.Dequeue();
            var n = nodes[ni];
            if ((n.plates & ~stuck) == 0) { best = ni; break; }

            // A hole takes a screw unless a plate still there covers it without a hole of its own on
            // the spot (a swinging plate covers only its pivot, where it has its hole).
            ulong blocked = 0;
            for (ulong m = n.plates & ~n.swung; m != 0; m &= m - 1)
            {
                int p = BitOperations.TrailingZeroCount(m);
                blocked |= cover[p] & ~aligned[p];
            }
            ulong targets = ~n.occ & holeMask & ~view.targetBlocked & ~blocked;
            if (targets == 0) continue;

            // A move only changes the plates hanging on the two holes it touches; every other plate
            // stays as it is (loose when nothing holds it now).
            onHole[..holeCount].Clear();
            ulong active = n.plates & ~stuck, baseLoose = 0, several = 0;
            for (ulong m = active; m != 0; m &= m - 1)
            {
                int p = BitOperations.TrailingZeroCount(m);
                ulong bit = 1UL << p;
                ulong hp = (n.swung & bit) != 0 ? aligned[p] & n.pivots : aligned[p];
                hangs[p] = hp & n.occ;
                if (hangs[p] == 0) baseLoose |= bit;
                if (BitOperations.PopCount(aligned[p] & n.occ) > 1) several |= bit;
                for (ulong h = hp & holeMask; h != 0; h &= h - 1) onHole[BitOperations.TrailingZeroCount(h)] |= bit;
            }

            // First every next state and where the set keeps it, so the set's memory is fetched for
            // all of them at once; then the new ones in the same order as the moves.
            int count = 0;
            ulong pickable = n.occ & ~view.pickBlocked;
            for (ulong am = pickable & holeMask; am != 0; am &= am - 1)
            {
                int a = BitOperations.TrailingZeroCount(am);
                ulong bitA = 1UL << a;
                // Taking the screw out of a: the plates hanging on it alone come loose, unless the
                // target holds them (then a plate that hung on several screws swings on the target);
                // a plate left on one other screw swings on that one, unless the target holds it too.
                ulong looseA = 0, swingA = 0, pivotsA = 0;
                for (ulong m = onHole[a]; m != 0; m &= m - 1)
                {
                    int p = BitOperations.TrailingZeroCount(m);
                    ulong rest = hangs[p] & ~bitA;
                    if (rest == 0) looseA |= 1UL << p;
                    else if (BitOperations.PopCount(rest) == 1) { swingA |= 1UL << p; pivotsA |= rest; }
                }
                swingA &= ~n.swung & several;
                ulong swingOnTarget = looseA & ~n.swung & several;
                ulong looseAll = baseLoose | looseA;
                // A target that holds none of the plates this pick touches leaves them as the pick
                // alone does: that outcome is worked out once for every such target.
                ulong touched = looseAll | swingA;
                ulong plainPlates = Release(n.plates, looseAll, sawHeld, sawCover);
                ulong plainSwung = n.swung | swingA;
                ulong plainPivots = (swingA | swingOnTarget) != 0 ? n.pivots | pivotsA : n.pivots;
                ulong occA = n.occ & ~bitA;
                bool firstMoves = n.depth == 0 && banned != null;
                for (ulong bm = targets; bm != 0; bm &= bm - 1)
                {
                    int b = BitOperations.TrailingZeroCount(bm);
                    var move = new PlannedMove(a, b);
                    if (firstMoves && banned!(move)) continue;
                    ulong bitB = 1UL << b;
                    ulong occ = occA | bitB;
                    ulong onB = onHole[b];
                    ulong plates = plainPlates, swung = plainSwung, pivots = plainPivots;
                    if ((onB & touched) != 0)
                    {
                        ulong loose = looseAll & ~onB;
                        swung = n.swung;
                        pivots = n.pivots;
                        if ((swingA | swingOnTarget) != 0)
                        {
                            ulong swingOther = swingA & ~onB;
                            swung |= swingOther | (swingOnTarget & onB);
                            if ((swingA & onB) == 0) pivots |= pivotsA;
                            else
                                for (ulong m = swingOther; m != 0; m &= m - 1)
                                    pivots |= hangs[BitOperations.TrailingZeroCount(m)] & ~bitA;
                            if ((swingOnTarget & onB) != 0) pivots |= bitB;
                        }
                        plates = Release(n.plates, loose, sawHeld, sawCover);
                    }
                    ulong hash = StateSet.Hash(occ, plates, swung);
                    seen.Prefetch(hash);
                    if (count == batch.Length) Array.Resize(ref batch, count * 2);
                    batch[count++] = new Step(new Node(occ, plates, swung, pivots, ni, move, n.depth + 1), hash);
                }
            }
            for (int k = 0; k < count; k++)
            {
                ref readonly var step = ref batch[k];
                var child = step.node;
                if (!seen.Add(step.hash, child.occ, child.plates, child.swung)) continue;
                nodes.Add(child);
                int ci = nodes.Count - 1;
                float extra = penalty?.Invoke(child.occ, child.plates) ?? 0f;
                open.Enqueue(ci, Cost(child) + extra);
                float sc = Score(child) + extra;
                if (sc < bestScore) { bestScore = sc; best = ci; }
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

    private float Cost(Node n) => n.depth + plateWeight * BitOperations.PopCount(n.plates) + (holdWeight > 0 ? holdWeight * Holds(n) : 0f);
    // The best partial plan: fewest plates left, then (when weighed) fewest screws holding them, then fewest moves.
    private float Score(Node n) => BitOperations.PopCount(n.plates) * 1000f + (holdWeight > 0 ? holdWeight * 10f * Holds(n) : 0f) + n.depth;

    // The plan's board arrays, for the hold count.
    private ulong[] hold = Array.Empty<ulong>();
    private ulong holdStuck;

    /// <summary>Screws holding plates in the state: for each plate still there, the screws in its aligned holes (a swinging one's pivot only).</summary>
    private int Holds(Node n)
    {
        int count = 0;
        for (ulong m = n.plates & ~holdStuck; m != 0; m &= m - 1)
        {
            int p = BitOperations.TrailingZeroCount(m);
            ulong hp = (n.swung >> p & 1) != 0 ? hold[p] & n.pivots : hold[p];
            count += BitOperations.PopCount(hp & n.occ);
        }
        return count;
    }

    private static ulong Mask(int n) => n >= 64 ? ulong.MaxValue : (1UL << n) - 1;

    /// <summary>
    /// The board states a search has reached (occupied holes, plates left, swinging plates), each kept
    /// as its 64-bit hash only (the top bit set, so that 0 marks a free slot): open addressing over one
    /// array a quarter the size of whole states, so far more of it stays in the processor's caches.
    /// Two different states of one search share a hash with a chance of about one in 10^13 over all
    /// the searches of the 100 levels. The slots a search filled are remembered and emptied for the next.
    /// </summary>
    private sealed class StateSet
    {
        private ulong[] slots = new ulong[1 << 12];
        private int[] used = new int[1 << 11];
        private int count;

        public void Clear()
        {
            for (int i = 0; i < count; i++) slots[used[i]] = 0;
            count = 0;
        }

        /// <summary>Adds the state of this hash; false when it was there already.</summary>
        public bool Add(ulong hash, ulong o, ulong p, ulong s)
        {
            if ((count + 1) * 2 > slots.Length) Grow();
            ulong key = hash | 1UL << 63;
            var e = slots;
            int mask = e.Length - 1;
            int i = (int)hash & mask;
            while (true)
            {
                ulong k = e[i];
                if (k == 0)
                {
                    e[i] = key;
                    if (count == used.Length) Array.Resize(ref used, used.Length * 2);
                    used[count++] = i;
                    return true;
                }
                if (k == key) return false;
                i = (i + 1) & mask;
            }
        }

        /// <summary>Asks the processor to start loading the slot where the state with this hash goes.</summary>
        public unsafe void Prefetch(ulong hash)
        {
            if (Sse.IsSupported) Sse.Prefetch0(Unsafe.AsPointer(ref slots[(int)hash & (slots.Length - 1)]));
        }

        public static ulong Hash(ulong o, ulong p, ulong s)
        {
            ulong h = o * 0x9E3779B97F4A7C15UL ^ p * 0xC2B2AE3D27D4EB4FUL ^ s * 0x165667B19E3779F9UL;
            h ^= h >> 29;
            h *= 0xBF58476D1CE4E5B9UL;
            return h ^ h >> 32;
        }

        private void Grow()
        {
            var old = slots;
            slots = new ulong[old.Length * 2];
            int mask = slots.Length - 1;
            for (int n = 0; n < count; n++)
            {
                ulong k = old[used[n]];
                int i = (int)k & mask;
                while (slots[i] != 0) i = (i + 1) & mask;
                slots[i] = k;
                used[n] = i;
            }
        }
    }
}
