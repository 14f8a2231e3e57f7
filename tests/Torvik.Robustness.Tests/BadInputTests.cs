/*
 * Puts the game and its level tool through broken or odd input by way of tables of named cases. In
 * each table-driven test a case name comes in from Names, the case is looked up by it, a new
 * Sandbox supplies the folders, and the case's arrange delegate spoils something there before
 * anything starts. The first two classes then step the game frame by frame through a rig and read
 * its error list, while the last two go through ProgramRuns and judge exit code and output text.
 * Some checks read statics such as DataManager and TR_GameplayMenu.instance, which belong to the
 * process and not to one sandbox.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Torvik.Platform;

namespace Torvik.Robustness.Tests;

/// <summary>
/// Bad input from outside the game: the preference file, the stored level list, level templates,
/// level numbers and the build settings. Each is met with one clear error line and the game plays on
/// (game exceptions are rethrown here, so any that escaped would fail the case). The tables further
/// down run the real program and the level tool on odd files, odd folders and odd displays.
/// </summary>
public class BadInputTests
{
    /// <summary>
    /// The fragments in expected are matched one by one against the error lines; an empty array
    /// demands that there are no error lines at all. The level goes to the sandbox's Game call, and
    /// a null levelShown means that no level may be on show.
    /// </summary>
    internal sealed record Case(string name, Action<Sandbox> arrange, int level, string[] expected, string? levelShown);

    /// <summary>
    /// Starts like a usable preference file and breaks only after a complete entry, so a reader has
    /// already seen a plausible index when the parse fails. The case still expects Level 1, so that
    /// index must not be used.
    /// </summary>
    private const string NotJson = "{ \"keyIndexLevel_TR\": 3, oops";
    /// <summary>
    /// Replaces the whole preference file. The text is returned only so that the method fits an
    /// expression; the arrange delegates drop it.
    /// </summary>
    private static string Prefs(Sandbox s, string text) { File.WriteAllText(s.PrefsPath, text); return text; }
    /// <summary>
    /// Builds a well-formed level list from template keys, so a case that uses it fails only over
    /// the key. LevelList("1", "no-such-level") makes the second level ask for the template
    /// "levels1/Level no-such-level".
    /// </summary>
    private static string LevelList(params string[] keys)
        => JsonSerializer.Serialize(new { dataLevels = keys.Select(k => new { keyPrefabLevel = k, levelType = 0, time = 0f }) });
    /// <summary>
    /// The level list is stored as JSON text inside a JSON string. Serializing the outer dictionary
    /// escapes the inner text, so the preference file itself stays valid and only the content of
    /// "cf_level" is bad.
    /// </summary>
    private static void StoreList(Sandbox s, string json)
        => Prefs(s, JsonSerializer.Serialize(new Dictionary<string, string> { ["cf_level"] = json }));

    /// <summary>
    /// Names must be unique, because the test finds its case with Single. Fragments are copied from
    /// the game's messages, so a change of wording there has to be made here too. The length in the
    /// 100 KB key case is that of the whole template path: "levels1/Level " has 14 characters and
    /// the key 102,400, which gives 102,414.
    /// </summary>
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

        // Level templates that cannot be played, or cost too much to look at.
        new("level template has a plate at x = 1e39", s => EditLevel(s, 2, l => l["plates"]![0]!["x"] = 1e39), 2,
            new[] { "Level template \"levels1/Level 2\" could not be loaded", "x is infinity, not a finite number", "instead" }, "Level 1"),
        new("level template has an outline 6e38 wide", s => EditLevel(s, 2, l => l["plates"]![0]!["shape"]!["width"] = 6e38), 2,
            new[] { "Level template \"levels1/Level 2\" could not be loaded", "width is infinity" }, "Level 1"),
        new("level template's plates all start below the drop line", s => EditLevel(s, 2, l => { foreach (var p in l["plates"]!.AsArray()) p!["y"] = -7; }), 2,
            new[] { "Level template \"levels1/Level 2\" could not be loaded", "every plate starts below the drop line" }, "Level 1"),
        new("level template has a plate that nothing holds", s => EditLevel(s, 2, l => l["plates"]!.AsArray().Add(JsonNode.Parse(
                "{ \"id\": \"q\", \"layer\": 8, \"x\": 0, \"y\": -4, \"shape\": { \"type\": \"circle\", \"radius\": 0.3 } }"))), 2,
            new[] { "Level template \"levels1/Level 2\" could not be loaded", "no screw holds plate q at the start" }, "Level 1"),
        new("level template has a 10,000-point outline", s => EditLevel(s, 2, l => l["plates"]![0]!["shape"] = Polygon(10_000)), 2,
            new[] { "Level template \"levels1/Level 2\" could not be loaded", "the outline has 10000 points, more than the 64" }, "Level 1"),
        new("level template has a 900,000-point outline", s => EditLevel(s, 2, l => l["plates"]![0]!["shape"] = Polygon(900_000)), 2,
            new[] { "Level template \"levels1/Level 2\" could not be loaded", "more than the 1 MiB read of such a file" }, "Level 1"),
        new("level template is one level followed by garbage", s => s.Write("levels1/Level 2.json", File.ReadAllText(s.ContentPath("levels1/Level 2.json")) + "\n{ \"format\": 1 } trailing"), 2,
            new[] { "Level template \"levels1/Level 2\" could not be loaded", "not a valid level file" }, "Level 1"),
        new("level template is empty", s => s.Write("levels1/Level 2.json", ""), 2,
            new[] { "Level template \"levels1/Level 2\" could not be loaded", "not a valid level file" }, "Level 1"),
        new("level template is a FIFO", s => OddFiles.Fifo(s.ContentPath("levels1/Level 2.json")), 2,
            new[] { "Level template \"levels1/Level 2\" could not be loaded", "it is a FIFO, not a regular file" }, "Level 1"),
        new("level template is a link loop", s => OddFiles.LinkLoop(s.ContentPath("levels1/Level 2.json")), 2,
            new[] { "Level template \"levels1/Level 2\" could not be loaded", "Too many levels of symbolic links" }, "Level 1"),
        new("level template is endless (/dev/zero)", s => { s.Delete("levels1/Level 2.json"); File.CreateSymbolicLink(s.ContentPath("levels1/Level 2.json"), "/dev/zero"); }, 2,
            new[] { "Level template \"levels1/Level 2\" could not be loaded", "it is a character device, not a regular file" }, "Level 1"),
        new("stored level key of 100 KB", s => StoreList(s, LevelList("1", new string('k', 102_400))), 2,
            new[] { "Level template \"levels1/Level kkkk", "… (102414 characters)", "instead" }, "Level 1"),

        // The countdown table.
        new("countdown table is a FIFO", s => OddFiles.Fifo(s.ContentPath("timers.json")), 0,
            new[] { "Resource \"timers\" could not be read", "it is a FIFO, not a regular file" }, "Level 1"),

        // Level numbers from the store: below the first level.
        new("stored index before the first level", s => Prefs(s, "{ \"keyIndexLevel_TR\": -6 }"), 0, Array.Empty<string>(), "Level 1"),
    };

    /// <summary>
    /// Changes one thing in a level template and leaves the rest valid, so the reported fault can
    /// only come from the edit. Numbers such as 1e39 are legal JSON and fit a double, but lie above
    /// the largest float, about 3.4e38, which is why the cases expect the message to speak of
    /// infinity.
    /// </summary>
    internal static void EditLevel(Sandbox s, int n, Action<JsonObject> edit)
    {
        // Level n is the file of that number in the sandbox's own content folder, which must
        // already hold it.
        var path = s.ContentPath($"levels1/Level {n}.json");
        var level = JsonNode.Parse(File.ReadAllText(path))!.AsObject();
        edit(level);
        File.WriteAllText(path, level.ToJsonString());
    }

    /// <summary>A polygon shape of this many points round a small circle (as JSON).</summary>
    internal static JsonObject Polygon(int points)
    {
        // The text is built by hand and parsed once at the end. A point takes at most 20
        // characters, so 10,000 points stay near 200 KB and reach the 64-point rule, while 900,000
        // points run to several megabytes and are stopped by the 1 MiB limit on file size first.
        var sb = new StringBuilder("{ \"type\": \"polygon\", \"points\": [");
        for (int i = 0; i < points; i++)
        {
            // Spreads the points evenly over a full turn: with 4 points the angles are 0, 90, 180
            // and 270 degrees. With zero points the loop does not run, so nothing is divided by
            // zero.
            double a = Math.Tau * i / points;
            // The invariant culture keeps the decimal point. Under a culture with a decimal comma,
            // 0.4 would be written as 0,4 and read back as two array items.
            sb.Append(i == 0 ? "" : ",").Append('[').Append((0.4 * Math.Cos(a)).ToString("0.#####", System.Globalization.CultureInfo.InvariantCulture))
              .Append(',').Append((0.4 * Math.Sin(a)).ToString("0.#####", System.Globalization.CultureInfo.InvariantCulture)).Append(']');
        }
        return JsonNode.Parse(sb.Append("] }").ToString())!.AsObject();
    }

    /// <summary>
    /// Hands out names instead of whole cases because xunit can serialize strings but not
    /// delegates; each case then shows up as a test of its own under a readable name.
    /// </summary>
    public static IEnumerable<object[]> Names() => cases.Select(c => new object[] { c.name });

    /// <summary>
    /// Runs the game in this process. Besides the expected messages it checks what the player would
    /// see (state, level, board) and that the preference store still works after the bad input.
    /// </summary>
    [Theory]
    [MemberData(nameof(Names))]
    public void Bad_input_gets_a_clear_message_and_the_game_plays_on(string name)
    {
        // Single throws when two cases share a name, so a duplicate fails loudly instead of hiding
        // one of them.
        var c = cases.Single(x => x.name == name);
        using var sandbox = new Sandbox();
        // Has to come before the game is made and started, since start-up is when the preference
        // file and the first level are read.
        c.arrange(sandbox);
        var rig = sandbox.Game(c.level).Start();
        rig.Frame(120);

        // Each fragment may be found in a different line. The case with a broken first template
        // relies on this, as it expects messages about two templates.
        foreach (var e in c.expected)
            Assert.True(rig.Errors.Any(l => l.Contains(e)), $"{name}: no error line with \"{e}\"; lines: {string.Join(" / ", rig.Errors)}");
        // Covers the stored index of -6: Level 1 is shown for it and nothing is reported.
        if (c.expected.Length == 0) Assert.Empty(rig.Errors);
        Assert.DoesNotContain(rig.Errors, l => l.Contains("Exception") || l.Contains(" threw "));
        // Every line stays short, whatever the file held.
        Assert.All(rig.Errors, l => Assert.True(l.Length <= 2000, $"{name}: a line of {l.Length} characters: {l[..Math.Min(300, l.Length)]}…"));
        // Holds even for the case in which no level could be shown: the game stays in its playing
        // state with an empty board.
        Assert.Equal(TypeManager.GameState.Playing, rig.State);
        Assert.Equal(c.levelShown, rig.LevelRoot?.name);
        // Where no level is shown this passes null, and Faults must then return nothing for the
        // case to pass.
        Assert.Empty(BoardChecks.Faults(rig.LevelRoot));
        // The store is readable again and keeps a change.
        rig.Engine.Prefs.SetInt("probe", 7);
        // A second store on the same path has to read the file, so the 7 proves that the change
        // reached the disk and not just the running game's memory.
        Assert.Equal(7, new FilePreferenceStore(sandbox.PrefsPath).GetInt("probe"));
    }

    /// <summary>
    /// Calls LoadLevel directly, without going through the store. Zero and negative numbers give
    /// the first level, and 10,000 gives the last of the 100 levels in the default list.
    /// </summary>
    [Theory]
    [InlineData(0, "Level 1")]
    [InlineData(-5, "Level 1")]
    [InlineData(10_000, "Level 100")]
    public void Any_level_number_loads_a_level(int number, string template)
    {
        using var sandbox = new Sandbox();
        var rig = sandbox.Game(1).Start();
        // Drops whatever start-up reported, so the checks below see only lines caused by
        // LoadLevel.
        rig.Errors.Clear();
        rig.Controller.LoadLevel(number);
        rig.Frame(60);
        Assert.Equal(TypeManager.GameState.Playing, rig.State);
        Assert.NotNull(rig.LevelRoot);
        // Counts only children whose game object still converts to true. Exactly one may be left,
        // so the level loaded at start must be gone once the new one is in.
        Assert.Single(rig.Controller.transform.children, t => t.gameObject);
        // The expectation follows the sandbox's content: if the template file is there it must
        // load without a word, otherwise an error line and the first level are expected.
        if (File.Exists(Path.Combine(sandbox.Content, "levels1", template + ".json")))
        {
            Assert.Equal(template, rig.LevelRoot!.name);
            Assert.Empty(rig.Errors);
        }
        else
        {
            // Until that template ships, the wrapped number names it and the first level stands in.
            Assert.Contains(rig.Errors, l => l.Contains($"\"levels1/{template}\" could not be loaded"));
            // The root carries the name of the template that was really loaded, so a fallback
            // cannot pass for Level 100.
            Assert.Equal("Level 1", rig.LevelRoot!.name);
        }
    }
}

/// <summary>
/// The preference file holds entries of the wrong kind: each one reads as absent with one line, the
/// rest of the file stays in use (the level, the unlock mark, the booster counts), and the original
/// text is never lost: it is still in place, or copied aside before the first rewrite.
/// </summary>
public class BadPreferenceEntryTests
{
    /// <param name="skipped">The file has an entry the store cannot use, so its original text must survive the first rewrite.</param>
    internal sealed record Case(string name, string index, string extra, string levelShown, int unlock, int bombs, string[] expected, int errorLines, bool skipped);

    /// <summary>
    /// The index counts from zero, so 41.0, which is accepted as a whole number, shows Level 42,
    /// and an index that reads as absent shows Level 1. A booster count given as text is an entry
    /// of a permitted kind, so it costs one line but is not marked as skipped. Nesting of 100 is
    /// deeper than the 64 that System.Text.Json allows by default; the case demands that this
    /// spoils one entry and not the whole file.
    /// </summary>
    private static readonly Case[] cases =
    {
        new("index written as 41.0", "41.0", "", "Level 42", 40, 3, Array.Empty<string>(), 0, false),
        new("index of 1e300", "1e300", "", "Level 1", 40, 3, new[] { "Preference \"keyIndexLevel_TR\" in ", "the number 1e300", "read as absent" }, 1, true),
        new("index of 99999999999", "99999999999", "", "Level 1", 40, 3, new[] { "Preference \"keyIndexLevel_TR\" in ", "the number 99999999999" }, 1, true),
        new("an unrelated null", "7", ", \"volume\": null", "Level 8", 40, 3, new[] { "Preference \"volume\" in ", "is null" }, 1, true),
        new("a byte-order mark", "7", "", "Level 8", 40, 3, Array.Empty<string>(), 0, false),
        new("a booster count as text, read every frame", "7", ", \"item_bomb\": \"3\"", "Level 8", 40, 0, new[] { "Preference \"item_bomb\" is not an integer; read as absent" }, 1, false),
        new("an unlock mark of true", "7", ", \"keyLevelUnlock_TR\": true", "Level 8", 0, 3, new[] { "Preference \"keyLevelUnlock_TR\" in ", "is true" }, 1, true),
        new("an entry nested 100 deep", "7", ", \"deep\": " + new string('[', 100) + new string(']', 100), "Level 8", 40, 3, new[] { "Preference \"deep\" in ", "is an array" }, 1, true),
    };

    public static IEnumerable<object[]> Names() => cases.Select(c => new object[] { c.name });

    /// <summary>
    /// Writes one preference file with good entries and one odd one, lets the game run on it, and
    /// checks that the good values are in force, that the complaint comes once, and that the odd
    /// text can still be recovered.
    /// </summary>
    [Theory]
    [MemberData(nameof(Names))]
    public void One_odd_entry_costs_only_itself(string name)
    {
        var c = cases.Single(x => x.name == name);
        using var sandbox = new Sandbox();
        // Later members of the same name win when the file is read, so the odd one comes last.
        var text = (name.Contains("byte-order") ? "\uFEFF" : "")
            + "{ \"keyIndexLevel_TR\": " + c.index + ", \"keyLevelUnlock_TR\": 40, \"item_bomb\": 3, \"volume\": 2" + c.extra + " }";
        // WriteAllText uses UTF-8 without a byte-order mark, so the file has one only in the case
        // that puts it into the text.
        File.WriteAllText(sandbox.PrefsPath, text);
        // Taken as bytes before the game starts, because the later comparison must notice any
        // difference, a lost byte-order mark included.
        var original = File.ReadAllBytes(sandbox.PrefsPath);

        // No level number is given here, so the stored index decides which level is loaded: 7
        // shows Level 8.
        var rig = sandbox.Game().Start();
        // Runs long enough for a value that is read each frame to be read many times; a message
        // repeated per read would then break the exact line count below.
        rig.Frame(240);

        Assert.Equal(c.levelShown, rig.LevelRoot?.name);
        // DataManager is static, so this value must come from the game just started and not from
        // an earlier test.
        Assert.Equal(c.unlock, DataManager.levelUnlock_TR);
        Assert.Equal(c.bombs, rig.Engine.Prefs.GetInt(ItemManager.Key(Item.ItemType.Bomb)));
        foreach (var e in c.expected)
            Assert.True(rig.Errors.Any(l => l.Contains(e)), $"{name}: no error line with \"{e}\"; lines: {string.Join(" / ", rig.Errors)}");
        // An exact count, unlike the search for fragments above: it fails on a repeated message as
        // well as on an unexpected one.
        Assert.Equal(c.errorLines, rig.Errors.Count);
        // Moving the file aside is the answer to a file that cannot be read as a whole. One odd
        // entry must not lead to that, or the good entries would be lost with it.
        Assert.DoesNotContain(rig.Errors, l => l.Contains("moved aside"));
        // A file with an unusable entry is in place, or was copied aside before it was rewritten.
        var copies = Directory.GetFiles(sandbox.DataDir, "prefs.json.corrupt-*").Select(File.ReadAllBytes);
        // The two ways are alternatives because the game may or may not have written its
        // preferences during these frames. If it has not, the file is still byte for byte the
        // original; if it has, one of the copies must be.
        if (c.skipped)
            Assert.True(File.ReadAllBytes(sandbox.PrefsPath).SequenceEqual(original) || copies.Any(b => b.SequenceEqual(original)),
                $"{name}: the original text is gone");
        else Assert.Empty(copies);
        // A rewrite keeps the good entries.
        rig.Engine.Prefs.SetInt("probe", 1);
        // Opened after the forced write, so it shows what the rewrite put on disk.
        var again = new FilePreferenceStore(sandbox.PrefsPath);
        // An absent mark counts as 0, which is what the case with an unlock mark of true expects.
        Assert.Equal(c.unlock, again.HasKey("keyLevelUnlock_TR") ? again.GetInt("keyLevelUnlock_TR") : 0);
    }

    /// <summary>
    /// Starts from the largest int, where adding one for the next level would wrap round to
    /// -2147483648. The label, the index in memory and the stored index must all stay at the cap
    /// after a win.
    /// </summary>
    [Fact]
    public void The_largest_index_stays_the_largest_after_a_win()
    {
        using var sandbox = new Sandbox();
        File.WriteAllText(sandbox.PrefsPath, "{ \"keyIndexLevel_TR\": 2147483647, \"keyLevelUnlock_TR\": 2147483647 }");
        var rig = sandbox.Game().Start();
        rig.Frame(5);
        Assert.Equal("LEVEL : 999999999", TR_GameplayMenu.instance!.levelText!.text);

        rig.WinLevel();
        rig.Frame(5);
        // Checks the state in memory; the file is checked separately below, since the two could
        // differ if the cap were applied on reading only.
        Assert.Equal(DataManager.MaxLevelIndex, DataManager.indexLevel_TR);
        Assert.Equal(DataManager.MaxLevelIndex, DataManager.levelUnlock_TR);
        // The win stored the index at the cap; the unlock mark, already past it, reads as the cap.
        Assert.Equal(DataManager.MaxLevelIndex, new FilePreferenceStore(sandbox.PrefsPath).GetInt("keyIndexLevel_TR"));
        Assert.Equal("LEVEL : 999999999", TR_GameplayMenu.instance!.levelText!.text);
        Assert.Empty(rig.Errors);
    }
}

/// <summary>
/// The real program on odd files and folders, and with odd displays: each case ends (the hang cases
/// within 10 s) with its exit code and its one line, and leaves what it found as it was.
/// </summary>
public class BadInputProgramTests
{
    /// <summary>
    /// Here arrange does two jobs: it prepares the sandbox and returns the case's own arguments.
    /// The optional after runs once the program has ended and looks at what it left behind. Set
    /// hang for input on which an open or a read could block for good; it selects the short time
    /// limit.
    /// </summary>
    internal sealed record Case(string name, Func<Sandbox, string[]> arrange, int exitCode, string[] expected,
        Action<Sandbox>? after = null, Dictionary<string, string?>? env = null, bool hang = false);

    /// <summary>
    /// Serves both as the limit given to ProgramRuns and as the bound on the measured time.
    /// </summary>
    private static readonly TimeSpan HangBound = TimeSpan.FromSeconds(10);
    /// <summary>
    /// A frame count makes the run end by itself. Cases without one must end for another reason,
    /// such as a bad script or a missing display.
    /// </summary>
    private static readonly string[] Frames = { "--frames", "10" };
    /// <summary>
    /// A null value marks a variable the program is to run without, so a display on the machine
    /// running the tests does not change the outcome.
    /// </summary>
    private static readonly Dictionary<string, string?> NoDisplay = new() { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null, ["SDL_VIDEODRIVER"] = null };

    private static string[] Args(params string[] more) => Frames.Concat(more).ToArray();
    /// <summary>
    /// Shows that the program left the odd path in place. Replacing a FIFO with a regular file, for
    /// instance, would change the kind and fail here.
    /// </summary>
    private static void Is(string path, PathKind kind) => Assert.Equal(kind, PlainFile.Kind(path, out _, out _));
    /// <summary>
    /// Returns the raw text, so a comparison also catches a rewrite that keeps the values but
    /// changes the layout.
    /// </summary>
    private static string Stored(Sandbox s) => File.ReadAllText(s.PrefsPath);
    /// <summary>
    /// Saved progress that must survive word for word in the cases where the program may not write
    /// to the data folder.
    /// </summary>
    private const string Progress = "{ \"keyIndexLevel_TR\": 5, \"keyLevelUnlock_TR\": 5 }";

    /// <summary>
    /// Exit codes differ by cause: 0 when the game can play on, 1 for a failed screenshot or a
    /// missing display, 2 for a bad script, scene or option, and 4 when the data folder is in use.
    /// In the last case the reported length is 100,000 letters plus the two dashes, 100,002
    /// characters.
    /// </summary>
    private static readonly Case[] cases =
    {
        // The preference file.
        new("preference file is a FIFO", s => { OddFiles.Fifo(s.PrefsPath); return Frames; }, 0,
            new[] { "is a FIFO, not a regular file", "progress is kept in memory only" }, s => Is(s.PrefsPath, PathKind.Fifo), hang: true),
        new("preference file is a link loop", s => { OddFiles.LinkLoop(s.PrefsPath); return Frames; }, 0,
            new[] { "is a symbolic link, not a regular file", "kept in memory only" }, hang: true),
        new("preference file is a directory", s => { Directory.CreateDirectory(s.PrefsPath); return Frames; }, 0,
            new[] { "is a directory, not a regular file" }, s => Is(s.PrefsPath, PathKind.Directory)),
        new("a directory named prefs.json.tmp and leftover temporary files", s =>
            {
                // Puts a directory where a temporary file beside the preferences might be created,
                // so a save that depends on exactly that name would fail.
                Directory.CreateDirectory(s.PrefsPath + ".tmp");
                File.WriteAllText(s.PrefsPath + ".123-0badf00d.tmp", "half a write");
                // A win is needed because it changes the stored index and so forces a save; a run
                // that saved nothing would prove nothing about temporary files.
                return new[] { "--scene", "TorvikScene", "--autowin", "5", "--frames", "400" };
            }, 0, Array.Empty<string>(),
            s =>
            {
                // There is no preference file at the start, so the index begins at 0 and one
                // stored win is enough to reach 1.
                Assert.True(new FilePreferenceStore(s.PrefsPath).GetInt("keyIndexLevel_TR") >= 1, "no win was stored");
                // The full, sorted listing must match, so the directory and the old temporary file
                // have to be gone and the program may leave no temporary file of its own.
                Assert.Equal(new[] { "prefs.json", "torvik.lock", "torvik.log", "window.json" }, Directory.GetFileSystemEntries(s.DataDir).Select(Path.GetFileName).Order());
            }),

        // The data folder.
        new("another copy holds the data folder", s =>
            {
                // Written before the lock is taken, so that there is something the refused program
                // could wrongly change.
                File.WriteAllText(s.PrefsPath, Progress);
                // The test plays the other copy by taking the lock itself. If it could not, the
                // case would prove nothing, hence the check on the outcome.
                Assert.Equal(DataFolderLock.Outcome.Held, DataFolderLock.TryTake(s.DataDir, out var held, out _));
                // Keeps the lock object beyond the end of this delegate; it has to be held for as
                // long as the program runs.
                s.Keep = held;
                return Frames;
            }, 4, new[] { "Torvik: the game is already running with the data folder" }, s => Assert.Equal(Progress, Stored(s)), hang: true),
        new("data folder on a read-only medium", s =>
            {
                // Has to come before the folder becomes read-only, or this write would fail too.
                File.WriteAllText(s.PrefsPath, Progress);
                s.Keep = OddFiles.ReadOnly(s.DataDir);
                // Plays to a win on purpose: the index would move on from 5 if changes reached the
                // file, and the check afterwards wants the old text unchanged.
                return new[] { "--scene", "TorvikScene", "--autowin", "5", "--frames", "400" };
            }, 0, new[] { "cannot be locked for writing", "its progress is read, and changes are kept in memory only" },
            s => Assert.Equal(Progress, Stored(s))),
        new("data folder is a file", s => { File.WriteAllText(s.Root + "/file", "x"); return new[] { "--frames", "10", "--data-dir", s.Root + "/file/data" }; }, 0,
            new[] { "cannot be used", "progress is kept in memory only" }),
        new("the lock file is a FIFO", s => { OddFiles.Fifo(Path.Combine(s.DataDir, DataFolderLock.FileName)); return Frames; }, 0,
            new[] { "cannot be locked for writing", "it is a FIFO, not a regular file" }, s => Is(Path.Combine(s.DataDir, DataFolderLock.FileName), PathKind.Fifo), hang: true),

        // Content.
        new("settings.json is a FIFO", s => { OddFiles.Fifo(s.ContentPath("settings.json")); return Frames; }, 0,
            new[] { "Ad settings: content/settings.json could not be read; ads are off", "it is a FIFO, not a regular file" }, hang: true),
        new("settings.json is empty", s => { s.Write("settings.json", ""); return Frames; }, 0,
            new[] { "Ad settings: settings.json is not valid JSON", "ads are off" }),
        new("a level template is a FIFO", s => { OddFiles.Fifo(s.ContentPath("levels1/Level 3.json")); return Args("--level", "3"); }, 0,
            new[] { "Level template \"levels1/Level 3\" could not be loaded", "it is a FIFO, not a regular file", "instead" }, hang: true),

        // Scripts and screenshots.
        new("script is a FIFO", s => { OddFiles.Fifo(s.Root + "/steps"); return new[] { "--script", s.Root + "/steps" }; }, 2,
            new[] { "Torvik: the script", "cannot be read (it is a FIFO, not a regular file)" }, hang: true),
        new("script is endless (/dev/zero)", s => new[] { "--script", "/dev/zero" }, 2,
            new[] { "cannot be read (it is a character device, not a regular file)" }, hang: true),
        new("script is a directory", s => new[] { "--script", s.Root }, 2, new[] { "cannot be read (it is a directory, not a regular file)" }),
        new("screenshot onto a character device", s => { OddFiles.CharacterDevice(s.Root + "/shot.png"); return Args("--screenshot", s.Root + "/shot.png"); }, 1,
            new[] { "Screenshot", "could not be written: it is a ", "not a regular file" },
            s => Is(s.Root + "/shot.png", PathKind.CharacterDevice), hang: true),
        new("screenshot onto a FIFO", s => { OddFiles.Fifo(s.Root + "/shot.png"); return Args("--screenshot", s.Root + "/shot.png"); }, 1,
            new[] { "could not be written: it is a FIFO, not a regular file" }, s => Is(s.Root + "/shot.png", PathKind.Fifo), hang: true),
        new("screenshot onto a directory", s => Args("--screenshot", s.Root), 1,
            new[] { "could not be written: it is a directory, not a regular file" }, s => Is(s.Root, PathKind.Directory)),

        // Displays.
        new("no display at all, a player's run", s => Array.Empty<string>(), 1,
            new[] { "Torvik: no display: set DISPLAY or run under a virtual display" }, env: NoDisplay, hang: true),
        new("a display that is not there, a player's run", s => Array.Empty<string>(), 1,
            new[] { "Torvik: no display: set DISPLAY or run under a virtual display" },
            env: new() { ["DISPLAY"] = ":987", ["WAYLAND_DISPLAY"] = null, ["SDL_VIDEODRIVER"] = null }, hang: true),
        new("no display, a run with a frame count", s => Frames, 0, new[] { "10 frames in" }, env: NoDisplay),
        new("no display, an unknown scene", s => new[] { "--scene", "nowhere" }, 2, new[] { "Torvik: unknown scene 'nowhere'" }, env: NoDisplay),

        // The command line.
        new("an option of 100 KB", s => new[] { "--" + new string('o', 100_000) }, 2, new[] { "Torvik: unknown option '--oooo", "… (100002 characters)" }),
    };

    public static IEnumerable<object[]> Names() => cases.Select(c => new object[] { c.name });

    /// <summary>
    /// Judges the program from outside, by exit code, output and the time it took. Each expected
    /// fragment must occur somewhere in the output, and stack traces and overlong lines fail the
    /// case.
    /// </summary>
    [Theory]
    [MemberData(nameof(Names))]
    public void The_program_ends_with_its_code_and_one_clear_line(string name)
    {
        var c = cases.Single(x => x.name == name);
        using var sandbox = new Sandbox();
        // The case's arguments follow the common ones. The case with a data folder under a file
        // passes --data-dir a second time and relies on the later one being used.
        var args = new[] { "--mute", "--window", "90x160", "--data-dir", sandbox.DataDir }.Concat(c.arrange(sandbox)).ToArray();
        // Makes a copy, because several cases share the NoDisplay dictionary and adding the
        // content folder to it directly would carry one sandbox's path into the next case.
        var env = new Dictionary<string, string?>(c.env ?? new()) { ["TORVIK_CONTENT"] = sandbox.Content };
        var clock = Stopwatch.StartNew();
        // Cases that cannot block get 90 seconds, so a slow machine does not fail them; the others
        // are held to the short bound.
        var (code, text) = ProgramRuns.Run(c.hang ? HangBound : TimeSpan.FromSeconds(90), env, args);
        clock.Stop();

        Assert.True(code == c.exitCode, $"{name}: exit code {code}, not {c.exitCode}: {text}");
        foreach (var e in c.expected) Assert.True(text.Contains(e), $"{name}: no line with \"{e}\": {text}");
        Assert.DoesNotContain("Unhandled", text);
        // This is how .NET indents the frames of a stack trace, so it finds a trace even when the
        // program caught the exception and printed it itself.
        Assert.DoesNotContain("   at ", text);
        Assert.All(text.Split('\n'), l => Assert.True(l.Length <= 2000, $"{name}: a line of {l.Length} characters"));
        if (c.hang) Assert.True(clock.Elapsed < HangBound, $"{name}: took {clock.Elapsed.TotalSeconds:0.0} s");
        // Comes last, when the program has ended and its files are in their final state.
        c.after?.Invoke(sandbox);
    }
}

/// <summary>The level tool on odd level files and an output folder it cannot write: one line each, exit code 1, never a stack trace.</summary>
public class BadInputLevelToolTests
{
    /// <summary>
    /// There is no exit code here because each case in this table expects 1.
    /// </summary>
    internal sealed record Case(string name, Func<Sandbox, string[]> arrange, string[] expected, Action<Sandbox>? after = null);

    /// <summary>
    /// Returns only the arguments; the level file must be spoiled before the tool is run with them.
    /// The tool checks the whole content folder, so one bad file among 100 is reported as "100
    /// level files, 1 faults".
    /// </summary>
    private static string[] Validate(Sandbox s) => new[] { "validate", "--content", s.Content };

    /// <summary>
    /// Fixes the level at 3, which is why the expected lines in the table begin with "Level
    /// 3.json".
    /// </summary>
    private static void EditLevel(Sandbox s, Action<JsonObject> edit) => BadInputTests.EditLevel(s, 3, edit);

    /// <summary>
    /// The fragments name the place of the fault as well as its kind, for example
    /// plates[p1].shape.points, so a change to how the tool words its paths shows up here.
    /// </summary>
    private static readonly Case[] cases =
    {
        new("a level file is a FIFO", s => { OddFiles.Fifo(s.ContentPath("levels1/Level 3.json")); return Validate(s); },
            new[] { "Level 3.json: file: cannot be read: it is a FIFO, not a regular file", "100 level files, 1 faults" }),
        new("a level file is endless (/dev/zero)", s => { s.Delete("levels1/Level 3.json"); File.CreateSymbolicLink(s.ContentPath("levels1/Level 3.json"), "/dev/zero"); return Validate(s); },
            new[] { "Level 3.json: file: cannot be read: it is a character device, not a regular file" }),
        new("an outline of 10,000 points", s => { EditLevel(s, l => l["plates"]![0]!["shape"] = BadInputTests.Polygon(10_000)); return Validate(s); },
            new[] { "Level 3.json: plates[p1].shape.points: the outline has 10000 points, more than the 64 an outline may have", "1 faults" }),
        new("an outline of 900,000 points", s => { EditLevel(s, l => l["plates"]![0]!["shape"] = BadInputTests.Polygon(900_000)); return Validate(s); },
            new[] { "Level 3.json: file: cannot be read: it is", "more than the 1 MiB read of such a file" }),
        new("a plate at x = 1e39", s => { EditLevel(s, l => l["plates"]![0]!["x"] = 1e39); return Validate(s); },
            new[] { "Level 3.json: plates[p1]: x is infinity, not a finite number" }),
        new("an outline 6e38 wide", s => { EditLevel(s, l => l["plates"]![0]!["shape"] = JsonNode.Parse("{ \"type\": \"roundedRect\", \"width\": 6e38, \"height\": 1 }")); return Validate(s); },
            new[] { "Level 3.json: plates[p1].shape: width is infinity, not a finite number" }),
        new("the only plate starts below the drop line", s =>
            {
                // Replaces plates, holes and screws together, because they refer to each other by
                // id. The plate's hole sits at its centre and the board hole at the same height of
                // -7, so the screw fits and only the drop line is left to complain about.
                EditLevel(s, l =>
                {
                    l["plates"] = new JsonArray(JsonNode.Parse("{ \"id\": \"p\", \"y\": -7, \"shape\": { \"type\": \"circle\", \"radius\": 0.4 }, \"holes\": [ { \"id\": \"a\", \"x\": 0, \"y\": 0 } ] }"));
                    l["holes"] = new JsonArray(JsonNode.Parse("{ \"id\": \"h\", \"x\": 0, \"y\": -7 }"));
                    l["screws"] = new JsonArray(JsonNode.Parse("{ \"hole\": \"h\", \"through\": [\"p.a\"] }"));
                });
                return Validate(s);
            },
            new[] { "Level 3.json: plates: every plate starts below the drop line: the level would be won before any input" }),
        new("a level followed by garbage", s => { s.Write("levels1/Level 3.json", File.ReadAllText(s.ContentPath("levels1/Level 3.json")) + " {}"); return Validate(s); },
            new[] { "Level 3.json: file:", "not a valid level file" }),
        new("preview into a read-only folder", s =>
            {
                // The folder must exist before it is made read-only. The drawing then fails when
                // the picture is written, not when the folder is made, which is a separate case
                // below.
                Directory.CreateDirectory(s.Root + "/shots");
                // Held on the sandbox so that the folder is still read-only when the tool runs,
                // after this delegate has returned.
                s.Keep = OddFiles.ReadOnly(s.Root + "/shots");
                return new[] { "preview", "1", "--content", s.Content, "--out", s.Root + "/shots" };
            },
            new[] { "level-1.png: cannot be written:" }),
        new("preview over a FIFO", s =>
            {
                Directory.CreateDirectory(s.Root + "/shots");
                // Uses the very name the tool gives the picture of level 1, so the tool meets the
                // FIFO as its output file. Opening a FIFO for writing can block until someone
                // reads from it.
                OddFiles.Fifo(s.Root + "/shots/level-1.png");
                return new[] { "preview", "1", "--content", s.Content, "--out", s.Root + "/shots" };
            },
            new[] { "level-1.png: cannot be written: it is a FIFO, not a regular file" }, s => Assert.Equal(PathKind.Fifo, PlainFile.Kind(s.Root + "/shots/level-1.png", out _, out _))),
        new("preview into a folder under a file", s => { File.WriteAllText(s.Root + "/file", "x"); return new[] { "preview", "1", "--content", s.Content, "--out", s.Root + "/file/shots" }; },
            new[] { "error: the folder", "cannot be made" }),
    };

    public static IEnumerable<object[]> Names() => cases.Select(c => new object[] { c.name });

    /// <summary>
    /// The commands that play or draw levels refuse a level file validate finds fault with (empty, a
    /// FIFO, a plate out of bounds), with validate's own lines, and exit code 1; no board stands in for
    /// it, and the readable levels beside it are done as ever.
    /// </summary>
    [Theory]
    [InlineData("solve", "2-6")]
    [InlineData("rest", "2-6")]
    [InlineData("preview", "2,3,4,5,6")]
    public void A_level_that_cannot_be_read_is_refused_as_validate_says(string command, string levels)
    {
        // Levels 3, 4 and 5 are spoiled in three different ways, while 2 and 6 stay good on either
        // side. This shows that a bad level neither stops the run nor spoils its neighbours.
        using var sandbox = new Sandbox();
        sandbox.Write("levels1/Level 3.json", "");
        OddFiles.Fifo(sandbox.ContentPath("levels1/Level 4.json"));
        BadInputTests.EditLevel(sandbox, 5, l => l["plates"]![0]!["x"] = 1e39);
        // The validate run supplies the expected text, so this test follows a change of wording
        // without being edited.
        var (validated, report) = ProgramRuns.RunTool(TimeSpan.FromSeconds(30), Validate(sandbox));
        Assert.Equal(1, validated);
        // Keeps only the lines about a level file and leaves out the summary. The trimmed carriage
        // return would otherwise become part of the text searched for below.
        var faults = report.Split('\n').Select(l => l.TrimEnd('\r')).Where(l => l.StartsWith("Level ")).ToList();
        // "Level 3.json" is 12 characters long, so the cut leaves just the file name. The
        // comparison also fixes the number and order of the lines: one fault for each spoiled
        // file.
        Assert.Equal(new[] { "Level 3.json", "Level 4.json", "Level 5.json" }, faults.Select(l => l[..12]));

        var shots = Path.Combine(sandbox.Root, "shots");
        var args = new[] { command, levels, "--content", sandbox.Content, "--jobs", "2" };
        // Only preview is given an output folder; for solve and rest the folder is not passed, so
        // the file check below has nothing to find.
        var (code, text) = ProgramRuns.RunTool(TimeSpan.FromSeconds(120), command == "preview" ? args.Append("--out").Append(shots).ToArray() : args);

        Assert.True(code == 1, $"{command}: exit code {code}: {text}");
        foreach (var fault in faults) Assert.Contains(fault, text);
        foreach (var n in new[] { 3, 4, 5 })
        {
            // Looks for the result lines of solve and rest. A match would mean that a bad level
            // had been played, perhaps on another level's board.
            Assert.DoesNotMatch($@"level {n} (won|at rest|moves)", text);
            Assert.False(File.Exists(Path.Combine(shots, $"level-{n}.png")), $"level {n} was drawn");
        }
        // Level 6 comes after the bad ones in the list, so its result shows that the command
        // carried on past them.
        Assert.Matches(command switch { "solve" => @"level 6 won in \d+ taps", "rest" => @"level 6 at rest", _ => @"level-6\.png" }, text);
        Assert.DoesNotContain("   at ", text);
    }

    /// <summary>
    /// Runs the tool once for each case in the table. The 10-second limit applies to all of them,
    /// as a tool that waited on a FIFO or read /dev/zero to its end would not return.
    /// </summary>
    [Theory]
    [MemberData(nameof(Names))]
    public void The_level_tool_reports_one_line_and_exit_code_1(string name)
    {
        var c = cases.Single(x => x.name == name);
        using var sandbox = new Sandbox();
        var args = c.arrange(sandbox);
        var (code, text) = ProgramRuns.RunTool(TimeSpan.FromSeconds(10), args);

        Assert.True(code == 1, $"{name}: exit code {code}: {text}");
        foreach (var e in c.expected) Assert.True(text.Contains(e), $"{name}: no line with \"{e}\": {text}");
        Assert.DoesNotContain("Unhandled", text);
        Assert.DoesNotContain("   at ", text);
        Assert.All(text.Split('\n'), l => Assert.True(l.Length <= 2000, $"{name}: a line of {l.Length} characters"));
        // Most cases have no follow-up; the preview over a FIFO uses it to check that the FIFO is
        // still there and was not replaced by a picture.
        c.after?.Invoke(sandbox);
    }
}
