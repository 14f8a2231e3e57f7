using System.Runtime.InteropServices;
using System.Text;

namespace Torvik.Desktop;

/// <summary>
/// Keeps the sound libraries' own messages off the console. On Linux, OpenAL (MonoGame's sound) opens
/// its device through ALSA, and ALSA writes every step of a failed opening to standard error as a line
/// of its own ("ALSA lib confmisc.c:855:(parse_card) cannot find card '0'": eight of them on a machine
/// without a sound card). While the game opens its device, ALSA's messages are handed to the game
/// instead (ALSA's error handler for the opening thread), so that its log can say why sound is off;
/// OpenAL's own log lines stay off unless ALSOFT_LOGLEVEL asks for them.
/// </summary>
internal static class SoundLibraryOutput
{
    /// <summary>
    /// OpenAL's log level when the environment names none: 0, nothing (it reads its environment from the
    /// process's own, which only the C library sets). Called first thing, before other threads start
    /// that could read the environment meanwhile.
    /// </summary>
    public static void QuietOpenAl()
    {
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable("ALSOFT_LOGLEVEL") != null) return;
        if (Function<SetEnvFn>(libc.Value, "setenv") is { } setenv) setenv("ALSOFT_LOGLEVEL", "0", 0);
    }

    /// <summary>
    /// Gathers what ALSA reports on this thread, rather than printing it, until disposed. Without ALSA (not
    /// Linux, or no libasound), it gathers nothing and changes nothing.
    /// </summary>
    public static AlsaMessages GatherAlsa() => new();

    internal sealed class AlsaMessages : IDisposable
    {
        private readonly SetLocalHandlerFn? setLocal;
        private readonly IntPtr previous;

        /// <summary>What ALSA reported, in order.</summary>
        public List<string> Lines { get; } = new();

        public AlsaMessages()
        {
            setLocal = Function<SetLocalHandlerFn>(alsa.Value, "snd_lib_error_set_local");
            if (setLocal == null) return;
            gathering = Lines;
            previous = setLocal(Marshal.GetFunctionPointerForDelegate(handler));
        }

        public void Dispose()
        {
            if (setLocal == null) return;
            setLocal(previous);
            gathering = null;
        }
    }

    // ---- ALSA ----

    private static readonly Lazy<IntPtr> alsa = new(() => Load("libasound.so.2"));
    private static readonly Lazy<IntPtr> libc = new(() => Load("libc.so.6"));

    /// <summary>Where the handler puts ALSA's messages: the lines of the gathering under way on this thread.</summary>
    [ThreadStatic] private static List<string>? gathering;

    /// <summary>
    /// ALSA's handler for one thread's messages (snd_local_error_handler_t): the place of the report,
    /// its error number and a printf format with the arguments as a va_list, which the C library formats.
    /// </summary>
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void LocalHandlerFn(IntPtr file, int line, IntPtr function, int error, IntPtr format, IntPtr arguments);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr SetLocalHandlerFn(IntPtr handler);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr StrErrorFn(int error);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int VsnprintfFn(byte[] buffer, UIntPtr size, IntPtr format, IntPtr arguments);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int SetEnvFn([MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.LPUTF8Str)] string value, int overwrite);

    /// <summary>Kept for as long as the process runs: ALSA holds a pointer to it.</summary>
    private static readonly LocalHandlerFn handler = OnAlsaMessage;

    private static void OnAlsaMessage(IntPtr file, int line, IntPtr function, int error, IntPtr format, IntPtr arguments)
    {
        try
        {
            var text = new StringBuilder();
            if (Marshal.PtrToStringUTF8(function) is { Length: > 0 } where) text.Append(where).Append(": ");
            text.Append(Format(format, arguments));
            if (error != 0 && Function<StrErrorFn>(alsa.Value, "snd_strerror") is { } strerror)
                text.Append(": ").Append(Marshal.PtrToStringUTF8(strerror(error)));
            gathering?.Add(text.ToString());
        }
        catch (Exception)
        {
            // Nothing may leave a callback from C; a message that cannot be read is left out.
        }
    }

    /// <summary>ALSA's message with its arguments filled in by the C library (the bare format without it).</summary>
    private static string Format(IntPtr format, IntPtr arguments)
    {
        if (Function<VsnprintfFn>(libc.Value, "vsnprintf") is not { } vsnprintf) return Marshal.PtrToStringUTF8(format) ?? "";
        var buffer = new byte[512];
        int n = vsnprintf(buffer, (UIntPtr)buffer.Length, format, arguments);
        return n < 0 ? Marshal.PtrToStringUTF8(format) ?? "" : Encoding.UTF8.GetString(buffer, 0, Math.Min(n, buffer.Length - 1));
    }

    private static IntPtr Load(string name)
        => OperatingSystem.IsLinux() && NativeLibrary.TryLoad(name, out var h) ? h : IntPtr.Zero;

    private static T? Function<T>(IntPtr library, string name) where T : Delegate
        => library != IntPtr.Zero && NativeLibrary.TryGetExport(library, name, out var f) ? Marshal.GetDelegateForFunctionPointer<T>(f) : null;
}
