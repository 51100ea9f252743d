/*
 * Launches the game's start scene in a test harness and steps it forward to check the consent
 * question, the move to the menu and the blocking of input under an ad. Launch fills the settings,
 * registers the scenes and loads the start scene, in that order; a test then alternates between
 * stepping, clicking controls by path and reading the active scene, the settings or the ad
 * overlay. Each test disposes its own harness, so a stored answer does not carry over through it.
 */
using Ironshift.Engine;
using Ironshift.Engine.UI;
using Ironshift.Game.Ads;
using Ironshift.Game.Scenes;
using Ironshift.Kit.AdNetworks;

namespace Ironshift.Game.Tests.Ads;

public class SplashSceneTests
{
    static Harness Launch(Action<Settings>? stored = null)
    {
        var h = new Harness(seed: 1);
        // Stored values go in before the start scene loads, so the splash finds them when it
        // begins. With no delegate the launch counts as a first one.
        stored?.Invoke(h.Rt.Settings);
        GameScenes.Register(h.Rt);
        h.Rt.Scenes.LoadImmediately(GameScenes.StartScene(h.Rt));
        return h;
    }

    static void Click(Harness h, string path) => Assert.Null(h.TryClick(h.Rt.Scenes.Find(path)!.GetComponent<Selectable>()!));

    [Theory]
    [InlineData("Refuse", 0)]
    [InlineData("Agree", 1)]
    public void A_first_launch_asks_and_the_menu_follows_three_seconds_after_the_answer(string button, int stored)
    {
        using var h = Launch();
        Assert.Equal(new[] { "Splash", "Menu", "GamePlay", "AdTest" }, h.Rt.Scenes.BuildNames);
        h.Step(30);
        Assert.Equal("Splash", h.Rt.Scenes.ActiveScene.name);
        Assert.NotNull(h.Rt.Scenes.Find("SplashCanvas/ConsentDialog"));
        h.Step(300);
        Assert.Equal("Splash", h.Rt.Scenes.ActiveScene.name); // waits for the answer
        Click(h, "SplashCanvas/ConsentDialog/Box/" + button);
        Assert.Equal(stored, h.Rt.Settings.GetInt("GDPRPolicy"));
        Assert.Null(h.Rt.Scenes.Find("SplashCanvas/ConsentDialog"));
        // The wait runs from the click, not from the launch: 175 steps later the splash still
        // holds, and by 180, three seconds at 60 steps each, the menu is up.
        h.Step(175);
        Assert.Equal("Splash", h.Rt.Scenes.ActiveScene.name);
        h.Step(5);
        Assert.Equal("Menu", h.Rt.Scenes.ActiveScene.name);
        Assert.NotNull(AdsManager.Instance);
        h.Step(120);
        Assert.Equal("Audience Network", Assert.Single(h.Rt.Service<AdNetworkService>().Overlay.Banners).Network);
    }

    [Theory]
    [InlineData(7)]
    [InlineData(-2)]
    [InlineData(int.MaxValue)]
    public void A_stored_consent_that_is_no_answer_asks_again(int stored)
    {
        using var h = Launch(s => s.SetInt("GDPRPolicy", stored));
        h.Step(30);
        // An unusable number such as 7 has already been replaced by -1 while the dialog is still
        // open.
        Assert.Equal(-1, h.Rt.Settings.GetInt("GDPRPolicy"));
        Click(h, "SplashCanvas/ConsentDialog/Box/Agree");
        Assert.Equal(1, h.Rt.Settings.GetInt("GDPRPolicy"));
        h.Step(200);
        Assert.Equal("Menu", h.Rt.Scenes.ActiveScene.name);
    }

    [Fact]
    public void A_consent_stored_as_text_asks_again()
    {
        using var h = Launch(s => s.SetString("GDPRPolicy", "1"));
        h.Step(30);
        Assert.NotNull(h.Rt.Scenes.Find("SplashCanvas/ConsentDialog"));
    }

    [Fact]
    public void While_an_ad_shows_nothing_beneath_it_can_be_pressed()
    {
        using var h = Launch(s => s.SetInt("GDPRPolicy", 1));
        h.Step(120);
        h.Rt.Scenes.Load("AdTest");
        h.Step(2);
        var show = h.Rt.Scenes.Find("ShowUnityAd")!.GetComponent<Button>()!;
        Click(h, "AdTestCanvas/Interstitials/ShowUnityAd");
        Assert.Equal("Unity Ads", h.Rt.Service<AdNetworkService>().Overlay.Current?.Network);
        Assert.StartsWith("it is covered by the dialog 'AdOverlay/Blocker'", show.ScriptPress());
        // The close button is there from the start but refuses a press until the ad has run for a
        // while; 130 steps are enough.
        Assert.Equal("it is not interactable", h.Rt.Scenes.Find("AdOverlay/Close")!.GetComponent<Button>()!.ScriptPress());
        h.Step(130);
        Click(h, "AdOverlay/Close");
        Assert.Null(h.Rt.Service<AdNetworkService>().Overlay.Current);
        Assert.Null(show.ScriptPress());
    }
}
