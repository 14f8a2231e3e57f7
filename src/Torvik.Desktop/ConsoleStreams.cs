using System.Runtime.InteropServices;
using System.Text;
using Torvik.Platform;

namespace Torvik.Desktop;

/// <summary>
/// The console is optional. Standard output and standard error may be closed when the program
/// starts, a full device, or a pipe whose reader has gone: what cannot be written there is dropped,
/// and the game goes on. Each stream that is lost is said once, in the log file.
///
/// A stream that was closed before the program started is never written to: the runtime may have
/// taken its number for a pipe of its own (a write there would feed that pipe), and a number still
/// free gets the null device, so that no file the game opens later can take it and receive console
/// lines. (The runtime itself drops a write into a pipe whose reader has gone.)
/// </summary>
internal static class ConsoleStreams
{
    public static DroppingWriter Output { get; private set; } = null!;
    public static DroppingWriter Error { get; private set; } = null!;

    private static readonly object gate = new();
    private static Engine? reportTo;
    /// <summary>The null device where a closed stream was, held open for the life of the process.</summary>
    private static readonly List<Microsoft.Win32.SafeHandles.SafeFileHandle> fillers = new();

    /// <summary>Puts the guarded writers in place of the console's; the first thing the program does.</summary>
    public static void Guard()
    {
        var closedOut = ClosedAtStart(1);
        var closedErr = ClosedAtStart(2);
        Output = new DroppingWriter("standard output", closedOut ? TextWriter.Null : Console.Out, closedOut);
        Error = new DroppingWriter("standard error", closedErr ? TextWriter.Null : Console.Error, closedErr);
        Console.SetOut(Output);
        Console.SetError(Error);
    }

    /// <summary>Lost streams are said in the engine's log from now on (and those lost before, at once).</summary>
    public static void ReportTo(Engine engine)
    {
        lock (gate) reportTo = engine;
        Output.ReportIfLost();
        Error.ReportIfLost();
    }

    // ---- the stream numbers as the program found them ----

    [DllImport("libc", SetLastError = true)]
    private static extern int fcntl(int fd, int command);

    [DllImport("libc", SetLastError = true)]
    private static extern int dup2(int from, int to);

    private const int GetStatusFlags = 3;    // F_GETFL
    private const int AccessModes = 3;       // O_ACCMODE
    private const int ReadOnly = 0;          // O_RDONLY

    /// <summary>
    /// Whether stream number <paramref name="fd"/> was closed when the program started: nothing is
    /// open under its number (it then gets the null device), or what is open there is not a stream
    /// this program may write: open for reading only, or the writing end of a pipe whose reading end
    /// the program holds as one of its first streams (the runtime's own pipe).
    /// </summary>
    private static bool ClosedAtStart(int fd)
    {
        if (OperatingSystem.IsWindows()) return false;
        try
        {
            int flags = fcntl(fd, GetStatusFlags);
            if (flags == -1)
            {
                FillWithNullDevice(fd);
                return true;
            }
            if ((flags & AccessModes) == ReadOnly) return true;
            if (!OperatingSystem.IsLinux() || LinkOf(fd) is not { } pipe || !pipe.StartsWith("pipe:", StringComparison.Ordinal)) return false;
            for (int other = 0; other < fd; other++)
                if (LinkOf(other) == pipe && (fcntl(other, GetStatusFlags) & AccessModes) == ReadOnly) return true;
            return false;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    private static string? LinkOf(int fd)
    {
        try { return new FileInfo($"/proc/self/fd/{fd}").LinkTarget; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    private static void FillWithNullDevice(int fd)
    {
        try
        {
            var handle = File.OpenHandle("/dev/null", FileMode.Open, FileAccess.Write);
            int opened = (int)handle.DangerousGetHandle();
            // The lowest free number may be this very one: the handle is then kept open.
            if (opened == fd) { fillers.Add(handle); return; }
            dup2(opened, fd);
            handle.Dispose();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>
    /// A console writer that drops what it cannot write: after its first failed write it writes
    /// nothing more, and the reason is said once in the log.
    /// </summary>
    internal sealed class DroppingWriter : TextWriter
    {
        private readonly string name;
        private readonly TextWriter inner;
        private volatile string? lost;
        private bool reported;

        public DroppingWriter(string name, TextWriter inner, bool closedAtStart)
        {
            this.name = name;
            this.inner = inner;
            if (closedAtStart) lost = "it was closed when the program started";
        }

        public override Encoding Encoding => inner.Encoding;

        /// <summary>Why nothing more is written here, once a write failed (or the stream was closed from the start).</summary>
        public string? Lost => lost;

        public override void Write(char value) => Try(w => w.Write(value));
        public override void Write(string? value) => Try(w => w.Write(value));
        public override void Write(char[] buffer, int index, int count) => Try(w => w.Write(buffer, index, count));
        public override void WriteLine(string? value) => Try(w => w.WriteLine(value));
        public override void Flush() => Try(w => w.Flush());

        private void Try(Action<TextWriter> write)
        {
            if (lost != null) return;
            try
            {
                write(inner);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException or NotSupportedException)
            {
                lost = (e.InnerException ?? e).Message;
                ReportIfLost();
            }
        }

        /// <summary>Says in the log, once there is one, why this stream is lost.</summary>
        internal void ReportIfLost()
        {
            lock (gate)
            {
                if (lost is not { } why || reported || reportTo is not { } engine) return;
                reported = true;
                var line = $"The console's {name} cannot be written ({why}); its lines are dropped, and only this log file has them";
                // Posted: the failed write may be the log's own console line, in the middle of the log's work.
                engine.Post(() => engine.Log.Info(line));
            }
        }
    }
}
