/*
 * Checks the shipped traffic content against the street layout and the levels, and checks that
 * faulty content is refused with a useful message. The settings are loaded and the route paths
 * built once, in static fields that the tests share. Route tests walk the paths in half-metre
 * samples, while the level test builds the cars themselves and measures the distances between
 * them. The remaining tests feed in broken JSON or an impossible route and look for the words that
 * lead to the mistake.
 */
using System.Numerics;
using Ironshift.Engine;
using Ironshift.Game.Content;
using Ironshift.Kit.Paths;
using Ironshift.Game.Tests.Enemies;
using Ironshift.Game.Traffic;
using Ironshift.Game.World;

namespace Ironshift.Game.Tests.Traffic;

public class TrafficContentTests
{
    /// <summary>
    /// Must stay above Paths: static initialisers run from top to bottom, and Paths reads Settings.
    /// </summary>
    static readonly TrafficSettings Settings = TrafficContent.Load();
    static readonly SplinePath[] Paths = Settings.Routes.Select(r => TrafficRoutes.Build(r, Settings.TurnRadius)).ToArray();

    /// <summary>
    /// Yields position and direction at 0, every, 2 × every and so on, stopping short of the path's
    /// full length. The step must be above zero or the loop would not end.
    /// </summary>
    static IEnumerable<(Vector3 p, Vector3 d)> Samples(SplinePath path, float every)
    {
        for (float s = 0; s < path.length; s += every)
        {
            path.Sample(s, out var p, out var d);
            yield return (p, d);
        }
    }

    [Fact]
    public void Every_route_keeps_to_the_road_on_the_right_hand_side()
    {
        foreach (var path in Paths)
            foreach (var (p, d) in Samples(path, 0.5f))
            {
                Assert.True(StreetLayout.OnRoad(p), $"{path.name} leaves the road at {p}");
                // on a straight stretch the road's centre line is on the driver's left
                if (MathF.Abs(d.X) > 0.999f || MathF.Abs(d.Z) > 0.999f)
                {
                    // A component above 0.999 means the heading lies within about 2.6 degrees of
                    // an axis. Curves fall outside that and are only checked for staying on the
                    // road.
                    bool alongX = MathF.Abs(d.X) > 0.999f;
                    float across = alongX ? p.Z : p.X;
                    // The nearest centre line is taken as the road being driven. That holds as
                    // long as a lane lies closer to its own road's centre than to the next one's.
                    float centre = Enumerable.Range(0, StreetLayout.Roads).Select(StreetLayout.RoadCentre).OrderBy(c => MathF.Abs(c - across)).First();
                    var offset = alongX ? new Vector3(0, 0, across - centre) : new Vector3(across - centre, 0, 0);
                    // The dot product is the signed distance to the driver's right of the centre
                    // line: 5 m to the right gives 5, 5 m to the left gives −5. Asking for more
                    // than 1 also refuses a car that straddles the line.
                    Assert.True(Vector3.Dot(offset, TrafficRoutes.RightOf(d)) > 1f, $"{path.name} drives on the left at {p}");
                }
            }
    }

    [Fact]
    public void No_two_routes_come_close_enough_for_their_cars_to_touch()
    {
        // cars are under 2.1 m wide: lanes of different routes stay further apart than that everywhere
        var samples = Paths.Select(p => Samples(p, 0.5f).Select(x => x.p).ToArray()).ToArray();
        for (int a = 0; a < Paths.Length; a++)
            for (int b = a + 1; b < Paths.Length; b++)
            {
                float best = float.MaxValue;
                foreach (var p in samples[a])
                    foreach (var q in samples[b])
                    {
                        float dx = p.X - q.X, dz = p.Z - q.Z;
                        // The 4 m box spares the square root for pairs too far apart to matter. If
                        // no pair falls inside it, best stays at float.MaxValue and the routes
                        // pass. Height is ignored.
                        if (MathF.Abs(dx) < 4 && MathF.Abs(dz) < 4) best = MathF.Min(best, MathF.Sqrt(dx * dx + dz * dz));
                    }
                // Distances run between lane centre lines, so 2.6 m leaves half a metre between
                // two cars 2.1 m wide.
                Assert.True(best > 2.6f, $"{Paths[a].name} and {Paths[b].name} come within {best:0.00} m");
            }
    }

    [Fact]
    public void Every_level_gets_its_cars_apart_and_clear_of_the_start_and_the_robots_spawn_points()
    {
        var levels = LevelContent.Load();
        TrafficContent.CheckLevels(levels);
        foreach (var level in levels)
        {
            Assert.InRange(level.trafficCars!.Value, 10, 30);
            // The first entry is the level's start and the rest are spawn points; the distance
            // check below relies on that order to choose which clearance applies.
            var keep = GamePlayTraffic.KeepClear(level);
            Assert.True(keep.Count > 1, "the robots' spawn points are kept clear too");
            var root = GamePlayTraffic.BuildCars(Settings, level.trafficCars.Value, level.Start, level.level!.Value, keep);
            var cars = root.transform.Children.Select(t => t.gameObject).ToList();
            Assert.Equal(level.trafficCars.Value, cars.Count);
            Assert.All(cars, c => Assert.Equal("Traffic", c.tag));
            for (int i = 0; i < cars.Count; i++)
            {
                for (int k = 0; k < keep.Count; k++)
                    Assert.True(Vector3.Distance(cars[i].transform.position, keep[k]) >= (k == 0 ? Settings.StartClearance : GamePlayTraffic.SpawnClearance),
                        $"level {level.level}: {cars[i].name} on the start or a spawn point {keep[k]}");
                // Starting at i + 1 compares each pair once and keeps a car from being measured
                // against itself.
                for (int k = i + 1; k < cars.Count; k++)
                {
                    // on one route the gap is kept; on neighbouring lanes cars pass 3.5 m apart
                    bool sameRoute = cars[i].GetComponent<PathFollower>()!.path == cars[k].GetComponent<PathFollower>()!.path;
                    Assert.True(Vector3.Distance(cars[i].transform.position, cars[k].transform.position) > (sameRoute ? Settings.CarGap : 3f),
                        $"level {level.level}: {cars[i].name} and {cars[k].name} on top of one another");
                }
            }
        }
    }

    [Fact]
    public void The_drone_flies_over_the_roads_clear_of_the_buildings()
    {
        var layout = StreetLayout.Generate(7); // the mission's district
        var w = Settings.Waypoints;
        Assert.True(w.Count >= 2);
        // Waypoints are joined by straight legs, so n of them give n − 1 legs. Each leg is tested
        // at steps of a hundredth of its length: on a 200 m leg that is every 2 m.
        for (int i = 0; i + 1 < w.Count; i++)
            for (float t = 0; t <= 1; t += 0.01f)
            {
                var p = Vector3.Lerp(w[i], w[i + 1], t);
                foreach (var b in layout.Buildings)
                {
                    // The building's box is grown by 1.5 m on all sides to leave room for the
                    // drone's body. A building 10 m wide centred on 0 thus blocks −6.5 to 6.5.
                    var min = b.Centre - b.Size / 2 - new Vector3(1.5f); var max = b.Centre + b.Size / 2 + new Vector3(1.5f);
                    // A point is inside only when it lies between the limits on all three axes, so
                    // passing over a roof with more than 1.5 m to spare is allowed.
                    Assert.False(p.X > min.X && p.X < max.X && p.Y > min.Y && p.Y < max.Y && p.Z > min.Z && p.Z < max.Z, $"leg {i + 1} flies into a building at {p}");
                }
            }
    }

    /// <summary>
    /// Each row pairs a faulty text with words the message must contain. Some rows have several
    /// faults, which fixes what is reported first: an empty object list without lanes must name the
    /// lanes, and a missing turn radius comes before the empty routes. Junctions are counted from
    /// one in messages, so the bad [0,9] is junction 4, and the diagonal from [0,0] to [1,1] is
    /// junctions 1 and 2.
    /// </summary>
    public static TheoryData<string, string> Broken => new()
    {
        { "{ \"routes\": [] }", "\"lanes\"" },
        { "{ \"lanes\": {\"kerb\": 5}, \"turnRadius\": 4, \"carGap\": 9, \"startClearance\": 10, \"routes\": [] }", "\"routes\"" },
        { "{ \"lanes\": {\"kerb\": 5}, \"turnRadius\": 4, \"carGap\": 9, \"startClearance\": 10, \"routes\": [{\"name\": \"A\", \"junctions\": [[0,0],[1,0],[1,1],[0,1]], \"lane\": \"bus\", \"speed\": 8}] }", "route \"A\": field \"lane\"" },
        { "{ \"lanes\": {\"kerb\": 5}, \"turnRadius\": 4, \"carGap\": 9, \"startClearance\": 10, \"routes\": [{\"name\": \"A\", \"junctions\": [[0,0],[1,0],[1,1],[0,9]], \"lane\": \"kerb\", \"speed\": 8}] }", "junction 4" },
        { "{ \"lanes\": {\"kerb\": 5}, \"turnRadius\": 4, \"carGap\": 9, \"startClearance\": 10, \"routes\": [{\"name\": \"A\", \"junctions\": [[0,0],[1,1],[1,2],[0,2]], \"lane\": \"kerb\", \"speed\": 8}] }", "junctions 1 and 2" },
        { "{ \"lanes\": {\"kerb\": 5}, \"turnRadius\": 4, \"carGap\": 9, \"startClearance\": 10, \"routes\": [{\"name\": \"A\", \"junctions\": [[0,0],[1,0],[1,1],[0,1]], \"lane\": \"kerb\"}] }", "field \"speed\"" },
        { "{ \"lanes\": {\"kerb\": 5}, \"carGap\": 9, \"startClearance\": 10, \"routes\": [] }", "\"turnRadius\"" },
        { "not json", "not valid JSON" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void Broken_traffic_content_names_the_file_and_the_field(string json, string expected)
    {
        var path = System.IO.Path.GetTempFileName();
        try
        {
            File.WriteAllText(path, json);
            var e = Assert.Throws<ContentException>(() => TrafficContent.Parse(path, StreetLayout.Roads));
            // The text is read from a temporary path, yet the error must carry the content file's
            // own name, which is what someone editing the content knows.
            Assert.Equal(TrafficContent.FileName, e.File);
            Assert.Contains(expected, e.Message);
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void A_route_that_turns_back_on_itself_is_refused()
    {
        // The second leg runs from (2, 0) back to (1, 0), over the ground the first has just
        // covered. Each leg still follows an axis, so the reversal is the only thing wrong with
        // the shape. It is Build that refuses it.
        var r = new TrafficRoute("Back", new[] { (0, 0), (2, 0), (1, 0), (1, 1) }, 5f, 8f);
        var e = Assert.Throws<ContentException>(() => TrafficRoutes.Build(r, 4f));
        Assert.Contains("turns back", e.Message);
    }
}
