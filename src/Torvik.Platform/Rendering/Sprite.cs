using System.Buffers.Binary;
using System.Numerics;

namespace Torvik.Platform;

/// <summary>
/// A named picture: either a texture in the content folder ("Sprites/bomb", a PNG) or a
/// <see cref="Shape"/>. <see cref="size"/> is its size in world units at scale 1.
/// </summary>
public sealed class Sprite
{
    public string name;
    /// <summary>Content path of a PNG without extension, or null for a shape.</summary>
    public string? texturePath { get; }
    public Shape? shape { get; }
    public float pixelsPerUnit { get; }
    /// <summary>Pixel size of the texture (0 for shapes).</summary>
    public int textureWidth { get; }
    public int textureHeight { get; }
    /// <summary>Normalised pivot of a texture sprite (0.5, 0.5 = centre). Shapes pivot on their local origin.</summary>
    public Vector2 pivot { get; }
    public Vector2 size { get; }

    private Sprite(string name, string? texturePath, Shape? shape, float ppu, int tw, int th, Vector2 pivot, Vector2 size)
    {
        this.name = name;
        this.texturePath = texturePath;
        this.shape = shape;
        pixelsPerUnit = ppu;
        textureWidth = tw;
        textureHeight = th;
        this.pivot = pivot;
        this.size = size;
    }

    public static Sprite FromShape(Shape shape, string? name = null)
        => new(name ?? shape.kind.ToString(), null, shape, 0, 0, 0, new Vector2(0.5f, 0.5f), shape.size);

    /// <summary>A texture sprite of known pixel size.</summary>
    public static Sprite FromTexture(string path, int widthPx, int heightPx, float pixelsPerUnit = 100f, Vector2? pivot = null)
    {
        pixelsPerUnit = pixelsPerUnit > 0 ? pixelsPerUnit : 100f;
        return new(Path.GetFileName(path), path, null, pixelsPerUnit, widthPx, heightPx, pivot ?? new Vector2(0.5f, 0.5f),
            new Vector2(widthPx / pixelsPerUnit, heightPx / pixelsPerUnit));
    }

    public bool isShape => shape != null;

    public override string ToString() => name;

    /// <summary>Reads the pixel size from a PNG header; null when the bytes are not a PNG.</summary>
    public static (int width, int height)? PngSize(ReadOnlySpan<byte> bytes)
    {
        ReadOnlySpan<byte> sig = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        if (bytes.Length < 24 || !bytes[..8].SequenceEqual(sig)) return null;
        if (bytes[12] != (byte)'I' || bytes[13] != (byte)'H' || bytes[14] != (byte)'D' || bytes[15] != (byte)'R') return null;
        int w = BinaryPrimitives.ReadInt32BigEndian(bytes.Slice(16, 4));
        int h = BinaryPrimitives.ReadInt32BigEndian(bytes.Slice(20, 4));
        return w > 0 && h > 0 ? (w, h) : null;
    }
}

/// <summary>Static door to the current engine's sorting layers (back to front, from the project's layer table).</summary>
public static class SortingLayer
{
    public static IReadOnlyList<string> layers => Engine.Current.Layers.SortingLayers;

    /// <summary>The drawing rank of a layer; unknown names rank as the table's default sorting layer.</summary>
    public static int GetLayerValueFromName(string? name) => Engine.Current.Layers.SortingRank(name);

    public static bool Exists(string? name) => Engine.Current.Layers.HasSortingLayer(name);
}

/// <summary>Loaders for pictures and sounds in the content folder.</summary>
internal static class PresentationLoaders
{
    public static void Register(Resources resources)
    {
        resources.RegisterLoader<Sprite>((r, path) =>
        {
            var bytes = r.ReadBytes(path, ".png");
            if (bytes == null) return null;
            var size = Sprite.PngSize(bytes) ?? throw new InvalidDataException("not a PNG image");
            return Sprite.FromTexture(path, size.width, size.height);
        });
        resources.RegisterLoader<AudioClip>((r, path) =>
        {
            var bytes = r.ReadBytes(path, ".wav");
            return bytes == null ? null : WavFile.Read(bytes, Path.GetFileName(path));
        });
    }
}
