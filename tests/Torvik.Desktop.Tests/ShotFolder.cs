namespace Torvik.Desktop.Tests;

/// <summary>
/// Where the window tests write their screenshots: a fresh temporary folder, or the repository's docs/
/// when TORVIK_UPDATE_DOCS=1 (how the pictures in the README are remade).
/// </summary>
internal static class ShotFolder
{
    public static string Get()
    {
        if (Environment.GetEnvironmentVariable("TORVIK_UPDATE_DOCS") == "1")
        {
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "Torvik.sln"))) return Path.Combine(d.FullName, "docs");
        }
        return Directory.CreateTempSubdirectory("torvik-shots").FullName;
    }
}
