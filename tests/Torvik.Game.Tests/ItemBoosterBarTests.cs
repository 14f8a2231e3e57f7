/*
 * Exercises the booster bar: selecting and cancelling a booster, its stock count, its greyed state
 * and the reward on the victory popup. Each test makes its own Bar, whose constructor loads a
 * small scene, builds the real bar in it and steps one frame. The test then clicks buttons or
 * calls the manager directly and reads the slots. Where the display has to follow a change, a
 * Sim.Step runs between the action and the checks.
 */
using System.Numerics;
using Torvik.Platform;
using Torvik.Platform.Testing;

namespace Torvik.Game.Tests;

public class ItemBoosterBarTests
{
    private sealed class Bar
    {
        public Simulation Sim = new(Path.Combine(Path.GetTempPath(), "torvik-no-content"), layers: GameLayers.Table);
        public BoosterBar bar = null!;
        public TorvikManager game = null!;
        public SceneObject popup = null!;
        public ItemManager Manager => ItemManager.Instance!;
        /// <summary>
        /// Single throws unless exactly one slot carries the type, so each lookup also checks that
        /// the bar holds no missing or doubled slot.
        /// </summary>
        public BoosterSlot Slot(Item.ItemType t) => bar.slots.Single(s => s.item.itemType == t);

        /// <summary>
        /// The callback writes preferences before the scene loads, so stored counts are already
        /// there when the item manager starts.
        /// </summary>
        public Bar(Action<IPreferenceStore>? stored = null)
        {
            // DataManager is reached through static members, so its cache is cleared here to keep
            // one test's level index out of the next.
            DataManager.ResetCache();
            stored?.Invoke(Sim.Engine.Prefs);
            Sim.Load(scene =>
            {
                SceneObject.Create("Main Camera").AddComponent<Camera>();
                popup = new SceneObject("TR_VictoryPopup");
                SceneObject.Create("card", popup.transform);
                popup.SetActive(false);
                var controller = new SceneObject("LevelController").AddComponent<TR_LevelController>();
                game = new SceneObject("TorvikManager").AddComponent<TorvikManager>();
                game.levelController = controller;
                var parts = new TorvikSceneParts
                {
                    scene = scene, manager = game, levelController = controller,
                    popupVictory = popup, winParticles = new SceneObject("WinParticles"),
                };
                var canvas = InterfaceKit.Canvas("GameplayCanvas");
                // The bar is built last because it needs the finished parts and a canvas to hang
                // from.
                bar = BoosterBar.Build(parts, canvas.transform);
            });
            Sim.Step();
        }
    }

    [Fact]
    public void A_tap_selects_a_second_tap_cancels_and_the_selection_is_ringed()
    {
        var b = new Bar();
        var bomb = b.Slot(Item.ItemType.Bomb);
        var drivers = b.Slot(Item.ItemType.Screwdrivers);
        Assert.Equal("2", bomb.count.text);

        var line = b.bar.instruction!;
        Assert.False(line.activeSelf);

        Assert.True(UI.Click(bomb.button));
        b.Sim.Step();
        Assert.True(bomb.item.active);
        Assert.True(bomb.highlight.activeSelf);
        Assert.True(line.activeSelf);
        Assert.Equal(BoosterBar.BombInstruction, b.bar.instructionText!.text);
        // The ring breathes while the booster waits for its target.
        var ring = bomb.highlight.GetComponent<Image>()!;
        // The set keeps distinct alpha values only: a steady ring would leave one entry after 20
        // frames, a pulsing one leaves more than five.
        var seen = new HashSet<float>();
        for (int i = 0; i < 20; i++) { b.Sim.Step(); seen.Add(ring.color.a); }
        Assert.True(seen.Count > 5, $"{seen.Count} ring alphas");

        Assert.True(UI.Click(drivers.button));                 // switching boosters cancels the other
        b.Sim.Step();
        Assert.False(bomb.item.active);
        Assert.False(bomb.highlight.activeSelf);
        Assert.True(drivers.item.active);
        Assert.Equal(BoosterBar.DriverInstruction, b.bar.instructionText.text);

        Assert.True(UI.Click(drivers.button));
        b.Sim.Step();
        Assert.False(drivers.item.active);
        Assert.False(drivers.highlight.activeSelf);
        Assert.False(b.Manager.isActiveItem);
        Assert.False(line.activeSelf);
    }

    [Fact]
    public void A_used_booster_takes_its_instruction_with_it()
    {
        var b = new Bar();
        var drivers = b.Slot(Item.ItemType.Screwdrivers);
        UI.Click(drivers.button);
        b.Sim.Step();
        Assert.True(b.bar.instruction!.activeSelf);
        // Used is called directly, so the test needs no pointer or target to spend the booster.
        drivers.item.Used();
        b.Sim.Step();
        Assert.False(b.bar.instruction.activeSelf);
        Assert.False(drivers.highlight.activeSelf);
    }

    [Fact]
    public void A_booster_with_nothing_left_is_greyed_and_cannot_be_selected()
    {
        var b = new Bar(p => p.SetInt("item_bomb", 0));
        var bomb = b.Slot(Item.ItemType.Bomb);
        Assert.Equal("0", bomb.count.text);
        Assert.False(bomb.button.interactable);
        Assert.Equal(InterfaceKit.Grey, bomb.face.color);
        Assert.False(UI.Click(bomb.button));
        // Tap goes round the button, so this checks that an empty booster is refused even when the
        // disabled button is not what stops it.
        b.bar.Tap(Item.ItemType.Bomb);
        Assert.False(bomb.item.active);

        b.Manager.AddItem(Item.ItemType.Bomb, 1);
        b.Sim.Step();
        Assert.True(bomb.button.interactable);
        Assert.Equal("1", bomb.count.text);
    }

    [Fact]
    public void Loading_a_level_cancels_any_selection()
    {
        var b = new Bar();
        UI.Click(b.Slot(Item.ItemType.Screwdrivers).button);
        Assert.True(b.Slot(Item.ItemType.Screwdrivers).item.active);
        b.game.ReloadLevel();
        // No frame runs after ReloadLevel, so the selection has to be cancelled within the call
        // itself.
        Assert.False(b.Slot(Item.ItemType.Screwdrivers).item.active);
        Assert.False(b.Manager.isActiveItem);
    }

    /// <summary>
    /// Wins of levels 5 and 10 pay out; their neighbours 4 and 11 do not.
    /// </summary>
    [Theory]
    [InlineData(5, 1)]
    [InlineData(4, 0)]
    [InlineData(10, 1)]
    [InlineData(11, 0)]
    public void Every_fifth_won_level_adds_one_of_each_booster_shown_on_the_victory_popup(int levelWon, int gain)
    {
        var b = new Bar();
        // The stored index counts from zero, so winning level 5 means index 4.
        DataManager.indexLevel_TR = levelWon - 1;
        b.game.gameState = TypeManager.GameState.Playing;
        b.Sim.Step();
        b.game.SetGameState(TypeManager.GameState.Win);
        b.Sim.Step(2);
        // A fresh install holds 2 of each booster, so level 5 expects 3 and level 4 still expects
        // 2.
        Assert.Equal(2 + gain, b.Manager.ItemCount(Item.ItemType.Bomb));
        Assert.Equal(2 + gain, b.Manager.ItemCount(Item.ItemType.Screwdrivers));
        var line = b.popup.transform.Find("card")!.Find("boosterReward");
        // Without a reward the line may be missing or merely inactive; both count as not shown.
        Assert.Equal(gain == 1, line != null && line.gameObject.activeSelf);
    }
}
