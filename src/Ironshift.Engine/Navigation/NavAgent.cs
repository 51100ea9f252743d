using System.Numerics;

namespace Ironshift.Engine.Navigation;

/// <summary>
/// Walks its object over the walkable grid to a destination. <see cref="SetDestination"/> plans a path
/// (after this frame's updates, see <see cref="NavigationSystem"/>); a destination that moves by more than a
/// cell from the one last planned for is planned again, a smaller move only shifts the path's end. Each
/// frame the agent accelerates along the path up to <see cref="speed"/>, brakes to stop
/// <see cref="stoppingDistance"/> short of the destination, turns towards where it walks at
/// <see cref="angularSpeed"/> degrees per second and keeps its feet on the grid's surface. Agents with a
/// <see cref="radius"/> keep their bodies apart (see <see cref="NavigationSystem"/>). All on the scaled clock.
/// </summary>
public sealed class NavAgent : Component
{
    readonly List<Vector3> path = new();
    int corner;                 // index of the corner being walked to
    Vector3 plannedFor;         // destination of the current or requested plan
    bool hasDestination;
    NavigationSystem? system;
    internal bool queued;

    public float speed { get; set; } = 3.5f;
    /// <summary>Metres per second squared, for speeding up and braking.</summary>
    public float acceleration { get; set; } = 8f;
    /// <summary>Degrees per second.</summary>
    public float angularSpeed { get; set; } = 120f;
    /// <summary>The agent halts when it is this close to the destination along the path.</summary>
    public float stoppingDistance { get; set; }
    /// <summary>Slow down ahead of the destination so as to stop on it rather than overshoot.</summary>
    public bool autoBraking { get; set; } = true;
    public bool updatePosition { get; set; } = true;
    public bool updateRotation { get; set; } = true;
    /// <summary>Height of the object's origin above the walked surface.</summary>
    public float baseOffset { get; set; }
    /// <summary>
    /// Half the width of the agent's body: two agents with a radius never end a frame closer than the
    /// sum of their radii (0, the default: a point that others do not keep away from).
    /// </summary>
    public float radius { get; set; }

    /// <summary>While set, the agent brakes to a halt and keeps its path; clearing it walks on.</summary>
    public bool isStopped { get; set; }
    /// <summary>A path is being walked (it may already have ended at the destination).</summary>
    public bool hasPath => path.Count >= 2;
    /// <summary>A plan was requested and has not been made yet.</summary>
    public bool pathPending => queued;
    public NavPathStatus pathStatus { get; private set; } = NavPathStatus.Invalid;
    public Vector3 velocity { get; private set; }
    /// <summary>The corners of the current path, from where it was planned to its end.</summary>
    public IReadOnlyList<Vector3> corners => path;

    /// <summary>
    /// Distance left along the path to its end; 0 without a path, infinite while the first plan is pending.
    /// </summary>
    public float remainingDistance
    {
        get
        {
            if (!hasPath) return queued ? float.PositiveInfinity : 0f;
            var p = transform.position;
            float d = FlatDistance(p, path[corner]);
            for (int i = corner; i < path.Count - 1; i++) d += FlatDistance(path[i], path[i + 1]);
            return d;
        }
    }

    NavigationSystem System => system ??= runtime.Service<NavigationSystem>();

    /// <summary>Sets where to walk. Returns false for a destination that is not a finite point.</summary>
    public bool SetDestination(Vector3 target)
    {
        if (!float.IsFinite(target.X) || !float.IsFinite(target.Y) || !float.IsFinite(target.Z)) return false;
        var sys = System;
        float cell = sys.grid.isBaked ? sys.grid.cellSize : 0.5f;
        bool far = !hasDestination || FlatDistance(target, plannedFor) > cell;
        hasDestination = true;
        if (far || (!hasPath && !queued))
        {
            plannedFor = target;
            sys.Request(this);
            return true;
        }
        plannedFor = target;
        if (hasPath && !queued)
        {
            // A small move: shift the end of the path if it is still in sight of the corner before it.
            var g = sys.grid;
            var last = path[^1];
            var moved = new Vector3(target.X, last.Y, target.Z);
            if (pathStatus == NavPathStatus.Complete && g.IsWalkable(moved) && g.LineClear(path[^2], moved))
                path[^1] = new Vector3(target.X, g.HeightAt(moved), target.Z);
            else sys.Request(this);
        }
        return true;
    }

    /// <summary>Drops the path and the destination; the agent brakes to a halt.</summary>
    public void ResetPath()
    {
        path.Clear();
        corner = 0;
        hasDestination = false;
        pathStatus = NavPathStatus.Invalid;
        if (queued) { queued = false; }
    }

    public void Stop() => isStopped = true;
    public void Resume() => isStopped = false;

    /// <summary>Puts the agent at <paramref name="position"/> (on the nearest walkable point) and drops its path.</summary>
    public bool Warp(Vector3 position)
    {
        var g = System.EnsureBaked();
        if (!g.SamplePosition(position, out var p, 2f)) return false;
        transform.position = p + new Vector3(0, baseOffset, 0);
        velocity = Vector3.Zero;
        bool had = hasDestination;
        var dest = plannedFor;
        ResetPath();
        if (had) SetDestination(dest);
        return true;
    }

    internal void PlanNow(NavGrid g)
    {
        pathStatus = g.FindPath(transform.position - new Vector3(0, baseOffset, 0), plannedFor, path);
        corner = path.Count >= 2 ? 1 : 0;
        if (pathStatus == NavPathStatus.Invalid) path.Clear();
    }

    internal void OnGridRebaked()
    {
        if (hasDestination && isActiveAndEnabled) { path.Clear(); System.Request(this); }
    }

    internal void Move(float dt)
    {
        if (dt <= 0f) return;
        var pos = transform.position;
        var feet = pos - new Vector3(0, baseOffset, 0);
        Vector3 desired = Vector3.Zero;
        if (hasPath && !isStopped)
        {
            // Advance past corners already reached.
            while (corner < path.Count - 1 && FlatDistance(pos, path[corner]) < 0.15f) corner++;
            float remaining = remainingDistance;
            if (remaining > stoppingDistance + 1e-3f && !(corner == path.Count - 1 && FlatDistance(pos, path[corner]) < 1e-3f))
            {
                var to = path[corner] - pos;
                to.Y = 0;
                float len = to.Length();
                if (len > 1e-5f)
                {
                    float s = speed;
                    if (autoBraking)
                    {
                        float brake = MathF.Sqrt(2f * MathF.Max(acceleration, 0.01f) * MathF.Max(0f, remaining - stoppingDistance));
                        s = MathF.Min(s, brake);
                        if (corner == path.Count - 1) s = MathF.Min(s, len / dt); // never step past the end
                    }
                    desired = to / len * s;
                }
            }
        }
        float maxDv = MathF.Max(acceleration, 0.01f) * dt;
        var dv = desired - velocity;
        float dvl = dv.Length();
        velocity = dvl <= maxDv ? desired : velocity + dv / dvl * maxDv;
        if (!updatePosition || velocity.LengthSquared() < 1e-10f) { if (velocity.LengthSquared() < 1e-10f) velocity = Vector3.Zero; return; }

        var g = System.grid;
        var next = feet + velocity * dt;
        if (g.isBaked && !g.IsWalkable(next) && g.IsWalkable(feet))
        {
            // Slide along whatever is in the way rather than walk into it.
            var alongX = new Vector3(next.X, feet.Y, feet.Z);
            var alongZ = new Vector3(feet.X, feet.Y, next.Z);
            if (g.IsWalkable(alongX)) { next = alongX; velocity = new Vector3(velocity.X, 0, 0); }
            else if (g.IsWalkable(alongZ)) { next = alongZ; velocity = new Vector3(0, 0, velocity.Z); }
            else { velocity = Vector3.Zero; return; }
        }
        float h = g.isBaked ? g.HeightAt(next) : float.NaN;
        next.Y = (float.IsNaN(h) ? feet.Y : h) + baseOffset;
        transform.position = next;

        if (updateRotation && angularSpeed > 0)
        {
            var flat = new Vector3(velocity.X, 0, velocity.Z);
            if (flat.LengthSquared() > 1e-4f)
            {
                var want = MathUtil.LookRotation(flat, Vector3.UnitY);
                var cur = transform.rotation;
                float angle = 2f * MathF.Acos(MathF.Min(1f, MathF.Abs(Quaternion.Dot(cur, want)))) * MathUtil.Rad2Deg;
                float step = angularSpeed * dt;
                transform.rotation = angle <= step ? want : Quaternion.Slerp(cur, want, step / angle);
            }
        }
    }

    /// <summary>Moves the agent aside by <paramref name="push"/> (flat) if its feet stay on walkable ground; returns whether it moved.</summary>
    internal bool Shove(Vector3 push, NavGrid g)
    {
        if (!updatePosition) return false;
        var pos = transform.position;
        var feet = pos - new Vector3(0, baseOffset, 0);
        var next = feet + push;
        if (g.isBaked)
        {
            if (!g.IsWalkable(next)) return false;
            float h = g.HeightAt(next);
            next.Y = (float.IsNaN(h) ? feet.Y : h);
        }
        transform.position = next + new Vector3(0, baseOffset, 0);
        return true;
    }

    static float FlatDistance(Vector3 a, Vector3 b)
    {
        float dx = a.X - b.X, dz = a.Z - b.Z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    protected override void OnEnable() => System.Register(this);
    protected override void OnDisable()
    {
        system?.Unregister(this);
        velocity = Vector3.Zero;
    }
}
