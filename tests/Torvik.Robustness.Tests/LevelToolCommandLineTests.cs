/*
 * Runs the built level tool as a separate process and checks its exit code and what it prints,
 * with standard output and error merged by ProgramRuns.RunTool. The tests hold it to three exit
 * codes: 0 for success, 1 for a level or code it cannot use, 2 for a command line it cannot
 * accept. RunTool always gives the tool pipes, so the test of the live bar starts it through
 * script(1) instead, which provides a terminal.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Torvik.Robustness.Tests;

/// <summary>The level tool's command line, and its progress: plain lines into a file or a pipe, a live bar on a terminal.</summary>
public class LevelToolCommandLineTests
{
    /// <summary>
    /// Each row is one way to get the command line wrong: an unknown command, a range from zero or
    /// with three parts, a zero interval, an option the command does not take, a value that is not
    /// a number, or a missing value or operand.
    /// </summary>
    [Theory]
    [InlineData("bogus")]
    [InlineData("solve", "0-3")]
    [InlineData("solve", "1-2-3")]
    [InlineData("solve", "--tap-every", "0")]
    [InlineData("solve", "--seed", "3")]
    [InlineData("generate", "--seed", "x")]
    [InlineData("rest", "--jobs")]
    [InlineData("validate", "--content")]
    [InlineData("encode")]
    [InlineData("decode")]
    [InlineData("decode", "TV1-AAAA", "--out")]
    public void Bad_input_ends_with_one_line_and_exit_code_2(params string[] args)
    {
        var (code, text) = ProgramRuns.RunTool(TimeSpan.FromSeconds(30), args);
        Assert.True(code == 2, $"exit code {code}: {text}");
        // Empty entries are dropped so that the final line break does not count as a second line.
        var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.Matches(@"^error: .+ \(see --help\)\r?$", lines[0]);
    }

    [Fact]
    public void Encode_and_decode_go_there_and_back_and_refuse_in_one_line_what_they_cannot_use()
    {
        var dir = Directory.CreateTempSubdirectory("torvik-codes-").FullName;
        try
        {
            var source = Path.Combine(Torvik.Platform.Resources.FindContentRoot(), "levels1", "Level 17.json");
            var (rc, said) = ProgramRuns.RunTool(TimeSpan.FromSeconds(30), "encode", source);
            Assert.True(rc == 0, said);
            var code = said.Trim();
            // The expected code is computed in this process from the same file, so the tool must
            // print exactly what LevelCode gives and nothing else.
            Assert.Equal(Torvik.LevelCode.Encode(Torvik.LevelFormat.Parse(File.ReadAllText(source), "Level 17.json", out _)!), code);

            // Decoded into a file, which codes again to the same code; printed, the same document.
            var written = Path.Combine(dir, "level.json");
            (rc, said) = ProgramRuns.RunTool(TimeSpan.FromSeconds(30), "decode", code, "--out", written);
            Assert.True(rc == 0, said);
            // The codes are compared, not the JSON texts, as the decoded file need not be laid out
            // like the source.
            Assert.Equal(code, ProgramRuns.RunTool(TimeSpan.FromSeconds(30), "encode", written).output.Trim());
            (rc, said) = ProgramRuns.RunTool(TimeSpan.FromSeconds(30), "decode", code);
            Assert.True(rc == 0, said);
            Assert.Equal(File.ReadAllText(written).Trim(), said.Trim());

            // What the tool cannot use: one line, exit code 1, and a link named as the output left as it is.
            var link = Path.Combine(dir, "link.json");
            // The link points at a file that does not exist. Writing through it would create
            // elsewhere.json, which is checked for after the loop.
            File.CreateSymbolicLink(link, Path.Combine(dir, "elsewhere.json"));
            foreach (var (args, line) in new[]
            {
                (new[] { "decode", "TV1-AAAAAAAA" }, "error: the code is damaged (checksum)"),
                (new[] { "decode", code[..^3] }, "error: the code is damaged"),
                (new[] { "decode", code, "--out", link }, $"error: \"{link}\" cannot be written: it is a symbolic link, not a regular file"),
                (new[] { "encode", Path.Combine(dir, "missing.json") }, "missing.json: file: cannot be read: it does not exist"),
            })
            {
                (rc, said) = ProgramRuns.RunTool(TimeSpan.FromSeconds(30), args);
                Assert.True(rc == 1, $"{string.Join(' ', args)}: exit code {rc}: {said}");
                Assert.Single(said.Split('\n', StringSplitOptions.RemoveEmptyEntries));
                // Only the start is compared, so the shortened code may be refused for any kind of
                // damage, while the other rows spell out their reason.
                Assert.StartsWith(line, said);
            }
            Assert.False(File.Exists(Path.Combine(dir, "elsewhere.json")));

            // A file that fails a check is refused with every finding, as validate gives them.
            var broken = Path.Combine(dir, "broken.json");
            // This relies on level 17 having a screw in "p3.a". Without one the copy would stay
            // intact, encode would succeed and the next check would fail.
            File.WriteAllText(broken, File.ReadAllText(source).Replace("\"p3.a\"", "\"p3.zz\""));
            (rc, said) = ProgramRuns.RunTool(TimeSpan.FromSeconds(30), "encode", broken);
            Assert.True(rc == 1, said);
            Assert.Contains("broken.json: screws[0] (in h3): plate p3 has no hole \"zz\"", said);
            // There may be more than one finding, but each line has to name the file and no other
            // text may be mixed in.
            Assert.All(said.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => Assert.StartsWith("broken.json: ", l));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void No_command_shows_the_help_and_exit_code_2()
    {
        // With no arguments at all the answer is the full help instead of a single error line, yet
        // the exit code is still 2.
        var (code, text) = ProgramRuns.RunTool(TimeSpan.FromSeconds(30));
        Assert.Equal(2, code);
        foreach (var command in new[] { "generate", "validate", "solve", "rest", "preview", "encode", "decode", "--content", "--jobs" }) Assert.Contains(command, text);
    }

    [Fact]
    public void Solving_into_a_pipe_writes_one_plain_line_per_level_then_the_table()
    {
        // Two jobs can finish levels in any order. The counter is therefore checked in sequence,
        // and the level numbers are looked for without regard to their position.
        var (code, text) = ProgramRuns.RunTool(TimeSpan.FromSeconds(60), "solve", "1-3", "--jobs", "2");
        Assert.True(code == 0, text);
        var lines = text.Split('\n').Select(l => l.TrimEnd('\r')).ToList();
        var progress = lines.Where(l => l.StartsWith("solve: ")).ToList();
        // The first ten characters are just the counter, as in "solve: 1/3".
        Assert.Equal(new[] { "solve: 1/3", "solve: 2/3", "solve: 3/3" }, progress.Select(l => l[..10]));
        foreach (var n in new[] { 1, 2, 3 }) Assert.Contains(progress, l => Regex.IsMatch(l, $@"^solve: \d/3 level {n} won in \d+ taps$"));
        // The escape character starts terminal control sequences, which have no place in a file or
        // a pipe.
        Assert.DoesNotContain('\u001b', text);
        // IndexOf gives -1 for a missing line, which is never greater than a found index, so this
        // proves that the table header is there as well as that it comes last.
        Assert.True(lines.IndexOf("level  won   taps  seconds  boosters  devices            note") > lines.IndexOf(progress[^1]), text);
    }

    [Fact]
    public void Solving_on_a_terminal_draws_a_bar_that_moves()
    {
        // Throwing makes the test fail where the program is missing, rather than pass without
        // having checked anything.
        if (!File.Exists("/usr/bin/script")) throw new InvalidOperationException("script(1) from util-linux is needed to give the tool a terminal");
        var psi = new ProcessStartInfo("/usr/bin/script") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // The options make script quiet, return the tool's own exit code, flush as it goes and run
        // the given command. Its recording goes to /dev/null, and the terminal output is read from
        // its standard output.
        foreach (var a in new[] { "-qefc", $"dotnet \"{ProgramRuns.ToolPath}\" solve 1-8 --jobs 1", "/dev/null" }) psi.ArgumentList.Add(a);
        psi.Environment["TERM"] = "xterm-256color";
        psi.Environment["COLUMNS"] = "120";
        using var p = Process.Start(psi)!;
        // Reading starts before the wait, because a full pipe would block the tool and it would
        // never exit.
        var said = p.StandardOutput.ReadToEndAsync();
        Assert.True(p.WaitForExit(120_000), "the tool did not finish");
        var text = said.Result;
        Assert.True(p.ExitCode == 0, text);
        Assert.Contains("━", text);
        // The bar is drawn over and over as levels are done: several different percentages show.
        var shown = Regex.Matches(text, @"solve 8 levels.*?(\d+)%").Select(m => int.Parse(m.Groups[1].Value)).Distinct().ToList();
        // A bar drawn only once, at the end, would show a single percentage. Eight levels solved
        // one at a time give it steps in between.
        Assert.True(shown.Count >= 2, $"the bar showed {string.Join(", ", shown)} %: {text}");
        Assert.Contains("won 8 of 8", text);
        // The plain progress lines belong to pipes and must not appear beside the bar.
        Assert.DoesNotContain("solve: 1/8", text);
    }
}
