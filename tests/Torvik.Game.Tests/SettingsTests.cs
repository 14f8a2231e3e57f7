/*
 * Checks the settings switches from the preference store through to what is heard and drawn. The
 * audio tests start from Audio1, flip a GameSettings switch, step the simulation where the manager
 * reacts per frame, and then read its two sources and the engine's one-shot counter. The panel
 * tests open a whole scene instead and work its buttons, comparing the switch shown, the stored
 * value and the effect. The sound switch is kept apart from the others, since it acts on the
 * overall volume and stores 1 for off and 2 for on.
 */
using Torvik.Platform;
using Torvik.Platform.Testing;

namespace Torvik.Game.Tests;

/// <summary>The Music, Sound effects and Plate patterns switches, the audio they lead to, and the panel that holds them.</summary>
public class SettingsTests
{
    /// <summary>
    /// Creates the manager inside the load callback, so it belongs to the loaded scene, and lets
    /// one frame pass before the caller looks at its sources.
    /// </summary>
    private static (Simulation sim, AudioManager audio) Audio1()
    {
        var sim = new Simulation(Resources.FindContentRoot(), layers: GameLayers.Table);
        AudioManager? m = null;
        sim.Load(_ => m = new SceneObject("AudioManager").AddComponent<AudioManager>());
        sim.Step();
        return (sim, m!);
    }

    /// <summary>
    /// Goes through the ways of asking for a sound: plain, with a volume, with the loop flag false
    /// and true, and with a randomly picked hit clip. A silent manager has to refuse them all, as a
    /// single overload that skipped the switch would raise the one-shot count or leave the sound
    /// source playing.
    /// </summary>
    private static void PlayEverything(AudioManager m)
    {
        m.PlaySound(Audio.Bomb);
        m.PlaySound(Audio.Hit2, 0.5f);
        m.PlaySound(Audio.Unlock, false);
        m.PlaySound(Audio.Sawing, true);
        m.PlaySound(AudioManager.RandomHitPlateAudio());
    }

    [Fact]
    public void A_fresh_installation_has_every_new_switch_off_and_the_manager_plays_nothing_of_its_own()
    {
        var (sim, m) = Audio1();
        Assert.False(GameSettings.Music || GameSettings.SoundEffects || GameSettings.PlatePatterns);
        Assert.False(m.MusicEnable);
        Assert.False(m.SoundEnable);
        // The count is taken as a baseline and compared again later, so the test doesn't depend on
        // the counter starting at zero.
        int before = sim.Engine.Audio.oneShotCount;
        PlayEverything(m);
        sim.Step(5);
        Assert.Equal(before, sim.Engine.Audio.oneShotCount);
        Assert.False(m.SoundSource!.isPlaying);
        Assert.False(m.MusicSource!.isPlaying);
        // Nothing was stored by reading the switches.
        Assert.False(sim.Engine.Prefs.HasKey(GameSettings.MusicKey) || sim.Engine.Prefs.HasKey(GameSettings.SoundEffectsKey) || sim.Engine.Prefs.HasKey(GameSettings.PlatePatternsKey));
    }

    [Fact]
    public void With_effects_on_the_clips_play_on_the_sound_source_the_saw_loops_and_stopping_cuts_them_all()
    {
        var (sim, m) = Audio1();
        GameSettings.SoundEffects = true;
        // The setter writes through to the store at once, with no step in between.
        Assert.Equal(1, sim.Engine.Prefs.GetInt(GameSettings.SoundEffectsKey));
        int before = sim.Engine.Audio.oneShotCount;
        m.PlaySound(Audio.Bomb);
        m.PlaySound(Audio.Hit2, 0.5f);
        Assert.Equal(before + 2, sim.Engine.Audio.oneShotCount);
        Assert.Equal(2, sim.Engine.Audio.activeOneShots);

        m.PlaySound(Audio.Sawing, true);
        // A looping sound occupies the source itself as its clip, whereas the two sounds above
        // were counted as one-shots. That is why isPlaying, loop and clip are checked here and not
        // the counter.
        Assert.True(m.SoundSource!.isPlaying);
        Assert.True(m.SoundSource.loop);
        Assert.Same(m.Clips[Audio.Sawing], m.SoundSource.clip);
        sim.Run(2.5f);                                   // longer than the clip: it loops
        Assert.True(m.SoundSource.isPlaying);

        m.PlaySound(Audio.Bomb);
        // One looping clip and at least one one-shot are under way here, so StopSound has both
        // kinds to deal with.
        m.StopSound();
        Assert.False(m.SoundSource.isPlaying);
        sim.Step();
        sim.Engine.Audio.Reap();
        // The pin and unpin sounds stay the bolts' own: the effect would play them a second time.
        int now = sim.Engine.Audio.oneShotCount;
        m.PlaySound(Audio.Pin);
        m.PlaySound(Audio.Unpin);
        Assert.Equal(now, sim.Engine.Audio.oneShotCount);

        // Switched off again: the loop stops at the next frame and nothing more plays.
        m.PlaySound(Audio.Sawing, true);
        // The switch is flipped while the saw is looping. The manager acts on it during a frame,
        // so the step has to come before the check that the source has stopped.
        GameSettings.SoundEffects = false;
        sim.Step();
        Assert.False(m.SoundSource.isPlaying);
        PlayEverything(m);
        Assert.Equal(now, sim.Engine.Audio.oneShotCount);
    }

    [Fact]
    public void With_music_on_the_music_loops_at_its_volume_and_off_it_falls_silent()
    {
        var (sim, m) = Audio1();
        Assert.False(m.MusicSource!.isPlaying);
        GameSettings.Music = true;
        sim.Step();
        Assert.True(m.MusicSource.isPlaying);
        Assert.True(m.MusicSource.loop);
        Assert.Equal(AudioManager.MusicVolume, m.MusicSource.volume);
        Assert.Same(m.Clips[Audio.Music], m.MusicSource.clip);
        // Off is judged by the volume reaching 0 after a frame, not by isPlaying, so the test
        // leaves open whether the source goes on running silently.
        GameSettings.Music = false;
        sim.Step();
        Assert.Equal(0f, m.MusicSource.volume);
    }

    [Fact]
    public void The_sound_switch_stays_the_master_over_the_new_ones()
    {
        var (sim, m) = Audio1();
        GameSettings.Music = true;
        GameSettings.SoundEffects = true;
        sim.Step();
        // Both new switches are on at this point, yet the effective volume drops to 0. Apply also
        // stores the choice: 1 after false, 2 after true.
        SoundSetting.Apply(false);
        Assert.Equal(0f, sim.Engine.Audio.effectiveVolume);
        Assert.Equal(1, Prefs.GetInt(MainMenuManager.VolumeKey));
        SoundSetting.Apply(true);
        Assert.Equal(1f, sim.Engine.Audio.effectiveVolume);
        Assert.Equal(2, Prefs.GetInt(MainMenuManager.VolumeKey));
    }

    [Fact]
    public void The_switches_are_read_from_the_store_and_a_new_store_is_read_anew()
    {
        using var sim = new Simulation(layers: GameLayers.Table);
        sim.Engine.Prefs.SetInt(GameSettings.PlatePatternsKey, 1);
        sim.Engine.Prefs.SetInt(GameSettings.MusicKey, 7);      // only 1 is on
        Assert.True(GameSettings.PlatePatterns);
        Assert.False(GameSettings.Music);
        // The version is noted while the old store is in place. After the swap the patterns switch
        // reads false, because the new store lacks the key, and the version must differ so that
        // anything comparing versions can tell its values are stale.
        int v = GameSettings.Version;
        var fresh = new MemoryPreferenceStore(sim.Engine);
        sim.Engine.Prefs = fresh;
        Assert.False(GameSettings.PlatePatterns);
        Assert.NotEqual(v, GameSettings.Version);
    }

    /// <summary>
    /// The cache is reset and the scenes are registered before the load, since LoadScene asks for
    /// the scene by name. The controls are looked up only after two frames have run.
    /// </summary>
    private static (Simulation sim, GameplayInterfaceParts ui) OpenGame()
    {
        var sim = new Simulation(Resources.FindContentRoot(), layers: GameLayers.Table);
        DataManager.ResetCache();
        GameScenes.RegisterAll(sim.Engine);
        sim.LoadScene(TorvikScene.Name);
        sim.Step(2);
        return (sim, SceneObject.FindObjectOfType<GameplayControls>()!.parts!);
    }

    [Fact]
    public void The_pause_panels_settings_switch_the_patterns_on_the_board_at_once_and_escape_closes_settings_then_pause()
    {
        var (sim, ui) = OpenGame();
        var board = Autoplayer.CurrentBoard()!;
        // The looks are collected once and used again below, so the same plates are seen going
        // from no pattern object to an active one with children, without the board being rebuilt.
        var looks = board.plates.Select(p => p.GetComponent<PlateLook>()!).ToList();
        // Off: no glyph is even made.
        Assert.All(looks, l => Assert.Null(l.pattern));

        sim.TapButton(ui.pause);
        Assert.True(ui.menu.pausepanel!.activeSelf);
        sim.TapButton(ui.settingsPause);
        var panel = ui.settings.panel;
        Assert.True(panel.activeInHierarchy);
        Assert.All(new[] { ui.settings.music, ui.settings.effects, ui.settings.patterns },
            b => Assert.False(b.GetComponent<SettingSwitch>()!.Shown));
        // Sound is the one switch that shows on with nothing chosen yet; the other three start
        // off.
        Assert.True(ui.settings.sound.GetComponent<SettingSwitch>()!.Shown);

        sim.TapButton(ui.settings.patterns);
        Assert.True(GameSettings.PlatePatterns);
        Assert.True(ui.settings.patterns.GetComponent<SettingSwitch>()!.Shown);
        // The switch row changes with the tap itself, but the plates are checked only after a
        // further frame.
        sim.Step();
        Assert.All(looks, l => Assert.True(l.pattern!.activeSelf && l.pattern.transform.childCount > 0));

        sim.PressKey(Key.Escape);
        Assert.False(panel.activeSelf);
        Assert.True(ui.menu.pausepanel.activeSelf);
        // The first Escape closes just the settings, so the pause panel is still up and time must
        // stay at 0. Only the second one brings the scale back to 1.
        Assert.Equal(0f, Time.timeScale);
        sim.PressKey(Key.Escape);
        Assert.False(ui.menu.pausepanel.activeSelf);
        Assert.Equal(1f, Time.timeScale);

        // The sound row here follows the same rule as the menu's.
        sim.TapButton(ui.pause);
        sim.TapButton(ui.settingsPause);
        sim.TapButton(ui.settings.sound);
        Assert.Equal(0f, AudioListener.volume);
        Assert.Equal(1, Prefs.GetInt(MainMenuManager.VolumeKey));
        Assert.False(ui.settings.sound.GetComponent<SettingSwitch>()!.Shown);
        sim.TapButton(ui.settings.close);
        Assert.False(panel.activeSelf);
        Assert.True(ui.menu.pausepanel.activeSelf);
    }

    [Fact]
    public void The_main_menus_panel_has_the_four_switches_and_keeps_them_across_a_visit()
    {
        // The content folder is a path that this test doesn't create, so the menu and its switches
        // have to work without content.
        using var sim = new Simulation(Path.Combine(Path.GetTempPath(), "torvik-no-content"), layers: GameLayers.Table);
        DataManager.ResetCache();
        GameScenes.RegisterAll(sim.Engine);
        sim.LoadScene(MainMenuScene.Name);
        sim.Step();
        var menu = SceneObject.FindObjectOfType<MainMenuControls>()!.parts!;
        menu.settings.onClick.Invoke();
        var s = menu.settingsPanel;
        s.music.onClick.Invoke();
        s.effects.onClick.Invoke();
        Assert.True(GameSettings.Music && GameSettings.SoundEffects && !GameSettings.PlatePatterns);
        Assert.True(s.music.GetComponent<SettingSwitch>()!.Shown && s.effects.GetComponent<SettingSwitch>()!.Shown);
        menu.closeSettings.onClick.Invoke();
        Assert.True(menu.manager.mainpanel!.activeSelf);
        Assert.False(s.panel.activeSelf);
        // Opening the panel a second time shows whether the rows still match the settings after it
        // was closed: effects on, patterns off.
        menu.settings.onClick.Invoke();
        Assert.True(s.effects.GetComponent<SettingSwitch>()!.Shown);
        Assert.False(s.patterns.GetComponent<SettingSwitch>()!.Shown);
        Assert.Equal((1, 1), (Prefs.GetInt(GameSettings.MusicKey), Prefs.GetInt(GameSettings.SoundEffectsKey)));
    }
}
