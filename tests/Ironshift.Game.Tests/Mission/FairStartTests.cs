/*
 * Runs whole levels frame by frame and checks after the steps that bodies keep apart, that the
 * player's height stays at street level and that shooters hold off at the start. Most tests step a
 * mission world, bring the player into the wanted form, then measure distances over several
 * seconds at 60 frames a second. Bodies picks the robots and traffic that count as obstacles,
 * Solid picks an object's blocking collider, and Gap turns two colliders into one signed flat
 * distance, with Depth, BoxGap and Footprint doing the box geometry. Small negative limits in the
 * checks allow for slight contact overlap.
 */
using System.Numerics;
using Ironshift.Engine;
using Ironshift.Engine.Physics;
using Ironshift.Game.Mission;
using Ironshift.Game.Scenes.GamePlay;
using Ironshift.Kit.Character;
using Ironshift.Kit.Weapons;
using Ironshift.Game.Traffic;

namespace Ironshift.Game.Tests.Mission;

/// <summary>
/// The opening seconds of every level in the real street, played as a player would: confirm the
/// objective at once, stand at the start in one form, let the robots come, switch to the car beside them.
/// Nothing may stand inside the player, and the player's body never leaves the street surface.
/// </summary>
public class FairStartTests
{
    public static TheoryData<int, bool> LevelsAndForms
    {
        get
        {
            var t = new TheoryData<int, bool>();
            // Both forms are added for each of the ten levels, which gives twenty cases.
            for (int level = 1; level <= 10; level++) { t.Add(level, false); t.Add(level, true); }
            return t;
        }
    }

    [Theory]
    [MemberData(nameof(LevelsAndForms))]
    public void Traffic_and_robots_keep_out_of_the_player_standing_at_the_start(int level, bool inCar)
    {
        using var w = new MissionWorld(level, 1, parts: GamePlayParts.Game, objective: true);
        var pc = w.Get<PlayerController>("PlayerController");
        // Stays at -1 until the objective is confirmed, which keeps the arrival check below
        // switched off until there is a moment to count from.
        float okAt = -1;
        for (int f = 0; f < 9 * 60; f++)
        {
            w.Step();
            // Switches only when the level did not open in the wanted form. Starting at frame 10
            // leaves about 110 frames for the change before the checks begin at frame 120.
            if (f == 10 && (pc.i == 1) != inCar) pc.ControlSwitch();
            if (w.Hud.objectiveDialogue.activeSelf) { w.Hud.OK(); okAt = w.Rt.Time.time; }
            if (f < 2 * 60) continue; // the opening switch is under way
            var me = Player(w, pc);
            float y = me.transform.position.Y;
            Assert.True(y > -0.2f && y < 0.5f, $"level {level}: the {me.name} left the street (y {y:0.00}) at {w.Rt.Time.time:0.0} s");
            foreach (var other in Bodies(w, me))
            {
                float gap = Gap(Solid(me), other);
                Assert.True(gap > -0.05f, $"level {level}: {other.gameObject.name} stands {-gap:0.00} m inside the {me.name} at {w.Rt.Time.time:0.0} s");
                // Melee robots get a stricter limit for the first 2.5 seconds after the
                // confirmation: they must still be more than 2 m away, so the player is not struck
                // at once. After that only the overlap limit applies.
                if (okAt >= 0 && w.Rt.Time.time < okAt + 2.5f && other.GetComponent<MeleeAI>() != null)
                    Assert.True(gap > 2f, $"level {level}: {other.gameObject.name} is at the player {w.Rt.Time.time - okAt:0.0} s after the objective");
            }
        }
    }

    public static TheoryData<int> EveryLevel => new() { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 };

    [Theory]
    [MemberData(nameof(EveryLevel))]
    public void No_shooter_robot_can_fire_at_the_player_standing_at_the_start(int level)
    {
        // Every shooter spawn lies beyond the turret's reach from the start...
        var content = Ironshift.Game.Content.LevelContent.For(level);
        // Positions in the content are x, y, z arrays; indexes 0 and 2 give the flat position, so
        // height plays no part in the distance to a spawn.
        var start = new Vector2(content.playerStart![0], content.playerStart[2]);
        foreach (var s in content.shooterSpawns!)
        {
            float d = Vector2.Distance(start, new Vector2(s[0], s[2]));
            Assert.True(d > GamePlayEnemies.ShooterReach, $"level {level}: the shooter at ({s[0]}, {s[2]}) stands {d:0.0} m from the start, within its turret's {GamePlayEnemies.ShooterReach} m");
        }
        // ...and in play, the objective confirmed and the player standing there, no turret takes aim and nobody walks up to shoot.
        using var w = new MissionWorld(level, 1, parts: GamePlayParts.Game, objective: true);
        for (int f = 0; f < 8 * 60; f++)
        {
            w.Step();
            if (w.Hud.objectiveDialogue.activeSelf) w.Hud.OK();
            // Turrets are searched for again after each step, so shooters that appear during the
            // eight seconds are checked as well.
            foreach (var t in w.Rt.Scenes.FindAll(o => o.GetComponent<AimingTurret>() != null).Select(o => o.GetComponent<AimingTurret>()!))
                Assert.True(t.target == null, $"level {level}: a shooter's turret aims at the player {w.Rt.Time.time:0.0} s in");
            foreach (var ai in w.Rt.Scenes.FindAll(o => o.GetComponent<Ironshift.Game.Enemies.EnemyAi>() != null).Select(o => o.GetComponent<Ironshift.Game.Enemies.EnemyAi>()!))
                Assert.True(ai.target == null, $"level {level}: a shooter saw the player at the start {w.Rt.Time.time:0.0} s in");
        }
    }

    [Theory]
    [InlineData(9)]
    [InlineData(10)]
    public void Robots_closing_in_on_the_player_keep_their_bodies_apart(int level)
    {
        // Every shooter alerted at once walks up to 20 m of the player, the melee robots close in to
        // strike: none may end a frame inside another (shooters once stacked 0.3 m apart and shot into each other).
        using var w = new MissionWorld(level, 1, parts: GamePlayParts.Game);
        // One step runs before the alert, so the search below sees the scene after its first
        // frame.
        w.Step();
        foreach (var r in w.Rt.Scenes.FindAll(o => o.GetComponent<Ironshift.Game.Enemies.EnemyAi>() != null))
            Ironshift.Game.Enemies.EnemyAi.FirstHit(r.GetComponent<DamageReceiver>()!);
        var player = w.Find("Robot").GetComponent<PlayerCharacter>()!;
        float closest = float.MaxValue;
        for (int f = 0; f < 30 * 60; f++)
        {
            // Refilled before each step so that damage cannot add up over the thirty seconds and
            // end the fight early.
            player.currentHealth = player.maxHealth;                 // the player stands through it all
            w.Step();
            // Only enabled agents with a positive radius take part, since the radius is what
            // stands for the body in the gap below.
            var bodies = w.Rt.Scenes.FindAll(o => o.GetComponent<Ironshift.Engine.Navigation.NavAgent>() is { radius: > 0 } a && a.isActiveAndEnabled)
                .Select(o => (o.transform.position, o.GetComponent<Ironshift.Engine.Navigation.NavAgent>()!.radius)).ToList();
            for (int i = 0; i < bodies.Count; i++)
                for (int j = i + 1; j < bodies.Count; j++)
                {
                    var d = bodies[i].position - bodies[j].position;
                    // Flat distance between the centres less both radii: with radii of 0.4 and
                    // 0.5, centres 0.9 m apart give 0, just touching, and 0.8 m apart give -0.1.
                    float gap = new Vector2(d.X, d.Z).Length() - bodies[i].radius - bodies[j].radius;
                    closest = MathF.Min(closest, gap);
                }
        }
        Assert.True(closest > -0.03f, $"level {level}: two robots stood {-closest:0.00} m inside each other");
    }

    public static TheoryData<int> FightingLevels => new() { 3, 4, 5, 6, 7, 8, 9, 10 };

    [Theory]
    [MemberData(nameof(FightingLevels))]
    public void Switching_to_the_car_among_the_robots_that_strike_the_player_keeps_the_car_on_the_street(int level)
    {
        using var w = new MissionWorld(level, 1, parts: GamePlayParts.Game);
        var pc = w.Get<PlayerController>("PlayerController");
        w.StepSeconds(1.7f);
        // Puts the player on foot if the level opened in the car, then waits again so that this
        // switch is over before the search for a striker begins.
        if (pc.i == 1) { pc.ControlSwitch(); w.StepSeconds(1.7f); }
        var robot = w.Find("Robot");
        // wait on foot until a melee robot has come to strike
        MeleeAI? striker = null;
        for (int f = 0; f < 15 * 60 && striker == null; f++)
        {
            w.Step();
            // A striker is a live melee robot that has this robot as its target and whose body is
            // less than 1.5 m from the player's, measured between surfaces and not centres. The
            // loop ends at the first one found or after 15 seconds.
            striker = w.Rt.Scenes.FindAll(o => o.GetComponent<MeleeAI>() is { isDead: false } ai && ai.target == robot.transform
                && Gap(Solid(robot), o.GetComponent<CapsuleCollider>()!) < 1.5f).Select(o => o.GetComponent<MeleeAI>()).FirstOrDefault();
        }
        Assert.True(striker != null, $"level {level}: no robot came to strike");
        pc.ControlSwitch();
        // Steps just past the length of the switch, so the car is looked up and measured only once
        // the change is complete.
        w.StepSeconds(PlayerController.SwitchSeconds + 0.05f);
        var car = w.Find("Car");
        for (int f = 0; f < 4 * 60; f++)
        {
            w.Step();
            float y = car.transform.position.Y;
            Assert.True(y > -0.2f && y < 0.5f, $"level {level}: the car left the street (y {y:0.00}) {f / 60f:0.00} s after the switch");
            foreach (var other in Bodies(w, car))
                if (other.GetComponent<MeleeAI>() != null)
                    Assert.True(Gap(Solid(car), other) > -0.05f, $"level {level}: {other.gameObject.name} stands inside the car {f / 60f:0.00} s after the switch");
        }
    }

    [Fact]
    public void The_car_rests_on_its_wheels_with_the_tyres_on_the_street()
    {
        using var w = new MissionWorld(1, 1, parts: GamePlayParts.Game);
        var pc = w.Get<PlayerController>("PlayerController");
        w.StepSeconds(1.7f);
        if (pc.i == 0) { pc.ControlSwitch(); w.StepSeconds(1.7f); }
        // An extra second lets the car settle on its wheels before its height is read.
        w.StepSeconds(1f);
        var car = w.Find("Car");
        // the car's origin is where its tyres touch the ground
        Assert.InRange(car.transform.position.Y, -0.03f, 0.03f);
    }

    [Fact]
    public void Driving_into_a_robot_that_stands_at_the_nose_shoves_it_along_instead_of_stopping_the_car_dead()
    {
        using var w = new MissionWorld(1, 1);
        var pc = w.Get<PlayerController>("PlayerController");
        w.StepSeconds(1.7f);
        if (pc.i == 0) { pc.ControlSwitch(); w.StepSeconds(1.7f); }
        var car = w.Find("Car");
        // The robot's place is 3.5 m ahead of the car's origin, not of its front bumper. It is
        // given the car's rotation, so it stands with its back to the car.
        var nose = car.transform.position + car.transform.forward * 3.5f;
        var robot = w.Rt.Scenes.ActiveScene.Add(GamePlayEnemies.MeleeRobot(Ironshift.Game.Content.LevelContent.For(1)));
        robot.transform.position = nose;
        robot.transform.rotation = car.transform.rotation;
        w.Step();
        var driving = car.GetComponent<Ironshift.Kit.Vehicle.ArcadeCar>()!;
        // With device reading off, the throttle set here is the one that drives the car.
        driving.readDevices = false;
        driving.throttle = 1f;
        var start = car.transform.position;
        for (int f = 0; f < 150; f++)
        {
            w.Step();
            Assert.True(Gap(Solid(car), robot.GetComponent<CapsuleCollider>()!) > -0.1f, $"the robot stands inside the car after {f / 60f:0.00} s");
        }
        float moved = Vector3.Distance(start, car.transform.position);
        // The distance runs from the car's origin at the start, and the robot stood 3.5 m from
        // there, so 5 m cannot be reached by merely rolling up to it.
        Assert.True(moved > 5f, $"the car made only {moved:0.0} m of headway against the robot");
    }

    static SceneObject Player(MissionWorld w, PlayerController pc) => pc.i == 1 ? w.Find("Car") : w.Find("Robot");

    /// <summary>
    /// Triggers and disabled colliders are passed over because they block nothing. An object
    /// without a solid collider throws here, whereas Bodies skips it.
    /// </summary>
    static Collider Solid(SceneObject o) => o.GetComponents<Collider>().First(c => !c.isTrigger && c.enabled);

    /// <summary>The solid bodies of live melee robots and of traffic cars still on their routes.</summary>
    static IEnumerable<Collider> Bodies(MissionWorld w, SceneObject me)
    {
        // Looks at top-level objects and at anything with the traffic tag, wherever that sits in
        // the hierarchy.
        foreach (var o in w.Rt.Scenes.FindAll(o => o.transform.parent == null || o.tag == GamePlayTraffic.TrafficTag))
        {
            if (o == me) continue;
            bool melee = o.GetComponent<MeleeAI>() is { isDead: false };
            // A kinematic body marks a traffic car that is still on its route; once its body is no
            // longer kinematic, it stops counting as an obstacle here.
            bool traffic = o.tag == GamePlayTraffic.TrafficTag && o.GetComponent<RigidBody>() is { isKinematic: true };
            if (!melee && !traffic) continue;
            var c = o.GetComponents<Collider>().FirstOrDefault(c => !c.isTrigger && c.isActiveAndEnabled);
            if (c != null) yield return c;
        }
    }

    /// <summary>Flat gap between two solid bodies (negative: one stands inside the other); upright capsules and boxes turned about the vertical.</summary>
    static float Gap(Collider a, Collider b)
    {
        // Capsule centres are taken from the objects' positions, so the result holds only for
        // capsules without a sideways offset.
        if (a is CapsuleCollider ca && b is CapsuleCollider cb)
            return Flat(a.transform.position - b.transform.position) - ca.radius - cb.radius;
        // Swaps the pair so that a mixed pair has its capsule in a, and one branch serves both
        // orders.
        if (b is CapsuleCollider) (a, b) = (b, a);
        if (a is CapsuleCollider cap)
        {
            var p = a.transform.position;
            // The capsule's axis is sampled at the box's middle height, so the closest point
            // differs from it only sideways.
            var q = b.ClosestPoint(new Vector3(p.X, b.bounds.center.Y, p.Z));
            float d = Flat(q - p);
            // A distance near zero means the capsule's axis is inside the box, where the closest
            // point no longer tells how deep. The depth to the nearest side is added to the radius
            // instead: a radius of 0.5 with the axis 0.3 inside gives -0.8.
            return d > 1e-4f ? d - cap.radius : -cap.radius - Depth((BoxCollider)b, p);
        }
        return BoxGap((BoxCollider)a, (BoxCollider)b);
    }

    static float Flat(Vector3 v) => new Vector2(v.X, v.Z).Length();

    /// <summary>How far inside box <paramref name="b"/>'s footprint the point is.</summary>
    static float Depth(BoxCollider b, Vector3 p)
    {
        // Undoes the box's rotation so that its sides line up with the X and Z axes, then measures
        // from the collider's own centre.
        var local = Vector3.Transform(p - b.transform.position, Quaternion.Inverse(b.transform.rotation)) - b.center;
        // The nearest side decides: in a box 2 wide and 4 long, a point 0.7 to the side of the
        // centre is 0.3 deep, not 2. A point outside gives a negative value.
        return MathF.Min(b.size.X / 2 - MathF.Abs(local.X), b.size.Z / 2 - MathF.Abs(local.Z));
    }

    /// <summary>Separating-axis gap between two footprints (the largest separation over the four edge axes).</summary>
    static float BoxGap(BoxCollider a, BoxCollider b)
    {
        var (ca, ax) = Footprint(a);
        var (cb, bx) = Footprint(b);
        float best = float.NegativeInfinity;
        // Opposite sides of a rectangle share a direction, so two axes from each box cover the
        // directions that can separate them.
        foreach (var axis in new[] { ax[0], ax[1], bx[0], bx[1] })
        {
            var n = Vector2.Normalize(axis);
            float ra = MathF.Abs(Vector2.Dot(ax[0], n)) + MathF.Abs(Vector2.Dot(ax[1], n));
            float rb = MathF.Abs(Vector2.Dot(bx[0], n)) + MathF.Abs(Vector2.Dot(bx[1], n));
            // Centre distance along the axis less both half extents. Two aligned boxes 2 wide with
            // centres 3 apart give 1; at 1.5 apart they give -0.5. One positive axis is enough to
            // prove them apart, so the largest is kept; between corners it can be less than the
            // true distance.
            best = MathF.Max(best, MathF.Abs(Vector2.Dot(cb - ca, n)) - ra - rb);
        }
        return best;
    }

    static (Vector2 centre, Vector2[] halfAxes) Footprint(BoxCollider b)
    {
        var t = b.transform;
        // The collider's offset is rotated with the object before it is added, so an off-centre
        // box stays in place when its object turns. Scale is not applied, so sizes must already be
        // in world units.
        var c = t.position + Vector3.Transform(b.center, t.rotation);
        var x = Vector3.Transform(Vector3.UnitX, t.rotation) * b.size.X / 2;
        var z = Vector3.Transform(Vector3.UnitZ, t.rotation) * b.size.Z / 2;
        // Dropping Y keeps the half axes at full length only while the box stays upright; a tilt
        // would shorten them.
        return (new Vector2(c.X, c.Z), new[] { new Vector2(x.X, x.Z), new Vector2(z.X, z.Z) });
    }
}
