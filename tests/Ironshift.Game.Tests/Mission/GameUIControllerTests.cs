/*
 * Runs the gameplay scene headless and checks the mission HUD: stored settings, the objective,
 * pause, map and sound dialogs, fire buttons and the hints of each form. Input goes in through
 * keys, clicks or direct calls, frames are stepped, and the results are read from scene objects,
 * the settings, the log and the static Constants. A MissionWorld made with objective: true is
 * loaded but not started, so values can be planted before the HUD's first frame; otherwise that
 * frame has run and the objective is cancelled. The pause test uses AdsFixture instead, because it
 * needs the ad log.
 */
using Ironshift.Engine;
using Ironshift.Engine.Audio;
using Ironshift.Engine.Input;
using Ironshift.Engine.Rendering;
using Ironshift.Engine.UI;
using Ironshift.Game.Mission;
using Ironshift.Game.Scenes.GamePlay;
using Ironshift.Game.State;
using Ironshift.Game.Tests.Ads;
using Ironshift.Kit.Analytics;
using Ironshift.Kit.Character;

namespace Ironshift.Game.Tests.Mission;

public class GameUIControllerTests
{
    /// <summary>
    /// Path prefix of the dialogs. Scenes.Find returns null for a hidden object, so the tests use
    /// it to tell an open dialog from a closed one.
    /// </summary>
    const string Dialogs = "HUD/Dialogs/";

    [Fact]
    public void A_first_start_stores_the_default_sensitivity_and_rate_answer_and_later_starts_keep_stored_values()
    {
        using (var w = new MissionWorld(1, 1))
        {
            Assert.Equal(0.14f, w.Rt.Settings.GetFloat(Constants.sensitvity));
            // The key is checked apart from its value, since a 0 read back would not by itself
            // show that an answer was stored.
            Assert.True(w.Rt.Settings.HasKey(Constants.rateUs));
            Assert.Equal(0, w.Rt.Settings.GetInt(Constants.rateUs));
            Assert.Equal(1, w.Rt.Settings.GetInt(Constants.adShow));
            Assert.Equal(0.14f, w.Hud.sensitivtySlider.value, 4);
        }
        using (var w = new MissionWorld(1, 1, objective: true))
        {
            // Stored before this HUD ever woke: kept as they are.
            w.Rt.Settings.SetFloat(Constants.sensitvity, 0.31f);
            w.Rt.Settings.SetInt(Constants.rateUs, 1);
            // Loading again builds a new HUD, which starts with the two values already in the
            // settings. The frames after it let the scene come up and the HUD start.
            w.Rt.Scenes.Load(GamePlayScene.Name);
            w.Step();
            w.Step();
            Assert.Equal(0.31f, w.Rt.Settings.GetFloat(Constants.sensitvity));
            Assert.Equal(1, w.Rt.Settings.GetInt(Constants.rateUs));
            Assert.Equal(0.31f, w.Hud.sensitivtySlider.value, 4);
        }
    }

    /// <summary>
    /// Covers a value that is not a number, an infinite one, one too large and one too small. NaN
    /// needs its own case because every ordered comparison with it is false, so a plain range check
    /// can let it through.
    /// </summary>
    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(7f)]
    [InlineData(0.001f)]
    public void A_stored_sensitivity_the_game_cannot_use_shows_the_default_on_the_pause_slider_with_one_warning(float stored)
    {
        using var w = new MissionWorld(1, 1, objective: true);
        w.Rt.Settings.SetFloat(Constants.sensitvity, stored);
        w.Rt.Scenes.Load(GamePlayScene.Name);
        // One second also stays short of the objective's two, so the clock is still running while
        // the camera turns.
        w.StepSeconds(1f); // the HUD has started and the camera has turned by the stored value for a while
        Assert.Equal(0.14f, w.Hud.sensitivtySlider.value, 4);
        var warnings = w.Rt.Log.Lines.Where(l => l.Level == LogLevel.Warning && l.Text.Contains(Constants.sensitvity)).ToList();
        // The HUD and the camera both use the stored value, yet the log must hold one warning
        // between them, not one for each reader or frame.
        Assert.Single(warnings);
        Assert.Contains("0.14", warnings[0].Text);
    }

    [Fact]
    public void The_scene_start_resets_the_mission_flags_and_sends_the_level_start_event()
    {
        Constants.ResetToInitial();
        using var w = new MissionWorld(6, 1, objective: true);
        // Everything is dirtied between the load and the first frame, so the clean values below
        // can only come from the scene's start.
        Constants.GamePaused = Constants.firePressed = Constants.RocketFirePressed = Constants.attackonBomb = true;
        Constants.killCounter = 9;
        w.Rt.Time.timeScale = 0.5f;
        w.Step();
        Assert.False(Constants.GamePaused || Constants.firePressed || Constants.RocketFirePressed || Constants.attackonBomb);
        Assert.Equal(0, Constants.killCounter);
        Assert.Equal(1f, w.Rt.Time.timeScale);
        Assert.Same(w.Hud, GameUIController.instance);
        // Exactly one event may have been sent by now, and it carries the level number as the game
        // counts it: 6 for level 6.
        var e = Assert.Single(w.Rt.Service<AnalyticsService>().Sent);
        Assert.Equal(AnalyticsService.LevelStartEvent, e.Name);
        Assert.Equal(6, e.Data["level_index"]);
    }

    [Fact]
    public void The_counter_reads_nought_out_of_the_total_at_the_start_and_follows_the_kills()
    {
        using var w = new MissionWorld(1, 1);
        // The total is replaced after the HUD has already started, so the text must be rebuilt
        // from Constants on a later frame: 0/12, then 3/12 after three kills.
        Constants.totalEnemies = 12;
        w.Step();
        Assert.Equal("0/12", w.TextAt("HUD/MissionPanel/TotalTargetText"));
        Constants.killCounter = 3;
        w.Step();
        Assert.Equal("3/12", w.TextAt("HUD/MissionPanel/TotalTargetText"));
    }

    [Fact]
    public void The_objective_opens_after_two_seconds_of_game_time_and_holds_the_mission_until_OK()
    {
        using var w = new MissionWorld(3, 1, objective: true);
        // 1.95 s is just short of the two seconds and the next 0.1 s goes past them to 2.05 s,
        // which pins the opening time from both sides.
        w.StepSeconds(1.95f);
        Assert.Null(w.Rt.Scenes.Find(Dialogs + "ObjectiveDialogue"));
        w.StepSeconds(0.1f);
        Assert.NotNull(w.Rt.Scenes.Find(Dialogs + "ObjectiveDialogue"));
        Assert.Equal(Ironshift.Game.Content.LevelContent.For(3).objective, w.TextAt(Dialogs + "ObjectiveDialogue/Panel/ObjectiveText"));
        Assert.Equal(0f, w.Rt.Time.timeScale);
        // The mission clock is read while the time scale is 0. Three seconds of frames must leave
        // it exactly equal, and it must fall again only after OK.
        float left = w.Timer.timer;
        w.StepSeconds(3f);
        Assert.Equal(left, w.Timer.timer);
        // ScriptPress returns null when the press is accepted, so a result here means the button
        // could not be pressed.
        Assert.NotNull(w.Get<Button>("HUD/PauseButton").ScriptPress()); // the dialog covers the HUD

        w.Click(Dialogs + "ObjectiveDialogue/OK");
        Assert.Null(w.Rt.Scenes.Find(Dialogs + "ObjectiveDialogue"));
        Assert.Equal(1f, w.Rt.Time.timeScale);
        w.Step();
        Assert.True(w.Timer.timer < left);
    }

    [Fact]
    public void Enter_confirms_the_objective()
    {
        using var w = new MissionWorld(1, 1, objective: true);
        w.StepSeconds(2.1f);
        Assert.Equal(0f, w.Rt.Time.timeScale);
        // The key is held for one frame and released in the next, as a tap would be.
        w.Rt.Input.SetKey(Key.Enter, true);
        w.Step();
        w.Rt.Input.SetKey(Key.Enter, false);
        w.Step();
        Assert.Null(w.Rt.Scenes.Find(Dialogs + "ObjectiveDialogue"));
        Assert.Equal(1f, w.Rt.Time.timeScale);
    }

    /// <summary>
    /// The null case deletes the key, so a missing setting must behave like any value other than 1:
    /// the game pauses but no ad is requested.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    [InlineData(null, false)]
    public void Pausing_freezes_the_mission_and_requests_the_Chartboost_chain_only_when_adShow_reads_one(int? adShow, bool requested)
    {
        using var f = new AdsFixture();
        f.StepSeconds(3.5f); // the splash has moved on
        f.Rt.Scenes.AddExtra(GamePlayScene.Name, s => GamePlayScene.Build(s, GamePlayParts.Plain));
        f.Rt.Scenes.Load(GamePlayScene.Name);
        f.Step(2);
        var hud = GameUIController.instance!;
        // Without this the objective would open after two seconds and stop the clock itself, which
        // would blur what the pause does.
        hud.CancelCall(nameof(GameUIController.ShowObjective));
        if (adShow is int v) f.Rt.Settings.SetInt(Constants.adShow, v); else f.Rt.Settings.DeleteKey(Constants.adShow);
        // Emptied so that the ad lines read below can only come from this pause, not from the
        // splash or the scene load.
        f.Rt.Log.Clear();
        f.Rt.Input.SetKey(Key.Escape, true);
        f.Step(1);
        f.Rt.Input.SetKey(Key.Escape, false);
        f.Step(1);
        Assert.True(hud.GamePausedDialogue.activeSelf);
        Assert.True(Constants.GamePaused);
        Assert.Equal(0f, f.Rt.Time.timeScale);
        Assert.Equal(requested, f.AdLines().Contains("ShowChartBoost At Adsmanager"));
        // Stricter than the check above: no ad line starting with Show may appear, whatever
        // network it names.
        if (!requested) Assert.DoesNotContain(f.AdLines(), l => l.StartsWith("Show", StringComparison.Ordinal));

        hud.Resume();
        Assert.False(hud.GamePausedDialogue.activeSelf);
        Assert.Equal(1f, f.Rt.Time.timeScale);

        // Losing the window's focus pauses the same way, but the player did not ask: no interstitial.
        f.Rt.Log.Clear();
        Assert.True(Ironshift.Game.Options.WindowFocus.Lost(f.Rt));
        f.Step(1);
        Assert.True(hud.GamePausedDialogue.activeSelf);
        Assert.Equal(0f, f.Rt.Time.timeScale);
        Assert.DoesNotContain(f.AdLines(), l => l.StartsWith("Show", StringComparison.Ordinal));
        hud.Resume();
        // Constants are static and outlive the fixture, so they are put back for the tests that
        // follow.
        Constants.ResetToInitial();
    }

    [Fact]
    public void The_pause_dialog_resumes_and_its_slider_stores_a_sensitivity_the_camera_turns_by_at_once()
    {
        using var w = new MissionWorld(1, 1);
        w.Click("HUD/PauseButton");
        Assert.True(w.Hud.GamePausedDialogue.activeSelf);
        var camera = w.Get<ThirdPersonCamera>("Main Camera");
        float before = camera.horizontalAngle;
        // Rotate is called directly because the game is paused. This first turn is made at the
        // default sensitivity of 0.14 and is the measure for the second.
        camera.Rotate(1f, 0f);
        float slow = camera.horizontalAngle - before;

        w.Click(Dialogs + "GamePausedDialogue/Sensitivity"); // the middle of the track
        float stored = w.Rt.Settings.GetFloat(Constants.sensitvity);
        Assert.Equal((w.Hud.sensitivtySlider.minValue + w.Hud.sensitivtySlider.maxValue) / 2, stored, 2);
        Assert.Equal(stored.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture), w.TextAt(Dialogs + "GamePausedDialogue/Panel/SensitivityValue"));
        before = camera.horizontalAngle;
        camera.Rotate(1f, 0f);
        // The turn grows in proportion to the sensitivity, so a stored 0.28 would turn the camera
        // twice as far as 0.14. No frame is stepped by hand after the click, and the new value
        // must already count.
        Assert.Equal(slow * stored / 0.14f, camera.horizontalAngle - before, 3);

        w.Click(Dialogs + "GamePausedDialogue/Resume");
        Assert.False(w.Hud.GamePausedDialogue.activeSelf);
        Assert.Equal(1f, w.Rt.Time.timeScale);
    }

    [Fact]
    public void The_map_shows_the_district_from_above_with_the_player_marked_and_closes_again()
    {
        using var w = new MissionWorld(1, 1);
        var look = w.Rt.Service<RenderSettings>();
        // Fog is checked first, so that finding it off under the map and on again afterwards shows
        // a real change and a real return.
        Assert.True(look.fog);
        w.Click("HUD/MapButton");
        Assert.True(w.Hud.bigMapCam.activeSelf);
        Assert.False(w.Hud.ui.enabled);
        Assert.Same(w.Hud.bigMapCam.GetComponent<Camera>(), w.Rt.Service<RenderWorld>().activeCamera);
        Assert.False(look.fog);
        Assert.Equal(0f, w.Rt.Time.timeScale);
        w.Step();
        var dots = w.Find("MapCanvas/Markers").transform.Children.Where(c => c.gameObject.activeSelf).ToList();
        // the robot (the inactive car has no marker on the map) with the two small dots of its facing, and the level's first two melee robots
        Assert.Equal(5, dots.Count);
        var mine = dots.Where(d => d.gameObject.GetComponent<Image>()!.color == MissionHud.PlayerColor).ToList();
        Assert.Equal(3, mine.Count);
        // Three markers share the player's colour: the robot's dot and the two smaller ones of its
        // facing. The widest is the dot itself, whose centre is compared with the middle at 640.
        var dot = mine.OrderByDescending(d => d.gameObject.GetComponent<RectTransform>()!.sizeDelta.X).First();
        var r = dot.gameObject.GetComponent<RectTransform>()!.rect;
        Assert.True(r.center.X < 640, "the level-1 start lies west of the middle"); // x −25 m

        w.Click("MapCanvas/Close");
        Assert.False(w.Hud.bigMapCam.activeSelf);
        Assert.True(w.Hud.ui.enabled);
        Assert.Null(w.Rt.Scenes.Find("MapCanvas"));
        Assert.True(look.fog);
        Assert.Equal(1f, w.Rt.Time.timeScale);
    }

    /// <summary>
    /// The volume that reaches the listener, as the audio system works it out, which can be 0
    /// though the source is playing.
    /// </summary>
    static float Heard(MissionWorld w, AudioSource s) => w.Rt.Service<AudioSystem>().HeardVolume(s);

    [Fact]
    public void Muting_in_car_form_silences_every_source_and_listener_and_unmuting_restores_them()
    {
        using var w = new MissionWorld(1, 1);
        w.Step(5);
        var pc = w.Get<PlayerController>("PlayerController");
        pc.ControlSwitch();
        // The switch swaps forms about 1.5 s in, so 1.6 s is just enough for the car to have taken
        // over.
        w.StepSeconds(1.6f);
        Assert.Equal(1, pc.i);
        Assert.Null(w.Rt.Scenes.Find(Camera.MainCameraName)); // the robot's camera is off while driving
        // This source joins the scene after the HUD has started, so muting has to reach sources
        // that were not there at the start.
        var engine = new SceneObject("Engine");
        var src = engine.Add<AudioSource>(a => { a.clip = w.Rt.Service<AudioSystem>().Clip("engine"); a.loop = true; });
        w.Rt.Scenes.ActiveScene.Add(engine);
        w.Step();
        Assert.True(Heard(w, src) > 0);

        w.Click("HUD/SoundButton");
        Assert.True(w.Hud.soundOff);
        Assert.True(src.mute);
        Assert.Equal(0f, Heard(w, src));
        Assert.False(w.Rt.Service<AudioSystem>().hasListener);
        Assert.Equal(GamePlayHud.SoundOffIcon, w.Hud.soundIcon!.sprite);
        // Back to the robot: its camera comes on, and still nothing is heard.
        pc.ControlSwitch();
        w.StepSeconds(1.6f);
        Assert.Equal(0, pc.i);
        Assert.False(w.Rt.Service<AudioSystem>().hasListener);

        w.Click("HUD/SoundButton");
        Assert.False(src.mute);
        Assert.True(w.Rt.Service<AudioSystem>().hasListener);
        Assert.True(Heard(w, src) > 0);
        Assert.Equal(GamePlayHud.SoundOnIcon, w.Hud.soundIcon!.sprite);
    }

    [Fact]
    public void Holding_the_fire_buttons_sets_their_flags_and_the_head_shot_shakes_the_camera()
    {
        using var w = new MissionWorld(1, 1);
        var fire = w.Get<Kit.Joystick.HoldButton>("HUD/PlayerControls/Fire");
        // Null means the press was taken. It holds until ScriptRelease, so the flag must still be
        // set two frames later and clear one frame after the release.
        Assert.Null(fire.ScriptPress());
        w.Step(2);
        Assert.True(Constants.firePressed);
        fire.ScriptRelease();
        w.Step();
        Assert.False(Constants.firePressed);

        w.Click("HUD/PlayerControls/HeadShot");
        Assert.True(w.Get<CameraShake>("Main Camera").isShaking);
        Assert.True(w.Rt.Log.ContainsPart("camera shake"));
    }

    /// <summary>
    /// Texts of active objects only, so a hint that exists but is hidden does not count. Objects
    /// without a Text give null and are dropped with the empty ones.
    /// </summary>
    static IEnumerable<string> ShownTexts(MissionWorld w) =>
        w.Rt.Scenes.ActiveObjects().Select(o => o.GetComponent<Text>()?.text).Where(t => !string.IsNullOrEmpty(t))!;

    [Fact]
    public void The_hints_and_controls_follow_the_form_and_the_car_shows_its_speed()
    {
        using var w = new MissionWorld(1, 1);
        w.Step(5);
        Assert.Contains(GamePlayHud.RobotHint, ShownTexts(w));
        Assert.DoesNotContain(GamePlayHud.CarHint, ShownTexts(w));
        var pc = w.Get<PlayerController>("PlayerController");
        pc.ControlSwitch();
        w.StepSeconds(1.6f);
        Assert.Equal(1, pc.i);
        // Looks through all shown text, not just the hint, so that no robot-only wording is left
        // on screen in car form.
        Assert.DoesNotContain(ShownTexts(w), t => t.Contains("punch", StringComparison.OrdinalIgnoreCase));
        Assert.Contains(GamePlayHud.CarHint, ShownTexts(w));
        Assert.Null(w.Rt.Scenes.Find("HUD/PlayerControls/Fire"));
        Assert.NotNull(w.Rt.Scenes.Find("HUD/CarControls/RocketButton"));

        w.Rt.Input.SetKey(Key.W, true);
        w.StepSeconds(1.5f);
        var car = w.Get<Kit.Vehicle.ArcadeCar>("Car");
        Assert.True(car.currentSpeed > 5f);
        // the dial is read in the frame's update, the speed moves on in the physics steps: they may differ by the last step's gain
        int shown = int.Parse(w.TextAt("HUD/CarControls/Speedometer/SpeedText"), System.Globalization.CultureInfo.InvariantCulture);
        // Both sides are in whole km/h. A dial reading of 42 passes while the car's speed converts
        // to 41, 42 or 43.
        Assert.InRange(shown, Speedometer.Kmh(car.currentSpeed) - 1, Speedometer.Kmh(car.currentSpeed) + 1);
    }
}
