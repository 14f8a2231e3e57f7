using Torvik.Platform;

namespace Torvik;

/// <summary>
/// Builds the ad layer into a scene: the controller on a root object that survives scene loads, its
/// two loading covers, and the format components below it, every id taken from the settings. Every scene
/// that can be the first one adds it; in a later scene the second copy destroys itself and the first
/// one, with its format components, stays.
/// </summary>
public static class AdObjects
{
    public const string RootName = "GoogleAdMobController";

    public static GoogleAdMobController Build()
    {
        var engine = Engine.Current;
        var s = AdSetup.Ensure(engine).settings ?? AdSettings.None;
        var root = new SceneObject(RootName);
        root.SetActive(false);
        var loading = SceneObject.Create("loadingscreen", root.transform);
        loading.SetActive(false);
        var openCover = SceneObject.Create("openadloadingsc", root.transform);
        openCover.SetActive(false);

        var controller = root.AddComponent<GoogleAdMobController>();
        controller.appid = s.appId;
        controller.toponkey = s.appKey;
        controller.OpenApp_Id = s.openAppPlacementId;
        controller.loadingscreen = loading;
        controller.openadloadingsc = openCover;

        SceneObject.Create("bannerScenes", root.transform).AddComponent<bannerScenes>().mPlacementId_banner_all = s.bannerPlacementId;
        SceneObject.Create("RectbannerScenes", root.transform).AddComponent<RectbannerScenes>().mPlacementId_Rectbanner_all = s.rectBannerPlacementId;
        SceneObject.Create("interstitialScenes", root.transform).AddComponent<interstitialScenes>().mPlacementId_interstitial_all = s.interstitialPlacementId;
        SceneObject.Create("vidoeScenes", root.transform).AddComponent<vidoeScenes>().mPlacementId_rewardvideo_all = s.rewardedVideoPlacementId;
        // Fields are set as an editor would set them, before the components wake.
        root.SetActive(true);
        return controller;
    }
}
