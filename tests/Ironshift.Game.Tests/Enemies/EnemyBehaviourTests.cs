/*
 * Steps shooter and melee robots through an EnemyWorld and checks how they choose to stand or
 * walk, gain a target, take hits, die and get removed. A test places a robot, steps so that it is
 * running, then acts on it through the player's position, a message or a component and steps
 * again. Durations are counted in steps, sixty to the second. Kills are counted in the static
 * Constants and coins in the runtime's settings, and the tests that kill set totalEnemies
 * beforehand.
 */
using System.Numerics;
using Ironshift.Engine;
using Ironshift.Engine.Animation;
using Ironshift.Engine.Navigation;
using Ironshift.Engine.Rendering;
using Ironshift.Engine.UI;
using Ironshift.Game.Art;
using Ironshift.Game.Enemies;
using Ironshift.Game.State;
using Ironshift.Kit.Character;
using Ironshift.Kit.Minimap;
using Ironshift.Kit.Weapons;

namespace Ironshift.Game.Tests.Enemies;

public class EnemyBehaviourTests
{
    [Theory]
    [InlineData(19.9f, true)]
    [InlineData(20.1f, false)]
    public void A_shooter_just_inside_20_stands_and_just_outside_walks_writing_both_bools_every_step(float distance, bool stands)
    {
        using var w = new EnemyWorld();
        var shooter = w.Shooter(Vector3.Zero);
        w.Step();
        var ai = shooter.GetComponent<EnemyAi>()!;
        var animator = shooter.GetComponent<Animator>()!;
        var agent = shooter.GetComponent<NavAgent>()!;
        // The shooter stands at the origin, so the player's Z is the distance: 19.9 and 20.1 fall
        // on either side of the 20 limit.
        w.Player.transform.position = new Vector3(0, 0, distance);
        // Set by hand, so the result does not depend on the player having entered the trigger.
        ai.target = w.Player.transform;
        w.Step(); // at least one physics step
        Assert.Equal(distance, ai.distance, 2);
        Assert.Equal(stands, animator.GetBool("Idle"));
        Assert.Equal(!stands, animator.GetBool("Walk"));
        Assert.Equal(stands, agent.isStopped);
        // written every step: a bool changed behind its back is put back at the next step
        animator.SetBool("Walk", stands);
        w.Step(2);
        Assert.Equal(!stands, animator.GetBool("Walk"));
    }

    [Fact]
    public void A_shooter_far_from_the_player_stands_idle_until_the_player_enters_its_trigger()
    {
        using var w = new EnemyWorld();
        var shooter = w.Shooter(Vector3.Zero);
        w.Player.transform.position = new Vector3(0, 0, 90);
        w.Step(30);
        var ai = shooter.GetComponent<EnemyAi>()!;
        Assert.Null(ai.target);
        Assert.True(shooter.GetComponent<NavAgent>()!.isStopped);
        // At 25 the player is inside the trigger but still beyond the 20 at which a shooter
        // stands, so gaining the target is tested apart from stopping.
        w.Player.transform.position = new Vector3(0, 0, 25);
        w.Step(3);
        Assert.Same(w.Player.transform, ai.target);
        w.Player.transform.position = new Vector3(0, 0, 90);
        w.Step(3);
        Assert.Same(w.Player.transform, ai.target); // leaving clears nothing
    }

    [Fact]
    public void The_first_hit_turns_the_shooter_on_the_player_and_widens_its_turret_later_hits_do_not()
    {
        using var w = new EnemyWorld();
        var shooter = w.Shooter(Vector3.Zero);
        var decoy = w.Scene.Add(new SceneObject("Decoy"));
        w.Step();
        var ai = shooter.GetComponent<EnemyAi>()!;
        var turret = shooter.GetComponentInChildren<AimingTurret>()!;
        var receiver = shooter.GetComponent<DamageReceiver>()!;
        int hp = receiver.hitPoints;

        shooter.SendMessage("ApplyDamage", 5);
        // No step comes between the message and these checks: the target, the detection distance
        // and the hit points must all change while the hit is handled.
        Assert.Same(w.Player.transform, ai.target);
        Assert.Equal(EnemyAi.AlertedDetection, turret.detectionDistance);
        Assert.Equal(hp - 5, receiver.hitPoints);

        // Both results of the first hit are overwritten with other values. If the second hit
        // repeated the alert, the target would return to the player and the distance to
        // AlertedDetection; only the hit points may change.
        ai.target = decoy.transform;
        turret.detectionDistance = 10f;
        shooter.SendMessage("ApplyDamage", 5);
        Assert.Same(decoy.transform, ai.target);
        Assert.Equal(10f, turret.detectionDistance);
        Assert.Equal(hp - 10, receiver.hitPoints);
    }

    [Fact]
    public void A_shooter_dies_once_its_bar_hides_for_good_its_blast_lights_and_it_is_gone_2_s_later()
    {
        using var w = new EnemyWorld();
        Constants.totalEnemies = 5;
        var shooter = w.Shooter(Vector3.Zero);
        w.Step();
        var receiver = shooter.GetComponent<DamageReceiver>()!;
        var bar = shooter.FindChild("HealthBar")!;
        var slider = bar.GetComponent<Slider>()!;
        Assert.Equal(receiver.hitPoints, slider.maxValue);

        // Takes exactly the hit points that are left, so the shooter ends at 0, which must already
        // count as dead.
        shooter.SendMessage("ApplyDamage", receiver.hitPoints);
        w.Step();
        Assert.True(receiver.isDead);
        Assert.True(shooter.GetComponent<Animator>()!.GetBool("Dead"));
        Assert.False(bar.activeSelf);
        Assert.True(shooter.FindChild("Blast")!.activeSelf);
        Assert.Equal(1, Constants.killCounter);
        Assert.Equal(KillReport.Coins, w.Rt.Settings.GetInt(Constants.totalCoins));

        // a hit at exactly 0 hit points still counts, dies again, and reports nothing more
        shooter.SendMessage("ApplyDamage", 10);
        w.Step();
        Assert.Equal(1, Constants.killCounter);
        Assert.Equal(KillReport.Coins, w.Rt.Settings.GetInt(Constants.totalCoins));
        Assert.False(bar.activeSelf);
        Assert.True(shooter.GetComponent<NavAgent>()!.isStopped);

        // Two seconds are 120 steps, with 2 to spare. Together with the two single steps above,
        // the shooter has had 124 steps since the killing hit.
        w.Step(60 * 2 + 2);
        Assert.True(shooter.IsDestroyed);
    }

    [Fact]
    public void A_dead_melee_robot_leaves_the_minimap_at_once_dissolves_to_0_on_its_76th_dead_frame_and_goes_5_s_later()
    {
        using var w = new EnemyWorld();
        Constants.totalEnemies = 9;
        var melee = w.Melee(new Vector3(0, 0, -30));
        w.Step();
        var markers = w.Rt.Service<MinimapRegistry>();
        // Shows that the marker was registered while the robot lived; otherwise its absence after
        // death would prove nothing.
        Assert.Single(markers.Markers, m => m.gameObject == melee);
        var ai = melee.GetComponent<MeleeAI>()!;
        var dissolve = melee.GetComponentInChildren<DissolveBody>()!;
        var body = dissolve.gameObject.GetComponent<SkinnedMeshRenderer>()!;
        Assert.Same(melee, dissolve.transform.parent!.gameObject);

        ai.TakeDamage(new DamageInfo(1e6f));
        // This is dead frame 1, which is why the loop below starts at 2. The loop ends at frame 75
        // with i still above 0, and the single step after it is frame 76.
        w.Step();
        Assert.DoesNotContain(markers.Markers, m => m.gameObject == melee);
        Assert.Null(melee.GetComponent<MinimapMarker>());
        for (int frame = 2; frame <= 75; frame++)
        {
            w.Step();
            Assert.True(dissolve.i > 0, $"frame {frame}");
        }
        w.Step();
        Assert.True(dissolve.i <= 0);
        // The material must carry the same value as the component, since a countdown that did not
        // reach the renderer would not show.
        Assert.Equal(dissolve.i, body.material.GetFloat(Material.Height));
        // Brackets the five seconds counted from frame 76: after 297 steps the robot must still
        // exist, and after 302 it must be gone.
        w.Step(60 * 5 - 3);
        Assert.False(melee.IsDestroyed);
        w.Step(5);
        Assert.True(melee.IsDestroyed);
        Assert.Equal(1, Constants.killCounter);
    }

    [Fact]
    public void A_dissolved_robot_asks_for_one_removal_however_long_the_clock_stays_frozen()
    {
        using var w = new EnemyWorld();
        Constants.totalEnemies = 9;
        var melee = w.Melee(new Vector3(0, 0, -30));
        w.Step();
        // A baseline, so that removals already waiting for other objects are not blamed on this
        // robot.
        int before = w.Rt.pendingDelayedDestroys;
        melee.GetComponent<MeleeAI>()!.TakeDamage(new DamageInfo(1e6f));
        w.Step(80);                                          // dissolved to 0: its removal is asked for
        w.Rt.Time.timeScale = 0;                             // paused: frames go on, game time does not
        // An hour's worth of minutes in seconds is not meant here: 3600 frames pass while game
        // time stands still. A robot that asked again on each frame would queue thousands of
        // removals, where the check allows one.
        w.Step(60 * 60);
        Assert.True(w.Rt.pendingDelayedDestroys - before <= 1, $"{w.Rt.pendingDelayedDestroys - before} removals queued for one robot");
        w.Rt.Time.timeScale = 1;
        w.Step(60 * 5 + 2);
        Assert.True(melee.IsDestroyed);
        // The queue is back to its baseline, so the one request was used up and left nothing
        // behind.
        Assert.Equal(before, w.Rt.pendingDelayedDestroys);
    }

    [Fact]
    public void A_melee_robot_closes_in_strikes_on_a_cooldown_and_a_shot_flashes_it()
    {
        using var w = new EnemyWorld();
        // EnemyWorld puts the player at Z 60, so the robot starts 10 away and has to walk before
        // it can strike.
        var melee = w.Melee(new Vector3(0, 0, 50));
        w.Step(2);
        var player = w.Player.GetComponent<PlayerCharacter>()!;
        float full = player.currentHealth;
        w.Step(60 * 6);
        Assert.True(Vector3.Distance(melee.transform.position, w.Player.transform.position) < 2.5f, "walked up to the player");
        float lost = full - player.currentHealth;
        // Tuning and Melee both default to level 5, so this is the damage the placed robot deals.
        // Over six seconds one to six blows are accepted; a blow on every frame would cost far
        // more.
        float blow = EnemyWorld.Tuning().meleeDamage!.Value;
        Assert.True(lost >= blow && lost <= blow * 6, $"a few blows on a cooldown ({lost})");

        var flash = melee.GetComponent<HitFlash>()!;
        var renderer = melee.GetComponentInChildren<SkinnedMeshRenderer>()!;
        var rest = renderer.material.color;
        melee.SendMessage("ApplyDamage", 1);
        // Read before any step, so the colour has to change while the message is handled. Ten
        // steps later it must be back to the resting colour.
        Assert.NotEqual(rest, renderer.material.color);
        w.Step(10);
        Assert.Equal(rest, renderer.material.color);
        Assert.NotNull(flash);
    }
}
