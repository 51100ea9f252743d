namespace Ironshift.Game.Ads;

/// <summary>The networks of the interstitial dispatch (<see cref="AdsManager.Show_Priority_InterStitialAd"/>).</summary>
public enum AdNetworkPriorities
{
    Admob = 0,
    Unity = 1,
    chartboost = 2,
    facebook = 3,
    applovin = 4,
}
