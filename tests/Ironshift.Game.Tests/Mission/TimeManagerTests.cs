/*
 * Checks the mission clock: how the remaining seconds are written, when they run down and when
 * they end the mission. The clock tests build a MissionWorld, set or read its Timer, step frames
 * of 1/60 s and then look at the HUD text and, for timeouts, at the static flags in Constants. A
 * time has to be set before the step that should use it, because one frame both subtracts and
 * writes. The first and last tests need no world: they check the formatting and the level times in
 * the content.
 */
using Ironshift.Game.Mission;
using Ironshift.Game.State;
using Ironshift.Kit.Character;

namespace Ironshift.Game.Tests.Mission;

public class TimeManagerTests
{
    const string TimerText = "HUD/MissionPanel/TimerText";

    [Theory]
    [InlineData(125.7f, "02 : 05")]
    [InlineData(59.99f, "00 : 59")]
    [InlineData(600f, "10 : 00")]
    [InlineData(7265f, "121 : 05")]
    [InlineData(-65.5f, "-01 : -05")]
    [InlineData(-0.5f, "00 : 00")]
    public void The_display_truncates_to_whole_seconds_and_splits_minutes_and_seconds_toward_zero(float remaining, string shown)
    {
        // The cast drops the fraction toward zero, and / and % keep the sign: 125.7 gives 125,
        // then 2 and 5, while -65.5 gives -65, then -1 and -5. -0.5 becomes plain 0, so no minus
        // sign is shown.
        int n = (int)remaining;
        Assert.Equal(shown, TimeManager.Format(n / 60, n % 60));
    }

    [Fact]
    public void The_clock_counts_the_levels_time_down_in_game_time_and_writes_it_from_the_first_frame()
    {
        using var w = new MissionWorld(2, 1, objective: true);
        var t = w.Timer;
        // levelTime counts from zero, so level 2 reads entry 1.
        float start = t.levelTime[1];
        w.Step();
        w.SkipObjective();
        // Only the one stepped frame may have been taken off; skipping the objective must cost no
        // time.
        Assert.Equal(start - 1f / 60f, t.timer, 3);
        int whole = (int)(start - 1f / 60f);
        Assert.Equal(TimeManager.Format(whole / 60, whole % 60), w.TextAt(TimerText));
        w.Rt.Time.timeScale = 0f; // pause, the objective and the map all freeze time
        w.StepSeconds(3f);
        Assert.Equal(start - 1f / 60f, t.timer, 3);
    }

    [Fact]
    public void The_display_reads_one_second_until_the_frame_the_rest_drops_below_one_and_then_times_out()
    {
        using var w = new MissionWorld(1, 1);
        // Chosen so that the third frame ends at about 1.000 and the fourth at 0.983, which pins
        // the change to a single frame.
        w.Timer.timer = 1.05f;
        w.Step();
        Assert.Equal("00 : 01", w.TextAt(TimerText)); // 1.033 s left
        Assert.False(Constants.timeUp);
        w.Step();
        Assert.Equal("00 : 01", w.TextAt(TimerText)); // 1.017 s
        w.Step();
        Assert.Equal("00 : 01", w.TextAt(TimerText)); // 1.000 s
        Assert.False(Constants.timeUp);
        w.Step();
        Assert.Equal("00 : 00", w.TextAt(TimerText)); // 0.983 s: below one second
        Assert.True(Constants.timeUp);
        Assert.True(Constants.GameFailed);
        w.StepSeconds(1f);
        Assert.Equal("00 : 00", w.TextAt(TimerText));
    }

    [Fact]
    public void A_level_time_below_one_second_times_out_on_the_first_frame()
    {
        using var w = new MissionWorld(1, 1, objective: true);
        // Written after the world is built but before its first frame, so the clock must still
        // take its start from levelTime then; one frame leaves about 0.583.
        w.Timer.levelTime[0] = 0.6f;
        w.Step();
        Assert.True(Constants.timeUp);
        Assert.Equal("00 : 00", w.TextAt(TimerText));
        w.SkipObjective();
        w.StepSeconds(2.1f);
        Assert.NotNull(w.Rt.Scenes.Find("HUD/Dialogs/TimeUpDialogue"));
    }

    [Fact]
    public void After_the_players_death_the_display_stays_at_the_time_of_death_and_no_timeout_follows()
    {
        using var w = new MissionWorld(1, 1);
        w.Timer.timer = 10.5f;
        w.Step();
        var player = w.Get<PlayerCharacter>("Robot");
        // One point more than the current health kills whatever the robot started with.
        player.TakeDamage(new DamageInfo(player.currentHealth + 1));
        w.Step();
        string frozen = w.TextAt(TimerText);
        Assert.Equal("00 : 10", frozen);
        // A clock still running would fall from about 10.5 to 8.6 here and show 8 seconds.
        w.StepSeconds(1.9f); // still in the failure's wait: time runs, the clock does not
        Assert.Equal(frozen, w.TextAt(TimerText));
        Assert.False(Constants.timeUp);
        w.StepSeconds(0.3f);
        Assert.NotNull(w.Rt.Scenes.Find("HUD/Dialogs/GameFailedDialogue"));
        Assert.False(Constants.timeUp);
    }

    [Fact]
    public void The_shipped_times_are_generous_at_first_and_tighter_later()
    {
        // Value throws for a level that has no missionTime, so each level has to state one.
        var times = Ironshift.Game.Content.LevelContent.Parse(Ironshift.Game.Content.ContentPaths.PathOf(Ironshift.Game.Content.LevelContent.FileName)).Select(l => l.missionTime!.Value).ToArray();
        Assert.Equal(10, times.Length);
        Assert.True(times[0] >= 240f, "level 1 leaves a new player plenty of time");
        // The first five levels leave more time than any later one: from level 6 on the clock counts
        // (level 10 has the most robots to find, so it gets more than level 9).
        for (int i = 1; i < 5; i++) Assert.True(times[i] <= times[i - 1], $"level {i + 1} is not tighter than level {i}");
        // Levels 6 to 10 are held only against level 5, strictly, and not against each other.
        for (int i = 5; i < times.Length; i++) Assert.True(times[i] < times[4], $"level {i + 1} leaves as much time as level 5");
        Assert.All(times, t => Assert.True(t >= 45f, "every level leaves time to fight"));
    }
}
