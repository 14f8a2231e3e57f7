using StbImageSharp;
using Torvik.Platform;

namespace Torvik.Desktop.Tests;

/// <summary>A decoded screenshot with helpers to read it in world and interface coordinates.</summary>
public sealed class Picture
{
    public int Width { get; }
    public int Height { get; }
    private readonly byte[] rgba;

    public Picture(string path)
    {
        var img = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);
        Width = img.Width;
        Height = img.Height;
        rgba = img.Data;
    }

    public (int r, int g, int b) At(int x, int y)
    {
        x = Math.Clamp(x, 0, Width - 1); y = Math.Clamp(y, 0, Height - 1);
        int i = (y * Width + x) * 4;
        return (rgba[i], rgba[i + 1], rgba[i + 2]);
    }

    /// <summary>The pixel at a world point, for the demo's camera (orthographic size 5, at the origin).</summary>
    public (int r, int g, int b) AtWorld(System.Numerics.Vector2 w)
    {
        float ppu = Height / 10f;
        return At((int)MathF.Round(Width / 2f + w.X * ppu), (int)MathF.Round(Height / 2f - w.Y * ppu));
    }

    /// <summary>The pixel at a point in interface reference units (1920 tall, origin bottom-left).</summary>
    public (int r, int g, int b) AtReference(float x, float y)
    {
        float k = Height / 1920f;
        return At((int)(x * k), (int)((1920f - y) * k));
    }

    public static int Distance((int r, int g, int b) p, Color c)
        => Math.Max(Math.Abs(p.r - (int)MathF.Round(c.r * 255)), Math.Max(Math.Abs(p.g - (int)MathF.Round(c.g * 255)), Math.Abs(p.b - (int)MathF.Round(c.b * 255))));

    public int Count(Func<(int r, int g, int b), bool> test, int x0 = 0, int y0 = 0, int x1 = int.MaxValue, int y1 = int.MaxValue)
    {
        int n = 0;
        for (int y = Math.Max(0, y0); y < Math.Min(Height, y1); y++)
            for (int x = Math.Max(0, x0); x < Math.Min(Width, x1); x++)
                if (test(At(x, y))) n++;
        return n;
    }
}
