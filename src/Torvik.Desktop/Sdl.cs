using System.Runtime.InteropServices;

namespace Torvik.Desktop;

/// <summary>
/// The few calls of SDL (the library the window runs on, loaded by MonoGame) that MonoGame does not
/// offer: a plain message window, the clipboard, and the screens' bounds. The library is found the
/// way the window found it; when it cannot be had, every call says so by its result.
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
