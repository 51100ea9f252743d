/*
 * Checks the level panel: which levels are open, which one is chosen, and how its two ways of
 * starting a mission behave. AtLevels stores an unlock count, then clicks through the main panel
 * and the showroom as a player would. The chosen level is kept in the static Constants.level,
 * counted from 1, while the panel's hover and levels lists count from 0.
 */
using Ironshift.Engine;
using Ironshift.Game.Frontend;
using Ironshift.Game.State;

namespace Ironshift.Game.Tests.Frontend;

public class LevelSelectionTests
{
    /// <summary>
    /// With null nothing is stored, as on a first launch. The waits let the splash overlay go, then
    /// the showroom slide in, then the showroom's one-second delay and the next slide pass; a
    /// shorter wait would have the next click refused.
    /// </summary>
    static MenuWorld AtLevels(int? unlocked)
    {
        var w = new MenuWorld(s => { if (unlocked is int u) s.SetInt(Constants.LastLevelUnLock, u); });
        w.StepSeconds(1.1f);
        w.Click("MainMenu/Play");
        w.StepSeconds(0.6f);
        w.Click("RobotSelection/Play");
        w.StepSeconds(1.6f);
        return w;
    }

    static bool Locked(MenuWorld w, int n) => w.Find("LevelSelection/Level" + n).FindChild("Lock")!.activeSelf;
    static int Highlights(MenuWorld w) => w.Levels.hover.Count(h => h.activeSelf);

    [Theory]
    [InlineData(null, 1, 1)]   // a first launch creates the count with 1
    [InlineData(4, 4, 4)]
    [InlineData(10, 10, 10)]
    [InlineData(11, 10, 10)]   // all ten won: every level open, the last one chosen
    [InlineData(0, 1, 1)]      // a damaged count below 1 reads 1: level 1 stays open
    [InlineData(-3, 1, 1)]
    public void Unlocked_levels_lose_their_lock_and_the_highest_is_preselected(int? stored, int open, int chosen)
    {
        using var w = AtLevels(stored);
        // Only a missing count is written. Stored values such as -3 or 11 stay as they are in the
        // settings, and the panel limits them when it uses them.
        Assert.Equal(stored ?? 1, w.Rt.Settings.GetInt(Constants.LastLevelUnLock));
        // With 4 stored, levels 1 to 4 are open and 1 to 3 are marked as won. With 11 stored, no
        // level is locked and all ten are won, yet the choice stays at 10.
        for (int n = 1; n <= 10; n++) Assert.Equal(n > open, Locked(w, n));
        // every level below the highest unlocked is won, and its tile says so
        for (int n = 1; n <= 10; n++)
            Assert.Equal(n < Math.Max(1, stored ?? 1), w.Find("LevelSelection/Level" + n).FindChild(LevelSelection.WonName)!.activeSelf);
        Assert.Equal(chosen, Constants.level);
        Assert.Equal(1, Highlights(w));
        Assert.True(w.Levels.hover[chosen - 1].activeSelf);
    }

    [Fact]
    public void A_locked_level_cannot_be_pressed_and_says_what_unlocks_it()
    {
        using var w = AtLevels(3);
        Assert.Equal("it is not interactable", w.Refusal("LevelSelection/Level5"));
        // The refused press must leave the preselected level alone.
        Assert.Equal(3, Constants.level);
        Assert.Equal("Win mission 4", w.Find("Level5/Lock/Why").GetComponent<Ironshift.Engine.UI.Text>()!.text);
    }

    [Fact]
    public void Choosing_twice_leaves_one_highlight_and_hides_the_first_child_of_the_chosen_button_only()
    {
        using var w = AtLevels(5);
        w.Click("LevelSelection/Level2");
        w.Click("LevelSelection/Level4");
        Assert.Equal(4, Constants.level);
        Assert.Equal(1, Highlights(w));
        // Level 4 sits at index 3. The highlight has to leave both the preselected level 5 and
        // level 2, which was clicked first.
        Assert.True(w.Levels.hover[3].activeSelf);
        for (int i = 0; i < 10; i++)
            Assert.Equal(i != 3, w.Levels.levels[i].transform.GetChild(0).gameObject.activeSelf);
    }

    [Fact]
    public void Play_starts_the_chosen_level_and_Back_would_load_a_scene_the_game_does_not_have()
    {
        using var w = AtLevels(6);
        w.Levels.Back(); // not wired to any button: the loader logs the unknown scene and the menu stays
        w.Step(2);
        Assert.Equal("Menu", w.Scene);
        Assert.Contains(w.Rt.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("ModeSelection", StringComparison.Ordinal));

        w.Click("LevelSelection/Level2");
        w.Click("LevelSelection/Play");
        // Waits up to 90 frames for the loading bar to run, and stops as soon as the scene
        // changes.
        for (int i = 0; i < 90 && w.Scene == "Menu"; i++) w.Step();
        Assert.Equal("GamePlay", w.Scene);
        Assert.Equal(2, Constants.level);
    }

    [Fact]
    public void The_panel_own_Play_waits_two_and_a_half_seconds_before_loading()
    {
        using var w = AtLevels(2);
        // Called directly, this goes by a timer and not by the loading bar's steps; the checks at
        // 2.4 s and 2.6 s close in on the 2.5 s wait.
        w.Levels.Play();
        Assert.True(w.Shown("Loading"));
        w.StepSeconds(2.4f);
        Assert.Equal("Menu", w.Scene);
        w.StepSeconds(0.2f);
        Assert.Equal("GamePlay", w.Scene);
    }
}
