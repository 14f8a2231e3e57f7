namespace Torvik.Platform;

public enum LogLevel { Info, Error }

public readonly record struct LogLine(LogLevel Level, string Text);

/// <summary>
/// The engine's single-line diagnostic log. Every line is kept (tests read them back)
/// and forwarded to an optional sink (the desktop host writes them to the console).
/// </summary>
public sealed class Logger
{
    private readonly List<LogLine> lines = new();
    public IReadOnlyList<LogLine> Lines => lines;
    public Action<LogLine>? Sink { get; set; }
    /// <summary>Lines beyond this count are dropped from memory (the sink still sees them).</summary>
    public int Capacity { get; set; } = 10_000;

    public void Info(string text) => Write(new LogLine(LogLevel.Info, text));
    public void Error(string text) => Write(new LogLine(LogLevel.Error, text));

    private void Write(LogLine line)
    {
        if (lines.Count >= Capacity) lines.RemoveAt(0);
        lines.Add(line);
        Sink?.Invoke(line);
    }

    public void Clear() => lines.Clear();
    public bool Contains(string text) => lines.Exists(l => l.Text == text);
    public int Count(string text) => lines.Count(l => l.Text == text);
}

/// <summary>The game's door to the log of the current engine.</summary>
public static class Log
{
    public static void Info(string text) => Engine.Current.Log.Info(text);
    public static void Error(string text) => Engine.Current.Log.Error(text);
}

/// <summary>Values from outside (files, settings, the command line) as they appear in log lines.</summary>
public static class LogText
{
    /// <summary>The most characters of one value a log line shows.</summary>
    public const int MaxValue = 200;

    /// <summary>
    /// The value on one line: control characters written as escapes (a line end as \n), and a value
    /// longer than <see cref="MaxValue"/> cut there, followed by "… (102400 characters)".
    /// </summary>
    public static string Cut(string? value)
    {
        if (value == null) return "";
        bool clean = value.Length <= MaxValue;
        if (clean) foreach (var c in value) if (char.IsControl(c)) { clean = false; break; }
        if (clean) return value;
        var sb = new System.Text.StringBuilder(Math.Min(value.Length, MaxValue) + 32);
        int shown = Math.Min(value.Length, MaxValue);
        for (int i = 0; i < shown; i++)
        {
            char c = value[i];
            switch (c)
            {
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                default:
                    if (char.IsControl(c)) sb.Append("\\u").Append(((int)c).ToString("x4", System.Globalization.CultureInfo.InvariantCulture));
                    else sb.Append(c);
                    break;
            }
        }
        if (value.Length > MaxValue) sb.Append($"… ({value.Length} characters)");
        return sb.ToString();
    }

    /// <summary>
    /// An account identifier (application id, placement id) as log lines show it: its last four
    /// characters only ("…9abc"), as keys are never shown at all.
    /// </summary>
    public static string Id(string? id)
    {
        if (string.IsNullOrEmpty(id)) return "(none)";
        return "…" + Cut(id.Length <= 4 ? id : id[^4..]);
    }
}
