using Ironshift.Engine;
using Ironshift.Game.State;
using Ironshift.Kit.Character;

namespace Ironshift.Game.Enemies;

/// <summary>
/// The melee robot's kill report. The template wires the AI's death to <see cref="Dead"/>, which the AI
/// raises once per death.
/// </summary>
public sealed class MeleeEnemy : Behaviour
{
    MeleeAI? ai;

    protected override void Awake()
    {
        ai = GetComponent<MeleeAI>();
        if (ai != null) ai.Died += OnDied;
    }

    protected override void OnDestroy()
    {
        if (ai != null) ai.Died -= OnDied;
    }

    void OnDied(MeleeAI _) => Dead();

    /// <summary>One more kill, 500 coins, a replacement asked for, and the mission won if this was the last.</summary>
    public void Dead()
    {
        Constants.killCounter += 1;
        KillReport.PayCoins(runtime);
        Constants.regenerateEnemy = true;
        KillReport.CompleteIfLast();
    }
}
