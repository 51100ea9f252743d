using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Ironshift.Game.World;

namespace Ironshift.Game.Content;

/// <summary>One traffic route in content/traffic.json: a loop through the district's junctions.</summary>
public sealed class TrafficRouteEntry
{
    public string? name { get; set; }
    /// <summary>Junctions in driving order, each [road index along x, road index along z]; the loop closes back to the first.</summary>
    public int[][]? junctions { get; set; }
    /// <summary>A key of "lanes": which lane of each road the route keeps to (always the right-hand side).</summary>
    public string? lane { get; set; }
    /// <summary>Cruising speed, metres per second.</summary>
    public float? speed { get; set; }
}

public sealed class TrafficFile
{
    /// <summary>Lane name → distance of the lane's middle from the road's centre line, metres.</summary>
    public Dictionary<string, float>? lanes { get; set; }
    /// <summary>Radius of the curve a car drives round a corner, metres.</summary>
    public float? turnRadius { get; set; }
    /// <summary>Metres kept between cars on one route.</summary>
    public float? carGap { get; set; }
    /// <summary>No car is placed nearer than this to the level's start.</summary>
    public float? startClearance { get; set; }
    /// <summary>The route of the waypoint riders, [x, y, z] each.</summary>
    public float[][]? waypoints { get; set; }
    public List<TrafficRouteEntry?>? routes { get; set; }
}

[JsonSourceGenerationOptions(ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true)]
[JsonSerializable(typeof(TrafficFile))]
internal sealed partial class TrafficJson : JsonSerializerContext { }

/// <summary>A checked route: its junctions, the lane's offset and the speed.</summary>
public sealed record TrafficRoute(string Name, (int x, int z)[] Junctions, float LaneOffset, float Speed);

/// <summary>The checked traffic content.</summary>
public sealed record TrafficSettings(IReadOnlyList<TrafficRoute> Routes, float TurnRadius, float CarGap, float StartClearance, IReadOnlyList<Vector3> Waypoints);

/// <summary>The traffic of the district, read and checked once: routes, spacing and the waypoint route.</summary>
public static class TrafficContent
{
    public const string FileName = "traffic.json";
    public const int MinCars = 0, MaxCars = 30;

    static readonly ContentLoader<TrafficSettings> Loader = new(FileName, path => Parse(path, junctionCount: World.StreetLayout.Roads));

    public static TrafficSettings Load() => Loader.Get();

    /// <summary>Checks the traffic fields of the levels: the car count and the riders.</summary>
    public static void CheckLevels(IReadOnlyList<LevelEntry> levels)
    {
        for (int i = 0; i < levels.Count; i++)
        {
            var e = levels[i];
            if (e.trafficCars is not int n || n < MinCars || n > MaxCars)
                throw new ContentException(LevelContent.FileName, $"level {e.level}: field \"trafficCars\" is missing or not between {MinCars} and {MaxCars}");
            if (e.waypointRiders is not int r || r < 0 || r > 10)
                throw new ContentException(LevelContent.FileName, $"level {e.level}: field \"waypointRiders\" is missing or not between 0 and 10");
        }
    }

    public static TrafficSettings Parse(string path, int junctionCount)
    {
        const string name = FileName;
        var file = ContentFile.ReadJson(name, path, TrafficJson.Default.TrafficFile);
        if (file == null) throw new ContentException(name, "empty");
        if (file.lanes is not { Count: > 0 } lanes) throw new ContentException(name, "field \"lanes\" is missing");
        foreach (var (k, v) in lanes)
            if (!float.IsFinite(v) || v <= 0 || v > LevelContent.MaxCoordinate) throw new ContentException(name, $"lanes: \"{k}\" is not a positive distance (at most {LevelContent.MaxCoordinate} m)");
        float radius = Positive(file.turnRadius, "turnRadius");
        float gap = Positive(file.carGap, "carGap");
        float clearance = file.startClearance is float c && float.IsFinite(c) && c >= 0 && c <= LevelContent.MaxCoordinate ? c : throw new ContentException(name, $"field \"startClearance\" is missing, negative or past {LevelContent.MaxCoordinate} m");

        var waypoints = new List<Vector3>();
        if (file.waypoints != null)
            for (int i = 0; i < file.waypoints.Length; i++)
            {
                var w = file.waypoints[i];
                if (w is not { Length: 3 } || !LevelContent.IsPlace(w, 3)) throw new ContentException(name, $"waypoints: entry {i + 1} is not [x, y, z] within {LevelContent.MaxCoordinate} m of the centre");
                waypoints.Add(new Vector3(w[0], w[1], w[2]));
            }

        if (file.routes is not { Count: > 0 }) throw new ContentException(name, "field \"routes\" is missing or empty");
        var routes = new List<TrafficRoute>();
        var names = new HashSet<string>();
        for (int i = 0; i < file.routes.Count; i++)
        {
            var r = file.routes[i] ?? throw new ContentException(name, $"routes: entry {i + 1} is null");
            string where = $"routes: entry {i + 1}";
            if (string.IsNullOrWhiteSpace(r.name)) throw new ContentException(name, $"{where}: field \"name\" is missing");
            where = $"route \"{r.name}\"";
            if (!names.Add(r.name)) throw new ContentException(name, $"{where} appears twice");
            if (r.lane == null || !lanes.TryGetValue(r.lane, out var offset)) throw new ContentException(name, $"{where}: field \"lane\" is missing or not one of \"lanes\"");
            if (r.speed is not float sp || !float.IsFinite(sp) || sp <= 0 || sp > 30) throw new ContentException(name, $"{where}: field \"speed\" is missing or not between 0 and 30");
            if (r.junctions is not { Length: >= 4 } js) throw new ContentException(name, $"{where}: field \"junctions\" needs at least 4 junctions");
            var list = new (int, int)[js.Length];
            for (int k = 0; k < js.Length; k++)
            {
                if (js[k] is not { Length: 2 } j || j[0] < 0 || j[1] < 0 || j[0] >= junctionCount || j[1] >= junctionCount)
                    throw new ContentException(name, $"{where}: junction {k + 1} is not [x, z] with both from 0 to {junctionCount - 1}");
                list[k] = (j[0], j[1]);
            }
            for (int k = 0; k < list.Length; k++)
            {
                var a = list[k]; var b = list[(k + 1) % list.Length];
                if (a == b || (a.Item1 != b.Item1 && a.Item2 != b.Item2))
                    throw new ContentException(name, $"{where}: junctions {k + 1} and {(k + 1) % list.Length + 1} are not two different junctions on one road");
            }
            routes.Add(new TrafficRoute(r.name, list, offset, sp));
        }
        return new TrafficSettings(routes, radius, gap, clearance, waypoints);

        float Positive(float? v, string field) =>
            v is float f && float.IsFinite(f) && f > 0 && f <= LevelContent.MaxCoordinate ? f : throw new ContentException(name, $"field \"{field}\" is missing or not a positive distance (at most {LevelContent.MaxCoordinate} m)");
    }
}
