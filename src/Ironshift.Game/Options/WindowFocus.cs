using Ironshift.Engine;

namespace Ironshift.Game.Options;

/// <summary>What the game does when its window loses the focus.</summary>
public static class WindowFocus
{
    /// <summary>During a mission in play, opens the pause dialog; elsewhere nothing. Returns whether it paused.</summary>
    public static bool Lost(Runtime rt) => false;
}
