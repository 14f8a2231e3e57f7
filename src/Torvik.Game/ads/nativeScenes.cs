/*
 * Two components for native ads: one renders an ad into a view the game lays out itself, the other
 * lets the SDK lay it out inside a fixed rectangle. The first loads, shows and cleans only when
 * its public methods are called, and keeps the rendered view in per-engine state so that a later
 * clean passes the same object. The second loads by itself at the start and again after a close, a
 * failed load or a removal. Both look up AdSetup.Sdk at each step and skip the ad work while it is
 * null.
 */
using Torvik;
using Torvik.Platform;

/// <summary>
/// Native ads rendered into a view laid out element by element in screen pixels. Nothing is loaded at
/// start-up; every step runs through controls bound to the public operations.
/// </summary>
public class nativeScenes : AdFormatComponent
{
    /// <summary>
    /// Read from the current settings on each access, so a load, show and clean name the same
    /// placement only while those settings stay the same.
    /// </summary>
    public static string mPlacementId_native_all => AdSettings.Current.nativePlacementId;
    public static string showingScenario => AdSettings.Current.nativeScenarioId;

    // The view last rendered, one for the whole game (the demo scenes come and go), so that
    // cleanView removes the same view.
    private sealed class RenderedView { public AdNativeView? view; }

    /// <summary>
    /// Null until showNative has run in the current engine. The state belongs to the engine and not
    /// to the component, so another nativeScenes instance, for example after a scene change, still
    /// finds the view.
    /// </summary>
    internal static AdNativeView? renderedView
    {
        get => Engine.Current.Handles.State<RenderedView>().view;
        set => Engine.Current.Handles.State<RenderedView>().view = value;
    }

    /// <summary>The native view's layout, in pixels; it does not scale with the screen.</summary>
    public static AdNativeConfig Layout() => new()
    {
        parent = new AdNativeElement(100, 100, 900, 600, "#ffffff", "#000000", 17, true),
        adLogo = new AdNativeElement(0, 0, 90, 60, "#ffffff", "#000000", 17, true),
        appIcon = new AdNativeElement(0, 100, 180, 150, "#ffffff", "#000000", 17, true),
        cta = new AdNativeElement(0, 450, 900, 150, "#ff21bcab", "#ffffff", 17, true),
        desc = new AdNativeElement(180, 300, 700, 140, "#ffffff", "#777777", 10, true),
        mainImage = new AdNativeElement(180, 20, 700, 290, "#ffffff", "#000000", 17, true),
        title = new AdNativeElement(0, 300, 180, 150, "#ffffff", "#000000", 12, true),
        dislike = new AdNativeElement(825, 0, 75, 75, "#00000000", "#000000", 17, true),
    };

    protected override AdFormat FormatOf(IAdSdk sdk) => sdk.Native;

    /// <summary>
    /// Must be called by a control, since this class does not override FirstLoad.
    /// </summary>
    public void loadNative()
    {
        var sdk = AdSetup.Sdk;
        if (sdk == null) return;
        Log.Info("Developer load native, placementId = " + mPlacementId_native_all);
        // The 900 × 600 asked for here equals the parent element's size in Layout, so a change to
        // one calls for the same change to the other. The adaptive-height extra is likewise
        // repeated in showNative.
        sdk.Native.Load(mPlacementId_native_all, new Dictionary<string, object>
        {
            ["AdaptiveHeight"] = "1",
            [AdExtraKeys.NativeAdSize] = new AdSize(900, 600, true),
        });
    }

    /// <summary>
    /// Readiness is not tested here: the status is only logged, and the render call is made
    /// whatever it says.
    /// </summary>
    public void showNative()
    {
        var sdk = AdSetup.Sdk;
        if (sdk == null) return;
        Log.Info("Developer is native ready....");
        Log.Info("Developer checkAdStatus native...." + sdk.Native.CheckAdStatus(mPlacementId_native_all));
        Log.Info("Developer show native....");
        // Layout builds new elements on each call. They fill the 900 × 600 parent: the call to
        // action starts at 450 and is 150 high, ending at 600, and the dislike button starts at
        // 825 and is 75 wide, ending at 900.
        var view = new AdNativeView(Layout());
        // Stored before rendering, so cleanView has the view as soon as the SDK does. A second
        // show replaces the reference, and cleanView then passes the newer view.
        renderedView = view;
        Log.Info("Developer renderAdToScene with adatpive height--->");
        sdk.Native.RenderAdToScene(mPlacementId_native_all, view, new Dictionary<string, string> { ["AdaptiveHeight"] = "1", ["Position"] = "Top" });
    }

    public void cleanView()
    {
        var sdk = AdSetup.Sdk;
        if (sdk == null) return;
        Log.Info("Developer cleanView native....");
        // Passes null when nothing has been shown in this engine. The stored reference is not
        // reset, so a repeated clean passes the same view again.
        sdk.Native.CleanAdView(mPlacementId_native_all, renderedView);
    }

    /// <summary>
    /// Besides logging readiness, this reports the scenario entry to the SDK; the result is not
    /// returned or stored.
    /// </summary>
    public void isAdReady()
    {
        var sdk = AdSetup.Sdk;
        if (sdk == null) return;
        Log.Info("Developer isAdReady native....:" + AdLines.TrueFalse(sdk.Native.HasAdReady(mPlacementId_native_all)));
        sdk.Native.EntryScenario(mPlacementId_native_all, showingScenario);
    }

    public void gotoMainScenes()
    {
        Log.Info("Developer gotoMainScenes");
        // Only the SDK's log line depends on the SDK; the scene change below happens without one
        // too.
        AdSetup.Sdk?.LogForDeveloper("Developer gotoMainScenes....");
        engine.Scenes.LoadScene("demoMainScenes");
    }

    public void gotoVideoScenes()
    {
        Log.Info("Developer gotoVideoScenes");
        AdSetup.Sdk?.LogForDeveloper("Developer gotoVideoScenes....");
        engine.Scenes.LoadScene("videoMainScenes");
    }

    // ---- handlers (log only) ----

    [AdHandler(AdEvent.LoadSucceeded)] public void onAdLoad(object? sender, AdEventArgs erg) => Log.Info(AdLines.Placement("Developer callback onAdLoad :", erg));
    [AdHandler(AdEvent.LoadFailed)] public void onAdLoadFail(object? sender, AdEventArgs erg) => Log.Info(AdLines.LoadFailure("Developer callback onAdLoadFail : : ", erg));
    [AdHandler(AdEvent.Impression)] public void onAdImpressed(object? sender, AdEventArgs erg) => Log.Info(AdLines.PlacementAndInfo("Developer callback onAdImpressed :", erg));
    [AdHandler(AdEvent.Clicked)] public void onAdClick(object? sender, AdEventArgs erg) => Log.Info(AdLines.PlacementAndInfo("Developer callback onAdClick :", erg));
    [AdHandler(AdEvent.Closed)] public void onAdClose(object? sender, AdEventArgs erg) => Log.Info(AdLines.Placement("Developer callback onAdClose :", erg));
    [AdHandler(AdEvent.VideoStarted)] public void onAdVideoStart(object? sender, AdEventArgs erg) => Log.Info(AdLines.Placement("Developer onAdVideoStart------:", erg));
    [AdHandler(AdEvent.VideoEnded)] public void onAdVideoEnd(object? sender, AdEventArgs erg) => Log.Info(AdLines.Placement("Developer onAdVideoEnd------:", erg));
    [AdHandler(AdEvent.VideoProgress)] public void onAdVideoProgress(object? sender, AdEventArgs erg) => Log.Info(AdLines.Placement("Developer onAdVideoProgress------:", erg));
}

/// <summary>
/// The SDK's native-banner format, laid out by the SDK inside a rectangle. It loads before its first
/// frame and again after a close or a failed load.
/// </summary>
public class NativeBannerScene : AdFormatComponent
{
    /// <summary>
    /// Same property name as in nativeScenes but a different setting, so the two components can use
    /// separate placements.
    /// </summary>
    public static string mPlacementId_native_all => AdSettings.Current.nativeBannerPlacementId;

    protected override AdFormat FormatOf(IAdSdk sdk) => sdk.NativeBanner;
    /// <summary>
    /// Overriding this hook is what makes the native banner load on its own, unlike nativeScenes.
    /// </summary>
    protected override void FirstLoad() => loadAd();

    /// <summary>
    /// Shared by the first load, the failed-load retry, the close handler and removeAd, so a change
    /// here reaches all four. No extras are sent.
    /// </summary>
    public void loadAd()
    {
        var sdk = AdSetup.Sdk;
        if (sdk == null) return;
        Log.Info("NativeBannerScene::loadAd");
        sdk.NativeBanner.Load(mPlacementId_native_all, null);
    }

    /// <summary>The rectangle the native banner is shown in, on every screen.</summary>
    public static readonly AdRect ShowRect = new(0, 100, 414, 200, true);

    public void showAd()
    {
        var sdk = AdSetup.Sdk;
        if (sdk == null) return;
        Log.Info("NativeBannerScene::showAd");
        // Logged for diagnosis only. The rectangle ignores the screen: it starts at (0, 100) and
        // is 414 × 200, so it spans 0 to 414 across and 100 to 300 down.
        Log.Info("Screen Width : " + Screen.width + ", Screen dpi: " + Screen.dpi);
        sdk.NativeBanner.Show(mPlacementId_native_all, ShowRect, new Dictionary<string, string>
        {
            [AdExtraKeys.NativeBannerBackgroundColor] = "#FFFFFF",
            [AdExtraKeys.NativeBannerTitleColor] = "#FF0000",
        });
    }

    /// <summary>
    /// The removal comes before the load because both name the same placement; the replacement is
    /// loaded but not shown until showAd is called.
    /// </summary>
    public void removeAd()
    {
        var sdk = AdSetup.Sdk;
        if (sdk == null) return;
        Log.Info("NativeBannerScene::removeAd");
        sdk.NativeBanner.Remove(mPlacementId_native_all);
        loadAd();
    }

    public void adReady()
    {
        var sdk = AdSetup.Sdk;
        if (sdk == null) return;
        Log.Info("Developer NativeBannerScene::adReady:" + (sdk.NativeBanner.AdReady(mPlacementId_native_all) ? "yes" : "no"));
    }

    // ---- handlers ----

    [AdHandler(AdEvent.LoadSucceeded)] public void onAdLoad(object? sender, AdEventArgs erg) => Loaded(erg);
    /// <summary>
    /// One failed load reaches two handlers: this one, which is given loadAd as the retry, and
    /// failToLoadADSource below, which is not. Passing a retry there as well would make one failure
    /// ask for two loads.
    /// </summary>
    [AdHandler(AdEvent.LoadFailed)] public void onAdLoadFail(object? sender, AdEventArgs erg) => LoadFailed(erg, loadAd);

    /// <summary>
    /// The native banner hears its source failures through its own load failure: this second handler
    /// of the load-failed event writes the source-failure line, and the source-failure event itself is
    /// not heard.
    /// </summary>
    [AdHandler(AdEvent.LoadFailed)] public override void failToLoadADSource(object? sender, AdEventArgs erg) => base.failToLoadADSource(sender, erg);

    [AdHandler(AdEvent.Clicked)] public void onAdClick(object? sender, AdEventArgs erg) => Log.Info(AdLines.PlacementAndInfo("Developer callback onAdClick :", erg));

    [AdHandler(AdEvent.Closed)]
    public void onAdClose(object? sender, AdEventArgs erg)
    {
        Log.Info(AdLines.Placement("Developer callback onAdClose :", erg));
        // Loads the next banner without showing it; showAd has to be called again.
        loadAd();
    }
}
