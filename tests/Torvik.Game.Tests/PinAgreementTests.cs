using static Torvik.Game.Tests.Fixture;

namespace Torvik.Game.Tests;

/// <summary>
/// The board, the level check and the autoplayer's model of the board judge a plate hole near a
/// target the same way, right around the tolerance.
/// </summary>
public class PinAgreementTests
{
    // Target T at the origin under plate p (held by the screws in A and B), whose hole c lies
    // (dx, dy) from T. The free screw sits in M. With `seated`, a screw sits in T through p.c instead.
    private static string Level(float dx, float dy, bool seated) => Fixture.Level(
        new[] { Hole("M", 0, 4), Hole("T", 0, 0), Hole("A", -2, 0), Hole("B", 2, 0) },
        new[] { Capsule("p", 1, 0, 0, 5, 0.9f, ("a", -2, 0), ("b", 2, 0), ("c", dx, dy)) },
        seated
            ? new[] { Screw("T", "p.c"), Screw("A", "p.a"), Screw("B", "p.b") }
            : new[] { Screw("M"), Screw("A", "p.a"), Screw("B", "p.b") });

    [Theory]
    [InlineData(0.0499f, 0f, true)]
    [InlineData(0.05f, 0f, true)]          // exactly the tolerance passes
    [InlineData(0.05001f, 0f, true)]       // the tolerance plus its rounding room
    [InlineData(0.0501f, 0f, false)]
    [InlineData(0f, -0.0501f, false)]
    [InlineData(0.03f, 0.04f, true)]       // 0.05 on a diagonal
    [InlineData(-0.0353f, 0.0353f, true)]  // 0.04992
    [InlineData(0.0354f, -0.0354f, false)] // 0.05006
    public void Input_check_and_model_agree(float dx, float dy, bool within)
    {
        // The level check: a screw seated through the hole is refused exactly when it lies off the spot.
        var file = LevelFormat.Parse(Level(dx, dy, seated: true), "Level P.json", out var error) ?? throw new InvalidOperationException(error);
        bool checkAccepts = !LevelValidator.Validate(file).Any(f => f.Message.Contains("from board hole T"));

        var rig = new BoardRig(Level(dx, dy, seated: false), frozen: true);
        var target = rig.Level.holes["T"];

        // The autoplayer's model, read before the move: its table and its direct reading of the rule.
        var view = BoardView.Read(rig.Level.board)!;
        bool modelAccepts = view.Accepts(view.holes.IndexOf(target));
        bool ruleNow = BoardView.PinRuleAcceptsNow(target);

        // The board itself: the free screw goes in, or stays where it was.
        var screw = rig.ScrewIn("M");
        rig.Move("M", "T");
        bool boardAccepts = screw.BoardScrewHole == target;

        Assert.Equal((within, within, within, within), (boardAccepts, checkAccepts, modelAccepts, ruleNow));
    }
}
