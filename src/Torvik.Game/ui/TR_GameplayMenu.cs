using Torvik.Platform;

namespace Torvik;

/// <summary>
/// The gameplay scene's menu: the level title and the handlers of the in-game buttons (pause and
/// resume, home, the two retries, the rewarded skip, next, reset, settings). It owns the pause,
/// completion and fail panels and hides them whenever a level is restarted or skipped.
/// Escape acts as the pause button while playing and as resume while paused (closing the settings
/// panel first when it is open).
///
/// From a win until its victory popup shows, the controls that would change the board or the level
/// (skip, reset, the panels' retries) do nothing and look disabled: the win has already moved the
/// progress on by one level. Pause, resume and home still work.
/// </summary>
public class TR_GameplayMenu : Behaviour
{
    public const string TitleFormat = "LEVEL : {0}";
    public const string MainMenuScene = "mainmenu";
    /// <summary>What the title shows in place of a level number for a level from a code ("LEVEL : CODE").</summary>
    public const string CodeTitle = "CODE";

    /// <summary>The menu of the loaded scene (the engine's handle; set before its first frame).</summary>
    public static TR_GameplayMenu? instance
    {
        get => Handles.Current<TR_GameplayMenu>();
        set => Handles.SetCurrent(value);
    }

    // Set by the scene.
    internal Button? btnSetting;
    internal Button? btnNext;
    internal Button? btnReset;
    internal Button? btnSkip;
    /// <summary>The pause and fail panels' retry buttons.</summary>
    internal Button?[] retryButtons = Array.Empty<Button?>();
    internal Text? levelText;
    public SceneObject? completpanel;
    public SceneObject? pausepanel;
    public SceneObject? failpanel;
    /// <summary>The settings panel the pause panel's SETTINGS opens (over it).</summary>
    public SettingsPanel? settingpanel;
    /// <summary>The level select the pause panel's LEVELS opens.</summary>
    public LevelSelect? levelSelect;
    /// <summary>The teaching cards and the pause panel's list of them.</summary>
    public TeachingCard? teaching;

    /// <summary>Whether the skip button's rewarded video is pending (its request waits in the engine's <see cref="PendingReward"/>).</summary>
    public bool skipbool { get => PendingReward.Of(engine).Waits(this, RewardFor.Skip); set => PendingReward.Of(engine).Flag(this, RewardFor.Skip, value, skipreward); }

    private TorvikManager? subscribed;

    protected override void Start()
    {
        engine.Handles.Set(this);
        skipbool = false;
        if (btnNext.Live()) btnNext.onClick.AddListener(OnNext);
        if (btnReset.Live()) btnReset.onClick.AddListener(OnReset);
        if (btnSetting.Live()) btnSetting.onClick.AddListener(OnSetting);
    }

    protected override void OnEnable()
    {
        ShowLevelTitle();
        subscribed = TorvikManager.Instance;
        if (subscribed.Live()) subscribed.actionLoadLevel.Add(ShowLevelTitle);
    }

    protected override void OnDisable()
    {
        // Unsubscribe from the manager we joined; asking for the singleton here could create one mid-teardown.
        if (subscribed != null) subscribed.actionLoadLevel.Remove(ShowLevelTitle);
        subscribed = null;
    }

    protected override void Update()
    {
        ShowLevelControls(!Celebrating());
        if (!Input.GetKeyDown(Key.Escape)) return;
        // Escape closes a teaching card, the devices list, the level select or the settings first,
        // then the pause; while playing it lowers a raised bolt before it pauses.
        var input = ScrewPlayerInput.instance;
        if (teaching.Live() && teaching.IsShown) teaching.Close();
        else if (teaching.Live() && teaching.ListShown) teaching.CloseList();
        else if (levelSelect.Live() && levelSelect.IsShown) levelSelect.Close();
        else if (settingpanel.Live() && settingpanel.gameObject.activeSelf) settingpanel.Close();
        else if (pausepanel.Live() && pausepanel.activeSelf) resumeftn();
        else if (IsPlaying() && input != null && input.CurrentScrew != null) input.CancelSelection();
        else if (IsPlaying()) pauseftn();
    }

    private static bool IsPlaying()
    {
        // Only looks: a key press must not conjure a manager into a scene that has none.
        return TorvikManager.Exists() && TorvikManager.Instance.gameState == TypeManager.GameState.Playing;
    }

    /// <summary>Between a win and its victory popup (only looks, like <see cref="IsPlaying"/>).</summary>
    internal static bool Celebrating() => TorvikManager.Exists() && TorvikManager.Instance.celebrating;

    private static bool Won() => TorvikManager.Exists() && TorvikManager.Instance.gameState == TypeManager.GameState.Win;

    private void ShowLevelControls(bool usable)
    {
        if (btnReset.Live()) InterfaceKit.SetUsable(btnReset, usable);
        if (btnSkip.Live()) InterfaceKit.SetUsable(btnSkip, usable);
        foreach (var b in retryButtons)
            if (b.Live()) InterfaceKit.SetUsable(b, usable);
    }

    public void ShowLevelTitle()
    {
        if (!levelText.Live()) return;
        var m = TorvikManager.Exists() ? TorvikManager.Instance : null;
        object shown = m == null ? DataManager.indexLevel_TR + 1 : m.playsCode ? CodeTitle : m.levelNumber;
        levelText.text = string.Format(TitleFormat, shown);
    }

    public void OnNext()
    {
        var m = TorvikManager.Instance;
        if (m.Live()) m.ChangeGameState(TypeManager.GameState.Win);
    }

    public void OnReset()
    {
        if (Celebrating()) return;
        var m = TorvikManager.Instance;
        if (m.Live()) m.ReloadLevel();
    }

    /// <summary>The pause panel's SETTINGS: the settings panel over it (the game stays paused).</summary>
    public void OnSetting()
    {
        if (settingpanel.Live()) settingpanel.Open();
    }

    public void OnClickShopTheme() { }

    public void OnClickRemoveAds() { }

    /// <summary>The pause panel's LEVELS: the level select over it (the game stays paused).</summary>
    public void OnListLevel()
    {
        if (levelSelect.Live()) levelSelect.Open();
    }

    /// <summary>A level picked from the level select: played at once, the pause and its panels gone, the countdown from the start.</summary>
    public void PlayChosen(int level)
    {
        if (Celebrating() || !LevelSelect.IsOpen(level)) return;
        var m = TorvikManager.Instance;
        if (!m.Live()) return;
        Restart(level, 0);
    }

    public void pauseftn()
    {
        Time.timeScale = 0f;
        if (pausepanel.Live()) pausepanel.SetActive(true);
    }

    public void resumeftn()
    {
        Time.timeScale = 1f;
        if (pausepanel.Live()) pausepanel.SetActive(false);
        if (settingpanel.Live()) settingpanel.gameObject.SetActive(false);
    }

    public void Homeftn()
    {
        Time.timeScale = 1f;
        Engine.Current.Scenes.LoadScene(MainMenuScene);
    }

    /// <summary>
    /// Steps the stored index back and reloads: after a victory (index already advanced) this replays
    /// the level just won. The index never goes below 0. After the win of a level picked from the
    /// level select behind the current one, that level is played again and the index stays.
    /// </summary>
    public void Retryftn()
    {
        if (Celebrating()) return;
        var m = TorvikManager.Instance;
        // A code's win moved no index: the same level again.
        Restart(m.Live() && m.wonChosen ? m.wonLevel : 0, m.Live() && m.playsCode ? 0 : -1);
    }

    /// <summary>Plays the same level again (the pause and fail panels' retry).</summary>
    public void RetryPauseftn()
    {
        if (Celebrating()) return;
        Restart(0, 0);
    }

    /// <summary>
    /// The skip reward: on to the level after the current one. A board already won has moved the
    /// progress on by itself, so a reward that arrives after the win skips nothing more. A level
    /// picked from the level select behind the current one skips to the level after it (never past
    /// the current one: the index stays).
    /// </summary>
    public void skipreward()
    {
        if (Won()) return;
        var m = TorvikManager.Instance;
        if (m.Live() && m.playsCode) { m.LeaveCodedLevel(); return; }
        bool chosenBehind = m.Live() && m.chosenLevel > 0 && m.chosenLevel < DataManager.indexLevel_TR + 1;
        Restart(chosenBehind ? m.chosenLevel + 1 : 0, 1);
    }

    /// <summary>
    /// What the retries, the skip and a level picked from the level select share, in this order: time
    /// runs again; a level loads (<paramref name="chosen"/> when one is given, else the stored index
    /// moved by <paramref name="indexStep"/>, never below 0); the panels go; the countdown starts over.
    /// </summary>
    private void Restart(int chosen, int indexStep)
    {
        Time.timeScale = 1f;
        var m = TorvikManager.Instance;
        if (chosen > 0 && m.Live()) m.PlayLevel(chosen);
        else
        {
            if (indexStep != 0) DataManager.indexLevel_TR = Math.Max(0, DataManager.indexLevel_TR + indexStep);
            Reload();
        }
        HidePanels();
        timerobjectftn();
    }

    /// <summary>The skip button: asks for a rewarded video whose reward is <see cref="skipreward"/>.</summary>
    public void Skipftn()
    {
        if (Celebrating()) return;
        PendingReward.Of(engine).Ask(new RewardRequest(RewardFor.Skip, this, skipreward));
    }

    /// <summary>Restarts the countdown for the level now loaded by cycling the "timer" object.</summary>
    public void timerobjectftn() => CountdownTimer.RestartTimerObject();

    private static void Reload()
    {
        var m = TorvikManager.Instance;
        if (m.Live()) m.ReloadLevel();
    }

    private void HidePanels()
    {
        if (teaching.Live()) teaching.CloseList();
        if (levelSelect.Live()) levelSelect.Close();
        if (settingpanel.Live()) settingpanel.gameObject.SetActive(false);
        if (pausepanel.Live()) pausepanel.SetActive(false);
        if (completpanel.Live()) completpanel.SetActive(false);
        if (failpanel.Live()) failpanel.SetActive(false);
    }
}
