/*
 * Each test runs the built program as its own process against a fresh Sandbox and judges it from
 * outside, by exit code, console text and the files left in the data folder. Stored progress is
 * seeded first through an in-process rig whose preferences are saved to disk, and the program then
 * starts on that same folder. Runs that end by themselves go through ProgramRuns.Run, which throws
 * when the time is up. Runs that must be killed or watched use ProgramRuns.Running, with
 * WaitForOutput telling when they have reached the wanted point.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Torvik.Robustness.Tests;

/// <summary>The real program's runs: a win kept through a kill, a looked-at level that stores nothing, exact frame counts, a kept window fitted to the screen, scripts that end.</summary>
public class HostRunTests
{
    /// <summary>
    /// The file name is fixed, so a second script in the same sandbox would replace the first.
    /// </summary>
    private static string Script(Sandbox box, string text)
    {
        var path = Path.Combine(box.Root, "script.txt");
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// Polls the collected output every 20 ms until the text shows. Once the process has exited it
    /// looks one last time, since the text may have come in after the first look, and then gives up
    /// without using the rest of the timeout.
    /// </summary>
    private static bool WaitForOutput(ProgramRuns.Running run, string text, TimeSpan timeout)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < timeout)
        {
            if (run.Output.Contains(text)) return true;
            if (run.Process.HasExited) return run.Output.Contains(text);
            Thread.Sleep(20);
        }
        return false;
    }

    [Fact]
    public void A_win_is_on_disk_while_its_celebration_runs_and_survives_a_kill()
    {
        using var box = new Sandbox();
        // The script only holds the run to 60 Hz (a long first delay); the test aid makes the win.
        var script = Script(box, "600 key space\n");
        // Declared after the sandbox, so it is disposed first: the process is gone before the
        // sandbox is cleaned up.
        using var run = new ProgramRuns.Running(new[] { "--scene", "TorvikScene", "--autowin", "30", "--mute", "--window", "90x160", "--data-dir", box.DataDir, "--script", script });
        Assert.True(WaitForOutput(run, "autowin: level 1 won", TimeSpan.FromSeconds(60)), run.Output);
        // The kill has to land after the win but before the popup. One second leaves room on both
        // sides, and the check for the popup line below fails the test if the run got too far.
        Thread.Sleep(1000);
        run.KillHard();
        // Killed within the 3 s before the victory popup: the win was stored at once all the same.
        Assert.DoesNotContain("autowin: victory popup", run.Output);
        var prefs = ProgramRuns.ReadPrefs(box.PrefsPath, out var reason);
        Assert.True(prefs != null, reason);
        // The index counts from zero, as GameRig shows by storing level - 1. Level 1 is index 0,
        // so after its win the stored index 1 means level 2.
        Assert.Equal(1, prefs!["keyIndexLevel_TR"].GetInt32());
        Assert.Equal(1, prefs["keyLevelUnlock_TR"].GetInt32());
    }

    [Fact]
    public void Looking_at_a_level_and_winning_it_leaves_the_stored_document_byte_for_byte()
    {
        using var box = new Sandbox();
        var rig = box.Game();
        // Index 3 is level 4, far from the level 22 played below, so progress stored from that run
        // would show up as changed bytes.
        rig.Engine.Prefs.SetInt("keyIndexLevel_TR", 3);
        rig.Engine.Prefs.SetInt("keyLevelUnlock_TR", 5);
        rig.Engine.Prefs.SetInt(Torvik.ItemManager.Key(Torvik.Item.ItemType.Bomb), 4);
        rig.Engine.Prefs.SetInt("volume", 2);
        // The program reads the file, not this rig's memory, so the values must be on disk before
        // the run and before the bytes are taken.
        rig.Engine.Prefs.Save();
        var before = File.ReadAllBytes(box.PrefsPath);

        var (code, text) = ProgramRuns.Run(TimeSpan.FromSeconds(90), "--level", "22", "--autowin", "20", "--mute", "--window", "90x160", "--data-dir", box.DataDir, "--frames", "600");
        Assert.True(code == 0, text);
        Assert.Contains("autowin: level 22 won", text);
        Assert.Contains("autowin: level 23 won", text);     // on to the next through the popup, and won again
        // Comparing bytes rather than values also catches a rewrite that keeps the values but
        // changes their order or layout.
        Assert.Equal(before, File.ReadAllBytes(box.PrefsPath));
    }

    [Fact]
    public void A_level_code_is_played_its_win_stores_nothing_and_next_leads_to_the_main_menu()
    {
        using var box = new Sandbox();
        var rig = box.Game();
        rig.Engine.Prefs.SetInt("keyIndexLevel_TR", 3);
        rig.Engine.Prefs.SetInt("keyLevelUnlock_TR", 5);
        rig.Engine.Prefs.Save();
        var before = File.ReadAllBytes(box.PrefsPath);
        var level = Torvik.LevelFormat.Parse(File.ReadAllText(Path.Combine(box.Content, "levels1", "Level 22.json")), "Level 22.json", out _)!;

        var (code, text) = ProgramRuns.Run(TimeSpan.FromSeconds(90), "--code", Torvik.LevelCode.Encode(level), "--autowin", "20", "--mute", "--window", "90x160", "--data-dir", box.DataDir, "--frames", "600");
        Assert.True(code == 0, text);
        // The win of a coded level has its own wording, "the level of the code won", while a
        // numbered one reads "level 22 won". That is why the search for "autowin: level" below
        // finds numbered wins only.
        Assert.Single(Regex.Matches(text, "autowin: the level of the code won"));
        Assert.Single(Regex.Matches(text, "autowin: victory popup, next"));
        // The popup's next led to the main menu: nothing more was won, and the index in play never moved.
        Assert.DoesNotContain("autowin: level", text);
        Assert.Contains("autowin: the run ends with the level index at 3", text);
        Assert.Equal(before, File.ReadAllBytes(box.PrefsPath));
        // This run was given --window and must leave no window.json behind. The fitted window test
        // passes no --window and reads that file back.
        Assert.False(File.Exists(Path.Combine(box.DataDir, "window.json")));
    }

    [Fact]
    public void A_level_code_that_cannot_be_played_is_one_line_and_exit_code_2_before_anything_is_made()
    {
        using var box = new Sandbox();
        // Only the path is built here. The folder is not created, so if it exists afterwards the
        // program made it.
        var fresh = Path.Combine(box.Root, "never-made");
        var (code, text) = ProgramRuns.Run(TimeSpan.FromSeconds(60), "--code", "TV1-AAAAAAAA", "--mute", "--data-dir", fresh);
        Assert.Equal(2, code);
        // Equality on the whole output, not a search in it: even with the --verbose that Running
        // adds, nothing but this line may be printed.
        Assert.Equal("Torvik: the level code cannot be played (the code is damaged (checksum))", text.Trim());
        Assert.False(Directory.Exists(fresh));
    }

    [Fact]
    public void A_screenshot_run_draws_exactly_its_frames_and_writes_the_file_once()
    {
        using var box = new Sandbox();
        var shot = Path.Combine(box.Root, "one.png");
        var (code, text) = ProgramRuns.Run(TimeSpan.FromSeconds(60), "--level", "3", "--mute", "--window", "90x160", "--data-dir", box.DataDir, "--screenshot", shot, "--frames", "1");
        Assert.True(code == 0, text);
        Assert.True(File.Exists(shot));
        // Counting matches fails on a second save or a second summary line, which a plain Contains
        // would let through.
        Assert.Single(Regex.Matches(text, "Screenshot written"));
        Assert.Single(Regex.Matches(text, @"\d+ frames in "));
        Assert.Contains("1 frames in ", text);
    }

    [Fact]
    public void A_kept_window_larger_than_the_screen_opens_fitted_to_it()
    {
        using var box = new Sandbox();
        // The size comes from this file because no --window is passed below. The test needs a
        // screen smaller than 16384 in at least one direction, or the fitting message does not
        // appear.
        File.WriteAllText(Path.Combine(box.DataDir, "window.json"), "{ \"width\": 16384, \"height\": 16384, \"x\": 0, \"y\": 0, \"fullScreen\": false }");
        var (code, text) = ProgramRuns.Run(TimeSpan.FromSeconds(60), "--mute", "--data-dir", box.DataDir, "--frames", "10");
        Assert.True(code == 0, text);

        var fit = Regex.Match(text, @"The kept window size 16384x16384 is larger than the screen \((\d+)x(\d+)\); the window opens at (\d+)x(\d+)");
        Assert.True(fit.Success, text);
        // The opened size is checked against the screen size the program itself reports, so no
        // particular screen is assumed. On a 1024x768 screen, for example, the square window must
        // open at 768x768.
        int screenW = int.Parse(fit.Groups[1].Value), screenH = int.Parse(fit.Groups[2].Value), w = int.Parse(fit.Groups[3].Value), h = int.Parse(fit.Groups[4].Value);
        // As large as the screen allows, still square, and so opened and kept.
        Assert.Equal(Math.Min(screenW, screenH), w);
        Assert.Equal(w, h);
        Assert.Contains($"Window opened: {w}x{h} at ", text);
        // Read only after the run has ended, so this is the size the program left behind in place
        // of 16384.
        var kept = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(box.DataDir, "window.json"))).RootElement;
        Assert.Equal((w, h), (kept.GetProperty("width").GetInt32(), kept.GetProperty("height").GetInt32()));
    }

    [Fact]
    public void A_script_ends_the_run_after_its_last_step_and_stay_keeps_the_window_open()
    {
        using var box = new Sandbox();
        var script = Script(box, "0.2 key space\n0.2 key space\n");
        // There is no --frames here, so the end of the script is what must end the first run. If
        // it did not, Run would throw after 60 seconds.
        var args = new[] { "--scene", "TorvikScene", "--mute", "--window", "90x160", "--data-dir", box.DataDir, "--script", script };

        var (code, text) = ProgramRuns.Run(TimeSpan.FromSeconds(60), args);
        Assert.True(code == 0, text);
        Assert.Contains("Script finished", text);

        // Append gives a new sequence and leaves args as it was, so the two runs differ only in
        // --stay.
        using var staying = new ProgramRuns.Running(args.Append("--stay"));
        Assert.True(WaitForOutput(staying, "Script finished", TimeSpan.FromSeconds(60)), staying.Output);
        // The three seconds start once the script is known to have finished. A false result means
        // the process is still alive, and disposing it then kills it.
        Assert.False(staying.WaitForExit(TimeSpan.FromSeconds(3)), "the window stays open after the last step");
    }
}
