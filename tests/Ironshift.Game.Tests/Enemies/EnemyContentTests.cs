/*
 * Checks that LevelContent.Parse refuses enemy data with a ContentException whose message says
 * where the mistake is. Each case takes the shipped level file, breaks one thing in its JSON tree
 * and pairs the result with the words the message must contain. The test writes that text to a
 * temporary folder under the usual file name, because some cases expect the name in the message.
 */
using System.Text.Json.Nodes;
using Ironshift.Game.Content;

namespace Ironshift.Game.Tests.Enemies;

public class EnemyContentTests
{
    static string Shipped => File.ReadAllText(ContentPaths.PathOf(LevelContent.FileName));

    static string Edit(Action<JsonObject> change)
    {
        var root = JsonNode.Parse(Shipped)!.AsObject();
        change(root);
        return root.ToJsonString();
    }

    /// <summary>
    /// Levels are numbered from 1 but stored from index 0, so level 4 is element 3.
    /// </summary>
    static JsonObject Level(JsonObject root, int n) => root["levels"]!.AsArray()[n - 1]!.AsObject();

    /// <summary>
    /// Positions in messages also count from 1: the case that damages index 1 of meleeSpawns
    /// expects "point 2".
    /// </summary>
    public static TheoryData<string, string[]> Broken => new()
    {
        { Edit(r => Level(r, 4)["meleeSpawns"] = new JsonArray(new JsonArray(1, 0, 2, 0))), new[] { "levels.json", "level 4", "meleeSpawns", "1 point" } },
        { Edit(r => Level(r, 2)["meleeSpawns"] = new JsonArray()), new[] { "level 2", "meleeSpawns", "0 points" } },
        { Edit(r => Level(r, 6).Remove("shooterSpawns")), new[] { "level 6", "shooterSpawns", "missing" } },
        { Edit(r => Level(r, 1)["shooterSpawns"] = new JsonArray(new JsonArray(1, 0, 2, 0))), new[] { "level 1", "shooterSpawns", "empty" } },
        { Edit(r => Level(r, 3)["meleeSpawns"]!.AsArray()[1] = new JsonArray(1, 2)), new[] { "level 3", "meleeSpawns", "point 2" } },
        { Edit(r => Level(r, 9).Remove("wayPoints")), new[] { "level 9", "wayPoints" } },
        { Edit(r => Level(r, 10)["meleeHealth"] = 0), new[] { "level 10", "meleeHealth" } },
        { Edit(r => Level(r, 7).Remove("shooterFireRate")), new[] { "level 7", "shooterFireRate" } },
        { Edit(r => r["glowTextures"] = new JsonArray("#ff0000")), new[] { "levels.json", "glowTextures", "1 entry", "at least 2" } },
        { Edit(r => r.Remove("glowTextures")), new[] { "glowTextures", "missing" } },
        { Edit(r => r["glowTextures"] = new JsonArray("#ff0000", "red")), new[] { "glowTextures", "entry 2" } },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void Enemy_data_the_spawner_cannot_work_with_is_refused_when_the_file_loads_naming_file_level_and_field(string json, string[] named)
    {
        // A fresh folder for each case, deleted in the finally block even when an assertion fails.
        var dir = Directory.CreateTempSubdirectory("ironshift-enemies-");
        try
        {
            var path = Path.Combine(dir.FullName, LevelContent.FileName);
            File.WriteAllText(path, json);
            var e = Assert.Throws<ContentException>(() => LevelContent.Parse(path));
            foreach (var n in named) Assert.Contains(n, e.Message);
        }
        finally { dir.Delete(true); }
    }
}
