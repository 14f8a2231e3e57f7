using System.Text.RegularExpressions;
using Torvik.Platform;

namespace Torvik.Desktop.Tests;

/// <summary>The log file in the data folder and the quiet console.</summary>
public class LogTests
{
    private static readonly Regex FileLine = new(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{4} (info |error) (.*)$");

    /// <summary>The log file's lines as (level, text), the time stamps left out.</summary>
    internal static List<(string level, string text)> Read(string path)
    {
        using var s = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        var text = new StreamReader(s).ReadToEnd();
        var lines = new List<(string, string)>();
        foreach (var l in text.Split('\n'))
        {
            if (l.Length == 0) continue;
            var m = FileLine.Match(l);
            Assert.True(m.Success, $"not a log line: {l}");
            lines.Add((m.Groups[1].Value.Trim(), m.Groups[2].Value));
        }
        return lines;
    }

    [Fact]
    public void The_file_starts_with_the_earlier_lines_keeps_the_last_run_and_takes_an_error_to_disk_at_once()
    {
        var dir = Directory.CreateTempSubdirectory("torvik-log").FullName;
        try
        {
            File.WriteAllText(Path.Combine(dir, LogOutput.FileName), "the run before\n");
            var engine = new Engine();
            using (var log = LogOutput.Start(engine, verbose: false))
            {
                engine.Log.Info("before the folder {0}");
                Assert.Null(log.UseFolder(dir));
                engine.Log.Info("destroy");
                engine.Log.Error("something failed");
                // The error is on the disk before the log is closed, and everything before it too.
                Assert.Equal(new[] { ("info", "before the folder {0}"), ("info", "destroy"), ("error", "something failed") }, Read(log.FilePath!));
                engine.Log.Info("Timer Finished!");
            }
            Assert.Equal(("info", "Timer Finished!"), Read(Path.Combine(dir, LogOutput.FileName))[^1]);
            Assert.Equal("the run before\n", File.ReadAllText(Path.Combine(dir, LogOutput.PreviousFileName)));
            // The engine's own record of the lines is what tests read, as before.
            Assert.Equal(4, engine.Log.Lines.Count);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void A_log_path_that_is_not_a_regular_file_is_left_alone_and_said()
    {
        var dir = Directory.CreateTempSubdirectory("torvik-log").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(dir, LogOutput.FileName));
            var engine = new Engine();
            using var log = LogOutput.Start(engine, verbose: false);
            var why = log.UseFolder(dir);
            Assert.NotNull(why);
            Assert.Contains("torvik.log", why);
            Assert.Null(log.FilePath);
            engine.Log.Info("still logged");
            Assert.True(Directory.Exists(Path.Combine(dir, LogOutput.FileName)));
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>A run that wins a level, quiet and then verbose on the same data folder.</summary>
    [WindowFact]
    public void A_won_level_leaves_the_console_quiet_and_the_file_holds_what_verbose_shows()
    {
        var dir = Directory.CreateTempSubdirectory("torvik-log").FullName;
        try
        {
            string[] Args() => new[] { "--level", "1", "--autowin", "30", "--frames", "400", "--mute", "--data-dir", dir };
            var quiet = GameProcess.Run(Args(), quiet: true);
            Assert.True(quiet.ExitCode == 0, quiet.All);
            var logPath = Path.Combine(dir, LogOutput.FileName);
            var said = quiet.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.True(said.Length == 1, "the console said more than where the log is: " + quiet.All);
            Assert.StartsWith($"Torvik: the log is written to {logPath}", said[0]);
            Assert.Equal("", quiet.Stderr);
            var quietLines = Read(logPath);
            Assert.Contains(("info", "autowin: the run ends with the level index at 1"), quietLines);
            Assert.Contains(("info", "destroy"), quietLines);

            var verbose = GameProcess.Run(Args());
            Assert.True(verbose.ExitCode == 0, verbose.All);
            Assert.Equal(quietLines, Read(Path.Combine(dir, LogOutput.PreviousFileName)));
            var fileLines = Read(logPath);
            var shownInfo = verbose.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries).Skip(1).Select(l => l.TrimEnd('\r')).ToList();
            var shownErrors = verbose.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')).ToList();
            Assert.Equal(fileLines.Where(l => l.level == "info").Select(l => l.text), shownInfo);
            Assert.Equal(fileLines.Where(l => l.level == "error").Select(l => "error: " + l.text), shownErrors);
            Assert.Contains("autowin: the run ends with the level index at 1", shownInfo);
        }
        finally { Directory.Delete(dir, true); }
    }
}
