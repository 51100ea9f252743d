using System.Globalization;
using Ironshift.Engine;
using Ironshift.Engine.UI;
using Ironshift.Kit.Vehicle;

namespace Ironshift.Game.Mission;

/// <summary>The car's speed on the HUD in km/h, with a bar that fills towards the car's top speed.</summary>
public sealed class Speedometer : Behaviour
{
    public ArcadeCar car = null!;
    public Text speedText = null!;
    public Image? bar;
    int shown = -1;

    /// <summary>The speed shown, in whole km/h.</summary>
    public static int Kmh(float metresPerSecond) => (int)MathF.Round(MathF.Abs(metresPerSecond) * 3.6f);

    protected override void Update()
    {
        float speed = car.currentSpeed;
        int kmh = Kmh(speed);
        if (kmh != shown)
        {
            shown = kmh;
            speedText.text = kmh.ToString(CultureInfo.InvariantCulture);
        }
        if (bar != null) bar.fillAmount = car.topSpeed > 0 ? MathF.Abs(speed) / car.topSpeed : 0f;
    }
}
