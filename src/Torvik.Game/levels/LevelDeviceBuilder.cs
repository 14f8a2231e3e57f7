using System.Numerics;
using Torvik.Platform;

namespace Torvik;

/// <summary>
/// Builds the level devices into a level's tree, after its plates, holes and screws:
///   Plate &lt;id&gt; / Bomb &lt;id&gt;     layer 0, trigger circle (a shape of the plate's body), <see cref="Bomb"/>
///   Keys / Key &lt;id&gt;            layer 0, trigger circle on a static body of its own, <see cref="ItemKey"/>
///   Saws / Saw &lt;id&gt;            <see cref="SawController"/> at the saw's spot
///       Blade                  on the blade's plate layer, <see cref="Animation"/> "Sawing"
///           BladeSprite        the toothed disc
///   Saws / CutLine &lt;id&gt;        <see cref="LineRenderer"/> (kept for its ends, not drawn); children End (first)
///                              and Start (second), then the look's strap, dashes, rivets and gear
///   and on the target plate a <see cref="FixedJoint2D"/> holding it to the board where it starts.
/// Entries whose plate or hole is missing are skipped (the validator refuses such levels).
/// </summary>
public static class LevelDeviceBuilder
{
    public const float BombTouchRadius = 0.26f;
    public const float KeyTouchRadius = 0.3f;

    /// <summary>Builds every device member of the level file, in file order; members the game does not know build nothing.</summary>
    public static void Build(BuiltLevel built)
    {
        if (built.file.devices == null) return;
        foreach (var member in built.file.devices.Keys)
        {
            switch (member)
            {
                case LevelDevices.PlateBombs: BuildPlateBombs(built); break;
                case LevelDevices.Keys: BuildKeys(built); break;
                case LevelDevices.Saws: BuildSaws(built); break;
            }
        }
    }

    public static void BuildPlateBombs(BuiltLevel built)
    {
        foreach (var b in LevelDevices.ReadPlateBombs(built.file))
        {
            if (!built.plates.TryGetValue(b.plate, out var plate)) continue;
            var o = SceneObject.Create("Bomb " + (b.id ?? b.plate), plate.transform, 0);
            o.transform.localPosition = new Vector3(b.x, b.y, 0);
            var col = o.AddComponent<CircleCollider2D>();
            col.radius = BombTouchRadius;
            col.isTrigger = true;
            var bomb = o.AddComponent<Bomb>();
            bomb.distanExplodeBoom = b.radius;
            DeviceLook.PlateBomb(o, plate);
        }
    }

    public static void BuildKeys(BuiltLevel built)
    {
        var keys = LevelDevices.ReadKeys(built.file);
        if (keys.Count == 0) return;
        var holder = SceneObject.Create("Keys", built.root.transform, 0);
        foreach (var k in keys)
        {
            if (!built.holes.TryGetValue(k.hole, out var hole)) continue;
            var o = SceneObject.Create("Key " + (k.id ?? k.hole), holder.transform, 0);
            o.transform.localPosition = new Vector3(k.x, k.y, 0);
            var col = o.AddComponent<CircleCollider2D>();
            col.radius = KeyTouchRadius;
            col.isTrigger = true;
            var key = o.AddComponent<ItemKey>();
            key.lockedHole = hole;
            DeviceLook.Key(o);
        }
    }

    public static void BuildSaws(BuiltLevel built)
    {
        var saws = LevelDevices.ReadSaws(built.file);
        if (saws.Count == 0) return;
        var holder = SceneObject.Create("Saws", built.root.transform, 0);
        foreach (var s in saws)
        {
            if (!built.plates.TryGetValue(s.plate, out var plate) || s.from is not { Length: 2 } || s.to is not { Length: 2 }) continue;
            string id = s.id ?? s.plate;
            var target = built.file.FindPlate(s.plate);

            var joint = plate.gameObject.AddComponent<FixedJoint2D>();
            joint.connectedBody = null;

            var lineObject = SceneObject.Create("CutLine " + id, holder.transform, 0);
            var line = lineObject.AddComponent<LineRenderer>();
            var end = SceneObject.Create("End", lineObject.transform, 0);
            end.transform.localPosition = new Vector3(s.To, 0);
            var start = SceneObject.Create("Start", lineObject.transform, 0);
            start.transform.localPosition = new Vector3(s.From, 0);

            var o = SceneObject.Create("Saw " + id, holder.transform, 0);
            o.transform.localPosition = new Vector3(s.x, s.y, 0);
            var blade = SceneObject.Create("Blade", o.transform, GameLayers.PlateLayer(Math.Clamp(s.BladeLayer(target), 1, 8)));
            var bladeSprite = SceneObject.Create("BladeSprite", blade.transform, blade.layer);
            var anim = blade.AddComponent<Animation>();

            var saw = o.AddComponent<SawController>();
            saw.targetPlate = plate;
            saw.fixedJoint = joint;
            saw.cutLine = line;
            saw.saw = blade;
            saw.sawAnim = anim;
            saw.GetPoints();
            saw.SetLine();
            DeviceLook.Saw(saw, bladeSprite, anim, plate);
        }
    }
}
