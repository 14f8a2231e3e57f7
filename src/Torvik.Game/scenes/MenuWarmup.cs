using Torvik.Platform;

namespace Torvik;

/// <summary>
/// Runs the main menu's start once on a worker thread, in an engine of its own, while the window and
/// its graphics device come up: the menu scene and its first frames. Nothing of the game's own engine
/// is touched (no preferences, no log, no sound, no ads); what it leaves behind is the runtime's work
/// of a first run through the code (types loaded, static parts made, the level list's file in the
/// disk cache), so that the menu the player sees starts without that cost. The engine is disposed
/// afterwards.
/// </summary>
public static class MenuWarmup
{
    public const int Frames = 3;

    /// <summary>Starts the warm-up on a background thread; <paramref name="extra"/> runs after it on the same thread (the host's own first-run work).</summary>
    public static Thread Start(string? contentRoot, Action? extra = null)
    {
        var thread = new Thread(() =>
        {
            Run(contentRoot);
            try { extra?.Invoke(); }
            catch (Exception e) when (e is not OutOfMemoryException) { }
        })
        {
            IsBackground = true,
            Name = "menu-warmup",
        };
        thread.Start();
        return thread;
    }

    /// <summary>The warm-up itself, on the calling thread; false when something went wrong (nothing depends on it).</summary>
    public static bool Run(string? contentRoot) => Warmup.InOwnEngine(contentRoot, engine =>
    {
        engine.Scenes.LoadSceneNow(MainMenuScene.Name);
        Warmup.Frames(engine, Frames);
        return engine.Scenes.activeScene?.name == MainMenuScene.Name;
    });
}

/// <summary>What the warm-ups share: an engine of their own with the game's scenes and no ads, disposed after the work, whose failure nobody waits on.</summary>
internal static class Warmup
{
    public static bool InOwnEngine(string? contentRoot, Func<Engine, bool> work)
    {
        try
        {
            using var engine = new Engine(contentRoot, GameLayers.Table);
            using var entered = engine.Enter();
            // No ads in a warm-up's engine: its SDK would start a worker of its own for nothing.
            AdSetup.Install(engine, null, null);
            GameScenes.RegisterAll(engine);
            return work(engine);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return false;
        }
    }

    public static void Frames(Engine engine, int count)
    {
        for (int i = 0; i < count; i++) engine.Frame(1f / 60f);
    }
}
