using System.Collections;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Torvik;

// The level template file: "content/levels1/Level <key>.json", one JSON object per level.
// Board-space positions are in the template's own space (the level controller places the whole
// template at (0, -0.5)); plate-hole positions are in their plate's space. docs/level-format.md
// describes every member. Members the game does not know are ignored, and members of level devices
// (plate bombs, keys, saws, ...) are kept in `devices` for the code that builds them.

/// <summary>A whole level template as read from its file.</summary>
public sealed class LevelFile
{
    /// <summary>Format version; this game reads version 1.</summary>
    public int format = 1;
    /// <summary>Seconds on the countdown of a timed level; 0 means untimed.</summary>
    public float countdown;
    public LevelBoard board = new();
    public List<LevelHole> holes = new();
    public List<LevelPlate> plates = new();
    public List<LevelScrew> screws = new();

    /// <summary>Every top-level member this format does not define (devices such as "plateBombs", "keys", "saws").</summary>
    [JsonExtensionData]
    public Dictionary<string, JsonElement>? devices;

    /// <summary>The file name the level was read from, used in findings ("Level 3.json"); not part of the JSON.</summary>
    [JsonIgnore]
    public string fileName = "level";

    public LevelHole? FindHole(string? id) => id == null ? null : holes.Find(h => h.id == id);
    public LevelPlate? FindPlate(string? id) => id == null ? null : plates.Find(p => p.id == id);

    /// <summary>Resolves "plateId.holeId" to its plate and plate hole (either may come back none).</summary>
    public (LevelPlate? plate, LevelPlateHole? hole) FindPlateHole(string? reference)
    {
        if (string.IsNullOrEmpty(reference)) return (null, null);
        int dot = reference.IndexOf('.');
        if (dot <= 0 || dot == reference.Length - 1) return (null, null);
        var plate = FindPlate(reference[..dot]);
        var holeId = reference[(dot + 1)..];
        return (plate, plate?.holes.Find(h => h.id == holeId));
    }
}

public sealed class LevelBoard
{
    /// <summary>Size of the board panel drawn behind the holes, in world units.</summary>
    public float width = 5.4f;
    public float height = 8.4f;
    public float x;
    public float y;
    /// <summary>Board colour, "#RRGGBB"; empty for the standard look.</summary>
    public string? color;
}

/// <summary>A board hole.</summary>
public sealed class LevelHole
{
    public string id = "";
    public float x;
    public float y;
    /// <summary>Uniform scale of the hole object; the pin rule's probe radius is 0.125 x this.</summary>
    public float scale = 1f;
    /// <summary>Key lock: its screw cannot be picked and nothing can be pinned into it until a key opens it.</summary>
    public bool isLocked;
    /// <summary>Ad lock: nothing can be pinned into it until a rewarded video opens it.</summary>
    public bool adsLocked;
    /// <summary>One of the board's extra ad holes: built inactive and opened one at a time.</summary>
    public bool extra;
}

public sealed class LevelPlate
{
    public string id = "";
    /// <summary>Stacking layer 1..8 (physics layer "ScrewLayer&lt;n&gt;"); higher layers lie above lower ones.</summary>
    public int layer = 1;
    public float x;
    public float y;
    /// <summary>Rotation about z in degrees, counter-clockwise.</summary>
    public float rotation;
    /// <summary>Plate colour, "#RRGGBB" or "#RRGGBBAA"; empty picks one from the layer.</summary>
    public string? color;
    /// <summary>Body mass; 0 or absent means 1.</summary>
    public float mass;
    public LevelShape shape = new();
    public List<LevelPlateHole> holes = new();
    /// <summary>Starts held by nothing and falls as the level starts (drops a plate onto a device); otherwise a screw or a saw must hold it.</summary>
    public bool loose;
}

/// <summary>
/// A plate outline in plate space: "capsule" (width x height, round ends on the long axis),
/// "roundedRect" (width x height, corner radius), "circle" (radius) or "polygon" (points, convex or
/// concave, counter-clockwise or clockwise, with an optional drawn corner radius).
/// </summary>
public sealed class LevelShape
{
    public string type = "capsule";
    public float width = 3f;
    public float height = 0.8f;
    public float radius;
    public float[][]? points;
    public float cornerRadius;
}

public sealed class LevelPlateHole
{
    public string id = "";
    public float x;
    public float y;
}

public sealed class LevelScrew
{
    /// <summary>Optional name; the screw is otherwise named after its board hole.</summary>
    public string? id;
    /// <summary>Id of the board hole the screw sits in.</summary>
    public string hole = "";
    /// <summary>The plate holes it passes through, as "plateId.holeId", one per plate it holds.</summary>
    public List<string> through = new();
}

/// <summary>Reading level files: JSON text to <see cref="LevelFile"/>, with line numbers on faults.</summary>
public static class LevelFormat
{
    public const int Version = 1;

    private static readonly JsonSerializerOptions options = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
        AllowTrailingCommas = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        NumberHandling = JsonNumberHandling.Strict,
    };

    /// <summary>Reads a level; on a fault returns none and the reason ("line 4: ...").</summary>
    public static LevelFile? Parse(string json, string fileName, out string? error)
    {
        error = null;
        try
        {
            var level = JsonSerializer.Deserialize<LevelFile>(json, options);
            if (level == null)
            {
                error = $"{fileName}: the file holds no level object";
                return null;
            }
            level.fileName = fileName;
            level.board ??= new LevelBoard();
            level.holes ??= new();
            level.plates ??= new();
            level.screws ??= new();
            foreach (var p in level.plates)
            {
                if (p == null) continue;
                p.shape ??= new LevelShape();
                p.holes ??= new();
            }
            foreach (var s in level.screws)
                if (s != null) s.through ??= new();
            return level;
        }
        catch (JsonException e)
        {
            var where = e.LineNumber is long line ? $"line {line + 1}: " : "";
            error = $"{fileName}: {where}not a valid level file ({FirstSentence(e.Message)})";
            return null;
        }
    }

    /// <summary>
    /// The level's document in its canonical form: the members in the format's order, each member
    /// that holds what the reader would take in its absence left out, and every number in its
    /// shortest form (in device entries too). The same level always gives the same text, and
    /// reading the text gives the same level back; compact unless <paramref name="indented"/>.
    /// </summary>
    public static string ToJson(LevelFile level, bool indented = false)
        => JsonSerializer.Serialize(level, indented ? canonicalIndented : canonical);

    private static readonly JsonSerializerOptions canonical = new(options)
    {
        TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { LeaveOutDefaults } },
        Converters = { new ShortestNumbers() },
    };

    private static readonly JsonSerializerOptions canonicalIndented = new(canonical) { WriteIndented = true };

    /// <summary>A member is written only when it differs from the member of a fresh object, which is what the reader takes when the member is absent.</summary>
    private static void LeaveOutDefaults(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object || info.CreateObject == null) return;
        var fresh = info.CreateObject();
        foreach (var member in info.Properties)
        {
            if (member.Get == null || member.IsExtensionData) continue;
            var absent = member.Get(fresh);
            member.ShouldSerialize = (_, value) => !(Equals(value, absent) || value is ICollection { Count: 0 } && absent is ICollection { Count: 0 });
        }
    }

    /// <summary>Device entries as the reader's JSON elements, rewritten with each number in its shortest form ("1.0" is 1).</summary>
    private sealed class ShortestNumbers : JsonConverter<JsonElement>
    {
        public override JsonElement Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
            => JsonElement.ParseValue(ref reader);

        public override void Write(Utf8JsonWriter writer, JsonElement value, JsonSerializerOptions options)
        {
            switch (value.ValueKind)
            {
                case JsonValueKind.Number when value.TryGetDouble(out var d) && double.IsFinite(d):
                    writer.WriteNumberValue(d);
                    break;
                case JsonValueKind.Array:
                    writer.WriteStartArray();
                    foreach (var item in value.EnumerateArray()) Write(writer, item, options);
                    writer.WriteEndArray();
                    break;
                case JsonValueKind.Object:
                    writer.WriteStartObject();
                    foreach (var member in value.EnumerateObject())
                    {
                        writer.WritePropertyName(member.Name);
                        Write(writer, member.Value, options);
                    }
                    writer.WriteEndObject();
                    break;
                default:
                    value.WriteTo(writer);
                    break;
            }
        }
    }

    private static string FirstSentence(string message)
    {
        int i = message.IndexOf(". ", StringComparison.Ordinal);
        return i > 0 ? message[..i] : message.TrimEnd('.');
    }
}
