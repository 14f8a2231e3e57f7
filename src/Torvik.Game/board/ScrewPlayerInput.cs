using System.Numerics;
using Torvik.Platform;

namespace Torvik;

/// <summary>
/// Turns taps into moves. With nothing selected a tap on a screw picks it (its bolt lifts); with a
/// screw selected a tap on a board hole runs the pin rule: legal only when every plate covering
/// that spot has a hole right there (within 0.05). Acts only while the game is Playing. The later
/// clicks of a double click on the hole the first one drove a screw into leave that screw in.
///
/// Queries return colliders higher layer first, then in creation order; the level builder creates
/// board holes, then each plate with its holes, then screws, so a walk meets plates top layer first.
/// </summary>
public partial class ScrewPlayerInput : Behaviour
{
    /// <summary>The input of the loaded scene (the engine's handle; set when the component is created).</summary>
    public static ScrewPlayerInput? instance
    {
        get => Handles.Current<ScrewPlayerInput>();
        set => Handles.SetCurrent(value);
    }

    private sealed class Gate { public bool blocked; }

    /// <summary>Taps are handled only while this is true (it starts true in every engine).</summary>
    public static bool canInput
    {
        get => !Engine.Current.Handles.State<Gate>().blocked;
        set => Engine.Current.Handles.State<Gate>().blocked = !value;
    }

    public Camera? mainCamera;
    private Screw? currentScrew;

    /// <summary>The ad-locked hole whose rewarded video was last requested.</summary>
    public BoardScrewHole? hole;

    /// <summary>Whether the hole's rewarded video is pending (its request waits in the engine's <see cref="PendingReward"/>).</summary>
    public bool holebool { get => PendingReward.Of(engine).Waits(this, RewardFor.Hole); set => PendingReward.Of(engine).Flag(this, RewardFor.Hole, value, holereward); }

    private Vector2 tapPoint;
    // The lists of a tap have room for every hole a board can have, so no tap grows them.
    private readonly List<Collider2D> hits = new(BoardView.MaxHoles);

    /// <summary>The selected screw; a destroyed one, or one that has left play, counts as none.</summary>
    public Screw? CurrentScrew => currentScrew.Live() && currentScrew.BoardScrewHole ? currentScrew : null;

    protected override void Awake() => engine.Handles.Set(this);

    protected override void OnDestroy() => engine.Handles.Release(this);

    protected override void Update()
    {
        if (Input.GetMouseButtonDown(0) && canInput) OnTap();
        RefreshLegalTargetsIfMoved();
    }

    // ---- the legal targets of the raised screw ----

    private readonly List<BoardScrewHole> legalTargets = new(BoardView.MaxHoles);
    private Screw? legalFor;
    private float sinceCheck;
    private double boardSignature;

    /// <summary>How often, while a screw is raised, the board is looked at for plates that moved since its targets were worked out.</summary>
    public const float TargetRecheckSeconds = 0.25f;

    /// <summary>
    /// The free board holes where the raised screw may be driven now, by the pin rule itself: worked out
    /// when the screw is picked (and again only when a plate has moved since); empty with no screw raised.
    /// </summary>
    public IReadOnlyList<BoardScrewHole> LegalTargets => CurrentScrew != null && legalFor == CurrentScrew ? legalTargets : Array.Empty<BoardScrewHole>();

    /// <summary>Goes up whenever <see cref="LegalTargets"/> is worked out anew or emptied.</summary>
    public int LegalTargetsVersion { get; private set; }

    /// <summary>Works out the legal targets of <paramref name="screw"/> over every hole of its board.</summary>
    public void FindLegalTargets(Screw screw)
    {
        legalTargets.Clear();
        legalFor = screw;
        sinceCheck = 0;
        LegalTargetsVersion++;
        var board = screw.GetComponentInParent<ScrewBoard>();
        if (board == null) return;
        boardSignature = Signature(board);
        AddLegal(board.boardScrewHoles, screw);
        AddLegal(board.adScrewHoles, screw);
    }

    private void AddLegal(List<BoardScrewHole> holes, Screw screw)
    {
        foreach (var h in holes)
        {
            if (!h.Live() || !h.gameObject.activeInHierarchy || h.hasCrew || h.isLocked || h.isLockAll) continue;
            if (Judge(h, screw, probeFound, out var target) == PinVerdict.Legal && target == h) legalTargets.Add(h);
        }
        probeFound.Clear();
    }

    private void ClearLegalTargets()
    {
        if (legalFor == null && legalTargets.Count == 0) return;
        legalTargets.Clear();
        legalFor = null;
        LegalTargetsVersion++;
    }

    // A plate that moved (swung, fell, was blasted) or a hole that opened can change the answer: the
    // board is looked at a few times a second while a screw is raised and the targets worked out again
    // when it changed.
    private void RefreshLegalTargetsIfMoved()
    {
        var screw = CurrentScrew;
        if (screw == null)
        {
            if (legalFor != null) ClearLegalTargets();
            return;
        }
        if (legalFor != screw) { FindLegalTargets(screw); return; }
        sinceCheck += Time.unscaledDeltaTime;
        if (sinceCheck < TargetRecheckSeconds) return;
        sinceCheck = 0;
        var board = screw.GetComponentInParent<ScrewBoard>();
        if (board != null && Signature(board) != boardSignature) FindLegalTargets(screw);
    }

    /// <summary>A number that changes when a plate moves or turns, a plate leaves, or a hole's lock or screw changes.</summary>
    private static double Signature(ScrewBoard board)
    {
        double sum = 0;
        int k = 1;
        foreach (var p in board.plates)
        {
            k++;
            if (!p.Live()) continue;
            var at = p.transform.position;
            sum += k * (MathF.Round(at.X * 50f) + 3f * MathF.Round(at.Y * 50f) + 7f * MathF.Round(p.transform.rotationZ * 2f));
        }
        foreach (var h in board.boardScrewHoles) { k++; if (h.Live()) sum += k * ((h.hasCrew ? 1 : 0) + (h.isLocked ? 2 : 0) + (h.adsLocked ? 4 : 0)); }
        foreach (var h in board.adScrewHoles) { k++; if (h.Live()) sum += k * ((h.hasCrew ? 1 : 0) + (h.gameObject.activeSelf ? 8 : 0) + (h.adsLocked ? 4 : 0)); }
        return sum;
    }

    // ---- refusals ----

    /// <summary>
    /// A tap the rules refuse: the board stays as it is; the tapped hole's lock (or ad icon) shakes when
    /// it shows one, else the raised bolt does, and a small mark appears at the tap.
    /// </summary>
    private void Refuse(Screw? raised, BoardScrewHole? at)
    {
        var feedback = BoardFeedback.instance;
        if (feedback == null) return;
        // With a booster selected the tap is the booster's (the rules still see it; it is not a refusal to show).
        if (ItemManager.Instance is { isActiveItem: true }) return;
        Shaker? icon = null;
        if (at != null)
        {
            if (at.lockObj.Live() && at.lockObj.activeInHierarchy) icon = at.lockObj.GetComponent<Shaker>();
            else if (at.adIcon.Live() && at.adIcon.activeInHierarchy) icon = at.adIcon.GetComponent<Shaker>();
        }
        feedback.Refused(tapPoint, icon == null && raised.Live() ? raised.boltsController?.look : null, icon);
    }

    // The screw the pointer's last click drove into a hole (or put back into its own). The next clicks
    // of the same double click land on it: they must not lift it straight out again.
    private Screw? drivenByClick;

    public void OnTap()
    {
        if (TorvikManager.Instance.gameState != TypeManager.GameState.Playing) return;
        var cam = mainCamera ? mainCamera : Camera.main;
        if (!cam.Live()) return;
        var w = cam.ScreenToWorldPoint(Input.mousePosition);
        tapPoint = new Vector2(w.X, w.Y);
        ForgetScrewOutOfPlay();
        // The window counts the clicks of a double click (within the desktop's double-click time, at
        // nearly the same spot); a click that starts a new count is a fresh one.
        bool sameDoubleClick = Input.mouseClickCount > 1;
        if (!sameDoubleClick) drivenByClick = null;
        if (!currentScrew)
        {
            if (drivenByClick != null && ScrewOf(Physics2D.OverlapPoint(tapPoint, Config.Screw.InputPlayerMask)) == drivenByClick) return;
            Pick();
            return;
        }
        var moving = currentScrew;
        Pin();
        if (currentScrew == null && moving.Live() && moving.BoardScrewHole) drivenByClick = moving;
    }

    /// <summary>Taps at a world point directly (tools and the autoplayer).</summary>
    public void TapAt(Vector2 world)
    {
        if (TorvikManager.Instance.gameState != TypeManager.GameState.Playing) return;
        tapPoint = world;
        ForgetScrewOutOfPlay();
        if (!currentScrew) Pick();
        else Pin();
    }

    // A blast can give back the selected screw while its bolt is up (the press that selects a
    // booster's target also picks the screw under it): that screw has no board hole any more and
    // is about to be hidden, so it is no longer selected and the next tap picks afresh.
    private void ForgetScrewOutOfPlay()
    {
        if (currentScrew.Live() && !currentScrew.BoardScrewHole) currentScrew = null;
        if (currentScrew == null || !currentScrew.Live()) ClearLegalTargets();
    }

    public void Pick()
    {
        var col = Physics2D.OverlapPoint(tapPoint, Config.Screw.InputPlayerMask);
        if (col == null)
        {
            RequestAdHoleUnderTap();
            return;
        }
        var screw = ScrewOf(col);
        if (screw == null) return;
        var b = screw.BoardScrewHole;
        // A screw out of play (no board hole) cannot be picked.
        if (!b.Live()) return;
        if (b.isLocked || b.isLockAll)
        {
            Refuse(null, b);
            return;
        }
        currentScrew = screw;
        screw.PlayAnimUnPin();
        FindLegalTargets(screw);
    }

    /// <summary>The screw whose tap collider this is, if any.</summary>
    private static Screw? ScrewOf(Collider2D? tapCollider)
    {
        var parent = tapCollider != null ? tapCollider.transform.parent : null;
        return parent != null ? parent.gameObject.GetComponent<Screw>() : null;
    }

    /// <summary>The pin rule for the selected screw at the tapped board hole.</summary>
    public void Pin()
    {
        hits.Clear();
        Physics2D.OverlapPointNonAlloc(tapPoint, hits, Config.Screw.HoleLayerMask);
        BoardScrewHole? tapped = null;
        foreach (var c in hits)
        {
            tapped = c.GetComponent<BoardScrewHole>();
            if (tapped != null) break;
        }
        if (tapped == null) return;
        if (tapped.isLockAll || tapped.isLocked)
        {
            // The selected screw's own hole is locked only when a lock closed under it: it stays raised.
            if (currentScrew.Live() && currentScrew.BoardScrewHole != tapped) Refuse(currentScrew, tapped);
            return;
        }
        TryPinAt(tapped, fromReward: false);
    }

    /// <summary>The plate holes a pin query finds; handed to the screw when the move happens.</summary>
    private List<PlateScrewHole> spareFound = new(BoardView.MaxHoles);
    /// <summary>The plate holes met while the legal targets are worked out (never handed on).</summary>
    private readonly List<PlateScrewHole> probeFound = new(BoardView.MaxHoles);

    /// <summary>What the pin rule makes of the selected screw at a board hole.</summary>
    public enum PinVerdict
    {
        /// <summary>The query met no board hole.</summary>
        NoHole,
        /// <summary>The selected screw's own hole: it goes back in.</summary>
        OwnHole,
        /// <summary>Another screw's hole: that screw is picked instead.</summary>
        Occupied,
        Legal,
        /// <summary>Legal but for the ad lock: a rewarded video can open it.</summary>
        AdLocked,
        /// <summary>A plate over the spot has no hole there (or none close enough), or the hole is locked.</summary>
        Refused,
    }

    /// <summary>
    /// The pin rule for <paramref name="screw"/> at board hole <paramref name="tapped"/>. A circle query
    /// at the hole's centre (radius <see cref="BoardMetrics.ProbeRadius"/> times the hole's x scale) meets
    /// board holes, plate holes and plates. The move is legal when every plate met brings a hole of its
    /// own (holes met equal plates met plus the target), each of those plate holes lies on the spot
    /// (<see cref="BoardMetrics.WithinPin"/>), and the target has no lock of any kind. Meeting the
    /// screw's own hole or an occupied one ends the walk there. <paramref name="found"/> receives the
    /// plate holes met; <paramref name="target"/> the board hole the verdict is about.
    /// </summary>
    public PinVerdict Judge(BoardScrewHole tapped, Screw screw, List<PlateScrewHole> found, out BoardScrewHole? target)
    {
        target = null;
        found.Clear();
        var centre3 = tapped.transform.position;
        var centre = new Vector2(centre3.X, centre3.Y);
        float radius = BoardMetrics.ProbeRadius * tapped.transform.lossyScale.X;

        hits.Clear();
        Physics2D.OverlapCircleNonAlloc(centre, radius, hits);
        int holeCount = 0, plateCount = 0;
        foreach (var c in hits)
        {
            var go = c.gameObject;
            var ihole = go.GetComponent<IHole>();
            if (ihole != null)
            {
                if (ihole is BoardScrewHole b)
                {
                    target = b;
                    if (screw.BoardScrewHole == b) return PinVerdict.OwnHole;
                    if (b.hasCrew) return PinVerdict.Occupied;
                    holeCount++;
                }
                else if (ihole is PlateScrewHole ph)
                {
                    found.Add(ph);
                    holeCount++;
                }
            }
            else if (go.GetComponent<Plate>() != null)
            {
                plateCount++;
            }
        }
        if (target == null) return PinVerdict.NoHole;

        bool fits = holeCount == plateCount + 1;
        if (fits)
        {
            var spot = target.transform.position;
            foreach (var ph in found)
            {
                var p = ph.transform.position;
                if (!BoardMetrics.WithinPin(new Vector2(p.X, p.Y), new Vector2(spot.X, spot.Y)))
                {
                    fits = false;
                    break;
                }
            }
        }
        if (fits && !target.isLockAll && !target.adsLocked && !target.isLocked) return PinVerdict.Legal;
        if (target.adsLocked) return PinVerdict.AdLocked;
        return PinVerdict.Refused;
    }

    /// <summary>
    /// The pin rule at a tapped board hole, acted on: a legal move re-seats the screw; the screw's own
    /// hole puts it back; an occupied hole picks that hole's screw instead; an ad-locked target asks for
    /// the video that opens it; anything else is refused, and the refusal is shown.
    /// </summary>
    private void TryPinAt(BoardScrewHole tapped, bool fromReward)
    {
        var screw = currentScrew;
        if (!screw.Live() || !screw.BoardScrewHole) return;
        var found = spareFound;
        switch (Judge(tapped, screw, found, out var target))
        {
            case PinVerdict.OwnHole:
                if (!target!.isLockAll)
                {
                    screw.PlayAnimPin();
                    currentScrew = null;
                    ClearLegalTargets();
                }
                return;
            case PinVerdict.Occupied:
                if (!fromReward) RePick(screw);
                return;
            case PinVerdict.Legal:
            {
                var previous = screw.PlateScrewHoles;
                OnPin(target!, found);
                // The screw keeps the list it was pinned through; its former one, emptied when it came
                // out, holds the next query's plate holes.
                if (screw.PlateScrewHoles == found) spareFound = previous != found ? previous : new List<PlateScrewHole>();
                return;
            }
            case PinVerdict.AdLocked:
                if (!fromReward) RequestHole(target!, screw);
                return;
            case PinVerdict.Refused:
                if (!fromReward) Refuse(screw, target);
                return;
        }
    }

    /// <summary>Runs the re-seat of the selected screw into <paramref name="target"/> through the plate holes found there.</summary>
    public void OnPin(BoardScrewHole target, List<PlateScrewHole> found)
    {
        var s = currentScrew;
        if (!s.Live()) return;
        var history = MoveHistory.instance;
        var board = Autoplayer.CurrentBoard();
        if (history != null && board != null) history.Record(board, s, target);
        s.UnPin(false);
        s.Pin(target, found);
        s.PlayAnimPin();
        target.Pin(s);
        foreach (var h in found) h.Pin(s);
        currentScrew = null;
        ClearLegalTargets();
    }

    /// <summary>Lets go of the selected screw, if any: its bolt goes back in, and nothing moves.</summary>
    public void CancelSelection()
    {
        var s = currentScrew;
        currentScrew = null;
        if (s.Live()) s.PlayAnimPin();
    }

    /// <summary>Another screw's occupied hole was tapped: select the screw under the tap instead.</summary>
    public void RePick(Screw lastPickScrew)
    {
        currentScrew = null;
        ClearLegalTargets();
        Pick();
        // No bolt stays raised without a selection: the previous one goes back in either way.
        if (lastPickScrew && currentScrew != lastPickScrew) lastPickScrew.PlayAnimPin();
    }

    // ---- the ad-locked hole: a tap asks for its rewarded video, the reward opens it ----

    /// <summary>With nothing under the tap to pick: each ad-locked board hole there asks for its rewarded video.</summary>
    private void RequestAdHoleUnderTap()
    {
        hits.Clear();
        Physics2D.OverlapPointNonAlloc(tapPoint, hits, Config.Screw.HoleLayerMask);
        foreach (var c in hits)
        {
            var b = c.GetComponent<BoardScrewHole>();
            if (b != null && b.adsLocked) RequestHole(b, raised: null);
        }
    }

    // A move that waits on the reward of its ad-locked target.
    private Screw? waitingScrew;
    private BoardScrewHole? waitingTarget;

    /// <summary>
    /// Asks for the rewarded video that opens <paramref name="b"/>: it becomes the requested hole, and
    /// the request the pending one (the continue's and the skip's are dropped). A tap with a screw
    /// raised keeps it raised and its move waits on the reward; when no video can be shown now that tap
    /// is refused like any other (the request still waits for the next reward).
    /// </summary>
    private void RequestHole(BoardScrewHole b, Screw? raised)
    {
        hole = b;
        waitingScrew = raised;
        waitingTarget = raised != null ? b : null;
        PendingReward.Of(engine).Ask(new RewardRequest(RewardFor.Hole, this, holereward, raised != null ? () => Refuse(raised, b) : null));
    }

    /// <summary>The reward for the requested hole: it opens (its ad lock, and the key lock with it), then a move that waited on it is made if still legal.</summary>
    public void holereward()
    {
        if (!hole.Live()) return;
        MoveHistory.Forget();
        hole.UnlockAds();
        if (waitingTarget != hole) return;
        var screw = waitingScrew;
        waitingScrew = null;
        waitingTarget = null;
        if (screw.Live() && currentScrew == screw && TorvikManager.Instance.gameState == TypeManager.GameState.Playing)
            TryPinAt(hole, fromReward: true);
    }
}
