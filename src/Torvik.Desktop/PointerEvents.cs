using System.Runtime.InteropServices;

namespace Torvik.Desktop;

/// <summary>
/// Every press and release of the left button in the window, in order, with the place and the click
/// count the window gave it (2 for the second press of a double click, by the desktop's double-click
/// time). The mouse is read once a tick, and a click that goes down and up between two ticks (a quick
/// click, a touchpad tap) is never seen in that reading; SDL hands each event to this watch as it
/// queues it instead. A touch arrives as the press SDL makes of it.
/// </summary>
internal sealed class PointerEvents : IDisposable
{
    public readonly record struct Press(int x, int y, bool down, int clicks);

    private readonly uint windowId;
    private readonly object gate = new();
    private readonly List<Press> arrived = new();
    // SDL keeps only the pointer: the delegate behind it must live as long as the watch.
    private readonly Sdl.EventWatch watch;
    private readonly IntPtr watchPointer;
    private bool watching;

    public PointerEvents(IntPtr window)
    {
        windowId = Sdl.WindowId(window);
        watch = OnEvent;
        watchPointer = Marshal.GetFunctionPointerForDelegate(watch);
        watching = windowId != 0 && Sdl.AddEventWatch(watchPointer, IntPtr.Zero);
    }

    /// <summary>Whether the window's events are watched (false when SDL could not be asked).</summary>
    public bool Watching => watching;

    // Runs where SDL queues the event (the thread that pumps the window's events), for every event.
    private int OnEvent(IntPtr userData, IntPtr sdlEvent)
    {
        if (Read(sdlEvent, windowId) is { } press)
            lock (gate) arrived.Add(press);
        return 1;
    }

    /// <summary>The left button's press or release in window <paramref name="windowId"/> that an SDL event is, if it is one.</summary>
    internal static Press? Read(IntPtr sdlEvent, uint windowId)
    {
        uint type = (uint)Marshal.ReadInt32(sdlEvent);
        if (type != Sdl.EventMouseButtonDown && type != Sdl.EventMouseButtonUp) return null;
        var e = Marshal.PtrToStructure<Sdl.Event>(sdlEvent);
        if (e.windowId != windowId || e.button != Sdl.ButtonLeft) return null;
        return new Press(e.x, e.y, type == Sdl.EventMouseButtonDown, Math.Max(1, (int)e.clicks));
    }

    /// <summary>Moves the presses and releases that arrived since the last call into <paramref name="into"/>, oldest first.</summary>
    public void TakeInto(List<Press> into)
    {
        lock (gate)
        {
            into.AddRange(arrived);
            arrived.Clear();
        }
    }

    public void Dispose()
    {
        if (!watching) return;
        watching = false;
        Sdl.DelEventWatch(watchPointer, IntPtr.Zero);
    }
}
