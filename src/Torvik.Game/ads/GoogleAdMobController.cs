using Torvik;
using Torvik.Platform;

/// <summary>
/// The one long-lived ad component: starts the SDK, holds the full-screen-ad guard
/// <see cref="isShowingInt"/>, forwards the game's ad requests to the format components and runs the
/// app-open ad when the player comes back from the background.
/// </summary>
[System.Diagnostics.CodeAnalysis.DynamicallyAccessedMembers(AdSubscriptions.HandlerMembers)]
public class GoogleAdMobController : Behaviour
{
    /// <summary>A loading cover that <see cref="Intclosed1"/> hides.</summary>
    public SceneObject? loadingscreen;
    /// <summary>The full-screen-ad guard: while raised, a return from the background shows no app-open ad.</summary>
    public bool isShowingInt = true;
    /// <summary>The controller of the running game (the engine's handle; the first one made claims it).</summary>
    public static GoogleAdMobController? Instance
    {
        get => Handles.Current<GoogleAdMobController>();
        set => Handles.SetCurrent(value);
    }

    public string appid = "";
    public string toponkey = "";
    public string OpenApp_Id = "";
    /// <summary>The cover shown while an app-open ad is fetched.</summary>
    public SceneObject? openadloadingsc;

    private readonly AdSubscriptions splashSubscriptions = new();
    private readonly AdRetryBackoff openAppRetry = new();

    // The guard's and the app-open ad's delayed calls go by these names.
    protected override NamedCalls namedCalls => calls;
    private static readonly NamedCalls calls = NamedCalls.Of<GoogleAdMobController>(
        (nameof(Intbool), c => c.Intbool()),
        (nameof(Adshow), c => c.Adshow()),
        (nameof(openloadngscrenfalse), c => c.openloadngscrenfalse()));

    // ---- creation ----

    protected override void Awake()
    {
        if (!engine.Handles.Claim(this)) SceneObject.Destroy(gameObject);
        SceneObject.DontDestroyOnLoad(gameObject);
        isShowingInt = true;
        Invoke(nameof(Intbool), 3f);
    }

    protected override void Start()
    {
        // A second controller has already destroyed its own object; it starts nothing.
        if (Instance != this) return;
        var sdk = AdSetup.Sdk;
        if (sdk == null) return;
        StartSdk(sdk, appid, toponkey, new InitListener(), new GetLocationListener(), new ATDownloadListener());
        initSuccess();
    }

    /// <summary>The SDK start-up shared with <see cref="MainScenes"/>: runtime lines, test data, consent, location, listeners, init, bridge.</summary>
    internal static void StartSdk(IAdSdk sdk, string appId, string appKey, IAdInitListener init, IAdLocationListener location, IAdDownloadListener download)
    {
        var s = AdSettings.Current;
        Log.Info("Developer Version of the runtime: " + Application.version);
        Log.Info("Developer init sdk");
        Log.Info(" Developer Screen size : {" + Screen.width + ", " + Screen.height + "}");
        sdk.SetChannel(s.testChannel);
        sdk.SetSubChannel(s.testSubChannel);
        sdk.InitCustomMap(new Dictionary<string, string> { [s.testCustomMapKey] = "test_data" });
        sdk.SetCustomDataForPlacement(new Dictionary<string, string> { [s.testPlacementCustomKey] = "test_data_pl" }, s.customDataPlacementId);
        sdk.SetLogDebug(true);
        Log.Info("Developer DataConsent: " + sdk.GetConsentLevel());
        Log.Info("Developer isEUTrafic: " + AdLines.TrueFalse(sdk.IsEUTraffic()));
        sdk.GetUserLocation(location);
        sdk.SetDownloadListener(download);
        sdk.InitSDK(appId, appKey, init);
        sdk.StartBridge();
    }

    /// <summary>Subscribes the app-open handlers to the splash format's events (called by the start-up, not by the SDK).</summary>
    public void initSuccess()
    {
        var sdk = AdSetup.Sdk;
        if (sdk == null || splashSubscriptions.Any) return;
        splashSubscriptions.Wire(sdk.Splash, this, GetType());
    }

    protected override void OnDestroy() => splashSubscriptions.Clear();

    // ---- the guard ----

    public void Intclosed1()
    {
        if (loadingscreen.Live()) loadingscreen.SetActive(false);
        Invoke(nameof(Intbool), 3f);
    }

    public void Intbool() => isShowingInt = false;

    /// <summary>A full-screen ad was asked for: the running controller's guard goes up (nothing without one).</summary>
    public static void RaiseGuard()
    {
        var controller = Instance;
        if (controller != null) controller.isShowingInt = true;
    }

    // ---- requests of the game ----

    public void ShowBannerAd()
    {
        bannerScenes.Instance?.showBannerAd();
    }

    public void ShowBannerAdgameplay() => ShowBannerAd();

    public void HideBannerAd()
    {
        bannerScenes.Instance?.removeBannerAd();
    }

    public void ShowInterstitialAd()
    {
        var interstitial = interstitialScenes.Instance;
        if (interstitial == null) return;
        interstitial.showInterstitialAd();
        isShowingInt = true;
    }

    public void ShowRewardedVideoAd()
    {
        var video = vidoeScenes.Instance;
        if (video == null) return;
        video.showVideo();
        isShowingInt = true;
    }

    public void showGDPRAuth()
    {
        Log.Info("Developer showGDPRAuth");
        AdSetup.Sdk?.ShowConsentDialog();
    }

    public void showDebuggerUI() => AdSetup.Sdk?.ShowDebuggerUI();

    public void loadOpenApp() => AdSetup.Sdk?.Splash.Load(OpenApp_Id, new Dictionary<string, object>(), 5000, "");

    public static bool IsInternetSwitchedOn() => Application.internetReachable;

    // ---- the app-open ad ----

    protected override void OnApplicationPause(bool paused)
    {
        if (!IsInternetSwitchedOn()) return;
        if (paused || isShowingInt)
        {
            Invoke(nameof(Intbool), 3f);
            return;
        }
        ShowAdIfReady();
    }

    public void ShowAdIfReady()
    {
        isShowingInt = true;
        if (openadloadingsc.Live()) openadloadingsc.SetActive(true);
        Invoke(nameof(Adshow), 1f);
        Invoke(nameof(openloadngscrenfalse), 3f);
    }

    public void Adshow()
    {
        var sdk = AdSetup.Sdk;
        if (sdk == null) return;
        if (sdk.Splash.HasAdReady(OpenApp_Id)) sdk.Splash.Show(OpenApp_Id, new Dictionary<string, object>());
        else loadOpenApp();
    }

    public void openloadngscrenfalse()
    {
        if (openadloadingsc.Live()) openadloadingsc.SetActive(false);
    }

    [AdHandler(AdEvent.LoadSucceeded)] public void onAdLoad(object? sender, AdEventArgs erg) => openAppRetry.Reset();

    [AdHandler(AdEvent.LoadTimeout)]
    public void onAdLoadTimeout(object? sender, AdEventArgs erg) { }

    /// <summary>A failed app-open load is tried again after a growing pause (1 s doubling to 60 s), never at once.</summary>
    [AdHandler(AdEvent.LoadFailed)] public void onAdLoadFailed(object? sender, AdEventArgs erg) => Invoke(loadOpenApp, openAppRetry.NextDelay());

    [AdHandler(AdEvent.Closed)]
    public void onAdClose(object? sender, AdEventArgs erg)
    {
        Invoke(nameof(Intbool), 3f);
        if (openadloadingsc.Live()) openadloadingsc.SetActive(false);
        loadOpenApp();
    }

    /// <summary>The wait before the next app-open reload after a failure.</summary>
    internal float nextOpenAppRetry => openAppRetry.Peek;

    // ---- the listeners handed to the SDK ----

    public class InitListener : IAdInitListener
    {
        public void initSuccess() => Log.Info("Developer Develop callback SDK initSuccess");
        public void initFail(string msg) => Log.Info("Developer callback SDK initFail:" + msg);
    }

    public class GetLocationListener : IAdLocationListener
    {
        public void didGetUserLocation(int location)
        {
            Log.Info("Developer callback didGetUserLocation(): " + location);
            var sdk = AdSetup.Sdk;
            if (sdk == null) return;
            if (location == AdUserLocation.InEU && sdk.GetConsentLevel() == AdConsentLevel.Unknown) sdk.ShowConsentDialog();
        }
    }

    public class ATDownloadListener : IAdDownloadListener
    {
        private static string Progress(string what, AdCallbackInfo info, long total, long current, string fileName, string appName)
            => "Developer " + what + "------->" + info.ToJson() + "\n, totalBytes: " + total + ", currBytes:" + current + "\n, fileName: " + fileName + ", appName: " + appName;

        public void onDownloadStart(string placementId, AdCallbackInfo callbackInfo, long totalBytes, long currBytes, string fileName, string appName)
            => Log.Info(Progress("onDownloadStart", callbackInfo, totalBytes, currBytes, fileName, appName));

        public void onDownloadUpdate(string placementId, AdCallbackInfo callbackInfo, long totalBytes, long currBytes, string fileName, string appName)
            => Log.Info(Progress("onDownloadUpdate", callbackInfo, totalBytes, currBytes, fileName, appName));

        public void onDownloadPause(string placementId, AdCallbackInfo callbackInfo, long totalBytes, long currBytes, string fileName, string appName)
            => Log.Info(Progress("onDownloadPause", callbackInfo, totalBytes, currBytes, fileName, appName));

        public void onDownloadFail(string placementId, AdCallbackInfo callbackInfo, long totalBytes, long currBytes, string fileName, string appName)
            => Log.Info(Progress("onDownloadFail", callbackInfo, totalBytes, currBytes, fileName, appName));

        public void onDownloadFinish(string placementId, AdCallbackInfo callbackInfo, long totalBytes, string fileName, string appName)
            => Log.Info("Developer onDownloadFinish------->" + callbackInfo.ToJson() + "\n, totalBytes: " + totalBytes + "\n, fileName: " + fileName + ", appName: " + appName);

        public void onInstalled(string placementId, AdCallbackInfo callbackInfo, string fileName, string appName)
            => Log.Info("Developer onInstalled------->" + callbackInfo.ToJson() + "\n, fileName: " + fileName + ", appName: " + appName);
    }
}

/// <summary>
/// A second start-up component: starts the SDK with its own fixed application id and key, without the
/// controller's other duties (no app-open ad, no handle, no pause handling).
/// </summary>
public class MainScenes : Behaviour
{
    private static string appId => AdSettings.Current.mainScenesAppId;
    private static string appKey => AdSettings.Current.mainScenesAppKey;

    protected override void Start()
    {
        var sdk = AdSetup.Sdk;
        if (sdk == null) return;
        GoogleAdMobController.StartSdk(sdk, appId, appKey, new InitListener(), new GetLocationListener(), new ATDownloadListener());
    }

    public void showGDPRAuth()
    {
        Log.Info("Developer showGDPRAuth");
        AdSetup.Sdk?.ShowConsentDialog();
    }

    public void showDebuggerUI() => AdSetup.Sdk?.ShowDebuggerUI();

    public class InitListener : GoogleAdMobController.InitListener { }
    public class GetLocationListener : GoogleAdMobController.GetLocationListener { }
    public class ATDownloadListener : GoogleAdMobController.ATDownloadListener { }
}
