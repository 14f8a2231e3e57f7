using System.Numerics;

namespace Torvik.LevelTool;

/// <summary>What a level of the curve asks for.</summary>
public sealed record LevelRecipe(int number, int plates, int layers, int spare, int decoys, float extraHoles, string[] kinds, bool timed)
{
    /// <summary>
    /// The difficulty curve: plates, layers and the tightness of free holes grow with the level
    /// number; every fifth level is a harder one and the level after it a breather.
    /// </summary>
    public static LevelRecipe For(int n)
    {
        float d = (n - 5) / 95f;                         // 0 at level 5, 1 at level 100
        float plates = 3 + d * 11;                       // 3 .. 14 plates
        float layers = 2 + d * 6;                        // 2 .. 8 layers
        float spare = 3.4f - d * 2.2f;                   // 3 .. 1 free holes uncovered at the start
        if (n % 5 == 0) { plates += 2.5f; layers += 1; spare -= 0.8f; }
        else if (n % 5 == 1) { plates -= 2; layers -= 1; spare += 1; }
        var kinds = n switch
        {
            < 10 => new[] { "bar", "bar", "rect", "cap" },
            < 20 => new[] { "bar", "bar", "rect", "L", "disc", "cap" },
            < 35 => new[] { "bar", "diagonal", "rect", "L", "T", "disc", "triangle" },
            _ => new[] { "bar", "bar", "diagonal", "rect", "L", "T", "disc", "triangle", "cap" },
        };
        int p = Math.Max(2, (int)MathF.Round(plates));
        int l = Math.Clamp((int)MathF.Round(layers), 1, Math.Min(8, p));
        int s = Math.Max(1, (int)MathF.Round(spare));
        int decoys = 1 + (int)(d * 3);
        float extra = 0.35f - d * 0.15f;
        bool timed = n >= 8 && n % 5 == 3;
        return new LevelRecipe(n, p, l, s, decoys, extra, kinds, timed);
    }
}

/// <summary>
/// Builds one level from a recipe: plates laid over the lattice on their layers (same-layer plates
/// kept apart), screws chosen so every plate hangs on at least one and every plate covering a
/// screw's spot has its own hole there, extra plate holes, and the board's holes: the screws'
/// spots, the extra holes' spots, a few free spots and a few covered ones that open later; and
/// the plates' colours, no two neighbours alike.
/// </summary>
public sealed class LevelGenerator
{
    /// <summary>Outline points of two plates on one layer keep at least this much apart.</summary>
    public const float SameLayerGap = 0.08f;
    /// <summary>A plate hole keeps this much plate around its centre.</summary>
    public const float HoleMargin = 0.3f;
    /// <summary>A plate whose outline comes this close to a spot covers it for the pin rule (the probe plus a little).</summary>
    public const float CoverReach = BoardMetrics.ProbeRadius + 0.04f;

    private sealed class Placed
    {
        public required PlatePiece piece;
        public required LevelPlate plate;
        public readonly float[] distance = new float[Lattice.Count];
        public bool Covers(int q) => distance[q] < CoverReach;
        public bool Deep(int q) => distance[q] <= -HoleMargin;
    }

    public static LevelFile? Build(LevelRecipe r, Random rng)
    {
        var placed = new List<Placed>();
        for (int k = 0; k < r.plates; k++)
        {
            int layer = 1 + k * r.layers / r.plates;
            var best = PlaceOne(r, rng, placed, layer);
            if (best == null) return null;
            placed.Add(best);
        }

        // Screws: every plate gets one or more spots where every covering plate can take a hole.
        bool Usable(int q) => placed.Any(p => p.Covers(q)) && placed.All(p => !p.Covers(q) || p.Deep(q));
        var screws = new HashSet<int>();
        foreach (var p in placed.OrderBy(_ => rng.Next()))
        {
            var options = p.piece.candidates.Where(Usable).ToList();
            if (options.Count == 0) return null;
            int want = p.piece.kind == "cap" ? 1 : p.piece.candidates.Count >= 4 && rng.NextDouble() < 0.5 ? 3 : 2;
            if (r.number > 12 && rng.NextDouble() < 0.12) want = 1;          // a plate on a single screw now and then
            int have = options.Count(screws.Contains);
            while (have < want && options.Count > 0)
            {
                // Spread the screws: the option farthest from the ones this plate already has.
                var mine = options.Where(screws.Contains).ToList();
                int pick = mine.Count == 0
                    ? FirstScrew(p.plate, options, rng.Next(options.Count), want)
                    : options.Where(q => !screws.Contains(q)).OrderByDescending(q => mine.Min(m => Vector2.Distance(Pt(m), Pt(q))) + rng.NextDouble() * 0.3).FirstOrDefault(-1);
                if (pick < 0) break;
                screws.Add(pick);
                have++;
            }
        }

        // Extra plate holes: spots inside a plate that offer a landing, some blocked by a plate above.
        var extra = new HashSet<int>();
        foreach (var p in placed)
        foreach (var q in p.piece.candidates)
            if (!screws.Contains(q) && p.Deep(q) && rng.NextDouble() < r.extraHoles) extra.Add(q);

        // Board holes: screws' and extra holes' spots, free spots and covered spots.
        var holes = new SortedSet<int>(screws.Concat(extra));
        var free = Enumerable.Range(0, Lattice.Count).Where(q => !holes.Contains(q) && !placed.Any(p => p.Covers(q))).OrderBy(_ => rng.Next()).ToList();
        if (free.Count < r.spare) return null;
        foreach (var q in free.Take(r.spare)) holes.Add(q);
        var covered = Enumerable.Range(0, Lattice.Count).Where(q => !holes.Contains(q) && placed.Any(p => p.Covers(q))).OrderBy(_ => rng.Next()).ToList();
        foreach (var q in covered.Take(r.decoys)) holes.Add(q);

        var level = new LevelFile
        {
            fileName = $"Level {r.number}.json",
            board = new LevelBoard { width = Lattice.BoardWidth, height = Lattice.BoardHeight, x = Lattice.BoardX, y = Lattice.BoardY },
        };
        var holeId = new Dictionary<int, string>();
        int hn = 0;
        foreach (var q in holes.OrderByDescending(q => Lattice.Cell(q).j).ThenBy(q => Lattice.Cell(q).i))
        {
            var at = Pt(q);
            string id = "h" + (++hn);
            holeId[q] = id;
            level.holes.Add(new LevelHole { id = id, x = PlateShapes.Round(at.X), y = PlateShapes.Round(at.Y) });
        }
        for (int k = 0; k < placed.Count; k++)
        {
            var p = placed[k];
            p.plate.id = "p" + (k + 1);
            int hole = 0;
            for (int q = 0; q < Lattice.Count; q++)
            {
                bool screwSpot = screws.Contains(q) && p.Covers(q);
                bool extraSpot = extra.Contains(q) && p.Deep(q) && p.piece.candidates.Contains(q);
                if (!screwSpot && !extraSpot) continue;
                var local = LevelGeometry.ToPlate(p.plate, Pt(q));
                p.plate.holes.Add(new LevelPlateHole { id = ((char)('a' + hole++)).ToString(), x = PlateShapes.Round(local.X), y = PlateShapes.Round(local.Y) });
            }
            level.plates.Add(p.plate);
        }
        foreach (var q in screws.OrderByDescending(q => Lattice.Cell(q).j).ThenBy(q => Lattice.Cell(q).i))
        {
            var s = new LevelScrew { hole = holeId[q] };
            foreach (var p in placed.Where(p => p.Covers(q)))
            {
                var local = LevelGeometry.ToPlate(p.plate, Pt(q));
                var h = p.plate.holes.First(h => Vector2.Distance(new Vector2(h.x, h.y), local) < 0.01f);
                s.through.Add($"{p.plate.id}.{h.id}");
            }
            level.screws.Add(s);
        }
        // Plates keep the order of their layers in the file: the look and the checks read better that way.
        // Plates that overlap or touch get different hues.
        return LevelColors.Assign(level, first: r.number - 1) ? level : null;
    }

    private static Placed? PlaceOne(LevelRecipe r, Random rng, List<Placed> placed, int layer)
    {
        Placed? best = null;
        float bestScore = float.NegativeInfinity;
        for (int attempt = 0; attempt < 80; attempt++)
        {
            var kind = r.kinds[rng.Next(r.kinds.Length)];
            var piece = PlateShapes.Make(kind, rng);
            if (piece == null) continue;
            // This draw once chose the plate's shade; it stays so that the seed still lays out the same
            // boards. The colours are given once the whole level is laid out (LevelColors.Assign).
            _ = rng.Next(3);
            var candidate = new Placed { piece = piece, plate = piece.ToPlate("p", layer, LevelColors.ForLayer(layer)) };
            for (int q = 0; q < Lattice.Count; q++)
                candidate.distance[q] = LevelGeometry.SignedDistanceOnBoard(candidate.plate, Pt(q));
            if (placed.Any(o => o.plate.layer == layer && TooClose(o.plate, candidate.plate))) continue;
            // A lattice point that an edge of the plate grazes can hold no hole and no screw: it only blocks.
            // Prefer pieces that overlap the plates below a little (the puzzle) without burying them,
            // that reach into empty board, and that leave few grazed points.
            int overlap = 0, grazed = 0, fresh = 0;
            for (int q = 0; q < Lattice.Count; q++)
            {
                if (!candidate.Covers(q)) continue;
                if (!candidate.Deep(q)) grazed++;
                if (placed.Any(o => o.Covers(q))) overlap++;
                else fresh++;
            }
            float score = (placed.Count == 0 ? 0 : Math.Min(overlap, 2) * 2.5f) - Math.Max(0, overlap - 3) * 1.5f
                          + Math.Min(fresh, 5) * 0.6f - grazed * 0.7f + (float)rng.NextDouble() * 2.5f;
            if (score > bestScore) { bestScore = score; best = candidate; }
        }
        return best;
    }

    /// <summary>
    /// The first screw of a plate: the drawn option; but a plate meant for one screw takes a spot it
    /// hangs still from when it has one (a level must start at rest; one whose plate would swing is
    /// turned down by the rest check, unless a device takes that plate over).
    /// </summary>
    private static int FirstScrew(LevelPlate plate, List<int> options, int drawn, int want)
    {
        int pick = options[drawn];
        if (want != 1 || HangsStill(plate, Pt(pick))) return pick;
        var still = options.Where(q => HangsStill(plate, Pt(q))).ToList();
        return still.Count > 0 ? still[drawn % still.Count] : pick;
    }

    /// <summary>
    /// Whether the plate, hung on one screw at <paramref name="spot"/>, stays where it is: its middle
    /// (the centre of its outline's area) lies on the screw, or straight below it.
    /// </summary>
    public static bool HangsStill(LevelPlate plate, Vector2 spot)
    {
        var c = Centroid(LevelGeometry.BoardOutline(plate));
        var d = c - spot;
        if (d.Length() <= 0.01f) return true;
        return d.Y < 0 && MathF.Abs(d.X) <= 0.005f * -d.Y;
    }

    /// <summary>The centre of a simple polygon's area.</summary>
    public static Vector2 Centroid(IReadOnlyList<Vector2> poly)
    {
        double a = 0, x = 0, y = 0;
        for (int i = 0; i < poly.Count; i++)
        {
            var p = poly[i];
            var q = poly[(i + 1) % poly.Count];
            double cross = (double)p.X * q.Y - (double)q.X * p.Y;
            a += cross;
            x += (p.X + q.X) * cross;
            y += (p.Y + q.Y) * cross;
        }
        if (Math.Abs(a) < 1e-9) return poly.Count > 0 ? poly[0] : Vector2.Zero;
        return new Vector2((float)(x / (3 * a)), (float)(y / (3 * a)));
    }

    private static bool TooClose(LevelPlate a, LevelPlate b)
    {
        foreach (var v in LevelGeometry.BoardOutline(a))
            if (LevelGeometry.SignedDistanceOnBoard(b, v) < SameLayerGap) return true;
        foreach (var v in LevelGeometry.BoardOutline(b))
            if (LevelGeometry.SignedDistanceOnBoard(a, v) < SameLayerGap) return true;
        return false;
    }

    private static Vector2 Pt(int q)
    {
        var (i, j) = Lattice.Cell(q);
        return Lattice.Point(i, j);
    }
}
