using System.Globalization;
using System.Numerics;
using Torvik.Platform;
using Torvik.Platform.Testing;

namespace Torvik.Desktop.Tests;

/// <summary>The undo and hint buttons in play, and the level select, in the real window.</summary>
public class HelperWindowTests
{
    private static string Tap(Vector2 p) => string.Create(CultureInfo.InvariantCulture, $"tap {p.X:0} {p.Y:0}");

    /// <summary>On level 10 headless: the planner's first move (screw and hole on the game screen), and the pause card's LEVELS button.</summary>
    private static (Vector2 screw, Vector2 hole, Vector2 levels) Measure()
    {
        var sim = PlayPoints.Headless(9);
        sim.LoadScene(TorvikScene.Name);
        sim.Step();
        var view = BoardView.Read(Autoplayer.CurrentBoard())!;
        var move = new MovePlanner().Search(view).moves[0];
        var cam = Camera.main!;
        Vector2 Screen(Component c) { var s = cam.WorldToScreenPoint(c.transform.position); return new Vector2(s.X, s.Y); }
        var ui = SceneObject.FindObjectOfType<GameplayControls>()!.parts!;
        ui.menu.pausepanel!.SetActive(true);
        sim.Step();
        return (Screen(view.screwIn[move.from]!), Screen(view.holes[move.to]), UI.ScreenCenter(ui.levelsPause));
    }

    [WindowFact]
    public void A_move_undo_lights_up_a_hint_pulses_and_the_level_select_shows_open_current_and_locked_levels()
    {
        var docs = ShotFolder.Get();
        string playShot = Path.Combine(docs, "hint-and-undo.png");
        string selectShot = Path.Combine(docs, "level-select.png");
        foreach (var f in new[] { playShot, selectShot }) File.Delete(f);
        var (screw, hole, levels) = Measure();

        var dir = Directory.CreateTempSubdirectory("torvik-helpers").FullName;
        var data = Path.Combine(dir, "data");
        Directory.CreateDirectory(data);
        // A player at level 18 who has answered the ads' consent and seen the teaching cards before.
        File.WriteAllText(Path.Combine(data, "prefs.json"), $"{{ \"{SimulatedAdSdk.ConsentKey}\": 0, \"keyIndexLevel_TR\": 17, \"keyLevelUnlock_TR\": 17, {BoardLookWindowTests.CardsSeen} }}");
        var script = Path.Combine(dir, "helpers.txt");
        File.WriteAllLines(script, new[]
        {
            "1.0 " + Tap(screw),
            "0.3 " + Tap(hole),
            "1.2 key h",
            "1.5 shot " + playShot,
            "0.2 key escape",
            "0.4 " + Tap(levels),
            "0.6 shot " + selectShot,
            "0.2 quit",
        });
        var r = GameProcess.Run(new[] { "--mute", "--level", "10", "--data-dir", data, "--script", script }, timeout: TimeSpan.FromSeconds(120));
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        Assert.Contains(r.Stdout.Split('\n'), l => l.Contains("Hint: Screw "));

        var play = new Picture(playShot);
        // The undo button's face is white now that there is a move to take back.
        var undo = new System.Numerics.Vector2(GameScreen.PortraitWidth / 2f, 0) + HelperBar.UndoAt;
        Assert.True(Picture.Distance(play.AtReference(undo.X, undo.Y), Color.white) < 30, $"undo face {play.AtReference(undo.X, undo.Y)}");
        // The hint's rings pulse on the board: the hole's green one, a little off its centre.
        var green = Color.FromHex("#4ADE80");
        int ringPixels = play.Count(p => Picture.Distance(p, green) < 60);
        Assert.True(ringPixels > 20, $"{ringPixels} pixels of the hole's ring");

        var select = new Picture(selectShot);
        int current = select.Count(p => Picture.Distance(p, Color.FromHex("#FFB020")) < 20);
        int locked = select.Count(p => Picture.Distance(p, Color.FromHex("#C9D1DE")) < 12);
        int open = select.Count(p => Picture.Distance(p, Color.FromHex("#3D7BEA")) < 20);
        Assert.True(current > 200 && locked > 200 && open > 2000, $"current {current}, locked {locked}, open {open} pixels");
    }
}
