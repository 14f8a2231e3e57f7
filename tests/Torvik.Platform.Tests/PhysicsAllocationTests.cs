/*
 * Measures that physics steps, contact dispatch and point and circle queries allocate no managed
 * memory once they are warm. Each test builds swinging plates, runs them for a while so that
 * buffers reach their working size, then compares the thread's allocation counter before and after
 * a second run. The other assertions prove that the measured run had real work to do.
 */
using System.Numerics;
using Torvik.Platform;
using Torvik.Platform.Testing;
using static Torvik.Platform.Tests.PhysicsFixtures;

namespace Torvik.Platform.Tests;

public class PhysicsAllocationTests
{
    [Fact]
    public void SteppingAndQueryingAllocateNothingOnceRunning()
    {
        using var sim = new Simulation(layers: PhysicsFixtures.Layers);
        var plates = new List<Rigidbody2D>();
        for (int i = 0; i < 10; i++)
        {
            // Pivots stand 1.6 apart and the layers alternate: i = 0 gives x from -8 to -6.8, i =
            // 1 from -6.4 to -5.2 on the next layer.
            var (plate, _) = HingedPlate(i * 1.6f - 8, 0, i * 1.6f - 6.8f, 0, Plate1 + i % 2);
            // Without drag the swing does not die down; a plate that fell asleep would make the
            // measurement meaningless.
            plate.angularDrag = 0;
            var hole = Obj("hole", -1.2f, 0, Plate1 + i % 2, parent: plate.transform);
            Circle(hole, 0.2f, trigger: true);
            plates.Add(plate);
        }
        var phys = sim.Engine.Physics;
        // One list serves all the queries, so the results need no new storage.
        var found = new List<Collider2D>(16);
        void Run(int steps)
        {
            for (int i = 0; i < steps; i++)
            {
                phys.Step(0.02f);
                phys.DispatchContacts();
                // The query point walks along x from -8 to 7 and starts over every 16 steps.
                Physics2D.OverlapCircleNonAlloc(new Vector2(i % 16 - 8, -1), 0.125f, found);
                Physics2D.OverlapPoint(new Vector2(i % 16 - 8, -1));
            }
        }
        Run(300);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Run(200);
        // Taken before the assertions, whose own delegates and strings could allocate.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(plates.TrueForAll(p => !p.IsSleeping()), "the plates keep swinging, so every step does real work");
        Assert.Equal(0, allocated);
    }

    private sealed class TriggerCount : Behaviour
    {
        public int entries;
        protected internal override void OnTriggerEnter2D(Collider2D other) => entries++;
    }

    [Fact]
    public void PlatesSwingingThroughListeningTriggersAllocateNothingOnceRunning()
    {
        using var sim = new Simulation();
        var plates = new List<Rigidbody2D>();
        var counts = new List<TriggerCount>();
        for (int i = 0; i < 4; i++)
        {
            // Pivots at -12, -4, 4 and 12, far enough apart that a plate 1.2 long cannot reach its
            // neighbour's triggers.
            float x = i * 8f - 12f;
            var (plate, _) = HingedPlate(x, 0, x + 1.2f, 0);
            plate.angularDrag = 0;
            plates.Add(plate);
            // Under the pivot, where the plate passes at the bottom of every swing, and a second one
            // it only comes near.
            foreach (var (tx, ty) in new[] { (x, -1.1f), (x - 3.2f, -0.9f) })
            {
                var trigger = Obj("trigger", tx, ty);
                Circle(trigger, 0.3f, trigger: true);
                counts.Add(trigger.AddComponent<TriggerCount>());
            }
        }
        // One whole frame runs first; after it only physics is driven, which keeps other frame
        // work out of the count.
        sim.Step(1);
        var phys = sim.Engine.Physics;
        void Run(int steps)
        {
            for (int i = 0; i < steps; i++)
            {
                phys.Step(0.02f);
                phys.DispatchContacts();
            }
        }
        Run(300);
        int entriesBefore = counts.Sum(c => c.entries);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Run(300);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Eight more entries over four plates is two each on average, in 300 steps or 6 seconds.
        Assert.True(counts.Sum(c => c.entries) >= entriesBefore + 8, "every plate kept passing through its trigger");
        Assert.True(plates.TrueForAll(p => !p.IsSleeping()), "the plates keep swinging: the triggers push nothing");
        Assert.Equal(0, allocated);
    }
}
