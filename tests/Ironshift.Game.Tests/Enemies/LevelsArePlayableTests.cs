using Ironshift.Game.Content;
using Ironshift.Game.Mission;
using Ironshift.Game.Scenes.GamePlay;
using Ironshift.Game.State;
using Ironshift.Game.Tests.Mission;
using Ironshift.Kit.Character;

namespace Ironshift.Game.Tests.Enemies;

/// <summary>
/// Every level played in the real street by a fair player on foot with the robot a campaign owns
/// there: won within its time, and harder as the levels go up.
/// </summary>
public class LevelsArePlayableTests
{
    static readonly Dictionary<int, float> HealthLeft = new();

    public static TheoryData<int> Levels => new() { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 };

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_fair_player_on_foot_wins_the_level_within_its_mission_time(int level)
    {
        using var w = new MissionWorld(level, Campaign.RobotAt(level), parts: GamePlayParts.Game);
        var pc = w.Get<PlayerController>("PlayerController");
        w.StepSeconds(1.7f); // an opening switch into the car has finished
        if (pc.i == 1) { pc.ControlSwitch(); w.StepSeconds(1.7f); }
        var player = new FairPlayer(w);
        var robot = w.Find("Robot").GetComponent<PlayerCharacter>()!;
        float time = LevelContent.For(level).missionTime!.Value;
        int frames = 0;
        while (!w.Hud.GameCompletedDialogue.activeSelf && !Constants.GameFailed && frames < (time - 3.4f) * 60) { player.Step(); frames++; }
        Assert.True(w.Hud.GameCompletedDialogue.activeSelf,
            $"level {level}: {(Constants.GameFailed ? "lost" : "not won")} after {frames / 60f:0} s of {time}, {Constants.killCounter}/{Constants.totalEnemies} kills");
        Assert.False(Constants.GameFailed);
        lock (HealthLeft) HealthLeft[level] = robot.HealthFraction;
        if (level == 10 && HealthLeft.TryGetValue(1, out var first))
            // (with the strongest robot at level 10 against the first one at level 1)
            Assert.True(HealthLeft[10] < first - 0.2f, $"level 10 costs far more armour than level 1 ({HealthLeft[10]:0.00} left against {first:0.00})");
    }
}
