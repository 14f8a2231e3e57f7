namespace Torvik.Bench;

/// <summary>A default level and its size: bodies (board holes, plates, screws) and joints (one per plate a screw holds).</summary>
public sealed record LevelSize(int number, int holes, int plates, int screws, int joints)
{
    public int bodies => holes + plates + screws;
    public int weight => bodies + joints;
    public override string ToString() => $"Level {number} ({bodies} bodies, {joints} joints)";
}

public static class Levels
{
    public static string ContentRoot() => Torvik.Platform.Resources.FindContentRoot();

    /// <summary>Every default level file, read by the game's own reader.</summary>
    public static List<LevelSize> Scan(string contentRoot)
    {
        var list = new List<LevelSize>();
        var dir = Path.Combine(contentRoot, "levels1");
        foreach (var file in Directory.GetFiles(dir, "Level *.json"))
        {
            var name = Path.GetFileNameWithoutExtension(file);
            if (!int.TryParse(name.AsSpan("Level ".Length), out int n)) continue;
            var findings = LevelValidator.ValidateText(File.ReadAllText(file), Path.GetFileName(file), out var level);
            if (findings.Count > 0 || level == null) continue;
            int joints = level.screws.Sum(s => s.through.Count);
            list.Add(new LevelSize(n, level.holes.Count, level.plates.Count, level.screws.Count, joints));
        }
        list.Sort((a, b) => a.number.CompareTo(b.number));
        return list;
    }

    /// <summary>The heaviest level (most bodies and joints; the later one on a tie) and the one nearest the average size.</summary>
    public static (LevelSize heaviest, LevelSize average) Pick(List<LevelSize> all)
    {
        if (all.Count == 0) throw new InvalidOperationException("no default levels found");
        var heaviest = all.OrderByDescending(l => l.weight).ThenByDescending(l => l.number).First();
        double mean = all.Average(l => l.weight);
        var average = all.Where(l => l != heaviest).DefaultIfEmpty(heaviest)
            .OrderBy(l => Math.Abs(l.weight - mean)).ThenBy(l => l.number).First()!;
        return (heaviest, average);
    }
}
