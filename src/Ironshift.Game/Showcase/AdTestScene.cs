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
        UiKit.Label(canvas, "Title", "Ad test panel", 0, 0, new(40, 28), new(600, 44), 34, bold: true);
        var status = UiKit.Label(canvas, "Status", "", 0, 0, new(40, 76), new(1200, 26), 16, color: UiKit.Muted);

        var panelObject = new SceneObject("AdTestPanel");
        var p = panelObject.Add<AdsButtoncalling>();
        panelObject.Add<AdTestStatus>(s => s.status = status);
        scene.Add(panelObject);

        Column(canvas, "Interstitials", 40, new (string, string, Action)[]
        {
            ("ShowInterstitial", "AdMob", p.ShowInterstitial),
            ("ShowApplovin", "AppLovin", p.ShowApplovin),
            ("ShowChartBoost", "Chartboost", p.ShowChartBoost),
            ("ShowUnityAd", "Unity Ads", p.ShowUnityAd),
            ("showfbinterstitial", "Audience Network", p.showfbinterstitial),
        });
        Column(canvas, "Rewarded videos", 340, new (string, string, Action)[]
        {
            ("ShowRewardeAd", "AdMob", p.ShowRewardeAd),
            ("ShowApplovinRewardeAd", "AppLovin", p.ShowApplovinRewardeAd),
            ("ShowUnityRewardeAd", "Unity Ads", p.ShowUnityRewardeAd),
            ("ShowFB_RewardedVideo", "Audience Network", p.ShowFB_RewardedVideo),
        });
        Column(canvas, "Banners", 640, new (string, string, Action)[]
        {
            ("ShowBanner", "Show banner", p.ShowBanner),
            ("HideBanner", "Hide banner", p.HideBanner),
            ("ShowAdmobBanner", "AdMob banner", p.ShowAdmobBanner),
            ("ShowUnityBanner", "Unity Ads banner", p.ShowUnityBanner),
            ("ShowFBBanner", "Audience Network banner", p.ShowFBBanner),
        });

        var switches = UiKit.Node(canvas, "Networks", 0, 0, new(940, 120), new(300, 360));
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
            var (name, label, act) = toggles[i];
            // Each change inverts the switch; the toggle's own state is not read.
            UiKit.Toggle(switches, name, label, new(20, 62 + i * 56), on: true).onValueChanged.AddListener(_ => act());
        }

        UiKit.Button(canvas, "PrevScene", "Previous scene", 0, 1, new(40, -120), new(220, 48), UiKit.Secondary).onClick.AddListener(p.PrevScene);
        UiKit.Button(canvas, "NextScene", "Next scene", 0, 1, new(280, -120), new(220, 48), UiKit.Secondary).onClick.AddListener(p.NextScene);
        scene.Add(canvas);
    }

    static void Column(SceneObject canvas, string title, float x, (string name, string label, Action act)[] buttons)
    {
        var col = UiKit.Node(canvas, title.Replace(" ", ""), 0, 0, new(x, 120), new(280, 360));
        col.Add<Image>(i => { i.color = UiKit.Panel; i.cornerRadius = 16; i.raycastTarget = false; });
        UiKit.Label(col, "Heading", title, 0, 0, new(20, 16), new(240, 30), 20, bold: true);
        for (int i = 0; i < buttons.Length; i++)
            UiKit.Button(col, buttons[i].name, buttons[i].label, 0, 0, new(20, 58 + i * 58), new(240, 46), UiKit.Accent).onClick.AddListener(buttons[i].act);
    }
}

/// <summary>The panel's status line: what each network has ready. Reads the ad manager only once one exists.</summary>
public sealed class AdTestStatus : Behaviour
{
    public Text? status;

    protected override void Update()
    {
        if (status == null) return;
        var m = AdsManager.Instance;
        if (m == null || m.IsDestroyed) { status.text = "The ad manager starts with the first button pressed."; return; }
        var n = runtime.Service<AdNetworkService>();
        string Mark(bool on, bool ready) => !on ? "off" : ready ? "ready" : "loading";
        status.text =
            $"AdMob {Mark(m.Enable_AdmobAdNetwork, AdsManager.admob_Interstitial?.IsLoaded() == true)}   " +
            $"AppLovin {Mark(m.Enable_ApplovinAdNetwork, n.AppLovin.HasPreloadedInterstitial())}   " +
            $"Chartboost {Mark(m.Enable_ChartboostAdNetwork, n.Chartboost.HasInterstitial(CBLocation.Default))}   " +
            $"Unity Ads {Mark(m.Enable_UnityAdNetwork, n.UnityAds.IsReady(m.Unity_Android_Video_PlacementId))}   " +
            $"Audience Network {Mark(m.Enable_FaceBookAdNetwork, m.isLoaded_Interstitial_FB)}" +
            (n.Offline ? "   (offline)" : "");
    }
}
