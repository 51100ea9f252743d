using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Ironshift.Engine.Physics;

/// <summary>
/// One simulated body: the body of a <see cref="RigidBody"/> component (with the colliders on its object
/// and children), or the static body of a single collider without one.
/// </summary>
internal sealed class PhysicsBody
{
    public readonly JBody jitter;
    public readonly RigidBody? owner;
    public readonly Transform transform;
    public readonly List<Collider> colliders = new(2);
    /// <summary>The pose last exchanged between transform and body; a transform that differs was moved by code.</summary>
    public Vector3 syncedPos;
    public Quaternion syncedRot;
    public int wakeSteps;
    public bool kinematicMoving;
    public int index; // position in the world's body list
    /// <summary>For a lone collider: its transform chain's change stamp when last compared with the body.</summary>
    public long seenChange;

    public PhysicsBody(JBody jitter, RigidBody? owner, Transform transform)
    {
        this.jitter = jitter; this.owner = owner; this.transform = transform;
        jitter.Tag = this;
        syncedPos = transform.position;
        syncedRot = transform.rotation;
        jitter.Position = syncedPos;
        jitter.Orientation = syncedRot;
    }

    public bool IsDynamic => owner != null && !owner.isKinematic;
    public bool IsKinematic => owner != null && owner.isKinematic;

    public void WakeSoon() => wakeSteps = 2;

    /// <summary>Static for a lone collider, kinematic or dynamic for a rigid body.</summary>
    public void ApplyMotionType()
    {
        var want = owner == null ? MotionType.Static : owner.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (jitter.MotionType != want) jitter.MotionType = want;
        if (want == MotionType.Kinematic) { jitter.Velocity = JVector.Zero; jitter.AngularVelocity = JVector.Zero; }
        if (owner != null)
        {
            jitter.AffectedByGravity = owner.useGravity;
            jitter.Friction = owner.friction;
            jitter.Damping = (owner.drag, jitter.Damping.angular);
            ApplyAllowedMotion();
            UpdateMass();
        }
        // A body whose motion type changed can otherwise stay asleep for a step (and rest in mid-air).
        WakeSoon();
    }

    public void ApplyAllowedMotion()
    {
        if (owner == null) return;
        if (owner.freezeRotation)
        {
            jitter.AllowedMotion = MotionAxes.Linear;
            jitter.AngularVelocity = JVector.Zero;
        }
        else jitter.AllowedMotion = MotionAxes.All;
        WakeSoon();
    }

    public void UpdateMass()
    {
        if (owner == null || jitter.MotionType != MotionType.Dynamic) return;
        try { jitter.SetMassInertia(owner.mass); }
        catch (InvalidOperationException) { jitter.SetMassInertia(JSymmetricMatrix.Identity, owner.mass, false); }
    }

    /// <summary>Adds the collider's shape, placed relative to this body's transform.</summary>
    public RigidBodyShape Attach(Collider c)
    {
        var scale = Collider.Abs(c.transform.lossyScale);
        RigidBodyShape shape = c.CreateShape(scale);
        // The collider's pose in the body's frame: its own object may be a child of the body's object.
        var bodyRot = transform.rotation;
        var inv = Quaternion.Inverse(bodyRot);
        var local = Vector3.Transform(c.transform.position + Vector3.Transform(c.center * scale, c.transform.rotation) - transform.position, inv);
        var localRot = Quaternion.Normalize(inv * c.transform.rotation);
        bool rotated = MathF.Abs(localRot.W) < 0.99999f;
        if (rotated)
            shape = new TransformedShape(shape, local, JMatrix.CreateFromQuaternion(localRot));
        else if (local.LengthSquared() > 1e-10f)
            shape = new TransformedShape(shape, local);
        jitter.AddShape(shape, MassInertiaUpdateMode.Preserve);
        colliders.Add(c);
        UpdateMass();
        return shape;
    }

    public void Detach(Collider c, RigidBodyShape shape)
    {
        if (shape.RigidBody == jitter) jitter.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
        colliders.Remove(c);
        UpdateMass();
    }

    public override string ToString() => $"PhysicsBody({transform.gameObject.name}, {jitter.MotionType})";
}
