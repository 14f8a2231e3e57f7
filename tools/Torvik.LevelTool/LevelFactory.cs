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
/// Makes level number n from the seed: the hand-made lessons for the first levels, then levels
/// built from the difficulty curve's recipe, tried until one passes the checks and is won by the
/// autoplayer with the real physics and no boosters. Timed levels get a countdown of at least
/// twice the autoplayer's time, rounded up to ten seconds.
/// </summary>
public static class LevelFactory
{
    public const int Attempts = 400;
    /// <summary>Bounds of the proving run; the content tests play with the same.</summary>
    public static AutoplayOptions ProofOptions => new() { maxTaps = 400, maxSeconds = 600 };

    public static GeneratedLevel? Make(int n, int seed)
    {
        if (n <= TeachingLevels.Texts.Length)
        {
            var text = TeachingLevels.Texts[n - 1];
            var level = LevelFormat.Parse(text, $"Level {n}.json", out _);
            if (level == null || LevelValidator.Validate(level).Count > 0) return null;
            var r = AutoplaySession.Play(n, null, level, ProofOptions);
            return r.won ? new GeneratedLevel(n, level, text, r, LevelFigures.Of(level)) : null;
        }

        if (n == KeyLesson.Number && KeyLesson.Make(seed) is GeneratedLevel lesson) return lesson;

        var recipe = LevelRecipe.For(n);
        for (int attempt = 0; attempt < Attempts; attempt++)
        {
            var rng = new Random(unchecked(seed * 7919 + n * 104729 + attempt));
            var level = LevelGenerator.Build(recipe, rng);
            if (level == null) continue;
            if (LevelValidator.Validate(level).Count > 0) continue;
            // The file's own text is what ships, so it is what gets proved.
            var parsed = LevelFormat.Parse(LevelWriter.ToJson(level), level.fileName, out _);
            if (parsed == null || LevelValidator.Validate(parsed).Count > 0) continue;
            var r = AutoplaySession.Play(n, null, parsed, ProofOptions);
            if (!r.won || r.boosterUses > 0) continue;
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

/// <summary>
/// The key's lesson: a bar hangs on a padlocked hole, and a small cap above it falls onto the key
/// once its screw is moved, which opens the padlock.
/// </summary>
public static class KeyLesson
{
    public const int Number = 7;

    public const string Text = """
        {
          "format": 1,
          "countdown": 0.0,
          "board": { "width": 5.4, "height": 8.2, "x": 0.0, "y": 0.7 },
          "holes": [
            { "id": "h1", "x": -2.25, "y": 4.3 },
            { "id": "h2", "x": -0.45, "y": 3.4 },
            { "id": "h3", "x": 2.25, "y": 3.4 },
            { "id": "h4", "x": 1.35, "y": 0.7 },
            { "id": "h5", "x": -1.35, "y": -1.1, "isLocked": true },
            { "id": "h6", "x": 1.35, "y": -1.1 },
            { "id": "h7", "x": -2.25, "y": -2.9 }
          ],
          "plates": [
            { "id": "p1", "layer": 1, "x": 0.0, "y": -1.1, "rotation": 0.0, "color": "#F2A33A",
              "shape": { "type": "capsule", "width": 3.54, "height": 0.84 },
              "holes": [ { "id": "a", "x": -1.35, "y": 0.0 }, { "id": "b", "x": 1.35, "y": 0.0 } ] },
            { "id": "p2", "layer": 2, "x": 1.35, "y": -0.2, "rotation": 90.0, "color": "#4FB3E8",
              "shape": { "type": "capsule", "width": 2.64, "height": 0.84 },
              "holes": [ { "id": "a", "x": -0.9, "y": 0.0 }, { "id": "b", "x": 0.9, "y": 0.0 } ] },
            { "id": "p3", "layer": 3, "x": -0.45, "y": 3.4, "rotation": 0.0, "color": "#7BCB5A",
              "shape": { "type": "circle", "radius": 0.56 },
              "holes": [ { "id": "a", "x": 0.0, "y": 0.0 } ] }
          ],
          "screws": [
            { "hole": "h2", "through": ["p3.a"] },
            { "hole": "h4", "through": ["p2.b"] },
            { "hole": "h5", "through": ["p1.a"] },
            { "hole": "h6", "through": ["p1.b", "p2.a"] }
          ],
          "keys": [ { "id": "k1", "x": -0.45, "y": 1.6, "hole": "h5" } ]
        }
        """ + "\n";

    public static GeneratedLevel? Make(int seed)
    {
        _ = seed;
        var level = LevelFormat.Parse(Text, $"Level {Number}.json", out _);
        if (level == null || LevelValidator.Validate(level).Count > 0) return null;
        var r = AutoplaySession.Play(Number, null, level, LevelFactory.ProofOptions);
        return r.won && r.boosterUses == 0 ? new GeneratedLevel(Number, level, Text, r, LevelFigures.Of(level)) : null;
    }
}
