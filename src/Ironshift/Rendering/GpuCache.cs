using Ironshift.Engine.Rendering;
using Raylib_cs;
using EMesh = Ironshift.Engine.Rendering.Mesh;
using ETexture = Ironshift.Engine.Rendering.Texture2D;
using RMesh = Raylib_cs.Mesh;
using RTexture = Raylib_cs.Texture2D;

namespace Ironshift.Rendering;

/// <summary>Graphics copies of the engine's meshes and textures, made on first use and refreshed when their version changes.</summary>
sealed unsafe partial class GpuCache : IDisposable
{
    sealed class MeshEntry { public RMesh plain, instanced; public bool hasPlain, hasInstanced; public int version, lastUsed; }
    sealed class TextureEntry { public RTexture texture; public int version, lastUsed; }

    /// <summary>Frames without use after which a moving part's mesh or a texture gives its graphics copy back.</summary>
    public const int ReleaseAfterFrames = 900;
    int frame;
    readonly List<EMesh> staleMeshes = new();
    readonly List<ETexture> staleTextures = new();
    /// <summary>Entries given back, taken again by the next new mesh or texture: a piece that leaves the view for a while and comes back allocates nothing.</summary>
    readonly Stack<MeshEntry> spareMeshEntries = new();
    readonly Stack<TextureEntry> spareTextureEntries = new();

    readonly Dictionary<EMesh, MeshEntry> meshes = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<ETexture, TextureEntry> textures = new(ReferenceEqualityComparer.Instance);
    public RTexture White { get; }
    public RTexture Black { get; }

    public GpuCache()
    {
        White = Get(ProceduralTextures.Solid(Ironshift.Engine.Rendering.Color.White, "White"));
        Black = Get(ProceduralTextures.Solid(Ironshift.Engine.Rendering.Color.Black, "Black"));
    }

    /// <summary>The mesh for plain draws; instanced draws need their own copy (they leave instance attributes bound).</summary>
    public RMesh Get(EMesh m, bool instanced)
    {
        if (!meshes.TryGetValue(m, out var e))
        {
            e = spareMeshEntries.TryPop(out var spare) ? spare : new MeshEntry();
            e.hasPlain = e.hasInstanced = false;
            e.version = m.version;
            meshes[m] = e;
        }
        if (e.version != m.version)
        {
            if (e.hasPlain) Raylib.UnloadMesh(e.plain);
            if (e.hasInstanced) Raylib.UnloadMesh(e.instanced);
            e.hasPlain = e.hasInstanced = false;
            e.version = m.version;
        }
        e.lastUsed = frame;
        if (instanced)
        {
            if (!e.hasInstanced) { e.instanced = Upload(m); e.hasInstanced = true; }
            return e.instanced;
        }
        if (!e.hasPlain) { e.plain = Upload(m); e.hasPlain = true; }
        return e.plain;
    }

    public void Release(EMesh m)
    {
        if (!meshes.Remove(m, out var e)) return;
        if (e.hasPlain) Raylib.UnloadMesh(e.plain);
        if (e.hasInstanced) Raylib.UnloadMesh(e.instanced);
        e.hasPlain = e.hasInstanced = false;
        if (spareMeshEntries.Count < MaxSpareEntries) spareMeshEntries.Push(e);
    }

    const int MaxSpareEntries = 256;

    /// <summary>Uploads vertex data straight from the managed arrays; the graphics copy keeps no CPU data.</summary>
    public static RMesh Upload(EMesh m)
    {
        var colors = m.colors ?? WhiteColors(m.vertexCount);
        var rm = new RMesh { VertexCount = m.vertexCount, TriangleCount = m.triangleCount };
        fixed (System.Numerics.Vector3* v = m.vertices)
        fixed (System.Numerics.Vector3* n = m.normals)
        fixed (System.Numerics.Vector2* t = m.uv)
        fixed (Color32* c = colors)
        fixed (ushort* i = m.triangles)
        {
            rm.Vertices = (float*)v; rm.Normals = (float*)n; rm.TexCoords = (float*)t; rm.Colors = (byte*)c; rm.Indices = i;
            Raylib.UploadMesh(ref rm, false);
        }
        rm.Vertices = null; rm.Normals = null; rm.TexCoords = null; rm.Colors = null;
        rm.Indices = KeepIndices(m.triangles);
        return rm;
    }

    /// <summary>
    /// Draw calls pick indexed drawing by a non-null index pointer, and unloading frees it with the
    /// library's allocator: so the mesh keeps a copy made by that allocator.
    /// </summary>
    public static ushort* KeepIndices(ushort[] indices)
    {
        var p = (ushort*)Raylib.MemAlloc((uint)(indices.Length * sizeof(ushort)));
        indices.AsSpan().CopyTo(new Span<ushort>(p, indices.Length));
        return p;
    }

    /// <summary>White vertex colours for meshes without their own, shared and grown as needed (a mesh changed every frame uploads every frame).</summary>
    internal static Color32[] WhiteColors(int n)
    {
        if (white.Length < n) { white = new Color32[Math.Max(n, white.Length * 2)]; Array.Fill(white, Color32.White); }
        return white;
    }
    static Color32[] white = Array.Empty<Color32>();

    public RTexture Get(ETexture? t)
    {
        if (t == null) return White;
        if (textures.TryGetValue(t, out var e))
        {
            e.lastUsed = frame;
            if (e.version != t.version) { Raylib.UnloadTexture(e.texture); e.texture = Upload(t); e.version = t.version; }
            return e.texture;
        }
        var tex = Upload(t);
        var entry = spareTextureEntries.TryPop(out var spare) ? spare : new TextureEntry();
        entry.texture = tex; entry.version = t.version; entry.lastUsed = frame;
        textures[t] = entry;
        return tex;
    }

    /// <summary>
    /// Call once per frame. Now and then gives back the graphics copies of moving parts' meshes and of
    /// textures nothing has drawn for a while (effects that make their textures on the fly would
    /// otherwise fill the memory); they upload again if they are drawn again. Baked chunks are freed by
    /// their bake, and a texture that dropped its pixels is kept, since it could not upload again.
    /// </summary>
    public void EndFrame()
    {
        if ((++frame & 127) != 0) return;
        staleMeshes.Clear();
        foreach (var (m, e) in meshes) if (!e.hasPlain && frame - e.lastUsed > ReleaseAfterFrames) staleMeshes.Add(m);
        for (int i = 0; i < staleMeshes.Count; i++) Release(staleMeshes[i]);
        staleTextures.Clear();
        foreach (var (t, e) in textures) if (t.isReadable && frame - e.lastUsed > ReleaseAfterFrames && e.texture.Id != White.Id && e.texture.Id != Black.Id) staleTextures.Add(t);
        for (int i = 0; i < staleTextures.Count; i++)
        {
            if (!textures.Remove(staleTextures[i], out var gone)) continue;
            Raylib.UnloadTexture(gone.texture);
            if (spareTextureEntries.Count < MaxSpareEntries) spareTextureEntries.Push(gone);
        }
    }

    public RTexture GetOrBlack(ETexture? t) => t == null ? Black : Get(t);

    /// <summary>Mipmapped, bilinear within the nearest mip level (the fast choice here), repeating.</summary>
    static RTexture Upload(ETexture t)
    {
        if (!t.isReadable) throw new InvalidOperationException($"texture '{t.name}' was uploaded once and dropped its pixels; it cannot be uploaded again");
        // The smaller levels are worked out here rather than drawn by the graphics library: this
        // renderer draws them like any picture, and from then on treats the texture as one a frame
        // in flight may still be drawing into, so binding it waits for the rasteriser every frame.
        // The mipmapped filter goes on before the first level, so that the graphics copy is made
        // once with room for every level (set afterwards, the whole texture is copied into a
        // larger one).
        int count = MipChain.Count(t.width, t.height);
        uint id;
        GlGenTextures(1, &id);
        if (id == 0) throw new InvalidOperationException($"texture '{t.name}' could not be made");
        Rlgl.EnableTexture(id);
        GlTexParameteri(Texture2DTarget, 0x2801 /* MIN_FILTER */, 0x2701 /* LINEAR_MIPMAP_NEAREST */);
        GlTexParameteri(Texture2DTarget, 0x2800 /* MAG_FILTER */, 0x2601 /* LINEAR */);
        GlTexParameteri(Texture2DTarget, 0x2802 /* WRAP_S */, 0x2901 /* REPEAT */);
        GlTexParameteri(Texture2DTarget, 0x2803 /* WRAP_T */, 0x2901 /* REPEAT */);
        GlTexParameteri(Texture2DTarget, 0x813D /* MAX_LEVEL */, count - 1);
        fixed (Color32* p = t.pixels) Level(0, t.width, t.height, p);
        // level by level, so a large texture's chain is never all in memory at once
        MipChain.EachLevel(t.pixels, t.width, t.height, static (level, w, h, texels) => { fixed (Color32* q = texels) Level(level, w, h, q); });
        Rlgl.DisableTexture();
        var tex = new RTexture { Id = id, Width = t.width, Height = t.height, Mipmaps = count, Format = PixelFormat.UncompressedR8G8B8A8 };
        t.Uploaded();
        return tex;
    }

    const uint Texture2DTarget = 0x0DE1;

    static void Level(int level, int w, int h, Color32* texels) =>
        GlTexImage2D(Texture2DTarget, level, 0x8058 /* RGBA8 */, w, h, 0, 0x1908 /* RGBA */, 0x1401 /* UNSIGNED_BYTE */, texels);

    [System.Runtime.InteropServices.LibraryImport("libGL.so.1", EntryPoint = "glGenTextures")]
    private static partial void GlGenTextures(int n, uint* ids);

    [System.Runtime.InteropServices.LibraryImport("libGL.so.1", EntryPoint = "glTexImage2D")]
    private static partial void GlTexImage2D(uint target, int level, int internalFormat, int width, int height, int border, uint format, uint type, void* data);

    [System.Runtime.InteropServices.LibraryImport("libGL.so.1", EntryPoint = "glTexParameteri")]
    private static partial void GlTexParameteri(uint target, uint name, int value);

    public void Dispose()
    {
        foreach (var e in meshes.Values) { if (e.hasPlain) Raylib.UnloadMesh(e.plain); if (e.hasInstanced) Raylib.UnloadMesh(e.instanced); }
        foreach (var e in textures.Values) Raylib.UnloadTexture(e.texture);
        meshes.Clear(); textures.Clear();
    }
}
