using Torvik.Platform;
using Torvik.Platform.Testing;

namespace Torvik;

/// <summary>
/// A headless game for one level: a fresh engine on the calling thread, the gameplay scene, and the
/// level loaded by the level controller as in play. Used by the level tool and the tests to let the
/// autoplayer prove a level winnable with the real physics.
/// </summary>
public static class AutoplaySession
{
    /// <summary>
    /// Starts level number <paramref name="number"/> from the content folder (or from <paramref name="level"/>
    /// when given). The caller disposes the session when done with it (its ad SDK runs a worker thread).
    /// </summary>
    public static Simulation Start(int number, string? contentRoot, LevelFile? level = null)
    {
        var sim = new Simulation(contentRoot ?? Path.Combine(Path.GetTempPath(), "torvik-no-content"), layers: GameLayers.Table);
        DataManager.ResetCache();
        GameScenes.RegisterAll(sim.Engine);
        if (level != null)
        {
            string name = "Level " + number;
            sim.Engine.Resources.Register(LevelTemplateLoader.PathPrefix + number, LevelTemplateLoader.Of(name, level));
        }
        sim.Engine.Prefs.SetInt("keyIndexLevel_TR", number - 1);
        // The autoplayer reads the board; it is not taught.
        DeviceCards.MarkAllSeen(sim.Engine.Prefs);
        // The gameplay scene brings the camera and the player input the autoplayer taps through.
        sim.LoadScene(TorvikScene.Name);
        sim.Step();
        return sim;
    }

    /// <summary>Plays one level to the end with the autoplayer; the session is disposed after it, leaving nothing behind.</summary>
    public static AutoplayResult Play(int number, string? contentRoot, LevelFile? level = null, AutoplayOptions? options = null)
    {
        using var sim = Start(number, contentRoot, level);
        if (Autoplayer.CurrentBoard() == null) return new AutoplayResult(false, 0, 0, 0, 0, "the level did not load");
        return new Autoplayer(sim, options).Play();
    }

    /// <summary>One frame of a play whose bytes were counted: the managed bytes the game thread allocated in it, whether a tap went down in it, whether the level was won by its end.</summary>
    public readonly record struct FrameBytes(long bytes, bool press, bool won);

    /// <summary>
    /// Plays one level with the autoplayer while every frame's managed bytes are counted (for the
    /// allocation tests and the bench). The simulated ad network first answers the scene's start-up
    /// requests (in play they come within a second, before the first move), so what is counted is
    /// the board's play. The session is disposed after it.
    /// </summary>
    public static (AutoplayResult result, List<FrameBytes> frames) PlayCountingBytes(int number, string? contentRoot)
    {
        using var sim = Start(number, contentRoot);
        for (int i = 0; i < 3; i++)
        {
            (AdSetup.Sdk as SimulatedAdSdk)?.WaitIdle();
            sim.Step(2);
        }
        var frames = new List<FrameBytes>();
        sim.FrameBytes = b => frames.Add(new FrameBytes(b, sim.Engine.Input.PointerPressedThisFrame, TorvikManager.Instance.gameState == TypeManager.GameState.Win));
        var result = new Autoplayer(sim).Play();
        sim.FrameBytes = null;
        return (result, frames);
    }
}
