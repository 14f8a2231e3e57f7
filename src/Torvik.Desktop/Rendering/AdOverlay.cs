/*
 * Turns the current ad state into drawing calls for one picture, starting from Record. Record
 * stores the target list, the screen's boxes and the scale k in fields that the helpers read, so
 * they work only between its Begin and End. Each kind of ad lays out its boxes in game pixels and
 * hands them to a few shared pieces (Badge, Icon, Scenery, Cross), which end in Panel, Text or a
 * direct draw. The conversion by k happens in Panel, Text and Cross alone; scaling a box earlier
 * would apply it twice. Whatever is recorded later covers what came before, so the order of calls
 * is the stacking order.
 */
using System.Globalization;
using Microsoft.Xna.Framework.Graphics;
using Torvik.Platform;
using XColor = Microsoft.Xna.Framework.Color;
using XVec = Microsoft.Xna.Framework.Vector2;

namespace Torvik.Desktop.Rendering;

/// <summary>
/// Draws what the player sees of the ads on top of the game picture: banners, native views, the
/// full-screen cards and the rewarded video, the consent dialog and the debugging screen. Every ad is
/// a plain placeholder made of rounded panels and text, clearly marked "Ad" with its sponsor's name.
/// Boxes come from the <see cref="AdScreen"/> of the game screen, in game pixels, and are scaled to the picture.
/// </summary>
internal sealed class AdOverlay
{
    /// <summary>
    /// Null until the first Record, and replaced by each one; a drawing helper has no list to write
    /// to before that.
    /// </summary>
    private DrawList batch = null!;   // the list of the recording under way
    private readonly TextureStore textures;
    private readonly Fonts fonts;
    private float k;   // game pixels -> picture pixels
    private AdScreen screen = AdScreen.Portrait;   // the boxes of the game screen drawn for

    private static readonly Color Ink = Color.FromHex("#1F2A44");
    private static readonly Color Muted = Color.FromHex("#6B7486");
    private static readonly Color BadgeYellow = Color.FromHex("#FFC531");
    private static readonly Color Go = Color.FromHex("#2FBF71");

    public AdOverlay(TextureStore textures, Fonts fonts)
    {
        this.textures = textures;
        this.fonts = fonts;
    }

    /// <summary>
    /// Records what the ads show on the game screen <paramref name="on"/>, for a picture
    /// <paramref name="width"/> pixels wide, into <paramref name="list"/> (its version tells whether it changed).
    /// </summary>
    public void Record(DrawList list, AdPresentation? ads, int width, AdScreen on)
    {
        // The list and screen must be set before any Draw method runs, since those take only the
        // ad and read the rest from these fields.
        batch = list;
        screen = on;
        list.Begin();
        // With no ads or no width the list is still begun and ended, so it becomes a finished,
        // empty recording and shows nothing left from the previous one.
        if (ads == null || width <= 0) { list.End(); return; }
        k = width / screen.W;
        // Back to front: banners, native views, native banners, then the full-screen ad over them.
        // The debugger covers that ad, and consent comes last so that its dialog stays on top of
        // everything else.
        foreach (var b in ads.VisibleBanners) DrawBanner(b);
        foreach (var n in ads.NativeViews) DrawNative(n);
        foreach (var nb in ads.NativeBanners) DrawNativeBanner(nb);
        if (ads.FullScreen is { } card)
        {
            if (card.kind == AdCardKind.RewardedVideo) DrawVideo(card);
            else DrawCard(card);
        }
        if (ads.DebuggerVisible) DrawDebugger(ads.DebuggerLines);
        if (ads.ConsentDialogVisible) DrawConsent();
        list.End();
    }

    // ---- banners ----

    private void DrawBanner(AdBannerView b)
    {
        var box = screen.BannerBox(b);
        var c = AdScreen.CreativeFor(b.callbackInfo);
        // Shape picks the layout: taller than half its width means a picture above text, otherwise
        // one row. A 300 by 250 box passes (250 > 150) and a 320 by 50 box does not (50 < 160).
        bool rect = box.h > box.w * 0.5f;
        Panel(box, Color.white, 0, 2, Color.FromHex("#D5DAE3"));
        if (rect) DrawRectBanner(box, c);
        else DrawStripBanner(box, c);
        // The close button is drawn after the layout so that neither art nor text can cover it.
        // Insetting by 30% on each side leaves the cross the middle 40% of the button.
        var close = AdScreen.BannerClose(box);
        Panel(close, Color.FromHex("#EEF1F5"), close.h / 2);
        Cross(close.Inset(close.w * 0.3f), Muted, 3);
    }

    private void DrawStripBanner(ScreenBox box, AdScreen.Creative c)
    {
        // Every measure follows the strip's height, so only the text columns stretch with its
        // width. At a height of 100 the padding is 12, the icon 76 square, the badge 42 by 28 and
        // the button 190 by 50.
        float pad = box.h * 0.12f;
        var icon = new ScreenBox(box.x + pad, box.y + pad, box.h - 2 * pad, box.h - 2 * pad);
        Icon(icon, c);
        var badge = new ScreenBox(icon.x + icon.w + pad, box.y + pad, box.h * 0.42f, box.h * 0.28f);
        Badge(badge);
        float textX = icon.x + icon.w + pad;
        // Placed from the right edge, and computed before the texts because their widths end at
        // cta.x. At a height of 100 the button stops 30 short of the edge (2.5 times the padding
        // of 12).
        var cta = new ScreenBox(box.x + box.w - box.h * 1.9f - pad * 2.5f, box.y + box.h * 0.28f, box.h * 1.9f, box.h * 0.5f);
        Text(c.sponsor, new ScreenBox(badge.x + badge.w + pad * 0.6f, badge.y, cta.x - badge.x - badge.w - pad, badge.h), box.h * 0.2f, Muted, false, 0);
        Text(c.product, new ScreenBox(textX, box.y + box.h * 0.42f, cta.x - textX - pad, box.h * 0.3f), box.h * 0.27f, Ink, true, 0);
        Text(c.tagline, new ScreenBox(textX, box.y + box.h * 0.7f, cta.x - textX - pad, box.h * 0.2f), box.h * 0.17f, Muted, false, 0);
        Panel(cta, c.accent, cta.h / 2);
        Text(c.cta, cta, cta.h * 0.42f, Color.white, true, 1);
    }

    private void DrawRectBanner(ScreenBox box, AdScreen.Creative c)
    {
        // Art and texts stack down from the top while the button is placed up from the bottom. For
        // 300 by 250: padding 15, art from 15 to 140, product from 149 to 174, sponsor line from
        // 174 to 194, button from 200 to 235. Raising one share of the height uses up the 6 left
        // between text and button.
        float pad = box.w * 0.05f;
        var art = new ScreenBox(box.x + pad, box.y + pad, box.w - 2 * pad, box.h * 0.5f);
        Scenery(art, c, 0f);
        Badge(new ScreenBox(art.x + 10, art.y + 10, 64, 38));
        Text(c.product, new ScreenBox(box.x + pad, art.y + art.h + pad * 0.6f, box.w - 2 * pad, box.h * 0.1f), box.h * 0.08f, Ink, true, 0);
        Text(c.sponsor + " · " + c.tagline, new ScreenBox(box.x + pad, art.y + art.h + pad * 0.6f + box.h * 0.1f, box.w - 2 * pad, box.h * 0.08f), box.h * 0.05f, Muted, false, 0);
        var cta = new ScreenBox(box.x + pad, box.y + box.h - pad - box.h * 0.14f, box.w - 2 * pad, box.h * 0.14f);
        Panel(cta, c.accent, cta.h / 2);
        Text(c.cta, cta, cta.h * 0.45f, Color.white, true, 1);
    }

    // ---- native ads ----

    private void DrawNative(AdNativeShown n)
    {
        var c = AdScreen.CreativeFor(n.callbackInfo);
        // Elements are painted in the order Elements() yields them, so a later one covers an
        // earlier one. A name without a case below draws nothing.
        foreach (var (name, e, rect) in n.Elements())
        {
            var box = screen.Scaled(rect);
            var bg = AdScreen.NativeColor(e.backgroundColor, Color.white);
            var fg = AdScreen.NativeColor(e.textColor, Ink);
            // Text sizes of native elements become game pixels here, before Text applies k: a size
            // of 10 gives 26, and the button's label 1.4 times that.
            float textPx = e.textSize * 2.6f;
            switch (name)
            {
                case "parent":
                    Panel(box, bg, 24, 2, Color.FromHex("#D5DAE3"));
                    break;
                case "mainImage":
                    Scenery(box, c, 0f);
                    break;
                case "appIcon":
                    Icon(box.Inset(box.w * 0.12f), c);
                    break;
                case "title":
                    Text(c.product, box.Inset(6), textPx, fg, true, 1, wrap: true);
                    break;
                case "desc":
                    Text(c.tagline + ". Brought to you by " + c.sponsor + ".", box.Inset(8), textPx, fg, false, 0, wrap: true);
                    break;
                case "cta":
                    // A fully transparent background would make Panel draw nothing, leaving the
                    // label without a button, so the sponsor's accent colour takes its place.
                    Panel(box.Inset(10), bg.a > 0 ? bg : c.accent, 24);
                    Text(c.cta, box, textPx * 1.4f, fg, true, 1);
                    break;
                case "adLogo":
                    Badge(box.Inset(8));
                    break;
                case "dislike":
                    // The radius is half the height left after an inset of 10 on both sides, which
                    // gives fully round ends.
                    Panel(box.Inset(10), Color.FromHex("#EEF1F5"), (box.h - 20) / 2);
                    Cross(box.Inset(box.w * 0.34f), fg, 3);
                    break;
            }
        }
    }

    private void DrawNativeBanner(AdNativeBannerView nb)
    {
        var box = screen.NativeBannerBox(nb);
        var c = AdScreen.CreativeFor(nb.callbackInfo);
        // Both colours are optional extras: a missing key reaches NativeColor as the default
        // value, together with the colour to fall back on.
        var bg = AdScreen.NativeColor(nb.extras.GetValueOrDefault(AdExtraKeys.NativeBannerBackgroundColor), Color.white);
        var title = AdScreen.NativeColor(nb.extras.GetValueOrDefault(AdExtraKeys.NativeBannerTitleColor), Ink);
        Panel(box, bg, 12, 2, Color.FromHex("#D5DAE3"));
        // Taken from the shorter side, while the icon is square on the height. At a height of 100
        // and a larger width, padding is 10 and the icon 80, so the text starts 100 in and is 120
        // narrower than the box.
        float pad = Math.Min(box.h, box.w) * 0.1f;
        var icon = new ScreenBox(box.x + pad, box.y + pad, box.h - 2 * pad, box.h - 2 * pad);
        Icon(icon, c);
        float tx = icon.x + icon.w + pad;
        Badge(new ScreenBox(tx, box.y + pad, 60, 34));
        // The text grows with the banner only up to a cap: 22% of the height reaches 40 at a
        // height of about 182, and larger banners keep 40.
        Text(c.product, new ScreenBox(tx, box.y + box.h * 0.38f, box.w - (tx - box.x) - pad * 2, box.h * 0.3f), Math.Min(40, box.h * 0.22f), title, true, 0);
        Text(c.sponsor, new ScreenBox(tx, box.y + box.h * 0.68f, box.w - (tx - box.x) - pad * 2, box.h * 0.2f), Math.Min(28, box.h * 0.15f), Muted, false, 0);
        var close = AdScreen.BannerClose(box);
        Panel(close, Color.FromHex("#EEF1F5"), close.h / 2);
        Cross(close.Inset(close.w * 0.3f), Muted, 3);
    }

    // ---- full-screen ads ----

    private void DrawCard(AdFullScreenCard card)
    {
        var c = AdScreen.CreativeFor(card.callbackInfo);
        var full = new ScreenBox(0, 0, screen.W, screen.H);
        Panel(full, c.main, 0);
        // A radius of half the side makes this a circle, centred at (350, 450) and partly off the
        // screen's left and top edges; it has to come before the bar and the card to stay behind
        // them.
        Panel(new ScreenBox(-300, -200, 1300, 1300), Color.Lerp(c.main, Color.white, 0.08f), 650);
        TopBar(card, c, Color.white);

        var cr = screen.CardCreative;
        // The same box 14 lower in translucent black, drawn first, so that only its lower edge
        // shows as the white card's shadow.
        Panel(new ScreenBox(cr.x, cr.y + 14, cr.w, cr.h), new Color(0, 0, 0, 0.25f), 56);
        Panel(cr, Color.white, 56);
        var art = new ScreenBox(cr.x + 40, cr.y + 40, cr.w - 80, 560);
        // The seconds shown serve as the scenery's clock, so the shape moves on full-screen cards
        // too; banners and native images pass 0 and stand still.
        Scenery(art, c, card.shownSeconds);
        // Half of the 220 icon hangs below the art, so it straddles the art's bottom edge. The
        // negative inset grows the white panel behind it by 10 on each side, which makes a rim.
        var icon = new ScreenBox(cr.x + cr.w / 2 - 110, art.y + art.h - 110, 220, 220);
        Panel(icon.Inset(-10), Color.white, 64);
        Icon(icon, c);
        Text(c.product, new ScreenBox(cr.x, icon.y + icon.h + 30, cr.w, 90), 72, Ink, true, 1);
        Text(c.tagline, new ScreenBox(cr.x + 40, icon.y + icon.h + 120, cr.w - 80, 60), 40, Muted, false, 1);
        Text("★★★★★  4.8   ·   Free", new ScreenBox(cr.x, icon.y + icon.h + 190, cr.w, 56), 38, Color.FromHex("#E6A700"), true, 1);
        var cta = screen.CardCta;
        Panel(new ScreenBox(cta.x, cta.y + 10, cta.w, cta.h), Color.Lerp(c.accent, Color.black, 0.3f), cta.h / 2);
        Panel(cta, c.accent, cta.h / 2);
        Text(c.cta, cta, 64, Color.white, true, 1);

        Text(AdScreen.CardTitle(card.kind) + " · Sponsored by " + c.sponsor, new ScreenBox(0, cr.y + cr.h + 60, screen.W, 50), 34, new Color(1, 1, 1, 0.85f), false, 1);
        Text("Simulated ad · placement " + card.placementId, new ScreenBox(0, screen.H - 110, screen.W, 40), 26, new Color(1, 1, 1, 0.55f), false, 1);
    }

    private void DrawVideo(AdFullScreenCard card)
    {
        var c = AdScreen.CreativeFor(card.callbackInfo);
        Panel(new ScreenBox(0, 0, screen.W, screen.H), Color.FromHex("#0D1017"), 0);
        TopBar(card, c, Color.white);

        var frame = screen.VideoFrame;
        // Driven by the time played, not the time shown: the shape moves only while videoPlayed
        // advances.
        Scenery(frame, c, card.videoPlayed);
        Text(c.product, new ScreenBox(frame.x + 50, frame.y + 40, frame.w - 100, 90), 70, Color.white, true, 0);
        Text(c.tagline, new ScreenBox(frame.x + 50, frame.y + 130, frame.w - 100, 60), 40, new Color(1, 1, 1, 0.9f), false, 0);

        var bar = screen.VideoProgress;
        Panel(bar, new Color(1, 1, 1, 0.2f), bar.h / 2);
        // The fill is never narrower than the bar is high, so it starts as a full circle. On a bar
        // 900 by 20, 1% would be 9 wide and becomes 20; at exactly 0 nothing is drawn.
        if (card.progress > 0) Panel(new ScreenBox(bar.x, bar.y, Math.Max(bar.h, bar.w * card.progress), bar.h), BadgeYellow, bar.h / 2);
        float left = Math.Max(0, card.videoSeconds - card.videoPlayed);
        // The rest is rounded up, so 4.2 seconds left reads 5 and a running video does not show 0
        // while any time remains. The reward text depends on videoEnded alone, not on the count
        // reaching 0.
        string status = card.videoEnded
            ? (card.playingAgain ? "Bonus video watched" : "Reward earned!")
            : $"Reward in {Math.Ceiling(left).ToString(CultureInfo.InvariantCulture)} s";
        Text(status, new ScreenBox(bar.x, bar.y + 40, bar.w, 60), 44, card.videoEnded ? Go : Color.white, true, 0);
        Text(Clock(card.videoPlayed) + " / " + Clock(card.videoSeconds), new ScreenBox(bar.x, bar.y + 40, bar.w, 60), 36, new Color(1, 1, 1, 0.7f), false, 2);
        // Shown only in the span where the video can be closed but has not ended.
        if (!card.videoEnded && card.canClose)
            Text("Closing now gives no reward", new ScreenBox(bar.x, bar.y + 110, bar.w, 50), 32, new Color(1, 1, 1, 0.6f), false, 0);

        var cta = screen.VideoCta;
        Panel(cta, c.accent, cta.h / 2);
        Text(c.cta, cta, 64, Color.white, true, 1);
        Text("Rewarded video · Sponsored by " + c.sponsor, new ScreenBox(0, cta.y + cta.h + 60, screen.W, 50), 34, new Color(1, 1, 1, 0.8f), false, 1);
        Text("Simulated ad · placement " + card.placementId, new ScreenBox(0, screen.H - 110, screen.W, 40), 26, new Color(1, 1, 1, 0.45f), false, 1);
    }

    /// <summary>
    /// Whole seconds, rounded down, as minutes and two-digit seconds: 75.9 gives 1:15, and a
    /// negative time gives 0:00. Minutes are not carried into hours, so 3600 gives 60:00.
    /// </summary>
    private static string Clock(float s)
    {
        int t = (int)MathF.Floor(Math.Max(0, s));
        return (t / 60).ToString(CultureInfo.InvariantCulture) + ":" + (t % 60).ToString("00", CultureInfo.InvariantCulture);
    }

    /// <summary>The "Ad" mark, the sponsor's name, and the close button (a countdown until it can be used).</summary>
    private void TopBar(AdFullScreenCard card, AdScreen.Creative c, Color text)
    {
        Badge(screen.AdBadge);
        var b = screen.AdBadge;
        Text(c.sponsor, new ScreenBox(b.x + b.w + 24, b.y, 600, b.h), 40, text, true, 0);
        var close = screen.CardClose;
        if (card.canClose)
        {
            Panel(close, new Color(1, 1, 1, 0.95f), close.w / 2);
            Cross(close.Inset(34), Ink, 6);
        }
        else
        {
            Panel(close, new Color(1, 1, 1, 0.18f), close.w / 2);
            // Rounded up like the video's countdown: closable after 5 seconds with 3.2 shown
            // leaves 1.8 and reads 2. The switch to the cross follows canClose, not this number.
            float wait = Math.Max(0, card.closableAfter - card.shownSeconds);
            Text(Math.Ceiling(wait).ToString(CultureInfo.InvariantCulture), close, 46, new Color(1, 1, 1, 0.85f), true, 1);
        }
    }

    // ---- modal screens ----

    private void DrawConsent()
    {
        // A veil of 70% opacity, so the game and any ads stay visible, dimmed, behind the dialog.
        Panel(new ScreenBox(0, 0, screen.W, screen.H), new Color(0.03f, 0.05f, 0.1f, 0.7f), 0);
        var card = screen.ConsentCard;
        Panel(card, Color.white, 48);
        Text("Your privacy", new ScreenBox(card.x, card.y + 60, card.w, 90), 66, Ink, true, 1);
        Text("We and our ad partners use data from this device to show ads that fit you and to measure them. "
            + "You can choose ads that do not use your data.", new ScreenBox(card.x + 70, card.y + 170, card.w - 140, 260), 38, Muted, false, 1, wrap: true);
        Panel(screen.ConsentAllow, Color.FromHex("#3D7BEA"), 60);
        Text("Allow personalised ads", screen.ConsentAllow, 44, Color.white, true, 1);
        Panel(screen.ConsentDeny, Color.FromHex("#EEF1F5"), 56);
        Text("Only non-personalised ads", screen.ConsentDeny, 38, Ink, false, 1);
    }

    private void DrawDebugger(string[] lines)
    {
        Panel(new ScreenBox(0, 0, screen.W, screen.H), Color.FromHex("#11151F"), 0);
        Text("Ad debugging", new ScreenBox(60, 70, screen.W - 120, 90), 64, Color.white, true, 0);
        float y = 200;
        foreach (var line in lines)
        {
            // Rows start at 200 and follow every 84; none starts below the screen's height less
            // 300, which keeps the close button's area free. A height of 1920 gives 17 rows, and
            // further lines are left out.
            if (y > screen.H - 300) break;
            // The colon is part of the match: "x: ready" turns green, "x: not ready" does not.
            bool ready = line.Contains(": ready");
            Panel(new ScreenBox(50, y, screen.W - 100, 70), new Color(1, 1, 1, 0.06f), 14);
            Text(line, new ScreenBox(76, y, screen.W - 150, 70), 30, ready ? Color.FromHex("#7EE2A8") : Color.FromHex("#D8DEE8"), false, 0);
            y += 84;
        }
        Panel(screen.DebuggerClose, Color.FromHex("#3D7BEA"), 60);
        Text("Close", screen.DebuggerClose, 48, Color.white, true, 1);
    }

    // ---- pieces ----

    private void Badge(ScreenBox b)
    {
        Panel(b, BadgeYellow, Math.Min(12, b.h / 3));
        Text("Ad", b, b.h * 0.6f, Ink, true, 1);
    }

    private void Icon(ScreenBox b, AdScreen.Creative c)
    {
        Panel(b, c.main, b.w * 0.24f);
        // Both sides use the width and the radius is half of them, so the spot stays a circle even
        // in a box that is not square. The initials come last, over it.
        Panel(new ScreenBox(b.x + b.w * 0.5f, b.y + b.h * 0.08f, b.w * 0.42f, b.w * 0.42f), c.accent, b.w * 0.21f);
        Text(c.initials, b, b.h * 0.42f, Color.white, true, 1);
    }

    /// <summary>A little picture in the sponsor's colours: sky, sun, hills, and a shape that moves with time.</summary>
    private void Scenery(ScreenBox b, AdScreen.Creative c, float t)
    {
        // Proportions of the box keep the scene alike at any size, and the layers go from far to
        // near: sky, ground, sun, hills, runner.
        float r = Math.Min(36, b.h * 0.08f);
        var sky = Color.Lerp(c.main, Color.white, 0.35f);
        Panel(b, sky, r);
        Panel(new ScreenBox(b.x, b.y + b.h * 0.45f, b.w, b.h * 0.55f), Color.Lerp(sky, c.main, 0.4f), r);
        float sun = b.h * 0.28f;
        Panel(new ScreenBox(b.x + b.w * 0.72f, b.y + b.h * 0.12f, sun, sun), Color.FromHex("#FFE08A"), sun / 2);
        // Hills: wide rounded panels sitting on the bottom edge.
        Panel(new ScreenBox(b.x - b.w * 0.1f, b.y + b.h * 0.62f, b.w * 0.7f, b.h * 0.6f), Color.Lerp(c.accent, c.main, 0.35f), b.h * 0.3f, clip: b);
        // The hills reach past the box on purpose, so that only their rounded tops show. This one
        // spans 40% to 115% of the width and 70% to 120% of the height, and clip cuts off the
        // rest.
        Panel(new ScreenBox(b.x + b.w * 0.4f, b.y + b.h * 0.7f, b.w * 0.75f, b.h * 0.5f), Color.Lerp(c.accent, Color.white, 0.1f), b.h * 0.25f, clip: b);
        // Something on the move (a runner in the video, still on cards).
        float phase = (t * 0.35f) % 1f;
        // One crossing takes 1 / 0.35, about 2.9 seconds, from 8% to 88% of the width, and then
        // starts again at the left. At t = 2 the phase is 0.7, which puts x at 64%. The hop is an
        // absolute sine, so the shape bounces up from its base line and never sinks below it.
        float d = b.h * 0.16f;
        float x = b.x + b.w * (0.08f + 0.8f * phase);
        float hop = MathF.Abs(MathF.Sin(t * 6f)) * b.h * 0.08f;
        Panel(new ScreenBox(x, b.y + b.h * 0.6f - hop, d, d), Color.white, d / 2);
        Panel(new ScreenBox(x + d * 0.25f, b.y + b.h * 0.6f - hop + d * 0.25f, d * 0.5f, d * 0.5f), c.main, d / 4);
    }

    private void Cross(ScreenBox b, Color color, float thickness)
    {
        var centre = new XVec((b.x + b.w / 2) * k, (b.y + b.h / 2) * k);
        // The bars are as long as the box's diagonal and turned 45 degrees either way, so in a
        // square box they reach the corners: a 30 by 30 box at k = 1 gives about 42.
        float len = MathF.Sqrt(b.w * b.w + b.h * b.h) * k;
        // White is used as a single pixel: the scale is then the bar's size in picture pixels and
        // an origin of 0.5 its middle. The floor of 1 keeps the cross visible in small pictures.
        var scale = new XVec(len, Math.Max(1f, thickness * k * 1.4f));
        var origin = new XVec(0.5f, 0.5f);
        batch.Draw(textures.White, centre, null, SceneRenderer.X(color), MathF.PI / 4, origin, scale, SpriteEffects.None, 0);
        batch.Draw(textures.White, centre, null, SceneRenderer.X(color), -MathF.PI / 4, origin, scale, SpriteEffects.None, 0);
    }

    /// <summary>A rounded panel; with <paramref name="clip"/> only its part inside that box is drawn.</summary>
    private void Panel(ScreenBox b, Color color, float radius, float outline = 0, Color outlineColor = default, ScreenBox? clip = null)
    {
        if (color.a <= 0 || b.w <= 0 || b.h <= 0) return;
        // The panel is asked for at its final size in picture pixels and drawn at scale 1, so its
        // edges are not resampled. At least one pixel per side keeps thin panels from rounding
        // away.
        int w = Math.Max(1, (int)MathF.Round(b.w * k)), h = Math.Max(1, (int)MathF.Round(b.h * k));
        // The radius is held to half the shorter side, so callers may pass too much: 100 on a 190
        // by 50 box becomes 25. A thin outline can round to nothing: 2 at k = 0.2 is 0.4, hence 0.
        int rad = (int)MathF.Round(Math.Min(radius, Math.Min(b.w, b.h) / 2) * k);
        var st = textures.Panel(w, h, rad, (int)MathF.Round(outline * k), outlineColor);
        // The panel's picture has a margin around the rectangle; its origin marks the rectangle's centre.
        var centre = new XVec((b.x + b.w / 2) * k, (b.y + b.h / 2) * k);
        var topLeft = centre - new XVec(st.origin.X, st.origin.Y);
        if (clip is not { } c)
        {
            batch.Picture(st, topLeft, SceneRenderer.X(color), 0, XVec.Zero, XVec.One);
            return;
        }
        // The clip box is moved into the panel picture's own pixels by subtracting topLeft. Near
        // edges round up and far edges down, so no pixel outside the clip is drawn: with topLeft.X
        // at 80.5, a clip from 100 to 200 gives columns 20 to 119.
        int x0 = (int)MathF.Max(0, MathF.Ceiling(c.x * k - topLeft.X)), y0 = (int)MathF.Max(0, MathF.Ceiling(c.y * k - topLeft.Y));
        int x1 = (int)MathF.Min(st.width, MathF.Floor((c.x + c.w) * k - topLeft.X));
        int y1 = (int)MathF.Min(st.height, MathF.Floor((c.y + c.h) * k - topLeft.Y));
        if (x1 <= x0 || y1 <= y0) return;
        // The source starts at the picture's place within its texture. The same x0 and y0 shift
        // the target below, so the kept pixels land where the whole panel would have put them.
        var src = new Microsoft.Xna.Framework.Rectangle(st.source.X + x0, st.source.Y + y0, x1 - x0, y1 - y0);
        batch.Draw(st.texture, topLeft + new XVec(x0, y0), src, SceneRenderer.X(color));
    }

    /// <summary>Text in a box: 0 left, 1 centred, 2 right; centred vertically; shrunk to fit on one line unless it wraps.</summary>
    private void Text(string text, ScreenBox b, float sizePx, Color color, bool bold, int align, bool wrap = false)
    {
        if (string.IsNullOrEmpty(text) || color.a <= 0) return;
        float px = sizePx * k;
        var font = fonts.Get(bold, px);
        if (font == null) return;
        float bw = b.w * k, bh = b.h * k;
        var lines = new List<string>();
        // Wrapped text keeps its size and takes as many lines as it needs; only the single line
        // below is shrunk.
        if (wrap) TextWrap.Balanced(font, text, bw, lines);
        else
        {
            float width = font.MeasureString(text).X;
            if (width > bw && bw > 0)
            {
                // Shrinks in proportion to the overflow: 40 pixels measuring 300 in a box of 200
                // becomes about 26.7. It stops at 4, where a very long text may still run over,
                // and keeps the first font if none comes back for the new size.
                font = fonts.Get(bold, Math.Max(4, px * bw / width)) ?? font;
            }
            lines.Add(text);
        }
        // Read only now, since the font may have been swapped for a smaller one. The lines are
        // centred as one block, so any excess height spills equally above and below the box.
        float lineH = font.LineHeight;
        float top = b.y * k + (bh - lines.Count * lineH) / 2;
        var xc = SceneRenderer.X(color);
        for (int i = 0; i < lines.Count; i++)
        {
            // Each line is measured by itself, so wrapped lines are centred or right-aligned one
            // by one.
            float lw = font.MeasureString(lines[i]).X;
            float x = align switch { 0 => b.x * k, 1 => b.x * k + (bw - lw) / 2, _ => b.x * k + bw - lw };
            // Rounded to whole pixels only after alignment, so glyphs do not start between pixels
            // and blur.
            font.DrawText(batch, lines[i], new XVec(MathF.Round(x), MathF.Round(top + i * lineH)), xc);
        }
    }
}
