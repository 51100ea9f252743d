using System.Numerics;
using Ironshift.Engine;

namespace Ironshift.Kit.Character;

/// <summary>One hit: how much, from whom, where. Settings not given keep these defaults.</summary>
public sealed class DamageInfo
{
    public DamageInfo(float damageValue, SceneObject? sender = null, Vector3 hitPosition = default)
    {
        this.damageValue = damageValue; this.sender = sender; this.hitPosition = hitPosition;
    }

    public float damageValue;
    public SceneObject? sender;
    public Vector3 hitPosition;
    /// <summary>The target flinches when hit.</summary>
    public bool hitReaction = true;
    /// <summary>Seconds the target cannot be hit again by the same attack.</summary>
    public float recoveryTime = 0.3f;
    /// <summary>Pushes the target away from the sender.</summary>
    public float force = 2f;

    public DamageInfo With(SceneObject? from, Vector3 at) =>
        new(damageValue, from, at) { hitReaction = hitReaction, recoveryTime = recoveryTime, force = force };
}

/// <summary>Anything that takes damage records: the player, the melee robots.</summary>
public interface IDamageable
{
    void TakeDamage(DamageInfo damage);
    bool isDead { get; }
}
