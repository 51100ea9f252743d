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

    /// <summary>Degrees the body may still be off the aim when a shot leaves: the round starts at the muzzle, so it must point roughly that way.</summary>
    public const float FireTolerance = 25f;

    /// <summary>
    /// Turns the body to the aim and fires once it faces it (within <see cref="FireTolerance"/>): the first
    /// round of a burst fired across the body waits the few hundredths of a second the turn takes.
    /// </summary>
    public bool Fire()
    {
        var mover = GetComponent<ThirdPersonController>();
        if (mover != null)
        {
            mover.HoldAim();
            if (mover.AimError() > FireTolerance) return false;
        }
        return ShooterWeapon.CarriedBy(gameObject)?.TryFire() ?? false;
    }
    public bool Strike() => GetComponent<MeleeAttack>()?.TryStrike() ?? false;
}
