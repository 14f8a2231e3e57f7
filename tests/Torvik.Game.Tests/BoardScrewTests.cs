/*
 * Checks the link between screws, holes, plates and hinge joints as screws are moved, taken out or
 * loaded, and how a plate's look sleeps and wakes. Most tests describe a small level as JSON,
 * build a BoardRig from it, move a screw by its hole's name and then inspect both the game's lists
 * and the joints actually on the screw. The rigs here are not frozen, so plates really swing and
 * fall, and the time run after a move decides which positions can be expected. The "destroy"
 * entries in the rig's log show how many joints a move reported as destroyed.
 */
using System.Numerics;
using Torvik.Platform;
using static Torvik.Game.Tests.Fixture;

namespace Torvik.Game.Tests;

public class BoardScrewTests
{
    /// <summary>
    /// The plate hangs from A at height 1.2 with its centre at 0. Hole c, at 0.5, is still above
    /// the centre, so after the move the plate can hang from C without swinging over.
    /// </summary>
    [Fact]
    public void Moving_to_another_hole_of_a_held_plate_keeps_the_plate_up()
    {
        // A hanging plate at rest on one screw at its top hole; its second hole lies between that
        // screw and its centre, over the free board hole C.
        var json = Level(
            new[] { Hole("A", 0, 1.2f), Hole("C", 0, 0.5f) },
            new[] { Capsule("p", 1, 0, 0, 0.9f, 3, ("a", 0, 1.2f), ("c", 0, 0.5f)) },
            new[] { Screw("A", "p.a") });
        var rig = new BoardRig(json);
        var plate = rig.Level.plates["p"];
        var screw = rig.ScrewIn("A");
        rig.Sim.Run(0.5f);
        rig.Move("A", "C");
        Assert.Same(rig.Level.holes["C"], screw.BoardScrewHole);
        // One destroy here and one remaining hinge joint below mean the old joint was replaced,
        // not kept beside the new one.
        Assert.Equal(1, rig.LogCount("destroy"));

        rig.Sim.Run(1f);
        Assert.Single(screw.GetComponents<HingeJoint2D>());
        // A plate that lost its support would fall far below -0.2 within the second just run.
        Assert.True(plate.transform.position.Y > -0.2f, $"plate dropped to {plate.transform.position.Y}");
        Assert.Same(screw, rig.Level.plateHoles["p.c"].currentScrew);
        Assert.False(rig.Level.plateHoles["p.a"].hasCrew);
        Assert.False(rig.Level.holes["A"].hasCrew);
    }

    /// <summary>
    /// The three plate holes coincide at A: -1 + 1, 0 + 0 and 0.8 - 0.8 all give x = 0, and p2's -1
    /// + 1 gives y = 0. No plate covers E, so the moved screw ends with no joints.
    /// </summary>
    [Fact]
    public void Unpinning_three_plates_destroys_three_joints_and_the_plates_fall()
    {
        var json = Level(
            new[] { Hole("A", 0, 0), Hole("B", -2, 0), Hole("E", 0, 3) },
            new[]
            {
                Capsule("p1", 1, -1, 0, 3, 0.9f, ("a", 1, 0), ("b", -1, 0)),
                Capsule("p2", 2, 0, -1, 0.9f, 3, ("a", 0, 1)),
                Capsule("p3", 3, 0.8f, 0, 2.5f, 0.9f, ("a", -0.8f, 0)),
            },
            new[] { Screw("A", "p1.a", "p2.a", "p3.a"), Screw("B", "p1.b") });
        var rig = new BoardRig(json);
        var screw = rig.ScrewIn("A");
        Assert.Equal(3, screw.hingeJoints.Count);

        rig.Move("A", "E");
        Assert.Equal(3, rig.LogCount("destroy"));
        Assert.Empty(screw.hingeJoints);
        Assert.Empty(screw.GetComponents<HingeJoint2D>());
        Assert.True(rig.Level.holes["E"].hasCrew);

        rig.Sim.Run(2f);
        Assert.True(rig.Level.plates["p2"].transform.position.Y < -6);
        Assert.True(rig.Level.plates["p3"].transform.position.Y < -6);
        // The centre of p1 is 1 away from its hole on B, so swinging there takes it to about -1,
        // well above the limit; a loose plate would pass it.
        Assert.True(rig.Level.plates["p1"].transform.position.Y > -3.5f, "p1 still hangs on B");
    }

    // A screw out of play keeps its destroyed joints in its list, and they stay destroyed while
    // other screws get new joints (the engine hands only joints a pin let go of out again).
    [Theory]
    [InlineData("unpinned by a blast")]
    [InlineData("cleared by the screwdriver")]
    public void A_screw_taken_out_keeps_its_destroyed_joints_while_other_screws_get_new_ones(string how)
    {
        var f = new ItemDeviceFixture(ItemBombTests.Board);
        var screw = f.ScrewIn("h3");
        var joints = screw.hingeJoints.ToArray();
        Assert.Equal(3, joints.Length);
        if (how == "unpinned by a blast") f.PlateHole("p1.a").GetBackScrew();
        else screw.ClearScrew();

        // Another screw re-seated in its own hole, once the three have left the world.
        var other = f.ScrewIn("u1");
        var hole = other.BoardScrewHole!;
        // The plate holes are copied before UnPin, because a screw taken off its plates ends with
        // an empty list and Pin needs the holes again.
        var through = new List<PlateScrewHole>(other.PlateScrewHoles);
        f.Sim.Step(2);
        other.UnPin(false);
        other.Pin(hole, through);
        // The board hole is told separately from the screw, since each side keeps its own record
        // of the seating.
        hole.Pin(other);
        f.Sim.Step(2);
        var made = Assert.Single(other.hingeJoints);
        Assert.True(made.Live());

        // The list must hold the same joint objects as before, and none may be live. If the engine
        // reused one of them for the other screw, this list would suddenly contain a working
        // joint.
        Assert.Equal(joints, screw.hingeJoints);
        Assert.All(screw.hingeJoints, j => Assert.False(j.Live()));
        Assert.DoesNotContain(made, joints);
        Assert.Empty(screw.PlateScrewHoles);
    }

    [Fact]
    public void The_first_unpin_destroys_the_joints_the_screw_came_with()
    {
        var json = Level(
            new[] { Hole("A", 0, 0), Hole("B", 2, 0), Hole("E", 0, 3) },
            new[] { Capsule("p", 1, 1, 0, 3, 0.9f, ("a", -1, 0), ("b", 1, 0)) },
            new[] { Screw("A", "p.a"), Screw("B", "p.b") });
        HingeJoint2D? extra = null;
        var rig = new BoardRig(json);
        // A joint that came with the template but is not one of the seating's joints.
        var screw = rig.ScrewIn("A");
        extra = screw.gameObject.AddComponent<HingeJoint2D>();
        extra.connectedBody = rig.Level.plates["p"].PlateBody;
        // The array is read again so that it includes the added joint, which hingeJoints does not
        // list; the unpin must find it through this array.
        screw.joints = screw.GetComponents<HingeJoint2D>();

        rig.Move("A", "E");
        // Only one destroy is logged although two joints disappear, the seating's own and the
        // added one.
        Assert.Equal(1, rig.LogCount("destroy"));
        Assert.False(extra);
        Assert.Empty(screw.GetComponents<HingeJoint2D>());
    }

    /// <summary>
    /// Uses a real level file to check the state that later moves rely on: a screw's plate holes
    /// and hinge joints run in parallel, so entry i of one belongs to entry i of the other, and
    /// holes and screws refer to each other.
    /// </summary>
    [Fact]
    public void Template_screws_arrive_seated()
    {
        var rig = new BoardRig(File.ReadAllText(Path.Combine(Resources.FindContentRoot(), "levels1", "Level 2.json")));
        foreach (var screw in rig.Level.screws)
        {
            Assert.True(screw.BoardScrewHole!.hasCrew);
            Assert.Equal(screw.PlateScrewHoles.Count, screw.hingeJoints.Count);
            Assert.Equal(screw.hingeJoints.Count, screw.joints.Length);
            for (int i = 0; i < screw.PlateScrewHoles.Count; i++)
            {
                Assert.Same(screw, screw.PlateScrewHoles[i].currentScrew);
                Assert.True(screw.PlateScrewHoles[i].hasCrew);
                Assert.Same(screw.PlateScrewHoles[i].Plate!.PlateBody, screw.hingeJoints[i].connectedBody);
            }
        }
        // The opposite direction: a board hole that no screw claims must not be marked as
        // occupied.
        var free = rig.Level.holes.Values.Where(h => rig.Level.screws.All(s => s.BoardScrewHole != h));
        Assert.All(free, h => Assert.False(h.hasCrew));
        foreach (var def in rig.Level.file.plates)
        {
            var p = rig.Level.plates[def.id];
            Assert.Equal(Plate.GravityScale, p.PlateBody!.gravityScale);
            Assert.Equal(Plate.AngularDrag, p.PlateBody.angularDrag);
            Assert.Equal("ScrewLayer" + def.layer, LayerMask.LayerToName(p.gameObject.layer));
        }
    }

    [Fact]
    public void A_plate_look_sleeps_at_rest_and_wakes_when_its_plate_moves_or_the_patterns_switch()
    {
        var json = Level(
            new[] { Hole("A", -1, 0), Hole("B", 1, 0), Hole("E", 0, 3) },
            new[] { Capsule("p", 1, 0, 0, 3, 0.9f, ("a", -1, 0), ("b", 1, 0)) },
            new[] { Screw("A", "p.a"), Screw("B", "p.b") });
        var rig = new BoardRig(json);
        var plate = rig.Level.plates["p"];
        var look = plate.GetComponent<PlateLook>()!;
        Assert.True(rig.Sim.RunUntil(() => !look.enabled, 60 * 10), "a plate at rest: its look sleeps");

        // The test flips whatever the setting currently is, so it works from either starting
        // value. If patterns were on, the look must wake to hide them; if off, to show them.
        bool shown = GameSettings.PlatePatterns;
        GameSettings.PlatePatterns = !shown;                     // the settings reach a sleeping look
        rig.Sim.Step(1);
        Assert.NotNull(look.pattern);
        Assert.Equal(!shown, look.pattern!.activeSelf);
        if (!shown) Assert.True(look.pattern.transform.childCount > 0, "shown for the first time, the pattern places its glyphs");
        Assert.True(rig.Sim.RunUntil(() => !look.enabled, PlateLook.QuietFrames + 2), "and it sleeps again");

        rig.Move("B", "E");                                      // the plate swings down on A: its look wakes
        rig.Sim.Run(0.3f);
        Assert.True(look.enabled);
        float angle = plate.transform.eulerAngles.Z;
        // The remainder folds the angle into -180 to 180, so 359 counts as a turn of 1 degree and
        // not as a large swing.
        Assert.True(MathF.Abs(MathF.IEEERemainder(angle, 360f)) > 10f, $"the plate turned ({angle})");
        // Its shadow still falls the same way on screen: the local offset turned by the plate's angle.
        float a = angle * MathF.PI / 180f;
        var local = look.shadow!.localPosition;
        // Standard rotation by the plate's angle: at 90 degrees a local offset (x, y) lands at
        // (-y, x) on screen. The result must equal shadowOffset, so the look has to turn the local
        // offset back as the plate turns.
        var onScreen = new Vector2(local.X * MathF.Cos(a) - local.Y * MathF.Sin(a), local.X * MathF.Sin(a) + local.Y * MathF.Cos(a));
        Assert.Equal(look.shadowOffset.X, onScreen.X, 2);
        Assert.Equal(look.shadowOffset.Y, onScreen.Y, 2);
    }
}
