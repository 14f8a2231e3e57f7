using System.Numerics;
using Torvik.Platform;
using Torvik.Platform.Testing;

namespace Torvik;

/// <summary>How the autoplayer plays and when it gives up.</summary>
public sealed class AutoplayOptions
{
    /// <summary>Give up after this many taps.</summary>
    public int maxTaps = 400;
    /// <summary>Give up after this much game time, in seconds.</summary>
    public float maxSeconds = 600f;
    /// <summary>May spend a screwdriver when no move is left (through the item manager's selection).</summary>
    public bool useBoosters;
    /// <summary>Longest wait for the board to settle after a move, in seconds.</summary>
    public float settleSeconds = 1.2f;
    public int plannerBudget = 40000;
    /// <summary>
    /// Game seconds from one tap to the next, for a quick player: 0 (the usual) lets the board settle
    /// after every move and lets a saw finish its cut; above 0 the taps follow one another at that pace,
    /// and the only wait is for a target hole the pin rule refuses for now (a plate passing over it).
    /// </summary>
    public float tapEvery;
    /// <summary>Stops the play at its next step when cancelled (a hint nobody waits for any more).</summary>
    public CancellationToken cancel;
}

/// <summary>How a played level ended.</summary>
public sealed record AutoplayResult(bool won, int taps, float seconds, int boosterUses, int moves, string reason)
{
    /// <summary>What the level's devices did during the play.</summary>
    public DeviceTally devices { get; init; }
    /// <summary>The moves made, in order: the hole each screw came from and the hole it went to.</summary>
    public IReadOnlyList<(BoardScrewHole from, BoardScrewHole to)> line { get; init; } = Array.Empty<(BoardScrewHole, BoardScrewHole)>();
    /// <summary>For each move of <see cref="line"/>, where every screw of the board sat just before it (in the board's order; none for a screw out of play).</summary>
    public IReadOnlyList<BoardScrewHole?[]> seatsBefore { get; init; } = Array.Empty<BoardScrewHole?[]>();
}

/// <summary>
/// The level's devices and how many of them went off, as the board shows them at the end: a plate
/// bomb that went off and a used key are gone, a saw that cut has lost its blade, and an ad-locked
/// hole still shows its ad icon. A plate a bomb blasted falls through everything (it has become a trigger).
/// </summary>
public readonly record struct DeviceTally(int bombs, int bombsGoneOff, int keys, int keysUsed, int saws, int sawsCut, int adHoles, int adHolesOpened)
{
    /// <summary>Plates blasted by a bomb (a plate bomb's or the booster's).</summary>
    public int platesBlasted { get; init; }

    public static DeviceTally Of(ScrewBoard? board)
    {
        if (!board.Live()) return default;
        var bombs = board.GetComponentsInChildren<Bomb>(true);
        var keys = board.GetComponentsInChildren<ItemKey>(true);
        var saws = board.GetComponentsInChildren<SawController>(true);
        var holes = board.GetComponentsInChildren<BoardScrewHole>(true);
        var ad = holes.Where(h => h.adIcon != null).ToList();
        return new DeviceTally(
            bombs.Length, bombs.Count(b => !b.gameObject.activeSelf),
            keys.Length, keys.Count(k => !k.gameObject.activeSelf),
            saws.Length, saws.Count(s => s.saw == null || !s.saw.activeSelf),
            ad.Count, ad.Count(h => !h.adsLocked))
        {
            platesBlasted = board.GetComponentsInChildren<Plate>(true).Count(p => p.Collider is { isTrigger: true }),
        };
    }
}

/// <summary>
/// Plays the level in play the way a player does: it reads the board (<see cref="BoardView"/>),
/// plans with <see cref="MovePlanner"/>, and taps at screen points that the camera converts from the
/// world points of the screw and of the target hole, so every move goes through the player input
/// and its pin rule. Between moves it lets the plates settle; before tapping a target it waits
/// until the pin rule accepts it there (a swinging plate may be passing over it). With
/// <see cref="AutoplayOptions.tapEvery"/> set it plays as a quick player does instead, one tap after
/// another at that pace whatever the plates are doing.
/// </summary>
public sealed class Autoplayer
{
    private readonly Simulation sim;
    private readonly AutoplayOptions options;
    private readonly MovePlanner planner;
    /// <summary>The planner that also counts the screws holding plates: for boards where no plate can be freed within the budget.</summary>
    private readonly MovePlanner holdPlanner;
    /// <summary>While set, the plates on the board when the hold planner took over: it plans until one of them is off.</summary>
    private int holdUntilBelow = -1;
    private int taps;
    private int boosterUses;
    private int moves;
    private readonly double startTime;
    private readonly List<(BoardScrewHole from, BoardScrewHole to)> line = new();
    private readonly List<BoardScrewHole?[]> seatsBefore = new();
    private double lastTap = double.NegativeInfinity;
    private readonly Dictionary<(ulong, ulong), int> visits = new();
    private readonly HashSet<(ulong, ulong, int, int)> failed = new();
    /// <summary>A bit per visited state (by a hash of it): the planner asks about every state it reaches, and nearly none was visited.</summary>
    private readonly ulong[] visitMarks = new ulong[64];

    public Autoplayer(Simulation sim, AutoplayOptions? options = null)
    {
        this.sim = sim;
        this.options = options ?? new AutoplayOptions();
        planner = new MovePlanner { nodeBudget = this.options.plannerBudget };
        holdPlanner = new MovePlanner { nodeBudget = this.options.plannerBudget, holdWeight = 1f };
        startTime = sim.Engine.Time.time;
    }

    private float Elapsed => (float)(sim.Engine.Time.time - startTime);
    private bool Quick => options.tapEvery > 0;
    /// <summary>Longest a quick player stands with no move to make before giving up.</summary>
    private const float QuickIdleSeconds = 12f;
    private static bool Won => TorvikManager.Instance.gameState == TypeManager.GameState.Win;

    public static ScrewBoard? CurrentBoard()
    {
        var root = TR_LevelController.instance?.CurrentLevel;
        return root.Live() ? root.GetComponent<ScrewBoard>() : SceneObject.FindObjectOfType<ScrewBoard>();
    }

    /// <summary>Plays until the level is won or a bound is reached.</summary>
    public AutoplayResult Play()
    {
        int idle = 0;
        float idleSeconds = 0;
        while (true)
        {
            if (Won) return Done(true, "won");
            if (options.cancel.IsCancellationRequested) return Done(false, "cancelled");
            if (taps >= options.maxTaps) return Done(false, "tap bound reached");
            if (Elapsed >= options.maxSeconds) return Done(false, "time bound reached");

            var view = BoardView.Read(CurrentBoard());
            if (view == null) return Done(false, "no board");
            if (view.SawAtWork && !Quick)
            {
                // A blade is on its way or nothing covers it any more: let it finish its cut first.
                WaitFor(() => Won || !BoardView.SawsAtWork(CurrentBoard()), SawWaitSeconds);
                Settle();
                continue;
            }
            if (view.Freeable == 0)
            {
                // Everything is loose or held by devices: wait for the plates to leave the board (and
                // for a saw that a quick player left at work to finish first).
                if (WaitFor(() => Won, view.saws.Count > 0 ? SawWaitSeconds + 4f : 4f)) continue;
                if (!UseBooster(view)) return Done(false, "plates left that no screw holds");
                continue;
            }

            var key = (view.occupied, view.Standing);
            visits[key] = visits.GetValueOrDefault(key) + 1;
            int mark = VisitMark(key.occupied, key.Item2);
            visitMarks[mark >> 6] |= 1UL << mark;
            int platesNow = BitOperations.PopCount(view.Standing);
            if (holdUntilBelow >= 0 && platesNow < holdUntilBelow) holdUntilBelow = -1;
            Func<PlannedMove, bool> banned = m => failed.Contains((key.occupied, key.Item2, m.from, m.to));
            var plan = (holdUntilBelow >= 0 ? holdPlanner : planner).Search(view, Penalty, banned);
            if (plan.moves.Count == 0 && holdUntilBelow < 0 && idle >= 3)
            {
                // No plate can be freed within the budget: take screws off plates, a few moves at a time.
                holdUntilBelow = platesNow;
                plan = holdPlanner.Search(view, Penalty, banned);
            }
            if (plan.moves.Count == 0)
            {
                if (Quick && idleSeconds < QuickIdleSeconds)
                {
                    // Plates on their way, a saw at work: a quick player waits for a move to open up.
                    Wait(options.tapEvery);
                    idleSeconds += options.tapEvery;
                    continue;
                }
                if (++idle <= 3) { Wait(0.5f); continue; }
                if (UseBooster(view)) { idle = 0; continue; }
                return Done(false, "no legal move");
            }
            idle = 0;
            idleSeconds = 0;
            var move = plan.moves[0];
            if (!Execute(view, move)) failed.Add((key.occupied, key.Item2, move.from, move.to));
            if (!Quick) Settle();
        }
    }

    /// <summary>The planner's extra cost for a state already stood in: a few moves for each visit, so it does not go round in circles.</summary>
    private float Penalty(ulong occupied, ulong plates)
    {
        int mark = VisitMark(occupied, plates);
        if ((visitMarks[mark >> 6] & 1UL << mark) == 0) return 0f;
        return visits.TryGetValue((occupied, plates), out int n) ? 4f * n : 0f;
    }

    private static int VisitMark(ulong occupied, ulong plates) => (int)((occupied * 0x9E3779B97F4A7C15UL ^ plates) * 0xBF58476D1CE4E5B9UL >> 52);

    /// <summary>Longest wait for a saw: its next cover check, the approach and the cut, with room to spare.</summary>
    public const float SawWaitSeconds = SawController.CheckInterval + SawController.ApproachSeconds + SawController.CutSeconds + 1f;

    private AutoplayResult Done(bool won, string reason) => new(won, taps, Elapsed, boosterUses, moves, reason) { devices = DeviceTally.Of(CurrentBoard()), line = line.ToArray(), seatsBefore = seatsBefore.ToArray() };

    private bool Execute(BoardView view, PlannedMove move)
    {
        var screw = view.screwIn[move.from];
        var target = view.holes[move.to];
        if (!screw.Live() || !target) return false;
        var input = ScrewPlayerInput.instance;
        if (input == null) return false;

        var seats = Seats();
        Tap(BoardView.Flat(screw.transform.position));
        if (input.CurrentScrew != screw) return false;
        if (!WaitFor(() => BoardView.PinRuleAcceptsNow(target), 1.5f))
        {
            // Put it back: a tap on its own hole lowers the bolt.
            Tap(view.holePositions[move.from]);
            return false;
        }
        Tap(BoardView.Flat(target.transform.position));
        if (input.CurrentScrew == screw)
        {
            Tap(view.holePositions[move.from]);
            return false;
        }
        moves++;
        line.Add((view.holes[move.from], target));
        seatsBefore.Add(seats);
        return true;
    }

    private static BoardScrewHole?[] Seats()
    {
        var board = CurrentBoard();
        if (!board.Live()) return Array.Empty<BoardScrewHole?>();
        return board.screws.Select(s => s.Live() && s.gameObject.activeSelf ? s.BoardScrewHole : null).ToArray();
    }

    /// <summary>Spends a screwdriver on the screw that holds the most plates, when allowed and owned.</summary>
    private bool UseBooster(BoardView view)
    {
        if (!options.useBoosters) return false;
        var manager = ItemManager.Instance;
        if (manager == null || manager.ItemCount(Item.ItemType.Screwdrivers) <= 0) return false;
        int bestHole = -1, bestCount = 0;
        for (int h = 0; h < view.holes.Count; h++)
        {
            if ((view.occupied >> h & 1) == 0) continue;
            int n = 0;
            for (int p = 0; p < view.plates.Count; p++) if ((view.aligned[p] >> h & 1) != 0) n++;
            if (n > bestCount) { bestCount = n; bestHole = h; }
        }
        if (bestHole < 0) return false;
        manager.SelectItem(Item.ItemType.Screwdrivers);
        int before = manager.ItemCount(Item.ItemType.Screwdrivers);
        Tap(view.holePositions[bestHole]);
        Settle();
        if (manager.ItemCount(Item.ItemType.Screwdrivers) < before) { boosterUses++; return true; }
        manager.UnSelectAllItem();
        return false;
    }

    private void Tap(Vector2 world)
    {
        var cam = Camera.main;
        if (cam == null) return;
        if (Quick)
        {
            double due = lastTap + options.tapEvery;
            while (sim.Engine.Time.time + 1e-6 < due) sim.Step();
            lastTap = sim.Engine.Time.time;
        }
        var screen = cam.WorldToScreenPoint(new Vector3(world, 0));
        sim.TapScreen(new Vector2(screen.X, screen.Y));
        taps++;
    }

    private void Wait(float seconds) => sim.Run(seconds);

    private bool WaitFor(Func<bool> condition, float seconds)
        => sim.RunUntil(condition, Math.Max(1, (int)MathF.Ceiling(seconds / sim.FrameTime)));

    /// <summary>Lets the board come to rest: plates that swing slow down, freed ones get going.</summary>
    private void Settle()
    {
        sim.Step(8);
        WaitFor(() => Won || Calm(), options.settleSeconds);
    }

    private static bool Calm()
    {
        var board = CurrentBoard();
        if (!board.Live()) return true;
        foreach (var p in board.plates)
        {
            if (!p || p.transform.position.Y < BoardMetrics.DropY) continue;
            var body = p.PlateBody;
            if (body == null) continue;
            if (MathF.Abs(body.angularVelocity) > 25f && body.velocity.Length() < 3f) return false;
        }
        return true;
    }
}
