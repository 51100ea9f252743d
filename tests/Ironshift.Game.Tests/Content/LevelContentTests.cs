using System.Text.Json.Nodes;
using Ironshift.Game.Content;

namespace Ironshift.Game.Tests.Content;

public class LevelContentTests
{
    static string Shipped => File.ReadAllText(ContentPaths.PathOf(LevelContent.FileName));

    static string Edit(Action<JsonArray> change)
    {
        var root = JsonNode.Parse(Shipped)!.AsObject();
        change(root["levels"]!.AsArray());
        return root.ToJsonString();
    }

    public static TheoryData<string, string[]> Broken => new()
    {
        { Edit(l => l.RemoveAt(6)), new[] { "levels.json", "level 7", "missing" } },
        { Edit(l => l[3]!.AsObject().Remove("playerStart")), new[] { "levels.json", "level 4", "playerStart" } },
        { Edit(l => l[9]!.AsObject().Remove("startYaw")), new[] { "levels.json", "level 10", "startYaw" } },
        { Edit(l => l[0]!["playerStart"] = new JsonArray(1, 2)), new[] { "level 1", "playerStart" } },
        { Edit(l => l[2]!.AsObject().Remove("level")), new[] { "entry 3", "level" } },
        { Edit(l => l[1]!["level"] = 1), new[] { "level 1", "twice" } },
        { Edit(l => l[4]!.AsObject().Remove("missionTime")), new[] { "levels.json", "level 5", "missionTime" } },
        { Edit(l => l[4]!["missionTime"] = -3), new[] { "level 5", "missionTime" } },
        { Edit(l => l[4]!["missionTime"] = 0), new[] { "level 5", "missionTime", "above 0" } },
        { Edit(l => l[0]!["playerStart"] = new JsonArray(1e30, 0, 0)), new[] { "level 1", "playerStart", "within 1000 m" } },
        { Edit(l => l[1]!["meleeSpawns"]![0] = new JsonArray(0, 0, -1e30, 90)), new[] { "level 2", "meleeSpawns", "point 1" } },
        { Edit(l => l[2]!["startYaw"] = 1e30), new[] { "level 3", "startYaw" } },
        { Edit(l => l[8]!.AsObject().Remove("objective")), new[] { "levels.json", "level 9", "objective" } },
        { "{\"levels\": [", new[] { "levels.json", "JSON" } },
        { "{}", new[] { "levels.json", "levels" } },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_level_file_missing_a_level_or_a_field_is_refused_naming_the_file_the_level_and_the_field(string json, string[] named)
    {
        var dir = Directory.CreateTempSubdirectory("ironshift-levels-");
        try
        {
            var path = Path.Combine(dir.FullName, LevelContent.FileName);
            File.WriteAllText(path, json);
            var e = Assert.Throws<ContentException>(() => LevelContent.Parse(path));
            foreach (var n in named) Assert.Contains(n, e.Message);
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void The_shipped_file_has_ten_levels_in_order()
    {
        var levels = LevelContent.Parse(ContentPaths.PathOf(LevelContent.FileName));
        Assert.Equal(Enumerable.Range(1, 10), levels.Select(l => l.level!.Value));
        Assert.Throws<ContentException>(() => LevelContent.Parse(Path.Combine(Path.GetTempPath(), "no-such-dir", LevelContent.FileName)));
    }
}
