using Ironshift.Engine;
using Ironshift.Engine.Rendering;
using Ironshift.Game.Art.Player;

namespace Ironshift.Game.Art;

/// <summary>
/// The enemy robots' textures: one 128 × 128 atlas per robot kind split in four plates — armour,
/// joints, accents and the glowing core — and, for the melee robots, glow maps with the same layout:
/// black where nothing glows, seams along the armour and a bright core in the glow's colour.
/// </summary>
public static class EnemyArt
{
    public const int Size = 128;
    const int Q = Size / 2;

    public static readonly UvRect Plate = UvRect.Quarter(0, 0).Inset(0.03f);
    public static readonly UvRect Joint = UvRect.Quarter(1, 0).Inset(0.03f);
    public static readonly UvRect Accent = UvRect.Quarter(0, 1).Inset(0.03f);
    public static readonly UvRect Core = UvRect.Quarter(1, 1).Inset(0.03f);

    /// <summary>The melee robots' colours: gunmetal plates, rust-red accents.</summary>
    public static Texture2D MeleeSkin() => Skin("MeleeSkin", new Color(0.3f, 0.31f, 0.34f), new Color(0.13f, 0.13f, 0.15f), new Color(0.62f, 0.2f, 0.14f), new Color(0.18f, 0.06f, 0.05f), 41);

    /// <summary>The shooter robots' colours: sand plates, hazard stripes.</summary>
    public static Texture2D ShooterSkin()
    {
        var t = Skin("ShooterSkin", new Color(0.66f, 0.6f, 0.46f), new Color(0.2f, 0.21f, 0.22f), new Color(0.95f, 0.72f, 0.12f), new Color(0.1f, 0.12f, 0.14f), 43);
        var p = new Painter(t);
        // hazard stripes on the accent plate
        p.Each(0, Q, Q, Q, (u, v, c) => ((int)((u + v) * 8f) % 2 == 0) ? new Color(0.12f, 0.12f, 0.12f) : null);
        t.Apply();
        return t;
    }

    /// <summary>The shooter's glow: its eye, the barrel tips and the chest lamp in orange.</summary>
    public static Texture2D ShooterGlow() => Glow("ShooterGlow", new Color(1f, 0.5f, 0.12f), seams: 0.15f);

    /// <summary>A glow map for melee robots in <paramref name="c"/>; <paramref name="pattern"/> picks the seams drawn.</summary>
    public static Texture2D Glow(string name, Color c, float seams = 0.45f, int pattern = 0)
    {
        var t = new Texture2D(Size, Size, name);
        var p = new Painter(t);
        p.Fill(0, 0, Size, Size, Color.Black);
        var seam = c * seams;
        // armour seams: a frame and a cross or diagonal depending on the pattern
        for (int k = 0; k < 2; k++)
        {
            p.Fill(4, 4 + k * 52, Q - 8, 2, seam);
            p.Fill(4 + k * 52, 4, 2, Q - 8, seam);
        }
        switch (pattern % 3)
        {
            case 0: p.Fill(Q / 2 - 1, 6, 2, Q - 12, seam); break;
            case 1: p.Fill(6, Q / 2 - 1, Q - 12, 2, seam); break;
            default: p.Each(4, 4, Q - 8, Q - 8, (u, v, _) => MathF.Abs(u - v) < 0.035f ? seam : null); break;
        }
        // accents: thin running lights
        p.Fill(0, Q + Q / 2 - 1, Q, 3, c * (seams * 0.8f));
        // the core glows whole, brightest in the middle
        p.Each(Q, Q, Q, Q, (u, v, _) =>
        {
            float d = MathF.Min(1f, MathF.Sqrt((u - 0.5f) * (u - 0.5f) + (v - 0.5f) * (v - 0.5f)) * 2f);
            return Color.Lerp(Color.Lerp(c, Color.White, 0.35f), c * 0.75f, d);
        });
        t.Apply();
        return t;
    }

    static Texture2D Skin(string name, Color plate, Color joint, Color accent, Color core, int seed)
    {
        var t = new Texture2D(Size, Size, name);
        var p = new Painter(t);
        p.Fill(0, 0, Q, Q, plate);
        p.Grain(0, 0, Q, Q, 0.82f, 1.08f, seed);
        // bevelled plate edges and rivets
        p.Fill(0, 0, Q, 2, plate * 1.25f); p.Fill(0, Q - 2, Q, 2, plate * 0.6f);
        p.Fill(0, 0, 2, Q, plate * 1.15f); p.Fill(Q - 2, 0, 2, Q, plate * 0.65f);
        for (int k = 0; k < 4; k++) { p.Fill(6 + k * 16, 6, 2, 2, plate * 0.5f); p.Fill(6 + k * 16, Q - 8, 2, 2, plate * 0.5f); }
        p.Fill(4, 4, Q - 8, 2, plate * 0.55f); p.Fill(4, 56, Q - 8, 2, plate * 0.55f);
        p.Fill(4, 4, 2, Q - 8, plate * 0.55f); p.Fill(56, 4, 2, Q - 8, plate * 0.55f);

        p.Fill(Q, 0, Q, Q, joint);
        p.Grain(Q, 0, Q, Q, 0.75f, 1.1f, seed + 1, 16);
        for (int y = 0; y < Q; y += 8) p.Fill(Q, y, Q, 2, joint * 0.55f);

        p.Fill(0, Q, Q, Q, accent);
        p.Grain(0, Q, Q, Q, 0.8f, 1.05f, seed + 2);
        p.Fill(0, Q, Q, 2, accent * 1.3f);

        p.Fill(Q, Q, Q, Q, core);
        t.Apply();
        return t;
    }
}
