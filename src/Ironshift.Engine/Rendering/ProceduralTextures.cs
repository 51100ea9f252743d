namespace Ironshift.Engine.Rendering;

/// <summary>
/// Textures drawn in code, deterministic for a seed: patterns, stripes, panels, noise, lit façades,
/// soft round sprites and the sky. Sizes are powers of two so they mipmap cleanly.
/// </summary>
public static class ProceduralTextures
{
    public static Texture2D Solid(Color c, string name = "Solid")
    {
        var t = new Texture2D(4, 4, name);
        t.Fill(c.ToColor32());
        return t;
    }

    public static Texture2D Checker(int size, int cells, Color a, Color b, string name = "Checker")
    {
        var t = new Texture2D(size, size, name);
        int cell = Math.Max(1, size / cells);
        Color32 ca = a.ToColor32(), cb = b.ToColor32();
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                t.pixels[y * size + x] = ((x / cell + y / cell) & 1) == 0 ? ca : cb;
        return t;
    }

    /// <summary>Stripes across the image: <paramref name="count"/> pairs, vertical unless <paramref name="horizontal"/>.</summary>
    public static Texture2D Stripes(int size, int count, Color a, Color b, bool horizontal = false, float widthOfA = 0.5f, string name = "Stripes")
    {
        var t = new Texture2D(size, size, name);
        Color32 ca = a.ToColor32(), cb = b.ToColor32();
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float p = (horizontal ? y : x) / (float)size * count;
                t.pixels[y * size + x] = p - MathF.Floor(p) < widthOfA ? ca : cb;
            }
        return t;
    }

    /// <summary>Value noise in [0, 1], tileable over the image, summed over a few octaves.</summary>
    public static float[] NoiseField(int size, int baseCells, int octaves, int seed)
    {
        var field = new float[size * size];
        float amp = 1, total = 0;
        for (int o = 0; o < octaves; o++)
        {
            int cells = baseCells << o;
            var rng = new Rng(seed * 7919 + o);
            var lattice = new float[cells * cells];
            for (int i = 0; i < lattice.Length; i++) lattice[i] = rng.Value;
            for (int y = 0; y < size; y++)
                for (int x = 0; x < size; x++)
                {
                    float fx = x / (float)size * cells, fy = y / (float)size * cells;
                    int x0 = (int)fx, y0 = (int)fy;
                    float tx = Smooth(fx - x0), ty = Smooth(fy - y0);
                    int x1 = (x0 + 1) % cells, y1 = (y0 + 1) % cells;
                    x0 %= cells; y0 %= cells;
                    float v = Lerp(Lerp(lattice[y0 * cells + x0], lattice[y0 * cells + x1], tx),
                                   Lerp(lattice[y1 * cells + x0], lattice[y1 * cells + x1], tx), ty);
                    field[y * size + x] += v * amp;
                }
            total += amp;
            amp *= 0.5f;
        }
        for (int i = 0; i < field.Length; i++) field[i] /= total;
        return field;
    }

    /// <summary>Noise between two colours: asphalt, grass, concrete, rust.</summary>
    public static Texture2D Noise(int size, Color a, Color b, int baseCells = 8, int octaves = 4, int seed = 1, string name = "Noise")
    {
        var t = new Texture2D(size, size, name);
        var f = NoiseField(size, baseCells, octaves, seed);
        for (int i = 0; i < f.Length; i++) t.pixels[i] = Color.Lerp(a, b, f[i]).ToColor32();
        return t;
    }

    /// <summary>Metal plates: seams every size/<paramref name="panels"/> pixels, rivets in the corners, slight noise.</summary>
    public static Texture2D Panels(int size, int panels, Color baseColor, int seed = 1, string name = "Panels")
    {
        var t = new Texture2D(size, size, name);
        var f = NoiseField(size, 4, 3, seed);
        int p = Math.Max(4, size / panels);
        var seam = baseColor * 0.55f; var light = baseColor * 1.15f;
        var rng = new Rng(seed);
        var shade = new float[panels * panels];
        for (int i = 0; i < shade.Length; i++) shade[i] = 0.9f + rng.Value * 0.2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                int lx = x % p, ly = y % p;
                var c = baseColor * (shade[Math.Min(shade.Length - 1, (y / p) * panels + x / p)] * (0.92f + 0.16f * f[y * size + x]));
                if (lx == 0 || ly == 0) c = seam;
                else if (lx == 1 || ly == 1) c = light;
                int rx = lx < p / 2 ? lx - 4 : lx - (p - 4), ry = ly < p / 2 ? ly - 4 : ly - (p - 4);
                if (rx * rx + ry * ry <= 2) c = light;
                t.pixels[y * size + x] = c.WithAlpha(1).ToColor32();
            }
        return t;
    }

    /// <summary>
    /// A façade of <paramref name="columns"/> × <paramref name="rows"/> windows and its emission map:
    /// the lit windows glow in the emission map, the others stay dark. One tile is one storey of the
    /// given number of windows; a box with texture coordinates in metres repeats it.
    /// </summary>
    public static (Texture2D albedo, Texture2D emission) Facade(int size, int columns, int rows, Color wall, Color glass, Color glow, float litFraction, int seed = 1)
    {
        var albedo = new Texture2D(size, size, "Facade");
        var emission = new Texture2D(size, size, "FacadeGlow");
        var f = NoiseField(size, 8, 3, seed);
        var rng = new Rng(seed);
        var lit = new bool[columns * rows];
        for (int i = 0; i < lit.Length; i++) lit[i] = rng.Value < litFraction;
        int cw = size / columns, rh = size / rows;
        int mx = Math.Max(1, cw / 5), my = Math.Max(1, rh / 4);
        var black = new Color32(0, 0, 0);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                int cx = x / cw, cy = y / rh, lx = x % cw, ly = y % rh;
                bool window = lx >= mx && lx < cw - mx && ly >= my && ly < rh - my / 2 - 1;
                bool frame = window && (lx == mx || lx == cw - mx - 1 || ly == my || lx == cw / 2);
                bool ledge = ly >= rh - 2;
                var c = wall * (0.9f + 0.2f * f[y * size + x]);
                if (ledge) c = wall * 0.75f;
                var e = black;
                if (window)
                {
                    bool on = lit[Math.Min(lit.Length - 1, cy * columns + cx)];
                    float grad = 1f - (ly - my) / (float)Math.Max(1, rh - my * 2) * 0.4f;
                    c = frame ? wall * 0.6f : (on ? glow * 0.8f : glass * grad);
                    if (on && !frame) e = (glow * (0.85f * grad)).WithAlpha(1).ToColor32();
                }
                albedo.pixels[y * size + x] = c.WithAlpha(1).ToColor32();
                emission.pixels[y * size + x] = e;
            }
        return (albedo, emission);
    }

    /// <summary>A round spot: white in the middle fading to transparent at the rim (particles, blob shadows).</summary>
    public static Texture2D SoftDisc(int size, float hardness = 0.2f, string name = "SoftDisc")
    {
        var t = new Texture2D(size, size, name);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = (x + 0.5f) / size * 2 - 1, dy = (y + 0.5f) / size * 2 - 1;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float a = d >= 1 ? 0 : d <= hardness ? 1 : 1 - Smooth((d - hardness) / (1 - hardness));
                t.pixels[y * size + x] = new Color32(255, 255, 255, (byte)(a * 255));
            }
        return t;
    }

    /// <summary>
    /// The sky wrapped around a sphere: v = 0 straight up, 0.5 the horizon. Zenith to horizon gradient,
    /// soft clouds above the horizon, a hazy ground colour below.
    /// </summary>
    public static Texture2D Sky(int width, int height, Color zenith, Color horizon, Color ground, int seed = 3)
    {
        var t = new Texture2D(width, height, "Sky");
        var f = NoiseField(width, 6, 5, seed);
        for (int y = 0; y < height; y++)
        {
            float v = (y + 0.5f) / height;
            float elev = 1 - v * 2; // 1 up, 0 horizon, -1 down
            for (int x = 0; x < width; x++)
            {
                Color c;
                if (elev >= 0)
                {
                    c = Color.Lerp(horizon, zenith, MathF.Pow(elev, 0.6f));
                    // clouds: band above the horizon, squashed vertically
                    float n = f[(y * 3 % width) * width + x];
                    float band = Smooth(MathUtil.Clamp01(elev * 6)) * (1 - Smooth(MathUtil.Clamp01((elev - 0.35f) * 3)));
                    float cloud = MathUtil.Clamp01((n - 0.5f) * 3.5f) * band;
                    c = Color.Lerp(c, new Color(0.97f, 0.97f, 1f), cloud * 0.85f);
                }
                else c = Color.Lerp(horizon, ground, MathUtil.Clamp01(-elev * 4));
                t.pixels[y * width + x] = c.WithAlpha(1).ToColor32();
            }
        }
        return t;
    }

    static float Smooth(float t) => t * t * (3 - 2 * t);
    static float Lerp(float a, float b, float t) => a + (b - a) * t;

    /// <summary>Adds a thin line across the image, e.g. a lane marking on an asphalt texture.</summary>
    public static void DrawBand(Texture2D t, bool vertical, int from, int thickness, Color c, int dashOn = 0, int dashOff = 0)
    {
        var c32 = c.ToColor32();
        int n = vertical ? t.height : t.width;
        for (int i = 0; i < n; i++)
        {
            if (dashOn > 0 && i % (dashOn + dashOff) >= dashOn) continue;
            for (int k = 0; k < thickness; k++)
                if (vertical) t.SetPixel(from + k, i, c32); else t.SetPixel(i, from + k, c32);
        }
    }
}
