using Microsoft.Xna.Framework;

namespace Torvik.Desktop;

/// <summary>
/// The game screen a window shows, and where in the window. A window as wide as tall or taller shows
/// the portrait screen, 1080 x 1920, letterboxed to 9:16. A window wider than tall shows a landscape
/// screen 1920 tall and as wide as the window's shape makes it, filling the window; a shape wider than
/// <see cref="MaxLandscapeAspect"/> or narrower than <see cref="MinLandscapeAspect"/> is letterboxed
/// to that one (at 5:4 the columns beside the board still fit). The game screen's pixels are the
/// interface's reference units; its origin is at the bottom left, y up.
/// </summary>
public static class GameScreen
{
    public const int PortraitWidth = 1080, Height = 1920;
    public const double MinLandscapeAspect = 1.25, MaxLandscapeAspect = 2.4;
    public static readonly int MaxWidth = (int)Math.Round(Height * MaxLandscapeAspect);

    /// <summary>
    /// The game screen's size for a window of this size, and the part of the window it is drawn in:
    /// the largest area of the screen's shape, centred (the whole window when its shape is the screen's).
    /// </summary>
    public static ((int width, int height) screen, Rectangle viewport) For(int windowWidth, int windowHeight)
    {
        if (windowWidth <= windowHeight) return ((PortraitWidth, Height), Letterbox(windowWidth, windowHeight, PortraitWidth, Height));
        double shape = (double)windowWidth / windowHeight;
        double aspect = Math.Clamp(shape, MinLandscapeAspect, MaxLandscapeAspect);
        var screen = ((int)Math.Round(Height * aspect), Height);
        return (screen, aspect == shape ? new Rectangle(0, 0, windowWidth, windowHeight) : Letterbox(windowWidth, windowHeight, screen.Item1, Height));
    }

    private static Rectangle Letterbox(int windowWidth, int windowHeight, int width, int height)
    {
        int vw = windowWidth, vh = (int)Math.Round((double)windowWidth * height / width);
        if (vh > windowHeight) { vh = windowHeight; vw = (int)Math.Round((double)windowHeight * width / height); }
        vw = Math.Max(1, vw); vh = Math.Max(1, vh);
        return new Rectangle((windowWidth - vw) / 2, (windowHeight - vh) / 2, vw, vh);
    }
}
