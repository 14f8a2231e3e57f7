/*
 * Covers the item manager's stored counts and the select, wait, hit and unselect cycle that
 * boosters share. ProbeItem stands in for the real boosters: its target test is set by each test,
 * and it records the frame of each look and each hit. Pointer input goes through ItemFixture,
 * where Press leaves the pointer down, so later steps in the same test still see it held. The
 * manager's isActiveItem is one flag shared by both boosters, while each item also keeps its own
 * active state.
 */
using System.Numerics;
using Torvik.Platform;

namespace Torvik.Game.Tests;

public class ItemManagerTests
{
    /// <summary>
    /// Types are set before SetItems hands the probes to the manager. The stored callback runs
    /// earlier still, before the scene loads, so it decides whether the counts are seeded.
    /// </summary>
    private static (ItemFixture f, ProbeItem bomb, ProbeItem driver) WithProbes(Action<IPreferenceStore>? stored = null)
    {
        // Both variables are filled by the build callback during loading, so they are set by the
        // time the fixture's constructor returns.
        ProbeItem bomb = null!, driver = null!;
        var f = new ItemFixture(fx =>
        {
            bomb = SceneObject.Create("Bomb").AddComponent<ProbeItem>();
            bomb.itemType = Item.ItemType.Bomb;
            driver = SceneObject.Create("Screwdrivers").AddComponent<ProbeItem>();
            driver.itemType = Item.ItemType.Screwdrivers;
            fx.Manager.SetItems(bomb, driver);
        }, stored);
        return (f, bomb, driver);
    }

    [Fact]
    public void Fresh_install_starts_with_two_of_each_and_stored_counts_are_kept()
    {
        var (fresh, bomb, _) = WithProbes();
        Assert.Equal(2, fresh.Engine.Prefs.GetInt("item_bomb"));
        Assert.Equal(2, fresh.Engine.Prefs.GetInt("item_screwdrivers"));
        Assert.True(bomb.HasItem());

        // A player who spent everything keeps 0: only an absent entry is seeded.
        var (spent, bomb2, driver2) = WithProbes(p => { p.SetInt("item_bomb", 0); p.SetInt("item_screwdrivers", 7); });
        Assert.False(bomb2.HasItem());
        Assert.Equal(0, spent.Count(Item.ItemType.Bomb));
        Assert.Equal(7, spent.Count(Item.ItemType.Screwdrivers));
        Assert.True(driver2.HasItem());
    }

    [Fact]
    public void Counts_add_and_a_use_lowers_them_even_below_zero()
    {
        var (f, bomb, _) = WithProbes(p => p.SetInt("item_bomb", 0));
        f.Manager.AddItem(Item.ItemType.Bomb, 3);
        bomb.SelectItem();
        // The probe accepts any point by default, so this press is a hit: 0 + 3 - 1 leaves 2.
        f.Press(Vector2.Zero);
        Assert.Equal(2, f.Engine.Prefs.GetInt("item_bomb"));

        f.Manager.SetItemAmount(Item.ItemType.Bomb, 0);
        bomb.SelectItem();
        // The pointer is still down from the earlier press, so one step is enough for a hit, and a
        // count of 0 drops to -1. Selecting an item does not check its stock.
        f.Sim.Step();
        Assert.Equal(-1, f.Engine.Prefs.GetInt("item_bomb"));
        Assert.False(bomb.active);
        Assert.False(f.Manager.isActiveItem);
    }

    [Fact]
    public void A_selected_booster_waits_for_a_held_pointer_over_a_target_and_acts_once()
    {
        var (f, bomb, _) = WithProbes();
        var target = new Vector2(1.5f, -2f);
        // The point travels from world to screen and back, so it is compared with a tolerance
        // rather than exactly.
        bomb.isTarget = p => Vector2.Distance(p, target) < 0.01f;
        bomb.SelectItem();
        Assert.True(bomb.active);
        Assert.True(f.Manager.isActiveItem);

        f.Sim.Step(3);                       // pointer up: nothing looked at
        Assert.Empty(bomb.looks);
        f.Press(new Vector2(-3, 3), 2);      // held off target: looks each frame, no hit
        Assert.Equal(2, bomb.looks.Count);
        Assert.Equal(new Vector2(-3, 3), bomb.looks[0].at, new Vector2Comparer(0.01f));
        Assert.Equal(2, f.Count(Item.ItemType.Bomb));

        f.Press(target, 3);                  // moved onto the target while held
        Assert.Single(bomb.hits);
        Assert.Equal(3, bomb.looks.Count);   // the routine ended with the hit
        Assert.Equal(1, f.Count(Item.ItemType.Bomb));
        Assert.False(bomb.active);
        Assert.False(f.Manager.isActiveItem);
    }

    [Fact]
    public void The_pointer_still_held_from_the_selecting_tap_is_tested_at_the_end_of_that_frame()
    {
        var (f, bomb, _) = WithProbes();
        var selector = SceneObject.Create("Button").AddComponent<SelectOnUpdate>();
        f.Engine.Input.SetPointer(f.Sim.WorldToScreen!(Vector2.Zero), true);
        selector.item = bomb;
        f.Sim.Step();
        // The item is selected during Update and hits in that same frame, so the recorded frame
        // must equal the current one, and there must be only one.
        Assert.Equal(new[] { f.Engine.Time.frameCount }, bomb.hits);
    }

    [Fact]
    public void A_selected_booster_reacts_while_the_game_is_paused()
    {
        var (f, bomb, _) = WithProbes();
        // Frames still advance at time scale 0, so the waiting routine must not depend on scaled
        // time.
        f.Engine.Time.timeScale = 0;
        bomb.SelectItem();
        f.Press(Vector2.Zero);
        Assert.Single(bomb.hits);
    }

    [Fact]
    public void Two_boosters_run_their_own_routines_and_one_flag_reflects_the_last_change()
    {
        var (f, bomb, driver) = WithProbes();
        bomb.isTarget = driver.isTarget = _ => false;
        bomb.SelectItem();
        driver.SelectItem();
        driver.UnSelectItem();
        // The last call cleared the shared flag although the bomb is still selected, so the flag
        // alone does not tell whether some booster is active.
        Assert.False(f.Manager.isActiveItem);
        Assert.True(bomb.active);
        Assert.False(driver.active);

        f.Press(Vector2.Zero, 2);
        Assert.Equal(2, bomb.looks.Count);
        Assert.Empty(driver.looks);

        // Selecting again restarts the routine: still one look per frame.
        bomb.SelectItem();
        bomb.SelectItem();
        f.Press(Vector2.Zero, 2);
        // Two looks came before and two frames add two more; a second routine left running would
        // have made it six.
        Assert.Equal(4, bomb.looks.Count);

        f.Manager.UnSelectAllItem();
        f.Press(Vector2.Zero, 2);
        Assert.Equal(4, bomb.looks.Count);
        Assert.False(bomb.active);
    }

    [Fact]
    public void Unselecting_a_never_selected_booster_only_clears_the_flags()
    {
        var (f, _, driver) = WithProbes();
        // The flag is raised by hand so that its clearing can be seen without any selection.
        f.Manager.isActiveItem = true;
        driver.UnSelectItem();
        Assert.False(f.Manager.isActiveItem);
        Assert.False(driver.active);
        Assert.Equal(2, f.Count(Item.ItemType.Screwdrivers));
    }

    [Fact]
    public void Selecting_a_type_that_is_missing_or_doubled_fails_with_an_error()
    {
        var (f, bomb, driver) = WithProbes();
        driver.itemType = Item.ItemType.Bomb;            // two bombs, no screwdrivers
        f.Manager.SelectItem(Item.ItemType.Bomb);
        f.Manager.SelectItem(Item.ItemType.Screwdrivers);
        Assert.False(bomb.active);
        Assert.False(driver.active);
        Assert.False(f.Manager.isActiveItem);
        // Each of the two failed calls logs one error: the first finds two bombs, the second finds
        // no screwdrivers.
        Assert.Equal(2, f.Errors.Count());
        Assert.Null(f.Manager.GetItem(Item.ItemType.Screwdrivers));
    }
}

internal sealed class Vector2Comparer(float tolerance) : IEqualityComparer<Vector2>
{
    public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;
    /// <summary>
    /// Vectors that count as equal within the tolerance must share a hash code, and a constant is
    /// the simple way to ensure that.
    /// </summary>
    public int GetHashCode(Vector2 v) => 0;
}
