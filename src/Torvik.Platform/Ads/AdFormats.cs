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
/// What every ad format shares: the ad-source and bidding events, and the one way events are raised.
/// <see cref="Raise"/> may be called on any thread; the event runs on the engine's frame (step 5),
/// reaching whoever is subscribed at that moment.
/// </summary>
public abstract class AdFormat
{
    private readonly Engine engine;

    protected AdFormat(Engine engine) => this.engine = engine;

    public abstract string formatName { get; }

    public event EventHandler<AdEventArgs>? onAdSourceAttemptEvent;
    public event EventHandler<AdEventArgs>? onAdSourceFilledEvent;
    public event EventHandler<AdEventArgs>? onAdSourceLoadFailureEvent;
    public event EventHandler<AdEventArgs>? onAdSourceBiddingAttemptEvent;
    public event EventHandler<AdEventArgs>? onAdSourceBiddingFilledEvent;
    public event EventHandler<AdEventArgs>? onAdSourceBiddingFailureEvent;

    /// <summary>Whether this format reports events of this kind.</summary>
    public bool Reports(AdEvent kind) => Handlers(kind, out _);

    /// <summary>Hands an event to the frame. Kinds the format does not report are dropped (returns false).</summary>
    public bool Raise(AdEvent kind, AdEventArgs args)
    {
        if (!Reports(kind)) return false;
        engine.Post(() =>
        {
            Handlers(kind, out var h);
            h?.Invoke(this, args);
        });
        return true;
    }

    /// <summary>The current subscribers of an event kind; false when the format has no such event.</summary>
    protected virtual bool Handlers(AdEvent kind, out EventHandler<AdEventArgs>? handlers)
    {
        handlers = kind switch
        {
            AdEvent.SourceAttempt => onAdSourceAttemptEvent,
            AdEvent.SourceFilled => onAdSourceFilledEvent,
            AdEvent.SourceFailed => onAdSourceLoadFailureEvent,
            AdEvent.BiddingAttempt => onAdSourceBiddingAttemptEvent,
            AdEvent.BiddingFilled => onAdSourceBiddingFilledEvent,
            AdEvent.BiddingFailed => onAdSourceBiddingFailureEvent,
            _ => null,
        };
        return kind is AdEvent.SourceAttempt or AdEvent.SourceFilled or AdEvent.SourceFailed
            or AdEvent.BiddingAttempt or AdEvent.BiddingFilled or AdEvent.BiddingFailed;
    }
}

public abstract class AdBannerFormat : AdFormat
{
    protected AdBannerFormat(Engine engine) : base(engine) { }
    public override string formatName => "Banner";

    public event EventHandler<AdEventArgs>? onAdLoadEvent;
    public event EventHandler<AdEventArgs>? onAdLoadFailureEvent;
    public event EventHandler<AdEventArgs>? onAdImpressEvent;
    public event EventHandler<AdEventArgs>? onAdClickEvent;
    public event EventHandler<AdEventArgs>? onAdAutoRefreshEvent;
    public event EventHandler<AdEventArgs>? onAdAutoRefreshFailureEvent;
    public event EventHandler<AdEventArgs>? onAdCloseEvent;
    public event EventHandler<AdEventArgs>? onAdCloseButtonTappedEvent;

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

    protected override bool Handlers(AdEvent kind, out EventHandler<AdEventArgs>? h)
    {
        switch (kind)
        {
            case AdEvent.LoadSucceeded: h = onAdLoadEvent; return true;
            case AdEvent.LoadFailed: h = onAdLoadFailureEvent; return true;
            case AdEvent.Impression: h = onAdImpressEvent; return true;
            case AdEvent.Clicked: h = onAdClickEvent; return true;
            case AdEvent.AutoRefreshed: h = onAdAutoRefreshEvent; return true;
            case AdEvent.AutoRefreshFailed: h = onAdAutoRefreshFailureEvent; return true;
            case AdEvent.Closed: h = onAdCloseEvent; return true;
            case AdEvent.CloseButtonTapped: h = onAdCloseButtonTappedEvent; return true;
            default: return base.Handlers(kind, out h);
        }
    }
}

public abstract class AdInterstitialFormat : AdFormat
{
    protected AdInterstitialFormat(Engine engine) : base(engine) { }
    public override string formatName => "Interstitial";

    public event EventHandler<AdEventArgs>? onAdLoadEvent;
    public event EventHandler<AdEventArgs>? onAdLoadFailureEvent;
    public event EventHandler<AdEventArgs>? onAdShowEvent;
    public event EventHandler<AdEventArgs>? onAdShowFailureEvent;
    public event EventHandler<AdEventArgs>? onAdClickEvent;
    public event EventHandler<AdEventArgs>? onAdCloseEvent;
    public event EventHandler<AdEventArgs>? onAdVideoStartEvent;
    public event EventHandler<AdEventArgs>? onAdVideoEndEvent;
    public event EventHandler<AdEventArgs>? onAdVideoFailureEvent;

    public abstract void Load(string placementId, Dictionary<string, object> extras);
    public abstract void Show(string placementId, Dictionary<string, string> extras);
    public abstract bool HasAdReady(string placementId);
    public abstract string CheckAdStatus(string placementId);
    public abstract string GetValidAdCaches(string placementId);
    public abstract void EntryScenario(string placementId, string scenarioId);

    protected override bool Handlers(AdEvent kind, out EventHandler<AdEventArgs>? h)
    {
        switch (kind)
        {
            case AdEvent.LoadSucceeded: h = onAdLoadEvent; return true;
            case AdEvent.LoadFailed: h = onAdLoadFailureEvent; return true;
            case AdEvent.Shown: h = onAdShowEvent; return true;
            case AdEvent.ShowFailed: h = onAdShowFailureEvent; return true;
            case AdEvent.Clicked: h = onAdClickEvent; return true;
            case AdEvent.Closed: h = onAdCloseEvent; return true;
            case AdEvent.VideoStarted: h = onAdVideoStartEvent; return true;
            case AdEvent.VideoEnded: h = onAdVideoEndEvent; return true;
            case AdEvent.VideoFailed: h = onAdVideoFailureEvent; return true;
            default: return base.Handlers(kind, out h);
        }
    }
}

public abstract class AdRewardedVideoFormat : AdFormat
{
    protected AdRewardedVideoFormat(Engine engine) : base(engine) { }
    public override string formatName => "RewardedVideo";

    public event EventHandler<AdEventArgs>? onAdLoadEvent;
    public event EventHandler<AdEventArgs>? onAdLoadFailureEvent;
    public event EventHandler<AdEventArgs>? onAdVideoStartEvent;
    public event EventHandler<AdEventArgs>? onAdVideoEndEvent;
    public event EventHandler<AdEventArgs>? onAdVideoFailureEvent;
    public event EventHandler<AdEventArgs>? onAdClickEvent;
    public event EventHandler<AdEventArgs>? onRewardEvent;
    public event EventHandler<AdEventArgs>? onAdVideoCloseEvent;
    public event EventHandler<AdEventArgs>? onPlayAgainStart;
    public event EventHandler<AdEventArgs>? onPlayAgainEnd;
    public event EventHandler<AdEventArgs>? onPlayAgainFailure;
    public event EventHandler<AdEventArgs>? onPlayAgainClick;
    public event EventHandler<AdEventArgs>? onPlayAgainReward;

    public abstract void Load(string placementId, Dictionary<string, string> extras);
    public abstract void Show(string placementId, Dictionary<string, string> extras);
    public abstract bool HasAdReady(string placementId);
    public abstract void EntryScenario(string placementId, string scenarioId);

    protected override bool Handlers(AdEvent kind, out EventHandler<AdEventArgs>? h)
    {
        switch (kind)
        {
            case AdEvent.LoadSucceeded: h = onAdLoadEvent; return true;
            case AdEvent.LoadFailed: h = onAdLoadFailureEvent; return true;
            case AdEvent.VideoStarted: h = onAdVideoStartEvent; return true;
            case AdEvent.VideoEnded: h = onAdVideoEndEvent; return true;
            case AdEvent.VideoFailed: h = onAdVideoFailureEvent; return true;
            case AdEvent.Clicked: h = onAdClickEvent; return true;
            case AdEvent.RewardEarned: h = onRewardEvent; return true;
            case AdEvent.Closed: h = onAdVideoCloseEvent; return true;
            case AdEvent.PlayAgainStarted: h = onPlayAgainStart; return true;
            case AdEvent.PlayAgainEnded: h = onPlayAgainEnd; return true;
            case AdEvent.PlayAgainFailed: h = onPlayAgainFailure; return true;
            case AdEvent.PlayAgainClicked: h = onPlayAgainClick; return true;
            case AdEvent.PlayAgainRewardEarned: h = onPlayAgainReward; return true;
            default: return base.Handlers(kind, out h);
        }
    }
}

public abstract class AdNativeFormat : AdFormat
{
    protected AdNativeFormat(Engine engine) : base(engine) { }
    public override string formatName => "Native";

    public event EventHandler<AdEventArgs>? onAdLoaded;
    public event EventHandler<AdEventArgs>? onAdLoadFailure;
    public event EventHandler<AdEventArgs>? onAdImpressed;
    public event EventHandler<AdEventArgs>? onAdClicked;
    public event EventHandler<AdEventArgs>? onAdCloseButtonClicked;
    public event EventHandler<AdEventArgs>? onAdVideoStart;
    public event EventHandler<AdEventArgs>? onAdVideoEnd;
    public event EventHandler<AdEventArgs>? onAdVideoProgress;

    public abstract void Load(string placementId, Dictionary<string, object> extras);
    public abstract string CheckAdStatus(string placementId);
    public abstract bool HasAdReady(string placementId);
    public abstract void EntryScenario(string placementId, string scenarioId);
    public abstract void RenderAdToScene(string placementId, AdNativeView view, Dictionary<string, string> extras);
    public abstract void CleanAdView(string placementId, AdNativeView? view);

    protected override bool Handlers(AdEvent kind, out EventHandler<AdEventArgs>? h)
    {
        switch (kind)
        {
            case AdEvent.LoadSucceeded: h = onAdLoaded; return true;
            case AdEvent.LoadFailed: h = onAdLoadFailure; return true;
            case AdEvent.Impression: h = onAdImpressed; return true;
            case AdEvent.Clicked: h = onAdClicked; return true;
            case AdEvent.Closed: h = onAdCloseButtonClicked; return true;
            case AdEvent.VideoStarted: h = onAdVideoStart; return true;
            case AdEvent.VideoEnded: h = onAdVideoEnd; return true;
            case AdEvent.VideoProgress: h = onAdVideoProgress; return true;
            default: return base.Handlers(kind, out h);
        }
    }
}

public abstract class AdNativeBannerFormat : AdFormat
{
    protected AdNativeBannerFormat(Engine engine) : base(engine) { }
    public override string formatName => "NativeBanner";

    public event EventHandler<AdEventArgs>? adLoaded;
    public event EventHandler<AdEventArgs>? adLoadFail;
    public event EventHandler<AdEventArgs>? adClick;
    public event EventHandler<AdEventArgs>? adCloseButtonClicked;

    /// <summary>Loads a native banner; extras may be none.</summary>
    public abstract void Load(string placementId, Dictionary<string, string>? extras);
    public abstract bool AdReady(string placementId);
    public abstract void Show(string placementId, AdRect rect, Dictionary<string, string> extras);
    public abstract void Remove(string placementId);

    protected override bool Handlers(AdEvent kind, out EventHandler<AdEventArgs>? h)
    {
        switch (kind)
        {
            case AdEvent.LoadSucceeded: h = adLoaded; return true;
            case AdEvent.LoadFailed: h = adLoadFail; return true;
            case AdEvent.Clicked: h = adClick; return true;
            case AdEvent.Closed: h = adCloseButtonClicked; return true;
            default: return base.Handlers(kind, out h);
        }
    }
}

/// <summary>The splash format, which the game shows as its app-open ad.</summary>
public abstract class AdSplashFormat : AdFormat
{
    protected AdSplashFormat(Engine engine) : base(engine) { }
    public override string formatName => "Splash";

    public event EventHandler<AdEventArgs>? onAdLoadEvent;
    public event EventHandler<AdEventArgs>? onAdLoadTimeoutEvent;
    public event EventHandler<AdEventArgs>? onAdLoadFailureEvent;
    public event EventHandler<AdEventArgs>? onAdShowEvent;
    public event EventHandler<AdEventArgs>? onAdClickEvent;
    public event EventHandler<AdEventArgs>? onAdCloseEvent;

    public abstract bool HasAdReady(string placementId);
    public abstract void Show(string placementId, Dictionary<string, object> extras);
    /// <summary>Loads with a fetch timeout in milliseconds and a default ad-source configuration (may be empty).</summary>
    public abstract void Load(string placementId, Dictionary<string, object> extras, int fetchAdTimeoutMs, string defaultAdSourceConfig);

    protected override bool Handlers(AdEvent kind, out EventHandler<AdEventArgs>? h)
    {
        switch (kind)
        {
            case AdEvent.LoadSucceeded: h = onAdLoadEvent; return true;
            case AdEvent.LoadTimeout: h = onAdLoadTimeoutEvent; return true;
            case AdEvent.LoadFailed: h = onAdLoadFailureEvent; return true;
            case AdEvent.Shown: h = onAdShowEvent; return true;
            case AdEvent.Clicked: h = onAdClickEvent; return true;
            case AdEvent.Closed: h = onAdCloseEvent; return true;
            default: h = null; return false;
        }
    }
}
