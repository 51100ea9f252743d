using Ironshift.Game.Content;
using Ironshift.Game.Frontend;

namespace Ironshift.Game.Tests.Frontend;

public class RobotContentTests
{
    [Fact]
    public void The_shipped_robots_are_six_with_robot_0_free_and_prices_rising()
    {
        var prices = RobotContent.Parse(ContentPaths.PathOf(RobotContent.FileName)).Select(r => r.price!.Value).ToArray();
        Assert.Equal(6, prices.Length);
        Assert.Equal(0, prices[0]);
        for (int i = 1; i < prices.Length; i++) Assert.True(prices[i] > prices[i - 1], $"robot {i} costs no more than robot {i - 1}");
        // a win pays at least 500 and each kill 500: the first robot is within two wins of a couple of kills
        Assert.InRange(prices[1], 500, 3000);
    }

    [Fact]
    public void Each_shipped_robot_outguns_the_one_before_it_and_robots_4_and_5_outpunch_robot_3()
    {
        var stats = RobotContent.Parse(ContentPaths.PathOf(RobotContent.FileName)).Select((r, i) => RobotContent.StatsOf(r, i)).ToArray();
        for (int i = 1; i < stats.Length; i++)
        {
            Assert.True(stats[i].Firepower > stats[i - 1].Firepower * 1.1f, $"robot {i}: {stats[i].Firepower}/s against robot {i - 1}'s {stats[i - 1].Firepower}/s");
            Assert.True(stats[i].Melee >= stats[i - 1].Melee, $"robot {i} punches weaker than robot {i - 1}");
            Assert.NotEqual(stats[i - 1] with { Damage = 0, Melee = 0 }, stats[i] with { Damage = 0, Melee = 0 }); // a gun of its own, not only more damage
        }
        Assert.Equal(new float[] { 20, 30, 40, 50 }, stats.Take(4).Select(s => s.Melee));
        Assert.True(stats[4].Melee > 50 && stats[5].Melee > stats[4].Melee);
        // The showroom's bars: the last robot's firepower and melee fill them.
        var bars = RobotStatBars.Fractions(stats, 5);
        Assert.Equal(1f, bars[0]);
        Assert.Equal(1f, bars[3]);
        Assert.All(RobotStatBars.Fractions(stats, 0), f => Assert.InRange(f, 0.01f, 1f));
    }

    static string WithRobot(int index, string entry) => "{\"robots\":[" + string.Join(",", Enumerable.Range(0, 6).Select(i => i == index ? entry : $"{{\"name\":\"R{i}\",\"price\":{i}}}")) + "]}";

    public static TheoryData<string, string> FaultyStats => new()
    {
        { WithRobot(2, "{\"name\":\"C\",\"price\":2,\"gun\":{\"fireRate\":0}}"), "robot 2: field \"gun.fireRate\" is 0" },
        { WithRobot(1, "{\"name\":\"B\",\"price\":1,\"gun\":{\"damage\":-4}}"), "robot 1: field \"gun.damage\" is -4" },
        { WithRobot(3, "{\"name\":\"D\",\"price\":3,\"gun\":{\"spread\":45}}"), "robot 3: field \"gun.spread\" is 45" },
        { WithRobot(4, "{\"name\":\"E\",\"price\":4,\"gun\":{\"soundPitch\":9}}"), "robot 4: field \"gun.soundPitch\" is 9" },
        { WithRobot(0, "{\"name\":\"A\",\"price\":0,\"melee\":99}"), "robot 0: field \"melee\" cannot be set" },
        { WithRobot(5, "{\"name\":\"F\",\"price\":5,\"melee\":0}"), "robot 5: field \"melee\" is 0" },
    };

    [Theory]
    [MemberData(nameof(FaultyStats))]
    public void Faulty_stats_are_refused_naming_the_robot_and_the_field(string json, string message) => A_faulty_file_is_refused_naming_the_file_and_the_field(json, message);

    [Theory]
    [InlineData("{", "not valid JSON")]
    [InlineData("{}", "field \"robots\" is missing")]
    [InlineData("{\"robots\":[{\"name\":\"A\",\"price\":0}]}", "has 1 entries")]
    [InlineData("{\"robots\":[{\"name\":\"A\",\"price\":0},{\"price\":1},{\"name\":\"C\",\"price\":2},{\"name\":\"D\",\"price\":3},{\"name\":\"E\",\"price\":4},{\"name\":\"F\",\"price\":5}]}", "robot 1: field \"name\" is missing")]
    [InlineData("{\"robots\":[{\"name\":\"A\",\"price\":0},{\"name\":\"B\",\"price\":1},{\"name\":\"C\"},{\"name\":\"D\",\"price\":3},{\"name\":\"E\",\"price\":4},{\"name\":\"F\",\"price\":5}]}", "robot 2: field \"price\" is missing")]
    [InlineData("{\"robots\":[{\"name\":\"A\",\"price\":0},{\"name\":\"B\",\"price\":1},{\"name\":\"C\",\"price\":2},{\"name\":\"D\",\"price\":-3},{\"name\":\"E\",\"price\":4},{\"name\":\"F\",\"price\":5}]}", "robot 3: field \"price\" is -3")]
    public void A_faulty_file_is_refused_naming_the_file_and_the_field(string json, string message)
    {
        var path = Path.Combine(Path.GetTempPath(), "ironshift-robots-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(path, json);
        try
        {
            var e = Assert.Throws<ContentException>(() => RobotContent.Parse(path));
            Assert.Equal(RobotContent.FileName, e.File);
            Assert.Contains(message, e.Message);
        }
        finally { File.Delete(path); }
    }
}
