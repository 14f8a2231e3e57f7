/*
 * Checks the drawing side of the platform by its results: camera conversions, the draw order of
 * sprite renderers, shapes and their rasterised pictures, particle bursts and clip animation.
 * Tests with scene objects open a Simulation first, because the objects are made without naming an
 * engine, and let time pass through Step; 33 steps count as 0.55 s, so one step is 1/60 s. The
 * shape tests need no simulation: they ask a Shape for distances or read the bytes of its image.
 * Changes that must act at once are asserted before the next Step, effects of time after it.
 */
using System.Numerics;
using Torvik.Platform;
using Torvik.Platform.Testing;

namespace Torvik.Platform.Tests;

/// <summary>
/// The expected points follow from a view 10 world units high, centred on the camera, whose width
/// follows the screen's aspect. On 1080 by 1920 that makes 192 pixels a unit, so the left edge is
/// 540 / 192 = 2.8125 units from the centre.
/// </summary>
public class RenderCameraTests
{
    /// <summary>
    /// The third row shows the camera position being added: 1 + 2.8125 = 3.8125 and -0.5 + 5 = 4.5.
    /// The last row has 96 pixels a unit, so its point is (864 - 480) / 96 = 4 units up.
    /// </summary>
    [Theory]
    // screen size, camera position, screen point, expected world point
    [InlineData(1080, 1920, 0f, 0f, 540f, 960f, 0f, 0f)]
    [InlineData(1080, 1920, 0f, 0f, 0f, 0f, -2.8125f, -5f)]
    [InlineData(1080, 1920, 1f, -0.5f, 1080f, 1920f, 3.8125f, 4.5f)]
    [InlineData(540, 960, 0f, 0f, 0f, 0f, -2.8125f, -5f)]
    [InlineData(540, 960, 0f, 0f, 270f, 864f, 0f, 4f)]
    public void Screen_and_world_points_convert_both_ways(int w, int h, float cx, float cy, float sx, float sy, float wx, float wy)
    {
        using var sim = new Simulation(layers: PhysicsFixtures.Layers);
        sim.Engine.Screen.width = w;
        sim.Engine.Screen.height = h;
        var cam = new SceneObject("Main Camera").AddComponent<Camera>();
        cam.transform.position = new Vector3(cx, cy, -10);

        // The camera stands at z -10 and the point has a depth of 10, so the result lands on the
        // plane z = 0.
        var world = cam.ScreenToWorldPoint(new Vector3(sx, sy, 10));
        Assert.Equal(wx, world.X, 4);
        Assert.Equal(wy, world.Y, 4);
        Assert.Equal(0, world.Z, 4);
        // Pixels are compared to 3 decimals instead of 4: a world unit is 96 or 192 pixels, and a
        // rounding error grows by that factor on the way back.
        var back = cam.WorldToScreenPoint(world);
        Assert.Equal(sx, back.X, 3);
        Assert.Equal(sy, back.Y, 3);
    }

    [Fact]
    public void Main_camera_is_the_first_enabled_one()
    {
        using var sim = new Simulation(layers: PhysicsFixtures.Layers);
        Assert.Null(Camera.main);
        var a = new SceneObject("A").AddComponent<Camera>();
        var b = new SceneObject("B").AddComponent<Camera>();
        Assert.Same(a, Camera.main);
        // A disabled component and an inactive object both drop out of the search, with no Step in
        // between; null is the answer when no camera is left.
        a.enabled = false;
        Assert.Same(b, Camera.main);
        b.gameObject.SetActive(false);
        Assert.Null(Camera.main);
        a.enabled = true;
        Assert.Same(a, Camera.main);
    }
}

public class RenderSortingTests
{
    /// <summary>
    /// The order of calls to this helper matters, since age breaks ties between renderers of equal
    /// layer and order.
    /// </summary>
    private static SpriteRenderer R(string name, string layer, int order)
    {
        var r = new SceneObject(name).AddComponent<SpriteRenderer>();
        r.sortingLayerName = layer;
        r.sortingOrder = order;
        return r;
    }

    [Fact]
    public void Renderers_sort_by_layer_then_order_then_age_and_follow_changes()
    {
        using var sim = new Simulation(layers: PhysicsFixtures.Layers);
        var plate0 = R("plate0", "Plate", 0);
        var bg = R("bg", "Background", 5);
        var plateBack = R("plateBack", "Plate", -1);
        var def = R("def", "Default", 0);
        R("unknown", "NoSuchLayer", 0);   // ranks as Default, after the older one
        var screw = R("screw", "Screw", -100);
        var world = RenderWorld.Of(sim.Engine);

        string Order() => string.Join(",", world.Sorted().Select(r => r.name));
        // Layer outranks order: bg comes first in spite of its 5, screw last in spite of its -100.
        // Within Plate, -1 precedes 0 although plateBack is the younger.
        Assert.Equal("bg,def,unknown,plateBack,plate0,screw", Order());

        // No Step follows these changes, so the list must be right whenever it is next asked for.
        // plate0 passes plateBack because -2 is below -1.
        plate0.sortingOrder = -2;
        bg.sortingLayerName = "Effect";
        def.enabled = false;
        // Effect sits above Screw in the layer table.
        Assert.Equal("unknown,plate0,plateBack,screw,bg", Order());

        SceneObject.DestroyImmediate(screw.gameObject);
        def.enabled = true;  // re-enabled counts as newest in its slot
        Assert.Equal("unknown,def,plate0,plateBack,bg", Order());
    }

    [Fact]
    public void What_is_on_its_way_out_is_drawn_no_more_from_the_moment_its_destruction_is_asked_for()
    {
        using var sim = new Simulation(layers: PhysicsFixtures.Layers);
        var world = RenderWorld.Of(sim.Engine);
        var old = new SceneObject("old level");
        // The renderer sits on a child, so destroying the parent must take it out of the drawing
        // although no Destroy call names it.
        R("old plate", "Plate", 0).transform.SetParent(old.transform, false);
        var kept = R("kept", "Plate", 0);
        var dropped = R("dropped", "Plate", 1);
        string Order() => string.Join(",", world.Sorted().Select(r => r.name));
        Assert.Equal("old plate,kept,dropped", Order());

        // Asked in the middle of a frame: gone from the drawing at once, though the objects live on to the frame's end.
        SceneObject.Destroy(old);
        SceneObject.Destroy(dropped);
        Assert.True(old.IsAlive && dropped.IsAlive);
        Assert.Equal("kept", Order());
        // Enabling it again before the end of the frame does not bring it back.
        dropped.enabled = false;
        dropped.enabled = true;
        Assert.Equal("kept", Order());
        // The step carries out the pending destruction; the drawn list must stay the same across
        // it.
        sim.Step();
        Assert.Equal("kept", Order());
        Assert.False(old.IsAlive);
    }
}

public class RenderShapeTests
{
    /// <summary>
    /// Corner rows are picked by distance. In the 4 by 2 rectangle of radius 0.5 the corner's
    /// centre is (1.5, 0.5), and (1.95, 0.95) is about 0.64 from it, so it is cut off. At the
    /// capsule's end, (1.9, 0.45) is about 0.60 from (1.5, 0), again beyond 0.5. The rows are built
    /// when the property is read, so they can use L, declared below.
    /// </summary>
    public static TheoryData<string, Shape, float, float, bool> Points => new()
    {
        { "circle centre", Shape.Circle(1), 0, 0, true },
        { "circle outside", Shape.Circle(1), 0.8f, 0.8f, false },
        { "ring band", Shape.Ring(1, 0.3f), 0.85f, 0, true },
        { "ring middle is empty", Shape.Ring(1, 0.3f), 0.5f, 0, false },
        { "rounded rect side", Shape.RoundedRect(4, 2, 0.5f), 1.9f, 0, true },
        { "rounded rect cut corner", Shape.RoundedRect(4, 2, 0.5f), 1.95f, 0.95f, false },
        { "capsule end is round", Shape.Capsule(4, 1), 1.9f, 0.45f, false },
        { "capsule body", Shape.Capsule(4, 1), 1.4f, 0.45f, true },
        { "L polygon arm", Shape.Polygon(L), 0.5f, 1.5f, true },
        { "L polygon notch", Shape.Polygon(L), 1.5f, 1.5f, false },
        { "rounded polygon cuts its corner", Shape.Polygon(L, 0.3f), 0.02f, 1.98f, false },
        { "rounded polygon keeps its edges", Shape.Polygon(L, 0.3f), 0.02f, 1.0f, true },
        { "hole is empty", Shape.RoundedRect(4, 2).WithHole(new Vector2(1, 0), 0.3f), 1.1f, 0.1f, false },
        { "beside the hole is solid", Shape.RoundedRect(4, 2).WithHole(new Vector2(1, 0), 0.3f), 0.5f, 0f, true },
    };

    /// <summary>
    /// A 2 by 2 square without its upper right quarter. Rounded by 0.3, the corner at (0, 2) has
    /// its centre at (0.3, 1.7), and (0.02, 1.98) is about 0.40 away, outside.
    /// </summary>
    private static readonly Vector2[] L = { new(0, 0), new(2, 0), new(2, 1), new(1, 1), new(1, 2), new(0, 2) };

    [Theory]
    [MemberData(nameof(Points))]
    public void Shapes_know_their_inside(string what, Shape shape, float x, float y, bool inside)
    {
        Assert.True(inside == shape.Contains(new Vector2(x, y)), what);
    }

    [Fact]
    public void Distance_is_signed_and_metric()
    {
        var c = Shape.Circle(1);
        // Negative inside, positive outside, in the shape's own units: the centre is 1 from the
        // edge, and (2, 0) is 1 beyond it.
        Assert.Equal(-1f, c.Distance(Vector2.Zero), 4);
        Assert.Equal(1f, c.Distance(new Vector2(2, 0)), 4);
        var l = Shape.Polygon(new[] { new Vector2(0, 0), new Vector2(2, 0), new Vector2(2, 1), new Vector2(1, 1), new Vector2(1, 2), new Vector2(0, 2) });
        Assert.Equal(0.5f, l.Distance(new Vector2(1.5f, 1.5f)), 4);   // nearest edge of the notch
        // Winding does not matter.
        var cw = Shape.Polygon(new[] { new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0) });
        // These corners run clockwise and those of the L the other way, yet the inside must be
        // negative for both.
        Assert.True(cw.Distance(new Vector2(0.5f, 0.5f)) < 0);
    }

    [Fact]
    public void Rasterised_shape_is_antialiased_with_rim_and_holes()
    {
        var shape = Shape.Circle(1).WithOutline(new Color(1, 0, 0), 0.2f).WithHole(Vector2.Zero, 0.3f);
        var img = ShapeRasterizer.Rasterize(shape, 50f, padding: 2);
        // Two units at 50 pixels each give 100, plus 2 pixels of padding on either side. The
        // outline adds nothing to the size, so it lies inside the circle, from 0.8 to 1 unit.
        Assert.Equal(104, img.width);
        Assert.Equal(104, img.height);
        byte A(int x, int y) => img.rgba[(y * img.width + x) * 4 + 3];
        (byte r, byte g, byte b) Rgb(int x, int y) { int i = (y * img.width + x) * 4; return (img.rgba[i], img.rgba[i + 1], img.rgba[i + 2]); }

        // Texel 52 is the centre, and offsets are units times 50: the hole of radius 0.3 reaches
        // 15 texels out.
        Assert.Equal(0, A(52, 52));                    // hole in the middle
        Assert.Equal(255, A(52 + 30, 52));              // solid white fill at 0.6 units
        Assert.Equal((255, 255, 255), Rgb(52 + 30, 52));
        Assert.Equal((255, 0, 0), Rgb(52 + 45, 52));    // red rim at 0.9 units
        Assert.Equal(0, A(3, 3));                       // corner of the square image is outside
        // The edge is soft: some pixel on the right edge row is partly covered.
        var row = Enumerable.Range(img.width / 2, img.width / 2).Select(x => A(x, 52)).ToArray();
        Assert.Contains(row, a => a > 0 && a < 255);
        // Premultiplied: no channel exceeds alpha.
        for (int i = 0; i < img.rgba.Length; i += 4)
            Assert.True(img.rgba[i] <= img.rgba[i + 3] && img.rgba[i + 1] <= img.rgba[i + 3]);
    }

    [Fact]
    public void A_soft_edge_fades_over_its_width_and_widens_the_picture_by_half_of_it()
    {
        var crisp = Shape.Circle(1);
        var soft = crisp.WithSoftEdge(0.4f);
        // Half of the 0.4 is added at each end, so 2 becomes 2.4 both ways.
        Assert.Equal(crisp.size + new Vector2(0.4f), soft.size);
        var img = ShapeRasterizer.Rasterize(soft, 50f, padding: 2);
        // Turns units from the shape's centre into a column of the middle row by way of the
        // picture's own origin, so the samples hold for other paddings too.
        byte A(float units) => img.rgba[((img.height / 2) * img.width + (int)(img.originPixels.X + units * 50f)) * 4 + 3];
        Assert.Equal(255, A(0.5f));                       // well inside: solid
        // The fade is centred on the outline and runs from 0.8 to 1.2 units, so alpha is near 128
        // here; the range allows for a texel beside the exact edge.
        Assert.InRange(A(1.0f), 100, 155);                // on the outline: half covered
        Assert.InRange(A(0.9f), A(1.0f) + 1, 254);        // the fade rises inwards...
        Assert.InRange(A(1.1f), 1, A(1.0f) - 1);          // ...and falls away outwards
        Assert.Equal(0, A(1.19f));                       // past half the width: nothing
    }

    [Fact]
    public void Huge_shapes_are_capped_to_the_largest_texture()
    {
        // Without the cap this would be 100,000 pixels wide. A bar so thin could lose its height
        // when scaled down, hence the check for at least one row.
        var img = ShapeRasterizer.Rasterize(Shape.RoundedRect(100, 1), 1000f);
        Assert.True(img.width <= ShapeRasterizer.MaxTextureSize && img.height >= 1);
    }

    [Theory]
    [InlineData("#FF8000", 1f, 128f / 255, 0f, 1f)]
    [InlineData("00ff0080", 0f, 1f, 0f, 128f / 255)]
    [InlineData("#12345", 1f, 1f, 1f, 1f)]   // malformed: white
    [InlineData("#GG0000", 1f, 1f, 1f, 1f)]
    public void Colors_parse_from_hex(string hex, float r, float g, float b, float a)
    {
        // The number sign is optional and letters may be of either case. Two digits make a
        // channel, 80 being 128 of 255, and alpha is 1 when the fourth pair is absent. Malformed
        // input gives white and no exception.
        var c = Color.FromHex(hex);
        Assert.Equal(r, c.r, 3); Assert.Equal(g, c.g, 3); Assert.Equal(b, c.b, 3); Assert.Equal(a, c.a, 3);
    }
}

public class RenderEffectTests
{
    [Fact]
    public void Particle_burst_plays_out_and_stops()
    {
        using var sim = new Simulation(layers: PhysicsFixtures.Layers);
        var go = new SceneObject("fx");
        // Held inactive while the settings go in, since activation starts the burst.
        go.SetActive(false);
        var ps = go.AddComponent<ParticleSystem>();
        ps.burst.count = 30;
        ps.burst.lifetimeMin = 0.2f; ps.burst.lifetimeMax = 0.4f;
        go.SetActive(true);   // plays when shown, as a placed effect does

        go.transform.position = new Vector3(2, 3, 0);   // moved after showing: the burst still starts there
        Assert.True(ps.isPlaying);
        sim.Step();
        Assert.Equal(30, ps.particleCount);
        Assert.All(ps.Particles.ToArray(), p => Assert.True(Vector2.Distance(p.position, new Vector2(2, 3)) <= ps.burst.radius + 0.2f));
        // Eleven steps are about 0.18 s, under the shortest life of 0.2 s. Sixty more pass the
        // longest, 0.4 s, and the system then stops by itself.
        sim.Step(10);
        Assert.True(ps.particleCount > 0);
        sim.Step(60);
        Assert.Equal(0, ps.particleCount);
        Assert.False(ps.isPlaying);
    }

    [Fact]
    public void Looping_burst_repeats_until_stopped()
    {
        using var sim = new Simulation(layers: PhysicsFixtures.Layers);
        var ps = new SceneObject("fx").AddComponent<ParticleSystem>();   // plays at once; settings apply to its first burst
        ps.loop = true; ps.duration = 0.5f; ps.burst.count = 5; ps.burst.lifetimeMin = ps.burst.lifetimeMax = 0.2f;
        sim.Step(33);   // 0.55 s: the first burst died, the second lives
        // Bursts start at 0 and 0.5 s and live 0.2 s, so at 0.55 s there is one burst of 5; a
        // count of 10 would mean the first had outlived its time.
        Assert.Equal(5, ps.particleCount);
        Assert.True(ps.isPlaying);
        ps.Stop(clear: true);
        Assert.False(ps.isPlaying);
        Assert.Equal(0, ps.particleCount);
        // One second covers two more loop periods, in which no new burst may appear.
        sim.Step(60);
        Assert.Equal(0, ps.particleCount);
    }

    [Fact]
    public void Animation_plays_clips_by_name_one_at_a_time()
    {
        using var sim = new Simulation(layers: PhysicsFixtures.Layers);
        var blade = new SceneObject("Saw");
        var anim = blade.AddComponent<Animation>();
        anim.AddClip(new AnimationClip("Sawing", 0.5f, WrapMode.Loop).AddTrack(AnimatedProperty.RotationZ, new Keyframe(0, 0), new Keyframe(0.5f, 180)));
        anim.AddClip(new AnimationClip("Pop", 0.2f).AddTrack(AnimatedProperty.Scale, new Keyframe(0, 1), new Keyframe(0.2f, 2)));

        Assert.False(anim.Play("NoSuchClip"));
        Assert.True(anim.Play("Sawing"));
        sim.Step(15);   // 0.25 s: half a turn of the loop
        // The keys are 0 degrees at 0 s and 180 at 0.5 s, so 0.25 s lies halfway, at 90.
        Assert.Equal(90f, blade.transform.localEulerAngles.Z, 1);
        sim.Step(60);
        Assert.True(anim.IsPlaying("Sawing"));

        anim.Play("Pop");
        Assert.False(anim.IsPlaying("Sawing"));
        // 20 steps are 0.33 s, past the 0.2 s of a clip that does not loop.
        sim.Step(20);
        Assert.False(anim.isPlaying);
        Assert.Equal(2f, blade.transform.localScale.X, 3);   // rests on its last key
    }

    [Fact]
    public void Disabled_animator_freezes_its_object()
    {
        using var sim = new Simulation(layers: PhysicsFixtures.Layers);
        var o = new SceneObject("btn");
        o.SetActive(false);
        var an = o.AddComponent<Animator>();
        // The first state needs no call to start it: it runs once the object is active.
        an.AddState(new AnimationClip("Idle", 1f, WrapMode.PingPong).AddTrack(AnimatedProperty.Scale, new Keyframe(0, 1), new Keyframe(1, 1.2f)));
        o.SetActive(true);
        sim.Step(30);
        Assert.Equal("Idle", an.currentState);
        float s = o.transform.localScale.X;
        // Half of a 1 s clip from 1 to 1.2 gives about 1.1; the range leaves room for a step more
        // or less.
        Assert.InRange(s, 1.05f, 1.15f);
        an.enabled = false;
        sim.Step(30);
        Assert.Equal(s, o.transform.localScale.X);
    }
}
