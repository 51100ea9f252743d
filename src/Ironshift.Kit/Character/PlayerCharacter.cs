using Ironshift.Engine;

namespace Ironshift.Kit.Character;

/// <summary>
/// The player's health. Set <see cref="maxHealth"/> before the character initialises (its first
/// start): the current health is filled from it then. <see cref="CheckHealth"/> raises the death
/// once while the health is at or below 0 and clears the dead mark when it is above 0 again.
/// </summary>
public class PlayerCharacter : Behaviour, IDamageable
{
    public float maxHealth = 100f;
    public float currentHealth;
    bool initialised;

    /// <summary>Called first when the health check finds the character out of health (before the dead mark).</summary>
    public Action? onHealthDepleted;
    /// <summary>Raised once per death, after the dead mark is set.</summary>
    public event Action? onDeath;
    /// <summary>Raised after every change of health, for the HUD.</summary>
    public event Action? onHealthChanged;
    /// <summary>Raised with each hit taken, before the health drops (the HUD shows where it came from).</summary>
    public event Action<DamageInfo>? Damaged;

    public bool isDead { get; private set; }
    public bool IsInitialised => initialised;
    public float HealthFraction => maxHealth <= 0 ? 0 : Math.Clamp(currentHealth / maxHealth, 0f, 1f);

    protected override void Start() => Initialise();

    /// <summary>Fills the current health from the maximum; runs once.</summary>
    public void Initialise()
    {
        if (initialised) return;
        initialised = true;
        currentHealth = maxHealth;
        onHealthChanged?.Invoke();
    }

    public void ChangeHealth(float delta)
    {
        currentHealth = Math.Min(maxHealth, currentHealth + delta);
        onHealthChanged?.Invoke();
    }

    /// <summary>Loses health from a hit, then runs the health check.</summary>
    public void TakeDamage(DamageInfo damage)
    {
        if (isDead) return;
        Damaged?.Invoke(damage);
        ChangeHealth(-damage.damageValue);
        CheckHealth();
    }

    public void CheckHealth()
    {
        if (currentHealth <= 0f)
        {
            if (isDead) return;
            onHealthDepleted?.Invoke();
            isDead = true;
            onDeath?.Invoke();
        }
        else isDead = false;
    }

    /// <summary>Asks the character's HUD to show the current health.</summary>
    public void RefreshHud() => onHealthChanged?.Invoke();
}
