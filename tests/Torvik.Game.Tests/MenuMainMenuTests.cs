/*
 * Tests MainMenuManager on a hand-built menu, without the real menu scene. Each test gets its own
 * simulation, a scripted ad SDK and a temporary content folder from the constructor, and Dispose
 * removes the folder. OpenMenu builds the two panels and the two marks, wires them to the manager
 * and runs one step. The tests then call the manager's button methods and read the results from
 * the panels, Prefs, the AudioListener, the ad SDK's record and the engine's App.
 */
using Torvik.Platform;
using Torvik.Platform.Testing;

namespace Torvik.Game.Tests;

public class MenuMainMenuTests : IDisposable
{
    private readonly Simulation sim;
    private readonly string content;
    private readonly ScriptedAdSdk ads;

    /// <summary>
    /// The simulation comes first because the ad SDK and AdSetup need its engine. The ad statics
    /// are reset before installing, since static state outlives a single test. The random folder
    /// name keeps one test's settings.json out of another's sight.
    /// </summary>
    public MenuMainMenuTests()
    {
        content = Path.Combine(Path.GetTempPath(), "torvik-menu-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(content);
        sim = new Simulation(content, layers: GameLayers.Table);
        AdsWorld.ResetStatics();
        ads = new ScriptedAdSdk(sim.Engine);
        AdSetup.Install(sim.Engine, AdsWorld.ShippedSettings(), ads);
    }

    public void Dispose()
    {
        Directory.Delete(content, true);
    }

    private sealed record Menu(MainMenuManager Manager, SceneObject Main, SceneObject Settings, SceneObject Tick, SceneObject Untick);

    /// <summary>The menu as the scene authors it: main panel shown, settings hidden, both marks shown.</summary>
    private Menu OpenMenu(int? storedVolume = null)
    {
        // The volume is stored before the manager exists and the fields are filled before the
        // step, so the manager finds both when it starts. Null leaves the key unwritten.
        if (storedVolume is int v) Prefs.SetInt(MainMenuManager.VolumeKey, v);
        var main = new SceneObject("mainpanel");
        var settings = new SceneObject("settingpanel");
        settings.SetActive(false);
        var tick = SceneObject.Create("tick", settings.transform);
        var untick = SceneObject.Create("untick", settings.transform);
        var m = new SceneObject("MainMenu").AddComponent<MainMenuManager>();
        m.mainpanel = main; m.settingpanel = settings; m.tick = tick; m.untick = untick;
        sim.Step();
        return new Menu(m, main, settings, tick, untick);
    }

    [Theory]
    [InlineData(null)]
    [InlineData(0)]
    [InlineData(7)]
    public void Unset_volume_leaves_the_listener_and_marks_as_authored(int? stored)
    {
        // 0.37 is neither muted nor full, so any write to the listener would show. Only 1 and 2
        // are meaningful stored values: 0 and 7 must act like a missing key.
        AudioListener.volume = 0.37f;
        var menu = OpenMenu(stored);
        Assert.True(menu.Manager.tickbool);
        Assert.Equal(0.37f, AudioListener.volume);
        Assert.True(menu.Tick.activeSelf);
        Assert.True(menu.Untick.activeSelf);
    }

    [Theory]
    [InlineData(1, false, 0f)]
    [InlineData(2, true, 1f)]
    public void Stored_volume_sets_switch_listener_and_marks(int stored, bool soundOn, float volume)
    {
        // Starting at 0.5 proves that both cases set the volume: 1 mutes to 0 and 2 gives 1. The
        // marks are exclusive, with tick shown while the sound is off.
        AudioListener.volume = 0.5f;
        var menu = OpenMenu(stored);
        Assert.Equal(soundOn, menu.Manager.tickbool);
        Assert.Equal(volume, AudioListener.volume);
        Assert.Equal(!soundOn, menu.Tick.activeSelf);
        Assert.Equal(soundOn, menu.Untick.activeSelf);
    }

    [Fact]
    public void Sound_switch_mutes_then_unmutes_and_remembers()
    {
        var menu = OpenMenu();
        // With nothing stored the switch starts as on, so the first press mutes and stores 1, and
        // the second restores full volume and stores 2.
        menu.Manager.music();
        Assert.Equal(1, Prefs.GetInt(MainMenuManager.VolumeKey));
        Assert.Equal(0f, AudioListener.volume);
        Assert.False(menu.Manager.tickbool);
        Assert.True(menu.Tick.activeSelf);
        Assert.False(menu.Untick.activeSelf);

        menu.Manager.music();
        Assert.Equal(2, Prefs.GetInt(MainMenuManager.VolumeKey));
        Assert.Equal(1f, AudioListener.volume);
        Assert.True(menu.Manager.tickbool);
        Assert.False(menu.Tick.activeSelf);
        Assert.True(menu.Untick.activeSelf);
    }

    [Fact]
    public void Settings_panel_swaps_with_the_main_panel_without_touching_sound()
    {
        // Opened muted, so that a panel change which reset the sound would be noticed.
        var menu = OpenMenu(1);
        menu.Manager.setting();
        Assert.False(menu.Main.activeSelf);
        Assert.True(menu.Settings.activeSelf);
        menu.Manager.settingCross();
        Assert.True(menu.Main.activeSelf);
        Assert.False(menu.Settings.activeSelf);
        Assert.False(menu.Manager.tickbool);
        Assert.Equal(0f, AudioListener.volume);
        Assert.Equal(1, Prefs.GetInt(MainMenuManager.VolumeKey));
    }

    [Fact]
    public void Banner_is_asked_for_two_seconds_after_opening()
    {
        AdObjects.Build();
        OpenMenu();
        // The runs stop on either side of the two seconds, at about 1.9 and 2.1. The further five
        // seconds show that the request is not repeated.
        sim.Run(1.9f);
        Assert.Equal(0, ads.Count("Banner.Show"));
        sim.Run(0.2f);
        Assert.Equal(new[] { AdBannerPosition.Bottom }, ads.Ops("Banner.Show").Select(c => c.args));
        sim.Run(5f);
        Assert.Equal(1, ads.Count("Banner.Show"));
    }

    [Fact]
    public void Play_loads_the_gameplay_scene_and_quit_asks_the_platform()
    {
        sim.Engine.Scenes.Register(MainMenuManager.GameplayScene, _ => new SceneObject("gameplay"));
        var menu = OpenMenu();
        // Pressed twice before the step in which the scene changes: a double press must leave one
        // gameplay object, not two.
        menu.Manager.Play();
        menu.Manager.Play();
        sim.Step();
        Assert.Equal(MainMenuManager.GameplayScene, sim.Engine.Scenes.activeScene?.name);
        Assert.Single(sim.Engine.Scenes.Objects, o => o.name == "gameplay");

        new SceneObject("MainMenu").AddComponent<MainMenuManager>().quit();
        Assert.True(sim.Engine.App.quitRequested);
    }

    [Theory]
    [InlineData("{ \"privacyPolicyUrl\": \"https://torvik.example/privacy\" }", "https://torvik.example/privacy")]
    [InlineData("{ \"privacyPolicyUrl\": \"file:///etc/passwd\" }", null)]
    [InlineData("{ \"privacyPolicyUrl\": \"javascript:alert(1)\" }", null)]
    [InlineData("{ \"bannerId\": \"x\" }", null)]
    [InlineData("{ not json", null)]
    [InlineData(null, null)]
    public void Privacy_link_opens_only_a_web_address_from_the_settings(string? settings, string? opened)
    {
        // Must be written before the link is pressed. A null case leaves the folder without a
        // settings file.
        if (settings != null) File.WriteAllText(Path.Combine(content, "settings.json"), settings);
        var menu = OpenMenu();
        menu.Manager.privacypolicy();
        if (opened == null)
        {
            // Each refusal, whether for a file: or javascript: scheme, a missing key, malformed
            // JSON or no file, must open nothing and also log an error.
            Assert.Empty(sim.Engine.App.OpenedUrls);
            Assert.Contains(sim.Log.Lines, l => l.Level == LogLevel.Error);
        }
        else
        {
            Assert.Equal(new[] { opened }, sim.Engine.App.OpenedUrls);
        }
    }
}
