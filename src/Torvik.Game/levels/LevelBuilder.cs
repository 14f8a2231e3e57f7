using System.Numerics;
using Torvik.Platform;

namespace Torvik;

/// <summary>What a level build made, by the ids of the level file; device builders use it to find their plates and holes.</summary>
public sealed class BuiltLevel
{
    public required LevelFile file;
    public required SceneObject root;
    public required ScrewBoard board;
    public readonly Dictionary<string, BoardScrewHole> holes = new();
    public readonly Dictionary<string, Plate> plates = new();
    /// <summary>Plate holes by "plateId.holeId".</summary>
    public readonly Dictionary<string, PlateScrewHole> plateHoles = new();
    public readonly List<Screw> screws = new();
}

/// <summary>
/// Builds a level file into a scene-object tree, every component wired and every screw seated: its
/// board hole occupied, each plate hole it passes through recording it, one hinge joint per plate.
///
/// The tree (all under one root carrying <see cref="ScrewBoard"/>):
///   Board                      the board panel (drawn only)
///   ScrewHoles / Hole &lt;id&gt;      layer 6 "BoardHole", trigger circle, <see cref="BoardScrewHole"/>
///   PlateLayer1..8 / Plate &lt;id&gt; layer 6 + n "ScrewLayer&lt;n&gt;", dynamic body, one collider shaped like the plate, <see cref="Plate"/>
///       Hole &lt;id&gt;             layer 0, small trigger circle, <see cref="PlateScrewHole"/>, sprite
///   Screws / Screw &lt;id&gt;        kinematic body, <see cref="Screw"/>, <see cref="BoltsController"/>, hinge joints
///       Bolt                   the moving bolt (head and slot)
///       Tap                    layer 15 "InputPlayer", trigger circle the player taps
///   then whatever level devices add.
///
/// Colliders are created in this order: board holes in file order, then each plate (its own
/// collider, then its holes') in file order, then screws' tap colliders in file order, then devices.
/// Queries return higher layers first and, within a layer, older colliders first, so the pin rule's
/// walk meets plates from the top layer down, then board holes, then plate holes in plate order.
/// The tree is built inactive and switched on at the end, so every component wakes with its fields set.
/// </summary>
public static class LevelBuilder
{
    public static SceneObject Build(LevelFile level, Transform? parent, string? name = null) => BuildLevel(level, parent, name).root;

    public static BuiltLevel BuildLevel(LevelFile level, Transform? parent, string? name = null)
    {
        GameLayers.Require(Engine.Current);
        var root = SceneObject.Create(name ?? Path.GetFileNameWithoutExtension(level.fileName), parent, 0);
        root.SetActive(false);
        var board = root.AddComponent<ScrewBoard>();
        var built = new BuiltLevel { file = level, root = root, board = board };

        var boardPanel = SceneObject.Create("Board", root.transform, 0);
        boardPanel.transform.localPosition = new Vector3(level.board.x, level.board.y, 0);
        board.boardRender = LevelLook.Board(boardPanel, level.board);

        var holeHolder = SceneObject.Create("ScrewHoles", root.transform, 0);
        board.ScrewHoleHolder = holeHolder;
        foreach (var h in level.holes)
        {
            var o = SceneObject.Create("Hole " + h.id, holeHolder.transform, GameLayers.BoardHole);
            o.transform.localPosition = new Vector3(h.x, h.y, 0);
            o.transform.localScale = new Vector3(h.scale, h.scale, 1);
            var col = o.AddComponent<CircleCollider2D>();
            col.radius = BoardMetrics.BoardHoleRadius;
            col.isTrigger = true;
            var bh = o.AddComponent<BoardScrewHole>();
            bh.isLocked = h.isLocked;
            bh.adsLocked = h.adsLocked;
            LevelLook.BoardHole(bh);
            built.holes[h.id] = bh;
            if (h.extra)
            {
                board.adScrewHoles.Add(bh);
                o.SetActive(false);
            }
            else board.boardScrewHoles.Add(bh);
        }

        var layerHolders = new SceneObject[8];
        for (int n = 1; n <= 8; n++)
            layerHolders[n - 1] = SceneObject.Create("PlateLayer" + n, root.transform, 0);
        (board.plateLayer1, board.plateLayer2, board.plateLayer3, board.plateLayer4) = (layerHolders[0], layerHolders[1], layerHolders[2], layerHolders[3]);
        (board.plateLayer5, board.plateLayer6, board.plateLayer7, board.plateLayer8) = (layerHolders[4], layerHolders[5], layerHolders[6], layerHolders[7]);

        var drawn = LevelColors.Drawn(level);
        int topLayer = level.plates.Count > 0 ? level.plates.Max(p => p.layer) : 1;
        for (int pi = 0; pi < level.plates.Count; pi++)
        {
            var p = level.plates[pi];
            var o = SceneObject.Create("Plate " + p.id, layerHolders[Math.Clamp(p.layer, 1, 8) - 1].transform, GameLayers.PlateLayer(p.layer));
            o.transform.localPosition = new Vector3(p.x, p.y, 0);
            o.transform.localEulerAngles = new Vector3(0, 0, p.rotation);
            var rb = o.AddComponent<Rigidbody2D>();
            rb.bodyType = RigidbodyType2D.Dynamic;
            rb.mass = p.mass > 0 ? p.mass : 1f;
            AddPlateCollider(o, p.shape);
            var plate = o.AddComponent<Plate>();
            plate.plateBody = rb;
            LevelLook.Plate(plate, p, drawn[pi], topLayer);
            foreach (var ph in p.holes)
            {
                var ho = SceneObject.Create("Hole " + ph.id, o.transform, 0);
                ho.transform.localPosition = new Vector3(ph.x, ph.y, 0);
                var col = ho.AddComponent<CircleCollider2D>();
                col.radius = BoardMetrics.PlateHoleColliderRadius;
                col.isTrigger = true;
                var psh = ho.AddComponent<PlateScrewHole>();
                psh.Plate = plate;
                LevelLook.PlateHole(psh, p, drawn[pi], topLayer);
                plate.listScrewHole.Add(psh);
                built.plateHoles[p.id + "." + ph.id] = psh;
            }
            board.plates.Add(plate);
            built.plates[p.id] = plate;
        }

        var screwHolder = SceneObject.Create("Screws", root.transform, 0);
        board.ScrewHolder = screwHolder;
        foreach (var s in level.screws)
        {
            if (!built.holes.TryGetValue(s.hole, out var hole)) continue;
            var o = SceneObject.Create("Screw " + (s.id ?? s.hole), screwHolder.transform, 0);
            o.transform.position = hole.transform.position;
            var rb = o.AddComponent<Rigidbody2D>();
            rb.bodyType = RigidbodyType2D.Kinematic;
            var screw = o.AddComponent<Screw>();
            var bolts = o.AddComponent<BoltsController>();

            var bolt = SceneObject.Create("Bolt", o.transform, 0);
            bolts.trans_Bolts = bolt;
            screw.body = bolt;
            screw.boltsController = bolts;

            var tap = SceneObject.Create("Tap", o.transform, GameLayers.InputPlayer);
            var tapCol = tap.AddComponent<CircleCollider2D>();
            tapCol.radius = BoardMetrics.ScrewTapRadius;
            tapCol.isTrigger = true;
            screw.circleCollider = tapCol;
            LevelLook.Screw(screw, bolts);

            var through = new List<PlateScrewHole>();
            foreach (var reference in s.through)
                if (built.plateHoles.TryGetValue(reference, out var psh)) through.Add(psh);
            screw.Pin(hole, through);
            hole.Pin(screw);
            board.screws.Add(screw);
            built.screws.Add(screw);
        }

        LevelDeviceBuilder.Build(built);

        root.SetActive(true);
        return built;
    }

    /// <summary>The plate's one collider, on its own object, shaped like its outline (holes are not cut out of it).</summary>
    private static void AddPlateCollider(SceneObject o, LevelShape s)
    {
        switch (LevelGeometry.NormalType(s.type))
        {
            case "circle":
                o.AddComponent<CircleCollider2D>().radius = s.radius;
                break;
            case "capsule":
            {
                var c = o.AddComponent<CapsuleCollider2D>();
                c.size = new Vector2(s.width, s.height);
                c.direction = s.width >= s.height ? CapsuleDirection2D.Horizontal : CapsuleDirection2D.Vertical;
                break;
            }
            case "roundedRect":
            {
                float r = LevelGeometry.RectCornerRadius(s);
                var c = o.AddComponent<BoxCollider2D>();
                c.size = new Vector2(s.width - 2 * r, s.height - 2 * r);
                c.edgeRadius = r;
                break;
            }
            default:
            {
                var c = o.AddComponent<PolygonCollider2D>();
                c.SetPath(0, LevelGeometry.Outline(s));
                break;
            }
        }
    }
}
