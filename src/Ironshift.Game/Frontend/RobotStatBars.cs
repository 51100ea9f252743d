using System.Globalization;
using Ironshift.Engine;
using Ironshift.Engine.UI;
using Ironshift.Game.Content;
using Ironshift.Game.State;

namespace Ironshift.Game.Frontend;

/// <summary>
/// The showroom's stat bars for the robot on show: firepower (damage a second), rate of fire,
/// accuracy and melee, each against the best of the line-up, with the figure beside it.
/// </summary>
public sealed class RobotStatBars : Behaviour
{
    /// <summary>The bars in their order.</summary>
    public static readonly string[] Rows = ["Firepower", "Rate", "Accuracy", "Melee"];

    public RobotStats[] stats = [];
    /// <summary>One fill and one figure per row of <see cref="Rows"/>.</summary>
    public Image[] fills = [];
    public Text[] figures = [];

    int shown = -1;

    /// <summary>The bar's length, 0 to 1, of each row for robot <paramref name="i"/>: its value against the line-up's best.</summary>
    public static float[] Fractions(IReadOnlyList<RobotStats> all, int i)
    {
        float best(Func<RobotStats, float> f) => Math.Max(1e-3f, all.Max(f));
        var s = all[i];
        return
        [
            s.Firepower / best(x => x.Firepower),
            s.FireRate / best(x => x.FireRate),
            Accuracy(s) / best(Accuracy),
            s.Melee / best(x => x.Melee),
        ];
    }

    /// <summary>Accuracy from the spread: a gun that never strays reads 1.</summary>
    public static float Accuracy(RobotStats s) => 1f / (1f + s.Spread / 1.5f);

    protected override void Update()
    {
        int i = Constants.selectedRobots;
        if (i == shown || i < 0 || i >= stats.Length) return;
        shown = i;
        var f = Fractions(stats, i);
        var s = stats[i];
        string[] text =
        [
            string.Create(CultureInfo.InvariantCulture, $"{s.Firepower:F0}/s"),
            string.Create(CultureInfo.InvariantCulture, $"{s.FireRate:0.#}/s"),
            string.Create(CultureInfo.InvariantCulture, $"{Accuracy(s) * 100:F0}%"),
            string.Create(CultureInfo.InvariantCulture, $"{s.Melee:F0}"),
        ];
        for (int r = 0; r < fills.Length && r < f.Length; r++)
        {
            fills[r].fillAmount = Math.Clamp(f[r], 0.04f, 1f);
            if (r < figures.Length) figures[r].text = text[r];
        }
    }
}
