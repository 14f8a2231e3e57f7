using System.Numerics;
using Torvik.Platform;
using static Torvik.InterfaceKit;

namespace Torvik;

/// <summary>
/// The sound switch's rule, one for every scene that shows it: on sets the listener volume to 1 and
/// stores "volume" = 2; off sets it to 0 and stores 1.
/// </summary>
public static class SoundSetting
{
    public static void Apply(bool on)
    {
        AudioListener.volume = on ? 1f : 0f;
        Prefs.SetInt(MainMenuManager.VolumeKey, on ? 2 : 1);
    }

    /// <summary>Whether sound is on now (the listener is what every source goes through).</summary>
    public static bool IsOn => AudioListener.volume > 0f;
}

/// <summary>An on/off switch's two faces: "ON" on green while on, "OFF" on grey while off.</summary>
public sealed class SettingSwitch : Component
{
    public SceneObject? on;
    public SceneObject? off;

    public bool Shown => on.Live() && on.activeSelf;

    public void Show(bool value)
    {
        if (on.Live()) on.SetActive(value);
        if (off.Live()) off.SetActive(!value);
    }
}

/// <summary>What the settings panel's builder made.</summary>
public sealed class SettingsParts
{
    public required SceneObject panel;
    public required SettingsPanel controller;
    public required Button sound, music, effects, patterns, close;
}

/// <summary>
/// The settings panel, the same in the main menu and behind the pause panel's SETTINGS: the Sound
/// switch (the master over everything, through the listener volume), and the "Music", "Sound
/// effects" and "Plate patterns" switches, all three off until the player turns them on. In the main
/// menu the Sound switch is the menu manager's own; elsewhere the panel applies the same rule.
/// </summary>
public class SettingsPanel : Behaviour
{
    public SettingSwitch? sound, music, effects, patterns;
    /// <summary>The main menu's manager, whose switch the Sound row is there (none elsewhere).</summary>
    public MainMenuManager? menu;
    /// <summary>What the close button shows again (the pause panel behind it, say); may be none.</summary>
    public Action? closed;

    protected override void OnEnable() => ShowAll();

    public void ShowAll()
    {
        // In the menu the manager keeps the marks of the Sound row; elsewhere they follow the listener.
        if (menu == null && sound != null) sound.Show(SoundSetting.IsOn);
        if (music != null) music.Show(GameSettings.Music);
        if (effects != null) effects.Show(GameSettings.SoundEffects);
        if (patterns != null) patterns.Show(GameSettings.PlatePatterns);
    }

    public void ToggleSound()
    {
        if (menu.Live()) { menu.music(); return; }
        SoundSetting.Apply(!SoundSetting.IsOn);
        ShowAll();
    }

    public void ToggleMusic()
    {
        GameSettings.Music = !GameSettings.Music;
        ShowAll();
    }

    public void ToggleEffects()
    {
        GameSettings.SoundEffects = !GameSettings.SoundEffects;
        ShowAll();
    }

    public void TogglePatterns()
    {
        GameSettings.PlatePatterns = !GameSettings.PlatePatterns;
        ShowAll();
    }

    public void Open()
    {
        gameObject.SetActive(true);
        ShowAll();
    }

    public void Close()
    {
        gameObject.SetActive(false);
        closed?.Invoke();
    }

    public const string Title = "SETTINGS";

    /// <summary>
    /// Builds the panel (inactive) under <paramref name="parent"/>: a dimmed screen and a card with four
    /// rows, label on the left and switch on the right, and CLOSE at the bottom; the card is
    /// <paramref name="cardHeight"/> tall (taller to cover a card it is opened over).
    /// </summary>
    public static SettingsParts Build(Transform parent, MainMenuManager? menu = null, Action? closeExtra = null, float cardHeight = 1010f)
    {
        var (panel, card) = Modal(parent, "settingpanel", new Vector2(820f, cardHeight), Title, Ink);
        var controller = panel.AddComponent<SettingsPanel>();
        controller.menu = menu;
        (Button button, SettingSwitch look) Row(string name, string label, float y, Action toggle)
        {
            Label(card, name + "Label", label, 58f, Ink, Center, new Vector2(-140f, y), new Vector2(440f, 110f), TextAnchor.MiddleLeft);
            var button = Button(card, name + "Switch", "", Center, new Vector2(235f, y), new Vector2(220f, 104f), Grey, GreyShade, 50f, toggle);
            var face = button.transform.Find("face")!;
            var on = Box(face, "on", Center, Vector2.Zero, new Vector2(220f, 104f), Green, 44f).gameObject;
            FillLabel(on.transform, "text", "ON", 54f, White);
            var off = Box(face, "off", Center, Vector2.Zero, new Vector2(220f, 104f), Grey, 44f).gameObject;
            FillLabel(off.transform, "text", "OFF", 54f, White);
            var look = button.gameObject.AddComponent<SettingSwitch>();
            look.on = on;
            look.off = off;
            look.Show(false);
            return (button, look);
        }
        var (sound, soundLook) = Row("Sound", "Sound", 260f, controller.ToggleSound);
        var (music, musicLook) = Row("Music", "Music", 120f, controller.ToggleMusic);
        var (effects, effectsLook) = Row("Effects", "Sound effects", -20f, controller.ToggleEffects);
        var (patterns, patternsLook) = Row("Patterns", "Plate patterns", -160f, controller.TogglePatterns);
        var close = Button(card, "Close", "CLOSE", Bottom, new Vector2(0f, 110f), new Vector2(460f, 120f), Blue, BlueShade, 56f, controller.Close);
        controller.sound = soundLook;
        controller.music = musicLook;
        controller.effects = effectsLook;
        controller.patterns = patternsLook;
        controller.closed = closeExtra;
        panel.SetActive(false);
        return new SettingsParts { panel = panel, controller = controller, sound = sound, music = music, effects = effects, patterns = patterns, close = close };
    }
}
