/*
 * Checks how plate bombs, keys and saws are read from level text, validated and built. One valid
 * document, Devices, serves as the base: the first test reads it as it is, and the theory applies
 * one text edit per case and expects exactly one finding. The second class validates a level file
 * from disk and then builds it through ItemDeviceFixture to see that each device becomes a
 * component.
 */
namespace Torvik.Game.Tests;

public class ItemDeviceFormatTests
{
    // Two plates, a key-locked spare hole, one device of each kind.
    private const string Devices = """
    {
      "format": 1,
      "holes": [
        { "id": "h1", "x": -1.5, "y": 0 },
        { "id": "h2", "x": 1.5, "y": 0 },
        { "id": "h3", "x": 0, "y": 3, "isLocked": true },
        { "id": "h4", "x": 0, "y": -2 }
      ],
      "plates": [
        { "id": "p1", "layer": 1, "x": 0, "y": 0, "shape": { "type": "capsule", "width": 4, "height": 0.9 },
          "holes": [ { "id": "a", "x": -1.5, "y": 0 }, { "id": "b", "x": 1.5, "y": 0 } ] },
        { "id": "p2", "layer": 2, "x": 0, "y": -2, "shape": { "type": "capsule", "width": 3, "height": 0.9 },
          "holes": [ { "id": "a", "x": 0, "y": 0 } ] }
      ],
      "screws": [
        { "hole": "h1", "through": ["p1.a"] },
        { "hole": "h2", "through": ["p1.b"] },
        { "hole": "h4", "through": ["p2.a"] }
      ],
      "plateBombs": [ { "id": "b1", "plate": "p2", "x": 1, "y": 0, "radius": 1.5 } ],
      "keys": [ { "id": "k1", "x": 2, "y": -4, "hole": "h3" } ],
      "saws": [ { "id": "s1", "plate": "p1", "x": 0.8, "y": -2, "from": [-1.8, 0.3], "to": [1.8, 0.3] } ]
    }
    """;

    /// <summary>
    /// Parses afresh on each call and fails the calling test at once if the base text no longer
    /// reads.
    /// </summary>
    private static LevelFile Level()
    {
        var level = LevelFormat.Parse(Devices, "Level D.json", out var error);
        Assert.Null(error);
        return level!;
    }

    [Fact]
    public void Devices_read_with_their_defaults_and_the_fixture_is_clean()
    {
        var level = Level();
        Assert.Empty(LevelValidator.Validate(level));
        var bomb = Assert.Single(LevelDevices.ReadPlateBombs(level));
        Assert.Equal(("p2", 1.5f), (bomb.plate, bomb.radius));
        Assert.Equal("h3", Assert.Single(LevelDevices.ReadKeys(level)).hole);
        var saw = Assert.Single(LevelDevices.ReadSaws(level));
        // The saw entry gives no layer, so the blade takes the default: p1 is on layer 1, which
        // makes 2.
        Assert.Equal(2, saw.BladeLayer(level.FindPlate("p1")));   // one above its target
        Assert.Equal(new System.Numerics.Vector2(1.8f, 0.3f), saw.To);
    }

    /// <summary>
    /// Each case holds the text to find, its replacement, the element the finding must name and the
    /// start of its message.
    /// </summary>
    public static IEnumerable<object[]> Faults()
    {
        object[] Case(string replace, string with, string element, string message) => new object[] { replace, with, element, message };
        yield return Case("\"plate\": \"p2\", \"x\": 1", "\"plate\": \"p9\", \"x\": 1", "plateBombs[b1]", "plate \"p9\" does not exist");
        yield return Case("\"radius\": 1.5", "\"radius\": 0", "plateBombs[b1]", "radius 0 must be greater than 0");
        // Bomb coordinates are relative to the plate: p2 is 3 wide, so it reaches 1.5 to each side
        // and x = 3 falls outside, while the base value 1 lies within.
        yield return Case("\"x\": 1, \"y\": 0, \"radius\"", "\"x\": 3, \"y\": 0, \"radius\"", "plateBombs[b1]", "bomb at (3, 0) lies outside plate p2");
        yield return Case("\"hole\": \"h3\"", "\"hole\": \"h8\"", "keys[k1]", "board hole \"h8\" does not exist");
        // Hole h4 exists but lacks isLocked, which separates this case from the unknown hole
        // above.
        yield return Case("\"hole\": \"h3\"", "\"hole\": \"h4\"", "keys[k1]", "board hole h4 is not key-locked, so the key would open nothing");
        yield return Case("\"plate\": \"p1\", \"x\": 0.8", "\"plate\": \"p7\", \"x\": 0.8", "saws[s1]", "plate \"p7\" does not exist");
        yield return Case("\"from\": [-1.8, 0.3], ", "", "saws[s1]", "\"from\" must be a point [x, y]");
        // Here the end point equals the start point (-1.8, 0.3), so the blade would have nowhere
        // to travel.
        yield return Case("\"to\": [1.8, 0.3]", "\"to\": [-1.8, 0.3]", "saws[s1]", "the cut line has no length");
        // At (0.8, 0) the saw sits under p1, which spans x from -2 to 2, and the explicit layer 1
        // equals the plate's own, so the target itself would cover it for good.
        yield return Case("\"x\": 0.8, \"y\": -2", "\"x\": 0.8, \"y\": 0, \"layer\": 1", "saws[s1]",
            "the saw lies under its own target plate p1 at or above the blade's layer, so it could never start");
        // A bare number has no id to report, so the finding names the entry by its index.
        yield return Case("\"keys\": [ {", "\"keys\": [ 3, {", "keys[0]", "empty entry");
        // The number in place of the plate id makes the whole entry unreadable, so it is named by
        // index although its text contains an id.
        yield return Case("\"saws\": [ { \"id\": \"s1\", \"plate\": \"p1\"", "\"saws\": [ { \"id\": \"s1\", \"plate\": 5", "saws[0]", "not a valid entry");
    }

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_device_with_a_bad_reference_or_value_is_reported(string replace, string with, string element, string message)
    {
        // Replace returns the text unchanged when nothing matches, so this catches a case that has
        // drifted from the base document.
        Assert.Contains(replace, Devices);
        var findings = LevelValidator.ValidateText(Devices.Replace(replace, with), "Level D.json", out _);
        // Single also proves that one fault does not set off further findings about the same
        // device.
        var finding = Assert.Single(findings);
        Assert.Equal(element, finding.Element);
        Assert.StartsWith(message, finding.Message);
    }
}

public class ItemTeachingLevelTests
{
    [Fact]
    public void The_devices_teaching_level_is_valid_and_builds_every_device()
    {
        // A board with one of each device: a plate bomb, a key on a padlocked hole and a saw.
        var path = Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "Fixtures", "devices-lesson.json");
        var text = File.ReadAllText(path);
        Assert.Empty(LevelValidator.ValidateText(text, "devices-lesson.json", out var level));
        var f = new ItemDeviceFixture(text);
        Assert.Single(f.Level.root.GetComponentsInChildren<Bomb>());
        Assert.Single(f.Level.root.GetComponentsInChildren<ItemKey>());
        Assert.Single(f.Level.root.GetComponentsInChildren<SawController>());
        Assert.NotNull(level);
    }
}
