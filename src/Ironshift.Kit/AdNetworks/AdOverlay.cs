using System.Numerics;

namespace Ironshift.Kit.AdNetworks;

public enum FullScreenKind { Interstitial, Video, RewardedVideo }

/// <summary>How a full-screen ad ended: watched to its end, or closed early (videos only).</summary>
public enum AdCloseResult { Finished, Skipped }

/// <summary>Where a banner strip sits on the screen.</summary>
public enum BannerAnchor { TopLeft, TopCenter, TopRight, BottomLeft, BottomCenter, BottomRight, Center }

public readonly record struct AdRect(float X, float Y, float W, float H)
{
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + W && p.Y >= Y && p.Y <= Y + H;
}

/// <summary>A full-screen ad on show: which network and placement, how long it has run, when it may close.</summary>
public sealed class FullScreenAd
{
    internal Action<AdCloseResult>? onClosed;

    public FullScreenAd(string network, string placement, FullScreenKind kind, float closeAfter, float videoSeconds)
    {
        Network = network; Placement = placement; Kind = kind;
        CloseAfter = closeAfter;
        VideoSeconds = kind == FullScreenKind.Interstitial ? 0f : videoSeconds;
    }

    public string Network { get; }
    public string Placement { get; }
    public FullScreenKind Kind { get; }
    public float CloseAfter { get; }
    public float VideoSeconds { get; }
    /// <summary>Real seconds on show (the game's time scale does not hold an ad).</summary>
    public float Elapsed { get; internal set; }
    public bool CanClose => Elapsed + 1e-4f >= CloseAfter;
    public bool VideoFinished => Elapsed + 1e-4f >= VideoSeconds;
    /// <summary>Whole seconds until the close button unlocks, 0 once it has.</summary>
    public int SecondsUntilClose => CanClose ? 0 : (int)MathF.Ceiling(CloseAfter - Elapsed);
    /// <summary>Closing now would skip the video.</summary>
    public bool WouldSkip => Kind != FullScreenKind.Interstitial && !VideoFinished;
}

/// <summary>A banner strip: which network put it up and where.</summary>
public sealed record BannerStrip(string Network, string Placement, BannerAnchor Anchor);

/// <summary>
/// What a stand-in ad shows the player in place of a real advertiser's creative: a made-up product
/// with its line, its call to action and its colours (0–255 RGB), picked by placement so that a
/// placement always shows the same product. Placement IDs never reach the screen; they go to the log.
/// </summary>
public sealed record AdCreative(string Product, string Tagline, string CallToAction, char Glyph, (byte r, byte g, byte b) Primary, (byte r, byte g, byte b) Secondary)
{
    static readonly AdCreative[] All =
    [
        new("Turbo Tiles", "Match three tiles before the clock runs out", "Install", 'T', (246, 132, 38), (255, 206, 84)),
        new("Skyline Stacker", "Build the tallest tower in town", "Play free", 'S', (72, 110, 230), (140, 200, 255)),
        new("Brewbot Coffee", "Fresh roast, delivered by drone", "Order now", 'B', (120, 72, 40), (232, 186, 120)),
        new("Pocket Garden", "Grow herbs on your windowsill", "Get the app", 'P', (46, 160, 90), (170, 230, 140)),
        new("Cloudstep Runners", "Trainers that feel like nothing at all", "Shop now", 'C', (226, 62, 96), (255, 170, 190)),
        new("Merge Kingdom", "Merge, build and rule your realm", "Install", 'M', (128, 70, 200), (220, 180, 255)),
    ];

    /// <summary>The product a placement shows; the same placement always gives the same one.</summary>
    public static AdCreative For(string placement)
    {
        uint h = 2166136261; // FNV-1a: stable across runs, unlike string hash codes
        foreach (char c in placement) { h ^= c; h *= 16777619; }
        return All[h % (uint)All.Length];
    }

    /// <summary>Whether the network's banners carry a close mark of their own (with the "ad choices" sign).</summary>
    public static bool BannerHasCloseMark(string network) => network is "AdMob" or "Audience Network";
}

/// <summary>
/// What the ad networks put on the screen: at most one full-screen ad, over everything, and any
/// number of banner strips. The host draws it and gives it the pointer first; while a full-screen ad
/// shows the game gets no input. Used on the main thread only.
/// </summary>
public sealed class AdOverlay
{
    readonly List<(object owner, BannerStrip strip)> banners = new();
    readonly List<BannerStrip> strips = new();

    public FullScreenAd? Current { get; private set; }
    /// <summary>
    /// Where the placements of shown ads are written (the log), as the networks' own libraries log
    /// them whatever the game's logging; the screen shows none.
    /// </summary>
    public Action<string>? Log { get; set; }
    /// <summary>How the overlay's log lines begin.</summary>
    public const string LogPrefix = "ad shown: ";
    /// <summary>True while a full-screen ad shows: the game below gets no input.</summary>
    public bool BlocksInput => Current != null;
    /// <summary>The banners showing, in the order they went up (a kept list: drawing it every frame allocates nothing).</summary>
    public IReadOnlyList<BannerStrip> Banners => strips;
    public event Action<FullScreenAd, AdCloseResult>? Closed;

    /// <summary>Puts a full-screen ad up; false when one is already showing.</summary>
    public bool Show(FullScreenAd ad, Action<AdCloseResult> onClosed)
    {
        if (Current != null) return false;
        ad.onClosed = onClosed;
        Current = ad;
        Log?.Invoke($"{LogPrefix}{ad.Network} {ad.Kind}, placement {ad.Placement}, creative \"{AdCreative.For(ad.Placement).Product}\"");
        return true;
    }

    /// <summary>Advances the shown ad by real seconds.</summary>
    public void Tick(float unscaledSeconds)
    {
        if (Current != null) Current.Elapsed += Math.Max(0f, unscaledSeconds);
    }

    /// <summary>The close (or skip) button; refuses while it is still locked.</summary>
    public bool TryClose()
    {
        var ad = Current;
        if (ad == null || !ad.CanClose) return false;
        var result = ad.WouldSkip ? AdCloseResult.Skipped : AdCloseResult.Finished;
        Current = null;
        ad.onClosed?.Invoke(result);
        Closed?.Invoke(ad, result);
        return true;
    }

    public void ShowBanner(object owner, BannerStrip strip)
    {
        if (!banners.Exists(b => ReferenceEquals(b.owner, owner) && b.strip == strip))
            Log?.Invoke($"{LogPrefix}{strip.Network} banner at {strip.Anchor}, placement {strip.Placement}, creative \"{AdCreative.For(strip.Placement).Product}\"");
        banners.RemoveAll(b => ReferenceEquals(b.owner, owner));
        banners.Add((owner, strip));
        SyncStrips();
    }

    public void HideBanner(object owner)
    {
        if (banners.RemoveAll(b => ReferenceEquals(b.owner, owner)) > 0) SyncStrips();
    }

    void SyncStrips()
    {
        strips.Clear();
        foreach (var b in banners) strips.Add(b.strip);
    }

    public bool IsBannerShown(object owner) => banners.Exists(b => ReferenceEquals(b.owner, owner));

    /// <summary>A press of the pointer at <paramref name="p"/>; true when the overlay took it.</summary>
    public bool HandlePointerPress(Vector2 p, Vector2 screen)
    {
        if (Current == null) return false;
        if (CloseButtonRect(screen).Contains(p)) TryClose();
        return true; // a full-screen ad swallows every press
    }

    // ------------------------------------------------------------ layout, shared by the renderer and the pointer

    public static AdRect CloseButtonRect(Vector2 screen)
    {
        float s = Scale(screen);
        float w = 190 * s, h = 54 * s, m = 24 * s;
        return new AdRect(screen.X - w - m, m, w, h);
    }

    public static AdRect BannerRect(BannerAnchor anchor, Vector2 screen, int stackIndex = 0)
    {
        float s = Scale(screen);
        float w = MathF.Min(640 * s, screen.X), h = 64 * s;
        float x = anchor switch
        {
            BannerAnchor.TopLeft or BannerAnchor.BottomLeft => 0,
            BannerAnchor.TopRight or BannerAnchor.BottomRight => screen.X - w,
            _ => (screen.X - w) / 2,
        };
        float y = anchor switch
        {
            BannerAnchor.TopLeft or BannerAnchor.TopCenter or BannerAnchor.TopRight => stackIndex * h,
            BannerAnchor.Center => (screen.Y - h) / 2 + stackIndex * h,
            _ => screen.Y - h - stackIndex * h,
        };
        return new AdRect(x, y, w, h);
    }

    /// <summary>Reference units to pixels, as the canvases scale: 1280 × 720 fitted into the window.</summary>
    public static float Scale(Vector2 screen) => screen.X <= 0 || screen.Y <= 0 ? 1f : MathF.Min(screen.X / 1280f, screen.Y / 720f);
}
