using Ironshift.Engine;

namespace Ironshift.Game.Autoplay;

/// <summary>
/// The bot as the window's attract mode: after a minute on the menu without any input it starts
/// playing, and the first key, click or turn of the wheel takes the controls back.
/// With <c>--autoplay</c> it plays from the start, and input takes over the same way.
/// </summary>
public sealed class AttractMode
{
    readonly Runtime rt;
    double lastInput;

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
            if (Bot.Active) { Bot.Stop(); rt.Log.Info("autoplay: the player took over"); }
        }
        else if (!Bot.Active && rt.Scenes.ActiveScene.name == "Menu" && now - lastInput >= IdleSeconds)
        {
            rt.Log.Info($"autoplay: {IdleSeconds:F0} s without input on the menu, the bot plays");
            Bot.Start();
        }
        Bot.BeforeFrame();
    }
}
