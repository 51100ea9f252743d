using System.Numerics;
using Ironshift.Engine;
using Ironshift.Engine.UI;
using static Ironshift.Engine.Tests.UI.UiFixture;

namespace Ironshift.Engine.Tests.UI;

public class LayoutTests
{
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
            inner = Box(panel, "Inner", 0, 0, 0, 0).GetComponent<RectTransform>()!.Stretch(10);
            s.Add(c);
        });
        f.Ui.Layout();
        Assert.Equal(new Rect(110, 110, 380, 280), inner.rect);

        panel.transform.localScale = new Vector3(0.5f, 0.5f, 1);     // scaled about the panel's pivot (its top-left)
        f.Platform.ScreenSize = new Vector2(1920, 1080);
        f.Ui.Layout();
        Assert.Equal(new Rect(105, 105, 190, 140), inner.rect);
    }

    [Theory]
    [InlineData("Play", 1000f, true, new[] { "Play" })]
    [InlineData("one two three", 1000f, false, new[] { "one two three" })]
    [InlineData("first line\nsecond", 1000f, true, new[] { "first line", "second" })]
    [InlineData("aaa bbb ccc", 4.5f, true, new[] { "aaa", "bbb", "ccc" })]       // 1 unit a letter, 0.5 a space
    [InlineData("aaa bbb ccc", 8f, true, new[] { "aaa bbb", "ccc" })]
    [InlineData("aaaaaaaa", 3f, true, new[] { "aaa", "aaa", "aa" })]              // a word longer than a line
    [InlineData("", 10f, true, new[] { "" })]
    public void Text_wraps_at_spaces_and_newlines(string text, float width, bool wrap, string[] expected)
    {
        var lines = new List<TextLine>();
        TextLayout.Layout(text, 1f, width, wrap, false, new UnitMetrics(), lines);
        Assert.Equal(expected, lines.Select(l => text.Substring(l.start, l.length)).ToArray());
    }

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
