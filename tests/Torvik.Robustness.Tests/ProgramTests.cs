using System.Diagnostics;
using Xunit.Abstractions;

namespace Torvik.Robustness.Tests;

/// <summary>The real program: bad command lines, and progress that survives being killed at any moment.</summary>
public class ProgramTests
{
    private readonly ITestOutputHelper output;

    public ProgramTests(ITestOutputHelper output) => this.output = output;

    [Theory]
    [InlineData("--bogus", "Torvik: unknown option '--bogus' (see --help)")]
    [InlineData("-x", "Torvik: unknown option '-x' (see --help)")]
    [InlineData("--level=0", "Torvik: --level needs a level number of 1 or more")]
    [InlineData("--level=-5", "Torvik: --level needs a level number of 1 or more")]
    [InlineData("--autowin=soon", "Torvik: --autowin needs a frame count of 1 or more")]
    [InlineData("--scene=nowhere", "Torvik: unknown scene 'nowhere'")]
    public void Bad_command_line_is_refused_with_one_line(string arg, string message)
    {
        var (code, text) = ProgramRuns.Run(TimeSpan.FromSeconds(60), arg, "--mute");
        Assert.Equal(2, code);
        Assert.Contains(message, text);
        Assert.DoesNotContain("Exception", text);
    }

    /// <summary>
    /// Several copies of the game, each with its own data folder, win level after level (the autowin
    /// test aid) and are killed with SIGKILL at random moments, then started again. After every kill
    /// the preference file is a complete store and the stored level index and unlock mark never went
    /// back; a last, clean run starts without complaint.
    /// </summary>
    [Fact]
    public void Progress_survives_being_killed_at_random_moments()
    {
        const int lanes = 4, killsPerLane = 13;
        int seed = int.TryParse(Environment.GetEnvironmentVariable("TORVIK_KILL_SEED"), out var s) ? s : 4242;
        var clock = Stopwatch.StartNew();
        var results = new (int kills, int finalIndex, string? fault)[lanes];
        var threads = Enumerable.Range(0, lanes).Select(lane => new Thread(() => results[lane] = Lane(seed + lane, killsPerLane))).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());

        output.WriteLine($"{results.Sum(r => r.kills)} kills in {clock.Elapsed.TotalSeconds:0} s; stored level index per copy: {string.Join(", ", results.Select(r => r.finalIndex))} (seed {seed})");
        Assert.All(results, r => Assert.True(r.fault == null, r.fault));
        Assert.True(results.Sum(r => r.kills) >= 50);
        // The copies really won levels between kills, so the index had a chance to go wrong.
        Assert.All(results, r => Assert.True(r.finalIndex >= 1, "a copy never won a level"));
        Assert.True(results.Sum(r => r.finalIndex) >= 8, $"only {results.Sum(r => r.finalIndex)} levels were won in all");
    }

    /// <summary>
    /// Two copies on one data folder: the second says the game is already running and leaves
    /// without writing; the first wins level after level meanwhile, and what is stored at the end is
    /// exactly its own count. So it is when the lock file was deleted under the first copy before the
    /// second starts. Once the first has ended, the folder is free again.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_second_copy_on_the_same_folder_is_turned_away_and_the_first_copys_wins_are_kept(bool lockFileDeleted)
    {
        using var sandbox = new Sandbox();
        var args = new[] { "--scene", "TorvikScene", "--autowin", "5", "--mute", "--window", "90x160", "--data-dir", sandbox.DataDir };
        using var first = new ProgramRuns.Running(args.Concat(new[] { "--frames", "1500" }));
        var clock = Stopwatch.StartNew();
        while (!first.Output.Contains("First frame drawn") && !first.Process.HasExited && clock.Elapsed < TimeSpan.FromSeconds(60)) Thread.Sleep(50);
        Assert.False(first.Process.HasExited, first.Output);
        if (lockFileDeleted) File.Delete(Path.Combine(sandbox.DataDir, Torvik.Platform.DataFolderLock.FileName));

        // The second copy, started while the first plays, wins nothing and stores nothing.
        var (code, text) = ProgramRuns.Run(TimeSpan.FromSeconds(10), args);
        Assert.Equal(4, code);
        Assert.Contains($"Torvik: the game is already running with the data folder \"{sandbox.DataDir}\"", text);
        Assert.DoesNotContain("autowin", text);
        Assert.False(first.Process.HasExited, "the first copy ended before the second was turned away");

        Assert.True(first.WaitForExit(TimeSpan.FromSeconds(120)), first.Output);
        Assert.Equal(0, first.Process.ExitCode);
        var end = System.Text.RegularExpressions.Regex.Match(first.Output, @"autowin: the run ends with the level index at (\d+)");
        Assert.True(end.Success, first.Output);
        int wins = int.Parse(end.Groups[1].Value);
        Assert.True(wins >= 2, $"the first copy won only {wins} levels");
        var prefs = ProgramRuns.ReadPrefs(sandbox.PrefsPath, out var reason);
        Assert.True(prefs != null, reason);
        Assert.Equal(wins, prefs!["keyIndexLevel_TR"].GetInt32());
        Assert.Equal(wins, prefs["keyLevelUnlock_TR"].GetInt32());
        Assert.DoesNotContain("could not be written", first.Output);

        // The folder is free once the first copy is gone.
        var (again, againText) = ProgramRuns.Run(TimeSpan.FromSeconds(60), args.Concat(new[] { "--frames", "30" }).ToArray());
        Assert.Equal(0, again);
        Assert.DoesNotContain("already running", againText);
    }

    private static (int kills, int finalIndex, string? fault) Lane(int seed, int kills)
    {
        var rng = new Random(seed);
        using var sandbox = new Sandbox();
        var args = new[] { "--scene", "TorvikScene", "--autowin", "5", "--mute", "--window", "90x160", "--data-dir", sandbox.DataDir };
        int maxIndex = 0, maxUnlock = 0, done = 0;
        for (; done < kills; done++)
        {
            using (var run = new ProgramRuns.Running(args))
            {
                // The program shows its first frame about a second after start; kill anywhere from
                // the start-up to several wins in.
                Thread.Sleep(rng.Next(300, 5000));
                run.KillHard();
                // The killed copy's hold on the folder went with it.
                if (run.Output.Contains("already running")) return (done + 1, maxIndex, $"kill {done + 1} (seed {seed}): the folder was still held: {run.Output}");
            }
            string? fault = CheckStore(sandbox, ref maxIndex, ref maxUnlock, $"kill {done + 1} (seed {seed})");
            if (fault != null) return (done + 1, maxIndex, fault);
        }

        // A clean run at the end: it reads the store without complaint and carries on from there.
        var (code, text) = ProgramRuns.Run(TimeSpan.FromSeconds(90), args.Concat(new[] { "--frames", "240" }).ToArray());
        if (code != 0) return (done, maxIndex, $"the clean run ended with {code}: {text}");
        if (text.Contains("could not be read") || text.Contains("Exception")) return (done, maxIndex, $"the clean run complained: {text}");
        return (done, maxIndex, CheckStore(sandbox, ref maxIndex, ref maxUnlock, $"clean run (seed {seed})"));
    }

    private static string? CheckStore(Sandbox sandbox, ref int maxIndex, ref int maxUnlock, string when)
    {
        var aside = Directory.GetFiles(sandbox.DataDir, "prefs.json.corrupt*");
        if (aside.Length > 0) return $"{when}: a start-up found the preference file unreadable and moved it aside";
        if (!File.Exists(sandbox.PrefsPath))
            return maxIndex == 0 ? null : $"{when}: the preference file is gone";
        var prefs = ProgramRuns.ReadPrefs(sandbox.PrefsPath, out var reason);
        if (prefs == null) return $"{when}: the preference file is not readable ({reason}): {File.ReadAllText(sandbox.PrefsPath)}";
        int index = prefs.TryGetValue("keyIndexLevel_TR", out var i) ? i.GetInt32() : 0;
        int unlock = prefs.TryGetValue("keyLevelUnlock_TR", out var u) ? u.GetInt32() : 0;
        if (index < maxIndex) return $"{when}: the stored level index went back from {maxIndex} to {index}";
        if (unlock < maxUnlock) return $"{when}: the stored unlock mark went back from {maxUnlock} to {unlock}";
        maxIndex = index;
        maxUnlock = unlock;
        return null;
    }
}
