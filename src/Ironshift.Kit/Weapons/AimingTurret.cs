using System.Numerics;
using Ironshift.Engine;
using Ironshift.Engine.Physics;

namespace Ironshift.Kit.Weapons;

/// <summary>
/// Turns towards the nearest live object tagged <see cref="targetTag"/> within
/// <see cref="detectionDistance"/> at <see cref="turnSpeed"/> degrees per second, and while it points at
/// it (within <see cref="aimTolerance"/>) with a clear line of fire, fires its <see cref="weapons"/> in
/// turn at <see cref="fireRate"/> shots per second. Looks for targets among the scene's root objects a few
/// times a second.
/// </summary>
public class AimingTurret : Behaviour
{
    public float detectionDistance = 40f;
    public string targetTag = "Player";
    /// <summary>Degrees per second.</summary>
    public float turnSpeed = 120f;
    /// <summary>Shots per second over all weapons.</summary>
    public float fireRate = 2f;
    public List<Weapon> weapons = new();
    /// <summary>Height above the target's feet that the turret aims at.</summary>
    public float aimHeight = 1.2f;
    /// <summary>Degrees off the target within which it fires.</summary>
    public float aimTolerance = 6f;
    /// <summary>While false the turret neither turns nor fires (its robot is dead).</summary>
    public bool active = true;

    /// <summary>Seconds after it starts during which it may turn but holds its fire.</summary>
    public float calmSeconds;

    public Transform? target { get; private set; }
    float nextSearch, nextShot, calmUntil;
    int nextWeapon;

    /// <summary>Seconds between looks for a target.</summary>
    const float SearchEvery = 0.25f;

    protected override void Start() => calmUntil = Time.time + calmSeconds;

    protected override void Update()
    {
        if (!active) return;
        float now = Time.time;
        if (now >= nextSearch)
        {
            nextSearch = now + SearchEvery;
            target = FindTarget();
        }
        if (target == null || !target.gameObject.IsLive) { target = null; return; }

        var aimPoint = target.position + new Vector3(0, aimHeight, 0);
        var to = aimPoint - transform.position;
        if (to.LengthSquared() < 1e-4f) return;
        var want = MathUtil.LookRotation(to, Vector3.UnitY);
        var cur = transform.rotation;
        float angle = AngleDegrees(cur, want);
        float step = turnSpeed * Time.deltaTime;
        transform.rotation = angle <= step || angle < 1e-3f ? want : Quaternion.Slerp(cur, want, step / angle);

        if (AngleDegrees(transform.rotation, want) > aimTolerance || now < nextShot || now < calmUntil || weapons.Count == 0) return;
        if (!ClearShot(aimPoint)) return;
        for (int k = 0; k < weapons.Count; k++)
        {
            var w = weapons[(nextWeapon + k) % weapons.Count];
            if (w == null || !w.isReady) continue;
            var from = w.transform.position;
            if (w.TryFire(aimPoint - from))
            {
                nextWeapon = (nextWeapon + k + 1) % weapons.Count;
                nextShot = now + 1f / MathF.Max(0.05f, fireRate);
                break;
            }
        }
    }

    Transform? FindTarget() => gameObject.scene?.NearestRootWithTag(targetTag, transform.position, detectionDistance);

    bool ClearShot(Vector3 aimPoint)
    {
        var from = transform.position;
        var to = aimPoint - from;
        float dist = to.Length();
        if (!runtime.Service<PhysicsWorld>().Raycast(from, to, out var hit, dist, transform.root.gameObject)) return true;
        return hit.transform.root == target!.root;
    }

    static float AngleDegrees(Quaternion a, Quaternion b) =>
        2f * MathF.Acos(MathF.Min(1f, MathF.Abs(Quaternion.Dot(a, b)))) * MathUtil.Rad2Deg;
}
