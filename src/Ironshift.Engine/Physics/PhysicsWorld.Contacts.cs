/*
 * Collects solid contacts and trigger overlaps and turns them into enter and exit callbacks on
 * both colliders involved. Solid contacts take two stages: OnBeginCollide only records an event,
 * and DeliverContacts later resolves the colliders and calls them. Triggers do not use those
 * events: UpdateTriggers queries the tree around each trigger and compares the resulting pairs
 * with those of its previous run. Both paths find colliders through the byShape map, keyed by
 * shape id.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Ironshift.Engine.Physics;

public sealed partial class PhysicsWorld
{
    struct ContactEvent
    {
        /// <summary>
        /// Ids of the two touching shapes, looked up in byShape at delivery.
        /// </summary>
        public ulong key1, key2;
        public PhysicsBody body1, body2;
        /// <summary>
        /// Velocities are copied when the event is raised, since the bodies may move differently by
        /// the time it is delivered.
        /// </summary>
        public Vector3 velocity1, velocity2, point, normal;
    }

    struct TriggerPair
    {
        public long key;
        /// <summary>
        /// The trigger whose scan found the pair is a; b may be solid or another trigger.
        /// </summary>
        public Collider a, b;
    }

    readonly List<ContactEvent> contactEvents = new();
    readonly List<Collider> triggers = new();
    /// <summary>
    /// Two generations that swap roles on each update, so their storage is reused.
    /// </summary>
    List<TriggerPair> pairs = new(), nextPairs = new();
    HashSet<long> pairKeys = new(), nextPairKeys = new();
    /// <summary>
    /// Scratch list shared with OverlapSphere; its contents mean nothing outside a single query.
    /// </summary>
    readonly List<IDynamicTreeProxy> candidates = new();

    /// <summary>Raised by the solver thread-free step (single-threaded) when two solid shapes start touching.</summary>
    void OnBeginCollide(Arbiter arbiter)
    {
        if (arbiter.Body1.Tag is not PhysicsBody b1 || arbiter.Body2.Tag is not PhysicsBody b2) return;
        ref var data = ref arbiter.Handle.Data;
        var ev = new ContactEvent
        {
            key1 = data.Key.Key1, key2 = data.Key.Key2,
            body1 = b1, body2 = b2,
            velocity1 = b1.jitter.Velocity, velocity2 = b2.jitter.Velocity,
        };
        if ((data.UsageMask & ContactData.MaskContact0) != 0)
        {
            ev.normal = data.Contact0.Normal;
            // The contact position is relative to body 1, so adding that body's position gives
            // world space.
            ev.point = (Vector3)b1.jitter.Position + (Vector3)data.Contact0.RelativePosition1;
            // Keep the normal pointing from body 2 towards body 1, whatever the solver's convention.
            if (Vector3.Dot(ev.normal, (Vector3)b1.jitter.Position - (Vector3)b2.jitter.Position) < 0) ev.normal = -ev.normal;
        }
        else
        {
            var d = (Vector3)b1.jitter.Position - (Vector3)b2.jitter.Position;
            // Without a contact point, the body positions stand in: bodies at (0,2,0) and (0,0,0)
            // give normal (0,1,0) and point (0,1,0). Coincident bodies get straight up, because
            // normalising a zero vector yields NaN.
            ev.normal = d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : Vector3.UnitY;
            ev.point = ((Vector3)b1.jitter.Position + (Vector3)b2.jitter.Position) * 0.5f;
        }
        contactEvents.Add(ev);
    }

    void DeliverContacts()
    {
        if (contactEvents.Count == 0) return;
        // Callbacks may start new contacts only in a later step, so the list is stable while it is read.
        for (int i = 0; i < contactEvents.Count; i++)
        {
            var ev = contactEvents[i];
            var c1 = ResolveCollider(ev.key1, ev.key2, ev.body1);
            var c2 = ResolveCollider(ev.key1, ev.key2, ev.body2);
            if (c1 == null || c2 == null) continue;
            // Relative velocity is the other body's minus the receiver's: if body 1 falls at
            // (0,-5,0) onto a resting body 2, c1 is told (0,5,0) and c2 (0,-5,0).
            Deliver(c1, new Collision(c2, ev.velocity2 - ev.velocity1, ev.point, ev.normal), static (c, col) => c.CallOnCollisionEnter(col));
            Deliver(c2, new Collision(c1, ev.velocity1 - ev.velocity2, ev.point, -ev.normal), static (c, col) => c.CallOnCollisionEnter(col));
        }
        contactEvents.Clear();
    }

    Collider? ResolveCollider(ulong key1, ulong key2, PhysicsBody body)
    {
        // Either key may belong to either body, so the body check picks the right side.
        if (byShape.TryGetValue(key1, out var c) && c.body == body) return c;
        if (byShape.TryGetValue(key2, out c) && c.body == body) return c;
        // When neither id leads to this body, its first collider stands in; null makes the caller
        // drop the event.
        return body.colliders.Count > 0 ? body.colliders[0] : null;
    }

    /// <summary>
    /// Finds every collider overlapping a trigger and compares with the last step: a pair new this step
    /// enters, a pair gone (moved apart, switched off or destroyed) exits. Both sides hear of it.
    /// Colliders of the same object hierarchy never trigger each other.
    /// </summary>
    void UpdateTriggers()
    {
        // After the previous swap these still hold an older generation.
        nextPairs.Clear();
        nextPairKeys.Clear();
        var tree = world.DynamicTree;
        for (int i = 0; i < triggers.Count; i++)
        {
            var trig = triggers[i];
            var tShape = trig.shape!;
            var tBody = trig.body!.jitter;
            var tRoot = trig.transform.root;
            candidates.Clear();
            var box = tShape.WorldBoundingBox;
            // The tree compares bounding boxes only; NarrowPhase.Overlap below settles whether the
            // shapes really meet.
            tree.Query(candidates, box);
            for (int k = 0; k < candidates.Count; k++)
            {
                if (candidates[k] is not RigidBodyShape s || s == tShape) continue;
                if (!byShape.TryGetValue(s.ShapeId, out var other) || other.body == trig.body) continue;
                if (other.transform.root == tRoot) continue;
                long key = PairKey(trig.id, other.id);
                // Two overlapping triggers find each other in separate scans; the shared key keeps
                // the pair single.
                if (nextPairKeys.Contains(key)) continue;
                var oBody = s.RigidBody!;
                if (!NarrowPhase.Overlap(tShape, s, tBody.Orientation, oBody.Orientation, tBody.Position, oBody.Position)) continue;
                nextPairKeys.Add(key);
                nextPairs.Add(new TriggerPair { key = key, a = trig, b = other });
            }
        }
        candidates.Clear();

        (pairs, nextPairs) = (nextPairs, pairs);
        (pairKeys, nextPairKeys) = (nextPairKeys, pairKeys);
        // Now "pairs" holds this step and "nextPairs" the last one.
        for (int i = 0; i < nextPairs.Count; i++)
        {
            var p = nextPairs[i];
            // Exits go out before enters. If A and B overlapped last time and B and C do now, A
            // exits, C enters and B hears nothing.
            if (pairKeys.Contains(p.key)) continue;
            Deliver(p.a, p.b, static (c, other) => c.CallOnTriggerExit(other));
            Deliver(p.b, p.a, static (c, other) => c.CallOnTriggerExit(other));
        }
        for (int i = 0; i < pairs.Count; i++)
        {
            var p = pairs[i];
            if (nextPairKeys.Contains(p.key)) continue;
            Deliver(p.a, p.b, static (c, other) => c.CallOnTriggerEnter(other));
            Deliver(p.b, p.a, static (c, other) => c.CallOnTriggerEnter(other));
        }
    }

    /// <summary>
    /// The smaller id fills the high half, so (3,7) and (7,3) both give 12884901895.
    /// </summary>
    static long PairKey(int x, int y) => x < y ? ((long)x << 32) | (uint)y : ((long)y << 32) | (uint)x;

}
