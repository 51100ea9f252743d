using System.Numerics;
using Ironshift.Engine;
using Ironshift.Engine.Input;
using Ironshift.Game.Content;
using Ironshift.Game.Mission;
using Ironshift.Game.Scenes.GamePlay;
using Ironshift.Kit.Character;
using Ironshift.Kit.Weapons;

namespace Ironshift.Game.Tests.Mission;

/// <summary>
/// A fair opening: until the player has closed the mission's objective, no enemy of any level can hurt
/// the player, even one who rushes at the nearest enemy at full speed from the first frame, on foot or
/// in the car the level opened with.
/// </summary>
public class OpeningTests
{
    public static TheoryData<int> EveryLevel => new() { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 };

    [Theory]
    [MemberData(nameof(EveryLevel))]
    public void No_enemy_can_hit_a_player_rushing_at_it_before_the_objective_is_closed(int level)
    {
        using var w = new MissionWorld(level, Campaign.RobotAt(level), parts: GamePlayParts.Game, objective: true);
        w.Step();
        var pc = w.Get<PlayerController>("PlayerController");
        var health = pc.Robot.GetComponent<PlayerCharacter>()!;
        var cam = w.Get<ThirdPersonCamera>("Main Camera");
        int shots = 0, blows = 0;
        foreach (var gun in w.Rt.Scenes.FindAll(o => o.GetComponent<AimingTurret>() != null).SelectMany(o => o.GetComponent<AimingTurret>()!.weapons))
            gun.Fired += _ => shots++;
        foreach (var ai in w.Rt.Scenes.FindAll(o => o.GetComponent<MeleeAI>() != null).Select(o => o.GetComponent<MeleeAI>()!))
            ai.Struck += (_, _) => blows++;
        Vector3 closest = default;
        float closestD = float.MaxValue;

        // Flat out at the nearest enemy until the objective opens (the clock stops there until OK).
        w.Rt.Input.SetKey(Key.W, true);
        w.Rt.Input.SetKey(Key.LeftShift, true);
        int frames = 0;
        for (; frames < 10 * 60 && !w.Hud.objectiveDialogue.activeSelf; frames++)
        {
            var me = pc.i == 1 ? pc.car.transform.position : pc.Robot.transform.position;
            var enemies = w.Rt.Scenes.FindAll(o => o.GetComponent<MeleeAI>() != null || o.GetComponent<DamageReceiver>() != null).Select(o => o.transform.position).ToList();
            var nearest = enemies.OrderBy(e => Vector3.DistanceSquared(e, me)).First();
            cam.horizontalAngle = -Engine.MathUtil.YawDegrees(nearest - me);
            float d = Vector2.Distance(new(nearest.X, nearest.Z), new(me.X, me.Z));
            if (d < closestD) { closestD = d; closest = me; }
            w.Step();
        }
        w.Rt.Input.SetKey(Key.W, false);
        w.Rt.Input.SetKey(Key.LeftShift, false);
        Assert.True(w.Hud.objectiveDialogue.activeSelf, $"level {level}: the objective never opened");
        Assert.True(frames > 60, $"level {level}: the objective opened after {frames} frames");
        Assert.Equal(health.maxHealth, health.currentHealth);
        Assert.True(shots == 0, $"level {level}: {shots} enemy rounds fired before the objective was closed (the player came within {closestD:0} m of an enemy)");
        Assert.True(blows == 0, $"level {level}: {blows} melee blows before the objective was closed");

        // While the objective is open nothing moves; the player reads it and closes it.
        var at = pc.Robot.transform.position;
        w.StepSeconds(3f);
        Assert.Equal(health.maxHealth, health.currentHealth);
        Assert.Equal(0, shots + blows);
        w.Hud.OK();
        w.Step();
        Assert.Equal(health.maxHealth, health.currentHealth);
    }
}
