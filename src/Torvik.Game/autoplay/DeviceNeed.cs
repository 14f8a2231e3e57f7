namespace Torvik;

/// <summary>
/// Whether a level can be won by moves alone while its devices do nothing: the planner's model of
/// the board (<see cref="MovePlanner"/>) searched through every state that moves can reach from the
/// level's start. The planner never opens a padlock, never sets off a plate bomb and never opens an
/// ad-locked hole, so for those the search is the plain one; a saw that does nothing is a saw that
/// never lets go of its plate. A lesson about a device is one that this search cannot win.
/// </summary>
public static class DeviceNeed
{
    /// <summary>How many board states the search may open; far more than any lesson has.</summary>
    public const int Budget = 1_000_000;

    /// <summary>The search's outcome: a win found, and whether every reachable state was looked at.</summary>
    public readonly record struct Search(bool won, bool exhausted, int states, int moves);

    /// <summary>Searches level number <paramref name="number"/> (from <paramref name="level"/> when given) with its devices idle.</summary>
    public static Search WithDevicesIdle(int number, string? contentRoot, LevelFile? level = null)
    {
        using var sim = AutoplaySession.Start(number, contentRoot, level);
        var view = BoardView.Read(Autoplayer.CurrentBoard());
        if (view == null) return default;
        // A saw held back for good: its own plate counts as lying over its blade, so it never starts.
        for (int i = 0; i < view.saws.Count; i++)
        {
            var s = view.saws[i];
            if (s.target >= 0) view.saws[i] = s with { coveredBy = s.coveredBy | 1UL << s.target };
        }
        var plan = new MovePlanner { nodeBudget = Budget }.Search(view);
        return new Search(plan.complete, plan.complete || plan.explored < Budget, plan.explored, plan.moves.Count);
    }
}
