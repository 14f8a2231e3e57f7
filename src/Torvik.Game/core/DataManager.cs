using System.Text.Json;
using Torvik.Platform;

namespace Torvik;

/// <summary>
/// The game's progress between runs, over the preference store: the level index, the unlock mark,
/// the level list and the remote configuration (both kept as JSON documents), and the fixed
/// reward-progress tables.
/// </summary>
public static class DataManager
{
    // The cached documents belong to the engine they were read from: a fresh engine (a new run,
    // or a new test) reads its own store afresh.
    private sealed class Cache
    {
        public LevelConfigs? levelConfigs;
        public GameConfigRemote? gameConfigRemote;
    }

    private static Cache Cached => Engine.Current.Handles.State<Cache>();

    private const string keyIndexLevel_TR = "keyIndexLevel_TR";
    private const string keyLevelUnlock_TR = "keyLevelUnlock_TR";

    public static readonly IReadOnlyList<DataRewardPoint> dataRewardProgressRescue = new[]
    {
        new DataRewardPoint(RES_type.GOLD, 50),
        new DataRewardPoint(RES_type.GOLD, 100),
        new DataRewardPoint(RES_type.GOLD, 200),
        new DataRewardPoint(RES_type.GOLD, 400),
        new DataRewardPoint(RES_type.GOLD, 1000),
    };

    public static readonly IReadOnlyList<DataRewardPoint> dataRewardProgressTorvik = new[]
    {
        new DataRewardPoint(RES_type.GOLD, 100),
        new DataRewardPoint(RES_type.GOLD, 150),
        new DataRewardPoint(RES_type.GOLD, 200),
        new DataRewardPoint(RES_type.GOLD, 250),
        new DataRewardPoint(RES_type.BACKGROUND, 0),
    };

    /// <summary>
    /// The level list. The first read parses the stored "cf_level" document, or the default list
    /// when there is none; reading never writes the store. A stored document that cannot be read,
    /// or whose list is missing or empty, is reported and left as it is, and the default list
    /// serves for this run.
    /// </summary>
    public static LevelConfigs levelConfigs
    {
        get
        {
            var cache = Cached;
            if (cache.levelConfigs != null) return cache.levelConfigs;
            var defaults = new LevelConfigs();
            var defaultText = ToJson(defaults);
            var text = Prefs.GetString(Config.KeyRemoteConfig.configLevel, defaultText);
            if (!JsonText.TryFromJson<LevelConfigs>(text, out var parsed, out var error))
            {
                Log.Error($"Stored \"{Config.KeyRemoteConfig.configLevel}\" is not a readable level list ({error}); the default list of {LevelConfigs.DefaultLevelCount} levels is used");
                parsed = defaults;
            }
            else if (!HasLevelList(text) || parsed.dataLevels == null || parsed.dataLevels.Count == 0)
            {
                Log.Error($"Stored \"{Config.KeyRemoteConfig.configLevel}\" has no levels; the default list of {LevelConfigs.DefaultLevelCount} levels is used");
                parsed = defaults;
            }
            cache.levelConfigs = parsed;
            return parsed;
        }
        set
        {
            Cached.levelConfigs = value;
            Prefs.SetString(Config.KeyRemoteConfig.configLevel, ToJson(value));
        }
    }

    /// <summary>
    /// The largest level index kept: its level number, 999,999,999, is the largest the title shows.
    /// The level index and the unlock mark stop there (when stored and when read), so a win past it
    /// never wraps the count round to a negative number.
    /// </summary>
    public const int MaxLevelIndex = 999_999_998;

    /// <summary>
    /// Zero-based index of the level to play (the level number is index + 1). Never negative: a
    /// step back from the first level stays on the first level; never past <see cref="MaxLevelIndex"/>.
    /// </summary>
    public static int indexLevel_TR
    {
        get => Math.Clamp(Prefs.GetInt(keyIndexLevel_TR, 0), 0, MaxLevelIndex);
        set => Prefs.SetInt(keyIndexLevel_TR, Math.Clamp(value, 0, MaxLevelIndex));
    }

    /// <summary>The highest level index reached, within 0 .. <see cref="MaxLevelIndex"/> as the index.</summary>
    public static int levelUnlock_TR
    {
        get => Math.Clamp(Prefs.GetInt(keyLevelUnlock_TR, 0), 0, MaxLevelIndex);
        set => Prefs.SetInt(keyLevelUnlock_TR, Math.Clamp(value, 0, MaxLevelIndex));
    }

    /// <summary>
    /// The remote configuration. Parsed once from "game_configs" (or the defaults), and written back
    /// to the store on every read. A stored document that cannot be read is reported and replaced
    /// by the defaults.
    /// </summary>
    public static GameConfigRemote gameConfigRemote
    {
        get
        {
            var cache = Cached;
            if (cache.gameConfigRemote == null)
            {
                var defaults = new GameConfigRemote();
                var text = Prefs.GetString(Config.KeyRemoteConfig.gameConfigs, ToJson(defaults));
                if (!JsonText.TryFromJson<GameConfigRemote>(text, out var parsed, out var error))
                {
                    Log.Error($"Stored \"{Config.KeyRemoteConfig.gameConfigs}\" is not a readable configuration ({error}); the default configuration is used");
                    parsed = defaults;
                }
                cache.gameConfigRemote = parsed;
            }
            Prefs.SetString(Config.KeyRemoteConfig.gameConfigs, ToJson(cache.gameConfigRemote));
            return cache.gameConfigRemote;
        }
        set
        {
            Cached.gameConfigRemote = value;
            Prefs.SetString(Config.KeyRemoteConfig.gameConfigs, ToJson(value));
        }
    }

    /// <summary>Writes a stored document: public fields in order, indented, nulls left out.</summary>
    public static string ToJson<T>(T value) => JsonText.ToJson(value);

    /// <summary>Forgets the current engine's cached documents, so the next reads go to the store again.</summary>
    public static void ResetCache()
    {
        if (!Engine.HasCurrent) return;
        var cache = Cached;
        cache.levelConfigs = null;
        cache.gameConfigRemote = null;
    }

    // The reader keeps the constructor's default list when the member is absent; a stored
    // document without its list counts as having none.
    private static bool HasLevelList(string text)
    {
        try
        {
            using var doc = JsonDocument.Parse(text);
            return doc.RootElement.ValueKind == JsonValueKind.Object
                && doc.RootElement.TryGetProperty("dataLevels", out var list)
                && list.ValueKind == JsonValueKind.Array;
        }
        catch (JsonException) { return false; }
    }
}
