using Ironshift.Engine;
using Ironshift.Engine.Audio;

namespace Ironshift.Kit.Weapons;

/// <summary>
/// The per-object health of the weapon launcher: answers "ApplyDamage" with an integer. A hit on hit points
/// already below 0 is ignored; otherwise a random hit sound plays, the damage is taken, and at 0 or less
/// the object dies: the death effect is copied at its pose (through the shared pool), a pooled object goes
/// back to its pool, "OnDead" is sent to every component of the object, and a blast child is switched on
/// with the object removed 2 s later.
/// </summary>
public class DamageReceiver : Behaviour
{
    public AudioClip[] hitSounds = Array.Empty<AudioClip>();
    public Template? deathEffect;
    public float deathEffectLife = 3f;
    public int hitPoints = 100;
    /// <summary>Set by the owner's death handler.</summary>
    public bool isDead;
    public SceneObject? blast;
    /// <summary>Set when the first hit has had its reaction.</summary>
    public bool firstHit;
    /// <summary>The owner's reaction to the first hit, run before the hit counts (the game decides what it does).</summary>
    public Action<DamageReceiver>? firstHitRule;
    /// <summary>Seconds from death to removal when there is a blast.</summary>
    public const float BlastRemoval = 2f;

    /// <summary>Raised with the damage of every hit that counted.</summary>
    public event Action<DamageReceiver, int>? Damaged;

    public void ApplyDamage(int damage)
    {
        firstHitRule?.Invoke(this);
        if (hitPoints < 0) return;
        if (hitSounds.Length > 0)
            runtime.Service<AudioSystem>().PlayAt(hitSounds[runtime.Random.Range(0, hitSounds.Length)], transform.position, 0.8f);
        hitPoints -= damage;
        Damaged?.Invoke(this, damage);
        if (hitPoints > 0) return;

        if (deathEffect != null)
        {
            if (runtime.TryGetService<ObjectPool>() is { } pool) pool.Spawn(deathEffect, transform.position, transform.rotation, deathEffectLife);
            else Destroy(Instantiate(deathEffect, transform.position, transform.rotation), deathEffectLife);
        }
        if (GetComponent<PooledObject>() is { } pooled) pooled.Release();
        SendMessage("OnDead");
        if (blast != null)
        {
            blast.SetActive(true);
            Destroy(gameObject, BlastRemoval);
        }
    }
}
