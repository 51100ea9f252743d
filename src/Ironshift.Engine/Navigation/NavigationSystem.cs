using System.Numerics;
using Ironshift.Engine.Physics;

namespace Ironshift.Engine.Navigation;

/// <summary>
/// The walkable grid of the active scene and the agents that walk on it (get it with
/// <c>rt.Service&lt;NavigationSystem&gt;()</c>). The grid is baked from the static solid colliders when a
/// scene has loaded, or when first needed, or on demand with <see cref="Bake"/>. Path requests are queued
/// and planned after the frame's updates within a budget of expanded cells per frame, so many agents
/// re-planning at once spread over a few frames instead of stalling one; then every agent moves, and
/// agents whose bodies overlap (closer than the sum of their radii) are pushed apart, each by half the
/// overlap, or the one that can move by all of it where the other would leave the walkable ground.
/// </summary>
public sealed class NavigationSystem : EngineSystem
{
    readonly List<NavAgent> agents = new();
    readonly List<NavAgent> queue = new();
    readonly List<Collider> statics = new();
    int queueHead;
    bool dirty = true;

    public NavGrid grid { get; } = new();

    /// <summary>Cells A* may expand per frame across all requests (at least one request is served each frame).</summary>
    public int expansionBudget { get; set; } = 5_000;
    /// <summary>Paths planned so far.</summary>
    public long pathsPlanned { get; private set; }
    public int agentCount => agents.Count;

    /// <summary>Runs after physics in the frame update hook.</summary>
    public override int Order => 10;

    /// <summary>Bakes the grid now from the registered static colliders, over <paramref name="area"/> or their extent.</summary>
    public void Bake(Bounds? area = null, float cellSize = 0.5f)
    {
        runtime.Service<PhysicsWorld>().CollectStaticSolids(statics);
        // An agent's own collider walks with it: it is no obstacle to bake in.
        statics.RemoveAll(static c => c.GetComponentInParent<NavAgent>() != null);
        grid.Bake(statics, area, cellSize);
        statics.Clear();
        dirty = false;
        runtime.Log.Info($"Navigation baked: {grid.width}x{grid.depth} cells of {grid.cellSize:0.##} m, {grid.walkableCount} walkable");
        foreach (var a in agents) a.OnGridRebaked();
    }

    /// <summary>The grid, baked first if the scene changed since.</summary>
    public NavGrid EnsureBaked()
    {
        if (dirty) Bake();
        return grid;
    }

    public override void OnSceneLoaded(Scene scene) => Bake();
    public override void OnSceneUnloaded(Scene scene) { dirty = true; }

    internal void Register(NavAgent a) { if (!agents.Contains(a)) agents.Add(a); }
    internal void Unregister(NavAgent a)
    {
        agents.Remove(a);
        if (a.queued) { int i = queue.IndexOf(a, queueHead); if (i >= 0) queue[i] = null!; a.queued = false; }
    }

    internal void Request(NavAgent a)
    {
        if (a.queued) return;
        a.queued = true;
        queue.Add(a);
    }

    public override void OnUpdate(float deltaTime)
    {
        if (queueHead < queue.Count) Plan();
        float dt = deltaTime;
        for (int i = 0; i < agents.Count; i++)
        {
            var a = agents[i];
            if (a.isActiveAndEnabled) a.Move(dt);
        }
        if (dt > 0f) KeepApart();
    }

    /// <summary>A few relaxation passes over every pair of agents with a body; allocates nothing.</summary>
    void KeepApart()
    {
        var g = grid;
        for (int pass = 0; pass < 3; pass++)
        {
            bool moved = false;
            for (int i = 0; i < agents.Count; i++)
            {
                var a = agents[i];
                if (a.radius <= 0f || !a.isActiveAndEnabled) continue;
                for (int j = i + 1; j < agents.Count; j++)
                {
                    var b = agents[j];
                    if (b.radius <= 0f || !b.isActiveAndEnabled) continue;
                    var d = b.transform.position - a.transform.position;
                    d.Y = 0;
                    float want = a.radius + b.radius, dist = d.Length();
                    if (dist >= want - 1e-4f) continue;
                    // Exactly on top of each other: part them along a direction fixed by their order.
                    var dir = dist > 1e-4f ? d / dist : Vector3.Normalize(new Vector3(MathF.Cos(i * 2.4f + j), 0, MathF.Sin(i * 2.4f + j)));
                    float overlap = want - dist;
                    var half = dir * (overlap * 0.5f);
                    bool am = a.Shove(-half, g), bm = b.Shove(half, g);
                    if (!am && bm) b.Shove(half, g);
                    else if (am && !bm) a.Shove(-half, g);
                    moved |= am || bm;
                }
            }
            if (!moved) break;
        }
    }

    void Plan()
    {
        var g = EnsureBaked();
        int budget = expansionBudget;
        bool first = true;
        while (queueHead < queue.Count && (budget > 0 || first))
        {
            var a = queue[queueHead];
            queue[queueHead] = null!;
            queueHead++;
            if (a == null || !a.queued) continue;
            a.queued = false;
            if (!a.isActiveAndEnabled) continue;
            a.PlanNow(g);
            pathsPlanned++;
            budget -= Math.Max(1, g.lastExpansions);
            first = false;
        }
        if (queueHead >= queue.Count) { queue.Clear(); queueHead = 0; }
        else if (queueHead > 256) { queue.RemoveRange(0, queueHead); queueHead = 0; }
    }
}
