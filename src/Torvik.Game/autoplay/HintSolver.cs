using Torvik.Platform;
using Torvik.Platform.Testing;

namespace Torvik;

/// <summary>
/// A hint: the move that starts a line the solver played to a win (<see cref="found"/>), or that the
/// board wins with no move at all, its last plates on their way out (<see cref="winsAsItIs"/>), or why
/// there is neither.
/// </summary>
public sealed record HintAnswer(bool found, int fromHole, int toHole, int movesToWin, string reason)
{
    public bool winsAsItIs => found && fromHole < 0;

    /// <summary>The whole winning line the solver played, in the copy's numbering: each move (from hole, to hole) with the screws' seats just before it; the first is the hint.</summary>
    public IReadOnlyList<(int from, int to, int[] seats)> line { get; init; } = Array.Empty<(int, int, int[])>();

    public static HintAnswer None(string reason) => new(false, -1, -1, 0, reason);
}

/// <summary>
/// A winning line found for a board, to go on giving hints from while the board follows it: for each
/// of its moves, where the screws sat just before it and the move. A board whose screws sit as they
/// sat before one of the moves gets that move, without a new search.
/// </summary>
public sealed class HintLine
{
    private readonly IReadOnlyList<(int from, int to, int[] seats)> moves;

    public HintLine(IReadOnlyList<(int from, int to, int[] seats)> moves) => this.moves = moves;

    public int Count => moves.Count;

    /// <summary>Which board hole each screw sits in (-1 for one out of play), in the copy's numbering.</summary>
    public static int[] Seats(BoardCopy copy) => copy.screws.Select(s => s.alive && s.active ? s.hole : -1).ToArray();

    /// <summary>
    /// The first move after move <paramref name="after"/> (-1: from the start) before which the screws
    /// sat as <paramref name="seats"/>, with its place in the line; none when the board is off the line.
    /// </summary>
    public (int from, int to, int index)? Next(int[] seats, int after)
    {
        for (int k = Math.Max(0, after + 1); k < moves.Count; k++)
            if (moves[k].seats.AsSpan().SequenceEqual(seats)) return (moves[k].from, moves[k].to, k);
        return null;
    }
}

/// <summary>
/// Finds a move that leads to a win from a copy of the board: the level is built anew in an engine of
/// the solver's own, set to the copy (<see cref="BoardCopy"/>), and the autoplayer plays it from there
/// with the real physics, as a player would, its planner choosing every move. Only when that play
/// wins is its first move the answer; a play that runs out of moves or of its bounds answers that
/// there is no way out. Every answer starts from a new engine, so the same copy and budget always
/// give the same answer. The engine of the last answer is current on the calling thread afterwards.
/// </summary>
public sealed class HintSolver : IDisposable
{
    /// <summary>Board states the planner may open per planned move.</summary>
    public const int DefaultBudget = 40000;

    private readonly string contentRoot;
    private Simulation? sim;

    public HintSolver(string contentRoot) => this.contentRoot = contentRoot;

    /// <summary>The bounds of one play-out: taps and game seconds (a hopeless board gives up within them).</summary>
    public static AutoplayOptions Options(int plannerBudget, CancellationToken cancel = default) => new()
    {
        plannerBudget = plannerBudget,
        maxTaps = 400,
        maxSeconds = 300f,
        useBoosters = false,
        cancel = cancel,
    };

    public HintAnswer Solve(BoardCopy copy, int plannerBudget = DefaultBudget, CancellationToken cancel = default)
    {
        var board = SetUp(copy);
        if (board == null) return HintAnswer.None("the copy does not fit the level");
        var holes = BoardCopy.Holes(board);
        var result = new Autoplayer(sim!, Options(plannerBudget, cancel)).Play();
        if (!result.won) return HintAnswer.None(result.reason);
        if (result.line.Count == 0) return new HintAnswer(true, -1, -1, 0, "wins as it is");
        var line = new (int from, int to, int[] seats)[result.line.Count];
        for (int k = 0; k < line.Length; k++)
        {
            var seats = result.seatsBefore[k].Select(h => h != null ? holes.IndexOf(h) : -1).ToArray();
            line[k] = (holes.IndexOf(result.line[k].from), holes.IndexOf(result.line[k].to), seats);
        }
        return new HintAnswer(true, line[0].from, line[0].to, line.Length, "won") { line = line };
    }

    /// <summary>The copy set up in the solver's engine: its level built anew and set to it; none when it does not fit.</summary>
    public ScrewBoard? SetUp(BoardCopy copy)
    {
        var board = Build(copy);
        return board != null && copy.ApplyTo(board) ? board : null;
    }

    /// <summary>Lets go of the last answer's engine.</summary>
    public void Dispose()
    {
        sim?.Dispose();
        sim = null;
    }

    /// <summary>The engine of the last answer.</summary>
    public Simulation? Simulation => sim;

    /// <summary>The level of the copy, freshly built and come to its first frame, in the solver's engine.</summary>
    private ScrewBoard? Build(BoardCopy copy)
    {
        // Each question is played in an engine of its own; the last one's is done with.
        sim?.Dispose();
        sim = new Simulation(contentRoot, layers: GameLayers.Table);
        var engine = sim.Engine;
        // The copy plays no ads, shows no teaching card, and what it stores stays in its own memory.
        AdSetup.Install(engine, null, null);
        DeviceCards.MarkAllSeen(engine.Prefs);
        GameScenes.RegisterAll(engine);
        if (copy.levelList != null) engine.Prefs.SetString(Config.KeyRemoteConfig.configLevel, copy.levelList);
        engine.Prefs.SetInt("keyIndexLevel_TR", Math.Max(0, copy.levelNumber - 1));
        if (copy.codedLevel != null) CodedLevel.Set(engine, copy.codedLevel);
        sim.LoadScene(TorvikScene.Name);
        sim.Step();
        return Autoplayer.CurrentBoard();
    }
}
