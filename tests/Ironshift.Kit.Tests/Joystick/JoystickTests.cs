/*
 * Tests the look pad, the hold button and the third-person camera by simulated input. Build puts
 * them into a fresh world and runs one step, so each test starts with the components already live.
 * A test then sets the pointer, keys or axes and calls Step, and the components react during that
 * step, so the order of setting and stepping is what gives each assertion its meaning. The world
 * is disposed when the test ends.
 */
using System.Numerics;
using Ironshift.Engine;
using Ironshift.Engine.Input;
using Ironshift.Engine.UI;
using Ironshift.Kit.Character;
using Ironshift.Kit.Joystick;

namespace Ironshift.Kit.Tests.Joystick;

public class JoystickTests
{
    /// <summary>
    /// The locals are filled inside the scene callback, so they may only be used once the KitWorld
    /// constructor has returned.
    /// </summary>
    static (KitWorld w, LookPad pad, HoldButton hold, ThirdPersonCamera cam) Build()
    {
        LookPad pad = null!;
        HoldButton hold = null!;
        ThirdPersonCamera cam = null!;
        var w = new KitWorld(s =>
        {
            var canvas = new SceneObject("HUD");
            canvas.Add<Canvas>();
            canvas.Add<RectTransform>();
            var area = new SceneObject("LookArea");
            area.Add<RectTransform>(r => r.Stretch());
            area.Add<Image>(i => i.color = Ironshift.Engine.Rendering.Color.Clear);
            pad = area.Add<LookPad>();
            area.transform.SetParent(canvas.transform, false);
            var fire = new SceneObject("Fire");
            fire.Add<RectTransform>(r => r.At(1, 1, new(-20, -20), new(100, 100)));
            fire.Add<Image>();
            hold = fire.Add<HoldButton>(b => b.holdKey = Key.MouseRight);
            fire.transform.SetParent(canvas.transform, false);
            s.Add(canvas);
            var target = new SceneObject("Target");
            s.Add(target);
            var c = new SceneObject("Main Camera");
            cam = c.Add<ThirdPersonCamera>(t => t.target = target.transform);
            s.Add(c);
        });
        w.Step();
        return (w, pad, hold, cam);
    }

    [Fact]
    public void Dragging_the_look_area_turns_the_camera_through_the_mouse_axes_and_a_tap_is_reported()
    {
        var (w, pad, _, cam) = Build();
        using var _w = w;
        int taps = 0;
        pad.onTap.AddListener(() => taps++);
        var input = w.Rt.Input;
        input.pointerPosition = new Vector2(400, 300);
        input.SetKey(Key.MouseLeft, true);
        // The press needs a step of its own at the old position; the next move then counts as a
        // drag of 50 to the right and 20 up.
        w.Step();
        float before = cam.horizontalAngle, pitch = cam.verticalAngle;
        // Pointer y grows downwards, so going from 300 to 280 is an upward move.
        input.pointerPosition = new Vector2(450, 280); // right and up
        w.Step();
        Assert.True(cam.horizontalAngle > before, "a drag to the right turns right");
        Assert.True(cam.verticalAngle < pitch, "a drag upwards looks up");
        Assert.Equal(0f, input.GetAxis(LookPad.AxisX)); // the axes hold only for the frame
        input.SetKey(Key.MouseLeft, false);
        w.Step();
        Assert.Equal(0, taps);

        // Press and release at the same spot make a tap, while the earlier press that travelled
        // left the count at 0.
        input.SetKey(Key.MouseLeft, true);
        w.Step();
        input.SetKey(Key.MouseLeft, false);
        w.Step();
        Assert.Equal(1, taps);
    }

    [Fact]
    public void A_locked_camera_ignores_the_axes_and_the_sensitivity_scales_turning_from_the_next_step()
    {
        var (w, _, _, cam) = Build();
        using var _w = w;
        // The camera looks its sensitivity up by this name, so the spelling must match the one
        // given to SetFloat.
        cam.sensitivityKey = "sensitvity";
        w.Rt.Settings.SetFloat("sensitvity", 0.1f);
        // Set once and still in force in the later steps, so only the sensitivity differs: 0.1 to
        // 0.3 must give three times the turn.
        w.Rt.Input.SetAxis("Mouse X", 1f);
        float a0 = cam.horizontalAngle;
        w.Step();
        float slow = cam.horizontalAngle - a0;
        w.Rt.Settings.SetFloat("sensitvity", 0.3f);
        float a1 = cam.horizontalAngle;
        w.Step();
        Assert.Equal(slow * 3f, cam.horizontalAngle - a1, 3);
        cam.lockCameraInput = true;
        float a2 = cam.horizontalAngle;
        w.Step();
        Assert.Equal(a2, cam.horizontalAngle);
    }

    [Fact]
    public void A_hold_button_is_held_by_the_pointer_or_its_key_and_tells_press_every_frame_and_release()
    {
        var (w, _, hold, _) = Build();
        using var _w = w;
        var log = new List<string>();
        hold.onPress.AddListener(() => log.Add("press"));
        hold.onRelease.AddListener(() => log.Add("release"));
        int frames = 0;
        hold.whileHeld.AddListener(() => frames++);
        var input = w.Rt.Input;

        Assert.Null(hold.ScriptPress());
        w.Step(4);
        hold.ScriptRelease();
        w.Step();
        Assert.Equal(new[] { "press", "release" }, log);
        // Four steps pass while held; the range leaves open whether the first of them already
        // counts.
        Assert.InRange(frames, 3, 4);

        // The right mouse button holds it only while the game owns the mouse.
        input.SetKey(Key.MouseRight, true);
        w.Step(2);
        Assert.False(hold.isHeld);
        input.pointerCaptured = true;
        w.Step();
        Assert.True(hold.isHeld);
        input.SetKey(Key.MouseRight, false);
        w.Step();
        Assert.False(hold.isHeld);
        // The two steps without a captured pointer added no entry; only the captured hold did.
        Assert.Equal(new[] { "press", "release", "press", "release" }, log);
    }
}
