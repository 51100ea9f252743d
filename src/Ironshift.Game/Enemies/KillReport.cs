using Ironshift.Engine;
using Ironshift.Game.Mission;
using Ironshift.Game.State;

namespace Ironshift.Game.Enemies;

/// <summary>What every kill pays and counts; the kill that reaches the level's total wins the mission.</summary>
public static class KillReport
{
    public const int Coins = 500;

    public static void PayCoins(Runtime rt) => CoinBalance.Change(rt.Settings, Coins);

    public static void CompleteIfLast()
    {
        if (Constants.killCounter == Constants.totalEnemies) GameUIController.instance?.GameCompleted();
    }
}
