using System.Collections.Concurrent;

namespace Torvik.Platform;

/// <summary>
/// One engine context: clock, scenes, physics, input, audio, preferences, screen, resources, log and
/// the queues of the frame. The desktop host runs one; every test creates a fresh one.
/// All game code runs on the thread that calls <see cref="Frame"/>; other threads hand work over with
/// <see cref="Post"/>. Making an engine leaves the thread's current engine as it was; code that reads
/// the current engine runs inside <see cref="Enter"/> (a frame enters its engine by itself).
/// Disposing the engine lets go of what it holds outside the managed heap (the simulated ad SDK's
/// worker thread, for one), so a process may make and drop engines without end.
/// </summary>
public sealed class Engine : IDisposable
{
    /// <summary>
    /// The engine of this thread: the one entered last on it and not yet left. A disposed engine is
    /// nobody's current engine, even while it is still entered.
    /// </summary>
    public static Engine Current
    {
        get
        {
            var engine = EnteredEngines.Newest ?? throw new InvalidOperationException("no engine is current on this thread: enter one first (using var _ = engine.Enter())");
            ObjectDisposedException.ThrowIf(engine.IsDisposed, engine);
            return engine;
        }
    }

    /// <summary>Whether this thread has a current engine (one entered and not left, not disposed).</summary>
    public static bool HasCurrent => EnteredEngines.Newest is { IsDisposed: false };

    /// <summary>The handles of the shared components and the engine-wide state of the game running here.</summary>
    public Handles Handles { get; }
    public Logger Log { get; } = new();
    public GameClock Time { get; } = new();
    public SceneManager Scenes { get; }
    public InvokeScheduler Invokes { get; }
    public RoutineRunner Routines { get; }
    public TweenRunner Tweens { get; }
    public PhysicsWorld Physics { get; }
    public InputState Input { get; } = new();
    public AudioSystem Audio { get; }
    public ScreenInfo Screen { get; } = new();
    public Resources Resources { get; }
    public AppServices App { get; }
    public IPreferenceStore Prefs { get; set; }

    private readonly ConcurrentQueue<Action> posted = new();
    private double physicsAccumulator;

    /// <summary>Game time gathered towards the next physics step (less than one step); snapshots of the physics keep it.</summary>
    internal double PhysicsPhase
    {
        get => physicsAccumulator;
        set => physicsAccumulator = value;
    }
    private readonly int ownerThread;

    /// <summary>When set, exceptions thrown by game code are rethrown (tests); otherwise they are logged and play goes on.</summary>
    public bool RethrowExceptions { get; set; }

    /// <summary>The project's layers: physics layer names and matrix, sorting layers.</summary>
    public LayerTable Layers { get; }

    /// <param name="contentRoot">The content folder; found next to the program when not given.</param>
    /// <param name="layers">The project's layer table; without one no layer has a name and every layer meets every layer.</param>
    public Engine(string? contentRoot = null, LayerTable? layers = null)
    {
        ownerThread = Environment.CurrentManagedThreadId;
        Layers = layers ?? LayerTable.Open;
        Handles = new Handles(this);
        Scenes = new SceneManager(this);
        Invokes = new InvokeScheduler(this);
        Routines = new RoutineRunner(this);
        Tweens = new TweenRunner(this);
        Physics = new PhysicsWorld(this, Layers);
        Audio = new AudioSystem(this);
        Resources = new Resources(this, contentRoot);
        PresentationLoaders.Register(Resources);
        App = new AppServices(this);
        Prefs = new MemoryPreferenceStore(this);
    }

    /// <summary>
    /// Makes this engine the calling thread's current one until the returned entry is disposed, which
    /// makes the engine current before it current again: <c>using var _ = engine.Enter();</c>.
    /// Entering the same engine twice nests.
    /// </summary>
    public EngineScope Enter()
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        return EnteredEngines.Enter(this);
    }

    /// <summary>Whether <see cref="Dispose"/> ran: the engine is done with and holds nothing more.</summary>
    public bool IsDisposed { get; private set; }

    /// <summary>
    /// Ends the engine: every shared state that owns a thread or another outside resource is disposed
    /// (the ad SDK stops its worker), and it is nobody's current engine any more. Safe to call twice;
    /// frames are not run after it and it cannot be entered again.
    /// </summary>
    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        Handles.DisposeAll();
        while (posted.TryDequeue(out _)) { }
    }

    private long stamp;

    /// <summary>A number larger than every one handed out before by this engine (transform change stamps).</summary>
    internal long NextStamp() => ++stamp;

    private int serial;

    /// <summary>A serial number unique within this engine (ids of things made outside a scene).</summary>
    internal int NextSerial() => ++serial;

    /// <summary>Queues work from any thread to run on the frame (step 5, docs/engine.md).</summary>
    public void Post(Action work) => posted.Enqueue(work);

    public bool IsGameThread => Environment.CurrentManagedThreadId == ownerThread;

    /// <summary>
    /// Runs one frame of <paramref name="dt"/> seconds of real time. <paramref name="draw"/> runs at the
    /// drawing moment (step 7), between the tweens and the end-of-frame routines. The steps are
    /// numbered as docs/engine.md, "The frame", tells them. The frame enters this engine and leaves
    /// it at its end, so the thread's current engine is afterwards the one it was before.
    /// </summary>
    public void Frame(float dt, Action? draw = null)
    {
        using var entered = Enter();
        if (dt < 0) dt = 0;
        var clock = Time;
        float scale = clock.timeScale;
        clock.unscaledDeltaTime = dt;
        clock.deltaTime = dt * scale;
        clock.unscaledTime += dt;
        clock.frameCount++;

        // 1. input
        Input.BeginFrame();
        // 2. starts
        Scenes.RunStarts();
        // 3. physics
        if (scale > 0)
        {
            physicsAccumulator += dt * scale;
            while (physicsAccumulator >= GameClock.FixedStep - 1e-9)
            {
                physicsAccumulator -= GameClock.FixedStep;
                clock.inFixedStep = true;
                Scenes.RunFixedUpdates();
                clock.inFixedStep = false;
                Physics.Step(GameClock.FixedStep);
                Physics.DispatchContacts();
            }
        }
        clock.time += clock.deltaTime;
        // 4. updates
        Scenes.RunUpdates();
        // 5. routines, delayed calls, posted work
        Routines.RunFrame();
        Invokes.Run();
        while (posted.TryDequeue(out var work)) SafeCall(null, work);
        // 6. tweens
        Tweens.Advance(clock.deltaTime, dt);
        // 7. draw
        draw?.Invoke();
        // 8. end of frame
        Routines.RunEndOfFrame();
        // 9. destructions (and a requested scene load)
        Scenes.FlushDestroyed();
        Input.EndFrame();
    }

    /// <summary>Delivers application pause (true) or resume (false) to every live behaviour.</summary>
    public void SetApplicationPaused(bool paused)
    {
        using var entered = Enter();
        App.paused = paused;
        Scenes.SendApplicationPause(paused);
        App.RaisePause(paused);
    }

    internal void RunMoment(Behaviour owner, Moment m)
    {
        if (RethrowExceptions) { owner.CallMoment(m); return; }
        try { owner.CallMoment(m); }
        catch (Exception e) { ReportException(owner, e); }
    }

    internal void SafeCall(Behaviour? owner, Action a)
    {
        if (RethrowExceptions) { a(); return; }
        try { a(); }
        catch (Exception e) { ReportException(owner, e); }
    }

    internal void ReportException(Behaviour? owner, Exception e)
    {
        if (RethrowExceptions) throw new InvalidOperationException($"game code threw in {owner?.ToString() ?? "posted work"}", e);
        Log.Error($"{e.GetType().Name}: {e.Message} ({owner?.ToString() ?? "posted work"})");
    }
}
