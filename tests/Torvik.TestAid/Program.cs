using Torvik;
using Torvik.Desktop;
using Torvik.Platform;

// The window program with one fault added for the tests, chosen by the first argument:
//
//   crash-in-level-update FRAMES [PROGRAM OPTIONS]
//       an error escapes the game loop from the update of the level in play, FRAMES frames after it
//       came into play (the engine lets errors of game code through, as it does in tests)
//
// Everything after the fault's own arguments goes to the program as its command line.
if (args.Length < 2 || args[0] != "crash-in-level-update" || !int.TryParse(args[1], out int frames) || frames < 1)
{
    Console.Error.WriteLine("usage: Torvik.TestAid crash-in-level-update FRAMES [program options]");
    return 2;
}
Torvik.Desktop.Program.SceneRegistrations.Add(engine =>
{
    engine.RethrowExceptions = true;
    engine.Scenes.Register(TorvikScene.Name, scene =>
    {
        TorvikScene.Build(scene);
        new SceneObject("CrashAid").AddComponent<ThrowInLevelUpdate>().frames = frames;
    });
});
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
