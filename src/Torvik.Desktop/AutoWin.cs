using Torvik.Platform;

namespace Torvik.Desktop;

/// <summary>
/// A test aid (command line "--autowin N"), not a way to play: in the gameplay scene it wins every
/// level N frames after it comes into play and leaves each victory popup by its next button, so the
/// game keeps winning levels through its own win sequence (drop check, index stored, popup, next
/// level). The win is made by blasting every plate off the board and releasing whatever else holds
/// it, which is as quick on every level and needs no solving. Kill-safety tests run the program this
/// way and kill it at random moments. The interstitial that follows each win, and a teaching card
/// before a level, are closed as they show.
/// Each win is logged ("autowin: level N won") as the aid sees it, a frame after the game declared it,
/// and so is each press of the popup's next ("autowin: victory popup, next").
/// </summary>
public sealed class AutoWin
{
    private readonly int framesBeforeWin;
    private SceneObject? level;
    private int framesInPlay;
    private bool blasted;
    private bool wonSeen;

    public AutoWin(int framesBeforeWin) => this.framesBeforeWin = Math.Max(1, framesBeforeWin);

    /// <summary>Runs once per tick, before the engine's frame; a full-screen ad is skipped and closed at once.</summary>
    public void Tick(AdPresentation? ads)
    {
        if (ads?.FullScreen != null)
        {
            ads.Skip();
            ads.Close();
        }
        if (!TorvikManager.Exists()) return;
        var manager = TorvikManager.Instance;
        // A teaching card before a level is closed as it shows, like an ad.
        var cards = TeachingCard.instance;
        if (cards.Live() && cards.engine == manager.engine && cards.IsShown) cards.Close();
        var controller = TR_LevelController.instance;
        if (!controller.Live() || controller.engine != manager.engine) return;

        var current = controller.CurrentLevel;
        if (current != level)
        {
            level = current;
            framesInPlay = 0;
            blasted = false;
            wonSeen = false;
        }

        switch (manager.gameState)
        {
            case TypeManager.GameState.Playing when level != null && !blasted:
                if (++framesInPlay < framesBeforeWin) return;
                Blast(level);
                blasted = true;
                break;
            case TypeManager.GameState.Win:
                if (!wonSeen && manager.celebrating)
                {
                    wonSeen = true;
                    manager.engine.Log.Info(manager.playsCode ? "autowin: the level of the code won" : $"autowin: level {manager.wonLevel} won");
                }
                var popup = manager.popupVictory;
                if (popup.Live() && popup.activeInHierarchy)
                {
                    manager.engine.Log.Info("autowin: victory popup, next");
                    popup.GetComponent<TR_VictoryPopup>()?.Next();
                }
                break;
        }
    }

    /// <summary>The line written when the run ends: the level index this copy keeps, which counts its wins from a fresh store.</summary>
    public static string Summary() => $"autowin: the run ends with the level index at {DataManager.indexLevel_TR}";

    private static void Blast(SceneObject level)
    {
        foreach (var plate in level.GetComponentsInChildren<Plate>())
            if (plate) plate.GetBomb();
        // Devices hold plates too (a saw's fixed joint): let go of those as well.
        foreach (var joint in level.GetComponentsInChildren<Joint2D>())
            if (joint) joint.enabled = false;
    }
}
