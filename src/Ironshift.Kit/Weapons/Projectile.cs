using System.Numerics;
using Ironshift.Engine;
using Ironshift.Engine.Physics;
using Ironshift.Kit.Character;

namespace Ironshift.Kit.Weapons;

/// <summary>
/// A round: flies straight, sweeping the path of each physics step with a ray so that nothing thin is
/// skipped at any speed, and on the first solid collider it meets delivers its damage twice over — a
/// damage record to whatever takes them on the struck object or its parents, and the message
/// "ApplyDamage" with the damage as an integer to every component of the struck object (no receiver
/// needed). A struck object tagged "Traffic" blows up, unless the round is explosive; an <see cref="IProjectileTarget"/> hears of the
/// strike. Then the round goes back to its pool (or is destroyed when it was copied plainly). A round
/// allocates nothing per shot once the pool has grown.
/// </summary>
public class Projectile : Behaviour
{
    public float speed = 60f;
    public float damage = 10f;
    /// <summary>Seconds before an unspent round is taken away.</summary>
    public float lifetime = 2f;
    /// <summary>The shooter: its own hierarchy is never hit.</summary>
    public SceneObject? owner;
    /// <summary>Spark or puff left where the round strikes (through the pool).</summary>
    public Template? impactEffect;
    public float impactEffectLife = 0.6f;
    /// <summary>
    /// Length of the glowing streak behind a tracer round: the object's Z scale grows with the distance
    /// flown up to this, so the streak never reaches back past the muzzle. 0 leaves the scale alone.
    /// </summary>
    public float trailLength;

    float age, travelled;
    bool spent;
    readonly DamageInfo record = new(0f);

    /// <summary>Raised with what the round struck, before it goes away.</summary>
    public event Action<Projectile, RaycastHit>? Hit;

    /// <summary>True once the round has struck or expired.</summary>
    public bool isSpent => spent;

    protected override void OnEnable()
    {
        age = 0f;
        travelled = 0f;
        spent = false;
        Stretch();
    }

    void Stretch()
    {
        if (trailLength <= 0f) return;
        var s = transform.localScale;
        transform.localScale = new Vector3(s.X, s.Y, MathF.Max(0.05f, MathF.Min(trailLength, travelled)));
    }

    protected override void FixedUpdate()
    {
        if (spent) return;
        float dt = Time.fixedDeltaTime;
        age += dt;
        if (age > lifetime) { Finish(); return; }
        var dir = transform.forward;
        float step = speed * dt;
        var world = runtime.Service<PhysicsWorld>();
        if (world.Raycast(transform.position, dir, out var hit, step, owner))
        {
            transform.position = hit.point;
            Strike(hit);
            Finish();
            return;
        }
        transform.position += dir * step;
        travelled += step;
        Stretch();
    }

    void Finish()
    {
        spent = true;
        var pooled = GetComponent<PooledObject>();
        if (pooled != null) pooled.Release();
        else Destroy(gameObject);
    }

    /// <summary>What the round does to what it struck.</summary>
    protected virtual void Strike(in RaycastHit hit)
    {
        Deliver(hit.gameObject, damage, hit.point);
        if (impactEffect != null)
        {
            var normal = hit.normal.LengthSquared() > 1e-6f ? hit.normal : -transform.forward;
            runtime.Service<ObjectPool>().Spawn(impactEffect, hit.point + normal * 0.05f, MathUtil.LookRotation(Perpendicular(normal), normal), impactEffectLife);
        }
        RaiseHit(hit);
    }

    protected void RaiseHit(in RaycastHit hit) => Hit?.Invoke(this, hit);

    /// <summary>An explosive round hurts what it strikes but never blows up traffic, directly or through its blast.</summary>
    protected virtual bool explosive => false;

    /// <summary>Both damage forms, the traffic blow-up (plain rounds only) and the strike notice, to one struck object.</summary>
    protected void Deliver(SceneObject target, float amount, Vector3 point)
    {
        record.damageValue = amount;
        record.sender = gameObject;
        record.hitPosition = point;
        target.GetComponentInParent<IDamageable>()?.TakeDamage(record);
        target.SendMessage("ApplyDamage", Boxed((int)amount));
        if (!explosive && target.CompareTag("Traffic")) target.GetComponent<ITrafficTarget>()?.Explosion();
        target.GetComponentInParent<IProjectileTarget>()?.OnProjectileStrike(gameObject);
    }

    static Vector3 Perpendicular(Vector3 n) => MathF.Abs(n.Y) < 0.9f ? Vector3.Cross(n, Vector3.UnitY) : Vector3.Cross(n, Vector3.UnitX);

    static readonly object?[] boxes = new object?[2048];

    /// <summary>The integer as an object, shared for common values so that messages allocate nothing.</summary>
    public static object Boxed(int value) =>
        value >= 0 && value < boxes.Length ? boxes[value] ??= value : value;
}
