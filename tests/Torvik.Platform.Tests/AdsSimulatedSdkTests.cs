/*
 * Tests the simulated ad SDK: loading, showing, callbacks, consent and initialisation for the
 * several ad formats. Requests are answered on a worker thread, but the handlers run only when the
 * engine steps a frame, so most tests call Settle between a request and its checks. The SDK's
 * Presentation stands for the screen: tests advance its clock, close its cards and read what is
 * visible. Rig joins engine, SDK and a list of received events, and stops the SDK when disposed.
 */
using System.Text.Json;
using Torvik.Platform;
using Torvik.Platform.Testing;

namespace Torvik.Platform.Tests;

public class AdsSimulatedSdkTests
{
    private const string Pid = "b4d6f8a0c2e4a6";

    private sealed class Rig : IDisposable
    {
        public readonly Simulation sim = new();
        public readonly SimulatedAdSdk sdk;
        public readonly List<(AdEvent kind, AdEventArgs args, int thread)> events = new();

        /// <summary>
        /// The defaults give an ad for every load, without delay. Each test changes only the
        /// setting it is about.
        /// </summary>
        public Rig(double fillRate = 1, bool reachable = true, int latencyMs = 0, float video = 5f)
        {
            sdk = new SimulatedAdSdk(sim.Engine, new SimulatedAdSettings { latencyMs = latencyMs, fillRate = fillRate, networkReachable = reachable, videoSeconds = video, bannerRefreshSeconds = 0 });
        }

        public void Watch(AdFormat f, params AdEvent[] kinds)
        {
            foreach (var k in kinds) Subscribe(f, k);
        }

        private void Subscribe(AdFormat f, AdEvent k)
        {
            // The thread id is taken inside the handler, so it tells where the callback ran and
            // not where it was subscribed.
            EventHandler<AdEventArgs> h = (_, e) => events.Add((k, e, Environment.CurrentManagedThreadId));
            // A format that turns the event down fails here, instead of leaving an empty event
            // list to puzzle over later.
            Assert.True(f.Subscribe(k, h), $"{f.formatName} {k}");
        }

        /// <summary>Lets the worker answer, then runs one frame to deliver.</summary>
        public void Settle()
        {
            // The order matters: stepping first could run the frame before the worker has queued
            // its answer, and the events would then still be missing.
            Assert.True(sdk.WaitIdle());
            sim.Step();
        }

        public AdEvent[] Kinds => events.Select(e => e.kind).ToArray();

        public void Dispose() => sdk.Dispose();
    }

    [Fact]
    public void Answers_come_from_the_worker_thread_but_run_on_the_frame()
    {
        using var r = new Rig();
        r.Watch(r.sdk.Interstitial, AdEvent.SourceAttempt, AdEvent.SourceFilled, AdEvent.LoadSucceeded);
        r.sdk.Interstitial.Load(Pid, new Dictionary<string, object>());
        // Waits without stepping, unlike Settle, to look at the moment when the answer exists but
        // has not been delivered.
        Assert.True(r.sdk.WaitIdle());
        Assert.Empty(r.events);                  // nothing runs until the frame
        Assert.NotEqual(Environment.CurrentManagedThreadId, r.sdk.WorkerThreadId);
        r.sim.Step();
        Assert.Equal(new[] { AdEvent.SourceAttempt, AdEvent.SourceFilled, AdEvent.LoadSucceeded }, r.Kinds);
        Assert.All(r.events, e => Assert.Equal(Environment.CurrentManagedThreadId, e.thread));
        Assert.True(r.sdk.Interstitial.HasAdReady(Pid));
    }

    /// <summary>
    /// One cause at a time: no fill on a reachable network gives 4001, and an unreachable network
    /// gives 2001 even at full fill.
    /// </summary>
    [Theory]
    [InlineData(0.0, true, "4001")]
    [InlineData(1.0, false, "2001")]
    public void Failed_loads_report_their_codes(double fill, bool reachable, string code)
    {
        using var r = new Rig(fillRate: fill, reachable: reachable);
        r.Watch(r.sdk.Interstitial, AdEvent.LoadFailed);
        r.sdk.Interstitial.Load(Pid, new Dictionary<string, object>());
        r.Settle();
        Assert.Equal(code, Assert.Single(r.events).args.errorCode);
        Assert.NotEmpty(r.events[0].args.errorMessage);
        Assert.False(r.sdk.Interstitial.HasAdReady(Pid));
    }

    [Fact]
    public void Callback_information_is_a_json_record_with_an_ad_source_subset()
    {
        using var r = new Rig();
        // Channel and custom data are set before the load, and the record of that load has to
        // carry them.
        r.sdk.SetChannel("ch");
        r.sdk.SetCustomDataForPlacement(new Dictionary<string, string> { ["k"] = "v" }, Pid);
        r.Watch(r.sdk.Interstitial, AdEvent.LoadSucceeded);
        r.sdk.Interstitial.Load(Pid, new Dictionary<string, object>());
        r.Settle();
        var info = r.events[0].args.callbackInfo;
        var full = JsonDocument.Parse(info.ToJson()).RootElement;
        foreach (var key in new[] { "network_firm_id", "adsource_id", "ecpm", "currency", "precision", "scenario_id", "placement_id" })
            Assert.True(full.TryGetProperty(key, out _), key);
        Assert.Equal(Pid, full.GetProperty("placement_id").GetString());
        Assert.Equal("ch", full.GetProperty("channel").GetString());
        Assert.Equal("v", full.GetProperty("custom_rule").GetProperty("k").GetString());
        var sub = JsonDocument.Parse(info.ToAdSourceJson()).RootElement;
        Assert.True(sub.TryGetProperty("adsource_id", out _));
        // Currency is in the full record but not here, which shows that the ad source form is a
        // real subset and not the same text again.
        Assert.False(sub.TryGetProperty("currency", out _));
        var status = JsonDocument.Parse(r.sdk.Interstitial.CheckAdStatus(Pid)).RootElement;
        Assert.True(status.GetProperty("isReady").GetBoolean());
        Assert.Equal(1, JsonDocument.Parse(r.sdk.Interstitial.GetValidAdCaches(Pid)).RootElement.GetArrayLength());
    }

    [Fact]
    public void Interstitial_card_closes_only_after_two_seconds_and_a_show_with_nothing_loaded_fails()
    {
        using var r = new Rig();
        r.Watch(r.sdk.Interstitial, AdEvent.Shown, AdEvent.ShowFailed, AdEvent.Closed);
        r.sdk.Interstitial.Show(Pid, new Dictionary<string, string> { ["Scenario"] = "" });
        r.Settle();
        Assert.Equal(AdEvent.ShowFailed, Assert.Single(r.events).kind);
        // Drops the failed show, so the list at the end holds only the events of the second,
        // successful one.
        r.events.Clear();

        r.sdk.Interstitial.Load(Pid, new Dictionary<string, object>());
        r.Settle();
        r.sdk.Interstitial.Show(Pid, new Dictionary<string, string> { ["Scenario"] = "" });
        var p = r.sdk.Presentation;
        Assert.Equal(AdCardKind.Interstitial, p.FullScreen!.kind);
        Assert.True(p.CoversGame);
        // The card's clock moves by Advance and not by engine frames. At 1.9 seconds closing is
        // refused, and at 2.1 in total it is accepted.
        p.Advance(1.9f);
        Assert.False(p.Close());
        p.Advance(0.2f);
        Assert.True(p.Close());
        Assert.Null(p.FullScreen);
        // The card is gone as soon as Close returns, but the handlers for Shown and Closed wait
        // for this frame.
        r.sim.Step();
        Assert.Equal(new[] { AdEvent.Shown, AdEvent.Closed }, r.Kinds);
        Assert.False(r.sdk.Interstitial.HasAdReady(Pid));   // a shown ad is used up
    }

    [Theory]
    [InlineData(5.1f, true)]
    [InlineData(3.0f, false)]
    public void Rewarded_video_pays_only_when_it_plays_to_its_end(float watched, bool paid)
    {
        const string rv = "b5e7a9c1d3f5b7";
        using var r = new Rig(video: 5f);
        r.Watch(r.sdk.RewardedVideo, AdEvent.VideoEnded, AdEvent.RewardEarned, AdEvent.Closed);
        r.sdk.RewardedVideo.Load(rv, new Dictionary<string, string>());
        r.Settle();
        r.sdk.RewardedVideo.Show(rv, new Dictionary<string, string> { ["Scenario"] = "" });
        var p = r.sdk.Presentation;
        p.Advance(watched);
        // Progress is capped at 1: 5.1 of 5 seconds would be 1.02 and reads 1, while 3 of 5 reads
        // 0.6.
        Assert.Equal(Math.Min(1f, watched / 5f), p.FullScreen!.progress, 3);
        Assert.True(p.Close());
        r.sim.Step();
        // An early close is allowed but brings Closed alone. After a full play the reward comes
        // before Closed, so a game can rely on having it when the ad goes away.
        var expected = paid ? new[] { AdEvent.VideoEnded, AdEvent.RewardEarned, AdEvent.Closed } : new[] { AdEvent.Closed };
        Assert.Equal(expected, r.Kinds);
    }

    [Fact]
    public void Host_tick_holds_the_game_while_a_full_screen_ad_covers_it_and_delivers_pause_and_resume()
    {
        using var r = new Rig();
        var pauses = new List<bool>();
        r.sim.Engine.App.Paused += pauses.Add;
        r.sdk.Interstitial.Load(Pid, new Dictionary<string, object>());
        r.Settle();
        var p = r.sdk.Presentation;
        // True means that the host may run the game this tick. Without a covering ad no pause
        // event is raised.
        Assert.True(p.HostTick(r.sim.Engine, 1 / 60f));
        r.sdk.Interstitial.Show(Pid, new Dictionary<string, string>());
        // The pause is delivered by this tick, not by Show, and the resume likewise by the first
        // tick after closing.
        Assert.False(p.HostTick(r.sim.Engine, 1 / 60f));
        Assert.Equal(new[] { true }, pauses);
        // Skip makes the card closable at once, without advancing its clock through the waiting
        // time.
        p.Skip();
        Assert.True(p.Close());
        Assert.True(p.HostTick(r.sim.Engine, 1 / 60f));
        Assert.Equal(new[] { true, false }, pauses);
    }

    [Fact]
    public void Banner_waits_for_its_load_then_shows_at_the_bottom_scaled_to_the_screen()
    {
        const string b = "b2f4e6a8c0d1e3";
        using var r = new Rig();
        r.sdk.Banner.Show(b, AdBannerPosition.Bottom);       // asked before anything loaded
        Assert.Empty(r.sdk.Presentation.VisibleBanners);
        r.sdk.Banner.Load(b, new Dictionary<string, object> { [AdExtraKeys.BannerSize] = new AdSize(300, 50, false) });
        r.Settle();
        var view = Assert.Single(r.sdk.Presentation.VisibleBanners);
        // The 300 by 50 size is not in pixels and comes out three times as large, 900 by 150. It
        // is centred at (1080 - 900) / 2 = 90, and y = 0 is the bottom edge.
        Assert.Equal(new PixelRect(90, 0, 900, 150), view.ScreenRect(1080, 1920));
        r.sdk.Banner.Hide(b);
        Assert.Empty(r.sdk.Presentation.VisibleBanners);
        // Hide keeps the banner, so Reshow brings it back without another load. Destroy removes it
        // from the full list as well, not just from the visible one.
        r.sdk.Banner.Reshow(b);
        Assert.Single(r.sdk.Presentation.VisibleBanners);
        r.sdk.Banner.Destroy(b);
        Assert.Empty(r.sdk.Presentation.Banners);

        var rect = new AdBannerView { rect = new AdRect(480, 1420, 600, 500, true) };
        // A pixel rectangle keeps its size, but its y counts from the top and is turned over: 1920
        // - 1420 - 500 = 0.
        Assert.Equal(new PixelRect(480, 0, 600, 500), rect.ScreenRect(1080, 1920));
    }

    [Fact]
    public void Splash_load_slower_than_its_timeout_reports_the_timeout_then_the_load()
    {
        using var r = new Rig(latencyMs: 60);
        r.Watch(r.sdk.Splash, AdEvent.LoadTimeout, AdEvent.LoadSucceeded);
        // The timeout of 20 is shorter than the 60 ms the answer takes. It does not cancel the
        // load, so both events arrive, in that order.
        r.sdk.Splash.Load("b1a2c3d4e5f607", new Dictionary<string, object>(), 20, "");
        r.Settle();
        Assert.Equal(new[] { AdEvent.LoadTimeout, AdEvent.LoadSucceeded }, r.Kinds);
    }

    [Fact]
    public void Natives_render_their_views_and_remove_only_the_view_asked_for()
    {
        const string n = "b6f8a0c2e4a6c8";
        using var r = new Rig();
        var cfg = new AdNativeConfig { parent = new AdNativeElement(100, 100, 900, 600, "#ffffff", "#000000", 17, true), cta = new AdNativeElement(0, 450, 900, 150, "#ff21bcab", "#ffffff", 17, true) };
        // Both views share one configuration, so removal has to go by the view object and not by
        // equal contents.
        var v1 = new AdNativeView(cfg);
        var v2 = new AdNativeView(cfg);
        for (int i = 0; i < 2; i++)
        {
            r.sdk.Native.Load(n, new Dictionary<string, object>());
            r.Settle();
            r.sdk.Native.RenderAdToScene(n, i == 0 ? v1 : v2, new Dictionary<string, string>());
        }
        Assert.Equal(2, r.sdk.Presentation.NativeViews.Length);
        r.sdk.Native.CleanAdView(n, v2);
        var left = Assert.Single(r.sdk.Presentation.NativeViews);
        Assert.Same(v1, left.view);
        var cta = left.Elements().Single(e => e.name == "cta");
        // Child elements are placed relative to their parent: 100 + 0 across and 100 + 450 = 550
        // down.
        Assert.Equal(new AdRect(100, 550, 900, 150, true), cta.screen);
    }

    [Fact]
    public void Consent_dialog_and_debugging_screen_are_shown_and_answered()
    {
        using var r = new Rig();
        // Both screens are open together, and answering the one must leave the other for its own
        // close call.
        r.sdk.ShowConsentDialog();
        r.sdk.ShowDebuggerUI();
        Assert.True(r.sdk.Presentation.ConsentDialogVisible);
        Assert.True(r.sdk.Presentation.DebuggerVisible);
        Assert.Contains(r.sdk.Presentation.DebuggerLines, l => l.StartsWith("consent level: 2"));
        r.sdk.Presentation.AnswerConsent(true);
        Assert.False(r.sdk.Presentation.ConsentDialogVisible);
        Assert.Equal(AdConsentLevel.Personalized, r.sdk.GetConsentLevel());
        r.sdk.Presentation.CloseDebugger();
        Assert.False(r.sdk.Presentation.DebuggerVisible);
    }

    [Fact]
    public void Initialisation_with_a_bad_key_fails_through_the_listener_on_the_frame()
    {
        using var r = new Rig();
        var l = new InitProbe();
        // The same listener takes both answers, so the second has to replace "fail". This also
        // shows that a failed start does not block a later one.
        r.sdk.InitSDK("a5f3c2e1b0d9e8", "not-a-key", l);
        r.Settle();
        Assert.Equal("fail", l.result);
        r.sdk.InitSDK("a5f3c2e1b0d9e8", "3f87a3aeec70d8211e35a0cac9f7ef1c", l);
        r.Settle();
        Assert.Equal("ok", l.result);
    }

    private sealed class InitProbe : IAdInitListener
    {
        public string result = "";
        public void initSuccess() => result = "ok";
        public void initFail(string message) => result = "fail";
    }
}
