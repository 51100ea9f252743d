using Ironshift.Engine;

namespace Ironshift.Kit.Character;

/// <summary>
/// A gun carried on a child object of a character; the object's name is the weapon's name.
/// <see cref="ammoRules"/> lets the game adjust the starting ammunition by identifier.
/// </summary>
public class ShooterWeapon : Behaviour
{
    public int ammoId;
    public int ammoCount = 30;
    /// <summary>Shots per second.</summary>
    public float fireRate = 6f;
    public Template? projectile;
    /// <summary>Damage of each projectile.</summary>
    public float damage = 10f;
    public float projectileSpeed = 60f;

    float nextShot;

    /// <summary>Rules applied when any weapon starts: (identifier, count) → count.</summary>
    public static Func<int, int, int>? ammoRules;

    public string weaponName => gameObject.name;

    protected override void Start()
    {
        if (ammoRules != null) ammoCount = ammoRules(ammoId, ammoCount);
    }

    /// <summary>Fires one projectile along the weapon's forward when it is loaded and ready.</summary>
    public bool TryFire()
    {
        if (ammoCount <= 0 || Time.time < nextShot) return false;
        nextShot = Time.time + 1f / Math.Max(0.1f, fireRate);
        ammoCount--;
        Fired?.Invoke(this);
        return true;
    }

    public event Action<ShooterWeapon>? Fired;

    /// <summary>The shooter weapon a character carries: the first on an active object of its hierarchy, depth first.</summary>
    public static ShooterWeapon? CarriedBy(SceneObject character) => character.GetComponentInChildren<ShooterWeapon>();
}
