/*
 * Paints the player robot's body textures in code. Build takes a showroom index, reads that
 * robot's skin name from RobotContent and runs the painter registered under it. Each painter gets
 * a blank texture from New, then calls Plate once per quarter, handing in its own artwork as a
 * callback. Nothing is cached here: each Build call paints a new texture, and PlayerLooks keeps
 * the finished set.
 */
using Ironshift.Engine;
using Ironshift.Engine.Rendering;
using Ironshift.Game.Content;
using Ironshift.Game.Showcase;

namespace Ironshift.Game.Art.Player;

/// <summary>
/// The six robot skins. Each is one 256 × 256 texture split in four plates that the robot's parts
/// sample: <see cref="Armour"/> (helmet, limbs, boots), <see cref="Trim"/> (shoulder pads, belt,
/// knee pads, crest), <see cref="Chest"/> (the chest plate with its emblem) and <see cref="Under"/>
/// (the under-suit: upper arms, waist, hands).
/// </summary>
public static class RobotSkinArt
{
    public const int Size = 256;
    /// <summary>
    /// Side of one plate in pixels, 128. Artwork offsets are written against it.
    /// </summary>
    const int Q = Size / 2;

    /// <summary>
    /// The Quarter arguments pair with the column and row that painters give Plate: (0, 0) armour,
    /// (1, 0) trim, (0, 1) chest, (1, 1) under-suit. Change one side only and parts show the wrong
    /// plate. The inset keeps sampling off the border shared with the neighbouring plate.
    /// </summary>
    public static readonly UvRect Armour = UvRect.Quarter(0, 0).Inset(0.015f);
    public static readonly UvRect Trim = UvRect.Quarter(1, 0).Inset(0.015f);
    public static readonly UvRect Chest = UvRect.Quarter(0, 1).Inset(0.015f);
    public static readonly UvRect Under = UvRect.Quarter(1, 1).Inset(0.015f);

    /// <summary>
    /// Keys are compared ordinally, so a robot entry must spell its skin with the same capitals:
    /// "blackGold" matches, "blackgold" does not.
    /// </summary>
    static readonly Dictionary<string, Func<int, Texture2D>> Painters = new(StringComparer.Ordinal)
    {
        ["police"] = Police,
        ["camo"] = Camo,
        ["racer"] = Racer,
        ["hazard"] = Hazard,
        ["blackGold"] = BlackGold,
        ["silverPurple"] = SilverPurple,
    };

    /// <summary>The skins a robot of content/robots.json can name.</summary>
    public static IEnumerable<string> Skins => Painters.Keys;

    /// <summary>The skin of showroom robot <paramref name="index"/>, as its entry names it.</summary>
    public static Texture2D Build(int index)
    {
        var robots = RobotContent.Load();
        if (index < 0 || index >= robots.Count)
            throw new ArgumentOutOfRangeException(nameof(index), $"robot skins are numbered 0 to {robots.Count - 1} (got {index})");
        // A name missing from Painters makes this lookup throw. The index passed on only labels
        // the texture; the artwork depends on the skin name alone, so two robots may share a skin.
        return Painters[robots[index].skin!](index);
    }

    static (Texture2D, Painter) New(int index)
    {
        var t = new Texture2D(Size, Size, "RobotSkin" + index + "_" + RobotContent.Load()[index].name);
        return (t, new Painter(t));
    }

    /// <summary>
    /// Channels must lie within 0 to 255, since the byte casts cannot hold anything else.
    /// </summary>
    static Color Rgb(int r, int g, int b) => Color.FromBytes((byte)r, (byte)g, (byte)b);

    /// <summary>Fills a plate with a colour and a little grain, then bevels its edge.</summary>
    static void Plate(Painter p, int col, int row, Color c, int seed, Action<int, int>? art = null, float grain = 0.08f, bool rivets = true)
    {
        // Column 1, row 0 starts at pixel (128, 0). The order below matters: art drawn after the
        // grain can either cover it with flat colour or multiply the grained pixels, and the bevel
        // comes last so that artwork cannot paint over the edge.
        int x = col * Q, y = row * Q;
        p.Fill(x, y, Q, Q, c);
        p.Grain(x, y, Q, Q, 1 - grain, 1 + grain * 0.6f, seed);
        art?.Invoke(x, y);
        p.Bevel(x, y, Q, Q, 6, rivets);
    }

    // ------------------------------------------------------------------ 0: police blue and white

    static Texture2D Police(int index)
    {
        var (t, p) = New(index);
        var white = Rgb(236, 240, 246); var blue = Rgb(28, 86, 200); var navy = Rgb(20, 32, 68); var gold = Rgb(240, 196, 60);
        Plate(p, 0, 0, white, 1, (x, y) =>
        {
            // The band covers rows 94 to 103 of the armour plate and the navy line rows 106 to
            // 109, both 14 pixels in from the sides.
            p.Fill(x + 14, y + Q - 34, Q - 28, 10, blue);   // a blue band low on every plate
            p.Fill(x + 14, y + Q - 22, Q - 28, 4, navy);
        });
        Plate(p, 1, 0, blue, 2, (x, y) => { p.Fill(x, y + Q / 2 - 5, Q, 10, white); });
        // The V's arms are centred 0.42 - 0.42v either side of the middle: u = 0.08 and 0.92 at
        // the top, 0.29 and 0.71 halfway down. Null leaves a pixel as it was.
        Plate(p, 0, 1, white, 3, (x, y) =>
        {
            // a blue V down to the core with a gold star on it
            p.Each(x, y, Q, Q, (u, v, c) => MathF.Abs(MathF.Abs(u - 0.5f) - (0.42f - v * 0.42f)) < 0.07f && v < 0.9f ? blue : null);
            p.Star(x + Q / 2f, y + Q * 0.22f, 18, gold);
            p.Star(x + Q / 2f, y + Q * 0.22f, 9, navy);
        });
        Plate(p, 1, 1, navy, 4, grain: 0.12f, rivets: false);
        return t;
    }

    // ------------------------------------------------------------------ 1: green camouflage

    static Texture2D Camo(int index)
    {
        var (t, p) = New(index);
        var g1 = Rgb(74, 98, 48); var g2 = Rgb(108, 128, 64); var brown = Rgb(92, 72, 46); var dark = Rgb(38, 48, 30); var khaki = Rgb(176, 160, 112);
        void CamoPattern(int x, int y, int seed)
        {
            // Two noise fields from different seeds make the patches overlap irregularly.
            var a = ProceduralTextures.NoiseField(Q, 4, 2, seed);
            var b = ProceduralTextures.NoiseField(Q, 4, 2, seed + 40);
            p.Each(x, y, Q, Q, (u, v, _) =>
            {
                // Turns u and v into a row-by-row index: u = 0.5, v = 0.25 gives 32 * 128 + 64 =
                // 4160. The Min calls keep a coordinate of 1 inside the field. The tests below run
                // in priority order, so dark wins over brown.
                int i = Math.Min(Q - 1, (int)(v * Q)) * Q + Math.Min(Q - 1, (int)(u * Q));
                if (a[i] > 0.6f) return dark;
                if (b[i] > 0.6f) return brown;
                return a[i] + b[i] > 0.95f ? g2 : g1;
            });
        }
        Plate(p, 0, 0, g1, 5, (x, y) => CamoPattern(x, y, 11), grain: 0.05f);
        Plate(p, 1, 0, khaki, 6, (x, y) => { p.Fill(x, y + Q / 2 - 8, Q, 16, dark); });
        Plate(p, 0, 1, g1, 7, (x, y) =>
        {
            // The pattern colours every pixel, so it must precede the emblem, whose disc darkens
            // the camouflage already there.
            CamoPattern(x, y, 23);
            // a stencilled white star in a ring
            p.Disc(x + Q / 2f, y + Q * 0.24f, 22, (c, d) => d > 0.82f ? Rgb(226, 224, 206) : Color.Lerp(c, dark, 0.6f));
            p.Star(x + Q / 2f, y + Q * 0.24f, 16, Rgb(226, 224, 206));
        }, grain: 0.05f);
        Plate(p, 1, 1, dark, 8, grain: 0.12f, rivets: false);
        return t;
    }

    // ------------------------------------------------------------------ 2: red with racing stripes

    static Texture2D Racer(int index)
    {
        var (t, p) = New(index);
        var red = Rgb(206, 30, 30); var white = Rgb(244, 244, 244); var charcoal = Rgb(44, 44, 50);
        // Columns 42 to 57 and 70 to 85, which mirror each other about the plate's centre.
        void Stripes(int x, int y) { p.Fill(x + Q / 2 - 22, y, 16, Q, white); p.Fill(x + Q / 2 + 6, y, 16, Q, white); }
        Plate(p, 0, 0, red, 9, Stripes);
        Plate(p, 1, 0, white, 10, (x, y) => { p.Fill(x, y + Q / 2 - 6, Q, 12, red); });
        Plate(p, 0, 1, red, 11, (x, y) =>
        {
            Stripes(x, y);
            p.Disc(x + Q / 2f, y + Q * 0.24f, 22, white);
            // Four pixels smaller than the white disc, which leaves a white ring.
            p.Disc(x + Q / 2f, y + Q * 0.24f, 18, charcoal);
            p.Text("02", x + Q / 2 - Painter.TextWidth("02", 3) / 2, y + (int)(Q * 0.24f) - 10, 3, 3, white);
        });
        Plate(p, 1, 1, charcoal, 12, grain: 0.1f, rivets: false);
        return t;
    }

    // ------------------------------------------------------------------ 3: orange with hazard stripes

    static Texture2D Hazard(int index)
    {
        var (t, p) = New(index);
        var orange = Rgb(255, 128, 16); var yellow = Rgb(255, 206, 20); var black = Rgb(26, 26, 28); var grey = Rgb(64, 66, 70);
        // Bands follow u + v, and even ones are yellow: 0.7 * 6 = 4.2 gives band 4, yellow; 0.9 *
        // 6 = 5.4 gives band 5, black. Callers multiply u by 4 on wide, low strips to keep the
        // stripes narrow and slanted.
        Color? Diagonal(float u, float v) => ((int)MathF.Floor((u + v) * 6f) & 1) == 0 ? yellow : black;
        Plate(p, 0, 0, orange, 13, (x, y) => p.Each(x, y + Q - 30, Q, 18, (u, v, _) => Diagonal(u * 4, v * 0.6f)));
        Plate(p, 1, 0, yellow, 14, (x, y) => p.Each(x, y, Q, Q, (u, v, _) => Diagonal(u, v)));
        Plate(p, 0, 1, orange, 15, (x, y) =>
        {
            p.Each(x, y + 62, Q, 22, (u, v, _) => Diagonal(u * 4, v));
            // a black warning triangle
            p.Each(x + 40, y + 8, Q - 80, 44, (u, v, _) => MathF.Abs(u - 0.5f) < v * 0.5f ? (MathF.Abs(u - 0.5f) < v * 0.5f - 0.1f && v > 0.2f && v < 0.88f ? yellow : black) : null);
            // Bar and dot of the exclamation mark, centred on the triangle's yellow inside.
            p.Fill(x + Q / 2 - 2, y + 22, 5, 16, black);
            p.Fill(x + Q / 2 - 2, y + 41, 5, 5, black);
        });
        Plate(p, 1, 1, grey, 16, grain: 0.12f, rivets: false);
        return t;
    }

    // ------------------------------------------------------------------ 4: black and gold

    static Texture2D BlackGold(int index)
    {
        var (t, p) = New(index);
        var black = Rgb(30, 30, 34); var gold = Rgb(226, 176, 56); var graphite = Rgb(58, 56, 60);
        // Brightness falls from 1.35 at the top to 0.8 at the bottom, plus a diagonal streak
        // adding up to 0.5 along u = v + 0.1. It scales existing pixels, so gold lines go on
        // afterwards to stay flat.
        void Gloss(int x, int y) => p.Each(x, y, Q, Q, (u, v, c) => c * (1.35f - 0.55f * v + 0.5f * MathF.Max(0, 1 - MathF.Abs(u - v - 0.1f) * 6f)));
        Plate(p, 0, 0, black, 17, (x, y) =>
        {
            Gloss(x, y);
            p.Each(x + 12, y + 12, Q - 24, Q - 24, (u, v, c) => u < 0.025f || u > 0.975f || v < 0.025f || v > 0.975f ? gold : null);
        });
        Plate(p, 1, 0, gold, 18, (x, y) => p.Each(x, y, Q, Q, (u, v, c) => c * (1.2f - 0.45f * v + 0.35f * MathF.Max(0, 1 - MathF.Abs(u - v) * 5f))));
        Plate(p, 0, 1, black, 19, (x, y) =>
        {
            Gloss(x, y);
            p.Each(x, y, Q, Q, (u, v, c) => MathF.Abs(MathF.Abs(u - 0.5f) - (0.44f - v * 0.46f)) < 0.05f && v < 0.88f ? gold : null);
            p.Disc(x + Q / 2f, y + Q * 0.2f, 12, gold);
            p.Disc(x + Q / 2f, y + Q * 0.2f, 7, black);
        });
        Plate(p, 1, 1, graphite, 20, grain: 0.1f, rivets: false);
        return t;
    }

    // ------------------------------------------------------------------ 5: silver and purple

    static Texture2D SilverPurple(int index)
    {
        var (t, p) = New(index);
        var silver = Rgb(190, 196, 206); var purple = Rgb(120, 48, 196); var deep = Rgb(52, 24, 88); var lilac = Rgb(190, 140, 255);
        void Brushed(int x, int y)
        {
            // Seeding from the plate's origin gives armour (0) and chest (128) different streaks
            // that repeat on every run. One factor per row makes the brushing horizontal.
            var rng = new Rng(x * 31 + y);
            var rows = new float[Q];
            for (int i = 0; i < Q; i++) rows[i] = 0.9f + rng.Value * 0.2f;
            p.Each(x, y, Q, Q, (u, v, c) => c * rows[Math.Min(Q - 1, (int)(v * Q))] * (1.12f - 0.2f * v));
        }
        Color? Bolt(float u, float v)
        {
            // a zig-zag bolt running down the plate
            float zig = 0.5f + 0.16f * (MathF.Abs((v * 3f) % 1f - 0.5f) * 4f - 1f);
            // The centre line swings from u = 0.66 at v = 0 to 0.34 at v = 1/6 and back by v =
            // 1/3, three times down the plate. Purple fills 0.07 either side, with a lilac rim out
            // to 0.1.
            return MathF.Abs(u - zig) < 0.07f ? purple : MathF.Abs(u - zig) < 0.1f ? lilac : null;
        }
        Plate(p, 0, 0, silver, 21, (x, y) => { Brushed(x, y); p.Each(x, y, Q, Q, (u, v, _) => Bolt(u, v)); });
        Plate(p, 1, 0, purple, 22, (x, y) => p.Each(x, y, Q, Q, (u, v, c) => MathF.Abs(v - 0.5f) < 0.06f ? lilac : c * (1.15f - 0.3f * v)));
        Plate(p, 0, 1, silver, 23, (x, y) =>
        {
            Brushed(x, y);
            p.Each(x, y, Q, Q, (u, v, _) => Bolt(u, v));
            // Discs go from largest to smallest, as each covers the middle of the last.
            p.Disc(x + Q / 2f, y + Q * 0.22f, 18, deep);
            p.Disc(x + Q / 2f, y + Q * 0.22f, 12, lilac);
            p.Disc(x + Q / 2f, y + Q * 0.22f, 7, purple);
        });
        Plate(p, 1, 1, deep, 24, grain: 0.12f, rivets: false);
        return t;
    }
}
