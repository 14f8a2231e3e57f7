using System.Numerics;
using Torvik.Platform;
using static Torvik.Game.Tests.Fixture;

namespace Torvik.Game.Tests;

public class BoardInputTests
{
    // The free screw sits in M. Targets: T1 under one plate with a hole there; T2 under two stacked
    // plates of which only the upper has a hole there; T3 bare; T4 under a plate whose hole there is
    // `offset` off centre; D ad-locked; K key-locked and occupied; O occupied and wide (scale 1.5).
    internal static string PinRuleLevel(float offset = 0f) => Level(
        new[]
        {
            Hole("M", 0, 5), Hole("K", 2.2f, 5, ", \"isLocked\": true"), Hole("O", -2.2f, 5, ", \"scale\": 1.5"),
            Hole("A1", -2, 3), Hole("B1", 2, 3), Hole("T1", 0, 3),
            Hole("A2", -2, 1), Hole("B2", 2, 1), Hole("T2", 0, 1),
            Hole("T3", 0, -1),
            Hole("A4", -2, -3), Hole("B4", 2, -3), Hole("T4", 0, -3),
            Hole("D", 0, -5, ", \"adsLocked\": true"),
        },
        new[]
        {
            Capsule("p1", 1, 0, 3, 5, 0.9f, ("a", -2, 0), ("b", 2, 0), ("c", 0, 0)),
            Capsule("p2", 2, 0, 1, 5, 0.9f, ("a", -2, 0), ("b", 2, 0), ("c", 0, 0)),
            Capsule("p3", 1, 0.1f, 1, 5, 0.9f, ("a", -2.1f, 0), ("b", 1.9f, 0)),
            Capsule("p4", 1, 0, -3, 5, 0.9f, ("a", -2, 0), ("b", 2, 0), ("c", offset, 0)),
        },
        new[]
        {
            Screw("M"), Screw("K"), Screw("O"),
            Screw("A1", "p1.a"), Screw("B1", "p1.b"),
            Screw("A2", "p2.a", "p3.a"), Screw("B2", "p2.b", "p3.b"),
            Screw("A4", "p4.a"), Screw("B4", "p4.b"),
        });

    [Theory]
    [InlineData("T1", 0f, true)]      // one plate with a hole at the target: 2 holes, 1 plate
    [InlineData("T2", 0f, false)]     // two stacked plates, only the upper holed: 2 holes, 2 plates
    [InlineData("T3", 0f, true)]      // bare target: 1 hole, 0 plates
    [InlineData("T4", 0.06f, false)]  // plate hole 0.06 from the centre
    [InlineData("T4", 0.05f, true)]   // exactly 0.05 passes
    public void Pin_rule(string target, float offset, bool legal)
    {
        var rig = new BoardRig(PinRuleLevel(offset), frozen: true);
        var screw = rig.ScrewIn("M");
        var to = rig.Level.holes[target];
        rig.Move("M", target);

        if (legal)
        {
            Assert.Same(to, screw.BoardScrewHole);
            Assert.Null(rig.Input.CurrentScrew);
            Assert.True(to.hasCrew);
            Assert.False(rig.Level.holes["M"].hasCrew);
            Assert.Equal(screw.PlateScrewHoles.Count, screw.hingeJoints.Count);
            foreach (var h in screw.PlateScrewHoles) Assert.Same(screw, h.currentScrew);
            Assert.Equal(0f, Vector2.Distance(BoardRig.Pos(to), BoardRig.Pos(screw)), 4);
        }
        else
        {
            Assert.Same(rig.Level.holes["M"], screw.BoardScrewHole);
            Assert.Same(screw, rig.Input.CurrentScrew);
            Assert.False(to.hasCrew);
        }
    }

    [Theory]
    [InlineData(1f, true)]   // probe radius 0.125 stops short of the plate edge 0.2 away
    [InlineData(2f, false)]  // probe radius 0.25 reaches the plate, which has no hole there
    public void Probe_radius_follows_the_hole_scale(float scale, bool legal)
    {
        var json = Level(
            new[] { Hole("M", 0, 3), Hole("T", 0, 0, $", \"scale\": {scale}"), Hole("A", -2, 0.65f), Hole("B", 2, 0.65f) },
            new[] { Capsule("p", 1, 0, 0.65f, 5, 0.9f, ("a", -2, 0), ("b", 2, 0)) },
            new[] { Screw("M"), Screw("A", "p.a"), Screw("B", "p.b") });
        var rig = new BoardRig(json, frozen: true);
        var screw = rig.ScrewIn("M");
        rig.Move("M", "T");
        Assert.Equal(legal, screw.BoardScrewHole == rig.Level.holes["T"]);
    }

    [Fact]
    public void Own_hole_lowers_the_bolt_and_clears_the_selection()
    {
        var rig = new BoardRig(PinRuleLevel(), frozen: true);
        var screw = rig.ScrewIn("M");
        var bolt = screw.boltsController!.trans_Bolts!.transform;
        rig.Tap("M");
        rig.Sim.Run(0.5f);
        Assert.Same(screw, rig.Input.CurrentScrew);
        Assert.True(bolt.localPosition.Y > 0.09f);

        rig.Tap("M");
        rig.Sim.Run(0.5f);
        Assert.Null(rig.Input.CurrentScrew);
        Assert.Same(rig.Level.holes["M"], screw.BoardScrewHole);
        Assert.True(rig.Level.holes["M"].hasCrew);
        Assert.Equal(0f, bolt.localPosition.Y, 3);
        Assert.Equal(0, rig.LogCount("destroy"));
    }

    [Fact]
    public void Key_locked_holes_refuse_the_pick_and_the_pin()
    {
        var rig = new BoardRig(PinRuleLevel(), frozen: true);
        var locked = rig.ScrewIn("K");
        rig.Tap("K");
        Assert.Null(rig.Input.CurrentScrew);

        var screw = rig.ScrewIn("M");
        rig.Tap("M");
        rig.Tap("K");
        Assert.Same(screw, rig.Input.CurrentScrew);
        Assert.Same(rig.Level.holes["K"], locked.BoardScrewHole);
        Assert.Same(rig.Level.holes["M"], screw.BoardScrewHole);
    }

    [Fact]
    public void Occupied_hole_selects_its_screw_or_nothing_and_the_previous_bolt_goes_back_in()
    {
        var rig = new BoardRig(PinRuleLevel(), frozen: true);
        var first = rig.ScrewIn("M");
        var other = rig.ScrewIn("O");
        var firstBolt = first.boltsController!.trans_Bolts!.transform;

        // On the other screw: it is selected instead.
        rig.Tap("M");
        rig.Sim.Run(0.3f);
        rig.Tap("O");
        rig.Sim.Run(0.3f);
        Assert.Same(other, rig.Input.CurrentScrew);
        Assert.Equal(0f, firstBolt.localPosition.Y, 3);
        Assert.Same(rig.Level.holes["M"], first.BoardScrewHole);

        // Inside the wide hole but outside its screw's tap circle: nothing is selected, no bolt stays up.
        var otherBolt = other.boltsController!.trans_Bolts!.transform;
        rig.Tap("M");
        rig.Sim.Run(0.3f);
        Assert.Equal(0f, otherBolt.localPosition.Y, 3);
        Assert.Same(first, rig.Input.CurrentScrew);
        rig.Tap(rig.At("O") + new Vector2(0.42f, 0));
        rig.Sim.Run(0.3f);
        Assert.Null(rig.Input.CurrentScrew);
        Assert.Equal(0f, firstBolt.localPosition.Y, 3);
        Assert.Same(rig.Level.holes["O"], other.BoardScrewHole);
    }

    [Fact]
    public void Ad_locked_target_asks_for_the_reward_and_the_reward_completes_the_move()
    {
        var rig = new BoardRig(PinRuleLevel(), frozen: true);
        // The video is asked for each time, with the hole already recorded.
        var asked = new List<BoardScrewHole?>();
        PendingReward.Of(rig.Sim.Engine).showVideo = () => { asked.Add(rig.Input.hole); return true; };
        var d = rig.Level.holes["D"];
        // With nothing selected a tap on the hole asks for the video and selects nothing.
        rig.Tap("D");
        Assert.Equal(new[] { d }, asked);
        Assert.Null(rig.Input.CurrentScrew);

        var screw = rig.ScrewIn("M");
        rig.Move("M", "D");
        Assert.Equal(new[] { d, d }, asked);
        Assert.Same(d, rig.Input.hole);
        Assert.True(rig.Input.holebool);
        Assert.True(d.adsLocked);
        Assert.Same(screw, rig.Input.CurrentScrew);

        rig.Input.holebool = false;   // what the reward routing does before granting
        rig.Input.holereward();
        Assert.False(d.adsLocked);
        Assert.Same(d, screw.BoardScrewHole);
        Assert.Null(rig.Input.CurrentScrew);
    }

    [Fact]
    public void Reward_after_the_selection_changed_only_opens_the_hole()
    {
        var rig = new BoardRig(PinRuleLevel(), frozen: true);
        var screw = rig.ScrewIn("M");
        rig.Move("M", "D");
        rig.Tap("M");                 // put it back: nothing selected now
        rig.Input.holereward();
        Assert.False(rig.Level.holes["D"].adsLocked);
        Assert.Same(rig.Level.holes["M"], screw.BoardScrewHole);
    }

    [Fact]
    public void Taps_outside_Playing_change_nothing()
    {
        var rig = new BoardRig(PinRuleLevel(), frozen: true);
        rig.Manager.gameState = TypeManager.GameState.Win;
        rig.Tap("M");
        Assert.Null(rig.Input.CurrentScrew);
        rig.Manager.gameState = TypeManager.GameState.Playing;
        rig.Tap(new Vector2(3.3f, -6f));   // on nothing
        Assert.Null(rig.Input.CurrentScrew);
        rig.Tap("M");
        Assert.NotNull(rig.Input.CurrentScrew);
    }
    // The screw in M is driven into `into` by single clicks (M: picked and put back), then the
    // pointer presses at `at` with these click counts, as the window counts a double click's presses.
    [Theory]
    [InlineData("T3", "T3", new[] { 2 }, null)]        // the second click of the double click leaves it in
    [InlineData("T3", "T3", new[] { 2, 3 }, null)]     // a triple click: the third too
    [InlineData("M", "M", new[] { 2 }, null)]          // put back into its own hole: the same
    [InlineData("T3", "T3", new[] { 1 }, "T3")]        // a fresh click lifts it, however soon
    [InlineData("T3", "T3", new[] { 2, 1 }, "T3")]     // and so does the next fresh one after a double click
    [InlineData("T3", "O", new[] { 2 }, "O")]          // another screw under a counted click is picked
    public void Later_clicks_of_a_double_click_do_not_lift_the_screw_it_drove_in(string into, string at, int[] clicks, string? selected)
    {
        var rig = new BoardRig(PinRuleLevel(), frozen: true);
        var screw = rig.ScrewIn("M");
        rig.Move("M", into);
        Assert.Same(rig.Level.holes[into], screw.BoardScrewHole);
        Assert.Null(rig.Input.CurrentScrew);
        var bolt = screw.boltsController!.trans_Bolts!.transform;

        foreach (int c in clicks) rig.Sim.TapWorld(rig.At(at), c);
        rig.Sim.Run(0.5f);

        Assert.Same(selected == null ? null : rig.ScrewIn(selected), rig.Input.CurrentScrew);
        Assert.Same(rig.Level.holes[into], screw.BoardScrewHole);
        if (selected == null) Assert.Equal(0f, bolt.localPosition.Y, 3);
    }

    [Fact]
    public void Enter_on_the_ring_lifts_the_screw_a_double_click_left_in()
    {
        var rig = new BoardRig(PinRuleLevel(), frozen: true);
        var cursor = BoardCursor.Build();
        var screw = rig.ScrewIn("M");
        rig.Move("M", "T3");
        rig.Sim.TapWorld(rig.At("T3"), clicks: 2);
        Assert.Null(rig.Input.CurrentScrew);

        // The ring goes to the screw (Tab walks the screws in reading order) and Enter taps it.
        for (int i = 0; i < rig.Level.screws.Count && cursor.Target != screw; i++) rig.Sim.PressKey(Key.Tab);
        Assert.Same(screw, cursor.Target);
        rig.Sim.PressKey(Key.Enter);
        Assert.Same(screw, rig.Input.CurrentScrew);
    }
}
