using System.Numerics;
using Torvik.Platform;

namespace Torvik.Robustness.Tests;

/// <summary>Small replays of faults that random play found, on the first default level.</summary>
public class PlayFaultTests
{
    [Fact]
    public void Screw_given_back_by_a_blast_while_selected_is_not_seated_again()
    {
        using var rig = new GameRig(1).Start();
        var board = rig.Board!;
        var screw = board.screws.Single(s => s.BoardScrewHole!.name == "Hole h1");
        var freeHole = board.boardScrewHoles.Single(h => h.name == "Hole h3");
        var bar = SceneObject.FindObjectOfType<BoosterBar>()!;

        // Select the bomb, then press on the screw: the press picks the screw and blasts its plate.
        rig.TapButton(bar.slots.Single(s => s.item.itemType == Item.ItemType.Bomb).button);
        rig.TapWorld(GameRig.Flat(screw.transform.position));
        Assert.Null(screw.BoardScrewHole);

        rig.TapWorld(GameRig.Flat(freeHole.transform.position));
        rig.Frame(60);
        Assert.Null(screw.BoardScrewHole);
        Assert.False(freeHole.hasCrew);
        Assert.Empty(BoardChecks.Faults(rig.LevelRoot));
    }

    [Fact]
    public void Reset_in_the_frame_the_last_plate_drops_does_not_win_the_fresh_level()
    {
        // The drop check runs every 0.2 s; one of these offsets puts the old board's last check in
        // the frame of the reload.
        int frames = (int)MathF.Ceiling(ScrewBoard.CheckInterval * 60) + 1;
        for (int offset = 0; offset < frames; offset++)
        {
            using var rig = new GameRig(1).Start();
            foreach (var p in rig.Board!.plates)
            {
                p.PlateBody!.position = new Vector2(0f, -20f);
                p.PlateBody.gravityScale = 0f;
            }
            rig.Frame(offset);
            Assert.True(UI.Click(rig.Ui.reset));
            rig.Frame(2);
            Assert.True(rig.State == TypeManager.GameState.Playing, $"offset {offset}: the fresh level was won ({string.Join(", ", rig.Transitions)})");
            Assert.Single(rig.Board!.plates, p => p.transform.position.Y > 0f);
        }
    }
}
