/*
 * Keeps one interstitial loaded for a placement, shows it on request and keeps the ad controller's
 * guard in step with it. The first load and the reload after a close both run loadInterstitialAd;
 * a failed load hands that same method on as its retry. Showing raises the guard, and a load, a
 * failed show, a failed video or one of the ad-source events overridden here asks the controller
 * to lower it. SDK calls go through AdSetup.Sdk and are skipped while that is null.
 */
using Torvik;
using Torvik.Platform;

/// <summary>
/// The interstitial: one kept loaded for a single placement, shown whenever the ad controller asks
/// (one second after every victory popup), reloaded after each close and after a failed load. Many of
/// its events lower the controller's guard three seconds later through <c>Intclosed1</c>.
/// </summary>
public class interstitialScenes : ClaimedAdComponent<interstitialScenes>
{
    public string mPlacementId_interstitial_all = "";
    private const string showingScenario = "";

    /// <summary>The readiness last reported to <see cref="isReady"/>.</summary>
    public bool b;

    protected override AdFormat FormatOf(IAdSdk sdk) => sdk.Interstitial;
    protected override void FirstLoad() => loadInterstitialAd();

    /// <summary>
    /// Does nothing when no controller instance exists; raising the guard is a static call and
    /// needs no instance.
    /// </summary>
    private static void Intclosed1() => GoogleAdMobController.Instance?.Intclosed1();

    /// <summary>
    /// Without an SDK it returns before the guard is touched. Otherwise every load, the first one
    /// and the retries included, also asks for the guard to be lowered.
    /// </summary>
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
        // Raised only after Show has been issued; the handlers below bring it down again through
        // Intclosed1.
        GoogleAdMobController.RaiseGuard();
    }

    public void isReady()
    {
        var sdk = AdSetup.Sdk;
        if (sdk == null) return;
        // Asked once and stored, so the field and the log line below agree. Without an SDK, b
        // keeps its previous value.
        b = sdk.Interstitial.HasAdReady(mPlacementId_interstitial_all);
        Log.Info("Developer isReady interstitial...." + AdLines.TrueFalse(b));
        Log.Info("Developer checkAdStatus interstitial...." + sdk.Interstitial.CheckAdStatus(mPlacementId_interstitial_all));
        Log.Info("Developer getValidAdCaches interstitial...." + sdk.Interstitial.GetValidAdCaches(mPlacementId_interstitial_all));
        // This call is more than a query: it also reports the scenario entry to the SDK.
        sdk.Interstitial.EntryScenario(mPlacementId_interstitial_all, showingScenario);
    }

    public void Intclosed() => Intclosed1();

    // ---- handlers: the line first, then what follows ----

    [AdHandler(AdEvent.LoadSucceeded)] public void onAdLoad(object? sender, AdEventArgs erg) => Loaded(erg);

    /// <summary>
    /// Passes the load method itself, not its result, so LoadFailed decides when the retry runs.
    /// </summary>
    [AdHandler(AdEvent.LoadFailed)] public void onAdLoadFail(object? sender, AdEventArgs erg) => LoadFailed(erg, loadInterstitialAd);

    [AdHandler(AdEvent.Shown)] public void onShow(object? sender, AdEventArgs erg) => Log.Info(AdLines.Placement("Developer callback onShow :", erg));

    /// <summary>
    /// An ad that failed to show may bring no close event, so the guard is lowered from here.
    /// </summary>
    [AdHandler(AdEvent.ShowFailed)] public void onAdShowFail(object? sender, AdEventArgs erg) => LineAndLower(AdLines.Placement("Developer callback show fail :", erg));

    [AdHandler(AdEvent.Clicked)] public void onAdClick(object? sender, AdEventArgs erg) => Log.Info(AdLines.PlacementAndInfo("Developer callback onAdClick :", erg));

    [AdHandler(AdEvent.Closed)]
    public void onAdClose(object? sender, AdEventArgs erg)
    {
        Log.Info(AdLines.Placement("Developer callback onAdClose :", erg));
        // The reload also lowers the guard that showInterstitialAd raised, so no separate call is
        // needed here.
        loadInterstitialAd();
    }

    [AdHandler(AdEvent.VideoStarted)] public void startVideoPlayback(object? sender, AdEventArgs erg) => Log.Info(AdLines.Source("Developer startVideoPlayback------->", erg));
    [AdHandler(AdEvent.VideoEnded)] public void endVideoPlayback(object? sender, AdEventArgs erg) => Log.Info(AdLines.Source("Developer endVideoPlayback------->", erg));

    [AdHandler(AdEvent.VideoFailed)] public void failVideoPlayback(object? sender, AdEventArgs erg) => LineAndLower(AdLines.Source("Developer failVideoPlayback------->", erg));

    // Three of the ad-source handlers also lower the guard, after their line.
    public override void finishLoadingADSource(object? sender, AdEventArgs erg) { base.finishLoadingADSource(sender, erg); Intclosed1(); }
    /// <summary>
    /// The base handler runs first, which keeps its log line ahead of the guard call.
    /// </summary>
    public override void failToLoadADSource(object? sender, AdEventArgs erg) { base.failToLoadADSource(sender, erg); Intclosed1(); }
    public override void failBiddingADSource(object? sender, AdEventArgs erg) { base.failBiddingADSource(sender, erg); Intclosed1(); }

    private static void LineAndLower(string line)
    {
        Log.Info(line);
        Intclosed1();
    }
}
