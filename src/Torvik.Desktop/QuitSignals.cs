using System.Runtime.InteropServices;

namespace Torvik.Desktop;

/// <summary>
/// SIGTERM, SIGHUP and SIGINT end the game as its QUIT button does: the loop ends after the frame in
/// play, the window's place is kept, the log is written out and the exit code is 0. Should the loop
/// not have ended <see cref="Grace"/> after the signal (the window not up yet, a frame that does not
/// return), the process ends all the same, within a second of the signal: the window's place is kept
/// when the game had begun, and the log is written out on the way. A second signal ends it so at once.
/// </summary>
internal static class QuitSignals
{
    /// <summary>How long the loop has to end by itself after a signal (it takes a frame or two).</summary>
    public static readonly TimeSpan Grace = TimeSpan.FromMilliseconds(750);

    private static readonly List<PosixSignalRegistration> registrations = new();
    private static volatile string? received;
    private static int signals;

    /// <summary>What must still be done when the process is ended without the loop (the window's place kept).</summary>
    public static Action? BeforeForcedExit { get; set; }

    /// <summary>The signal that asked the game to end, once one has.</summary>
    public static string? Received => received;

    public static void Listen()
    {
        foreach (var (signal, name) in new[] { (PosixSignal.SIGTERM, "SIGTERM"), (PosixSignal.SIGHUP, "SIGHUP"), (PosixSignal.SIGINT, "SIGINT") })
        {
            try { registrations.Add(PosixSignalRegistration.Create(signal, context => Arrived(context, name))); }
            catch (PlatformNotSupportedException) { }
        }
    }

    private static void Arrived(PosixSignalContext context, string name)
    {
        context.Cancel = true;
        received ??= name;
        if (Interlocked.Increment(ref signals) > 1)
        {
            ForcedExit($"Torvik: a second {name}; exiting");
            return;
        }
        new Thread(() =>
        {
            Thread.Sleep(Grace);
            ForcedExit($"Torvik: the game did not end within {Grace.TotalSeconds:0.##} s of {name}; exiting");
        }) { IsBackground = true, Name = "quit-signal" }.Start();
    }

    /// <summary>Ends the process with exit code 0; the log writes itself out as the process exits.</summary>
    private static void ForcedExit(string line)
    {
        Console.Error.WriteLine(line);
        try { BeforeForcedExit?.Invoke(); }
        catch (Exception e) when (e is not OutOfMemoryException) { Console.Error.WriteLine($"Torvik: {e.Message}"); }
        Environment.Exit(0);
    }
}
