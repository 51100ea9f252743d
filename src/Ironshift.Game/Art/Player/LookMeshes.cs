using System.Numerics;
using Ironshift.Engine;
using Ironshift.Engine.Rendering;

namespace Ironshift.Game.Art.Player;

/// <summary>A rectangle of a texture, in texture coordinates (v = 0 at the top).</summary>
public readonly record struct UvRect(float u0, float v0, float u1, float v1)
{
    public static readonly UvRect Whole = new(0, 0, 1, 1);

    public Vector2 Map(Vector2 uv) => new(u0 + (u1 - u0) * uv.X, v0 + (v1 - v0) * uv.Y);

    /// <summary>The same rectangle pulled in by <paramref name="fraction"/> of its size on each side (keeps mip levels from bleeding).</summary>
    public UvRect Inset(float fraction)
    {
        float du = (u1 - u0) * fraction, dv = (v1 - v0) * fraction;
        return new UvRect(u0 + du, v0 + dv, u1 - du, v1 - dv);
    }

    /// <summary>One quarter of a texture split 2 × 2: column and row 0 or 1.</summary>
    public static UvRect Quarter(int column, int row) => new(column * 0.5f, row * 0.5f, column * 0.5f + 0.5f, row * 0.5f + 0.5f);
}

/// <summary>
/// The low-poly shapes the player's robot and car are made of, with their texture coordinates
/// squeezed into a part of the skin texture so that one texture carries every colour of a robot.
/// </summary>
public static class LookMeshes
{
    /// <summary>A copy of <paramref name="mesh"/> whose texture coordinates land inside <paramref name="rect"/>.</summary>
    public static Mesh InRect(Mesh mesh, UvRect rect, string name)
    {
        var uv = new Vector2[mesh.vertexCount];
        for (int i = 0; i < uv.Length; i++) uv[i] = rect.Map(new Vector2(Math.Clamp(mesh.uv[i].X, 0, 1), Math.Clamp(mesh.uv[i].Y, 0, 1)));
        return new Mesh(name, mesh.vertices, mesh.normals, uv, mesh.triangles, mesh.colors);
    }

    /// <summary>
    /// A unit-tall block whose top face is 1 × 1 and whose bottom face is <paramref name="bottomX"/> ×
    /// <paramref name="bottomZ"/> of it: a chest broad at the shoulders, a thigh narrowing to the knee.
    /// Each face maps the whole of <paramref name="rect"/>, top of the face at the top of the rectangle.
    /// </summary>
    public static Mesh Taper(float bottomX, float bottomZ, UvRect rect, string name)
    {
        var b = new MeshBuilder();
        Vector3 Top(float x, float z) => new(x * 0.5f, 0.5f, z * 0.5f);
        Vector3 Bot(float x, float z) => new(x * 0.5f * bottomX, -0.5f, z * 0.5f * bottomZ);
        // sides: bottom-left, bottom-right, top-right, top-left as seen from outside
        Face(b, Bot(1, -1), Bot(-1, -1), Top(-1, -1), Top(1, -1), rect);   // front (−Z)
        Face(b, Bot(-1, 1), Bot(1, 1), Top(1, 1), Top(-1, 1), rect);       // back
        Face(b, Bot(1, 1), Bot(1, -1), Top(1, -1), Top(1, 1), rect);       // right (+X)
        Face(b, Bot(-1, -1), Bot(-1, 1), Top(-1, 1), Top(-1, -1), rect);   // left
        Face(b, Top(-1, -1), Top(1, -1), Top(1, 1), Top(-1, 1), rect);     // top
        Face(b, Bot(-1, 1), Bot(1, 1), Bot(1, -1), Bot(-1, -1), rect);     // bottom
        return b.ToMesh(name);
    }

    /// <summary>
    /// Adds a flat quad (corners bottom-left, bottom-right, top-right, top-left as seen from its front),
    /// mapping <paramref name="rect"/> onto it. Faces that would point into a shape centred on the
    /// origin are turned round, so convex shapes come out right whatever order their corners came in.
    /// </summary>
    public static void Face(MeshBuilder b, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, UvRect rect, Vector3? inside = null)
    {
        var n = Vector3.Cross(p1 - p0, p3 - p0);
        if (n.LengthSquared() < 1e-12f) n = Vector3.Cross(p2 - p1, p0 - p1);
        n = Vector3.Normalize(n);
        var centre = (p0 + p1 + p2 + p3) * 0.25f;
        bool flip = Vector3.Dot(n, centre - (inside ?? Vector3.Zero)) < 0;
        if (flip) n = -n;
        int i0 = b.Vertex(p0, n, rect.Map(new Vector2(0, 1)));
        b.Vertex(p1, n, rect.Map(new Vector2(1, 1)));
        b.Vertex(p2, n, rect.Map(new Vector2(1, 0)));
        b.Vertex(p3, n, rect.Map(new Vector2(0, 0)));
        if (flip) b.Quad(i0, i0 + 3, i0 + 2, i0 + 1);
        else b.Quad(i0, i0 + 1, i0 + 2, i0 + 3);
    }

    /// <summary>
    /// The car's painted shell: a side profile (z, y points of its top edge from nose to tail, above a
    /// flat floor) pushed out to <paramref name="halfWidth"/> either side. Sides map the side band of
    /// the paint texture by length and height (both sides read the same way from outside), the upper
    /// surfaces the top band by width and length, and the steep nose and tail the end band.
    /// </summary>
    public static void AddShell(MeshBuilder b, IReadOnlyList<Vector2> top, float floorY, float halfWidth, CarPaintLayout layout)
    {
        float zFront = top[0].X, zBack = top[^1].X;
        // the outline: top edge from nose to tail, then the floor back to the nose
        var ring = new List<Vector2>(top) { new(zBack, floorY), new(zFront, floorY) };
        var centre = Vector2.Zero;
        foreach (var p in ring) centre += p;
        centre /= ring.Count;

        foreach (float side in new[] { -1f, 1f })
        {
            var n = new Vector3(side, 0, 0);
            var pc = new Vector3(side * halfWidth, centre.Y, centre.X);
            int c = b.Vertex(pc, n, layout.Side(centre.X, centre.Y, side));
            int first = b.VertexCount;
            foreach (var p in ring) b.Vertex(new Vector3(side * halfWidth, p.Y, p.X), n, layout.Side(p.X, p.Y, side));
            for (int i = 0; i < ring.Count; i++)
            {
                int a = first + i, d = first + (i + 1) % ring.Count;
                var pa = new Vector3(side * halfWidth, ring[i].Y, ring[i].X);
                var pd = new Vector3(side * halfWidth, ring[(i + 1) % ring.Count].Y, ring[(i + 1) % ring.Count].X);
                if (Vector3.Dot(Vector3.Cross(pa - pc, pd - pc), n) >= 0) b.Triangle(c, a, d); else b.Triangle(c, d, a);
            }
        }

        // the upper surfaces, strip by strip, and the floor
        var inside = new Vector3(0, centre.Y, centre.X);
        for (int i = 0; i < ring.Count; i++)
        {
            var p = ring[i]; var q = ring[(i + 1) % ring.Count];
            var edge = q - p;
            bool end = MathF.Abs(edge.Y) > MathF.Abs(edge.X); // steep: the nose or the tail
            bool floor = i == ring.Count - 2;
            Vector3 P(float x, Vector2 zy) => new(x * halfWidth, zy.Y, zy.X);
            var a = P(-1, p); var bb = P(1, p); var cc = P(1, q); var d = P(-1, q);
            var n = Vector3.Normalize(Vector3.Cross(bb - a, d - a));
            if (Vector3.Dot(n, (a + cc) * 0.5f - inside) < 0) n = -n;
            int i0 = b.VertexCount;
            foreach (var (v, zy, sx) in new[] { (a, p, -1f), (bb, p, 1f), (cc, q, 1f), (d, q, -1f) })
            {
                Vector2 uv = floor ? layout.Floor : end ? layout.End(sx, zy.Y) : layout.Top(sx, zy.X);
                b.Vertex(v, n, uv);
            }
            var n0 = Vector3.Cross(bb - a, cc - a);
            if (Vector3.Dot(n0, n) >= 0) b.Quad(i0, i0 + 1, i0 + 2, i0 + 3);
            else b.Quad(i0, i0 + 3, i0 + 2, i0 + 1);
        }
    }

    /// <summary>
    /// A block lofted from a bottom rectangle to a smaller top one, both given by their z range and
    /// half-width: the cabin glass between the waist of the car and its roof.
    /// </summary>
    public static Mesh Cabin(float y0, float z0Front, float z0Back, float halfWidth0, float y1, float z1Front, float z1Back, float halfWidth1)
    {
        var b = new MeshBuilder();
        Vector3 B(float sx, float z) => new(sx * halfWidth0, y0, z);
        Vector3 T(float sx, float z) => new(sx * halfWidth1, y1, z);
        var inside = new Vector3(0, (y0 + y1) / 2, (z0Front + z0Back + z1Front + z1Back) / 4);
        var r = UvRect.Whole;
        Face(b, B(1, z0Front), B(-1, z0Front), T(-1, z1Front), T(1, z1Front), r, inside);   // windscreen
        Face(b, B(-1, z0Back), B(1, z0Back), T(1, z1Back), T(-1, z1Back), r, inside);       // rear window
        Face(b, B(1, z0Back), B(1, z0Front), T(1, z1Front), T(1, z1Back), r, inside);       // right windows
        Face(b, B(-1, z0Front), B(-1, z0Back), T(-1, z1Back), T(-1, z1Front), r, inside);   // left windows
        Face(b, T(-1, z1Front), T(1, z1Front), T(1, z1Back), T(-1, z1Back), r, inside);     // roof (under the paint)
        return b.ToMesh("Cabin");
    }
}

/// <summary>
/// Where the parts of the car's shell sample its paint texture: the upper half holds the sides
/// (length across, height down), the next quarter the top (width across, length down), the last
/// quarter the nose and tail (width across, height down).
/// </summary>
public sealed class CarPaintLayout
{
    public float zFront = -2.1f, zBack = 2.1f, floorY = 0.3f, waistY = 1.0f, halfWidth = 0.9f;

    public static readonly UvRect SideBand = new(0, 0, 1, 0.5f);
    public static readonly UvRect TopBand = new(0, 0.5f, 1, 0.75f);
    public static readonly UvRect EndBand = new(0, 0.75f, 1, 1);

    float Along(float z) => Math.Clamp((z - zFront) / (zBack - zFront), 0, 1);

    /// <summary>The side band at length <paramref name="z"/> and height <paramref name="y"/>; each side reads nose-to-tail the way it faces.</summary>
    public Vector2 Side(float z, float y, float side)
    {
        float u = side < 0 ? Along(z) : 1 - Along(z);
        float v = Math.Clamp((waistY - y) / (waistY - floorY), 0, 1);
        return SideBand.Inset(0.01f).Map(new Vector2(u, v));
    }

    public Vector2 Top(float sideX, float z) => TopBand.Inset(0.02f).Map(new Vector2((sideX + 1) * 0.5f, Along(z)));

    public Vector2 End(float sideX, float y) =>
        EndBand.Inset(0.02f).Map(new Vector2((sideX + 1) * 0.5f, Math.Clamp((waistY - y) / (waistY - floorY), 0, 1)));

    public Vector2 Floor => EndBand.Map(new Vector2(0.5f, 0.98f));

    /// <summary>Texture coordinates of a point of the side art, for the painter: metres along and up for a pixel.</summary>
    public (float z, float y) SidePoint(float u, float v) => (zFront + u * (zBack - zFront), waistY - v * (waistY - floorY));
}
