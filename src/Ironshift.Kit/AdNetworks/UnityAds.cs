/*
 * Simulates a video ad network in which each placement owns one ad slot and listeners hear the
 * results. Initialising starts the loads, and each ends in a ready or an error callback. A show
 * uses up the ad and reports its start and end; the placement then stays empty until the next
 * initialise call. One lock guards the slot table and the listener list, while banners only borrow
 * a placement's readiness.
 */
namespace Ironshift.Kit.AdNetworks;

/// <summary>How a Unity Ads show ended.</summary>
public enum ShowResult { Failed = 0, Skipped = 1, Finished = 2 }

/// <summary>Unity Ads banner positions.</summary>
public enum UnityBannerPosition { TOP_LEFT = 0, TOP_CENTER = 1, TOP_RIGHT = 2, BOTTOM_LEFT = 3, BOTTOM_CENTER = 4, BOTTOM_RIGHT = 5, CENTER = 6 }

/// <summary>The Unity Ads listener; its callbacks arrive on the networks' thread.</summary>
public interface IUnityAdsListener
{
    void OnUnityAdsReady(string placementId);
    /// <summary>
    /// Reports failed loads and shows of a placement that is not ready; the placement is named only
    /// inside the message.
    /// </summary>
    void OnUnityAdsDidError(string message);
    void OnUnityAdsDidStart(string placementId);
    /// <summary>
    /// Also arrives with Failed for a show that never began, so it can come without a start
    /// callback before it.
    /// </summary>
    void OnUnityAdsDidFinish(string placementId, ShowResult showResult);
}

/// <summary>A set of Unity Ads metadata in one category ("gdpr" with "consent").</summary>
public sealed class MetaData(string category)
{
    readonly Dictionary<string, string> values = new(StringComparer.Ordinal);
    public string Category { get; } = category;
    public IReadOnlyDictionary<string, string> Values => values;
    public void Set(string key, string value) => values[key] = value;
    public string? Get(string key) => values.GetValueOrDefault(key);
}

public interface IUnityAdsBanner
{
    void SetPosition(UnityBannerPosition position);
    void Show(string placementId);
    void Hide(bool destroy = false);
    bool isLoaded { get; }
}

public interface IUnityAds
{
    void Initialize(string gameId, bool testMode);
    bool IsInitialized { get; }
    bool TestMode { get; }
    void AddListener(IUnityAdsListener listener);
    bool IsReady(string placementId);
    void Show(string placementId);
    void SetMetaData(MetaData metaData);
    IUnityAdsBanner Banner { get; }
}

/// <summary>
/// The Unity Ads stand-in: placements of the profile load after initialising; a ready placement
/// shows as a video that can be skipped once its close button unlocks. Initialising again loads
/// every placement that is neither ready nor loading.
/// </summary>
public sealed class UnityAdsStandIn : IUnityAds
{
    public const string Name = "Unity Ads";
    readonly AdNetworkContext ctx;
    readonly AdNetworkProfile profile;
    readonly object gate = new();
    readonly Dictionary<string, StandInAd> slots = new(StringComparer.Ordinal);
    readonly List<IUnityAdsListener> listeners = new();
    readonly BannerPart banner;

    public UnityAdsStandIn(AdNetworkContext ctx, AdNetworkProfile profile)
    {
        this.ctx = ctx; this.profile = profile;
        banner = new BannerPart(this);
    }

    public bool IsInitialized { get; private set; }
    public bool TestMode { get; private set; }
    public string? GameId { get; private set; }
    public List<MetaData> MetaDataSets { get; } = new();
    public IUnityAdsBanner Banner => banner;

    public void Initialize(string gameId, bool testMode)
    {
        ctx.Calls.Add($"UnityAds.Initialize {gameId} test={testMode}");
        // Set before the loop because LoadPlacement reads GameId. An empty id still counts as
        // initialised, but each load started with it fails with "Invalid game id".
        GameId = gameId; TestMode = testMode; IsInitialized = true;
        foreach (var p in profile.placements) LoadPlacement(p);
    }

    StandInAd Slot(string placement)
    {
        lock (gate)
        {
            if (!slots.TryGetValue(placement, out var slot)) slots[placement] = slot = new StandInAd(ctx, profile, Name, placement);
            return slot;
        }
    }

    void LoadPlacement(string placement)
    {
        var slot = Slot(placement);
        // The check and the start of the load share one lock, so two simultaneous initialise calls
        // cannot both start loading an idle placement.
        lock (gate)
        {
            if (slot.Ready || slot.Loading) return;
            slot.Load((ok, error) =>
            {
                foreach (var l in Listeners())
                    if (ok) l.OnUnityAdsReady(placement);
                    else l.OnUnityAdsDidError($"Placement {placement} failed to load: {error}");
            }, string.IsNullOrEmpty(GameId) ? "Invalid game id" : null);
        }
    }

    /// <summary>
    /// Copies under the lock, so a callback can add a listener without breaking the loop that is
    /// calling it, and the lock is not held for the callbacks.
    /// </summary>
    IUnityAdsListener[] Listeners() { lock (gate) return listeners.ToArray(); }

    public void AddListener(IUnityAdsListener listener)
    {
        ctx.Calls.Add("UnityAds.AddListener");
        lock (gate) if (!listeners.Contains(listener)) listeners.Add(listener);
    }

    /// <summary>
    /// An unknown placement gives false and, unlike in Slot, creates no entry.
    /// </summary>
    public bool IsReady(string placementId) { lock (gate) return IsInitialized && slots.TryGetValue(placementId, out var slot) && slot.Ready; }

    public void Show(string placementId)
    {
        ctx.Calls.Add($"UnityAds.Show {placementId}");
        if (!IsReady(placementId))
        {
            // The error comes first, then a Failed finish, so a caller waiting for the end of the
            // show still gets one.
            ctx.Soon(() => { foreach (var l in Listeners()) { l.OnUnityAdsDidError($"Placement {placementId} is not ready"); l.OnUnityAdsDidFinish(placementId, ShowResult.Failed); } });
            return;
        }
        // The placement's name decides the kind, ignoring case: "RewardedVideo" gives a rewarded
        // video, "video" a plain one.
        var kind = placementId.Contains("rewarded", StringComparison.OrdinalIgnoreCase) ? FullScreenKind.RewardedVideo : FullScreenKind.Video;
        bool shown = Slot(placementId).Show(kind, result => ctx.Soon(() =>
        {
            var r = result == AdCloseResult.Finished ? ShowResult.Finished : ShowResult.Skipped;
            foreach (var l in Listeners()) l.OnUnityAdsDidFinish(placementId, r);
        }));
        // When the slot refuses after the check above, for instance because another ad is on show,
        // listeners get only a Failed finish, with no error message.
        if (shown) ctx.Soon(() => { foreach (var l in Listeners()) l.OnUnityAdsDidStart(placementId); });
        else ctx.Soon(() => { foreach (var l in Listeners()) l.OnUnityAdsDidFinish(placementId, ShowResult.Failed); });
    }

    public void SetMetaData(MetaData metaData)
    {
        ctx.Calls.Add($"UnityAds.SetMetaData {metaData.Category} {string.Join(",", metaData.Values.Select(kv => kv.Key + "=" + kv.Value))}");
        // Keeps the object itself, so values set on it later show up here but not in the line
        // already logged.
        MetaDataSets.Add(metaData);
    }

    sealed class BannerPart(UnityAdsStandIn net) : IUnityAdsBanner
    {
        UnityBannerPosition position = UnityBannerPosition.BOTTOM_CENTER;
        string? placement;
        public bool isLoaded { get; private set; }

        /// <summary>
        /// Only stored here; a banner already on show is not moved, as the position is read at the
        /// next Show.
        /// </summary>
        public void SetPosition(UnityBannerPosition p) { net.ctx.Calls.Add($"UnityAds.Banner.SetPosition {p}"); position = p; }

        public void Show(string placementId)
        {
            net.ctx.Calls.Add($"UnityAds.Banner.Show {placementId}");
            // Tests readiness without calling the slot's own Show, so the placement's ad stays
            // available for a full-screen show. If it is not ready, an earlier banner is left as
            // it was.
            if (!net.IsReady(placementId)) return;
            placement = placementId;
            isLoaded = true;
            net.ctx.Overlay.ShowBanner(this, new BannerStrip(Name, placementId, Anchor(position)));
        }

        public void Hide(bool destroy = false)
        {
            net.ctx.Calls.Add($"UnityAds.Banner.Hide destroy={destroy}");
            net.ctx.Overlay.HideBanner(this);
            // A plain hide leaves isLoaded true; only destroy resets it.
            if (destroy) { isLoaded = false; placement = null; }
        }

        public override string ToString() => placement ?? "";
    }

    /// <summary>
    /// CENTER and values outside the enum both take the last arm.
    /// </summary>
    internal static BannerAnchor Anchor(UnityBannerPosition p) => p switch
    {
        UnityBannerPosition.TOP_LEFT => BannerAnchor.TopLeft,
        UnityBannerPosition.TOP_CENTER => BannerAnchor.TopCenter,
        UnityBannerPosition.TOP_RIGHT => BannerAnchor.TopRight,
        UnityBannerPosition.BOTTOM_LEFT => BannerAnchor.BottomLeft,
        UnityBannerPosition.BOTTOM_CENTER => BannerAnchor.BottomCenter,
        UnityBannerPosition.BOTTOM_RIGHT => BannerAnchor.BottomRight,
        _ => BannerAnchor.Center,
    };
}
