namespace Torvik.Platform;

/// <summary>What a path names on the disk: after following symbolic links (<see cref="PlainFile.Kind"/>), or the entry itself (<see cref="PlainFile.EntryKind"/>, the only one to see a <see cref="Link"/>).</summary>
public enum PathKind { Missing, Regular, Directory, Fifo, CharacterDevice, BlockDevice, Socket, Link, Other, Unreachable }

/// <summary>
/// Reading and replacing files safely: only regular files are ever opened, so a FIFO, a device
/// node or a directory in place of a file never blocks the game or gets overwritten; a read takes
/// at most a stated number of bytes (checked before reading, and again while reading, so a file that
/// grows is cut off too); a replacement goes through a temporary file of a unique name beside the
/// target and a rename, so the target is the old file or the new one, never half of either.
/// Nothing is ever written through a symbolic link: a link where a file is to be written, opened for
/// writing or replaced is refused and left as it is, so a file the game names never leads a write
/// out of its folder. Every refusal comes back as one line of text, for the caller's own error line.
/// </summary>
public static class PlainFile
{
    /// <summary>The preference file of the data folder (a store of a few kilobytes; 1 MiB).</summary>
    public const long PreferenceCap = 1 << 20;
    /// <summary>Text files of the content folder: level templates, settings.json, timers.json (1 MiB; a level at every cap of its format is under half of it).</summary>
    public const long ContentTextCap = 1 << 20;
    /// <summary>A script of player steps given with --script (1 MiB).</summary>
    public const long ScriptCap = 1 << 20;
    /// <summary>Pictures, sounds and fonts of the content folder (64 MiB).</summary>
    public const long MediaCap = 64 << 20;

    /// <summary>Temporary files made here end in this, after a unique part.</summary>
    public const string TempSuffix = ".tmp";

    /// <summary>What the path names (links followed); <paramref name="size"/> is the length of a regular file.</summary>
    public static PathKind Kind(string path, out long size, out string? problem) => KindOf(path, follow: true, out size, out problem);

    /// <summary>What the entry at the path is itself: a link is a <see cref="PathKind.Link"/>, whatever it points at.</summary>
    public static PathKind EntryKind(string path, out long size, out string? problem) => KindOf(path, follow: false, out size, out problem);

    /// <summary>Whether anything at all is at the path, a link to nothing included.</summary>
    public static bool Exists(string path) => EntryKind(path, out _, out _) != PathKind.Missing;

    private static PathKind KindOf(string path, bool follow, out long size, out string? problem)
    {
        size = 0;
        problem = null;
        if (string.IsNullOrEmpty(path)) { problem = "empty path"; return PathKind.Missing; }
        if (OperatingSystem.IsWindows()) return KindFromAttributes(path, follow, out size);
        try
        {
            if ((follow ? Posix.Stat(path, out var status) : Posix.LStat(path, out status)) != 0)
            {
                int errno = Posix.LastErrno();
                if (errno is Posix.ENOENT or Posix.ENOTDIR) return PathKind.Missing;
                problem = Posix.Message(errno);
                return PathKind.Unreachable;
            }
            size = status.Size;
            return status.Type switch
            {
                Posix.S_IFREG => PathKind.Regular,
                Posix.S_IFDIR => PathKind.Directory,
                Posix.S_IFIFO => PathKind.Fifo,
                Posix.S_IFCHR => PathKind.CharacterDevice,
                Posix.S_IFBLK => PathKind.BlockDevice,
                Posix.S_IFSOCK => PathKind.Socket,
                Posix.S_IFLNK => PathKind.Link,
                _ => PathKind.Other,
            };
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return KindFromAttributes(path, follow, out size);
        }
    }

    private static PathKind KindFromAttributes(string path, bool follow, out long size)
    {
        size = 0;
        try
        {
            var info = new FileInfo(path);
            // The attributes are the entry's own: a symbolic link or a junction is a reparse point.
            if (!follow && (info.Exists || Directory.Exists(path)) && info.Attributes.HasFlag(FileAttributes.ReparsePoint)) return PathKind.Link;
            if (Directory.Exists(path)) return PathKind.Directory;
            if (!info.Exists) return PathKind.Missing;
            if ((info.Attributes & FileAttributes.Device) != 0) return PathKind.CharacterDevice;
            size = info.Length;
            return PathKind.Regular;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return PathKind.Unreachable;
        }
    }

    /// <summary>"a FIFO", "a directory", ... for messages.</summary>
    public static string Describe(PathKind kind) => kind switch
    {
        PathKind.Missing => "missing",
        PathKind.Regular => "a regular file",
        PathKind.Directory => "a directory",
        PathKind.Fifo => "a FIFO",
        PathKind.CharacterDevice => "a character device",
        PathKind.BlockDevice => "a block device",
        PathKind.Socket => "a socket",
        PathKind.Link => "a symbolic link",
        PathKind.Unreachable => "unreachable",
        _ => "not a regular file",
    };

    /// <summary>
    /// Why a file cannot be read as a regular file of at most <paramref name="cap"/> bytes, or null when
    /// it can; <paramref name="followLinks"/> false refuses a link (a file of the game's own folder).
    /// </summary>
    public static string? WhyNotReadable(string path, long cap, bool followLinks = true)
    {
        var kind = KindOf(path, followLinks, out long size, out var problem);
        return kind switch
        {
            PathKind.Regular when size > cap => $"it is {size} bytes, more than the {Bytes(cap)} read of such a file",
            PathKind.Regular => null,
            PathKind.Missing => "it does not exist",
            PathKind.Unreachable => $"it cannot be reached: {problem}",
            _ => $"it is {Describe(kind)}, not a regular file",
        };
    }

    /// <summary>Why <paramref name="path"/> may not be written or replaced (it exists and is not a regular file: a link is not), or null when it may.</summary>
    public static string? WhyNotReplaceable(string path)
    {
        var kind = EntryKind(path, out _, out var problem);
        return kind switch
        {
            PathKind.Regular or PathKind.Missing => null,
            PathKind.Unreachable => $"it cannot be reached: {problem}",
            _ => $"it is {Describe(kind)}, not a regular file",
        };
    }

    /// <summary>Reads a regular file of at most <paramref name="cap"/> bytes; false with the reason otherwise (see <see cref="WhyNotReadable"/>).</summary>
    public static bool TryReadBytes(string path, long cap, out byte[] bytes, out string? error, bool followLinks = true)
    {
        bytes = Array.Empty<byte>();
        error = WhyNotReadable(path, cap, followLinks);
        if (error != null) return false;
        try
        {
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.SequentialScan);
            var buffer = new MemoryStream();
            var chunk = new byte[81920];
            int n;
            while ((n = fs.Read(chunk, 0, chunk.Length)) > 0)
            {
                if (buffer.Length + n > cap)
                {
                    error = $"it grew past the {Bytes(cap)} read of such a file while it was read";
                    return false;
                }
                buffer.Write(chunk, 0, n);
            }
            bytes = buffer.ToArray();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            error = e.Message;
            return false;
        }
    }

    /// <summary>Reads a regular file as UTF-8 text (a byte-order mark is dropped); false with the reason otherwise.</summary>
    public static bool TryReadText(string path, long cap, out string text, out string? error, bool followLinks = true)
    {
        text = "";
        if (!TryReadBytes(path, cap, out var bytes, out error, followLinks)) return false;
        text = Utf8Text(bytes);
        return true;
    }

    /// <summary>UTF-8 bytes to text, without a leading byte-order mark.</summary>
    public static string Utf8Text(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF) bytes = bytes[3..];
        return System.Text.Encoding.UTF8.GetString(bytes);
    }

    /// <summary>A name beside <paramref name="path"/> that nobody else uses: the path, a unique part, ".tmp".</summary>
    public static string TempNameFor(string path)
        => $"{path}.{Environment.ProcessId}-{Guid.NewGuid().ToString("N")[..8]}{TempSuffix}";

    /// <summary>
    /// Opens a regular file for writing, making it when there is none, and never through a link: a
    /// link, a FIFO, a device or a directory at the path is refused and left as it is. Nothing is cut
    /// here; a caller that starts the file afresh cuts it (SetLength) once it holds the stream, which is
    /// the checked file itself. Null with the reason when the file cannot be opened so.
    /// </summary>
    public static FileStream? TryOpenForWriting(string path, out string? error)
    {
        error = WhyNotReplaceable(path);
        if (error != null) return null;
        try
        {
            if (!OperatingSystem.IsWindows())
            {
                // No O_TRUNC: a FIFO or device put there since the check above is refused before anything is cut.
                var handle = Posix.TryOpen(path, Posix.O_WRONLY | Posix.O_CREAT | Posix.O_NOFOLLOW, out error);
                if (handle == null) return null;
                if (Posix.FStat(handle, out var status) != 0 || status.Type != Posix.S_IFREG)
                {
                    handle.Dispose();
                    error = "it is not a regular file";
                    return null;
                }
                return new FileStream(handle, FileAccess.Write, bufferSize: 0);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        try
        {
            // The check above saw no reparse point there; the runtime's own open makes a new file or opens that one.
            return new FileStream(path, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete, 1);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            error = e.Message;
            return null;
        }
    }

    /// <summary>
    /// From now on a write past the process's file-size limit fails, and its writer says so, instead of
    /// the system ending the process (Linux and macOS; nothing elsewhere).
    /// </summary>
    public static void SurviveFileSizeLimit() => Posix.IgnoreFileSizeSignal();

    /// <summary>
    /// Replaces a regular file (or makes an absent one) with what <paramref name="write"/> writes: into a new
    /// temporary file beside it, flushed to the disk, then renamed over it. False with the reason
    /// when the path names something other than a regular file or the write fails; the target is
    /// then as it was, and the temporary file is gone.
    /// </summary>
    public static bool TryReplace(string path, Action<Stream> write, out string? error, Action<string>? beforeRename = null)
    {
        error = WhyNotReplaceable(path);
        if (error != null) return false;
        var tmp = TempNameFor(path);
        try
        {
            // A new file of a name nobody had: never an existing FIFO, device or link.
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 4096, FileOptions.WriteThrough))
            {
                write(fs);
                fs.Flush(flushToDisk: true);
            }
            beforeRename?.Invoke(tmp);
            error = WhyNotReplaceable(path);
            if (error != null) { TryDelete(tmp); return false; }
            File.Move(tmp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            TryDelete(tmp);
            error = WriteError(e);
            return false;
        }
    }

    /// <summary>Replaces a file with these bytes (see <see cref="TryReplace"/>).</summary>
    public static bool TryReplace(string path, ReadOnlySpan<byte> bytes, out string? error)
    {
        var copy = bytes.ToArray();
        return TryReplace(path, s => s.Write(copy), out error);
    }

    /// <summary>
    /// Whether <paramref name="name"/> (a file name, no folder) is one of the temporary files this
    /// class makes beside <paramref name="targetName"/>: "target.PID-XXXXXXXX.tmp", or the older fixed
    /// "target.tmp".
    /// </summary>
    public static bool IsTempNameOf(string name, string targetName)
    {
        if (name == targetName + TempSuffix) return true;
        if (!name.StartsWith(targetName + ".", StringComparison.Ordinal) || !name.EndsWith(TempSuffix, StringComparison.Ordinal)) return false;
        var middle = name.AsSpan(targetName.Length + 1, name.Length - targetName.Length - 1 - TempSuffix.Length);
        int dash = middle.IndexOf('-');
        if (dash <= 0 || middle.Length - dash - 1 != 8) return false;
        foreach (var c in middle[..dash]) if (!char.IsAsciiDigit(c)) return false;
        foreach (var c in middle[(dash + 1)..]) if (!char.IsAsciiHexDigitLower(c)) return false;
        return true;
    }

    /// <summary>
    /// Removes what unfinished writes of an earlier run left beside <paramref name="path"/>: files, or
    /// empty directories, of <see cref="IsTempNameOf"/>'s naming. Only for the copy of the game that
    /// holds the data folder, so that nobody's write in progress is taken away. Each entry that cannot
    /// go is reported in one line and left as it is.
    /// </summary>
    public static void RemoveStaleTemporaries(string path, Action<string>? report)
    {
        var dir = Path.GetDirectoryName(path);
        if (string.IsNullOrEmpty(dir) || !Directory.Exists(dir)) return;
        var name = Path.GetFileName(path);
        List<string> entries;
        try { entries = Directory.EnumerateFileSystemEntries(dir, name + "*").ToList(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return; }
        foreach (var entry in entries)
        {
            if (!IsTempNameOf(Path.GetFileName(entry), name)) continue;
            try
            {
                if (Directory.Exists(entry) && !File.GetAttributes(entry).HasFlag(FileAttributes.ReparsePoint)) Directory.Delete(entry, recursive: false);
                else File.Delete(entry);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                report?.Invoke($"Leftover temporary \"{entry}\" could not be removed ({e.Message}); it is left as it is");
            }
        }
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>Why a write failed, in words: the runtime reports a write past the file-size limit (EFBIG) as an argument out of range.</summary>
    public static string WriteError(Exception e)
        => e is ArgumentOutOfRangeException ? "File too large: the file-size limit of the process is reached" : e.Message;

    /// <summary>"1 MiB", "256 KiB", "512 bytes".</summary>
    public static string Bytes(long n)
        => n >= 1 << 20 && n % (1 << 20) == 0 ? $"{n >> 20} MiB" : n >= 1 << 10 && n % (1 << 10) == 0 ? $"{n >> 10} KiB" : $"{n} bytes";
}
