/*
 * Checks how the level's EnemyController fills a mission with robots, replaces melee robots as
 * they die and changes their glow textures, and what each kill pays. Tests start a MissionWorld
 * for a level and a player robot, step once so that the first robots exist, and compare the scene
 * with that level's LevelContent entry. A melee death raises the static flag regenerateEnemy, and
 * the spawner answers it on the next step by using the next spawn point and advancing its counter.
 */
using System.Numerics;
using Ironshift.Engine;
using Ironshift.Engine.Rendering;
using Ironshift.Game.Content;
using Ironshift.Game.Enemies;
using Ironshift.Game.Scenes.GamePlay;
using Ironshift.Game.State;
using Ironshift.Game.Tests.Mission;
using Ironshift.Kit.Character;

namespace Ironshift.Game.Tests.Enemies;

public class EnemyControllerTests
{
    /// <summary>
    /// Includes robots that are dead but not yet removed, so callers that want the living also
    /// filter on isDead.
    /// </summary>
    static List<SceneObject> Robots(MissionWorld w, string name) =>
        w.Rt.Scenes.ActiveScene.Roots.Where(r => r.name == name && !r.IsDestroyed).ToList();

    static EnemyController Spawner(MissionWorld w) => w.Get<EnemyController>(GamePlayEnemies.ControllerName);

    /// <summary>
    /// One point more than the remaining health, so a single blow kills whatever the level's
    /// tuning.
    /// </summary>
    static void Kill(SceneObject melee)
    {
        var ai = melee.GetComponent<MeleeAI>()!;
        ai.TakeDamage(new DamageInfo(ai.currentHealth + 1f));
    }

    public static TheoryData<int> Levels => new() { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 };

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_level_starts_with_both_groups_counted_two_melee_robots_at_points_0_and_1_and_every_shooter_after_level_1(int level)
    {
        using var w = new MissionWorld(level, 1);
        w.Step();
        var entry = LevelContent.For(level);
        Assert.Equal(entry.meleeSpawns!.Length + entry.shooterSpawns!.Length, Constants.totalEnemies);
        Assert.Equal(level == 1 ? 0 : entry.shooterSpawns.Length, Constants.totalShooterEnemies);

        var melee = Robots(w, "MeleeRobot");
        Assert.Equal(2, melee.Count);
        // Pairs robots with points by index, which relies on the scene listing its roots in the
        // order they were added.
        for (int i = 0; i < 2; i++)
            Assert.True(Vector3.Distance(SpawnPoint.From(entry.meleeSpawns[i]).Position, melee[i].transform.position) < 0.3f);
        Assert.Equal(level == 1 ? 0 : entry.shooterSpawns.Length, Robots(w, "ShooterRobot").Count);
        var ways = Spawner(w).levelWayPoints;
        Assert.Equal(10, ways.Length);
        // Of the ten way point groups, only the one at index level - 1 may be active.
        for (int n = 1; n <= 10; n++) Assert.Equal(n == level, ways[n - 1].activeSelf);
        Assert.Equal(entry.wayPoints!.Length, ways[level - 1].FindChild(GamePlayEnemies.PatrolRouteName)!.transform.childCount);
        Assert.True(entry.meleeSpawns.Length > 2 || level == 1, "later levels bring more melee robots than the first two");
    }

    [Fact]
    public void Each_melee_death_brings_the_next_point_in_child_order_until_the_group_is_used_and_one_robot_fewer_after_a_double_death()
    {
        using var w = new MissionWorld(9, 1);
        w.Step();
        var points = LevelContent.For(9).meleeSpawns!.Select(p => SpawnPoint.From(p).Position).ToArray();
        var spawner = Spawner(w);
        spawner.watchers = []; // on open ground every point is in the player's sight: here no one watches (the sight rule has its own test)

        // one death: the robot for point 2 appears on the next frame
        Kill(Robots(w, "MeleeRobot")[0]);
        Assert.True(Constants.regenerateEnemy);
        w.Step();
        Assert.False(Constants.regenerateEnemy);
        // The first two robots used points 0 and 1, so the counter goes from 2 to 3: it holds how
        // many points are used, which is also the index of the next one.
        Assert.Equal(3, spawner.counter);
        var fresh = Robots(w, "MeleeRobot").Where(r => !r.GetComponent<MeleeAI>()!.isDead).ToList();
        Assert.Equal(2, fresh.Count);
        Assert.Contains(fresh, r => Vector3.Distance(r.transform.position, points[2]) < 0.3f);

        // two deaths before the next frame: one replacement
        foreach (var r in fresh) Kill(r);
        w.Step();
        Assert.Equal(4, spawner.counter);
        Assert.Single(Robots(w, "MeleeRobot"), r => !r.GetComponent<MeleeAI>()!.isDead);

        // the rest, one at a time, each at the next point, never past the group
        for (int next = 4; next < points.Length + 2; next++)
        {
            var alive = Robots(w, "MeleeRobot").Where(r => !r.GetComponent<MeleeAI>()!.isDead).ToList();
            if (alive.Count == 0) break;
            Kill(alive[0]);
            w.Step();
            Assert.Equal(Math.Min(next + 1, points.Length), spawner.counter);
            if (next < points.Length)
                Assert.Contains(Robots(w, "MeleeRobot"), r => !r.GetComponent<MeleeAI>()!.isDead && Vector3.Distance(r.transform.position, points[next]) < 0.3f);
        }
        Assert.Equal(points.Length, spawner.counter);
        Assert.DoesNotContain(Robots(w, "MeleeRobot"), r => !r.GetComponent<MeleeAI>()!.isDead);
    }

    [Fact]
    public void Each_kill_pays_500_coins_and_counts_once_and_a_melee_kill_asks_for_a_replacement()
    {
        using var w = new MissionWorld(2, 1);
        w.Step();
        // Starting from 40 rather than 0 shows that the pay is added to the balance: 40, then 540,
        // then 1040.
        w.Rt.Settings.SetInt(Constants.totalCoins, 40);
        Kill(Robots(w, "MeleeRobot")[0]);
        Assert.Equal(540, w.Rt.Settings.GetInt(Constants.totalCoins));
        Assert.Equal(1, Constants.killCounter);
        Assert.True(Constants.regenerateEnemy);

        var shooter = Robots(w, "ShooterRobot")[0];
        shooter.SendMessage("ApplyDamage", 100000);
        shooter.SendMessage("OnDead"); // a second report pays and counts nothing
        Assert.Equal(1040, w.Rt.Settings.GetInt(Constants.totalCoins));
        Assert.Equal(2, Constants.killCounter);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(3, true)]
    [InlineData(4, false)]
    [InlineData(5, false)]
    public void ChangeTexture_never_picks_entry_0_and_leaves_robots_4_and_5_alone(int robot, bool reskins)
    {
        using var w = new MissionWorld(1, robot);
        w.Step();
        var spawner = Spawner(w);
        int n = spawner.robotTextures.Length;
        Assert.True(n >= 2);
        var counts = new int[n];
        var body = Robots(w, "MeleeRobot")[0].GetComponentInChildren<SkinnedMeshRenderer>()!;
        var before = body.DrawnMaterial(0).GetTexture(Material.EmissionMap);
        for (int i = 0; i < 4000; i++)
        {
            // Cleared before each call so that an old draw cannot be counted again; for robots 4
            // and 5 the -1 must still be there at the end.
            spawner.randomt = -1;
            spawner.ChangeTexture(body.transform.parent!.gameObject);
            if (reskins) counts[spawner.randomt]++;
        }
        if (!reskins)
        {
            Assert.Equal(-1, spawner.randomt);
            Assert.Same(before, body.DrawnMaterial(0).GetTexture(Material.EmissionMap));
            return;
        }
        Assert.Equal(0, counts[0]);
        Assert.Same(spawner.robotTextures[spawner.randomt], body.materials[0].GetTexture(Material.EmissionMap));
        // entry 1 takes entry 0's share too: about twice as often as each other entry
        double other = counts.Skip(2).Average();
        Assert.InRange(counts[1] / other, 1.6, 2.4);
    }
}
