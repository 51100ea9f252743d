using System.Collections;
using System.Numerics;
using Ironshift.Engine;
using Ironshift.Game.State;
using Ironshift.Kit.AdNetworks;

namespace Ironshift.Game.Ads;

/// <summary>
/// The game's single, long-lived ad component: starts the five networks, asks once for consent to
/// personalised ads, moves the app on from the splash scene, shows interstitials, banners and
/// rewarded videos through each network's fixed fallback chain, and opens the rate-us, more-apps and
/// privacy pages. Reached everywhere through <see cref="instance"/>. Its diagnostic lines are written
/// only while <see cref="debugLogEnable"/> is set (the accessor's own line always is).
/// </summary>
public sealed partial class AdsManager : Behaviour
{
    // Field order is the template's: keep it.
    public SceneObject? splashScreen;
    public float splashDeactiveTime = 3f;
    public FbAdPosition FB_BannerAdViewPosition = FbAdPosition.TOP;
    public AdMobAdPosition Admob_BannerPosition = AdMobAdPosition.Top;
    public UnityBannerPosition unity_BannerPosition = UnityBannerPosition.TOP_CENTER;
    public bool Enable_FaceBookAdNetwork = true;
    public bool Enable_AdmobAdNetwork = true;
    public bool Enable_UnityAdNetwork = true;
    public bool Enable_ApplovinAdNetwork = true;
    public bool Enable_ChartboostAdNetwork = true;
    public bool EnableFaceBook_Banner = true;
    public bool EnableAdmob_Banner = true;
    public bool EnableUnity_Banner = true;
    public bool FaceBookBannerLoaded = false;
    public bool AdmobBannerLoaded = false;
    public bool UnityBannerLoaded = false;
    public string admob_Android_appId = "";
    public string AdmobBanner_Android_Id = "";
    public string admob_Interstitial_AndroidId = "";
    public string admob_Rewarded_AndroidId = "";
    public string chartboost_Android_Appid = "";
    public string chartboost_Android_App_Signature = "";
    public string UnityAd_AndroidId = "";
    public string Unity_Android_Banner_PlacementId = "Banner";
    public string Unity_Android_Video_PlacementId = "video";
    public string Unity_Android_RewardVideo_PlacementId = "rewardedVideo";
    public string FB_Banner_AndroidID = "";
    public string FB_Interstitial_AndroidID = "";
    public string FB_RewardedVideo_AndroidID = "";
    /// <summary>Held for configuration only: AppLovin starts without arguments. The key comes from content/ads.json.</summary>
    public string applovinAndroidKey = "";
    public string? rateUsLink_Android;
    public string? moreAppsLink_Android;
    /// <summary>The privacy-policy address; content/ads.json holds it.</summary>
    public string PrivacyPloicyURL_Android = "";
    public static IAdMobBannerView? admob_BannerView;
    public static IAdMobInterstitial? admob_Interstitial;
    public static IAdMobRewardedAd? admob_RewardAd;
    // Two flags of the ad manager that nothing reads or writes.
    public bool isHandleEvents = false;
    public bool isHandlleChartboostEvent = false;
    public SceneObject? GDPRDialoge;
    public bool RewardedVideoActive = false;
    public bool TestAdsEnable = false;
    public bool debugLogEnable = false;
    public UnityAdsEventListener? unityAdEventListener;
    public static IFbInterstitialAd? interstitialAd_FB;
    public bool isLoaded_Interstitial_FB = false;
    public bool didClose = false;
    public static IFbAdView? adView_FBbanner;
    public static IFbRewardedVideoAd? rewardedVideoAd_FB;
    public bool isLoaded_RewardAd_FB = false;
    public bool didClose_Reward = false;
    public static AdsManager? Instance;

    /// <summary>The AdMob test ad units used while <see cref="TestAdsEnable"/> is set (from content/ads.json).</summary>
    public AdMobTestUnits TestUnits { get; set; } = new();

    /// <summary>The run whose "Adsmanager" template the accessor copies; set by <see cref="AdsSetup.Register"/>.</summary>
    public static Runtime? AccessorRuntime { get; internal set; }

    /// <summary>A second copy that destroyed itself at wake-up: it does not start.</summary>
    bool destroyingItself;

    const string GDPRPolicy = SettingsKeys.GDPRPolicy;

    AdNetworkService Networks => runtime.Service<AdNetworkService>();
    bool IsEditor => runtime.Platform.IsEditor;

    /// <summary>The single ad manager, created from the "Adsmanager" template when there is none.</summary>
    public static AdsManager instance
    {
        get
        {
            var rt = AccessorRuntime ?? throw new InvalidOperationException("the \"Adsmanager\" template is not registered (AdsSetup.Register)");
            if (IsEmpty(Instance))
            {
                var copy = rt.Instantiate(AdsSetup.TemplateName, Vector3.Zero, Quaternion.Identity);
                rt.Log.Info("instance created********");
                rt.KeepAcrossLoads(copy);
            }
            else rt.Log.Info("instance not created********");
            return Instance!;
        }
    }

    /// <summary>No instance, or only one whose object has gone.</summary>
    static bool IsEmpty(AdsManager? m) => m == null || m.IsDestroyed;

    /// <summary>A diagnostic line, written only while <see cref="debugLogEnable"/> is set.</summary>
    public void DebugLog(string line) { if (debugLogEnable) runtime.Log.Info(line); }
    public void DebugWarning(string line) { if (debugLogEnable) runtime.Log.Warning(line); }

    // ------------------------------------------------------------------ lifecycle

    protected override void Awake()
    {
        DebugLog("Adsmanager Awaked");
        if (IsEmpty(Instance))
        {
            Instance = this;
            runtime.KeepAcrossLoads(gameObject);
        }
        else
        {
            destroyingItself = true;
            Destroy(gameObject);
        }
        var settings = runtime.Settings;
        // Absent, or a value that is no answer at all (a damaged file): unanswered, so ask again.
        if (settings.GetUsableInt(GDPRPolicy, -1, -1, 1) == -1) settings.SetInt(GDPRPolicy, -1);
        if (settings.GetInt(GDPRPolicy) == -1 && GDPRDialoge != null) GDPRDialoge.SetActive(true);
        if (Enable_UnityAdNetwork)
            unityAdEventListener = runtime.Scenes.Find("UnityAdsEventListener")?.GetComponent<UnityAdsEventListener>();
    }

    protected override void OnEnable() => DebugLog("Adsmanager Enabled");

    protected override void Start()
    {
        if (destroyingItself) return;
        DebugLog("Adsmanager Started");
        int consent = runtime.Settings.GetInt(GDPRPolicy);
        if (consent == 0 || consent == 1)
        {
            GDPRDialoge?.SetActive(false);
            CallLater(nameof(SplashDeActive), splashDeactiveTime);
            CallLater(nameof(InitializeBanner), 0.3f);
        }
        InitAllAds();
    }

    public void InitAllAds()
    {
        DebugLog("Initialization of All ads");
        InitializeGoogleMobileAds();
        if (!IsEditor) Networks.AudienceNetwork.Initialize();
        CreateChartboost();
        Cache_ChartBoostAds();
        RequestInterstitial_Admob();
        InitApplovin();
        if (!IsEditor) LoadInterstitial_FB();
        if (Enable_UnityAdNetwork)
        {
            // Without its listener object Unity Ads still starts; its events then go unheard.
            if (unityAdEventListener != null) Networks.UnityAds.AddListener(unityAdEventListener);
            InitUnityAd();
        }
        if (RewardedVideoActive)
        {
            if (!IsEditor) LoadRewardedVideo_FB();
            InitApplovinRewardedVideo();
            Request_Admob_RewardAdVideo();
        }
    }

    public void InitializeGoogleMobileAds()
    {
        if (!Enable_AdmobAdNetwork) return;
        DebugLog("InitializeGoogleMobileAds At Adsmanager");
        Networks.AdMob.Initialize(admob_Android_appId);
    }

    public void CreateChartboost()
    {
        if (!Enable_ChartboostAdNetwork) return;
        DebugLog("Create Chartboost At Adsmanager");
        Networks.Chartboost.CreateWithAppId(chartboost_Android_Appid, chartboost_Android_App_Signature);
    }

    public void Cache_ChartBoostAds()
    {
        if (!Enable_ChartboostAdNetwork) return;
        DebugLog("Cache_ChartBoostAds At Adsmanager");
        Networks.Chartboost.CacheInterstitial(CBLocation.Default);
        Networks.Chartboost.SetAutoCacheAds(true);
    }

    public void InitApplovin()
    {
        if (!Enable_ApplovinAdNetwork || IsEditor) return;
        DebugLog("InitApplovin Interstitial At Adsmanager");
        var applovin = Networks.AppLovin;
        applovin.InitializeSdk();
        applovin.SetUnityAdListener("ApplovinCustomEvents");
        applovin.PreloadInterstitial();
    }

    public void InitUnityAd()
    {
        if (!Enable_UnityAdNetwork) return;
        DebugLog("InitUnityAd At AdsManager");
        Networks.UnityAds.Initialize(UnityAd_AndroidId, TestAdsEnable);
    }

    // ------------------------------------------------------------------ consent and splash

    /// <summary>The consent dialog's buttons: true agrees to personalised ads, false refuses.</summary>
    public void SetGDPRActivation(bool isAgree)
    {
        runtime.Settings.SetInt(GDPRPolicy, isAgree ? 1 : 0);
        if (Enable_ChartboostAdNetwork)
        {
            var cb = Networks.Chartboost;
            cb.AddDataUseConsent(new GdprDataUseConsent(isAgree ? GdprConsent.Behavioral : GdprConsent.NonBehavioral));
            cb.AddDataUseConsent(new CcpaDataUseConsent(isAgree ? CcpaConsent.OptInSale : CcpaConsent.OptOutSale));
        }
        if (Enable_ApplovinAdNetwork) Networks.AppLovin.SetHasUserConsent(isAgree ? "true" : "false");
        if (Enable_UnityAdNetwork)
        {
            var gdpr = new MetaData("gdpr");
            gdpr.Set("consent", isAgree ? "true" : "false");
            Networks.UnityAds.SetMetaData(gdpr);
        }
        GDPRDialoge?.SetActive(false);
        CallLater(nameof(SplashDeActive), splashDeactiveTime);
        CallLater(nameof(InitializeBanner), 0.3f);
    }

    /// <summary>The splash step: loads the next scene of the build list when a splash screen is set.</summary>
    public void SplashDeActive()
    {
        DebugLog("splash deactive");
        if (splashScreen != null) runtime.Scenes.Load(runtime.Scenes.ActiveScene.buildIndex + 1);
    }

    // ------------------------------------------------------------------ web addresses

    public void RateUs() => OpenAddress(rateUsLink_Android, "rate-us");
    public void MoreApps() => OpenAddress(moreAppsLink_Android, "more-apps");
    public void PrivacyPolicy() => OpenAddress(PrivacyPloicyURL_Android, "privacy-policy");

    /// <summary>
    /// Opens only absolute http and https addresses; anything else (an empty link, another scheme,
    /// a relative path) is logged and not handed to the platform.
    /// </summary>
    void OpenAddress(string? url, string what)
    {
        if (!IsWebAddress(url))
        {
            runtime.Log.Warning($"the {what} link \"{url ?? ""}\" is not an http or https address: not opened");
            return;
        }
        if (!runtime.Platform.OpenUrl(url!)) runtime.Log.Warning($"the {what} page {url} could not be opened");
    }

    public static bool IsWebAddress(string? url) =>
        !string.IsNullOrWhiteSpace(url)
        && Uri.TryCreate(url, UriKind.Absolute, out var u)
        && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps)
        && !string.IsNullOrEmpty(u.Host);

    // ------------------------------------------------------------------ removing ads

    /// <summary>A timed sequence that removes the banners and the AdMob interstitial; the static references stay.</summary>
    public IEnumerator DestroyAllAds()
    {
        yield return new WaitSeconds(0.15f);
        if (admob_BannerView != null)
        {
            DebugLog("destroy admob banner");
            admob_BannerView.Hide();
            admob_BannerView.Destroy();
        }
        if (admob_Interstitial != null)
        {
            DebugLog("destroy admob interstitial");
            admob_Interstitial.Destroy();
        }
        if (adView_FBbanner != null)
        {
            DebugLog("destroy FB Banner");
            adView_FBbanner.Dispose();
        }
        if (Networks.UnityAds.Banner.isLoaded) Networks.UnityAds.Banner.Hide(true);
    }

    /// <summary>Forgets the class-wide state of an earlier run (a new runtime is a new process to the ads).</summary>
    internal static void ForgetRun()
    {
        Instance = null;
        admob_BannerView = null; admob_Interstitial = null; admob_RewardAd = null;
        interstitialAd_FB = null; adView_FBbanner = null; rewardedVideoAd_FB = null;
        AdmobEvent.instance = null;
        ChartboostEvent.instance = null;
    }
}

/// <summary>The AdMob test ad units, one per format.</summary>
public sealed record AdMobTestUnits
{
    public string banner { get; set; } = "";
    public string interstitial { get; set; } = "";
    public string rewarded { get; set; } = "";
}
