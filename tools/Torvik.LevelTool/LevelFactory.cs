namespace Torvik.LevelTool;

/// <summary>The figures that make a level hard: what the difficulty table shows.</summary>
public readonly record struct LevelFigures(int plates, int layers, int screws, int spare)
{
    public static LevelFigures Of(LevelFile level)
    {
        var covered = new HashSet<string>();
        var screwHoles = level.screws.Select(s => s.hole).ToHashSet();
        int spare = 0;
        foreach (var h in level.holes)
        {
            if (h.extra || screwHoles.Contains(h.id)) continue;
            var at = new System.Numerics.Vector2(h.x, h.y);
            if (level.plates.All(p => LevelGeometry.SignedDistanceOnBoard(p, at) >= BoardMetrics.ProbeRadius)) spare++;
        }
        return new LevelFigures(level.plates.Count, level.plates.Select(p => p.layer).Distinct().Count(), level.screws.Count, spare);
    }
}

/// <summary>One level as the generator settled it, with the autoplayer's run that proved it.</summary>
public sealed record GeneratedLevel(int number, LevelFile level, string text, AutoplayResult result, LevelFigures figures);

/// <summary>
/// Makes level number n from the seed: the hand-made lessons for the first levels and for each
/// device, then levels built from the difficulty curve's recipe with their devices placed, tried
/// until one passes the checks, stands still for its first seconds with no input (<see cref="RestCheck"/>)
/// and is won by the autoplayer with the real physics and no boosters,
/// every device doing its part in that win (see <see cref="DeviceChecks"/>). Timed levels get a countdown of at least
/// twice the autoplayer's time, rounded up to ten seconds.
/// </summary>
public static class LevelFactory
{
    public const int Attempts = 1200;
    /// <summary>Bounds of the proving run; the content tests play with the same.</summary>
    public static AutoplayOptions ProofOptions => new() { maxTaps = 400, maxSeconds = 600 };

    public static GeneratedLevel? Make(int n, int seed)
    {
        if (n <= TeachingLevels.Texts.Length)
        {
            var text = TeachingLevels.Texts[n - 1];
            var level = LevelFormat.Parse(text, $"Level {n}.json", out _);
            if (level == null || LevelValidator.Validate(level).Count > 0) return null;
            if (!RestCheck.Measure(n, null, level).AtRest) return null;
            var r = AutoplaySession.Play(n, null, level, ProofOptions);
            return r.won ? new GeneratedLevel(n, level, text, r, LevelFigures.Of(level)) : null;
        }

        if (DeviceLessons.For(n) is { } lesson) return DeviceLessons.Make(lesson);

        var recipe = LevelRecipe.For(n);
        // A saw goes first: its target gives up its screws, which the other devices must know.
        var devices = DevicePlacer.For(n).OrderBy(d => d == DevicePlacer.Saw ? 0 : 1).ToArray();
        for (int attempt = 0; attempt < Attempts; attempt++)
        {
            var rng = new Random(unchecked(seed * 7919 + n * 104729 + attempt));
            var level = LevelGenerator.Build(recipe, rng);
            if (level == null) continue;
            if (devices.Length > 0 && !DevicePlacer.Place(level, devices, rng)) continue;
            if (LevelValidator.Validate(level).Count > 0) continue;
            // The file's own text is what ships, so it is what gets proved.
            var parsed = LevelFormat.Parse(LevelWriter.ToJson(level), level.fileName, out _);
            if (parsed == null || LevelValidator.Validate(parsed).Count > 0) continue;
            if (!RestCheck.Measure(n, null, parsed).AtRest) continue;
            var r = AutoplaySession.Play(n, null, parsed, ProofOptions);
            if (!r.won || r.boosterUses > 0 || !DeviceChecks.DidItsPart(r, out _)) continue;
            if (r.devices.adHoles > 0 && !DeviceChecks.AdHolesAreAShortcut(n, parsed, r, out _)) continue;
            if (recipe.timed) parsed.countdown = Countdown(r.seconds, r.moves);
            return new GeneratedLevel(n, parsed, LevelWriter.ToJson(parsed), r, LevelFigures.Of(parsed));
        }
        return null;
    }

    /// <summary>
    /// At least twice the autoplayer's time, and never less than a person needs to read the board
    /// and make the moves (20 s plus 5 s a move), rounded up to a multiple of ten seconds.
    /// </summary>
    public static int Countdown(float autoplaySeconds, int moves)
        => (int)Math.Ceiling(Math.Max(2 * autoplaySeconds, 20f + 5f * moves) / 10.0) * 10;
}
