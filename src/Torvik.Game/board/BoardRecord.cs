using Torvik.Platform;

namespace Torvik;

/// <summary>
/// The board's own state at one moment, beside its physics: where every screw sits and which plate
/// holes it goes through, which board holes and plate holes are taken, the plates still in play, and
/// the clocks of the drop check and of the saws. Put back on the same board, the screws that moved
/// since are seated again where they were (their joints made anew; the physics snapshot then gives
/// the joints their anchors back).
/// </summary>
internal sealed class BoardRecord
{
    private struct ScrewSeat
    {
        public Screw screw;
        public BoardScrewHole? hole;
        public int firstHole, holeCount;
    }

    private struct PlateHoleState
    {
        public PlateScrewHole hole;
        public bool hasCrew;
        public Screw? screw;
    }

    private readonly List<ScrewSeat> screws = new();
    private readonly List<PlateScrewHole> through = new();
    private readonly List<(BoardScrewHole hole, bool taken)> holes = new();
    private readonly List<PlateHoleState> plateHoles = new();
    private readonly List<Plate> plates = new();
    private readonly List<(SawController saw, float clock)> saws = new();
    private readonly List<Plate> allPlates = new();
    private float dropCheckIn;

    public void Clear()
    {
        screws.Clear();
        through.Clear();
        holes.Clear();
        plateHoles.Clear();
        plates.Clear();
        saws.Clear();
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
        foreach (var saw in board.GetComponentsInChildren<SawController>(true)) saws.Add((saw, saw.CheckClock));
        dropCheckIn = board.DropCheckIn;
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
    }

    private bool SameSeat(Screw screw, in ScrewSeat s)
    {
        if (screw.BoardScrewHole != s.hole || screw.PlateScrewHoles.Count != s.holeCount) return false;
        for (int i = 0; i < s.holeCount; i++)
            if (screw.PlateScrewHoles[i] != through[s.firstHole + i]) return false;
        return true;
    }
}
