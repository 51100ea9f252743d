/*
 * Drives a mission world frame by frame and measures headings and camera motion after scripted
 * actions. The aim tests feed in mouse and key input, then compare the yaw of the robot's body,
 * the camera, the fired rounds and the state dump, using Yaw and Between. The camera test starts
 * form switches directly on the player controller and lets LargestStep follow whichever camera is
 * active. Settling frames come before the first reading, because later values are judged against
 * it.
 */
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

    /// <summary>
    /// The remainder folds the difference into -180 to 180 before the sign is dropped, so headings
    /// on either side of the wrap compare as near: 350 and 10 differ by 340, which folds to -20 and
    /// returns 20.
    /// </summary>
    static float Between(float a, float b) => MathF.Abs(MathF.IEEERemainder(a - b, 360f));

    /// <summary>Turns the view by mouse motion alone, a few frames of it, as a player's hand would.</summary>
    static void TurnView(MissionWorld w, float degrees)
    {
        var orbit = w.Get<ThirdPersonCamera>("Main Camera");
        // Degrees the view turns for one unit of mouse axis. Dividing by it and by the frame count
        // makes a 90° request arrive as six turns of 15°.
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
        // The expected heading is built from the body's, so this also requires the camera to have
        // started out looking the way the robot faced.
        Assert.True(Between(view, bodyBefore + turn) < 3f, $"the view turned by {Between(view, bodyBefore)}°");
        Assert.True(Between(Yaw(robot.transform.forward), bodyBefore) < 1f, "turning the view alone leaves the body as it stood");

        var gun = ShooterWeapon.CarriedBy(robot)!;
        var starts = new List<(Vector3 muzzle, Vector3 round, Vector3 heading)>();
        gun.Fired += g =>
        {
            // Earlier rounds may still be in flight, so the live tracer nearest the gun is taken
            // as this shot's. Positions are recorded inside the event because later frames move
            // them; a shot with no live tracer throws here.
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
        // Without a shot the loop below would check nothing and pass.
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
        // The four numbers are taken in x, y, z, w order and applied to -Z, the forward direction,
        // so the dumped rotation can be compared as a heading.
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
        // Yaw grows clockwise, so walking to the left of the view means a heading 90° less than
        // the view's.
        Assert.True(Between(Yaw(robot.transform.forward), view - 90f) < 10f, "after the burst it turns to where it walks");
        w.Rt.Input.SetKey(Key.A, false);
    }
}

public class TransformCameraTests
{
    static SceneObject ActiveCamera(MissionWorld w) =>
        w.FindAny("Main Camera").activeSelf ? w.FindAny("Main Camera") : w.FindAny("SmoothFollowCam");

    /// <summary>The largest turn of the view between two frames, in degrees, over <paramref name="seconds"/>.</summary>
    static float LargestStep(MissionWorld w, float seconds, out float largestMove)
    {
        float most = 0; largestMove = 0;
        var last = ActiveCamera(w).transform;
        var lastFwd = last.forward; var lastPos = last.position;
        for (int i = 0; i < (int)(seconds * 60); i++)
        {
            w.Step();
            // The active camera is looked up again after each step while the last pose is kept, so
            // a cut from one camera to the other counts as a step too.
            var cam = ActiveCamera(w).transform;
            // Rounding can push the dot product of two unit vectors just past 1, where Acos
            // returns NaN and would spoil the maximum.
            float cos = Math.Clamp(Vector3.Dot(Vector3.Normalize(cam.forward), Vector3.Normalize(lastFwd)), -1f, 1f);
            most = MathF.Max(most, MathF.Acos(cos) * MathUtil.Rad2Deg);
            largestMove = MathF.Max(largestMove, Vector3.Distance(cam.position, lastPos));
            lastFwd = cam.forward; lastPos = cam.position;
        }
        return most;
    }

    [Fact]
    public void Transforming_with_the_robot_facing_the_camera_never_flips_the_view_either_way()
    {
        using var w = new MissionWorld(1, 1);
        w.Step(10);
        // turn the view round so the robot faces the camera
        var orbit = w.Get<ThirdPersonCamera>("Main Camera");
        // Sets the orbit angle directly; the steps that follow let the camera arrive, so this half
        // turn is not measured as part of the switch.
        orbit.horizontalAngle += 180f;
        w.Step(5);
        var pc = w.Get<Ironshift.Game.Mission.PlayerController>("PlayerController");

        pc.ControlSwitch();
        float turn = LargestStep(w, 3f, out float move);
        Assert.Equal(1, pc.i);
        Assert.True(turn < 6f, $"into the car the view turned {turn:0.0}° in one frame");
        Assert.True(move < 0.8f, $"into the car the camera jumped {move:0.00} m in one frame");

        pc.ControlSwitch();
        turn = LargestStep(w, 3f, out move);
        Assert.Equal(0, pc.i);
        Assert.True(turn < 6f, $"out of the car the view turned {turn:0.0}° in one frame");
        Assert.True(move < 0.8f, $"out of the car the camera jumped {move:0.00} m in one frame");
    }
}
