namespace Ironshift.Kit.AdNetworks;

public interface IAppLovin
{
    void InitializeSdk();
    bool IsInitialized { get; }
    /// <summary>Names the scene object that receives the event texts as the message "onAppLovinEventReceived".</summary>
    void SetUnityAdListener(string objectName);
    /// <summary>The user-consent flag, "true" or "false".</summary>
    void SetHasUserConsent(string value);
    string? UserConsent { get; }
    void PreloadInterstitial(string? zoneId = null);
    bool HasPreloadedInterstitial(string? zoneId = null);
    void ShowInterstitial(string? zoneId = null);
    void LoadRewardedInterstitial(string? zoneId = null);
    bool IsIncentInterstitialReady(string? zoneId = null);
    void ShowRewardedInterstitial(string? zoneId = null);
}

/// <summary>
/// The AppLovin stand-in: one interstitial and one rewarded interstitial for the default zone. Its
/// events are texts ("LOADEDINTER", "LOADINTERFAILED", "DISPLAYEDINTER", "HIDDENINTER",
/// "LOADEDREWARDED", "LOADREWARDEDFAILED", "DISPLAYEDREWARDED", "REWARDAPPROVEDINFO",
/// "USERCLOSEDEARLY", "HIDDENREWARDED") sent to the named receiver object.
/// </summary>
public sealed class AppLovinStandIn(AdNetworkContext ctx, AdNetworkProfile profile) : IAppLovin
{
    public const string Name = "AppLovin";
    public const string EventMethod = "onAppLovinEventReceived";
    readonly StandInAd inter = new(ctx, profile, Name, "interstitial"), reward = new(ctx, profile, Name, "rewarded");
    volatile string? receiver;

    public bool IsInitialized { get; private set; }
    public string? UserConsent { get; private set; }

    public void InitializeSdk() { ctx.Calls.Add("AppLovin.InitializeSdk"); IsInitialized = true; }
    public void SetUnityAdListener(string objectName) { ctx.Calls.Add($"AppLovin.SetUnityAdListener {objectName}"); receiver = objectName; }
    public void SetHasUserConsent(string value) { ctx.Calls.Add($"AppLovin.SetHasUserConsent {value}"); UserConsent = value; }

    /// <summary>Sends an event text to the receiver; called on the networks' thread.</summary>
    void Send(string ev)
    {
        var r = receiver;
        if (r != null) ctx.SendMessage(r, EventMethod, ev);
    }

    public void PreloadInterstitial(string? zoneId = null)
    {
        ctx.Calls.Add("AppLovin.PreloadInterstitial");
        if (inter.Ready || inter.Loading) return;
        inter.Load((ok, _) => Send(ok ? "LOADEDINTER" : "LOADINTERFAILED"));
    }

    public bool HasPreloadedInterstitial(string? zoneId = null) => inter.Ready;

    public void ShowInterstitial(string? zoneId = null)
    {
        ctx.Calls.Add("AppLovin.ShowInterstitial");
        if (!inter.Show(FullScreenKind.Interstitial, _ => ctx.Soon(() => Send("HIDDENINTER")))) return;
        ctx.Soon(() => Send("DISPLAYEDINTER"));
    }

    public void LoadRewardedInterstitial(string? zoneId = null)
    {
        ctx.Calls.Add("AppLovin.LoadRewardedInterstitial");
        if (reward.Ready || reward.Loading) return;
        reward.Load((ok, _) => Send(ok ? "LOADEDREWARDED" : "LOADREWARDEDFAILED"));
    }

    public bool IsIncentInterstitialReady(string? zoneId = null) => reward.Ready;

    public void ShowRewardedInterstitial(string? zoneId = null)
    {
        ctx.Calls.Add("AppLovin.ShowRewardedInterstitial");
        if (!reward.Show(FullScreenKind.RewardedVideo, result => ctx.Soon(() =>
            {
                Send(result == AdCloseResult.Finished ? "REWARDAPPROVEDINFO" : "USERCLOSEDEARLY");
                Send("HIDDENREWARDED");
            }))) return;
        ctx.Soon(() => Send("DISPLAYEDREWARDED"));
    }
}
