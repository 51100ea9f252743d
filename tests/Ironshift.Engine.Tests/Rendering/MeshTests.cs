/*
 * Checks the geometry that the mesh code produces: winding, composition, the vertex limit,
 * simplified far versions and the parts of an index list. The first class tests primitives and
 * plain composition through MeshBuilder; the second composes larger meshes and reads what is
 * derived from them. Facing is tested by taking the cross product of two triangle edges and
 * comparing its direction with the vertex normals.
 */
using System.Numerics;
using Ironshift.Engine.Rendering;

namespace Ironshift.Engine.Tests.Rendering;

public class MeshTests
{
    public static TheoryData<string> Primitive => new() { "cube", "sphere", "cylinder", "cone", "capsule", "plane", "quad", "box-uv", "frustum" };

    /// <summary>
    /// Any name without an arm of its own becomes the frustum, so a new entry in Primitive needs an
    /// arm here or it silently tests the frustum again.
    /// </summary>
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
            // A triangle with no area has no facing to test. It is counted instead, and at most a
            // quarter of the mesh may be like that.
            if (face.LengthSquared() < 1e-10f) { degenerate++; continue; }
            // The sum is not normalised, since only the sign of the dot product matters.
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
        // Scale comes first in the product, so the cube is mirrored about its own centre and then
        // moved. The other order would mirror the offset too and put it at +10.
        b.Add(Mesh.Cube, Matrix4x4.CreateScale(-1, 1, 1) * Matrix4x4.CreateTranslation(-10, 0, 0), Color.White);
        var m = b.ToMesh();
        Assert.Equal(48, m.vertexCount);
        // The lowest corner belongs to the mirrored cube: -10 - 0.5 in x.
        Assert.Equal(new Vector3(-10.5f, -0.5f, -0.5f), m.boundsMin);
        Assert.Equal(new Color32(255, 0, 0), m.colors![0]);
        // Each cube has 24 vertices, so 0 is the first of the red one and 47 the last of the white
        // one.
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
        // Fifteen spheres make 63375 vertices, still within the 65536 that 16 bits can address.
        // The sixteenth would make 67600, and Add itself must refuse it rather than leave it to
        // ToMesh.
        for (int i = 0; i < 15; i++) b.Add(big, Matrix4x4.Identity, Color.White);
        Assert.Throws<InvalidOperationException>(() => b.Add(big, Matrix4x4.Identity, Color.White));
    }
}

public class MeshPartsAndFarVersionTests
{
    /// <summary>A limb as the robots are made: a box, a cylinder and a ball composed into one mesh.</summary>
    static Mesh Limb()
    {
        var b = new MeshBuilder();
        b.Add(Primitives.Box(new Vector3(0.4f, 1f, 0.4f)), Matrix4x4.Identity, Color.White);
        b.Add(Primitives.Cylinder(0.25f, 0.6f, 12), Matrix4x4.CreateTranslation(0, -0.7f, 0), Color.White);
        b.Add(Primitives.Sphere(0.2f, 12, 8), Matrix4x4.CreateTranslation(0, -1.1f, 0), new Color(0.5f, 0.5f, 0.5f));
        return b.ToMesh("Limb");
    }

    [Fact]
    public void A_far_version_keeps_the_outline_with_far_fewer_triangles_facing_out()
    {
        var near = Limb();
        var far = Assert.IsType<Mesh>(near.farVersion);
        // Reading it again must return the same mesh, not build another.
        Assert.Same(far, near.farVersion);
        Assert.True(far.triangleCount <= near.triangleCount * 0.7, $"{far.triangleCount} of {near.triangleCount}");
        // the outline moves by less than a cell: the box round it stays within a few centimetres of the limb's
        float slack = (near.boundsMax - near.boundsMin).Length() / MeshSimplifier.CellsPerSide;
        Assert.True(Vector3.Distance(near.boundsMin, far.boundsMin) <= slack && Vector3.Distance(near.boundsMax, far.boundsMax) <= slack,
            $"{far.boundsMin}–{far.boundsMax} against {near.boundsMin}–{near.boundsMax}");
        // faces still look out (back faces are culled): most triangles' winding agrees with their normals
        int agree = 0;
        for (int i = 0; i < far.triangles.Length; i += 3)
        {
            var a = far.vertices[far.triangles[i]]; var b = far.vertices[far.triangles[i + 1]]; var c = far.vertices[far.triangles[i + 2]];
            var n = far.normals[far.triangles[i]] + far.normals[far.triangles[i + 1]] + far.normals[far.triangles[i + 2]];
            // A triangle with no area gives a dot product of zero and so counts against the nine
            // tenths required below.
            if (Vector3.Dot(Vector3.Cross(b - a, c - a), n) > 0) agree++;
        }
        Assert.True(agree >= far.triangleCount * 0.9, $"{agree} of {far.triangleCount} face out");
        // The tints given to the pieces must survive simplification.
        Assert.NotNull(far.colors);
    }

    [Fact]
    public void Small_meshes_and_meshes_that_change_in_place_have_no_far_version()
    {
        // A box has just 12 triangles.
        Assert.Null(Primitives.Box(Vector3.One).farVersion);
        var changing = Limb();
        // Marked before farVersion is first read, on a limb that would otherwise have one.
        changing.MarkChanged();
        Assert.Null(changing.farVersion);
    }

    [Fact]
    public void Parts_cover_the_index_list_in_order_and_follow_a_composed_mesh_to_its_place()
    {
        var inner = new MeshBuilder();
        inner.Add(Primitives.Box(Vector3.One), Matrix4x4.Identity, Color.White); // outside any part
        inner.BeginPart();
        inner.Add(Primitives.Box(Vector3.One), Matrix4x4.CreateTranslation(5, 0, 0), Color.White);
        inner.EndPart();
        inner.Add(Primitives.Box(Vector3.One), Matrix4x4.CreateTranslation(10, 0, 0), Color.White);
        var m = inner.ToMesh("Row");
        var parts = Assert.IsType<MeshPart[]>(m.parts);
        // Only the middle box was declared as a part. The boxes before and after it get parts of
        // their own, so that no index is left uncovered.
        Assert.Equal(3, parts.Length);
        // A box has 12 triangles, hence 36 indices, and each part starts where the last one ended.
        Assert.Equal(new[] { 0, 36, 72 }, parts.Select(p => p.firstIndex));
        Assert.All(parts, p => Assert.Equal(36, p.indexCount));
        Assert.Equal(new Vector3(4.5f, -0.5f, -0.5f), parts[1].min);

        // composed again, moved: the parts come along, shifted in the index list and in space
        var outer = new MeshBuilder();
        outer.BeginPart(); outer.Add(Primitives.Box(Vector3.One), Matrix4x4.Identity, Color.White); outer.EndPart();
        outer.Add(m, Matrix4x4.CreateTranslation(0, 0, 20), Color.White);
        var o = outer.ToMesh("Street");
        Assert.Equal(4, o.parts!.Length);
        // Index 2 is the middle box of the row: the outer box's 36 indices come first, then the
        // row's first 36. Its lowest corner keeps x 4.5 and moves to z 20 - 0.5.
        Assert.Equal(36 + 36, o.parts[2].firstIndex);
        Assert.Equal(new Vector3(4.5f, -0.5f, 19.5f), o.parts[2].min);
        // A mesh made without parts has null here, not an empty array.
        Assert.Null(Primitives.Box(Vector3.One).parts);
    }
}
