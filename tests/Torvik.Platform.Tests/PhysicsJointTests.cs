using System.Numerics;
using System.Reflection;
using Torvik.Platform;
using Torvik.Platform.Testing;
using static Torvik.Platform.Tests.PhysicsFixtures;

namespace Torvik.Platform.Tests;

public class PhysicsJointTests
{
    [Fact]
    public void HingedPlateSwingsDownAndComesToRestBelowTheScrew()
    {
        using var sim = new Simulation(layers: PhysicsFixtures.Layers);
        // Plate starts level, pinned 1.5 to the left of its centre: it must swing down under the pin.
        var (plate, _) = HingedPlate(0f, 0f, 1.5f, 0f);
        plate.angularDrag = 3f;
        sim.Step(30);
        Assert.True(Pos(plate.gameObject).Y < -0.5f, "the plate swings down");
        Assert.True(sim.RunUntil(plate.IsSleeping, 60 * 30), "the plate settles");
        var p = Pos(plate.gameObject);
        Assert.InRange(p.X, -0.03f, 0.03f);
        Assert.InRange(p.Y, -1.53f, -1.47f);
        // The scene object follows the body: hanging straight down means a quarter turn either way.
        float angle = plate.transform.eulerAngles.Z;
        Assert.True(MathF.Abs(angle - 270f) < 2f || MathF.Abs(angle - 90f) < 2f, $"angle {angle}");
    }

    [Fact]
    public void FixedJointHoldsThenReleasesASleepingBodyWhenDisabled()
    {
        using var sim = new Simulation(layers: PhysicsFixtures.Layers);
        var anchor = Obj("anchor", 0, 0, Tap);
        Body(anchor, RigidbodyType2D.Static);
        var boxObj = Obj("box", 1, 0, Plate1);
        var box = Body(boxObj);
        Box(boxObj, 1, 1);
        var joint = anchor.AddComponent<FixedJoint2D>();
        joint.connectedBody = box;

        Assert.True(sim.RunUntil(box.IsSleeping, 600), "the held body falls asleep");
        Assert.InRange(Pos(boxObj).Y, -0.02f, 0.02f);

        joint.enabled = false;
        sim.Step(60);
        Assert.True(Pos(boxObj).Y < -3f, $"released body falls (y={Pos(boxObj).Y})");

        // Switching it back on holds the body where it now is.
        joint.enabled = true;
        sim.Step(2);
        float y = Pos(boxObj).Y;
        sim.Step(30);
        Assert.InRange(Pos(boxObj).Y, y - 0.05f, y + 0.05f);
    }

    [Fact]
    public void DestroyingOneOfTwoHingesReleasesThatSideAtOnceThoughTheComponentLastsTheFrame()
    {
        using var sim = new Simulation(layers: PhysicsFixtures.Layers);
        var left = Obj("left", -1, 0, Tap);
        Body(left, RigidbodyType2D.Static);
        var right = Obj("right", 1, 0, Tap);
        Body(right, RigidbodyType2D.Static);
        var plateObj = Obj("plate", 0, 0, Plate1);
        var plate = Body(plateObj);
        Box(plateObj, 3, 0.5f);
        var h1 = left.AddComponent<HingeJoint2D>();
        h1.connectedBody = plate;
        var h2 = right.AddComponent<HingeJoint2D>();
        h2.connectedBody = plate;
        Assert.True(sim.RunUntil(plate.IsSleeping, 600));

        SceneObject.Destroy(h2);
        Assert.True(h2, "the component lasts until the end of the frame");
        Assert.False(h2.isLive, "but it holds nothing from the moment its destruction is asked for");
        sim.Step(1);
        Assert.False(h2);
        sim.Step(120);
        // Hanging from the left pin only: the centre ends up below it.
        var p = Pos(plateObj);
        Assert.True(p.Y < -0.5f && p.X < -0.3f, $"plate swung down from the left pin ({p})");
        Assert.True(h1.isLive);
    }

    [Fact]
    public void HingeWithoutConnectedBodyPinsToTheWorldAndRebuildsWhenTheBodyReturns()
    {
        using var sim = new Simulation(layers: PhysicsFixtures.Layers);
        var plateObj = Obj("plate", 0, 0, Plate1);
        var plate = Body(plateObj);
        Box(plateObj, 2, 0.5f);
        var hinge = plateObj.AddComponent<HingeJoint2D>();
        hinge.anchor = new Vector2(-1, 0);
        sim.Step(120);
        // Pinned at world (-1, 0): the centre hangs one unit below the pin.
        Assert.InRange(Vector2.Distance(Pos(plateObj), new Vector2(-1, 0)), 0.97f, 1.03f);

        // A body switched off and on again gets its joint back.
        plate.simulated = false;
        Assert.False(hinge.isLive);
        plate.simulated = true;
        Assert.True(hinge.isLive);
    }

    /// <summary>
    /// A screw between two plates re-seated again and again: its hinge to one plate goes, one to the
    /// other comes (anchored where the screw now stands). Returns every body's pose and velocity after
    /// each re-seat, and the hinge components each re-seat got.
    /// </summary>
    private static (List<float> state, List<HingeJoint2D> hinges) Reseats(bool reuse)
    {
        using var sim = new Simulation(layers: PhysicsFixtures.Layers);
        sim.Engine.Physics.Structure.ReuseHinges = reuse;
        sim.Engine.Physics.ReserveHinges(2);   // kept ready, as a level load does (nothing without reuse)
        var screw = Obj("screw", 0, 0, Tap);
        Body(screw, RigidbodyType2D.Static);
        var other = Obj("other", 1.2f, 0.4f, Tap);
        Body(other, RigidbodyType2D.Static);
        var plates = new[] { Obj("a", 1f, 0f, Plate1), Obj("b", 0.2f, 0.9f, Plate2) };
        var bodies = plates.Select(p => { var rb = Body(p); Box(p, 3f, 0.5f); return rb; }).ToArray();
        foreach (var rb in bodies)
        {
            var h = other.AddComponent<HingeJoint2D>();   // each plate also hangs on a second screw
            h.connectedBody = rb;
        }
        var current = screw.AddComponent<HingeJoint2D>();
        current.connectedBody = bodies[0];
        var state = new List<float>();
        var hinges = new List<HingeJoint2D>();
        for (int move = 1; move <= 6; move++)
        {
            sim.Step(25);
            SceneObject.Destroy(current);
            sim.Engine.Physics.Recycle(current);
            screw.transform.position = new Vector3(move % 2 == 0 ? 0f : 0.3f, 0.1f * move, 0);
            current = screw.AddComponent<HingeJoint2D>();
            current.connectedBody = bodies[move % 2];
            hinges.Add(current);
            sim.Step(25);
            foreach (var rb in bodies)
            {
                var p = rb.transform.position;
                state.AddRange(new[] { p.X, p.Y, rb.transform.rotationZ, rb.velocity.X, rb.velocity.Y, rb.angularVelocity });
            }
        }
        return (state, hinges);
    }

    [Fact]
    public void A_destroyed_hinge_comes_back_as_a_new_one_and_the_world_moves_bit_for_bit_as_with_new_joints()
    {
        var (made, madeHinges) = Reseats(reuse: false);
        var (reused, reusedHinges) = Reseats(reuse: true);
        Assert.Equal(made.Count, reused.Count);
        for (int i = 0; i < made.Count; i++)
            Assert.True(BitConverter.SingleToInt32Bits(made[i]) == BitConverter.SingleToInt32Bits(reused[i]), $"value {i}: {made[i]} made anew, {reused[i]} reused");
        // Without reuse every re-seat got a component of its own; with it, after the first they come back.
        Assert.Equal(madeHinges.Count, madeHinges.Distinct().Count());
        Assert.True(reusedHinges.Distinct().Count() < reusedHinges.Count, "destroyed hinges were handed out again");
    }

    [Fact]
    public void A_hinge_handed_out_again_starts_like_a_new_one()
    {
        using var sim = new Simulation(layers: PhysicsFixtures.Layers);
        var a = Obj("a", 0, 0);
        Body(a, RigidbodyType2D.Static);
        var plate = Obj("p", 1, 0, Plate1);
        var body = Body(plate);
        Box(plate, 2, 0.5f);
        var used = a.AddComponent<HingeJoint2D>();
        used.connectedBody = body;
        used.anchor = new System.Numerics.Vector2(0.5f, 0);
        used.enableCollision = true;
        used.autoConfigureConnectedAnchor = false;
        used.enabled = false;
        used.enabled = true;
        sim.Step(3);
        SceneObject.Destroy(used);
        sim.Engine.Physics.Recycle(used);
        sim.Step(2);
        var again = a.AddComponent<HingeJoint2D>();
        Assert.Same(used, again);
        var b = Obj("b", 0, 0);
        Body(b, RigidbodyType2D.Static);
        var fresh = b.AddComponent<HingeJoint2D>();        // no spare left: a new one
        Assert.NotSame(again, fresh);
        // Every field but the object it sits on and the simulation's joint kept for reuse.
        var skip = new HashSet<string> { "owner", "spent", "world" };
        for (var t = typeof(HingeJoint2D); t != null && t != typeof(object); t = t.BaseType)
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.DeclaredOnly))
                if (!skip.Contains(f.Name)) Assert.True(Equals(f.GetValue(fresh), f.GetValue(again)), $"{t.Name}.{f.Name}: {f.GetValue(again)} after reuse, {f.GetValue(fresh)} when new");
    }

    [Fact]
    public void Only_a_destroyed_hinge_let_go_of_comes_back_and_only_once_it_has_left_the_world()
    {
        using var sim = new Simulation(layers: PhysicsFixtures.Layers);
        var a = Obj("a", 0, 0);
        Body(a, RigidbodyType2D.Static);
        var plate = Obj("p", 1, 0, Plate1);
        var body = Body(plate);
        Box(plate, 2, 0.5f);
        HingeJoint2D Hinge()
        {
            var h = a.AddComponent<HingeJoint2D>();
            h.connectedBody = body;
            return h;
        }
        var kept = Hinge();
        var given = Hinge();
        var live = Hinge();
        sim.Step();
        var physics = sim.Engine.Physics;
        physics.Recycle(live);                       // not destroyed: nothing to let go of
        SceneObject.Destroy(kept);
        SceneObject.Destroy(given);
        physics.Recycle(given);
        physics.Recycle(given);                      // twice is once
        var made = new List<HingeJoint2D> { Hinge() };   // still in the world this frame: not handed out
        sim.Step(2);
        made.Add(Hinge());
        made.Add(Hinge());
        SceneObject.Destroy(live);
        sim.Step(2);
        made.Add(Hinge());

        Assert.Equal(new[] { false, true, false, false }, made.Select(h => ReferenceEquals(h, given)));
        Assert.DoesNotContain(kept, made);
        Assert.DoesNotContain(live, made);
        Assert.False(kept.Live());
        Assert.False(live.Live());
    }
}
