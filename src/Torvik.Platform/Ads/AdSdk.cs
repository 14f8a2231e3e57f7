using System.Text;

namespace Torvik.Platform;

/// <summary>
/// The advertising mediation SDK as the game's ad layer sees it: general set-up, consent and location,
/// the debugging screen, the download listener, initialisation, and one object per ad format with its
/// operations and events. Every event reaches the game on the frame (step 5, docs/engine.md), whatever thread the SDK
/// produced it on: the format objects hand each event to the engine's queue.
/// </summary>
public interface IAdSdk
{
    void SetChannel(string channel);
    void SetSubChannel(string subChannel);
    /// <summary>Custom key-value pairs sent with every request of the application.</summary>
    void InitCustomMap(Dictionary<string, string> customMap);
    /// <summary>Custom key-value pairs sent with the requests of one placement.</summary>
    void SetCustomDataForPlacement(Dictionary<string, string> customData, string placementId);
    void SetLogDebug(bool on);
    /// <summary>The consent level the user gave (see <see cref="AdConsentLevel"/>).</summary>
    int GetConsentLevel();
    bool IsEUTraffic();
    /// <summary>Asks where the user is; the answer comes to the listener (see <see cref="AdUserLocation"/>).</summary>
    void GetUserLocation(IAdLocationListener listener);
    void ShowConsentDialog();
    void ShowDebuggerUI();
    void SetDownloadListener(IAdDownloadListener listener);
    /// <summary>Starts the SDK with the application id and key; the outcome comes to the listener.</summary>
    void InitSDK(string appId, string appKey, IAdInitListener listener);
    /// <summary>Starts the SDK's bridge to its native plug-ins (after initialisation has been asked for).</summary>
    void StartBridge();
    /// <summary>The SDK's own developer logger.</summary>
    void LogForDeveloper(string message);

    AdBannerFormat Banner { get; }
    AdInterstitialFormat Interstitial { get; }
    AdRewardedVideoFormat RewardedVideo { get; }
    AdNativeFormat Native { get; }
    AdNativeBannerFormat NativeBanner { get; }
    AdSplashFormat Splash { get; }
}

public interface IAdInitListener
{
    void initSuccess();
    void initFail(string message);
}

public interface IAdLocationListener
{
    void didGetUserLocation(int location);
}

/// <summary>Progress of ads that download an application. Numbers are bytes.</summary>
public interface IAdDownloadListener
{
    void onDownloadStart(string placementId, AdCallbackInfo callbackInfo, long totalBytes, long currBytes, string fileName, string appName);
    void onDownloadUpdate(string placementId, AdCallbackInfo callbackInfo, long totalBytes, long currBytes, string fileName, string appName);
    void onDownloadPause(string placementId, AdCallbackInfo callbackInfo, long totalBytes, long currBytes, string fileName, string appName);
    void onDownloadFail(string placementId, AdCallbackInfo callbackInfo, long totalBytes, long currBytes, string fileName, string appName);
    void onDownloadFinish(string placementId, AdCallbackInfo callbackInfo, long totalBytes, string fileName, string appName);
    void onInstalled(string placementId, AdCallbackInfo callbackInfo, string fileName, string appName);
}

/// <summary>Consent levels the SDK reports.</summary>
public static class AdConsentLevel
{
    public const int Personalized = 0;
    public const int Nonpersonalized = 1;
    /// <summary>The user has neither given nor refused consent yet.</summary>
    public const int Unknown = 2;
}

/// <summary>Location codes the SDK reports.</summary>
public static class AdUserLocation
{
    public const int Unknown = 0;
    public const int InEU = 1;
    public const int OutOfEU = 2;
}

/// <summary>Named positions of a banner.</summary>
public static class AdBannerPosition
{
    public const string Top = "top";
    public const string Bottom = "bottom";
}

/// <summary>Keys of the extras maps that the SDK understands.</summary>
public static class AdExtraKeys
{
    /// <summary>Banner size: an <see cref="AdSize"/>.</summary>
    public const string BannerSize = "banner_ad_size";
    /// <summary>Adaptive banner width (int).</summary>
    public const string AdaptiveWidth = "adaptive_width";
    /// <summary>Adaptive banner orientation (int, see <see cref="AdOrientation"/>).</summary>
    public const string AdaptiveOrientation = "adaptive_orientation";
    /// <summary>Native ad size: an <see cref="AdSize"/>.</summary>
    public const string NativeAdSize = "native_ad_size";
    public const string NativeBannerBackgroundColor = "native_banner_background_color";
    public const string NativeBannerTitleColor = "native_banner_title_color";
}

public static class AdOrientation
{
    public const int Current = 0;
    public const int Portrait = 1;
    public const int Landscape = 2;
}

/// <summary>A size; with <see cref="usesPixel"/> off the numbers are density-independent units.</summary>
public readonly record struct AdSize(int width, int height, bool usesPixel)
{
    public override string ToString() => $"{width}x{height}{(usesPixel ? "px" : "")}";
}

/// <summary>A rectangle on the screen; the SDK measures from the top-left corner, y down.</summary>
public readonly record struct AdRect(int x, int y, int width, int height, bool usesPixel)
{
    public override string ToString() => $"({x}, {y}, {width}, {height}{(usesPixel ? ", px" : "")})";
}

/// <summary>An error the SDK reports: a code and a message, both strings.</summary>
public sealed record AdError(string code, string message)
{
    public override string ToString() => $"{code}: {message}";
}

/// <summary>What an event carries. Error fields are empty on success events.</summary>
public sealed class AdEventArgs : EventArgs
{
    public string placementId { get; }
    public AdCallbackInfo callbackInfo { get; }
    public string errorCode { get; }
    public string errorMessage { get; }
    /// <summary>Video progress in percent (native video progress events only).</summary>
    public int progress { get; }

    public AdEventArgs(string placementId, AdCallbackInfo? callbackInfo = null, AdError? error = null, int progress = 0)
    {
        this.placementId = placementId;
        this.callbackInfo = callbackInfo ?? AdCallbackInfo.Empty(placementId);
        errorCode = error?.code ?? "";
        errorMessage = error?.message ?? "";
        this.progress = progress;
    }

    public override string ToString() => errorCode.Length > 0 ? $"{placementId} {errorCode}: {errorMessage}" : placementId;
}

/// <summary>
/// The callback information of an event: which network and ad source served, at what price. The SDK
/// renders it as JSON text, either the full record or the ad-source subset.
/// </summary>
public sealed class AdCallbackInfo
{
    public string id = "";
    public string placementId = "";
    public string adFormat = "";
    public int networkFirmId;
    public string networkName = "";
    public string adSourceId = "";
    public int adSourceIndex;
    public double ecpm;
    public string currency = "USD";
    /// <summary>"publisher_defined", "estimated" or "exact".</summary>
    public string precision = "";
    public bool isHeaderBidding;
    public string scenarioId = "";
    public string country = "";
    public string channel = "";
    public string subChannel = "";
    public IReadOnlyDictionary<string, string> customRule = new Dictionary<string, string>();

    public static AdCallbackInfo Empty(string placementId) => new() { placementId = placementId };

    /// <summary>A copy for one showing, carrying the scenario it was shown in.</summary>
    public AdCallbackInfo WithScenario(string scenario)
    {
        var copy = (AdCallbackInfo)MemberwiseClone();
        copy.scenarioId = scenario;
        return copy;
    }

    /// <summary>The full record as JSON text.</summary>
    public string ToJson() => Write(full: true);

    /// <summary>The ad-source subset as JSON text: the same members in the same order, fewer of them.</summary>
    public string ToAdSourceJson() => Write(full: false);

    public override string ToString() => ToJson();

    private string Write(bool full)
    {
        var j = new JsonLine();
        if (full) j.Str("id", id);
        j.Str("placement_id", placementId);
        if (full) j.Str("adunit_format", adFormat);
        j.Int("network_firm_id", networkFirmId)
            .Str("network_name", networkName)
            .Str("adsource_id", adSourceId)
            .Int("adsource_index", adSourceIndex)
            .Num("ecpm", ecpm);
        if (full) j.Str("currency", currency).Str("precision", precision);
        j.Int("adsource_isheaderbidding", isHeaderBidding ? 1 : 0);
        if (full)
            j.Num("publisher_revenue", Math.Round(ecpm / 1000.0, 8))
                .Str("scenario_id", scenarioId)
                .Str("country", country)
                .Str("channel", channel)
                .Str("sub_channel", subChannel)
                .Map("custom_rule", customRule);
        return j.ToString();
    }
}

/// <summary>One element of a native view: a rectangle with its colours and text size.</summary>
public sealed record AdNativeElement(int x, int y, int width, int height, string backgroundColor, string textColor, int textSize, bool usesPixel);

/// <summary>How a native ad is laid out, element by element. Absent elements are not drawn.</summary>
public sealed class AdNativeConfig
{
    public AdNativeElement? parent;
    public AdNativeElement? adLogo;
    public AdNativeElement? appIcon;
    public AdNativeElement? cta;
    public AdNativeElement? desc;
    public AdNativeElement? mainImage;
    public AdNativeElement? title;
    public AdNativeElement? dislike;
}

/// <summary>A native view built from a configuration; the SDK renders an ad into it and removes it again.</summary>
public sealed class AdNativeView
{
    /// <summary>A number no other view of the same engine has.</summary>
    public int id { get; } = Engine.HasCurrent ? Engine.Current.NextSerial() : 0;
    public AdNativeConfig config { get; }
    public AdNativeView(AdNativeConfig config) => this.config = config;
    public override string ToString() => $"native view {id}";
}

/// <summary>Which SDK serves the game of an engine. None installed means ads are off.</summary>
public static class AdSdk
{
    public static void Install(Engine engine, IAdSdk sdk) => engine.Handles.SetState(sdk);

    public static void Uninstall(Engine engine) => engine.Handles.SetState<IAdSdk>(null);

    public static IAdSdk? For(Engine engine) => engine.Handles.FindState<IAdSdk>();

    /// <summary>The SDK of the current engine, or none.</summary>
    public static IAdSdk? Current => Engine.HasCurrent ? For(Engine.Current) : null;
}
