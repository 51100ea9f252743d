using System.Numerics;
using Ironshift.Engine;
using Ironshift.Engine.Audio;
using Ironshift.Engine.Physics;

namespace Ironshift.Kit.Weapons;

/// <summary>
/// An explosive round: where it strikes it blows up, hurting everything within <see cref="radius"/>
/// (full damage at the centre, <see cref="edgeDamage"/> of it at the edge; each object once), and leaves
/// its explosion effect and sound. Traffic in the blast is not blown up: only plain rounds and rams do that.
/// </summary>
public class Rocket : Projectile
{
    public float radius = 6f;
    /// <summary>Share of the damage at the edge of the blast.</summary>
    public float edgeDamage = 0.35f;
    public Template? explosionEffect;
    public float explosionLife = 2.2f;
    public AudioClip? explosionSound;

    protected override bool explosive => true;

    static readonly List<Collider> found = new();
    static readonly HashSet<SceneObject> struck = new();

    protected override void Strike(in RaycastHit hit)
    {
        var at = hit.point;
        var world = runtime.Service<PhysicsWorld>();
        world.OverlapSphere(at, radius, found, owner);
        struck.Clear();
        for (int i = 0; i < found.Count; i++)
        {
            var c = found[i];
            if (!struck.Add(c.gameObject)) continue;
            float d = Vector3.Distance(c.bounds.center, at);
            float share = 1f - (1f - edgeDamage) * Math.Clamp(d / radius, 0f, 1f);
            if (c.gameObject == hit.gameObject) share = 1f;
            Deliver(c.gameObject, damage * share, at);
        }
        found.Clear();
        struck.Clear();
        if (explosionEffect != null) runtime.Service<ObjectPool>().Spawn(explosionEffect, at, Quaternion.Identity, explosionLife);
        if (explosionSound != null) runtime.Service<AudioSystem>().PlayAt(explosionSound, at);
        RaiseHit(hit);
    }
}
