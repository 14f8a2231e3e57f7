using System.Globalization;
using Torvik;
using Torvik.Platform;

/// <summary>
/// Counts down the time allowed for the level in play and shows it as minutes and seconds. The time
/// comes from the per-level table <see cref="tvalue"/> (element n = level number n, whole seconds),
/// or for a level from a code from its own "countdown" (whole seconds).
/// At zero the clock stops and the time-up panel offers a rewarded continue of 30 s or the fail panel.
/// A level whose entry is 0, or whose number lies beyond the table, is untimed: the label is hidden
/// and the clock does not run.
/// The scene object carrying the timer is named "timer"; the gameplay menu restarts it by that name.
/// </summary>
public class CountdownTimer : Behaviour
{
    public const string ObjectName = "timer";
    public const float ContinueSeconds = 30f;

    /// <summary>The countdown last started (the engine's handle).</summary>
    public static CountdownTimer? instance
    {
        get => Handles.Current<CountdownTimer>();
        set => Handles.SetCurrent(value);
    }

    public Text? timerText;
    public int[] tvalue = Array.Empty<int>();
    public float countdownTime;
    public bool isRunning;
    public float old;
    public int vlue;
    public SceneObject? failtimerpanel;

    /// <summary>Whether the continue button's rewarded video is pending (its request waits in the engine's <see cref="PendingReward"/>).</summary>
    public bool timer { get => PendingReward.Of(engine).Waits(this, RewardFor.Continue); set => PendingReward.Of(engine).Flag(this, RewardFor.Continue, value, rewardtimer); }

    /// <summary>What is hidden on untimed levels (the label's backing); the label's own object when unset.</summary>
    public SceneObject? labelRoot;

    private int shownMinutes = -1, shownSeconds = -1;
    private string shownText = "";
    /// <summary>The texts of every whole second up to the longest time this clock has started with, so the running clock makes no strings.</summary>
    private string[] texts = Array.Empty<string>();

    protected override void Awake()
    {
        StartCountdown();
        old = countdownTime;
    }

    protected override void OnEnable() => StartCountdown();

    /// <summary>Starts over with the full time of the level the level controller loaded last.</summary>
    private void StartCountdown()
    {
        timer = false;
        engine.Handles.Set(this);
        var controller = TR_LevelController.instance;
        vlue = controller.Live() ? controller.lvlfortimer : 0;
        // A level from a code is no level of the table: its own countdown counts.
        int seconds = controller.Live() && controller.codedLevel is { } coded ? (int)coded.countdown : SecondsFor(vlue);
        PrepareTexts(seconds);
        countdownTime = seconds;
        bool timed = seconds > 0;
        SetLabelVisible(timed);
        DisplayTime(countdownTime);
        isRunning = timed;
        // A clock that starts over is not out of time: the time-up panel of the last level goes.
        if (failtimerpanel.Live()) failtimerpanel.SetActive(false);
    }

    /// <summary>The table's seconds for a level number; 0 (untimed) outside the table or for negative entries.</summary>
    public int SecondsFor(int level)
    {
        if (tvalue == null || level < 0 || level >= tvalue.Length) return 0;
        return Math.Max(0, tvalue[level]);
    }

    private void SetLabelVisible(bool visible)
    {
        var root = labelRoot ? labelRoot : (timerText.Live() ? timerText.gameObject : null);
        // Never hide the timer's own object: the menu finds it by name to restart it.
        if (root.Live() && root != gameObject) root.SetActive(visible);
    }

    /// <summary>Under this many seconds the running clock turns red and pulses.</summary>
    public const float HurrySeconds = 10f;
    public static readonly Color HurryColor = Color.FromHex("#E5323B");
    private Color? calmColor;
    private bool hurried;

    /// <summary>Whether the clock shows the hurry look (red, pulsing).</summary>
    public bool Hurrying => hurried;

    protected override void Update()
    {
        ShowHurry(isRunning && countdownTime < HurrySeconds);
        if (!isRunning || TorvikManager.WaitingToPlay) return;
        countdownTime -= Time.deltaTime;
        if (countdownTime >= 0) DisplayTime(countdownTime);
        if (countdownTime <= 0)
        {
            countdownTime = 0;
            isRunning = false;
            TimerFinished();
            if (failtimerpanel.Live()) failtimerpanel.SetActive(true);
        }
    }

    // The last seconds: red text and a pill that beats twice a second (on game time, so a paused
    // clock holds still). A clock that stops or gets time again calms down.
    private void ShowHurry(bool hurry)
    {
        if (!timerText.Live()) return;
        calmColor ??= timerText.color;
        var pulsing = labelRoot.Live() ? labelRoot.transform : timerText.transform;
        if (hurry)
        {
            hurried = true;
            timerText.color = HurryColor;
            float beat = MathF.Abs(MathF.Sin((float)engine.Time.time * MathF.PI * 2f));
            float s = 1f + 0.12f * beat;
            pulsing.localScale = new System.Numerics.Vector3(s, s, 1);
        }
        else if (hurried)
        {
            hurried = false;
            timerText.color = calmColor.Value;
            pulsing.localScale = System.Numerics.Vector3.One;
        }
    }

    /// <summary>Writes the time as "mm:ss", rounding down; more minute digits when needed (6000 s is 100:00).</summary>
    public void DisplayTime(float timeToDisplay)
    {
        int minutes = (int)MathF.Floor(timeToDisplay / 60f);
        int seconds = (int)MathF.Floor(timeToDisplay % 60f);
        if (!timerText.Live()) return;
        // The clock shows the same text for a whole second: build the string only when it changes.
        if (minutes != shownMinutes || seconds != shownSeconds)
        {
            shownMinutes = minutes;
            shownSeconds = seconds;
            int total = minutes * 60 + seconds;
            shownText = total >= 0 && total < texts.Length ? texts[total] : Format(minutes, seconds);
        }
        timerText.text = shownText;
    }

    private void PrepareTexts(int seconds)
    {
        if (seconds < texts.Length) return;
        var made = new string[seconds + 1];
        for (int i = 0; i <= seconds; i++) made[i] = i < texts.Length ? texts[i] : Format(i / 60, i % 60);
        texts = made;
    }

    public static string Format(int minutes, int seconds)
        => string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", minutes, seconds);

    public void StartTimer() => isRunning = true;

    public void StopTimer() => isRunning = false;

    /// <summary>Shows the current remaining time again; the countdown itself is not reset.</summary>
    public void ResetTimer() => DisplayTime(countdownTime);

    public void TimerFinished() => Log.Info("Timer Finished!");

    /// <summary>The continue reward: 30 s on the clock, running again, time-up panel hidden.</summary>
    public void rewardtimer()
    {
        PrepareTexts((int)ContinueSeconds);
        countdownTime = ContinueSeconds;
        isRunning = true;
        DisplayTime(ContinueSeconds);
        if (failtimerpanel.Live()) failtimerpanel.SetActive(false);
    }

    /// <summary>The time-up panel's decline: the panel gives way to the gameplay menu's fail panel.</summary>
    public void nothanksftn()
    {
        if (failtimerpanel.Live()) failtimerpanel.SetActive(false);
        var menu = TR_GameplayMenu.instance;
        if (menu.Live() && menu.failpanel.Live()) menu.failpanel.SetActive(true);
    }

    /// <summary>The time-up panel's continue: asks for a rewarded video whose reward is <see cref="rewardtimer"/>.</summary>
    public void rewardbutton() => PendingReward.Of(engine).Ask(new RewardRequest(RewardFor.Continue, this, rewardtimer));

    /// <summary>
    /// Deactivates and reactivates the active "timer" object, so the countdown starts over with the
    /// level now loaded. Nothing happens when there is no such object.
    /// </summary>
    public static void RestartTimerObject()
    {
        var o = SceneObject.Find(ObjectName);
        if (!o.Live()) return;
        o.SetActive(false);
        o.SetActive(true);
    }
}
