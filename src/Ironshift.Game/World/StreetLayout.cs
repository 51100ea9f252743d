using System.Numerics;
using Ironshift.Engine;
using Ironshift.Engine.Rendering;

namespace Ironshift.Game.World;

/// <summary>
/// The city district as data: a grid of roads with blocks between them, each block a pavement slab
/// with buildings round its edge, lamps along the kerbs and a few props; the middle block is a plaza;
/// a ring of buildings beyond the outer roads closes the district. Everything belongs to a cell (a
/// block or a piece of the ring), which the scene builder bakes into one mesh. The same seed always
/// gives the same district.
/// </summary>
public sealed class StreetLayout
{
    /// <summary>Roads per direction (the district is (Roads − 1)² blocks).</summary>
    public const int Roads = 6;
    public const float RoadWidth = 14f;      // two lanes each way of 3.5 m
    public const float BlockSize = 40f;
    public const float Period = BlockSize + RoadWidth;
    public const float SidewalkHeight = 0.18f;
    public const float SidewalkWidth = 3f;
    public const float LaneWidth = 3.5f;
    public const float GroundFloorHeight = 4f;
    public const float StoreyHeight = 3.2f;
    public const float ParapetHeight = 0.9f;
    /// <summary>Depth of the ring of buildings beyond the outer pavement.</summary>
    public const float RingDepth = 17f;

    /// <summary>
    /// A building: <see cref="Centre"/> and <see cref="Size"/> are its solid box from the pavement to the
    /// parapet's top; <see cref="Floors"/> storeys (the ground floor taller), façade <see cref="WindowStyle"/>
    /// (0–3), shops on the ground floor or not.
    /// </summary>
    public readonly record struct Building(Vector3 Centre, Vector3 Size, Color Wall, Color Trim, int WindowStyle, int Floors, bool Shops, int Cell)
    {
        public float RoofHeight => Centre.Y + Size.Y / 2f - ParapetHeight;
    }

    /// <summary>A lamp or prop standing at <see cref="Position"/> (its foot), facing −Z turned by <see cref="YawDegrees"/>.</summary>
    public readonly record struct Prop(string Kind, Vector3 Position, float YawDegrees, int Cell);

    /// <summary>A square block between four roads.</summary>
    public readonly record struct Block(Vector3 Centre, float Size);

    /// <summary>
    /// A cell of baked geometry: a block, or a piece of the outer ring (<see cref="RingSide"/> ≥ 0). The
    /// pavement of a ring piece is the strip from <see cref="PavementMin"/> to <see cref="PavementMax"/>.
    /// </summary>
    public readonly record struct Cell(string Name, Vector3 Centre, int Block, int RingSide, Vector2 PavementMin, Vector2 PavementMax);

    public List<Block> Blocks { get; } = new();
    public List<Cell> Cells { get; } = new();
    public List<Building> Buildings { get; } = new();
    public List<Prop> Lamps { get; } = new();
    public List<Prop> Props { get; } = new();
    public int Seed { get; private set; }

    /// <summary>Half the district's width, to the outer edge of the outer roads.</summary>
    public static float HalfExtent => (Roads - 1) * Period / 2f + RoadWidth / 2f;

    /// <summary>Half the width of everything, to the back of the ring of buildings.</summary>
    public static float OuterExtent => HalfExtent + SidewalkWidth + RingDepth;

    /// <summary>Centre line of road <paramref name="i"/> (0 to Roads − 1) on either axis.</summary>
    public static float RoadCentre(int i) => -(Roads - 1) * Period / 2f + i * Period;

    /// <summary>Index of the middle block, the plaza.</summary>
    public static int PlazaBlock => (Roads - 1) / 2 * (Roads - 1) + (Roads - 1) / 2;

    /// <summary>Wall colours per façade style: plaster, offices, brick and slate, glass.</summary>
    static readonly Color[][] Walls =
    {
        new Color[] { new(0.9f, 0.84f, 0.72f), new(0.82f, 0.55f, 0.42f), new(0.9f, 0.76f, 0.5f), new(0.9f, 0.76f, 0.72f), new(0.7f, 0.4f, 0.32f), new(0.84f, 0.8f, 0.68f) },
        new Color[] { new(0.8f, 0.8f, 0.78f), new(0.86f, 0.8f, 0.7f), new(0.64f, 0.7f, 0.76f), new(0.74f, 0.72f, 0.7f) },
        new Color[] { new(0.6f, 0.38f, 0.32f), new(0.55f, 0.6f, 0.64f), new(0.66f, 0.68f, 0.56f), new(0.95f, 0.95f, 0.93f), new(0.5f, 0.44f, 0.42f) },
        new Color[] { new(0.72f, 0.82f, 0.92f), new(0.62f, 0.8f, 0.8f), new(0.88f, 0.78f, 0.62f), new(0.86f, 0.88f, 0.9f) },
    };

    /// <summary>The solid height of a building of <paramref name="floors"/> storeys, parapet included.</summary>
    public static float HeightOf(int floors) => GroundFloorHeight + (floors - 1) * StoreyHeight + ParapetHeight;

    public static StreetLayout Generate(int seed)
    {
        var rng = new Rng(seed);
        var layout = new StreetLayout { Seed = seed };
        for (int bz = 0; bz < Roads - 1; bz++)
            for (int bx = 0; bx < Roads - 1; bx++)
            {
                var centre = new Vector3((RoadCentre(bx) + RoadCentre(bx + 1)) / 2f, 0, (RoadCentre(bz) + RoadCentre(bz + 1)) / 2f);
                int block = layout.Blocks.Count;
                layout.Blocks.Add(new Block(centre, BlockSize));
                int cell = layout.Cells.Count;
                layout.Cells.Add(new Cell($"Block {bx},{bz}", centre, block, -1, default, default));
                bool plaza = block == PlazaBlock;
                if (plaza) layout.AddPlaza(centre, rng, cell);
                else layout.AddBuildings(centre, rng, cell);
                layout.AddKerbside(centre, rng, plaza, cell);
            }
        layout.AddRing(rng);
        return layout;
    }

    void AddBuilding(Vector3 footCentre, float width, float depth, int floors, Rng rng, int cell, int style = -1)
    {
        if (style < 0) style = floors >= 11 ? (rng.Value < 0.6f ? 3 : 1) : rng.Range(0, 3);
        var palette = Walls[style];
        var wall = palette[rng.Range(0, palette.Length)];
        var trim = Color.Lerp(wall, Color.Black, 0.3f);
        float h = HeightOf(floors);
        bool shops = style != 3 && rng.Value < 0.7f;
        Buildings.Add(new Building(footCentre + new Vector3(0, SidewalkHeight + h / 2f, 0), new Vector3(width, h, depth), wall, trim, style, floors, shops, cell));
    }

    static int Floors(Rng rng)
    {
        if (rng.Value < 0.15f) return rng.Range(12, 18); // a few towers
        return rng.Range(2, 10);
    }

    void AddBuildings(Vector3 block, Rng rng, int cell)
    {
        // Buildings stand on the inner part of the block, leaving the pavement free.
        float inner = BlockSize - 2 * SidewalkWidth;
        float start = -inner / 2f;
        // Two rows of lots along x, 2–3 lots per row; now and then a corner lot turns to face the side street.
        for (int row = 0; row < 2; row++)
        {
            int lots = rng.Range(2, 4);
            float lotW = inner / lots;
            for (int i = 0; i < lots; i++)
            {
                float depth = inner / 2f - rng.Range(0.5f, 3f);
                float width = lotW - rng.Range(0.6f, 2.2f);
                float x = block.X + start + lotW * (i + 0.5f);
                float z = block.Z + (row == 0 ? -(inner / 2f - depth / 2f) : inner / 2f - depth / 2f);
                AddBuilding(new Vector3(x, 0, z), width, depth, Floors(rng), rng, cell);
            }
        }
    }

    void AddPlaza(Vector3 centre, Rng rng, int cell)
    {
        // A monument in the middle, trees in planters round it, benches facing in.
        Props.Add(new Prop("Monument", centre + new Vector3(0, SidewalkHeight, 0), 0f, cell));
        for (int i = 0; i < 8; i++)
        {
            float a = (i + 0.5f) / 8f * MathF.Tau;
            var p = centre + new Vector3(MathF.Cos(a) * 11f, SidewalkHeight, MathF.Sin(a) * 11f);
            Props.Add(new Prop("Tree", p, rng.Range(0f, 360f), cell));
        }
        for (int i = 0; i < 4; i++)
        {
            float a = i / 4f * MathF.Tau;
            var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            // a bench faces its −Z: turn it to face the monument
            float yaw = MathF.Atan2(dir.X, dir.Z) * MathUtil.Rad2Deg;
            Props.Add(new Prop("Bench", centre + dir * 6.5f + new Vector3(0, SidewalkHeight, 0), yaw, cell));
        }
        Props.Add(new Prop("Bin", centre + new Vector3(7.5f, SidewalkHeight, 2.2f), 0f, cell));
        Props.Add(new Prop("Bin", centre + new Vector3(-7.5f, SidewalkHeight, -2.2f), 0f, cell));
    }

    static readonly string[] KerbProps = { "Bench", "Bin", "Barrier", "Bin", "Bench" };

    void AddKerbside(Vector3 block, Rng rng, bool plaza, int cell)
    {
        float edge = BlockSize / 2f - 0.6f;
        // Two lamps on each side, their arms over the road.
        foreach (var (dx, dz, yaw) in Sides)
            foreach (var along in new[] { -10f, 10f })
            {
                var side = new Vector3(dx, 0, dz);
                var tangent = new Vector3(-dz, 0, dx);
                Lamps.Add(new Prop("Lamp", block + side * edge + tangent * along + new Vector3(0, SidewalkHeight, 0), yaw, cell));
            }

        int n = rng.Range(2, 5);
        var placed = new List<(int side, float along)>();
        for (int i = 0; i < n; i++)
        {
            string kind = KerbProps[rng.Range(0, KerbProps.Length)];
            int side = rng.Range(0, 4);
            float along = rng.Range(-BlockSize / 2f + 5f, BlockSize / 2f - 5f);
            // clear of the lamps and of each other
            if (MathF.Abs(MathF.Abs(along) - 10f) < 1.6f || placed.Any(p => p.side == side && MathF.Abs(p.along - along) < 2.6f)) continue;
            placed.Add((side, along));
            var (dx, dz, yaw) = Sides[side];
            var s = new Vector3(dx, 0, dz);
            var t = new Vector3(-dz, 0, dx);
            float off = BlockSize / 2f - (kind == "Barrier" ? 0.9f : 1.7f);
            Props.Add(new Prop(kind, block + s * off + t * along + new Vector3(0, SidewalkHeight, 0), yaw, cell));
        }
        _ = plaza;
    }

    /// <summary>Outward direction of each side of a block and the yaw that faces it.</summary>
    static readonly (float dx, float dz, float yaw)[] Sides = { (0f, -1f, 0f), (0f, 1f, 180f), (-1f, 0f, 90f), (1f, 0f, -90f) };

    /// <summary>The ring: a pavement along the far side of each outer road and a closed row of buildings behind it.</summary>
    void AddRing(Rng rng)
    {
        float e = HalfExtent, p = HalfExtent + SidewalkWidth, o = OuterExtent;
        for (int side = 0; side < 4; side++)
        {
            // sides 0/1 run along x at −z/+z and reach the corners; 2/3 run along z at −x/+x between them
            bool alongX = side < 2;
            float sign = side % 2 == 0 ? -1 : 1;
            float from = alongX ? -o : -p, to = alongX ? o : p;
            int pieces = alongX ? 6 : 5;
            float len = (to - from) / pieces;
            for (int k = 0; k < pieces; k++)
            {
                float a0 = from + k * len, a1 = a0 + len;
                // the pavement strip of this piece: along x it runs on behind the corners, along z it stops at them
                float s0 = alongX ? a0 : MathF.Max(a0, -e), s1 = alongX ? a1 : MathF.Min(a1, e);
                Vector2 pmin, pmax;
                if (alongX) { pmin = new Vector2(s0, sign < 0 ? -p : e); pmax = new Vector2(s1, sign < 0 ? -e : p); }
                else { pmin = new Vector2(sign < 0 ? -p : e, s0); pmax = new Vector2(sign < 0 ? -e : p, s1); }
                float mid = (a0 + a1) / 2f, depthMid = sign * (p + o) / 2f;
                var centre = alongX ? new Vector3(mid, 0, depthMid) : new Vector3(depthMid, 0, mid);
                int cell = Cells.Count;
                Cells.Add(new Cell($"Ring {side},{k}", centre, -1, side, pmin, pmax));

                // a closed row of lots from a0 to a1
                float at = a0;
                while (at < a1 - 0.01f)
                {
                    float w = rng.Range(9f, 16f);
                    if (a1 - (at + w) < 7f) w = a1 - at;
                    float setback = rng.Range(0f, 1.5f);
                    float depth = o - p - setback;
                    float along = at + w / 2f, across = sign * (p + setback + depth / 2f);
                    var foot = alongX ? new Vector3(along, 0, across) : new Vector3(across, 0, along);
                    var (bw, bd) = alongX ? (w, depth) : (depth, w);
                    AddBuilding(foot, bw, bd, rng.Value < 0.2f ? rng.Range(11, 16) : rng.Range(3, 10), rng, cell);
                    at += w;
                }

                // lamps facing the outer road, level with those across it
                float yaw = side switch { 0 => 180f, 1 => 0f, 2 => -90f, _ => 90f };
                for (int bi = 0; bi < Roads - 1; bi++)
                    foreach (var off in new[] { -10f, 10f })
                    {
                        float l = (RoadCentre(bi) + RoadCentre(bi + 1)) / 2f + off;
                        if (l < s0 || l >= s1 || MathF.Abs(l) > e) continue;
                        float d = sign * (e + 0.6f);
                        var pos = alongX ? new Vector3(l, SidewalkHeight, d) : new Vector3(d, SidewalkHeight, l);
                        Lamps.Add(new Prop("Lamp", pos, yaw, cell));
                    }
            }
        }
    }

    /// <summary>True where a point lies on a road (not on a block or the ring).</summary>
    public static bool OnRoad(Vector3 p)
    {
        bool Near(float v)
        {
            for (int i = 0; i < Roads; i++) if (MathF.Abs(v - RoadCentre(i)) <= RoadWidth / 2f) return true;
            return false;
        }
        return (Near(p.X) || Near(p.Z)) && MathF.Abs(p.X) <= HalfExtent && MathF.Abs(p.Z) <= HalfExtent;
    }

    /// <summary>True on a pavement: the edge strip of a block or the ring's strip beyond the outer roads.</summary>
    public static bool OnPavement(Vector3 p)
    {
        float ax = MathF.Abs(p.X), az = MathF.Abs(p.Z), e = HalfExtent, pe = HalfExtent + SidewalkWidth;
        if (ax > pe || az > pe) return false;
        if (ax > e || az > e) return true;
        if (OnRoad(p)) return false;
        // distance to the nearest road edge
        float Edge(float v)
        {
            float best = float.MaxValue;
            for (int i = 0; i < Roads; i++) best = MathF.Min(best, MathF.Abs(v - RoadCentre(i)) - RoadWidth / 2f);
            return best;
        }
        return MathF.Min(Edge(p.X), Edge(p.Z)) <= SidewalkWidth;
    }
}
