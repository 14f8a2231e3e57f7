using Torvik.Platform;

namespace Torvik;

/// <summary>
/// The gameplay scene's game manager: owns the game state, starts the scene on the saved level,
/// runs the win sequence and offers the reloads the menus call.
///
/// The win sequence is all here, in the order it runs (see "The win sequence" below): entering Win
/// stops the countdown, keeps the win, holds the boosters and the level's controls and shows the
/// confetti; 3 s later "nxtlvl" refreshes the banner and shows the victory popup; 1 s after that
/// "initftn" asks for an interstitial.
/// </summary>
public class TorvikManager : SingletonBehaviour<TorvikManager>
{
    public TR_LevelController? levelController;
    public SceneObject? popupVictory;
    public TypeManager.GameState gameState;
    /// <summary>Called after every level load; subscribers add and remove themselves.</summary>
    public List<Action> actionLoadLevel = new();
    public SceneObject? winprticle;

    /// <summary>The booster bar, told of each win (its reward, its selection dropped).</summary>
    public BoosterBar? boosterBar;

    /// <summary>Seconds of game time between entering Win and the victory popup.</summary>
    public const float WinDelay = 3f;

    /// <summary>Seconds of game time between the victory popup and the interstitial.</summary>
    public const float InterstitialDelay = 1f;

    // The win sequence's two steps are delayed calls by name.
    protected override NamedCalls namedCalls => calls;
    private static readonly NamedCalls calls = NamedCalls.Of<TorvikManager>(
        (nameof(nxtlvl), m => m.nxtlvl()),
        (nameof(initftn), m => m.initftn()));

    /// <summary>The pending "nxtlvl" of the win being celebrated.</summary>
    private DelayedCall victoryPopup;

    /// <summary>
    /// From a win until its victory popup shows: the board is won and its progress already kept, the
    /// confetti flies, and nothing but pause and home may act on the level.
    /// </summary>
    public bool celebrating { get; private set; }

    /// <summary>The level number of the last win in this scene (0 before any, and after the win of a level from a code).</summary>
    public int wonLevel { get; private set; }

    /// <summary>
    /// A level picked from the level select other than the current one (number indexLevel_TR + 1),
    /// played without moving the stored progress back; 0 while the current level is played. After
    /// its win the next level is played the same way, up to the current one.
    /// </summary>
    public int chosenLevel { get; private set; }

    /// <summary>Whether the last win was of a level picked from the level select, behind the current one.</summary>
    public bool wonChosen { get; private set; }

    /// <summary>The one-time panel shown over the victory popup when the last level of the list is won the first time.</summary>
    public SceneObject? allLevelsPanel;

    /// <summary>The preference entry set once the last level of the list has been won.</summary>
    public const string AllLevelsKey = "allLevelsComplete";

    /// <summary>The level number the reloads play: the chosen one, or the current one.</summary>
    public static int LevelToPlay(int chosen) => chosen > 0 ? chosen : DataManager.indexLevel_TR + 1;

    /// <summary>The level number in play (or about to be): the chosen one, else the current one.</summary>
    public int levelNumber => LevelToPlay(chosenLevel);

    /// <summary>Whether the level in play came as a code (<see cref="CodedLevel"/>): its win moves no progress, and it has no next level.</summary>
    public bool playsCode => levelController.Live() && levelController.codedLevel != null;

    /// <summary>
    /// Whether the level loaded waits to come into play (the state Ready: before the first load, or
    /// while a teaching card is up): its countdown and its saws wait too. Only looks, like <see cref="SingletonBehaviour{T}.Exists"/>.
    /// </summary>
    public static bool WaitingToPlay => Exists() && Instance.gameState == TypeManager.GameState.Ready;

    protected override void Start()
    {
        gameState = TypeManager.GameState.Ready;
        // A level picked on the main menu's level select is the one this scene starts on.
        int picked = LevelChoice.Take(engine);
        if (picked > 0 && LevelSelect.IsOpen(picked) && picked != DataManager.indexLevel_TR + 1) chosenLevel = picked;
        // A level given as a code is what this scene plays instead.
        if (levelController.Live()) levelController.codedLevel = CodedLevel.Take(engine);
        LoadLevel();
        ApplyStoredVolume();
        RefreshBanner();
    }

    /// <summary>The banner is dropped and asked for again at once (scene start, and the win sequence).</summary>
    private static void RefreshBanner()
    {
        var ads = GoogleAdMobController.Instance;
        if (ads == null) return;
        ads.HideBannerAd();
        ads.ShowBannerAd();
    }

    /// <summary>"volume" 1 is sound off, 2 is sound on; anything else leaves the listener as it is.</summary>
    private static void ApplyStoredVolume()
    {
        switch (Prefs.GetInt("volume", 0))
        {
            case 1: AudioListener.volume = 0f; break;
            case 2: AudioListener.volume = 1f; break;
        }
    }

    /// <summary>Loads the level to play (the chosen one, else number indexLevel_TR + 1) and tells the subscribers.</summary>
    public void LoadLevel() => LoadAndNotify(levelNumber);

    public void ReloadLevel() => LoadAndNotify(levelNumber);

    /// <summary>
    /// Plays level <paramref name="number"/> as picked from the level select: one that is not open
    /// is refused (false). The current level is played as ever; another open one is played without
    /// touching the stored index or unlock mark.
    /// </summary>
    public bool PlayLevel(int number)
    {
        if (!LevelSelect.IsOpen(number)) return false;
        // A level of the list picked while a code's level is in play: the list is played from here on.
        if (levelController.Live()) levelController.codedLevel = null;
        chosenLevel = number == DataManager.indexLevel_TR + 1 ? 0 : number;
        LoadAndNotify(levelNumber);
        return true;
    }

    /// <summary>Loads the level before the saved one.</summary>
    public void ReloadLevel1() => LoadAndNotify(DataManager.indexLevel_TR);

    private void LoadAndNotify(int level)
    {
        if (!levelController.Live()) return;
        wonChosen = false;
        EndCelebration();
        levelController.LoadLevel(level);
        foreach (var callback in actionLoadLevel.ToArray()) callback?.Invoke();
    }

    public void ChangeGameState(TypeManager.GameState state)
    {
        if (state != gameState) SetGameState(state);
    }

    // ---- the win sequence ----

    /// <summary>
    /// Stores the state; entering Win (the board has no plate left, or the menu's next) starts the win
    /// sequence. A board already won wins nothing more.
    /// </summary>
    public void SetGameState(TypeManager.GameState state)
    {
        bool wonAlready = gameState == TypeManager.GameState.Win;
        gameState = state;
        if (state != TypeManager.GameState.Win || wonAlready) return;
        // The countdown stops first; its display keeps the time that was left.
        var timer = CountdownTimer.instance;
        if (timer.Live()) timer.isRunning = false;
        // The win is kept at once, so leaving or closing the game during the celebration keeps it.
        KeepWin();
        // The celebration: until the victory popup the boosters and the controls that would change the
        // board or the level (skip, reset, the retries) are greyed and do nothing (they read
        // `celebrating`); a booster still selected is dropped and every fifth level won gives more.
        celebrating = true;
        if (boosterBar.Live()) boosterBar.OnLevelWon(wonLevel);
        if (winprticle.Live()) winprticle.SetActive(true);
        if (AudioManager.Exists()) AudioManager.Instance.PlaySound(Audio.OnWin);
        victoryPopup = Invoke(nameof(nxtlvl), WinDelay);
    }

    /// <summary>
    /// The win of the level in play moves the index on past it, never back: a chosen level behind
    /// the current one leaves the index where it is, and the next level after it becomes the one to
    /// play (the chosen ones run on until they reach the current level). The unlock mark follows the
    /// index; both are written to the store at once.
    /// </summary>
    private void KeepWin()
    {
        if (playsCode)
        {
            // A level from a code is no level of the list: its win keeps nothing.
            wonLevel = 0;
            wonChosen = false;
            return;
        }
        int played = levelNumber;
        wonLevel = played;
        wonChosen = chosenLevel > 0 && played <= DataManager.indexLevel_TR;
        if (played > DataManager.indexLevel_TR) DataManager.indexLevel_TR = played;
        if (DataManager.levelUnlock_TR < DataManager.indexLevel_TR)
            DataManager.levelUnlock_TR = DataManager.indexLevel_TR;
        int next = played + 1;
        chosenLevel = wonChosen && next != DataManager.indexLevel_TR + 1 ? next : 0;
    }

    /// <summary>
    /// What the victory popup's next and the skip reward do with a level from a code, which has no
    /// next level: back to the main menu (the gameplay scene that starts after it plays the list).
    /// </summary>
    public void LeaveCodedLevel()
    {
        Time.timeScale = 1f;
        engine.Scenes.LoadScene(TR_GameplayMenu.MainMenuScene);
    }

    /// <summary>
    /// The win sequence's second step, 3 s of game time after the win (a pause holds it back): the
    /// banner is refreshed, the victory popup shows (with the one-time panel after the list's last
    /// level), the confetti goes, and the interstitial is asked for a second later.
    /// </summary>
    public void nxtlvl()
    {
        celebrating = false;
        RefreshBanner();
        if (popupVictory.Live()) popupVictory.SetActive(true);
        if (FirstWinOfTheLast())
        {
            Prefs.SetInt(AllLevelsKey, 1);
            if (allLevelsPanel.Live()) allLevelsPanel.SetActive(true);
        }
        if (winprticle.Live()) winprticle.SetActive(false);
        if (AudioManager.Exists()) AudioManager.Instance.PlaySound(Audio.PopupShow);
        Invoke(nameof(initftn), InterstitialDelay);
    }

    /// <summary>Whether this win is the first win of the list's last level: the one-time panel shows with its victory popup.</summary>
    private bool FirstWinOfTheLast()
    {
        int count = DataManager.levelConfigs.dataLevels.Count;
        return count > 0 && wonLevel == count && Prefs.GetInt(AllLevelsKey, 0) == 0;
    }

    /// <summary>The win sequence's last step, 1 s after the victory popup: the interstitial.</summary>
    public void initftn() => GoogleAdMobController.Instance?.ShowInterstitialAd();

    /// <summary>A level loaded during the celebration is not the won board: its victory popup (and the interstitial after it) never come.</summary>
    private void EndCelebration()
    {
        if (!celebrating) return;
        celebrating = false;
        victoryPopup.Cancel();
        if (winprticle.Live()) winprticle.SetActive(false);
    }
}
