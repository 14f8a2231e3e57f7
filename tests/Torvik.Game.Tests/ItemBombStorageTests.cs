/*
 * Checks the pool that lends out bomb effects: GetBomb takes a waiting object before it makes a
 * new one, and ReturnBomb switches the object off, at once or after a delay.
 */
using Torvik.Platform;

namespace Torvik.Game.Tests;

public class ItemBombStorageTests
{
    [Fact]
    public void The_pool_grows_only_as_needed_and_hands_out_the_one_returned_longest_ago()
    {
        var f = new ItemFixture();
        var pool = f.Pool;
        var a = pool.GetBomb()!;
        var b = pool.GetBomb()!;
        Assert.NotSame(a, b);
        Assert.True(a.activeSelf && b.activeSelf);
        Assert.Same(pool.transform, a.transform.parent);

        // Returned in the opposite order to the lending, so the next GetBomb must give b, the
        // first one back, and not a.
        pool.ReturnBomb(b);
        pool.ReturnBomb(a);
        Assert.False(a.activeSelf);
        Assert.Equal(new[] { b, a }, pool.DeactiveBombs);
        Assert.Empty(pool.ActiveBombs);

        var c = pool.GetBomb();
        Assert.Same(b, c);
        Assert.True(b.activeSelf);
        Assert.Equal(2, pool.transform.children.Count);
        Assert.Equal(new[] { a }, pool.DeactiveBombs);
    }

    [Fact]
    public void A_timed_return_waits_in_game_time_and_not_while_paused()
    {
        var f = new ItemFixture();
        var bomb = f.Pool.GetBomb()!;
        f.Pool.ReturnBomb(bomb, 1f);
        f.Sim.Run(0.9f);
        Assert.True(bomb.activeSelf);

        f.Engine.Time.timeScale = 0;
        f.Sim.Run(3f);
        Assert.True(bomb.activeSelf);

        f.Engine.Time.timeScale = 1;
        // 0.9 s before the pause and 0.15 s after it make 1.05 s of game time, just over the
        // delay.
        f.Sim.Run(0.15f);
        Assert.False(bomb.activeSelf);
        Assert.Equal(new[] { bomb }, f.Pool.DeactiveBombs);
    }
}
