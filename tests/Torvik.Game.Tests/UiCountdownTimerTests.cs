/*
 * Tests the level countdown and the table of seconds it reads, where the index is the level number
 * and 0 means untimed. TimerRig sets up a level controller, a timer, its label and a time-up
 * panel; a test then moves simulated time on and reads the label, the running flag, the panel and
 * the logged finish line. RestartTimerObject looks the level up again, so a changed level number
 * counts only after that call. The last group parses and loads the table itself, including missing
 * and broken files.
 */
using Torvik.Platform;
using Torvik.Platform.Testing;

namespace Torvik.Game.Tests;

/// <summary>A level controller that says which level was loaded, and a "timer" object built like the scene's.</summary>
internal sealed class TimerRig
{
    /// <summary>
    /// This initializer runs before the constructor body, so the engine exists by the time the
    /// first SceneObject is made.
    /// </summary>
    public Simulation Sim { get; } = new(Path.Combine(Path.GetTempPath(), "torvik-no-content"), layers: GameLayers.Table);
    public TR_LevelController Controller { get; }
    public CountdownTimer Timer { get; }
    public Text Label { get; }
    public SceneObject TimeUpPanel { get; }

    /// <summary>
    /// The table argument is indexed by level: TimerRig(3, 0, 0, 0, 90) gives level 3 ninety
    /// seconds, and entry 0 belongs to no level.
    /// </summary>
    public TimerRig(int level, params int[] table)
    {
        Controller = new SceneObject("LevelController").AddComponent<TR_LevelController>();
        Controller.lvlfortimer = level;
        var timerObject = new SceneObject(CountdownTimer.ObjectName);
        // The object stays inactive until the table, label and panel are assigned. Activating it
        // is what starts the count, and the label is right straight after construction, without a
        // step; if it were active earlier, the timer would start with those fields unset.
        timerObject.SetActive(false);
        Label = SceneObject.Create("timerLabel", timerObject.transform).AddComponent<Text>();
        TimeUpPanel = new SceneObject("TimeUpPanel");
        TimeUpPanel.SetActive(false);
        Timer = timerObject.AddComponent<CountdownTimer>();
        Timer.tvalue = table;
        Timer.timerText = Label;
        Timer.failtimerpanel = TimeUpPanel;
        timerObject.SetActive(true);
    }

    /// <summary>
    /// Counts the logged line, which lets a test tell finishing once from finishing again on later
    /// frames.
    /// </summary>
    public int Finished => Sim.Log.Count("Timer Finished!");
}

public class UiCountdownTimerTests
{
    /// <summary>
    /// Fractions are cut, not rounded, so 59.99 shows 00:59. Minutes don't roll over into hours:
    /// 6000 / 60 gives 100:00.
    /// </summary>
    [Theory]
    [InlineData(90f, "01:30")]
    [InlineData(59.99f, "00:59")]
    [InlineData(0.4f, "00:00")]
    [InlineData(3599.9f, "59:59")]
    [InlineData(6000f, "100:00")]
    public void Display_rounds_down_to_whole_seconds(float seconds, string shown)
    {
        var rig = new TimerRig(1, 0, 10);
        rig.Timer.DisplayTime(seconds);
        Assert.Equal(shown, rig.Label.text);
    }

    [Fact]
    public void Level_three_of_ninety_seconds_counts_down_and_holds_while_paused()
    {
        var rig = new TimerRig(3, 0, 0, 0, 90);
        Assert.Equal("01:30", rig.Label.text);
        Assert.True(rig.Timer.isRunning);
        Assert.Equal(90f, rig.Timer.old);

        // 90 - 30.5 leaves 59.5, shown as 00:59. The half second keeps the result clear of a
        // whole-second edge, where a small float error would change the text.
        rig.Sim.Run(30.5f);
        Assert.Equal("00:59", rig.Label.text);

        Time.timeScale = 0f;
        float before = rig.Timer.countdownTime;
        rig.Sim.Run(5f);
        Assert.Equal(before, rig.Timer.countdownTime);
        Assert.Equal("00:59", rig.Label.text);
    }

    [Fact]
    public void Overshooting_zero_finishes_once_without_updating_the_display()
    {
        var rig = new TimerRig(1, 0, 60);
        // One frame of 0.02 s takes 0.01 past zero. The count is held at 0 and the level finishes,
        // but the label keeps the 00:01 written here, because that frame doesn't redraw it.
        rig.Timer.countdownTime = 0.01f;
        rig.Label.text = "00:01";
        rig.Sim.FrameTime = 0.02f;

        rig.Sim.Step();
        Assert.Equal("00:01", rig.Label.text);
        Assert.Equal(0f, rig.Timer.countdownTime);
        Assert.False(rig.Timer.isRunning);
        Assert.True(rig.TimeUpPanel.activeSelf);
        Assert.Equal(1, rig.Finished);

        rig.Sim.Step(10);
        Assert.Equal(1, rig.Finished);
        Assert.Equal("00:01", rig.Label.text);
    }

    [Fact]
    public void A_frame_ending_exactly_at_zero_shows_two_zeros_then_finishes()
    {
        var rig = new TimerRig(1, 0, 60);
        // 0.25 and 0.5 are exact in binary, so two frames land on exactly 0. That frame still
        // draws 00:00, unlike one that overshoots, and the finish comes within the same two steps.
        rig.Sim.FrameTime = 0.25f;
        rig.Timer.countdownTime = 0.5f;
        rig.Sim.Step(2);
        Assert.Equal("00:00", rig.Label.text);
        Assert.Equal(1, rig.Finished);
        Assert.True(rig.TimeUpPanel.activeSelf);
    }

    [Fact]
    public void A_restart_after_time_ran_out_takes_the_time_up_panel_away()
    {
        var rig = new TimerRig(1, 0, 1);
        rig.Sim.Run(1.5f);
        Assert.True(rig.TimeUpPanel.activeSelf);
        CountdownTimer.RestartTimerObject();
        Assert.False(rig.TimeUpPanel.activeSelf);
        Assert.True(rig.Timer.isRunning);
    }

    [Fact]
    public void Continue_reward_gives_thirty_seconds_and_hides_the_time_up_panel()
    {
        var rig = new TimerRig(1, 0, 1);
        rig.Sim.Run(1.5f);
        Assert.True(rig.TimeUpPanel.activeSelf);

        // Called after the count has run out, it has to undo the whole finish: set 30 seconds, run
        // again, redraw the label and hide the panel.
        rig.Timer.rewardtimer();
        Assert.Equal("00:30", rig.Label.text);
        Assert.Equal(30f, rig.Timer.countdownTime);
        Assert.True(rig.Timer.isRunning);
        Assert.False(rig.TimeUpPanel.activeSelf);

        rig.Sim.Run(1f);
        Assert.Equal("00:29", rig.Label.text);
    }

    [Fact]
    public void ResetTimer_shows_the_same_time_and_keeps_counting()
    {
        var rig = new TimerRig(1, 0, 90);
        rig.Sim.Run(10.5f);
        float left = rig.Timer.countdownTime;
        // The label is blanked so that the text can only come from ResetTimer: 90 - 10.5 leaves
        // 79.5, shown as 01:19.
        rig.Label.text = "";
        rig.Timer.ResetTimer();
        Assert.Equal("01:19", rig.Label.text);
        Assert.Equal(left, rig.Timer.countdownTime);
        Assert.True(rig.Timer.isRunning);
    }

    [Theory]
    [InlineData(2, "table entry 0")]
    [InlineData(7, "beyond the table")]
    public void Untimed_levels_hide_the_label_and_never_finish(int level, string why)
    {
        // The table has three entries, so level 2 reads a 0 and level 7 lies past the end. Both
        // must count as untimed and not as time already run out, which would finish the level at
        // once.
        var rig = new TimerRig(level, 0, 60, 0);
        Assert.False(rig.Timer.isRunning, why);
        Assert.False(rig.Label.gameObject.activeSelf, why);
        rig.Sim.Run(2f);
        Assert.Equal(0, rig.Finished);
        Assert.False(rig.TimeUpPanel.activeSelf);
    }

    [Fact]
    public void Restarting_the_timer_object_takes_the_level_now_loaded()
    {
        var rig = new TimerRig(2, 0, 60, 0, 90);
        Assert.False(rig.Label.gameObject.activeSelf);

        // Level 2 has entry 0, so its label starts hidden. After the restart, entry 3 gives 90
        // seconds and the label has to come back as well.
        rig.Controller.lvlfortimer = 3;
        CountdownTimer.RestartTimerObject();
        Assert.True(rig.Label.gameObject.activeSelf);
        Assert.Equal("01:30", rig.Label.text);
        Assert.True(rig.Timer.isRunning);

        rig.Sim.Run(20f);
        rig.Controller.lvlfortimer = 1;
        // The flag is raised by hand to show that a restart clears it. Level 1 then starts from
        // its full 60 seconds, whatever was left of the earlier count.
        rig.Timer.timer = true;
        CountdownTimer.RestartTimerObject();
        Assert.Equal("01:00", rig.Label.text);
        Assert.False(rig.Timer.timer);
        Assert.Same(rig.Timer, CountdownTimer.instance);
    }

    [Fact]
    public void No_timer_object_means_the_restart_does_nothing()
    {
        var rig = new TimerRig(1, 0, 60);
        // The restart finds its object by name, so renaming it stands for a scene without a timer.
        // The running timer is left alone and no error is logged.
        rig.Timer.gameObject.name = "something else";
        CountdownTimer.RestartTimerObject();
        Assert.True(rig.Timer.isRunning);
        Assert.DoesNotContain(rig.Sim.Log.Lines, l => l.Level == LogLevel.Error);
    }

    /// <summary>
    /// A negative entry is read as 0, so -5 makes its level untimed without the table being
    /// refused. The second row shows that "format" may be left out.
    /// </summary>
    [Theory]
    [InlineData("{ \"format\": 1, \"tvalue\": [0, 90, 0, 120] }", new[] { 0, 90, 0, 120 })]
    [InlineData("{ \"tvalue\": [0, -5, 30] }", new[] { 0, 0, 30 })]
    public void Table_text_reads_seconds_per_level_number(string text, int[] expected)
    {
        Assert.Equal(expected, CountdownTable.Parse(text, out _));
    }

    /// <summary>
    /// In turn: text that isn't JSON, no "tvalue" key, a fraction, and a number given as a string.
    /// One bad entry refuses the whole table.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("{ \"seconds\": [1, 2] }")]
    [InlineData("{ \"tvalue\": [1, 2.5] }")]
    [InlineData("{ \"tvalue\": [1, \"60\"] }")]
    public void Unusable_table_text_is_refused_with_a_reason(string text)
    {
        Assert.Null(CountdownTable.Parse(text, out var error));
        Assert.NotEqual("", error);
    }

    [Fact]
    public void Shipped_table_covers_the_default_levels()
    {
        using var sim = new Simulation(layers: GameLayers.Table);
        var table = CountdownTable.Load();
        Assert.DoesNotContain(sim.Log.Lines, l => l.Level == LogLevel.Error);
        // 101 entries are the indexes 0 to 100, so levels 1 to 100 each have one.
        Assert.Equal(101, table.Length);
        Assert.Equal(0, table[0]);
        Assert.Contains(table, s => s > 0);
    }

    [Fact]
    public void Missing_table_leaves_every_level_untimed()
    {
        using var sim = new Simulation(Path.Combine(Path.GetTempPath(), "torvik-no-content"), layers: GameLayers.Table);
        Assert.Empty(CountdownTable.Load());
        // A missing file is a normal state and logged as information; the broken file in the next
        // test is an error. Both give an empty table.
        Assert.Contains(sim.Log.Lines, l => l.Level == LogLevel.Info && l.Text.Contains("every level is untimed"));
        Assert.DoesNotContain(sim.Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void Broken_table_is_reported_and_leaves_every_level_untimed()
    {
        // The random part of the name keeps runs from sharing a folder. The simulation is declared
        // inside the try, so it is disposed before the folder is deleted.
        var dir = Path.Combine(Path.GetTempPath(), "torvik-timers-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            File.WriteAllText(Path.Combine(dir, "timers.json"), "{ \"tvalue\": [0, \"x\"] }");
            using var sim = new Simulation(dir, layers: GameLayers.Table);
            Assert.Empty(CountdownTable.Load());
            Assert.Contains(sim.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("timers"));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void The_last_ten_seconds_are_red_and_beating_and_more_time_calms_the_clock()
    {
        var rig = new TimerRig(1, 0, 12);
        var calm = rig.Label.color;
        // 12 - 1.5 leaves 10.5 seconds, just above the limit, so the label must still have its
        // first colour.
        rig.Sim.Run(1.5f);
        Assert.False(rig.Timer.Hurrying);
        Assert.Equal(calm, rig.Label.color);

        rig.Sim.Run(1f);                                 // about 9.5 s left
        Assert.True(rig.Timer.Hurrying);
        Assert.Equal(CountdownTimer.HurryColor, rig.Label.color);
        var scales = new HashSet<float>();
        for (int i = 0; i < 30; i++) { rig.Sim.Step(); scales.Add(rig.Label.transform.localScale.X); }
        // Many different scales over 30 frames show a continuous beat and not a single jump in
        // size, and the largest must exceed 1.05.
        Assert.True(scales.Count > 10 && scales.Max() > 1.05f, string.Join(",", scales));

        // Paused: the beat holds still with the clock.
        Time.timeScale = 0f;
        rig.Sim.Step();
        // The scale is sampled after a frame that has already run at time scale 0, so the ten
        // frames that follow should leave it unchanged.
        float held = rig.Label.transform.localScale.X;
        rig.Sim.Step(10);
        Assert.Equal(held, rig.Label.transform.localScale.X);
        Time.timeScale = 1f;

        rig.Timer.rewardtimer();                          // 30 s more
        // Colour and scale are checked after one more frame. Both must return to their calm
        // values, or the label would stay red or stuck at some size in mid-beat.
        rig.Sim.Step();
        Assert.False(rig.Timer.Hurrying);
        Assert.Equal(calm, rig.Label.color);
        Assert.Equal(1f, rig.Label.transform.localScale.X);
    }
}
