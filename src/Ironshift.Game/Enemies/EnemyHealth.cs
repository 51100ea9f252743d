using Ironshift.Engine;
using Ironshift.Engine.UI;
using Ironshift.Kit.Weapons;

namespace Ironshift.Game.Enemies;

/// <summary>The shooter robot's health bar: follows the hit points and switches itself off for good at 0.</summary>
public sealed class EnemyHealth : Behaviour
{
    public Slider hs = null!;
    DamageReceiver? receiver;

    protected override void Start()
    {
        hs = GetComponent<Slider>()!;
        receiver = GetComponentInParent<DamageReceiver>();
        if (receiver != null) hs.maxValue = receiver.hitPoints;
    }

    protected override void Update()
    {
        if (receiver == null) return;
        hs.value = receiver.hitPoints;
        if (hs.value <= 0) gameObject.SetActive(false);
    }
}
