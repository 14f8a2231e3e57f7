/*
 * Drives the ad components in a simulated world against a recording SDK and checks the calls they
 * issue, the exact log lines they write and the times at which they retry or lower a guard. A
 * typical test builds an AdsWorld, calls the controller or raises an event on one of the SDK's
 * formats, steps or runs the simulation, and reads the recorded calls and log. Raised events wait
 * for the next frame, so a check on a handler's effect needs a step first. Loads issued at
 * start-up are already recorded when a test begins and are part of the counts.
 */
using Torvik;
using Torvik.Platform;

namespace Torvik.Game.Tests;

public class AdsFormatTests
{
    /// <summary>
    /// Expected argument text of a bottom banner's load, the same at start-up and after a hide.
    /// </summary>
    private const string BannerLoadArgs = "banner_ad_size=300x50, adaptive_width=300, adaptive_orientation=1";

    [Fact]
    public void Hide_then_show_issues_destroy_load_and_show_at_bottom_in_one_frame()
    {
        var w = new AdsWorld();
        var pid = w.settings.bannerPlacementId;
        // Start-up already loaded the banner once with the same settings.
        Assert.Contains(w.sdk.calls, c => c.op == "Banner.Load" && c.placement == pid && c.args == BannerLoadArgs);
        Assert.Contains(w.sdk.calls, c => c.op == "Banner.Load" && c.placement == w.settings.rectBannerPlacementId
            && c.args == "banner_ad_size=600x500, adaptive_width=600, adaptive_orientation=2");
        w.sim.Step();
        // Clearing drops the calls of start-up, so the sequence checked below comes from the hide
        // and the show alone.
        w.sdk.calls.Clear();
        w.controller.HideBannerAd();
        w.controller.ShowBannerAd();
        // The rectangle banner has a placement of its own, so filtering by this one keeps its
        // calls out of the sequence.
        var seen = w.sdk.calls.Where(c => c.placement == pid).Select(c => (c.op, c.args)).ToArray();
        Assert.Equal(new[] { ("Banner.Destroy", ""), ("Banner.Load", BannerLoadArgs), ("Banner.Show", AdBannerPosition.Bottom) }, seen);
        // The simulation isn't stepped between hide and show, and one distinct frame number shows
        // that no call was put off to a later frame.
        Assert.Single(w.sdk.calls.Select(c => c.frame).Distinct());
        Assert.True(w.Log.Contains("Developer is banner ready...."));
        Assert.True(w.Log.Contains("Developer checkAdStatus banner....{\"isReady\":false}"));
        Assert.True(w.Log.Contains("Developer getValidAdCaches banner....[]"));
    }

    [Fact]
    public void Banner_shows_are_stateless_and_the_facade_changes_nothing()
    {
        var w = new AdsWorld();
        AdsManager.ShowBanner(AD_BANNER_POS.TOP);
        w.controller.ShowBannerAd();
        w.controller.ShowBannerAd();
        AdsManager.ShowBanner(AD_BANNER_POS.BOTTOM);
        AdsManager.ShowBanner(); AdsManager.HideBanner(); AdsManager.HideCollapseBanner(); AdsManager.ShowRectBanner("x", AD_BANNER_POS.TOP); AdsManager.hideRectBanner();
        w.controller.ShowBannerAdgameplay();
        // The three are the two ShowBannerAd calls and ShowBannerAdgameplay. The AdsManager calls
        // in between add none, and a repeated show is passed on although the banner is already up.
        Assert.Equal(3, w.sdk.Ops("Banner.Show").Count(c => c.args == AdBannerPosition.Bottom));
        // The rectangle banner was asked for at TOP after the last BOTTOM, and that must not count
        // as the banner's location.
        Assert.Equal(AD_BANNER_POS.BOTTOM, AdsManager.lastLocationForTests);
    }

    /// <summary>
    /// The position is the screen's size less the banner's 600 x 500: 1080 - 600 = 480 and 1920 -
    /// 500 = 1420, or 720 - 600 = 120 and 1280 - 500 = 780.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, "(480, 1420, 600, 500, px)")]
    [InlineData(720, 1280, "(120, 780, 600, 500, px)")]
    public void Rectangle_banner_goes_to_the_screen_size_minus_its_size(int width, int height, string rect)
    {
        var w = new AdsWorld();
        // The size is set after the world was built, so the result is right only if the position
        // is worked out when the banner is shown.
        w.sim.Engine.Screen.width = width;
        w.sim.Engine.Screen.height = height;
        RectbannerScenes.Instance!.showRectBannerAd();
        Assert.Equal(rect, Assert.Single(w.sdk.Ops("Banner.ShowRect")).args);
    }

    [Fact]
    public void Banner_handlers_log_in_their_forms_and_only_log()
    {
        var w = new AdsWorld();
        var pid = w.settings.bannerPlacementId;
        var info = AdsWorld.Info(pid);
        var err = new AdError("4001", "Return Ad is empty.");
        w.sdk.Banner.Raise(AdEvent.Impression, new AdEventArgs(pid, info));
        w.sdk.Banner.Raise(AdEvent.LoadFailed, new AdEventArgs(pid, info, err));
        w.sdk.Banner.Raise(AdEvent.AutoRefreshFailed, new AdEventArgs(pid, info, err));
        w.sdk.Banner.Raise(AdEvent.BiddingFailed, new AdEventArgs(pid, info, err));
        w.sdk.Banner.Raise(AdEvent.CloseButtonTapped, new AdEventArgs(pid, info));
        // The events are raised but not yet handled here. Taking the count before the step means
        // any SDK call made by a handler would change it.
        int calls = w.sdk.calls.Count;
        w.sim.Step();
        // Both banner components are subscribed to the banner format, so each line comes twice.
        Assert.Equal(2, w.Log.Count("Developer callback onAdImpress :" + pid + "->" + info.ToJson()));
        Assert.Equal(2, w.Log.Count("Developer callback onAdLoadFail : : " + pid + "--erg.errorCode:4001--msg:Return Ad is empty."));
        Assert.Equal(2, w.Log.Count("Developer callback onAdAutoRefreshFail : " + pid + "--erg.errorCode:4001--msg:Return Ad is empty."));
        Assert.Equal(2, w.Log.Count("Developer failBiddingADSource------erg.errorCode:4001---erg.errorMessage:Return Ad is empty.->" + info.ToAdSourceJson()));
        Assert.Equal(2, w.Log.Count("Developer callback onAdCloseButtonTapped :" + pid + "->" + info.ToJson()));
        Assert.Equal(calls, w.sdk.calls.Count);   // no reload, no hide
    }

    [Fact]
    public void Interstitial_loads_at_start_up_hiding_the_cover_and_reloads_after_close()
    {
        // The world is created without its ad objects so that the scene load below can build them
        // and switch the cover on before their first frame.
        var w = new AdsWorld(build: false);
        w.sim.Load(_ =>
        {
            w.controller = AdObjects.Build();
            w.controller.loadingscreen!.SetActive(true);
        }, "adtest");
        w.sim.Step();
        var pid = w.settings.interstitialPlacementId;
        Assert.Equal("UseRewardedVideoAsInterstitial=0", Assert.Single(w.sdk.Ops("Interstitial.Load")).args);
        // The cover was active when the scene was loaded, so only the start-up step can have
        // hidden it.
        Assert.False(w.controller.loadingscreen!.activeSelf);

        w.sdk.ready.Add(("Interstitial", pid));
        w.controller.ShowInterstitialAd();
        Assert.Equal("Scenario=", Assert.Single(w.sdk.Ops("Interstitial.Show")).args);
        w.sdk.Interstitial.Raise(AdEvent.Closed, new AdEventArgs(pid));
        w.sim.Step();
        Assert.True(w.Log.Contains("Developer callback onAdClose :" + pid));
        // One load is from start-up, the other answers the close.
        Assert.Equal(2, w.sdk.Count("Interstitial.Load"));
    }

    [Fact]
    public void Interstitial_show_failure_logs_and_lowers_the_guard_three_seconds_later_without_a_reload()
    {
        var w = new AdsWorld();
        // Four seconds let a guard release left over from start-up pass. Otherwise it could lower
        // the guard during the measured wait.
        w.sim.Run(4f);
        var pid = w.settings.interstitialPlacementId;
        w.controller.ShowInterstitialAd();
        w.controller.ShowInterstitialAd();   // no pacing: every request reaches the SDK
        Assert.Equal(2, w.sdk.Count("Interstitial.Show"));
        Assert.True(w.controller.isShowingInt);
        w.sdk.Interstitial.Raise(AdEvent.ShowFailed, new AdEventArgs(pid, null, new AdError("4003", "No ad is ready to show.")));
        w.sim.Step();
        Assert.True(w.Log.Contains("Developer callback show fail :" + pid));
        // The two runs bracket the delay of three seconds: the guard is still up after 2.9 s and
        // down after 3.1 s.
        w.sim.Run(2.9f);
        Assert.True(w.controller.isShowingInt);
        w.sim.Run(0.2f);
        Assert.False(w.controller.isShowingInt);
        // The one load is the one from start-up, so a failed show asks for no new ad.
        Assert.Equal(1, w.sdk.Count("Interstitial.Load"));
    }

    [Theory]
    [InlineData(AdEvent.SourceFilled, true)]
    [InlineData(AdEvent.SourceFailed, true)]
    [InlineData(AdEvent.BiddingFailed, true)]
    [InlineData(AdEvent.VideoFailed, true)]
    [InlineData(AdEvent.VideoStarted, false)]
    [InlineData(AdEvent.BiddingFilled, false)]
    public void Interstitial_events_that_lower_the_guard(AdEvent kind, bool lowers)
    {
        var w = new AdsWorld();
        w.sim.Run(4f);
        // The guard is raised by hand, without a show, so that the event under test is the only
        // thing that can lower it.
        w.controller.isShowingInt = true;
        w.sdk.Interstitial.Raise(kind, new AdEventArgs(w.settings.interstitialPlacementId, AdsWorld.Info("x"), new AdError("1", "m")));
        w.sim.Step();
        // 3.1 s is just past the three seconds after which a lowering event takes effect, so a
        // guard that is still up belongs to an event that leaves it alone.
        w.sim.Run(3.1f);
        Assert.Equal(!lowers, w.controller.isShowingInt);
    }

    [Fact]
    public void Interstitial_load_failures_back_off_instead_of_reloading_at_once()
    {
        var w = new AdsWorld();
        var pid = w.settings.interstitialPlacementId;
        var fail = new AdEventArgs(pid, null, new AdError("2001", "Network is unreachable."));
        w.sdk.Interstitial.Raise(AdEvent.LoadFailed, fail);
        w.sim.Step();
        Assert.True(w.Log.Contains("Developer callback onAdLoadFail : : " + pid + "--erg.errorCode:2001--msg:Network is unreachable."));
        // The failure has been handled in this frame, yet only the start-up load is on record: the
        // retry waits.
        Assert.Equal(1, w.sdk.Count("Interstitial.Load"));
        // The first wait is 1 s, so 1.05 s is enough for the second load.
        w.sim.Run(1.05f);
        Assert.Equal(2, w.sdk.Count("Interstitial.Load"));
        w.sdk.Interstitial.Raise(AdEvent.LoadFailed, fail);
        w.sim.Step();
        w.sim.Run(1.5f);
        Assert.Equal(2, w.sdk.Count("Interstitial.Load"));   // the second wait is 2 s
        // Together with the 1.5 s above this makes 2.1 s, just past the doubled wait.
        w.sim.Run(0.6f);
        Assert.Equal(3, w.sdk.Count("Interstitial.Load"));
        w.sdk.Interstitial.Raise(AdEvent.LoadSucceeded, new AdEventArgs(pid));
        w.sim.Step();
        // A successful load puts the wait back to 1 s, so the next failure starts the series from
        // the beginning.
        Assert.Equal(1f, interstitialScenes.Instance!.nextRetryDelay);
    }

    [Fact]
    public void Interstitial_readiness_report()
    {
        var w = new AdsWorld();
        var pid = w.settings.interstitialPlacementId;
        w.sdk.ready.Add(("Interstitial", pid));
        interstitialScenes.Instance!.isReady();
        // isReady leaves its answer in the field b, which is true because the placement was added
        // to the SDK's ready set above.
        Assert.True(interstitialScenes.Instance.b);
        Assert.True(w.Log.Contains("Developer isReady interstitial....True"));
        Assert.True(w.Log.Contains("Developer checkAdStatus interstitial....{}"));
        Assert.True(w.Log.Contains("Developer getValidAdCaches interstitial....[]"));
        Assert.Equal("", Assert.Single(w.sdk.Ops("Interstitial.EntryScenario")).args);
    }

    [Fact]
    public void Every_rewarded_load_sets_the_custom_data_first_then_passes_the_user_extras()
    {
        var w = new AdsWorld();
        var pid = w.settings.rewardedVideoPlacementId;
        w.controller.ShowRewardedVideoAd();
        Assert.Equal("Scenario=", Assert.Single(w.sdk.Ops("Rewarded.Show")).args);
        // Reward and close are both queued before the step, and each leads to a load of its own
        // when it is handled.
        w.sdk.RewardedVideo.Raise(AdEvent.RewardEarned, new AdEventArgs(pid, AdsWorld.Info(pid)));
        w.sdk.RewardedVideo.Raise(AdEvent.Closed, new AdEventArgs(pid, AdsWorld.Info(pid)));
        w.sim.Step();
        var mine = w.sdk.calls.Where(c => c.placement == pid && (c.op == "SetCustomDataForPlacement" || c.op == "Rewarded.Load")).ToList();
        Assert.Equal(6, mine.Count);   // start-up, after the reward, after the close
        // The list keeps the order of the calls, so it must read as pairs: the custom data at the
        // even index, its load right after it. A load without its own custom data would shift the
        // pairs and fail.
        for (int i = 0; i < mine.Count; i += 2)
        {
            Assert.Equal(("SetCustomDataForPlacement", "placement_custom_key=placement_custom"), (mine[i].op, mine[i].args));
            Assert.Equal(("Rewarded.Load", "UserId=test_user_id, UserExtraData=test_user_extra_data"), (mine[i + 1].op, mine[i + 1].args));
        }
        Assert.True(w.Log.Contains("Developer onReward------->" + AdsWorld.Info(pid).ToJson()));
        Assert.True(w.Log.Contains("Developer show video...."));
    }

    [Fact]
    public void Rewarded_failures_and_play_again_events_only_log()
    {
        var w = new AdsWorld();
        var pid = w.settings.rewardedVideoPlacementId;
        int granted = 0;
        // A feature is left waiting for its reward, so that a grant made by mistake would be
        // counted and would clear the flag.
        var timer = new FakeRequester(w.sim.Engine, RewardFor.Continue, () => granted++) { rewardRequested = true };
        w.sdk.RewardedVideo.Raise(AdEvent.PlayAgainRewardEarned, new AdEventArgs(pid, AdsWorld.Info(pid)));
        w.sdk.RewardedVideo.Raise(AdEvent.PlayAgainFailed, new AdEventArgs(pid, null, new AdError("4003", "nope")));
        w.sdk.RewardedVideo.Raise(AdEvent.LoadFailed, new AdEventArgs(pid, null, new AdError("4001", "empty")));
        w.sdk.RewardedVideo.Raise(AdEvent.VideoFailed, new AdEventArgs(pid, null, new AdError("4003", "nope")));
        w.sim.Step();
        Assert.Equal(0, granted);
        Assert.True(timer.rewardRequested);
        // The failed load starts its wait of 1 s, but only one frame has passed, so the start-up
        // load is still the only one.
        Assert.Equal(1, w.sdk.Count("Rewarded.Load"));
        Assert.True(w.Log.Contains("Developer onAgainReward------->" + AdsWorld.Info(pid).ToJson()));
        Assert.True(w.Log.Contains("Developer onRewardedVideoAdAgainPlayFail------code:4003---message:nope"));
    }

    [Fact]
    public void Failed_rewarded_loads_are_retried_after_a_capped_backoff_without_touching_the_guard()
    {
        var w = new AdsWorld();
        var pid = w.settings.rewardedVideoPlacementId;
        var fail = new AdEventArgs(pid, null, new AdError("4001", "No fill."));
        w.sim.Run(3.5f); // the start-up load's guard release has run
        // The waits double with each failure in a row. No success is raised inside the loop, since
        // that would put the wait back to 1 s.
        foreach (var delay in new[] { 1f, 2f, 4f })
        {
            int before = w.sdk.Count("Rewarded.Load");
            w.sdk.RewardedVideo.Raise(AdEvent.LoadFailed, fail);
            w.sim.Step();
            // The check stops 0.1 s short of the retry, and the 0.2 s further down pass it by 0.1
            // s, so the wait is pinned from both sides.
            w.sim.Run(delay - 0.1f);
            Assert.Equal(before, w.sdk.Count("Rewarded.Load"));
            // The guard goes up just before the retry is due. If the retry set off the release
            // that the start-up load does, the guard would be down after the 3.2 s that follow.
            w.controller.isShowingInt = true;
            w.sim.Run(0.2f);
            Assert.Equal(before + 1, w.sdk.Count("Rewarded.Load"));
            w.sim.Run(3.2f);
            Assert.True(w.controller.isShowingInt); // a retry is only a load: it never lowers the guard
            // It is lowered by hand, as nothing else has done so, to begin the next round as this
            // one began.
            w.controller.isShowingInt = false;
        }
        w.sdk.RewardedVideo.Raise(AdEvent.LoadSucceeded, new AdEventArgs(pid));
        w.sim.Step();
        Assert.Equal(1f, vidoeScenes.Instance!.nextRetryDelay);
    }

    [Fact]
    public void Rewarded_readiness_enters_scenario_123()
    {
        var w = new AdsWorld();
        vidoeScenes.Instance!.isReady();
        // The scenario is entered once per readiness question, whether or not an ad is ready.
        Assert.Equal("123", Assert.Single(w.sdk.Ops("Rewarded.EntryScenario")).args);
        Assert.True(w.Log.Contains("Developer isReady ?...."));
        Assert.True(w.Log.Contains("Developer isReady video....False"));
    }

    [Fact]
    public void Events_raised_on_a_worker_thread_run_on_the_frame()
    {
        var w = new AdsWorld();
        var pid = w.settings.interstitialPlacementId;
        int gameThread = Environment.CurrentManagedThreadId;
        int? ranOn = null;
        // The test's own handler notes the thread it is called on, which the log lines can't tell.
        w.sdk.Interstitial.Subscribe(AdEvent.LoadSucceeded, (_, _) => ranOn = Environment.CurrentManagedThreadId);
        w.RaiseFromWorker(w.sdk.Interstitial, AdEvent.LoadSucceeded, new AdEventArgs(pid));
        // Neither this handler nor the component's has run yet: raising on the worker only queues
        // the event, and the step then runs it on the thread that steps the simulation.
        Assert.Null(ranOn);
        Assert.False(w.Log.Contains("Developer callback onAdLoad :" + pid));
        w.sim.Step();
        Assert.Equal(gameThread, ranOn);
        Assert.True(w.Log.Contains("Developer callback onAdLoad :" + pid));
    }

    [Fact]
    public void Every_component_hears_exactly_its_events_and_lets_go_of_all_of_them()
    {
        // The native and native banner components are added here, as the table below expects
        // handlers on their formats too.
        var w = new AdsWorld(_ =>
        {
            new SceneObject("native").AddComponent<nativeScenes>();
            new SceneObject("nativeBanner").AddComponent<NativeBannerScene>();
        });
        // These six events about ad sources are shared by the formats in the table, apart from the
        // exceptions given there.
        AdEvent[] sources = { AdEvent.SourceAttempt, AdEvent.SourceFilled, AdEvent.SourceFailed, AdEvent.BiddingAttempt, AdEvent.BiddingFilled, AdEvent.BiddingFailed };
        // The table gives the number of handlers for each event of each format. When a component
        // starts or stops listening to an event, its row has to change with it.
        var expected = new List<(AdFormat format, Dictionary<AdEvent, int> heard)>
        {
            // The banner and the rectangle banner hear the same fourteen events of the one banner format.
            (w.sdk.Banner, Count(2, sources, AdEvent.Impression, AdEvent.Clicked, AdEvent.AutoRefreshed, AdEvent.AutoRefreshFailed,
                AdEvent.Closed, AdEvent.CloseButtonTapped, AdEvent.LoadSucceeded, AdEvent.LoadFailed)),
            (w.sdk.Interstitial, Count(1, sources, AdEvent.LoadSucceeded, AdEvent.LoadFailed, AdEvent.Shown, AdEvent.ShowFailed,
                AdEvent.Clicked, AdEvent.Closed, AdEvent.VideoStarted, AdEvent.VideoEnded, AdEvent.VideoFailed)),
            (w.sdk.RewardedVideo, Count(1, sources, AdEvent.RewardEarned, AdEvent.LoadSucceeded, AdEvent.LoadFailed, AdEvent.Closed,
                AdEvent.VideoStarted, AdEvent.VideoEnded, AdEvent.Clicked, AdEvent.PlayAgainStarted, AdEvent.PlayAgainEnded,
                AdEvent.PlayAgainFailed, AdEvent.PlayAgainClicked, AdEvent.PlayAgainRewardEarned)),
            (w.sdk.Native, Count(1, sources, AdEvent.LoadSucceeded, AdEvent.LoadFailed, AdEvent.Impression, AdEvent.Clicked,
                AdEvent.Closed, AdEvent.VideoStarted, AdEvent.VideoEnded, AdEvent.VideoProgress)),
            // The native banner writes its source-failure line on a failed load and hears no source failure itself.
            (w.sdk.NativeBanner, Count(1, sources.Where(k => k != AdEvent.SourceFailed).ToArray(), AdEvent.LoadSucceeded,
                AdEvent.LoadFailed, AdEvent.LoadFailed, AdEvent.Clicked, AdEvent.Closed)),
            (w.sdk.Splash, Count(1, Array.Empty<AdEvent>(), AdEvent.LoadSucceeded, AdEvent.LoadTimeout, AdEvent.LoadFailed, AdEvent.Closed)),
        };
        // The whole enum is walked, and an event missing from a row counts as 0 expected handlers,
        // so a subscription too many fails just as a missing one does.
        foreach (var (format, heard) in expected)
            foreach (var kind in Enum.GetValues<AdEvent>())
                Assert.True(heard.GetValueOrDefault(kind) == format.SubscriberCount(kind), $"{format.formatName} {kind}: {format.SubscriberCount(kind)} handlers");

        // Only objects without a parent are destroyed directly. ToList takes them out first, so
        // that the scene's collection isn't walked while objects leave it.
        foreach (var o in w.sim.Engine.Scenes.Objects.Where(o => o.transform.parent == null).ToList()) SceneObject.Destroy(o);
        w.sim.Step();
        // A handler left behind would keep its destroyed component reachable from the SDK's format
        // and go on receiving events.
        foreach (var (format, _) in expected)
            Assert.All(Enum.GetValues<AdEvent>(), kind => Assert.Equal(0, format.SubscriberCount(kind)));
    }

    /// <summary>
    /// An event named twice counts twice before the factor is applied: LoadFailed in the native
    /// banner's row gives 2 * 1 = 2 handlers, and each banner event gives 1 * 2 = 2.
    /// </summary>
    private static Dictionary<AdEvent, int> Count(int each, AdEvent[] sources, params AdEvent[] kinds)
        => sources.Concat(kinds).GroupBy(k => k).ToDictionary(g => g.Key, g => g.Count() * each);

    [Fact]
    public void Events_after_a_component_was_destroyed_reach_nothing()
    {
        var w = new AdsWorld();
        var pid = w.settings.interstitialPlacementId;
        w.sdk.Interstitial.Raise(AdEvent.LoadFailed, new AdEventArgs(pid, null, new AdError("1", "m")));   // queued before the destruction
        SceneObject.Destroy(interstitialScenes.Instance!.gameObject);
        // This frame still handles the failure that was queued before the destruction; events
        // raised after it find no handler.
        w.sim.Step();
        w.sdk.Interstitial.Raise(AdEvent.LoadFailed, new AdEventArgs(pid, null, new AdError("1", "m")));
        // The closed event carries a placement id of its own, so its log line can't be mistaken
        // for another.
        w.sdk.Interstitial.Raise(AdEvent.Closed, new AdEventArgs("b000000000000f"));
        // 70 s is far longer than the first retry's wait of 1 s, so a retry that outlived its
        // component would have shown up by then.
        w.sim.Run(70f);
        // One line for two identical failures: the first was queued in time, the second came too
        // late.
        Assert.Equal(1, w.Log.Count("Developer callback onAdLoadFail : : " + pid + "--erg.errorCode:1--msg:m"));
        Assert.False(w.Log.Contains("Developer callback onAdClose :b000000000000f"));
        // The retry of the one handled failure found its component gone.
        Assert.Equal(1, w.sdk.Count("Interstitial.Load"));
    }

    [Fact]
    public void Showing_a_native_twice_keeps_only_the_second_view_for_cleaning()
    {
        var w = new AdsWorld(s => new SceneObject("native").AddComponent<nativeScenes>());
        var n = SceneObject.FindObjectOfType<nativeScenes>()!;
        var pid = w.settings.nativePlacementId;
        Assert.Equal(0, w.sdk.Count("Native.Load"));   // nothing loads at start-up
        n.loadNative();
        Assert.Equal("AdaptiveHeight=1, native_ad_size=900x600px", Assert.Single(w.sdk.Ops("Native.Load")).args);
        Assert.True(w.Log.Contains("Developer load native, placementId = " + pid));
        n.showNative();
        n.showNative();
        var renders = w.sdk.Ops("Native.Render").ToList();
        Assert.Equal(2, renders.Count);
        Assert.All(renders, r => Assert.EndsWith(" AdaptiveHeight=1, Position=Top", r.args));
        n.cleanView();
        // The first word of a render's arguments identifies its view, and the clean call must name
        // the second one. The first view gets no clean call.
        Assert.Equal(renders[1].args.Split(' ')[0], Assert.Single(w.sdk.Ops("Native.Clean")).args);
        Assert.True(w.Log.Contains("Developer renderAdToScene with adatpive height--->"));
        n.isAdReady();
        Assert.Equal(w.settings.nativeScenarioId, Assert.Single(w.sdk.Ops("Native.EntryScenario")).args);
        Assert.True(w.Log.Contains("Developer isAdReady native....:False"));
        var parent = nativeScenes.Layout().parent!;
        // The parent area's right edge lies at 1000 whatever its left edge is, so x and width have
        // to be changed together.
        Assert.Equal(1000, parent.x + parent.width);
    }

    [Fact]
    public void Native_banner_loads_at_start_shows_in_its_fixed_rectangle_and_reloads_after_remove_close_and_failure()
    {
        var w = new AdsWorld(s => new SceneObject("nb").AddComponent<NativeBannerScene>());
        var nb = SceneObject.FindObjectOfType<NativeBannerScene>()!;
        var pid = w.settings.nativeBannerPlacementId;
        Assert.Equal("none", Assert.Single(w.sdk.Ops("NativeBanner.Load")).args);
        // The new width shows up in the log line only: the rectangle stays 414 x 200 at (0, 100).
        w.sim.Engine.Screen.width = 720;
        nb.showAd();
        Assert.True(w.Log.Contains("Screen Width : 720, Screen dpi: 160"));
        Assert.Equal("(0, 100, 414, 200, px) native_banner_background_color=#FFFFFF, native_banner_title_color=#FF0000", Assert.Single(w.sdk.Ops("NativeBanner.Show")).args);
        nb.removeAd();
        // removeAd issues both calls itself, without a frame in between, the load straight after
        // the removal.
        Assert.Equal(new[] { "NativeBanner.Remove", "NativeBanner.Load" }, w.sdk.calls.TakeLast(2).Select(c => c.op));
        w.sdk.NativeBanner.Raise(AdEvent.Closed, new AdEventArgs(pid));
        w.sim.Step();
        // The three loads are those of start-up, the removal and the close.
        Assert.Equal(3, w.sdk.Count("NativeBanner.Load"));
        // The line count is taken before the failure, so that skipping this many lines leaves just
        // what the failure wrote.
        var lines = w.Log.Lines.Count;
        w.sdk.NativeBanner.Raise(AdEvent.LoadFailed, new AdEventArgs(pid, null, new AdError("4001", "empty")));
        w.sim.Step();
        var after = w.Log.Lines.Skip(lines).Select(l => l.Text).ToList();
        // One failed load writes two lines in this order, as two handlers listen to it. The event
        // carries no ad information, so the second line is built from the empty information for
        // the placement.
        Assert.Equal(new[]
        {
            "Developer callback onAdLoadFail : : " + pid + "--erg.errorCode:4001--msg:empty",
            "Developer failToLoadADSource------erg.errorCode:4001---erg.errorMessage:empty->" + AdCallbackInfo.Empty(pid).ToAdSourceJson(),
        }, after);
        // The failed load is retried after 1 s, unlike the removal and the close, which reload at
        // once.
        w.sim.Run(1.1f);
        Assert.Equal(4, w.sdk.Count("NativeBanner.Load"));
        nb.adReady();
        Assert.True(w.Log.Contains("Developer NativeBannerScene::adReady:no"));
    }

    [Fact]
    public void Native_navigation_goes_through_the_sdk_logger_to_the_lab_scenes()
    {
        var w = new AdsWorld(s => new SceneObject("native").AddComponent<nativeScenes>());
        // The lab scenes have to be registered before the navigation, which asks for one of them
        // by name.
        AdLabScenes.Register(w.sim.Engine.Scenes);
        SceneObject.FindObjectOfType<nativeScenes>()!.gotoVideoScenes();
        // The scene change is checked after the next frame, not straight after the request.
        w.sim.Step();
        Assert.True(w.Log.Contains("Developer gotoVideoScenes"));
        Assert.Equal("Developer gotoVideoScenes....", Assert.Single(w.sdk.Ops("LogForDeveloper")).args);
        Assert.Equal("videoMainScenes", w.sim.Engine.Scenes.activeScene!.name);
    }
}

/// <summary>A stand-in for a feature a rewarded video pays for: its flag and its request, as the game's features have them.</summary>
public sealed class FakeRequester(Engine engine, RewardFor what, Action grant)
{
    /// <summary>
    /// The flag has no field here: it is kept in the engine's PendingReward under this object and
    /// its purpose. Setting it also hands over the grant, so a reward that arrives later can be
    /// paid out without asking this object again.
    /// </summary>
    public bool rewardRequested
    {
        get => PendingReward.Of(engine).Waits(this, what);
        set => PendingReward.Of(engine).Flag(this, what, value, grant);
    }

    /// <summary>
    /// The request names the same purpose, requester and grant as the flag, so both speak of the
    /// same waiting feature.
    /// </summary>
    public void Ask() => PendingReward.Of(engine).Ask(new RewardRequest(what, this, grant));
}
