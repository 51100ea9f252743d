using System.Numerics;
using Ironshift.Engine.Rendering;

namespace Ironshift.Game.World;

/// <summary>
/// The roads as plain geometry, drawn without any texture: asphalt as a grid of vertices whose
/// colours vary a little (worn wheel tracks, patches, the odd repair), with the markings and
/// crossings as quads a little above it. The markings come first in the mesh, so the asphalt under
/// them is hidden by the depth test and never shaded. Every piece also has a far version: a coarse
/// grid keeping only the markings that still read from a distance.
/// </summary>
public static class RoadSurface
{
    /// <summary>Height of the paint above the asphalt.</summary>
    public const float PaintLift = 0.015f;

    static readonly Color32 Asphalt = new(70, 71, 74);
    static readonly Color32 White = new(214, 214, 208), Yellow = new(214, 168, 46);
    /// <summary>The double line and the asphalt between, averaged.</summary>
    static readonly Color32 YellowFar = new(168, 136, 58);

    /// <summary>Half a road, 14 m across, from its junction edge <paramref name="edge"/> outward; <paramref name="toJunction"/> points at the junction.</summary>
    public static void Half(StreetGeometry near, StreetGeometry far, Vector3 edge, Vector3 toJunction, float length)
    {
        var right = Vector3.Cross(toJunction, Vector3.UnitY);
        // (u across from the left of a driver approaching the junction, v from the junction)
        Vector3 P(float u, float v, float lift = 0f) => edge + right * (u - StreetLayout.RoadWidth / 2f) - toJunction * v + new Vector3(0, lift, 0);
        var outward = -toJunction;

        foreach (var g in new[] { near, far })
        {
            bool detail = g == near;
            // zebra crossing and stop line
            for (int i = 0; i < 14; i++)
            {
                float u0 = 0.4f + i, u1 = MathF.Min(u0 + 0.5f, 13.6f);
                Paint(g, P(u0, 0.6f, PaintLift), right * (u1 - u0), outward * 3f, White);
            }
            Paint(g, P(7.25f, 4.2f, PaintLift), right * 6.25f, outward * 0.4f, White);
            float run = length - 4.6f;
            if (detail)
            {
                // double yellow centre line and the edge lines
                Paint(g, P(6.81f, 4.6f, PaintLift), right * 0.14f, outward * run, Yellow);
                Paint(g, P(7.05f, 4.6f, PaintLift), right * 0.14f, outward * run, Yellow);
                Paint(g, P(0.35f, 4.6f, PaintLift), right * 0.15f, outward * run, White);
                Paint(g, P(13.5f, 4.6f, PaintLift), right * 0.15f, outward * run, White);
            }
            else
            {
                // from afar the two yellow lines read as one, and the thin edge lines not at all
                Paint(g, P(6.81f, 4.6f, PaintLift), right * 0.38f, outward * run, YellowFar);
            }
            if (detail)
            {
                // lane lines: solid near the junction, then a dash that meets its twin at mid-block
                foreach (var lu in new[] { 3.5f, 10.5f })
                {
                    Paint(g, P(lu - 0.065f, 4.6f, PaintLift), right * 0.13f, outward * 7.9f, White);
                    Paint(g, P(lu - 0.065f, length - 1.5f, PaintLift), right * 0.13f, outward * 1.5f, White);
                }
                // straight-ahead arrows in the approaching lanes, pointing at the junction
                foreach (var lc in new[] { 8.75f, 12.25f })
                {
                    Paint(g, P(lc - 0.08f, 8.9f, PaintLift), right * 0.16f, outward * 2.7f, White);
                    g.Triangle(P(lc, 7.7f, PaintLift), P(lc + 0.33f, 8.9f, PaintLift), P(lc - 0.33f, 8.9f, PaintLift), Vector3.UnitY, Shade(White, P(lc, 8f), 0.05f));
                }
            }
            // the asphalt under it all: across at the lane lines and the lane middles (between the wheel tracks)
            float[] across = detail ? AcrossDetailed : AcrossCoarse;
            // (reaching a little under the junction, so the two meet without a crack)
            g.Grid(2, across.Length, (r, c) => P(across[c], r == 0 ? -0.1f : length), Vector3.UnitY,
                (r, c) => AsphaltAt(P(across[c], r == 0 ? -0.1f : length), across[c], detail));
        }
    }

    /// <summary>A junction, <paramref name="size"/> square round <paramref name="centre"/>, with a drain by each corner.</summary>
    public static void Junction(StreetGeometry near, StreetGeometry far, Vector3 centre, float size)
    {
        float h = size / 2f;
        foreach (var g in new[] { near, far })
        {
            bool detail = g == near;
            if (detail)
                foreach (var (sx, sz) in new[] { (-1f, -1f), (1f, -1f), (-1f, 1f), (1f, 1f) })
                {
                    var d = centre + new Vector3(sx * (h - 0.9f) - 0.2f, PaintLift, sz * (h - 0.9f) - 0.2f);
                    g.Quad(d, new Vector3(0, 0, 0.4f), new Vector3(0.4f, 0, 0), Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Color32(38, 38, 40));
                }
            int n = detail ? 3 : 2;
            g.Grid(n, n, (r, c) => centre + new Vector3(-h + size * c / (n - 1), 0, -h + size * r / (n - 1)), Vector3.UnitY,
                (r, c) =>
                {
                    var p = centre + new Vector3(-h + size * c / (n - 1), 0, -h + size * r / (n - 1));
                    // polished by turning traffic in a ring round the middle
                    float ring = MathF.Abs(new Vector2(p.X - centre.X, p.Z - centre.Z).Length() / size - 0.3f);
                    return Shade(Asphalt, p, detail ? 0.14f : 0f, ring < 0.12f ? 0.94f : 0.99f);
                });
        }
    }

    static readonly float[] AcrossDetailed = BuildAcross(), AcrossCoarse = { 0f, 7f, 14f };

    static float[] BuildAcross()
    {
        var l = new List<float>();
        for (int lane = 0; lane < 4; lane++) foreach (var f in new[] { 0f, 1.75f }) l.Add(lane * StreetLayout.LaneWidth + f);
        l.Add(StreetLayout.RoadWidth);
        return l.ToArray();
    }

    static Color32 AsphaltAt(Vector3 p, float u, bool detail)
    {
        if (!detail) return Asphalt;
        // the lane lines' edges worn darker by the wheels, the middles lighter
        float lane = u % StreetLayout.LaneWidth;
        bool middle = MathF.Abs(lane - 1.75f) < 0.01f;
        return Shade(Asphalt, p, 0.16f, middle ? 1.04f : 0.94f);
    }

    static void Paint(StreetGeometry g, Vector3 o, Vector3 u, Vector3 v, Color32 c)
    {
        // worn paint: each corner a little different
        var n = Vector3.UnitY;
        if (Vector3.Dot(Vector3.Cross(u, v), n) < 0) { o += u; u = -u; }
        g.Quad(o, u, v, Shade(c, o, 0.06f), Shade(c, o + u, 0.06f), Shade(c, o + u + v, 0.06f), Shade(c, o + v, 0.06f));
    }

    /// <summary><paramref name="c"/> darkened by <paramref name="k"/> and varied by up to ± <paramref name="amount"/> with the place (the same place always gives the same shade).</summary>
    static Color32 Shade(Color32 c, Vector3 p, float amount, float k = 1f)
    {
        float n = Smooth(p.X, p.Z, 7f, 3) * 0.6f + Hash01((int)MathF.Round(p.X * 4f), (int)MathF.Round(p.Z * 4f), 5) * 0.4f;
        // a few darker repaired patches
        if (Smooth(p.X, p.Z, 23f, 8) > 0.8f) k *= 0.9f;
        float f = k * (1f + amount * (2f * n - 1f));
        return new Color32(B(c.r * f), B(c.g * f), B(c.b * f));
    }

    static byte B(float v) => (byte)Math.Clamp((int)(v + 0.5f), 0, 255);

    static float Hash01(int x, int y, int seed)
    {
        uint h = (uint)x * 374761393u + (uint)y * 668265263u + (uint)seed * 2246822519u;
        h = (h ^ (h >> 13)) * 1274126177u;
        return ((h ^ (h >> 16)) & 0xffffff) / 16777216f;
    }

    static float Smooth(float x, float y, float cell, int seed)
    {
        float fx = x / cell, fy = y / cell;
        int x0 = (int)MathF.Floor(fx), y0 = (int)MathF.Floor(fy);
        float tx = fx - x0, ty = fy - y0;
        tx = tx * tx * (3 - 2 * tx); ty = ty * ty * (3 - 2 * ty);
        float a = Hash01(x0, y0, seed), b = Hash01(x0 + 1, y0, seed), c = Hash01(x0, y0 + 1, seed), d = Hash01(x0 + 1, y0 + 1, seed);
        return a + (b - a) * tx + (c - a) * ty + (a - b - c + d) * tx * ty;
    }
}
