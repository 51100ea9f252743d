using Ironshift.Engine;
using Ironshift.Engine.UI;

namespace Ironshift.Game.Autoplay;

/// <summary>
/// The bot on the menu: from the main panel to the showroom (buying every robot the coins cover and
/// taking the best one it owns), to the level selection (the level it was asked for, else the
/// highest unlocked one) and into the mission.
/// </summary>
sealed class MenuPilot(Runtime rt, BotHands hands, BotEyes eyes, AutoplayBot bot, Random random)
{
    int browsed;          // robots stepped through on this visit to the showroom
    bool shopped, levelChosen;
    double enteredAt = -1;

    public void Reset()
    {
        browsed = 0; shopped = false; levelChosen = false;
        enteredAt = rt.Time.unscaledTimeAsDouble;
    }

    public void Frame()
    {
        _ = random;
        if (eyes.Shown("ExitPanel") && eyes.Find("No") is { } no) { bot.Doing = "staying in the game"; hands.Click(no); return; }
        if (!bot.WantsMore)
        {
            bot.Doing = "done";
            bot.Finished = true;
            return;
        }
        if (eyes.Shown("Loading")) { bot.Doing = "loading"; return; }

        if (Showroom()) return;
        if (LevelSelection()) return;
        if (eyes.Find("PlayMainMenu", "Play") is { } play)
        {
            bot.Doing = "pressing Play";
            hands.Click(play);
        }
        else if (rt.Time.unscaledTimeAsDouble - enteredAt > 20)
        {
            // Nothing known to press: the menu may want its keyboard shortcut.
            bot.Doing = "pressing Enter";
            hands.Tap(Engine.Input.Key.Enter);
            enteredAt = rt.Time.unscaledTimeAsDouble;
        }
    }

    /// <summary>The showroom: buy what the coins cover, then play the best robot owned.</summary>
    bool Showroom()
    {
        var buy = eyes.Find("Buy", "BuyButton");
        var next = eyes.Find("NextRobot", "Next", ">");
        if (buy == null && next == null) return false;
        if (!shopped && bot.Options.Shop)
        {
            int? coins = eyes.NumberIn("TotalCash") ?? eyes.NumberIn("Coins") ?? eyes.NumberIn("totalCashText");
            int? price = eyes.NumberIn("Price") ?? eyes.NumberIn("priceText");
            if (buy != null && coins is int c && price is int p && p <= c)
            {
                bot.Doing = $"buying a robot for {p} coins";
                hands.Click(buy);
                return true;
            }
            if (next != null && browsed < 6)
            {
                bot.Doing = "looking at the robots";
                if (hands.Click(next)) browsed++;
                return true;
            }
            shopped = true;
        }
        if (eyes.Find("PlayRobotSelection", "Play") is { } play)
        {
            bot.Doing = "taking the robot on show";
            hands.Click(play);
            return true;
        }
        // The robot on show is not owned: step on to one that is.
        if (next != null) { bot.Doing = "looking for an owned robot"; hands.Click(next); }
        return true;
    }

    /// <summary>The level selection: the level asked for, else the highest unlocked one, then Play.</summary>
    bool LevelSelection()
    {
        var levels = new List<(int level, Button button)>();
        for (int n = 1; n <= 10; n++)
            if (eyes.Find($"Level{n}", $"Level {n}", $"LevelButton{n}") is { } b) levels.Add((n, b));
        if (levels.Count == 0) return false;
        if (!levelChosen)
        {
            int want = bot.Options.Level ?? levels.Max(l => l.level);
            var pick = levels.Where(l => l.level <= want).OrderByDescending(l => l.level).FirstOrDefault();
            if (pick.button != null)
            {
                bot.Doing = $"choosing level {pick.level}";
                if (hands.Click(pick.button)) levelChosen = true;
                return true;
            }
            levelChosen = true;
        }
        if (eyes.Find("PlayLevelSelection", "Play") is { } play)
        {
            bot.Doing = "starting the mission";
            hands.Click(play);
        }
        return true;
    }
}
