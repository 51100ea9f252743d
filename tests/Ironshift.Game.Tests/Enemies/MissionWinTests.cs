/*
 * Plays level 1 through to the win dialog: a FairPlayer drives the MissionWorld one frame at a
 * time until the dialog shows or the mission time, counted at 60 frames a second, is used up. The
 * static mission state, the HUD and the saved settings must then agree on kills, pay, unlocked
 * level and stopped clock.
 */
using Ironshift.Game.Enemies;
using Ironshift.Game.Mission;
using Ironshift.Game.State;
using Ironshift.Game.Tests.Mission;

namespace Ironshift.Game.Tests.Enemies;

public class MissionWinTests
{
    [Fact]
    public void Level_1_fought_with_the_players_gun_ends_in_the_win_dialog_with_every_kill_paid_and_the_next_level_unlocked()
    {
        using var w = new MissionWorld(1, 1);
        w.Rt.Settings.SetInt(Constants.LastLevelUnLock, 1); // as the level selection leaves it on a first launch
        var player = new FairPlayer(w);
        int rewards = 0;
        w.Hud.onReward += _ => rewards++;
        float time = LevelContent(1);
        int frames = 0;
        bool wonEarly = false;
        while (!w.Hud.GameCompletedDialogue.activeSelf && frames < time * 60)
        {
            // Read before the step so that a kill in this frame shows as a rise; the last kill is
            // not checked, since it may complete the mission.
            int before = Constants.killCounter;
            player.Step();
            frames++;
            if (Constants.killCounter > before && Constants.killCounter < Constants.totalEnemies) wonEarly |= Constants.GameCompleted;
        }
        Assert.True(w.Hud.GameCompletedDialogue.activeSelf, $"won within the mission's {time} s (after {frames / 60f:0} s: {Constants.killCounter}/{Constants.totalEnemies})");
        Assert.False(wonEarly, "no kill before the last completes the mission");
        Assert.False(Constants.GameFailed);
        Assert.Equal(Constants.totalEnemies, Constants.killCounter);
        Assert.Equal(1, rewards);
        Assert.Equal(Constants.totalEnemies * KillReport.Coins + w.Hud.lastReward, w.Rt.Settings.GetInt(Constants.totalCoins));
        Assert.Equal(2, w.Rt.Settings.GetInt(Constants.LastLevelUnLock));
        Assert.Equal(1, w.Rt.Settings.GetInt(Constants.LevelKey(1)));
        Assert.Equal(0f, w.Rt.Time.timeScale);
    }

    /// <summary>
    /// The type needs its full name because this method's own name hides it; a level without a
    /// mission time throws here.
    /// </summary>
    static float LevelContent(int level) => Ironshift.Game.Content.LevelContent.For(level).missionTime!.Value;
}
