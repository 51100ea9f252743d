/*
 * Pins down the geometry of the UI: canvas scale, anchored rectangles, text wrapping, compact
 * placements and scrolling lists. The pure calculations are called directly with tabulated
 * numbers. The other tests build a tree in a UiFixture and run a layout after changing a size, a
 * scale or the window, before they read rectangles or drawn nodes. Rectangles are in canvas units
 * with y growing downwards. UnitMetrics makes text widths countable by hand, and ListFixture
 * supplies the list that the scrolling tests share.
 */
using System.Numerics;
using Ironshift.Engine;
using Ironshift.Engine.UI;
using static Ironshift.Engine.Tests.UI.UiFixture;

namespace Ironshift.Engine.Tests.UI;

public class LayoutTests
{
    /// <summary>
    /// The scale is the smaller of width / 1280 and height / 720, and the canvas is the window
    /// divided by it. For 640×720 that is min(0.5, 1) = 0.5, giving 1280×1440.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1f, 1280, 720)]
    [InlineData(1920, 1080, 1.5f, 1280, 720)]
    [InlineData(1280, 800, 1f, 1280, 800)]     // taller: the extra room goes to the canvas
    [InlineData(2560, 720, 1f, 2560, 720)]     // wider
    [InlineData(640, 720, 0.5f, 1280, 1440)]
    public void The_canvas_fits_the_reference_size_inside_the_window(int w, int h, float scale, float cw, float ch)
    {
        var c = new Canvas();
        Assert.Equal(scale, c.ScaleFor(new Vector2(w, h)), 4);
        var r = c.RectFor(new Vector2(w, h));
        Assert.Equal(cw, r.width, 2);
        Assert.Equal(ch, r.height, 2);
    }

    /// <summary>
    /// The size is the anchor span times the parent's size plus sizeDelta; the pivot then lands on
    /// the anchor point plus anchoredPosition. In the third row the parent's far corner is (500,
    /// 250), so x = 500 - 10 - 50 = 440 and y = 250 - 10 - 30 = 210. With stretched anchors, as in
    /// the fourth, a negative sizeDelta is an inset: 400 - 20 = 380.
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, Rect> Placements => new()
    {
        // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta → rect in a 400×200 parent at (100, 50)
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(100, 40), new Rect(250, 130, 100, 40) },
        { new(0, 0), new(0, 0), new(0, 0), new(10, 20), new(50, 30), new Rect(110, 70, 50, 30) },
        { new(1, 1), new(1, 1), new(1, 1), new(-10, -10), new(50, 30), new Rect(440, 210, 50, 30) },
        { new(0, 0), new(1, 1), new(0.5f, 0.5f), Vector2.Zero, new(-20, -20), new Rect(110, 60, 380, 180) },
        { new(0, 1), new(1, 1), new(0.5f, 1), new(0, -5), new(0, 30), new Rect(100, 215, 400, 30) },   // a strip along the bottom
    };

    [Theory, MemberData(nameof(Placements))]
    public void Rects_resolve_from_anchors_pivot_position_and_size(Vector2 aMin, Vector2 aMax, Vector2 pivot, Vector2 pos, Vector2 size, Rect expected)
    {
        var o = new SceneObject("W");
        var rt = o.Add<RectTransform>(r => { r.anchorMin = aMin; r.anchorMax = aMax; r.pivot = pivot; r.anchoredPosition = pos; r.sizeDelta = size; });
        var got = rt.Resolve(new Rect(100, 50, 400, 200), 1f, out _);
        Assert.Equal(expected, got);
    }

    [Fact]
    public void Nested_rects_follow_their_parents_and_the_window()
    {
        RectTransform inner = null!;
        SceneObject panel = null!;
        using var f = new UiFixture(s =>
        {
            var c = Canvas("C");
            panel = Box(c, "Panel", 100, 100, 400, 300);
            // Stretch(10) fills the parent less 10 on each side, so the size given to Box does not
            // matter.
            inner = Box(panel, "Inner", 0, 0, 0, 0).GetComponent<RectTransform>()!.Stretch(10);
            s.Add(c);
        });
        f.Ui.Layout();
        Assert.Equal(new Rect(110, 110, 380, 280), inner.rect);

        panel.transform.localScale = new Vector3(0.5f, 0.5f, 1);     // scaled about the panel's pivot (its top-left)
        // This window has scale 1.5 and still gives a 1280×720 canvas, so only the panel's halving
        // shows below: 100 + 10 × 0.5 = 105 and 380 × 0.5 = 190.
        f.Platform.ScreenSize = new Vector2(1920, 1080);
        f.Ui.Layout();
        Assert.Equal(new Rect(105, 105, 190, 140), inner.rect);
    }

    /// <summary>
    /// A line takes words while they fit: "aaa bbb" is 3 + 0.5 + 3 = 6.5 wide, too much for 4.5 but
    /// not for 8. A break at a separator is preferred to one at a space: in "a bb · cc dd" the part
    /// up to "cc" is 7.5 wide and would fit in 8, yet the line ends after "a bb" to keep "cc dd"
    /// together. Empty text still gives one empty line.
    /// </summary>
    [Theory]
    [InlineData("Play", 1000f, true, new[] { "Play" })]
    [InlineData("one two three", 1000f, false, new[] { "one two three" })]
    [InlineData("first line\nsecond", 1000f, true, new[] { "first line", "second" })]
    [InlineData("aaa bbb ccc", 4.5f, true, new[] { "aaa", "bbb", "ccc" })]       // 1 unit a letter, 0.5 a space
    [InlineData("aaa bbb ccc", 8f, true, new[] { "aaa bbb", "ccc" })]
    [InlineData("aaaaaaaa", 3f, true, new[] { "aaa", "aaa", "aa" })]              // a word longer than a line
    [InlineData("", 10f, true, new[] { "" })]
    [InlineData("aa · bb · cc", 7f, true, new[] { "aa · bb", "cc" })]             // a separator at a break goes
    [InlineData("aa · bb · cc", 4f, true, new[] { "aa", "bb", "cc" })]
    [InlineData("aa · bb", 1000f, true, new[] { "aa · bb" })]
    [InlineData("a bb · cc dd", 8f, true, new[] { "a bb", "cc dd" })]             // between items rather than inside one
    [InlineData("aaa bbb · c", 5f, true, new[] { "aaa", "bbb", "c" })]             // an item longer than a line breaks at its spaces
    public void Text_wraps_at_spaces_and_newlines(string text, float width, bool wrap, string[] expected)
    {
        var lines = new List<TextLine>();
        TextLayout.Layout(text, 1f, width, wrap, false, new UnitMetrics(), lines);
        // Lines are ranges into the original text, so dropped spaces and separators simply lie
        // between them.
        Assert.Equal(expected, lines.Select(l => text.Substring(l.start, l.length)).ToArray());
    }

    /// <summary>
    /// uiScale shrinks the canvas further: 1280×720 at 1.25 is 1024×576. One side below 1200×700 is
    /// enough, as the last case shows with 2048×576.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1.0f, false)]
    [InlineData(1280, 720, 1.25f, true)]   // 1024×576 units: under the roomy size
    [InlineData(1920, 1080, 1.0f, false)]
    [InlineData(1920, 1080, 1.5f, true)]
    [InlineData(2560, 720, 1.25f, true)]   // wide enough, but too low
    public void A_compact_placement_holds_while_the_canvas_is_smaller_than_its_roomy_size(int w, int h, float uiScale, bool compact)
    {
        RectTransform button = null!;
        using var f = new UiFixture(s =>
        {
            var c = Canvas("C");
            var o = Box(c, "Button", 100, 100, 300, 60);
            o.Add<CompactPlacement>(p => { p.below = new Vector2(1200, 700); p.compact = CompactPlacement.Placement.At(1, 1, new(-10, -10), new(200, 50)); });
            button = o.GetComponent<RectTransform>()!;
            s.Add(c);
        });
        f.Platform.ScreenSize = new Vector2(w, h);
        f.Ui.uiScale = uiScale;
        f.Ui.Layout();
        var canvas = button.canvas!.RectFor(f.Platform.ScreenSize);
        // The compact button hangs from the bottom right corner, 10 units in: x = width - 10 - 200
        // and y = height - 10 - 50. On a canvas of 1024×576 that is (814, 516).
        var expected = compact ? new Rect(canvas.width - 210, canvas.height - 60, 200, 50) : new Rect(100, 100, 300, 60);
        Assert.Equal(expected.x, button.rect.x, 2);
        Assert.Equal(expected.y, button.rect.y, 2);
        Assert.Equal(expected.size, button.rect.size);
        // and back as built once there is room again
        f.Platform.ScreenSize = new Vector2(1920, 1080);
        f.Ui.uiScale = 1f;
        f.Ui.Layout();
        Assert.Equal(new Rect(100, 100, 300, 60), button.rect);
    }

    /// <summary>Ten rows of 40 in a view of 130: three rows show, whole, and the rest are neither drawn nor pressed.</summary>
    sealed class ListFixture : IDisposable
    {
        public readonly UiFixture f;
        public ScrollView view = null!;
        public readonly List<Button> rows = new();
        public readonly List<string> clicked = new();
        public ListFixture()
        {
            f = new UiFixture(s =>
            {
                var c = Canvas("C");
                var list = Box(c, "List", 100, 100, 300, 130);
                view = list.Add<ScrollView>();
                for (int i = 0; i < 10; i++)
                {
                    // The loop variable is shared by all the handlers; without this copy each
                    // click would record "Row10".
                    int n = i;
                    rows.Add(Button(list, "Row" + i, 0, i * 40, 300, 36, () => clicked.Add("Row" + n)));
                }
                s.Add(c);
            });
        }
        /// <summary>
        /// Lays out first, so that a scroll just made counts. Keeping only the images leaves one
        /// entry for each button, without its label.
        /// </summary>
        public string[] Shown() { f.Ui.Layout(); return f.Ui.Nodes.Where(n => n.graphic is Image).Select(n => n.graphic!.gameObject.name).ToArray(); }
        public void Dispose() => f.Dispose();
    }

    [Fact]
    public void A_list_shows_the_rows_that_fit_and_the_wheel_moves_it_a_row_a_notch()
    {
        using var l = new ListFixture();
        Assert.Equal(new[] { "Row0", "Row1", "Row2" }, l.Shown());
        Assert.True(l.view.canScroll);
        // Nine steps of 40 plus the last row's 36; the gap after the last row does not count.
        Assert.Equal(396, l.view.contentHeight);

        // Inside the view, which spans x 100 to 400 and y 100 to 230.
        l.f.Rt.Input.pointerPosition = new Vector2(200, 150);
        l.f.Rt.Input.scroll = -2; // two notches down
        l.f.Step();
        // Cleared so that later frames do not scroll again.
        l.f.Rt.Input.scroll = 0;
        Assert.Equal(new[] { "Row2", "Row3", "Row4" }, l.Shown());
        Assert.Equal(new Rect(100, 100, 300, 36), l.rows[2].rectTransform!.rect); // moved up to the view's top

        l.view.ScrollRows(100);   // no further than the last row needs
        Assert.Equal(new[] { "Row7", "Row8", "Row9" }, l.Shown());
        // Scrolling stops on a whole row, at 7 × 40 = 280. At 396 - 130 = 266 Row7 would start at
        // y = 114 and this click at 110 would miss it.
        l.f.Click(200, 110);
        Assert.Equal(new[] { "Row7" }, l.clicked);
        l.view.ScrollRows(-1);
        Assert.Equal(new[] { "Row6", "Row7", "Row8" }, l.Shown());
    }

    [Fact]
    public void A_hidden_row_is_not_pressed_and_a_scripted_press_scrolls_it_into_view_first()
    {
        using var l = new ListFixture();
        l.Shown();
        l.f.Click(200, 100 + 5 * 40 + 10); // where row 5 would be: below the view
        Assert.Empty(l.clicked);
        // Null means the press was accepted. Press and release are in separate frames, so that
        // each is seen by a step.
        Assert.Null(l.rows[5].ScriptPress());
        l.f.Step();
        l.rows[5].ScriptRelease();
        l.f.Step();
        Assert.Equal(new[] { "Row5" }, l.clicked);
        Assert.Contains("Row5", l.Shown());
        // Reveal works upwards too, and the list returns to its top.
        Assert.True(l.view.Reveal(l.rows[0].gameObject));
        Assert.Equal(new[] { "Row0", "Row1", "Row2" }, l.Shown());
    }

    [Fact]
    public void A_heading_kept_with_the_next_row_shows_only_beside_it()
    {
        using var l = new ListFixture();
        l.view.KeepWithNext(l.rows[2].gameObject);
        Assert.Equal(new[] { "Row0", "Row1" }, l.Shown()); // row 3 is out of view, so row 2 waits with it
        l.view.ScrollRows(1);
        Assert.Equal(new[] { "Row1", "Row2", "Row3" }, l.Shown());
    }

    [Fact]
    public void A_list_that_fits_does_not_scroll()
    {
        using var l = new ListFixture();
        // 400 is just more than the content's 396, so there is nothing to scroll and the offset
        // must stay 0.
        l.view.GetComponent<RectTransform>()!.sizeDelta = new Vector2(300, 400);
        Assert.Equal(10, l.Shown().Length);
        Assert.False(l.view.canScroll);
        l.view.ScrollRows(3);
        Assert.Equal(10, l.Shown().Length);
        Assert.Equal(0, l.view.offset);
    }

    /// <summary>
    /// Gives each character one unit and a space half a unit, times the font size, and ignores
    /// bold. The expected lines then depend on no real font.
    /// </summary>
    sealed class UnitMetrics : IFontMetrics
    {
        public float Width(ReadOnlySpan<char> text, float fontSize, bool bold)
        {
            float w = 0;
            foreach (var c in text) w += c == ' ' ? 0.5f : 1f;
            return w * fontSize;
        }
        public float LineHeight(float fontSize) => fontSize;
    }
}
