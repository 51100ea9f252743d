using System.Numerics;
using Ironshift.Engine;
using Ironshift.Engine.Audio;

namespace Ironshift.Kit.Weapons;

/// <summary>
/// Puts one round in the air through the pool: at the muzzle, along the aim, with its damage, speed and
/// shooter set, a muzzle flash and the fire sound. What every gun of the game fires with.
/// </summary>
public static class Launcher
{
    public static Projectile? Fire(Runtime rt, Template projectile, Vector3 muzzle, Vector3 direction, float damage, float speed,
        SceneObject? owner, Template? muzzleFlash = null, AudioClip? sound = null, float volume = 0.6f, float flashLife = 0.07f)
    {
        if (direction.LengthSquared() < 1e-8f) return null;
        var dir = Vector3.Normalize(direction);
        var rot = MathUtil.LookRotation(dir, MathF.Abs(dir.Y) > 0.98f ? Vector3.UnitZ : Vector3.UnitY);
        var pool = rt.Service<ObjectPool>();
        var shot = pool.Spawn(projectile, muzzle, rot);
        var p = shot.GetComponent<Projectile>();
        if (p != null)
        {
            p.damage = damage;
            p.speed = speed;
            p.owner = owner?.transform.root.gameObject;
        }
        if (muzzleFlash != null) pool.Spawn(muzzleFlash, muzzle, rot, flashLife);
        if (sound != null) rt.Service<AudioSystem>().PlayAt(sound, muzzle, volume);
        return p;
    }

    /// <summary><paramref name="direction"/> turned by up to <paramref name="spreadDegrees"/> at random.</summary>
    public static Vector3 Spread(Rng rng, Vector3 direction, float spreadDegrees)
    {
        if (spreadDegrees <= 0f) return direction;
        var d = Vector3.Normalize(direction);
        var side = Vector3.Normalize(Vector3.Cross(d, MathF.Abs(d.Y) > 0.98f ? Vector3.UnitX : Vector3.UnitY));
        var up = Vector3.Cross(side, d);
        float r = MathF.Tan(spreadDegrees * MathUtil.Deg2Rad) * MathF.Sqrt(rng.Value);
        float a = rng.Value * MathF.Tau;
        return Vector3.Normalize(d + side * (r * MathF.Cos(a)) + up * (r * MathF.Sin(a)));
    }
}
