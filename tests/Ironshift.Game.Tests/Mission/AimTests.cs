using System.Numerics;
using System.Text.Json;
using Ironshift.Engine;
using Ironshift.Engine.Automation;
using Ironshift.Engine.Input;
using Ironshift.Game.State;
using Ironshift.Kit.Character;

namespace Ironshift.Game.Tests.Mission;

public class AimTests
{
    /// <summary>Heading in degrees, clockwise seen from above, as the camera counts it.</summary>
    static float Yaw(Vector3 forward) => -MathUtil.YawDegrees(new Vector3(forward.X, 0, forward.Z));

    static float Between(float a, float b) => MathF.Abs(MathF.IEEERemainder(a - b, 360f));

    /// <summary>Turns the view by mouse motion alone, a few frames of it, as a player's hand would.</summary>
    static void TurnView(MissionWorld w, float degrees)
    {
        var orbit = w.Get<ThirdPersonCamera>("Main Camera");
        float perUnit = orbit.horizontalTurnRate * orbit.Sensitivity;
        const int frames = 6;
        for (int i = 0; i < frames; i++)
        {
            w.Rt.Input.SetFrameAxis("Mouse X", degrees / perUnit / frames);
            w.Step();
        }
    }

    [Theory]
    [InlineData(90f)]   // to the right
    [InlineData(-90f)]  // to the left
    [InlineData(170f)]  // almost behind
    public void A_standing_robot_turns_to_the_view_within_a_third_of_a_second_of_fire_and_its_rounds_leave_the_muzzle(float turn)
    {
        using var w = new MissionWorld(1, 1);
        w.Rt.Input.pointerCaptured = true;
        var robot = w.Find("Robot");
        var camera = w.Find("Main Camera");
        w.Step(10);
        float bodyBefore = Yaw(robot.transform.forward);

        TurnView(w, turn);
        float view = Yaw(camera.transform.forward);
        Assert.True(Between(view, bodyBefore + turn) < 3f, $"the view turned by {Between(view, bodyBefore)}°");
        Assert.True(Between(Yaw(robot.transform.forward), bodyBefore) < 1f, "turning the view alone leaves the body as it stood");

        var gun = ShooterWeapon.CarriedBy(robot)!;
        var starts = new List<(Vector3 muzzle, Vector3 round, Vector3 heading)>();
        gun.Fired += g =>
        {
            var round = w.Rt.Scenes.ActiveScene.Roots.Where(r => r.name == "PlayerTracer" && r.IsLive)
                .OrderBy(r => Vector3.Distance(r.transform.position, g.transform.position)).First();
            starts.Add((g.transform.position, round.transform.position, round.transform.forward));
        };
        w.Rt.Input.SetKey(Key.MouseLeft, true);
        w.Step(20); // a third of a second
        float body = Yaw(robot.transform.forward);
        w.Rt.Input.SetKey(Key.MouseLeft, false);
        w.Step();

        Assert.True(Between(body, view) < 15f, $"the body faces {Between(body, view):0.0}° off the view");
        Assert.NotEmpty(starts);
        foreach (var (muzzle, round, heading) in starts)
        {
            Assert.True(Vector3.Distance(muzzle, round) < 0.3f, $"a round started {Vector3.Distance(muzzle, round):0.00} m from the muzzle");
            Assert.True(Between(Yaw(heading), view) < 25f, "and flew the way the view looks");
        }

        // the dump says which way the robot faces, beside where it stands
        var dump = JsonDocument.Parse(StateDump.Write(w.Rt, typeof(Constants)));
        var entry = dump.RootElement.GetProperty("objects").EnumerateArray().First(o => o.GetProperty("path").GetString() == "Robot");
        var q = entry.GetProperty("rotation").EnumerateArray().Select(e => e.GetSingle()).ToArray();
        Assert.Equal(4, q.Length);
        var dumped = Vector3.Transform(-Vector3.UnitZ, new Quaternion(q[0], q[1], q[2], q[3]));
        Assert.True(Between(Yaw(dumped), Yaw(robot.transform.forward)) < 0.5f);
        Assert.Equal(3, entry.GetProperty("position").GetArrayLength());
    }

    [Fact]
    public void A_robot_walking_with_fire_held_faces_the_aim_and_faces_where_it_walks_again_after_the_burst()
    {
        using var w = new MissionWorld(1, 1);
        w.Rt.Input.pointerCaptured = true;
        var robot = w.Find("Robot");
        var camera = w.Find("Main Camera");
        w.Step(10);
        // walk to the left of the view while firing ahead: the body strafes, facing the aim
        w.Rt.Input.SetKey(Key.A, true);
        w.Rt.Input.SetKey(Key.MouseLeft, true);
        w.Step(30);
        float view = Yaw(camera.transform.forward);
        Assert.True(Between(Yaw(robot.transform.forward), view) < 10f);
        w.Rt.Input.SetKey(Key.MouseLeft, false);
        w.Step(60);
        Assert.True(Between(Yaw(robot.transform.forward), view - 90f) < 10f, "after the burst it turns to where it walks");
        w.Rt.Input.SetKey(Key.A, false);
    }
}
