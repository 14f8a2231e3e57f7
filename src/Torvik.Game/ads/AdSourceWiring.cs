using Torvik.Platform;

/// <summary>The ad-source and bidding handlers every ad format component has, each writing its own log line.</summary>
public interface IAdSourceHandlers
{
    void startLoadingADSource(object? sender, AdEventArgs erg);
    void finishLoadingADSource(object? sender, AdEventArgs erg);
    void failToLoadADSource(object? sender, AdEventArgs erg);
    void startBiddingADSource(object? sender, AdEventArgs erg);
    void finishBiddingADSource(object? sender, AdEventArgs erg);
    void failBiddingADSource(object? sender, AdEventArgs erg);
}

/// <summary>
/// Subscribes a component's ad-source and bidding handlers to its format, and takes them off again.
/// The native banner hears its source failures through its own load-failure event instead, so it
/// leaves the source-failure event out.
/// </summary>
public static class AdSourceWiring
{
    public static void Attach(AdFormat f, IAdSourceHandlers h, bool sourceFailures = true)
    {
        f.onAdSourceAttemptEvent += h.startLoadingADSource;
        f.onAdSourceFilledEvent += h.finishLoadingADSource;
        if (sourceFailures) f.onAdSourceLoadFailureEvent += h.failToLoadADSource;
        f.onAdSourceBiddingAttemptEvent += h.startBiddingADSource;
        f.onAdSourceBiddingFilledEvent += h.finishBiddingADSource;
        f.onAdSourceBiddingFailureEvent += h.failBiddingADSource;
    }

    public static void Detach(AdFormat f, IAdSourceHandlers h, bool sourceFailures = true)
    {
        f.onAdSourceAttemptEvent -= h.startLoadingADSource;
        f.onAdSourceFilledEvent -= h.finishLoadingADSource;
        if (sourceFailures) f.onAdSourceLoadFailureEvent -= h.failToLoadADSource;
        f.onAdSourceBiddingAttemptEvent -= h.startBiddingADSource;
        f.onAdSourceBiddingFilledEvent -= h.finishBiddingADSource;
        f.onAdSourceBiddingFailureEvent -= h.failBiddingADSource;
    }
}
