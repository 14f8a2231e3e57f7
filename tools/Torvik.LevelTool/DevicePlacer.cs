using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Torvik.LevelTool;

/// <summary>
/// Puts level devices on a generated board. Which devices a level gets follows its number: the
/// lessons bring each device alone (levels 7, 12, 17, 22), and from level 25 on two levels in three
/// carry one device or a pair, by turns. Every device stays in plain sight: keys, plate bombs and
/// ad-locked holes lie where no plate covers them; a saw waits under the one plate that holds it
/// back, which is the point of a saw.
/// </summary>
public static class DevicePlacer
{
    public const string Key = "key", Bomb = "bomb", Saw = "saw", AdHole = "ad";

    /// <summary>The first level after the lessons where devices come back, alone or in pairs.</summary>
    public const int FirstMixed = 25;

    private static readonly string[][] Singles = { new[] { Bomb }, new[] { Saw }, new[] { Key }, new[] { AdHole } };
    private static readonly string[][] Pairs =
    {
        new[] { Key, Saw }, new[] { Bomb, AdHole }, new[] { Saw, Bomb },
        new[] { Key, AdHole }, new[] { Bomb, Key }, new[] { Saw, AdHole },
    };

    /// <summary>Devices a generated level gets (the hand-made lessons bring their own).</summary>
    public static string[] For(int n)
    {
        if (n < FirstMixed) return Array.Empty<string>();
        int k = n - FirstMixed;
        return (k % 3) switch
        {
            0 => Singles[k / 3 % Singles.Length],
            2 => Pairs[k / 3 % Pairs.Length],
            _ => Array.Empty<string>(),
        };
    }

    /// <summary>Keys and bombs keep this much clear of every plate's outline, so no plate sets them off at the start or hides them.</summary>
    private const float ClearOfPlates = 0.42f;
    /// <summary>Devices keep this far from board holes and screws.</summary>
    private const float ClearOfHoles = 0.5f;

    /// <summary>Places the devices; false when the board has no room for one of them (try another board).</summary>
    public static bool Place(LevelFile level, IReadOnlyList<string> kinds, Random rng)
    {
        var spots = new List<Vector2>();   // devices placed so far keep apart too
        foreach (var kind in kinds)
        {
            bool ok = kind switch
            {
                Saw => PlaceSaw(level, rng, spots),
                Key => PlaceKey(level, rng, spots),
                Bomb => PlaceBomb(level, rng, spots),
                AdHole => PlaceAdHole(level, rng, spots),
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    // ---- saw ----

    /// <summary>
    /// A plate whose screws hold nothing else loses them and hangs on the saw alone; the saw waits
    /// under a plate of a higher layer, close to its target, and cuts straight across the target.
    /// </summary>
    private static bool PlaceSaw(LevelFile level, Random rng, List<Vector2> spots)
    {
        var sawed = LevelDevices.ReadSaws(level).Select(s => s.plate).ToHashSet();
        foreach (var target in level.plates.OrderBy(_ => rng.Next()))
        {
            if (sawed.Contains(target.id)) continue;
            var mine = level.screws.Where(s => s.through.Any(t => t.StartsWith(target.id + "."))).ToList();
            if (mine.Count == 0 || mine.Any(s => s.through.Count != 1)) continue;
            var inside = DeepestPoint(target);
            if (inside == null) continue;

            // Where the blade waits: inside a higher plate, near the target, clear of holes.
            Vector2? spot = null;
            float best = float.MaxValue;
            foreach (var cover in level.plates.Where(p => p.layer > target.layer))
            foreach (var pt in Samples(cover, 0.15f))
            {
                if (LevelGeometry.SignedDistanceOnBoard(cover, pt) > -0.35f) continue;
                if (!Clear(level, pt, ClearOfHoles, spots)) continue;
                float d = Math.Max(0, LevelGeometry.SignedDistanceOnBoard(target, pt)) + (float)rng.NextDouble() * 0.3f;
                if (d < best) { best = d; spot = pt; }
            }
            if (spot == null || best > 1.2f) continue;

            var (from, to) = CutAcross(target, inside.Value);
            if (Vector2.Distance(from, to) < 0.6f) continue;

            // The target lets go of its screws: their holes stay, blocked by the plate until it falls.
            foreach (var s in mine) level.screws.Remove(s);
            target.holes.Clear();
            AddDevice(level, LevelDevices.Saws,
                $"{{ \"id\": \"s{sawed.Count + 1}\", \"plate\": \"{target.id}\", \"x\": {N(spot.Value.X)}, \"y\": {N(spot.Value.Y)}, " +
                $"\"from\": [{N(from.X)}, {N(from.Y)}], \"to\": [{N(to.X)}, {N(to.Y)}] }}");
            spots.Add(spot.Value);
            return true;
        }
        return false;
    }

    /// <summary>The horizontal chord of the plate through the point, a little inside its outline.</summary>
    private static (Vector2 from, Vector2 to) CutAcross(LevelPlate plate, Vector2 at)
    {
        float left = at.X, right = at.X;
        while (LevelGeometry.SignedDistanceOnBoard(plate, new Vector2(left - 0.05f, at.Y)) < -0.12f) left -= 0.05f;
        while (LevelGeometry.SignedDistanceOnBoard(plate, new Vector2(right + 0.05f, at.Y)) < -0.12f) right += 0.05f;
        return (new Vector2(left, at.Y), new Vector2(right, at.Y));
    }

    // ---- key ----

    /// <summary>
    /// A padlock on a screw's hole (or, now and then, on a free hole), and its key on open board
    /// below another plate, so that the plate opens the lock when it falls past.
    /// </summary>
    private static bool PlaceKey(LevelFile level, Random rng, List<Vector2> spots)
    {
        var used = LevelDevices.ReadKeys(level).Select(k => k.hole).ToHashSet();
        var screwHoles = level.screws.Select(s => s.hole).ToHashSet();
        bool onScrew = rng.NextDouble() < 0.65;
        var holes = level.holes
            .Where(h => !h.extra && !h.isLocked && !h.adsLocked && !used.Contains(h.id) && screwHoles.Contains(h.id) == onScrew)
            .OrderBy(_ => rng.Next()).ToList();
        foreach (var hole in holes)
        {
            var screw = level.screws.Find(s => s.hole == hole.id);
            var held = screw?.through.Select(t => t[..t.IndexOf('.')]).ToHashSet() ?? new HashSet<string>();
            foreach (var faller in level.plates.Where(p => !held.Contains(p.id)).OrderBy(_ => rng.Next()))
            {
                var spot = BelowPlate(level, faller, spots);
                if (spot == null) continue;
                hole.isLocked = true;
                AddDevice(level, LevelDevices.Keys,
                    $"{{ \"id\": \"k{used.Count + 1}\", \"x\": {N(spot.Value.X)}, \"y\": {N(spot.Value.Y)}, \"hole\": \"{hole.id}\" }}");
                spots.Add(spot.Value);
                return true;
            }
        }
        return false;
    }

    /// <summary>The first open spot straight below the plate's middle, on its way down.</summary>
    private static Vector2? BelowPlate(LevelFile level, LevelPlate plate, List<Vector2> spots)
    {
        var outline = LevelGeometry.BoardOutline(plate);
        float x = (outline.Min(v => v.X) + outline.Max(v => v.X)) / 2;
        float bottom = outline.Min(v => v.Y);
        for (float y = bottom - 0.5f; y > Lattice.MinY + 0.35f; y -= 0.15f)
        {
            var pt = new Vector2(x, y);
            if (level.plates.All(p => LevelGeometry.SignedDistanceOnBoard(p, pt) >= ClearOfPlates) && Clear(level, pt, ClearOfHoles, spots))
                return pt;
        }
        return null;
    }

    // ---- plate bomb ----

    /// <summary>
    /// A bomb on a plate, on a part of it that no other plate covers and that lies over or under
    /// another plate's path, so that a plate falling or swinging by sets it off.
    /// </summary>
    private static bool PlaceBomb(LevelFile level, Random rng, List<Vector2> spots)
    {
        int count = LevelDevices.ReadPlateBombs(level).Count;
        foreach (var owner in level.plates.OrderBy(_ => rng.Next()))
        {
            var options = new List<Vector2>();
            foreach (var pt in Samples(owner, 0.15f))
            {
                if (LevelGeometry.SignedDistanceOnBoard(owner, pt) > -0.3f) continue;
                if (!Clear(level, pt, 0.45f, spots)) continue;
                if (owner.holes.Any(h => Vector2.Distance(LevelGeometry.ToBoard(owner, new Vector2(h.x, h.y)), pt) < 0.45f)) continue;
                if (level.plates.Any(p => p != owner && LevelGeometry.SignedDistanceOnBoard(p, pt) < ClearOfPlates)) continue;
                // Another plate lies in the same column, above (it falls onto the bomb) or below (the bomb falls onto it).
                bool inColumn = level.plates.Any(p => p != owner && Column(p, pt.X));
                if (inColumn) options.Add(pt);
            }
            if (options.Count == 0) continue;
            var at = options[rng.Next(options.Count)];
            var local = LevelGeometry.ToPlate(owner, at);
            AddDevice(level, LevelDevices.PlateBombs,
                $"{{ \"id\": \"b{count + 1}\", \"plate\": \"{owner.id}\", \"x\": {N(local.X)}, \"y\": {N(local.Y)}, \"radius\": 1.0 }}");
            spots.Add(at);
            return true;
        }
        return false;
    }

    private static bool Column(LevelPlate p, float x)
    {
        for (float y = Lattice.MinY; y < Lattice.MaxY; y += 0.15f)
            if (LevelGeometry.SignedDistanceOnBoard(p, new Vector2(x, y)) < -0.1f) return true;
        return false;
    }

    // ---- ad-locked hole ----

    /// <summary>
    /// One more free hole, ad-locked: on open board beside the plates, where a screw would be glad of
    /// it. It is never needed; the autoplayer wins with it shut.
    /// </summary>
    private static bool PlaceAdHole(LevelFile level, Random rng, List<Vector2> spots)
    {
        Vector2? best = null;
        float bestScore = float.MaxValue;
        for (int q = 0; q < Lattice.Count; q++)
        {
            var (i, j) = Lattice.Cell(q);
            var pt = Lattice.Point(i, j);
            if (level.holes.Any(h => Vector2.Distance(new Vector2(h.x, h.y), pt) < 0.8f)) continue;
            if (!Clear(level, pt, 0.6f, spots)) continue;
            float near = level.plates.Min(p => LevelGeometry.SignedDistanceOnBoard(p, pt));
            if (near < LevelGenerator.CoverReach + 0.15f) continue;
            float score = near + (float)rng.NextDouble() * 0.5f;
            if (score < bestScore) { bestScore = score; best = pt; }
        }
        if (best == null) return false;
        int n = level.holes.Count(h => h.adsLocked) + 1;
        level.holes.Add(new LevelHole { id = "ad" + n, x = PlateShapes.Round(best.Value.X), y = PlateShapes.Round(best.Value.Y), adsLocked = true });
        spots.Add(best.Value);
        return true;
    }

    // ---- shared ----

    private static bool Clear(LevelFile level, Vector2 pt, float fromHoles, List<Vector2> spots)
    {
        if (pt.X < Lattice.MinX + 0.3f || pt.X > Lattice.MaxX - 0.3f || pt.Y < Lattice.MinY + 0.3f || pt.Y > Lattice.MaxY - 0.3f) return false;
        if (level.holes.Any(h => Vector2.Distance(new Vector2(h.x, h.y), pt) < fromHoles)) return false;
        return spots.All(s => Vector2.Distance(s, pt) >= 0.9f);
    }

    /// <summary>Board points on a grid over the plate's bounding box.</summary>
    private static IEnumerable<Vector2> Samples(LevelPlate plate, float step)
    {
        var outline = LevelGeometry.BoardOutline(plate);
        float x0 = outline.Min(v => v.X), x1 = outline.Max(v => v.X), y0 = outline.Min(v => v.Y), y1 = outline.Max(v => v.Y);
        for (float y = y0; y <= y1; y += step)
            for (float x = x0; x <= x1; x += step)
                yield return new Vector2(MathF.Round(x, 2), MathF.Round(y, 2));
    }

    private static Vector2? DeepestPoint(LevelPlate plate)
    {
        Vector2? best = null;
        float d = -0.25f;
        foreach (var pt in Samples(plate, 0.1f))
        {
            float s = LevelGeometry.SignedDistanceOnBoard(plate, pt);
            if (s < d) { d = s; best = pt; }
        }
        return best;
    }

    /// <summary>Appends one entry to a device member of the level.</summary>
    private static void AddDevice(LevelFile level, string member, string entry)
    {
        level.devices ??= new();
        var entries = level.devices.TryGetValue(member, out var old)
            ? old.EnumerateArray().Select(e => e.GetRawText()).ToList()
            : new List<string>();
        entries.Add(entry);
        level.devices[member] = JsonDocument.Parse("[ " + string.Join(", ", entries) + " ]").RootElement.Clone();
    }

    private static string N(float v) => LevelWriter.N(v);
}
