using System.Numerics;
using Torvik.Platform;
using Torvik.Platform.Testing;

namespace Torvik.Game.Tests;

/// <summary>Steady play makes no garbage: a settled board and a plate swinging on one screw allocate nothing per frame.</summary>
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
    [InlineData(30)]
    [InlineData(95)]  // the most bodies and joints
    public void Idle_and_swinging_frames_allocate_nothing(int level)
    {
        var sim = AutoplaySession.Start(level, Resources.FindContentRoot());
        var board = Autoplayer.CurrentBoard()!;
        Settle(sim);
        Assert.Equal(0, BytesOver(sim, 120));

        // Drive a screw that shares its plate with another screw into a free hole: the plate swings on the other.
        var move = (from s in board.screws
                    where s.PlateScrewHoles.Count == 1
                    let plate = s.PlateScrewHoles[0].Plate
                    where board.screws.Count(o => o.PlateScrewHoles.Any(h => h.Plate == plate)) >= 2
                    from h in board.boardScrewHoles
                    where !h.hasCrew && !h.isLocked && !h.isLockAll && !h.adsLocked && h.gameObject.activeInHierarchy
                    select (screw: s, hole: h, plate)).ToList();
        var input = ScrewPlayerInput.instance!;
        var done = move.FirstOrDefault(m =>
        {
            input.TapAt(Flat(m.screw.transform.position));
            sim.Step(20);
            input.TapAt(Flat(m.hole.transform.position));
            sim.Step(30);
            // Taken, and the plate it let go of turns on its other screw.
            if (m.screw.BoardScrewHole == m.hole && MathF.Abs(m.plate!.PlateBody!.angularVelocity) > 5f) return true;
            if (input.CurrentScrew == m.screw) input.TapAt(Flat(m.screw.transform.position));
            sim.Step(20);
            return false;
        });
        Assert.True(done.screw != null, $"level {level}: no re-seat left a plate on one screw");
        sim.Step(30);
        Assert.Equal(0, BytesOver(sim, 120));
        Assert.True(MathF.Abs(done.plate!.PlateBody!.angularVelocity) > 1f, $"level {level}: the plate still swings");
    }
}
