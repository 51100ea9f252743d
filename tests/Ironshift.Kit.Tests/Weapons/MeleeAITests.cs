/*
 * Checks how MeleeAI notices a player, closes in, strikes, falls down and dies. Fight adds a
 * player at the origin and an armed robot to an already loaded world; the distance between them
 * and the notice distance decide whether the robot acts by itself. Tests then step the world or
 * call TakeDamage and KnockDown directly, and read the outcome from the AI, its events, the
 * animator and the player's health.
 */
using System.Numerics;
using Ironshift.Engine;
using Ironshift.Engine.Animation;
using Ironshift.Engine.Navigation;
using Ironshift.Engine.Physics;
using Ironshift.Kit.Character;

namespace Ironshift.Kit.Tests.Weapons;

public class MeleeAITests
{
    /// <summary>
    /// The world must exist before this is called, as both objects go into its active scene. Every
    /// blow takes 10 health, with a second between blows.
    /// </summary>
    static (SceneObject robot, MeleeAI ai, PlayerCharacter player) Fight(KitWorld w, Vector3 robotAt, float notice = 20f)
    {
        var p = w.Scene.Add(new SceneObject("Player") { tag = "Player" });
        p.Add<CapsuleCollider>(c => { c.radius = 0.4f; c.height = 1.8f; c.center = new Vector3(0, 0.9f, 0); });
        var player = p.Add<PlayerCharacter>(c => c.maxHealth = 500);
        var robot = new SceneObject("Melee");
        robot.transform.position = robotAt;
        robot.Add<CapsuleCollider>(c => { c.radius = 0.5f; c.height = 2f; c.center = new Vector3(0, 1, 0); });
        robot.Add<NavAgent>(a => { a.speed = 4f; a.acceleration = 20f; });
        robot.Add<Animator>();
        var ai = robot.Add<MeleeAI>(m => { m.noticeDistance = notice; m.attackDamage = new DamageInfo(10f); m.attackCooldown = 1f; });
        w.Scene.Add(robot);
        return (robot, ai, player);
    }

    [Fact]
    public void It_waits_until_the_player_is_near_then_closes_in_and_strikes_once_per_cooldown()
    {
        using var w = new KitWorld();
        var (robot, ai, player) = Fight(w, new Vector3(0, 0, -30), notice: 20f);
        w.Step(60);
        Assert.Null(ai.target);
        Assert.Equal(-30f, robot.transform.position.Z, 2);

        // This leaves 18 m between them, just inside the notice distance of 20; at the start it
        // was 30.
        player.transform.position = new Vector3(0, 0, -12);
        w.Step(60 * 7);
        Assert.Same(player.transform, ai.target);
        Assert.True(Vector3.Distance(robot.transform.position, player.transform.position) < ai.attackRange + 0.3f);
        float lost = player.maxHealth - player.currentHealth;
        // 16 m at 3.6 m/s, then about 2.5 s of fighting at one blow a second
        Assert.InRange(lost, 10f, 40f);
        // Only whole blows of 10 may have landed: losing 30 leaves no remainder, losing 25 would
        // leave 5.
        Assert.Equal(0f, lost % 10f);
    }

    [Fact]
    public void A_shot_from_far_away_makes_the_shooter_its_enemy()
    {
        using var w = new KitWorld();
        var (_, ai, player) = Fight(w, new Vector3(0, 0, -80), notice: 10f);
        w.Step(10);
        Assert.Null(ai.target);
        // At 80 m the player is far outside the notice distance of 10, so the source named in the
        // damage is the only way to a target. It takes effect at once, without a step.
        ai.TakeDamage(new DamageInfo(5f, player.gameObject));
        Assert.Same(player.transform, ai.target);
    }

    [Fact]
    public void A_knock_down_lays_it_down_and_it_gets_up_unless_dead_and_it_dies_once_and_stops_blocking()
    {
        using var w = new KitWorld();
        // With the player 60 m away and a notice distance of 1, no fight can disturb the timing.
        var (robot, ai, _) = Fight(w, new Vector3(0, 0, -60), notice: 1f);
        var animator = robot.GetComponent<Animator>()!;
        int deaths = 0, downs = 0;
        ai.Died += _ => deaths++;
        ai.KnockedDown += _ => downs++;
        w.Step();
        ai.KnockDown();
        w.Step(2);
        Assert.True(ai.isKnockedDown);
        // The same animator flag serves for being knocked down and for being dead, so isDead has
        // to be checked separately.
        Assert.True(animator.GetBool("Dead")); // lying
        // Two frames more than the knock-down time, to allow for rounding.
        w.Step((int)(ai.knockDownTime * 60) + 2);
        Assert.False(ai.isKnockedDown);
        Assert.False(animator.GetBool("Dead")); // up again
        Assert.False(ai.isDead);

        // Damage equal to the remaining health is enough to kill; the further hit and knock-down
        // then find it dead.
        ai.TakeDamage(new DamageInfo(ai.currentHealth));
        ai.TakeDamage(new DamageInfo(50f));
        ai.KnockDown();
        w.Step(2);
        Assert.True(ai.isDead);
        Assert.Equal(1, deaths);
        // One from the first knock-down and one from everything after it, so the dead robot is not
        // laid down again and again.
        Assert.Equal(2, downs);
        Assert.True(animator.GetBool("Dead"));
        Assert.False(robot.GetComponent<CapsuleCollider>()!.enabled);
        w.Step((int)(ai.knockDownTime * 60) + 2);
        Assert.True(animator.GetBool("Dead")); // the dead stay down
    }
}
