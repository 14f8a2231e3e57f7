/*
 * Breaks the managed allocations and time of a frame down by step, over one play cycle of a level.
 * Run warms the rig with one whole cycle, then walks a second one itself, calling the engine's
 * parts in frame order where rig.Frame would otherwise do so. Each part goes through Measure,
 * whose bytes and ticks Add sums under a label, often tagged with the play state. The sums are
 * logged at the end.
 */
using System.Reflection;
using Torvik.Platform;

namespace Torvik.Bench;

/// <summary>
/// Where a frame's managed allocations come from: runs the frame's steps one by one (as the engine
/// does) and each behaviour's Update on its own, adding up the bytes of each over the play cycle.
/// </summary>
public static class AllocationProbe
{
    public static void Run(int level, string contentRoot, TextWriter log)
    {
        var rig = GameRig.Open(level, contentRoot);
        for (int f = 0; f < rig.CycleLength; f++) rig.Frame();
        var totals = new Dictionary<string, (long bytes, int calls)>();
        var times = new Dictionary<string, double>();
        // Both lists are private to SceneManager and found by name, so renaming or retyping them
        // compiles but fails here at run time.
        var updaters = (List<Behaviour>)typeof(SceneManager).GetField("updaters", BindingFlags.NonPublic | BindingFlags.Instance)!.GetValue(rig.Engine.Scenes)!;
        var fixedUpdaters = (List<Behaviour>)typeof(SceneManager).GetField("fixedUpdaters", BindingFlags.NonPublic | BindingFlags.Instance)!.GetValue(rig.Engine.Scenes)!;
        double acc = 0;
        var e = rig.Engine;
                Action writeBack = e.Physics.Poses.WriteBack;
        var bodies = e.Physics.Structure.rigidbodies;

        // Carries the ticks from Measure to Add: the Measure call is an argument, so it has
        // finished before Add's body reads this.
        long lastTicks = 0;
        void Add(string what, long bytes)
        {
            times[what] = times.GetValueOrDefault(what) + Stats.ToMicros(lastTicks);
            var (b, c) = totals.GetValueOrDefault(what);
            totals[what] = (b + bytes, c + 1);
        }
        long Measure(Action a)
        {
            // Counts this thread only. Label and delegate are built before this reading, so their
            // own bytes stay out of the result.
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            a();
            lastTicks = System.Diagnostics.Stopwatch.GetTimestamp() - t0;
            return GC.GetAllocatedBytesForCurrentThread() - b0;
        }

        rig.PrepareNext();
        for (int f = 0; f < rig.CycleLength; f++)
        {
            var state = rig.NextState.ToString();
            // The taps of the cycle, as GameRig.Frame gives them.
            int before = f;
            float dt = rig.Sim.FrameTime;
            // Let the rig set the pointer, but run the frame's steps here.
            rig.SetTapsFor(f);
            // Nothing else advances the clock here, since engine.Frame is not called.
            var clock = e.Time;
            clock.unscaledDeltaTime = dt;
            clock.deltaTime = dt * clock.timeScale;
            clock.unscaledTime += dt;
            clock.frameCount++;
            Add("1 input", Measure(() => e.Input.BeginFrame()));
            Add("2 starts", Measure(() => e.Scenes.RunStarts()));
            acc += dt * clock.timeScale;
            // With 1/60 s frames and 0.02 s steps, the first frame only reaches 0.0167 and takes
            // no step; the next five take one each. The tolerance keeps rounding from delaying the
            // step due at exactly 0.02.
            while (acc >= GameClock.FixedStep - 1e-9)
            {
                acc -= GameClock.FixedStep;
                clock.inFixedStep = true;
                // Iterates over a copy, so a behaviour that changes the list while running cannot
                // break the loop; the copy is made outside Measure and not counted.
                foreach (var b in fixedUpdaters.ToArray())
                    if (b != null) Add($"3 FixedUpdate {b.GetType().Name} [{state}]", Measure(() => b.FixedUpdate()));
                clock.inFixedStep = false;
                Add($"3 physics prepare [{state}]", Measure(() => e.Physics.Prepare()));
                Add($"3 physics gravity [{state}]", Measure(() =>
                {
                    var g = e.Physics.gravity;
                    foreach (var rb in bodies)
                    {
                        var body = rb.body;
                        // Sleeping bodies are passed over because applying a force would wake
                        // them.
                        if (body == null || body.BodyType != nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic || !body.Awake || rb.gravityScale == 0f) continue;
                        float m = body.Mass * rb.gravityScale;
                        var force = new nkast.Aether.Physics2D.Common.Vector2(g.X * m, g.Y * m);
                        body.ApplyForce(ref force);
                    }
                }));
                Add($"3 physics world step [{state}]", Measure(() => e.Physics.Simulation.Step(GameClock.FixedStep)));
                Add($"3 physics write-back [{state}]", Measure(writeBack));
                Add("3 contacts", Measure(() => e.Physics.DispatchContacts()));
            }
            clock.time += clock.deltaTime;
            foreach (var b in updaters.ToArray())
                if (b != null && b.started && b.live) Add($"4 Update {b.GetType().Name} [{state}]", Measure(() => b.Update()));
            Add("5 routines", Measure(() => e.Routines.RunFrame()));
            Add("5 invokes", Measure(() => e.Invokes.Run()));
            Add($"6 tweens [{state}]", Measure(() => e.Tweens.Advance(clock.deltaTime, dt)));
            Add("8 end of frame", Measure(() => e.Routines.RunEndOfFrame()));
            Add($"9 destructions [{state}]", Measure(() => e.Scenes.FlushDestroyed()));
            // Moves the rig to the next frame of its cycle, on which NextState depends.
            rig.Advance();
            _ = before;
        }
        // Sorting by label puts the steps in frame order through their leading digits. Figures are
        // totals over the cycle, not per frame.
        foreach (var (what, (bytes, calls)) in totals.OrderBy(k => k.Key))
            log.WriteLine($"{what,-60} {bytes,10} B {times[what],10:0} us over {calls} calls");
    }
}
