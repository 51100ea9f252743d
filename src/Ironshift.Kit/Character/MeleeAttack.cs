using System.Numerics;
using Ironshift.Engine;
using Ironshift.Engine.Physics;

namespace Ironshift.Kit.Character;

/// <summary>
/// Punches and kicks: each strike hits what stands within reach in front of the character with the
/// default damage, then the next strike waits for a short cooldown.
/// </summary>
public class MeleeAttack : Behaviour
{
    public DamageInfo defaultDamage = new(10f);
    /// <summary>Seconds between strikes.</summary>
    public float cooldown = 0.45f;
    /// <summary>How far in front the blow lands, metres.</summary>
    public float reach = 1.3f;
    public float hitRadius = 0.75f;
    /// <summary>Height of the blow above the feet.</summary>
    public float hitHeight = 1.2f;

    float ready = float.NegativeInfinity;
    int strikes;
    readonly List<Collider> found = new();
    readonly HashSet<IDamageable> struck = new();

    /// <summary>Raised with the strike number (even punches, odd kicks) when a strike starts.</summary>
    public event Action<int>? Struck;
    /// <summary>Raised for each target a strike hits.</summary>
    public event Action<IDamageable>? Landed;

    public bool CanStrike => Time.time >= ready;

    public bool TryStrike()
    {
        if (!CanStrike) return false;
        ready = Time.time + cooldown;
        Struck?.Invoke(strikes++);
        Hit();
        return true;
    }

    void Hit()
    {
        var fwd = transform.forward;
        var centre = transform.position + new Vector3(0, hitHeight, 0) + fwd * reach;
        var world = runtime.Service<PhysicsWorld>();
        world.OverlapSphere(centre, hitRadius, found, transform.root.gameObject);
        struck.Clear();
        foreach (var c in found)
        {
            var target = c.gameObject.GetComponentInParent<IDamageable>();
            if (target == null || target.isDead || !struck.Add(target)) continue;
            target.TakeDamage(defaultDamage.With(gameObject, centre));
            c.gameObject.SendMessage("ApplyDamage", (int)defaultDamage.damageValue);
            Landed?.Invoke(target);
        }
    }
}
