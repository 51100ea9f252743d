/*
 * Tests how rigid bodies fall, rest, take forces and come and go with their objects. Each test
 * builds its scene through PhysicsFixture, changes a body directly and steps the world, then
 * compares positions and velocities. Values that a setter or AddForce changes at once are read
 * before any step; motion and removal are read after stepping.
 */
using System.Numerics;
using Ironshift.Engine.Physics;
using static Ironshift.Engine.Tests.Physics.PhysicsFixture;

namespace Ironshift.Engine.Tests.Physics;

public class RigidBodyTests
{
    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(4f, 0.5f)]
    [InlineData(8f, 2f)]
    public void DroppedBoxComesToRestOnTheGround(float dropHeight, float size)
    {
        using var f = new PhysicsFixture(s =>
        {
            Ground(s);
            s.Add(DynamicBox("Crate", new Vector3(0.3f, dropHeight, -0.2f), size));
        });
        var crate = f.Find("Crate");
        f.StepSeconds(0.2f);
        Assert.True(crate.transform.position.Y < dropHeight, "it falls");
        f.StepSeconds(4f);
        var rb = crate.GetComponent<RigidBody>()!;
        // The ground's top is at y 0, so a resting box has its centre at half its size: 0.25 for a
        // size of 0.5.
        Assert.InRange(crate.transform.position.Y, size / 2 - 0.03f, size / 2 + 0.03f);
        Assert.True(rb.velocity.Length() < 0.05f, $"at rest, velocity {rb.velocity}");
        var up = Vector3.Transform(Vector3.UnitY, crate.transform.rotation);
        // The box may have tipped on to another face, so its own up axis may end along any world
        // axis, in either direction.
        Assert.True(MathF.Abs(up.Y) > 0.99f || MathF.Abs(up.X) > 0.99f || MathF.Abs(up.Z) > 0.99f, "lies flat on a face");
    }

    [Fact]
    public void StackedBoxesSettleAndTheSameSeedGivesTheSameResult()
    {
        // Builds and disposes a whole fixture per call, so the second run starts from a new world
        // with the same default seed.
        static List<Vector3> Run()
        {
            using var f = new PhysicsFixture(s =>
            {
                Ground(s);
                // Each box starts 1.1 above the last, leaving a gap of 0.1, and is shifted
                // sideways so that the stack topples. Crate4, for example, starts at (0, 5, 0)
                // with mass 2.
                for (int i = 0; i < 12; i++)
                    s.Add(DynamicBox($"Crate{i}", new Vector3((i % 3) * 0.4f - 0.4f, 0.6f + i * 1.1f, (i % 2) * 0.3f), 1f, 1f + i % 3));
            });
            f.StepSeconds(5f);
            return f.Scene.AllObjects().Where(o => o.name.StartsWith("Crate")).Select(o => o.transform.position).ToList();
        }
        var a = Run();
        var b = Run();
        // Exact equality: any drift between the runs fails.
        Assert.Equal(a, b);
        Assert.All(a, p => Assert.True(p.Y > 0.4f, $"nothing fell through: {p}"));
    }

    [Fact]
    public void KinematicHoldsItsPlaceUntilSwitchedOffThenFallsAndStopsWhenSwitchedBackOn()
    {
        using var f = new PhysicsFixture(s =>
        {
            Ground(s);
            var o = DynamicBox("Crate", new Vector3(0, 5, 0));
            o.GetComponent<RigidBody>()!.isKinematic = true;
            s.Add(o);
        });
        var crate = f.Find("Crate");
        var rb = crate.GetComponent<RigidBody>()!;
        f.StepSeconds(1f);
        Assert.Equal(5f, crate.transform.position.Y, 3);

        rb.isKinematic = false;
        f.StepSeconds(0.5f);
        float y = crate.transform.position.Y;
        // Half a second of free fall covers about 1.2 m, which would put the crate near 3.8.
        Assert.True(y < 4.2f, $"falls once dynamic: {y}");

        rb.isKinematic = true;
        // The velocity is cleared by the switch itself, before any step.
        Assert.Equal(Vector3.Zero, rb.velocity);
        f.StepSeconds(0.5f);
        Assert.Equal(y, crate.transform.position.Y, 3);

        // A kinematic body follows its transform when code moves it.
        crate.transform.position = new Vector3(2, 3, 0);
        f.Step(3);
        Assert.Equal(new Vector3(2, 3, 0), rb.position);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(50f)]
    public void AccelerationModeChangesVelocityByOneStepOfItWhateverTheMass(float mass)
    {
        using var f = new PhysicsFixture(s =>
        {
            var o = DynamicBox("Car", new Vector3(0, 10, 0), 1f, mass);
            o.GetComponent<RigidBody>()!.useGravity = false;
            s.Add(o);
        });
        var rb = f.Find("Car").GetComponent<RigidBody>()!;
        rb.AddForce(new Vector3(0, 0, -100), ForceMode.Acceleration);
        rb.AddForce(Vector3.UnitY * 150f, ForceMode.Acceleration);
        // Both calls add up at once. With a fixed step of 0.02 s this is (0, 3, -2), whatever the
        // mass.
        var expected = new Vector3(0, 150f, -100f) * f.Rt.Time.fixedDeltaTime;
        Assert.Equal(expected, rb.velocity);
        f.Step(2);
        Assert.True(Vector3.Distance(expected, rb.velocity) < 0.1f, $"kept after stepping: {rb.velocity}");

        rb.velocity = Vector3.Zero;
        rb.AddForce(new Vector3(10, 0, 0), ForceMode.Impulse);
        // An impulse is divided by the mass and not scaled by the step: 10 gives 10 m/s at mass 1
        // and 0.2 at mass 50.
        Assert.Equal(10f / mass, rb.velocity.X, 4);
    }

    [Fact]
    public void RigidBodyAddedAtRunTimeTakesOverTheObjectsColliderAndIsThrown()
    {
        using var f = new PhysicsFixture(s =>
        {
            Ground(s);
            s.Add(Box("Car", new Vector3(0, 0.5f, 0), Vector3.One));
        });
        var car = f.Find("Car");
        f.Step(10);
        // A collider without a body stays where it was put.
        Assert.Equal(0.5f, car.transform.position.Y, 4);

        var rb = car.AddComponent<RigidBody>();
        rb.isKinematic = false;
        rb.AddForce(Vector3.UnitY * 150f, ForceMode.Acceleration);
        rb.freezeRotation = false;
        car.transform.rotation = Quaternion.CreateFromYawPitchRoll(0.5f, 0.3f, 0.2f);
        // The collider must know its new body at once, with no step in between.
        Assert.Same(rb, car.GetComponent<BoxCollider>()!.attachedRigidbody);
        f.StepSeconds(0.3f); // 3 m/s upwards: the top of the arc is about 0.46 m up, 0.3 s later
        Assert.True(car.transform.position.Y > 0.85f, $"thrown up: {car.transform.position}");
        f.StepSeconds(4f);
        // Wide enough for a unit cube however it lies: the centre is 0.5 up on a face and about
        // 0.87 up on a corner.
        Assert.InRange(car.transform.position.Y, 0.4f, 0.9f);
    }

    [Fact]
    public void FrozenRotationKeepsTheBodyUprightAndUnfreezingLetsItTurn()
    {
        using var f = new PhysicsFixture(s =>
        {
            Ground(s);
            var o = DynamicBox("Crate", new Vector3(0, 0.5f, 0));
            o.GetComponent<RigidBody>()!.freezeRotation = true;
            s.Add(o);
        });
        var crate = f.Find("Crate");
        var rb = crate.GetComponent<RigidBody>()!;
        f.Step(5);
        // A spin is set on purpose while frozen; the rotation must still be exactly the identity
        // afterwards.
        rb.angularVelocity = new Vector3(0, 0, 5);
        f.Step(10);
        Assert.Equal(Quaternion.Identity, crate.transform.rotation);

        rb.freezeRotation = false;
        // Turning about the vertical lets the crate spin in place on the ground.
        rb.angularVelocity = new Vector3(0, 3, 0);
        f.Step(10);
        Assert.NotEqual(Quaternion.Identity, crate.transform.rotation);
    }

    [Fact]
    public void DestroyingOrUnloadingRemovesBodies()
    {
        using var f = new PhysicsFixture(s =>
        {
            Ground(s);
            s.Add(DynamicBox("Crate", new Vector3(0, 2, 0)));
        });
        // The ground has only a collider but still counts as a body.
        Assert.Equal(2, f.World.bodyCount);
        f.Rt.Destroy(f.Find("Crate"));
        // Removal is checked after a step, here and after the scene change.
        f.Step(1);
        Assert.Equal(1, f.World.bodyCount);
        f.Rt.Scenes.AddExtra("Empty2", _ => { });
        f.Rt.Scenes.Load("Empty2");
        f.Step(1);
        Assert.Equal(0, f.World.bodyCount);
        // Colliders must go as well as bodies.
        Assert.Equal(0, f.World.colliderCount);
    }
}
