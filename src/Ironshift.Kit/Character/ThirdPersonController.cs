using System.Numerics;
using Ironshift.Engine;
using Ironshift.Engine.Input;
using Ironshift.Engine.Physics;

namespace Ironshift.Kit.Character;

/// <summary>
/// Walks, runs and jumps a character against the street's colliders. Needs a dynamic
/// <see cref="RigidBody"/> with frozen rotation and a capsule on the same object. Movement is relative to
/// the heading of <see cref="cameraTransform"/> (or the character's own when there is none).
/// </summary>
public class ThirdPersonController : Behaviour
{
    public float walkSpeed = 4.2f;
    public float runSpeed = 8.5f;
    public float jumpSpeed = 6.2f;
    /// <summary>Metres per second gained or lost per second while changing pace.</summary>
    public float acceleration = 28f;
    /// <summary>Degrees per second the body turns towards where it moves.</summary>
    public float turnSpeed = 720f;
    /// <summary>How far above the feet (the object's origin) the ground probe starts.</summary>
    public float probeHeight = 0.35f;
    public Transform? cameraTransform;
    /// <summary>While set, the character ignores the player's input (dialogs, riding in the car).</summary>
    public bool lockInput;
    /// <summary>Degrees per second the body turns to face the aim while the gun is in use (much faster than a walking turn).</summary>
    public float aimTurnSpeed = 1100f;
    /// <summary>Seconds the body keeps facing the aim after the last call to <see cref="HoldAim"/>.</summary>
    public float aimHoldSeconds = 0.5f;
    float aimUntil = -1f;

    RigidBody body = null!;
    bool jumpRequested;
    float groundedFor;

    public bool isGrounded { get; private set; }
    public bool isRunning { get; private set; }
    /// <summary>Speed over the ground, metres per second.</summary>
    public float planarSpeed { get; private set; }

    /// <summary>Input for this step, in the character's camera frame: x right, y forward.</summary>
    public Vector2 moveInput { get; set; }
    /// <summary>When true, the controller reads the keyboard and axes itself every frame.</summary>
    public bool readDevices = true;
    public event Action? Jumped;

    protected override void Awake()
    {
        body = GetComponent<RigidBody>() ?? gameObject.AddComponent<RigidBody>();
        body.freezeRotation = true;
        body.friction = 0f; // the controller sets the velocity itself
        body.drag = 0f;
    }

    protected override void Update()
    {
        if (!readDevices) return;
        var input = runtime.Input;
        if (lockInput) { moveInput = Vector2.Zero; isRunning = false; return; }
        var keys = runtime.Service<InputBindings>();
        float x = KitActions.Axis(keys, KitActions.Left, KitActions.Right) + input.GetAxis("Horizontal");
        float y = KitActions.Axis(keys, KitActions.Backward, KitActions.Forward) + input.GetAxis("Vertical");
        var v = new Vector2(Math.Clamp(x, -1, 1), Math.Clamp(y, -1, 1));
        if (v.LengthSquared() > 1) v = Vector2.Normalize(v);
        moveInput = v;
        isRunning = KitActions.Held(keys, KitActions.Run);
        if (KitActions.Pressed(keys, KitActions.Jump)) jumpRequested = true;
    }

    /// <summary>
    /// Keeps the body turned to the camera's heading (the aim) for the next <see cref="aimHoldSeconds"/>,
    /// standing or moving: the gun is in use. Call it on every shot and while fire is held.
    /// </summary>
    public void HoldAim() => aimUntil = Time.time + aimHoldSeconds;

    /// <summary>True while the body is held to the aim.</summary>
    public bool isAiming => Time.time < aimUntil;

    /// <summary>The camera's heading on the ground plane (the character's own when there is no camera).</summary>
    public Vector3 AimHeading()
    {
        var fwd = cameraTransform != null ? cameraTransform.forward : transform.forward;
        fwd.Y = 0;
        return fwd.LengthSquared() < 1e-6f ? -Vector3.UnitZ : Vector3.Normalize(fwd);
    }

    /// <summary>Degrees between the body's heading and the aim's, on the ground plane.</summary>
    public float AimError()
    {
        var body = transform.forward; body.Y = 0;
        if (body.LengthSquared() < 1e-6f) return 0f;
        float cos = Math.Clamp(Vector3.Dot(Vector3.Normalize(body), AimHeading()), -1f, 1f);
        return MathF.Acos(cos) * MathUtil.Rad2Deg;
    }

    /// <summary>Asks for a jump at the next physics step (on-screen jump button).</summary>
    public void Jump() => jumpRequested = true;

    protected override void FixedUpdate()
    {
        float dt = Time.fixedDeltaTime;
        var world = runtime.Service<PhysicsWorld>();
        var pos = body.position;
        isGrounded = world.Raycast(pos + new Vector3(0, probeHeight, 0), -Vector3.UnitY, out _, probeHeight + 0.15f, gameObject);
        groundedFor = isGrounded ? groundedFor + dt : 0;

        // Heading of the camera on the ground plane.
        var fwd = AimHeading();
        var right = new Vector3(-fwd.Z, 0, fwd.X);
        var wish = (right * moveInput.X + fwd * moveInput.Y) * (isRunning ? runSpeed : walkSpeed);

        var v = body.velocity;
        var planar = new Vector3(v.X, 0, v.Z);
        var delta = wish - planar;
        float maxChange = acceleration * dt * (isGrounded ? 1f : 0.35f);
        if (delta.Length() > maxChange) delta = Vector3.Normalize(delta) * maxChange;
        planar += delta;
        float vy = v.Y;
        if (jumpRequested && isGrounded && groundedFor > 0.05f && !lockInput) { vy = jumpSpeed; isGrounded = false; Jumped?.Invoke(); }
        jumpRequested = false;
        body.velocity = new Vector3(planar.X, vy, planar.Z);
        planarSpeed = planar.Length();

        // With the gun in use the body faces the aim (strafing when it moves); otherwise where it goes.
        if (isAiming && !lockInput) TurnTowards(fwd, aimTurnSpeed, dt);
        else if (wish.LengthSquared() > 0.01f) TurnTowards(wish, turnSpeed, dt);
    }

    void TurnTowards(Vector3 heading, float degreesPerSecond, float dt)
    {
        var target = MathUtil.LookRotation(heading, Vector3.UnitY);
        float angle = MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(transform.rotation, target)), 0, 1)) * 2f * MathUtil.Rad2Deg;
        float t = angle < 1e-3f ? 1f : Math.Min(1f, degreesPerSecond * dt / angle);
        transform.rotation = Quaternion.Normalize(Quaternion.Slerp(transform.rotation, target, t));
    }
}
