using Ironshift.Engine;
using Ironshift.Engine.Physics;
using Ironshift.Kit.Character;
using Ironshift.Kit.Vehicle;
using Ironshift.Kit.Weapons;

namespace Ironshift.Game.Mission;

/// <summary>
/// What the player's car exchanges with what enters its trigger volume: bullets and ragdoll parts cost the
/// player 4 health; a melee robot rammed faster than 15 m/s loses 10 and is knocked down. Rounds fly as
/// swept rays rather than colliders, so a round that strikes the car reaches the same rule through the
/// weapons' strike notice.
/// </summary>
public sealed class CarContact : Behaviour, IProjectileTarget
{
    public const float BulletDamage = 4f;
    public const float RamSpeed = 15f;
    public const float RamDamage = 10f;

    public ArcadeCar? vehicle;
    /// <summary>A fixed speed instead of the car's own (tests, replays).</summary>
    public float? speedOverride;

    float Speed => speedOverride ?? vehicle?.currentSpeed ?? 0f;

    protected override void Awake() => vehicle ??= GetComponent<ArcadeCar>();

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag("Ignore Ragdoll") || other.CompareTag("Bullet")) Hurt();
        var melee = other.gameObject.GetComponent<MeleeAI>();
        if (melee != null && Speed > RamSpeed)
        {
            melee.currentHealth -= RamDamage;
            melee.KnockDown();
        }
    }

    /// <summary>A round struck the car.</summary>
    public void OnProjectileStrike(SceneObject projectile)
    {
        if (projectile.CompareTag("Bullet")) Hurt();
    }

    void Hurt()
    {
        var player = gameObject.FindChild("Robot")?.GetComponent<PlayerCharacter>();
        if (player == null) return;
        player.ChangeHealth(-BulletDamage);
        player.CheckHealth();
        player.RefreshHud();
    }
}
