/*
 * Checks how files are read, written and locked when a path may name something other than a
 * regular file: a link, a FIFO, a device or a folder. Each test plants such entries in a temporary
 * folder of its own, calls PlainFile, DataFolderLock or LogText, and then looks at both the answer
 * and what is left on disk. Refusals come back as a false, null or outcome value with a reason,
 * not as exceptions. The paths under /dev and /proc, the FIFOs and the symbolic links tie the
 * tests to a Linux system.
 */
using Torvik.Platform;

namespace Torvik.Platform.Tests;

public sealed class StoragePlainFileTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the folder starts empty. Several tests
    /// rely on that when they compare the complete list of entries.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("torvik-plain-").FullName;

    public void Dispose()
    {
        // A failed clean-up is ignored so that it does not turn a passed test into a failed one.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    private string In(string name) => Path.Combine(dir, name);

    /// <summary>
    /// Kind follows links and describes what they lead to, while EntryKind describes the entry
    /// itself. A caller that is about to write needs the second, or it would take a link for the
    /// file behind it.
    /// </summary>
    [Fact]
    public void Kinds_of_what_a_path_names()
    {
        File.WriteAllText(In("file"), "abc");
        File.CreateSymbolicLink(In("link"), In("file"));
        File.CreateSymbolicLink(In("loop-a"), In("loop-b"));
        File.CreateSymbolicLink(In("loop-b"), In("loop-a"));
        Fifo.Make(In("fifo"));

        Assert.Equal(PathKind.Regular, PlainFile.Kind(In("file"), out long size, out _));
        Assert.Equal(3, size);
        Assert.Equal(PathKind.Regular, PlainFile.Kind(In("link"), out _, out _));
        Assert.Equal(PathKind.Directory, PlainFile.Kind(dir, out _, out _));
        Assert.Equal(PathKind.Fifo, PlainFile.Kind(In("fifo"), out _, out _));
        Assert.Equal(PathKind.CharacterDevice, PlainFile.Kind("/dev/null", out _, out _));
        Assert.Equal(PathKind.Missing, PlainFile.Kind(In("none"), out _, out _));
        // A path that continues below a regular file counts as missing, like a name that does not
        // exist; the link loop next is different, as it cannot be resolved at all.
        Assert.Equal(PathKind.Missing, PlainFile.Kind(In("file") + "/below", out _, out _));
        Assert.Equal(PathKind.Unreachable, PlainFile.Kind(In("loop-a"), out _, out var problem));
        Assert.Contains("symbolic links", problem);
        // The entry itself: a link is a link, wherever it points.
        Assert.Equal(PathKind.Link, PlainFile.EntryKind(In("link"), out _, out _));
        Assert.Equal(PathKind.Link, PlainFile.EntryKind(In("loop-a"), out _, out _));
        Assert.Equal(PathKind.Regular, PlainFile.EntryKind(In("file"), out _, out _));
        File.CreateSymbolicLink(In("dangling"), In("none"));
        Assert.Equal(PathKind.Missing, PlainFile.Kind(In("dangling"), out _, out _));
        // Exists asks about the entry, so a link to nothing exists although Kind calls it missing.
        // The name is taken, which matters to anyone who wants to create a file there.
        Assert.True(PlainFile.Exists(In("dangling")));
        Assert.False(PlainFile.Exists(In("none")));
    }

    /// <summary>Every way of writing a file here meets a link planted where the file goes: the link stays, and what it points at is neither changed nor made.</summary>
    [Theory]
    [InlineData("replace", "to a file elsewhere")]
    [InlineData("replace", "to nothing")]
    [InlineData("replace", "in a loop")]
    [InlineData("open", "to a file elsewhere")]
    [InlineData("open", "to nothing")]
    [InlineData("open", "in a loop")]
    public void Writes_never_go_through_a_link(string how, string link)
    {
        // A second folder for the link's target, so that a write going through the link would show
        // up there and not among the entries of the first.
        var elsewhere = Directory.CreateTempSubdirectory("torvik-elsewhere-").FullName;
        try
        {
            var outside = Path.Combine(elsewhere, "outside.txt");
            // In the other cases the target is left absent, and the empty folder at the end proves
            // that no write created it.
            if (link == "to a file elsewhere") File.WriteAllText(outside, "precious");
            var path = In("torvik.log");
            // A link that names itself is the shortest loop.
            if (link == "in a loop") File.CreateSymbolicLink(path, path);
            else File.CreateSymbolicLink(path, outside);

            string? error;
            if (how == "replace") Assert.False(PlainFile.TryReplace(path, "game's own"u8, out error));
            else Assert.Null(PlainFile.TryOpenForWriting(path, out error));

            // The reason is the same for the three kinds of link, since the refusal depends on the
            // entry and not on its target.
            Assert.Equal("it is a symbolic link, not a regular file", error);
            Assert.Equal(PathKind.Link, PlainFile.EntryKind(path, out _, out _));
            // The link is the sole entry, so no temporary file was left behind either.
            Assert.Equal(new[] { path }, Directory.GetFileSystemEntries(dir));
            if (link == "to a file elsewhere") Assert.Equal("precious", File.ReadAllText(outside));
            else Assert.Empty(Directory.GetFileSystemEntries(elsewhere));
        }
        finally { Directory.Delete(elsewhere, true); }
    }

    [Fact]
    public void Opening_for_writing_keeps_what_the_file_holds_and_makes_a_missing_one()
    {
        File.WriteAllText(In("kept"), "old");
        using (var s = PlainFile.TryOpenForWriting(In("kept"), out _)!) s.Write("n"u8);
        // The file is opened at its start without being emptied: "n" overwrites the "o" of "old"
        // and the rest stays. A caller who wants the old content gone must shorten the file
        // itself.
        Assert.Equal("nld", File.ReadAllText(In("kept")));
        using (var s = PlainFile.TryOpenForWriting(In("made"), out var error)) Assert.True(s != null, error);
        Assert.Equal(PathKind.Regular, PlainFile.EntryKind(In("made"), out _, out _));
        Fifo.Make(In("fifo"));
        // Opening a FIFO for writing normally waits until someone reads from it, so a missing
        // check would hang here and not merely fail.
        Assert.Null(PlainFile.TryOpenForWriting(In("fifo"), out var fifoError));
        Assert.Equal("it is a FIFO, not a regular file", fifoError);
    }

    [Theory]
    [InlineData("fifo", "it is a FIFO, not a regular file")]
    [InlineData("/dev/zero", "it is a character device, not a regular file")]
    [InlineData("dir", "it is a directory, not a regular file")]
    [InlineData("loop", "it cannot be reached: Too many levels of symbolic links")]
    [InlineData("none", "it does not exist")]
    [InlineData("big", "it is 2049 bytes, more than the 2 KiB read of such a file")]
    public void Reads_refuse_all_but_regular_files_under_the_cap_without_blocking(string what, string reason)
    {
        // Names with a leading slash are used as they stand and the others go into the test
        // folder. "none" has no case below, so nothing is made for it.
        string path = what.StartsWith('/') ? what : In(what);
        switch (what)
        {
            case "fifo": Fifo.Make(path); break;
            case "dir": Directory.CreateDirectory(path); break;
            case "loop": File.CreateSymbolicLink(path, path); break;
            // One byte over the cap of 2048 passed below, which the message gives as 2 KiB.
            case "big": File.WriteAllBytes(path, new byte[2049]); break;
        }
        // The FIFO has no writer and /dev/zero has no end, so the kind must be checked before
        // reading starts: the one would block, the other never finish.
        Assert.False(PlainFile.TryReadBytes(path, 2048, out var bytes, out var error));
        Assert.Equal(reason, error);
        // A refusal hands back an empty array, not null.
        Assert.Empty(bytes);
    }

    [Fact]
    public void A_file_that_says_it_is_small_but_reads_longer_is_cut_off()
    {
        // Files of /proc report a size of 0 and then read on.
        Assert.Equal(PathKind.Regular, PlainFile.Kind("/proc/self/status", out long size, out _));
        Assert.Equal(0, size);
        // With a reported size of 0 the check made beforehand passes, so the cap has to be
        // enforced again while the bytes come in.
        Assert.False(PlainFile.TryReadBytes("/proc/self/status", 64, out _, out var error));
        Assert.Equal("it grew past the 64 bytes read of such a file while it was read", error);
        // The same file under a cap of 1,048,576 bytes is read whole, so a reported size of 0 must
        // not be taken for an empty file.
        Assert.True(PlainFile.TryReadText("/proc/self/status", 1 << 20, out var text, out _));
        Assert.Contains("Pid:", text);
    }

    [Fact]
    public void Text_drops_a_byte_order_mark()
    {
        // Three bytes of UTF-8 mark and two of text; the result must have two characters, since a
        // mark left in front would upset a parser.
        File.WriteAllBytes(In("bom"), new byte[] { 0xEF, 0xBB, 0xBF, (byte)'{', (byte)'}' });
        Assert.True(PlainFile.TryReadText(In("bom"), 100, out var text, out _));
        Assert.Equal("{}", text);
    }

    [Theory]
    [InlineData("fifo")]
    [InlineData("device")]
    [InlineData("dir")]
    public void Replacing_refuses_what_is_not_a_regular_file_and_leaves_it(string what)
    {
        var path = In("target");
        switch (what)
        {
            case "fifo": Fifo.Make(path); break;
            case "device": File.CreateSymbolicLink(path, "/dev/null"); break;
            case "dir": Directory.CreateDirectory(path); break;
        }
        // Kind follows the link in the device case, so this compares the device itself, while the
        // refusal is due to the link.
        var before = PlainFile.Kind(path, out _, out _);
        Assert.False(PlainFile.TryReplace(path, "new"u8, out var error));
        // The start of the reason names the kind found and differs from case to case; the ending
        // is shared.
        Assert.EndsWith("not a regular file", error);
        Assert.Equal(before, PlainFile.Kind(path, out _, out _));
        Assert.Single(Directory.GetFileSystemEntries(dir));
    }

    [Fact]
    public void Replacing_a_file_or_making_one_leaves_no_temporary_file()
    {
        // The first call makes the file and the second replaces it, so both paths are covered.
        Assert.True(PlainFile.TryReplace(In("a"), "one"u8, out _));
        Assert.True(PlainFile.TryReplace(In("a"), "two"u8, out _));
        Assert.Equal("two", File.ReadAllText(In("a")));
        // A failed write leaves the old file and no temporary one.
        Assert.False(PlainFile.TryReplace(In("a"), _ => throw new IOException("no space"), out var error));
        // An IOException thrown by the writing callback does not escape; its message becomes the
        // reason.
        Assert.Equal("no space", error);
        Assert.Equal("two", File.ReadAllText(In("a")));
        Assert.Equal(new[] { In("a") }, Directory.GetFileSystemEntries(dir));
    }

    [Fact]
    public void Temporary_names_are_unique_and_recognised_as_ours_only()
    {
        // Two names for the same target must differ, so that two writes do not share a temporary
        // file.
        var a = Path.GetFileName(PlainFile.TempNameFor(In("prefs.json")));
        var b = Path.GetFileName(PlainFile.TempNameFor(In("prefs.json")));
        Assert.NotEqual(a, b);
        Assert.True(PlainFile.IsTempNameOf(a, "prefs.json"));
        // The plain ending without a number is accepted too, so leftovers under that older name
        // are also recognised.
        Assert.True(PlainFile.IsTempNameOf("prefs.json.tmp", "prefs.json"));
        // The name does begin with "prefs", but a prefix is not enough: the whole target name must
        // match, or one file's clean-up would remove another's temporaries.
        Assert.False(PlainFile.IsTempNameOf(a, "prefs"));
        Assert.False(PlainFile.IsTempNameOf("prefs.json.old.tmp", "prefs.json"));
        // The form is right but the hexadecimal letters are capitals, which is not how these names
        // are written.
        Assert.False(PlainFile.IsTempNameOf("prefs.json.12-ABCDEF01.tmp", "prefs.json"));
    }

    [Fact]
    public void The_folder_lock_keeps_a_second_holder_out_until_it_is_let_go()
    {
        Assert.Equal(DataFolderLock.Outcome.Held, DataFolderLock.TryTake(dir, out var first, out _));
        Assert.True(first!.Enforced);
        // The second attempt comes from the same process and is still turned away.
        Assert.Equal(DataFolderLock.Outcome.HeldElsewhere, DataFolderLock.TryTake(dir, out var second, out _));
        Assert.Null(second);
        first.Dispose();
        Assert.Equal(DataFolderLock.Outcome.Held, DataFolderLock.TryTake(dir, out var third, out _));
        third!.Dispose();
    }

    [Fact]
    public void The_folder_stays_held_when_its_lock_file_is_deleted_or_replaced()
    {
        Assert.Equal(DataFolderLock.Outcome.Held, DataFolderLock.TryTake(dir, out var first, out _));
        using (first)
        {
            // Deleting the file must not free the folder, so the lock cannot rest on the file's
            // name alone.
            File.Delete(In(DataFolderLock.FileName));
            Assert.Equal(DataFolderLock.Outcome.HeldElsewhere, DataFolderLock.TryTake(dir, out _, out _));
            Assert.False(File.Exists(In(DataFolderLock.FileName)), "the turned-away holder made a lock file");
            // A new file under the same name is one that the first holder never locked; taking it
            // must still fail.
            File.WriteAllText(In(DataFolderLock.FileName), "");
            Assert.Equal(DataFolderLock.Outcome.HeldElsewhere, DataFolderLock.TryTake(dir, out _, out _));
        }
    }

    [Theory]
    [InlineData("a FIFO")]
    [InlineData("a link to nothing")]
    [InlineData("a link to a file")]
    public void A_folder_whose_lock_file_is_not_a_file_cannot_be_locked(string what)
    {
        var path = Path.Combine(dir, DataFolderLock.FileName);
        File.WriteAllText(In("target"), "precious");
        if (what == "a FIFO") Fifo.Make(path);
        else File.CreateSymbolicLink(path, what == "a link to a file" ? In("target") : In("nowhere"));

        // Unavailable is distinct from HeldElsewhere: nobody has the folder, but it cannot be
        // locked, and the reason says why.
        Assert.Equal(DataFolderLock.Outcome.Unavailable, DataFolderLock.TryTake(dir, out var held, out var reason));
        Assert.Null(held);
        Assert.Contains(what == "a FIFO" ? "it is a FIFO" : "it is a symbolic link", reason);
        // Creating the lock file through the dangling link would have made this one.
        Assert.False(File.Exists(In("nowhere")));
        Assert.Equal("precious", File.ReadAllText(In("target")));
        // Nobody holds the folder meanwhile: once the odd file is gone, it can be taken.
        File.Delete(path);
        // Also shows that the failed attempt let go of whatever it had taken on the way.
        Assert.Equal(DataFolderLock.Outcome.Held, DataFolderLock.TryTake(dir, out var taken, out _));
        taken!.Dispose();
    }

    /// <summary>
    /// Control characters are written as visible escapes, a line break as a backslash and an n, so
    /// a value cannot start a log line of its own.
    /// </summary>
    [Theory]
    [InlineData("short", "short")]
    [InlineData("two\nlines", "two\\nlines")]
    [InlineData("bell\u0007", "bell\\u0007")]
    public void Log_values_stay_on_one_line(string value, string shown) => Assert.Equal(shown, LogText.Cut(value));

    [Fact]
    public void Long_log_values_are_cut_with_their_length()
    {
        var cut = LogText.Cut(new string('k', 100_000));
        // The first 200 characters are kept, and the number gives the full length before the cut.
        Assert.Equal(new string('k', 200) + "… (100000 characters)", cut);
    }

    [Fact]
    public void Leftovers_of_cut_short_writes_go_and_nothing_else_does()
    {
        var target = In("window.json");
        File.WriteAllText(target, "{}");
        File.WriteAllText(In("window.json.4242-0badf00d.tmp"), "half");        // a kill mid-write
        // Empty, so it can be removed like a file.
        Directory.CreateDirectory(In("window.json.tmp"));                      // the old fixed name, as a folder
        File.WriteAllText(In("window.json.backup"), "mine");                   // not of our naming
        File.WriteAllText(In("window.json.12-NOTHEX00.tmp"), "someone's");    // not of our naming either
        Directory.CreateDirectory(In("window.json.7-00000000.tmp"));
        File.WriteAllText(In("window.json.7-00000000.tmp/inside"), "kept");    // a full folder stays, said once
        var said = new List<string>();

        // The callback receives one message for each leftover that could not be removed; here that
        // is the full folder. Successful removals and foreign names are passed over in silence.
        PlainFile.RemoveStaleTemporaries(target, said.Add);

        var left = Directory.EnumerateFileSystemEntries(dir).Select(Path.GetFileName).Order().ToArray();
        Assert.Equal(new[] { "window.json", "window.json.12-NOTHEX00.tmp", "window.json.7-00000000.tmp", "window.json.backup" }, left);
        Assert.Equal("{}", File.ReadAllText(target));
        Assert.Single(said);
        Assert.Contains("window.json.7-00000000.tmp", said[0]);
    }
}
