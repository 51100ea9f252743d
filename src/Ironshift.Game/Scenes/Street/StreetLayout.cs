using System.Numerics;
using Ironshift.Engine;
using Ironshift.Engine.Rendering;

namespace Ironshift.Game.Scenes.Street;

/// <summary>
/// The city district as data: a grid of roads with blocks between them, each block a sidewalk slab
/// with buildings around its edge, lamps along the kerbs and a few props. The same seed always
/// gives the same district; the scene builder turns this into objects.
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

    public readonly record struct Building(Vector3 Centre, Vector3 Size, Color Wall, Color Trim, int WindowStyle);
    public readonly record struct Prop(string Kind, Vector3 Position, float YawDegrees);
    public readonly record struct Block(Vector3 Centre, float Size);

    public List<Block> Blocks { get; } = new();
    public List<Building> Buildings { get; } = new();
    public List<Prop> Lamps { get; } = new();
    public List<Prop> Props { get; } = new();

    /// <summary>Half the district's width, to the outer edge of the outer roads.</summary>
    public static float HalfExtent => (Roads - 1) * Period / 2f + RoadWidth / 2f;

    /// <summary>Centre line of road <paramref name="i"/> (0 to Roads − 1) on either axis.</summary>
    public static float RoadCentre(int i) => -(Roads - 1) * Period / 2f + i * Period;

    static readonly Color[] Walls =
    {
        new(0.72f, 0.69f, 0.64f), new(0.55f, 0.6f, 0.66f), new(0.68f, 0.5f, 0.42f), new(0.45f, 0.5f, 0.55f),
        new(0.8f, 0.76f, 0.62f), new(0.36f, 0.4f, 0.46f), new(0.62f, 0.66f, 0.58f), new(0.74f, 0.58f, 0.5f),
    };

    public static StreetLayout Generate(int seed)
    {
        var rng = new Rng(seed);
        var layout = new StreetLayout();
        for (int bx = 0; bx < Roads - 1; bx++)
            for (int bz = 0; bz < Roads - 1; bz++)
            {
                var centre = new Vector3((RoadCentre(bx) + RoadCentre(bx + 1)) / 2f, 0, (RoadCentre(bz) + RoadCentre(bz + 1)) / 2f);
                layout.Blocks.Add(new Block(centre, BlockSize));
                // The middle block is a small plaza: open ground for fights.
                bool plaza = bx == (Roads - 1) / 2 && bz == (Roads - 1) / 2;
                if (!plaza) layout.AddBuildings(centre, rng);
                layout.AddKerbProps(centre, rng, plaza);
            }
        return layout;
    }

    void AddBuildings(Vector3 block, Rng rng)
    {
        // Buildings stand on the inner part of the block, leaving the sidewalk free.
        float inner = BlockSize - 2 * SidewalkWidth;
        float start = -inner / 2f;
        // Two rows of lots along x, split in two along z: 2–3 lots per row.
        int lotsX = rng.Range(2, 4);
        float lotW = inner / lotsX;
        for (int row = 0; row < 2; row++)
            for (int i = 0; i < lotsX; i++)
            {
                float depth = inner / 2f - rng.Range(0.5f, 3f);
                float width = lotW - rng.Range(0.6f, 2.2f);
                float height = rng.Range(8f, 34f);
                if (rng.Value < 0.15f) height = rng.Range(40f, 56f); // a few towers
                float x = block.X + start + lotW * (i + 0.5f);
                float z = block.Z + (row == 0 ? -(inner / 2f - depth / 2f) : inner / 2f - depth / 2f);
                var wall = Walls[rng.Range(0, Walls.Length)];
                var trim = Color.Lerp(wall, Color.Black, 0.35f);
                Buildings.Add(new Building(new Vector3(x, SidewalkHeight + height / 2f, z), new Vector3(width, height, depth), wall, trim, rng.Range(0, 3)));
            }
    }

    void AddKerbProps(Vector3 block, Rng rng, bool plaza)
    {
        float edge = BlockSize / 2f - 0.6f;
        // Lamps at the four corners and in the middle of each side, facing the road.
        foreach (var (dx, dz, yaw) in new[] { (-1f, 0f, 90f), (1f, 0f, -90f), (0f, -1f, 0f), (0f, 1f, 180f) })
        {
            Lamps.Add(new Prop("Lamp", block + new Vector3(dx * edge, SidewalkHeight, dz * edge), yaw));
        }
        foreach (var (dx, dz) in new[] { (-1f, -1f), (1f, -1f), (-1f, 1f), (1f, 1f) })
            Lamps.Add(new Prop("Lamp", block + new Vector3(dx * edge, SidewalkHeight, dz * edge), 45f));

        int n = plaza ? 8 : rng.Range(2, 5);
        for (int i = 0; i < n; i++)
        {
            string kind = rng.Range(0, 3) switch { 0 => "Bench", 1 => "Bin", _ => "Barrier" };
            int side = rng.Range(0, 4);
            float along = rng.Range(-BlockSize / 2f + 5f, BlockSize / 2f - 5f);
            float off = BlockSize / 2f - 1.6f;
            var p = side switch
            {
                0 => new Vector3(along, 0, -off), 1 => new Vector3(along, 0, off),
                2 => new Vector3(-off, 0, along), _ => new Vector3(off, 0, along),
            };
            float yaw = side switch { 0 => 0f, 1 => 180f, 2 => 90f, _ => -90f };
            if (plaza) p = new Vector3(rng.Range(-12f, 12f), 0, rng.Range(-12f, 12f));
            Props.Add(new Prop(kind, block + p + new Vector3(0, SidewalkHeight, 0), yaw));
        }
    }

    /// <summary>True where a point lies on a road (not on a block).</summary>
    public static bool OnRoad(Vector3 p)
    {
        bool Near(float v)
        {
            for (int i = 0; i < Roads; i++) if (MathF.Abs(v - RoadCentre(i)) <= RoadWidth / 2f) return true;
            return false;
        }
        return (Near(p.X) || Near(p.Z)) && MathF.Abs(p.X) <= HalfExtent && MathF.Abs(p.Z) <= HalfExtent;
    }
}
