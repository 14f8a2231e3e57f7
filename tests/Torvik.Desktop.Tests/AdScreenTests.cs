/*
 * Checks, without a window, what a tap does when simulated ads are on screen and how a timed host
 * script is parsed and played. The ad tests load and show an ad through the SDK, move its clock
 * with Advance, then pass a point to AdScreen's Tap, which returns a label for what took the tap,
 * or null when no ad did. Loading has to go idle before an ad is shown, and AdScreen's boxes must
 * be flipped vertically before they can serve as tap points. The script tests parse text into a
 * script and advance it tick by tick against a recording host, then compare the recorded lines.
 */
using System.Numerics;
using Torvik.Platform;

namespace Torvik.Desktop.Tests;

/// <summary>Taps on the ads as the host routes them, over the simulated SDK (no window needed).</summary>
public class AdScreenTests : IDisposable
{
    /// <summary>
    /// One placement id serves every ad kind here; banner and native taps repeat it in their
    /// labels, as in "click banner " + Pid.
    /// </summary>
    private const string Pid = "b4d6f8a0c2e4a6";
    private readonly Engine engine = new();
    private readonly SimulatedAdSdk sdk;

    /// <summary>
    /// xUnit constructs the class anew for each test case, so each case starts with its own engine
    /// and SDK. The times passed to Advance below depend on these settings: 2 seconds until a card
    /// can close and 5 seconds of video.
    /// </summary>
    public AdScreenTests()
    {
        sdk = new SimulatedAdSdk(engine, new SimulatedAdSettings { latencyMs = 0, fillRate = 1, closableAfterSeconds = 2, videoSeconds = 5 });
    }

    public void Dispose() => sdk.Dispose();

    private AdPresentation Ads => sdk.Presentation;

    // AdScreen boxes are top-left; taps arrive in engine coordinates (bottom-left).
    private static Vector2 At(ScreenBox b) => new(b.Centre.X, AdScreen.Portrait.H - b.Centre.Y);
    /// <summary>
    /// A point clear of the bottom banner, whose strip reaches up to y = 150 in engine coordinates.
    /// A null result here means the tap is left to the game.
    /// </summary>
    private static readonly Vector2 Board = new(540, 400);

    /// <summary>
    /// Loads and shows a full-screen ad and returns its card. Callers that check the reward need
    /// this reference, because Ads.FullScreen is null once the card has closed.
    /// </summary>
    private AdFullScreenCard ShowCard(bool video)
    {
        if (video) sdk.RewardedVideo.Load(Pid, new Dictionary<string, string>());
        else sdk.Interstitial.Load(Pid, new Dictionary<string, object>());
        // Show comes only after the load has finished; a false result means the SDK did not go
        // idle and fails the test here.
        Assert.True(sdk.WaitIdle());
        if (video) sdk.RewardedVideo.Show(Pid, new Dictionary<string, string>());
        else sdk.Interstitial.Show(Pid, new Dictionary<string, string>());
        return Ads.FullScreen!;
    }

    [Fact]
    public void A_full_screen_card_takes_every_tap_and_its_close_works_after_two_seconds()
    {
        ShowCard(video: false);
        // No time has passed yet, so the close button answers but leaves the card up, as the
        // NotNull check below confirms.
        Assert.Equal("close (not yet)", AdScreen.Portrait.Tap(Ads, At(AdScreen.Portrait.CardClose)));
        Assert.Equal("full-screen ad", AdScreen.Portrait.Tap(Ads, new Vector2(40, 960)));
        Assert.NotNull(Ads.FullScreen);

        // Just past the 2 seconds after which the card may close.
        Ads.Advance(2.05f);
        Assert.Equal("close", AdScreen.Portrait.Tap(Ads, At(AdScreen.Portrait.CardClose)));
        Assert.Null(Ads.FullScreen);
        // With the card gone the same point is the game's again.
        Assert.Null(AdScreen.Portrait.Tap(Ads, At(AdScreen.Portrait.CardClose)));
        Assert.Null(AdScreen.Portrait.Tap(Ads, Board));
    }

    [Theory]
    [InlineData(2.5f, false)]   // closed while playing: no reward
    [InlineData(5.1f, true)]    // watched to the end
    public void A_rewarded_video_pays_only_when_watched_to_its_end(float watched, bool paid)
    {
        var card = ShowCard(video: true);
        // Both cases are past the 2 seconds that unlock the close button, so only the video length
        // decides: 2.5 s is short of the 5 s video, 5.1 s is beyond it.
        Ads.Advance(watched);
        Assert.Equal("close", AdScreen.Portrait.Tap(Ads, At(AdScreen.Portrait.CardClose)));
        Assert.Null(Ads.FullScreen);
        Assert.Equal(paid, card.rewarded);
    }

    [Fact]
    public void The_bottom_banner_takes_taps_on_its_strip_only()
    {
        sdk.Banner.Load(Pid, new Dictionary<string, object> { [AdExtraKeys.BannerSize] = new AdSize(300, 50, false) });
        Assert.True(sdk.WaitIdle());
        sdk.Banner.Show(Pid, AdBannerPosition.Bottom);
        var strip = AdScreen.Portrait.BannerBox(Assert.Single(Ads.VisibleBanners));
        // 300 x 50 units on a 360-unit-wide screen: 900 x 150 game pixels, centred on the bottom edge.
        Assert.Equal(new ScreenBox(90, 1770, 900, 150), strip);

        Assert.Equal("click banner " + Pid, AdScreen.Portrait.Tap(Ads, At(strip)));
        // The tap is reported as a close, yet the banner is still listed as visible at the end of
        // the test. Unlike a native view, it is not removed by the tap itself.
        Assert.Equal("close banner " + Pid, AdScreen.Portrait.Tap(Ads, At(AdScreen.BannerClose(strip))));
        // Ten pixels above the strip: its top edge is at 1770 from the top, which is 1920 - 1770 =
        // 150 in engine coordinates.
        Assert.Null(AdScreen.Portrait.Tap(Ads, new Vector2(540, 160)));
        Assert.Single(Ads.VisibleBanners);
    }

    [Fact]
    public void The_consent_dialog_takes_every_tap_until_answered()
    {
        sdk.ShowConsentDialog();
        // A tap beside the buttons is swallowed without answering, so the dialog is still there
        // for the next tap.
        Assert.Equal("consent dialog", AdScreen.Portrait.Tap(Ads, Board));
        Assert.Equal("consent non-personalised", AdScreen.Portrait.Tap(Ads, At(AdScreen.Portrait.ConsentDeny)));
        Assert.False(Ads.ConsentDialogVisible);
        Assert.Equal(AdConsentLevel.Nonpersonalized, sdk.GetConsentLevel());
        Assert.Null(AdScreen.Portrait.Tap(Ads, Board));
        // The answer is kept: the next start of the game does not ask again.
        using var nextStart = new SimulatedAdSdk(engine, new SimulatedAdSettings { consentLevel = AdConsentLevel.Unknown });
        // This SDK's settings say Unknown, so the result shows that the stored answer wins over
        // the configured level.
        Assert.Equal(AdConsentLevel.Nonpersonalized, nextStart.GetConsentLevel());
    }

    [Fact]
    public void A_native_view_is_clicked_on_its_elements_and_closed_by_its_dislike_button()
    {
        sdk.Native.Load(Pid, new Dictionary<string, object>());
        Assert.True(sdk.WaitIdle());
        var view = new AdNativeView(nativeScenes.Layout());
        sdk.Native.RenderAdToScene(Pid, view, new Dictionary<string, string>());
        var shown = Assert.Single(Ads.NativeViews);
        // Element boxes by name, scaled to game pixels. They are collected before any tap because
        // the dislike tap removes the view.
        var boxes = shown.Elements().ToDictionary(e => e.name, e => AdScreen.Portrait.Scaled(e.screen));

        Assert.Equal("click native " + Pid, AdScreen.Portrait.Tap(Ads, At(boxes["cta"])));
        Assert.Null(AdScreen.Portrait.Tap(Ads, new Vector2(540, 200)));
        Assert.Equal("close native " + Pid, AdScreen.Portrait.Tap(Ads, At(boxes["dislike"])));
        Assert.Empty(Ads.NativeViews);
    }

    [Theory]
    [InlineData(1080, 90f)]     // portrait: the strip as wide as 300 of the screen's 360 units
    [InlineData(3413, 1256.5f)] // 16:9 landscape: a unit as large as on the portrait screen, so the same strip, in the middle
    [InlineData(4608, 1854f)]
    public void On_any_screen_the_ads_controls_lie_on_it_and_take_their_taps(int width, float bannerX)
    {
        var screen = AdScreen.For(width, 1920);
        // Flips with this screen's own height, where At above uses the portrait screen's.
        Vector2 Tap(ScreenBox b) => new(b.Centre.X, screen.H - b.Centre.Y);
        var whole = new ScreenBox(0, 0, width, 1920);
        // Touching an edge still counts as being on the screen.
        bool On(ScreenBox b) => b.x >= 0 && b.y >= 0 && b.x + b.w <= whole.w && b.y + b.h <= whole.h;
        foreach (var b in new[] { screen.AdBadge, screen.CardClose, screen.CardCreative, screen.CardCta, screen.VideoFrame, screen.VideoProgress,
                     screen.VideoCta, screen.ConsentCard, screen.ConsentAllow, screen.ConsentDeny, screen.DebuggerClose })
            Assert.True(On(b), $"{b} is off the {width}x1920 screen");
        // The close button sits in the screen's top-right corner, whatever its width.
        Assert.True(screen.CardClose.x + screen.CardClose.w > width - 60 && screen.CardClose.y < 60, $"{screen.CardClose}");

        sdk.Banner.Load(Pid, new Dictionary<string, object> { [AdExtraKeys.BannerSize] = new AdSize(300, 50, false) });
        Assert.True(sdk.WaitIdle());
        sdk.Banner.Show(Pid, AdBannerPosition.Bottom);
        var strip = screen.BannerBox(Assert.Single(Ads.VisibleBanners));
        // The strip stays 900 wide and centred, so x is (width - 900) / 2: (3413 - 900) / 2 =
        // 1256.5.
        Assert.Equal(new ScreenBox(bannerX, 1770, 900, 150), strip);
        Assert.Equal("click banner " + Pid, screen.Tap(Ads, Tap(strip)));

        // The banner is still showing, so the taps below also check that the card comes first. The
        // click on the video's button leaves the card open for the taps after it.
        var card = ShowCard(video: true);
        Assert.Equal("click RewardedVideo", screen.Tap(Ads, Tap(screen.VideoCta)));
        // Close to the top-right corner, 20 pixels below the top edge, yet outside the close
        // button: the card itself takes the tap.
        Assert.Equal("full-screen ad", screen.Tap(Ads, new Vector2(width - 10, 1900)));
        Ads.Advance(5.1f);
        Assert.Equal("close", screen.Tap(Ads, Tap(screen.CardClose)));
        Assert.True(card.rewarded);
    }

    [Theory]
    [InlineData("#FF8800", 1f, 0.533f, 0f, 1f)]
    [InlineData("#ff21bcab", 0.129f, 0.737f, 0.671f, 1f)]   // #AARRGGBB
    [InlineData("#00000000", 0f, 0f, 0f, 0f)]
    public void Native_colours_read_as_the_layouts_write_them(string hex, float r, float g, float b, float a)
    {
        var c = AdScreen.NativeColor(hex, Color.white);
        // Channels are rounded to three digits because a byte over 255 is rarely exact: 0x88 is
        // 136 / 255 = 0.533. Alpha is compared unrounded, as the cases use only 0 and 1.
        Assert.Equal((r, g, b, a), (MathF.Round(c.r, 3), MathF.Round(c.g, 3), MathF.Round(c.b, 3), c.a));
        // Text that is not a hex colour gives the fallback passed in.
        Assert.Equal(Color.white, AdScreen.NativeColor("teal", Color.white));
    }
}

/// <summary>
/// Covers script parsing, tick timing and the calls a script makes on its host.
/// </summary>
public class HostScriptTests
{
    /// <summary>
    /// Records each call as a line of text, so a test can compare both the calls and their order.
    /// ActiveScene stays null unless a test sets it, which leaves a wait for a scene unmet.
    /// </summary>
    private sealed class Host : HostScript.IHost
    {
        public AdPresentation? Ads => null;
        public string? ActiveScene { get; set; }
        public readonly List<string> lines = new();
        /// <summary>
        /// Null until the script quits, which separates a run still going from one that ended with
        /// code 0.
        /// </summary>
        public int? exit;
        public void Screenshot(string path) => lines.Add("shot " + path);
        public void PressKey(Key key, bool control = false, bool alt = false) => lines.Add("key " + (control ? "ctrl+" : "") + (alt ? "alt+" : "") + key);
        public string? Clipboard => "the clipboard";
        public void Resize(int width, int height) => lines.Add($"resize {width}x{height}");
        public void Click(Vector2 at) => lines.Add($"click {at.X},{at.Y}");
        public void Focus(bool focused) => lines.Add(focused ? "focus" : "unfocus");
        public void Minimise() => lines.Add("minimise");
        public void Restore() => lines.Add("restore");
        public void Log(string line, bool error = false) => lines.Add((error ? "error: " : "") + line);
        public void Quit(int exitCode) => exit = exitCode;
    }

    [Theory]
    [InlineData("tap 10 10", 1)]                 // no delay
    [InlineData("0 tap 10", 1)]
    [InlineData("0 tap 5000 10", 1)]            // wider than the widest landscape screen
    [InlineData("# fine\n1 wait card banner", 2)]
    [InlineData("1 wait nocard soon", 1)]
    [InlineData("0 key hyper", 1)]
    [InlineData("0 key shift+c", 1)]
    [InlineData("0 clipboard now", 1)]
    [InlineData("0 fly away", 1)]
    [InlineData("0 click 10 2000", 1)]
    [InlineData("0 minimise 3", 1)]
    public void A_bad_line_is_refused_with_its_number(string text, int line)
    {
        Assert.Null(HostScript.Parse(text, out var error));
        Assert.StartsWith($"script line {line}: ", error);
    }

    [Fact]
    public void Steps_run_after_their_delays_a_tap_is_a_short_press_and_a_wait_that_runs_out_ends_the_run()
    {
        var s = HostScript.Parse("0.5 tap 100 200\n0 key escape\n0 wait scene TorvikScene 1\n0 shot a.png", out var error)!;
        Assert.Null(error);
        var host = new Host();
        int ticks = 0;
        while (s.Pointer == null) { s.Advance(host); ticks++; }
        Assert.Equal(30, ticks);                          // half a second of 1/60 s ticks
        Assert.Equal((new Vector2(100, 200), true), s.Pointer);
        // The pointer stays set for a moment after release, with held false; the key step runs
        // only on the tick after that.
        for (int i = 0; i < 3; i++) s.Advance(host);
        Assert.False(s.Pointer!.Value.held);              // released after three ticks
        s.Advance(host);
        Assert.Equal(new[] { "key Escape" }, host.lines);

        // The wait allows 1 second, about 60 ticks. The limit of 70 leaves some slack and keeps a
        // script that never times out from looping forever.
        for (int i = 0; i < 70 && host.exit == null; i++) s.Advance(host);
        Assert.Equal(HostScript.TimedOutExitCode, host.exit);
        Assert.Contains(host.lines, l => l.StartsWith("error: Script line 3: 'wait scene TorvikScene 1' ran out"));
        // A timed-out wait drops the steps after it.
        Assert.DoesNotContain("shot a.png", host.lines);
        Assert.True(s.Finished);
    }

    [Fact]
    public void A_chord_holds_its_modifiers_and_the_clipboard_is_logged()
    {
        var s = HostScript.Parse("0 key ctrl+c\n0 key alt+enter\n0 key f11\n0 clipboard", out var error)!;
        Assert.Null(error);
        var host = new Host();
        // Steps with zero delay all run within a single tick.
        s.Advance(host);
        Assert.Equal(new[] { "key ctrl+C", "key alt+Enter", "key F11", "Clipboard: the clipboard" }, host.lines.Take(4));
    }

    [Fact]
    public void Clicks_and_the_window_steps_reach_the_host_in_one_tick_each_in_order()
    {
        var s = HostScript.Parse("0 click 540 960\n0 unfocus\n0 focus\n0 minimise\n1 restore\n0 click 1 2", out var error)!;
        Assert.Null(error);
        var host = new Host();
        s.Advance(host);
        // A click holds no pointer over the next ticks: the steps after it run in the same tick.
        Assert.Null(s.Pointer);
        Assert.Equal(new[] { "click 540,960", "unfocus", "focus", "minimise" }, host.lines);
        // Sixty ticks make up the 1 second before restore; the click after it has no delay and
        // follows in the same tick.
        for (int i = 0; i < 60; i++) s.Advance(host);
        Assert.Equal(new[] { "restore", "click 1,2" }, host.lines.Skip(4).Take(2));
    }

    [Fact]
    public void Every_key_the_game_answers_can_be_named_in_a_script()
    {
        var names = new[] { "escape", "space", "enter", "backspace", "tab", "left", "right", "up", "down", "h", "ctrl+z", "ctrl+backspace" };
        var s = HostScript.Parse(string.Join("\n", names.Select(n => "0 key " + n)), out var error)!;
        Assert.Null(error);
        var host = new Host();
        s.Advance(host);
        Assert.Equal(new[] { "key Escape", "key Space", "key Enter", "key Backspace", "key Tab", "key Left", "key Right", "key Up", "key Down", "key H", "key ctrl+Z", "key ctrl+Backspace" },
            host.lines.Take(names.Length));
    }

    [Fact]
    public void A_met_wait_goes_on_at_once()
    {
        var s = HostScript.Parse("0 wait scene menu\n0 shot a.png\n0 quit", out _)!;
        var host = new Host { ActiveScene = "menu" };
        s.Advance(host);
        Assert.Equal(new[] { "shot a.png", "Script finished" }, host.lines);
        // A quit without a number ends with exit code 0.
        Assert.Equal(0, host.exit);
    }
}
