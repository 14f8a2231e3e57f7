/*
 * Runs the game or the level tool as a separate process, once per row of a case table, and checks
 * its exit code and printed text. The theory receives only a case's name, looks the row up again,
 * and lets the row build its arguments inside a fresh sandbox, where it may also create files or
 * move folders. The process then starts in that sandbox's folder, so relative arguments resolve
 * there, and the row's expectations are compared with what it printed.
 */
namespace Torvik.Robustness.Tests;

/// <summary>
/// Arguments that look like file names or ask for completions, given to the game and the level tool:
/// an argument starting with "@" is an ordinary value (no file is read for it), and a completion
/// request with a position that is not one is a bad option: one line, exit code 2.
/// </summary>
public class CommandLineInputTests
{
    /// <summary>
    /// `args` runs before the process starts and may change the sandbox; `after` runs once the text
    /// checks have passed, while the sandbox still exists. `said` and `unsaid` are matched as
    /// substrings, so a row can leave out the part of a message that holds the sandbox's path.
    /// </summary>
    internal sealed record Case(string name, bool tool, Func<Sandbox, string[]> args, int exitCode, string said,
        string? unsaid = null, Action<Sandbox>? after = null);

    private const string Secret = "first-token-of-a-private-file";

    private static string Fifo(Sandbox s) { OddFiles.Fifo(s.Root + "/args"); return "@" + s.Root + "/args"; }
    /// <summary>
    /// The file's content names the file again, so a program that expanded "@" arguments would meet
    /// the same argument inside it.
    /// </summary>
    private static string NamesItself(Sandbox s) { File.WriteAllText(s.Root + "/self.rsp", $"--mute @{s.Root}/self.rsp\n"); return $"@{s.Root}/self.rsp"; }
    /// <summary>
    /// The owner may still read the file, so a missing `Secret` in the output does not come from a
    /// refused read.
    /// </summary>
    private static string Private(Sandbox s) { File.WriteAllText(s.Root + "/private", Secret + " more\n"); File.SetUnixFileMode(s.Root + "/private", UnixFileMode.UserRead); return $"@{s.Root}/private"; }
    /// <summary>
    /// Returns a relative name, which resolves only because the process runs in the sandbox's root.
    /// After the move `s.Content` no longer exists.
    /// </summary>
    private static string AtContent(Sandbox s) { Directory.Move(s.Content, s.Root + "/@levels"); return "@levels"; }
    private static string Position(bool tool, string value) => tool
        ? $"error: the completion position \"{value}\" is not a whole number of 0 or more (see --help)"
        : $"Torvik: the completion position '{value}' is not a whole number of 0 or more (see --help)";

    // Each case runs in the sandbox's folder: "@saves" and "@levels" are folders there.
    private static readonly Case[] cases =
    {
        // The game.
        new("game: @/dev/zero", false, s => new[] { "@/dev/zero" }, 2, "Torvik: unknown option '@/dev/zero' (see --help)"),
        new("game: @ a FIFO", false, s => new[] { Fifo(s) }, 2, "Torvik: unknown option '@"),
        new("game: @ a file that names itself", false, s => new[] { NamesItself(s) }, 2, "self.rsp' (see --help)"),
        new("game: @ a private file", false, s => new[] { Private(s) }, 2, "/private' (see --help)", unsaid: Secret),
        new("game: a data folder named @saves", false, s => new[] { "--mute", "--window", "90x160", "--frames", "5", "--data-dir", "@saves" }, 0,
            "the log is written to", after: s => Assert.True(File.Exists(s.Root + "/@saves/torvik.log"))),
        new("game: completion at -1", false, s => new[] { "[suggest:-1]", "--lev" }, 2, Position(false, "-1")),
        new("game: completion past the whole numbers", false, s => new[] { "[suggest:99999999999]", "--lev" }, 2, Position(false, "99999999999")),
        new("game: completion at a word", false, s => new[] { "[suggest:abc]", "--lev" }, 2, Position(false, "abc")),
        new("game: completion at 5 still answers", false, s => new[] { "[suggest:5]", "--lev" }, 0, "--level"),

        // The level tool.
        new("tool: @/dev/zero", true, s => new[] { "@/dev/zero" }, 2, "error: unknown command \"@/dev/zero\" (see --help)"),
        new("tool: @ a FIFO", true, s => new[] { "validate", Fifo(s) }, 2, "error: unknown option @"),
        new("tool: @ a file that names itself", true, s => new[] { "validate", NamesItself(s) }, 2, "self.rsp (see --help)"),
        new("tool: @ a private file", true, s => new[] { "validate", Private(s) }, 2, "/private (see --help)", unsaid: Secret),
        new("tool: a content folder named @levels", true, s => new[] { "validate", "--content", AtContent(s) }, 0, "100 level files, no faults"),
        new("tool: completion at -1", true, s => new[] { "[suggest:-1]", "so" }, 2, Position(true, "-1")),
        new("tool: completion past the whole numbers", true, s => new[] { "[suggest:99999999999]", "so" }, 2, Position(true, "99999999999")),
        new("tool: completion at a word", true, s => new[] { "[suggest:abc]", "so" }, 2, Position(true, "abc")),
    };

    /// <summary>
    /// Names must be unique: the lookup by `Single` throws on a duplicate.
    /// </summary>
    public static IEnumerable<object[]> Names() => cases.Select(c => new object[] { c.name });

    [Theory]
    [MemberData(nameof(Names))]
    public void An_argument_is_taken_as_written_and_a_bad_one_is_one_line(string name)
    {
        var c = cases.Single(x => x.name == name);
        using var sandbox = new Sandbox();
        var args = c.args(sandbox);
        using var run = new ProgramRuns.Running(args, c.tool ? null : new Dictionary<string, string?> { ["TORVIK_CONTENT"] = sandbox.Content },
            c.tool ? ProgramRuns.ToolPath : null, verbose: false, folder: sandbox.Root);
        // Nothing is read for an argument: each case ends at once (a read of /dev/zero or a FIFO would not).
        var (code, text) = run.End(TimeSpan.FromSeconds(60));

        Assert.True(code == c.exitCode, $"{name}: exit code {code}, not {c.exitCode}: {text}");
        Assert.True(text.Contains(c.said), $"{name}: no \"{c.said}\": {text}");
        // Dropping empty entries ignores the final line break, so "error: x\n" counts as one line.
        // Runs that exit with 0 may print more.
        if (c.exitCode == 2) Assert.Single(text.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        if (c.unsaid != null) Assert.DoesNotContain(c.unsaid, text);
        // .NET stack trace lines begin this way, so an exception dump fails the case even when the
        // exit code and message match.
        Assert.DoesNotContain("   at ", text);
        c.after?.Invoke(sandbox);
    }
}
