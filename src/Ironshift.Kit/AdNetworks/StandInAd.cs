namespace Ironshift.Kit.AdNetworks;

/// <summary>
/// The one life every stand-in ad leads, whichever network it belongs to: empty → loading → ready →
/// on show → empty again, and disposed for good. A load rolls the network's dice (fill, latency,
/// off-line) and ends on the networks' thread; a disposed ad ends no load and shows nothing. The
/// networks wrap it in their own calls, events and threads: this class raises nothing itself.
/// </summary>
internal sealed class StandInAd(AdNetworkContext ctx, AdNetworkProfile profile, string network, string unit)
{
    volatile bool ready, loading, disposed;

    public bool Ready => ready && !disposed;
    public bool Loading => loading;
    public bool Disposed => disposed;

    /// <summary>
    /// Starts a load. <paramref name="done"/> runs on the networks' thread with whether it filled and
    /// the error, unless the ad was disposed by then. <paramref name="refused"/>, when set, fails the
    /// load whatever the dice say (a missing unit id). With <paramref name="keepOnFailure"/> a failed
    /// load leaves an ad already held ready; without it the slot is empty after a failure.
    /// </summary>
    public void Load(Action<bool, string> done, string? refused = null, bool keepOnFailure = false)
    {
        loading = true;
        var (ok, latency, error) = ctx.Roll(profile);
        if (refused != null) { ok = false; error = refused; }
        ctx.Later(latency, () =>
        {
            loading = false;
            if (disposed) return;
            if (ok || !keepOnFailure) ready = ok;
            done(ok, error);
        });
    }

    /// <summary>
    /// Puts the ready ad on the overlay; <paramref name="closed"/> runs on the main thread when the
    /// player closes it. False, with the ad kept, when it is not ready or another ad is on show.
    /// </summary>
    public bool Show(FullScreenKind kind, Action<AdCloseResult> closed)
    {
        if (!Ready) return false;
        var ad = new FullScreenAd(network, unit, kind, profile.closeAfter, profile.videoSeconds);
        if (!ctx.Overlay.Show(ad, closed)) return false;
        ready = false;
        return true;
    }

    public void Dispose() { disposed = true; ready = false; }
}
