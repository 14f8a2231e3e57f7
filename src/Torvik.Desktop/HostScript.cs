using System.Globalization;
using Torvik.Platform;
using N = System.Numerics;

namespace Torvik.Desktop;

/// <summary>
/// A scripted player for the window (--script FILE): timed taps in game-screen pixels and a few waits,
/// so that a whole session can be played by the real program, ads included. One step a line:
///
///   DELAY COMMAND [ARGS]      DELAY: seconds of host time (1/60 s ticks) after the previous step ended
///
///   tap X Y                   press and release the pointer at X, Y (game screen, origin bottom-left, y up)
///   click X Y                 an instant click at X, Y: its press and release both put on the window's
///                             event queue in the same tick, as a quick click or a touchpad tap makes them
///   wait card KIND [SECONDS]  until a full-screen ad of KIND (interstitial, rewarded, appopen, any) shows
///   wait nocard [SECONDS]     until no full-screen ad covers the game
///   wait consent [SECONDS]    until the ads' consent dialog shows
///   wait scene NAME [SECONDS] until the scene NAME is the active one
///   shot FILE                 write a PNG of what the window shows
///   key NAME                  press a key (escape, space, enter, backspace, tab, left, right, up, down,
///                             a-z, 0-9, f1-f12), with ctrl+ or alt+ before it
///                             for a chord (ctrl+c)
///   clipboard                 log the text on the system's clipboard ("Clipboard: TEXT")
///   resize W H                give the window a size of W x H pixels, as a drag of its edge would
///   minimise, restore         minimise the window and bring it back (a window manager does it)
///   unfocus, focus            the window loses or gains the keyboard focus, as switching to another
///                             program and back tells it
///   quit                      end the run (exit code 0)
///
/// Blank lines and lines starting with '#' are skipped. A wait that runs out ends the run with exit
/// code 3 and an error line saying which step it was. After the last step the host ends the run, as
/// after a quit, unless it was told to stay (--stay); a last wait keeps it open until the wait is
/// met or runs out.
/// </summary>
public sealed class HostScript
{
    public const int TimedOutExitCode = 3;
    private const float Tick = 1f / 60f;
    private const int TapTicks = 3;
    private const float DefaultWait = 30f;

    public sealed record Step(int line, float delay, string command, string[] args);

    /// <summary>What the running host offers the script.</summary>
    public interface IHost
    {
        AdPresentation? Ads { get; }
        string? ActiveScene { get; }
        void Screenshot(string path);
        void PressKey(Key key, bool control = false, bool alt = false);
        /// <summary>The text on the system's clipboard, if any.</summary>
        string? Clipboard { get; }
        void Resize(int width, int height);
        /// <summary>A press and a release at a game-screen point, both on the window's event queue at once.</summary>
        void Click(N.Vector2 at);
        void Focus(bool focused);
        void Minimise();
        void Restore();
        void Log(string line, bool error = false);
        void Quit(int exitCode);
    }

    public IReadOnlyList<Step> Steps => steps;
    private readonly List<Step> steps;
    private int next;
    private float waited;        // host seconds spent on the current step
    private int tapLeft;
    private bool done;

    /// <summary>The scripted pointer: where it is and whether it is held. Set from the first tap on.</summary>
    public (N.Vector2 at, bool held)? Pointer { get; private set; }

    private HostScript(List<Step> steps) => this.steps = steps;

    public bool Finished => done;

    public static HostScript? Parse(string text, out string? error)
    {
        error = null;
        var steps = new List<Step>();
        var lines = text.Replace("\r", "").Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i].Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            string Where() => $"script line {i + 1}";
            if (parts.Length < 2 || !float.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out float delay) || delay < 0 || float.IsNaN(delay) || delay > 3600)
            { error = $"{Where()}: expected 'DELAY COMMAND ...' with a delay in seconds from 0 to 3600"; return null; }
            var cmd = parts[1].ToLowerInvariant();
            var args = parts[2..];
            string? bad = cmd switch
            {
                "tap" or "click" => args.Length == 2 && Num(args[0], 0, GameScreen.MaxWidth) && Num(args[1], 0, GameScreen.Height) ? null : $"{cmd} needs X (0-{GameScreen.MaxWidth}) and Y (0-{GameScreen.Height})",
                "wait" => CheckWait(args),
                "shot" => args.Length == 1 ? null : "shot needs one file path",
                "key" => args.Length == 1 && Chord(args[0]).key != Key.None ? null : "key needs a key name (escape, space, enter, backspace, tab, left, right, up, down, a-z, 0-9, f1-f12), with ctrl+ or alt+ before it for a chord",
                "clipboard" => args.Length == 0 ? null : "clipboard takes no arguments",
                "resize" => args.Length == 2 && Num(args[0], WindowPlace.MinSide, WindowPlace.MaxSide) && Num(args[1], WindowPlace.MinSide, WindowPlace.MaxSide) ? null : "resize needs W and H in pixels (64-16384)",
                "quit" or "minimise" or "restore" or "focus" or "unfocus" => args.Length == 0 ? null : $"{cmd} takes no arguments",
                _ => $"unknown command '{Torvik.Platform.LogText.Cut(parts[1])}'",
            };
            if (bad != null) { error = $"{Where()}: {bad}"; return null; }
            steps.Add(new Step(i + 1, delay, cmd, args));
        }
        if (steps.Count == 0) { error = "the script has no steps"; return null; }
        return new HostScript(steps);
    }

    private static string? CheckWait(string[] a)
    {
        if (a.Length == 0) return "wait needs 'card KIND', 'nocard', 'consent' or 'scene NAME'";
        int timeoutAt;
        switch (a[0].ToLowerInvariant())
        {
            case "card":
                if (a.Length < 2 || KindOf(a[1]) == null) return "wait card needs a kind: interstitial, rewarded, appopen or any";
                timeoutAt = 2;
                break;
            case "nocard":
            case "consent":
                timeoutAt = 1;
                break;
            case "scene":
                if (a.Length < 2) return "wait scene needs a scene name";
                timeoutAt = 2;
                break;
            default: return "wait needs 'card KIND', 'nocard', 'consent' or 'scene NAME'";
        }
        if (a.Length > timeoutAt + 1) return "too many arguments to wait";
        if (a.Length == timeoutAt + 1 && !Num(a[timeoutAt], 0, 3600)) return "a wait's time-out is seconds from 0 to 3600";
        return null;
    }

    private static bool Num(string s, float min, float max)
        => float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && v >= min && v <= max;

    private static float F(string s) => float.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture);

    /// <summary>The card kind a wait names; "any" is every kind.</summary>
    private static AdCardKind[]? KindOf(string s) => s.ToLowerInvariant() switch
    {
        "interstitial" => new AdCardKind[] { AdCardKind.Interstitial },
        "rewarded" => new AdCardKind[] { AdCardKind.RewardedVideo },
        "appopen" => new AdCardKind[] { AdCardKind.AppOpen },
        "any" => new AdCardKind[] { AdCardKind.Interstitial, AdCardKind.RewardedVideo, AdCardKind.AppOpen },
        _ => null,
    };

    /// <summary>"c", "ctrl+c", "alt+enter": the key and the modifiers held with it.</summary>
    internal static (Key key, bool control, bool alt) Chord(string s)
    {
        bool control = false, alt = false;
        var parts = s.ToLowerInvariant().Split('+');
        foreach (var m in parts[..^1])
        {
            if (m is "ctrl" or "control") control = true;
            else if (m == "alt") alt = true;
            else return (Key.None, false, false);
        }
        return (KeyNamed(parts[^1]), control, alt);
    }

    internal static Key KeyNamed(string s)
    {
        s = s.ToLowerInvariant();
        switch (s)
        {
            case "escape": return Key.Escape;
            case "space": return Key.Space;
            case "enter": return Key.Enter;
            case "backspace": return Key.Backspace;
            case "tab": return Key.Tab;
            case "left": return Key.Left;
            case "right": return Key.Right;
            case "up": return Key.Up;
            case "down": return Key.Down;
        }
        if (s.Length == 1 && s[0] is >= 'a' and <= 'z') return Key.A + (s[0] - 'a');
        if (s.Length == 1 && s[0] is >= '0' and <= '9') return Key.D0 + (s[0] - '0');
        if (s.Length >= 2 && s[0] == 'f' && int.TryParse(s[1..], out int f) && f is >= 1 and <= 12) return Key.F1 + (f - 1);
        return Key.None;
    }

    /// <summary>One host tick: moves the pointer and runs the steps that are due.</summary>
    public void Advance(IHost host)
    {
        if (done) return;
        if (tapLeft > 0)
        {
            tapLeft--;
            if (tapLeft == 0 && Pointer is { } p) Pointer = (p.at, false);
            return;
        }
        while (next < steps.Count)
        {
            var s = steps[next];
            waited += Tick;
            if (waited + 1e-4f < s.delay) return;
            if (!Run(s, host, waited - s.delay)) return;
            next++;
            waited = 0;
            if (tapLeft > 0 || done) return;
        }
        if (!done)
        {
            done = true;
            host.Log("Script finished");
        }
    }

    // Runs a step; false while a wait is still waiting.
    private bool Run(Step s, IHost host, float overDelay)
    {
        switch (s.command)
        {
            case "tap":
                Pointer = (new N.Vector2(F(s.args[0]), F(s.args[1])), true);
                tapLeft = TapTicks;
                return true;
            case "click":
                host.Click(new N.Vector2(F(s.args[0]), F(s.args[1])));
                return true;
            case "minimise":
                host.Minimise();
                return true;
            case "restore":
                host.Restore();
                return true;
            case "focus":
            case "unfocus":
                host.Focus(s.command == "focus");
                return true;
            case "shot":
                host.Screenshot(s.args[0]);
                return true;
            case "key":
            {
                var (key, control, alt) = Chord(s.args[0]);
                host.PressKey(key, control, alt);
                return true;
            }
            case "resize":
                host.Resize((int)float.Parse(s.args[0], CultureInfo.InvariantCulture), (int)float.Parse(s.args[1], CultureInfo.InvariantCulture));
                return true;
            case "clipboard":
                host.Log($"Clipboard: {Torvik.Platform.LogText.Cut(host.Clipboard ?? "(empty)")}");
                return true;
            case "quit":
                done = true;
                host.Log("Script finished");
                host.Quit(0);
                return true;
            case "wait":
            {
                var a = s.args;
                string what = a[0].ToLowerInvariant();
                int timeoutAt = what is "nocard" or "consent" ? 1 : 2;
                float timeout = a.Length > timeoutAt ? F(a[timeoutAt]) : DefaultWait;
                var card = host.Ads?.FullScreen;
                bool met = what switch
                {
                    "card" => card != null && KindOf(a[1])!.Contains(card.kind),
                    "nocard" => card == null,
                    "consent" => host.Ads?.ConsentDialogVisible == true,
                    _ => host.ActiveScene == a[1],
                };
                if (met) return true;
                if (overDelay >= timeout)
                {
                    host.Log($"Script line {s.line}: 'wait {string.Join(' ', a)}' ran out after {timeout:0.#} s", error: true);
                    done = true;
                    host.Quit(TimedOutExitCode);
                    return true;
                }
                return false;
            }
        }
        return true;
    }
}
