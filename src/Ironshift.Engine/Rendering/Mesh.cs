using System.Numerics;

namespace Ironshift.Engine.Rendering;

public enum PrimitiveType { Cube, Sphere, Cylinder, Plane, Capsule, Cone, Quad }

/// <summary>
/// Indexed triangle geometry kept on the CPU; the host uploads it on first draw and again after
/// <see cref="MarkChanged"/>. At most 65,536 vertices (16-bit indices).
/// </summary>
public sealed class Mesh
{
    public const int MaxVertices = 65536;

    public Mesh(string name, Vector3[] vertices, Vector3[] normals, Vector2[] uv, ushort[] triangles, Color32[]? colors = null)
    {
        if (vertices.Length > MaxVertices) throw new ArgumentException($"mesh '{name}' has {vertices.Length} vertices; at most {MaxVertices} fit 16-bit indices");
        if (normals.Length != vertices.Length || uv.Length != vertices.Length || (colors != null && colors.Length != vertices.Length))
            throw new ArgumentException($"mesh '{name}': every vertex needs a normal, a texture coordinate and (if any) a colour");
        if (triangles.Length % 3 != 0) throw new ArgumentException($"mesh '{name}': the index count {triangles.Length} is not a multiple of 3");
        foreach (var i in triangles) if (i >= vertices.Length) throw new ArgumentException($"mesh '{name}': index {i} is past its {vertices.Length} vertices");
        this.name = name; this.vertices = vertices; this.normals = normals; this.uv = uv; this.triangles = triangles; this.colors = colors;
        RecalculateBounds();
    }

    /// <summary>One of the built-in low-poly primitives (unit sized, centred on the origin).</summary>
    public Mesh(PrimitiveType primitive) : this(Primitives.Build(primitive)) { }

    Mesh(Mesh source) : this(source.name, source.vertices, source.normals, source.uv, source.triangles, source.colors)
        => primitive = source.primitive;

    public string name { get; set; }
    public PrimitiveType? primitive { get; internal set; }
    public Vector3[] vertices { get; }
    public Vector3[] normals { get; }
    public Vector2[] uv { get; }
    /// <summary>Per-vertex tint multiplied into the material colour; null means white.</summary>
    public Color32[]? colors { get; }
    public ushort[] triangles { get; }
    public int vertexCount => vertices.Length;
    public int triangleCount => triangles.Length / 3;
    /// <summary>Centre and radius of a sphere around every vertex, in the mesh's own space.</summary>
    public Vector3 boundsCenter { get; private set; }
    public float boundsRadius { get; private set; }
    public Vector3 boundsMin { get; private set; }
    public Vector3 boundsMax { get; private set; }
    /// <summary>
    /// Pieces of the index list in order, each with its own box (a building of a baked block): the
    /// renderer can leave out the ones nothing sees. Null for a mesh that is drawn whole.
    /// </summary>
    public MeshPart[]? parts { get; internal set; }
    /// <summary>
    /// A simpler copy for moving pieces seen from afar (made on first use, see <see cref="MeshSimplifier"/>),
    /// or null when simplifying would not save enough or the mesh changes in place.
    /// </summary>
    public Mesh? farVersion
    {
        get
        {
            if (!farChecked) { farValue = version == 0 ? MeshSimplifier.FarVersion(this) : null; farChecked = true; }
            return farValue;
        }
    }
    Mesh? farValue;
    bool farChecked;
    /// <summary>Raised by <see cref="MarkChanged"/>: the host re-uploads when it differs from what it drew.</summary>
    public int version { get; private set; }

    /// <summary>Call after changing vertex data in place; the next frame draws the new data.</summary>
    public void MarkChanged() { RecalculateBounds(); version++; farValue = null; farChecked = true; }

    void RecalculateBounds()
    {
        if (vertices.Length == 0) { boundsCenter = default; boundsRadius = 0; return; }
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        foreach (var v in vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        boundsMin = min; boundsMax = max;
        boundsCenter = (min + max) * 0.5f;
        float r2 = 0;
        foreach (var v in vertices) r2 = MathF.Max(r2, Vector3.DistanceSquared(v, boundsCenter));
        boundsRadius = MathF.Sqrt(r2);
    }

    public static readonly Mesh Cube = new(PrimitiveType.Cube);
    public static readonly Mesh Sphere = new(PrimitiveType.Sphere);
    public static readonly Mesh Cylinder = new(PrimitiveType.Cylinder);
    public static readonly Mesh Plane = new(PrimitiveType.Plane);
    public static readonly Mesh Capsule = new(PrimitiveType.Capsule);
    public static readonly Mesh Cone = new(PrimitiveType.Cone);
    public static readonly Mesh Quad = new(PrimitiveType.Quad);

    public override string ToString() => $"Mesh({name}, {vertexCount} vertices, {triangleCount} triangles)";
}

/// <summary>A run of a mesh's index list (<see cref="indexCount"/> indices from <see cref="firstIndex"/>) and the box round its vertices.</summary>
public readonly record struct MeshPart(int firstIndex, int indexCount, Vector3 min, Vector3 max);

/// <summary>
/// Low-poly indexed primitives. Sizes: cube 1 m, sphere and cylinder 1 m across and 1 m tall,
/// capsule 1 m across and 2 m tall, cone 1 m across its base and 1 m tall, plane and quad 1 m square
/// (the plane faces +Y, the quad +Z). All are centred on the origin.
/// </summary>
public static class Primitives
{
    internal static Mesh Build(PrimitiveType p)
    {
        var m = p switch
        {
            PrimitiveType.Cube => Box(Vector3.One),
            PrimitiveType.Sphere => Sphere(0.5f, 12, 8),
            PrimitiveType.Cylinder => Cylinder(0.5f, 1f, 12),
            PrimitiveType.Plane => Plane(1, 1),
            PrimitiveType.Capsule => Capsule(0.5f, 2f, 12, 3),
            PrimitiveType.Cone => Cone(0.5f, 1f, 12),
            PrimitiveType.Quad => QuadMesh(),
            _ => throw new ArgumentOutOfRangeException(nameof(p)),
        };
        m.primitive = p;
        m.name = p.ToString();
        return m;
    }

    /// <summary>
    /// A box of <paramref name="size"/>. With <paramref name="uvPerMeter"/> above 0, texture coordinates run in metres
    /// times that factor (a façade texture repeats per storey); otherwise each face maps the whole texture.
    /// </summary>
    public static Mesh Box(Vector3 size, float uvPerMeter = 0f)
    {
        var b = new MeshBuilder();
        var h = size * 0.5f;
        // +X, -X, +Y, -Y, +Z, -Z: (normal, u axis, v axis)
        Face(b, Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY, h, size, uvPerMeter);
        Face(b, -Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY, h, size, uvPerMeter);
        Face(b, Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ, h, size, uvPerMeter);
        Face(b, -Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ, h, size, uvPerMeter);
        Face(b, Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY, h, size, uvPerMeter);
        Face(b, -Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY, h, size, uvPerMeter);
        return b.ToMesh("Box");
    }

    static void Face(MeshBuilder b, Vector3 n, Vector3 u, Vector3 v, Vector3 h, Vector3 size, float uvPerMeter)
    {
        var c = n * h;
        float hu = MathF.Abs(Vector3.Dot(u, h)), hv = MathF.Abs(Vector3.Dot(v, h));
        float su = uvPerMeter > 0 ? 2 * hu * uvPerMeter : 1f, sv = uvPerMeter > 0 ? 2 * hv * uvPerMeter : 1f;
        int i0 = b.Vertex(c - u * hu - v * hv, n, new Vector2(0, sv));
        b.Vertex(c + u * hu - v * hv, n, new Vector2(su, sv));
        b.Vertex(c + u * hu + v * hv, n, new Vector2(su, 0));
        b.Vertex(c - u * hu + v * hv, n, new Vector2(0, 0));
        b.Quad(i0, i0 + 1, i0 + 2, i0 + 3);
        _ = size;
    }

    /// <summary>A flat rectangle on XZ facing +Y; texture coordinates repeat <paramref name="tilesU"/> × <paramref name="tilesV"/> times.</summary>
    public static Mesh Plane(float width, float depth, float tilesU = 1, float tilesV = 1)
    {
        var b = new MeshBuilder();
        float hx = width / 2, hz = depth / 2;
        int i0 = b.Vertex(new(-hx, 0, hz), Vector3.UnitY, new(0, tilesV));
        b.Vertex(new(hx, 0, hz), Vector3.UnitY, new(tilesU, tilesV));
        b.Vertex(new(hx, 0, -hz), Vector3.UnitY, new(tilesU, 0));
        b.Vertex(new(-hx, 0, -hz), Vector3.UnitY, new(0, 0));
        b.Quad(i0, i0 + 1, i0 + 2, i0 + 3);
        return b.ToMesh("Plane");
    }

    static Mesh QuadMesh()
    {
        var b = new MeshBuilder();
        int i0 = b.Vertex(new(-0.5f, -0.5f, 0), Vector3.UnitZ, new(0, 1));
        b.Vertex(new(0.5f, -0.5f, 0), Vector3.UnitZ, new(1, 1));
        b.Vertex(new(0.5f, 0.5f, 0), Vector3.UnitZ, new(1, 0));
        b.Vertex(new(-0.5f, 0.5f, 0), Vector3.UnitZ, new(0, 0));
        b.Quad(i0, i0 + 1, i0 + 2, i0 + 3);
        return b.ToMesh("Quad");
    }

    /// <summary>A UV sphere with smooth normals; 12 × 8 is plenty at game distances.</summary>
    public static Mesh Sphere(float radius, int segments = 12, int rings = 8)
    {
        var b = new MeshBuilder();
        for (int r = 0; r <= rings; r++)
        {
            float v = r / (float)rings, phi = v * MathF.PI;
            for (int s = 0; s <= segments; s++)
            {
                float u = s / (float)segments, th = u * MathF.Tau;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(th), MathF.Cos(phi), -MathF.Sin(phi) * MathF.Sin(th));
                b.Vertex(n * radius, n, new Vector2(u, v));
            }
        }
        int row = segments + 1;
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                int a = r * row + s, c = a + row;
                if (r != 0) b.Triangle(a, c, a + 1);
                if (r != rings - 1) b.Triangle(a + 1, c, c + 1);
            }
        return b.ToMesh("Sphere");
    }

    /// <summary>An upright cylinder with flat caps and smooth sides.</summary>
    public static Mesh Cylinder(float radius, float height, int sides = 12) => Frustum(radius, radius, height, sides, "Cylinder");

    /// <summary>An upright cone: base at −height/2, tip at +height/2.</summary>
    public static Mesh Cone(float radius, float height, int sides = 12) => Frustum(radius, 0.0001f, height, sides, "Cone");

    /// <summary>A truncated cone; radii at the bottom and top.</summary>
    public static Mesh Frustum(float bottomRadius, float topRadius, float height, int sides = 12, string name = "Frustum")
    {
        var b = new MeshBuilder();
        float hy = height / 2;
        float slope = (bottomRadius - topRadius) / height;
        for (int s = 0; s <= sides; s++)
        {
            float u = s / (float)sides, th = u * MathF.Tau;
            var dir = new Vector3(MathF.Cos(th), 0, -MathF.Sin(th));
            var n = Vector3.Normalize(dir + new Vector3(0, slope, 0));
            b.Vertex(dir * bottomRadius + new Vector3(0, -hy, 0), n, new Vector2(u, 1));
            b.Vertex(dir * topRadius + new Vector3(0, hy, 0), n, new Vector2(u, 0));
        }
        for (int s = 0; s < sides; s++) { int a = s * 2; b.Quad(a, a + 2, a + 3, a + 1); }
        Cap(b, bottomRadius, -hy, -1, sides);
        if (topRadius > 0.001f) Cap(b, topRadius, hy, 1, sides);
        return b.ToMesh(name);
    }

    /// <summary>A flat polygon: a fan from its first corner, sides − 2 triangles (a centre vertex would cost two more and show nothing).</summary>
    static void Cap(MeshBuilder b, float radius, float y, int up, int sides)
    {
        var n = new Vector3(0, up, 0);
        int c = b.VertexCount;
        for (int s = 0; s < sides; s++)
        {
            float th = s / (float)sides * MathF.Tau;
            var d = new Vector3(MathF.Cos(th), 0, -MathF.Sin(th));
            b.Vertex(d * radius + new Vector3(0, y, 0), n, new Vector2(0.5f + d.X * 0.5f, 0.5f + d.Z * 0.5f));
        }
        for (int s = 1; s < sides - 1; s++)
            if (up > 0) b.Triangle(c, c + s, c + s + 1);
            else b.Triangle(c, c + s + 1, c + s);
    }

    /// <summary>A capsule of total <paramref name="height"/> (at least its diameter).</summary>
    public static Mesh Capsule(float radius, float height, int segments = 12, int capRings = 3)
    {
        var b = new MeshBuilder();
        float half = MathF.Max(0, height / 2 - radius);
        int rings = capRings * 2 + 1;
        for (int r = 0; r <= rings; r++)
        {
            // rings 0..capRings: top hemisphere; capRings+1..: bottom hemisphere
            bool top = r <= capRings;
            float phi = top ? r / (float)capRings * MathF.PI / 2 : MathF.PI / 2 + (r - capRings - 1) / (float)capRings * MathF.PI / 2;
            float yOff = top ? half : -half;
            for (int s = 0; s <= segments; s++)
            {
                float u = s / (float)segments, th = u * MathF.Tau;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(th), MathF.Cos(phi), -MathF.Sin(phi) * MathF.Sin(th));
                var p = n * radius + new Vector3(0, yOff, 0);
                b.Vertex(p, n, new Vector2(u, 0.5f - p.Y / height));
            }
        }
        int row = segments + 1;
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                int a = r * row + s, c = a + row;
                b.Triangle(a, c, a + 1);
                b.Triangle(a + 1, c, c + 1);
            }
        return b.ToMesh("Capsule");
    }
}

/// <summary>
/// Collects vertices and triangles, and composes meshes into one (a robot of boxes, a block of houses)
/// so that a static composition draws in one call.
/// </summary>
public sealed class MeshBuilder
{
    readonly List<Vector3> pos = new(), nrm = new();
    readonly List<Vector2> uvs = new();
    readonly List<Color32> col = new();
    readonly List<ushort> idx = new();
    readonly List<MeshPart> parts = new();
    int partStart = -1;
    bool anyColor;

    public int VertexCount => pos.Count;

    public int Vertex(Vector3 p, Vector3 n, Vector2 uv) => Vertex(p, n, uv, Color32.White);

    public int Vertex(Vector3 p, Vector3 n, Vector2 uv, Color32 c)
    {
        if (pos.Count >= Mesh.MaxVertices) throw new InvalidOperationException($"a mesh holds at most {Mesh.MaxVertices} vertices");
        if (c != Color32.White) anyColor = true;
        pos.Add(p); nrm.Add(n); uvs.Add(uv); col.Add(c);
        return pos.Count - 1;
    }

    /// <summary>
    /// Starts a part: the triangles until <see cref="EndPart"/> can be left out together when nothing
    /// sees their box. Triangles outside any part form parts of their own.
    /// </summary>
    public void BeginPart()
    {
        if (partStart >= 0) EndPart();
        partStart = idx.Count;
    }

    public void EndPart()
    {
        if (partStart < 0) return;
        if (idx.Count > partStart) parts.Add(Part(partStart, idx.Count - partStart));
        partStart = -1;
    }

    MeshPart Part(int first, int count)
    {
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        for (int i = first; i < first + count; i++) { var p = pos[idx[i]]; min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        return new MeshPart(first, count, min, max);
    }

    public void Triangle(int a, int b, int c) { idx.Add((ushort)a); idx.Add((ushort)b); idx.Add((ushort)c); }
    /// <summary>Two triangles of a quad given counter-clockwise as seen from its front.</summary>
    public void Quad(int a, int b, int c, int d) { Triangle(a, b, c); Triangle(a, c, d); }

    /// <summary>Adds <paramref name="mesh"/> moved by <paramref name="transform"/> (row-vector layout, as Transform gives it) and tinted.</summary>
    public void Add(Mesh mesh, Matrix4x4 transform, Color tint) => Add(mesh, transform, tint.ToColor32());

    public void Add(Mesh mesh, Matrix4x4 transform, Color32 tint)
    {
        if (pos.Count + mesh.vertexCount > Mesh.MaxVertices) throw new InvalidOperationException($"a mesh holds at most {Mesh.MaxVertices} vertices");
        int b = pos.Count;
        var nm = NormalMatrix(transform);
        var vs = mesh.vertices; var ns = mesh.normals; var us = mesh.uv; var cs = mesh.colors;
        for (int i = 0; i < vs.Length; i++)
        {
            var c = cs == null ? tint : cs[i] * tint;
            if (c != Color32.White) anyColor = true;
            pos.Add(Vector3.Transform(vs[i], transform));
            var n = Vector3.TransformNormal(ns[i], nm);
            nrm.Add(n.LengthSquared() > 0 ? Vector3.Normalize(n) : Vector3.UnitY);
            uvs.Add(us[i]);
            col.Add(c);
        }
        var t = mesh.triangles;
        bool flip = transform.GetDeterminant() < 0;
        // the added mesh's parts come along (when no part of this builder is open)
        if (mesh.parts != null && partStart < 0)
        {
            int at = idx.Count;
            foreach (var part in mesh.parts) parts.Add(Moved(part, at, transform));
        }
        for (int i = 0; i < t.Length; i += 3)
        {
            idx.Add((ushort)(b + t[i]));
            idx.Add((ushort)(b + (flip ? t[i + 2] : t[i + 1])));
            idx.Add((ushort)(b + (flip ? t[i + 1] : t[i + 2])));
        }
    }

    /// <summary>The inverse transpose of the upper 3×3: keeps normals perpendicular under non-uniform scale.</summary>
    public static Matrix4x4 NormalMatrix(Matrix4x4 m)
    {
        m.M41 = m.M42 = m.M43 = 0;
        return Matrix4x4.Invert(m, out var inv) ? Matrix4x4.Transpose(inv) : m;
    }

    static MeshPart Moved(MeshPart p, int indexOffset, Matrix4x4 m)
    {
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        for (int k = 0; k < 8; k++)
        {
            var c = Vector3.Transform(new Vector3((k & 1) != 0 ? p.max.X : p.min.X, (k & 2) != 0 ? p.max.Y : p.min.Y, (k & 4) != 0 ? p.max.Z : p.min.Z), m);
            min = Vector3.Min(min, c); max = Vector3.Max(max, c);
        }
        return new MeshPart(p.firstIndex + indexOffset, p.indexCount, min, max);
    }

    public void Clear() { pos.Clear(); nrm.Clear(); uvs.Clear(); col.Clear(); idx.Clear(); parts.Clear(); partStart = -1; anyColor = false; }

    public Mesh ToMesh(string name = "Mesh")
    {
        EndPart();
        var mesh = new Mesh(name, pos.ToArray(), nrm.ToArray(), uvs.ToArray(), idx.ToArray(), anyColor ? col.ToArray() : null);
        if (parts.Count > 0)
        {
            // the triangles between parts (and after the last) become parts of their own, so the parts cover the mesh in order
            parts.Sort((a, b) => a.firstIndex.CompareTo(b.firstIndex));
            var all = new List<MeshPart>(parts.Count + 4);
            int at = 0;
            foreach (var p in parts)
            {
                if (p.firstIndex > at) all.Add(Part(at, p.firstIndex - at));
                all.Add(p);
                at = p.firstIndex + p.indexCount;
            }
            if (idx.Count > at) all.Add(Part(at, idx.Count - at));
            mesh.parts = all.ToArray();
        }
        return mesh;
    }
}
