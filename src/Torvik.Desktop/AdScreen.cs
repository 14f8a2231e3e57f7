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
/// Where the ads' controls sit on the 1080 x 1920 game screen, and what a tap on them does. The host
/// draws from the same boxes that the taps are tested against, so a player hits what they see.
/// Everything here works in top-left, y-down game pixels; taps arrive in the engine's bottom-left,
/// y-up screen coordinates and are turned over first.
/// </summary>
public static class AdScreen
{
    public const float W = TorvikGame.VirtualWidth, H = TorvikGame.VirtualHeight;

    // ---- full-screen cards ----

    public static readonly ScreenBox AdBadge = new(48, 56, 104, 60);
    public static readonly ScreenBox CardClose = new(W - 48 - 104, 40, 104, 104);
    /// <summary>The creative of an interstitial or app-open card.</summary>
    public static readonly ScreenBox CardCreative = new(90, 300, W - 180, 1240);
    public static readonly ScreenBox CardCta = new(190, 1340, W - 380, 150);

    /// <summary>The playing area of a rewarded video (16:9 across the screen).</summary>
    public static readonly ScreenBox VideoFrame = new(0, 560, W, W * 9 / 16);
    public static readonly ScreenBox VideoProgress = new(80, 560 + W * 9 / 16 + 48, W - 160, 18);
    public static readonly ScreenBox VideoCta = new(190, 1480, W - 380, 150);

    // ---- modal screens ----

    public static readonly ScreenBox ConsentCard = new(90, 560, W - 180, 820);
    public static readonly ScreenBox ConsentAllow = new(150, 1010, W - 300, 140);
    public static readonly ScreenBox ConsentDeny = new(150, 1180, W - 300, 120);
    public static readonly ScreenBox DebuggerClose = new(240, H - 220, W - 480, 130);

    // ---- banners ----

    /// <summary>A banner's strip on the game screen (the SDK's rectangle, turned to top-left).</summary>
    public static ScreenBox BannerBox(AdBannerView b)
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

    public static ScreenBox NativeBannerBox(AdNativeBannerView v) => Scaled(v.rect);

    /// <summary>A native element's rectangle: pixels as given, or density-independent units scaled to a 360-unit-wide screen.</summary>
    public static ScreenBox Scaled(AdRect r)
    {
        float s = r.usesPixel ? 1f : W / 360f;
        return new ScreenBox(r.x * s, r.y * s, r.width * s, r.height * s);
    }

    /// <summary>Engine screen coordinates (bottom-left, y up) to top-left game pixels.</summary>
    public static N.Vector2 FromEngine(N.Vector2 p) => new(p.X, H - p.Y);

    /// <summary>
    /// A tap at a point of the engine's screen. Returns what it did ("close", "click banner ...") when the
    /// tap belongs to the ads, so the game must not see it; none when the tap is the game's.
    /// While a modal screen or a full-screen ad is up, every tap belongs to the ads.
    /// </summary>
    public static string? Tap(AdPresentation ads, N.Vector2 engineScreenPoint)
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
