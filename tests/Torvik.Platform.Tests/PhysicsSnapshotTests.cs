/*
 * Checks that a physics snapshot brings a world back so exactly that it steps on bit for bit as
 * before. The tests capture a running world, record a first run with Run, disturb the world,
 * restore, and compare a second run frame by frame through the text that Bits makes. One test does
 * this for bodies and joints and one for tweens that move bodies. The last changes what the world
 * is made of and expects Restore to refuse and leave the bodies alone.
 */
using System.Numerics;
using Torvik.Platform;
using Torvik.Platform.Testing;
using static Torvik.Platform.Tests.PhysicsFixtures;

namespace Torvik.Platform.Tests;

public class PhysicsSnapshotTests
{
    /// <summary>Every body's pose, velocities and sleep as raw bits, one line per body.</summary>
    internal static string Bits(IEnumerable<Rigidbody2D> bodies)
    {
        var sb = new System.Text.StringBuilder();
        foreach (var rb in bodies)
        {
            // A component may have no simulated body; it still gets a line, so that the loss of a
            // body shows as a difference.
            var b = rb.body;
            if (b == null) { sb.AppendLine($"{rb.name}: none"); continue; }
            // Raw bits let no rounding hide a drift in the last digit, and they tell 0 from -0;
            // 1f, for example, prints as 3f800000.
            static int F(float f) => BitConverter.SingleToInt32Bits(f);
            sb.AppendLine($"{rb.name}: {F(b.Position.X):x8} {F(b.Position.Y):x8} {F(b.Rotation):x8} {F(b.LinearVelocity.X):x8} {F(b.LinearVelocity.Y):x8} {F(b.AngularVelocity):x8} {b.Awake}");
        }
        return sb.ToString();
    }

    /// <summary>
    /// A busy little world: a plate on two screws, one swinging from a single screw, two boxes of one
    /// layer falling onto a shelf and onto each other, and a trigger a box passes through.
    /// </summary>
    private static (Simulation sim, List<Rigidbody2D> bodies, SceneObject screwA, Rigidbody2D swinging) World()
    {
        var sim = new Simulation(layers: PhysicsFixtures.Layers);
        var bodies = new List<Rigidbody2D>();
        var screwA = Obj("screwA", -2f, 2f, Tap);
        bodies.Add(Body(screwA, RigidbodyType2D.Kinematic));
        var screwB = Obj("screwB", 1f, 2f, Tap);
        bodies.Add(Body(screwB, RigidbodyType2D.Kinematic));
        var held = Obj("held", -0.5f, 2f, Plate1);
        var heldBody = Body(held);
        Box(held, 4f, 0.6f);
        bodies.Add(heldBody);
        // The plate spans x from -2.5 to 1.5, so the screws at -2 and 1 both lie within it and
        // hold it level.
        screwA.AddComponent<HingeJoint2D>().connectedBody = heldBody;
        screwB.AddComponent<HingeJoint2D>().connectedBody = heldBody;

        var pivot = Obj("pivot", 3f, 0f, Tap);
        bodies.Add(Body(pivot, RigidbodyType2D.Kinematic));
        // At 3 wide and centred on 4.5, the plate has its left end on the pivot at x = 3, so it
        // starts level and swings down. Plate2 keeps it from meeting the Plate1 pieces.
        var swingObj = Obj("swinging", 4.5f, 0f, Plate2);
        var swinging = Body(swingObj);
        Box(swingObj, 3f, 0.5f);
        bodies.Add(swinging);
        pivot.AddComponent<HingeJoint2D>().connectedBody = swinging;

        var shelf = Obj("shelf", -1f, -3f, Plate1);
        bodies.Add(Body(shelf, RigidbodyType2D.Static));
        Box(shelf, 6f, 0.4f);
        for (int i = 0; i < 2; i++)
        {
            // The boxes start at (-1.2, -1.5) and (-0.8, -0.4), the second turned by 10 degrees,
            // so they reach the shelf top at -2.8 one after the other and the upper one lands off
            // centre.
            var box = Obj("box" + i, -1.2f + 0.4f * i, -1.5f + 1.1f * i, Plate1, angle: 10f * i);
            bodies.Add(Body(box));
            Box(box, 0.8f, 0.8f);
        }
        var sensor = Obj("sensor", -1f, -2f, Default);
        Circle(sensor, 0.5f, trigger: true);
        // Stepping before handing the world over means that snapshots are taken of bodies in
        // motion, not of a fresh scene.
        sim.Step(20);
        return (sim, bodies, screwA, swinging);
    }

    /// <summary>
    /// Entry i holds the state after step i + 1, which is why the failure messages count frames
    /// from one.
    /// </summary>
    private static List<string> Run(Simulation sim, List<Rigidbody2D> bodies, int frames)
    {
        var states = new List<string>();
        for (int i = 0; i < frames; i++)
        {
            sim.Step();
            states.Add(Bits(bodies));
        }
        return states;
    }

    // Put back straight away, or after a move: the hinge on screw A goes, the screw jumps and pins the
    // swinging plate instead, and then it comes back with a new hinge on its first plate.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_world_put_back_is_the_world_taken_and_steps_on_exactly_as_it_did(bool jointsMadeAnew)
    {
        var (sim, bodies, screwA, swinging) = World();
        var snapshot = new PhysicsSnapshot();
        sim.Engine.Physics.Capture(snapshot);
        string taken = Bits(bodies);
        var first = Run(sim, bodies, 120);
        // Guards the comparison: in a world that stood still, the later checks would pass without
        // proving anything.
        Assert.NotEqual(taken, first[^1]);

        if (jointsMadeAnew)
        {
            var hinge = screwA.GetComponent<HingeJoint2D>()!;
            // Read before the hinge is destroyed, because the same body has to be pinned again at
            // the end.
            var heldBody = hinge.connectedBody;
            SceneObject.Destroy(hinge);
            screwA.transform.position = new Vector3(4.5f, -1.5f, 0);
            screwA.AddComponent<HingeJoint2D>().connectedBody = swinging;
            sim.Step(40);
            // The hinge to the swinging plate must go before the new one is added. Screw A then
            // again has one working joint, to its first plate, as when the snapshot was taken; a
            // joint between other bodies would make Restore refuse.
            foreach (var h in screwA.GetComponents<HingeJoint2D>()) SceneObject.Destroy(h);
            screwA.transform.position = new Vector3(-2f, 2f, 0);
            screwA.AddComponent<HingeJoint2D>().connectedBody = heldBody;
        }

        Assert.Equal(PhysicsRestore.Exact, sim.Engine.Physics.Restore(snapshot));
        Assert.Equal(taken, Bits(bodies));
        var again = Run(sim, bodies, 120);
        for (int i = 0; i < first.Count; i++) Assert.True(first[i] == again[i], $"frame {i + 1} after the restore differs:\n{first[i]}\n{again[i]}");
    }

    // Tweens that move bodies are part of what the world carries on: a plate spun ten turns while it
    // falls, a body slid for half a second, both put back with the world.
    [Fact]
    public void Tweens_that_move_bodies_are_put_back_with_the_world_and_go_on_as_they_did()
    {
        using var sim = new Simulation(layers: PhysicsFixtures.Layers);
        var spinner = Obj("spinner", -2f, 3f, Plate1);
        var slider = Obj("slider", 2f, 0f, Plate2);
        var late = Obj("late", 0f, -3f, Plate1);
        // The two kinematic bodies are moved by their tweens alone, while the dynamic spinner
        // falls under gravity as its tween turns it.
        var bodies = new List<Rigidbody2D> { Body(spinner), Body(slider, RigidbodyType2D.Kinematic), Body(late, RigidbodyType2D.Kinematic) };
        Box(spinner, 2f, 0.5f, trigger: true);
        Box(slider, 1f, 1f);
        Box(late, 1f, 1f);
        var look = new SceneObject("look").transform;        // no body: not the physics' business
        spinner.transform.DORotate(new Vector3(0, 0, 360), 1f, RotateMode.WorldAxisAdd).SetLoops(10, LoopType.Restart);
        var slide = slider.transform.DOMove(new Vector3(3f, 1f, 0), 0.5f).SetRecyclable();
        sim.Step(10);

        var snapshot = new PhysicsSnapshot();
        sim.Engine.Physics.Capture(snapshot);
        var first = Run(sim, bodies, 60);

        // Meanwhile the slide ended and its object now moves the look; a tween began on another body.
        Assert.False(slide.IsActive());
        var lookMove = look.DOMove(new Vector3(5f, 0, 0), 3f).SetRecyclable();
        // The ended slide's tween object has been handed out again for the look. Restore therefore
        // cannot simply wind that object back: the slider needs its motion again while the look's
        // tween keeps running.
        Assert.Same(slide, lookMove);
        // This tween begins after the capture, so the restore must drop it. Its body is among
        // those compared, so any leftover motion would also show in the frames.
        late.transform.DOMove(new Vector3(0f, -1f, 0), 0.5f);
        sim.Step(5);

        Assert.Equal(PhysicsRestore.Exact, sim.Engine.Physics.Restore(snapshot));
        var again = Run(sim, bodies, 60);
        for (int i = 0; i < first.Count; i++) Assert.True(first[i] == again[i], $"frame {i + 1} after the restore differs:\n{first[i]}\n{again[i]}");
        Assert.True(lookMove.IsActive(), "the look's tween goes on");
        Assert.True(Tweens.IsTweening(spinner.transform));
        Assert.False(Tweens.IsTweening(late.transform));
    }

    [Fact]
    public void A_world_whose_make_up_changed_refuses_the_snapshot_and_stays_as_it_is()
    {
        var (sim, bodies, screwA, swinging) = World();
        var snapshot = new PhysicsSnapshot();
        // A snapshot that has captured nothing is refused as well.
        Assert.Equal(PhysicsRestore.Refused, sim.Engine.Physics.Restore(snapshot));
        sim.Engine.Physics.Capture(snapshot);
        sim.Step(10);

        // Each case pairs a change to the world's make-up with its undo. The undo takes the last
        // hinge or circle on the object, because screwA also carries the hinge it was built with.
        var cases = new (string what, Action change, Action undo)[]
        {
            ("a body more", () => { var o = Obj("extra", 0, 5, Plate1); Body(o); Box(o, 1, 1); }, () => SceneObject.Destroy(SceneObject.Find("extra")!)),
            ("a joint between other bodies", () => screwA.AddComponent<HingeJoint2D>().connectedBody = swinging,
                () => SceneObject.Destroy(screwA.GetComponents<HingeJoint2D>()[^1])),
            ("a shape more on a body", () => Circle(swinging.gameObject, 0.3f), () => SceneObject.Destroy(swinging.GetComponents<CircleCollider2D>()[^1])),
        };
        foreach (var (what, change, undo) in cases)
        {
            change();
            // Syncing comes before the state is read, so that whatever it alters in the bodies is
            // not mistaken for the work of the refused restore.
            sim.Engine.Physics.SyncTransforms();
            string before = Bits(bodies);
            Assert.True(PhysicsRestore.Refused == sim.Engine.Physics.Restore(snapshot), what);
            Assert.Equal(before, Bits(bodies));
            undo();
            // Destroyed pieces last until the end of the frame; the step clears them, so the next
            // case is refused for its own change and not for this one. Bodies moving on in between
            // does no harm, since the first test restores after 120 steps of motion.
            sim.Step();
        }
    }
}
