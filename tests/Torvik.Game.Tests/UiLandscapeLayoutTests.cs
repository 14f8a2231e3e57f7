using System.Numerics;
using Torvik.Platform;
using Torvik.Platform.Testing;
using Xunit.Abstractions;

namespace Torvik.Game.Tests;

/// <summary>
/// The gameplay screen and the main menu laid out for the screen's shape: on the portrait screen and
/// on landscape screens from 5:4 to 2.4:1 (1920 tall, as wide as the window's shape), nothing the
/// player taps or reads overlaps anything else, the board or the banner's strip, the lines shown over
/// the board stay inside its frame, and the board fills the landscape screen's height.
/// </summary>
public class UiLandscapeLayoutTests(ITestOutputHelper output)
{
    public static TheoryData<int, int> Screens => new()
    {
        { 1080, 1920 },   // portrait
        { 2400, 1920 },   // 5:4
        { 2743, 1920 },   // a 1000 x 700 window
        { 3413, 1920 },   // 16:9
        { 4608, 1920 },   // 2.4:1
    };

    /// <summary>The three boards of the default levels: level 1's (8.0 tall), level 4's (8.0, lower), level 5's (8.2, the other 96).</summary>
    private static readonly int[] BoardIndices = { 0, 3, 4 };

    private static Simulation Open(string scene, int width, int height, int index = 0)
    {
        var sim = new Simulation(Resources.FindContentRoot(), layers: GameLayers.Table);
        sim.Engine.Screen.width = width;
        sim.Engine.Screen.height = height;
        DataManager.ResetCache();
        GameScenes.RegisterAll(sim.Engine);
        sim.Engine.Prefs.SetInt("keyIndexLevel_TR", index);
        // A player who has seen the teaching cards: the board is in play.
        foreach (var card in DeviceCards.All) sim.Engine.Prefs.SetInt(card.prefKey, 1);
        sim.LoadScene(scene);
        sim.Step(2);
        return sim;
    }

    private static PixelRect Grow(PixelRect r, float d) => new(r.x - d, r.y - d, r.width + 2 * d, r.height + 2 * d);

    private static bool Overlap(PixelRect a, PixelRect b) => a.x < b.xMax && b.x < a.xMax && a.y < b.yMax && b.y < a.yMax;

    private static bool Inside(PixelRect inner, PixelRect outer)
        => inner.x >= outer.x && inner.y >= outer.y && inner.xMax <= outer.xMax && inner.yMax <= outer.yMax;

    /// <summary>The banner's strip as the ads lay it out: 300 x 50 units at the bottom centre.</summary>
    private static PixelRect Banner(int width, int height)
    {
        float k = AdBannerView.DensityScale(width, height);
        return new PixelRect((width - 300 * k) / 2, 0, 300 * k, 50 * k);
    }

    /// <summary>The board's face on the screen, through the camera.</summary>
    private static PixelRect BoardFace()
    {
        var render = Autoplayer.CurrentBoard()!.boardRender!;
        var cam = Camera.main!;
        var c = render.transform.position;
        var half = render.size / 2;
        var lo = cam.WorldToScreenPoint(new Vector3(c.X - half.X, c.Y - half.Y, 0));
        var hi = cam.WorldToScreenPoint(new Vector3(c.X + half.X, c.Y + half.Y, 0));
        return new PixelRect(lo.X, lo.Y, hi.X - lo.X, hi.Y - lo.Y);
    }

    /// <summary>The button a press at the middle of <paramref name="r"/> reaches, usable now or not.</summary>
    private static Button? ButtonAt(Simulation sim, PixelRect r)
        => UISystem.Of(sim.Engine).HitTest(new Vector2(r.x + r.width / 2, r.y + r.height / 2), out _, out var b) ? b : null;

    private static UIRect Named(string name)
        => SceneObject.FindObjectOfType<GameplayControls>()!.GetComponentsInChildren<UIRect>(true).Single(r => r.gameObject.name == name);

    [Theory]
    [MemberData(nameof(Screens))]
    public void The_gameplay_controls_keep_clear_of_one_another_of_the_board_and_of_the_banner(int width, int height)
    {
        foreach (int index in BoardIndices)
        {
            using var sim = Open(TorvikScene.Name, width, height, index);
            var ui = SceneObject.FindObjectOfType<GameplayControls>()!.parts!;
            var bar = TorvikManager.Instance.boosterBar!;
            var controls = new List<(string name, Component c)>
            {
                ("pause", ui.pause), ("reset", ui.reset), ("skip", ui.skip), ("title", ui.title), ("countdown", ui.timer),
                ("bomb", bar.slots[0].button), ("screwdriver", bar.slots[1].button), ("undo", Named("Undo")), ("hint", Named("Hint")),
            };
            var screen = new PixelRect(0, 0, width, height);
            var ppu = Camera.main!.pixelsPerUnit;
            // The rim's outer edge lies half its outline outside the face.
            var board = Grow(BoardFace(), 0.04f * ppu);
            var banner = Banner(width, height);
            string at = $"{width}x{height}, level {index + 1}";
            Assert.True(Inside(board, screen) && !Overlap(board, banner), $"{at}: the board {board} off the screen or under the banner {banner}");
            for (int i = 0; i < controls.Count; i++)
            {
                var (name, c) = controls[i];
                var r = c.GetComponent<UIRect>()!.GetScreenRect();
                Assert.True(Inside(r, screen), $"{at}: {name} {r} is cut by the screen's edge");
                Assert.False(Overlap(r, board), $"{at}: {name} {r} lies over the board {board}");
                Assert.False(Overlap(r, banner), $"{at}: {name} {r} lies under the banner {banner}");
                for (int j = 0; j < i; j++)
                    Assert.False(Overlap(r, controls[j].c.GetComponent<UIRect>()!.GetScreenRect()), $"{at}: {name} overlaps {controls[j].name}");
                // A press at its middle reaches it: nothing drawn over it takes the press.
                if (c.GetComponent<Button>() is { } button) Assert.Same(button, ButtonAt(sim, r));
            }
            // A selected booster's ring, at the top of its breath, stays clear of the banner too.
            foreach (var slot in bar.slots)
            {
                var ring = slot.highlight.GetComponent<UIRect>()!.GetScreenRect();
                Assert.False(Overlap(Grow(ring, ring.width * 0.025f), banner), $"{at}: the {slot.item.itemType} ring {ring} is cut by the banner");
            }
            // The lines shown over the board (the first level's tip, what a booster does, no way out) stay inside its frame.
            var face = Grow(BoardFace(), -0.04f * ppu);
            foreach (var pill in new[] { "hint", "boosterInstruction", "noWayOut" })
            {
                var r = Named(pill).GetScreenRect();
                Assert.True(Inside(r, face), $"{at}: the {pill} line {r} is not inside the board's face {face}");
            }
        }
    }

    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(3413, 1920)]
    public void The_panels_opened_from_the_pause_panel_cover_its_card_title_and_all(int width, int height)
    {
        using var sim = Open(TorvikScene.Name, width, height);
        var ui = SceneObject.FindObjectOfType<GameplayControls>()!.parts!;
        PixelRect Card(SceneObject panel) => panel.transform.Find("card")!.GetComponent<UIRect>()!.GetScreenRect();
        var pause = Card(ui.menu.pausepanel!);
        foreach (var over in new[] { ui.settings.panel, ui.levelSelect.gameObject, ui.teaching.cards.list! })
            Assert.True(Inside(pause, Card(over)), $"{width}x{height}: the {over.name} card {Card(over)} leaves some of the pause card {pause} showing");
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void The_main_menus_title_and_choices_keep_clear_of_one_another_and_of_the_banner(int width, int height)
    {
        using var sim = Open(MainMenuScene.Name, width, height);
        var menu = SceneObject.FindObjectOfType<MainMenuControls>()!.parts!;
        var art = menu.manager.mainpanel!.transform.parent!.Find("titleArt")!.GetComponent<UIRect>()!.GetScreenRect();
        var screen = new PixelRect(0, 0, width, height);
        var banner = Banner(width, height);
        Assert.True(Inside(art, screen) && !Overlap(art, banner), $"{width}x{height}: the title art {art}");
        foreach (var b in new[] { menu.play, menu.levels, menu.settings, menu.privacy, menu.quit })
        {
            var r = b.GetComponent<UIRect>()!.GetScreenRect();
            Assert.True(Inside(r, screen) && !Overlap(r, art) && !Overlap(r, banner), $"{width}x{height}: {b.name} {r} (title art {art}, banner {banner})");
            Assert.Same(b, ButtonAt(sim, r));
        }
    }

    [Fact]
    public void On_a_landscape_screen_the_board_fills_the_height_above_the_banner_at_more_than_twice_its_portrait_size()
    {
        foreach (int index in BoardIndices)
        {
            float portrait;
            using (var sim = Open(TorvikScene.Name, 1080, 1920, index))
            {
                Assert.Equal(BoardScene.CameraSize, Camera.main!.orthographicSize);
                Assert.Equal(new Vector3(0, 0, -10), Camera.main.transform.position);
                var r = BoardFace();
                portrait = r.width * r.height;
            }
            using (var sim = Open(TorvikScene.Name, 3413, 1920, index))
            {
                var r = BoardFace();
                float ppu = Camera.main!.pixelsPerUnit;
                Assert.Equal(3413 / 2f, r.x + r.width / 2, 1);
                Assert.Equal(1920 - LandscapeLayout.BoardTop, r.yMax + BoardCamera.RimAbove * ppu, 1);
                Assert.Equal(LandscapeLayout.BoardBottom, r.y - BoardCamera.ShadowBelow * ppu, 1);
                // Both screens are drawn 1920 units tall in a landscape window: areas in units compare as in pixels.
                float ratio = r.width * r.height / portrait;
                output.WriteLine($"level {index + 1}: the board takes {ratio:0.00} times its portrait area");
                Assert.True(ratio >= 2f, $"level {index + 1}: {ratio:0.00} times");
            }
        }
    }

    [Fact]
    public void The_layout_follows_the_screen_to_landscape_and_back_to_the_very_portrait_placements()
    {
        using var sim = Open(TorvikScene.Name, 1080, 1920);
        var rects = SceneObject.FindObjectOfType<GameplayControls>()!.GetComponentsInChildren<UIRect>(true);
        var portrait = rects.Select(r => r.placement).ToArray();
        var pause = SceneObject.FindObjectOfType<GameplayControls>()!.parts!.pause;
        var screen = sim.Engine.Screen;

        (screen.width, screen.height) = (3413, 1920);
        sim.Step();
        var left = BoardFace().x;
        Assert.True(pause.GetComponent<UIRect>()!.GetScreenRect().xMax < left, "the pause button stands left of the board");
        Assert.NotEqual(BoardScene.CameraSize, Camera.main!.orthographicSize);

        (screen.width, screen.height) = (1080, 1920);
        sim.Step();
        var back = rects.Select(r => r.placement).ToArray();
        Assert.True(portrait.SequenceEqual(back), string.Join("; ", rects.Where((r, i) => portrait[i] != back[i]).Select(r => r.gameObject.name)));
        Assert.Equal(BoardScene.CameraSize, Camera.main!.orthographicSize);
    }
}
