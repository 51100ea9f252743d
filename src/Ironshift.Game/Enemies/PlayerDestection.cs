using Ironshift.Engine;
using Ironshift.Engine.Physics;

namespace Ironshift.Game.Enemies;

/// <summary>The shooter robot's eyes: a trigger that hands the robot whatever "Player" enters it as its target.</summary>
public sealed class PlayerDestection : Behaviour
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        var ai = GetComponentInParent<EnemyAi>();
        if (ai != null) ai.target = other.gameObject.transform;
    }
}
