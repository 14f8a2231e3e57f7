namespace Torvik.Platform;

/// <summary>
/// Resources by path, relative to the content folder and without extension ("levels1/Level 1").
/// Loaders are registered per type; a resource registered in memory (tests, generated content)
/// wins over the content folder. A missing path gives none and an error line naming it. Only
/// regular files are read: text files of at most <see cref="PlainFile.ContentTextCap"/>, pictures
/// and sounds of at most <see cref="PlainFile.MediaCap"/>; anything else is reported as unreadable.
/// </summary>
public sealed class Resources
{
    private readonly Engine engine;
    private readonly Dictionary<(Type, string), object> registered = new();
    private readonly Dictionary<Type, Func<Resources, string, object?>> loaders = new();
    private readonly Dictionary<(Type, string), object> cache = new();

    public string ContentRoot { get; set; }

    internal Resources(Engine engine, string? contentRoot)
    {
        this.engine = engine;
        ContentRoot = contentRoot ?? FindContentRoot();
        RegisterLoader<string>((r, path) => r.ReadText(path, ".txt", ".json"));
    }

    /// <summary>The content folder next to the program, or the repository's content folder when run from source.</summary>
    public static string FindContentRoot()
    {
        var env = Environment.GetEnvironmentVariable("TORVIK_CONTENT");
        if (!string.IsNullOrEmpty(env) && Directory.Exists(env)) return env;
        var dir = AppContext.BaseDirectory;
        var beside = Path.Combine(dir, "content");
        if (Directory.Exists(beside)) return beside;
        for (var d = new DirectoryInfo(dir); d != null; d = d.Parent)
        {
            var c = Path.Combine(d.FullName, "content");
            if (Directory.Exists(c) && File.Exists(Path.Combine(d.FullName, "Torvik.sln"))) return c;
        }
        return beside;
    }

    public void RegisterLoader<T>(Func<Resources, string, T?> loader) where T : class
        => loaders[typeof(T)] = (r, p) => loader(r, p);

    public void Register<T>(string path, T value) where T : class
    {
        registered[(typeof(T), path)] = value;
        cache.Remove((typeof(T), path));
    }

    public void Unregister<T>(string path) => registered.Remove((typeof(T), path));

    /// <summary>Loads (and caches) a resource; none with an error line when it is missing or unreadable.</summary>
    public T? Load<T>(string path) where T : class
    {
        if (registered.TryGetValue((typeof(T), path), out var r)) return (T)r;
        if (cache.TryGetValue((typeof(T), path), out var c)) return (T)c;
        if (!loaders.TryGetValue(typeof(T), out var loader))
        {
            engine.Log.Error($"No loader for resources of type {typeof(T).Name} (path \"{path}\")");
            return null;
        }
        object? value;
        try { value = loader(this, path); }
        catch (Exception e)
        {
            engine.Log.Error($"Resource \"{LogText.Cut(path)}\" could not be read: {e.Message}");
            return null;
        }
        if (value == null) return null;
        cache[(typeof(T), path)] = value;
        return (T)value;
    }

    public void ClearCache() => cache.Clear();

    /// <summary>The full file path of a resource with one of the extensions, or null (with an error line) when absent.</summary>
    public string? Resolve(string path, params string[] extensions)
    {
        if (!IsSafeRelative(path))
        {
            engine.Log.Error($"Resource path \"{LogText.Cut(path)}\" is not a plain relative path");
            return null;
        }
        foreach (var ext in extensions)
        {
            var f = Path.Combine(ContentRoot, path + ext);
            if (PlainFile.Kind(f, out _, out _) != PathKind.Missing) return f;
        }
        engine.Log.Error($"Resource not found: \"{LogText.Cut(path)}\"");
        return null;
    }

    /// <summary>The text of a resource file; none when it is absent; throws with the reason when it is not a readable regular file.</summary>
    public string? ReadText(string path, params string[] extensions)
    {
        var f = Resolve(path, extensions);
        if (f == null) return null;
        return PlainFile.TryReadText(f, PlainFile.ContentTextCap, out var text, out var error) ? text : throw new IOException($"\"{LogText.Cut(f)}\": {error}");
    }

    /// <summary>The bytes of a resource file; none when it is absent; throws with the reason when it is not a readable regular file.</summary>
    public byte[]? ReadBytes(string path, params string[] extensions)
    {
        var f = Resolve(path, extensions);
        if (f == null) return null;
        return PlainFile.TryReadBytes(f, PlainFile.MediaCap, out var bytes, out var error) ? bytes : throw new IOException($"\"{LogText.Cut(f)}\": {error}");
    }

    /// <summary>Resource paths stay inside the content folder: no rooted paths and no "..".</summary>
    internal static bool IsSafeRelative(string path)
    {
        if (string.IsNullOrEmpty(path) || Path.IsPathRooted(path)) return false;
        foreach (var part in path.Split('/', '\\'))
            if (part == "..") return false;
        return true;
    }
}
