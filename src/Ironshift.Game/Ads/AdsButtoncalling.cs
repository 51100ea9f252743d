using Ironshift.Engine;

namespace Ironshift.Game.Ads;

/// <summary>
/// The ad test panel: one operation per button and toggle, each reaching the ad manager through its
/// accessor, so the panel's scene works when started on its own. Holds no state.
/// </summary>
public sealed class AdsButtoncalling : Behaviour
{
    public void HideBanner() => AdsManager.instance.HideBanner();
    public void ShowBanner() => AdsManager.instance.ShowBanner(0.5f);
    public void ShowInterstitial() => AdsManager.instance.ShowInterstitial_Admob();
    public void ShowApplovin() => AdsManager.instance.ShowAppLovin();
    public void ShowChartBoost() => AdsManager.instance.ShowChartBoost();
    public void ShowUnityAd() => AdsManager.instance.ShowUnityAd();
    public void showfbinterstitial() => AdsManager.instance.ShowInterstitial_FB();
    public void ShowRewardeAd() => AdsManager.instance.ShowAdmob_RewardAd();
    public void ShowApplovinRewardeAd() => AdsManager.instance.ShowApplovinRewardedVideo();
    public void ShowUnityRewardeAd() => AdsManager.instance.ShowUnity_RewardAd();
    public void ShowFB_RewardedVideo() => AdsManager.instance.Show_FB_RewardedVideo();
    /// <summary>Runs the banner wait on the panel itself: leaving the panel's scene ends it.</summary>
    public void ShowUnityBanner() => StartSequence(AdsManager.instance.Show_Unity_BannerWhenReady());
    public void ShowAdmobBanner() => AdsManager.instance.ShowAdmob_Banner();
    public void ShowFBBanner() => AdsManager.instance.LoadBanner_FB();

    // The toggles invert the switch; they do not read their own state.
    public void OnAdmobToggle() { var m = AdsManager.instance; m.Enable_AdmobAdNetwork = !m.Enable_AdmobAdNetwork; }
    public void OnUnityToggle() { var m = AdsManager.instance; m.Enable_UnityAdNetwork = !m.Enable_UnityAdNetwork; }
    public void OnApplovinToggle() { var m = AdsManager.instance; m.Enable_ApplovinAdNetwork = !m.Enable_ApplovinAdNetwork; }
    public void OnChartboostToggle() { var m = AdsManager.instance; m.Enable_ChartboostAdNetwork = !m.Enable_ChartboostAdNetwork; }
    public void OnFacebookToggle() { var m = AdsManager.instance; m.Enable_FaceBookAdNetwork = !m.Enable_FaceBookAdNetwork; }

    /// <summary>Steps to the next scene of the build order; in the last one there is none and it says so.</summary>
    public void NextScene() => Step(+1);
    /// <summary>Steps to the previous scene; in the first one (or outside the build list) there is none and it says so.</summary>
    public void PrevScene() => Step(-1);

    void Step(int by)
    {
        var scenes = runtime.Scenes;
        int from = scenes.ActiveScene.buildIndex;
        int to = from + by;
        if (from < 0 || to < 0 || to >= scenes.BuildCount)
        {
            runtime.Log.Info($"{(by > 0 ? "NextScene" : "PrevScene")}: no scene {(by > 0 ? "after" : "before")} '{scenes.ActiveScene.name}' in the build list; staying");
            return;
        }
        scenes.Load(to);
    }
}
