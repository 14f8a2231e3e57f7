using System.Numerics;
using Torvik.Platform;
using Torvik.Platform.Testing;

namespace Torvik.Game.Tests;

public class UndoTests
{
    private static readonly string Content = ShippedLevelRun.Content;

    /// <summary>Every body of the level: pose, velocities and sleep as raw bits, one line each.</summary>
    internal static string Bits(ScrewBoard board)
    {
        var sb = new System.Text.StringBuilder();
        // Passing true takes in inactive bodies as well, so a plate that has left play still has
        // to match after an undo.
        foreach (var rb in board.GetComponentsInChildren<Rigidbody2D>(true))
        {
            // Raw bits show differences that printed decimals could round away, and they tell 0
            // from -0. For example, 1 becomes 3f800000.
            static string F(float f) => BitConverter.SingleToInt32Bits(f).ToString("x8");
            var p = rb.position;
            var v = rb.velocity;
            var t = rb.transform.position;
            // Body pose and transform position are both recorded, so restoring one without the
            // other shows up as a difference.
            sb.Append(rb.name).Append(": ").Append(F(p.X)).Append(' ').Append(F(p.Y)).Append(' ').Append(F(rb.rotation))
              .Append(' ').Append(F(v.X)).Append(' ').Append(F(v.Y)).Append(' ').Append(F(rb.angularVelocity))
              .Append(' ').Append(rb.IsAwake()).Append(" | ").Append(F(t.X)).Append(' ').Append(F(t.Y)).AppendLine();
        }
        foreach (var s in board.screws)
            if (s.Live()) sb.Append(s.name).Append(" in ").Append(s.BoardScrewHole?.name ?? "-").Append(" through ").AppendJoin(',', s.PlateScrewHoles.Select(h => h.Plate!.name + "/" + h.name)).AppendLine();
        sb.Append("plates in play: ").AppendJoin(',', board.plates.Select(p => p.name)).AppendLine();
        return sb.ToString();
    }

    private static ScrewBoard Board() => Autoplayer.CurrentBoard()!;

    /// <summary>The planner's next move on the board as it stands, once the pin rule takes it.</summary>
    private static (Screw screw, BoardScrewHole hole, int waited) NextMove(Simulation sim, MovePlanner planner)
    {
        // The view is read once, before any waiting. The screw and hole returned are the ones
        // planned on that board, even if plates move during the wait.
        var view = BoardView.Read(Board())!;
        var plan = planner.Search(view);
        Assert.NotEmpty(plan.moves);
        var m = plan.moves[0];
        var hole = view.holes[m.to];
        int waited = 0;
        while (!BoardView.PinRuleAcceptsNow(hole))
        {
            // The counter goes up before the check, so at most 119 frames are stepped before the
            // test fails.
            Assert.True(++waited < 120, "the target takes the screw");
            sim.Step();
        }
        return (view.screwIn[m.from]!, hole, waited);
    }

    /// <summary>A random move the pin rule takes right now.</summary>
    private static (Screw screw, BoardScrewHole hole) RandomMove(Random rng)
    {
        var view = BoardView.Read(Board())!;
        var moves = new List<(Screw, BoardScrewHole)>();
        for (int a = 0; a < view.holes.Count; a++)
        {
            // Bit a of each mask stands for hole a. With occupied = 5 (binary 101), holes 0 and 2
            // hold screws, and a = 1 is skipped because 5 >> 1 & 1 is 0.
            if ((view.occupied >> a & 1) == 0 || (view.pickBlocked >> a & 1) != 0) continue;
            for (int b = 0; b < view.holes.Count; b++)
                if (BoardView.PinRuleAcceptsNow(view.holes[b])) moves.Add((view.screwIn[a]!, view.holes[b]));
        }
        Assert.NotEmpty(moves);
        // The list is built in hole order, so the same seed on the same board picks the same move.
        return moves[rng.Next(moves.Count)];
    }

    /// <summary>A pick and a pin between two frames, through the player input.</summary>
    private static void Move(Screw screw, BoardScrewHole hole)
    {
        var input = ScrewPlayerInput.instance!;
        // No frame runs between the two taps, so the board cannot move between pick and pin. The
        // asserts make a refused tap fail here rather than later as a puzzling state difference.
        input.TapAt(BoardView.Flat(screw.transform.position));
        Assert.Same(screw, input.CurrentScrew);
        input.TapAt(BoardView.Flat(hole.transform.position));
        Assert.Same(hole, screw.BoardScrewHole);
    }

    // Random legal moves from a seed each, none of which sets a device off (that would clear the
    // history). 85 is the heaviest level (most bodies and joints); on 85 and 95 moves leave plates swinging.
    [Theory]
    [InlineData(10, 6, 1)]
    [InlineData(20, 7, 1)]
    [InlineData(47, 7, 1)]
    [InlineData(85, 6, 1)]
    [InlineData(95, 8, 1)]
    public void Undo_puts_back_every_body_bit_for_bit_and_the_same_moves_replay_to_the_same_end(int level, int moves, int seed)
    {
        using var sim = AutoplaySession.Start(level, Content);
        var history = MoveHistory.instance!;
        var rng = new Random(seed);
        sim.Step(30);

        var played = new List<(Screw screw, BoardScrewHole hole, int frames)>();
        var before = new List<string>();
        bool swung = false;
        for (int i = 0; i < moves; i++)
        {
            var (screw, hole) = RandomMove(rng);
            before.Add(Bits(Board()));
            Move(screw, hole);
            Assert.Equal(i + 1, history.Moves.Count);
            int frames = 25 + 7 * i;
            for (int f = 0; f < frames; f++)
            {
                sim.Step();
                swung |= Board().plates.Any(p => p.PlateBody!.IsAwake() && MathF.Abs(p.PlateBody.angularVelocity) > 30f);
            }
            played.Add((screw, hole, frames));
        }
        string end = Bits(Board());
        Assert.True(history.Moves.Count == moves, $"{history.Moves.Count} of {moves} moves kept (the level is {TorvikManager.Instance.gameState})");
        if (level is 85 or 95) Assert.True(swung, "a plate swings during the moves");

        for (int i = moves - 1; i >= 0; i--)
        {
            Assert.True(history.Undo(), $"undo of move {i + 1}");
            string now = Bits(Board());
            Assert.True(before[i] == now, $"after undoing move {i + 1} the board differs:\n{Diff(before[i], now)}");
            if (i > 0) sim.Step(11);
            Assert.True(history.Moves.Count == i, $"{history.Moves.Count} moves left after undoing move {i + 1}");
        }
        Assert.Empty(history.Moves);
        Assert.False(history.Undo());

        // The same moves from the restored start, at the same frames, end where the first run ended.
        foreach (var (screw, hole, frames) in played)
        {
            Move(screw, hole);
            sim.Step(frames);
        }
        string replayed = Bits(Board());
        Assert.True(end == replayed, $"the replay ends elsewhere:\n{Diff(end, replayed)}");
    }

    // A bar on two screws over an arm on two screws, and free holes below and above.
    private static readonly string BlastFixture = Fixture.Level(
        new[] { Fixture.Hole("A", -1.5f, 2), Fixture.Hole("B", 1.5f, 2), Fixture.Hole("C", -1, -1), Fixture.Hole("D", 1, -1),
                Fixture.Hole("E", -2, -3.5f), Fixture.Hole("F", 2, -3.5f), Fixture.Hole("G", 2, 3.8f) },
        new[] { Fixture.Capsule("bar", 1, 0, 2, 4, 0.8f, ("a", -1.5f, 0), ("b", 1.5f, 0)),
                Fixture.Capsule("arm", 2, 0, -1, 3, 0.8f, ("a", -1, 0), ("b", 1, 0)) },
        new[] { Fixture.Screw("A", "bar.a"), Fixture.Screw("B", "bar.b"), Fixture.Screw("C", "arm.a"), Fixture.Screw("D", "arm.b") });

    /// <summary>A plate blasted on the board of <paramref name="where"/>: by the bomb booster, or by the plate bomb that random moves set off.</summary>
    private static (Simulation sim, Plate blasted) Blast(string where)
    {
        if (where == "level 30, plate bomb")
        {
            // Random moves (seed 14) drop a plate onto the bomb, which blasts its neighbour.
            var sim = AutoplaySession.Start(30, Content);
            var bomb = Board().GetComponentsInChildren<Bomb>(true).Single();
            var rng = new Random(14);
            for (int made = 0; bomb.gameObject.activeSelf; made++)
            {
                Assert.True(made < 30, "the plate bomb goes off");
                var (screw, hole) = RandomMove(rng);
                Move(screw, hole);
                sim.RunUntil(() => !bomb.gameObject.activeSelf, 40);
            }
            return (sim, Board().GetComponentsInChildren<Plate>(true).Single(p => p.Collider!.isTrigger));
        }
        var level = where == "fixture, bomb booster" ? LevelFormat.Parse(BlastFixture, "Level 1.json", out _) : null;
        var s = AutoplaySession.Start(where == "fixture, bomb booster" ? 1 : 10, Content, level);
        s.Step(30);
        var target = Board().plates.First(p => p.listScrewHole.Any(h => h.hasCrew));
        var manager = ItemManager.Instance!;
        manager.SetItemAmount(Item.ItemType.Bomb, 1);
        manager.SelectItem(Item.ItemType.Bomb);
        // A point of the plate that no plate above it covers.
        var at = Camera.main!.WorldToScreenPoint(target.transform.position);
        s.HoldScreen(new Vector2(at.X, at.Y), 1);
        return (s, Board().GetComponentsInChildren<Plate>(true).Single(p => p.Collider!.isTrigger));
    }

    // A blasted plate spins ten turns while it falls, beside the physics. Moves made during the spin
    // are taken back with the spin where it stood. 3 frames after the blast the two moves, their undos
    // and their replay all come before the blast's screws are hidden (0.5 s); 45 frames after it they are gone.
    [Theory]
    [InlineData("level 10, bomb booster", 3)]
    [InlineData("level 10, bomb booster", 45)]
    [InlineData("level 30, plate bomb", 3)]
    [InlineData("level 30, plate bomb", 45)]
    [InlineData("fixture, bomb booster", 3)]
    [InlineData("fixture, bomb booster", 45)]
    public void Moves_during_a_blasts_spin_are_undone_with_the_spin_and_replay_to_the_same_end(string where, int framesAfterBlast)
    {
        var (sim, blasted) = Blast(where);
        using var _ = sim;
        var history = MoveHistory.instance!;
        sim.Step(framesAfterBlast);
        Assert.True(Tweens.IsTweening(blasted.transform), "the plate still spins");

        var rng = new Random(3);
        var played = new List<(Screw screw, BoardScrewHole hole)>();
        var before = new List<string>();
        for (int i = 0; i < 2; i++)
        {
            var (screw, hole) = RandomMove(rng);
            before.Add(Bits(Board()));
            Move(screw, hole);
            sim.Step(6);
            played.Add((screw, hole));
        }
        string end = Bits(Board());
        for (int i = 1; i >= 0; i--)
        {
            Assert.True(history.Undo(), $"undo of move {i + 1}");
            string undone = Bits(Board());
            Assert.True(before[i] == undone, $"after undoing move {i + 1} the board differs:\n{Diff(before[i], undone)}");
        }

        foreach (var (screw, hole) in played)
        {
            Move(screw, hole);
            sim.Step(6);
        }
        string replayed = Bits(Board());
        Assert.True(end == replayed, $"the replay ends elsewhere:\n{Diff(end, replayed)}");
    }

    private static string Diff(string a, string b)
    {
        var la = a.Split('\n');
        var lb = b.Split('\n');
        var lines = new List<string>();
        // Stops after 12 differing lines to keep the failure message readable. A line missing on
        // one side is compared as empty text, so an extra body is reported too.
        for (int i = 0; i < Math.Max(la.Length, lb.Length) && lines.Count < 12; i++)
        {
            string x = i < la.Length ? la[i] : "", y = i < lb.Length ? lb[i] : "";
            if (x != y) lines.Add($"- {x}\n+ {y}");
        }
        return string.Join("\n", lines);
    }

    [Fact]
    public void A_device_going_off_clears_the_history()
    {
        // On level 30 a falling plate sets off the plate bomb within the first moves.
        using var sim = AutoplaySession.Start(30, Content);
        var history = MoveHistory.instance!;
        var bomb = Board().GetComponentsInChildren<Bomb>(true).Single();
        var planner = new MovePlanner();
        int made = 0;
        while (bomb.gameObject.activeSelf)
        {
            Assert.True(made < 12, "the bomb goes off");
            var (screw, hole, _) = NextMove(sim, planner);
            Move(screw, hole);
            made++;
            Assert.True(history.Moves.Count > 0);
            sim.RunUntil(() => !bomb.gameObject.activeSelf, 60);
        }
        Assert.Empty(history.Moves);
        Assert.False(history.CanUndo);
    }

    [Fact]
    public void A_move_while_a_saw_runs_is_not_kept_and_one_after_its_cut_is()
    {
        // Nothing covers the two saws of the fixture: both start at their first check and cut for 2 s.
        using var sim = AutoplaySession.Start(1, Content, LevelFormat.Parse(ItemSawTests.Level(withCover: false), "Level 1.json", out _));
        var history = MoveHistory.instance!;
        var saws = Board().GetComponentsInChildren<SawController>(true);
        Assert.True(sim.RunUntil(() => saws.All(s => s.Running), 60));
        var rng = new Random(1);
        var (screw, hole) = RandomMove(rng);
        int version = history.version;
        Move(screw, hole);
        Assert.Empty(history.Moves);
        Assert.True(history.version > version, "the board's readers still see it changed");

        Assert.True(sim.RunUntil(() => !saws.Any(s => s.Running), 200));
        (screw, hole) = RandomMove(rng);
        Move(screw, hole);
        Assert.Single(history.Moves);
        Assert.True(history.Undo());
    }

    [Fact]
    public void The_rewarded_continue_keeps_the_moves_and_an_opened_ad_hole_clears_them()
    {
        var rig = new AdsGameRig(AdsGameplayTests.AdHoleLevel);
        rig.Open(TorvikScene.Name);
        var timer = CountdownTimer.instance!;
        timer.tvalue = Enumerable.Repeat(2, 200).ToArray();
        CountdownTimer.RestartTimerObject();
        rig.Sim.Run(0.5f);
        var history = MoveHistory.instance!;
        string before = Bits(rig.Board);
        rig.Tap("h1"); rig.Tap("h3");                   // the plate swings on h2
        Assert.True(rig.Sim.RunUntil(() => timer.failtimerpanel!.activeSelf, 150), "the time runs out");

        rig.Ui.continueReward.onClick.Invoke();
        rig.Reward();
        Assert.True(timer.isRunning);
        Assert.Single(history.Moves);
        Assert.True(history.Undo());
        string undone = Bits(rig.Board);
        Assert.True(before == undone, $"after the undo the board differs:\n{Diff(before, undone)}");

        // An opened hole is a change of the board that no undo takes back, nor the moves before it.
        rig.Tap("h1"); rig.Tap("h3");
        rig.Tap("ad");
        rig.Reward();
        Assert.False(rig.Hole("ad").adsLocked);
        Assert.Empty(history.Moves);
    }

    [Fact]
    public void A_booster_use_clears_the_history_and_an_undo_across_it_is_refused()
    {
        using var sim = AutoplaySession.Start(10, Content);
        var history = MoveHistory.instance!;
        var planner = new MovePlanner();
        var (screw, hole, _) = NextMove(sim, planner);
        Move(screw, hole);
        sim.Step(20);
        Assert.True(history.CanUndo);

        // A screwdriver takes another screw out.
        var manager = ItemManager.Instance!;
        var other = Board().screws.First(s => s.Live() && s != screw && s.BoardScrewHole != null && !s.BoardScrewHole.isLocked);
        manager.SelectItem(Item.ItemType.Screwdrivers);
        var at = Camera.main!.WorldToScreenPoint(other.transform.position);
        sim.TapScreen(new Vector2(at.X, at.Y));
        Assert.False(other.Live(), "the screwdriver took the screw out");
        Assert.Empty(history.Moves);
        Assert.False(history.CanUndo);
        string now = Bits(Board());
        Assert.False(history.Undo());
        Assert.Equal(now, Bits(Board()));
        Assert.Same(hole, screw.BoardScrewHole);
    }
}
