using Torvik.Platform;

namespace Torvik;

/// <summary>
/// What the interface asks of the ad layer: a rewarded video (the countdown's continue, the menu's
/// skip) and the main menu's banner. The ad controller installs itself as <see cref="RewardedRequests.Ads"/>.
/// </summary>
public interface IRewardedRequests
{
    void ShowRewardedVideoAd();
    void ShowBannerAd();
}

/// <summary>
/// The door through which interface features ask for a rewarded video. With no ad layer installed the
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

    public static void ShowRewardedVideoAd()
    {
        if (Ads != null) { Ads.ShowRewardedVideoAd(); return; }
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
        else if (Engine.HasCurrent) Engine.Current.Log.Info("Banner requested; no ad layer is installed to show it");
    }

    /// <summary>
    /// Grants every pending request in the order countdown, skip, hole, clearing each flag before its grant.
    /// The stand-in's reward; the ad layer runs its own routing when a real video pays out.
    /// </summary>
    public static void GrantPending()
    {
        var timer = CountdownTimer.instance;
        if (timer && timer!.timer)
        {
            timer.timer = false;
            timer.rewardtimer();
        }
        var menu = TR_GameplayMenu.instance;
        if (menu && menu!.skipbool)
        {
            menu.skipbool = false;
            menu.skipreward();
        }
        var input = ScrewPlayerInput.instance;
        if (input && input!.holebool)
        {
            input.holebool = false;
            input.holereward();
        }
    }
}
