/*
 * Checks how bodies move and how their colliders follow them, through the positions, velocities
 * and query results a game would read. Each test builds a small scene in its own Simulation, which
 * is current while it lives, so that the fixture helpers and the static Physics2D queries reach
 * it. Step counts frames and not physics steps: 60 frames cover one second, which is 50 physics
 * steps of 0.02 s. Expected numbers follow from that second and from the geometry of the scene.
 */
using System.Numerics;
using Torvik.Platform;
using Torvik.Platform.Testing;
using static Torvik.Platform.Tests.PhysicsFixtures;

namespace Torvik.Platform.Tests;

public class PhysicsBodyTests
{
    [Fact]
    public void GravityScaleScalesTheFall()
    {
        using var sim = new Simulation(layers: PhysicsFixtures.Layers);
        var full = Body(Obj("full", -5, 0, Plate1));
        Box(full.gameObject, 1, 1);
        var slow = Body(Obj("slow", 5, 0, Plate2));
        Box(slow.gameObject, 1, 1);
        slow.gravityScale = 0.75f;
        var still = Body(Obj("still", 0, 5, Default));
        Box(still.gameObject, 1, 1);
        still.gravityScale = 0f;

        sim.Step(60);
        // Both bodies start at y = 0, so the drop is just the negated height. The sum in the next
        // comment gives 5.003; the exact parabola would give 4.905 and fall outside the range.
        float dropFull = -Pos(full.gameObject).Y, dropSlow = -Pos(slow.gameObject).Y;
        // Semi-implicit Euler over 50 steps: 9.81 * 0.02² * 50 * 51 / 2.
        Assert.InRange(dropFull, 5.0f, 5.01f);
        Assert.InRange(dropSlow / dropFull, 0.7499f, 0.7501f);
        Assert.Equal(5f, Pos(still.gameObject).Y);
    }

    [Theory]
    [InlineData(1f, 1f, 1f)]
    [InlineData(1f, 4f, 4f)]  // a big box with the same mass speeds up just as much
    [InlineData(4f, 1f, 1f)]
    public void MassIsWhatIsSetWhateverTheSize(float mass, float width, float height)
    {
        using var sim = new Simulation(layers: PhysicsFixtures.Layers);
        var rb = Body(Obj("b", 0, 0, Plate1), mass: mass);
        rb.gravityScale = 0;
        Box(rb.gameObject, width, height);
        // A trigger adds no mass and does not shift the centre of mass.
        var sensor = Obj("sensor", 3, 0, Default, parent: rb.transform);
        // Three units off centre, so it would visibly pull the centre of mass sideways if it
        // counted.
        Circle(sensor, 1, trigger: true);
        var push = rb.gameObject.AddComponent<Pusher>();
        push.force = new Vector2(2, 0);
        sim.Step(60); // 50 steps of 0.02 s
        // Speed after one second is force over mass: 2 for mass 1, 0.5 for mass 4, whatever the
        // box measures.
        Assert.InRange(rb.velocity.X, 2f / mass * 1f - 1e-3f, 2f / mass * 1f + 1e-3f);
        Assert.InRange(rb.worldCenterOfMass.X - Pos(rb.gameObject).X, -1e-4f, 1e-4f);
        Assert.InRange(rb.angularVelocity, -1e-3f, 1e-3f);
    }

    private sealed class Pusher : Behaviour
    {
        public Vector2 force;
        /// <summary>
        /// Pushes once per physics step, so the force acts through the whole second. The body must
        /// be on the same object.
        /// </summary>
        protected internal override void FixedUpdate() => GetComponent<Rigidbody2D>()!.AddForce(force);
    }

    [Fact]
    public void MovingTheTransformTeleportsTheBodyAndChildCollidersFollow()
    {
        using var sim = new Simulation(layers: PhysicsFixtures.Layers);
        var rb = Body(Obj("plate", 0, 0, Plate1));
        rb.gravityScale = 0;
        Box(rb.gameObject, 1, 1);
        var hole = Obj("hole", 1, 0, Hole, parent: rb.transform);
        var holeCol = Circle(hole, 0.2f, trigger: true);
        sim.Step(1);

        rb.transform.position = new Vector3(10, 3, 0);
        // The hole sits at (1, 0) on the plate; a quarter turn makes that (0, 1), so in the world
        // it is at (10, 4) and no longer at (11, 3).
        rb.transform.localEulerAngles = new Vector3(0, 0, 90);
        // Queries see the move at once, without a step.
        Assert.Same(holeCol, Physics2D.OverlapPoint(new Vector2(10, 4)));
        Assert.Null(Physics2D.OverlapPoint(new Vector2(11, 3), 1 << Hole));
        Assert.Equal(new Vector2(10, 3), rb.position);
        Assert.InRange(rb.rotation, 89.99f, 90.01f);

        // One unit per second for one second takes the plate from x = 10 to 11, and the hole with
        // it to (11, 4).
        rb.velocity = new Vector2(1, 0);
        sim.Step(60);
        Assert.InRange(Pos(rb.gameObject).X, 10.99f, 11.01f);
        Assert.Same(holeCol, Physics2D.OverlapPoint(new Vector2(11, 4)));
    }

    [Theory]
    [InlineData("nothing", 1.0f, 0.2f)]
    [InlineData("hole moves", 0.5f, 0.2f)]
    [InlineData("mount moves", 1.5f, 0.2f)]
    [InlineData("mount grows", 1.5f, 0.4f)]
    [InlineData("plate grows", 2.0f, 0.4f)]
    [InlineData("board grows", 2.0f, 0.4f)]
    [InlineData("hole changes mount", 2.0f, 0.2f)]
    public void HoleShapesOnASpinningPlateFollowChangesBetweenThemAndTheirBody(string change, float distance, float radius)
    {
        // A hole sits on a mount on a spinning plate: riding along must not leave its shape behind,
        // and a change anywhere between it and the world must still reach it.
        using var sim = new Simulation(layers: PhysicsFixtures.Layers);
        // The board is above the body, so scaling it tests a change that comes from outside the
        // body's own object.
        var board = Obj("board", 0, 0);
        var rb = Body(Obj("plate", 0, 0, Plate1, parent: board.transform));
        rb.gravityScale = 0;
        Box(rb.gameObject, 3, 0.5f);
        var mount = Obj("mount", 0.5f, 0, parent: rb.transform);
        var other = Obj("other", 2f, 0, parent: rb.transform);
        var hole = Obj("hole", 0.5f, 0, Hole, parent: mount.transform);
        var holeCol = Circle(hole, 0.2f, trigger: true);
        rb.angularVelocity = 90;
        // The plate turns for a while first, so the change arrives when the body is already away
        // from its starting angle.
        sim.Step(20);

        // Distances add up along the chain: mount 0.5 plus hole 0.5 is 1. Growing the mount
        // doubles only the hole's part, 0.5 + 1 = 1.5, while growing the plate or board doubles
        // both, giving 2. Any of these scalings doubles the radius to 0.4. The case "nothing"
        // matches no label and leaves the scene alone.
        switch (change)
        {
            case "hole moves": hole.transform.localPosition = new Vector3(0, 0, 0); break;
            case "mount moves": mount.transform.localPosition = new Vector3(1f, 0, 0); break;
            case "mount grows": mount.transform.localScale = new Vector3(2, 2, 1); break;
            case "plate grows": rb.transform.localScale = new Vector3(2, 2, 1); break;
            case "board grows": board.transform.localScale = new Vector3(2, 2, 1); break;
            case "hole changes mount": hole.transform.SetParent(other.transform, false); hole.transform.localPosition = Vector3.Zero; break;
        }
        for (int i = 0; i < 20; i++)
        {
            // Checked after every single frame, so a shape that lags behind or drifts is caught at
            // any angle of the turn.
            sim.Step(1);
            var at = hole.transform.position;
            var b = holeCol.bounds;
            Assert.InRange(Vector2.Distance((b.min + b.max) / 2, new Vector2(at.X, at.Y)), 0f, 1e-3f);
            // The plate spins about the origin without gravity, so the hole keeps its distance
            // from there while its direction changes.
            Assert.InRange(Vector2.Distance(Vector2.Zero, new Vector2(at.X, at.Y)), distance - 1e-3f, distance + 1e-3f);
            Assert.InRange((b.max.X - b.min.X) / 2, radius - 1e-3f, radius + 1e-3f);
        }
    }

    [Fact]
    public void CollidersJoinABodyAddedLaterAndStandAloneWhenItGoes()
    {
        using var sim = new Simulation(layers: PhysicsFixtures.Layers);
        var plate = Obj("plate", 0, 0, Plate1);
        var col = Box(plate, 1, 1);
        var bombObj = Obj("bomb", 0.3f, 0, Default, parent: plate.transform);
        var bomb = Circle(bombObj, 0.1f, trigger: true);
        sim.Step(5);
        Assert.Null(col.attachedRigidbody);
        Assert.Equal(0f, Pos(plate).Y); // standing alone: a static body of its own

        var rb = Body(plate);
        // The child's collider finds the new body on its parent at once, before any step.
        Assert.Same(rb, bomb.attachedRigidbody);
        sim.Step(30);
        Assert.True(Pos(plate).Y < -0.5f, "the plate falls with its new body");
        Assert.Same(bomb, Physics2D.OverlapPoint(Pos(bombObj), 1 << Default));

        // Only the body component goes; the object and its colliders stay. The frame that follows
        // lets the removal take effect before the resting height is read.
        SceneObject.Destroy(rb);
        sim.Step(1);
        float y = Pos(plate).Y;
        sim.Step(30);
        // Exact equality, because a collider standing alone must not move at all.
        Assert.Equal(y, Pos(plate).Y);
        Assert.Null(bomb.attachedRigidbody);
        Assert.Same(bomb, Physics2D.OverlapPoint(Pos(bombObj), 1 << Default));
        Assert.Same(col, Physics2D.OverlapPoint(Pos(plate), 1 << Plate1));
    }

    [Fact]
    public void ConcaveOutlineCollidesWithItsRealShapeNotItsHull()
    {
        using var sim = new Simulation(layers: PhysicsFixtures.Layers);
        // An L: a 2x2 square with its top-right quarter missing.
        var l = Obj("L", 0, 0, Plate1);
        var poly = l.AddComponent<PolygonCollider2D>();
        poly.SetPath(0, new[] { new Vector2(0, 0), new Vector2(2, 0), new Vector2(2, 1), new Vector2(1, 1), new Vector2(1, 2), new Vector2(0, 2) });
        // Falls at x = 1.5, over the missing quarter; the other circle falls over the full-height
        // arm at x = 0.5.
        var inNotch = Body(Obj("notch", 1.5f, 3, Plate1));
        Circle(inNotch.gameObject, 0.2f);
        var onTop = Body(Obj("top", 0.5f, 3, Plate1));
        Circle(onTop.gameObject, 0.2f);
        sim.Step(120);
        // The ledge at 1 plus the radius 0.2. On the hull, whose slanted edge passes (1.5, 1.5),
        // the circle could not get this low.
        Assert.InRange(Pos(inNotch.gameObject).Y, 1.18f, 1.22f);
        Assert.InRange(Pos(onTop.gameObject).Y, 2.18f, 2.22f);
        // The missing quarter is empty to queries as well.
        Assert.Null(Physics2D.OverlapPoint(new Vector2(1.5f, 1.5f)));
        Assert.Same(poly, Physics2D.OverlapPoint(new Vector2(1.5f, 0.5f)));
    }

    [Fact]
    public void IdenticalScenesSteppedAlikeStayBitIdentical()
    {
        // Each run has its own simulation, disposed before the next begins, so nothing carries
        // over between the two.
        float[] Run()
        {
            using var sim = new Simulation(layers: PhysicsFixtures.Layers);
            var plates = new List<Rigidbody2D>();
            for (int i = 0; i < 12; i++)
            {
                // Four columns and three rows by integer division: i = 5 is column 1, row 1, so
                // its pivot is at (-0.9, 0.3) on layer Plate1 + 2.
                int layer = Plate1 + i % 3;
                var (plate, _) = HingedPlate(i % 4 * 1.1f - 2f, i / 4 * 0.3f, i % 4 * 1.1f - 0.6f, i / 4 * 0.3f + 0.2f, layer);
                plates.Add(plate);
                var loose = Body(Obj("loose", i % 4 * 1.1f - 1.5f, 2 + i * 0.4f, layer));
                Circle(loose.gameObject, 0.25f);
                plates.Add(loose);
            }
            var floor = Obj("floor", 0, -4, Default);
            Box(floor, 20, 1);
            sim.Step(300);
            var result = new List<float>();
            foreach (var p in plates)
            {
                result.Add(p.transform.position.X);
                result.Add(p.transform.position.Y);
                result.Add(p.rotation);
            }
            return result.ToArray();
        }
        var a = Run();
        var b = Run();
        // Comparing bits is stricter than comparing floats, which would take 0 and -0 as equal.
        Assert.Equal(a.Select(BitConverter.SingleToInt32Bits), b.Select(BitConverter.SingleToInt32Bits));
    }
}
