/*
 * Guards the robot content file from both sides: the shipped file must keep its order of price and
 * strength, and a damaged one must be refused with a message that names the fault. The faulty
 * cases are JSON strings, mostly built by WithRobot, and both theories end in the same check,
 * which writes the string to a temporary file and parses it. The last test adds a seventh robot to
 * a copy of the content folder and follows it through parsing, skins, stats and the showroom. That
 * test redirects the shared ContentPaths.Directory, so it has to reset it before it ends.
 */
using System.Text.Json.Nodes;
using Ironshift.Game.Art.Player;
using Ironshift.Game.Content;
using Ironshift.Game.Frontend;
using Ironshift.Game.State;

namespace Ironshift.Game.Tests.Frontend;

public class RobotContentTests
{
    [Fact]
    public void The_shipped_robots_are_six_with_robot_0_free_and_prices_rising()
    {
        // The price is nullable on a parsed entry, but Parse refuses an entry without one (see
        // FaultyFiles), so unwrapping it here is sound for a file that parsed.
        var prices = RobotContent.Parse(ContentPaths.PathOf(RobotContent.FileName)).Select(r => r.price!.Value).ToArray();
        Assert.Equal(6, prices.Length);
        Assert.Equal(0, prices[0]);
        // Starts at 1 because each robot is compared with the one before it. The comparison is
        // strict, so two robots at the same price fail too.
        for (int i = 1; i < prices.Length; i++) Assert.True(prices[i] > prices[i - 1], $"robot {i} costs no more than robot {i - 1}");
        // a win pays at least 500 and each kill 500: the first robot is within two wins of a couple of kills
        Assert.InRange(prices[1], 500, 3000);
    }

    [Fact]
    public void Each_shipped_robot_outguns_the_one_before_it_and_robots_4_and_5_outpunch_robot_3()
    {
        // StatsOf needs the robot's place in the list as well as its entry, so the entries must
        // stay in file order here.
        var stats = RobotContent.Parse(ContentPaths.PathOf(RobotContent.FileName)).Select((r, i) => RobotContent.StatsOf(r, i)).ToArray();
        for (int i = 1; i < stats.Length; i++)
        {
            // Firepower has to grow by more than a tenth: after a robot with 100 a second, the
            // next needs more than 110. Melee may stay level but not drop.
            Assert.True(stats[i].Firepower > stats[i - 1].Firepower * 1.1f, $"robot {i}: {stats[i].Firepower}/s against robot {i - 1}'s {stats[i - 1].Firepower}/s");
            Assert.True(stats[i].Melee >= stats[i - 1].Melee, $"robot {i} punches weaker than robot {i - 1}");
            Assert.NotEqual(stats[i - 1] with { Damage = 0, Melee = 0 }, stats[i] with { Damage = 0, Melee = 0 }); // a gun of its own, not only more damage
        }
        // The first four punches are fixed to exact values, while robots 4 and 5 are held only to
        // an order, so those two can be rebalanced above 50 without touching this test.
        Assert.Equal(new float[] { 20, 30, 40, 50 }, stats.Take(4).Select(s => s.Melee));
        Assert.True(stats[4].Melee > 50 && stats[5].Melee > stats[4].Melee);
        // The showroom's bars: the last robot's firepower and melee fill them.
        var bars = RobotStatBars.Fractions(stats, 5);
        Assert.Equal(1f, bars[0]);
        Assert.Equal(1f, bars[3]);
        // Even the weakest robot must show a sliver of each bar, at least 0.01, and none may run
        // past full.
        Assert.All(RobotStatBars.Fractions(stats, 0), f => Assert.InRange(f, 0.01f, 1f));
    }

    /// <summary>
    /// Builds a file of six robots in which only the one at index is the given entry. The others
    /// are complete, with the index as price, so a refusal comes from the entry under test. Index 2
    /// gives R0, R1, the entry, R3, R4, R5. The doubled braces print as single ones.
    /// </summary>
    static string WithRobot(int index, string entry) => "{\"robots\":[" + string.Join(",", Enumerable.Range(0, 6).Select(i => i == index ? entry : $"{{\"name\":\"R{i}\",\"price\":{i},\"skin\":\"camo\"}}")) + "]}";

    /// <summary>
    /// Each row pairs a file with a fragment of the expected message. Robot 0 is a case of its own:
    /// its melee is refused for being set, whereas robot 5's is refused for its value.
    /// </summary>
    public static TheoryData<string, string> FaultyStats => new()
    {
        { WithRobot(2, "{\"name\":\"C\",\"price\":2,\"skin\":\"camo\",\"gun\":{\"fireRate\":0}}"), "robot 2: field \"gun.fireRate\" is 0" },
        { WithRobot(1, "{\"name\":\"B\",\"price\":1,\"skin\":\"camo\",\"gun\":{\"damage\":-4}}"), "robot 1: field \"gun.damage\" is -4" },
        { WithRobot(3, "{\"name\":\"D\",\"price\":3,\"skin\":\"camo\",\"gun\":{\"spread\":45}}"), "robot 3: field \"gun.spread\" is 45" },
        { WithRobot(4, "{\"name\":\"E\",\"price\":4,\"skin\":\"camo\",\"gun\":{\"soundPitch\":9}}"), "robot 4: field \"gun.soundPitch\" is 9" },
        { WithRobot(0, "{\"name\":\"A\",\"price\":0,\"skin\":\"camo\",\"melee\":99}"), "robot 0: field \"melee\" cannot be set" },
        { WithRobot(5, "{\"name\":\"F\",\"price\":5,\"skin\":\"camo\",\"melee\":0}"), "robot 5: field \"melee\" is 0" },
    };

    /// <summary>
    /// Runs the check of the general faulty-file test on the stats rows, so a change to that method
    /// changes both theories.
    /// </summary>
    [Theory]
    [MemberData(nameof(FaultyStats))]
    public void Faulty_stats_are_refused_naming_the_robot_and_the_field(string json, string message) => A_faulty_file_is_refused_naming_the_file_and_the_field(json, message);

    /// <summary>
    /// Goes from the whole file down to single fields. The first three rows name no robot, because
    /// at that point there is no entry to blame.
    /// </summary>
    public static TheoryData<string, string> FaultyFiles => new()
    {
        { "{", "not valid JSON" },
        { "{}", "field \"robots\" is missing" },
        { "{\"robots\":[]}", "field \"robots\" is empty" },
        { WithRobot(1, "{\"price\":1,\"skin\":\"camo\"}"), "robot 1: field \"name\" is missing" },
        { WithRobot(2, "{\"name\":\"C\",\"skin\":\"camo\"}"), "robot 2: field \"price\" is missing" },
        { WithRobot(3, "{\"name\":\"D\",\"price\":-3,\"skin\":\"camo\"}"), "robot 3: field \"price\" is -3" },
        { WithRobot(4, "{\"name\":\"E\",\"price\":4}"), "robot 4: field \"skin\" is missing" },
        { WithRobot(4, "{\"name\":\"E\",\"price\":4,\"skin\":\"tartan\"}"), "robot 4: field \"skin\" is \"tartan\"" },
        { WithRobot(1, "{\"name\":\"B\",\"price\":1,\"skin\":\"camo\",\"carPaint\":\"green\"}"), "robot 1: field \"carPaint\" is \"green\"" },
    };

    [Theory]
    [MemberData(nameof(FaultyFiles))]
    public void A_faulty_file_is_refused_naming_the_file_and_the_field(string json, string message)
    {
        // A fresh GUID in the name keeps cases that run at the same time from writing to one file.
        var path = Path.Combine(Path.GetTempPath(), "ironshift-robots-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(path, json);
        try
        {
            var e = Assert.Throws<ContentException>(() => RobotContent.Parse(path));
            // The exception carries the content file's own name, although Parse was handed a
            // temporary path with another name.
            Assert.Equal(RobotContent.FileName, e.File);
            Assert.Contains(message, e.Message);
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void A_seventh_robot_is_one_entry_in_the_file_and_the_showroom_offers_it()
    {
        // a copy of the shipped content with one robot more: a new entry that reuses a skin of the art
        var dir = Path.Combine(Path.GetTempPath(), "ironshift-content-" + Guid.NewGuid().ToString("N"));
        // ContentPaths.Directory stands for one whole folder, so the other content files have to
        // lie beside the changed robot file.
        CopyFolder(ContentPaths.Directory, dir);
        var file = Path.Combine(dir, RobotContent.FileName);
        // The JSON parser rejects comments by default. Skipping them lets the shipped file hold
        // some, and the rewritten copy simply loses them.
        var root = JsonNode.Parse(File.ReadAllText(file), documentOptions: new() { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!;
        root["robots"]!.AsArray().Add(new JsonObject
        {
            ["name"] = "Titan", ["tagline"] = "A test robot.", ["price"] = 20000,
            ["skin"] = "hazard", ["carPaint"] = "#3366ff", ["melee"] = 95,
            ["gun"] = new JsonObject { ["fireRate"] = 9, ["damage"] = 22, ["spread"] = 0.5, ["soundPitch"] = 0.8 },
        });
        File.WriteAllText(file, root.ToJsonString());
        // From here until the reset, whatever asks ContentPaths reads the copy. The file has to be
        // complete before this switch.
        ContentPaths.Directory = dir;
        try
        {
            Assert.Equal(7, RobotContent.Count);
            var skins = PlayerLooks.RobotSkins();
            Assert.Equal(7, skins.Length);
            // A skin's object name is made of the robot's index and its name in the file: index 6
            // and "Titan" give "RobotSkin6_Titan".
            Assert.Equal("RobotSkin6_Titan", skins[6].name);
            // The record compares by value, in the order fire rate, damage, spread, sound pitch,
            // melee.
            Assert.Equal(new RobotStats(9, 22, 0.5f, 0.8f, 95), RobotContent.Stats()[6]);
            Assert.Equal(Engine.Rendering.Color.FromBytes(0x33, 0x66, 0xff), RobotContent.Load()[6].CarColour);

            // Declared inside the try block, the world is disposed before the finally block resets
            // the paths and deletes the folder.
            using var w = new MenuWorld(s => { s.SetInt(Constants.totalCoins, 25000); });
            w.StepSeconds(1.1f);
            w.Click("MainMenu/Play");
            w.StepSeconds(0.6f);
            // its stored key, written with the others at the first showroom start: not yet bought
            Assert.True(w.Rt.Settings.HasKey(Constants.RobotKey(6)));
            Assert.Equal(0, w.Rt.Settings.GetInt(Constants.RobotKey(6)));
            var selection = w.Rt.Scenes.FindAll(o => o.GetComponent<RobotSelection>() != null).Single().GetComponent<RobotSelection>()!;
            Assert.Equal(7, selection.RobotsPrices.Length);
            Assert.Equal(20000, selection.RobotsPrices[6]);
            // Puts the seventh robot on show directly instead of clicking Next six times. The
            // frames that follow must leave the selection at 6 and not pull it back into the range
            // of the shipped robots.
            selection.counter = 6;
            Constants.selectedRobots = 6;
            w.StepSeconds(0.2f);
            Assert.Equal(6, Constants.selectedRobots);
        }
        finally
        {
            // and gone again: the shipped six, as every other test reads them
            ContentPaths.Reset();
            // Deleted only after the reset, so ContentPaths no longer points at a folder that is
            // gone.
            Directory.Delete(dir, recursive: true);
        }
        // Reading both counts again shows that neither the content nor the skins hold on to the
        // seventh robot once the folder is switched back.
        Assert.Equal(6, RobotContent.Count);
        Assert.Equal(6, PlayerLooks.RobotSkins().Length);
    }

    /// <summary>
    /// Copies files first, then calls itself for each subfolder. File.Copy does not overwrite, so
    /// the target must not already hold files of the same names.
    /// </summary>
    static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from)) CopyFolder(d, Path.Combine(to, Path.GetFileName(d)));
    }
}
