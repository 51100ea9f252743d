using System.Numerics;
using Ironshift.Engine;
using Ironshift.Engine.Input;
using Ironshift.Engine.Physics;

namespace Ironshift.Kit.Vehicle;

/// <summary>
/// An arcade car on a dynamic rigid body (rotation frozen: the car steers by turning its body): throttle,
/// brake and reverse, speed-sensitive steering, tyre grip that kills sideways sliding, and a handbrake
/// that loosens the rear for drifts. Reports its speed in metres per second.
/// </summary>
public class ArcadeCar : Behaviour
{
    public float topSpeed = 30f;
    public float reverseSpeed = 9f;
    /// <summary>m/s² at full throttle, falling off towards top speed.</summary>
    public float acceleration = 11f;
    public float brakeDeceleration = 26f;
    /// <summary>m/s² when coasting.</summary>
    public float rollingDrag = 2.5f;
    /// <summary>Degrees per second of turn at full lock and good speed.</summary>
    public float turnRate = 95f;
    /// <summary>Fraction of sideways speed removed per fixed step (1 = on rails).</summary>
    public float grip = 0.22f;
    public float driftGrip = 0.035f;
    public bool inputEnabled = true;
    public bool readDevices = true;

    RigidBody body = null!;
    float steerSmoothed;

    /// <summary>Throttle −1 (brake/reverse) to 1, steering −1 (left) to 1, handbrake.</summary>
    public float throttle { get; set; }
    public float steering { get; set; }
    public bool handbrake { get; set; }
    /// <summary>Speed over the ground in metres per second.</summary>
    public float currentSpeed { get; private set; }
    /// <summary>Speed along the car's nose (negative when reversing).</summary>
    public float forwardSpeed { get; private set; }
    /// <summary>How much the car is sliding sideways, 0 to 1.</summary>
    public float drift { get; private set; }

    protected override void Awake()
    {
        body = GetComponent<RigidBody>() ?? gameObject.AddComponent<RigidBody>();
        body.freezeRotation = true;
        body.friction = 0f; // the controller sets the velocity itself
        body.drag = 0f;
        if (body.mass < 100f) body.mass = 1200f;
    }

    protected override void Update()
    {
        if (!readDevices) return;
        var input = runtime.Input;
        if (!inputEnabled) { throttle = 0; steering = 0; handbrake = false; return; }
        var keys = runtime.Service<InputBindings>();
        float t = KitActions.Axis(keys, KitActions.Backward, KitActions.Forward) + input.GetAxis("Vertical") + input.GetAxis("Throttle");
        float s = KitActions.Axis(keys, KitActions.Left, KitActions.Right) + input.GetAxis("Horizontal");
        throttle = Math.Clamp(t, -1, 1);
        steering = Math.Clamp(s, -1, 1);
        handbrake = KitActions.Held(keys, KitActions.Handbrake);
    }

    protected override void FixedUpdate()
    {
        float dt = Time.fixedDeltaTime;
        var fwd = transform.forward; fwd.Y = 0;
        fwd = fwd.LengthSquared() < 1e-6f ? -Vector3.UnitZ : Vector3.Normalize(fwd);
        var right = new Vector3(-fwd.Z, 0, fwd.X);
        var v = body.velocity;
        float along = Vector3.Dot(v, fwd);
        float side = Vector3.Dot(v, right);

        // Engine and brakes along the nose.
        if (throttle > 0.01f)
        {
            if (along < -0.5f) along = MathUtil.MoveTowards(along, 0, brakeDeceleration * throttle * dt);
            else along += acceleration * throttle * (1f - Math.Clamp(along / topSpeed, 0, 1) * 0.6f) * dt;
        }
        else if (throttle < -0.01f)
        {
            if (along > 0.5f) along = MathUtil.MoveTowards(along, 0, brakeDeceleration * -throttle * dt);
            else along += acceleration * 0.6f * throttle * dt;
        }
        else along = MathUtil.MoveTowards(along, 0, rollingDrag * dt);
        if (handbrake) along = MathUtil.MoveTowards(along, 0, brakeDeceleration * 0.35f * dt);
        along = Math.Clamp(along, -reverseSpeed, topSpeed);

        // Tyres: sideways speed bleeds away; less of it with the handbrake on.
        float keep = 1f - (handbrake ? driftGrip : grip);
        side *= keep;
        drift = Math.Clamp(MathF.Abs(side) / 6f, 0, 1);

        // Steering turns the body; it needs speed and reverses when backing up.
        steerSmoothed = MathUtil.MoveTowards(steerSmoothed, steering, 4f * dt);
        float speedFactor = Math.Clamp(MathF.Abs(along) / 7f, 0, 1) * (1f - 0.35f * Math.Clamp(MathF.Abs(along) / topSpeed, 0, 1));
        float yaw = steerSmoothed * turnRate * speedFactor * MathF.Sign(along) * (handbrake ? 1.35f : 1f) * dt;
        if (MathF.Abs(yaw) > 1e-5f)
            transform.rotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(Vector3.UnitY, -yaw * MathUtil.Deg2Rad) * transform.rotation);

        body.velocity = fwd * along + right * side + new Vector3(0, v.Y, 0);
        forwardSpeed = along;
        currentSpeed = new Vector2(body.velocity.X, body.velocity.Z).Length();
    }
}
