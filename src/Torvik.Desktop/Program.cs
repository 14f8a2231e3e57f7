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
            string text;
            try { text = File.ReadAllText(options.script); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
            {
                Console.Error.WriteLine($"Torvik: the script \"{options.script}\" cannot be read ({e.Message})");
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

        UsePreferenceFile(engine, options.dataDir ?? DefaultDataDir());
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

    /// <summary>Puts the preference store in a file of the data folder.</summary>
    private static void UsePreferenceFile(Engine engine, string dataDir)
    {
        try
        {
            var dir = Path.GetFullPath(dataDir);
            Directory.CreateDirectory(dir);
            engine.Prefs = new FilePreferenceStore(Path.Combine(dir, "prefs.json"), engine);
        }
        catch (Exception e)
        {
            engine.Log.Error($"Data folder \"{dataDir}\" cannot be used ({e.Message}); progress is kept in memory only");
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
