using Ironshift.Engine;
using Ironshift.Engine.UI;
using Ironshift.Game.State;

namespace Ironshift.Game.Autoplay;

/// <summary>
/// The bot on the menu: from the main panel to the showroom (buying every robot the coins cover and
/// taking the best one it owns), to the level selection (the level it was asked for if it is
/// unlocked, else the highest unlocked one) and into the mission. The three panels stay in the
/// scene when they slide out of view, so it presses the first control of a name that takes the press.
/// </summary>
sealed class MenuPilot(Runtime rt, BotHands hands, BotEyes eyes, AutoplayBot bot)
{
    int browsed;          // robots stepped through on this visit to the showroom
    bool shopped, levelChosen;
    static bool menuReadySaid;

    public void Reset() { browsed = 0; shopped = false; levelChosen = false; }

    public void Frame()
    {
        if (eyes.Shown("ExitPanel")) { bot.Doing = "staying in the game"; hands.ClickFirst(eyes.Controls<Button>("ExitPanel/No")); return; }
        if (eyes.Shown("Loading")) { bot.Doing = "loading"; return; }
        // The panel in view: each slides in and out, and only the one at rest is played.
        string? panel = eyes.Settled("LevelSelection") ? "levels" : eyes.Settled("RobotSelection") ? "showroom" : eyes.Settled("MainMenu") ? "menu" : null;
        if (panel == null || (panel == "menu" && eyes.Shown("Splash"))) { bot.Doing = "waiting for the menu"; return; }
        if (panel == "menu" && !menuReadySaid)
        {
            // How long the menu took to become playable, from the process's start (the launch benchmark reads this).
            menuReadySaid = true;
            using var self = System.Diagnostics.Process.GetCurrentProcess();
            var up = DateTime.Now - self.StartTime;
            rt.Log.Info($"autoplay: the menu was ready {up.TotalSeconds:F3} s after launch, {rt.Time.unscaledTimeAsDouble:F3} s of frames");
        }
        if (!bot.Looked(panel) || !hands.CanClick) return;
        if (panel == "menu" && !bot.WantsMore)
        {
            bot.Doing = "done";
            bot.Finished = true;
            return;
        }
        switch (panel)
        {
            case "levels": LevelSelection(); break;
            case "showroom": Showroom(); break;
            default:
                if (hands.ClickFirst(eyes.Controls<Button>("MainMenu/Play"))) bot.Doing = "pressing Play";
                break;
        }
    }

    /// <summary>The showroom: buy what the coins cover, then play the best robot owned.</summary>
    bool Showroom()
    {
        var next = eyes.Controls<Button>("RobotSelection/Next").ToList();
        if (bot.Options.Shop && !shopped)
        {
            // The balance a player reads in the menu's corner (it sits over every panel, not in the showroom's own).
            int coins = eyes.NumberIn("Coins/Balance") ?? 0;
            int price = eyes.NumberIn("RobotSelection/Price/Amount") ?? int.MaxValue;
            if (price <= coins && hands.ClickFirst(eyes.Controls<Button>("RobotSelection/Buy")))
            {
                bot.Doing = $"buying robot {Constants.selectedRobots} for {price} coins";
                rt.Log.Info($"autoplay: bought robot {Constants.selectedRobots} for {price} of {coins} coins");
                return true;
            }
            if (browsed < 6 && hands.ClickFirst(next))
            {
                bot.Doing = "looking at the robots";
                browsed++;
                return true;
            }
            if (browsed >= 6) shopped = true;
        }
        // Play the best robot owned: step on to it, then Play.
        int best = 0;
        for (int i = 5; i > 0; i--) if (rt.Settings.GetInt(Constants.RobotKey(i)) == 1) { best = i; break; }
        if (Constants.selectedRobots != best && hands.ClickFirst(next)) { bot.Doing = $"choosing robot {best}"; return true; }
        if (hands.ClickFirst(eyes.Controls<Button>("RobotSelection/Play"))) { bot.Doing = "taking the robot on show"; return true; }
        return false;
    }

    /// <summary>The level selection: the level asked for if unlocked, else the highest unlocked one, then Play.</summary>
    bool LevelSelection()
    {
        if (!levelChosen)
        {
            int unlocked = Math.Min(Progress.LastUnlocked(rt.Settings), 10);
            int want = Math.Min(bot.Options.Level ?? unlocked, unlocked);
            if (hands.ClickFirst(eyes.Controls<Button>($"LevelSelection/Level{want}")))
            {
                bot.Doing = $"choosing level {want}";
                levelChosen = true;
                return true;
            }
            return false;
        }
        if (hands.ClickFirst(eyes.Controls<Button>("LevelSelection/Play"))) { bot.Doing = "starting the mission"; return true; }
        return false;
    }
}
