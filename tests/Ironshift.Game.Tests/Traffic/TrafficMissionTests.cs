/*
 * Runs traffic inside whole missions: the cars drive, get rammed, are replaced when removed, and
 * stay whole when the player changes into a car beside them. Most tests use the plain mission
 * parts with the real traffic builder added, while the street furniture test uses the full game's
 * parts. They share a pattern: build a MissionWorld, find objects by name or tag, move them into
 * place, step, and read the components. Where the player has to be a car, ControlSwitch is called
 * first and time is left for the change.
 */
using System.Numerics;
using Ironshift.Engine;
using Ironshift.Game.Mission;
using Ironshift.Kit.Character;
using Ironshift.Kit.Paths;
using Ironshift.Kit.Vehicle;
using Ironshift.Game.Scenes.GamePlay;
using Ironshift.Game.Tests.Mission;
using Ironshift.Game.Tests.Enemies;
using Ironshift.Game.Traffic;
using Ironshift.Game.World;

namespace Ironshift.Game.Tests.Traffic;

public class TrafficMissionTests
{
    /// <summary>
    /// Takes over the plain parts one by one and adds only the traffic. A part that is not copied
    /// here keeps the default of a new GamePlayParts, so a new member has to be added by hand, here
    /// and in TrafficMissionTestsParts.
    /// </summary>
    static GamePlayParts WithTraffic()
    {
        var p = GamePlayParts.Plain;
        return new GamePlayParts
        {
            BuildWorld = p.BuildWorld, BuildRobot = p.BuildRobot, BuildCar = p.BuildCar, RobotSkins = p.RobotSkins,
            PoliceTextures = p.PoliceTextures, TransformEffect = p.TransformEffect, FlashImage = p.FlashImage,
            BuildTraffic = GamePlayTraffic.Build,
        };
    }

    [Theory]
    [InlineData(1)]
    [InlineData(10)]
    public void The_levels_traffic_drives_and_the_players_car_rams_with_its_nose(int level)
    {
        using var w = new MissionWorld(level, robot: 1, parts: WithTraffic());
        w.Step();
        var cars = w.Rt.Scenes.FindAll(o => o.tag == "Traffic");
        Assert.Equal(Ironshift.Game.Content.LevelContent.For(level).trafficCars, cars.Count);
        var before = cars.Select(c => c.transform.position).ToArray();
        w.StepSeconds(10);
        // a car may have been blown up by a robot walking into it, or be queueing behind such a wreck; every other one drove on
        int drove = 0;
        for (int i = 0; i < cars.Count; i++)
        {
            // This is the straight distance between two moments, not the way driven. A car below
            // 20 m is not failed yet; it goes on to the exceptions that follow.
            if (Vector3.Distance(before[i], cars[i].transform.position) > 20f) { drove++; continue; }
            if (cars[i].IsDestroyed || cars[i].GetComponent<TrafficHandler>()!.hit) continue;
            var f = cars[i].GetComponent<PathFollower>()!;
            // the player's robot stands at the start in a lane: a car that came up to it waits, as it should
            if (f.isPaused && Vector3.Distance(cars[i].transform.position, w.Find("Robot").transform.position) < 8f) continue;
            // What is left must be queueing: the gap to whatever is ahead may exceed the
            // follower's minimum by less than 3 m.
            Assert.True(f.GapAhead() < f.minGap + 3f, $"{cars[i].name} stood still with the road ahead clear");
        }
        // Keeps the exceptions above from excusing the whole street. The division is on integers
        // and rounds down, so 10 cars require 7.
        Assert.True(drove >= cars.Count * 3 / 4, $"only {drove} of {cars.Count} drove");

        var car = w.Rt.Scenes.ActiveScene.Roots.First(o => o.name == "Car");
        var bumper = car.FindChild("RamBumper")!;
        Assert.Equal(TrafficHandler.RammerTag, bumper.tag);
        // A car's front is towards negative Z in its own space, so a bumper at the tail would have
        // a positive value.
        Assert.True(bumper.transform.localPosition.Z < -2f, "the bumper is on the nose");
    }

    [Fact]
    public void Driving_the_players_car_into_a_traffic_car_rams_it_without_costing_the_player_health()
    {
        using var w = new MissionWorld(1, robot: 1, parts: WithTraffic());
        w.Get<PlayerController>("PlayerController").ControlSwitch();
        // The change from robot to car needs this time; afterwards the robot is a child of the
        // car, which is where the next lines look for it.
        w.StepSeconds(1.7f);
        var car = w.Find("Car");
        var robot = car.FindChild("Robot")!.GetComponent<PlayerCharacter>()!;
        float health = robot.currentHealth;
        var target = w.Rt.Scenes.FindAll(o => o.tag == "Traffic")[0];
        // A standing target has no speed of its own, so any velocity measured after the hit comes
        // from the ram.
        target.GetComponent<PathFollower>()!.Pause();
        w.Step();
        // line up behind it, nose to its tail, and drive in
        var heading = target.transform.forward;
        car.transform.position = target.transform.position - heading * 12f + new Vector3(0, 0.2f, 0);
        car.transform.rotation = target.transform.rotation;
        var driving = car.GetComponent<ArcadeCar>()!;
        // The test sets the throttle itself, so reading the input devices is turned off first.
        driving.readDevices = false;
        driving.throttle = 1f;
        var handler = target.GetComponent<TrafficHandler>()!;
        // Stops at the hit, so that the shove is measured while it is fresh; 240 steps is the
        // limit for covering the 12 m.
        for (int i = 0; i < 240 && !handler.hit; i++) w.Step();
        Assert.True(handler.hit, "the ram blew the car up");
        Assert.True(Vector3.Dot(target.GetComponent<Ironshift.Engine.Physics.RigidBody>()!.velocity, heading) > 0.5f, "shoved the way the player drove");
        Assert.Equal(health, robot.currentHealth);
    }

    [Fact]
    public void Removed_cars_are_replaced_out_of_the_players_sight()
    {
        using var w = new MissionWorld(4, robot: 1, parts: WithTraffic());
        var root = w.Rt.Scenes.ActiveScene.Roots.First(o => o.name == GamePlayTraffic.RootName);
        var refill = root.GetComponent<TrafficRefill>()!;
        int wanted = refill.wanted;
        Assert.Equal(Ironshift.Game.Content.LevelContent.For(4).trafficCars, wanted);
        var cars = w.Rt.Scenes.FindAll(o => o.tag == "Traffic").Take(3).ToList();
        foreach (var c in cars) w.Rt.Destroy(c);
        w.Step();
        // Exactly three fewer shows both that the cars are gone and that the refill does not
        // replace them at once.
        Assert.Equal(wanted - 3, root.transform.childCount);
        var camera = w.Rt.Service<Ironshift.Engine.Rendering.RenderWorld>().mainCamera!.transform;
        // Allows one interval for each missing car and half a second to spare.
        w.StepSeconds(refill.interval * 3 + 0.5f);
        // a robot may have wrecked a car meanwhile, so the count is checked through what was added
        Assert.True(refill.added >= 3, $"{refill.added} added");
        for (int i = 0; i < 10; i++)
        {
            w.StepSeconds(refill.interval);
            Assert.True(root.transform.childCount <= wanted, "never more than the level's traffic");
        }
        foreach (var t in root.transform.Children)
            Assert.Contains(t.gameObject.GetComponent<PathFollower>()!, t.gameObject.GetComponent<PathFollower>()!.path!.Followers);
        // where a car joins: out of sight, and clear of the cars on its route
        float at = 0;
        // FreePlace writes its result into at as a side effect of the search. First stops at the
        // first path that has room, so at belongs to the path returned; it throws if no path has
        // any.
        var path = root.transform.Children.Select(t => t.gameObject.GetComponent<PathFollower>()!.path!)
            .First(p => GamePlayTraffic.FreePlace(p, camera.position, 15f, out at));
        Assert.True(Vector3.Distance(path.PositionAt(at), camera.position) >= GamePlayTraffic.OutOfSight);
        Assert.All(path.Followers, f => Assert.True(MathF.Abs(f.distance - at) >= 15f || path.length - MathF.Abs(f.distance - at) >= 15f));
    }
}

/// <summary>
/// Covers the moment when the player's car appears right next to a standing traffic car. The robot
/// is placed beside the paused car with the same rotation, changes into the car, and three seconds
/// later the neighbour must be unhurt and the new car still near the ground.
/// </summary>
public class TransformBesideTrafficTests
{
    [Theory]
    [InlineData(2.3f, 0f)]    // side by side
    [InlineData(1.6f, -3.2f)] // the nose beside its tail
    [InlineData(0f, 5.2f)]    // right behind it, nose to its tail
    public void The_car_that_takes_shape_beside_a_parked_car_leaves_it_whole(float side, float behind)
    {
        using var w = new MissionWorld(1, robot: 1, parts: TrafficMissionTestsParts.WithTraffic());
        w.Step();
        var target = w.Rt.Scenes.FindAll(o => o.tag == "Traffic")[0];
        // Paused, the neighbour stays where the offsets were measured from while the change runs.
        target.GetComponent<PathFollower>()!.Pause();
        w.Step();
        var robot = w.Find("Robot");
        var t = target.transform;
        robot.transform.position = t.position + t.right * side + t.forward * behind;
        robot.transform.rotation = t.rotation;
        w.Step(2);
        w.Get<PlayerController>("PlayerController").ControlSwitch();
        w.StepSeconds(3f);
        var handler = target.GetComponent<TrafficHandler>()!;
        Assert.False(handler.hit, "the transform wrecked the parked car");
        var car = w.Find("Car");
        // Two solid bodies that overlap are pushed apart by the physics, which can throw one
        // upwards; a height of 1 m or more is taken as a sign of that.
        Assert.True(car.transform.position.Y < 1f, $"the car was thrown up to {car.transform.position.Y:0.00}");
    }
}

static class TrafficMissionTestsParts
{
    /// <summary>
    /// Builds the same set as the private helper in TrafficMissionTests, for the class that cannot
    /// reach that one. The two have to be changed together.
    /// </summary>
    public static GamePlayParts WithTraffic()
    {
        var p = GamePlayParts.Plain;
        return new GamePlayParts
        {
            BuildWorld = p.BuildWorld, BuildRobot = p.BuildRobot, BuildCar = p.BuildCar, RobotSkins = p.RobotSkins,
            PoliceTextures = p.PoliceTextures, TransformEffect = p.TransformEffect, FlashImage = p.FlashImage,
            BuildTraffic = GamePlayTraffic.Build,
        };
    }
}

public class StreetFurnitureTests
{
    [Theory]
    [InlineData("Bench")]
    [InlineData("Bin")]
    [InlineData("Barrier")]
    public void The_car_knocks_street_furniture_aside_and_drives_on(string kind)
    {
        // The full game's parts are used here because the test needs the real street with its
        // benches, bins and barriers.
        using var w = new MissionWorld(1, robot: 1, parts: Ironshift.Game.Scenes.GamePlay.GamePlayParts.Game);
        // the street to itself: no traffic crossing the way
        w.Rt.Scenes.ActiveScene.Roots.First(o => o.name == GamePlayTraffic.RootName).SetActive(false);
        var pc = w.Get<PlayerController>("PlayerController");
        pc.ControlSwitch();
        w.StepSeconds(2f);
        var car = w.Find("Car");
        // one with 16 m of clear street on a side: line up there, nose to it, and drive in
        var world = w.Rt.Service<Ironshift.Engine.Physics.PhysicsWorld>();
        SceneObject prop = null!;
        Vector3 heading = default;
        // Tries the pieces from the nearest outwards and takes the first with an open side. If
        // none has one, prop stays null and the assertion after the loop reports it.
        foreach (var o in w.Rt.Scenes.FindAll(o => o.name == kind && o.GetComponent<Ironshift.Game.World.KnockableProp>() != null)
                     .OrderBy(o => Vector3.Distance(o.transform.position, car.transform.position)))
        {
            var t = o.transform;
            // clear low down (planters, kerbs higher than a step) and at the car's roof
            bool Clear(Vector3 d) => new[] { 0.3f, 1.2f }.All(h => !world.Raycast(t.position + d * 1.4f + new Vector3(0, h, 0), d, out _, 15f));
            // The rays start 1.4 m out, so that they do not hit the piece itself, and run 15 m. A
            // side therefore counts as clear up to 16.4 m, enough for the car's start at 14 m.
            var clear = new[] { t.forward, -t.forward, t.right, -t.right }.Where(Clear).ToList();
            if (clear.Count == 0) continue;
            // The car starts on the clear side and drives towards the piece, so its heading is the
            // opposite of the clear direction.
            prop = o; heading = -clear[0];
            break;
        }
        Assert.NotNull(prop);
        car.transform.position = prop.transform.position - heading * 14f + new Vector3(0, 0.3f, 0);
        car.transform.rotation = MathUtil.LookRotation(heading, Vector3.UnitY);
        var driving = car.GetComponent<ArcadeCar>()!;
        driving.readDevices = false;
        driving.throttle = 1f;
        var knock = prop.GetComponent<Ironshift.Game.World.KnockableProp>()!;
        float fastest = 0;
        for (int i = 0; i < 180; i++)
        {
            w.Step();
            // Speed counts only once the piece has been knocked; otherwise the run-up alone could
            // meet the limit even if the car stopped dead on impact.
            if (knock.knocked) fastest = MathF.Max(fastest, driving.currentSpeed);
        }
        Assert.True(knock.knocked, $"the car never knocked the {kind} at {prop.transform.position}: car at {car.transform.position} heading {car.transform.forward}, wanted {heading}, {driving.currentSpeed:0.0} m/s");
        // The limit of 8 m/s is 28.8 km/h; the message converts with the same factor of 3.6.
        Assert.True(fastest > 8f, $"the car was held up at the {kind}: {fastest * 3.6f:0} km/h at most after it");
    }
}
