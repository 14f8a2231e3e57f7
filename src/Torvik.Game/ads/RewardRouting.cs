using Torvik.Platform;

namespace Torvik;

/// <summary>
/// A feature that a rewarded video can pay for. It owns a public request flag on its own component
/// (the countdown's <c>timer</c>, the gameplay menu's <c>skipbool</c>, the player input's
/// <c>holebool</c>) and a grant (<c>rewardtimer</c>, <c>skipreward</c>, <c>holereward</c>).
/// </summary>
public interface IRewardRequester
{
    bool rewardRequested { get; set; }
    void GrantReward();
}

/// <summary>A board hole that a rewarded video can open.</summary>
public interface IAdLockedHole
{
    bool adsLocked { get; }
    void UnlockAds();
}

/// <summary>The player input as a requester: it also remembers the ad-locked hole last asked for.</summary>
public interface IHoleRewardRequester : IRewardRequester
{
    IAdLockedHole? hole { get; set; }
}

/// <summary>
/// Where an engine's reward routing finds the three requesters: by default the live countdown, menu
/// and player input of the loaded scene (the engine's handles). A resolver giving none counts as a
/// component that does not exist. Tests put their own requesters here.
/// </summary>
public sealed class RewardRoutes
{
    public Func<IRewardRequester?> timer = DefaultTimer;
    public Func<IRewardRequester?> skip = DefaultSkip;
    public Func<IHoleRewardRequester?> hole = DefaultHole;

    private static IRewardRequester? DefaultTimer() => CountdownTimer.instance;
    private static IRewardRequester? DefaultSkip() => TR_GameplayMenu.instance;
    private static IHoleRewardRequester? DefaultHole() => ScrewPlayerInput.instance;

    /// <summary>Back to the live components of the loaded scene.</summary>
    public void Reset()
    {
        timer = DefaultTimer;
        skip = DefaultSkip;
        hole = DefaultHole;
    }
}

/// <summary>The three rewarded requests and the routing of a reward back to whoever asked.</summary>
public static class RewardRouting
{
    /// <summary>The routes of an engine.</summary>
    public static RewardRoutes Of(Engine engine) => engine.Handles.State<RewardRoutes>();

    private static RewardRoutes Routes => Of(Engine.Current);
    private static IRewardRequester? timer() => Routes.timer();
    private static IRewardRequester? skip() => Routes.skip();
    private static IHoleRewardRequester? hole() => Routes.hole();

    /// <summary>Back to the live components of the loaded scene (tests that swapped them in call this).</summary>
    public static void ResetResolvers() => Routes.Reset();

    /// <summary>The player input recorded an ad-locked hole and set its flag: clear the other two and ask for the video.</summary>
    public static void RequestedHole()
    {
        Clear(timer());
        Clear(skip());
        ShowVideo();
    }

    private static void ShowVideo()
    {
        GoogleAdMobController.Instance?.ShowRewardedVideoAd();
    }

    private static void Clear(IRewardRequester? r)
    {
        if (r != null) r.rewardRequested = false;
    }

    /// <summary>The time-up panel's continue: ask for the video, then set the timer's flag and clear the other two.</summary>
    public static void RequestTimer(IRewardRequester countdown)
    {
        ShowVideo();
        countdown.rewardRequested = true;
        Clear(skip());
        Clear(hole());
    }

    /// <summary>The skip button: ask for the video, then set the menu's flag and clear the other two.</summary>
    public static void RequestSkip(IRewardRequester menu)
    {
        ShowVideo();
        menu.rewardRequested = true;
        Clear(timer());
        Clear(hole());
    }

    /// <summary>
    /// A tap with no screw under it: every ad-locked board hole under the tap (in query order) becomes the
    /// requested hole, sets the input's flag, clears the other two and asks for the video. The walk does
    /// not stop at the first one; holes without the ad lock leave the request as it was.
    /// </summary>
    public static void RequestHoles(IHoleRewardRequester input, IEnumerable<IAdLockedHole?> holesUnderTap)
    {
        foreach (var h in holesUnderTap)
        {
            if (h == null || !h.adsLocked) continue;
            input.hole = h;
            input.rewardRequested = true;
            Clear(timer());
            Clear(skip());
            ShowVideo();
        }
    }

    /// <summary>
    /// Grants every set flag once, in the order timer, skip, hole; each flag is cleared before its grant.
    /// The continue's 30 s change nothing on the board, so the moves before it can still be taken back;
    /// a skipped level or an opened hole cannot be, nor anything before them.
    /// </summary>
    public static void Grant()
    {
        var t = timer();
        if (t != null && t.rewardRequested) { t.rewardRequested = false; t.GrantReward(); }
        var s = skip();
        if (s != null && s.rewardRequested) { MoveHistory.Forget(); s.rewardRequested = false; s.GrantReward(); }
        var h = hole();
        if (h != null && h.rewardRequested) { MoveHistory.Forget(); h.rewardRequested = false; h.GrantReward(); }
    }

    /// <summary>The hole reward: opens the hole stored by the last request (a hole already open changes nothing).</summary>
    public static void GrantHole(IHoleRewardRequester input)
    {
        var h = input.hole;
        if (h == null || (h is Component c && !c.Live())) return;
        h.UnlockAds();
    }
}
