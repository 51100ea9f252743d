/*
 * Loads the sandbox scene and steps it until its walker reaches the far goal, which proves that
 * the baked navigation grid and the agent's path work together. The grid is checked first, since
 * the walk depends on the wall being cut out of it.
 */
using System.Numerics;
using Ironshift.Engine;
using Ironshift.Engine.Navigation;
using Ironshift.Game.Scenes;
using Ironshift.Game.Showcase;

namespace Ironshift.Game.Tests.Showcase;

public class SandboxTests
{
    [Fact]
    public void The_walker_patrols_on_the_baked_grid_round_the_wall()
    {
        using var h = new Harness(new RuntimeOptions { Seed = 1 });
        var rt = h.Rt;
        GameScenes.Register(rt);
        rt.Scenes.LoadImmediately(Sandbox.Name);
        var nav = rt.Service<NavigationSystem>();
        // The ground and the wall are baked: most of the 40 m square is walkable, the wall is not.
        Assert.True(nav.grid.walkableCount > 4000, $"{nav.grid.walkableCount} walkable cells");
        var wall = SandboxPhysics.Origin + new Vector3(-1.5f, 0, 0);
        Assert.False(nav.grid.IsWalkable(wall));

        var walker = Assert.Single(rt.Scenes.FindAll(o => o.GetComponent<NavAgent>() != null));
        var agent = walker.GetComponent<NavAgent>()!;
        var goalB = SandboxPhysics.Origin + new Vector3(0, 0, -3.5f);
        bool reached = false;
        // Allows at most 60 × 12 = 720 frames and stops as soon as the goal is reached. Standing
        // on a walkable cell is checked every frame, so cutting through the wall fails at once.
        for (int f = 0; f < 60 * 12 && !reached; f++)
        {
            h.Step();
            var p = walker.transform.position;
            Assert.True(nav.grid.IsWalkable(p), $"off the grid at {p} (frame {f})");
            // Height is ignored: only the distance over the ground counts, to within 0.3.
            reached = Vector2.Distance(new(p.X, p.Z), new(goalB.X, goalB.Z)) < 0.3f;
        }
        var at = walker.transform.position;
        var cornerText = string.Join(" ", agent.corners.Select(c => c.ToString()));
        Assert.True(reached, $"the walker is at {at}, not at the far goal; path {cornerText} {agent.pathStatus}");
        Assert.Equal(NavPathStatus.Complete, agent.pathStatus);
        Assert.True(agent.corners.Count >= 3, "the path goes round the wall, not through it");
    }
}
