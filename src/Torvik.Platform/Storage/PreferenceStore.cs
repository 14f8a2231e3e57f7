namespace Torvik.Platform;

/// <summary>The key-value preference store of integers and strings.</summary>
public interface IPreferenceStore
{
    bool HasKey(string key);
    int GetInt(string key, int defaultValue = 0);
    string GetString(string key, string defaultValue = "");
    void SetInt(string key, int value);
    void SetString(string key, string value);
    void DeleteKey(string key);
    /// <summary>Writes pending changes to permanent storage (the file store writes on every change anyway).</summary>
    void Save();
}

/// <summary>A preference entry: an integer or a string.</summary>
public readonly record struct PrefValue(int? Int, string? Str);

/// <summary>The store in memory only (tests and tools).</summary>
public class MemoryPreferenceStore : IPreferenceStore
{
    protected readonly SortedDictionary<string, PrefValue> entries = new(StringComparer.Ordinal);
    protected Engine? engine;

    public MemoryPreferenceStore(Engine? engine = null) => this.engine = engine;

    public IReadOnlyDictionary<string, PrefValue> Entries => entries;

    public bool HasKey(string key) => entries.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0)
    {
        if (!entries.TryGetValue(key, out var v)) return defaultValue;
        if (v.Int is int i) return i;
        ReportWrongKind(key, "an integer");
        return defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        if (!entries.TryGetValue(key, out var v)) return defaultValue;
        if (v.Str is string s) return s;
        ReportWrongKind(key, "a string");
        return defaultValue;
    }

    public void SetInt(string key, int value) { entries[key] = new PrefValue(value, null); reported.Remove(key); Changed(); }
    public void SetString(string key, string value) { entries[key] = new PrefValue(null, value ?? ""); reported.Remove(key); Changed(); }
    public void DeleteKey(string key) { reported.Remove(key); if (entries.Remove(key)) Changed(); }

    // Keys read as the wrong kind, each reported once: a value read every frame makes one line, not sixty a second.
    private readonly HashSet<string> reported = new(StringComparer.Ordinal);

    private void ReportWrongKind(string key, string kind)
    {
        if (!reported.Add(key)) return;
        (engine ?? (Engine.HasCurrent ? Engine.Current : null))?.Log.Error($"Preference \"{LogText.Cut(key)}\" is not {kind}; read as absent");
    }
    public virtual void Save() { }
    protected virtual void Changed() { }
}

/// <summary>Static door to the current engine's preference store.</summary>
public static class Prefs
{
    public static bool HasKey(string key) => Engine.Current.Prefs.HasKey(key);
    public static int GetInt(string key, int defaultValue = 0) => Engine.Current.Prefs.GetInt(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => Engine.Current.Prefs.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => Engine.Current.Prefs.SetInt(key, value);
    public static void SetString(string key, string value) => Engine.Current.Prefs.SetString(key, value);
    public static void DeleteKey(string key) => Engine.Current.Prefs.DeleteKey(key);
}
