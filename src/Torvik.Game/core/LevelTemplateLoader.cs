using System.Text.Json;
using Torvik.Platform;

namespace Torvik;

/// <summary>
/// Reads level templates from content/levels1/Level N.json for <c>Resources.Load&lt;LevelTemplate&gt;</c>.
/// For now a file of format 1 becomes an empty board object named after the level; the board's
/// own reader replaces the body of <see cref="Read"/>.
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

    /// <summary>Turns a template file's text into a template; throws with the reason when it cannot.</summary>
    public static LevelTemplate Read(string name, string text)
    {
        using var doc = JsonDocument.Parse(text);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object
            || !root.TryGetProperty("format", out var format)
            || format.ValueKind != JsonValueKind.Number
            || !format.TryGetInt32(out var f) || f != 1)
            throw new InvalidDataException("not a level template of format 1");
        return LevelTemplate.Empty(name);
    }
}
