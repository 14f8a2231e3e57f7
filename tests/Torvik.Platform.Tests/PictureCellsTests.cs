using System.Numerics;
using Torvik.Platform;
using Xunit;

namespace Torvik.Platform.Tests;

/// <summary>
/// A picture cut into cells: the solid ones may be filled with the tint alone, so each must lie in
/// the plain white core; the cells together must cover every texel that shows, without overlapping.
/// </summary>
public class PictureCellsTests
{
    public static TheoryData<string, RasterImage> Pictures => new()
    {
        // A panel with a grey rim: rounded corners, the core inside the rim.
        { "panel with rim", ShapeRasterizer.Rasterize(Shape.RoundedRect(220, 90, 18).WithOutline(new Color(0.5f, 0.5f, 0.5f, 1f), 4), 1f) },
        // A plate with two holes: the holes (transparent) and their rims are not solid.
        { "plate with holes", ShapeRasterizer.Rasterize(Shape.RoundedRect(6, 2, 0.4f).WithHoles(new ShapeHole(new Vector2(-2, 0), 0.35f), new ShapeHole(new Vector2(2, 0), 0.35f)), 40f) },
        // A disc: the largest upright rectangles in it leave antialiased rims all round.
        { "disc", ShapeRasterizer.Rasterize(Shape.Circle(60), 1f) },
    };

    [Theory]
    [MemberData(nameof(Pictures))]
    public void Cells_cover_what_shows_once_and_solid_cells_are_plain_white(string what, RasterImage img)
    {
        var cells = PictureCells.Find(img.rgba, img.width, img.height);
        Assert.True(cells != null, $"{what}: no cells");
        int w = img.width, h = img.height;
        var owner = new int[w * h];
        int n = 0;
        foreach (var c in cells!.Cells)
        {
            n++;
            Assert.True(c.x0 >= 0 && c.y0 >= 0 && c.x1 <= w && c.y1 <= h && c.x1 > c.x0 && c.y1 > c.y0, $"{what}: cell {c} outside the picture");
            for (int y = c.y0; y < c.y1; y++)
                for (int x = c.x0; x < c.x1; x++)
                {
                    Assert.True(owner[y * w + x] == 0, $"{what}: texel ({x},{y}) in two cells");
                    owner[y * w + x] = n;
                    if (!c.solid) continue;
                    // A bilinear sample in a solid cell reads this texel and its neighbours: all white and opaque.
                    for (int dy = -1; dy <= 1; dy++)
                        for (int dx = -1; dx <= 1; dx++)
                        {
                            int i = ((y + dy) * w + x + dx) * 4;
                            Assert.True(img.rgba[i] == 255 && img.rgba[i + 1] == 255 && img.rgba[i + 2] == 255 && img.rgba[i + 3] == 255,
                                $"{what}: solid cell {c} reads texel ({x + dx},{y + dy}) that is not plain white");
                        }
                }
        }
        for (int i = 0; i < w * h; i++)
            if (img.rgba[i * 4 + 3] != 0) Assert.True(owner[i] != 0, $"{what}: texel ({i % w},{i / w}) shows but no cell holds it");
        Assert.True(cells.SolidArea >= cells.PictureArea, $"{what}: solid {cells.SolidArea} against picture {cells.PictureArea}: the core is most of a plain shape");
    }

    [Fact]
    public void A_picture_without_a_core_worth_it_has_no_cells()
    {
        // A thin ring has no plain core; a small panel's core is under the least area asked for.
        var ring = ShapeRasterizer.Rasterize(Shape.Ring(50, 3), 1f);
        Assert.Null(PictureCells.Find(ring.rgba, ring.width, ring.height));
        var small = ShapeRasterizer.Rasterize(Shape.RoundedRect(30, 30, 4), 1f);
        Assert.Null(PictureCells.Find(small.rgba, small.width, small.height, minSolidArea: 2048));
        Assert.NotNull(PictureCells.Find(small.rgba, small.width, small.height, minSolidArea: 256));
        // Too short a buffer for the size given.
        Assert.Null(PictureCells.Find(new byte[16], 10, 10));
    }
}
