using Ironshift.Engine;
using Ironshift.Engine.Input;

namespace Ironshift.Kit.Character;

/// <summary>
/// The robot's fighting input: the left mouse button (while the game owns the mouse) or the right trigger
/// fires the carried shooter weapon; F or the gamepad's west button strikes. On-screen buttons call
/// <see cref="Fire"/> and <see cref="Strike"/>.
/// </summary>
public class PlayerCombat : Behaviour
{
    public bool lockInput;
    bool fireHeld;

    protected override void Update()
    {
        if (lockInput) return;
        var input = runtime.Input;
        var keys = runtime.Service<InputBindings>();
        if (KitActions.Pressed(keys, KitActions.Melee)) Strike();
        if (KitActions.FireHeld(keys, input) || fireHeld || input.GetAxis("Fire") > 0.5f) Fire();
    }

    /// <summary>Held by the on-screen fire button.</summary>
    public void SetFireHeld(bool held) => fireHeld = held;

    public bool Fire() => ShooterWeapon.CarriedBy(gameObject)?.TryFire() ?? false;
    public bool Strike() => GetComponent<MeleeAttack>()?.TryStrike() ?? false;
}
