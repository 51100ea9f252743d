using Ironshift.Engine;

namespace Ironshift.Game.Autoplay;

/// <summary>
/// The bot as the window's attract mode: after a minute on the menu without any input it starts
/// playing, and the first key, click or turn of the wheel takes the controls back.
/// The attract mode plays on a copy of the stored settings held in memory, with analytics muted:
/// nothing it does is stored, and when the player takes over the save is as the player left it and
/// the game is back on the menu. With <c>--autoplay</c> (asked for) it plays from the start on the
/// real save, and input takes over the same way.
/// </summary>
public sealed class AttractMode
{
    readonly Runtime rt;
    double lastInput;
    /// <summary>The bot was started by the idle menu, on a copy of the save.</summary>
    bool demonstrating;

    public AttractMode(Runtime rt, AutoplayBot bot, bool playNow)
    {
        this.rt = rt;
        Bot = bot;
        if (!playNow) bot.Stop();
        lastInput = rt.Time.unscaledTimeAsDouble;
    }

    /// <summary>Seconds on the menu without input before the bot starts.</summary>
    public double IdleSeconds { get; init; } = 60;
    public AutoplayBot Bot { get; }
    /// <summary>The bot has the controls: the host leaves the devices out of this frame.</summary>
    public bool Driving => Bot.Active;

    /// <summary>Before each frame: <paramref name="playerInput"/> says whether the devices moved since the last frame.</summary>
    public void BeforeFrame(bool playerInput)
    {
        double now = rt.Time.unscaledTimeAsDouble;
        if (playerInput)
        {
            lastInput = now;
            if (Bot.Active)
            {
                Bot.Stop();
                rt.Log.Info("autoplay: the player took over");
                // The key or click that took the controls back has done its one thing: it does not
                // also press what lies under it (Esc would open the exit question).
                foreach (var k in Enum.GetValues<Ironshift.Engine.Input.Key>())
                    if (k != Ironshift.Engine.Input.Key.None) rt.Input.IgnoreUntilReleased(k);
            }
            if (demonstrating) EndDemonstration();
        }
        else if (rt.Scenes.ActiveScene.name != "Menu") lastInput = now; // the idle minute counts on the menu only
        else if (!Bot.Active && now - lastInput >= IdleSeconds)
        {
            rt.Log.Info($"autoplay: {IdleSeconds:F0} s without input on the menu, the bot plays (nothing it does is stored)");
            demonstrating = true;
            rt.Settings.BeginScratch();
            rt.Service<Ironshift.Kit.Analytics.AnalyticsService>().muted = true;
            rt.Input.ForgetIgnored();
            Bot.Start();
        }
        Bot.BeforeFrame();
    }

    /// <summary>The save back as it was before the bot played, and the player on the menu.</summary>
    void EndDemonstration()
    {
        demonstrating = false;
        rt.Settings.EndScratch();
        rt.Service<Ironshift.Kit.Analytics.AnalyticsService>().muted = false;
        rt.Time.timeScale = 1f;
        if (rt.Scenes.ActiveScene.name != "Menu") rt.Scenes.Load("Menu");
        rt.Log.Info("autoplay: the save is as the player left it");
    }
}
