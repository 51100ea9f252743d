/*
 * Presses the buttons of an AdsButtoncalling panel and checks which network's ad or banner
 * appears, or that none does. Panel loads a scene holding just that component, with no ad manager
 * yet; the first call that needs the manager creates it, and it starts up on the next frame. Ads
 * need time to load, so the tests step the clock between asking for one and showing it. What
 * happened is read from the ad on show, the overlay's banners, the recorded calls and the log.
 */
using Ironshift.Engine;
using Ironshift.Game.Ads;

namespace Ironshift.Game.Tests.Ads;

public class AdsButtoncallingTests
{
    /// <summary>
    /// The fixture is returned undisposed, so the caller has to dispose it. By default three banner
    /// switches are off, which leaves the overlay empty until a test asks for a banner.
    /// </summary>
    static (AdsFixture f, AdsButtoncalling panel) Panel(string[]? fill = null, AdsContent? content = null)
    {
        var f = new AdsFixture(content ?? AdsFixture.TestContent with { EnableFaceBook_Banner = false, EnableAdmob_Banner = false, EnableUnity_Banner = false },
            fill: fill, start: false);
        // The scene is added at the end of the build list, behind the fixture's own scenes. The
        // test for next and previous relies on that position.
        f.Rt.Scenes.AddToBuild("Panel", s => s.Add(new SceneObject("Panel").Add<AdsButtoncalling>().gameObject));
        f.Rt.Scenes.LoadImmediately("Panel");
        f.Step(1);
        return (f, f.Rt.Scenes.Find("Panel")!.GetComponent<AdsButtoncalling>()!);
    }

    [Fact]
    public void Started_on_its_own_the_panel_creates_the_manager_and_every_button_reaches_its_operation()
    {
        var (f, p) = Panel();
        using var _ = f;
        Assert.Null(AdsManager.Instance);
        p.ShowInterstitial();
        // The press created the manager; the time stepped next lets it start and load ads.
        Assert.NotNull(AdsManager.Instance);
        f.StepSeconds(1.5f);
        foreach (var (press, network) in new (Action, string)[]
        {
            (p.ShowInterstitial, "AdMob"), (p.ShowApplovin, "AppLovin"), (p.ShowChartBoost, "Chartboost"), (p.ShowUnityAd, "Unity Ads"),
            (p.showfbinterstitial, "Audience Network"),
        })
        {
            // Gives the next network time to have an ad ready, since the assertion follows the
            // press with no frame between.
            f.StepSeconds(1.5f);
            press();
            Assert.Equal(network, f.Showing);
            f.CloseAd(3.1f);
        }
        p.ShowRewardeAd(); // requests
        p.ShowApplovinRewardeAd(); // none loaded
        Assert.Null(f.Showing);
        f.StepSeconds(1);
        foreach (var (press, network) in new (Action, string)[] { (p.ShowRewardeAd, "AdMob"), (p.ShowUnityRewardeAd, "Unity Ads") })
        {
            press();
            Assert.Equal(network, f.Showing);
            f.CloseAd(3.1f);
        }
        // These two rewarded ads are loaded through explicit calls first, so that the presses
        // below find one ready.
        f.M.InitApplovinRewardedVideo();
        f.M.LoadRewardedVideo_FB();
        f.StepSeconds(1);
        foreach (var (press, network) in new (Action, string)[] { (p.ShowApplovinRewardeAd, "AppLovin"), (p.ShowFB_RewardedVideo, "Audience Network") })
        {
            press();
            Assert.Equal(network, f.Showing);
            f.CloseAd(3.1f);
        }

        foreach (var (press, network) in new (Action, string)[] { (p.ShowFBBanner, "Audience Network"), (p.ShowUnityBanner, "Unity Ads") })
        {
            // Clears the banner left by the previous round; otherwise Single could find two.
            p.HideBanner();
            press();
            f.StepSeconds(1.5f);
            Assert.Equal(network, Assert.Single(f.ads.Overlay.Banners).Network);
        }
        p.HideBanner();
        f.M.RequestBanner_Admob();
        f.StepSeconds(1);
        p.HideBanner();
        Assert.Empty(f.ads.Overlay.Banners);
        // The banner was requested and then hidden, so this press has to bring it up at once,
        // without another step.
        p.ShowAdmobBanner();
        Assert.Equal("AdMob", Assert.Single(f.ads.Overlay.Banners).Network);
        p.HideBanner();
        p.ShowBanner();
        f.StepSeconds(0.6f);
        Assert.Contains("ShowBanner At Adsmanager", f.AdLines());
    }

    [Fact]
    public void Each_press_of_ShowFBBanner_replaces_the_banner()
    {
        var (f, p) = Panel();
        using var _ = f;
        p.ShowFBBanner();
        // Held on to so that the old view can be checked after the second press has replaced it in
        // the static field.
        var first = AdsManager.adView_FBbanner!;
        p.ShowFBBanner();
        Assert.True(first.IsDisposed);
        Assert.NotSame(first, AdsManager.adView_FBbanner);
        f.StepSeconds(1);
        Assert.Single(f.ads.Overlay.Banners);
    }

    [Fact]
    public void Toggles_invert_their_switch_and_a_switched_off_network_does_nothing_until_switched_on()
    {
        var (f, p) = Panel();
        using var _ = f;
        // Reading instance creates the manager if there is none, while Instance above could still
        // be null. It has to happen before the step, so that start-up sees all five switches on.
        var m = AdsManager.instance;
        f.Step(1); // started with every network on
        foreach (var (toggle, read) in new (Action, Func<bool>)[]
        {
            (p.OnAdmobToggle, () => m.Enable_AdmobAdNetwork), (p.OnUnityToggle, () => m.Enable_UnityAdNetwork),
            (p.OnApplovinToggle, () => m.Enable_ApplovinAdNetwork), (p.OnChartboostToggle, () => m.Enable_ChartboostAdNetwork),
            (p.OnFacebookToggle, () => m.Enable_FaceBookAdNetwork),
        })
        {
            Assert.True(read());
            toggle();
            Assert.False(read());
        }
        f.StepSeconds(1.5f);
        p.ShowInterstitial(); p.ShowChartBoost(); p.ShowUnityAd(); p.ShowApplovin(); p.showfbinterstitial();
        Assert.Null(f.Showing);
        p.OnUnityToggle();
        p.ShowChartBoost(); // Chartboost still off: no fallback to Unity Ads
        Assert.Null(f.Showing);
        // Unity Ads was started along with the others, so switching it back on is enough and the
        // press shows an ad without further waiting.
        p.ShowUnityAd();
        Assert.Equal("Unity Ads", f.Showing);
    }

    [Fact]
    public void A_network_switched_off_before_start_up_was_never_started()
    {
        var (f, p) = Panel();
        using var _ = f;
        p.OnUnityToggle(); // creates the manager; it starts next frame with Unity Ads off
        f.Step(1);
        // The switch is on again, but the frame in which the manager starts networks has passed.
        // That is why no Initialize call is expected even after 2 seconds.
        p.OnUnityToggle();
        f.StepSeconds(2);
        p.ShowUnityAd();
        Assert.Equal("Audience Network", f.Showing); // Unity Ads has nothing ready: its fallback shows
        Assert.Empty(f.Calls.StartingWith("UnityAds.Initialize"));
    }

    [Fact]
    public void Next_and_previous_step_through_the_build_list_and_stay_at_its_ends()
    {
        var (f, p) = Panel();
        using var _ = f;
        p.NextScene();
        // A scene change shows after a step, so the step is needed here to prove that the scene
        // really stayed.
        f.Step(1);
        Assert.Equal("Panel", f.Scene);
        Assert.Contains("NextScene: no scene after 'Panel' in the build list; staying", f.Rt.Log.Lines.Select(l => l.Text));
        p.PrevScene();
        f.Step(1);
        Assert.Equal("Next", f.Scene);
        f.Rt.Scenes.LoadImmediately("Splash");
        f.Step(1);
        // The first panel belonged to a scene that has since been left, so the active one is given
        // a panel of its own.
        var panel = new SceneObject("P2").Add<AdsButtoncalling>();
        f.Rt.Scenes.ActiveScene.Add(panel.gameObject);
        panel.PrevScene();
        f.Step(1);
        Assert.Equal("Splash", f.Scene);
        Assert.Contains("PrevScene: no scene before 'Splash' in the build list; staying", f.Rt.Log.Lines.Select(l => l.Text));
    }
}
