/*
 * Rewrites both lines from the shared level, the selected robot and the bar's fill on enabling and
 * on each update, so the text follows the bar without being notified.
 */
using System.Globalization;
using Ironshift.Engine;
using Ironshift.Engine.UI;
using Ironshift.Game.State;
using Ironshift.Game.Languages;

namespace Ironshift.Game.Frontend;

/// <summary>The loading screen's lines: which mission with which robot, and how far the bar has come.</summary>
public sealed class LoadingInfo : Behaviour
{
    public string[] robotNames = [];
    public Text? missionText;
    public Text? percentText;
    public Image? bar;

    protected override void OnEnable() => Refresh();
    protected override void Update() => Refresh();

    void Refresh()
    {
        int r = Constants.selectedRobots;
        // An index outside the names gives an empty name, and the line then ends after the bullet.
        string robot = r >= 0 && r < robotNames.Length ? robotNames[r] : "";
        if (missionText != null) missionText.text = this.T("MISSION {0}", Constants.level) + "  \u2022  " + robot.ToUpperInvariant();
        // The cast drops the fraction: a fill of 0.509 reads 50%.
        if (percentText != null && bar != null) percentText.text = string.Create(CultureInfo.InvariantCulture, $"{(int)(bar.fillAmount * 100f)}%");
    }
}
