using Ironshift.Game.State;
using Ironshift.Kit.Character;

namespace Ironshift.Game;

/// <summary>Rules of the game that live inside the character and weapon roles.</summary>
public static class GameRules
{
    /// <summary>The rocket ammunition that counts against shooter robots.</summary>
    public const int ShooterAmmoId = 18;

    public static void Install()
    {
        // A weapon with ammunition 18 starts with two rounds more than the level has shooter robots.
        ShooterWeapon.ammoRules = static (id, count) => id == ShooterAmmoId ? Constants.totalShooterEnemies + 2 : count;
    }
}
