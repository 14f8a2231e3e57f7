/*
 * Times the level check, the level build and the level tool's validate command on very large
 * levels, and logs a line for each case. The texts are generated here: an ellipse of 10,000
 * points, the longest ellipse that fits the size cap, and a grid of star-shaped plates. Checks run
 * in this process through Median, the build runs in a simulation of its own through Build, and
 * validate runs as a child process on a temporary copy of the levels. A generated text that breaks
 * its own premise ends the run with an exception before it is timed.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Torvik.Platform;

namespace Torvik.Bench;

/// <summary>
/// What a hostile or oversized level file costs ("--level-bounds"): the level check of an outline far
/// past the bound, of the longest outline a file under the size cap can hold, the level tool's whole
/// "validate" run on a folder with such a file, and the check and build of a level at the bounds.
/// </summary>
public static class LevelBoundsBench
{
    public static void Run(string contentRoot, TextWriter log)
    {
        var inv = CultureInfo.InvariantCulture;
        var over = LevelWithOutline(10_000);
        // PointsUnder turns the cap into a point count: for 1,048,576 bytes, (1,048,576 - 400) /
        // 20 gives 52,408 points. That is an estimate, so the real byte count is compared with the
        // cap before anything is logged.
        var longest = LevelWithOutline(PointsUnder(PlainFile.ContentTextCap));
        if (Encoding.UTF8.GetByteCount(longest) > PlainFile.ContentTextCap) throw new InvalidOperationException("the longest outline does not fit the cap");
        log.WriteLine($"outline of 10,000 points ({over.Length / 1024} KiB): level check {Median(() => Check(over), 20):0.0} ms");
        log.WriteLine($"outline of {PointsUnder(PlainFile.ContentTextCap):N0} points, the most a 1 MiB file holds ({longest.Length / 1024} KiB): level check {Median(() => Check(longest), 20):0.0} ms");

        var atBounds = LevelAtBounds();
        // Check throws its findings away, so validity has to be settled here. Otherwise the
        // figures below could describe a rejected level.
        var found = LevelValidator.ValidateText(atBounds, "Level B.json", out _);
        if (found.Count > 0) throw new InvalidOperationException("the level at the bounds is not valid: " + string.Join("; ", found.Take(5)));
        log.WriteLine($"a level at the bounds ({LevelBounds.MaxPlates} plates of {LevelBounds.MaxOutlinePoints}-point concave outlines, {LevelBounds.MaxPlates} screws): level check {Median(() => Check(atBounds), 20):0.0} ms, build (scene objects, bodies, convex pieces, joints) {Build(contentRoot, atBounds, 5):0.0} ms");

        // The level tool's own run, start to end, on the default folder with one level past the bound.
        var folder = Directory.CreateTempSubdirectory("torvik-bounds-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(folder, "levels1"));
            foreach (var f in Directory.GetFiles(Path.Combine(contentRoot, "levels1"))) File.Copy(f, Path.Combine(folder, "levels1", Path.GetFileName(f)));
            // This replaces the copied Level 3, so it must come after the copying: File.Copy
            // without its overwrite flag throws when the target exists.
            File.WriteAllText(Path.Combine(folder, "levels1", "Level 3.json"), over);
            var tool = ToolPath();
            var times = new List<double>();
            string output = "";
            // Six runs, of which the first is not counted, leaving five times for the median.
            for (int i = 0; i < 6; i++)
            {
                var clock = Stopwatch.StartNew();
                var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
                foreach (var a in new[] { tool, "validate", "--content", folder }) psi.ArgumentList.Add(a);
                using var p = Process.Start(psi)!;
                // The output is read to its end before the wait. The other way round, a child that
                // fills the pipe would block while this process waits for it to exit.
                output = p.StandardOutput.ReadToEnd();
                p.WaitForExit();
                if (i > 0) times.Add(clock.Elapsed.TotalMilliseconds);
            }
            var line = output.Split('\n').FirstOrDefault(l => l.Contains("Level 3.json")) ?? "(no finding)";
            log.WriteLine($"level tool \"validate\" on the 100 levels with Level 3 at 10,000 points: {Stats.Median(times).ToString("0", inv)} ms wall, start to end; it says: {line.Trim()}");
        }
        finally { Directory.Delete(folder, true); }
    }

    // Points are written "[-1.99999,-0.59999]," at most: 20 characters each, past a few hundred of the rest.
    private static int PointsUnder(long bytes) => (int)((bytes - 400) / 20);

    private static void Check(string text) => LevelValidator.ValidateText(text, "Level B.json", out _);

    /// <summary>
    /// Median time of the work in milliseconds. One untimed call goes first, so one-time costs such
    /// as JIT compilation stay out of the count samples.
    /// </summary>
    private static double Median(Action work, int count)
    {
        work();
        var times = new List<double>();
        for (int i = 0; i < count; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            work();
            times.Add(Stats.ToMicros(Stopwatch.GetTimestamp() - t0) / 1000);
        }
        return Stats.Median(times);
    }

    /// <summary>
    /// Median milliseconds to instantiate the level and sync its bodies. The template is read once
    /// before the loop, so parsing is not part of the figure. The loop makes count + 1 rounds and
    /// drops round 0, and the clock is read before the level is destroyed and the simulation
    /// stepped.
    /// </summary>
    private static double Build(string contentRoot, string text, int count)
    {
        var sim = new Torvik.Platform.Testing.Simulation(contentRoot, rethrow: true, layers: GameLayers.Table);
        var template = LevelTemplateLoader.Read("Level B", text);
        var times = new List<double>();
        for (int i = 0; i <= count; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            var root = template.Instantiate(null);
            sim.Engine.Physics.SyncTransforms();
            if (i > 0) times.Add(Stats.ToMicros(Stopwatch.GetTimestamp() - t0) / 1000);
            SceneObject.Destroy(root);
            sim.Step();
        }
        return Stats.Median(times);
    }

    /// <summary>One plate on two screws whose outline is a circle of <paramref name="points"/> points.</summary>
    private static string LevelWithOutline(int points)
    {
        var sb = new StringBuilder();
        sb.Append("{ \"format\": 1, \"holes\": [ { \"id\": \"h1\", \"x\": -1.5, \"y\": 0 }, { \"id\": \"h2\", \"x\": 1.5, \"y\": 0 } ],\n");
        sb.Append("  \"plates\": [ { \"id\": \"p1\", \"shape\": { \"type\": \"polygon\", \"points\": [");
        for (int i = 0; i < points; i++)
        {
            // The outline is an ellipse, 2 to each side and 0.6 up and down. Four points would
            // give (2, 0), (0, 0.6), (-2, 0), (0, -0.6), with the first not repeated at the end.
            // At x = 1.5 it still reaches about 0.4 above and below the axis, so both screw holes
            // lie inside.
            double a = Math.Tau * i / points;
            // Five fixed decimals keep a point within the 20 characters PointsUnder allows for,
            // and the invariant culture keeps a comma from becoming the decimal mark.
            sb.Append(i == 0 ? "" : ",").Append('[').Append((2.0 * Math.Cos(a)).ToString("0.00000", CultureInfo.InvariantCulture))
              .Append(',').Append((0.6 * Math.Sin(a)).ToString("0.00000", CultureInfo.InvariantCulture)).Append(']');
        }
        sb.Append("] }, \"holes\": [ { \"id\": \"a\", \"x\": -1.5, \"y\": 0 }, { \"id\": \"b\", \"x\": 1.5, \"y\": 0 } ] } ],\n");
        sb.Append("  \"screws\": [ { \"hole\": \"h1\", \"through\": [\"p1.a\"] }, { \"hole\": \"h2\", \"through\": [\"p1.b\"] } ] }");
        return sb.ToString();
    }

    /// <summary>Eight rows of eight star-shaped plates, a row per layer, each on one screw at its centre.</summary>
    private static string LevelAtBounds()
    {
        var inv = CultureInfo.InvariantCulture;
        var holes = new List<string>();
        var plates = new List<string>();
        var screws = new List<string>();
        int n = LevelBounds.MaxOutlinePoints;
        // The two loops fix the grid at 64 plates, while the points of an outline follow
        // LevelBounds.MaxOutlinePoints.
        for (int row = 0; row < 8; row++)
        for (int col = 0; col < 8; col++)
        {
            string id = $"p{row}{col}";
            float x = -3.5f + col, y = -3f + row;
            holes.Add($"{{ \"id\": \"h{row}{col}\", \"x\": {x.ToString(inv)}, \"y\": {y.ToString(inv)} }}");
            var pts = Enumerable.Range(0, n).Select(i =>
            {
                // Alternating radii make the outline concave. Tips reach 0.42 from the centre and
                // centres are 1 apart, so neighbouring plates keep a gap of at least 0.16.
                double a = Math.Tau * i / n, r = i % 2 == 0 ? 0.42 : 0.3;
                return $"[{(r * Math.Cos(a)).ToString("0.0000", inv)},{(r * Math.Sin(a)).ToString("0.0000", inv)}]";
            });
            plates.Add($"{{ \"id\": \"{id}\", \"layer\": {row + 1}, \"x\": {x.ToString(inv)}, \"y\": {y.ToString(inv)}, \"shape\": {{ \"type\": \"polygon\", \"points\": [{string.Join(",", pts)}] }}, \"holes\": [ {{ \"id\": \"a\", \"x\": 0, \"y\": 0 }} ] }}");
            screws.Add($"{{ \"hole\": \"h{row}{col}\", \"through\": [\"{id}.a\"] }}");
        }
        return $"{{ \"format\": 1, \"holes\": [{string.Join(",\n", holes)}],\n\"plates\": [{string.Join(",\n", plates)}],\n\"screws\": [{string.Join(",\n", screws)}] }}";
    }

    private static string ToolPath()
    {
        // Climbs from the bench's own output folder towards the root and takes the first ancestor
        // that holds a Release build of the tool. A Debug build is not found.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var dll = Path.Combine(d.FullName, "tools", "Torvik.LevelTool", "bin", "Release", "net10.0", "Torvik.LevelTool.dll");
            if (File.Exists(dll)) return dll;
        }
        throw new FileNotFoundException("build the level tool first (dotnet build -c Release)");
    }
}
