using Torvik.Platform;

namespace Torvik;

/// <summary>
/// The main menu: play, settings (the sound switch here; music, effects and patterns on the settings
/// panel itself), privacy policy, quit, and the banner two seconds
/// after opening. The sound switch mutes or unmutes everything through the listener volume and keeps
/// the choice under "volume": 1 = off, 2 = on, anything else = never set.
/// </summary>
public class MainMenuManager : Behaviour
{
    public const string VolumeKey = "volume";
    public const string GameplayScene = "TorvikScene";

    public SceneObject? mainpanel;
    public SceneObject? settingpanel;
    /// <summary>Shown while sound is off.</summary>
    public SceneObject? tick;
    /// <summary>Shown while sound is on.</summary>
    public SceneObject? untick;
    /// <summary>The switch's state: true = sound on.</summary>
    public bool tickbool;

    /// <summary>Shows the privacy page's address when no browser could be opened on it.</summary>
    public SceneObject? linkpanel;
    /// <summary>The address on the link panel.</summary>
    public Text? linkText;
    /// <summary>Shown on the link panel once the address is on the clipboard.</summary>
    public SceneObject? linkCopied;

    protected override NamedCalls namedCalls => calls;
    private static readonly NamedCalls calls = NamedCalls.Of<MainMenuManager>((nameof(bannerftn), m => m.bannerftn()));

    protected override void Start()
    {
        tickbool = true;
        ShowPlayLevel();
        Invoke(nameof(bannerftn), 2f);
        checkingsound();
        engine.App.UrlNotOpened += ShowLink;
    }

    protected override void OnDestroy() => engine.App.UrlNotOpened -= ShowLink;

    /// <summary>The address could not be handed to a browser: the panel shows it, to be copied.</summary>
    private void ShowLink(string url)
    {
        if (!linkpanel.Live() || linkText == null) return;
        linkText.text = url;
        if (linkCopied.Live()) linkCopied.SetActive(false);
        linkpanel.SetActive(true);
    }

    /// <summary>Closes the link panel.</summary>
    public void linkCross()
    {
        if (linkpanel.Live()) linkpanel.SetActive(false);
    }

    protected override void Update()
    {
        if (DataManager.indexLevel_TR != shownIndex) ShowPlayLevel();
        if (!linkpanel.Live() || !linkpanel.activeSelf || linkText == null) return;
        if (Input.GetKeyDownWithControl(Key.C))
        {
            engine.App.SetClipboard(linkText.text);
            if (linkCopied.Live()) linkCopied.SetActive(true);
        }
        else if (Input.GetKeyDown(Key.Escape)) linkCross();
    }

    /// <summary>The play button's caption, naming the level it plays.</summary>
    public Text? playCaption;
    /// <summary>The level select the levels button opens.</summary>
    public LevelSelect? levelSelect;

    /// <summary>"PLAY — LEVEL 23": what the play button says for the stored index's level.</summary>
    public static string PlayCaption(int level) => $"PLAY — LEVEL {level.ToString(System.Globalization.CultureInfo.InvariantCulture)}";

    /// <summary>Puts the stored level on the play button.</summary>
    public void ShowPlayLevel()
    {
        shownIndex = DataManager.indexLevel_TR;
        if (playCaption.Live()) playCaption.text = PlayCaption(shownIndex + 1);
    }
    private int shownIndex = -1;

    public void Play() => Engine.Current.Scenes.LoadScene(GameplayScene);

    /// <summary>Opens the level select.</summary>
    public void levels()
    {
        if (!levelSelect.Live()) return;
        if (mainpanel.Live()) mainpanel.SetActive(false);
        levelSelect.Open();
    }

    /// <summary>The level select closed: the main panel shows again.</summary>
    public void levelsClosed()
    {
        if (mainpanel.Live()) mainpanel.SetActive(true);
    }

    /// <summary>Starts the gameplay scene on a level picked from the level select (a locked one starts nothing).</summary>
    public void PlayChosen(int level)
    {
        if (!LevelSelect.IsOpen(level)) return;
        LevelChoice.Set(engine, level);
        Play();
    }

    public void setting()
    {
        if (mainpanel.Live()) mainpanel.SetActive(false);
        if (settingpanel.Live()) settingpanel.SetActive(true);
    }

    public void settingCross()
    {
        if (mainpanel.Live()) mainpanel.SetActive(true);
        if (settingpanel.Live()) settingpanel.SetActive(false);
    }

    public void music()
    {
        tickbool = !tickbool;
        SoundSetting.Apply(tickbool);
        SetMarks(soundOn: tickbool);
    }

    /// <summary>Opens the privacy-policy page named in the build settings; a missing or non-web address opens nothing.</summary>
    public void privacypolicy()
    {
        var url = UiSettings.PrivacyPolicyUrl();
        if (url == null) return;
        Engine.Current.App.OpenURL(url);
    }

    public void quit() => Application.Quit();

    /// <summary>Applies the stored sound setting; a value never set leaves the listener and marks as they are.</summary>
    public void checkingsound()
    {
        if (Prefs.GetInt(VolumeKey, 0) == 1)
        {
            tickbool = false;
            AudioListener.volume = 0f;
            SetMarks(soundOn: false);
        }
        if (Prefs.GetInt(VolumeKey, 0) == 2)
        {
            tickbool = true;
            AudioListener.volume = 1f;
            SetMarks(soundOn: true);
        }
    }

    /// <summary>The menu's banner, asked of the ad controller (nothing happens while ads are off).</summary>
    public void bannerftn()
    {
        GoogleAdMobController.Instance?.ShowBannerAd();
    }

    private void SetMarks(bool soundOn)
    {
        if (tick.Live()) tick.SetActive(!soundOn);
        if (untick.Live()) untick.SetActive(soundOn);
    }
}
