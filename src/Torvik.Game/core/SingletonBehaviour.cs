using Torvik.Platform;

/// <summary>
/// Find-or-create singleton base of the long-lived managers. <typeparamref name="T"/> is the deriving
/// component type. The singleton lives as long as the scene that holds it (it does not survive scene
/// changes); a slot whose object was destroyed counts as empty and resolves afresh.
/// </summary>
public abstract class SingletonBehaviour<T> : Behaviour where T : Behaviour, new()
{
    // One slot per T. It is per thread because every engine context (one per test) runs on its own
    // thread, and a component of another engine never counts as live here.
    [ThreadStatic] protected static T? instance;
    [ThreadStatic] private static bool creating;

    public static T Instance
    {
        get
        {
            if (Exists()) return instance!;
            instance = FindInScene();
            if (instance != null) return instance;

            var fullName = typeof(T).FullName ?? typeof(T).Name;
            Log.Error(fullName + "is nothing");
            var holder = new SceneObject(fullName);
            creating = true;
            try
            {
                // The new component claims the slot from its creation step.
                var made = holder.AddComponent<T>();
                instance ??= made;
            }
            finally { creating = false; }
            return instance;
        }
    }

    /// <summary>Whether the slot holds a live singleton; never creates one.</summary>
    public static bool Exists()
        => instance is not null && instance.IsAlive && Engine.HasCurrent && instance.engine == Engine.Current;

    /// <summary>Empties the slot.</summary>
    public void Reset() => instance = null;

    /// <summary>True when this component is the singleton; otherwise it destroys itself (the component only).</summary>
    public bool CheckInstance()
    {
        if (creating && !Exists())
        {
            creating = false;
            instance = this as T;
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
            if (!o || !o.activeInHierarchy) continue;
            var c = o.GetComponent<T>();
            if (c != null && c.IsAlive && !((c as SingletonBehaviour<T>)?.duplicate ?? false)) return c;
        }
        return null;
    }

    // Set on a duplicate that removes itself; it is gone at the end of the frame.
    private bool duplicate;
}
