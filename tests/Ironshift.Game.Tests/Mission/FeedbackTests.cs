/*
 * Steps a MissionWorld frame by frame and checks the feedback a player gets from fighting and from
 * changing form. The first class reads visibility mostly out of the state dump, so its tests also
 * prove that the dump lists the marks while they show. Each test sets up a situation, steps so the
 * HUD can react, asserts, then steps past the mark's lifetime to see it go. The second class
 * follows one switch to the car and back at chosen moments, so its waits add up and their order
 * matters.
 */
using System.Numerics;
using System.Text.Json;
using Ironshift.Engine;
using Ironshift.Engine.Automation;
using Ironshift.Engine.Navigation;
using Ironshift.Game.Mission;
using Ironshift.Game.State;
using Ironshift.Kit.Character;

namespace Ironshift.Game.Tests.Mission;

public class FeedbackTests
{
    /// <summary>
    /// Parses a fresh dump on each call, so the set holds the paths at that moment. The tests count
    /// on a hidden mark being missing from it.
    /// </summary>
    static HashSet<string> Dumped(MissionWorld w)
    {
        var dump = JsonDocument.Parse(StateDump.Write(w.Rt, typeof(Constants)));
        return dump.RootElement.GetProperty("objects").EnumerateArray().Select(o => o.GetProperty("path").GetString()!).ToHashSet();
    }

    static bool Shows(MissionWorld w, string tail) => Dumped(w).Any(p => p.EndsWith(tail, StringComparison.Ordinal));

    /// <summary>
    /// Warps an object through its NavAgent when it has one. Without an agent, or when the warp is
    /// refused, the position is written directly.
    /// </summary>
    static void Put(SceneObject o, Vector3 at)
    {
        if (o.GetComponent<NavAgent>() is { } a && a.Warp(at)) return;
        o.transform.position = at;
    }

    [Fact]
    public void Hits_and_kills_mark_the_crosshair_a_hurt_melee_robot_shows_its_health_and_the_dump_lists_them()
    {
        using var w = new MissionWorld(1, 1);
        var robot = w.Find("Robot");
        w.Step(5);
        var melee = w.Rt.Scenes.FindAll(o => o.GetComponent<MeleeAI>() != null)[0];
        var ai = melee.GetComponent<MeleeAI>()!;
        // Health is set low but above one round's damage, so the first hit hurts without killing
        // and the hit and kill marks can be checked apart.
        ai.maxHealth = ai.currentHealth = 30f; // three rounds
        Put(melee, robot.transform.position + robot.transform.forward * 9f);
        w.Step(2);
        Assert.False(Shows(w, "Feedback/HitMarker"));
        Assert.False(melee.FindChild("HealthBar")!.FindChild("Back")!.activeSelf, "an unhurt robot shows no bar");

        var gun = ShooterWeapon.CarriedBy(robot)!;
        // The aim is a delegate, so it is worked out anew from where both stand when asked, 1.1
        // above the robot's origin rather than at its feet.
        gun.aimDirection = () => Vector3.Normalize(melee.transform.position + new Vector3(0, 1.1f, 0) - gun.transform.position);
        var feedback = w.Get<HitFeedback>("HUD/Feedback");
        var combat = robot.GetComponent<PlayerCombat>()!;
        // Stops at the first counted hit, so exactly one is expected. The limit of 20 frames turns
        // a gun that never hits into a failed assertion instead of an endless loop.
        for (int i = 0; i < 20 && feedback.hits == 0; i++) { combat.Fire(); w.Step(); }
        Assert.Equal(1, feedback.hits);
        Assert.True(Shows(w, "Feedback/HitMarker"), "a hit marks the crosshair");
        w.Step();
        Assert.True(melee.FindChild("HealthBar")!.FindChild("Back")!.activeSelf, "the hurt robot shows its health");

        w.StepSeconds(0.5f);
        Assert.False(Shows(w, "Feedback/HitMarker"), "the mark goes again");
        for (int i = 0; i < 60 && feedback.kills == 0; i++) { combat.Fire(); w.Step(); }
        Assert.Equal(1, feedback.kills);
        Assert.True(Shows(w, "Feedback/KillMarker"), "a kill has its own mark");
        Assert.False(Shows(w, "Feedback/HitMarker"));
    }

    [Fact]
    public void A_hit_from_behind_and_an_enemy_behind_show_at_the_edge_of_the_screen_and_not_when_in_view()
    {
        using var w = new MissionWorld(1, 1);
        var robot = w.Find("Robot");
        w.Step(5);
        var behind = robot.transform.position - robot.transform.forward * 12f;
        var melee = w.Rt.Scenes.FindAll(o => o.GetComponent<MeleeAI>() != null)[0];
        melee.GetComponent<MeleeAI>()!.enabled = false; // it stands where it is put
        Put(melee, behind);
        w.Step(2);
        var arrows = w.FindAny("HUD/Feedback/EnemyArrows");
        Assert.Contains(arrows.transform.Children, c => c.gameObject.activeSelf);

        var character = robot.GetComponent<PlayerCharacter>()!;
        // The last argument is the player's own position, so only the melee robot passed as the
        // source can tell which side the hit came from.
        character.TakeDamage(new DamageInfo(5f, melee, robot.transform.position));
        w.Step();
        Assert.True(Shows(w, "Feedback/DamageDirection"), "the hit from behind shows its side");
        var marker = w.FindAny("HUD/Feedback/DamageDirection").GetComponent<Ironshift.Engine.UI.RectTransform>()!;
        // Anchor Y grows downwards here: a value near 1 is the bottom edge, which stands for
        // behind.
        Assert.True(marker.anchorMin.Y > 0.8f, $"a hit from behind shows at the bottom, not at {marker.anchorMin}");
        // The marker must have gone before the second half, or a leftover would be taken for a new
        // one.
        w.StepSeconds(1.5f);
        Assert.False(Shows(w, "Feedback/DamageDirection"));

        // in front, in view: no arrow, no edge marker
        Put(melee, robot.transform.position + robot.transform.forward * 10f);
        w.Step(2);
        character.TakeDamage(new DamageInfo(5f, melee, robot.transform.position));
        w.Step();
        Assert.DoesNotContain(arrows.transform.Children, c => c.gameObject.activeSelf);
        Assert.False(Shows(w, "Feedback/DamageDirection"));
    }
}

public class TransformLooksTests
{
    /// <summary>
    /// Angle in degrees between the local rotation and no rotation, from W = cos(angle / 2): a W of
    /// 0.966 gives 2 × 15° = 30°. The absolute value treats q and −q as the same turn, and the
    /// clamp keeps a W rounded past 1 from giving NaN.
    /// </summary>
    static float TurnFromRest(Transform t) => 2f * MathF.Acos(Math.Clamp(MathF.Abs(t.localRotation.W), 0f, 1f)) * MathUtil.Rad2Deg;

    [Fact]
    public void The_robot_folds_during_the_switch_the_car_unfolds_after_it_and_the_flash_is_short_and_partial()
    {
        using var w = new MissionWorld(1, 1, parts: Ironshift.Game.Scenes.GamePlay.GamePlayParts.Game);
        w.Step(5);
        var pc = w.Get<PlayerController>("PlayerController");
        var torso = w.Find("Robot/Hips/Torso").transform;
        Assert.True(TurnFromRest(torso) < 20f);
        pc.ControlSwitch();

        w.StepSeconds(0.75f); // halfway
        // The index is 0 for the robot and 1 for the car. It must not change until the swap, which
        // falls between 0.75 s and 1.55 s after the call.
        Assert.Equal(0, pc.i);
        Assert.True(TurnFromRest(torso) > 30f, $"halfway the chest has turned only {TurnFromRest(torso):0}° towards the car's shape");
        var flash = pc.flashImage;
        Assert.False(flash.activeSelf, "the flash is over long before the switch is");

        w.StepSeconds(0.8f); // just after the swap
        Assert.Equal(1, pc.i);
        var body = w.Find("Car/Body").transform;
        Assert.True(body.localScale.Y < 0.9f, $"the car's shell is still unfolding: {body.localScale}");
        w.StepSeconds(0.6f);
        Assert.Equal(Vector3.One, body.localScale);

        // and back: the car folds, the robot stands up out of it
        pc.ControlSwitch();
        w.StepSeconds(1.0f);
        Assert.True(w.Find("Car/Body").transform.localScale.Y < 0.8f, "the car squeezes down before the robot comes out");
        w.StepSeconds(1.2f);
        Assert.Equal(0, pc.i);
        Assert.True(TurnFromRest(torso) < 20f, "the robot stands again");
    }
}
