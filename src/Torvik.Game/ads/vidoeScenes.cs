using Torvik;
using Torvik.Platform;

/// <summary>
/// The rewarded video: one kept loaded for a single placement, shown when the ad controller asks; when
/// the player earns the reward it runs the reward routing and loads the next video.
/// </summary>
public class vidoeScenes : ClaimedAdComponent<vidoeScenes>
{
    public string mPlacementId_rewardvideo_all = "";
    private const string showingScenario = "";

    protected override AdFormat FormatOf(IAdSdk sdk) => sdk.RewardedVideo;
    protected override void FirstLoad() => loadVideo();

    public void loadVideo()
    {
        if (!requestVideo()) return;
        GoogleAdMobController.Instance?.Intclosed1();
    }

    /// <summary>The load itself, with the placement's custom data and the user extras.</summary>
    private bool requestVideo()
    {
        var sdk = AdSetup.Sdk;
        if (sdk == null) return false;
        sdk.SetCustomDataForPlacement(new Dictionary<string, string> { ["placement_custom_key"] = "placement_custom" }, mPlacementId_rewardvideo_all);
        sdk.RewardedVideo.Load(mPlacementId_rewardvideo_all, new Dictionary<string, string>
        {
            ["UserId"] = "test_user_id",
            ["UserExtraData"] = "test_user_extra_data",
        });
        return true;
    }

    /// <summary>Delayed call after a failed load. Only the load: the full-screen guard is not touched by a retry.</summary>
    public void retryVideo() => requestVideo();

    // A failed load is tried again after a capped backoff; without it one failure (no fill, no network)
    // would leave every rewarded feature of the session without a video.
    [AdHandler(AdEvent.LoadFailed)] private void onLoadFailedRetry(object? sender, AdEventArgs erg) => Invoke(retryVideo, retry.NextDelay());

    [AdHandler(AdEvent.LoadSucceeded)] private void onLoadedResetRetry(object? sender, AdEventArgs erg) => retry.Reset();

    public void showVideo()
    {
        Log.Info("Developer show video....");
        AdSetup.Sdk?.RewardedVideo.Show(mPlacementId_rewardvideo_all, new Dictionary<string, string> { ["Scenario"] = showingScenario });
        GoogleAdMobController.RaiseGuard();
    }

    /// <summary>Whether the SDK holds a video ready to show for the placement.</summary>
    public bool HasVideoReady => AdSetup.Sdk is { } sdk && sdk.RewardedVideo.HasAdReady(mPlacementId_rewardvideo_all);

    public void isReady()
    {
        var sdk = AdSetup.Sdk;
        if (sdk == null) return;
        sdk.RewardedVideo.EntryScenario(mPlacementId_rewardvideo_all, "123");
        Log.Info("Developer isReady ?....");
        Log.Info("Developer isReady video...." + AdLines.TrueFalse(sdk.RewardedVideo.HasAdReady(mPlacementId_rewardvideo_all)));
    }

    public void Intclosed() => GoogleAdMobController.Instance?.Intclosed1();

    /// <summary>The reward routing: pays every pending request, in the order continue, skip, hole, dropping each first.</summary>
    public void GiveRewardHere() => PendingReward.Of(engine).Grant();

    // ---- handlers ----

    [AdHandler(AdEvent.RewardEarned)]
    public void onReward(object? sender, AdEventArgs erg)
    {
        Log.Info(AdLines.Info("Developer onReward------->", erg));
        // The SDK's rewarded-video events cover every placement it serves; only a reward for this
        // game's own placement pays the pending request.
        if (erg.placementId != mPlacementId_rewardvideo_all)
        {
            Log.Error($"Rewarded video: reward reported for placement {LogText.Id(erg.placementId)}, not this game's rewarded placement; nothing granted");
            return;
        }
        GiveRewardHere();
        loadVideo();
    }

    [AdHandler(AdEvent.Closed)]
    public void onAdVideoClosedEvent(object? sender, AdEventArgs erg)
    {
        Log.Info(AdLines.Info("Developer onAdVideoClosedEvent------->", erg));
        loadVideo();
    }

    [AdHandler(AdEvent.VideoStarted)] public void onAdVideoStartEvent(object? sender, AdEventArgs erg) => Log.Info(AdLines.Info("Developer onAdVideoStartEvent------->", erg));
    [AdHandler(AdEvent.VideoEnded)] public void onAdVideoEndEvent(object? sender, AdEventArgs erg) => Log.Info(AdLines.Info("Developer onAdVideoEndEvent------->", erg));
    [AdHandler(AdEvent.Clicked)] public void onAdClick(object? sender, AdEventArgs erg) => Log.Info(AdLines.PlacementAndInfo("Developer callback onAdClick :", erg));
    [AdHandler(AdEvent.PlayAgainStarted)] public void onRewardedVideoAdAgainPlayStart(object? sender, AdEventArgs erg) => Log.Info(AdLines.Info("Developer onRewardedVideoAdAgainPlayStart------->", erg));
    [AdHandler(AdEvent.PlayAgainEnded)] public void onRewardedVideoAdAgainPlayEnd(object? sender, AdEventArgs erg) => Log.Info(AdLines.Info("Developer onRewardedVideoAdAgainPlayEnd------->", erg));

    [AdHandler(AdEvent.PlayAgainFailed)]
    public void onRewardedVideoAdAgainPlayFail(object? sender, AdEventArgs erg)
        => Log.Info("Developer onRewardedVideoAdAgainPlayFail------code:" + erg.errorCode + "---message:" + erg.errorMessage);

    [AdHandler(AdEvent.PlayAgainClicked)] public void onRewardedVideoAdAgainPlayClicked(object? sender, AdEventArgs erg) => Log.Info(AdLines.Info("Developer onRewardedVideoAdAgainPlayClicked------->", erg));
    [AdHandler(AdEvent.PlayAgainRewardEarned)] public void onAgainReward(object? sender, AdEventArgs erg) => Log.Info(AdLines.Info("Developer onAgainReward------->", erg));
}
