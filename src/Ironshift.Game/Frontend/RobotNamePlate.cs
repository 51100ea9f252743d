/*
 * Polls the selected robot, the coins, its ownership and the text version on each update, and
 * rewrites the widgets only when one of these differs from the last drawn. Names, taglines and
 * prices are parallel arrays indexed by the selected robot, each with its own bounds check, so
 * they may differ in length.
 */
using System.Globalization;
using Ironshift.Engine;
using Ironshift.Engine.Rendering;
using Ironshift.Engine.UI;
using Ironshift.Game.State;

namespace Ironshift.Game.Frontend;

/// <summary>
/// Names the robot on show in the showroom: its name and line, its place in the line-up, and
/// whether it is owned or what it still takes to buy it.
/// </summary>
public sealed class RobotNamePlate : Behaviour
{
    public string[] names = [];
    public string[] taglines = [];
    public int[] prices = [];
    public Text? nameText;
    public Text? taglineText;
    public Text? indexText;
    public Text? statusText;
    public Image[] dots = [];
    public Color dotOn = new(0.35f, 0.75f, 1f), dotOff = new(1, 1, 1, 0.25f);

    /// <summary>
    /// What was last drawn; owned is only ever 0 or 1, so the -1 here makes the first update fill
    /// the plate.
    /// </summary>
    int shownRobot = -1, shownCoins = int.MinValue, shownOwned = -1, shownLanguage = -1;

    protected override void Update()
    {
        int i = Constants.selectedRobots;
        var store = runtime.Settings;
        int coins = store.GetInt(Constants.totalCoins);
        int owned = store.GetInt(Constants.RobotKey(i)) == 1 ? 1 : 0;
        var texts = Languages.Texts.Of(runtime);
        // Changing the arrays or widgets alone does not trigger a redraw.
        if (i == shownRobot && coins == shownCoins && owned == shownOwned && texts.Version == shownLanguage) return;
        shownRobot = i; shownCoins = coins; shownOwned = owned; shownLanguage = texts.Version;

        if (nameText != null) nameText.text = i >= 0 && i < names.Length ? names[i].ToUpperInvariant() : "";
        if (taglineText != null) taglineText.text = i >= 0 && i < taglines.Length ? texts.Get(taglines[i]) : "";
        if (indexText != null) indexText.text = string.Create(CultureInfo.InvariantCulture, $"{i + 1} / {names.Length}");
        for (int d = 0; d < dots.Length; d++) dots[d].color = d == i ? dotOn : dotOff;
        if (statusText != null)
        {
            // A robot without a price entry counts as costing 0.
            int price = i >= 0 && i < prices.Length ? prices[i] : 0;
            // Ownership is tested before price; unowned at 500 with 320 coins, it asks for 180
            // more.
            statusText.text = owned == 1 ? texts.Get("OWNED")
                : coins >= price ? texts.Get("READY TO BUY")
                : texts.Format("{0} MORE COINS NEEDED", price - coins);
            // Same tests in the same order as the text, so colour and wording agree.
            statusText.color = owned == 1 ? new Color(0.5f, 0.95f, 0.6f) : coins >= price ? new Color(1f, 0.85f, 0.35f) : new Color(1f, 0.55f, 0.5f);
        }
    }
}
