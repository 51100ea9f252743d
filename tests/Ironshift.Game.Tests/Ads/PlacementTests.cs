/*
 * Checks which network ends up showing an interstitial, banner or rewarded video, and which loads
 * are requested on the way. The fixture decides which networks fill, and the manager's switches
 * and banner choices decide which may be tried. The interstitial tables go through Run, which uses
 * Enter to call an entry point by name and Switch to turn networks off, then reads the overlay and
 * the call log. The remaining tests drive the manager directly and step past the 0.5 s load
 * latency between asking for an ad and expecting it.
 */
using Ironshift.Game.Ads;
using Ironshift.Kit.AdNetworks;

namespace Ironshift.Game.Tests.Ads;

public class PlacementTests
{
    /// <summary>
    /// Prefixes of the calls that count as asking for an interstitial, so banner and rewarded loads
    /// are left out of the tables. Unity Ads is represented by its Initialize call, the one that
    /// refills its placements.
    /// </summary>
    static readonly string[] LoadCalls =
    [
        "AdMob.LoadAd interstitial", "AppLovin.PreloadInterstitial", "Chartboost.CacheInterstitial", "AudienceNetwork.LoadAd interstitial",
        "UnityAds.Initialize",
    ];

    /// <summary>
    /// The last arm is right for Unity only because Run first filters by LoadCalls. A prefix added
    /// there needs an arm here, or it will be reported as "unity".
    /// </summary>
    static string Short(string call) => call switch
    {
        _ when call.StartsWith("AdMob.LoadAd interstitial", StringComparison.Ordinal) => "admob",
        _ when call.StartsWith("AppLovin.PreloadInterstitial", StringComparison.Ordinal) => "applovin",
        _ when call.StartsWith("Chartboost.CacheInterstitial", StringComparison.Ordinal) => "chartboost",
        _ when call.StartsWith("AudienceNetwork.LoadAd interstitial", StringComparison.Ordinal) => "fb",
        _ => "unity",
    };

    /// <summary>
    /// Takes the same network names as the fixture's fill list. An unknown name changes nothing.
    /// </summary>
    static void Switch(AdsManager m, string name, bool on)
    {
        switch (name)
        {
            case "admob": m.Enable_AdmobAdNetwork = on; break;
            case "unity": m.Enable_UnityAdNetwork = on; break;
            case "applovin": m.Enable_ApplovinAdNetwork = on; break;
            case "chartboost": m.Enable_ChartboostAdNetwork = on; break;
            case "fb": m.Enable_FaceBookAdNetwork = on; break;
        }
    }

    /// <summary>
    /// Entry names are those of the manager's operations and differ from the network names used by
    /// Switch. An unknown name calls nothing.
    /// </summary>
    static void Enter(AdsManager m, string entry)
    {
        switch (entry)
        {
            case "Admob": m.ShowInterstitial_Admob(); break;
            case "AppLovin": m.ShowAppLovin(); break;
            case "ChartBoost": m.ShowChartBoost(); break;
            case "Unity": m.ShowUnityAd(); break;
            case "FB": m.ShowInterstitial_FB(); break;
        }
    }

    /// <summary>Starts with the networks of <paramref name="ready"/> filled, switches off <paramref name="off"/>, calls the entry point and reports what showed and what it loaded.</summary>
    static (string? shown, string loads) Run(string entry, string ready, string off)
    {
        // An empty text gives an empty array, so no network fills; null would mean to the fixture
        // that all of them do.
        var fill = ready.Split(',', StringSplitOptions.RemoveEmptyEntries);
        using var f = new AdsFixture(AdsFixture.TestContent with { EnableFaceBook_Banner = false, EnableAdmob_Banner = false, EnableUnity_Banner = false }, fill: fill);
        f.StepSeconds(1);
        // Switched off after the loads have finished, so a network can have an ad ready and still
        // be refused.
        foreach (var n in off.Split(',', StringSplitOptions.RemoveEmptyEntries)) Switch(f.M, n, false);
        int before = f.Calls.All.Count;
        Enter(f.M, entry);
        // Only calls made by the entry point are counted, in the order they were made; start-up's
        // loads lie before the mark. No frame is stepped, so the shown ad is the one put up within
        // the call itself.
        var loads = f.Calls.All.Skip(before).Where(c => LoadCalls.Any(c.StartsWith)).Select(Short);
        return (f.Showing, string.Join(",", loads));
    }

    /// <summary>
    /// A network that is not ready passes on to the next and also asks for its own reload. From
    /// Admob and AppLovin the fallback runs first, so the innermost load is logged first: with
    /// nothing ready, Admob gives fb, applovin, admob. ChartBoost asks for its own cache before
    /// falling back, giving chartboost, fb. A network that is switched off ends the chain there:
    /// Admob with applovin off never reaches a ready fb.
    /// </summary>
    [Theory]
    // entry,       ready networks,           switched off, → shows,            loads asked for
    [InlineData("Admob", "admob", "", "AdMob", "admob")]
    [InlineData("Admob", "applovin,fb", "", "AppLovin", "admob")]
    [InlineData("Admob", "fb", "", "Audience Network", "applovin,admob")]
    [InlineData("Admob", "", "", null, "fb,applovin,admob")]
    [InlineData("Admob", "fb", "applovin", null, "admob")]
    [InlineData("Admob", "applovin,fb", "admob", null, "")]
    [InlineData("AppLovin", "applovin", "", "AppLovin", "")]
    [InlineData("AppLovin", "fb", "", "Audience Network", "applovin")]
    [InlineData("AppLovin", "", "fb", null, "applovin")]
    [InlineData("AppLovin", "fb", "applovin", null, "")]
    [InlineData("ChartBoost", "chartboost,unity,fb", "", "Chartboost", "")]
    [InlineData("ChartBoost", "unity,fb", "", "Unity Ads", "chartboost")]
    [InlineData("ChartBoost", "fb", "", "Audience Network", "chartboost")]
    [InlineData("ChartBoost", "", "", null, "chartboost,fb")]
    [InlineData("ChartBoost", "fb", "unity", null, "chartboost")]
    [InlineData("ChartBoost", "unity,fb", "chartboost", null, "")]
    [InlineData("Unity", "unity", "", "Unity Ads", "")]
    [InlineData("Unity", "fb", "", "Audience Network", "")]
    [InlineData("Unity", "", "", null, "fb")]
    [InlineData("Unity", "fb", "unity", null, "")]
    [InlineData("FB", "fb", "", "Audience Network", "")]
    [InlineData("FB", "", "", null, "fb")]
    [InlineData("FB", "fb", "fb", null, "")]
    public void Interstitial_chains(string entry, string ready, string off, string? shows, string loads)
    {
        var (shown, asked) = Run(entry, ready, off);
        Assert.Equal(shows, shown);
        Assert.Equal(loads, asked);
    }

    [Fact]
    public void In_the_editor_AppLovin_shows_nothing_and_does_not_fall_back()
    {
        // Logging is on in the test content, so the missing show line at the end means that the
        // call stopped before its usual show step.
        using var f = new AdsFixture(editor: true);
        f.StepSeconds(1);
        f.M.ShowAppLovin();
        f.M.Enable_AdmobAdNetwork = true;
        Assert.Null(f.Showing);
        Assert.DoesNotContain(f.AdLines(), l => l == "ShowAppLovin Interstitial At Adsmanager");
    }

    [Fact]
    public void Two_Audience_Network_attempts_with_nothing_loaded_first_load_then_show()
    {
        // configure runs before the manager is added to the scene, so start-up sees the switch off
        // and loads no Audience Network interstitial.
        using var f = new AdsFixture(fill: ["fb"], configure: m => m.Enable_FaceBookAdNetwork = false);
        f.StepSeconds(1);
        f.M.Enable_FaceBookAdNetwork = true;
        // With nothing loaded, the first attempt only requests an ad. The second, after the
        // latency has passed, shows it and lowers the loaded flag.
        f.M.ShowInterstitial_FB();
        Assert.Null(f.Showing);
        f.StepSeconds(1);
        f.M.ShowInterstitial_FB();
        Assert.Equal("Audience Network", f.Showing);
        Assert.False(f.M.isLoaded_Interstitial_FB);
    }

    /// <summary>
    /// The value 7 is outside the enum and must do nothing at all, which a null entry stands for.
    /// </summary>
    [Theory]
    [InlineData(AdNetworkPriorities.Admob, "Admob")]
    [InlineData(AdNetworkPriorities.Unity, "Unity")]
    [InlineData(AdNetworkPriorities.chartboost, "ChartBoost")]
    [InlineData(AdNetworkPriorities.facebook, "FB")]
    [InlineData(AdNetworkPriorities.applovin, "AppLovin")]
    [InlineData((AdNetworkPriorities)7, null)]
    public void The_priority_dispatch_behaves_exactly_as_its_network_operation(AdNetworkPriorities value, string? entry)
    {
        // The three fills reach different depths of the chains: every network ready, only Audience
        // Network ready, which is where the fallbacks end, and none ready.
        foreach (var ready in new[] { "admob,unity,applovin,chartboost,fb", "fb", "" })
        {
            (string? shown, List<string> calls, List<string> lines) Do(Action<AdsManager> act)
            {
                // Each run gets a fresh fixture with the same fill and latency, so calls and lines
                // of the two runs can be compared one for one.
                using var f = new AdsFixture(AdsFixture.TestContent with { EnableFaceBook_Banner = false, EnableAdmob_Banner = false, EnableUnity_Banner = false }, fill: ready.Split(',', StringSplitOptions.RemoveEmptyEntries));
                f.StepSeconds(1);
                int calls = f.Calls.All.Count, lines = f.AdLines().Count;
                act(f.M);
                return (f.Showing, f.Calls.All.Skip(calls).ToList(), f.AdLines().Skip(lines).ToList());
            }
            var dispatched = Do(m => m.Show_Priority_InterStitialAd(value));
            var direct = Do(m => { if (entry != null) Enter(m, entry); });
            Assert.Equal(direct.shown, dispatched.shown);
            Assert.Equal(direct.calls, dispatched.calls);
            Assert.Equal(direct.lines, dispatched.lines);
        }
    }

    /// <summary>
    /// A fallback follows a failed load, not a missing choice. In the sixth row Audience Network is
    /// chosen but switched off, so it never loads, never fails and nothing takes over. When it does
    /// fail, the AdMob choice is looked at next, then Unity's.
    /// </summary>
    [Theory]
    // fb fills, admob fills, FB/AdMob/Unity banner choice, FB switch, Unity switch → banner
    [InlineData(true, true, true, true, true, true, true, "Audience Network")]
    [InlineData(false, true, true, true, true, true, true, "AdMob")]
    [InlineData(false, true, true, false, true, true, true, "Unity Ads")]
    [InlineData(false, false, true, true, false, true, true, "Unity Ads")]   // AdMob fails: Unity follows whatever its choice says
    [InlineData(false, false, true, true, true, true, false, null)]         // ... but not with the Unity switch off
    [InlineData(true, true, true, true, true, false, true, null)]           // FB chosen but switched off: no load, no failure, no banner
    [InlineData(true, true, false, true, true, true, true, "AdMob")]
    [InlineData(true, true, false, false, true, true, true, "Unity Ads")]
    [InlineData(true, true, false, false, false, true, true, null)]
    public void Banner_preference_and_fallbacks(bool fbFills, bool admobFills, bool fbBanner, bool admobBanner, bool unityBanner, bool fbOn, bool unityOn, string? expected)
    {
        var fill = new List<string> { "unity", "applovin", "chartboost" };
        if (fbFills) fill.Add("fb");
        if (admobFills) fill.Add("admob");
        using var f = new AdsFixture(AdsFixture.TestContent with
        {
            EnableFaceBook_Banner = fbBanner, EnableAdmob_Banner = admobBanner, EnableUnity_Banner = unityBanner,
            Enable_FaceBookAdNetwork = fbOn, Enable_UnityAdNetwork = unityOn,
        }, fill: fill.ToArray());
        // Long enough for three attempts in a row, since each failure takes 0.5 s to come back
        // before the next network is asked.
        f.StepSeconds(4);
        var strips = f.ads.Overlay.Banners.ToList();
        if (expected == null) Assert.Empty(strips);
        else Assert.Equal(expected, Assert.Single(strips).Network);
        // Holds for the rows where AdMob was asked for a banner and failed, either as first choice
        // or after Audience Network failed. In the other rows its flag is not checked.
        if (!admobFills && admobBanner && !fbBanner || (!fbFills && !admobFills && admobBanner)) Assert.False(f.M.AdmobBannerLoaded);
    }

    [Fact]
    public void Banners_sit_at_their_configured_positions()
    {
        using var f = new AdsFixture(AdsFixture.TestContent with { FB_BannerAdViewPosition = FbAdPosition.BOTTOM });
        f.StepSeconds(2);
        Assert.Equal(new BannerStrip("Audience Network", "fb-banner", BannerAnchor.BottomCenter), Assert.Single(f.ads.Overlay.Banners));
        Assert.True(f.M.FaceBookBannerLoaded);
        f.M.HideBanner();
        Assert.Empty(f.ads.Overlay.Banners);
        Assert.False(f.M.FaceBookBannerLoaded || f.M.AdmobBannerLoaded || f.M.UnityBannerLoaded);
        // HideBanner has cleared the three loaded flags. With the Audience Network choice off too,
        // the AdMob request that follows is the sole source of a new strip.
        f.M.EnableFaceBook_Banner = false;
        f.M.Admob_BannerPosition = AdMobAdPosition.TopRight;
        f.M.RequestBanner_Admob();
        f.StepSeconds(1);
        Assert.Equal(new BannerStrip("AdMob", "admob-banner", BannerAnchor.TopRight), Assert.Single(f.ads.Overlay.Banners));
    }

    [Fact]
    public void A_waiting_Unity_banner_sequence_outlives_HideBanner_and_shows_its_banner_when_ready()
    {
        // Unity's latency is raised to 6 s so that the banner sequence is still waiting when
        // HideBanner is called.
        var profiles = AdsFixture.Profiles(null, 0.5f) with { unityAds = new AdNetworkProfile { minLatency = 6, maxLatency = 6 } };
        using var f = new AdsFixture(AdsFixture.TestContent with { EnableFaceBook_Banner = false, EnableAdmob_Banner = false }, profiles: profiles);
        f.StepSeconds(1);
        Assert.Contains("Show_Unity_BannerWhenReady At Adsmanager", f.AdLines());
        f.M.HideBanner();
        // This brings the run to 5 s, still short of the 6 s load, so nothing shows. The next 1.6
        // s passes it, and the waiting sequence puts up its banner although HideBanner came in
        // between.
        f.StepSeconds(4);
        Assert.Empty(f.ads.Overlay.Banners);
        f.StepSeconds(1.6f);
        Assert.Equal("Unity Ads", Assert.Single(f.ads.Overlay.Banners).Network);
        Assert.Equal(BannerAnchor.TopCenter, f.ads.Overlay.Banners.Single().Anchor);
        Assert.True(f.M.UnityBannerLoaded);
    }

    [Fact]
    public void HideBanner_then_ShowBanner_loads_a_new_preferred_banner_half_a_second_later()
    {
        using var f = new AdsFixture();
        f.StepSeconds(2);
        // Kept so that disposal of the old view can be checked, and to tell it from the one
        // ShowBanner creates.
        var old = AdsManager.adView_FBbanner!;
        f.M.HideBanner();
        Assert.True(old.IsDisposed);
        f.M.ShowBanner(0.5f);
        // 0.45 s is just before the requested 0.5 s and the next step ends at 0.55 s. The new view
        // exists by then, but its strip appears only after the load latency.
        f.StepSeconds(0.45f);
        Assert.DoesNotContain("ShowBanner At Adsmanager", f.AdLines());
        f.StepSeconds(0.1f);
        Assert.Contains("ShowBanner At Adsmanager", f.AdLines());
        Assert.NotSame(old, AdsManager.adView_FBbanner);
        f.StepSeconds(1);
        Assert.Equal("Audience Network", Assert.Single(f.ads.Overlay.Banners).Network);
    }

    [Fact]
    public void Rewarded_search_and_show_orders()
    {
        using var f = new AdsFixture(AdsFixture.TestContent with { EnableFaceBook_Banner = false, EnableAdmob_Banner = false, EnableUnity_Banner = false },
            fill: ["admob", "unity", "applovin", "fb"]);
        f.StepSeconds(1);
        // Marked before both searches, so the list checked further down also proves that the first
        // search, which found Unity's video, requested no loads.
        int before = f.Calls.All.Count;
        Assert.False(f.M.Check_Admob_RewardAd()); // none requested yet
        // The search asks AppLovin, then AdMob, then Unity, and stops at the first that is ready,
        // so Audience Network is not reached.
        Assert.True(f.M.CheckRewardedVideoIsAvailable()); // Unity's rewarded placement is ready
        Assert.Equal(new[] { "Check_ApplovinRewardedVideo At Adsmanager", "Check_ShowAdmob_RewardAd At Adsmanager", "Check_Unity_RewardAd At Adsmanager" },
            f.AdLines().TakeLast(3));

        f.M.Enable_UnityAdNetwork = false;
        // With Unity off nothing is ready, and the failed search itself requests the loads:
        // AppLovin, AdMob and then Audience Network.
        Assert.False(f.M.CheckRewardedVideoIsAvailable());
        Assert.Equal(new[] { "AppLovin.InitializeSdk", "AppLovin.SetUnityAdListener ApplovinCustomEvents", "AppLovin.LoadRewardedInterstitial",
            "AdMob.CreateRewardedAd admob-reward", "AdMob.LoadAd rewarded admob-reward npa=0",
            "AudienceNetwork.CreateRewardedVideo fb-reward", "AudienceNetwork.LoadAd rewarded fb-reward" }, f.Calls.All.Skip(before));
        f.StepSeconds(1);
        // Showing has a different order from searching: Audience Network first, then AppLovin,
        // then AdMob. Each is used up by being shown, so three presses walk through them.
        f.M.ShowRewardedVideo();
        Assert.Equal("Audience Network", f.Showing);
        // 3.1 s outlasts the 3 s video, so the reward is validated. The AppLovin video below is
        // closed at 1.1 s and so counts as skipped.
        f.CloseAd(3.1f);
        Assert.True(AdsManager.rewardedVideoAd_FB!.IsDisposed);
        Assert.Contains("Rewarded video ad validated by server", f.AdLines());
        Assert.DoesNotContain("Rewarded video activity destroyed without being closed first.", f.AdLines());
        f.M.ShowRewardedVideo();
        Assert.Equal("AppLovin", f.Showing);
        f.CloseAd(1.1f); // skipped
        f.M.ShowRewardedVideo();
        Assert.Equal("AdMob", f.Showing);
        f.CloseAd(3.1f);
        Assert.Contains("HandleRewardedAdRewarded event received for 1 coins", f.AdLines());
        // The Audience Network video was disposed after its close and no new one was requested, so
        // this press only logs that nothing is loaded.
        f.M.Show_FB_RewardedVideo();
        Assert.Equal("Ad not loaded. Click load to request an ad.", f.AdLines()[^1]);
    }

    [Fact]
    public void A_second_AdMob_rewarded_press_after_the_load_shows_it()
    {
        using var f = new AdsFixture();
        f.StepSeconds(1);
        // The test content leaves rewarded videos off at start-up, so nothing has been requested
        // yet. The first press starts the load and shows nothing.
        f.M.ShowAdmob_RewardAd();
        Assert.Null(f.Showing);
        Assert.Contains("AdMob.LoadAd rewarded admob-reward npa=0", f.Calls.All);
        f.StepSeconds(1);
        f.M.ShowAdmob_RewardAd();
        Assert.Equal("AdMob", f.Showing);
        Assert.Equal(FullScreenKind.RewardedVideo, f.ads.Overlay.Current!.Kind);
    }

    [Fact]
    public void DestroyAllAds_removes_banners_and_the_AdMob_interstitial_after_a_moment()
    {
        using var f = new AdsFixture();
        f.StepSeconds(2);
        // AdMob and Unity banners are requested beside the Audience Network one, so that the
        // teardown has more than one network's banner to remove.
        f.M.RequestBanner_Admob();
        f.M.Show_UnityBanner(true);
        f.M.FaceBookBannerLoaded = f.M.AdmobBannerLoaded = false;
        f.StepSeconds(1);
        f.M.StartSequence(f.M.DestroyAllAds());
        // The sequence waits a moment before tearing down: banners are still there after 0.1 s and
        // gone after 0.2 s.
        f.StepSeconds(0.1f);
        Assert.NotEmpty(f.ads.Overlay.Banners);
        f.StepSeconds(0.1f);
        Assert.Empty(f.ads.Overlay.Banners);
        Assert.False(f.ads.UnityAds.Banner.isLoaded);
        Assert.False(AdsManager.admob_Interstitial!.IsLoaded());
        Assert.True(AdsManager.adView_FBbanner!.IsDisposed);
        Assert.Equal(new[] { "destroy admob banner", "destroy admob interstitial", "destroy FB Banner" }, f.AdLines().TakeLast(3));
    }

    [Fact]
    public void Offline_every_entry_point_plays_on_with_nothing_shown()
    {
        // A static switch, set before the fixture is built so that start-up already runs offline.
        // The fixture sets it back to false when disposed, which keeps other tests from inheriting
        // it.
        AdNetworkSettings.Offline = true;
        using var f = new AdsFixture(RewardedOn(), consent: 0);
        // The splash must still leave after its 3 s delay although no network has answered with an
        // ad.
        f.StepSeconds(4);
        Assert.Equal("Next", f.Scene);
        foreach (var e in new[] { "Admob", "AppLovin", "ChartBoost", "Unity", "FB" }) Enter(f.M, e);
        f.M.ShowRewardedVideo();
        f.M.ShowBanner(0);
        f.StepSeconds(3);
        Assert.Null(f.Showing);
        Assert.Empty(f.ads.Overlay.Banners);
        // Being offline arrives as an ordinary load failure, through the same handler as "No
        // fill".
        Assert.Contains("Interstitial ad failed to load with error: Network error: no connection", f.AdLines());
    }

    static AdsContent RewardedOn() => AdsFixture.TestContent with { RewardedVideoActive = true };
}
