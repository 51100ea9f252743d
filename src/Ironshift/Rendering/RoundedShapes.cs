using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Ironshift.Rendering;

/// <summary>
/// Rounded panels and their outlines drawn as nine quads each, cut from a small coverage mask made
/// once per corner radius and line width, instead of fans of thin triangles per corner. On the
/// software renderer every triangle costs the main thread its own setup whatever its size, so a
/// HUD of forty rounded shapes sent several thousand slivers a frame; this way a shape is at most
/// eighteen triangles, and its edges come out smoothed rather than stepped.
/// <para>
/// A mask holds one corner twice, side by side with a clear column between: the filled corner and
/// the outline's ring, in the alpha of white texels, one texel to a pixel. Its last column and row
/// lie past the corner's centre, so they hold the straight edge's profile, which the edge strips
/// stretch along the sides.
/// </para>
/// <para>
/// All masks share one atlas texture, each with a border of copies of its edge texels, and a block
/// of solid white serves plain rectangles: the HUD's shapes then go out as one run of quads rather
/// than one draw per mask, since every change of texture starts a new draw call.
/// </para>
/// <para>
/// A small shape (a marker on the minimap, a key cap) gets a mask of its own, the whole shape at its
/// size, so it is one quad and its outline another, rather than nine and eight: a minimap of forty
/// markers otherwise sends more triangles than the rest of the HUD together. Its size is kept to half
/// pixels, and only so many such masks are made; past that, small shapes are cut from corners again.
/// </para>
/// </summary>
public sealed unsafe class RoundedShapes : IDisposable
{
    /// <summary>The corner cell of a mask: its side and margin in pixels, and its texels along a side.</summary>
    public readonly record struct Cell(float Radius, float Line, float Side, float Margin, int Texels)
    {
        /// <summary>Texels across the whole mask: two cells and the clear column.</summary>
        public int Width => Texels * 2 + 1;
    }

    /// <summary>One quad of a shape: its corners on the screen and in the mask (0–1).</summary>
    public readonly record struct Quad(float X0, float Y0, float X1, float Y1, float U0, float V0, float U1, float V1);

    /// <summary>A small shape's own mask: its size, corner radius and line width, and its texels across and down.</summary>
    public readonly record struct Whole(float Width, float Height, float Radius, float Line, float Margin, int TexelsX, int TexelsY)
    {
        /// <summary>Texels across the whole mask: the filled shape, a clear column, then its outline.</summary>
        public int MaskWidth => TexelsX * 2 + 1;
    }

    readonly record struct Key(int RadiusHalves, int LineHalves);
    readonly record struct WholeKey(int WidthHalves, int HeightHalves, int RadiusHalves, int LineHalves);
    sealed record Mask(Slot Slot, Cell Cell);
    sealed record WholeMask(Slot Slot, Whole Shape);

    /// <summary>Where a mask's first texel sits in the atlas.</summary>
    public readonly record struct Slot(int X, int Y);

    /// <summary>The atlas's side in texels, and the solid white block in its corner.</summary>
    public const int AtlasSize = 1024, SolidSize = 4;

    readonly Dictionary<Key, Mask> masks = new();
    readonly Dictionary<WholeKey, WholeMask> wholes = new();
    readonly List<Quad> quads = new(9);
    readonly Shelves shelves = new(AtlasSize, SolidSize);
    Texture2D atlas;
    bool hasAtlas;

    /// <summary>Radii and widths are kept to half pixels, so a few masks serve a screen; past this many they are all made again.</summary>
    const int MaxMasks = 96;

    /// <summary>Texels a side up to which a shape gets a mask of its own, and how many such masks there may be.</summary>
    public const int WholeTexels = 48, MaxWholes = 64;

    /// <summary>The corner cell for a radius and line width, both already kept to what the shape allows.</summary>
    public static Cell CellFor(float radius, float line)
    {
        float margin = line * 0.5f + 1f;
        float side = radius + margin;
        return new Cell(radius, line, side, margin, (int)MathF.Ceiling(side) + 1);
    }

    /// <summary>The radius a rounded rectangle can have: at most half its shorter side, kept to half pixels.</summary>
    public static float RadiusFor(float radius, float width, float height) =>
        MathF.Max(0.5f, MathF.Round(MathF.Min(radius, MathF.Min(width, height) * 0.5f) * 2f) * 0.5f);

    /// <summary>A mask's coverage, row by row: the filled corner, a clear column, then the ring (0–1).</summary>
    public static float[] Coverage(Cell c)
    {
        int n = c.Texels, w = c.Width;
        var a = new float[w * n];
        float inner = MathF.Max(0, c.Radius - c.Line * 0.5f), outer = c.Radius + c.Line * 0.5f;
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // the distance from the corner's centre (at the cell's far corner), straight on past it
                float qx = MathF.Max(0, c.Side - (x + 0.5f)), qy = MathF.Max(0, c.Side - (y + 0.5f));
                float d = MathF.Sqrt(qx * qx + qy * qy);
                a[y * w + x] = Math.Clamp(c.Radius - d + 0.5f, 0f, 1f);
                a[y * w + n + 1 + x] = c.Line <= 0 ? 0 : Math.Clamp(MathF.Min(outer - d, d - inner) + 0.5f, 0f, 1f);
            }
        return a;
    }

    /// <summary>
    /// The quads of a filled shape (or of its outline, <paramref name="ring"/>) over the rectangle at
    /// (<paramref name="x"/>, <paramref name="y"/>), cut to the columns between the clip edges.
    /// </summary>
    public static void Layout(Cell c, float x, float y, float width, float height, bool ring, float clipLeft, float clipRight, List<Quad> into)
    {
        into.Clear();
        float mg = c.Margin, rad = c.Radius;
        Span<float> xs = stackalloc float[4] { x - mg, x + rad, x + width - rad, x + width + mg };
        Span<float> ys = stackalloc float[4] { y - mg, y + rad, y + height - rad, y + height + mg };
        float n = c.Texels, texW = c.Width;
        // texel coordinates in a cell: 0 on the outside, the corner's centre, then the straight profile
        float centre = c.Side, straight = n - 0.5f;
        float baseU = ring ? n + 1 : 0;
        Span<float> from = stackalloc float[3] { 0, straight, centre };
        Span<float> to = stackalloc float[3] { centre, straight, 0 };
        float cl = MathF.Max(clipLeft, xs[0]), cr = MathF.Min(clipRight, xs[3]);
        if (cr <= cl) return;
        for (int j = 0; j < 3; j++)
        {
            float y0 = ys[j], y1 = ys[j + 1];
            if (y1 - y0 <= 0.001f) continue;
            for (int i = 0; i < 3; i++)
            {
                if (ring && i == 1 && j == 1) continue; // an outline has nothing in its middle
                float x0 = xs[i], x1 = xs[i + 1];
                float cx0 = MathF.Max(x0, cl), cx1 = MathF.Min(x1, cr);
                if (x1 - x0 <= 0.001f || cx1 - cx0 <= 0.001f) continue;
                // the mask's coordinates cut in step with the quad
                float s0 = from[i] + (to[i] - from[i]) * (cx0 - x0) / (x1 - x0), s1 = from[i] + (to[i] - from[i]) * (cx1 - x0) / (x1 - x0);
                into.Add(new Quad(cx0, y0, cx1, y1, (baseU + s0) / texW, from[j] / n, (baseU + s1) / texW, to[j] / n));
            }
        }
    }

    /// <summary>
    /// The mask a shape of this size gets on its own, its size kept to half pixels and its radius to
    /// what that size allows; null when it is larger than <see cref="WholeTexels"/> a side.
    /// </summary>
    public static Whole? WholeFor(float width, float height, float radius, float line)
    {
        float w = MathF.Round(width * 2f) * 0.5f, h = MathF.Round(height * 2f) * 0.5f;
        if (w <= 0 || h <= 0) return null;
        line = MathF.Round(MathF.Max(0, line) * 2f) * 0.5f;
        float rad = RadiusFor(radius, w, h), margin = line * 0.5f + 1f;
        int tx = (int)MathF.Ceiling(w + 2 * margin), ty = (int)MathF.Ceiling(h + 2 * margin);
        if (tx > WholeTexels || ty > WholeTexels) return null;
        return new Whole(w, h, rad, line, margin, tx, ty);
    }

    /// <summary>A small shape's coverage, row by row: the filled shape, a clear column, then its outline (0–1).</summary>
    public static float[] Coverage(Whole c)
    {
        int n = c.TexelsX, w = c.MaskWidth;
        var a = new float[w * c.TexelsY];
        float inner = MathF.Max(0, c.Radius - c.Line * 0.5f), outer = c.Radius + c.Line * 0.5f;
        float hx = c.Width * 0.5f - c.Radius, hy = c.Height * 0.5f - c.Radius;
        for (int y = 0; y < c.TexelsY; y++)
            for (int x = 0; x < n; x++)
            {
                // from the texel's centre to the nearest point of the shape's straight middle
                float qx = MathF.Max(0, MathF.Abs(x + 0.5f - c.Margin - c.Width * 0.5f) - hx);
                float qy = MathF.Max(0, MathF.Abs(y + 0.5f - c.Margin - c.Height * 0.5f) - hy);
                float d = MathF.Sqrt(qx * qx + qy * qy);
                a[y * w + x] = Math.Clamp(c.Radius - d + 0.5f, 0f, 1f);
                a[y * w + n + 1 + x] = c.Line <= 0 ? 0 : Math.Clamp(MathF.Min(outer - d, d - inner) + 0.5f, 0f, 1f);
            }
        return a;
    }

    /// <summary>
    /// The one quad of a small shape (or of its outline, <paramref name="ring"/>) at (<paramref name="x"/>,
    /// <paramref name="y"/>), a texel to a pixel, cut to the columns between the clip edges.
    /// </summary>
    public static void Layout(Whole c, float x, float y, bool ring, float clipLeft, float clipRight, List<Quad> into)
    {
        into.Clear();
        float x0 = x - c.Margin, y0 = y - c.Margin, x1 = x0 + c.TexelsX, y1 = y0 + c.TexelsY;
        float cx0 = MathF.Max(x0, clipLeft), cx1 = MathF.Min(x1, clipRight);
        if (cx1 - cx0 <= 0.001f) return;
        float baseU = ring ? c.TexelsX + 1 : 0, w = c.MaskWidth;
        into.Add(new Quad(cx0, y0, cx1, y1, (baseU + cx0 - x0) / w, 0, (baseU + cx1 - x0) / w, 1));
    }

    /// <summary>A rounded rectangle filled in <paramref name="color"/>, drawn only between <paramref name="clipLeft"/> and <paramref name="clipRight"/>.</summary>
    public void Fill(Rectangle r, float radius, float lineWidth, RColor color, float clipLeft = float.NegativeInfinity, float clipRight = float.PositiveInfinity) =>
        Draw(r, radius, lineWidth, color, ring: false, clipLeft, clipRight);

    /// <summary>The outline of a rounded rectangle: a line <paramref name="lineWidth"/> wide centred on its border.</summary>
    public void Outline(Rectangle r, float radius, float lineWidth, RColor color) =>
        Draw(r, radius, lineWidth, color, ring: true, float.NegativeInfinity, float.PositiveInfinity);

    void Draw(Rectangle r, float radius, float lineWidth, RColor color, bool ring, float clipLeft, float clipRight)
    {
        if (WholeFor(r.Width, r.Height, radius, lineWidth) is { } shape && WholeMaskFor(shape) is { } whole)
        {
            Layout(shape, r.X, r.Y, ring, clipLeft, clipRight, quads);
            Emit(whole.Slot, shape.MaskWidth, shape.TexelsY, color);
            return;
        }
        var m = MaskFor(RadiusFor(radius, r.Width, r.Height), lineWidth);
        Layout(m.Cell, r.X, r.Y, r.Width, r.Height, ring, clipLeft, clipRight, quads);
        Emit(m.Slot, m.Cell.Width, m.Cell.Texels, color);
    }

    /// <summary>The laid-out quads, cut from the mask at <paramref name="slot"/> of <paramref name="sx"/> × <paramref name="sy"/> texels.</summary>
    void Emit(Slot slot, float sx, float sy, RColor color)
    {
        if (quads.Count == 0) return;
        Rlgl.SetTexture(atlas.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        foreach (var q in quads)
        {
            var (u0, v0) = InAtlas(slot, q.U0 * sx, q.V0 * sy);
            var (u1, v1) = InAtlas(slot, q.U1 * sx, q.V1 * sy);
            Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(q.X0, q.Y0);
            Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(q.X0, q.Y1);
            Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(q.X1, q.Y1);
            Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(q.X1, q.Y0);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>A plain rectangle, from the atlas's solid block (so it joins the shapes' run of quads).</summary>
    public void Plain(Rectangle r, RColor color)
    {
        if (r.Width <= 0 || r.Height <= 0 || color.A == 0) return;
        EnsureAtlas();
        float c = SolidSize * 0.5f / AtlasSize;
        Rlgl.SetTexture(atlas.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.TexCoord2f(c, c); Rlgl.Vertex2f(r.X, r.Y);
        Rlgl.TexCoord2f(c, c); Rlgl.Vertex2f(r.X, r.Y + r.Height);
        Rlgl.TexCoord2f(c, c); Rlgl.Vertex2f(r.X + r.Width, r.Y + r.Height);
        Rlgl.TexCoord2f(c, c); Rlgl.Vertex2f(r.X + r.Width, r.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>The four sides of a rectangle's outline, a line <paramref name="line"/> wide inside its edge.</summary>
    public void PlainOutline(Rectangle r, float line, RColor color)
    {
        line = MathF.Min(line, MathF.Min(r.Width, r.Height) * 0.5f);
        if (line <= 0) return;
        Plain(new Rectangle(r.X, r.Y, r.Width, line), color);
        Plain(new Rectangle(r.X, r.Y + r.Height - line, r.Width, line), color);
        Plain(new Rectangle(r.X, r.Y + line, line, r.Height - 2 * line), color);
        Plain(new Rectangle(r.X + r.Width - line, r.Y + line, line, r.Height - 2 * line), color);
    }

    /// <summary>A mask's texel coordinates (0 to its width and height) as coordinates in the atlas (0–1).</summary>
    public static (float u, float v) InAtlas(Slot slot, float texelU, float texelV) =>
        ((slot.X + texelU) / AtlasSize, (slot.Y + texelV) / AtlasSize);

    /// <summary>
    /// A mask's texels with a border of one texel copied from its nearest edge, so that bilinear
    /// sampling anywhere over the mask reads what clamping at its edges would.
    /// </summary>
    public static byte[] Padded(float[] coverage, int width, int height)
    {
        int pw = width + 2, ph = height + 2;
        var px = new byte[pw * ph * 4];
        for (int y = 0; y < ph; y++)
            for (int x = 0; x < pw; x++)
            {
                int sx = Math.Clamp(x - 1, 0, width - 1), sy = Math.Clamp(y - 1, 0, height - 1);
                int o = (y * pw + x) * 4;
                px[o] = px[o + 1] = px[o + 2] = 255;
                px[o + 3] = (byte)MathF.Round(coverage[sy * width + sx] * 255f);
            }
        return px;
    }

    /// <summary>Rows of slots filled left to right, each row as tall as its tallest mask.</summary>
    public sealed class Shelves
    {
        readonly int size, reserved;
        int x, y, rowHeight;

        /// <summary>An atlas of <paramref name="size"/> texels a side whose first <paramref name="reserved"/> × <paramref name="reserved"/> are taken.</summary>
        public Shelves(int size, int reserved) { this.size = size; this.reserved = reserved; Reset(); }

        /// <summary>Places a block of <paramref name="w"/> × <paramref name="h"/> texels; false when the atlas is full.</summary>
        public bool TryPlace(int w, int h, out Slot slot)
        {
            slot = default;
            if (w > size || h > size) return false;
            if (x + w > size) { y += rowHeight; x = 0; rowHeight = 0; }
            if (y + h > size) return false;
            slot = new Slot(x, y);
            x += w;
            rowHeight = Math.Max(rowHeight, h);
            return true;
        }

        public void Reset() { x = reserved; y = 0; rowHeight = reserved; }
    }

    void EnsureAtlas()
    {
        if (hasAtlas) return;
        // only the masks' blocks and the solid block are ever sampled, so the rest is left unset
        uint id = Rlgl.LoadTexture(null, AtlasSize, AtlasSize, PixelFormat.UncompressedR8G8B8A8, 1);
        atlas = new Texture2D { Id = id, Width = AtlasSize, Height = AtlasSize, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        var solid = new byte[SolidSize * SolidSize * 4];
        Array.Fill(solid, (byte)255);
        fixed (byte* p = solid) Rlgl.UpdateTexture(id, 0, 0, SolidSize, SolidSize, PixelFormat.UncompressedR8G8B8A8, p);
        Raylib.SetTextureFilter(atlas, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(atlas, TextureWrap.Clamp);
        hasAtlas = true;
    }

    Mask MaskFor(float radius, float line)
    {
        var key = new Key((int)MathF.Round(radius * 2), (int)MathF.Round(MathF.Max(0, line) * 2));
        if (masks.TryGetValue(key, out var m)) return m;
        EnsureAtlas();
        var cell = CellFor(key.RadiusHalves * 0.5f, key.LineHalves * 0.5f);
        int pw = cell.Width + 2, ph = cell.Texels + 2;
        if (masks.Count >= MaxMasks || !shelves.TryPlace(pw, ph, out var at))
        {
            Clear();
            if (!shelves.TryPlace(pw, ph, out at)) throw new InvalidOperationException($"a corner of radius {cell.Radius} does not fit the {AtlasSize}-texel mask atlas");
        }
        // quads already in the batch read the atlas as it was
        Rlgl.DrawRenderBatchActive();
        fixed (byte* p = Padded(Coverage(cell), cell.Width, cell.Texels))
            Rlgl.UpdateTexture(atlas.Id, at.X, at.Y, pw, ph, PixelFormat.UncompressedR8G8B8A8, p);
        return masks[key] = new Mask(new Slot(at.X + 1, at.Y + 1), cell);
    }

    /// <summary>A small shape's own mask, made the first time it is asked for; null once there are <see cref="MaxWholes"/> of them or the atlas is full.</summary>
    WholeMask? WholeMaskFor(Whole shape)
    {
        var key = new WholeKey((int)(shape.Width * 2), (int)(shape.Height * 2), (int)MathF.Round(shape.Radius * 2), (int)(shape.Line * 2));
        if (wholes.TryGetValue(key, out var m)) return m;
        EnsureAtlas();
        int pw = shape.MaskWidth + 2, ph = shape.TexelsY + 2;
        // a shape that keeps changing size must not churn the atlas: once the budget is spent it is cut from corners
        if (wholes.Count >= MaxWholes || !shelves.TryPlace(pw, ph, out var at)) return null;
        Rlgl.DrawRenderBatchActive();
        fixed (byte* p = Padded(Coverage(shape), shape.MaskWidth, shape.TexelsY))
            Rlgl.UpdateTexture(atlas.Id, at.X, at.Y, pw, ph, PixelFormat.UncompressedR8G8B8A8, p);
        return wholes[key] = new WholeMask(new Slot(at.X + 1, at.Y + 1), shape);
    }

    /// <summary>Forgets every mask; their places in the atlas are filled again as masks are asked for.</summary>
    void Clear()
    {
        masks.Clear();
        wholes.Clear();
        shelves.Reset();
    }

    public void Dispose()
    {
        Clear();
        if (hasAtlas) Raylib.UnloadTexture(atlas);
        hasAtlas = false;
    }
}
