using Torvik.Platform;

namespace Torvik.Game.Tests;

public class AutoplayTests
{
    // A bar on two screws with no free hole anywhere: no move is legal.
    internal const string Boxed = """
        { "format": 1,
          "holes": [ { "id": "h1", "x": -1.5, "y": 1.0 }, { "id": "h2", "x": 1.5, "y": 1.0 } ],
          "plates": [ { "id": "p1", "layer": 1, "x": 0.0, "y": 1.0,
                        "shape": { "type": "capsule", "width": 4.0, "height": 0.9 },
                        "holes": [ { "id": "a", "x": -1.5, "y": 0.0 }, { "id": "b", "x": 1.5, "y": 0.0 } ] } ],
          "screws": [ { "hole": "h1", "through": ["p1.a"] }, { "hole": "h2", "through": ["p1.b"] } ] }
        """;

    // A big plate over a bar: the bar's screws are free of it, but the plate's two screws have only
    // one free hole to go to, so the plate must first swing out of the way on its last screw.
    private const string NeedsSwing = """
        { "format": 1,
          "holes": [ { "id": "h1", "x": -1.7, "y": -2.2 }, { "id": "h2", "x": 0.0, "y": -2.2 }, { "id": "h3", "x": 1.7, "y": -2.2 },
                     { "id": "h4", "x": -1.85, "y": 0.7 }, { "id": "h5", "x": 1.85, "y": 0.7 },
                     { "id": "hA", "x": -0.9, "y": -0.6 }, { "id": "hB", "x": 0.9, "y": -0.6 }, { "id": "hC", "x": 0.0, "y": 2.6 } ],
          "plates": [ { "id": "low", "layer": 1, "x": 0.0, "y": -2.2, "shape": { "type": "capsule", "width": 4.4, "height": 0.8 },
                        "holes": [ { "id": "a", "x": -1.7, "y": 0.0 }, { "id": "b", "x": 0.0, "y": 0.0 }, { "id": "c", "x": 1.7, "y": 0.0 } ] },
                      { "id": "top", "layer": 2, "x": 0.0, "y": -0.4, "shape": { "type": "roundedRect", "width": 4.6, "height": 3.1, "radius": 0.4 },
                        "holes": [ { "id": "a", "x": -1.85, "y": 1.1 }, { "id": "b", "x": 1.85, "y": 1.1 } ] } ],
          "screws": [ { "hole": "h1", "through": ["low.a"] }, { "hole": "h2", "through": ["low.b"] }, { "hole": "h3", "through": ["low.c"] },
                      { "hole": "h4", "through": ["top.a"] }, { "hole": "h5", "through": ["top.b"] } ] }
        """;

    private static LevelFile Level(string json)
    {
        var level = LevelFormat.Parse(json, "fixture.json", out var error);
        Assert.True(level != null, error);
        Assert.Empty(LevelValidator.Validate(level!));
        return level!;
    }

    [Fact]
    public void The_planner_lets_a_plate_swing_out_of_the_way_and_the_real_board_agrees()
    {
        using var sim = AutoplaySession.Start(1, null, Level(NeedsSwing));
        var view = BoardView.Read(Autoplayer.CurrentBoard())!;
        // At the start only the hole above the plates takes a screw; the two under the big plate do not.
        Assert.Equal(new[] { "Hole hC" }, Enumerable.Range(0, view.holes.Count).Where(view.Accepts).Select(i => view.holes[i].name));
        Assert.All(view.holes, h => Assert.Equal(h.name == "Hole hC", BoardView.PinRuleAcceptsNow(h)));

        var plan = new MovePlanner().Search(view);
        Assert.True(plan.complete);
        // Without the swing five screws would have four places to be off the big plate.
        Assert.Contains(plan.moves, m => view.holes[m.to].name is "Hole hA" or "Hole hB" or "Hole h4" or "Hole h5");

        var result = new Autoplayer(sim).Play();
        Assert.True(result.won, result.reason);
        Assert.Equal(0, result.boosterUses);
        Assert.Equal(2 * result.moves, result.taps);   // a pick and a pin per move, nothing wasted
    }

    [Fact]
    public void Every_move_goes_through_the_player_input_so_blocked_input_wins_nothing_within_the_tap_bound()
    {
        using var sim = AutoplaySession.Start(1, null, Level(NeedsSwing));
        ScrewPlayerInput.canInput = false;
        try
        {
            var result = new Autoplayer(sim, new AutoplayOptions { maxTaps = 12 }).Play();
            Assert.False(result.won);
            Assert.Equal(0, result.moves);
            Assert.InRange(result.taps, 1, 12 + 2);
            Assert.Equal(5, Autoplayer.CurrentBoard()!.boardScrewHoles.Count(h => h.hasCrew));
        }
        finally { ScrewPlayerInput.canInput = true; }
    }

    [Fact]
    public void With_no_legal_move_it_gives_up_or_spends_a_screwdriver_through_the_item_manager()
    {
        var stuck = AutoplaySession.Play(1, null, Level(Boxed));
        Assert.False(stuck.won);
        Assert.Equal("no legal move", stuck.reason);
        Assert.Equal(0, stuck.taps);

        using var sim = AutoplaySession.Start(1, null, Level(Boxed));
        var managerObject = new SceneObject("ItemManager");
        var manager = managerObject.AddComponent<ItemManager>();
        var drivers = SceneObject.Create("ItemScrewdrivers", managerObject.transform).AddComponent<ItemScrewdrivers>();
        manager.SetItems(drivers);
        sim.Step();
        int owned = manager.ItemCount(Item.ItemType.Screwdrivers);

        var result = new Autoplayer(sim, new AutoplayOptions { useBoosters = true }).Play();
        Assert.True(result.won, result.reason);
        Assert.Equal(1, result.boosterUses);
        Assert.Equal(owned - 1, manager.ItemCount(Item.ItemType.Screwdrivers));
    }

    [Theory]
    [InlineData(0.5f, 400, "time bound reached")]
    [InlineData(600f, 3, "tap bound reached")]
    public void It_gives_up_at_its_bounds(float seconds, int taps, string reason)
    {
        var result = AutoplaySession.Play(1, null, Level(NeedsSwing), new AutoplayOptions { maxSeconds = seconds, maxTaps = taps });
        Assert.False(result.won);
        Assert.Equal(reason, result.reason);
        // The bound is checked between moves: it may be passed by one move and its settling, no more.
        Assert.InRange(result.seconds, 0, seconds + 3f);
        Assert.InRange(result.taps, 0, taps + 2);
    }
}

public class AutoplayDeviceTests
{
    // A plate with no screws hangs on a saw that waits under an upright bar; a bar at the top is
    // in the way of nothing. Freeing the upright bar lets the saw cut the plate loose.
    private const string SawBoard = """
        { "format": 1,
          "holes": [ { "id": "f1", "x": -2.0, "y": 4.0 }, { "id": "f2", "x": 0.5, "y": 4.0 },
                     { "id": "u1", "x": -0.45, "y": 2.5 }, { "id": "u2", "x": -0.45, "y": 0.7 } ],
          "plates": [ { "id": "cut", "layer": 1, "x": 0.0, "y": -1.55, "shape": { "type": "roundedRect", "width": 4.2, "height": 1.6, "radius": 0.4 }, "holes": [] },
                      { "id": "bar", "layer": 2, "x": -0.45, "y": 1.6, "rotation": 90.0, "shape": { "type": "capsule", "width": 2.64, "height": 0.84 },
                        "holes": [ { "id": "a", "x": 0.9, "y": 0.0 }, { "id": "b", "x": -0.9, "y": 0.0 } ] } ],
          "screws": [ { "hole": "u1", "through": ["bar.a"] }, { "hole": "u2", "through": ["bar.b"] } ],
          "saws": [ { "id": "s1", "plate": "cut", "x": -0.45, "y": 1.6, "from": [-2.0, -1.55], "to": [2.0, -1.55] } ] }
        """;

    // A bar on two screws whose only free hole carries a lock.
    private const string LockedBoard = """
        { "format": 1,
          "holes": [ { "id": "h1", "x": -1.5, "y": 1.0 }, { "id": "h2", "x": 1.5, "y": 1.0 }, { "id": "h3", "x": 0.0, "y": 3.2, "LOCK": true } ],
          "plates": [ { "id": "p1", "layer": 1, "x": 0.0, "y": 1.0, "shape": { "type": "capsule", "width": 4.0, "height": 0.9 },
                        "holes": [ { "id": "a", "x": -1.5, "y": 0.0 }, { "id": "b", "x": 1.5, "y": 0.0 } ] } ],
          "screws": [ { "hole": "h1", "through": ["p1.a"] }, { "hole": "h2", "through": ["p1.b"] } ]
          EXTRA }
        """;

    private static LevelFile Level(string json)
    {
        var level = LevelFormat.Parse(json, "fixture.json", out var error);
        Assert.True(level != null, error);
        Assert.Empty(LevelValidator.Validate(level!));
        return level!;
    }

    [Fact]
    public void It_plans_with_the_plate_a_saw_holds_and_waits_for_the_blade_without_tapping()
    {
        using var sim = AutoplaySession.Start(1, null, Level(SawBoard));
        var view = BoardView.Read(Autoplayer.CurrentBoard())!;
        int cut = view.plates.FindIndex(p => p.name == "Plate cut"), bar = view.plates.FindIndex(p => p.name == "Plate bar");
        Assert.Equal(cut, Assert.Single(view.saws).target);
        Assert.Equal(1UL << bar, view.saws[0].coveredBy);
        Assert.False(view.SawAtWork);
        // Moving the bar away is the whole plan: the saw then lets the plate go.
        var plan = new MovePlanner().Search(view);
        Assert.True(plan.complete);
        Assert.Equal(2, plan.moves.Count);

        var result = new Autoplayer(sim).Play();
        Assert.True(result.won, result.reason);
        Assert.Equal((2, 4), (result.moves, result.taps));
        Assert.Equal((1, 1), (result.devices.saws, result.devices.sawsCut));
        // The blade's run (about 2.5 s) is waited out, not tapped through.
        Assert.True(result.seconds > SawController.ApproachSeconds + SawController.CutSeconds, $"{result.seconds} s");
    }

    [Theory]
    [InlineData("\"isLocked\"", ", \"keys\": [ { \"id\": \"k\", \"x\": 2.0, \"y\": -3.0, \"hole\": \"h3\" } ]")]
    [InlineData("\"adsLocked\"", "")]
    public void A_locked_hole_is_never_counted_on_and_never_tapped(string lockFlag, string extra)
    {
        using var sim = AutoplaySession.Start(1, null, Level(LockedBoard.Replace("\"LOCK\"", lockFlag).Replace("EXTRA", extra)));
        var result = new Autoplayer(sim).Play();
        Assert.False(result.won);
        Assert.Equal("no legal move", result.reason);
        Assert.Equal(0, result.taps);
        var hole = Autoplayer.CurrentBoard()!.boardScrewHoles.Single(h => h.name == "Hole h3");
        Assert.True(hole.isLocked || hole.adsLocked);
        Assert.False(ScrewPlayerInput.instance!.holebool);
    }
}
