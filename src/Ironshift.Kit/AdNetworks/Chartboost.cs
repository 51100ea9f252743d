/*
 * Simulates an interstitial network behind an interface, writing each command to a call log before
 * acting on it. Creation must succeed before a cache call can start a load. No event reports how a
 * load ended, so the caller polls for readiness and then shows the ad. One slot holds the ad,
 * whichever location is passed.
 */
namespace Ironshift.Kit.AdNetworks;

/// <summary>A Chartboost location; the game uses the default one.</summary>
public sealed class CBLocation
{
    CBLocation(string name) => Name = name;
    public string Name { get; }
    public static readonly CBLocation Default = new("Default");
    public override string ToString() => Name;
}

public enum GdprConsent { Behavioral, NonBehavioral }
public enum CcpaConsent { OptInSale, OptOutSale }

/// <summary>A data-use consent handed to Chartboost.</summary>
public abstract record DataUseConsent;
public sealed record GdprDataUseConsent(GdprConsent Consent) : DataUseConsent;
public sealed record CcpaDataUseConsent(CcpaConsent Consent) : DataUseConsent;

public interface IChartboost
{
    void CreateWithAppId(string appId, string appSignature);
    bool IsInitialized { get; }
    void CacheInterstitial(CBLocation location);
    void SetAutoCacheAds(bool autoCache);
    bool HasInterstitial(CBLocation location);
    void ShowInterstitial(CBLocation location);
    void AddDataUseConsent(DataUseConsent consent);
    IReadOnlyList<DataUseConsent> Consents { get; }
}

/// <summary>The Chartboost stand-in: caches one interstitial per location; with automatic caching on, a shown one is replaced.</summary>
public sealed class ChartboostStandIn(AdNetworkContext ctx, AdNetworkProfile profile) : IChartboost
{
    public const string Name = "Chartboost";
    readonly List<DataUseConsent> consents = new();
    readonly StandInAd slot = new(ctx, profile, Name, CBLocation.Default.Name);
    volatile bool autoCache;

    public bool IsInitialized { get; private set; }
    public IReadOnlyList<DataUseConsent> Consents => consents;

    public void CreateWithAppId(string appId, string appSignature)
    {
        ctx.Calls.Add($"Chartboost.CreateWithAppId {appId} {appSignature}");
        // Worked out afresh on each call, so a later call with a null or empty id or signature
        // stops further caching.
        IsInitialized = !string.IsNullOrEmpty(appId) && !string.IsNullOrEmpty(appSignature);
    }

    public void CacheInterstitial(CBLocation location)
    {
        ctx.Calls.Add($"Chartboost.CacheInterstitial {location}");
        // StandInAd.Load has no guard of its own; without this check a second call would start
        // another load over the first.
        if (slot.Ready || slot.Loading || !IsInitialized) return;
        slot.Load((_, _) => { });
    }

    public void SetAutoCacheAds(bool on) { ctx.Calls.Add($"Chartboost.SetAutoCacheAds {on}"); autoCache = on; }
    public bool HasInterstitial(CBLocation location) => slot.Ready;

    public void ShowInterstitial(CBLocation location)
    {
        ctx.Calls.Add($"Chartboost.ShowInterstitial {location}");
        // The flag is read when the ad closes, so switching it while the ad is on show still
        // counts. The slot is empty by then, which lets the new cache call pass its guard.
        slot.Show(FullScreenKind.Interstitial, _ => { if (autoCache) CacheInterstitial(location); });
    }

    public void AddDataUseConsent(DataUseConsent consent)
    {
        ctx.Calls.Add($"Chartboost.AddDataUseConsent {consent}");
        // Appends without replacing, so two GDPR consents both stay, in the order given.
        consents.Add(consent);
    }
}
