namespace Torvik.Robustness.Tests;

/// <summary>
/// The real program with its console closed, on a full device, or into a pipe whose reader has gone:
/// it plays to its end with its usual exit code, and says once in its log file which stream it lost.
/// Help and completion answers that cannot be written end with exit code 1 and one line.
/// </summary>
public class ConsoleStreamTests
{
    internal sealed record Case(string name, string streams, string[] lost, bool help = false, string? said = null);

    private const string OutClosed = "The console's standard output cannot be written (it was closed when the program started)";
    private const string OutFull = "The console's standard output cannot be written (No space left on device)";
    private const string ErrClosed = "The console's standard error cannot be written (it was closed when the program started)";
    private const string ErrFull = "The console's standard error cannot be written (No space left on device)";

    private static readonly Case[] cases =
    {
        new("standard output closed", ">&-", new[] { OutClosed }),
        new("standard output on a full device", ">/dev/full", new[] { OutFull }),
        // The runtime drops a write to a pipe without a reader (EPIPE) by itself: nothing to say.
        new("standard output into a pipe whose reader has gone", "| true", Array.Empty<string>()),
        new("standard error closed", "2>&-", new[] { ErrClosed }),
        new("standard error on a full device", "2>/dev/full", new[] { ErrFull }),
        new("both closed", ">&- 2>&-", new[] { OutClosed, ErrClosed }),
        new("help onto a full device", ">/dev/full", Array.Empty<string>(), help: true,
            said: "Torvik: the answer could not be written to the standard output (No space left on device)"),
        new("help with standard output closed", ">&-", Array.Empty<string>(), help: true,
            said: "Torvik: the answer could not be written to the standard output (it was closed when the program started)"),
    };

    public static IEnumerable<object[]> Names() => cases.Select(c => new object[] { c.name });

    [Theory]
    [MemberData(nameof(Names))]
    public void A_lost_console_stream_never_stops_the_program(string name)
    {
        var c = cases.Single(x => x.name == name);
        using var sandbox = new Sandbox();
        // An empty settings file makes error lines, so standard error is written to as well.
        sandbox.Write("settings.json", "");
        var args = c.help ? new[] { "--help" }
            : new[] { "--verbose", "--mute", "--window", "90x160", "--data-dir", sandbox.DataDir, "--scene", "TorvikScene", "--autowin", "5", "--frames", "120" };
        using var run = new ProgramRuns.Running(args, new Dictionary<string, string?> { ["TORVIK_CONTENT"] = sandbox.Content }, verbose: false, streams: c.streams);
        var (code, text) = run.End(TimeSpan.FromSeconds(90));

        Assert.DoesNotContain("Unhandled", text);
        Assert.DoesNotContain("   at ", text);
        if (c.help)
        {
            Assert.True(code == 1, $"{name}: exit code {code}: {text}");
            Assert.Equal(c.said, text.Trim());
            return;
        }
        Assert.True(code == 0, $"{name}: exit code {code}: {text}");
        var log = File.ReadAllText(Path.Combine(sandbox.DataDir, "torvik.log"));
        // The run played to its end, its error lines included.
        Assert.Contains("autowin: level 1 won", log);
        Assert.Contains("120 frames in", log);
        Assert.Contains("Ad settings: settings.json is not valid JSON", log);
        foreach (var line in c.lost) Assert.Single(log.Split('\n'), l => l.Contains(line));
        Assert.Equal(c.lost.Length, log.Split('\n').Count(l => l.Contains("The console's")));
    }
}
