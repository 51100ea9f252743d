using Ironshift.Engine;
using Ironshift.Engine.UI;
using Ironshift.Game.Ads;
using Ironshift.Game.Scenes;
using Ironshift.Kit.AdNetworks;

namespace Ironshift.Game.Tests.Ads;

public class SplashSceneTests
{
    static Runtime Launch(Action<Settings>? stored = null)
    {
        var rt = new Runtime(new RuntimeOptions { Seed = 1 });
        stored?.Invoke(rt.Settings);
        GameScenes.Register(rt);
        rt.Scenes.LoadImmediately(GameScenes.StartScene(rt));
        return rt;
    }

    static void Frames(Runtime rt, int n) { for (int i = 0; i < n; i++) rt.Step(1 / 60f); }

    static void Click(Runtime rt, string path)
    {
        var control = rt.Scenes.Find(path)!.GetComponent<Selectable>()!;
        Assert.Null(control.ScriptPress());
        rt.Step(1 / 60f);
        control.ScriptRelease();
        rt.Step(1 / 60f);
    }

    [Theory]
    [InlineData("Refuse", 0)]
    [InlineData("Agree", 1)]
    public void A_first_launch_asks_and_the_menu_follows_three_seconds_after_the_answer(string button, int stored)
    {
        using var rt = Launch();
        Assert.Equal(new[] { "Splash", "Menu", "GamePlay", "AdTest" }, rt.Scenes.BuildNames);
        Frames(rt, 30);
        Assert.Equal("Splash", rt.Scenes.ActiveScene.name);
        Assert.NotNull(rt.Scenes.Find("SplashCanvas/ConsentDialog"));
        Frames(rt, 300);
        Assert.Equal("Splash", rt.Scenes.ActiveScene.name); // waits for the answer
        Click(rt, "SplashCanvas/ConsentDialog/Box/" + button);
        Assert.Equal(stored, rt.Settings.GetInt("GDPRPolicy"));
        Assert.Null(rt.Scenes.Find("SplashCanvas/ConsentDialog"));
        Frames(rt, 175);
        Assert.Equal("Splash", rt.Scenes.ActiveScene.name);
        Frames(rt, 5);
        Assert.Equal("Menu", rt.Scenes.ActiveScene.name);
        Assert.NotNull(AdsManager.Instance);
        Frames(rt, 120);
        Assert.Equal("Audience Network", Assert.Single(rt.Service<AdNetworkService>().Overlay.Banners).Network);
    }

    [Theory]
    [InlineData(7)]
    [InlineData(-2)]
    [InlineData(int.MaxValue)]
    public void A_stored_consent_that_is_no_answer_asks_again(int stored)
    {
        using var rt = Launch(s => s.SetInt("GDPRPolicy", stored));
        Frames(rt, 30);
        Assert.Equal(-1, rt.Settings.GetInt("GDPRPolicy"));
        Click(rt, "SplashCanvas/ConsentDialog/Box/Agree");
        Assert.Equal(1, rt.Settings.GetInt("GDPRPolicy"));
        Frames(rt, 200);
        Assert.Equal("Menu", rt.Scenes.ActiveScene.name);
    }

    [Fact]
    public void A_consent_stored_as_text_asks_again()
    {
        using var rt = Launch(s => s.SetString("GDPRPolicy", "1"));
        Frames(rt, 30);
        Assert.NotNull(rt.Scenes.Find("SplashCanvas/ConsentDialog"));
    }

    [Fact]
    public void While_an_ad_shows_nothing_beneath_it_can_be_pressed()
    {
        using var rt = Launch(s => s.SetInt("GDPRPolicy", 1));
        Frames(rt, 120);
        rt.Scenes.Load("AdTest");
        Frames(rt, 2);
        var show = rt.Scenes.Find("ShowUnityAd")!.GetComponent<Button>()!;
        Click(rt, "AdTestCanvas/Interstitials/ShowUnityAd");
        Assert.Equal("Unity Ads", rt.Service<AdNetworkService>().Overlay.Current?.Network);
        Assert.StartsWith("it is covered by the dialog 'AdOverlay/Blocker'", show.ScriptPress());
        Assert.Equal("it is not interactable", rt.Scenes.Find("AdOverlay/Close")!.GetComponent<Button>()!.ScriptPress());
        Frames(rt, 130);
        Click(rt, "AdOverlay/Close");
        Assert.Null(rt.Service<AdNetworkService>().Overlay.Current);
        Assert.Null(show.ScriptPress());
    }
}
