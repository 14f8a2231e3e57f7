/*
 * Checks FilePreferenceStore against real files on disk: what it saves, how it recovers from
 * broken content, and when it stops writing. xUnit builds a new instance for each test case and
 * disposes it afterwards, so a case gets its own folder and its own engine log. A typical test
 * prepares prefs.json, opens a store on it, changes a value, then opens another store on the same
 * path to see what a restart would find. The error lines in the shared engine's log count as part
 * of the result, often down to their exact number.
 */
using Torvik.Platform;

namespace Torvik.Platform.Tests;

public sealed class StoragePreferenceTests : IDisposable
{
    /// <summary>
    /// The fresh GUID keeps cases apart, even when several test runs share the temp folder.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "torvik-prefs-" + Guid.NewGuid().ToString("N"));
    private readonly Engine engine = new();
    private string FilePath => Path.Combine(dir, "prefs.json");

    /// <summary>
    /// The folder has to exist first, because many tests write prefs.json themselves before any
    /// store is opened.
    /// </summary>
    public StoragePreferenceTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        // Only an IOException during clean-up is swallowed; another kind of exception still
        // surfaces as a test failure.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Deliberately not an IOException: the store reports an IOException from a write and carries
    /// on, whereas this one must travel out through SetInt as if the process had died there.
    /// </summary>
    private sealed class SimulatedCrash : Exception { }

    [Fact]
    public void Entries_survive_a_restart_and_the_file_is_plain_json()
    {
        var a = new FilePreferenceStore(FilePath, engine);
        a.SetInt("keyIndexLevel_TR", 4);
        // Newlines, quotes and backslashes in one value force the writer to escape and the reader
        // to undo it exactly.
        a.SetString("cf_level", "{\n  \"x\": \"\\\"q\\\"\"\n}");
        a.SetInt("gone", 1);
        a.DeleteKey("gone");

        var b = new FilePreferenceStore(FilePath, engine);
        Assert.Equal(4, b.GetInt("keyIndexLevel_TR"));
        Assert.Equal("{\n  \"x\": \"\\\"q\\\"\"\n}", b.GetString("cf_level"));
        Assert.False(b.HasKey("gone"));
        // Pins the exact text: two-space indent, no final newline, and cf_level first although it
        // was set second. A change of layout or key order fails here.
        Assert.Equal(
            "{\n  \"cf_level\": \"{\\n  \\\"x\\\": \\\"\\\\\\\"q\\\\\\\"\\\"\\n}\",\n  \"keyIndexLevel_TR\": 4\n}",
            File.ReadAllText(FilePath));
        Assert.DoesNotContain(engine.Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void A_crash_between_writes_leaves_the_previous_complete_file()
    {
        var a = new FilePreferenceStore(FilePath, engine);
        a.SetInt("keyIndexLevel_TR", 1);
        a.SetString("name", "kept");

        // The next write dies after half of the temporary file reached the disk.
        string? temp = null;
        // The hook gets the temporary file's path after it is written but before it replaces
        // prefs.json, so throwing here leaves the old file in place beside a truncated temporary
        // one.
        a.AfterTempWritten = tmp =>
        {
            temp = tmp;
            var bytes = File.ReadAllBytes(tmp);
            File.WriteAllBytes(tmp, bytes[..(bytes.Length / 2)]);
            throw new SimulatedCrash();
        };
        Assert.Throws<SimulatedCrash>(() => a.SetInt("keyIndexLevel_TR", 2));
        Assert.True(File.Exists(temp));
        // The temporary file sits next to prefs.json and carries its name as a prefix, which lets
        // a later store recognise it as a leftover.
        Assert.StartsWith(FilePath + ".", temp);

        // Opening a second store stands for the restart. It must read the values 1 and "kept", and
        // remove the half-written temporary file as it opens.
        var b = new FilePreferenceStore(FilePath, engine);
        Assert.Equal(1, b.GetInt("keyIndexLevel_TR"));
        Assert.Equal("kept", b.GetString("name"));
        Assert.False(File.Exists(temp));
        Assert.DoesNotContain(engine.Log.Lines, l => l.Level == LogLevel.Error);
        b.SetInt("keyIndexLevel_TR", 3);
        Assert.Equal(3, new FilePreferenceStore(FilePath, engine).GetInt("keyIndexLevel_TR"));
    }

    /// <summary>
    /// The rows cover a missing closing brace, an empty file, and two texts that are valid JSON but
    /// whose root is not an object.
    /// </summary>
    [Theory]
    [InlineData("{\"keyIndexLevel_TR\": 3")]
    [InlineData("")]
    [InlineData("[1]")]
    [InlineData("\"just text\"")]
    public void A_file_that_is_not_a_json_object_is_moved_aside_reported_and_the_store_starts_empty(string content)
    {
        File.WriteAllText(FilePath, content);
        var s = new FilePreferenceStore(FilePath, engine);

        Assert.Empty(s.Entries);
        var aside = s.MovedAsidePath!;
        Assert.Equal(content, File.ReadAllText(aside));
        // The bad file is moved, not copied, so the path is free for the save that follows.
        Assert.False(File.Exists(FilePath));
        var error = Assert.Single(engine.Log.Lines, l => l.Level == LogLevel.Error);
        Assert.Contains(FilePath, error.Text);
        Assert.Contains(aside, error.Text);

        s.SetInt("keyIndexLevel_TR", 5);
        Assert.Equal(5, new FilePreferenceStore(FilePath, engine).GetInt("keyIndexLevel_TR"));
        // Read again after the save, to prove that the new file did not replace the rescued
        // content.
        Assert.Equal(content, File.ReadAllText(aside));
    }

    [Theory]
    [InlineData("\"keyIndexLevel_TR\": true", "keyIndexLevel_TR", "is true")]
    [InlineData("\"keyIndexLevel_TR\": 12345678901", "keyIndexLevel_TR", "the number 12345678901")]
    [InlineData("\"keyIndexLevel_TR\": 1e300", "keyIndexLevel_TR", "the number 1e300")]
    [InlineData("\"keyIndexLevel_TR\": 1.5", "keyIndexLevel_TR", "the number 1.5")]
    [InlineData("\"volume\": null", "volume", "is null")]
    [InlineData("\"item_bomb\": [3]", "item_bomb", "an array")]
    [InlineData("\"item_bomb\": { \"n\": 3 }", "item_bomb", "an object")]
    [InlineData("\"item_bomb\": \"half a pair \\ud800\"", "item_bomb", "is text that is not valid Unicode")]
    public void One_unusable_entry_reads_as_absent_and_the_others_stay(string entry, string key, string said)
    {
        // The bad entry stands between two good ones, so a reader that stopped at it would lose
        // "name".
        var text = "{\n  \"keyLevelUnlock_TR\": 40,\n  " + entry + ",\n  \"name\": \"kept\"\n}";
        File.WriteAllText(FilePath, text);
        var s = new FilePreferenceStore(FilePath, engine);

        Assert.Equal(40, s.GetInt("keyLevelUnlock_TR"));
        Assert.Equal("kept", s.GetString("name"));
        Assert.False(s.HasKey(key));
        Assert.Equal(new[] { key }, s.SkippedKeys);
        var error = Assert.Single(engine.Log.Lines, l => l.Level == LogLevel.Error);
        Assert.Contains($"Preference \"{key}\"", error.Text);
        Assert.Contains(said, error.Text);
        Assert.Contains("read as absent", error.Text);
        // Nothing is written until the game changes a value.
        Assert.Equal(text, File.ReadAllText(FilePath));
        Assert.Null(s.MovedAsidePath);

        // Then the original goes aside first, and the new file has the good entries.
        s.SetInt("keyIndexLevel_TR", 7);
        // MovedAsidePath was null until this first change; only now is the damaged original set
        // aside, byte for byte as far as its text shows.
        Assert.Equal(text, File.ReadAllText(s.MovedAsidePath!));
        var again = new FilePreferenceStore(FilePath, engine);
        Assert.Equal(7, again.GetInt("keyIndexLevel_TR"));
        Assert.Equal(40, again.GetInt("keyLevelUnlock_TR"));
        // The rewritten file leaves the unusable entry out, so the next start has nothing to skip.
        Assert.Empty(again.SkippedKeys);
        // Later changes do not make more copies.
        s.SetInt("keyIndexLevel_TR", 8);
        Assert.Single(Directory.GetFiles(dir, "prefs.json.corrupt*"));
    }

    /// <summary>An entry nested past the reader's usual depth (64) costs only itself, however deep within the size cap.</summary>
    [Theory]
    [InlineData(65, "[", "]", "an array")]
    [InlineData(400_000, "[", "]", "an array")]
    [InlineData(5_000, "{\"a\":", "}", "an object")]
    public void An_entry_nested_however_deep_reads_as_absent_and_the_others_stay(int depth, string open, string close, string said)
    {
        // Depth 2 with brackets would give [[1]]. The 400,000 row comes to 800,001 characters,
        // still under the 1 MiB cap, so the size check cannot be what rejects it.
        var deep = string.Concat(Enumerable.Repeat(open, depth)) + "1" + string.Concat(Enumerable.Repeat(close, depth));
        File.WriteAllText(FilePath, "{ \"keyLevelUnlock_TR\": 40, \"deep\": " + deep + ", \"keyIndexLevel_TR\": 7 }");
        var s = new FilePreferenceStore(FilePath, engine);

        // Null here means the file as a whole was accepted and only the deep entry was skipped.
        Assert.Null(s.MovedAsidePath);
        Assert.Equal(40, s.GetInt("keyLevelUnlock_TR"));
        Assert.Equal(7, s.GetInt("keyIndexLevel_TR"));
        Assert.Equal(new[] { "deep" }, s.SkippedKeys);
        var error = Assert.Single(engine.Log.Lines, l => l.Level == LogLevel.Error);
        Assert.Contains($"Preference \"deep\" in \"{FilePath}\" is {said}", error.Text);
    }

    [Theory]
    [InlineData("41.0", 41)]
    [InlineData("4.1e1", 41)]
    [InlineData("-3", -3)]
    public void A_whole_number_reads_as_the_integer_whatever_its_notation(string number, int expected)
    {
        // 4.1e1 is 4.1 times 10, so 41: the value decides, not the notation. The empty log shows
        // that such numbers are not treated as damage.
        File.WriteAllText(FilePath, "{ \"keyIndexLevel_TR\": " + number + " }");
        Assert.Equal(expected, new FilePreferenceStore(FilePath, engine).GetInt("keyIndexLevel_TR"));
        Assert.Empty(engine.Log.Lines);
    }

    [Fact]
    public void A_byte_order_mark_is_accepted()
    {
        // The mark is written as raw bytes because File.WriteAllText adds none by default.
        File.WriteAllBytes(FilePath, new byte[] { 0xEF, 0xBB, 0xBF }.Concat(System.Text.Encoding.UTF8.GetBytes("{ \"keyIndexLevel_TR\": 9 }")).ToArray());
        var s = new FilePreferenceStore(FilePath, engine);
        Assert.Equal(9, s.GetInt("keyIndexLevel_TR"));
        Assert.Empty(engine.Log.Lines);
        Assert.Null(s.MovedAsidePath);
    }

    [Fact]
    public void Leftover_temporary_files_of_the_store_are_removed_and_nothing_else()
    {
        // A leftover is prefs.json.tmp, or prefs.json followed by a number, a dash, eight hex
        // digits and .tmp. The names in the second list each break that pattern in one place, such
        // as "x" where the number belongs.
        var ours = new[] { "prefs.json.tmp", "prefs.json.4242-0badf00d.tmp" };
        var theirs = new[] { "prefs.json.backup.tmp", "other.json.4242-0badf00d.tmp", "prefs.json.x-0badf00d.tmp", "notes.tmp" };
        foreach (var n in ours.Concat(theirs)) File.WriteAllText(Path.Combine(dir, n), "x");
        // Folders can carry a leftover's name too. This empty one is to be removed, while the next
        // one holds a file and must survive.
        Directory.CreateDirectory(Path.Combine(dir, "prefs.json.77-abcdef01.tmp"));
        var full = Path.Combine(dir, "prefs.json.78-abcdef01.tmp");
        Directory.CreateDirectory(full);
        File.WriteAllText(Path.Combine(full, "inside"), "kept");

        var s = new FilePreferenceStore(FilePath, engine);
        // Saving has to work even though one leftover folder could not be cleared.
        s.SetInt("a", 1);

        foreach (var n in ours) Assert.False(File.Exists(Path.Combine(dir, n)), n);
        Assert.False(Directory.Exists(Path.Combine(dir, "prefs.json.77-abcdef01.tmp")));
        foreach (var n in theirs) Assert.True(File.Exists(Path.Combine(dir, n)), n);
        // A folder with something in it is not ours to empty: it stays, with one line.
        Assert.True(File.Exists(Path.Combine(full, "inside")));
        Assert.Contains(engine.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains(full));
        Assert.Equal(1, new FilePreferenceStore(FilePath, engine).GetInt("a"));
    }

    [Fact]
    public void A_directory_named_like_the_old_temporary_file_no_longer_stops_saving()
    {
        // The folder occupies the plain .tmp name, so a save that depended on writing a file there
        // would fail. The log must stay wholly empty, not just free of errors.
        Directory.CreateDirectory(FilePath + ".tmp");
        var s = new FilePreferenceStore(FilePath, engine);
        s.SetInt("keyIndexLevel_TR", 4);
        Assert.Equal(4, new FilePreferenceStore(FilePath, engine).GetInt("keyIndexLevel_TR"));
        Assert.Empty(engine.Log.Lines);
    }

    [Theory]
    [InlineData("fifo")]
    [InlineData("directory")]
    [InlineData("device")]
    [InlineData("link to a file elsewhere")]
    [InlineData("link to nothing")]
    public void Something_other_than_a_file_in_its_place_is_left_alone_and_progress_stays_in_memory(string what)
    {
        // Lies outside the test folder, so the listing of that folder stays exact, but Dispose
        // will not remove it; the test deletes it at its end.
        var elsewhere = Path.Combine(Path.GetTempPath(), "torvik-prefs-elsewhere-" + Guid.NewGuid().ToString("N"));
        switch (what)
        {
            // Opening a pipe for reading normally blocks until a writer appears, so a store that
            // opened it before checking its kind would hang here.
            case "fifo": Fifo.Make(FilePath); break;
            case "directory": Directory.CreateDirectory(FilePath); break;
            case "device": File.CreateSymbolicLink(FilePath, "/dev/null"); break;
            case "link to a file elsewhere": File.WriteAllText(elsewhere, "{ \"keyIndexLevel_TR\": 50 }"); File.CreateSymbolicLink(FilePath, elsewhere); break;
            // The target is never created. A write that followed the link would create it, which
            // the File.Exists check below would catch.
            case "link to nothing": File.CreateSymbolicLink(FilePath, elsewhere); break;
        }
        var s = new FilePreferenceStore(FilePath, engine);
        s.SetInt("keyIndexLevel_TR", 3);

        Assert.True(s.MemoryOnly);
        Assert.Equal(3, s.GetInt("keyIndexLevel_TR"));
        var error = Assert.Single(engine.Log.Lines, l => l.Level == LogLevel.Error);
        Assert.Contains("not a regular file", error.Text);
        Assert.Contains("kept in memory only", error.Text);
        // The links must also come out as not regular, even the one to an ordinary file, so the
        // entry itself is judged and not its target.
        Assert.NotEqual(PathKind.Regular, PlainFile.EntryKind(FilePath, out _, out _));
        // One entry left means no temporary file and no moved-aside copy was made beside it.
        Assert.Equal(new[] { "prefs.json" }, Directory.GetFileSystemEntries(dir).Select(Path.GetFileName));
        // What a link points at is not read, written nor made.
        if (what == "link to a file elsewhere") Assert.Equal("{ \"keyIndexLevel_TR\": 50 }", File.ReadAllText(elsewhere));
        Assert.Equal(what == "link to a file elsewhere", File.Exists(elsewhere));
        // File.Delete does nothing when the file is missing, so this serves the cases that never
        // made it.
        File.Delete(elsewhere);
    }

    [Fact]
    public void A_store_whose_folder_was_replaced_under_it_writes_no_more_and_says_so_once()
    {
        var folder = Path.Combine(dir, "data");
        Directory.CreateDirectory(folder);
        // The lock is taken before the store opens and handed over as its holder, which gives the
        // store something to compare the folder with before it writes.
        Assert.Equal(DataFolderLock.Outcome.Held, DataFolderLock.TryTake(folder, out var held, out _));
        using (held)
        {
            var s = new FilePreferenceStore(Path.Combine(folder, "prefs.json"), engine, holder: held);
            s.SetInt("keyIndexLevel_TR", 1);
            // The folder is moved away and a new one made in its place, as a second copy would find it.
            Directory.Move(folder, folder + ".old");
            Directory.CreateDirectory(folder);
            // Both changes come after the swap: they must reach memory but neither folder, and
            // produce a single error line between them.
            s.SetInt("keyIndexLevel_TR", 2);
            s.SetInt("keyIndexLevel_TR", 3);

            Assert.True(s.MemoryOnly);
            Assert.Equal(3, s.GetInt("keyIndexLevel_TR"));
            Assert.Empty(Directory.GetFileSystemEntries(folder));
            // The old folder still has 1, the last value saved before the move. Opening it
            // read-only keeps this check from altering what it inspects.
            Assert.Equal(1, new FilePreferenceStore(Path.Combine(folder + ".old", "prefs.json"), engine, readOnly: true).GetInt("keyIndexLevel_TR"));
            Assert.Single(engine.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains($"Data folder \"{folder}\" is no longer the folder this copy of the game holds"));
        }
    }

    [Fact]
    public void A_file_past_the_size_cap_is_moved_aside_unread()
    {
        // SetLength gives the file its size without the test composing any content. One byte over
        // the cap is the smallest size that must be refused.
        using (var f = File.Create(FilePath)) f.SetLength(PlainFile.PreferenceCap + 1);
        var s = new FilePreferenceStore(FilePath, engine);
        Assert.Empty(s.Entries);
        Assert.Equal(PlainFile.PreferenceCap + 1, new FileInfo(s.MovedAsidePath!).Length);
        Assert.Contains(engine.Log.Lines, l => l.Text.Contains("more than the 1 MiB"));
    }

    [Fact]
    public void A_read_only_store_reads_the_file_and_never_writes_it()
    {
        File.WriteAllText(FilePath, "{ \"keyIndexLevel_TR\": 6 }");
        // Has the shape of a leftover that a writable store would delete on opening; a read-only
        // one must leave it.
        File.WriteAllText(FilePath + ".1-00000000.tmp", "left");
        var s = new FilePreferenceStore(FilePath, engine, readOnly: true);
        s.SetInt("keyIndexLevel_TR", 7);
        // The change is visible through this store even though it never reaches the file.
        Assert.Equal(7, s.GetInt("keyIndexLevel_TR"));
        Assert.Equal("{ \"keyIndexLevel_TR\": 6 }", File.ReadAllText(FilePath));
        Assert.True(File.Exists(FilePath + ".1-00000000.tmp"));
    }

    [Fact]
    public void A_failing_write_is_reported_once_until_a_write_works_again()
    {
        var s = new FilePreferenceStore(FilePath, engine);
        // An IOException counts as a failed write: SetInt returns normally and the value stays in
        // memory.
        s.AfterTempWritten = _ => throw new IOException("disk full");
        for (int i = 0; i < 5; i++) s.SetInt("keyIndexLevel_TR", i);
        Assert.Single(engine.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("could not be written: disk full"));
        // Five failed saves must not leave five temporary files behind.
        Assert.Empty(Directory.GetFiles(dir, "*.tmp"));
        s.AfterTempWritten = null;
        // The first save to succeed ends the failing spell, logs the recovery and brings the file
        // up to date.
        s.SetInt("keyIndexLevel_TR", 9);
        Assert.Contains(engine.Log.Lines, l => l.Text.Contains("is written again"));
        Assert.Equal(9, new FilePreferenceStore(FilePath, engine).GetInt("keyIndexLevel_TR"));
    }

    [Fact]
    public void Two_corrupt_files_in_a_row_are_both_kept()
    {
        File.WriteAllText(FilePath, "first broken");
        var one = new FilePreferenceStore(FilePath, engine).MovedAsidePath!;
        // The path is free again because opening the first store moved the broken file away.
        File.WriteAllText(FilePath, "second broken");
        var two = new FilePreferenceStore(FilePath, engine).MovedAsidePath!;

        // The second rescue needs a name of its own even when it follows at once, or it would
        // overwrite the first.
        Assert.NotEqual(one, two);
        Assert.Equal("first broken", File.ReadAllText(one));
        Assert.Equal("second broken", File.ReadAllText(two));
        Assert.Equal(2, engine.Log.Lines.Count(l => l.Level == LogLevel.Error));
    }

    [Fact]
    public void Wrong_typed_reads_are_absent_with_one_error_line_per_key()
    {
        var s = new FilePreferenceStore(FilePath, engine);
        s.SetString("volume", "loud");
        s.SetInt("cf_level", 3);
        // Imitates a game that reads both keys on each of 60 frames; 120 wrong-typed reads may add
        // only two lines to the log.
        for (int frame = 0; frame < 60; frame++)
        {
            Assert.Equal(0, s.GetInt("volume"));
            Assert.Equal("dflt", s.GetString("cf_level", "dflt"));
        }
        Assert.Equal(1, engine.Log.Count("Preference \"volume\" is not an integer; read as absent"));
        Assert.Equal(1, engine.Log.Count("Preference \"cf_level\" is not a string; read as absent"));
        Assert.Equal(2, engine.Log.Lines.Count);
    }
}

/// <summary>Named pipes for the tests (mkfifo of the C library).</summary>
internal static class Fifo
{
    /// <summary>
    /// SetLastError keeps the C library's errno, which the exception text in Make reads back.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int mkfifo(string path, uint mode);

    public static void Make(string path)
    {
        // mkfifo returns 0 on success. Throwing otherwise stops the test from going on without a
        // pipe and passing or failing for the wrong reason.
        if (mkfifo(path, 0x1B6) != 0) throw new IOException($"mkfifo {path}: errno {System.Runtime.InteropServices.Marshal.GetLastPInvokeError()}");
    }
}
