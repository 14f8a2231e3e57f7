using Torvik;
using Torvik.Platform;

/// <summary>
/// The game's banner: a 300 × 50 banner loaded before the first frame and shown at the bottom whenever
/// the ad controller asks. Dropping it (the controller's HideBannerAd) destroys it and loads a new one.
/// </summary>
public class bannerScenes : BannerAdComponent
{
    public string mPlacementId_banner_all = "";
    // Per thread, like the game's other static handles: each engine context runs on its own thread.
    [ThreadStatic] public static bannerScenes? Instance;

    /// <summary>The demo scene that <see cref="gameplay"/> opens.</summary>
    public const string DemoScene = "bannerMainScenes";

    protected override void Start()
    {
        if (!AdHandles.Live(Instance)) Instance = this;
        else if (Instance != this) SceneObject.Destroy(gameObject);
        var sdk = AdSetup.Sdk;
        if (sdk == null) return;
        Subscribe(sdk.Banner);
        loadBannerAd();
    }

    public void loadBannerAd() => AdSetup.Sdk?.Banner.Load(mPlacementId_banner_all, new Dictionary<string, object>
    {
        [AdExtraKeys.BannerSize] = new AdSize(300, 50, false),
        [AdExtraKeys.AdaptiveWidth] = 300,
        [AdExtraKeys.AdaptiveOrientation] = AdOrientation.Portrait,
    });

    public void showBannerAd()
    {
        var sdk = AdSetup.Sdk;
        if (sdk == null) return;
        StatusLines(sdk.Banner, mPlacementId_banner_all);
        sdk.Banner.Show(mPlacementId_banner_all, AdBannerPosition.Bottom);
    }

    public void removeBannerAd()
    {
        AdSetup.Sdk?.Banner.Destroy(mPlacementId_banner_all);
        loadBannerAd();
    }

    public void hideBannerAd() => AdSetup.Sdk?.Banner.Hide(mPlacementId_banner_all);

    public void reshowBannerAd() => AdSetup.Sdk?.Banner.Reshow(mPlacementId_banner_all);

    public void gameplay() => engine.Scenes.LoadScene(DemoScene);
}

/// <summary>
/// A second banner component for a 600 × 500 rectangle placement. It loads at start-up; only bound
/// controls show it, in a pixel rectangle computed from the screen size.
/// </summary>
public class RectbannerScenes : BannerAdComponent
{
    public string mPlacementId_Rectbanner_all = "";
    // Per thread, like the game's other static handles: each engine context runs on its own thread.
    [ThreadStatic] public static RectbannerScenes? Instance;

    protected override void Start()
    {
        if (!AdHandles.Live(Instance)) Instance = this;
        else if (Instance != this) SceneObject.Destroy(gameObject);
        var sdk = AdSetup.Sdk;
        if (sdk == null) return;
        Subscribe(sdk.Banner);
        loadRectBannerAd();
    }

    public void loadRectBannerAd() => AdSetup.Sdk?.Banner.Load(mPlacementId_Rectbanner_all, new Dictionary<string, object>
    {
        [AdExtraKeys.BannerSize] = new AdSize(600, 500, false),
        [AdExtraKeys.AdaptiveWidth] = 600,
        [AdExtraKeys.AdaptiveOrientation] = AdOrientation.Landscape,
    });

    /// <summary>The rectangle the banner is shown in: the screen's far corner, 600 × 500 pixels.</summary>
    public static AdRect RectFor(int screenWidth, int screenHeight) => new(screenWidth - 600, screenHeight - 500, 600, 500, true);

    public void showRectBannerAd()
    {
        var sdk = AdSetup.Sdk;
        if (sdk == null) return;
        StatusLines(sdk.Banner, mPlacementId_Rectbanner_all);
        sdk.Banner.Show(mPlacementId_Rectbanner_all, RectFor(Screen.width, Screen.height));
    }

    public void removeRectBannerAd()
    {
        AdSetup.Sdk?.Banner.Destroy(mPlacementId_Rectbanner_all);
        loadRectBannerAd();
    }

    public void hideRectBannerAd() => AdSetup.Sdk?.Banner.Hide(mPlacementId_Rectbanner_all);

    public void reshowRectBannerAd() => AdSetup.Sdk?.Banner.Reshow(mPlacementId_Rectbanner_all);
}

/// <summary>The fourteen banner event handlers both banner components subscribe; they only log.</summary>
public abstract class BannerAdComponent : Behaviour, IAdSourceHandlers
{
    private AdBannerFormat? f;

    /// <summary>Subscribes the handlers (before the first frame).</summary>
    protected void Subscribe(AdBannerFormat format)
    {
        if (f != null) return;
        f = format;
        f.onAdImpressEvent += onAdImpress;
        f.onAdClickEvent += onAdClick;
        f.onAdAutoRefreshEvent += onAdAutoRefresh;
        f.onAdAutoRefreshFailureEvent += onAdAutoRefreshFail;
        f.onAdCloseEvent += onAdClose;
        f.onAdCloseButtonTappedEvent += onAdCloseButtonTapped;
        f.onAdLoadEvent += onAdLoad;
        f.onAdLoadFailureEvent += onAdLoadFail;
        AdSourceWiring.Attach(f, this);
    }

    /// <summary>Unsubscribes exactly the handlers from exactly the events they were given to.</summary>
    protected override void OnDestroy()
    {
        if (f == null) return;
        f.onAdImpressEvent -= onAdImpress;
        f.onAdClickEvent -= onAdClick;
        f.onAdAutoRefreshEvent -= onAdAutoRefresh;
        f.onAdAutoRefreshFailureEvent -= onAdAutoRefreshFail;
        f.onAdCloseEvent -= onAdClose;
        f.onAdCloseButtonTappedEvent -= onAdCloseButtonTapped;
        f.onAdLoadEvent -= onAdLoad;
        f.onAdLoadFailureEvent -= onAdLoadFail;
        AdSourceWiring.Detach(f, this);
        f = null;
    }

    /// <summary>The three lines written before every show.</summary>
    protected static void StatusLines(AdBannerFormat banner, string placementId)
    {
        Log.Info("Developer is banner ready....");
        Log.Info("Developer checkAdStatus banner...." + banner.CheckAdStatus(placementId));
        Log.Info("Developer getValidAdCaches banner...." + banner.GetValidAdCaches(placementId));
    }

    public void onAdImpress(object? sender, AdEventArgs erg) => Log.Info(AdLines.PlacementAndInfo("Developer callback onAdImpress :", erg));
    public void onAdClick(object? sender, AdEventArgs erg) => Log.Info(AdLines.PlacementAndInfo("Developer callback onAdClick :", erg));
    public void onAdAutoRefresh(object? sender, AdEventArgs erg) => Log.Info(AdLines.PlacementAndInfo("Developer callback onAdAutoRefresh :", erg));
    public void onAdAutoRefreshFail(object? sender, AdEventArgs erg) => Log.Info(AdLines.LoadFailure("Developer callback onAdAutoRefreshFail : ", erg));
    public void onAdClose(object? sender, AdEventArgs erg) => Log.Info(AdLines.Placement("Developer callback onAdClose :", erg));
    public void onAdCloseButtonTapped(object? sender, AdEventArgs erg) => Log.Info(AdLines.PlacementAndInfo("Developer callback onAdCloseButtonTapped :", erg));
    public void onAdLoad(object? sender, AdEventArgs erg) => Log.Info(AdLines.Placement("Developer callback onAdLoad :", erg));
    public void onAdLoadFail(object? sender, AdEventArgs erg) => Log.Info(AdLines.LoadFailure("Developer callback onAdLoadFail : : ", erg));
    public void startLoadingADSource(object? sender, AdEventArgs erg) => Log.Info(AdLines.Source("Developer startLoadingADSource------->", erg));
    public void finishLoadingADSource(object? sender, AdEventArgs erg) => Log.Info(AdLines.Source("Developer finishLoadingADSource------->", erg));
    public void failToLoadADSource(object? sender, AdEventArgs erg) => Log.Info(AdLines.SourceFailure("Developer failToLoadADSource------erg.errorCode:", erg));
    public void startBiddingADSource(object? sender, AdEventArgs erg) => Log.Info(AdLines.Source("Developer startBiddingADSource------->", erg));
    public void finishBiddingADSource(object? sender, AdEventArgs erg) => Log.Info(AdLines.Source("Developer finishBiddingADSource------->", erg));
    public void failBiddingADSource(object? sender, AdEventArgs erg) => Log.Info(AdLines.SourceFailure("Developer failBiddingADSource------erg.errorCode:", erg));
}

namespace Torvik
{
    /// <summary>An empty banner facade: its operations do nothing (the banner always shows at the bottom).</summary>
    public class AdsManager : Behaviour
    {
        private static AD_BANNER_POS lastBnLocation = AD_BANNER_POS.TOP;

        public static void ShowBanner(AD_BANNER_POS location) => lastBnLocation = location;
        public static void ShowBanner() { }
        public static void HideBanner() { }
        public static void HideCollapseBanner() { }
        public static void ShowRectBanner(string _place, AD_BANNER_POS location) { }
        public static void hideRectBanner() { }

        internal static AD_BANNER_POS lastLocationForTests => lastBnLocation;
    }
}
