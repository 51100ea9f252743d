using System.Numerics;
using Ironshift.Engine;
using Ironshift.Engine.Audio;

namespace Ironshift.Kit.Weapons;

/// <summary>
/// A gun of the weapon launcher: its object is the muzzle, its forward the barrel. Fires pooled rounds at
/// <see cref="fireRate"/> per second with a little <see cref="spread"/>, a muzzle flash and a sound.
/// <see cref="ammo"/> below 0 never runs out.
/// </summary>
public class Weapon : Behaviour
{
    public Template? projectile;
    public float damage = 10f;
    public float projectileSpeed = 80f;
    /// <summary>Shots per second.</summary>
    public float fireRate = 4f;
    /// <summary>Largest angle in degrees a shot strays from the aim.</summary>
    public float spread;
    public int ammo = -1;
    public Template? muzzleFlash;
    public AudioClip? fireSound;
    public float fireVolume = 0.55f;

    float nextShot = float.NegativeInfinity;

    public bool isReady => Time.time >= nextShot && ammo != 0;

    public event Action<Weapon>? Fired;

    /// <summary>Fires along the barrel when ready.</summary>
    public bool TryFire() => TryFire(transform.forward);

    /// <summary>Fires along <paramref name="direction"/> when ready.</summary>
    public bool TryFire(Vector3 direction)
    {
        if (projectile == null || !isReady) return false;
        nextShot = Time.time + 1f / MathF.Max(0.05f, fireRate);
        if (ammo > 0) ammo--;
        var dir = Launcher.Spread(runtime.Random, direction, spread);
        Launcher.Fire(runtime, projectile, transform.position, dir, damage, projectileSpeed, gameObject, muzzleFlash, fireSound, fireVolume);
        Fired?.Invoke(this);
        return true;
    }
}
