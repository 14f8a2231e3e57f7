using Torvik;

// The countdown as a rewarded requester: its flag is the continue button's pending request, its grant
// the 30 seconds of the continue.
public partial class CountdownTimer : IRewardRequester
{
    bool IRewardRequester.rewardRequested { get => timer; set => timer = value; }
    void IRewardRequester.GrantReward() => rewardtimer();
}
