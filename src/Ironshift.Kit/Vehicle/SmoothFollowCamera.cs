using System.Numerics;
using Ironshift.Engine;
using Ironshift.Engine.Physics;

namespace Ironshift.Kit.Vehicle;

/// <summary>
/// Follows a car from behind and above. The offset behind the car is what eases (a critically damped
/// spring on the car's heading, not on the camera's place in the world), so the car keeps the same size on
/// screen at any speed; the view looks a little ahead of the car, so in a turn it looks into the bend.
/// </summary>
public class SmoothFollowCamera : Behaviour
{
    public Transform? target;
    public float distance = 8.5f;
    public float height = 3.4f;
    /// <summary>Higher follows the car's heading more tightly (per second).</summary>
    public float rotationDamping = 4f;
    /// <summary>How quickly the offset settles after a handover or a wall (per second).</summary>
    public float positionDamping = 5f;
    /// <summary>Degrees per second the view swings round at most (after a handover from a camera that looked the other way).</summary>
    public float maxTurnRate = 200f;
    /// <summary>Metres ahead of the car the view looks.</summary>
    public float lookAhead = 3f;
    float heading;
    bool placed;
    Vector3? handoverPosition;
    /// <summary>The camera's offset from the car, and how fast it changes.</summary>
    Vector3 offset, offsetVelocity;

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
        handoverRotation = from.rotation;
        handoverElapsed = 0f;
    }

    /// <summary>Seconds over which the view turns from the old camera's to this one's after a handover.</summary>
    public float handoverSeconds = 0.8f;
    Quaternion handoverRotation;
    float handoverElapsed = -1f;

    /// <summary>Metres from the camera to the car, on the ground plane.</summary>
    public float FlatDistanceToTarget => target == null ? 0f : new Vector2(transform.position.X - target.position.X, transform.position.Z - target.position.Z).Length();

    protected override void LateUpdate()
    {
        if (target == null) return;
        float dt = Time.deltaTime;
        var fwd = target.forward; fwd.Y = 0;
        float want = fwd.LengthSquared() < 1e-6f ? heading : MathF.Atan2(-fwd.X, -fwd.Z);
        var world = runtime.TryGetService<PhysicsWorld>();
        if (!placed)
        {
            if (handoverPosition is Vector3 start) offset = start - target.position; // a handover: ease on from where the old camera stood
            else { heading = want; offset = Desired(world); }
            offsetVelocity = Vector3.Zero;
            handoverPosition = null;
            placed = true;
        }
        else
        {
            float diff = MathF.IEEERemainder(want - heading, MathF.Tau);
            float most = maxTurnRate * MathUtil.Deg2Rad * dt;
            heading += Math.Clamp(diff * Math.Clamp(rotationDamping * dt, 0, 1), -most, most);
        }
        // a critically damped spring from the offset to the wanted one: no overshoot, no lag that grows with speed
        var goal = Desired(world);
        float k = positionDamping;
        var accel = (goal - offset) * (k * k) - offsetVelocity * (2f * k);
        offsetVelocity += accel * dt;
        offset += offsetVelocity * dt;
        var look = target.position + new Vector3(0, 1.2f, 0);
        // easing may swing the camera through a wall the car has turned past: keep it on the car's side
        var at = Unblocked(world, look, target.position + offset);
        offset = at - target.position;
        transform.position = at;
        var ahead = look + (fwd.LengthSquared() < 1e-6f ? Vector3.Zero : Vector3.Normalize(fwd) * lookAhead);
        var rot = MathUtil.LookRotation(ahead - transform.position, Vector3.UnitY);
        if (handoverElapsed >= 0f)
        {
            handoverElapsed += dt;
            float t = handoverSeconds <= 0f ? 1f : MathUtil.Clamp01(handoverElapsed / handoverSeconds);
            rot = Quaternion.Slerp(handoverRotation, rot, t * t * (3f - 2f * t));
            if (t >= 1f) handoverElapsed = -1f;
        }
        transform.rotation = rot;
    }

    /// <summary>The wanted offset from the car: behind it along the eased heading, above it, clear of walls.</summary>
    Vector3 Desired(PhysicsWorld? world)
    {
        var back = new Vector3(MathF.Sin(heading), 0, MathF.Cos(heading));
        var look = target!.position + new Vector3(0, 1.2f, 0);
        var desired = target.position + back * distance + new Vector3(0, height, 0);
        return Unblocked(world, look, desired) - target.position;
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
