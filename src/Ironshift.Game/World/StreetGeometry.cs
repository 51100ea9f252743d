using System.Numerics;
using Ironshift.Engine.Rendering;

namespace Ironshift.Game.World;

/// <summary>
/// Writes the district's surfaces into one mesh, mapped onto the <see cref="CityAtlas"/>: quads,
/// boxes and prisms with the faces nobody sees left out, façades one storey per quad, and the
/// lamps, props and trees. Positions are relative to <see cref="origin"/> (the cell's object).
/// </summary>
public sealed class StreetGeometry
{
    readonly MeshBuilder b = new();
    public Vector3 origin;

    /// <summary>This geometry is the simpler far version: fewer vertices, small props left out.</summary>
    public bool isFar { get; init; }
    /// <summary>When set, every building, pavement and prop drawn here is also drawn, simpler, into this far version.</summary>
    public StreetGeometry? farVersion { get; init; }

    /// <summary>
    /// Starts a part (a building, a lamp, a pavement) here and in the far version: the renderer leaves
    /// out the parts that something in front hides.
    /// </summary>
    public void BeginPart() { b.BeginPart(); farVersion?.BeginPart(); }
    public void EndPart() { b.EndPart(); farVersion?.EndPart(); }
    public Mesh ToMesh(string name) => b.ToMesh(name);

    static readonly Vector3 Up = Vector3.UnitY;

    /// <summary>
    /// A quad from corner <paramref name="o"/> along <paramref name="u"/> then <paramref name="v"/>, facing
    /// u × v; texture coordinates given for o, o+u, o+u+v and o+v.
    /// </summary>
    public void Quad(Vector3 o, Vector3 u, Vector3 v, Vector2 t0, Vector2 t1, Vector2 t2, Vector2 t3, Color32 c)
    {
        var n = Vector3.Normalize(Vector3.Cross(u, v));
        o -= origin;
        int i = b.Vertex(o, n, t0, c);
        b.Vertex(o + u, n, t1, c);
        b.Vertex(o + u + v, n, t2, c);
        b.Vertex(o + v, n, t3, c);
        b.Quad(i, i + 1, i + 2, i + 3);
    }

    /// <summary>An untextured quad with a colour per corner (o, o+u, o+u+v, o+v), facing u × v.</summary>
    public void Quad(Vector3 o, Vector3 u, Vector3 v, Color32 c0, Color32 c1, Color32 c2, Color32 c3)
    {
        var n = Vector3.Normalize(Vector3.Cross(u, v));
        o -= origin;
        int i = b.Vertex(o, n, Vector2.Zero, c0);
        b.Vertex(o + u, n, Vector2.Zero, c1);
        b.Vertex(o + u + v, n, Vector2.Zero, c2);
        b.Vertex(o + v, n, Vector2.Zero, c3);
        b.Quad(i, i + 1, i + 2, i + 3);
    }

    /// <summary>An untextured triangle facing the side of <paramref name="facing"/>.</summary>
    public void Triangle(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 facing, Color32 c)
    {
        if (Vector3.Dot(Vector3.Cross(p1 - p0, p2 - p0), facing) < 0) (p1, p2) = (p2, p1);
        var n = Vector3.Normalize(Vector3.Cross(p1 - p0, p2 - p0));
        int i = b.Vertex(p0 - origin, n, Vector2.Zero, c);
        b.Vertex(p1 - origin, n, Vector2.Zero, c);
        b.Vertex(p2 - origin, n, Vector2.Zero, c);
        b.Triangle(i, i + 1, i + 2);
    }

    /// <summary>An untextured grid of <paramref name="rows"/> × <paramref name="cols"/> shared vertices facing <paramref name="facing"/>, coloured per vertex.</summary>
    public void Grid(int rows, int cols, Func<int, int, Vector3> at, Vector3 facing, Func<int, int, Color32> colour)
    {
        int first = b.VertexCount;
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < cols; c++)
                b.Vertex(at(r, c) - origin, facing, Vector2.Zero, colour(r, c));
        bool flip = Vector3.Dot(Vector3.Cross(at(0, 1) - at(0, 0), at(1, 0) - at(0, 0)), facing) < 0;
        for (int r = 0; r < rows - 1; r++)
            for (int c = 0; c < cols - 1; c++)
            {
                int a = first + r * cols + c, d = a + cols;
                if (flip) b.Quad(a, d, d + 1, a + 1);
                else b.Quad(a, a + 1, d + 1, d);
            }
    }

    /// <summary>A quad showing the whole of <paramref name="r"/>, its top row along o+v.</summary>
    public void Quad(Vector3 o, Vector3 u, Vector3 v, AtlasRect r, Color32 c) =>
        Quad(o, u, v, r.At(0, 1), r.At(1, 1), r.At(1, 0), r.At(0, 0), c);

    // ---------------------------------------------------------------- solids

    /// <summary>A box standing on <paramref name="foot"/>, turned by <paramref name="yaw"/> radians, with the bottom left out.</summary>
    public void Box(Vector3 foot, Vector3 size, float yaw, AtlasRect r, Color32 c, bool bottom = false)
    {
        var rot = Quaternion.CreateFromAxisAngle(Up, yaw);
        var ex = Vector3.Transform(Vector3.UnitX, rot) * size.X;
        var ez = Vector3.Transform(Vector3.UnitZ, rot) * size.Z;
        var ey = Up * size.Y;
        var o = foot - ex / 2 - ez / 2; // the corner at local −x −z on the ground
        var s = r.Inset(6);
        // sides: −z, +x, +z, −x seen from outside, each from its lower left corner
        Quad(o + ex, -ex, ey, s, c);
        Quad(o + ex + ez, -ez, ey, s, c);
        Quad(o + ez, ex, ey, s, c);
        Quad(o, ez, ey, s, c);
        Quad(o + ey, ez, ex, s, c);
        if (bottom) Quad(o, ex, ez, s, c);
    }

    /// <summary>An upright prism of <paramref name="sides"/> faces with smooth normals and a top cap.</summary>
    public void Prism(Vector3 foot, float radiusBottom, float radiusTop, float height, int sides, AtlasRect r, Color32 c, bool cap = true)
    {
        var s = r.Inset(6);
        var f = foot - origin;
        int first = b.VertexCount;
        float slope = (radiusBottom - radiusTop) / height;
        for (int i = 0; i <= sides; i++)
        {
            float a = i / (float)sides * MathF.Tau;
            var d = new Vector3(MathF.Cos(a), 0, -MathF.Sin(a));
            var n = Vector3.Normalize(d + new Vector3(0, slope, 0));
            b.Vertex(f + d * radiusBottom, n, s.At(i / (float)sides, 1), c);
            b.Vertex(f + d * radiusTop + Up * height, n, s.At(i / (float)sides, 0), c);
        }
        for (int i = 0; i < sides; i++) { int k = first + i * 2; b.Quad(k, k + 2, k + 3, k + 1); }
        if (!cap || radiusTop <= 0.001f) return;
        int centre = b.Vertex(f + Up * height, Up, s.At(0.5f, 0.5f), c);
        for (int i = 0; i <= sides; i++)
        {
            float a = i / (float)sides * MathF.Tau;
            var d = new Vector3(MathF.Cos(a), 0, -MathF.Sin(a));
            b.Vertex(f + d * radiusTop + Up * height, Up, s.At(0.5f + d.X * 0.5f, 0.5f + d.Z * 0.5f), c);
        }
        for (int i = 0; i < sides; i++) b.Triangle(centre, centre + 1 + i, centre + 2 + i);
    }

    /// <summary>A low-poly ball (tree crowns): <paramref name="segments"/> round, <paramref name="rings"/> high, squashed by <paramref name="scale"/>.</summary>
    public void Ball(Vector3 centre, Vector3 scale, int segments, int rings, AtlasRect r, Color32 c)
    {
        var s = r.Inset(6);
        var p = centre - origin;
        int first = b.VertexCount;
        for (int ring = 0; ring <= rings; ring++)
        {
            float phi = ring / (float)rings * MathF.PI;
            for (int i = 0; i <= segments; i++)
            {
                float th = i / (float)segments * MathF.Tau;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(th), MathF.Cos(phi), -MathF.Sin(phi) * MathF.Sin(th));
                b.Vertex(p + n * scale, Vector3.Normalize(n / scale), s.At(i / (float)segments, ring / (float)rings), c);
            }
        }
        int row = segments + 1;
        for (int ring = 0; ring < rings; ring++)
            for (int i = 0; i < segments; i++)
            {
                int a = first + ring * row + i, d = a + row;
                if (ring != 0) b.Triangle(a, d, a + 1);
                if (ring != rings - 1) b.Triangle(a + 1, d, d + 1);
            }
    }

    // ---------------------------------------------------------------- buildings

    /// <summary>
    /// A building: four façades of one storey per quad (the ground floor a shop front or the style's
    /// own band), a parapet with its coping and inner face, and a gravel roof; a plant room on towers.
    /// </summary>
    public void Building(in StreetLayout.Building bd, int seed)
    {
        farVersion?.Building(bd, seed);
        var rng = new Engine.Rng(seed);
        var wall = bd.Wall.ToColor32();
        var trim = bd.Trim.ToColor32();
        var shopTint = Color.Lerp(bd.Wall, Color.White, 0.6f).ToColor32();
        float x0 = bd.Centre.X - bd.Size.X / 2, x1 = bd.Centre.X + bd.Size.X / 2;
        float z0 = bd.Centre.Z - bd.Size.Z / 2, z1 = bd.Centre.Z + bd.Size.Z / 2;
        float y0 = bd.Centre.Y - bd.Size.Y / 2, roof = bd.RoofHeight, top = roof + StreetLayout.ParapetHeight;

        // faces seen from outside, each from its lower left corner along its width
        var faces = new (Vector3 corner, Vector3 along)[]
        {
            (new(x1, y0, z0), new(x0 - x1, 0, 0)),   // −z
            (new(x1, y0, z1), new(0, 0, z0 - z1)),   // +x
            (new(x0, y0, z1), new(x1 - x0, 0, 0)),   // +z
            (new(x0, y0, z0), new(0, 0, z1 - z0)),   // −x
        };
        foreach (var (corner, along) in faces)
        {
            float width = along.Length();
            int bays = Math.Max(1, (int)MathF.Round(width / CityAtlas.BayWidth));
            int bay0 = rng.Range(0, CityAtlas.BaysPerBand);
            float u0 = bay0 / (float)CityAtlas.BaysPerBand;
            float u1 = u0 + bays / (float)CityAtlas.BaysPerBand;
            // the ground floor: shops, or the style's own band
            var tint = shopTint;
            int groundBand = bd.Shops ? CityAtlas.ShopBandFirst + rng.Range(0, CityAtlas.ShopBands) : bd.WindowStyle * CityAtlas.Variants + rng.Range(0, CityAtlas.Variants);
            if (!bd.Shops) tint = wall;
            Band(corner, along, StreetLayout.GroundFloorHeight, groundBand, u0, u1, tint);
            // the storeys above cycle through the style's variants, each shifted by its own bays so
            // lit windows do not stack in columns; the far version draws three storeys per quad
            float y = y0 + StreetLayout.GroundFloorHeight;
            for (int f = 1; f < bd.Floors;)
            {
                if (isFar)
                {
                    int n = Math.Min(CityAtlas.FarRows, bd.Floors - f);
                    FarStack(corner with { Y = y }, along, n, bd.WindowStyle, bay0, bays, wall);
                    y += n * StreetLayout.StoreyHeight;
                    f += n;
                }
                else
                {
                    int row = (f - 1) % CityAtlas.FarRows;
                    float shift = CityAtlas.FarShifts[row] / (float)CityAtlas.BaysPerBand;
                    Band(corner with { Y = y }, along, StreetLayout.StoreyHeight, bd.WindowStyle * CityAtlas.Variants + row, u0 + shift, u1 + shift, wall);
                    y += StreetLayout.StoreyHeight;
                    f++;
                }
            }
            Band(corner with { Y = roof }, along, StreetLayout.ParapetHeight, CityAtlas.ParapetBand, u0, u1, wall);
        }

        const float t = 0.3f;
        float ix0 = x0 + t, ix1 = x1 - t, iz0 = z0 + t, iz1 = z1 - t;
        var rb = CityAtlas.BandTop(CityAtlas.RoofBand);
        var roofRect = new AtlasRect(0, rb + 4, (int)MathF.Min(CityAtlas.Size, (ix1 - ix0) * 20f), CityAtlas.BandHeight - 8);
        if (isFar)
        {
            // from afar the roof is a lid on the parapet
            Quad(new Vector3(x0, top, z1), new Vector3(x1 - x0, 0, 0), new Vector3(0, 0, z0 - z1), roofRect, Color32.White);
        }
        else
        {
            // parapet: inner faces and coping, then the roof
            var ph = new Vector3(0, StreetLayout.ParapetHeight, 0);
            var con = CityAtlas.Concrete;
            Quad(new Vector3(ix0, roof, iz0), new Vector3(ix1 - ix0, 0, 0), ph, con, trim);
            Quad(new Vector3(ix1, roof, iz1), new Vector3(ix0 - ix1, 0, 0), ph, con, trim);
            Quad(new Vector3(ix0, roof, iz1), new Vector3(0, 0, iz0 - iz1), ph, con, trim);
            Quad(new Vector3(ix1, roof, iz0), new Vector3(0, 0, iz1 - iz0), ph, con, trim);
            var cap = Color.Lerp(bd.Wall, Color.White, 0.3f).ToColor32();
            var st = CityAtlas.Stone;
            Quad(new Vector3(x0, top, z0), new Vector3(0, 0, t), new Vector3(x1 - x0, 0, 0), st, cap);
            Quad(new Vector3(x0, top, z1 - t), new Vector3(0, 0, t), new Vector3(x1 - x0, 0, 0), st, cap);
            Quad(new Vector3(x0, top, iz0), new Vector3(0, 0, iz1 - iz0), new Vector3(t, 0, 0), st, cap);
            Quad(new Vector3(ix1, top, iz0), new Vector3(0, 0, iz1 - iz0), new Vector3(t, 0, 0), st, cap);
            Quad(new Vector3(ix0, roof, iz1), new Vector3(ix1 - ix0, 0, 0), new Vector3(0, 0, iz0 - iz1), roofRect, Color32.White);
        }

        if (bd.Floors >= 8)
        {
            // plant room and a water tank
            var c = new Vector3(bd.Centre.X + rng.Range(-1f, 1f), roof, bd.Centre.Z + rng.Range(-1f, 1f));
            Box(c, new Vector3(MathF.Min(6f, ix1 - ix0 - 2), 3f, MathF.Min(5f, iz1 - iz0 - 2)), 0, CityAtlas.Concrete, trim);
            if (rng.Value < 0.6f && !isFar)
                Prism(c + new Vector3(MathF.Min(4.5f, (ix1 - ix0) / 2 - 1.5f), 0, 0), 1.1f, 1.1f, 2.6f, 8, CityAtlas.Metal, new Color32(150, 140, 120));
        }
    }

    /// <summary>
    /// <paramref name="storeys"/> upper storeys (at most <see cref="CityAtlas.FarRows"/>) in one quad, from the
    /// style's far stack: the same windows as the storeys drawn one by one, at half resolution.
    /// </summary>
    void FarStack(Vector3 corner, Vector3 along, int storeys, int style, int bay0, int bays, Color32 tint)
    {
        int stackBottom = CityAtlas.FarStackTop(style) + CityAtlas.FarRows * CityAtlas.FarStoreyPixels;
        float bottom = (stackBottom - 0.5f) / CityAtlas.Size;
        float top = (stackBottom - storeys * CityAtlas.FarStoreyPixels + 0.5f) / CityAtlas.Size;
        float u0 = bay0 / (float)CityAtlas.FarBaysPerRow, u1 = (bay0 + bays) / (float)CityAtlas.FarBaysPerRow;
        Quad(corner, along, new Vector3(0, storeys * StreetLayout.StoreyHeight, 0), new(u0, bottom), new(u1, bottom), new(u1, top), new(u0, top), tint);
    }

    /// <summary>One storey of a façade band along <paramref name="along"/>, from u0 to u1 of the band.</summary>
    void Band(Vector3 corner, Vector3 along, float height, int band, float u0, float u1, Color32 tint)
    {
        float top = (CityAtlas.BandTop(band) + 0.5f) / CityAtlas.Size;
        float bottom = (CityAtlas.BandTop(band) + CityAtlas.BandHeight - 0.5f) / CityAtlas.Size;
        Quad(corner, along, new Vector3(0, height, 0), new(u0, bottom), new(u1, bottom), new(u1, top), new(u0, top), tint);
    }

    // ---------------------------------------------------------------- pavements

    /// <summary>
    /// A strip of pavement from <paramref name="start"/> along <paramref name="along"/>, <paramref name="depth"/>
    /// deep towards <paramref name="inward"/>, its kerb on the road side, with the kerb's face down to the road.
    /// </summary>
    public void Pavement(Vector3 start, Vector3 along, Vector3 inward, float depth, bool kerb = true)
    {
        farVersion?.Pavement(start, along, inward, depth, kerb);
        float len = along.Length();
        var dir = along / len;
        var white = Color32.White;
        float h = StreetLayout.SidewalkHeight;
        var r = CityAtlas.Pavement;
        float fv0 = 1 - depth / StreetLayout.SidewalkWidth;
        for (float done = 0; done < len - 0.01f;)
        {
            float piece = MathF.Min(20f, len - done);
            var o = start + dir * done + new Vector3(0, h, 0);
            var u = dir * piece;
            var v = inward * depth;
            float fu = piece / 20f;
            // top: the kerb row (v = 1 of the strip) lies along o
            if (Vector3.Dot(Vector3.Cross(u, v), Up) > 0)
                Quad(o, u, v, r.At(0, 1), r.At(fu, 1), r.At(fu, fv0), r.At(0, fv0), white);
            else
                Quad(o + u, -u, v, r.At(fu, 1), r.At(0, 1), r.At(0, fv0), r.At(fu, fv0), white);
            if (kerb)
            {
                var k = CityAtlas.Kerb;
                var down = new Vector3(0, -h, 0);
                // the kerb's face towards the road, seen from the road
                var face = Vector3.Cross(u, down);
                if (Vector3.Dot(face, inward) < 0) Quad(o, u, down, k.At(0, 0), k.At(fu, 0), k.At(fu, 1), k.At(0, 1), new Color32(235, 235, 235));
                else Quad(o + u, -u, down, k.At(fu, 0), k.At(0, 0), k.At(0, 1), k.At(fu, 1), new Color32(235, 235, 235));
            }
            done += piece;
        }
    }

    /// <summary>
    /// The kerb's face down to the road from <paramref name="a"/> to <paramref name="b"/> (on the pavement's
    /// edge, at road level), facing <paramref name="outward"/>: where a strip's short end meets a road.
    /// </summary>
    public void KerbFace(Vector3 a, Vector3 b, Vector3 outward)
    {
        farVersion?.KerbFace(a, b, outward);
        float h = StreetLayout.SidewalkHeight;
        var u = b - a;
        var down = new Vector3(0, -h, 0);
        var top = a + new Vector3(0, h, 0);
        float fu = u.Length() / 20f;
        var k = CityAtlas.Kerb;
        var c = new Color32(235, 235, 235);
        if (Vector3.Dot(Vector3.Cross(u, down), outward) > 0) Quad(top, u, down, k.At(0, 0), k.At(fu, 0), k.At(fu, 1), k.At(0, 1), c);
        else Quad(top + u, -u, down, k.At(fu, 0), k.At(0, 0), k.At(0, 1), k.At(fu, 1), c);
    }

    /// <summary>Plaza or courtyard paving over a rectangle at pavement height, in quads of up to 16 m.</summary>
    public void Paving(Vector2 min, Vector2 max, float tileMetres = 16f)
    {
        farVersion?.Paving(min, max, tileMetres);
        float h = StreetLayout.SidewalkHeight;
        var r = CityAtlas.Paving;
        int nx = Math.Max(1, (int)MathF.Ceiling((max.X - min.X) / tileMetres - 0.01f));
        int nz = Math.Max(1, (int)MathF.Ceiling((max.Y - min.Y) / tileMetres - 0.01f));
        float sx = (max.X - min.X) / nx, sz = (max.Y - min.Y) / nz;
        float f = MathF.Min(1f, MathF.Max(sx, sz) / tileMetres);
        for (int i = 0; i < nx; i++)
            for (int k = 0; k < nz; k++)
            {
                var o = new Vector3(min.X + i * sx, h, min.Y + (k + 1) * sz);
                Quad(o, new Vector3(sx, 0, 0), new Vector3(0, 0, -sz), r.At(0, f), r.At(f, f), r.At(f, 0), r.At(0, 0), Color32.White);
            }
    }

    // ---------------------------------------------------------------- street furniture

    static Vector3 Rot(float yaw, Vector3 v) => Vector3.Transform(v, Quaternion.CreateFromAxisAngle(Up, yaw));

    /// <summary>A street lamp: base, pole, an arm reaching forward (−Z after yaw) and a glowing head.</summary>
    public void Lamp(Vector3 foot, float yaw)
    {
        farVersion?.Lamp(foot, yaw);
        var pole = new Color32(92, 98, 106);
        if (isFar)
        {
            // a four-sided pole, and the arm and head as one box with the lit glass under it
            Prism(foot, 0.14f, 0.08f, 7f, 4, CityAtlas.White, pole, cap: false);
            var f = Rot(yaw, -Vector3.UnitZ);
            Box(foot + new Vector3(0, 6.7f, 0) + f * 1.0f, new Vector3(0.3f, 0.2f, 2.0f), yaw, CityAtlas.White, pole, bottom: false);
            var rgf = Rot(yaw, new Vector3(0.15f, 0, 0)); var fgf = Rot(yaw, new Vector3(0, 0, 0.27f));
            var gf = foot + new Vector3(0, 6.69f, 0) + f * 1.5f;
            Quad(gf - rgf - fgf, rgf * 2, fgf * 2, CityAtlas.Glow.Inset(8), Color32.White);
            return;
        }
        Box(foot, new Vector3(0.36f, 0.6f, 0.36f), yaw, CityAtlas.White, pole);
        Prism(foot + new Vector3(0, 0.6f, 0), 0.1f, 0.07f, 6.4f, 6, CityAtlas.White, pole, cap: false);
        var fwd = Rot(yaw, -Vector3.UnitZ);
        var armFoot = foot + new Vector3(0, 6.85f, 0) + fwd * 0.8f;
        Box(armFoot, new Vector3(0.1f, 0.12f, 1.7f), yaw, CityAtlas.White, pole, bottom: true);
        var head = foot + new Vector3(0, 6.7f, 0) + fwd * 1.5f;
        Box(head, new Vector3(0.34f, 0.18f, 0.6f), yaw, CityAtlas.White, pole);
        // the lit glass under the head
        var rg = Rot(yaw, new Vector3(0.15f, 0, 0)); var fg = Rot(yaw, new Vector3(0, 0, 0.27f));
        var g = head + new Vector3(0, -0.01f, 0);
        Quad(g - rg - fg, rg * 2, fg * 2, CityAtlas.Glow.Inset(8), Color32.White);
    }

    public void Bench(Vector3 foot, float yaw)
    {
        farVersion?.Bench(foot, yaw);
        if (isFar) return; // too small to see from afar
        var wood = new Color32(235, 230, 225);
        var iron = new Color32(60, 62, 66);
        foreach (var side in new[] { -0.8f, 0.8f })
            Box(foot + Rot(yaw, new Vector3(side, 0, 0)), new Vector3(0.08f, 0.45f, 0.5f), yaw, CityAtlas.Metal, iron);
        Box(foot + new Vector3(0, 0.42f, 0), new Vector3(1.9f, 0.07f, 0.48f), yaw, CityAtlas.Wood, wood, bottom: true);
        Box(foot + new Vector3(0, 0.55f, 0) + Rot(yaw, new Vector3(0, 0, 0.24f)), new Vector3(1.9f, 0.38f, 0.06f), yaw, CityAtlas.Wood, wood);
    }

    public void Bin(Vector3 foot)
    {
        farVersion?.Bin(foot);
        if (isFar) return;
        Prism(foot, 0.3f, 0.32f, 0.95f, 8, CityAtlas.Metal, new Color32(70, 120, 80));
        Prism(foot + new Vector3(0, 0.95f, 0), 0.34f, 0.2f, 0.1f, 8, CityAtlas.Metal, new Color32(60, 90, 64));
    }

    public void Barrier(Vector3 foot, float yaw)
    {
        farVersion?.Barrier(foot, yaw);
        if (isFar) return;
        var white = new Color32(235, 235, 235);
        foreach (var side in new[] { -0.9f, 0.9f })
        {
            Box(foot + Rot(yaw, new Vector3(side, 0, 0)), new Vector3(0.5f, 0.08f, 0.5f), yaw, CityAtlas.Metal, new Color32(80, 80, 80));
            Box(foot + Rot(yaw, new Vector3(side, 0.08f, 0)), new Vector3(0.08f, 0.95f, 0.08f), yaw, CityAtlas.White, white);
        }
        Box(foot + new Vector3(0, 0.62f, 0), new Vector3(2.1f, 0.32f, 0.06f), yaw, CityAtlas.Stripes, Color32.White, bottom: true);
    }

    public void Tree(Vector3 foot, float yaw, float size)
    {
        farVersion?.Tree(foot, yaw, size);
        if (isFar)
        {
            Box(foot, new Vector3(2.2f, 0.5f, 2.2f), 0, CityAtlas.Stone, new Color32(200, 196, 190));
            Prism(foot + new Vector3(0, 0.4f, 0), 0.2f, 0.13f, 3.2f * size, 4, CityAtlas.Bark, Color32.White, cap: false);
            Ball(foot + new Vector3(0, 0.4f + 3.6f * size, 0), new Vector3(2.4f, 2f, 2.4f) * size, 6, 4, CityAtlas.Leaves, Color32.White);
            return;
        }
        // a planter with soil, the trunk and two crowns
        Box(foot, new Vector3(2.2f, 0.5f, 2.2f), 0, CityAtlas.Stone, new Color32(200, 196, 190));
        Quad(foot + new Vector3(-1f, 0.53f, 1f), new Vector3(2f, 0, 0), new Vector3(0, 0, -2f), CityAtlas.Soil.Inset(8), Color32.White);
        Prism(foot + new Vector3(0, 0.4f, 0), 0.2f, 0.13f, 3.2f * size, 6, CityAtlas.Bark, Color32.White, cap: false);
        var crown = foot + new Vector3(0, 0.4f + 3.6f * size, 0);
        Ball(crown, new Vector3(2.2f, 1.8f, 2.2f) * size, 8, 5, CityAtlas.Leaves, Color32.White);
        Ball(crown + Rot(yaw, new Vector3(0.9f, 0.9f, 0.3f)) * size, new Vector3(1.4f, 1.2f, 1.4f) * size, 7, 4, CityAtlas.Leaves, new Color32(225, 240, 210));
    }

    public void Monument(Vector3 foot)
    {
        farVersion?.Monument(foot);
        Box(foot, new Vector3(5f, 0.4f, 5f), 0, CityAtlas.Stone, new Color32(210, 205, 198));
        Box(foot + new Vector3(0, 0.4f, 0), new Vector3(3.6f, 0.4f, 3.6f), 0, CityAtlas.Stone, new Color32(200, 195, 188));
        Box(foot + new Vector3(0, 0.8f, 0), new Vector3(2f, 2.6f, 2f), 0, CityAtlas.Stone, new Color32(225, 220, 212));
        Prism(foot + new Vector3(0, 3.4f, 0), 0.7f, 0.05f, 6.5f, 4, CityAtlas.Bronze, Color32.White);
    }
}
