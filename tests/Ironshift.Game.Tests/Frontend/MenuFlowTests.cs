/*
 * Walks through the menu as a player does, by clicks, keys and waiting, and checks which panel is
 * in view, which ads are asked for and when the game scene loads. The panels follow in the order
 * main, showroom, levels, and each slide takes about half a second, so the tests wait between
 * clicks. Timed steps are checked just before and just after their moment. MenuNamesTests, at the
 * end, checks that each listed control path leads to exactly one control.
 */
using Ironshift.Engine.Input;
using Ironshift.Engine.UI;
using Ironshift.Game.State;

namespace Ironshift.Game.Tests.Frontend;

public class MenuFlowTests
{
    /// <summary>
    /// The names under which MenuWorld counts the two kinds of ad request.
    /// </summary>
    const string AppLovin = "ShowAppLovin", Fb = "ShowInterstitial_FB";

    /// <summary>
    /// Must be called with the main panel in view. It waits for the splash overlay only while that
    /// is up, so it serves both a fresh menu and one that has already been stepped.
    /// </summary>
    static void ToShowroom(MenuWorld w)
    {
        if (w.Shown("Splash")) w.StepSeconds(1.1f);
        w.Click("MainMenu/Play");
        w.StepSeconds(0.6f);
    }
    /// <summary>
    /// The 1.6 s cover the showroom's one-second delay and the slide that follows it.
    /// </summary>
    static void ToLevels(MenuWorld w) { ToShowroom(w); w.Click("RobotSelection/Play"); w.StepSeconds(1.6f); }

    [Fact]
    public void The_menu_opens_on_the_main_panel_under_the_splash_overlay_which_goes_after_one_second()
    {
        using var w = new MenuWorld();
        Assert.True(w.InView("MainMenu"));
        Assert.True(w.OutOfView("RobotSelection"));
        Assert.True(w.OutOfView("LevelSelection"));
        Assert.False(w.Shown("RobotSelection/Fire"));
        Assert.False(w.Shown("Loading"));
        Assert.False(w.Shown("ExitPanel"));
        // The ad calls hang on this setting: at 1 the menu makes them, at 0 it makes none.
        Assert.Equal(1, w.Rt.Settings.GetInt(Constants.adShow));

        Assert.True(w.Shown("Splash"));
        // Refusal gives the reason a click would not be taken, or null if it would be, so a
        // non-null answer means the button can't be pressed.
        Assert.NotNull(w.Refusal("MainMenu/Play")); // covered for that second
        // The two waits add up to exactly one second, so an overlay that goes too early or too
        // late is caught.
        w.StepSeconds(0.9f);
        Assert.True(w.Shown("Splash"));
        w.StepSeconds(0.1f);
        Assert.False(w.Shown("Splash"));
    }

    [Theory]
    [InlineData("MainMenu")]
    [InlineData("RobotSelection")]
    [InlineData("LevelSelection")]
    public void The_back_key_opens_the_exit_dialog_on_every_panel_and_never_moves_a_panel(string panel)
    {
        using var w = new MenuWorld();
        w.StepSeconds(1.1f);
        if (panel != "MainMenu") ToShowroom(w);
        if (panel == "LevelSelection") { w.Click("RobotSelection/Play"); w.StepSeconds(1.6f); }
        Assert.True(w.InView(panel));
        // Counted after the walk to the panel, because the walk asks for ads of its own; the back
        // key must add none.
        int ads = w.AdRequests(AppLovin);

        w.Press(Key.Escape);
        Assert.True(w.Shown("ExitPanel"));
        w.Press(Key.Escape); // a second press leaves it open
        w.StepSeconds(0.6f);
        Assert.True(w.Shown("ExitPanel"));
        Assert.True(w.InView(panel));
        Assert.Equal(ads, w.AdRequests(AppLovin));

        w.Click("ExitPanel/No");
        Assert.False(w.Shown("ExitPanel"));
        Assert.True(w.InView(panel));
        Assert.Equal(0, w.Platform.QuitCount);
    }

    [Fact]
    public void Exit_by_button_asks_for_an_ad_and_Yes_quits()
    {
        using var w = new MenuWorld();
        w.StepSeconds(1.1f);
        w.Click("MainMenu/Exit");
        Assert.True(w.Shown("ExitPanel"));
        // Unlike the back key, the Exit button asks for an ad as it opens the same dialog.
        Assert.Equal(1, w.AdRequests(AppLovin));
        w.Click("ExitPanel/Yes");
        Assert.Equal(1, w.Platform.QuitCount);
    }

    [Fact]
    public void Without_adShow_at_1_the_menu_makes_no_ad_calls()
    {
        using var w = new MenuWorld();
        w.StepSeconds(1.1f);
        // Changed after the menu has opened with 1, so the test also proves that the value is read
        // at the time of each click and not kept from the start.
        w.Rt.Settings.SetInt(Constants.adShow, 0);
        w.Click("MainMenu/Exit");
        // Closes the dialog again so that the main panel's Play can be clicked on the way to the
        // levels.
        w.Click("ExitPanel/No");
        ToLevels(w);
        Assert.Equal(0, w.AdRequests(AppLovin));
        Assert.Equal(0, w.AdRequests(Fb));
        Assert.True(w.InView("LevelSelection"));
    }

    [Fact]
    public void Play_on_the_showroom_hides_the_fire_button_at_once_and_the_level_panel_arrives_a_second_later()
    {
        using var w = new MenuWorld();
        w.StepSeconds(1.1f);
        w.Click("MainMenu/Play");
        Assert.Equal(1, w.AdRequests(AppLovin));
        Assert.True(w.Shown("RobotSelection/Fire"));
        w.StepSeconds(0.6f);
        Assert.True(w.InView("RobotSelection"));
        Assert.True(w.OutOfView("MainMenu"));

        w.Click("RobotSelection/Play");
        Assert.False(w.Shown("RobotSelection/Fire"));
        Assert.True(w.Get<Ironshift.Engine.Particles.ParticleSystem>("PlayParticles").isPlaying);
        // Taken after the click, so the rise by one further down belongs to the end of the
        // one-second delay and not to the press itself.
        int fb = w.AdRequests(Fb);
        w.StepSeconds(0.9f);
        Assert.True(w.OutOfView("LevelSelection"));
        Assert.True(w.InView("RobotSelection"));
        Assert.Equal(fb, w.AdRequests(Fb));
        // The delay ends here: the second ad request comes at this moment, and the panels then
        // need another half second to change places.
        w.StepSeconds(0.1f);
        Assert.Equal(fb + 1, w.AdRequests(Fb));
        w.StepSeconds(0.5f);
        Assert.True(w.InView("LevelSelection"));
        Assert.True(w.OutOfView("RobotSelection"));

        // and back: the level panel leaves, the showroom and its fire button return
        w.Click("LevelSelection/Back");
        // The fire button is back at the click itself, before the showroom has finished sliding
        // in.
        Assert.True(w.Shown("RobotSelection/Fire"));
        w.StepSeconds(0.6f);
        Assert.True(w.InView("RobotSelection"));
        Assert.True(w.OutOfView("LevelSelection"));
        w.Click("RobotSelection/Back");
        Assert.False(w.Shown("RobotSelection/Fire"));
        w.StepSeconds(0.6f);
        Assert.True(w.InView("MainMenu"));
        Assert.True(w.OutOfView("RobotSelection"));
    }

    [Fact]
    public void After_the_showrooms_Play_it_takes_no_input_and_one_panel_moves_at_a_time()
    {
        using var w = new MenuWorld(s => s.SetInt(Constants.Robot1, 0));
        w.StepSeconds(1.1f);
        ToShowroom(w);
        Assert.Equal(0, Constants.selectedRobots);
        w.Click("RobotSelection/Play");
        // The checks up to the next wait all fall within the delay, when the showroom is still in
        // view but must not react.
        w.StepSeconds(0.3f);                                        // inside the one-second wait
        foreach (var c in new[] { "RobotSelection/Next", "RobotSelection/Prev", "RobotSelection/Back", "RobotSelection/Play" })
            Assert.NotNull(w.Refusal(c));
        // Direct calls go round the button's own refusal, so the methods themselves have to turn
        // the request down.
        w.Showroom.NextRobot();                                      // nor by a direct call: robot 1 is not owned
        w.Showroom.PrevRobot();
        w.Menu.BackRobotSelection();
        w.Press(Key.Right); w.Press(Key.Enter);                          // nor by the keyboard
        Assert.Equal(0, Constants.selectedRobots);
        // About 1.2 s after the press: the delay is over and the slide, which ends near 1.5 s, is
        // still running.
        w.StepSeconds(0.9f);                                         // the level panel is on its way in
        Assert.True(w.OutOfView("MainMenu"));                        // only the level panel came
        Assert.NotNull(w.Refusal("LevelSelection/Back"));            // a moving panel is not played
        w.StepSeconds(0.5f);
        Assert.True(w.InView("LevelSelection"));
        Assert.True(w.OutOfView("MainMenu") && w.OutOfView("RobotSelection"));
        Assert.Equal(0, Constants.selectedRobots);
        // back in the showroom it takes input again
        w.Click("LevelSelection/Back");
        w.StepSeconds(0.6f);
        w.Click("RobotSelection/Next");
        // Browsing moves the selection to robot 1 even though it is not owned.
        Assert.Equal(1, Constants.selectedRobots);
    }

    [Fact]
    public void The_loading_bar_is_full_after_step_50_and_GamePlay_is_requested_after_step_51()
    {
        using var w = new MenuWorld();
        ToLevels(w);
        // The walk through the menu may log lines too; clearing them leaves only the loading steps
        // to count.
        w.Rt.Log.Clear();
        w.Click("LevelSelection/Play");
        Assert.True(w.Shown("Loading"));
        var fill = w.Menu.loadingFillImage!;
        // the click's frame ran step 1; each later frame runs one more step
        for (int step = 1; step < 50; step++) { Assert.False(w.Menu.loadingValue >= 0.999f, $"step {step}"); w.Step(); }
        // Fifty float additions of 0.02 end slightly below 1 instead of on it. The bar looks full,
        // but a test for 1 is not yet met, which is why a further step runs and takes the value to
        // 1.02.
        Assert.Equal(0.9999996f, w.Menu.loadingValue);
        Assert.Equal(0.9999996f, fill.fillAmount);
        w.Step();
        Assert.True(w.Menu.loadingValue > 1f);
        Assert.Equal(1.02f, w.Menu.loadingValue, 0.0001f);
        Assert.Equal(0, w.GamePlayBuilds);
        // Step 51 has begun but its wait is not over, so there are 50 lines and the last one holds
        // the value of step 50.
        Assert.Equal(50, Logged(w).Count); // each step writes its value once its wait is over
        Assert.Equal("0.9999996", Logged(w)[^1]);
        w.Step(); // step 51 ends: its value is logged and the load is asked for
        Assert.Equal(51, Logged(w).Count);
        // The load is not immediate: the menu is still the active scene two frames after the
        // request, and the third frame brings the game scene.
        w.Step(2);
        Assert.Equal("Menu", w.Scene);
        w.Step();
        Assert.Equal("GamePlay", w.Scene);
        Assert.Equal(1, w.GamePlayBuilds);
    }

    /// <summary>
    /// Picks the loading values out of the log by their form: more than one character, a digit
    /// first and a dot somewhere, as in 0.9999996.
    /// </summary>
    static List<string> Logged(MenuWorld w) => w.Rt.Log.Lines.Select(l => l.Text)
        .Where(t => t.Length > 1 && char.IsDigit(t[0]) && t.Contains('.')).ToList();

    [Fact]
    public void Two_presses_of_Play_run_two_chains_of_steps_but_load_GamePlay_once()
    {
        using var w = new MenuWorld();
        ToLevels(w);
        w.Click("LevelSelection/Play");
        // One chain alone needs 51 frames, so reaching the game scene within the 40 frames below
        // shows that both chains push the bar along together.
        w.Menu.PlayLevelSelection(); // a second press while the first chain runs
        for (int i = 0; i < 40 && w.Scene == "Menu"; i++) w.Step();
        Assert.Equal("GamePlay", w.Scene);
        // Gives the second chain time to ask for a load of its own, which would show as a second
        // build.
        w.Step(10);
        Assert.Equal(1, w.GamePlayBuilds);
    }

    [Fact]
    public void Coming_back_from_a_mission_opens_the_main_panel_with_robot_0_and_the_highest_unlocked_level()
    {
        using var w = new MenuWorld(s =>
        {
            s.SetInt(Constants.Robot0, 1); s.SetInt(Constants.totalCoins, 4000); s.SetInt(Constants.LastLevelUnLock, 4);
        });
        // Both statics are set to values other than the expected 0 and 4, so the test passes only
        // if opening the menu sets them again.
        Constants.selectedRobots = 3;
        Constants.level = 2;
        w.Rt.Time.timeScale = 0; // a mission's end leaves the clock stopped
        w.Rt.Scenes.Load("Menu");
        w.Step(2);
        // The menu has to start the clock itself; at a time scale of 0 the splash overlay would
        // not go away.
        Assert.Equal(1f, w.Rt.Time.timeScale);
        w.Step();
        Assert.True(w.InView("MainMenu"));
        Assert.True(w.OutOfView("LevelSelection"));
        Assert.Equal(0, w.Showroom.counter);
        Assert.Equal(0, Constants.selectedRobots);
        Assert.Equal(4, Constants.level);
        Assert.Equal(4000, w.Rt.Settings.GetInt(Constants.totalCoins));
        w.StepSeconds(1.1f);
        Assert.False(w.Shown("Splash")); // the clock runs again, so the overlay goes
    }

    [Fact]
    public void Keyboard_alone_works_the_menu_Enter_plays_arrows_move_and_the_exit_dialog_defaults_to_No()
    {
        using var w = new MenuWorld();
        w.StepSeconds(1.1f);
        var focus = w.Get<Ironshift.Game.Frontend.KeyboardFocus>("MenuCanvas");
        // The first arrow key only puts the focus on Play; from the second one on, the arrows move
        // it.
        w.Press(Key.Down);
        Assert.Equal("Play", focus.focused!.name);
        w.Press(Key.Down);
        Assert.Equal("Options", focus.focused!.name);
        // Goes back from Options to Play, so that Enter opens the showroom.
        w.Press(Key.Up);
        w.Press(Key.Enter);
        w.StepSeconds(0.6f);
        Assert.True(w.InView("RobotSelection"));
        Assert.Equal("Play", focus.focused!.name); // the showroom's Play, the panel's preferred control
        Assert.Equal("RobotSelection", focus.focused!.gameObject.transform.parent!.gameObject.name);

        w.Press(Key.Escape);
        Assert.Equal("No", focus.focused!.name); // the ring moves into the dialog
        w.Press(Key.Enter);
        Assert.False(w.Shown("ExitPanel")); // Enter pressed No
        Assert.Equal(0, w.Platform.QuitCount);

        // With the dialog closed, the focus is back on the panel beneath it, so Enter works there
        // without an arrow key first.
        w.Press(Key.Enter); // the showroom's Play again
        w.StepSeconds(1.6f);
        Assert.True(w.InView("LevelSelection"));
        w.Press(Key.Enter);
        Assert.True(w.Shown("Loading"));
    }

    [Fact]
    public void At_the_largest_interface_size_the_levels_scroll_and_the_keys_and_clicks_follow_them()
    {
        // Level 8 lies in the lower row, so the list has to scroll by itself to show the
        // preselected level.
        using var w = new MenuWorld(s => s.SetInt(Constants.LastLevelUnLock, 8));
        w.Platform.ScreenSize = new System.Numerics.Vector2(1280, 720);
        w.Rt.Service<UiSystem>().uiScale = 1.5f;
        w.StepSeconds(1.1f);
        w.Click("MainMenu/Play"); w.StepSeconds(0.6f);
        w.Click("RobotSelection/Play"); w.StepSeconds(1.6f);
        var ui = w.Rt.Service<UiSystem>();
        // Asks whether the button can really be seen, which an active button scrolled out of the
        // list can't. Levels 2 and 3 stand for the upper row, 7 and 8 for the lower one.
        bool Shows(int level) => ui.IsShown(w.Get<Selectable>("LevelSelection/Level" + level));
        // the highest open level, 8, is chosen and scrolled into view; one row fits
        Assert.True(Shows(8));
        Assert.False(Shows(3));
        var focus = w.Get<Ironshift.Game.Frontend.KeyboardFocus>("MenuCanvas");
        w.Click("LevelSelection/Level2"); // a click on a row out of view brings it in
        Assert.Equal(2, Constants.level);
        Assert.True(Shows(2) && !Shows(7));
        w.Press(Key.Left); // the keyboard takes over from the pointer on Level2
        w.Press(Key.Down); // nothing below on the screen: the list moves a row and the focus goes down
        Assert.True(Shows(7) && !Shows(2));
        Assert.StartsWith("Level", focus.focused!.name);
        // Moving the focus is not enough: the list must scroll along with it, or the player would
        // steer a button out of sight.
        Assert.True(ui.IsShown(focus.focused));
        w.Press(Key.Up);
        Assert.True(Shows(2));
        Assert.StartsWith("Level", focus.focused!.name);
    }
}

public class MenuNamesTests
{
    /// <summary>
    /// Each entry is the parent's name and the control's own, since names such as Play and Back
    /// occur on several panels.
    /// </summary>
    public static readonly string[] Names =
    {
        "MainMenu/Play", "MainMenu/Exit", "MainMenu/RateUs", "MainMenu/MoreApps", "MainMenu/Privacy",
        "RobotSelection/Next", "RobotSelection/Prev", "RobotSelection/Buy", "RobotSelection/Play", "RobotSelection/Back", "RobotSelection/Fire",
        "LevelSelection/Level1", "LevelSelection/Level2", "LevelSelection/Level3", "LevelSelection/Level4", "LevelSelection/Level5",
        "LevelSelection/Level6", "LevelSelection/Level7", "LevelSelection/Level8", "LevelSelection/Level9", "LevelSelection/Level10",
        "LevelSelection/Play", "LevelSelection/Back", "ExitPanel/Yes", "ExitPanel/No",
    };

    [Fact]
    public void Every_control_scripts_name_is_one_control_of_the_menu()
    {
        using var w = new MenuWorld();
        // The whole scene is gathered once and searched for each name. It has to include inactive
        // objects, because the exit dialog is hidden when the menu opens.
        var all = w.Rt.Scenes.ActiveScene.AllObjects().ToList();
        foreach (var name in Names)
        {
            // The leading slash makes the match begin at a whole name, so a parent whose name
            // merely ends in MainMenu would not count.
            var matches = all.Where(o => o.Path.EndsWith("/" + name, StringComparison.Ordinal)).ToList();
            // The message tells a missing control, with 0 objects, from a doubled one, with 2 or
            // more.
            Assert.True(matches.Count == 1, $"{name}: {matches.Count} objects");
            Assert.NotNull(matches[0].GetComponent<Ironshift.Engine.UI.Selectable>());
        }
    }
}
