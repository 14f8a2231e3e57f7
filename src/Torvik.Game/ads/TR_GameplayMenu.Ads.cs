namespace Torvik;

// The gameplay menu as a rewarded requester: its flag is the skip button's pending request, its grant
// the skip to the next level.
public partial class TR_GameplayMenu : IRewardRequester
{
    bool IRewardRequester.rewardRequested { get => skipbool; set => skipbool = value; }
    void IRewardRequester.GrantReward() => skipreward();
}
