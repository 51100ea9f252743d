using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Ironshift.Engine.Physics;

/// <summary>The nearest thing a ray struck.</summary>
public readonly struct RaycastHit
{
    internal RaycastHit(Collider collider, Vector3 point, Vector3 normal, float distance)
    {
        this.collider = collider; this.point = point; this.normal = normal; this.distance = distance;
    }
    public Collider collider { get; }
    public SceneObject gameObject => collider.gameObject;
    public Transform transform => collider.transform;
    public RigidBody? rigidbody => collider.attachedRigidbody;
    /// <summary>World-space point where the ray met the surface.</summary>
    public Vector3 point { get; }
    /// <summary>Surface normal at <see cref="point"/>, facing the ray's origin.</summary>
    public Vector3 normal { get; }
    /// <summary>Distance from the ray's origin to <see cref="point"/>.</summary>
    public float distance { get; }
}

public sealed partial class PhysicsWorld
{
    readonly DynamicTree.RayCastFilterPre rayPre;
    SceneObject? queryIgnoreRoot;
    bool queryHitTriggers;
    Predicate<Collider>? queryAccept;

    bool RayPre(IDynamicTreeProxy proxy) => Accept(proxy, out _);

    bool Accept(IDynamicTreeProxy proxy, out Collider collider)
    {
        collider = null!;
        if (proxy is not RigidBodyShape s || !byShape.TryGetValue(s.ShapeId, out var c)) return false;
        if (c.isTrigger && !queryHitTriggers) return false;
        if (queryIgnoreRoot != null && c.transform.root.gameObject == queryIgnoreRoot) return false;
        if (queryAccept != null && !queryAccept(c)) return false;
        collider = c;
        return true;
    }

    /// <summary>
    /// Casts a ray and returns the nearest collider it meets within <paramref name="maxDistance"/>.
    /// Colliders in the hierarchy of <paramref name="ignoreRoot"/> (a root object, for example the shooter)
    /// are skipped; triggers are skipped unless <paramref name="hitTriggers"/>; so is every collider that
    /// <paramref name="accept"/>, when given, turns down (keep the delegate in a field: a lambda made per call allocates).
    /// Sees the poses of the last step and of colliders registered since.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        SceneObject? ignoreRoot = null, bool hitTriggers = false, Predicate<Collider>? accept = null)
    {
        hit = default;
        float len = direction.Length();
        if (len < 1e-9f || !float.IsFinite(len) || !(maxDistance > 0)) return false;
        var dir = direction / len;
        queryIgnoreRoot = ignoreRoot?.transform.root.gameObject;
        queryHitTriggers = hitTriggers;
        queryAccept = accept;
        bool found;
        IDynamicTreeProxy? proxy;
        JVector normal;
        float lambda;
        try
        {
            found = float.IsPositiveInfinity(maxDistance)
                ? world.DynamicTree.RayCast(origin, dir, rayPre, null, out proxy, out normal, out lambda)
                : world.DynamicTree.RayCast(origin, dir, maxDistance, rayPre, null, out proxy, out normal, out lambda);
        }
        finally { queryIgnoreRoot = null; queryAccept = null; }
        if (!found || proxy is not RigidBodyShape s || !byShape.TryGetValue(s.ShapeId, out var c)) return false;
        hit = new RaycastHit(c, origin + dir * lambda, normal, lambda);
        return true;
    }

    /// <summary>
    /// Collects into <paramref name="results"/> (cleared first) every collider that overlaps the sphere, in a
    /// stable order, and returns how many. The same filters as <see cref="Raycast"/> apply.
    /// </summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, SceneObject? ignoreRoot = null, bool hitTriggers = false)
    {
        results.Clear();
        if (!(radius > 0) || !float.IsFinite(radius)) return 0;
        queryIgnoreRoot = ignoreRoot?.transform.root.gameObject;
        queryHitTriggers = hitTriggers;
        try
        {
            candidates.Clear();
            var box = new JBoundingBox(center - new Vector3(radius), center + new Vector3(radius));
            world.DynamicTree.Query(candidates, box);
            var sphere = new SphereSupport(radius);
            JVector c = center;
            for (int i = 0; i < candidates.Count; i++)
            {
                if (!Accept(candidates[i], out var col)) continue;
                var s = (RigidBodyShape)candidates[i];
                var b = s.RigidBody!;
                if (NarrowPhase.Overlap(sphere, s, JQuaternion.Identity, b.Orientation, c, b.Position) && !results.Contains(col))
                    results.Add(col);
            }
            candidates.Clear();
        }
        finally { queryIgnoreRoot = null; }
        return results.Count;
    }

    readonly struct SphereSupport : ISupportMappable
    {
        readonly float radius;
        public SphereSupport(float radius) => this.radius = radius;
        public void SupportMap(in JVector direction, out JVector result)
        {
            float l = direction.Length();
            result = l > 1e-12f ? direction * (radius / l) : new JVector(radius, 0, 0);
        }
        public void GetCenter(out JVector point) => point = JVector.Zero;
    }

    /// <summary>The enabled solid colliders without a rigid body: what the walkable area is baked from.</summary>
    public void CollectStaticSolids(List<Collider> into)
    {
        into.Clear();
        for (int i = 0; i < bodies.Count; i++)
        {
            var pb = bodies[i];
            if (pb.owner != null) continue;
            for (int k = 0; k < pb.colliders.Count; k++) if (!pb.colliders[k].isTrigger) into.Add(pb.colliders[k]);
        }
        into.Sort(static (x, y) => x.id.CompareTo(y.id));
    }
}
