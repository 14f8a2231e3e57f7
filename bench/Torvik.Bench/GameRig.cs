using System.Numerics;
using Torvik.Platform;
using Torvik.Platform.Testing;

namespace Torvik.Bench;

/// <summary>What the board is doing during a frame.</summary>
public enum PlayState { Idle, Reseat, Swing }

/// <summary>
/// The gameplay scene on one level, headless, driven through a repeating cycle of play:
/// a board at rest (idle: no body awake), a screw picked and driven into a free hole by taps through the
/// player input (re-seat), then the plate it let go of swinging on its other screw (swing).
/// After the swing the level is reloaded and settled again, outside any measured frame.
/// </summary>
public sealed class GameRig
{
    public const int IdleFrames = 60;
    /// <summary>Frames between the tap that picks the screw and the tap on its new hole.</summary>
    public const int LiftFrames = 20;
    /// <summary>Frames after the second tap that still count as the re-seat (the bolt goes back in).</summary>
    public const int SeatFrames = 30;
    public const int SwingFrames = 120;
    /// <summary>
    /// At most this many frames for a loaded level to come to rest. A plate left hanging on one
    /// screw off its balance can swing for two minutes of game time before the physics lets it
    /// sleep; an idle frame is one in which nothing moves.
    /// </summary>
    private const int MaxSettleFrames = 12000;

    public Simulation Sim { get; }
    public Engine Engine => Sim.Engine;
    public int Level { get; }
    public ScrewBoard Board { get; private set; } = null!;

    // The move the cycle makes, by names that survive a reload.
    private readonly string screwName, targetName, plateName;
    private int frameInCycle;

    public int CycleLength => IdleFrames + LiftFrames + SeatFrames + SwingFrames;

    private GameRig(Simulation sim, int level, string screw, string target, string plate)
    {
        Sim = sim;
        Level = level;
        screwName = screw;
        targetName = target;
        plateName = plate;
    }

    public string MoveDescription => $"{screwName} -> {targetName}, {plateName} swings";

    /// <summary>Starts the gameplay scene on level <paramref name="level"/> and finds a re-seat that leaves a plate swinging.</summary>
    public static GameRig Open(int level, string contentRoot)
    {
        var sim = StartScene(level, contentRoot);
        var move = FindSwingMove(sim) ?? throw new InvalidOperationException($"level {level}: no re-seat leaves a plate hanging on one screw");
        var rig = new GameRig(sim, level, move.screw, move.target, move.plate);
        rig.Reset();
        rig.WarmUp();
        return rig;
    }

    /// <summary>
    /// Plays cycles for a while of wall time, so that the runtime has replaced the first quick
    /// compilation of the frame's code by the optimised one before anything is measured; then
    /// starts a fresh cycle.
    /// </summary>
    public void WarmUp(double seconds = 2)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        do { for (int f = 0; f < CycleLength; f++) Frame(); }
        while (clock.Elapsed.TotalSeconds < seconds);
        Reset();
    }

    /// <summary>Steps until no dynamic body is awake (or the cap is reached); returns the frames stepped.</summary>
    public static int Settle(Simulation sim)
    {
        int n = 0;
        while (n < MaxSettleFrames && AnyAwake(sim.Engine)) { sim.Step(); n++; }
        return n;
    }

    private static bool AnyAwake(Engine engine)
    {
        foreach (var b in engine.Physics.Simulation.BodyList)
            if (b.BodyType == nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic && b.Awake) return true;
        return false;
    }

    public static Simulation StartScene(int level, string contentRoot)
    {
        var sim = new Simulation(contentRoot, rethrow: false, layers: GameLayers.Table);
        DataManager.ResetCache();
        GameScenes.RegisterAll(sim.Engine);
        sim.Engine.Prefs.SetInt("keyIndexLevel_TR", level - 1);
        DeviceCards.MarkAllSeen(sim.Engine.Prefs);   // the board's own costs, without a first-time card
        sim.LoadScene(TorvikScene.Name);
        sim.Step();
        return sim;
    }

    public static ScrewBoard? CurrentBoard()
    {
        var root = TR_LevelController.instance?.CurrentLevel;
        return root ? root!.GetComponent<ScrewBoard>() : null;
    }

    /// <summary>The state of the frame that <see cref="Frame"/> runs next.</summary>
    public PlayState NextState => StateAt(frameInCycle);

    private PlayState StateAt(int f)
        => f < IdleFrames || f >= CycleLength ? PlayState.Idle
         : f < IdleFrames + LiftFrames + SeatFrames ? PlayState.Reseat
         : PlayState.Swing;

    /// <summary>Reloads the level and lets it settle; the next frame is the cycle's first.</summary>
    public void Reset()
    {
        TorvikManager.Instance.ReloadLevel();
        Sim.Step();
        Board = CurrentBoard() ?? throw new InvalidOperationException("the level did not load");
        Settle(Sim);
        frameInCycle = 0;
    }

    /// <summary>Runs frames, outside any measurement, until the next frame is in <paramref name="state"/>.</summary>
    public void SkipTo(PlayState state)
    {
        int guard = 0;
        PrepareNext();
        while (NextState != state && guard++ < 4 * CycleLength) { Frame(); PrepareNext(); }
    }

    /// <summary>After the swing the level reloads; call outside a measurement so the next frame starts the cycle.</summary>
    public void PrepareNext()
    {
        if (frameInCycle >= CycleLength) Reset();
    }

    /// <summary>One frame of the cycle: the taps of the move are given at their frames.</summary>
    public void Frame()
    {
        PrepareNext();
        SetTapsFor(frameInCycle);
        Engine.Frame(Sim.FrameTime);
        frameInCycle++;
    }

    /// <summary>For tools that run the frame's steps themselves: counts a frame as run.</summary>
    internal void Advance() => frameInCycle++;

    /// <summary>Gives the pointer input the cycle's frame <paramref name="f"/> expects.</summary>
    internal void SetTapsFor(int f)
    {
        var input = Engine.Input;
        if (f == IdleFrames) input.SetPointer(ScreenOf(Find<Screw>(Board.screws, screwName)), true);
        else if (f == IdleFrames + LiftFrames) input.SetPointer(ScreenOf(Find<BoardScrewHole>(Board.boardScrewHoles, targetName)), true);
        else if (f == IdleFrames + 1 || f == IdleFrames + LiftFrames + 1) input.SetPointer(input.PointerPosition, false);
    }

    /// <summary>Whether the cycle's move took: the screw sits in its new hole.</summary>
    public bool MoveTook()
    {
        var s = Find<Screw>(Board.screws, screwName);
        return s != null && s.BoardScrewHole != null && s.BoardScrewHole.name == targetName;
    }

    private static T? Find<T>(List<T> list, string name) where T : Component
    {
        foreach (var x in list) if (x && x.gameObject.name == name) return x;
        return null;
    }

    private static Vector2 ScreenOf(Component? c)
    {
        var cam = Camera.main!;
        var p = c != null ? c.transform.position : Vector3.Zero;
        var s = cam.WorldToScreenPoint(new Vector3(p.X, p.Y, 0));
        return new Vector2(s.X, s.Y);
    }

    // ---- choosing the move ----

    private static (string screw, string target, string plate)? FindSwingMove(Simulation sim)
    {
        var board = CurrentBoard();
        if (board == null) return null;
        Settle(sim);
        var candidates = new List<(string screw, string target, string plate)>();
        foreach (var plate in board.plates)
        {
            var holders = board.screws.Where(s => s.PlateScrewHoles.Any(h => h.Plate == plate)).ToList();
            if (holders.Count < 2) continue;
            foreach (var s in holders.Where(s => s.PlateScrewHoles.Count == 1))
                foreach (var h in board.boardScrewHoles.Where(h => !h.hasCrew && !h.isLocked && !h.isLockAll && !h.adsLocked && h.gameObject.activeInHierarchy))
                    candidates.Add((s.name, h.name, plate.name));
        }
        // Try each on a fresh copy of the level, through the game's own taps.
        foreach (var c in candidates.Take(40))
        {
            TorvikManager.Instance.ReloadLevel();
            sim.Step();
            var b = CurrentBoard()!;
            Settle(sim);
            var input = ScrewPlayerInput.instance!;
            var screw = b.screws.First(s => s.name == c.screw);
            var hole = b.boardScrewHoles.First(h => h.name == c.target);
            input.TapAt(Flat(screw.transform.position));
            sim.Step(LiftFrames);
            input.TapAt(Flat(hole.transform.position));
            sim.Step(SeatFrames);
            if (screw.BoardScrewHole == hole) return c;
        }
        return null;
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);
}
