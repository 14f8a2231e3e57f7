using System.Diagnostics.CodeAnalysis;

namespace Torvik.Platform;

/// <summary>
/// The one owner of what a game's parts share within one engine: the handle of each shared component
/// (one slot per type, such as "the scene's player input") and engine-wide state objects (one per
/// type, made on first ask). Everything here lives and dies with its engine, so two engines (two
/// tests, or a test beside a tool) never see each other's.
///
/// A handle counts only while its component is live (<see cref="Liveness.Live(Component?)"/>) and
/// belongs to this engine; a slot whose component was destroyed reads as empty.
/// </summary>
public sealed class Handles
{
    private readonly Engine engine;
    private readonly Dictionary<Type, Component> slots = new();
    private readonly Dictionary<Type, object> states = new();

    internal Handles(Engine engine) => this.engine = engine;

    /// <summary>The live component in <typeparamref name="T"/>'s slot of the current engine; none without one.</summary>
    public static T? Current<T>() where T : Component => Engine.HasCurrent ? Engine.Current.Handles.Get<T>() : null;

    /// <summary>Puts the component in <typeparamref name="T"/>'s slot of the current engine; nothing happens without one.</summary>
    public static void SetCurrent<T>(T? component) where T : Component
    {
        if (Engine.HasCurrent) Engine.Current.Handles.Set(component);
    }

    /// <summary>The live component in <typeparamref name="T"/>'s slot, or none.</summary>
    public T? Get<T>() where T : Component
        => slots.TryGetValue(typeof(T), out var c) && Counts(c) ? (T)c : null;

    public bool TryGet<T>([NotNullWhen(true)] out T? component) where T : Component
    {
        component = Get<T>();
        return component != null;
    }

    /// <summary>Whether <typeparamref name="T"/>'s slot holds a live component.</summary>
    public bool Has<T>() where T : Component => Get<T>() != null;

    /// <summary>Puts the component in <typeparamref name="T"/>'s slot whatever was there; none empties it.</summary>
    public void Set<T>(T? component) where T : Component
    {
        if (component is null) slots.Remove(typeof(T));
        else slots[typeof(T)] = component;
    }

    /// <summary>
    /// Puts the component in <typeparamref name="T"/>'s slot unless another live component holds it.
    /// True when the slot now holds this one: the first of several claims wins.
    /// </summary>
    public bool Claim<T>(T component) where T : Component
    {
        var held = Get<T>();
        if (held != null) return ReferenceEquals(held, component);
        Set(component);
        return true;
    }

    /// <summary>Empties <typeparamref name="T"/>'s slot when it holds this component.</summary>
    public void Release<T>(T component) where T : Component
    {
        if (slots.TryGetValue(typeof(T), out var c) && ReferenceEquals(c, component)) slots.Remove(typeof(T));
    }

    /// <summary>The engine's one <typeparamref name="T"/>, made on first ask.</summary>
    public T State<T>() where T : class, new()
    {
        if (states.TryGetValue(typeof(T), out var s)) return (T)s;
        var made = new T();
        states[typeof(T)] = made;
        return made;
    }

    /// <summary>The engine's one <typeparamref name="T"/>, made by <paramref name="make"/> on first ask (pass a static lambda).</summary>
    public T State<T>(Func<Engine, T> make) where T : class
    {
        if (states.TryGetValue(typeof(T), out var s)) return (T)s;
        var made = make(engine);
        states[typeof(T)] = made;
        return made;
    }

    /// <summary>The engine's <typeparamref name="T"/> if one was made or given.</summary>
    public T? FindState<T>() where T : class => states.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>Gives the engine this <typeparamref name="T"/> (none forgets it); later asks return it.</summary>
    public void SetState<T>(T? value) where T : class
    {
        if (value is null) states.Remove(typeof(T));
        else states[typeof(T)] = value;
    }

    /// <summary>
    /// Disposes every state object that holds something beyond the managed heap (a thread, a file),
    /// each once, and forgets all slots and states: the engine is being let go of.
    /// </summary>
    internal void DisposeAll()
    {
        var disposables = new List<IDisposable>();
        foreach (var s in states.Values)
            if (s is IDisposable d && !disposables.Contains(d)) disposables.Add(d);
        states.Clear();
        slots.Clear();
        foreach (var d in disposables) d.Dispose();
    }

    private bool Counts(Component c) => c.Live() && ReferenceEquals(c.engine, engine);
}
