using System.Globalization;

namespace Torvik.Desktop;

/// <summary>What the command line asked for.</summary>
public sealed class HostOptions
{
    public int? level;
    public string? dataDir;
    public bool mute;
    public int windowWidth = 540;
    public int windowHeight = 960;
    public string? screenshot;
    public int? frames;
    public float safeAreaBottom;
    public string? scene;
    public string? script;
    /// <summary>Keep the window open once the script has run its last step.</summary>
    public bool stay;
    public bool help;
    /// <summary>Test aid: win every level this many frames after it comes into play.</summary>
    public int? autowin;
}

public static class CommandLine
{
    public const string Usage =
@"Usage: Torvik.Desktop [options]

  --level N              start the gameplay scene on level N, to look at it: nothing stored changes
                         in that run (progress, unlocked levels, boosters and settings stay as
                         they were, whatever is won or spent)
  --scene NAME           start the scene registered under NAME (e.g. demo)
  --data-dir PATH        folder of the preference store (default $XDG_DATA_HOME/torvik); one copy of
                         the game uses a folder at a time: a second copy started on it says so and
                         exits with code 4, leaving the folder alone
  --mute                 no sound (no sound device is opened)
  --window WxH           window size in pixels (default 540x960; the game is letterboxed to 9:16)
  --screenshot FILE      after --frames N frames, write a PNG of the game to FILE and exit
  --frames N             run N frames then exit (with --screenshot: frames advance one per tick)
  --safe-area-bottom PX  simulate a phone's bottom inset, in game screen pixels (of 1080x1920)
  --autowin N            test aid: win every level N frames after it comes into play and go on to
                         the next, as fast as the machine runs (progress is stored as in play)
  --script FILE          play the steps of FILE instead of the mouse, one a line: DELAY COMMAND [ARGS],
                         DELAY in seconds after the previous step. Commands: tap X Y (game screen
                         pixels), wait card interstitial|rewarded|appopen|any [SECONDS], wait nocard
                         [SECONDS], wait consent [SECONDS], wait scene NAME [SECONDS], shot FILE,
                         key NAME, quit. A wait that runs out ends the run with exit code 3.
                         The run ends after the last step (a final wait keeps it open until the
                         wait is met or runs out)
  --stay                 with --script: keep the window open after the last step
  --help                 show this help

With no display to open a window on, the game says ""no display: set DISPLAY or run under a virtual
display"" and exits with code 1; runs with --frames, --screenshot, --script or --autowin are for
machines and draw off screen instead (as does any run with SDL_VIDEODRIVER set).
The game sees a 1080x1920 screen (origin bottom-left, y up) whatever the window size.
Ads are simulated and drawn over the game; while a full-screen ad is up the game stands still.
A full-screen ad's close button works after ads.simulated.closableAfterSeconds (settings.json);
F8 skips its wait (a rewarded video then runs to its end and pays).";

    /// <summary>Parses the arguments; on a bad one returns null and a one-line message.</summary>
    public static HostOptions? Parse(string[] args, out string? error)
    {
        var o = new HostOptions();
        error = null;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string? inline = null;
            int eq = a.IndexOf('=');
            if (a.StartsWith("--") && eq > 2) { inline = a[(eq + 1)..]; a = a[..eq]; }

            string? Value()
            {
                if (inline != null) return inline;
                if (i + 1 < args.Length) return args[++i];
                return null;
            }

            switch (a)
            {
                case "--help":
                case "-h":
                    o.help = true;
                    break;
                case "--mute":
                    o.mute = true;
                    break;
                case "--stay":
                    o.stay = true;
                    break;
                case "--level":
                    if (!PositiveInt(Value(), out int lv)) { error = "--level needs a level number of 1 or more"; return null; }
                    o.level = lv;
                    break;
                case "--autowin":
                    if (!PositiveInt(Value(), out int aw)) { error = "--autowin needs a frame count of 1 or more"; return null; }
                    o.autowin = aw;
                    break;
                case "--frames":
                    if (!PositiveInt(Value(), out int fr)) { error = "--frames needs a frame count of 1 or more"; return null; }
                    o.frames = fr;
                    break;
                case "--data-dir":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v)) { error = "--data-dir needs a folder path"; return null; }
                    o.dataDir = v;
                    break;
                }
                case "--screenshot":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v)) { error = "--screenshot needs a file path"; return null; }
                    o.screenshot = v;
                    break;
                }
                case "--scene":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v)) { error = "--scene needs a scene name"; return null; }
                    o.scene = v;
                    break;
                }
                case "--script":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v)) { error = "--script needs a file path"; return null; }
                    o.script = v;
                    break;
                }
                case "--window":
                {
                    var v = Value();
                    var parts = v?.ToLowerInvariant().Split('x');
                    if (parts is not { Length: 2 } || !PositiveInt(parts[0], out int w) || !PositiveInt(parts[1], out int h) || w < 64 || h < 64 || w > 16384 || h > 16384)
                    { error = "--window needs a size like 540x960 (each side 64 to 16384)"; return null; }
                    o.windowWidth = w; o.windowHeight = h;
                    break;
                }
                case "--safe-area-bottom":
                {
                    var v = Value();
                    if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float px) || px < 0 || px > 960 || float.IsNaN(px))
                    { error = "--safe-area-bottom needs a pixel count from 0 to 960"; return null; }
                    o.safeAreaBottom = px;
                    break;
                }
                default:
                    error = $"unknown option '{Torvik.Platform.LogText.Cut(args[i])}' (see --help)";
                    return null;
            }
        }
        if (o.screenshot != null && o.frames == null) { error = "--screenshot needs --frames N"; return null; }
        return o;
    }

    private static bool PositiveInt(string? s, out int v)
        => int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out v) && v >= 1;
}
