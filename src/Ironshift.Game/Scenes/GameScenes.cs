using Ironshift.Engine;

namespace Ironshift.Game.Scenes;

/// <summary>The scenes of the game: the build list in its fixed order, and the extra scenes loadable by name.</summary>
public static class GameScenes
{
    public static void Register(Runtime rt)
    {
        rt.Scenes.AddExtra(Sandbox.Name, Sandbox.Build);
        rt.Scenes.AddExtra(Sandbox.StressName, Sandbox.BuildStress);
        rt.Scenes.AddExtra(Player.Garage.Name, Player.Garage.Build);
    }

    /// <summary>The scene a run opens with when none is asked for: the first of the build list.</summary>
    public static string StartScene(Runtime rt) => rt.Scenes.NameAt(0) ?? Sandbox.Name;
}
