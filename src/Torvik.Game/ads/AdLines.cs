using Torvik.Platform;

namespace Torvik;

/// <summary>The forms of the ad layer's log lines. Each handler writes exactly one of them.</summary>
public static class AdLines
{
    public static string Placement(string prefix, AdEventArgs e) => prefix + e.placementId;

    public static string PlacementAndInfo(string prefix, AdEventArgs e) => prefix + e.placementId + "->" + e.callbackInfo.ToJson();

    public static string Info(string prefix, AdEventArgs e) => prefix + e.callbackInfo.ToJson();

    public static string Source(string prefix, AdEventArgs e) => prefix + e.callbackInfo.ToAdSourceJson();

    public static string LoadFailure(string prefix, AdEventArgs e)
        => prefix + e.placementId + "--erg.errorCode:" + e.errorCode + "--msg:" + e.errorMessage;

    public static string SourceFailure(string prefix, AdEventArgs e)
        => prefix + e.errorCode + "---erg.errorMessage:" + e.errorMessage + "->" + e.callbackInfo.ToAdSourceJson();

    public static string TrueFalse(bool b) => b ? "True" : "False";
}

/// <summary>
/// How long to wait before reloading after a failed load: 1 s, doubling up to 60 s, back to 1 s after a
/// successful load. Keeps a dead network from turning failures into a storm of requests.
/// </summary>
public sealed class AdRetryBackoff
{
    public const float First = 1f;
    public const float Cap = 60f;
    private float next = First;

    /// <summary>The delay to wait now; the one after is doubled.</summary>
    public float NextDelay()
    {
        float d = next;
        next = Math.Min(Cap, next * 2f);
        return d;
    }

    public float Peek => next;

    public void Reset() => next = First;
}
