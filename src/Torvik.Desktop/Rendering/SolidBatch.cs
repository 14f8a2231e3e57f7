using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using XColor = Microsoft.Xna.Framework.Color;

namespace Torvik.Desktop.Rendering;

/// <summary>
/// Upright rectangles of one colour each (premultiplied), drawn with a colour-only shader: no texture
/// is read for them. On a software rasteriser that is many times cheaper per pixel than a sprite
/// quad, and a run that is all opaque is drawn without blending. Positions are target pixels in the
/// sprite batch's frame (origin top-left, y down), so the two line up edge to edge.
/// </summary>
internal sealed class SolidBatch : IDisposable
{
    private readonly GraphicsDevice device;
    private readonly BasicEffect effect;
    private VertexPositionColor[] vertices = new VertexPositionColor[6 * 64];
    private int count;
    private bool translucent;

    public SolidBatch(GraphicsDevice device)
    {
        this.device = device;
        effect = new BasicEffect(device)
        {
            TextureEnabled = false,
            VertexColorEnabled = true,
            LightingEnabled = false,
            FogEnabled = false,
            World = Matrix.Identity,
            View = Matrix.Identity,
        };
    }

    public int Pending => count / 6;

    /// <summary>Adds the rectangle from (x0, y0) to (x1, y1); drawn at the next <see cref="Flush"/>.</summary>
    public void Add(float x0, float y0, float x1, float y1, XColor color)
    {
        if (x1 <= x0 || y1 <= y0 || color.PackedValue == 0) return;   // nothing to see
        if (count + 6 > vertices.Length) Array.Resize(ref vertices, vertices.Length * 2);
        var a = new VertexPositionColor(new Vector3(x0, y0, 0), color);
        var b = new VertexPositionColor(new Vector3(x1, y0, 0), color);
        var c = new VertexPositionColor(new Vector3(x0, y1, 0), color);
        var d = new VertexPositionColor(new Vector3(x1, y1, 0), color);
        vertices[count++] = a; vertices[count++] = b; vertices[count++] = c;
        vertices[count++] = b; vertices[count++] = d; vertices[count++] = c;
        if (color.A < 255) translucent = true;
    }

    /// <summary>Draws what was added into the device's viewport, in the order it was added.</summary>
    public void Flush()
    {
        if (count == 0) return;
        var vp = device.Viewport;
        var projection = Matrix.CreateOrthographicOffCenter(0, vp.Width, vp.Height, 0, 0, 1);
        if (device.UseHalfPixelOffset)
        {
            projection.M41 += -0.5f * projection.M11;
            projection.M42 += -0.5f * projection.M22;
        }
        effect.Projection = projection;
        device.BlendState = translucent ? BlendState.AlphaBlend : BlendState.Opaque;
        device.DepthStencilState = DepthStencilState.None;
        device.RasterizerState = RasterizerState.CullNone;
        effect.CurrentTechnique.Passes[0].Apply();
        device.DrawUserPrimitives(PrimitiveType.TriangleList, vertices, 0, count / 3);
        count = 0;
        translucent = false;
    }

    public void Dispose() => effect.Dispose();
}
