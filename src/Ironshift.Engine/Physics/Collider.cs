using System.Numerics;

namespace Ironshift.Engine.Physics;

/// <summary>Base of every collider. Shapes and the simulation live beside it in this folder.</summary>
public abstract class Collider : Component
{
    /// <summary>A trigger reports overlaps and never pushes.</summary>
    public bool isTrigger { get; set; }
    /// <summary>The topmost object of the collider's hierarchy.</summary>
    public SceneObject root => transform.root.gameObject;
}

/// <summary>A solid contact between two colliders.</summary>
public sealed class Collision
{
    public Collision(Collider collider, Vector3 relativeVelocity, Vector3 point, Vector3 normal)
    {
        this.collider = collider; this.relativeVelocity = relativeVelocity; this.point = point; this.normal = normal;
    }
    /// <summary>The other collider.</summary>
    public Collider collider { get; }
    public SceneObject gameObject => collider.gameObject;
    public Vector3 relativeVelocity { get; }
    public Vector3 point { get; }
    public Vector3 normal { get; }
}
