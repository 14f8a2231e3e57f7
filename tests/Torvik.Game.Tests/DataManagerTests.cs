/*
 * Tests how DataManager keeps the level list, the player's progress and the game configuration in
 * the engine's preference store. xunit makes a new instance of the class for each test, so the
 * fixture field brings a new engine, an empty store and a reset cache every time. DataManager is
 * static and works with the engine made last, which is why a second fixture can play the part of a
 * restart. The tests compare what its properties return with the raw text or numbers in the store,
 * since the three kinds of data follow different rules for caching and writing.
 */
using Torvik.Platform;

namespace Torvik.Game.Tests;

public class DataManagerTests
{
    /// <summary>
    /// No scene is loaded in these tests, so the fixture is spared registering level templates.
    /// </summary>
    private readonly FlowFixture f = new(templates: 0);

    [Fact]
    public void A_fresh_store_gives_index_zero_and_the_default_list_without_writing_it()
    {
        Assert.Equal(0, DataManager.indexLevel_TR);
        Assert.Equal(0, DataManager.levelUnlock_TR);
        var levels = DataManager.levelConfigs.dataLevels;
        Assert.Equal(100, levels.Count);
        for (int n = 1; n <= 100; n++)
        {
            var l = levels[n - 1];
            Assert.Equal(n.ToString(), l.keyPrefabLevel);
            // Every fifth level is special: 5, 10 and so on up to 100, twenty in all.
            Assert.Equal(n % 5 == 0 ? TypeManager.LevelType.SPECIAL : TypeManager.LevelType.NORMAL, l.levelType);
            Assert.Equal(0f, l.time);
        }
        // Two reads must give the same object, which shows that the default list is cached and not
        // built anew.
        Assert.Same(DataManager.levelConfigs, DataManager.levelConfigs);
        // Checked after the reads above, because it is reading that must leave the store
        // untouched.
        Assert.False(f.Store.HasKey("cf_level"));
        Assert.Empty(f.Store.Entries);
    }

    [Fact]
    public void The_default_level_list_document_has_the_stored_layout()
    {
        // The exact text matters: line feeds, two-space indents, level types as numbers and whole
        // floats with ".0". Level 100 ends the list with type 1 because it is a special one.
        var text = DataManager.ToJson(new LevelConfigs());
        Assert.StartsWith(
            "{\n  \"dataLevels\": [\n    {\n      \"keyPrefabLevel\": \"1\",\n      \"levelType\": 0,\n      \"time\": 0.0\n    },\n" +
            "    {\n      \"keyPrefabLevel\": \"2\",", text);
        Assert.EndsWith("    {\n      \"keyPrefabLevel\": \"100\",\n      \"levelType\": 1,\n      \"time\": 0.0\n    }\n  ]\n}", text);
    }

    [Fact]
    public void A_level_with_no_key_is_written_without_it()
    {
        // A null key drops its line altogether instead of being written as null; the other members
        // keep their places.
        Assert.Equal("{\n  \"levelType\": 2,\n  \"time\": 12.5\n}",
            DataManager.ToJson(new DataLevel(null!, TypeManager.LevelType.TIME_COUNT, 12.5f)));
    }

    [Fact]
    public void A_stored_list_replaces_the_default_and_reads_members_by_name()
    {
        // The second entry has its members in reverse order, and the third leaves out type and
        // time, which must then read as NORMAL and 0 without an error.
        f.Store.SetString("cf_level",
            "{\"dataLevels\": [" +
            "{\"keyPrefabLevel\": \"7\", \"levelType\": 2, \"time\": 30.0}," +
            "{\"time\": 45.5, \"levelType\": 1, \"keyPrefabLevel\": \"b\"}," +
            "{\"keyPrefabLevel\": \"c\"}]}");
        var levels = DataManager.levelConfigs.dataLevels;
        Assert.Equal(3, levels.Count);
        Assert.Equal(new DataLevel("7", TypeManager.LevelType.TIME_COUNT, 30f), levels[0]);
        Assert.Equal(new DataLevel("b", TypeManager.LevelType.SPECIAL, 45.5f), levels[1]);
        Assert.Equal(new DataLevel("c", TypeManager.LevelType.NORMAL, 0f), levels[2]);
        Assert.Empty(f.Errors);
    }

    /// <summary>
    /// Covers text that is not JSON, a key of the wrong type, and a list that is absent, empty or
    /// null. All five end alike: the 100 default levels, one error, and the stored text unchanged.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("{\"dataLevels\": [ {\"keyPrefabLevel\": 3} ]}")]
    [InlineData("{}")]
    [InlineData("{\"dataLevels\": []}")]
    [InlineData("{\"dataLevels\": null}")]
    public void An_unusable_stored_list_is_reported_the_default_is_used_and_the_text_is_kept(string stored)
    {
        f.Store.SetString("cf_level", stored);
        Assert.Equal(100, DataManager.levelConfigs.dataLevels.Count);
        Assert.Single(f.Errors, e => e.StartsWith("Stored \"cf_level\""));
        Assert.Equal(stored, f.Store.GetString("cf_level"));
    }

    [Fact]
    public void A_stored_list_of_the_wrong_type_reads_as_absent()
    {
        // Here the preference itself has the wrong type, so the store reports it and there is no
        // text for the list reader to judge.
        f.Store.SetInt("cf_level", 5);
        Assert.Equal(100, DataManager.levelConfigs.dataLevels.Count);
        Assert.Contains("Preference \"cf_level\" is not a string; read as absent", f.Errors);
    }

    [Fact]
    public void The_setter_caches_and_stores_the_list()
    {
        var list = new LevelConfigs { dataLevels = [new DataLevel("x", TypeManager.LevelType.NORMAL, 1f)] };
        DataManager.levelConfigs = list;
        // The getter must hand back the very object that was set, not one parsed again from the
        // stored text.
        Assert.Same(list, DataManager.levelConfigs);
        Assert.Equal("{\n  \"dataLevels\": [\n    {\n      \"keyPrefabLevel\": \"x\",\n      \"levelType\": 0,\n      \"time\": 1.0\n    }\n  ]\n}",
            f.Store.GetString("cf_level"));
    }

    [Fact]
    public void The_cache_belongs_to_its_engine()
    {
        f.Store.SetString("cf_level", "{\"dataLevels\": [{\"keyPrefabLevel\": \"only\"}]}");
        // This read fills the cache with the one-entry list; only then does the next fixture show
        // that the list is not carried over.
        Assert.Single(DataManager.levelConfigs.dataLevels);

        var other = new FlowFixture(templates: 0);   // a new engine with an empty store
        Assert.Equal(100, DataManager.levelConfigs.dataLevels.Count);
        Assert.False(other.Store.HasKey("cf_level"));
    }

    /// <summary>
    /// The cases sit on both edges and far beyond them: -1 and int.MinValue become 0, while
    /// MaxLevelIndex + 1 and int.MaxValue become MaxLevelIndex.
    /// </summary>
    [Theory]
    [InlineData(-1, 0)]
    [InlineData(-50, 0)]
    [InlineData(0, 0)]
    [InlineData(42, 42)]
    [InlineData(DataManager.MaxLevelIndex, DataManager.MaxLevelIndex)]
    [InlineData(DataManager.MaxLevelIndex + 1, DataManager.MaxLevelIndex)]
    [InlineData(int.MaxValue, DataManager.MaxLevelIndex)]
    [InlineData(int.MinValue, 0)]
    public void The_level_index_and_unlock_mark_stay_within_zero_and_the_largest_shown_level(int written, int stored)
    {
        DataManager.indexLevel_TR = written;
        DataManager.levelUnlock_TR = written;
        // The fallback of 999 would come back if the setter had written nothing, so a match proves
        // that the bounded value is in the store.
        Assert.Equal(stored, f.Store.GetInt("keyIndexLevel_TR", 999));
        Assert.Equal(stored, f.Store.GetInt("keyLevelUnlock_TR", 999));
        Assert.Equal(stored, DataManager.indexLevel_TR);
        Assert.Equal(stored, DataManager.levelUnlock_TR);

        // What another program stored is read within the same bounds.
        f.Store.SetInt("keyIndexLevel_TR", written);
        f.Store.SetInt("keyLevelUnlock_TR", written);
        // The values went into the store past the setters, so the getters must apply the bounds
        // themselves.
        Assert.Equal((stored, stored), (DataManager.indexLevel_TR, DataManager.levelUnlock_TR));
        // And one more never wraps.
        DataManager.indexLevel_TR = DataManager.indexLevel_TR + 1;
        // From 42 the next index is 43; from the largest index, adding one leaves it where it is.
        Assert.Equal(Math.Min(stored + 1, DataManager.MaxLevelIndex), DataManager.indexLevel_TR);
    }

    [Fact]
    public void Index_and_unlock_are_read_from_the_store_every_time()
    {
        f.Store.SetInt("keyIndexLevel_TR", 3);
        f.Store.SetInt("keyLevelUnlock_TR", 8);
        // Unlike the level list, these two numbers are not cached: a change made directly in the
        // store shows on the next read.
        Assert.Equal((3, 8), (DataManager.indexLevel_TR, DataManager.levelUnlock_TR));
        f.Store.SetInt("keyIndexLevel_TR", 4);
        Assert.Equal(4, DataManager.indexLevel_TR);
        // A string under an integer key counts as absent, so the mark falls back to 0 and the
        // mismatch is logged.
        f.Store.SetString("keyLevelUnlock_TR", "eight");
        Assert.Equal(0, DataManager.levelUnlock_TR);
        Assert.Contains("Preference \"keyLevelUnlock_TR\" is not an integer; read as absent", f.Errors);
    }

    private const string DefaultGameConfigs =
        "{\n  \"level_StartShowCollapse\": 5,\n  \"configTutorial\": 1,\n  \"level_ShowModeRescue\": 5,\n  \"activeModeRescue\": true\n}";

    [Fact]
    public void The_first_read_of_the_game_configuration_stores_its_six_lines()
    {
        // The read alone causes the write; nothing has been assigned to the configuration.
        var c = DataManager.gameConfigRemote;
        Assert.Equal((5, 1, 5, true), (c.level_StartShowCollapse, c.configTutorial, c.level_ShowModeRescue, c.activeModeRescue));
        Assert.Equal(DefaultGameConfigs, f.Store.GetString("game_configs"));
        // The two braces and the four members make up the six lines.
        Assert.Equal(6, f.Store.GetString("game_configs").Split('\n').Length);

        // every read writes it again, with changes made in place
        f.Store.DeleteKey("game_configs");
        // The change is made on the cached object, with no setter involved. The next read returns
        // that same object and writes its present state, which brings the deleted key back with
        // the 3 in it.
        c.configTutorial = 3;
        Assert.Same(c, DataManager.gameConfigRemote);
        Assert.Equal(DefaultGameConfigs.Replace("\"configTutorial\": 1", "\"configTutorial\": 3"), f.Store.GetString("game_configs"));
    }

    [Fact]
    public void A_stored_game_configuration_is_read_and_rewritten_in_full()
    {
        // The stored value wins, members that are absent take their defaults, and the unknown
        // "extra" is gone once the text is rewritten.
        f.Store.SetString("game_configs", "{\"configTutorial\": 0, \"extra\": 1}");
        Assert.Equal(0, DataManager.gameConfigRemote.configTutorial);
        Assert.Equal(DefaultGameConfigs.Replace("\"configTutorial\": 1", "\"configTutorial\": 0"), f.Store.GetString("game_configs"));
    }

    [Fact]
    public void An_unreadable_game_configuration_is_reported_and_replaced_by_the_defaults()
    {
        f.Store.SetString("game_configs", "{\"configTutorial\": ");
        Assert.Equal(1, DataManager.gameConfigRemote.configTutorial);
        Assert.Single(f.Errors, e => e.StartsWith("Stored \"game_configs\" is not a readable configuration"));
        // The unreadable text is overwritten here, whereas an unusable level list stays in the
        // store as it was.
        Assert.Equal(DefaultGameConfigs, f.Store.GetString("game_configs"));
    }

    [Fact]
    public void The_level_list_reads_through_a_file_store_across_restarts()
    {
        // A new GUID in the name keeps this run's files apart from those of other runs.
        var dir = Path.Combine(Path.GetTempPath(), "torvik-flow-" + Guid.NewGuid().ToString("N"));
        try
        {
            var path = Path.Combine(dir, "prefs.json");
            // The file store has to be in place before DataManager is used, or the list and the
            // index would go to the memory store.
            f.Engine.Prefs = new FilePreferenceStore(path, f.Engine);
            DataManager.levelConfigs = new LevelConfigs { dataLevels = [new DataLevel("q", TypeManager.LevelType.SPECIAL, 2f)] };
            DataManager.indexLevel_TR = 6;

            // The new fixture resets the cache and starts another engine, so the values read below
            // can only have come from the file at the shared path.
            var again = new FlowFixture(templates: 0);
            again.Engine.Prefs = new FilePreferenceStore(path, again.Engine);
            Assert.Equal(6, DataManager.indexLevel_TR);
            Assert.Equal(new DataLevel("q", TypeManager.LevelType.SPECIAL, 2f), Assert.Single(DataManager.levelConfigs.dataLevels));
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }
}
