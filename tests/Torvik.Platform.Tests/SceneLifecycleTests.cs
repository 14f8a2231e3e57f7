/*
 * Pins down the life of scene objects and their components: the order of the moments they receive,
 * when destruction and scene loads take effect, how lookups see the hierarchy, and how transforms
 * compose. Most checks of order use Recorder, which writes its moments into a list that the test
 * clears between phases and compares whole. A test opens a Simulation, builds objects, usually
 * inside Load, and moves on by Step. Activation and enabling act at once, while Destroy and
 * LoadScene wait for the end of the frame, so many tests assert once before the Step and once
 * after it.
 */
using System.Numerics;
using Torvik.Platform;
using Torvik.Platform.Testing;

namespace Torvik.Platform.Tests;

/// <summary>Records every moment it sees into a shared journal.</summary>
public class Recorder : Behaviour
{
    /// <summary>
    /// While this is null nothing is noted, so a Recorder can also serve as a plain component for
    /// lookups.
    /// </summary>
    public List<string>? journal;
    public string tag2 = "";
    /// <summary>
    /// Entries read as tag, dot, moment, such as "a.Awake"; the tag tells apart recorders that
    /// share one list.
    /// </summary>
    private void Note(string what) => journal?.Add($"{tag2}.{what}");
    protected internal override void Awake() => Note("Awake");
    protected internal override void OnEnable() => Note("OnEnable");
    protected internal override void Start() => Note("Start");
    protected internal override void Update() => Note("Update");
    protected internal override void OnDisable() => Note("OnDisable");
    protected internal override void OnDestroy() => Note("OnDestroy");
    protected internal override void OnApplicationPause(bool paused) => Note(paused ? "Pause" : "Resume");
}

public class SceneLifecycleTests
{
    /// <summary>
    /// Switching the object off and on also reaches recorders already on it or below it, which then
    /// note OnDisable and OnEnable. Clear the journal after the last Add when such notes would
    /// disturb the expected list. An object that was inactive stays so, and its new recorder does
    /// not wake yet.
    /// </summary>
    private static Recorder Add(SceneObject o, List<string> journal, string tag)
    {
        // The journal must be in place before Awake runs, so add to an inactive holder first.
        bool wasActive = o.activeSelf;
        o.SetActive(false);
        var r = o.AddComponent<Recorder>();
        r.journal = journal;
        r.tag2 = tag;
        o.SetActive(wasActive);
        return r;
    }

    [Fact]
    public void Moments_run_in_order_through_activation_and_destruction()
    {
        using var sim = new Simulation();
        var j = new List<string>();
        SceneObject? a = null, child = null;
        sim.Load(_ =>
        {
            a = new SceneObject("a");
            child = SceneObject.Create("child", a.transform);
        });
        // The parent goes first. With the child's recorder already in place, switching the parent
        // off and on would add the child's OnDisable and OnEnable to the journal.
        Add(a!, j, "a");
        Add(child!, j, "c");
        // Awake and OnEnable come at once with activation; Start is missing because it waits for
        // the next step.
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "c.Awake", "c.OnEnable" }, j);

        j.Clear();
        sim.Step();
        // Both Starts run before the first Update, so an Update may rely on what another object's
        // Start has set up.
        Assert.Equal(new[] { "a.Start", "c.Start", "a.Update", "c.Update" }, j);

        j.Clear();
        a!.SetActive(false);
        // Switching off the parent reaches the child too, although the child's own active flag is
        // not touched.
        Assert.Equal(new[] { "a.OnDisable", "c.OnDisable" }, j);
        sim.Step();
        Assert.Equal(2, j.Count); // no updates while inactive

        j.Clear();
        a.SetActive(true);
        sim.Step();
        Assert.Equal(new[] { "a.OnEnable", "c.OnEnable", "a.Update", "c.Update" }, j); // Start runs once only

        j.Clear();
        SceneObject.Destroy(a);
        // A scene object converts to bool and gives false once destroyed, although the variable
        // still holds a reference. That is why these checks are not null checks.
        Assert.True(a); // still there until the end of the frame
        sim.Step();
        Assert.False(a);
        Assert.False(child);
        // Objects marked for destruction still get the Update of that frame. Then the child goes
        // before its parent, the reverse of activation, and each is disabled before it is
        // destroyed.
        Assert.Equal(new[] { "a.Update", "c.Update", "c.OnDisable", "c.OnDestroy", "a.OnDisable", "a.OnDestroy" }, j);
    }

    [Fact]
    public void Component_added_to_an_inactive_object_wakes_on_first_activation()
    {
        using var sim = new Simulation();
        var j = new List<string>();
        SceneObject? o = null;
        sim.Load(_ => { o = new SceneObject("o"); });
        o!.SetActive(false);
        var r = o.AddComponent<Recorder>();
        // Setting these after AddComponent is early enough here, because Awake does not run while
        // the object is inactive.
        r.journal = j; r.tag2 = "r";
        sim.Step();
        Assert.Empty(j);
        o.SetActive(true);
        sim.Step();
        Assert.Equal(new[] { "r.Awake", "r.OnEnable", "r.Start", "r.Update" }, j);
    }

    [Fact]
    public void Destroying_a_single_component_leaves_the_object_and_counts_as_none()
    {
        using var sim = new Simulation();
        var j = new List<string>();
        SceneObject? o = null;
        sim.Load(_ => { o = new SceneObject("o"); });
        var r = Add(o!, j, "r");
        sim.Step();
        SceneObject.Destroy(r);
        // The component is still found until the frame ends; after the step the lookup returns
        // null while the object itself lives on.
        Assert.NotNull(o!.GetComponent<Recorder>());
        sim.Step();
        Assert.True(o);
        Assert.False(r);
        Assert.Null(o.GetComponent<Recorder>());
        Assert.Contains("r.OnDestroy", j);
    }

    [Fact]
    public void Disabling_a_behaviour_skips_its_updates_without_touching_others()
    {
        using var sim = new Simulation();
        var j = new List<string>();
        SceneObject? o = null;
        sim.Load(_ => { o = new SceneObject("o"); });
        var r1 = Add(o!, j, "1");
        Add(o!, j, "2");
        sim.Step();
        // Removes the start-up notes, among them the OnDisable and OnEnable that the first
        // recorder got when the second was added.
        j.Clear();
        r1.enabled = false;
        sim.Step();
        // OnDisable is noted by the assignment to enabled, before the step, and the step then
        // updates just the second recorder.
        Assert.Equal(new[] { "1.OnDisable", "2.Update" }, j);
    }

    [Fact]
    public void Scene_load_destroys_old_objects_except_kept_ones_and_builds_the_new_scene()
    {
        using var sim = new Simulation();
        SceneObject? kept = null, old = null, built = null;
        sim.Engine.Scenes.Register("second", _ => { built = new SceneObject("built"); });
        sim.Load(_ =>
        {
            kept = new SceneObject("kept");
            // The child is not marked itself; it must survive because its parent is kept, as the
            // child count shows later.
            SceneObject.Create("kept child", kept.transform);
            SceneObject.DontDestroyOnLoad(kept);
            old = new SceneObject("old");
        });
        // Only queues the load: the scene's builder registered above runs during the following
        // Step.
        sim.Engine.Scenes.LoadScene("second");
        Assert.True(old); // loads happen at the end of the frame
        sim.Step();
        Assert.False(old);
        Assert.True(kept);
        Assert.Equal(1, kept!.transform.childCount);
        Assert.True(built);
        Assert.Equal("second", sim.Engine.Scenes.activeScene!.name);
    }

    [Fact]
    public void Unknown_scene_logs_an_error_and_changes_nothing()
    {
        using var sim = new Simulation();
        SceneObject? o = null;
        sim.Load(_ => { o = new SceneObject("o"); });
        sim.Engine.Scenes.LoadScene("nowhere");
        // The step gives a queued load its chance to happen, so the live object afterwards proves
        // that none did.
        sim.Step();
        Assert.True(o);
        Assert.Contains(sim.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("nowhere"));
    }

    [Fact]
    public void Find_sees_active_objects_only_and_component_searches_follow_the_hierarchy()
    {
        using var sim = new Simulation();
        SceneObject? root = null, hidden = null, leaf = null;
        sim.Load(_ =>
        {
            root = new SceneObject("root");
            var mid = SceneObject.Create("mid", root.transform);
            leaf = SceneObject.Create("leaf", mid.transform);
            leaf.AddComponent<Recorder>();
            hidden = new SceneObject("hidden");
            hidden.AddComponent<Recorder>();
            hidden.SetActive(false);
        });
        Assert.Same(leaf, SceneObject.Find("leaf"));
        Assert.Null(SceneObject.Find("hidden"));
        Assert.NotNull(root!.GetComponentInChildren<Recorder>());
        Assert.NotNull(leaf!.GetComponentInParent<Transform>());
        // Two recorders exist, but the one on the hidden object does not count.
        Assert.Single(SceneObject.FindObjectsOfType<Recorder>());
        // The inactive object is itself the start of the search, and its own component is still
        // skipped unless inactive ones are asked for.
        Assert.Null(hidden!.GetComponentInChildren<Recorder>());
        Assert.NotNull(hidden.GetComponentInChildren<Recorder>(includeInactive: true));
    }

    private interface IProbe { }
    private class ProbeBase : Behaviour, IProbe { }
    /// <summary>
    /// Reachable as ProbeLeaf, ProbeBase, Behaviour, Component and IProbe.
    /// </summary>
    private sealed class ProbeLeaf : ProbeBase { }
    /// <summary>
    /// Shares the interface with ProbeLeaf but is no Behaviour, so a lookup by Behaviour must pass
    /// over it.
    /// </summary>
    private sealed class PlainProbe : Component, IProbe { }
    /// <summary>A component type of its own for every pair of type arguments: kinds made after the lookups were first asked.</summary>
    private sealed class Numbered<A, B> : Component { }

    [Fact]
    public void Component_lookups_find_components_by_their_type_its_bases_and_its_interfaces()
    {
        var sim = new Simulation();
        SceneObject? o = null;
        PlainProbe? plain = null;
        ProbeLeaf? leaf = null;
        sim.Load(_ =>
        {
            o = new SceneObject("o");
            plain = o.AddComponent<PlainProbe>();
            leaf = o.AddComponent<ProbeLeaf>();
        });
        // The transform precedes the added components, so a lookup by the common base class finds
        // it first.
        Assert.Same(o!.transform, o.GetComponent<Component>());
        // Both probes match, and the one added first wins; the lookup by Behaviour below skips it
        // and reaches the leaf.
        Assert.Same(plain, o.GetComponent<IProbe>());
        Assert.Same(leaf, o.GetComponent<ProbeBase>());
        Assert.Same(leaf, o.GetComponent<Behaviour>());
        Assert.Null(o.GetComponent<Recorder>());
        Assert.Equal(new Component[] { plain!, leaf! }, o.GetComponents<IProbe>().Cast<Component>());
        Assert.Equal(new IProbe[] { leaf! }, SceneObject.FindObjectsOfType<ProbeBase>());

        // Many more kinds than the answers had room for when first asked: each is still told apart.
        var arguments = new[] { typeof(int), typeof(long), typeof(short), typeof(byte), typeof(uint), typeof(ulong), typeof(ushort), typeof(sbyte), typeof(float), typeof(double), typeof(char), typeof(bool) };
        // Twelve arguments in each of two places give 144 closed types, and the runtime treats
        // each as a type of its own.
        foreach (var type in arguments.SelectMany(a => arguments.Select(b => typeof(Numbered<,>).MakeGenericType(a, b))))
        {
            var added = o.AddComponent(type);
            // New components go to the end of the list. The two checks after it repeat earlier
            // lookups, one that finds something and one that finds nothing, as their answers must
            // not shift while kinds are added.
            Assert.Same(added, o.GetComponents<Component>()[^1]);
            Assert.Same(plain, o.GetComponent<IProbe>());
            Assert.Null(o.GetComponent<Recorder>());
        }
        // None of the 144 added components implements the interface, so the count is still the two
        // probes.
        Assert.Equal(2, o.GetComponents<IProbe>().Length);
    }

    [Fact]
    public void Calls_on_destroyed_objects_end_quietly()
    {
        using var sim = new Simulation();
        SceneObject? o = null;
        sim.Load(_ => { o = new SceneObject("o"); });
        SceneObject.Destroy(o);
        sim.Step();
        // The reference is not null, so these calls do reach the dead object; each must return
        // without throwing, and the empty log at the end shows that nothing was reported either.
        o!.SetActive(false);
        SceneObject.Destroy(o);
        SceneObject.DestroyImmediate(o);
        SceneObject.DontDestroyOnLoad(o);
        Assert.Null(o.GetComponent<Recorder>());
        sim.Step();
        Assert.Empty(sim.Log.Lines);
    }

    [Fact]
    public void Application_pause_and_resume_reach_live_behaviours()
    {
        using var sim = new Simulation();
        var j = new List<string>();
        SceneObject? o = null;
        sim.Load(_ => { o = new SceneObject("o"); });
        Add(o!, j, "r");
        j.Clear();
        // No Step is taken in this test: the notes must come from the calls themselves, even
        // before Start has run.
        sim.Engine.SetApplicationPaused(true);
        sim.Engine.SetApplicationPaused(false);
        Assert.Equal(new[] { "r.Pause", "r.Resume" }, j);
    }

    [Fact]
    public void Transforms_compose_positions_rotations_and_scales_through_the_hierarchy()
    {
        using var sim = new Simulation();
        SceneObject? parent = null, child = null;
        sim.Load(_ =>
        {
            parent = new SceneObject("p");
            parent.transform.localPosition = new Vector3(1, 2, 0);
            parent.transform.localEulerAngles = new Vector3(0, 0, 90);
            parent.transform.localScale = new Vector3(2, 2, 1);
            child = SceneObject.Create("c", parent.transform);
            child.transform.localPosition = new Vector3(1, 0, 0);
        });
        var p = child!.transform.position;
        // The child's (1, 0) is scaled to (2, 0), turned by 90 degrees to (0, 2) and added to the
        // parent's (1, 2), giving (1, 4).
        Assert.Equal(1f, p.X, 4);
        Assert.Equal(4f, p.Y, 4);
        Assert.Equal(new Vector3(2, 2, 1), child.transform.lossyScale);
        Assert.Equal(90f, child.transform.rotationZ, 3);

        // Setting a world position has to solve for the local one: the offset from the parent is
        // (-2, 0), turned back to (0, 2) and divided by 2, so local (0, 1).
        child.transform.position = new Vector3(-1, 2, 0);
        Assert.Equal(-1f, child.transform.position.X, 4);
        Assert.Equal(2f, child.transform.position.Y, 4);

        // Euler angles read back as set, and survive a round trip through quaternions.
        child.transform.localEulerAngles = new Vector3(40, 0, 360);
        // The 360 must not come back as 0, so the angles cannot be derived from the rotation
        // alone.
        Assert.Equal(new Vector3(40, 0, 360), child.transform.localEulerAngles);
        var back = Transform.ToEuler(Transform.FromEuler(new Vector3(40, 10, 30)));
        Assert.Equal(40f, back.X, 3);
        Assert.Equal(10f, back.Y, 3);
        Assert.Equal(30f, back.Z, 3);

        // Re-parenting keeps the world pose by default.
        var before = child.transform.position;
        // The parent's scale and turn no longer apply, so the local position must be rewritten for
        // the world position to stay.
        child.transform.SetParent(null);
        Assert.Equal(before.X, child.transform.position.X, 4);
        Assert.Equal(before.Y, child.transform.position.Y, 4);
    }

    /// <summary>
    /// Counts its updates and goes to sleep from within Update when told to. The flag is cleared
    /// first, so that after waking it does not fall asleep again.
    /// </summary>
    private sealed class Sleeper : Behaviour
    {
        public int updates;
        public bool sleepNow;
        protected internal override void Update()
        {
            updates++;
            if (sleepNow) { sleepNow = false; SleepUntilMoved(); }
        }
    }

    [Fact]
    public void A_behaviour_asleep_until_moved_wakes_when_its_transform_or_an_ancestor_changes()
    {
        using var sim = new Simulation();
        var parent = new SceneObject("parent");
        var child = new SceneObject("child");
        child.transform.SetParent(parent.transform);
        var other = new SceneObject("other");
        var b = child.AddComponent<Sleeper>();
        sim.Step();
        b.sleepNow = true;
        sim.Step();
        // Sleeping shows as a disabled behaviour.
        Assert.False(b.enabled);
        // Includes the update that fell asleep: two so far, and three after the wake-up step
        // below.
        int seen = b.updates;
        other.transform.position = new System.Numerics.Vector3(1, 0, 0);   // not its transform
        sim.Step(3);
        Assert.Equal(seen, b.updates);

        parent.transform.position = new System.Numerics.Vector3(0, 2, 0);  // above it: wakes at once
        Assert.True(b.enabled);
        sim.Step();
        Assert.Equal(seen + 1, b.updates);
        child.transform.localPosition = new System.Numerics.Vector3(0, 1, 0);   // awake: nothing changes
        Assert.True(b.enabled);
    }
}
