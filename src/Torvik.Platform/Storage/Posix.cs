using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Torvik.Platform;

/// <summary>
/// The few system calls of a Unix the storage code needs and the runtime does not offer as such: file
/// status with and without following a link, an open that never follows a link, and flock. They go
/// through the runtime's own native shim (the same calls on every Unix the runtime supports, with its
/// own flag numbering), so nothing here depends on one C library's constants. Each call throws
/// <see cref="DllNotFoundException"/> or <see cref="EntryPointNotFoundException"/> where there is no
/// such shim (Windows); callers fall back to what .NET offers there.
/// </summary>
internal static class Posix
{
    /// <summary>The shim's record of a file's status.</summary>
    [StructLayout(LayoutKind.Sequential)]
    internal struct FileStatus
    {
        public int Flags, Mode;
        public uint Uid, Gid;
        public long Size, ATime, ATimeNsec, MTime, MTimeNsec, CTime, CTimeNsec, BirthTime, BirthTimeNsec, Dev, RDev, Ino;
        public uint UserFlags;

        public readonly int Type => Mode & S_IFMT;
        public readonly bool SameFile(in FileStatus other) => Dev == other.Dev && Ino == other.Ino;
    }

    internal const int S_IFMT = 0xF000, S_IFIFO = 0x1000, S_IFCHR = 0x2000, S_IFDIR = 0x4000, S_IFBLK = 0x6000,
        S_IFREG = 0x8000, S_IFLNK = 0xA000, S_IFSOCK = 0xC000;

    // The shim's open flags, translated by it to the system's own.
    internal const int O_RDONLY = 0x0, O_WRONLY = 0x1, O_CLOEXEC = 0x10, O_CREAT = 0x20, O_NOFOLLOW = 0x200;
    private const int LOCK_EX = 2, LOCK_NB = 4;
    private const int DefaultFileMode = 0x1B6;   // 0666, less the umask
    internal const int ENOENT = 2, ENOTDIR = 20;

    /// <summary>The system's number for "the lock is held elsewhere" (EWOULDBLOCK).</summary>
    private static int WouldBlock => OperatingSystem.IsLinux() ? 11 : 35;

    [DllImport("libSystem.Native", EntryPoint = "SystemNative_Stat", SetLastError = true)]
    internal static extern int Stat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, out FileStatus status);

    [DllImport("libSystem.Native", EntryPoint = "SystemNative_LStat", SetLastError = true)]
    internal static extern int LStat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, out FileStatus status);

    [DllImport("libSystem.Native", EntryPoint = "SystemNative_FStat", SetLastError = true)]
    internal static extern int FStat(SafeHandle fd, out FileStatus status);

    [DllImport("libSystem.Native", EntryPoint = "SystemNative_Open", SetLastError = true)]
    private static extern IntPtr Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);

    [DllImport("libSystem.Native", EntryPoint = "SystemNative_FLock", SetLastError = true)]
    private static extern int FLock(SafeHandle fd, int operation);

    [DllImport("libc", EntryPoint = "signal")]
    private static extern IntPtr Signal(int signal, IntPtr handler);

    /// <summary>Opens <paramref name="path"/> with the shim's <paramref name="flags"/>; null with the system's reason.</summary>
    internal static SafeFileHandle? TryOpen(string path, int flags, out string? error)
    {
        var fd = Open(path, flags | O_CLOEXEC, DefaultFileMode);
        if (fd == -1)
        {
            error = LastError();
            return null;
        }
        error = null;
        return new SafeFileHandle(fd, ownsHandle: true);
    }

    /// <summary>An exclusive flock taken without waiting: true when taken, false when someone holds it (null: the file system has no such locks; the reason in <paramref name="error"/>).</summary>
    internal static bool? TryLockExclusively(SafeHandle fd, out string? error)
    {
        error = null;
        if (FLock(fd, LOCK_EX | LOCK_NB) == 0) return true;
        int errno = Marshal.GetLastPInvokeError();
        if (errno == WouldBlock) return false;
        error = Marshal.GetPInvokeErrorMessage(errno);
        return null;
    }

    internal static int LastErrno() => Marshal.GetLastPInvokeError();

    internal static string LastError() => Message(LastErrno());

    /// <summary>The system's text for an error number ("Too many levels of symbolic links").</summary>
    internal static string Message(int errno) => Marshal.GetPInvokeErrorMessage(errno);

    /// <summary>
    /// A write past the process's file-size limit fails with an error (EFBIG) instead of ending the
    /// process by the signal the system sends (SIGXFSZ, 25 on Linux and macOS). Nothing on Windows.
    /// </summary>
    internal static void IgnoreFileSizeSignal()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return;
        const int SIGXFSZ = 25;
        var SIG_IGN = (IntPtr)1;
        try { Signal(SIGXFSZ, SIG_IGN); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }
}
