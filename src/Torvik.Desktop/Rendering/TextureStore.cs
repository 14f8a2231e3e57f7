using Microsoft.Xna.Framework.Graphics;
using Torvik.Platform;
using XColor = Microsoft.Xna.Framework.Color;
using XRect = Microsoft.Xna.Framework.Rectangle;

namespace Torvik.Desktop.Rendering;

/// <summary>
/// A rasterised shape on the GPU: its place in a texture (an atlas page, or a texture of its own when
/// it is large) and where its local origin lies in that place.
/// </summary>
internal sealed class ShapeTexture
{
    public required Texture2D texture;
    public XRect source;
    public System.Numerics.Vector2 origin;
    public float pixelsPerUnit;
    public long lastUsed;
    /// <summary>The picture's solid and picture cells, once known (see <see cref="TextureStore.Cells"/>); null while not, or when it has no core worth it.</summary>
    public PictureCells? cells;
    /// <summary>The pixels, kept until the cells are looked for.</summary>
    internal RasterImage? pending;
    internal long made;
    internal AtlasPage? page;
    public int width => source.Width;
    public int height => source.Height;
}

/// <summary>
/// One atlas texture that small shape pictures share, filled shelf by shelf, so that the quads of a
/// frame mostly come from one texture and go to the GPU in few draws. Its space is given back only
/// when every picture on it has been dropped, and then the page goes.
/// </summary>
internal sealed class AtlasPage
{
    public const int Size = 2048;
    /// <summary>Transparent pixels around each picture, so that filtering never reads a neighbour.</summary>
    public const int Gutter = 1;
    public required Texture2D texture;
    private int x, y, shelf;
    public int live;

    /// <summary>A free place for a picture of this size, or null when the page is full.</summary>
    public XRect? Place(int w, int h)
    {
        if (x + w > Size) { y += shelf; x = 0; shelf = 0; }
        if (y + h > Size || w > Size) return null;
        var at = new XRect(x, y, w, h);
        x += w;
        shelf = Math.Max(shelf, h);
        return at;
    }
}

/// <summary>
/// GPU pictures: shapes rasterised at the pixel size they are drawn at (in quarter-octave steps,
/// never below the needed size, so edges stay crisp at every window size and scale), PNG textures
/// from the content folder, and a placeholder for missing ones. Unused shape pictures are dropped.
/// Shapes and panels up to half a page in size share atlas pages.
/// </summary>
internal sealed class TextureStore : IDisposable
{
    private readonly GraphicsDevice device;
    private readonly Logger log;
    private readonly Dictionary<(int shape, int level), ShapeTexture> shapes = new();
    private readonly Dictionary<PanelKey, ShapeTexture> panels = new();
    private readonly Dictionary<string, Texture2D?> files = new();
    private readonly Dictionary<int, Texture2D> lineBands = new();
    private readonly List<(int, int)> dropShapes = new();
    private readonly List<PanelKey> dropPanels = new();
    private readonly string contentRoot;
    private readonly List<AtlasPage> pages = new();
    private long frame;
    /// <summary>Pages beyond this many are a sign of churn: all pictures are then dropped and made again as they are drawn.</summary>
    private const int MaxPages = 6;

    public Texture2D White { get; }
    public Texture2D Placeholder { get; }
    public int ShapeCount => shapes.Count + panels.Count;

    internal readonly record struct PanelKey(int w, int h, int radius, int outline, uint outlineColor);

    public TextureStore(GraphicsDevice device, Logger log, string contentRoot)
    {
        this.device = device;
        this.log = log;
        this.contentRoot = contentRoot;
        White = new Texture2D(device, 1, 1);
        White.SetData(new[] { XColor.White });
        // Magenta and white checks: obviously a missing picture.
        Placeholder = new Texture2D(device, 8, 8);
        var px = new XColor[64];
        for (int i = 0; i < 64; i++) px[i] = ((i % 8) / 4 + (i / 8) / 4) % 2 == 0 ? new XColor(255, 0, 255) : XColor.White;
        Placeholder.SetData(px);
    }

    /// <summary>Texels whose cells may be looked for in one frame (a millisecond or two of work).</summary>
    public const int CellBudget = 200_000;
    /// <summary>Pictures smaller than this are drawn whole: their core would save too little.</summary>
    public const int CellMinArea = 4096;
    private int cellBudget;

    public void BeginFrame()
    {
        frame++;
        cellBudget = CellBudget;
        if (frame % 300 != 0) return;
        foreach (var (k, v) in shapes) if (frame - v.lastUsed > 600) dropShapes.Add(k);
        foreach (var k in dropShapes) { Drop(shapes[k]); shapes.Remove(k); }
        dropShapes.Clear();
        foreach (var (k, v) in panels) if (frame - v.lastUsed > 600) dropPanels.Add(k);
        foreach (var k in dropPanels) { Drop(panels[k]); panels.Remove(k); }
        dropPanels.Clear();
        if (pages.Count > MaxPages)
        {
            foreach (var v in shapes.Values) if (v.page == null) v.texture.Dispose();
            foreach (var v in panels.Values) if (v.page == null) v.texture.Dispose();
            shapes.Clear();
            panels.Clear();
            foreach (var page in pages) page.texture.Dispose();
            pages.Clear();
        }
    }

    private void Drop(ShapeTexture st)
    {
        if (st.page is not { } page) { st.texture.Dispose(); return; }
        if (--page.live > 0 || ReferenceEquals(page, pages[^1])) return;
        page.texture.Dispose();
        pages.Remove(page);
    }

    /// <summary>Quarter-octave level at or above the needed pixels per unit.</summary>
    private static int Level(float ppu) => (int)MathF.Ceiling(MathF.Log2(Math.Max(ppu, 0.25f)) * 4f - 1e-3f);
    private static float LevelPpu(int level) => MathF.Pow(2f, level / 4f);

    public ShapeTexture Shape(Shape shape, float neededPixelsPerUnit)
    {
        int level = Level(neededPixelsPerUnit);
        if (!shapes.TryGetValue((shape.id, level), out var st))
        {
            st = Upload(ShapeRasterizer.Rasterize(shape, LevelPpu(level)));
            shapes[(shape.id, level)] = st;
        }
        st.lastUsed = frame;
        Cells(st);
        return st;
    }

    /// <summary>
    /// Looks for the picture's cells once it is drawn in a frame after the one that made it (a picture
    /// drawn once, and the first frame of a scene, never wait for it), within the frame's budget.
    /// </summary>
    private void Cells(ShapeTexture st)
    {
        if (st.pending is not { } img || st.made == frame || cellBudget <= 0) return;
        st.pending = null;
        cellBudget -= img.width * img.height;
        st.cells = PictureCells.Find(img.rgba, img.width, img.height, CellMinArea / 2);
    }

    /// <summary>A plain interface panel of an exact pixel size (rounded corners and rim in pixels).</summary>
    public ShapeTexture Panel(int w, int h, int radius, int outline, Platform.Color outlineColor)
    {
        w = Math.Clamp(w, 1, ShapeRasterizer.MaxTextureSize - 8);
        h = Math.Clamp(h, 1, ShapeRasterizer.MaxTextureSize - 8);
        var key = new PanelKey(w, h, radius, outline, Pack(outlineColor));
        if (!panels.TryGetValue(key, out var st))
        {
            var sh = Platform.Shape.RoundedRect(w, h, radius);
            if (outline > 0) sh = sh.WithOutline(outlineColor, outline);
            st = Upload(ShapeRasterizer.Rasterize(sh, 1f));
            panels[key] = st;
        }
        st.lastUsed = frame;
        Cells(st);
        return st;
    }

    /// <summary>A band of the given pixel height with soft top and bottom edges (for lines).</summary>
    public Texture2D LineBand(float widthPx)
    {
        int h = 4;
        while (h < widthPx && h < 512) h *= 2;
        if (lineBands.TryGetValue(h, out var t)) return t;
        var px = new XColor[2 * h];
        for (int y = 0; y < h; y++)
        {
            float d = Math.Min(y + 0.5f, h - y - 0.5f);   // distance to the nearer edge
            float a = Math.Clamp(d / 1.0f, 0, 1);
            byte b = (byte)(a * 255);
            px[y * 2] = px[y * 2 + 1] = new XColor(b, b, b, b);
        }
        t = new Texture2D(device, 2, h);
        t.SetData(px);
        lineBands[h] = t;
        return t;
    }

    /// <summary>A PNG of the content folder (premultiplied), or the placeholder with one error line.</summary>
    public Texture2D File(string path)
    {
        if (files.TryGetValue(path, out var t)) return t ?? Placeholder;
        Texture2D? tex = null;
        try
        {
            var full = System.IO.Path.Combine(contentRoot, path + ".png");
            if (PlainFile.Kind(full, out _, out _) == PathKind.Missing) log.Error($"Texture not found: \"{path}\"");
            else if (!PlainFile.TryReadBytes(full, PlainFile.MediaCap, out var bytes, out var error)) log.Error($"Texture \"{path}\" could not be read: {error}");
            else
            {
                using var s = new System.IO.MemoryStream(bytes);
                tex = Texture2D.FromStream(device, s, DefaultColorProcessors.PremultiplyAlpha);
            }
        }
        catch (Exception e)
        {
            log.Error($"Texture \"{path}\" could not be read: {e.Message}");
        }
        files[path] = tex;
        return tex ?? Placeholder;
    }

    private ShapeTexture Upload(RasterImage img)
    {
        var st = new ShapeTexture { texture = White, origin = img.originPixels, pixelsPerUnit = img.pixelsPerUnit, lastUsed = frame, made = frame };
        if (img.width * img.height >= CellMinArea) st.pending = img;
        if (img.width <= AtlasPage.Size / 2 && img.height <= AtlasPage.Size / 2)
        {
            // The picture goes in with a transparent frame of gutter pixels: a new page's texels are undefined.
            const int g = AtlasPage.Gutter;
            int fw = img.width + 2 * g, fh = img.height + 2 * g;
            XRect? at = pages.Count > 0 ? pages[^1].Place(fw, fh) : null;
            if (at == null)
            {
                pages.Add(new AtlasPage { texture = new Texture2D(device, AtlasPage.Size, AtlasPage.Size, false, SurfaceFormat.Color) });
                at = pages[^1].Place(fw, fh);
            }
            var framed = new byte[fw * fh * 4];
            for (int y = 0; y < img.height; y++)
                Buffer.BlockCopy(img.rgba, y * img.width * 4, framed, ((y + g) * fw + g) * 4, img.width * 4);
            var page = pages[^1];
            page.texture.SetData(0, at, framed, 0, framed.Length);
            page.live++;
            st.texture = page.texture;
            st.page = page;
            st.source = new XRect(at!.Value.X + g, at.Value.Y + g, img.width, img.height);
            return st;
        }
        var own = new Texture2D(device, img.width, img.height, false, SurfaceFormat.Color);
        own.SetData(img.rgba);
        st.texture = own;
        st.source = new XRect(0, 0, img.width, img.height);
        return st;
    }

    private static uint Pack(Platform.Color c)
        => (uint)(Math.Clamp(c.r, 0, 1) * 255) << 24 | (uint)(Math.Clamp(c.g, 0, 1) * 255) << 16 | (uint)(Math.Clamp(c.b, 0, 1) * 255) << 8 | (uint)(Math.Clamp(c.a, 0, 1) * 255);

    public void Dispose()
    {
        foreach (var v in shapes.Values) if (v.page == null) v.texture.Dispose();
        foreach (var v in panels.Values) if (v.page == null) v.texture.Dispose();
        foreach (var page in pages) page.texture.Dispose();
        foreach (var v in files.Values) v?.Dispose();
        foreach (var v in lineBands.Values) v.Dispose();
        White.Dispose();
        Placeholder.Dispose();
    }
}
