/*
 * Runs the ad manager through launch, consent, the splash delay and the scene change, and checks
 * what reaches the networks, the log and the settings. Each test builds an AdsFixture, which
 * normally loads the splash scene and steps one frame; then frames are stepped and the recorded
 * calls are compared. The stored GDPRPolicy value decides the path: without one the splash waits
 * for an answer, with one it leaves after its delay. Tests that need to act before the manager
 * wakes pass start: false and load a scene themselves. The last tests cover the worker-thread
 * hand-over and the parsing of the ads file.
 */
using System.Reflection;
using Ironshift.Engine;
using Ironshift.Game.Ads;
using Ironshift.Game.Content;
using Ironshift.Kit.AdNetworks;

namespace Ironshift.Game.Tests.Ads;

public class AdsManagerLifecycleTests
{
    [Fact]
    public void The_fields_keep_their_order_and_defaults()
    {
        // Reflection promises no order, so the fields are sorted by metadata token to get their
        // declaration order. DeclaredOnly leaves out the base class, and static fields are listed
        // among the instance ones, so adding, renaming or moving a public field of AdsManager
        // fails this test.
        var names = typeof(AdsManager).GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly)
            .OrderBy(f => f.MetadataToken).Select(f => f.Name);
        Assert.Equal(new[]
        {
            "splashScreen", "splashDeactiveTime", "FB_BannerAdViewPosition", "Admob_BannerPosition", "unity_BannerPosition",
            "Enable_FaceBookAdNetwork", "Enable_AdmobAdNetwork", "Enable_UnityAdNetwork", "Enable_ApplovinAdNetwork", "Enable_ChartboostAdNetwork",
            "EnableFaceBook_Banner", "EnableAdmob_Banner", "EnableUnity_Banner", "FaceBookBannerLoaded", "AdmobBannerLoaded", "UnityBannerLoaded",
            "admob_Android_appId", "AdmobBanner_Android_Id", "admob_Interstitial_AndroidId", "admob_Rewarded_AndroidId",
            "chartboost_Android_Appid", "chartboost_Android_App_Signature", "UnityAd_AndroidId", "Unity_Android_Banner_PlacementId",
            "Unity_Android_Video_PlacementId", "Unity_Android_RewardVideo_PlacementId", "FB_Banner_AndroidID", "FB_Interstitial_AndroidID",
            "FB_RewardedVideo_AndroidID", "applovinAndroidKey", "rateUsLink_Android", "moreAppsLink_Android", "PrivacyPloicyURL_Android",
            "admob_BannerView", "admob_Interstitial", "admob_RewardAd", "isHandleEvents", "isHandlleChartboostEvent", "GDPRDialoge",
            "RewardedVideoActive", "TestAdsEnable", "debugLogEnable", "unityAdEventListener", "interstitialAd_FB", "isLoaded_Interstitial_FB",
            "didClose", "adView_FBbanner", "rewardedVideoAd_FB", "isLoaded_RewardAd_FB", "didClose_Reward", "Instance",
        }, names);

        // Built directly, without the template or any AdsContent, so the values below are the
        // field initialisers alone.
        var m = new AdsManager();
        Assert.Equal(3f, m.splashDeactiveTime);
        Assert.Equal((FbAdPosition)1, m.FB_BannerAdViewPosition);
        Assert.Equal((AdMobAdPosition)0, m.Admob_BannerPosition);
        Assert.Equal((UnityBannerPosition)1, m.unity_BannerPosition);
        Assert.True(m.Enable_FaceBookAdNetwork && m.Enable_AdmobAdNetwork && m.Enable_UnityAdNetwork && m.Enable_ApplovinAdNetwork && m.Enable_ChartboostAdNetwork);
        Assert.True(m.EnableFaceBook_Banner && m.EnableAdmob_Banner && m.EnableUnity_Banner);
        Assert.False(m.FaceBookBannerLoaded || m.AdmobBannerLoaded || m.UnityBannerLoaded || m.RewardedVideoActive || m.TestAdsEnable || m.debugLogEnable);
        Assert.Equal(("Banner", "video", "rewardedVideo"), (m.Unity_Android_Banner_PlacementId, m.Unity_Android_Video_PlacementId, m.Unity_Android_RewardVideo_PlacementId));
        Assert.Equal("", m.admob_Android_appId);
        Assert.Null(m.rateUsLink_Android);
        // GetValues and GetNames both sort by numeric value, so the two lists pair up: chartboost
        // is 2 and applovin is 4. Reordering the enum would change what a stored or passed number
        // selects.
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, Enum.GetValues<AdNetworkPriorities>().Select(v => (int)v));
        Assert.Equal(new[] { "Admob", "Unity", "chartboost", "facebook", "applovin" }, Enum.GetNames<AdNetworkPriorities>());
    }

    /// <summary>
    /// The exact call order for the plain test content with stored consent 1, hence npa=0. The
    /// rewarded test below appends to this list, so a change of start-up order affects both tests.
    /// </summary>
    static readonly string[] StartCalls =
    [
        "AdMob.Initialize admob-app", "AudienceNetwork.Initialize", "Chartboost.CreateWithAppId cb-app cb-sig",
        "Chartboost.CacheInterstitial Default", "Chartboost.SetAutoCacheAds True", "AdMob.CreateInterstitial admob-inter",
        "AdMob.LoadAd interstitial admob-inter npa=0", "AppLovin.InitializeSdk", "AppLovin.SetUnityAdListener ApplovinCustomEvents",
        "AppLovin.PreloadInterstitial", "AudienceNetwork.CreateInterstitial fb-inter", "AudienceNetwork.LoadAd interstitial fb-inter",
        "UnityAds.AddListener", "UnityAds.Initialize 1234567 test=False",
    ];

    [Fact]
    public void Start_up_wakes_enables_starts_and_starts_every_network_in_order()
    {
        // The fixture has stepped a single frame and the networks answer after 0.5 s, so calls and
        // log hold start-up work and no load results. Both lists are compared whole, so an extra
        // call fails as surely as a missing one.
        using var f = new AdsFixture();
        Assert.Equal(StartCalls, f.Calls.All);
        Assert.Equal(new[]
        {
            "Adsmanager Awaked", "Adsmanager Enabled", "Adsmanager Started", "Initialization of All ads",
            "InitializeGoogleMobileAds At Adsmanager", "Create Chartboost At Adsmanager", "Cache_ChartBoostAds At Adsmanager",
            "Request Interstitial At Adsmanager", "InitApplovin Interstitial At Adsmanager", "Loading interstitial ad At Adsmanager",
            "InitUnityAd At AdsManager",
        }, f.AdLines());
        Assert.Same(f.M.unityAdEventListener, f.Rt.Scenes.Find("UnityAdsEventListener")!.GetComponent<UnityAdsEventListener>());
        // The manager must have moved out of the splash scene into the persistent one, or loading
        // the next scene would take it away.
        Assert.Same(f.Rt.Scenes.Persistent, f.M.gameObject.scene);
    }

    [Fact]
    public void Rewarded_videos_load_at_start_up_only_when_asked_and_the_editor_skips_AppLovin_and_Audience_Network()
    {
        // Rewarded loads come after the 14 ordinary start-up calls and add 7 more, in the order
        // Audience Network, AppLovin, AdMob. AppLovin is initialised a second time on the way,
        // because its rewarded load repeats the set-up calls.
        using (var f = new AdsFixture(AdsFixture.TestContent with { RewardedVideoActive = true }))
            Assert.Equal(StartCalls.Concat(new[]
            {
                "AudienceNetwork.CreateRewardedVideo fb-reward", "AudienceNetwork.LoadAd rewarded fb-reward",
                "AppLovin.InitializeSdk", "AppLovin.SetUnityAdListener ApplovinCustomEvents", "AppLovin.LoadRewardedInterstitial",
                "AdMob.CreateRewardedAd admob-reward", "AdMob.LoadAd rewarded admob-reward npa=0",
            }), f.Calls.All);

        // In the editor the 6 start-up calls and 5 rewarded calls of AppLovin and Audience Network
        // drop out, which leaves 10 of the 21. The rest keep their relative order.
        using (var f = new AdsFixture(AdsFixture.TestContent with { RewardedVideoActive = true }, editor: true))
            Assert.Equal(new[]
            {
                "AdMob.Initialize admob-app", "Chartboost.CreateWithAppId cb-app cb-sig", "Chartboost.CacheInterstitial Default",
                "Chartboost.SetAutoCacheAds True", "AdMob.CreateInterstitial admob-inter", "AdMob.LoadAd interstitial admob-inter npa=0",
                "UnityAds.AddListener", "UnityAds.Initialize 1234567 test=False",
                "AdMob.CreateRewardedAd admob-reward", "AdMob.LoadAd rewarded admob-reward npa=0",
            }, f.Calls.All);
    }

    [Fact]
    public void Test_mode_uses_the_test_units_and_tells_Unity_Ads()
    {
        // The Audience Network banner choice is off so that AdMob is the first banner asked for;
        // otherwise no AdMob banner request would go out to check. The second of stepping is
        // needed because the banner is requested a moment after start-up.
        using var f = new AdsFixture(AdsFixture.TestContent with { TestAdsEnable = true, RewardedVideoActive = true, EnableFaceBook_Banner = false });
        f.StepSeconds(1);
        Assert.Contains("AdMob.LoadAd interstitial test-inter npa=0", f.Calls.All);
        Assert.Contains("AdMob.LoadAd rewarded test-reward npa=0", f.Calls.All);
        Assert.Contains("AdMob.LoadAd banner test-banner npa=0", f.Calls.All);
        Assert.Contains("UnityAds.Initialize 1234567 test=True", f.Calls.All);
    }

    /// <summary>
    /// Prefixes of the calls that hand a consent answer to a network; they are matched with
    /// StartsWith, so the arguments do not matter.
    /// </summary>
    static readonly string[] ConsentCalls = ["Chartboost.AddDataUseConsent", "AppLovin.SetHasUserConsent", "UnityAds.SetMetaData"];

    [Fact]
    public void First_launch_asks_and_waits_starting_the_networks_with_non_personalised_requests()
    {
        // With nothing stored, the setting reads -1 after launch and the requests already sent
        // carry npa=1, the same as after a refusal.
        using var f = new AdsFixture(consent: null);
        Assert.Equal(-1, f.Rt.Settings.GetInt("GDPRPolicy"));
        Assert.True(f.dialog!.activeSelf);
        Assert.Contains("AdMob.LoadAd interstitial admob-inter npa=1", f.Calls.All);
        Assert.Contains("UnityAds.Initialize 1234567 test=False", f.Calls.All);
        // Ten seconds is well past the 3 s splash delay, so staying on the splash shows that the
        // delay has not begun while the question is open. No banner is requested either.
        f.StepSeconds(10);
        Assert.Equal("Splash", f.Scene);
        Assert.Empty(f.ads.Overlay.Banners);
        Assert.DoesNotContain(f.Calls.All, c => c.StartsWith("AudienceNetwork.CreateAdView", StringComparison.Ordinal));
        Assert.DoesNotContain(f.AdLines(), l => l == "InitializeBanner At Adsmanager" || l == "splash deactive");
    }

    /// <summary>
    /// The stored number and the npa flag run opposite ways: a refusal stores 0 and sends npa=1, an
    /// agreement stores 1 and sends npa=0.
    /// </summary>
    [Theory]
    [InlineData(false, 0, "GdprDataUseConsent { Consent = NonBehavioral }", "CcpaDataUseConsent { Consent = OptOutSale }", "false", "1")]
    [InlineData(true, 1, "GdprDataUseConsent { Consent = Behavioral }", "CcpaDataUseConsent { Consent = OptInSale }", "true", "0")]
    public void The_answer_is_stored_handed_to_three_networks_and_the_splash_follows_after_its_delay(
        bool agree, int stored, string gdpr, string ccpa, string flag, string npa)
    {
        using var f = new AdsFixture(consent: null);
        // Waiting first proves that the splash delay counts from the answer: had it counted from
        // launch, the scene would already have changed by now.
        f.StepSeconds(5);
        f.M.SetGDPRActivation(agree);
        Assert.Equal(stored, f.Rt.Settings.GetInt("GDPRPolicy"));
        Assert.False(f.dialog!.activeSelf);
        // The order matters here: the GDPR consent is passed to Chartboost before the CCPA one.
        Assert.Equal(new[] { gdpr, ccpa }, f.ads.Chartboost.Consents.Select(c => c.ToString()));
        Assert.Equal(flag, f.ads.AppLovin.UserConsent);
        var meta = Assert.Single(f.ads.UnityAds.MetaDataSets);
        Assert.Equal("gdpr", meta.Category);
        Assert.Equal(flag, meta.Get("consent"));

        // The banner start is seen within 0.35 s of the answer. After 0.35 + 2.6 = 2.95 s the
        // splash still stands, and at 3.05 s the next scene is loaded, which brackets the default
        // delay of 3 s.
        f.StepSeconds(0.35f);
        Assert.Contains("InitializeBanner At Adsmanager", f.AdLines());
        f.StepSeconds(2.6f);
        Assert.Equal("Splash", f.Scene);
        f.StepSeconds(0.1f);
        Assert.Equal("Next", f.Scene);
        Assert.Contains("splash deactive", f.AdLines());
        // The launch request went out before the answer with npa=1, so a new one is made and the
        // last logged load is read to see the answer take effect.
        f.M.RequestInterstitial_Admob();
        Assert.Equal($"AdMob.LoadAd interstitial admob-inter npa={npa}", f.Calls.StartingWith("AdMob.LoadAd interstitial")[^1]);
    }

    [Theory]
    [InlineData(1, "0")]
    [InlineData(0, "1")]
    public void A_later_launch_hides_the_dialog_passes_no_consent_and_moves_on_after_three_seconds(int stored, string npa)
    {
        // The stored answer is read back into the npa flag, 1 giving npa=0 and 0 giving npa=1.
        // With no question to wait for, the 3 s delay runs from launch, so 2.95 s is still the
        // splash and 3.05 s is not.
        using var f = new AdsFixture(consent: stored);
        Assert.False(f.dialog!.activeSelf);
        Assert.Contains($"AdMob.LoadAd interstitial admob-inter npa={npa}", f.Calls.All);
        f.StepSeconds(2.95f);
        Assert.Equal("Splash", f.Scene);
        f.StepSeconds(0.1f);
        Assert.Equal("Next", f.Scene);
        // The networks are told of consent when the player answers; a launch that finds an answer
        // stored does not repeat it.
        Assert.DoesNotContain(f.Calls.All, c => ConsentCalls.Any(c.StartsWith));
        Assert.Equal(stored, f.Rt.Settings.GetInt("GDPRPolicy"));
    }

    [Fact]
    public void A_second_ad_manager_destroys_its_own_object_and_the_first_carries_on()
    {
        using var f = new AdsFixture();
        var first = f.M;
        var firstAdmob = AdmobEvent.instance;
        // This scene builds a second manager from the same template, which is what happens when a
        // scene containing one is loaded while the first persists.
        f.Rt.Scenes.AddExtra("Later", s => s.Add(f.Rt.Templates.Get(AdsSetup.TemplateName).Build()));
        f.Rt.Scenes.Load("Later");
        f.Step(3);
        Assert.Same(first, AdsManager.Instance);
        Assert.False(first.IsDestroyed);
        Assert.Single(f.Rt.Scenes.FindAll(o => o.name == AdsSetup.TemplateName));
        Assert.Equal(1, f.Calls.Count("AdMob.Initialize admob-app")); // the copy did not start the networks again
        Assert.Same(firstAdmob, AdmobEvent.instance);
        // The copy's Awake does run and log before it removes itself, but its Start does not,
        // which is why the networks are initialised once.
        Assert.Equal(2, f.AdLines().Count(l => l == "Adsmanager Awaked"));
        Assert.Equal(1, f.AdLines().Count(l => l == "Adsmanager Started"));
    }

    [Fact]
    public void The_accessor_creates_the_manager_from_its_template_once_and_always_says_so()
    {
        // No scene is loaded by the fixture and "Next" is empty, so no manager exists until the
        // accessor below is read.
        using var f = new AdsFixture(AdsFixture.TestContent with { debugLogEnable = false }, start: false);
        f.Rt.Scenes.LoadImmediately("Next");
        // The lower-case property builds the manager when there is none and logs on each read,
        // even with debugLogEnable off. The upper-case Instance is a plain field, so reading it
        // adds no line. Two reads therefore give one "created" line and one "not created" line.
        var m = AdsManager.instance;
        Assert.Same(m, AdsManager.instance);
        Assert.Same(f.Rt.Scenes.Persistent, m.gameObject.scene);
        Assert.Equal(new[] { "instance created********", "instance not created********" },
            f.Rt.Log.Lines.Select(l => l.Text).Where(t => t.StartsWith("instance", StringComparison.Ordinal)));
        Assert.Equal("admob-inter", m.admob_Interstitial_AndroidId);
        // The splash scene brings its own manager, which has to give way to the one the accessor
        // made.
        f.Rt.Scenes.Load("Splash");
        f.Step(2);
        Assert.Same(m, AdsManager.Instance);
    }

    [Theory]
    [InlineData("https://example.com/rate", true)]
    [InlineData("http://example.com/a?b=c", true)]
    [InlineData("", false)]
    [InlineData(null, false)]
    [InlineData("   ", false)]
    [InlineData("example.com/rate", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("ftp://example.com/x", false)]
    [InlineData("market://details?id=x", false)]
    public void Only_http_and_https_addresses_are_opened_and_anything_else_is_logged(string? link, bool opened)
    {
        using var f = new AdsFixture();
        // All three links get the same value, so each case expects three opened addresses or three
        // warnings. Null, blank and scheme-less texts take the warning path and do not throw.
        f.M.rateUsLink_Android = link;
        f.M.moreAppsLink_Android = link;
        f.M.PrivacyPloicyURL_Android = link!;
        f.M.RateUs();
        f.M.MoreApps();
        f.M.PrivacyPolicy();
        if (opened) Assert.Equal(new[] { link, link, link }, f.Platform.OpenedUrls);
        else
        {
            Assert.Empty(f.Platform.OpenedUrls);
            Assert.Equal(3, f.Rt.Log.Lines.Count(l => l.Level == LogLevel.Warning && l.Text.Contains("is not an http or https address: not opened")));
        }
    }

    [Fact]
    public void With_logging_off_only_the_accessor_writes()
    {
        // First launch with rewarded videos on, so the run below passes through consent, splash,
        // interstitials, rewarded videos and teardown, with each step a chance for an unguarded
        // log line.
        using var f = new AdsFixture(AdsFixture.TestContent with { debugLogEnable = false, RewardedVideoActive = true }, consent: null);
        f.StepSeconds(2);
        f.M.SetGDPRActivation(true);
        f.StepSeconds(4);
        var m = AdsManager.instance;
        m.ShowChartBoost(); f.CloseAd();
        // A 3.1 s watch outlasts the fixture's 3 s video, while the default 1.1 s just passes the
        // 1 s after which the close button works.
        m.ShowUnityAd(); f.CloseAd(3.1f);
        m.ShowInterstitial_Admob(); f.CloseAd();
        m.ShowAppLovin(); f.CloseAd();
        m.ShowInterstitial_FB(); f.CloseAd();
        f.StepSeconds(2);
        m.ShowRewardedVideo(); f.CloseAd(3.1f);
        m.CheckRewardedVideoIsAvailable();
        m.HideBanner();
        m.ShowBanner(0.5f);
        // DestroyAllAds returns a sequence, so calling it does nothing until StartSequence runs it
        // over the following frames.
        m.StartSequence(m.DestroyAllAds());
        f.StepSeconds(2);
        m.Show_FB_RewardedVideo();
        f.StepSeconds(2);
        Assert.Equal("Next", f.Scene);
        Assert.Empty(f.AdLines());
        Assert.Contains("instance not created********", f.Rt.Log.Lines.Select(l => l.Text));
    }

    [Fact]
    public void Callbacks_from_a_real_worker_thread_are_handled_on_the_main_thread()
    {
        var scheduler = new SignallingScheduler();
        // The start is held back so that the main thread's id and the log listener are in place
        // before the first callback can arrive.
        using var f = new AdsFixture(scheduler: scheduler, latency: 0.01f, start: false);
        int main = Environment.CurrentManagedThreadId;
        var handledOn = new List<(string line, int thread)>();
        // The listener runs on whichever thread writes the line, so the list is locked and the
        // thread id is taken here.
        f.Rt.Log.LineWritten += l => { lock (handledOn) handledOn.Add((l.Text, Environment.CurrentManagedThreadId)); };
        f.Rt.Scenes.LoadImmediately("Splash");
        f.Step(1);
        // The main thread blocks here without stepping frames, so the callbacks have run on their
        // workers but their handlers are still queued. The flag below must therefore be false now
        // and true after the next steps.
        Assert.True(scheduler.AllDone.Wait(TimeSpan.FromMinutes(2)), "expected the networks' callbacks from their worker threads; none had arrived after 2 min (a hang)");
        Assert.DoesNotContain(main, scheduler.Threads);
        Assert.False(f.M.isLoaded_Interstitial_FB); // not touched from the worker
        f.Step(2);
        Assert.True(f.M.isLoaded_Interstitial_FB);
        var loaded = handledOn.Where(h => h.line is "Interstitial ad loaded." or "HandleAdLoaded event received" or "Unity video Ad is ready" or "Applovin interstitial ad was successfully loaded.").ToList();
        // One line from each of four networks: Audience Network, AdMob, Unity Ads and AppLovin.
        Assert.Equal(4, loaded.Count);
        Assert.All(loaded, h => Assert.Equal(main, h.thread));
    }

    /// <summary>Thread-pool timers, with a signal once every callback scheduled so far has run.</summary>
    sealed class SignallingScheduler : IAdScheduler
    {
        /// <summary>
        /// Callbacks scheduled but not yet finished. Scheduling and finishing happen on different
        /// threads, hence the Interlocked operations.
        /// </summary>
        int outstanding;
        public readonly ManualResetEventSlim AllDone = new(false);
        public readonly List<int> Threads = new();
        readonly ThreadPoolAdScheduler inner = new();

        public void Schedule(float delaySeconds, Action work)
        {
            // Counted before the work is handed over, so a very quick callback cannot finish
            // before it is counted.
            Interlocked.Increment(ref outstanding);
            AllDone.Reset();
            inner.Schedule(delaySeconds, () =>
            {
                lock (Threads) Threads.Add(Environment.CurrentManagedThreadId);
                work();
                // Lowered after the work has run, so work that schedules more keeps the count
                // above zero: 1, then 2, then 1 when it returns, and 0 when the follow-up ends,
                // which is when the signal is set.
                if (Interlocked.Decrement(ref outstanding) == 0) AllDone.Set();
            });
        }
    }

    /// <summary>
    /// Text that does not fit the content's shape, such as an unknown enum name, a string for a
    /// switch or a misspelt key, is named by a JSON path starting with "$.". A value that can be
    /// read but is refused, such as -1 or null, is named by the plain field, and a null inside
    /// admobTestUnits by the outer field.
    /// </summary>
    [Theory]
    [InlineData("""{ "splashDeactiveTime": -1 }""", "splashDeactiveTime")]
    [InlineData("""{ "FB_BannerAdViewPosition": "LEFT" }""", "$.FB_BannerAdViewPosition")]
    [InlineData("""{ "Enable_AdmobAdNetwork": "yes" }""", "$.Enable_AdmobAdNetwork")]
    [InlineData("""{ "admob_Android_appid": "x" }""", "$.admob_Android_appid")]
    [InlineData("""{ "UnityAd_AndroidId": null }""", "UnityAd_AndroidId")]
    [InlineData("""{ "admobTestUnits": { "banner": null } }""", "admobTestUnits")]
    public void A_wrong_ads_file_names_the_file_and_the_field(string json, string field)
    {
        var e = Assert.Throws<ContentException>(() => AdsContent.Parse(System.Text.Encoding.UTF8.GetBytes(json)));
        Assert.Equal("ads.json", e.File);
        Assert.StartsWith($"ads.json: field \"{field}\": ", e.Message);
    }

    [Fact]
    public void The_shipped_ad_content_loads_with_fake_identifiers_and_web_links()
    {
        // Reads the real ads file, not the test content, so editing that file can fail this test.
        var c = AdsContent.Load(ContentPaths.PathOf(AdsContent.FileName));
        Assert.StartsWith("test-", c.admob_Android_appId);
        Assert.True(AdsManager.IsWebAddress(c.rateUsLink_Android) && AdsManager.IsWebAddress(c.moreAppsLink_Android) && AdsManager.IsWebAddress(c.PrivacyPloicyURL_Android));
        Assert.Equal(3f, c.splashDeactiveTime);
        Assert.NotNull(AdsSetup.LoadProfiles());
    }
}
