/*
 * Puts the player in the car, fires one enemy round at it and checks that the hit reaches the
 * player's health and then the HUD bar. Each case repeats this from another side in a fresh world.
 */
using System.Numerics;
using Ironshift.Game.Art;
using Ironshift.Game.Mission;
using Ironshift.Game.Tests.Mission;
using Ironshift.Kit.Character;
using Ironshift.Kit.Weapons;

namespace Ironshift.Game.Tests.Enemies;

public class ShotsAtTheCarTests
{
    [Theory]
    [InlineData(0f)]   // from the front
    [InlineData(90f)]  // from the side
    [InlineData(200f)] // from behind, a little off
    public void An_enemy_round_that_strikes_the_car_costs_the_player_4_and_refreshes_the_health_bar(float fromDegrees)
    {
        using var w = new MissionWorld(1, 1);
        w.Step(5);
        var pc = w.Get<PlayerController>("PlayerController");
        pc.ControlSwitch();
        w.StepSeconds(1.6f);
        Assert.Equal(1, pc.i);
        var player = pc.Robot.GetComponent<PlayerCharacter>()!;
        var hud = w.Get<CharacterHud>("HUD");
        // Read after the switch into the car, so that only the round can account for the
        // difference.
        float before = player.currentHealth;

        var car = pc.car.transform.position + new Vector3(0, 0.7f, 0);
        // The angle turns the flight direction about the vertical axis: 0 flies along -Z, 90 along
        // -X. The muzzle then lies 15 units back along that line, at +X of the car for 90.
        var dir = Vector3.Transform(-Vector3.UnitZ, Quaternion.CreateFromAxisAngle(Vector3.UnitY, fromDegrees * MathF.PI / 180f));
        var muzzle = car - dir * 15f;
        Launcher.Fire(w.Rt, CombatEffects.EnemyTracer, muzzle, dir, 6f, 60f, null);
        w.Step(30);

        Assert.Equal(before - CarContact.BulletDamage, player.currentHealth);
        Assert.Equal(player.HealthFraction, hud.healthBar!.fillAmount, 4);
    }
}
