using Torvik;
using Torvik.Platform;

/// <summary>
/// The interstitial: one kept loaded for a single placement, shown whenever the ad controller asks
/// (one second after every victory popup), reloaded after each close and after a failed load. Many of
/// its events lower the controller's guard three seconds later through <c>Intclosed1</c>.
/// </summary>
public class interstitialScenes : Behaviour, IAdSourceHandlers
{
    public string mPlacementId_interstitial_all = "";
    private static string showingScenario = "";
    // Per thread, like the game's other static handles: each engine context runs on its own thread.
    [ThreadStatic] public static interstitialScenes? Instance;
    /// <summary>The readiness last reported to <see cref="isReady"/>.</summary>
    public bool b;

    private AdInterstitialFormat? f;
    private readonly AdRetryBackoff retry = new();

    protected override void Start()
    {
        if (!AdHandles.Live(Instance)) Instance = this;
        else if (Instance != this) SceneObject.Destroy(gameObject);
        var sdk = AdSetup.Sdk;
        if (sdk == null) return;
        f = sdk.Interstitial;
        f.onAdLoadEvent += onAdLoad;
        f.onAdLoadFailureEvent += onAdLoadFail;
        f.onAdShowEvent += onShow;
        f.onAdShowFailureEvent += onAdShowFail;
        f.onAdClickEvent += onAdClick;
        f.onAdCloseEvent += onAdClose;
        f.onAdVideoStartEvent += startVideoPlayback;
        f.onAdVideoEndEvent += endVideoPlayback;
        f.onAdVideoFailureEvent += failVideoPlayback;
        AdSourceWiring.Attach(f, this);
        loadInterstitialAd();
    }

    protected override void OnDestroy()
    {
        if (f == null) return;
        f.onAdLoadEvent -= onAdLoad;
        f.onAdLoadFailureEvent -= onAdLoadFail;
        f.onAdShowEvent -= onShow;
        f.onAdShowFailureEvent -= onAdShowFail;
        f.onAdClickEvent -= onAdClick;
        f.onAdCloseEvent -= onAdClose;
        f.onAdVideoStartEvent -= startVideoPlayback;
        f.onAdVideoEndEvent -= endVideoPlayback;
        f.onAdVideoFailureEvent -= failVideoPlayback;
        AdSourceWiring.Detach(f, this);
        f = null;
    }

    private static void Intclosed1()
    {
        if (AdHandles.Live(GoogleAdMobController.Instance)) GoogleAdMobController.Instance!.Intclosed1();
    }

    public void loadInterstitialAd()
    {
        var sdk = AdSetup.Sdk;
        if (sdk == null) return;
        sdk.Interstitial.Load(mPlacementId_interstitial_all, new Dictionary<string, object> { ["UseRewardedVideoAsInterstitial"] = "0" });
        Intclosed1();
    }

    public void showInterstitialAd()
    {
        AdSetup.Sdk?.Interstitial.Show(mPlacementId_interstitial_all, new Dictionary<string, string> { ["Scenario"] = showingScenario });
        if (AdHandles.Live(GoogleAdMobController.Instance)) GoogleAdMobController.Instance!.isShowingInt = true;
    }

    public void isReady()
    {
        var sdk = AdSetup.Sdk;
        if (sdk == null) return;
        b = sdk.Interstitial.HasAdReady(mPlacementId_interstitial_all);
        Log.Info("Developer isReady interstitial...." + AdLines.TrueFalse(b));
        Log.Info("Developer checkAdStatus interstitial...." + sdk.Interstitial.CheckAdStatus(mPlacementId_interstitial_all));
        Log.Info("Developer getValidAdCaches interstitial...." + sdk.Interstitial.GetValidAdCaches(mPlacementId_interstitial_all));
        sdk.Interstitial.EntryScenario(mPlacementId_interstitial_all, showingScenario);
    }

    public void Intclosed() => Intclosed1();

    // ---- handlers: the line first, then what follows ----

    public void onAdLoad(object? sender, AdEventArgs erg)
    {
        Log.Info(AdLines.Placement("Developer callback onAdLoad :", erg));
        retry.Reset();
    }

    /// <summary>A failed load is tried again after a growing pause (1 s doubling to 60 s), never at once.</summary>
    public void onAdLoadFail(object? sender, AdEventArgs erg)
    {
        Log.Info(AdLines.LoadFailure("Developer callback onAdLoadFail : : ", erg));
        Invoke(nameof(loadInterstitialAd), retry.NextDelay());
    }

    public void onShow(object? sender, AdEventArgs erg) => Log.Info(AdLines.Placement("Developer callback onShow :", erg));

    public void onAdShowFail(object? sender, AdEventArgs erg)
    {
        Log.Info(AdLines.Placement("Developer callback show fail :", erg));
        Intclosed1();
    }

    public void onAdClick(object? sender, AdEventArgs erg) => Log.Info(AdLines.PlacementAndInfo("Developer callback onAdClick :", erg));

    public void onAdClose(object? sender, AdEventArgs erg)
    {
        Log.Info(AdLines.Placement("Developer callback onAdClose :", erg));
        loadInterstitialAd();
    }

    public void startVideoPlayback(object? sender, AdEventArgs erg) => Log.Info(AdLines.Source("Developer startVideoPlayback------->", erg));
    public void endVideoPlayback(object? sender, AdEventArgs erg) => Log.Info(AdLines.Source("Developer endVideoPlayback------->", erg));

    public void failVideoPlayback(object? sender, AdEventArgs erg)
    {
        Log.Info(AdLines.Source("Developer failVideoPlayback------->", erg));
        Intclosed1();
    }

    public void startLoadingADSource(object? sender, AdEventArgs erg) => Log.Info(AdLines.Source("Developer startLoadingADSource------->", erg));

    public void finishLoadingADSource(object? sender, AdEventArgs erg)
    {
        Log.Info(AdLines.Source("Developer finishLoadingADSource------->", erg));
        Intclosed1();
    }

    public void failToLoadADSource(object? sender, AdEventArgs erg)
    {
        Log.Info(AdLines.SourceFailure("Developer failToLoadADSource------erg.errorCode:", erg));
        Intclosed1();
    }

    public void startBiddingADSource(object? sender, AdEventArgs erg) => Log.Info(AdLines.Source("Developer startBiddingADSource------->", erg));
    public void finishBiddingADSource(object? sender, AdEventArgs erg) => Log.Info(AdLines.Source("Developer finishBiddingADSource------->", erg));

    public void failBiddingADSource(object? sender, AdEventArgs erg)
    {
        Log.Info(AdLines.SourceFailure("Developer failBiddingADSource------erg.errorCode:", erg));
        Intclosed1();
    }

    internal float nextRetryDelay => retry.Peek;
}
