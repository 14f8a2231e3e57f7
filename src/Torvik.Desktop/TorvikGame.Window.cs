using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Torvik.Desktop;

/// <summary>
/// The window itself: the place it opens at (the one it had when the game last closed, when that is
/// still on a screen; centred otherwise), full screen on and off (F11, Alt+Enter; a borderless window
/// over the whole screen), and the place it leaves for the next start.
/// </summary>
public sealed partial class TorvikGame
{
    private readonly WindowPlace? remembered;
    // The window's size and place while not full screen: what full screen returns to, and what is kept.
    private Rectangle windowed;

    /// <summary>The window as it is now, for the next start.</summary>
    public WindowPlace Place => new(windowed.Width, windowed.Height, windowed.X, windowed.Y, graphics.IsFullScreen);

    /// <summary>The game's icon (content/icon.png) on the window; a missing one is said once.</summary>
    private void SetIcon()
    {
        var path = Path.Combine(engine.Resources.ContentRoot, "icon.png");
        if (!Torvik.Platform.PlainFile.TryReadBytes(path, Torvik.Platform.PlainFile.MediaCap, out var bytes, out var error))
        {
            engine.Log.Error($"The window's icon \"{path}\" cannot be read ({error})");
            return;
        }
        try
        {
            var image = StbImageSharp.ImageResult.FromMemory(bytes, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            if (!Sdl.SetWindowIcon(Window.Handle, image.Data, image.Width, image.Height)) engine.Log.Info("The window's icon could not be set");
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException)
        {
            engine.Log.Error($"The window's icon \"{path}\" is not a picture ({e.Message})");
        }
    }

    private void PlaceWindow()
    {
        SetIcon();
        var b = Window.ClientBounds;
        windowed = new Rectangle(Window.Position.X, Window.Position.Y, b.Width, b.Height);
        if (remembered is { } r)
        {
            var screens = Sdl.Displays();
            var at = r.OnAScreen(screens) ? new Point(r.x, r.y) : Centred(screens, r.width, r.height);
            Window.Position = at;
            windowed = new Rectangle(at.X, at.Y, b.Width, b.Height);
            if (r.fullScreen) SetFullScreen(true);
        }
    }

    /// <summary>The place that centres a window of this size on the first screen.</summary>
    private Point Centred(List<Sdl.Rect> screens, int width, int height)
    {
        if (screens.Count == 0)
        {
            var mode = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
            return new Point((mode.Width - width) / 2, (mode.Height - height) / 2);
        }
        var s = screens[0];
        return new Point(s.x + (s.w - width) / 2, s.y + (s.h - height) / 2);
    }

    /// <summary>Keeps the windowed size and place up to date as the player drags and resizes.</summary>
    private void NoteWindowBounds()
    {
        if (graphics.IsFullScreen) return;
        var b = Window.ClientBounds;
        if (b.Width <= 0 || b.Height <= 0) return;
        windowed = new Rectangle(Window.Position.X, Window.Position.Y, b.Width, b.Height);
    }

    public void SetFullScreen(bool on)
    {
        if (on == graphics.IsFullScreen) return;
        if (on)
        {
            NoteWindowBounds();
            var mode = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
            graphics.PreferredBackBufferWidth = mode.Width;
            graphics.PreferredBackBufferHeight = mode.Height;
            graphics.IsFullScreen = true;
            graphics.ApplyChanges();
        }
        else
        {
            var back = windowed;
            graphics.IsFullScreen = false;
            graphics.PreferredBackBufferWidth = back.Width;
            graphics.PreferredBackBufferHeight = back.Height;
            graphics.ApplyChanges();
            Window.Position = new Point(back.X, back.Y);
            windowed = back;
        }
        Relayout();
        LogWindow(on ? "full screen" : "windowed");
    }

    /// <summary>Gives the window a new size (leaving full screen first), as a drag of its edge would.</summary>
    public void Resize(int width, int height)
    {
        if (graphics.IsFullScreen) SetFullScreen(false);
        graphics.PreferredBackBufferWidth = Math.Clamp(width, WindowPlace.MinSide, WindowPlace.MaxSide);
        graphics.PreferredBackBufferHeight = Math.Clamp(height, WindowPlace.MinSide, WindowPlace.MaxSide);
        graphics.ApplyChanges();
        Relayout();
        LogWindow("resized");
    }

    private void LogWindow(string what)
    {
        var b = Window.ClientBounds;
        engine.Log.Info($"Window {what}: {b.Width}x{b.Height} at {Window.Position.X},{Window.Position.Y}{(graphics.IsFullScreen ? ", full screen" : "")}; the game is drawn at {viewport.Width}x{viewport.Height}");
    }
}
