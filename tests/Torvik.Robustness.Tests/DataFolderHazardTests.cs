using System.Text.RegularExpressions;
using Torvik.Platform;

namespace Torvik.Robustness.Tests;

/// <summary>
/// The real program on a data folder that someone has prepared against it: links planted where the
/// game writes its files, and a file-size limit that its log meets. It plays through a win and quits
/// each time, and nothing outside the folder changes.
/// </summary>
public class DataFolderHazardTests
{
    /// <param name="links">Names in the data folder planted as links to the outside file.</param>
    /// <param name="odd">A further name, and what is put there (the old log's name made unusable, so that a rotation is skipped).</param>
    internal sealed record Case(string name, string[] links, string[] expected, (string file, Action<string> make)? odd = null, bool outsideExists = true);

    private const string Log = "torvik.log", OldLog = "torvik.1.log", Lock = "torvik.lock", Prefs = "prefs.json", Window = "window.json";
    // Named as the store's and the window place's own leftovers of a write cut short: the game removes them at start.
    private const string PrefsTemp = "prefs.json.1-0badf00d.tmp", WindowTemp = "window.json.1-0badf00d.tmp";

    private static readonly Case[] cases =
    {
        new("the log links out and its old name is a directory", new[] { Log },
            new[] { $"The log file cannot be written (\"", $"{Log}\": it is a symbolic link, not a regular file)" },
            (OldLog, p => Directory.CreateDirectory(p))),
        new("the log links out and its old name is a FIFO", new[] { Log },
            new[] { $"{Log}\": it is a symbolic link, not a regular file" }, (OldLog, OddFiles.Fifo)),
        new("the log links out and its old name is a link loop", new[] { Log },
            new[] { $"{Log}\": it is a symbolic link, not a regular file" }, (OldLog, OddFiles.LinkLoop)),
        new("every file the game writes links out", new[] { Log, OldLog, Prefs, Window, PrefsTemp, WindowTemp },
            new[]
            {
                $"{Log}\": it is a symbolic link, not a regular file",
                $"{Prefs}\" is a symbolic link, not a regular file; it is left alone and progress is kept in memory only",
                $"{Window}\" cannot be read (it is a symbolic link, not a regular file)",
                "The window's place could not be kept (it is a symbolic link, not a regular file)",
            }),
        new("the lock file links out", new[] { Lock },
            new[] { "cannot be locked for writing", $"{Lock}\": it is a symbolic link, not a regular file", "changes are kept in memory only" }),
        new("the lock file links to nothing", new[] { Lock },
            new[] { "cannot be locked for writing", $"{Lock}\": it is a symbolic link, not a regular file" }, outsideExists: false),
    };

    public static IEnumerable<object[]> Names() => cases.Select(c => new object[] { c.name });

    [Theory]
    [MemberData(nameof(Names))]
    public void Links_planted_in_the_data_folder_are_never_followed(string name)
    {
        var c = cases.Single(x => x.name == name);
        using var sandbox = new Sandbox();
        var outside = Path.Combine(sandbox.Root, "outside.txt");
        var original = "someone's own file, not the game's\n"u8.ToArray();
        if (c.outsideExists) File.WriteAllBytes(outside, original);
        foreach (var link in c.links) File.CreateSymbolicLink(Path.Combine(sandbox.DataDir, link), outside);
        c.odd?.make(Path.Combine(sandbox.DataDir, c.odd.Value.file));

        var (code, text) = ProgramRuns.Run(TimeSpan.FromSeconds(90),
            "--scene", "TorvikScene", "--autowin", "5", "--frames", "400", "--mute", "--window", "90x160", "--data-dir", sandbox.DataDir);

        Assert.True(code == 0, $"{name}: exit code {code}: {text}");
        Assert.Contains("autowin: level 1 won", text);
        foreach (var e in c.expected) Assert.True(text.Contains(e), $"{name}: no line with \"{e}\": {text}");
        if (c.outsideExists) Assert.Equal(original, File.ReadAllBytes(outside));
        else Assert.False(File.Exists(outside), $"{name}: a file was made where the link points");
        // The links are as they were planted, but for the leftovers of the game's own naming, which go.
        foreach (var link in c.links)
            Assert.Equal(link is PrefsTemp or WindowTemp ? PathKind.Missing : PathKind.Link, PlainFile.EntryKind(Path.Combine(sandbox.DataDir, link), out _, out _));
        Assert.DoesNotContain("Unhandled", text);
    }

    /// <summary>
    /// A 2 KiB file-size limit: the log of the first level's play is longer. The process is not ended by
    /// the system's signal; the log says once that it cannot be written and keeps its whole lines, and
    /// play, the stored progress and the window's place go on as without a limit.
    /// </summary>
    [Fact]
    public void Under_a_file_size_limit_the_game_plays_on_says_so_once_and_keeps_its_progress()
    {
        using var sandbox = new Sandbox();
        using var run = new ProgramRuns.Running(new[] { "--scene", "TorvikScene", "--autowin", "5", "--frames", "900", "--mute", "--window", "90x160", "--data-dir", sandbox.DataDir },
            fileSizeLimitKiB: 2);
        Assert.True(run.WaitForExit(TimeSpan.FromSeconds(120)), run.Output);
        var text = run.Output;

        Assert.True(run.Process.ExitCode == 0, $"exit code {run.Process.ExitCode} (153 is the file-size signal): {text}");
        var logPath = Path.Combine(sandbox.DataDir, Log);
        Assert.True(1 == Regex.Matches(text, Regex.Escape($"error: The log file \"{logPath}\" could not be written (File too large")).Count, text);
        var log = File.ReadAllBytes(logPath);
        Assert.InRange(log.Length, 1, 2048);
        Assert.Equal((byte)'\n', log[^1]);

        var end = Regex.Match(text, @"autowin: the run ends with the level index at (\d+)");
        Assert.True(end.Success, text);
        Assert.True(int.Parse(end.Groups[1].Value) >= 2, text);
        var prefs = ProgramRuns.ReadPrefs(sandbox.PrefsPath, out var reason);
        Assert.True(prefs != null, reason);
        Assert.Equal(int.Parse(end.Groups[1].Value), prefs!["keyIndexLevel_TR"].GetInt32());
        Assert.True(File.Exists(Path.Combine(sandbox.DataDir, Window)), "the window's place was not kept at the end");
        Assert.DoesNotContain("could not be kept", text);
    }
}
