namespace Torvik.Platform;

/// <summary>A loaded scene: a name and the root objects built for it.</summary>
public sealed class Scene
{
    public string name { get; }
    internal Scene(string name) => this.name = name;
    public override string ToString() => name;
}

/// <summary>
/// Owns every scene object of an engine: the live lists the frame walks, the queued starts and
/// destructions, the scene registry and scene loading.
/// </summary>
public sealed class SceneManager
{
    private readonly Engine engine;
    private readonly Dictionary<string, Action<Scene>> builders = new();
    internal readonly List<SceneObject> allObjects = new();
    private readonly List<Behaviour> live = new();
    private readonly List<Behaviour> updaters = new();
    private readonly List<Behaviour> fixedUpdaters = new();
    private readonly List<Behaviour> pausers = new();
    private List<Behaviour> startQueue = new();
    private List<Behaviour> startRunning = new();
    private readonly List<SceneObject> destroyQueue = new();
    private readonly List<Component> componentDestroyQueue = new();
    private readonly List<SceneObject> destroyWork = new();
    private readonly List<Component> componentDestroyWork = new();
    private bool flushing;
    private string? pendingScene;
    private bool compactPending;

    public Scene? activeScene { get; private set; }

    internal SceneManager(Engine engine) => this.engine = engine;

    /// <summary>Registers a scene builder under a name; loading that name runs it.</summary>
    public void Register(string sceneName, Action<Scene> builder) => builders[sceneName] = builder;

    public bool IsRegistered(string sceneName) => builders.ContainsKey(sceneName);

    public IEnumerable<string> RegisteredScenes => builders.Keys;

    /// <summary>
    /// Asks for a scene change. It happens at the end of the current frame, after the frame's
    /// destructions: every object not kept alive is destroyed, then the new scene is built.
    /// An unknown name logs an error and changes nothing.
    /// </summary>
    public void LoadScene(string sceneName)
    {
        if (!builders.ContainsKey(sceneName))
        {
            engine.Log.Error(NoSuchScene(sceneName));
            return;
        }
        pendingScene = sceneName;
    }

    /// <summary>Builds a scene at once (start-up and tests).</summary>
    public void LoadSceneNow(string sceneName)
    {
        if (!builders.TryGetValue(sceneName, out var build))
        {
            engine.Log.Error(NoSuchScene(sceneName));
            return;
        }
        pendingScene = null;
        if (activeScene != null)
        {
            foreach (var o in allObjects.ToArray())
                if (o.transform.parent == null && !o.keepAlive && !o.destroyed) RequestDestroy(o);
            FlushDestroyed();
        }
        activeScene = new Scene(sceneName);
        build(activeScene);
    }

    private static string NoSuchScene(string sceneName) => $"No scene is registered as \"{LogText.Cut(sceneName)}\"; the scene stays as it is";

    /// <summary>Builds an unnamed scene from a delegate (tests and tools).</summary>
    public Scene LoadScene(Action<Scene> build, string sceneName = "test")
    {
        builders[sceneName] = build;
        LoadSceneNow(sceneName);
        return activeScene!;
    }

    internal void Register(SceneObject o)
    {
        o.scene = activeScene;
        allObjects.Add(o);
    }

    internal void OnReparented(SceneObject o)
    {
        // Children share their root's fate on scene loads.
    }

    // ---- live lists ----

    internal void AddLive(Behaviour b)
    {
        live.Add(b);
        if (b.traits.HasUpdate) updaters.Add(b);
        if (b.traits.HasFixedUpdate) fixedUpdaters.Add(b);
        if (b.traits.HasPause) pausers.Add(b);
        if (b.traits.HasTrigger) engine.Physics.TriggerListenerAdded();
    }

    internal void RemoveLive(Behaviour b)
    {
        // Removal keeps order; lists are walked by index against a count taken at the start of a pass,
        // so marking and compacting later keeps iteration safe and cheap.
        live.Remove(b);
        if (b.traits.HasUpdate) Null(updaters, b);
        if (b.traits.HasFixedUpdate) Null(fixedUpdaters, b);
        if (b.traits.HasPause) Null(pausers, b);
    }

    private void Null(List<Behaviour> list, Behaviour b)
    {
        int i = list.IndexOf(b);
        if (i >= 0) { list[i] = null!; compactPending = true; }
    }

    private void Compact()
    {
        if (!compactPending) return;
        updaters.RemoveAll(x => x is null);
        fixedUpdaters.RemoveAll(x => x is null);
        pausers.RemoveAll(x => x is null);
        compactPending = false;
    }

    internal void QueueStart(Behaviour b) => startQueue.Add(b);

    /// <summary>Frame step 2 (docs/engine.md, "The frame"): Start of every behaviour that became enabled and has not started.</summary>
    internal void RunStarts()
    {
        // Starts may enable further behaviours; those start in the same pass.
        while (startQueue.Count > 0)
        {
            (startQueue, startRunning) = (startRunning, startQueue);
            for (int i = 0; i < startRunning.Count; i++)
            {
                var b = startRunning[i];
                b.startQueued = false;
                if (b.started || b.destroyed || !b.live) continue;
                b.started = true;
                engine.RunMoment(b, Moment.Start);
            }
            startRunning.Clear();
        }
    }

    internal void RunUpdates()
    {
        int n = updaters.Count;
        for (int i = 0; i < n; i++)
        {
            var b = updaters[i];
            if (b is null || !b.started || !b.live) continue;
            if (engine.RethrowExceptions) { b.Update(); continue; }
            try { b.Update(); }
            catch (Exception e) { engine.ReportException(b, e); }
        }
        Compact();
    }

    internal void RunFixedUpdates()
    {
        int n = fixedUpdaters.Count;
        for (int i = 0; i < n; i++)
        {
            var b = fixedUpdaters[i];
            if (b is null || !b.started || !b.live) continue;
            if (engine.RethrowExceptions) { b.FixedUpdate(); continue; }
            try { b.FixedUpdate(); }
            catch (Exception e) { engine.ReportException(b, e); }
        }
        Compact();
    }

    internal void SendApplicationPause(bool paused)
    {
        int n = pausers.Count;
        for (int i = 0; i < n; i++)
        {
            var b = pausers[i];
            if (b is null || !b.live) continue;
            engine.SafeCall(b, () => b.OnApplicationPause(paused));
        }
        Compact();
    }

    // ---- destruction ----

    internal void RequestDestroy(SceneObject o)
    {
        if (o.destroyRequested || o.destroyed) return;
        o.destroyRequested = true;
        destroyQueue.Add(o);
        TellDestroyRequested(o);
    }

    internal void RequestDestroy(Component c)
    {
        if (c.destroyRequested || c.destroyed) return;
        c.destroyRequested = true;
        componentDestroyQueue.Add(c);
        c.OnDestroyRequested();
    }

    // Everything below an object on its way out hears of it at once: its physics leaves the
    // simulation now, so nothing stepped or queried before the end of the frame meets it.
    private static void TellDestroyRequested(SceneObject o)
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++) comps[i].OnDestroyRequested();
        var children = o.transform.childList;
        for (int i = 0; i < children.Count; i++) TellDestroyRequested(children[i].gameObject);
    }

    /// <summary>Frame step 9 (docs/engine.md, "The frame"): requested destructions take effect; then a requested scene load runs.</summary>
    internal void FlushDestroyed()
    {
        // Destroying may request more destruction (OnDestroy handlers); loop until quiet. Each
        // round works through a second list, so the queue's own list takes new requests meanwhile
        // without a copy; a flush from inside a handler copies instead.
        bool outer = !flushing;
        flushing = true;
        try
        {
            while (destroyQueue.Count > 0 || componentDestroyQueue.Count > 0)
            {
                if (componentDestroyQueue.Count > 0)
                {
                    var comps = outer ? componentDestroyWork : new List<Component>();
                    comps.Clear();
                    comps.AddRange(componentDestroyQueue);
                    componentDestroyQueue.Clear();
                    foreach (var c in comps) DestroyComponentNow(c);
                    comps.Clear();
                }
                if (destroyQueue.Count > 0)
                {
                    var objs = outer ? destroyWork : new List<SceneObject>();
                    objs.Clear();
                    objs.AddRange(destroyQueue);
                    destroyQueue.Clear();
                    foreach (var o in objs) DestroyNow(o);
                    objs.Clear();
                }
            }
        }
        finally
        {
            if (outer) flushing = false;
        }
        if (pendingScene != null)
        {
            var name = pendingScene;
            pendingScene = null;
            LoadSceneNow(name);
        }
    }

    internal void DestroyNow(SceneObject o)
    {
        if (o.destroyed) return;
        // Children first, then the object's own components, mirroring creation in reverse.
        var children = o.transform.childList;
        for (int i = children.Count - 1; i >= 0; i--) DestroyNow(children[i].gameObject);
        var comps = o.Components;
        for (int i = comps.Count - 1; i >= 0; i--)
        {
            var c = comps[i];
            if (c.destroyed || c is Transform) continue;
            if (c is Behaviour b) b.RunDestroy();
            c.destroyed = true;
            c.OnRemoved();
        }
        o.destroyed = true;
        o.transform.destroyed = true;
        o.transform.parent?.childList.Remove(o.transform);
        allObjects.Remove(o);
        engine.Invokes.Forget(o);
    }

    internal void DestroyComponentNow(Component c)
    {
        if (c.destroyed) return;
        if (c is Behaviour b) b.RunDestroy();
        c.destroyed = true;
        c.OnRemoved();
        c.gameObject.RemoveComponent(c);
    }

    // ---- finding ----

    internal SceneObject? FindActive(string name)
    {
        foreach (var o in allObjects)
            if (!o.destroyed && o.name == name && o.activeInHierarchy) return o;
        return null;
    }

    internal List<T> FindAll<T>(bool includeInactive) where T : class
    {
        var result = new List<T>();
        if (includeInactive)
        {
            foreach (var o in allObjects)
                if (!o.destroyed) o.GetComponents(result);
        }
        else
        {
            foreach (var b in live)
                if (ComponentMatch<T>.As(b) is { } t) result.Add(t);
            foreach (var o in allObjects)
            {
                if (o.destroyed || !o.activeInHierarchy) continue;
                foreach (var c in o.Components)
                    if (c is not Behaviour && ComponentMatch<T>.As(c) is { } t && !c.destroyed && !result.Contains(t)) result.Add(t);
            }
        }
        return result;
    }

    /// <summary>Every live object, for tools and tests.</summary>
    public IReadOnlyList<SceneObject> Objects => allObjects;
}
