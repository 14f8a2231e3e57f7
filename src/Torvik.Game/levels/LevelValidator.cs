using System.Globalization;
using System.Numerics;

namespace Torvik;

/// <summary>One fault of a level file, pointing at the element that has it.</summary>
public readonly record struct LevelFinding(string File, string Element, string Message)
{
    public override string ToString() => $"{File}: {Element}: {Message}";
}

/// <summary>
/// Checks a level before it is built: every fault is reported (the check never stops at the first),
/// each with the file and the element. A level with findings is not played.
/// </summary>
public static class LevelValidator
{
    /// <summary>Reads and checks level text: a parse fault is one finding; otherwise the level's findings.</summary>
    public static List<LevelFinding> ValidateText(string json, string fileName, out LevelFile? level)
    {
        level = LevelFormat.Parse(json, fileName, out var error);
        if (level == null) return new List<LevelFinding> { new(fileName, "file", StripFile(error ?? "unreadable", fileName)) };
        return Validate(level);
    }

    private static string StripFile(string error, string fileName)
        => error.StartsWith(fileName + ": ", StringComparison.Ordinal) ? error[(fileName.Length + 2)..] : error;

    /// <summary>
    /// How far beyond the reach of a plate (its outline and holes), the pin probe and a plate hole's
    /// collider a plate's centre may lie and still be looked at for a screw's spot: a little room for
    /// rounding, so a plate right at the edge is checked rather than passed over.
    /// </summary>
    public const float ClearanceSlack = 0.01f;

    /// <summary>A polygon outline enclosing less than this area (square world units) has none.</summary>
    public const float MinPolygonArea = 1e-4f;

    /// <summary>
    /// The checks in order: the format's bounds first (past them nothing else is looked at), then the
    /// header, the board holes, the plates and their holes, the overlaps of plates on one layer, the
    /// screws, the devices, and last that the level starts held and unwon.
    /// </summary>
    public static List<LevelFinding> Validate(LevelFile level)
    {
        var bounded = LevelBounds.Check(level);
        if (bounded.Count > 0) return bounded;

        var c = new Checks(level);
        c.Header();
        c.Holes();
        c.Plates();
        c.Overlaps();
        c.Screws();
        LevelDevices.Check(level, c.findings);
        c.findings.AddRange(LevelStart.Check(level));
        return c.findings;
    }

    /// <summary>One level's checks, with what they learn on the way (which plates have a readable shape) and their findings.</summary>
    private sealed class Checks
    {
        public readonly List<LevelFinding> findings = new();
        private readonly LevelFile level;
        /// <summary>Plates whose shape passed its check: only they are measured against others.</summary>
        private readonly HashSet<LevelPlate> goodShape = new();

        public Checks(LevelFile level) => this.level = level;

        private void Fault(string element, string message) => findings.Add(new LevelFinding(level.fileName, element, message));

        public void Header()
        {
            if (level.format != LevelFormat.Version) Fault("format", $"format {level.format} is not supported (this game reads {LevelFormat.Version})");
            if (level.countdown < 0) Fault("countdown", "countdown must not be negative");
        }

        /// <summary>Ids, scales, and holes far enough apart that the pin probe of one never reaches another.</summary>
        public void Holes()
        {
            var holeIds = new HashSet<string>();
            for (int i = 0; i < level.holes.Count; i++)
            {
                var h = level.holes[i];
                if (h == null) { Fault($"holes[{i}]", "empty entry"); continue; }
                string el = HoleName(h, i);
                if (string.IsNullOrWhiteSpace(h.id)) Fault(el, "hole has no id");
                else if (!holeIds.Add(h.id)) Fault(el, $"hole id \"{h.id}\" is used more than once");
                if (!(h.scale > 0)) Fault(el, $"scale {Num(h.scale)} must be greater than 0");
            }
            for (int i = 0; i < level.holes.Count; i++)
            for (int j = i + 1; j < level.holes.Count; j++)
            {
                var a = level.holes[i];
                var b = level.holes[j];
                if (a == null || b == null || !(a.scale > 0) || !(b.scale > 0)) continue;
                float d = Vector2.Distance(new Vector2(a.x, a.y), new Vector2(b.x, b.y));
                float min = MathF.Max(BoardMetrics.ProbeRadius * a.scale + BoardMetrics.BoardHoleRadius * b.scale,
                                      BoardMetrics.ProbeRadius * b.scale + BoardMetrics.BoardHoleRadius * a.scale);
                if (d < min) Fault(HoleName(a, i), $"board holes {a.id} and {b.id} are {Num(d)} apart; the pin probe of one reaches the other (at least {Num(min)})");
            }
        }

        /// <summary>Ids, layers, mass, colour and shape of each plate, and its holes: ids, and inside the plate.</summary>
        public void Plates()
        {
            var plateIds = new HashSet<string>();
            for (int i = 0; i < level.plates.Count; i++)
            {
                var p = level.plates[i];
                if (p == null) { Fault($"plates[{i}]", "empty entry"); continue; }
                string el = PlateName(p, i);
                if (string.IsNullOrWhiteSpace(p.id)) Fault(el, "plate has no id");
                else if (p.id.Contains('.')) Fault(el, $"plate id \"{p.id}\" must not contain '.'");
                else if (!plateIds.Add(p.id)) Fault(el, $"plate id \"{p.id}\" is used more than once");
                if (p.layer < 1 || p.layer > 8) Fault(el, $"layer {p.layer} is outside 1..8");
                if (p.mass < 0) Fault(el, "mass must not be negative");
                if (!string.IsNullOrEmpty(p.color) && !LevelColors.TryParse(p.color, out _)) Fault(el, $"color \"{p.color}\" is not #RRGGBB or #RRGGBBAA");
                if (CheckShape(p.shape, el + ".shape", Fault)) goodShape.Add(p);

                var ids = new HashSet<string>();
                for (int k = 0; k < p.holes.Count; k++)
                {
                    var ph = p.holes[k];
                    if (ph == null) { Fault($"{el}.holes[{k}]", "empty entry"); continue; }
                    string hel = $"{el}.holes[{(string.IsNullOrEmpty(ph.id) ? k.ToString(CultureInfo.InvariantCulture) : ph.id)}]";
                    if (string.IsNullOrWhiteSpace(ph.id)) Fault(hel, "plate hole has no id");
                    else if (!ids.Add(ph.id)) Fault(hel, $"plate hole id \"{ph.id}\" is used more than once in this plate");
                    if (goodShape.Contains(p) && LevelGeometry.SignedDistance(p.shape, new Vector2(ph.x, ph.y)) >= 0)
                        Fault(hel, $"plate hole at ({Num(ph.x)}, {Num(ph.y)}) lies outside its plate");
                }
            }
        }

        /// <summary>Same-layer plates collide with each other, so they must not start overlapping.</summary>
        public void Overlaps()
        {
            var outlines = new Dictionary<LevelPlate, Vector2[]>();
            Vector2[] OutlineOf(LevelPlate p)
            {
                if (!outlines.TryGetValue(p, out var o)) outlines[p] = o = LevelGeometry.BoardOutline(p);
                return o;
            }
            for (int i = 0; i < level.plates.Count; i++)
            for (int j = i + 1; j < level.plates.Count; j++)
            {
                var a = level.plates[i];
                var b = level.plates[j];
                if (a == null || b == null || a.layer != b.layer || !goodShape.Contains(a) || !goodShape.Contains(b)) continue;
                if (LevelGeometry.PolygonsOverlap(OutlineOf(a), OutlineOf(b)))
                    Fault(PlateName(a, i), $"plates {a.id} and {b.id} on layer {a.layer} overlap");
            }
        }

        /// <summary>
        /// Each screw: its board hole and plate holes exist and are its own, every plate hole it passes
        /// through lies on its spot (the pin rule), and no other plate covers the spot or has a hole there.
        /// </summary>
        public void Screws()
        {
            var (holeRefs, reach) = PlateHoles();
            var screwInHole = new Dictionary<LevelHole, int>();
            var usedPlateHoles = new Dictionary<LevelPlateHole, int>();
            for (int i = 0; i < level.screws.Count; i++)
            {
                var s = level.screws[i];
                if (s == null) { Fault($"screws[{i}]", "empty entry"); continue; }
                string el = ScrewName(s, i);
                var hole = level.FindHole(s.hole);
                if (hole == null) { Fault(el, $"board hole \"{s.hole}\" does not exist"); }
                else
                {
                    if (hole.extra) Fault(el, $"board hole {hole.id} is an extra ad hole, which starts inactive and cannot hold a screw");
                    if (screwInHole.TryGetValue(hole, out int other)) Fault(el, $"board hole {hole.id} already holds {ScrewName(level.screws[other], other)}");
                    else screwInHole[hole] = i;
                }
                var platesHeld = ThroughHoles(s, i, el, hole, usedPlateHoles);
                if (hole == null || !(hole.scale > 0)) continue;
                SpotClear(s, el, hole, platesHeld, holeRefs, reach);
            }
        }

        /// <summary>
        /// Each plate hole's "plateId.holeId" name, as screws list it, and where it lies on the board; and
        /// how far each good plate and its holes reach from the plate's centre.
        /// </summary>
        private (Dictionary<LevelPlateHole, (string name, Vector2 board)> holeRefs, Dictionary<LevelPlate, float> reach) PlateHoles()
        {
            var holeRefs = new Dictionary<LevelPlateHole, (string name, Vector2 board)>();
            var reach = new Dictionary<LevelPlate, float>();
            foreach (var plate in level.plates)
            {
                if (plate == null) continue;
                float r = goodShape.Contains(plate) ? LevelGeometry.Reach(plate.shape) : 0;
                foreach (var ph in plate.holes)
                {
                    if (ph == null) continue;
                    holeRefs[ph] = ($"{plate.id}.{ph.id}", LevelGeometry.ToBoard(plate, new Vector2(ph.x, ph.y)));
                    r = MathF.Max(r, new Vector2(ph.x, ph.y).Length());
                }
                if (goodShape.Contains(plate)) reach[plate] = r;
            }
            return (holeRefs, reach);
        }

        /// <summary>The plate holes a screw passes through: they exist, each plate once, each hole for one screw, each on the spot.</summary>
        private HashSet<LevelPlate> ThroughHoles(LevelScrew s, int i, string el, LevelHole? hole, Dictionary<LevelPlateHole, int> usedPlateHoles)
        {
            var platesHeld = new HashSet<LevelPlate>();
            foreach (var reference in s.through)
            {
                var (plate, ph) = level.FindPlateHole(reference);
                if (plate == null) { Fault(el, $"plate of \"{reference}\" does not exist (use \"plateId.holeId\")"); continue; }
                if (ph == null) { Fault(el, $"plate {plate.id} has no hole \"{reference[(reference.IndexOf('.') + 1)..]}\""); continue; }
                if (!platesHeld.Add(plate)) Fault(el, $"passes through plate {plate.id} more than once");
                if (usedPlateHoles.TryGetValue(ph, out int o)) Fault(el, $"plate hole {reference} is already used by {ScrewName(level.screws[o], o)}");
                else usedPlateHoles[ph] = i;
                if (hole == null) continue;
                var spot = new Vector2(hole.x, hole.y);
                var w = LevelGeometry.ToBoard(plate, new Vector2(ph.x, ph.y));
                if (!BoardMetrics.WithinPin(w, spot))
                    Fault(el, $"plate hole {reference} is {Num(Vector2.Distance(w, spot))} from board hole {hole.id} (more than {Num(BoardMetrics.PinTolerance)})");
            }
            return platesHeld;
        }

        /// <summary>No plate the screw does not hold covers its spot, and no plate hole it does not pass through lies there.</summary>
        private void SpotClear(LevelScrew s, string el, LevelHole hole, HashSet<LevelPlate> platesHeld,
            Dictionary<LevelPlateHole, (string name, Vector2 board)> holeRefs, Dictionary<LevelPlate, float> reach)
        {
            float probe = BoardMetrics.ProbeRadius * hole.scale;
            var centre = new Vector2(hole.x, hole.y);
            foreach (var plate in level.plates)
            {
                if (plate == null || !goodShape.Contains(plate)) continue;
                // A plate whose outline and holes stay well clear of the probe neither covers the spot nor has a hole at it.
                if (Vector2.Distance(new Vector2(plate.x, plate.y), centre) > reach[plate] + probe + BoardMetrics.PlateHoleColliderRadius + ClearanceSlack) continue;
                if (!platesHeld.Contains(plate) && LevelGeometry.SignedDistanceOnBoard(plate, centre) < probe)
                    Fault(el, $"plate {plate.id} covers the spot of board hole {hole.id} without a hole there");
                foreach (var ph in plate.holes)
                {
                    if (ph == null) continue;
                    var (name, w) = holeRefs[ph];
                    if (s.through.Contains(name)) continue;
                    if (Vector2.Distance(w, centre) < probe + BoardMetrics.PlateHoleColliderRadius)
                        Fault(el, $"plate hole {plate.id}.{ph.id} lies at board hole {hole.id} but the screw does not pass through it");
                }
            }
        }
    }

    private static bool CheckShape(LevelShape s, string el, Action<string, string> fault)
    {
        bool ok = true;
        void F(string m) { ok = false; fault(el, m); }
        switch (LevelGeometry.NormalType(s.type))
        {
            case "circle":
                if (!(s.radius > 0)) F("circle radius must be greater than 0");
                break;
            case "capsule":
            case "roundedRect":
                if (!(s.width > 0) || !(s.height > 0)) F($"width and height must be greater than 0 (got {Num(s.width)} x {Num(s.height)})");
                if (s.radius < 0) F("corner radius must not be negative");
                break;
            case "polygon":
            {
                var pts = LevelGeometry.PolygonPoints(s);
                if (pts.Length < 3) { F("polygon needs at least 3 points [x, y]"); break; }
                if (MathF.Abs(LevelGeometry.SignedArea(pts)) < MinPolygonArea) F("polygon has no area");
                else if (SelfIntersects(pts)) F("polygon outline crosses itself");
                break;
            }
            default:
                F($"shape type \"{s.type}\" is not capsule, roundedRect, circle or polygon");
                break;
        }
        return ok;
    }

    private static bool SelfIntersects(Vector2[] p)
    {
        int n = p.Length;
        for (int i = 0; i < n; i++)
        for (int j = i + 1; j < n; j++)
        {
            if (j == i + 1 || (i == 0 && j == n - 1)) continue;
            if (SegCross(p[i], p[(i + 1) % n], p[j], p[(j + 1) % n])) return true;
        }
        return false;
    }

    private static bool SegCross(Vector2 p1, Vector2 p2, Vector2 q1, Vector2 q2)
    {
        static float C(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;
        float d1 = C(q2 - q1, p1 - q1), d2 = C(q2 - q1, p2 - q1), d3 = C(p2 - p1, q1 - p1), d4 = C(p2 - p1, q2 - p1);
        return d1 * d2 < 0 && d3 * d4 < 0;
    }

    internal static string HoleName(LevelHole h, int i) => string.IsNullOrEmpty(h.id) ? $"holes[{i}]" : $"holes[{h.id}]";
    internal static string PlateName(LevelPlate p, int i) => string.IsNullOrEmpty(p.id) ? $"plates[{i}]" : $"plates[{p.id}]";
    internal static string ScrewName(LevelScrew s, int i) => string.IsNullOrEmpty(s.id) ? $"screws[{i}] (in {s.hole})" : $"screws[{s.id}]";
    private static string Num(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);
}
