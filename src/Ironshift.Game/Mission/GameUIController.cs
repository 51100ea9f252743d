using Ironshift.Engine;

namespace Ironshift.Game.Mission;

/// <summary>
/// The mission HUD: kill counter, pause, map, sound, sensitivity, fire controls, and the mission's end.
/// Other subsystems reach it through <see cref="instance"/>; the kill report ends the mission through
/// <see cref="GameCompleted"/>, the timer and the player's death through <see cref="GameFailed"/>.
/// </summary>
public sealed partial class GameUIController : Behaviour
{
    public static GameUIController? instance;

    /// <summary>The mission is won: the win dialog follows after 2 s of game time.</summary>
    public void GameCompleted() { }

    /// <summary>The mission is lost: the failure dialog follows after 2 s of game time.</summary>
    public void GameFailed() { }
}
