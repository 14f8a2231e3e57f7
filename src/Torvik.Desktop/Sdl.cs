using System.Runtime.InteropServices;

namespace Torvik.Desktop;

/// <summary>
/// The few calls of SDL (the library the window runs on, loaded by MonoGame) that MonoGame does not
/// offer: a plain message window, the clipboard, the screens' bounds, the window's events as they
/// happen and its state. The library is found the way the window found it; when it cannot be had,
/// every call says so by its result.
/// </summary>
internal static class Sdl
{
    private static readonly Lazy<IntPtr> library = new(Load);

    private static IntPtr Load()
    {
        var names = OperatingSystem.IsWindows() ? new[] { "SDL2.dll" }
            : OperatingSystem.IsMacOS() ? new[] { "libSDL2-2.0.0.dylib", "libSDL2.dylib" }
            : new[] { "libSDL2-2.0.so.0", "libSDL2.so" };
        var rid = OperatingSystem.IsWindows() ? "win-x64" : OperatingSystem.IsMacOS() ? "osx" : "linux-x64";
        foreach (var name in names)
        {
            foreach (var path in new[] { Path.Combine(AppContext.BaseDirectory, name), Path.Combine(AppContext.BaseDirectory, "runtimes", rid, "native", name) })
                if (File.Exists(path) && NativeLibrary.TryLoad(path, out var h)) return h;
            if (NativeLibrary.TryLoad(name, typeof(Sdl).Assembly, null, out var found)) return found;
        }
        return IntPtr.Zero;
    }

    private static T? Function<T>(string name) where T : Delegate
    {
        var lib = library.Value;
        if (lib == IntPtr.Zero || !NativeLibrary.TryGetExport(lib, name, out var f)) return null;
        return Marshal.GetDelegateForFunctionPointer<T>(f);
    }

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int ShowSimpleMessageBoxFn(uint flags, [MarshalAs(UnmanagedType.LPUTF8Str)] string title, [MarshalAs(UnmanagedType.LPUTF8Str)] string message, IntPtr window);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int SetClipboardTextFn([MarshalAs(UnmanagedType.LPUTF8Str)] string text);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr GetClipboardTextFn();
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void FreeFn(IntPtr p);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int GetNumVideoDisplaysFn();
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int GetDisplayBoundsFn(int display, out Rect rect);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr CreateSurfaceFromFn(IntPtr pixels, int width, int height, int depth, int pitch, uint format);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void SetWindowIconFn(IntPtr window, IntPtr surface);

    [StructLayout(LayoutKind.Sequential)]
    public struct Rect { public int x, y, w, h; }

    // ---- the window's events and state ----

    public const uint EventWindow = 0x200, EventMouseButtonDown = 0x401, EventMouseButtonUp = 0x402;
    public const byte WindowFocusGained = 12, WindowFocusLost = 13;
    public const byte ButtonLeft = 1;
    private const uint WindowFlagHidden = 0x8, WindowFlagMinimised = 0x40;

    /// <summary>
    /// The parts of an SDL event that the game reads or makes: its kind and window, then either a mouse
    /// button's (which mouse, button, pressed, click count, place) or a window event's (what happened).
    /// </summary>
    [StructLayout(LayoutKind.Explicit, Size = 56)]
    public struct Event
    {
        [FieldOffset(0)] public uint type;
        [FieldOffset(4)] public uint timestamp;
        [FieldOffset(8)] public uint windowId;
        [FieldOffset(12)] public uint which;
        [FieldOffset(12)] public byte windowEvent;
        [FieldOffset(16)] public byte button;
        [FieldOffset(17)] public byte state;
        [FieldOffset(18)] public byte clicks;
        [FieldOffset(20)] public int x;
        [FieldOffset(24)] public int y;
    }

    /// <summary>Called by SDL for every event it queues, as it queues it; the return value is not used.</summary>
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    public delegate int EventWatch(IntPtr userData, IntPtr sdlEvent);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void EventWatchFn(IntPtr watch, IntPtr userData);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int PushEventFn(ref Event e);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate uint GetWindowIdFn(IntPtr window);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate uint GetWindowFlagsFn(IntPtr window);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void WindowFn(IntPtr window);

    /// <summary>Starts calling <paramref name="watch"/> (kept alive by the caller) with every event; false when SDL cannot.</summary>
    public static bool AddEventWatch(IntPtr watch, IntPtr userData)
    {
        if (Function<EventWatchFn>("SDL_AddEventWatch") is not { } add) return false;
        add(watch, userData);
        return true;
    }

    public static void DelEventWatch(IntPtr watch, IntPtr userData) => Function<EventWatchFn>("SDL_DelEventWatch")?.Invoke(watch, userData);

    /// <summary>Puts an event on the window's queue, as if it had happened; false when it could not.</summary>
    public static bool PushEvent(Event e) => Function<PushEventFn>("SDL_PushEvent") is { } f && f(ref e) == 1;

    /// <summary>The number SDL's events give the window (0 when it cannot be had).</summary>
    public static uint WindowId(IntPtr window) => window != IntPtr.Zero && Function<GetWindowIdFn>("SDL_GetWindowID") is { } f ? f(window) : 0;

    // Asked every tick: found once.
    private static readonly Lazy<GetWindowFlagsFn?> getWindowFlags = new(() => Function<GetWindowFlagsFn>("SDL_GetWindowFlags"));

    /// <summary>Whether the window is minimised or hidden, as its last window events left it.</summary>
    public static bool InBackground(IntPtr window)
        => window != IntPtr.Zero && getWindowFlags.Value is { } f && (f(window) & (WindowFlagHidden | WindowFlagMinimised)) != 0;

    public static void MinimiseWindow(IntPtr window) { if (window != IntPtr.Zero) Function<WindowFn>("SDL_MinimizeWindow")?.Invoke(window); }

    public static void RestoreWindow(IntPtr window) { if (window != IntPtr.Zero) Function<WindowFn>("SDL_RestoreWindow")?.Invoke(window); }

    /// <summary>Bytes R, G, B, A in this order, whatever the machine's byte order.</summary>
    private const uint PixelFormatRgba32 = 0x16762004;

    /// <summary>Gives the window an icon from RGBA pixels; false when it could not.</summary>
    public static bool SetWindowIcon(IntPtr window, byte[] rgba, int width, int height)
    {
        if (window == IntPtr.Zero || rgba.Length < width * height * 4) return false;
        var create = Function<CreateSurfaceFromFn>("SDL_CreateRGBSurfaceWithFormatFrom");
        var set = Function<SetWindowIconFn>("SDL_SetWindowIcon");
        var free = Function<FreeFn>("SDL_FreeSurface");
        if (create == null || set == null || free == null) return false;
        var pinned = GCHandle.Alloc(rgba, GCHandleType.Pinned);
        try
        {
            var surface = create(pinned.AddrOfPinnedObject(), width, height, 32, width * 4, PixelFormatRgba32);
            if (surface == IntPtr.Zero) return false;
            set(window, surface);   // the window keeps its own copy
            free(surface);
            return true;
        }
        finally { pinned.Free(); }
    }

    private const uint MessageBoxError = 0x10;

    /// <summary>Shows a plain message window and waits until it is closed; false when none could be shown.</summary>
    public static bool ShowError(string title, string message)
        => Function<ShowSimpleMessageBoxFn>("SDL_ShowSimpleMessageBox") is { } f && f(MessageBoxError, title, message, IntPtr.Zero) == 0;

    public static bool SetClipboard(string text)
        => Function<SetClipboardTextFn>("SDL_SetClipboardText") is { } f && f(text) == 0;

    public static string? GetClipboard()
    {
        if (Function<GetClipboardTextFn>("SDL_GetClipboardText") is not { } get) return null;
        var p = get();
        if (p == IntPtr.Zero) return null;
        var text = Marshal.PtrToStringUTF8(p);
        Function<FreeFn>("SDL_free")?.Invoke(p);
        return text;
    }

    /// <summary>
    /// The desktop area of every screen, in desktop coordinates (empty when it cannot be had); with
    /// <paramref name="usable"/>, the part of each that windows may take (without the desktop's panels).
    /// </summary>
    public static List<Rect> Displays(bool usable = false)
    {
        var all = new List<Rect>();
        if (Function<GetNumVideoDisplaysFn>("SDL_GetNumVideoDisplays") is not { } count
            || Function<GetDisplayBoundsFn>(usable ? "SDL_GetDisplayUsableBounds" : "SDL_GetDisplayBounds") is not { } bounds) return all;
        for (int i = 0, n = count(); i < n; i++)
            if (bounds(i, out var r) == 0) all.Add(r);
        return all;
    }
}
