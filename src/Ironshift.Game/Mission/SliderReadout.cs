/*
 * Polls the slider every frame and rewrites the text only when the value differs, formatted the
 * same way whatever the system's culture.
 */
using System.Globalization;
using Ironshift.Engine;
using Ironshift.Engine.UI;

namespace Ironshift.Game.Mission;

/// <summary>Shows a slider's value as a number beside it.</summary>
public sealed class SliderReadout : Behaviour
{
    public Slider slider = null!;
    public Text text = null!;
    public string format = "0.00";
    /// <summary>
    /// NaN matches no ordinary number, so the first Update writes.
    /// </summary>
    float shown = float.NaN;

    protected override void Update()
    {
        float v = slider.value;
        if (v.Equals(shown)) return;
        shown = v;
        text.text = v.ToString(format, CultureInfo.InvariantCulture);
    }
}
