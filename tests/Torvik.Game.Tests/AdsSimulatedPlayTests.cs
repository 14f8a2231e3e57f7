/*
 * Plays the ad layer against the simulated SDK and checks what the player would meet: covering
 * ads, banners, rewards, retries and the lab scenes. Each test creates a Play, which installs the
 * SDK, loads a scene with the ad objects and runs four seconds so that start-up loading is over.
 * From then on Play.Host moves time forward, because ad time and game frames must advance
 * separately while an ad covers the game. The tests act through the controller or a requester,
 * then read the SDK's Presentation and the log.
 */
using System.Text.Json.Nodes;
using Torvik;
using Torvik.Platform;
using Torvik.Platform.Testing;

namespace Torvik.Game.Tests;

/// <summary>The ad layer over the simulated SDK with no latency, with the host's hold of covered frames.</summary>
public class AdsSimulatedPlayTests
{
    private sealed class Play : IDisposable
    {
        public readonly Simulation sim = new(layers: GameLayers.Table);
        public readonly SimulatedAdSdk sdk;
        public readonly AdSettings settings;
        public GoogleAdMobController controller = null!;

        public Play(double fillRate = 1)
        {
            // The static instances outlive a simulation, so they are cleared before this one
            // builds its own controller.
            AdsWorld.ResetStatics();
            settings = AdsWorld.ShippedSettings();
            settings.simulated.latencyMs = 0;
            settings.simulated.fillRate = fillRate;
            settings.simulated.videoSeconds = 2f;
            sdk = new SimulatedAdSdk(sim.Engine, settings.simulated);
            // Installed before the scene loads, so the controller built there works with this SDK
            // and these settings.
            AdSetup.Install(sim.Engine, settings, sdk);
            AdLabScenes.Register(sim.Engine.Scenes);
            sim.Load(_ => controller = AdObjects.Build(), "play");
            // Four seconds cover the first load and, without fill, the retries at 1 s and 3 s.
            Host(4f);
        }

        /// <summary>Runs like the desktop host: ads advance in real time, game frames only while nothing covers the game.</summary>
        public void Host(float seconds)
        {
            // Sixty ticks a second, rounded up. The small subtraction keeps a float error just
            // above a whole number from adding a tick: 1.5 s gives 89.999 and so 90 ticks.
            for (int i = 0; i < (int)MathF.Ceiling(seconds * 60f - 1e-3f); i++)
            {
                sdk.WaitIdle();
                // HostTick advances the ads on each pass and returns false while an ad covers the
                // game. The step is then skipped, which is why frameCount stands still.
                if (sdk.Presentation.HostTick(sim.Engine, sim.FrameTime)) sim.Step();
            }
        }

        public void Dispose() => sdk.Dispose();
    }

    [Fact]
    public void Interstitial_after_a_win_covers_the_game_closes_after_two_seconds_and_the_next_one_loads()
    {
        using var p = new Play();
        var pid = p.settings.interstitialPlacementId;
        Assert.True(p.sdk.Interstitial.HasAdReady(pid));
        p.controller.ShowInterstitialAd();
        var card = p.sdk.Presentation.FullScreen;
        Assert.Equal(AdCardKind.Interstitial, card!.kind);
        long frames = p.sim.Engine.Time.frameCount;
        p.Host(1.5f);
        Assert.Equal(frames, p.sim.Engine.Time.frameCount);   // the covered game stood still
        // Close returns false while the ad may not be closed yet: refused at 1.5 s, accepted after
        // 0.6 s more, at 2.1 s.
        Assert.False(p.sdk.Presentation.Close());
        p.Host(0.6f);
        Assert.True(p.sdk.Presentation.Close());
        // The game was held until the close, so it needs a few frames to receive the callbacks and
        // ask for the next ad.
        p.Host(0.1f);
        Assert.True(p.sim.Log.Contains("Developer callback onShow :" + pid));
        Assert.True(p.sim.Log.Contains("Developer callback onAdClose :" + pid));
        Assert.True(p.sdk.Interstitial.HasAdReady(pid));      // reloaded at once after the close
        // The flag outlasts the ad itself: still set just after the close, cleared within the next
        // 3.1 s.
        Assert.True(p.controller.isShowingInt);
        p.Host(3.1f);
        Assert.False(p.controller.isShowingInt);
        // Coming back from the covering ad showed no app-open ad.
        Assert.Null(p.sdk.Presentation.FullScreen);
    }

    [Fact]
    public void Banner_refresh_shows_the_strip_at_the_bottom_once_loaded()
    {
        using var p = new Play();
        p.controller.HideBannerAd();
        p.controller.ShowBannerAd();
        p.Host(0.1f);
        var b = Assert.Single(p.sdk.Presentation.VisibleBanners);
        Assert.Equal(p.settings.bannerPlacementId, b.placementId);
        // The 900 pixel strip is centred on a 1080 wide screen, (1080 - 900) / 2 = 90, and y 0 is
        // the bottom edge.
        Assert.Equal(new PixelRect(90, 0, 900, 150), b.ScreenRect(1080, 1920));
        Assert.True(p.sim.Log.Contains("Developer callback onAdImpress :" + p.settings.bannerPlacementId + "->" + b.callbackInfo.ToJson()));
    }

    [Fact]
    public void A_rewarded_skip_pays_when_the_video_ends_and_not_when_closed_early()
    {
        using var p = new Play();
        int skips = 0;
        var menu = new FakeRequester(p.sim.Engine, RewardFor.Skip, () => skips++);

        menu.Ask();
        Assert.Equal(AdCardKind.RewardedVideo, p.sdk.Presentation.FullScreen!.kind);
        p.Host(2.05f);                                   // the 2 s video has played to its end
        p.sdk.Presentation.Close();
        p.Host(0.1f);
        Assert.Equal(1, skips);
        Assert.False(menu.rewardRequested);

        // The SDK holds this same settings object, so the new length applies to the next video
        // without a rebuild; closing at 2.1 s of 30 is then early.
        p.settings.simulated.videoSeconds = 30f;
        menu.Ask();
        p.Host(2.1f);
        Assert.True(p.sdk.Presentation.Close());         // closed early
        p.Host(0.1f);
        Assert.Equal(1, skips);
        Assert.True(menu.rewardRequested);               // still pending for the next reward
        Assert.True(p.sdk.RewardedVideo.HasAdReady(p.settings.rewardedVideoPlacementId));
    }

    [Fact]
    public void Without_fill_the_interstitial_retries_with_growing_waits()
    {
        using var p = new Play(fillRate: 0);
        var line = "Developer callback onAdLoadFail : : " + p.settings.interstitialPlacementId + "--erg.errorCode:4001--msg:Return Ad is empty.";
        // Start-up load failed at 0 s; retries at 1 s and 3 s; the next would be at 7 s.
        Assert.Equal(3, p.sim.Log.Count(line));
        // Play has already run 4 s, so this reaches 7.2 s, just past the fourth attempt: the waits
        // are 1, 2 and 4 s.
        p.Host(3.2f);
        Assert.Equal(4, p.sim.Log.Count(line));
    }

    [Fact]
    public void Every_lab_scene_offers_its_operations_as_buttons()
    {
        using var p = new Play();
        foreach (var scene in AdLabScenes.All)
        {
            p.sim.LoadScene(scene);
            p.Host(0.1f);
            var lab = SceneObject.FindObjectOfType<AdLab>()!;
            var buttons = lab.GetComponentsInChildren<Button>();
            Assert.Equal(lab.operations.Count, buttons.Length);
            // The controller must survive the scene change; a lab scene that replaced it would
            // leave the game calling another instance.
            Assert.Same(p.controller, GoogleAdMobController.Instance);
        }
        p.sim.LoadScene(AdLabScenes.Main);
        p.Host(0.1f);
        var main = SceneObject.FindObjectOfType<AdLab>()!;
        // Runs one operation by name and the other below through its button, so both ways into the
        // lab are covered.
        Assert.True(main.Run("showDebuggerUI"));
        Assert.True(p.sdk.Presentation.DebuggerVisible);
        var consent = main.GetComponentsInChildren<Button>().Single(b => b.name == "Button showGDPRAuth");
        Assert.True(UI.Click(consent));
        Assert.True(p.sdk.Presentation.ConsentDialogVisible);
        Assert.True(p.sim.Log.Contains("Developer showGDPRAuth"));
    }
}
