/*
 * Checks the tween runner from outside: durations, rotation paths, loops, killing, time scale,
 * delays, eases, allocation and recycling. Each test builds a Simulation, starts tweens on
 * transforms, moves time on and then reads the transform, the tween's IsActive and counters raised
 * by callbacks. Expected numbers assume 60 steps a second, so several tests stop one step before
 * the end and look again one step later. TurnMeter adds up the real turning, which the final
 * angles alone cannot show.
 */
using System.Numerics;
using Torvik.Platform;
using Torvik.Platform.Testing;

namespace Torvik.Platform.Tests;

public class TweenTests
{
    private static (Simulation sim, Transform t) Fixture(string name = "bolt")
    {
        var sim = new Simulation();
        return (sim, new SceneObject(name).transform);
    }

    /// <summary>Follows an angle that wraps at 360 and returns how far it turned in all.</summary>
    private sealed class TurnMeter
    {
        private float last;
        public float Total { get; private set; }
        /// <summary>
        /// Starts at float.MaxValue so the first sample replaces it; below zero means some step
        /// went backwards, which Total alone could hide.
        /// </summary>
        public float SmallestStep { get; private set; } = float.MaxValue;
        public TurnMeter(float start) => last = start;
        public void Sample(float angle)
        {
            // Brings the difference into -180..180, so passing the wrap counts as a small step:
            // 350 to 10 gives -340, then +20. A real turn above 180° between samples would be
            // misread, so callers sample often; the fastest spins here make about 33° a step.
            float d = angle - last;
            while (d > 180f) d -= 360f;
            while (d < -180f) d += 360f;
            Total += d;
            SmallestStep = MathF.Min(SmallestStep, d);
            last = angle;
        }
    }

    /// <summary>
    /// Reads the quaternion and not localEulerAngles, which gives angles back as they were set,
    /// such as 360, and so would not show the real orientation.
    /// </summary>
    private static float LocalRoll(Transform t) => Transform.ToEuler(t.localRotation).Z;

    // ---- durations ----

    public static TheoryData<string, int> SpeedCases => new()
    {
        { "lift 0.1 units at 1/s", 6 },            // 0.1 s
        { "turn out (40,0,360) at 1000°/s", 22 },  // 0.36 s, sized by the largest angle
        { "scale 1 -> 3 at 4/s", 52 },             // distance 2*sqrt(3) / 4 = 0.866 s
    };

    /// <summary>
    /// Frame counts are duration times 60, rounded up: 0.36 s is 21.6 steps, so the tween is active
    /// after 21 and done after 22.
    /// </summary>
    [Theory]
    [MemberData(nameof(SpeedCases))]
    public void SpeedBasedTweenLastsChangeOverSpeed(string which, int framesToFinish)
    {
        var (sim, t) = Fixture();
        Tween tw = which switch
        {
            "lift 0.1 units at 1/s" => t.DOLocalMove(new Vector3(0, 0.1f, 0), 1f),
            "turn out (40,0,360) at 1000°/s" => t.DOLocalRotate(new Vector3(40, 0, 360), 1000f, RotateMode.FastBeyond360),
            _ => t.DOScale(3f, 4f),
        };
        int completions = 0;
        tw.SetSpeedBased().OnComplete(() => completions++);

        sim.Step(framesToFinish - 1);
        Assert.True(tw.IsActive(), $"{which}: finished early");
        Assert.Equal(0, completions);
        sim.Step();
        Assert.False(tw.IsActive(), $"{which}: still running");
        sim.Step(30);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void LiftEndsExactlyOnTarget()
    {
        var (sim, t) = Fixture();
        t.DOLocalMove(new Vector3(0, 0.1f, 0), 1f).SetSpeedBased();
        sim.Step(3);
        Assert.InRange(t.localPosition.Y, 0.01f, 0.0999f);
        sim.Step(10);
        Assert.Equal(new Vector3(0, 0.1f, 0), t.localPosition);
    }

    [Fact]
    public void ZeroChangeOrZeroDurationCompletesOnFirstUpdate()
    {
        var (sim, t) = Fixture();
        t.localPosition = new Vector3(1, 2, 0);
        int calls = 0;
        // Already at its target, so distance over speed is 0 s, like the tween below; both still
        // finish through an update and call OnComplete.
        var still = t.DOLocalMove(new Vector3(1, 2, 0), 1f).SetSpeedBased().OnComplete(() => calls++);
        var instant = t.DOScale(2f, 0f).OnComplete(() => calls++);
        sim.Step();
        Assert.False(still.IsActive());
        Assert.False(instant.IsActive());
        Assert.Equal(2, calls);
        Assert.Equal(new Vector3(2f), t.localScale);
    }

    // ---- rotations ----

    [Fact]
    public void RotationBeyond360TurnsFullyOutAndBackIn()
    {
        var (sim, t) = Fixture();
        var meter = new TurnMeter(LocalRoll(t));
        var outTw = t.DOLocalRotate(new Vector3(40, 0, 360), 1000f, RotateMode.FastBeyond360).SetSpeedBased();
        bool sawHalfTurn = false;
        while (outTw.IsActive())
        {
            sim.Step();
            meter.Sample(LocalRoll(t));
            // 0 and 360 are the same orientation, so a tween taking the short way would end
            // correctly without turning. Steps are at most about 33°, so a full turn cannot jump
            // over the 60° window.
            var e = t.localEulerAngles;
            if (e.Z > 150f && e.Z < 210f) sawHalfTurn = true;
        }
        Assert.Equal(new Vector3(40, 0, 360), t.localEulerAngles);
        Assert.True(sawHalfTurn);
        Assert.InRange(meter.Total, 359f, 361f);
        Assert.True(meter.SmallestStep >= 0f, "turned backwards on the way out");

        // Driving back in starts from the remembered (40,0,360), so it turns two full turns the other way.
        var back = new TurnMeter(LocalRoll(t));
        // From 360 to -360 is the largest change of the three axes, so it sets the length: 43.2
        // steps, active after 43 and done at the 44th.
        var inTw = t.DOLocalRotate(new Vector3(0, 0, -360), 1000f, RotateMode.FastBeyond360).SetSpeedBased();
        for (int i = 0; i < 43; i++) { sim.Step(); back.Sample(LocalRoll(t)); }
        Assert.True(inTw.IsActive()); // 720° at 1000°/s is 0.72 s
        sim.Step();
        back.Sample(LocalRoll(t));
        Assert.False(inTw.IsActive());
        Assert.Equal(new Vector3(0, 0, -360), t.localEulerAngles);
        Assert.InRange(back.Total, -721f, -719f);
    }

    /// <summary>
    /// Without FastBeyond360 the change from 350 to 10 is +20° and not -340°. The length proves it
    /// too: 12 steps, where 340° would need 204.
    /// </summary>
    [Fact]
    public void FastRotationTakesTheShortWay()
    {
        var (sim, t) = Fixture();
        t.localEulerAngles = new Vector3(0, 0, 350);
        var meter = new TurnMeter(LocalRoll(t));
        var tw = t.DOLocalRotate(new Vector3(0, 0, 10), 100f).SetSpeedBased(); // 20° -> 0.2 s
        sim.Step(11);
        Assert.True(tw.IsActive());
        meter.Sample(LocalRoll(t));
        sim.Step();
        meter.Sample(LocalRoll(t));
        Assert.False(tw.IsActive());
        Assert.Equal(new Vector3(0, 0, 10), t.localEulerAngles);
        Assert.InRange(meter.Total, 19.9f, 20.1f);
    }

    /// <summary>
    /// Ten 1 s loops are 600 steps: 599 in the for loop, the last one apart. Each loop is eased by
    /// itself, so 2.5 s gives two turns plus 0.75 of a turn, 990°.
    /// </summary>
    [Fact]
    public void WorldAxisAddLoopsSpinOncePerSecondForTenSeconds()
    {
        var (sim, t) = Fixture("plate");
        t.position = new Vector3(2, 1, 0);
        int completions = 0;
        var spin = t.DORotate(new Vector3(0, 0, 360), 1f, RotateMode.WorldAxisAdd)
            .SetLoops(10, LoopType.Restart)
            .OnComplete(() => completions++);
        var meter = new TurnMeter(t.rotationZ);
        for (int frame = 1; frame <= 599; frame++)
        {
            sim.Step();
            meter.Sample(t.rotationZ);
            if (frame == 150) Assert.InRange(meter.Total, 720f, 1080f); // 2.5 s in: inside the third turn
        }
        Assert.True(spin.IsActive());
        Assert.Equal(0, completions);
        Assert.True(meter.SmallestStep >= 0f, "spin went backwards");
        sim.Step();
        meter.Sample(t.rotationZ);
        Assert.False(spin.IsActive());
        Assert.Equal(1, completions);
        Assert.InRange(meter.Total, 3599f, 3601f);
        Assert.Equal(new Vector3(2, 1, 0), t.position);
    }

    /// <summary>
    /// Three loops of 90° must add up to 270°. A loop that jumped back to the first angle would
    /// show as a step near -90°, caught by SmallestStep.
    /// </summary>
    [Fact]
    public void EachRestartedLoopAddsAgainFromWhereItStarted()
    {
        var (sim, t) = Fixture("plate");
        var meter = new TurnMeter(t.rotationZ);
        var tw = t.DORotate(new Vector3(0, 0, 90), 0.5f, RotateMode.WorldAxisAdd).SetLoops(3, LoopType.Restart);
        while (tw.IsActive()) { sim.Step(); meter.Sample(t.rotationZ); }
        Assert.InRange(meter.Total, 269.9f, 270.1f);
        Assert.True(meter.SmallestStep >= 0f);
    }

    public static TheoryData<RotateMode> AxisModes => new() { RotateMode.WorldAxisAdd, RotateMode.LocalAxisAdd };

    [Theory]
    [MemberData(nameof(AxisModes))]
    public void RelativeRotationAddsAboutTheRightAxes(RotateMode mode)
    {
        var (sim, t) = Fixture("plate");
        t.localEulerAngles = new Vector3(90, 0, 0); // tilted: its own z axis is no longer the world's
        var start = t.rotation;
        var add = Transform.FromEuler(new Vector3(0, 0, 90));
        t.DORotate(new Vector3(0, 0, 90), 0.5f, mode);
        sim.Step(40);
        // Multiplying on the left applies the added turn last, about the world's axes; on the
        // right, first, about the object's own.
        var expected = mode == RotateMode.WorldAxisAdd ? add * start : start * add;
        var other = mode == RotateMode.WorldAxisAdd ? start * add : add * start;
        // A quaternion and its negative are the same rotation, hence the absolute value. The two
        // orders differ only in the sign of y here, so the wrong one gives a dot product of 0.5.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, t.rotation)) > 0.9999f);
        Assert.True(MathF.Abs(Quaternion.Dot(other, t.rotation)) < 0.99f); // the two orders really differ here
    }

    // ---- loops ----

    public static TheoryData<LoopType, float, float> LoopCases => new()
    {
        // two 1 s linear loops from x = 0 to 1: value at 1.25 s, value at the end
        { LoopType.Restart, 0.25f, 1f },
        { LoopType.Yoyo, 0.75f, 0f },
        { LoopType.Incremental, 1.25f, 2f },
    };

    [Theory]
    [MemberData(nameof(LoopCases))]
    public void LoopTypesOfAMove(LoopType type, float atQuarterPast, float atEnd)
    {
        var (sim, t) = Fixture();
        var tw = t.DOLocalMoveX(1f, 1f).SetEase(Ease.Linear).SetLoops(2, type);
        // 1.25 s is a quarter into the second loop: Restart is at 0.25 again, Yoyo has come back
        // from 1 to 0.75, Incremental goes on from 1 to 1.25.
        sim.Step(75);
        Assert.Equal(atQuarterPast, t.localPosition.X, 3);
        sim.Step(50);
        Assert.False(tw.IsActive());
        Assert.Equal(atEnd, t.localPosition.X);
    }

    // ---- kill ----

    [Fact]
    public void KillLeavesValuesWhereTheyAre()
    {
        var (sim, t) = Fixture();
        var other = new SceneObject("other").transform;
        int calls = 0;
        var move = t.DOLocalMove(new Vector3(0, 1, 0), 1f).OnComplete(() => calls++);
        var turn = t.DOLocalRotate(new Vector3(0, 0, 360), 1f, RotateMode.FastBeyond360).OnComplete(() => calls++);
        var elsewhere = other.DOLocalMove(new Vector3(5, 0, 0), 1f);
        var call = Tweens.DelayedCall(0.2f, () => calls++);
        // 0.33 s: past the delayed call's 0.2 s, so calls is already 1, but well inside the 1 s
        // tweens.
        sim.Step(20);
        var pos = t.localPosition;
        var euler = t.localEulerAngles;

        Assert.Equal(2, Tweens.Kill(t));
        Assert.False(move.IsActive());
        Assert.False(turn.IsActive());
        sim.Step(60);
        Assert.Equal(pos, t.localPosition);
        Assert.Equal(euler, t.localEulerAngles);
        Assert.Equal(1, calls); // only the delayed call, which belongs to no object
        Assert.False(elsewhere.IsActive());
        Assert.Equal(new Vector3(5, 0, 0), other.localPosition);
        Assert.False(call.IsActive());
        Assert.Equal(0, Tweens.Kill(t));
    }

    [Fact]
    public void KillBySceneObjectWithCompleteJumpsToTheEndOnce()
    {
        var (sim, t) = Fixture("button");
        int calls = 0;
        t.DOScale(1.1f, 0.8f).OnComplete(() => calls++);
        t.DORotate(new Vector3(0, 0, 360), 1f, RotateMode.WorldAxisAdd).SetLoops(3).OnComplete(() => calls++);
        sim.Step(5);
        // Neither tween is near its end after five steps. Completing writes the targets and runs
        // both callbacks inside Kill; the three-loop spin completes once.
        Assert.Equal(2, Tweens.Kill(t.gameObject, complete: true));
        Assert.Equal(new Vector3(1.1f), t.localScale);
        Assert.Equal(2, calls);
        Assert.Equal(0, t.DOKill(complete: true));
        sim.Step(60);
        Assert.Equal(2, calls);
    }

    [Fact]
    public void DestroyedTargetIsDroppedQuietly()
    {
        var (sim, t) = Fixture();
        int calls = 0;
        var tw = t.DOLocalMove(new Vector3(1, 0, 0), 0.1f).OnComplete(() => calls++);
        sim.Step();
        // One step into about six, so the runner still holds the tween when its target goes and
        // must drop it without calling OnComplete.
        SceneObject.Destroy(t.gameObject);
        sim.Step(30);
        Assert.False(tw.IsActive());
        Assert.Equal(0, calls);
        Assert.Equal(0, sim.Engine.Tweens.Count);
        Assert.Empty(sim.Log.Lines);
        // Asking a destroyed transform for a tween gets one that does nothing.
        Assert.False(t.DOScale(2f, 1f).IsActive());
    }

    [Fact]
    public void ThrowingCompletionIsLoggedAndOtherTweensGoOn()
    {
        using var sim = new Simulation(rethrow: false);
        var a = new SceneObject("a").transform;
        var b = new SceneObject("b").transform;
        a.DOLocalMoveX(1f, 0.1f).OnComplete(() => throw new InvalidOperationException("boom"));
        var later = b.DOLocalMoveX(1f, 0.5f);
        // The first tween throws after about 6 steps while the other needs 30, so updates must go
        // on past the failure.
        sim.Step(40);
        Assert.False(later.IsActive());
        Assert.Equal(1f, b.localPosition.X);
        Assert.Contains(sim.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("boom"));
        Assert.Equal(0, sim.Engine.Tweens.Count);
    }

    // ---- time ----

    [Fact]
    public void TimeScaleZeroHoldsGameTimeTweensOnly()
    {
        var (sim, t) = Fixture();
        var realTime = new SceneObject("ui").transform;
        var game = t.DOLocalMoveX(1f, 0.5f);
        var real = realTime.DOLocalMoveX(1f, 0.5f).SetUpdate(true);
        int realCalls = 0, gameCalls = 0;
        // A delayed call ignores the time scale unless told otherwise, while a move follows it
        // unless given SetUpdate(true).
        Tweens.DelayedCall(0.5f, () => realCalls++);
        Tweens.DelayedCall(0.5f, () => gameCalls++, ignoreTimeScale: false);

        Time.timeScale = 0f;
        sim.Step(40);
        Assert.Equal(0f, t.localPosition.X);
        Assert.True(game.IsActive());
        Assert.False(real.IsActive());
        Assert.Equal(1f, realTime.localPosition.X);
        Assert.Equal(1, realCalls);
        Assert.Equal(0, gameCalls);

        Time.timeScale = 1f;
        sim.Step(30);
        Assert.Equal(1f, t.localPosition.X);
        Assert.Equal(1, gameCalls);
    }

    [Fact]
    public void DelayWaitsAndTheTweenStartsFromWhereTheObjectIsThen()
    {
        var (sim, t) = Fixture();
        var tw = t.DOLocalMoveX(2f, 0.5f).SetEase(Ease.Linear).SetDelay(0.5f);
        sim.Step(15);
        t.localPosition = new Vector3(1, 0, 0); // moved while the tween waits
        // Uses up the rest of the delay. The start value is read when the delay ends, so it is 1;
        // read at creation it would be 0, and the later halfway check would find 1, not 1.5.
        sim.Step(15);
        Assert.Equal(1f, t.localPosition.X, 4); // the delay has only just run out
        sim.Step(15); // 0.25 s into the move: halfway from 1 to 2
        Assert.Equal(1.5f, t.localPosition.X, 3);
        sim.Step(16);
        Assert.False(tw.IsActive());
        Assert.Equal(2f, t.localPosition.X);
    }

    [Fact]
    public void TweenStartedByACompletionBeginsOnTheNextUpdate()
    {
        var (sim, t) = Fixture();
        Tween? second = null;
        // The lambda runs inside the first Step, while the runner is going through its tweens. A
        // tween added there must wait for the next pass, so x is 0 now and 1/60 a step later.
        Tweens.DelayedCall(0f, () => second = t.DOLocalMoveX(1f, 1f).SetEase(Ease.Linear));
        sim.Step();
        Assert.NotNull(second);
        Assert.Equal(0f, t.localPosition.X);
        sim.Step();
        Assert.Equal(1f / 60f, t.localPosition.X, 5);
    }

    // ---- eases on tweens ----

    [Fact]
    public void UnsetEaseUsesTheDefaultWhichCanBeChanged()
    {
        var (sim, t) = Fixture();
        var b = new SceneObject("b").transform;
        t.DOLocalMoveX(1f, 1f);
        sim.Step(30);
        Assert.Equal(0.75f, t.localPosition.X, 3); // OutQuad halfway
        Tweens.DefaultEase = Ease.Linear;
        b.DOLocalMoveX(1f, 1f);
        sim.Step(30);
        Assert.Equal(0.5f, b.localPosition.X, 3);
    }

    // ---- cost ----

    [Fact]
    public void SteadyStateUpdatesAllocateNothing()
    {
        using var sim = new Simulation();
        int updates = 0;
        for (int i = 0; i < 10; i++)
        {
            var t = new SceneObject("o" + i).transform;
            // At 100 s nothing here finishes in the 210 updates (3.5 s), so the count stays 51: 5
            // on each of 10 objects plus the delayed call. The 1 s spin restarts meanwhile, so
            // restarts are measured too.
            t.DOMove(new Vector3(i, 1, 0), 100f);
            t.DOLocalMoveY(3f, 100f).OnUpdate(() => updates++);
            t.DOLocalRotate(new Vector3(40, 0, 360), 100f, RotateMode.FastBeyond360);
            t.DORotate(new Vector3(0, 0, 360), 1f, RotateMode.WorldAxisAdd).SetLoops(-1);
            t.DOScale(2f, 100f).SetUpdate(true);
        }
        Tweens.DelayedCall(100f, () => { });
        var runner = sim.Engine.Tweens;
        // Runs before the measurement so that one-time work, such as compiling methods on first
        // use, is not counted.
        for (int i = 0; i < 10; i++) runner.Advance(1f / 60f, 1f / 60f);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++) runner.Advance(1f / 60f, 1f / 60f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(51, runner.Count);
        Assert.True(updates > 0);
    }

    // ---- recycling ----

    [Fact]
    public void ARecyclableTweenServesALaterOneWithNoneOfItsOldSettingsWhileKeptOnesAreNeverReused()
    {
        var (sim, t) = Fixture();
        int oldCompletions = 0;
        var kept = t.DOLocalMove(new Vector3(1, 0, 0), 0.1f);
        // These settings would show if they leaked: the delay would hold the next tween still past
        // 0.3 s, the loops would change CompletedLoops and the callback would raise
        // oldCompletions.
        var dropped = t.DOLocalRotate(new Vector3(0, 0, 90), 0.1f).SetLoops(3).SetDelay(1f)
            .OnComplete(() => oldCompletions++).SetRecyclable();
        Tweens.Kill(t);

        var next = t.DOLocalMove(new Vector3(0, 2, 0), 0.1f);
        // The same object comes back, so a handle to a recyclable tween must not be used once it
        // has ended.
        Assert.Same(dropped, next);
        sim.Run(0.3f);
        // One loop, no delay, no old completion, no turn: it only moved, and ended where it was sent.
        Assert.Equal(new Vector3(0, 2, 0), t.localPosition);
        Assert.Equal(0f, LocalRoll(t), 3);
        Assert.Equal(1, next.CompletedLoops);
        Assert.Equal(0, oldCompletions);
        Assert.False(kept.IsActive());

        // Neither the kept tween nor the reused one (not marked again) serves the next tween.
        var after = t.DOLocalMove(new Vector3(0, 3, 0), 0.1f);
        Assert.NotSame(kept, after);
        Assert.NotSame(next, after);
        Assert.False(kept.IsActive());
    }
}
