namespace Torvik.Platform;

/// <summary>
/// A store whose chosen keys live in memory for this run only, over another store that keeps the
/// rest. The desktop host's "start on level N" uses it so that playing from a chosen level never
/// changes the progress kept on disk.
/// </summary>
public sealed class OverlayPreferenceStore : IPreferenceStore
{
    private readonly IPreferenceStore inner;
    private readonly MemoryPreferenceStore overlay;
    private readonly HashSet<string> keys;

    public OverlayPreferenceStore(IPreferenceStore inner, IEnumerable<string> memoryKeys, Engine? engine = null)
    {
        this.inner = inner;
        overlay = new MemoryPreferenceStore(engine);
        keys = new HashSet<string>(memoryKeys, StringComparer.Ordinal);
    }

    private IPreferenceStore For(string key) => keys.Contains(key) ? overlay : inner;

    public bool HasKey(string key) => For(key).HasKey(key);
    public int GetInt(string key, int defaultValue = 0) => For(key).GetInt(key, defaultValue);
    public string GetString(string key, string defaultValue = "") => For(key).GetString(key, defaultValue);
    public void SetInt(string key, int value) => For(key).SetInt(key, value);
    public void SetString(string key, string value) => For(key).SetString(key, value);
    public void DeleteKey(string key) => For(key).DeleteKey(key);
    public void Save() => inner.Save();
}
