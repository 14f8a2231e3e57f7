using System.Numerics;
using Torvik.Platform;

namespace Torvik;

/// <summary>
/// Asks for the rewarded video that opens an ad-locked hole. The input has already recorded the hole
/// and set its own request flag; the requester clears the other features' flags and asks the ads.
/// </summary>
public interface IHoleVideoRequester
{
    void RequestHoleReward(ScrewPlayerInput input, BoardScrewHole hole);
}

/// <summary>The game's requester: the other two reward flags are cleared and a rewarded video is asked for.</summary>
public sealed class RoutedHoleVideoRequester : IHoleVideoRequester
{
    public void RequestHoleReward(ScrewPlayerInput input, BoardScrewHole hole) => RewardRouting.RequestedHole();
}

/// <summary>
/// Turns taps into moves. With nothing selected a tap on a screw picks it (its bolt lifts); with a
/// screw selected a tap on a board hole runs the pin rule: legal only when every plate covering
/// that spot has a hole right there (within 0.05). Acts only while the game is Playing.
///
/// Queries return colliders higher layer first, then in creation order; the level builder creates
/// board holes, then each plate with its holes, then screws, so a walk meets plates top layer first.
/// </summary>
public partial class ScrewPlayerInput : Behaviour, IHoleRewardRequester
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

    /// <summary>Where this input's hole requests go: the reward routing unless something else is given.</summary>
    public IHoleVideoRequester rewardRequester { get; set; } = new RoutedHoleVideoRequester();

    public Camera? mainCamera;
    private Screw? currentScrew;

    /// <summary>The ad-locked hole whose rewarded video was last requested, and whether that request is pending.</summary>
    public BoardScrewHole? hole;
    public bool holebool;

    // How the reward routing sees the input: its flag, its grant and the hole it asked for.
    bool IRewardRequester.rewardRequested { get => holebool; set => holebool = value; }
    void IRewardRequester.GrantReward() => holereward();
    IAdLockedHole? IHoleRewardRequester.hole { get => hole; set => hole = value as BoardScrewHole; }

    // A move that waits on the reward of its ad-locked target.
    private BoardScrewHole? pendingTarget;
    private Action<bool>? pendingCallback;

    private Vector2 tapPoint;
    private readonly List<Collider2D> hits = new();

    /// <summary>The selected screw; a destroyed one, or one that has left play, counts as none.</summary>
    public Screw? CurrentScrew => currentScrew.Live() && currentScrew.BoardScrewHole ? currentScrew : null;

    protected override void Awake() => engine.Handles.Set(this);

    protected override void OnDestroy() => engine.Handles.Release(this);

    protected override void Update()
    {
        if (Input.GetMouseButtonDown(0) && canInput) OnTap();
    }

    public void OnTap()
    {
        if (TorvikManager.Instance.gameState != TypeManager.GameState.Playing) return;
        var cam = mainCamera ? mainCamera : Camera.main;
        if (!cam.Live()) return;
        var w = cam.ScreenToWorldPoint(Input.mousePosition);
        tapPoint = new Vector2(w.X, w.Y);
        ForgetScrewOutOfPlay();
        if (!currentScrew) Pick();
        else Pin();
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
    }

    public void Pick()
    {
        var col = Physics2D.OverlapPoint(tapPoint, Config.Screw.InputPlayerMask);
        if (col == null)
        {
            RequestAdHoleUnderTap();
            return;
        }
        var parent = col.transform.parent;
        var screw = parent != null ? parent.gameObject.GetComponent<Screw>() : null;
        if (screw == null) return;
        var b = screw.BoardScrewHole;
        // A screw out of play (no board hole) cannot be picked.
        if (!b.Live() || b.isLocked || b.isLockAll) return;
        currentScrew = screw;
        screw.PlayAnimUnPin();
    }

    /// <summary>With nothing under the tap to pick: an ad-locked board hole there asks for its rewarded video.</summary>
    private void RequestAdHoleUnderTap()
    {
        hits.Clear();
        Physics2D.OverlapPointNonAlloc(tapPoint, hits, Config.Screw.HoleLayerMask);
        foreach (var c in hits)
        {
            var b = c.GetComponent<BoardScrewHole>();
            if (b == null || !b.adsLocked) continue;
            RequestHole(b);
        }
    }

    private void RequestHole(BoardScrewHole b)
    {
        hole = b;
        holebool = true;
        rewardRequester.RequestHoleReward(this, b);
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
        if (tapped == null || tapped.isLockAll || tapped.isLocked) return;
        TryPinAt(tapped, fromReward: false);
    }

    /// <summary>The plate holes a pin query finds; handed to the screw when the move happens.</summary>
    private List<PlateScrewHole> spareFound = new();

    /// <summary>
    /// The pin rule at a tapped board hole. A circle query at the hole's centre (radius
    /// <see cref="BoardMetrics.ProbeRadius"/> times the hole's x scale) meets board holes, plate holes
    /// and plates. The move is legal when every plate met brings a hole of its own (holes met equal
    /// plates met plus the target), each of those plate holes lies on the spot
    /// (<see cref="BoardMetrics.WithinPin"/>), and the target has no lock of any kind. Meeting the
    /// selected screw's own hole puts the screw back; meeting an occupied hole picks that hole's screw
    /// instead; an ad-locked target that fails asks for the video that opens it.
    /// </summary>
    private void TryPinAt(BoardScrewHole tapped, bool fromReward)
    {
        var screw = currentScrew;
        if (!screw.Live() || !screw.BoardScrewHole) return;
        var centre3 = tapped.transform.position;
        var centre = new Vector2(centre3.X, centre3.Y);
        float radius = BoardMetrics.ProbeRadius * tapped.transform.lossyScale.X;

        hits.Clear();
        Physics2D.OverlapCircleNonAlloc(centre, radius, hits);
        var found = spareFound;
        found.Clear();
        BoardScrewHole? target = null;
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
                    if (screw.BoardScrewHole == b)
                    {
                        if (!b.isLockAll)
                        {
                            screw.PlayAnimPin();
                            currentScrew = null;
                        }
                        return;
                    }
                    if (b.hasCrew)
                    {
                        if (!fromReward) RePick(screw);
                        return;
                    }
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
        if (target == null) return;

        bool legal = holeCount == plateCount + 1 && !target.isLockAll && !target.adsLocked && !target.isLocked;
        if (legal)
        {
            var spot = target.transform.position;
            foreach (var ph in found)
            {
                var p = ph.transform.position;
                if (!BoardMetrics.WithinPin(new Vector2(p.X, p.Y), new Vector2(spot.X, spot.Y)))
                {
                    legal = false;
                    break;
                }
            }
        }
        if (legal)
        {
            var previous = screw.PlateScrewHoles;
            OnPin(target, found);
            // The screw keeps the list it was pinned through; its former one, emptied when it came
            // out, holds the next query's plate holes.
            if (screw.PlateScrewHoles == found) spareFound = previous != found ? previous : new List<PlateScrewHole>();
            return;
        }
        if (target.adsLocked && !fromReward)
        {
            var t = target;
            UnlockHole(t, ok => { if (ok) CompletePendingMove(t, screw); });
        }
    }

    /// <summary>Runs the re-seat of the selected screw into <paramref name="target"/> through the plate holes found there.</summary>
    public void OnPin(BoardScrewHole target, List<PlateScrewHole> found)
    {
        var s = currentScrew;
        if (!s.Live()) return;
        s.UnPin(false);
        s.Pin(target, found);
        s.PlayAnimPin();
        target.Pin(s);
        foreach (var h in found) h.Pin(s);
        currentScrew = null;
    }

    /// <summary>Another screw's occupied hole was tapped: select the screw under the tap instead.</summary>
    public void RePick(Screw lastPickScrew)
    {
        currentScrew = null;
        Pick();
        // No bolt stays raised without a selection: the previous one goes back in either way.
        if (lastPickScrew && currentScrew != lastPickScrew) lastPickScrew.PlayAnimPin();
    }

    /// <summary>
    /// A pin attempt on an ad-locked hole: asks for the rewarded video that opens it, as a tap on the
    /// hole with nothing selected does, and keeps the screw selected. When the reward opens the hole,
    /// <paramref name="cb"/> is called with true and completes the move if it is still legal.
    /// </summary>
    public void UnlockHole(BoardScrewHole screwHole, Action<bool> cb)
    {
        if (!screwHole) return;
        pendingTarget = screwHole;
        pendingCallback = cb;
        RequestHole(screwHole);
    }

    /// <summary>The reward for the requested hole: open it, then finish a move that waited on it.</summary>
    public void holereward()
    {
        if (!hole.Live()) return;
        hole.UnlockAds();
        if (pendingTarget == hole && pendingCallback != null)
        {
            var cb = pendingCallback;
            pendingCallback = null;
            pendingTarget = null;
            cb(true);
        }
    }

    private void CompletePendingMove(BoardScrewHole target, Screw screw)
    {
        if (!target || !screw || currentScrew != screw) return;
        if (TorvikManager.Instance.gameState != TypeManager.GameState.Playing) return;
        TryPinAt(target, fromReward: true);
    }
}
