namespace Torvik.Platform;

/// <summary>Every kind of event an ad format can report.</summary>
public enum AdEvent
{
    LoadSucceeded, LoadFailed, LoadTimeout,
    Impression, Clicked, Closed, CloseButtonTapped,
    AutoRefreshed, AutoRefreshFailed,
    Shown, ShowFailed,
    VideoStarted, VideoEnded, VideoFailed, VideoProgress,
    RewardEarned,
    PlayAgainStarted, PlayAgainEnded, PlayAgainFailed, PlayAgainClicked, PlayAgainRewardEarned,
    SourceAttempt, SourceFilled, SourceFailed,
    BiddingAttempt, BiddingFilled, BiddingFailed,
}

/// <summary>
/// What every ad format shares: its events, one list of subscribers per kind of event the format
/// reports (most formats also report the ad-source and bidding kinds), and the one way events are
/// raised. <see cref="Raise"/> may be called on any thread; the event runs on the engine's frame
/// (step 5 of the frame, docs/engine.md), reaching whoever is subscribed at that moment.
/// </summary>
public abstract class AdFormat
{
    private static readonly int KindCount = Enum.GetValues<AdEvent>().Length;

    private static readonly AdEvent[] SourceKinds =
        { AdEvent.SourceAttempt, AdEvent.SourceFilled, AdEvent.SourceFailed, AdEvent.BiddingAttempt, AdEvent.BiddingFilled, AdEvent.BiddingFailed };

    private readonly Engine engine;
    private readonly EventHandler<AdEventArgs>?[] subscribers = new EventHandler<AdEventArgs>?[KindCount];
    private readonly bool[] reported = new bool[KindCount];

    /// <param name="sourceEvents">Whether the format reports the ad-source and bidding kinds.</param>
    /// <param name="kinds">The other kinds it reports.</param>
    protected AdFormat(Engine engine, bool sourceEvents, params AdEvent[] kinds)
    {
        this.engine = engine;
        foreach (var k in kinds) reported[(int)k] = true;
        if (sourceEvents)
            foreach (var k in SourceKinds) reported[(int)k] = true;
    }

    public abstract string formatName { get; }

    /// <summary>Whether this format reports events of this kind.</summary>
    public bool Reports(AdEvent kind) => (uint)kind < (uint)KindCount && reported[(int)kind];

    /// <summary>Adds a handler to the events of a kind; a kind the format does not report takes none (false).</summary>
    public bool Subscribe(AdEvent kind, EventHandler<AdEventArgs>? handler)
    {
        if (!Reports(kind)) return false;
        subscribers[(int)kind] += handler;
        return true;
    }

    /// <summary>Takes a handler off the events of a kind (the last time it was added).</summary>
    public void Unsubscribe(AdEvent kind, EventHandler<AdEventArgs>? handler)
    {
        if (Reports(kind)) subscribers[(int)kind] -= handler;
    }

    /// <summary>How many handlers the events of a kind reach now.</summary>
    public int SubscriberCount(AdEvent kind) => Reports(kind) ? subscribers[(int)kind]?.GetInvocationList().Length ?? 0 : 0;

    /// <summary>Hands an event to the frame. Kinds the format does not report are dropped (returns false).</summary>
    public bool Raise(AdEvent kind, AdEventArgs args)
    {
        if (!Reports(kind)) return false;
        engine.Post(() => subscribers[(int)kind]?.Invoke(this, args));
        return true;
    }
}

public abstract class AdBannerFormat : AdFormat
{
    protected AdBannerFormat(Engine engine) : base(engine, sourceEvents: true,
        AdEvent.LoadSucceeded, AdEvent.LoadFailed, AdEvent.Impression, AdEvent.Clicked,
        AdEvent.AutoRefreshed, AdEvent.AutoRefreshFailed, AdEvent.Closed, AdEvent.CloseButtonTapped) { }
    public override string formatName => "Banner";

    public abstract void Load(string placementId, Dictionary<string, object> extras);
    /// <summary>Shows at a named position (<see cref="AdBannerPosition"/>).</summary>
    public abstract void Show(string placementId, string position);
    public abstract void Show(string placementId, AdRect rect);
    /// <summary>Shows the banner again where it was.</summary>
    public abstract void Reshow(string placementId);
    public abstract void Hide(string placementId);
    public abstract void Destroy(string placementId);
    public abstract string CheckAdStatus(string placementId);
    public abstract string GetValidAdCaches(string placementId);
}

public abstract class AdInterstitialFormat : AdFormat
{
    protected AdInterstitialFormat(Engine engine) : base(engine, sourceEvents: true,
        AdEvent.LoadSucceeded, AdEvent.LoadFailed, AdEvent.Shown, AdEvent.ShowFailed, AdEvent.Clicked,
        AdEvent.Closed, AdEvent.VideoStarted, AdEvent.VideoEnded, AdEvent.VideoFailed) { }
    public override string formatName => "Interstitial";

    public abstract void Load(string placementId, Dictionary<string, object> extras);
    public abstract void Show(string placementId, Dictionary<string, string> extras);
    public abstract bool HasAdReady(string placementId);
    public abstract string CheckAdStatus(string placementId);
    public abstract string GetValidAdCaches(string placementId);
    public abstract void EntryScenario(string placementId, string scenarioId);
}

public abstract class AdRewardedVideoFormat : AdFormat
{
    protected AdRewardedVideoFormat(Engine engine) : base(engine, sourceEvents: true,
        AdEvent.LoadSucceeded, AdEvent.LoadFailed, AdEvent.VideoStarted, AdEvent.VideoEnded,
        AdEvent.VideoFailed, AdEvent.Clicked, AdEvent.RewardEarned, AdEvent.Closed, AdEvent.PlayAgainStarted,
        AdEvent.PlayAgainEnded, AdEvent.PlayAgainFailed, AdEvent.PlayAgainClicked,
        AdEvent.PlayAgainRewardEarned) { }
    public override string formatName => "RewardedVideo";

    public abstract void Load(string placementId, Dictionary<string, string> extras);
    public abstract void Show(string placementId, Dictionary<string, string> extras);
    public abstract bool HasAdReady(string placementId);
    public abstract void EntryScenario(string placementId, string scenarioId);
}

public abstract class AdNativeFormat : AdFormat
{
    protected AdNativeFormat(Engine engine) : base(engine, sourceEvents: true,
        AdEvent.LoadSucceeded, AdEvent.LoadFailed, AdEvent.Impression, AdEvent.Clicked, AdEvent.Closed,
        AdEvent.VideoStarted, AdEvent.VideoEnded, AdEvent.VideoProgress) { }
    public override string formatName => "Native";

    public abstract void Load(string placementId, Dictionary<string, object> extras);
    public abstract string CheckAdStatus(string placementId);
    public abstract bool HasAdReady(string placementId);
    public abstract void EntryScenario(string placementId, string scenarioId);
    public abstract void RenderAdToScene(string placementId, AdNativeView view, Dictionary<string, string> extras);
    public abstract void CleanAdView(string placementId, AdNativeView? view);
}

public abstract class AdNativeBannerFormat : AdFormat
{
    protected AdNativeBannerFormat(Engine engine) : base(engine, sourceEvents: true,
        AdEvent.LoadSucceeded, AdEvent.LoadFailed, AdEvent.Clicked, AdEvent.Closed) { }
    public override string formatName => "NativeBanner";

    /// <summary>Loads a native banner; extras may be none.</summary>
    public abstract void Load(string placementId, Dictionary<string, string>? extras);
    public abstract bool AdReady(string placementId);
    public abstract void Show(string placementId, AdRect rect, Dictionary<string, string> extras);
    public abstract void Remove(string placementId);
}

/// <summary>The splash format, which the game shows as its app-open ad.</summary>
public abstract class AdSplashFormat : AdFormat
{
    protected AdSplashFormat(Engine engine) : base(engine, sourceEvents: false,
        AdEvent.LoadSucceeded, AdEvent.LoadTimeout, AdEvent.LoadFailed, AdEvent.Shown, AdEvent.Clicked,
        AdEvent.Closed) { }
    public override string formatName => "Splash";

    public abstract bool HasAdReady(string placementId);
    public abstract void Show(string placementId, Dictionary<string, object> extras);
    /// <summary>Loads with a fetch timeout in milliseconds and a default ad-source configuration (may be empty).</summary>
    public abstract void Load(string placementId, Dictionary<string, object> extras, int fetchAdTimeoutMs, string defaultAdSourceConfig);
}
