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
    /// <summary>"health / most" for every health of the current maximum, made when the maximum is first shown.</summary>
    NumberTexts? texts;
    int textsFor = int.MinValue;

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
        if (healthText == null) return;
        int most = (int)character.maxHealth, now = Math.Max(0, (int)MathF.Ceiling(character.currentHealth));
        if (most != textsFor)
        {
            textsFor = most;
            var tail = " / " + most.ToString(CultureInfo.InvariantCulture);
            texts = most is >= 0 and <= 100_000 ? new NumberTexts(0, most, h => h.ToString(CultureInfo.InvariantCulture) + tail) : null;
        }
        healthText.text = texts != null ? texts[now] : now.ToString(CultureInfo.InvariantCulture) + " / " + most.ToString(CultureInfo.InvariantCulture);
    }
}
