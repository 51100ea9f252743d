/*
 * Drives the ad network services and checks what they report and what their shared overlay shows.
 * Make builds a harness with a hand-moved clock, and a test then advances two separate times: the
 * clock, which releases load results and queued callbacks, and harness steps, which run frames,
 * deliver main-thread messages and count down the ad on show. Closing a network's ad queues its
 * callbacks, so tests call RunDue after TryClose before they look at the outcome. The
 * worker-thread test instead takes the harness's own service and only steps frames. Other tests
 * use the overlay alone or just parse profiles.
 */
using System.Numerics;
using Ironshift.Engine;
using Ironshift.Engine.UI;
using Ironshift.Kit.AdNetworks;

namespace Ironshift.Kit.Tests.AdNetworks;

/// <summary>Records the AppLovin event texts that reach the object it sits on.</summary>
sealed class EventRecorder : Behaviour
{
    /// <summary>
    /// The thread id is kept with each text so that a test can tell delivery on the main thread
    /// from a call made straight out of a network callback.
    /// </summary>
    public readonly List<(string text, int thread)> Received = new();
    /// <summary>
    /// Reached as a message by its name, not by a direct call, so renaming it would leave Received
    /// empty.
    /// </summary>
    public void onAppLovinEventReceived(string ev) => Received.Add((ev, Environment.CurrentManagedThreadId));
}

sealed class UnityRecorder : IUnityAdsListener
{
    /// <summary>
    /// Each callback appends under a lock on this list, because a scheduler may raise callbacks on
    /// a worker thread.
    /// </summary>
    public readonly List<string> Events = new();
    public void OnUnityAdsReady(string placementId) { lock (Events) Events.Add("ready " + placementId); }
    public void OnUnityAdsDidError(string message) { lock (Events) Events.Add("error " + message); }
    public void OnUnityAdsDidStart(string placementId) { lock (Events) Events.Add("start " + placementId); }
    public void OnUnityAdsDidFinish(string placementId, ShowResult showResult) { lock (Events) Events.Add($"finish {placementId} {showResult}"); }
}

public class StandInTests
{
    /// <summary>
    /// The fixed seed makes fill and latency draws repeatable, and the manual scheduler holds
    /// results back until a test moves the clock. Scene T is empty; it is loaded at once so that
    /// ActiveScene can take a test's recorder objects.
    /// </summary>
    static (Harness h, AdNetworkService ads, ManualAdScheduler clock) Make(AdNetworkProfiles? profiles = null, bool offline = false)
    {
        var h = new Harness(new RuntimeOptions { Seed = 1 });
        var rt = h.Rt;
        var clock = new ManualAdScheduler();
        var ads = new AdNetworkService(profiles ?? AdNetworkProfiles.Default, clock) { Offline = offline };
        rt.AddSystem(ads);
        rt.Scenes.AddExtra("T", _ => { });
        rt.Scenes.LoadImmediately("T");
        return (h, ads, clock);
    }

    static AdNetworkProfiles All(AdNetworkProfile p) => new() { admob = p, unityAds = p, appLovin = p, chartboost = p, audienceNetwork = p };

    /// <summary>Starts one interstitial load per network and reports which have filled.</summary>
    static Func<Dictionary<string, bool>> LoadEveryNetwork(AdNetworkService ads)
    {
        var admob = ads.AdMob.CreateInterstitial("unit");
        admob.LoadAd(new AdRequest.Builder().AddExtra("npa", "1").Build());
        var unity = new UnityRecorder();
        ads.UnityAds.AddListener(unity);
        // Unity needs no load call: Initialize alone makes its placements fill, "video" among
        // them.
        ads.UnityAds.Initialize("game", false);
        ads.AppLovin.InitializeSdk();
        ads.AppLovin.PreloadInterstitial();
        // Creation has to come first, because a cache request made before it is dropped and does
        // not fill later.
        ads.Chartboost.CreateWithAppId("app", "sig");
        ads.Chartboost.CacheInterstitial(CBLocation.Default);
        var fb = ads.AudienceNetwork.CreateInterstitial("placement");
        fb.LoadAd();
        // Returns a function rather than a result, so the networks are asked anew at each call and
        // one set of loads can be checked both before and after the clock moves.
        return () => new()
        {
            ["admob"] = admob.IsLoaded(),
            ["unity"] = ads.UnityAds.IsReady("video"),
            ["applovin"] = ads.AppLovin.HasPreloadedInterstitial(),
            ["chartboost"] = ads.Chartboost.HasInterstitial(CBLocation.Default),
            ["fb"] = fb.IsValid(),
        };
    }

    [Fact]
    public void Every_network_fills_within_half_a_second_to_a_second_and_a_half_by_default()
    {
        var (_, ads, clock) = Make();
        var state = LoadEveryNetwork(ads);
        // The first advance stops 1 ms short of the shortest latency, 0.5 s. The second brings the
        // total to 0.499 + 1.001 = 1.5 s, the longest, so both ends of the range are held.
        clock.Advance(0.499);
        Assert.All(state(), kv => Assert.False(kv.Value, kv.Key + " filled before 0.5 s"));
        clock.Advance(1.001);
        Assert.All(state(), kv => Assert.True(kv.Value, kv.Key + " did not fill by 1.5 s"));
    }

    /// <summary>
    /// The offline row keeps a fill rate of 1, so only the missing connection can fail it, and the
    /// network error must win over the profile's noFillError. The second row is online with a rate
    /// of 0, so the profile's own text must come back.
    /// </summary>
    [Theory]
    [InlineData(true, 1.0, "Network error: no connection")]
    [InlineData(false, 0.0, "out of ads")]
    public void Offline_or_no_fill_fails_every_load_with_its_error(bool offline, double fill, string error)
    {
        var (h, ads, clock) = Make(All(new AdNetworkProfile { fillRate = fill, noFillError = "out of ads" }), offline);
        var recorder = new SceneObject("ApplovinCustomEvents").Add<EventRecorder>();
        h.Rt.Scenes.ActiveScene.Add(recorder.gameObject);
        // The listener is given as an object name, so it must match the name of the recorder's
        // object, which was put in the active scene just before.
        ads.AppLovin.SetUnityAdListener("ApplovinCustomEvents");
        string? admobError = null, fbError = null;
        var admob = ads.AdMob.CreateInterstitial("unit");
        admob.OnAdFailedToLoad += (_, e) => admobError = e.Message;
        var fb = ads.AudienceNetwork.CreateInterstitial("p");
        fb.InterstitialAdDidFailWithError = e => fbError = e;
        var state = LoadEveryNetwork(ads);
        admob.LoadAd(new AdRequest.Builder().Build());
        fb.LoadAd();
        clock.Advance(2);
        // AppLovin's text is queued for the main thread when the clock fails the load, so it takes
        // one more frame to reach the recorder.
        h.Step();
        Assert.All(state(), kv => Assert.False(kv.Value, kv.Key + " filled"));
        Assert.Equal(error, admobError);
        Assert.Equal(error, fbError);
        Assert.Contains(recorder.Received, r => r.text == "LOADINTERFAILED");
    }

    [Fact]
    public void Fill_rate_and_latency_follow_the_profile_and_the_seed()
    {
        static List<bool> Run()
        {
            var (_, ads, clock) = Make(All(new AdNetworkProfile { fillRate = 0.5, minLatency = 0.1f, maxLatency = 0.2f }));
            var ads20 = Enumerable.Range(0, 40).Select(i => ads.AdMob.CreateInterstitial("u" + i)).ToList();
            foreach (var a in ads20) a.LoadAd(new AdRequest.Builder().Build());
            // 0.099 s is just under the 0.1 s minimum, so nothing may be loaded yet; the next
            // advance makes 0.201 s, just over the 0.2 s maximum, so each load has been decided by
            // then.
            clock.Advance(0.099);
            Assert.DoesNotContain(ads20, a => a.IsLoaded());
            clock.Advance(0.102);
            return ads20.Select(a => a.IsLoaded()).ToList();
        }
        var first = Run();
        // Forty loads at a rate of 0.5 give 20 fills on average with a standard deviation near
        // 3.2, so 10 to 30 is a wide margin. The second Run starts from the same seed and must
        // repeat the exact pattern, not just the count.
        Assert.InRange(first.Count(x => x), 10, 30);
        Assert.Equal(first, Run());
    }

    [Fact]
    public void AppLovin_sends_its_texts_as_a_named_message_to_the_receiver_on_the_main_thread()
    {
        var (h, ads, clock) = Make();
        var recorder = new SceneObject("ApplovinCustomEvents").Add<EventRecorder>();
        h.Rt.Scenes.ActiveScene.Add(recorder.gameObject);
        var al = ads.AppLovin;
        al.InitializeSdk();
        al.SetUnityAdListener("ApplovinCustomEvents");
        al.PreloadInterstitial();
        al.LoadRewardedInterstitial();
        clock.Advance(2);
        Assert.Empty(recorder.Received); // queued for the main thread, not delivered from the callback
        h.Step();
        al.ShowInterstitial();
        clock.RunDue();
        // Enough frames to unlock the close button, which the TryClose below relies on.
        Step(h, 2.1f);
        Assert.True(ads.Overlay.TryClose());
        clock.RunDue();
        h.Step();
        al.ShowRewardedInterstitial();
        clock.RunDue();
        // Seeing the rewarded video through is what earns REWARDAPPROVEDINFO, and that text must
        // arrive before HIDDENREWARDED.
        Step(h, 5.1f);
        ads.Overlay.TryClose();
        clock.RunDue();
        h.Step();
        Assert.Equal(new[] { "LOADEDINTER", "LOADEDREWARDED", "DISPLAYEDINTER", "HIDDENINTER", "DISPLAYEDREWARDED", "REWARDAPPROVEDINFO", "HIDDENREWARDED" },
            recorder.Received.Select(r => r.text));
        Assert.All(recorder.Received, r => Assert.Equal(Environment.CurrentManagedThreadId, r.thread));
    }

    /// <summary>Steps the whole frames that cover <paramref name="seconds"/>, the last one reaching past it.</summary>
    static void Step(Harness h, float seconds) => h.Step((int)MathF.Ceiling(seconds * 60));

    [Theory]
    [InlineData(1.0f, ShowResult.Skipped)]
    [InlineData(5.0f, ShowResult.Finished)]
    public void Unity_videos_end_skipped_or_finished_and_an_unready_placement_fails(float watched, ShowResult expected)
    {
        // The ad can be closed after 1 s and its video lasts 5 s. Watching 1 s is 60 frames,
        // enough to close but short of the end, so the result is Skipped; 5 s is 300 frames, which
        // reaches the end and gives Finished.
        var (h, ads, clock) = Make(All(new AdNetworkProfile { closeAfter = 1f, videoSeconds = 5f }));
        var l = new UnityRecorder();
        ads.UnityAds.AddListener(l);
        ads.UnityAds.Show("video");
        clock.RunDue();
        // A refused show still ends with a finish event after the error, so a caller that waits
        // for OnUnityAdsDidFinish is not left waiting.
        Assert.Equal(new[] { "error Placement video is not ready", "finish video Failed" }, l.Events);
        l.Events.Clear();

        ads.UnityAds.Initialize("game", true);
        clock.Advance(1.5);
        Assert.Contains("ready video", l.Events);
        ads.UnityAds.Show("video");
        // Showing uses up the fill at once, while the video is still on screen.
        Assert.False(ads.UnityAds.IsReady("video"));
        Assert.Equal(FullScreenKind.Video, ads.Overlay.Current!.Kind);
        Step(h, watched);
        Assert.True(ads.Overlay.TryClose());
        clock.RunDue();
        Assert.Equal($"finish video {expected}", l.Events[^1]);
        Assert.Contains("start video", l.Events);
    }

    [Fact]
    public void The_close_button_unlocks_after_its_countdown_in_real_time_even_with_the_game_frozen()
    {
        // With zero latency the load is due immediately, so RunDue delivers it without moving the
        // clock.
        var (h, ads, clock) = Make(All(new AdNetworkProfile { closeAfter = 2f, minLatency = 0, maxLatency = 0 }));
        var fb = ads.AudienceNetwork.CreateInterstitial("p");
        int closed = 0;
        fb.InterstitialAdDidClose = () => closed++;
        fb.LoadAd();
        clock.RunDue();
        Assert.True(fb.Show());
        h.Step();
        var close = h.Rt.Scenes.Find("AdOverlay/Close")!.GetComponent<Button>()!;
        // Frozen before the countdown has run, so a countdown based on scaled game time would keep
        // the button locked and fail the later press.
        h.Rt.Time.timeScale = 0;
        Assert.True(ads.Overlay.BlocksInput);
        Assert.Equal(2, ads.Overlay.Current!.SecondsUntilClose);
        // ScriptPress returns the reason a press is refused, and null once it is accepted.
        Assert.Equal("it is not interactable", close.ScriptPress());
        // At 60 frames a second 1.9 s is 114 frames, still short of the 2 s countdown; the 12
        // frames after that carry it past.
        Step(h, 1.9f);
        Assert.Equal("it is not interactable", close.ScriptPress());
        Step(h, 0.2f);
        Assert.Null(close.ScriptPress());
        h.Step();
        close.ScriptRelease();
        h.Step();
        Assert.False(ads.Overlay.BlocksInput);
        // The overlay is already closed here, but the network's close callback waits for the
        // clock, and it must come exactly once.
        clock.RunDue();
        Assert.Equal(1, closed);
        h.Step();
        Assert.Null(h.Rt.Scenes.Find("AdOverlay/Close")); // hidden again with nothing on show
        Assert.Null(h.Rt.Scenes.Find("AdOverlay/Blocker"));
    }

    [Fact]
    public void The_pointer_closes_only_through_the_close_button_and_every_press_is_swallowed()
    {
        var overlay = new AdOverlay();
        var screen = new Vector2(1280, 720);
        // With no ad on show the press is not swallowed, so it is left for the game.
        Assert.False(overlay.HandlePointerPress(new Vector2(10, 10), screen));
        AdCloseResult? result = null;
        // Closable after 1 s with a full length of 4 s. At the 1.5 s ticked below the button
        // works, but closing then still counts as Skipped.
        overlay.Show(new FullScreenAd("AdMob", "u", FullScreenKind.RewardedVideo, 1f, 4f), r => result = r);
        // Only one full-screen ad can be on show: the second is refused and the first stays.
        Assert.False(overlay.Show(new FullScreenAd("X", "y", FullScreenKind.Interstitial, 0, 0), _ => { }));
        var button = AdOverlay.CloseButtonRect(screen);
        var centre = new Vector2(button.X + button.W / 2, button.Y + button.H / 2);
        // True means the press was swallowed, not that the ad closed, so Current has to be checked
        // separately.
        Assert.True(overlay.HandlePointerPress(centre, screen)); // still locked
        Assert.NotNull(overlay.Current);
        overlay.Tick(1.5f);
        Assert.True(overlay.HandlePointerPress(new Vector2(640, 400), screen)); // not the button
        Assert.NotNull(overlay.Current);
        Assert.True(overlay.Current!.WouldSkip);
        Assert.True(overlay.HandlePointerPress(centre, screen));
        Assert.Null(overlay.Current);
        Assert.Equal(AdCloseResult.Skipped, result);
    }

    [Fact]
    public void Banners_appear_at_their_position_once_loaded_and_go_when_hidden_or_destroyed()
    {
        var (h, ads, clock) = Make();
        var admob = ads.AdMob.CreateBannerView("b", AdMobAdSize.SmartBanner, AdMobAdPosition.BottomLeft);
        admob.LoadAd(new AdRequest.Builder().Build());
        // A Show made before the load is remembered: the strip appears when the load arrives,
        // without a second call.
        admob.Show();
        Assert.Empty(ads.Overlay.Banners); // not loaded yet
        clock.Advance(1.5);
        h.Step();
        Assert.Equal(new BannerStrip("AdMob", "b", BannerAnchor.BottomLeft), Assert.Single(ads.Overlay.Banners));
        admob.Hide();
        Assert.Empty(ads.Overlay.Banners);
        admob.Show();
        Assert.Single(ads.Overlay.Banners);
        admob.Destroy();
        Assert.Empty(ads.Overlay.Banners);

        var fb = ads.AudienceNetwork.CreateAdView("f", FbAdSize.BANNER_HEIGHT_50);
        // Here an early Show reports false instead, so the test calls it again after the load.
        Assert.False(fb.Show(FbAdPosition.BOTTOM));
        fb.LoadAd();
        clock.Advance(1.5);
        Assert.True(fb.Show(FbAdPosition.BOTTOM));
        Assert.Equal(BannerAnchor.BottomCenter, Assert.Single(ads.Overlay.Banners).Anchor);
        fb.Dispose();
        // Each network must leave the shared banner list empty, because the next one's
        // Assert.Single counts strips from all of them.
        Assert.Empty(ads.Overlay.Banners);

        ads.UnityAds.Initialize("g", false);
        clock.Advance(1.5);
        ads.UnityAds.Banner.SetPosition(UnityBannerPosition.TOP_RIGHT);
        ads.UnityAds.Banner.Show("Banner");
        Assert.True(ads.UnityAds.Banner.isLoaded);
        Assert.Equal(new BannerStrip("Unity Ads", "Banner", BannerAnchor.TopRight), Assert.Single(ads.Overlay.Banners));
        // Hide(false) takes the strip off the screen but keeps its fill; Hide(true) also discards
        // the fill.
        ads.UnityAds.Banner.Hide(false);
        Assert.True(ads.UnityAds.Banner.isLoaded);
        Assert.Empty(ads.Overlay.Banners);
        ads.UnityAds.Banner.Hide(true);
        Assert.False(ads.UnityAds.Banner.isLoaded);
    }

    [Fact]
    public void Chartboost_caches_again_after_a_show_only_with_automatic_caching()
    {
        foreach (var auto in new[] { false, true })
        {
            // With closeAfter at 0, TryClose works straight after the show and no frames need to
            // be stepped.
            var (_, ads, clock) = Make(All(new AdNetworkProfile { closeAfter = 0 }));
            var cb = ads.Chartboost;
            cb.CacheInterstitial(CBLocation.Default);
            clock.Advance(2);
            Assert.False(cb.HasInterstitial(CBLocation.Default)); // not created yet
            cb.CreateWithAppId("a", "s");
            cb.SetAutoCacheAds(auto);
            cb.CacheInterstitial(CBLocation.Default);
            clock.Advance(2);
            cb.ShowInterstitial(CBLocation.Default);
            Assert.Equal("Chartboost", ads.Overlay.Current!.Network);
            Assert.False(cb.HasInterstitial(CBLocation.Default));
            ads.Overlay.TryClose();
            // Two seconds is longer than the slowest load, so a refill that was going to happen
            // has happened, and an empty cache proves that none was requested.
            clock.Advance(2);
            Assert.Equal(auto, cb.HasInterstitial(CBLocation.Default));
        }
    }

    [Fact]
    public void A_frame_scheduler_runs_callbacks_on_a_worker_thread_in_the_same_frame_every_run()
    {
        static List<long> Run()
        {
            var h = new Harness(new RuntimeOptions { Seed = 3 });
            var rt = h.Rt;
            var ads = rt.Service<AdNetworkService>();
            var frames = new List<long>();
            int main = Environment.CurrentManagedThreadId;
            var threads = new List<int>();
            for (int i = 0; i < 5; i++)
            {
                var ad = ads.AudienceNetwork.CreateInterstitial("p" + i);
                // Runs on a worker thread, so the shared thread list is locked. The frame number
                // is posted to the main thread, which makes that the only thread to touch the
                // frames list.
                ad.InterstitialAdDidLoad = () => { lock (threads) threads.Add(Environment.CurrentManagedThreadId); rt.MainThread.Post(() => frames.Add(rt.Time.frameCount)); };
                ad.LoadAd();
            }
            // 120 frames are 2 s, past the slowest default load of 1.5 s or 90 frames.
            h.Step(120);
            Assert.Equal(5, threads.Count);
            Assert.DoesNotContain(main, threads);
            rt.Dispose();
            return frames;
        }
        var a = Run();
        Assert.Equal(5, a.Count);
        // The latency range of 0.5 to 1.5 s is frames 30 to 90 at 60 a second; the upper bound
        // allows two more for the result to be handed to the main thread.
        Assert.All(a, f => Assert.InRange(f, 30, 92));
        Assert.Equal(a, Run());
    }

    /// <summary>
    /// A bad value is named by network and field, while JSON of the wrong shape is named by a path
    /// from $. With a minimum of 2 and a maximum of 1 the blame goes to maxLatency, and "fillrate"
    /// is refused because field names are case-sensitive and unknown ones are not ignored.
    /// </summary>
    [Theory]
    [InlineData("""{ "admob": { "fillRate": 1.5 } }""", "admob.fillRate")]
    [InlineData("""{ "unityAds": { "minLatency": 2, "maxLatency": 1 } }""", "unityAds.maxLatency")]
    [InlineData("""{ "chartboost": { "closeAfter": -1 } }""", "chartboost.closeAfter")]
    [InlineData("""{ "appLovin": { "fillrate": 1 } }""", "$.appLovin.fillrate")]
    [InlineData("""{ "audienceNetwork": { "minLatency": "soon" } }""", "$.audienceNetwork.minLatency")]
    [InlineData("""{ "admob": null }""", "admob")]
    [InlineData("""[1, 2]""", "$")]
    public void A_wrong_profile_names_the_file_and_the_field(string json, string field)
    {
        var e = Assert.Throws<AdProfileException>(() => AdNetworkProfiles.Parse(System.Text.Encoding.UTF8.GetBytes(json)));
        Assert.Equal("adnetworks.json", e.File);
        Assert.Equal(field, e.Field);
        Assert.StartsWith($"adnetworks.json: field \"{field}\": ", e.Message);
    }

    [Fact]
    public void The_shipped_profiles_load_and_fill_everything_within_the_default_range()
    {
        string? path = null;
        // Climbs from the test's output folder towards the root and stops at the first parent
        // whose content folder holds the profile file, so the test does not depend on the build
        // layout.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null && path == null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "content", AdNetworkProfiles.FileName))) path = Path.Combine(d.FullName, "content", AdNetworkProfiles.FileName);
        var p = AdNetworkProfiles.Load(path!);
        foreach (var n in new[] { p.admob, p.unityAds, p.appLovin, p.chartboost, p.audienceNetwork })
        {
            Assert.Equal(1.0, n.fillRate);
            Assert.Equal(0.5f, n.minLatency);
            Assert.Equal(1.5f, n.maxLatency);
        }
        Assert.Equal(new[] { "video", "rewardedVideo", "Banner" }, p.unityAds.placements);
    }
}
