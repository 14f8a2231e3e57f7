using System.CommandLine;
using System.CommandLine.Completions;
using System.CommandLine.Help;
using System.CommandLine.Invocation;
using System.CommandLine.Parsing;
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
    /// <summary>Whether --window gave the size (it then wins over the size the window last had).</summary>
    public bool windowChosen;
    public string? screenshot;
    public int? frames;
    public float safeAreaBottom;
    public string? scene;
    public string? script;
    /// <summary>Keep the window open once the script has run its last step.</summary>
    public bool stay;
    /// <summary>Draw every frame, also those that show nothing new (for measuring the drawing).</summary>
    public bool drawAllFrames;
    public bool help;
    /// <summary>Every log line on the console too, not only the errors.</summary>
    public bool verbose;
    /// <summary>Test aid: win every level this many frames after it comes into play.</summary>
    public int? autowin;

    /// <summary>A level code to play (as given; it is read before the window opens).</summary>
    public string? code;
}

/// <summary>
/// The program's command line, defined once: the parser, the checks of each value (with the one line
/// that a bad value gets), the generated help and the shell completions all come from these options.
/// </summary>
public static class CommandLine
{
    /// <summary>
    /// An option with a value takes one value each time it is given, and may be given again: the last
    /// one counts (a wrapper's defaults can be overridden).
    /// </summary>
    private static readonly ArgumentArity OnceOrMore = new(1, 64);

    /// <summary>What each option with a value says when its value is missing or bad.</summary>
    private static readonly Dictionary<Option, string> Needs = new();

    private static readonly Option<int?> Level = Positive("--level", "N", "start playing on level N, to look at it: nothing stored changes in that run (progress, unlocked levels, boosters, settings and the window's place stay as they were, whatever is won or spent)", "--level needs a level number of 1 or more");
    private static readonly Option<string?> Scene = Text("--scene", "NAME", "start the scene registered under NAME instead of the main menu (mainmenu, TorvikScene, demo, or one of the ad lab's)", "--scene needs a scene name");
    private static readonly Option<string?> DataDir = Text("--data-dir", "PATH",
        "the folder that keeps progress, settings, the window's place and the log (default $XDG_DATA_HOME/torvik, or ~/.local/share/torvik); one copy of the game uses a folder at a time: a second copy started on it says so and exits with code 4, leaving the folder alone",
        "--data-dir needs a folder path");
    private static readonly Option<bool> Mute = new("--mute") { Description = "no sound (no sound device is opened)" };
    private static readonly Option<(int w, int h)?> Window = Checked<(int w, int h)?>("--window", "WxH",
        "window size in pixels (default: the size the window had when the game last closed, or on the first start 540x960 on a portrait screen and 16:9 at 80% of a landscape screen's height); a window wider than tall lays the game out for landscape",
        $"--window needs a size like 540x960 (each side {WindowPlace.MinSide} to {WindowPlace.MaxSide})",
        (string? text, out (int w, int h)? size) =>
        {
            size = null;
            var parts = text?.ToLowerInvariant().Split('x');
            if (parts is not { Length: 2 } || !PositiveInt(parts[0], out int w) || !PositiveInt(parts[1], out int h) || !Side(w) || !Side(h)) return false;
            size = (w, h);
            return true;
        });
    private static readonly Option<string?> Screenshot = Text("--screenshot", "FILE", "after --frames N frames, write a PNG of the game to FILE and exit", "--screenshot needs a file path");
    private static readonly Option<int?> Frames = Positive("--frames", "N", "run N frames then exit (with --screenshot: frames advance one per tick)", "--frames needs a frame count of 1 or more");
    private static readonly Option<float> SafeArea = Checked("--safe-area-bottom", "PX",
        "simulate a phone's bottom inset, in game screen pixels (of 1920 tall)",
        "--safe-area-bottom needs a pixel count from 0 to 960",
        (string? text, out float px) => float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out px) && px >= 0 && px <= 960 && !float.IsNaN(px));
    private static readonly Option<int?> AutoWin = Positive("--autowin", "N",
        "win every level N frames after it comes into play and go on to the next, as fast as the machine runs (progress is stored as in play)",
        "--autowin needs a frame count of 1 or more");
    private static readonly Option<string?> Script = Text("--script", "FILE",
        "play the steps of FILE (below) instead of the mouse; the run ends after the last step (a last wait keeps it open until the wait is met or runs out)",
        "--script needs a file path");
    private static readonly Option<bool> Stay = new("--stay") { Description = "with --script: keep the window open after the last step" };
    private static readonly Option<bool> DrawAllFrames = new("--draw-all-frames")
    {
        Description = "draw every frame, also one that shows nothing new (by default such a frame is skipped and the window keeps its picture); for measuring",
    };
    private static readonly Option<string?> Code = Text("--code", "CODE",
        "play the level of a level code (the level tool's encode gives one): like --level, nothing stored changes in that run; after its win the victory popup leads to the main menu",
        "--code needs a level code");
    private static readonly Option<bool> Verbose = new("--verbose") { Description = "show every log line on the console, not only the errors (they all go to the log file either way)" };

    /// <summary>The test and developer aids, listed in the help apart from (and after) a player's options.</summary>
    private static readonly Option[] Aids = { Scene, Screenshot, Frames, SafeArea, AutoWin, Script, Stay, DrawAllFrames };

    private static readonly RootCommand Root = Build();

    /// <summary>
    /// Every argument is taken as it is written: no "@FILE" is read as more arguments (a folder may
    /// be called "@saves", and nothing the program was not asked to open is opened).
    /// </summary>
    private static readonly ParserConfiguration Parsing = new() { ResponseFileTokenReplacer = null };

    private static RootCommand Build()
    {
        var root = new RootCommand(HelpPage.Description) { Level, Code, Scene, DataDir, Mute, Window, Screenshot, Frames, SafeArea, AutoWin, Script, Stay, DrawAllFrames, Verbose };
        foreach (var o in root.Options)
            if (o is HelpOption help) help.Action = new HelpPage(Aids);
        return root;
    }

    /// <summary>The help text, as --help prints it.</summary>
    public static string Usage
    {
        get
        {
            var text = new StringWriter();
            Root.Parse(new[] { "--help" }, Parsing).Invoke(new InvocationConfiguration { Output = text });
            return text.ToString().TrimEnd();
        }
    }

    /// <summary>
    /// Parses the arguments; on a bad one returns null and a one-line message. A line that asks for
    /// help or for shell completions comes back with <see cref="HostOptions.help"/> set: the caller
    /// then runs <see cref="Answer"/> and exits.
    /// </summary>
    public static HostOptions? Parse(string[] args, out string? error)
    {
        error = null;
        var r = Root.Parse(args, Parsing);
        if (BadCompletionPosition(r) is { } position)
        {
            error = position;
            return null;
        }
        // Help, the version and completions: answered by the library's own actions.
        if (r.Action is { } action and not ParseErrorAction) return new HostOptions { help = true };
        if (r.Errors.Count > 0)
        {
            error = OneLine(r);
            return null;
        }
        var o = new HostOptions
        {
            level = r.GetValue(Level),
            scene = r.GetValue(Scene),
            dataDir = r.GetValue(DataDir),
            mute = r.GetValue(Mute),
            screenshot = r.GetValue(Screenshot),
            frames = r.GetValue(Frames),
            safeAreaBottom = r.GetValue(SafeArea),
            autowin = r.GetValue(AutoWin),
            script = r.GetValue(Script),
            stay = r.GetValue(Stay),
            drawAllFrames = r.GetValue(DrawAllFrames),
            verbose = r.GetValue(Verbose),
        };
        if (r.GetValue(Window) is { } size)
        {
            (o.windowWidth, o.windowHeight) = size;
            o.windowChosen = true;
        }
        if (o.screenshot != null && o.frames == null) { error = "--screenshot needs --frames N"; return null; }

        o.code = r.GetValue(Code);
        if (o.code != null && o.level != null) { error = "--code and --level cannot be given together: each names the level to play"; return null; }
        return o;
    }

    /// <summary>
    /// Prints what a help, version or completion request asks for; returns the exit code. An answer
    /// that could not be written (standard output closed, full) is said in one line, with exit code 1.
    /// </summary>
    public static int Answer(string[] args)
    {
        int code = Root.Parse(args, Parsing).Invoke();
        if (ConsoleStreams.Output.Lost is not { } why) return code;
        Console.Error.WriteLine($"Torvik: the answer could not be written to the standard output ({why})");
        return 1;
    }

    /// <summary>
    /// A completion request ("[suggest:POSITION]") whose position is not a whole number of 0 or more:
    /// the line that says so, or null.
    /// </summary>
    private static string? BadCompletionPosition(ParseResult r)
    {
        foreach (var directive in Root.Directives.OfType<SuggestDirective>())
            foreach (var value in r.GetResult(directive)?.Values ?? [])
                if (!int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int at) || at < 0)
                    return $"the completion position '{Torvik.Platform.LogText.Cut(value)}' is not a whole number of 0 or more (see --help)";
        return null;
    }

    /// <summary>The first fault as one line: an option's own message when the fault is that option's.</summary>
    private static string OneLine(ParseResult r)
    {
        if (r.UnmatchedTokens.Count > 0)
            return $"unknown option '{Torvik.Platform.LogText.Cut(r.UnmatchedTokens[0])}' (see --help)";
        var first = r.Errors[0];
        for (SymbolResult? s = first.SymbolResult; s != null; s = s.Parent)
            if (s is OptionResult { Option: var option } && Needs.TryGetValue(option, out var line)) return line;
        return Torvik.Platform.LogText.Cut(first.Message) + " (see --help)";
    }

    private delegate bool Reader<T>(string? text, out T value);

    /// <summary>
    /// An option that takes a value (its last appearance counts); a value <paramref name="read"/> does
    /// not take is refused with <paramref name="needs"/>, the line the player is shown.
    /// </summary>
    private static Option<T> Checked<T>(string name, string helpName, string description, string needs, Reader<T> read)
    {
        var o = new Option<T>(name)
        {
            Description = description,
            HelpName = helpName,
            Arity = OnceOrMore,
            CustomParser = r =>
            {
                if (read(Last(r), out T value)) return value;
                r.AddError(needs);
                return default!;
            },
        };
        Needs[o] = needs;
        return o;
    }

    private static Option<int?> Positive(string name, string helpName, string description, string needs)
        => Checked(name, helpName, description, needs, (string? text, out int? v) =>
        {
            bool ok = PositiveInt(text, out int n);
            v = ok ? n : null;
            return ok;
        });

    private static Option<string?> Text(string name, string helpName, string description, string needs)
        => Checked(name, helpName, description, needs, (string? text, out string? v) =>
        {
            v = string.IsNullOrWhiteSpace(text) ? null : text;
            return v != null;
        });

    private static bool Side(int pixels) => pixels >= WindowPlace.MinSide && pixels <= WindowPlace.MaxSide;

    /// <summary>The value of the option's last appearance; null when an appearance had no value.</summary>
    private static string? Last(ArgumentResult r)
    {
        int given = r.Parent is OptionResult o ? o.IdentifierTokenCount : 1;
        return r.Tokens.Count > 0 && r.Tokens.Count >= given ? r.Tokens[^1].Value : null;
    }

    private static bool PositiveInt(string? s, out int v)
        => int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out v) && v >= 1;
}
