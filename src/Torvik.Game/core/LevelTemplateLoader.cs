using Torvik.Platform;

namespace Torvik;

/// <summary>
/// Reads level templates from content/levels1/Level N.json for <c>Resources.Load&lt;LevelTemplate&gt;</c>.
/// The file format is described in docs/level-format.md.
/// </summary>
public static class LevelTemplateLoader
{
    public const string PathPrefix = "levels1/Level ";

    public static void Register(Engine engine) => engine.Resources.RegisterLoader<LevelTemplate>(Load);

    private static LevelTemplate? Load(Resources resources, string path)
    {
        var text = resources.ReadText(path, ".json");
        if (text == null) return null;
        return Read(Path.GetFileName(path), text);
    }

    /// <summary>
    /// Turns a template file's text into a template: the file is read and checked, and every
    /// instantiation builds a fresh, seated level. A file with findings throws with all of them.
    /// </summary>
    public static LevelTemplate Read(string name, string text)
    {
        lock (recent)
        {
            foreach (var (n, t, template) in recent)
                if (n == name && t == text) return template;
        }
        var made = ReadAnew(name, text);
        lock (recent)
        {
            if (recent.Count == RecentTemplates) recent.RemoveAt(0);
            recent.Add((name, text, made));
        }
        return made;
    }

    /// <summary>
    /// The templates last read in this process, whatever engine read them, by name and text: the
    /// menu's warm-up of the level PLAY starts reads and checks its file on its own thread, and the
    /// game's load of the same file takes that template instead of reading it again. A template only
    /// reads its level (each instance is built anew), so engines on different threads can share it.
    /// </summary>
    private static readonly List<(string name, string text, LevelTemplate template)> recent = new();
    private const int RecentTemplates = 4;

    private static LevelTemplate ReadAnew(string name, string text)
    {
        var findings = LevelValidator.ValidateText(text, name + ".json", out var level);
        if (findings.Count > 0 || level == null)
        {
            // The first findings tell what is wrong; a file with hundreds of them does not make a line of hundreds.
            const int shown = 10;
            var said = string.Join("; ", findings.Take(shown).Select(f => f.ToString()));
            if (findings.Count > shown) said += $"; and {findings.Count - shown} more";
            throw new InvalidDataException(said);
        }
        return Of(name, level);
    }

    /// <summary>The template of a level already read and checked: each instantiation builds it anew under the parent.</summary>
    public static LevelTemplate Of(string name, LevelFile level) => new(name, parent => LevelBuilder.Build(level, parent, name));
}
