using System.Buffers;
using System.Buffers.Text;
using System.Globalization;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using Torvik.Platform;

namespace Torvik;

/// <summary>
/// A level as a short text code that can be copied, sent and played: "TV1-", then in the URL-safe
/// base64 alphabet without padding a checksum (the first 4 bytes of the SHA-256 of what follows)
/// and the level's canonical document (<see cref="LevelFormat.ToJson"/>) compressed with Brotli.
/// The same level always gives the same code. A code is read with the bounds and checks of a level
/// file (docs/level-format.md): its length is bounded before anything else, its level may unpack to
/// no more than a level file may hold, and the level must pass the validator; a code that fails
/// any of this is refused with a one-line reason.
/// </summary>
public static class LevelCode
{
    /// <summary>The version of the code's layout; a code names it after "TV".</summary>
    public const int Version = 1;

    /// <summary>What every code of this version starts with.</summary>
    public const string Prefix = "TV1-";

    /// <summary>The longest code read, in characters: a level well past the largest default one fits many times over.</summary>
    public const int MaxLength = 16 * 1024;

    /// <summary>Bytes of the checksum at the start of the code's data.</summary>
    public const int ChecksumBytes = 4;

    /// <summary>The most a code's level may unpack to: what a level file may hold.</summary>
    public const long MaxLevelBytes = PlainFile.ContentTextCap;

    /// <summary>The name the level of a code has in findings and in the log.</summary>
    public const string FileName = "code";

    // Brotli came out shorter than raw deflate on every one of the 100 default levels.
    private const int BrotliQuality = 11;
    private const int BrotliWindow = 22;

    /// <summary>
    /// The code of a level. It is not checked here: a level that would not play gives a code that is
    /// refused on reading. Throws <see cref="InvalidDataException"/> with the reason when the level is
    /// too large to travel as a code.
    /// </summary>
    public static string Encode(LevelFile level)
    {
        var json = Encoding.UTF8.GetBytes(LevelFormat.ToJson(level));
        if (json.Length > MaxLevelBytes)
            throw new InvalidDataException($"the level is {json.Length} bytes, more than the {PlainFile.Bytes(MaxLevelBytes)} a code's level may hold");
        var packed = new byte[BrotliEncoder.GetMaxCompressedLength(json.Length)];
        if (!BrotliEncoder.TryCompress(json, packed, out int size, BrotliQuality, BrotliWindow))
            throw new InvalidDataException("the level could not be compressed");
        var data = new byte[ChecksumBytes + size];
        packed.AsSpan(0, size).CopyTo(data.AsSpan(ChecksumBytes));
        Checksum(data.AsSpan(ChecksumBytes)).CopyTo(data);
        var code = Prefix + Base64Url.EncodeToString(data);
        if (code.Length > MaxLength)
            throw new InvalidDataException($"the level's code would be {code.Length} characters, more than the {MaxLength} a code may have");
        return code;
    }

    /// <summary>
    /// Reads a code (surrounding white space is dropped): the level, or false with the reason
    /// ("the code is damaged (checksum)", "not a level: screws[0] (in h1): ...").
    /// </summary>
    public static bool TryDecode(string? code, out LevelFile? level, out string? reason)
    {
        level = null;
        reason = Read(code, out var json);
        if (reason != null) return false;
        var findings = LevelValidator.ValidateText(json!, FileName, out level);
        if (findings.Count == 0) return true;
        level = null;
        var first = findings[0];
        reason = "not a level: " + (first.Element == "file" ? first.Message : $"{first.Element}: {first.Message}");
        return false;
    }

    /// <summary>The level's text from a code, or the reason it has none.</summary>
    private static string? Read(string? code, out string? json)
    {
        json = null;
        if (code != null && code.Length > MaxLength)
            return $"the code is too long ({code.Length} characters, more than the {MaxLength} a code may have)";
        code = code?.Trim();
        if (string.IsNullOrEmpty(code)) return "the code is empty";
        if (VersionOf(code) is not (int version, string named))
            return $"this is not a level code (a code starts with \"{Prefix}\")";
        if (named + "-" != Prefix)
            return version > Version ? $"the code is from a newer version of the game ({named})" : $"the code is from an unknown version of the game ({named})";

        var body = code.AsSpan(Prefix.Length);
        for (int i = 0; i < body.Length; i++)
            if (!IsCodeLetter(body[i])) return $"the code is damaged (an unexpected character at position {Prefix.Length + i + 1})";
        // Four letters carry three bytes: a single letter left over carries none, so a code ending so was cut short.
        if (body.Length % 4 == 1) return "the code is damaged (cut short)";
        var data = new byte[Base64Url.GetMaxDecodedLength(body.Length)];
        // Bits of the last letter that carry nothing must be clear, so only one text is the code of some data.
        if (Base64Url.DecodeFromChars(body, data, out _, out int size) != OperationStatus.Done) return "the code is damaged (checksum)";
        data = data[..size];
        if (data.Length <= ChecksumBytes) return "the code is damaged (cut short)";
        if (!data.AsSpan(0, ChecksumBytes).SequenceEqual(Checksum(data.AsSpan(ChecksumBytes)))) return "the code is damaged (checksum)";
        return Unpack(data, out json);
    }

    /// <summary>The version a code names, "TV" and digits before a dash ("TV7"), and its number; none when it names none.</summary>
    private static (int number, string named)? VersionOf(string code)
    {
        const int most = 6;
        int digits = 0;
        if (!code.StartsWith("TV", StringComparison.Ordinal)) return null;
        while (2 + digits < code.Length && digits < most && char.IsAsciiDigit(code[2 + digits])) digits++;
        if (digits == 0 || 2 + digits >= code.Length || code[2 + digits] != '-') return null;
        return (int.Parse(code.AsSpan(2, digits), NumberStyles.None, CultureInfo.InvariantCulture), code[..(2 + digits)]);
    }

    private static bool IsCodeLetter(char c) => char.IsAsciiLetterOrDigit(c) || c == '-' || c == '_';

    /// <summary>Unpacks the level's text, never more of it than a level file may hold.</summary>
    private static string? Unpack(byte[] data, out string? json)
    {
        json = null;
        try
        {
            using var unpack = new BrotliStream(new MemoryStream(data, ChecksumBytes, data.Length - ChecksumBytes), CompressionMode.Decompress);
            var text = new MemoryStream();
            var chunk = new byte[16 * 1024];
            int n;
            while ((n = unpack.Read(chunk)) > 0)
            {
                if (text.Length + n > MaxLevelBytes) return $"the code is too large (its level would be more than the {PlainFile.Bytes(MaxLevelBytes)} a level may hold)";
                text.Write(chunk, 0, n);
            }
            json = PlainFile.Utf8Text(text.GetBuffer().AsSpan(0, (int)text.Length));
            return null;
        }
        // The decoder says "invalid data" by either exception.
        catch (Exception e) when (e is InvalidDataException or InvalidOperationException)
        {
            return "the code is damaged (its level does not unpack)";
        }
    }

    private static byte[] Checksum(ReadOnlySpan<byte> packed) => SHA256.HashData(packed)[..ChecksumBytes];
}
