using Ironshift.Engine;

namespace Ironshift.Kit.Character;

/// <summary>Punches and kicks: each strike deals the default damage after a short cooldown.</summary>
public class MeleeAttack : Behaviour
{
    public DamageInfo defaultDamage = new(10f);
    /// <summary>Seconds between strikes.</summary>
    public float cooldown = 0.45f;
    public float reach = 1.6f;
    float ready;
    int strikes;

    /// <summary>Raised with the strike number (even punches, odd kicks) when a strike starts.</summary>
    public event Action<int>? Struck;

    public bool CanStrike => Time.time >= ready;

    public bool TryStrike()
    {
        if (!CanStrike) return false;
        ready = Time.time + cooldown;
        Struck?.Invoke(strikes++);
        return true;
    }
}
