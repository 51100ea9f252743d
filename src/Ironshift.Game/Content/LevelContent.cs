using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Ironshift.Game.Content;

/// <summary>One level's values in content/levels.json (what a scene editor would hold per level).</summary>
public sealed class LevelEntry
{
    public int? level { get; set; }
    /// <summary>Where robot and car start, metres [x, y, z].</summary>
    public float[]? playerStart { get; set; }
    /// <summary>Heading at the start in degrees (0 faces −Z, 90 faces −X).</summary>
    public float? startYaw { get; set; }
    /// <summary>Seconds on the mission's clock.</summary>
    public float? missionTime { get; set; }
    /// <summary>What the objective dialog says when the mission opens.</summary>
    public string? objective { get; set; }
    /// <summary>Traffic cars driving the district's lanes (0 to 30, <c>TrafficContent.MinCars</c> to <c>MaxCars</c>; checked with the traffic content).</summary>
    public int? trafficCars { get; set; }
    /// <summary>Waypoint riders (the delivery drone) flying the district's waypoint route, 0 or more.</summary>
    public int? waypointRiders { get; set; }

    public Vector3 Start => new(playerStart![0], playerStart[1], playerStart[2]);

    // ---------------------------------------------------------------- enemies
    /// <summary>Melee spawn points in the order they are used, each [x, y, z, heading in degrees]; at least two.</summary>
    public float[][]? meleeSpawns { get; set; }
    /// <summary>Shooter spawn points, each [x, y, z, heading]; none in level 1 (its shooters never appear).</summary>
    public float[][]? shooterSpawns { get; set; }
    /// <summary>The points of the level's waypoint object, each [x, y, z].</summary>
    public float[][]? wayPoints { get; set; }
    /// <summary>Health of each melee robot.</summary>
    public float? meleeHealth { get; set; }
    /// <summary>Damage of a melee robot's blow.</summary>
    public float? meleeDamage { get; set; }
    /// <summary>Hit points of each shooter robot.</summary>
    public int? shooterHitPoints { get; set; }
    /// <summary>Damage of each round a shooter robot fires.</summary>
    public float? shooterDamage { get; set; }
    /// <summary>Rounds per second a shooter robot's turret fires.</summary>
    public float? shooterFireRate { get; set; }
}

/// <summary>A spawn point read from content: where, and which way it faces (degrees, 0 faces −Z, 90 faces −X).</summary>
public readonly record struct SpawnPoint(Vector3 Position, float Yaw)
{
    public static SpawnPoint From(float[] v) => new(new Vector3(v[0], v[1], v[2]), v[3]);
}

public sealed class LevelsFile
{
    public List<LevelEntry?>? levels { get; set; }
    /// <summary>Glow colours of the melee robots ("#rrggbb"); the first is the robots' own and never chosen, so at least two.</summary>
    public List<string?>? glowTextures { get; set; }
}

[JsonSourceGenerationOptions(ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true)]
[JsonSerializable(typeof(LevelsFile))]
internal sealed partial class LevelJson : JsonSerializerContext { }

/// <summary>The levels, each one entry of content/levels.json, read and checked once.</summary>
public static class LevelContent
{
    public const string FileName = "levels.json";
    /// <summary>Farthest a position may lie from the district's centre on any axis, metres (the district is far smaller).</summary>
    public const float MaxCoordinate = 1000f;
    /// <summary>The most levels the file may hold (the stored keys "Level1"… are made per level).</summary>
    public const int MaxLevels = 99;
    /// <summary>Longest a mission's clock may run, seconds.</summary>
    public const float MaxMissionTime = 3600f;

    /// <summary>Whether <paramref name="p"/> holds positions (and a heading after them) the street can hold.</summary>
    public static bool IsPlace(float[] p, int coordinates) =>
        p.Length >= coordinates && p.Take(coordinates).All(v => float.IsFinite(v) && MathF.Abs(v) <= MaxCoordinate)
        && p.Skip(coordinates).All(v => float.IsFinite(v) && MathF.Abs(v) <= 360f);

    static readonly ContentLoader<LevelTable> Loader = new(FileName, ParseAll);

    sealed record LevelTable(IReadOnlyList<LevelEntry> levels, IReadOnlyList<Engine.Rendering.Color> glows);

    /// <summary>How many levels there are: levels 1 to the highest the file holds, each once.</summary>
    public static int Count => Load().Count;

    /// <summary>
    /// The level that plays for <paramref name="level"/>: a number past the last (possible for a
    /// moment after the last level's Next) plays as the last, one below 1 as the first.
    /// </summary>
    public static int Clamp(int level) => Math.Clamp(level, 1, Count);

    /// <summary>
    /// Whether level <paramref name="level"/> places its shooter robots: every level but the first
    /// (the file gives level 1 none, and its check says so).
    /// </summary>
    public static bool PlacesShooters(int level) => level != 1;

    /// <summary>The entry of level <paramref name="level"/>, clamped as <see cref="Clamp"/> does.</summary>
    public static LevelEntry For(int level) => Load()[Clamp(level) - 1];

    public static IReadOnlyList<LevelEntry> Load() => Loader.Get().levels;

    /// <summary>The melee robots' glow colours (two or more), from the same file.</summary>
    public static IReadOnlyList<Engine.Rendering.Color> GlowColours() => Loader.Get().glows;

    public static IReadOnlyList<LevelEntry> Parse(string path) => ParseAll(path).levels;

    static LevelTable ParseAll(string path)
    {
        string name = FileName;
        var file = ContentFile.ReadJson(name, path, LevelJson.Default.LevelsFile);
        if (file?.levels == null) throw new ContentException(name, "field \"levels\" is missing");
        // The levels are 1 to the highest number the file holds: a gap below it is a missing level.
        int count = file.levels.Select(e => e?.level is int k && k >= 1 && k <= MaxLevels ? k : 0).DefaultIfEmpty(0).Max();
        if (count == 0) throw new ContentException(name, "field \"levels\" holds no level");
        var byNumber = new LevelEntry?[count];
        for (int i = 0; i < file.levels.Count; i++)
        {
            var e = file.levels[i] ?? throw new ContentException(name, $"entry {i + 1} is null");
            if (e.level is not int n) throw new ContentException(name, $"entry {i + 1}: field \"level\" is missing");
            if (n < 1 || n > MaxLevels) throw new ContentException(name, $"entry {i + 1}: level {n} is not between 1 and {MaxLevels}");
            if (byNumber[n - 1] != null) throw new ContentException(name, $"level {n} appears twice");
            if (e.playerStart is not { Length: 3 } ps || !IsPlace(ps, 3))
                throw new ContentException(name, $"level {n}: field \"playerStart\" is missing or not [x, y, z] within {MaxCoordinate} m of the centre");
            if (e.startYaw is not float yaw || !float.IsFinite(yaw) || MathF.Abs(yaw) > 360f) throw new ContentException(name, $"level {n}: field \"startYaw\" is missing or not a heading (-360 to 360 degrees)");
            if (e.missionTime is not float time || !float.IsFinite(time) || time <= 0 || time > MaxMissionTime)
                throw new ContentException(name, $"level {n}: field \"missionTime\" is missing or not a number of seconds (above 0, at most {MaxMissionTime})");
            if (e.objective == null) throw new ContentException(name, $"level {n}: field \"objective\" is missing");
            CheckEnemies(name, n, e);
            byNumber[n - 1] = e;
        }
        for (int n = 1; n <= count; n++)
            if (byNumber[n - 1] == null) throw new ContentException(name, $"level {n} is missing");
        return new LevelTable(byNumber!, Glows(name, file.glowTextures));
    }

    static void CheckEnemies(string file, int n, LevelEntry e)
    {
        var melee = Points(file, n, "meleeSpawns", e.meleeSpawns, 4);
        if (melee.Length < 2)
            throw new ContentException(file, $"level {n}: field \"meleeSpawns\" has {melee.Length} point{(melee.Length == 1 ? "" : "s")}; a level starts with two melee robots, so it needs at least 2");
        var shooters = Points(file, n, "shooterSpawns", e.shooterSpawns, 4);
        if (!PlacesShooters(n) && shooters.Length > 0)
            throw new ContentException(file, $"level {n}: field \"shooterSpawns\" must be empty: level 1 places no shooter robot, so the mission could never be won");
        Points(file, n, "wayPoints", e.wayPoints, 3);
        Positive(file, n, "meleeHealth", e.meleeHealth);
        Positive(file, n, "meleeDamage", e.meleeDamage);
        Positive(file, n, "shooterHitPoints", e.shooterHitPoints);
        Positive(file, n, "shooterDamage", e.shooterDamage);
        Positive(file, n, "shooterFireRate", e.shooterFireRate);
    }

    static float[][] Points(string file, int n, string field, float[][]? points, int width)
    {
        if (points == null) throw new ContentException(file, $"level {n}: field \"{field}\" is missing");
        string shape = width == 4 ? "[x, y, z, heading]" : "[x, y, z]";
        for (int i = 0; i < points.Length; i++)
            if (points[i] is not { } p || p.Length != width || !IsPlace(p, 3))
                throw new ContentException(file, $"level {n}: field \"{field}\", point {i + 1} is not {shape} within {MaxCoordinate} m of the centre");
        return points;
    }

    static void Positive(string file, int n, string field, float? v)
    {
        if (v is not float f || !float.IsFinite(f) || f <= 0) throw new ContentException(file, $"level {n}: field \"{field}\" is missing or not above 0");
    }

    static IReadOnlyList<Engine.Rendering.Color> Glows(string file, List<string?>? glows)
    {
        if (glows == null) throw new ContentException(file, "field \"glowTextures\" is missing");
        var list = new List<Engine.Rendering.Color>();
        for (int i = 0; i < glows.Count; i++)
        {
            var g = glows[i];
            if (g is not { Length: 7 } || g[0] != '#' || !int.TryParse(g.AsSpan(1), System.Globalization.NumberStyles.HexNumber, null, out int rgb))
                throw new ContentException(file, $"field \"glowTextures\", entry {i + 1} is not a colour \"#rrggbb\"");
            list.Add(Engine.Rendering.Color.FromBytes((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb));
        }
        if (list.Count < 2)
            throw new ContentException(file, $"field \"glowTextures\" has {list.Count} entr{(list.Count == 1 ? "y" : "ies")}; the first is never chosen, so at least 2 are needed");
        return list;
    }
}
