namespace Torvik.Platform;

/// <summary>
/// A node of a scene: a name, a layer, a transform, components and children.
/// Destruction is requested at any time and takes effect at the end of the frame;
/// afterwards the object counts as none (its implicit bool is false).
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> components = new();
    private bool activeSelfFlag = true;
    internal bool destroyRequested;
    internal bool destroyed;
    internal bool keepAlive;

    public string name;
    private int layerValue;

    /// <summary>The physics layer; a change reaches the shapes of this object at the next step or query.</summary>
    public int layer
    {
        get => layerValue;
        set
        {
            if (layerValue == value) return;
            layerValue = value;
            if (transform != null && transform.physicsWatched) engine.Physics.LayerChanged();
        }
    }
    public string tag = "";
    public Transform transform { get; }
    public Engine engine { get; }
    internal Scene? scene;

    public SceneObject(string name = "SceneObject") : this(Engine.Current, name) { }

    public SceneObject(Engine engine, string name)
    {
        this.engine = engine;
        this.name = name;
        transform = new Transform(this);
        components.Add(transform);
        engine.Scenes.Register(this);
    }

    /// <summary>Creates an object under a parent (keeping local values as given).</summary>
    public static SceneObject Create(string name, Transform? parent = null, int? layer = null)
    {
        var o = new SceneObject(name);
        if (parent != null) o.transform.SetParent(parent, false);
        if (layer is int l) o.layer = l;
        else if (parent != null) o.layer = parent.gameObject.layer;
        return o;
    }

    public bool IsAlive => !destroyed;
    public static implicit operator bool(SceneObject? o) => o.Live();

    public IReadOnlyList<Component> Components => components;
    public bool activeSelf => activeSelfFlag;

    public bool activeInHierarchy
    {
        get
        {
            for (var t = transform; t != null; t = t.parent)
                if (!t.gameObject.activeSelfFlag) return false;
            return !destroyed;
        }
    }

    public void SetActive(bool value)
    {
        if (destroyed || value == activeSelfFlag) return;
        bool wasActive = activeInHierarchy;
        activeSelfFlag = value;
        bool nowActive = activeInHierarchy;
        if (wasActive != nowActive) PropagateActive(nowActive);
    }

    /// <summary>Runs the enable or disable moments of every component below after a change of effective activity.</summary>
    internal void PropagateActive(bool nowActive)
    {
        // Parents first on enable, so children find their parents awake.
        if (nowActive)
        {
            for (int i = 0; i < components.Count; i++)
                if (components[i] is Behaviour b) b.OnHierarchyActivated();
        }
        else
        {
            for (int i = 0; i < components.Count; i++)
                if (components[i] is Behaviour b) b.OnHierarchyDeactivated();
        }
        var children = transform.childList;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i].gameObject;
            if (c.activeSelf && !c.destroyed) c.PropagateActive(nowActive);
        }
    }

    public T AddComponent<T>() where T : Component, new()
    {
        // Hinge joints come from the engine's spares when it has one (see HingeJoint2D).
        var c = typeof(T) == typeof(HingeJoint2D) && engine.Physics.TakeSpareHinge() is T spare ? spare : new T();
        AttachComponent(c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        var c = (Component)Activator.CreateInstance(type)!;
        AttachComponent(c);
        return c;
    }

    private void AttachComponent(Component c)
    {
        if (destroyed) throw new InvalidOperationException($"cannot add a component to destroyed object '{name}'");
        c.Attach(this);
        components.Add(c);
        if (c is Behaviour b && activeInHierarchy) b.OnHierarchyActivated();
    }

    internal void RemoveComponent(Component c) => components.Remove(c);

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (ComponentMatch<T>.As(components[i]) is { } t && !components[i].destroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public void GetComponents<T>(List<T> into) where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (ComponentMatch<T>.As(components[i]) is { } t && !components[i].destroyed) into.Add(t);
    }

    public T[] GetComponents<T>() where T : class
    {
        var l = new List<T>();
        GetComponents(l);
        return l.ToArray();
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        var children = transform.childList;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i].gameObject;
            if (c.destroyed || (!includeInactive && !c.activeSelf)) continue;
            var found = c.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        if (destroyed || (!includeInactive && !activeInHierarchy)) return;
        GetComponents(into);
        var children = transform.childList;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i].gameObject;
            if (!includeInactive && !c.activeSelf) continue;
            c.GetComponentsInChildren(into, includeInactive);
        }
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var l = new List<T>();
        GetComponentsInChildren(l, includeInactive);
        return l.ToArray();
    }

    /// <summary>Makes room for <paramref name="more"/> components beyond those the object has, so adding them grows nothing.</summary>
    public void ReserveComponents(int more) => components.EnsureCapacity(components.Count + more);

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t != null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public override string ToString() => destroyed ? $"{name} (destroyed)" : name;

    // ---- static helpers: destruction, keeping objects across scene loads, finding ----

    /// <summary>Requests destruction at the end of the frame (objects and their children, or a single component).</summary>
    public static void Destroy(SceneObject? o)
    {
        if (o.Live()) o.engine.Scenes.RequestDestroy(o);
    }

    public static void Destroy(Component? c)
    {
        if (c is null || c.destroyed) return;
        if (c is Transform) { Destroy(c.gameObject); return; }
        c.gameObject.engine.Scenes.RequestDestroy(c);
    }

    /// <summary>Destroys at once (level building and tests; play uses <see cref="Destroy(SceneObject?)"/>).</summary>
    public static void DestroyImmediate(SceneObject? o)
    {
        if (o.Live()) o.engine.Scenes.DestroyNow(o);
    }

    public static void DestroyImmediate(Component? c)
    {
        if (c is null || c.destroyed) return;
        c.gameObject.engine.Scenes.DestroyComponentNow(c);
    }

    /// <summary>Keeps a root object (and everything below it) alive across scene loads.</summary>
    public static void DontDestroyOnLoad(SceneObject? o)
    {
        if (!o.Live()) return;
        var root = o.transform.root.gameObject;
        root.keepAlive = true;
    }

    /// <summary>The first active object with this name in the loaded scenes, or none.</summary>
    public static SceneObject? Find(string name) => Engine.Current.Scenes.FindActive(name);

    /// <summary>Active, enabled components of a type in the loaded scenes, in creation order.</summary>
    public static T[] FindObjectsOfType<T>() where T : class => Engine.Current.Scenes.FindAll<T>(false).ToArray();

    public static T? FindObjectOfType<T>() where T : class
    {
        var all = Engine.Current.Scenes.FindAll<T>(false);
        return all.Count > 0 ? all[0] : null;
    }
}
