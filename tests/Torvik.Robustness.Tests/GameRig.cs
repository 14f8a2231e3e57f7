using System.Numerics;
using System.Text.RegularExpressions;
using Torvik.Platform;
using Torvik.Platform.Testing;

namespace Torvik.Robustness.Tests;

/// <summary>
/// The gameplay scene on a real level from the content folder, in a fresh engine on the calling
/// thread, with game exceptions rethrown. Every frame goes through <see cref="Frame"/>, which watches
/// the game state; error lines are collected from the log as they are written. Dispose it when the
/// test is done: the scene's ad layer runs a worker thread that holds the engine until then.
/// </summary>
internal sealed class GameRig : IDisposable
{
    public Simulation Sim { get; }
    public Engine Engine => Sim.Engine;
    public List<string> Errors { get; } = new();
    public List<string> Transitions { get; } = new();
    public TypeManager.GameState State { get; private set; }
    public long Frames { get; private set; }
    /// <summary>Called after every frame with the state before and after it.</summary>
    public Action<TypeManager.GameState, TypeManager.GameState>? OnStateChange;

    public static string ContentRoot => Resources.FindContentRoot();

    /// <summary>The level numbers that have a template in the content folder, in order.</summary>
    public static int[] DefaultLevels()
    {
        var dir = Path.Combine(ContentRoot, "levels1");
        return Directory.GetFiles(dir, "Level *.json")
            .Select(f => Regex.Match(Path.GetFileNameWithoutExtension(f), @"^Level (\d+)$"))
            .Where(m => m.Success)
            .Select(m => int.Parse(m.Groups[1].Value))
            .OrderBy(n => n)
            .ToArray();
    }

    public GameRig(int level, string? contentRoot = null, IPreferenceStore? prefs = null, bool rethrow = true)
    {
        Sim = new Simulation(contentRoot ?? ContentRoot, rethrow, layers: GameLayers.Table);
        if (prefs != null) Engine.Prefs = prefs;
        Engine.Log.Capacity = 200;
        Engine.Log.Sink = line => { if (line.Level == LogLevel.Error) Errors.Add(line.Text); };
        DataManager.ResetCache();
        GameScenes.RegisterAll(Engine);
        if (level > 0) Engine.Prefs.SetInt("keyIndexLevel_TR", level - 1);
    }

    public void Dispose() => Sim.Dispose();

    /// <summary>Loads the gameplay scene and runs its first frame.</summary>
    public GameRig Start()
    {
        Sim.LoadScene(TorvikScene.Name);
        State = TorvikManager.Instance.gameState;
        Frame();
        var cam = Camera.main!;
        Sim.WorldToScreen = w => { var s = cam.WorldToScreenPoint(new Vector3(w, 0)); return new Vector2(s.X, s.Y); };
        return this;
    }

    public TR_LevelController Controller => TR_LevelController.instance!;
    public SceneObject? LevelRoot => Controller.CurrentLevel;
    public ScrewBoard? Board => LevelRoot is { } r ? r.GetComponent<ScrewBoard>() : null;
    public GameplayInterfaceParts Ui => SceneObject.FindObjectOfType<GameplayControls>()!.parts!;

    public Vector2 ToScreen(Vector2 world) => Sim.WorldToScreen!(world);

    public void Frame(int n = 1)
    {
        for (int i = 0; i < n; i++)
        {
            Sim.Step();
            Frames++;
            var now = TorvikManager.Exists() ? TorvikManager.Instance.gameState : State;
            if (now != State)
            {
                Transitions.Add($"{State}->{now}");
                OnStateChange?.Invoke(State, now);
                State = now;
            }
        }
    }

    /// <summary>Press at a screen point on the next frame, hold for <paramref name="frames"/> frames, release.</summary>
    public void Press(Vector2 screen, int frames = 1)
    {
        Engine.Input.SetPointer(screen, true);
        Frame(Math.Max(1, frames));
        Engine.Input.SetPointer(screen, false);
        Frame();
    }

    public void TapWorld(Vector2 world) => Press(ToScreen(world));

    public void TapButton(Button button) => Press(UI.ScreenCenter(button));

    /// <summary>Steps until the condition holds; false when the frame budget ran out first.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Frame();
        }
        return condition();
    }

    public static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    /// <summary>Takes every screw out and drops every plate off the board, then runs until the victory popup shows.</summary>
    public void WinLevel()
    {
        foreach (var s in Board!.screws) if (s) s.ClearScrew();
        // Devices hold plates too (a saw's fixed joint).
        foreach (var joint in LevelRoot!.GetComponentsInChildren<Joint2D>()) if (joint) joint.enabled = false;
        Frame();
        foreach (var p in Board!.plates) { p.PlateBody!.position = new Vector2(0, -20); p.PlateBody.gravityScale = 0; }
        Assert.True(RunUntil(() => State == TypeManager.GameState.Win, 60),
            $"not won: state {State}, time scale {Engine.Time.timeScale}, plates {string.Join(", ", Board!.plates.Select(p => p.transform.position.Y))}");
        Assert.True(RunUntil(() => Ui.victory.gameObject.activeInHierarchy, 300));
    }
}
