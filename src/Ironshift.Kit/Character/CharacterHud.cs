using System.Globalization;
using Ironshift.Engine;
using Ironshift.Engine.UI;

namespace Ironshift.Kit.Character;

/// <summary>Shows a character's health as a filled bar and a number; refreshed whenever the health changes.</summary>
public class CharacterHud : Behaviour
{
    public PlayerCharacter? character;
    public Image? healthBar;
    public Text? healthText;
    PlayerCharacter? subscribed;

    protected override void OnEnable() => Bind();

    protected override void OnDisable()
    {
        if (subscribed != null) subscribed.onHealthChanged -= Refresh;
        subscribed = null;
    }

    /// <summary>Follows another character (the HUD outlives form switches).</summary>
    public void Bind(PlayerCharacter? who = null)
    {
        if (who != null) character = who;
        if (subscribed == character) { Refresh(); return; }
        if (subscribed != null) subscribed.onHealthChanged -= Refresh;
        subscribed = character;
        if (subscribed != null) subscribed.onHealthChanged += Refresh;
        Refresh();
    }

    public void Refresh()
    {
        if (character == null) return;
        if (healthBar != null) healthBar.fillAmount = character.HealthFraction;
        if (healthText != null)
            healthText.text = Math.Max(0, (int)MathF.Ceiling(character.currentHealth)).ToString(CultureInfo.InvariantCulture) + " / " +
                              ((int)character.maxHealth).ToString(CultureInfo.InvariantCulture);
    }
}
