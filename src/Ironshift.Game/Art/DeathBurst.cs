using Ironshift.Engine;
using Ironshift.Kit.Character;
using Ironshift.Kit.Weapons;

namespace Ironshift.Game.Art;

/// <summary>A melee robot goes down in a shower of sparks and smoke with a crash.</summary>
public sealed class DeathBurst : Behaviour
{
    public Template? effect;
    public float life = 2f;
    MeleeAI? ai;

    protected override void Awake()
    {
        ai = GetComponent<MeleeAI>();
        if (ai != null) ai.Died += Burst;
    }

    protected override void OnDestroy()
    {
        if (ai != null) ai.Died -= Burst;
    }

    void Burst(MeleeAI who)
    {
        if (effect == null) return;
        runtime.Service<ObjectPool>().Spawn(effect, who.transform.position + new System.Numerics.Vector3(0, 1f, 0), System.Numerics.Quaternion.Identity, life);
    }
}
