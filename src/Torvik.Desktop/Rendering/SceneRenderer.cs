/*
 * Turns an engine's current state into draw calls on a DrawList. Record is the way in: it stores
 * the list, the pixel size and the screen scale in fields, starts a texture frame, then draws the
 * backdrop, the world and the interface, later calls lying over earlier ones. The private draw
 * methods read those fields, so they work only inside Record. World positions reach target pixels
 * through View, interface nodes through Frame; both flip y, which is why angles are negated when
 * drawn. Pictures come from TextureStore, and glyphs from Fonts, whose files can be read ahead
 * through Fonts.Read.
 */
using FontStashSharp;
using Microsoft.Xna.Framework.Graphics;
using Torvik.Platform;
using N = System.Numerics;
using XColor = Microsoft.Xna.Framework.Color;
using XRect = Microsoft.Xna.Framework.Rectangle;
using XVec = Microsoft.Xna.Framework.Vector2;

namespace Torvik.Desktop.Rendering;

/// <summary>
/// Writes one engine's render data into a draw list for a picture of a given pixel size: a soft
/// background gradient in the camera's colour, world renderers through the main camera in sorting
/// order, then the interface canvases. Everything is premultiplied-alpha sprite quads.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    private DrawList batch = null!;   // the list of the recording under way
    private readonly TextureStore textures;
    private readonly Fonts fonts;
    /// <summary>
    /// Bands kept between frames; they hold for the colour in backdropBottom and the height in
    /// backdropHeight, and DrawBackdrop rebuilds them when either differs.
    /// </summary>
    private readonly List<(int y, int height, XColor color)> backdropBands = new();
    /// <summary>
    /// No picture has height -1, so the first DrawBackdrop builds the bands whatever the colour.
    /// </summary>
    private int backdropHeight = -1;
    /// <summary>
    /// The particle shapes measure about one unit across, so a size in pixels can be passed to
    /// TextureStore.Shape as pixels per unit. They are kept as fields because the store looks
    /// pictures up by shape id.
    /// </summary>
    private readonly Platform.Shape particleCircle = Platform.Shape.Circle(0.5f);
    private readonly Platform.Shape particleSquare = Platform.Shape.RoundedRect(1, 1, 0.18f);
    private readonly Platform.Shape particleStar = Platform.Shape.Polygon(Platform.Shape.StarPoints(5, 0.5f, 0.22f), 0.04f);
    /// <summary>
    /// Wrapped lines per Text component. An entry keeps its Text reachable until Lines clears the
    /// whole table.
    /// </summary>
    private readonly Dictionary<Text, WrappedText> wrapped = new();
    private Platform.Color backdropBottom;
    private int width, height;
    private float screenToTarget;   // engine screen pixels -> target pixels

    public static readonly Platform.Color DefaultBackground = Platform.Color.FromHex("#8ED1F2");

    public TextureStore Textures => textures;
    public Fonts Fonts => fonts;

    /// <summary>
    /// When fontFiles is given, contentRoot serves the textures alone; otherwise both font files
    /// are read here, on the calling thread.
    /// </summary>
    public SceneRenderer(GraphicsDevice device, Logger log, string contentRoot, Fonts.Files? fontFiles = null)
    {
        textures = new TextureStore(device, log, contentRoot);
        fonts = fontFiles != null ? new Fonts(log, fontFiles) : new Fonts(log, contentRoot);
    }

    /// <summary>Records the engine's picture at this pixel size into <paramref name="list"/> (its version tells whether it changed).</summary>
    public void Record(DrawList list, Engine engine, int targetWidth, int targetHeight)
    {
        width = targetWidth;
        height = targetHeight;
        batch = list;
        // An empty size still gives a complete, empty recording, and it does not advance the
        // texture store's frame count.
        if (width <= 0 || height <= 0) { list.Begin(); list.End(); return; }
        // The scale comes from the widths and serves both axes: a 1920 pixel target for a 960
        // pixel screen gives 2. Max keeps a zero screen width from dividing by zero.
        screenToTarget = width / (float)Math.Max(1, engine.Screen.width);
        // Must come before any picture is fetched: it advances the frame number that marks
        // pictures as used, and it may dispose old ones, which would break draws already recorded.
        textures.BeginFrame();

        var world = RenderWorld.Of(engine);
        var cam = world.mainCamera;
        // Without a main camera the world is skipped, but the backdrop and the interface are still
        // drawn.
        var bg = cam != null ? cam.backgroundColor : DefaultBackground;
        list.Begin();
        DrawBackdrop(bg);
        if (cam != null)
        {
            var camPos = cam.transform.position;
            // orthographicSize is half the visible height in world units: height 1080 and size 5
            // give 108 pixels per unit.
            float ppu = height / (2f * Math.Max(0.001f, cam.orthographicSize));
            var view = new View(new N.Vector2(camPos.X, camPos.Y), ppu, width, height);
            var sorted = world.Sorted();
            for (int i = 0; i < sorted.Count; i++)
            {
                // A renderer of any other type is passed over without an error.
                switch (sorted[i])
                {
                    case SpriteRenderer sr: DrawSprite(sr, view); break;
                    case LineRenderer lr: DrawLine(lr, view); break;
                    case Platform.ParticleSystem ps: DrawParticles(ps, view); break;
                }
            }
        }
        // Interface nodes are drawn in layout order after the world, so a later node covers an
        // earlier one.
        var nodes = UISystem.Of(engine).Layout();
        for (int i = 0; i < nodes.Count; i++)
        {
            var n = nodes[i];
            // Image before text, so a node's own label stays visible on it.
            if (n.image != null) DrawImage(n, n.image, engine);
            if (n.text != null) DrawText(n, n.text);
        }
        list.End();
    }

    private readonly record struct View(N.Vector2 cam, float ppu, int w, int h)
    {
        /// <summary>
        /// World y points up and target y down, hence the minus. With the camera at (0, 0), 108
        /// pixels per unit and a 1920 by 1080 picture, world (1, 1) lands on (1068, 432).
        /// </summary>
        public XVec ToTarget(N.Vector2 world) => new(w / 2f + (world.X - cam.X) * ppu, h / 2f - (world.Y - cam.Y) * ppu);
    }

    // ---- world ----

    /// <summary>
    /// Lighter at the top, the camera colour at the bottom: a little depth for free. In eight bits a
    /// channel steps only a few dozen times over the height, so the gradient is drawn as that many
    /// bands of one colour each, as solid rectangles, rather than a textured quad over the whole picture.
    /// </summary>
    private void DrawBackdrop(Platform.Color bg)
    {
        if (bg != backdropBottom || height != backdropHeight)
        {
            Backdrop(bg, height, backdropBands);
            backdropBottom = bg;
            backdropHeight = height;
        }
        // The width is read here and is no part of the bands, so a change of width alone needs no
        // rebuild.
        foreach (var (y, h, c) in backdropBands) batch.Solid(0, y, width, y + h, c);
    }

    /// <summary>The backdrop's bands for a picture of this height, top to bottom.</summary>
    internal static void Backdrop(Platform.Color bg, int height, List<(int y, int height, XColor color)> into)
    {
        into.Clear();
        var top = Platform.Color.Lerp(bg, Platform.Color.white, 0.35f);
        int start = 0;
        XColor current = default;
        for (int y = 0; y < height; y++)
        {
            // Dividing by height - 1 makes the last row exactly the camera colour; a picture one
            // row high takes the top colour instead of dividing by zero. X reduces the result to
            // eight bits, so neighbouring rows often compare equal.
            var c = X(Platform.Color.Lerp(top, bg, height > 1 ? y / (height - 1f) : 0f));
            // Row 0 has no earlier colour to compare with. A change at row y closes the band that
            // covers start to y - 1.
            if (y > 0 && c != current)
            {
                into.Add((start, y - start, current));
                start = y;
            }
            current = c;
        }
        // The loop adds a band when the next one begins, so the last has to be added here.
        if (height > 0) into.Add((start, height - start, current));
    }

    private void DrawSprite(SpriteRenderer sr, View view)
    {
        var sprite = sr.sprite;
        if (sprite == null || sr.color.a <= 0) return;
        var natural = sprite.size;
        if (natural.X <= 0 || natural.Y <= 0) return;
        var size = sr.size;
        var m = sr.transform.localToWorldMatrix;
        // The first two matrix rows are where the sprite's x and y axes end up: their lengths are
        // the scale, their direction the rotation.
        var ax = new N.Vector2(m.M11, m.M12);
        var ay = new N.Vector2(m.M21, m.M22);
        float sx = ax.Length(), sy = ay.Length();
        if (sx <= 0 || sy <= 0) return;
        float angle = MathF.Atan2(ax.Y, ax.X);
        // Lengths lose the sign of the scale, but a negative determinant shows a mirroring. For
        // scale (-1, 1) the angle is already half a turn, and that turn with y flipped equals a
        // flip in x.
        if (ax.X * ay.Y - ax.Y * ay.X < 0) sy = -sy;   // mirrored by a negative scale
        // The renderer's size stretches the sprite's natural size: natural 2, size 4, scale 1.5
        // and 100 pixels per unit give 4 / 2 * 1.5 * 100 = 300.
        float kx = size.X / natural.X * sx * view.ppu;   // target pixels per sprite unit
        float ky = size.Y / natural.Y * sy * view.ppu;
        if (sr.flipX) kx = -kx;
        if (sr.flipY) ky = -ky;
        var pos = view.ToTarget(new N.Vector2(m.M41, m.M42));
        var tint = X(sr.color);

        if (sprite.shape is { } shape)
        {
            // Asks for the resolution of the larger axis, so that the other is shrunk rather than
            // blurred by enlarging. The picture may be finer than asked, so the scale divides by
            // its real pixelsPerUnit.
            var st = textures.Shape(shape, Math.Max(Math.Abs(kx), Math.Abs(ky)));
            batch.Picture(st, pos, tint, -angle, new XVec(st.origin.X, st.origin.Y), new XVec(kx / st.pixelsPerUnit, ky / st.pixelsPerUnit));
        }
        else if (sprite.texturePath != null)
        {
            var tex = textures.File(sprite.texturePath);
            // The pivot is measured from the bottom and texture rows from the top, hence 1 - y.
            var origin = new XVec(sprite.pivot.X * tex.Width, (1 - sprite.pivot.Y) * tex.Height);
            // A file has its own pixel size: natural width 2 at kx 100 needs 200 pixels, so a
            // texture 400 wide is scaled by 0.5.
            float px = natural.X * kx / tex.Width, py = natural.Y * ky / tex.Height;
            batch.Draw(tex, pos, null, tint, -angle, origin, new XVec(px, py), SpriteEffects.None, 0);
        }
    }

    private void DrawLine(LineRenderer lr, View view)
    {
        int n = lr.positionCount;
        if (n < 2) return;
        // A loop has one more segment, which joins the last point to the first: 4 points give 4
        // segments, or 3 when open.
        int segs = lr.loop ? n : n - 1;
        for (int i = 0; i < segs; i++)
        {
            var a3 = lr.GetWorldPosition(i);
            var b3 = lr.GetWorldPosition((i + 1) % n);
            // Fractions along the line by point index, not by distance: in an open line of 5
            // points, segment 1 runs from 0.25 to 0.5.
            float t0 = (float)i / Math.Max(1, n - 1), t1 = (float)(i + 1) / Math.Max(1, n - 1);
            float wa = Lerp(lr.startWidth, lr.endWidth, t0) * view.ppu;
            float wb = Lerp(lr.startWidth, lr.endWidth, t1) * view.ppu;
            var ca = Platform.Color.Lerp(lr.startColor, lr.endColor, t0);
            var a = view.ToTarget(new N.Vector2(a3.X, a3.Y));
            var b = view.ToTarget(new N.Vector2(b3.X, b3.Y));
            var d = b - a;
            float len = d.Length();
            // A segment is one quad of its mean width in its start colour, so taper and gradient
            // advance in steps; more points make them smoother.
            float w = (wa + wb) / 2;
            if (len > 0.01f && w > 0)
            {
                var band = textures.LineBand(w);
                // The origin is the middle of the band's left edge, so it starts at a and turns
                // about it. The angle is measured in target pixels, where y already points down,
                // and so is not negated.
                batch.Draw(band, a, null, X(ca), MathF.Atan2(d.Y, d.X), new XVec(0, band.Height / 2f),
                    new XVec(len / band.Width, w / band.Height), SpriteEffects.None, 0);
            }
            // Any positive cap count gives round dots at the joints and ends. In a loop the last
            // segment's end dot falls on the first point, so no start dot is needed.
            if (lr.numCapVertices > 0)
            {
                if (i == 0 && !lr.loop) Dot(a, wa, ca);
                Dot(b, wb, Platform.Color.Lerp(lr.startColor, lr.endColor, t1));
            }
        }
    }

    private void Dot(XVec at, float diameterPx, Platform.Color color)
    {
        if (diameterPx <= 0.5f) return;
        var st = textures.Shape(particleCircle, diameterPx);
        float k = diameterPx / st.pixelsPerUnit;
        batch.Draw(st.texture, at, st.source, X(color), 0, new XVec(st.origin.X, st.origin.Y), k, SpriteEffects.None, 0);
    }

    private void DrawParticles(Platform.ParticleSystem ps, View view)
    {
        // Any shape other than square or star is drawn as a circle.
        var shape = ps.burst.shape switch { ParticleShape.Square => particleSquare, ParticleShape.Star => particleStar, _ => particleCircle };
        var all = ps.Particles;
        for (int i = 0; i < all.Length; i++)
        {
            ref readonly var p = ref all[i];
            float px = p.size * view.ppu;
            // Particles under half a pixel are skipped before any picture is looked up for them.
            if (px < 0.5f) continue;
            float alpha = ps.AlphaOf(p);
            if (alpha <= 0) continue;
            var st = textures.Shape(shape, px);
            // The particle's position is used as a world position, without the system's transform.
            // Its rotation is in degrees, counterclockwise for positive values.
            batch.Draw(st.texture, view.ToTarget(p.position), st.source, X(p.color.WithAlpha(alpha)), -p.rotation * MathF.PI / 180f,
                new XVec(st.origin.X, st.origin.Y), px / st.pixelsPerUnit, SpriteEffects.None, 0);
        }
    }

    // ---- interface ----

    /// <summary>Position (target pixels), scale and angle of a node's pivot frame.</summary>
    private (XVec pivot, float sx, float sy, float angle) Frame(in UINode n)
    {
        // Rows 1 and 2 hold the node's axes and row 3 its pivot on the screen, y up. At k = 2 and
        // height 1080, a pivot at y 100 lands at 1080 - 200 = 880.
        var m = n.toScreen;
        var ax = new N.Vector2(m.M11, m.M12);
        var ay = new N.Vector2(m.M21, m.M22);
        float k = screenToTarget;
        return (new XVec(m.M31 * k, height - m.M32 * k), ax.Length() * k, ay.Length() * k, MathF.Atan2(ax.Y, ax.X));
    }

    private void DrawImage(in UINode n, Image img, Engine engine)
    {
        var color = img.color;
        var (pivot, sx, sy, angle) = Frame(n);
        // A disabled button is dimmed; an enabled one shrinks to 95% for the 8 frames from its
        // last press. The pivot stays put, so the button shrinks towards it.
        if (n.button != null)
        {
            if (!n.button.interactable) color = new Platform.Color(color.r * 0.7f, color.g * 0.7f, color.b * 0.7f, color.a * 0.75f);
            else if (engine.Time.frameCount - n.button.lastPressFrame < 8) { sx *= 0.95f; sy *= 0.95f; }
        }
        if (color.a <= 0) return;
        float wpx = n.size.X * sx, hpx = n.size.Y * sy;
        if (wpx < 0.5f || hpx < 0.5f) return;
        float fill = img.type == ImageType.Filled ? Math.Clamp(img.fillAmount, 0, 1) : 1f;
        if (fill <= 0) return;
        // The rectangle's centre relative to the pivot, in target pixels (y down).
        var centre = new XVec((0.5f - n.pivot.X) * wpx, -(0.5f - n.pivot.Y) * hpx);
        // With pivot (0, 0) a 200 by 100 rectangle has its centre at (100, -50) from the pivot,
        // right and up, before the rotation.
        var centreAt = pivot + Rotate(centre, -angle);
        // A drop shadow, when the image has one: a little below it, darker as the image is more opaque.
        var shadowAt = centreAt + Rotate(new XVec(0, Math.Max(3, hpx * 0.06f)), -angle);
        // Multiplying scales alpha along with the colour, which keeps it premultiplied.
        var shadowColor = new XColor(0, 0, 0) * (0.22f * color.a);

        // Rounded to whole pixels because both values are part of the key under which
        // TextureStore.Panel keeps its pictures; fractions would ask for a new picture at tiny
        // changes of scale.
        int radius = (int)MathF.Round(img.cornerRadius * sy);
        int outline = (int)MathF.Round(img.outlineWidth * sy);
        if (img.sprite == null && radius <= 0 && outline <= 0)
        {
            // A plain rectangle needs no picture of its own: the white texel stretched over it.
            if (!img.shadow && fill >= 1 && angle == 0 && color.a >= 1 && Covers(centreAt, wpx, hpx))
            {
                // Opaque over the whole picture: nothing drawn so far can show.
                batch.Cover(X(color));
                return;
            }
            var white = textures.White;
            // Anchored at the left edge, so a partial fill grows to the right: width 200 at fill
            // 0.25 covers the leftmost 50 pixels.
            var leftEdge = centreAt + Rotate(new XVec(-wpx / 2, 0), -angle);
            // Solid takes two corners and cannot turn, so a rotated rectangle uses the white texel
            // below. That is 1 by 1, which makes its scale equal to the size in pixels.
            if (angle == 0)
            {
                // Upright: colour rectangles, no picture at all.
                if (img.shadow) batch.Solid(shadowAt.X - wpx / 2, shadowAt.Y - hpx / 2, shadowAt.X + wpx / 2, shadowAt.Y + hpx / 2, shadowColor);
                batch.Solid(leftEdge.X, leftEdge.Y - hpx / 2, leftEdge.X + wpx * fill, leftEdge.Y + hpx / 2, X(color));
                return;
            }
            // The shadow keeps the full width even when the image is partly filled.
            if (img.shadow) batch.Draw(white, shadowAt, null, shadowColor, -angle, new XVec(0.5f, 0.5f), new XVec(wpx, hpx), SpriteEffects.None, 0);
            batch.Draw(white, leftEdge, null, X(color), -angle, new XVec(0, 0.5f), new XVec(wpx * fill, hpx), SpriteEffects.None, 0);
        }
        else if (img.sprite == null)
        {
            int w = (int)MathF.Round(wpx), h = (int)MathF.Round(hpx);
            var st = textures.Panel(w, h, radius, outline, img.outlineColor);
            var origin = new XVec(st.origin.X, st.origin.Y);
            // The panel is made at whole pixels and the scale restores the fraction: 100.4 pixels
            // wide gives a picture of 100 scaled by 1.004.
            var scale = new XVec(wpx / w, hpx / h);
            // The same picture tinted black, so the shadow has the panel's rounded corners.
            if (img.shadow) batch.Picture(st, shadowAt, shadowColor, -angle, origin, scale);
            if (fill >= 1) batch.Picture(st, centreAt, X(color), -angle, origin, scale);
            else
            {
                // Filled from the left: draw the left part of the picture from the rectangle's left edge.
                var src = new XRect(st.source.X, st.source.Y, (int)(st.width * fill), st.height);
                // st.origin.X is the distance in picture pixels from its left edge to its origin,
                // which sits at the rectangle's centre; stepping back by it finds where the
                // picture begins, any margin included.
                var leftEdge = centreAt + Rotate(new XVec(-st.origin.X * scale.X, 0), -angle);
                batch.Draw(st.texture, leftEdge, src, X(color), -angle, new XVec(0, origin.Y), scale, SpriteEffects.None, 0);
            }
        }
        else if (img.sprite.shape is { } shape)
        {
            var ss = shape.size;
            if (ss.X <= 0 || ss.Y <= 0) return;
            float kx = wpx / ss.X, ky = hpx / ss.Y;
            var st = textures.Shape(shape, Math.Max(kx, ky));
            // The picture's middle rather than st.origin, so a shape whose own origin is off
            // centre still sits in the middle of the rectangle.
            var texCentre = new XVec(st.width / 2f, st.height / 2f);
            batch.Picture(st, centreAt, X(color), -angle, texCentre, new XVec(kx / st.pixelsPerUnit, ky / st.pixelsPerUnit));
        }
        else if (img.sprite.texturePath != null)
        {
            var tex = textures.File(img.sprite.texturePath);
            float kx = wpx / tex.Width, ky = hpx / tex.Height;
            // The smaller scale fits the whole texture inside: 200 by 100 in a 400 by 100
            // rectangle gives scales 2 and 1, so it is drawn at 1, centred.
            if (img.preserveAspect) kx = ky = Math.Min(kx, ky);
            // The origin stays at the full texture's centre, so the remaining left part keeps its
            // place.
            XRect? src = fill < 1 ? new XRect(0, 0, (int)(tex.Width * fill), tex.Height) : null;
            batch.Draw(tex, centreAt, src, X(color), -angle, new XVec(tex.Width / 2f, tex.Height / 2f), new XVec(kx, ky), SpriteEffects.None, 0);
        }
    }

    /// <summary>Whether an upright rectangle centred at <paramref name="centre"/> covers the whole picture.</summary>
    private bool Covers(XVec centre, float w, float h)
        => centre.X - w / 2 <= 0 && centre.X + w / 2 >= width && centre.Y - h / 2 <= 0 && centre.Y + h / 2 >= height;

    private void DrawText(in UINode n, Text t)
    {
        if (string.IsNullOrEmpty(t.text) || t.color.a <= 0) return;
        var (pivot, sx, sy, angle) = Frame(n);
        float px = t.fontSize * sy;
        if (px < 2) return;
        // Get rounds the size and holds it between 4 and 400, so text asked for at 2.6 pixels gets
        // the 4 pixel font. It returns null when neither font file loaded, and the text is then
        // left out.
        var font = fonts.Get(t.fontStyle == Platform.FontStyle.Bold, px);
        if (font == null) return;
        float wpx = n.size.X * sx, hpx = n.size.Y * sy;
        float lineH = font.LineHeight * t.lineSpacing;
        // Without word wrap the width has no practical limit, and lines end just at the text's own
        // line breaks.
        var lines = Lines(t, font, t.wordWrap ? wpx : float.MaxValue, px);
        float blockH = lines.Count * lineH;
        // Relies on the alignment values running left, centre, right within top, middle, bottom: 5
        // gives column 2 and row 1, right-aligned in the middle.
        int col = (int)t.alignment % 3, row = (int)t.alignment / 3;
        // Local frame: origin at the rectangle's top-left corner, y down.
        float top = row switch { 0 => 0, 1 => (hpx - blockH) / 2, _ => hpx - blockH };
        // With pivot (0.5, 0.5) a 200 by 100 rectangle has its corner at (-100, -50) from the
        // pivot.
        var topLeft = new XVec(-n.pivot.X * wpx, -(1 - n.pivot.Y) * hpx);
        var color = X(t.color);
        for (int i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            float lw = font.MeasureString(line).X;
            float left = col switch { 0 => 0, 1 => (wpx - lw) / 2, _ => wpx - lw };
            var local = topLeft + new XVec(left, top + i * lineH);
            // Lines are placed unrotated and then turned about the pivot, so the block turns as a
            // whole.
            var at = pivot + Rotate(local, -angle);
            if (t.outlineWidth > 0 && t.outlineColor.a > 0)
            {
                float o = t.outlineWidth * sy;
                var oc = X(t.outlineColor);
                // The outline is eight copies of the line, shifted by its width at steps of 45
                // degrees. They must come before the real text, which then covers their middle.
                for (int k = 0; k < 8; k++)
                {
                    float a = k * MathF.PI / 4;
                    font.DrawText(batch, line, at + new XVec(MathF.Cos(a) * o, MathF.Sin(a) * o), oc, -angle);
                }
            }
            font.DrawText(batch, line, at, color, -angle);
        }
    }

    /// <summary>
    /// One text's wrapped lines with the inputs they were made from; pixels holds the rounded size,
    /// as Fonts.Get rounds too.
    /// </summary>
    private sealed class WrappedText
    {
        public string text = "";
        public float width, pixels;
        public readonly List<string> lines = new();
    }

    /// <summary>The text's lines at this width and size, worked out again only when one of them changes.</summary>
    private List<string> Lines(Text t, SpriteFontBase font, float maxWidth, float pixels)
    {
        if (!wrapped.TryGetValue(t, out var w))
        {
            // Keeps the table from growing without end and lets go of texts no longer drawn. Those
            // still in use are wrapped again at their next draw.
            if (wrapped.Count > 1024) wrapped.Clear();
            w = new WrappedText();
            wrapped[t] = w;
        }
        else if (w.text == t.text && w.width == maxWidth && w.pixels == MathF.Round(pixels)) return w.lines;
        w.text = t.text; w.width = maxWidth; w.pixels = MathF.Round(pixels);
        // Balanced empties the list before filling it. The same list is handed out on later calls,
        // so callers should read it and not change it.
        TextWrap.Balanced(font, t.text, maxWidth, w.lines);
        return w.lines;
    }

    // ---- helpers ----

    private static XVec Rotate(XVec v, float angle)
    {
        // Skips the trigonometry for upright items. With y down a positive angle turns clockwise:
        // (1, 0) by a quarter turn becomes (0, 1), which is downwards.
        if (angle == 0) return v;
        float c = MathF.Cos(angle), s = MathF.Sin(angle);
        return new XVec(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }

    /// <summary>Premultiplied colour for the batch.</summary>
    internal static XColor X(Platform.Color c)
    {
        float a = Math.Clamp(c.a, 0, 1);
        // Red 1, green 0.5, blue 0 at alpha 0.5 becomes (0.5, 0.25, 0, 0.5). Clamping first keeps
        // a colour channel from exceeding its alpha.
        return new XColor(Math.Clamp(c.r, 0, 1) * a, Math.Clamp(c.g, 0, 1) * a, Math.Clamp(c.b, 0, 1) * a, a);
    }

    /// <summary>
    /// t is not clamped, so values outside 0 to 1 extrapolate.
    /// </summary>
    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    public void Dispose()
    {
        // The renderer created both of these and so releases them; the graphics device and the
        // draw lists belong to the caller.
        textures.Dispose();
        fonts.Dispose();
    }
}

/// <summary>DejaVu Sans (regular and bold) at any pixel size; a missing font file is one error line and no text.</summary>
internal sealed class Fonts : IDisposable
{
    /// <summary>
    /// After construction both fields are set or both are null; when one file failed, they share
    /// one FontSystem.
    /// </summary>
    private readonly FontSystem? regular;
    private readonly FontSystem? bold;

    public Fonts(Logger log, string contentRoot) : this(log, Read(contentRoot)) { }

    /// <summary>The fonts from files read beforehand (see <see cref="Read"/>); their faults are logged here, on the game thread.</summary>
    public Fonts(Logger log, Files files)
    {
        foreach (var e in files.errors) log.Error(e);
        regular = files.regular;
        // Bold falls back first, then regular takes bold if it is missing itself, so one loaded
        // file serves both styles.
        bold = files.bold ?? regular;
        regular ??= bold;
    }

    /// <summary>Both font files read and parsed; nothing here needs the graphics device, so it may run on any thread.</summary>
    public sealed record Files(FontSystem? regular, FontSystem? bold, List<string> errors);

    /// <summary>
    /// Faults are collected rather than logged, so that the constructor can report them later. The
    /// Fonts object that receives the result disposes the font systems.
    /// </summary>
    public static Files Read(string contentRoot)
    {
        var errors = new List<string>();
        return new Files(Load(errors, contentRoot, "Fonts/DejaVuSans"), Load(errors, contentRoot, "Fonts/DejaVuSans-Bold"), errors);
    }

    /// <summary>
    /// Returns null on any failure, with one message added to errors, so one bad file does not stop
    /// the other from loading.
    /// </summary>
    private static FontSystem? Load(List<string> errors, string root, string path)
    {
        var file = Path.Combine(root, path + ".ttf");
        try
        {
            if (PlainFile.Kind(file, out _, out _) == PathKind.Missing) { errors.Add($"Font not found: \"{path}\""); return null; }
            if (!PlainFile.TryReadBytes(file, PlainFile.MediaCap, out var bytes, out var error)) { errors.Add($"Font \"{path}\" could not be read: {error}"); return null; }
            var fs = new FontSystem(new FontSystemSettings { FontResolutionFactor = 1f, KernelWidth = 0, KernelHeight = 0 });
            fs.AddFont(bytes);
            return fs;
        }
        catch (Exception e)
        {
            // Reached when the bytes could be read but the font parser rejects them, among other
            // exceptions.
            errors.Add($"Font \"{path}\" could not be read: {e.Message}");
            return null;
        }
    }

    /// <summary>A font at a whole pixel size (rounded, so the glyph atlas stays small).</summary>
    public SpriteFontBase? Get(bool isBold, float pixels)
        => (isBold ? bold : regular)?.GetFont(Math.Clamp(MathF.Round(pixels), 4, 400));

    public void Dispose()
    {
        regular?.Dispose();
        // Both fields may hold the same object, which must not be disposed twice.
        if (!ReferenceEquals(bold, regular)) bold?.Dispose();
    }
}
