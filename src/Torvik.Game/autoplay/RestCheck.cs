using System.Numerics;
using Torvik.Platform;

namespace Torvik;

/// <summary>How far a level's plates went on their own, with no input, from where they started.</summary>
public readonly record struct RestReport(float maxMove, float maxTurn, string plate)
{
    /// <summary>Most a plate may move on its own, in world units.</summary>
    public const float MoveLimit = 0.02f;
    /// <summary>Most a plate may turn on its own, in degrees.</summary>
    public const float TurnLimit = 1f;

    public bool AtRest => maxMove <= MoveLimit && maxTurn <= TurnLimit;

    public override string ToString() => $"plate {plate} moved {maxMove:0.###} and turned {maxTurn:0.##} degrees";
}

/// <summary>
/// A level left alone from its start: the gameplay scene with the level loaded as in play, and no
/// tap at all. A level must start at rest: a plate that swings or slides before the player has done
/// anything reads as a fault of the board.
/// </summary>
public static class RestCheck
{
    public const float Seconds = 3f;

    /// <summary>The largest move and turn of any plate in the first <paramref name="seconds"/> of game time.</summary>
    public static RestReport Measure(int number, string? contentRoot, LevelFile? level = null, float seconds = Seconds)
    {
        using var sim = AutoplaySession.Start(number, contentRoot, level);
        var board = Autoplayer.CurrentBoard();
        if (!board.Live()) return new RestReport(float.PositiveInfinity, float.PositiveInfinity, "(no board)");
        var plates = board.plates.Where(p => p).ToList();
        var start = plates.Select(p => (at: Flat(p), angle: p.transform.rotationZ)).ToList();
        float move = 0, turn = 0;
        string worst = "";
        int frames = (int)MathF.Ceiling(seconds / sim.FrameTime);
        for (int f = 0; f < frames; f++)
        {
            sim.Step();
            for (int i = 0; i < plates.Count; i++)
            {
                var p = plates[i];
                if (!p) continue;
                float m = Vector2.Distance(Flat(p), start[i].at);
                float t = MathF.Abs(((p.transform.rotationZ - start[i].angle) % 360f + 540f) % 360f - 180f);
                if (m > move || t > turn)
                {
                    if (m / RestReport.MoveLimit + t / RestReport.TurnLimit > move / RestReport.MoveLimit + turn / RestReport.TurnLimit) worst = p.name;
                    move = MathF.Max(move, m);
                    turn = MathF.Max(turn, t);
                }
            }
        }
        return new RestReport(move, turn, worst);
    }

    private static Vector2 Flat(Plate p) => new(p.transform.position.X, p.transform.position.Y);
}
