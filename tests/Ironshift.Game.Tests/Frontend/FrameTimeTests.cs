/*
 * Checks the frame time readout: its running average, its text, its place on the screen and its F3
 * switch. Run builds a headless runtime with two empty scenes and creates the overlay before the
 * first scene loads; the tests then step frames and read both the overlay and the labels drawn by
 * the Gui service.
 */
using Ironshift.Engine;
using Ironshift.Engine.Input;
using Ironshift.Engine.Platform;
using Ironshift.Engine.UI;
using Ironshift.Game.Frontend;

namespace Ironshift.Game.Tests.Frontend;

public class FrameTimeTests
{
    static (Harness h, FrameTimeOverlay overlay) Run(bool shown, float screenHeight = 720)
    {
        // The flag is static, so it is set just around Create and cleared again, or it would carry
        // over into later tests.
        FrameTimeOverlay.ShowAtStart = shown;
        var h = new Harness(new RuntimeOptions { Platform = new HeadlessPlatform { ScreenSize = new(1920, screenHeight) } });
        var rt = h.Rt;
        rt.Scenes.AddToBuild("A", _ => { });
        rt.Scenes.AddToBuild("B", _ => { });
        var overlay = FrameTimeOverlay.Create(rt);
        FrameTimeOverlay.ShowAtStart = false;
        rt.Scenes.LoadImmediately("A");
        return (h, overlay);
    }

    [Fact]
    public void The_average_starts_at_a_tenth_of_the_first_frame_and_settles_on_the_frame_time()
    {
        var (h, overlay) = Run(shown: true);
        using var _ = h.Rt;
        var fps = overlay.display!;
        h.Step();
        // A tenth of a 1/60 s frame is 1/600 s, so the first text reads 600 fps; the later frames
        // pull the average up to the real value.
        Assert.Equal(1 / 600f, fps.deltaTime, 6);
        Assert.Equal(string.Format(System.Globalization.CultureInfo.CurrentCulture, FPSDisplay.Format, 1000f / 600f, 600f), fps.text);
        h.Step(200);
        // After 201 frames the average has reached 1000 / 60 = 16.67 ms, shown as 16.7. The format
        // is written out here, so a change to the constant is noticed.
        Assert.Equal(string.Format(System.Globalization.CultureInfo.CurrentCulture, "{0:0.0} ms ({1:0.} fps)", 16.7, 60), fps.text);
        // one readout on screen: the strip; the overlay's bar carries no second copy of the line
        var label = Assert.Single(h.Rt.Service<Gui>().Labels);
        Assert.Equal(fps.text, label.text);
        Assert.Empty(overlay.badge!.GetComponentsInChildren<Text>());
    }

    [Fact]
    public void A_stopped_clock_still_shows_the_real_frame_time()
    {
        // Paused, or a dialog open: the scaled clock reads 0, the frames still take their time.
        var (h, overlay) = Run(shown: true);
        using var _ = h.Rt;
        h.Step(100);
        h.Rt.Time.timeScale = 0;
        // These frames last 33.3 ms by the real clock and 0 by the scaled one; an average fed from
        // the scaled clock would sink towards 0 instead of settling at 1/30 s.
        for (int i = 0; i < 200; i++) h.StepBy(1 / 30f);
        Assert.Equal(1 / 30f, overlay.display!.deltaTime, 4);
        Assert.Equal(string.Format(System.Globalization.CultureInfo.CurrentCulture, FPSDisplay.Format, 33.3, 30), overlay.display.text);
    }

    [Theory]
    [InlineData(1080f, 21)]
    [InlineData(720f, 14)]
    public void The_strip_spans_the_top_of_the_screen_in_dark_blue(float height, int size)
    {
        var (h, _) = Run(shown: true, screenHeight: height);
        using var __ = h.Rt;
        h.Step();
        var label = Assert.Single(h.Rt.Service<Gui>().Labels);
        // Both cases fit two hundredths of the screen height cut to a whole number: 1080 gives
        // 21.6 and so 21, 720 gives 14.4 and so 14. The font size equals the strip's height.
        Assert.Equal(new Rect(0, 0, 1920, size), label.rect);
        Assert.Equal(size, label.fontSize);
        Assert.Equal(new Ironshift.Engine.Rendering.Color(0, 0, 0.5f, 1), label.color);
        Assert.Equal(TextAnchor.UpperLeft, label.alignment);
    }

    [Fact]
    public void Hidden_unless_asked_for_F3_toggles_it_and_it_lives_through_scene_loads()
    {
        var (h, overlay) = Run(shown: false);
        using var _ = h.Rt;
        h.Step();
        Assert.False(overlay.shown);
        Assert.Empty(h.Rt.Service<Gui>().Labels);
        Assert.False(overlay.badge!.activeSelf);

        // The key is held for one frame and then let go, so that the second press further down
        // counts as a new one.
        h.Rt.Input.SetKey(Key.F3, true);
        h.Step();
        h.Rt.Input.SetKey(Key.F3, false);
        // The overlay was switched on in scene A; finding it still shown in B proves that both the
        // object and its state outlive the load.
        h.Rt.Scenes.Load("B");
        h.Step();
        h.Step();
        Assert.Equal("B", h.Rt.Scenes.ActiveScene.name);
        Assert.True(overlay.shown);
        Assert.True(overlay.badge.activeSelf);
        Assert.Single(h.Rt.Service<Gui>().Labels);

        h.Rt.Input.SetKey(Key.F3, true);
        h.Step();
        h.Rt.Input.SetKey(Key.F3, false);
        h.Step();
        Assert.False(overlay.shown);
        Assert.Empty(h.Rt.Service<Gui>().Labels);
    }
}
