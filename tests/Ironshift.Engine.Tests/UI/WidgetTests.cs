/*
 * Checks how sliders, toggles, UiEvent and the per-frame Gui labels behave. The widget tests build
 * their scene through UiFixture and usually attach listeners after its first frame, so values set
 * during construction are not recorded. Pointer input is applied by stepping, while values
 * assigned in code are checked at once. The UiEvent test needs no scene at all.
 */
using System.Numerics;
using Ironshift.Engine;
using Ironshift.Engine.Input;
using Ironshift.Engine.UI;
using static Ironshift.Engine.Tests.UI.UiFixture;

namespace Ironshift.Engine.Tests.UI;

public class WidgetTests
{
    /// <summary>
    /// Makes a slider spanning x 100 to 500, so a pointer position maps to a fraction of 400
    /// pixels. The stretched Fill child is handed over as fillRect, and its right anchor then shows
    /// how full the slider is.
    /// </summary>
    static Slider MakeSlider(SceneObject canvas, float min, float max, bool whole)
    {
        var o = Box(canvas, "Slider", 100, 100, 400, 40);
        o.Add<Image>();
        var fill = Box(o, "Fill", 0, 0, 0, 0);
        fill.GetComponent<RectTransform>()!.Stretch();
        fill.Add<Image>();
        return o.Add<Slider>(sl => { sl.minValue = min; sl.maxValue = max; sl.wholeNumbers = whole; sl.fillRect = fill.GetComponent<RectTransform>(); });
    }

    [Fact]
    public void A_slider_reports_the_new_value_from_a_press_and_a_drag()
    {
        Slider sl = null!;
        var values = new List<float>();
        using var f = new UiFixture(s => { var c = Canvas("C"); sl = MakeSlider(c, 0.05f, 0.5f, false); s.Add(c); });
        sl.onValueChanged.AddListener(values.Add);

        // x is 200 here and 400 after the drag, a quarter and three quarters of the way along.
        f.Rt.Input.pointerPosition = new Vector2(100 + 400 * 0.25f, 120);
        f.Rt.Input.SetKey(Key.MouseLeft, true);
        f.Step();
        f.Rt.Input.pointerPosition = new Vector2(100 + 400 * 0.75f, 120);
        f.Step();
        f.Rt.Input.pointerPosition = new Vector2(2000, 120);   // dragged past the end: clamped
        f.Step();
        f.Rt.Input.SetKey(Key.MouseLeft, false);
        f.Step();

        // Three frames moved the value. The release happens at the last position and must not
        // report a fourth.
        Assert.Equal(3, values.Count);
        // Minimum plus range times fraction: 0.05 + 0.45 * 0.25 = 0.1625, and 0.3875 for the next
        // one.
        Assert.Equal(0.05f + 0.45f * 0.25f, values[0], 4);
        Assert.Equal(0.05f + 0.45f * 0.75f, values[1], 4);
        Assert.Equal(0.5f, values[2], 4);
        Assert.Equal(sl.value, values[^1]);
        Assert.Equal(1f, sl.fillRect!.anchorMax.X, 4);
    }

    [Theory]
    [InlineData(0f, 10f, true, 3.4f, 3f)]
    [InlineData(0f, 10f, true, 3.6f, 4f)]
    [InlineData(0f, 1f, false, -2f, 0f)]
    [InlineData(0f, 1f, false, 7f, 1f)]
    [InlineData(0f, 1f, false, float.NaN, 0f)]
    public void Slider_values_are_clamped_and_rounded(float min, float max, bool whole, float set, float expected)
    {
        Slider sl = null!;
        using var f = new UiFixture(s => { var c = Canvas("C"); sl = MakeSlider(c, min, max, whole); s.Add(c); });
        sl.value = set;
        Assert.Equal(expected, sl.value);
    }

    [Fact]
    public void Setting_a_slider_to_its_own_value_fires_nothing()
    {
        Slider sl = null!;
        using var f = new UiFixture(s => { var c = Canvas("C"); sl = MakeSlider(c, 0, 1, false); s.Add(c); });
        int calls = 0;
        sl.value = 0.14f;
        // The inner assignment repeats the value being reported. It must already be stored when
        // the event fires, or the listener would call itself without end.
        sl.onValueChanged.AddListener(v => { calls++; sl.value = v; }); // a listener writing back, as the HUD does
        sl.value = 0.14f;
        Assert.Equal(0, calls);
        sl.value = 0.3f;
        Assert.Equal(1, calls);
        // The value does change here, from 0.3 to 0.9, yet the count stays at 1.
        sl.SetValueWithoutNotify(0.9f);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void A_toggle_flips_on_click_and_shows_its_check_mark()
    {
        Toggle t = null!;
        Image check = null!;
        var changes = new List<bool>();
        using var f = new UiFixture(s =>
        {
            var c = Canvas("C");
            var o = Box(c, "Sound", 100, 100, 40, 40);
            o.Add<Image>();
            check = Box(o, "Check", 5, 5, 30, 30).Add<Image>();
            // The toggle starts on, and setting it without notifying must still show the check
            // mark, which is asserted before the first click.
            t = o.Add<Toggle>(x => { x.graphic = check; x.SetIsOnWithoutNotify(true); });
            s.Add(c);
        });
        t.onValueChanged.AddListener(changes.Add);
        Assert.True(check.enabled);
        // This point also lies inside the Check image, which spans 105 to 135, so a press on the
        // child has to reach the toggle.
        f.Click(120, 120);
        f.Click(120, 120);
        Assert.Equal(new[] { false, true }, changes);
        f.Click(120, 120);
        Assert.False(check.enabled);
    }

    [Fact]
    public void Listeners_removed_during_an_event_still_see_that_event_and_not_the_next()
    {
        var e = new UiEvent<int>();
        var seen = new List<string>();
        // Kept in a variable because RemoveListener needs the same delegate that was added.
        Action<int> second = v => seen.Add($"b{v}");
        e.AddListener(v => { seen.Add($"a{v}"); e.RemoveListener(second); });
        e.AddListener(second);
        e.Invoke(1);
        // The first listener runs again and removes one that is already gone, which must do no
        // harm.
        e.Invoke(2);
        Assert.Equal(new[] { "a1", "b1", "a2" }, seen);
    }

    [Fact]
    public void The_gui_pass_records_labels_for_one_frame()
    {
        var style = new GuiStyle { fontSize = 21, alignment = TextAnchor.UpperLeft, textColor = new(0, 0, 0.5f) };
        bool draw = true;
        using var f = new UiFixture(s =>
        {
            var o = new SceneObject("Overlay");
            o.Add<Labeller>(l => { l.draw = () => draw; l.style = style; });
            s.Add(o);
        });
        var gui = f.Rt.Service<Gui>();
        f.Step();
        // Two frames have drawn the label by now, one in the fixture and one above. A single entry
        // shows that the earlier frame's label was dropped.
        var label = Assert.Single(gui.Labels);
        Assert.Equal(new Rect(0, 0, 1280, 14), label.rect);
        Assert.Equal(21, label.fontSize);
        style.fontSize = 40; // the recorded label keeps the values it was drawn with
        Assert.Equal(21, gui.Labels[0].fontSize);
        draw = false;
        f.Step();
        Assert.Empty(gui.Labels);
    }

    sealed class Labeller : Behaviour
    {
        /// <summary>
        /// A delegate rather than a flag, so the test can change its local between frames and have
        /// the answer follow.
        /// </summary>
        public Func<bool> draw = () => true;
        public GuiStyle style = new();
        protected override void OnGui()
        {
            if (!draw()) return;
            var gui = runtime.Service<Gui>();
            // Evaluated from left to right in whole numbers: 720 * 2 / 100 = 14, the height the
            // test expects.
            gui.Label(new Rect(0, 0, gui.screenWidth, gui.screenHeight * 2 / 100), "16.7 ms (60 fps)", style);
        }
    }
}
