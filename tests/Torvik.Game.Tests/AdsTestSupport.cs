/*
 * Provides the set-up and the recording SDK that ad tests run against. AdsWorld creates a
 * simulation, clears the static instances, installs a ScriptedAdSdk with the shipped settings and,
 * unless told otherwise, loads a scene with the ad objects. The scripted SDK loads and shows
 * nothing: its format classes write the game's load and show requests into one shared list, and
 * readiness comes from a set the test fills. A test drives the game, raises events itself through
 * RaiseFromWorker or the stored listeners, steps the simulation and then reads the recorded calls.
 */
using System.Text.Json;
using Torvik;
using Torvik.Platform;
using Torvik.Platform.Testing;


namespace Torvik.Game.Tests;

/// <summary>One call the game made to the SDK: the frame it was made in, the operation and its arguments.</summary>
public sealed record SdkCall(long frame, string op, string placement, string args);

/// <summary>
/// A test double of the SDK: records every call with its frame, answers readiness from a set the test
/// controls, and raises events when the test says so (through the engine's queue, like any SDK).
/// </summary>
public sealed class ScriptedAdSdk : IAdSdk
{
    private readonly Engine engine;
    /// <summary>
    /// In call order across all formats, so a test can check sequence as well as frame.
    /// </summary>
    public readonly List<SdkCall> calls = new();
    /// <summary>
    /// Nothing here adds to the set: a recorded Load does not make a placement ready. The format
    /// strings are "Banner", "Interstitial", "RewardedVideo", "Native", "NativeBanner" and
    /// "Splash", and a pair with another spelling never matches.
    /// </summary>
    public readonly HashSet<(string format, string placement)> ready = new();
    /// <summary>
    /// Returned as they stand by the two getters below, which record no call; set them before the
    /// game asks.
    /// </summary>
    public int consentLevel = AdConsentLevel.Unknown;
    public bool euTraffic = true;
    /// <summary>
    /// The listeners are null until the game passes one in, and a later call replaces the earlier
    /// one. Nothing here calls them, so initialisation stays unanswered until the test answers it.
    /// </summary>
    public IAdInitListener? initListener;
    public IAdLocationListener? locationListener;
    public IAdDownloadListener? downloadListener;

    public AdBannerFormat Banner { get; }
    public AdInterstitialFormat Interstitial { get; }
    public AdRewardedVideoFormat RewardedVideo { get; }
    public AdNativeFormat Native { get; }
    public AdNativeBannerFormat NativeBanner { get; }
    public AdSplashFormat Splash { get; }

    public ScriptedAdSdk(Engine engine)
    {
        // Must come before the formats are created, because their constructors read this field to
        // pass the engine to their base class.
        this.engine = engine;
        Banner = new B(this);
        Interstitial = new I(this);
        RewardedVideo = new R(this);
        Native = new N(this);
        NativeBanner = new NB(this);
        Splash = new S(this);
    }

    /// <summary>
    /// The frame is read at the moment of the call, so a call made while a scene loads carries a
    /// different frame from one made after a later step.
    /// </summary>
    internal void Rec(string op, string placement = "", string args = "") => calls.Add(new SdkCall(engine.Time.frameCount, op, placement, args));

    /// <summary>
    /// Flattens a dictionary into text that can be compared: entries a and b with 1 and 2 give
    /// "a=1, b=2". Null gives "none" and an empty dictionary gives "", so the two can be told
    /// apart.
    /// </summary>
    public static string Map<T>(Dictionary<string, T>? d) => d == null ? "none" : string.Join(", ", d.Select(kv => kv.Key + "=" + kv.Value));

    /// <summary>
    /// Evaluated when enumerated, so a held result also shows calls recorded later, and recording
    /// during the enumeration throws. Count below is a fixed number at once.
    /// </summary>
    public IEnumerable<SdkCall> Ops(string op) => calls.Where(c => c.op == op);
    public int Count(string op) => calls.Count(c => c.op == op);

    public void SetChannel(string channel) => Rec("SetChannel", "", channel);
    public void SetSubChannel(string subChannel) => Rec("SetSubChannel", "", subChannel);
    public void InitCustomMap(Dictionary<string, string> customMap) => Rec("InitCustomMap", "", Map(customMap));
    public void SetCustomDataForPlacement(Dictionary<string, string> customData, string placementId) => Rec("SetCustomDataForPlacement", placementId, Map(customData));
    public void SetLogDebug(bool on) => Rec("SetLogDebug", "", on.ToString());
    public int GetConsentLevel() => consentLevel;
    public bool IsEUTraffic() => euTraffic;
    public void GetUserLocation(IAdLocationListener listener) { locationListener = listener; Rec("GetUserLocation"); }
    public void ShowConsentDialog() => Rec("ShowConsentDialog");
    public void ShowDebuggerUI() => Rec("ShowDebuggerUI");
    public void SetDownloadListener(IAdDownloadListener listener) { downloadListener = listener; Rec("SetDownloadListener"); }
    /// <summary>
    /// The app id goes into the placement field and the key into args, as this call has no
    /// placement.
    /// </summary>
    public void InitSDK(string appId, string appKey, IAdInitListener listener) { initListener = listener; Rec("InitSDK", appId, appKey); }
    public void StartBridge() => Rec("StartBridge");
    public void LogForDeveloper(string message) => Rec("LogForDeveloper", "", message);

    private sealed class B : AdBannerFormat
    {
        private readonly ScriptedAdSdk s;
        public B(ScriptedAdSdk s) : base(s.engine) => this.s = s;
        public override void Load(string p, Dictionary<string, object> extras) => s.Rec("Banner.Load", p, Map(extras));
        public override void Show(string p, string position) => s.Rec("Banner.Show", p, position);
        /// <summary>
        /// Recorded under its own name, so a test can tell a show by rectangle from a show by
        /// position.
        /// </summary>
        public override void Show(string p, AdRect rect) => s.Rec("Banner.ShowRect", p, rect.ToString());
        public override void Reshow(string p) => s.Rec("Banner.Reshow", p);
        public override void Hide(string p) => s.Rec("Banner.Hide", p);
        public override void Destroy(string p) => s.Rec("Banner.Destroy", p);
        /// <summary>
        /// Banner readiness is answered as JSON text rather than a bool: {"isReady":true} when the
        /// pair is in the ready set.
        /// </summary>
        public override string CheckAdStatus(string p) => "{\"isReady\":" + (s.ready.Contains(("Banner", p)) ? "true" : "false") + "}";
        public override string GetValidAdCaches(string p) => "[]";
    }

    private sealed class I : AdInterstitialFormat
    {
        private readonly ScriptedAdSdk s;
        public I(ScriptedAdSdk s) : base(s.engine) => this.s = s;
        public override void Load(string p, Dictionary<string, object> extras) => s.Rec("Interstitial.Load", p, Map(extras));
        public override void Show(string p, Dictionary<string, string> extras) => s.Rec("Interstitial.Show", p, Map(extras));
        public override bool HasAdReady(string p) => s.ready.Contains(("Interstitial", p));
        /// <summary>
        /// The status and cache answers are fixed: they ignore the ready set and are not recorded.
        /// </summary>
        public override string CheckAdStatus(string p) => "{}";
        public override string GetValidAdCaches(string p) => "[]";
        public override void EntryScenario(string p, string scenarioId) => s.Rec("Interstitial.EntryScenario", p, scenarioId);
    }

    private sealed class R : AdRewardedVideoFormat
    {
        private readonly ScriptedAdSdk s;
        public R(ScriptedAdSdk s) : base(s.engine) => this.s = s;
        public override void Load(string p, Dictionary<string, string> extras) => s.Rec("Rewarded.Load", p, Map(extras));
        public override void Show(string p, Dictionary<string, string> extras) => s.Rec("Rewarded.Show", p, Map(extras));
        /// <summary>
        /// The ready set uses "RewardedVideo" although the recorded operations start with
        /// "Rewarded."; mixing the two finds nothing.
        /// </summary>
        public override bool HasAdReady(string p) => s.ready.Contains(("RewardedVideo", p));
        public override void EntryScenario(string p, string scenarioId) => s.Rec("Rewarded.EntryScenario", p, scenarioId);
    }

    private sealed class N : AdNativeFormat
    {
        private readonly ScriptedAdSdk s;
        public N(ScriptedAdSdk s) : base(s.engine) => this.s = s;
        public readonly List<AdNativeView> rendered = new();
        public override void Load(string p, Dictionary<string, object> extras) => s.Rec("Native.Load", p, Map(extras));
        public override string CheckAdStatus(string p) => "{}";
        public override bool HasAdReady(string p) => s.ready.Contains(("Native", p));
        public override void EntryScenario(string p, string scenarioId) => s.Rec("Native.EntryScenario", p, scenarioId);
        /// <summary>
        /// The view's id comes first, then the extras, so a view with id 7 and null extras is
        /// recorded as "7 none".
        /// </summary>
        public override void RenderAdToScene(string p, AdNativeView view, Dictionary<string, string> extras) => s.Rec("Native.Render", p, view.id + " " + Map(extras));
        /// <summary>
        /// Cleaning without a view is recorded as "none", which keeps it distinct from cleaning a
        /// particular view.
        /// </summary>
        public override void CleanAdView(string p, AdNativeView? view) => s.Rec("Native.Clean", p, view?.id.ToString() ?? "none");
    }

    private sealed class NB : AdNativeBannerFormat
    {
        private readonly ScriptedAdSdk s;
        public NB(ScriptedAdSdk s) : base(s.engine) => this.s = s;
        public override void Load(string p, Dictionary<string, string>? extras) => s.Rec("NativeBanner.Load", p, Map(extras));
        public override bool AdReady(string p) => s.ready.Contains(("NativeBanner", p));
        public override void Show(string p, AdRect rect, Dictionary<string, string> extras) => s.Rec("NativeBanner.Show", p, rect + " " + Map(extras));
        public override void Remove(string p) => s.Rec("NativeBanner.Remove", p);
    }

    private sealed class S : AdSplashFormat
    {
        private readonly ScriptedAdSdk s;
        public S(ScriptedAdSdk s) : base(s.engine) => this.s = s;
        public override bool HasAdReady(string p) => s.ready.Contains(("Splash", p));
        public override void Show(string p, Dictionary<string, object> extras) => s.Rec("Splash.Show", p, Map(extras));
        /// <summary>
        /// Three parts joined by bars: null extras, a timeout of 5000 and an empty source config
        /// give "none|5000|".
        /// </summary>
        public override void Load(string p, Dictionary<string, object> extras, int fetchAdTimeoutMs, string defaultAdSourceConfig)
            => s.Rec("Splash.Load", p, $"{Map(extras)}|{fetchAdTimeoutMs}|{defaultAdSourceConfig}");
    }
}

/// <summary>A game with the ad layer over the scripted SDK, built from the shipped settings.</summary>
public sealed class AdsWorld
{
    public readonly Simulation sim;
    public readonly ScriptedAdSdk sdk;
    public readonly AdSettings settings;
    public GoogleAdMobController controller = null!;

    /// <summary>
    /// With build false no scene is loaded and controller stays null, which leaves the test to
    /// build the objects itself. The extra action runs inside the scene load, after the controller
    /// exists.
    /// </summary>
    public AdsWorld(Action<Scene>? extra = null, bool build = true)
    {
        sim = new Simulation(layers: GameLayers.Table);
        ResetStatics();
        settings = ShippedSettings();
        sdk = new ScriptedAdSdk(sim.Engine);
        // The SDK has to be in place before the scene loads, since the ad objects start calling it
        // from there.
        AdSetup.Install(sim.Engine, settings, sdk);
        if (build)
        {
            sim.Load(scene => { controller = AdObjects.Build(); extra?.Invoke(scene); }, "adtest");
            // One frame beyond the load, so work the new objects leave for their first frame is
            // done before the test begins.
            sim.Step();
        }
    }

    public Logger Log => sim.Log;
    /// <summary>
    /// The same counter that stamps the recorded calls, so the two can be compared directly.
    /// </summary>
    public long Frame => sim.Engine.Time.frameCount;

    /// <summary>Raises an SDK event from a worker thread, as a real SDK would, and waits until it is queued.</summary>
    public void RaiseFromWorker(AdFormat format, AdEvent kind, AdEventArgs args)
    {
        // An exception thrown inside Raise would not fail the test but end the process, since it
        // is on another thread.
        var t = new Thread(() => format.Raise(kind, args));
        t.Start();
        // After the join the event is queued but not yet handled; step the simulation before
        // checking its effect.
        t.Join();
    }

    /// <summary>
    /// A new object on each call, with the placement as the only varying part, so expected log text
    /// can be built from the same values.
    /// </summary>
    public static AdCallbackInfo Info(string placement) => new()
    {
        id = "0f1e2d3c4b5a6978",
        placementId = placement,
        adFormat = "Test",
        networkFirmId = 8,
        networkName = "Northwind Exchange",
        adSourceId = "318224",
        ecpm = 3.2,
        precision = "exact",
    };

    public static string SettingsJson() => File.ReadAllText(Path.Combine(Resources.FindContentRoot(), "settings.json"));

    /// <summary>
    /// Parses anew on each call, so a caller may change the result without touching another test's
    /// settings.
    /// </summary>
    public static AdSettings ShippedSettings()
    {
        var errors = new List<string>();
        var s = AdSettings.Parse(SettingsJson(), errors);
        // Checked before the result is used, so a refused file fails with its error lines rather
        // than with a null reference later.
        Assert.Empty(errors);
        return s!;
    }

    /// <summary>
    /// Call before building ad objects: an instance left by an earlier test belongs to another
    /// engine.
    /// </summary>
    public static void ResetStatics()
    {
        GoogleAdMobController.Instance = null;
        bannerScenes.Instance = null;
        RectbannerScenes.Instance = null;
        interstitialScenes.Instance = null;
        vidoeScenes.Instance = null;
    }
}

public static class JsonCheck
{
    /// <summary>
    /// Throws on malformed text, which makes it a check in itself. The document is not disposed
    /// because the returned element reads from it.
    /// </summary>
    public static JsonElement Parse(string json) => JsonDocument.Parse(json).RootElement;
}
