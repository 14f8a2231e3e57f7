namespace Torvik;

/// <summary>
/// The gameplay screen on a landscape screen, in reference units of the 1920-unit-tall canvas: the
/// board centred and as tall as the screen less a band along the bottom edge, kept for the banner,
/// and a small margin at the top (<see cref="BoardCamera"/> fits it there); the level's title, the
/// countdown, pause, restart and skip in a column left of the board; the boosters, undo and hint in
/// a column right of it. The columns keep their distance from the board whatever the screen's width,
/// so a wide window shows more of the backdrop beside them.
/// </summary>
internal static class LandscapeLayout
{
    /// <summary>The board's lowest point (its shadow) stays this far above the bottom edge: the banner's strip lies below.</summary>
    public const float BoardBottom = 180f;
    /// <summary>The board's rim stays this far below the top edge.</summary>
    public const float BoardTop = 30f;
    /// <summary>The centre of each side column, left and right of the screen's centre.</summary>
    public const float ColumnX = 880f;
    public const float ColumnWidth = 560f;
}
