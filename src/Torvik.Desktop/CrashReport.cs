using System.Globalization;
using System.Text;
using Torvik.Platform;

namespace Torvik.Desktop;

/// <summary>
/// What the program does when an error escapes the game loop: it writes "crash-TIME.txt" (the error,
/// the scene and level in play, the last log lines) in the data folder, says so in one error line,
/// and, in a run for a player, shows a plain message window with the same news. Nothing else is
/// written: the stored progress stays as the last change before the error left it.
/// </summary>
public static class CrashReport
{
    /// <summary>The exit code of a run that ended on such an error.</summary>
    public const int ExitCode = 5;
    /// <summary>How many of the last log lines the report holds.</summary>
    public const int LogLines = 200;
    public const string FilePrefix = "crash-";

    /// <summary>The report's text.</summary>
    public static string Text(Engine engine, Exception error, DateTime at)
    {
        var sb = new StringBuilder();
        sb.Append("Torvik stopped on an error at ").AppendLine(at.ToString("yyyy-MM-dd HH:mm:ss zzz", CultureInfo.InvariantCulture));
        sb.Append("version: ").AppendLine(Version());
        sb.Append("scene: ").AppendLine(engine.Scenes.activeScene?.name ?? "(none)");
        sb.Append("level: ").AppendLine(LevelInPlay(engine));
        sb.AppendLine();
        sb.AppendLine("error:");
        sb.AppendLine(error.ToString());
        var lines = engine.Log.Lines;
        int from = Math.Max(0, lines.Count - LogLines);
        sb.AppendLine();
        sb.AppendLine($"last {lines.Count - from} log lines:");
        for (int i = from; i < lines.Count; i++)
            sb.Append(lines[i].Level == LogLevel.Error ? "error " : "info  ").AppendLine(lines[i].Text);
        return sb.ToString();
    }

    /// <summary>The level number in play, or what stands instead of one.</summary>
    private static string LevelInPlay(Engine engine)
    {
        var controller = engine.Handles.Get<TR_LevelController>();
        if (controller is null) return "(no level in play)";
        // A level from a code is told by its code, which plays it again.
        if (controller.codedLevel is { } coded) return "the level of the code " + LevelCode.Encode(coded);
        return controller.lvlfortimer.ToString(CultureInfo.InvariantCulture);
    }

    private static string Version()
        => typeof(CrashReport).Assembly.GetCustomAttributes(typeof(System.Reflection.AssemblyInformationalVersionAttribute), false)
               .OfType<System.Reflection.AssemblyInformationalVersionAttribute>().FirstOrDefault()?.InformationalVersion ?? "unknown";

    /// <summary>
    /// Writes the report into <paramref name="folder"/> under a name no other report has; returns its
    /// path, or null with the reason.
    /// </summary>
    public static string? Write(string folder, string text, DateTime at, out string? error)
    {
        var stamp = at.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        error = null;
        for (int n = 1; n <= 100; n++)
        {
            var path = Path.Combine(folder, FilePrefix + stamp + (n == 1 ? "" : $"-{n}") + ".txt");
            if (PlainFile.Exists(path)) continue;
            if (PlainFile.TryReplace(path, Encoding.UTF8.GetBytes(text), out error)) return path;
            return null;
        }
        error = "too many reports of the same second";
        return null;
    }

    /// <summary>
    /// Reports <paramref name="error"/>: the file in <paramref name="folder"/> (the system's temporary
    /// folder when the data folder is not this copy's), one error line, and the message window when
    /// <paramref name="showWindow"/>. Returns the exit code.
    /// </summary>
    public static int Report(Engine engine, LogOutput? log, string? folder, Exception error, bool showWindow)
    {
        var at = DateTime.Now;
        var text = Text(engine, error, at);
        var path = Write(folder ?? Path.GetTempPath(), text, at, out var writeError);
        var what = $"{error.GetType().Name}: {LogText.Cut(error.Message)}";
        var where = path != null ? $"the report is in {path}" : $"the report could not be written ({writeError})";
        engine.Log.Error($"The game stopped on an error ({what}); {where}");
        log?.Flush();
        if (log == null) Console.Error.WriteLine($"Torvik: the game stopped on an error ({what}); {where}");
        if (showWindow)
            Sdl.ShowError("Torvik stopped", $"The game stopped on an error:\n{what}\n\n{(path != null ? "A report was written to\n" + path : "No report could be written: " + writeError)}\n\nYour progress is kept as it was before the error.");
        return ExitCode;
    }
}
