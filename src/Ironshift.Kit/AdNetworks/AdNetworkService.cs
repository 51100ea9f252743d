using System.Numerics;
using Ironshift.Engine;
using Ironshift.Engine.Rendering;
using Ironshift.Engine.UI;

namespace Ironshift.Kit.AdNetworks;

/// <summary>
/// The five ad networks of a run and the overlay they draw on. Install one with
/// <see cref="Runtime.AddSystem"/> before the first scene to choose profiles and a scheduler;
/// <c>rt.Service&lt;AdNetworkService&gt;()</c> otherwise makes one where everything fills within
/// 0.5 to 1.5 seconds. Before each frame's updates it runs the callbacks that fell due, advances the
/// shown ad by real time and keeps the overlay's close control ("AdOverlay/Close") in step.
/// </summary>
public sealed class AdNetworkService : EngineSystem
{
    readonly AdNetworkProfiles profiles;
    readonly IAdScheduler scheduler;
    AdNetworkContext? ctx;
    SceneObject? blocker, closeControl;
    Button? closeButton;
    bool? offline;

    public AdNetworkService() : this(AdNetworkProfiles.Default, null) { }

    /// <param name="scheduler">Where callbacks run; null: on a worker thread, by the runtime's unscaled clock.</param>
    public AdNetworkService(AdNetworkProfiles profiles, IAdScheduler? scheduler = null)
    {
        this.profiles = profiles;
        this.scheduler = scheduler ?? new FrameAdScheduler();
    }

    public override int Order => -100;

    /// <summary>Every load fails (no connection). Starts as <see cref="AdNetworkSettings.Offline"/>.</summary>
    public bool Offline { get => offline ?? AdNetworkSettings.Offline; set => offline = value; }

    public AdOverlay Overlay { get; } = new();
    public AdCallLog Calls => Context.Calls;
    public AdMobStandIn AdMob { get; private set; } = null!;
    public UnityAdsStandIn UnityAds { get; private set; } = null!;
    public AppLovinStandIn AppLovin { get; private set; } = null!;
    public ChartboostStandIn Chartboost { get; private set; } = null!;
    public AudienceNetworkStandIn AudienceNetwork { get; private set; } = null!;
    AdNetworkContext Context => ctx ?? throw new InvalidOperationException("the ad networks are not attached to a runtime");

    public override void OnAttached()
    {
        var rt = runtime;
        Overlay.Log = rt.Log.Info;
        ctx = new AdNetworkContext(scheduler, Overlay, rt.Options.Seed * 7919 + 17, () => Offline,
            (obj, method, text) => rt.MainThread.Post(() => rt.Scenes.Find(obj)?.SendMessage(method, text)),
            rt.MainThread.Post);
        AdMob = new AdMobStandIn(ctx, profiles.admob);
        UnityAds = new UnityAdsStandIn(ctx, profiles.unityAds);
        AppLovin = new AppLovinStandIn(ctx, profiles.appLovin);
        Chartboost = new ChartboostStandIn(ctx, profiles.chartboost);
        AudienceNetwork = new AudienceNetworkStandIn(ctx, profiles.audienceNetwork);

        BuildControls(rt);
    }

    public override void OnBeforeUpdate(float deltaTime)
    {
        if (scheduler is FrameAdScheduler frame) frame.Pump(runtime.Time.unscaledTimeAsDouble);
        Overlay.Tick(runtime.Time.unscaledDeltaTime);
        SyncControl();
    }

    public override void OnLateUpdate(float deltaTime) => SyncControl();

    /// <summary>
    /// The overlay's controls, a canvas above every other: while a full-screen ad shows, a dialog
    /// blocker over the whole screen (nothing beneath it can be pressed, by the pointer or a script)
    /// and the close button "AdOverlay/Close", pressable once its countdown is over. Both are
    /// invisible hit areas; the host draws what the user sees.
    /// </summary>
    void BuildControls(Runtime rt)
    {
        var root = new SceneObject("AdOverlay");
        root.Add<Canvas>(c => c.sortOrder = int.MaxValue);
        root.Add<RectTransform>();
        blocker = root.AddChild("Blocker");
        blocker.Add<RectTransform>(r => r.Stretch());
        blocker.Add<BlockingPanel>();
        blocker.Add<Image>(i => i.color = Color.Clear);
        closeControl = root.AddChild("Close");
        closeControl.Add<RectTransform>(r =>
        {
            var b = AdOverlay.CloseButtonRect(new Vector2(1280, 720));
            r.anchorMin = r.anchorMax = r.pivot = new Vector2(1, 0);
            r.anchoredPosition = new Vector2(-(1280 - b.X - b.W), b.Y);
            r.sizeDelta = new Vector2(b.W, b.H);
        });
        closeControl.Add<Image>(i => i.color = Color.Clear);
        closeButton = closeControl.Add<Button>();
        closeButton.onClick.AddListener(() => Overlay.TryClose());
        blocker.SetActive(false);
        closeControl.SetActive(false);
        rt.KeepAcrossLoads(root);
    }

    void SyncControl()
    {
        if (closeControl == null || closeControl.IsDestroyed || blocker == null) return;
        bool showing = Overlay.BlocksInput;
        if (closeControl.activeSelf != showing) { closeControl.SetActive(showing); blocker.SetActive(showing); }
        if (closeButton != null) closeButton.interactable = showing && Overlay.Current!.CanClose;
    }

    public override void OnShutdown() { if (scheduler is IDisposable d) d.Dispose(); }
}
