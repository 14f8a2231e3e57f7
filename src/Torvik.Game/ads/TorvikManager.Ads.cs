namespace Torvik;

// The game manager's ad moments: the banner is refreshed when the gameplay scene starts and again in
// the win sequence, and one second after the victory popup an interstitial is asked for.
public partial class TorvikManager
{
    partial void OnSceneStartBanner() => AdMoments.RefreshBanner();

    partial void OnWinBanner() => AdMoments.RefreshBanner();

    partial void OnVictoryPopupShown() => Invoke(nameof(initftn), 1f);

    /// <summary>Delayed call after the victory popup: the interstitial.</summary>
    public void initftn() => AdMoments.ShowInterstitial();
}
