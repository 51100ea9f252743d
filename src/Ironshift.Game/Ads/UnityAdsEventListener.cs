using Ironshift.Engine;
using Ironshift.Kit.AdNetworks;

namespace Ironshift.Game.Ads;

/// <summary>
/// The Unity Ads listener, on the object named "UnityAdsEventListener" and registered by the ad
/// manager at start-up. Its callbacks arrive on the network's thread and are handled on the main one.
/// </summary>
public sealed class UnityAdsEventListener : Behaviour, IUnityAdsListener
{
    /// <summary>Not set by anything; the ad manager finds the listener by its object's name.</summary>
    public static UnityAdsEventListener? instance;
    Runtime? rt;

    protected override void Awake() => rt = runtime;

    void OnMain(Action<AdsManager> work)
    {
        var r = rt ?? throw new InvalidOperationException("UnityAdsEventListener has not woken");
        r.MainThread.Post(() => work(AdsManager.instance));
    }

    /// <summary>Compared with the fixed placement names, not with the ad manager's settings.</summary>
    public void OnUnityAdsReady(string placementId) => OnMain(m =>
    {
        switch (placementId)
        {
            case "rewardedVideo": m.DebugLog("Unity rewarded video is ready"); break;
            case "Banner":
                m.DebugLog("Unity Banner Ad is ready");
                m.UnityBannerLoaded = true;
                break;
            case "video": m.DebugLog("Unity video Ad is ready"); break;
        }
    });

    public void OnUnityAdsDidError(string message) => OnMain(m => m.DebugLog("OnUnityAdsDidError : " + message));

    public void OnUnityAdsDidStart(string placementId) => OnMain(m => m.DebugLog("OnUnityAdsDidStart : " + placementId));

    /// <summary>Whatever the result, Unity Ads is started again afterwards to refill. Nothing is granted.</summary>
    public void OnUnityAdsDidFinish(string placementId, ShowResult showResult) => OnMain(m =>
    {
        switch (showResult)
        {
            case ShowResult.Failed:
                m.DebugWarning("The ad did not finish due to an error.");
                m.UnityBannerLoaded = false;
                break;
            case ShowResult.Skipped:
                m.DebugLog("Skipped unity ad : " + placementId + " with result : " + showResult);
                break;
            case ShowResult.Finished:
                m.DebugLog("Finished unity ad : " + placementId + " with result : " + showResult);
                break;
        }
        m.InitUnityAd();
    });
}
