using System.Numerics;
using Ironshift.Engine;
using Ironshift.Engine.Audio;
using Ironshift.Engine.Physics;
using Ironshift.Engine.Rendering;
using Ironshift.Game.Art;
using Ironshift.Game.Content;
using Ironshift.Game.Enemies;
using Ironshift.Game.Sound;
using Ironshift.Game.State;
using Ironshift.Kit.Paths;
using Ironshift.Game.Scenes.GamePlay;

namespace Ironshift.Game.Traffic;

/// <summary>
/// The mission's traffic: the level's cars spread over the district's routes, the ram bumper on the
/// player's car, and the level's waypoint riders with their route.
/// </summary>
public static class GamePlayTraffic
{
    public const string TrafficTag = "Traffic";
    public const string RootName = "Traffic";
    /// <summary>Metres of route kept free for every car: its length and the gap behind it.</summary>
    public const float CarSlot = 6f;
    /// <summary>Routes passing this close to the start (metres) get more of the cars.</summary>
    public const float NearStart = 70f;
    /// <summary>Metres kept between a car placed at the start and a robot's spawn point.</summary>
    public const float SpawnClearance = 7f;
    /// <summary>A car joining later does so at least this far from the camera, out of sight in the haze.</summary>
    public const float OutOfSight = 90f;

    /// <summary>Adds the traffic of the current level to <paramref name="scene"/>; <paramref name="playerCar"/> gets its ram bumper.</summary>
    public static void Build(Scene scene, SceneObject playerCar)
    {
        var levels = LevelContent.Load();
        TrafficContent.CheckLevels(levels);
        var level = levels[LevelContent.Clamp(Constants.level) - 1];
        var settings = TrafficContent.Load();
        AddRamBumper(playerCar);
        scene.Add(BuildCars(settings, level.trafficCars ?? 0, level.Start, level.level ?? 1, KeepClear(level)));
        if (level.waypointRiders is int riders && riders > 0 && settings.Waypoints.Count > 0)
            foreach (var o in BuildRiders(settings.Waypoints, riders)) scene.Add(o);
    }

    /// <summary>Where a level places no car at the start: the player's start (first) and the robots' spawn points.</summary>
    public static List<Vector3> KeepClear(LevelEntry level)
    {
        var keep = new List<Vector3> { level.Start };
        foreach (var set in new[] { level.meleeSpawns, level.shooterSpawns })
            if (set != null) foreach (var p in set) if (p is { Length: >= 3 }) keep.Add(new Vector3(p[0], p[1], p[2]));
        return keep;
    }

    /// <summary>
    /// The player's car rams with its nose: a trigger across the front bumper tagged "Ignore Ragdoll".
    /// It rides on a kinematic body of its own, so what it touches is reported to the bumper alone and
    /// never counted a second time by the car's own contact rules.
    /// </summary>
    public static SceneObject AddRamBumper(SceneObject car)
    {
        var bumper = car.AddChild("RamBumper", new Vector3(0, 0.75f, -2.35f));
        bumper.tag = TrafficHandler.RammerTag;
        bumper.Add<BoxCollider>(c => { c.size = new Vector3(2.2f, 1.1f, 0.8f); c.isTrigger = true; });
        bumper.Add<RigidBody>(b => { b.isKinematic = true; b.useGravity = false; });
        bumper.Add<RamBumper>();
        return bumper;
    }

    /// <summary>
    /// The cars under one root "Traffic", <paramref name="count"/> of them, spread over the routes with more
    /// near <paramref name="start"/>, none within the start clearance of <paramref name="start"/> or of a point
    /// of <paramref name="keepClear"/>; the root keeps the number up as cars are blown up and removed.
    /// </summary>
    public static SceneObject BuildCars(TrafficSettings settings, int count, Vector3 start, int seed, IReadOnlyList<Vector3>? keepClear = null)
    {
        keepClear ??= new[] { start };
        var root = new SceneObject(RootName);
        var paths = settings.Routes.Select(r => TrafficRoutes.Build(r, settings.TurnRadius)).ToArray();
        var perRoute = Allocate(paths, count, settings.CarGap, start);
        var blast = TrafficBlastArt.Blast();
        var rng = new Rng(seed * 7919 + 17);
        int made = 0;
        for (int r = 0; r < paths.Length; r++)
        {
            int n = perRoute[r];
            if (n == 0) continue;
            var path = paths[r];
            float spacing = path.length / n;
            float phase = rng.Range(0f, spacing);
            for (int i = 0; i < n; i++)
            {
                float d = Clear(path, phase + i * spacing, keepClear, settings.StartClearance, spacing - settings.CarGap - CarSlot);
                var model = TrafficCarArt.Models[(made + r) % TrafficCarArt.Models.Length];
                var car = BuildCar(model, rng.Range(0, TrafficCarArt.Paints.Length), path, d, settings.Routes[r].Speed, settings.CarGap, blast);
                car.name = $"TrafficCar{made + 1}";
                car.transform.SetParent(root.transform, false);
                made++;
            }
        }
        root.Add<TrafficRefill>(t =>
        {
            t.wanted = made;
            t.spawn = view =>
            {
                // the route furthest below its share that has a free place out of sight (a loop right by the
                // player has none: the car goes to the next route instead)
                int best = -1;
                float at = 0;
                foreach (int r in Enumerable.Range(0, paths.Length).OrderByDescending(r => perRoute[r] - paths[r].Followers.Count))
                    if (FreePlace(paths[r], view, settings.CarGap + CarSlot, out at)) { best = r; break; }
                if (best < 0) return null;
                var path = paths[best];
                var model = TrafficCarArt.Models[rng.Range(0, TrafficCarArt.Models.Length)];
                var car = BuildCar(model, rng.Range(0, TrafficCarArt.Paints.Length), path, at, settings.Routes[best].Speed, settings.CarGap, blast);
                car.name = $"TrafficCar{++made}";
                return car;
            };
        });
        return root;
    }

    /// <summary>The place on <paramref name="path"/> furthest from the cars on it, at least <paramref name="gap"/> from each and <see cref="OutOfSight"/> from <paramref name="view"/>.</summary>
    public static bool FreePlace(SplinePath path, Vector3 view, float gap, out float at)
    {
        at = 0;
        float best = -1;
        var cars = path.Followers;
        for (float s = 0; s < path.length; s += 2f)
        {
            if (Vector3.Distance(path.PositionAt(s), view) < OutOfSight) continue;
            float nearest = float.PositiveInfinity;
            for (int i = 0; i < cars.Count; i++)
            {
                float a = path.Ahead(s, cars[i].distance);
                nearest = MathF.Min(nearest, MathF.Min(a, path.length - a));
            }
            if (nearest >= gap && nearest > best) { best = nearest; at = s; }
        }
        return best >= 0;
    }

    /// <summary>
    /// How many cars each path gets: one at a time to the path where cars would be spread the widest,
    /// weighted up to four times over by how much of the path runs near the start, so the player meets
    /// traffic at once; a path takes no more than fits with the gap kept.
    /// </summary>
    public static int[] Allocate(IReadOnlyList<SplinePath> paths, int count, float gap, Vector3 start)
    {
        var n = new int[paths.Count];
        var weight = new float[paths.Count];
        for (int i = 0; i < paths.Count; i++)
        {
            var p = paths[i];
            int near = 0, all = 0;
            for (float s = 0; s < p.length; s += 5f, all++)
                if (Vector3.Distance(p.PositionAt(s), start) < NearStart) near++;
            weight[i] = 1f + 3f * near / Math.Max(1, all);
        }
        for (int c = 0; c < count; c++)
        {
            int best = -1;
            float bestScore = 0;
            for (int i = 0; i < paths.Count; i++)
            {
                float spread = paths[i].length / (n[i] + 1);
                if (spread < gap + CarSlot) continue;
                float score = spread * weight[i];
                if (score > bestScore) { bestScore = score; best = i; }
            }
            if (best < 0) break; // every lane is full
            n[best]++;
        }
        return n;
    }

    /// <summary>
    /// Moves a car's place on its path (by at most half of <paramref name="slack"/> metres either way, so the
    /// neighbours' gaps still hold) until it is clear of <paramref name="start"/> by <paramref name="startClearance"/>
    /// and of every other point of <paramref name="avoid"/> by <see cref="SpawnClearance"/>; where nothing is
    /// clear, the place furthest from them.
    /// </summary>
    static float Clear(SplinePath path, float d, IReadOnlyList<Vector3> avoid, float startClearance, float slack)
    {
        float best = d, bestMargin = float.NegativeInfinity;
        for (float moved = 0; moved <= slack / 2; moved += 1f)
            foreach (var m in new[] { moved, -moved })
            {
                var p = path.PositionAt(d + m);
                float margin = float.PositiveInfinity;
                for (int i = 0; i < avoid.Count; i++)
                    margin = MathF.Min(margin, Vector3.Distance(p, avoid[i]) - (i == 0 ? startClearance : SpawnClearance));
                if (margin >= 0) return path.Wrap(d + m);
                if (margin > bestMargin) { bestMargin = margin; best = d + m; }
            }
        return path.Wrap(best);
    }

    /// <summary>One traffic car driving <paramref name="path"/> from <paramref name="distance"/>.</summary>
    public static SceneObject BuildCar(TrafficCarArt.Model model, int paint, SplinePath path, float distance, float speed, float gap, Template blast)
    {
        var shape = TrafficCarArt.ShapeOf(model);
        var car = TrafficCarArt.BuildCar(model, paint);
        car.tag = TrafficTag;
        // the solid body that bullets strike, and a trigger reaching ahead of the bonnet: the robot is seen before it is hit
        car.Add<BoxCollider>(c => { c.size = shape.Size; c.center = new Vector3(0, shape.Size.Y / 2 + 0.05f, 0); });
        car.Add<BoxCollider>(c =>
        {
            c.isTrigger = true;
            c.size = new Vector3(shape.Size.X + 0.5f, shape.Size.Y + 0.3f, shape.Length + 3.2f);
            c.center = new Vector3(0, shape.Size.Y / 2, -1.3f);
        });
        car.Add<RigidBody>(b => { b.isKinematic = true; b.mass = 1100f; b.useGravity = true; });
        car.Add<Ironshift.Kit.Minimap.MinimapMarker>(m =>
        {
            m.kind = Ironshift.Kit.Minimap.MarkerKind.Other; m.shape = Ironshift.Kit.Minimap.MarkerShape.Bar; m.size = 9f;
            m.color = GamePlayEnemies.TrafficMarkerColor; m.safeColor = GamePlayEnemies.SafeTrafficColor;
        });
        var follower = car.Add<PathFollower>(f =>
        {
            f.path = path; f.distance = distance; f.speed = speed; f.minGap = gap + shape.Length;
            f.acceleration = 3.5f; f.braking = 14f;
        });
        follower.Snap();
        car.Add<TrafficHandler>(h => h.blast = blast);
        // its engine, heard from the car: a little lower for the bigger models, revving with its speed
        float voice = 0.9f + 0.05f * ((int)model % 5);
        car.Add<AudioSource>(a => { a.clip = GameSounds.TrafficEngine; a.loop = true; a.spatial = true; a.minDistance = 3f; a.maxDistance = 45f; a.volume = 0.5f; a.pitch = voice; });
        car.Add<EngineSound>(e => { e.idlePitch = 0.75f * voice; e.topPitch = 1.45f * voice; e.topSpeed = MathF.Max(4f, speed * 1.2f); e.idleVolume = 0.3f; e.fullVolume = 0.55f; });
        float spin = -speed / shape.WheelRadius * MathUtil.Rad2Deg;
        foreach (var w in new[] { "WheelFL", "WheelFR", "WheelRL", "WheelRR" })
            car.FindChild(w)!.Add<SpinningPart>(s => s.speed = new Vector3(spin, 0, 0));
        car.Add<TrafficCarLooks>(l => { l.trim = car.FindChild("Trim")!.GetComponent<MeshRenderer>(); l.tailLights = car.FindChild("TailLights")!.GetComponent<MeshRenderer>(); l.wreck = car.FindChild("Wreck"); });
        return car;
    }

    /// <summary>The route "Waypoints" (markers hidden at start) and the launcher that keeps <paramref name="riders"/> drones flying it.</summary>
    public static IEnumerable<SceneObject> BuildRiders(IReadOnlyList<Vector3> waypoints, int riders)
    {
        var route = new SceneObject(WaypointRider.RouteName);
        for (int i = 0; i < waypoints.Count; i++)
        {
            var w = route.AddChild("Waypoint" + (i + 1), waypoints[i]);
            w.Add<MeshRenderer>(r => { r.mesh = Mesh.Sphere; r.sharedMaterial = Renderer.DefaultMaterial; });
            w.Add<Waypoint>();
        }
        var drone = new Template("Drone", () =>
        {
            var d = DroneArt.Build();
            d.Add<WaypointRider>(r => r.movementSpeed = DroneSpeed);
            d.Add<AudioSource>(a => { a.clip = GameSounds.Drone; a.loop = true; a.spatial = true; a.minDistance = 4f; a.maxDistance = 70f; a.volume = 0.6f; });
            d.Add<EngineSound>(e => { e.idlePitch = 0.92f; e.topPitch = 1.12f; e.topSpeed = DroneSpeed; e.idleVolume = 0.5f; e.fullVolume = 0.6f; });
            return d;
        });
        route.Add<RiderLauncher>(l => { l.rider = drone; l.max = riders; l.interval = DroneInterval; });
        yield return route;
    }

    /// <summary>Metres per second of the delivery drone; a step (0.02 s) stays well under the waypoints' reach.</summary>
    public const float DroneSpeed = 6f;
    /// <summary>Seconds between two drones leaving the first waypoint.</summary>
    public const float DroneInterval = 20f;
}
