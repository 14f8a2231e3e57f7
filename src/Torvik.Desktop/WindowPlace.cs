using System.Text.Json;
using Torvik.Platform;

namespace Torvik.Desktop;

/// <summary>
/// Where the window was when the game last closed: its size and place on the desktop while not full
/// screen, and whether it was full screen. Kept in "window.json" in the data folder, so that the next
/// start opens the window as it was left.
/// </summary>
public sealed record WindowPlace(int width, int height, int x, int y, bool fullScreen)
{
    public const string FileName = "window.json";
    public const int MinSide = 64, MaxSide = 16384;
    /// <summary>How much of the window must lie on a screen for its place to be used (else it opens centred).</summary>
    public const int MinVisible = 48;

    /// <summary>
    /// The remembered place, or null when there is none (or the file is not one: said in one line).
    /// Read by the copy that holds the data folder, which also clears what a write cut short by a kill
    /// left beside the file.
    /// </summary>
    public static WindowPlace? Read(string folder, Logger log)
    {
        var path = Path.Combine(folder, FileName);
        PlainFile.RemoveStaleTemporaries(path, line => log.Error(line));
        if (!PlainFile.Exists(path)) return null;
        if (!PlainFile.TryReadText(path, 64 << 10, out var text, out var error, followLinks: false))
        {
            log.Error($"The window's place \"{path}\" cannot be read ({error}); the window opens at its first size");
            return null;
        }
        try
        {
            using var doc = JsonDocument.Parse(text);
            var r = doc.RootElement;
            int Int(string name) => r.GetProperty(name).GetInt32();
            var place = new WindowPlace(Int("width"), Int("height"), Int("x"), Int("y"), r.GetProperty("fullScreen").GetBoolean());
            if (place.width is >= MinSide and <= MaxSide && place.height is >= MinSide and <= MaxSide) return place;
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException) { }
        log.Error($"The window's place \"{path}\" is not one the game wrote; the window opens at its first size");
        return null;
    }

    public bool Write(string folder, out string? error)
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("width", width);
            w.WriteNumber("height", height);
            w.WriteNumber("x", x);
            w.WriteNumber("y", y);
            w.WriteBoolean("fullScreen", fullScreen);
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return PlainFile.TryReplace(Path.Combine(folder, FileName), buffer.ToArray(), out error);
    }

    /// <summary>Whether enough of the window at its place would be on one of <paramref name="screens"/> to be seen and moved.</summary>
    internal bool OnAScreen(IEnumerable<Sdl.Rect> screens) => screens.Any(Shows);

    private bool Shows(Sdl.Rect s)
    {
        long w = Math.Min((long)x + width, (long)s.x + s.w) - Math.Max(x, s.x);
        long h = Math.Min((long)y + height, (long)s.y + s.h) - Math.Max(y, s.y);
        return w >= Math.Min(MinVisible, width) && h >= Math.Min(MinVisible, height);
    }

    /// <summary>
    /// The window's size at the first start (no kept place and no --window), in the first screen's
    /// shape: on a landscape screen 16:9 at 80 % of its usable height (or at 90 % of its width, where
    /// that is less), on a portrait one (or none known) 540 x 960.
    /// </summary>
    internal static (int width, int height) FirstSize(IReadOnlyList<Sdl.Rect> screens)
    {
        if (screens.Count == 0 || screens[0].w <= screens[0].h) return (540, 960);
        var s = screens[0];
        int h = (int)(s.h * 0.8), w = (int)Math.Round(h * 16 / 9.0);
        if (w > s.w * 0.9) { w = (int)(s.w * 0.9); h = (int)Math.Round(w * 9 / 16.0); }
        return (Math.Clamp(w, MinSide, MaxSide), Math.Clamp(h, MinSide, MaxSide));
    }

    /// <summary>
    /// This place fitted to the screen it opens on: the screen it is on (of <paramref name="screens"/>,
    /// the areas windows may take), or the first when it is on none. A window larger than that screen
    /// shrinks to fit it, keeping its shape, and is moved wholly onto it when it was on it (a place on
    /// no screen is centred as the window opens); the change is said in one line.
    /// </summary>
    internal WindowPlace FitTo(IReadOnlyList<Sdl.Rect> screens, Logger log)
    {
        if (screens.Count == 0) return this;
        var on = screens.Where(Shows).Cast<Sdl.Rect?>().FirstOrDefault();
        var s = on ?? screens[0];
        if (width <= s.w && height <= s.h) return this;
        double scale = Math.Min((double)s.w / width, (double)s.h / height);
        int w = Math.Clamp((int)(width * scale), MinSide, MaxSide), h = Math.Clamp((int)(height * scale), MinSide, MaxSide);
        var fitted = on == null ? this with { width = w, height = h }
            : this with { width = w, height = h, x = Math.Clamp(x, s.x, Math.Max(s.x, s.x + s.w - w)), y = Math.Clamp(y, s.y, Math.Max(s.y, s.y + s.h - h)) };
        log.Info($"The kept window size {width}x{height} is larger than the screen ({s.w}x{s.h}); the window opens at {w}x{h}");
        return fitted;
    }
}
