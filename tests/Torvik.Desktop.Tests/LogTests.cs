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

/// <summary>An error that escapes the game loop, thrown by the test aid inside a level's update.</summary>
public class CrashTests
{
    [WindowFact]
    public void A_crash_in_a_level_writes_its_report_and_leaves_the_progress_as_it_was()
    {
        var dir = Directory.CreateTempSubdirectory("torvik-crash").FullName;
        try
        {
            // The store as the game keeps it, on level 5; the run plays the stored level.
            var prefs = Path.Combine(dir, "prefs.json");
            File.WriteAllText(prefs, "{\n  \"item_bomb\": 2,\n  \"item_screwdrivers\": 2,\n  \"keyIndexLevel_TR\": 4,\n  \"volume\": 2\n}");
            var before = File.ReadAllBytes(prefs);
            var r = GameProcess.Run(new[] { "crash-in-level-update", "45", "--scene", "TorvikScene", "--mute", "--data-dir", dir, "--frames", "600" },
                quiet: true, program: GameProcess.TestAidPath);

            Assert.True(r.ExitCode == CrashReport.ExitCode, $"exit {r.ExitCode}: {r.All}");
            var reports = Directory.GetFiles(dir, CrashReport.FilePrefix + "*.txt");
            Assert.Single(reports);
            var report = File.ReadAllText(reports[0]);
            Assert.Contains("level: 5\n", report);
            Assert.Contains("scene: TorvikScene\n", report);
            Assert.Contains("System.InvalidOperationException: test aid: thrown in the update of level 5", report);
            Assert.Contains("FaultInLevelUpdate.Update()", report);   // the stack, not only the message
            Assert.Contains("info  Developer init sdk", report);         // the log lines before it
            Assert.Equal(before, File.ReadAllBytes(prefs));
            // One line on the console says where the report is; the log file says it too.
            var errors = r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.Single(errors);
            Assert.Contains(reports[0], errors[0]);
            Assert.Contains(LogTests.Read(Path.Combine(dir, LogOutput.FileName)), l => l.level == "error" && l.text.Contains(reports[0]));
        }
        finally { Directory.Delete(dir, true); }
    }
}
