using System.Diagnostics;
using System.Numerics;
using Torvik.Platform;

namespace Torvik.Desktop.Tests;

/// <summary>
/// Presses the pointer at chosen frames at the screen centre of a control, so the window's own layout
/// and hit test decide what is clicked, and records what the game showed.
/// </summary>
internal sealed class PointerScript : Behaviour
{
    public readonly List<(int frame, Func<Component?> target)> presses = new();
    public readonly List<(int frame, Action check)> checks = new();
    public readonly List<string> clicked = new();
    private int frame;

    protected override void Update()
    {
        frame++;
        foreach (var (f, target) in presses)
        {
            if (f != frame) continue;
            var t = target();
            if (t == null) { clicked.Add("(nothing)"); continue; }
            var at = UI.ScreenCenter(t);
            var hit = UI.ButtonAt(at);
            clicked.Add(hit?.name ?? "(no button at the pointer)");
            if (hit != null) UI.Click(hit);
        }
        foreach (var (f, check) in checks)
            if (f == frame) check();
    }
}

public class UiWindowTests
{
    private static readonly string Docs = ShotFolder.Get();

    /// <summary>Runs the real window on the main menu for a number of frames with a pointer script, then writes a screenshot.</summary>
    private static (Engine engine, PointerScript script) Run(string shot, int frames, Action<PointerScript> script, Action<TorvikGame> made)
    {
        var engine = new Engine(layers: GameLayers.Table);
        using var entered = engine.Enter();             // as the program's Main does
        // A fresh store: the run starts at level 1 whatever a player has stored.
        engine.Prefs = new MemoryPreferenceStore(engine);
        // A player who has answered the ads' consent dialog before: it stays out of the pictures.
        engine.Prefs.SetInt(SimulatedAdSdk.ConsentKey, AdConsentLevel.Personalized);
        engine.Screen.width = GameScreen.PortraitWidth;
        engine.Screen.height = GameScreen.Height;
        GameScenes.RegisterAll(engine);
        // The portrait window the pictures are measured in, whatever the screen's shape.
        var options = new HostOptions { screenshot = shot, frames = frames, mute = true, windowWidth = 540, windowHeight = 960, windowChosen = true };
        PointerScript? driver = null;
        using (var game = new TorvikGame(engine, options, e =>
        {
            e.Audio.Muted = true;
            e.Scenes.LoadSceneNow(MainMenuScene.Name);
            var o = new SceneObject("pointer script");
            SceneObject.DontDestroyOnLoad(o);
            driver = o.AddComponent<PointerScript>();
            script(driver);
        }, Stopwatch.StartNew()))
        {
            made(game);
            game.Run();
        }
        Assert.True(File.Exists(shot), "screenshot written");
        return (engine, driver!);
    }

    private static Button Control(Func<GameplayInterfaceParts, Button> pick)
        => pick(SceneObject.FindObjectOfType<GameplayControls>()!.parts!);

    /// <summary>Writes the window's last drawn picture (the host's own screenshot writer) in the middle of a run.</summary>
    private static Action Shot(TorvikGame? game, string path) => () =>
    {
        var write = typeof(TorvikGame).GetMethod("WriteScreenshot", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic);
        write!.Invoke(game, new object[] { path });
    };

    // One window per test process: the windowing layer does not take a second game in the same process.
    [Fact]
    public void Menu_play_pause_resume_and_victory_in_the_real_window()
    {
        string menuShot = Path.Combine(Docs, "main-menu.png");
        string pausedShot = Path.Combine(Docs, "gameplay-paused.png");
        string victoryShot = Path.Combine(Docs, "victory-popup.png");
        foreach (var f in new[] { menuShot, pausedShot, victoryShot }) File.Delete(f);

        string? titleWhilePaused = null, sceneAfterPlay = null;
        float scaleWhilePaused = -1, scaleAfterResume = -1;
        bool pausePanelShown = false, popupShown = false;
        TorvikGame? game = null;
        var (engine, script) = Run(victoryShot, 270, s =>
        {
            s.checks.Add((30, Shot(game, menuShot)));
            s.presses.Add((35, () => SceneObject.FindObjectOfType<MainMenuControls>()?.parts?.play));
            s.checks.Add((40, () => { sceneAfterPlay = Engine.Current.Scenes.activeScene?.name; }));
            s.presses.Add((50, () => Control(p => p.pause)));
            s.checks.Add((60, () =>
            {
                scaleWhilePaused = Time.timeScale;
                var parts = SceneObject.FindObjectOfType<GameplayControls>()!.parts!;
                titleWhilePaused = parts.title.text;
                pausePanelShown = parts.menu.pausepanel!.activeInHierarchy;
            }));
            s.checks.Add((61, Shot(game, pausedShot)));
            s.presses.Add((65, () => Control(p => p.resume)));
            s.checks.Add((70, () => { scaleAfterResume = Time.timeScale; }));
            s.checks.Add((75, () => { TorvikManager.Instance.ChangeGameState(TypeManager.GameState.Win); }));
            s.checks.Add((265, () => { popupShown = SceneObject.FindObjectOfType<GameplayControls>()!.parts!.victory.gameObject.activeSelf; }));
        }, g => game = g);

        Assert.Equal(new[] { "Play", "Pause", "Resume" }, script.clicked);
        Assert.Equal(TorvikScene.Name, sceneAfterPlay);
        Assert.Equal(0f, scaleWhilePaused);
        Assert.True(pausePanelShown);
        Assert.Equal(1f, scaleAfterResume);
        Assert.Equal("LEVEL : 1", titleWhilePaused);
        Assert.True(popupShown);
        Assert.True(File.Exists(menuShot) && File.Exists(pausedShot), "mid-run screenshots written");
        Assert.DoesNotContain(engine.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("Screenshot"));
    }
}
