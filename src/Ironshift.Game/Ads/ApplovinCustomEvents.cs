using Ironshift.Engine;
using Ironshift.Kit.AdNetworks;

namespace Ironshift.Game.Ads;

/// <summary>
/// Receives AppLovin's event texts as the message "onAppLovinEventReceived" on the object named
/// "ApplovinCustomEvents". The network's thread hands each message to the main thread's queue, so
/// it arrives here on the main thread. Two groups of tests, the interstitial's then the rewarded
/// video's; in each only the first match acts.
/// </summary>
public sealed class ApplovinCustomEvents : Behaviour
{
    /// <summary>Not set by anything; AppLovin reaches the component by its object's name.</summary>
    public static ApplovinCustomEvents? instance;

    public void onAppLovinEventReceived(string ev)
    {
        ev ??= "";
        var m = AdsManager.instance;
        var applovin = runtime.Service<AdNetworkService>().AppLovin;

        if (ev.Contains("DISPLAYEDINTER", StringComparison.Ordinal)) m.DebugLog("Applovin interstitial is shown now");
        else if (ev.Contains("HIDDENINTER", StringComparison.Ordinal))
        {
            m.DebugLog("Applovin interstitial was closed");
            applovin.PreloadInterstitial();
        }
        else if (ev.Contains("LOADEDINTER", StringComparison.Ordinal)) m.DebugLog("Applovin interstitial ad was successfully loaded.");
        else if (ev == "LOADINTERFAILED") m.DebugLog("Applovin interstitial ad failed to load.");

        if (ev.Contains("REWARDAPPROVEDINFO", StringComparison.Ordinal)) m.DebugLog("Applovin Rewarded ad display");
        else if (ev.Contains("LOADEDREWARDED", StringComparison.Ordinal)) m.DebugLog("Applovin rewarded video was successfully loaded.");
        else if (ev.Contains("LOADREWARDEDFAILED", StringComparison.Ordinal)) m.DebugLog("Applovin rewarded video failed to load.");
        else if (ev.Contains("HIDDENREWARDED", StringComparison.Ordinal))
        {
            m.DebugLog("Applovin rewarded video was closed");
            applovin.LoadRewardedInterstitial();
        }
    }
}
