/*
 * Plays missions to a win, a death or a timeout and checks what the HUD, stored settings, ads and
 * analytics make of it. Tests build a MissionWorld or an AdsFixture, call GameCompleted or
 * GameFailed on the HUD or bring the end about through damage or the timer, then step past the
 * two-second wait before the result dialog. That dialog freezes the clock, so whatever has not
 * come due by then stays pending. The outcome flags and the current level are static in Constants
 * and outlive a world, so the ad and rating tests reset them by hand.
 */
using Ironshift.Engine;
using Ironshift.Game.Mission;
using Ironshift.Game.Scenes.GamePlay;
using Ironshift.Game.State;
using Ironshift.Game.Tests.Ads;
using Ironshift.Kit.Analytics;
using Ironshift.Kit.Character;

namespace Ironshift.Game.Tests.Mission;

public class OutcomeTests
{
    const string Dialogs = "HUD/Dialogs/";

    /// <summary>
    /// Decides by path lookup, so it relies on the search giving null for a dialog that exists on
    /// the HUD but is not up.
    /// </summary>
    static bool Shown(MissionWorld w, string dialog) => w.Rt.Scenes.Find(Dialogs + dialog) != null;

    // level, stored "LastLevelUnLock" → unlock afterwards, whether the "Level" key of the level is set
    public static TheoryData<int, int, int, bool> WinTable => new()
    {
        { 1, 1, 2, true },
        { 6, 6, 7, true },
        { 10, 10, 11, true },
        { 4, 6, 6, false },
        { 3, 9, 9, false },
        { 1, 0, 2, true },     // a damaged count below 1 reads 1: winning level 1 still unlocks level 2
        { 1, -3, 2, true },
    };

    /// <summary>
    /// Rows whose level equals the stored count raise it by one and set the level's key: 6 with 6
    /// gives 7. A replay such as 4 with 6 leaves both alone but is still paid.
    /// </summary>
    [Theory]
    [MemberData(nameof(WinTable))]
    public void A_win_pays_coins_after_two_seconds_and_unlocks_only_from_the_highest_level(int level, int unlocked, int after, bool levelKey)
    {
        using var w = new MissionWorld(level, 1);
        var s = w.Rt.Settings;
        s.SetInt(Constants.LastLevelUnLock, unlocked);
        s.SetInt(Constants.totalCoins, 1000);
        // The turn count is static, so the check below compares with its value before the win
        // rather than with a fixed number.
        int turns = Constants.gamePlayTurns;
        w.Hud.GameCompleted();
        Assert.True(Constants.GameCompleted);
        // 1.9 s and then 0.2 s more bracket the two-second wait, which shows that neither the
        // freeze nor the payment comes early.
        w.StepSeconds(1.9f);
        Assert.False(Shown(w, "GameCompletedDialogue")); // play goes on meanwhile
        Assert.Equal(1f, w.Rt.Time.timeScale);
        Assert.Equal(1000, s.GetInt(Constants.totalCoins));
        w.StepSeconds(0.2f);
        Assert.True(Shown(w, "GameCompletedDialogue"));
        // The reward is random, so it is recovered as the gain over the 1000 coins stored above
        // and then matched against the text on the panel.
        int paid = s.GetInt(Constants.totalCoins) - 1000;
        Assert.InRange(paid, GameUIController.MinWinCoins, GameUIController.MaxWinCoins);
        Assert.Equal("+" + paid + " COINS", w.TextAt(Dialogs + "GameCompletedDialogue/Panel/CoinsText"));
        Assert.Equal(after, s.GetInt(Constants.LastLevelUnLock));
        Assert.Equal(levelKey, s.HasKey(Constants.LevelKey(level)));
        if (levelKey) Assert.Equal(1, s.GetInt(Constants.LevelKey(level)));
        Assert.Equal(turns + 1, Constants.gamePlayTurns);
        // The rating dialog comes with odd levels: the rows for 1 and 3 expect it, those for 4, 6
        // and 10 do not.
        Assert.Equal(level % 2 == 1, Shown(w, "RateUsDialogue"));
        Assert.Equal(0f, w.Rt.Time.timeScale);
    }

    /// <summary>
    /// Forty seeds each draw one reward and the set drops repeats. With 500 possible values an even
    /// draw would give one or two repeats in forty, so asking for more than 30 distinct amounts
    /// leaves wide room, while a constant reward would leave a single entry.
    /// </summary>
    [Fact]
    public void The_win_reward_covers_five_hundred_to_nine_hundred_ninety_nine_over_seeds()
    {
        var seen = new HashSet<int>();
        for (int seed = 1; seed <= 40; seed++)
        {
            using var w = new MissionWorld(2, 1, seed);
            w.Hud.GameCompleted();
            w.StepSeconds(2.1f);
            seen.Add(w.Hud.lastReward);
        }
        Assert.All(seen, c => Assert.InRange(c, 500, 999));
        Assert.True(seen.Count > 30, "the reward is drawn, not fixed");
    }

    [Fact]
    public void A_death_shows_the_failure_dialog_and_a_timeout_the_time_up_dialog()
    {
        using (var w = new MissionWorld(1, 1))
        {
            var player = w.Get<PlayerCharacter>("Robot");
            // Five more than the current health makes the hit lethal whatever maximum the level
            // gives.
            player.TakeDamage(new DamageInfo(player.currentHealth + 5));
            Assert.True(Constants.GameFailed);
            w.StepSeconds(2.1f);
            Assert.True(Shown(w, "GameFailedDialogue"));
            Assert.False(Shown(w, "TimeUpDialogue"));
            Assert.Equal(0f, w.Rt.Time.timeScale);
        }
        using (var w = new MissionWorld(1, 1))
        {
            // After 0.6 s the timer has about 0.9 left and the timeout must already have fired, so
            // it does not wait for zero.
            w.Timer.timer = 1.5f;
            w.StepSeconds(0.6f);
            Assert.True(Constants.timeUp && Constants.GameFailed);
            w.StepSeconds(2.1f);
            Assert.True(Shown(w, "TimeUpDialogue"));
            Assert.False(Shown(w, "GameFailedDialogue"));
        }
    }

    [Fact]
    public void A_win_during_a_failures_wait_sends_no_event_and_gets_no_dialog_reward_or_ad()
    {
        // The robot dies and the last enemy falls within the two seconds: the mission is lost, and the
        // analytics must not log a completed level for it.
        using var w = new MissionWorld(3, 1);
        var s = w.Rt.Settings;
        // Level 3 equals the stored unlock and is odd, so a win that counted would raise the
        // unlock to 4 and open the rating dialog. That gives the checks below something to catch.
        s.SetInt(Constants.LastLevelUnLock, 3);
        var analytics = w.Rt.Service<AnalyticsService>();
        w.Hud.GameFailed();
        w.StepSeconds(1f);
        w.Hud.GameCompleted();
        // Five seconds run past both deadlines, the failure's at 2 s and the win's at 3 s, so a
        // win dialog that was merely late would show up.
        w.StepSeconds(5f);
        Assert.DoesNotContain(analytics.Sent, e => e.Name == AnalyticsService.LevelCompleteEvent);
        Assert.True(Shown(w, "GameFailedDialogue"));
        Assert.False(Shown(w, "GameCompletedDialogue"));
        Assert.False(Shown(w, "RateUsDialogue"));
        Assert.Equal(0, s.GetInt(Constants.totalCoins));
        Assert.Equal(3, s.GetInt(Constants.LastLevelUnLock));
        Assert.True(Constants.GameCompleted); // its flag is set all the same
    }

    /// <summary>
    /// Each attempt comes half a second into the wait and must leave the scene, the clock and the
    /// pending win as they were.
    /// </summary>
    [Theory]
    [InlineData("pause")]
    [InlineData("focus")]
    [InlineData("home")]
    [InlineData("restart")]
    public void During_a_wins_wait_the_mission_can_be_neither_paused_nor_left_and_the_win_is_paid(string attempt)
    {
        using var w = new MissionWorld(2, 1);
        w.SkipObjective();
        var s = w.Rt.Settings;
        s.SetInt(Constants.LastLevelUnLock, 2);
        s.SetInt(Constants.totalCoins, 100);
        w.Step();
        w.Hud.GameCompleted();
        w.StepSeconds(0.5f);
        switch (attempt)
        {
            case "pause": w.Click("HUD/PauseButton"); break;
            case "focus": Assert.False(Ironshift.Game.Options.WindowFocus.Lost(w.Rt)); break;
            case "home": w.Hud.Home(); break;
            case "restart": w.Hud.Restart(); break;
        }
        w.Step();
        Assert.False(w.Hud.GamePausedDialogue.activeSelf);
        Assert.Equal(1f, w.Rt.Time.timeScale);
        Assert.Equal("GamePlay", w.Scene);
        // With the 0.5 s and the single step above this makes just over 2.1 s, past the end of the
        // wait.
        w.StepSeconds(1.6f);
        Assert.True(Shown(w, "GameCompletedDialogue"));
        Assert.InRange(s.GetInt(Constants.totalCoins), 100 + GameUIController.MinWinCoins, 100 + GameUIController.MaxWinCoins);
        Assert.Equal(3, s.GetInt(Constants.LastLevelUnLock));
        w.Hud.Home();                                                     // the dialog's own buttons work
        w.Step();
        Assert.Equal("Menu", w.Scene);
    }

    [Fact]
    public void A_timeout_inside_a_wins_wait_starts_the_failure_sequence_which_the_frozen_win_holds()
    {
        using var w = new MissionWorld(2, 1);
        // The timer is down to 0.8 after 1.7 s, so the timeout falls inside the win's wait. The
        // failure's own two seconds would end well after the win dialog stops the clock at 2 s, so
        // its dialog stays pending however many frames follow.
        w.Timer.timer = 2.5f;
        w.Hud.GameCompleted();
        w.StepSeconds(1.7f);
        Assert.True(Constants.timeUp);
        w.StepSeconds(5f);
        Assert.True(Shown(w, "GameCompletedDialogue"));
        Assert.False(Shown(w, "TimeUpDialogue"));
        Assert.Equal("00 : 00", w.TextAt("HUD/MissionPanel/TimerText"));
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(null, false)]
    public void An_outcome_requests_the_Unity_chain_only_when_adShow_reads_one(int? adShow, bool requested)
    {
        // A win and a loss must treat the setting alike, so both are run for each row. A null row
        // deletes the key, which must act like 0.
        foreach (bool win in new[] { true, false })
        {
            using var f = new AdsFixture();
            f.StepSeconds(3.5f); // the splash has moved on
            f.Rt.Scenes.AddExtra(GamePlayScene.Name, s => GamePlayScene.Build(s, GamePlayParts.Plain));
            f.Rt.Scenes.Load(GamePlayScene.Name);
            f.Step(2);
            var hud = GameUIController.instance!;
            // Drops the scheduled objective dialog so that it cannot come up in the middle of the
            // outcome being measured.
            hud.CancelCall(nameof(GameUIController.ShowObjective));
            if (adShow is int v) f.Rt.Settings.SetInt(Constants.adShow, v); else f.Rt.Settings.DeleteKey(Constants.adShow);
            // Clearing the log here makes the count below belong to the outcome and not to the
            // splash or the scene load.
            f.Rt.Log.Clear();
            if (win) hud.GameCompleted(); else hud.GameFailed();
            f.StepSeconds(2.2f);
            Assert.Equal(requested ? 1 : 0, f.AdLines().Count(l => l == "Show Unity Ad At Adsmanager"));
            Assert.DoesNotContain("ShowChartBoost At Adsmanager", f.AdLines());
            // The win's GameCompleted flag is static and would otherwise still be set when the
            // second pass plays a failure.
            Constants.ResetToInitial();
        }
    }

    /// <summary>
    /// Next raises Constants.level by one in both cases. Level 5 leads to another mission, while 11
    /// is past the last one and leads to the menu.
    /// </summary>
    [Fact]
    public void Next_plays_the_following_level_and_after_the_tenth_returns_to_the_menu_leaving_the_clock_alone()
    {
        using (var w = new MissionWorld(4, 1))
        {
            w.Hud.GameCompleted();
            w.StepSeconds(2.1f);
            w.Click(Dialogs + "GameCompletedDialogue/Next");
            Assert.Equal(5, Constants.level);
            Assert.Equal(GamePlayScene.Name, w.Scene);
            w.Step();
            Assert.Equal("MISSION 5", w.TextAt(Dialogs + "ObjectiveDialogue/Panel/Title"));
            Assert.Equal(1f, w.Rt.Time.timeScale); // set again by the new scene's start
        }
        using (var w = new MissionWorld(10, 1))
        {
            w.Hud.GameCompleted();
            w.StepSeconds(2.1f);
            w.Click(Dialogs + "GameCompletedDialogue/Next");
            Assert.Equal(11, Constants.level);
            Assert.Equal(GameUIController.MenuScene, w.Scene);
            Assert.Equal(0f, w.Rt.Time.timeScale); // the menu's own start sets it
        }
    }

    /// <summary>
    /// Home sets the clock going itself: it reads 1 right after the click, where Next after level
    /// 10 leaves it at 0.
    /// </summary>
    [Fact]
    public void Home_goes_to_the_menu_and_Restart_replays_the_level_both_with_the_clock_running()
    {
        using (var w = new MissionWorld(7, 1))
        {
            w.Hud.GameFailed();
            w.StepSeconds(2.1f);
            w.Click(Dialogs + "GameFailedDialogue/Home");
            Assert.Equal(GameUIController.MenuScene, w.Scene);
            Assert.Equal(1f, w.Rt.Time.timeScale);
        }
        using (var w = new MissionWorld(7, 1))
        {
            var firstHud = w.Hud;
            // A timer of 1.2 runs out within the first half second and the dialog follows two
            // seconds later, which 2.5 s covers.
            w.Timer.timer = 1.2f;
            w.StepSeconds(2.5f);
            w.Click(Dialogs + "TimeUpDialogue/Restart");
            Assert.Equal(GamePlayScene.Name, w.Scene);
            Assert.Equal(7, Constants.level);
            // A different HUD object proves that the scene was built anew instead of being reset
            // in place.
            Assert.NotSame(firstHud, w.Hud);
            w.Step();
            Assert.False(Constants.timeUp || Constants.GameFailed); // the new timer starts afresh
            Assert.Equal(1f, w.Rt.Time.timeScale);
        }
    }

    [Fact]
    public void Rating_from_the_dialog_opens_the_page_remembers_it_and_closes_cancel_only_closes()
    {
        using var f = new AdsFixture();
        f.StepSeconds(3.5f); // the splash has moved on
        f.Rt.Scenes.AddExtra(GamePlayScene.Name, s => GamePlayScene.Build(s, GamePlayParts.Plain));
        // An odd level, since the rating dialog does not open for even ones.
        Constants.level = 1;
        f.Rt.Scenes.Load(GamePlayScene.Name);
        f.Step(2);
        var hud = GameUIController.instance!;
        hud.CancelCall(nameof(GameUIController.ShowObjective));
        f.Rt.Settings.DeleteKey(Constants.adShow); // no ad over the dialogs
        hud.GameCompleted();
        f.StepSeconds(2.2f);
        Assert.True(hud.rateUsDialgue.activeSelf);
        hud.CancelRateUsDialogue();
        Assert.False(hud.rateUsDialgue.activeSelf);
        Assert.Equal(0, f.Rt.Settings.GetInt(Constants.rateUs));
        // Opened by hand because the win's dialog was just cancelled, so the accepting path can be
        // tried in the same mission.
        hud.rateUsDialgue.SetActive(true);
        hud.RateUsDialogue();
        Assert.False(hud.rateUsDialgue.activeSelf);
        Assert.Equal(1, f.Rt.Settings.GetInt(Constants.rateUs));
        // A single entry in the list also shows that cancelling opened nothing.
        Assert.Equal(new[] { "https://example.com/rate" }, f.Platform.OpenedUrls);
        Constants.ResetToInitial();
    }

    [Fact]
    public void A_won_mission_leaves_its_start_and_its_completion_in_the_analytics_file()
    {
        var dir = Directory.CreateTempSubdirectory("ironshift-mission-");
        try
        {
            // The inner using ends the world before the file is read and before the finally block
            // deletes the directory it writes to.
            using (var w = new MissionWorld(5, 1, options: new RuntimeOptions { Seed = 1, DataDir = dir.FullName }))
            {
                w.Hud.GameCompleted();
                w.StepSeconds(2.1f);
                Assert.True(w.Rt.Service<AnalyticsService>().Flush(TimeSpan.FromMinutes(2)), "expected the analytics writer to finish its lines; it was still writing after 2 min (a hang)");
            }
            var lines = File.ReadAllLines(Path.Combine(dir.FullName, AnalyticsService.FileName));
            Assert.Equal(2, lines.Length);
            // Each line is a JSON object of its own. Comparing the pairs as a sequence also checks
            // that the start was logged before the completion.
            var events = lines.Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement)
                .Select(e => (e.GetProperty("event").GetString()!, e.GetProperty("data").GetProperty("level_index").GetInt32()));
            Assert.Equal(new[] { ("level_start", 5), ("level_complete", 5) }, events);
        }
        finally { dir.Delete(true); }
    }
}
