using Torvik.Platform;

namespace Torvik;

/// <summary>
/// Restarts the countdown after every level load (first load, reloads, the victory popup's next),
/// so no level plays with a stale or stopped clock. Lives beside, not on, the "timer" object.
/// </summary>
public class CountdownRestartOnLoad : Behaviour
{
    private TorvikManager? subscribed;

    protected override void OnEnable()
    {
        subscribed = TorvikManager.Instance;
        if (subscribed.Live()) subscribed.actionLoadLevel.Add(Restart);
    }

    protected override void OnDisable()
    {
        if (subscribed != null) subscribed.actionLoadLevel.Remove(Restart);
        subscribed = null;
    }

    private void Restart() => CountdownTimer.RestartTimerObject();
}
