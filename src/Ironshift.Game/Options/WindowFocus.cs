using Ironshift.Engine;
using Ironshift.Game.Mission;

namespace Ironshift.Game.Options;

/// <summary>What the game does when its window loses the focus.</summary>
public static class WindowFocus
{
    /// <summary>
    /// During a mission in play (no dialog open, the clock running), opens the pause dialog without
    /// the interstitial a pause the player asks for brings (the player did not ask: an ad on every
    /// switch of windows is a punishment); elsewhere nothing. Returns whether it paused.
    /// </summary>
    public static bool Lost(Runtime rt)
    {
        var ui = GameUIController.instance;
        if (ui == null || ui.IsDestroyed || !ui.isActiveAndEnabled || ui.runtime != rt) return false;
        if (rt.Time.timeScale <= 0f || ui.GamePausedDialogue.activeSelf || ui.outcomeWaiting) return false;
        ui.PauseWithoutAd();
        rt.Log.Info("the window lost the focus: mission paused");
        return true;
    }
}
