using Torvik.Platform;

namespace Torvik;

public partial class PlateScrewHole
{
    /// <summary>Seconds (real time) after which a screw given back by a blast disappears.</summary>
    public const float GiveBackHideDelay = 0.5f;

    /// <summary>
    /// Frees this hole's screw and takes it out of play: its bolt comes out, it leaves every hole it
    /// held (releasing every plate it held), and half a second later, even while paused, it is hidden.
    /// Locks on its board hole do not matter.
    /// </summary>
    public void GetBackScrew()
    {
        var screw = currentScrew;
        if (screw.Live())
        {
            screw.PlayAnimUnPin();
            screw.UnPin(false);
        }
        Tweens.DelayedCall(GiveBackHideDelay, () =>
        {
            if (!screw.Live()) return;
            screw.gameObject.SetActive(false);
            // The blast's last effect: a move made meanwhile cannot be taken back past it either.
            MoveHistory.Forget();
        }, ignoreTimeScale: true);
    }
}
