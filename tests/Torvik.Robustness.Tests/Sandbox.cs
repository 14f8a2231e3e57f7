using Torvik.Platform;

namespace Torvik.Robustness.Tests;

/// <summary>
/// A throw-away copy of the content folder (levels, settings, timers; sounds and fonts linked) and a
/// data folder for the preference file, so that a test can break any of them.
/// </summary>
internal sealed class Sandbox : IDisposable
{
    public string Root { get; } = Directory.CreateTempSubdirectory("torvik-robust-").FullName;
    public string Content => Path.Combine(Root, "content");
    public string DataDir => Path.Combine(Root, "data");
    public string PrefsPath => Path.Combine(DataDir, "prefs.json");

    public Sandbox()
    {
        var source = GameRig.ContentRoot;
        Directory.CreateDirectory(Path.Combine(Content, "levels1"));
        Directory.CreateDirectory(DataDir);
        foreach (var f in Directory.GetFiles(Path.Combine(source, "levels1")))
            File.Copy(f, Path.Combine(Content, "levels1", Path.GetFileName(f)));
        foreach (var f in Directory.GetFiles(source))
            File.Copy(f, Path.Combine(Content, Path.GetFileName(f)));
        foreach (var d in new[] { "Audio", "Fonts" })
            if (Directory.Exists(Path.Combine(source, d)))
                Directory.CreateSymbolicLink(Path.Combine(Content, d), Path.Combine(source, d));
    }

    public void Write(string relative, string text) => File.WriteAllText(Path.Combine(Content, relative), text);

    public void Delete(string relative) => File.Delete(Path.Combine(Content, relative));

    /// <summary>The gameplay on this content with the preference file of the data folder (not started); disposed with the sandbox.</summary>
    public GameRig Game(int level = 0)
    {
        var rig = new GameRig(0, Content);
        rigs.Add(rig);
        rig.Engine.Prefs = new FilePreferenceStore(PrefsPath, rig.Engine);
        if (level > 0) rig.Engine.Prefs.SetInt("keyIndexLevel_TR", level - 1);
        return rig;
    }

    /// <summary>Something the test holds while the case runs (a lock, a read-only mount), let go of before the folder goes.</summary>
    public IDisposable? Keep { get; set; }

    public string ContentPath(string relative) => Path.Combine(Content, relative);

    private readonly List<GameRig> rigs = new();

    public void Dispose()
    {
        foreach (var rig in rigs) rig.Dispose();
        Keep?.Dispose();
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
