using System.Numerics;
using Torvik.Platform;
using static Torvik.Game.Tests.Fixture;

namespace Torvik.Game.Tests;

/// <summary>A plate left on one screw swings about it, even when its centre stands right above the screw.</summary>
public class BoardSwingTests
{
    private static string Bits(Plate p)
    {
        var b = p.PlateBody!;
        static string F(float f) => BitConverter.SingleToInt32Bits(f).ToString("x8");
        return $"{F(b.position.X)} {F(b.position.Y)} {F(b.rotation)} {F(b.velocity.X)} {F(b.velocity.Y)} {F(b.angularVelocity)}";
    }

    [Fact]
    public void On_level_2_the_green_plate_left_upright_on_one_screw_tips_within_two_seconds_the_same_way_every_run()
    {
        var runs = new List<List<string>>();
        for (int run = 0; run < 2; run++)
        {
            using var sim = AutoplaySession.Start(2, ShippedLevelRun.Content);
            var board = Autoplayer.CurrentBoard()!;
            sim.Step(30);
            var green = board.plates.Single(p => p.name == "Plate p2");
            var input = ScrewPlayerInput.instance!;
            var screw = board.screws.Single(s => s.BoardScrewHole!.name == "Hole h3");
            input.TapAt(BoardView.Flat(screw.transform.position));
            input.TapAt(BoardView.Flat(board.boardScrewHoles.Single(h => h.name == "Hole h4").transform.position));
            // Only the screw in h2, right under its centre, holds it now.
            Assert.Equal(1, green.listScrewHole.Count(h => h.hasCrew));
            Assert.Equal(0f, green.PlateBody!.rotation);

            var poses = new List<string>();
            for (int frame = 0; frame < 120; frame++)
            {
                sim.Step();
                poses.Add(Bits(green));
            }
            Assert.True(MathF.Abs(green.PlateBody.rotation) > 45f, $"run {run}: the plate stands at {green.PlateBody.rotation}° after 2 s");
            runs.Add(poses);
        }
        Assert.Equal(runs[0], runs[1]);
    }

    // A capsule standing on the screw in S with a second screw in T at its top: T's screw moves to the
    // free hole F, and the capsule is left on S alone (or, hanging, on T alone when S's screw moves).
    [Theory]
    [InlineData("upright, right of the middle", 0f, "T", 1)]     // tips towards the board's middle
    [InlineData("leaning right", -5f, "T", -1)]                  // tips the way it leans
    [InlineData("leaning left", 5f, "T", 1)]
    [InlineData("hanging", 0f, "S", 0)]                          // at the bottom of its swing: left alone
    public void A_plate_left_on_one_screw_tips_off_a_balance_over_it_and_is_left_alone_hanging(string how, float lean, string moved, int turns)
    {
        var json = Level(
            new[] { Hole("S", 1, -1.5f), Hole("T", 1, 0.7f), Hole("F", -2, 3.5f) },
            new[] { Capsule("p", 1, 1, -0.4f, 0.8f, 3, ("s", 0, -1.1f), ("t", 0, 1.1f)) },
            new[] { Screw("S", "p.s"), Screw("T", "p.t") });
        var rig = new BoardRig(json, edit: file =>
        {
            var p = file.plates[0];
            p.rotation = lean;
            // Holes and the free screw's hole follow the turn about S, so the screws still sit in the plate's holes.
            var top = Turn(new Vector2(0, 2.2f), lean);
            file.holes[1].x = 1 + top.X;
            file.holes[1].y = -1.5f + top.Y;
            var centre = Turn(new Vector2(0, 1.1f), lean);
            p.x = 1 + centre.X;
            p.y = -1.5f + centre.Y;
        });
        var plate = rig.Level.plates["p"];
        rig.Sim.Run(0.5f);
        float before = plate.PlateBody!.rotation;
        rig.Move(moved, "F");
        rig.Sim.Run(1.5f);
        float turned = plate.PlateBody.rotation - before;
        if (turns == 0) Assert.True(MathF.Abs(turned) < 0.01f && MathF.Abs(plate.PlateBody.angularVelocity) < 0.01f, $"{how}: turned {turned}°");
        else Assert.True(turned * turns > 20f, $"{how}: turned {turned}°");
    }

    private static Vector2 Turn(Vector2 v, float degrees)
    {
        float a = degrees * MathF.PI / 180f, c = MathF.Cos(a), s = MathF.Sin(a);
        return new Vector2(c * v.X - s * v.Y, s * v.X + c * v.Y);
    }
}
