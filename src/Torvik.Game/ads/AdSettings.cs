using System.Text.Json;
using Torvik.Platform;

namespace Torvik;

/// <summary>
/// The build's advertising settings, read from the "ads" section of content/settings.json: the SDK
/// application id and key, every placement id, the native scenario id, the test channel names and keys
/// sent at start-up, and how the simulated SDK behaves. Ids and keys of the wrong form are refused with
/// one error line each naming the setting, and ads stay off; their values are never written to the log.
/// </summary>
public sealed class AdSettings
{
    public string appId = "";
    public string appKey = "";
    public string openAppPlacementId = "";
    public string bannerPlacementId = "";
    public string rectBannerPlacementId = "";
    public string interstitialPlacementId = "";
    public string rewardedVideoPlacementId = "";
    public string nativePlacementId = "";
    public string nativeBannerPlacementId = "";
    /// <summary>The fixed placement that gets the test custom data at start-up.</summary>
    public string customDataPlacementId = "";
    public string nativeScenarioId = "";
    public string mainScenesAppId = "";
    public string mainScenesAppKey = "";
    public string testChannel = "";
    public string testSubChannel = "";
    public string testCustomMapKey = "";
    public string testPlacementCustomKey = "";
    public SimulatedAdSettings simulated = new();

    /// <summary>Settings with no ids at all (ads off).</summary>
    public static AdSettings None { get; } = new();

    /// <summary>Reads and checks the settings document; null (with the error lines in <paramref name="errors"/>) when refused.</summary>
    public static AdSettings? Parse(string json, List<string> errors)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException e)
        {
            errors.Add($"Ad settings: settings.json is not valid JSON ({e.Message}); ads are off");
            return null;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("ads", out var ads) || ads.ValueKind != JsonValueKind.Object)
            {
                errors.Add("Ad settings: settings.json has no \"ads\" section; ads are off");
                return null;
            }
            var s = new AdSettings();
            int before = errors.Count;
            s.appId = Id(ads, "appId", "ads.appId", errors);
            s.appKey = Key(ads, "appKey", "ads.appKey", errors);
            var p = Section(ads, "placements");
            s.openAppPlacementId = Id(p, "openApp", "ads.placements.openApp", errors);
            s.bannerPlacementId = Id(p, "banner", "ads.placements.banner", errors);
            s.rectBannerPlacementId = Id(p, "rectBanner", "ads.placements.rectBanner", errors);
            s.interstitialPlacementId = Id(p, "interstitial", "ads.placements.interstitial", errors);
            s.rewardedVideoPlacementId = Id(p, "rewardedVideo", "ads.placements.rewardedVideo", errors);
            s.nativePlacementId = Id(p, "native", "ads.placements.native", errors);
            s.nativeBannerPlacementId = Id(p, "nativeBanner", "ads.placements.nativeBanner", errors);
            s.customDataPlacementId = Id(p, "customData", "ads.placements.customData", errors);
            s.nativeScenarioId = Id(ads, "nativeScenario", "ads.nativeScenario", errors);
            var m = Section(ads, "mainScenes");
            s.mainScenesAppId = Id(m, "appId", "ads.mainScenes.appId", errors);
            s.mainScenesAppKey = Key(m, "appKey", "ads.mainScenes.appKey", errors);
            var t = Section(ads, "test");
            s.testChannel = Text(t, "channel", "ads.test.channel", errors);
            s.testSubChannel = Text(t, "subChannel", "ads.test.subChannel", errors);
            s.testCustomMapKey = Text(t, "customMapKey", "ads.test.customMapKey", errors);
            s.testPlacementCustomKey = Text(t, "placementCustomKey", "ads.test.placementCustomKey", errors);
            var sim = Section(ads, "simulated");
            var d = s.simulated;
            d.latencyMs = (int)Number(sim, "latencyMs", d.latencyMs, 0, 60_000, errors);
            d.fillRate = Number(sim, "fillRate", d.fillRate, 0, 1, errors);
            d.networkReachable = Bool(sim, "networkReachable", d.networkReachable, errors);
            d.euTraffic = Bool(sim, "euTraffic", d.euTraffic, errors);
            d.consentLevel = (int)Number(sim, "consentLevel", d.consentLevel, 0, 2, errors);
            d.location = (int)Number(sim, "location", d.location, 0, 2, errors);
            d.videoSeconds = (float)Number(sim, "videoSeconds", d.videoSeconds, 0.1, 600, errors);
            d.closableAfterSeconds = (float)Number(sim, "closableAfterSeconds", d.closableAfterSeconds, 0, 60, errors);
            d.bannerRefreshSeconds = (float)Number(sim, "bannerRefreshSeconds", d.bannerRefreshSeconds, 0, 3600, errors);
            d.seed = (int)Number(sim, "seed", d.seed, int.MinValue, int.MaxValue, errors);
            return errors.Count == before ? s : null;
        }
    }

    private static JsonElement? Section(JsonElement parent, string name)
        => parent.TryGetProperty(name, out var e) && e.ValueKind == JsonValueKind.Object ? e : null;

    private static string? Raw(JsonElement? parent, string name)
        => parent is { } p && p.TryGetProperty(name, out var e) && e.ValueKind == JsonValueKind.String ? e.GetString() : null;

    private static string Id(JsonElement? parent, string name, string path, List<string> errors)
    {
        var v = Raw(parent, name);
        if (SimulatedAdSdk.IsPlacementId(v)) return v!;
        errors.Add($"Ad setting \"{path}\" {(v == null ? "is missing" : "has the wrong form")}: it must be one lowercase letter followed by 13 lowercase hexadecimal digits; ads are off");
        return "";
    }

    private static string Key(JsonElement? parent, string name, string path, List<string> errors)
    {
        var v = Raw(parent, name);
        if (SimulatedAdSdk.IsAppKey(v)) return v!;
        errors.Add($"Ad setting \"{path}\" {(v == null ? "is missing" : "has the wrong form")}: it must be 32 lowercase hexadecimal characters; ads are off");
        return "";
    }

    private static string Text(JsonElement? parent, string name, string path, List<string> errors)
    {
        var v = Raw(parent, name);
        if (!string.IsNullOrWhiteSpace(v)) return v!;
        errors.Add($"Ad setting \"{path}\" is missing: it must be a non-empty string; ads are off");
        return "";
    }

    private static double Number(JsonElement? parent, string name, double fallback, double min, double max, List<string> errors)
    {
        if (parent is not { } p || !p.TryGetProperty(name, out var e)) return fallback;
        if (e.ValueKind == JsonValueKind.Number && e.TryGetDouble(out var v) && v >= min && v <= max) return v;
        errors.Add($"Ad setting \"ads.simulated.{name}\" must be a number from {min} to {max}; ads are off");
        return fallback;
    }

    private static bool Bool(JsonElement? parent, string name, bool fallback, List<string> errors)
    {
        if (parent is not { } p || !p.TryGetProperty(name, out var e)) return fallback;
        if (e.ValueKind is JsonValueKind.True or JsonValueKind.False) return e.GetBoolean();
        errors.Add($"Ad setting \"ads.simulated.{name}\" must be true or false; ads are off");
        return fallback;
    }

    /// <summary>The settings of the current engine (none when ads are off).</summary>
    public static AdSettings Current => AdSetup.Ensure(Engine.Current).settings ?? None;
}

/// <summary>
/// Starts the ad layer of an engine once: reads the settings, and when they are sound installs the
/// simulated SDK. Tests install their own settings and SDK first.
/// </summary>
public static class AdSetup
{
    public sealed class State
    {
        public AdSettings? settings;
        public IAdSdk? sdk;
    }

    /// <summary>Uses these settings and this SDK (or none: ads off) for the engine.</summary>
    public static void Install(Engine engine, AdSettings? settings, IAdSdk? sdk)
    {
        engine.Handles.SetState(new State { settings = settings, sdk = sdk });
        if (sdk != null) AdSdk.Install(engine, sdk); else AdSdk.Uninstall(engine);
    }

    public static State Ensure(Engine engine)
    {
        var st = engine.Handles.FindState<State>();
        if (st != null) return st;
        st = new State();
        engine.Handles.SetState(st);
        var json = engine.Resources.Load<string>("settings");
        if (json == null)
        {
            engine.Log.Error("Ad settings: content/settings.json could not be read; ads are off");
            return st;
        }
        var errors = new List<string>();
        var s = AdSettings.Parse(json, errors);
        foreach (var e in errors) engine.Log.Error(e);
        if (s == null) return st;
        st.settings = s;
        if (!s.simulated.networkReachable) engine.App.internetReachable = false;
        st.sdk = AdSdk.For(engine) ?? new SimulatedAdSdk(engine, s.simulated);
        AdSdk.Install(engine, st.sdk);
        return st;
    }

    /// <summary>The SDK of the current engine, or none when ads are off.</summary>
    public static IAdSdk? Sdk => Engine.HasCurrent ? Ensure(Engine.Current).sdk : null;
}
