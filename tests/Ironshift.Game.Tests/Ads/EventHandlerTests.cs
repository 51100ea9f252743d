/*
 * Feeds network events to the ad manager's handlers and checks the log line, the flags and the
 * reload that follow. Some tests call a listener or callback directly, to reach texts and results
 * that a normal run would not produce; others show an ad, close it through the overlay and let the
 * events arrive. Handlers for Unity Ads and Audience Network are queued for the main thread, so a
 * frame must be stepped before their effects can be checked. Counts and log lengths are taken
 * beforehand, because start-up already makes calls and writes lines of its own.
 */
using Ironshift.Engine;
using Ironshift.Game.Ads;
using Ironshift.Kit.AdNetworks;

namespace Ironshift.Game.Tests.Ads;

public class EventHandlerTests
{
    /// <summary>
    /// Matching is case-sensitive. LOADEDINTER is found anywhere in the text, but LOADINTERFAILED
    /// has to be the whole text, so a trailing space defeats it. Interstitial and rewarded words
    /// are matched separately, with one match each: "DISPLAYEDINTER HIDDENINTER" stops at the first
    /// word and preloads nothing, whereas "HIDDENINTER|HIDDENREWARDED" triggers both reloads.
    /// </summary>
    [Theory]
    [InlineData("HIDDENINTER", "Applovin interstitial was closed", 1, 0)]
    [InlineData("DISPLAYEDINTER", "Applovin interstitial is shown now", 0, 0)]
    [InlineData("LOADEDINTER", "Applovin interstitial ad was successfully loaded.", 0, 0)]
    [InlineData("xxLOADEDINTERyy", "Applovin interstitial ad was successfully loaded.", 0, 0)]
    [InlineData("LOADINTERFAILED", "Applovin interstitial ad failed to load.", 0, 0)]
    [InlineData("LOADINTERFAILED ", "", 0, 0)]
    [InlineData("xLOADINTERFAILED", "", 0, 0)]
    [InlineData("loadedinter", "", 0, 0)]
    [InlineData("DISPLAYEDINTER HIDDENINTER", "Applovin interstitial is shown now", 0, 0)]
    [InlineData("REWARDAPPROVEDINFO", "Applovin Rewarded ad display", 0, 0)]
    [InlineData("LOADEDREWARDED", "Applovin rewarded video was successfully loaded.", 0, 0)]
    [InlineData("LOADREWARDEDFAILED", "Applovin rewarded video failed to load.", 0, 0)]
    [InlineData("HIDDENREWARDED", "Applovin rewarded video was closed", 0, 1)]
    [InlineData("REWARDAPPROVEDINFO HIDDENREWARDED", "Applovin Rewarded ad display", 0, 0)]
    [InlineData("HIDDENINTER|HIDDENREWARDED", "Applovin interstitial was closed|Applovin rewarded video was closed", 1, 1)]
    [InlineData("LOADEDINTER+LOADEDREWARDED", "Applovin interstitial ad was successfully loaded.|Applovin rewarded video was successfully loaded.", 0, 0)]
    [InlineData("USERCLOSEDEARLY", "", 0, 0)]
    [InlineData("", "", 0, 0)]
    public void AppLovin_texts(string text, string lines, int preloads, int rewardedLoads)
    {
        // Each text is tried with logging on and off, because the reloads must happen in both
        // cases while the lines must not.
        foreach (var logging in new[] { true, false })
        {
            using var f = new AdsFixture(AdsFixture.TestContent with { debugLogEnable = logging });
            var receiver = f.Rt.Scenes.Find("ApplovinCustomEvents")!;
            // Start-up has already preloaded an interstitial, so the calls are compared as
            // differences from these counts.
            int p = f.Calls.Count("AppLovin.PreloadInterstitial"), r = f.Calls.Count("AppLovin.LoadRewardedInterstitial");
            int before = f.AdLines().Count;
            // The message goes by object and method name, as the network sends it; the result 1
            // means that a single component took it.
            Assert.Equal(1, receiver.SendMessage("onAppLovinEventReceived", text));
            var expected = logging && lines.Length > 0 ? lines.Split('|') : [];
            Assert.Equal(expected, f.AdLines().Skip(before));
            Assert.Equal(preloads, f.Calls.Count("AppLovin.PreloadInterstitial") - p);
            Assert.Equal(rewardedLoads, f.Calls.Count("AppLovin.LoadRewardedInterstitial") - r);
        }
    }

    [Fact]
    public void A_closed_AppLovin_interstitial_is_preloaded_again_through_the_real_message_path()
    {
        // Only AppLovin fills, so what shows cannot be a fallback. Loads take 0.5 s, hence a
        // second before each readiness check.
        using var f = new AdsFixture(fill: ["applovin"]);
        f.StepSeconds(1);
        Assert.True(f.ads.AppLovin.HasPreloadedInterstitial());
        f.M.ShowAppLovin();
        Assert.Equal("AppLovin", f.Showing);
        f.CloseAd();
        Assert.Contains("Applovin interstitial was closed", f.AdLines());
        f.StepSeconds(1);
        Assert.True(f.ads.AppLovin.HasPreloadedInterstitial());
    }

    /// <summary>
    /// Result 9 is no named value: it logs no result line, yet Unity Ads is still initialised
    /// again. Result 0, the failure, is the one that also clears the banner flag.
    /// </summary>
    [Theory]
    [InlineData(0, "The ad did not finish due to an error.", LogLevel.Warning)]
    [InlineData(1, "Skipped unity ad : video with result : Skipped", LogLevel.Info)]
    [InlineData(2, "Finished unity ad : video with result : Finished", LogLevel.Info)]
    [InlineData(9, null, LogLevel.Info)]
    public void Every_Unity_show_result_starts_Unity_Ads_again(int result, string? line, LogLevel level)
    {
        using var f = new AdsFixture();
        f.StepSeconds(1);
        // Set by hand, so that a cleared flag can be told from one that was never set.
        f.M.UnityBannerLoaded = true;
        int inits = f.Calls.StartingWith("UnityAds.Initialize").Count;
        var listener = f.Rt.Scenes.Find("UnityAdsEventListener")!.GetComponent<UnityAdsEventListener>()!;
        int before = f.Rt.Log.Lines.Count;
        listener.OnUnityAdsDidFinish("video", (ShowResult)result);
        Assert.Equal(inits, f.Calls.StartingWith("UnityAds.Initialize").Count); // nothing before the main thread runs it
        f.Step(1);
        Assert.Equal(inits + 1, f.Calls.StartingWith("UnityAds.Initialize").Count);
        // The accessor's lines are left out, so the first line left is the result and the last is
        // the new initialisation.
        var written = f.Rt.Log.Lines.Skip(before).Where(l => !l.Text.StartsWith("instance", StringComparison.Ordinal)).ToList();
        if (line != null) Assert.Equal(new LogLine(level, line), written[0]);
        Assert.Equal("InitUnityAd At AdsManager", written[^1].Text);
        Assert.Equal(result != 0, f.M.UnityBannerLoaded);
    }

    [Fact]
    public void A_skipped_Unity_video_grants_nothing_and_the_placement_refills()
    {
        using var f = new AdsFixture(AdsFixture.TestContent with { EnableFaceBook_Banner = false, EnableAdmob_Banner = false, EnableUnity_Banner = false });
        f.StepSeconds(1);
        f.M.ShowUnityAd();
        Assert.Equal("Unity Ads", f.Showing);
        Assert.False(f.ads.UnityAds.IsReady("video"));
        // At 1.1 s the ad can be closed, but its 3 s video has not ended, so Unity Ads reports
        // Skipped.
        f.CloseAd(1.1f);
        Assert.Contains("Skipped unity ad : video with result : Skipped", f.AdLines());
        Assert.Contains("OnUnityAdsDidStart : video", f.AdLines());
        // The placement became not ready when it was shown; the initialisation that follows the
        // result refills it after the 0.5 s latency.
        f.StepSeconds(1);
        Assert.True(f.ads.UnityAds.IsReady("video"));
    }

    /// <summary>
    /// Names are compared exactly, so "banner" in lower case is ignored. Only "Banner" sets the
    /// flag.
    /// </summary>
    [Theory]
    [InlineData("Banner", "Unity Banner Ad is ready", true)]
    [InlineData("video", "Unity video Ad is ready", false)]
    [InlineData("rewardedVideo", "Unity rewarded video is ready", false)]
    [InlineData("banner", null, false)]
    public void Unity_placement_ready_compares_the_fixed_names(string placement, string? line, bool bannerFlag)
    {
        foreach (var logging in new[] { true, false })
        {
            // The listener object exists and handles events even with the Unity switch off, and
            // the banner flag is set whether or not logging is on.
            using var f = new AdsFixture(AdsFixture.TestContent with { debugLogEnable = logging, Enable_UnityAdNetwork = false });
            var listener = f.Rt.Scenes.Find("UnityAdsEventListener")!.GetComponent<UnityAdsEventListener>()!;
            int before = f.AdLines().Count;
            listener.OnUnityAdsReady(placement);
            f.Step(1);
            Assert.Equal(bannerFlag, f.M.UnityBannerLoaded);
            Assert.Equal(logging && line != null ? [line] : Array.Empty<string>(), f.AdLines().Skip(before));
        }
    }

    [Fact]
    public void A_closed_Audience_Network_interstitial_is_disposed_and_the_next_one_loads()
    {
        using var f = new AdsFixture(fill: ["fb"]);
        f.StepSeconds(1);
        // Kept because the static field is given the next ad once this one closes, and the old one
        // has to be checked for disposal.
        var shown = AdsManager.interstitialAd_FB!;
        f.M.ShowInterstitial_FB();
        Assert.Equal("Audience Network", f.Showing);
        f.StepSeconds(1.1f);
        f.ads.Overlay.TryClose();
        f.Step(3);
        Assert.True(f.M.didClose);
        Assert.True(shown.IsDisposed);
        var next = AdsManager.interstitialAd_FB!;
        Assert.NotSame(shown, next);
        // The replacement has been created but its 0.5 s load is still running, so the loaded flag
        // is down at this point.
        Assert.False(f.M.isLoaded_Interstitial_FB);
        Assert.Contains("Interstitial ad did close.", f.AdLines());
        // The close event comes before the activity's destruction and sets didClose, which keeps
        // the "without being closed" warning quiet.
        Assert.DoesNotContain("Interstitial activity destroyed without being closed first.", f.AdLines());
        f.StepSeconds(1);
        Assert.True(f.M.isLoaded_Interstitial_FB);
        Assert.False(f.M.didClose);
        Assert.True(next.IsValid());
    }

    [Fact]
    public void Activity_destroyed_without_a_close_says_the_game_should_resume()
    {
        using var f = new AdsFixture();
        f.StepSeconds(1);
        // Raised directly with no close event before it, so didClose is still false and the
        // warning path is taken.
        AdsManager.interstitialAd_FB!.InterstitialAdActivityDestroyed!();
        // The field is static, so it is emptied first; whatever it holds afterwards comes from
        // this load.
        AdsManager.rewardedVideoAd_FB = null;
        f.M.LoadRewardedVideo_FB();
        AdsManager.rewardedVideoAd_FB!.RewardedVideoAdActivityDestroyed!();
        f.Step(1);
        Assert.Equal(new[] { "Interstitial activity destroyed without being closed first.", "Game should resume.",
            "Rewarded video activity destroyed without being closed first.", "Game should resume. User should not get a reward." },
            f.AdLines().Where(l => l.Contains("destroyed") || l.StartsWith("Game should", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_Audience_Network_rewarded_load_reports_validity_and_failures()
    {
        // Audience Network does not fill here, so its rewarded load logs the error text and also
        // the line for an ad that is not valid. The second fixture, where each network fills,
        // covers the opposite outcome.
        using var f = new AdsFixture(AdsFixture.TestContent with { RewardedVideoActive = true }, fill: ["admob"]);
        f.StepSeconds(1);
        Assert.Contains("RewardedVideo ad failed to load with error: No fill", f.AdLines());
        Assert.Contains("RewardedVideo ad failed to load. Check console for details.", f.AdLines());
        using var g = new AdsFixture(AdsFixture.TestContent with { RewardedVideoActive = true });
        g.StepSeconds(1);
        Assert.Contains("Ad loaded and is valid. Click show to present!", g.AdLines());
        Assert.True(g.M.isLoaded_RewardAd_FB);
    }

    [Fact]
    public void An_AdMob_banner_failure_with_Unity_off_clears_its_flag_and_no_banner_follows()
    {
        // AdMob is the first banner choice and does not fill. Unity would normally follow, but its
        // switch is off, so the chain ends with no banner.
        using var f = new AdsFixture(AdsFixture.TestContent with { EnableFaceBook_Banner = false, Enable_UnityAdNetwork = false }, fill: ["fb"]);
        // Raised by hand so that the failure handler's clearing of it can be seen.
        f.M.AdmobBannerLoaded = true;
        f.StepSeconds(2);
        Assert.False(f.M.AdmobBannerLoaded);
        Assert.Contains("HandleFailedToReceiveAd event received with message: No fill", f.AdLines());
        Assert.Empty(f.ads.Overlay.Banners);
    }

    [Fact]
    public void AdMob_interstitial_handlers_only_log()
    {
        using var f = new AdsFixture(AdsFixture.TestContent with { EnableFaceBook_Banner = false, EnableAdmob_Banner = false, EnableUnity_Banner = false }, fill: ["admob"]);
        f.StepSeconds(1);
        f.M.ShowInterstitial_Admob();
        f.CloseAd();
        var lines = f.AdLines();
        // The next interstitial is requested by the show call itself, before the opened event
        // arrives. That load takes 0.5 s and the ad is watched for 1.1 s, so it is reported before
        // the close, and the close asks for nothing more. SkipWhile drops start-up's own request
        // line.
        Assert.Equal(new[] { "HandleAdLoaded event received", "ShowInterstitial_Admob At Adsmanager", "Request Interstitial At Adsmanager",
            "HandleAdOpened event received", "HandleAdLoaded event received", "HandleAdClosed event received" },
            lines.Where(l => l.StartsWith("Handle", StringComparison.Ordinal) || l.Contains("_Admob") || l.StartsWith("Request Interstitial", StringComparison.Ordinal))
                .SkipWhile(l => l != "HandleAdLoaded event received"));
    }
}
