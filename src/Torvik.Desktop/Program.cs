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
        var options = CommandLine.Parse(args, out var error);
        if (options == null)
        {
            Console.Error.WriteLine($"Torvik: {error}");
            return 2;
        }
        if (options.help)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }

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

        var engine = new Engine(layers: GameLayers.Table);
        engine.Log.Sink = line => (line.Level == LogLevel.Error ? Console.Error : Console.Out).WriteLine(line.Level == LogLevel.Error ? $"error: {line.Text}" : line.Text);
        engine.Screen.width = TorvikGame.VirtualWidth;
        engine.Screen.height = TorvikGame.VirtualHeight;
        engine.Screen.safeAreaBottom = options.safeAreaBottom;
        engine.App.UrlOpener = OpenInBrowser;
        var launch = LaunchOptions.Of(engine);
        launch.startLevel = options.level;
        launch.muted = options.mute;

        if (UseDataFolder(engine, options.dataDir ?? DefaultDataDir()) is int refused) return refused;
        if (options.level is int startLevel)
        {
            // Playing from a chosen level keeps the level index in memory: the stored progress stays as it was.
            engine.Prefs = new OverlayPreferenceStore(engine.Prefs, new[] { LevelIndexKey }, engine);
            engine.Prefs.SetInt(LevelIndexKey, Math.Max(0, startLevel - 1));
        }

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
        launch.startScene = start;

        try
        {
            using var game = new TorvikGame(engine, options, e =>
            {
                if (!options.mute)
                {
                    var backend = SoundBackend.TryCreate(e.Log);
                    if (backend != null) e.Audio.Backend = backend;
                }
                else e.Audio.Muted = true;
                e.Scenes.LoadSceneNow(start);
            }, sinceStart, script);
            game.Run();
            ExitWatchdog(game.ExitCode);
            return game.ExitCode;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Console.Error.WriteLine($"Torvik: the window could not be opened: {e.GetType().Name}: {e.Message}");
            return 1;
        }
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
        if (options.level != null)
        {
            if (scenes.IsRegistered("TorvikScene")) return "TorvikScene";
            error = "--level needs the gameplay scene, which this build does not have";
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

    /// <summary>The exit code of a copy started on a data folder that another running copy holds.</summary>
    public const int AlreadyRunningExitCode = 4;

    /// <summary>The data folder's lock, held until the process ends (the system lets go of it then).</summary>
    private static DataFolderLock? folderLock;

    /// <summary>
    /// Takes the data folder (one copy of the game writes to it at a time) and puts the preference
    /// store in its file. Returns the exit code when this copy must not run: another copy holds the
    /// folder. A folder that cannot be made or locked leaves progress in memory only.
    /// </summary>
    private static int? UseDataFolder(Engine engine, string dataDir)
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
                engine.Prefs = new FilePreferenceStore(prefs, engine);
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

    private static void OpenInBrowser(string url)
    {
        // The engine lets through http and https addresses only; the address is one argument, never a shell line.
        try
        {
            var psi = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
            psi.ArgumentList.Add(url);
            Process.Start(psi)?.Dispose();
        }
        catch (Exception) { /* no browser: nothing to do */ }
    }
}
