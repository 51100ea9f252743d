using System.Diagnostics;
using System.Numerics;
using Ironshift.Engine;
using Ironshift.Engine.Navigation;
using Ironshift.Engine.Physics;
using Ironshift.Engine.Rendering;
using Ironshift.Game.Content;
using Xunit.Abstractions;
using Ironshift.Game.World;

namespace Ironshift.Game.Tests.World;

/// <summary>The harness on the street, built once into a loaded scene and shared by the tests of this class.</summary>
public sealed class StreetWorld : Harness
{
    public SceneObject Root { get; private set; } = null!;
    public StreetLayout Layout { get; } = StreetLayout.Generate(7);
    public PhysicsWorld Physics => Rt.Service<PhysicsWorld>();
    public NavGrid Nav => Rt.Service<NavigationSystem>().grid;

    public StreetWorld()
    {
        LoadScene("T", s => Root = StreetBuilder.Build(s));
        Step();
    }
}

public class StreetTests : IClassFixture<StreetWorld>
{
    readonly StreetWorld w;
    readonly ITestOutputHelper output;

    public StreetTests(StreetWorld world, ITestOutputHelper output) { w = world; this.output = output; }

    [Fact]
    public void Layout_is_the_same_for_a_seed_and_differs_between_seeds()
    {
        var a = StreetLayout.Generate(7);
        var b = StreetLayout.Generate(7);
        var c = StreetLayout.Generate(8);
        Assert.Equal(a.Buildings, b.Buildings);
        Assert.Equal(a.Lamps, b.Lamps);
        Assert.Equal(a.Props, b.Props);
        Assert.NotEqual(a.Buildings, c.Buildings);
        // every block but the plaza has buildings; none of them reach onto a road or a pavement
        Assert.Equal(StreetLayout.Roads - 1, (int)MathF.Sqrt(a.Blocks.Count));
        foreach (var (block, i) in a.Blocks.Select((bl, i) => (bl, i)))
            Assert.Equal(i != StreetLayout.PlazaBlock, a.Buildings.Any(bd => bd.Cell == i));
        foreach (var bd in a.Buildings)
            foreach (var (sx, sz) in new[] { (-1, -1), (1, -1), (-1, 1), (1, 1), (0, 0) })
            {
                var p = bd.Centre + new Vector3(sx * (bd.Size.X / 2 - 0.01f), 0, sz * (bd.Size.Z / 2 - 0.01f));
                Assert.False(StreetLayout.OnRoad(p) || StreetLayout.OnPavement(p), $"building at {bd.Centre} reaches {p}");
            }
    }

    [Fact]
    public void Every_level_start_is_on_open_road_and_walkable()
    {
        var levels = LevelContent.Load();
        var hits = new List<Collider>();
        var nav = w.Rt.Service<NavigationSystem>().EnsureBaked();
        foreach (var lv in levels)
        {
            var p = lv.Start;
            string at = $"level {lv.level} at {p}";
            Assert.True(StreetLayout.OnRoad(p), $"{at}: not on a road");
            // room for a robot or a car: nothing within 2.4 m above the road
            Assert.Equal(0, w.Physics.OverlapSphere(p with { Y = 2.6f }, 2.4f, hits));
            Assert.True(w.Physics.Raycast(p + new Vector3(0, 5, 0), -Vector3.UnitY, out var hit, 10f), $"{at}: no ground below");
            Assert.Equal(StreetBuilder.GroundName, hit.gameObject.name);
            Assert.InRange(hit.point.Y, -0.01f, 0.01f);
            Assert.True(nav.IsWalkable(p), $"{at}: not walkable");
        }
    }

    static readonly Vector3[] Axes = { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ };

    [Fact]
    public void Rays_down_hit_the_road_and_the_walkable_area_covers_roads_and_pavements()
    {
        var nav = w.Rt.Service<NavigationSystem>().EnsureBaked();
        float e = StreetLayout.HalfExtent + StreetLayout.SidewalkWidth;
        int road = 0, pavement = 0, pavementOpen = 0;
        for (float x = -e + 0.25f; x < e; x += 1.5f)
            for (float z = -e + 0.25f; z < e; z += 1.5f)
            {
                var p = new Vector3(x, 0, z);
                if (StreetLayout.OnRoad(p))
                {
                    road++;
                    Assert.True(w.Physics.Raycast(p + new Vector3(0, 30, 0), -Vector3.UnitY, out var hit), $"nothing under {p}");
                    Assert.Equal(StreetBuilder.GroundName, hit.gameObject.name);
                    Assert.InRange(hit.point.Y, -0.01f, 0.01f);
                    // the lamps at the kerb close a metre of road beside them; the rest is open
                    bool clearOfKerb = Axes.All(d => StreetLayout.OnRoad(p + d * 1.2f));
                    if (clearOfKerb) Assert.True(nav.IsWalkable(p), $"road at {p} is not walkable");
                }
                else if (StreetLayout.OnPavement(p) && Axes.Any(d => StreetLayout.OnRoad(p + d * 2f)))
                {
                    pavement++;
                    if (nav.IsWalkable(p + new Vector3(0, StreetLayout.SidewalkHeight, 0))) pavementOpen++;
                }
            }
        Assert.True(road > 10_000 && pavement > 2_000, $"{road} road and {pavement} pavement samples");
        // the two metres along the kerb are open but for the lamps and props (the last metre by the walls is closed)
        Assert.True(pavementOpen > pavement * 0.85f, $"{pavementOpen} of {pavement} pavement samples walkable");

        // one walkable area: from one corner of the district across the plaza to the other, and up onto a pavement
        var path = new List<Vector3>();
        float c = StreetLayout.RoadCentre(0);
        Assert.Equal(NavPathStatus.Complete, nav.FindPath(new Vector3(c, 0, c), new Vector3(-c, 0, -c), path));
        var kerbside = w.Layout.Blocks[0].Centre + new Vector3(0, StreetLayout.SidewalkHeight, -StreetLayout.BlockSize / 2f + 1.2f);
        Assert.Equal(NavPathStatus.Complete, nav.FindPath(new Vector3(c, 0, c), kerbside, path));
    }

    [Fact]
    public void Buildings_lamps_and_props_are_solid_and_the_street_bakes_into_few_chunks()
    {
        var boxes = w.Root.GetComponentsInChildren<BoxCollider>();
        var buildings = boxes.Where(b => b.gameObject.name == "Building").ToList();
        Assert.Equal(w.Layout.Buildings.Count, buildings.Count);
        foreach (var bd in w.Layout.Buildings)
        {
            var col = buildings.Single(c => c.bounds.Contains(bd.Centre));
            Assert.Equal(bd.Centre.Y + bd.Size.Y / 2f, col.bounds.max.Y, 2);
            Assert.True(col.isRegistered && col.attachedRigidbody == null);
            // a ray from above stops on its roof
            Assert.True(w.Physics.Raycast(bd.Centre with { Y = 100f }, -Vector3.UnitY, out var hit));
            Assert.Same(col, hit.collider);
        }
        var near = new List<Collider>();
        foreach (var thing in w.Layout.Lamps.Concat(w.Layout.Props))
            Assert.True(w.Physics.OverlapSphere(thing.Position + new Vector3(0, 0.3f, 0), 0.1f, near) > 0, $"{thing.Kind} at {thing.Position} has no collider");

        // the blocks draw from one atlas, at most one chunk per block or ring piece; the roads draw
        // untextured in a few tiles; and each chunk has a far version with far fewer vertices
        var q = new RenderQueue();
        q.Build(w.Rt, 16f / 9f);
        var city = q.chunks.Where(ch => ch.mainTexture == CityAtlas.Shared.albedo).ToList();
        var roads = q.chunks.Where(ch => ch.mainTexture == null).ToList();
        Assert.InRange(city.Count, w.Layout.Cells.Count / 2, w.Layout.Cells.Count + 1);
        // the waste ground outside bakes alone, so the middle of the district still culls
        var waste = Assert.Single(q.chunks, ch => ch.mainTexture != null && ch.mainTexture != CityAtlas.Shared.albedo);
        Assert.Equal(8, waste.mesh.triangleCount);
        Assert.InRange(roads.Count, 2, 12);
        Assert.All(roads, ch => Assert.Null(ch.emissionMap));
        Assert.All(q.chunks.Where(ch => ch.radius < 200f), ch => Assert.NotNull(ch.farMesh));
        int nearVerts = q.chunks.Sum(ch => ch.mesh.vertexCount), farVerts = q.chunks.Sum(ch => (ch.farMesh ?? ch.mesh).vertexCount);
        output.WriteLine($"chunks: {city.Count} city, {roads.Count} road; {nearVerts} vertices near, {farVerts} far");
        Assert.True(farVerts < nearVerts * 0.6, $"far versions keep {farVerts} of {nearVerts} vertices");
    }

    [Fact]
    public void Navigation_bakes_the_street()
    {
        var nav = w.Rt.Service<NavigationSystem>();
        var sw = Stopwatch.StartNew();
        nav.Bake();
        sw.Stop();
        output.WriteLine($"street bake: {sw.ElapsedMilliseconds} ms, {nav.grid.width}x{nav.grid.depth} cells, {nav.grid.walkableCount} walkable");
        float o = StreetLayout.OuterExtent;
        Assert.True(nav.grid.width * nav.grid.cellSize >= 2 * o && nav.grid.cellSize <= 0.5f);
        // the buildings are closed
        var bd = w.Layout.Buildings[0];
        Assert.False(nav.grid.IsWalkable(bd.Centre with { Y = StreetLayout.SidewalkHeight }));
    }
}
