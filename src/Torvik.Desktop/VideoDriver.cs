using System.Runtime.InteropServices;

namespace Torvik.Desktop;

/// <summary>Which SDL video driver the window came up on ("x11", "wayland", "offscreen", ...), asked of the SDL library the framework loaded.</summary>
internal static class VideoDriver
{
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr GetCurrentVideoDriver();

    /// <summary>Drivers that draw nowhere a person can see.</summary>
    public static bool IsInvisible(string? driver) => driver is "offscreen" or "dummy" or "evdev";

    /// <summary>The current driver's name, or none when SDL cannot be asked.</summary>
    public static string? Current()
    {
        var candidates = new[]
        {
            Path.Combine(AppContext.BaseDirectory, "runtimes", RuntimeInformation.RuntimeIdentifier, "native", "libSDL2-2.0.so.0"),
            Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libSDL2-2.0.so.0"),
            "libSDL2-2.0.so.0", "SDL2.dll", "libSDL2-2.0.0.dylib",
        };
        foreach (var name in candidates)
        {
            if (!NativeLibrary.TryLoad(name, out var lib)) continue;
            if (!NativeLibrary.TryGetExport(lib, "SDL_GetCurrentVideoDriver", out var fn)) continue;
            var text = Marshal.GetDelegateForFunctionPointer<GetCurrentVideoDriver>(fn)();
            return text == IntPtr.Zero ? null : Marshal.PtrToStringUTF8(text);
        }
        return null;
    }
}
