/*
 * Measures how SmoothFollowCamera trails a moving target. Follow moves a bare marker for some
 * seconds in a world of its own and returns the camera's final flat distance and how far its view
 * is turned away from the car. The tests compare a moving run with one at rest, so they hold no
 * fixed distance.
 */
using System.Numerics;
using Ironshift.Engine;
using Ironshift.Kit.Vehicle;

namespace Ironshift.Kit.Tests.Vehicle;

public class FollowCameraTests
{
    /// <summary>A car-sized marker driven along its nose at <paramref name="kmh"/>, turning at <paramref name="turnDegreesPerSecond"/>; the camera follows it.</summary>
    static (float distance, float lookOffDegrees) Follow(float kmh, float turnDegreesPerSecond, float seconds = 4f)
    {
        SceneObject? car = null, cam = null;
        using var w = new KitWorld(s =>
        {
            car = s.Add(new SceneObject("Car"));
            cam = s.Add(new SceneObject("Cam"));
            cam.AddComponent(new SmoothFollowCamera { target = car.transform });
        });
        float v = kmh / 3.6f;
        for (int i = 0; i < (int)(seconds * 60); i++)
        {
            // Turning about +Y by a negative angle is a right-hand turn; 45° a second gives 0.75°
            // a frame. The marker moves before the step, so the camera sees its new place in that
            // frame.
            car!.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -turnDegreesPerSecond / 60f * MathUtil.Deg2Rad) * car.transform.rotation;
            car.transform.position += car.transform.forward * (v / 60f);
            w.Step();
        }
        var follow = cam!.GetComponent<SmoothFollowCamera>()!;
        // which side of the car the view looks: positive into a right-hand bend
        var look = cam.transform.forward; look.Y = 0;
        var toCar = car!.transform.position - cam.transform.position; toCar.Y = 0;
        // Signed angle from the direction to the car to the view direction, with height removed. A
        // view turned right gives a negative cross product Y, so the sign is flipped: car at −Z
        // and view at +X gives +90°.
        float off = MathF.Atan2(Vector3.Cross(Vector3.Normalize(toCar), Vector3.Normalize(look)).Y, Vector3.Dot(Vector3.Normalize(toCar), Vector3.Normalize(look))) * -MathUtil.Rad2Deg;
        return (follow.FlatDistanceToTarget, off);
    }

    [Theory]
    [InlineData(50f)]
    [InlineData(100f)]
    [InlineData(108f)]
    public void At_speed_the_car_stays_as_near_as_at_rest(float kmh)
    {
        float atRest = Follow(0f, 0f).distance;
        float moving = Follow(kmh, 0f).distance;
        // Follow is run afresh for each figure, so both start from the same state.
        Assert.True(moving <= atRest * 1.15f && moving >= atRest * 0.85f, $"{moving:0.00} m behind at {kmh} km/h, {atRest:0.00} m at rest");
    }

    [Fact]
    public void In_a_turn_the_view_looks_into_the_bend_and_the_distance_holds()
    {
        float atRest = Follow(0f, 0f).distance;
        var (distance, off) = Follow(60f, 45f); // a right-hand bend
        Assert.True(off > 2f, $"the view looks {off:0.0}° into the bend");
        Assert.True(distance <= atRest * 1.15f, $"{distance:0.00} m behind in the bend, {atRest:0.00} m at rest");
    }
}
