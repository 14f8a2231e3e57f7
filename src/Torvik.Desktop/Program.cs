using System.Diagnostics;
using Torvik.Platform;

namespace Torvik.Desktop;

public static class Program
{
    /// <summary>The stored key of the level to play (its index, level number minus one).</summary>
    private const string LevelIndexKey = "keyIndexLevel_TR";

    /// <summary>Scene registrations the host runs before the first scene loads: the demo, then the game's own.</summary>
    public static readonly List<Action<Engine>> SceneRegistrations = new() { DemoScene.Register, GameScenes.RegisterAll };

    public static int Main(string[] args)
    {
        var sinceStart = Stopwatch.StartNew();
        ConsoleStreams.Guard();
        PlainFile.SurviveFileSizeLimit();
        QuitSignals.Listen();
        SoundLibraryOutput.QuietOpenAl();
        var logWriters = LogOutput.Prepare();
        var options = CommandLine.Parse(args, out var error);
        if (options == null)
        {
            Console.Error.WriteLine($"Torvik: {error}");
            return 2;
        }
        if (options.help) return CommandLine.Answer(args);

        HostScript? script = null;
        if (options.script != null)
        {
            if (!PlainFile.TryReadText(options.script, PlainFile.ScriptCap, out var text, out var readError))
            {
                Console.Error.WriteLine($"Torvik: the script \"{LogText.Cut(options.script)}\" cannot be read ({readError})");
                return 2;
            }
            script = HostScript.Parse(text, out var scriptError);
            if (script == null)
            {
                Console.Error.WriteLine($"Torvik: {scriptError}");
                return 2;
            }
        }

        // A level given as a code is read, with a level file's bounds and checks, before any window opens.
        LevelFile? coded = null;
        if (options.code != null && !LevelCode.TryDecode(options.code, out coded, out var codeError))
        {
            Console.Error.WriteLine($"Torvik: the level code cannot be played ({codeError})");
            return 2;
        }

        var engine = new Engine(layers: GameLayers.Table);
        using var entered = engine.Enter();
        using var log = LogOutput.Start(engine, options.verbose, logWriters);
        ConsoleStreams.ReportTo(engine);
        // The portrait screen until the window, once open, gives the screen its shape.
        engine.Screen.width = GameScreen.PortraitWidth;
        engine.Screen.height = GameScreen.Height;
        engine.Screen.safeAreaBottom = options.safeAreaBottom;
        engine.App.UrlOpener = url => OpenInBrowser(engine, url);
        engine.App.ClipboardWriter = text =>
        {
            if (!Sdl.SetClipboard(text)) engine.Log.Error("The clipboard could not be written");
        };
        var launch = LaunchOptions.Of(engine);
        launch.startLevel = options.level;
        launch.muted = options.mute;

        foreach (var register in SceneRegistrations)
        {
            try { register(engine); }
            catch (Exception e) { engine.Log.Error($"Scene registration failed: {e.Message}"); }
        }

        string? start = PickStartScene(engine, options, out error);
        if (start == null)
        {
            Console.Error.WriteLine($"Torvik: {error}");
            return 2;
        }

        // Every option is checked (the scene's name too, against the registered scenes) before the
        // display is: a bad option is exit code 2 on any machine.
        if (!HeadlessRun(options) && ChosenVideoDriver() == null && OperatingSystem.IsLinux()
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            Console.Error.WriteLine("Torvik: " + NoDisplay);
            return NoDisplayExitCode;
        }

        if (UseDataFolder(engine, log, options.dataDir ?? DefaultDataDir()) is int refused) return refused;
        if (options.level is int startLevel)
        {
            // Looking at a chosen level keeps every change of the run in memory: whatever is won,
            // spent or switched, the stored document stays as it was.
            engine.Prefs = new OverlayPreferenceStore(engine.Prefs, engine);
            engine.Prefs.SetInt(LevelIndexKey, Math.Max(0, startLevel - 1));
        }
        if (coded != null)
        {
            // A level from a code is looked at as --level looks at one: nothing of the run is stored.
            engine.Prefs = new OverlayPreferenceStore(engine.Prefs, engine);
            CodedLevel.Set(engine, coded);
        }

        launch.startScene = start;
        // While the window and its graphics device come up, a worker runs the menu's start and the
        // rasterising of a panel once, so that the menu's first frame does not pay for code run for
        // the first time.
        if (start == MainMenuScene.Name) MenuWarmup.Start(engine.Resources.ContentRoot, WarmRasteriser);

        if (QuitSignals.Received is { } signal)
        {
            engine.Log.Info($"{signal}: the game ends before its window opens");
            return 0;
        }
        TorvikGame game;
        try
        {
            game = new TorvikGame(engine, options, e =>
            {
                if (!options.mute)
                {
                    var backend = SoundBackend.TryCreate(e.Log);
                    if (backend != null) e.Audio.Backend = backend;
                }
                else e.Audio.Muted = true;
                e.Scenes.LoadSceneNow(start);
            }, sinceStart, script, folderLock != null ? WindowPlace.Read(folderLock.FolderPath, engine.Log) : null);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Console.Error.WriteLine($"Torvik: the window could not be opened: {e.GetType().Name}: {e.Message}");
            return 1;
        }
        using (game)
        {
            QuitSignals.BeforeForcedExit = () => KeepWindowPlace(engine, game, options);
            if (!HeadlessRun(options) && ChosenVideoDriver() == null && VideoDriver.IsInvisible(VideoDriver.Current()))
            {
                // SDL fell back to drawing nowhere: a player would see no window at all.
                Console.Error.WriteLine("Torvik: " + NoDisplay);
                return NoDisplayExitCode;
            }
            try
            {
                game.Run();
            }
            catch (Exception e) when (!game.Started && e is not OutOfMemoryException)
            {
                // The drawing device is made as the loop starts: a failure there is the window's.
                Console.Error.WriteLine($"Torvik: the window could not be opened: {e.GetType().Name}: {e.Message}");
                return 1;
            }
            catch (Exception e)
            {
                // An error escaped the game loop: it is reported, and nothing more is stored.
                int code = CrashReport.Report(engine, log, folderLock?.FolderPath, e, showWindow: !HeadlessRun(options));
                // The window is not closed in order after such an error: the process ends here.
                ExitWatchdog(code);
                Environment.Exit(code);
                return code;
            }
            KeepWindowPlace(engine, game, options);
            ExitWatchdog(game.ExitCode);
            return game.ExitCode;
        }
    }

    /// <summary>A panel with a rim rasterised and cut into cells, as the menu's first frame does for each of its panels.</summary>
    private static void WarmRasteriser()
    {
        var img = ShapeRasterizer.Rasterize(Shape.RoundedRect(120, 48, 12).WithOutline(new Color(0.4f, 0.4f, 0.4f), 3), 1f);
        PictureCells.Find(img.rgba, img.width, img.height);
    }

    /// <summary>
    /// The window's size, place and full-screen state go in the data folder for the next start; a run
    /// that only looks at a level (--level, --code) stores nothing, this included.
    /// </summary>
    private static void KeepWindowPlace(Engine engine, TorvikGame game, HostOptions options)
    {
        if (folderLock == null || options.level != null || options.code != null || !game.Started || !folderLock.Holds(engine.Log)) return;
        if (!game.Place.Write(folderLock.FolderPath, out var error))
            engine.Log.Error($"The window's place could not be kept ({error})");
    }

    /// <summary>
    /// The game loop has ended and the progress is on disk. Tearing down the window and the sound
    /// device follows; should a driver hang there, the process still ends with the game's exit code.
    /// </summary>
    private static void ExitWatchdog(int exitCode)
    {
        var watchdog = new Thread(() =>
        {
            Thread.Sleep(TimeSpan.FromSeconds(10));
            Console.Error.WriteLine("Torvik: shutting down took too long; exiting");
            Environment.Exit(exitCode);
        }) { IsBackground = true, Name = "exit-watchdog" };
        watchdog.Start();
    }

    internal static string? PickStartScene(Engine engine, HostOptions options, out string? error)
    {
        error = null;
        var scenes = engine.Scenes;
        if (options.scene != null)
        {
            if (scenes.IsRegistered(options.scene)) return options.scene;
            error = $"unknown scene '{options.scene}' (known: {string.Join(", ", scenes.RegisteredScenes.OrderBy(s => s))})";
            return null;
        }
        if (options.level != null || options.code != null)
        {
            if (scenes.IsRegistered("TorvikScene")) return "TorvikScene";
            error = $"{(options.code != null ? "--code" : "--level")} needs the gameplay scene, which this build does not have";
            return null;
        }
        return scenes.IsRegistered("mainmenu") ? "mainmenu" : DemoScene.Name;
    }

    private static string DefaultDataDir()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "torvik");
    }

    public const string NoDisplay = "no display: set DISPLAY or run under a virtual display";
    /// <summary>The exit code when no window can be shown (no display, or the window could not be opened).</summary>
    public const int NoDisplayExitCode = 1;

    /// <summary>
    /// A run for a machine rather than a player (a frame count, a screenshot, a script, the autowin
    /// aid) may draw into SDL's offscreen fallback when there is no display; a run for a player may not.
    /// </summary>
    internal static bool HeadlessRun(HostOptions o) => o.frames != null || o.screenshot != null || o.script != null || o.autowin != null;

    // A driver asked for by name (SDL_VIDEODRIVER=offscreen, say) is the caller's choice, not a fallback.
    private static string? ChosenVideoDriver()
    {
        var v = Environment.GetEnvironmentVariable("SDL_VIDEODRIVER");
        return string.IsNullOrWhiteSpace(v) ? null : v;
    }

    /// <summary>The exit code of a copy started on a data folder that another running copy holds.</summary>
    public const int AlreadyRunningExitCode = 4;

    /// <summary>The data folder's lock, held until the process ends (the system lets go of it then).</summary>
    private static DataFolderLock? folderLock;

    /// <summary>
    /// Takes the data folder (one copy of the game writes to it at a time) and puts the preference
    /// store in its file. Returns the exit code when this copy must not run: another copy holds the
    /// folder. A folder that cannot be made or locked leaves progress in memory only.
    /// </summary>
    private static int? UseDataFolder(Engine engine, LogOutput log, string dataDir)
    {
        string dir;
        try
        {
            dir = Path.GetFullPath(dataDir);
            Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            engine.Log.Error($"Data folder \"{LogText.Cut(dataDir)}\" cannot be used ({e.Message}); progress is kept in memory only");
            return null;
        }
        var prefs = Path.Combine(dir, "prefs.json");
        switch (DataFolderLock.TryTake(dir, out var held, out var reason))
        {
            case DataFolderLock.Outcome.Held:
                folderLock = held;
                if (!held!.Enforced)
                    engine.Log.Error($"Data folder \"{dir}\": this file system does not honour file locks, so a second copy of the game on it would not be stopped");
                engine.Prefs = new FilePreferenceStore(prefs, engine, holder: held);
                StartLogFile(engine, log, dir);
                return null;
            case DataFolderLock.Outcome.HeldElsewhere:
                Console.Error.WriteLine($"Torvik: the game is already running with the data folder \"{dir}\"; this copy exits without touching it (close the other copy, or start this one with another --data-dir)");
                return AlreadyRunningExitCode;
            default:
                engine.Log.Error($"Data folder \"{dir}\" cannot be locked for writing ({reason}); its progress is read, and changes are kept in memory only");
                engine.Prefs = new FilePreferenceStore(prefs, engine, readOnly: true);
                return null;
        }
    }

    /// <summary>The log file goes in the data folder this copy holds; the console says where, in one line.</summary>
    private static void StartLogFile(Engine engine, LogOutput log, string dir)
    {
        if (log.UseFolder(dir) is { } why)
        {
            engine.Log.Error($"The log file cannot be written ({why}); only error lines are shown, here");
            return;
        }
        Console.WriteLine($"Torvik: the log is written to {log.FilePath}" + (log.Verbose ? "" : " (--verbose shows it here too)"));
    }

    /// <summary>
    /// Hands a web address to the desktop's opener (one argument, never a shell line; the engine lets
    /// through http and https addresses of a bounded length only). An opener that cannot start, or
    /// that ends with a failure, is reported in one error line; the game goes on either way.
    /// </summary>
    public static void OpenInBrowser(Engine engine, string url, string opener = "xdg-open")
    {
        var shown = LogText.Cut(url);
        Process? process;
        try
        {
            var psi = new ProcessStartInfo(opener) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            psi.ArgumentList.Add(url);
            process = Process.Start(psi);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException or IOException)
        {
            engine.Log.Error($"The web page \"{shown}\" could not be opened: {opener} did not start ({e.Message})");
            engine.App.ReportUrlNotOpened(url);
            return;
        }
        if (process == null) return;
        // The opener usually hands the page to a browser and ends at once; its answer is awaited off the game thread.
        _ = Task.Run(() =>
        {
            using (process)
            {
                var said = process.StandardError.ReadToEndAsync();
                process.StandardOutput.ReadToEndAsync();
                if (!process.WaitForExit(60_000) || process.ExitCode == 0) return;
                var first = said.Wait(1000) ? said.Result.Split('\n').FirstOrDefault(l => l.Trim().Length > 0)?.Trim() : null;
                var why = $"{opener} ended with exit code {process.ExitCode}" + (string.IsNullOrEmpty(first) ? "" : $": {LogText.Cut(first)}");
                engine.Post(() =>
                {
                    engine.Log.Error($"The web page \"{shown}\" could not be opened: {why}");
                    engine.App.ReportUrlNotOpened(url);
                });
            }
        });
    }
}
