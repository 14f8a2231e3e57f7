using System.Numerics;
using Torvik.Platform;
using Torvik.Platform.Testing;

namespace Torvik.Game.Tests;

/// <summary>
/// A level restarted, by the reset button or from code with a physics step straight after, starts as
/// a fresh load of it does: the old level's bodies are out of the simulation before the new ones go in.
/// </summary>
public class LevelReloadTests
{
    /// <summary>The default level with the most bodies and joints (board holes, plates, screws; a joint per plate a screw holds).</summary>
    public static int Heaviest()
    {
        int best = 0, bestWeight = -1;
        for (int n = 1; n <= ShippedLevelRun.Count; n++)
        {
            var level = LevelFormat.Parse(File.ReadAllText(ShippedLevelRun.LevelPath(n)), $"Level {n}.json", out _)!;
            int weight = level.holes.Count + level.plates.Count + level.screws.Count + level.screws.Sum(s => s.through.Count);
            if (weight >= bestWeight) (best, bestWeight) = (n, weight);
        }
        return best;
    }

    public static TheoryData<int, string> Cases()
    {
        var d = new TheoryData<int, string>();
        foreach (var n in new[] { 30, Heaviest() })
        foreach (var how in new[] { "button", "code" })
            d.Add(n, how);
        return d;
    }

    private readonly record struct Pose(string id, Vector2 at, float angle);

    private static List<Plate> Plates() => Autoplayer.CurrentBoard()!.plates.Where(p => p).ToList();

    private static List<Pose> Poses() => Plates()
        .Select(p => new Pose(p.name, new Vector2(p.transform.position.X, p.transform.position.Y), p.transform.rotationZ)).ToList();

    /// <summary>Game seconds until every plate sleeps (at most <paramref name="limit"/>, then the limit and a bit).</summary>
    private static float SecondsUntilAsleep(Simulation sim, float limit)
    {
        double start = sim.Engine.Time.time;
        sim.RunUntil(() => Plates().All(p => p.PlateBody == null || p.PlateBody.IsSleeping()), (int)(limit / sim.FrameTime) + 2);
        return (float)(sim.Engine.Time.time - start);
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_reloaded_level_stands_where_and_as_still_as_a_fresh_one(int number, string how)
    {
        using var fresh = AutoplaySession.Start(number, ShippedLevelRun.Content);
        float freshSleep = SecondsUntilAsleep(fresh, 1f);
        fresh.Run(1f - freshSleep);
        var expected = Poses();
        Assert.True(freshSleep <= 0.5f, $"level {number}: a fresh load sleeps after {freshSleep:0.00} s");

        using var sim = AutoplaySession.Start(number, ShippedLevelRun.Content);
        sim.Run(2f);
        var before = Autoplayer.CurrentBoard();
        if (how == "button")
        {
            var reset = SceneObject.FindObjectOfType<GameplayControls>()!.parts!.reset;
            sim.TapButton(reset);
        }
        else
        {
            TorvikManager.Instance.ReloadLevel();
            sim.Step();
        }
        Assert.NotSame(before, Autoplayer.CurrentBoard());
        float sleep = SecondsUntilAsleep(sim, 1f);
        Assert.True(sleep <= 0.5f, $"level {number} reloaded by {how}: the plates sleep after {sleep:0.00} s");
        sim.Run(1f - sleep);

        var got = Poses();
        Assert.Equal(expected.Select(p => p.id), got.Select(p => p.id));
        for (int i = 0; i < got.Count; i++)
        {
            float dAt = Vector2.Distance(expected[i].at, got[i].at);
            float dAngle = MathF.Abs(((expected[i].angle - got[i].angle) % 360f + 540f) % 360f - 180f);
            Assert.True(dAt <= 1e-4f && dAngle <= 1e-4f, $"level {number} reloaded by {how}: plate {got[i].id} is off by {dAt:g3} and {dAngle:g3} degrees");
        }
    }

    [Fact]
    public void The_frame_of_a_reload_draws_the_new_level_only()
    {
        using var sim = AutoplaySession.Start(30, ShippedLevelRun.Content);
        sim.Run(0.5f);
        var old = Autoplayer.CurrentBoard()!.gameObject;
        var reset = SceneObject.FindObjectOfType<GameplayControls>()!.parts!.reset;
        var at = UI.ScreenCenter(reset);
        var drawn = new List<(int oldOnes, int newOnes)>();
        void Frame()
        {
            sim.Engine.Frame(sim.FrameTime, () =>
            {
                var now = Autoplayer.CurrentBoard()!.gameObject;
                int o = 0, n = 0;
                foreach (var r in RenderWorld.Of(sim.Engine).Sorted())
                {
                    for (var t = r.transform; t != null; t = t.parent)
                    {
                        if (t.gameObject == old) { o++; break; }
                        if (t.gameObject == now && now != old) { n++; break; }
                    }
                }
                drawn.Add((o, n));
            });
        }
        sim.Engine.Input.SetPointer(at, true);
        Frame();
        sim.Engine.Input.SetPointer(at, false);
        Frame();
        Frame();
        Assert.NotSame(old, Autoplayer.CurrentBoard()!.gameObject);
        // Every frame draws one level: the old one until the reload, the new one from the reload's own frame on.
        Assert.All(drawn, d => Assert.True(d.oldOnes == 0 || d.newOnes == 0, $"old {d.oldOnes}, new {d.newOnes} renderers in one frame"));
        Assert.True(drawn[^1].newOnes > 0 && drawn[^1].oldOnes == 0);
    }
}
