/*
 * Builds the small scene the board tests play in and the level text they feed it. Fixture's
 * helpers compose JSON, and BoardRig's constructor parses it, builds the scene in the simulation's
 * load callback, runs one frame and sets Playing. After that a test drives the board through Tap,
 * Point and Move, which advance the simulation, and reads results from the exposed parts.
 */
using System.Numerics;
using Torvik.Platform;
using Torvik.Platform.Testing;

namespace Torvik.Game.Tests;

/// <summary>
/// A small play scene for board tests: a camera, the game manager (no level controller; the rig
/// sets Playing), the player input, the audio manager, the board's feedback and one level built from
/// a fixture.
/// </summary>
internal sealed class BoardRig
{
    public Simulation Sim { get; }
    public TorvikManager Manager { get; private set; } = null!;
    public ScrewPlayerInput Input { get; private set; } = null!;
    public Camera Camera { get; private set; } = null!;
    public BoardFeedback Feedback { get; private set; } = null!;
    public BuiltLevel Level { get; private set; } = null!;
    /// <summary>The game state right after the first frame, before the rig set Playing.</summary>
    public TypeManager.GameState StateAfterFirstFrame { get; private set; }

    /// <summary>
    /// Text that does not parse throws with the parser's error. The edit callback changes the
    /// parsed file before the level is built from it. With frozen set, plates become kinematic, so
    /// gravity leaves them where a test puts them.
    /// </summary>
    public BoardRig(string json, bool frozen = false, Action<LevelFile>? edit = null)
    {
        Sim = new Simulation(Resources.FindContentRoot(), layers: GameLayers.Table);
        // The cache is static, so it is cleared before the scene is built to keep one test's data
        // out of the next.
        DataManager.ResetCache();
        var file = LevelFormat.Parse(json, "fixture.json", out var error) ?? throw new InvalidOperationException(error);
        edit?.Invoke(file);
        Sim.Load(scene =>
        {
            var camObject = new SceneObject("Main Camera");
            camObject.transform.position = new Vector3(0, 0, -10);
            Camera = camObject.AddComponent<Camera>();
            Camera.orthographicSize = 6.4f;
            Manager = new SceneObject("TorvikManager").AddComponent<TorvikManager>();
            Input = new SceneObject("ScrewPlayerInput").AddComponent<ScrewPlayerInput>();
            Input.mainCamera = Camera;
            new SceneObject("AudioManager").AddComponent<AudioManager>();
            Feedback = new SceneObject("BoardFeedback").AddComponent<BoardFeedback>();
            Feedback.input = Input;
            Level = LevelBuilder.BuildLevel(file, null, "Fixture");
            if (frozen)
                foreach (var p in Level.plates.Values) p.PlateBody!.bodyType = RigidbodyType2D.Kinematic;
        });
        // Taps and pointer moves are given in world points and go through this camera mapping to
        // the screen.
        Sim.WorldToScreen = w =>
        {
            var s = Camera.WorldToScreenPoint(new Vector3(w, 0));
            return new Vector2(s.X, s.Y);
        };
        // The first frame already runs a board check, which can win an empty level. Its state is
        // saved before Playing overwrites it, and taps have an effect only in Playing.
        Sim.Step();
        StateAfterFirstFrame = Manager.gameState;
        Manager.gameState = TypeManager.GameState.Playing;
    }

    /// <summary>
    /// Looks a screw up by where it sits now and throws unless exactly one matches. Fetch the screw
    /// before moving it: after a move from M to T1, asking for M fails.
    /// </summary>
    public Screw ScrewIn(string holeId) => Level.screws.Single(s => s.BoardScrewHole == Level.holes[holeId]);
    public Vector2 At(string holeId) => Pos(Level.holes[holeId]);
    public static Vector2 Pos(Component c) => new(c.transform.position.X, c.transform.position.Y);

    public void Tap(Vector2 world) => Sim.TapWorld(world);

    /// <summary>Rests the pointer (not pressed) over a world point for a frame.</summary>
    public void Point(Vector2 world)
    {
        Sim.Engine.Input.SetPointer(Sim.WorldToScreen!(world), false);
        Sim.Step();
    }
    public void Tap(string holeId) => Tap(At(holeId));

    /// <summary>Picks the screw in one hole and taps another.</summary>
    public void Move(string from, string to)
    {
        // A refused second tap can leave the screw selected, so a test should check where it ended
        // up.
        Tap(from);
        Tap(to);
    }

    public int LogCount(string line) => Sim.Log.Count(line);
}

/// <summary>Builders for fixture level text.</summary>
internal static class Fixture
{
    /// <summary>
    /// The extra text lands directly after y, so it must begin with its own comma.
    /// </summary>
    public static string Hole(string id, float x, float y, string extra = "")
        => $$"""{ "id": "{{id}}", "x": {{F(x)}}, "y": {{F(y)}} {{extra}} }""";

    /// <summary>
    /// Hole positions are offsets from the plate's centre: a plate at x = -1 with a hole at x = 1
    /// has that hole at board x = 0.
    /// </summary>
    public static string Capsule(string id, int layer, float x, float y, float w, float h, params (string id, float x, float y)[] holes)
        => $$"""{ "id": "{{id}}", "layer": {{layer}}, "x": {{F(x)}}, "y": {{F(y)}}, "shape": { "type": "capsule", "width": {{F(w)}}, "height": {{F(h)}} }, "holes": [ {{string.Join(", ", holes.Select(h => $$"""{ "id": "{{h.id}}", "x": {{F(h.x)}}, "y": {{F(h.y)}} }"""))}} ] }""";

    /// <summary>
    /// Entries in through are written plate.hole, such as p1.a; none gives a screw that holds no
    /// plate.
    /// </summary>
    public static string Screw(string hole, params string[] through)
        => $$"""{ "hole": "{{hole}}", "through": [ {{string.Join(", ", through.Select(t => $"\"{t}\""))}} ] }""";

    public static string Level(IEnumerable<string> holes, IEnumerable<string> plates, IEnumerable<string> screws)
        => $$"""{ "format": 1, "holes": [ {{string.Join(",\n", holes)}} ], "plates": [ {{string.Join(",\n", plates)}} ], "screws": [ {{string.Join(",\n", screws)}} ] }""";

    /// <summary>
    /// A culture with decimal commas would write 0.5 as 0,5 and break the JSON.
    /// </summary>
    private static string F(float v) => v.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
