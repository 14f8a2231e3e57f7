/*
 * Checks two board items, the screwdriver booster and the key, on small boards driven by a stepped
 * simulation. The booster tests select the booster, hold the pointer on a world point, then read
 * the effect on screws, holes, plates and the item count. The key test uses no pointer: it lets
 * loose plates fall and watches the locks of one hole. Each test builds its own ItemDeviceFixture,
 * so no board is carried from one test to the next.
 */
using System.Numerics;
using Torvik.Platform;

namespace Torvik.Game.Tests;

public class ItemScrewdriverTests
{
    private static Vector2 At(Screw s) => s.transform.position.AsVector2();

    [Fact]
    public void A_locked_screw_is_cleared_its_holes_freed_and_its_plate_hangs_on_the_other_screw()
    {
        var f = new ItemDeviceFixture(ItemBombTests.Board);
        var screw = f.ScrewIn("h1");
        // Single also requires that this screw holds exactly one plate. The joint is fetched now
        // because the check below needs a reference to it from before the clear.
        var joint = screw.hingeJoints.Single();
        f.Drivers.SelectItem();
        f.Hold(At(screw));
        Assert.Equal(1, f.Count(Item.ItemType.Screwdrivers));
        Assert.False(f.Drivers.active);
        // A destroyed object converts to false although the C# reference is still set, which is
        // why the same reference can be looked up in the board's list below.
        Assert.False(screw);
        Assert.False(joint);
        Assert.False(f.Hole("h1").hasCrew);
        Assert.True(f.Hole("h1").isLocked);
        Assert.Null(f.PlateHole("top.a").currentScrew);
        Assert.False(f.PlateHole("top.a").hasCrew);
        Assert.Contains(screw, f.Level.board.screws);          // the board's list is left alone

        f.Release();
        f.Sim.Run(2f);
        var top = f.Plate("top").transform.position;
        var pivot = f.Hole("h2").transform.position;
        // While the hinge on h2 holds, the plate's centre keeps its distance of 1.5 from the
        // pivot, compared to one decimal. A falling plate would move away from it.
        Assert.Equal(1.5f, Vector3.Distance(top, pivot), 1);    // swinging on h2, not falling
    }

    [Fact]
    public void A_plate_on_one_screw_falls_when_it_is_cleared()
    {
        var f = new ItemDeviceFixture(ItemBombTests.Board);
        f.Drivers.SelectItem();
        f.Hold(At(f.ScrewIn("h3")));
        f.Release();
        // All three plates have to drop below -6 within 240 frames of clearing this one screw.
        Assert.True(f.Sim.RunUntil(() => new[] { "p1", "p2", "p3" }.All(p => f.Plate(p).transform.position.Y < -6), 240));
    }

    [Fact]
    public void Holding_over_a_free_hole_a_plate_or_empty_board_does_nothing()
    {
        var f = new ItemDeviceFixture(ItemBombTests.Board);
        f.Drivers.SelectItem();
        foreach (var p in new[] { f.Hole("free").transform.position.AsVector2(), new Vector2(-0.8f, 2f), new Vector2(-2.2f, -3.5f) })
            f.Hold(p, 3);
        // The booster stays selected after a hold that hits nothing, so one selection serves all
        // three points and no item is spent.
        Assert.True(f.Drivers.active);
        Assert.Equal(2, f.Count(Item.ItemType.Screwdrivers));
        // The predicate is the object's own conversion to bool, so only screws that still exist
        // are counted.
        Assert.Equal(5, f.Level.screws.Count(s => s));
    }

    [Fact]
    public void Clearing_the_picked_screw_leaves_the_player_input_with_nothing_picked()
    {
        // Both are filled in by the callback, which has to run while the fixture is being built,
        // because they are used as soon as the constructor returns.
        ScrewPlayerInput input = null!;
        TorvikManager game = null!;
        var f = new ItemDeviceFixture(ItemBombTests.Board, fx =>
        {
            game = SceneObject.Create("TorvikManager").AddComponent<TorvikManager>();
            input = SceneObject.Create("Input").AddComponent<ScrewPlayerInput>();
            input.mainCamera = fx.Camera;
        });
        game.gameState = TypeManager.GameState.Playing;
        var picked = f.ScrewIn("u2");
        f.Sim.TapWorld(At(picked));
        Assert.Same(picked, input.CurrentScrew);

        // The tap that selects the booster reaches the board too; the held pointer then clears the screw.
        f.Drivers.SelectItem();
        f.Hold(At(picked));
        f.Release();
        // Assert.Null looks at the reference itself, so a destroyed screw left in CurrentScrew
        // would fail here. The input has to give a real null.
        Assert.Null(input.CurrentScrew);

        // A tap on a free hole is a pick of nothing, not a move of the cleared screw.
        f.Sim.TapWorld(f.Hole("free").transform.position.AsVector2());
        Assert.False(f.Hole("free").hasCrew);
        Assert.Null(input.CurrentScrew);
        // Picking another screw shows that the input still works after its picked screw was taken
        // away.
        f.Sim.TapWorld(At(f.ScrewIn("u1")));
        Assert.Same(f.ScrewIn("u1"), input.CurrentScrew);
    }
}

public class ItemKeyTests
{
    // A key under a loose plate opens "locked"; that hole is also ad-locked. A second plate falls later.
    // A plate held far off on two screws keeps the level from being won by the fall alone.
    private const string Level = """
    {
      "format": 1,
      "holes": [
        { "id": "locked", "x": 2, "y": 3, "isLocked": true, "adsLocked": true },
        { "id": "other", "x": -2, "y": 3, "isLocked": true },
        { "id": "a1", "x": 2.2, "y": -3.5 }, { "id": "a2", "x": 2.2, "y": -2.5 }
      ],
      "plates": [
        { "id": "first", "layer": 3, "x": -1, "y": 1, "shape": { "type": "circle", "radius": 0.4 }, "holes": [], "loose": true },
        { "id": "second", "layer": 1, "x": -1, "y": 2.5, "shape": { "type": "circle", "radius": 0.4 }, "holes": [], "loose": true },
        { "id": "anchor", "layer": 2, "x": 2.2, "y": -3, "shape": { "type": "capsule", "width": 0.7, "height": 1.8 },
          "holes": [ { "id": "a", "x": 0, "y": -0.5 }, { "id": "b", "x": 0, "y": 0.5 } ] }
      ],
      "screws": [ { "hole": "a1", "through": ["anchor.a"] }, { "hole": "a2", "through": ["anchor.b"] } ],
      "keys": [ { "id": "k", "x": -1, "y": -1, "hole": "locked" } ]
    }
    """;

    [Fact]
    public void The_first_plate_to_touch_the_key_opens_only_the_key_lock_of_its_hole_once()
    {
        // The level text has to pass the validator without findings, so a later failure points at
        // the key's behaviour and not at a malformed board.
        Assert.Empty(LevelValidator.ValidateText(Level, "Level F.json", out _));
        var f = new ItemDeviceFixture(Level);
        var key = f.Level.root.GetComponentInChildren<ItemKey>()!;
        var hole = f.Hole("locked");
        Assert.True(hole.lockObj!.activeSelf);
        Assert.True(f.Sim.RunUntil(() => !key.gameObject.activeSelf, 120));
        Assert.False(key.IsEnable);
        Assert.False(hole.isLocked);
        Assert.False(hole.lockObj.activeSelf);
        Assert.True(hole.adsLocked);
        // The ad icon may be absent, but if there is one it must still be showing.
        Assert.True(hole.adIcon == null || hole.adIcon.activeSelf);
        // One of the hole's two locks is still on here, and isLockAll reads false: a single
        // remaining lock does not set it.
        Assert.False(hole.isLockAll);
        Assert.True(f.Hole("other").isLocked);
        // Both plates fall at x -1 towards the key at y -1, the first from y 1 and the second from
        // 2.5. With the second still above 0.5, only the first can have reached the key.
        Assert.True(f.Plate("second").transform.position.Y > 0.5f);   // the first plate set it off
        f.Sim.Run(1f);                                                  // the second passes: nothing more
        Assert.False(hole.isLocked);
        Assert.True(hole.adsLocked);
    }
}
