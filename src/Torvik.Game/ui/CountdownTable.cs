using System.Text.Json;
using Torvik.Platform;

namespace Torvik;

/// <summary>
/// The per-level countdown table, content/timers.json: { "format": 1, "tvalue": [ ... ] } where element
/// n holds the seconds of level number n and 0 means untimed (element 0 stands for "no level loaded yet").
/// The level tool writes the file from the levels' "countdown" values.
/// </summary>
public static class CountdownTable
{
    public const string ResourcePath = "timers";

    /// <summary>The table from content; empty (every level untimed) with an error line when missing or malformed.</summary>
    public static int[] Load()
    {
        if (!Engine.HasCurrent) return Array.Empty<int>();
        var res = Engine.Current.Resources;
        if (PlainFile.Kind(Path.Combine(res.ContentRoot, ResourcePath + ".json"), out _, out _) == PathKind.Missing)
        {
            // A game without the table is a game without countdowns, not a broken one.
            Log.Info($"No countdown table \"{ResourcePath}\" in the content; every level is untimed");
            return Array.Empty<int>();
        }
        var text = res.Load<string>(ResourcePath);
        if (text == null) return Array.Empty<int>();
        return Parse(text, out var error) ?? Fail(error);
    }

    /// <summary>Reads the table from its text; none with a reason when it is not a table of whole seconds.</summary>
    public static int[]? Parse(string text, out string error)
    {
        error = "";
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object
                || !doc.RootElement.TryGetProperty("tvalue", out var arr)
                || arr.ValueKind != JsonValueKind.Array)
            {
                error = "no \"tvalue\" array";
                return null;
            }
            var result = new int[arr.GetArrayLength()];
            int i = 0;
            foreach (var e in arr.EnumerateArray())
            {
                if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt32(out var s))
                {
                    error = $"element {i} is not a whole number of seconds";
                    return null;
                }
                result[i++] = Math.Max(0, s);
            }
            return result;
        }
        catch (JsonException e)
        {
            error = e.Message;
            return null;
        }
    }

    private static int[] Fail(string error)
    {
        Log.Error($"Countdown table \"{ResourcePath}\" is unusable ({error}); every level is untimed");
        return Array.Empty<int>();
    }
}
