using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Ironshift.Engine.Physics;

/// <summary>
/// Base of every collider. A collider joins the physics world when it is enabled on a live object and
/// leaves it when disabled or destroyed. It belongs to the nearest enabled <see cref="RigidBody"/> on its
/// object or a parent; without one it is static (it still follows its transform when moved by code).
/// Its size is taken from the object's world scale when it joins: a scale changed later takes effect
/// after the collider is disabled and enabled again.
/// </summary>
public abstract class Collider : Component
{
    bool trigger;
    Vector3 centerValue;

    internal int id;                 // stable for the collider's life; 0 until it first joins
    internal PhysicsBody? body;      // the simulated body this collider is a shape of, while registered
    internal RigidBodyShape? shape;  // the shape inside that body
    internal PhysicsWorld? world;

    /// <summary>A trigger reports overlaps and never pushes. Changing it takes effect at once.</summary>
    public bool isTrigger
    {
        get => trigger;
        set { if (trigger == value) return; trigger = value; Rebuild(); }
    }

    /// <summary>Offset of the shape from the object's origin, in the object's local axes (before scale).</summary>
    public Vector3 center
    {
        get => centerValue;
        set { if (centerValue == value) return; centerValue = value; Rebuild(); }
    }

    /// <summary>The topmost object of the collider's hierarchy.</summary>
    public SceneObject root => transform.root.gameObject;

    /// <summary>The rigid body that moves this collider, or null when it is static.</summary>
    public RigidBody? attachedRigidbody => body?.owner;

    /// <summary>True while the collider takes part in the simulation.</summary>
    public bool isRegistered => body != null;

    /// <summary>World-space box around the shape (computed from the transform when not registered).</summary>
    public Bounds bounds
    {
        get
        {
            if (shape != null)
            {
                var b = shape.WorldBoundingBox;
                return new Bounds((Vector3)b.Min, (Vector3)b.Max, fromMinMax: true);
            }
            return ComputeBounds();
        }
    }

    protected override void OnEnable() => runtime.Service<PhysicsWorld>().AddCollider(this);
    protected override void OnDisable() => world?.RemoveCollider(this);
    protected override void OnDestroy() => world?.RemoveCollider(this);

    /// <summary>Rebuilds the shape after a change of its settings (no-op while not registered).</summary>
    protected void Rebuild()
    {
        if (world == null || body == null) return;
        var w = world;
        w.RemoveCollider(this);
        w.AddCollider(this);
    }

    /// <summary>The point of the shape (surface or inside) nearest to <paramref name="point"/>, in world space.</summary>
    public Vector3 ClosestPoint(Vector3 point)
    {
        var scale = Abs(transform.lossyScale);
        var rot = transform.rotation;
        var c = transform.position + Vector3.Transform(centerValue * scale, rot);
        var local = Vector3.Transform(point - c, Quaternion.Inverse(rot));
        return c + Vector3.Transform(ClosestLocal(local, scale), rot);
    }

    /// <summary>The nearest point of the shape to <paramref name="local"/>, both relative to the shape's centre in its axes.</summary>
    internal virtual Vector3 ClosestLocal(Vector3 local, Vector3 scale)
    {
        var h = LocalHalfExtents(scale);
        return Vector3.Clamp(local, -h, h);
    }

    /// <summary>The shape at the origin, sized by <paramref name="scale"/> (the object's world scale).</summary>
    internal abstract RigidBodyShape CreateShape(Vector3 scale);

    /// <summary>Half extents of the shape in the object's local axes, scaled.</summary>
    internal abstract Vector3 LocalHalfExtents(Vector3 scale);

    internal Bounds ComputeBounds()
    {
        var scale = Abs(transform.lossyScale);
        var half = LocalHalfExtents(scale);
        var rot = transform.rotation;
        var c = transform.position + Vector3.Transform(centerValue * scale, rot);
        var m = Matrix4x4.CreateFromQuaternion(rot);
        var e = new Vector3(
            MathF.Abs(m.M11) * half.X + MathF.Abs(m.M21) * half.Y + MathF.Abs(m.M31) * half.Z,
            MathF.Abs(m.M12) * half.X + MathF.Abs(m.M22) * half.Y + MathF.Abs(m.M32) * half.Z,
            MathF.Abs(m.M13) * half.X + MathF.Abs(m.M23) * half.Y + MathF.Abs(m.M33) * half.Z);
        return new Bounds(c, e * 2f);
    }

    internal static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));
    internal static float Positive(float v) => v > 1e-4f ? v : 1e-4f;
}

/// <summary>A box of <see cref="size"/> (full extents, before the object's scale).</summary>
public sealed class BoxCollider : Collider
{
    Vector3 sizeValue = Vector3.One;
    public Vector3 size
    {
        get => sizeValue;
        set { if (sizeValue == value) return; sizeValue = value; Rebuild(); }
    }

    internal override RigidBodyShape CreateShape(Vector3 scale)
    {
        var s = Abs(sizeValue) * scale;
        return new BoxShape(Positive(s.X), Positive(s.Y), Positive(s.Z));
    }

    internal override Vector3 LocalHalfExtents(Vector3 scale) => Abs(sizeValue) * scale * 0.5f;
}

/// <summary>A sphere; the largest axis of the object's scale scales its radius.</summary>
public sealed class SphereCollider : Collider
{
    float radiusValue = 0.5f;
    public float radius
    {
        get => radiusValue;
        set { if (radiusValue == value) return; radiusValue = value; Rebuild(); }
    }

    static float MaxAxis(Vector3 s) => MathF.Max(s.X, MathF.Max(s.Y, s.Z));
    internal override RigidBodyShape CreateShape(Vector3 scale) => new SphereShape(Positive(MathF.Abs(radiusValue) * MaxAxis(scale)));
    internal override Vector3 LocalHalfExtents(Vector3 scale) => new(MathF.Abs(radiusValue) * MaxAxis(scale));

    internal override Vector3 ClosestLocal(Vector3 local, Vector3 scale)
    {
        float r = MathF.Abs(radiusValue) * MaxAxis(scale);
        return local.LengthSquared() <= r * r ? local : Vector3.Normalize(local) * r;
    }
}

/// <summary>An upright capsule (along the object's Y axis) of total <see cref="height"/>, ends included.</summary>
public sealed class CapsuleCollider : Collider
{
    float radiusValue = 0.5f, heightValue = 2f;
    public float radius
    {
        get => radiusValue;
        set { if (radiusValue == value) return; radiusValue = value; Rebuild(); }
    }
    public float height
    {
        get => heightValue;
        set { if (heightValue == value) return; heightValue = value; Rebuild(); }
    }

    (float r, float h) Scaled(Vector3 scale)
    {
        float r = Positive(MathF.Abs(radiusValue) * MathF.Max(scale.X, scale.Z));
        float h = MathF.Max(MathF.Abs(heightValue) * scale.Y, 2f * r);
        return (r, h);
    }

    internal override RigidBodyShape CreateShape(Vector3 scale)
    {
        var (r, h) = Scaled(scale);
        return new CapsuleShape(r, Positive(h - 2f * r));
    }

    internal override Vector3 LocalHalfExtents(Vector3 scale)
    {
        var (r, h) = Scaled(scale);
        return new Vector3(r, h * 0.5f, r);
    }

    internal override Vector3 ClosestLocal(Vector3 local, Vector3 scale)
    {
        var (r, h) = Scaled(scale);
        var axis = new Vector3(0, Math.Clamp(local.Y, -(h * 0.5f - r), h * 0.5f - r), 0);
        var off = local - axis;
        return off.LengthSquared() <= r * r ? local : axis + Vector3.Normalize(off) * r;
    }
}

/// <summary>A solid contact between two colliders, as seen from one of them.</summary>
public sealed class Collision
{
    public Collision(Collider collider, Vector3 relativeVelocity, Vector3 point, Vector3 normal)
    {
        this.collider = collider; this.relativeVelocity = relativeVelocity; this.point = point; this.normal = normal;
    }
    /// <summary>The other collider.</summary>
    public Collider collider { get; }
    public SceneObject gameObject => collider.gameObject;
    /// <summary>Velocity of the other body relative to this one when the contact began.</summary>
    public Vector3 relativeVelocity { get; }
    /// <summary>World-space contact point.</summary>
    public Vector3 point { get; }
    /// <summary>Contact normal pointing from the other collider towards this one.</summary>
    public Vector3 normal { get; }
}

/// <summary>An axis-aligned box in world space.</summary>
public readonly struct Bounds
{
    public Bounds(Vector3 center, Vector3 size) { min = center - size * 0.5f; max = center + size * 0.5f; }
    internal Bounds(Vector3 min, Vector3 max, bool fromMinMax) { this.min = min; this.max = max; }
    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new(Vector3.Min(min, max), Vector3.Max(min, max), fromMinMax: true);

    public Vector3 min { get; }
    public Vector3 max { get; }
    public Vector3 center => (min + max) * 0.5f;
    public Vector3 size => max - min;

    public bool Contains(Vector3 p) => p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y && p.Z >= min.Z && p.Z <= max.Z;
    public Bounds Encapsulate(Bounds o) => new(Vector3.Min(min, o.min), Vector3.Max(max, o.max), fromMinMax: true);

    public override string ToString() => $"Bounds(min {min}, max {max})";
}
