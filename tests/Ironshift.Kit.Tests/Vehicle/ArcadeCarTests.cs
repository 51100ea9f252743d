/*
 * Drives an ArcadeCar on flat ground through key input alone and checks speed limit, braking,
 * steering and grip. Each test lets Car build the body, steps the world while keys are held, and
 * reads the speeds from the car component and the motion from the transform and rigid body. Keys
 * stay down until a test lifts them.
 */
using System.Numerics;
using Ironshift.Engine;
using Ironshift.Engine.Input;
using Ironshift.Engine.Physics;
using Ironshift.Kit.Vehicle;

namespace Ironshift.Kit.Tests.Vehicle;

public class ArcadeCarTests
{
    static SceneObject Car()
    {
        var o = new SceneObject("Car");
        o.transform.position = new Vector3(0, 0.02f, 0);
        // Half the height is also the centre height, so the box reaches down to the object's
        // origin, 2 cm above the ground at the start.
        o.Add<BoxCollider>(b => { b.size = new Vector3(2, 1.2f, 4.2f); b.center = new Vector3(0, 0.6f, 0); });
        o.Add<RigidBody>(b => { b.mass = 1200; b.freezeRotation = true; });
        o.Add<ArcadeCar>();
        return o;
    }

    [Fact]
    public void Full_throttle_reaches_the_top_speed_and_no_more_and_braking_stops_the_car()
    {
        SceneObject? car = null;
        using var w = new KitWorld(s => car = s.Add(Car()));
        var c = car!.GetComponent<ArcadeCar>()!;
        w.Step(20);
        w.Rt.Input.SetKey(Key.W, true);
        w.Step(60 * 8);
        Assert.InRange(c.currentSpeed, 27f, 30.01f);
        Assert.True(car.transform.position.Z < -100f, "drives along its nose (−Z)");
        w.Rt.Input.SetKey(Key.W, false);
        w.Rt.Input.SetKey(Key.S, true);
        w.Step(60 * 2);
        // forwardSpeed is signed, so a car that has already begun to reverse passes as well.
        Assert.True(c.forwardSpeed <= 0.5f, $"still at {c.forwardSpeed} m/s after two seconds of braking");
    }

    [Fact]
    public void Steering_turns_the_car_only_while_it_moves_and_grip_kills_sideways_sliding()
    {
        SceneObject? car = null;
        using var w = new KitWorld(s => car = s.Add(Car()));
        var c = car!.GetComponent<ArcadeCar>()!;
        w.Rt.Input.SetKey(Key.D, true);
        w.Step(60);
        // W is the cosine of half the turn, and its sign carries no meaning, hence the absolute
        // value; 1 means not turned.
        Assert.Equal(1f, MathF.Abs(car.transform.rotation.W), 3); // standing still: no turn

        w.Rt.Input.SetKey(Key.W, true);
        w.Step(120);
        var heading = car.transform.forward;
        // The car starts facing −Z, so an X part of 0.3 is a turn of about 17°.
        Assert.True(heading.X > 0.3f, $"steering right should turn towards +X, heading {heading}");
        var v = car.GetComponent<RigidBody>()!.velocity;
        float sideways = MathF.Abs(Vector3.Dot(v, car.transform.right));
        Assert.True(sideways < 0.25f * c.currentSpeed + 0.5f, $"sliding {sideways} m/s at {c.currentSpeed} m/s");
    }
}
