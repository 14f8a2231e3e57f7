using System.Numerics;
using Torvik.Platform;
using static Torvik.InterfaceKit;

namespace Torvik;

/// <summary>What the gameplay interface's builder made (tests and the window tests find the controls here).</summary>
public sealed class GameplayInterfaceParts
{
    public required TR_GameplayMenu menu;
    public required CountdownTimer timer;
    public required TR_VictoryPopup victory;
    public required Text title;
    public required Button pause, reset, skip;
    public required Button resume, retryPause, homePause, settingsPause, levelsPause, devicesPause;
    public required TeachingCardParts teaching;
    public required LevelSelect levelSelect;
    /// <summary>The one-time panel over the victory popup after the last level's first win, and its button.</summary>
    public required SceneObject allLevels;
    public required Button allLevelsContinue;
    public required SettingsParts settings;
    public required Button failRetry, failHome;
    public required Button continueReward, noThanks;
    public required Button victoryNext, victoryReplay;
    public required Button completeRetry, completeHome;
}

/// <summary>Carries the gameplay interface's controls on its canvas, for whoever needs to find them.</summary>
public class GameplayControls : Behaviour
{
    public GameplayInterfaceParts? parts;
}

/// <summary>
/// The gameplay scene's interface: a top bar with the pause button, the level title, the countdown
/// and the reset button; a skip button below it; the pause (with its settings, level select and
/// devices list), fail, time-up and completion panels; the victory popup's content; and over them
/// all the teaching cards. The bottom band is left free for the banner. On a landscape screen the
/// top bar, the skip, the boosters and the helpers stand in columns beside the board
/// (<see cref="LandscapeLayout"/>); the panels stay in the middle.
/// </summary>
public static class GameplayInterface
{
    public static GameplayInterfaceParts Build(TorvikSceneParts parts)
    {
        var canvas = Canvas("GameplayCanvas");
        var root = canvas.transform;
        canvas.gameObject.AddComponent<IpadCheck>();
        canvas.gameObject.AddComponent<CountdownRestartOnLoad>();

        var safe = Node(root, "safeArea");
        Stretch(safe);
        safe.AddComponent<SafeAreaCheck>();
        var content = safe.transform;

        var menuObject = new SceneObject("TR_GameplayMenu");
        menuObject.SetActive(false);
        var menu = menuObject.AddComponent<TR_GameplayMenu>();

        // Top bar; on a landscape screen a card at the top of the column left of the board, the title
        // and the countdown above the pause and reset buttons.
        var bar = Box(content, "topBar", Top, new Vector2(0f, -125f), new Vector2(1080f, 250f), Bar, 0f).transform;
        Landscape(bar, Top, new Vector2(-LandscapeLayout.ColumnX, -255f), new Vector2(LandscapeLayout.ColumnWidth, 430f));
        var pause = Button(bar, "Pause", "", TopLeft, new Vector2(110f, -110f), new Vector2(140f, 140f), Amber, AmberShade, 60f, menu.pauseftn);
        Landscape(pause, Bottom, new Vector2(-120f, 110f));
        var pauseFace = pause.transform.Find("face")!;
        Box(pauseFace, "barL", Center, new Vector2(-20f, 0f), new Vector2(24f, 70f), White, 8f);
        Box(pauseFace, "barR", Center, new Vector2(20f, 0f), new Vector2(24f, 70f), White, 8f);
        var reset = Button(bar, "Reset", "↻", TopRight, new Vector2(-110f, -110f), new Vector2(140f, 140f), Green, GreenShade, 96f);
        Landscape(reset, Bottom, new Vector2(120f, 110f));
        var title = Label(bar, "levelTitle", "LEVEL : 1", 72f, White, Top, new Vector2(0f, -82f), new Vector2(620f, 110f));
        Landscape(title, Top, new Vector2(0f, -80f), new Vector2(LandscapeLayout.ColumnWidth - 40f, 110f));

        // The countdown: the "timer" object stays active; its pill hides on untimed levels.
        var timerObject = Node(bar, CountdownTimer.ObjectName);
        timerObject.SetActive(false);
        Place(timerObject, Top, new Vector2(0f, -185f), new Vector2(260f, 76f));
        var (pill, timerText) = TimerPill(timerObject.transform, Vector2.Zero, "00:00");

        var skip = Button(content, "Skip", "SKIP ▶", TopRight, new Vector2(-150f, -330f), new Vector2(240f, 100f), Blue, BlueShade, 50f, menu.Skipftn);
        Landscape(skip, Top, new Vector2(-LandscapeLayout.ColumnX, -560f));
        AdBadge(skip.transform);

        // The first level's hint, which hides itself after two seconds: inside the board's frame, near its top.
        var hint = Box(content, "hint", Top, new Vector2(0f, -550f), new Vector2(BoardPillWidth, 90f), Dim, 45f).gameObject;
        Landscape(hint.transform, Top, new Vector2(0f, -200f));
        FillLabel(hint.transform, "text", "Tap a screw, then a free hole", 40f, White);
        hint.AddComponent<Turnoff>();
        hint.SetActive(false);
        content.gameObject.AddComponent<FirstLevelHint>().hint = hint;

        BoosterBar.Build(parts, content);
        HelperBar.Build(content);

        // Panels, later ones drawn above earlier ones.
        var (completpanel, completeCard) = Modal(content, "completpanel", new Vector2(820f, 700f), "LEVEL COMPLETE", Green);
        var completeRetry = Button(completeCard, "Retry", "REPLAY", Center, new Vector2(0f, -10f), new Vector2(560f, 130f), Amber, AmberShade, 60f, menu.Retryftn);
        var completeHome = Button(completeCard, "Home", "HOME", Center, new Vector2(0f, -190f), new Vector2(560f, 130f), Blue, BlueShade, 60f, menu.Homeftn);
        completpanel.SetActive(false);

        var (failpanel, failCard) = Modal(content, "failpanel", new Vector2(820f, 720f), "LEVEL FAILED", Red);
        Label(failCard, "message", "Out of time. Try again?", 50f, Ink, Center, new Vector2(0f, 110f), new Vector2(720f, 80f));
        var failRetry = Button(failCard, "Retry", "RETRY", Center, new Vector2(0f, -40f), new Vector2(560f, 130f), Green, GreenShade, 60f, menu.RetryPauseftn);
        var failHome = Button(failCard, "Home", "HOME", Center, new Vector2(0f, -220f), new Vector2(560f, 130f), Blue, BlueShade, 60f, menu.Homeftn);
        failpanel.SetActive(false);

        // The pause card: RESUME, RETRY, LEVELS, DEVICES, SETTINGS, HOME.
        var (pausepanel, pauseCard) = Modal(content, "pausepanel", PauseCardSize, "PAUSED", Ink);
        var resume = Button(pauseCard, "Resume", "RESUME", Center, new Vector2(0f, 320f), new Vector2(560f, 140f), Green, GreenShade, 64f, menu.resumeftn);
        var retryPause = Button(pauseCard, "Retry", "RETRY", Center, new Vector2(0f, 165f), new Vector2(560f, 130f), Amber, AmberShade, 60f, menu.RetryPauseftn);
        var levelsPause = Button(pauseCard, "Levels", "LEVELS", Center, new Vector2(0f, 15f), new Vector2(560f, 130f), Violet, VioletShade, 60f, menu.OnListLevel);
        var devicesPause = Button(pauseCard, "Devices", "DEVICES", Center, new Vector2(0f, -135f), new Vector2(560f, 130f), Red, RedShade, 60f);
        var settingsPause = Button(pauseCard, "Settings", "SETTINGS", Center, new Vector2(0f, -285f), new Vector2(560f, 130f), Teal, TealShade, 60f);
        var homePause = Button(pauseCard, "Home", "HOME", Center, new Vector2(0f, -435f), new Vector2(560f, 130f), Blue, BlueShade, 60f, menu.Homeftn);
        pausepanel.SetActive(false);

        // The settings panel, over the pause panel, its card as large as the pause card's so that
        // none of that shows around it; closing it shows the pause panel again.
        var settingsParts = SettingsPanel.Build(content, cardHeight: PauseCardSize.Y);
        // The level select, over the pause panel too; picking a level plays it at once.
        var levelSelect = LevelSelect.Build(content);
        levelSelect.onPick = menu.PlayChosen;
        levelSelect.escapeCloses = false;

        var timer = timerObject.AddComponent<CountdownTimer>();
        var (timeUp, timeUpCard) = Modal(content, "failtimerpanel", new Vector2(820f, 760f), "TIME'S UP!", Red);
        Label(timeUpCard, "message", "Watch a video for 30 more seconds", 44f, Ink, Center, new Vector2(0f, 120f), new Vector2(740f, 80f));
        var continueReward = Button(timeUpCard, "Continue", "+30s CONTINUE", Center, new Vector2(0f, -40f), new Vector2(600f, 140f), Green, GreenShade, 58f, timer.rewardbutton);
        AdBadge(continueReward.transform);
        var noThanks = Button(timeUpCard, "NoThanks", "No thanks", Center, new Vector2(0f, -230f), new Vector2(460f, 110f), Grey, GreyShade, 50f, timer.nothanksftn);
        timeUp.SetActive(false);

        // The victory popup the game manager shows after a win.
        var popupObject = parts.popupVictory;
        popupObject.transform.SetParent(content, false);
        Stretch(popupObject);
        var victory = popupObject.AddComponent<TR_VictoryPopup>();
        Fill(popupObject.transform, "dim", Dim);
        var vcard = Box(popupObject.transform, "card", Center, new Vector2(0f, 60f), new Vector2(840f, 820f), White, 48f).transform;
        Label(vcard, "title", "LEVEL COMPLETE!", 84f, Green, Top, new Vector2(0f, -120f), new Vector2(780f, 120f));
        Label(vcard, "message", "Well done!", 58f, Ink, Top, new Vector2(0f, -225f), new Vector2(700f, 80f));
        Stars(vcard);
        var victoryNext = Button(vcard, "Next", "NEXT", Bottom, new Vector2(0f, 250f), new Vector2(560f, 150f), Green, GreenShade, 72f);
        // Replay steps the index back to the level just won; the popup closes with it.
        var victoryReplay = Button(vcard, "Replay", "REPLAY", Bottom, new Vector2(0f, 95f), new Vector2(400f, 100f), Grey, GreyShade, 48f,
            menu.Retryftn, () => popupObject.SetActive(false));
        victory.btn_Next = victoryNext;

        // Once, over the victory popup of the list's last level: every level is done; NEXT goes on to the next number.
        int count = DataManager.levelConfigs.dataLevels.Count;
        var (allLevels, allCard) = Modal(content, "allLevelsComplete", new Vector2(880f, 820f), $"All {count} levels complete", Green);
        var allTitle = allCard.Find("title")!.gameObject.GetComponent<Text>()!;
        allTitle.fontSize = 64f;
        Label(allCard, "message", "Every board is cleared. The levels go round again from the first board, and the count goes on.", 44f, Ink,
            Center, new Vector2(0f, 60f), new Vector2(760f, 260f));
        Stars(allCard, -140f);
        var allContinue = Button(allCard, "Continue", "CONTINUE", Bottom, new Vector2(0f, 110f), new Vector2(520f, 130f), Green, GreenShade, 60f,
            () => allLevels.SetActive(false));
        allLevels.SetActive(false);
        parts.manager.allLevelsPanel = allLevels;

        // The teaching cards, over everything else.
        var teaching = TeachingCardPanels.Build(content);
        devicesPause.onClick.AddListener(teaching.cards.OpenList);

        timer.timerText = timerText;
        timer.labelRoot = pill;
        timer.failtimerpanel = timeUp;
        timer.tvalue = CountdownTable.Load();
        timerObject.SetActive(true);

        menu.btnSetting = settingsPause;
        menu.settingpanel = settingsParts.controller;
        menu.btnReset = reset;
        menu.btnSkip = skip;
        menu.retryButtons = new Button?[] { retryPause, failRetry };
        menu.levelText = title;
        menu.pausepanel = pausepanel;
        menu.completpanel = completpanel;
        menu.failpanel = failpanel;
        menu.levelSelect = levelSelect;
        menu.teaching = teaching.cards;
        menuObject.SetActive(true);

        var made = new GameplayInterfaceParts
        {
            menu = menu, timer = timer, victory = victory,
            title = title, pause = pause, reset = reset, skip = skip,
            resume = resume, retryPause = retryPause, homePause = homePause, settingsPause = settingsPause, levelsPause = levelsPause,
            devicesPause = devicesPause, teaching = teaching,
            levelSelect = levelSelect, allLevels = allLevels, allLevelsContinue = allContinue,
            settings = settingsParts,
            failRetry = failRetry, failHome = failHome,
            continueReward = continueReward, noThanks = noThanks,
            victoryNext = victoryNext, victoryReplay = victoryReplay,
            completeRetry = completeRetry, completeHome = completeHome,
        };
        canvas.gameObject.AddComponent<GameplayControls>().parts = made;
        return made;
    }

    /// <summary>The pause panel's card; the panels opened from it cover it with cards at least as large.</summary>
    internal static readonly Vector2 PauseCardSize = new(820f, 1260f);

    private static readonly Vector2 PillSize = new(260f, 76f);

    /// <summary>The countdown's pill and its text.</summary>
    private static (SceneObject pill, Text text) TimerPill(Transform parent, Vector2 at, string time)
    {
        var pill = Box(parent, "timerPill", Center, at, PillSize, Color.FromHex("#FFFFFF"), 38f).gameObject;
        return (pill, FillLabel(pill.transform, "timerText", time, 54f, Ink));
    }

    /// <summary>The countdown as the top bar shows it, with time to spare and in its last seconds, side by side, fitted to <paramref name="size"/>.</summary>
    public static void CountdownPicture(Transform area, Vector2 size)
    {
        var fit = Node(area, "countdownPicture");
        Place(fit, Center, Vector2.Zero, new Vector2(2 * PillSize.X + 80f, PillSize.Y));
        float k = MathF.Min(size.X / (2 * PillSize.X + 80f), size.Y / PillSize.Y);
        fit.transform.localScale = new Vector3(k, k, 1);
        TimerPill(fit.transform, new Vector2(-PillSize.X / 2 - 40f, 0f), "01:10");
        TimerPill(fit.transform, new Vector2(PillSize.X / 2 + 40f, 0f), "00:06").text.color = CountdownTimer.HurryColor;
    }

    /// <summary>The little "AD" tag on controls that play a rewarded video.</summary>
    private static void AdBadge(Transform button)
    {
        var badge = Box(button, "adBadge", TopRight, new Vector2(-10f, -6f), new Vector2(74f, 46f), Amber, 23f).transform;
        FillLabel(badge, "ad", "AD", 30f, White);
    }

    private static void Stars(Transform card, float y = 0f)
    {
        for (int i = -1; i <= 1; i++)
        {
            float d = i == 0 ? 150f : 120f;
            var star = Box(card, "star", Center, new Vector2(i * 170f, y + (i == 0 ? 40f : 15f)), new Vector2(d, d), Color.FromHex("#FFC53D"), d / 2f).gameObject;
            FillLabel(star.transform, "glyph", "★", i == 0 ? 110f : 88f, White);
        }
    }
}
