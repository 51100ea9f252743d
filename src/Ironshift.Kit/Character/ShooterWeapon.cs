using System.Numerics;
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
    /// <summary>Largest angle in degrees a round strays from the aim.</summary>
    public float spread;
    /// <summary>Flash at the muzzle for each shot (through the weapons' pool).</summary>
    public Template? muzzleFlash;
    public Engine.Audio.AudioClip? fireSound;
    public float fireVolume = 0.5f;

    /// <summary>How far along the shot's line from this object's position the round appears (the object sits at the muzzle).</summary>
    public float muzzleOffset = 0.15f;

    float nextShot;

    /// <summary>Rules applied when any weapon starts: (identifier, count) → count.</summary>
    public static Func<int, int, int>? ammoRules;

    public string weaponName => gameObject.name;

    protected override void Start()
    {
        if (ammoRules != null) ammoCount = ammoRules(ammoId, ammoCount);
    }

    /// <summary>Where shots go; the weapon's own forward when unset (the player aims with the camera).</summary>
    public Func<Vector3>? aimDirection;

    /// <summary>Fires one projectile when the weapon is loaded and ready.</summary>
    public bool TryFire()
    {
        if (ammoCount <= 0 || Time.time < nextShot) return false;
        nextShot = Time.time + 1f / Math.Max(0.1f, fireRate);
        ammoCount--;
        var dir = aimDirection?.Invoke() ?? transform.forward;
        if (dir.LengthSquared() < 1e-6f) dir = transform.forward;
        dir = Vector3.Normalize(dir);
        if (spread > 0) dir = Weapons.Launcher.Spread(runtime.Random, dir, spread);
        if (projectile != null)
        {
            var round = Weapons.Launcher.Fire(runtime, projectile, transform.position + dir * muzzleOffset, dir, damage, projectileSpeed, transform.root.gameObject,
                muzzleFlash, fireSound, fireVolume);
            if (round != null) Launched?.Invoke(round);
        }
        Fired?.Invoke(this);
        return true;
    }

    public event Action<ShooterWeapon>? Fired;
    /// <summary>Raised with each round put in the air (what the round strikes, it reports through its own events).</summary>
    public event Action<Weapons.Projectile>? Launched;

    /// <summary>The shooter weapon a character carries: the first on an active object of its hierarchy, depth first.</summary>
    public static ShooterWeapon? CarriedBy(SceneObject character) => character.GetComponentInChildren<ShooterWeapon>();
}
