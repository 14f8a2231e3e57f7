using System.Text.Json;
using Torvik.Platform;

namespace Torvik;

/// <summary>
/// The interface's entries of the build settings file content/settings.json: the privacy-policy
/// address. Read on demand; a missing file or member is
/// reported on the log and reads as none.
/// </summary>
public static class UiSettings
{
    public const string FileName = "settings";
    public const string PrivacyPolicyKey = "privacyPolicyUrl";

    /// <summary>The privacy-policy address, or none (with an error line) when the file or member is missing.</summary>
    public static string? PrivacyPolicyUrl()
    {
        using var doc = Read();
        if (doc == null) return null;
        if (doc.RootElement.ValueKind == JsonValueKind.Object
            && doc.RootElement.TryGetProperty(PrivacyPolicyKey, out var v)
            && v.ValueKind == JsonValueKind.String)
            return v.GetString();
        Log.Error($"settings.json has no \"{PrivacyPolicyKey}\" text");
        return null;
    }

    private static JsonDocument? Read()
    {
        var text = ReadText(quiet: false);
        if (text == null) return null;
        try { return JsonDocument.Parse(text); }
        catch (JsonException e)
        {
            Log.Error($"settings.json is not valid JSON: {e.Message}");
            return null;
        }
    }

    private static string? ReadText(bool quiet)
    {
        if (!Engine.HasCurrent) return null;
        var res = Engine.Current.Resources;
        var path = Path.Combine(res.ContentRoot, FileName + ".json");
        if (PlainFile.Kind(path, out _, out _) == PathKind.Missing)
        {
            if (!quiet) Log.Error($"Settings file not found: \"{path}\"");
            return null;
        }
        if (PlainFile.TryReadText(path, PlainFile.ContentTextCap, out var text, out var error)) return text;
        if (!quiet) Log.Error($"Settings file \"{path}\" could not be read: {error}");
        return null;
    }
}
