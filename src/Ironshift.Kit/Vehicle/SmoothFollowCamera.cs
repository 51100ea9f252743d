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
    Vector3? handoverPosition;

    protected override void OnEnable() => placed = false;

    /// <summary>
    /// Takes over from the camera at <paramref name="from"/> (call it as this one is switched on): it
    /// starts where that camera was, heading the way it looked, and eases from there to its place
    /// behind the car and round to the car's heading, instead of jumping behind the car.
    /// </summary>
    public void TakeOver(Transform from)
    {
        var f = from.forward;
        if (new Vector2(f.X, f.Z).LengthSquared() > 1e-6f) heading = MathF.Atan2(-f.X, -f.Z);
        handoverPosition = from.position;
    }

    protected override void LateUpdate()
    {
        if (target == null) return;
        float dt = Time.deltaTime;
        var fwd = target.forward; fwd.Y = 0;
        float want = fwd.LengthSquared() < 1e-6f ? heading : MathF.Atan2(-fwd.X, -fwd.Z);
        if (!placed && handoverPosition is Vector3 start)
        {
            // A handover: the heading was taken from the old camera; ease on from where it stood.
            transform.position = start;
            handoverPosition = null;
            placed = true;
        }
        if (!placed) heading = want;
        else
        {
            float diff = MathF.IEEERemainder(want - heading, MathF.Tau);
            heading += diff * Math.Clamp(rotationDamping * dt, 0, 1);
        }
        var back = new Vector3(MathF.Sin(heading), 0, MathF.Cos(heading));
        var look = target.position + new Vector3(0, 1.2f, 0);
        var desired = target.position + back * distance + new Vector3(0, height, 0);
        var world = runtime.TryGetService<PhysicsWorld>();
        desired = Unblocked(world, look, desired);
        var eased = placed ? Vector3.Lerp(transform.position, desired, Math.Clamp(positionDamping * dt, 0, 1)) : desired;
        // Easing may swing the camera through a wall the car has turned past: keep it on the car's side.
        transform.position = Unblocked(world, look, eased);
        placed = true;
        transform.rotation = MathUtil.LookRotation(look - transform.position, Vector3.UnitY);
    }

    Vector3 Unblocked(PhysicsWorld? world, Vector3 look, Vector3 wanted)
    {
        if (world == null || target == null) return wanted;
        // not over a car halted right behind this one either
        wanted = Character.ViewClearance.Clear(world, look, wanted, target.root.gameObject, 3.2f);
        var dir = wanted - look;
        float len = dir.Length();
        if (len < 1e-4f || !world.Raycast(look, dir, out var hit, len + 0.3f, target.root.gameObject)) return wanted;
        // A ray that starts inside something (another car pressed against this one) says nothing
        // about the view: pulling the camera into the car would only show its roof.
        if (hit.distance < 0.05f) return wanted;
        return look + dir / len * Math.Max(0.8f, hit.distance - 0.4f);
    }
}
