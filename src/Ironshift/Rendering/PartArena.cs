using System.Numerics;
using System.Runtime.InteropServices;
using Ironshift.Engine.Rendering;
using Raylib_cs;
using EMesh = Ironshift.Engine.Rendering.Mesh;

namespace Ironshift.Rendering;

/// <summary>
/// The moving parts' meshes in one vertex array: one buffer per attribute and one index buffer,
/// laid out by <see cref="ArenaLayout"/>, plus the frame's instance matrices. Every instanced draw
/// then reads from the same vertex state and only says where its mesh and its instances start
/// (a base vertex and a base instance), so the software renderer does not set its vertex fetch up
/// again for every part: a robot is seven or eight parts, and this takes about a tenth off the
/// moving parts' submission on the main thread.
/// </summary>
sealed unsafe partial class PartArena : IDisposable
{
    const int GlFloat = 0x1406, GlUnsignedByte = 0x1401, GlUnsignedShort = 0x1403, GlTriangles = 4;
    const uint PositionLoc = 0, TexCoordLoc = 1, NormalLoc = 2, ColorLoc = 3;

    readonly ArenaLayout layout = new();
    uint vao, positions, texCoords, normals, colors, indices;
    int builtVertexCapacity = -1, builtIndexCapacity = -1;

    /// <summary>Whether the context draws with a base vertex and a base instance (OpenGL 4.2).</summary>
    public static bool Supported()
    {
        try
        {
            int major = 0, minor = 0;
            GlGetIntegerv(0x821B /* MAJOR_VERSION */, &major);
            GlGetIntegerv(0x821C /* MINOR_VERSION */, &minor);
            return major > 4 || (major == 4 && minor >= 2);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
    }

    /// <summary>
    /// Makes sure <paramref name="m"/>'s current data is in the arena and says where. Call for every
    /// mesh of the frame before the first draw from the arena: writing into a buffer the rasteriser
    /// still reads would make the write wait for it.
    /// </summary>
    public ArenaLayout.Place Ensure(EMesh m, int frame)
    {
        var up = layout.Find(m, frame, out var place);
        if (up == ArenaLayout.Upload.All || builtVertexCapacity != layout.VertexCapacity || builtIndexCapacity != layout.IndexCapacity) Rebuild();
        else if (up == ArenaLayout.Upload.This) Write(m, place);
        return place;
    }

    public void Remove(EMesh m) => layout.Remove(m);

    /// <summary>How many times the arena was laid out again; each time every mesh moved.</summary>
    public int Layouts => layout.Layouts;

    /// <summary>Binds the arena's vertex array with the instance matrices read from <paramref name="instanceBuffer"/>.</summary>
    public void Bind(uint instanceBuffer, int instanceLocation)
    {
        Rlgl.EnableVertexArray(vao);
        Rlgl.EnableVertexBuffer(instanceBuffer);
        for (uint k = 0; k < 4; k++)
        {
            uint loc = (uint)instanceLocation + k;
            Rlgl.EnableVertexAttribute(loc);
            Rlgl.SetVertexAttribute(loc, 4, GlFloat, false, sizeof(Matrix4x4), (int)k * 16);
            Rlgl.SetVertexAttributeDivisor(loc, 1);
        }
    }

    /// <summary>Draws <paramref name="count"/> instances of the mesh at <paramref name="p"/>, their matrices from <paramref name="firstInstance"/> on.</summary>
    public static void Draw(in ArenaLayout.Place p, int count, int firstInstance) =>
        GlDrawElementsInstancedBaseVertexBaseInstance(GlTriangles, p.indexCount, GlUnsignedShort, (void*)(p.firstIndex * (nint)sizeof(ushort)), count, p.baseVertex, (uint)firstInstance);

    void Rebuild()
    {
        Free();
        int nv = layout.VertexCapacity, ni = layout.IndexCapacity;
        vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(vao);
        positions = Attribute(PositionLoc, 3, GlFloat, false, nv * sizeof(Vector3));
        texCoords = Attribute(TexCoordLoc, 2, GlFloat, false, nv * sizeof(Vector2));
        normals = Attribute(NormalLoc, 3, GlFloat, false, nv * sizeof(Vector3));
        colors = Attribute(ColorLoc, 4, GlUnsignedByte, true, nv * sizeof(Color32));
        indices = Rlgl.LoadVertexBufferElement(null, ni * sizeof(ushort), false);
        Rlgl.DisableVertexArray();
        builtVertexCapacity = nv; builtIndexCapacity = ni;
        foreach (var (m, place) in layout.Places) Write(m, place);
    }

    static uint Attribute(uint loc, int size, int type, bool normalized, int bytes)
    {
        uint id = Rlgl.LoadVertexBuffer(null, bytes, false);
        Rlgl.SetVertexAttribute(loc, size, type, normalized, 0, 0);
        Rlgl.EnableVertexAttribute(loc);
        return id;
    }

    void Write(EMesh m, in ArenaLayout.Place p)
    {
        int n = m.vertexCount, v = p.baseVertex;
        var cols = m.colors ?? GpuCache.WhiteColors(n);
        fixed (Vector3* d = m.vertices) Rlgl.UpdateVertexBuffer(positions, d, n * sizeof(Vector3), v * sizeof(Vector3));
        fixed (Vector2* d = m.uv) Rlgl.UpdateVertexBuffer(texCoords, d, n * sizeof(Vector2), v * sizeof(Vector2));
        fixed (Vector3* d = m.normals) Rlgl.UpdateVertexBuffer(normals, d, n * sizeof(Vector3), v * sizeof(Vector3));
        fixed (Color32* d = cols) Rlgl.UpdateVertexBuffer(colors, d, n * sizeof(Color32), v * sizeof(Color32));
        // with no vertex array bound, so that binding the index buffer changes no array's indices
        Rlgl.DisableVertexArray();
        fixed (ushort* d = m.triangles) Rlgl.UpdateVertexBufferElements(indices, d, m.triangles.Length * sizeof(ushort), p.firstIndex * sizeof(ushort));
    }

    void Free()
    {
        if (vao != 0) Rlgl.UnloadVertexArray(vao);
        if (positions != 0) { Rlgl.UnloadVertexBuffer(positions); Rlgl.UnloadVertexBuffer(texCoords); Rlgl.UnloadVertexBuffer(normals); Rlgl.UnloadVertexBuffer(colors); Rlgl.UnloadVertexBuffer(indices); }
        vao = positions = texCoords = normals = colors = indices = 0;
    }

    public void Dispose() => Free();

    [LibraryImport("libGL.so.1", EntryPoint = "glGetIntegerv")]
    private static partial void GlGetIntegerv(uint name, int* value);

    [LibraryImport("libGL.so.1", EntryPoint = "glDrawElementsInstancedBaseVertexBaseInstance")]
    private static partial void GlDrawElementsInstancedBaseVertexBaseInstance(int mode, int count, int type, void* indices, int instanceCount, int baseVertex, uint baseInstance);
}
