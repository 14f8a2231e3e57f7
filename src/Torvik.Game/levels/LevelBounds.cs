using System.Globalization;
using System.Text.Json;
using Torvik.Platform;

namespace Torvik;

/// <summary>
/// The level format's bounds: how much a level may hold and how far its numbers may reach. The
/// validator checks these before anything else and stops there when one is broken, so no other
/// check (nor the builder) ever works on more than these sizes: a level file from anywhere costs
/// bounded time to check and to build. The default levels use a small part of each bound
/// (docs/level-format.md lists them side by side).
/// </summary>
public static class LevelBounds
{
    /// <summary>Points of one polygon outline.</summary>
    public const int MaxOutlinePoints = 64;
    public const int MaxPlates = 64;
    /// <summary>Board holes of a level.</summary>
    public const int MaxHoles = 128;
    /// <summary>Holes of one plate.</summary>
    public const int MaxPlateHoles = 32;
    public const int MaxScrews = 128;
    /// <summary>Plate holes one screw passes through (one per layer at most).</summary>
    public const int MaxThrough = 8;
    /// <summary>Entries of one device list ("plateBombs", "keys", "saws", ...).</summary>
    public const int MaxDeviceEntries = 32;
    /// <summary>Characters of an id, a reference, a colour or a shape type.</summary>
    public const int MaxTextLength = 64;

    /// <summary>Every position, offset and size lies within this distance of 0 (the level's origin, or the plate's).</summary>
    public const float MaxCoordinate = 50f;
    /// <summary>Rotations lie within ± this many degrees.</summary>
    public const float MaxRotation = 3600f;
    /// <summary>The longest countdown, in seconds.</summary>
    public const float MaxCountdown = 3600f;
    public const float MaxMass = 1000f;
    /// <summary>The largest board-hole scale.</summary>
    public const float MaxHoleScale = 10f;

    /// <summary>Every broken bound of the level (none when the level is within them all).</summary>
    public static List<LevelFinding> Check(LevelFile level)
    {
        var f = new List<LevelFinding>();
        string file = level.fileName;
        void Fault(string element, string message) => f.Add(new LevelFinding(file, element, message));
        void Count(string element, string what, int count, int max)
        {
            if (count > max) Fault(element, $"{count} {what}, more than the {max} a level may have");
        }
        void Number(string element, string name, float v, float min, float max)
        {
            if (!float.IsFinite(v)) Fault(element, $"{name} is {Num(v)}, not a finite number");
            else if (v < min || v > max) Fault(element, $"{name} {Num(v)} is outside {Num(min)} .. {Num(max)}");
        }
        void Coordinate(string element, string name, float v) => Number(element, name, v, -MaxCoordinate, MaxCoordinate);
        // Sizes below zero are the later checks' to report, with their own words.
        void Size(string element, string name, float v) => Number(element, name, v, float.NegativeInfinity, 2 * MaxCoordinate);
        void Text(string element, string name, string? s)
        {
            if (s != null && s.Length > MaxTextLength) Fault(element, $"{name} is {s.Length} characters long, more than {MaxTextLength}");
        }

        Number("countdown", "countdown", level.countdown, 0, MaxCountdown);
        var b = level.board;
        Coordinate("board", "x", b.x);
        Coordinate("board", "y", b.y);
        Size("board", "width", b.width);
        Size("board", "height", b.height);
        Text("board", "color", b.color);

        Count("holes", "board holes", level.holes.Count, MaxHoles);
        Count("plates", "plates", level.plates.Count, MaxPlates);
        Count("screws", "screws", level.screws.Count, MaxScrews);
        // Past a count bound the entries themselves are not looked at: there may be any number of them.
        if (f.Count > 0) return f;

        for (int i = 0; i < level.holes.Count; i++)
        {
            var h = level.holes[i];
            if (h == null) continue;
            string el = Name("holes", h.id, i);
            Text(el, "id", h.id);
            Coordinate(el, "x", h.x);
            Coordinate(el, "y", h.y);
            Number(el, "scale", h.scale, float.NegativeInfinity, MaxHoleScale);
        }
        for (int i = 0; i < level.plates.Count; i++)
        {
            var p = level.plates[i];
            if (p == null) continue;
            string el = Name("plates", p.id, i);
            Text(el, "id", p.id);
            Text(el, "color", p.color);
            Coordinate(el, "x", p.x);
            Coordinate(el, "y", p.y);
            Number(el, "rotation", p.rotation, -MaxRotation, MaxRotation);
            Number(el, "mass", p.mass, float.NegativeInfinity, MaxMass);
            var s = p.shape;
            Text(el + ".shape", "type", s.type);
            Size(el + ".shape", "width", s.width);
            Size(el + ".shape", "height", s.height);
            Number(el + ".shape", "radius", s.radius, float.NegativeInfinity, MaxCoordinate);
            Number(el + ".shape", "cornerRadius", s.cornerRadius, float.NegativeInfinity, MaxCoordinate);
            if (s.points != null)
            {
                if (s.points.Length > MaxOutlinePoints)
                    Fault(el + ".shape.points", $"the outline has {s.points.Length} points, more than the {MaxOutlinePoints} an outline may have");
                else
                    for (int k = 0; k < s.points.Length; k++)
                    {
                        var pt = s.points[k];
                        if (pt == null) continue;
                        if (pt.Length > 2) Fault($"{el}.shape.points[{k}]", $"a point has {pt.Length} numbers; [x, y] has two");
                        for (int c = 0; c < Math.Min(pt.Length, 2); c++) Coordinate($"{el}.shape.points[{k}]", c == 0 ? "x" : "y", pt[c]);
                    }
            }
            if (p.holes.Count > MaxPlateHoles)
                Fault(el + ".holes", $"{p.holes.Count} plate holes, more than the {MaxPlateHoles} a plate may have");
            else
                for (int k = 0; k < p.holes.Count; k++)
                {
                    var ph = p.holes[k];
                    if (ph == null) continue;
                    string hel = $"{el}.{Name("holes", ph.id, k)}";
                    Text(hel, "id", ph.id);
                    Coordinate(hel, "x", ph.x);
                    Coordinate(hel, "y", ph.y);
                }
        }
        for (int i = 0; i < level.screws.Count; i++)
        {
            var s = level.screws[i];
            if (s == null) continue;
            string el = Name("screws", s.id, i);
            Text(el, "id", s.id);
            Text(el, "hole", s.hole);
            if (s.through.Count > MaxThrough) Fault(el, $"passes through {s.through.Count} plate holes, more than the {MaxThrough} a screw may");
            else foreach (var r in s.through) Text(el, "a \"through\" entry", r);
        }
        if (level.devices != null)
            foreach (var (member, value) in level.devices)
                CheckDevice(member, value, Fault);
        return f;
    }

    // Devices are read by their own code; here every number in them must be a coordinate-sized
    // finite number and every list short.
    private static void CheckDevice(string member, JsonElement value, Action<string, string> fault)
    {
        if (member.Length > MaxTextLength) { fault(member[..MaxTextLength] + "…", $"a member name of {member.Length} characters, more than {MaxTextLength}"); return; }
        if (value.ValueKind == JsonValueKind.Array && value.GetArrayLength() > MaxDeviceEntries)
        {
            fault(member, $"{value.GetArrayLength()} entries, more than the {MaxDeviceEntries} a device list may have");
            return;
        }
        int faults = 0;
        void Walk(JsonElement e, string where, int depth)
        {
            if (faults > 0) return;
            if (depth > 4) { faults++; fault(member, "nested deeper than a device entry goes"); return; }
            switch (e.ValueKind)
            {
                case JsonValueKind.Number:
                    if (!e.TryGetDouble(out var d) || !double.IsFinite(d) || Math.Abs(d) > MaxCoordinate)
                    {
                        faults++;
                        fault(where, $"the number {LogText.Cut(e.GetRawText())} is not within -{Num(MaxCoordinate)} .. {Num(MaxCoordinate)}");
                    }
                    break;
                case JsonValueKind.String:
                    if (e.GetString()!.Length > MaxTextLength) { faults++; fault(where, $"a text of {e.GetString()!.Length} characters, more than {MaxTextLength}"); }
                    break;
                case JsonValueKind.Array:
                    if (e.GetArrayLength() > MaxDeviceEntries) { faults++; fault(where, $"a list of {e.GetArrayLength()} items, more than {MaxDeviceEntries}"); break; }
                    int i = 0;
                    foreach (var x in e.EnumerateArray()) Walk(x, $"{where}[{i++}]", depth + 1);
                    break;
                case JsonValueKind.Object:
                    int members = 0;
                    foreach (var p in e.EnumerateObject())
                    {
                        if (++members > MaxDeviceEntries) { faults++; fault(where, $"more than {MaxDeviceEntries} members"); break; }
                        Walk(p.Value, $"{where}.{(p.Name.Length > MaxTextLength ? p.Name[..MaxTextLength] + "…" : p.Name)}", depth + 1);
                    }
                    break;
            }
        }
        Walk(value, member, 0);
    }

    private static string Num(float v) => float.IsNaN(v) ? "NaN" : float.IsInfinity(v) ? (v > 0 ? "infinity" : "-infinity")
        : MathF.Abs(v) < 1e6f ? v.ToString("0.###", CultureInfo.InvariantCulture) : v.ToString("G4", CultureInfo.InvariantCulture);

    // An element by its id, or by its place in the list when the id is missing or too long to show.
    private static string Name(string list, string? id, int i)
        => string.IsNullOrEmpty(id) || id.Length > MaxTextLength ? $"{list}[{i}]" : $"{list}[{id}]";
}
