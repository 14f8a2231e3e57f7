/*
 * Checks that Logger keeps a bounded window of recent lines while its sink and its Written count
 * take in every line, and that reserved room lets it log without allocating.
 */
using Torvik.Platform;

namespace Torvik.Platform.Tests;

public class LogTests
{
    [Fact]
    public void The_log_keeps_the_last_lines_up_to_its_capacity_and_counts_every_line_written()
    {
        var log = new Logger { Capacity = 5 };
        var seen = new List<string>();
        log.Sink = l => seen.Add(l.Text);
        for (int i = 1; i <= 12; i++) log.Info("line " + i);
        log.Error("last");
        Assert.Equal(new[] { "line 9", "line 10", "line 11", "line 12", "last" }, log.Lines.Select(l => l.Text));
        Assert.Equal(LogLevel.Error, log.Lines[^1].Level);
        Assert.Equal(13, log.Written);
        Assert.Equal(13, seen.Count);                       // the sink sees every line
        Assert.True(log.Contains("line 10"));
        Assert.False(log.Contains("line 8"));

        log.Capacity = 2;                                   // shrinking keeps the newest
        Assert.Equal(new[] { "line 12", "last" }, log.Lines.Select(l => l.Text));
        log.Clear();
        Assert.Empty(log.Lines);
        // Clearing empties the window but doesn't reset the running total.
        Assert.Equal(13, log.Written);
    }

    [Fact]
    public void Reserved_room_takes_lines_without_allocating()
    {
        var log = new Logger();
        // A first line before measuring keeps one-time costs of the logging path out of the count.
        // The measured text is a constant, so any bytes counted would come from the logger.
        log.Info("warm");
        log.Reserve(300);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 300; i++) log.Info("destroy");
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(300, log.Count("destroy"));
    }
}
