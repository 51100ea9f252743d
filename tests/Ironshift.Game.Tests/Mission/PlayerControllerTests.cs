/*
 * Checks how the player's robot and car trade places during a mission, and what each carries,
 * shows and suffers. Tests build a MissionWorld for a level, robot and seed, step it until the
 * scene has started, then call ControlSwitch or press the button or key and step past the 1.5 s a
 * switch takes. After a switch into the car the robot is an inactive child of it, which is why the
 * contact tests look the player up under the car; switching back detaches it. Those tests place
 * tagged colliders on the car and let physics report them.
 */
using System.Numerics;
using Ironshift.Engine;
using Ironshift.Engine.Physics;
using Ironshift.Engine.Rendering;
using Ironshift.Engine.UI;
using Ironshift.Game.Content;
using Ironshift.Game.Mission;
using Ironshift.Game.State;
using Ironshift.Kit.Character;
using Ironshift.Kit.Vehicle;

namespace Ironshift.Game.Tests.Mission;

public class PlayerControllerTests
{
    static PlayerController Controller(MissionWorld w) => w.Get<PlayerController>("PlayerController");

    /// <summary>A level-1 start (robot form), then one switch into the car.</summary>
    static PlayerController InCar(MissionWorld w)
    {
        // These steps let the scene start before a switch is asked for.
        w.Step(5);
        var pc = Controller(w);
        pc.ControlSwitch();
        // Outlasts the 1.5 s of the switch, so callers get a controller whose car is already out
        // and whose robot is parented to it.
        w.StepSeconds(1.6f);
        Assert.Equal(1, pc.i);
        return pc;
    }

    // robot index → default melee damage (null: the scene's own value), car paint colour (null: untouched), police shown
    public static TheoryData<int, float?, Color?, bool> RobotTable => new()
    {
        { 0, 20f, null, true },
        { 1, 30f, new Color(0, 1, 0, 1), false },
        { 2, 40f, new Color(1, 0, 0, 1), false },
        { 3, 50f, Color.FromBytes(255, 147, 0), false },
        { 4, null, null, false },
        { 5, null, null, false },
    };

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(5)]
    public void The_robot_and_its_car_carry_the_gun_of_the_chosen_robot(int robot)
    {
        using var w = new MissionWorld(level: 3, robot: robot);
        w.Step();
        var pc = Controller(w);
        var want = RobotContent.Stats()[robot];
        // Inactive objects are included because the form not in use is switched off. The list is
        // taken after one step, before an opening switch can finish and parent the robot under the
        // car, which would list the robot's gun twice.
        var guns = pc.Robot.GetComponentsInChildren<ShooterWeapon>(includeInactive: true)
            .Concat(pc.car.GetComponentsInChildren<ShooterWeapon>(includeInactive: true)).Where(g => g.ammoId != GameRules.ShooterAmmoId).ToList();
        Assert.Equal(2, guns.Count);
        foreach (var g in guns)
        {
            Assert.Equal(want.FireRate, g.fireRate);
            Assert.Equal(want.Damage, g.damage);
            Assert.Equal(want.Spread, g.spread);
        }
    }

    /// <summary>
    /// One step is enough for the scene start to apply the per-robot setup, and it ends before any
    /// switch could change which form is out.
    /// </summary>
    [Theory]
    [MemberData(nameof(RobotTable))]
    public void Scene_start_sets_health_place_skin_melee_damage_and_car_paint_per_robot(int robot, float? melee, Color? paint, bool police)
    {
        using var w = new MissionWorld(level: 2, robot: robot);
        w.Step();
        var pc = Controller(w);
        var player = pc.Robot.GetComponent<PlayerCharacter>()!;
        // Maximum health is 50 per level on top of 200, so level 2 gives 300.
        Assert.Equal(2 * 50 + 200, player.maxHealth);
        Assert.Equal(300, player.currentHealth); // filled from the maximum set before the robot started
        Assert.True(Vector3.Distance(LevelContent.For(2).Start, pc.Robot.transform.position) < 0.2f);
        Assert.Same(pc.robotTextures[robot], pc.robotMesh.material.mainTexture);

        var damage = pc.Robot.GetComponent<MeleeAttack>()!.defaultDamage;
        // Robots 4 and 5 keep the scene's value, which comes from content/robots.json and beats robot 3's.
        Assert.Equal(melee ?? RobotContent.Stats()[robot].Melee, damage.damageValue);
        // A null in the table moves the expected value to the robot's own stats, so this guards
        // against those stats being lowered to robot 3's 50 or less.
        if (melee == null) Assert.True(damage.damageValue > 50f, $"robot {robot} punches for {damage.damageValue}, no harder than robot 3");
        Assert.Null(damage.sender); // the rest of the record keeps its defaults
        Assert.True(damage.hitReaction);

        var body = pc.car.FindChild("Body")!.GetComponent<MeshRenderer>()!;
        Assert.Equal(police, pc.car.FindChild("Police")!.activeSelf);
        // The police car takes one of several textures, so membership is checked and not a
        // particular one. Other cars must have no texture on materials of their own.
        if (police) Assert.Contains(body.material.mainTexture!, pc.carTexturePolice);
        else Assert.Null(body.hasOwnMaterials ? body.material.mainTexture : null);
        if (paint is Color c) Assert.Equal(c, body.material.color);
        // Robots 4 and 5 have no paint in the table, and their car must still use the shared
        // materials, not a copy made for painting.
        if (robot >= 4) Assert.False(body.hasOwnMaterials);
    }

    /// <summary>
    /// Both ends of the level range follow 200 plus 50 per level: 1 gives 250 and 10 gives 700.
    /// </summary>
    [Theory]
    [InlineData(1, 250)]
    [InlineData(10, 700)]
    public void Maximum_health_grows_with_the_level(int level, float health)
    {
        using var w = new MissionWorld(level, 1);
        w.Step();
        Assert.Equal(health, Controller(w).Robot.GetComponent<PlayerCharacter>()!.maxHealth);
    }

    [Fact]
    public void Levels_one_and_two_start_as_a_robot_and_later_levels_start_in_both_forms_over_seeds()
    {
        foreach (int level in new[] { 1, 2 })
            for (int seed = 1; seed <= 8; seed++)
            {
                using var w = new MissionWorld(level, 1, seed);
                // Two seconds outlast the 1.5 s of an opening switch, so a mission that opens in
                // car form would have shown it by now.
                w.StepSeconds(2f);
                var pc = Controller(w);
                Assert.Equal(0, pc.i);
                Assert.True(pc.Robot.activeSelf && !pc.car.activeSelf);
                // In robot form the button carries the car's picture, the form that a press leads
                // to.
                Assert.Equal(pc.carImage, pc.controlChangeButton.GetComponent<Image>()!.sprite);
            }
        // From level 3 the opening form depends on the seed. The set must end up holding both
        // values, so twelve seeds that all opened alike would fail.
        var forms = new HashSet<int>();
        for (int seed = 1; seed <= 12; seed++)
        {
            using var w = new MissionWorld(3, 1, seed);
            w.StepSeconds(2f);
            var pc = Controller(w);
            forms.Add(pc.i);
            Assert.Equal(pc.i == 1, pc.car.activeSelf);
        }
        Assert.Equal(new HashSet<int> { 0, 1 }, forms);
    }

    static float YawOf(Transform t) => MathUtil.YawDegrees(t.forward);
    /// <summary>
    /// Gives the shorter way round between two headings, from 0 to 180. For 350 and 10 the
    /// difference 340 has the remainder -20, so the gap is 20 and not 340.
    /// </summary>
    static float YawGap(float a, float b) => MathF.Abs(MathF.IEEERemainder(a - b, 360f));

    /// <summary>
    /// The view is turned about 100 degrees away from the robot's heading first. A camera that
    /// simply snapped in behind the car would then miss the 15-degree limit by far.
    /// </summary>
    [Fact]
    public void The_camera_that_takes_over_looks_where_the_old_one_looked_and_eases_in_behind_the_new_form()
    {
        using var w = new MissionWorld(1, 1);
        w.Step(5);
        var pc = Controller(w);
        // Look well off the robot's heading, as a player turning the view does.
        pc.thirdPersonCam.GetComponent<ThirdPersonCamera>()!.horizontalAngle += 100f;
        w.Step(2);
        var lastView = (pos: pc.thirdPersonCam.transform.position, yaw: YawOf(pc.thirdPersonCam.transform));
        pc.ControlSwitch();
        // The view is recorded before each step, so when the loop ends lastView holds the old
        // camera's final frame before the handover. The 200-frame cap keeps a switch that does not
        // finish from hanging the test.
        for (int f = 0; f < 200 && pc.i == 0; f++)
        {
            lastView = (pc.thirdPersonCam.transform.position, YawOf(pc.thirdPersonCam.transform));
            w.Step();
        }
        Assert.Equal(1, pc.i);
        var cam = pc.smoothFollowCam.transform;
        Assert.True(YawGap(YawOf(cam), lastView.yaw) < 15f, $"the car's camera looks {YawGap(YawOf(cam), lastView.yaw):0} degrees away from the robot's");
        Assert.True(Vector3.Distance(cam.position, lastView.pos) < 1.5f, $"the view jumped {Vector3.Distance(cam.position, lastView.pos):0.0} m");
        w.StepSeconds(3f);
        // The resting place is taken as 8 units behind the car along its forward direction. The
        // distance below leaves height out, since the camera sits above the car.
        var behind = pc.car.transform.position - pc.car.transform.forward * 8f;
        Assert.True(Vector2.Distance(new(cam.position.X, cam.position.Z), new(behind.X, behind.Z)) < 2.5f, "settled behind the car");

        // And back: the robot's camera starts from the car camera's view.
        var carView = (pos: cam.position, yaw: YawOf(cam));
        pc.ControlSwitch();
        // Same recording as on the way in, now with the car's camera as the one that hands over.
        for (int f = 0; f < 200 && pc.i == 1; f++)
        {
            carView = (cam.position, YawOf(cam));
            w.Step();
        }
        Assert.Equal(0, pc.i);
        var robotCam = pc.thirdPersonCam.transform;
        Assert.True(YawGap(YawOf(robotCam), carView.yaw) < 15f);
        Assert.True(Vector3.Distance(robotCam.position, carView.pos) < 1.5f, $"the view jumped {Vector3.Distance(robotCam.position, carView.pos):0.0} m");
        w.StepSeconds(1f);
        Assert.True(Vector3.Distance(robotCam.position, pc.Robot.transform.position) < 7.5f, "eased in to the robot");
    }

    /// <summary>
    /// Level 11 is what Constants.level holds once Next has been pressed after the tenth win, so a
    /// mission can be built with it. It must use the start of level 10.
    /// </summary>
    [Fact]
    public void A_level_past_the_last_plays_as_the_last()
    {
        using var w = new MissionWorld(level: 11, robot: 1);
        w.Step(3);
        var pc = Controller(w);
        Assert.True(pc.isActiveAndEnabled); // started without throwing
        Assert.True(Vector3.Distance(LevelContent.For(10).Start, (pc.i == 0 ? pc.Robot : pc.car).transform.position) < 0.2f);
    }

    [Fact]
    public void A_mission_that_opens_in_car_form_keeps_the_car_out_until_the_switch_puts_it_in()
    {
        // The opening form is drawn from the seed, so throwaway worlds are played until one opens
        // as a car. The same seed then repeats that opening below, where it can be watched from
        // the first frame. First throws if none of the 40 does.
        int seed = Enumerable.Range(1, 40).First(s =>
        {
            using var probe = new MissionWorld(3, 1, s);
            probe.StepSeconds(2f);
            return Controller(probe).i == 1;
        });
        using var w = new MissionWorld(3, 1, seed);
        var start = LevelContent.For(3).Start;
        w.Step();
        var pc = Controller(w);
        // Taken before the opening switch ends, as the height the robot must keep. A car switched
        // on too early would overlap the robot and physics would push it upwards.
        float robotY = pc.Robot.transform.position.Y;
        for (int f = 0; f < 85; f++) // the 1.5 s of the opening switch
        {
            Assert.False(pc.car.activeInHierarchy, $"the car is in the scene at frame {f}");
            Assert.True(pc.Robot.transform.position.Y - robotY < 0.3f, $"the robot was pushed up to {pc.Robot.transform.position.Y:0.00} from {robotY:0.00} at frame {f}");
            w.Step();
        }
        // Adds to the 85 frames above, which stop just short of 1.5 s, so the switch has finished
        // here.
        w.StepSeconds(0.2f);
        Assert.Equal(1, pc.i);
        Assert.True(pc.car.activeSelf);
        var y0 = pc.car.transform.position.Y;
        Assert.True(y0 - start.Y < 0.5f, $"the car starts {y0 - start.Y:0.00} m above the start");
        // A car put in too high would fall during this second, so its height is compared again
        // afterwards.
        w.StepSeconds(1f);
        Assert.True(MathF.Abs(pc.car.transform.position.Y - y0) < 0.3f, "the car dropped");
    }

    [Fact]
    public void A_switch_locks_the_button_for_its_one_and_a_half_seconds_and_a_frozen_clock_holds_it()
    {
        using var w = new MissionWorld(1, 1);
        w.Step(5);
        var pc = Controller(w);
        var button = pc.controlChangeButton.GetComponent<Button>()!;
        // Null means the press was accepted; the refused press further down gets a non-null
        // answer. Press and release are followed by a step each so that the pointer's routing
        // handles them in separate frames.
        Assert.Null(button.ScriptPress()); // the switch button goes through the pointer's routing
        w.Step();
        button.ScriptRelease();
        w.Step();
        Assert.False(button.interactable);
        Assert.Equal(pc.robotImage, pc.controlChangeButton.GetComponent<Image>()!.sprite); // icon of the form being entered
        Assert.True(pc.flashImage.activeSelf);
        Assert.Contains(w.Rt.Scenes.ActiveScene.Roots, r => r.name == "TransformParticles");
        Assert.NotNull(button.ScriptPress()); // a second press is refused while switching

        // Five stopped seconds are more than three times the length of a switch, so a switch timed
        // by real time or by frames would have finished.
        w.Rt.Time.timeScale = 0f;
        w.StepSeconds(5f);
        Assert.Equal(0, pc.i); // paused: still switching
        w.Rt.Time.timeScale = 1f;
        // About 1.3 s of running time is still short of 1.5, and the 0.3 s that follow take it
        // past. The frozen seconds add nothing.
        w.StepSeconds(1.3f);
        Assert.Equal(0, pc.i);
        w.StepSeconds(0.3f);
        Assert.Equal(1, pc.i);
        Assert.True(button.interactable);
        Assert.True(pc.car.activeSelf && !pc.Robot.activeSelf);
        // The robot hangs under the car while hidden, so it travels along and is at hand when the
        // player switches back.
        Assert.Same(pc.car.transform, pc.Robot.transform.parent);
        Assert.True(pc.smoothFollowCam.activeSelf && !pc.thirdPersonCam.activeSelf);
        Assert.True(pc.carControls.activeSelf && !pc.playerControls.activeSelf);
        Assert.Equal("MachineGun", pc.gunName);
        Assert.True(pc.car.FindChild("MachineGun")!.activeSelf && pc.carShootButton.activeSelf);
        w.StepSeconds(3f);
        Assert.DoesNotContain(w.Rt.Scenes.ActiveScene.Roots, r => r.name == "TransformParticles"); // the effect lives 3 s
    }

    [Fact]
    public void The_robot_leaves_the_car_upright_facing_the_cars_heading()
    {
        using var w = new MissionWorld(1, 1);
        var pc = InCar(w);
        Assert.Equal(1, pc.i);
        // Tilt and turn the car, then switch back.
        var heading = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.9f);
        // The tilt of 0.3 rad, about 17 degrees, is applied first and the turn of 0.9 rad, about
        // 52 degrees, second. The car therefore leans about its own side axis and its heading
        // stays the one kept above.
        pc.car.transform.rotation = Quaternion.Normalize(heading * Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.3f));
        var carPos = pc.car.transform.position;
        pc.ControlSwitch();
        w.StepSeconds(1.6f);
        Assert.Equal(0, pc.i);
        var r = pc.Robot.transform.rotation;
        Assert.Null(pc.Robot.transform.parent);
        Assert.True(Vector3.Distance(Vector3.UnitY, pc.Robot.transform.up) < 1e-3f, $"robot tilted: up {pc.Robot.transform.up}");
        // The rotation must still be a unit quaternion after the tilt is taken out, or it would
        // distort the robot's axes.
        Assert.Equal(1f, r.Length(), 3);
        var f = pc.Robot.transform.forward;
        // Forward is negative Z here, so the untilted heading turns that axis. A dot product above
        // 0.99 allows about 8 degrees of error.
        var cf = Vector3.Transform(-Vector3.UnitZ, heading);
        Assert.True(Vector3.Dot(f, cf) > 0.99f, $"robot faces {f}, car heading {cf}");
        // Height is left out because the robot and the car need not have their origins at the same
        // level.
        Assert.True(Vector3.Distance(new Vector3(carPos.X, 0, carPos.Z), new Vector3(pc.Robot.transform.position.X, 0, pc.Robot.transform.position.Z)) < 0.5f);
        Assert.False(pc.car.activeSelf);
    }

    [Fact]
    public void A_robot_without_a_shooter_weapon_enters_a_car_with_its_fire_button_hidden()
    {
        using var w = new MissionWorld(1, 1);
        w.Step(5);
        var pc = Controller(w);
        // Takes inactive weapons too, so that none is left for the switch to find. The step after
        // it comes before the switch looks.
        foreach (var gun in pc.Robot.GetComponentsInChildren<ShooterWeapon>(true)) w.Rt.Destroy(gun);
        w.Step();
        pc.ControlSwitch();
        w.StepSeconds(1.6f);
        Assert.Equal(1, pc.i);
        Assert.False(pc.carShootButton.activeSelf);
        Assert.Equal("", pc.gunName);
        Assert.False(pc.car.FindChild("MachineGun")!.activeSelf);
    }

    sealed class Probe : Behaviour { }

    /// <summary>
    /// Traffic is the control row: the same collider in the same place with another tag must cost
    /// nothing.
    /// </summary>
    [Theory]
    [InlineData("Bullet", 4f)]
    [InlineData("Ignore Ragdoll", 4f)]
    [InlineData("Traffic", 0f)]
    public void Bullets_and_ragdoll_parts_entering_the_car_cost_the_player_four_health(string tag, float lost)
    {
        using var w = new MissionWorld(1, 1);
        var pc = InCar(w);
        // In car form the robot is a child of the car, so the player's health is found there.
        var player = pc.car.FindChild("Robot")!.GetComponent<PlayerCharacter>()!;
        float before = player.currentHealth;
        var thing = new SceneObject("Thing") { tag = tag };
        thing.transform.position = pc.car.transform.position + new Vector3(0, 1, 0);
        thing.Add<SphereCollider>(s => s.radius = 0.2f);
        w.Rt.Scenes.ActiveScene.Add(thing);
        // The collider stays for three steps yet the loss is exactly 4, so a hit counts on entry
        // and not for each step of contact.
        w.Step(3);
        Assert.Equal(before - lost, player.currentHealth);
    }

    [Fact]
    public void The_last_hit_in_the_car_fails_through_the_health_check()
    {
        using var w = new MissionWorld(1, 1);
        var pc = InCar(w);
        var player = pc.car.FindChild("Robot")!.GetComponent<PlayerCharacter>()!;
        int depleted = 0;
        // Assigning puts the counter in place of the mission's own handler, so what is tested is
        // that depletion is reported, and just once.
        player.onHealthDepleted = () => depleted++;
        // Three is less than the 4 a bullet takes, so the hit overshoots zero and must still count
        // as a death.
        player.currentHealth = 3;
        var bullet = new SceneObject("B") { tag = "Bullet" };
        bullet.transform.position = pc.car.transform.position + new Vector3(0, 1, 0);
        bullet.Add<SphereCollider>(s => s.radius = 0.2f);
        w.Rt.Scenes.ActiveScene.Add(bullet);
        w.Step(3);
        Assert.Equal(1, depleted);
        Assert.True(player.isDead);
    }

    /// <summary>
    /// The limit is strict: at exactly 15 the robot keeps its 100, at 15.01 it drops to 90 and
    /// falls once.
    /// </summary>
    [Theory]
    [InlineData(15f, false)]
    [InlineData(15.01f, true)]
    [InlineData(3f, false)]
    public void A_melee_robot_rammed_faster_than_fifteen_loses_ten_and_is_knocked_down(float speed, bool rammed)
    {
        using var w = new MissionWorld(1, 1);
        var pc = InCar(w);
        var contact = pc.car.GetComponent<CarContact>()!;
        contact.vehicle = null; // speed comes from the stub below
        var enemy = new SceneObject("Enemy") { tag = "Enemy" };
        var ai = enemy.AddComponent(new MeleeAI { currentHealth = 100 });
        enemy.Add<SphereCollider>(s => s.radius = 0.3f);
        int downs = 0;
        ai.KnockedDown += _ => downs++;
        // Set before the enemy enters the scene, because the contact reads the speed when the two
        // touch.
        contact.speedOverride = speed;
        enemy.transform.position = pc.car.transform.position + new Vector3(0, 1, 0);
        w.Rt.Scenes.ActiveScene.Add(enemy);
        w.Step(3);
        Assert.Equal(rammed ? 90f : 100f, ai.currentHealth);
        Assert.Equal(rammed ? 1 : 0, downs);
    }

    [Fact]
    public void Rocket_ammunition_starts_two_above_the_levels_shooter_robots()
    {
        using var w = new MissionWorld(3, 1);
        w.Step(); // the spawner counts the level's shooter robots
        Assert.Equal(LevelContent.For(3).shooterSpawns!.Length, Constants.totalShooterEnemies);
        // Overwrites the spawner's count after it has been made and before the weapons start, so
        // the expected ammunition is 3 + 2 = 5 whatever the level holds.
        Constants.totalShooterEnemies = 3;
        var rockets = new SceneObject("Rockets", new ShooterWeapon { ammoId = 18, ammoCount = 99 });
        var gun = new SceneObject("Gun", new ShooterWeapon { ammoId = 7, ammoCount = 99 });
        w.Rt.Scenes.ActiveScene.Add(rockets);
        w.Rt.Scenes.ActiveScene.Add(gun);
        // The weapons start in this step. The one with ammoId 18 has its 99 replaced, while ammoId
        // 7 keeps it, so the rule goes by ammoId.
        w.Step();
        Assert.Equal(5, rockets.GetComponent<ShooterWeapon>()!.ammoCount);
        Assert.Equal(99, gun.GetComponent<ShooterWeapon>()!.ammoCount);
    }
}

/// <summary>
/// Plays the switch and the drive through real key input instead of calling the controller, as far
/// as the car moving off with the robot inside.
/// </summary>
public class MissionControlsTests
{
    [Fact]
    public void T_transforms_even_while_the_game_owns_the_mouse_and_the_robot_then_drives()
    {
        using var w = new MissionWorld(1, 1);
        w.Step(5);
        var pc = w.Get<PlayerController>("PlayerController");
        // A precondition: with the mouse captured the on-screen button cannot be clicked, so the
        // key has to work in this state.
        Assert.True(w.Rt.Input.pointerCaptured);
        // Held for one step and then released, so that it counts as a single press and does not
        // ask for a second switch.
        w.Rt.Input.SetKey(Ironshift.Engine.Input.Key.T, true);
        w.Step();
        w.Rt.Input.SetKey(Ironshift.Engine.Input.Key.T, false);
        w.StepSeconds(1.6f);
        Assert.Equal(1, pc.i);
        var start = pc.car.transform.position;
        w.Rt.Input.SetKey(Ironshift.Engine.Input.Key.W, true);
        w.StepSeconds(2f);
        Assert.True(Vector3.Distance(start, pc.car.transform.position) > 5f, "the car drives off");
        // The robot is parented to the car, so after the drive both must still be at the same
        // place. A robot left at the start would be over 5 units away.
        Assert.True(Vector3.Distance(pc.car.transform.position, pc.Robot.transform.position) < 0.01f, "the robot rides along hidden inside");
    }
}
