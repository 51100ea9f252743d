using System.Numerics;
using Ironshift.Engine;
using Ironshift.Engine.Physics;
using Ironshift.Kit.Character;
using Ironshift.Kit.Vehicle;

namespace Ironshift.Kit.Tests.Character;

/// <summary>A car halted right behind the player must not sit under the following camera (its roof would fill the bottom of the view).</summary>
public class ViewClearanceTests
{
    /// <summary>The player faces −Z at the origin; a car-sized kinematic body (a traffic car) or a fixed block of the same size stands behind it.</summary>
    static KitWorld Street(float carFrom, bool moving, out SceneObject player, float beside = 0f)
    {
        SceneObject? p = null;
        var w = new KitWorld(s =>
        {
            p = new SceneObject("Player") { tag = "Player" };
            p.Add<CapsuleCollider>(c => { c.radius = 0.42f; c.height = 1.9f; c.center = new Vector3(0, 0.95f, 0); });
            s.Add(p);
            var car = new SceneObject("Traffic");
            car.transform.position = new Vector3(beside, 0, carFrom + 2f);
            car.Add<BoxCollider>(c => { c.size = new Vector3(1.8f, 1.48f, 4f); c.center = new Vector3(0, 0.79f, 0); });
            if (moving) car.Add<RigidBody>(b => { b.isKinematic = true; b.useGravity = false; });
            s.Add(car);
        });
        player = p!;
        return w;
    }

    public enum Cam { Robot, Car }

    [Fact]
    public void The_car_camera_comes_in_before_a_car_halted_behind_the_player()
    {
        const float carFrom = 3.4f;
        using var w = Street(carFrom, moving: true, out var player);
        var cam = Follow(w, Cam.Car, player);
        w.StepSeconds(2);
        var at = cam.transform.position;
        Assert.True(at.Z < carFrom + 0.05f, $"the car camera at {at} looks down on the roof of the car from z {carFrom}");
        Assert.True(at.Z > 1.5f, $"the car camera at {at} came too close to the player");
    }

    /// <summary>
    /// The robot's camera does not let a car (or a robot) push it in behind the player, where it would stay
    /// until the player moved: it keeps its distance and fades the car out; once the car drives off it shows again.
    /// </summary>
    [Fact]
    public void The_robot_camera_keeps_its_distance_over_a_car_halted_behind_the_player_and_fades_the_car()
    {
        using var w = Street(2.9f, moving: true, out var player);
        var carLook = w.Scene.Roots.First(r => r.name == "Traffic").AddComponent(new Ironshift.Engine.Rendering.MeshRenderer { mesh = Ironshift.Engine.Rendering.Mesh.Cube });
        var cam = Follow(w, Cam.Robot, player).GetComponent<ThirdPersonCamera>()!;
        w.StepSeconds(1);
        Assert.InRange(cam.currentDistance, 5.4f, 5.6f);
        Assert.InRange(carLook.fade, 0.2f, 0.4f);

        carLook.transform.position += new Vector3(0, 0, 40f); // it drives off
        w.StepSeconds(1);
        Assert.Equal(1f, carLook.fade);
    }

    [Fact]
    public void The_robot_camera_comes_in_for_a_wall_at_once_and_goes_back_out_as_soon_as_the_way_clears()
    {
        using var w = Street(40f, moving: true, out var player);
        var wall = w.Scene.Add(KitWorld.Wall(new Vector3(0, 3f, 3f), new Vector3(10f, 6f, 0.5f)));
        var cam = Follow(w, Cam.Robot, player).GetComponent<ThirdPersonCamera>()!;
        w.Step(2);
        Assert.True(cam.currentDistance is > 0.6f and < 3.2f, $"held at {cam.currentDistance}, camera at {cam.transform.position}");
        wall.SetActive(false); // the way clears
        w.StepSeconds(0.8f);
        Assert.InRange(cam.currentDistance, 5.4f, 5.6f);
    }

    [Theory]
    [InlineData(Cam.Robot, 40f, 0f)]
    [InlineData(Cam.Car, 40f, 0f)]
    [InlineData(Cam.Robot, 1f, 2.2f)] // halted in the next lane
    [InlineData(Cam.Car, 1f, 2.2f)]
    public void With_the_road_behind_clear_the_camera_keeps_its_distance(Cam which, float carFrom, float beside)
    {
        using var w = Street(carFrom, moving: true, out var player, beside);
        var cam = Follow(w, which, player);
        w.StepSeconds(2);
        float want = which == Cam.Robot ? 5.5f : 8.5f;
        Assert.InRange(new Vector2(cam.transform.position.X, cam.transform.position.Z).Length(), want * 0.9f, want * 1.02f);
    }

    static SceneObject Follow(KitWorld w, Cam which, SceneObject player)
    {
        var o = w.Scene.Add(new SceneObject("Cam"));
        if (which == Cam.Robot) o.AddComponent(new ThirdPersonCamera { target = player.transform, lockCameraInput = true, verticalAngle = 15f });
        else o.AddComponent(new SmoothFollowCamera { target = player.transform });
        return o;
    }
}
