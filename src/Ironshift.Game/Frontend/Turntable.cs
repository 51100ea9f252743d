using System.Numerics;
using Ironshift.Engine;

namespace Ironshift.Game.Frontend;

/// <summary>
/// Turns the showroom's model slowly about the vertical. While the showroom's fire button is held
/// it swings round to face its firing direction (its default heading) and holds still.
/// </summary>
public sealed class Turntable : Behaviour
{
    /// <summary>Degrees per second of game time.</summary>
    public float speed = 28f;
    /// <summary>How fast it swings to the firing heading, degrees per second.</summary>
    public float swing = 300f;
    public RobotSelection? selection;

    protected override void Update()
    {
        float dt = Time.deltaTime;
        var rot = transform.rotation;
        if (selection != null && selection.fire)
        {
            transform.rotation = RotateTowards(rot, Quaternion.Identity, swing * dt);
            return;
        }
        transform.rotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(Vector3.UnitY, speed * dt * MathUtil.Deg2Rad) * rot);
    }

    static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        float dot = MathF.Min(1f, MathF.Abs(Quaternion.Dot(from, to)));
        float angle = 2f * MathF.Acos(dot) * MathUtil.Rad2Deg;
        if (angle <= maxDegrees || angle < 1e-3f) return to;
        return Quaternion.Slerp(from, to, maxDegrees / angle);
    }
}
