/*
 * Checks rounds, rockets, pooling, damage receivers, the turret and the weapon controller in a
 * stepped physics world. Targets carry a Sink, which writes each call it receives into a list, so
 * tests can compare what arrived and in which order. Launcher.Fire sends a projectile from a
 * template through the object pool, and the steps that follow carry it to its target. Turret and
 * controller tests go through Weapon instead and count its Fired event.
 */
using System.Numerics;
using Ironshift.Engine;
using Ironshift.Engine.Physics;
using Ironshift.Kit.Character;
using Ironshift.Kit.Weapons;

namespace Ironshift.Kit.Tests.Weapons;

public class WeaponTests
{
    /// <summary>
    /// Takes damage both as a DamageInfo record and as a plain number, and logs the two with
    /// different words so a missing form shows. isDead stays false, so it keeps taking part as a
    /// living target.
    /// </summary>
    sealed class Sink : Behaviour, IDamageable, ITrafficTarget, IProjectileTarget
    {
        public readonly List<string> Got = new();
        public bool isDead => false;
        public void TakeDamage(DamageInfo d) => Got.Add("record " + d.damageValue);
        public void ApplyDamage(int d) => Got.Add("message " + d);
        public void Explosion() => Got.Add("explosion");
        public void OnProjectileStrike(SceneObject p) => Got.Add("strike " + p.tag);
    }

    /// <summary>
    /// The factory makes a new object each time the pool needs one; the tag is what a struck Sink
    /// logs.
    /// </summary>
    static Template Round(string tag = "Bullet") => new("Round", () => new SceneObject("Round", new Projectile { lifetime = 3f }) { tag = tag });

    [Theory]
    [InlineData(60f)]
    [InlineData(400f)]
    [InlineData(2000f)]
    public void A_round_at_full_speed_strikes_a_thin_target_with_both_damage_forms(float speed)
    {
        using var w = new KitWorld();
        var plate = w.Scene.Add(KitWorld.Wall(new Vector3(0, 1, -37.3f), new Vector3(3, 3, 0.02f)));
        var sink = plate.Add<Sink>();
        w.Step();
        // At 2000 m/s a round covers about 33 m in one frame and the plate is 2 cm thick, so the
        // hit has to be found along the path between two positions. At 60 m/s the flight takes
        // about 0.6 s, well within the three seconds stepped.
        Launcher.Fire(w.Rt, Round(), new Vector3(0, 1, 0), -Vector3.UnitZ, 17f, speed, null);
        w.Step(60 * 3);
        Assert.Equal(new[] { "record 17", "message 17", "strike Bullet" }, sink.Got);
    }

    [Fact]
    public void A_round_on_traffic_blows_it_up_and_never_strikes_its_own_shooter()
    {
        using var w = new KitWorld();
        var car = w.Scene.Add(KitWorld.Wall(new Vector3(0, 1, -12), new Vector3(2, 2, 4)));
        car.tag = "Traffic";
        var sink = car.Add<Sink>();
        var shooter = w.Scene.Add(KitWorld.Wall(new Vector3(0, 1, 0), new Vector3(1, 2, 1)));
        var own = shooter.Add<Sink>();
        w.Step();
        // The round starts at the centre of the shooter's own box, so it would hit that first if
        // the shooter were not passed along.
        Launcher.Fire(w.Rt, Round(), new Vector3(0, 1, 0), -Vector3.UnitZ, 5f, 80f, shooter);
        w.Step(60);
        Assert.Contains("explosion", sink.Got);
        Assert.Empty(own.Got);
    }

    [Fact]
    public void Spent_rounds_go_back_to_the_pool_and_are_handed_out_again()
    {
        using var w = new KitWorld();
        w.Scene.Add(KitWorld.Wall(new Vector3(0, 1, -20), new Vector3(30, 6, 1)));
        w.Step();
        var pool = w.Rt.Service<ObjectPool>();
        var round = Round();
        for (int volley = 0; volley < 5; volley++)
        {
            for (int i = 0; i < 20; i++) Launcher.Fire(w.Rt, round, new Vector3(i - 10, 1, 0), -Vector3.UnitZ, 1f, 90f, null);
            // The wall face is 19.5 m away, about 0.22 s at 90 m/s, so all rounds of a volley are
            // back before the next one. Five volleys then need 20 objects, not 100.
            w.Step(30);
        }
        Assert.Equal(20, pool.created);
        Assert.Equal(0, pool.inUse);
    }

    [Fact]
    public void A_rocket_hurts_everything_in_its_blast_once_more_at_the_centre_and_leaves_its_explosion()
    {
        using var w = new KitWorld();
        var near = w.Scene.Add(KitWorld.Wall(new Vector3(0, 1, -10), new Vector3(1, 2, 1)));
        var far = w.Scene.Add(KitWorld.Wall(new Vector3(4, 1, -10), new Vector3(1, 2, 1)));
        var outside = w.Scene.Add(KitWorld.Wall(new Vector3(20, 1, -10), new Vector3(1, 2, 1)));
        var a = near.Add<Sink>(); var b = far.Add<Sink>(); var c = outside.Add<Sink>();
        var boom = new Template("Boom", () => new SceneObject("Boom"));
        // With a damage of 100 and an edge share of 0.3, a target inside the 6 m blast gets
        // between 30 and 100 depending on its distance.
        var rocket = new Template("Rocket", () => new SceneObject("Rocket", new Rocket { radius = 6f, edgeDamage = 0.3f, explosionEffect = boom }) { tag = "Rocket" });
        w.Step();
        Launcher.Fire(w.Rt, rocket, new Vector3(0, 1, 0), -Vector3.UnitZ, 100f, 50f, null);
        w.Step(60);
        // The target struck directly also stands in the blast, yet each damage form reaches it
        // only once, in full.
        Assert.Equal(new[] { "record 100", "message 100", "strike Rocket" }, a.Got);
        Assert.Equal(3, b.Got.Count);
        // Entries read like "record 57", so the part after the space is the damage.
        float side = float.Parse(b.Got[0].Split(' ')[1]);
        Assert.InRange(side, 30f, 99f);
        Assert.Empty(c.Got);
        Assert.Contains(w.Scene.Roots, r => r.name == "Boom" && r.activeSelf);
    }

    [Theory]
    [InlineData(0f)]    // struck head-on
    [InlineData(4f)]    // the rocket hits the street 4 m beside the car
    public void A_rocket_never_blows_up_traffic_directly_or_through_its_blast(float beside)
    {
        using var w = new KitWorld();
        var car = w.Scene.Add(KitWorld.Wall(new Vector3(beside, 1, -10), new Vector3(1.8f, 1.4f, 4)));
        car.tag = "Traffic";
        var sink = car.Add<Sink>();
        // With beside at 0 this wall stands 5 m behind the car, so the rocket meets the car first.
        // With 4 it stands in the line of fire, level with the car, whose side is 3.1 m off and so
        // inside the blast.
        w.Scene.Add(KitWorld.Wall(new Vector3(0, 1, -10 - (beside > 0 ? 0 : 5)), new Vector3(1, 2, 1))); // what the rocket strikes beside the car
        var rocket = new Template("Rocket", () => new SceneObject("Rocket", new Rocket { radius = 6f }) { tag = "Rocket" });
        w.Step();
        Launcher.Fire(w.Rt, rocket, new Vector3(0, 1, 0), -Vector3.UnitZ, 100f, 50f, null);
        w.Step(60);
        // Without this the next check would also pass if the rocket had missed altogether.
        Assert.NotEmpty(sink.Got);                      // it was in the blast
        Assert.DoesNotContain("explosion", sink.Got);
    }

    [Fact]
    public void The_health_receiver_ignores_hits_below_0_and_at_0_sends_OnDead_returns_a_pooled_object_and_removes_it_after_its_blast()
    {
        using var w = new KitWorld();
        var log = new List<string>();
        var blastChild = new SceneObject("Blast");
        var target = new Template("Target", () =>
        {
            var t = new SceneObject("Target");
            t.Add<DamageReceiver>(r => r.hitPoints = 30);
            t.AddComponent(new DeadProbe(log));
            return t;
        });
        w.Step();
        var pool = w.Rt.Service<ObjectPool>();
        // Spawned from the pool, so death returns it there; the plain object further down was
        // added to the scene directly and is destroyed instead.
        var obj = pool.Spawn(target, Vector3.Zero, Quaternion.Identity);
        var r = obj.GetComponent<DamageReceiver>()!;
        obj.SendMessage("ApplyDamage", 20);
        Assert.Empty(log);
        // Hit points go 30, 10, -10: the first hit leaves it alive, and the second one takes it
        // past 0 and sends OnDead.
        obj.SendMessage("ApplyDamage", 20);
        Assert.Equal(new[] { "OnDead" }, log);
        Assert.False(obj.activeSelf); // back in the pool
        Assert.Equal(-10, r.hitPoints);
        obj.SendMessage("ApplyDamage", 20); // below 0: ignored
        Assert.Equal(-10, r.hitPoints);

        var plain = w.Scene.Add(new SceneObject("Plain"));
        blastChild.transform.SetParent(plain.transform, false);
        blastChild.SetActive(false);
        // A hit of exactly 5 brings it to 0, which already counts as dead.
        plain.Add<DamageReceiver>(x => { x.hitPoints = 5; x.blast = blastChild; });
        plain.SendMessage("ApplyDamage", 5);
        Assert.True(blastChild.activeSelf);
        // The object outlives its death by up to about two seconds so that the blast can be seen;
        // two frames are added as margin.
        w.Step(60 * 2 + 2);
        Assert.True(plain.IsDestroyed);
    }

    /// <summary>
    /// Implements no interface, so the message reaches it by the method name alone.
    /// </summary>
    sealed class DeadProbe(List<string> log) : Behaviour
    {
        public void OnDead() => log.Add("OnDead");
    }

    [Fact]
    public void The_turret_finds_the_nearest_target_within_its_distance_turns_to_it_and_fires_in_turn()
    {
        using var w = new KitWorld();
        var player = w.Scene.Add(KitWorld.Wall(new Vector3(30, 1, 0), new Vector3(1, 2, 1)));
        player.tag = "Player";
        var sink = player.Add<Sink>();
        var robot = w.Scene.Add(new SceneObject("Robot"));
        var head = robot.AddChild("Turret", new Vector3(0, 1.5f, 0));
        var guns = new List<Weapon>();
        foreach (var x in new[] { -0.2f, 0.2f })
            guns.Add(head.AddChild("Muzzle", new Vector3(x, 0, -0.5f)).Add<Weapon>(g => { g.projectile = Round(); g.damage = 3; g.projectileSpeed = 80; g.fireRate = 10; }));
        // The player stands 30 m away, outside this distance of 20, so the first second must pass
        // without a target or a shot.
        var turret = head.Add<AimingTurret>(t => { t.detectionDistance = 20f; t.weapons = guns; t.fireRate = 4f; t.turnSpeed = 180f; t.aimHeight = 0f; });
        int fired = 0;
        foreach (var g in guns) g.Fired += _ => fired++;

        w.Step(60);
        Assert.Null(turret.target);
        Assert.Equal(0, fired);

        turret.detectionDistance = 300f;
        // The target is 90° to the side, half a second at 180° a second, which leaves about 1.5 s
        // of fire at 4 a second, or some 6 shots.
        w.Step(60 * 2);
        Assert.Same(player.transform, turret.target);
        Assert.InRange(fired, 4, 9); // about 4 a second once it faces the target
        Assert.Contains("record 3", sink.Got);
    }

    [Fact]
    public void The_weapon_controller_fires_the_weapon_asked_for()
    {
        using var w = new KitWorld();
        var rack = w.Scene.Add(new SceneObject("Rack"));
        var a = rack.AddChild("A").Add<Weapon>(g => { g.projectile = Round(); g.fireRate = 1; });
        var b = rack.AddChild("B").Add<Weapon>(g => { g.projectile = Round(); g.fireRate = 1; });
        // Fire takes an index into this list, so 0 is A and 1 is B.
        var wc = rack.Add<WeaponController>(c => c.weapons = new List<Weapon> { a, b });
        w.Step();
        int fa = 0, fb = 0;
        a.Fired += _ => fa++; b.Fired += _ => fb++;
        Assert.True(wc.Fire(1));
        Assert.False(wc.Fire(1)); // not ready yet
        // An index beyond the list is answered with false, not an exception.
        Assert.False(wc.Fire(5));
        // Each weapon keeps its own waiting time, so B having just fired does not hold A back.
        Assert.True(wc.Fire(0));
        Assert.Equal((1, 1), (fa, fb));
    }
}
