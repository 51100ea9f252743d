using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Ironshift.Engine.Physics;

/// <summary>
/// The simulation of one runtime (get it with <c>rt.Service&lt;PhysicsWorld&gt;()</c>). It steps in the
/// runtime's fixed steps, single-threaded and in deterministic solver mode, so the same scene and inputs
/// give the same result on every run. Each step: transforms moved by code are pushed into their bodies,
/// the world advances, dynamic bodies write their pose back to their transforms, new solid contacts are
/// reported (<see cref="Component.OnCollisionEnter"/>), then trigger overlaps are compared with the last
/// step's (<see cref="Component.OnTriggerEnter"/> / <see cref="Component.OnTriggerExit"/>).
/// Colliders join when enabled and leave when disabled or destroyed; scene unloads destroy their objects,
/// so their bodies go with them.
/// </summary>
public sealed partial class PhysicsWorld : EngineSystem, IBroadPhaseFilter
{
    /// <summary>A kinematic body that jumps farther than this in one step is teleported rather than swept.</summary>
    const float TeleportDistance = 5f;

    readonly World world;
    readonly List<PhysicsBody> bodies = new();
    readonly Dictionary<ulong, Collider> byShape = new();
    readonly List<Collider> scratchColliders = new();
    readonly Action<Arbiter> onBeginCollide;
    int nextColliderId = 1;

    public PhysicsWorld()
    {
        world = new World
        {
            Gravity = new JVector(0, -9.81f, 0),
            SolveMode = SolveMode.Deterministic,
        };
        world.BroadPhaseFilter = this;
        onBeginCollide = OnBeginCollide;
        rayPre = RayPre;
    }

    /// <summary>Runs before other systems in each fixed step, so fixed updates see this step's poses and events.</summary>
    public override int Order => -100;

    /// <summary>Fixed steps simulated so far.</summary>
    public long stepCount { get; private set; }
    public int bodyCount => bodies.Count;
    public int colliderCount => byShape.Count;

    // ---------------------------------------------------------------- registration

    internal void AddCollider(Collider c)
    {
        if (c.body != null || c.IsDestroyed) return;
        c.world = this;
        if (c.id == 0) c.id = nextColliderId++;
        var rb = FindRigidBody(c.transform);
        var pb = rb?.body ?? CreateBody(null, c.transform);
        c.shape = pb.Attach(c);
        c.body = pb;
        byShape[c.shape.ShapeId] = c;
        if (c.isTrigger) triggers.Add(c);
        if (pb.owner != null) pb.WakeSoon();
    }

    internal void RemoveCollider(Collider c)
    {
        var pb = c.body;
        if (pb == null) return;
        var shape = c.shape!;
        byShape.Remove(shape.ShapeId);
        triggers.Remove(c);
        pb.Detach(c, shape);
        c.body = null;
        c.shape = null;
        if (pb.owner == null) DestroyBody(pb);
        else pb.WakeSoon();
    }

    internal void AddRigidBody(RigidBody rb)
    {
        if (rb.body != null || rb.IsDestroyed) return;
        rb.world = this;
        var pb = CreateBody(rb, rb.transform);
        rb.body = pb;
        pb.ApplyMotionType();
        var (v, w) = rb.TakePendingVelocity();
        if (pb.IsDynamic)
        {
            pb.jitter.Velocity = v;
            if (!rb.freezeRotation) pb.jitter.AngularVelocity = w;
        }
        // Colliders already registered below this object now move with it.
        scratchColliders.Clear();
        CollectColliders(rb.transform, scratchColliders);
        foreach (var c in scratchColliders)
        {
            if (c.body == pb || FindRigidBody(c.transform) != rb) continue;
            RemoveCollider(c);
            AddCollider(c);
        }
        scratchColliders.Clear();
    }

    internal void RemoveRigidBody(RigidBody rb)
    {
        var pb = rb.body;
        if (pb == null) return;
        rb.body = null;
        var moved = pb.colliders.ToArray();
        foreach (var c in moved) RemoveCollider(c);
        DestroyBody(pb);
        // Colliders that stay live fall back to a parent's rigid body or become static.
        foreach (var c in moved) if (c.isActiveAndEnabled) AddCollider(c);
    }

    static void CollectColliders(Transform t, List<Collider> into)
    {
        var comps = t.gameObject.Components;
        for (int i = 0; i < comps.Count; i++) if (comps[i] is Collider c && c.body != null) into.Add(c);
        for (int i = 0; i < t.childCount; i++) CollectColliders(t.GetChild(i), into);
    }

    /// <summary>The nearest rigid body in the world on this object or a parent.</summary>
    static RigidBody? FindRigidBody(Transform t)
    {
        for (var cur = t; cur != null; cur = cur.parent)
        {
            var comps = cur.gameObject.Components;
            for (int i = 0; i < comps.Count; i++) if (comps[i] is RigidBody rb && rb.body != null) return rb;
        }
        return null;
    }

    PhysicsBody CreateBody(RigidBody? owner, Transform t)
    {
        var jb = world.CreateRigidBody();
        var pb = new PhysicsBody(jb, owner, t) { index = bodies.Count };
        bodies.Add(pb);
        jb.BeginCollide += onBeginCollide;
        if (owner == null) jb.MotionType = MotionType.Static;
        return pb;
    }

    void DestroyBody(PhysicsBody pb)
    {
        world.Remove(pb.jitter);
        int last = bodies.Count - 1;
        var moved = bodies[last];
        bodies[pb.index] = moved;
        moved.index = pb.index;
        bodies.RemoveAt(last);
        pb.index = -1;
    }

    bool IBroadPhaseFilter.Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        // Triggers never push; their overlaps are found by the trigger pass.
        if (proxyA is RigidBodyShape a && byShape.TryGetValue(a.ShapeId, out var ca) && ca.isTrigger) return false;
        if (proxyB is RigidBodyShape b && byShape.TryGetValue(b.ShapeId, out var cb) && cb.isTrigger) return false;
        return true;
    }

    // ---------------------------------------------------------------- stepping

    public override void OnFixedStep(float step) => Simulate(step);

    /// <summary>Advances the simulation by <paramref name="dt"/> seconds and delivers this step's events.</summary>
    internal void Simulate(float dt)
    {
        if (dt <= 0) return;
        PushTransforms(dt);
        world.Step(dt, false);
        stepCount++;
        PullTransforms();
        DeliverContacts();
        UpdateTriggers();
    }

    void PushTransforms(float dt)
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var pb = bodies[i];
            var jb = pb.jitter;
            if (pb.wakeSteps > 0)
            {
                pb.wakeSteps--;
                if (jb.MotionType != MotionType.Static && !jb.IsActive) jb.SetActivationState(true);
            }
            var t = pb.transform;
            if (pb.owner == null)
            {
                // a lone collider (most of them are the street's) only needs its pose read when its
                // transform or a parent has changed since the last look
                long change = t.lastChangeInChain;
                if (change == pb.seenChange) continue;
                pb.seenChange = change;
            }
            var p = t.position;
            var r = t.rotation;
            bool moved = p != pb.syncedPos || r != pb.syncedRot;
            if (pb.IsKinematic)
            {
                if (moved)
                {
                    var cur = (Vector3)jb.Position;
                    var delta = p - cur;
                    if (delta.LengthSquared() > TeleportDistance * TeleportDistance)
                    {
                        jb.Position = p;
                        jb.Velocity = JVector.Zero;
                    }
                    else jb.Velocity = delta / dt;
                    jb.AngularVelocity = AngularVelocityBetween(jb.Orientation, r, dt);
                    pb.kinematicMoving = true;
                }
                else if (pb.kinematicMoving)
                {
                    jb.Velocity = JVector.Zero;
                    jb.AngularVelocity = JVector.Zero;
                    pb.kinematicMoving = false;
                }
            }
            else if (moved)
            {
                jb.Position = p;
                jb.Orientation = r;
                pb.syncedPos = p;
                pb.syncedRot = r;
                if (pb.owner != null) pb.WakeSoon();
            }
        }
    }

    void PullTransforms()
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var pb = bodies[i];
            if (pb.owner == null) continue;
            var t = pb.transform;
            if (pb.IsKinematic)
            {
                if (!pb.kinematicMoving) continue;
                pb.syncedPos = t.position;
                pb.syncedRot = t.rotation;
                continue;
            }
            var jb = pb.jitter;
            Vector3 p = jb.Position;
            Quaternion r = jb.Orientation;
            if (p == pb.syncedPos && r == pb.syncedRot) continue;
            t.position = p;
            t.rotation = r;
            // Read back: under a parent the transform rounds, and the next push must not mistake that for a move.
            pb.syncedPos = t.position;
            pb.syncedRot = t.rotation;
        }
    }

    static JVector AngularVelocityBetween(Quaternion from, Quaternion to, float dt)
    {
        var dq = Quaternion.Normalize(to * Quaternion.Inverse(from));
        if (dq.W < 0) dq = -dq;
        float sinHalf = MathF.Sqrt(dq.X * dq.X + dq.Y * dq.Y + dq.Z * dq.Z);
        if (sinHalf < 1e-6f) return JVector.Zero;
        float angle = 2f * MathF.Atan2(sinHalf, dq.W);
        var axis = new Vector3(dq.X, dq.Y, dq.Z) / sinHalf;
        return axis * (angle / dt);
    }

    public override void OnShutdown()
    {
        if (!world.IsDisposed) world.Dispose();
    }

    // ---------------------------------------------------------------- events

    /// <summary>Calls <paramref name="call"/> on every live component of the collider's object and of its rigid body's object.</summary>
    static void Deliver<T>(Collider self, T arg, Action<Component, T> call)
    {
        var obj = self.gameObject;
        if (obj == null) return;
        DeliverTo(obj, arg, call);
        var rbObj = self.body?.owner?.gameObject;
        if (rbObj != null && rbObj != obj) DeliverTo(rbObj, arg, call);
    }

    static void DeliverTo<T>(SceneObject obj, T arg, Action<Component, T> call)
    {
        var comps = obj.Components;
        int n = comps.Count;
        for (int i = 0; i < n && i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.isActiveAndEnabled) call(c, arg);
        }
    }
}
