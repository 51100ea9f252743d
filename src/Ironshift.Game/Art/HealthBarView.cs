using System.Numerics;
using Ironshift.Engine;
using Ironshift.Engine.Rendering;
using Ironshift.Engine.UI;

namespace Ironshift.Game.Art;

/// <summary>Turns the health bar to face the camera and sizes its fill to the slider's value, anchored on the left.</summary>
public sealed class HealthBarView : Behaviour
{
    public Slider? slider;
    public Transform? fill;
    public float width = 1f;

    protected override void LateUpdate()
    {
        var cam = runtime.Service<RenderWorld>().activeCamera;
        if (cam != null) transform.rotation = cam.transform.rotation;
        if (slider == null || fill == null) return;
        float k = slider.normalizedValue;
        var s = fill.localScale;
        fill.localScale = new Vector3(MathF.Max(0.001f, width * k), s.Y, s.Z);
        var p = fill.localPosition;
        fill.localPosition = new Vector3(-width * (1f - k) * 0.5f, p.Y, p.Z);
    }
}
