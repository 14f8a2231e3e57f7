using Torvik.Platform;


namespace Torvik.Bench;

/// <summary>
/// Bytes of real moves ("--move-bytes LEVELS"): the autoplayer plays each level in a fresh session while
/// every frame's managed bytes are recorded, with the frames the pointer went down in. The level's first
/// move (its pick, its pin and the frame after, where the new joints go live) may set up what moves
/// reuse; from then on until the level is won, every frame counts: picks, pins, plates swinging and
/// falling, and the frames between.
/// </summary>
public static class MoveBytes
{
    public sealed record LevelBytes(int level, int moves, int frames, long firstMoveBytes, long bytesAfter, long maxFrame, int allocatingFrames, List<(int frame, long bytes, bool press)> worst)
    {
        /// <summary>Bytes of the frames a tap went down in and the two after (the pick or the pin, and the joints going live).</summary>
        public long tapBytes { get; init; }
        public int taps { get; init; }
    }

    public static LevelBytes Measure(int level, string contentRoot)
    {
        var (result, frames) = AutoplaySession.PlayCountingBytes(level, contentRoot);
        // Frames of the first move: up to the frame after its second press (the pin), plus one.
        int presses = 0, start = frames.Count;
        for (int i = 0; i < frames.Count; i++)
        {
            if (frames[i].press && ++presses == 2) { start = Math.Min(frames.Count, i + 2); break; }
        }
        int end = frames.FindIndex(f => f.won);
        if (end < 0) end = frames.Count;
        long first = 0, after = 0, max = 0, tap = 0;
        int allocating = 0, taps = 0, lastPress = int.MinValue;
        var worst = new List<(int, long, bool)>();
        for (int i = 0; i < frames.Count; i++)
        {
            if (i < start) { first += frames[i].bytes; continue; }
            if (i >= end) break;
            after += frames[i].bytes;
            if (frames[i].press) { lastPress = i; taps++; }
            if (i - lastPress <= 2) tap += frames[i].bytes;
            if (frames[i].bytes > 0) { allocating++; worst.Add((i, frames[i].bytes, frames[i].press)); }
            max = Math.Max(max, frames[i].bytes);
        }
        worst = worst.OrderByDescending(w => w.Item2).Take(5).ToList();
        return new LevelBytes(level, result.moves, end - start, first, after, max, allocating, worst) { tapBytes = tap, taps = taps };
    }

    public static void Run(string contentRoot, IEnumerable<int> levels, TextWriter log)
    {
        foreach (var n in levels)
        {
            var r = Measure(n, contentRoot);
            log.WriteLine($"level {r.level}: {r.moves} moves; first move {r.firstMoveBytes} B; after it: {r.taps} taps, {r.tapBytes} B in their frames and the two after each; all frames {r.bytesAfter} B over {r.frames} frames ({r.allocatingFrames} allocate, at most {r.maxFrame} B)" +
                          (r.worst.Count > 0 ? "; worst " + string.Join(", ", r.worst.Select(w => $"frame {w.frame}{(w.press ? " (press)" : "")} {w.bytes} B")) : ""));
        }
    }
}
