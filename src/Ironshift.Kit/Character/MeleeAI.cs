using Ironshift.Engine;

namespace Ironshift.Kit.Character;

/// <summary>
/// The brain of a melee robot: its health, its dead state and its knock-down. The enemies' own rules
/// listen to <see cref="KnockedDown"/> and <see cref="Died"/>.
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

    public event Action<MeleeAI>? KnockedDown;
    public event Action<MeleeAI>? Died;

    public void TakeDamage(DamageInfo damage)
    {
        if (isDead) return;
        currentHealth -= damage.damageValue;
        CheckHealth();
    }

    /// <summary>The ragdoll notification: the robot falls, then gets up unless it died.</summary>
    public void KnockDown()
    {
        downUntil = Time.time + knockDownTime;
        KnockedDown?.Invoke(this);
        CheckHealth();
    }

    public void CheckHealth()
    {
        if (currentHealth > 0 || isDead) return;
        isDead = true;
        Died?.Invoke(this);
    }
}
