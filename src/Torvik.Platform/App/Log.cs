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
