/*
 * Checks the two ways a plate is blasted: by the bomb booster held on a point of the board, and by
 * a bomb fixed to a plate that goes off when a foreign plate touches it. Both choose a single
 * plate, the one on the highest layer among those in question. Each test builds a small level from
 * JSON in its own fixture, acts on it and lets simulated time run. Where no blast is expected, the
 * tests check that no plate's collider has become a trigger.
 */
using System.Numerics;
using System.Reflection;
using Torvik.Platform;

namespace Torvik.Game.Tests;

public class ItemBombTests
{
    // "top" (layer 2) lies across "under" (layer 1) at (0, 2); top hangs on two key-locked holes.
    // Three plates, one per layer, share the screw in h3 at (0, -2).
    internal const string Board = """
    {
      "format": 1,
      "holes": [
        { "id": "h1", "x": -1.5, "y": 2, "isLocked": true },
        { "id": "h2", "x": 1.5, "y": 2, "isLocked": true },
        { "id": "u1", "x": 0, "y": 3.2 },
        { "id": "u2", "x": 0, "y": 0.8 },
        { "id": "h3", "x": 0, "y": -2 },
        { "id": "free", "x": 2, "y": -3.5 }
      ],
      "plates": [
        { "id": "top", "layer": 2, "x": 0, "y": 2, "shape": { "type": "capsule", "width": 4, "height": 0.8 },
          "holes": [ { "id": "a", "x": -1.5, "y": 0 }, { "id": "b", "x": 1.5, "y": 0 } ] },
        { "id": "under", "layer": 1, "x": 0, "y": 2, "shape": { "type": "capsule", "width": 0.8, "height": 3.2 },
          "holes": [ { "id": "a", "x": 0, "y": 1.2 }, { "id": "b", "x": 0, "y": -1.2 } ] },
        { "id": "p1", "layer": 3, "x": 0.6, "y": -2, "shape": { "type": "capsule", "width": 2, "height": 0.7 },
          "holes": [ { "id": "a", "x": -0.6, "y": 0 } ] },
        { "id": "p2", "layer": 4, "x": -0.6, "y": -2, "shape": { "type": "capsule", "width": 2, "height": 0.7 },
          "holes": [ { "id": "a", "x": 0.6, "y": 0 } ] },
        { "id": "p3", "layer": 5, "x": 0, "y": -2.6, "shape": { "type": "capsule", "width": 0.7, "height": 2 },
          "holes": [ { "id": "a", "x": 0, "y": 0.6 } ] }
      ],
      "screws": [
        { "hole": "h1", "through": ["top.a"] },
        { "hole": "h2", "through": ["top.b"] },
        { "hole": "u1", "through": ["under.a"] },
        { "hole": "u2", "through": ["under.b"] },
        { "hole": "h3", "through": ["p1.a", "p2.a", "p3.a"] }
      ]
    }
    """;

    /// <summary>
    /// Keeps mistakes in the JSON apart from mistakes in the booster: a bad board fails here with
    /// the validator's own messages.
    /// </summary>
    [Fact]
    public void The_fixture_level_is_valid()
        => Assert.Empty(LevelValidator.ValidateText(Board, "Level F.json", out _));

    [Fact]
    public void Holding_on_empty_board_does_nothing_and_the_bomb_stays_selected()
    {
        var f = new ItemDeviceFixture(Board);
        f.Bomb.SelectItem();
        // p1, p2 and p3 each reach 1.6 from their screw at (0, -2). This point and the free hole
        // are both more than 2.4 away from it, so no swing can bring a plate under them.
        f.Hold(new Vector2(-2.2f, -3.5f), 5);
        f.Hold(f.Hole("free").transform.position.AsVector2(), 3);
        Assert.True(f.Bomb.active);
        // The fixture starts with two boosters; selecting one costs nothing, only a blast does.
        Assert.Equal(2, f.Count(Item.ItemType.Bomb));
        Assert.DoesNotContain(f.Level.plates.Values, p => p.Collider!.isTrigger);
        Assert.Empty(f.Pool.ActiveBombs);
    }

    [Fact]
    public void Where_plates_overlap_only_the_upper_one_is_blasted_even_on_locked_holes()
    {
        var f = new ItemDeviceFixture(Board);
        // Fetched before the blast, because it empties the two holes through which the screws are
        // found.
        var locked = new[] { f.ScrewIn("h1"), f.ScrewIn("h2") };
        f.Bomb.SelectItem();
        // The centre of both plates, so only the layer decides: 2 for "top" against 1 for "under".
        f.Hold(new Vector2(0, 2));
        Assert.True(f.IsBlasted("top"));
        Assert.False(f.IsBlasted("under"));
        Assert.Equal(1, f.Count(Item.ItemType.Bomb));
        Assert.False(f.Bomb.active);
        Assert.All(locked, s => Assert.Null(s.BoardScrewHole));
        Assert.False(f.Hole("h1").hasCrew);
        Assert.True(f.Hole("h1").isLocked);               // the lock itself stays

        // The effect plays at the booster's own object and goes back to the pool a second later.
        var blast = Assert.Single(f.Pool.ActiveBombs);
        Assert.Equal(f.Bomb.transform.position, blast.transform.position);
        Assert.True(blast.GetComponent<ParticleSystem>()!.isPlaying);

        // The blasted plate spins (ten turns, one a second) and falls through everything.
        f.Release();
        // About a quarter turn at one turn a second, which keeps the angle well away from a full
        // turn that would read as zero.
        f.Sim.Run(0.25f);
        Assert.NotEqual(0f, f.Plate("top").transform.eulerAngles.Z, 1);
        // Brings the time since the blast past one second, when the effect is due back in the
        // pool; the screws are hidden by then too.
        f.Sim.Run(1f);
        Assert.Empty(f.Pool.ActiveBombs);
        Assert.All(locked, s => Assert.False(s.gameObject.activeSelf));
        Assert.True(f.Sim.RunUntil(() => f.Plate("top").transform.position.Y < -6, 300));
        Assert.True(f.Plate("under").transform.position.Y > 1.5f);   // untouched, still on its screws
    }

    [Fact]
    public void Giving_back_a_screw_that_holds_three_plates_frees_all_three_and_hides_it_even_while_paused()
    {
        var f = new ItemDeviceFixture(Board);
        var screw = f.ScrewIn("h3");
        // A copy, so the joints can still be checked after the screw has been given back.
        var joints = screw.hingeJoints.ToArray();
        Assert.Equal(3, joints.Length);
        f.Engine.Time.timeScale = 0;

        // Only p1's hole is asked, yet the screw is shared, so p2 and p3 have to let go of it as
        // well.
        f.PlateHole("p1.a").GetBackScrew();
        // Destroyed objects go at the end of the frame, so the joints are tested only after a
        // step.
        f.Sim.Step();
        Assert.All(new[] { "p1.a", "p2.a", "p3.a" }, h => Assert.Null(f.PlateHole(h).currentScrew));
        Assert.False(f.Hole("h3").hasCrew);
        Assert.All(joints, j => Assert.False(j));
        Assert.Equal(3, f.Engine.Log.Count("destroy"));
        Assert.True(screw.gameObject.activeSelf);

        // The screw is still active one frame after being given back and hidden about half a
        // second later. That wait has to run on real time, or a paused game would leave the screw
        // on the board.
        f.Sim.Run(0.55f);                                   // real time passes, game time does not
        Assert.False(screw.gameObject.activeSelf);

        // A hole with no screw gives back nothing.
        f.Engine.Log.Clear();
        // p1.a lost its screw above, and the log was cleared, so any entry counted now would come
        // from this call.
        f.PlateHole("p1.a").GetBackScrew();
        f.Sim.Run(0.6f);
        Assert.Equal(0, f.Engine.Log.Count("destroy"));
    }

    [Fact]
    public void Two_blasts_within_a_second_use_two_effects_and_a_third_reuses_the_first_returned()
    {
        var f = new ItemDeviceFixture(Board);
        f.Bomb.SelectItem();
        f.Hold(new Vector2(0, 2));
        var first = Assert.Single(f.Pool.ActiveBombs);
        f.Release();
        // Shorter than the second an effect plays, so the first is still out and the next blast
        // needs another one.
        f.Sim.Run(0.3f);
        // Each blast ends the selection, so the booster has to be selected again before the next
        // hold.
        f.Bomb.SelectItem();
        f.Hold(new Vector2(0, -2.5f));                        // the three swing below their screw: p3 on top
        Assert.True(f.IsBlasted("p3"));
        Assert.Equal(2, f.Pool.ActiveBombs.Count);
        f.Release();
        f.Sim.Run(1.2f);
        // By now 1.5 s have passed since the first blast and 1.2 s since the second. Both effects
        // are back, and the one returned first stands at the head of the waiting list.
        Assert.Equal(first, f.Pool.DeactiveBombs[0]);

        f.Bomb.SelectItem();
        // "under" spans y 0.4 to 3.6, so this point lies near its upper end.
        f.Hold(new Vector2(0, 3.4f));                         // "under", long uncovered
        Assert.True(f.IsBlasted("under"));
        Assert.Same(first, Assert.Single(f.Pool.ActiveBombs));
        // Three blasts have made only two effect objects, as many as were ever playing at once.
        Assert.Equal(2, f.Pool.transform.children.Count);
        Assert.Equal(-1, f.Count(Item.ItemType.Bomb));
    }
}

/// <summary>
/// Tests for the bomb fixed to "base". That plate ends at x = 2 and -2, and "near" and "far" begin
/// 0.05 beyond, so they hang clear of it and only "drop" falls onto the bomb.
/// </summary>
public class ItemPlateBombTests
{
    // "base" (layer 1) carries a bomb at its middle; "drop" (layer 2) falls onto it from above.
    // "near" (layer 3) and "far" (layer 4) hang beside it.
    private static string Level(float radius) => $$"""
    {
      "format": 1,
      "holes": [
        { "id": "b1", "x": -1.6, "y": 0 }, { "id": "b2", "x": 1.6, "y": 0 },
        { "id": "n1", "x": 2.4, "y": -0.9 }, { "id": "n2", "x": 2.4, "y": 0.9 },
        { "id": "f1", "x": -2.4, "y": -0.9 }, { "id": "f2", "x": -2.4, "y": 0.9 }
      ],
      "plates": [
        { "id": "base", "layer": 1, "x": 0, "y": 0, "shape": { "type": "capsule", "width": 4, "height": 0.8 },
          "holes": [ { "id": "a", "x": -1.6, "y": 0 }, { "id": "b", "x": 1.6, "y": 0 } ] },
        { "id": "drop", "layer": 2, "x": 0, "y": 2.5, "shape": { "type": "circle", "radius": 0.4 }, "holes": [], "loose": true },
        { "id": "near", "layer": 3, "x": 2.4, "y": 0, "shape": { "type": "capsule", "width": 0.7, "height": 2.6 },
          "holes": [ { "id": "a", "x": 0, "y": -0.9 }, { "id": "b", "x": 0, "y": 0.9 } ] },
        { "id": "far", "layer": 4, "x": -2.4, "y": 0, "shape": { "type": "capsule", "width": 0.7, "height": 2.6 },
          "holes": [ { "id": "a", "x": 0, "y": -0.9 }, { "id": "b", "x": 0, "y": 0.9 } ] }
      ],
      "screws": [
        { "hole": "b1", "through": ["base.a"] }, { "hole": "b2", "through": ["base.b"] },
        { "hole": "n1", "through": ["near.a"] }, { "hole": "n2", "through": ["near.b"] },
        { "hole": "f1", "through": ["far.a"] }, { "hole": "f2", "through": ["far.b"] }
      ],
      "plateBombs": [ { "id": "x", "plate": "base", "x": 0, "y": 0, "radius": {{radius.ToString(System.Globalization.CultureInfo.InvariantCulture)}} } ],
      "keys": [ ]
    }
    """;

    private static Bomb BombOf(ItemDeviceFixture f) => f.Plate("base").GetComponentInChildren<Bomb>(true)!;

    [Fact]
    public void The_fixture_levels_are_valid()
    {
        Assert.Empty(LevelValidator.ValidateText(Level(1f), "Level F.json", out _));
        Assert.Empty(LevelValidator.ValidateText(Level(3f), "Level F.json", out _));
    }

    [Fact]
    public void A_falling_foreign_plate_sets_it_off_even_with_nothing_in_reach()
    {
        // "near" and "far" start 2.05 from the bomb, far outside a radius of 0.1. The touch alone
        // sets the bomb off; the radius only limits what it can blast.
        var f = new ItemDeviceFixture(Level(0.1f));
        var bomb = BombOf(f);
        Assert.Same(f.Plate("base"), bomb.PlateOwner);
        // The bomb switches its own object off when it goes off, which is the sign the tests wait
        // for.
        Assert.True(f.Sim.RunUntil(() => !bomb.gameObject.activeSelf, 120));
        Assert.DoesNotContain(f.Level.plates.Values, p => p.Collider!.isTrigger);
    }

    [Fact]
    public void With_several_foreign_plates_in_reach_exactly_one_is_blasted_the_first_the_query_returns()
    {
        // A radius of 3 takes in both side plates as well as the one that falls.
        var f = new ItemDeviceFixture(Level(3f));
        var bomb = BombOf(f);
        Assert.True(f.Sim.RunUntil(() => !bomb.gameObject.activeSelf, 120));
        // Queries return higher layers first: "far" (layer 4) before "near" (3) and "drop" (2).
        Assert.True(f.IsBlasted("far"));
        Assert.False(f.IsBlasted("near"));
        Assert.False(f.IsBlasted("drop"));
        Assert.False(f.IsBlasted("base"));
        // The blasted plate's screws leave their holes, as they do with the booster.
        Assert.False(f.Hole("f1").hasCrew);
    }

    [Fact]
    public void Its_own_plate_a_screw_a_plate_hole_or_a_key_touching_it_does_nothing()
    {
        // A kinematic body does not fall, so "drop" never arrives and the bomb hears only the
        // touches made by hand below.
        var f = new ItemDeviceFixture(Level(3f), fx => fx.Plate("drop").PlateBody!.bodyType = RigidbodyType2D.Kinematic);
        var bomb = BombOf(f);
        var keyObject = SceneObject.Create("Key", null, 0);
        var keyCollider = keyObject.AddComponent<CircleCollider2D>();
        // The handler is not public, so it is looked up by name; renaming it breaks this test at
        // run time, not at compile time.
        var touch = typeof(Bomb).GetMethod("OnTriggerEnter2D", BindingFlags.Instance | BindingFlags.NonPublic)!;
        // The bomb's own plate, then three colliders that are not plates. The hole belongs to the
        // foreign plate "near", yet touching a hole does not count as touching its plate.
        var notPlates = new Collider2D[]
        {
            f.Plate("base").Collider!,
            f.ScrewIn("n1").circleCollider!,
            f.PlateHole("near.a").GetComponent<Collider2D>()!,
            keyCollider,
        };
        foreach (var other in notPlates) touch.Invoke(bomb, new object[] { other });
        Assert.True(bomb.gameObject.activeSelf);
        Assert.DoesNotContain(f.Level.plates.Values, p => p.Collider!.isTrigger);

        // The same call with a foreign plate's collider does set it off, which shows that the
        // silence above came from the colliders and not from the way of calling. "near" touches,
        // but "far" is blasted: the victim is chosen by layer, 4 before 3, not by who touched.
        touch.Invoke(bomb, new object[] { f.Plate("near").Collider! });
        Assert.False(bomb.gameObject.activeSelf);
        Assert.True(f.IsBlasted("far"));
    }
}

internal static class VectorExtensions
{
    /// <summary>
    /// Drops Z, since the fixture's Hold takes a flat point on the board.
    /// </summary>
    public static Vector2 AsVector2(this Vector3 v) => new(v.X, v.Y);
}
