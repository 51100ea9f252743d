using System.Numerics;
using Ironshift.Engine;
using Ironshift.Engine.Input;
using Ironshift.Engine.Physics;

namespace Ironshift.Kit.Vehicle;

/// <summary>
/// An arcade car on a dynamic rigid body (rotation frozen: the car steers by turning its body): throttle,
/// brake and reverse, speed-sensitive steering, tyre grip that kills sideways sliding, and a handbrake
/// that loosens the rear and swings the tail round for a turn on the spot. The wheels climb kerbs up to a
/// step height, a corner that meets a wall glances off, and what can be knocked aside is. Reports its speed in metres per second.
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
    public float driftGrip = 0.015f;
    /// <summary>How much faster the car turns with the handbrake on: the tail swings round.</summary>
    public float handbrakeTurn = 2.2f;
    /// <summary>Metres per second from which steering has its full effect (less below, none standing).</summary>
    public float fullSteerSpeed = 4f;
    /// <summary>
    /// The highest step the wheels climb (a kerb): the body rides this far above the street on its wheels,
    /// and the wheels lift it onto anything up to this height under them. Its collider must start above it.
    /// </summary>
    public float stepHeight = 0.25f;
    /// <summary>Half the distance between the left and right wheels, and between the front and rear axles.</summary>
    public Vector2 wheelSpread = new(0.8f, 1.45f);
    /// <summary>Half the body's width and length, for the probes that let a corner glance off.</summary>
    public Vector2 halfSize = new(1f, 2.15f);
    /// <summary>Degrees per second the car is turned away from a wall its nose meets at a slant or with one corner.</summary>
    public float glanceRate = 160f;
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
    /// <summary>True while the wheels stand on something.</summary>
    public bool isGrounded { get; private set; }

    Predicate<Collider>? solidOnly;
    /// <summary>What the wheels stand on and the corners glance off: fixed geometry, not other bodies (those are rammed).</summary>
    static bool Fixed(Collider c) => c.attachedRigidbody == null && c.transform.root.gameObject.GetComponent<Engine.Navigation.NavAgent>() == null;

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
        var world = runtime.TryGetService<PhysicsWorld>();
        solidOnly ??= Fixed;
        float vy = world != null ? Wheels(world, fwd, right, v.Y, dt) : v.Y;
        float along = Vector3.Dot(v, fwd);
        float side = Vector3.Dot(v, right);
        // pushing on into something held up at it counts too: the car works its way round rather than stand
        if (world != null && (along > 2f || (throttle > 0.3f && along > -3f))) side += Glance(world, fwd, right, MathF.Max(along, 3f), dt);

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
        if (handbrake) along = MathUtil.MoveTowards(along, 0, brakeDeceleration * 0.22f * dt);
        along = Math.Clamp(along, -reverseSpeed, topSpeed);

        // Tyres: sideways speed bleeds away; less of it with the handbrake on.
        float keep = 1f - (handbrake ? driftGrip : grip);
        side *= keep;
        drift = Math.Clamp(MathF.Abs(side) / 6f, 0, 1);

        // Steering turns the body; it needs speed and reverses when backing up.
        steerSmoothed = MathUtil.MoveTowards(steerSmoothed, steering, 4f * dt);
        // with the handbrake on the car pivots on its sliding speed, not only the part along the nose,
        // so the tail keeps swinging as the car comes sideways
        float steerSpeed = handbrake ? MathF.Sqrt(along * along + side * side) : MathF.Abs(along);
        float direction = handbrake ? (along < -1f ? -1f : 1f) : MathF.Sign(along);
        float speedFactor = Math.Clamp(steerSpeed / fullSteerSpeed, 0, 1) * (1f - 0.35f * Math.Clamp(steerSpeed / topSpeed, 0, 1));
        float yaw = steerSmoothed * turnRate * speedFactor * direction * (handbrake ? handbrakeTurn : 1f) * dt;
        if (MathF.Abs(yaw) > 1e-5f)
            transform.rotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(Vector3.UnitY, -yaw * MathUtil.Deg2Rad) * transform.rotation);

        body.velocity = fwd * along + right * side + new Vector3(0, vy, 0);
        forwardSpeed = along;
        currentSpeed = new Vector2(body.velocity.X, body.velocity.Z).Length();
    }

    /// <summary>
    /// The wheels: each probes down from <see cref="stepHeight"/> above the street; the car is lifted onto the
    /// highest thing under them (a kerb) and held there, and falls freely when nothing is under them.
    /// Returns the vertical speed for this step.
    /// </summary>
    float Wheels(PhysicsWorld world, Vector3 fwd, Vector3 right, float vy, float dt)
    {
        var pos = body.position;
        float ground = float.NegativeInfinity;
        float reach = stepHeight + 0.05f + 0.4f;
        for (int k = 0; k < 4; k++)
        {
            float sx = (k & 1) == 0 ? -1f : 1f, sz = (k & 2) == 0 ? -1f : 1f;
            var from = pos + right * (sx * wheelSpread.X) + fwd * (sz * wheelSpread.Y) + new Vector3(0, stepHeight + 0.05f, 0);
            // a probe starting inside something taller than a step says nothing about the ground
            if (world.Raycast(from, -Vector3.UnitY, out var hit, reach, gameObject, false, solidOnly) && hit.distance > 0.01f
                && hit.normal.Y > 0.7f && hit.point.Y <= pos.Y + stepHeight + 0.01f)
                ground = MathF.Max(ground, hit.point.Y);
        }
        isGrounded = ground > float.NegativeInfinity && pos.Y <= ground + 0.06f;
        if (ground == float.NegativeInfinity) return vy;
        float below = ground - pos.Y;
        // up a kerb, quickly but not in a jump; on the wheels the body never rides up what it is pressed against
        if (below > 0f) return MathF.Min(below * 14f, 4f);
        if (below > -0.06f) return MathF.Min(vy, 0f);
        return vy;
    }

    /// <summary>
    /// A corner of the nose meeting a wall, or the nose meeting one at a slant, turns the car along the wall
    /// and eases it off sideways, so it glances off instead of stopping dead; head-on it stops as cars do.
    /// A knockable thing in the way (<see cref="IKnockable"/>) is knocked aside. Returns the sideways speed to add.
    /// </summary>
    float Glance(PhysicsWorld world, Vector3 fwd, Vector3 right, float along, float dt)
    {
        float look = 0.25f + along * dt * 4f;
        int hits = 0, corners = 0;
        float cornerSum = 0f, lateral = 0f;
        Vector3 normal = Vector3.Zero;
        // seven probes across the nose, closer together than a lamp post is wide
        for (int k = -3; k <= 3; k++)
        {
            var from = body.position + new Vector3(0, stepHeight + 0.35f, 0) + right * (k / 3f * (halfSize.X - 0.1f)) + fwd * (halfSize.Y - 0.2f);
            if (!world.Raycast(from, fwd, out var hit, look + 0.2f, gameObject, false)) continue;
            var knock = hit.gameObject.GetComponent<IKnockable>();
            if (knock != null) { knock.Knock(fwd * along, hit.point); continue; }
            if (!Fixed(hit.collider)) continue;
            hits++;
            if (k == -3 || k == 3) { corners++; cornerSum += k; }
            lateral += Vector3.Dot(hit.point - body.position, right);
            normal += hit.normal;
        }
        if (hits == 0) return 0f;
        normal.Y = 0;
        if (normal.LengthSquared() < 1e-6f) return 0f;
        normal = Vector3.Normalize(normal);
        float headOn = -Vector3.Dot(fwd, normal); // 1 straight into the wall
        float turn;
        if (corners == 1) turn = -MathF.Sign(cornerSum);                        // one corner struck: turn away from it
        else if (corners == 0) turn = lateral > 0.05f ? -1f : 1f;              // a post under the middle of the nose: round it
        else turn = headOn > 0.93f ? 0f : MathF.Sign(Vector3.Dot(right, normal)); // a wall across the way: along it, unless head-on
        if (turn == 0) return 0f;
        float yaw = turn * glanceRate * dt * Math.Clamp(along / 8f, 0.4f, 1.5f);
        transform.rotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(Vector3.UnitY, -yaw * MathUtil.Deg2Rad) * transform.rotation);
        return turn * 12f * dt;
    }
}

/// <summary>Something a car knocks aside when it drives into it (a bench, a bin, a sign).</summary>
public interface IKnockable
{
    /// <summary>The car moving at <paramref name="velocity"/> struck it at <paramref name="point"/>.</summary>
    void Knock(Vector3 velocity, Vector3 point);
}
