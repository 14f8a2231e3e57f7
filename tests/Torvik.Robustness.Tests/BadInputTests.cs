using System.Text.Json;
using Torvik.Platform;

namespace Torvik.Robustness.Tests;

/// <summary>
/// Bad input from outside the game: the preference file, the stored level list, level templates,
/// level numbers and the build settings. Each is met with one clear error line and the game plays on
/// (game exceptions are rethrown here, so any that escaped would fail the case).
/// </summary>
public class BadInputTests
{
    internal sealed record Case(string name, Action<Sandbox> arrange, int level, string[] expected, string? levelShown);

    private const string NotJson = "{ \"keyIndexLevel_TR\": 3, oops";
    private static string Prefs(Sandbox s, string text) { File.WriteAllText(s.PrefsPath, text); return text; }
    private static string LevelList(params string[] keys)
        => JsonSerializer.Serialize(new { dataLevels = keys.Select(k => new { keyPrefabLevel = k, levelType = 0, time = 0f }) });
    private static void StoreList(Sandbox s, string json)
        => Prefs(s, JsonSerializer.Serialize(new Dictionary<string, string> { ["cf_level"] = json }));

    private static readonly Case[] cases =
    {
        // The preference file.
        new("preference file is not JSON", s => Prefs(s, NotJson), 0,
            new[] { "Preference file", "could not be read", "moved aside to" }, "Level 1"),
        new("preference file is empty", s => Prefs(s, ""), 0,
            new[] { "Preference file", "could not be read", "moved aside to" }, "Level 1"),
        new("preference file is a JSON array", s => Prefs(s, "[1, 2, 3]"), 0,
            new[] { "the file is not a JSON object", "moved aside to" }, "Level 1"),
        new("preference entry is neither integer nor string", s => Prefs(s, "{ \"keyIndexLevel_TR\": true }"), 0,
            new[] { "Preference \"keyIndexLevel_TR\" in ", "is true, not an integer or a string; read as absent" }, "Level 1"),
        new("preference file of binary noise", s => File.WriteAllBytes(s.PrefsPath, new byte[] { 0xFF, 0xFE, 0x00, 0x7B, 0x22, 0x80 }), 0,
            new[] { "Preference file", "could not be read" }, "Level 1"),
        new("stored level index is text", s => Prefs(s, "{ \"keyIndexLevel_TR\": \"three\" }"), 0,
            new[] { "Preference \"keyIndexLevel_TR\" is not an integer; read as absent" }, "Level 1"),

        // The stored level list "cf_level".
        new("cf_level is not JSON", s => StoreList(s, "dataLevels: [1, 2"), 0,
            new[] { "Stored \"cf_level\" is not a readable level list", "the default list of 100 levels is used" }, "Level 1"),
        new("cf_level has members of the wrong types", s => StoreList(s, "{ \"dataLevels\": [ { \"keyPrefabLevel\": 5, \"levelType\": \"hard\", \"time\": \"soon\" } ] }"), 0,
            new[] { "Stored \"cf_level\" is not a readable level list", "the default list of 100 levels is used" }, "Level 1"),
        new("cf_level's list is not a list", s => StoreList(s, "{ \"dataLevels\": \"1,2,3\" }"), 0,
            new[] { "Stored \"cf_level\"", "the default list of 100 levels is used" }, "Level 1"),
        new("cf_level has an empty list", s => StoreList(s, "{ \"dataLevels\": [] }"), 0,
            new[] { "Stored \"cf_level\" has no levels; the default list of 100 levels is used" }, "Level 1"),
        new("cf_level has no list", s => StoreList(s, "{ }"), 0,
            new[] { "Stored \"cf_level\" has no levels" }, "Level 1"),
        new("cf_level is JSON null", s => StoreList(s, "null"), 0,
            new[] { "Stored \"cf_level\"", "the default list of 100 levels is used" }, "Level 1"),

        // Level templates.
        new("level template is missing", s => s.Delete("levels1/Level 3.json"), 3,
            new[] { "Level template \"levels1/Level 3\" could not be loaded", "loading the first level's template \"levels1/Level 1\" instead" }, "Level 1"),
        new("stored list names a template that does not exist", s => StoreList(s, LevelList("1", "no-such-level")), 2,
            new[] { "Level template \"levels1/Level no-such-level\" could not be loaded", "instead" }, "Level 1"),
        new("level template is not JSON", s => s.Write("levels1/Level 2.json", "<level>2</level>"), 2,
            new[] { "Level template \"levels1/Level 2\" could not be loaded", "Level 2.json", "instead" }, "Level 1"),
        new("level template fails validation", s => s.Write("levels1/Level 2.json",
                File.ReadAllText(Path.Combine(s.Content, "levels1", "Level 2.json")).Replace("\"format\": 1", "\"format\": 9")), 2,
            new[] { "Level template \"levels1/Level 2\" could not be loaded", "format 9 is not supported" }, "Level 1"),
        new("level template has a screw in a hole that does not exist", s => s.Write("levels1/Level 2.json",
                File.ReadAllText(Path.Combine(s.Content, "levels1", "Level 2.json")).Replace("{ \"hole\": \"h3\"", "{ \"hole\": \"h9\"")), 2,
            new[] { "Level template \"levels1/Level 2\" could not be loaded", "board hole \"h9\" does not exist" }, "Level 1"),
        new("level template has a screw where its plate has no hole", s => s.Write("levels1/Level 2.json",
                File.ReadAllText(Path.Combine(s.Content, "levels1", "Level 2.json")).Replace("{ \"hole\": \"h3\", \"through\": [\"p2.b\"] }", "{ \"hole\": \"h5\", \"through\": [\"p2.b\"] }")), 2,
            new[] { "Level template \"levels1/Level 2\" could not be loaded", "from board hole h5" }, "Level 1"),
        new("the first level's template is broken too", s => { s.Write("levels1/Level 1.json", "[]"); s.Delete("levels1/Level 2.json"); }, 2,
            new[] { "Level template \"levels1/Level 2\" could not be loaded", "could not be loaded either", "no level is shown" }, null),

        // Level numbers from the store: below the first level.
        new("stored index before the first level", s => Prefs(s, "{ \"keyIndexLevel_TR\": -6 }"), 0, Array.Empty<string>(), "Level 1"),
    };

    public static IEnumerable<object[]> Names() => cases.Select(c => new object[] { c.name });

    [Theory]
    [MemberData(nameof(Names))]
    public void Bad_input_gets_a_clear_message_and_the_game_plays_on(string name)
    {
        var c = cases.Single(x => x.name == name);
        using var sandbox = new Sandbox();
        c.arrange(sandbox);
        var rig = sandbox.Game(c.level).Start();
        rig.Frame(120);

        foreach (var e in c.expected)
            Assert.True(rig.Errors.Any(l => l.Contains(e)), $"{name}: no error line with \"{e}\"; lines: {string.Join(" / ", rig.Errors)}");
        if (c.expected.Length == 0) Assert.Empty(rig.Errors);
        Assert.DoesNotContain(rig.Errors, l => l.Contains("Exception") || l.Contains(" threw "));
        Assert.Equal(TypeManager.GameState.Playing, rig.State);
        Assert.Equal(c.levelShown, rig.LevelRoot?.name);
        Assert.Empty(BoardChecks.Faults(rig.LevelRoot));
        // The store is readable again and keeps a change.
        rig.Engine.Prefs.SetInt("probe", 7);
        Assert.Equal(7, new FilePreferenceStore(sandbox.PrefsPath).GetInt("probe"));
    }

    [Theory]
    [InlineData(0, "Level 1")]
    [InlineData(-5, "Level 1")]
    [InlineData(10_000, "Level 100")]
    public void Any_level_number_loads_a_level(int number, string template)
    {
        using var sandbox = new Sandbox();
        var rig = sandbox.Game(1).Start();
        rig.Errors.Clear();
        rig.Controller.LoadLevel(number);
        rig.Frame(60);
        Assert.Equal(TypeManager.GameState.Playing, rig.State);
        Assert.NotNull(rig.LevelRoot);
        Assert.Single(rig.Controller.transform.children, t => t.gameObject);
        if (File.Exists(Path.Combine(sandbox.Content, "levels1", template + ".json")))
        {
            Assert.Equal(template, rig.LevelRoot!.name);
            Assert.Empty(rig.Errors);
        }
        else
        {
            // Until that template ships, the wrapped number names it and the first level stands in.
            Assert.Contains(rig.Errors, l => l.Contains($"\"levels1/{template}\" could not be loaded"));
            Assert.Equal("Level 1", rig.LevelRoot!.name);
        }
    }
}
