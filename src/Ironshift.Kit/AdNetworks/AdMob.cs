/*
 * Gives the game an AdMob-shaped API (request, events, three kinds of ad) and a simulated network
 * behind it. AdMobStandIn creates interstitials, banners and rewarded ads, and each of these owns
 * one StandInAd slot that holds its load state. LoadAd goes from the ad object through the shared
 * static Load into the slot, whose outcome comes back as OnAdLoaded or OnAdFailedToLoad.
 * Full-screen ads must be loaded before Show, and their show and close events are queued through
 * the context's Soon; a banner accepts LoadAd and Show in either order. Requests made by the game
 * are also written to the context's call log.
 */
namespace Ironshift.Kit.AdNetworks;

/// <summary>AdMob banner positions.</summary>
public enum AdMobAdPosition { Top = 0, Bottom = 1, TopLeft = 2, TopRight = 3, BottomLeft = 4, BottomRight = 5, Center = 6 }

public enum AdMobAdSize { SmartBanner, Banner }

/// <summary>An AdMob ad request with its extras (the game sends one: "npa").</summary>
public sealed class AdRequest
{
    /// <summary>
    /// Private, so a request can only be made through the nested Builder, which hands over a
    /// dictionary nobody else holds.
    /// </summary>
    AdRequest(IReadOnlyDictionary<string, string> extras) => Extras = extras;
    public IReadOnlyDictionary<string, string> Extras { get; }

    /// <summary>
    /// Supplies the request's part of the call log entry: one extra "npa" with value "1" gives
    /// "npa=1", two extras are joined by a comma, and none gives an empty string.
    /// </summary>
    public override string ToString() => string.Join(",", Extras.Select(kv => kv.Key + "=" + kv.Value));

    public sealed class Builder
    {
        readonly Dictionary<string, string> extras = new(StringComparer.Ordinal);
        /// <summary>
        /// Setting the same key again replaces its value instead of throwing. Returns the builder
        /// so that calls can be chained.
        /// </summary>
        public Builder AddExtra(string key, string value) { extras[key] = value; return this; }
        /// <summary>
        /// Copies the extras, so adding more to the builder afterwards does not alter a request
        /// already built.
        /// </summary>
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
    /// <summary>
    /// Null until the first LoadAd, then the latest request, whether or not its load succeeded.
    /// </summary>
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
    /// <summary>
    /// Raised in place of OnAdOpening when Show is refused; the interstitial interface has no such
    /// event.
    /// </summary>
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
    /// <summary>
    /// Lets the nested ad classes reach the context that the primary constructor captured.
    /// </summary>
    internal AdNetworkContext Ctx => ctx;
    public bool IsInitialized { get; private set; }
    public string? AppId { get; private set; }

    /// <summary>
    /// A repeated call replaces AppId and is logged again; IsInitialized stays true.
    /// </summary>
    public void Initialize(string appId) { IsInitialized = true; AppId = appId; ctx.Calls.Add($"AdMob.Initialize {appId}"); }
    public IAdMobInterstitial CreateInterstitial(string adUnitId) { ctx.Calls.Add($"AdMob.CreateInterstitial {adUnitId}"); return new Interstitial(this, adUnitId); }
    /// <summary>
    /// The size goes into the call log only; the view is built from the unit and the position.
    /// </summary>
    public IAdMobBannerView CreateBannerView(string adUnitId, AdMobAdSize size, AdMobAdPosition position) { ctx.Calls.Add($"AdMob.CreateBannerView {adUnitId} {size} {position}"); return new BannerView(this, adUnitId, position); }
    public IAdMobRewardedAd CreateRewardedAd(string adUnitId) { ctx.Calls.Add($"AdMob.CreateRewardedAd {adUnitId}"); return new RewardedAd(this, adUnitId); }

    /// <summary>An ad slot of this network.</summary>
    internal StandInAd Slot(string unit) => new(ctx, profile, Name, unit);

    /// <summary>Starts a load of <paramref name="slot"/>: <paramref name="loaded"/> or <paramref name="failed"/> runs on the networks' thread.
    /// A failed load keeps an ad already loaded, as the real one does.</summary>
    internal static void Load(StandInAd slot, AdNetworkContext ctx, string kind, string unit, AdRequest request, Action loaded, Action<string> failed)
    {
        // Logged before the slot starts, so the request is on record whatever its outcome.
        ctx.Calls.Add($"AdMob.LoadAd {kind} {unit} {request}");
        // A null or empty unit passes a ready-made error text to the slot; any other unit passes
        // null there. The slot's answer then picks exactly one of the two callbacks.
        slot.Load((ok, error) => { if (ok) loaded(); else failed(error); },
            string.IsNullOrEmpty(unit) ? "Invalid ad unit id" : null, keepOnFailure: true);
    }

    /// <summary>
    /// The last arm takes Center and also any number outside the enum, so a cast such as
    /// (AdMobAdPosition)9 gives the centre instead of throwing.
    /// </summary>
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
        /// <summary>
        /// One slot serves the object for its whole life, so IsLoaded, Show and repeated loads all
        /// work on the same state.
        /// </summary>
        readonly StandInAd slot = net.Slot(unit);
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
            // The lambdas read the events when they run, so a handler added after LoadAd but
            // before the outcome is still called.
            Load(slot, net.Ctx, "interstitial", unit, request,
                () => OnAdLoaded?.Invoke(this, EventArgs.Empty),
                e => OnAdFailedToLoad?.Invoke(this, new AdFailedEventArgs(e)));
        }

        public bool IsLoaded() => slot.Ready;

        public void Show()
        {
            net.Ctx.Calls.Add($"AdMob.Show interstitial {unit}");
            // A refused show ends here with no event, leaving only the log entry. The close result
            // is ignored because an interstitial earns nothing, and OnAdClosed is queued rather
            // than raised inside the slot's callback.
            if (!slot.Show(FullScreenKind.Interstitial, _ => net.Ctx.Soon(() => OnAdClosed?.Invoke(this, EventArgs.Empty)))) return;
            net.Ctx.Soon(() => OnAdOpening?.Invoke(this, EventArgs.Empty));
        }

        public void Destroy() { slot.Dispose(); net.Ctx.Calls.Add($"AdMob.Destroy interstitial {unit}"); }
    }

    /// <summary>A banner view shows its strip once it is both loaded and asked to show, as the real one does.</summary>
    sealed class BannerView(AdMobStandIn net, string unit, AdMobAdPosition position) : IAdMobBannerView
    {
        readonly StandInAd slot = net.Slot(unit);
        /// <summary>
        /// What the game last asked for, kept apart from whether the ad is loaded. Volatile because
        /// Refresh may read it on the main thread after Show or Hide wrote it on another.
        /// </summary>
        volatile bool wanted;
        public string AdUnitId => unit;
        public AdMobAdPosition Position => position;
        public AdRequest? LastRequest { get; private set; }
        /// <summary>
        /// Asks the overlay instead of reading wanted, since a banner can be wanted before its load
        /// has finished.
        /// </summary>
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
            Load(slot, net.Ctx, "banner", unit, request,
                () =>
                {
                    // The strip goes up on the main thread, with the next frame's callbacks.
                    net.Ctx.OnMain(Refresh);
                    // Raised straight away while Refresh is only queued for the main thread, so a
                    // handler must not count on IsVisible being true yet.
                    OnAdLoaded?.Invoke(this, EventArgs.Empty);
                },
                e => OnAdFailedToLoad?.Invoke(this, new AdFailedEventArgs(e)));
        }

        // A banner stays loaded while it is up: the strip is not a one-time show.
        void Refresh()
        {
            // Decides from the current state, not from who called. If Show comes first, the slot
            // is not ready and the strip stays hidden; the later load calls Refresh again and puts
            // it up. The view itself is the key under which the overlay knows the strip.
            if (slot.Ready && wanted) net.Ctx.Overlay.ShowBanner(this, new BannerStrip(Name, unit, Anchor(position)));
            else net.Ctx.Overlay.HideBanner(this);
        }

        /// <summary>
        /// wanted must be set before Refresh, which reads it.
        /// </summary>
        public void Show() { net.Ctx.Calls.Add($"AdMob.Show banner {unit}"); wanted = true; Refresh(); }
        /// <summary>
        /// Leaves the slot alone, so a later Show can bring a loaded banner back without another
        /// LoadAd.
        /// </summary>
        public void Hide() { net.Ctx.Calls.Add($"AdMob.Hide banner {unit}"); wanted = false; Refresh(); }
        /// <summary>
        /// The slot is disposed first so that Refresh judges the strip by the slot's state after
        /// disposal; wanted keeps its value.
        /// </summary>
        public void Destroy() { slot.Dispose(); net.Ctx.Calls.Add($"AdMob.Destroy banner {unit}"); Refresh(); }
    }

    sealed class RewardedAd(AdMobStandIn net, string unit) : IAdMobRewardedAd
    {
        readonly StandInAd slot = net.Slot(unit);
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
            Load(slot, net.Ctx, "rewarded", unit, request,
                () => OnAdLoaded?.Invoke(this, EventArgs.Empty),
                e => OnAdFailedToLoad?.Invoke(this, new AdFailedEventArgs(e)));
        }

        public bool IsLoaded() => slot.Ready;

        public void Show()
        {
            net.Ctx.Calls.Add($"AdMob.Show rewarded {unit}");
            // Tested before slot.Show so that an ad that is not loaded gets its own message,
            // distinct from the refusal below.
            if (!slot.Ready) { net.Ctx.Soon(() => OnAdFailedToShow?.Invoke(this, new AdFailedEventArgs("The ad is not ready"))); return; }
            // Reward and close share one queued action, which fixes their order: a handler of
            // OnAdClosed can rely on the reward having been reported already.
            if (!slot.Show(FullScreenKind.RewardedVideo, result => net.Ctx.Soon(() =>
                {
                    // Only a video watched to the end earns the reward, a fixed 1 "coins"; any
                    // other result goes straight to OnAdClosed.
                    if (result == AdCloseResult.Finished) OnUserEarnedReward?.Invoke(this, new Reward("coins", 1));
                    OnAdClosed?.Invoke(this, EventArgs.Empty);
                })))
            {
                // The slot was ready a moment ago, so a refusal here is reported as another ad
                // holding the screen.
                net.Ctx.Soon(() => OnAdFailedToShow?.Invoke(this, new AdFailedEventArgs("Another ad is showing")));
                return;
            }
            // Reached only once the slot has accepted the show, so one call never queues both
            // OnAdOpening and OnAdFailedToShow.
            net.Ctx.Soon(() => OnAdOpening?.Invoke(this, EventArgs.Empty));
        }
    }
}
