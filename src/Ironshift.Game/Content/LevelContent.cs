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
    /// <summary>Traffic cars driving the district's lanes (10 to 30; checked with the traffic content).</summary>
    public int? trafficCars { get; set; }
    /// <summary>Waypoint riders (the delivery drone) flying the district's waypoint route, 0 or more.</summary>
    public int? waypointRiders { get; set; }

    public Vector3 Start => new(playerStart![0], playerStart[1], playerStart[2]);
}

public sealed class LevelsFile
{
    public List<LevelEntry?>? levels { get; set; }
}

[JsonSourceGenerationOptions(ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true)]
[JsonSerializable(typeof(LevelsFile))]
internal sealed partial class LevelJson : JsonSerializerContext { }

/// <summary>The ten levels, read and checked once.</summary>
public static class LevelContent
{
    public const string FileName = "levels.json";
    public const int LevelCount = 10;

    static IReadOnlyList<LevelEntry>? cached;
    static string? cachedFrom;

    /// <summary>The entry of level <paramref name="level"/> (1 to 10).</summary>
    public static LevelEntry For(int level)
    {
        var all = Load();
        return all[Math.Clamp(level, 1, LevelCount) - 1];
    }

    public static IReadOnlyList<LevelEntry> Load()
    {
        var path = ContentPaths.PathOf(FileName);
        if (cached != null && cachedFrom == path) return cached;
        cached = Parse(path);
        cachedFrom = path;
        return cached;
    }

    public static IReadOnlyList<LevelEntry> Parse(string path)
    {
        string name = FileName;
        if (!File.Exists(path)) throw new ContentException(name, $"missing (looked for {path})");
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new ContentException(name, $"cannot be read: {e.Message}"); }
        LevelsFile? file;
        try { file = JsonSerializer.Deserialize(bytes, LevelJson.Default.LevelsFile); }
        catch (JsonException e) { throw new ContentException(name, $"not valid JSON: {e.Message}"); }
        if (file?.levels == null) throw new ContentException(name, "field \"levels\" is missing");
        var byNumber = new LevelEntry?[LevelCount];
        for (int i = 0; i < file.levels.Count; i++)
        {
            var e = file.levels[i] ?? throw new ContentException(name, $"entry {i + 1} is null");
            if (e.level is not int n) throw new ContentException(name, $"entry {i + 1}: field \"level\" is missing");
            if (n < 1 || n > LevelCount) throw new ContentException(name, $"entry {i + 1}: level {n} is not between 1 and {LevelCount}");
            if (byNumber[n - 1] != null) throw new ContentException(name, $"level {n} appears twice");
            if (e.playerStart is not { Length: 3 } ps || ps.Any(v => !float.IsFinite(v)))
                throw new ContentException(name, $"level {n}: field \"playerStart\" is missing or not [x, y, z]");
            if (e.startYaw is not float yaw || !float.IsFinite(yaw)) throw new ContentException(name, $"level {n}: field \"startYaw\" is missing");
            if (e.missionTime is not float time || !float.IsFinite(time) || time < 0)
                throw new ContentException(name, $"level {n}: field \"missionTime\" is missing or not a number of seconds (0 or more)");
            if (e.objective == null) throw new ContentException(name, $"level {n}: field \"objective\" is missing");
            byNumber[n - 1] = e;
        }
        for (int n = 1; n <= LevelCount; n++)
            if (byNumber[n - 1] == null) throw new ContentException(name, $"level {n} is missing");
        return byNumber!;
    }
}
