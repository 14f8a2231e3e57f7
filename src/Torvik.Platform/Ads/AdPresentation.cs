namespace Torvik.Platform;

public enum AdCardKind { Interstitial, AppOpen, RewardedVideo }

/// <summary>A full-screen ad the player is looking at: a card with a close button, or a rewarded video.</summary>
public sealed class AdFullScreenCard
{
    public AdCardKind kind { get; internal set; }
    public string placementId { get; internal set; } = "";
    public AdCallbackInfo callbackInfo { get; internal set; } = AdCallbackInfo.Empty("");
    /// <summary>Real seconds since the card appeared.</summary>
    public float shownSeconds { get; internal set; }
    /// <summary>The close button works from this many seconds on.</summary>
    public float closableAfter { get; internal set; } = 2f;
    public bool canClose => shownSeconds >= closableAfter || videoEnded;
    /// <summary>Length of the video in seconds (rewarded videos; 0 for cards).</summary>
    public float videoSeconds { get; internal set; }
    public float videoPlayed { get; internal set; }
    /// <summary>0..1, for the progress bar of a rewarded video.</summary>
    public float progress => videoSeconds <= 0 ? 1f : Math.Clamp(videoPlayed / videoSeconds, 0f, 1f);
    public bool videoEnded { get; internal set; }
    /// <summary>Whether this showing paid its reward.</summary>
    public bool rewarded { get; internal set; }
    /// <summary>True while a second, "play again" video runs.</summary>
    public bool playingAgain { get; internal set; }
    internal bool videoEndedRaised;
}

/// <summary>A banner on the screen. Named positions are laid out by the host; rectangles are the SDK's (top-left origin).</summary>
public sealed class AdBannerView
{
    public string placementId { get; internal set; } = "";
    public AdSize size { get; internal set; } = new(300, 50, false);
    /// <summary><see cref="AdBannerPosition"/> value, or none when shown in a rectangle.</summary>
    public string? position { get; internal set; }
    public AdRect? rect { get; internal set; }
    public bool visible { get; internal set; }
    public AdCallbackInfo callbackInfo { get; internal set; } = AdCallbackInfo.Empty("");
    internal float sinceRefresh;

    /// <summary>
    /// Screen pixels per density-independent unit, as on a phone 360 units wide and 640 tall: the
    /// smaller of width / 360 and height / 640. On a landscape screen that is the height's, so a unit
    /// is as large as on a portrait screen as tall.
    /// </summary>
    public static float DensityScale(int screenWidth, int screenHeight) => Math.Min(screenWidth / 360f, screenHeight / 640f);

    /// <summary>
    /// Where the banner is on a screen of this size, in pixels with the origin at the bottom-left (y up).
    /// Sizes without the pixel flag are density-independent units (<see cref="DensityScale"/>).
    /// </summary>
    public PixelRect ScreenRect(int screenWidth, int screenHeight)
    {
        if (rect is { } r)
        {
            float s = r.usesPixel ? 1f : DensityScale(screenWidth, screenHeight);
            float w = r.width * s, h = r.height * s;
            return new PixelRect(r.x * s, screenHeight - r.y * s - h, w, h);
        }
        float scale = size.usesPixel ? 1f : DensityScale(screenWidth, screenHeight);
        float bw = size.width * scale, bh = size.height * scale;
        float x = (screenWidth - bw) / 2f;
        float y = position == AdBannerPosition.Top ? screenHeight - bh : 0f;
        return new PixelRect(x, y, bw, bh);
    }
}

/// <summary>A rendered native view: its elements in screen pixels (top-left origin), as configured.</summary>
public sealed class AdNativeShown
{
    public string placementId { get; internal set; } = "";
    public AdNativeView view { get; internal set; } = null!;
    public AdCallbackInfo callbackInfo { get; internal set; } = AdCallbackInfo.Empty("");
    public IReadOnlyDictionary<string, string> extras { get; internal set; } = new Dictionary<string, string>();

    /// <summary>Element name and its rectangle on the screen (top-left origin); element positions are relative to the parent.</summary>
    public IReadOnlyList<(string name, AdNativeElement element, AdRect screen)> Elements()
    {
        var c = view.config;
        var list = new List<(string, AdNativeElement, AdRect)>();
        int px = c.parent?.x ?? 0, py = c.parent?.y ?? 0;
        if (c.parent != null) list.Add(("parent", c.parent, new AdRect(px, py, c.parent.width, c.parent.height, c.parent.usesPixel)));
        void Add(string n, AdNativeElement? e)
        {
            if (e != null) list.Add((n, e, new AdRect(px + e.x, py + e.y, e.width, e.height, e.usesPixel)));
        }
        Add("mainImage", c.mainImage); Add("appIcon", c.appIcon); Add("title", c.title); Add("desc", c.desc);
        Add("cta", c.cta); Add("adLogo", c.adLogo); Add("dislike", c.dislike);
        return list;
    }
}

public sealed class AdNativeBannerView
{
    public string placementId { get; internal set; } = "";
    public AdRect rect { get; internal set; }
    public IReadOnlyDictionary<string, string> extras { get; internal set; } = new Dictionary<string, string>();
    public AdCallbackInfo callbackInfo { get; internal set; } = AdCallbackInfo.Empty("");
}

/// <summary>
/// What the player sees of the ads, for the desktop host to draw, and the player's input on them.
/// Owned by the simulated SDK; every member is safe to call from the host's thread.
/// </summary>
public sealed class AdPresentation
{
    private readonly SimulatedAdSdk sdk;
    internal readonly List<AdBannerView> banners = new();
    internal readonly List<AdNativeShown> natives = new();
    internal readonly List<AdNativeBannerView> nativeBanners = new();
    internal AdFullScreenCard? card;
    internal bool consentVisible, debuggerVisible;
    private bool lastCovered;

    internal AdPresentation(SimulatedAdSdk sdk) => this.sdk = sdk;

    private object Gate => sdk.gate;

    public AdBannerView[] Banners { get { lock (Gate) return banners.ToArray(); } }
    public AdBannerView[] VisibleBanners { get { lock (Gate) return banners.Where(b => b.visible).ToArray(); } }
    public AdNativeShown[] NativeViews { get { lock (Gate) return natives.ToArray(); } }
    public AdNativeBannerView[] NativeBanners { get { lock (Gate) return nativeBanners.ToArray(); } }
    public AdFullScreenCard? FullScreen { get { lock (Gate) return card; } }
    public bool ConsentDialogVisible { get { lock (Gate) return consentVisible; } }
    public bool DebuggerVisible { get { lock (Gate) return debuggerVisible; } }
    /// <summary>The debugging screen's lines: one per placement the SDK has seen, with its state.</summary>
    public string[] DebuggerLines => sdk.DebuggerLines();
    /// <summary>Whether a full-screen ad covers the game (a phone would have put the game in the background).</summary>
    public bool CoversGame { get { lock (Gate) return card != null; } }

    /// <summary>Advances the ads on screen by real seconds: card timers, video progress, banner refresh.</summary>
    public void Advance(float realSeconds) => sdk.Advance(realSeconds);

    /// <summary>The close button of the full-screen ad. Works once the card can be closed; a video closed before its end pays nothing.</summary>
    public bool Close() => sdk.CloseFullScreen();

    /// <summary>Skips the wait: a card becomes closable at once, a video runs to its end (and pays).</summary>
    public void Skip() => sdk.SkipFullScreen();

    /// <summary>Starts a second video after a rewarded video ended ("play again").</summary>
    public bool PlayAgain() => sdk.PlayAgain();

    public void ClickFullScreen() => sdk.ClickFullScreen();
    public void ClickBanner(string placementId) => sdk.ClickBanner(placementId);
    public void TapBannerClose(string placementId) => sdk.TapBannerClose(placementId);
    public void ClickNative(string placementId) => sdk.ClickNative(placementId);
    public void CloseNative(string placementId) => sdk.CloseNative(placementId);
    public void ClickNativeBanner(string placementId) => sdk.ClickNativeBanner(placementId);
    public void CloseNativeBanner(string placementId) => sdk.CloseNativeBanner(placementId);
    /// <summary>The player's answer in the consent dialog.</summary>
    public void AnswerConsent(bool personalised) => sdk.AnswerConsent(personalised);
    public void CloseDebugger() { lock (Gate) debuggerVisible = false; }

    /// <summary>
    /// One tick of the host: advances the ads by real time and, when a full-screen ad starts or stops
    /// covering the game, delivers application pause or resume to the engine. Returns whether the game's
    /// frame should run this tick (false while covered: a covered app stands still).
    /// </summary>
    public bool HostTick(Engine engine, float realSeconds)
    {
        Advance(realSeconds);
        bool covered = CoversGame;
        if (covered != lastCovered)
        {
            lastCovered = covered;
            engine.SetApplicationPaused(covered);
        }
        return !covered;
    }
}
