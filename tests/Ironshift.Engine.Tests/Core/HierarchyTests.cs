/*
 * Checks how transforms, component searches and templates behave in the object tree. The pose
 * tests use bare objects without a world, while the search and template tests need a TestWorld,
 * whose callback fills the scene before the assertions run. Marker components carry an id, so a
 * search can be judged by which one it met first and not just by whether it found any.
 */
using System.Numerics;
using Ironshift.Engine;

namespace Ironshift.Engine.Tests.Core;

public class HierarchyTests
{
    sealed class Marker : Behaviour { public string Id = ""; }

    /// <summary>
    /// Compares by distance, not equality, because turning by a quaternion leaves small rounding
    /// errors.
    /// </summary>
    static void Near(Vector3 want, Vector3 got) => Assert.True(Vector3.Distance(want, got) < 1e-4f, $"want {want}, got {got}");

    [Fact]
    public void Set_parent_keeps_the_world_pose_or_the_local_one_as_asked()
    {
        var car = new SceneObject("Car");
        car.transform.position = new Vector3(10, 0, 5);
        car.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        var robot = new SceneObject("Robot");
        robot.transform.position = new Vector3(11, 1, 5);

        robot.transform.SetParent(car.transform, worldPositionStays: true);
        Near(new Vector3(11, 1, 5), robot.transform.position);
        // With the world pose kept, the robot now holds a fixed offset from the car, so moving the
        // car 3 along z takes it from z 5 to z 8.
        car.transform.position += new Vector3(0, 0, 3);
        Near(new Vector3(11, 1, 8), robot.transform.position); // rides along

        robot.transform.SetParent(null);
        Near(new Vector3(11, 1, 8), robot.transform.position);

        var seat = new SceneObject("Seat");
        // The offset lies on the car's axis of turn, so its quarter turn does not bend it: (10, 0,
        // 8) + (0, 1, 0) gives (10, 1, 8).
        seat.transform.localPosition = new Vector3(0, 1, 0);
        seat.transform.SetParent(car.transform, worldPositionStays: false);
        Near(new Vector3(10, 1, 8), seat.transform.position);
    }

    [Fact]
    public void Forward_up_and_right_follow_the_rotation()
    {
        var o = new SceneObject("O");
        Near(-Vector3.UnitZ, o.transform.forward);
        Near(Vector3.UnitX, o.transform.right);
        o.transform.LookAt(new Vector3(5, 0, 0));
        Near(Vector3.UnitX, o.transform.forward);
        Near(Vector3.UnitY, o.transform.up);
        // Right is forward × up in a right-handed frame: X × Y = Z.
        Near(Vector3.UnitZ, o.transform.right);
    }

    [Fact]
    public void Component_searches_go_up_the_parents_and_down_the_children_depth_first()
    {
        SceneObject? root = null;
        using var w = new TestWorld(s =>
        {
            root = new SceneObject("Root");
            var a = root.AddChild("A");
            var a1 = a.AddChild("A1"); a1.Add<Marker>(m => m.Id = "a1");
            var b = root.AddChild("B"); b.Add<Marker>(m => m.Id = "b");
            var hidden = root.AddChild("Hidden"); hidden.Add<Marker>(m => m.Id = "hidden");
            hidden.SetActive(false);
            // Placed first, Hidden is the first hit once inactive objects count, so the two
            // searches below give different answers only if the default one skips it.
            hidden.transform.SetAsFirstSibling();
            s.Add(root);
        });
        Assert.Equal("a1", root!.GetComponentInChildren<Marker>()!.Id); // deeper but earlier beats later siblings
        Assert.Equal("hidden", root.GetComponentInChildren<Marker>(includeInactive: true)!.Id);
        // a search through the whole tree allocates nothing (a lookup a fight makes at its first blow)
        Assert.Null(root.GetComponentInChildren<IDisposable>(includeInactive: true));
        // The same search has just run once, so its one-time costs fall outside the measurement.
        // No Marker is an IDisposable, which forces a walk over the whole tree.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Null(root.GetComponentInChildren<IDisposable>(includeInactive: true));
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        var a1obj = root.FindChild("A/A1")!;
        Assert.Same(a1obj.GetComponent<Marker>(), a1obj.GetComponentInParent<Marker>());
        // Neither A nor Root carries a Marker; the one on the child A1 must not be found on the
        // way up.
        Assert.Null(root.FindChild("A")!.GetComponentInParent<Marker>());
        Assert.Equal("Root/A/A1", a1obj.Path);
        Assert.Same(a1obj, w.Rt.Scenes.Find("Root/A/A1"));
        Assert.Same(a1obj, w.Rt.Scenes.Find("A1"));
        Assert.Null(w.Rt.Scenes.Find("Hidden")); // finds only active objects
        Assert.Null(w.Rt.Scenes.Find("Root/Nope"));
    }

    [Fact]
    public void Templates_are_copied_into_the_scene_at_a_pose()
    {
        using var w = new TestWorld();
        w.Rt.Templates.Register("Crate", () => { var o = new SceneObject("Crate"); o.AddChild("Lid", new Vector3(0, 1, 0)); return o; });
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
        var a = w.Rt.Instantiate("Crate", new Vector3(1, 2, 3), rot);
        var b = w.Rt.Instantiate("Crate", new Vector3(-1, 0, 0), Quaternion.Identity);
        Assert.NotSame(a, b);
        // The lid sits on the axis of the turn, so only the position shifts it: (1, 2, 3) + (0, 1,
        // 0).
        Near(new Vector3(1, 3, 3), a.FindChild("Lid")!.transform.position);
        Assert.Equal(2, w.Scene.Roots.Count(r => r.name == "Crate"));
        Assert.Throws<KeyNotFoundException>(() => w.Rt.Templates.Get("Missing"));
    }
}
