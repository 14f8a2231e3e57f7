using System.Numerics;
using Torvik.Platform;
using Torvik.Platform.Testing;
using static Torvik.Platform.Tests.PhysicsFixtures;

namespace Torvik.Platform.Tests;

public class PhysicsJointTests
{
    [Fact]
    public void HingedPlateSwingsDownAndComesToRestBelowTheScrew()
    {
        var sim = new Simulation(layers: PhysicsFixtures.Layers);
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
        var sim = new Simulation(layers: PhysicsFixtures.Layers);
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
        var sim = new Simulation(layers: PhysicsFixtures.Layers);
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
        var sim = new Simulation(layers: PhysicsFixtures.Layers);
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
}
