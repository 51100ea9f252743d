using Ironshift.Engine;

namespace Ironshift.Game.Frontend;

/// <summary>
/// The show model's weapons, fired by index. A small stand-in for the weapon launcher's own
/// controller, which replaces it once the launcher has one: the showroom uses only
/// <see cref="WeaponCount"/> and <see cref="LaunchWeapon"/>.
/// </summary>
public sealed class ShowroomWeaponController : Behaviour
{
    public List<ShowroomWeapon> weapons = new();

    public int WeaponCount => weapons.Count;

    /// <summary>Fires weapon <paramref name="index"/> if it is ready; how often it fires is the weapon's own business.</summary>
    public void LaunchWeapon(int index)
    {
        if (index >= 0 && index < weapons.Count) weapons[index].Fire();
    }
}
