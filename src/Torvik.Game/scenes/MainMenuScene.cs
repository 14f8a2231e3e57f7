using System.Numerics;
using Torvik.Platform;
using static Torvik.InterfaceKit;

namespace Torvik;

/// <summary>What the main menu's builder made (tests and the window tests find the controls here).</summary>
public sealed class MainMenuParts
{
    public required MainMenuManager manager;
    public required Button play, levels, settings, privacy, quit, sound, closeSettings, closeLink;
    public required LevelSelect levelSelect;
    public required SettingsParts settingsPanel;
}

/// <summary>Carries the main menu's controls on its canvas, for whoever needs to find them.</summary>
public class MainMenuControls : Behaviour
{
    public MainMenuParts? parts;
}

/// <summary>
/// The main menu "mainmenu": title art, Play (naming the level it plays), Levels (the level select),
/// Settings, Privacy Policy and Quit, and the settings panel (sound, music, sound effects, plate
/// patterns). The bottom band stays free for the banner. On a landscape screen the title art stands
/// left of the choices.
/// </summary>
public static class MainMenuScene
{
    public const string Name = TR_GameplayMenu.MainMenuScene;
    /// <summary>On a landscape screen the title art and the column of choices stand side by side, this far left and right of the centre, above the banner's band.</summary>
    private const float LandscapeColumnX = 560f;

    public static MainMenuParts Build(Scene scene)
    {
        _ = scene;
        // The ad controller exists before the menu's banner request (a later scene's copy steps aside).
        AdObjects.Build();
        var canvas = Canvas("MainMenuCanvas");
        var root = canvas.transform;
        canvas.gameObject.AddComponent<IpadCheck>();

        Fill(root, "background", Color.FromHex("#4A86E8"));

        var safe = Node(root, "safeArea");
        Stretch(safe);
        safe.AddComponent<SafeAreaCheck>();
        var content = safe.transform;

        BuildTitleArt(content);

        var manager = new SceneObject("MainMenu").AddComponent<MainMenuManager>();

        // Main panel: the five choices in a column, clear of the banner band at the bottom; on a
        // landscape screen the column stands right of the title art.
        var mainpanel = Node(content, "mainpanel");
        Stretch(mainpanel);
        Landscape(mainpanel.transform, Center, new Vector2(LandscapeColumnX, 455f), new Vector2(700f, 900f));
        mainpanel.AddComponent<ContentIpadCheck>();
        var mp = mainpanel.transform;
        var play = Button(mp, "Play", MainMenuManager.PlayCaption(1), Center, new Vector2(0f, -60f), new Vector2(660f, 170f), Green, GreenShade, 64f, manager.Play);
        var levels = Button(mp, "Levels", "LEVELS", Center, new Vector2(0f, -250f), new Vector2(620f, 130f), Violet, VioletShade, 58f, manager.levels);
        var settings = Button(mp, "Settings", "SETTINGS", Center, new Vector2(0f, -410f), new Vector2(620f, 120f), Amber, AmberShade, 56f, manager.setting);
        var privacy = Button(mp, "PrivacyPolicy", "PRIVACY POLICY", Center, new Vector2(0f, -560f), new Vector2(620f, 110f), Blue, BlueShade, 48f, manager.privacypolicy);
        var quit = Button(mp, "Quit", "QUIT", Center, new Vector2(0f, -700f), new Vector2(620f, 110f), Red, RedShade, 52f, manager.quit);
        manager.playCaption = play.transform.Find("face")!.Find("caption")!.gameObject.GetComponent<Text>();

        // Settings panel: the sound switch (the manager's), music, sound effects, plate patterns.
        var settingsParts = SettingsPanel.Build(content, manager, manager.settingCross);
        var settingpanel = settingsParts.panel;
        var sound = settingsParts.sound;
        // "untick" shows while sound is on, "tick" while it is off; as authored, sound reads on.
        var soundLook = sound.GetComponent<SettingSwitch>()!;
        soundLook.Show(true);
        var untick = soundLook.on!;
        var tick = soundLook.off!;
        var close = settingsParts.close;

        // Link panel: the privacy page's address, for a system that could not open it in a browser.
        var (linkpanel, linkCard) = Modal(content, "linkpanel", new Vector2(900f, 760f), "PRIVACY POLICY", Ink);
        Label(linkCard, "linkNote", "No browser could be opened. The page is at:", 40f, Ink, Center, new Vector2(0f, 170f), new Vector2(860f, 120f));
        Box(linkCard, "linkField", Center, new Vector2(0f, 20f), new Vector2(800f, 150f), Color.FromHex("#EEF2F8"), 24f);
        var linkText = Label(linkCard, "linkText", "", 44f, Blue, Center, new Vector2(0f, 20f), new Vector2(760f, 140f));
        Label(linkCard, "linkHint", "Ctrl+C copies the address", 40f, GreyShade, Center, new Vector2(0f, -110f), new Vector2(780f, 70f));
        var linkCopied = Label(linkCard, "linkCopied", "Copied", 40f, GreenShade, Center, new Vector2(0f, -175f), new Vector2(780f, 60f)).gameObject;
        linkCopied.SetActive(false);
        var closeLink = Button(linkCard, "Close", "CLOSE", Bottom, new Vector2(0f, 110f), new Vector2(460f, 120f), Blue, BlueShade, 56f, manager.linkCross);
        linkpanel.SetActive(false);
        manager.linkpanel = linkpanel;
        manager.linkText = linkText;
        manager.linkCopied = linkCopied;

        // The level select: picking an open level starts the gameplay scene on it.
        var levelSelect = LevelSelect.Build(content);
        levelSelect.onPick = manager.PlayChosen;
        levelSelect.onClose = manager.levelsClosed;
        manager.levelSelect = levelSelect;

        manager.mainpanel = mainpanel;
        manager.settingpanel = settingpanel;
        manager.tick = tick;
        manager.untick = untick;

        ButtonAnimation.Anim_Scale_In_Out(play);

        var made = new MainMenuParts { manager = manager, play = play, levels = levels, levelSelect = levelSelect, settings = settings, privacy = privacy, quit = quit, sound = sound, closeSettings = close, closeLink = closeLink, settingsPanel = settingsParts };
        canvas.gameObject.AddComponent<MainMenuControls>().parts = made;
        return made;
    }

    /// <summary>The game's name on a card, with a big screw head beside it.</summary>
    private static void BuildTitleArt(Transform parent)
    {
        var art = Node(parent, "titleArt");
        Place(art, Top, new Vector2(0f, -470f), new Vector2(900f, 520f));
        Landscape(art.transform, Center, new Vector2(-LandscapeColumnX, 90f));
        var t = art.transform;
        Box(t, "shadow", Center, new Vector2(0f, -16f), new Vector2(860f, 400f), new Color(0.1f, 0.2f, 0.45f, 0.45f), 70f);
        Box(t, "card", Center, Vector2.Zero, new Vector2(860f, 400f), White, 70f);
        Label(t, "title", "TORVIK", 132f, Ink, Center, new Vector2(110f, 40f), new Vector2(600f, 180f));
        Label(t, "subtitle", "SCREW PUZZLE", 54f, Blue, Center, new Vector2(110f, -100f), new Vector2(600f, 80f));

        // A screw head: rim, face and a cross slot.
        var screw = Node(t, "screw");
        Place(screw, Center, new Vector2(-290f, 0f), new Vector2(220f, 220f));
        var s = screw.transform;
        var rim = s.gameObject.AddComponent<Image>();
        rim.cornerRadius = 110f;
        rim.color = Color.FromHex("#8D99AE");
        var head = Box(s, "head", Center, Vector2.Zero, new Vector2(180f, 180f), Color.FromHex("#D9DEE7"), 90f).gameObject;
        Box(head.transform, "slotA", Center, Vector2.Zero, new Vector2(130f, 30f), Color.FromHex("#5C677D"), 15f);
        Box(head.transform, "slotB", Center, Vector2.Zero, new Vector2(30f, 130f), Color.FromHex("#5C677D"), 15f);
    }
}
