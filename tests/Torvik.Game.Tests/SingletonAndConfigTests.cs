/*
 * Covers how a singleton's Instance is resolved, and the fixed numbers that the game's
 * configuration and layers rest on. The singleton tests load a scene through the flow fixture,
 * read Instance or Exists, and use the fixture's error list to tell a manager that was found from
 * one that had to be made. The configuration tests put a value in the fixture's store before
 * reading the switch, and the layer tests compare masks, names and the collision matrix with
 * literal values.
 */
using Torvik.Platform;
using Torvik.Platform.Testing;

namespace Torvik.Game.Tests;

public class SingletonAndConfigTests
{
    private readonly FlowFixture f = new(templates: 1);

    /// <summary>
    /// Static state in a generic base is separate for each type argument, so the tests can fill,
    /// destroy and reset Probe's slot without disturbing TorvikManager's.
    /// </summary>
    private sealed class Probe : SingletonBehaviour<Probe> { }

    [Fact]
    public void Reading_the_manager_in_an_empty_scene_reports_it_and_creates_one()
    {
        f.Sim.Load(_ => { });
        var m = TorvikManager.Instance;
        // The message is the full type name followed directly by "is nothing", with no space
        // between. The object made is named after the full type too. The second read of Instance
        // finds it, so the error list still holds one entry.
        Assert.Contains("Torvik.TorvikManageris nothing", f.Errors);
        Assert.Equal("Torvik.TorvikManager", m.gameObject.name);
        Assert.Same(m, TorvikManager.Instance);
        Assert.Single(f.Errors);
        Assert.True(TorvikManager.Exists());
    }

    [Fact]
    public void The_scene_manager_is_found_without_an_error()
    {
        f.StartGame();
        // The scene's own object has the short name, while one made on demand would be called
        // "Torvik.TorvikManager", so the name proves which of the two was returned.
        Assert.Equal("TorvikManager", TorvikManager.Instance.gameObject.name);
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void A_duplicate_removes_its_own_component_and_keeps_its_object()
    {
        Probe? first = null, second = null;
        f.Sim.Load(_ =>
        {
            first = new SceneObject("one").AddComponent<Probe>();
            second = new SceneObject("two").AddComponent<Probe>();
        });
        f.Sim.Step();
        Assert.Same(first, Probe.Instance);
        // The variable still holds a reference; it is the object's conversion to bool that turns
        // false once the component is destroyed. The object "two" must outlive it.
        Assert.False(second);
        Assert.NotNull(SceneObject.Find("two"));
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void A_slot_whose_object_is_gone_or_reset_resolves_afresh()
    {
        f.Sim.Load(_ => new SceneObject("one").AddComponent<Probe>());
        var first = Probe.Instance;
        SceneObject.Destroy(first.gameObject);
        // Destruction is checked only after a frame has run. With the object gone, the next read
        // of Instance makes a new one and reports it.
        f.Sim.Step();
        Assert.False(Probe.Exists());
        var made = Probe.Instance;
        Assert.NotSame(first, made);
        Assert.Contains(typeof(Probe).FullName + "is nothing", f.Errors);

        var other = new SceneObject("later").AddComponent<Probe>();   // a duplicate while the slot is full
        f.Sim.Step();
        Assert.False(other);
        // Reset empties the slot but leaves the component in the scene, so Exists is false until
        // Instance searches and returns the same object.
        made.Reset();
        Assert.False(Probe.Exists());
        Assert.Same(made, Probe.Instance);                             // found again in the scene
    }

    [Fact]
    public void A_manager_of_another_engine_does_not_count()
    {
        f.Sim.Load(_ => { });
        var old = TorvikManager.Instance;
        // Creating the second fixture makes its engine the current one. The old manager hasn't
        // been destroyed, but it must neither satisfy Exists nor be returned.
        var g = new FlowFixture(templates: 0);
        g.Sim.Load(_ => { });
        Assert.False(TorvikManager.Exists());
        Assert.NotSame(old, TorvikManager.Instance);
    }

    /// <summary>
    /// Stored values are clamped to 0 or 1: 7 reads as 1 and -3 as 0. A null row stores nothing and
    /// so shows the default, which is 1 for quest progress and 0 for the other two.
    /// </summary>
    [Theory]
    [InlineData("cf_banner_position", 7, 1)]
    [InlineData("cf_banner_position", -3, 0)]
    [InlineData("cf_banner_position", null, 0)]
    [InlineData("cf_show_quest_progress", null, 1)]
    [InlineData("cf_show_quest_progress", 0, 0)]
    [InlineData("cf_show_quest_progress", 5, 1)]
    [InlineData("cf_show_screen_order", null, 0)]
    [InlineData("cf_show_screen_order", 1, 1)]
    public void Configuration_switches_read_the_store_clamped(string key, int? stored, int expected)
    {
        if (stored is int v) f.Store.SetInt(key, v);
        int read = key switch
        {
            "cf_banner_position" => Config.ConfigBannerPosition,
            "cf_show_quest_progress" => Config.ConfigShowQuestProgress,
            _ => Config.ConfigShowScreenOrder,
        };
        Assert.Equal(expected, read);
    }

    [Fact]
    public void The_board_layer_scheme()
    {
        // 64 is 1 << 6, the bit of layer 6.
        Assert.Equal(64, Config.Screw.HoleLayerMask);
        Assert.Equal(0b0111_1111_1000_0000, Config.Screw.ScrewLayerMask);   // layers 7..14
        Assert.Equal(2.0f, Config.Screw.forceImpactMinForAudio);
        Assert.Equal(15, Config.Screw.InputPlayer);
        Assert.Equal("TorvikScene", SceneConfig.Torvik);
        Assert.Equal("cf_level", Config.KeyRemoteConfig.configLevel);
        Assert.Equal("game_configs", Config.KeyRemoteConfig.gameConfigs);
    }

    [Fact]
    public void The_game_layer_table_names_the_layers_and_sets_the_matrix()
    {
        using var sim = new Simulation(layers: GameLayers.Table);
        Assert.Equal(7, LayerMask.NameToLayer("ScrewLayer1"));
        Assert.Equal(14, LayerMask.NameToLayer("ScrewLayer8"));
        Assert.Equal("InputPlayer", LayerMask.LayerToName(15));
        Assert.Equal(-1, LayerMask.NameToLayer("Nope"));
        // An unknown name adds no bit, so the mask is 64 + 32768 = 32832.
        Assert.Equal((1 << 6) | (1 << 15), LayerMask.GetMask("BoardHole", "InputPlayer", "Nope"));
        var layers = sim.Engine.Physics.Layers;
        for (int a = 0; a < PhysicsLayers.Count; a++)
        {
            for (int b = 0; b < PhysicsLayers.Count; b++)
            {
                // The table stores ignored pairs, hence the negation. Each pair is read both ways
                // round because the matrix must be symmetric. Layers 6 and 15 meet nothing, a
                // plate layer meets itself and layer 0, and layer 0 meets itself and the plate
                // layers.
                bool meets = !layers.GetIgnoreLayerCollision(a, b);
                Assert.Equal(meets, !layers.GetIgnoreLayerCollision(b, a));
                if (a == 6 || a == 15) Assert.False(meets);
                if (GameLayers.IsPlateLayer(a)) Assert.Equal(b == a || b == 0, meets);
                if (a == 0) Assert.Equal(b == 0 || GameLayers.IsPlateLayer(b), meets);
            }
        }
        Assert.Equal(new[] { "Background", "Default", "Board", "Plate", "Screw", "Item", "Effect", "UI" }, SortingLayer.layers);
        Assert.Equal(1, SortingLayer.GetLayerValueFromName("NoSuchLayer"));   // unknown names draw as Default
    }
}
