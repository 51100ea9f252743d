using System.Numerics;
using Ironshift.Engine;

namespace Ironshift.Game.Mission;

/// <summary>
/// A short shake of the camera it sits on, after the camera has placed itself for the frame (add it
/// after the camera's own component). Stands in for the rumble of a device that has a motor.
/// Runs on the real clock so a frozen game does not leave it shaking.
/// </summary>
public sealed class CameraShake : Behaviour
{
    public float duration = 0.28f;
    /// <summary>Largest offset in metres, at the start of a shake.</summary>
    public float amplitude = 0.12f;
    float left;

    public bool isShaking => left > 0f;

    /// <summary>Starts a shake, unless the player turned camera shake off in the options.</summary>
    public void Shake() { if (Options.GameOptions.CameraShake.Read(runtime.Settings)) left = duration; }

    protected override void LateUpdate()
    {
        if (left <= 0f) return;
        if (!Options.GameOptions.CameraShake.Read(runtime.Settings)) { left = 0f; return; } // turned off mid-shake
        left = MathF.Max(0f, left - Time.unscaledDeltaTime);
        float k = amplitude * (left / duration);
        float t = Time.unscaledTime * 90f;
        var offset = new Vector3(MathF.Sin(t * 1.3f), MathF.Sin(t * 1.7f + 1f) * 0.6f, MathF.Sin(t * 0.9f + 2f)) * k;
        transform.position += offset;
    }
}
