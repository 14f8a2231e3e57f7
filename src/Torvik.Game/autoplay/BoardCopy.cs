using System.Numerics;
using Torvik.Platform;

namespace Torvik;

/// <summary>
/// The board in play as plain values, to be set up again in another engine on another thread: which
/// level it is, where each screw sits and which plate holes it goes through, each hole's locks, each
/// plate's place, motion and sleep (and whether a blast made it fall through everything), the keys,
/// bombs and saws, and the drop check's clock. Things are numbered as the level builder makes them,
/// so the same level built anew has the same numbering. Taking a copy is a walk over the level's
/// objects; it reads no physics beyond each plate's body.
/// </summary>
public sealed class BoardCopy
{
    public struct ScrewState
    {
        public bool alive, active;
        /// <summary>The board hole it sits in (an index into the holes), or -1.</summary>
        public int hole;
        /// <summary>The plate holes it goes through, as (plate, hole of that plate).</summary>
        public (int plate, int hole)[] through;
    }

    public struct HoleState
    {
        public bool active, taken, isLocked, adsLocked, isLockAll;
    }

    public struct PlateState
    {
        public bool active, inPlay, blasted, awake;
        public Vector3 position;
        public Quaternion rotation;
        public Vector2 velocity;
        public float angularVelocity;
    }

    public struct SawState
    {
        public bool waiting, bladeShown, jointOn;
        public float clock;
    }

    /// <summary>The level number in play (it selects the template, as the level controller does).</summary>
    public int levelNumber;
    /// <summary>The stored level list when the player's differs from the default one; none otherwise.</summary>
    public string? levelList;
    /// <summary>The level in play when it came as a code (it then stands for the level number's).</summary>
    public LevelFile? codedLevel;
    public ScrewState[] screws = Array.Empty<ScrewState>();
    public HoleState[] holes = Array.Empty<HoleState>();
    public PlateState[] plates = Array.Empty<PlateState>();
    public bool[] keysUnused = Array.Empty<bool>();
    public bool[] bombsLive = Array.Empty<bool>();
    public SawState[] saws = Array.Empty<SawState>();
    public float dropCheckIn;
    public int adHolesOpened;

    /// <summary>The board's holes in the copy's numbering: the board's own, then the extra ones.</summary>
    public static List<BoardScrewHole> Holes(ScrewBoard board)
    {
        var list = new List<BoardScrewHole>(board.boardScrewHoles.Count + board.adScrewHoles.Count);
        list.AddRange(board.boardScrewHoles);
        list.AddRange(board.adScrewHoles);
        return list;
    }

    public static Plate[] Plates(ScrewBoard board) => board.GetComponentsInChildren<Plate>(true);

    /// <summary>Copies the board in play; none when there is none.</summary>
    public static BoardCopy? Take(ScrewBoard? board, int levelNumber)
    {
        if (!board.Live()) return null;
        // Changes still on their way to the physics (a joint just switched off wakes its plate) come first.
        Physics2D.SyncTransforms();
        var copy = new BoardCopy { levelNumber = levelNumber };
        var stored = Prefs.GetString(Config.KeyRemoteConfig.configLevel, "");
        if (stored.Length > 0) copy.levelList = stored;
        var controller = TR_LevelController.instance;
        if (controller.Live()) copy.codedLevel = controller.codedLevel;

        var holes = Holes(board);
        var holeIndex = new Dictionary<BoardScrewHole, int>();
        copy.holes = new HoleState[holes.Count];
        for (int i = 0; i < holes.Count; i++)
        {
            var h = holes[i];
            if (h == null) continue;
            holeIndex[h] = i;
            copy.holes[i] = new HoleState
            {
                active = h.Live() && h.gameObject.activeSelf,
                taken = h.Live() && h.hasCrew,
                isLocked = h.Live() && h.isLocked,
                adsLocked = h.Live() && h.adsLocked,
                isLockAll = h.Live() && h.isLockAll,
            };
        }

        var plates = Plates(board);
        var plateHole = new Dictionary<PlateScrewHole, (int, int)>();
        copy.plates = new PlateState[plates.Length];
        for (int i = 0; i < plates.Length; i++)
        {
            var p = plates[i];
            for (int k = 0; k < p.listScrewHole.Count; k++) if (p.listScrewHole[k] != null) plateHole[p.listScrewHole[k]] = (i, k);
            var body = p.PlateBody;
            copy.plates[i] = new PlateState
            {
                active = p.gameObject.activeSelf,
                inPlay = board.plates.Contains(p),
                blasted = p.Collider is { isTrigger: true },
                awake = body != null && body.IsAwake(),
                position = p.transform.localPosition,
                rotation = p.transform.localRotation,
                velocity = body != null ? body.velocity : Vector2.Zero,
                angularVelocity = body != null ? body.angularVelocity : 0f,
            };
        }

        copy.screws = new ScrewState[board.screws.Count];
        for (int i = 0; i < board.screws.Count; i++)
        {
            var s = board.screws[i];
            if (!s.Live()) continue;
            var through = new List<(int, int)>();
            foreach (var ph in s.PlateScrewHoles)
                if (ph != null && plateHole.TryGetValue(ph, out var at)) through.Add(at);
            copy.screws[i] = new ScrewState
            {
                alive = true,
                active = s.gameObject.activeSelf,
                hole = s.BoardScrewHole != null && holeIndex.TryGetValue(s.BoardScrewHole, out int hi) ? hi : -1,
                through = through.ToArray(),
            };
        }

        copy.keysUnused = board.GetComponentsInChildren<ItemKey>(true).Select(k => k.IsEnable && k.gameObject.activeSelf).ToArray();
        copy.bombsLive = board.GetComponentsInChildren<Bomb>(true).Select(b => b.gameObject.activeSelf).ToArray();
        copy.saws = board.GetComponentsInChildren<SawController>(true).Select(s => new SawState
        {
            waiting = s.CanCheck,
            clock = s.CheckClock,
            bladeShown = s.saw != null && s.saw.activeSelf,
            jointOn = s.fixedJoint != null && s.fixedJoint.enabled,
        }).ToArray();
        copy.dropCheckIn = board.DropCheckIn;
        copy.adHolesOpened = board.AdHolesOpened;
        return copy;
    }

    /// <summary>
    /// Sets a freshly built board of the same level to this copy. A saw whose cut had begun starts it
    /// again here, and one that has cut lets its plate go at once. False when the board is not made
    /// like the copy (another level).
    /// </summary>
    public bool ApplyTo(ScrewBoard board)
    {
        var holes = Holes(board);
        var plates = Plates(board);
        if (holes.Count != this.holes.Length || plates.Length != this.plates.Length || board.screws.Count != screws.Length) return false;

        // Plates first: the joints the screws get below are made where the plates now stand.
        board.plates.Clear();
        for (int i = 0; i < plates.Length; i++)
        {
            var p = plates[i];
            var st = this.plates[i];
            p.transform.localPosition = st.position;
            p.transform.localRotation = st.rotation;
            if (st.blasted && p.Collider.Live()) p.Collider.isTrigger = true;
            if (p.gameObject.activeSelf != st.active) p.gameObject.SetActive(st.active);
            if (st.inPlay) board.plates.Add(p);
        }

        for (int i = 0; i < holes.Count; i++)
        {
            var h = holes[i];
            var st = this.holes[i];
            if (!h.Live()) continue;
            if (h.gameObject.activeSelf != st.active) h.gameObject.SetActive(st.active);
            h.hasCrew = st.taken;
            h.isLockAll = st.isLockAll;
            if (!st.adsLocked && h.adsLocked) h.UnlockAds();
            if (!st.isLocked && h.isLocked) h.Unlock();
            h.adsLocked = st.adsLocked;
            h.isLocked = st.isLocked;
        }
        board.AdHolesOpened = adHolesOpened;

        for (int i = 0; i < screws.Length; i++)
        {
            var s = board.screws[i];
            var st = screws[i];
            if (!s.Live()) continue;
            if (!st.alive)
            {
                s.ClearScrew();
                continue;
            }
            var hole = st.hole >= 0 ? holes[st.hole] : null;
            var through = new List<PlateScrewHole>(st.through.Length);
            foreach (var (pi, hi) in st.through) through.Add(plates[pi].listScrewHole[hi]);
            if (s.BoardScrewHole != hole || !s.PlateScrewHoles.SequenceEqual(through))
            {
                s.UnPin(false);
                if (hole != null) s.Pin(hole, through);
            }
            // A screw a blast gave back is hidden a moment later; here it goes at once.
            bool shown = st.active && hole != null;
            if (s.gameObject.activeSelf != shown) s.gameObject.SetActive(shown);
        }
        // Taking a screw out freed its old hole: the holes' own state goes on last.
        for (int i = 0; i < holes.Count; i++) if (holes[i].Live()) holes[i].hasCrew = this.holes[i].taken;
        foreach (var p in plates)
            foreach (var ph in p.listScrewHole)
            {
                if (ph == null) continue;
                ph.currentScrew = null;
                ph.hasCrew = false;
            }
        foreach (var s in board.screws)
            if (s.Live() && s.BoardScrewHole != null)
                foreach (var ph in s.PlateScrewHoles) ph.Pin(s);

        var keys = board.GetComponentsInChildren<ItemKey>(true);
        for (int i = 0; i < keys.Length && i < keysUnused.Length; i++)
            if (!keysUnused[i])
            {
                keys[i].IsEnable = false;
                keys[i].gameObject.SetActive(false);
            }
        var bombs = board.GetComponentsInChildren<Bomb>(true);
        for (int i = 0; i < bombs.Length && i < bombsLive.Length; i++)
            if (!bombsLive[i]) bombs[i].gameObject.SetActive(false);
        var sawList = board.GetComponentsInChildren<SawController>(true);
        for (int i = 0; i < sawList.Length && i < saws.Length; i++)
        {
            var saw = sawList[i];
            var st = saws[i];
            saw.CheckClock = st.clock;
            if (st.waiting) continue;
            saw.CanCheck = false;
            if (st.bladeShown && st.jointOn) saw.StartSawing();
            else saw.StopSawing();
        }
        board.DropCheckIn = dropCheckIn;

        // The bodies take their places, then their motion.
        Physics2D.SyncTransforms();
        for (int i = 0; i < plates.Length; i++)
        {
            var body = plates[i].PlateBody;
            var st = this.plates[i];
            if (body == null || !plates[i].gameObject.activeInHierarchy) continue;
            body.velocity = st.velocity;
            body.angularVelocity = st.angularVelocity;
            if (!st.awake) body.Sleep();
        }
        return true;
    }
}
