using Microsoft.Xna.Framework;
using N = System.Numerics;

namespace Torvik.Desktop;

/// <summary>
/// The window's events that reach the game beyond the keyboard: each press and release of the
/// pointer as it happened (<see cref="PointerEvents"/>), and the application's pause and resume.
///
/// A desktop program's "return from the background" is its window coming back from minimised or
/// hidden: the application pauses when the window is minimised or hidden and resumes when it is
/// restored or shown again, whatever happens to the keyboard focus meanwhile. Switching between
/// windows (Alt+Tab, a click on another program) is no such return: it only has the window redrawn,
/// and the game plays on behind the other window as it always did.
/// </summary>
public sealed partial class TorvikGame
{
    private PointerEvents? pointerEvents;
    private readonly List<PointerEvents.Press> presses = new();
    // What the engine was last told: paused (the window in the background) or resumed.
    private bool pausedInBackground;
    // The window opens hidden and is shown a few ticks later: that is no return from the background.
    private bool shownOnce;

    private void WatchPointer()
    {
        pointerEvents = new PointerEvents(Window.Handle);
        if (!pointerEvents.Watching) engine.Log.Info("The window's pointer events cannot be watched: a click quicker than a frame may be missed");
    }

    /// <summary>
    /// Pauses the application when the window has gone to the background (minimised or hidden, as its
    /// window events left it) and resumes it when it is back. Screenshot runs keep their exact pictures
    /// and leave the application as it is.
    /// </summary>
    private void FollowBackground()
    {
        if (options.screenshot != null) return;
        bool background = Sdl.InBackground(Window.Handle);
        if (!shownOnce)
        {
            shownOnce = !background;
            return;
        }
        if (background == pausedInBackground) return;
        pausedInBackground = background;
        engine.Log.Info(background ? "Window minimised or hidden: the application pauses" : "Window back from minimised or hidden: the application resumes");
        engine.SetApplicationPaused(background);
        redrawWanted = true;
    }

    /// <summary>Pixels of a game screen of this size (bottom-left origin, y up) to the window's pixels (top-left origin), inverse of <see cref="ToEngineScreen(N.Vector2, Rectangle, ValueTuple{int, int})"/>.</summary>
    internal static N.Vector2 ToWindow(N.Vector2 at, Rectangle viewport, (int width, int height) screen)
        => new(viewport.X + at.X / screen.width * viewport.Width, viewport.Y + (1f - at.Y / screen.height) * viewport.Height);

    // ---- what scripts do to the window ----

    /// <summary>A press and a release at one point, both put on the window's event queue in the same tick.</summary>
    void HostScript.IHost.Click(N.Vector2 at)
    {
        var w = ToWindow(at, viewport, (engine.Screen.width, engine.Screen.height));
        uint id = Sdl.WindowId(Window.Handle);
        foreach (var down in new[] { true, false })
        {
            var e = new Sdl.Event
            {
                type = down ? Sdl.EventMouseButtonDown : Sdl.EventMouseButtonUp,
                windowId = id,
                button = Sdl.ButtonLeft,
                state = down ? (byte)1 : (byte)0,
                clicks = 1,
                x = (int)MathF.Round(w.X),
                y = (int)MathF.Round(w.Y),
            };
            if (!Sdl.PushEvent(e)) engine.Log.Error("A click could not be put on the window's event queue");
        }
    }

    /// <summary>The window's focus lost or gained, as switching to another program and back tells it.</summary>
    void HostScript.IHost.Focus(bool focused)
    {
        var e = new Sdl.Event
        {
            type = Sdl.EventWindow,
            windowId = Sdl.WindowId(Window.Handle),
            windowEvent = focused ? Sdl.WindowFocusGained : Sdl.WindowFocusLost,
        };
        if (!Sdl.PushEvent(e)) engine.Log.Error("A focus change could not be put on the window's event queue");
    }

    void HostScript.IHost.Minimise() => Sdl.MinimiseWindow(Window.Handle);

    void HostScript.IHost.Restore() => Sdl.RestoreWindow(Window.Handle);
}
