using System.Numerics;
using Torvik.Platform;

namespace Torvik.Game.Tests;

/// <summary>
/// What the board shows beyond the rules: the legal holes of a raised screw, the pointer's highlight,
/// and the answer to a refused tap, which changes nothing on the board. The fixture is the pin-rule
/// level of <see cref="BoardInputTests"/>: the free screw in M; T1, T3 and T4 legal targets; T2 under a
/// plate without a hole there; D ad-locked; K key-locked and occupied; O occupied.
/// </summary>
public class BoardFeedbackTests
{
    private static BoardRig Rig() => new(BoardInputTests.PinRuleLevel(), frozen: true);

    private static string[] Ids(BoardRig rig, IEnumerable<BoardScrewHole> holes)
        => holes.Select(h => rig.Level.holes.Single(kv => kv.Value == h).Key).OrderBy(k => k).ToArray();

    /// <summary>Where every screw sits and through which plate holes, and what every hole holds.</summary>
    private static string Board(BoardRig rig)
        => string.Join("; ", rig.Level.screws.Where(s => s).Select(s => $"{s.name}@{s.BoardScrewHole?.name}[{string.Join(",", s.PlateScrewHoles.Select(h => h.Plate!.name + "/" + h.name))}]j{s.hingeJoints.Count(j => j)}"))
           + " | " + string.Join(",", rig.Level.holes.Values.Select(h => $"{h.name}:{h.hasCrew}{h.isLocked}{h.adsLocked}"));

    [Fact]
    public void The_legal_targets_are_the_holes_the_pin_rule_takes_and_they_glow_while_the_screw_is_up()
    {
        var rig = Rig();
        rig.Tap("M");
        Assert.Equal(new[] { "T1", "T3", "T4" }, Ids(rig, rig.Input.LegalTargets));
        Assert.Equal(new[] { "T1", "T3", "T4" }, Ids(rig, rig.Level.holes.Values.Where(h => h.Glowing)));

        // Worked out once: a second of nothing happening leaves them as they are.
        int version = rig.Input.LegalTargetsVersion;
        rig.Sim.Run(1f);
        Assert.Equal(version, rig.Input.LegalTargetsVersion);

        // Each one really is legal: the move to it goes through (the first of them here).
        var screw = rig.ScrewIn("M");
        rig.Tap("T3");
        Assert.Same(rig.Level.holes["T3"], screw.BoardScrewHole);
        Assert.Empty(rig.Input.LegalTargets);
        rig.Sim.Step();
        Assert.DoesNotContain(rig.Level.holes.Values, h => h.Glowing);
    }

    [Fact]
    public void A_plate_that_moves_away_while_the_screw_is_up_changes_the_targets_within_a_quarter_second()
    {
        var rig = Rig();
        rig.Tap("M");
        Assert.DoesNotContain(rig.Level.holes["T2"], rig.Input.LegalTargets);
        // The lower plate over T2, the one without a hole there, is taken away.
        rig.Level.plates["p3"].transform.position = new Vector3(30, 30, 0);
        rig.Sim.Run(ScrewPlayerInput.TargetRecheckSeconds + 0.05f);
        Assert.Contains(rig.Level.holes["T2"], rig.Input.LegalTargets);
        Assert.True(rig.Level.holes["T2"].Glowing);
    }

    public static TheoryData<string, string?, string, string> Refusals() => new()
    {
        // what, hole tapped with a screw up first (or none), tap, what shakes
        { "a plate over the target has no hole there", "M", "T2", "bolt" },
        { "the target is key-locked", "M", "K", "lock" },
        { "the screw's hole is key-locked", null, "K", "lock" },
        { "the target is ad-locked and no video is ready", "M", "D", "ad" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_refused_tap_shakes_the_bolt_or_the_lock_marks_the_tap_and_changes_nothing(string what, string? raised, string tap, string shakes)
    {
        var rig = Rig();
        PendingReward.Of(rig.Sim.Engine).showVideo = () => false;
        if (raised != null) rig.Tap(raised);
        rig.Sim.Run(0.3f);
        var selected = rig.Input.CurrentScrew;
        var before = Board(rig);

        rig.Tap(tap);
        var bolt = rig.ScrewIn("M").boltsController!.look!;
        var lockShaker = rig.Level.holes["K"].lockObj!.GetComponent<Shaker>()!;
        var adShaker = rig.Level.holes["D"].adIcon!.GetComponent<Shaker>()!;
        var head = bolt.head!;
        var lockAt = lockShaker.transform.localPosition;
        var adAt = adShaker.transform.localPosition;
        rig.Sim.Step();
        Assert.True(rig.Feedback.MarkShown, what);
        var mark = rig.Feedback.mark!.transform.position;
        Assert.True(Vector2.Distance(new Vector2(mark.X, mark.Y), rig.At(tap)) < 0.01f, what);
        Assert.Equal(shakes == "bolt", head.localPosition.X != 0);
        Assert.Equal(shakes == "lock", lockShaker.transform.localPosition != lockAt || Moves(rig, lockShaker.transform));
        Assert.Equal(shakes == "ad", adShaker.transform.localPosition != adAt || Moves(rig, adShaker.transform));

        Assert.Equal(before, Board(rig));
        Assert.Same(selected, rig.Input.CurrentScrew);
        // The mark goes and the shaken piece comes back to rest.
        rig.Sim.Run(BoardFeedback.MarkSeconds + 0.1f);
        Assert.False(rig.Feedback.MarkShown);
        Assert.Equal(Vector3.Zero, head.localPosition);
        Assert.Equal(Vector3.Zero, lockShaker.transform.localPosition);
        Assert.Equal(before, Board(rig));
    }

    private static bool Moves(BoardRig rig, Transform t)
    {
        var a = t.localPosition;
        rig.Sim.Step();
        return t.localPosition != a;
    }

    [Theory]
    [InlineData(false)]   // nothing raised, a tap on empty board
    [InlineData(true)]    // a screw raised, a tap off every hole
    public void A_tap_on_nothing_shows_nothing(bool raised)
    {
        var rig = Rig();
        if (raised) rig.Tap("M");
        rig.Sim.Run(0.3f);
        var head = rig.ScrewIn("M").boltsController!.look!.head!;
        rig.Tap(new Vector2(3.3f, -6f));
        Assert.False(rig.Feedback.MarkShown);
        Assert.Equal(0f, head.localPosition.X);
    }

    [Fact]
    public void The_pointer_rings_the_screw_it_could_pick_or_with_a_screw_up_the_hole_under_it()
    {
        var rig = Rig();
        rig.Point(rig.At("M"));
        Assert.Same(rig.ScrewIn("M"), rig.Feedback.Hovered);
        Assert.True(rig.Feedback.HoverShown);
        rig.Point(rig.At("K"));                      // a locked screw cannot be picked: no ring
        Assert.Null(rig.Feedback.Hovered);
        Assert.False(rig.Feedback.HoverShown);

        rig.Tap("M");
        rig.Point(rig.At("T2"));
        Assert.Same(rig.Level.holes["T2"], rig.Feedback.Hovered);
        var ring = rig.Feedback.hover!.transform.position;
        Assert.True(Vector2.Distance(new Vector2(ring.X, ring.Y), rig.At("T2")) < 1e-3f);
        rig.Point(new Vector2(3.3f, -6f));
        Assert.Null(rig.Feedback.Hovered);
    }

    [Fact]
    public void A_padlock_that_opens_springs_open_and_goes_and_a_second_opening_shows_nothing()
    {
        var rig = Rig();
        var k = rig.Level.holes["K"];
        var opening = k.unlockEffect!;
        Assert.False(opening.activeSelf);
        k.Unlock();
        Assert.False(k.lockObj!.activeSelf);
        Assert.True(opening.activeSelf);
        rig.Sim.Run(UnlockEffect.Seconds * 0.5f);
        Assert.True(opening.activeSelf);
        Assert.True(opening.transform.localScale.X > 1.1f);
        rig.Sim.Run(UnlockEffect.Seconds * 0.6f);
        Assert.False(opening.activeSelf);

        k.Unlock();
        Assert.False(opening.activeSelf);
    }

    [Fact]
    public void With_a_booster_selected_a_tap_the_rules_refuse_is_not_shown_as_a_refusal()
    {
        var rig = Rig();
        var items = new SceneObject("ItemManager").AddComponent<ItemManager>();
        rig.Tap("M");
        items.isActiveItem = true;          // the tap that follows is aimed at a plate for the booster
        rig.Tap("T2");
        Assert.False(rig.Feedback.MarkShown);
        Assert.Equal(0f, rig.ScrewIn("M").boltsController!.look!.head!.localPosition.X);
    }
}
