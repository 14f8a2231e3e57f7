using Torvik.Platform;

namespace Torvik;

/// <summary>Marks interface objects meant for tablet layouts; it performs nothing.</summary>
public class IpadCheck : Behaviour
{
    protected override void Start() { }
}

/// <summary>Marks a tablet content grid; it performs nothing and nothing reads its grid.</summary>
public class ContentIpadCheck : Behaviour
{
    // Set by the scene; kept for the layout data, never read.
    internal Component? gridLayout = null;

    protected override void Start() { }
}
