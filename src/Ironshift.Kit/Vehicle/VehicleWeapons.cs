using Ironshift.Engine;
using Ironshift.Engine.Input;
using Ironshift.Kit.Character;

namespace Ironshift.Kit.Vehicle;

/// <summary>Fires the car's mounted gun (its first active shooter weapon) on the left mouse button or trigger.</summary>
public class VehicleWeapons : Behaviour
{
    public bool lockInput;
    bool fireHeld;

    protected override void Update()
    {
        if (lockInput) return;
        var input = runtime.Input;
        if (KitActions.FireHeld(runtime.Service<InputBindings>(), input) || fireHeld || input.GetAxis("Fire") > 0.5f) Fire();
    }

    public void SetFireHeld(bool held) => fireHeld = held;

    public bool Fire() => ShooterWeapon.CarriedBy(gameObject)?.TryFire() ?? false;
}
