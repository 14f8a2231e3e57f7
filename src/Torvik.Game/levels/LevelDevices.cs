using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Torvik;

// The level devices of a template, read from the level file's extra members:
//   "plateBombs": [ { "id": "b1", "plate": "p1", "x": 0.5, "y": 0.0, "radius": 1.0 } ]
//       a bomb on a plate (x, y in the plate's space); another plate touching it blasts the first
//       foreign plate within "radius" of it.
//   "keys": [ { "id": "k1", "x": 1.0, "y": -3.0, "hole": "h4" } ]
//       a key on the board (board space); the first plate touching it opens the key-locked hole "hole".
//   "saws": [ { "id": "s1", "plate": "p1", "x": 0.0, "y": 1.0, "from": [-2.0, 0.0], "to": [2.0, 0.0], "layer": 3 } ]
//       a saw waiting at (x, y) (board space) under the plates above it; a fixed joint holds plate
//       "plate" to the board until the blade has run along the cut line from "from" to "to" (board
//       space). "layer" (1..8) is the blade's plate layer: only plates at or above it hold the saw
//       back; 0 or absent means one above the target plate (at most 8).

public sealed class LevelPlateBomb
{
    public string? id;
    public string plate = "";
    public float x;
    public float y;
    /// <summary>Reach of the blast query, in world units.</summary>
    public float radius = 1f;
}

public sealed class LevelKey
{
    public string? id;
    public float x;
    public float y;
    /// <summary>Id of the key-locked board hole this key opens.</summary>
    public string hole = "";
}

public sealed class LevelSaw
{
    public string? id;
    public string plate = "";
    public float x;
    public float y;
    public float[]? from;
    public float[]? to;
    public int layer;

    public int BladeLayer(LevelPlate? target) => layer > 0 ? layer : Math.Min(8, (target?.layer ?? 1) + 1);
    public Vector2 From => Point(from);
    public Vector2 To => Point(to);
    private static Vector2 Point(float[]? p) => p is { Length: 2 } ? new Vector2(p[0], p[1]) : Vector2.Zero;
}

/// <summary>Reading and checking the devices of a level file.</summary>
public static class LevelDevices
{
    public const string PlateBombs = "plateBombs";
    public const string Keys = "keys";
    public const string Saws = "saws";

    private static readonly JsonSerializerOptions options = new()
    {
        IncludeFields = true,
        NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.Strict,
    };

    /// <summary>
    /// The level check's device step: every device member of the level file, in file order, read and
    /// checked; a member the game does not know is left alone (a later format may use it).
    /// </summary>
    public static void Check(LevelFile level, List<LevelFinding> f)
    {
        if (level.devices == null) return;
        foreach (var (member, json) in level.devices)
        {
            switch (member)
            {
                case PlateBombs: CheckPlateBombs(level, Read<LevelPlateBomb>(level, PlateBombs, json, f), f); break;
                case Keys: CheckKeys(level, Read<LevelKey>(level, Keys, json, f), f); break;
                case Saws: CheckSaws(level, Read<LevelSaw>(level, Saws, json, f), f); break;
            }
        }
    }

    public static List<LevelPlateBomb> ReadPlateBombs(LevelFile level) => Read<LevelPlateBomb>(level, PlateBombs);
    public static List<LevelKey> ReadKeys(LevelFile level) => Read<LevelKey>(level, Keys);
    public static List<LevelSaw> ReadSaws(LevelFile level) => Read<LevelSaw>(level, Saws);

    /// <summary>The entries of one device member; a member that does not read is empty (and a finding when checked).</summary>
    private static List<T> Read<T>(LevelFile level, string member, JsonElement? json = null, List<LevelFinding>? findings = null) where T : class
    {
        var list = new List<T>();
        JsonElement element;
        if (json is JsonElement given) element = given;
        else if (level.devices == null || !level.devices.TryGetValue(member, out element)) return list;
        if (element.ValueKind != JsonValueKind.Array)
        {
            findings?.Add(new LevelFinding(level.fileName, member, "must be a list of entries"));
            return list;
        }
        int i = 0;
        foreach (var entry in element.EnumerateArray())
        {
            try
            {
                var item = entry.ValueKind == JsonValueKind.Object ? entry.Deserialize<T>(options) : null;
                if (item != null) list.Add(item);
                else findings?.Add(new LevelFinding(level.fileName, $"{member}[{i}]", "empty entry"));
            }
            catch (JsonException e)
            {
                findings?.Add(new LevelFinding(level.fileName, $"{member}[{i}]", $"not a valid entry ({FirstSentence(e.Message)})"));
            }
            i++;
        }
        return list;
    }

    private static void CheckPlateBombs(LevelFile level, List<LevelPlateBomb> bombs, List<LevelFinding> f)
    {
        for (int i = 0; i < bombs.Count; i++)
        {
            var b = bombs[i];
            string el = Name(PlateBombs, b.id, i);
            if (!(b.radius > 0)) f.Add(new(level.fileName, el, $"radius {Num(b.radius)} must be greater than 0"));
            var plate = level.FindPlate(b.plate);
            if (plate == null) { f.Add(new(level.fileName, el, $"plate \"{b.plate}\" does not exist")); continue; }
            if (ShapeReadable(plate) && LevelGeometry.SignedDistance(plate.shape, new Vector2(b.x, b.y)) >= 0)
                f.Add(new(level.fileName, el, $"bomb at ({Num(b.x)}, {Num(b.y)}) lies outside plate {plate.id}"));
        }
    }

    private static void CheckKeys(LevelFile level, List<LevelKey> keys, List<LevelFinding> f)
    {
        for (int i = 0; i < keys.Count; i++)
        {
            var k = keys[i];
            string el = Name(Keys, k.id, i);
            var hole = level.FindHole(k.hole);
            if (hole == null) f.Add(new(level.fileName, el, $"board hole \"{k.hole}\" does not exist"));
            else if (!hole.isLocked) f.Add(new(level.fileName, el, $"board hole {hole.id} is not key-locked, so the key would open nothing"));
        }
    }

    private static void CheckSaws(LevelFile level, List<LevelSaw> saws, List<LevelFinding> f)
    {
        var targets = new HashSet<LevelPlate>();
        for (int i = 0; i < saws.Count; i++)
        {
            var s = saws[i];
            string el = Name(Saws, s.id, i);
            var plate = level.FindPlate(s.plate);
            if (plate == null) f.Add(new(level.fileName, el, $"plate \"{s.plate}\" does not exist"));
            else if (!targets.Add(plate)) f.Add(new(level.fileName, el, $"plate {plate.id} is already the target of another saw"));
            bool line = true;
            if (s.from is not { Length: 2 }) { f.Add(new(level.fileName, el, "\"from\" must be a point [x, y]")); line = false; }
            if (s.to is not { Length: 2 }) { f.Add(new(level.fileName, el, "\"to\" must be a point [x, y]")); line = false; }
            if (line && Vector2.Distance(s.From, s.To) < 0.01f) f.Add(new(level.fileName, el, "the cut line has no length"));
            if (s.layer < 0 || s.layer > 8) f.Add(new(level.fileName, el, $"layer {s.layer} is outside 1..8"));
            else if (plate != null && ShapeReadable(plate) && s.BladeLayer(plate) <= plate.layer
                     && LevelGeometry.SignedDistanceOnBoard(plate, new Vector2(s.x, s.y)) < 0)
                f.Add(new(level.fileName, el, $"the saw lies under its own target plate {plate.id} at or above the blade's layer, so it could never start"));
        }
    }

    private static bool ShapeReadable(LevelPlate p)
    {
        var s = p.shape;
        return LevelGeometry.NormalType(s.type) switch
        {
            "circle" => s.radius > 0,
            "capsule" or "roundedRect" => s.width > 0 && s.height > 0,
            "polygon" => LevelGeometry.PolygonPoints(s).Length >= 3,
            _ => false,
        };
    }

    private static string Name(string member, string? id, int i) => string.IsNullOrEmpty(id) ? $"{member}[{i}]" : $"{member}[{id}]";
    private static string Num(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);

    private static string FirstSentence(string message)
    {
        int i = message.IndexOf(". ", StringComparison.Ordinal);
        return i > 0 ? message[..i] : message.TrimEnd('.');
    }
}
