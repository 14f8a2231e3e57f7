using Torvik;
using Torvik.Platform;

namespace Torvik.Game.Tests;

public class AdsRewardRoutingTests
{
    private sealed class Hole : IAdLockedHole
    {
        public bool adsLocked { get; set; } = true;
        public int unlocks;
        /// <summary>
        /// Counts calls as well as opening the hole, so a double grant would show even though the
        /// lock is already off.
        /// </summary>
        public void UnlockAds() { adsLocked = false; unlocks++; }
    }

    private sealed class Input : IHoleRewardRequester
    {
        public bool rewardRequested { get; set; }
        public IAdLockedHole? hole { get; set; }
        public readonly List<string> grants;
        public Input(List<string> grants) => this.grants = grants;
        /// <summary>
        /// Records the grant before handing over to RewardRouting.GrantHole, which does the
        /// unlocking. The entry therefore appears even when the hole itself can't be opened.
        /// </summary>
        public void GrantReward() { grants.Add("hole"); RewardRouting.GrantHole(this); }
    }

    private sealed class Rig
    {
        public readonly AdsWorld w = new();
        public readonly List<string> grants = new();
        public readonly FakeRequester timer, skip;
        public readonly Input input;

        public Rig()
        {
            w.sim.Run(4f);
            timer = new FakeRequester(() => grants.Add("timer"));
            skip = new FakeRequester(() => grants.Add("skip"));
            input = new Input(grants);
            var routes = RewardRouting.Of(w.sim.Engine);
            routes.timer = () => timer;
            routes.skip = () => skip;
            routes.hole = () => input;
        }

        public string Pid => w.settings.rewardedVideoPlacementId;

        public void Reward()
        {
            w.sdk.RewardedVideo.Raise(AdEvent.RewardEarned, new AdEventArgs(Pid, AdsWorld.Info(Pid)));
            // Raising the event is not enough: the grant happens in the frame stepped here.
            w.sim.Step();
        }

        public (bool, bool, bool) Flags => (timer.rewardRequested, skip.rewardRequested, input.rewardRequested);
    }

    [Fact]
    public void Each_request_sets_its_own_flag_clears_the_others_and_asks_for_one_video()
    {
        var r = new Rig();
        // Flags of the other two start raised, so the check shows that the timer request lowers
        // them.
        r.skip.rewardRequested = true;
        r.input.rewardRequested = true;
        RewardRouting.RequestTimer(r.timer);
        Assert.Equal((true, false, false), r.Flags);
        Assert.Equal(1, r.w.sdk.Count("Rewarded.Show"));
        Assert.True(r.w.controller.isShowingInt);

        RewardRouting.RequestSkip(r.skip);
        Assert.Equal((false, true, false), r.Flags);
        Assert.Equal(2, r.w.sdk.Count("Rewarded.Show"));
    }

    [Theory]
    [InlineData("timer", "timer")]
    [InlineData("skip", "skip")]
    [InlineData("hole", "hole")]
    public void A_reward_grants_the_pending_request_once_and_loads_the_next_video(string request, string granted)
    {
        var r = new Rig();
        var h = new Hole();
        switch (request)
        {
            // Timer and skip start with the other flags raised; a request that failed to lower
            // them would add extra entries to the grants.
            case "timer": r.skip.rewardRequested = r.input.rewardRequested = true; RewardRouting.RequestTimer(r.timer); break;
            case "skip": r.timer.rewardRequested = r.input.rewardRequested = true; RewardRouting.RequestSkip(r.skip); break;
            default: RewardRouting.RequestHoles(r.input, new IAdLockedHole?[] { h }); break;
        }
        int loads = r.w.sdk.Count("Rewarded.Load");
        r.Reward();
        Assert.Equal(new[] { granted }, r.grants);
        Assert.Equal((false, false, false), r.Flags);
        Assert.Equal(loads + 1, r.w.sdk.Count("Rewarded.Load"));
        // A second reward for the same showing grants nothing.
        r.Reward();
        Assert.Single(r.grants);
        // The hole is handed over only in the hole case, so in the other two it must stay
        // untouched.
        Assert.Equal(request == "hole" ? 1 : 0, h.unlocks);
    }

    [Fact]
    public void Tapping_ad_locked_holes_stores_the_last_one_and_asks_for_a_video_per_hole()
    {
        var r = new Rig();
        r.timer.rewardRequested = r.skip.rewardRequested = true;
        var open = new Hole { adsLocked = false };
        var a = new Hole();
        var b = new Hole();
        // Null entries and holes without the lock are passed over. Only a and b ask for a video,
        // which gives two shows, and b is stored because it comes last.
        RewardRouting.RequestHoles(r.input, new IAdLockedHole?[] { a, null, open, b, open });
        Assert.Same(b, r.input.hole);
        Assert.Equal((false, false, true), r.Flags);
        Assert.Equal(2, r.w.sdk.Count("Rewarded.Show"));
        Assert.True(a.adsLocked && b.adsLocked);   // locked until the reward
        // One reward opens only the stored hole, so a stays locked although it asked for a video
        // too.
        r.Reward();
        Assert.False(b.adsLocked);
        Assert.True(a.adsLocked);

        // Tapping where no hole carries the ad lock changes nothing.
        RewardRouting.RequestHoles(r.input, new IAdLockedHole?[] { open });
        Assert.Same(b, r.input.hole);
        Assert.False(r.input.rewardRequested);
    }

    [Fact]
    public void Two_flags_set_directly_are_both_granted_in_the_order_timer_skip_hole()
    {
        var r = new Rig();
        // Setting the flags by hand bypasses the request methods, which would leave only one
        // raised. All three are pending here, and a single reward grants them in a fixed order,
        // whatever order they were set in.
        r.input.hole = new Hole();
        r.input.rewardRequested = true;
        r.timer.rewardRequested = true;
        r.skip.rewardRequested = true;
        r.Reward();
        Assert.Equal(new[] { "timer", "skip", "hole" }, r.grants);
    }

    [Fact]
    public void A_closed_video_grants_nothing_and_the_request_stays_pending_for_the_next_reward()
    {
        var r = new Rig();
        RewardRouting.RequestSkip(r.skip);
        // Closing the video leaves the flag raised, so the later reward still finds the skip
        // pending.
        r.w.sdk.RewardedVideo.Raise(AdEvent.Closed, new AdEventArgs(r.Pid, AdsWorld.Info(r.Pid)));
        r.w.sim.Step();
        Assert.Empty(r.grants);
        Assert.True(r.skip.rewardRequested);
        r.Reward();
        Assert.Equal(new[] { "skip" }, r.grants);
    }

    [Fact]
    public void A_reward_with_no_requester_or_no_flag_grants_nothing_and_still_loads()
    {
        var r = new Rig();
        r.Reward();
        Assert.Empty(r.grants);
        // The first reward above had requesters but no flag; from here the routes no longer use
        // the rig's requesters. Loads are counted again so that only the second reward's load is
        // measured.
        RewardRouting.ResetResolvers();
        int loads = r.w.sdk.Count("Rewarded.Load");
        r.Reward();
        Assert.Equal(loads + 1, r.w.sdk.Count("Rewarded.Load"));
    }

    [Fact]
    public void A_hole_reward_for_a_destroyed_hole_ends_quietly()
    {
        var r = new Rig();
        var holeObject = new SceneObject("hole");
        var dead = holeObject.AddComponent<DeadHole>();
        RewardRouting.RequestHoles(r.input, new IAdLockedHole?[] { dead });
        // The object is destroyed while its hole is still the stored one, and a step runs before
        // the reward so the destruction has taken effect.
        SceneObject.Destroy(holeObject);
        r.w.sim.Step();
        r.Reward();
        // The routing did reach the requester, but the destroyed hole was never told to unlock.
        // Its counter can still be read because the C# object outlives the scene object.
        Assert.Equal(new[] { "hole" }, r.grants);
        Assert.Equal(0, dead.unlocks);
    }

    /// <summary>
    /// A Behaviour, so that it can sit on a scene object and be destroyed with it. It always
    /// reports the lock, which makes RequestHoles accept it.
    /// </summary>
    public sealed class DeadHole : Behaviour, IAdLockedHole
    {
        public bool adsLocked => true;
        public int unlocks;
        public void UnlockAds() => unlocks++;
    }
}
