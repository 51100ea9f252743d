/*
 * Steps riders along short routes and checks where they stand, when they switch waypoint and when
 * they destroy themselves. World builds a scene with a route and one rider, and FixedStep then
 * advances it by a single physics step, so a test can compare positions before and after that
 * step. The launcher test builds its own scene, because its riders come from a template. Each test
 * disposes its runtime at the end.
 */
using System.Numerics;
using Ironshift.Engine;
using Ironshift.Engine.Rendering;
using Ironshift.Game.Tests.Enemies;
using Ironshift.Game.Traffic;

namespace Ironshift.Game.Tests.Traffic;

public class WaypointRiderTests
{
    static (Harness h, WaypointRider rider, SceneObject route) World(Vector3 start, params Vector3[] points)
    {
        var h = new Harness(new RuntimeOptions { Seed = 1 });
        var rt = h.Rt;
        // Both stay null until the scene callback fills them in, so they are only read after the
        // load.
        WaypointRider rider = null!;
        SceneObject route = null!;
        rt.Scenes.AddExtra("T", s =>
        {
            route = new SceneObject(WaypointRider.RouteName);
            for (int i = 0; i < points.Length; i++)
            {
                var w = route.AddChild("W" + i, points[i]);
                w.Add<MeshRenderer>();
                w.Add<Waypoint>();
            }
            s.Add(route);
            var o = new SceneObject("Rider");
            o.transform.position = start;
            rider = o.Add<WaypointRider>();
            s.Add(o);
        });
        rt.Scenes.LoadImmediately("T");
        return (h, rider, route);
    }

    /// <summary>Runs exactly one physics step (a frame of the fixed step's length).</summary>
    static void FixedStep(Harness h) => h.StepBy(h.Rt.Time.fixedDeltaTime);

    [Fact]
    public void A_rider_on_a_one_point_route_destroys_itself_within_reach_of_it_without_moving_in_that_step()
    {
        var target = new Vector3(0, 5, 0);
        var (h, rider, _) = World(new Vector3(1, 5, 0), target);
        using var _ = h.Rt;
        int steps = 0;
        // The cap of 200 makes a rider that never arrives fail the assertion after the loop
        // instead of looping forever.
        while (!rider.gameObject.IsDestroyed && steps < 200)
        {
            var before = rider.transform.position;
            FixedStep(h);
            steps++;
            if (rider.gameObject.IsDestroyed)
            {
                Assert.True(Vector3.Distance(before, target) < WaypointRider.ReachDistance);
                Assert.Equal(before, rider.transform.position);
            }
        }
        Assert.True(rider.gameObject.IsDestroyed);
        // 0.9 m at 3 m/s in steps of 0.06 m: fifteen moves, then the reaching step
        Assert.InRange(steps, 15, 17);
    }

    [Fact]
    public void A_rider_stands_still_in_the_step_it_reaches_a_waypoint_then_heads_for_the_next()
    {
        // The second leg is at right angles to the first, so one half turn leaves the rider about
        // 45 degrees off: a dot of 0.71, where no turn at all would give 0.
        var a = new Vector3(0, 0, -1); var b = new Vector3(4, 0, -1);
        var (h, rider, _) = World(Vector3.Zero, a, b);
        using var _ = h.Rt;
        Vector3 before;
        // When the loop ends, before holds the position at the start of the step that switched the
        // target.
        do { before = rider.transform.position; FixedStep(h); } while (rider._targetWaypoint == 0);
        Assert.Equal(before, rider.transform.position);
        Assert.True(Vector3.Distance(before, a) < WaypointRider.ReachDistance);
        FixedStep(h);
        var moved = rider.transform.position - before;
        // The heading is measured from before, not from a, because the rider turns away while
        // still a little short of a.
        Assert.True(Vector3.Dot(Vector3.Normalize(moved), Vector3.Normalize(b - before)) > 0.999f);
        Assert.Equal(3f * h.Rt.Time.fixedDeltaTime, moved.Length(), 3);
        // it turns halfway toward its heading each step
        Assert.True(Vector3.Dot(rider.transform.forward, Vector3.UnitX) > 0.5f);
    }

    [Fact]
    public void Waypoint_markers_are_hidden_once_the_scene_starts()
    {
        var (h, _, route) = World(Vector3.Zero, new Vector3(0, 0, -5), new Vector3(5, 0, -5));
        using var _ = h.Rt;
        h.Step();
        foreach (var t in route.transform.Children) Assert.False(t.gameObject.GetComponent<MeshRenderer>()!.enabled);
    }

    [Fact]
    public void A_fast_rider_lands_on_its_waypoint_instead_of_overshooting_it()
    {
        // The first step covers 0.8 m and leaves 0.27 m, the second must stop on the waypoint, the
        // third reaches it and the fourth heads on. Full steps would swing between 0.27 m short
        // and 0.53 m past, never within reach.
        var (h, rider, _) = World(Vector3.Zero, new Vector3(0, 0, -1.07f), new Vector3(0, 0, -30f));
        using var _ = h.Rt;
        rider.movementSpeed = 40f; // 0.8 m a step: more than twice the reach distance
        for (int i = 0; i < 4; i++) FixedStep(h);
        Assert.Equal(1, rider._targetWaypoint);
    }
}

public class RiderLauncherTests
{
    [Fact]
    public void A_new_rider_leaves_the_first_waypoint_once_the_last_one_has_arrived()
    {
        using var h = new Harness(new RuntimeOptions { Seed = 1 });
        var rt = h.Rt;
        RiderLauncher launcher = null!;
        rt.Scenes.AddExtra("T", s =>
        {
            var route = new SceneObject(WaypointRider.RouteName);
            route.AddChild("A", new Vector3(0, 5, 0));
            route.AddChild("B", new Vector3(0, 5, -3));
            launcher = route.Add<RiderLauncher>(l =>
            {
                // The interval is shorter than the one-second flight, so only max can hold the
                // second rider back.
                l.max = 1; l.interval = 0.5f;
                l.rider = new Template("Rider", () => { var o = new SceneObject("Rider"); o.Add<WaypointRider>(); return o; });
            });
            s.Add(route);
        });
        rt.Scenes.LoadImmediately("T");
        h.Step();
        Assert.Equal(1, launcher.launched);
        var first = rt.Scenes.Find("Rider")!;
        Assert.Equal(new Vector3(0, 5, 0), first.transform.position);
        // 3 m at 3 m/s: one rider at a time while it flies
        h.Step(60);
        Assert.Equal(1, launcher.launched);
        h.Step(60);
        Assert.True(first.IsDestroyed);
        Assert.Equal(2, launcher.launched);
        Assert.Single(rt.Scenes.FindAll(o => o.name == "Rider"));
    }
}
