using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;

namespace Torvik.Bench;

/// <summary>Writes docs/benchmarks.md: the machine, how the numbers were taken, and the table.</summary>
public static class Report
{
    public static string Machine()
    {
        var sb = new StringBuilder();
        sb.AppendLine($"- CPU: {Shell("lscpu | grep 'Model name' | sed 's/Model name: *//'")}, `nproc` = {Environment.ProcessorCount}");
        sb.AppendLine($"- Memory: {MemTotal()}");
        sb.AppendLine($"- OS: {RuntimeInformation.OSDescription} ({RuntimeInformation.OSArchitecture})");
        sb.AppendLine($"- .NET: {RuntimeInformation.FrameworkDescription}, Release build, workstation GC (non-concurrent)");
        return sb.ToString();
    }

    private static string MemTotal()
    {
        try
        {
            var line = File.ReadLines("/proc/meminfo").First(l => l.StartsWith("MemTotal"));
            long kb = long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]);
            return $"{kb / 1024.0 / 1024.0:0.0} GiB";
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or FormatException or UnauthorizedAccessException) { return "unknown"; }
    }

    private static string Shell(string command)
    {
        try
        {
            var p = Process.Start(new ProcessStartInfo("/bin/sh", new[] { "-c", command }) { RedirectStandardOutput = true })!;
            var text = p.StandardOutput.ReadToEnd().Trim();
            p.WaitForExit();
            return text.Length > 0 ? text : "unknown";
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException) { return "unknown"; }
    }

    public static void Write(string path, Results r, string table)
    {
        var sb = new StringBuilder();
        sb.AppendLine("# Benchmarks");
        sb.AppendLine();
        sb.AppendLine("Measured with `dotnet run -c Release --project bench/Torvik.Bench` (BenchmarkDotNet; `--quick` gives the same table from plain Stopwatch loops in under a minute).");
        sb.AppendLine();
        sb.AppendLine("## Machine");
        sb.AppendLine();
        sb.Append(Machine());
        sb.AppendLine();
        sb.AppendLine("## Method");
        sb.AppendLine();
        sb.AppendLine(r.Method);
        sb.AppendLine();
        foreach (var (level, move) in r.Moves) sb.AppendLine($"- Level {level}: the re-seat moves {move}.");
        sb.AppendLine();
        sb.AppendLine("## Results");
        sb.AppendLine();
        sb.Append(table);
        File.WriteAllText(path, sb.ToString());
    }
}
