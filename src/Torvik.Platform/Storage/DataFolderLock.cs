using Microsoft.Win32.SafeHandles;

namespace Torvik.Platform;

/// <summary>
/// One writer per data folder, held for the life of the process. On Linux and macOS it is an flock on
/// the folder itself (a descriptor of the directory) and one on the file "torvik.lock" in it: deleting
/// or replacing a file in the folder cannot take the folder's lock away, and the file's lock is the one
/// earlier versions of the game ask for, so they are kept out too. On Windows it is "torvik.lock" held
/// open without sharing, which nobody can delete while it is open. The system lets go of every such
/// lock when the process ends in any way, a kill included, so a lock is never left behind. (Every copy
/// of the game asks for these locks; programs that do not ask are not kept out.)
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "torvik.lock";

    public enum Outcome
    {
        /// <summary>This process holds the folder.</summary>
        Held,
        /// <summary>Another process holds it.</summary>
        HeldElsewhere,
        /// <summary>The folder cannot be locked (not writable, or the lock file is not a regular file).</summary>
        Unavailable,
    }

    private SafeFileHandle? folder;
    private readonly Posix.FileStatus folderStatus;
    private FileStream? file;
    private bool lost;

    public string FolderPath { get; }
    public string LockPath { get; }
    /// <summary>False when the file system took the lock without honouring it (locking switched off, some network folders).</summary>
    public bool Enforced { get; private set; }

    private DataFolderLock(string folderPath, string lockPath, FileStream file, SafeFileHandle? folder, Posix.FileStatus folderStatus)
    {
        FolderPath = folderPath;
        LockPath = lockPath;
        this.file = file;
        this.folder = folder;
        this.folderStatus = folderStatus;
    }

    /// <summary>Tries to take the folder (which must exist); <paramref name="reason"/> says why not. A folder another copy holds is not touched.</summary>
    public static Outcome TryTake(string folder, out DataFolderLock? held, out string reason)
    {
        var full = Path.GetFullPath(folder);
        var path = Path.Combine(full, FileName);
        if (!OperatingSystem.IsWindows())
        {
            try { return TakeFolderAndFile(full, path, out held, out reason); }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        }
        return TakeFile(full, path, out held, out reason);
    }

    private static Outcome TakeFolderAndFile(string full, string path, out DataFolderLock? held, out string reason)
    {
        held = null;
        var dir = Posix.TryOpen(full, Posix.O_RDONLY, out var error);
        if (dir == null || Posix.FStat(dir, out var status) != 0 || status.Type != Posix.S_IFDIR)
        {
            dir?.Dispose();
            reason = $"\"{full}\": {error ?? "not a directory"}";
            return Outcome.Unavailable;
        }
        var folderLocked = Posix.TryLockExclusively(dir, out _);
        if (folderLocked == false)
        {
            dir.Dispose();
            reason = $"another process holds \"{full}\"";
            return Outcome.HeldElsewhere;
        }
        var stream = PlainFile.TryOpenForWriting(path, out error);
        if (stream == null)
        {
            dir.Dispose();
            reason = $"\"{path}\": {error}";
            return Outcome.Unavailable;
        }
        var fileLocked = Posix.TryLockExclusively(stream.SafeFileHandle, out _);
        if (fileLocked == false)
        {
            stream.Dispose();
            dir.Dispose();
            reason = $"another process holds \"{path}\"";
            return Outcome.HeldElsewhere;
        }
        // Either lock honoured keeps a second copy out (a network folder may honour only the file's).
        bool enforced = (folderLocked == true && !CanLockAgain(full)) || (fileLocked == true && !CanLockAgain(path));
        held = new DataFolderLock(full, path, stream, dir, status) { Enforced = enforced };
        reason = "";
        return Outcome.Held;
    }

    // A second flock of the same folder or file fails, even from this process, while the lock is honoured.
    private static bool CanLockAgain(string path)
    {
        using var probe = Posix.TryOpen(path, Posix.O_RDONLY, out _);
        return probe != null && Posix.TryLockExclusively(probe, out _) == true;
    }

    private static Outcome TakeFile(string full, string path, out DataFolderLock? held, out string reason)
    {
        held = null;
        reason = "";
        if (PlainFile.WhyNotReplaceable(path) is { } odd)
        {
            reason = $"\"{path}\": {odd}";
            return Outcome.Unavailable;
        }
        try
        {
            var fs = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            held = new DataFolderLock(full, path, fs, null, default) { Enforced = !CanOpenExclusively(path) };
            return Outcome.Held;
        }
        catch (IOException e) when (File.Exists(path) && !CanOpenShared(path))
        {
            reason = e.Message;
            return Outcome.HeldElsewhere;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            reason = e.Message;
            return Outcome.Unavailable;
        }
    }

    // A second exclusive open fails, even from this process, while the lock is honoured.
    private static bool CanOpenExclusively(string path)
    {
        try { using var probe = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None); return true; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    // A shared open fails only while someone holds the exclusive lock.
    private static bool CanOpenShared(string path)
    {
        try { using var probe = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite); return true; }
        catch (UnauthorizedAccessException) { return true; }
        catch (IOException) { return false; }
    }

    /// <summary>
    /// Whether <see cref="FolderPath"/> still names the folder this lock holds. Once the folder was
    /// moved, deleted or replaced (a new one there may be another copy's), it is false for good, and
    /// <paramref name="log"/> is told so once: the caller writes nothing more into the folder.
    /// </summary>
    public bool Holds(Logger? log)
    {
        if (lost) return false;
        // Windows: a folder with a file open in it cannot be moved or deleted.
        if (folder == null) return true;
        if (Posix.Stat(FolderPath, out var now) == 0 && now.SameFile(folderStatus)) return true;
        lost = true;
        log?.Error($"Data folder \"{FolderPath}\" is no longer the folder this copy of the game holds (it was moved, deleted or replaced); nothing more is written there, and changes are kept in memory only");
        return false;
    }

    public void Dispose()
    {
        file?.Dispose();
        file = null;
        folder?.Dispose();
        folder = null;
        lost = true;
    }
}
