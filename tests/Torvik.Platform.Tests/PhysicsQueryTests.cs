/*
 * Checks what point and circle queries find, and in which order, along with layer names and the
 * collision matrix. Each test creates a Simulation first, then scene pieces through the static
 * fixture helpers, and queries through the static Physics2D, mostly without stepping, so new or
 * changed colliders must count at once. The point tests share the pile of overlapping shapes that
 * Pile builds, and compare results by reference or by name. The layer tests read the table given
 * to the Simulation, or run without one.
 */
using System.Numerics;
using Torvik.Platform;
using Torvik.Platform.Testing;
using static Torvik.Platform.Tests.PhysicsFixtures;

namespace Torvik.Platform.Tests;

public class PhysicsQueryTests
{
    /// <summary>
    /// Keeps the colliders so that a test can compare results by reference; the one on the inactive
    /// object is left out, since no query may return it.
    /// </summary>
    private sealed class Stack
    {
        public CircleCollider2D hole = null!, device = null!;
        public BoxCollider2D plateLow = null!, plateHigh = null!, plateHighLater = null!, hidden = null!, ignored = null!;
    }

    /// <summary>Colliders piled at the origin, made in an order unlike the expected result order.</summary>
    private static Stack Pile()
    {
        var s = new Stack();
        s.device = Circle(Obj("device", 0, 0, Default), 0.5f, trigger: true);
        var high = Body(Obj("high", 0, 0, Plate2));
        // The only piece with a body, and a dynamic one; without gravity it stays at the origin.
        high.gravityScale = 0;
        s.plateHigh = Box(high.gameObject, 2, 1);
        s.plateLow = Box(Obj("low", 0, 0, Plate1, angle: 45), 1, 1);
        s.hole = Circle(Obj("hole", 0, 0, Hole), 0.3f, trigger: true);
        s.plateHighLater = Box(Obj("high2", 0, 0, Plate2), 1, 1);
        // Layer 2 is hidden from queries by the fixture table, so this box turns up only when a
        // query passes AllLayers.
        s.ignored = Box(Obj("ignored", 0, 0, Hidden), 1, 1);
        // Despite its name this box is on Plate2, not on the Hidden layer; it is left out because
        // it is disabled. At 5 by 5 it covers every point the tests probe, as does the box on the
        // inactive object, so either would show up in the results if it were counted.
        s.hidden = Box(Obj("hidden", 0, 0, Plate2), 5, 5);
        s.hidden.enabled = false;
        var inactive = Obj("inactive", 0, 0, Plate2);
        Box(inactive, 5, 5);
        inactive.SetActive(false);
        return s;
    }

    [Fact]
    public void PointQueriesReturnEverythingThereInStableOrder()
    {
        using var sim = new Simulation(layers: PhysicsFixtures.Layers);
        var s = Pile();
        var all = Physics2D.OverlapPointAll(Vector2.Zero);
        // Higher layers come first (8, 8, 7, 6, 0), and within one layer the collider made
        // earlier, so plateHigh precedes plateHighLater. The single-result query returns the head
        // of this order.
        Assert.Equal(new Collider2D[] { s.plateHigh, s.plateHighLater, s.plateLow, s.hole, s.device }, all);
        Assert.Same(s.plateHigh, Physics2D.OverlapPoint(Vector2.Zero));
        Assert.Equal(new Collider2D[] { s.plateHigh, s.plateHighLater, s.plateLow, s.hole, s.ignored, s.device },
            Physics2D.OverlapPointAll(Vector2.Zero, Physics2D.AllLayers));

        // The list starts with a stale entry to prove that the query replaces the contents instead
        // of appending. "Open" is the table's name for layer 0, where the device is.
        var results = new List<Collider2D> { s.hidden };
        int n = Physics2D.OverlapPointNonAlloc(Vector2.Zero, results, LayerMask.GetMask("Hole", "Open"));
        Assert.Equal(2, n);
        Assert.Equal(new Collider2D[] { s.hole, s.device }, results);
        sim.Step(1);
    }

    /// <summary>
    /// The turned box reaches 0.707 along each axis and holds points with |x| + |y| up to that. At
    /// (0.3, 0.3) the sum is 0.6 and the distance from the origin 0.42: inside the box and the 0.5
    /// circle, outside the 0.3 hole. At (0.45, 0.45) they are 0.9 and 0.64, outside both.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.65f, new[] { "low" })]             // the tip of the box turned 45 degrees
    [InlineData(0.45f, 0.45f, new[] { "high", "high2" })] // within the bounds of the turned box and the circle, outside both
    [InlineData(0.3f, 0.3f, new[] { "high", "high2", "low", "device" })]
    [InlineData(1.2f, 0f, new string[0])]
    public void PointQueriesTestTheRealShape(float x, float y, string[] names)
    {
        using var sim = new Simulation(layers: PhysicsFixtures.Layers);
        Pile();
        var hits = Physics2D.OverlapPointAll(new Vector2(x, y));
        Assert.Equal(names, hits.Select(c => c.name));
        Assert.All(hits, c => Assert.True(c.OverlapPoint(new Vector2(x, y))));
        _ = sim;
    }

    [Fact]
    public void CircleQueriesCountTouchingButNotNearMisses()
    {
        using var sim = new Simulation(layers: PhysicsFixtures.Layers);
        var box = Box(Obj("box", 0, 0, Plate1), 2, 2);
        var ring = Circle(Obj("ring", 3, 0, Plate1), 0.5f);
        var found = new List<Collider2D>();
        // 0.005 clear of the box's right edge: a miss, however thin the gap.
        Assert.Equal(0, Physics2D.OverlapCircleNonAlloc(new Vector2(1.3f, 0), 0.295f, found));
        // The gap from 1.3 to the edge at 1 is 0.3, so a radius of 0.305 just reaches.
        Assert.Equal(1, Physics2D.OverlapCircleNonAlloc(new Vector2(1.3f, 0), 0.305f, found));
        Assert.Same(box, found[0]);
        // Near the box corner the distance is diagonal.
        Assert.Empty(Physics2D.OverlapCircleAll(new Vector2(1.3f, 1.3f), 0.4f));
        // Both gaps are 0.75: from 1.75 back to the box edge at 1, and on to the ring's edge at
        // 2.5. Both shapes share a layer, so the box made first leads.
        Assert.Equal(new Collider2D[] { box, ring }, Physics2D.OverlapCircleAll(new Vector2(1.75f, 0), 0.8f));
        Assert.Same(box, Physics2D.OverlapCircle(new Vector2(1.75f, 0), 0.8f));
        _ = sim;
    }

    [Fact]
    public void ShapesFollowScaleOffsetAndLayerChanges()
    {
        using var sim = new Simulation(layers: PhysicsFixtures.Layers);
        var obj = Obj("plate", 0, 0, Plate1);
        var box = Box(obj, 1, 1);
        box.offset = new Vector2(1, 0);
        obj.transform.localScale = new Vector3(2, 1, 1);
        // The x scale of 2 applies to offset and size alike: the centre moves to x = 2 and the
        // width becomes 2, giving 1 to 3.
        var b = box.bounds;
        Assert.Equal(new Vector2(1, -0.5f), b.min);
        Assert.Equal(new Vector2(3, 0.5f), b.max);
        Assert.Same(box, Physics2D.OverlapPoint(new Vector2(2.9f, 0)));

        obj.layer = Plate2;
        Assert.Null(Physics2D.OverlapPoint(new Vector2(2, 0), 1 << Plate1));
        Assert.Same(box, Physics2D.OverlapPoint(new Vector2(2, 0), 1 << Plate2));

        box.isTrigger = true;
        box.size = new Vector2(0.5f, 0.5f);
        // A size of 0.5 is 1 wide after scaling, so the box now spans 1.5 to 2.5 and no longer
        // holds 2.9.
        Assert.Null(Physics2D.OverlapPoint(new Vector2(2.9f, 0)));
        SceneObject.Destroy(obj);
        // Destruction takes effect at the end of a frame, hence the step before looking again.
        sim.Step(1);
        Assert.Null(Physics2D.OverlapPoint(new Vector2(2, 0), Physics2D.AllLayers));
    }

    [Fact]
    public void LayerNamesAndTheMatrixComeFromTheTable()
    {
        using var sim = new Simulation(layers: PhysicsFixtures.Layers);
        Assert.Equal(7, LayerMask.NameToLayer("Plate1"));
        Assert.Equal(14, LayerMask.NameToLayer("Plate8"));
        Assert.Equal("Tap", LayerMask.LayerToName(15));
        Assert.Equal(-1, LayerMask.NameToLayer("Nope"));
        // An unknown name adds no bit to the mask, whereas NameToLayer answers -1 for it.
        Assert.Equal((1 << 6) | (1 << 15), LayerMask.GetMask("Hole", "Tap", "Nope"));
        var layers = sim.Engine.Physics.Layers;
        for (int a = 0; a < PhysicsLayers.Count; a++)
        {
            for (int b = 0; b < PhysicsLayers.Count; b++)
            {
                bool meets = !layers.GetIgnoreLayerCollision(a, b);
                // The matrix must read the same whichever layer is named first.
                Assert.Equal(meets, !layers.GetIgnoreLayerCollision(b, a));
                if (a == 6 || a == 15) Assert.False(meets);
                if (IsPlate(a)) Assert.Equal(b == a || b == 0, meets);
                if (a == 0) Assert.Equal(b == 0 || IsPlate(b), meets);
            }
        }

        // A matrix changed at run time goes back to the table's.
        Physics2D.IgnoreLayerCollision(0, 0);
        // Passing false makes the two plate layers meet, the reverse of the table, so the reset
        // has to undo a change in each direction.
        Physics2D.IgnoreLayerCollision(Plate1, Plate2, false);
        layers.ResetMatrix();
        Assert.False(layers.GetIgnoreLayerCollision(0, 0));
        Assert.True(layers.GetIgnoreLayerCollision(Plate1, Plate2));
    }

    [Fact]
    public void WithoutATableNoLayerHasANameAndEveryLayerMeetsEveryLayer()
    {
        using var sim = new Simulation();
        var layers = sim.Engine.Physics.Layers;
        for (int a = 0; a < PhysicsLayers.Count; a++)
        {
            Assert.Equal("", LayerMask.LayerToName(a));
            for (int b = 0; b < PhysicsLayers.Count; b++) Assert.False(layers.GetIgnoreLayerCollision(a, b));
        }
        // Nothing is hidden from queries either.
        var hidden = Box(Obj("hidden", 0, 0, Hidden), 1, 1);
        Assert.Same(hidden, Physics2D.OverlapPoint(Vector2.Zero));
    }
}
