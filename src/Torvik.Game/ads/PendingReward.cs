using Torvik.Platform;

namespace Torvik;

/// <summary>What a rewarded video pays for. A reward grants what is pending in this order.</summary>
public enum RewardFor { Continue, Skip, Hole }

/// <summary>
/// One feature's request for a rewarded video: who asked, for what, what its reward does, and what to
/// do when no video could be shown for it (the request still waits: the next reward that comes pays it).
/// </summary>
public sealed class RewardRequest(RewardFor what, object who, Action granted, Action? failed = null)
{
    public RewardFor what { get; } = what;
    /// <summary>The component that asked; a destroyed one is paid nothing.</summary>
    public object who { get; } = who;
    public Action granted { get; } = granted;
    public Action? failed { get; } = failed;
}

/// <summary>
/// The rewarded video an engine's game is waiting on: the pending request of each feature that asked
/// (the countdown's continue, the menu's skip, the player input's ad-locked hole), at most one each.
/// The three request flags are views of it: <see cref="CountdownTimer.timer"/>,
/// <see cref="TR_GameplayMenu.skipbool"/> and <see cref="ScrewPlayerInput.holebool"/> read whether
/// their component's request waits here, and writing one makes or drops that request.
///
/// A feature that asks makes its request the one pending (the other two are dropped) and asks the
/// ad controller for a video. When the SDK reports the reward, the rewarded-video component's
/// <see cref="vidoeScenes.GiveRewardHere"/> calls <see cref="Grant"/>: every pending request is
/// dropped and paid, in the order continue, skip, hole.
/// </summary>
public sealed class PendingReward
{
    private readonly RewardRequest?[] waiting = new RewardRequest?[3];

    /// <summary>
    /// Asks the ad layer for a rewarded video and says whether one was ready to show. The game's asks
    /// the ad controller; tests put their own here.
    /// </summary>
    public Func<bool> showVideo = ShowRewardedVideo;

    /// <summary>The pending reward of an engine.</summary>
    public static PendingReward Of(Engine engine) => engine.Handles.State<PendingReward>();

    /// <summary>The pending request for <paramref name="what"/>, if any.</summary>
    public RewardRequest? this[RewardFor what] => waiting[(int)what];

    /// <summary>Whether <paramref name="who"/>'s request for <paramref name="what"/> is pending.</summary>
    public bool Waits(object who, RewardFor what) => waiting[(int)what] is { } r && ReferenceEquals(r.who, who);

    /// <summary>
    /// A request flag written: true makes <paramref name="who"/>'s request pending (one already pending
    /// stays as it is), false drops it. The other features' requests are left alone.
    /// </summary>
    public void Flag(object who, RewardFor what, bool on, Action granted)
    {
        if (on == Waits(who, what)) return;
        waiting[(int)what] = on ? new RewardRequest(what, who, granted) : null;
    }

    /// <summary>
    /// A feature asks: its request becomes the pending one, the other two are dropped, and the video is
    /// asked for. With no video ready the request's failure runs at once (the request stays pending).
    /// </summary>
    public void Ask(RewardRequest request)
    {
        Array.Clear(waiting);
        waiting[(int)request.what] = request;
        if (!showVideo()) request.failed?.Invoke();
    }

    /// <summary>
    /// The reward arrived: each pending request, in the order continue, skip, hole, is dropped and then
    /// paid; one whose component has been destroyed meanwhile is only dropped. With nothing pending
    /// nothing is paid.
    /// </summary>
    public void Grant()
    {
        for (int i = 0; i < waiting.Length; i++)
        {
            var r = waiting[i];
            if (r == null) continue;
            waiting[i] = null;
            if (r.who is Component c && !c.Live()) continue;
            r.granted();
        }
    }

    private static bool ShowRewardedVideo()
    {
        var ads = GoogleAdMobController.Instance;
        var video = vidoeScenes.Instance;
        bool ready = ads != null && video != null && video.HasVideoReady;
        ads?.ShowRewardedVideoAd();
        return ready;
    }
}
