using System.Numerics;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Ironshift.Engine.Physics;

/// <summary>How <see cref="RigidBody.AddForce"/> changes the velocity (Δt is one fixed step).</summary>
public enum ForceMode
{
    /// <summary>A force held for one fixed step: Δv = F / mass × Δt.</summary>
    Force,
    /// <summary>An acceleration held for one fixed step, whatever the mass: Δv = a × Δt.</summary>
    Acceleration,
    /// <summary>An instant impulse: Δv = F / mass.</summary>
    Impulse,
    /// <summary>An instant change of velocity, whatever the mass: Δv = F.</summary>
    VelocityChange,
}

/// <summary>
/// Puts its object (and the colliders on it and its children) under the simulation. Dynamic bodies fall
/// and collide and write their pose to the transform after every fixed step; kinematic bodies follow their
/// transform and push dynamic ones. Writing the transform of a dynamic body
/// teleports it from the next physics step. Every setting takes effect at once, also before the body has
/// joined the world (it is applied when the body joins).
/// </summary>
public sealed class RigidBody : Component
{
    float massValue = 1f;
    bool kinematic, gravity = true, frozen;
    Vector3 pendingVelocity, pendingAngular;
    internal PhysicsBody? body;
    internal PhysicsWorld? world;

    public float mass
    {
        get => massValue;
        set
        {
            massValue = value > 1e-4f && float.IsFinite(value) ? value : 1e-4f;
            body?.UpdateMass();
        }
    }

    /// <summary>Kinematic bodies are moved by code only; switching back to dynamic lets gravity and contacts act again.</summary>
    public bool isKinematic
    {
        get => kinematic;
        set { if (kinematic == value) return; kinematic = value; body?.ApplyMotionType(); }
    }

    public bool useGravity
    {
        get => gravity;
        set { gravity = value; if (body != null) body.jitter.AffectedByGravity = value; }
    }

    /// <summary>Locks every rotation: contacts and torques no longer turn the body.</summary>
    public bool freezeRotation
    {
        get => frozen;
        set { if (frozen == value) return; frozen = value; body?.ApplyAllowedMotion(); }
    }

    float frictionValue = 0.2f;

    /// <summary>
    /// Surface friction of the body's contacts, 0 (ice) and up. Bodies driven by setting their velocity
    /// (characters, arcade cars) use 0 so the ground does not fight their own movement.
    /// </summary>
    public float friction
    {
        get => frictionValue;
        set { frictionValue = Math.Max(0f, float.IsFinite(value) ? value : 0f); if (body != null) body.jitter.Friction = frictionValue; }
    }

    float dragValue = 0.002f;

    /// <summary>
    /// Fraction of the linear velocity lost at every physics step (air and rolling losses); 0 for bodies
    /// whose controller sets their speed itself.
    /// </summary>
    public float drag
    {
        get => dragValue;
        set { dragValue = Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, 1f); if (body != null) body.jitter.Damping = (dragValue, body.jitter.Damping.angular); }
    }

    /// <summary>Linear velocity in metres per second.</summary>
    public Vector3 velocity
    {
        get => body != null ? (Vector3)body.jitter.Velocity : pendingVelocity;
        set
        {
            if (body == null) { pendingVelocity = value; return; }
            if (body.jitter.MotionType == MotionType.Dynamic) body.jitter.Velocity = value;
        }
    }

    /// <summary>Angular velocity in radians per second about world axes.</summary>
    public Vector3 angularVelocity
    {
        get => body != null ? (Vector3)body.jitter.AngularVelocity : pendingAngular;
        set
        {
            if (body == null) { pendingAngular = value; return; }
            if (body.jitter.MotionType == MotionType.Dynamic && !frozen) body.jitter.AngularVelocity = value;
        }
    }

    /// <summary>Position of the simulated body (the transform catches up after each fixed step).</summary>
    public Vector3 position => body != null ? (Vector3)body.jitter.Position : transform.position;

    /// <summary>True while the body rests and is skipped by the solver.</summary>
    public bool isSleeping => body != null && !body.jitter.IsActive;

    /// <summary>
    /// Changes the velocity of a dynamic body at once according to <paramref name="mode"/>; kinematic bodies
    /// ignore forces.
    /// </summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (kinematic || !float.IsFinite(force.X) || !float.IsFinite(force.Y) || !float.IsFinite(force.Z)) return;
        float dt = gameObject?.runtime?.Time.fixedDeltaTime ?? 0.02f;
        var dv = mode switch
        {
            ForceMode.Force => force / massValue * dt,
            ForceMode.Acceleration => force * dt,
            ForceMode.Impulse => force / massValue,
            _ => force,
        };
        if (body == null) { pendingVelocity += dv; return; }
        body.jitter.Velocity += dv;
        body.WakeSoon();
    }

    internal (Vector3 v, Vector3 w) TakePendingVelocity()
    {
        var r = (pendingVelocity, pendingAngular);
        pendingVelocity = default; pendingAngular = default;
        return r;
    }

    protected override void OnEnable() => runtime.Service<PhysicsWorld>().AddRigidBody(this);
    protected override void OnDisable() => world?.RemoveRigidBody(this);
    protected override void OnDestroy() => world?.RemoveRigidBody(this);
}
