using System.Numerics;
using Ironshift.Rendering;
using EMesh = Ironshift.Engine.Rendering.Mesh;

namespace Ironshift.Desktop.Tests.Rendering;

/// <summary>
/// The moving parts share one set of buffers: every mesh drawn must have a run of its own, the
/// runs must never overlap, and a mesh must be written again exactly when its data changed.
/// </summary>
public class ArenaLayoutTests
{
    static EMesh Mesh(int vertices, int triangles)
    {
        var idx = new ushort[triangles * 3];
        for (int i = 0; i < idx.Length; i++) idx[i] = (ushort)(i % vertices);
        return new EMesh($"m{vertices}", new Vector3[vertices], new Vector3[vertices], new Vector2[vertices], idx);
    }

    /// <summary>Every place inside the capacities, of the mesh's own sizes, and apart from every other.</summary>
    static void AssertSound(ArenaLayout a)
    {
        var all = a.Places.ToList();
        foreach (var (m, p) in all)
        {
            Assert.Equal(m.vertexCount, p.vertexCount);
            Assert.Equal(m.triangles.Length, p.indexCount);
            Assert.InRange(p.baseVertex + p.vertexCount, 0, a.VertexCapacity);
            Assert.InRange(p.firstIndex + p.indexCount, 0, a.IndexCapacity);
        }
        for (int i = 0; i < all.Count; i++)
            for (int j = i + 1; j < all.Count; j++)
            {
                var (p, q) = (all[i].Value, all[j].Value);
                Assert.False(p.baseVertex < q.baseVertex + q.vertexCount && q.baseVertex < p.baseVertex + p.vertexCount, "vertex runs overlap");
                Assert.False(p.firstIndex < q.firstIndex + q.indexCount && q.firstIndex < p.firstIndex + p.indexCount, "index runs overlap");
            }
    }

    [Fact]
    public void A_mesh_is_written_once_and_again_only_when_it_changes()
    {
        var a = new ArenaLayout(100, 300);
        var box = Mesh(24, 12);
        var wheel = Mesh(30, 20);

        Assert.Equal(ArenaLayout.Upload.This, a.Find(box, 1, out var p1));
        Assert.Equal(ArenaLayout.Upload.This, a.Find(wheel, 1, out var p2));
        Assert.Equal((0, 0), (p1.baseVertex, p1.firstIndex));
        Assert.Equal((24, 36), (p2.baseVertex, p2.firstIndex));

        Assert.Equal(ArenaLayout.Upload.None, a.Find(box, 2, out var again));
        Assert.Equal(p1.baseVertex, again.baseVertex);

        box.MarkChanged();
        Assert.Equal(ArenaLayout.Upload.This, a.Find(box, 3, out var changed));
        Assert.Equal(p1.baseVertex, changed.baseVertex);
        Assert.Equal(ArenaLayout.Upload.None, a.Find(box, 4, out _));
        AssertSound(a);
    }

    [Fact]
    public void A_full_arena_is_laid_out_again_from_what_is_still_drawn()
    {
        var a = new ArenaLayout(100, 300, keepFrames: 10);
        var old = Mesh(40, 10);
        var kept = Mesh(40, 10);
        a.Find(old, 1, out _);
        a.Find(kept, 1, out _);
        a.Find(kept, 20, out var keptBefore);
        Assert.Equal(40, keptBefore.baseVertex);

        // 80 of 100 vertices are taken; this one does not fit, and 'old' was last drawn 19 frames ago
        var next = Mesh(40, 10);
        Assert.Equal(ArenaLayout.Upload.All, a.Find(next, 20, out var p));
        Assert.Equal(1, a.Layouts);
        Assert.False(a.Places.ContainsKey(old));
        Assert.Equal(40, p.baseVertex);
        // the layout moved what was found before it: asked again, it is in place at its new run
        Assert.Equal(ArenaLayout.Upload.None, a.Find(kept, 20, out var keptAfter));
        Assert.Equal(0, keptAfter.baseVertex);
        // twice what is kept fits: the next few meshes append without another layout
        Assert.True(a.VertexCapacity >= 160, $"capacity {a.VertexCapacity}");
        Assert.Equal(ArenaLayout.Upload.This, a.Find(Mesh(40, 10), 21, out _));
        Assert.Equal(1, a.Layouts);
        AssertSound(a);

        // a mesh dropped by a layout comes back at the end when drawn again
        Assert.Equal(ArenaLayout.Upload.This, a.Find(old, 22, out var back));
        Assert.Equal(120, back.baseVertex);
        AssertSound(a);
    }

    [Fact]
    public void Removed_and_released_meshes_give_their_room_back_at_the_next_layout()
    {
        var a = new ArenaLayout(64, 64);
        var meshes = Enumerable.Range(0, 40).Select(_ => Mesh(8, 2)).ToList();
        int frame = 0;
        // a stream of short-lived meshes, as effects make them: the arena must stay bounded
        foreach (var m in meshes)
        {
            a.Find(m, ++frame, out _);
            if (frame % 2 == 0) Assert.True(a.Remove(m));
            AssertSound(a);
        }
        Assert.False(a.Remove(meshes[1]));
        Assert.Equal(20, a.Places.Count);
        Assert.True(a.VertexCapacity <= 512, $"capacity {a.VertexCapacity} for 20 meshes of 8 vertices");
    }
}
