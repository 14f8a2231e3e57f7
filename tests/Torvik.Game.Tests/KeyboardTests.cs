/*
 * Plays the game by key presses alone and checks that the board cursor reaches what a player
 * needs. Steer asks Route for a shortest key sequence over the cursor's current stops, presses it
 * in the simulation and checks where the ring ended up. The first test repeats this for each move:
 * MovePlanner picks it, Enter raises the screw, and a second Steer leads to the hole. The second
 * test follows one screw through raising, lowering, pausing and the hand-over to the pointer. The
 * stops change when a screw is raised or lowered, so a route holds only for the state it was
 * computed in.
 */
using Torvik.Platform;
using Torvik.Platform.Testing;

namespace Torvik.Game.Tests;

public class KeyboardTests
{
    private static readonly Key[] Moves = { Key.Left, Key.Right, Key.Up, Key.Down, Key.Tab };

    /// <summary>The keys that take the cursor from where it is to <paramref name="goal"/>, fewest first.</summary>
    private static List<Key> Route(Component from, Component goal, IReadOnlyList<Component> stops)
    {
        // Breadth-first search: each component is entered once, with the stop before it and the
        // key that led there, so the first way found is a shortest one. The start maps to itself,
        // which keeps the search from entering it again.
        var came = new Dictionary<Component, (Component prev, Key key)>();
        var queue = new Queue<Component>();
        queue.Enqueue(from);
        came[from] = (from, Key.None);
        while (queue.Count > 0)
        {
            var c = queue.Dequeue();
            if (c == goal) break;
            foreach (var k in Moves)
            {
                var n = BoardCursor.Next(c, k, stops);
                if (n == null || came.ContainsKey(n)) continue;
                came[n] = (c, k);
                queue.Enqueue(n);
            }
        }
        Assert.True(came.ContainsKey(goal), $"the cursor cannot reach {goal.name}");
        var keys = new List<Key>();
        // Walks back from the goal through the predecessors, hence the Reverse. A goal equal to
        // the start gives an empty list and so no presses.
        for (var c = goal; c != from; c = came[c].prev) keys.Add(came[c].key);
        keys.Reverse();
        return keys;
    }

    /// <summary>Moves the ring onto <paramref name="goal"/> with the arrow keys (and Tab), as a player would press them.</summary>
    private static void Steer(Simulation sim, Component goal)
    {
        var cursor = BoardCursor.instance!;
        // Without a target a route has no start; one Tab puts the ring on a stop.
        if (cursor.Target == null) sim.PressKey(Key.Tab);
        Assert.NotNull(cursor.Target);
        foreach (var key in Route(cursor.Target!, goal, cursor.Stops)) sim.PressKey(key);
        Assert.Same(goal, cursor.Target);
    }

    private static bool Won => TorvikManager.Instance.gameState == TypeManager.GameState.Win;

    [Fact]
    public void Levels_1_to_10_are_won_with_key_presses_only()
    {
        // The levels run in parallel and may fail on different threads, so the failures go into a
        // concurrent collection and are asserted once at the end.
        var lost = new System.Collections.Concurrent.ConcurrentBag<string>();
        Parallel.For(1, 11, n =>
        {
            using var sim = AutoplaySession.Start(n, HintPlayer.Content);
            var planner = new MovePlanner();
            int presses = 0;
            // Turns spent waiting count toward the 60 too: a planner that never finds a move
            // leaves the loop after 60 × 0.5 = 30 game seconds.
            for (int move = 0; move < 60 && !Won; move++)
            {
                var view = BoardView.Read(Autoplayer.CurrentBoard())!;
                // Planned afresh from the board as it now stands, because plates move between
                // turns; only the first move of the plan is played.
                var plan = planner.Search(view);
                if (plan.moves.Count == 0)
                {
                    sim.Run(0.5f);
                    continue;
                }
                var screw = view.screwIn[plan.moves[0].from]!;
                var hole = view.holes[plan.moves[0].to];
                Steer(sim, screw);
                sim.PressKey(Key.Enter);
                Assert.Same(screw, ScrewPlayerInput.instance!.CurrentScrew);
                // The ring stops at holes the screw may go to now: a plate passing over this one is waited out.
                sim.RunUntil(() => BoardCursor.instance!.Stops.Contains(hole), 120);
                Steer(sim, hole);
                sim.PressKey(move % 2 == 0 ? Key.Enter : Key.Space);
                presses++;
                // A screw that was not accepted must be lowered here: with one raised the stops
                // are holes, and the next Steer could not reach a screw.
                if (screw.BoardScrewHole != hole && ScrewPlayerInput.instance!.CurrentScrew == screw) sim.PressKey(Key.Escape);
                sim.Step(8);
                sim.RunUntil(() => Won, 72);
            }
            sim.RunUntil(() => Won, 600);
            if (!Won) lost.Add($"level {n}: not won after {presses} moves by keys");
        });
        Assert.True(lost.Count == 0, string.Join("\n", lost));
    }

    [Fact]
    public void Escape_lowers_a_raised_bolt_before_it_pauses_and_the_ring_follows_the_screw()
    {
        using var sim = AutoplaySession.Start(10, HintPlayer.Content);
        var cursor = BoardCursor.instance!;
        Assert.Null(cursor.Target);
        Assert.False(cursor.ring!.gameObject.activeSelf);
        sim.PressKey(Key.Right);
        var first = cursor.Target as Screw;
        Assert.NotNull(first);
        Assert.Same(cursor.Stops[0], first);
        Assert.True(cursor.ring.gameObject.activeSelf);

        sim.PressKey(Key.Enter);
        var input = ScrewPlayerInput.instance!;
        Assert.Same(first, input.CurrentScrew);
        // With a screw raised the stops are holes: those it may go to, and its own.
        Assert.Same(first!.BoardScrewHole, cursor.Target);
        // LegalTargets leaves out the screw's own hole, so three legal holes, say, make four
        // stops.
        Assert.Equal(input.LegalTargets.Count + 1, cursor.Stops.Count);
        Assert.All(cursor.Stops, s => Assert.True(s is BoardScrewHole h && (input.LegalTargets.Contains(h) || h == first.BoardScrewHole)));

        sim.PressKey(Key.Escape);
        Assert.Null(input.CurrentScrew);
        Assert.Equal(1f, Time.timeScale);
        Assert.False(TR_GameplayMenu.instance!.pausepanel!.activeSelf);
        sim.PressKey(Key.Escape);
        Assert.Equal(0f, Time.timeScale);
        Assert.True(TR_GameplayMenu.instance!.pausepanel!.activeSelf);
        // Paused, the ring rests and Enter does nothing.
        sim.PressKey(Key.Enter);
        Assert.Null(input.CurrentScrew);
        Assert.False(cursor.ring.gameObject.activeSelf);
        sim.PressKey(Key.Escape);

        // The pointer takes over: the ring hides until the next key.
        var p = Camera.main!.WorldToScreenPoint(new System.Numerics.Vector3(10, 10, 0));
        sim.TapScreen(new System.Numerics.Vector2(p.X, p.Y));
        Assert.False(cursor.Shown);
    }
}
