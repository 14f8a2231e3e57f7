/*
 * Feeds pointer changes in faster than frames read them and checks what each frame then sees.
 * SetPointer queues each change of the button, and a frame takes up only one, so a press and
 * release between two frames are both noticed. The queue is bounded by InputState.MaxWaiting.
 */
using System.Numerics;
using Torvik.Platform;
using Torvik.Platform.Testing;

namespace Torvik.Platform.Tests;

public class InputTests
{
    /// <summary>What each frame saw of the pointer: pressed, released, held, where, and the press's click count.</summary>
    private static List<(bool down, bool up, bool held, Vector2 at, int clicks)> Frames(Simulation sim, int n)
    {
        var seen = new List<(bool, bool, bool, Vector2, int)>();
        var input = sim.Engine.Input;
        for (int i = 0; i < n; i++)
        {
            // The step comes first because it moves the next waiting change into the state read
            // below.
            sim.Step();
            seen.Add((input.PointerPressedThisFrame, input.PointerReleasedThisFrame, input.PointerHeld, input.PointerPosition, input.PointerClicks));
        }
        return seen;
    }

    [Fact]
    public void Clicks_between_two_frames_are_each_a_press_and_a_release_in_order_where_they_happened()
    {
        using var sim = new Simulation();
        Vector2 a = new(10, 20), b = new(30, 40), rest = new(50, 60);
        var input = sim.Engine.Input;
        input.SetPointer(a, true);
        input.SetPointer(a, false);
        input.SetPointer(b, true, clickCount: 2);
        input.SetPointer(b, true);        // still held: no new press
        input.SetPointer(b, false);
        input.SetPointer(rest, false);    // moved on, not pressed

        Assert.Equal(new[]
        {
            (true, false, true, a, 1),
            (false, true, false, a, 1),
            (true, false, true, b, 2),
            (false, true, false, b, 2),
            (false, false, false, rest, 2),
        }, Frames(sim, 5));
    }

    [Fact]
    public void More_clicks_than_can_wait_drop_the_last_whole_and_leave_the_pointer_released()
    {
        using var sim = new Simulation();
        var input = sim.Engine.Input;
        // Each click is two changes, so only half of them fit. Were the limit 8, clicks 0 to 3
        // would be kept and 4 to 7 dropped, press and release together.
        const int clicks = InputState.MaxWaiting;   // twice as many changes as can wait
        for (int i = 0; i < clicks; i++)
        {
            input.SetPointer(new Vector2(i, 0), true);
            input.SetPointer(new Vector2(i, 0), false);
        }
        // One frame for each change sent, enough to drain the queue even if nothing had been
        // dropped.
        var seen = Frames(sim, clicks * 2);
        var pressedAt = seen.Where(f => f.down).Select(f => (int)f.at.X).ToArray();
        Assert.Equal(Enumerable.Range(0, InputState.MaxWaiting / 2), pressedAt);
        Assert.False(seen[^1].held);
        Assert.Equal(seen.Count(f => f.down), seen.Count(f => f.up));
    }
}
