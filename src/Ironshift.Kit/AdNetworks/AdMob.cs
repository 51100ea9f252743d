namespace Ironshift.Kit.AdNetworks;

/// <summary>AdMob banner positions.</summary>
public enum AdMobAdPosition { Top = 0, Bottom = 1, TopLeft = 2, TopRight = 3, BottomLeft = 4, BottomRight = 5, Center = 6 }

public enum AdMobAdSize { SmartBanner, Banner }

/// <summary>An AdMob ad request with its extras (the game sends one: "npa").</summary>
public sealed class AdRequest
{
    AdRequest(IReadOnlyDictionary<string, string> extras) => Extras = extras;
    public IReadOnlyDictionary<string, string> Extras { get; }

    public override string ToString() => string.Join(",", Extras.Select(kv => kv.Key + "=" + kv.Value));

    public sealed class Builder
    {
        readonly Dictionary<string, string> extras = new(StringComparer.Ordinal);
        public Builder AddExtra(string key, string value) { extras[key] = value; return this; }
        public AdRequest Build() => new(new Dictionary<string, string>(extras, StringComparer.Ordinal));
    }
}

public sealed class AdFailedEventArgs(string message) : EventArgs
{
    public string Message { get; } = message;
}

public sealed class Reward(string type, double amount) : EventArgs
{
    public string Type { get; } = type;
    public double Amount { get; } = amount;
}

public interface IAdMob
{
    void Initialize(string appId);
    bool IsInitialized { get; }
    IAdMobInterstitial CreateInterstitial(string adUnitId);
    IAdMobBannerView CreateBannerView(string adUnitId, AdMobAdSize size, AdMobAdPosition position);
    IAdMobRewardedAd CreateRewardedAd(string adUnitId);
}

public interface IAdMobInterstitial
{
    string AdUnitId { get; }
    AdRequest? LastRequest { get; }
    event EventHandler<EventArgs>? OnAdLoaded;
    event EventHandler<AdFailedEventArgs>? OnAdFailedToLoad;
    event EventHandler<EventArgs>? OnAdOpening;
    event EventHandler<EventArgs>? OnAdClosed;
    event EventHandler<EventArgs>? OnAdLeavingApplication;
    void LoadAd(AdRequest request);
    bool IsLoaded();
    void Show();
    void Destroy();
}

public interface IAdMobBannerView
{
    string AdUnitId { get; }
    AdMobAdPosition Position { get; }
    AdRequest? LastRequest { get; }
    bool IsVisible { get; }
    event EventHandler<EventArgs>? OnAdLoaded;
    event EventHandler<AdFailedEventArgs>? OnAdFailedToLoad;
    event EventHandler<EventArgs>? OnAdOpening;
    event EventHandler<EventArgs>? OnAdClosed;
    event EventHandler<EventArgs>? OnAdLeavingApplication;
    void LoadAd(AdRequest request);
    void Show();
    void Hide();
    void Destroy();
}

public interface IAdMobRewardedAd
{
    string AdUnitId { get; }
    AdRequest? LastRequest { get; }
    event EventHandler<EventArgs>? OnAdLoaded;
    event EventHandler<AdFailedEventArgs>? OnAdFailedToLoad;
    event EventHandler<EventArgs>? OnAdOpening;
    event EventHandler<AdFailedEventArgs>? OnAdFailedToShow;
    event EventHandler<Reward>? OnUserEarnedReward;
    event EventHandler<EventArgs>? OnAdClosed;
    void LoadAd(AdRequest request);
    bool IsLoaded();
    void Show();
}

/// <summary>The AdMob stand-in: ad objects that load after the profile's latency and call back on the networks' thread.</summary>
public sealed class AdMobStandIn(AdNetworkContext ctx, AdNetworkProfile profile) : IAdMob
{
    public const string Name = "AdMob";
    internal AdNetworkContext Ctx => ctx;
    internal AdNetworkProfile Profile => profile;
    public bool IsInitialized { get; private set; }
    public string? AppId { get; private set; }

    public void Initialize(string appId) { IsInitialized = true; AppId = appId; ctx.Calls.Add($"AdMob.Initialize {appId}"); }
    public IAdMobInterstitial CreateInterstitial(string adUnitId) { ctx.Calls.Add($"AdMob.CreateInterstitial {adUnitId}"); return new Interstitial(this, adUnitId); }
    public IAdMobBannerView CreateBannerView(string adUnitId, AdMobAdSize size, AdMobAdPosition position) { ctx.Calls.Add($"AdMob.CreateBannerView {adUnitId} {size} {position}"); return new BannerView(this, adUnitId, position); }
    public IAdMobRewardedAd CreateRewardedAd(string adUnitId) { ctx.Calls.Add($"AdMob.CreateRewardedAd {adUnitId}"); return new RewardedAd(this, adUnitId); }

    /// <summary>Starts a load: <paramref name="loaded"/> or <paramref name="failed"/> runs on the networks' thread.</summary>
    internal void Load(string kind, string unit, AdRequest request, Action loaded, Action<string> failed)
    {
        ctx.Calls.Add($"AdMob.LoadAd {kind} {unit} {request}");
        var (ok, latency, error) = ctx.Roll(profile);
        if (string.IsNullOrEmpty(unit)) { ok = false; error = "Invalid ad unit id"; }
        ctx.Later(latency, () => { if (ok) loaded(); else failed(error); });
    }

    internal static BannerAnchor Anchor(AdMobAdPosition p) => p switch
    {
        AdMobAdPosition.Top => BannerAnchor.TopCenter,
        AdMobAdPosition.Bottom => BannerAnchor.BottomCenter,
        AdMobAdPosition.TopLeft => BannerAnchor.TopLeft,
        AdMobAdPosition.TopRight => BannerAnchor.TopRight,
        AdMobAdPosition.BottomLeft => BannerAnchor.BottomLeft,
        AdMobAdPosition.BottomRight => BannerAnchor.BottomRight,
        _ => BannerAnchor.Center,
    };

    sealed class Interstitial(AdMobStandIn net, string unit) : IAdMobInterstitial
    {
        volatile bool loaded, destroyed;
        public string AdUnitId => unit;
        public AdRequest? LastRequest { get; private set; }
        public event EventHandler<EventArgs>? OnAdLoaded;
        public event EventHandler<AdFailedEventArgs>? OnAdFailedToLoad;
        public event EventHandler<EventArgs>? OnAdOpening;
        public event EventHandler<EventArgs>? OnAdClosed;
        // A test creative has no link to leave by: the stand-in never raises this.
        public event EventHandler<EventArgs>? OnAdLeavingApplication { add { } remove { } }

        public void LoadAd(AdRequest request)
        {
            LastRequest = request;
            net.Load("interstitial", unit, request,
                () => { if (destroyed) return; loaded = true; OnAdLoaded?.Invoke(this, EventArgs.Empty); },
                e => { if (!destroyed) OnAdFailedToLoad?.Invoke(this, new AdFailedEventArgs(e)); });
        }

        public bool IsLoaded() => loaded && !destroyed;

        public void Show()
        {
            net.Ctx.Calls.Add($"AdMob.Show interstitial {unit}");
            if (!IsLoaded()) return;
            var ad = new FullScreenAd(Name, unit, FullScreenKind.Interstitial, net.Profile.closeAfter, 0);
            if (!net.Ctx.Overlay.Show(ad, _ => net.Ctx.Soon(() => OnAdClosed?.Invoke(this, EventArgs.Empty)))) return;
            loaded = false;
            net.Ctx.Soon(() => OnAdOpening?.Invoke(this, EventArgs.Empty));
        }

        public void Destroy() { destroyed = true; loaded = false; net.Ctx.Calls.Add($"AdMob.Destroy interstitial {unit}"); }
    }

    /// <summary>A banner view shows its strip once it is both loaded and asked to show, as the real one does.</summary>
    sealed class BannerView(AdMobStandIn net, string unit, AdMobAdPosition position) : IAdMobBannerView
    {
        volatile bool destroyed, loaded, wanted;
        public string AdUnitId => unit;
        public AdMobAdPosition Position => position;
        public AdRequest? LastRequest { get; private set; }
        public bool IsVisible => net.Ctx.Overlay.IsBannerShown(this);
        public event EventHandler<EventArgs>? OnAdLoaded;
        public event EventHandler<AdFailedEventArgs>? OnAdFailedToLoad;
        // A test banner is never clicked open: the stand-in never raises these three.
        public event EventHandler<EventArgs>? OnAdOpening { add { } remove { } }
        public event EventHandler<EventArgs>? OnAdClosed { add { } remove { } }
        public event EventHandler<EventArgs>? OnAdLeavingApplication { add { } remove { } }

        public void LoadAd(AdRequest request)
        {
            LastRequest = request;
            net.Load("banner", unit, request,
                () =>
                {
                    if (destroyed) return;
                    loaded = true;
                    // The strip goes up on the main thread, with the next frame's callbacks.
                    net.Ctx.OnMain(Refresh);
                    OnAdLoaded?.Invoke(this, EventArgs.Empty);
                },
                e => { if (!destroyed) OnAdFailedToLoad?.Invoke(this, new AdFailedEventArgs(e)); });
        }

        void Refresh()
        {
            if (loaded && wanted && !destroyed) net.Ctx.Overlay.ShowBanner(this, new BannerStrip(Name, unit, Anchor(position)));
            else net.Ctx.Overlay.HideBanner(this);
        }

        public void Show() { net.Ctx.Calls.Add($"AdMob.Show banner {unit}"); wanted = true; Refresh(); }
        public void Hide() { net.Ctx.Calls.Add($"AdMob.Hide banner {unit}"); wanted = false; Refresh(); }
        public void Destroy() { destroyed = true; net.Ctx.Calls.Add($"AdMob.Destroy banner {unit}"); Refresh(); }
    }

    sealed class RewardedAd(AdMobStandIn net, string unit) : IAdMobRewardedAd
    {
        volatile bool loaded;
        public string AdUnitId => unit;
        public AdRequest? LastRequest { get; private set; }
        public event EventHandler<EventArgs>? OnAdLoaded;
        public event EventHandler<AdFailedEventArgs>? OnAdFailedToLoad;
        public event EventHandler<EventArgs>? OnAdOpening;
        public event EventHandler<AdFailedEventArgs>? OnAdFailedToShow;
        public event EventHandler<Reward>? OnUserEarnedReward;
        public event EventHandler<EventArgs>? OnAdClosed;

        public void LoadAd(AdRequest request)
        {
            LastRequest = request;
            net.Load("rewarded", unit, request,
                () => { loaded = true; OnAdLoaded?.Invoke(this, EventArgs.Empty); },
                e => OnAdFailedToLoad?.Invoke(this, new AdFailedEventArgs(e)));
        }

        public bool IsLoaded() => loaded;

        public void Show()
        {
            net.Ctx.Calls.Add($"AdMob.Show rewarded {unit}");
            if (!loaded) { net.Ctx.Soon(() => OnAdFailedToShow?.Invoke(this, new AdFailedEventArgs("The ad is not ready"))); return; }
            var ad = new FullScreenAd(Name, unit, FullScreenKind.RewardedVideo, net.Profile.closeAfter, net.Profile.videoSeconds);
            if (!net.Ctx.Overlay.Show(ad, result => net.Ctx.Soon(() =>
                {
                    if (result == AdCloseResult.Finished) OnUserEarnedReward?.Invoke(this, new Reward("coins", 1));
                    OnAdClosed?.Invoke(this, EventArgs.Empty);
                })))
            {
                net.Ctx.Soon(() => OnAdFailedToShow?.Invoke(this, new AdFailedEventArgs("Another ad is showing")));
                return;
            }
            loaded = false;
            net.Ctx.Soon(() => OnAdOpening?.Invoke(this, EventArgs.Empty));
        }
    }
}
