/*
 * Checks the step harness on a scene with no builder: one test drives its clock through waits and
 * a timed step, the other a key press and disposal. Frames add up across the calls of a test, so
 * every expected frame number depends on the steps before it.
 */
using Ironshift.Engine.Input;

namespace Ironshift.Engine.Tests.Core;

/// <summary>The step harness every test stands on: its clock, its waits and its clean-up.</summary>
public class HarnessTests
{
    [Fact]
    public void Frames_advance_the_clock_by_a_fixed_sixtieth_and_a_wait_that_runs_out_says_what_it_waited_for()
    {
        using var h = Harness.WithScene(null);
        Assert.Equal(5, h.StepUntil(() => h.Rt.Time.frameCount >= 5, 10, "five frames"));
        Assert.Equal(0, h.StepUntil(() => true, 10, "nothing")); // met before any frame: none is stepped
        // This wait uses up all its 30 frames on top of the 5 already stepped, hence frame 35; the
        // last argument supplies the tail of the message.
        var e = Assert.Throws<StepLimitException>(() => h.StepUntil(() => false, 30, "the door to open", () => "the door is shut"));
        Assert.Equal("expected the door to open within 30 frames (0.5 s of game time); it had not happened in scene 'Test' at frame 35: the door is shut", e.Message);
        Assert.Equal(35, h.FrameCount);
        Assert.Equal(35 / 60.0, h.Rt.Time.unscaledTimeAsDouble, 6);
        // Half a second is 30 frames of a sixtieth: 35 + 30 = 65.
        h.StepSeconds(0.5f);
        Assert.Equal(65, h.FrameCount);
    }

    [Fact]
    public void A_press_holds_the_key_for_its_frames_and_clean_ups_run_once_in_their_order()
    {
        var held = new List<bool>();
        var order = new List<string>();
        var h = Harness.WithScene(null);
        h.BeforeEachFrame = () => held.Add(h.Rt.Input.GetKey(Key.F));
        h.Hold(Key.F, 2);
        h.Step();
        Assert.Equal(new[] { true, true, false, false }, held);
        h.OnDispose(() => order.Add("first"));
        h.OnDispose(() => order.Add("second"));
        h.Dispose();
        h.Dispose();
        Assert.Equal(new[] { "first", "second" }, order);
        Assert.Throws<ObjectDisposedException>(() => h.Step());
    }
}
