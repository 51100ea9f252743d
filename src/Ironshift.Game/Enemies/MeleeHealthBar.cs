using Ironshift.Engine;
using Ironshift.Engine.UI;
using Ironshift.Kit.Character;

namespace Ironshift.Game.Enemies;

/// <summary>
/// The melee robot's health bar: hidden while the robot is unhurt, shown over its head from the first
/// hit on, following its health, and gone when it falls.
/// </summary>
public sealed class MeleeHealthBar : Behaviour
{
    public Slider slider = null!;
    MeleeAI? ai;
    SceneObject[] looks = Array.Empty<SceneObject>();

    /// <summary>True while the bar shows.</summary>
    public bool shown { get; private set; }

    protected override void Start()
    {
        ai = GetComponentInParent<MeleeAI>();
        looks = transform.Children.Select(c => c.gameObject).ToArray();
        Show(false);
    }

    protected override void Update()
    {
        if (ai == null) return;
        slider.value = ai.maxHealth > 0 ? Math.Clamp(ai.currentHealth / ai.maxHealth, 0f, 1f) : 0f;
        bool on = !ai.isDead && ai.currentHealth < ai.maxHealth && ai.currentHealth > 0;
        if (on != shown) Show(on);
    }

    void Show(bool on)
    {
        shown = on;
        foreach (var o in looks) o.SetActive(on);
    }
}
