using Torvik.Platform;

namespace Torvik.Platform.Tests;

public sealed class StoragePreferenceTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "torvik-prefs-" + Guid.NewGuid().ToString("N"));
    private readonly Engine engine = new();
    private string FilePath => Path.Combine(dir, "prefs.json");

    public StoragePreferenceTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    private sealed class SimulatedCrash : Exception { }

    [Fact]
    public void Entries_survive_a_restart_and_the_file_is_plain_json()
    {
        var a = new FilePreferenceStore(FilePath, engine);
        a.SetInt("keyIndexLevel_TR", 4);
        a.SetString("cf_level", "{\n  \"x\": \"\\\"q\\\"\"\n}");
        a.SetInt("gone", 1);
        a.DeleteKey("gone");

        var b = new FilePreferenceStore(FilePath, engine);
        Assert.Equal(4, b.GetInt("keyIndexLevel_TR"));
        Assert.Equal("{\n  \"x\": \"\\\"q\\\"\"\n}", b.GetString("cf_level"));
        Assert.False(b.HasKey("gone"));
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
        a.AfterTempWritten = tmp =>
        {
            var bytes = File.ReadAllBytes(tmp);
            File.WriteAllBytes(tmp, bytes[..(bytes.Length / 2)]);
            throw new SimulatedCrash();
        };
        Assert.Throws<SimulatedCrash>(() => a.SetInt("keyIndexLevel_TR", 2));
        Assert.True(File.Exists(a.TempPath));

        var b = new FilePreferenceStore(FilePath, engine);
        Assert.Equal(1, b.GetInt("keyIndexLevel_TR"));
        Assert.Equal("kept", b.GetString("name"));
        Assert.False(File.Exists(b.TempPath));
        Assert.DoesNotContain(engine.Log.Lines, l => l.Level == LogLevel.Error);
        b.SetInt("keyIndexLevel_TR", 3);
        Assert.Equal(3, new FilePreferenceStore(FilePath, engine).GetInt("keyIndexLevel_TR"));
    }

    [Theory]
    [InlineData("{\"keyIndexLevel_TR\": 3")]
    [InlineData("")]
    [InlineData("[1]")]
    [InlineData("{\"flag\": true}")]
    [InlineData("{\"big\": 12345678901}")]
    [InlineData("{\"n\": 1.5}")]
    public void A_corrupt_file_is_moved_aside_reported_and_the_store_starts_empty(string content)
    {
        File.WriteAllText(FilePath, content);
        var s = new FilePreferenceStore(FilePath, engine);

        Assert.Empty(s.Entries);
        var aside = s.MovedAsidePath!;
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.False(File.Exists(FilePath));
        var error = Assert.Single(engine.Log.Lines, l => l.Level == LogLevel.Error);
        Assert.Contains(FilePath, error.Text);
        Assert.Contains(aside, error.Text);

        s.SetInt("keyIndexLevel_TR", 5);
        Assert.Equal(5, new FilePreferenceStore(FilePath, engine).GetInt("keyIndexLevel_TR"));
        Assert.Equal(content, File.ReadAllText(aside));
    }

    [Fact]
    public void Two_corrupt_files_in_a_row_are_both_kept()
    {
        File.WriteAllText(FilePath, "first broken");
        var one = new FilePreferenceStore(FilePath, engine).MovedAsidePath!;
        File.WriteAllText(FilePath, "second broken");
        var two = new FilePreferenceStore(FilePath, engine).MovedAsidePath!;

        Assert.NotEqual(one, two);
        Assert.Equal("first broken", File.ReadAllText(one));
        Assert.Equal("second broken", File.ReadAllText(two));
        Assert.Equal(2, engine.Log.Lines.Count(l => l.Level == LogLevel.Error));
    }

    [Fact]
    public void Wrong_typed_reads_are_absent_with_an_error_line()
    {
        var s = new FilePreferenceStore(FilePath, engine);
        s.SetString("volume", "loud");
        s.SetInt("cf_level", 3);
        Assert.Equal(0, s.GetInt("volume"));
        Assert.Equal("dflt", s.GetString("cf_level", "dflt"));
        Assert.Contains("Preference \"volume\" is not an integer; read as absent", engine.Log.Lines.Select(l => l.Text));
        Assert.Contains("Preference \"cf_level\" is not a string; read as absent", engine.Log.Lines.Select(l => l.Text));
    }
}
