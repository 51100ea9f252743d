using System.Numerics;
using Ironshift.Engine.Rendering;

namespace Ironshift.Engine.Tests.Rendering;

public class MeshTests
{
    public static TheoryData<string> Primitive => new() { "cube", "sphere", "cylinder", "cone", "capsule", "plane", "quad", "box-uv", "frustum" };

    static Mesh Make(string kind) => kind switch
    {
        "cube" => Mesh.Cube,
        "sphere" => Mesh.Sphere,
        "cylinder" => Mesh.Cylinder,
        "cone" => Mesh.Cone,
        "capsule" => Mesh.Capsule,
        "plane" => Mesh.Plane,
        "quad" => Mesh.Quad,
        "box-uv" => Primitives.Box(new Vector3(10, 24, 8), 1f / 12f),
        _ => Primitives.Frustum(0.6f, 0.3f, 1.2f, 9),
    };

    // Back faces are culled: a triangle wound the wrong way is a hole in the model.
    [Theory, MemberData(nameof(Primitive))]
    public void Triangles_face_outwards_along_their_normals_and_stay_low_poly(string kind)
    {
        var m = Make(kind);
        Assert.InRange(m.triangleCount, 2, 400);
        var t = m.triangles;
        int degenerate = 0;
        for (int i = 0; i < t.Length; i += 3)
        {
            Vector3 a = m.vertices[t[i]], b = m.vertices[t[i + 1]], c = m.vertices[t[i + 2]];
            var face = Vector3.Cross(b - a, c - a);
            if (face.LengthSquared() < 1e-10f) { degenerate++; continue; }
            var n = m.normals[t[i]] + m.normals[t[i + 1]] + m.normals[t[i + 2]];
            Assert.True(Vector3.Dot(face, n) > 0, $"{kind}: triangle {i / 3} is wound inwards");
        }
        Assert.True(degenerate <= m.triangleCount / 4, $"{kind}: {degenerate} degenerate triangles");
    }

    [Fact]
    public void Composing_keeps_each_piece_where_it_was_put_and_tints_it()
    {
        var b = new MeshBuilder();
        b.Add(Mesh.Cube, Matrix4x4.CreateTranslation(10, 0, 0), Color.Red);
        b.Add(Mesh.Cube, Matrix4x4.CreateScale(-1, 1, 1) * Matrix4x4.CreateTranslation(-10, 0, 0), Color.White);
        var m = b.ToMesh();
        Assert.Equal(48, m.vertexCount);
        Assert.Equal(new Vector3(-10.5f, -0.5f, -0.5f), m.boundsMin);
        Assert.Equal(new Color32(255, 0, 0), m.colors![0]);
        Assert.Equal(Color32.White, m.colors![47]);
        // the mirrored copy is re-wound so it still faces out
        for (int i = 36; i < 72; i += 3)
        {
            var t = m.triangles;
            var face = Vector3.Cross(m.vertices[t[i + 1]] - m.vertices[t[i]], m.vertices[t[i + 2]] - m.vertices[t[i]]);
            Assert.True(Vector3.Dot(face, m.normals[t[i]]) > 0);
        }
    }

    [Fact]
    public void A_mesh_refuses_more_vertices_than_16_bit_indices_reach()
    {
        var b = new MeshBuilder();
        var big = Primitives.Sphere(1, 64, 64); // 4225 vertices
        for (int i = 0; i < 15; i++) b.Add(big, Matrix4x4.Identity, Color.White);
        Assert.Throws<InvalidOperationException>(() => b.Add(big, Matrix4x4.Identity, Color.White));
    }
}
