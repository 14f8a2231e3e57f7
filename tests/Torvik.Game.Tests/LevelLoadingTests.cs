/*
 * Checks which level template is loaded for a stored index and what happens when it cannot be.
 * Most tests put an index and templates into a FlowFixture, start the game, then compare the level
 * in play with the level number the controller keeps. The two are separate: wrapping or falling
 * back changes the template, not the number. The last two tests cover reading template files from
 * disk and sharing a template already read.
 */
using Torvik.Platform;

namespace Torvik.Game.Tests;

public class LevelLoadingTests
{
    /// <summary>
    /// The stored index counts from 0 and the number from 1. The template is index % 100 + 1: index
    /// 250 is number 251, and 250 % 100 = 50 gives "Level 51".
    /// </summary>
    [Theory]
    [InlineData(99, "Level 100", 100)]   // the last level
    [InlineData(100, "Level 1", 101)]    // after the last level the list comes round again
    [InlineData(104, "Level 5", 105)]
    [InlineData(250, "Level 51", 251)]
    public void Levels_past_the_end_wrap_while_the_number_keeps_counting(int storedIndex, string played, int number)
    {
        var f = new FlowFixture();
        // Has to be stored before StartGame, which picks the level from it.
        f.Store.SetInt("keyIndexLevel_TR", storedIndex);
        f.StartGame();
        Assert.Equal(new[] { played }, f.LevelsInPlay);
        Assert.Equal(number, f.Controller.lvlfortimer);
    }

    [Fact]
    public void A_short_stored_list_wraps_too_and_numbers_below_one_play_the_first_entry()
    {
        var f = new FlowFixture(templates: 0);
        f.Store.SetString("cf_level", "{\"dataLevels\": [{\"keyPrefabLevel\": \"a\"}, {\"keyPrefabLevel\": \"b\"}]}");
        f.AddTemplate("a");
        f.AddTemplate("b");
        // The same wrap with a list of two: index 2 % 2 = 0, the first entry, "a".
        f.Store.SetInt("keyIndexLevel_TR", 2);   // level 3 of a two-level list
        f.StartGame();
        Assert.Equal(new[] { "Level a" }, f.LevelsInPlay);

        // Level 4 gives (4 - 1) % 2 = 1, entry "b". Level 0 would give -1 with a plain remainder,
        // so numbers below one need their own rule.
        foreach (var (number, name) in new[] { (0, "Level a"), (-7, "Level a"), (4, "Level b") })
        {
            f.Controller.LoadLevel(number);
            f.Sim.Step();
            Assert.Equal(new[] { name }, f.LevelsInPlay);
        }
    }

    [Fact]
    public void Stepping_back_from_the_first_level_stays_on_it()
    {
        var f = new FlowFixture();
        var m = f.StartGame();
        // the menu's stepping-back retry: lower the index by one, then reload
        DataManager.indexLevel_TR = DataManager.indexLevel_TR - 1;
        m.ReloadLevel();
        f.Sim.Step();
        // The default of -99 tells a missing key from a stored 0. Index 0 less one is -1, and 0
        // has to be what ends up in the store.
        Assert.Equal(0, f.Store.GetInt("keyIndexLevel_TR", -99));
        Assert.Equal(new[] { "Level 1" }, f.LevelsInPlay);
        Assert.Equal(1, f.Controller.lvlfortimer);
    }

    [Fact]
    public void A_missing_template_is_reported_and_the_first_level_is_played()
    {
        var f = new FlowFixture(templates: 3);
        f.Store.SetInt("keyIndexLevel_TR", 6);   // "levels1/Level 7" does not exist
        var m = f.StartGame();
        Assert.Equal(new[] { "Level 1" }, f.LevelsInPlay);
        // The fallback swaps only the template; the number stays at the level that was asked for.
        Assert.Equal(7, f.Controller.lvlfortimer);
        Assert.Equal(TypeManager.GameState.Playing, m.gameState);
        // Only the start and end of the message are compared, because the reason in the brackets
        // comes from the loader.
        Assert.Contains(f.Errors, e => e.StartsWith("Level template \"levels1/Level 7\" could not be loaded (")
                                       && e.EndsWith("loading the first level's template \"levels1/Level 1\" instead"));
    }

    [Fact]
    public void With_no_template_at_all_nothing_is_shown_and_play_goes_on()
    {
        var f = new FlowFixture(templates: 0);
        f.Store.SetInt("keyIndexLevel_TR", 1);
        var m = f.StartGame();
        Assert.Empty(f.LevelsInPlay);
        // Index 1 asks for level 2, then the fallback asks for level 1, and both are missing. The
        // controller is left with no level, but the game state still becomes Playing.
        Assert.Null(f.Controller.CurrentLevel);
        Assert.Equal(TypeManager.GameState.Playing, m.gameState);
        Assert.Contains(f.Errors, e => e.StartsWith("Level template \"levels1/Level 1\" could not be loaded either"));

        // a later load with templates back works and leaves one level
        f.AddTemplate("2");
        m.ReloadLevel();
        f.Sim.Step();
        Assert.Equal(new[] { "Level 2" }, f.LevelsInPlay);
    }

    [Fact]
    public void A_template_that_fails_to_build_is_treated_as_missing()
    {
        var f = new FlowFixture(templates: 1);
        // This template is found, but its builder throws when the level is made. The failure
        // therefore comes later than a missing template's, and must lead to the same fallback.
        f.Engine.Resources.Register(LevelTemplateLoader.PathPrefix + "2",
            new LevelTemplate("Level 2", _ => throw new InvalidOperationException("plate p3 has no shape")));
        f.Store.SetInt("keyIndexLevel_TR", 1);
        f.StartGame();
        Assert.Equal(new[] { "Level 1" }, f.LevelsInPlay);
        // The log has to name the template and carry the exception's own text, or the cause would
        // be lost.
        Assert.Contains(f.Errors, e => e.Contains("\"levels1/Level 2\"") && e.Contains("plate p3 has no shape"));
    }

    [Fact]
    public void Templates_are_read_from_the_content_folder()
    {
        // The random name keeps runs at the same time out of each other's folder.
        var root = Path.Combine(Path.GetTempPath(), "torvik-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "levels1"));
        try
        {
            File.WriteAllText(Path.Combine(root, "levels1", "Level 1.json"), """
                { "format": 1, "board": {}, "holes": [ { "id": "h", "x": 0, "y": 0 } ],
                  "plates": [ { "id": "p", "shape": { "type": "circle", "radius": 0.4 }, "holes": [ { "id": "a", "x": 0, "y": 0 } ] } ],
                  "screws": [ { "hole": "h", "through": ["p.a"] } ] }
                """);
            File.WriteAllText(Path.Combine(root, "levels1", "Level 2.json"), "{\"format\": 2}");
            File.WriteAllText(Path.Combine(root, "levels1", "Level 3.json"), "{\"format\": 1,");
            var f = new FlowFixture(templates: 0, contentRoot: root);
            var m = f.StartGame();
            Assert.Equal(new[] { "Level 1" }, f.LevelsInPlay);

            foreach (var index in new[] { 1, 2, 3 })   // wrong format, broken text, no file
            {
                // Clearing the log on each pass makes sure the error found below belongs to this
                // load. Index 1 stands for "Level 2", hence the index + 1 in the message.
                f.Engine.Log.Clear();
                DataManager.indexLevel_TR = index;
                m.ReloadLevel();
                f.Sim.Step();
                Assert.Equal(new[] { "Level 1" }, f.LevelsInPlay);
                Assert.Contains(f.Errors, e => e.StartsWith($"Level template \"levels1/Level {index + 1}\" could not be loaded"));
            }
        }
        finally { Directory.Delete(root, true); }
    }

    /// <summary>
    /// A file read and checked once in the process (the menu's warm-up does it on its own thread) is not
    /// read again for the same text: the game's own load takes that template. Other text is read anew,
    /// and a file with findings is refused every time.
    /// </summary>
    [Fact]
    public void A_template_read_once_is_shared_for_the_same_text_only()
    {
        const string text = """
            { "format": 1, "board": {}, "holes": [ { "id": "h", "x": 0, "y": 0 } ],
              "plates": [ { "id": "p", "shape": { "type": "circle", "radius": 0.4 }, "holes": [ { "id": "a", "x": 0, "y": 0 } ] } ],
              "screws": [ { "hole": "h", "through": ["p.a"] } ] }
            """;
        var first = LevelTemplateLoader.Read("Level shared", text);
        Assert.Same(first, LevelTemplateLoader.Read("Level shared", text));
        // Name and text both count: a changed radius or another name each gives a different
        // template.
        Assert.NotSame(first, LevelTemplateLoader.Read("Level shared", text.Replace("0.4", "0.5")));
        Assert.NotSame(first, LevelTemplateLoader.Read("Level other", text));
        for (int i = 0; i < 2; i++)
            Assert.Throws<InvalidDataException>(() => LevelTemplateLoader.Read("Level shared", "{\"format\": 2}"));

        // Each instance is built anew from the shared template.
        var sim = new Torvik.Platform.Testing.Simulation(layers: GameLayers.Table);
        var a = first.Instantiate(SceneObject.Create("a").transform);
        var b = first.Instantiate(SceneObject.Create("b").transform);
        // Separate boards mean that playing one instance does not change another made from the
        // same template.
        Assert.NotSame(a.GetComponent<ScrewBoard>(), b.GetComponent<ScrewBoard>());
        sim.Dispose();
    }
}
