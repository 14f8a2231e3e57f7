/*
 * Paints a level's start position into a colour buffer in memory and encodes that buffer as a PNG
 * by hand. Render lays the shapes back to front (board, board holes, plates by layer, keys, lock
 * tags, screws), and a later shape covers an earlier one, so the order of the steps is the depth
 * order. Each shape goes through one local filler that takes a signed distance in level units,
 * negative inside. Png then turns the buffer into bytes, with Chunk, BigEndian and Crc building
 * the container. No state is kept between calls.
 */
using System.IO.Compression;
using System.Numerics;

namespace Torvik.LevelTool;

/// <summary>
/// Draws a level's start position into a PNG without a window: the board, its holes, the plates
/// layer by layer in their colours with a darker rim, the plate holes and the screws, framed as the
/// portrait camera frames them (the level placed at (0, -0.5)).
/// </summary>
public static class LevelPreview
{
    public const int Width = 540, Height = 960;
    private const float HalfHeight = BoardScene.CameraSize;
    private static readonly Vector2 LevelOffset = new(0, -0.5f);

    public static byte[] Render(LevelFile level)
    {
        // The view is 2 * HalfHeight units tall, so the height alone fixes the pixels per unit;
        // Width decides how much shows at the sides.
        float ppu = Height / (2 * HalfHeight);
        var px = new Vector3[Width * Height];
        var bg = Hex("#BFE3F5");
        Array.Fill(px, bg);

        // Takes the pixel's centre, hence the 0.5, and flips y, since rows run down while level y
        // runs up: with ppu 100, pixel (0, 0) lies at (-2.695, 4.795).
        Vector2 World(int x, int y) => new((x + 0.5f - Width / 2f) / ppu, (Height / 2f - y - 0.5f) / ppu);
        void Fill(Func<Vector2, float> sdf, Vector3 color, float alpha, Vector3? rim = null, float rimWidth = 0.05f)
        {
            for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                float d = sdf(World(x, y) - LevelOffset);
                // The cover is already 0 from half a pixel outside the edge, so this skip saves
                // work without changing the picture.
                if (d > 1.5f / ppu) continue;
                // Softens the edge over one pixel: 0.5 on the outline, 1 from half a pixel inside,
                // 0 from half a pixel outside.
                float cover = Math.Clamp(0.5f - d * ppu, 0, 1);
                var c = rim is Vector3 r && d > -rimWidth ? r : color;
                int i = y * Width + x;
                px[i] = Vector3.Lerp(px[i], c, cover * alpha);
            }
        }

        var b = level.board;
        var boardShape = new LevelShape { type = "roundedRect", width = b.width, height = b.height, radius = 0.35f };
        Fill(p => LevelGeometry.SignedDistance(boardShape, p - new Vector2(b.x, b.y)), Hex(b.color ?? LevelLook.BoardColor.ToHex()), 1f, Hex("#B7C2CC"), 0.06f);
        foreach (var h in level.holes.Where(h => !h.extra))
        {
            var c = new Vector2(h.x, h.y);
            Fill(p => Vector2.Distance(p, c) - BoardMetrics.BoardHoleRadius * h.scale, Hex("#5B6670"), 1f, Hex("#3E474F"), 0.05f);
        }
        var drawn = LevelColors.Drawn(level);
        // Zip pairs colours with plates by list position, so it must come before the sort; the
        // sort is stable, so plates of one layer keep their list order.
        foreach (var (p, colour) in level.plates.Zip(drawn).OrderBy(pc => pc.First.layer))
        {
            var color = Hex(colour);
            var plate = p;
            // Plates are opaque, as in the game: a plate hides what lies under it but for its holes.
            Fill(q => LevelGeometry.SignedDistanceOnBoard(plate, q), color, 1f, color * 0.7f, 0.07f);
            foreach (var h in p.holes)
            {
                var c = LevelGeometry.ToBoard(p, new Vector2(h.x, h.y));
                Fill(q => Vector2.Distance(q, c) - BoardMetrics.PlateHoleDrawRadius, color * 0.55f, 0.9f);
            }
        }
        foreach (var k in LevelDevices.ReadKeys(level))
        {
            var c = new Vector2(k.x, k.y);
            Fill(q => Vector2.Distance(q, c) - 0.22f, Hex("#F2C230"), 1f, Hex("#A67C00"), 0.05f);
            // The greater of two axis distances describes a box: this one reaches from the key's
            // centre 0.4 to the right and is 0.1 tall.
            Fill(q => MathF.Max(MathF.Abs(q.X - c.X - 0.2f) - 0.2f, MathF.Abs(q.Y - c.Y) - 0.05f), Hex("#C99A10"), 1f);
        }
        foreach (var h in level.holes.Where(h => h.isLocked))
        {
            var c = new Vector2(h.x, h.y) + new Vector2(0.28f, -0.28f);
            Fill(q => MathF.Max(MathF.Abs(q.X - c.X) - 0.12f, MathF.Abs(q.Y - c.Y) - 0.1f), Hex("#F2C230"), 1f, Hex("#A67C00"), 0.03f);
        }
        foreach (var s in level.screws)
        {
            var h = level.FindHole(s.hole);
            // A screw whose hole is not found is left out, and the rest are still drawn.
            if (h == null) continue;
            var c = new Vector2(h.x, h.y);
            Fill(q => Vector2.Distance(q, c) - BoardMetrics.ScrewHeadRadius, Hex("#D9DEE3"), 1f, Hex("#7D8790"), 0.05f);
            Fill(q => MathF.Max(MathF.Abs(q.X - c.X) - 0.15f, MathF.Abs(q.Y - c.Y) - 0.035f), Hex("#6A737B"), 1f);
        }
        return Png(px);
    }

    private static Vector3 Hex(string hex)
        => LevelColors.TryParse(hex, out var c) ? new Vector3(c.r, c.g, c.b) : Vector3.One;

    private static byte[] Png(Vector3[] px)
    {
        // A row is one filter byte, left 0 for no filter, then three bytes a pixel: 540 * 3 + 1 =
        // 1621.
        var raw = new byte[(Width * 3 + 1) * Height];
        for (int y = 0; y < Height; y++)
        {
            int row = y * (Width * 3 + 1);
            for (int x = 0; x < Width; x++)
            {
                var c = Vector3.Clamp(px[y * Width + x], Vector3.Zero, Vector3.One) * 255f;
                raw[row + 1 + x * 3] = (byte)c.X;
                raw[row + 2 + x * 3] = (byte)c.Y;
                raw[row + 3 + x * 3] = (byte)c.Z;
            }
        }
        using var ms = new MemoryStream();
        ms.Write(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A });
        var ihdr = new byte[13];
        BigEndian(ihdr, 0, Width);
        BigEndian(ihdr, 4, Height);
        ihdr[8] = 8; ihdr[9] = 2;
        Chunk(ms, "IHDR", ihdr);
        using (var z = new MemoryStream())
        {
            // The compressor must be closed before z is read, because closing writes its last
            // block and checksum; the true keeps z open.
            using (var zs = new ZLibStream(z, CompressionLevel.Optimal, true)) zs.Write(raw);
            Chunk(ms, "IDAT", z.ToArray());
        }
        Chunk(ms, "IEND", Array.Empty<byte>());
        return ms.ToArray();
    }

    /// <summary>
    /// The length counts the data alone, while the checksum covers type and data, hence the joined
    /// array.
    /// </summary>
    private static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4];
        BigEndian(len, 0, data.Length);
        s.Write(len);
        var td = new byte[4 + data.Length];
        for (int i = 0; i < 4; i++) td[i] = (byte)type[i];
        data.CopyTo(td, 4);
        s.Write(td);
        var crc = new byte[4];
        BigEndian(crc, 0, (int)Crc(td));
        s.Write(crc);
    }

    private static void BigEndian(byte[] b, int at, int v)
    {
        b[at] = (byte)(v >> 24); b[at + 1] = (byte)(v >> 16); b[at + 2] = (byte)(v >> 8); b[at + 3] = (byte)v;
    }

    private static uint Crc(byte[] data)
    {
        uint c = 0xFFFFFFFF;
        foreach (var d in data)
        {
            c ^= d;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        return ~c;
    }
}
