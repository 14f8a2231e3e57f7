using System.Diagnostics;
using System.Text;
using System.Text.Json;
using Torvik.Testing;

namespace Torvik.Robustness.Tests;

/// <summary>
/// Starts the built program (Torvik.Desktop.dll, where this project's reference built it), drawn by
/// SDL's offscreen driver, the built level tool, or the test aid (the program with a fault the test
/// chooses).
/// </summary>
internal static class ProgramRuns
{
    private static readonly Lazy<string> programPath = new(() => StartedPrograms.PathOf("Torvik.Desktop"));
    private static readonly Lazy<string> toolPath = new(() => StartedPrograms.PathOf("Torvik.LevelTool"));
    private static readonly Lazy<string> testAidPath = new(() => StartedPrograms.PathOf("Torvik.TestAid"));

    public static string ProgramPath => programPath.Value;
    public static string ToolPath => toolPath.Value;
    public static string TestAidPath => testAidPath.Value;

    /// <summary>A running program whose output is collected as it comes.</summary>
    public sealed class Running : IDisposable
    {
        public Process Process { get; }
        private readonly StringBuilder output = new();

        private readonly string? dataHome;

        /// <summary>
        /// Starts <paramref name="program"/> (the game unless given) with <paramref name="args"/>; the
        /// game is given --verbose first (its log lines are read from its console), unless
        /// <paramref name="verbose"/> is false: the arguments are then exactly these. With
        /// <paramref name="streams"/> (shell redirections such as "&gt;&amp;-" or "| true") it runs
        /// through bash with its console streams set so, and the exit code is still its own. It runs in
        /// <paramref name="folder"/> when given. With <paramref name="fileSizeLimitKiB"/> it runs under
        /// that file-size limit (the shell's ulimit -f), which its own writes meet.
        /// </summary>
        public Running(IEnumerable<string> args, IDictionary<string, string?>? env = null, string? program = null, bool verbose = true, string? streams = null, string? folder = null, int? fileSizeLimitKiB = null)
        {
            bool shell = streams != null || fileSizeLimitKiB != null;
            var psi = new ProcessStartInfo(shell ? "/bin/bash" : "dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            if (folder != null) psi.WorkingDirectory = folder;
            if (shell)
            {
                var limit = fileSizeLimitKiB is int kib ? $"ulimit -f {kib} && " : "";
                var run = streams != null ? $"dotnet \"$@\" {streams}; exit ${{PIPESTATUS[0]}}" : "exec dotnet \"$@\"";
                foreach (var a in new[] { "-c", limit + run, "bash" }) psi.ArgumentList.Add(a);
                // The runtime maps its code memory through a file of its own, which the limit would cap as well.
                if (fileSizeLimitKiB != null) psi.Environment["DOTNET_EnableWriteXorExecute"] = "0";
            }
            psi.ArgumentList.Add(program ?? ProgramPath);
            if (program == null && verbose) psi.ArgumentList.Add("--verbose");
            foreach (var a in args) psi.ArgumentList.Add(a);
            psi.Environment["SDL_VIDEODRIVER"] = "offscreen";
            psi.Environment["SDL_AUDIODRIVER"] = "dummy";
            // Software drawing on one thread: several copies run side by side.
            psi.Environment["LP_NUM_THREADS"] = "1";
            // A run without a data folder of its own gets a fresh one, never the user's.
            if (!psi.ArgumentList.Any(a => a.StartsWith("--data-dir")))
                psi.Environment["XDG_DATA_HOME"] = dataHome = Directory.CreateTempSubdirectory("torvik-data-").FullName;
            if (env != null)
                foreach (var (k, v) in env)
                    if (v == null) psi.Environment.Remove(k);
                    else psi.Environment[k] = v;
            Process = Process.Start(psi)!;
            Process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
            Process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
            Process.BeginOutputReadLine();
            Process.BeginErrorReadLine();
        }

        public string Output { get { lock (output) return output.ToString(); } }

        /// <summary>SIGKILL: no shutdown code of the program runs.</summary>
        public void KillHard()
        {
            try { Process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            Process.WaitForExit(10_000);
        }

        public bool WaitForExit(TimeSpan timeout)
        {
            if (!Process.WaitForExit((int)timeout.TotalMilliseconds)) return false;
            // The timed wait can return before the last output lines are handled; this second wait
            // lasts until both streams have ended, so Output is complete.
            Process.WaitForExit();
            return true;
        }

        /// <summary>The exit code and all the output, once the run has ended (within <paramref name="timeout"/>, else a failure).</summary>
        public (int exitCode, string output) End(TimeSpan timeout)
        {
            if (!WaitForExit(timeout)) throw new TimeoutException($"the run did not finish within {timeout.TotalSeconds:0} s: {Output}");
            return (Process.ExitCode, Output);
        }

        public void Dispose()
        {
            // Leaving a using block early, as on a timeout, kills the program here, before its
            // data folder is deleted.
            if (!Process.HasExited) KillHard();
            Process.Dispose();
            if (dataHome != null) try { Directory.Delete(dataHome, true); } catch (IOException) { }
        }
    }

    public static (int exitCode, string output) Run(TimeSpan timeout, params string[] args) => Run(timeout, null, args);

    /// <summary>Runs the level tool to its end.</summary>
    public static (int exitCode, string output) RunTool(TimeSpan timeout, params string[] args)
    {
        using var r = new Running(args, null, ToolPath);
        return r.End(timeout);
    }

    public static (int exitCode, string output) Run(TimeSpan timeout, IDictionary<string, string?>? env, params string[] args)
    {
        using var r = new Running(args, env);
        return r.End(timeout);
    }

    /// <summary>Reads a preference file the way a strict reader would; null with the reason when it is not a store.</summary>
    public static Dictionary<string, JsonElement>? ReadPrefs(string path, out string reason)
    {
        reason = "";
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            if (doc.RootElement.ValueKind != JsonValueKind.Object) { reason = "not a JSON object"; return null; }
            var d = new Dictionary<string, JsonElement>();
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                // Strings and whole numbers within int range pass; 1.5, 3000000000, true or a
                // nested object make the whole file count as no store.
                bool ok = p.Value.ValueKind == JsonValueKind.String || (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out _));
                if (!ok) { reason = $"entry {p.Name} is {p.Value.ValueKind}"; return null; }
                // The clone outlives doc, which is disposed on return. Of two entries with the
                // same name the last wins.
                d[p.Name] = p.Value.Clone();
            }
            return d;
        }
        catch (Exception e) when (e is JsonException or IOException)
        {
            reason = e.Message;
            return null;
        }
    }
}
