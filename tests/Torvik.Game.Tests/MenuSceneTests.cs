using Torvik.Platform;
using Torvik.Platform.Testing;

namespace Torvik.Game.Tests;

public class MenuSceneTests
{
    private static (Simulation sim, MainMenuParts menu) OpenMainMenu()
    {
        var sim = new Simulation(Path.Combine(Path.GetTempPath(), "torvik-no-content"));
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
        Assert.True(menu.manager.untick!.activeSelf);
        Assert.False(menu.manager.tick!.activeSelf);

        menu.sound.onClick.Invoke();
        Assert.True(menu.manager.tick.activeSelf);
        Assert.Equal(1, Prefs.GetInt(MainMenuManager.VolumeKey));
        menu.closeSettings.onClick.Invoke();
        Assert.True(menu.manager.mainpanel!.activeSelf);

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
        foreach (var b in new[] { menu.play, menu.settings, menu.privacy, menu.quit, menu.sound, menu.closeSettings })
            Assert.True(b.onClick.listenerCount > 0, b.name);
    }
}
