using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using FontStashSharp.Interfaces;
using Microsoft.Xna.Framework.Graphics;
using XColor = Microsoft.Xna.Framework.Color;
using XRect = Microsoft.Xna.Framework.Rectangle;
using XVec = Microsoft.Xna.Framework.Vector2;

namespace Torvik.Desktop.Rendering;

/// <summary>
/// One layer of the window's picture written down as draws instead of being drawn at once: upright
/// rectangles of one colour (drawn by a colour-only shader, see <see cref="SolidBatch"/>) and
/// textured quads, in order; the quads alpha-blended with linear sampling. A picture whose plain core
/// is known (<see cref="ShapeTexture.cells"/>) and that is drawn upright goes down as its cells: the
/// core as colour rectangles, only the rest as textured pieces. Each cell edge is put on a grid of
/// 1/256 pixel that no pixel centre lies on, so the pieces of one picture meet without a gap or an
/// overlap on any rasteriser.
/// Recording a frame costs only the walk over the render data; the draws reach the GPU when the list
/// is played into the window (or into a screenshot). Each recording is compared with the one before,
/// so <see cref="Version"/> moves exactly when the layer would look different.
///
/// Positions are kept to 1/256 of a pixel, angles to 2^-14 radians and scales to 16 bits: finer than
/// the rasteriser places an edge, and coarse enough that a body resting on its hinge, whose pose
/// wobbles in the last bits of a float from step to step, draws the same list every frame.
///
/// The texture contents are taken as fixed: every picture the renderers draw from is either never
/// written again (shapes, panels, files, line bands) or only added to (the glyph atlas: glyphs drawn
/// before keep their place).
/// </summary>
internal sealed class DrawList : IFontStashRenderer, IDisposable
{
    [StructLayout(LayoutKind.Sequential)]
    private struct Quad
    {
        public int texture;        // index into the list's texture table; -1 for a colour rectangle
        public int flags;          // see SourceFlag, SolidFlag, PieceFlag
        public XVec position;
        public XRect source;
        public XColor color;
        public float rotation;
        public XVec origin;
        public XVec scale;
        public SpriteEffects effects;
    }

    private const int SourceFlag = 1;   // the quad has a source rectangle
    private const int SolidFlag = 2;    // a colour rectangle from position to scale (its far corner)
    private const int PieceFlag = 4;    // the source rectangle stretched from position to scale (its far corner)

    private sealed class Buffer
    {
        public readonly List<Quad> quads = new();
        public readonly List<Texture2D> textures = new();
        public readonly Dictionary<Texture2D, int> textureIndex = new(ReferenceEqualityComparer.Instance);
        public XColor? cover;
        /// <summary>The play order of the quads, once planned (see <see cref="DrawOrder"/>).</summary>
        public int[] order = Array.Empty<int>();
        public bool planned;

        public void Reset()
        {
            cover = null;
            planned = false;
            quads.Clear();
            textures.Clear();
            textureIndex.Clear();
        }
    }

    private Buffer current = new(), previous = new();
    private SolidBatch? solids;
    private readonly DrawOrder planner = new();
    private int[] kinds = Array.Empty<int>();
    private DrawOrder.Box[] boxes = Array.Empty<DrawOrder.Box>();
    private Texture2D? lastTexture;
    private int lastIndex;
    private bool recording;

    public DrawList(GraphicsDevice device) => GraphicsDevice = device;

    /// <summary>The device the glyph atlas textures are made on.</summary>
    public GraphicsDevice GraphicsDevice { get; }

    /// <summary>Goes up by one for every recording that differs from the one before it.</summary>
    public long Version { get; private set; }

    /// <summary>Starts a new recording; the last one is kept to compare with.</summary>
    public void Begin()
    {
        (current, previous) = (previous, current);
        current.Reset();
        lastTexture = null;
        recording = true;
    }

    /// <summary>
    /// Ends the recording; <see cref="Version"/> goes up when it differs from the one before. When it
    /// does not, the one before stays current, with the order its play was already planned in.
    /// </summary>
    public void End()
    {
        recording = false;
        if (SameAs(previous)) (current, previous) = (previous, current);
        else Version++;
    }

    private bool SameAs(Buffer other)
    {
        if (current.cover != other.cover || current.quads.Count != other.quads.Count || current.textures.Count != other.textures.Count) return false;
        for (int i = 0; i < current.textures.Count; i++)
            if (!ReferenceEquals(current.textures[i], other.textures[i])) return false;
        var a = MemoryMarshal.AsBytes(CollectionsMarshal.AsSpan(current.quads));
        var b = MemoryMarshal.AsBytes(CollectionsMarshal.AsSpan(other.quads));
        return a.SequenceEqual(b);
    }

    /// <summary>An upright rectangle of one colour (premultiplied), from (x0, y0) to (x1, y1) in target pixels.</summary>
    public void Solid(float x0, float y0, float x1, float y1, XColor color)
    {
        if (!recording) throw new InvalidOperationException("draw outside a recording");
        if (!(x1 > x0 && y1 > y0) || color.PackedValue == 0) return;
        current.quads.Add(new Quad
        {
            texture = -1,
            flags = SolidFlag,
            position = new XVec(Snap(x0, 256f), Snap(y0, 256f)),
            scale = new XVec(Snap(x1, 256f), Snap(y1, 256f)),
            color = color,
        });
    }

    /// <summary>
    /// A shape or panel picture, as <see cref="Draw(Texture2D, XVec, XRect?, XColor, float, XVec, XVec, SpriteEffects, float)"/>
    /// would draw it from its source: upright and not mirrored, a picture with a known core goes down as its cells.
    /// </summary>
    public void Picture(ShapeTexture st, XVec position, XColor color, float rotation, XVec origin, XVec scale)
    {
        var cells = st.cells;
        if (cells == null || Snap(rotation, 16384f) != 0 || !(scale.X > 0 && scale.Y > 0) || !float.IsFinite(position.X + position.Y + scale.X + scale.Y))
        {
            Draw(st.texture, position, st.source, color, rotation, origin, scale, SpriteEffects.None, 0);
            return;
        }
        if (color.PackedValue == 0) return;
        if (!recording) throw new InvalidOperationException("draw outside a recording");
        float left = position.X - origin.X * scale.X, top = position.Y - origin.Y * scale.Y;
        // The picture's pieces first, then the core: the cells do not overlap, so their order is free,
        // and each kind is then one run of draws.
        for (int pass = 0; pass < 2; pass++)
        {
            foreach (var c in cells.Cells)
            {
                if (c.solid != (pass == 1)) continue;
                float x0 = Edge(left + c.x0 * scale.X), x1 = Edge(left + c.x1 * scale.X);
                float y0 = Edge(top + c.y0 * scale.Y), y1 = Edge(top + c.y1 * scale.Y);
                if (x1 <= x0 || y1 <= y0) continue;
                current.quads.Add(new Quad
                {
                    texture = c.solid ? -1 : IndexOf(st.texture),
                    flags = c.solid ? SolidFlag : PieceFlag | SourceFlag,
                    position = new XVec(x0, y0),
                    scale = new XVec(x1, y1),
                    source = c.solid ? default : new XRect(st.source.X + c.x0, st.source.Y + c.y0, c.x1 - c.x0, c.y1 - c.y0),
                    color = color,
                });
            }
        }
    }

    /// <summary>
    /// A cell edge on the shared grid: a multiple of 1/256 pixel plus a quarter of a step, never on a
    /// pixel centre. Rasterisers snap vertices to 1/256 (or coarser) of a pixel; an edge a quarter step
    /// off the snap points lands on the same one from either piece, whatever the rounding of the two
    /// computations, and a pixel centre is never on it, so each pixel goes to exactly one piece.
    /// </summary>
    internal static float Edge(float v)
    {
        double m = Math.Round(Math.Clamp((double)v, -1e6, 1e6) * 256.0);
        if (((long)m & 255) == 128) m += 1;
        return (float)((m + 0.25) / 256.0);
    }

    /// <summary>
    /// An opaque colour over the whole picture: what was recorded so far is hidden, so it is dropped.
    /// The list does not draw it: whoever plays the list clears to it first (see <see cref="CoverColor"/>),
    /// which costs far less than a quad over every pixel.
    /// </summary>
    public void Cover(XColor color)
    {
        if (!recording) throw new InvalidOperationException("draw outside a recording");
        current.Reset();
        lastTexture = null;
        current.cover = color;
    }

    /// <summary>The colour the last recording's picture starts from, when it covers everything; null otherwise.</summary>
    public XColor? CoverColor => current.cover;

    public void Draw(Texture2D texture, XVec position, XRect? source, XColor color, float rotation, XVec origin, XVec scale, SpriteEffects effects, float layerDepth)
    {
        if (!recording) throw new InvalidOperationException("draw outside a recording");
        current.quads.Add(new Quad
        {
            texture = IndexOf(texture),
            flags = source.HasValue ? SourceFlag : 0,
            position = new XVec(Snap(position.X, 256f), Snap(position.Y, 256f)),
            source = source ?? default,
            color = color,
            rotation = Snap(rotation, 16384f),
            origin = origin,
            scale = new XVec(Round16(scale.X), Round16(scale.Y)),
            effects = effects,
        });
    }

    public void Draw(Texture2D texture, XVec position, XRect? source, XColor color, float rotation, XVec origin, float scale, SpriteEffects effects, float layerDepth)
        => Draw(texture, position, source, color, rotation, origin, new XVec(scale, scale), effects, layerDepth);

    public void Draw(Texture2D texture, XVec position, XRect? source, XColor color)
        => Draw(texture, position, source, color, 0, XVec.Zero, XVec.One, SpriteEffects.None, 0);

    public void Draw(Texture2D texture, XVec position, XColor color)
        => Draw(texture, position, null, color, 0, XVec.Zero, XVec.One, SpriteEffects.None, 0);

    /// <summary>A texture stretched over a rectangle of pixels.</summary>
    public void Draw(Texture2D texture, XRect destination, XColor color)
        => Draw(texture, new XVec(destination.X, destination.Y), null, color, 0, XVec.Zero,
            new XVec(destination.Width / (float)texture.Width, destination.Height / (float)texture.Height), SpriteEffects.None, 0);

    // The glyphs of the text renderer come in through here.
    void IFontStashRenderer.Draw(Texture2D texture, XVec pos, XRect? src, XColor color, float rotation, XVec scale, float depth)
        => Draw(texture, pos, src, color, rotation, XVec.Zero, scale, SpriteEffects.None, depth);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Snap(float v, float steps) => MathF.Round(v * steps) / steps;

    /// <summary>The float rounded to 16 bits of mantissa (a relative step of about 1.5e-5).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static float Round16(float v)
    {
        if (!float.IsFinite(v)) return v;
        uint bits = BitConverter.SingleToUInt32Bits(v);
        bits = (bits + 0x40u) & ~0x7Fu;
        return BitConverter.UInt32BitsToSingle(bits);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int IndexOf(Texture2D texture)
    {
        if (ReferenceEquals(texture, lastTexture)) return lastIndex;
        if (!current.textureIndex.TryGetValue(texture, out int i))
        {
            i = current.textures.Count;
            current.textures.Add(texture);
            current.textureIndex[texture] = i;
        }
        lastTexture = texture;
        lastIndex = i;
        return i;
    }

    /// <summary>
    /// Draws the last recording into the device's viewport (the cover colour excepted): runs of quads
    /// with <paramref name="batch"/>, runs of colour rectangles with the colour-only shader, in the
    /// order <see cref="DrawOrder"/> gives (the picture of the order recorded, in fewer runs).
    /// </summary>
    public void Play(SpriteBatch batch)
    {
        var buf = current;
        if (buf.quads.Count == 0) return;
        solids ??= new SolidBatch(GraphicsDevice);
        if (!buf.planned) Plan(buf);
        bool open = false;
        var quads = CollectionsMarshal.AsSpan(buf.quads);
        var textures = buf.textures;
        var order = buf.order;
        for (int k = 0; k < quads.Length; k++)
        {
            ref readonly var q = ref quads[order[k]];
            if ((q.flags & SolidFlag) != 0)
            {
                if (open) { batch.End(); open = false; }
                solids.Add(q.position.X, q.position.Y, q.scale.X, q.scale.Y, q.color);
                continue;
            }
            if (solids.Pending > 0) solids.Flush();
            if (!open)
            {
                batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, RasterizerState.CullNone);
                open = true;
            }
            if ((q.flags & PieceFlag) != 0)
            {
                // The far corner is on the grid: the scale that reaches it from the near one.
                var s = new XVec((q.scale.X - q.position.X) / q.source.Width, (q.scale.Y - q.position.Y) / q.source.Height);
                batch.Draw(textures[q.texture], q.position, q.source, q.color, 0, XVec.Zero, s, SpriteEffects.None, 0);
            }
            else batch.Draw(textures[q.texture], q.position, (q.flags & SourceFlag) != 0 ? q.source : null, q.color, q.rotation, q.origin, q.scale, q.effects, 0);
        }
        if (open) batch.End();
        solids.Flush();
    }

    private void Plan(Buffer buf)
    {
        int n = buf.quads.Count;
        if (kinds.Length < n) { kinds = new int[Math.Max(n, kinds.Length * 2)]; boxes = new DrawOrder.Box[kinds.Length]; }
        if (buf.order.Length < n) buf.order = new int[Math.Max(n, buf.order.Length * 2)];
        var quads = CollectionsMarshal.AsSpan(buf.quads);
        for (int i = 0; i < n; i++)
        {
            ref readonly var q = ref quads[i];
            kinds[i] = q.texture;
            boxes[i] = Bounds(q, buf.textures);
        }
        planner.Plan(kinds.AsSpan(0, n), boxes.AsSpan(0, n), buf.order);
        buf.planned = true;
    }

    /// <summary>The upright box that holds a draw: exact for rectangles, around the four corners for a quad.</summary>
    private static DrawOrder.Box Bounds(in Quad q, List<Texture2D> textures)
    {
        if ((q.flags & (SolidFlag | PieceFlag)) != 0) return new DrawOrder.Box(q.position.X, q.position.Y, q.scale.X, q.scale.Y);
        float w, h;
        if ((q.flags & SourceFlag) != 0) { w = q.source.Width; h = q.source.Height; }
        else { var t = textures[q.texture]; w = t.Width; h = t.Height; }
        // Corners relative to the origin, scaled, then turned about the position.
        float ax = -q.origin.X * q.scale.X, bx = (w - q.origin.X) * q.scale.X;
        float ay = -q.origin.Y * q.scale.Y, by = (h - q.origin.Y) * q.scale.Y;
        float x0, x1, y0, y1;
        if (q.rotation == 0)
        {
            x0 = Math.Min(ax, bx); x1 = Math.Max(ax, bx);
            y0 = Math.Min(ay, by); y1 = Math.Max(ay, by);
        }
        else
        {
            float c = MathF.Cos(q.rotation), s = MathF.Sin(q.rotation);
            // The turned box's half extents about its centre.
            float cx = (ax + bx) / 2, cy = (ay + by) / 2, hx = Math.Abs(bx - ax) / 2, hy = Math.Abs(by - ay) / 2;
            float ex = Math.Abs(c) * hx + Math.Abs(s) * hy, ey = Math.Abs(s) * hx + Math.Abs(c) * hy;
            float rx = cx * c - cy * s, ry = cx * s + cy * c;
            x0 = rx - ex; x1 = rx + ex; y0 = ry - ey; y1 = ry + ey;
        }
        // A pixel of margin: linear filtering and the rasteriser never reach further.
        return new DrawOrder.Box(q.position.X + x0 - 1, q.position.Y + y0 - 1, q.position.X + x1 + 1, q.position.Y + y1 + 1);
    }

    public void Dispose() => solids?.Dispose();
}
