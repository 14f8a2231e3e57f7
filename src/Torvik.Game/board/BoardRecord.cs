using Torvik.Platform;

namespace Torvik;

/// <summary>
/// The board's own state at one moment, beside its physics: where every screw sits and which plate
/// holes it goes through, which board holes and plate holes are taken, the plates still in play, the
/// clocks of the drop check and of the saws, and the plates whose hold changed since the last physics
/// step (still to be looked at for a balance on one screw). Put back on the same board, the screws
/// that moved since are seated again where they were (their joints made anew; the physics snapshot
/// then gives the joints their anchors back).
/// </summary>
internal sealed class BoardRecord
{
    internal struct ScrewSeat
    {
        public Screw screw;
        public BoardScrewHole? hole;
        public int firstHole, holeCount;
    }

    internal struct PlateHoleState
    {
        public PlateScrewHole hole;
        public bool hasCrew;
        public Screw? screw;
    }

    internal readonly List<ScrewSeat> screws = new();
    internal readonly List<PlateScrewHole> through = new();
    internal readonly List<(BoardScrewHole hole, bool taken)> holes = new();
    internal readonly List<PlateHoleState> plateHoles = new();
    internal readonly List<Plate> plates = new();
    internal readonly List<(SawController saw, float clock)> saws = new();
    internal readonly List<Plate> holdChanged = new();
    private readonly List<Plate> allPlates = new();
    private readonly List<SawController> allSaws = new();
    internal float dropCheckIn;

    public void Clear()
    {
        screws.Clear();
        through.Clear();
        holes.Clear();
        plateHoles.Clear();
        plates.Clear();
        saws.Clear();
        holdChanged.Clear();
        allPlates.Clear();
    }

    public void Capture(ScrewBoard board)
    {
        Clear();
        foreach (var s in board.screws)
        {
            // Screws out of play (a blast gave them back) stay out whatever is undone.
            if (!s.Live() || s.BoardScrewHole == null || !s.gameObject.activeSelf) continue;
            int first = through.Count;
            foreach (var h in s.PlateScrewHoles) through.Add(h);
            screws.Add(new ScrewSeat { screw = s, hole = s.BoardScrewHole, firstHole = first, holeCount = through.Count - first });
        }
        foreach (var h in board.boardScrewHoles) if (h.Live()) holes.Add((h, h.hasCrew));
        foreach (var h in board.adScrewHoles) if (h.Live()) holes.Add((h, h.hasCrew));
        allPlates.Clear();
        board.gameObject.GetComponentsInChildren(allPlates, true);
        foreach (var p in allPlates)
            foreach (var h in p.listScrewHole)
                if (h.Live()) plateHoles.Add(new PlateHoleState { hole = h, hasCrew = h.hasCrew, screw = h.currentScrew });
        plates.AddRange(board.plates);
        allSaws.Clear();
        board.gameObject.GetComponentsInChildren(allSaws, true);
        foreach (var saw in allSaws) saws.Add((saw, saw.CheckClock));
        allSaws.Clear();
        dropCheckIn = board.DropCheckIn;
        holdChanged.AddRange(board.holdChanged);
    }

    /// <summary>Sizes the buffers so that capturing <paramref name="board"/> grows none of them.</summary>
    public void Reserve(ScrewBoard board)
    {
        allPlates.Clear();
        board.gameObject.GetComponentsInChildren(allPlates, true);
        int plateHoleCount = 0;
        foreach (var p in allPlates) plateHoleCount += p.listScrewHole.Count;
        allPlates.Clear();
        screws.EnsureCapacity(board.screws.Count);
        through.EnsureCapacity(plateHoleCount);
        holes.EnsureCapacity(board.boardScrewHoles.Count + board.adScrewHoles.Count);
        plateHoles.EnsureCapacity(plateHoleCount);
        plates.EnsureCapacity(board.plates.Count);
        saws.EnsureCapacity(8);
        holdChanged.EnsureCapacity(board.plates.Count);
    }

    /// <summary>Whether every screw recorded in play is still there and shown (a blast or a screwdriver clears the history first).</summary>
    public bool Matches(ScrewBoard board)
    {
        foreach (var s in screws)
            if (!s.screw.Live() || !s.screw.gameObject.activeSelf || !board.screws.Contains(s.screw)) return false;
        return true;
    }

    public void Restore(ScrewBoard board)
    {
        foreach (var s in screws)
        {
            var screw = s.screw;
            if (!screw.Live() || SameSeat(screw, s)) continue;
            screw.UnPin(false);
            var list = new List<PlateScrewHole>(s.holeCount);
            for (int i = 0; i < s.holeCount; i++) list.Add(through[s.firstHole + i]);
            if (s.hole.Live())
            {
                screw.Pin(s.hole, list);
                s.hole.Pin(screw);
            }
        }
        foreach (var (hole, taken) in holes) if (hole.Live()) hole.hasCrew = taken;
        foreach (var p in plateHoles)
        {
            if (!p.hole.Live()) continue;
            p.hole.hasCrew = p.hasCrew;
            p.hole.currentScrew = p.screw;
        }
        board.plates.Clear();
        board.plates.AddRange(plates);
        foreach (var (saw, clock) in saws) if (saw.Live()) saw.CheckClock = clock;
        board.DropCheckIn = dropCheckIn;
        // After the re-seats above, which changed holds of their own.
        board.holdChanged.Clear();
        board.holdChanged.AddRange(holdChanged);
    }

    private bool SameSeat(Screw screw, in ScrewSeat s)
    {
        if (screw.BoardScrewHole != s.hole || screw.PlateScrewHoles.Count != s.holeCount) return false;
        for (int i = 0; i < s.holeCount; i++)
            if (screw.PlateScrewHoles[i] != through[s.firstHole + i]) return false;
        return true;
    }
}

/// <summary>
/// The board's records of the moves of a level, newest whole (<see cref="Newest"/>) and each older
/// one as what it differs by from the one after it (a move changes the seats of one screw and the
/// holes it left and took). Its buffers are kept from one level to the next.
/// </summary>
internal sealed class BoardHistory : RecordHistory<BoardRecord, ScrewBoard>
{
    private struct Scalars
    {
        public float dropCheckIn;
    }

    private readonly ListHistory<BoardRecord.ScrewSeat> screws = new();
    private readonly ListHistory<PlateScrewHole> through = new();
    private readonly ListHistory<(BoardScrewHole hole, bool taken)> holes = new();
    private readonly ListHistory<BoardRecord.PlateHoleState> plateHoles = new();
    private readonly ListHistory<Plate> plates = new();
    private readonly ListHistory<(SawController saw, float clock)> saws = new();
    private readonly ListHistory<Plate> holdChanged = new();
    private readonly List<Scalars> scalars = new();

    protected override void Capture(ScrewBoard board, BoardRecord into) => into.Capture(board);

    protected override void Forget(BoardRecord record) => record.Clear();

    protected override void KeepOlder(BoardRecord older, BoardRecord newer)
    {
        screws.Push(older.screws, newer.screws);
        through.Push(older.through, newer.through);
        holes.Push(older.holes, newer.holes);
        plateHoles.Push(older.plateHoles, newer.plateHoles);
        plates.Push(older.plates, newer.plates);
        saws.Push(older.saws, newer.saws);
        holdChanged.Push(older.holdChanged, newer.holdChanged);
        scalars.Add(new Scalars { dropCheckIn = older.dropCheckIn });
    }

    protected override void PopOlder(BoardRecord newest)
    {
        screws.Pop(newest.screws);
        through.Pop(newest.through);
        holes.Pop(newest.holes);
        plateHoles.Pop(newest.plateHoles);
        plates.Pop(newest.plates);
        saws.Pop(newest.saws);
        holdChanged.Pop(newest.holdChanged);
        newest.dropCheckIn = scalars[^1].dropCheckIn;
        scalars.RemoveAt(scalars.Count - 1);
    }

    protected override void DropOldestOlder()
    {
        screws.DropOldest();
        through.DropOldest();
        holes.DropOldest();
        plateHoles.DropOldest();
        plates.DropOldest();
        saws.DropOldest();
        holdChanged.DropOldest();
        scalars.RemoveAt(0);
    }

    protected override void ClearOlder()
    {
        screws.Clear();
        through.Clear();
        holes.Clear();
        plateHoles.Clear();
        plates.Clear();
        saws.Clear();
        holdChanged.Clear();
        scalars.Clear();
    }

    /// <summary>Sizes the buffers for <paramref name="snapshots"/> records of <paramref name="board"/>.</summary>
    public void Reserve(ScrewBoard board, int snapshots)
    {
        var (newest, scratch) = Whole;
        newest.Reserve(board);
        scratch.Reserve(board);
        // A move re-seats one screw: its seat and those after it in the list (a plate that fell takes
        // its screws' plate holes with it), the plate holes it left and took, the two board holes, and
        // the plates that fell because of it.
        screws.Reserve(snapshots, snapshots * (board.screws.Count / 3 + 1));
        through.Reserve(snapshots, snapshots * (newest.through.Capacity / 2 + 1));
        holes.Reserve(snapshots, snapshots * 4);
        plateHoles.Reserve(snapshots, snapshots * 4);
        plates.Reserve(snapshots, snapshots * 4);
        saws.Reserve(snapshots, snapshots * 2);
        holdChanged.Reserve(snapshots, snapshots * 2);
        scalars.EnsureCapacity(snapshots);
    }
}
