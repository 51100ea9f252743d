using Ironshift.Engine;
using Ironshift.Engine.Platform;
using Ironshift.Game.Ads;
using Ironshift.Kit.AdNetworks;

namespace Ironshift.Game.Tests.Ads;

/// <summary>
/// A run with the ad manager in a splash scene ("Splash", then "Next" in the build list). Network
/// callbacks run on the stand-ins' worker thread on the frame clock, with a fixed latency, so every
/// test sees them in the same frame.
/// </summary>
sealed class AdsFixture : Harness
{
    public static readonly AdsContent TestContent = new()
    {
        debugLogEnable = true,
        admob_Android_appId = "admob-app",
        AdmobBanner_Android_Id = "admob-banner",
        admob_Interstitial_AndroidId = "admob-inter",
        admob_Rewarded_AndroidId = "admob-reward",
        chartboost_Android_Appid = "cb-app",
        chartboost_Android_App_Signature = "cb-sig",
        UnityAd_AndroidId = "1234567",
        FB_Banner_AndroidID = "fb-banner",
        FB_Interstitial_AndroidID = "fb-inter",
        FB_RewardedVideo_AndroidID = "fb-reward",
        rateUsLink_Android = "https://example.com/rate",
        moreAppsLink_Android = "https://example.com/more",
        PrivacyPloicyURL_Android = "https://example.com/privacy",
        admobTestUnits = new AdMobTestUnits { banner = "test-banner", interstitial = "test-inter", rewarded = "test-reward" },
    };

    public readonly AdNetworkService ads;
    public HeadlessPlatform Platform => Headless!;
    public SceneObject? dialog, splash;

    /// <param name="fill">Networks that fill ("admob", "unity", "applovin", "chartboost", "fb"); null: all.</param>
    /// <param name="consent">The stored "GDPRPolicy" at launch; null: a first launch.</param>
    public AdsFixture(AdsContent? content = null, string[]? fill = null, int? consent = 1, bool editor = false,
        float latency = 0.5f, AdNetworkProfiles? profiles = null, IAdScheduler? scheduler = null, Action<AdsManager>? configure = null,
        bool start = true, bool withSplash = true)
        : base(platform: new HeadlessPlatform { IsEditor = editor })
    {
        OnDispose(() => AdNetworkSettings.Offline = false);
        var rt = Rt;
        if (consent is int c) rt.Settings.SetInt("GDPRPolicy", c);
        profiles ??= Profiles(fill, latency);
        ads = new AdNetworkService(profiles, scheduler);
        rt.AddSystem(ads);
        AdsSetup.Register(rt, content ?? TestContent, profiles);
        rt.Scenes.AddToBuild("Splash", s =>
        {
            var obj = rt.Templates.Get(AdsSetup.TemplateName).Build();
            var m = obj.GetComponent<AdsManager>()!;
            if (withSplash)
            {
                splash = new SceneObject("SplashScreen");
                dialog = new SceneObject("ConsentDialog");
                dialog.SetActive(false);
                s.Add(splash);
                s.Add(dialog);
                m.splashScreen = splash;
                m.GDPRDialoge = dialog;
            }
            configure?.Invoke(m);
            s.Add(obj);
        });
        rt.Scenes.AddToBuild("Next", _ => { });
        if (start)
        {
            rt.Scenes.LoadImmediately("Splash");
            Step();
        }
    }

    public static AdNetworkProfiles Profiles(string[]? fill, float latency)
    {
        AdNetworkProfile P(string n) => new()
        {
            fillRate = fill == null || fill.Contains(n) ? 1 : 0,
            minLatency = latency, maxLatency = latency, closeAfter = 1f, videoSeconds = 3f,
        };
        return new AdNetworkProfiles { admob = P("admob"), unityAds = P("unity"), appLovin = P("applovin"), chartboost = P("chartboost"), audienceNetwork = P("fb") };
    }

    public AdsManager M => AdsManager.Instance!;
    public AdCallLog Calls => ads.Calls;
    public string? Showing => ads.Overlay.Current?.Network;
    public string Scene => SceneName;

    /// <summary>Waits for the shown ad's close button, presses it and lets its events arrive.</summary>
    public void CloseAd(float watch = 1.1f)
    {
        StepSeconds(watch);
        Assert.True(ads.Overlay.TryClose(), "the ad could not be closed");
        Step(3);
    }

    /// <summary>The ad subsystem's lines, without the accessor's and the engine's own.</summary>
    public List<string> AdLines() => Rt.Log.Lines.Select(l => l.Text)
        .Where(t => t != "instance created********" && t != "instance not created********" && !t.StartsWith("Scene '", StringComparison.Ordinal)
                    && !t.StartsWith(AdOverlay.LogPrefix, StringComparison.Ordinal)).ToList(); // the networks' own lines
}
