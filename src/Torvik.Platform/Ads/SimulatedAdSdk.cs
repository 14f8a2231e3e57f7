/*
 * Runs the life of an ad in memory, from request to close. The nested format classes take the
 * game's calls and pass them to shared helpers: Load counts the request and lets the worker answer
 * it later, a filled answer goes into cache, and showing an interstitial, rewarded, native or
 * splash ad takes it out again with Take. Banners differ, keeping their view and cache entry until
 * Destroy. Advance moves time on for the open card and the visible banners, while the click, close
 * and skip methods act out the player. The worker and the callers share this state under gate, so
 * new code that touches it has to take that lock.
 */
using System.Text;
using System.Text.RegularExpressions;

namespace Torvik.Platform;

/// <summary>How the simulated SDK behaves: its network, its fill rate, what it says about the user.</summary>
public sealed class SimulatedAdSettings
{
    /// <summary>Milliseconds from a request to its answer (loads, initialisation, location).</summary>
    public int latencyMs = 800;
    /// <summary>Share of loads that are filled, 0..1.</summary>
    public double fillRate = 0.9;
    /// <summary>Whether the SDK reaches its servers; when false every load fails with a network error.</summary>
    public bool networkReachable = true;
    public bool euTraffic;
    /// <summary>
    /// A starting value: the constructor replaces it when the player's earlier answer is stored,
    /// and AnswerConsent writes it again.
    /// </summary>
    public int consentLevel = AdConsentLevel.Unknown;
    public int location = AdUserLocation.OutOfEU;
    /// <summary>
    /// Copied into an ad's callback info when NewInfo builds it, so a change here affects ads built
    /// from then on.
    /// </summary>
    public string country = "DE";
    /// <summary>Length of a rewarded video in seconds.</summary>
    public float videoSeconds = 5f;
    /// <summary>Seconds before a full-screen ad's close button works.</summary>
    public float closableAfterSeconds = 2f;
    /// <summary>Seconds between automatic refreshes of a shown banner (0: never).</summary>
    public float bannerRefreshSeconds = 30f;
    /// <summary>Seed of the fill decisions, so a run can be repeated.</summary>
    public int seed = 1;
}

/// <summary>Error codes of the simulated SDK.</summary>
public static class AdErrorCodes
{
    public static readonly AdError NoFill = new("4001", "Return Ad is empty.");
    public static readonly AdError NetworkUnreachable = new("2001", "Network is unreachable.");
    /// <summary>
    /// Raised for a load whose timeout is shorter than the latency; of the formats here, the splash
    /// passes a timeout.
    /// </summary>
    public static readonly AdError LoadTimeout = new("2002", "Ad load timed out.");
    public static readonly AdError NotReady = new("4003", "No ad is ready to show.");
    public static readonly AdError AlreadyShowing = new("4004", "Another full-screen ad is showing.");
    /// <summary>
    /// Reported when the answer is due and not at the call, so a malformed id also waits out the
    /// latency.
    /// </summary>
    public static readonly AdError InvalidPlacement = new("3001", "Placement id is not valid.");
    public static readonly AdError InvalidApp = new("3002", "Application id or key is not valid.");
    /// <summary>
    /// Goes with BiddingFailed; the load then ends with NoFill, because one fill draw decides both
    /// the bid and the source.
    /// </summary>
    public static readonly AdError BidLost = new("4005", "Bid was lower than the floor.");
}

/// <summary>
/// A mediation SDK with no network: loads are answered after a latency by a seeded fill decision among
/// a few made-up ad sources, with realistic callback information. Answers are produced on its worker
/// thread and reach the game through the engine's queue. What a player would see is kept in
/// <see cref="Presentation"/>.
/// </summary>
public sealed class SimulatedAdSdk : IAdSdk, IDisposable
{
    // Anchored at the very end (\z): "$" would also match before a final line end.
    private static readonly Regex IdForm = new(@"^[a-z][0-9a-f]{13}\z", RegexOptions.CultureInvariant);
    /// <summary>
    /// Exactly 32 lowercase hex digits; a single uppercase digit makes the key invalid.
    /// </summary>
    private static readonly Regex KeyForm = new(@"^[0-9a-f]{32}\z", RegexOptions.CultureInvariant);

    /// <summary>
    /// The bidding flag decides whether Load raises the bidding events ahead of the source events.
    /// </summary>
    private sealed record Source(int firmId, string network, string sourceId, double ecpm, string precision, bool bidding);

    /// <summary>
    /// Picked with equal chance by position, which Load reports as adSourceIndex, so reordering or
    /// adding entries changes the outcome of a seeded run.
    /// </summary>
    private static readonly Source[] Sources =
    {
        new(8, "Northwind Exchange", "318224", 3.2, "exact", true),
        new(15, "Fjord Media", "402117", 2.15, "publisher_defined", false),
        new(22, "Cobalt Ads", "559031", 0.85, "estimated", false),
    };

    /// <summary>
    /// Guards the caches, the random generator, Presentation and the settings that change while
    /// running. The lock is reentrant, which lets Advance call NewInfo while already holding it.
    /// </summary>
    internal readonly object gate = new();
    private readonly Engine engine;
    private readonly AdWorker worker;
    /// <summary>
    /// Random is not thread-safe and both the worker and Advance draw from it, so draws happen
    /// under gate. Each draw moves the sequence on: an extra one anywhere changes the fill
    /// decisions after it, even with the same seed.
    /// </summary>
    private readonly Random random;
    /// <summary>
    /// Holds at most one ad per format and placement; a further fill replaces the one that is
    /// waiting. The format is part of the key so that two formats using one placement id stay
    /// apart.
    /// </summary>
    private readonly Dictionary<(string format, string placement), AdCallbackInfo> cache = new();
    /// <summary>
    /// Number of unanswered loads per key and not a flag, because loads may overlap. An entry stays
    /// at 0 after the answer, which keeps the placement listed in DebuggerLines.
    /// </summary>
    private readonly Dictionary<(string format, string placement), int> loading = new();
    private readonly Dictionary<string, Dictionary<string, string>> placementData = new();
    private readonly Dictionary<string, string> customMap = new();
    /// <summary>
    /// Banner shows that came before there was a view. The next fill for the placement carries them
    /// out; a later Show replaces the entry and Destroy drops it.
    /// </summary>
    private readonly Dictionary<string, (string position, AdRect? rect)> pendingBannerShows = new();
    private readonly List<string> debugLog = new();
    private IAdDownloadListener? downloadListener;
    private string channel = "", subChannel = "";
    private long shows;

    public SimulatedAdSettings Settings { get; }
    public AdPresentation Presentation { get; }
    public bool logDebug { get; private set; }
    /// <summary>
    /// Set on the worker before initSuccess is posted, so it is already true when the listener
    /// runs. A later InitSDK that fails does not clear it.
    /// </summary>
    public bool initialised { get; private set; }
    public bool bridgeStarted { get; private set; }
    public int consentLevel { get { lock (gate) return Settings.consentLevel; } }
    /// <summary>The last scenario entered per placement.</summary>
    public Dictionary<string, string> EnteredScenarios { get; } = new();
    /// <summary>The worker thread's id (events are produced there).</summary>
    public int WorkerThreadId => worker.ManagedThreadId;
    /// <summary>Whether the worker thread still runs; disposing the SDK, or its engine, ends it.</summary>
    public bool WorkerRunning => worker.IsRunning;

    public AdBannerFormat Banner { get; }
    public AdInterstitialFormat Interstitial { get; }
    public AdRewardedVideoFormat RewardedVideo { get; }
    public AdNativeFormat Native { get; }
    public AdNativeBannerFormat NativeBanner { get; }
    public AdSplashFormat Splash { get; }

    /// <summary>Where the player's answer in the consent dialog is kept, so the dialog is not asked again.</summary>
    public const string ConsentKey = "ads.consentLevel";

    public SimulatedAdSdk(Engine engine, SimulatedAdSettings? settings = null)
    {
        // Has to come before the formats are built, because each passes s.engine to its base
        // constructor.
        this.engine = engine;
        // A settings object passed in is kept and not copied, so the consent level written below
        // also shows in the caller's object.
        Settings = settings ?? new SimulatedAdSettings();
        // A player who answered the consent dialog once has a consent level from then on, as with a real SDK.
        int stored = engine.Prefs.GetInt(ConsentKey, -1);
        // Just the two real answers are taken over; any other stored number leaves the level from
        // the settings in force.
        if (stored is AdConsentLevel.Personalized or AdConsentLevel.Nonpersonalized) Settings.consentLevel = stored;
        random = new Random(Settings.seed);
        // The handler runs on the worker thread, so the log call is posted to the engine. A job
        // that throws ends up here and the worker goes on with the next one.
        worker = new AdWorker(e => engine.Post(() => engine.Log.Error($"Ad SDK worker: {e.GetType().Name}: {e.Message}")));
        Presentation = new AdPresentation(this);
        Banner = new BannerImpl(this);
        Interstitial = new InterstitialImpl(this);
        RewardedVideo = new RewardedImpl(this);
        Native = new NativeImpl(this);
        NativeBanner = new NativeBannerImpl(this);
        Splash = new SplashImpl(this);
    }

    /// <summary>
    /// One lowercase letter and 13 lowercase hex digits, 14 characters in all: "b0123456789abc"
    /// passes, "B0123456789abc" and null do not. InitSDK applies the same form to the application
    /// id.
    /// </summary>
    public static bool IsPlacementId(string? id) => id != null && IdForm.IsMatch(id);
    public static bool IsAppKey(string? key) => key != null && KeyForm.IsMatch(key);

    /// <summary>Blocks until the worker has answered every request made so far (tests).</summary>
    public bool WaitIdle(int timeoutMs = 5000) => worker.WaitIdle(timeoutMs);

    /// <summary>
    /// Waiting jobs are dropped, so loads and callbacks not yet due get no answer, and the worker
    /// ignores what is scheduled afterwards. A second call does nothing.
    /// </summary>
    public void Dispose() => worker.Dispose();

    // ---- general ----

    public void SetChannel(string value) { lock (gate) channel = value; }
    public void SetSubChannel(string value) { lock (gate) subChannel = value; }

    public void InitCustomMap(Dictionary<string, string> map)
    {
        // Replaces the whole map, so keys missing from the new one are gone. Ads built earlier
        // keep the rule they were given.
        lock (gate) { customMap.Clear(); foreach (var kv in map) customMap[kv.Key] = kv.Value; }
    }

    public void SetCustomDataForPlacement(Dictionary<string, string> data, string placementId)
    {
        // Copied, so the caller may change its dictionary afterwards. A second call replaces the
        // placement's data and does not merge it.
        lock (gate) placementData[placementId] = new Dictionary<string, string>(data);
    }

    public void SetLogDebug(bool on) => logDebug = on;
    public int GetConsentLevel() => consentLevel;
    public bool IsEUTraffic() { lock (gate) return Settings.euTraffic; }

    public void GetUserLocation(IAdLocationListener listener)
    {
        int location;
        lock (gate) location = Settings.location;
        // The location was read at the call, so a change during the latency does not reach this
        // answer. The worker supplies the delay; the listener is called from the engine's queue.
        worker.Schedule(Settings.latencyMs, () => engine.Post(() => listener.didGetUserLocation(location)));
    }

    public void ShowConsentDialog() { lock (gate) Presentation.consentVisible = true; }
    public void ShowDebuggerUI() { lock (gate) Presentation.debuggerVisible = true; }
    public void SetDownloadListener(IAdDownloadListener listener) { lock (gate) downloadListener = listener; }

    public void InitSDK(string appId, string appKey, IAdInitListener listener)
    {
        // Checked at the call but reported after the latency, so a bad id or key arrives through
        // initFail and not as an exception.
        bool valid = IsPlacementId(appId) && IsAppKey(appKey);
        Debug($"init with application {LogText.Id(appId)}");
        worker.Schedule(Settings.latencyMs, () =>
        {
            if (valid) initialised = true;
            engine.Post(() => { if (valid) listener.initSuccess(); else listener.initFail(AdErrorCodes.InvalidApp.message); });
        });
    }

    public void StartBridge() => bridgeStarted = true;

    /// <summary>
    /// Written whether or not logDebug is on, unlike the output of Debug.
    /// </summary>
    public void LogForDeveloper(string message) => WriteLog("AdSdk: " + message);

    /// <summary>Plays through an application download started from an ad of this placement (the ad lab uses it).</summary>
    public void SimulateAppDownload(string placementId, string fileName = "northwind-game.apk", string appName = "Northwind Puzzles")
    {
        IAdDownloadListener? l;
        // The listener is fixed here for the whole download; replacing it later affects the next
        // one. With none set, nothing is scheduled.
        lock (gate) l = downloadListener;
        if (l == null) return;
        // One info serves the four callbacks, so they describe the same ad. Building it draws from
        // random and thereby shifts later fill decisions.
        var info = NewInfo("Native", placementId);
        const long total = 24_117_248;
        // Four even steps that end after about one latency: 800 ms gives 200, 400, 600 and 800.
        // The minimum of 1 keeps the steps apart when the latency is below 4 ms.
        int step = Math.Max(1, Settings.latencyMs / 4);
        worker.Schedule(step, () => engine.Post(() => l.onDownloadStart(placementId, info, total, 0, fileName, appName)));
        worker.Schedule(step * 2, () => engine.Post(() => l.onDownloadUpdate(placementId, info, total, total / 2, fileName, appName)));
        worker.Schedule(step * 3, () => engine.Post(() => l.onDownloadFinish(placementId, info, total, fileName, appName)));
        worker.Schedule(step * 4, () => engine.Post(() => l.onInstalled(placementId, info, fileName, appName)));
    }

    /// <summary>Switches the simulated network on or off while running.</summary>
    public void SetNetworkReachable(bool reachable) { lock (gate) Settings.networkReachable = reachable; }

    internal void AnswerConsent(bool personalised)
    {
        int level = personalised ? AdConsentLevel.Personalized : AdConsentLevel.Nonpersonalized;
        lock (gate)
        {
            Settings.consentLevel = level;
            Presentation.consentVisible = false;
        }
        // Preferences are written on the game thread; a call from another thread queues the write
        // and returns before it is done. The level in Settings already counts by then.
        if (engine.IsGameThread) engine.Prefs.SetInt(ConsentKey, level);
        else engine.Post(() => engine.Prefs.SetInt(ConsentKey, level));
    }

    internal string[] DebuggerLines()
    {
        lock (gate)
        {
            var lines = new List<string> { $"SDK initialised: {initialised}", $"consent level: {Settings.consentLevel}, EU traffic: {Settings.euTraffic}", $"network reachable: {Settings.networkReachable}, fill rate: {Settings.fillRate}" };
            // Distinct is needed because a placement with a cached ad is normally in both
            // dictionaries.
            var keys = cache.Keys.Concat(loading.Keys).Distinct().OrderBy(k => k.format).ThenBy(k => k.placement);
            foreach (var k in keys)
                lines.Add($"{k.format} {k.placement}: {(cache.ContainsKey(k) ? "ready" : "not ready")}{(loading.GetValueOrDefault(k) > 0 ? ", loading" : "")}");
            return lines.ToArray();
        }
    }

    // ---- the shared machinery of loads, readiness and shows ----

    private void Debug(string text)
    {
        if (logDebug) WriteLog("AdSdk: " + text);
    }

    private void WriteLog(string text)
    {
        // The log is written on the game thread, so a line from the worker is queued and appears
        // later.
        if (engine.IsGameThread) engine.Log.Info(text);
        else engine.Post(() => engine.Log.Info(text));
    }

    /// <summary>
    /// Builds what the callbacks report about an ad. Load passes the source it drew; the banner
    /// refresh and the download simulation pass none and get one drawn here. It takes gate itself,
    /// so callers may hold the lock or not.
    /// </summary>
    private AdCallbackInfo NewInfo(string format, string placementId, Source? source = null, int index = 0)
    {
        lock (gate)
        {
            source ??= Sources[random.Next(Sources.Length)];
            // A fresh dictionary per ad, filled from the general map first so that placement data
            // wins: with tier=a in customMap and tier=b for the placement, the ad reports tier=b.
            var rule = new Dictionary<string, string>(customMap);
            if (placementData.TryGetValue(placementId, out var pd)) foreach (var kv in pd) rule[kv.Key] = kv.Value;
            var bytes = new byte[8];
            // Eight bytes become an id of 16 lowercase hex digits. They come from the seeded
            // generator, so ids repeat along with the rest of a run.
            random.NextBytes(bytes);
            return new AdCallbackInfo
            {
                id = Convert.ToHexString(bytes).ToLowerInvariant(),
                placementId = placementId,
                adFormat = format,
                networkFirmId = source.firmId,
                networkName = source.network,
                adSourceId = source.sourceId,
                adSourceIndex = index,
                ecpm = source.ecpm,
                precision = source.precision,
                isHeaderBidding = source.bidding,
                country = Settings.country,
                channel = channel,
                subChannel = subChannel,
                customRule = rule,
            };
        }
    }

    private static AdCallbackInfo WithScenario(AdCallbackInfo info, string scenario) => info.WithScenario(scenario);

    /// <summary>
    /// A load: after the latency, the ad sources are tried on the worker thread and the outcome raised.
    /// <paramref name="filled"/> runs (under the lock) when an ad was cached.
    /// </summary>
    private void Load(AdFormat format, string placementId, Action<AdCallbackInfo>? filled = null, int timeoutMs = 0)
    {
        var key = (format.formatName, placementId);
        // Counted before the job is scheduled, so the status says loading as soon as Load returns
        // and the worker cannot lower the count first.
        lock (gate) loading[key] = loading.GetValueOrDefault(key) + 1;
        Debug($"load {format.formatName} {LogText.Id(placementId)}");
        // Fixed at the request, while reachability and fill rate are read when the answer is due.
        // Switching the network off during the latency therefore makes this load fail.
        int latency = Settings.latencyMs;
        // A timeout of 0 means none, and a latency equal to the timeout is still in time. With a
        // timeout of 500 ms and a latency of 800 ms, LoadTimeout is raised at 500; the load is not
        // cancelled, and its own outcome follows at 800, where a fill is still cached.
        bool timesOut = timeoutMs > 0 && latency > timeoutMs;
        if (timesOut)
            worker.Schedule(timeoutMs, () => format.Raise(AdEvent.LoadTimeout, new AdEventArgs(placementId, null, AdErrorCodes.LoadTimeout)));
        worker.Schedule(latency, () =>
        {
            bool reachable, fill;
            Source source;
            int index;
            lock (gate)
            {
                // Done ahead of the checks below, so that failed loads leave the count too.
                loading[key] = Math.Max(0, loading.GetValueOrDefault(key) - 1);
                reachable = Settings.networkReachable;
                // NextDouble is at least 0 and below 1, so a rate of 0 never fills and a rate of 1
                // always does; at 0.9 a draw of 0.42 fills and 0.95 does not. This draw and the
                // next are made even for a load that then fails on its placement id or the
                // network.
                fill = random.NextDouble() < Settings.fillRate;
                index = random.Next(Sources.Length);
                source = Sources[index];
            }
            if (!IsPlacementId(placementId))
            {
                format.Raise(AdEvent.LoadFailed, new AdEventArgs(placementId, null, AdErrorCodes.InvalidPlacement));
                return;
            }
            if (!reachable)
            {
                format.Raise(AdEvent.LoadFailed, new AdEventArgs(placementId, null, AdErrorCodes.NetworkUnreachable));
                return;
            }
            var info = NewInfo(format.formatName, placementId, source, index);
            // A bidding source reports its auction first. Without a fill the order is
            // BiddingAttempt, BiddingFailed, SourceAttempt, SourceFailed, LoadFailed.
            if (source.bidding)
            {
                format.Raise(AdEvent.BiddingAttempt, new AdEventArgs(placementId, info));
                if (fill) format.Raise(AdEvent.BiddingFilled, new AdEventArgs(placementId, info));
                else format.Raise(AdEvent.BiddingFailed, new AdEventArgs(placementId, info, AdErrorCodes.BidLost));
            }
            format.Raise(AdEvent.SourceAttempt, new AdEventArgs(placementId, info));
            if (fill)
            {
                lock (gate)
                {
                    // Cached before the success events are raised, so a listener that answers
                    // LoadSucceeded with a show can find the ad. The same lock covers filled, so
                    // no other thread that takes it sees a cached banner without its view.
                    cache[key] = info;
                    filled?.Invoke(info);
                }
                format.Raise(AdEvent.SourceFilled, new AdEventArgs(placementId, info));
                format.Raise(AdEvent.LoadSucceeded, new AdEventArgs(placementId, info));
            }
            else
            {
                format.Raise(AdEvent.SourceFailed, new AdEventArgs(placementId, info, AdErrorCodes.NoFill));
                // Carries the ad info, unlike the placement and network failures above, since a
                // source was tried.
                format.Raise(AdEvent.LoadFailed, new AdEventArgs(placementId, info, AdErrorCodes.NoFill));
            }
        });
    }

    private bool Ready(AdFormat f, string placementId) { lock (gate) return cache.ContainsKey((f.formatName, placementId)); }

    /// <summary>
    /// Looks up and removes in one lock, so a load serves one show and two threads cannot get the
    /// same ad. Null means nothing is loaded.
    /// </summary>
    private AdCallbackInfo? Take(AdFormat f, string placementId)
    {
        lock (gate)
        {
            var key = (f.formatName, placementId);
            if (!cache.TryGetValue(key, out var info)) return null;
            cache.Remove(key);
            return info;
        }
    }

    /// <summary>
    /// The two flags are independent: during a reload with an ad still cached, both are true.
    /// Without an ad, adInfo is an empty object and not null.
    /// </summary>
    private string Status(AdFormat f, string placementId)
    {
        lock (gate)
        {
            var key = (f.formatName, placementId);
            bool ready = cache.TryGetValue(key, out var info);
            return "{\"isLoading\":" + (loading.GetValueOrDefault(key) > 0 ? "true" : "false") + ",\"isReady\":" + (ready ? "true" : "false")
                + ",\"adInfo\":" + (ready ? info!.ToJson() : "{}") + "}";
        }
    }

    /// <summary>
    /// A JSON array with one element or none, as the cache holds a single ad per key.
    /// </summary>
    private string Caches(AdFormat f, string placementId)
    {
        lock (gate) return cache.TryGetValue((f.formatName, placementId), out var info) ? "[" + info.ToJson() + "]" : "[]";
    }

    private void Scenario(AdFormat f, string placementId, string scenario)
    {
        lock (gate) EnteredScenarios[placementId] = scenario;
        Debug($"entry scenario {f.formatName} {LogText.Id(placementId)} \"{LogText.Cut(scenario)}\"");
    }

    /// <summary>
    /// Puts up a full-screen card unless one is open; interstitial, rewarded and splash share the
    /// one slot. Checking and setting under one lock keeps two shows from both succeeding. Raising
    /// events is left to the caller.
    /// </summary>
    private bool OpenCard(AdCardKind kind, string placementId, AdCallbackInfo info)
    {
        lock (gate)
        {
            if (Presentation.card != null) return false;
            Presentation.card = new AdFullScreenCard
            {
                kind = kind,
                placementId = placementId,
                callbackInfo = info,
                closableAfter = Settings.closableAfterSeconds,
                videoSeconds = kind == AdCardKind.RewardedVideo ? Settings.videoSeconds : 0f,
            };
            shows++;
            return true;
        }
    }

    /// <summary>
    /// Sends a card's later events to the format that opened it; any kind but the first two counts
    /// as rewarded video.
    /// </summary>
    private AdFormat FormatOf(AdCardKind kind) => kind switch
    {
        AdCardKind.Interstitial => Interstitial,
        AdCardKind.AppOpen => Splash,
        _ => RewardedVideo,
    };

    /// <summary>
    /// Moves shown ads on by dt seconds and ignores zero or negative time. Loads are unaffected, as
    /// they run on the worker's own clock.
    /// </summary>
    internal void Advance(float dt)
    {
        if (dt <= 0) return;
        // Events are collected under the lock and raised after its release, in the order they
        // arose.
        var raise = new List<(AdFormat, AdEvent, AdEventArgs)>();
        lock (gate)
        {
            var c = Presentation.card;
            if (c != null)
            {
                // Taken before the time is added, so the step in which the card becomes closable
                // can be recognised below.
                bool wasClosable = c.canClose;
                c.shownSeconds += dt;
                if (c.kind == AdCardKind.RewardedVideo && !c.videoEnded)
                {
                    // Kept apart from shownSeconds because a replay starts the video at 0 again
                    // while the card stays open.
                    c.videoPlayed += dt;
                    if (c.videoPlayed >= c.videoSeconds) EndVideo(c, raise);
                }
                else if (c.kind == AdCardKind.Interstitial && !wasClosable && c.canClose && !c.videoEndedRaised)
                {
                    // SkipFullScreen sets the same flag, so VideoEnded is raised once per
                    // interstitial, whichever of the two comes first.
                    c.videoEndedRaised = true;
                    raise.Add((Interstitial, AdEvent.VideoEnded, new AdEventArgs(c.placementId, c.callbackInfo)));
                }
            }
            if (Settings.bannerRefreshSeconds > 0)
            {
                foreach (var b in Presentation.banners)
                {
                    // The refresh time of a hidden banner stands still; ShowAt sets it to 0 when
                    // the banner appears again.
                    if (!b.visible) continue;
                    b.sinceRefresh += dt;
                    if (b.sinceRefresh < Settings.bannerRefreshSeconds) continue;
                    // The surplus is dropped: with 30 s set, reaching 30.4 starts again from 0,
                    // and even a very long step gives one refresh. A failed refresh resets it too,
                    // so the next try comes a full interval later.
                    b.sinceRefresh = 0;
                    if (Settings.networkReachable && random.NextDouble() < Settings.fillRate)
                    {
                        b.callbackInfo = NewInfo(Banner.formatName, b.placementId);
                        raise.Add((Banner, AdEvent.AutoRefreshed, new AdEventArgs(b.placementId, b.callbackInfo)));
                    }
                    else
                        raise.Add((Banner, AdEvent.AutoRefreshFailed, new AdEventArgs(b.placementId, null, Settings.networkReachable ? AdErrorCodes.NoFill : AdErrorCodes.NetworkUnreachable)));
                }
            }
        }
        foreach (var (f, k, a) in raise) f.Raise(k, a);
    }

    /// <summary>
    /// Ends the current play; the caller holds gate and raises the collected events afterwards. The
    /// first play marks the card as rewarded, while a replay raises the PlayAgain events with a
    /// reward of its own.
    /// </summary>
    private void EndVideo(AdFullScreenCard c, List<(AdFormat, AdEvent, AdEventArgs)> raise)
    {
        // Cuts off the overshoot: 4.9 s plus a step of 0.3 s in a 5 s video is stored as 5. After
        // a skip it fills up the rest.
        c.videoPlayed = c.videoSeconds;
        c.videoEnded = true;
        var args = new AdEventArgs(c.placementId, c.callbackInfo);
        if (c.playingAgain)
        {
            raise.Add((RewardedVideo, AdEvent.PlayAgainEnded, args));
            raise.Add((RewardedVideo, AdEvent.PlayAgainRewardEarned, args));
        }
        else
        {
            raise.Add((RewardedVideo, AdEvent.VideoEnded, args));
            c.rewarded = true;
            raise.Add((RewardedVideo, AdEvent.RewardEarned, args));
        }
    }

    /// <summary>
    /// Returns false when there is no card or it cannot be closed yet. The slot is emptied before
    /// Closed is raised, so a listener can open the next full-screen ad.
    /// </summary>
    internal bool CloseFullScreen()
    {
        AdFullScreenCard? c;
        lock (gate)
        {
            c = Presentation.card;
            if (c == null || !c.canClose) return false;
            Presentation.card = null;
        }
        FormatOf(c.kind).Raise(AdEvent.Closed, new AdEventArgs(c.placementId, c.callbackInfo));
        return true;
    }

    /// <summary>
    /// Jumps ahead but leaves the card open, so CloseFullScreen is still needed. A rewarded video
    /// counts as played to its end and earns its reward; for other kinds the wait for the close
    /// button is filled up.
    /// </summary>
    internal void SkipFullScreen()
    {
        var raise = new List<(AdFormat, AdEvent, AdEventArgs)>();
        lock (gate)
        {
            var c = Presentation.card;
            if (c == null) return;
            if (c.kind == AdCardKind.RewardedVideo) { if (!c.videoEnded) EndVideo(c, raise); }
            else
            {
                // The maximum keeps a longer time already shown from being set back.
                c.shownSeconds = Math.Max(c.shownSeconds, c.closableAfter);
                if (c.kind == AdCardKind.Interstitial && !c.videoEndedRaised)
                {
                    c.videoEndedRaised = true;
                    raise.Add((Interstitial, AdEvent.VideoEnded, new AdEventArgs(c.placementId, c.callbackInfo)));
                }
            }
        }
        foreach (var (f, k, a) in raise) f.Raise(k, a);
    }

    /// <summary>
    /// Restarts a rewarded video that has ended; during a play it returns false. playingAgain stays
    /// set while the card is open, so further replays and later clicks also use the PlayAgain
    /// events.
    /// </summary>
    internal bool PlayAgain()
    {
        AdFullScreenCard? c;
        lock (gate)
        {
            c = Presentation.card;
            if (c == null || c.kind != AdCardKind.RewardedVideo || !c.videoEnded) return false;
            c.playingAgain = true;
            c.videoEnded = false;
            c.videoPlayed = 0;
        }
        RewardedVideo.Raise(AdEvent.PlayAgainStarted, new AdEventArgs(c.placementId, c.callbackInfo));
        return true;
    }

    internal void ClickFullScreen()
    {
        AdFullScreenCard? c;
        lock (gate) c = Presentation.card;
        if (c == null) return;
        var kind = c.kind == AdCardKind.RewardedVideo && c.playingAgain ? AdEvent.PlayAgainClicked : AdEvent.Clicked;
        FormatOf(c.kind).Raise(kind, new AdEventArgs(c.placementId, c.callbackInfo));
    }

    internal void ClickBanner(string placementId)
    {
        AdBannerView? b;
        // A hidden or unknown banner raises nothing.
        lock (gate) b = Presentation.banners.Find(x => x.placementId == placementId && x.visible);
        if (b != null) Banner.Raise(AdEvent.Clicked, new AdEventArgs(placementId, b.callbackInfo));
    }

    /// <summary>
    /// Raises the event and nothing more: the banner stays until Hide or Destroy is called.
    /// </summary>
    internal void TapBannerClose(string placementId)
    {
        AdBannerView? b;
        lock (gate) b = Presentation.banners.Find(x => x.placementId == placementId && x.visible);
        if (b != null) Banner.Raise(AdEvent.CloseButtonTapped, new AdEventArgs(placementId, b.callbackInfo));
    }

    internal void ClickNative(string placementId)
    {
        AdNativeShown? n;
        // RenderAdToScene can add several ads for one placement; the latest is the one clicked.
        lock (gate) n = Presentation.natives.FindLast(x => x.placementId == placementId);
        if (n != null) Native.Raise(AdEvent.Clicked, new AdEventArgs(placementId, n.callbackInfo));
    }

    internal void CloseNative(string placementId)
    {
        AdNativeShown? n;
        lock (gate)
        {
            // Same choice as in ClickNative; a further close then reaches the ad rendered before
            // it.
            n = Presentation.natives.FindLast(x => x.placementId == placementId);
            if (n != null) Presentation.natives.Remove(n);
        }
        if (n != null) Native.Raise(AdEvent.Closed, new AdEventArgs(placementId, n.callbackInfo));
    }

    internal void ClickNativeBanner(string placementId)
    {
        AdNativeBannerView? n;
        lock (gate) n = Presentation.nativeBanners.Find(x => x.placementId == placementId);
        if (n != null) NativeBanner.Raise(AdEvent.Clicked, new AdEventArgs(placementId, n.callbackInfo));
    }

    /// <summary>
    /// Unlike Remove, this raises Closed and leaves an ad already cached for the placement in
    /// place.
    /// </summary>
    internal void CloseNativeBanner(string placementId)
    {
        AdNativeBannerView? n;
        lock (gate)
        {
            n = Presentation.nativeBanners.Find(x => x.placementId == placementId);
            if (n != null) Presentation.nativeBanners.Remove(n);
        }
        if (n != null) NativeBanner.Raise(AdEvent.Closed, new AdEventArgs(placementId, n.callbackInfo));
    }

    /// <summary>
    /// One-line text of the extras for the debug log, such as {a=1, b=2}; null gives "none" and an
    /// empty dictionary gives {}.
    /// </summary>
    private static string Describe<T>(Dictionary<string, T>? extras)
    {
        if (extras == null) return "none";
        var sb = new StringBuilder("{");
        // A length above 1 means an entry already follows the opening brace, so a comma is due.
        foreach (var kv in extras) sb.Append(sb.Length > 1 ? ", " : "").Append(kv.Key).Append('=').Append(kv.Value);
        return sb.Append('}').ToString();
    }

    // ---- the formats ----

    private sealed class BannerImpl : AdBannerFormat
    {
        private readonly SimulatedAdSdk s;
        public BannerImpl(SimulatedAdSdk s) : base(s.engine) => this.s = s;

        public override void Load(string placementId, Dictionary<string, object> extras)
        {
            // An extra that is missing or not an AdSize falls back to 320 by 50. The size is fixed
            // at the request but reaches the view on a fill, so a failed load leaves the view as
            // it was.
            var size = extras.TryGetValue(AdExtraKeys.BannerSize, out var o) && o is AdSize z ? z : new AdSize(320, 50, false);
            s.Debug($"banner extras {Describe(extras)}");
            s.Load(this, placementId, info =>
            {
                // One view per placement: a reload keeps it with its place and visibility and
                // swaps in the new size and ad info.
                var view = s.Presentation.banners.Find(b => b.placementId == placementId);
                if (view == null) { view = new AdBannerView { placementId = placementId }; s.Presentation.banners.Add(view); }
                view.size = size;
                view.callbackInfo = info;
                // Carries out a Show that came before the view existed. Remove also deletes the
                // entry, so a later reload does not repeat it.
                if (s.pendingBannerShows.Remove(placementId, out var p))
                {
                    // ShowAt stores an empty position for a show by rectangle; it becomes null
                    // again here, so a view has one or the other.
                    view.position = p.rect == null ? p.position : null;
                    view.rect = p.rect;
                    view.visible = true;
                    view.sinceRefresh = 0;
                    // Raised from within filled, so it comes ahead of SourceFilled and
                    // LoadSucceeded for the same load.
                    Raise(AdEvent.Impression, new AdEventArgs(placementId, info));
                }
            });
        }

        /// <summary>
        /// Serves both Show overloads and Reshow. With position and rect both null, the banner
        /// keeps the place it has.
        /// </summary>
        private void ShowAt(string placementId, string? position, AdRect? rect)
        {
            AdCallbackInfo? impression = null;
            lock (s.gate)
            {
                var view = s.Presentation.banners.Find(b => b.placementId == placementId);
                if (view == null) { s.pendingBannerShows[placementId] = (position ?? "", rect); return; }
                if (position != null || rect != null) { view.position = position; view.rect = rect; }
                // An impression counts when a banner goes from hidden to visible; moving a visible
                // one raises nothing and lets its refresh time run on.
                if (!view.visible) { view.visible = true; view.sinceRefresh = 0; impression = view.callbackInfo; }
            }
            if (impression != null) Raise(AdEvent.Impression, new AdEventArgs(placementId, impression));
        }

        public override void Show(string placementId, string position) => ShowAt(placementId, position, null);
        public override void Show(string placementId, AdRect rect) => ShowAt(placementId, null, rect);

        public override void Reshow(string placementId)
        {
            // Without this check ShowAt would record a pending show that has no place, and the
            // next fill would carry it out.
            lock (s.gate) if (s.Presentation.banners.Find(b => b.placementId == placementId) == null) return;
            ShowAt(placementId, null, null);
        }

        public override void Hide(string placementId)
        {
            // The view keeps its place and ad, so Reshow can bring it back without a load.
            lock (s.gate) { var v = s.Presentation.banners.Find(b => b.placementId == placementId); if (v != null) v.visible = false; }
        }

        public override void Destroy(string placementId)
        {
            lock (s.gate)
            {
                // View, waiting show and cached ad go in one lock. A load in progress is not
                // cancelled and makes a new view if it fills.
                s.Presentation.banners.RemoveAll(b => b.placementId == placementId);
                s.pendingBannerShows.Remove(placementId);
                s.cache.Remove((formatName, placementId));
            }
        }

        public override string CheckAdStatus(string placementId) => s.Status(this, placementId);
        public override string GetValidAdCaches(string placementId) => s.Caches(this, placementId);
    }

    private sealed class InterstitialImpl : AdInterstitialFormat
    {
        private readonly SimulatedAdSdk s;
        public InterstitialImpl(SimulatedAdSdk s) : base(s.engine) => this.s = s;

        public override void Load(string placementId, Dictionary<string, object> extras) { s.Debug($"interstitial extras {Describe(extras)}"); s.Load(this, placementId); }

        public override void Show(string placementId, Dictionary<string, string> extras)
        {
            var info = s.Take(this, placementId);
            if (info == null) { Raise(AdEvent.ShowFailed, new AdEventArgs(placementId, null, AdErrorCodes.NotReady)); return; }
            // Attached before the card opens, so the card's later click and close events carry the
            // scenario too; a missing extra gives an empty one.
            info = WithScenario(info, extras.GetValueOrDefault("Scenario") ?? "");
            if (!s.OpenCard(AdCardKind.Interstitial, placementId, info)) { Raise(AdEvent.ShowFailed, new AdEventArgs(placementId, info, AdErrorCodes.AlreadyShowing)); return; }
            Raise(AdEvent.Shown, new AdEventArgs(placementId, info));
            // The matching VideoEnded comes later, from Advance or SkipFullScreen.
            Raise(AdEvent.VideoStarted, new AdEventArgs(placementId, info));
        }

        public override bool HasAdReady(string placementId) => s.Ready(this, placementId);
        public override string CheckAdStatus(string placementId) => s.Status(this, placementId);
        public override string GetValidAdCaches(string placementId) => s.Caches(this, placementId);
        public override void EntryScenario(string placementId, string scenarioId) => s.Scenario(this, placementId, scenarioId);
    }

    private sealed class RewardedImpl : AdRewardedVideoFormat
    {
        private readonly SimulatedAdSdk s;
        public RewardedImpl(SimulatedAdSdk s) : base(s.engine) => this.s = s;

        public override void Load(string placementId, Dictionary<string, string> extras) { s.Debug($"rewarded extras {Describe(extras)}"); s.Load(this, placementId); }

        public override void Show(string placementId, Dictionary<string, string> extras)
        {
            var info = s.Take(this, placementId);
            // This format reports a refused show as VideoFailed, both for a missing ad and for a
            // card already open.
            if (info == null) { Raise(AdEvent.VideoFailed, new AdEventArgs(placementId, null, AdErrorCodes.NotReady)); return; }
            info = WithScenario(info, extras.GetValueOrDefault("Scenario") ?? "");
            if (!s.OpenCard(AdCardKind.RewardedVideo, placementId, info)) { Raise(AdEvent.VideoFailed, new AdEventArgs(placementId, info, AdErrorCodes.AlreadyShowing)); return; }
            Raise(AdEvent.VideoStarted, new AdEventArgs(placementId, info));
        }

        public override bool HasAdReady(string placementId) => s.Ready(this, placementId);
        public override void EntryScenario(string placementId, string scenarioId) => s.Scenario(this, placementId, scenarioId);
    }

    private sealed class NativeImpl : AdNativeFormat
    {
        private readonly SimulatedAdSdk s;
        public NativeImpl(SimulatedAdSdk s) : base(s.engine) => this.s = s;

        public override void Load(string placementId, Dictionary<string, object> extras) { s.Debug($"native extras {Describe(extras)}"); s.Load(this, placementId); }
        public override string CheckAdStatus(string placementId) => s.Status(this, placementId);
        public override bool HasAdReady(string placementId) => s.Ready(this, placementId);
        public override void EntryScenario(string placementId, string scenarioId) => s.Scenario(this, placementId, scenarioId);

        public override void RenderAdToScene(string placementId, AdNativeView view, Dictionary<string, string> extras)
        {
            var info = s.Take(this, placementId);
            if (info == null) { s.Debug($"native {LogText.Id(placementId)}: nothing loaded to render"); return; }
            // Added beside earlier ads of the placement, which stay until CloseNative or
            // CleanAdView removes them.
            lock (s.gate) s.Presentation.natives.Add(new AdNativeShown { placementId = placementId, view = view, callbackInfo = info, extras = new Dictionary<string, string>(extras) });
            Raise(AdEvent.Impression, new AdEventArgs(placementId, info));
        }

        public override void CleanAdView(string placementId, AdNativeView? view)
        {
            // Placement and view must both match, so the same placement rendered into another view
            // stays. No Closed event is raised.
            lock (s.gate) s.Presentation.natives.RemoveAll(n => n.placementId == placementId && n.view == view);
        }
    }

    private sealed class NativeBannerImpl : AdNativeBannerFormat
    {
        private readonly SimulatedAdSdk s;
        public NativeBannerImpl(SimulatedAdSdk s) : base(s.engine) => this.s = s;

        public override void Load(string placementId, Dictionary<string, string>? extras) { s.Debug($"native banner extras {Describe(extras)}"); s.Load(this, placementId); }
        public override bool AdReady(string placementId) => s.Ready(this, placementId);

        public override void Show(string placementId, AdRect rect, Dictionary<string, string> extras)
        {
            var info = s.Take(this, placementId);
            if (info == null) { s.Debug($"native banner {LogText.Id(placementId)}: nothing loaded to show"); return; }
            lock (s.gate)
            {
                // Keeps one native banner per placement. When nothing is loaded, the return above
                // leaves the old one on display.
                s.Presentation.nativeBanners.RemoveAll(n => n.placementId == placementId);
                s.Presentation.nativeBanners.Add(new AdNativeBannerView { placementId = placementId, rect = rect, extras = new Dictionary<string, string>(extras), callbackInfo = info });
            }
        }

        public override void Remove(string placementId)
        {
            lock (s.gate)
            {
                s.Presentation.nativeBanners.RemoveAll(n => n.placementId == placementId);
                // A cached ad goes as well, so AdReady is false until the next fill.
                s.cache.Remove((formatName, placementId));
            }
        }
    }

    private sealed class SplashImpl : AdSplashFormat
    {
        private readonly SimulatedAdSdk s;
        public SplashImpl(SimulatedAdSdk s) : base(s.engine) => this.s = s;

        public override bool HasAdReady(string placementId) => s.Ready(this, placementId);

        public override void Show(string placementId, Dictionary<string, object> extras)
        {
            var info = s.Take(this, placementId);
            // Neither a missing ad nor a card already open raises an event here; Shown simply does
            // not come.
            if (info == null || !s.OpenCard(AdCardKind.AppOpen, placementId, info)) return;
            Raise(AdEvent.Shown, new AdEventArgs(placementId, info));
        }

        public override void Load(string placementId, Dictionary<string, object> extras, int fetchAdTimeoutMs, string defaultAdSourceConfig)
            => s.Load(this, placementId, null, fetchAdTimeoutMs);
    }
}
