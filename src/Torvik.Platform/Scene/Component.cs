using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Torvik.Platform;

/// <summary>Something attached to a scene object. Counts as none once destroyed.</summary>
public abstract class Component
{
    private SceneObject? owner;
    internal bool destroyed;
    internal bool destroyRequested;
    /// <summary>This component's concrete type, which the component lookups ask what it is.</summary>
    internal readonly ComponentKind kind;

    protected Component() => kind = ComponentKind.Of(GetType());

    public SceneObject gameObject => owner ?? throw new InvalidOperationException("component is not attached");
    public Transform transform => gameObject.transform;
    public string name { get => gameObject.name; set => gameObject.name = value; }
    public Engine engine => gameObject.engine;
    public bool IsAlive => owner != null && !destroyed && !owner.destroyed;

    public static implicit operator bool(Component? c) => c.Live();

    internal virtual void Attach(SceneObject o) => owner = o;

    /// <summary>
    /// Puts a destroyed component back in the state a new one starts in, so the engine can hand it out
    /// again from its spares (hinge joints: a move makes no garbage). Each level of the hierarchy resets
    /// its own fields.
    /// </summary>
    internal virtual void Renew()
    {
        owner = null;
        destroyed = false;
        destroyRequested = false;
    }

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();
    public T[] GetComponents<T>() where T : class => gameObject.GetComponents<T>();

    /// <summary>Called by the engine when the component is removed for good (after OnDestroy for behaviours).</summary>
    internal virtual void OnRemoved() { }

    /// <summary>
    /// Called when the component's destruction, or its object's or an ancestor's, is requested; the
    /// component itself stays until the end of the frame.
    /// </summary>
    internal virtual void OnDestroyRequested() { }

    public override string ToString() => owner == null ? GetType().Name : $"{owner.name} ({GetType().Name})";
}

/// <summary>
/// The one liveness rule: a reference counts when it is there and its thing has not been destroyed
/// (a destroyed component, or one whose object was destroyed, counts as none). Unlike the implicit
/// bool of components and objects, these tell the compiler that a live reference is not null.
/// </summary>
public static class Liveness
{
    public static bool Live([NotNullWhen(true)] this Component? c) => c is not null && c.IsAlive;

    public static bool Live([NotNullWhen(true)] this SceneObject? o) => o is not null && o.IsAlive;
}

/// <summary>Which moments a behaviour type overrides; worked out once per type so the frame skips the rest.</summary>
internal sealed class BehaviourTraits
{
    private static readonly Dictionary<Type, BehaviourTraits> cache = new();
    public bool HasUpdate, HasFixedUpdate, HasPause, HasTrigger;

    public static BehaviourTraits Of(Type t)
    {
        lock (cache)
        {
            if (cache.TryGetValue(t, out var tr)) return tr;
            tr = new BehaviourTraits
            {
                HasUpdate = Overrides(t, nameof(Behaviour.Update)),
                HasFixedUpdate = Overrides(t, nameof(Behaviour.FixedUpdate)),
                HasPause = Overrides(t, nameof(Behaviour.OnApplicationPause)),
                HasTrigger = Overrides(t, nameof(Behaviour.OnTriggerEnter2D)),
            };
            cache[t] = tr;
            return tr;
        }
    }

    private static bool Overrides(Type t, string method)
    {
        var m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
        return m != null && m.DeclaringType != typeof(Behaviour);
    }
}

/// <summary>The moments the engine calls without arguments.</summary>
internal enum Moment { Awake, OnEnable, Start, OnDisable, OnDestroy }

/// <summary>
/// A component with an enabled flag and the engine's moments: Awake (created), OnEnable, Start
/// (before the first frame), Update, FixedUpdate (every physics step), OnDisable, OnDestroy,
/// OnTriggerEnter2D, OnCollisionEnter2D and OnApplicationPause.
/// </summary>
public abstract class Behaviour : Component
{
    private bool enabledFlag = true;
    internal bool awoken;
    internal bool started;
    internal bool startQueued;
    /// <summary>True between OnEnable and OnDisable.</summary>
    internal bool live;
    internal BehaviourTraits traits = null!;
    internal int updateSlot = -1, fixedSlot = -1, pauseSlot = -1;

    internal override void Attach(SceneObject o)
    {
        base.Attach(o);
        traits = BehaviourTraits.Of(GetType());
    }

    internal override void Renew()
    {
        base.Renew();
        enabledFlag = true;
        awoken = started = startQueued = live = false;
        updateSlot = fixedSlot = pauseSlot = -1;
    }

    public bool enabled
    {
        get => enabledFlag;
        set
        {
            if (value == enabledFlag || destroyed) return;
            enabledFlag = value;
            if (!gameObject.activeInHierarchy) return;
            if (value) GoLive(); else GoDormant();
        }
    }

    public bool isActiveAndEnabled => live;

    internal void OnHierarchyActivated()
    {
        if (destroyed) return;
        if (!awoken)
        {
            awoken = true;
            engine.RunMoment(this, Moment.Awake);
            if (destroyed || !gameObject.activeInHierarchy) return;
        }
        if (enabledFlag) GoLive();
    }

    internal void OnHierarchyDeactivated()
    {
        // Deactivating the object (not merely disabling the behaviour) ends its routines.
        engine.Routines.StopAll(this);
        if (live) GoDormant();
    }

    private void GoLive()
    {
        if (live || destroyed) return;
        live = true;
        engine.Scenes.AddLive(this);
        engine.RunMoment(this, Moment.OnEnable);
        if (!started && !startQueued && live)
        {
            startQueued = true;
            engine.Scenes.QueueStart(this);
        }
    }

    private void GoDormant()
    {
        if (!live) return;
        live = false;
        engine.Scenes.RemoveLive(this);
        engine.RunMoment(this, Moment.OnDisable);
    }

    /// <summary>Calls one of the moments by name: no delegate is made for it, so enabling, disabling and destroying make no garbage.</summary>
    internal void CallMoment(Moment m)
    {
        switch (m)
        {
            case Moment.Awake: Awake(); break;
            case Moment.OnEnable: OnEnable(); break;
            case Moment.Start: Start(); break;
            case Moment.OnDisable: OnDisable(); break;
            case Moment.OnDestroy: OnDestroy(); break;
        }
    }

    internal void RunDestroy()
    {
        if (live) GoDormant();
        engine.Routines.StopAll(this);
        if (awoken) engine.RunMoment(this, Moment.OnDestroy);
    }

    // ---- the moments, overridden by game components ----
    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnTriggerEnter2D(Collider2D other) { }
    protected internal virtual void OnCollisionEnter2D(Collision2D collision) { }
    protected internal virtual void OnApplicationPause(bool paused) { }

    /// <summary>
    /// Switches the behaviour off until its object's transform, or one above it, next changes; then it is
    /// switched on again (before anything else reads the change). For looks that follow an object: at rest
    /// they cost nothing.
    /// </summary>
    protected void SleepUntilMoved()
    {
        transform.wakeOnChange = this;
        enabled = false;
    }

    // ---- timing helpers ----

    /// <summary>
    /// Calls <paramref name="call"/> after <paramref name="seconds"/> of game time, while this behaviour
    /// lives and its object is active; the handle calls it off.
    /// </summary>
    public DelayedCall Invoke(Action call, float seconds) => engine.Invokes.Schedule(this, call, seconds);

    /// <summary>
    /// Makes the call this behaviour's type names <paramref name="methodName"/> in its
    /// <see cref="namedCalls"/> after <paramref name="seconds"/> of game time (an error line when it
    /// names none).
    /// </summary>
    public DelayedCall Invoke(string methodName, float seconds) => engine.Invokes.Schedule(this, methodName, seconds);

    /// <summary>Whether a delayed call asked for by this name is pending.</summary>
    public bool IsInvoking(string methodName) => engine.Invokes.IsPending(this, methodName);

    /// <summary>Drops every pending delayed call of this behaviour asked for by this name.</summary>
    public void CancelInvoke(string methodName) => engine.Invokes.Cancel(this, methodName);

    /// <summary>The calls this type offers to the by-name <see cref="Invoke(string, float)"/>; none unless it names some.</summary>
    protected virtual NamedCalls? namedCalls => null;

    internal NamedCalls? NamedCallTable => namedCalls;

    /// <summary>Starts a resumable routine; it runs at once up to its first wait.</summary>
    public Routine StartCoroutine(IEnumerator routine) => engine.Routines.Start(this, routine);

    public void StopCoroutine(Routine? routine) => engine.Routines.Stop(routine);

    public void StopAllCoroutines() => engine.Routines.StopAll(this);
}
