/*
 * Builds one UI scene in code for trying out ad networks and wires its controls to an ad
 * component. Build makes the canvas first, then the component whose methods the controls call,
 * then hands those methods to Column and to the toggle loop. The panels and their controls get two
 * positions: a roomy one given when they are made and a compact one added through Compact, which
 * switches on the Roomy canvas size. While the scene runs, AdTestStatus polls the ad manager in
 * Update and rewrites the status label, so no button has to refresh it.
 */
using System.Numerics;
using Ironshift.Engine;
using Ironshift.Engine.Rendering;
using Ironshift.Engine.UI;
using Ironshift.Game.Ads;
using Ironshift.Kit.AdNetworks;
using Ironshift.Game.Art;

namespace Ironshift.Game.Showcase;

/// <summary>
/// The ad test panel, last in the build list: a button per network and placement, a toggle per
/// network switch, and buttons to the previous and next scenes. Controls are named after the
/// panel's operations ("ShowInterstitial", "OnAdmobToggle", …) so scripts can click them.
/// </summary>
public static class AdTestScene
{
    public const string Name = "AdTest";

    public static void Build(Scene scene)
    {
        var canvas = UiKit.Canvas("AdTestCanvas", 0);
        var back = UiKit.Node(canvas, "Background", 0, 0, Vector2.Zero, Vector2.Zero);
        back.GetComponent<RectTransform>()!.Stretch();
        back.Add<Image>(i => { i.color = new Color(0.09f, 0.11f, 0.16f); i.raycastTarget = false; });
        // Compact (a larger interface size): the scene buttons go up beside the title, the status wraps
        // under it, and the four panels stand two by two in a list that scrolls a row of panels at a time.
        Compact(UiKit.Label(canvas, "Title", "Ad test panel", 0, 0, new(40, 28), new(600, 44), 34, bold: true).gameObject, 0, 0, new(16, 16), new(340, 44));
        var status = UiKit.Label(canvas, "Status", "", 0, 0, new(40, 76), new(1200, 26), 16, color: UiKit.Muted, wrap: true);
        Compact(status.gameObject, 0, 0, new(16, 62), new(820, 40));
        // In the compact arrangement the area stretches with the canvas: it starts at ListTop, and
        // the height term -(108 + 12) leaves 12 units free at the bottom. A canvas 600 high gives
        // an area of 480.
        var area = UiKit.Node(canvas, "PanelArea", 0, 0, new(0, 120), new(1280, 360));
        UiKit.Compact(area, Roomy, new CompactPlacement.Placement(Vector2.Zero, Vector2.One, Vector2.Zero, new(0, ListTop), new(0, -(ListTop + 12))));
        var list = canvas.Add<ScrollView>(v => v.area = area.GetComponent<RectTransform>());

        var panelObject = new SceneObject("AdTestPanel");
        // Must exist before the columns below, because p.ShowInterstitial and the rest are bound
        // to this instance as the arrays are built.
        var p = panelObject.Add<AdsButtoncalling>();
        panelObject.Add<AdTestStatus>(s => s.status = status);
        scene.Add(panelObject);

        // The compact spots form a grid: the second column starts at 16 + 280 + 12 = 308 and the
        // second row 320 + 12 = 332 below the first. The roomy spots are a single row with a step
        // of 300.
        Column(canvas, list, "Interstitials", 40, new(16, ListTop), new (string, string, Action)[]
        {
            ("ShowInterstitial", "AdMob", p.ShowInterstitial),
            ("ShowApplovin", "AppLovin", p.ShowApplovin),
            ("ShowChartBoost", "Chartboost", p.ShowChartBoost),
            ("ShowUnityAd", "Unity Ads", p.ShowUnityAd),
            ("showfbinterstitial", "Audience Network", p.showfbinterstitial),
        });
        Column(canvas, list, "Rewarded videos", 340, new(308, ListTop), new (string, string, Action)[]
        {
            ("ShowRewardeAd", "AdMob", p.ShowRewardeAd),
            ("ShowApplovinRewardeAd", "AppLovin", p.ShowApplovinRewardeAd),
            ("ShowUnityRewardeAd", "Unity Ads", p.ShowUnityRewardeAd),
            ("ShowFB_RewardedVideo", "Audience Network", p.ShowFB_RewardedVideo),
        });
        Column(canvas, list, "Banners", 640, new(16, ListTop + 332), new (string, string, Action)[]
        {
            ("ShowBanner", "Show banner", p.ShowBanner),
            ("HideBanner", "Hide banner", p.HideBanner),
            ("ShowAdmobBanner", "AdMob banner", p.ShowAdmobBanner),
            ("ShowUnityBanner", "Unity Ads banner", p.ShowUnityBanner),
            ("ShowFBBanner", "Audience Network banner", p.ShowFBBanner),
        });

        // Holds toggles instead of buttons, so it is made by hand and repeats Column's steps: the
        // compact spot (the bottom right cell), joining the scroll list, and the panel background.
        var switches = Compact(UiKit.Node(canvas, "Networks", 0, 0, new(940, 120), new(300, 360)), 0, 0, new(308, ListTop + 332), new(300, 320));
        list.Scrolls(switches);
        switches.Add<Image>(i => { i.color = UiKit.Panel; i.cornerRadius = 16; i.raycastTarget = false; });
        UiKit.Label(switches, "Heading", "Networks", 0, 0, new(20, 16), new(260, 30), 20, bold: true);
        var toggles = new (string, string, Action)[]
        {
            ("OnAdmobToggle", "AdMob", p.OnAdmobToggle),
            ("OnUnityToggle", "Unity Ads", p.OnUnityToggle),
            ("OnApplovinToggle", "AppLovin", p.OnApplovinToggle),
            ("OnChartboostToggle", "Chartboost", p.OnChartboostToggle),
            ("OnFacebookToggle", "Audience Network", p.OnFacebookToggle),
        };
        for (int i = 0; i < toggles.Length; i++)
        {
            // Declared inside the loop, so each listener below captures its own act; the loop
            // variable i would be shared by all the listeners.
            var (name, label, act) = toggles[i];
            // Each change inverts the switch; the toggle's own state is not read.
            var toggle = UiKit.Toggle(switches, name, label, new(20, 62 + i * 56), on: true);
            toggle.onValueChanged.AddListener(_ => act());
            Compact(toggle.gameObject, 0, 0, new(20, 58 + i * 50), new(230, 34));
        }

        // Both placements repeat the vertical span of PanelArea, 120 and 360 roomy and ListTop
        // compact, so that the track runs beside the panels. Change the two together.
        UiKit.ScrollTrack(canvas, "PanelScroll", list, UiKit.Accent with { a = 0.85f }, Roomy,
            CompactPlacement.Placement.At(1, 0, new(-12, 120), new(10, 360)),
            new CompactPlacement.Placement(new(1, 0), new(1, 1), new(1, 0), new(-12, ListTop), new(10, -(ListTop + 12))));
        var prev = UiKit.Button(canvas, "PrevScene", "Previous scene", 0, 1, new(40, -120), new(220, 48), UiKit.Secondary);
        prev.onClick.AddListener(p.PrevScene);
        // -248 is -(16 + 220 + 12): the right margin, the width of the next button and a gap.
        Compact(prev.gameObject, 1, 0, new(-248, 16), new(220, 44));
        var next = UiKit.Button(canvas, "NextScene", "Next scene", 0, 1, new(280, -120), new(220, 48), UiKit.Secondary);
        next.onClick.AddListener(p.NextScene);
        Compact(next.gameObject, 1, 0, new(-16, 16), new(220, 44));
        scene.Add(canvas);
    }

    /// <summary>The canvas size the panel's roomy arrangement needs; on less it takes its compact one.</summary>
    static readonly Vector2 Roomy = new(1280, 700);
    /// <summary>
    /// Top of the compact list. The compact status line ends at 62 + 40 = 102, so the panels start
    /// just under it.
    /// </summary>
    const float ListTop = 108;

    static SceneObject Compact(SceneObject o, float ax, float ay, Vector2 at, Vector2 size) => UiKit.Compact(o, Roomy, ax, ay, at, size);

    /// <summary>
    /// Makes one panel with a heading and a row per button. Five rows fit: in the compact
    /// arrangement the last starts at 54 + 4 × 52 = 262 and ends at 304, inside the 320 panel,
    /// while a sixth would end at 356.
    /// </summary>
    static void Column(SceneObject canvas, ScrollView list, string title, float x, Vector2 compactAt, (string name, string label, Action act)[] buttons)
    {
        var col = Compact(UiKit.Node(canvas, title.Replace(" ", ""), 0, 0, new(x, 120), new(280, 360)), 0, 0, compactAt, new(280, 320));
        // The panel is a child of the canvas, not of PanelArea, so it has to be registered here to
        // move with the list.
        list.Scrolls(col);
        col.Add<Image>(i => { i.color = UiKit.Panel; i.cornerRadius = 16; i.raycastTarget = false; });
        UiKit.Label(col, "Heading", title, 0, 0, new(20, 16), new(240, 30), 20, bold: true);
        for (int i = 0; i < buttons.Length; i++)
        {
            var b = UiKit.Button(col, buttons[i].name, buttons[i].label, 0, 0, new(20, 58 + i * 58), new(240, 46), UiKit.Accent);
            b.onClick.AddListener(buttons[i].act);
            Compact(b.gameObject, 0, 0, new(20, 54 + i * 52), new(240, 42));
        }
    }
}

/// <summary>The panel's status line: what each network has ready. Reads the ad manager only once one exists.</summary>
public sealed class AdTestStatus : Behaviour
{
    /// <summary>
    /// Set by AdTestScene.Build while the component is added; Update does nothing as long as it is
    /// null.
    /// </summary>
    public Text? status;

    protected override void Update()
    {
        if (status == null) return;
        var m = AdsManager.Instance;
        // Comes before any read of the manager's fields, and treats a destroyed manager like one
        // that was never made.
        if (m == null || m.IsDestroyed) { status.text = "The ad manager starts with the first button pressed."; return; }
        var n = runtime.Service<AdNetworkService>();
        // The switch wins over readiness: a network with an ad loaded but switched off reads
        // "off". "loading" means no more than switched on and not ready.
        string Mark(bool on, bool ready) => !on ? "off" : ready ? "ready" : "loading";
        // A null AdMob interstitial makes the comparison with true come out false, so it shows as
        // "loading" rather than throwing.
        status.text =
            $"AdMob {Mark(m.Enable_AdmobAdNetwork, AdsManager.admob_Interstitial?.IsLoaded() == true)}   " +
            $"AppLovin {Mark(m.Enable_ApplovinAdNetwork, n.AppLovin.HasPreloadedInterstitial())}   " +
            $"Chartboost {Mark(m.Enable_ChartboostAdNetwork, n.Chartboost.HasInterstitial(CBLocation.Default))}   " +
            $"Unity Ads {Mark(m.Enable_UnityAdNetwork, n.UnityAds.IsReady(m.Unity_Android_Video_PlacementId))}   " +
            $"Audience Network {Mark(m.Enable_FaceBookAdNetwork, m.isLoaded_Interstitial_FB)}" +
            (n.Offline ? "   (offline)" : "");
    }
}
