using System.Reflection;

namespace Torvik.Testing;

/// <summary>
/// Where the programs this test project starts were built: each is a project reference of the test
/// project (with OutputItemType="StartedProgram"), and its build wrote the path into this assembly
/// (tests/Directory.Build.targets).
/// </summary>
internal static class StartedPrograms
{
    /// <summary>The built program's assembly, by its name ("Torvik.Desktop", "Torvik.LevelTool", ...).</summary>
    public static string PathOf(string name)
    {
        var path = typeof(StartedPrograms).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .FirstOrDefault(a => a.Key == "StartedProgram:" + name)?.Value
            ?? throw new InvalidOperationException($"{name} is not a program of this test project: add its project as a ProjectReference with OutputItemType=\"StartedProgram\"");
        if (!File.Exists(path)) throw new FileNotFoundException($"{name} was built to {path}, which is not there any more: build the test project again", path);
        return path;
    }
}
