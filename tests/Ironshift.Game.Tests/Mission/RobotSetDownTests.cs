using System.Numerics;
using Ironshift.Game.Mission;

namespace Ironshift.Game.Tests.Mission;

public class RobotSetDownTests
{
    // A car wedged down into the street (seen against a building corner) once set the robot down 2 m
    // inside the ground when the player switched back, where it stood under the street for good.
    [Theory]
    [InlineData(-2f)]
    [InlineData(-0.4f)]
    public void Switching_back_from_a_car_pressed_into_the_street_sets_the_robot_on_the_street(float carY)
    {
        using var w = new MissionWorld(1, robot: 0);
        var controller = w.Get<PlayerController>("PlayerController");
        controller.ControlSwitch();
        w.StepSeconds(1.7f);
        var car = w.Find("Car");
        var p = car.transform.position;
        car.transform.position = new Vector3(p.X, carY, p.Z);
        controller.ControlSwitch();
        w.StepSeconds(2.5f);
        var robot = w.Find("Robot");
        Assert.True(robot.transform.position.Y > -0.05f, $"the robot stands at y {robot.transform.position.Y:0.00}, inside the ground");
        Assert.True(robot.transform.position.Y < 0.6f, $"the robot hangs at y {robot.transform.position.Y:0.00}");
    }
}
