using System.Collections.Concurrent;
using System.Numerics;

namespace Torvik.Game.Tests;

/// <summary>Every default level played once by the autoplayer, all at once on the machine's cores (each engine on its own thread).</summary>
public sealed class ShippedLevelRun
{
    public const int Count = LevelConfigs.DefaultLevelCount;
    public static readonly string Content = Torvik.Platform.Resources.FindContentRoot();
    /// <summary>
    /// The win test compares taps and seconds with these limits strictly, so a play that ends
    /// exactly on 400 taps or 600 seconds does not pass.
    /// </summary>
    public static readonly AutoplayOptions Bounds = new() { maxTaps = 400, maxSeconds = 600, useBoosters = false };

    /// <summary>
    /// Has an entry for each level whose file exists, even one that did not parse, so a number can
    /// be present here and absent from levels.
    /// </summary>
    public readonly IReadOnlyDictionary<int, AutoplayResult> results;
    public readonly IReadOnlyDictionary<int, LevelFile> levels;

    public ShippedLevelRun()
    {
        // The loop body runs on several threads at once, so both collections must accept
        // concurrent writes.
        var r = new ConcurrentDictionary<int, AutoplayResult>();
        var l = new ConcurrentDictionary<int, LevelFile>();
        // The upper bound of Parallel.For is exclusive; Count + 1 makes the last level take part.
        Parallel.For(1, Count + 1, n =>
        {
            var file = LevelPath(n);
            // A missing file is skipped, not thrown on: an exception in a class fixture's
            // constructor would fail every test of the class, while a gap lets the tests name the
            // missing level.
            if (!File.Exists(file)) return;
            var level = LevelFormat.Parse(File.ReadAllText(file), Path.GetFileName(file), out _);
            if (level != null) l[n] = level;
            r[n] = AutoplaySession.Play(n, Content, options: Bounds);
        });
        results = r;
        levels = l;
    }

    public static string LevelPath(int n) => Path.Combine(Content, "levels1", $"Level {n}.json");
}

public partial class ContentLevelTests : IClassFixture<ShippedLevelRun>
{
    private readonly ShippedLevelRun run;
    public ContentLevelTests(ShippedLevelRun run) => this.run = run;

    [Fact]
    public void Every_level_of_the_default_list_ships_and_passes_the_checks()
    {
        // Faults are gathered over the whole list before the assertion, so one run reports every
        // bad level and not just the first.
        var faults = new List<string>();
        for (int n = 1; n <= ShippedLevelRun.Count; n++)
        {
            var path = ShippedLevelRun.LevelPath(n);
            if (!File.Exists(path)) { faults.Add($"Level {n}.json is missing"); continue; }
            faults.AddRange(LevelValidator.ValidateText(File.ReadAllText(path), Path.GetFileName(path), out _).Select(f => f.ToString()));
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Fact]
    public void The_autoplayer_wins_every_level_with_the_real_physics_within_its_bounds_and_without_boosters()
    {
        // A level with no result counts as lost, and so does a win that used a booster. The
        // short-circuit matters: r is only looked at once TryGetValue has succeeded.
        var lost = Enumerable.Range(1, ShippedLevelRun.Count)
            .Where(n => !run.results.TryGetValue(n, out var r) || !r.won || r.boosterUses > 0)
            .Select(n => run.results.TryGetValue(n, out var r) ? $"level {n}: {r.reason}, {r.taps} taps, {r.seconds:0.0} s, {r.boosterUses} boosters" : $"level {n}: not played")
            .ToList();
        Assert.True(lost.Count == 0, string.Join("\n", lost));
        Assert.All(run.results.Values, r => Assert.True(r.taps < ShippedLevelRun.Bounds.maxTaps && r.seconds < ShippedLevelRun.Bounds.maxSeconds));
    }

    [Fact]
    public void Timed_levels_give_more_than_twice_the_autoplayers_time_and_the_table_matches_the_levels()
    {
        var table = CountdownTable.Parse(File.ReadAllText(Path.Combine(ShippedLevelRun.Content, "timers.json")), out var error);
        Assert.True(table != null, error);
        // The table is indexed by level number itself, so element 0 belongs to no level and 100
        // levels need at least 101 elements.
        Assert.True(table!.Length > ShippedLevelRun.Count, "the table needs an element for every level number");
        Assert.Equal(0, table[0]);

        int timed = 0;
        for (int n = 1; n <= ShippedLevelRun.Count; n++)
        {
            Assert.Equal((int)run.levels[n].countdown, table[n]);
            // Zero marks a level without a countdown; the checks on whole tens and on spare time
            // apply to timed levels only.
            if (table[n] == 0) continue;
            timed++;
            Assert.True(table[n] % 10 == 0, $"level {n}: countdown {table[n]} is not whole tens of seconds");
            // Exactly twice the time still passes. An autoplayer time of 41.3 s asks for 82.6 s,
            // which together with the whole-tens rule means a countdown of 90 or more.
            Assert.True(table[n] >= 2 * run.results[n].seconds, $"level {n}: countdown {table[n]} s, autoplayer {run.results[n].seconds:0.0} s");
        }
        // About one level in five is timed.
        Assert.InRange(timed, 15, 25);
    }

    [Fact]
    public void Difficulty_rises_on_the_whole_from_the_first_levels_to_the_last()
    {
        // Quarter by quarter: plates, layers, screws and the autoplayer's taps rise; the free holes at the start get fewer.
        var figures = Enumerable.Range(1, ShippedLevelRun.Count).Select(n =>
        {
            var l = run.levels[n];
            var screwHoles = l.screws.Select(s => s.hole).ToHashSet();
            // A hole is spare when it is not an extra one, holds no screw, and lies at least
            // ProbeRadius from each plate's outline by signed distance, so a hole under or too
            // near a plate does not count.
            int spare = l.holes.Count(h => !h.extra && !screwHoles.Contains(h.id)
                && l.plates.All(p => LevelGeometry.SignedDistanceOnBoard(p, new Vector2(h.x, h.y)) >= BoardMetrics.ProbeRadius));
            // Layers are counted as distinct values, not by the highest one: plates on layers 0, 0
            // and 2 give 2. All figures are floats so that one kind of selector fits them.
            return (n, plates: (float)l.plates.Count, layers: (float)l.plates.Select(p => p.layer).Distinct().Count(),
                    screws: (float)l.screws.Count, spare: (float)spare, taps: (float)run.results[n].taps);
        }).ToList();
        // Quarter q averages the levels from q * 25 + 1 to q * 25 + 25, so q = 2 covers 51 to 75.
        // The fixed sizes assume 100 levels: beyond that the rest would be ignored, and an empty
        // quarter would make Average throw.
        float[] Quarters(Func<(int n, float plates, float layers, float screws, float spare, float taps), float> pick)
            => Enumerable.Range(0, 4).Select(q => figures.Skip(q * 25).Take(25).Average(pick)).ToArray();

        // Each quarter's average must be strictly above the one before it; two equal averages
        // fail.
        foreach (var (name, q) in new[]
        {
            ("plates", Quarters(f => f.plates)), ("layers", Quarters(f => f.layers)),
            ("screws", Quarters(f => f.screws)), ("taps", Quarters(f => f.taps)),
        })
            for (int i = 1; i < 4; i++) Assert.True(q[i] > q[i - 1], $"{name} by quarter: {string.Join(", ", q.Select(v => v.ToString("0.0")))}");
        var spareQ = Quarters(f => f.spare);
        // Only the last quarter is held against the first here, so the two in between may go
        // either way.
        Assert.True(spareQ[3] < spareQ[0], $"free holes by quarter: {string.Join(", ", spareQ.Select(v => v.ToString("0.0")))}");

        // The fifth levels are the harder ones of their stretch, and the level after each is a breather.
        int harder = 0, breathers = 0;
        // The list is zero-based: for n = 10, figures[9] is level 10, figures[8] level 9 and
        // figures[10] level 11. The loop stops at 95, giving 18 steps, because level 100 has no
        // level after it.
        for (int n = 10; n < ShippedLevelRun.Count; n += 5)
        {
            if (figures[n - 1].plates > figures[n - 2].plates) harder++;
            if (figures[n].plates < figures[n - 1].plates) breathers++;
        }
        Assert.True(harder >= 15 && breathers >= 15, $"sawtooth: {harder} harder fifth levels, {breathers} breathers of 18");
    }
}

// The level devices in the shipped levels, from the same single run of all 100.
public partial class ContentLevelTests
{
    private const string Keys = "key", Bombs = "bomb", Saws = "saw", AdHoles = "ad";

    /// <summary>The device kinds a level file carries.</summary>
    private static SortedSet<string> Kinds(LevelFile l)
    {
        // The sorted order gives each combination a single spelling, such as "bomb+key", which the
        // pair check below relies on.
        var k = new SortedSet<string>();
        // A padlock or a key alone is enough to count the kind; whether the two go together is
        // checked separately.
        if (LevelDevices.ReadKeys(l).Count > 0 || l.holes.Any(h => h.isLocked)) k.Add(Keys);
        if (LevelDevices.ReadPlateBombs(l).Count > 0) k.Add(Bombs);
        if (LevelDevices.ReadSaws(l).Count > 0) k.Add(Saws);
        if (l.holes.Any(h => h.adsLocked)) k.Add(AdHoles);
        return k;
    }

    [Theory]
    [InlineData(7, Keys)]
    [InlineData(12, Bombs)]
    [InlineData(17, Saws)]
    [InlineData(22, AdHoles)]
    public void Each_device_first_appears_alone_in_an_easy_lesson_where_it_does_its_part(int lesson, string kind)
    {
        var level = run.levels[lesson];
        Assert.Equal(new[] { kind }, Kinds(level));
        // Only this lesson's own kind is barred from the earlier levels; the kinds taught before
        // it may appear there.
        for (int n = 1; n < lesson; n++) Assert.DoesNotContain(kind, Kinds(run.levels[n]));
        // Easy: no more plates, and no more of the autoplayer's taps, than the levels around it have on average.
        var around = new[] { lesson - 2, lesson - 1, lesson + 1, lesson + 2 };
        // The average covers two levels on each side and leaves the lesson out. With neighbours of
        // 4, 5, 3 and 4 plates the lesson may have from 2 to 4.
        Assert.InRange(level.plates.Count, 2, around.Average(n => run.levels[n].plates.Count));
        Assert.InRange(run.results[lesson].taps, 2, around.Average(n => run.results[n].taps));

        // At the autoplayer's usual pace and at a quick player's, a tap every quarter of a second.
        var quick = AutoplaySession.Play(lesson, ShippedLevelRun.Content,
            options: new AutoplayOptions { maxTaps = 400, maxSeconds = 600, tapEvery = 0.25f });
        foreach (var (pace, r) in new[] { ("usual", run.results[lesson]), ("quick", quick) })
        {
            var d = r.devices;
            Assert.True(r.won, $"{pace} pace: {r.reason}");
            // Each arm yields how many devices there are and how many did their part, and both
            // must be 1. A bomb that went off without blasting a plate gives Min(1, 0) = 0. An ad
            // hole does its part by staying shut, so an opened one gives 1 - 1 = 0.
            var did = kind switch
            {
                Keys => (d.keys, d.keysUsed),
                Bombs => (d.bombs, Math.Min(d.bombsGoneOff, d.platesBlasted)),
                Saws => (d.saws, d.sawsCut),
                _ => (d.adHoles, 1 - d.adHolesOpened),
            };
            Assert.True(did == (1, 1), $"{pace} pace: {d}");
        }
    }

    /// <summary>
    /// With its device idle (the padlock never opens, the bomb never goes off, the saw never lets go)
    /// no sequence of moves wins the lesson: the planner's model, searched through every state the
    /// moves reach, finds no win. With the device at work the autoplayer wins it, the device doing its
    /// part (the lesson test above). The ad-locked hole's lesson is the one won without its device.
    /// </summary>
    [Theory]
    [InlineData(7, Keys)]
    [InlineData(12, Bombs)]
    [InlineData(17, Saws)]
    [InlineData(22, AdHoles)]
    public void A_lesson_is_won_by_moves_alone_only_when_its_device_is_the_ad_locked_hole(int lesson, string kind)
    {
        var idle = DeviceNeed.WithDevicesIdle(lesson, ShippedLevelRun.Content);
        Assert.True(idle.exhausted && idle.states > 1, $"level {lesson}: the search did not cover the level ({idle})");
        Assert.True(idle.won == (kind == AdHoles), $"level {lesson} ({kind}) with its device idle: {idle}");
        Assert.True(run.results[lesson].won, run.results[lesson].reason);
    }

    [Fact]
    public void Later_levels_combine_the_devices_and_every_device_does_its_part_in_the_win()
    {
        // The second argument of Range is a count: 100 - 24 = 76 numbers, which are levels 25 to
        // 100.
        var later = Enumerable.Range(25, ShippedLevelRun.Count - 24).ToDictionary(n => n, n => Kinds(run.levels[n]));
        // Integer division makes the lower limit 76 / 3 = 25 levels with a device.
        Assert.InRange(later.Count(x => x.Value.Count > 0), later.Count / 3, later.Count);
        // Only levels with exactly two kinds supply a pair; one with three kinds proves none. The
        // ordinal comparison below picks each of the six pairs once, in the same order as the
        // sorted names.
        var pairs = later.Values.Where(k => k.Count == 2).Select(k => string.Join("+", k)).ToHashSet();
        // Every device meets every other one somewhere.
        foreach (var a in new[] { AdHoles, Bombs, Keys, Saws })
        foreach (var b in new[] { AdHoles, Bombs, Keys, Saws })
            if (string.CompareOrdinal(a, b) < 0) Assert.Contains($"{a}+{b}", pairs);

        var faults = new List<string>();
        for (int n = 1; n <= ShippedLevelRun.Count; n++)
        {
            var d = run.results[n].devices;
            if (d.keysUsed < d.keys) faults.Add($"level {n}: a key was never touched");
            if (d.bombsGoneOff < d.bombs) faults.Add($"level {n}: a plate bomb never went off");
            if (d.sawsCut < d.saws) faults.Add($"level {n}: a saw never cut");
            if (d.adHolesOpened > 0) faults.Add($"level {n}: the win opened an ad-locked hole");
            // The comparison with 0 binds before the !=, so this tells two yes-or-no answers
            // apart: has a padlock, has a key. It does not compare their numbers.
            if (run.levels[n].holes.Any(h => h.isLocked) != LevelDevices.ReadKeys(run.levels[n]).Count > 0) faults.Add($"level {n}: a padlock without its key or a key without a padlock");
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }
}
