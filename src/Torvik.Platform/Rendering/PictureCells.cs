using System.Runtime.InteropServices;

namespace Torvik.Platform;

/// <summary>
/// A rasterised picture (premultiplied RGBA, rows from the top) cut along a grid into cells that are
/// either solid or picture. A solid cell lies in the picture's plain core: white, opaque texels whose
/// neighbours are white and opaque too, so that a bilinear sample anywhere in the cell reads white
/// only and a tinted draw of the picture shows exactly the tint there. Such a cell can be filled with
/// the colour alone; only the picture cells (the rims, the holes, the antialiased edges) need the
/// picture. Cells that are wholly transparent, their neighbouring texels too, are left out, so the
/// cells together cover every pixel that shows. Cells do not overlap, so translucent tints stay right.
/// </summary>
public sealed class PictureCells
{
    public readonly record struct Cell(int x0, int y0, int x1, int y1, bool solid)
    {
        public int Area => (x1 - x0) * (y1 - y0);
    }

    public IReadOnlyList<Cell> Cells { get; }
    /// <summary>Texels in solid cells.</summary>
    public int SolidArea { get; }
    /// <summary>Texels in picture cells.</summary>
    public int PictureArea { get; }

    private PictureCells(List<Cell> cells)
    {
        Cells = cells;
        foreach (var c in cells)
        {
            if (c.solid) SolidArea += c.Area;
            else PictureArea += c.Area;
        }
    }

    /// <summary>Most solid rectangles looked for in one picture.</summary>
    public const int MaxSolidRects = 6;

    /// <summary>
    /// The cells of a picture, or null when its plain core is smaller than <paramref name="minSolidArea"/>
    /// texels (drawing it whole is then as cheap). The solid rectangles (at most
    /// <see cref="MaxSolidRects"/>, each of at least a quarter of the smallest core worth having) are
    /// looked for on blocks of 4 x 4 texels and then grown texel by texel, so the work is a few passes
    /// over the picture's texels.
    /// </summary>
    public static PictureCells? Find(byte[] rgba, int width, int height, int minSolidArea = 1024)
    {
        if (width < 3 || height < 3 || rgba.Length < width * height * 4) return null;
        var core = Core(rgba, width, height);
        int bw = width / Block, bh = height / Block;
        if (bw == 0 || bh == 0) return null;
        var blocks = new bool[bw * bh];
        for (int by = 0; by < bh; by++)
            for (int bx = 0; bx < bw; bx++)
                blocks[by * bw + bx] = AllSet(core, width, bx * Block, by * Block, bx * Block + Block, by * Block + Block);

        var rects = new List<(int x0, int y0, int x1, int y1)>();
        var heights = new int[bw];
        var stack = new int[bw + 1];
        int least = Math.Max(16, minSolidArea / 4);
        int total = 0;
        for (int n = 0; n < MaxSolidRects; n++)
        {
            var b = Largest(blocks, bw, bh, heights, stack);
            if (b.x1 <= b.x0) break;
            var r = Grow(core, width, height, (b.x0 * Block, b.y0 * Block, b.x1 * Block, b.y1 * Block));
            int area = (r.x1 - r.x0) * (r.y1 - r.y0);
            if (area < least) break;
            rects.Add(r);
            total += area;
            for (int y = r.y0; y < r.y1; y++) Array.Clear(core, y * width + r.x0, r.x1 - r.x0);
            // Blocks that are no longer whole drop out.
            for (int by = r.y0 / Block; by < Math.Min(bh, (r.y1 + Block - 1) / Block); by++)
                for (int bx = r.x0 / Block; bx < Math.Min(bw, (r.x1 + Block - 1) / Block); bx++)
                    blocks[by * bw + bx] = false;
        }
        if (total < minSolidArea) return null;
        return new PictureCells(Grid(rgba, width, height, rects));
    }

    private const int Block = 4;

    private static bool AllSet(bool[] mask, int w, int x0, int y0, int x1, int y1)
    {
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                if (!mask[y * w + x]) return false;
        return true;
    }

    /// <summary>The rectangle grown on each side, one texel row or column at a time, while the new one is all core.</summary>
    private static (int x0, int y0, int x1, int y1) Grow(bool[] core, int w, int h, (int x0, int y0, int x1, int y1) r)
    {
        bool grew = true;
        while (grew)
        {
            grew = false;
            if (r.x0 > 0 && AllSet(core, w, r.x0 - 1, r.y0, r.x0, r.y1)) { r.x0--; grew = true; }
            if (r.x1 < w && AllSet(core, w, r.x1, r.y0, r.x1 + 1, r.y1)) { r.x1++; grew = true; }
            if (r.y0 > 0 && AllSet(core, w, r.x0, r.y0 - 1, r.x1, r.y0)) { r.y0--; grew = true; }
            if (r.y1 < h && AllSet(core, w, r.x0, r.y1, r.x1, r.y1 + 1)) { r.y1++; grew = true; }
        }
        return r;
    }

    /// <summary>Texels that are white and opaque together with their eight neighbours.</summary>
    private static bool[] Core(byte[] rgba, int w, int h)
    {
        var pixels = MemoryMarshal.Cast<byte, uint>(rgba.AsSpan(0, w * h * 4));
        // Plain in a row with both neighbours, then in a column with both neighbours.
        var across = new bool[w * h];
        for (int y = 0; y < h; y++)
        {
            int row = y * w;
            for (int x = 1; x < w - 1; x++)
                across[row + x] = (pixels[row + x - 1] & pixels[row + x] & pixels[row + x + 1]) == uint.MaxValue;
        }
        var core = new bool[w * h];
        for (int y = 1; y < h - 1; y++)
        {
            int row = y * w;
            for (int x = 1; x < w - 1; x++)
                core[row + x] = across[row + x - w] && across[row + x] && across[row + x + w];
        }
        return core;
    }

    /// <summary>The largest rectangle of set cells (row by row, the largest rectangle under a histogram).</summary>
    private static (int x0, int y0, int x1, int y1) Largest(bool[] mask, int w, int h, int[] heights, int[] stack)
    {
        Array.Clear(heights);
        (int x0, int y0, int x1, int y1) best = default;
        int bestArea = 0;
        for (int y = 0; y < h; y++)
        {
            int row = y * w;
            for (int x = 0; x < w; x++) heights[x] = mask[row + x] ? heights[x] + 1 : 0;
            int top = 0;
            for (int x = 0; x <= w; x++)
            {
                int hx = x < w ? heights[x] : 0;
                while (top > 0 && heights[stack[top - 1]] >= hx)
                {
                    int height = heights[stack[--top]];
                    int left = top > 0 ? stack[top - 1] + 1 : 0;
                    int area = height * (x - left);
                    if (area > bestArea)
                    {
                        bestArea = area;
                        best = (left, y + 1 - height, x, y + 1);
                    }
                }
                stack[top++] = x;
            }
        }
        return best;
    }

    /// <summary>
    /// The picture cut along every edge of the solid rectangles: cells in a rectangle are solid, the
    /// others picture cells unless wholly transparent. Neighbours of one kind in a row are joined, and
    /// a joined run is carried down while the next row has the same one.
    /// </summary>
    private static List<Cell> Grid(byte[] rgba, int w, int h, List<(int x0, int y0, int x1, int y1)> rects)
    {
        var xs = new SortedSet<int> { 0, w };
        var ys = new SortedSet<int> { 0, h };
        foreach (var r in rects) { xs.Add(r.x0); xs.Add(r.x1); ys.Add(r.y0); ys.Add(r.y1); }
        var gx = xs.ToArray();
        var gy = ys.ToArray();

        bool Shows(int x0, int y0, int x1, int y1)
        {
            for (int y = Math.Max(0, y0); y < Math.Min(h, y1); y++)
                for (int x = Math.Max(0, x0); x < Math.Min(w, x1); x++)
                    if (rgba[(y * w + x) * 4 + 3] != 0) return true;
            return false;
        }

        var done = new List<Cell>();
        var open = new List<Cell>();   // the runs of the row above, still growing downwards
        var runs = new List<Cell>();
        for (int j = 0; j + 1 < gy.Length; j++)
        {
            int y0 = gy[j], y1 = gy[j + 1];
            runs.Clear();
            for (int i = 0; i + 1 < gx.Length; i++)
            {
                int x0 = gx[i], x1 = gx[i + 1];
                int cx = (x0 + x1) / 2, cy = (y0 + y1) / 2;
                bool solid = false;
                foreach (var r in rects)
                    if (cx >= r.x0 && cx < r.x1 && cy >= r.y0 && cy < r.y1) { solid = true; break; }
                // A cell is left out only when no texel in it or next to it shows: a bilinear sample
                // in it would read its neighbours.
                if (!solid && !Shows(x0 - 1, y0 - 1, x1 + 1, y1 + 1)) continue;
                if (runs.Count > 0 && runs[^1] is var last && last.x1 == x0 && last.solid == solid) runs[^1] = last with { x1 = x1 };
                else runs.Add(new Cell(x0, y0, x1, y1, solid));
            }
            var next = new List<Cell>(runs.Count);
            foreach (var run in runs)
            {
                int k = open.FindIndex(o => o.x0 == run.x0 && o.x1 == run.x1 && o.solid == run.solid && o.y1 == run.y0);
                if (k >= 0)
                {
                    next.Add(open[k] with { y1 = run.y1 });
                    open.RemoveAt(k);
                }
                else next.Add(run);
            }
            done.AddRange(open);
            open = next;
        }
        done.AddRange(open);
        return done;
    }
}
