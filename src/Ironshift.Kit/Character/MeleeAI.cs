using System.Numerics;
using Ironshift.Engine;
using Ironshift.Engine.Animation;
using Ironshift.Engine.Navigation;
using Ironshift.Engine.Physics;

namespace Ironshift.Kit.Character;

/// <summary>
/// The brain of a melee robot. It notices the nearest live root object tagged <see cref="targetTag"/>
/// within <see cref="noticeDistance"/> (or whoever hurts it), walks to it over the navigation grid with the
/// <see cref="NavAgent"/> on its object, and within <see cref="attackRange"/> faces it and strikes every
/// <see cref="attackCooldown"/> seconds: the blow lands <see cref="windUp"/> seconds into the swing as a
/// damage record on what it struck, if that is still in reach. Damage records lower its health; at 0 it is
/// dead (the <see cref="Died"/> event, once) and lies in its death pose. A knock-down throws it to the
/// ground for <see cref="knockDownTime"/> seconds, after which it gets up unless it died. It drives the
/// animator's bools "Walk", "Attack" and "Dead".
/// </summary>
public class MeleeAI : Behaviour, IDamageable
{
    public float maxHealth = 100f;
    public float currentHealth = 100f;
    public bool isDead { get; private set; }
    /// <summary>Seconds a knock-down keeps the robot on the ground.</summary>
    public float knockDownTime = 2.5f;
    public bool isKnockedDown => Time.time < downUntil;
    float downUntil = float.NegativeInfinity;

    public string targetTag = "Player";
    public float noticeDistance = 28f;
    /// <summary>
    /// Metres from this robot's centre to the nearest solid surface of its target (a robot's capsule, a car's
    /// body) within which it stops and strikes; a target without colliders is measured to its origin.
    /// </summary>
    public float attackRange = 1.5f;
    /// <summary>
    /// Metres kept between its own body and its target's: a target pressing closer (a car driven into it)
    /// shoves it back, unless something fixed stands behind it.
    /// </summary>
    public float giveWayGap = 0.15f;
    /// <summary>Seconds after it starts before it notices anyone by sight (being hurt still makes it fight).</summary>
    public float calmSeconds;
    public float attackCooldown = 1.3f;
    /// <summary>Seconds from the start of a swing to the blow.</summary>
    public float windUp = 0.35f;
    public DamageInfo attackDamage = new(8f) { force = 3f };
    public float walkSpeed = 3.6f;
    /// <summary>A dead robot's colliders switch off, so its body no longer stops rounds.</summary>
    public bool dropCollidersOnDeath = true;
    /// <summary>Once it has noticed someone it follows them however far they go.</summary>
    public Transform? target;

    public event Action<MeleeAI>? KnockedDown;
    public event Action<MeleeAI>? Died;
    /// <summary>Raised when a blow lands on <see cref="target"/>.</summary>
    public event Action<MeleeAI, IDamageable>? Struck;

    readonly DamageInfo blow = new(0f);
    Transform? victimOf;
    IDamageable? victim;
    NavAgent? agent;
    Animator? animator;
    float calmUntil, nextSearch, nextRepath, nextSwing = float.NegativeInfinity, blowAt = float.PositiveInfinity, recoverUntil = float.NegativeInfinity;

    protected override void Awake()
    {
        agent = GetComponent<NavAgent>();
        animator = GetComponent<Animator>();
        ownBody = GetComponent<CapsuleCollider>();
        if (agent != null) agent.speed = walkSpeed;
    }

    protected override void Start() => calmUntil = Time.time + calmSeconds;

    public void TakeDamage(DamageInfo damage)
    {
        if (isDead) return;
        currentHealth -= damage.damageValue;
        // whoever hurts it becomes its enemy
        if (target == null && damage.sender != null)
        {
            var root = damage.sender.transform.root;
            if (root.gameObject.CompareTag(targetTag)) target = root;
        }
        CheckHealth();
    }

    /// <summary>The ragdoll notification: the robot falls, then gets up unless it died.</summary>
    public void KnockDown()
    {
        downUntil = Time.time + knockDownTime;
        blowAt = float.PositiveInfinity;
        KnockedDown?.Invoke(this);
        CheckHealth();
    }

    public void CheckHealth()
    {
        if (currentHealth > 0 || isDead) return;
        isDead = true;
        blowAt = float.PositiveInfinity;
        if (agent != null) agent.radius = 0f; // the wreck keeps no one away
        // the wreck lies on the street: rounds and cars pass over it
        if (dropCollidersOnDeath)
            foreach (var c in gameObject.GetComponents<Collider>()) c.enabled = false;
        Died?.Invoke(this);
    }

    protected override void Update()
    {
        float now = Time.time;
        bool down = isDead || isKnockedDown;
        if (animator != null)
        {
            animator.SetBool("Dead", down);
            if (down) { animator.SetBool("Walk", false); animator.SetBool("Attack", false); }
        }
        if (!isDead && (target ?? FindTarget(GiveWayLook)) is { } presser)
        {
            var at = transform.position;
            float gap = ReachTo(presser, at);
            if (gap < bodyRadius + giveWayGap) GiveWay(presser, at, new Vector3(presser.position.X - at.X, 0, presser.position.Z - at.Z), gap);
        }
        if (down)
        {
            if (agent != null) agent.isStopped = true;
            return;
        }

        if (target != null && !target.gameObject.IsLive) target = FindTarget(float.PositiveInfinity);
        if (target == null && now >= nextSearch && now >= calmUntil)
        {
            nextSearch = now + 0.3f;
            target = FindTarget(noticeDistance);
        }
        if (target == null)
        {
            if (agent != null) agent.isStopped = true;
            animator?.SetBool("Walk", false);
            return;
        }

        var here = transform.position;
        var there = target.position;
        var flat = new Vector3(there.X - here.X, 0, there.Z - here.Z);
        float dist = ReachTo(target, here);
        bool inReach = dist <= attackRange;
        if (!inReach && now >= recoverUntil)
        {
            if (agent != null)
            {
                agent.isStopped = false;
                if (now >= nextRepath) { nextRepath = now + 0.25f; agent.SetDestination(there); }
            }
            animator?.SetBool("Walk", true);
            animator?.SetBool("Attack", false);
        }
        else
        {
            if (agent != null) agent.isStopped = true;
            animator?.SetBool("Walk", false);
            if (dist > 1e-3f) transform.rotation = MathUtil.LookRotation(flat, Vector3.UnitY);
        }

        if (inReach && now >= nextSwing)
        {
            nextSwing = now + attackCooldown;
            blowAt = now + windUp;
            recoverUntil = blowAt + 0.25f;
            animator?.SetTrigger("Attack");
        }
        if (now >= blowAt)
        {
            blowAt = float.PositiveInfinity;
            recoverUntil = now + 0.25f; // the swing follows through before it walks on
            if (inReach && Victim() is { isDead: false } victim)
            {
                blow.damageValue = attackDamage.damageValue; blow.hitReaction = attackDamage.hitReaction;
                blow.recoveryTime = attackDamage.recoveryTime; blow.force = attackDamage.force;
                blow.sender = gameObject; blow.hitPosition = there + new Vector3(0, 1.2f, 0);
                victim.TakeDamage(blow);
                Struck?.Invoke(this, victim);
            }
        }
    }

    /// <summary>What takes the blows on the target (the character on it), looked up once per target.</summary>
    IDamageable? Victim()
    {
        if (victimOf != target) { victimOf = target; victim = target?.gameObject.GetComponentInChildren<IDamageable>(); }
        return victim;
    }

    /// <summary>Flat distance from <paramref name="from"/> to the nearest solid collider of <paramref name="target"/>'s hierarchy.</summary>
    /// <summary>Metres within which a body of the target's tag is checked for pressing in, before there is a target.</summary>
    const float GiveWayLook = 6f;
    CapsuleCollider? ownBody;
    float bodyRadius => ownBody?.radius ?? 0f;

    /// <summary>Steps back from a target pressing into it; returns the distance to the target after the step.</summary>
    float GiveWay(Transform target, Vector3 here, Vector3 toTarget, float dist)
    {
        if (toTarget.LengthSquared() < 1e-8f) return dist;
        var away = -Vector3.Normalize(toTarget);
        // and as far again as the presser comes on in a frame, so a car driven on does not catch up inside it
        float closing = target.gameObject.GetComponent<RigidBody>() is { } pushing ? MathF.Max(0f, Vector3.Dot(pushing.velocity, away)) : 0f;
        float step = bodyRadius + giveWayGap - dist + closing * Time.deltaTime;
        var world = runtime.TryGetService<PhysicsWorld>();
        if (world != null && world.Raycast(here + new Vector3(0, 1f, 0), away, out var hit, bodyRadius + step, gameObject)
            && hit.rigidbody == null && hit.transform.root != target.root)
            return dist; // a wall or another robot behind it: it stands its ground
        transform.position = here + away * step;
        return dist + step;
    }

    static float ReachTo(Transform target, Vector3 from)
    {
        float best = NearestSolid(target, from, float.PositiveInfinity);
        return float.IsPositiveInfinity(best) ? new Vector2(target.position.X - from.X, target.position.Z - from.Z).Length() : best;
    }

    static float NearestSolid(Transform t, Vector3 from, float best)
    {
        if (!t.gameObject.activeInHierarchy) return best;
        var comps = t.gameObject.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Collider c || c.isTrigger || !c.isActiveAndEnabled) continue;
            var q = c.ClosestPoint(new Vector3(from.X, c.bounds.center.Y, from.Z));
            best = MathF.Min(best, new Vector2(q.X - from.X, q.Z - from.Z).Length());
        }
        for (int i = 0; i < t.childCount; i++) best = NearestSolid(t.GetChild(i), from, best);
        return best;
    }

    Transform? FindTarget(float within) => gameObject.scene?.NearestRootWithTag(targetTag, transform.position, within);
}
