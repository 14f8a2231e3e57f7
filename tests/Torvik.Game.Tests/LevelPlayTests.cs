/*
 * Plays the hand-made levels to a win by tapping along a fixed list of moves. Solutions gives each
 * level its moves; the test stores the level's index, loads the gameplay scene, and for each move
 * taps the screw's hole, taps the target hole and lets physics run. It ends by checking the win,
 * the advance to the next level and a log without errors.
 */
using System.Numerics;
using Torvik.Platform;
using Torvik.Platform.Testing;

namespace Torvik.Game.Tests;

/// <summary>The hand-made levels, played in the gameplay scene with real physics by taps at world points.</summary>
public class LevelPlayTests
{
    // Each step: pick the screw in one hole, pin it in another, then let physics run for a while.
    public static IEnumerable<object[]> Solutions()
    {
        yield return new object[] { 1, new[] { ("h1", "h3", 1.5f), ("h2", "h4", 0.5f) } };
        yield return new object[] { 2, new[] { ("h3", "h4", 2f), ("h2", "h5", 2f), ("h1", "h3", 0.5f) } };
        // The order matters: h1 and h6 can take the last two screws only because the first two
        // moves emptied them.
        yield return new object[] { 3, new[] { ("h6", "h4", 1.5f), ("h1", "h5", 1.5f), ("h2", "h1", 1.5f), ("h3", "h6", 0.5f) } };
        yield return new object[] { 4, new[] { ("h4", "hC", 3f), ("h5", "h4", 2f), ("h1", "hA", 0.3f), ("h2", "hB", 0.5f), ("h3", "h5", 0.5f) } };
    }

    [Theory]
    [MemberData(nameof(Solutions))]
    public void Hand_made_level_is_won_by_its_taps(int level, (string from, string to, float wait)[] moves)
    {
        using var sim = new Simulation(Resources.FindContentRoot(), layers: GameLayers.Table);
        DataManager.ResetCache();
        GameScenes.RegisterAll(sim.Engine);
        // The stored index counts from 0 and must be set before the scene loads, which picks its
        // level by it. Level 3 is stored as 2, and the win moves it to 3.
        sim.Engine.Prefs.SetInt("keyIndexLevel_TR", level - 1);
        sim.LoadScene(TorvikScene.Name);
        sim.Step();
        var cam = Camera.main!;
        sim.WorldToScreen = w => { var s = cam.WorldToScreenPoint(new Vector3(w, 0)); return new Vector2(s.X, s.Y); };

        var root = TR_LevelController.instance!.CurrentLevel!;
        Assert.Equal("Level " + level, root.name);
        var board = root.GetComponent<ScrewBoard>()!;
        Vector2 At(string id)
        {
            var h = board.boardScrewHoles.Single(b => b.name == "Hole " + id);
            return new Vector2(h.transform.position.X, h.transform.position.Y);
        }

        sim.Run(0.5f);
        foreach (var (from, to, wait) in moves)
        {
            // Looked up by the hole it sits in now, so a hole refilled by an earlier move gives
            // its new screw.
            var screw = board.screws.Single(s => s.BoardScrewHole!.name == "Hole " + from);
            sim.TapWorld(At(from));
            sim.TapWorld(At(to));
            // Checked before physics runs on, so a refused move is reported by name and not as a
            // level that was never won.
            Assert.True(screw.BoardScrewHole!.name == "Hole " + to, $"level {level}: {from} -> {to} was refused");
            sim.Run(wait);
        }
        Assert.True(sim.RunUntil(() => TorvikManager.Instance.gameState == TypeManager.GameState.Win, 300),
            $"level {level}: plates left {string.Join(", ", board.plates.Select(p => $"{p.name} at {p.transform.position.Y:0.00}"))}");
        sim.Run(TorvikManager.WinDelay + 0.1f);
        Assert.Equal(level, DataManager.indexLevel_TR);
        Assert.DoesNotContain(sim.Log.Lines, l => l.Level == LogLevel.Error);
    }
}
