using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Invocation;
using System.Text;

namespace Torvik.Desktop;

/// <summary>
/// What --help prints. A player's part comes first: the options a player uses, the keys, the files
/// the game keeps. The test and developer aids follow under a heading of their own, then the steps
/// of a script, the exit codes and the shell completions. The options' names and descriptions come
/// from the options themselves, so an option added to the command line shows up by itself (among a
/// player's, unless it is named an aid).
/// </summary>
internal sealed class HelpPage(IReadOnlyCollection<Option> aids) : SynchronousCommandLineAction
{
    public const string Description = "Torvik, a screw puzzle: tap a screw to lift it, then a hole it may go to; when every plate has dropped out, the level is won.";
    public const string AidsHeading = "Test and developer aids:";

    /// <summary>The width the page is wrapped to when it goes anywhere but a terminal.</summary>
    public const int PlainWidth = 100;

    private static readonly (string, string)[] Keys =
    {
        ("mouse", "tap (click) a screw to lift it, then a hole it may go to; a tap the rules refuse changes nothing"),
        ("Ctrl+Z, Backspace", "undo the last move (moves go back one by one to the level's start)"),
        ("H", "hint: the next move of a line that wins from the board as it stands"),
        ("arrows, Tab", "move the ring between the screws (between the holes, once a screw is raised)"),
        ("Enter, Space", "tap where the ring is"),
        ("Left, Right", "in the level select: the previous and the next page"),
        ("Escape", "lower a raised screw, close a panel, pause and resume"),
        ("F11, Alt+Enter", "full screen on and off"),
        ("Ctrl+C", "on the privacy policy's panel: copy its address"),
    };

    private const string Files =
        "The data folder (--data-dir) keeps the progress and the settings (prefs.json), the window's size, place and "
        + "full-screen state (window.json) and the log (torvik.log; the run before: torvik.1.log). The console shows the "
        + "log's errors only, unless --verbose. An error that stops the game writes crash-TIME.txt there and ends the run "
        + "with exit code 5.";

    private static readonly (string, string)[] AidKeys =
    {
        ("F8", "while a full-screen ad is up: skip its wait (its close button works at once; a rewarded video runs to its end and pays)"),
    };

    private const string AidNotes =
        "Runs with --frames, --screenshot, --script or --autowin are for machines: with no display they draw off screen "
        + "(as does any run with SDL_VIDEODRIVER set), while a run for a player needs a display. The game sees a screen 1920 pixels "
        + "tall (origin bottom-left, y up): 1080x1920 in a window as wide as tall or taller, letterboxed to 9:16; in a wider "
        + "window as wide as the window's shape (3413x1920 at 16:9; from 5:4 to 2.4:1, letterboxed beyond). Ads are simulated and drawn over the game; while a "
        + "full-screen ad is up the game stands still, and its close button works after "
        + "ads.simulated.closableAfterSeconds (content/settings.json).";

    private static readonly (string, string)[] ScriptSteps =
    {
        ("DELAY", "seconds (0 to 3600) after the previous step ended; blank lines and lines starting with # are skipped"),
        ("tap X Y", $"press and release the pointer at X, Y of the game screen as the window shows it now (X 0 to its width, at most {GameScreen.MaxWidth}; Y 0 to {GameScreen.Height})"),
        ("click X Y", "press and release the pointer at X, Y within one tick, through the window's event queue"),
        ("wait card KIND [S]", "until a full-screen ad of KIND shows: interstitial, rewarded, appopen or any"),
        ("wait nocard [S]", "until no full-screen ad covers the game"),
        ("wait consent [S]", "until the ads' consent dialog shows"),
        ("wait scene NAME [S]", "until the scene NAME is the active one"),
        ("[S]", "a wait's time-out in seconds (default 30); a wait that runs out ends the run with exit code 3"),
        ("shot FILE", "write a PNG of what the window shows"),
        ("key NAME", "press a key: escape, space, enter, backspace, tab, left, right, up, down, a-z, 0-9, f1-f12; ctrl+NAME or alt+NAME for a chord"),
        ("clipboard", "log the text on the system's clipboard (\"Clipboard: TEXT\")"),
        ("resize W H", $"give the window W x H pixels ({WindowPlace.MinSide} to {WindowPlace.MaxSide} each), as a drag of its edge would"),
        ("minimise, restore", "minimise the window or restore it (needs a window manager)"),
        ("unfocus, focus", "the window loses or regains the keyboard focus, as Alt+Tab away and back would"),
        ("quit", "end the run (exit code 0)"),
    };

    private static readonly (string, string)[] ExitCodes =
    {
        ("0", "the game ended: closed, quit, or the run's frames or script done"),
        ("1", "no window could be shown (no display, or the window did not open), or a screenshot was not written"),
        ("2", "a bad option, a script that cannot be read or has a bad line, or a level code that cannot be played"),
        ("3", "a script's wait ran out"),
        ("4", "another copy of the game holds the data folder"),
        ("5", "an error stopped the game (crash-TIME.txt in the data folder)"),
    };

    public override int Invoke(ParseResult parseResult)
    {
        var output = parseResult.InvocationConfiguration.Output;
        output.Write(Text(parseResult.CommandResult.Command, WidthFor(output)));
        return 0;
    }

    /// <summary>The page for a command, wrapped to <paramref name="width"/> columns.</summary>
    public string Text(Command command, int width)
    {
        var page = new Page(width);
        page.Section("Description:").Paragraph(command.Description ?? "");
        page.Section("Usage:").Paragraph($"{command.Name} [options]");
        // The library's own help and version options go last.
        var players = command.Options.Where(o => !o.Hidden && !aids.Contains(o)).OrderBy(o => o is HelpOption or VersionOption);
        page.Section("Options:").Rows(players.Select(Row));
        page.Section("Keys:").Rows(Keys);
        page.Section("Files:").Paragraph(Files);
        page.Section(AidsHeading).Rows(aids.Select(Row).Concat(AidKeys)).Gap().Paragraph(AidNotes);
        page.Section("Script steps (--script FILE), one a line: DELAY COMMAND [ARGS]").Rows(ScriptSteps);
        page.Section("Exit codes:").Rows(ExitCodes);
        page.Section("Completions for a shell:").Paragraph($"{command.Name} \"[suggest:POSITION]\" \"PARTIAL COMMAND LINE\"");
        return page.ToString();
    }

    /// <summary>An option as the help names it: its short aliases first, then the name and the value it takes.</summary>
    private static (string, string) Row(Option o)
    {
        var names = o.Aliases.Where(a => a.StartsWith('-')).Append(o.Name).OrderBy(a => a.Length).ThenBy(a => a, StringComparer.Ordinal);
        return (string.Join(", ", names) + (o.HelpName is { } value ? $" <{value}>" : ""), o.Description ?? "");
    }

    /// <summary>A terminal's own width (within reason); anywhere else, a width that reads well.</summary>
    private static int WidthFor(TextWriter output)
    {
        if (output != Console.Out || Console.IsOutputRedirected) return PlainWidth;
        try { return Math.Clamp(Console.WindowWidth, 60, 120); }
        catch (IOException) { return PlainWidth; }
    }

    /// <summary>Headings with their text indented under them, wrapped at word breaks.</summary>
    private sealed class Page(int width)
    {
        private const int Indent = 2;
        private readonly StringBuilder text = new();

        public Page Section(string heading)
        {
            if (text.Length > 0) text.AppendLine();
            text.AppendLine(heading);
            return this;
        }

        public Page Gap()
        {
            text.AppendLine();
            return this;
        }

        public Page Paragraph(string words)
        {
            text.Append(' ', Indent);
            Wrap(words, Indent);
            return this;
        }

        /// <summary>Two columns: the names, padded to the longest, and their text wrapped beside them.</summary>
        public Page Rows(IEnumerable<(string name, string what)> rows)
        {
            var all = rows.ToList();
            int column = Indent + all.Max(r => r.name.Length) + 2;
            foreach (var (name, what) in all)
            {
                text.Append(' ', Indent).Append(name).Append(' ', column - Indent - name.Length);
                Wrap(what, column);
            }
            return this;
        }

        // The words from the column the line has reached, up to the width; a line that goes on starts at that column.
        private void Wrap(string words, int column)
        {
            int at = column;
            bool lineStarted = false;
            foreach (var word in words.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                if (lineStarted && at + 1 + word.Length > width)
                {
                    text.AppendLine().Append(' ', column);
                    at = column;
                    lineStarted = false;
                }
                if (lineStarted) { text.Append(' '); at++; }
                text.Append(word);
                at += word.Length;
                lineStarted = true;
            }
            text.AppendLine();
        }

        public override string ToString() => text.ToString();
    }
}
