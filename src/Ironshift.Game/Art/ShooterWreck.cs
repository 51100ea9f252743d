using Ironshift.Engine;
using Ironshift.Kit.Weapons;

namespace Ironshift.Game.Art;

/// <summary>A dead shooter robot's turret falls silent.</summary>
public sealed class ShooterWreck : Behaviour
{
    public void OnDead()
    {
        var turret = GetComponentInChildren<AimingTurret>(includeInactive: true);
        if (turret != null) turret.active = false;
    }
}
