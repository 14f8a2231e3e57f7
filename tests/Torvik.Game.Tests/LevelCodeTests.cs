/*
 * Checks that a level survives the trip through its text code and that bad codes are refused with
 * a readable reason. A code is LevelCode.Prefix followed by Base64Url text, which holds the first
 * bytes of a SHA-256 hash and then the Brotli-packed level the hash was taken over. The first
 * tests encode shipped levels and compare what comes back. The rest is one theory fed by BadCodes,
 * whose rows are built by cutting or flipping the good code, by Forged around chosen bytes, or by
 * CodeOf from a level made invalid.
 */
using System.Buffers.Text;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Torvik.Game.Tests;

/// <summary>Level codes: every default level there and back, the same code for the same level, and every kind of bad code refused with its reason.</summary>
public class LevelCodeTests
{
    /// <summary>
    /// Parses the file anew on each call, so a test may change the level it gets without touching
    /// another test's copy. A file that does not parse throws with the parser's own message.
    /// </summary>
    private static LevelFile Shipped(int n)
    {
        var path = ShippedLevelRun.LevelPath(n);
        return LevelFormat.Parse(File.ReadAllText(path), Path.GetFileName(path), out var error) ?? throw new InvalidDataException(error);
    }

    /// <summary>Every field of a level, defaults included, written by a plain serializer: what the code must carry, whatever its own writer leaves out.</summary>
    private static JsonNode AllMembers(LevelFile level) => JsonSerializer.SerializeToNode(level, new JsonSerializerOptions { IncludeFields = true })!;

    [Fact]
    public void Every_default_level_comes_back_from_its_code_as_it_was_and_codes_again_to_the_same_code()
    {
        // Faults are gathered over all levels, so one run reports each level that fails and not
        // just the first.
        var faults = new List<string>();
        for (int n = 1; n <= ShippedLevelRun.Count; n++)
        {
            var file = Shipped(n);
            var code = LevelCode.Encode(file);
            // Short enough to paste anywhere, and only of letters a web address carries as they are.
            if (code.Length > 1536 || !code.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_')) faults.Add($"level {n}: the code is {code}");
            if (!LevelCode.TryDecode(code, out var back, out var reason)) { faults.Add($"level {n}: refused ({reason})"); continue; }
            // Compares field by field through the plain serializer. Comparing canonical documents
            // alone would miss a field that LevelFormat.ToJson leaves out, as it would be absent
            // on both sides.
            if (!JsonNode.DeepEquals(AllMembers(file), AllMembers(back!))) faults.Add($"level {n}: the decoded level differs from the file");
            if (LevelFormat.ToJson(back!) != LevelFormat.ToJson(file)) faults.Add($"level {n}: the canonical documents differ");
            // Coding the decoded level again must be stable, or a level passed on from player to
            // player would change its code on the way.
            if (LevelCode.Encode(back!) != code) faults.Add($"level {n}: coded again it gives another code");
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Fact]
    public void The_same_level_written_another_way_has_the_same_code()
    {
        // The first two replacements belong together: one adds a countdown of 0 right after the
        // format, the other removes the file's own 0.0 entry so that the key does not stand there
        // twice. The others reorder keys, add default values and lengthen numbers, such as 4.3 to
        // 4.30, which parse to the same float.
        var text = File.ReadAllText(ShippedLevelRun.LevelPath(7));
        // Defaults spelled out, other spacing, a comment and a device number written longer.
        var other = text.Replace("\"format\": 1,", "\"format\": 1, // the first format\n\"countdown\": 0,")
            .Replace("\"countdown\": 0.0,", "")
            .Replace("{ \"id\": \"h1\", \"x\": -2.25, \"y\": 4.3 }", "{\"y\":4.30,\"id\":\"h1\",\"x\":-2.250,\"scale\":1,\"isLocked\":false}")
            .Replace("\"x\": -0.45, \"y\": 1.6, \"hole\": \"h5\"", "\"x\": -0.450, \"y\": 1.60, \"hole\": \"h5\"");
        // Replace returns the text unchanged when nothing matches; without this check the test
        // could end up comparing the level with itself.
        Assert.NotEqual(text, other);
        var a = LevelFormat.Parse(text, "a", out _)!;
        var b = LevelFormat.Parse(other, "b", out var error);
        Assert.True(b != null, error);
        Assert.Equal(LevelCode.Encode(a), LevelCode.Encode(b!));
    }

    [Fact]
    public void A_code_pasted_with_white_space_around_it_is_read()
    {
        // Only white space around the code is forgiven. A space or line break inside it is
        // refused, as BadCodes shows.
        var code = LevelCode.Encode(Shipped(12));
        Assert.True(LevelCode.TryDecode($"  {code}\r\n", out var level, out var reason), reason);
        Assert.Equal(LevelFormat.ToJson(Shipped(12)), LevelFormat.ToJson(level!));
    }

    [Fact]
    public void A_level_too_large_for_a_code_is_refused_when_coded()
    {
        var level = Shipped(1);
        // Random coordinates hardly compress, so 3000 holes stay over the limit even when packed;
        // equal or regular values might shrink below it. The fixed seed gives the same level on
        // each run.
        var random = new Random(3);
        for (int i = 0; i < 3000; i++) level.holes.Add(new LevelHole { id = "x" + i, x = random.NextSingle() * 40, y = random.NextSingle() * 40 });
        var e = Assert.Throws<InvalidDataException>(() => LevelCode.Encode(level));
        Assert.Contains($"more than the {LevelCode.MaxLength} a code may have", e.Message);
    }

    // ---- bad codes ----

    private const string Damaged = "the code is damaged";
    private const string NotACode = "this is not a level code";
    /// <summary>
    /// The start of a refusal that comes after unpacking; the rows append the message of the parser
    /// or the validator to it.
    /// </summary>
    private const string NotALevel = "not a level: ";

    /// <summary>A code of this version around any bytes, with the checksum they need: for what only a forged code can hold.</summary>
    private static string Forged(byte[] packed)
    {
        // The checksum comes first and covers the packed bytes only. As it matches, the decoder
        // gets past that check and the later refusals can be reached: unpacking, size limit,
        // parsing and validation. An empty array leaves the checksum alone, which counts as cut
        // short.
        var data = new byte[LevelCode.ChecksumBytes + packed.Length];
        SHA256.HashData(packed).AsSpan(0, LevelCode.ChecksumBytes).CopyTo(data);
        packed.CopyTo(data, LevelCode.ChecksumBytes);
        return LevelCode.Prefix + Base64Url.EncodeToString(data);
    }

    private static byte[] Brotli(string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        // The buffer has the worst-case size, so TryCompress cannot fail for lack of room; only
        // the part written is returned.
        var packed = new byte[BrotliEncoder.GetMaxCompressedLength(bytes.Length)];
        Assert.True(BrotliEncoder.TryCompress(bytes, packed, out int size, 11, 22));
        return packed[..size];
    }

    /// <summary>
    /// Encode does not validate, so a level broken by the change still gets a code, and the refusal
    /// has to come from TryDecode. The changes rely on level 2's own contents, such as plate p1 and
    /// hole h1.
    /// </summary>
    private static string CodeOf(Action<LevelFile> change)
    {
        var level = Shipped(2);
        change(level);
        return LevelCode.Encode(level);
    }

    /// <summary>A shipped level with a device, to be damaged; with a flip of one character at a time.</summary>
    private static readonly string Good = LevelCode.Encode(Shipped(12));

    private static string Flip(string code, int at)
    {
        const string letters = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789-_";
        char was = code[at];
        // Moves 17 places on in the 64-letter alphabet, wrapping round: 'A' (0) becomes 'R' (17)
        // and '_' (63) becomes 'Q' (80 % 64 = 16). The result is always another valid letter, so
        // the refusal comes from the damage and not from an unexpected character.
        char now = letters[(letters.IndexOf(was) + 17) % letters.Length];
        return code[..at] + now + code[(at + 1)..];
    }

    /// <summary>
    /// Each row holds a label, the code and the start of the expected reason; a bare Damaged
    /// therefore accepts whatever detail follows in brackets.
    /// </summary>
    public static TheoryData<string, string?, string> BadCodes()
    {
        // Some rows fix the order of the checks: white space beyond MaxLength is "too long", not
        // "empty", so length is tested before trimming. Positions count from 1, so a space put in
        // after 40 characters is reported at 41. The size rows sit on both sides of the cap: two
        // braces with 1,048,574 spaces make exactly 1 MiB and get as far as validation, while two
        // more spaces are refused as too large. Level 2 has two plates, so 65 more make the 67 in
        // the message.
        var cases = new TheoryData<string, string?, string>
        {
            { "null", null, "the code is empty" },
            { "empty", "", "the code is empty" },
            { "white space", " \t\r\n ", "the code is empty" },
            { "the prefix alone", LevelCode.Prefix, Damaged + " (cut short)" },
            { "no prefix", Good[LevelCode.Prefix.Length..], NotACode },
            { "another game's prefix", "XY1-" + Good[LevelCode.Prefix.Length..], NotACode },
            { "lower-case prefix", Good.ToLowerInvariant(), NotACode },
            { "no dash", "TV1" + Good[LevelCode.Prefix.Length..], NotACode },
            { "a newer version", "TV7-" + Good[LevelCode.Prefix.Length..], "the code is from a newer version of the game (TV7)" },
            { "version 0", "TV0-" + Good[LevelCode.Prefix.Length..], "the code is from an unknown version of the game (TV0)" },
            { "version 1 with a leading zero", "TV01-" + Good[LevelCode.Prefix.Length..], "the code is from an unknown version of the game (TV01)" },
            { "a version of too many digits", "TV1234567-AAAA", NotACode },
            { "too long", LevelCode.Prefix + new string('A', LevelCode.MaxLength), "the code is too long" },
            { "too long in white space", new string(' ', LevelCode.MaxLength + 1), "the code is too long" },
            { "a space inside", Good[..40] + " " + Good[40..], Damaged + " (an unexpected character at position 41)" },
            { "a line break inside", Good[..30] + "\n" + Good[30..], Damaged + " (an unexpected character at position 31)" },
            { "non-ASCII letters", Good[..20] + "ÄÖ" + Good[20..], Damaged + " (an unexpected character at position 21)" },
            { "a letter of standard base64", Good[..10] + "+" + Good[11..], Damaged + " (an unexpected character at position 11)" },
            { "padding added", Good + "==", Damaged + " (an unexpected character" },
            { "the checksum alone", Forged(Array.Empty<byte>()), Damaged + " (cut short)" },
            { "a valid checksum over noise", Forged(new byte[] { 0x9C, 0x17, 0xFF, 0x00, 0x42, 0x8B, 0x01, 0x77 }), Damaged + " (its level does not unpack)" },
            { "a zip bomb", Forged(Brotli(new string(' ', 3 << 20))), "the code is too large (its level would be more than the 1 MiB a level may hold)" },
            { "a level of just over a file's cap", Forged(Brotli("{" + new string(' ', 1 << 20) + "}")), "the code is too large" },
            { "a level of exactly a file's cap", Forged(Brotli("{" + new string(' ', (1 << 20) - 2) + "}")), NotALevel + "plates: the level has no plates" },
            { "JSON that is a list", Forged(Brotli("[1, 2, 3]")), NotALevel + "line 1: not a valid level file" },
            { "JSON that is null", Forged(Brotli("null")), NotALevel + "the file holds no level object" },
            { "text that is not JSON", Forged(Brotli("hello, world")), NotALevel + "line 1: not a valid level file" },
            { "an empty level", Forged(Brotli("{}")), NotALevel + "plates: the level has no plates" },
            { "a number out of range", Forged(Brotli("{\"countdown\": 1e39}")), NotALevel + "countdown: countdown is infinity, not a finite number" },
            { "a screw through a hole no plate has", CodeOf(l => l.screws[0].through[0] = "p1.zz"), NotALevel + "screws[0] (in h1): plate p1 has no hole \"zz\"" },
            { "a plate with no screw", CodeOf(l => l.screws.Clear()), NotALevel + "plates[p1]: no screw holds plate p1 at the start" },
            { "a hole of scale 0 (kept in the code, not read as the default 1)", CodeOf(l => l.holes[0].scale = 0), NotALevel + "holes[h1]: scale 0 must be greater than 0" },
            { "more plates than a level may have", CodeOf(l => { for (int i = 0; i < 65; i++) l.plates.Add(new LevelPlate { id = "q" + i }); }), NotALevel + "plates: 67 plates, more than the 64 a level may have" },
        };
        // Cut at many lengths: a cut code never reads as a level.
        foreach (int keep in new[] { 1, 2, 3, 5, 6, 7, 8, 9, 10, 11, 16, 40, 100, Good.Length / 2, Good.Length - 5, Good.Length - 2, Good.Length - 1 })
            cases.Add($"cut to {keep} characters", Good[..keep], keep < LevelCode.Prefix.Length ? NotACode : Damaged);
        // One character changed at many places: the checksum, the compressed level and the last letter's spare bits.
        foreach (int at in new[] { 4, 5, 6, 7, 8, 9, 10, 12, 20, 33, 64, 100, Good.Length / 2, Good.Length - 3, Good.Length - 2, Good.Length - 1 })
            cases.Add($"character {at + 1} changed", Flip(Good, at), Damaged);
        // Good[3..] keeps the dash, so the prefix is still well formed and the answer names the
        // version. In the next row the dash itself is replaced, and the text no longer counts as a
        // level code at all.
        cases.Add("the version's digit changed", "TV2" + Good[3..], "the code is from a newer version of the game (TV2)");
        cases.Add("the dash changed", "TV1_" + Good[4..], NotACode);
        return cases;
    }

    [Theory]
    [MemberData(nameof(BadCodes))]
    public void A_bad_code_is_refused_with_its_reason_in_one_line(string what, string? code, string reason)
    {
        // A refusal must be complete: false, no half-read level, and a reason to show.
        Assert.False(LevelCode.TryDecode(code, out var level, out var said), what);
        Assert.Null(level);
        Assert.NotNull(said);
        Assert.True(said!.StartsWith(reason, StringComparison.Ordinal), $"{what}: \"{said}\"");
        Assert.DoesNotContain('\n', said);
    }
}
