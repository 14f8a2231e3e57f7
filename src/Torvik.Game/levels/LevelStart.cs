using System.Globalization;

namespace Torvik;

/// <summary>
/// How a level stands before the first tap: it must have something to win. A level with no plates,
/// whose plates all start below the drop line, or in which nothing holds any plate, would be won
/// with no input; a plate below the drop line counts as fallen at once. A plate may start without a
/// screw when a saw holds it (the saw's fixed joint keeps it in place until the cut) or when it is
/// marked "loose" (it falls as the level starts, onto a device below it, say); otherwise a plate no
/// screw holds is a fault.
/// </summary>
public static class LevelStart
{
    public static List<LevelFinding> Check(LevelFile level)
    {
        var f = new List<LevelFinding>();
        string file = level.fileName;
        var plates = level.plates.Where(p => p != null).ToList();
        if (plates.Count == 0)
        {
            f.Add(new LevelFinding(file, "plates", "the level has no plates: it would be won before any input"));
            return f;
        }

        var held = new HashSet<LevelPlate>();
        foreach (var s in level.screws)
        {
            if (s == null) continue;
            foreach (var r in s.through)
                if (level.FindPlateHole(r) is { plate: { } p, hole: not null }) held.Add(p);
        }
        var sawTargets = new HashSet<string>(StringComparer.Ordinal);
        if (level.devices != null && level.devices.ContainsKey(LevelDevices.Saws))
            foreach (var saw in LevelDevices.ReadSaws(level))
                if (saw != null && !string.IsNullOrEmpty(saw.plate)) sawTargets.Add(saw.plate);

        float dropLine = BoardMetrics.DropY - TR_LevelController.LevelOffset.Y;
        int below = 0, holding = 0;
        for (int i = 0; i < level.plates.Count; i++)
        {
            var p = level.plates[i];
            if (p == null) continue;
            string el = LevelValidator.PlateName(p, i);
            if (p.y < dropLine)
            {
                below++;
                f.Add(new LevelFinding(file, el, $"the plate starts at y = {Num(p.y)}, below the drop line at y = {Num(dropLine)}: it counts as fallen before any input"));
            }
            if (held.Contains(p) || sawTargets.Contains(p.id)) holding++;
            else if (!p.loose)
                f.Add(new LevelFinding(file, el, $"no screw holds plate {p.id} at the start, no saw holds it, and it is not marked \"loose\": it falls as the level starts"));
        }
        if (below == plates.Count)
            f.Add(new LevelFinding(file, "plates", "every plate starts below the drop line: the level would be won before any input"));
        else if (holding == 0)
            f.Add(new LevelFinding(file, "plates", "no screw or saw holds any plate at the start: the level would be won with no input"));
        return f;
    }

    private static string Num(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);
}
