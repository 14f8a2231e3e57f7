using System.Numerics;
using Torvik.Platform;

namespace Torvik.Game.Tests;

public class ItemSawTests
{
    // Saw "s" waits at (0, -2) with its blade on layer 2 and cuts loose "t" (no screws). "low"
    // (layer 1) lies over the saw; "cover" (layer 3) too, when it is part of the level. Saw "h"
    // cuts loose "held", which also hangs on two screws.
    internal static string Level(bool withCover) => $$"""
    {
      "format": 1,
      "holes": [
        { "id": "l1", "x": 0, "y": -1.1 }, { "id": "l2", "x": 0, "y": -2.9 },
        { "id": "c1", "x": -1.1, "y": -2 }, { "id": "c2", "x": 1.1, "y": -2 },
        { "id": "k1", "x": -1.2, "y": 3.5 }, { "id": "k2", "x": 1.2, "y": 3.5 }
      ],
      "plates": [
        { "id": "t", "layer": 2, "x": 0, "y": 1, "shape": { "type": "capsule", "width": 3, "height": 0.8 }, "holes": [] },
        { "id": "low", "layer": 1, "x": 0, "y": -2, "shape": { "type": "capsule", "width": 0.8, "height": 2.4 },
          "holes": [ { "id": "a", "x": 0, "y": 0.9 }, { "id": "b", "x": 0, "y": -0.9 } ] },
        { "id": "held", "layer": 4, "x": 0, "y": 3.5, "shape": { "type": "capsule", "width": 3, "height": 0.8 },
          "holes": [ { "id": "a", "x": -1.2, "y": 0 }, { "id": "b", "x": 1.2, "y": 0 } ] }
        {{(withCover ? """
        , { "id": "cover", "layer": 3, "x": 0, "y": -2, "shape": { "type": "capsule", "width": 2.6, "height": 0.8 },
          "holes": [ { "id": "a", "x": -1.1, "y": 0 }, { "id": "b", "x": 1.1, "y": 0 } ] }
        """ : "")}}
      ],
      "screws": [
        { "hole": "l1", "through": ["low.a"] }, { "hole": "l2", "through": ["low.b"] },
        { "hole": "k1", "through": ["held.a"] }, { "hole": "k2", "through": ["held.b"] }
        {{(withCover ? """, { "hole": "c1", "through": ["cover.a"] }, { "hole": "c2", "through": ["cover.b"] }""" : "")}}
      ],
      "saws": [
        { "id": "s", "plate": "t", "x": 0, "y": -2, "from": [-1.4, 1], "to": [1.4, 1], "layer": 2 },
        { "id": "h", "plate": "held", "x": 2.2, "y": 0, "from": [-1.4, 3.5], "to": [1.4, 3.5], "layer": 5 }
      ]
    }
    """;

    /// <summary>
    /// Passing true includes inactive objects, so a saw can be found whatever its state.
    /// </summary>
    private static SawController Saw(ItemDeviceFixture f, string id)
        => f.Level.root.GetComponentsInChildren<SawController>(true).Single(s => s.name == "Saw " + id);

    [Fact]
    public void The_fixture_levels_are_valid()
    {
        // Both variants are validated first, so a failure in the other tests points to saw
        // behaviour and not to a faulty level.
        Assert.Empty(LevelValidator.ValidateText(Level(false), "Level F.json", out _));
        Assert.Empty(LevelValidator.ValidateText(Level(true), "Level F.json", out _));
    }

    [Fact]
    public void A_covered_saw_waits_and_starts_within_half_a_second_and_a_frame_of_its_last_cover_leaving()
    {
        var f = new ItemDeviceFixture(Level(true));
        var saw = Saw(f, "s");
        // Three seconds is far longer than an uncovered saw needs to start, so still waiting means
        // it is held back.
        f.Sim.Run(3f);
        Assert.True(saw.CanCheck);                                  // "cover" (layer 3) holds it back

        f.ScrewIn("c1").ClearScrew();
        f.ScrewIn("c2").ClearScrew();
        var cover = f.Plate("cover");
        // Tests the saw's centre point against the cover's collider, which gives the moment of
        // uncovering independently of the saw's own check.
        bool Covered() => Physics2D.OverlapPointAll(saw.transform.position.AsVector2()).Any(c => c.GetComponent<Plate>() == cover);
        Assert.True(f.Sim.RunUntil(() => !Covered(), 120));
        long left = f.Engine.Time.frameCount;
        Assert.True(f.Sim.RunUntil(() => !saw.CanCheck, 60));
        long started = f.Engine.Time.frameCount;
        // Half a second is 30 frames at 60 per second; with the two extra frames the saw may start
        // at most 32 frames after the cover has left.
        Assert.InRange(started - left, 1, 30 + 1 + 1);
    }

    [Fact]
    public void No_saw_starts_while_paused_and_a_lower_plate_does_not_hold_one_back()
    {
        var f = new ItemDeviceFixture(Level(false));
        var saw = Saw(f, "s");
        f.Engine.Time.timeScale = 0;
        f.Sim.Run(3f);
        Assert.True(saw.CanCheck);
        f.Engine.Time.timeScale = 1;
        // The clock effectively starts here: the three paused seconds must not count, and half a
        // second plus two frames must be enough.
        f.Sim.Run(0.5f + 2f / 60f);
        Assert.False(saw.CanCheck);                                  // "low" (layer 1) lies over it
        // The plate began at y = -2 and still hangs there on its screws, so the saw did start
        // beneath it.
        Assert.True(f.Plate("low").transform.position.Y > -2.5f);
    }

    [Fact]
    public void The_blade_runs_along_the_line_in_the_target_plates_layer_then_lets_the_plate_go()
    {
        var f = new ItemDeviceFixture(Level(false));
        var saw = Saw(f, "s");
        var blade = saw.saw!;
        var bladeSprite = blade.transform.children[0].gameObject.GetComponent<SpriteRenderer>()!;
        var target = f.Plate("t");
        var targetRenderer = target.GetComponent<SpriteRenderer>()!;
        var targetStart = target.transform.position;
        Assert.Equal(2, saw.cutLine!.positionCount);
        Assert.Equal(new Vector3(-1.4f, 1, 0), saw.cutLine.GetPosition(0));

        // Waiting, the blade is drawn at the start of the line, over the plate it cuts and over the
        // dashed guide along which it will run.
        Assert.True(Vector3.Distance(new Vector3(-1.4f, 1, 0), bladeSprite.transform.position) < 1e-4f, $"{bladeSprite.transform.position}");
        var dashes = saw.cutLine.GetComponentsInChildren<SpriteRenderer>().Where(r => r.gameObject.name == "Dash").ToList();
        Assert.NotEmpty(dashes);
        Assert.All(dashes, d => Assert.True(d.sortingLayerName == targetRenderer.sortingLayerName
            && d.sortingOrder > targetRenderer.sortingOrder && d.sortingOrder < bladeSprite.sortingOrder, $"dash {d.sortingOrder}, plate {targetRenderer.sortingOrder}, blade {bladeSprite.sortingOrder}"));
        Assert.Equal(targetRenderer.sortingLayerName, bladeSprite.sortingLayerName);

        Assert.True(f.Sim.RunUntil(() => !saw.CanCheck, 60));
        Assert.True(Vector3.Distance(new Vector3(-1.4f, 1, 0), blade.transform.position) < 1e-4f);   // the blade itself is there now
        f.Sim.Run(0.5f + 2f / 60f);                                  // spun up at the start, cutting
        Assert.True(saw.CanRotate);
        Assert.True(saw.sawAnim!.IsPlaying(SawController.SawingClip));
        Assert.Equal(180f, blade.transform.eulerAngles.Z, 1);        // x axis points from the end back to the start
        Assert.Equal(targetStart, target.transform.position);        // still held by the joint
        float x0 = blade.transform.position.X;
        f.Sim.Run(0.5f);
        Assert.True(blade.transform.position.X > x0);
        Assert.True(Vector3.Distance(bladeSprite.transform.position, blade.transform.position) < 1e-4f);   // the disc runs with it

        f.Sim.Run(1.1f);
        Assert.False(saw.fixedJoint!.enabled);
        Assert.False(blade.activeSelf);
        Assert.False(saw.cutLine.gameObject.activeSelf);
        Assert.False(saw.CanRotate);
        Assert.True(f.Sim.RunUntil(() => target.transform.position.Y < -6, 240));   // no screws: it falls

        // The other saw's plate keeps hanging on its two screws once cut loose.
        var other = Saw(f, "h");
        Assert.False(other.fixedJoint!.enabled);
        Assert.Equal(3.5f, f.Plate("held").transform.position.Y, 1);
    }
}
