using Torvik.Platform;

namespace Torvik.Robustness.Tests;

/// <summary>
/// What must hold on the board in play between frames, whatever the player did:
/// - every screw in play (it has a board hole) is shown, its board hole is marked occupied, and each
///   plate hole it passes through names it and is marked occupied, with a live hinge to that plate;
/// - a screw out of play holds nothing: no plate hole names it, it has no live hinge;
/// - no board hole is claimed by two screws, and an occupied board or plate hole has its screw;
/// - every plate is held (a live joint connects it), free to fall (a dynamic body under gravity), or
///   gone below the drop line; a plate left out of the board's list is below that line.
/// </summary>
internal static class BoardChecks
{
    public static List<string> Faults(SceneObject? root)
    {
        var faults = new List<string>();
        if (!root) return faults;
        var board = root!.GetComponent<ScrewBoard>();
        if (board == null) { faults.Add("level root has no board"); return faults; }

        var screws = root.GetComponentsInChildren<Screw>(includeInactive: true).Where(s => s).ToArray();
        var boardHoles = root.GetComponentsInChildren<BoardScrewHole>(includeInactive: true).Where(h => h).ToArray();
        var plateHoles = root.GetComponentsInChildren<PlateScrewHole>(includeInactive: true).Where(h => h).ToArray();
        var plates = root.GetComponentsInChildren<Plate>(includeInactive: true).Where(p => p).ToArray();

        var claimedBy = new Dictionary<BoardScrewHole, Screw>();
        foreach (var s in screws)
        {
            var bh = s.BoardScrewHole;
            var liveHinges = s.GetComponents<HingeJoint2D>().Where(j => j && j.isLive).ToList();
            if (!bh)
            {
                // Out of play.
                foreach (var ph in plateHoles)
                    if (ReferenceEquals(ph.currentScrew, s)) faults.Add($"{s.name} is out of play but {Path(ph)} still names it");
                if (liveHinges.Count > 0 && s.gameObject.activeInHierarchy)
                    faults.Add($"{s.name} is out of play but still has {liveHinges.Count} live hinge(s)");
                continue;
            }
            if (!s.gameObject.activeInHierarchy) faults.Add($"{s.name} sits in {bh!.name} but is hidden");
            if (!bh!.hasCrew) faults.Add($"{s.name} sits in {bh.name}, which is not marked occupied");
            if (claimedBy.TryGetValue(bh, out var other)) faults.Add($"{bh.name} is claimed by both {other.name} and {s.name}");
            else claimedBy[bh] = s;
            foreach (var ph in s.PlateScrewHoles)
            {
                if (!ph) { faults.Add($"{s.name} lists a destroyed plate hole"); continue; }
                if (!ReferenceEquals(ph.currentScrew, s)) faults.Add($"{s.name} passes through {Path(ph)}, which names {ph.currentScrew?.name ?? "no screw"}");
                if (!ph.hasCrew) faults.Add($"{s.name} passes through {Path(ph)}, which is not marked occupied");
                var body = ph.Plate ? ph.Plate!.PlateBody : null;
                if (body != null && !liveHinges.Any(j => ReferenceEquals(j.connectedBody, body)))
                    faults.Add($"{s.name} passes through {Path(ph)} but no live hinge ties it to that plate");
            }
            foreach (var j in liveHinges)
            {
                if (j.connectedBody == null) continue;
                if (!s.PlateScrewHoles.Any(ph => ph && ph.Plate && ReferenceEquals(ph.Plate!.PlateBody, j.connectedBody)))
                    faults.Add($"{s.name} has a live hinge to {j.connectedBody.name}, a plate it does not pass through");
            }
        }

        foreach (var bh in boardHoles)
            if (bh.hasCrew && !claimedBy.ContainsKey(bh)) faults.Add($"{bh.name} is marked occupied but no screw sits in it");
        foreach (var ph in plateHoles)
        {
            if (!ph.hasCrew) continue;
            var s = ph.currentScrew;
            if (!s || !s!.BoardScrewHole || !s.PlateScrewHoles.Contains(ph))
                faults.Add($"{Path(ph)} is marked occupied by {s?.name ?? "no screw"}, which does not pass through it");
        }

        var joints = root.GetComponentsInChildren<Joint2D>(includeInactive: true).Where(j => j && j.isLive).ToArray();
        foreach (var p in plates)
        {
            float y = p.transform.position.Y;
            if (y < BoardMetrics.DropY) continue;
            if (!board.plates.Contains(p)) faults.Add($"{p.name} left the board's list at y = {y:0.00}, above the drop line");
            var body = p.PlateBody;
            if (body == null) { faults.Add($"{p.name} has no body"); continue; }
            bool held = joints.Any(j => ReferenceEquals(j.connectedBody, body) || ReferenceEquals(j.attachedRigidbody, body));
            if (held) continue;
            bool free = p.gameObject.activeInHierarchy && body.simulated && body.bodyType == RigidbodyType2D.Dynamic && body.gravityScale > 0;
            if (!free) faults.Add($"{p.name} at y = {y:0.00} is neither held nor free to fall");
        }
        return faults;
    }

    private static string Path(PlateScrewHole h) => $"{(h.Plate ? h.Plate!.name : "?")}/{h.name}";
}
