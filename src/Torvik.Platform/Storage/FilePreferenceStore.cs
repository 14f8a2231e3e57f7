using System.Text.Json;

namespace Torvik.Platform;

/// <summary>
/// The preference store kept in one JSON file: an object whose members are the entries, integers
/// as numbers and strings as strings, sorted by key.
///
/// Every change rewrites the file atomically: the whole store goes to a temporary file of a unique
/// name in the same folder, which is flushed to the disk and then renamed over the old file, so a
/// crash or a kill at any moment leaves either the previous complete file or the new one. The store
/// expects to be the folder's only writer (the host holds the folder's <see cref="DataFolderLock"/>):
/// at start it removes temporary files of its own naming that an earlier run left behind.
///
/// What it reads, it keeps where it can:
/// <list type="bullet">
/// <item>A file that is JSON but has entries of the wrong kind (true, null, 1.5, a number past the
/// integer range, an object or an array nested however deep, text that is not valid Unicode) keeps
/// every other entry; each bad one reads as absent, with one error line naming it. The file is left as it is until the game next changes a value; then the original
/// is first copied aside, and the new file holds the good entries only. A byte-order mark is fine.</item>
/// <item>A file that is not a JSON object at all, or larger than <see cref="PlainFile.PreferenceCap"/>,
/// is moved aside whole under a new name (an earlier moved-aside file is never overwritten), an error
/// line names both paths, and the store starts from defaults.</item>
/// <item>Something other than a regular file at the path (a FIFO, a device, a directory, a symbolic
/// link) is never opened nor replaced: the store keeps its changes in memory only, with one error
/// line. So it does when the file cannot be moved aside, when the store was opened read-only, and
/// from the moment the folder is no longer the one its <see cref="DataFolderLock"/> holds.</item>
/// </list>
/// </summary>
public sealed class FilePreferenceStore : MemoryPreferenceStore
{
    private bool memoryOnly;
    private bool keepOriginalFirst;
    private bool writeFailing;

    public string FilePath { get; }
    /// <summary>Where an unreadable file was moved (or a salvaged one copied) aside, if it was.</summary>
    public string? MovedAsidePath { get; private set; }
    /// <summary>Entries of the file that were of no usable kind and read as absent.</summary>
    public IReadOnlyList<string> SkippedKeys => skipped;
    /// <summary>True when nothing reaches the file (see the class notes).</summary>
    public bool MemoryOnly => memoryOnly;

    /// <summary>Runs after the temporary file is written and before it is renamed (tests simulate a crash there).</summary>
    internal Action<string>? AfterTempWritten { get; set; }

    private readonly List<string> skipped = new();
    private readonly DataFolderLock? holder;

    /// <param name="readOnly">Read the file but never write, move or clean anything (a folder that cannot be written).</param>
    /// <param name="holder">The lock of the folder the file is in: every write first asks it whether the folder is still the one held.</param>
    public FilePreferenceStore(string path, Engine? engine = null, bool readOnly = false, DataFolderLock? holder = null) : base(engine)
    {
        FilePath = Path.GetFullPath(path);
        memoryOnly = readOnly;
        this.holder = holder;
        if (!readOnly) PlainFile.RemoveStaleTemporaries(FilePath, line => Log?.Error(line));
        Load();
    }

    private Logger? Log => engine?.Log ?? (Engine.HasCurrent ? Engine.Current.Log : null);

    private void Load()
    {
        // The file itself, never what a link there points at.
        var kind = PlainFile.EntryKind(FilePath, out long size, out var problem);
        if (kind == PathKind.Missing) return;
        if (kind != PathKind.Regular)
        {
            memoryOnly = true;
            var what = kind == PathKind.Unreachable ? $"cannot be reached ({problem})" : $"is {PlainFile.Describe(kind)}, not a regular file";
            Log?.Error($"Preference file \"{FilePath}\" {what}; it is left alone and progress is kept in memory only");
            return;
        }
        if (size > PlainFile.PreferenceCap)
        {
            MoveAside($"it is {size} bytes, more than the {PlainFile.Bytes(PlainFile.PreferenceCap)} a preference file may have");
            return;
        }
        if (!PlainFile.TryReadBytes(FilePath, PlainFile.PreferenceCap, out var bytes, out var error, followLinks: false))
        {
            MoveAside(error ?? "unreadable");
            return;
        }
        if (!TryParse(bytes, out var loaded, out var bad, out var reason))
        {
            MoveAside(reason);
            return;
        }
        foreach (var (k, v) in loaded) entries[k] = v;
        foreach (var (key, value) in bad)
        {
            skipped.Add(key);
            Log?.Error($"Preference \"{LogText.Cut(key)}\" in \"{FilePath}\" is {value}, not an integer or a string; read as absent (the other entries are kept)");
        }
        keepOriginalFirst = bad.Count > 0;
    }

    private static bool TryParse(byte[] bytes, out Dictionary<string, PrefValue> result, out List<(string key, string value)> bad, out string reason)
    {
        result = new Dictionary<string, PrefValue>(StringComparer.Ordinal);
        bad = new List<(string, string)>();
        ReadOnlySpan<byte> text = bytes;
        if (text.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) text = text[3..];
        // Read token by token, so that one entry nested however deep (the file's size bounds how deep)
        // is one unusable entry, skipped whole, and the rest of the file is still read.
        var reader = new Utf8JsonReader(text, new JsonReaderOptions { MaxDepth = (int)PlainFile.PreferenceCap });
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) { reason = "the file is not a JSON object"; return false; }
            // A name given twice takes its last value, usable or not.
            var last = new Dictionary<string, (PrefValue? value, string? what)>(StringComparer.Ordinal);
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                var name = Text(ref reader);
                var shown = name ?? System.Text.Encoding.UTF8.GetString(reader.ValueSpan);
                reader.Read();
                var entry = Entry(ref reader);
                last[shown] = name != null ? entry : (null, "named by text that is not valid Unicode");
            }
            // The end of the object, and nothing after it.
            reader.Read();
            foreach (var (key, (value, what)) in last)
            {
                if (value is PrefValue v) result[key] = v;
                else bad.Add((key, what!));
            }
            reason = "";
            return true;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException)
        {
            reason = e.Message;
            return false;
        }
    }

    /// <summary>The value the reader is on, as an entry, or what it is instead (an array or an object is passed over whole).</summary>
    private static (PrefValue? value, string? what) Entry(ref Utf8JsonReader reader)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.String:
                return Text(ref reader) is { } s ? (new PrefValue(null, s), null) : (null, "text that is not valid Unicode");
            case JsonTokenType.Number:
                if (reader.TryGetInt32(out var i)) return (new PrefValue(i, null), null);
                // A whole number written otherwise (41.0) is the integer; anything else is not one.
                if (reader.TryGetDouble(out var d) && double.IsFinite(d) && d == Math.Floor(d) && d >= int.MinValue && d <= int.MaxValue) return (new PrefValue((int)d, null), null);
                return (null, $"the number {LogText.Cut(System.Text.Encoding.UTF8.GetString(reader.ValueSpan))}, outside the integer range or not whole");
            case JsonTokenType.True: return (null, "true");
            case JsonTokenType.False: return (null, "false");
            case JsonTokenType.Null: return (null, "null");
            case JsonTokenType.StartArray: reader.Skip(); return (null, "an array");
            case JsonTokenType.StartObject: reader.Skip(); return (null, "an object");
            default: return (null, reader.TokenType.ToString());
        }
    }

    /// <summary>The string the reader is on, or null when it does not decode to text (a lone surrogate, say).</summary>
    private static string? Text(ref Utf8JsonReader reader)
    {
        try { return reader.GetString(); }
        catch (InvalidOperationException) { return null; }
    }

    private void MoveAside(string reason)
    {
        if (memoryOnly)
        {
            Log?.Error($"Preference file \"{FilePath}\" could not be read ({reason}); starting from defaults and keeping changes in memory only");
            return;
        }
        var aside = KeepAside(move: true, out var error);
        if (aside != null)
        {
            MovedAsidePath = aside;
            Log?.Error($"Preference file \"{FilePath}\" could not be read ({reason}); moved aside to \"{aside}\"; starting from defaults");
            return;
        }
        memoryOnly = true;
        Log?.Error($"Preference file \"{FilePath}\" could not be read ({reason}) nor moved aside ({error}); starting from defaults and keeping changes in memory only");
    }

    /// <summary>Moves or copies the file to a new "….corrupt-STAMP[-n]" name; the name, or none with the reason.</summary>
    private string? KeepAside(bool move, out string? error)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        error = "no free name was found";
        for (int n = 0; n < 1000; n++)
        {
            var aside = $"{FilePath}.corrupt-{stamp}" + (n == 0 ? "" : $"-{n}");
            if (PlainFile.Exists(aside)) continue;
            try
            {
                if (move) File.Move(FilePath, aside, overwrite: false);
                else File.Copy(FilePath, aside, overwrite: false);
                return aside;
            }
            catch (IOException) when (PlainFile.Exists(aside) && File.Exists(FilePath))
            {
                // Someone took that name meanwhile; try the next one.
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                error = e.Message;
                return null;
            }
        }
        return null;
    }

    protected override void Changed() => Write();

    /// <summary>The file is written on every change already; this writes it once more.</summary>
    public override void Save() => Write();

    private void Write()
    {
        if (memoryOnly) return;
        if (holder != null && !holder.Holds(Log))
        {
            memoryOnly = true;
            return;
        }
        if (keepOriginalFirst && File.Exists(FilePath))
        {
            // The file had entries this store could not use: the original goes aside before it is replaced.
            var aside = KeepAside(move: false, out var error);
            if (aside == null)
            {
                memoryOnly = true;
                Log?.Error($"Preference file \"{FilePath}\" could not be copied aside before it is rewritten ({error}); changes are kept in memory only");
                return;
            }
            MovedAsidePath = aside;
            Log?.Info($"Preference file \"{FilePath}\": the original, with its unusable entries, is kept as \"{aside}\"");
        }
        keepOriginalFirst = false;
        string? failure;
        try
        {
            var dir = Path.GetDirectoryName(FilePath);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var bytes = Serialise();
            PlainFile.TryReplace(FilePath, s => s.Write(bytes), out failure, AfterTempWritten);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            failure = e.Message;
        }
        if (failure == null)
        {
            if (writeFailing) Log?.Info($"Preference file \"{FilePath}\" is written again");
            writeFailing = false;
            return;
        }
        // The previous file stays as it was; the next change tries again. One line until a write works.
        if (!writeFailing) Log?.Error($"Preference file \"{FilePath}\" could not be written: {failure}; the next change tries again");
        writeFailing = true;
    }

    private byte[] Serialise()
    {
        var sb = new System.Text.StringBuilder(64 + entries.Count * 32);
        sb.Append('{');
        bool first = true;
        foreach (var (k, v) in entries)
        {
            sb.Append(first ? "\n  " : ",\n  ");
            first = false;
            JsonText.WriteString(sb, k);
            sb.Append(": ");
            if (v.Int is int i) sb.Append(i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            else JsonText.WriteString(sb, v.Str ?? "");
        }
        sb.Append(first ? "}" : "\n}");
        return System.Text.Encoding.UTF8.GetBytes(sb.ToString());
    }
}
