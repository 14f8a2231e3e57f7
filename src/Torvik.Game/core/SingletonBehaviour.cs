using Torvik.Platform;

/// <summary>
/// Find-or-create singleton base of the long-lived managers. <typeparamref name="T"/> is the deriving
/// component type. The singleton lives as long as the scene that holds it (it does not survive scene
/// changes); its handle is the engine's slot for <typeparamref name="T"/>, so a slot whose object was
/// destroyed, or a component of another engine, counts as empty and resolves afresh.
/// </summary>
public abstract class SingletonBehaviour<T> : Behaviour where T : Behaviour, new()
{
    // Set while Instance makes a fresh T, so that the new component claims the slot in its creation step.
    private sealed class Creation { public bool active; }

    public static T Instance
    {
        get
        {
            var handles = Engine.Current.Handles;
            if (handles.TryGet<T>(out var live)) return live;
            var found = FindInScene();
            if (found != null)
            {
                handles.Set(found);
                return found;
            }

            var fullName = typeof(T).FullName ?? typeof(T).Name;
            Log.Error(fullName + "is nothing");
            var holder = new SceneObject(fullName);
            var creation = handles.State<Creation>();
            creation.active = true;
            T made;
            try
            {
                // The new component claims the slot from its creation step.
                made = holder.AddComponent<T>();
                if (!handles.Has<T>()) handles.Set(made);
            }
            finally { creation.active = false; }
            return handles.Get<T>() ?? made;
        }
    }

    /// <summary>Whether the slot holds a live singleton; never creates one.</summary>
    public static bool Exists() => Engine.HasCurrent && Engine.Current.Handles.Has<T>();

    /// <summary>Empties the slot.</summary>
    public void Reset() => engine.Handles.Set<T>(null);

    /// <summary>True when this component is the singleton; otherwise it destroys itself (the component only).</summary>
    public bool CheckInstance()
    {
        var handles = engine.Handles;
        var creation = handles.State<Creation>();
        if (creation.active && !handles.Has<T>())
        {
            creation.active = false;
            handles.Set(this as T);
            return true;
        }
        if (ReferenceEquals(Instance, this)) return true;
        duplicate = true;
        SceneObject.Destroy(this);
        return false;
    }

    /// <summary>The creation step: a duplicate removes itself here.</summary>
    protected override void Awake() => CheckInstance();

    // The first active T in the loaded scenes, in creation order. Unlike FindObjectOfType this sees
    // components still in their creation step, so a scene's own manager finds itself.
    private static T? FindInScene()
    {
        var engine = Engine.Current;
        foreach (var o in engine.Scenes.Objects)
        {
            if (!o.Live() || !o.activeInHierarchy) continue;
            var c = o.GetComponent<T>();
            if (c.Live() && !((c as SingletonBehaviour<T>)?.duplicate ?? false)) return c;
        }
        return null;
    }

    // Set on a duplicate that removes itself; it is gone at the end of the frame.
    private bool duplicate;
}
