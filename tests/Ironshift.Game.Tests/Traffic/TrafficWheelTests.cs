using System.Numerics;
using Ironshift.Game.Art;
using Ironshift.Game.Tests.Art;

namespace Ironshift.Game.Tests.Traffic;

public class TrafficWheelTests
{
    [Fact]
    public void The_wheel_is_a_metre_across_and_every_face_turns_outwards()
    {
        var m = TrafficCarArt.WheelMesh;
        var min = m.vertices.Aggregate(Vector3.Min);
        var max = m.vertices.Aggregate(Vector3.Max);
        Assert.Equal(1f, max.Y - min.Y, 2);
        Assert.Equal(1f, max.Z - min.Z, 2);
        Assert.InRange(max.X - min.X, 0.2f, 0.26f);

        // a face wound the wrong way is culled from the side it should show on
        for (int t = 0; t < m.triangles.Length; t += 3)
        {
            int a = m.triangles[t], b = m.triangles[t + 1], c = m.triangles[t + 2];
            var facing = Vector3.Cross(m.vertices[b] - m.vertices[a], m.vertices[c] - m.vertices[a]);
            var normal = m.normals[a] + m.normals[b] + m.normals[c];
            Assert.True(Vector3.Dot(facing, normal) > 0, $"triangle {t / 3} faces inwards");
            // and points away from the axle's middle, as it does on a convex wheel
            var centre = (m.vertices[a] + m.vertices[b] + m.vertices[c]) / 3f;
            Assert.True(Vector3.Dot(facing, centre) > 0, $"triangle {t / 3} faces the axle");
        }
        // both faces show the hub and the bar, so the turning shows from either side of the street
        Assert.Contains(m.normals, n => n.X > 0.99f);
        Assert.Contains(m.normals, n => n.X < -0.99f);
    }
}
