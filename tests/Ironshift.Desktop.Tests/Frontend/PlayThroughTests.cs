/*
 * Plays the documented walk-through from a first launch to a bought robot, then checks the
 * progress in the state dumped at its end. GameWithAnEasyFirstMission prepares a copy of the game
 * whose first mission is quickly won, and the test runs the script from the repository against it,
 * so the document itself is under test.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Ironshift.Desktop.Tests.Frontend;

/// <summary>The whole game through the built executable, as docs/play-through.txt walks it.</summary>
public class PlayThroughTests
{
    /// <summary>
    /// Climbs from the test binaries to the first folder holding Ironshift.slnx, and throws when
    /// the root is reached without one.
    /// </summary>
    static string RepositoryFile(string relative)
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Ironshift.slnx"))) return Path.Combine(d.FullName, relative);
        throw new FileNotFoundException("the repository is not above the tests", relative);
    }

    /// <summary>A copy of the built game whose mission 1 puts its three robots in the line of fire with 1 health, and no traffic.</summary>
    public static string GameWithAnEasyFirstMission(string into)
    {
        CopyTree(AppContext.BaseDirectory, into);
        var levelsPath = Path.Combine(into, "content", "levels.json");
        var levels = JsonNode.Parse(File.ReadAllText(levelsPath), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip })!;
        var first = levels["levels"]![0]!;
        // Three robots stand in one line, 4 apart along z and all turned by 180. Their number
        // fixes the kill reward the test counts on, so change both together.
        first["meleeSpawns"] = new JsonArray(Spawn(8), Spawn(4), Spawn(0));
        first["shooterSpawns"] = new JsonArray();
        first["meleeHealth"] = 1;
        first["trafficCars"] = 0;
        File.WriteAllText(levelsPath, levels.ToJsonString());
        return Path.Combine(into, "Ironshift.dll");

        static JsonArray Spawn(float z) => new(-25.1f, 0.2f, z, 180f);
    }

    [Fact]
    public void From_a_first_launch_a_won_mission_unlocks_the_next_and_pays_for_the_first_robot()
    {
        using var dir = new TempDir();
        var game = GameWithAnEasyFirstMission(Path.Combine(dir.Path, "game"));
        var dump = dir.File("end.json");
        // The dump is redirected into the temporary folder. The text must match the document
        // exactly, or the file read below will not be there.
        var script = File.ReadAllText(RepositoryFile(Path.Combine("docs", "play-through.txt"))).Replace("dump out/run-end.json", "dump " + dump);
        File.WriteAllText(dir.File("run.txt"), script);
        var r = GameProcess.Run(new[] { "--headless", "--data-dir", dir.File("data"), "--ads", "offline", "--script", dir.File("run.txt") }, dll: game);
        GameProcess.ExpectExit(0, r);

        var end = JsonDocument.Parse(File.ReadAllText(dump)).RootElement;
        Assert.Equal("Menu", end.GetProperty("scene").GetString());
        var settings = end.GetProperty("settings");
        // The price comes from the copied content, so a new price does not break the test. The
        // coins left must lie between 2000 and 2499, less that price.
        int price = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir.Path, "game", "content", "robots.json")),
            new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip }).RootElement.GetProperty("robots")[1].GetProperty("price").GetInt32();
        // three kills at 500 and a win of 500 to 999, less the robot
        Assert.InRange(settings.GetProperty("totalCoins").GetInt32(), 3 * 500 + 500 - price, 3 * 500 + 999 - price);
        Assert.Equal(2, settings.GetProperty("LastLevelUnLock").GetInt32());
        Assert.Equal(1, settings.GetProperty("Robot1").GetInt32());
    }

    /// <summary>
    /// The target must be new and outside the source: File.Copy throws on an existing file.
    /// </summary>
    static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from)) CopyTree(d, Path.Combine(to, Path.GetFileName(d)));
    }
}
