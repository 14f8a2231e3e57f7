using System.Diagnostics;
using System.Text;
using Torvik.Testing;

namespace Torvik.Desktop.Tests;

/// <summary>The result of one run of the real program.</summary>
public sealed record RunResult(int ExitCode, string Stdout, string Stderr)
{
    public string All => Stdout + Stderr;
}

/// <summary>
/// Starts the built program (Torvik.Desktop.dll, where this project's reference built it) in a
/// display: the one the tests run in ($DISPLAY), else a virtual one through xvfb-run, else SDL's
/// offscreen driver.
/// </summary>
public static class GameProcess
{
    private static readonly Lazy<string> programPath = new(() => StartedPrograms.PathOf("Torvik.Desktop"));
    private static readonly Lazy<string?> whyNoDisplay = new(ProbeDisplay);

    public static string ProgramPath => programPath.Value;

    /// <summary>The test aid: the real program with a fault that the tests choose (tests/Torvik.TestAid).</summary>
    public static string TestAidPath => testAidPath.Value;
    private static readonly Lazy<string> testAidPath = new(() => StartedPrograms.PathOf("Torvik.TestAid"));

    /// <summary>Null when a display can be had; otherwise the reason, for the skip message.</summary>
    public static string? WhyNoDisplay => whyNoDisplay.Value;

    private static bool OnPath(string tool)
        => (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(p => p.Length > 0 && File.Exists(Path.Combine(p, tool)));

    private static string? ProbeDisplay()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        if (OnPath("xvfb-run")) return null;
        // Last resort: can SDL draw offscreen here?
        var probe = Path.Combine(Path.GetTempPath(), $"torvik-probe-{Environment.ProcessId}.png");
        var r = RunRaw(new[] { "--screenshot", probe, "--frames", "1", "--mute" }, null, offscreen: true, TimeSpan.FromSeconds(60));
        bool ok = r.ExitCode == 0 && File.Exists(probe);
        if (File.Exists(probe)) File.Delete(probe);
        return ok ? null : $"no display: DISPLAY is unset, xvfb-run is not installed (.ci/window-deps.sh installs it) and SDL's offscreen driver failed ({FirstLine(r.All)})";
    }

    private static string FirstLine(string s) => s.Split('\n').FirstOrDefault(l => l.Trim().Length > 0)?.Trim() ?? "no output";

    /// <summary>The window the runs open unless they choose one: the portrait window the tests measure their pictures in.</summary>
    public const string PortraitWindow = "540x960";

    /// <summary>
    /// Runs the program in a window: a <see cref="PortraitWindow"/> one unless the arguments give a
    /// size or <paramref name="ownWindow"/> leaves the size to the program (its first start in the
    /// screen's shape, or the place it kept). Its log lines are read from the console, so the run is
    /// verbose unless <paramref name="quiet"/> (then the console shows what a player's would).
    /// </summary>
    public static RunResult Run(string[] args, IDictionary<string, string>? env = null, TimeSpan? timeout = null, bool quiet = false, string? program = null, bool ownWindow = false)
    {
        bool haveDisplay = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        bool useXvfb = !haveDisplay && OnPath("xvfb-run");
        if (!ownWindow) args = Portrait(args);
        if (!quiet) args = args.Prepend("--verbose").ToArray();
        return RunRaw(args, env, offscreen: !haveDisplay && !useXvfb, timeout ?? TimeSpan.FromSeconds(120), useXvfb, program);
    }

    private static string[] Portrait(string[] args)
        => args.Any(a => a == "--window" || a.StartsWith("--window=")) ? args : args.Concat(new[] { "--window", PortraitWindow }).ToArray();

    /// <summary>Null when a display of its own with a window manager can be had; otherwise the reason, for the skip message.</summary>
    public static string? WhyNoWindowManager =>
        OnPath("xvfb-run") && OnPath(WindowManager) ? null : $"needs xvfb-run and {WindowManager} (.ci/window-deps.sh installs them)";

    /// <summary>A light window manager: minimising a window under a bare virtual display does nothing.</summary>
    private const string WindowManager = "openbox";

    /// <summary>
    /// Runs the program in a virtual display of its own with a window manager running in it (so the
    /// window can be minimised and restored), apart from the display the other tests share.
    /// </summary>
    public static RunResult RunWithWindowManager(string[] args, IDictionary<string, string>? env = null, TimeSpan? timeout = null)
        => RunRaw(Portrait(args).Prepend("--verbose").ToArray(), env, offscreen: false, timeout ?? TimeSpan.FromSeconds(120), xvfb: true, windowManager: true);

    /// <summary>Runs the program without asking for a display (for options that fail before the window opens).</summary>
    public static RunResult RunNoWindow(params string[] args) => RunRaw(args, null, offscreen: false, TimeSpan.FromSeconds(60));

    private static RunResult RunRaw(string[] args, IDictionary<string, string>? env, bool offscreen, TimeSpan timeout, bool xvfb = false, string? program = null, bool windowManager = false)
    {
        var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (xvfb)
        {
            psi.FileName = "xvfb-run";
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x1024x24" }) psi.ArgumentList.Add(a);
            // The window manager starts beside the program and ends with the display.
            if (windowManager)
                foreach (var a in new[] { "sh", "-c", WindowManager + " >/dev/null 2>&1 & exec \"$@\"", "sh" }) psi.ArgumentList.Add(a);
            psi.ArgumentList.Add("dotnet");
        }
        else psi.FileName = "dotnet";
        psi.ArgumentList.Add(program ?? ProgramPath);
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (offscreen) psi.Environment["SDL_VIDEODRIVER"] = "offscreen";
        if (env != null) foreach (var (k, v) in env) psi.Environment[k] = v;
        // Runs without a data folder of their own get a fresh one: never the user's progress, and
        // never one that another run of the tests holds.
        string? dataHome = null;
        if (!args.Contains("--data-dir") && !args.Any(a => a.StartsWith("--data-dir=")) && env?.ContainsKey("XDG_DATA_HOME") != true)
            psi.Environment["XDG_DATA_HOME"] = dataHome = Directory.CreateTempSubdirectory("torvik-data-").FullName;
        try { return Wait(psi, timeout); }
        finally { if (dataHome != null) try { Directory.Delete(dataHome, true); } catch (IOException) { } }
    }

    private static RunResult Wait(ProcessStartInfo psi, TimeSpan timeout)
    {
        using var p = Process.Start(psi)!;
        var stdout = new StringBuilder();
        var stderr = new StringBuilder();
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (stdout) stdout.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (stderr) stderr.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit((int)timeout.TotalMilliseconds))
        {
            try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            throw new TimeoutException($"the program did not finish within {timeout.TotalSeconds:0} s: {stdout}{stderr}");
        }
        p.WaitForExit();
        return new RunResult(p.ExitCode, stdout.ToString(), stderr.ToString());
    }
}

/// <summary>A test that needs a window; skipped (saying why) only when no display of any kind can be had.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (GameProcess.WhyNoDisplay is { } why) Skip = why;
    }
}

/// <summary>A test that needs a display of its own with a window manager; skipped (saying why) when one cannot be had.</summary>
public sealed class WindowManagerFactAttribute : FactAttribute
{
    public WindowManagerFactAttribute()
    {
        if (GameProcess.WhyNoWindowManager is { } why) Skip = why;
    }
}

public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (GameProcess.WhyNoDisplay is { } why) Skip = why;
    }
}
