/*
 * Tests what the log output and the crash report leave on disk and on the console. The in-process
 * tests drive LogOutput, LogFile and CrashReport.Write directly, while the window tests start the
 * game with GameProcess.Run and compare its exit code, its two console streams and the files in
 * its data folder. LogTests.Read turns a log file into (level, text) pairs, and the crash test
 * uses it as well. Each test that touches the disk makes its own temporary folders and deletes
 * them in a finally block, so no state passes from one test to the next.
 */
using System.Text.RegularExpressions;
using Torvik.Platform;

namespace Torvik.Desktop.Tests;

/// <summary>The log file in the data folder and the quiet console.</summary>
public class LogTests
{
    /// <summary>
    /// The level field is five characters wide, so "info" carries a padding space before the
    /// separating one: "info  destroy" splits into "info " and "destroy". A message that spans
    /// several lines would not match from its second line on.
    /// </summary>
    private static readonly Regex FileLine = new(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{4} (info |error) (.*)$");

    /// <summary>The log file's lines as (level, text), the time stamps left out.</summary>
    internal static List<(string level, string text)> Read(string path)
    {
        // Tests read the log while LogOutput still holds it open for writing; a narrower share
        // mode could make this open fail on that writer.
        using var s = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        var text = new StreamReader(s).ReadToEnd();
        var lines = new List<(string, string)>();
        foreach (var l in text.Split('\n'))
        {
            // The newline that ends the last line leaves an empty piece after the split. Blank
            // lines inside the file are passed over too, so this reader does not notice them.
            if (l.Length == 0) continue;
            var m = FileLine.Match(l);
            Assert.True(m.Success, $"not a log line: {l}");
            // Trim takes off the padding of "info ", so callers compare with plain "info".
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
            // This text has no time stamp, so Read would reject it if it stayed in the new log;
            // the check of the kept copy below therefore compares raw text.
            File.WriteAllText(Path.Combine(dir, LogOutput.FileName), "the run before\n");
            var engine = new Engine();
            using (var log = LogOutput.Start(engine, verbose: false))
            {
                // Logged before any folder is known, so the line has to be held and written once
                // UseFolder succeeds. The "{0}" has no argument and must come through unchanged,
                // not be taken as a format.
                engine.Log.Info("before the folder {0}");
                Assert.Null(log.UseFolder(dir));
                engine.Log.Info("destroy");
                engine.Log.Error("something failed");
                // The error is on the disk before the log is closed, and everything before it too.
                Assert.Equal(new[] { ("info", "before the folder {0}"), ("info", "destroy"), ("error", "something failed") }, Read(log.FilePath!));
                // No error follows this line, so the test looks for it only after the using block:
                // closing the log must write what is still waiting.
                engine.Log.Info("Timer Finished!");
            }
            Assert.Equal(("info", "Timer Finished!"), Read(Path.Combine(dir, LogOutput.FileName))[^1]);
            Assert.Equal("the run before\n", File.ReadAllText(Path.Combine(dir, LogOutput.PreviousFileName)));
            // The engine's own record of the lines is what tests read, as before.
            Assert.Equal(4, engine.Log.Lines.Count);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Theory]
    [InlineData("a directory")]
    [InlineData("a link to a file elsewhere")]
    [InlineData("a link to nothing")]
    public void A_log_path_that_is_not_a_regular_file_is_left_alone_and_said(string what)
    {
        var dir = Directory.CreateTempSubdirectory("torvik-log").FullName;
        // The link's target sits in a second temporary folder, so that the count of entries in dir
        // at the end sees only the log path itself.
        var outside = Path.Combine(Directory.CreateTempSubdirectory("torvik-elsewhere").FullName, "outside.txt");
        try
        {
            var path = Path.Combine(dir, LogOutput.FileName);
            // A symbolic link can be made before its target exists. The target is written
            // afterwards in one case only, which leaves the "link to nothing" case dangling.
            if (what == "a directory") Directory.CreateDirectory(path);
            else File.CreateSymbolicLink(path, outside);
            if (what == "a link to a file elsewhere") File.WriteAllText(outside, "precious");
            var engine = new Engine();
            using (var log = LogOutput.Start(engine, verbose: false))
            {
                // UseFolder returns null when it takes the folder and the reason as text when it
                // refuses it.
                var why = log.UseFolder(dir);
                Assert.Equal($"\"{path}\": it is {(what == "a directory" ? "a directory" : "a symbolic link")}, not a regular file", why);
                Assert.Null(log.FilePath);
                // With no file in use, an error line must still be accepted without throwing, and
                // the checks below show that it wrote nothing through the link.
                engine.Log.Error("still logged");
            }
            Assert.Equal(what == "a directory" ? PathKind.Directory : PathKind.Link, PlainFile.EntryKind(path, out _, out _));
            // Opening a dangling link for creation would make its target, so a missing outside
            // file shows that the link was not followed.
            if (what == "a link to a file elsewhere") Assert.Equal("precious", File.ReadAllText(outside));
            else Assert.False(File.Exists(outside));
            Assert.Single(Directory.GetFileSystemEntries(dir));
        }
        finally
        {
            Directory.Delete(dir, true);
            Directory.Delete(Path.GetDirectoryName(outside)!, true);
        }
    }

    [Fact]
    public void When_the_last_runs_log_cannot_be_kept_the_file_starts_afresh_and_says_so()
    {
        var dir = Directory.CreateTempSubdirectory("torvik-log").FullName;
        try
        {
            File.WriteAllText(Path.Combine(dir, LogOutput.FileName), "the run before, a longer line than the new ones\n");
            // A directory under the previous log's name stands in the way of keeping the old file
            // there.
            Directory.CreateDirectory(Path.Combine(dir, LogOutput.PreviousFileName));
            var engine = new Engine();
            // UseFolder still returns null here: failing to keep the old log does not refuse the
            // folder, it only becomes an error line in the new file.
            using (var log = LogOutput.Start(engine, verbose: false)) Assert.Null(log.UseFolder(dir));
            var lines = Read(Path.Combine(dir, LogOutput.FileName));
            var said = Assert.Single(lines);
            Assert.Equal("error", said.level);
            Assert.Contains("The last run's log could not be kept as", said.text);
            Assert.Contains("it is a directory, not a regular file", said.text);
            Assert.True(Directory.Exists(Path.Combine(dir, LogOutput.PreviousFileName)));
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>A disk with room for so many bytes: a write past it puts what fits and fails, as a full disk or a file-size limit does.</summary>
    private sealed class SmallDisk(int room) : MemoryStream
    {
        public int Room { get; set; } = room;
        public int Failures { get; private set; }

        /// <summary>
        /// Only this overload applies the limit, so the code under test has to write through it for
        /// the room to count.
        /// </summary>
        public override void Write(ReadOnlySpan<byte> buffer)
        {
            // With room for 25 bytes and the position at 22, an 11-byte write fits 3. When Room
            // has been set below the position the difference is negative, and the clamp to 0 keeps
            // the slice below valid.
            int fits = (int)Math.Clamp(Room - Position, 0, buffer.Length);
            base.Write(buffer[..fits]);
            if (fits < buffer.Length) { Failures++; throw new IOException("No space left on device"); }
        }

        public string Text => System.Text.Encoding.UTF8.GetString(ToArray());
    }

    [Fact]
    public void A_full_disk_is_said_once_in_the_run_keeps_the_whole_lines_and_the_log_goes_on_once_there_is_room()
    {
        // Each line takes 11 bytes with its newline, so two lines fill 22 and the third gets only
        // 3 bytes, "ABC", onto the disk before the failure. LogFile has to take that fragment back
        // for the text check below to pass.
        var disk = new SmallDisk(25);
        var said = new List<LogLine>();
        // No timer: the test runs the regular write itself.
        using var file = new LogFile(disk, "torvik.log", said.Add, Timeout.InfiniteTimeSpan);
        file.Append("0123456789");
        file.Append("abcdefghij");
        file.Append("ABCDEFGHIJ");
        file.Flush();
        Assert.Equal("0123456789\nabcdefghij\n", disk.Text);
        var error = Assert.Single(said);
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.Equal("The log file \"torvik.log\" could not be written (No space left on device); the log is kept in memory only until a write works again", error.Text);

        // While it fails, an error line's flush does not try again; the regular write does, quietly.
        file.Append("more");
        file.Flush();
        file.Flush();
        // The failure count shows whether a write was tried at all, which the disk's text cannot:
        // still 1 after two more flushes means neither reached the disk.
        Assert.Equal(1, disk.Failures);
        file.WriteRegularly();
        Assert.Equal(2, disk.Failures);
        Assert.Single(said);

        disk.Room = 1000;
        file.Append("after");
        // "ABCDEFGHIJ" and "more" are the two lines reported as lost. They are not written late,
        // even though there is room now; only "after" reaches the file.
        file.WriteRegularly();
        Assert.Equal("0123456789\nabcdefghij\nafter\n", disk.Text);
        Assert.Equal(new LogLine(LogLevel.Info, "The log file \"torvik.log\" is written again; 2 lines before this one could not be written"), said[1]);

        // Failing again (a file-size limit met once more) is not said again: the error line is once in a run.
        disk.Room = 0;
        file.Append("again");
        file.WriteRegularly();
        Assert.Equal(3, disk.Failures);
        Assert.Equal(2, said.Count);
    }

    /// <summary>A run that wins a level, quiet and then verbose on the same data folder.</summary>
    [WindowFact]
    public void A_won_level_leaves_the_console_quiet_and_the_file_holds_what_verbose_shows()
    {
        var dir = Directory.CreateTempSubdirectory("torvik-log").FullName;
        try
        {
            // Both runs get the same arguments and data folder, so their logs can be compared line
            // for line; only the quiet flag differs.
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
            // The second start must have moved the first run's log aside whole. Read leaves out
            // the time stamps, so the pairs can be compared exactly.
            Assert.Equal(quietLines, Read(Path.Combine(dir, LogOutput.PreviousFileName)));
            var fileLines = Read(logPath);
            // The first console line is left out because it is not among the file's lines. Stdout
            // and stderr are captured apart, so each level is compared in order within its own
            // stream, not across both.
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
    [Fact]
    public void A_crash_report_never_goes_through_a_link_planted_at_its_name()
    {
        var dir = Directory.CreateTempSubdirectory("torvik-crash").FullName;
        var outside = Path.Combine(Directory.CreateTempSubdirectory("torvik-elsewhere").FullName, "outside.txt");
        try
        {
            // A fixed time makes the report's name known beforehand, so links can be planted at
            // it: 12:30:15 gives the part "123015".
            var at = new DateTime(2026, 5, 1, 12, 30, 15);
            File.WriteAllText(outside, "precious");
            File.CreateSymbolicLink(Path.Combine(dir, "crash-20260501-123015.txt"), outside);
            // The first two names are both taken, one by a link to a real file and one by a
            // dangling link, so the report must go on to the suffix "-3".
            File.CreateSymbolicLink(Path.Combine(dir, "crash-20260501-123015-2.txt"), outside + ".none");

            var path = CrashReport.Write(dir, "the report", at, out var error);

            Assert.True(path == Path.Combine(dir, "crash-20260501-123015-3.txt"), error);
            Assert.Equal("the report", File.ReadAllText(path));
            Assert.Equal("precious", File.ReadAllText(outside));
            Assert.False(File.Exists(outside + ".none"));
        }
        finally
        {
            Directory.Delete(dir, true);
            Directory.Delete(Path.GetDirectoryName(outside)!, true);
        }
    }

    [WindowFact]
    public void A_crash_in_a_level_writes_its_report_and_leaves_the_progress_as_it_was()
    {
        var dir = Directory.CreateTempSubdirectory("torvik-crash").FullName;
        try
        {
            // The store as the game keeps it, on level 5; the run plays the stored level.
            var prefs = Path.Combine(dir, "prefs.json");
            // The stored level index counts from zero, so 4 means level 5, the number the report
            // must give.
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
            // Comparing bytes also catches a store that was saved again with the same values in
            // another layout.
            Assert.Equal(before, File.ReadAllBytes(prefs));
            // One line on the console says where the report is; the log file says it too.
            var errors = r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.Single(errors);
            Assert.Contains(reports[0], errors[0]);
            // The crash ends the process, so this also shows that the error line reached the disk
            // before the exit.
            Assert.Contains(LogTests.Read(Path.Combine(dir, LogOutput.FileName)), l => l.level == "error" && l.text.Contains(reports[0]));
        }
        finally { Directory.Delete(dir, true); }
    }
}
