/*
 * Drives the ads controller in a simulated engine against an SDK that records its calls. Each test
 * builds its own AdsWorld, moves time on with Run or Step, and then reads three things: the
 * recorded SDK calls, the log, and the guard flag isShowingInt. The guard is what the tests turn
 * on: while it is up, a return from the background starts no app-open ad, and it is lowered by
 * timers of three seconds. Many tests therefore run four seconds first, so that the start-up
 * timers have fired, and then check just before and just after a deadline.
 */
using Torvik;
using Torvik.Platform;

namespace Torvik.Game.Tests;

public class AdsControllerTests
{
    [Fact]
    public void Guard_is_raised_for_the_first_three_seconds_then_lowered()
    {
        var w = new AdsWorld();
        Assert.True(w.controller.isShowingInt);
        w.sim.Run(2.9f);
        Assert.True(w.controller.isShowingInt);
        // The format components' first loads each schedule a lowering too; the last of them is ~3 s after start.
        w.sim.Run(0.3f);
        Assert.False(w.controller.isShowingInt);
    }

    [Fact]
    public void Second_controller_destroys_its_own_object_and_the_first_survives_scene_loads()
    {
        var w = new AdsWorld();
        var first = w.controller;
        GoogleAdMobController? second = null;
        w.sim.Load(_ => { second = AdObjects.Build(); }, "later");
        w.sim.Step();
        Assert.Same(first, GoogleAdMobController.Instance);
        // These checks go through the object's conversion to bool, which turns false once it is
        // destroyed. The C# reference stays non-null, which is why the destroyed controller's
        // gameObject can still be read below.
        Assert.True(first);
        Assert.False(second);
        Assert.False(second!.gameObject);
        // The first controller's format components came along.
        Assert.True(bannerScenes.Instance.Live());
        Assert.Same(first.gameObject, bannerScenes.Instance!.transform.parent!.gameObject);
        // The duplicate started no second SDK initialisation.
        Assert.Equal(1, w.sdk.Count("InitSDK"));
    }

    /// <summary>
    /// On the world's clock the calls come at 4 s and 5 s, so the lowerings fall at 7 s and 8 s.
    /// Raising the guard again at 7.05 s and finding it down at 8.05 s shows that the second call
    /// neither replaced nor cancelled the first.
    /// </summary>
    [Fact]
    public void Two_Intclosed1_one_second_apart_lower_the_guard_three_seconds_after_each()
    {
        var w = new AdsWorld();
        // Lets the start-up lowerings pass, so that they cannot be mistaken for the ones under
        // test.
        w.sim.Run(4f);
        var c = w.controller;
        c.isShowingInt = true;
        c.Intclosed1();
        w.sim.Run(1f);
        c.Intclosed1();
        w.sim.Run(2.05f);
        Assert.False(c.isShowingInt);          // first call's lowering at 3 s
        c.isShowingInt = true;
        w.sim.Run(1f);
        Assert.False(c.isShowingInt);          // second call's lowering at 4 s
    }

    [Fact]
    public void Start_up_writes_its_lines_in_order_and_never_the_key()
    {
        var w = new AdsWorld();
        var lines = w.Log.Lines.Select(l => l.Text).ToList();
        // The lines after this one are checked at fixed offsets, so an extra log line between them
        // fails the test.
        int i = lines.IndexOf("Developer Version of the runtime: " + w.sim.Engine.App.version);
        Assert.True(i >= 0);
        Assert.Equal("Developer init sdk", lines[i + 1]);
        Assert.Equal(" Developer Screen size : {1080, 1920}", lines[i + 2]);
        Assert.Equal("Developer DataConsent: 2", lines[i + 3]);
        Assert.Equal("Developer isEUTrafic: True", lines[i + 4]);
        // The key does go to the SDK in the InitSDK call checked below; this makes sure no log
        // line written so far contains it.
        Assert.DoesNotContain(lines, l => l.Contains(w.settings.appKey));

        var ops = w.sdk.calls.Select(c => c.op).ToList();
        var startOps = new[] { "SetChannel", "SetSubChannel", "InitCustomMap", "SetCustomDataForPlacement", "SetLogDebug", "GetUserLocation", "SetDownloadListener", "InitSDK", "StartBridge" };
        // Calls outside the list, such as ad loads, are filtered out and may fall in between. A
        // listed call repeated before StartBridge would take a place and break the order.
        Assert.Equal(startOps, ops.Where(startOps.Contains).Take(startOps.Length));
        Assert.Contains(w.sdk.calls, c => c.op == "SetCustomDataForPlacement" && c.placement == w.settings.customDataPlacementId && c.args == w.settings.testPlacementCustomKey + "=test_data_pl");
        Assert.Contains(w.sdk.calls, c => c.op == "InitCustomMap" && c.args == w.settings.testCustomMapKey + "=test_data");
        Assert.Contains(w.sdk.calls, c => c.op == "InitSDK" && c.placement == w.settings.appId && c.args == w.settings.appKey);
        // Nothing loads the app-open ad at start-up.
        Assert.Equal(0, w.sdk.Count("Splash.Load"));

        w.sdk.initListener!.initFail("offline");
        w.sdk.initListener.initSuccess();
        Assert.True(w.Log.Contains("Developer callback SDK initFail:offline"));
        Assert.True(w.Log.Contains("Developer Develop callback SDK initSuccess"));
    }

    [Theory]
    [InlineData(AdUserLocation.InEU, AdConsentLevel.Unknown, 1)]
    [InlineData(AdUserLocation.InEU, AdConsentLevel.Personalized, 0)]
    [InlineData(AdUserLocation.OutOfEU, AdConsentLevel.Unknown, 0)]
    public void Location_in_the_EU_without_consent_opens_the_consent_dialog(int location, int consent, int dialogs)
    {
        var w = new AdsWorld();
        // Set after start-up, so the location callback has to use the level as it stands when it
        // fires. With the same EU location, the first two rows differ in this value alone.
        w.sdk.consentLevel = consent;
        w.sdk.locationListener!.didGetUserLocation(location);
        Assert.True(w.Log.Contains("Developer callback didGetUserLocation(): " + location));
        Assert.Equal(dialogs, w.sdk.Count("ShowConsentDialog"));
    }

    [Fact]
    public void Resume_within_three_seconds_of_creation_shows_no_app_open_ad()
    {
        var w = new AdsWorld();
        w.sim.Run(1f);
        // The resume comes one second after creation, while the guard is still up. The five
        // seconds that follow leave time for a delayed load or show to appear.
        w.sim.Engine.SetApplicationPaused(true);
        w.sim.Engine.SetApplicationPaused(false);
        w.sim.Run(5f);
        Assert.False(w.controller.openadloadingsc!.activeSelf);
        Assert.Equal(0, w.sdk.Count("Splash.Load") + w.sdk.Count("Splash.Show"));
        Assert.False(w.controller.isShowingInt);
    }

    [Fact]
    public void Without_internet_background_switches_leave_the_guard_alone()
    {
        var w = new AdsWorld();
        w.sim.Run(4f);
        w.sim.Engine.App.internetReachable = false;
        // Both values are tried: a raised guard must not be lowered by a timer, and a lowered one
        // must not be raised by the resume.
        w.controller.isShowingInt = true;
        w.sim.Engine.SetApplicationPaused(true);
        w.sim.Engine.SetApplicationPaused(false);
        w.sim.Run(5f);
        Assert.True(w.controller.isShowingInt);
        w.controller.isShowingInt = false;
        w.sim.Engine.SetApplicationPaused(true);
        w.sim.Engine.SetApplicationPaused(false);
        w.sim.Run(5f);
        Assert.False(w.controller.isShowingInt);
        Assert.False(w.controller.openadloadingsc!.activeSelf);
        Assert.Equal(0, w.sdk.Count("Splash.Load"));
    }

    [Fact]
    public void First_return_with_nothing_loaded_covers_three_seconds_and_starts_a_5000_ms_load()
    {
        var w = new AdsWorld();
        w.sim.Run(4f);
        var c = w.controller;
        // The pause schedules a lowering of its own. If the resume came sooner, that timer would
        // fire after it and drop the guard that the last check expects to be up.
        w.sim.Engine.SetApplicationPaused(true);
        w.sim.Run(3.1f);                        // the pause's own lowering has run
        Assert.False(c.isShowingInt);
        w.sim.Engine.SetApplicationPaused(false);
        Assert.True(c.isShowingInt);
        Assert.True(c.openadloadingsc!.activeSelf);
        // Measured from the resume, the load has been issued by 1.05 s and the cover is gone by
        // 3.05 s, whether or not an ad arrived.
        w.sim.Run(1.05f);
        var load = Assert.Single(w.sdk.Ops("Splash.Load"));
        Assert.Equal(w.settings.openAppPlacementId, load.placement);
        Assert.Equal("|5000|", load.args);
        Assert.Equal(0, w.sdk.Count("Splash.Show"));
        Assert.True(c.openadloadingsc.activeSelf);
        w.sim.Run(2f);
        Assert.False(c.openadloadingsc.activeSelf);
        w.sim.Run(10f);
        Assert.True(c.isShowingInt);            // nothing lowers it until the next pause or resume
    }

    [Fact]
    public void Second_return_after_a_load_shows_the_ad_and_its_close_reloads_and_lowers_the_guard()
    {
        var w = new AdsWorld();
        w.sim.Run(4f);
        var c = w.controller;
        var pid = w.settings.openAppPlacementId;
        // Marks an app-open ad as ready in the fake SDK, so the return leads to a show where the
        // test above got a load.
        w.sdk.ready.Add(("Splash", pid));
        c.isShowingInt = false;
        w.sim.Engine.SetApplicationPaused(false);
        w.sim.Run(1.05f);
        Assert.Single(w.sdk.Ops("Splash.Show"));
        Assert.Equal(0, w.sdk.Count("Splash.Load"));
        // Raising only queues the event; the handlers run in the following step. The close hides
        // the cover and reloads at once, but the guard comes down three seconds later.
        w.sdk.Splash.Raise(AdEvent.Closed, new AdEventArgs(pid));
        w.sim.Step();
        Assert.False(c.openadloadingsc!.activeSelf);
        Assert.Single(w.sdk.Ops("Splash.Load"));
        Assert.True(c.isShowingInt);
        w.sim.Run(3.05f);
        Assert.False(c.isShowingInt);
    }

    [Fact]
    public void Pause_and_resume_while_a_full_screen_ad_is_up_only_schedule_the_lowering()
    {
        var w = new AdsWorld();
        w.sim.Run(4f);
        // The request raises the guard, and the resume below finds it up. That is why no cover
        // appears and no app-open ad is loaded or shown.
        w.controller.ShowInterstitialAd();
        Assert.True(w.controller.isShowingInt);
        w.sim.Engine.SetApplicationPaused(true);
        w.sim.Engine.SetApplicationPaused(false);
        w.sim.Run(2f);
        Assert.Equal(0, w.sdk.Count("Splash.Load") + w.sdk.Count("Splash.Show"));
        Assert.False(w.controller.openadloadingsc!.activeSelf);
        w.sim.Run(1.1f);
        Assert.False(w.controller.isShowingInt);
    }

    /// <summary>
    /// The wait doubles with each failure up to 60 s, so 32 s is followed by 60 s and not 64 s.
    /// Each pass checks 0.1 s before and 0.1 s after the deadline, and lets the retry happen before
    /// the next failure is raised.
    /// </summary>
    [Fact]
    public void Failed_app_open_loads_are_retried_after_a_capped_backoff_reset_by_success()
    {
        var w = new AdsWorld();
        var pid = w.settings.openAppPlacementId;
        var fail = new AdEventArgs(pid, null, new AdError("2001", "Network is unreachable."));
        var expected = new[] { 1f, 2f, 4f, 8f, 16f, 32f, 60f, 60f };
        foreach (var delay in expected)
        {
            int before = w.sdk.Count("Splash.Load");
            w.sdk.Splash.Raise(AdEvent.LoadFailed, fail);
            w.sim.Step();
            Assert.Equal(before, w.sdk.Count("Splash.Load"));   // no reload at once
            w.sim.Run(delay - 0.1f);
            Assert.Equal(before, w.sdk.Count("Splash.Load"));
            w.sim.Run(0.2f);
            Assert.Equal(before + 1, w.sdk.Count("Splash.Load"));
        }
        w.sdk.Splash.Raise(AdEvent.LoadSucceeded, new AdEventArgs(pid));
        w.sim.Step();
        Assert.Equal(1f, w.controller.nextOpenAppRetry);
    }

    [Fact]
    public void Requests_without_a_format_component_do_nothing_and_keep_the_guard_down()
    {
        var w = new AdsWorld();
        w.sim.Run(4f);
        SceneObject.Destroy(vidoeScenes.Instance!.gameObject);
        SceneObject.Destroy(interstitialScenes.Instance!.gameObject);
        // Lets the destruction take effect before the requests are made. A guard raised now would
        // miss the close and failure handlers of these components, which schedule its lowering.
        w.sim.Step();
        w.controller.ShowRewardedVideoAd();
        w.controller.ShowInterstitialAd();
        Assert.False(w.controller.isShowingInt);
        Assert.Equal(0, w.sdk.Count("Rewarded.Show") + w.sdk.Count("Interstitial.Show"));
    }

    [Fact]
    public void Download_listener_lines_have_their_exact_forms()
    {
        var w = new AdsWorld();
        var l = w.sdk.downloadListener!;
        var info = AdsWorld.Info("b1a2c3d4e5f607");
        // The three lines share this text but differ in their fields: the start has total and
        // current bytes, the finish has the total alone, and the installation has neither.
        var json = info.ToJson();
        l.onDownloadStart("p", info, 100, 10, "f.apk", "App");
        l.onDownloadFinish("p", info, 100, "f.apk", "App");
        l.onInstalled("p", info, "f.apk", "App");
        Assert.True(w.Log.Contains("Developer onDownloadStart------->" + json + "\n, totalBytes: 100, currBytes:10\n, fileName: f.apk, appName: App"));
        Assert.True(w.Log.Contains("Developer onDownloadFinish------->" + json + "\n, totalBytes: 100\n, fileName: f.apk, appName: App"));
        Assert.True(w.Log.Contains("Developer onInstalled------->" + json + "\n, fileName: f.apk, appName: App"));
    }
}
