using System.Text.Json;

namespace Torvik.Platform;

/// <summary>
/// The preference store kept in one JSON file: an object whose members are the entries, integers
/// as numbers and strings as strings, sorted by key.
///
/// Every change rewrites the file atomically: the whole store goes to a temporary file in the
/// same folder, which is flushed to the disk and then renamed over the old file, so a crash or a
/// kill at any moment leaves either the previous complete file or the new one.
///
/// A file that cannot be read or is not such an object is moved aside under a new name (an
/// earlier moved-aside file is never overwritten), an error line names both paths, and the store
/// starts from defaults. If the file cannot even be moved aside, the store keeps its changes in
/// memory only, so the unreadable file is never overwritten either.
/// </summary>
public sealed class FilePreferenceStore : MemoryPreferenceStore
{
    private bool memoryOnly;

    public string FilePath { get; }
    public string TempPath => FilePath + ".tmp";
    /// <summary>Where an unreadable file was moved at start-up, if it was.</summary>
    public string? MovedAsidePath { get; private set; }

    /// <summary>Runs after the temporary file is written and before it is renamed (tests simulate a crash there).</summary>
    internal Action<string>? AfterTempWritten { get; set; }

    public FilePreferenceStore(string path, Engine? engine = null) : base(engine)
    {
        FilePath = Path.GetFullPath(path);
        Load();
    }

    private Logger? Log => engine?.Log ?? (Engine.HasCurrent ? Engine.Current.Log : null);

    private void Load()
    {
        // A temporary file left behind was never renamed into place: it is an unfinished write.
        if (File.Exists(TempPath))
        {
            try { File.Delete(TempPath); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
        if (!File.Exists(FilePath)) return;

        string reason;
        try
        {
            var bytes = File.ReadAllBytes(FilePath);
            if (TryParse(bytes, out var loaded, out reason))
            {
                foreach (var (k, v) in loaded) entries[k] = v;
                return;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            reason = e.Message;
        }
        MoveAside(reason);
    }

    private static bool TryParse(byte[] bytes, out Dictionary<string, PrefValue> result, out string reason)
    {
        result = new Dictionary<string, PrefValue>(StringComparer.Ordinal);
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) { reason = "the file is not a JSON object"; return false; }
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                switch (p.Value.ValueKind)
                {
                    case JsonValueKind.Number when p.Value.TryGetInt32(out var i):
                        result[p.Name] = new PrefValue(i, null);
                        break;
                    case JsonValueKind.String:
                        result[p.Name] = new PrefValue(null, p.Value.GetString());
                        break;
                    default:
                        reason = $"entry \"{p.Name}\" is neither an integer nor a string";
                        return false;
                }
            }
            reason = "";
            return true;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            reason = e.Message;
            return false;
        }
    }

    private void MoveAside(string reason)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        for (int n = 0; n < 1000; n++)
        {
            var aside = $"{FilePath}.corrupt-{stamp}" + (n == 0 ? "" : $"-{n}");
            if (File.Exists(aside)) continue;
            try
            {
                File.Move(FilePath, aside, overwrite: false);
                MovedAsidePath = aside;
                Log?.Error($"Preference file \"{FilePath}\" could not be read ({reason}); moved aside to \"{aside}\"; starting from defaults");
                return;
            }
            catch (IOException) when (File.Exists(aside) && File.Exists(FilePath))
            {
                // Someone took that name meanwhile; try the next one.
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                memoryOnly = true;
                Log?.Error($"Preference file \"{FilePath}\" could not be read ({reason}) nor moved aside to \"{aside}\" ({e.Message}); starting from defaults and keeping changes in memory only");
                return;
            }
        }
        memoryOnly = true;
        Log?.Error($"Preference file \"{FilePath}\" could not be read ({reason}) and no free name was found to move it aside; keeping changes in memory only");
    }

    protected override void Changed() => Write();

    /// <summary>The file is written on every change already; this writes it once more.</summary>
    public override void Save() => Write();

    private void Write()
    {
        if (memoryOnly) return;
        try
        {
            var dir = Path.GetDirectoryName(FilePath);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var bytes = Serialise();
            using (var fs = new FileStream(TempPath, FileMode.Create, FileAccess.Write, FileShare.None, 4096, FileOptions.WriteThrough))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            AfterTempWritten?.Invoke(TempPath);
            File.Move(TempPath, FilePath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The previous file stays as it was; the next change tries again.
            Log?.Error($"Preference file \"{FilePath}\" could not be written: {e.Message}");
        }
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
