using System.Numerics;
using Ironshift.Engine;
using Ironshift.Engine.Physics;
using Ironshift.Kit.Character;

namespace Ironshift.Kit.Weapons;

/// <summary>
/// A bullet: flies straight, and on the first collider it meets delivers its damage twice over — a damage
/// record to whatever takes them on the struck object or its parents, and the message "ApplyDamage" with
/// the damage as an integer to every component of the struck object — then disappears.
/// </summary>
public class Projectile : Behaviour
{
    public float speed = 60f;
    public float damage = 10f;
    public float lifetime = 2f;
    /// <summary>The shooter: its own hierarchy is never hit.</summary>
    public SceneObject? owner;
    public Template? impactEffect;

    float age;
    bool spent;

    public event Action<Projectile, RaycastHit>? Hit;

    protected override void FixedUpdate()
    {
        if (spent) return;
        float dt = Time.fixedDeltaTime;
        age += dt;
        if (age > lifetime) { spent = true; Destroy(gameObject); return; }
        var dir = transform.forward;
        float step = speed * dt;
        var world = runtime.Service<PhysicsWorld>();
        if (world.Raycast(transform.position, dir, out var hit, step, owner))
        {
            spent = true;
            transform.position = hit.point;
            Strike(hit);
            Destroy(gameObject);
            return;
        }
        transform.position += dir * step;
    }

    void Strike(RaycastHit hit)
    {
        var target = hit.gameObject;
        var record = new DamageInfo(damage, gameObject, hit.point);
        target.GetComponentInParent<IDamageable>()?.TakeDamage(record);
        target.SendMessage("ApplyDamage", (int)damage);
        if (impactEffect != null)
        {
            var fx = Instantiate(impactEffect, hit.point, Quaternion.Identity);
            Destroy(fx, 1.5f);
        }
        Hit?.Invoke(this, hit);
    }
}
