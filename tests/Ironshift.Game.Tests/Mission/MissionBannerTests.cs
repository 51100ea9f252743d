/*
 * Starts the game with ads, lets the menus show a banner, then loads the gameplay scene and checks
 * that no banner is left.
 */
using Ironshift.Game.Scenes.GamePlay;
using Ironshift.Game.State;
using Ironshift.Game.Tests.Ads;

namespace Ironshift.Game.Tests.Mission;

public class MissionBannerTests
{
    [Fact]
    public void A_mission_takes_down_the_banner_the_menus_put_up()
    {
        Constants.ResetToInitial();
        using var f = new AdsFixture();
        f.Seconds(3f);
        // Checked first, since an empty list at the end proves nothing unless a banner was up
        // before.
        Assert.NotEmpty(f.ads.Overlay.Banners);
        f.rt.Scenes.AddExtra(GamePlayScene.Name, s => GamePlayScene.Build(s, GamePlayParts.Plain));
        f.rt.Scenes.Load(GamePlayScene.Name);
        f.Frames(3);
        Assert.Equal(GamePlayScene.Name, f.rt.Scenes.ActiveScene.name);
        Assert.Empty(f.ads.Overlay.Banners);
        Constants.ResetToInitial();
    }
}
