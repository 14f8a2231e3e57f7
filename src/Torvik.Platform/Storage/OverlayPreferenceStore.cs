namespace Torvik.Platform;

/// <summary>
/// A store that keeps every change of this run in memory, over another store that it only reads:
/// reads see this run's changes (and deletions) first, then the store below, which is never written.
/// The desktop host's "start on level N" uses it, so that looking at a chosen level changes nothing
/// kept on disk: not the progress, not the boosters, not the settings.
/// </summary>
public sealed class OverlayPreferenceStore : IPreferenceStore
{
    private readonly IPreferenceStore below;
    private readonly MemoryPreferenceStore changes;
    private readonly HashSet<string> deleted = new(StringComparer.Ordinal);

    public OverlayPreferenceStore(IPreferenceStore below, Engine? engine = null)
    {
        this.below = below;
        changes = new MemoryPreferenceStore(engine);
    }

    private IPreferenceStore? For(string key)
    {
        if (changes.HasKey(key)) return changes;
        return deleted.Contains(key) ? null : below;
    }

    public bool HasKey(string key) => For(key)?.HasKey(key) ?? false;
    public int GetInt(string key, int defaultValue = 0) => For(key) is { } s ? s.GetInt(key, defaultValue) : defaultValue;
    public string GetString(string key, string defaultValue = "") => For(key) is { } s ? s.GetString(key, defaultValue) : defaultValue;

    public void SetInt(string key, int value)
    {
        deleted.Remove(key);
        changes.SetInt(key, value);
    }

    public void SetString(string key, string value)
    {
        deleted.Remove(key);
        changes.SetString(key, value);
    }

    public void DeleteKey(string key)
    {
        changes.DeleteKey(key);
        deleted.Add(key);
    }

    /// <summary>Nothing to write: the changes of this run are kept for this run only.</summary>
    public void Save() { }
}
