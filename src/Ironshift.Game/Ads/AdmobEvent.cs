/*
 * Turns the callbacks of AdMob ad objects into work on the ad manager. The registration methods
 * subscribe the handlers to the banner, interstitial or rewarded ad object that AdsManager
 * currently holds. Each handler wraps its work in a lambda and gives it to OnMain, which posts it
 * through the runtime kept by Awake, so the component must have woken before a callback arrives.
 * Only the banner's loaded and failed handlers change anything beyond the log: they keep
 * AdmobBannerLoaded up to date, and a failure starts the wait for a Unity banner.
 */
using System.Globalization;
using Ironshift.Engine;
using Ironshift.Kit.AdNetworks;

namespace Ironshift.Game.Ads;

/// <summary>
/// The AdMob handlers, attached to each new AdMob ad object by the ad manager's requests. AdMob calls
/// back on its own thread; every handler moves its work onto the main thread before it touches the
/// ad manager.
/// </summary>
public sealed class AdmobEvent : Behaviour
{
    /// <summary>
    /// The copy that woke last, or null before the first Awake and when OnDestroy finds no
    /// survivor.
    /// </summary>
    public static AdmobEvent? instance;
    /// <summary>
    /// Kept from Awake and not cleared on destruction, so a late callback can still post its work.
    /// </summary>
    Runtime? rt;

    /// <summary>
    /// Overwrites an earlier copy without a check; OnDestroy relies on this when it hands the role
    /// back.
    /// </summary>
    protected override void Awake()
    {
        instance = this;
        rt = runtime;
    }

    /// <summary>
    /// Acts only while this copy holds the role, so destroying an older copy leaves a newer one in
    /// place. The property pattern fails for a null manager as well as a destroyed one, and both
    /// give null.
    /// </summary>
    protected override void OnDestroy()
    {
        // A second ad manager's copy woke last and is going with its object: hand back to the survivor,
        // so later requests do not attach handlers of a destroyed component.
        if (instance == this) instance = AdsManager.Instance is { IsDestroyed: false } m ? m.GetComponent<AdmobEvent>() : null;
    }

    /// <summary>
    /// Runs on whichever thread raised the event; only the posted lambda runs on the main thread.
    /// </summary>
    void OnMain(Action<AdsManager> work)
    {
        // Throws into the code that raised the event, not on the main thread, when Awake has not
        // run.
        var r = rt ?? throw new InvalidOperationException("AdmobEvent has not woken");
        // The manager is looked up inside the lambda, when the work runs, so it is read on the
        // main thread and is the one current at that moment.
        r.MainThread.Post(() => work(AdsManager.instance));
    }

    // ------------------------------------------------------------------ registration

    public void RegisterAdmobBannerEvent()
    {
        // With no banner object this attaches nothing and reports nothing, so call it after the
        // object is created. Call it once per object: += does not look for an earlier
        // subscription, and a second call would run each handler twice.
        var b = AdsManager.admob_BannerView;
        if (b == null) return;
        b.OnAdLoaded += HandleOnAdLoaded;
        b.OnAdFailedToLoad += HandleOnAdFailedToLoad;
        b.OnAdOpening += HandleOnAdOpened;
        b.OnAdClosed += HandleOnAdClosed;
        b.OnAdLeavingApplication += HandleOnAdLeavingApplication;
    }

    public void RegisterAdmob_InterstitialEvent()
    {
        // The same rule as for the banner: once for each new object, after it has been stored in
        // the manager.
        var i = AdsManager.admob_Interstitial;
        if (i == null) return;
        i.OnAdLoaded += HandleInterstitialLoaded;
        i.OnAdFailedToLoad += HandleInterstitialFailedToLoad;
        i.OnAdOpening += HandleInterstitialOpened;
        i.OnAdClosed += HandleInterstitialClosed;
        i.OnAdLeavingApplication += HandleInterstitialLeftApplication;
    }

    public void RegisterAdmob_RewardAdEvent()
    {
        // Rewarded ads have events for a failed show and an earned reward, and no subscription for
        // leaving the application.
        var r = AdsManager.admob_RewardAd;
        if (r == null) return;
        r.OnAdLoaded += HandleRewardedAdLoaded;
        r.OnAdFailedToLoad += HandleRewardedAdFailedToLoad;
        r.OnAdOpening += HandleRewardedAdOpening;
        r.OnAdFailedToShow += HandleRewardedAdFailedToShow;
        r.OnUserEarnedReward += HandleUserEarnedReward;
        r.OnAdClosed += HandleRewardedAdClosed;
    }

    // ------------------------------------------------------------------ banner

    public void HandleOnAdLoaded(object? sender, EventArgs args) => OnMain(m =>
    {
        m.DebugLog("HandleAdLoaded event received");
        m.AdmobBannerLoaded = true;
    });

    public void HandleOnAdFailedToLoad(object? sender, AdFailedEventArgs args) => OnMain(m =>
    {
        m.DebugLog("HandleFailedToReceiveAd event received with message: " + args.Message);
        // Cleared before the fallback starts, so the Unity wait begins with the AdMob banner
        // already marked as not loaded.
        m.AdmobBannerLoaded = false;
        // The sequence is started on this component, not on the manager passed in.
        StartSequence(m.Show_Unity_BannerWhenReady());
    });

    /// <summary>
    /// Opening, closing and leaving are only logged; AdmobBannerLoaded keeps its value through all
    /// three.
    /// </summary>
    public void HandleOnAdOpened(object? sender, EventArgs args) => OnMain(m => m.DebugLog("HandleAdOpened event received"));
    public void HandleOnAdClosed(object? sender, EventArgs args) => OnMain(m => m.DebugLog("HandleAdClosed event received"));
    public void HandleOnAdLeavingApplication(object? sender, EventArgs args) => OnMain(m => m.DebugLog("HandleAdLeavingApplication event received"));

    // ------------------------------------------------------------------ interstitial

    public void HandleInterstitialLoaded(object? sender, EventArgs args) => OnMain(m => m.DebugLog("HandleAdLoaded event received"));
    /// <summary>
    /// Unlike a banner failure, this starts no other network.
    /// </summary>
    public void HandleInterstitialFailedToLoad(object? sender, AdFailedEventArgs args) => OnMain(m => m.DebugLog("HandleFailedToReceiveAd event received with message: " + args.Message));
    public void HandleInterstitialOpened(object? sender, EventArgs args) => OnMain(m => m.DebugLog("HandleAdOpened event received"));
    /// <summary>
    /// Closing requests no new interstitial here.
    /// </summary>
    public void HandleInterstitialClosed(object? sender, EventArgs args) => OnMain(m => m.DebugLog("HandleAdClosed event received"));
    public void HandleInterstitialLeftApplication(object? sender, EventArgs args) => OnMain(m => m.DebugLog("HandleAdLeavingApplication event received"));

    // ------------------------------------------------------------------ rewarded

    public void HandleRewardedAdLoaded(object? sender, EventArgs args) => OnMain(m => m.DebugLog("HandleRewardedAdLoaded event received"));
    public void HandleRewardedAdFailedToLoad(object? sender, AdFailedEventArgs args) => OnMain(m => m.DebugLog("HandleRewardedAdFailedToLoad event received with message: " + args.Message));
    public void HandleRewardedAdOpening(object? sender, EventArgs args) => OnMain(m => m.DebugLog("HandleRewardedAdOpening event received"));
    public void HandleRewardedAdFailedToShow(object? sender, AdFailedEventArgs args) => OnMain(m => m.DebugLog("HandleRewardedAdFailedToShow event received with message: " + args.Message));

    /// <summary>Only logged: the game grants no reward.</summary>
    public void HandleUserEarnedReward(object? sender, Reward args) => OnMain(m =>
        m.DebugLog("HandleRewardedAdRewarded event received for " + args.Amount.ToString(CultureInfo.InvariantCulture) + " " + args.Type));

    public void HandleRewardedAdClosed(object? sender, EventArgs args) => OnMain(m => m.DebugLog("HandleRewardedAdClosed event received"));
}
