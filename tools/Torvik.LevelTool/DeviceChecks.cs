namespace Torvik.LevelTool;

/// <summary>What a level's devices must have done in the autoplayer's winning play for the level to ship.</summary>
public static class DeviceChecks
{
    /// <summary>
    /// Every key opened its hole, every plate bomb went off and blasted a plate, and every saw cut: a device that never
    /// does anything only clutters the board. No ad-locked hole was opened: the win never counts on a video.
    /// </summary>
    public static bool DidItsPart(AutoplayResult r, out string why)
    {
        var d = r.devices;
        why = d.keysUsed < d.keys ? "a key was never touched"
            : d.bombsGoneOff < d.bombs ? "a plate bomb never went off"
            : d.platesBlasted < d.bombs ? "a plate bomb blasted no plate"
            : d.sawsCut < d.saws ? "a saw never cut"
            : d.adHolesOpened > 0 ? "an ad-locked hole was opened"
            : "";
        return why.Length == 0;
    }

    /// <summary>
    /// The ad-locked holes are a shortcut: with them open from the start the autoplayer still wins,
    /// in no more taps than with them shut.
    /// </summary>
    public static bool AdHolesAreAShortcut(int number, LevelFile level, AutoplayResult shut, out AutoplayResult? open)
    {
        var text = LevelWriter.ToJson(level);
        var copy = LevelFormat.Parse(text, level.fileName, out _);
        open = null;
        if (copy == null) return false;
        foreach (var h in copy.holes) h.adsLocked = false;
        open = AutoplaySession.Play(number, null, copy, LevelFactory.ProofOptions);
        return open.won && open.boosterUses == 0 && open.taps <= shut.taps;
    }
}
