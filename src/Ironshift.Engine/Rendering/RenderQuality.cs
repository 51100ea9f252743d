namespace Ironshift.Engine.Rendering;

/// <summary>How big the 3D view is drawn relative to the window.</summary>
public enum RenderScale
{
    /// <summary>By window size: full up to about 1280×720, three quarters up to about 1920×1080, half beyond.</summary>
    Auto,
    Full,
    ThreeQuarters,
    Half,
}

/// <summary>How far from the camera the city keeps its full detail.</summary>
public enum FarDetail { High, Low }

/// <summary>
/// The quality settings an options screen offers: the size of the 3D view and the far detail. They
/// hold for the whole run (scene loads keep them); the window host reads the render size every frame.
/// </summary>
public sealed class RenderQuality : EngineSystem
{
    /// <summary>Below about this many pixels of window, the full size pays: a scaled copy costs what it saves.</summary>
    public const int FullScaleMaxPixels = 1400 * 800;
    public const int ThreeQuarterMaxPixels = 2000 * 1150;

    public RenderScale renderScale { get; set; } = RenderScale.Auto;
    /// <summary>The command line chose the render scale (or the far detail) for this run: the stored option leaves it alone.</summary>
    public bool scaleChosenForRun { get; set; }
    public bool detailChosenForRun { get; set; }
    public FarDetail farDetail { get; set; } = FarDetail.High;

    /// <summary>Chunks wholly farther than this many metres draw their simpler far version.</summary>
    public float farDetailDistance => farDetail == FarDetail.High ? 60f : 30f;

    /// <summary>The factor the 3D view is scaled by in a window of <paramref name="width"/> × <paramref name="height"/>.</summary>
    public float ScaleFor(int width, int height) => renderScale switch
    {
        RenderScale.Full => 1f,
        RenderScale.ThreeQuarters => 0.75f,
        RenderScale.Half => 0.5f,
        _ => (long)width * height <= FullScaleMaxPixels ? 1f : (long)width * height <= ThreeQuarterMaxPixels ? 0.75f : 0.5f,
    };

    /// <summary>Reads a command-line or stored value: "auto", "full", "3/4" or "1/2".</summary>
    public static bool TryParseScale(string? text, out RenderScale scale)
    {
        switch (text)
        {
            case "auto": scale = RenderScale.Auto; return true;
            case "full": scale = RenderScale.Full; return true;
            case "3/4": scale = RenderScale.ThreeQuarters; return true;
            case "1/2": scale = RenderScale.Half; return true;
            default: scale = RenderScale.Auto; return false;
        }
    }

    public static bool TryParseDetail(string? text, out FarDetail detail)
    {
        switch (text)
        {
            case "high": detail = FarDetail.High; return true;
            case "low": detail = FarDetail.Low; return true;
            default: detail = FarDetail.High; return false;
        }
    }
}
