using Torvik.Platform;

namespace Torvik;

/// <summary>
/// Runs a level's load once on a worker thread, in an engine of its own, while the player is still in
/// the menu: the gameplay scene on that level and a few of its frames. Nothing of the game's own engine
/// is touched (no preferences, no log, no sound, no ads); what it leaves behind is the runtime's work of
/// a first run through the code (types loaded, methods compiled, the often-called ones optimised) and
/// the level file in the disk cache, so that the level the player starts comes up without that cost.
/// The engine is disposed afterwards.
/// </summary>
public static class LevelWarmup
{
    public const int Frames = 5;
    /// <summary>Loads of the level: the runtime makes plain, quick code of a method first and its optimised code only once it has been called often enough.</summary>
    public const int Loads = 4;
    /// <summary>
    /// The runtime only starts counting a method's calls (towards its optimised code) once no method
    /// has been compiled for the first time for a tenth of a second; the loads above, the first run
    /// through the code, keep it from counting. After this pause the loads that follow are counted,
    /// so their often-called methods get optimised code on the runtime's own background thread, and
    /// the methods still compiled late are compiled here: without these loads the player's load of the
    /// level came up at about the speed of the warm-up's first (the search for touching shapes alone
    /// 3-5 ms on levels 54 and 72 instead of 0.6).
    /// </summary>
    public const int QuietMs = 300;
    /// <summary>Loads after the pause; with 2 a method was now and then still compiled in the middle of the player's load (2.5-3 ms).</summary>
    public const int CountedLoads = 6;

    /// <summary>Starts the warm-up of level <paramref name="number"/> on a background thread of low priority.</summary>
    public static Thread Start(string? contentRoot, int number)
    {
        var thread = new Thread(() => Run(contentRoot, number))
        {
            IsBackground = true,
            Priority = ThreadPriority.BelowNormal,
            Name = "level-warmup",
        };
        thread.Start();
        return thread;
    }

    /// <summary>The warm-up itself, on the calling thread; false when something went wrong (nothing depends on it).</summary>
    public static bool Run(string? contentRoot, int number) => Warmup.InOwnEngine(contentRoot, engine =>
    {
        DataManager.indexLevel_TR = Math.Max(0, number - 1);   // the warm-up engine is current on this thread
        engine.Scenes.LoadSceneNow(TorvikScene.Name);
        Warmup.Frames(engine, Frames);
        for (int k = 1; k < Loads; k++)
        {
            TorvikManager.Instance.ReloadLevel();
            Warmup.Frames(engine, Frames);
        }
        Thread.Sleep(QuietMs);
        for (int k = 0; k < CountedLoads; k++)
        {
            TorvikManager.Instance.ReloadLevel();
            Warmup.Frames(engine, Frames);
        }
        return TR_LevelController.instance?.CurrentLevel != null;
    });
}
