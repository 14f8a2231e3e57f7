using Torvik;
using Torvik.Desktop;
using Torvik.Platform;

// The window program with one aid added for the tests, chosen by the first argument:
//
//   crash-in-level-update FRAMES [PROGRAM OPTIONS]
//       an error escapes the game loop from the update of the level in play, FRAMES frames after it
//       came into play (the engine lets errors of game code through, as it does in tests)
//
//   block-in-level-update FRAMES [PROGRAM OPTIONS]
//       the update of the level in play never returns, FRAMES frames after it came into play (a
//       frame that blocks the game thread for good); "test aid: blocking the game thread" is logged first
//
//   fixture-level FILE [PROGRAM OPTIONS]
//       level 1 is the level file FILE, and every change of the board (where each screw sits, which
//       one is raised) is logged as one line "board: ..."
//
// Everything after the aid's own arguments goes to the program as its command line.
const string Usage = "usage: Torvik.TestAid crash-in-level-update FRAMES | block-in-level-update FRAMES | fixture-level FILE [program options]";
if (args.Length < 2) { Console.Error.WriteLine(Usage); return 2; }
switch (args[0])
{
    case "crash-in-level-update" or "block-in-level-update" when int.TryParse(args[1], out int frames) && frames >= 1:
        bool block = args[0] == "block-in-level-update";
        Torvik.Desktop.Program.SceneRegistrations.Add(engine =>
        {
            engine.RethrowExceptions = true;
            engine.Scenes.Register(TorvikScene.Name, scene =>
            {
                TorvikScene.Build(scene);
                var fault = new SceneObject("FaultAid").AddComponent<FaultInLevelUpdate>();
                fault.frames = frames;
                fault.block = block;
            });
        });
        break;
    case "fixture-level" when File.Exists(args[1]):
        var text = File.ReadAllText(args[1]);
        Torvik.Desktop.Program.SceneRegistrations.Add(engine =>
        {
            engine.Resources.Register(LevelTemplateLoader.PathPrefix + "1", LevelTemplateLoader.Read("Level 1", text));
            engine.Scenes.Register(TorvikScene.Name, scene =>
            {
                TorvikScene.Build(scene);
                new SceneObject("BoardLog").AddComponent<BoardLog>();
            });
        });
        break;
    default:
        Console.Error.WriteLine(Usage);
        return 2;
}
return Torvik.Desktop.Program.Main(args[2..]);

/// <summary>Throws from its update, or never returns from it, once the level has been in play for the given number of frames.</summary>
internal sealed class FaultInLevelUpdate : Behaviour
{
    public int frames;
    public bool block;
    private int inPlay;

    protected override void Update()
    {
        var level = TR_LevelController.instance;
        if (level is null || !level.IsAlive || level.CurrentLevel == null) return;
        if (++inPlay < frames) return;
        if (!block) throw new InvalidOperationException($"test aid: thrown in the update of level {level.lvlfortimer}");
        Log.Info("test aid: blocking the game thread");
        Thread.Sleep(Timeout.Infinite);
    }
}

/// <summary>Logs the board whenever it changes: each screw's hole and the plate holes it passes through, and the raised screw.</summary>
internal sealed class BoardLog : Behaviour
{
    private string last = "";

    protected override void Update()
    {
        var board = Autoplayer.CurrentBoard();
        var input = ScrewPlayerInput.instance;
        if (board == null || input == null) return;
        var seats = board.screws.Where(s => s.Live()).Select(s =>
            $"{s.name}@{(s.BoardScrewHole.Live() ? s.BoardScrewHole.name : "-")}({string.Join(",", s.PlateScrewHoles.Select(h => h.Plate!.name + "." + h.name))})");
        var now = $"{string.Join(" ", seats)} raised={input.CurrentScrew?.name ?? "none"}";
        if (now == last) return;
        last = now;
        Log.Info("board: " + now);
    }
}
