/*
 * Checks when overlapping triggers become tracked contact pairs. Scene hangs a plate carrying a
 * trigger hole so that it swings over a separate trigger target. With no listener the contact
 * count must be zero after 90 steps; with a ContactRecorder on the target, added before the first
 * step or after five, the hole's entry must be recorded.
 */
using Torvik.Platform;
using Torvik.Platform.Testing;
using static Torvik.Platform.Tests.PhysicsFixtures;

namespace Torvik.Platform.Tests;

/// <summary>Trigger pairs are tracked only while someone on either side handles trigger entries.</summary>
public class PhysicsTriggerPairTests
{
    // A swinging plate whose trigger hole sweeps across a second trigger on the default layer.
    private static (Simulation sim, SceneObject target) Scene()
    {
        var sim = new Simulation(layers: PhysicsFixtures.Layers);
        var (plate, _) = HingedPlate(0, 0, 1.2f, 0);
        // With angular drag at zero, drag takes no height from the swing before the hole reaches
        // the target.
        plate.angularDrag = 0;
        var hole = Obj("hole", 1.2f, 0, Default, parent: plate.transform);
        Circle(hole, 0.3f, trigger: true);
        var target = Obj("target", 0, -2.4f);
        Circle(target, 0.3f, trigger: true);
        return (sim, target);
    }

    [Fact]
    public void UnheardTriggerPairsAreNotTracked()
    {
        var (sim, _) = Scene();
        sim.Step(90);
        Assert.Equal(0, sim.Engine.Physics.Simulation.ContactManager.ContactCount);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ListenerHearsTheEntryWhetherPresentFromTheStartOrAddedLater(bool addedLater)
    {
        var (sim, target) = Scene();
        ContactRecorder? recorder = addedLater ? null : target.AddComponent<ContactRecorder>();
        if (addedLater)
        {
            sim.Step(5);
            recorder = target.AddComponent<ContactRecorder>();
        }
        Assert.True(sim.RunUntil(() => recorder!.Triggers.Exists(c => c.gameObject.name == "hole"), 120),
            "the swinging hole passes over the target");
    }
}
