/*
 * Builds a level's JSON text by hand rather than through a serializer, which gives control over
 * line breaks and number format. ToJson writes the members in a fixed order, sends plate outlines
 * through Shape, and passes floats through N, so equal levels give equal text whatever the
 * machine's culture.
 */
using System.Globalization;
using System.Text;

namespace Torvik.LevelTool;

/// <summary>Writes level files in the compact hand-made layout: one line per hole, plate head, shape and screw.</summary>
public static class LevelWriter
{
    public static string ToJson(LevelFile level)
    {
        var sb = new StringBuilder();
        sb.Append("{\n");
        sb.Append("  \"format\": 1,\n");
        sb.Append($"  \"countdown\": {N(level.countdown)},\n");
        var b = level.board;
        sb.Append($"  \"board\": {{ \"width\": {N(b.width)}, \"height\": {N(b.height)}, \"x\": {N(b.x)}, \"y\": {N(b.y)} }},\n");
        sb.Append("  \"holes\": [\n");
        sb.Append(string.Join(",\n", level.holes.Select(h =>
        {
            var s = $"    {{ \"id\": \"{h.id}\", \"x\": {N(h.x)}, \"y\": {N(h.y)}";
            // Optional members are written when they differ from their default, which keeps plain
            // holes short; a hole with scale 1 and no flags has just id, x and y.
            if (h.scale != 1f) s += $", \"scale\": {N(h.scale)}";
            if (h.isLocked) s += ", \"isLocked\": true";
            if (h.adsLocked) s += ", \"adsLocked\": true";
            if (h.extra) s += ", \"extra\": true";
            return s + " }";
        })));
        sb.Append("\n  ],\n");
        sb.Append("  \"plates\": [\n");
        sb.Append(string.Join(",\n", level.plates.Select(p =>
            $"    {{ \"id\": \"{p.id}\", \"layer\": {p.layer}, \"x\": {N(p.x)}, \"y\": {N(p.y)}, \"rotation\": {N(p.rotation)}, \"color\": \"{p.color}\",\n" +
            $"      \"shape\": {Shape(p.shape)},\n" +
            $"      \"holes\": [ {string.Join(", ", p.holes.Select(h => $"{{ \"id\": \"{h.id}\", \"x\": {N(h.x)}, \"y\": {N(h.y)} }}"))} ] }}")));
        sb.Append("\n  ],\n");
        sb.Append("  \"screws\": [\n");
        sb.Append(string.Join(",\n", level.screws.Select(s =>
            $"    {{ \"hole\": \"{s.hole}\", \"through\": [{string.Join(", ", s.through.Select(t => $"\"{t}\""))}] }}")));
        sb.Append("\n  ]");
        // Device members are copied as raw JSON after the screws. Each brings its own leading
        // comma, so the text stays valid with none, one or several.
        if (level.devices != null)
            foreach (var (member, value) in level.devices)
                sb.Append($",\n  \"{member}\": {value.GetRawText()}");
        sb.Append("\n}\n");
        return sb.ToString();
    }

    /// <summary>
    /// Writes just the members that the normalised type uses; a type that is not one of the three
    /// named ones is written as a polygon, with an empty point list when it has none.
    /// </summary>
    private static string Shape(LevelShape s) => LevelGeometry.NormalType(s.type) switch
    {
        "circle" => $"{{ \"type\": \"circle\", \"radius\": {N(s.radius)} }}",
        "capsule" => $"{{ \"type\": \"capsule\", \"width\": {N(s.width)}, \"height\": {N(s.height)} }}",
        "roundedRect" => $"{{ \"type\": \"roundedRect\", \"width\": {N(s.width)}, \"height\": {N(s.height)}, \"radius\": {N(s.radius)} }}",
        _ => $"{{ \"type\": \"polygon\", \"cornerRadius\": {N(s.cornerRadius)}, \"points\": [{string.Join(", ", (s.points ?? Array.Empty<float[]>()).Select(p => $"[{N(p[0])}, {N(p[1])}]"))}] }}",
    };

    /// <summary>Numbers with at most three decimals, always with a point ("2.0", "-0.45").</summary>
    public static string N(float v)
    {
        var r = MathF.Round(v, 3);
        // Negative zero equals 0, so this swaps it for plain zero: -0.0004 rounds to -0 and is
        // written "0.0".
        if (r == 0) r = 0;   // no "-0"
        var s = r.ToString("0.0##", CultureInfo.InvariantCulture);
        return s;
    }
}
