/*
 * Checks path planning and walking on a grid baked from a physics scene. Most tests start from
 * WallScene, where an agent has to go round a wall, and step the world while watching its
 * position, velocity and remaining distance. SetDestination only marks a new path as pending; the
 * following step plans it, so tests step once before they look at corners or status. The
 * NavigationSystem service holds the grid and the counts of planned paths and agents. The last
 * tests question the grid directly, with no walking.
 */
using System.Numerics;
using Ironshift.Engine.Navigation;
using Ironshift.Engine.Physics;
using Ironshift.Engine.Tests.Physics;
using static Ironshift.Engine.Tests.Physics.PhysicsFixture;

namespace Ironshift.Engine.Tests.Navigation;

public class NavigationTests
{
    /// <summary>Ground 30 × 30 m, a wall across the middle (x −6..6 at z 0), an agent south of it.</summary>
    static PhysicsFixture WallScene(Action<NavAgent>? configure = null, Action<Scene>? more = null) => new(s =>
    {
        // Everything is added while the scene is being built, including what the extra callback
        // adds, so it is all in place when the grid is baked at the start.
        Ground(s, 30f);
        s.Add(Box("Wall", new Vector3(0, 1, 0), new Vector3(12, 2, 0.4f)));
        var a = new SceneObject("Agent");
        a.transform.position = new Vector3(0, 0, 5);
        a.Add<NavAgent>(configure);
        s.Add(a);
        more?.Invoke(s);
    });

    /// <summary>
    /// Tests the agent's centre on the ground plane only. The z limits are the wall's faces, 0.4 /
    /// 2 = 0.2, while x reaches 0.2 past each end of the wall.
    /// </summary>
    static bool InsideWall(Vector3 p) => MathF.Abs(p.X) < 6.2f && MathF.Abs(p.Z) < 0.2f;

    [Fact]
    public void AgentReachesAGoalBehindAWallAndStops()
    {
        using var f = WallScene();
        var agentObj = f.Find("Agent");
        var agent = agentObj.GetComponent<NavAgent>()!;
        var goal = new Vector3(0.5f, 0, -5);
        Assert.True(agent.SetDestination(goal));
        Assert.True(agent.pathPending);
        Assert.Equal(float.PositiveInfinity, agent.remainingDistance);
        f.Step(1);
        Assert.True(agent.hasPath);
        Assert.Equal(NavPathStatus.Complete, agent.pathStatus);
        // Start, at least one turn and goal. Straight through would be about 10 m; by the wall's
        // end at x = 6 it is about 7.8 + 7.4 = 15.2 m.
        Assert.True(agent.corners.Count >= 3, "goes round the wall");
        Assert.True(agent.remainingDistance > 12f, $"the way round is longer than straight through: {agent.remainingDistance}");

        float topSpeed = 0;
        for (int i = 0; i < 60 * 12; i++)
        {
            f.Step(1);
            // Checked on every frame, since a look at the end position alone would miss an agent
            // that had passed through the wall.
            Assert.False(InsideWall(agentObj.transform.position), $"walked through the wall at {agentObj.transform.position}");
            topSpeed = MathF.Max(topSpeed, agent.velocity.Length());
        }
        var p = agentObj.transform.position;
        Assert.True(Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(goal.X, goal.Z)) < 0.1f, $"arrived: {p}");
        Assert.Equal(0f, p.Y, 3);
        Assert.Equal(Vector3.Zero, agent.velocity);
        Assert.True(agent.remainingDistance < 0.1f);
        // The agent must come up to nearly 3.5 m/s and may pass it only by rounding.
        Assert.InRange(topSpeed, 3.4f, 3.5001f);
        f.Step(30);
        // Exact equality: an agent that has arrived must not drift at all.
        Assert.Equal(p, agentObj.transform.position);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(2f)]
    [InlineData(5f)]
    public void AgentHaltsAtItsStoppingDistance(float stop)
    {
        using var f = WallScene(a => a.stoppingDistance = stop);
        var agentObj = f.Find("Agent");
        agentObj.transform.position = new Vector3(-10, 0, 8);
        var agent = agentObj.GetComponent<NavAgent>()!;
        var goal = new Vector3(10, 0, 8);
        agent.SetDestination(goal);
        // The way is 20 m along z = 8, clear of the wall, and takes under six seconds at 3.5 m/s,
        // so ten leave time to halt.
        f.StepSeconds(10f);
        float d = Vector3.Distance(agentObj.transform.position, goal);
        // For a stopping distance of 2 the agent must rest between 1.95 and 2.3 m from the goal.
        Assert.InRange(d, stop - 0.05f, stop + 0.3f);
        Assert.Equal(Vector3.Zero, agent.velocity);
    }

    /// <summary>
    /// Starts and goals are paired by index, so both arrays of a case need the same length.
    /// </summary>
    public static TheoryData<string, Vector3[], Vector3[]> Crowds => new()
    {
        // what happens, where the agents start, where each is sent
        { "four sent to one point", [new(-8, 0, 8), new(8, 0, 8), new(-8, 0, 12), new(8, 0, 12)], [new(0, 0, 10), new(0, 0, 10), new(0, 0, 10), new(0, 0, 10)] },
        { "two walking head-on", [new(-8, 0, 8), new(8, 0, 8)], [new(8, 0, 8), new(-8, 0, 8)] },
        { "one walking onto one standing", [new(-8, 0, 8), new(0, 0, 8)], [new(0, 0, 8), new(0, 0, 8)] },
        { "two started on the same spot", [new(3, 0, 8), new(3, 0, 8)], [new(3, 0, 8), new(3, 0, 8)] },
    };

    [Theory]
    [MemberData(nameof(Crowds))]
    public void AgentsWithABodyNeverEndAFrameInsideOneAnother(string what, Vector3[] starts, Vector3[] goals)
    {
        const float radius = 0.48f;
        using var f = WallScene(a => a.radius = radius, s =>
        {
            // Begins at 1 because WallScene already supplies the first agent. The added ones get
            // their places in the loop further down, before the first step.
            for (int i = 1; i < starts.Length; i++)
            {
                var o = new SceneObject("Agent" + i);
                o.Add<NavAgent>(a => a.radius = radius);
                s.Add(o);
            }
        });
        // Keeps the agents in the order of the starts, so that one index fits the agent, its start
        // and its goal.
        var agents = new[] { f.Find("Agent") }.Concat(Enumerable.Range(1, starts.Length - 1).Select(i => f.Find("Agent" + i))).ToArray();
        for (int i = 0; i < agents.Length; i++)
        {
            agents[i].transform.position = starts[i];
            agents[i].GetComponent<NavAgent>()!.SetDestination(goals[i]);
        }
        float closest = float.MaxValue;
        for (int frame = 0; frame < 60 * 10; frame++)
        {
            f.Step(1);
            for (int i = 0; i < agents.Length; i++)
                for (int j = i + 1; j < agents.Length; j++)
                {
                    var d = agents[i].transform.position - agents[j].transform.position;
                    // Takes the distance on the ground plane, for each pair once a frame. The
                    // first reading comes after the first step, so the two started on the same
                    // spot must already be apart by then.
                    closest = MathF.Min(closest, new Vector2(d.X, d.Z).Length());
                }
        }
        // With a radius of 0.48 two bodies touch at 0.96 m; 0.02 m of overlap is allowed, so the
        // limit is 0.94 m.
        Assert.True(closest >= 2 * radius - 0.02f, $"{what}: two bodies came {closest:0.00} m apart, less than {2 * radius:0.00}");
        foreach (var a in agents) Assert.False(InsideWall(a.transform.position), $"{what}: pushed into the wall");
    }

    [Fact]
    public void StoppedAgentBrakesKeepsItsPathAndWalksOnWhenResumed()
    {
        using var f = WallScene(a => { a.acceleration = 10f; });
        var agentObj = f.Find("Agent");
        var agent = agentObj.GetComponent<NavAgent>()!;
        agent.SetDestination(new Vector3(0, 0, -5));
        // At 3.5 m/s this is at most 5.25 m of a way of about 15 m, so the agent is stopped in
        // mid-walk.
        f.StepSeconds(1.5f);
        agent.isStopped = true;
        // Braking at 10 m/s² takes 0.35 s from 3.5 m/s, which fits into this half second.
        f.StepSeconds(0.5f);
        Assert.Equal(Vector3.Zero, agent.velocity);
        var held = agentObj.transform.position;
        f.StepSeconds(1f);
        Assert.Equal(held, agentObj.transform.position);
        Assert.True(agent.hasPath);
        float left = agent.remainingDistance;

        agent.Resume();
        f.StepSeconds(1f);
        // From rest, 0.35 s of speeding up covers about 0.6 m and the remaining 0.65 s about 2.3
        // m, so more than 2 m must be gone.
        Assert.True(agent.remainingDistance < left - 2f);
        f.StepSeconds(10f);
        Assert.True(Vector3.Distance(agentObj.transform.position, new Vector3(0, 0, -5)) < 0.1f);
    }

    [Fact]
    public void ReplansOnlyWhenTheDestinationMovesMoreThanACell()
    {
        using var f = WallScene();
        var nav = f.Rt.Service<NavigationSystem>();
        var agent = f.Find("Agent").GetComponent<NavAgent>()!;
        agent.SetDestination(new Vector3(0, 0, -5));
        f.Step(1);
        long planned = nav.pathsPlanned;

        // The goal creeps from x 0 to 0.18, less than one 0.5 m cell, so the existing path is kept
        // and only its last corner is moved.
        for (int i = 0; i < 10; i++) { agent.SetDestination(new Vector3(0.02f * i, 0, -5)); f.Step(1); }
        Assert.Equal(planned, nav.pathsPlanned);
        Assert.Equal(0.18f, agent.corners[^1].X, 3); // the end of the path followed the small moves

        // About 3.5 m from the last goal, far more than a cell, so this one needs a new plan.
        agent.SetDestination(new Vector3(3, 0, -7));
        Assert.True(agent.pathPending);
        f.Step(1);
        Assert.Equal(planned + 1, nav.pathsPlanned);
        Assert.Equal(new Vector3(3, 0, -7), agent.corners[^1]);

        agent.ResetPath();
        // No step is needed: the path is dropped at once and the distance reads zero, not infinity
        // as it does for a pending path.
        Assert.False(agent.hasPath);
        Assert.Equal(0f, agent.remainingDistance);
    }

    [Fact]
    public void UnreachableGoalGivesAPartialPathToTheNearestReachablePoint()
    {
        // The goal sits inside a closed pen.
        using var f = WallScene(more: s =>
        {
            // Four walls close a square around (8, -8); their inner faces lie at x 6.2 and 9.8 and
            // at z -6.2 and -9.8, the limits checked below.
            s.Add(Box("PenN", new Vector3(8, 1, -10), new Vector3(4, 2, 0.4f)));
            s.Add(Box("PenS", new Vector3(8, 1, -6), new Vector3(4, 2, 0.4f)));
            s.Add(Box("PenW", new Vector3(6, 1, -8), new Vector3(0.4f, 2, 4)));
            s.Add(Box("PenE", new Vector3(10, 1, -8), new Vector3(0.4f, 2, 4)));
        });
        var agentObj = f.Find("Agent");
        var agent = agentObj.GetComponent<NavAgent>()!;
        agent.SetDestination(new Vector3(8, 0, -8));
        f.Step(1);
        Assert.Equal(NavPathStatus.Partial, agent.pathStatus);
        f.StepSeconds(12f);
        var p = agentObj.transform.position;
        Assert.False(p.X > 6.2f && p.X < 9.8f && p.Z < -6.2f && p.Z > -9.8f, $"did not get into the pen: {p}");
        // The outer faces are 2.2 m from the goal, which leaves 1.3 m for the margin and the
        // coarseness of the grid.
        Assert.True(Vector3.Distance(p, new Vector3(8, 0, -8)) < 3.5f, $"waits close by: {p}");
    }

    [Fact]
    public void BakedGridClosesWallsRoofsAndMarginsButNotWhatHangsOverhead()
    {
        using var f = new PhysicsFixture(s =>
        {
            Ground(s, 20f);
            s.Add(Box("Block", new Vector3(5, 3, 5), new Vector3(4, 6, 4)));
            s.Add(Box("Sign", new Vector3(-5, 4, -5), new Vector3(3, 0.5f, 3)));
            s.Add(Box("Kerb", new Vector3(-5, 0.1f, 5), new Vector3(3, 0.2f, 3)));
            var crate = DynamicBox("Crate", new Vector3(0, 0.5f, -5));
            s.Add(crate);
        });
        var nav = f.Rt.Service<NavigationSystem>();
        var g = nav.EnsureBaked();
        Assert.Equal(0.5f, g.cellSize);
        Assert.True(g.IsWalkable(new Vector3(0, 0, 0)));
        Assert.False(g.IsWalkable(new Vector3(5, 0, 5)), "a building is not walked through");
        // The block ends at x = 7, so this point is outside it by 0.2 m and closed only by the
        // margin; at 7.8 the ground is open again.
        Assert.False(g.IsWalkable(new Vector3(7.2f, 0, 5)), "nor brushed against");
        Assert.True(g.IsWalkable(new Vector3(7.8f, 0, 5)));
        var roof = new List<Vector3>();
        // The goal is on top of the block, 6 m up. A partial path is acceptable, but a complete
        // one would mean that the roof counts as connected to the ground.
        Assert.NotEqual(NavPathStatus.Complete, g.FindPath(new Vector3(0, 0, 0), new Vector3(5, 6, 5), roof));
        Assert.True(g.IsWalkable(new Vector3(-5, 0, -5)), "a sign above head height blocks nothing");
        Assert.True(g.IsWalkable(new Vector3(-5, 0.2f, 5)), "a kerb is stepped onto");
        // The height comes from the baked kerb, whose top is at 0.2 m, and not from the y of the
        // point asked about.
        Assert.Equal(0.2f, g.HeightAt(new Vector3(-5, 0, 5)), 3);
        Assert.True(g.IsWalkable(new Vector3(0, 0, -5)), "bodies that move are not baked in");
        // The ground ends at x = 10, so this point has floor beneath it but lies within the
        // margin.
        Assert.False(g.IsWalkable(new Vector3(9.9f, 0, 0)), "the edge of the ground keeps a margin");

        // Baking on demand over given bounds.
        nav.Bake(Bounds.FromMinMax(new Vector3(-4, -1, -4), new Vector3(4, 1, 4)), 0.25f);
        // 8 m in cells of 0.25 m make 32. The grid fetched earlier shows the new size, so baking
        // refills that same object and references to it stay current.
        Assert.Equal(32, g.width);
        // Lies outside the new bounds, which end at x = 4; ground beyond the baked area counts as
        // closed.
        Assert.False(g.IsWalkable(new Vector3(5, 0, 0)));
    }

    [Fact]
    public void AgentOnALoadedSceneUsesTheGridBakedWhenTheSceneStarted()
    {
        using var f = WallScene();
        var nav = f.Rt.Service<NavigationSystem>();
        // True before any frame or destination, so loading the scene is enough to bake the grid.
        Assert.True(nav.grid.isBaked);
        Assert.Equal(1, nav.agentCount);
        f.Rt.Destroy(f.Find("Agent"));
        // Destruction takes effect at the end of a frame, so the agent leaves the count only after
        // this step.
        f.Step(1);
        Assert.Equal(0, nav.agentCount);
    }
}
