/*
 * Simulates a third-party ad library with interstitials, banner views and rewarded videos,
 * reporting through settable delegates instead of sent messages. A game asks
 * AudienceNetworkStandIn for an ad object, sets its delegates, calls LoadAd, and calls Show once
 * the load has succeeded. Each ad object holds a StandInAd slot that carries its load and disposal
 * state; the full-screen kinds also show through that slot, while banners go straight to the
 * shared AdOverlay. Results come back later through the context's Soon, so a true from Show
 * precedes the impression and close callbacks. Those callbacks test for disposal when they run,
 * which lets Dispose silence ones already queued.
 */
using Ironshift.Engine;

namespace Ironshift.Kit.AdNetworks;

/// <summary>Audience Network banner positions.</summary>
public enum FbAdPosition { CUSTOM = 0, TOP = 1, BOTTOM = 2 }

public enum FbAdSize { BANNER_HEIGHT_50, BANNER_HEIGHT_90, RECTANGLE_HEIGHT_250 }

public interface IAudienceNetwork
{
    void Initialize();
    bool IsInitialized { get; }
    IFbInterstitialAd CreateInterstitial(string placementId);
    IFbAdView CreateAdView(string placementId, FbAdSize size);
    IFbRewardedVideoAd CreateRewardedVideo(string placementId);
}

/// <summary>An Audience Network interstitial; its callbacks are set as delegates and run on the networks' thread.</summary>
public interface IFbInterstitialAd
{
    string PlacementId { get; }
    Action? InterstitialAdDidLoad { get; set; }
    Action<string>? InterstitialAdDidFailWithError { get; set; }
    Action? InterstitialAdWillLogImpression { get; set; }
    Action? InterstitialAdDidClick { get; set; }
    Action? InterstitialAdDidClose { get; set; }
    Action? InterstitialAdActivityDestroyed { get; set; }
    void Register(SceneObject owner);
    void LoadAd();
    bool IsValid();
    /// <summary>
    /// False means nothing was put up and no impression or close callback will follow from this
    /// call.
    /// </summary>
    bool Show();
    void Dispose();
    bool IsDisposed { get; }
}

/// <summary>
/// A banner has no close callback: it stays up until Dispose takes it down, and another Show moves
/// it.
/// </summary>
public interface IFbAdView
{
    string PlacementId { get; }
    Action? AdViewDidLoad { get; set; }
    Action<string>? AdViewDidFailWithError { get; set; }
    Action? AdViewWillLogImpression { get; set; }
    Action? AdViewDidClick { get; set; }
    void Register(SceneObject owner);
    void LoadAd();
    bool Show(FbAdPosition position);
    bool IsVisible { get; }
    void Dispose();
    bool IsDisposed { get; }
}

/// <summary>
/// A rewarded video reports the reward apart from the closing, so a handler should grant on
/// RewardedVideoAdDidSucceed and not on RewardedVideoAdDidClose, which also follows a skipped
/// video.
/// </summary>
public interface IFbRewardedVideoAd
{
    string PlacementId { get; }
    Action? RewardedVideoAdDidLoad { get; set; }
    Action<string>? RewardedVideoAdDidFailWithError { get; set; }
    Action? RewardedVideoAdWillLogImpression { get; set; }
    Action? RewardedVideoAdDidClick { get; set; }
    Action? RewardedVideoAdDidSucceed { get; set; }
    /// <summary>
    /// Concerns the reward of a video watched to its end; a failed load goes to
    /// RewardedVideoAdDidFailWithError instead.
    /// </summary>
    Action? RewardedVideoAdDidFail { get; set; }
    Action? RewardedVideoAdDidClose { get; set; }
    Action? RewardedVideoAdActivityDestroyed { get; set; }
    void Register(SceneObject owner);
    void LoadAd();
    bool IsValid();
    bool Show();
    void Dispose();
    bool IsDisposed { get; }
}

/// <summary>The Audience Network stand-in. A disposed ad calls nothing back.</summary>
public sealed class AudienceNetworkStandIn(AdNetworkContext ctx, AdNetworkProfile profile) : IAudienceNetwork
{
    public const string Name = "Audience Network";
    /// <summary>
    /// The nested ad classes reach the context and profile through these properties, because
    /// primary constructor parameters are not members that can be read through an instance.
    /// </summary>
    internal AdNetworkContext Ctx => ctx;
    internal AdNetworkProfile Profile => profile;
    public bool IsInitialized { get; private set; }

    public void Initialize() { ctx.Calls.Add("AudienceNetwork.Initialize"); IsInitialized = true; }
    public IFbInterstitialAd CreateInterstitial(string placementId) { ctx.Calls.Add($"AudienceNetwork.CreateInterstitial {placementId}"); return new Interstitial(this, placementId); }
    /// <summary>
    /// The size goes into the call log only; the strip's dimensions come from AdOverlay.BannerRect.
    /// </summary>
    public IFbAdView CreateAdView(string placementId, FbAdSize size) { ctx.Calls.Add($"AudienceNetwork.CreateAdView {placementId} {size}"); return new AdView(this, placementId); }
    public IFbRewardedVideoAd CreateRewardedVideo(string placementId) { ctx.Calls.Add($"AudienceNetwork.CreateRewardedVideo {placementId}"); return new Rewarded(this, placementId); }

    /// <summary>
    /// Gives each ad object a slot of its own, so two ads made for the same placement do not share
    /// load or disposal state.
    /// </summary>
    internal StandInAd Slot(string placement) => new(ctx, profile, Name, placement);

    /// <summary>Starts a load of <paramref name="slot"/>; the delegate set at the time it ends is called, on the networks' thread.</summary>
    void Load(StandInAd slot, string kind, string placement, Func<Action?> loaded, Func<Action<string>?> failed)
    {
        // The delegates come in as functions so that they are read when the load ends, not when it
        // starts: a handler assigned after LoadAd but before the result still gets called, and one
        // set to null by then is skipped. A null or empty placement hands the slot an error text;
        // any other hands it null.
        ctx.Calls.Add($"AudienceNetwork.LoadAd {kind} {placement}");
        slot.Load((ok, error) => { if (ok) loaded()?.Invoke(); else failed()?.Invoke(error); },
            string.IsNullOrEmpty(placement) ? "Invalid placement id" : null);
    }

    /// <summary>
    /// CUSTOM has no coordinates to go by here, so it lands at the top centre just as TOP does.
    /// </summary>
    internal static BannerAnchor Anchor(FbAdPosition p) => p == FbAdPosition.BOTTOM ? BannerAnchor.BottomCenter : BannerAnchor.TopCenter;

    sealed class Interstitial(AudienceNetworkStandIn net, string placement) : IFbInterstitialAd
    {
        readonly StandInAd slot = net.Slot(placement);
        public string PlacementId => placement;
        public SceneObject? Owner { get; private set; }
        public Action? InterstitialAdDidLoad { get; set; }
        public Action<string>? InterstitialAdDidFailWithError { get; set; }
        public Action? InterstitialAdWillLogImpression { get; set; }
        public Action? InterstitialAdDidClick { get; set; }
        public Action? InterstitialAdDidClose { get; set; }
        public Action? InterstitialAdActivityDestroyed { get; set; }
        public bool IsDisposed => slot.Disposed;

        public void Register(SceneObject owner) => Owner = owner;
        public void LoadAd() => net.Load(slot, "interstitial", placement, () => InterstitialAdDidLoad, () => InterstitialAdDidFailWithError);
        public bool IsValid() => slot.Ready;

        public bool Show()
        {
            net.Ctx.Calls.Add($"AudienceNetwork.Show interstitial {placement}");
            // The close result is ignored because an interstitial has no reward to decide.
            if (!slot.Show(FullScreenKind.Interstitial, _ => net.Ctx.Soon(() =>
                {
                    // Checked when the callback runs, since the game may dispose the ad between
                    // the closing and this moment.
                    if (slot.Disposed) return;
                    InterstitialAdDidClose?.Invoke();
                    InterstitialAdActivityDestroyed?.Invoke();
                }))) return false;
            // Reached only after the slot accepted the show, so a refused one logs its call but
            // reports no impression.
            net.Ctx.Soon(() => { if (!slot.Disposed) InterstitialAdWillLogImpression?.Invoke(); });
            return true;
        }

        public void Dispose() { slot.Dispose(); net.Ctx.Calls.Add($"AudienceNetwork.Dispose interstitial {placement}"); }
    }

    sealed class AdView(AudienceNetworkStandIn net, string placement) : IFbAdView
    {
        readonly StandInAd slot = net.Slot(placement);
        public string PlacementId => placement;
        public SceneObject? Owner { get; private set; }
        public Action? AdViewDidLoad { get; set; }
        public Action<string>? AdViewDidFailWithError { get; set; }
        public Action? AdViewWillLogImpression { get; set; }
        public Action? AdViewDidClick { get; set; }
        public bool IsDisposed => slot.Disposed;
        /// <summary>
        /// Asks the overlay, which matches owners by reference, so another view with the same
        /// placement does not count.
        /// </summary>
        public bool IsVisible => net.Ctx.Overlay.IsBannerShown(this);

        public void Register(SceneObject owner) => Owner = owner;
        public void LoadAd() => net.Load(slot, "banner", placement, () => AdViewDidLoad, () => AdViewDidFailWithError);

        public bool Show(FbAdPosition position)
        {
            net.Ctx.Calls.Add($"AudienceNetwork.Show banner {placement} {position}");
            if (!slot.Ready) return false;
            // This view is the strip's owner, and the overlay keeps one strip per owner: Show(TOP)
            // followed by Show(BOTTOM) leaves a single strip at the bottom centre. The overlay is
            // for the main thread only, so Show and Dispose must be called there.
            net.Ctx.Overlay.ShowBanner(this, new BannerStrip(Name, placement, Anchor(position)));
            net.Ctx.Soon(() => { if (!slot.Disposed) AdViewWillLogImpression?.Invoke(); });
            return true;
        }

        /// <summary>
        /// Besides the slot, the strip has to be taken down, or it would stay on screen with no
        /// owner to remove it; hiding one that was never shown does nothing.
        /// </summary>
        public void Dispose() { slot.Dispose(); net.Ctx.Calls.Add($"AudienceNetwork.Dispose banner {placement}"); net.Ctx.Overlay.HideBanner(this); }
    }

    sealed class Rewarded(AudienceNetworkStandIn net, string placement) : IFbRewardedVideoAd
    {
        readonly StandInAd slot = net.Slot(placement);
        public string PlacementId => placement;
        public SceneObject? Owner { get; private set; }
        public Action? RewardedVideoAdDidLoad { get; set; }
        public Action<string>? RewardedVideoAdDidFailWithError { get; set; }
        public Action? RewardedVideoAdWillLogImpression { get; set; }
        public Action? RewardedVideoAdDidClick { get; set; }
        public Action? RewardedVideoAdDidSucceed { get; set; }
        public Action? RewardedVideoAdDidFail { get; set; }
        public Action? RewardedVideoAdDidClose { get; set; }
        public Action? RewardedVideoAdActivityDestroyed { get; set; }
        public bool IsDisposed => slot.Disposed;

        public void Register(SceneObject owner) => Owner = owner;
        public void LoadAd() => net.Load(slot, "rewarded", placement, () => RewardedVideoAdDidLoad, () => RewardedVideoAdDidFailWithError);
        public bool IsValid() => slot.Ready;

        public bool Show()
        {
            net.Ctx.Calls.Add($"AudienceNetwork.Show rewarded {placement}");
            // The reward outcome comes first, then the close, then the destroyed callback, all in
            // one queued action, so a handler of the close already knows whether the reward was
            // granted.
            if (!slot.Show(FullScreenKind.RewardedVideo, result => net.Ctx.Soon(() =>
                {
                    if (slot.Disposed) return;
                    // A skipped video reports neither success nor failure. With a 30-second video
                    // closable after 5, closing at 10 gives Skipped and only the last two
                    // callbacks run; closing at 30 gives Finished, and the profile's
                    // serverValidation picks between success and failure.
                    if (result == AdCloseResult.Finished)
                    {
                        if (net.Profile.serverValidation) RewardedVideoAdDidSucceed?.Invoke();
                        else RewardedVideoAdDidFail?.Invoke();
                    }
                    RewardedVideoAdDidClose?.Invoke();
                    RewardedVideoAdActivityDestroyed?.Invoke();
                }))) return false;
            net.Ctx.Soon(() => { if (!slot.Disposed) RewardedVideoAdWillLogImpression?.Invoke(); });
            return true;
        }

        public void Dispose() { slot.Dispose(); net.Ctx.Calls.Add($"AudienceNetwork.Dispose rewarded {placement}"); }
    }
}
