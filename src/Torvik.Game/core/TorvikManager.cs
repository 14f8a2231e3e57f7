using Torvik.Platform;

namespace Torvik;

/// <summary>
/// The gameplay scene's game manager: owns the game state, starts the scene on the saved level,
/// runs the win sequence and offers the reloads the menus call.
///
/// Other parts of the game hook into the sequences through the partial methods below (the
/// countdown stops on a win; the ads refresh the banner and follow the victory popup with an
/// interstitial). A hook nobody implements compiles to nothing.
/// </summary>
public partial class TorvikManager : SingletonBehaviour<TorvikManager>
{
    public TR_LevelController? levelController;
    public SceneObject? popupVictory;
    public TypeManager.GameState gameState;
    /// <summary>Called after every level load; subscribers add and remove themselves.</summary>
    public List<Action> actionLoadLevel = new();
    public SceneObject? winprticle;

    /// <summary>Seconds of game time between entering Win and the victory popup.</summary>
    public const float WinDelay = 3f;

    /// <summary>
    /// From a win until its victory popup shows: the board is won and its progress already kept, the
    /// confetti flies, and nothing but pause and home may act on the level.
    /// </summary>
    public bool celebrating { get; private set; }

    /// <summary>The level number of the last win in this scene (0 before any).</summary>
    public int wonLevel { get; private set; }

    /// <summary>Scene start: the banner is refreshed (ads).</summary>
    partial void OnSceneStartBanner();
    /// <summary>Entering Win, before the particles show: the countdown stops.</summary>
    partial void OnWinStopCountdown();
    /// <summary>Just before the victory popup shows: the banner is refreshed (ads).</summary>
    partial void OnWinBanner();
    /// <summary>After the victory popup showed: the interstitial request is scheduled (ads).</summary>
    partial void OnVictoryPopupShown();

    protected override void Start()
    {
        gameState = TypeManager.GameState.Ready;
        LoadLevel();
        ApplyStoredVolume();
        OnSceneStartBanner();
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

    /// <summary>Loads the saved level (number indexLevel_TR + 1) and tells the subscribers.</summary>
    public void LoadLevel() => LoadAndNotify(DataManager.indexLevel_TR + 1);

    public void ReloadLevel() => LoadAndNotify(DataManager.indexLevel_TR + 1);

    /// <summary>Loads the level before the saved one.</summary>
    public void ReloadLevel1() => LoadAndNotify(DataManager.indexLevel_TR);

    private void LoadAndNotify(int level)
    {
        if (!levelController.Live()) return;
        // A new board is not the won one: its victory popup (and the interstitial after it) never come.
        EndCelebration();
        levelController.LoadLevel(level);
        foreach (var callback in actionLoadLevel.ToArray()) callback?.Invoke();
    }

    public void ChangeGameState(TypeManager.GameState state)
    {
        if (state != gameState) SetGameState(state);
    }

    /// <summary>
    /// Stores the state; entering Win stops the countdown, keeps the win (the index moves on to the
    /// next level and the unlock mark follows it, written to the store at once, so leaving or
    /// closing the game during the celebration keeps it), shows the confetti and schedules the
    /// victory popup. A board already won wins nothing more.
    /// </summary>
    public void SetGameState(TypeManager.GameState state)
    {
        bool wonAlready = gameState == TypeManager.GameState.Win;
        gameState = state;
        if (state != TypeManager.GameState.Win || wonAlready) return;
        OnWinStopCountdown();
        KeepWin();
        celebrating = true;
        if (winprticle.Live()) winprticle.SetActive(true);
        if (AudioManager.Exists()) AudioManager.Instance.PlaySound(Audio.OnWin);
        Invoke(nameof(nxtlvl), WinDelay);
    }

    private void KeepWin()
    {
        wonLevel = DataManager.indexLevel_TR + 1;
        DataManager.indexLevel_TR = wonLevel;
        if (DataManager.levelUnlock_TR < DataManager.indexLevel_TR)
            DataManager.levelUnlock_TR = DataManager.indexLevel_TR;
    }

    private void EndCelebration()
    {
        if (!celebrating) return;
        celebrating = false;
        CancelInvoke(nameof(nxtlvl));
        if (winprticle.Live()) winprticle.SetActive(false);
    }

    /// <summary>The win sequence's second step, 3 s after the win: the victory popup.</summary>
    public void nxtlvl()
    {
        celebrating = false;
        OnWinBanner();
        if (popupVictory.Live()) popupVictory.SetActive(true);
        if (winprticle.Live()) winprticle.SetActive(false);
        if (AudioManager.Exists()) AudioManager.Instance.PlaySound(Audio.PopupShow);
        OnVictoryPopupShown();
    }
}
