using System.Numerics;
using Torvik.Platform;

namespace Torvik;

/// <summary>
/// On screens whose safe area is inset at the bottom, lowers the top edge of its rectangle by 0.7 times
/// the inset (pixels taken as the rectangle's own units). Runs once, before the first frame.
/// </summary>
public class SafeAreaCheck : Behaviour
{
    protected override void Start()
    {
        float inset = Screen.safeArea.y;
        if (inset <= 0) return;
        var rect = GetComponent<UIRect>();
        if (rect == null) return;
        rect.offsetMax = new Vector2(rect.offsetMax.X, inset * -0.7f);
    }
}
