using System.Globalization;
using N = System.Numerics;
using Torvik.Platform;

namespace Torvik.Desktop;

/// <summary>A rectangle on the game screen in pixels, measured from the top-left corner, y down.</summary>
public readonly record struct ScreenBox(float x, float y, float w, float h)
{
    public bool Contains(N.Vector2 p) => p.X >= x && p.X <= x + w && p.Y >= y && p.Y <= y + h;
    public N.Vector2 Centre => new(x + w / 2, y + h / 2);
    public ScreenBox Inset(float d) => new(x + d, y + d, w - 2 * d, h - 2 * d);
}

/// <summary>
/// Where the ads' controls sit on the game screen, and what a tap on them does. The host draws from
/// the same boxes that the taps are tested against, so a player hits what they see. Everything here
/// works in top-left, y-down game pixels; taps arrive in the engine's bottom-left, y-up screen
/// coordinates and are turned over first.
///
/// On the portrait screen (1080 x 1920) a card fills the screen. On a landscape one (1920 tall, as
/// wide as its shape) the card's colours fill the screen, its mark and close button sit in the
/// screen's top corners, the creative, the consent dialog and the debugging screen's button stand in
/// the middle at their portrait size, and the rewarded video plays in a frame 1600 wide.
/// </summary>
public sealed class AdScreen
{
    public readonly float W, H;

    // ---- full-screen cards ----

    public readonly ScreenBox AdBadge;
    public readonly ScreenBox CardClose;
    /// <summary>The creative of an interstitial or app-open card.</summary>
    public readonly ScreenBox CardCreative;
    public readonly ScreenBox CardCta;

    /// <summary>The playing area of a rewarded video (16:9).</summary>
    public readonly ScreenBox VideoFrame;
    public readonly ScreenBox VideoProgress;
    public readonly ScreenBox VideoCta;

    // ---- modal screens ----

    public readonly ScreenBox ConsentCard;
    public readonly ScreenBox ConsentAllow;
    public readonly ScreenBox ConsentDeny;
    public readonly ScreenBox DebuggerClose;

    /// <summary>The portrait screen's width, which the boxes in the middle keep on any screen.</summary>
    private const float PortraitWidth = GameScreen.PortraitWidth;
    /// <summary>The portrait game screen's boxes.</summary>
    public static readonly AdScreen Portrait = new(GameScreen.PortraitWidth, GameScreen.Height);
    private static AdScreen last = Portrait;

    /// <summary>The boxes for a game screen of this size (the last one asked for is kept).</summary>
    public static AdScreen For(int width, int height)
    {
        var s = last;
        if (s.W == width && s.H == height) return s;
        return last = new AdScreen(width, height);
    }

    private AdScreen(int width, int height)
    {
        W = width;
        H = height;
        // The portrait layout's middle stands at the screen's middle.
        float mid = Math.Max(0, (W - PortraitWidth) / 2);
        ScreenBox Middle(float x, float y, float w, float h) => new(mid + x, y, w, h);
        AdBadge = new(48, 56, 104, 60);
        CardClose = new(W - 48 - 104, 40, 104, 104);
        CardCreative = Middle(90, 300, PortraitWidth - 180, 1240);
        CardCta = Middle(190, 1340, PortraitWidth - 380, 150);
        if (W > H)
        {
            VideoFrame = new(W / 2 - 800, 240, 1600, 900);
            VideoProgress = new(VideoFrame.x + 80, VideoFrame.y + VideoFrame.h + 48, VideoFrame.w - 160, 18);
            VideoCta = new(W / 2 - 350, 1420, 700, 150);
        }
        else
        {
            VideoFrame = new(0, 560, W, W * 9 / 16);
            VideoProgress = new(80, 560 + W * 9 / 16 + 48, W - 160, 18);
            VideoCta = new(190, 1480, W - 380, 150);
        }
        ConsentCard = Middle(90, 560, PortraitWidth - 180, 820);
        ConsentAllow = Middle(150, 1010, PortraitWidth - 300, 140);
        ConsentDeny = Middle(150, 1180, PortraitWidth - 300, 120);
        DebuggerClose = Middle(240, H - 220, PortraitWidth - 480, 130);
    }

    // ---- banners ----

    /// <summary>A banner's strip on the game screen (the SDK's rectangle, turned to top-left).</summary>
    public ScreenBox BannerBox(AdBannerView b)
    {
        var r = b.ScreenRect((int)W, (int)H);
        return new ScreenBox(r.x, H - r.y - r.height, r.width, r.height);
    }

    /// <summary>The little close mark in a banner's top-right corner (logged by the game, nothing more).</summary>
    public static ScreenBox BannerClose(ScreenBox strip)
    {
        float s = Math.Clamp(strip.h * 0.28f, 30f, 48f);
        return new ScreenBox(strip.x + strip.w - s - 4, strip.y + 4, s, s);
    }

    public ScreenBox NativeBannerBox(AdNativeBannerView v) => Scaled(v.rect);

    /// <summary>A native element's rectangle: pixels as given, or density-independent units (<see cref="AdBannerView.DensityScale"/>).</summary>
    public ScreenBox Scaled(AdRect r)
    {
        float s = r.usesPixel ? 1f : AdBannerView.DensityScale((int)W, (int)H);
        return new ScreenBox(r.x * s, r.y * s, r.width * s, r.height * s);
    }

    /// <summary>Engine screen coordinates (bottom-left, y up) to top-left game pixels.</summary>
    public N.Vector2 FromEngine(N.Vector2 p) => new(p.X, H - p.Y);

    /// <summary>
    /// A tap at a point of the engine's screen. Returns what it did ("close", "click banner ...") when the
    /// tap belongs to the ads, so the game must not see it; none when the tap is the game's.
    /// While a modal screen or a full-screen ad is up, every tap belongs to the ads.
    /// </summary>
    public string? Tap(AdPresentation ads, N.Vector2 engineScreenPoint)
    {
        var p = FromEngine(engineScreenPoint);
        if (ads.ConsentDialogVisible)
        {
            if (ConsentAllow.Contains(p)) { ads.AnswerConsent(true); return "consent personalised"; }
            if (ConsentDeny.Contains(p)) { ads.AnswerConsent(false); return "consent non-personalised"; }
            return "consent dialog";
        }
        if (ads.DebuggerVisible)
        {
            if (DebuggerClose.Contains(p)) { ads.CloseDebugger(); return "close debugger"; }
            return "debugger";
        }
        if (ads.FullScreen is { } card)
        {
            if (CardClose.Contains(p)) return ads.Close() ? "close" : "close (not yet)";
            var cta = card.kind == AdCardKind.RewardedVideo ? VideoCta : CardCta;
            if (cta.Contains(p) || (card.kind != AdCardKind.RewardedVideo && CardCreative.Contains(p)) || (card.kind == AdCardKind.RewardedVideo && VideoFrame.Contains(p)))
            {
                ads.ClickFullScreen();
                return "click " + card.kind;
            }
            return "full-screen ad";
        }
        foreach (var nb in ads.NativeBanners)
        {
            var box = NativeBannerBox(nb);
            if (!box.Contains(p)) continue;
            if (BannerClose(box).Contains(p)) { ads.CloseNativeBanner(nb.placementId); return "close native banner " + nb.placementId; }
            ads.ClickNativeBanner(nb.placementId);
            return "click native banner " + nb.placementId;
        }
        var natives = ads.NativeViews;
        for (int i = natives.Length - 1; i >= 0; i--)
        {
            var n = natives[i];
            var elements = n.Elements();
            bool inside = false;
            foreach (var (name, _, rect) in elements)
            {
                if (!Scaled(rect).Contains(p)) continue;
                if (name == "dislike") { ads.CloseNative(n.placementId); return "close native " + n.placementId; }
                inside = true;
            }
            if (inside) { ads.ClickNative(n.placementId); return "click native " + n.placementId; }
        }
        foreach (var b in ads.VisibleBanners)
        {
            var box = BannerBox(b);
            if (!box.Contains(p)) continue;
            if (BannerClose(box).Contains(p)) { ads.TapBannerClose(b.placementId); return "close banner " + b.placementId; }
            ads.ClickBanner(b.placementId);
            return "click banner " + b.placementId;
        }
        return null;
    }

    // ---- what the ads say ----

    /// <summary>The advertised product of a network, so that a sponsor always shows the same creative.</summary>
    public sealed record Creative(string sponsor, string product, string tagline, string cta, Color main, Color accent, string initials);

    private static readonly Creative[] Creatives =
    {
        new("Northwind Exchange", "Northwind Puzzles", "Calm puzzles for every day", "INSTALL", Color.FromHex("#0E5A73"), Color.FromHex("#2EC4B6"), "NP"),
        new("Fjord Media", "Fjord Coffee Club", "Fresh beans at your door, every week", "ORDER NOW", Color.FromHex("#3A2E6E"), Color.FromHex("#F7A072"), "FC"),
        new("Cobalt Ads", "Cobalt Run", "Dash through the neon city", "PLAY FREE", Color.FromHex("#1B3A7A"), Color.FromHex("#FFD23F"), "CR"),
    };

    public static Creative CreativeFor(AdCallbackInfo info)
    {
        foreach (var c in Creatives) if (c.sponsor == info.networkName) return c;
        return new(info.networkName.Length > 0 ? info.networkName : "Sponsor", "Sponsored app", "Something you might like", "LEARN MORE",
            Color.FromHex("#2B3446"), Color.FromHex("#5AC8FA"), "AD");
    }

    /// <summary>A native element's colour as the SDK's layouts write it: "#RRGGBB" or "#AARRGGBB".</summary>
    public static Color NativeColor(string? hex, Color fallback)
    {
        if (string.IsNullOrEmpty(hex) || hex[0] != '#') return fallback;
        var h = hex[1..];
        if (!uint.TryParse(h, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v)) return fallback;
        return h.Length switch
        {
            6 => new Color(((v >> 16) & 255) / 255f, ((v >> 8) & 255) / 255f, (v & 255) / 255f, 1f),
            8 => new Color(((v >> 16) & 255) / 255f, ((v >> 8) & 255) / 255f, (v & 255) / 255f, ((v >> 24) & 255) / 255f),
            _ => fallback,
        };
    }

    public static string CardTitle(AdCardKind kind) => kind switch
    {
        AdCardKind.Interstitial => "Interstitial",
        AdCardKind.AppOpen => "Welcome back",
        _ => "Rewarded video",
    };
}
