/*
 * Runs a command line that generates, checks, plays, draws, encodes and decodes level files.
 * LevelTool.Run parses the arguments against the tree built by Commands, refuses faulty ones and
 * invokes the chosen command's action, whose return value becomes the exit code. The actions for a
 * content folder first gather their parsed values in an Options through From; encode and decode
 * take theirs directly. Solve, rest and preview load levels through Readable, so a faulty file is
 * reported before any work starts. Generate, rest and solve do the long part in Progress.Run,
 * which calls their delegate on several threads, so they collect results in concurrent
 * dictionaries and print them afterwards in level order.
 */
using System.Collections.Concurrent;
using System.CommandLine;
using System.CommandLine.Completions;
using System.CommandLine.Parsing;
using Spectre.Console;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Torvik;
using Torvik.LevelTool;
using Torvik.Platform;

// A preview or level file past a file-size limit fails with its one line, not by a signal that ends the tool.
PlainFile.SurviveFileSizeLimit();
return LevelTool.Run(args);

namespace Torvik.LevelTool
{
    /// <summary>The level tool: generates the default levels, checks level files, and plays them headless.</summary>
    public static class LevelTool
    {
        /// <summary>
        /// Generate hands this to LevelFactory.Make together with the level number and nothing
        /// else, so the choice of other levels or of --jobs is no input to a level. Changing it
        /// changes what a plain "generate" makes.
        /// </summary>
        public const int DefaultSeed = 20240611;
        /// <summary>
        /// Several rules hang on this one number: the levels played or generated when none are
        /// named, the files validate expects, the highest level Options.Range accepts, and the
        /// length of the countdown table.
        /// </summary>
        public const int LevelCount = LevelConfigs.DefaultLevelCount;

        /// <summary>
        /// Returns the process exit code: 0 when the command did its work, 1 when a level, file or
        /// folder failed, 2 when the command line itself is at fault. Faults go to the error
        /// stream, so that standard output holds only results.
        /// </summary>
        public static int Run(string[] args)
        {
            var root = Commands();
            try
            {
                if (args.Length == 0)
                {
                    // Shows the help as --help does, but the help's own exit code is dropped: a
                    // call without a command counts as a usage fault, so a script that lost its
                    // arguments does not see success.
                    root.Parse(new[] { "--help" }, Parsing).Invoke(Invocation);
                    return 2;
                }
                var parsed = root.Parse(args, Parsing);
                // Looked at before the general parse errors, so that a bad completion position
                // gets its own wording. OneLine reads Errors[0] and therefore may only be called
                // once Errors is known not to be empty.
                if (BadCompletionPosition(root, parsed) is { } position) return Usage(position);
                if (parsed.Errors.Count > 0) return Usage(OneLine(parsed));
                return parsed.Invoke(Invocation);
            }
            catch (ArgumentException e)
            {
                // Faults found while arguments are turned into values end here, for example the
                // ArgumentException of Path.GetFullPath when a path option is given an empty text.
                return Usage(e.Message);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                // A folder or file the tool cannot use: one line, never a stack trace.
                Console.Error.WriteLine($"error: {e.Message}");
                return 1;
            }
        }

        /// <summary>
        /// Every argument is taken as it is written: no "@FILE" is read as more arguments (a content
        /// folder may be called "@levels", and nothing the tool was not asked to open is opened).
        /// </summary>
        private static readonly ParserConfiguration Parsing = new() { ResponseFileTokenReplacer = null };

        /// <summary>
        /// With the library's own handler off, an exception thrown in a command's action comes out
        /// of Invoke and reaches the catch blocks in Run. WriteText depends on this: its
        /// IOException must become one line and exit code 1.
        /// </summary>
        private static readonly InvocationConfiguration Invocation = new() { EnableDefaultExceptionHandler = false };

        /// <summary>A completion request ("[suggest:POSITION]") whose position is not a whole number of 0 or more: the line that says so, or null.</summary>
        private static string? BadCompletionPosition(RootCommand root, ParseResult r)
        {
            // GetResult is null when the directive was not given, which the empty list covers.
            // "[suggest:12]" passes; "[suggest:abc]" fails the parse and "[suggest:-1]" fails the
            // sign test.
            foreach (var directive in root.Directives.OfType<SuggestDirective>())
                foreach (var value in r.GetResult(directive)?.Values ?? [])
                    if (!int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int at) || at < 0)
                        return $"the completion position \"{LogText.Cut(value)}\" is not a whole number of 0 or more";
            return null;
        }

        /// <summary>
        /// The single way to end on a command-line fault: one line on the error stream and exit
        /// code 2, which keeps it apart from the 1 of failed work.
        /// </summary>
        private static int Usage(string message)
        {
            Console.Error.WriteLine($"error: {message} (see --help)");
            return 2;
        }

        // ---- the command line ----

        private static readonly Option<string> ContentOption = new("--content")
        {
            Description = "the content folder: content/ of the repository unless given",
            HelpName = "DIR",
            Recursive = true,
            DefaultValueFactory = _ => Options.FindContent(),
            CustomParser = r => Path.GetFullPath(One(r)),
        };
        /// <summary>
        /// The value becomes MaxDegreeOfParallelism in Progress.Run, which throws on 0 and reads -1
        /// as no limit. Raising anything below 1 to 1 keeps both out: "--jobs 0" plays one level at
        /// a time.
        /// </summary>
        private static readonly Option<int> JobsOption = new("--jobs")
        {
            Description = "levels played at once: as many as the machine has processors unless given",
            HelpName = "N",
            Recursive = true,
            DefaultValueFactory = _ => Environment.ProcessorCount,
            CustomParser = r => Math.Max(1, Whole(r, "--jobs")),
        };

        /// <summary>The tool's commands and options; the help, the checks and the completions come from these.</summary>
        public static RootCommand Commands()
        {
            var seed = new Option<int>("--seed") { Description = "the generator's seed", HelpName = "N", DefaultValueFactory = _ => DefaultSeed, CustomParser = r => Whole(r, "--seed") };
            // Without the option, From turns a null list into an empty one, and Generate reads an
            // empty list as all levels.
            var levelsOption = new Option<List<int>>("--levels") { Description = "the levels to make (default: all)", HelpName = "A-B", CustomParser = LevelsOf };
            var boosters = new Option<bool>("--boosters") { Description = "the autoplayer may use the boosters" };
            var tapEvery = new Option<float>("--tap-every")
            {
                Description = "play as a quick player: a tap every S game seconds, without waiting for the board to settle",
                HelpName = "S",
                CustomParser = r =>
                {
                    var v = One(r);
                    // Written as !(s > 0) and not as s <= 0 because "NaN" parses as a float and
                    // compares false either way; this form refuses it. Infinity falls to the upper
                    // bound. When the option is absent its value is 0, a number that cannot be
                    // typed in, so 0 stands for "not given".
                    if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float s) || !(s > 0) || s > 10)
                        r.AddError($"--tap-every: \"{v}\" is not a number of seconds above 0 and up to 10");
                    return s;
                },
            };
            var output = new Option<string?>("--out") { Description = "the folder of the pictures (default: docs/)", HelpName = "DIR", CustomParser = r => Path.GetFullPath(One(r)) };
            // Makes a new argument object on each call, since solve, rest and preview each need
            // their own description and each read their own value back through it.
            Argument<List<int>> Levels(string description) => new("levels") { Description = description, Arity = ArgumentArity.ZeroOrMore, CustomParser = LevelsOf, HelpName = "A-B | N ..." };

            var generate = new Command("generate", "write content/levels1/Level 1.json ... Level 100.json and content/timers.json from a fixed seed; every level is checked and won by the autoplayer before it is written") { seed, levelsOption };
            generate.SetAction(r => Generate(From(r, levels: r.GetValue(levelsOption), seed: r.GetValue(seed))));
            var validate = new Command("validate", "check every level file; every fault with file and element; exit code 1 on any fault");
            validate.SetAction(r => Validate(From(r)));
            var solveLevels = Levels("the levels to play (default: all)");
            var solve = new Command("solve", "play levels headless with the real physics and print, per level, won, taps, game seconds and booster uses, then a summary; exit code 1 when a level is not won") { solveLevels, boosters, tapEvery };
            solve.SetAction(r => Solve(From(r, levels: r.GetValue(solveLevels), boosters: r.GetValue(boosters), tapEvery: r.GetValue(tapEvery))));
            var restLevels = Levels("the levels to check (default: all)");
            var rest = new Command("rest", "leave levels alone for 3 s of game time and report any plate that moves more than 0.02 or turns more than 1 degree; exit code 1 when one does") { restLevels };
            rest.SetAction(r => Rest(From(r, levels: r.GetValue(restLevels))));
            var levelFile = new Argument<string>("file") { Description = "the level file", HelpName = "FILE" };
            var encode = new Command("encode", "print the level code of a level file (one line); a file that cannot be read or fails a check is refused as validate refuses it, exit code 1") { levelFile };
            encode.SetAction(r => Encode(r.GetValue(levelFile)!));
            var code = new Argument<string>("code") { Description = "the level code", HelpName = "CODE" };
            // Kept apart from preview's --out, which has the same name but takes a folder. Left
            // out, it is null, and Decode then prints the level.
            var levelOut = new Option<string?>("--out") { Description = "the level file to write (default: the level is printed)", HelpName = "FILE", CustomParser = r => Path.GetFullPath(One(r)) };
            var decode = new Command("decode", "read a level code with the checks of a level file and write its level, or print why the code is refused (exit code 1)") { code, levelOut };
            decode.SetAction(r => Decode(r.GetValue(code)!, r.GetValue(levelOut)));
            var previewLevels = Levels("the levels to draw (default: level 1)");
            var preview = new Command("preview", "draw the levels' start positions to PNG files") { previewLevels, output };
            preview.SetAction(r => Preview(From(r, levels: r.GetValue(previewLevels), output: r.GetValue(output))));

            // ContentOption and JobsOption are marked recursive, so adding them to the root alone
            // lets them be written after a subcommand as well.
            return new RootCommand("Torvik level tool: generates the default levels, checks level files, and plays them headless.")
            {
                ContentOption, JobsOption, generate, validate, solve, rest, preview, encode, decode,
            };
        }

        /// <summary>
        /// Sorts the levels and drops repeats, so "3 1 3" becomes 1, 3; the reports rely on this
        /// for their order and their counts. An empty list is kept empty, because its meaning
        /// differs by command: level 1 for preview, all levels for generate, solve and rest.
        /// </summary>
        private static Options From(ParseResult r, List<int>? levels = null, int? seed = null, bool boosters = false, float tapEvery = 0, string? output = null) => new()
        {
            content = r.GetValue(ContentOption)!,
            jobs = r.GetValue(JobsOption),
            seed = seed ?? DefaultSeed,
            boosters = boosters,
            tapEvery = tapEvery,
            levels = (levels ?? new List<int>()).Distinct().OrderBy(n => n).ToList(),
            output = output,
        };

        /// <summary>
        /// The last token, or an empty text when there is none, so callers need no null check.
        /// Whole and --tap-every then refuse the empty text as they refuse any other text that is
        /// not a number.
        /// </summary>
        private static string One(ArgumentResult r) => r.Tokens.Count > 0 ? r.Tokens[^1].Value : "";

        /// <summary>
        /// Reports a bad number through AddError and does not throw. The 0 returned with it is
        /// never used as a value, because Run stops on parse errors before it invokes the command.
        /// </summary>
        private static int Whole(ArgumentResult r, string what)
        {
            var v = One(r);
            if (int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n)) return n;
            r.AddError($"{what}: \"{v}\" is not a whole number");
            return 0;
        }

        private static List<int> LevelsOf(ArgumentResult r)
        {
            var all = new List<int>();
            foreach (var t in r.Tokens)
            {
                // The levels argument takes any number of tokens, so a mistyped option such as
                // "--booster" can land in it; it is named as an option here and not as a bad level
                // number. The loop goes on after a fault.
                if (t.Value.StartsWith("--")) { r.AddError($"unknown option {t.Value}"); continue; }
                // Options.Range is lazy: its checks run only while AddRange walks through it, so
                // the call and the walk must both stay inside this try.
                try { all.AddRange(Options.Range(t.Value)); }
                catch (ArgumentException e) { r.AddError(e.Message); }
            }
            return all;
        }

        /// <summary>The first fault as one line.</summary>
        private static string OneLine(ParseResult r)
        {
            // Unmatched tokens come before the library's messages because they allow a plainer
            // line. At the root, "solv" gives: unknown command "solv", while "-x" gives: unknown
            // option -x.
            if (r.UnmatchedTokens.Count > 0)
            {
                var t = r.UnmatchedTokens[0];
                return r.CommandResult.Command is RootCommand && !t.StartsWith('-') ? $"unknown command \"{t}\"" : $"unknown option {t}";
            }
            return r.Errors[0].Message;
        }

        // ---- validate ----

        public static List<LevelFinding> ValidateFolder(string content, out int files)
        {
            // A content folder without levels1 is no exception here: files is 0 and each level
            // from 1 to LevelCount is reported as missing. Findings come file by file first, then
            // the missing levels.
            var dir = Path.Combine(content, "levels1");
            var findings = new List<LevelFinding>();
            // Ordered by number and not by name, since by name "Level 10.json" would come before
            // "Level 2.json". Files outside the default range, or with other names, are checked
            // and counted too.
            var paths = Directory.Exists(dir) ? Directory.GetFiles(dir, "*.json").OrderBy(LevelNumber).ToArray() : Array.Empty<string>();
            files = paths.Length;
            foreach (var path in paths) ReadFile(path, findings);
            for (int n = 1; n <= LevelCount; n++)
                if (!File.Exists(LevelPath(content, n))) findings.Add(Missing(n));
            return findings;
        }

        /// <summary>
        /// Level <paramref name="n"/> of the content folder, read and checked as validate checks it;
        /// null when it has faults (then in <paramref name="findings"/>). The commands that play or draw
        /// a level take it from here, so that a level that cannot be read is refused, never stood in for.
        /// </summary>
        public static LevelFile? ReadLevel(string content, int n, out List<LevelFinding> findings)
        {
            findings = new List<LevelFinding>();
            var path = LevelPath(content, n);
            // Asked separately so that an absent file gets the same finding as in validate, and
            // not a "cannot be read" one.
            if (PlainFile.Kind(path, out _, out _) == PathKind.Missing)
            {
                findings.Add(Missing(n));
                return null;
            }
            return ReadFile(path, findings);
        }

        /// <summary>
        /// Appends this file's faults to the caller's list and returns the level only if it has
        /// none. ValidateFolder uses just the findings; ReadLevel and Encode use the level as well.
        /// </summary>
        private static LevelFile? ReadFile(string path, List<LevelFinding> findings)
        {
            var name = Path.GetFileName(path);
            if (!PlainFile.TryReadText(path, PlainFile.ContentTextCap, out var text, out var error))
            {
                findings.Add(new LevelFinding(name, "file", $"cannot be read: {error}"));
                return null;
            }
            var found = LevelValidator.ValidateText(text, name, out var level);
            findings.AddRange(found);
            // Judged by this file's own faults: the shared list may already hold those of earlier
            // files, which would otherwise make a faultless level look refused.
            return found.Count == 0 ? level : null;
        }

        private static string LevelPath(string content, int n) => Path.Combine(content, "levels1", $"Level {n}.json");

        private static LevelFinding Missing(int n) => new($"Level {n}.json", "file", "missing: the default level list plays this level");

        /// <summary>The levels of <paramref name="numbers"/> that can be read, each with its level; the faults of the others are printed, as validate prints them.</summary>
        private static Dictionary<int, LevelFile> Readable(string content, IEnumerable<int> numbers, out int refused)
        {
            // Here refused counts levels, not faults: a file with three faults prints three lines
            // and adds 1. Callers look levels up by number, so a refused one must be skipped or
            // given a substitute result.
            var levels = new Dictionary<int, LevelFile>();
            refused = 0;
            foreach (var n in numbers)
            {
                if (ReadLevel(content, n, out var findings) is { } level) { levels[n] = level; continue; }
                refused++;
                foreach (var f in findings) Console.Error.WriteLine(f);
            }
            return levels;
        }

        private static int Validate(Options o)
        {
            var findings = ValidateFolder(o.content, out int files);
            foreach (var f in findings) Console.WriteLine(f);
            Console.WriteLine(findings.Count == 0 ? $"{files} level files, no faults" : $"{files} level files, {findings.Count} faults");
            return findings.Count == 0 ? 0 : 1;
        }

        /// <summary>
        /// A sort key only. "Level 12.json" gives 12, the text after the six characters of "Level
        /// "; a name without a number gives int.MaxValue and sorts last.
        /// </summary>
        private static int LevelNumber(string path)
        {
            var name = Path.GetFileNameWithoutExtension(path);
            return name.StartsWith("Level ") && int.TryParse(name[6..], out int n) ? n : int.MaxValue;
        }

        // ---- encode, decode ----

        private static int Encode(string path)
        {
            var findings = new List<LevelFinding>();
            var level = ReadFile(path, findings);
            if (level == null)
            {
                foreach (var f in findings) Console.Error.WriteLine(f);
                return 1;
            }
            // A level can pass the file checks and still be refused by the encoder with
            // InvalidDataException. That is printed in the form of a finding, so both kinds of
            // refusal look alike.
            try
            {
                Console.WriteLine(LevelCode.Encode(level));
                return 0;
            }
            catch (InvalidDataException e)
            {
                Console.Error.WriteLine(new LevelFinding(Path.GetFileName(path), "file", e.Message));
                return 1;
            }
        }

        /// <summary>The level of a code, in its canonical document (indented): to a file through the safe writer, or printed.</summary>
        private static int Decode(string code, string? output)
        {
            if (!LevelCode.TryDecode(code, out var level, out var reason))
            {
                Console.Error.WriteLine($"error: {reason}");
                return 1;
            }
            // The line break is added here, and Console.Write is used below instead of WriteLine,
            // so the printed text ends in the same "\n" as the written file on each platform.
            var json = LevelFormat.ToJson(level!, indented: true) + "\n";
            if (output == null)
            {
                Console.Write(json);
                return 0;
            }
            WriteText(output, json);
            Console.WriteLine(output);
            return 0;
        }

        // ---- preview ----

        private static int Preview(Options o)
        {
            // By default the pictures go to docs beside the content folder: for /repo/content that
            // is /repo/docs. GetDirectoryName gives null for a root folder, and the current folder
            // is used then.
            var dir = o.output ?? Path.Combine(Path.GetDirectoryName(o.content) ?? ".", "docs");
            try { Directory.CreateDirectory(dir); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"error: the folder \"{dir}\" cannot be made: {e.Message}");
                return 1;
            }
            var numbers = o.levels.Count > 0 ? o.levels : new List<int> { 1 };
            // The count starts with the levels that could not be read and grows by one for each
            // picture that cannot be written. One failure does not stop the others, but any makes
            // the exit code 1.
            var levels = Readable(o.content, numbers, out int faults);
            foreach (var (n, level) in levels.OrderBy(l => l.Key))
            {
                var png = Path.Combine(dir, $"level-{n}.png");
                if (!PlainFile.TryReplace(png, LevelPreview.Render(level), out var error))
                {
                    Console.Error.WriteLine($"{png}: cannot be written: {error}");
                    faults++;
                    continue;
                }
                Console.WriteLine(png);
            }
            return faults == 0 ? 0 : 1;
        }

        // ---- rest ----

        private static int Rest(Options o)
        {
            var numbers = o.levels.Count > 0 ? o.levels : Enumerable.Range(1, LevelCount).ToList();
            var levels = Readable(o.content, numbers, out int refused);
            var reports = new ConcurrentDictionary<int, RestReport>();
            // The assignment inside the delegate stores the report and also yields it for the
            // note. Several threads write to reports at once, hence the concurrent dictionary;
            // levels is only read while they run.
            Progress.Run("rest", levels.Keys.Order().ToList(), o.jobs, n => (reports[n] = RestCheck.Measure(n, o.content, levels[n])).AtRest ? "at rest" : "moves");
            int moving = 0;
            // Printed after the parallel run, because levels finish in no fixed order while
            // numbers is sorted. Refused levels have no report, so the filter is needed before the
            // lookup.
            foreach (var n in numbers.Where(levels.ContainsKey))
            {
                var r = reports[n];
                if (r.AtRest) continue;
                moving++;
                Console.WriteLine($"Level {n}.json: {r}");
            }
            // The first number counts the levels asked for, the refused ones included. With 100
            // asked, 2 refused and none moving, the line is "100 levels, 2 not read, 0 not at
            // rest" and the exit code is 1.
            Console.WriteLine(refused > 0 ? $"{numbers.Count} levels, {refused} not read, {moving} not at rest"
                : moving == 0 ? $"{numbers.Count} levels, all at rest" : $"{numbers.Count} levels, {moving} not at rest");
            return moving == 0 && refused == 0 ? 0 : 1;
        }

        // ---- solve ----

        private static int Solve(Options o)
        {
            var numbers = o.levels.Count > 0 ? o.levels : Enumerable.Range(1, LevelCount).ToList();
            var levels = Readable(o.content, numbers, out _);
            var results = new ConcurrentDictionary<int, AutoplayResult>();
            // An unreadable level gets a lost result with zeros. That gives each requested number
            // an entry, which the table's lookup below needs, and it makes the exit code 1.
            foreach (var n in numbers.Where(n => !levels.ContainsKey(n))) results[n] = new AutoplayResult(false, 0, 0, 0, 0, "the level file cannot be read");
            Progress.Run("solve", levels.Keys.Order().ToList(), o.jobs, n =>
            {
                // The tap interval goes through as parsed, 0 when --tap-every was not given. The
                // result is stored before the note is returned, since the live progress bar drops
                // notes.
                var r = AutoplaySession.Play(n, o.content, levels[n], new AutoplayOptions { useBoosters = o.boosters, tapEvery = o.tapEvery });
                results[n] = r;
                return r.won ? $"won in {r.taps} taps" : $"not won: {r.reason}";
            });
            var table = SummaryTable(numbers.Select(n => (n, results[n])).ToList());
            Console.Write(table);
            return results.Values.All(r => r.won) ? 0 : 1;
        }

        /// <summary>
        /// Builds the text without printing it. Numbers are formatted with the invariant culture,
        /// so the decimal point does not change with the machine's language; the note column is
        /// filled only for levels not won.
        /// </summary>
        public static string SummaryTable(List<(int number, AutoplayResult r)> rows)
        {
            var sb = new StringBuilder();
            sb.AppendLine("level  won   taps  seconds  boosters  devices            note");
            foreach (var (n, r) in rows)
                sb.AppendLine(string.Format(CultureInfo.InvariantCulture, "{0,5}  {1,-4} {2,5}  {3,7:0.0}  {4,8}  {5,-18} {6}", n, r.won ? "yes" : "NO", r.taps, r.seconds, r.boosterUses, Devices(r.devices), r.won ? "" : r.reason));
            var won = rows.Count(x => x.r.won);
            sb.AppendLine();
            sb.AppendLine($"won {won} of {rows.Count}");
            // Stat reads the first and last value, so it must not be given an empty list. The
            // figures cover all rows, levels not won included.
            if (rows.Count > 0)
            {
                sb.AppendLine("            min  median     max");
                sb.AppendLine(Stat("taps", rows.Select(x => (float)x.r.taps)));
                sb.AppendLine(Stat("seconds", rows.Select(x => x.r.seconds)));
                sb.AppendLine(Stat("boosters", rows.Select(x => (float)x.r.boosterUses)));
            }
            return sb.ToString();
        }

        /// <summary>Each device kind the level has, with how many of them went off: "key 1/1 saw 1/1 ad 0/1".</summary>
        public static string Devices(DeviceTally d)
        {
            // A kind the level does not have is left out, so "0/1" means present but not used. A
            // level without devices gives "-", which keeps the table's column from being blank.
            var parts = new List<string>();
            if (d.keys > 0) parts.Add($"key {d.keysUsed}/{d.keys}");
            if (d.bombs > 0) parts.Add($"bomb {d.bombsGoneOff}/{d.bombs}");
            if (d.saws > 0) parts.Add($"saw {d.sawsCut}/{d.saws}");
            if (d.adHoles > 0) parts.Add($"ad {d.adHolesOpened}/{d.adHoles}");
            return parts.Count == 0 ? "-" : string.Join(" ", parts);
        }

        private static string Stat(string name, IEnumerable<float> values)
        {
            var v = values.OrderBy(x => x).ToArray();
            // The middle value, or for an even count the mean of the two middle ones: taps 12, 7,
            // 20, 9 sort to 7, 9, 12, 20 and give (9 + 12) / 2 = 10.5. An empty array would fail
            // on the index.
            float median = v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2;
            return string.Format(CultureInfo.InvariantCulture, "{0,-9}{1,6:0.#}  {2,6:0.#}  {3,6:0.#}", name, v[0], median, v[^1]);
        }

        // ---- generate ----

        private static int Generate(Options o)
        {
            var numbers = o.levels.Count > 0 ? o.levels : Enumerable.Range(1, LevelCount).ToList();
            var dir = Path.Combine(o.content, "levels1");
            Directory.CreateDirectory(dir);
            var made = new ConcurrentDictionary<int, GeneratedLevel>();
            var watch = Stopwatch.StartNew();
            Progress.Run("generate", numbers, o.jobs, n =>
            {
                var g = LevelFactory.Make(n, o.seed);
                // A failed level is recorded only by its absence from made; the missing list, the
                // writes and the tables all go by that.
                if (g != null) made[n] = g;
                return g != null ? "made" : "no level passed the checks";
            });

            var missing = numbers.Where(n => !made.ContainsKey(n)).ToList();
            // Nothing is written until all levels have been tried, and then in ascending order on
            // one thread. A failed write throws, so later level files and the countdown table are
            // left as they were.
            foreach (var n in numbers.Where(made.ContainsKey))
                WriteText(Path.Combine(dir, $"Level {n}.json"), made[n].text);
            WriteCountdowns(o.content, made);

            var rows = numbers.Where(made.ContainsKey).Select(n => (n, made[n].result)).ToList();
            Console.Write(DifficultyTable(numbers.Where(made.ContainsKey).Select(n => made[n]).ToList()));
            Console.WriteLine($"wrote {made.Count} levels in {watch.Elapsed.TotalSeconds:0} s");
            foreach (var n in missing) Console.Error.WriteLine($"Level {n}.json: no level passed the checks and the autoplayer; the file was not written");
            return missing.Count == 0 ? 0 : 1;
        }

        /// <summary>Writes the countdown table: element n holds level n's seconds, 0 for an untimed level.</summary>
        private static void WriteCountdowns(string content, IDictionary<int, GeneratedLevel> made)
        {
            var path = Path.Combine(content, "timers.json");
            // One element more than there are levels, so that the level number is the index;
            // element 0 stays 0.
            var table = new int[LevelCount + 1];
            // The old table is read so that "generate --levels 5" changes only element 5. If it
            // cannot be read, levels not made in this run get 0.
            var old = PlainFile.TryReadText(path, PlainFile.ContentTextCap, out var oldText, out _) ? CountdownTable.Parse(oldText, out _) : null;
            for (int n = 1; n <= LevelCount; n++)
            {
                // A level that failed to generate keeps its old countdown, which matches its level
                // file, as that is not rewritten either. The cast cuts off any fraction of a
                // second. The length test covers an old table shorter than the new one.
                if (made.TryGetValue(n, out var g)) table[n] = (int)g.level.countdown;
                else if (old != null && n < old.Length) table[n] = old[n];
            }
            var sb = new StringBuilder("{\n  \"format\": 1,\n  \"tvalue\": [\n");
            // Ten values to a line, with a comma after each line but the last, since JSON allows
            // no trailing comma. With 101 elements, the line from i = 90 still gets one (100 <
            // 101), and the line from i = 100 holds a single value and gets none.
            for (int i = 0; i < table.Length; i += 10)
            {
                var line = string.Join(", ", table.Skip(i).Take(10));
                sb.Append("    ").Append(line).Append(i + 10 < table.Length ? ",\n" : "\n");
            }
            sb.Append("  ]\n}\n");
            WriteText(path, sb.ToString());
        }

        /// <summary>Replaces a regular file (or makes it); anything else there stops the command with one line.</summary>
        private static void WriteText(string path, string text)
        {
            // Encoding.UTF8.GetBytes adds no byte order mark. A failure is thrown as an
            // IOException, which Run prints as one line with exit code 1.
            if (!PlainFile.TryReplace(path, Encoding.UTF8.GetBytes(text), out var error))
                throw new IOException($"\"{path}\" cannot be written: {error}");
        }

        /// <summary>
        /// One row per generated level in the order given; the caller passes them sorted by number.
        /// A countdown of 0 means untimed and is shown as "-".
        /// </summary>
        public static string DifficultyTable(List<GeneratedLevel> levels)
        {
            var sb = new StringBuilder();
            sb.AppendLine("level  plates  layers  screws  spare  taps  seconds  countdown");
            foreach (var g in levels)
                sb.AppendLine(string.Format(CultureInfo.InvariantCulture, "{0,5}  {1,6}  {2,6}  {3,6}  {4,5}  {5,4}  {6,7:0.0}  {7,9}",
                    g.number, g.figures.plates, g.figures.layers, g.figures.screws, g.figures.spare, g.result.taps, g.result.seconds,
                    g.level.countdown > 0 ? g.level.countdown.ToString(CultureInfo.InvariantCulture) : "-"));
            return sb.ToString();
        }
    }

    /// <summary>Command-line options shared by the commands.</summary>
    public sealed class Options
    {
        public string content = "";
        public int seed = LevelTool.DefaultSeed;
        public int jobs = Environment.ProcessorCount;
        public bool boosters;
        public float tapEvery;
        /// <summary>
        /// Empty means that no level was named, and the command picks its own default.
        /// </summary>
        public List<int> levels = new();
        public string? output;

        /// <summary>"7", "1-100" or "3,5,9-12".</summary>
        public static IEnumerable<int> Range(string text)
        {
            // Runs lazily, part by part: faults appear only while the caller enumerates, and
            // levels from earlier parts have been handed out by then. Empty parts are skipped, so
            // "3,,5" gives 3 and 5.
            foreach (var part in text.Split(',', StringSplitOptions.RemoveEmptyEntries))
            {
                var ends = part.Split('-');
                // "9-12" splits into two ends; "7" has one, and b takes a's value. "-3" splits
                // into an empty text and "3", so Int refuses it. "1-2-3" has three ends and is
                // refused by the length test on the next line.
                int a = Int(ends[0], "level"), b = ends.Length == 2 ? Int(ends[1], "level") : a;
                if (ends.Length > 2 || a < 1 || b < a || b > LevelTool.LevelCount) throw new ArgumentException($"level range \"{part}\" is not within 1-{LevelTool.LevelCount}");
                for (int n = a; n <= b; n++) yield return n;
            }
        }

        /// <summary>
        /// Throws instead of returning a default; LevelsOf catches the ArgumentException and turns
        /// its message into a parse error.
        /// </summary>
        private static int Int(string s, string what)
            => int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : throw new ArgumentException($"{what}: \"{s}\" is not a whole number");

        /// <summary>The repository's content folder: the nearest folder up from here holding Torvik.sln.</summary>
        public static string FindContent()
        {
            // The current folder is searched up to the root before the tool's own folder, so a run
            // inside one checkout uses that one's content even when the tool was built elsewhere.
            foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
            {
                for (var d = new DirectoryInfo(start); d != null; d = d.Parent)
                    if (File.Exists(Path.Combine(d.FullName, "Torvik.sln"))) return Path.Combine(d.FullName, "content");
            }
            // The fallback when neither search finds the solution file. The folder need not exist;
            // the command that uses it finds that out.
            return Path.Combine(Directory.GetCurrentDirectory(), "content");
        }
    }

    /// <summary>
    /// The progress of long work over many levels: a live bar on a terminal, and where the output goes
    /// to a file or a pipe one plain line per level as it is done ("solve: 3/100 level 7 won in 12 taps").
    /// </summary>
    public static class Progress
    {
        /// <summary>Runs <paramref name="work"/> on each level, <paramref name="jobs"/> at once; its answer is the level's note.</summary>
        public static void Run(string what, IReadOnlyList<int> levels, int jobs, Func<int, string> work)
        {
            var parallel = new ParallelOptions { MaxDegreeOfParallelism = jobs };
            // A live bar redraws itself with terminal control codes, which would clutter a log, so
            // output to a file or a terminal that is not interactive gets plain lines. Both
            // branches return only once all work has ended, so callers may then read their
            // results.
            if (Console.IsOutputRedirected || !AnsiConsole.Profile.Capabilities.Interactive)
            {
                int done = 0;
                var gate = new object();
                Parallel.ForEach(levels, parallel, n =>
                {
                    var note = work(n);
                    // The lock covers the increment as well as the print; otherwise two threads
                    // could take numbers and print them in the wrong order. The work itself runs
                    // outside it, or levels would be played one at a time.
                    lock (gate) Console.WriteLine($"{what}: {++done}/{levels.Count} level {n} {note}");
                });
                return;
            }
            AnsiConsole.Progress()
                .AutoClear(true)
                .Columns(new TaskDescriptionColumn(), new ProgressBarColumn(), new PercentageColumn(), new RemainingTimeColumn(), new SpinnerColumn())
                .Start(context =>
                {
                    // The maximum is at least 1, so that an empty list, as when all requested
                    // levels were refused, does not give the bar a length of 0.
                    var task = context.AddTask($"{what} {levels.Count} levels", maxValue: Math.Max(1, levels.Count));
                    Parallel.ForEach(levels, parallel, n =>
                    {
                        // The note is dropped here, as the bar has no place for it; what a command
                        // needs later it must store itself inside the delegate.
                        work(n);
                        task.Increment(1);
                    });
                });
        }
    }
}
