/*
 * Checks that the level file is read strictly and that its length decides how many levels there
 * are. The broken cases are made by parsing the shipped file, changing one thing and writing the
 * result to a temporary folder, so each differs from a working file only in the fault it names.
 * LevelContent.Parse is given such a path directly, while the test with an eleventh level
 * redirects ContentPaths, which is static and has to be reset afterwards.
 */
using System.Text.Json.Nodes;
using Ironshift.Game.Content;

namespace Ironshift.Game.Tests.Content;

public class LevelContentTests
{
    /// <summary>
    /// Read again on each use, so one edit cannot show up in the next.
    /// </summary>
    static string Shipped => File.ReadAllText(ContentPaths.PathOf(LevelContent.FileName));

    /// <summary>
    /// Hands over the levels array, whose indexes start at 0: removing entry 6 takes away level 7,
    /// and the expected message names it by that number.
    /// </summary>
    static string Edit(Action<JsonArray> change)
    {
        var root = JsonNode.Parse(Shipped)!.AsObject();
        change(root["levels"]!.AsArray());
        return root.ToJsonString();
    }

    /// <summary>
    /// Hands over the whole document, for edits outside the levels such as glowTextures.
    /// </summary>
    static string EditRoot(Action<JsonObject> change)
    {
        var root = JsonNode.Parse(Shipped)!.AsObject();
        change(root);
        return root.ToJsonString();
    }

    /// <summary>
    /// Finds a level by position, not by its level field, and so relies on the shipped file listing
    /// them in order from 1.
    /// </summary>
    static JsonObject Level(JsonObject root, int n) => root["levels"]!.AsArray()[n - 1]!.AsObject();

    // One table for the whole file: the levels' own fields, then their enemies and the glow colours.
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
        { EditRoot(r => Level(r, 4)["meleeSpawns"] = new JsonArray(new JsonArray(1, 0, 2, 0))), new[] { "levels.json", "level 4", "meleeSpawns", "1 point" } },
        { EditRoot(r => Level(r, 2)["meleeSpawns"] = new JsonArray()), new[] { "level 2", "meleeSpawns", "0 points" } },
        { EditRoot(r => Level(r, 6).Remove("shooterSpawns")), new[] { "level 6", "shooterSpawns", "missing" } },
        { EditRoot(r => Level(r, 1)["shooterSpawns"] = new JsonArray(new JsonArray(1, 0, 2, 0))), new[] { "level 1", "shooterSpawns", "empty" } },
        { EditRoot(r => Level(r, 3)["meleeSpawns"]!.AsArray()[1] = new JsonArray(1, 2)), new[] { "level 3", "meleeSpawns", "point 2" } },
        { EditRoot(r => Level(r, 9).Remove("wayPoints")), new[] { "level 9", "wayPoints" } },
        { EditRoot(r => Level(r, 10)["meleeHealth"] = 0), new[] { "level 10", "meleeHealth" } },
        { EditRoot(r => Level(r, 7).Remove("shooterFireRate")), new[] { "level 7", "shooterFireRate" } },
        { EditRoot(r => r["glowTextures"] = new JsonArray("#ff0000")), new[] { "levels.json", "glowTextures", "1 entry", "at least 2" } },
        { EditRoot(r => r.Remove("glowTextures")), new[] { "glowTextures", "missing" } },
        { EditRoot(r => r["glowTextures"] = new JsonArray("#ff0000", "red")), new[] { "glowTextures", "entry 2" } },
    };

    /// <summary>
    /// Each row holds the text of a file and the fragments its error must contain, so a message may
    /// be reworded as long as it still names the place. Text that is not valid JSON must end in the
    /// same ContentException as a bad field.
    /// </summary>
    [Theory]
    [MemberData(nameof(Broken))]
    public void A_level_file_missing_a_level_or_a_field_the_game_cannot_work_with_is_refused_naming_the_file_the_level_and_the_field(string json, string[] named)
    {
        var dir = Directory.CreateTempSubdirectory("ironshift-levels-");
        try
        {
            // Keeps the real file name, because several rows expect the message to mention it.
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
        // A path that does not exist is reported as a ContentException too, not as a bare file
        // error.
        Assert.Throws<ContentException>(() => LevelContent.Parse(Path.Combine(Path.GetTempPath(), "no-such-dir", LevelContent.FileName)));
    }

    [Fact]
    public void A_level_more_is_one_entry_more_and_a_number_past_the_last_plays_the_last()
    {
        var json = EditRoot(r =>
        {
            // A JSON node can have only one parent, so level 10 must be cloned before it is added
            // to the array again.
            var eleventh = Level(r, 10).DeepClone().AsObject();
            eleventh["level"] = 11;
            eleventh["missionTime"] = 321;
            r["levels"]!.AsArray().Add(eleventh);
        });
        var dir = Directory.CreateTempSubdirectory("ironshift-content-");
        File.WriteAllText(Path.Combine(dir.FullName, LevelContent.FileName), json);
        // Comes after the new file is written and after the edit has read the shipped one, since
        // both look-ups go through ContentPaths.
        ContentPaths.Directory = dir.FullName;
        try
        {
            Assert.Equal(11, LevelContent.Count);
            Assert.Equal(321f, LevelContent.For(11).missionTime);
            // With eleven levels, 12 is brought down to 11 and 0 is raised to 1.
            Assert.Equal(11, LevelContent.Clamp(12));
            Assert.Equal(1, LevelContent.Clamp(0));
        }
        finally
        {
            // Runs even when an assertion fails, so later tests do not look for their levels in
            // the deleted folder.
            ContentPaths.Reset();
            dir.Delete(true);
        }
        // The count must drop from 11 back to 10, so levels loaded from the temporary folder may
        // not outlive the reset.
        Assert.Equal(10, LevelContent.Count);
        Assert.Equal(10, LevelContent.Clamp(11));
    }
}
