namespace Ironshift.Game.Content;

/// <summary>What a campaign holds when it comes to a level: its coins and the robots they bought.</summary>
public static class Campaign
{
    /// <summary>A won mission pays 500 to 999 coins; a campaign is reckoned at the middle.</summary>
    const int WinPay = 750, KillPay = 500;

    public static float MissionTime(int level) => LevelContent.For(level).missionTime!.Value;

    /// <summary>Enemies of a level: every melee spawn point and, from level 2 on, every shooter.</summary>
    public static int Enemies(int level)
    {
        var e = LevelContent.For(level);
        return e.meleeSpawns!.Length + (LevelContent.PlacesShooters(level) ? e.shooterSpawns!.Length : 0);
    }

    /// <summary>
    /// The best robot a campaign owns on reaching <paramref name="level"/>, having won every level
    /// before it once and bought, as the bot does, every robot the coins covered in showroom order.
    /// </summary>
    public static int RobotAt(int level)
    {
        var prices = RobotContent.Prices();
        long coins = 0;
        int best = 0;
        var owned = new bool[prices.Length];
        owned[0] = true;
        for (int l = 1; l < level; l++)
        {
            coins += Enemies(l) * KillPay + WinPay;
            for (int r = 1; r < prices.Length; r++)
                if (!owned[r] && prices[r] <= coins) { owned[r] = true; coins -= prices[r]; best = Math.Max(best, r); }
        }
        return best;
    }

    /// <summary>Stored settings (the file's JSON) with the consent answered, <paramref name="level"/> unlocked and <paramref name="robot"/> owned, and no coins to shop with.</summary>
    public static string Save(int level, int robot)
    {
        var robots = string.Join(", ", Enumerable.Range(0, RobotContent.Count).Select(r => $"\"Robot{r}\": {(r == 0 || r == robot ? 1 : 0)}"));
        return $$"""{ "format": 1, "int": { "GDPRPolicy": 1, "LastLevelUnLock": {{level}}, {{robots}}, "totalCoins": 0 }, "float": {}, "string": {} }""";
    }
}
