using Torvik.Platform;

namespace Torvik;

/// <summary>
/// The moves of the level in play that can be taken back, newest last. Before each move the board is
/// taken whole: the physics (every body's pose, velocities and sleep, every joint, every contact) and
/// the board's own state (which hole each screw sits in and which plate holes it goes through, which
/// holes are taken, the plates still in play, the drop check's and the saws' clocks). An undo puts the
/// newest of them back: the screw returns to the hole it came from and the board is exactly as it was
/// just before the move, so what follows an undo is what followed then.
///
/// What the moves cannot take back clears the history: a booster used, a device going off (a key
/// opening its lock, a bomb's blast, a saw starting its cut), a reward that skips the level or opens a
/// hole, a new level. The rewarded continue changes nothing on the board and keeps it. The countdown
/// is not turned back. A blasted plate's spin is part of the physics' record and comes back with it;
/// a move made while a saw runs is not kept.
/// </summary>
public class MoveHistory : Behaviour
{
    /// <summary>The history of the loaded scene (the engine's handle); none in a scene without one.</summary>
    public static MoveHistory? instance => Handles.Current<MoveHistory>();

    /// <summary>The most moves kept; beyond it the oldest go.</summary>
    public const int MaxMoves = 300;

    /// <summary>One move that can be taken back: the screw, the hole it came from and the one it went to.</summary>
    public readonly record struct Entry(Screw screw, BoardScrewHole? from, BoardScrewHole to);

    // The board just before each move: the newest whole, the older ones as what they differ by.
    private readonly List<Entry> entries = new();
    private readonly PhysicsHistory physics = new();
    private readonly BoardHistory boards = new();
    private readonly List<SawController> saws = new();
    private ScrewBoard? owner;
    private TorvikManager? subscribed;

    /// <summary>Moves that can be taken back now, newest last.</summary>
    public IReadOnlyList<Entry> Moves => entries;

    /// <summary>Bumped by every move recorded, every undo and every clearing: whoever reads the board can tell it changed.</summary>
    public int version { get; private set; }

    protected override void Awake() => engine.Handles.Set(this);

    protected override void OnDestroy()
    {
        engine.Handles.Release(this);
    }

    protected override void OnEnable()
    {
        subscribed = TorvikManager.Exists() ? TorvikManager.Instance : null;
        if (subscribed.Live()) subscribed.actionLoadLevel.Add(Clear);
    }

    protected override void OnDisable()
    {
        if (subscribed != null) subscribed.actionLoadLevel.Remove(Clear);
        subscribed = null;
    }

    /// <summary>Clears the history of the current engine's scene, if it has one.</summary>
    public static void Forget()
    {
        var h = instance;
        if (h != null) h.Clear();
    }

    public void Clear()
    {
        entries.Clear();
        physics.Clear();
        boards.Clear();
        owner = null;
        version++;
    }


    /// <summary>Whether an undo would act now: a move to take back on the board in play, while playing and not paused.</summary>
    public bool CanUndo
    {
        get
        {
            if (entries.Count == 0 || !owner.Live()) return false;
            if (!TorvikManager.Exists()) return false;
            var m = TorvikManager.Instance;
            if (m.gameState != TypeManager.GameState.Playing || m.celebrating) return false;
            if (Time.timeScale <= 0f) return false;
            return owner == Autoplayer.CurrentBoard();
        }
    }

    /// <summary>Takes the board as it stands, just before <paramref name="screw"/> moves to <paramref name="to"/>.</summary>
    public void Record(ScrewBoard board, Screw screw, BoardScrewHole to)
    {
        if (!board.Live()) return;
        // A saw's run is not turned back: a move made during it is not kept (the cut's end, at most
        // 2 s later, would clear it anyway).
        if (SawRunning(board))
        {
            Clear();
            return;
        }
        if (owner != board)
        {
            Clear();
            Reserve(board);
        }
        owner = board;
        if (entries.Count >= MaxMoves)
        {
            physics.DropOldest();
            boards.DropOldest();
            entries.RemoveAt(0);
        }
        boards.Push(board);
        physics.Push(engine.Physics);
        entries.Add(new Entry(screw, screw.BoardScrewHole, to));
        version++;
    }

    /// <summary>
    /// Takes back the newest move: the board is put back exactly as it was just before it. False (and
    /// nothing changes) when there is nothing to undo, or the board can no longer be put back.
    /// </summary>
    public bool Undo()
    {
        if (!CanUndo) return false;
        var e = entries[^1];
        var board = owner!;
        // The world must still be made of the same bodies and shapes (a device that changed it clears the history).
        if (!boards.Newest.Matches(board) || !engine.Physics.SameMakeUp(physics.Newest))
        {
            Log.Error("Undo: the board has changed beyond the moves since this move was made; the history is cleared");
            Clear();
            return false;
        }
        var input = ScrewPlayerInput.instance;
        if (input != null) input.CancelSelection();
        boards.Newest.Restore(board);
        var result = engine.Physics.Restore(physics.Newest);
        if (result == PhysicsRestore.Refused) Log.Error("Undo: the physics could not be put back as it was");
        entries.RemoveAt(entries.Count - 1);
        boards.Pop();
        physics.Pop();
        if (e.screw.Live()) e.screw.PlayAnimPin();
        version++;
        return result != PhysicsRestore.Refused;
    }

    private bool SawRunning(ScrewBoard board)
    {
        board.gameObject.GetComponentsInChildren(saws, true);
        bool running = false;
        foreach (var saw in saws) running |= saw.Running;
        saws.Clear();
        return running;
    }

    // The first move on a board sizes the records for the moves after it: a plate hole holds at most
    // one screw, so the joints never outnumber the plate holes beside the joints that hold no screw.
    private void Reserve(ScrewBoard board)
    {
        int plateHoles = 0, pinned = 0;
        foreach (var p in board.plates)
            foreach (var h in p.listScrewHole)
            {
                plateHoles++;
                if (h.hasCrew) pinned++;
            }
        int maxJoints = engine.Physics.jointCount - pinned + plateHoles;
        int moves = ReservedMoves(board);
        entries.EnsureCapacity(moves);
        boards.Reserve(board, moves);
        physics.Reserve(engine.Physics, moves, maxJoints);
    }

    /// <summary>
    /// The moves whose records fit in the buffers sized at a level's first move (beyond them the buffers
    /// grow): twice as many as the board has screws, as a level is won in about one move a screw.
    /// </summary>
    public static int ReservedMoves(ScrewBoard board) => Math.Clamp(2 * board.screws.Count, 16, MaxMoves);
}
