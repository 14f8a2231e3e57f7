using Torvik;
using Torvik.Platform;

/// <summary>
/// The ad handlers a component subscribes, each with the kind of event it hears, in the order they
/// are subscribed (a base class lists its own first). A component's list is its subscriptions:
/// nothing else is ever subscribed.
/// </summary>
public sealed class AdHandlers : IEnumerable<(AdEvent kind, EventHandler<AdEventArgs> handler)>
{
    private readonly List<(AdEvent kind, EventHandler<AdEventArgs> handler)> list = new();

    public void Add(AdEvent kind, EventHandler<AdEventArgs> handler) => list.Add((kind, handler));

    /// <summary>Takes a handler that a base class listed off that kind (for a component that hears it on another).</summary>
    public void Remove(AdEvent kind, EventHandler<AdEventArgs> handler) => list.Remove((kind, handler));

    public IEnumerator<(AdEvent kind, EventHandler<AdEventArgs> handler)> GetEnumerator() => list.GetEnumerator();

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
}

/// <summary>
/// A component's subscriptions to ad-format events, made as one set and taken off as one set:
/// exactly the handlers that were given, from exactly the events they were given to.
/// </summary>
public sealed class AdSubscriptions
{
    private readonly List<(AdFormat format, AdEvent kind, EventHandler<AdEventArgs> handler)> made = new();

    /// <summary>Whether anything is subscribed.</summary>
    public bool Any => made.Count > 0;

    /// <summary>Subscribes each handler of the list to its kind of event, in the list's order (a kind the format does not report takes none).</summary>
    public void Wire(AdFormat format, AdHandlers handlers)
    {
        foreach (var (kind, handler) in handlers)
            if (format.Subscribe(kind, handler)) made.Add((format, kind, handler));
    }

    /// <summary>Takes every subscription off again.</summary>
    public void Clear()
    {
        foreach (var (format, kind, handler) in made) format.Unsubscribe(kind, handler);
        made.Clear();
    }
}

/// <summary>
/// What the ad format components share: their subscriptions (the handlers <see cref="ListHandlers"/>
/// names, subscribed before the first frame and taken off when the component is destroyed), the
/// ad-source and bidding handlers, which only log, and the wait before a reload after a failed load. Before its first frame a component claims its handle if it has one,
/// then, while ads are on, subscribes and makes its first load.
/// </summary>
public abstract class AdFormatComponent : Behaviour
{
    private readonly AdSubscriptions subscriptions = new();

    /// <summary>The wait before the next reload after a failed load (1 s doubling to 60 s, back to 1 s after a load).</summary>
    protected readonly AdRetryBackoff retry = new();

    internal float nextRetryDelay => retry.Peek;

    /// <summary>The format this component hears and drives.</summary>
    protected abstract AdFormat FormatOf(IAdSdk sdk);

    /// <summary>The claim of the component's handle, for those that have one.</summary>
    protected virtual void ClaimHandle() { }

    /// <summary>The load made at start-up, if any.</summary>
    protected virtual void FirstLoad() { }

    protected override void Start()
    {
        ClaimHandle();
        var sdk = AdSetup.Sdk;
        if (sdk == null) return;
        if (!subscriptions.Any)
        {
            var handlers = new AdHandlers();
            ListHandlers(handlers);
            subscriptions.Wire(FormatOf(sdk), handlers);
        }
        FirstLoad();
    }

    protected override void OnDestroy() => subscriptions.Clear();

    /// <summary>A load arrived: its line, and the next failure waits the shortest time again.</summary>
    protected void Loaded(AdEventArgs erg)
    {
        Log.Info(AdLines.Placement("Developer callback onAdLoad :", erg));
        retry.Reset();
    }

    /// <summary>A load failed: its line, and the reload after a growing pause (1 s doubling to 60 s), never at once.</summary>
    protected void LoadFailed(AdEventArgs erg, Action reload)
    {
        Log.Info(AdLines.LoadFailure("Developer callback onAdLoadFail : : ", erg));
        Invoke(reload, retry.NextDelay());
    }

    /// <summary>The handlers this component subscribes to its format, each with the kind of event it hears.</summary>
    protected virtual void ListHandlers(AdHandlers on)
    {
        on.Add(AdEvent.SourceAttempt, startLoadingADSource);
        on.Add(AdEvent.SourceFilled, finishLoadingADSource);
        on.Add(AdEvent.SourceFailed, failToLoadADSource);
        on.Add(AdEvent.BiddingAttempt, startBiddingADSource);
        on.Add(AdEvent.BiddingFilled, finishBiddingADSource);
        on.Add(AdEvent.BiddingFailed, failBiddingADSource);
    }

    public virtual void startLoadingADSource(object? sender, AdEventArgs erg) => Log.Info(AdLines.Source("Developer startLoadingADSource------->", erg));
    public virtual void finishLoadingADSource(object? sender, AdEventArgs erg) => Log.Info(AdLines.Source("Developer finishLoadingADSource------->", erg));
    public virtual void failToLoadADSource(object? sender, AdEventArgs erg) => Log.Info(AdLines.SourceFailure("Developer failToLoadADSource------erg.errorCode:", erg));
    public virtual void startBiddingADSource(object? sender, AdEventArgs erg) => Log.Info(AdLines.Source("Developer startBiddingADSource------->", erg));
    public virtual void finishBiddingADSource(object? sender, AdEventArgs erg) => Log.Info(AdLines.Source("Developer finishBiddingADSource------->", erg));
    public virtual void failBiddingADSource(object? sender, AdEventArgs erg) => Log.Info(AdLines.SourceFailure("Developer failBiddingADSource------erg.errorCode:", erg));
}

/// <summary>
/// A format component with a handle of its own, <see cref="Instance"/> (the banner, the rectangle
/// banner, the interstitial and the rewarded video). The singleton rule: before its first frame it
/// claims the handle unless another live component holds it, in which case it removes its own object;
/// either way its start-up goes on that frame (and its subscriptions come off again when it is destroyed).
/// </summary>
public abstract class ClaimedAdComponent<TSelf> : AdFormatComponent where TSelf : ClaimedAdComponent<TSelf>
{
    /// <summary>The component of the running game (the engine's handle).</summary>
    public static TSelf? Instance
    {
        get => Handles.Current<TSelf>();
        set => Handles.SetCurrent(value);
    }

    protected sealed override void ClaimHandle()
    {
        if (!engine.Handles.Claim((TSelf)this)) SceneObject.Destroy(gameObject);
    }
}
