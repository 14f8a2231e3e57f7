using Torvik.Platform;

namespace Torvik;

/// <summary>
/// What the interface asks of the ad layer: a rewarded video (the countdown's continue, the menu's
/// skip) and the main menu's banner. Normally the live ad controller serves them; an implementation
/// installed as <see cref="RewardedRequests.Ads"/> takes precedence (tests, tools).
/// </summary>
public interface IRewardedRequests
{
    void ShowRewardedVideoAd();
    void ShowBannerAd();
}

/// <summary>
/// The door through which interface features ask for a rewarded video. With no live ad controller the
/// request goes to a stand-in: it logs the request and, when <see cref="grantAtOnce"/> is on (a debug
/// setting), pays the reward on the frame's posted work, after the requester has set its flag.
/// </summary>
public static class RewardedRequests
{
    // Per thread, like the game's other static handles: each engine context runs on its own thread.
    [ThreadStatic] private static IRewardedRequests? ads;
    [ThreadStatic] private static bool grantAtOnceFlag;

    /// <summary>The ad layer; none until it installs itself.</summary>
    public static IRewardedRequests? Ads { get => ads; set => ads = value; }

    /// <summary>Debug: with no ad layer, a requested video pays its reward at once.</summary>
    public static bool grantAtOnce { get => grantAtOnceFlag; set => grantAtOnceFlag = value; }

    /// <summary>Points the reward routing at the live countdown, gameplay menu and player input of this scene.</summary>
    public static void ConnectRouting()
    {
        RewardRouting.timer = () => Alive(CountdownTimer.instance);
        RewardRouting.skip = () => Alive(TR_GameplayMenu.instance);
        RewardRouting.hole = () => Alive(ScrewPlayerInput.instance);
    }

    private static T? Alive<T>(T? c) where T : Component => AdHandles.Live(c) ? c : null;

    /// <summary>Clears the player input's hole request, if there is one.</summary>
    public static void ClearHoleRequest()
    {
        var h = RewardRouting.hole();
        if (h != null) h.rewardRequested = false;
    }

    private static bool AdLayerLive => AdHandles.Live(GoogleAdMobController.Instance);

    public static void ShowRewardedVideoAd()
    {
        if (Ads != null) { Ads.ShowRewardedVideoAd(); return; }
        if (AdLayerLive) { GoogleAdMobController.Instance!.ShowRewardedVideoAd(); return; }
        if (!Engine.HasCurrent) return;
        var engine = Engine.Current;
        if (!grantAtOnce)
        {
            engine.Log.Info("Rewarded video requested; no ad layer is installed to show it");
            return;
        }
        engine.Log.Info("Rewarded video requested; debug grant at once");
        // Posted work runs after the frame's updates and clicks, so the requester's flag is set by then.
        engine.Post(GrantPending);
    }

    public static void ShowBannerAd()
    {
        if (Ads != null) Ads.ShowBannerAd();
        else if (AdLayerLive) GoogleAdMobController.Instance!.ShowBannerAd();
        else if (Engine.HasCurrent) Engine.Current.Log.Info("Banner requested; no ad layer is installed to show it");
    }

    /// <summary>The stand-in's reward: the same routing a real video's reward runs (countdown, skip, hole).</summary>
    public static void GrantPending() => RewardRouting.Grant();
}
