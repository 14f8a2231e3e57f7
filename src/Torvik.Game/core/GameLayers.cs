using Torvik.Platform;

namespace Torvik;

/// <summary>
/// The game's one layer table, handed to every engine the game runs on. Physics layers: board-hole
/// colliders on 6 "BoardHole", plates on 7..14 "ScrewLayer1".."ScrewLayer8" (one per stacking level,
/// a higher number above a lower one), the screws' tap colliders on 15 "InputPlayer", plate bombs,
/// keys and plate holes on 0 "Default". A plate layer meets itself and the default layer; board holes
/// and tap colliders meet nothing (they only serve queries); the default layer meets itself and every
/// plate layer. Sorting layers, back to front: Background, Default, Board, Plate, Screw, Item, Effect, UI.
/// Everything else in the game that names a layer reads it from here.
/// </summary>
public static class GameLayers
{
    public const int Default = 0;
    public const int BoardHole = 6;
    public const int FirstPlate = 7;
    public const int LastPlate = 14;
    public const int InputPlayer = 15;

    public const string BoardHoleName = "BoardHole";
    public const string InputPlayerName = "InputPlayer";
    public const string PlateNamePrefix = "ScrewLayer";
    public const int PlateLayerCount = LastPlate - FirstPlate + 1;

    /// <summary>The physics layer of stacking level <paramref name="stack"/> (1..8).</summary>
    public static int PlateLayer(int stack) => FirstPlate + stack - 1;

    public static bool IsPlateLayer(int layer) => layer >= FirstPlate && layer <= LastPlate;

    public static readonly IReadOnlyList<string> SortingLayers = new[] { "Background", "Default", "Board", "Plate", "Screw", "Item", "Effect", "UI" };

    public static LayerTable Table { get; } = Build();

    /// <summary>
    /// Stops the game from building on an engine made without its table, where plates of different
    /// layers would collide and drawings would stack in the wrong order.
    /// </summary>
    public static void Require(Engine engine)
    {
        if (!ReferenceEquals(engine.Layers, Table))
            throw new InvalidOperationException("this engine was made without the game's layer table: make it with new Engine(contentRoot, GameLayers.Table) or new Simulation(..., layers: GameLayers.Table)");
    }

    private static LayerTable Build()
    {
        var names = new Dictionary<int, string>
        {
            [Default] = "Default",
            [BoardHole] = BoardHoleName,
            [InputPlayer] = InputPlayerName,
        };
        for (int n = 1; n <= PlateLayerCount; n++) names[PlateLayer(n)] = PlateNamePrefix + n;
        return new LayerTable(names, Meet, SortingLayers, defaultSortingLayer: "Default");
    }

    private static bool Meet(int a, int b)
    {
        if (a == BoardHole || b == BoardHole || a == InputPlayer || b == InputPlayer) return false;
        bool pa = IsPlateLayer(a), pb = IsPlateLayer(b);
        if (pa || pb)
        {
            if (pa && pb) return a == b;
            return (pa ? b : a) == Default;
        }
        if (a == Default || b == Default) return a == b;
        return true;
    }
}
