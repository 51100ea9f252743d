/*
 * Puts the car against obstacles placed at known distances down −Z and checks that it gets past
 * them with speed to spare. Each test builds the scene, lets the car settle for ten steps, holds
 * keys for a set time and then compares its z position with the obstacle's. Block places the
 * boxes, and Sign on the bench counts knocks and takes the bench away. A second class does the
 * same with a narrow lamp post.
 */
using System.Numerics;
using Ironshift.Engine;
using Ironshift.Engine.Input;
using Ironshift.Engine.Physics;
using Ironshift.Kit.Vehicle;

namespace Ironshift.Kit.Tests.Vehicle;

/// <summary>The car against what a street puts in its way: kerbs, benches, building corners, a turn round.</summary>
public class CarInTheStreetTests
{
    /// <summary>The player's car as the mission builds it: the body starts above the wheels' step height.</summary>
    static SceneObject Car()
    {
        var o = new SceneObject("Car");
        o.transform.position = new Vector3(0, 0.02f, 0);
        // The underside lies at 0.77 - 0.49 = 0.28 m above the origin, so a kerb of 0.18 m passes
        // under the box instead of striking its front.
        o.Add<BoxCollider>(b => { b.size = new Vector3(2, 0.98f, 4.3f); b.center = new Vector3(0, 0.77f, 0); });
        o.Add<RigidBody>(b => { b.mass = 1200; b.freezeRotation = true; });
        o.Add<ArcadeCar>();
        return o;
    }

    /// <summary>
    /// The count proves the car reported the hit through IKnockable, and exactly once; deactivating
    /// the object clears the way for the car.
    /// </summary>
    sealed class Sign : Behaviour, IKnockable
    {
        public int knocks;
        public void Knock(Vector3 velocity, Vector3 point)
        {
            knocks++;
            gameObject.SetActive(false); // broken and gone from the way
        }
    }

    static SceneObject Block(Scene s, string name, Vector3 centre, Vector3 size)
    {
        var o = s.Add(new SceneObject(name));
        o.transform.position = centre;
        o.Add<BoxCollider>(b => b.size = size);
        return o;
    }

    [Fact]
    public void The_car_rides_up_a_kerb_and_on_along_the_pavement_and_knocks_a_bench_aside()
    {
        SceneObject? car = null, bench = null;
        using var w = new KitWorld(s =>
        {
            car = s.Add(Car());
            // the pavement: a slab 0.18 m high across the way from 12 m ahead, and a bench on it
            Block(s, "Pavement", new Vector3(0, 0.09f, -40f), new Vector3(30f, 0.18f, 56f));
            // The bench stands on the slab and spans x from -0.55 to 1.35, well inside the car's 2
            // m width, so the car cannot miss it.
            bench = Block(s, "Bench", new Vector3(0.4f, 0.18f + 0.47f, -30f), new Vector3(1.9f, 0.95f, 0.5f));
            bench.AddComponent(new Sign());
        });
        var c = car!.GetComponent<ArcadeCar>()!;
        w.Step(10);
        w.Rt.Input.SetKey(Key.W, true);
        w.StepSeconds(2.2f);
        // The slab begins at z -12 and the nose is 2.15 m ahead of the centre, so a car stopped by
        // the kerb would stay near -9.85.
        Assert.True(car.transform.position.Z < -14f, $"stopped at the kerb, z {car.transform.position.Z:0.0}");
        w.StepSeconds(1.5f);
        Assert.InRange(car.transform.position.Y, 0.14f, 0.26f); // on the pavement
        // The bench stands at z -30, so this lies beyond it.
        Assert.True(car.transform.position.Z < -32f, $"held up on the pavement at z {car.transform.position.Z:0.0}");
        Assert.True(c.currentSpeed > 12f, $"only {c.currentSpeed * 3.6f:0} km/h after the kerb and the bench");
        Assert.Equal(1, bench!.GetComponent<Sign>()!.knocks);
    }

    [Theory]
    [InlineData(0.6f)]   // the right corner of the nose meets the building's corner
    [InlineData(-0.6f)]  // the left one
    public void A_corner_of_the_car_meeting_a_building_corner_glances_off_instead_of_stopping(float overlap)
    {
        SceneObject? car = null;
        using var w = new KitWorld(s =>
        {
            car = s.Add(Car());
            // a building whose near edge lies `overlap` metres inside the car's path
            float edge = MathF.Sign(overlap) * (1f - MathF.Abs(overlap));
            // An overlap of 0.6 gives an edge at 0.4 and a centre at 10.4, so the building covers
            // x from 0.4 to 20.4 while the car reaches to 1. A negative overlap mirrors this to
            // the left. The near face is at z -30.
            Block(s, "Building", new Vector3(edge + MathF.Sign(overlap) * 10f, 5f, -40f), new Vector3(20f, 10f, 20f));
        });
        var c = car!.GetComponent<ArcadeCar>()!;
        w.Step(10);
        w.Rt.Input.SetKey(Key.W, true);
        w.StepSeconds(5f);
        // A car held at the corner would stop before z -30; this one is already well along the
        // building's side.
        Assert.True(car.transform.position.Z < -45f, $"held at the corner: z {car.transform.position.Z:0.0}, {c.currentSpeed * 3.6f:0} km/h");
        Assert.True(c.currentSpeed > 8f, $"only {c.currentSpeed * 3.6f:0} km/h past the corner");
    }

    [Fact]
    public void The_handbrake_turns_the_car_round_at_street_speed_and_it_reverses_briskly()
    {
        SceneObject? car = null;
        using var w = new KitWorld(s => car = s.Add(Car()));
        var c = car!.GetComponent<ArcadeCar>()!;
        w.Step(10);
        w.Rt.Input.SetKey(Key.W, true);
        w.StepSeconds(1.8f); // about 50 km/h
        w.Rt.Input.SetKey(Key.D, true);
        w.Rt.Input.SetKey(Key.Space, true);
        // turned round: the heading comes through 170° within two seconds, the car still moving
        float turned = 0, seconds = 0;
        var last = car.transform.forward;
        while (turned < 170f && seconds < 2f)
        {
            w.Step();
            seconds += 1f / 60f;
            var now = car.transform.forward;
            // Adds up the angle of each frame, because the angle between the first heading and the
            // current one could never exceed 180°. The clamp keeps rounding from pushing the dot
            // product above 1, where Acos returns NaN.
            turned += MathF.Acos(Math.Clamp(Vector3.Dot(last, now), -1f, 1f)) * MathUtil.Rad2Deg;
            last = now;
        }
        Assert.True(turned >= 170f, $"the handbrake turn came round only {turned:0}° in two seconds");
        // The lower limit rules out a car that simply whips round on the spot.
        Assert.True(seconds > 0.6f, $"round in {seconds:0.00} s: a spin, not a turn");

        // Throttle, steering and handbrake must all be let go first, so that only the reverse key
        // acts on the car.
        w.Rt.Input.SetKey(Key.W, false);
        w.Rt.Input.SetKey(Key.D, false);
        w.Rt.Input.SetKey(Key.Space, false);
        w.Rt.Input.SetKey(Key.S, true);
        w.StepSeconds(3f);
        // Backward motion is negative; 8 m/s is about 29 km/h.
        Assert.True(c.forwardSpeed < -8f, $"backing at only {-c.forwardSpeed * 3.6f:0} km/h after three seconds");
    }
}

/// <summary>
/// The post is 0.36 m wide and stands within the car's width at each offset, so the car meets it
/// with its front and has to work its way round.
/// </summary>
public class CarAndPostTests
{
    [Theory]
    [InlineData(0f)]
    [InlineData(0.4f)]
    [InlineData(-0.4f)]
    public void A_lamp_post_under_the_nose_is_driven_round_not_stuck_at(float offset)
    {
        SceneObject? car = null;
        using var w = new KitWorld(s =>
        {
            car = s.Add(new SceneObject("Car"));
            car.transform.position = new Vector3(0, 0.02f, 0);
            car.Add<BoxCollider>(b => { b.size = new Vector3(2, 0.98f, 4.3f); b.center = new Vector3(0, 0.77f, 0); });
            car.Add<RigidBody>(b => { b.mass = 1200; b.freezeRotation = true; });
            car.Add<ArcadeCar>();
            var post = s.Add(new SceneObject("Lamp"));
            post.transform.position = new Vector3(offset, 3.5f, -25f);
            post.Add<BoxCollider>(b => b.size = new Vector3(0.36f, 7f, 0.36f));
        });
        w.Step(10);
        w.Rt.Input.SetKey(Key.W, true);
        w.StepSeconds(5f);
        // The post is at z -25 and the car reaches 2.15 m behind its centre, so at -32 the whole
        // car is past it.
        Assert.True(car!.transform.position.Z < -32f, $"held at the post: z {car.transform.position.Z:0.0} x {car.transform.position.X:0.00} heading {car.transform.forward}");
    }
}
