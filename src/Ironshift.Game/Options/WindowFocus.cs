using Ironshift.Engine;
using Ironshift.Game.Mission;

namespace Ironshift.Game.Options;

/// <summary>What the game does when its window loses the focus.</summary>
public static class WindowFocus
{
    /// <summary>
    /// During a mission in play (no dialog open, the clock running), opens the pause dialog through
    /// the HUD's own pause operation; elsewhere nothing. Returns whether it paused.
    /// </summary>
    public static bool Lost(Runtime rt)
    {
        var ui = GameUIController.instance;
        if (ui == null || ui.IsDestroyed || !ui.isActiveAndEnabled || ui.runtime != rt) return false;
        if (rt.Time.timeScale <= 0f || ui.GamePausedDialogue.activeSelf || ui.outcomeWaiting) return false;
        ui.GamePaused();
        rt.Log.Info("the window lost the focus: mission paused");
        return true;
    }
}
