/*
 * Checks which engine a thread treats as current as engines are entered, left and disposed. Enter
 * returns a scope whose Dispose puts back the engine that was current before it, so scopes form a
 * stack per thread. A frame and a simulation do the same entering themselves, one for the length
 * of the call, the other until it is disposed. Most tests note the current engine first and
 * compare with it at the end, which shows that the thread came back to where it started.
 */
using Torvik.Platform;
using Torvik.Platform.Testing;

namespace Torvik.Platform.Tests;

public class EngineEntryTests
{
    /// <summary>
    /// Asks HasCurrent first because reading Current can throw, as it does once the entered engine
    /// is disposed. Null here means that the thread has no usable engine.
    /// </summary>
    private static Engine? CurrentOrNone => Engine.HasCurrent ? Engine.Current : null;

    /// <summary>Notes the current engine at every update; throws on the first when told to.</summary>
    private sealed class Witness : Behaviour
    {
        public readonly List<Engine> seen = new();
        public bool fail;
        protected internal override void Update()
        {
            // Recorded before the throw, so a failing update still leaves its entry in the list.
            seen.Add(Engine.Current);
            if (fail) throw new InvalidOperationException("update failed");
        }
    }

    [Fact]
    public void Engines_made_on_one_thread_do_not_see_each_other()
    {
        var before = CurrentOrNone;
        using var a = new Engine();
        using var b = new Engine();
        Assert.Same(before, CurrentOrNone);             // making an engine enters nothing

        using (a.Enter())
        {
            Time.timeScale = 0.5f;
            Log.Info("written in a");
            Prefs.SetInt("where", 1);
            _ = new SceneObject("made in a");
            using (b.Enter())
            {
                // The 0.5 set in a would show here if the scale were shared; 1 is b's own
                // untouched value.
                Assert.Equal(1f, Time.timeScale);
                Assert.False(Prefs.HasKey("where"));
                Assert.Null(SceneObject.Find("made in a"));
                Assert.Same(b, new SceneObject("made in b").engine);
            }
            Assert.Equal(0.5f, Time.timeScale);
            Assert.NotNull(SceneObject.Find("made in a"));
            Assert.Null(SceneObject.Find("made in b"));
        }
        Assert.True(a.Log.Contains("written in a"));
        Assert.False(b.Log.Contains("written in a"));
        Assert.Equal(1, a.Prefs.GetInt("where"));
    }

    [Fact]
    public void Entries_nest_and_each_leave_restores_the_engine_before_it()
    {
        var before = CurrentOrNone;
        using var a = new Engine();
        using var b = new Engine();
        var outer = a.Enter();
        var middle = b.Enter();
        var inner = a.Enter();                          // the same engine twice nests
        Assert.Same(a, Engine.Current);
        inner.Dispose();
        Assert.Same(b, Engine.Current);
        middle.Dispose();
        Assert.Same(a, Engine.Current);
        outer.Dispose();
        Assert.Same(before, CurrentOrNone);
        outer.Dispose();                                // leaving twice leaves once
        Assert.Same(before, CurrentOrNone);
    }

    [Fact]
    public void A_frame_enters_its_engine_and_restores_the_one_before_even_when_it_throws()
    {
        using var a = new Engine();
        // Rethrowing lets the failure in Update travel out of Frame, where the test can catch it.
        using var b = new Engine { RethrowExceptions = true };
        // Names b outright, since b has not been entered at this point.
        var witness = new SceneObject(b, "witness").AddComponent<Witness>();
        using var entered = a.Enter();

        b.Frame(1 / 60f);
        b.Frame(1 / 60f);
        Assert.Equal(new[] { b, b }, witness.seen);
        Assert.Same(a, Engine.Current);

        witness.fail = true;
        Assert.Throws<InvalidOperationException>(() => b.Frame(1 / 60f));
        Assert.Same(a, Engine.Current);
    }

    [Fact]
    public void A_simulation_is_entered_for_its_life()
    {
        var before = CurrentOrNone;
        var older = new Simulation();
        var newer = new Simulation();
        Assert.Same(newer.Engine, Engine.Current);
        // Steps the simulation that is not current, so its frame has to put newer back and not
        // merely clear the slot.
        older.Step();                                   // its frame enters it and leaves it again
        Assert.Same(newer.Engine, Engine.Current);
        newer.Dispose();
        Assert.Same(older.Engine, Engine.Current);
        older.Dispose();
        Assert.Same(before, CurrentOrNone);
    }

    [Fact]
    public void Mistakes_in_entering_and_leaving_are_refused()
    {
        var before = CurrentOrNone;
        using var a = new Engine();
        using var b = new Engine();

        // Leaving out of order throws, and leaves the later entry with it: the thread is back where
        // the entry left found it, and the later entry's own leave does nothing.
        var first = a.Enter();
        var second = b.Enter();
        // The stack is first, then second, so first is not on top when it is left.
        Assert.Throws<InvalidOperationException>(() => first.Dispose());
        Assert.Same(before, CurrentOrNone);
        second.Dispose();
        Assert.Same(before, CurrentOrNone);

        // An entry is left on its own thread.
        var here = a.Enter();
        Exception? elsewhere = null;
        // The exception is caught on the other thread and kept for the assertions; Join makes sure
        // it has been written before it is read.
        var thread = new Thread(() => elsewhere = Record.Exception(() => here.Dispose()));
        thread.Start();
        thread.Join();
        Assert.IsType<InvalidOperationException>(elsewhere);
        // The refused leave changed nothing, so the entry is still open and its own thread can
        // leave it next.
        Assert.Same(a, Engine.Current);
        here.Dispose();

        // A disposed engine is nobody's current one, and cannot be entered again.
        var gone = new Engine();
        using (gone.Enter())
        {
            // The engine goes while its entry is open; the scope still ends afterwards and must
            // bring back the engine before it.
            gone.Dispose();
            Assert.False(Engine.HasCurrent);
            Assert.Throws<ObjectDisposedException>(() => Engine.Current);
            Assert.Throws<ObjectDisposedException>(() => gone.Enter());
        }
        Assert.Same(before, CurrentOrNone);

        default(EngineScope).Dispose();                 // an entry never made leaves nothing
        Assert.Same(before, CurrentOrNone);
    }
}
