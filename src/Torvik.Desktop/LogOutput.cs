using System.Text;
using NLog;
using NLog.Config;
using NLog.Targets;
using Torvik.Platform;
using EngineLevel = Torvik.Platform.LogLevel;

namespace Torvik.Desktop;

/// <summary>
/// Where the engine's log lines go in the window program. Every line goes to "torvik.log" in the
/// data folder (the previous run's file is kept as "torvik.1.log"): writes are buffered and reach
/// the disk at least once a second, at once after an error line, and on exit. The console shows
/// error lines only (on standard error, as "error: TEXT"), unless the run is verbose, when every
/// line is shown as well (the others on standard output, as they are).
///
/// Lines written before the data folder is known are kept by the engine's log and are written to
/// the file first when it opens. Only a regular file is written, never through a link: a link, a FIFO
/// or a folder of that name is left as it is and the lines stay in memory. A write that fails (a full
/// disk, a file-size limit) is said once and tried again each second (see <see cref="LogFile"/>). The
/// console writers are NLog's, configured here in code, and NLog hands the lines to the file's writer.
/// </summary>
public sealed class LogOutput : IDisposable
{
    public const string FileName = "torvik.log";
    public const string PreviousFileName = "torvik.1.log";
    /// <summary>The longest time an information line waits in memory before it is written to the disk.</summary>
    public const int FlushSeconds = 1;

    private const string GameLogger = "game";
    private const string EarlierLogger = "earlier";

    private readonly NLog.Logger logger;
    private readonly LogFactory factory;
    private readonly LoggingConfiguration config;
    private readonly Engine engine;
    private bool disposed;

    /// <summary>The log file, once one is written.</summary>
    public string? FilePath { get; private set; }
    public bool Verbose { get; }

    /// <summary>NLog's factory with the console writers, which need neither the engine nor the options.</summary>
    public sealed class Writers
    {
        internal readonly LogFactory factory = new() { ThrowExceptions = false, ThrowConfigExceptions = false };
        internal readonly LoggingConfiguration config;
        internal readonly ConsoleTarget all = new("stdout") { Layout = "${message:raw=true}", AutoFlush = true };

        internal Writers()
        {
            config = new LoggingConfiguration(factory);
            var errors = new ConsoleTarget("stderr") { Layout = "error: ${message:raw=true}", StdErr = true, AutoFlush = true };
            config.AddRule(NLog.LogLevel.Warn, NLog.LogLevel.Fatal, errors, GameLogger);
            factory.Configuration = config;
        }
    }

    /// <summary>
    /// Makes the console writers on a worker: setting up NLog takes a while the first time, and the
    /// program reads its options and makes its engine meanwhile.
    /// </summary>
    public static Task<Writers> Prepare() => Task.Run(() => new Writers());

    private LogOutput(Engine engine, bool verbose, Writers writers)
    {
        this.engine = engine;
        Verbose = verbose;
        factory = writers.factory;
        config = writers.config;
        if (verbose)
        {
            config.AddRule(NLog.LogLevel.Trace, NLog.LogLevel.Info, writers.all, GameLogger);
            factory.ReconfigExistingLoggers();
        }
        logger = factory.GetLogger(GameLogger);
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Dispose();
    }

    /// <summary>Sends the engine's log lines to the console (errors; everything when verbose) from now on.</summary>
    public static LogOutput Start(Engine engine, bool verbose, Task<Writers>? prepared = null)
    {
        var output = new LogOutput(engine, verbose, prepared?.GetAwaiter().GetResult() ?? new Writers());
        engine.Log.Sink = output.Write;
        return output;
    }

    private void Write(LogLine line)
    {
        if (disposed) return;
        logger.Log(Level(line.Level), line.Text);
    }

    private static NLog.LogLevel Level(EngineLevel level) => level == EngineLevel.Error ? NLog.LogLevel.Error : NLog.LogLevel.Info;

    /// <summary>
    /// Starts the log file in <paramref name="folder"/> (which this process holds): the old file moves
    /// to "torvik.1.log", and the lines logged so far open the new one. Returns why not when the file
    /// cannot be written (the lines then go nowhere but the engine's memory and the console's errors).
    /// </summary>
    public string? UseFolder(string folder)
    {
        var path = Path.Combine(Path.GetFullPath(folder), FileName);
        var previous = Path.Combine(Path.GetFullPath(folder), PreviousFileName);
        if (PlainFile.WhyNotReplaceable(path) is { } odd) return $"\"{path}\": {odd}";
        string? notKept = null;
        try
        {
            // A rename moves the file itself; something other than a regular file at the old log's name is left as it is.
            if (PlainFile.Exists(path))
            {
                notKept = PlainFile.WhyNotReplaceable(previous);
                if (notKept == null) File.Move(path, previous, overwrite: true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            notKept = e.Message;
        }
        // Made (or emptied, once it is known to be a regular file) here, so that a file that cannot be written is known now.
        var stream = PlainFile.TryOpenForWriting(path, out var error);
        if (stream == null) return $"\"{path}\": {error}";
        try { stream.SetLength(0); }
        catch (IOException e)
        {
            stream.Dispose();
            return $"\"{path}\": {e.Message}";
        }

        var file = new LogFileTarget("file", new LogFile(stream, path, Report, TimeSpan.FromSeconds(FlushSeconds)))
        {
            Layout = "${longdate} ${level:lowercase=true:padding=-5} ${message:raw=true}",
        };
        config.AddRule(NLog.LogLevel.Trace, NLog.LogLevel.Fatal, file, GameLogger);
        config.AddRule(NLog.LogLevel.Trace, NLog.LogLevel.Fatal, file, EarlierLogger);
        factory.ReconfigExistingLoggers();
        FilePath = path;

        var earlier = factory.GetLogger(EarlierLogger);
        foreach (var line in engine.Log.Lines) earlier.Log(Level(line.Level), line.Text);
        if (notKept != null) engine.Log.Error($"The last run's log could not be kept as \"{previous}\" ({notKept}); \"{path}\" starts afresh");
        return null;
    }

    /// <summary>
    /// What the log file's writer says of itself: a line of the engine's log at the next frame (so on
    /// the console, and in the file once it takes lines again). An error that no frame came to show
    /// before the log closes, or that comes while it closes, goes straight to the console.
    /// </summary>
    private void Report(LogLine line)
    {
        lock (unshown)
        {
            if (!disposed)
            {
                unshown.Add(line);
                engine.Post(() => ShowReport(line));
                return;
            }
        }
        if (line.Level == EngineLevel.Error) Console.Error.WriteLine("error: " + line.Text);
    }

    private void ShowReport(LogLine line)
    {
        lock (unshown) if (!unshown.Remove(line)) return;
        if (line.Level == EngineLevel.Error) engine.Log.Error(line.Text);
        else engine.Log.Info(line.Text);
    }

    private readonly List<LogLine> unshown = new();

    /// <summary>Writes out what is buffered (before a crash report, say).</summary>
    public void Flush()
    {
        if (!disposed) factory.Flush(TimeSpan.FromSeconds(5));
    }

    public void Dispose()
    {
        List<LogLine> left;
        lock (unshown)
        {
            if (disposed) return;
            disposed = true;
            left = new List<LogLine>(unshown);
            unshown.Clear();
        }
        if (engine.Log.Sink == Write) engine.Log.Sink = null;
        foreach (var line in left) Report(line);
        factory.Flush(TimeSpan.FromSeconds(5));
        factory.Shutdown();
    }
}
