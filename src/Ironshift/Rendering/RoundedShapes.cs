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

    readonly record struct Key(int RadiusHalves, int LineHalves);
    sealed record Mask(Texture2D Texture, Cell Cell);

    readonly Dictionary<Key, Mask> masks = new();
    readonly List<Quad> quads = new(9);

    /// <summary>Radii and widths are kept to half pixels, so a few masks serve a screen; past this many they are all made again.</summary>
    const int MaxMasks = 96;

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

    /// <summary>A rounded rectangle filled in <paramref name="color"/>, drawn only between <paramref name="clipLeft"/> and <paramref name="clipRight"/>.</summary>
    public void Fill(Rectangle r, float radius, float lineWidth, RColor color, float clipLeft = float.NegativeInfinity, float clipRight = float.PositiveInfinity) =>
        Draw(r, radius, lineWidth, color, ring: false, clipLeft, clipRight);

    /// <summary>The outline of a rounded rectangle: a line <paramref name="lineWidth"/> wide centred on its border.</summary>
    public void Outline(Rectangle r, float radius, float lineWidth, RColor color) =>
        Draw(r, radius, lineWidth, color, ring: true, float.NegativeInfinity, float.PositiveInfinity);

    void Draw(Rectangle r, float radius, float lineWidth, RColor color, bool ring, float clipLeft, float clipRight)
    {
        var m = MaskFor(RadiusFor(radius, r.Width, r.Height), lineWidth);
        Layout(m.Cell, r.X, r.Y, r.Width, r.Height, ring, clipLeft, clipRight, quads);
        if (quads.Count == 0) return;
        Rlgl.SetTexture(m.Texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        foreach (var q in quads)
        {
            Rlgl.TexCoord2f(q.U0, q.V0); Rlgl.Vertex2f(q.X0, q.Y0);
            Rlgl.TexCoord2f(q.U0, q.V1); Rlgl.Vertex2f(q.X0, q.Y1);
            Rlgl.TexCoord2f(q.U1, q.V1); Rlgl.Vertex2f(q.X1, q.Y1);
            Rlgl.TexCoord2f(q.U1, q.V0); Rlgl.Vertex2f(q.X1, q.Y0);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    Mask MaskFor(float radius, float line)
    {
        var key = new Key((int)MathF.Round(radius * 2), (int)MathF.Round(MathF.Max(0, line) * 2));
        if (masks.TryGetValue(key, out var m)) return m;
        if (masks.Count >= MaxMasks) Clear();
        var cell = CellFor(key.RadiusHalves * 0.5f, key.LineHalves * 0.5f);
        var cover = Coverage(cell);
        var pixels = new byte[cover.Length * 4];
        for (int i = 0; i < cover.Length; i++)
        {
            pixels[i * 4] = pixels[i * 4 + 1] = pixels[i * 4 + 2] = 255;
            pixels[i * 4 + 3] = (byte)MathF.Round(cover[i] * 255f);
        }
        Texture2D tex;
        fixed (byte* p = pixels)
        {
            var img = new Image { Data = p, Width = cell.Width, Height = cell.Texels, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib.LoadTextureFromImage(img);
        }
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        return masks[key] = new Mask(tex, cell);
    }

    void Clear()
    {
        foreach (var m in masks.Values) Raylib.UnloadTexture(m.Texture);
        masks.Clear();
    }

    public void Dispose() => Clear();
}
