using System.Numerics;
using Torvik.Platform;

namespace Torvik;

/// <summary>
/// The hint: on request the board in play is copied and the copy solved off the game thread
/// (<see cref="HintSolver"/>); when the answer comes, the screw to move and the hole it goes to pulse
/// for <see cref="PulseSeconds"/>, or, when the copy could not be won, the player is told plainly that
/// there is no way out. An answer for a board that has moved on since the request (a move, an undo, a
/// booster, a new level) is dropped. Hints are free.
/// </summary>
public class HintService : Behaviour
{
    /// <summary>The hint of the loaded scene (the engine's handle); none in a scene without one.</summary>
    public static HintService? instance => Handles.Current<HintService>();

    public const string NoWayOut = "No way out from here — undo or restart";
    public const float PulseSeconds = 3f;
    public const float MessageSeconds = 3f;
    /// <summary>A search that takes longer than this shows its spinner (real seconds).</summary>
    public const float SpinnerAfter = 0.2f;

    /// <summary>Board states the planner may open per planned move of a hint's play-out.</summary>
    public int plannerBudget = HintSolver.DefaultBudget;

    /// <summary>What the hint shows: the screw and the hole, and the message line.</summary>
    internal SpriteRenderer? screwMark, holeMark;
    internal SceneObject? message;

    private HintWorker? worker;
    /// <summary>The thread that works hints out, once one was asked for.</summary>
    internal HintWorker? Worker => worker;
    private bool busy;
    private double busySince;
    private int askedAt;
    private ScrewBoard? askedOn;
    private float pulseLeft, messageLeft;
    private Screw? shownScrew;
    private BoardScrewHole? shownHole;
    // The winning line of the last search, its board, and the board's version when a hint from it last showed.
    private HintLine? line;
    private ScrewBoard? lineBoard;
    private int lineShownAt = -1, lineStep = -1;
    private int retries;
    /// <summary>How many times a question whose board moved on meanwhile is asked again by itself.</summary>
    private const int MaxRetries = 3;

    /// <summary>The last answer that was shown, for whoever wants to know (tests, the window's scripts).</summary>
    public HintAnswer? lastAnswer { get; private set; }

    /// <summary>Whether a hint is being worked out.</summary>
    public bool Busy => busy;

    /// <summary>Whether the spinner shows: a hint is being worked out, for longer than <see cref="SpinnerAfter"/>.</summary>
    public bool SpinnerShown => busy && engine.Time.unscaledTime - busySince > SpinnerAfter;

    /// <summary>The screw and hole pulsing now, if any.</summary>
    public (Screw screw, BoardScrewHole hole)? Shown => pulseLeft > 0 && shownScrew.Live() && shownHole.Live() ? (shownScrew, shownHole) : null;

    /// <summary>Whether the "no way out" line shows now.</summary>
    public bool MessageShown => messageLeft > 0;

    protected override void Awake() => engine.Handles.Set(this);

    protected override void OnDestroy()
    {
        worker?.Stop();
        worker = null;
        engine.Handles.Release(this);
    }

    private static int BoardVersion => MoveHistory.instance is { } h ? h.version : 0;

    /// <summary>Whether a hint can be asked for now: a level in play, not won, not paused.</summary>
    public bool CanAsk
    {
        get
        {
            if (!TorvikManager.Exists()) return false;
            var m = TorvikManager.Instance;
            return m.gameState == TypeManager.GameState.Playing && !m.celebrating && Time.timeScale > 0f && Autoplayer.CurrentBoard() != null;
        }
    }

    /// <summary>
    /// Asks for a hint on the board as it stands; nothing happens while one is being worked out. A
    /// board that has followed the last winning line found (moves made since its last hint, and the
    /// screws sitting as the line has them) gets the line's next move at once; otherwise its copy is
    /// solved anew.
    /// </summary>
    public void Request()
    {
        retries = 0;
        Ask();
    }

    private void Ask()
    {
        if (busy || !CanAsk) return;
        var board = Autoplayer.CurrentBoard()!;
        var controller = TR_LevelController.instance;
        int level = controller.Live() ? controller.lvlfortimer : DataManager.indexLevel_TR + 1;
        var copy = BoardCopy.Take(board, level);
        if (copy == null) return;
        HidePulse();
        messageLeft = 0;
        askedAt = BoardVersion;
        askedOn = board;
        if (line != null && lineBoard == board && lineShownAt != askedAt && line.Next(HintLine.Seats(copy), lineStep) is { } next)
        {
            lineStep = next.index;
            Show(board, new HintAnswer(true, next.from, next.to, line.Count - next.index, "on the line"));
            return;
        }
        line = null;
        busy = true;
        busySince = engine.Time.unscaledTime;
        worker ??= new HintWorker(engine, engine.Resources.ContentRoot, plannerBudget);
        worker.Solve(copy, Deliver);
    }

    private void Deliver(HintAnswer answer)
    {
        if (!IsAlive) return;
        busy = false;
        var board = Autoplayer.CurrentBoard();
        // The board has moved on since the question: the answer is about another board. On the same
        // level (a device went off meanwhile, say) the question is asked again of the board as it now is.
        if (board != askedOn || BoardVersion != askedAt || !CanAsk)
        {
            if (board == askedOn && CanAsk && ++retries <= MaxRetries) Ask();
            return;
        }
        if (answer.found && answer.line.Count > 0)
        {
            line = new HintLine(answer.line);
            lineBoard = board;
            lineStep = 0;
        }
        Show(board!, answer);
    }

    private void Show(ScrewBoard board, HintAnswer answer)
    {
        lastAnswer = answer;
        lineShownAt = askedAt;
        if (!answer.found)
        {
            Log.Info($"Hint: no way out ({answer.reason})");
            messageLeft = MessageSeconds;
            return;
        }
        if (answer.winsAsItIs) return;
        var holes = BoardCopy.Holes(board);
        if ((uint)answer.fromHole >= (uint)holes.Count || (uint)answer.toHole >= (uint)holes.Count) return;
        var from = holes[answer.fromHole];
        shownHole = holes[answer.toHole];
        shownScrew = board.screws.FirstOrDefault(s => s.Live() && s.BoardScrewHole == from);
        if (shownScrew == null) return;
        Log.Info($"Hint: {shownScrew.name} to {shownHole.name}");
        pulseLeft = PulseSeconds;
    }

    protected override void Update()
    {
        float dt = engine.Time.unscaledDeltaTime;
        if (pulseLeft > 0)
        {
            pulseLeft -= dt;
            // A move, an undo or a new level ends the hint it answered.
            if (BoardVersion != askedAt || !shownScrew.Live() || !shownHole.Live() || shownScrew.BoardScrewHole == shownHole) pulseLeft = 0;
        }
        if (messageLeft > 0)
        {
            messageLeft -= dt;
            if (BoardVersion != askedAt) messageLeft = 0;
        }
        ShowMarks();
        if (message.Live() && message.activeSelf != MessageShown) message.SetActive(MessageShown);
    }

    private void HidePulse()
    {
        pulseLeft = 0;
        ShowMarks();
    }

    // Both marks swell and fade together, a beat a little under a second.
    private void ShowMarks()
    {
        var shown = Shown;
        float beat = 0.5f + 0.5f * MathF.Sin((float)engine.Time.unscaledTime * MathF.PI * 2.4f);
        Mark(screwMark, shown?.screw.transform.position, beat);
        Mark(holeMark, shown?.hole.transform.position, beat);
    }

    private static void Mark(SpriteRenderer? mark, Vector3? at, float beat)
    {
        if (!mark.Live()) return;
        var o = mark.gameObject;
        if (at == null)
        {
            if (o.activeSelf) o.SetActive(false);
            return;
        }
        if (!o.activeSelf) o.SetActive(true);
        o.transform.position = new Vector3(at.Value.X, at.Value.Y, 0);
        float s = 1f + 0.2f * beat;
        o.transform.localScale = new Vector3(s, s, 1);
        var c = mark.color;
        mark.color = new Color(c.r, c.g, c.b, 0.75f + 0.25f * beat);
    }

    /// <summary>Makes the marks (two rings drawn above the board) and takes the message line to show.</summary>
    public static HintService Build(SceneObject? messageLine)
    {
        var o = new SceneObject("Hint");
        var hint = o.AddComponent<HintService>();
        hint.screwMark = Ring(o.transform, "HintScrew", Color.FromHex("#FFD54A"));
        hint.holeMark = Ring(o.transform, "HintHole", Color.FromHex("#4ADE80"));
        hint.message = messageLine;
        return hint;
    }

    private static SpriteRenderer Ring(Transform parent, string name, Color color)
    {
        var o = SceneObject.Create(name, parent, 0);
        var sr = LevelLook.Draw(o, Shape.Ring(0.48f, 0.13f).WithOutline(Color.FromHex("#1F2A44"), 0.03f), color, "Effect", 5, name);
        o.SetActive(false);
        return sr;
    }
}
