using Ironshift.Engine;
using Ironshift.Kit.Weapons;

namespace Ironshift.Game.Art;

/// <summary>A dead shooter robot's turret falls silent and the robot leaves the maps.</summary>
public sealed class ShooterWreck : Behaviour
{
    public void OnDead()
    {
        var turret = GetComponentInChildren<AimingTurret>(includeInactive: true);
        if (turret != null) turret.active = false;
        // a wreck is no longer an enemy on the maps (nor for the crosshair's help)
        var marker = GetComponent<Kit.Minimap.MinimapMarker>();
        if (marker != null) marker.enabled = false;
        // and its body no longer stops rounds meant for the robots still fighting
        var body = GetComponent<Ironshift.Engine.Physics.CapsuleCollider>();
        if (body != null) body.enabled = false;
    }
}
