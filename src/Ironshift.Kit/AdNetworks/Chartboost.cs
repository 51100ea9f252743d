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
    volatile bool cached, caching, autoCache;

    public bool IsInitialized { get; private set; }
    public bool AutoCache => autoCache;
    public IReadOnlyList<DataUseConsent> Consents => consents;

    public void CreateWithAppId(string appId, string appSignature)
    {
        ctx.Calls.Add($"Chartboost.CreateWithAppId {appId} {appSignature}");
        IsInitialized = !string.IsNullOrEmpty(appId) && !string.IsNullOrEmpty(appSignature);
    }

    public void CacheInterstitial(CBLocation location)
    {
        ctx.Calls.Add($"Chartboost.CacheInterstitial {location}");
        if (cached || caching || !IsInitialized) return;
        caching = true;
        var (ok, latency, _) = ctx.Roll(profile);
        ctx.Later(latency, () => { caching = false; cached = ok; });
    }

    public void SetAutoCacheAds(bool on) { ctx.Calls.Add($"Chartboost.SetAutoCacheAds {on}"); autoCache = on; }
    public bool HasInterstitial(CBLocation location) => cached;

    public void ShowInterstitial(CBLocation location)
    {
        ctx.Calls.Add($"Chartboost.ShowInterstitial {location}");
        if (!cached) return;
        var ad = new FullScreenAd(Name, location.Name, FullScreenKind.Interstitial, profile.closeAfter, 0);
        if (!ctx.Overlay.Show(ad, _ => { if (autoCache) CacheInterstitial(location); })) return;
        cached = false;
    }

    public void AddDataUseConsent(DataUseConsent consent)
    {
        ctx.Calls.Add($"Chartboost.AddDataUseConsent {consent}");
        consents.Add(consent);
    }
}
