using System.Numerics;
using Torvik.Platform;

namespace Torvik;

/// <summary>
/// What the board shows at one moment, read the way a player reads it: where the holes and screws
/// are, which holes carry a padlock or an ad icon, which plates hang on which screws (a plate hole
/// sitting on a screw), and, for every board hole, which plates the pin rule's circle query meets
/// there and whether each of them has its own hole right on the spot.
///
/// Board holes and plates are numbered in the order the board lists them; the masks are bit sets
/// over those numbers (a level has at most 64 of each).
/// </summary>
public sealed class BoardView
{
    public const int MaxHoles = 64;
    public const int MaxPlates = 64;

    public readonly List<BoardScrewHole> holes = new();
    public readonly List<Vector2> holePositions = new();
    /// <summary>The screw sitting in each hole, or none.</summary>
    public readonly List<Screw?> screwIn = new();
    public readonly List<Plate> plates = new();

    /// <summary>Holes with a screw in them.</summary>
    public ulong occupied;
    /// <summary>Holes whose screw cannot be picked (key lock or total lock).</summary>
    public ulong pickBlocked;
    /// <summary>Holes nothing can be pinned into (key lock, total lock, ad lock).</summary>
    public ulong targetBlocked;
    /// <summary>Per plate: the holes whose spot the plate covers (the pin probe meets its outline).</summary>
    public ulong[] cover = Array.Empty<ulong>();
    /// <summary>Per plate: the holes where the plate has a hole of its own exactly on the spot.</summary>
    public ulong[] aligned = Array.Empty<ulong>();
    /// <summary>Plates hanging on at least one screw.</summary>
    public ulong held;
    /// <summary>Plates still on the board that no screw holds but that do not fall (held by a device).</summary>
    public ulong stuck;
    /// <summary>Plates still in play on the board but falling free (on their way out).</summary>
    public int falling;
    /// <summary>Saws whose blade is still on the board, waiting or cutting.</summary>
    public readonly List<SawView> saws = new();

    /// <summary>A saw as the board shows it: the plate its cut line holds, the plates over its blade, and whether the blade is moving.</summary>
    public readonly record struct SawView(SawController saw, int target, ulong coveredBy, bool running);

    /// <summary>True while a blade travels or cuts, or lies bare so that it starts at its next check: the board is about to change on its own.</summary>
    public bool SawAtWork => saws.Any(s => s.running || s.coveredBy == 0);

    /// <summary>The same reading straight from the board's saws, cheap enough for every frame of a wait.</summary>
    public static bool SawsAtWork(ScrewBoard? board)
    {
        if (!board) return false;
        var v = new BoardView();
        v.ReadSaws(board!, null);
        return v.SawAtWork;
    }

    // The query buffer of the engine being read.
    private sealed class QueryBuffer { public readonly List<Collider2D> hits = new(); }
    private static List<Collider2D> hits => Engine.Current.Handles.State<QueryBuffer>().hits;

    /// <summary>Reads the board of the level in play; none when there is no board.</summary>
    public static BoardView? Read(ScrewBoard? board)
    {
        if (!board.Live()) return null;
        var v = new BoardView();
        foreach (var h in board.boardScrewHoles) v.AddHole(h);
        foreach (var h in board.adScrewHoles) v.AddHole(h);

        var screws = board.screws.Where(s => s && s.gameObject.activeInHierarchy && s.BoardScrewHole).ToList();
        for (int i = 0; i < v.holes.Count; i++)
        {
            var at = v.holePositions[i];
            var s = screws.FirstOrDefault(s => BoardMetrics.WithinPin(Flat(s.transform.position), at));
            v.screwIn.Add(s);
            if (s != null) v.occupied |= 1UL << i;
            var h = v.holes[i];
            if (h.isLocked || h.isLockAll) v.pickBlocked |= 1UL << i;
            if (h.isLocked || h.isLockAll || h.adsLocked) v.targetBlocked |= 1UL << i;
        }

        foreach (var p in board.plates)
        {
            if (!p || !p.gameObject.activeInHierarchy || p.transform.position.Y < BoardMetrics.DropY) continue;
            if (v.plates.Count >= MaxPlates) break;
            v.plates.Add(p);
        }
        v.cover = new ulong[v.plates.Count];
        v.aligned = new ulong[v.plates.Count];
        var index = new Dictionary<Plate, int>();
        for (int i = 0; i < v.plates.Count; i++) index[v.plates[i]] = i;

        for (int i = 0; i < v.holes.Count; i++)
        {
            var h = v.holes[i];
            var centre = v.holePositions[i];
            hits.Clear();
            Physics2D.OverlapCircleNonAlloc(centre, BoardMetrics.ProbeRadius * h.transform.lossyScale.X, hits);
            foreach (var c in hits)
            {
                var go = c.gameObject;
                var ph = go.GetComponent<PlateScrewHole>();
                if (ph != null)
                {
                    if (ph.Plate != null && index.TryGetValue(ph.Plate, out int pi)
                        && BoardMetrics.WithinPin(Flat(ph.transform.position), centre))
                        v.aligned[pi] |= 1UL << i;
                    continue;
                }
                var plate = go.GetComponent<Plate>();
                if (plate != null && index.TryGetValue(plate, out int pj)) v.cover[pj] |= 1UL << i;
            }
        }

        v.ReadSaws(board, index);

        for (int p = 0; p < v.plates.Count; p++)
        {
            v.aligned[p] &= v.cover[p];
            if ((v.aligned[p] & v.occupied) != 0) v.held |= 1UL << p;
            else
            {
                var body = v.plates[p].PlateBody;
                // A freed plate is already on its way down when the board is read after the move settles.
                if (body != null && body.velocity.Length() < 0.05f) v.stuck |= 1UL << p;
                else v.falling++;
            }
        }
        return v;
    }

    /// <summary>The saws whose blade is still showing: the plates over the blade at or above its layer, and whether it moves.</summary>
    private void ReadSaws(ScrewBoard board, Dictionary<Plate, int>? index)
    {
        foreach (var s in board.GetComponentsInChildren<SawController>())
        {
            var blade = s.saw;
            if (!s.gameObject.activeInHierarchy || blade == null || !blade || !blade.activeInHierarchy) continue;
            int target = s.targetPlate != null && index != null && index.TryGetValue(s.targetPlate, out int t) ? t : -1;
            ulong over = 0;
            hits.Clear();
            Physics2D.OverlapPointNonAlloc(Flat(s.transform.position), hits);
            foreach (var c in hits)
            {
                var plate = c.GetComponent<Plate>();
                if (plate == null || plate.gameObject.layer < blade.layer || plate.transform.position.Y < BoardMetrics.DropY) continue;
                // Without the numbering (a quick look), any covering plate counts.
                over |= index == null ? 1UL : index.TryGetValue(plate, out int pi) ? 1UL << pi : 0;
            }
            bool moving = Vector2.Distance(Flat(blade.transform.position), Flat(s.transform.position)) > 0.01f
                          || (s.sawAnim != null && s.sawAnim.isPlaying);
            saws.Add(new SawView(s, target, over, moving));
        }
    }

    /// <summary>Plates that a saw still holds: the targets of the saws whose blade shows.</summary>
    public ulong SawHeld
    {
        get
        {
            ulong m = 0;
            foreach (var s in saws) if (s.target >= 0) m |= 1UL << s.target;
            return m;
        }
    }

    private void AddHole(BoardScrewHole h)
    {
        if (!h || !h.gameObject.activeInHierarchy || holes.Count >= MaxHoles) return;
        holes.Add(h);
        holePositions.Add(Flat(h.transform.position));
    }

    /// <summary>Plates that moves can still free (held by screws).</summary>
    public ulong Freeable => held;
    /// <summary>Plates that still cover spots: held ones and those a device keeps on the board.</summary>
    public ulong Standing => held | stuck;

    /// <summary>Whether the pin rule, as the board stands now, accepts a screw in hole <paramref name="b"/>.</summary>
    public bool Accepts(int b) => Accepts(b, Standing);

    public bool Accepts(int b, ulong platesInPlay)
    {
        ulong bit = 1UL << b;
        if ((occupied & bit) != 0 || (targetBlocked & bit) != 0) return false;
        for (int p = 0; p < plates.Count; p++)
        {
            if ((platesInPlay >> p & 1) == 0) continue;
            if ((cover[p] & bit) != 0 && (aligned[p] & bit) == 0) return false;
        }
        return true;
    }

    public static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    /// <summary>
    /// The pin rule itself at a free board hole, right now: the circle query's counts and the
    /// plate holes' distances, exactly as a tap there would judge them.
    /// </summary>
    public static bool PinRuleAcceptsNow(BoardScrewHole hole)
    {
        if (!hole || hole.hasCrew || hole.isLocked || hole.isLockAll || hole.adsLocked) return false;
        var centre = Flat(hole.transform.position);
        hits.Clear();
        Physics2D.OverlapCircleNonAlloc(centre, BoardMetrics.ProbeRadius * hole.transform.lossyScale.X, hits);
        int holeCount = 0, plateCount = 0;
        bool near = true, found = false;
        foreach (var c in hits)
        {
            var go = c.gameObject;
            var ih = go.GetComponent<IHole>();
            if (ih is BoardScrewHole b)
            {
                if (b == hole) found = true;
                else if (b.hasCrew) return false;
                holeCount++;
            }
            else if (ih is PlateScrewHole ph)
            {
                holeCount++;
                if (!BoardMetrics.WithinPin(Flat(ph.transform.position), centre)) near = false;
            }
            else if (go.GetComponent<Plate>() != null) plateCount++;
        }
        return found && near && holeCount == plateCount + 1;
    }
}
