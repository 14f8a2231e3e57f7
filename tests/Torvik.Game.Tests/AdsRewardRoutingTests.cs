/*
 * Checks how an earned video reward finds the request waiting for it: continue, skip or hole. Rig
 * runs an AdsWorld with one fake requester per kind, and each fake writes its name to a shared
 * list when granted, so a test sees who was granted and in which order. A test makes a request
 * through Ask or by setting a flag, raises the SDK event, steps a frame and reads the grants and
 * flags. The last two tests tap real board holes through ScrewPlayerInput instead of asking
 * through the hole fake.
 */
using System.Numerics;
using Torvik;
using Torvik.Platform;

namespace Torvik.Game.Tests;

public class AdsRewardRoutingTests
{
    private sealed class Rig
    {
        public readonly AdsWorld w;
        public readonly List<string> grants = new();
        public readonly FakeRequester timer, skip, hole;

        /// <summary>
        /// The extra callback has run by the time this constructor returns; Holes depends on that
        /// when it uses the objects created in it.
        /// </summary>
        public Rig(Action<Scene>? extra = null)
        {
            w = new AdsWorld(extra);
            // Tests start from a world that has been running for 4 s, so they compare video loads
            // with a count taken beforehand and not with zero.
            w.sim.Run(4f);
            timer = new FakeRequester(w.sim.Engine, RewardFor.Continue, () => grants.Add("timer"));
            skip = new FakeRequester(w.sim.Engine, RewardFor.Skip, () => grants.Add("skip"));
            hole = new FakeRequester(w.sim.Engine, RewardFor.Hole, () => grants.Add("hole"));
        }

        public string Pid => w.settings.rewardedVideoPlacementId;

        public void Reward()
        {
            w.sdk.RewardedVideo.Raise(AdEvent.RewardEarned, new AdEventArgs(Pid, AdsWorld.Info(Pid)));
            // The grant is seen only after a frame has run, so without this step the asserts would
            // read the state before the reward.
            w.sim.Step();
        }

        /// <summary>
        /// The order is timer, skip, hole, the same as the order of granting.
        /// </summary>
        public (bool, bool, bool) Flags => (timer.rewardRequested, skip.rewardRequested, hole.rewardRequested);
    }

    [Fact]
    public void Each_request_sets_its_own_flag_clears_the_others_and_asks_for_one_video()
    {
        var r = new Rig();
        r.skip.rewardRequested = true;
        r.hole.rewardRequested = true;
        r.timer.Ask();
        Assert.Equal((true, false, false), r.Flags);
        Assert.Equal(1, r.w.sdk.Count("Rewarded.Show"));
        Assert.True(r.w.controller.isShowingInt);

        // The first request never got its reward, yet a new one replaces it and asks for its own
        // video, which makes two shows.
        r.skip.Ask();
        Assert.Equal((false, true, false), r.Flags);
        Assert.Equal(2, r.w.sdk.Count("Rewarded.Show"));
    }

    [Theory]
    [InlineData("timer")]
    [InlineData("skip")]
    [InlineData("hole")]
    public void A_reward_grants_the_pending_request_once_and_loads_the_next_video(string request)
    {
        var r = new Rig();
        // All flags are raised first, so a single grant at the end can only come from Ask having
        // cleared the other two.
        r.timer.rewardRequested = r.skip.rewardRequested = r.hole.rewardRequested = true;
        (request switch { "timer" => r.timer, "skip" => r.skip, _ => r.hole }).Ask();
        int loads = r.w.sdk.Count("Rewarded.Load");
        r.Reward();
        Assert.Equal(new[] { request }, r.grants);
        Assert.Equal((false, false, false), r.Flags);
        Assert.Equal(loads + 1, r.w.sdk.Count("Rewarded.Load"));
        // A second reward for the same showing grants nothing.
        r.Reward();
        Assert.Single(r.grants);
    }

    [Fact]
    public void Two_flags_set_directly_are_both_granted_in_the_order_timer_skip_hole()
    {
        var r = new Rig();
        // Set in the order hole, timer, skip on purpose: the grants still come as timer, skip,
        // hole, so the order of setting does not matter.
        r.hole.rewardRequested = true;
        r.timer.rewardRequested = true;
        r.skip.rewardRequested = true;
        r.Reward();
        Assert.Equal(new[] { "timer", "skip", "hole" }, r.grants);
    }

    [Fact]
    public void A_flag_written_true_again_keeps_its_request_and_false_drops_only_its_own()
    {
        var r = new Rig();
        // A second requester of the same kind shares the skip entry with r.skip. Its write of
        // false must not remove a request it does not own.
        var other = new FakeRequester(r.w.sim.Engine, RewardFor.Skip, () => r.grants.Add("other skip"));
        r.skip.rewardRequested = true;
        other.rewardRequested = false;   // not the pending one: nothing changes
        Assert.True(r.skip.rewardRequested);
        r.skip.rewardRequested = true;
        r.Reward();
        Assert.Equal(new[] { "skip" }, r.grants);
    }

    [Fact]
    public void A_closed_video_grants_nothing_and_the_request_stays_pending_for_the_next_reward()
    {
        var r = new Rig();
        r.skip.Ask();
        // Only the close is raised, with no earned reward before it, as when a player leaves the
        // video early.
        r.w.sdk.RewardedVideo.Raise(AdEvent.Closed, new AdEventArgs(r.Pid, AdsWorld.Info(r.Pid)));
        r.w.sim.Step();
        Assert.Empty(r.grants);
        Assert.True(r.skip.rewardRequested);
        r.Reward();
        Assert.Equal(new[] { "skip" }, r.grants);
    }

    [Fact]
    public void A_request_with_no_video_ready_runs_its_failure_at_once_and_still_waits()
    {
        var r = new Rig();
        var pending = PendingReward.Of(r.w.sim.Engine);
        int failures = 0;
        // No video is marked ready, so the failure callback runs inside Ask, before any frame is
        // stepped, and the count is 1 at once.
        pending.Ask(new RewardRequest(RewardFor.Skip, r.skip, () => r.grants.Add("skip"), () => failures++));
        Assert.Equal(1, failures);
        Assert.Equal(1, r.w.sdk.Count("Rewarded.Show"));   // the show is asked for all the same
        Assert.True(r.skip.rewardRequested);
        r.Reward();
        Assert.Equal(new[] { "skip" }, r.grants);

        // With the placement marked ready, the same request no longer runs its failure callback,
        // so the count stays at 1.
        r.w.sdk.ready.Add(("RewardedVideo", r.Pid));
        pending.Ask(new RewardRequest(RewardFor.Skip, r.skip, () => r.grants.Add("skip"), () => failures++));
        Assert.Equal(1, failures);
    }

    [Fact]
    public void A_reward_with_no_request_or_a_destroyed_requester_grants_nothing_and_still_loads()
    {
        var r = new Rig();
        r.Reward();
        Assert.Empty(r.grants);

        var gone = new SceneObject("gone").AddComponent<Gone>();
        PendingReward.Of(r.w.sim.Engine).Ask(new RewardRequest(RewardFor.Continue, gone, () => r.grants.Add("gone")));
        SceneObject.Destroy(gone.gameObject);
        // The step lets the destruction take effect before the reward comes. The grant is then
        // skipped and the continue entry ends up null, while the next video is still loaded.
        r.w.sim.Step();
        int loads = r.w.sdk.Count("Rewarded.Load");
        r.Reward();
        Assert.Empty(r.grants);
        Assert.Null(PendingReward.Of(r.w.sim.Engine)[RewardFor.Continue]);
        Assert.Equal(loads + 1, r.w.sdk.Count("Rewarded.Load"));
    }

    /// <summary>
    /// Has no behaviour of its own; it serves as a requester that can be destroyed while its
    /// request is pending.
    /// </summary>
    public sealed class Gone : Behaviour { }

    /// <summary>
    /// The spots are 2 units apart and the hole colliders have a radius of 0.3, so a tap on one
    /// spot cannot touch a hole on the other.
    /// </summary>
    private static readonly Vector2 Spot = Vector2.Zero, OpenSpot = new(2f, 0f);

    // Three board holes on one spot, the first and the last ad-locked, and an open one on another,
    // under a player input.
    private static (Rig, ScrewPlayerInput, BoardScrewHole a, BoardScrewHole b) Holes()
    {
        ScrewPlayerInput? input = null;
        TorvikManager? manager = null;
        var holes = new List<BoardScrewHole>();
        var r = new Rig(_ =>
        {
            manager = new SceneObject("TorvikManager").AddComponent<TorvikManager>();
            input = new SceneObject("input").AddComponent<ScrewPlayerInput>();
            // The order matters: indexes 0 and 2 are the locked holes returned as a and b, index 1
            // is an unlocked hole between them, and index 3 stands alone on OpenSpot.
            foreach (var (at, locked) in new[] { (Spot, true), (Spot, false), (Spot, true), (OpenSpot, false) })
            {
                var o = new SceneObject("hole") { layer = GameLayers.BoardHole };
                o.transform.position = new Vector3(at, 0);
                o.AddComponent<CircleCollider2D>().radius = 0.3f;
                var h = o.AddComponent<BoardScrewHole>();
                h.adsLocked = locked;
                holes.Add(h);
            }
        });
        manager!.gameState = TypeManager.GameState.Playing;
        return (r, input!, holes[0], holes[2]);
    }

    [Fact]
    public void Tapping_ad_locked_holes_stores_the_last_one_and_asks_for_a_video_per_hole()
    {
        var (r, input, a, b) = Holes();
        r.timer.rewardRequested = r.skip.rewardRequested = true;
        // One tap reaches both locked holes. Each asks for a video, which gives two shows, and the
        // later one overwrites the stored hole, so b is kept.
        input.TapAt(Spot);
        Assert.Same(b, input.hole);
        Assert.Equal((false, false, true), (r.timer.rewardRequested, r.skip.rewardRequested, input.holebool));
        Assert.Equal(2, r.w.sdk.Count("Rewarded.Show"));
        Assert.True(a.adsLocked && b.adsLocked);   // locked until the reward
        Assert.Null(input.CurrentScrew);
        // A single reward opens only the stored hole; a asked for a video too but stays locked.
        r.Reward();
        Assert.False(input.holebool);
        Assert.False(b.adsLocked);
        Assert.True(a.adsLocked);

        // Tapping where no hole carries the ad lock changes nothing.
        input.TapAt(OpenSpot);
        Assert.Same(b, input.hole);
        Assert.False(input.holebool);
        Assert.Equal(2, r.w.sdk.Count("Rewarded.Show"));
    }

    [Fact]
    public void A_hole_reward_for_a_destroyed_hole_ends_quietly()
    {
        var (r, input, _, b) = Holes();
        input.TapAt(Spot);
        // b is the hole the tap stored, so its reward now points at a destroyed object. The
        // request must still be cleared, without an error in the log.
        SceneObject.Destroy(b.gameObject);
        r.w.sim.Step();
        r.Reward();
        Assert.False(input.holebool);
        Assert.True(b.adsLocked);   // a destroyed hole is not touched
        Assert.DoesNotContain(r.w.Log.Lines, l => l.Level == LogLevel.Error);
    }
}
