/*
 * Checks which pairs of colliders report contact, how often, and what the handlers are told.
 * Layers decide who may meet, through a matrix that can change while colliders exist.
 * ContactRecorder components collect the events on each object during the steps, and the
 * assertions read the lists afterwards. One test looks beneath the platform at the Aether world,
 * to see how new shapes are queued for the pair search.
 */
using System.Numerics;
using Torvik.Platform;
using Torvik.Platform.Testing;
using static Torvik.Platform.Tests.PhysicsFixtures;

namespace Torvik.Platform.Tests;

public class PhysicsContactTests
{
    [Theory]
    [InlineData(Default, Plate1, true)]   // a device on the default layer meets every plate layer
    [InlineData(Plate1, Plate1, true)]
    [InlineData(Plate1, Plate2, false)]   // plates of different layers pass through each other
    [InlineData(Hole, Default, false)]    // holes and tap colliders only serve queries
    [InlineData(Tap, Plate1, false)]
    public void TriggerFiresOnceWhenTheLayersMeet(int fallingLayer, int targetLayer, bool fires)
    {
        using var sim = new Simulation(layers: PhysicsFixtures.Layers);
        // A concave target is several pieces inside: the pair must still report once.
        var target = Obj("target", 0, 0, targetLayer);
        var poly = target.AddComponent<PolygonCollider2D>();
        // The top edge dips to y = 0 in the middle, which makes the outline concave.
        poly.SetPath(0, new[] { new Vector2(-2, -1), new Vector2(2, -1), new Vector2(2, 1), new Vector2(0.5f, 0), new Vector2(-0.5f, 0), new Vector2(-2, 1) });
        var targetLog = target.AddComponent<ContactRecorder>();

        // At y = 3 with a radius of 1.5, the sensor's lowest point is 1.5, above the target's top
        // at 1, so they start apart.
        var faller = Body(Obj("faller", 0, 3, fallingLayer));
        // The trigger sits on a child: both the child and the body's object hear about it.
        var sensorObj = Obj("sensor", 0, 0, fallingLayer, parent: faller.transform);
        var sensor = Circle(sensorObj, 1.5f, trigger: true);
        var sensorLog = sensorObj.AddComponent<ContactRecorder>();
        var bodyLog = faller.gameObject.AddComponent<ContactRecorder>();

        // 150 frames are 2.5 seconds, a fall of about 30 units.
        sim.Step(150); // falls right through the target
        Assert.True(Pos(faller.gameObject).Y < -5);
        int expected = fires ? 1 : 0;
        Assert.Equal(expected, targetLog.Triggers.Count);
        Assert.Equal(expected, sensorLog.Triggers.Count);
        Assert.Equal(expected, bodyLog.Triggers.Count);
        if (fires)
        {
            // Each side is handed the other's collider, and the target gets the child's sensor
            // rather than anything on the body's own object.
            Assert.Same(sensor, targetLog.Triggers[0]);
            Assert.Same(poly, sensorLog.Triggers[0]);
        }
        Assert.Empty(targetLog.Collisions);
    }

    [Fact]
    public void NewShapesEnterThePairFinderOnceEachWithTheirFilterOn()
    {
        // A shape filtered after joining its body is queued for the pair search again by each half
        // of the filter, and the search then looks at it three times.
        using var sim = new Simulation(layers: PhysicsFixtures.Layers);
        var plate = Body(Obj("plate", 0, 0, Plate2));
        Box(plate.gameObject, 2, 1);
        Circle(Obj("piece", 1, 0, Plate2, parent: plate.transform), 0.5f);
        // Builds the shapes without a step, because a step would run the pair search and empty the
        // queue that is counted below.
        sim.Engine.Physics.SyncTransforms();

        var world = sim.Engine.Physics.Simulation;
        var broadPhase = (nkast.Aether.Physics2D.Collision.DynamicTreeBroadPhase<nkast.Aether.Physics2D.Dynamics.FixtureProxy>)world.ContactManager.BroadPhase;
        var fixtures = world.BodyList.SelectMany(b => b.FixtureList).ToList();
        Assert.Equal(2, fixtures.Count);
        // Two shapes, two entries: a shape queued again by its filter would raise the count.
        Assert.Equal(2, BroadPhaseAccess<nkast.Aether.Physics2D.Dynamics.FixtureProxy>.MoveCount(broadPhase));
        foreach (var f in fixtures)
        {
            // A layer becomes a single category bit, and its row of the matrix becomes the mask of
            // what it collides with.
            Assert.Equal((nkast.Aether.Physics2D.Dynamics.Category)(1 << Plate2), f.CollisionCategories);
            Assert.Equal((nkast.Aether.Physics2D.Dynamics.Category)sim.Engine.Physics.Layers.GetCollisionMask(Plate2), f.CollidesWith);
        }
    }

    [Fact]
    public void MatrixChangesApplyToExistingColliders()
    {
        using var sim = new Simulation(layers: PhysicsFixtures.Layers);
        var target = Obj("target", 0, 0, Plate2);
        Box(target, 4, 1);
        var log = target.AddComponent<ContactRecorder>();
        var faller = Body(Obj("faller", 0, 3, Plate1));
        Circle(faller.gameObject, 0.3f, trigger: true);
        // The colliders must exist under the old matrix first; the faller is still well above the
        // target after one frame.
        sim.Step(1);
        Physics2D.IgnoreLayerCollision(Plate1, Plate2, false);
        // The layers are asked for in the other order, since the setting holds for the pair and
        // not for a direction.
        Assert.False(Physics2D.GetIgnoreLayerCollision(Plate2, Plate1));
        sim.Step(90);
        Assert.Single(log.Triggers);
    }

    [Fact]
    public void CollisionBeginReportsImpactSpeedToBothSides()
    {
        using var sim = new Simulation(layers: PhysicsFixtures.Layers);
        var ground = Obj("ground", 0, 0, Plate1);
        var groundCol = Box(ground, 10, 1);
        var groundLog = ground.AddComponent<ContactRecorder>();
        var ball = Body(Obj("ball", 0, 5.7f, Plate1));
        var ballCol = Circle(ball.gameObject, 0.2f);
        var ballLog = ball.gameObject.AddComponent<ContactRecorder>();

        sim.Step(120);
        // The ball bottom starts 5 above the ground top (5.7 - 0.2 - 0.5).
        float impact = MathF.Sqrt(2 * 9.81f * 5f);
        var hit = Assert.Single(ballLog.Collisions);
        Assert.Same(groundCol, hit.collider);
        Assert.Same(ballCol, hit.otherCollider);
        // The ground has no body, so only its collider and object can be named.
        Assert.Null(hit.rigidbody);
        Assert.Same(ground, hit.gameObject);
        // Positive although the ball falls: the value is the other side's velocity minus one's
        // own, 0 - (-9.9). The ground therefore sees the same value negated.
        Assert.InRange(hit.relativeVelocity.Y, impact - 0.3f, impact + 0.3f);
        Assert.InRange(hit.relativeVelocity.X, -1e-3f, 1e-3f);

        var seen = Assert.Single(groundLog.Collisions);
        Assert.Same(ball, seen.rigidbody);
        Assert.Equal(-hit.relativeVelocity, seen.relativeVelocity);
        // Resting on the ground afterwards is not a new contact.
        Assert.InRange(Pos(ball.gameObject).Y, 0.68f, 0.72f);
    }

    [Fact]
    public void ContactHandlersMayChangeTheWorld()
    {
        using var sim = new Simulation(layers: PhysicsFixtures.Layers);
        var ground = Obj("ground", 0, 0, Plate1);
        Box(ground, 10, 1);
        var ball = Body(Obj("ball", 0, 2, Plate1));
        Circle(ball.gameObject, 0.2f);
        ball.gameObject.AddComponent<Vanish>();
        sim.Step(60);
        Assert.False(ball.gameObject.activeSelf);
        // The circle sits where the ball would rest and also touches the ground, so the test looks
        // for the ball's absence and not for an empty result.
        Assert.DoesNotContain(Physics2D.OverlapCircleAll(new Vector2(0, 0.7f), 0.5f, 1 << Plate1), c => c.gameObject == ball.gameObject);
    }

    private sealed class Vanish : Behaviour
    {
        protected internal override void OnCollisionEnter2D(Collision2D collision)
        {
            // Switches off its own object while its contact is being reported, then queries at
            // once, so dispatch has to cope with both inside a handler.
            gameObject.SetActive(false);
            _ = Physics2D.OverlapPointAll(transform.position.AsVector2());
        }
    }
}

internal static class VectorExtensions
{
    /// <summary>
    /// Drops z, as the 2D queries take only x and y.
    /// </summary>
    public static Vector2 AsVector2(this Vector3 v) => new(v.X, v.Y);
}
