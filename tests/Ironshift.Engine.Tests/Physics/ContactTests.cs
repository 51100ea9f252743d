/*
 * Covers what the physics world reports: trigger enter and exit, collision details, raycasts and
 * sphere overlaps. Each test builds a small scene through PhysicsFixture, moves or switches
 * objects, and steps the world so that contacts are worked out. ContactRecorder components keep
 * the callbacks in order, and comparing whole lists catches repeated events as well as missing
 * ones. Queries go straight to the world and are checked against distances worked out from box
 * positions and sizes.
 */
using System.Numerics;
using Ironshift.Engine.Physics;
using static Ironshift.Engine.Tests.Physics.PhysicsFixture;

namespace Ironshift.Engine.Tests.Physics;

public class ContactTests
{
    /// <summary>A trigger zone, and a "Robot" (no rigid body, moved by code) that starts outside it.</summary>
    static PhysicsFixture TriggerScene(out ContactRecorder zone, out ContactRecorder robot)
    {
        var f = new PhysicsFixture(s =>
        {
            // The zone spans -1 to 1 in x. The robot's capsule starts at x 5 with radius 0.4, so
            // its nearest side is at 4.6, well clear.
            var z = Box("Zone", new Vector3(0, 1, 0), new Vector3(2, 2, 2), trigger: true);
            z.Add<ContactRecorder>();
            s.Add(z);
            var r = new SceneObject("Robot") { tag = "Player" };
            r.transform.position = new Vector3(5, 1, 0);
            r.Add<CapsuleCollider>(c => { c.radius = 0.4f; c.height = 1.8f; });
            r.Add<ContactRecorder>();
            s.Add(r);
        });
        zone = f.Find("Zone").GetComponent<ContactRecorder>()!;
        robot = f.Find("Robot").GetComponent<ContactRecorder>()!;
        return f;
    }

    /// <summary>
    /// The ways an overlap can end. Only WalkOut moves anything; the others take an object or its
    /// collider out of play while the two still overlap.
    /// </summary>
    public enum Leave { WalkOut, Deactivate, Destroy, DisableCollider, DeactivateZone }

    [Theory]
    [InlineData(Leave.WalkOut)]
    [InlineData(Leave.Deactivate)]
    [InlineData(Leave.Destroy)]
    [InlineData(Leave.DisableCollider)]
    [InlineData(Leave.DeactivateZone)]
    public void TriggerReportsEnterAndExitOnceEachToBothSides(Leave how)
    {
        using var f = TriggerScene(out var zone, out var robot);
        var r = f.Find("Robot");
        f.Step(5);
        // Checked before the move, so that a false enter at load cannot pass for the real one.
        Assert.Empty(zone.events);

        // x 0.5 is inside the zone. The overlap lasts 20 steps, yet one enter is expected on each
        // side, so staying inside must not report again.
        r.transform.position = new Vector3(0.5f, 1, 0);
        f.Step(20);
        Assert.Equal(new[] { "enter Robot" }, zone.events);
        Assert.Equal(new[] { "enter Zone" }, robot.events);

        switch (how)
        {
            case Leave.WalkOut: r.transform.position = new Vector3(6, 1, 0); break;
            case Leave.Deactivate: r.SetActive(false); break;
            case Leave.Destroy: f.Rt.Destroy(r); break;
            case Leave.DisableCollider: r.GetComponent<CapsuleCollider>()!.enabled = false; break;
            case Leave.DeactivateZone: f.Find("Zone").SetActive(false); break;
        }
        f.Step(20);
        if (how == Leave.DeactivateZone)
        {
            Assert.Equal(new[] { "enter Robot" }, zone.events);          // its behaviours are off
            // The robot stays active, so it still hears the exit even though the zone it left has
            // been switched off.
            Assert.Equal(new[] { "enter Zone", "exit Zone" }, robot.events);
        }
        else
        {
            Assert.Equal(new[] { "enter Robot", "exit Robot" }, zone.events);
            // Deactivate and Destroy take the robot's own recorder out along with the robot, so
            // its list is compared only in the cases where the robot stays active.
            if (how is Leave.WalkOut or Leave.DisableCollider) Assert.Equal(new[] { "enter Zone", "exit Zone" }, robot.events);
        }
    }

    [Fact]
    public void SwitchingBackOnEntersAgainAndSleepingBodiesStayInside()
    {
        using var f = new PhysicsFixture(s =>
        {
            Ground(s);
            var z = Box("Zone", new Vector3(0, 1, 0), new Vector3(3, 2, 3), trigger: true);
            z.Add<ContactRecorder>();
            s.Add(z);
            // Dropped from y 3, the crate comes to rest with its centre near 0.5, inside the
            // zone's range of 0 to 2.
            s.Add(DynamicBox("Crate", new Vector3(0, 3, 0)));
        });
        var zone = f.Find("Zone").GetComponent<ContactRecorder>()!;
        f.StepSeconds(4f); // the crate lands in the zone and falls asleep there
        // Sleep is confirmed first; without it the next check would not show that a sleeping body
        // still counts as inside.
        Assert.True(f.Find("Crate").GetComponent<RigidBody>()!.isSleeping);
        Assert.Equal(new[] { "enter Crate" }, zone.events);

        f.Find("Crate").SetActive(false);
        // These steps let the world report the exit before the crate comes back; the full list
        // below needs both events, in that order.
        f.Step(3);
        f.Find("Crate").SetActive(true);
        f.Step(3);
        Assert.Equal(new[] { "enter Crate", "exit Crate", "enter Crate" }, zone.events);
    }

    [Fact]
    public void TriggerEventsReachTheRigidBodysObjectAndCarryTagAndRoot()
    {
        Collider? seen = null;
        using var f = new PhysicsFixture(s =>
        {
            var car = new SceneObject("Car") { tag = "Traffic" };
            // The body and the recorder sit on the root while the only collider is on the child,
            // so an event can reach the recorder only by way of the body's object.
            car.Add<RigidBody>(r => { r.isKinematic = true; });
            car.Add<ContactRecorder>();
            var volume = car.AddChild("Volume");
            volume.Add<BoxCollider>(c => { c.isTrigger = true; c.size = new Vector3(2, 1, 4); });
            s.Add(car);
            var bullet = Box("Bullet", new Vector3(0, 0, 10), new Vector3(0.2f));
            bullet.tag = "Bullet";
            bullet.Add<Probe>(p => p.onEnter = c => seen = c);
            s.Add(bullet);
        });
        // The volume is 4 long and centred on the car, reaching from z -2 to 2, so a bullet at z 1
        // is inside it.
        f.Find("Bullet").transform.position = new Vector3(0, 0, 1);
        f.Step(3);
        Assert.Equal(new[] { "enter Bullet" }, f.Find("Car").GetComponent<ContactRecorder>()!.events);
        Assert.NotNull(seen);
        // The other side is handed the child collider that was touched, not the car. Code that
        // wants the car's tag has to go through root.
        Assert.Equal("Volume", seen!.name);
        Assert.Equal("Traffic", seen.root.tag);
    }

    /// <summary>
    /// Passes the collider itself to a delegate, where ContactRecorder would keep only its name.
    /// With no delegate set, the event is ignored.
    /// </summary>
    sealed class Probe : Behaviour
    {
        public Action<Collider>? onEnter;
        protected override void OnTriggerEnter(Collider other) => onEnter?.Invoke(other);
    }

    [Fact]
    public void FastContactReportsRelativeVelocityToBothSides()
    {
        using var f = new PhysicsFixture(s =>
        {
            Ground(s, 200f);
            var robot = DynamicBox("Robot", new Vector3(0, 1, 0), 1f, 80f);
            robot.Add<ContactRecorder>();
            s.Add(robot);
            var car = DynamicBox("Car", new Vector3(0, 0.75f, 12f), 1.5f, 900f);
            car.Add<ContactRecorder>();
            s.Add(car);
        });
        f.Step(30); // both settle on the ground
        var robotRec = f.Find("Robot").GetComponent<ContactRecorder>()!;
        var carRec = f.Find("Car").GetComponent<ContactRecorder>()!;
        // Drops the contacts made while settling, so that First below looks only at what follows
        // the push.
        robotRec.collisions.Clear(); carRec.collisions.Clear();

        // The car's front is at about 12 - 0.75 = 11.25 and the robot's near side at 0.5. The gap
        // of 10.75 m takes a little over half a second at 20 m/s, so the ram falls within the one
        // second stepped.
        f.Find("Car").GetComponent<RigidBody>()!.velocity = new Vector3(0, 0, -20f);
        f.StepSeconds(1f);
        // The first touch is the ram; the car may catch up with the robot again afterwards.
        var hit = robotRec.collisions.First(c => c.gameObject.name == "Car");
        Assert.True(hit.relativeVelocity.Length() > 15f, $"rammed above 15 m/s: {hit.relativeVelocity}");
        // The sign matters: the robot is given the car's velocity relative to itself, close to -20
        // along z. The bound of 15 leaves room for speed lost on the way.
        Assert.True(hit.relativeVelocity.Z < -15f);
        Assert.True(hit.normal.Z < -0.5f, $"normal from the car towards the robot: {hit.normal}");
        var back = carRec.collisions.First(c => c.gameObject.name == "Robot");
        // Both sides must describe the same touch, so the two vectors are exact opposites,
        // compared without tolerance.
        Assert.Equal(-hit.relativeVelocity, back.relativeVelocity);
        Assert.True(f.Find("Robot").transform.position.Z < -2f, "the robot was pushed away");
    }

    [Fact]
    public void RaycastFindsTheNearestColliderAndSkipsIgnoredOnes()
    {
        using var f = new PhysicsFixture(s =>
        {
            var shooter = new SceneObject("Shooter");
            shooter.Add<CapsuleCollider>();
            // The gun lies on the ray in front of the shooter's centre, so ignoring the shooter
            // must cover its children too, or the gun would be hit first.
            shooter.AddChild("Gun", new Vector3(0, 0, -0.4f)).Add<BoxCollider>(c => c.size = new Vector3(0.2f));
            s.Add(shooter);
            s.Add(Box("Near", new Vector3(0, 0, -5), Vector3.One));
            s.Add(Box("Far", new Vector3(0, 0, -10), new Vector3(4)));
            s.Add(Box("Zone", new Vector3(0, 0, -2.5f), Vector3.One, trigger: true));
        });
        var world = f.World;
        f.Step(1);
        var forward = -Vector3.UnitZ;

        Assert.True(world.Raycast(Vector3.Zero, forward, out var self));
        Assert.Equal("Shooter", self.collider.root.name); // starting inside itself

        Assert.True(world.Raycast(Vector3.Zero, forward, out var hit, ignoreRoot: f.Find("Shooter")));
        Assert.Equal("Near", hit.gameObject.name);
        // Near is 1 deep and centred at -5, so its front face is at -4.5. The trigger zone at -2.5
        // is closer but is passed over unless hitTriggers is set.
        Assert.Equal(4.5f, hit.distance, 3);
        Assert.Equal(new Vector3(0, 0, -4.5f), hit.point);
        Assert.True(Vector3.Dot(hit.normal, Vector3.UnitZ) > 0.99f, $"normal faces the ray: {hit.normal}");

        Assert.True(world.Raycast(Vector3.Zero, forward, out var trig, ignoreRoot: f.Find("Shooter"), hitTriggers: true));
        Assert.Equal("Zone", trig.gameObject.name);

        // Near's face is 4.5 away, beyond the limit of 4, and the skipped zone does not count as a
        // hit.
        Assert.False(world.Raycast(Vector3.Zero, forward, out _, maxDistance: 4f, ignoreRoot: f.Find("Shooter")));

        f.Find("Near").SetActive(false);
        Assert.True(world.Raycast(new Vector3(0, 1.5f, 0), forward, out var far));
        Assert.Equal("Far", far.gameObject.name);
        // Far is 4 on a side, so it reaches up to y 2 and its front face is at -10 + 2 = -8.
        Assert.Equal(8f, far.distance, 3);

        Assert.False(world.Raycast(Vector3.Zero, Vector3.UnitZ, out _, ignoreRoot: f.Find("Shooter")));
        // A direction of zero length gives no hit and no exception.
        Assert.False(world.Raycast(Vector3.Zero, Vector3.Zero, out _));
    }

    [Fact]
    public void OverlapSphereFindsCollidersInReach()
    {
        using var f = new PhysicsFixture(s =>
        {
            s.Add(Box("Me", Vector3.Zero, Vector3.One));
            s.Add(Box("Close", new Vector3(1.6f, 0, 0), Vector3.One));
            s.Add(Box("Away", new Vector3(4f, 0, 0), Vector3.One));
        });
        var found = new List<Collider>();
        // Reach is measured to the surface, not the centre: Close is centred at 1.6 but its near
        // side is at 1.1, within 1.5. Away begins at 3.5.
        Assert.Equal(1, f.World.OverlapSphere(Vector3.Zero, 1.5f, found, ignoreRoot: f.Find("Me")));
        Assert.Equal("Close", found[0].name);
        // Without ignoreRoot the box around the query point counts as well.
        Assert.Equal(2, f.World.OverlapSphere(Vector3.Zero, 1.5f, found));
    }

    /// <summary>A lone collider follows its transform however it is moved: its own, a parent's, or a new parent.</summary>
    [Theory]
    [InlineData("own")]
    [InlineData("parent")]
    [InlineData("grandparent rotated")]
    [InlineData("new parent")]
    public void A_lone_collider_follows_its_transform_from_the_next_step(string how)
    {
        using var f = new PhysicsFixture(s =>
        {
            var top = new SceneObject("Top");
            var mid = top.AddChild("Mid");
            var wall = PhysicsFixture.Box("Wall", new Vector3(0, 0, -5), new Vector3(4, 4, 1));
            wall.transform.SetParent(mid.transform);
            s.Add(top);
            s.Add(new SceneObject("Elsewhere"));
        });
        f.Step(3);
        var world = f.World;
        Assert.True(world.Raycast(Vector3.Zero, -Vector3.UnitZ, out var before));
        // The wall is 1 thick and centred at -5. The moves below that keep it facing the ray push
        // it 3 further back, hence 7.5 at the end.
        Assert.Equal(4.5f, before.distance, 2);
        var wall = f.Find("Wall").transform;
        switch (how)
        {
            case "own": wall.position += new Vector3(0, 0, -3); break;
            case "parent": wall.parent!.position += new Vector3(0, 0, -3); break;
            // A quarter turn of Top swings the wall from z -5 round to x -5, where the ray along z
            // misses it.
            case "grandparent rotated": wall.parent!.parent!.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2); break;
            case "new parent":
                var elsewhere = f.Find("Elsewhere").transform;
                elsewhere.position = new Vector3(0, 0, -3);
                // With worldPositionStays false the wall takes its place from the new parent: -3
                // from Elsewhere and -5 of its own put it at -8, with its face at -7.5.
                wall.SetParent(elsewhere, worldPositionStays: false);
                wall.localPosition = new Vector3(0, 0, -5);
                break;
        }
        f.Step(3);
        bool hit = world.Raycast(Vector3.Zero, -Vector3.UnitZ, out var after, maxDistance: 50f);
        if (how == "grandparent rotated") Assert.False(hit, "the wall turned away to the side");
        else { Assert.True(hit); Assert.Equal(7.5f, after.distance, 2); }
    }
}
