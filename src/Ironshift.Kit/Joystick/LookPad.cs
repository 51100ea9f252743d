using System.Numerics;
using Ironshift.Engine;
using Ironshift.Engine.UI;

namespace Ironshift.Kit.Joystick;

/// <summary>
/// An area of the screen that turns the camera when dragged across: while the pointer that went down
/// on it is held, its movement feeds the virtual axes "Mouse X" and "Mouse Y" for that frame, the
/// same axes that captured mouse motion and a gamepad's right stick feed (so the third-person camera
/// needs to know nothing about where the turn came from). A press and release without a drag is a
/// tap, reported through <see cref="onTap"/>.
/// </summary>
public sealed class LookPad : Selectable
{
    public const string AxisX = "Mouse X", AxisY = "Mouse Y";

    /// <summary>Axis units per reference unit dragged.</summary>
    public float unitsPerPoint = 0.12f;
    /// <summary>A drag shorter than this (reference units) is still a tap.</summary>
    public float tapSlop = 8f;

    /// <summary>A press and release with almost no movement.</summary>
    public UiEvent onTap { get; } = new();

    Vector2 last, start;
    float travelled;
    bool dragging;


    protected override void OnPointerDown(Vector2 point)
    {
        dragging = true;
        last = start = point;
        travelled = 0f;
    }

    protected override void OnPointerDrag(Vector2 point)
    {
        if (!dragging) return;
        var d = point - last;
        last = point;
        travelled = MathF.Max(travelled, Vector2.Distance(point, start));
        if (d == Vector2.Zero) return;
        var input = runtime.Input;
        input.AddFrameAxis(AxisX, d.X * unitsPerPoint);
        input.AddFrameAxis(AxisY, -d.Y * unitsPerPoint);
    }

    protected override void OnPointerUp() => dragging = false;

    protected override void OnClick()
    {
        if (travelled < tapSlop) onTap.Invoke();
    }
}
