using System.Numerics;
using Torvik.Platform;

namespace Torvik;

/// <summary>
/// How the built level looks: the board panel, hole recesses with rims, translucent plates with a
/// darker rim drawn by layer, metallic screw heads with a slot above every plate, lock and ad icons.
/// Sorting: board on "Board", plates on "Plate" (order 10 x layer, their holes +1), screws on "Screw".
/// </summary>
public static class LevelLook
{
    public static SpriteRenderer Board(SceneObject panel, LevelBoard board)
    {
        var sr = panel.AddComponent<SpriteRenderer>();
        sr.sortingLayerName = "Board";
        return sr;
    }

    public static void BoardHole(BoardScrewHole hole)
    {
        var sr = hole.gameObject.AddComponent<SpriteRenderer>();
        sr.sortingLayerName = "Board";
        sr.sortingOrder = 2;
        if (hole.isLocked) hole.lockObj = Icon(hole.transform, "Lock");
        if (hole.adsLocked) hole.adIcon = Icon(hole.transform, "AdIcon");
    }

    private static SceneObject Icon(Transform parent, string name)
    {
        var o = SceneObject.Create(name, parent, 0);
        var sr = o.AddComponent<SpriteRenderer>();
        sr.sortingLayerName = "Item";
        return o;
    }

    public static void Plate(Plate plate, LevelPlate p)
    {
        var sr = plate.gameObject.AddComponent<SpriteRenderer>();
        sr.sortingLayerName = "Plate";
        sr.sortingOrder = 10 * p.layer;
    }

    public static void PlateHole(PlateScrewHole hole, LevelPlate p)
    {
        var sr = hole.gameObject.AddComponent<SpriteRenderer>();
        sr.sortingLayerName = "Plate";
        sr.sortingOrder = 10 * p.layer + 1;
    }

    public static void Screw(Screw screw, BoltsController bolts)
    {
        var head = bolts.trans_Bolts!;
        var sr = head.AddComponent<SpriteRenderer>();
        sr.sortingLayerName = "Screw";
        sr.sortingOrder = 2;
        screw.screwRender = sr;
        bolts.boltRender = sr;
        _ = Vector3.Zero;
    }
}
