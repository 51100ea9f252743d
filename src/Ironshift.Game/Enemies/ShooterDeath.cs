using Ironshift.Engine;
using Ironshift.Engine.Animation;
using Ironshift.Game.State;
using Ironshift.Kit.Weapons;

namespace Ironshift.Game.Enemies;

/// <summary>
/// The shooter robot's death: answers "OnDead" from its damage receiver. The robot stops, falls and is
/// removed 3 s later; the first "OnDead" only makes the kill report (500 coins, one more kill, the
/// mission won if this was the last) and lights the blast.
/// </summary>
public sealed class ShooterDeath : Behaviour
{
    public bool reported = false;
    public SceneObject? blast;
    public const float Removal = 3f;

    public void OnDead()
    {
        var receiver = GetComponent<DamageReceiver>();
        if (receiver != null) receiver.isDead = true;
        GetComponent<Animator>()?.SetBool("Dead", true);
        // the fallen robot no longer keeps the living ones away
        if (GetComponent<Ironshift.Engine.Navigation.NavAgent>() is { } agent) agent.radius = 0f;
        Destroy(gameObject, Removal);
        if (reported) return;
        reported = true;
        KillReport.PayCoins(runtime);
        Constants.killCounter += 1;
        KillReport.CompleteIfLast();
        if (blast != null) blast.SetActive(true);
    }
}
