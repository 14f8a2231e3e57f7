using Torvik;
using Torvik.Platform;

/// <summary>
/// The rewarded video: one kept loaded for a single placement, shown when the ad controller asks; when
/// the player earns the reward it runs the reward routing and loads the next video.
/// </summary>
public class vidoeScenes : Behaviour, IAdSourceHandlers
{
    public string mPlacementId_rewardvideo_all = "";
    private static string showingScenario = "";
    // Per thread, like the game's other static handles: each engine context runs on its own thread.
    [ThreadStatic] public static vidoeScenes? Instance;

    private AdRewardedVideoFormat? f;
    // A failed load is tried again after a capped backoff; without it one failure (no fill, no network)
    // would leave every rewarded feature of the session without a video.
    private readonly AdRetryBackoff retry = new();

    protected override void Start()
    {
        if (!AdHandles.Live(Instance)) Instance = this;
        else if (Instance != this) SceneObject.Destroy(gameObject);
        var sdk = AdSetup.Sdk;
        if (sdk == null) return;
        f = sdk.RewardedVideo;
        f.onRewardEvent += onReward;
        f.onAdLoadEvent += onLoadedResetRetry;
        f.onAdLoadFailureEvent += onLoadFailedRetry;
        f.onAdVideoCloseEvent += onAdVideoClosedEvent;
        f.onAdVideoStartEvent += onAdVideoStartEvent;
        f.onAdVideoEndEvent += onAdVideoEndEvent;
        f.onAdClickEvent += onAdClick;
        f.onPlayAgainStart += onRewardedVideoAdAgainPlayStart;
        f.onPlayAgainEnd += onRewardedVideoAdAgainPlayEnd;
        f.onPlayAgainFailure += onRewardedVideoAdAgainPlayFail;
        f.onPlayAgainClick += onRewardedVideoAdAgainPlayClicked;
        f.onPlayAgainReward += onAgainReward;
        AdSourceWiring.Attach(f, this);
        loadVideo();
    }

    protected override void OnDestroy()
    {
        if (f == null) return;
        f.onRewardEvent -= onReward;
        f.onAdLoadEvent -= onLoadedResetRetry;
        f.onAdLoadFailureEvent -= onLoadFailedRetry;
        f.onAdVideoCloseEvent -= onAdVideoClosedEvent;
        f.onAdVideoStartEvent -= onAdVideoStartEvent;
        f.onAdVideoEndEvent -= onAdVideoEndEvent;
        f.onAdClickEvent -= onAdClick;
        f.onPlayAgainStart -= onRewardedVideoAdAgainPlayStart;
        f.onPlayAgainEnd -= onRewardedVideoAdAgainPlayEnd;
        f.onPlayAgainFailure -= onRewardedVideoAdAgainPlayFail;
        f.onPlayAgainClick -= onRewardedVideoAdAgainPlayClicked;
        f.onPlayAgainReward -= onAgainReward;
        AdSourceWiring.Detach(f, this);
        f = null;
    }

    public void loadVideo()
    {
        if (!requestVideo()) return;
        if (AdHandles.Live(GoogleAdMobController.Instance)) GoogleAdMobController.Instance!.Intclosed1();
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

    private void onLoadFailedRetry(object? sender, AdEventArgs erg) => Invoke(nameof(retryVideo), retry.NextDelay());

    private void onLoadedResetRetry(object? sender, AdEventArgs erg) => retry.Reset();

    internal float nextRetryDelay => retry.Peek;

    public void showVideo()
    {
        Log.Info("Developer show video....");
        AdSetup.Sdk?.RewardedVideo.Show(mPlacementId_rewardvideo_all, new Dictionary<string, string> { ["Scenario"] = showingScenario });
        if (AdHandles.Live(GoogleAdMobController.Instance)) GoogleAdMobController.Instance!.isShowingInt = true;
    }

    public void isReady()
    {
        var sdk = AdSetup.Sdk;
        if (sdk == null) return;
        sdk.RewardedVideo.EntryScenario(mPlacementId_rewardvideo_all, "123");
        Log.Info("Developer isReady ?....");
        Log.Info("Developer isReady video...." + AdLines.TrueFalse(sdk.RewardedVideo.HasAdReady(mPlacementId_rewardvideo_all)));
    }

    public void Intclosed()
    {
        if (AdHandles.Live(GoogleAdMobController.Instance)) GoogleAdMobController.Instance!.Intclosed1();
    }

    /// <summary>The reward routing: grants every pending request, in the order timer, skip, hole, clearing each flag first.</summary>
    public void GiveRewardHere() => RewardRouting.Grant();

    // ---- handlers ----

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

    public void onAdVideoClosedEvent(object? sender, AdEventArgs erg)
    {
        Log.Info(AdLines.Info("Developer onAdVideoClosedEvent------->", erg));
        loadVideo();
    }

    public void onAdVideoStartEvent(object? sender, AdEventArgs erg) => Log.Info(AdLines.Info("Developer onAdVideoStartEvent------->", erg));
    public void onAdVideoEndEvent(object? sender, AdEventArgs erg) => Log.Info(AdLines.Info("Developer onAdVideoEndEvent------->", erg));
    public void onAdClick(object? sender, AdEventArgs erg) => Log.Info(AdLines.PlacementAndInfo("Developer callback onAdClick :", erg));
    public void onRewardedVideoAdAgainPlayStart(object? sender, AdEventArgs erg) => Log.Info(AdLines.Info("Developer onRewardedVideoAdAgainPlayStart------->", erg));
    public void onRewardedVideoAdAgainPlayEnd(object? sender, AdEventArgs erg) => Log.Info(AdLines.Info("Developer onRewardedVideoAdAgainPlayEnd------->", erg));

    public void onRewardedVideoAdAgainPlayFail(object? sender, AdEventArgs erg)
        => Log.Info("Developer onRewardedVideoAdAgainPlayFail------code:" + erg.errorCode + "---message:" + erg.errorMessage);

    public void onRewardedVideoAdAgainPlayClicked(object? sender, AdEventArgs erg) => Log.Info(AdLines.Info("Developer onRewardedVideoAdAgainPlayClicked------->", erg));
    public void onAgainReward(object? sender, AdEventArgs erg) => Log.Info(AdLines.Info("Developer onAgainReward------->", erg));
    public void startLoadingADSource(object? sender, AdEventArgs erg) => Log.Info(AdLines.Source("Developer startLoadingADSource------->", erg));
    public void finishLoadingADSource(object? sender, AdEventArgs erg) => Log.Info(AdLines.Source("Developer finishLoadingADSource------->", erg));
    public void failToLoadADSource(object? sender, AdEventArgs erg) => Log.Info(AdLines.SourceFailure("Developer failToLoadADSource------erg.errorCode:", erg));
    public void startBiddingADSource(object? sender, AdEventArgs erg) => Log.Info(AdLines.Source("Developer startBiddingADSource------->", erg));
    public void finishBiddingADSource(object? sender, AdEventArgs erg) => Log.Info(AdLines.Source("Developer finishBiddingADSource------->", erg));
    public void failBiddingADSource(object? sender, AdEventArgs erg) => Log.Info(AdLines.SourceFailure("Developer failBiddingADSource------erg.errorCode:", erg));
}
