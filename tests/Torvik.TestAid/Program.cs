using Torvik;
using Torvik.Desktop;
using Torvik.Platform;

// The window program with one aid added for the tests, chosen by the first argument:
//
//   crash-in-level-update FRAMES [PROGRAM OPTIONS]
//       an error escapes the game loop from the update of the level in play, FRAMES frames after it
//       came into play (the engine lets errors of game code through, as it does in tests)
//
//   fixture-level FILE [PROGRAM OPTIONS]
//       level 1 is the level file FILE, and every change of the board (where each screw sits, which
//       one is raised) is logged as one line "board: ..."
//
// Everything after the aid's own arguments goes to the program as its command line.
const string Usage = "usage: Torvik.TestAid crash-in-level-update FRAMES | fixture-level FILE [program options]";
if (args.Length < 2) { Console.Error.WriteLine(Usage); return 2; }
switch (args[0])
{
    case "crash-in-level-update" when int.TryParse(args[1], out int frames) && frames >= 1:
        Torvik.Desktop.Program.SceneRegistrations.Add(engine =>
        {
            engine.RethrowExceptions = true;
            engine.Scenes.Register(TorvikScene.Name, scene =>
            {
                TorvikScene.Build(scene);
                new SceneObject("CrashAid").AddComponent<ThrowInLevelUpdate>().frames = frames;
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

/// <summary>Throws from its update once the level has been in play for the given number of frames.</summary>
internal sealed class ThrowInLevelUpdate : Behaviour
{
    public int frames;
    private int inPlay;

    protected override void Update()
    {
        var level = TR_LevelController.instance;
        if (level is null || !level.IsAlive || level.CurrentLevel == null) return;
        if (++inPlay >= frames) throw new InvalidOperationException($"test aid: thrown in the update of level {level.lvlfortimer}");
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
