namespace Torvik.Platform;

/// <summary>A rectangle in pixels (x, y of the lower-left corner, width, height).</summary>
public readonly record struct PixelRect(float x, float y, float width, float height)
{
    public float xMax => x + width;
    public float yMax => y + height;
    public bool Contains(float px, float py) => px >= x && px <= x + width && py >= y && py <= y + height;
}

/// <summary>
/// The screen the game draws on: size in pixels, density and the safe area. A host may change the
/// size while the game runs (a window resized); the interface and the camera follow it.
/// </summary>
public sealed class ScreenInfo
{
    public int width = 1080;
    public int height = 1920;
    /// <summary>Wider than tall: interface rectangles take their landscape placements (<see cref="UIRect.Landscape"/>).</summary>
    public bool landscape => width > height;
    public float dpi = 160f;
    /// <summary>Inset of the bottom edge in pixels that the device keeps for itself (a phone's home bar).</summary>
    public float safeAreaBottom;
    public float safeAreaTop;

    public PixelRect safeArea => new(0, safeAreaBottom, width, Math.Max(0, height - safeAreaBottom - safeAreaTop));
}

/// <summary>Static door to the current engine's screen.</summary>
public static class Screen
{
    public static int width => Engine.Current.Screen.width;
    public static int height => Engine.Current.Screen.height;
    public static float dpi => Engine.Current.Screen.dpi;
    public static PixelRect safeArea => Engine.Current.Screen.safeArea;
}
