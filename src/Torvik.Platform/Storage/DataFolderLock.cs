namespace Torvik.Platform;

/// <summary>
/// One writer per data folder: an exclusive lock on the file "torvik.lock" in the folder, held open
/// for the life of the process. The operating system lets go of it when the process ends in any way,
/// a kill included, so a lock is never left behind. (On Linux this is an flock lock, which every copy
/// of the game asks for; programs that do not ask are not kept out.)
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

    private FileStream? stream;

    public string FolderPath { get; }
    public string LockPath { get; }
    /// <summary>False when the file system took the lock without honouring it (locking switched off, some network folders).</summary>
    public bool Enforced { get; private set; }

    private DataFolderLock(string folder, string lockPath, FileStream stream)
    {
        FolderPath = folder;
        LockPath = lockPath;
        this.stream = stream;
    }

    /// <summary>Tries to take the folder (which must exist); <paramref name="reason"/> says why not.</summary>
    public static Outcome TryTake(string folder, out DataFolderLock? held, out string reason)
    {
        held = null;
        reason = "";
        var full = Path.GetFullPath(folder);
        var path = Path.Combine(full, FileName);
        if (PlainFile.WhyNotReplaceable(path) is { } odd)
        {
            reason = $"\"{path}\": {odd}";
            return Outcome.Unavailable;
        }
        try
        {
            var fs = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            held = new DataFolderLock(full, path, fs) { Enforced = !CanOpenExclusively(path) };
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

    public void Dispose()
    {
        stream?.Dispose();
        stream = null;
    }
}
