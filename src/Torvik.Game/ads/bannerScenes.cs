using Torvik;
using Torvik.Platform;

/// <summary>
/// The game's banner: a 300 × 50 banner loaded before the first frame and shown at the bottom whenever
/// the ad controller asks. Dropping it (the controller's HideBannerAd) destroys it and loads a new one.
/// </summary>
public class bannerScenes : BannerAdComponent<bannerScenes>
{
    public string mPlacementId_banner_all = "";

    /// <summary>The demo scene that <see cref="gameplay"/> opens.</summary>
    public const string DemoScene = "bannerMainScenes";

    private static readonly BannerSettings Bottom = new(new AdSize(300, 50, false), AdOrientation.Portrait,
        (banner, placement) => banner.Show(placement, AdBannerPosition.Bottom));

    protected override string placementId => mPlacementId_banner_all;
    protected override BannerSettings settings => Bottom;

    public void loadBannerAd() => LoadBanner();
    public void showBannerAd() => ShowBanner();
    public void removeBannerAd() => RemoveBanner();
    public void hideBannerAd() => HideBanner();
    public void reshowBannerAd() => ReshowBanner();

    public void gameplay() => engine.Scenes.LoadScene(DemoScene);
}

/// <summary>
/// A second banner component for a 600 × 500 rectangle placement. It loads at start-up; only bound
/// controls show it, in a pixel rectangle computed from the screen size.
/// </summary>
public class RectbannerScenes : BannerAdComponent<RectbannerScenes>
{
    public string mPlacementId_Rectbanner_all = "";

    private static readonly BannerSettings Corner = new(new AdSize(600, 500, false), AdOrientation.Landscape,
        (banner, placement) => banner.Show(placement, RectFor(Screen.width, Screen.height)));

    protected override string placementId => mPlacementId_Rectbanner_all;
    protected override BannerSettings settings => Corner;

    /// <summary>The rectangle the banner is shown in: the screen's far corner, 600 × 500 pixels.</summary>
    public static AdRect RectFor(int screenWidth, int screenHeight) => new(screenWidth - 600, screenHeight - 500, 600, 500, true);

    public void loadRectBannerAd() => LoadBanner();
    public void showRectBannerAd() => ShowBanner();
    public void removeRectBannerAd() => RemoveBanner();
    public void hideRectBannerAd() => HideBanner();
    public void reshowRectBannerAd() => ReshowBanner();
}

/// <summary>What sets one banner placement apart: its size (also its adaptive width), its orientation and where it shows.</summary>
public sealed record BannerSettings(AdSize size, int orientation, Action<AdBannerFormat, string> show);

/// <summary>
/// A banner component: it claims its handle, subscribes the fourteen banner event handlers (they only
/// log) and loads before its first frame; the operations load, show, drop, hide and show again its one
/// placement as its <see cref="settings"/> say.
/// </summary>
public abstract class BannerAdComponent<TSelf> : ClaimedAdComponent<TSelf> where TSelf : BannerAdComponent<TSelf>
{
    protected abstract string placementId { get; }
    protected abstract BannerSettings settings { get; }

    protected override AdFormat FormatOf(IAdSdk sdk) => sdk.Banner;
    protected override void FirstLoad() => LoadBanner();

    protected void LoadBanner()
    {
        var s = settings;
        AdSetup.Sdk?.Banner.Load(placementId, new Dictionary<string, object>
        {
            [AdExtraKeys.BannerSize] = s.size,
            [AdExtraKeys.AdaptiveWidth] = s.size.width,
            [AdExtraKeys.AdaptiveOrientation] = s.orientation,
        });
    }

    /// <summary>The three status lines, then the show.</summary>
    protected void ShowBanner()
    {
        var sdk = AdSetup.Sdk;
        if (sdk == null) return;
        var banner = sdk.Banner;
        Log.Info("Developer is banner ready....");
        Log.Info("Developer checkAdStatus banner...." + banner.CheckAdStatus(placementId));
        Log.Info("Developer getValidAdCaches banner...." + banner.GetValidAdCaches(placementId));
        settings.show(banner, placementId);
    }

    /// <summary>Destroys the banner and loads a new one.</summary>
    protected void RemoveBanner()
    {
        AdSetup.Sdk?.Banner.Destroy(placementId);
        LoadBanner();
    }

    protected void HideBanner() => AdSetup.Sdk?.Banner.Hide(placementId);

    protected void ReshowBanner() => AdSetup.Sdk?.Banner.Reshow(placementId);

    [AdHandler(AdEvent.Impression)] public void onAdImpress(object? sender, AdEventArgs erg) => Log.Info(AdLines.PlacementAndInfo("Developer callback onAdImpress :", erg));
    [AdHandler(AdEvent.Clicked)] public void onAdClick(object? sender, AdEventArgs erg) => Log.Info(AdLines.PlacementAndInfo("Developer callback onAdClick :", erg));
    [AdHandler(AdEvent.AutoRefreshed)] public void onAdAutoRefresh(object? sender, AdEventArgs erg) => Log.Info(AdLines.PlacementAndInfo("Developer callback onAdAutoRefresh :", erg));
    [AdHandler(AdEvent.AutoRefreshFailed)] public void onAdAutoRefreshFail(object? sender, AdEventArgs erg) => Log.Info(AdLines.LoadFailure("Developer callback onAdAutoRefreshFail : ", erg));
    [AdHandler(AdEvent.Closed)] public void onAdClose(object? sender, AdEventArgs erg) => Log.Info(AdLines.Placement("Developer callback onAdClose :", erg));
    [AdHandler(AdEvent.CloseButtonTapped)] public void onAdCloseButtonTapped(object? sender, AdEventArgs erg) => Log.Info(AdLines.PlacementAndInfo("Developer callback onAdCloseButtonTapped :", erg));
    [AdHandler(AdEvent.LoadSucceeded)] public void onAdLoad(object? sender, AdEventArgs erg) => Log.Info(AdLines.Placement("Developer callback onAdLoad :", erg));
    [AdHandler(AdEvent.LoadFailed)] public void onAdLoadFail(object? sender, AdEventArgs erg) => Log.Info(AdLines.LoadFailure("Developer callback onAdLoadFail : : ", erg));
}

namespace Torvik
{
    /// <summary>An empty banner facade: its operations do nothing (the banner always shows at the bottom).</summary>
    public class AdsManager : Behaviour
    {
        // The position last asked for, kept per engine and never read.
        private sealed class LastLocation { public AD_BANNER_POS value = AD_BANNER_POS.TOP; }

        private static LastLocation lastBnLocation => Engine.Current.Handles.State<LastLocation>();

        public static void ShowBanner(AD_BANNER_POS location) => lastBnLocation.value = location;
        public static void ShowBanner() { }
        public static void HideBanner() { }
        public static void HideCollapseBanner() { }
        public static void ShowRectBanner(string _place, AD_BANNER_POS location) { }
        public static void hideRectBanner() { }

        internal static AD_BANNER_POS lastLocationForTests => lastBnLocation.value;
    }
}
