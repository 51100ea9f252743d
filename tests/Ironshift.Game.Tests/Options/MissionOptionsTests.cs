/*
 * Checks the options from inside a mission: opening them over the pause dialog, Esc with several
 * screens open, pausing when the window loses focus, and rebound keys. Time.timeScale serves as
 * the sign of a pause, 0 while a dialog or the map is open and 1 in play, and dialogs are found by
 * their path in the HUD. Input is set by hand and seen only by the next step, so a key press takes
 * one step with the key down and another after its release. Without that second step the next
 * press would not count as a new one.
 */
using System.Numerics;
using Ironshift.Engine.Input;
using Ironshift.Engine.UI;
using Ironshift.Game.Mission;
using Ironshift.Game.Scenes.GamePlay;
using Ironshift.Game.Options;
using Ironshift.Game.State;
using Ironshift.Game.Tests.Mission;

namespace Ironshift.Game.Tests.Options;

public class MissionOptionsTests
{
    const string Dialogs = "HUD/Dialogs/";

    [Fact]
    public void The_pause_dialog_opens_the_options_and_back_from_them_its_slider_shows_the_sensitivity_they_changed()
    {
        using var w = new MissionWorld(1, 1);
        w.Click("HUD/PauseButton");
        Assert.Equal(0f, w.Rt.Time.timeScale);
        w.Click(Dialogs + "GamePausedDialogue/Options");
        var menu = w.Get<OptionsMenu>(OptionsScreen.CanvasName);
        Assert.True(menu.IsOpen);
        // The click lands in the middle of the slider, and (0.02 + 0.5) / 2 is the 0.26 expected
        // below.
        w.Click("Options/Dialog/Panel/General/Sensitivity/Slider"); // the middle of 0.02 to 0.5
        Assert.Equal(0.26f, w.Rt.Settings.GetFloat(Constants.sensitvity), 3);
        w.Rt.Input.SetKey(Ironshift.Engine.Input.Key.Escape, true);
        w.Step();
        w.Rt.Input.SetKey(Ironshift.Engine.Input.Key.Escape, false);
        w.Step();
        Assert.False(menu.IsOpen);
        Assert.NotNull(w.Rt.Scenes.Find(Dialogs + "GamePausedDialogue")); // the Esc that closed them did not resume
        // The pause dialog was already open when the value changed, so its slider has to take up
        // the new setting and not keep the one it opened with.
        Assert.Equal(0.26f, w.Hud.sensitivtySlider.value, 3);
        Assert.Equal(0f, w.Rt.Time.timeScale);
    }

    [Fact]
    public void One_Esc_press_held_over_frames_as_a_hand_holds_it_acts_once_in_the_topmost_screen()
    {
        // The window reports the held key every frame: the press that closes the options must not
        // also resume the pause, and the next press resumes it (and does not pause again).
        using var w = new MissionWorld(1, 1);
        // Sets the key again on each frame, then releases it for one frame, so each call is a
        // single long press and the next call a new one.
        void Esc(int frames)
        {
            for (int f = 0; f < frames; f++) { w.Rt.Input.SetKey(Key.Escape, true); w.Step(); }
            w.Rt.Input.SetKey(Key.Escape, false); w.Step();
        }
        w.Click("HUD/PauseButton");
        w.Click(Dialogs + "GamePausedDialogue/Options");
        var menu = w.Get<OptionsMenu>(OptionsScreen.CanvasName);
        Esc(6);                                                          // closes the options only
        Assert.False(menu.IsOpen);
        Assert.NotNull(w.Rt.Scenes.Find(Dialogs + "GamePausedDialogue"));
        // Acting on each held frame would resume and pause by turns; the checks after it want the
        // dialog gone and time running.
        Esc(6);                                                          // resumes, once
        Assert.Null(w.Rt.Scenes.Find(Dialogs + "GamePausedDialogue"));
        Assert.Equal(1f, w.Rt.Time.timeScale);
        Esc(6);                                                          // and a new press pauses again
        Assert.NotNull(w.Rt.Scenes.Find(Dialogs + "GamePausedDialogue"));
    }

    [Fact]
    public void Losing_the_window_focus_pauses_a_mission_in_play_and_nothing_else()
    {
        using var w = new MissionWorld(1, 1, objective: true);
        w.StepSeconds(2.2f);                                   // the objective is up, time frozen
        // Lost returns true only when it pauses the mission itself. With the objective up, time is
        // already frozen and it must leave things alone.
        Assert.False(WindowFocus.Lost(w.Rt));
        w.Click(Dialogs + "ObjectiveDialogue/OK");
        w.Step(5);
        Assert.True(WindowFocus.Lost(w.Rt));
        Assert.NotNull(w.Rt.Scenes.Find(Dialogs + "GamePausedDialogue"));
        Assert.Equal(0f, w.Rt.Time.timeScale);
        Assert.False(WindowFocus.Lost(w.Rt));                  // already paused
        w.Click(Dialogs + "GamePausedDialogue/Resume");
        Assert.Equal(1f, w.Rt.Time.timeScale);
    }

    [Fact]
    public void A_rebound_key_drives_the_robot_and_is_printed_on_the_buttons_and_the_hint_at_once()
    {
        using var w = new MissionWorld(1, 1);
        var keys = w.Rt.Service<InputBindings>();
        w.Step(3);
        // Gathers the texts of the active objects afresh on each call, so it can be asked before
        // and after the rebinding.
        var texts = () => w.Rt.Scenes.ActiveObjects().Select(o => o.GetComponent<Text>()?.text).Where(t => t != null).ToList();
        Assert.Contains(GamePlayHud.RobotHint, texts()); // the defaults read as they always have
        Assert.Null(keys.Rebind(Controls.Forward, Key.Up));
        Assert.Null(keys.Rebind(Controls.Jump, Key.J));
        Assert.Null(keys.Rebind(Controls.Transform, Key.G));
        w.Step();
        // Only the names of the rebound keys differ from the default hint: Up for W, J for the
        // jump and G for the car.
        Assert.Contains("Up A S D  move   ·   Shift  run   ·   J  jump   ·   F  punch   ·   G  car   ·   Alt  frees the mouse", texts());
        Assert.Equal("J", w.Get<Text>("HUD/PlayerControls/Jump/Key").text);
        Assert.Equal("G", w.Get<Text>("HUD/SwitchButton/Key/Text").text);
        // The label and the shortcut are separate values, so both are checked; a button could
        // print G and still answer to the old key.
        Assert.Equal(Key.G, w.Get<Button>("HUD/SwitchButton").shortcut);
        Assert.Null(keys.Rebind(Controls.Map, Key.K));
        w.Step();
        Assert.Equal(Key.K, w.Get<Button>("HUD/MapButton").shortcut);
        // One whole press, down for a frame and up for a frame; the same line below is then a
        // second press.
        w.Rt.Input.SetKey(Key.K, true); w.Step(); w.Rt.Input.SetKey(Key.K, false); w.Step();
        Assert.Equal(0f, w.Rt.Time.timeScale);                  // the map is open
        w.Rt.Input.SetKey(Key.K, true); w.Step(); w.Rt.Input.SetKey(Key.K, false); w.Step();
        Assert.Equal(1f, w.Rt.Time.timeScale);                  // and the same key closes it

        var robot = w.Get<PlayerController>("PlayerController").Robot.transform;
        w.Step(60); // settled on the ground
        // Measures along the ground only, leaving out Y, so that settling or a small hop does not
        // count as walking.
        float Moved(Vector3 from) => new Vector2(robot.position.X - from.X, robot.position.Z - from.Z).Length();
        var start = robot.position;
        w.Rt.Input.SetKey(Key.W, true);                         // no longer bound
        // Thirty frames are half a second: ample for a bound key to move the robot past the 0.1
        // allowed here for drift.
        w.Step(30);
        w.Rt.Input.SetKey(Key.W, false);
        Assert.True(Moved(start) < 0.1f, $"W moved the robot {Moved(start)} m");
        // start is not taken again, so the distance includes any drift from the W check, at most
        // 0.1 of the 1 required.
        w.Rt.Input.SetKey(Key.Up, true);
        w.Step(30);
        w.Rt.Input.SetKey(Key.Up, false);
        Assert.True(Moved(start) > 1f, $"Up moved the robot {Moved(start)} m");
    }
}
