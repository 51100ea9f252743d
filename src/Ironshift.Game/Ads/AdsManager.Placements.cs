/*
 * Requests, shows and hides interstitials, banners and rewarded videos over five ad networks,
 * using the static ad objects, switches and loaded flags that the class's setup code shares with
 * it. An interstitial call tests its own network and, if no ad is ready, calls the next network's
 * method directly. Banners follow a preference order of Audience Network, AdMob, Unity, and move
 * on when the Audience Network load fails. Rewarded videos are tested first and shown second.
 * Audience Network callbacks post their work to the main thread, where they update the flags that
 * the show methods read.
 */
using System.Collections;
using Ironshift.Engine;
using Ironshift.Kit.AdNetworks;

namespace Ironshift.Game.Ads;

// Interstitials, banners and rewarded videos. A network whose switch is off does nothing, writes
// nothing and falls back to nothing: the fallback belongs to the ready test, not to the switch.
public sealed partial class AdsManager
{
    /// <summary>The one extra of every AdMob request: "npa" is "0" only after the user agreed.</summary>
    AdRequest BuildAdmobRequest() =>
        new AdRequest.Builder().AddExtra("npa", runtime.Settings.GetInt(GDPRPolicy) == 1 ? "0" : "1").Build();

    // ------------------------------------------------------------------ interstitials

    public void Show_Priority_InterStitialAd(AdNetworkPriorities priorityNetwork)
    {
        // Picks only where a chain starts: AdMob goes on to AppLovin and then Audience Network,
        // while Chartboost goes on to Unity and then Audience Network. A value without a case
        // shows nothing.
        switch (priorityNetwork)
        {
            case AdNetworkPriorities.Admob: ShowInterstitial_Admob(); break;
            case AdNetworkPriorities.Unity: ShowUnityAd(); break;
            // Chartboost has its own entry point; the dispatch routes its value there.
            case AdNetworkPriorities.chartboost: ShowChartBoost(); break;
            case AdNetworkPriorities.facebook: ShowInterstitial_FB(); break;
            case AdNetworkPriorities.applovin: ShowAppLovin(); break;
        }
    }

    /// <summary>
    /// Shows the loaded AdMob ad or hands over to AppLovin, then requests the next AdMob ad in
    /// either case. In the editor the handover ends at once, because ShowAppLovin returns there.
    /// </summary>
    public void ShowInterstitial_Admob()
    {
        if (!Enable_AdmobAdNetwork) return;
        DebugLog("ShowInterstitial_Admob At Adsmanager");
        if (admob_Interstitial != null && admob_Interstitial.IsLoaded()) admob_Interstitial.Show();
        else ShowAppLovin();
        // Has to stay after the show: it overwrites admob_Interstitial with a new object whose
        // load has only begun, so running it first would replace the ad that was ready.
        RequestInterstitial_Admob();
    }

    public void ShowAppLovin()
    {
        if (!Enable_ApplovinAdNetwork || IsEditor) return;
        DebugLog("ShowAppLovin Interstitial At Adsmanager");
        var applovin = Networks.AppLovin;
        if (applovin.HasPreloadedInterstitial()) applovin.ShowInterstitial();
        else
        {
            // Audience Network fills this turn, and the preload below prepares AppLovin for a
            // later one. The branch that shows an ad asks for no new preload here.
            ShowInterstitial_FB();
            applovin.PreloadInterstitial();
        }
    }

    public void ShowChartBoost()
    {
        if (!Enable_ChartboostAdNetwork) return;
        DebugLog("ShowChartBoost At Adsmanager");
        var cb = Networks.Chartboost;
        if (cb.HasInterstitial(CBLocation.Default)) cb.ShowInterstitial(CBLocation.Default);
        else
        {
            // Asks for an ad for a later call, while Unity gets the present turn. The successful
            // branch needs no such request, since Cache_ChartBoostAds turns automatic caching on.
            cb.CacheInterstitial(CBLocation.Default);
            ShowUnityAd();
        }
    }

    public void ShowUnityAd()
    {
        if (!Enable_UnityAdNetwork) return;
        DebugLog("Show Unity Ad At Adsmanager");
        var unity = Networks.UnityAds;
        if (unity.IsReady(Unity_Android_Video_PlacementId)) unity.Show(Unity_Android_Video_PlacementId);
        else ShowInterstitial_FB();
    }

    /// <summary>
    /// Last link of both interstitial chains: with nothing loaded it starts a load and shows
    /// nothing this time. The loaded flag, not the ad object, decides which happens.
    /// </summary>
    public void ShowInterstitial_FB()
    {
        if (!Enable_FaceBookAdNetwork) return;
        DebugLog("ShowInterstitial_FB At Adsmanager");
        if (isLoaded_Interstitial_FB)
        {
            interstitialAd_FB?.Show();
            // One load pays for one show. The flag stays false until the close handler's reload,
            // or another load, reports success.
            isLoaded_Interstitial_FB = false;
        }
        else LoadInterstitial_FB();
    }

    public void RequestInterstitial_Admob()
    {
        if (!Enable_AdmobAdNetwork) return;
        DebugLog("Request Interstitial At Adsmanager");
        var unit = TestAdsEnable ? TestUnits.interstitial : admob_Interstitial_AndroidId;
        // The field is set before the registration call, which is given no ad as an argument, and
        // registration comes before LoadAd so that its handlers are in place when the load reports
        // back.
        admob_Interstitial = Networks.AdMob.CreateInterstitial(unit);
        // Consent is read anew for each request, so a changed answer reaches the next request but
        // not an ad already loaded. While the question is unanswered (-1), the request carries
        // "1", just as after a refusal (0).
        var request = BuildAdmobRequest();
        AdmobEvent.instance?.RegisterAdmob_InterstitialEvent();
        admob_Interstitial.LoadAd(request);
    }

    /// <summary>
    /// Creates a new ad, attaches its handlers and only then loads it. After a close the method
    /// calls itself again, which keeps one ad coming after another. A failed load is only logged,
    /// and the next ShowInterstitial_FB call that finds the flag false tries again.
    /// </summary>
    public void LoadInterstitial_FB()
    {
        if (!Enable_FaceBookAdNetwork) return;
        DebugLog("Loading interstitial ad At Adsmanager");
        var ad = Networks.AudienceNetwork.CreateInterstitial(FB_Interstitial_AndroidID);
        interstitialAd_FB = ad;
        ad.Register(gameObject);
        var main = runtime.MainThread;
        ad.InterstitialAdDidLoad = () => main.Post(() =>
        {
            DebugLog("Interstitial ad loaded.");
            isLoaded_Interstitial_FB = true;
            // Resets the close mark for the new ad, so that the activity-destroyed handler can
            // tell whether a close came first.
            didClose = false;
        });
        ad.InterstitialAdDidFailWithError = error => main.Post(() => DebugLog("Interstitial ad failed to load with error: " + error));
        ad.InterstitialAdWillLogImpression = () => main.Post(() => DebugLog("Interstitial ad logged impression."));
        ad.InterstitialAdDidClick = () => main.Post(() => DebugLog("Interstitial ad clicked."));
        ad.InterstitialAdDidClose = () => main.Post(() =>
        {
            DebugLog("Interstitial ad did close.");
            didClose = true;
            // Disposes the captured ad rather than the static field, so the handler releases the
            // ad it belongs to. This comes before the reload, which puts a new ad in the field.
            ad.Dispose();
            LoadInterstitial_FB();
        });
        ad.InterstitialAdActivityDestroyed = () => main.Post(() =>
        {
            if (didClose) return;
            DebugLog("Interstitial activity destroyed without being closed first.");
            DebugLog("Game should resume.");
        });
        ad.LoadAd();
    }

    // ------------------------------------------------------------------ banners

    /// <summary>Puts up the first banner network of the preference order; runs 0.3 s after consent is known.</summary>
    public void InitializeBanner()
    {
        DebugLog("InitializeBanner At Adsmanager");
        // Each test reads a banner switch, which is separate from the network switch. With
        // EnableFaceBook_Banner on and Enable_FaceBookAdNetwork off, LoadBanner_FB returns early
        // and neither AdMob nor Unity is tried.
        if (EnableFaceBook_Banner) LoadBanner_FB();
        else if (EnableAdmob_Banner) RequestBanner_Admob();
        else if (EnableUnity_Banner) StartSequence(Show_Unity_BannerWhenReady());
    }

    public void ShowBanner(float delay) => StartSequence(ShowBanner_Delay(delay));

    IEnumerator ShowBanner_Delay(float delay)
    {
        yield return new WaitSeconds(delay);
        DebugLog("ShowBanner At Adsmanager");
        // The switches are read after the wait, so a change made during the delay counts.
        if (EnableFaceBook_Banner) Show_Banner_FB(true);
        else if (EnableAdmob_Banner) ShowAdmob_Banner();
        else if (EnableUnity_Banner) Show_UnityBanner(true);
    }

    /// <summary>
    /// Takes down all three networks' banners, whichever one is up, as the caller need not know.
    /// Clearing the Audience Network and AdMob flags also matters later: Show_Unity_BannerWhenReady
    /// shows its banner only while both are false.
    /// </summary>
    public void HideBanner()
    {
        DebugLog("HideBanner At Adsmanager");
        HideAdmob_Banner();
        Show_Banner_FB(false);
        Show_UnityBanner(false);
        UnityBannerLoaded = false;
        FaceBookBannerLoaded = false;
        AdmobBannerLoaded = false;
    }

    public void LoadBanner_FB()
    {
        // Comes before the switch test, so an earlier view is released even if the network has
        // been turned off since.
        adView_FBbanner?.Dispose();
        if (!Enable_FaceBookAdNetwork) return;
        DebugLog("Loading Banner At Adsmanager");
        var view = Networks.AudienceNetwork.CreateAdView(FB_Banner_AndroidID, FbAdSize.BANNER_HEIGHT_50);
        adView_FBbanner = view;
        view.Register(gameObject);
        var main = runtime.MainThread;
        view.AdViewDidLoad = () => main.Post(() =>
        {
            DebugLog("Banner loaded.");
            FaceBookBannerLoaded = true;
            view.Show(FB_BannerAdViewPosition);
        });
        // Passes the turn to the next enabled banner in the order. The loaded flag is cleared
        // first because the Unity sequence tests it, and a flag left true would keep the Unity
        // banner from showing.
        view.AdViewDidFailWithError = error => main.Post(() =>
        {
            DebugLog("Banner failed to load with error: " + error);
            FaceBookBannerLoaded = false;
            adView_FBbanner = null;
            if (EnableAdmob_Banner) RequestBanner_Admob();
            else if (EnableUnity_Banner) StartSequence(Show_Unity_BannerWhenReady());
        });
        view.AdViewWillLogImpression = () => main.Post(() => DebugLog("Banner logged impression."));
        view.AdViewDidClick = () => main.Post(() => DebugLog("Banner clicked."));
        view.LoadAd();
    }

    /// <summary>
    /// Hiding disposes the view instead of concealing it, so showing again means a complete new
    /// load through LoadBanner_FB.
    /// </summary>
    public void Show_Banner_FB(bool isShow)
    {
        if (!Enable_FaceBookAdNetwork) return;
        DebugLog("Loading Banner At Adsmanager");
        if (isShow) LoadBanner_FB();
        else adView_FBbanner?.Dispose();
    }

    public void RequestBanner_Admob()
    {
        if (!Enable_AdmobAdNetwork) return;
        DebugLog("RequestBanner Admob At Adsmanager");
        var unit = TestAdsEnable ? TestUnits.banner : AdmobBanner_Android_Id;
        // Destroys the previous view before the field is overwritten; afterwards this class would
        // hold no reference through which to remove it.
        admob_BannerView?.Destroy();
        admob_BannerView = Networks.AdMob.CreateBannerView(unit, AdMobAdSize.SmartBanner, Admob_BannerPosition);
        var request = BuildAdmobRequest();
        AdmobEvent.instance?.RegisterAdmobBannerEvent();
        admob_BannerView.LoadAd(request);
        admob_BannerView.Show();
    }

    /// <summary>
    /// Only brings back a view that RequestBanner_Admob created earlier. With none there it does
    /// nothing and requests nothing, unlike the Audience Network and Unity counterparts, which
    /// start a load or a wait.
    /// </summary>
    public void ShowAdmob_Banner()
    {
        if (!Enable_AdmobAdNetwork) return;
        DebugLog("ShowAdmob_Banner At Adsmanager");
        admob_BannerView?.Show();
    }

    public void HideAdmob_Banner()
    {
        if (!Enable_AdmobAdNetwork) return;
        DebugLog("HideAdmob_Banner At Adsmanager");
        admob_BannerView?.Hide();
    }

    public void Show_UnityBanner(bool isShow)
    {
        if (!Enable_UnityAdNetwork) return;
        DebugLog("Show_UnityBanner At Adsmanager");
        var banner = Networks.UnityAds.Banner;
        if (isShow)
        {
            // A banner that is not loaded yet is left to the waiting sequence, which sets the
            // position and shows it once the placement is ready.
            if (banner.isLoaded) banner.Show(Unity_Android_Banner_PlacementId);
            else StartSequence(Show_Unity_BannerWhenReady());
        }
        else if (banner.isLoaded) banner.Hide(false);
    }

    /// <summary>
    /// Waits, in half-second steps and without limit, for the Unity Ads banner placement, then shows
    /// it unless an AdMob or Audience Network banner is up. Runs on whichever component starts it.
    /// </summary>
    /// <summary>The banner's wait between looks (a wait holds only its length, so one serves every look).</summary>
    static readonly WaitSeconds HalfSecond = new(0.5f);

    public IEnumerator Show_Unity_BannerWhenReady()
    {
        if (!Enable_UnityAdNetwork)
        {
            // Ends the sequence after a single empty step. The switch is tested only here, before
            // the wait, and not again during it.
            yield return null;
            yield break;
        }
        DebugLog("Show_Unity_BannerWhenReady At Adsmanager");
        // Read once, so the wait and the final show use the same placement even if the field
        // changes in between.
        var placement = Unity_Android_Banner_PlacementId;
        var unity = Networks.UnityAds;
        while (!unity.IsReady(placement)) yield return HalfSecond;
        unity.Banner.SetPosition(unity_BannerPosition);
        // UnityBannerLoaded only says that this very placement reported ready; it must not keep the
        // Unity banner from showing, or the fallback could never put it up.
        if (!AdmobBannerLoaded && !FaceBookBannerLoaded) unity.Banner.Show(placement);
    }

    // ------------------------------------------------------------------ rewarded videos

    public bool CheckRewardedVideoIsAvailable()
    {
        // The question has a side effect: when no network is ready, it starts a load on each
        // enabled one before answering false, so a later call may answer true. One ready network
        // is enough to skip all the loading.
        DebugLog("CheckRewardedVideoIsAvailable At Adsmanager");
        if (Check_ApplovinRewardedVideo()) return true;
        if (Check_Admob_RewardAd()) return true;
        if (Check_Unity_RewardAd()) return true;
        if (Check_FB_RewardedVideo()) return true;
        InitApplovinRewardedVideo();
        Request_Admob_RewardAdVideo();
        InitUnityAd();
        LoadRewardedVideo_FB();
        return false;
    }

    public void ShowRewardedVideo()
    {
        DebugLog("ShowRewardedVideo At Adsmanager");
        // The order here differs from the availability check. With both AppLovin and Audience
        // Network ready, the check stops at AppLovin, but this plays the Audience Network video.
        // With none ready, nothing is shown or requested, so call CheckRewardedVideoIsAvailable
        // first.
        if (Check_FB_RewardedVideo()) Show_FB_RewardedVideo();
        else if (Check_ApplovinRewardedVideo()) ShowApplovinRewardedVideo();
        else if (Check_Admob_RewardAd()) ShowAdmob_RewardAd();
        else if (Check_Unity_RewardAd()) ShowUnity_RewardAd();
    }

    public bool Check_ApplovinRewardedVideo()
    {
        if (!Enable_ApplovinAdNetwork || IsEditor) return false;
        DebugLog("Check_ApplovinRewardedVideo At Adsmanager");
        return Networks.AppLovin.IsIncentInterstitialReady();
    }

    public bool Check_Admob_RewardAd()
    {
        if (!Enable_AdmobAdNetwork) return false;
        DebugLog("Check_ShowAdmob_RewardAd At Adsmanager");
        // The object is null until the first request, and it exists while still loading, so both
        // tests are needed.
        return admob_RewardAd != null && admob_RewardAd.IsLoaded();
    }

    public bool Check_Unity_RewardAd()
    {
        if (!Enable_UnityAdNetwork) return false;
        DebugLog("Check_Unity_RewardAd At Adsmanager");
        return Networks.UnityAds.IsReady(Unity_Android_RewardVideo_PlacementId);
    }

    public bool Check_FB_RewardedVideo()
    {
        if (!Enable_FaceBookAdNetwork) return false;
        DebugLog("Check_FB_RewardedVideo At Adsmanager");
        return isLoaded_RewardAd_FB;
    }

    public void InitApplovinRewardedVideo()
    {
        if (!Enable_ApplovinAdNetwork || IsEditor) return;
        DebugLog("InitApplovin RewardedVideo At Adsmanager");
        var applovin = Networks.AppLovin;
        // Repeats the start-up steps of InitApplovin, so this method does not depend on that one
        // having run. The listener is named before the load begins.
        applovin.InitializeSdk();
        applovin.SetUnityAdListener("ApplovinCustomEvents");
        applovin.LoadRewardedInterstitial();
    }

    public void ShowApplovinRewardedVideo()
    {
        if (!Enable_ApplovinAdNetwork || IsEditor) return;
        DebugLog("ShowAppLovin Rewarded Video At Adsmanager");
        Networks.AppLovin.ShowRewardedInterstitial();
    }

    public void Request_Admob_RewardAdVideo()
    {
        if (!Enable_AdmobAdNetwork) return;
        DebugLog("Request_Admob_RewardAdVideo At Adsmanager");
        var unit = TestAdsEnable ? TestUnits.rewarded : admob_Rewarded_AndroidId;
        admob_RewardAd = Networks.AdMob.CreateRewardedAd(unit);
        var request = BuildAdmobRequest();
        AdmobEvent.instance?.RegisterAdmob_RewardAdEvent();
        admob_RewardAd.LoadAd(request);
    }

    public void ShowAdmob_RewardAd()
    {
        if (!Enable_AdmobAdNetwork) return;
        DebugLog("ShowAdmob_RewardAd At Adsmanager");
        // ShowRewardedVideo arrives here only with a loaded ad, so the request branch serves
        // direct callers: they get a load now and can show the video on a later call.
        if (admob_RewardAd != null && admob_RewardAd.IsLoaded()) admob_RewardAd.Show();
        else Request_Admob_RewardAdVideo();
    }

    public void ShowUnity_RewardAd()
    {
        if (!Enable_UnityAdNetwork) return;
        DebugLog("ShowUnity_RewardAd At Adsmanager");
        // Does not test readiness itself; ShowRewardedVideo does so through Check_Unity_RewardAd,
        // and a direct caller should do the same.
        Networks.UnityAds.Show(Unity_Android_RewardVideo_PlacementId);
    }

    public void Show_FB_RewardedVideo()
    {
        if (!Enable_FaceBookAdNetwork) return;
        DebugLog("Show_FB_RewardedVideo At Adsmanager");
        if (isLoaded_RewardAd_FB)
        {
            rewardedVideoAd_FB?.Show();
            // Uses up the loaded video. Neither this method nor the close handler loads another;
            // the next one comes from LoadRewardedVideo_FB, for example when
            // CheckRewardedVideoIsAvailable finds nothing ready.
            isLoaded_RewardAd_FB = false;
        }
        else DebugLog("Ad not loaded. Click load to request an ad.");
    }

    public void LoadRewardedVideo_FB()
    {
        if (!Enable_FaceBookAdNetwork) return;
        DebugLog("Loading rewardedVideo ad At Adsmanager");
        var ad = Networks.AudienceNetwork.CreateRewardedVideo(FB_RewardedVideo_AndroidID);
        rewardedVideoAd_FB = ad;
        ad.Register(gameObject);
        var main = runtime.MainThread;
        ad.RewardedVideoAdDidLoad = () => main.Post(() =>
        {
            DebugLog("RewardedVideo ad loaded.");
            // DebugLog tests the same switch, but testing it here as well avoids the IsValid call
            // and the string building when diagnostics are off.
            if (debugLogEnable) DebugLog("Ad loaded and is " + (ad.IsValid() ? "valid" : "invalid") + ". Click show to present!");
            isLoaded_RewardAd_FB = true;
            didClose_Reward = false;
        });
        ad.RewardedVideoAdDidFailWithError = error => main.Post(() =>
        {
            DebugLog("RewardedVideo ad failed to load with error: " + error);
            DebugLog("RewardedVideo ad failed to load. Check console for details.");
        });
        ad.RewardedVideoAdWillLogImpression = () => main.Post(() => DebugLog("RewardedVideo ad logged impression."));
        ad.RewardedVideoAdDidClick = () => main.Post(() => DebugLog("RewardedVideo ad clicked."));
        ad.RewardedVideoAdDidSucceed = () => main.Post(() => DebugLog("Rewarded video ad validated by server"));
        ad.RewardedVideoAdDidFail = () => main.Post(() => DebugLog("Rewarded video ad not validated, or no response from server"));
        ad.RewardedVideoAdDidClose = () => main.Post(() =>
        {
            DebugLog("Rewarded video ad did close.");
            didClose_Reward = true;
            rewardedVideoAd_FB?.Dispose();
        });
        ad.RewardedVideoAdActivityDestroyed = () => main.Post(() =>
        {
            // After a normal close the mark is already true and nothing is logged; the lines below
            // are for an activity that ended without one.
            if (didClose_Reward) return;
            DebugLog("Rewarded video activity destroyed without being closed first.");
            DebugLog("Game should resume. User should not get a reward.");
        });
        ad.LoadAd();
    }
}
