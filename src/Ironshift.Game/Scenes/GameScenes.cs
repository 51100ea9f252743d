using Ironshift.Engine;
using Ironshift.Game.Showcase;

namespace Ironshift.Game.Scenes;

/// <summary>The scenes of the game: the build list in its fixed order, and the extra scenes loadable by name.</summary>
public static class GameScenes
{
    public static void Register(Runtime rt)
    {
        GameRules.Install();
        rt.Service<Languages.Texts>();
        Ironshift.Game.Ads.AdsSetup.Register(rt);
        rt.Service<Options.OptionsApplier>();
        Options.Controls.Install(rt);
        rt.Scenes.AddToBuild(SplashScene.Name, SplashScene.Build);
        rt.Scenes.AddToBuild(MenuScene.Name, MenuScene.Build);
        rt.Scenes.AddToBuild(GamePlay.GamePlayScene.Name, GamePlay.GamePlayScene.Build);
        rt.Scenes.AddToBuild(AdTestScene.Name, AdTestScene.Build);
        rt.Scenes.AddExtra(Sandbox.Name, Sandbox.Build);
        rt.Scenes.AddExtra(Sandbox.StressName, Sandbox.BuildStress);
        rt.Scenes.AddExtra(Showcase.StreetScene.Name, Showcase.StreetScene.Build);
        rt.Scenes.AddExtra(Showcase.Garage.Name, Showcase.Garage.Build);
        rt.Scenes.AddExtra(Showcase.TrafficShow.Name, Showcase.TrafficShow.Build);
        rt.Scenes.AddExtra(Options.OptionsScene.Name, Options.OptionsScene.Build);
        // the frame-time readout lives through every scene (hidden until asked for)
        Frontend.FrameTimeOverlay.Create(rt);
        // and so does the notice that progress cannot be saved (shown only while saving fails)
        Frontend.SaveNotice.Create(rt);
    }

    /// <summary>The scene a run opens with when none is asked for: the first of the build list.</summary>
    public static string StartScene(Runtime rt) => rt.Scenes.NameAt(0) ?? Sandbox.Name;
}
