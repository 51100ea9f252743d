using System.Numerics;
using Ironshift.Engine;
using Ironshift.Engine.Rendering;

namespace Ironshift.Game.Art;

/// <summary>
/// Keeps a tracer round a hair-thin streak: a few centimetres across close to the camera, widening
/// with distance only as much as it takes to stay a pixel or two wide on screen, so it never reads
/// as a bar up close nor flickers out far away.
/// </summary>
public sealed class TracerLook : Behaviour
{
    /// <summary>Width in metres close to the camera.</summary>
    public const float MinWidth = 0.034f;
    /// <summary>Width in metres per metre of distance (about 1.5 pixels of a 720-line view).</summary>
    public const float WidthPerMetre = 0.0026f;
    public const float MaxWidth = 0.16f;

    protected override void OnEnable() => Fit();
    protected override void LateUpdate() => Fit();

    void Fit()
    {
        var cam = Camera.Main(runtime);
        float w = MinWidth;
        if (cam != null) w = Math.Clamp(Vector3.Distance(cam.transform.position, transform.position) * WidthPerMetre, MinWidth, MaxWidth);
        var s = transform.localScale;
        transform.localScale = new Vector3(w, w, s.Z);
    }
}
