using Ironshift.Engine;

namespace Ironshift.Kit.Weapons;

/// <summary>A rack of weapons fired by index: the showroom's display guns, a turret's barrels.</summary>
public class WeaponController : Behaviour
{
    public List<Weapon> weapons = new();
    /// <summary>The weapon <see cref="FireCurrent"/> fires.</summary>
    public int current;

    /// <summary>Fires weapon <paramref name="index"/> along its barrel; false when there is none or it is not ready.</summary>
    public bool Fire(int index) => index >= 0 && index < weapons.Count && weapons[index] != null && weapons[index].TryFire();

    public bool FireCurrent() => Fire(current);

    /// <summary>Picks the weapon <see cref="FireCurrent"/> uses and shows only it.</summary>
    public void Select(int index)
    {
        if (weapons.Count == 0) return;
        current = Math.Clamp(index, 0, weapons.Count - 1);
        for (int i = 0; i < weapons.Count; i++) weapons[i]?.gameObject.SetActive(i == current);
    }
}
