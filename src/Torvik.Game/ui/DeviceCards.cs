using System.Numerics;
using Torvik.Platform;

namespace Torvik;

/// <summary>What a level in play shows, for the cards to decide which of them it brings in.</summary>
public readonly record struct LevelInPlay(int number, ScrewBoard board, int countdownSeconds);

/// <summary>
/// One thing the game teaches with a card before the first level that has it: its title, one
/// sentence, its picture (drawn by the game as the board or the bar draws it) and which levels have it.
/// Seen once, a card is kept as seen in the preference store under "torvik_taught_" + its key.
/// </summary>
public sealed record DeviceCard(string key, string title, string sentence, Func<LevelInPlay, bool> shows, Action<Transform, Vector2> draw)
{
    public const string KeyPrefix = "torvik_taught_";

    public string prefKey => KeyPrefix + key;

    public bool SeenIn(IPreferenceStore prefs) => prefs.GetInt(prefKey, 0) == 1;
}

/// <summary>
/// The cards, in the order they come when one level brings in several: the plate bomb, the saw, the
/// key and padlock, the ad-locked hole, the countdown, then the two boosters. The boosters are on the
/// bar of every level; they are taught on the first levels after the four that teach the basics
/// (the bomb on level <see cref="BombBoosterLevel"/>, the screwdriver on the one after it).
/// </summary>
public static class DeviceCards
{
    public const int BombBoosterLevel = 5, ScrewdriverLevel = 6;

    public static readonly DeviceCard PlateBomb = new("plate_bomb", "PLATE BOMB",
        "When another plate touches a bomb, it blasts a plate beside it off the board.",
        l => Any<Bomb>(l.board), (area, size) => DevicePicture.Board(area, size, PlateBombBoard));

    public static readonly DeviceCard Saw = new("saw", "SAW",
        "The saw holds its plate until no plate lies on its gear; then the blade runs along the dashed line and cuts the plate loose.",
        l => Any<SawController>(l.board), (area, size) => DevicePicture.Board(area, size, SawBoard));

    public static readonly DeviceCard Key = new("key", "KEY AND PADLOCK",
        "A padlocked screw cannot move until a plate falls onto its key.",
        l => Any<ItemKey>(l.board) || l.board.boardScrewHoles.Any(h => h && h.isLocked), (area, size) => DevicePicture.Board(area, size, KeyBoard));

    public static readonly DeviceCard AdHole = new("ad_hole", "AD-LOCKED HOLE",
        "Tap a hole with the video sign to watch a short video and open it; every level can be won without it.",
        l => l.board.boardScrewHoles.Any(h => h && h.adsLocked), (area, size) => DevicePicture.Board(area, size, AdHoleBoard));

    public static readonly DeviceCard Countdown = new("countdown", "COUNTDOWN",
        "This level is timed: clear it before the clock runs out, or watch a short video for 30 seconds more.",
        l => l.countdownSeconds > 0, GameplayInterface.CountdownPicture);

    public static readonly DeviceCard BombBooster = new("bomb", "BOMB BOOSTER",
        "The bomb blasts any one plate off the board: tap it, then tap the plate.",
        l => l.number >= BombBoosterLevel, (area, size) => BoosterBar.Picture(area, size, Item.ItemType.Bomb));

    public static readonly DeviceCard Screwdriver = new("screwdriver", "SCREWDRIVER",
        "The screwdriver takes out any one screw, even a padlocked one: tap it, then tap the screw.",
        l => l.number >= ScrewdriverLevel, (area, size) => BoosterBar.Picture(area, size, Item.ItemType.Screwdrivers));

    public static readonly IReadOnlyList<DeviceCard> All = new[] { PlateBomb, Saw, Key, AdHole, Countdown, BombBooster, Screwdriver };

    /// <summary>Marks every card as seen (the autoplayer and the tools play boards, they are not taught).</summary>
    public static void MarkAllSeen(IPreferenceStore prefs)
    {
        foreach (var card in All) prefs.SetInt(card.prefKey, 1);
    }

    private static bool Any<T>(ScrewBoard board) where T : Component => board.GetComponentsInChildren<T>().Length > 0;

    // The small boards the pictures are drawn from, built by the level builder as any level is.

    private const string PlateBombBoard = """
        { "format": 1, "board": { "width": 3.8, "height": 1.7 },
          "holes": [ { "id": "a", "x": -1.2, "y": 0 }, { "id": "b", "x": 1.2, "y": 0 } ],
          "plates": [ { "id": "p", "layer": 1, "x": 0, "y": 0, "color": "#8A6ADE", "shape": { "type": "capsule", "width": 3.2, "height": 0.9 },
                        "holes": [ { "id": "a", "x": -1.2, "y": 0 }, { "id": "b", "x": 1.2, "y": 0 } ] } ],
          "screws": [ { "hole": "a", "through": ["p.a"] }, { "hole": "b", "through": ["p.b"] } ],
          "plateBombs": [ { "plate": "p", "x": 0, "y": -0.1 } ] }
        """;

    private const string SawBoard = """
        { "format": 1, "board": { "width": 4.4, "height": 2.9, "y": 0.15 },
          "holes": [ { "id": "a", "x": -0.7, "y": 0.95 }, { "id": "b", "x": 0.7, "y": 0.95 } ],
          "plates": [ { "id": "t", "layer": 1, "x": 0, "y": -0.45, "color": "#5AD4FF", "shape": { "type": "roundedRect", "width": 3.4, "height": 1.0, "radius": 0.3 }, "holes": [] },
                      { "id": "c", "layer": 2, "x": 0, "y": 0.95, "color": "#EF7215", "shape": { "type": "capsule", "width": 2.2, "height": 0.8 },
                        "holes": [ { "id": "a", "x": -0.7, "y": 0 }, { "id": "b", "x": 0.7, "y": 0 } ] } ],
          "screws": [ { "hole": "a", "through": ["c.a"] }, { "hole": "b", "through": ["c.b"] } ],
          "saws": [ { "plate": "t", "x": 0, "y": 0.95, "from": [-1.75, -0.45], "to": [1.75, -0.45] } ] }
        """;

    private const string KeyBoard = """
        { "format": 1, "board": { "width": 4.6, "height": 1.7, "x": 0.3 },
          "holes": [ { "id": "a", "x": 0.1, "y": 0 }, { "id": "l", "x": 1.7, "y": 0, "isLocked": true } ],
          "plates": [ { "id": "p", "layer": 1, "x": 0.9, "y": 0, "color": "#30A87A", "shape": { "type": "capsule", "width": 2.5, "height": 0.9 },
                        "holes": [ { "id": "a", "x": -0.8, "y": 0 }, { "id": "b", "x": 0.8, "y": 0 } ] } ],
          "screws": [ { "hole": "a", "through": ["p.a"] }, { "hole": "l", "through": ["p.b"] } ],
          "keys": [ { "x": -1.3, "y": 0, "hole": "l" } ] }
        """;

    private const string AdHoleBoard = """
        { "format": 1, "board": { "width": 2.8, "height": 1.5 },
          "holes": [ { "id": "a", "x": -0.6, "y": 0, "adsLocked": true }, { "id": "b", "x": 0.6, "y": 0 } ],
          "plates": [], "screws": [ { "hole": "b" } ] }
        """;
}
