using System.Globalization;
using Ironshift.Engine;
using Ironshift.Engine.Rendering;
using Ironshift.Engine.UI;

namespace Ironshift.Game.Frontend;

/// <summary>
/// The frame-time readout: an average of the real frame time (weight 0.1 on the newest frame), shown
/// as "16.7 ms (60 fps)" in a strip across the top of the screen and in its text widget when it has
/// one. The frame time is read from the unscaled clock, so a paused mission or an open dialog (time
/// scale 0) still shows what a frame costs.
/// </summary>
public sealed class FPSDisplay : Behaviour
{
    public const string Format = "{0:0.0} ms ({1:0.} fps)";

    public float deltaTime = 0;
    public float msec;
    public float fps;
    /// <summary>The strip's line; the same as the text widget's.</summary>
    public string text = "";
    public Text? fpsText;

    readonly GuiStyle style = new();

    protected override void Update()
    {
        deltaTime += (Time.unscaledDeltaTime - deltaTime) * 0.1f;
        msec = deltaTime * 1000.0f;
        fps = deltaTime > 0f ? 1.0f / deltaTime : 0f;
        text = string.Format(CultureInfo.CurrentCulture, Format, msec, fps);
        if (fpsText != null) fpsText.text = text;
    }

    protected override void OnGui()
    {
        var gui = runtime.Service<Gui>();
        int w = gui.screenWidth, h = gui.screenHeight;
        var rect = new Rect(0, 0, w, h * 2 / 100);
        style.alignment = TextAnchor.UpperLeft;
        style.fontSize = h * 2 / 100;
        style.textColor = new Color(0.0f, 0.0f, 0.5f, 1.0f);
        gui.Label(rect, text, style);
    }
}
