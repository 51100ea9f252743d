using System.Numerics;
using Ironshift.Engine.Physics;

namespace Ironshift.Engine.Tests.Physics;

public class ClosestPointTests
{
    public static TheoryData<string, Vector3, Vector3> Cases => new()
    {
        // a 2 x 1 x 4 box centred 0.5 up, turned a quarter about the vertical: its long side runs along x
        { "box", new Vector3(5, 0.5f, 0.3f), new Vector3(2, 0.5f, 0.3f) },
        { "box", new Vector3(0.2f, 0.5f, -3), new Vector3(0.2f, 0.5f, -1) },
        { "box", new Vector3(0.5f, 0.6f, 0.2f), new Vector3(0.5f, 0.6f, 0.2f) }, // inside: the point itself
        // an upright capsule of radius 0.5 and height 2 standing on the origin: axis from y 0.5 to 1.5
        { "capsule", new Vector3(3, 1, 0), new Vector3(0.5f, 1, 0) },
        { "capsule", new Vector3(0, -4, 0), new Vector3(0, 0, 0) },
        { "capsule", new Vector3(0, 9, 0), new Vector3(0, 2, 0) },
        { "sphere", new Vector3(0, 0, 4), new Vector3(0, 0, 0.8f) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_nearest_point_of_a_shape_follows_its_centre_and_turn(string shape, Vector3 from, Vector3 expected)
    {
        using var f = new PhysicsFixture(s =>
        {
            var o = new SceneObject("Shape");
            switch (shape)
            {
                case "box":
                    o.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
                    o.Add<BoxCollider>(c => { c.size = new Vector3(2, 1, 4); c.center = new Vector3(0, 0.5f, 0); });
                    break;
                case "capsule": o.Add<CapsuleCollider>(c => { c.radius = 0.5f; c.height = 2; c.center = new Vector3(0, 1, 0); }); break;
                default: o.Add<SphereCollider>(c => c.radius = 0.8f); break;
            }
            s.Add(o);
        });
        var got = f.Find("Shape").GetComponent<Collider>()!.ClosestPoint(from);
        Assert.True(Vector3.Distance(expected, got) < 1e-4f, $"{shape} from {from}: {got}, expected {expected}");
    }
}
