using System.Diagnostics;
using System.Runtime.InteropServices;
using Xunit.Abstractions;

namespace Torvik.Robustness.Tests;

/// <summary>
/// SIGTERM, SIGHUP and SIGINT end the real program as its QUIT button does: exit code 0, the window's
/// place kept, the log written out with every line of the run. So does a signal while the window is
/// not up yet, and one while a frame never returns.
/// </summary>
public class QuitSignalTests
{
    private readonly ITestOutputHelper output;

    public QuitSignalTests(ITestOutputHelper output) => this.output = output;

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    private static readonly TimeSpan LastGuard = TimeSpan.FromSeconds(60);

    private static bool WaitFor(ProgramRuns.Running run, string text)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < LastGuard && !run.Process.HasExited)
        {
            if (run.Output.Contains(text)) return true;
            Thread.Sleep(20);
        }
        return run.Output.Contains(text);
    }

    /// <summary>Sends <paramref name="signal"/> once <paramref name="awaited"/> is in the output; the exit code and the log file after.</summary>
    private (int exitCode, string log, string output) SignalWhen(ProgramRuns.Running run, Sandbox box, string awaited, int signal, string name)
    {
        Assert.True(WaitFor(run, awaited), run.Output);
        Assert.False(run.Process.HasExited, run.Output);
        var clock = Stopwatch.StartNew();
        Assert.Equal(0, kill(run.Process.Id, signal));
        var (code, text) = run.End(LastGuard);
        output.WriteLine($"{name}: ended {clock.Elapsed.TotalMilliseconds:0} ms after the signal");
        return (code, File.ReadAllText(Path.Combine(box.DataDir, "torvik.log")), text);
    }

    private static string[] Playing(Sandbox box) => new[] { "--scene", "TorvikScene", "--autowin", "30", "--mute", "--window", "90x160", "--data-dir", box.DataDir };

    [Theory]
    [InlineData(15, "SIGTERM")]
    [InlineData(1, "SIGHUP")]
    [InlineData(2, "SIGINT")]
    public void A_signal_ends_the_game_as_quit_does(int signal, string name)
    {
        using var box = new Sandbox();
        using var run = new ProgramRuns.Running(Playing(box));
        var (code, log, text) = SignalWhen(run, box, "autowin: level 1 won", signal, name);

        Assert.True(code == 0, $"{name}: exit code {code}: {text}");
        Assert.Contains($"{name}: the game ends as by its QUIT button", log);
        Assert.Contains("autowin: level 1 won", log);
        Assert.True(File.Exists(Path.Combine(box.DataDir, "window.json")), "the window's place was not kept");
        var prefs = ProgramRuns.ReadPrefs(box.PrefsPath, out var reason);
        Assert.True(prefs != null, reason);
        Assert.Equal(1, prefs!["keyIndexLevel_TR"].GetInt32());
    }

    [Fact]
    public void A_signal_before_the_window_is_up_ends_the_start()
    {
        using var box = new Sandbox();
        using var run = new ProgramRuns.Running(Playing(box));
        var (code, log, text) = SignalWhen(run, box, "the log is written to", 15, "SIGTERM");

        Assert.True(code == 0, $"exit code {code}: {text}");
        Assert.Contains("SIGTERM: the game ends", log);
    }

    [Fact]
    public void A_signal_while_a_frame_never_returns_still_ends_the_process_with_everything_written()
    {
        using var box = new Sandbox();
        using var run = new ProgramRuns.Running(new[] { "block-in-level-update", "240", "--verbose" }.Concat(Playing(box)), program: ProgramRuns.TestAidPath);
        var (code, log, text) = SignalWhen(run, box, "test aid: blocking the game thread", 15, "SIGTERM");

        Assert.True(code == 0, $"exit code {code}: {text}");
        Assert.Contains("Torvik: the game did not end within 0.75 s of SIGTERM; exiting", text);
        // What the run logged up to its blocked frame reached the file, and the window's place was kept.
        Assert.Contains("autowin: level 1 won", log);
        Assert.Contains("test aid: blocking the game thread", log);
        Assert.True(File.Exists(Path.Combine(box.DataDir, "window.json")), "the window's place was not kept");
    }
}
