using System.Numerics;
using Ironshift.Engine;

namespace Ironshift.Game.Frontend;

/// <summary>
/// Glides the menu camera's mount between framings as panels come and go: with the main panel in
/// view the robot stands to the right of the buttons; with the showroom or the level selection it
/// stands in the middle. The camera's own clip plays inside this mount.
/// </summary>
public sealed class CameraRig : Behaviour
{
    public PanelSlide? mainPanel;
    /// <summary>The mount's position while the main panel is in view, and otherwise.</summary>
    public Vector3 mainOffset, centreOffset;
    /// <summary>How quickly it settles (per second).</summary>
    public float sharpness = 4f;

    protected override void Start() => transform.localPosition = Target;

    Vector3 Target => mainPanel != null && mainPanel.inView ? mainOffset : centreOffset;

    protected override void LateUpdate()
    {
        float k = 1f - MathF.Exp(-sharpness * Time.deltaTime);
        transform.localPosition = Vector3.Lerp(transform.localPosition, Target, k);
    }
}
