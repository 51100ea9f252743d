/*
 * Tests how a traffic car reacts to what is in its way and to what hits it. TrafficWorld sets up
 * one car on a straight road and offers shortcuts to its follower, handler, wheels and blasts.
 * Each test builds its own world, places a robot, a second car or a rammer, steps the simulation
 * and reads the result. The looks component's state sums up the car's condition in these tests: 0
 * while driving, 1 while standing with brake lights, 2 once blown up.
 */
using System.Numerics;
using Ironshift.Engine;
using Ironshift.Engine.Physics;
using Ironshift.Engine.Rendering;
using Ironshift.Game.Art;
using Ironshift.Kit.Paths;
using Ironshift.Game.Tests.Enemies;
using Ironshift.Game.Traffic;

namespace Ironshift.Game.Tests.Traffic;

/// <summary>One traffic car (the game's own, with its looks) driving a long straight road, and whatever walks or drives into it.</summary>
sealed class TrafficWorld : Harness
{    public SceneObject Car { get; private set; } = null!;
    public PathFollower Follower => Car.GetComponent<PathFollower>()!;
    public TrafficHandler Handler => Car.GetComponent<TrafficHandler>()!;
    /// <summary>
    /// The road runs towards negative Z, so the tests place things ahead of the car by subtracting
    /// from its Z.
    /// </summary>
    public SplinePath Path { get; } = new(new[] { new Vector3(0, 0, 0), new Vector3(0, 0, -400) }, closed: false);
    /// <summary>
    /// The blast is a bare object whose name is all that matters here: Blasts finds and counts it
    /// by that name.
    /// </summary>
    public Template Blast { get; } = new("Blast", () => new SceneObject("Blast"));

    /// <param name="ground">A floor under the road; without it a blown-up car flies freely.</param>
    public TrafficWorld(bool ground = true) : base(seed: 3)
    {
        LoadScene("T", s =>
        {
            if (ground)
            {
                // The box is 1 m thick and centred half a metre down, which puts its top at height
                // 0, level with the road. At 1000 m long it reaches Z −500, past the road's end at
                // −400.
                var g = new SceneObject("Ground");
                g.transform.position = new Vector3(0, -0.5f, 0);
                g.Add<BoxCollider>(b => b.size = new Vector3(100, 1, 1000));
                s.Add(g);
            }
            Car = GamePlayTraffic.BuildCar(TrafficCarArt.Model.Saloon, 0, Path, 0f, 10f, 9f, Blast);
            s.Add(Car);
        });
    }

    /// <summary>A box tagged <paramref name="tag"/> standing at <paramref name="at"/>, facing along <paramref name="forward"/>.</summary>
    public SceneObject Body(string tag, Vector3 at, Vector3? forward = null, bool trigger = false)
    {
        var o = new SceneObject(tag + "Body") { tag = tag };
        o.transform.position = at;
        if (forward is Vector3 f) o.transform.rotation = MathUtil.LookRotation(f, Vector3.UnitY);
        // The collider's centre is raised by half its height, so the given point is where the box
        // touches the ground.
        o.Add<BoxCollider>(b => { b.size = new Vector3(0.8f, 1.8f, 0.8f); b.center = new Vector3(0, 0.9f, 0); b.isTrigger = trigger; });
        Rt.Scenes.ActiveScene.Add(o);
        return o;
    }

    public IEnumerable<SpinningPart> Wheels => Car.GetComponentsInChildren<SpinningPart>();
    public int Blasts => Rt.Scenes.FindAll(o => o.name == "Blast").Count;
}

public class TrafficHandlerTests
{
    [Fact]
    public void The_robot_walking_into_the_trigger_stops_car_and_wheels_and_walking_out_restarts_both()
    {
        using var w = new TrafficWorld();
        w.StepSeconds(1);
        Assert.All(w.Wheels, s => Assert.True(s.rotate));
        // stand in the road ahead of the bonnet: the trigger reaches there before the car does
        var at = w.Car.transform.position + new Vector3(0, 0, -9f);
        var robot = w.Body("Player", at);
        w.StepSeconds(2);
        // Kept for an exact comparison two seconds later, so even a slow creep would fail the
        // test.
        float stopped = w.Follower.distance;
        Assert.True(w.Follower.isPaused);
        Assert.All(w.Wheels, s => Assert.False(s.rotate));
        // Assert.All passes on an empty sequence, so this count is what gives the wheel checks
        // their meaning.
        Assert.Equal(4, w.Wheels.Count());
        // The rotate flag only says what a wheel is meant to do; comparing its rotation over time
        // shows that it really stands still.
        var wheelTurn = w.Car.FindChild("WheelFL")!.transform.localRotation;
        w.StepSeconds(2);
        Assert.Equal(stopped, w.Follower.distance);
        Assert.Equal(wheelTurn, w.Car.FindChild("WheelFL")!.transform.localRotation);
        Assert.True(Vector3.Distance(w.Car.transform.position, at) > 2.3f, "it stopped short of the robot");
        Assert.Equal(1, w.Car.GetComponent<TrafficCarLooks>()!.state); // brake lights

        robot.transform.position += new Vector3(8f, 0, 0);
        w.StepSeconds(2);
        Assert.False(w.Follower.isPaused);
        Assert.All(w.Wheels, s => Assert.True(s.rotate));
        // Five metres in two seconds is well below full speed, which leaves time for the trigger
        // to notice and the car to pull away.
        Assert.True(w.Follower.distance > stopped + 5f);
        Assert.Equal(0, w.Car.GetComponent<TrafficCarLooks>()!.state);
    }

    [Fact]
    public void A_car_queueing_behind_a_stopped_one_stands_with_its_wheels_still_and_drives_on_after_it()
    {
        using var w = new TrafficWorld();
        // The van starts 30 m further along the same path, so the first car comes up to it from
        // behind.
        var lead = GamePlayTraffic.BuildCar(TrafficCarArt.Model.Van, 1, w.Path, 30f, 10f, 9f, w.Blast);
        w.Rt.Scenes.ActiveScene.Add(lead);
        w.StepSeconds(1);
        lead.GetComponent<PathFollower>()!.Pause();
        w.StepSeconds(6);
        Assert.True(w.Follower.currentSpeed < 0.1f);
        // Only the van was paused. The car behind has slowed down by itself, so wheels and brake
        // lights have to follow its actual speed and not just the paused flag.
        Assert.False(w.Follower.isPaused);
        Assert.All(w.Wheels, s => Assert.False(s.rotate));
        Assert.Equal(1, w.Car.GetComponent<TrafficCarLooks>()!.state);
        lead.GetComponent<PathFollower>()!.Resume();
        w.StepSeconds(3);
        Assert.All(w.Wheels, s => Assert.True(s.rotate));
        Assert.Equal(0, w.Car.GetComponent<TrafficCarLooks>()!.state);
    }

    [Fact]
    public void A_blown_up_car_does_not_restart_when_the_robot_walks_out()
    {
        using var w = new TrafficWorld();
        w.StepSeconds(0.5f);
        var robot = w.Body("Player", w.Car.transform.position + new Vector3(0, 0, -8f));
        w.StepSeconds(1);
        // Makes sure the robot really is inside the trigger, since otherwise moving it away later
        // would cause no exit and the test would prove nothing.
        Assert.True(w.Follower.isPaused);
        w.Handler.Explosion();
        // Leaving the trigger restarts an undamaged car; after the explosion the same event must
        // change nothing.
        robot.transform.position += new Vector3(30f, 0, 0);
        w.StepSeconds(3);
        Assert.True(w.Handler.hit);
        Assert.True(w.Follower.isPaused);
        Assert.All(w.Wheels, s => Assert.False(s.rotate));
        Assert.Equal(2, w.Car.GetComponent<TrafficCarLooks>()!.state);
        Assert.True(w.Car.FindChild("Wreck")!.activeSelf, "the wreck burns");
    }

    public static TheoryData<string, bool> Blows => new() { { "ram", true }, { "projectile", false } };

    [Theory]
    [MemberData(nameof(Blows))]
    public void A_ram_shoves_along_the_rammers_heading_and_lifts_while_a_projectile_only_lifts(string how, bool ram)
    {
        // Without a floor there is no contact or friction to alter the velocity that the blow
        // gives.
        using var w = new TrafficWorld(ground: false);
        w.Step();
        var body = w.Car.GetComponent<RigidBody>()!;
        // This diagonal differs both from the car's own travel along −Z and from the rammer's
        // approach along +X, so a push taken from either of those would not match it.
        var heading = Vector3.Normalize(new Vector3(1, 0, 1));
        if (ram)
        {
            // the rammer's root faces along the heading; the tagged collider is a child turned the other way
            var rammer = new SceneObject("PlayerCar");
            rammer.transform.position = w.Car.transform.position + new Vector3(-6, 0, 0);
            rammer.transform.rotation = MathUtil.LookRotation(heading, Vector3.UnitY);
            var nose = rammer.AddChild("Nose");
            nose.tag = TrafficHandler.RammerTag;
            // Turned by half a circle, the nose faces against the heading. A push taken from the
            // collider's own facing would make the dot product below negative.
            nose.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
            nose.Add<BoxCollider>(b => { b.size = Vector3.One; b.isTrigger = true; });
            nose.Add<RigidBody>(b => b.isKinematic = true);
            w.Rt.Scenes.ActiveScene.Add(rammer);
            // The rammer is placed relative to the moving car, starting 6 m to its side and
            // closing by 0.1 m a step. The loop ends on the step that registers the hit, so the
            // velocity is read before much else can act on it.
            for (int i = 0; i < 120 && !w.Handler.hit; i++) { rammer.transform.position = w.Car.transform.position + new Vector3(-6 + i * 0.1f, 0.5f, 0); w.Step(); }
        }
        else w.Handler.Explosion();
        Assert.True(w.Handler.hit, how);
        Assert.False(body.isKinematic);
        var v = body.velocity;
        var flat = new Vector3(v.X, 0, v.Z);
        float dt = w.Rt.Time.fixedDeltaTime;
        if (ram)
        {
            // One fixed step of the ram's acceleration is the whole push. The narrow range would
            // catch a push applied twice or spread over several steps.
            Assert.InRange(Vector3.Dot(flat, heading), TrafficHandler.RamAcceleration * dt * 0.95f, TrafficHandler.RamAcceleration * dt * 1.02f);
            // Since the heading has length one, the cross product's length is the part of the
            // velocity that points sideways from it.
            Assert.True(Vector3.Cross(flat, heading).Length() < 0.05f, $"pushed along {flat}");
            Assert.False(body.freezeRotation);
        }
        else Assert.True(flat.Length() < 0.01f, $"a projectile only lifts: {flat}");
        // lifted: up by 150 × one fixed step, less what gravity took since
        Assert.InRange(v.Y, TrafficHandler.LiftAcceleration * dt - 9.81f * 2 * dt - 0.05f, TrafficHandler.LiftAcceleration * dt + 0.01f);
    }

    [Fact]
    public void Two_hits_leave_one_blast_and_the_car_goes_ten_seconds_after_the_first()
    {
        using var w = new TrafficWorld();
        w.Step();
        w.Handler.Explosion();
        w.Step();
        Assert.Equal(1, w.Blasts);
        w.StepSeconds(5);
        var black = w.Car.GetComponent<MeshRenderer>()!;
        // Painting the wreck red by hand makes the second hit visible: it must blacken the car
        // again although it adds no second blast.
        black.material.color = Color.Red;
        w.Handler.Explosion();
        Assert.Equal(Color.Black, black.material.color);
        // This brings the time since the first hit to just over 9.8 s, and the next 0.4 s takes it
        // past ten. Had the second hit restarted the countdown, the car would last until about 15
        // s.
        w.StepSeconds(4.8f);
        Assert.Equal(1, w.Blasts);
        Assert.False(w.Car.IsDestroyed);
        w.StepSeconds(0.4f);
        Assert.True(w.Car.IsDestroyed);
    }

    [Fact]
    public void The_paint_turns_black_on_the_cars_own_material_and_the_body_is_reused_or_added()
    {
        using var w = new TrafficWorld();
        w.Step();
        var paint = w.Car.GetComponent<MeshRenderer>()!;
        // Fetched before the explosion, so that its colour can be compared afterwards. Other
        // renderers may use this material, and blackening it would darken them too.
        var shared = paint.sharedMaterial;
        var before = shared.color;
        w.Handler.Explosion();
        Assert.Equal(Color.Black, paint.material.color);
        Assert.Equal(before, shared.color);
        Assert.Single(w.Car.GetComponents<RigidBody>());

        // a car with no body of its own gets one
        var bare = new SceneObject("Bare") { tag = "Traffic" };
        // This car has no follower, looks, wheels or blast template either, so Explosion has to
        // manage without them.
        bare.Add<BoxCollider>();
        bare.Add<MeshRenderer>();
        var h = bare.Add<TrafficHandler>();
        w.Rt.Scenes.ActiveScene.Add(bare);
        w.Step();
        h.Explosion();
        var added = Assert.Single(bare.GetComponents<RigidBody>());
        Assert.False(added.isKinematic);
    }
}
