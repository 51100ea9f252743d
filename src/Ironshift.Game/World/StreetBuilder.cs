using System.Numerics;
using Ironshift.Engine;
using Ironshift.Engine.Navigation;
using Ironshift.Engine.Physics;
using Ironshift.Engine.Rendering;

namespace Ironshift.Game.World;

/// <summary>
/// Builds the district of <see cref="StreetLayout"/> into a scene under one root, "Street": the road
/// surface on the ground collider, one baked mesh per block and ring piece (all on the city atlas, so
/// each is one draw) with a box collider for every building, pavement slab, lamp and prop, invisible
/// walls round the edge, the sun, the sky, ambient light and haze. No camera and no player: the scene
/// that uses the street adds those. The navigation grid bakes from these colliders when the scene has
/// loaded.
/// </summary>
public static class StreetBuilder
{
    public const string RootName = "Street";
    public const string GroundName = "Ground";

    public static SceneObject Build(Scene scene, int seed = 7)
    {
        var layout = StreetLayout.Generate(seed);
        var atlas = CityAtlas.Shared;
        var root = new SceneObject(RootName);
        AddLook(scene, root);
        AddGround(root, atlas);
        for (int i = 0; i < layout.Cells.Count; i++) AddCell(root, layout, i, atlas);
        AddBoundary(root);
        scene.Add(root);
        // make sure the walkable grid exists: it bakes from these colliders once the scene has loaded
        scene.runtime.Service<NavigationSystem>();
        return root;
    }

    // ---------------------------------------------------------------- light and sky

    /// <summary>Late afternoon: a low warm sun, a blue sky going gold at the horizon, light haze.</summary>
    static void AddLook(Scene scene, SceneObject root)
    {
        var sun = root.AddChild("Sun");
        sun.Add<Light>(l =>
        {
            l.color = new Color(1f, 0.87f, 0.7f);
            l.intensity = 1.05f;
            l.ambient = new Color(0.62f, 0.66f, 0.76f);
            l.groundAmbient = new Color(0.46f, 0.42f, 0.38f);
        });
        sun.transform.rotation = MathUtil.LookRotation(new Vector3(0.62f, -0.52f, 0.58f), Vector3.UnitY);

        var horizon = new Color(0.84f, 0.84f, 0.82f);
        var rs = scene.runtime.Service<RenderSettings>();
        var sky = new Material(Color.White, "StreetSky") { mainTexture = SkyTexture };
        sky.SetFloat(Material.Rotation, 200f);
        rs.skybox = sky;
        rs.fog = true;
        rs.fogColor = horizon;
        rs.fogDensity = 1f / 150f;
        rs.ambientLight = new Color(0.62f, 0.66f, 0.76f);
    }

    static Texture2D? skyTexture;
    static Texture2D SkyTexture => skyTexture ??= ProceduralTextures.Sky(512, 256,
        new Color(0.26f, 0.47f, 0.82f), new Color(0.84f, 0.84f, 0.82f), new Color(0.5f, 0.5f, 0.48f), seed: 9);

    // ---------------------------------------------------------------- ground

    /// <summary>The plain asphalt, drawn untextured with per-vertex variation.</summary>
    static readonly Material RoadMaterial = new(Color.White, "Road");
    static readonly Material WasteMaterial = new(Color.White, "Waste ground") { mainTexture = ProceduralTextures.Solid(new Color(0.41f, 0.4f, 0.36f), "WasteGround") };

    /// <summary>
    /// The roads (junctions and half-blocks of road, their markings as geometry, each piece its own
    /// untextured mesh so the renderer bakes it with its neighbourhood), waste ground outside, and the
    /// ground collider.
    /// </summary>
    static void AddGround(SceneObject root, CityAtlas atlas)
    {
        var ground = root.AddChild(GroundName);
        var roads = ground.AddChild("Roads");
        var tiles = new Dictionary<(int, int), (StreetGeometry near, StreetGeometry far)>();
        // the roads bake in tiles about two blocks square: few draws, and each tile still culls
        (StreetGeometry, StreetGeometry) Tile(Vector3 at)
        {
            float e = StreetLayout.HalfExtent, size = 2 * e / RoadTiles;
            int Index(float v) => Math.Clamp((int)MathF.Floor((v + e) / size), 0, RoadTiles - 1);
            var key = (Index(at.X), Index(at.Z));
            if (!tiles.TryGetValue(key, out var t))
            {
                var o = new Vector3(-e + (key.Item1 + 0.5f) * size, 0, -e + (key.Item2 + 0.5f) * size);
                tiles[key] = t = (new StreetGeometry { origin = o }, new StreetGeometry { origin = o });
            }
            return t;
        }
        float hw = StreetLayout.RoadWidth / 2f;
        for (int i = 0; i < StreetLayout.Roads; i++)
            for (int j = 0; j < StreetLayout.Roads; j++)
            {
                var c = new Vector3(StreetLayout.RoadCentre(i), 0, StreetLayout.RoadCentre(j));
                var (n, f) = Tile(c);
                n.BeginPart(); f.BeginPart();
                RoadSurface.Junction(n, f, c, StreetLayout.RoadWidth);
                n.EndPart(); f.EndPart();
            }
        for (int line = 0; line < StreetLayout.Roads; line++)
            for (int k = 0; k < StreetLayout.Roads - 1; k++)
            {
                float a = StreetLayout.RoadCentre(k) + hw, b = StreetLayout.RoadCentre(k + 1) - hw, l = StreetLayout.RoadCentre(line), half = (b - a) / 2f;
                // along x at z = l, then along z at x = l; each half faces its own junction
                void Half(Vector3 edge, Vector3 toJunction)
                {
                    var (n, f) = Tile(edge - toJunction * (half / 2f));
                    // each piece of road is a part of its tile: the renderer leaves out the ones buildings hide
                    n.BeginPart(); f.BeginPart();
                    RoadSurface.Half(n, f, edge, toJunction, half);
                    n.EndPart(); f.EndPart();
                }
                Half(new Vector3(a, 0, l), -Vector3.UnitX);
                Half(new Vector3(b, 0, l), Vector3.UnitX);
                Half(new Vector3(l, 0, a), -Vector3.UnitZ);
                Half(new Vector3(l, 0, b), Vector3.UnitZ);
            }
        foreach (var (key, (near, farG)) in tiles)
        {
            var name = $"Roads {key.Item1},{key.Item2}";
            var obj = roads.AddChild(name, near.origin);
            var nearMesh = near.ToMesh(name);
            var farMesh = farG.ToMesh(name + " (far)");
            obj.Add<MeshRenderer>(r => { r.mesh = nearMesh; r.farMesh = farMesh; r.sharedMaterial = RoadMaterial; r.isStatic = true; });
        }

        // waste ground beyond the ring, seen from above only; on a material of its own, so that it
        // does not bake with the roads in the middle (they could no longer be culled or drawn simpler)
        var g = new StreetGeometry();
        float o = StreetLayout.OuterExtent, far = 700f;
        var white = Color32.White;
        g.Quad(new Vector3(-far, 0, far), new Vector3(2 * far, 0, 0), new Vector3(0, 0, o - far), white, white, white, white);
        g.Quad(new Vector3(-far, 0, -o), new Vector3(2 * far, 0, 0), new Vector3(0, 0, o - far), white, white, white, white);
        g.Quad(new Vector3(-far, 0, o), new Vector3(far - o, 0, 0), new Vector3(0, 0, -2 * o), white, white, white, white);
        g.Quad(new Vector3(o, 0, o), new Vector3(far - o, 0, 0), new Vector3(0, 0, -2 * o), white, white, white, white);
        var mesh = g.ToMesh("Waste ground");
        ground.Add<MeshRenderer>(r => { r.mesh = mesh; r.sharedMaterial = WasteMaterial; r.isStatic = true; });
        float size = 2 * o + 8f;
        // A deep slab: a body pressed into the street is always pushed back up, never out through its underside.
        ground.Add<BoxCollider>(c => { c.size = new Vector3(size, GroundDepth, size); c.center = new Vector3(0, -GroundDepth / 2, 0); });
        _ = atlas;
    }

    /// <summary>Metres of solid ground below the street's surface.</summary>
    public const float GroundDepth = 40f;

    /// <summary>The roads bake in this many tiles each way (a tile is about two blocks square).</summary>
    const int RoadTiles = 3;

    // ---------------------------------------------------------------- blocks and ring

    static void AddCell(SceneObject root, StreetLayout layout, int index, CityAtlas atlas)
    {
        var cell = layout.Cells[index];
        var obj = root.AddChild(cell.Name, cell.Centre);
        var farG = new StreetGeometry { origin = cell.Centre, isFar = true };
        var g = new StreetGeometry { origin = cell.Centre, farVersion = farG };
        float h = StreetLayout.SidewalkHeight;

        if (cell.Block >= 0)
        {
            var bc = layout.Blocks[cell.Block].Centre;
            float half = StreetLayout.BlockSize / 2f, w = StreetLayout.SidewalkWidth;
            // pavements round the edge, kerbs outward; the x-sides run full length, the z-sides between them
            g.BeginPart(); g.Pavement(bc + new Vector3(-half, 0, -half), new Vector3(2 * half, 0, 0), Vector3.UnitZ, w); g.EndPart();
            g.BeginPart(); g.Pavement(bc + new Vector3(half, 0, half), new Vector3(-2 * half, 0, 0), -Vector3.UnitZ, w); g.EndPart();
            g.BeginPart(); g.Pavement(bc + new Vector3(-half, 0, half - w), new Vector3(0, 0, -(2 * half - 2 * w)), Vector3.UnitX, w); g.EndPart();
            g.BeginPart(); g.Pavement(bc + new Vector3(half, 0, -half + w), new Vector3(0, 0, 2 * half - 2 * w), -Vector3.UnitX, w); g.EndPart();
            // the kerb round the corners: the x-sides' short ends face the roads along z
            foreach (var sx in new[] { -1f, 1f })
                foreach (var sz in new[] { -1f, 1f })
                    g.KerbFace(bc + new Vector3(sx * half, 0, sz * half), bc + new Vector3(sx * half, 0, sz * (half - w)), new Vector3(sx, 0, 0));
            // courtyards and the plaza
            g.BeginPart();
            g.Paving(new Vector2(bc.X - half + w, bc.Z - half + w), new Vector2(bc.X + half - w, bc.Z + half - w),
                cell.Block == StreetLayout.PlazaBlock ? 17f : 34f);
            g.EndPart();
            Solid(obj, "Pavement", new Vector3(bc.X, h / 2f, bc.Z), new Vector3(StreetLayout.BlockSize, h, StreetLayout.BlockSize));
        }
        else
        {
            // the ring: a pavement strip along the outer road and paving behind it under the buildings
            var min = cell.PavementMin; var max = cell.PavementMax;
            float e = StreetLayout.HalfExtent, o = StreetLayout.OuterExtent;
            Vector2 bmin, bmax;
            switch (cell.RingSide)
            {
                case 0:
                    g.BeginPart(); g.Pavement(new Vector3(max.X, 0, -e), new Vector3(min.X - max.X, 0, 0), -Vector3.UnitZ, StreetLayout.SidewalkWidth); g.EndPart();
                    bmin = new Vector2(min.X, -o); bmax = new Vector2(max.X, min.Y); break;
                case 1:
                    g.BeginPart(); g.Pavement(new Vector3(min.X, 0, e), new Vector3(max.X - min.X, 0, 0), Vector3.UnitZ, StreetLayout.SidewalkWidth); g.EndPart();
                    bmin = new Vector2(min.X, max.Y); bmax = new Vector2(max.X, o); break;
                case 2:
                    g.BeginPart(); g.Pavement(new Vector3(-e, 0, min.Y), new Vector3(0, 0, max.Y - min.Y), -Vector3.UnitX, StreetLayout.SidewalkWidth); g.EndPart();
                    bmin = new Vector2(-o, min.Y); bmax = new Vector2(min.X, max.Y); break;
                default:
                    g.BeginPart(); g.Pavement(new Vector3(e, 0, max.Y), new Vector3(0, 0, min.Y - max.Y), Vector3.UnitX, StreetLayout.SidewalkWidth); g.EndPart();
                    bmin = new Vector2(max.X, min.Y); bmax = new Vector2(o, max.Y); break;
            }
            g.BeginPart(); g.Paving(bmin, bmax); g.EndPart();
            var smin = Vector2.Min(min, bmin); var smax = Vector2.Max(max, bmax);
            var sc = (smin + smax) / 2f; var ss = smax - smin;
            Solid(obj, "Pavement", new Vector3(sc.X, h / 2f, sc.Y), new Vector3(ss.X, h, ss.Y));
        }

        for (int i = 0; i < layout.Buildings.Count; i++)
        {
            var b = layout.Buildings[i];
            if (b.Cell != index) continue;
            g.BeginPart(); g.Building(b, layout.Seed * 7919 + i); g.EndPart();
            float top = b.Centre.Y + b.Size.Y / 2f;
            var solid = Solid(obj, "Building", new Vector3(b.Centre.X, top / 2f, b.Centre.Z), new Vector3(b.Size.X, top, b.Size.Z));
            // its walls and roof are closed from the pavement to the roof (the parapet above is open):
            // that box hides whatever is behind it
            float foot = b.Centre.Y - b.Size.Y / 2f, roof = b.RoofHeight;
            solid.Add<OccluderBox>(o =>
            {
                o.center = new Vector3(0, (foot + roof) / 2f - top / 2f, 0);
                o.size = new Vector3(b.Size.X - 0.02f, roof - foot - 0.02f, b.Size.Z - 0.02f);
            });
        }
        foreach (var l in layout.Lamps)
        {
            if (l.Cell != index) continue;
            float yaw = l.YawDegrees * MathUtil.Deg2Rad;
            g.BeginPart(); g.Lamp(l.Position, yaw); g.EndPart();
            Solid(obj, "Lamp", l.Position + new Vector3(0, 3.5f, 0), new Vector3(0.36f, 7f, 0.36f));
        }
        foreach (var p in layout.Props)
        {
            if (p.Cell != index) continue;
            float yaw = p.YawDegrees * MathUtil.Deg2Rad;
            switch (p.Kind)
            {
                case "Bench":
                case "Bin":
                case "Barrier":
                    // a car can knock these over: each stands on its own rather than baked into the block
                    KnockableProp.Place(obj, p.Kind, p.Position, p.Kind == "Bin" ? 0f : yaw, atlas.material);
                    break;
                case "Tree":
                    g.BeginPart(); g.Tree(p.Position, yaw, 1f + 0.15f * MathF.Sin(p.Position.X * 0.37f)); g.EndPart();
                    Solid(obj, "Planter", p.Position + new Vector3(0, 0.25f, 0), new Vector3(2.2f, 0.5f, 2.2f));
                    Solid(obj, "Tree", p.Position + new Vector3(0, 2.2f, 0), new Vector3(0.4f, 4.4f, 0.4f));
                    break;
                case "Monument":
                    g.BeginPart(); g.Monument(p.Position); g.EndPart();
                    Solid(obj, "Plinth", p.Position + new Vector3(0, 0.4f, 0), new Vector3(5f, 0.8f, 5f));
                    Solid(obj, "Monument", p.Position + new Vector3(0, 5f, 0), new Vector3(2f, 10f, 2f));
                    break;
            }
        }
        var mesh = g.ToMesh(cell.Name);
        var farMesh = farG.ToMesh(cell.Name + " (far)");
        obj.Add<MeshRenderer>(r => { r.mesh = mesh; r.farMesh = farMesh; r.sharedMaterial = atlas.material; r.isStatic = true; });
    }

    /// <summary>A static box collider on a child placed at world <paramref name="centre"/>.</summary>
    static SceneObject Solid(SceneObject cell, string name, Vector3 centre, Vector3 size, float yaw = 0f)
    {
        var o = cell.AddChild(name);
        o.transform.position = centre;
        if (yaw != 0) o.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
        o.Add<BoxCollider>(c => c.size = size);
        return o;
    }

    /// <summary>Walls nobody sees behind the ring, in case something slips between two buildings.</summary>
    static void AddBoundary(SceneObject root)
    {
        var edge = root.AddChild("Boundary");
        float o = StreetLayout.OuterExtent + 1f, len = 2 * o + 4f;
        Solid(edge, "North", new Vector3(0, 15f, -o), new Vector3(len, 30f, 2f));
        Solid(edge, "South", new Vector3(0, 15f, o), new Vector3(len, 30f, 2f));
        Solid(edge, "West", new Vector3(-o, 15f, 0), new Vector3(2f, 30f, len));
        Solid(edge, "East", new Vector3(o, 15f, 0), new Vector3(2f, 30f, len));
    }
}
