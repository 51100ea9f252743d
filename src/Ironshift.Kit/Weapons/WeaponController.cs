using Ironshift.Engine;

namespace Ironshift.Kit.Weapons;

/// <summary>A rack of weapons fired by index: the showroom's display guns, a turret's barrels.</summary>
public class WeaponController : Behaviour
{
    public List<Weapon> weapons = new();
    /// <summary>Fires weapon <paramref name="index"/> along its barrel; false when there is none or it is not ready.</summary>
    public bool Fire(int index) => index >= 0 && index < weapons.Count && weapons[index] != null && weapons[index].TryFire();
}
