using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using FontStashSharp.Interfaces;
using Microsoft.Xna.Framework.Graphics;
using XColor = Microsoft.Xna.Framework.Color;
using XRect = Microsoft.Xna.Framework.Rectangle;
using XVec = Microsoft.Xna.Framework.Vector2;

namespace Torvik.Desktop.Rendering;

/// <summary>
/// One layer of the window's picture written down as sprite draws instead of being drawn at once:
/// bands of one colour that cover what lies under them, then textured quads in order, alpha-blended
/// with linear sampling. (A clear cannot stand in for a band: on this graphics backend it fills the
/// whole target whatever the viewport and the scissor rectangle.)
/// Recording a frame costs only the walk over the render data; the quads reach the GPU when the list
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
internal sealed class DrawList : IFontStashRenderer
{
    [StructLayout(LayoutKind.Sequential)]
    private struct Quad
    {
        public int texture;        // index into the list's texture table
        public int flags;          // 1: has a source rectangle
        public XVec position;
        public XRect source;
        public XColor color;
        public float rotation;
        public XVec origin;
        public XVec scale;
        public SpriteEffects effects;
    }

    private sealed class Buffer
    {
        public readonly List<Quad> quads = new();
        public readonly List<Texture2D> textures = new();
        public readonly Dictionary<Texture2D, int> textureIndex = new(ReferenceEqualityComparer.Instance);
        public readonly List<(int y, int height, XColor color)> bands = new();
        public XColor? cover;

        public void Reset()
        {
            cover = null;
            bands.Clear();
            quads.Clear();
            textures.Clear();
            textureIndex.Clear();
        }
    }

    private Texture2D? white;
    private Texture2D White
    {
        get
        {
            if (white != null) return white;
            white = new Texture2D(GraphicsDevice, 1, 1);
            white.SetData(new[] { XColor.White });
            return white;
        }
    }

    private Buffer current = new(), previous = new();
    private Texture2D? lastTexture;
    private int lastIndex;
    private bool recording;

    public DrawList(GraphicsDevice device) => GraphicsDevice = device;

    /// <summary>The device the glyph atlas textures are made on.</summary>
    public GraphicsDevice GraphicsDevice { get; }

    /// <summary>Goes up by one for every recording that differs from the one before it.</summary>
    public long Version { get; private set; }

    public int Count => current.quads.Count;

    /// <summary>Starts a new recording; the last one is kept to compare with.</summary>
    public void Begin()
    {
        (current, previous) = (previous, current);
        current.Reset();
        lastTexture = null;
        recording = true;
    }

    /// <summary>Ends the recording; returns whether it differs from the one before.</summary>
    public bool End()
    {
        recording = false;
        bool changed = !SameAs(previous);
        if (changed) Version++;
        return changed;
    }

    private bool SameAs(Buffer other)
    {
        if (current.cover != other.cover || !current.bands.SequenceEqual(other.bands) || current.quads.Count != other.quads.Count || current.textures.Count != other.textures.Count) return false;
        for (int i = 0; i < current.textures.Count; i++)
            if (!ReferenceEquals(current.textures[i], other.textures[i])) return false;
        var a = MemoryMarshal.AsBytes(CollectionsMarshal.AsSpan(current.quads));
        var b = MemoryMarshal.AsBytes(CollectionsMarshal.AsSpan(other.quads));
        return a.SequenceEqual(b);
    }

    /// <summary>A full-width band of rows filled with one colour, by a clear, before any quad.</summary>
    public void Band(int y, int height, XColor color)
    {
        if (!recording) throw new InvalidOperationException("draw outside a recording");
        if (height > 0) current.bands.Add((y, height, color));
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
            flags = source.HasValue ? 1 : 0,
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

    /// <summary>Draws the last recording into the device's viewport with <paramref name="batch"/> (the cover colour excepted).</summary>
    public void Play(SpriteBatch batch)
    {
        var buf = current;
        if (buf.bands.Count > 0)
        {
            // Bands cover what lies under them: no blending, no filtering.
            var area = GraphicsDevice.Viewport;
            batch.Begin(SpriteSortMode.Deferred, BlendState.Opaque, SamplerState.PointClamp, DepthStencilState.None, RasterizerState.CullNone);
            foreach (var (y, h, color) in buf.bands)
            {
                int top = Math.Clamp(y, 0, area.Height), bottom = (int)Math.Clamp((long)y + h, 0, area.Height);
                if (bottom > top) batch.Draw(White, new Microsoft.Xna.Framework.Rectangle(0, top, area.Width, bottom - top), color);
            }
            batch.End();
        }
        if (buf.quads.Count == 0) return;
        batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, RasterizerState.CullNone);
        var quads = CollectionsMarshal.AsSpan(buf.quads);
        var textures = buf.textures;
        for (int i = 0; i < quads.Length; i++)
        {
            ref readonly var q = ref quads[i];
            batch.Draw(textures[q.texture], q.position, (q.flags & 1) != 0 ? q.source : null, q.color, q.rotation, q.origin, q.scale, q.effects, 0);
        }
        batch.End();
    }
}
