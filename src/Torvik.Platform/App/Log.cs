namespace Torvik.Platform;

public enum LogLevel { Info, Error }

public readonly record struct LogLine(LogLevel Level, string Text);

/// <summary>
/// The engine's single-line diagnostic log. The last <see cref="Capacity"/> lines are kept (tests read
/// them back) in a ring that grows only while it is not full, and every line is forwarded to an optional
/// sink (the desktop host writes them to its log file). <see cref="Reserve"/> makes room ahead of time,
/// so the lines of a level's play are written without allocating.
/// </summary>
public sealed class Logger
{
    private LogLine[] ring = Array.Empty<LogLine>();
    private int head, count;
    private int capacity = 10_000;
    private readonly LineView view;

    public Logger() => view = new LineView(this);

    /// <summary>The kept lines, oldest first.</summary>
    public IReadOnlyList<LogLine> Lines => view;
    public Action<LogLine>? Sink { get; set; }

    /// <summary>How many lines were ever written (kept or since dropped): a count that grows even when the ring is full.</summary>
    public long Written { get; private set; }

    /// <summary>Lines beyond this count are dropped from memory, the oldest first (the sink still sees them).</summary>
    public int Capacity
    {
        get => capacity;
        set
        {
            capacity = Math.Max(1, value);
            if (count > capacity) { head = (head + count - capacity) % ring.Length; count = capacity; }
            if (ring.Length > capacity) Resize(capacity);
        }
    }

    public void Info(string text) => Write(new LogLine(LogLevel.Info, text));
    public void Error(string text) => Write(new LogLine(LogLevel.Error, text));

    /// <summary>Makes room for <paramref name="lines"/> more lines (up to the capacity) now, so writing them allocates nothing.</summary>
    public void Reserve(int lines)
    {
        int want = (int)Math.Min(capacity, (long)count + Math.Max(0, lines));
        if (want > ring.Length) Resize(want);
    }

    private void Write(LogLine line)
    {
        Written++;
        if (count == ring.Length && count < capacity) Resize((int)Math.Min(capacity, Math.Max(16L, ring.Length * 2L)));
        if (count < ring.Length)
        {
            ring[(head + count) % ring.Length] = line;
            count++;
        }
        else
        {
            ring[head] = line;
            head = (head + 1) % ring.Length;
        }
        Sink?.Invoke(line);
    }

    private void Resize(int size)
    {
        var next = new LogLine[size];
        for (int i = 0; i < count; i++) next[i] = ring[(head + i) % ring.Length];
        ring = next;
        head = 0;
    }

    public void Clear()
    {
        Array.Clear(ring);
        head = count = 0;
    }

    public bool Contains(string text)
    {
        for (int i = 0; i < count; i++) if (At(i).Text == text) return true;
        return false;
    }

    public int Count(string text)
    {
        int n = 0;
        for (int i = 0; i < count; i++) if (At(i).Text == text) n++;
        return n;
    }

    private LogLine At(int i) => ring[(head + i) % ring.Length];

    private sealed class LineView(Logger log) : IReadOnlyList<LogLine>
    {
        public LogLine this[int index] => (uint)index < (uint)log.count ? log.At(index) : throw new ArgumentOutOfRangeException(nameof(index));
        public int Count => log.count;

        public IEnumerator<LogLine> GetEnumerator()
        {
            for (int i = 0; i < log.count; i++) yield return log.At(i);
        }

        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }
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
