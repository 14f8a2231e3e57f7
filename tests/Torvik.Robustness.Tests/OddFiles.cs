using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Torvik.Robustness.Tests;

/// <summary>What else a player's disk can hold in place of a file: FIFOs, device nodes, link loops, read-only folders.</summary>
internal static class OddFiles
{
    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo(string path, uint mode);

    [DllImport("libc")]
    private static extern uint geteuid();

    public static bool IsRoot => geteuid() == 0;

    public static void Fifo(string path)
    {
        if (File.Exists(path)) File.Delete(path);
        if (mkfifo(path, 0x1B6) != 0) throw new IOException($"mkfifo {path}: errno {Marshal.GetLastPInvokeError()}");
    }

    /// <summary>A character device at <paramref name="path"/>: a real node (the null device) where the tests may make one, else a link to /dev/null.</summary>
    public static void CharacterDevice(string path)
    {
        if (File.Exists(path)) File.Delete(path);
        if (IsRoot && Run("mknod", path, "c", "1", "3") == 0) return;
        File.CreateSymbolicLink(path, "/dev/null");
    }

    public static void LinkLoop(string path)
    {
        if (File.Exists(path)) File.Delete(path);
        File.CreateSymbolicLink(path, path + ".other");
        File.CreateSymbolicLink(path + ".other", path);
    }

    /// <summary>Makes a folder read-only until disposed: a read-only bind mount over it (as root), else its write bits taken away.</summary>
    public static IDisposable ReadOnly(string dir)
    {
        if (IsRoot && Run("mount", "--bind", dir, dir) == 0)
        {
            if (Run("mount", "-o", "remount,bind,ro", dir, dir) == 0) return new Undo(() => Run("umount", dir));
            Run("umount", dir);
        }
        var mode = File.GetUnixFileMode(dir);
        File.SetUnixFileMode(dir, mode & ~(UnixFileMode.UserWrite | UnixFileMode.GroupWrite | UnixFileMode.OtherWrite));
        var undo = new Undo(() => File.SetUnixFileMode(dir, mode));
        try { File.WriteAllText(Path.Combine(dir, ".probe"), ""); }
        catch (UnauthorizedAccessException) { return undo; }
        catch (IOException) { return undo; }
        undo.Dispose();
        throw new InvalidOperationException($"{dir} cannot be made read-only here (neither a read-only mount nor the file mode keeps writes out)");
    }

    private static int Run(string tool, params string[] args)
    {
        var psi = new ProcessStartInfo(tool) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(psi)!;
            p.StandardOutput.ReadToEnd();
            p.StandardError.ReadToEnd();
            p.WaitForExit();
            return p.ExitCode;
        }
        catch (System.ComponentModel.Win32Exception) { return -1; }
    }

    private sealed class Undo(Action undo) : IDisposable
    {
        private Action? pending = undo;
        public void Dispose() { pending?.Invoke(); pending = null; }
    }
}
