using System.Numerics;
using Ironshift.Engine;

namespace Ironshift.Game.Traffic;

/// <summary>
/// Turns its object every frame by <see cref="speed"/> (degrees per second about its local x, y and z)
/// while <see cref="rotate"/> is set: a traffic car's wheels. The messages "StopRotation" and
/// "ResumeRotation" clear and set the flag.
/// </summary>
public sealed class SpinningPart : Behaviour
{
    /// <summary>Degrees per second about each local axis.</summary>
    public Vector3 speed;
    public bool rotate = true;

    public void StopRotation() => rotate = false;
    public void ResumeRotation() => rotate = true;

    protected override void Update()
    {
        if (!rotate) return;
        var step = speed * (Time.deltaTime * MathUtil.Deg2Rad);
        if (step == Vector3.Zero) return;
        var q = Quaternion.CreateFromAxisAngle(Vector3.UnitX, step.X) * Quaternion.CreateFromAxisAngle(Vector3.UnitY, step.Y) * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, step.Z);
        transform.localRotation = Quaternion.Normalize(q * transform.localRotation);
    }
}
