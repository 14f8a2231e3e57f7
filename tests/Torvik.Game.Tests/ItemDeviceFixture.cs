/*
 * Turns level JSON into a running scene for tests of boosters and devices. The constructor parses
 * the text, creates the camera, managers and pool inside Sim.Load, builds the level after them and
 * then steps one frame. Tests look up parts by their level ids, and play through Hold and Release,
 * which share the engine's pointer state.
 */
using System.Numerics;
using Torvik.Platform;
using Torvik.Platform.Testing;

namespace Torvik.Game.Tests;

/// <summary>
/// A level built from level text at the origin (board space = world space) in a scene with a main
/// camera, the audio manager, the item manager with both boosters and the explosion pool.
/// </summary>
internal sealed class ItemDeviceFixture
{
    public Simulation Sim { get; }
    public Engine Engine => Sim.Engine;
    public BuiltLevel Level { get; private set; } = null!;
    public ItemManager Manager { get; private set; } = null!;
    public ItemBomb Bomb { get; private set; } = null!;
    public ItemScrewdrivers Drivers { get; private set; } = null!;
    public BombStorage Pool { get; private set; } = null!;
    public Camera Camera { get; private set; } = null!;

    public ItemDeviceFixture(string levelJson, Action<ItemDeviceFixture>? build = null)
    {
        Sim = new Simulation(Path.Combine(Path.GetTempPath(), "torvik-no-content"), layers: GameLayers.Table);
        // Parse returns null and fills error on bad text; throwing here shows that reason instead
        // of a null reference later.
        var file = LevelFormat.Parse(levelJson, "Level F.json", out var error) ?? throw new InvalidOperationException(error);
        Sim.Load(_ =>
        {
            Camera = SceneObject.Create("Main Camera").AddComponent<Camera>();
            SceneObject.Create("AudioManager").AddComponent<AudioManager>();
            var managerObject = SceneObject.Create("ItemManager");
            Manager = managerObject.AddComponent<ItemManager>();
            var bombObject = SceneObject.Create("ItemBomb", managerObject.transform);
            bombObject.transform.position = new Vector3(0.5f, -4f, 0);
            Bomb = bombObject.AddComponent<ItemBomb>();
            Drivers = SceneObject.Create("ItemScrewdrivers", managerObject.transform).AddComponent<ItemScrewdrivers>();
            Manager.SetItems(Bomb, Drivers);
            Pool = SceneObject.Create("BombStorage").AddComponent<BombStorage>();
            Pool.bombPref = parent =>
            {
                var o = SceneObject.Create("Blast", parent);
                // With playOnAwake off, creating a blast object does not start its particles; they
                // run only when something plays them.
                o.AddComponent<ParticleSystem>().playOnAwake = false;
                return o;
            };
            Level = LevelBuilder.BuildLevel(file, null, "Level F");
            // The callback runs after the level is built but before the first frame, so it can use
            // Level and Manager and still add objects to the scene.
            build?.Invoke(this);
        });
        // Hold sends world points through this mapping, treating them as lying at z = 0.
        Sim.WorldToScreen = w => { var s = Camera.WorldToScreenPoint(new Vector3(w, 0)); return new Vector2(s.X, s.Y); };
        Sim.Step();
    }

    public Plate Plate(string id) => Level.plates[id];
    public BoardScrewHole Hole(string id) => Level.holes[id];
    public PlateScrewHole PlateHole(string reference) => Level.plateHoles[reference];
    /// <summary>
    /// Screws are found by object name, so "c1" looks for "Screw c1"; Single throws if there is not
    /// exactly one.
    /// </summary>
    public Screw ScrewIn(string hole) => Level.screws.Single(s => s.name == "Screw " + hole);
    public int Count(Item.ItemType t) => Manager.ItemCount(t);

    /// <summary>
    /// The trigger flag on the collider is what marks a plate as blasted here.
    /// </summary>
    public bool IsBlasted(string plate) => Plate(plate).Collider!.isTrigger;

    /// <summary>
    /// The pointer stays down after the call, so a second Hold at another point acts as a drag
    /// until Release.
    /// </summary>
    public void Hold(Vector2 world, int frames = 1)
    {
        Engine.Input.SetPointer(Sim.WorldToScreen!(world), true);
        Sim.Step(frames);
    }

    public void Release()
    {
        // Keeping the last position means that letting go does not also move the pointer.
        Engine.Input.SetPointer(Engine.Input.PointerPosition, false);
        Sim.Step();
    }

    public IEnumerable<string> Errors => Engine.Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text);
}
