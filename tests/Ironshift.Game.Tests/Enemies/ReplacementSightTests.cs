using System.Numerics;
using Ironshift.Engine;
using Ironshift.Engine.Physics;
using Ironshift.Game.Content;
using Ironshift.Game.Enemies;
using Ironshift.Game.Scenes.GamePlay;
using Ironshift.Game.Tests.Mission;
using Ironshift.Kit.Character;

namespace Ironshift.Game.Tests.Enemies;

/// <summary>A melee robot that replaces a fallen one never appears where the player can see it.</summary>
public class ReplacementSightTests
{
    static List<MeleeAI> Standing(MissionWorld w) =>
        w.Rt.Scenes.ActiveScene.Roots.Where(r => r.IsLive && r.GetComponent<MeleeAI>() is { isDead: false }).Select(r => r.GetComponent<MeleeAI>()!).ToList();

    static void Kill(MeleeAI ai) => ai.TakeDamage(new DamageInfo(ai.currentHealth + 1f));

    static Vector3 Point(int level, int i) => SpawnPoint.From(LevelContent.For(level).meleeSpawns![i]).Position;

    /// <summary>A tall wall standing across the line from <paramref name="from"/> to <paramref name="to"/>, halfway.</summary>
    static void Wall(MissionWorld w, Vector3 from, Vector3 to)
    {
        var wall = new SceneObject("Wall");
        var mid = (from + to) / 2;
        wall.transform.position = new Vector3(mid.X, 3f, mid.Z);
        wall.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(to.X - from.X, to.Z - from.Z));
        wall.Add<BoxCollider>(c => c.size = new Vector3(8f, 6f, 0.5f));
        w.Rt.Scenes.ActiveScene.Add(wall);
        w.Step();
    }

    static void Look(MissionWorld w, Vector3 at)
    {
        var cam = w.Get<ThirdPersonCamera>("Main Camera");
        cam.horizontalAngle = -Engine.MathUtil.YawDegrees(at - w.Find("Robot").transform.position);
        w.Step(2);
    }

    [Fact]
    public void A_replacement_waits_while_every_free_point_is_in_view_takes_a_hidden_point_first_and_comes_once_out_of_view()
    {
        // Level 2 on open ground, the view turned onto its last two melee points.
        using var w = new MissionWorld(2, 0);
        w.Step();
        var spawner = w.Get<EnemyController>(GamePlayEnemies.ControllerName);
        var camera = w.Find("Main Camera");
        Look(w, (Point(2, 2) + Point(2, 3)) / 2);
        Assert.True(spawner.InSight(Point(2, 2)) && spawner.InSight(Point(2, 3)));

        var first = Standing(w)[0];
        Kill(first);
        w.Step(30);
        Assert.DoesNotContain(Standing(w), m => m != first && Vector3.Distance(m.transform.position, Point(2, 2)) < 0.3f);
        Assert.True(spawner.replacementWaiting); // asked for, not placed: every free point is in view
        Assert.Equal(2, spawner.counter);

        // A wall hides point 3 but not point 2: point 3 takes its turn.
        Wall(w, camera.transform.position, Point(2, 3));
        Assert.False(spawner.InSight(Point(2, 3)));
        if (spawner.replacementWaiting) w.Step();
        Assert.False(spawner.replacementWaiting);
        Assert.Equal(3, spawner.counter);
        Assert.Contains(Standing(w), m => Vector3.Distance(m.transform.position, Point(2, 3)) < 0.3f);

        // The last point, still in view: nothing until the view turns away from it.
        Kill(Standing(w).First(m => Vector3.Distance(m.transform.position, Point(2, 3)) > 1f));
        w.Step(20);
        Assert.Equal(3, spawner.counter);
        var me = w.Find("Robot").transform.position;
        Look(w, me + (me - Point(2, 2)));
        Assert.True(Vector3.Distance(me, Point(2, 2)) > EnemyController.NearDistance);
        Assert.Equal(4, spawner.counter);
        Assert.Contains(Standing(w), m => Vector3.Distance(m.transform.position, Point(2, 2)) < 0.3f);
    }

    /// <summary>Something fixed (a building, not a car or a robot) stands on the line.</summary>
    static bool Blocked(PhysicsWorld world, Vector3 from, Vector3 dir, float len, SceneObject self)
    {
        float gone = 0;
        while (gone < len && world.Raycast(from + dir * gone, dir, out var hit, len - gone, self))
        {
            if (hit.rigidbody == null && hit.transform.root.gameObject.GetComponent<Engine.Navigation.NavAgent>() == null) return true;
            gone += hit.distance + 0.3f;
        }
        return false;
    }

    public static TheoryData<int> Levels => new() { 2, 5, 8, 10 };

    /// <summary>In the real street, a fair player fights the level: at every replacement the new robot stands out of the view (or hidden by a building).</summary>
    [Theory]
    [MemberData(nameof(Levels))]
    public void In_the_street_every_replacement_appears_out_of_the_players_sight(int level)
    {
        using var w = new MissionWorld(level, Campaign.RobotAt(level), parts: GamePlayParts.Game);
        var pc = w.Get<Ironshift.Game.Mission.PlayerController>("PlayerController");
        w.StepSeconds(1.7f);
        if (pc.i == 1) { pc.ControlSwitch(); w.StepSeconds(1.7f); }
        var player = new FairPlayer(w);
        var camera = w.Find("Main Camera");
        var world = w.Rt.Service<PhysicsWorld>();
        var seen = new HashSet<MeleeAI>(Standing(w));
        int replacements = 0;
        for (int f = 0; f < 90 * 60 && !Ironshift.Game.State.Constants.GameFailed && !w.Hud.GameCompletedDialogue.activeSelf; f++)
        {
            // the view as the frame starts, when the spawner looks
            var from = camera.transform.position;
            var forward = camera.transform.forward;
            player.Step();
            foreach (var m in Standing(w))
            {
                if (!seen.Add(m)) continue;
                replacements++;
                var at = m.transform.position + new Vector3(0, 1.2f, 0);
                var d = at - from;
                float len = d.Length();
                float off = MathF.Acos(Math.Clamp(Vector3.Dot(d / len, forward), -1f, 1f)) * Engine.MathUtil.Rad2Deg;
                bool inView = len <= EnemyController.SightDistance && (off < 50f || len < 7f);
                Assert.False(inView && !Blocked(world, from, d / len, len - 1f, camera),
                    $"level {level}: a replacement appeared {len:0} m away, {off:0}° off the view's middle, in plain sight at {w.Rt.Time.time:0.0} s");
            }
        }
        Assert.True(replacements > 0, $"level {level}: no replacement came in 90 s");
    }
}
