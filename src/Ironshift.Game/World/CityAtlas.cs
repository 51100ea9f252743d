using System.Numerics;
using Ironshift.Engine.Rendering;

namespace Ironshift.Game.World;

/// <summary>A rectangle of the atlas in pixels (y from the top row).</summary>
public readonly record struct AtlasRect(int X, int Y, int W, int H)
{
    /// <summary>Texture coordinate at fractions <paramref name="fu"/>, <paramref name="fv"/> of the rectangle (v = 0 its top row).</summary>
    public Vector2 At(float fu, float fv) => new((X + fu * W) / CityAtlas.Size, (Y + fv * H) / CityAtlas.Size);

    /// <summary>The same rectangle shrunk by <paramref name="px"/> on every side (keeps far mip levels off the neighbours).</summary>
    public AtlasRect Inset(int px) => new(X + px, Y + px, W - 2 * px, H - 2 * px);
}

/// <summary>
/// Every surface of the district in one texture (colour, with the window glow in its alpha), so that a block of
/// buildings, its pavement, lamps and props bake into a single draw. The top half holds façade bands
/// one storey tall that span the whole width (texture coordinates repeat along u, so a wall of any
/// length maps onto a band); the bottom half holds tiles mapped once per quad (the pavement with its
/// kerb, plaza paving and small solid swatches for props) and the far stacks of the façades. The
/// roads are geometry of their own and use none of it. Built once per process from fixed seeds.
/// </summary>
public sealed class CityAtlas
{
    public const int Size = 2048;
    public const int BandHeight = 64;
    /// <summary>One window bay of a façade band, in pixels.</summary>
    public const int BayPixels = 64;
    public const int BaysPerBand = Size / BayPixels;
    public const float BayWidth = 3.2f;
    public const int Styles = 4, Variants = 3;
    public const int ShopBandFirst = Styles * Variants, ShopBands = 2;
    public const int ParapetBand = ShopBandFirst + ShopBands, RoofBand = ParapetBand + 1;
    /// <summary>
    /// Far stacks: for each façade style, three storeys one above the other (the variants in turn, each
    /// shifted by <see cref="FarShifts"/> bays) at half resolution, so that a far building draws three
    /// storeys in one quad. The lowest storey is at the bottom of the stack.
    /// </summary>
    public const int FarRows = 3, FarStoreyPixels = BandHeight / 2, FarBaysPerRow = Size / (BayPixels / 2);
    public static readonly int[] FarShifts = { 0, 11, 23 };
    public static int FarStackTop(int style) => 2048 - (Styles - style) * FarRows * FarStoreyPixels;
    /// <summary>Pixels per metre of the ground tiles.</summary>
    public const int TilePpm = 32;

    public static readonly AtlasRect Pavement = new(896, 1024, 640, 96);  // 20 m × 3 m, kerb along the bottom
    public static readonly AtlasRect Kerb = new(896, 1112, 640, 8);       // the kerb stones' rows, also for the kerb's face
    public static readonly AtlasRect Paving = new(896, 1152, 512, 512);   // 16 m × 16 m of plaza slabs
    public static readonly AtlasRect White = Swatch(0, 0), Concrete = Swatch(1, 0), Metal = Swatch(2, 0), Wood = Swatch(3, 0),
        Stripes = Swatch(4, 0), Glow = Swatch(5, 0), Glass = Swatch(6, 0), Leaves = Swatch(7, 0),
        Bark = Swatch(0, 1), Soil = Swatch(1, 1), Bronze = Swatch(2, 1), DarkGlow = Swatch(3, 1), Stone = Swatch(4, 1);

    static AtlasRect Swatch(int i, int row) => new(1536 + i * 64, 1024 + row * 64, 64, 64);

    /// <summary>Top row of façade band <paramref name="band"/>.</summary>
    public static int BandTop(int band) => band * BandHeight;

    /// <summary>Colour in rgb; alpha below 1 glows (see <see cref="Material.AlphaGlow"/>).</summary>
    public Texture2D albedo { get; }
    /// <summary>The glow of a texel of alpha a is its colour × (1 − a) × this.</summary>
    public const float GlowScale = 2.5f;
    /// <summary>The one material of the district's static geometry; its colour tints come from the vertices.</summary>
    public Material material { get; }

    static CityAtlas? shared;
    static readonly object gate = new();

    /// <summary>The process's atlas (textures are only read once built, so scenes share them).</summary>
    public static CityAtlas Shared { get { lock (gate) return shared ??= new CityAtlas(); } }

    CityAtlas()
    {
        albedo = new Texture2D(Size, Size, "CityAtlas");
        // what no tile covers is asphalt grey, so that far mip levels bleed nothing bright into the roads
        albedo.Fill(new Color32(66, 67, 70));
        Parallel.For(0, RoofBand + 1, PaintBand);
        Parallel.For(0, Styles, PaintFarStack);
        PaintPavement();
        PaintPaving();
        PaintSwatches();
        // the graphics copy is all that is drawn: the CPU copy goes once it is uploaded
        albedo.Apply(makeNoLongerReadable: true);
        material = new Material(Color.White, "City") { mainTexture = albedo };
        material.SetFloat(Material.AlphaGlow, GlowScale);
    }

    // ---------------------------------------------------------------- noise

    static uint Hash(int x, int y, int seed)
    {
        uint h = (uint)x * 374761393u + (uint)y * 668265263u + (uint)seed * 2246822519u;
        h = (h ^ (h >> 13)) * 1274126177u;
        return h ^ (h >> 16);
    }

    static float Rand(int x, int y, int seed) => (Hash(x, y, seed) & 0xffffff) / 16777216f;

    /// <summary>Smooth value noise with lattice cells of <paramref name="cell"/> pixels, repeating every <paramref name="period"/> cells along x.</summary>
    static float Noise(float x, float y, float cell, int seed, int period = 1 << 20)
    {
        float fx = x / cell, fy = y / cell;
        int x0 = (int)MathF.Floor(fx), y0 = (int)MathF.Floor(fy);
        float tx = fx - x0, ty = fy - y0;
        tx = tx * tx * (3 - 2 * tx); ty = ty * ty * (3 - 2 * ty);
        int xa = ((x0 % period) + period) % period, xb = (xa + 1) % period;
        float a = Rand(xa, y0, seed), b = Rand(xb, y0, seed), c = Rand(xa, y0 + 1, seed), d = Rand(xb, y0 + 1, seed);
        return a + (b - a) * tx + (c - a) * ty + (a - b - c + d) * tx * ty;
    }

    static Color Mul(Color c, float k) => new(c.r * k, c.g * k, c.b * k, 1);
    static Color Mix(Color a, Color b, float t) => Color.Lerp(a, b, Math.Clamp(t, 0, 1));

    void Set(int x, int y, Color a) => albedo.pixels[y * Size + x] = a.WithAlpha(1).ToColor32();
    /// <summary>
    /// Folds glow <paramref name="e"/> into the alpha of the texel already painted there: the shader
    /// adds colour × (1 − alpha) × <see cref="GlowScale"/>, so the glow takes the texel's own hue.
    /// A texel too dark to carry its glow is lightened towards it.
    /// </summary>
    void SetGlow(int x, int y, Color e)
    {
        float le = 0.3f * e.r + 0.59f * e.g + 0.11f * e.b;
        if (le <= 0.002f) return;
        ref var p = ref albedo.pixels[y * Size + x];
        var a = p.ToColor();
        float la = 0.3f * a.r + 0.59f * a.g + 0.11f * a.b;
        float k = le / (MathF.Max(la, 0.001f) * GlowScale);
        if (k > 1f)
        {
            // brighten towards the glow's own colour until it can carry it
            a = Mix(a, Mul(e, 1f / GlowScale), 0.8f);
            la = 0.3f * a.r + 0.59f * a.g + 0.11f * a.b;
            k = MathF.Min(1f, le / (MathF.Max(la, 0.001f) * GlowScale));
        }
        p = a.WithAlpha(1f - k).ToColor32();
    }

    // ---------------------------------------------------------------- façades

    static readonly Color[] GlowColors =
    {
        new(1f, 0.78f, 0.45f), new(1f, 0.86f, 0.6f), new(0.95f, 0.92f, 0.82f), new(1f, 0.7f, 0.38f), new(0.75f, 0.85f, 1f),
    };

    static readonly float[] LitShare = { 0.18f, 0.32f, 0.48f };

    /// <summary>Whether window <paramref name="id"/> of a band is lit, and with which light.</summary>
    static bool Lit(int band, int id, int variant, out Color glow)
    {
        glow = default;
        if (Rand(id, band, 77) >= LitShare[variant]) return false;
        var g = GlowColors[(int)(Rand(id, band, 78) * GlowColors.Length) % GlowColors.Length];
        glow = Mul(g, 0.45f + 0.35f * Rand(id, band, 79));
        return true;
    }

    static Color GlassAt(float t, float n) =>
        Mix(new Color(0.36f, 0.42f, 0.5f), new Color(0.12f, 0.15f, 0.2f), t * 0.9f + n * 0.25f);

    void PaintBand(int band)
    {
        int top = BandTop(band);
        const int periodCells = Size / 16;
        for (int ly = 0; ly < BandHeight; ly++)
            for (int x = 0; x < Size; x++)
            {
                int bay = x / BayPixels, lx = x % BayPixels;
                float n = Noise(x, top + ly, 16, band, periodCells) * 0.6f + Rand(x, top + ly, band) * 0.4f;
                var wall = Mul(new Color(0.86f, 0.85f, 0.83f), 0.92f + 0.12f * n);
                Color a = wall, e = Color.Black;
                if (band < ShopBandFirst) Facade(band / Variants, band % Variants, band, bay, lx, ly, n, wall, ref a, ref e);
                else if (band < ParapetBand) Shop(band - ShopBandFirst, band, bay, lx, ly, n, wall, ref a, ref e);
                else if (band == ParapetBand)
                {
                    if (ly < 7) a = Mul(wall, 1.1f);
                    else if (ly < 10) a = Mul(wall, 0.62f);
                    else if (ly >= 58) a = Mul(wall, ly >= 61 ? 0.7f : 1.08f);
                }
                else a = Mul(new Color(0.5f, 0.5f, 0.49f), 0.8f + 0.35f * Rand(x, ly, 5) + 0.15f * Noise(x, ly, 24, 6, Size / 24));
                Set(x, top + ly, a);
                SetGlow(x, top + ly, e);
            }
    }

    /// <summary>The far stack of <paramref name="style"/>: each storey row the 2 × 2 average of its band, shifted, repeated across.</summary>
    void PaintFarStack(int style)
    {
        int top = FarStackTop(style);
        var px = albedo.pixels;
        for (int row = 0; row < FarRows; row++)
        {
            int band = style * Variants + row, bandTop = BandTop(band);
            int y0 = top + (FarRows - 1 - row) * FarStoreyPixels;
            for (int ly = 0; ly < FarStoreyPixels; ly++)
                for (int x = 0; x < Size; x++)
                {
                    int bay = (x / (BayPixels / 2) + FarShifts[row]) % BaysPerBand;
                    int sx = bay * BayPixels + (x % (BayPixels / 2)) * 2, sy = bandTop + ly * 2;
                    int r = 0, g = 0, b = 0, a = 0;
                    for (int dy = 0; dy < 2; dy++)
                        for (int dx = 0; dx < 2; dx++)
                        {
                            var c = px[(sy + dy) * Size + sx + dx];
                            r += c.r; g += c.g; b += c.b; a += c.a;
                        }
                    px[(y0 + ly) * Size + x] = new Color32((byte)(r / 4), (byte)(g / 4), (byte)(b / 4), (byte)(a / 4));
                }
        }
    }

    /// <summary>One storey of a façade style: 0 punched windows, 1 ribbon glazing, 2 tall pairs, 3 curtain wall.</summary>
    static void Facade(int style, int variant, int band, int bay, int lx, int ly, float n, Color wall, ref Color a, ref Color e)
    {
        // the floor line between storeys
        bool ledge = ly >= 60;
        if (ledge) { a = Mul(wall, ly == 60 ? 1.08f : 0.72f); return; }
        switch (style)
        {
            case 0:
            {
                bool inWin = lx >= 20 && lx < 44 && ly >= 12 && ly < 50;
                bool sill = ly >= 50 && ly < 54 && lx >= 17 && lx < 47;
                if (sill) { a = Mul(wall, ly == 50 ? 1.12f : 0.8f); return; }
                if (!inWin)
                {
                    // a shadow under the lintel and beside the reveal
                    if (lx >= 19 && lx < 45 && ly == 11) a = Mul(wall, 1.1f);
                    return;
                }
                bool frame = lx < 22 || lx >= 42 || ly < 14 || ly >= 48 || lx == 31 || lx == 32 || ly == 24;
                if (frame) { a = new Color(0.9f, 0.9f, 0.88f); return; }
                Window(band, bay, variant, (ly - 14) / 34f, n, ref a, ref e);
                return;
            }
            case 1:
            {
                if (ly < 16 || ly >= 46) { a = Mul(wall, ly < 2 ? 0.8f : 1f); return; }
                int px = lx % 16;
                if (px < 2 || ly < 18 || ly >= 44) { a = new Color(0.32f, 0.33f, 0.35f); return; }
                Window(band, bay * 2 + lx / 32, variant, (ly - 18) / 26f, n, ref a, ref e);
                return;
            }
            case 2:
            {
                int wx = lx < 32 ? lx - 10 : lx - 38;
                bool inWin = wx >= 0 && wx < 16 && ly >= 7 && ly < 55;
                if (!inWin) { if (wx >= -1 && wx < 17 && (ly == 55 || ly == 56)) a = Mul(wall, 1.1f); return; }
                if (wx < 2 || ly < 9) { a = Mul(wall, 0.55f); return; } // reveal in shadow
                if (wx >= 14 || ly >= 53 || ly == 28) { a = new Color(0.22f, 0.22f, 0.24f); return; }
                Window(band, bay * 2 + (lx < 32 ? 0 : 1), variant, (ly - 9) / 44f, n, ref a, ref e);
                return;
            }
            default:
            {
                if (ly < 6) { a = new Color(0.42f, 0.44f, 0.47f); return; }
                int px = lx % 32;
                if (px < 2) { a = new Color(0.5f, 0.52f, 0.55f); return; }
                float t = (ly - 6) / 54f;
                if (Lit(band, bay * 2 + lx / 32, variant, out var g))
                {
                    a = Mix(new Color(0.55f, 0.55f, 0.5f), g, 0.5f);
                    e = Mul(g, 0.9f - 0.3f * t);
                }
                else a = Mix(new Color(0.55f, 0.66f, 0.76f), new Color(0.2f, 0.27f, 0.34f), t * 0.8f + n * 0.3f);
                return;
            }
        }
    }

    static void Window(int band, int id, int variant, float t, float n, ref Color a, ref Color e)
    {
        if (Lit(band, id, variant, out var g))
        {
            a = Mix(new Color(0.5f, 0.48f, 0.42f), g, 0.55f);
            e = Mul(g, 1f - 0.35f * t);
        }
        else a = GlassAt(t, n);
    }

    static readonly Color[] SignColors =
    {
        new(0.75f, 0.12f, 0.1f), new(0.1f, 0.35f, 0.6f), new(0.12f, 0.45f, 0.22f), new(0.9f, 0.7f, 0.1f),
        new(0.15f, 0.15f, 0.16f), new(0.92f, 0.92f, 0.9f), new(0.55f, 0.2f, 0.5f), new(0.85f, 0.45f, 0.12f),
    };

    /// <summary>A ground floor of shops: a coloured fascia with a sign, big display windows, some doors.</summary>
    static void Shop(int variant, int band, int bay, int lx, int ly, float n, Color wall, ref Color a, ref Color e)
    {
        int shop = bay / 2;
        var sign = SignColors[(int)(Rand(shop, band, 31) * SignColors.Length) % SignColors.Length];
        bool open = Rand(shop, band, 32) < (variant == 0 ? 0.75f : 0.5f);
        if (ly < 11)
        {
            a = Mul(sign, 0.9f + 0.1f * n);
            bool letters = ly >= 3 && ly < 8 && lx >= 10 && lx < 54 && (lx / 3 + bay) % 4 != 0 && bay % 2 == 0;
            if (letters)
            {
                a = new Color(0.95f, 0.94f, 0.9f);
                if (open) e = Mul(Mix(sign, Color.White, 0.6f), 0.5f);
            }
            return;
        }
        if (ly < 14) { a = new Color(0.12f, 0.12f, 0.13f); return; }  // shade under the fascia
        if (ly >= 61) { a = new Color(0.3f, 0.3f, 0.31f); return; }     // plinth
        if (lx < 4 || lx >= 60) { a = Mul(wall, 0.95f); return; }       // piers
        bool door = Rand(bay, band, 33) < 0.3f && lx >= 22 && lx < 42;
        if (door)
        {
            if (lx < 24 || lx >= 40 || ly < 16) { a = new Color(0.2f, 0.2f, 0.22f); return; }
            a = new Color(0.16f, 0.14f, 0.12f);
            if (open) e = new Color(0.35f, 0.28f, 0.18f);
            return;
        }
        if (ly >= 55) { a = new Color(0.22f, 0.22f, 0.23f); return; }   // kick plate
        if (lx == 31 || lx == 32 || ly == 14 || ly == 15) { a = new Color(0.25f, 0.25f, 0.27f); return; }
        float t = (ly - 16) / 39f;
        if (open)
        {
            // a lit shop interior: warm light, darker goods along the bottom
            var g = GlowColors[(int)(Rand(shop, band, 34) * 3)];
            float goods = ly > 44 ? 0.55f : 1f;
            a = Mix(new Color(0.55f, 0.5f, 0.42f), g, 0.45f);
            e = Mul(g, (0.7f - 0.25f * t) * goods * (0.85f + 0.3f * n));
        }
        else a = GlassAt(t, n);
    }

    // ---------------------------------------------------------------- ground

    /// <summary>Pavement slabs half a metre square with the kerb stones along the road edge (the bottom).</summary>
    void PaintPavement()
    {
        var r = Pavement;
        int kerbTop = Kerb.Y - r.Y;
        for (int py = 0; py < r.H; py++)
            for (int px = 0; px < r.W; px++)
            {
                int gx = r.X + px, gy = r.Y + py;
                float n = Noise(gx, gy, 10, 51) * 0.5f + Rand(gx, gy, 52) * 0.5f;
                Color c;
                if (py >= kerbTop)
                {
                    int stone = px / TilePpm;
                    c = Mul(new Color(0.66f, 0.66f, 0.67f), 0.88f + 0.16f * n + 0.06f * Rand(stone, 0, 53));
                    if (px % TilePpm == 0 || py == kerbTop) c = Mul(c, 0.6f);
                    if (py == kerbTop + 1) c = Mul(c, 1.12f);
                }
                else
                {
                    int sx = px / 16, sy = py / 16;
                    float slab = Rand(sx, sy, 54);
                    c = Mul(new Color(0.7f, 0.68f, 0.64f), 0.9f + 0.12f * slab + 0.1f * n);
                    if (px % 16 == 0 || py % 16 == 0) c = Mul(c, 0.7f);
                    if (Noise(gx, gy, 40, 55) > 0.8f) c = Mul(c, 0.9f); // weathering
                }
                Set(gx, gy, c);
            }
    }

    /// <summary>Plaza slabs a metre square in two stones, bordered every four metres.</summary>
    void PaintPaving()
    {
        var r = Paving;
        for (int py = 0; py < r.H; py++)
            for (int px = 0; px < r.W; px++)
            {
                int gx = r.X + px, gy = r.Y + py;
                int sx = px / TilePpm, sy = py / TilePpm;
                float n = Noise(gx, gy, 12, 61) * 0.5f + Rand(gx, gy, 62) * 0.5f;
                bool border = sx % 4 == 0 || sy % 4 == 0;
                var stone = border ? new Color(0.55f, 0.52f, 0.5f) : ((sx + sy) % 2 == 0 ? new Color(0.76f, 0.73f, 0.68f) : new Color(0.7f, 0.66f, 0.6f));
                var c = Mul(stone, 0.9f + 0.1f * Rand(sx, sy, 63) + 0.1f * n);
                if (px % TilePpm == 0 || py % TilePpm == 0) c = Mul(c, 0.72f);
                Set(gx, gy, c);
            }
    }

    void PaintSwatches()
    {
        void Fill(AtlasRect r, Func<int, int, float, Color> f, Func<int, int, Color>? glow = null)
        {
            for (int py = 0; py < r.H; py++)
                for (int px = 0; px < r.W; px++)
                {
                    int gx = r.X + px, gy = r.Y + py;
                    float n = Noise(gx, gy, 8, 71) * 0.5f + Rand(gx, gy, 72) * 0.5f;
                    Set(gx, gy, f(px, py, n));
                    if (glow != null) SetGlow(gx, gy, glow(px, py));
                }
        }
        Fill(White, (_, _, n) => Mul(Color.White, 0.94f + 0.06f * n));
        Fill(Concrete, (_, _, n) => Mul(new Color(0.72f, 0.71f, 0.69f), 0.85f + 0.2f * n));
        Fill(Metal, (_, _, n) => Mul(new Color(0.26f, 0.27f, 0.29f), 0.9f + 0.2f * n));
        Fill(Wood, (_, py, n) => Mul(new Color(0.62f, 0.42f, 0.25f), (py % 12 < 2 ? 0.6f : 0.9f) + 0.2f * n));
        Fill(Stripes, (px, py, _) => ((px + py) / 12) % 2 == 0 ? new Color(0.85f, 0.12f, 0.1f) : new Color(0.95f, 0.95f, 0.93f));
        Fill(Glow, (_, _, _) => new Color(1f, 0.96f, 0.86f), (_, _) => new Color(1f, 0.86f, 0.58f));
        Fill(DarkGlow, (_, _, _) => new Color(0.6f, 0.55f, 0.45f), (_, _) => new Color(0.45f, 0.36f, 0.2f));
        Fill(Glass, (_, py, n) => GlassAt(py / 64f, n));
        Fill(Leaves, (px, py, n) => Mix(new Color(0.2f, 0.34f, 0.14f), new Color(0.42f, 0.56f, 0.24f), n * 1.2f - 0.1f));
        Fill(Bark, (px, _, n) => Mul(new Color(0.36f, 0.27f, 0.2f), (px % 7 < 2 ? 0.7f : 1f) * (0.85f + 0.2f * n)));
        Fill(Soil, (_, _, n) => Mix(new Color(0.22f, 0.17f, 0.12f), new Color(0.3f, 0.36f, 0.18f), n));
        Fill(Bronze, (_, _, n) => Mix(new Color(0.3f, 0.42f, 0.36f), new Color(0.5f, 0.44f, 0.3f), n));
        Fill(Stone, (_, _, n) => Mul(new Color(0.78f, 0.76f, 0.72f), 0.88f + 0.14f * n));
    }
}
