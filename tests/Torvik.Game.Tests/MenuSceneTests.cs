using Torvik.Platform;
using Torvik.Platform.Testing;

namespace Torvik.Game.Tests;

public class MenuSceneTests
{
    private static (Simulation sim, MainMenuParts menu) OpenMainMenu(string? content = null)
    {
        // Without content given, the root is a temp folder name that is not created here, so the
        // tests do not depend on shipped files. The empty levels registered below let Play open
        // the gameplay scene all the same.
        var sim = new Simulation(content ?? Path.Combine(Path.GetTempPath(), "torvik-no-content"), layers: GameLayers.Table);
        DataManager.ResetCache();
        GameScenes.RegisterAll(sim.Engine);
        for (int n = 1; n <= 3; n++)
            sim.Engine.Resources.Register(LevelTemplateLoader.PathPrefix + n, LevelTemplate.Empty("Level " + n));
        sim.LoadScene(MainMenuScene.Name);
        sim.Step();
        return (sim, SceneObject.FindObjectOfType<MainMenuControls>()!.parts!);
    }

    [Fact]
    public void Sound_switch_in_the_settings_panel_mutes_and_the_game_starts_silent()
    {
        var (sim, menu) = OpenMainMenu();
        menu.settings.onClick.Invoke();
        Assert.True(menu.manager.settingpanel!.activeSelf);
        // The two marks swap: untick shows while sound is on, tick once it is muted, which is
        // stored as 1 under VolumeKey.
        Assert.True(menu.manager.untick!.activeSelf);
        Assert.False(menu.manager.tick!.activeSelf);

        menu.sound.onClick.Invoke();
        Assert.True(menu.manager.tick.activeSelf);
        Assert.Equal(1, Prefs.GetInt(MainMenuManager.VolumeKey));
        menu.closeSettings.onClick.Invoke();
        Assert.True(menu.manager.mainpanel!.activeSelf);

        // Set to full on purpose: the 0 read after Play can then only come from the game applying
        // the stored setting, not from the click in the menu.
        AudioListener.volume = 1f;
        menu.play.onClick.Invoke();
        sim.Step(2);
        Assert.Equal(TorvikScene.Name, sim.Engine.Scenes.activeScene!.name);
        Assert.Equal(0f, AudioListener.volume);
        Assert.Equal("LEVEL : 1", TR_GameplayMenu.instance!.levelText!.text);
    }

    [Fact]
    public void Every_menu_control_is_bound()
    {
        var (_, menu) = OpenMainMenu();
        foreach (var b in new[] { menu.play, menu.settings, menu.privacy, menu.quit, menu.sound, menu.closeSettings, menu.closeLink })
            Assert.True(b.onClick.listenerCount > 0, b.name);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_privacy_address_no_browser_took_is_shown_to_be_copied(bool openerFails)
    {
        // A real folder, since the address is read from a settings.json in the content root. The
        // finally block deletes it, also when an assertion fails or the test returns early.
        var content = Directory.CreateTempSubdirectory("torvik-menu").FullName;
        try
        {
            const string url = "https://torvik.example/privacy";
            File.WriteAllText(Path.Combine(content, "settings.json"), $"{{ \"privacyPolicyUrl\": \"{url}\" }}");
            var (sim, menu) = OpenMainMenu(content);
            var app = sim.Engine.App;
            // The host reports an opener that did not start (or failed) on the frame, as the window does.
            app.UrlOpener = u => { if (openerFails) sim.Engine.Post(() => app.ReportUrlNotOpened(u)); };
            var panel = menu.manager.linkpanel!;
            sim.TapButton(menu.privacy);
            sim.Step();
            // The address is recorded whether or not the opener succeeds; only the reported
            // failure brings up the panel.
            Assert.Equal(new[] { url }, app.OpenedUrls);
            Assert.Equal(openerFails, panel.activeSelf);
            if (!openerFails) return;

            Assert.Equal(url, menu.manager.linkText!.text);
            Assert.False(menu.manager.linkCopied!.activeSelf);
            sim.PressKey(Key.C);                       // C alone copies nothing
            Assert.Null(app.clipboardText);
            sim.PressKey(Key.C, withControl: true);
            Assert.Equal(url, app.clipboardText);
            Assert.True(menu.manager.linkCopied.activeSelf);
            sim.PressKey(Key.Escape);
            Assert.False(panel.activeSelf);

            // Again, and closed by its button this time; the copied mark starts hidden each time.
            sim.TapButton(menu.privacy);
            sim.Step();
            Assert.True(panel.activeSelf);
            Assert.False(menu.manager.linkCopied.activeSelf);
            sim.TapButton(menu.closeLink);
            Assert.False(panel.activeSelf);
            Assert.True(menu.manager.mainpanel!.activeSelf);
        }
        finally { Directory.Delete(content, true); }
    }
}

public class FirstLevelHintTests
{
    /// <summary>
    /// The stored index counts from 0: 0 is level 1, where the hint shows, and 4 is level 5, where
    /// it does not. Six registered levels cover both.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(4, false)]
    public void The_hint_shows_on_the_first_level_only_and_hides_after_two_seconds(int storedIndex, bool shown)
    {
        using var sim = new Simulation(Path.Combine(Path.GetTempPath(), "torvik-no-content"), layers: GameLayers.Table);
        DataManager.ResetCache();
        GameScenes.RegisterAll(sim.Engine);
        for (int n = 1; n <= 6; n++)
            sim.Engine.Resources.Register(LevelTemplateLoader.PathPrefix + n, LevelTemplate.Empty("Level " + n));
        DataManager.indexLevel_TR = storedIndex;
        sim.LoadScene(TorvikScene.Name);
        sim.Step();
        var hint = SceneObject.FindObjectOfType<FirstLevelHint>()!.hint!;
        Assert.Equal(shown, hint.activeSelf);
        // Just past the two seconds, so the hint must be gone in the first case, and in the second
        // it must not have turned up late.
        sim.Run(2.1f);
        Assert.False(hint.activeSelf);
    }
}
