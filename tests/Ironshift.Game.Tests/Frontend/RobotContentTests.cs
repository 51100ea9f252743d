using Ironshift.Game.Content;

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
