namespace Torvik.Platform;

/// <summary>What the application offers beyond the frame: web pages, quitting, version, reachability, pause.</summary>
public sealed class AppServices
{
    private readonly Engine engine;
    internal bool paused;

    public string version { get; set; } = "1.0.0";
    /// <summary>Whether the internet is reachable (a setting; the simulation never touches a network).</summary>
    public bool internetReachable { get; set; } = true;
    public bool quitRequested { get; private set; }
    public bool isPaused => paused;

    /// <summary>Opens a web page through the host. Only http and https addresses are accepted.</summary>
    public Action<string>? UrlOpener { get; set; }
    public Action? QuitHandler { get; set; }
    public event Action<bool>? Paused;

    /// <summary>Every address asked for, in order (tests read it).</summary>
    public List<string> OpenedUrls { get; } = new();

    internal AppServices(Engine engine) => this.engine = engine;

    /// <summary>The longest address handed to the host's opener.</summary>
    public const int MaxUrlLength = 8192;

    public bool OpenURL(string? url)
    {
        if (url != null && url.Length > MaxUrlLength)
        {
            engine.Log.Error($"Refused to open \"{LogText.Cut(url)}\": the address is longer than {MaxUrlLength} characters");
            return false;
        }
        if (!IsWebAddress(url))
        {
            engine.Log.Error($"Refused to open \"{LogText.Cut(url)}\": only http and https addresses are opened");
            return false;
        }
        OpenedUrls.Add(url!);
        UrlOpener?.Invoke(url!);
        return true;
    }

    public static bool IsWebAddress(string? url)
        => Uri.TryCreate(url, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps) && !string.IsNullOrEmpty(u.Host);

    public void Quit()
    {
        quitRequested = true;
        QuitHandler?.Invoke();
    }

    internal void RaisePause(bool p) => Paused?.Invoke(p);

    /// <summary>
    /// Raised on the game thread when the host could not hand an address to a browser (the system
    /// has no opener, or the opener failed), so that the game can show the address instead.
    /// </summary>
    public event Action<string>? UrlNotOpened;

    /// <summary>The host's report that <paramref name="url"/> was not opened; call on the game thread.</summary>
    public void ReportUrlNotOpened(string url) => UrlNotOpened?.Invoke(url);

    /// <summary>The text the game last put on the clipboard (tests read it).</summary>
    public string? clipboardText { get; private set; }
    /// <summary>Puts text on the system's clipboard (the host sets it).</summary>
    public Action<string>? ClipboardWriter { get; set; }

    public void SetClipboard(string text)
    {
        clipboardText = text;
        ClipboardWriter?.Invoke(text);
    }
}

/// <summary>Static door to the current engine's application services.</summary>
public static class Application
{
    public static void OpenURL(string url) => Engine.Current.App.OpenURL(url);
    public static void Quit() => Engine.Current.App.Quit();
    public static string version => Engine.Current.App.version;
    public static bool internetReachable => Engine.Current.App.internetReachable;
    public static bool isPaused => Engine.Current.App.isPaused;
}
