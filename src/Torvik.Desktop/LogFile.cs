using System.Text;
using NLog;
using NLog.Common;
using NLog.Targets;
using Torvik.Platform;
using EngineLevel = Torvik.Platform.LogLevel;

namespace Torvik.Desktop;

/// <summary>
/// The writer of the log file: lines wait in memory and go to the disk at least once every
/// <c>flushEvery</c>, at once when asked (after an error line), and when it is closed.
///
/// A write that fails (a full disk, the process's file-size limit) is said through the report, once
/// in the run; the whole lines of it that reached the file stay, the rest of it is dropped, and the
/// file ends after its last whole line. While writes fail, only the regular write tries again, so a
/// failing disk costs one attempt a second; a write that works again is said too (an information
/// line), with the count of the lines lost meanwhile.
/// </summary>
internal sealed class LogFile : IDisposable
{
    private readonly Stream stream;
    private readonly string path;
    private readonly Action<LogLine> report;
    private readonly Timer timer;
    private readonly object gate = new();
    private readonly StringBuilder pending = new();
    private int pendingLines;
    /// <summary>The length of the file's whole lines written so far.</summary>
    private long written;
    private long lost;
    private bool failing, saidFailure, closed;

    public LogFile(Stream stream, string path, Action<LogLine> report, TimeSpan flushEvery)
    {
        this.stream = stream;
        this.path = path;
        this.report = report;
        written = stream.Length;
        timer = new Timer(_ => WriteRegularly(), null, flushEvery, flushEvery);
    }

    public void Append(string line)
    {
        lock (gate)
        {
            if (closed) return;
            pending.Append(line).Append('\n');
            pendingLines++;
        }
    }

    /// <summary>Writes out what waits, unless writes are failing (the next regular write tries then).</summary>
    public void Flush() => Write(evenWhileFailing: false);

    /// <summary>The regular write, failing or not (what the timer runs).</summary>
    internal void WriteRegularly() => Write(evenWhileFailing: true);

    private void Write(bool evenWhileFailing)
    {
        LogLine? say = null;
        lock (gate)
        {
            if (closed || pending.Length == 0 || (failing && !evenWhileFailing)) return;
            var bytes = Encoding.UTF8.GetBytes(pending.ToString());
            int lines = pendingLines;
            pending.Clear();
            pendingLines = 0;
            try
            {
                stream.Write(bytes);
                stream.Flush();
                written += bytes.Length;
                if (failing)
                {
                    say = new LogLine(EngineLevel.Info, $"The log file \"{path}\" is written again; {lost} lines before this one could not be written");
                    failing = false;
                    lost = 0;
                }
            }
            // A write past the file-size limit comes back as an argument out of range (EFBIG).
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
            {
                lost += lines - KeepWhatWasWritten(bytes);
                if (!saidFailure)
                    say = new LogLine(EngineLevel.Error, $"The log file \"{path}\" could not be written ({PlainFile.WriteError(e)}); the log is kept in memory only until a write works again");
                failing = saidFailure = true;
            }
        }
        if (say is LogLine line) report(line);
    }

    /// <summary>
    /// After a write of <paramref name="bytes"/> failed part of the way: the whole lines of it that
    /// reached the file stay, the part of a line after them is cut off again. Returns how many stayed.
    /// </summary>
    private int KeepWhatWasWritten(byte[] bytes)
    {
        try
        {
            int reached = (int)Math.Clamp(stream.Length - written, 0, bytes.Length);
            int whole = bytes.AsSpan(0, reached).LastIndexOf((byte)'\n') + 1;
            written += whole;
            stream.SetLength(written);
            stream.Position = written;
            return bytes.AsSpan(0, whole).Count((byte)'\n');
        }
        catch (Exception e) when (e is IOException or NotSupportedException or ArgumentException)
        {
            return 0;
        }
    }

    public void Dispose()
    {
        timer.Dispose();
        WriteRegularly();
        lock (gate)
        {
            closed = true;
            stream.Dispose();
        }
    }
}

/// <summary>NLog's door to a <see cref="LogFile"/>: each line rendered in the target's layout; a warning or an error takes what waits to the disk at once.</summary>
internal sealed class LogFileTarget : TargetWithLayout
{
    private readonly LogFile file;

    public LogFileTarget(string name, LogFile file)
    {
        Name = name;
        this.file = file;
    }

    protected override void Write(LogEventInfo logEvent)
    {
        file.Append(RenderLogEvent(Layout, logEvent));
        if (logEvent.Level >= NLog.LogLevel.Warn) file.Flush();
    }

    protected override void FlushAsync(AsyncContinuation asyncContinuation)
    {
        file.Flush();
        asyncContinuation(null);
    }

    protected override void CloseTarget()
    {
        file.Dispose();
        base.CloseTarget();
    }
}
