/*
 * Checks UI layout and pressing: UIRect rectangles on a Canvas, placements that change with the
 * screen's shape, and which Button a press reaches. Layout tests set a rectangle up and read
 * GetCanvasRect, in canvas units, or GetScreenRect, in pixels. Button tests press through the
 * simulation or call UI.Click, and listeners record what arrived, in a list where order matters.
 * Canvas numbers rest on a 1080 by 1920 portrait reference with y counted upwards, so a 540 by 960
 * screen shows them at half size.
 */
using System.Numerics;
using Torvik.Platform;
using Torvik.Platform.Testing;

namespace Torvik.Platform.Tests;

public class UILayoutTests
{
    private static (Simulation sim, Canvas canvas) World(int w, int h)
    {
        var sim = new Simulation();
        sim.Engine.Screen.width = w;
        sim.Engine.Screen.height = h;
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        return (sim, canvas);
    }

    private static UIRect Child(Component parent, string name)
        => SceneObject.Create(name, parent.transform).AddComponent<UIRect>();

    /// <summary>
    /// Worked by hand on 1080 by 1920. Centred: x = (1080 - 200) / 2 = 440. Stretched: the width is
    /// 1080 - 10 - 30 = 1040. Top-left: Place uses its first argument as anchor and pivot, so the
    /// top edge is at 1870 and y = 1870 - 120 = 1750. Pivot right: the right edge is at 540 - 10,
    /// so x = 530 - 100 = 430.
    /// </summary>
    public static TheoryData<string, Action<UIRect>, float, float, float, float> Cases => new()
    {
        // canvas-unit rectangle (x, y, w, h) of a direct child of the canvas
        { "centred fixed size", r => { r.sizeDelta = new Vector2(200, 100); }, 440, 910, 200, 100 },
        { "stretched with margins", r => { r.Stretch(); r.offsetMin = new Vector2(10, 20); r.offsetMax = new Vector2(-30, -40); }, 10, 20, 1040, 1860 },
        { "top-left corner, pivot top-left", r => r.Place(new Vector2(0, 1), new Vector2(25, -50), new Vector2(300, 120)), 25, 1750, 300, 120 },
        { "bottom bar across the width", r => { r.anchorMin = new Vector2(0, 0); r.anchorMax = new Vector2(1, 0); r.pivot = new Vector2(0.5f, 0); r.sizeDelta = new Vector2(0, 150); r.anchoredPosition = new Vector2(0, 30); }, 0, 30, 1080, 150 },
        { "pivot right, anchored left of centre", r => { r.pivot = new Vector2(1, 0.5f); r.sizeDelta = new Vector2(100, 100); r.anchoredPosition = new Vector2(-10, 0); }, 430, 910, 100, 100 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Rectangles_lay_out_in_reference_units_at_any_screen_size(string what, Action<UIRect> setup, float x, float y, float w, float h)
    {
        // k is screen pixels per canvas unit: the canvas rectangle must be the same on both
        // screens, while the pixel one halves on the smaller.
        foreach (var (sw, sh, k) in new[] { (1080, 1920, 1f), (540, 960, 0.5f) })
        {
            var (sim, canvas) = World(sw, sh);
            var r = Child(canvas, what);
            setup(r);
            var c = r.GetCanvasRect();
            Assert.Equal(new[] { x, y, w, h }, new[] { c.x, c.y, c.width, c.height });
            var s = r.GetScreenRect();
            Assert.Equal(new[] { x * k, y * k, w * k, h * k }, new[] { s.x, s.y, s.width, s.height });
            _ = sim;
        }
    }

    [Fact]
    public void Children_lay_out_inside_their_parent_and_follow_its_scale()
    {
        var (_, canvas) = World(1080, 1920);
        var panel = Child(canvas, "panel");
        panel.sizeDelta = new Vector2(600, 400);
        panel.anchoredPosition = new Vector2(0, 200);
        var close = Child(panel, "close");
        close.Place(new Vector2(1, 1), new Vector2(-10, -10), new Vector2(80, 80));
        var c = close.GetCanvasRect();
        // The panel is 600 by 400 around (540, 1160), so its top-right corner is (840, 1360). Ten
        // units in from there and 80 back gives x = 750 and y = 1270.
        Assert.Equal((750f, 1270f, 80f, 80f), (c.x, c.y, c.width, c.height));

        // A pulse on the panel grows everything below around the panel's pivot.
        panel.transform.localScale = new Vector3(1.5f, 1.5f, 1);
        var s = close.GetScreenRect();
        // The button's centre is 250 right of the panel's pivot at 540; at scale 1.5 that becomes
        // 375, so 915. One unit is one pixel on this screen.
        Assert.Equal(540 + (300 - 10 - 40) * 1.5f, s.x + s.width / 2, 3);
        Assert.Equal(80 * 1.5f, s.width, 3);
    }

    [Fact]
    public void Offsets_and_size_stay_consistent()
    {
        var (_, canvas) = World(1080, 1920);
        var r = Child(canvas, "r");
        // The pivot is off centre because offsets, position and size are tied together through it:
        // setting offsetMax has to leave offsetMin alone.
        r.anchorMin = new Vector2(0.2f, 0.1f); r.anchorMax = new Vector2(0.8f, 0.3f); r.pivot = new Vector2(0.25f, 0.75f);
        r.offsetMin = new Vector2(5, 6);
        r.offsetMax = new Vector2(-7, 8);
        Assert.Equal(new Vector2(5, 6), r.offsetMin);
        Assert.Equal(new Vector2(-7, 8), r.offsetMax);
        Assert.Equal(new Vector2(-12, 2), r.sizeDelta);
        var c = r.GetCanvasRect();
        Assert.Equal(216f + 5, c.x, 3);
        Assert.Equal(864f - 7, c.xMax, 3);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(100f, -70f)]
    public void Bottom_inset_lowers_a_top_edge_by_seven_tenths(float inset, float expectedTopOffset)
    {
        // What the game's screen fitting does with the safe area, through the layout API.
        var (sim, canvas) = World(1080, 1920);
        sim.Engine.Screen.safeAreaBottom = inset;
        var r = Child(canvas, "header");
        r.Stretch();
        float top = r.GetCanvasRect().yMax;
        // With no inset the offset is left alone. With 100 the top edge goes down by 70, from 1920
        // to 1850, although the inset is at the bottom.
        if (Screen.safeArea.y > 0) r.offsetMax = new Vector2(r.offsetMax.X, Screen.safeArea.y * -0.7f);
        Assert.Equal(expectedTopOffset, r.offsetMax.Y);
        Assert.Equal(top + expectedTopOffset, r.GetCanvasRect().yMax, 3);
        Assert.Equal(new PixelRect(0, inset, 1080, 1920 - inset), Screen.safeArea);
    }
}

public class UIScreenShapeTests
{
    /// <summary>
    /// At leaves the pivot in the middle, unlike Place: the centre is 150 right of and 100 below
    /// the top-left corner, which gives the rectangle (50, 1770, 200, 100) on a canvas 1920 tall.
    /// </summary>
    private static readonly UIPlacement Corner = UIPlacement.At(new Vector2(0, 1), new Vector2(150, -100), new Vector2(200, 100));

    [Fact]
    public void A_rectangle_with_a_landscape_placement_follows_the_screens_shape_and_comes_back_as_it_was()
    {
        using var sim = new Simulation();
        var screen = sim.Engine.Screen;
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var r = SceneObject.Create("pause", canvas.transform).AddComponent<Image>().rectTransform;
        r.Place(new Vector2(0.5f, 1), new Vector2(0, -80), new Vector2(300, 120));
        var portrait = r.placement;
        r.Landscape(Corner);
        var other = SceneObject.Create("title", canvas.transform).AddComponent<UIRect>();
        other.sizeDelta = new Vector2(10, 10);
        Assert.Equal(portrait, r.placement);

        // The canvas is 1920 units tall on both shapes; asked for its rectangle, it is placed for the shape now.
        (screen.width, screen.height) = (3413, 1920);
        // No step has run since the screen changed, so GetCanvasRect itself has to bring the
        // placement up to date.
        Assert.Equal(new PixelRect(50, 1770, 200, 100), r.GetCanvasRect());
        Assert.Equal(new Vector2(3413, 1920), canvas.size);
        // A rectangle without a second placement keeps its one.
        Assert.Equal(new Vector2(10, 10), other.sizeDelta);

        // Back to portrait in a frame, without anyone asking: the placement it had, exactly.
        (screen.width, screen.height) = (1080, 1920);
        sim.Step();
        Assert.Equal(portrait, r.placement);

        // Given while the screen is landscape already, a landscape placement takes effect at once.
        (screen.width, screen.height) = (2400, 1920);
        sim.Step();
        var late = SceneObject.Create("late", canvas.transform).AddComponent<UIRect>();
        late.Landscape(Corner);
        Assert.Equal(Corner, late.placement);
        Assert.Equal(Corner, r.placement);
        // A press lands where the rectangle is drawn now.
        var clicks = 0;
        r.gameObject.AddComponent<Button>().onClick.AddListener(() => clicks++);
        // The centre of Corner, as the canvas is 1920 tall on this screen and one unit is one
        // pixel. The late rectangle lies on the same spot and was made later, but it has no image
        // or button to stop the press.
        sim.TapScreen(new Vector2(150, 1820));
        Assert.Equal(1, clicks);
    }
}

public class UIButtonTests
{
    /// <summary>
    /// At 540 by 960 one pixel is two canvas units, so presses given in pixels use half the canvas
    /// distances; the middle is (270, 480).
    /// </summary>
    private static Simulation Sim() { var s = new Simulation(); s.Engine.Screen.width = 540; s.Engine.Screen.height = 960; return s; }

    private static Button MakeButton(Transform parent, string name, Vector2 pos, Vector2 size, List<string> clicks)
    {
        var o = SceneObject.Create(name, parent);
        o.AddComponent<Image>();
        o.GetComponent<UIRect>()!.Place(new Vector2(0.5f, 0.5f), pos, size);
        var b = o.AddComponent<Button>();
        b.onClick.AddListener(() => clicks.Add(name));
        return b;
    }

    [Fact]
    public void Press_clicks_the_top_most_button_only_and_game_still_sees_it()
    {
        var sim = Sim();
        var clicks = new List<string>();
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var under = MakeButton(canvas.transform, "under", Vector2.Zero, new Vector2(400, 400), clicks);
        var over = MakeButton(canvas.transform, "over", new Vector2(100, 0), new Vector2(200, 200), clicks);
        bool gameSawPress = false;
        var probe = new SceneObject("probe").AddComponent<PressProbe>();
        probe.onPress = () => gameSawPress = true;

        sim.TapButton(over);                               // inside both: the later drawn wins
        // In pixels, over spans x 270 to 370 and under 170 to 370, so x = 195 touches the lower
        // one alone.
        sim.TapScreen(new Vector2(270 - 75, 480));          // left part: only the lower button
        sim.TapScreen(new Vector2(10, 10));                 // nothing there
        Assert.Equal(new[] { "over", "under" }, clicks);
        Assert.True(gameSawPress);
        _ = under;
    }

    [Fact]
    public void Blocking_panels_inactive_and_non_interactable_buttons()
    {
        var sim = Sim();
        var clicks = new List<string>();
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var b = MakeButton(canvas.transform, "b", Vector2.Zero, new Vector2(300, 300), clicks);
        var label = SceneObject.Create("label", canvas.transform).AddComponent<Text>();
        label.text = "over the button";
        // Covers the whole canvas and is drawn after the button, so it would stop the press if
        // text took presses.
        label.rectTransform.sizeDelta = new Vector2(1080, 1920);

        sim.TapButton(b);                       // a label lets presses through
        b.interactable = false;
        sim.TapButton(b);
        b.interactable = true;
        b.gameObject.SetActive(false);
        sim.TapScreen(new Vector2(270, 480));
        b.gameObject.SetActive(true);
        var modal = SceneObject.Create("modal", canvas.transform).AddComponent<Image>();
        modal.rectTransform.Stretch();
        sim.TapButton(b);                       // a panel drawn above stops the press
        Assert.Equal(new[] { "b" }, clicks);

        // A canvas with a lower sorting order draws below, so the modal on a back canvas does not block.
        canvas.sortingOrder = 0;
        var front = new SceneObject("Front").AddComponent<Canvas>();
        front.sortingOrder = 1;
        // Passing false keeps the local values, so the button is centred again on the new canvas
        // and the modal still covers its spot.
        b.transform.SetParent(front.transform, false);
        sim.TapButton(b);
        Assert.Equal(new[] { "b", "b" }, clicks);
    }

    [Fact]
    public void Listeners_are_added_removed_and_called_in_order()
    {
        var sim = Sim();
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var b = SceneObject.Create("b", canvas.transform).AddComponent<Button>();
        var log = new List<int>();
        Action one = () => log.Add(1);
        Action selfRemoving = null!;
        // Removes itself while the event is calling its listeners; the one behind it must not be
        // skipped. The variable is declared first so that the lambda can refer to itself.
        selfRemoving = () => { log.Add(2); b.onClick.RemoveListener(selfRemoving); };
        b.onClick.AddListener(one);
        b.onClick.AddListener(selfRemoving);
        b.onClick.AddListener(() => log.Add(3));

        Assert.True(UI.Click(b));
        Assert.True(UI.Click(b));
        b.onClick.RemoveListener(one);
        b.onClick.Invoke();
        b.onClick.RemoveAllListeners();
        b.onClick.Invoke();
        b.interactable = false;
        Assert.False(UI.Click(b));
        // First click 1, 2, 3; second 1, 3, since 2 is gone; then 3 alone from Invoke after 1 is
        // removed. The empty event and the refused click add nothing.
        Assert.Equal(new[] { 1, 2, 3, 1, 3, 3 }, log);
        _ = sim;
    }

    [Fact]
    public void A_throwing_listener_is_logged_and_the_others_still_run()
    {
        using var sim = new Simulation(rethrow: false);
        var b = SceneObject.Create("b", new SceneObject("Canvas").AddComponent<Canvas>().transform).AddComponent<Button>();
        int ran = 0;
        // Added first, so the counter can rise only if the calls go on after the throw.
        b.onClick.AddListener(() => throw new InvalidOperationException("boom"));
        b.onClick.AddListener(() => ran++);
        b.onClick.Invoke();
        Assert.Equal(1, ran);
        Assert.Contains(sim.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("boom"));
    }

    [Fact]
    public void Scaled_button_is_hit_where_it_is_drawn()
    {
        var sim = Sim();
        var clicks = new List<string>();
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var b = MakeButton(canvas.transform, "b", Vector2.Zero, new Vector2(100, 100), clicks);
        // At scale 1 the button reaches 50 units from the centre, so this misses; at scale 2 it
        // reaches 100 and the same press hits.
        var edge = new Vector2(270 + 40, 480);      // 80 reference units right of centre
        sim.TapScreen(edge);
        b.transform.localScale = new Vector3(2, 2, 1);
        sim.TapScreen(edge);
        Assert.Equal(new[] { "b" }, clicks);
    }
}

/// <summary>
/// Polls the input in Update as game code would, to show whether presses still reach it when the UI
/// handles them too.
/// </summary>
public class PressProbe : Behaviour
{
    public Action? onPress;
    protected internal override void Update()
    {
        if (Input.GetMouseButtonDown(0)) onPress?.Invoke();
    }
}
