using Ironshift.Engine;
using Ironshift.Engine.Input;
using Ironshift.Engine.Platform;
using Ironshift.Engine.UI;
using Ironshift.Game.Frontend;

namespace Ironshift.Game.Tests.Frontend;

public class FrameTimeTests
{
    static (Runtime rt, FrameTimeOverlay overlay) Run(bool shown, float screenHeight = 720)
    {
        FrameTimeOverlay.ShowAtStart = shown;
        var rt = new Runtime(new RuntimeOptions { Platform = new HeadlessPlatform { ScreenSize = new(1920, screenHeight) } });
        rt.Scenes.AddToBuild("A", _ => { });
        rt.Scenes.AddToBuild("B", _ => { });
        var overlay = FrameTimeOverlay.Create(rt);
        FrameTimeOverlay.ShowAtStart = false;
        rt.Scenes.LoadImmediately("A");
        return (rt, overlay);
    }

    [Fact]
    public void The_average_starts_at_a_tenth_of_the_first_frame_and_settles_on_the_frame_time()
    {
        var (rt, overlay) = Run(shown: true);
        using var _ = rt;
        var fps = overlay.display!;
        rt.Step(1 / 60f);
        Assert.Equal(1 / 600f, fps.deltaTime, 6);
        Assert.Equal(string.Format(System.Globalization.CultureInfo.CurrentCulture, FPSDisplay.Format, 1000f / 600f, 600f), fps.text);
        for (int i = 0; i < 200; i++) rt.Step(1 / 60f);
        Assert.Equal(string.Format(System.Globalization.CultureInfo.CurrentCulture, "{0:0.0} ms ({1:0.} fps)", 16.7, 60), fps.text);
        // one readout on screen: the strip; the overlay's bar carries no second copy of the line
        var label = Assert.Single(rt.Service<Gui>().Labels);
        Assert.Equal(fps.text, label.text);
        Assert.Empty(overlay.badge!.GetComponentsInChildren<Text>());
    }

    [Fact]
    public void A_stopped_clock_still_shows_the_real_frame_time()
    {
        // Paused, or a dialog open: the scaled clock reads 0, the frames still take their time.
        var (rt, overlay) = Run(shown: true);
        using var _ = rt;
        for (int i = 0; i < 100; i++) rt.Step(1 / 60f);
        rt.Time.timeScale = 0;
        for (int i = 0; i < 200; i++) rt.Step(1 / 30f);
        Assert.Equal(1 / 30f, overlay.display!.deltaTime, 4);
        Assert.Equal(string.Format(System.Globalization.CultureInfo.CurrentCulture, FPSDisplay.Format, 33.3, 30), overlay.display.text);
    }

    [Theory]
    [InlineData(1080f, 21)]
    [InlineData(720f, 14)]
    public void The_strip_spans_the_top_of_the_screen_in_dark_blue(float height, int size)
    {
        var (rt, _) = Run(shown: true, screenHeight: height);
        using var __ = rt;
        rt.Step(1 / 60f);
        var label = Assert.Single(rt.Service<Gui>().Labels);
        Assert.Equal(new Rect(0, 0, 1920, size), label.rect);
        Assert.Equal(size, label.fontSize);
        Assert.Equal(new Ironshift.Engine.Rendering.Color(0, 0, 0.5f, 1), label.color);
        Assert.Equal(TextAnchor.UpperLeft, label.alignment);
    }

    [Fact]
    public void Hidden_unless_asked_for_F3_toggles_it_and_it_lives_through_scene_loads()
    {
        var (rt, overlay) = Run(shown: false);
        using var _ = rt;
        rt.Step(1 / 60f);
        Assert.False(overlay.shown);
        Assert.Empty(rt.Service<Gui>().Labels);
        Assert.False(overlay.badge!.activeSelf);

        rt.Input.SetKey(Key.F3, true);
        rt.Step(1 / 60f);
        rt.Input.SetKey(Key.F3, false);
        rt.Scenes.Load("B");
        rt.Step(1 / 60f);
        rt.Step(1 / 60f);
        Assert.Equal("B", rt.Scenes.ActiveScene.name);
        Assert.True(overlay.shown);
        Assert.True(overlay.badge.activeSelf);
        Assert.Single(rt.Service<Gui>().Labels);

        rt.Input.SetKey(Key.F3, true);
        rt.Step(1 / 60f);
        rt.Input.SetKey(Key.F3, false);
        rt.Step(1 / 60f);
        Assert.False(overlay.shown);
        Assert.Empty(rt.Service<Gui>().Labels);
    }
}
