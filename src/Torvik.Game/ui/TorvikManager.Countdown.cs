using Torvik.Platform;
namespace Torvik;

public partial class TorvikManager
{
    /// <summary>Entering Win stops the countdown first; the display keeps the time that was left.</summary>
    partial void OnWinStopCountdown()
    {
        var timer = CountdownTimer.instance;
        if (timer.Live()) timer.isRunning = false;
    }
}
