/*
 * Keeps the main menu open in a simulation here while the menu warm-up runs on a second thread,
 * then checks that the current engine, a stored preference and the active scene are as they were
 * before.
 */
using Torvik.Platform;
using Torvik.Platform.Testing;

namespace Torvik.Game.Tests;

public class MenuWarmupTests
{
    [Fact]
    public void The_warmup_opens_the_menu_in_an_engine_of_its_own_and_leaves_the_game_alone()
    {
        using var sim = new Simulation(Torvik.Platform.Resources.FindContentRoot(), layers: GameLayers.Table);
        GameScenes.RegisterAll(sim.Engine);
        sim.Engine.Prefs.SetInt(MainMenuManager.VolumeKey, 1);
        sim.LoadScene(MainMenuScene.Name);
        sim.Step();
        var prefsBefore = sim.Engine.Prefs.GetInt(MainMenuManager.VolumeKey);

        bool opened = false;
        var worker = new Thread(() => opened = MenuWarmup.Run(Torvik.Platform.Resources.FindContentRoot()));
        worker.Start();
        // Joining first means the worker has finished writing opened before it is read, and
        // whatever the warm-up did has already happened when the state is compared.
        worker.Join();

        // A warm-up that failed every time would cost its thread for nothing.
        Assert.True(opened);
        Assert.Same(sim.Engine, Engine.Current);
        Assert.Equal(prefsBefore, sim.Engine.Prefs.GetInt(MainMenuManager.VolumeKey));
        Assert.Equal(MainMenuScene.Name, sim.Engine.Scenes.activeScene!.name);
        sim.Step();
        Assert.NotNull(SceneObject.FindObjectOfType<MainMenuControls>());
    }
}
