using System.Numerics;

namespace Torvik.Platform.Testing;

/// <summary>
/// The headless harness: a fresh engine, a fixed frame time, scripted pointer input at screen or
/// world points, and the log to read back. Its engine is entered on the thread that makes it, for
/// the harness's life: code between steps reads it as the current engine. Disposing the harness
/// leaves the engine (so harnesses made one after the other are disposed newest first) and
/// disposes it.
/// </summary>
public sealed class Simulation : IDisposable
{
    public Engine Engine { get; }
    private readonly EngineScope entered;
    public float FrameTime { get; set; } = 1f / 60f;
    /// <summary>Turns a world point into a screen point for taps; set by whoever owns a camera.</summary>
    public Func<Vector2, Vector2>? WorldToScreen { get; set; }

    public Simulation(string? contentRoot = null, bool rethrow = true, LayerTable? layers = null)
    {
        Engine = new Engine(contentRoot, layers) { RethrowExceptions = rethrow };
        entered = Engine.Enter();
    }

    public Logger Log => Engine.Log;

    /// <summary>Leaves the engine and ends it (its ad SDK's worker thread with it).</summary>
    public void Dispose()
    {
        try { entered.Dispose(); }
        finally { Engine.Dispose(); }
    }

    public Scene Load(Action<Scene> build, string name = "test") => Engine.Scenes.LoadScene(build, name);

    public void LoadScene(string name) => Engine.Scenes.LoadSceneNow(name);

    /// <summary>
    /// When set, called after every frame with the managed bytes the calling thread allocated during it
    /// (for measuring tools: the game's own frames, apart from what a driver does between them).
    /// </summary>
    public Action<long>? FrameBytes { get; set; }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            if (FrameBytes == null)
            {
                Engine.Frame(FrameTime);
                continue;
            }
            long before = GC.GetAllocatedBytesForCurrentThread();
            Engine.Frame(FrameTime);
            FrameBytes(GC.GetAllocatedBytesForCurrentThread() - before);
        }
    }

    /// <summary>Steps whole frames until at least this much real time has passed.</summary>
    public void Run(float seconds)
    {
        int n = (int)MathF.Ceiling(seconds / FrameTime - 1e-4f);
        Step(Math.Max(0, n));
    }

    /// <summary>Steps until the condition holds or the frame budget runs out; returns whether it held.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 6000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    /// <summary>
    /// Presses and releases the pointer at a screen point: pressed on the next frame, released the frame
    /// after. <paramref name="clicks"/> is the press's click count as a window would report it (2: the
    /// second click of a double click).
    /// </summary>
    public void TapScreen(Vector2 screen, int clicks = 1)
    {
        Engine.Input.SetPointer(screen, true, clicks);
        Step();
        Engine.Input.SetPointer(screen, false);
        Step();
    }

    public void TapWorld(Vector2 world, int clicks = 1) => TapScreen(ToScreen(world), clicks);

    /// <summary>Holds the pointer down at a screen point for a number of frames, then releases it.</summary>
    public void HoldScreen(Vector2 screen, int frames)
    {
        Engine.Input.SetPointer(screen, true);
        Step(Math.Max(1, frames));
        Engine.Input.SetPointer(screen, false);
        Step();
    }

    public void HoldWorld(Vector2 world, int frames) => HoldScreen(ToScreen(world), frames);

    public void PressKey(Key key, bool withControl = false)
    {
        Engine.Input.PressKey(key, withControl);
        Step();
    }

    private Vector2 ToScreen(Vector2 world)
        => WorldToScreen?.Invoke(world) ?? throw new InvalidOperationException("no WorldToScreen mapping: set one, or tap screen points");
}
