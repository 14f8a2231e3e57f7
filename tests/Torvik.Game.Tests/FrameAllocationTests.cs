using System.Numerics;
using Torvik.Platform;
using Torvik.Platform.Testing;

namespace Torvik.Game.Tests;

/// <summary>
/// The tests that count the bytes their thread allocates run by themselves: beside the game's other
/// tests, running at the same time on other threads of the process, such a count now and then takes in
/// a few kilobytes inside the physics step that the game never asked for.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class MeasuredAlone
{
    public const string Name = "measured alone";
}

/// <summary>Steady play makes no garbage: a settled board and a plate swinging on one screw allocate nothing per frame.</summary>
[Collection(MeasuredAlone.Name)]
public class FrameAllocationTests
{
    private static long BytesOver(Simulation sim, int frames)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        sim.Step(frames);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    /// <summary>
    /// Lets the level settle and the simulated ad network answer the scene's start-up requests (loads
    /// answered on its worker thread arrive as events); what is measured afterwards is the game's frame.
    /// </summary>
    private static void Settle(Simulation sim)
    {
        for (int i = 0; i < 5; i++)
        {
            (AdSetup.Sdk as SimulatedAdSdk)?.WaitIdle();
            sim.Step(120);
        }
        (AdSetup.Sdk as SimulatedAdSdk)?.WaitIdle();
        sim.Step(2);
    }

    [Theory]
    [InlineData(3)]   // timed: the countdown runs
    [InlineData(35)]  // a mid-game board without devices
    [InlineData(97)]  // among the most bodies and joints, with a plate free to swing
    public void Idle_and_swinging_frames_allocate_nothing(int level)
    {
        using var sim = AutoplaySession.Start(level, Resources.FindContentRoot());
        var board = Autoplayer.CurrentBoard()!;
        Settle(sim);
        Assert.Equal(0, BytesOver(sim, 120));

        // Drive a screw that shares its plate with another screw into a free hole: the plate swings on
        // the other, clear of the level's devices (a bomb it swung into would go off: no steady swing).
        var devices = board.GetComponentsInChildren<Bomb>().Select(b => Flat(b.transform.position))
            .Concat(board.GetComponentsInChildren<ItemKey>().Select(k => Flat(k.transform.position))).ToList();
        bool SwingsClear(Plate plate, Screw pivot)
        {
            var b = plate.Collider!.bounds;
            var at = Flat(pivot.transform.position);
            float reach = Vector2.Distance(at, b.center) + b.size.Length() / 2;
            return devices.All(d => Vector2.Distance(d, at) > reach + 0.3f);
        }
        var move = (from s in board.screws
                    where s.PlateScrewHoles.Count == 1
                    let plate = s.PlateScrewHoles[0].Plate
                    let others = board.screws.Where(o => o != s && o.PlateScrewHoles.Any(h => h.Plate == plate)).ToList()
                    where others.Count == 1 && SwingsClear(plate!, others[0])
                    from h in board.boardScrewHoles
                    where !h.hasCrew && !h.isLocked && !h.isLockAll && !h.adsLocked && h.gameObject.activeInHierarchy
                    select (screw: s, hole: h, plate)).ToList();
        // The fastest the plate turned over some frames, in degrees per second.
        float Peak(Plate plate, int frames)
        {
            float peak = 0;
            for (int i = 0; i < frames; i++)
            {
                sim.Step();
                peak = MathF.Max(peak, MathF.Abs(plate.PlateBody!.angularVelocity));
            }
            return peak;
        }
        var input = ScrewPlayerInput.instance!;
        var done = move.FirstOrDefault(m =>
        {
            input.TapAt(Flat(m.screw.transform.position));
            sim.Step(20);
            input.TapAt(Flat(m.hole.transform.position));
            // Taken, and the plate it let go of turns on its other screw (given a nudge, should it hang
            // still from there), and goes on swinging: the first swings meet shapes they never came
            // near before, and the simulation makes its contact records (and grows its solver's lists)
            // once; the swings after that reuse them.
            sim.Step(2);
            if (m.screw.BoardScrewHole == m.hole) m.plate!.PlateBody!.angularVelocity += 90f;
            sim.Step(150);
            if (m.screw.BoardScrewHole == m.hole && Peak(m.plate!, 60) > 5f) return true;
            if (input.CurrentScrew == m.screw) input.TapAt(Flat(m.screw.transform.position));
            sim.Step(20);
            return false;
        });
        Assert.True(done.screw != null, $"level {level}: no re-seat left a plate swinging on one screw");
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        float peak = Peak(done.plate!, 120);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - bytes);
        Assert.True(peak > 1f, $"level {level}: the plate still swings");
    }

    /// <summary>
    /// Whole levels played by the autoplayer: after the level's first move (which sizes what the moves
    /// after it reuse: the undo records, the joints, the screws' component room), no frame a tap went
    /// down in, nor the two after it, allocates, while moves re-seat screws, plates swing, fall and
    /// meet. On level 50 no frame of the play allocates at all (elsewhere the physics library's own
    /// continuous-collision step still makes a small array now and then, and a bomb's blast rebuilds shapes).
    /// </summary>
    [Theory]
    [InlineData(30, false)]  // a plate bomb goes off in the first moves
    [InlineData(35, false)]  // a mid-game board without devices
    [InlineData(50, true)]
    [InlineData(85, false)]  // the most bodies and joints; a bomb goes off on the way
    [InlineData(95, false)]
    [InlineData(97, false)]  // among the most bodies and joints, with devices
    public void Moves_after_the_first_allocate_nothing(int level, bool everyFrame)
    {
        var (result, frames) = AutoplaySession.PlayCountingBytes(level, Resources.FindContentRoot());
        Assert.True(result.won, $"level {level}: {result.reason}");

        // The first move lasts from its pick to the next move's pick (its plates settle meanwhile).
        int presses = 0, start = -1, end = frames.FindIndex(f => f.won);
        for (int i = 0; i < frames.Count && start < 0; i++)
            if (frames[i].press && ++presses == 3) start = i;
        Assert.True(start > 0 && end > start, $"level {level}: no moves after the first");
        long tapBytes = 0, allBytes = 0;
        int taps = 0, lastPress = int.MinValue;
        var allocating = new List<string>();
        for (int i = start; i < end; i++)
        {
            if (frames[i].press) { lastPress = i; taps++; }
            allBytes += frames[i].bytes;
            if (i - lastPress <= 2) tapBytes += frames[i].bytes;
            if (frames[i].bytes > 0) allocating.Add($"frame {i}{(frames[i].press ? " (press)" : "")}: {frames[i].bytes} B");
        }
        Assert.True(taps >= 10, $"level {level}: {taps} taps after the first move");
        Assert.True(tapBytes == 0, $"level {level}: the taps' frames allocated {tapBytes} B; {string.Join(", ", allocating)}");
        if (everyFrame) Assert.True(allBytes == 0, $"level {level}: the play allocated {allBytes} B; {string.Join(", ", allocating)}");
    }
}
