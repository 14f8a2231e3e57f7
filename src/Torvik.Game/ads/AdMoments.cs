namespace Torvik;

/// <summary>
/// The game manager's three ad moments, each one call: the banner refresh when the gameplay scene
/// starts and in the win sequence (drop the banner, then ask for it again at once), and the
/// interstitial that the manager's delayed "initftn" asks for one second after the victory popup.
/// </summary>
public static class AdMoments
{
    public static void RefreshBanner()
    {
        var c = GoogleAdMobController.Instance;
        if (c == null) return;
        c.HideBannerAd();
        c.ShowBannerAd();
    }

    public static void ShowInterstitial()
    {
        GoogleAdMobController.Instance?.ShowInterstitialAd();
    }
}
