using System.Numerics;
using Ironshift.Engine;
using Ironshift.Engine.Physics;

namespace Ironshift.Kit.Vehicle;

/// <summary>Follows a car from behind and above, easing its position and heading.</summary>
public class SmoothFollowCamera : Behaviour
{
    public Transform? target;
    public float distance = 8.5f;
    public float height = 3.4f;
    /// <summary>Higher follows more tightly (per second).</summary>
    public float positionDamping = 5f;
    public float rotationDamping = 4f;
    float heading;
    bool placed;

    protected override void OnEnable() => placed = false;

    protected override void LateUpdate()
    {
        if (target == null) return;
        float dt = Time.deltaTime;
        var fwd = target.forward; fwd.Y = 0;
        float want = fwd.LengthSquared() < 1e-6f ? heading : MathF.Atan2(-fwd.X, -fwd.Z);
        if (!placed) heading = want;
        else
        {
            float diff = MathF.IEEERemainder(want - heading, MathF.Tau);
            heading += diff * Math.Clamp(rotationDamping * dt, 0, 1);
        }
        var back = new Vector3(MathF.Sin(heading), 0, MathF.Cos(heading));
        var look = target.position + new Vector3(0, 1.2f, 0);
        var desired = target.position + back * distance + new Vector3(0, height, 0);
        if (runtime.TryGetService<PhysicsWorld>() is { } world)
        {
            var dir = desired - look;
            if (world.Raycast(look, dir, out var hit, dir.Length(), target.root.gameObject))
                desired = look + Vector3.Normalize(dir) * Math.Max(1.5f, hit.distance - 0.4f);
        }
        transform.position = placed ? Vector3.Lerp(transform.position, desired, Math.Clamp(positionDamping * dt, 0, 1)) : desired;
        placed = true;
        transform.rotation = MathUtil.LookRotation(look - transform.position, Vector3.UnitY);
    }
}
