using Ironshift.Engine;
using Ironshift.Engine.Rendering;

namespace Ironshift.Game.Art.Player;

/// <summary>
/// Small drawing tools over a <see cref="Texture2D"/>: filled regions, noise, bevelled plate edges,
/// stripes, discs, stars and blocky letters. Coordinates are pixels, y down.
/// </summary>
internal sealed class Painter
{
    public readonly Texture2D tex;
    public Painter(Texture2D t) => tex = t;
    public int W => tex.width;
    public int H => tex.height;

    public Color Get(int x, int y) => tex.GetPixel(x, y).ToColor();
    public void Set(int x, int y, Color c) { if (x >= 0 && y >= 0 && x < W && y < H) tex.pixels[y * W + x] = c.WithAlpha(1).ToColor32(); }

    /// <summary>Calls <paramref name="f"/> for each pixel of the rectangle with its position relative to it (0 to 1) and sets the colour it returns (null leaves it).</summary>
    public void Each(int x0, int y0, int w, int h, Func<float, float, Color, Color?> f)
    {
        for (int y = y0; y < y0 + h; y++)
            for (int x = x0; x < x0 + w; x++)
            {
                if (x < 0 || y < 0 || x >= W || y >= H) continue;
                var c = f((x - x0 + 0.5f) / w, (y - y0 + 0.5f) / h, Get(x, y));
                if (c is Color cc) Set(x, y, cc);
            }
    }

    public void Fill(int x0, int y0, int w, int h, Color c) => Each(x0, y0, w, h, (_, _, _) => c);

    /// <summary>Multiplies the rectangle by a soft noise between <paramref name="lo"/> and <paramref name="hi"/>.</summary>
    public void Grain(int x0, int y0, int w, int h, float lo, float hi, int seed, int cells = 8)
    {
        var f = ProceduralTextures.NoiseField(Math.Max(w, h), cells, 3, seed);
        int n = Math.Max(w, h);
        Each(x0, y0, w, h, (u, v, c) => c * MathUtil.Lerp(lo, hi, f[Math.Min(n - 1, (int)(v * h)) * n + Math.Min(n - 1, (int)(u * w))]));
    }

    /// <summary>An armour plate's edge: lit along the top and left, shaded along the bottom and right, a dark seam outside, rivets in the corners.</summary>
    public void Bevel(int x0, int y0, int w, int h, int width = 5, bool rivets = true)
    {
        for (int y = y0; y < y0 + h; y++)
            for (int x = x0; x < x0 + w; x++)
            {
                int l = x - x0, t = y - y0, r = x0 + w - 1 - x, b = y0 + h - 1 - y;
                int edge = Math.Min(Math.Min(l, r), Math.Min(t, b));
                var c = Get(x, y);
                if (edge == 0) c *= 0.45f;
                else if (edge < width)
                {
                    bool lit = t == edge || l == edge;
                    c = lit ? Color.Lerp(c, Color.White, 0.3f) : c * 0.68f;
                }
                Set(x, y, c);
            }
        if (!rivets) return;
        int m = width + 4;
        foreach (var (cx, cy) in new[] { (x0 + m, y0 + m), (x0 + w - 1 - m, y0 + m), (x0 + m, y0 + h - 1 - m), (x0 + w - 1 - m, y0 + h - 1 - m) })
            Disc(cx, cy, 2.2f, (c, d) => d < 0.5f ? Color.Lerp(c, Color.White, 0.45f) : c * 0.6f);
    }

    public void Disc(float cx, float cy, float radius, Func<Color, float, Color> f)
    {
        int r = (int)MathF.Ceiling(radius);
        for (int y = (int)cy - r; y <= (int)cy + r; y++)
            for (int x = (int)cx - r; x <= (int)cx + r; x++)
            {
                float d = MathF.Sqrt((x + 0.5f - cx) * (x + 0.5f - cx) + (y + 0.5f - cy) * (y + 0.5f - cy)) / radius;
                if (d <= 1f && x >= 0 && y >= 0 && x < W && y < H) Set(x, y, f(Get(x, y), d));
            }
    }

    public void Disc(float cx, float cy, float radius, Color c) => Disc(cx, cy, radius, (_, _) => c);

    /// <summary>A five-pointed star.</summary>
    public void Star(float cx, float cy, float radius, Color c)
    {
        int r = (int)MathF.Ceiling(radius);
        for (int y = (int)cy - r; y <= (int)cy + r; y++)
            for (int x = (int)cx - r; x <= (int)cx + r; x++)
            {
                float dx = x + 0.5f - cx, dy = y + 0.5f - cy;
                float d = MathF.Sqrt(dx * dx + dy * dy) / radius;
                float a = MathF.Atan2(dx, -dy);                      // 0 straight up
                float k = MathF.Abs(((a / MathF.Tau * 5f) % 1f + 1f) % 1f - 0.5f) * 2f; // 0 at a tip, 1 between tips
                float edge = MathUtil.Lerp(1f, 0.42f, k);
                if (d <= edge) Set(x, y, c);
            }
    }

    static readonly Dictionary<char, string[]> Glyphs = new()
    {
        ['P'] = new[] { "1111.", "1...1", "1...1", "1111.", "1....", "1....", "1...." },
        ['O'] = new[] { ".111.", "1...1", "1...1", "1...1", "1...1", "1...1", ".111." },
        ['L'] = new[] { "1....", "1....", "1....", "1....", "1....", "1....", "11111" },
        ['I'] = new[] { "11111", "..1..", "..1..", "..1..", "..1..", "..1..", "11111" },
        ['C'] = new[] { ".1111", "1....", "1....", "1....", "1....", "1....", ".1111" },
        ['E'] = new[] { "11111", "1....", "1....", "1111.", "1....", "1....", "11111" },
        ['0'] = new[] { ".111.", "1...1", "1..11", "1.1.1", "11..1", "1...1", ".111." },
        ['1'] = new[] { "..1..", ".11..", "..1..", "..1..", "..1..", "..1..", ".111." },
        ['2'] = new[] { ".111.", "1...1", "....1", "...1.", "..1..", ".1...", "11111" },
        ['3'] = new[] { "1111.", "....1", "....1", ".111.", "....1", "....1", "1111." },
        ['4'] = new[] { "...1.", "..11.", ".1.1.", "1..1.", "11111", "...1.", "...1." },
        ['5'] = new[] { "11111", "1....", "1111.", "....1", "....1", "1...1", ".111." },
    };

    /// <summary>Width in pixels of <paramref name="text"/> in the blocky font at cells of <paramref name="cw"/> pixels.</summary>
    public static int TextWidth(string text, int cw) => text.Length * 6 * cw - cw;

    /// <summary>Writes <paramref name="text"/> in a 5 × 7 blocky font, each cell <paramref name="cw"/> × <paramref name="ch"/> pixels.</summary>
    public void Text(string text, int x0, int y0, int cw, int ch, Color c)
    {
        int x = x0;
        foreach (var letter in text)
        {
            if (Glyphs.TryGetValue(letter, out var rows))
                for (int r = 0; r < 7; r++)
                    for (int k = 0; k < 5; k++)
                        if (rows[r][k] == '1') Fill(x + k * cw, y0 + r * ch, cw, ch, c);
            x += 6 * cw;
        }
    }
}
