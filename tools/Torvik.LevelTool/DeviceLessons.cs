namespace Torvik.LevelTool;

/// <summary>
/// The hand-made levels that each bring in one device on its own, on an easy board: the key and
/// its padlocked hole, the plate bomb, the saw and the ad-locked hole. A lesson ships only when it
/// starts at rest and the autoplayer wins it without boosters, at its usual pace and at a quick
/// player's (a tap every <see cref="QuickTapSeconds"/>), its device doing its part in both plays:
/// the key opens its hole, the bomb blasts a plate, the saw cuts. The key, the bomb and the saw are
/// needed: with them idle no sequence of moves wins (<see cref="DeviceNeed"/>), so the lesson cannot
/// be won around its device. The ad-locked hole is never needed: the autoplayer wins
/// with it shut, and in no more taps once it is open, so the video is a convenience and no more.
/// </summary>
public static class DeviceLessons
{
    public sealed record Lesson(int number, string device, string text);

    public const int KeyNumber = 7, PlateBombNumber = 12, SawNumber = 17, AdHoleNumber = 22;

    /// <summary>The quick player's pace: game seconds from one tap to the next.</summary>
    public const float QuickTapSeconds = 0.25f;

    /// <summary>The proving run's bounds at the quick player's pace.</summary>
    public static AutoplayOptions QuickOptions
    {
        get
        {
            var o = LevelFactory.ProofOptions;
            o.tapEvery = QuickTapSeconds;
            return o;
        }
    }

    /// <summary>The ad-locked hole's lesson names its device by the level file's hole flag.</summary>
    public const string AdHoles = "adsLocked";

    public static readonly Lesson[] All =
    {
        // A bar hangs on a padlocked hole; a small cap above falls onto the key once its screw is
        // moved, which opens the padlock.
        new(KeyNumber, LevelDevices.Keys, """
        {
          "format": 1,
          "countdown": 0.0,
          "board": { "width": 5.4, "height": 8.2, "x": 0.0, "y": 0.7 },
          "holes": [
            { "id": "h1", "x": -2.25, "y": 4.3 },
            { "id": "h2", "x": -0.45, "y": 3.4 },
            { "id": "h3", "x": 2.25, "y": 3.4 },
            { "id": "h4", "x": 1.35, "y": 0.7 },
            { "id": "h5", "x": -1.35, "y": -1.1, "isLocked": true },
            { "id": "h6", "x": 1.35, "y": -1.1 },
            { "id": "h7", "x": -2.25, "y": -2.9 }
          ],
          "plates": [
            { "id": "p1", "layer": 1, "x": 0.0, "y": -1.1, "rotation": 0.0, "color": "#E08ABF",
              "shape": { "type": "capsule", "width": 3.54, "height": 0.84 },
              "holes": [ { "id": "a", "x": -1.35, "y": 0.0 }, { "id": "b", "x": 1.35, "y": 0.0 } ] },
            { "id": "p2", "layer": 2, "x": 1.35, "y": -0.2, "rotation": 90.0, "color": "#2F44B8",
              "shape": { "type": "capsule", "width": 2.64, "height": 0.84 },
              "holes": [ { "id": "a", "x": -0.9, "y": 0.0 }, { "id": "b", "x": 0.9, "y": 0.0 } ] },
            { "id": "p3", "layer": 3, "x": -0.45, "y": 3.4, "rotation": 0.0, "color": "#EF7215",
              "shape": { "type": "circle", "radius": 0.56 },
              "holes": [ { "id": "a", "x": 0.0, "y": 0.0 } ] }
          ],
          "screws": [
            { "hole": "h2", "through": ["p3.a"] },
            { "hole": "h4", "through": ["p2.b"] },
            { "hole": "h5", "through": ["p1.a"] },
            { "hole": "h6", "through": ["p1.b", "p2.a"] }
          ],
          "keys": [ { "id": "k1", "x": -0.45, "y": 1.6, "hole": "h5" } ]
        }
        """ + "\n"),

        // A bar with a bomb in its middle hangs on two screws just above a wide plate on three, and
        // the board has one free hole: moves alone never free the wide plate (it would take two free
        // holes at once to leave it on one screw). Let go of on either side, the bar swings down on
        // its other screw and its bomb brushes the wide plate and blows it off the board; the bar's
        // last screw then goes into the hole the first one left.
        new(PlateBombNumber, LevelDevices.PlateBombs, """
        {
          "format": 1,
          "countdown": 0.0,
          "board": { "width": 5.4, "height": 8.2, "x": 0.0, "y": 0.7 },
          "holes": [
            { "id": "h1", "x": -1.35, "y": 3.4 },
            { "id": "h2", "x": -0.9, "y": 1.6 },
            { "id": "h3", "x": 0.9, "y": 1.6 },
            { "id": "h4", "x": -1.35, "y": 0.25 },
            { "id": "h5", "x": 1.35, "y": 0.25 },
            { "id": "h6", "x": 0.45, "y": -0.65 }
          ],
          "plates": [
            { "id": "p1", "layer": 1, "x": 0.0, "y": -0.2, "rotation": 0.0, "color": "#C8344A",
              "shape": { "type": "roundedRect", "width": 4.4, "height": 1.7, "radius": 0.4 },
              "holes": [ { "id": "a", "x": -1.35, "y": 0.45 }, { "id": "b", "x": 1.35, "y": 0.45 }, { "id": "c", "x": 0.45, "y": -0.45 } ] },
            { "id": "p2", "layer": 2, "x": 0.0, "y": 1.6, "rotation": 0.0, "color": "#8A6ADE",
              "shape": { "type": "capsule", "width": 2.64, "height": 0.84 },
              "holes": [ { "id": "a", "x": -0.9, "y": 0.0 }, { "id": "b", "x": 0.9, "y": 0.0 } ] }
          ],
          "screws": [
            { "hole": "h2", "through": ["p2.a"] },
            { "hole": "h3", "through": ["p2.b"] },
            { "hole": "h4", "through": ["p1.a"] },
            { "hole": "h5", "through": ["p1.b"] },
            { "hole": "h6", "through": ["p1.c"] }
          ],
          "plateBombs": [ { "id": "b1", "plate": "p2", "x": 0.0, "y": 0.0, "radius": 1.0 } ]
        }
        """ + "\n"),

        // A plate with no screws at all hangs on the saw's grip; the saw waits under an upright bar.
        // Move the bar away and the blade runs along the red line and lets the plate fall. A bar at
        // the top needs its own two moves.
        new(SawNumber, LevelDevices.Saws, """
        {
          "format": 1,
          "countdown": 0.0,
          "board": { "width": 5.4, "height": 8.2, "x": 0.0, "y": 0.7 },
          "holes": [
            { "id": "h1", "x": -2.25, "y": 4.3 },
            { "id": "h2", "x": 0.45, "y": 4.3 },
            { "id": "h3", "x": 1.35, "y": 3.4 },
            { "id": "h4", "x": 2.25, "y": 3.4 },
            { "id": "h5", "x": -0.45, "y": 2.5 },
            { "id": "h6", "x": 1.35, "y": 2.5 },
            { "id": "h7", "x": -0.45, "y": 0.7 },
            { "id": "h8", "x": -2.25, "y": -2.9 }
          ],
          "plates": [
            { "id": "p1", "layer": 1, "x": 0.0, "y": -1.55, "rotation": 0.0, "color": "#EF7215",
              "shape": { "type": "roundedRect", "width": 4.2, "height": 1.6, "radius": 0.4 },
              "holes": [] },
            { "id": "p2", "layer": 2, "x": -0.45, "y": 1.6, "rotation": 90.0, "color": "#5AD4FF",
              "shape": { "type": "capsule", "width": 2.64, "height": 0.84 },
              "holes": [ { "id": "a", "x": 0.9, "y": 0.0 }, { "id": "b", "x": -0.9, "y": 0.0 } ] },
            { "id": "p3", "layer": 1, "x": 1.8, "y": 3.4, "rotation": 0.0, "color": "#30A87A",
              "shape": { "type": "capsule", "width": 1.74, "height": 0.84 },
              "holes": [ { "id": "a", "x": -0.45, "y": 0.0 }, { "id": "b", "x": 0.45, "y": 0.0 } ] }
          ],
          "screws": [
            { "hole": "h3", "through": ["p3.a"] },
            { "hole": "h4", "through": ["p3.b"] },
            { "hole": "h5", "through": ["p2.a"] },
            { "hole": "h7", "through": ["p2.b"] }
          ],
          "saws": [ { "id": "s1", "plate": "p1", "x": -0.45, "y": 1.6, "from": [-2.2, -1.55], "to": [2.2, -1.55] } ]
        }
        """ + "\n"),

        // Three bars and one free hole: the screws have to wait for one another, and the hole under
        // the top bar only opens once that bar is gone. The ad-locked hole beside the free one would
        // give a second free hole at once; the level is won without it.
        new(AdHoleNumber, AdHoles, """
        {
          "format": 1,
          "countdown": 0.0,
          "board": { "width": 5.4, "height": 8.2, "x": 0.0, "y": 0.7 },
          "holes": [
            { "id": "h1", "x": -0.45, "y": 4.3 },
            { "id": "h2", "x": 0.45, "y": 4.3, "adsLocked": true },
            { "id": "h3", "x": -1.35, "y": 2.5 },
            { "id": "h4", "x": 0.45, "y": 2.5 },
            { "id": "h5", "x": 1.35, "y": 2.5 },
            { "id": "h6", "x": -1.35, "y": 0.7 },
            { "id": "h7", "x": 1.35, "y": 0.7 },
            { "id": "h8", "x": -1.35, "y": -2.0 },
            { "id": "h9", "x": 0.45, "y": -2.0 },
            { "id": "h10", "x": 1.35, "y": -2.0 }
          ],
          "plates": [
            { "id": "p1", "layer": 1, "x": 0.0, "y": -2.0, "rotation": 0.0, "color": "#FDD55C",
              "shape": { "type": "capsule", "width": 3.54, "height": 0.84 },
              "holes": [ { "id": "a", "x": -1.35, "y": 0.0 }, { "id": "b", "x": 0.45, "y": 0.0 }, { "id": "c", "x": 1.35, "y": 0.0 } ] },
            { "id": "p2", "layer": 2, "x": 0.0, "y": 0.7, "rotation": 0.0, "color": "#E08ABF",
              "shape": { "type": "capsule", "width": 3.54, "height": 0.84 },
              "holes": [ { "id": "a", "x": -1.35, "y": 0.0 }, { "id": "b", "x": 1.35, "y": 0.0 } ] },
            { "id": "p3", "layer": 3, "x": 0.0, "y": 2.5, "rotation": 0.0, "color": "#2F44B8",
              "shape": { "type": "capsule", "width": 3.54, "height": 0.84 },
              "holes": [ { "id": "a", "x": -1.35, "y": 0.0 }, { "id": "b", "x": 1.35, "y": 0.0 } ] }
          ],
          "screws": [
            { "hole": "h3", "through": ["p3.a"] },
            { "hole": "h5", "through": ["p3.b"] },
            { "hole": "h6", "through": ["p2.a"] },
            { "hole": "h7", "through": ["p2.b"] },
            { "hole": "h8", "through": ["p1.a"] },
            { "hole": "h9", "through": ["p1.b"] },
            { "hole": "h10", "through": ["p1.c"] }
          ]
        }
        """ + "\n"),
    };

    public static Lesson? For(int n) => All.FirstOrDefault(l => l.number == n);

    /// <summary>The lesson as it ships, or none when it fails its checks, can be won with its device idle, or is lost by the autoplayer or won without its device's part.</summary>
    public static GeneratedLevel? Make(Lesson lesson)
    {
        string name = $"Level {lesson.number}.json";
        var level = LevelFormat.Parse(lesson.text, name, out _);
        if (level == null || LevelValidator.Validate(level).Count > 0) return null;
        if (!RestCheck.Measure(lesson.number, null, level).AtRest) return null;
        if (lesson.device != AdHoles && DeviceNeed.WithDevicesIdle(lesson.number, null, level) is not { won: false, exhausted: true }) return null;
        var r = AutoplaySession.Play(lesson.number, null, level, LevelFactory.ProofOptions);
        if (!r.won || r.boosterUses > 0 || !DeviceChecks.DidItsPart(r, out _)) return null;
        var quick = AutoplaySession.Play(lesson.number, null, level, QuickOptions);
        if (!quick.won || quick.boosterUses > 0 || !DeviceChecks.DidItsPart(quick, out _)) return null;
        if (r.devices.adHoles > 0 && !DeviceChecks.AdHolesAreAShortcut(lesson.number, level, r, out _)) return null;
        return new GeneratedLevel(lesson.number, level, lesson.text, r, LevelFigures.Of(level));
    }
}
