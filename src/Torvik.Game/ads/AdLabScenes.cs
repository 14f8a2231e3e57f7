using Torvik.Platform;

namespace Torvik;

/// <summary>
/// A plain ad lab: one named operation per public operation of the ad components in its scene, so that
/// each can be tried by hand. The scene's buttons (one per operation) call <see cref="Run"/>.
/// </summary>
public class AdLab : Behaviour
{
    public string title = "";
    public readonly List<(string label, Action run)> operations = new();

    public void Add(string label, Action run) => operations.Add((label, run));

    /// <summary>Runs the operation with this label; false when there is none.</summary>
    public bool Run(string label)
    {
        foreach (var (l, run) in operations)
            if (l == label) { run(); return true; }
        return false;
    }

    public IEnumerable<string> Labels => operations.Select(o => o.label);
}

/// <summary>The ad lab scenes, registered by name.</summary>
public static class AdLabScenes
{
    public const string Main = "demoMainScenes";
    public const string Video = "videoMainScenes";
    public const string Banner = bannerScenes.DemoScene;
    public const string Native = "nativeMainScenes";

    public static readonly string[] All = { Main, Video, Banner, Native };

    public static void Register(SceneManager scenes)
    {
        scenes.Register(Main, _ => BuildMain());
        scenes.Register(Video, _ => BuildVideo());
        scenes.Register(Banner, _ => BuildBanner());
        scenes.Register(Native, _ => BuildNative());
    }

    private static GoogleAdMobController Ctl => GoogleAdMobController.Instance!;

    private static AdLab NewLab(string title, out SceneObject root)
    {
        AdObjects.Build();
        root = new SceneObject("AdLab");
        var lab = root.AddComponent<AdLab>();
        lab.title = title;
        return lab;
    }

    private static void Navigation(AdLab lab, string self)
    {
        foreach (var scene in All)
            if (scene != self) lab.Add("open " + scene, () => Engine.Current.Scenes.LoadScene(scene));
    }

    private static void SdkExtras(AdLab lab)
    {
        lab.Add("presentation: close", () => (AdSetup.Sdk as SimulatedAdSdk)?.Presentation.Close());
        lab.Add("presentation: skip", () => (AdSetup.Sdk as SimulatedAdSdk)?.Presentation.Skip());
        lab.Add("network off", () => (AdSetup.Sdk as SimulatedAdSdk)?.SetNetworkReachable(false));
        lab.Add("network on", () => (AdSetup.Sdk as SimulatedAdSdk)?.SetNetworkReachable(true));
        lab.Add("simulate app download", () => (AdSetup.Sdk as SimulatedAdSdk)?.SimulateAppDownload(AdSettings.Current.nativePlacementId));
        lab.Add("go to background", () => Engine.Current.SetApplicationPaused(true));
        lab.Add("come back", () => Engine.Current.SetApplicationPaused(false));
    }

    public static void BuildMain()
    {
        var lab = NewLab("Ad controller", out _);
        lab.Add("ShowBannerAd", () => Ctl.ShowBannerAd());
        lab.Add("ShowBannerAdgameplay", () => Ctl.ShowBannerAdgameplay());
        lab.Add("HideBannerAd", () => Ctl.HideBannerAd());
        lab.Add("ShowInterstitialAd", () => Ctl.ShowInterstitialAd());
        lab.Add("ShowRewardedVideoAd", () => Ctl.ShowRewardedVideoAd());
        lab.Add("showGDPRAuth", () => Ctl.showGDPRAuth());
        lab.Add("showDebuggerUI", () => Ctl.showDebuggerUI());
        lab.Add("loadOpenApp", () => Ctl.loadOpenApp());
        lab.Add("ShowAdIfReady", () => Ctl.ShowAdIfReady());
        lab.Add("Intclosed1", () => Ctl.Intclosed1());
        lab.Add("interstitial: loadInterstitialAd", () => interstitialScenes.Instance?.loadInterstitialAd());
        lab.Add("interstitial: showInterstitialAd", () => interstitialScenes.Instance?.showInterstitialAd());
        lab.Add("interstitial: isReady", () => interstitialScenes.Instance?.isReady());
        lab.Add("interstitial: Intclosed", () => interstitialScenes.Instance?.Intclosed());
        SdkExtras(lab);
        Navigation(lab, Main);
    }

    public static void BuildVideo()
    {
        var lab = NewLab("Rewarded video", out _);
        lab.Add("loadVideo", () => vidoeScenes.Instance?.loadVideo());
        lab.Add("showVideo", () => vidoeScenes.Instance?.showVideo());
        lab.Add("isReady", () => vidoeScenes.Instance?.isReady());
        lab.Add("Intclosed", () => vidoeScenes.Instance?.Intclosed());
        lab.Add("GiveRewardHere", () => vidoeScenes.Instance?.GiveRewardHere());
        lab.Add("presentation: play again", () => (AdSetup.Sdk as SimulatedAdSdk)?.Presentation.PlayAgain());
        SdkExtras(lab);
        Navigation(lab, Video);
    }

    public static void BuildBanner()
    {
        var lab = NewLab("Banners", out _);
        lab.Add("loadBannerAd", () => bannerScenes.Instance?.loadBannerAd());
        lab.Add("showBannerAd", () => bannerScenes.Instance?.showBannerAd());
        lab.Add("removeBannerAd", () => bannerScenes.Instance?.removeBannerAd());
        lab.Add("hideBannerAd", () => bannerScenes.Instance?.hideBannerAd());
        lab.Add("reshowBannerAd", () => bannerScenes.Instance?.reshowBannerAd());
        lab.Add("gameplay", () => bannerScenes.Instance?.gameplay());
        lab.Add("loadRectBannerAd", () => RectbannerScenes.Instance?.loadRectBannerAd());
        lab.Add("showRectBannerAd", () => RectbannerScenes.Instance?.showRectBannerAd());
        lab.Add("removeRectBannerAd", () => RectbannerScenes.Instance?.removeRectBannerAd());
        lab.Add("hideRectBannerAd", () => RectbannerScenes.Instance?.hideRectBannerAd());
        lab.Add("reshowRectBannerAd", () => RectbannerScenes.Instance?.reshowRectBannerAd());
        lab.Add("AdsManager.ShowBanner(TOP)", () => AdsManager.ShowBanner(AD_BANNER_POS.TOP));
        lab.Add("AdsManager.ShowBanner(BOTTOM)", () => AdsManager.ShowBanner(AD_BANNER_POS.BOTTOM));
        lab.Add("AdsManager.ShowBanner", AdsManager.ShowBanner);
        lab.Add("AdsManager.HideBanner", AdsManager.HideBanner);
        lab.Add("AdsManager.HideCollapseBanner", AdsManager.HideCollapseBanner);
        lab.Add("AdsManager.ShowRectBanner", () => AdsManager.ShowRectBanner(AdSettings.Current.rectBannerPlacementId, AD_BANNER_POS.BOTTOM));
        lab.Add("AdsManager.hideRectBanner", AdsManager.hideRectBanner);
        SdkExtras(lab);
        Navigation(lab, Banner);
    }

    public static void BuildNative()
    {
        var lab = NewLab("Native ads", out var root);
        var native = root.AddComponent<nativeScenes>();
        var nativeBanner = root.AddComponent<NativeBannerScene>();
        lab.Add("loadNative", native.loadNative);
        lab.Add("showNative", native.showNative);
        lab.Add("cleanView", native.cleanView);
        lab.Add("isAdReady", native.isAdReady);
        lab.Add("gotoMainScenes", native.gotoMainScenes);
        lab.Add("gotoVideoScenes", native.gotoVideoScenes);
        lab.Add("native banner: loadAd", nativeBanner.loadAd);
        lab.Add("native banner: showAd", nativeBanner.showAd);
        lab.Add("native banner: removeAd", nativeBanner.removeAd);
        lab.Add("native banner: adReady", nativeBanner.adReady);
        SdkExtras(lab);
        Navigation(lab, Native);
    }
}
