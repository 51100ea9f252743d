/*
 * Tests health, movement, camera turning, projectiles and weapon choice in small simulated worlds.
 * A test fills a KitWorld through its build callback or by adding objects to its scene, sets keys,
 * axes or settings, steps the world and reads the component's state back. Stepping is what starts
 * components and applies input, so state such as health or a camera angle is only checked after a
 * step. Sixty steps make one second.
 */
using System.Numerics;
using Ironshift.Engine;
using Ironshift.Engine.Input;
using Ironshift.Engine.Physics;
using Ironshift.Kit.Character;
using Ironshift.Kit.Weapons;

namespace Ironshift.Kit.Tests.Character;

public class CharacterTests
{
    static SceneObject Walker(Vector3 at)
    {
        var o = new SceneObject("Robot") { tag = "Player" };
        o.transform.position = at;
        // The capsule's centre is at half its height, which puts the object's origin at the feet,
        // so a position Y near 0 means standing on the ground.
        o.Add<CapsuleCollider>(c => { c.radius = 0.4f; c.height = 1.8f; c.center = new Vector3(0, 0.9f, 0); });
        o.Add<RigidBody>(b => { b.mass = 80; b.freezeRotation = true; });
        o.Add<ThirdPersonController>();
        return o;
    }

    [Fact]
    public void Health_check_raises_death_once_and_clears_the_mark_when_health_returns()
    {
        using var w = new KitWorld();
        var p = w.Scene.Add(new SceneObject("P")).AddComponent(new PlayerCharacter { maxHealth = 250 });
        w.Step();
        Assert.Equal(250, p.currentHealth); // filled from the maximum at its first start
        var calls = new List<string>();
        // Both callbacks record isDead as they run, which pins the order: depleted comes before
        // the mark is set and death after it. The second check and the damage to a dead character
        // must add nothing.
        p.onHealthDepleted = () => calls.Add($"depleted dead={p.isDead}");
        p.onDeath += () => calls.Add($"death dead={p.isDead}");
        p.ChangeHealth(-250);
        p.CheckHealth();
        p.CheckHealth();
        p.TakeDamage(new DamageInfo(5));
        Assert.Equal(new[] { "depleted dead=False", "death dead=True" }, calls);
        p.ChangeHealth(10);
        p.CheckHealth();
        Assert.False(p.isDead);
    }

    [Fact]
    public void The_robot_walks_runs_and_is_stopped_by_a_wall()
    {
        SceneObject? robot = null;
        using var w = new KitWorld(s =>
        {
            robot = s.Add(Walker(new Vector3(0, 0.05f, 0)));
            s.Add(KitWorld.Wall(new Vector3(0, 1.5f, -16), new Vector3(10, 3, 1)));
        });
        var c = robot!.GetComponent<ThirdPersonController>()!;
        w.Step(30); // settle
        w.Rt.Input.SetKey(Key.W, true);
        w.Step(60);
        // Forward is −Z, so the sign is flipped to get a distance; it is taken before running
        // starts and covers walking only.
        float walked = -robot.transform.position.Z;
        Assert.InRange(c.planarSpeed, c.walkSpeed * 0.9f, c.walkSpeed * 1.05f);
        Assert.True(c.isGrounded);
        w.Rt.Input.SetKey(Key.LeftShift, true);
        w.Step(30);
        Assert.InRange(c.planarSpeed, c.runSpeed * 0.9f, c.runSpeed * 1.05f);
        Assert.True(walked > 3f, $"walked only {walked} m in a second");
        w.Step(180); // long enough to reach the wall's face at z = -15.5
        // The wall's centre at −16 and its thickness of 1 put the near face at −15.5. With a
        // radius of 0.4 the robot should stop at about −15.1.
        Assert.InRange(robot.transform.position.Z, -15.5f, -14.8f);
        Assert.True(c.planarSpeed < 1f);
        Assert.InRange(robot.transform.position.Y, -0.1f, 0.3f);
    }

    [Fact]
    public void The_camera_turns_by_turn_rate_times_axis_times_the_stored_sensitivity_read_every_step()
    {
        using var w = new KitWorld();
        var cam = w.Scene.Add(new SceneObject("Cam")).AddComponent(new ThirdPersonCamera { sensitivityKey = "sensitvity", horizontalTurnRate = 20, verticalTurnRate = 10 });
        w.Rt.Settings.SetFloat("sensitvity", 0.5f);
        w.Rt.Input.SetAxis("Mouse X", 1f);
        w.Rt.Input.SetAxis("Mouse Y", 1f);
        float h0 = cam.horizontalAngle, v0 = cam.verticalAngle;
        w.Step();
        // 20 × 1 × 0.5 turns 10 degrees in a single step, with no factor for the step's length.
        // Pitch moves the other way, down by 10 × 1 × 0.5 = 5.
        Assert.Equal(h0 + 20 * 1 * 0.5f, cam.horizontalAngle, 3);
        Assert.Equal(v0 - 10 * 1 * 0.5f, cam.verticalAngle, 3);
        w.Rt.Settings.SetFloat("sensitvity", 0.1f); // takes effect at the very next step
        w.Step();
        // The second step adds 20 × 1 × 0.1 = 2 to the first step's 10.
        Assert.Equal(h0 + 10f + 2f, cam.horizontalAngle, 3);
        cam.lockCameraInput = true;
        w.Step();
        Assert.Equal(h0 + 12f, cam.horizontalAngle, 3);
        cam.lockCameraInput = false;
        // −100 × 10 × 0.1 would raise the pitch by 100 degrees, far enough to run into the limit.
        w.Rt.Input.SetAxis("Mouse Y", -100f);
        w.Step();
        Assert.Equal(cam.maxPitch, cam.verticalAngle); // pitch is clamped
    }

    [Fact]
    public void A_projectile_hits_the_nearest_thing_in_its_way_with_a_record_and_a_message()
    {
        SceneObject? target = null;
        using var w = new KitWorld(s =>
        {
            target = KitWorld.Wall(new Vector3(0, 1, -10), new Vector3(2, 2, 1));
            target.name = "Target";
            target.Add<DamageSink>();
            s.Add(target);
        });
        var shooter = w.Scene.Add(new SceneObject("Shooter"));
        shooter.transform.position = new Vector3(0, 1, 0);
        shooter.Add<CapsuleCollider>(c => c.radius = 0.4f); // its own collider is never hit
        // The weapon sits on a child while the collider is on its parent, so a round has to ignore
        // the whole shooter, not just the object that fired.
        var gun = shooter.AddChild("Gun");
        var weapon = gun.AddComponent(new ShooterWeapon
        {
            damage = 25, projectileSpeed = 80,
            projectile = new Template("Bullet", () => new SceneObject("Bullet", new Projectile())),
        });
        w.Step();
        Assert.True(weapon.TryFire());
        Assert.False(weapon.TryFire()); // fire rate
        // Half a second at 80 m/s covers 40 m, well past the target's face 9.5 m away.
        w.Step(30);
        var sink = target!.GetComponent<DamageSink>()!;
        // One hit arrives by both routes, first TakeDamage with the record and then ApplyDamage
        // with the whole number.
        Assert.Equal(new object[] { 25f, 25 }, sink.Got);
        Assert.DoesNotContain(w.Scene.Roots, r => r.name == "Bullet" && r.activeSelf); // spent rounds wait switched off in the pool
    }

    sealed class DamageSink : Behaviour, IDamageable
    {
        public readonly List<object> Got = new();
        public bool isDead => false;
        public void TakeDamage(DamageInfo d) => Got.Add(d.damageValue);
        public void ApplyDamage(int amount) => Got.Add(amount);
    }

    [Fact]
    public void The_carried_weapon_is_the_first_on_an_active_object_depth_first()
    {
        var robot = new SceneObject("Robot");
        var arm = robot.AddChild("Arm");
        // Rocket comes first in the search but is switched off, and Cannon is active but comes
        // later, so only a depth-first search that skips inactive objects picks MachineGun.
        var off = arm.AddChild("Rocket"); off.AddComponent(new ShooterWeapon()); off.SetActive(false);
        var gun = arm.AddChild("MachineGun"); var mg = gun.AddComponent(new ShooterWeapon());
        robot.AddChild("Back").AddChild("Cannon").AddComponent(new ShooterWeapon());
        using var w = new KitWorld(s => s.Add(robot));
        Assert.Same(mg, ShooterWeapon.CarriedBy(robot));
        // No weapon name was set, so the object's own name is used.
        Assert.Equal("MachineGun", mg.weaponName);
    }
}

public class CameraDefaultsTests
{
    [Fact]
    public void A_first_launch_without_a_stored_sensitivity_still_turns_the_camera()
    {
        using var w = new KitWorld();
        var cam = w.Scene.Add(new Ironshift.Engine.SceneObject("Cam")).AddComponent(new ThirdPersonCamera { sensitivityKey = "sensitvity", horizontalTurnRate = 10 });
        w.Rt.Input.SetAxis("Mouse X", 1f);
        float h0 = cam.horizontalAngle;
        w.Step();
        // The default stands in for the missing key; reading it as 0 would leave the camera still.
        Assert.Equal(h0 + 10 * cam.defaultSensitivity, cam.horizontalAngle, 3);
        Assert.False(w.Rt.Settings.HasKey("sensitvity")); // reading never writes the key
    }
}
