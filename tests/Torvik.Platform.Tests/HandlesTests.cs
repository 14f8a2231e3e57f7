using Torvik.Platform;
using Torvik.Platform.Testing;

namespace Torvik.Platform.Tests;

public class HandlesTests
{
    private sealed class Probe : Behaviour { }
    private sealed class Counter { public int n; }

    [Fact]
    public void A_slot_counts_only_a_live_component_of_its_own_engine()
    {
        using var a = new Simulation();
        var first = new SceneObject("first").AddComponent<Probe>();
        var handles = a.Engine.Handles;
        Assert.True(handles.Claim(first));
        var second = new SceneObject("second").AddComponent<Probe>();
        Assert.False(handles.Claim(second));            // the first claim wins while it lives
        Assert.Same(first, handles.Get<Probe>());

        SceneObject.Destroy(first.gameObject);
        a.Step();
        Assert.Null(handles.Get<Probe>());              // destroyed: the slot reads empty
        Assert.False(handles.TryGet<Probe>(out _));
        Assert.True(handles.Claim(second));

        handles.Release(first);                         // not the holder: nothing happens
        Assert.Same(second, handles.Get<Probe>());
        handles.Release(second);
        Assert.False(handles.Has<Probe>());

        // Another engine's component never counts here, and the static door reads the current engine.
        handles.Set(second);
        using var b = new Simulation();
        var other = new SceneObject("other").AddComponent<Probe>();
        handles.Set(other);
        Assert.Null(handles.Get<Probe>());
        Assert.Null(Handles.Current<Probe>());
        b.Engine.Handles.Set(other);
        Assert.Same(other, Handles.Current<Probe>());
        b.Dispose();                                    // leaving b makes a current again
        Assert.Null(Handles.Current<Probe>());
    }

    [Fact]
    public void State_is_one_object_per_engine()
    {
        using var a = new Simulation();
        using var b = new Simulation();
        a.Engine.Handles.State<Counter>().n = 3;
        Assert.Same(a.Engine.Handles.State<Counter>(), a.Engine.Handles.State<Counter>());
        Assert.Equal(0, b.Engine.Handles.State<Counter>().n);
        Assert.Null(b.Engine.Handles.FindState<string>());
        b.Engine.Handles.SetState("given");
        Assert.Equal("given", b.Engine.Handles.FindState<string>());
        b.Engine.Handles.SetState<string>(null);
        Assert.Null(b.Engine.Handles.FindState<string>());
    }

    private sealed class Held : IDisposable
    {
        /// <summary>
        /// A count instead of a flag, so a second disposal would show.
        /// </summary>
        public int disposed;
        public void Dispose() => disposed++;
    }

    [Fact]
    public void Disposing_the_engine_ends_the_ad_worker_and_disposes_each_held_state_once()
    {
        var before = Engine.HasCurrent ? Engine.Current : null;
        using var sim = new Simulation();
        var engine = sim.Engine;
        var sdk = new SimulatedAdSdk(engine, new SimulatedAdSettings { latencyMs = 200 });
        AdSdk.Install(engine, sdk);
        var held = new Held();
        engine.Handles.SetState(held);
        engine.Handles.SetState<object>(held);          // the same object under two types
        sdk.Interstitial.Load("b4d6f8a0c2e4a6", new Dictionary<string, object>());   // an answer still to come
        Assert.True(sdk.WorkerRunning);

        sim.Dispose();
        Assert.False(sdk.WorkerRunning);                 // the thread has ended, not just been asked to
        Assert.Equal(1, held.disposed);
        Assert.Same(before, Engine.HasCurrent ? Engine.Current : null);   // the thread is back to its engine before
        Assert.Null(engine.Handles.FindState<Held>());
        Assert.Throws<ObjectDisposedException>(() => engine.Frame(1 / 60f));
        sim.Dispose();                                   // twice is fine
        Assert.Equal(1, held.disposed);
    }
}
