using System.Globalization;

namespace Torvik;

/// <summary>One level of the level list: its template key, type and time.</summary>
[Serializable]
public struct DataLevel
{
    public string keyPrefabLevel;
    public TypeManager.LevelType levelType;
    public float time;

    public DataLevel(string keyPrefabLevel, TypeManager.LevelType levelType, float time)
    {
        this.keyPrefabLevel = keyPrefabLevel;
        this.levelType = levelType;
        this.time = time;
    }
}

/// <summary>The level list; level number n is element n - 1.</summary>
[Serializable]
public class LevelConfigs
{
    public const int DefaultLevelCount = 100;

    public List<DataLevel> dataLevels;

    /// <summary>The default list: levels 1..100 keyed by their number, every fifth one SPECIAL.</summary>
    public LevelConfigs()
    {
        dataLevels = new List<DataLevel>(DefaultLevelCount);
        for (int n = 1; n <= DefaultLevelCount; n++)
        {
            var type = n % 5 == 0 ? TypeManager.LevelType.SPECIAL : TypeManager.LevelType.NORMAL;
            dataLevels.Add(new DataLevel(n.ToString(CultureInfo.InvariantCulture), type, 0f));
        }
    }

    /// <summary>
    /// The list position that level number <paramref name="level"/> plays. Numbers past the end wrap
    /// to the start of the list (after the last level the first comes round again while the level
    /// number keeps counting); numbers below 1 play the first entry.
    /// </summary>
    public static int EntryIndexFor(int level, int count)
    {
        if (count <= 0 || level < 1) return 0;
        return (level - 1) % count;
    }
}
