/*
 * Builds hand-test scenes in which ad operations are buttons. `AdLabScenes.Register` ties each
 * scene name to a builder; a builder gets an `AdLab` from `NewLab`, adds its own operations and
 * ends with `Finish`, which appends the shared ones and then lays out the buttons. That order
 * matters, because `BuildButtons` goes through the operation list once. Most operations look up
 * their target only when they run, so a scene can be built before those targets exist. While the
 * scene runs, `Update` rewrites the status line from the controller's state and the engine log.
 */
using System.Numerics;
using Torvik.Platform;

namespace Torvik;

/// <summary>
/// A plain ad lab: one named operation per public operation of the ad components in its scene, so that
/// each can be tried by hand. The scene's buttons (one per operation) call <see cref="Run"/>.
/// </summary>
public class AdLab : Behaviour
{
    /// <summary>
    /// Read once by `BuildButtons`, so it must be set before that call to appear in the heading.
    /// </summary>
    public string title = "";
    /// <summary>
    /// List order is button order, and also the order in which `Run` searches.
    /// </summary>
    public readonly List<(string label, Action run)> operations = new();

    /// <summary>
    /// Labels are not checked for duplicates: `Run` reaches only the first of two equal ones, while
    /// each still gets its own button. An operation added after `BuildButtons` has no button but
    /// can still be run by label.
    /// </summary>
    public void Add(string label, Action run) => operations.Add((label, run));

    /// <summary>Runs the operation with this label; false when there is none.</summary>
    public bool Run(string label)
    {
        // The label must match exactly, including case. Returning straight after the call means an
        // operation may itself add to the list without breaking this loop. True means only that
        // the label was found, as many operations quietly do nothing when their target is missing.
        foreach (var (l, run) in operations)
            if (l == label) { run(); return true; }
        return false;
    }

    /// <summary>
    /// Evaluated lazily over the live list, so adding an operation while enumerating this throws;
    /// copy it first if that can happen.
    /// </summary>
    public IEnumerable<string> Labels => operations.Select(o => o.label);

    /// <summary>The status line: the guard and the last ad line of the log.</summary>
    public Text? status;

    /// <summary>Lays out a canvas with the title, a status line and one button per operation, in two columns.</summary>
    public void BuildButtons()
    {
        var canvasObj = SceneObject.Create("AdLabCanvas", transform, 5);
        canvasObj.AddComponent<Canvas>();
        var head = SceneObject.Create("Title", canvasObj.transform).AddComponent<Text>();
        head.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 1840), new Vector2(1000, 80), new Vector2(0.5f, 0.5f));
        head.text = "Ad lab: " + title;
        head.fontSize = 52;
        head.color = Color.white;
        status = SceneObject.Create("Status", canvasObj.transform).AddComponent<Text>();
        status.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 1770), new Vector2(1040, 60), new Vector2(0.5f, 0.5f));
        status.fontSize = 26;
        status.fontStyle = FontStyle.Normal;
        status.color = Color.white;
        for (int i = 0; i < operations.Count; i++)
        {
            // Even indexes go left and odd ones right. For example i = 5 gives column 1, row 2, so
            // x = 25 + 525 = 550 and y = 1680 - 156 = 1524. Steps of 525 and 78 leave gaps of 20
            // and 10 around a 505 by 68 button. Row 21 is the last with a y of zero or more, which
            // makes room for 44 operations.
            var (label, run) = operations[i];
            int col = i % 2, row = i / 2;
            var o = SceneObject.Create("Button " + label, canvasObj.transform);
            var img = o.AddComponent<Image>();
            // The "open " prefix is what sets scene changes apart by colour, so it must stay in
            // step with the labels made in `Navigation`.
            img.color = Color.FromHex(label.StartsWith("open ") ? "#5856D6" : "#34C759");
            img.cornerRadius = 16;
            img.rectTransform.Place(Vector2.Zero, new Vector2(25 + col * 525, 1680 - row * 78), new Vector2(505, 68), Vector2.Zero);
            var btn = o.AddComponent<Button>();
            // The button holds the operation's delegate itself, so a click does not search by
            // label.
            btn.onClick.AddListener(run);
            var t = SceneObject.Create("Label", o.transform).AddComponent<Text>();
            t.rectTransform.Stretch();
            t.text = label;
            t.fontSize = 28;
            t.color = Color.white;
        }
    }

    protected override void Update()
    {
        // There is no status text until `BuildButtons` has run.
        if (status == null) return;
        var c = GoogleAdMobController.Instance;
        string last = "";
        var lines = engine.Log.Lines;
        // Searches from the newest line back through at most 200, which bounds the work of each
        // update: with 1000 lines it covers 999 down to 800. When no line there matches, the ad
        // part of the status stays empty.
        for (int i = lines.Count - 1; i >= 0 && i >= lines.Count - 200; i--)
            if (lines[i].Text.StartsWith("Developer")) { last = lines[i].Text; break; }
        if (last.Length > 70) last = last[..70] + "...";
        status.text = (c != null ? "guard " + (c.isShowingInt ? "up" : "down") : "no controller") + " | " + last;
    }
}

/// <summary>The ad lab scenes, registered by name.</summary>
public static class AdLabScenes
{
    public const string Main = "demoMainScenes";
    public const string Video = "videoMainScenes";
    public const string Banner = bannerScenes.DemoScene;
    public const string Native = "nativeMainScenes";

    /// <summary>
    /// `Navigation` makes its buttons from this list, so a new scene needs an entry here as well as
    /// in `Register`.
    /// </summary>
    public static readonly string[] All = { Main, Video, Banner, Native };

    /// <summary>
    /// Only stores the builders; a scene's objects are made when its delegate is called.
    /// </summary>
    public static void Register(SceneManager scenes)
    {
        scenes.Register(Main, _ => BuildMain());
        scenes.Register(Video, _ => BuildVideo());
        scenes.Register(Banner, _ => BuildBanner());
        scenes.Register(Native, _ => BuildNative());
    }

    /// <summary>
    /// Looked up afresh at each use. The `!` only quiets the compiler, so a controller must exist
    /// by the time an operation uses this.
    /// </summary>
    private static GoogleAdMobController Ctl => GoogleAdMobController.Instance!;

    /// <summary>
    /// Hands out the root as well, so that a builder can attach further components beside the lab,
    /// as `BuildNative` does.
    /// </summary>
    private static AdLab NewLab(string title, out SceneObject root)
    {
        AdObjects.Build();
        root = new SceneObject("AdLab");
        var lab = root.AddComponent<AdLab>();
        lab.title = title;
        return lab;
    }

    /// <summary>
    /// Must be a builder's last step, since operations added later get no button.
    /// </summary>
    private static void Finish(AdLab lab, string self)
    {
        SdkExtras(lab);
        Navigation(lab, self);
        lab.BuildButtons();
    }

    private static void Navigation(AdLab lab, string self)
    {
        // Each pass has its own `scene` variable, so every button keeps its own target. The
        // current scene is left out, which gives three buttons per lab.
        foreach (var scene in All)
            if (scene != self) lab.Add("open " + scene, () => Engine.Current.Scenes.LoadScene(scene));
    }

    private static void SdkExtras(AdLab lab)
    {
        // The cast is made on each click. With an SDK other than the simulated one, the operations
        // that use it do nothing, while the two that pause and resume the engine still act.
        lab.Add("presentation: close", () => (AdSetup.Sdk as SimulatedAdSdk)?.Presentation.Close());
        lab.Add("presentation: skip", () => (AdSetup.Sdk as SimulatedAdSdk)?.Presentation.Skip());
        lab.Add("network off", () => (AdSetup.Sdk as SimulatedAdSdk)?.SetNetworkReachable(false));
        lab.Add("network on", () => (AdSetup.Sdk as SimulatedAdSdk)?.SetNetworkReachable(true));
        lab.Add("simulate app download", () => (AdSetup.Sdk as SimulatedAdSdk)?.SimulateAppDownload(AdSettings.Current.nativePlacementId));
        lab.Add("go to background", () => Engine.Current.SetApplicationPaused(true));
        lab.Add("come back", () => Engine.Current.SetApplicationPaused(false));
    }

    public static void BuildMain()
    {
        var lab = NewLab("Ad controller", out _);
        lab.Add("ShowBannerAd", () => Ctl.ShowBannerAd());
        lab.Add("ShowBannerAdgameplay", () => Ctl.ShowBannerAdgameplay());
        lab.Add("HideBannerAd", () => Ctl.HideBannerAd());
        lab.Add("ShowInterstitialAd", () => Ctl.ShowInterstitialAd());
        lab.Add("ShowRewardedVideoAd", () => Ctl.ShowRewardedVideoAd());
        lab.Add("showGDPRAuth", () => Ctl.showGDPRAuth());
        lab.Add("showDebuggerUI", () => Ctl.showDebuggerUI());
        lab.Add("loadOpenApp", () => Ctl.loadOpenApp());
        lab.Add("ShowAdIfReady", () => Ctl.ShowAdIfReady());
        lab.Add("Intclosed1", () => Ctl.Intclosed1());
        lab.Add("interstitial: loadInterstitialAd", () => interstitialScenes.Instance?.loadInterstitialAd());
        lab.Add("interstitial: showInterstitialAd", () => interstitialScenes.Instance?.showInterstitialAd());
        lab.Add("interstitial: isReady", () => interstitialScenes.Instance?.isReady());
        lab.Add("interstitial: Intclosed", () => interstitialScenes.Instance?.Intclosed());
        Finish(lab, Main);
    }

    public static void BuildVideo()
    {
        var lab = NewLab("Rewarded video", out _);
        lab.Add("loadVideo", () => vidoeScenes.Instance?.loadVideo());
        lab.Add("showVideo", () => vidoeScenes.Instance?.showVideo());
        lab.Add("isReady", () => vidoeScenes.Instance?.isReady());
        lab.Add("Intclosed", () => vidoeScenes.Instance?.Intclosed());
        lab.Add("GiveRewardHere", () => vidoeScenes.Instance?.GiveRewardHere());
        lab.Add("presentation: play again", () => (AdSetup.Sdk as SimulatedAdSdk)?.Presentation.PlayAgain());
        Finish(lab, Video);
    }

    public static void BuildBanner()
    {
        // The fullest lab: 18 operations here plus 7 shared and 3 for navigation make 28, so 14
        // rows with the lowest at y = 1680 - 13 * 78 = 666.
        var lab = NewLab("Banners", out _);
        lab.Add("loadBannerAd", () => bannerScenes.Instance?.loadBannerAd());
        lab.Add("showBannerAd", () => bannerScenes.Instance?.showBannerAd());
        lab.Add("removeBannerAd", () => bannerScenes.Instance?.removeBannerAd());
        lab.Add("hideBannerAd", () => bannerScenes.Instance?.hideBannerAd());
        lab.Add("reshowBannerAd", () => bannerScenes.Instance?.reshowBannerAd());
        lab.Add("gameplay", () => bannerScenes.Instance?.gameplay());
        lab.Add("loadRectBannerAd", () => RectbannerScenes.Instance?.loadRectBannerAd());
        lab.Add("showRectBannerAd", () => RectbannerScenes.Instance?.showRectBannerAd());
        lab.Add("removeRectBannerAd", () => RectbannerScenes.Instance?.removeRectBannerAd());
        lab.Add("hideRectBannerAd", () => RectbannerScenes.Instance?.hideRectBannerAd());
        lab.Add("reshowRectBannerAd", () => RectbannerScenes.Instance?.reshowRectBannerAd());
        lab.Add("AdsManager.ShowBanner(TOP)", () => AdsManager.ShowBanner(AD_BANNER_POS.TOP));
        lab.Add("AdsManager.ShowBanner(BOTTOM)", () => AdsManager.ShowBanner(AD_BANNER_POS.BOTTOM));
        // As an `Action` this binds to the overload without parameters, so no position is passed,
        // unlike in the two entries above.
        lab.Add("AdsManager.ShowBanner", AdsManager.ShowBanner);
        lab.Add("AdsManager.HideBanner", AdsManager.HideBanner);
        lab.Add("AdsManager.HideCollapseBanner", AdsManager.HideCollapseBanner);
        lab.Add("AdsManager.ShowRectBanner", () => AdsManager.ShowRectBanner(AdSettings.Current.rectBannerPlacementId, AD_BANNER_POS.BOTTOM));
        lab.Add("AdsManager.hideRectBanner", AdsManager.hideRectBanner);
        Finish(lab, Banner);
    }

    public static void BuildNative()
    {
        var lab = NewLab("Native ads", out var root);
        // These two components belong to this lab's root, and the operations below are bound to
        // these very instances when the scene is built, not looked up on each click.
        var native = root.AddComponent<nativeScenes>();
        var nativeBanner = root.AddComponent<NativeBannerScene>();
        lab.Add("loadNative", native.loadNative);
        lab.Add("showNative", native.showNative);
        lab.Add("cleanView", native.cleanView);
        lab.Add("isAdReady", native.isAdReady);
        lab.Add("gotoMainScenes", native.gotoMainScenes);
        lab.Add("gotoVideoScenes", native.gotoVideoScenes);
        lab.Add("native banner: loadAd", nativeBanner.loadAd);
        lab.Add("native banner: showAd", nativeBanner.showAd);
        lab.Add("native banner: removeAd", nativeBanner.removeAd);
        lab.Add("native banner: adReady", nativeBanner.adReady);
        Finish(lab, Native);
    }
}
